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

    // each group's sky by day and in the evening: a gradient (top, horizon, bottom) and its slow layer
    static readonly SkyPalette[] Skies =
    [
        new(new SkyMaterial("Meadow day", Color.FromBytes(70, 140, 222), Color.FromBytes(160, 206, 244), Color.FromBytes(214, 236, 228), SkyForm.Day, SkyLayer.Clouds, Color.White.WithAlpha(0.6f)),
            new SkyMaterial("Meadow evening", Color.FromBytes(44, 38, 96), Color.FromBytes(204, 110, 118), Color.FromBytes(250, 182, 110), SkyForm.Evening, SkyLayer.Clouds, Color.FromBytes(255, 196, 178, 120)) { Stars = true }),
        new(new SkyMaterial("Dunes day", Color.FromBytes(98, 160, 220), Color.FromBytes(240, 214, 170), Color.FromBytes(246, 196, 130), SkyForm.Day, SkyLayer.Dunes, Color.FromBytes(214, 150, 90, 200)),
            new SkyMaterial("Dunes evening", Color.FromBytes(58, 30, 70), Color.FromBytes(222, 104, 72), Color.FromBytes(255, 170, 90), SkyForm.Evening, SkyLayer.Dunes, Color.FromBytes(120, 50, 60, 220)) { Stars = true }),
        new(new SkyMaterial("Glacier day", Color.FromBytes(96, 170, 226), Color.FromBytes(196, 234, 246), Color.FromBytes(236, 248, 252), SkyForm.Day, SkyLayer.Peaks, Color.FromBytes(170, 206, 232, 210)),
            new SkyMaterial("Glacier evening", Color.FromBytes(16, 28, 66), Color.FromBytes(70, 120, 170), Color.FromBytes(150, 196, 220), SkyForm.Evening, SkyLayer.Peaks, Color.FromBytes(40, 64, 110, 220)) { Stars = true }),
        new(new SkyMaterial("Void day", Color.FromBytes(30, 20, 70), Color.FromBytes(88, 54, 150), Color.FromBytes(150, 90, 190), SkyForm.Day, SkyLayer.Stars, Color.FromBytes(255, 240, 255, 200)) { Stars = true },
            new SkyMaterial("Void evening", Color.FromBytes(8, 6, 22), Color.FromBytes(44, 20, 80), Color.FromBytes(90, 36, 110), SkyForm.Evening, SkyLayer.Stars, Color.FromBytes(255, 220, 255, 230)) { Stars = true }),
    ];

    /// <summary>Theme 1 to 4.</summary>
    public static LevelTheme Of(int theme) => Themes[Math.Clamp(theme, 1, 4) - 1];

    /// <summary>The group's sky in its day and evening forms.</summary>
    public SkyPalette Sky => Skies[Array.IndexOf(Themes, this) is var i and >= 0 ? i : 0];
}
