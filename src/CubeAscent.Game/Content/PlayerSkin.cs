/*
 * Holds the skin table as plain data: PlayerTemplates registers one cube template per entry and
 * turns its pattern into thin accent-coloured tiles on the front face.
 */
using CubeAscent.Engine;


namespace CubeAscent.Game.Content;

public enum SkinPattern
{
    /// <summary>
    /// Adds no tiles, yet the accent still tints the pickup sparks and any glow.
    /// </summary>
    Plain,
    Stripes,
    /// <summary>
    /// Two half-size tiles on one diagonal of a 2 x 2 grid; the body colour shows in the other two
    /// cells.
    /// </summary>
    Checker,
    Cross,
    /// <summary>
    /// Three small square tiles along a diagonal.
    /// </summary>
    Dots,
}

/// <summary>The look of one cube skin: body colour, a pattern in a second colour on its faces, and an optional edge glow.</summary>
public sealed record PlayerSkin(int Number, Color Body, SkinPattern Pattern, Color Accent, bool EdgeGlow)
{
    /// <summary>
    /// Numbers must stay unique, since each forms a template path. A body whose R + G + B is under
    /// 0.9 gets accent-coloured aim dots: skin 7 sums to 0.5, skin 12 to 1.05 and keeps white.
    /// </summary>
    public static readonly PlayerSkin[] All =
    [
        new(1, new(0.95f, 0.95f, 0.95f), SkinPattern.Plain, new(0.2f, 0.2f, 0.2f), false),
        new(2, new(0.95f, 0.30f, 0.25f), SkinPattern.Plain, new(1f, 1f, 1f), false),
        new(3, new(0.25f, 0.55f, 0.95f), SkinPattern.Plain, new(1f, 1f, 1f), false),
        new(4, new(0.30f, 0.85f, 0.40f), SkinPattern.Stripes, new(0.10f, 0.40f, 0.15f), false),
        new(5, new(0.98f, 0.80f, 0.20f), SkinPattern.Checker, new(0.60f, 0.35f, 0.05f), false),
        new(6, new(0.65f, 0.35f, 0.90f), SkinPattern.Dots, new(1.0f, 0.85f, 1.0f), false),
        new(7, new(0.15f, 0.15f, 0.20f), SkinPattern.Cross, new(0.95f, 0.20f, 0.30f), false),
        new(8, new(1.00f, 0.55f, 0.10f), SkinPattern.Stripes, new(1.0f, 0.95f, 0.80f), false),
        new(9, new(0.10f, 0.75f, 0.75f), SkinPattern.Plain, new(0.6f, 1.0f, 1.0f), true),
        new(10, new(0.95f, 0.45f, 0.70f), SkinPattern.Checker, new(1.0f, 0.9f, 0.95f), false),
        new(11, new(0.55f, 0.40f, 0.25f), SkinPattern.Cross, new(0.95f, 0.85f, 0.60f), false),
        new(12, new(0.20f, 0.25f, 0.60f), SkinPattern.Dots, new(0.55f, 0.80f, 1.00f), true),
        new(13, new(0.05f, 0.05f, 0.05f), SkinPattern.Plain, new(0.20f, 1.00f, 0.40f), true),
        new(14, new(0.85f, 0.85f, 0.90f), SkinPattern.Stripes, new(0.35f, 0.35f, 0.95f), true),
        new(15, new(0.80f, 0.10f, 0.10f), SkinPattern.Checker, new(0.10f, 0.10f, 0.10f), true),
        new(16, new(1.00f, 0.85f, 0.35f), SkinPattern.Cross, new(1.00f, 1.00f, 0.80f), true),
    ];
}
