using System.Numerics;
using CubeAscent.Engine;
using CubeAscent.Engine.Platform;
using CubeAscent.Game.Content.Levels;
using CubeAscent.Game.Content;
using CubeAscent.Game.Game;

namespace CubeAscent.Game.Tests.Flow;

public class PromptPlacementTests
{
    static readonly Vector3 TrapAt = new(-1.5f, -3.9f, 0);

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

    /// <summary>
    /// Level 2's hint is still up when the cube dies on its first fling: under the revive panel nothing
    /// of the plate is drawn (the panel's title sits where it is), and once the cube is revived it shows again.
    /// </summary>
    [Fact]
    public void A_hint_left_showing_is_not_drawn_while_the_revive_panel_is_up()
    {
        using var w = Level2WithATrap();
        w.RunSeconds(2f);
        var prompt = w.Canvas("InGamePanel/TutorialDestroyClick");
        Assert.True(prompt.ActiveSelf, "level 2's hint did not show");
        var drawn = () => prompt.GetComponentsInChildren<Graphic>(includeInactive: true).Where(g => g.Enabled).Select(g => g.GameObject.Name).ToList();
        Assert.Equal(["TutorialDestroyClick", "Pictogram", "Text"], drawn());

        Die(w);
        Assert.True(prompt.ActiveSelf);
        Assert.Empty(drawn());

        w.Click(w.Canvas("InGamePanel/RevivePanel/ReviveControl/WatchAdButton"));
        w.InFrame(() => w.Services.Ads.LastShowListener!.OnAdShowComplete("Rewarded_Desktop", AdsShowCompletionState.Completed));
        w.Rt.RunFrames(2, GameWorld.Dt);
        Assert.False(w.Canvas("InGamePanel/RevivePanel").ActiveSelf);
        Assert.Equal(3, drawn().Count);
    }

    /// <summary>Escape with the revive panel up pauses over it: only the pause menu is drawn, and the revive panel comes back on resume.</summary>
    [Fact]
    public void The_revive_panel_is_not_drawn_under_the_pause_menu()
    {
        using var w = Level2WithATrap();
        Die(w);
        var revive = w.Canvas("InGamePanel/RevivePanel");
        var drawn = () => revive.GetComponentsInChildren<Graphic>().Count(g => g.Enabled);
        var all = drawn();
        Assert.True(all >= 4, $"only {all} parts of the revive panel are drawn");

        var input = InputQueue.On(w.Rt);
        input.Back();
        w.Rt.RunFrames(2, GameWorld.Dt);
        Assert.True(w.Canvas("InGamePanel/PauseMenu").ActiveSelf);
        Assert.True(revive.ActiveSelf);
        Assert.Equal(0, drawn());

        input.Back();
        w.Rt.RunFrames(2, GameWorld.Dt);
        Assert.False(w.Canvas("InGamePanel/PauseMenu").ActiveSelf);
        Assert.Equal(all, drawn());
    }

    /// <summary>A hint's arrow out to the power controls points at the side they are on.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_arrow_of_a_power_hint_points_at_the_side_of_the_power_controls(bool controlsOnTheLeft)
    {
        using var w = new GameWorld();
        // the menu applies the stored side while no level is loaded
        w.Rt.Prefs.SetInt(Keys.IsInverted, controlsOnTheLeft ? 1 : 0);
        w.Rt.RunFrames(3, GameWorld.Dt);
        w.Play("Level 10", frames: 5);
        Assert.Equal(controlsOnTheLeft, w.Canvas("InGamePanel/PowerIcons/SlowTimeIcon").GetComponent<Widget>()!.AnchorMin.X < 0.5f);
        foreach (var name in InGamePromptsBuilder.PointsAtPowers)
        {
            var prompt = w.Canvas("InGamePanel/" + name);
            prompt.SetActive(true);
            w.Rt.RunFrames(1, GameWorld.Dt);
            var sprite = w.Canvas($"InGamePanel/{name}/Pictogram").GetComponent<Image>()!.Sprite!;
            // the arrow's tip reaches to within a tenth of the side it points at; the rest stays clear of both edges
            var nearRight = Opaque(sprite, (int)(sprite.Width * 0.9f));
            var nearLeft = Opaque(sprite, (int)(sprite.Width * 0.1f));
            if (controlsOnTheLeft) Assert.True(nearLeft > nearRight, $"{name}: {nearLeft} pixels near the left edge, {nearRight} near the right");
            else Assert.True(nearRight > nearLeft, $"{name}: {nearRight} pixels near the right edge, {nearLeft} near the left");
            prompt.SetActive(false);
        }
    }

    static int Opaque(Sprite sprite, int column)
    {
        var n = 0;
        for (var y = 0; y < sprite.Height; y++)
            if (sprite.Pixels![(y * sprite.Width + column) * 4 + 3] > 128) n++;
        return n;
    }

    /// <summary>Level 2 played, with a trap beside the spawn point.</summary>
    static GameWorld Level2WithATrap()
    {
        var w = new GameWorld(unlocked: 2);
        w.Furnish(2, traps: [new LevelBox(TrapAt.X, TrapAt.Y, 0.6f, 0.6f, 0)]);
        w.Play("Level 2", frames: 20);
        // level 2's hint waits for energy to pay a tap with
        w.Rt.FindWithTag("Player")!.GetComponent<CollectEnergy>()!.EnergyAmount = 1;
        return w;
    }

    /// <summary>The cube, put on the trap, dies, and the revive panel opens a second later.</summary>
    static void Die(GameWorld w)
    {
        var cube = w.Rt.FindWithTag("Player")!;
        cube.Transform.Position = TrapAt;
        cube.GetComponent<RigidBody>()!.Velocity = Vector3.Zero;
        w.RunSeconds(1.1f);
        Assert.True(w.Canvas("InGamePanel/RevivePanel").ActiveSelf, "the revive panel did not open");
    }

    static bool Overlap(Rect a, Rect b) => a.X < b.Right && b.X < a.Right && a.Y < b.Top && b.Y < a.Top;
}
