using CubeAscent.Engine;

namespace CubeAscent.Game.Account;

/// <summary>
/// The cloud save's scene objects: the loading indicator (a dimmed full-screen panel with "Loading...",
/// above the game's panels and below an ad, hidden until a cloud call runs) and the "CloudSave" object
/// that shows it, and the line that tells the player about their save.
/// </summary>
public static class LoadingPanelBuilder
{
    public const string CanvasName = "LoadingCanvas";
    public const string PanelName = "LoadingPanel";
    public const string NoticeName = "CloudNotice";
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
        // what the player must know about their save (kept aside, waiting to be stored), across the top
        var notice = new GameObject(runtime, NoticeName, canvas.Transform);
        var noticeLabel = notice.AddComponent(new Label { Text = "", FontSize = 40, Color = new Color(1f, 0.92f, 0.6f) });
        noticeLabel.PlaceAt(new System.Numerics.Vector2(0.5f, 1f), new System.Numerics.Vector2(0, -220), new System.Numerics.Vector2(1040, 140));

        return new GameObject(runtime, "CloudSave").AddComponent(new CloudSave { LoadingPanel = panel, NoticeLabel = noticeLabel });
    }
}
