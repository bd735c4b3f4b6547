namespace CubeAscent.Engine;

/// <summary>How a mesh looks: a colour with opacity. Each renderer owns its own copy.</summary>
public sealed class Material
{
    public Material(Color color, string name = "Material")
    {
        Color = color;
        Name = name;
    }

    public string Name { get; set; }
    public Color Color { get; set; }
    /// <summary>Drawn without light and shade (glowing things: the black hole, energy).</summary>
    public bool Unlit { get; set; }

    /// <summary>How the drawing shades it.</summary>
    public MaterialKind Kind { get; set; }

    /// <summary>Glass, shadows and the black hole's glow are always blended over what lies behind them.</summary>
    public bool IsTransparent => Color.A < 0.999f || Kind is MaterialKind.Glass or MaterialKind.Shadow or MaterialKind.BlackHole;

    public Material Clone() => new(Color, Name) { Unlit = Unlit, Kind = Kind };
}
