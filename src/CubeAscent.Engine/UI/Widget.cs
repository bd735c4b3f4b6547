using System.Numerics;

namespace CubeAscent.Engine;

/// <summary>
/// A rectangle of the UI, placed in its parent widget's rectangle (or the canvas) by anchors, pivot,
/// position and size, in canvas units with y up. Anchors and pivot run 0..1 from the bottom left.
/// The rectangle is stretched between the anchor points and grown by <see cref="SizeDelta"/>; the
/// pivot sits <see cref="AnchoredPosition"/> away from the anchors' reference point. The object's
/// local scale scales the rectangle about the pivot.
/// Any widget raises press and release events; a hidden (inactive) widget gets nothing.
/// </summary>
public class Widget : Component
{
    public Widget()
    {
        OnPress = new UiEvent(this);
        OnRelease = new UiEvent(this);
    }

    Vector2 _anchorMin = new(0.5f, 0.5f);
    Vector2 _anchorMax = new(0.5f, 0.5f);
    Vector2 _pivot = new(0.5f, 0.5f);
    Vector2 _anchoredPosition;
    Vector2 _sizeDelta = new(100, 100);

    // An object has one rectangle: every widget on it (an image and its button) shares the first one's.
    bool _attached;
    Widget Layout => _attached && GameObject.GetComponent<Widget>() is { } first ? first : this;

    public Vector2 AnchorMin { get => Layout._anchorMin; set => Layout._anchorMin = value; }
    public Vector2 AnchorMax { get => Layout._anchorMax; set => Layout._anchorMax = value; }
    public Vector2 Pivot { get => Layout._pivot; set => Layout._pivot = value; }
    public Vector2 AnchoredPosition { get => Layout._anchoredPosition; set => Layout._anchoredPosition = value; }
    public Vector2 SizeDelta { get => Layout._sizeDelta; set => Layout._sizeDelta = value; }

    /// <summary>Runs when the pointer goes down on this widget (or a child that does not take it itself).</summary>
    public UiEvent OnPress { get; }
    /// <summary>Runs when the pointer that pressed this widget is released, wherever it is then.</summary>
    public UiEvent OnRelease { get; }

    /// <summary>
    /// A modal layer (a prompt, a dialog): it and everything below it in the tree are drawn after the rest
    /// of its canvas and hit before it, wherever it sits among its siblings, so nothing under it shows
    /// through or takes a press meant for it.
    /// </summary>
    public bool Modal { get => Layout._modal; set => Layout._modal = value; }
    bool _modal;

    /// <summary>The pointer went down on it and has not been released yet.</summary>
    public bool IsPressed { get; internal set; }

    internal override void Attached() => _attached = true;

    /// <summary>Takes pointer presses itself rather than passing them to its parent.</summary>
    internal virtual bool HandlesPointer => OnPress.Count > 0 || OnRelease.Count > 0;

    /// <summary>Stops the pointer at its rectangle, so widgets under it are not hit (a modal layer always does).</summary>
    internal virtual bool BlocksPointer => HandlesPointer || Modal;

    /// <summary>Anchors, pivot, position and size in one call.</summary>
    public Widget Place(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size)
    {
        AnchorMin = anchorMin;
        AnchorMax = anchorMax;
        Pivot = pivot;
        AnchoredPosition = position;
        SizeDelta = size;
        return this;
    }

    /// <summary>Anchored at one point of the parent (both anchors there, pivot there too).</summary>
    public Widget PlaceAt(Vector2 anchor, Vector2 position, Vector2 size) => Place(anchor, anchor, anchor, position, size);

    /// <summary>Fills the parent, inset by a margin on every side.</summary>
    public Widget Stretch(float margin = 0) =>
        Place(Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, new Vector2(-2 * margin));

    /// <summary>The canvas this widget belongs to, or null outside any canvas.</summary>
    public Canvas? Canvas => GameObject.GetComponentInParent<Canvas>();

    /// <summary>The rectangle in canvas units (origin at the canvas's bottom left).</summary>
    public Rect CanvasRect
    {
        get
        {
            var parent = ParentRect();
            var a0 = new Vector2(parent.X + parent.Width * AnchorMin.X, parent.Y + parent.Height * AnchorMin.Y);
            var a1 = new Vector2(parent.X + parent.Width * AnchorMax.X, parent.Y + parent.Height * AnchorMax.Y);
            var size = a1 - a0 + SizeDelta;
            var scale = Transform.LocalScale;
            size = new Vector2(size.X * scale.X, size.Y * scale.Y);
            var pivotAt = a0 + (a1 - a0) * Pivot + AnchoredPosition;
            var min = pivotAt - size * Pivot;
            return new Rect(min.X, min.Y, MathF.Max(0, size.X), MathF.Max(0, size.Y));
        }
    }

    /// <summary>The on-screen rectangle in pixels, origin at the bottom left, for hit tests.</summary>
    public Rect ScreenRect
    {
        get
        {
            var r = CanvasRect;
            var k = Canvas?.Scale ?? 1f;
            return new Rect(r.X * k, r.Y * k, r.Width * k, r.Height * k);
        }
    }

    public bool ContainsScreenPoint(Vector2 screen) => ScreenRect.Contains(screen);

    /// <summary>Shown: its object is active in the hierarchy and it lies on an active canvas.</summary>
    public bool IsShown => GameObject.ActiveInHierarchy && Canvas is { registered: true };

    Rect ParentRect()
    {
        if (GameObject.GetComponent<Canvas>() is { } own) return own.Area;
        for (var t = Transform.Parent; t is not null; t = t.Parent)
        {
            var obj = t.GameObject;
            if (obj.GetComponent<Widget>() is { } w) return w.CanvasRect;
            if (obj.GetComponent<Canvas>() is { } c) return c.Area;
        }
        var screen = Runtime.Screen;
        return new Rect(0, 0, screen.Width, screen.Height);
    }
}
