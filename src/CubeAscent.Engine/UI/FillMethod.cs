namespace CubeAscent.Engine;

/// <summary>How an image shows a fill amount below 1.</summary>
public enum FillMethod
{
    /// <summary>The whole image, whatever the fill amount.</summary>
    None,
    /// <summary>From the left edge, the fill amount of the width.</summary>
    Horizontal,
    /// <summary>A clockwise sweep from twelve o'clock, the fill amount of a full turn.</summary>
    Radial,
}
