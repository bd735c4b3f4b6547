namespace CubeAscent.Engine;

/// <summary>A widget that draws something in a colour with opacity.</summary>
public abstract class Graphic : Widget
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Switched off, it is neither drawn nor hit; the object stays active.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Stops the pointer (and catches presses for its parents) where it is drawn.</summary>
    public bool RaycastTarget { get; set; } = true;

    internal override bool BlocksPointer => Modal || (Enabled && (RaycastTarget || HandlesPointer));
}
