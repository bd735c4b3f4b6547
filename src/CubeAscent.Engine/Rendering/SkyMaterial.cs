namespace CubeAscent.Engine;

/// <summary>A sky drawn behind everything: a gradient from the top of the view through the horizon to the bottom.</summary>
public sealed class SkyMaterial
{
    public SkyMaterial(string name, Color top, Color horizon, Color bottom)
    {
        Name = name;
        Top = top;
        Horizon = horizon;
        Bottom = bottom;
    }

    public string Name { get; }
    public Color Top { get; set; }
    public Color Horizon { get; set; }
    public Color Bottom { get; set; }

    /// <summary>The daytime look: clear blue fading to a pale haze.</summary>
    public static SkyMaterial Day() =>
        new("Sunrise", Color.FromBytes(66, 133, 214), Color.FromBytes(170, 208, 240), Color.FromBytes(225, 236, 245));

    /// <summary>The evening look: deep violet above a warm orange glow.</summary>
    public static SkyMaterial Evening() =>
        new("Sunset", Color.FromBytes(38, 30, 82), Color.FromBytes(196, 92, 96), Color.FromBytes(250, 170, 90));
}
