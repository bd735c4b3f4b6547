using CubeAscent.Engine;

namespace CubeAscent.Game.Account;

/// <summary>
/// The cloud save's scene objects: the loading indicator (a dimmed full-screen panel with "Loading...",
/// above the game's panels and below an ad, hidden until a cloud call runs) and the "CloudSave" object
/// that shows it.
/// </summary>
public static class LoadingPanelBuilder
{
    public const string CanvasName = "LoadingCanvas";
    public const string PanelName = "LoadingPanel";
    public const int SortOrder = 20000;

    public static CloudSave Build(Runtime runtime)
    {
        var canvas = new GameObject(runtime, CanvasName);
        canvas.AddComponent(new Canvas { SortOrder = SortOrder });
        var panel = new GameObject(runtime, PanelName, canvas.Transform);
        panel.AddComponent(new Panel { Color = new Color(0, 0, 0, 0.55f) }).Stretch();
        var label = new GameObject(runtime, "Text", panel.Transform);
        label.AddComponent(new Label { Text = "Loading...", FontSize = 64, Color = Color.White }).Stretch();
        panel.SetActive(false);

        return new GameObject(runtime, "CloudSave").AddComponent(new CloudSave { LoadingPanel = panel });
    }
}
