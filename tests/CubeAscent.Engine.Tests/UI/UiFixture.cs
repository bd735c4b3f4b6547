using System.Numerics;

namespace CubeAscent.Engine.Tests.UI;

/// <summary>A headless runtime with one loaded scene holding a canvas, and helpers to build widgets on it.</summary>
sealed class UiFixture : IDisposable
{
    public readonly Runtime Rt;
    public readonly InputQueue Pointer = new();
    public Canvas Canvas = null!;

    public UiFixture(int width = 1080, int height = 1920, Action<UiFixture>? build = null)
    {
        Rt = new Runtime();
        Rt.Screen.Width = width;
        Rt.Screen.Height = height;
        Rt.InputSource = Pointer;
        Rt.Catalog.Add("UI", _ =>
        {
            Canvas = new GameObject(Rt, "Canvas").AddComponent<Canvas>();
            build?.Invoke(this);
        });
        Rt.Scenes.Load("UI");
    }

    public T Add<T>(string name, Transform? parent, Vector2 anchor, Vector2 position, Vector2 size) where T : Widget, new()
    {
        var obj = new GameObject(Rt, name, parent ?? Canvas.Transform);
        var w = obj.AddComponent<T>();
        w.PlaceAt(anchor, position, size);
        return w;
    }

    /// <summary>A button with its image, centred at a canvas-unit offset from the canvas centre.</summary>
    public Button AddButton(string name, Transform? parent, Vector2 position, Action onClick)
    {
        var image = Add<Image>(name, parent, new Vector2(0.5f), position, new Vector2(300, 120));
        var button = image.GameObject.AddComponent<Button>();
        button.OnClick.AddListener(onClick);
        return button;
    }

    public void Dispose() => Rt.Dispose();
}
