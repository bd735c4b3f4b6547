using CubeAscent.Engine;


namespace CubeAscent.Game.Content.Levels;

/// <summary>The look of one group of levels (1-18, 19-36, 37-54, 55-72).</summary>
public sealed record LevelTheme(string Name, Color Platform, Color JumpPad, Color Wall, Color Block, Color Trap, Color Energy, Color Mark, Color Background)
{
    static readonly LevelTheme[] Themes =
    [
        new("Meadow", new(0.36f, 0.62f, 0.32f), new(0.98f, 0.80f, 0.20f), new(0.42f, 0.36f, 0.30f), new(0.55f, 0.55f, 0.50f), new(0.86f, 0.20f, 0.18f), new(0.30f, 0.90f, 1.00f), new(1f, 1f, 1f, 0.35f), new(0.55f, 0.78f, 0.95f)),
        new("Dunes", new(0.85f, 0.62f, 0.35f), new(0.30f, 0.75f, 0.95f), new(0.60f, 0.40f, 0.25f), new(0.70f, 0.60f, 0.45f), new(0.75f, 0.10f, 0.30f), new(0.40f, 1.00f, 0.60f), new(1f, 1f, 1f, 0.35f), new(0.98f, 0.80f, 0.55f)),
        new("Glacier", new(0.70f, 0.85f, 0.95f), new(1.00f, 0.55f, 0.20f), new(0.40f, 0.55f, 0.70f), new(0.60f, 0.70f, 0.80f), new(0.90f, 0.15f, 0.45f), new(1.00f, 0.95f, 0.35f), new(1f, 1f, 1f, 0.35f), new(0.20f, 0.30f, 0.50f)),
        new("Void", new(0.50f, 0.35f, 0.80f), new(0.30f, 1.00f, 0.70f), new(0.25f, 0.20f, 0.40f), new(0.35f, 0.30f, 0.45f), new(1.00f, 0.30f, 0.20f), new(1.00f, 0.60f, 1.00f), new(1f, 1f, 1f, 0.35f), new(0.08f, 0.05f, 0.15f)),
    ];

    /// <summary>Theme 1 to 4.</summary>
    public static LevelTheme Of(int theme) => Themes[Math.Clamp(theme, 1, 4) - 1];
}
