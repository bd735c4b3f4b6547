using CubeAscent.Engine;


namespace CubeAscent.Game.Content.Levels;

/// <summary>The look of one group of levels (1-18, 19-36, 37-54, 55-72).</summary>
public sealed record LevelTheme(string Name, Color Platform, Color JumpPad, Color Wall, Color Block, Color Trap, Color Energy, Color Mark, Color Background)
{
    // Jump pads and energy look the same in every group, so what group 1 taught reads in group 4. Ledges and
    // traps stand out from the sky by 3 : 1 at least, by day and in the evening: dark on the light skies of
    // the first three groups, light (and a bright red) on the night skies of the fourth.
    static readonly Color Pad = new(0.98f, 0.80f, 0.20f);
    static readonly Color Spark = new(0.30f, 0.90f, 1.00f);
    static readonly Color DarkTrap = new(0.52f, 0.04f, 0.07f);

    static readonly LevelTheme[] Themes =
    [
        new("Meadow", new(0.17f, 0.38f, 0.15f), Pad, new(0.30f, 0.25f, 0.20f), new(0.32f, 0.32f, 0.28f), DarkTrap, Spark, new(1f, 1f, 1f, 0.35f), new(0.55f, 0.78f, 0.95f)),
        new("Dunes", new(0.34f, 0.19f, 0.09f), Pad, new(0.32f, 0.20f, 0.12f), new(0.36f, 0.30f, 0.22f), DarkTrap, Spark, new(1f, 1f, 1f, 0.35f), new(0.98f, 0.80f, 0.55f)),
        new("Glacier", new(0.14f, 0.26f, 0.40f), Pad, new(0.18f, 0.24f, 0.34f), new(0.24f, 0.30f, 0.38f), DarkTrap, Spark, new(1f, 1f, 1f, 0.35f), new(0.60f, 0.75f, 0.88f)),
        new("Void", new(0.80f, 0.72f, 1.00f), Pad, new(0.25f, 0.20f, 0.40f), new(0.55f, 0.50f, 0.70f), new(1.00f, 0.50f, 0.40f), Spark, new(1f, 1f, 1f, 0.35f), new(0.05f, 0.03f, 0.10f)),
    ];

    // each group's sky by day and in the evening: a gradient (top, horizon, bottom) and its slow layer;
    // the first three stay light from top to bottom (a dusk, not a night), the fourth stays dark
    static readonly SkyPalette[] Skies =
    [
        new(new SkyMaterial("Meadow day", Color.FromBytes(110, 170, 235), Color.FromBytes(170, 212, 246), Color.FromBytes(214, 236, 228), SkyForm.Day, SkyLayer.Clouds, Color.White.WithAlpha(0.6f)),
            new SkyMaterial("Meadow evening", Color.FromBytes(170, 150, 205), Color.FromBytes(235, 160, 150), Color.FromBytes(250, 200, 140), SkyForm.Evening, SkyLayer.Clouds, Color.FromBytes(255, 214, 200, 120))),
        new(new SkyMaterial("Dunes day", Color.FromBytes(110, 170, 228), Color.FromBytes(240, 214, 170), Color.FromBytes(246, 196, 130), SkyForm.Day, SkyLayer.Dunes, Color.FromBytes(224, 170, 110, 200)),
            new SkyMaterial("Dunes evening", Color.FromBytes(200, 155, 185), Color.FromBytes(232, 150, 120), Color.FromBytes(250, 185, 120), SkyForm.Evening, SkyLayer.Dunes, Color.FromBytes(210, 140, 125, 200))),
        new(new SkyMaterial("Glacier day", Color.FromBytes(110, 176, 228), Color.FromBytes(196, 234, 246), Color.FromBytes(236, 248, 252), SkyForm.Day, SkyLayer.Peaks, Color.FromBytes(180, 212, 234, 210)),
            new SkyMaterial("Glacier evening", Color.FromBytes(140, 160, 205), Color.FromBytes(175, 190, 220), Color.FromBytes(215, 222, 235), SkyForm.Evening, SkyLayer.Peaks, Color.FromBytes(135, 155, 195, 200))),
        new(new SkyMaterial("Void day", Color.FromBytes(30, 20, 70), Color.FromBytes(48, 28, 90), Color.FromBytes(60, 36, 100), SkyForm.Day, SkyLayer.Stars, Color.FromBytes(255, 240, 255, 200)) { Stars = true },
            new SkyMaterial("Void evening", Color.FromBytes(8, 6, 22), Color.FromBytes(30, 14, 56), Color.FromBytes(50, 24, 70), SkyForm.Evening, SkyLayer.Stars, Color.FromBytes(255, 220, 255, 230)) { Stars = true }),
    ];

    /// <summary>Theme 1 to 4.</summary>
    public static LevelTheme Of(int theme) => Themes[Math.Clamp(theme, 1, 4) - 1];

    /// <summary>The group's sky in its day and evening forms.</summary>
    public SkyPalette Sky => Skies[Array.IndexOf(Themes, this) is var i and >= 0 ? i : 0];
}
