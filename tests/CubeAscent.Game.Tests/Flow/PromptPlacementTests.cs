using CubeAscent.Engine;
using CubeAscent.Game.Content;
using CubeAscent.Game.Game;

namespace CubeAscent.Game.Tests.Flow;

public class PromptPlacementTests
{
    static readonly string[] PowerIcons = ["SlowTimeIcon", "TimeRewindIcon", "PositionSwitcherIcon", "DestroyNearestTrapsIcon", "EnergyCounter"];

    /// <summary>
    /// A hint that names a power button must leave that button in sight: no tutorial plate and no race
    /// banner may lie over a power icon (its counter included), whichever side the controls are on.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, false)]
    [InlineData(1080, 1920, true)]
    [InlineData(540, 960, false)]
    [InlineData(540, 960, true)]
    [InlineData(1280, 800, false)]
    public void No_hint_plate_covers_a_power_icon(int width, int height, bool controlsOnTheLeft)
    {
        using var w = new GameWorld();
        w.Rt.Screen.Width = width;
        w.Rt.Screen.Height = height;
        if (controlsOnTheLeft)
        {
            // the menu applies the stored side while no level is loaded
            w.Rt.Prefs.SetInt(Keys.IsInverted, 1);
            w.Rt.RunFrames(3, GameWorld.Dt);
        }
        w.Play("Level 10", frames: 30);

        var plates = InGamePromptsBuilder.Prompts.Select(p => p.Name).Append(BlackHole.RaceResultName).ToList();
        foreach (var name in plates)
        {
            var plate = w.Canvas("InGamePanel/" + name);
            plate.SetActive(true);
            var r = plate.GetComponent<Widget>()!.ScreenRect;
            foreach (var iconName in PowerIcons)
            {
                var icon = w.Canvas("InGamePanel/PowerIcons/" + iconName);
                foreach (var part in icon.GetComponentsInChildren<Image>(includeInactive: true))
                {
                    var p = part.ScreenRect;
                    Assert.False(Overlap(r, p), $"{name} at {r} covers {iconName} ({part.GameObject.Name} at {p}) on {width}x{height}");
                }
            }
            plate.SetActive(false);
        }
    }

    static bool Overlap(Rect a, Rect b) => a.X < b.Right && b.X < a.Right && a.Y < b.Top && b.Y < a.Top;
}
