namespace CubeAscent.Engine;

/// <summary>How a material is shaded by the drawing.</summary>
public enum MaterialKind
{
    /// <summary>Lit by the key light and the sky, with soft darkened edges.</summary>
    Standard,
    /// <summary>See-through, with a bright rim and a glint where the light catches it.</summary>
    Glass,
    /// <summary>A glowing orb that pulses and is never darkened by the light.</summary>
    Energy,
    /// <summary>A dark core inside a turning ring of light, with a glow around it.</summary>
    BlackHole,
    /// <summary>A soft dark patch lying on a surface (a contact shadow).</summary>
    Shadow,
    /// <summary>Lit like <see cref="Standard"/>, with dark diagonal stripes and a faint pulse: reads as danger from far away (traps).</summary>
    Danger,
    /// <summary>Lit like <see cref="Standard"/>, with bright chevrons pointing up its face (jump pads).</summary>
    Pad,
}
