using System.Numerics;
using CubeAscent.Engine;

namespace CubeAscent.Game.Content;

/// <summary>Small builders for the menus' widgets, so the scene code reads as a layout.</summary>
internal static class Ui
{
    public static readonly Color Ink = new(0.12f, 0.12f, 0.18f);
    public static readonly Color Paper = new(1f, 1f, 1f, 0.92f);
    public static readonly Color Shade = new(0.05f, 0.06f, 0.12f, 0.82f);

    /// <summary>
    /// A full-canvas panel, hidden when <paramref name="active"/> is false. A modal one (a prompt, a
    /// dialog) is drawn over and hit before everything else on the canvas, wherever it was built.
    /// </summary>
    public static GameObject Panel(Runtime runtime, string name, Transform parent, Color? colour = null, bool active = true, bool modal = false)
    {
        var obj = new GameObject(runtime, name, parent);
        var widget = colour is { } c ? obj.AddComponent(new Image { Color = c }) : obj.AddComponent(new Widget());
        widget.Stretch();
        widget.Modal = modal;
        obj.SetActive(active);
        return obj;
    }

    public static Label Text(Runtime runtime, string name, Transform parent, string text, Vector2 anchor, Vector2 position, Vector2 size,
        float fontSize = 64, Color? colour = null)
    {
        var obj = new GameObject(runtime, name, parent);
        var label = obj.AddComponent(new Label { Text = text, FontSize = fontSize, Color = colour ?? Color.White });
        label.PlaceAt(anchor, position, size);
        return label;
    }

    /// <summary>A button: an image that takes clicks, with its caption as a child label.</summary>
    public static Button Button(Runtime runtime, string name, Transform parent, string caption, Vector2 anchor, Vector2 position, Vector2 size,
        Action onClick, Color? colour = null, float fontSize = 60)
    {
        var obj = new GameObject(runtime, name, parent);
        obj.AddComponent(new Image { Color = colour ?? Paper }).PlaceAt(anchor, position, size);
        var button = obj.AddComponent<Button>();
        button.OnClick.AddListener(onClick);
        var label = new GameObject(runtime, "Label", obj.Transform);
        label.AddComponent(new Label { Text = caption, FontSize = fontSize, Color = Ink }).Stretch();
        return button;
    }
}
