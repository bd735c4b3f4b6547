namespace CubeAscent.Engine;

/// <summary>
/// A widget the player can click. Not interactable, it ignores clicks (and still stops the pointer);
/// press and release events run either way. It tints its <see cref="TargetGraphic"/> while pressed.
/// </summary>
public abstract class Selectable : Widget
{
    public bool Interactable { get; set; } = true;

    /// <summary>
    /// Takes the keyboard's and gamepad's focus. Off for controls that have keys of their own (the level's
    /// pause button and power icons), so moving the aim never wanders over them.
    /// </summary>
    public bool Focusable { get; set; } = true;

    /// <summary>Where the focus goes first on its screen (Play on the menu); else the first control in reading order.</summary>
    public bool FocusFirst { get; set; }

    /// <summary>The graphic that shows it (usually the image on the same object); found when first needed.</summary>
    public Graphic? TargetGraphic
    {
        get => _target ??= GameObject.GetComponent<Graphic>();
        set => _target = value;
    }
    Graphic? _target;

    /// <summary>Multiplies the target graphic's colour while it is held down.</summary>
    public Color PressedTint { get; set; } = new(0.8f, 0.8f, 0.8f);

    internal override bool HandlesPointer => true;
    internal override bool BlocksPointer => true;

    /// <summary>The colour to draw the target graphic in now.</summary>
    public Color TintFor(Graphic g) => IsPressed && Interactable && ReferenceEquals(g, TargetGraphic) ? g.Color * PressedTint : g.Color;

    /// <summary>A completed click (press and release over it) on an interactable widget.</summary>
    internal abstract void Click();
}
