/*
 * Finishes a level against a leaderboard with fixed answers and checks that the resulting rank
 * text is really drawn. The two stubs are registered as services before the level opens. The cube
 * is then set into the hole, and frames run until the label has the expected text. Two captures,
 * with the label on and off, show which pixels belong to it.
 */
using System.Numerics;
using CubeAscent.Desktop.Host;
using CubeAscent.Engine;
using CubeAscent.Engine.Platform;
using CubeAscent.Game.Boards;
using CubeAscent.Game.Content;
using Xunit.Abstractions;

namespace CubeAscent.Desktop.Tests.Window;

/// <summary>The level-complete panel in a real window with the leaderboard's answer: the player's rank is drawn where its label is.</summary>
[Collection(WindowCollection.Name)]
public class LeaderboardDrawingTests(ITestOutputHelper output)
{
    /// <summary>
    /// Answers with completed tasks, so no call waits on a network and the ranks are the same on
    /// every run.
    /// </summary>
    sealed class AnsweringBoards : ILeaderboards
    {
        static readonly BoardLineView Leader = new(1, "climber_one", 6.55, 3, false);
        static readonly BoardLineView You = new(2, "Swift Otter 17", 7.05, 3, true);

        public Task<BoardVerdict> SubmitAsync(byte[] replay) => Task.FromResult(new BoardVerdict(true, null, 2, 1));

        /// <summary>
        /// The player is second in the first list and, through the with copy, first in the second
        /// list; this gives "#2 fastest, #1 fewest launches".
        /// </summary>
        public Task<LevelBoardView> BoardAsync(int level) => Task.FromResult(new LevelBoardView(level, [Leader, You], [Leader, You with { Rank = 1 }], You, You with { Rank = 1 }));

        public Task<IReadOnlyList<LevelBestView>> BestsAsync() => Task.FromResult<IReadOnlyList<LevelBestView>>([]);

        public Task<byte[]?> LeaderReplayAsync(int level) => Task.FromResult<byte[]?>(null);
    }

    sealed class SomeReplay : IAttemptReplay
    {
        /// <summary>
        /// One byte is enough for a replay that is not null, as SubmitAsync above ignores its
        /// content.
        /// </summary>
        public byte[]? CompletedReplay() => [1];
    }

    [DisplayFact]
    public void The_complete_panel_draws_the_players_rank()
    {
        using var dir = new TempDir("cubeascent-board-pixels-");
        const int width = 540, height = 960;
        var options = HostOptions.Parse(["--headless", "--frames", "1", "--scene", "Level 1", "--data-dir", dir.Path, "--screen", $"{width}x{height}"]);
        using var rt = GameSetup.Create(options, logToConsole: false);
        rt.Services.Register<ILeaderboards>(new AnsweringBoards());
        rt.Services.Register<IAttemptReplay>(new SomeReplay());
        using var window = GameWindow.TryOpen(width, height, "Cube Ascent leaderboard pixels", rt.Log, out var problem)
            ?? throw new InvalidOperationException($"window: {problem}");
        window.SyncScreen(rt);
        GameContent.Open(rt, "Level 1");
        void Frame()
        {
            window.SyncScreen(rt);
            rt.Frame(1f / 60f);
            window.Draw(rt, capture: false);
        }
        for (var i = 0; i < 60; i++) Frame();
        // the cube put into the hole
        var body = rt.FindWithTag(Tags.Player)!.GetComponent<RigidBody>()!;
        // Without gravity or leftover velocity the cube stays where it is put instead of falling
        // or flying out of the hole.
        body.UseGravity = false;
        body.Velocity = Vector3.Zero;
        body.Position = rt.Find("BlackHole")!.Transform.Position;
        var rank = rt.Find("GameIn")!.Transform.Find("InGamePanel")!.Find("CompleteLevelPanel")!.Find("BoardRank")!.GameObject.GetComponent<Label>()!;
        // Waits at most 1200 frames, 20 seconds of game time, and stops once the text matches. If
        // it never does, the assertion below reports the text found instead.
        for (var i = 0; i < 1200 && rank.Text != "Your rank: #2 fastest, #1 fewest launches"; i++) Frame();
        Assert.Equal("Your rank: #2 fastest, #1 fewest launches", rank.Text);
        for (var i = 0; i < 30; i++) Frame();

        var with = window.Draw(rt, capture: true)!;
        // The picture is saved only when the variable names a folder; a failed save is discarded
        // and does not affect the result.
        if (Environment.GetEnvironmentVariable("CUBEASCENT_TEST_SHOTS") is { Length: > 0 } shots)
            GameWindow.SavePng(with, Path.Combine(shots, "complete-panel-rank.png"), out _);
        // Only the label is switched off and no frame is stepped, so each differing pixel is the
        // label's own.
        rank.Enabled = false;
        var without = window.Draw(rt, capture: true)!;
        var r = rank.ScreenRect;
        int inside = 0, outside = 0;
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
            {
                var p = with.Pixel(x, y);
                var q = without.Pixel(x, y);
                if (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) <= 12) continue;
                // the label's rectangle, from the bottom of the screen, in the picture's rows from the top
                if (x >= r.X - 2 && x <= r.Right + 2 && height - 1 - y >= r.Y - 2 && height - 1 - y <= r.Top + 2) inside++;
                else outside++;
            }
        output.WriteLine($"rank label at {r}: {inside} pixels drawn in it, {outside} elsewhere");
        Assert.True(inside > 200, $"the rank drew only {inside} pixels in its label");
        Assert.Equal(0, outside);
    }
}
