using System.Numerics;
using CubeAscent.Engine;
using CubeAscent.Game.Account;
using CubeAscent.Game.Tests.Flow;

namespace CubeAscent.Game.Tests.Goal;

public class CompletePanelTests
{
    /// <summary>The cube put into level 1's black hole; the frames until the complete panel is up.</summary>
    static string Complete(GameWorld w)
    {
        w.Play("Level 1", frames: 30);
        var cube = w.Rt.FindWithTag(Tags.Player)!;
        var body = cube.GetComponent<RigidBody>()!;
        body.UseGravity = false;
        body.Velocity = Vector3.Zero;
        body.Position = w.Rt.Find("BlackHole")!.Transform.Position;
        var panel = w.Canvas("InGamePanel/CompleteLevelPanel");
        for (var i = 0; i < 600 && !panel.ActiveSelf; i++) w.Rt.Frame(GameWorld.Dt);
        Assert.True(panel.ActiveSelf, "the complete panel did not open");
        w.Rt.RunFrames(2, GameWorld.Dt);
        return w.Canvas("InGamePanel/CompleteLevelPanel/Stats").GetComponent<Label>()!.Text;
    }

    /// <summary>The panel names its figures and says what the completion paid: the Gris of a first completion, and that a replay pays none.</summary>
    [Fact]
    public void The_complete_panel_labels_its_figures_and_shows_the_gris_paid()
    {
        using var w = new GameWorld();
        w.Services.Cloud.Store("totalGris", 0);
        var lines = Complete(w).Split('\n');
        Assert.Equal("Level 1", lines[0]);
        Assert.StartsWith("Height ", lines[1]);
        Assert.EndsWith(" M", lines[1]);
        Assert.Matches(@"^Time \d\d:\d\d:\d\d$", lines[2]);
        Assert.Equal($"+{GrisRewards.ForLevel(1)} Gris", lines[3]);

        w.Click(w.Canvas("InGamePanel/CompleteLevelPanel/ReplayButton"));
        w.Rt.RunFrames(10, GameWorld.Dt);
        var again = Complete(w).Split('\n');
        Assert.Equal("Level 1", again[0]);
        Assert.Equal("No Gris: a level pays on its first completion", again[3]);
    }
}
