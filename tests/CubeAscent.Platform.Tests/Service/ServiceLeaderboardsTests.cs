/*
 * Runs the leaderboard client with the account service hosted in the same process. The service
 * starts and the guest signs in first, then two verified runs are put straight into the store, and
 * the client's answers are compared with them. Pumped drives frames during each client call,
 * because its result is delivered through the runtime.
 */
using CubeAscent.Engine;
using CubeAscent.Engine.Platform;
using CubeAscent.Server.Storage;

namespace CubeAscent.Platform.Tests.Service;

/// <summary>The game's leaderboard client against the account service in this process, over HTTP with the guest's token.</summary>
public class ServiceLeaderboardsTests
{
    /// <summary>
    /// Turns frames until the task ends, with a 5 ms pause so that the service's threads get time
    /// to work. After 180 seconds it fails and names the step it was waiting for.
    /// </summary>
    static T Pumped<T>(Runtime rt, Task<T> task, string what)
    {
        var until = DateTime.UtcNow.AddSeconds(180);
        while (!task.IsCompleted)
        {
            Assert.True(DateTime.UtcNow < until, what + " did not finish");
            rt.Frame(Frames.Dt);
            Thread.Sleep(5);
        }
        // The task has ended, so this does not block. It rethrows the task's own exception without
        // an AggregateException around it.
        return task.GetAwaiter().GetResult();
    }

    [Fact]
    public void The_board_the_bests_and_the_leaders_replay_come_through_the_service_and_a_replay_it_refuses_says_why()
    {
        using var dir = new TempDir();
        using var rt = new Runtime(new RuntimeOptions { DataDir = dir.Path });
        using var s = EmbeddedServices.Register(rt, accountService: true);
        // The continuation gives the plain task a result, which Pumped needs. It also completes if
        // the start fails, so such a failure would show up in a later step.
        Pumped(rt, rt.Services.Get<IServiceRuntime>().InitializeAsync().ContinueWith(_ => true), "the service's start");
        var signIn = rt.Services.Get<ISignIn>();
        Pumped(rt, signIn.SignInAnonymouslyAsync().ContinueWith(_ => true), "the guest sign-in");
        var player = signIn.PlayerId!;
        // a run verified earlier (as the service's worker would enter it)
        IBoardStore store = s.Store;
        // A second guest made directly in the store, so that the signed-in player has somebody to
        // be ranked against.
        var other = s.Store.SignInAnonymous("another-device-key-000001");
        foreach (var (who, time, bytes) in new[] { (other, 6.5, "{\"run\":1}"u8.ToArray()), (player, 7.25, "{\"run\":2}"u8.ToArray()) })
        {
            // Each run goes through submit, claim and finish before the next is queued, so Claim
            // hands back the job just submitted. The verified figures equal the claimed ones, and
            // the run is entered.
            Assert.Equal(SubmissionResult.Queued, store.Submit(who, "Level 3", bytes, Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(bytes)), new ReplayClaim(400, time, 3), 5).Result);
            var job = store.Claim("test", TimeSpan.FromMinutes(1))!;
            Assert.Equal(JobState.Entered, store.Finish(job, new VerifiedRun(400, time, 3, $"path-{who}"), null));
        }
        var boards = rt.Services.Get<ILeaderboards>();

        var board = Pumped(rt, boards.BoardAsync(3), "the board");
        // The other guest's 6.5 seconds beat the player's 7.25, and only the player's own line is
        // marked as theirs.
        Assert.Equal([(1, 6.5, false), (2, 7.25, true)], board.Fastest.Select(l => (l.Rank, l.Time, l.You)));
        Assert.Equal(2, board.YourFastest!.Rank);
        // Both runs took 3 launches, so the slower time does not push the player below rank 1
        // here.
        Assert.Equal(1, board.YourFewestLaunches!.Rank);
        Assert.Contains(' ', board.Fastest[0].Name);
        // Two runs on one level give a single entry, and its 6.5 seconds are the other guest's.
        // The bests are therefore those of the whole board, not the caller's own.
        var best = Assert.Single(Pumped(rt, boards.BestsAsync(), "the bests"));
        Assert.Equal((3, 6.5, 3), (best.Level, best.Time, best.Launches));
        // The replay comes back byte for byte as the leader submitted it.
        Assert.Equal("{\"run\":1}"u8.ToArray(), Pumped(rt, boards.LeaderReplayAsync(3), "the leader's replay"));
        // A level without runs gives null rather than an error.
        Assert.Null(Pumped(rt, boards.LeaderReplayAsync(4), "no leader's replay"));

        // A refused replay is an ordinary result with a reason that can be shown to the player, so
        // the call itself does not throw.
        var refused = Pumped(rt, boards.SubmitAsync("not a replay"u8.ToArray()), "the submission");
        Assert.False(refused.Entered);
        Assert.Equal("The replay was not taken: not a readable replay.", refused.Reason);
    }
}
