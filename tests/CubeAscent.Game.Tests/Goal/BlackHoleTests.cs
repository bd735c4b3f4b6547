/*
 * Plays cubes into the black hole and checks the pull, the saved progress, the panels and the
 * scene changes that follow. The nested Goal fixture loads a main scene with the fake services and
 * panels, then adds the level scene holding the hole, and lets start-up work finish. Tests drop
 * cubes into the level with Goal.Cube and run frames of 0.01 s. The main scene is at index 0 and
 * the level at index 1, and unloading index 1 stands for the player leaving.
 */
using System.Numerics;
using CubeAscent.Engine;
using CubeAscent.Game.Account;
using CubeAscent.Game.Services;
using CubeAscent.Game.Game;
using CubeAscent.Game.Tests.Services;

namespace CubeAscent.Game.Tests.Goal;

public class BlackHoleTests
{
    /// <summary>A main scene with the service objects and an in-game panel, and a level scene holding the hole.</summary>
    sealed class Goal : IDisposable
    {
        public readonly Runtime Rt = new();
        public readonly FakeServices Services;
        /// <summary>
        /// Hole and the two panels are filled in by the scene builders, so they are null until the
        /// constructor has loaded the scenes.
        /// </summary>
        public BlackHole Hole = null!;
        public GameObject CompletePanel = null!;
        public GameObject RaceResult = null!;

        public Goal(string levelScene, string? cloudLevel)
        {
            Services = FakeServices.Register(Rt);
            // Stored before the scenes load, so start-up code already sees it. Null leaves the
            // cloud without a level, as the race tests want.
            if (cloudLevel is not null) Services.Cloud.Store("currentLastLevel", cloudLevel);
            Rt.Catalog.Add("Main Scene", _ =>
            {
                LoadingPanelBuilder.Build(Rt);
                AdObjects.Build(Rt);
                var canvas = new GameObject(Rt, "GameIn");
                var inGame = new GameObject(Rt, "InGamePanel", canvas.Transform);
                CompletePanel = new GameObject(Rt, "CompleteLevelPanel", inGame.Transform);
                CompletePanel.SetActive(false);
                RaceResult = new GameObject(Rt, "BotRaceResult", inGame.Transform);
                new GameObject(Rt, "Text", RaceResult.Transform).AddComponent<Label>();
                RaceResult.SetActive(false);
            });
            // The two bot scenes are registered for every test, so a finished race on 809 has 810
            // to move on to.
            foreach (var name in new[] { levelScene, "Bot 809", "Bot 810" })
            {
                var scene = name;
                Rt.Catalog.Add(scene, _ =>
                {
                    var obj = new GameObject(Rt, "BlackHole");
                    obj.Transform.Position = new Vector3(0, 10, 0);
                    obj.AddComponent(new SphereCollider { Radius = 0.5f, IsTrigger = true });
                    var hole = obj.AddComponent<BlackHole>();
                    // Only the scene under test sets Hole; loading a following bot scene leaves
                    // the reference alone.
                    if (scene == levelScene) Hole = hole;
                });
            }
            Rt.Scenes.Load("Main Scene");
            Rt.Scenes.Load(levelScene, LoadMode.Additive);
            // 0.4 s of frames lets start-up work settle before a test begins to measure.
            Rt.RunFrames(40, 0.01f);
        }

        public RigidBody Cube(string tag, Vector3 at, bool gravity = false)
        {
            var cube = new GameObject(Rt, tag == Tags.Player ? "Player 1(Clone)" : "Bot") { Tag = tag };
            cube.Transform.Position = at;
            cube.Transform.LocalScale = new Vector3(0.5f);
            var body = cube.AddComponent(new RigidBody { Mass = 2.75f, UseGravity = gravity });
            cube.AddComponent(new BoxCollider());
            // Moved into the level scene so that unloading the level takes the cube with it.
            Rt.Scenes.MoveToScene(cube, Rt.Scenes.GetAt(1)!);
            return body;
        }

        public void Dispose() => Rt.Dispose();
    }

    /// <summary>
    /// The expected values work out at 300 for distance 4 and 235 for distance 0.3. The factors 0.2
    /// and 0.94 are 1 - distance / 5, and the farther case adds a further 25000 on top.
    /// </summary>
    [Theory]
    [InlineData(4f, 0.01f * (25000f * 0.2f + 25000f))]
    [InlineData(0.3f, 0.01f * 25000f * 0.94f)]
    public void Pull_gives_the_stated_acceleration_for_the_distance(float distance, float acceleration)
    {
        using var g = new Goal("Level 4", "4");
        var body = g.Cube(Tags.Player, new Vector3(distance, 10, 0));
        // A sideways speed of 5 is given so the test can show that the pull wipes out earlier
        // motion: Y must be 0 after one step.
        body.Velocity = new Vector3(0, 5, 0);

        g.Rt.Frame(0.01f);

        // the old motion is cancelled and the pull acts over the one step
        Assert.Equal(-acceleration * 0.01f, body.Velocity.X, 3);
        Assert.Equal(0f, body.Velocity.Y, 3);
        if (distance < 0.5f)
        {
            // moved one step length straight in before the step integrates the pull
            Assert.Equal(distance - 0.01f - acceleration * 0.01f * 0.01f, body.Position.X, 3);
        }
    }

    [Fact]
    public void A_cube_inside_the_pull_ends_at_the_centre()
    {
        using var g = new Goal("Level 4", "4");
        // The start is about 3.5 units from the centre with gravity on, so the pull has to win
        // against falling and then hold the cube still.
        var body = g.Cube(Tags.Player, new Vector3(2.5f, 7.5f, 0), gravity: true);
        g.Rt.RunFrames(200, 0.01f);
        Assert.True(Vector3.Distance(body.Position, new Vector3(0, 10, 0)) < 0.05f, $"cube at {body.Position}");
    }

    [Fact]
    public void RecordTime_gives_hours_minutes_and_whole_seconds()
    {
        using var g = new Goal("Level 4", "4");
        // 3725.9 s is 1 h, 2 min and 5.9 s; the fraction is cut off, not rounded up to 06.
        g.Hole.startTime = g.Rt.Time.NowPrecise - 3725.9;
        Assert.Equal("01:02:05", g.Hole.RecordTime());
    }

    /// <summary>
    /// Level 5 equals the stored furthest level and moves it to 6. Level 3 is behind the stored 8,
    /// and 72 is the last level, so neither changes anything; a null localAfter means the local
    /// value must stay as it was.
    /// </summary>
    [Theory]
    [InlineData(5, "5", "6", 6)]
    [InlineData(3, "8", "8", null)]
    [InlineData(72, "72", "72", null)]
    public void Completing_a_level_unlocks_the_next_only_from_the_furthest_and_shows_the_panel(int level, string cloud, string cloudAfter, int? localAfter)
    {
        using var g = new Goal($"Level {level}", cloud);
        var localBefore = g.Rt.Prefs.GetInt("currentLastLevel", -1);
        g.Cube(Tags.Player, new Vector3(0, 10, 0));
        g.Rt.RunFrames(30, 0.01f);

        Assert.True(g.Hole.levelCompleted);
        Assert.Equal(cloudAfter, g.Services.Cloud.Stored("currentLastLevel"));
        Assert.Equal(localAfter ?? localBefore, g.Rt.Prefs.GetInt("currentLastLevel", -1));
        // The event carries the level stored in the cloud, not the one played: finishing level 3
        // with 8 stored reports 8.
        Assert.Contains($"progression Complete {cloud}", g.Services.Analytics.Events);
        Assert.True(g.CompletePanel.ActiveSelf);
        Assert.Equal(1, g.Rt.Prefs.GetInt("adCount"));
    }

    [Fact]
    public void A_completion_whose_level_is_left_while_the_cloud_answers_still_unlocks_sends_the_event_and_paces()
    {
        using var g = new Goal("Level 5", "5");
        g.Cube(Tags.Player, new Vector3(0, 10, 0));
        // Stops in the very frame that marks the level completed, so the unload below happens
        // before the cloud's answer is handled.
        for (var i = 0; i < 30 && !g.Hole.levelCompleted; i++) g.Rt.Frame(0.01f);
        Assert.True(g.Hole.levelCompleted);
        // the player leaves the level in the frame the completion began its cloud read
        g.Rt.Scenes.Unload(g.Rt.Scenes.GetAt(1)!);
        g.Rt.RunFrames(30, 0.01f);

        Assert.Equal(new[] { "Main Scene" }, g.Rt.Scenes.Loaded.Select(s => s.Name));
        Assert.Equal("6", g.Services.Cloud.Stored("currentLastLevel"));
        Assert.Equal(6, g.Rt.Prefs.GetInt("currentLastLevel", -1));
        Assert.Contains("progression Complete 5", g.Services.Analytics.Events);
        Assert.Equal(1, g.Rt.Prefs.GetInt("adCount"));
        // the panel belongs to the level that was left
        Assert.False(g.CompletePanel.ActiveSelf);
    }

    [Fact]
    public void A_failed_cloud_read_saves_nothing_logs_one_error_and_still_shows_the_panel()
    {
        using var g = new Goal("Level 5", "5");
        // Switched off only after the fixture's start-up, so the read that fails is the one made
        // on completion.
        g.Services.Cloud.Offline = true;
        g.Cube(Tags.Player, new Vector3(0, 10, 0));
        g.Rt.RunFrames(30, 0.01f);

        Assert.Equal("5", g.Services.Cloud.Stored("currentLastLevel"));
        Assert.Single(g.Rt.Log.Texts(LogLevel.Error), t => t.StartsWith("BlackHole: level 5 completed"));
        Assert.True(g.CompletePanel.ActiveSelf);
    }

    [Theory]
    [InlineData("Bot", "The bot wins!")]
    [InlineData("Player", "You win!")]
    public void In_a_bot_scene_the_first_cube_in_is_named_the_winner_for_two_seconds_then_the_next_bot_scene_loads(string first, string banner)
    {
        using var g = new Goal("Bot 809", null);
        g.Rt.Prefs.SetInt("LastBotIndex", 809);
        g.Cube(first, new Vector3(0, 10, 0));
        g.Rt.RunFrames(10, 0.01f);
        // the other cube arriving later changes nothing
        g.Cube(first == Tags.Bot ? Tags.Player : Tags.Bot, new Vector3(0, 10, 0));
        // Only about 0.2 s have passed, so the banner must still show the first arrival and the
        // race scene must still be loaded.
        g.Rt.RunFrames(10, 0.01f);

        Assert.True(g.RaceResult.ActiveSelf);
        Assert.Equal(banner, g.RaceResult.GetComponentInChildren<Label>()!.Text);
        Assert.Equal(new[] { "Main Scene", "Bot 809" }, g.Rt.Scenes.Loaded.Select(s => s.Name));

        // Brings the total to 210 frames, or 2.1 s, just past the two seconds of the banner.
        g.Rt.RunFrames(190, 0.01f);
        Assert.Equal(new[] { "Main Scene", "Bot 810" }, g.Rt.Scenes.Loaded.Select(s => s.Name));
        Assert.Equal(810, g.Rt.Prefs.GetInt("LastBotIndex"));
        Assert.False(g.RaceResult.ActiveSelf);
        Assert.False(g.CompletePanel.ActiveSelf);
    }

    [Fact]
    public void Leaving_a_race_while_its_winner_is_shown_hides_the_banner()
    {
        using var g = new Goal("Bot 809", null);
        g.Cube(Tags.Bot, new Vector3(0, 10, 0));
        g.Rt.RunFrames(10, 0.01f);
        Assert.True(g.RaceResult.ActiveSelf);

        g.Rt.Scenes.Unload(g.Rt.Scenes.GetAt(1)!);
        g.Rt.Frame(0.01f);
        // The banner lives in the main scene, which stays loaded, so unloading the race does not
        // remove it by itself; it has to be hidden within one frame.
        Assert.False(g.RaceResult.ActiveSelf);
        Assert.Equal(new[] { "Main Scene" }, g.Rt.Scenes.Loaded.Select(s => s.Name));
    }
}
