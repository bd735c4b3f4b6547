namespace CubeAscent.Engine;

/// <summary>
/// A vector icon drawn by the game's own code in the widget's rectangle and colour, sharp at any size.
/// <see cref="Glyph"/> is one of <see cref="IconNames"/>.
/// </summary>
public sealed class Icon : Graphic
{
    public Icon() => RaycastTarget = false;

    public string Glyph { get; set; } = "";
}
