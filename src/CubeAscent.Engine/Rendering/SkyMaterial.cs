namespace CubeAscent.Engine;

/// <summary>
/// A sky drawn behind everything: a gradient from the top of the view through the horizon to the bottom,
/// and a slow layer (clouds, dunes, peaks or stars) in its own colour that drifts behind the world.
/// </summary>
public sealed class SkyMaterial
{
    public SkyMaterial(string name, Color top, Color horizon, Color bottom, SkyForm form = SkyForm.Day, SkyLayer layer = SkyLayer.None, Color? layerColor = null)
    {
        Name = name;
        Top = top;
        Horizon = horizon;
        Bottom = bottom;
        Form = form;
        Layer = layer;
        LayerColor = layerColor ?? Color.White.WithAlpha(0.5f);
    }

    public string Name { get; }
    public Color Top { get; set; }
    public Color Horizon { get; set; }
    public Color Bottom { get; set; }
    public SkyForm Form { get; set; }
    public SkyLayer Layer { get; set; }
    public Color LayerColor { get; set; }
    /// <summary>Stars shine through the gradient's upper half (evening skies).</summary>
    public bool Stars { get; set; }

    /// <summary>The daytime look: clear blue fading to a pale haze.</summary>
    public static SkyMaterial Day() =>
        new("Sunrise", Color.FromBytes(66, 133, 214), Color.FromBytes(170, 208, 240), Color.FromBytes(225, 236, 245), SkyForm.Day, SkyLayer.Clouds, Color.White.WithAlpha(0.55f));

    /// <summary>The evening look: deep violet above a warm orange glow.</summary>
    public static SkyMaterial Evening() =>
        new("Sunset", Color.FromBytes(38, 30, 82), Color.FromBytes(196, 92, 96), Color.FromBytes(250, 170, 90), SkyForm.Evening, SkyLayer.Clouds, Color.FromBytes(255, 190, 170, 110)) { Stars = true };
}
