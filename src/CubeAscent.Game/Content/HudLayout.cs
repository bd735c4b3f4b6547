using System.Numerics;
using CubeAscent.Engine;

namespace CubeAscent.Game.Content;

/// <summary>
/// Where the level HUD stands: every button, plate and counter of the in-game panel in one column at the
/// controls' edge of the screen (the right one, or the left with "Controls on the left"), and the world
/// view kept clear of that column, so nothing of the HUD ever lies over the cube, its aim or a ledge.
/// From the top: pause, level number, height, energy, progress; the power icons from the bottom up
/// (slow time, rewind, position switch, nearest traps). All figures are canvas units (1080 x 1920 reference).
/// </summary>
public static class HudLayout
{
    /// <summary>The column's width; the camera keeps this strip of the screen free of the world.</summary>
    public const float ColumnWidth = 240f;
    /// <summary>
    /// The headless screen, for which the scripted routes are written: the reference portrait world
    /// (1080 x 1920, the levels' 9:16 view at one pixel per canvas unit) with the HUD column beside it.
    /// </summary>
    public const int HeadlessWidth = 1080 + (int)ColumnWidth;
    public const int HeadlessHeight = 1920;

    /// <summary>Gives a runtime the headless screen (a route played on it presses what it was written for).</summary>
    public static void UseHeadlessScreen(Runtime runtime)
    {
        runtime.Screen.Width = HeadlessWidth;
        runtime.Screen.Height = HeadlessHeight;
    }

    /// <summary>The column's middle, measured from its screen edge.</summary>
    public const float ColumnMiddle = ColumnWidth / 2;

    public const float PauseSize = 140f;
    public const float PauseTop = 40f;
    /// <summary>Width and height of the height and energy plates, and the progress bar's.</summary>
    public static readonly Vector2 PlateSize = new(216, 96);
    public static readonly Vector2 ProgressSize = new(200, 32);
    public static readonly Vector2 LevelIndexSize = new(216, 70);

    /// <summary>Centres below the top edge.</summary>
    public const float LevelIndexY = -225f;
    public const float HeightY = -315f;
    public const float EnergyY = -425f;
    public const float ProgressY = -505f;
    /// <summary>The line a tap on a trap with no energy brings up, under the progress bar.</summary>
    public const float NoticeY = -590f;
    public static readonly Vector2 NoticeSize = new(216, 110);

    public const float PowerIconSize = 170f;
    /// <summary>Centres above the bottom edge of slow time, rewind, position switch and nearest traps.</summary>
    public const float SlowTimeY = 560f, RewindY = 760f, SwitchY = 960f, NearestY = 1160f;

    /// <summary>Hint plates: along the bottom of the screen beside the column, clear of everything in it.</summary>
    public const float HintBottom = 40f;
    public static readonly Vector2 HintSize = new(800, 200);

    /// <summary>The HUD widgets of the in-game panel, by path, that <see cref="Lay"/> places.</summary>
    public static readonly string[] Parts =
    [
        "PauseButton", "LevelIndex", "HeightPlate", "HeightLabel", "ProgressBarBack",
        "PowerIcons/EnergyCounter", "PowerIcons/NoEnergyNotice", "PowerIcons/SlowTimeIcon", "PowerIcons/TimeRewindIcon",
        "PowerIcons/PositionSwitcherIcon", "PowerIcons/DestroyNearestTrapsIcon",
    ];

    /// <summary>Puts the column at the left (<paramref name="left"/>) or right edge and keeps the camera's view off it.</summary>
    public static void Lay(Transform inGamePanel, bool left, Camera? camera)
    {
        var edge = left ? 0f : 1f;
        var x = left ? ColumnMiddle : -ColumnMiddle;
        void Top(string path, float y, Vector2 size) => Place(inGamePanel, path, new Vector2(edge, 1), new Vector2(x, y), size);
        void Bottom(string path, float y) => Place(inGamePanel, path, new Vector2(edge, 0), new Vector2(x, y), new Vector2(PowerIconSize));

        Top("PauseButton", -PauseTop - PauseSize / 2, new Vector2(PauseSize));
        Top("LevelIndex", LevelIndexY, LevelIndexSize);
        Top("HeightPlate", HeightY, PlateSize);
        Top("HeightLabel", HeightY, PlateSize);
        Top("PowerIcons/EnergyCounter", EnergyY, PlateSize);
        Top("ProgressBarBack", ProgressY, ProgressSize);
        Top("PowerIcons/" + Powers.NoEnergyNotice.ObjectName, NoticeY, NoticeSize);
        Bottom("PowerIcons/SlowTimeIcon", SlowTimeY);
        Bottom("PowerIcons/TimeRewindIcon", RewindY);
        Bottom("PowerIcons/PositionSwitcherIcon", SwitchY);
        Bottom("PowerIcons/DestroyNearestTrapsIcon", NearestY);

        // the hints and the race banner sit over the world, centred on the screen beside the column
        foreach (var name in InGamePromptsBuilder.Prompts.Select(p => p.Name).Append(Game.BlackHole.RaceResultName))
            inGamePanel.Find(name)?.GameObject.GetComponent<Widget>()?
                .Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(x, HintBottom), HintSize);

        if (camera is not null)
        {
            camera.ReservedLeft = left ? ColumnWidth : 0;
            camera.ReservedRight = left ? 0 : ColumnWidth;
        }
    }

    static void Place(Transform panel, string path, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var t = panel;
        foreach (var name in path.Split('/')) t = t?.Find(name);
        t?.GameObject.GetComponent<Widget>()?.Place(anchor, anchor, new Vector2(0.5f), position, size);
    }
}
