namespace CubeAscent.Engine;

/// <summary>Text in the game's font. Line breaks start new lines; the text is not wrapped otherwise.</summary>
public sealed class Label : Graphic
{
    public Label() => RaycastTarget = false;

    public string Text { get; set; } = "";
    /// <summary>Height of a line in canvas units.</summary>
    public float FontSize { get; set; } = 48;
    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;
    /// <summary>Shrinks the text to fit the rectangle's width when it is too long.</summary>
    public bool ShrinkToFit { get; set; } = true;
}
