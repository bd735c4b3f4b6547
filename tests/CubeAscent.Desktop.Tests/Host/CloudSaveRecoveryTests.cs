using CubeAscent.Desktop.Host;
using CubeAscent.Engine;
using CubeAscent.Game.Account;
using CubeAscent.Game.Content;
using CubeAscent.Game.Game;
using CubeAscent.Platform;
using CubeAscent.Platform.CloudSave;
using Microsoft.Data.Sqlite;

namespace CubeAscent.Desktop.Tests.Host;

/// <summary>The whole game, headless, on a data folder whose cloud save is locked or damaged: the player's progress survives.</summary>
public class CloudSaveRecoveryTests : IDisposable
{
    readonly TempDir _temp = new("cubeascent-recovery-");

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        _temp.Dispose();
    }

    string Dir => _temp.Path;

    Runtime Game(string scene)
    {
        var runtime = GameSetup.Create(HostOptions.Parse(["--headless", "--frames", "1", "--scene", scene, "--data-dir", Dir]), logToConsole: false);
        GameContent.Open(runtime, scene);
        return runtime;
    }

    static void StartUp(Runtime rt)
    {
        for (var i = 0; i < 600 && !(CloudSave.Instance?.StartedUp.IsCompleted ?? false); i++) rt.Frame(Frames.Dt);
        Assert.True(CloudSave.Instance!.StartedUp.IsCompleted, "the cloud start-up did not end");
    }

    static bool Finished(Task writer) => writer.Wait(TimeSpan.FromSeconds(60));

    static string? Stored(Runtime rt, string key)
    {
        var s = rt.Services.Get<EmbeddedServices>();
        s.CloudSave.Idle.Wait(TimeSpan.FromSeconds(10));
        return s.Store.Load(s.SignIn.PlayerId!, [key]).TryGetValue(key, out var item) ? item.Value : null;
    }

    [Fact]
    public void A_level_completed_while_the_database_is_locked_is_still_unlocked_after_a_restart_and_no_frame_waits()
    {
        Task firstWriter;
        using (var rt = Game("Level 1"))
        {
            StartUp(rt);
            Assert.Equal("1", Stored(rt, "currentLastLevel"));
            using var locker = new SqliteConnection($"Data Source={Path.Combine(Dir, "cloud.db")};Pooling=False");
            locker.Open();
            using (var begin = locker.CreateCommand())
            {
                begin.CommandText = "BEGIN EXCLUSIVE";
                begin.ExecuteNonQuery();
            }
            rt.Frame(Frames.Dt);
            var cube = rt.FindWithTag(Tags.Player)!.GetComponent<RigidBody>()!;
            var hole = rt.FindOfType<BlackHole>()!;
            cube.Position = hole.Transform.Position;

            var slowest = TimeSpan.Zero;
            // the write waits for the lock a moment, then is kept whole on this device: wall time, not frames
            var bound = System.Diagnostics.Stopwatch.StartNew();
            while (rt.Prefs.GetInt("currentLastLevel") != 2 && bound.Elapsed < TimeSpan.FromSeconds(60))
            {
                var watch = System.Diagnostics.Stopwatch.StartNew();
                rt.Frame(Frames.Dt);
                if (watch.Elapsed > slowest) slowest = watch.Elapsed;
            }

            Assert.True(hole.levelCompleted);
            Assert.Equal(2, rt.Prefs.GetInt("currentLastLevel"));
            // a locked database used to hold the frame for its whole timeout
            Assert.True(slowest < TimeSpan.FromSeconds(2), $"a frame took {slowest.TotalMilliseconds:F0} ms");
            var cloud = rt.Services.Get<EmbeddedServices>().CloudSave;
            rt.Dispose();
            firstWriter = cloud.Idle;
            Assert.True(File.Exists(Path.Combine(Dir, CloudOutbox.FileName)), "the unstored unlock was not kept on disk");
            Assert.Contains(rt.Log.Texts(LogLevel.Warning), w => w.StartsWith("Cloud save: \"currentLastLevel\" could not be stored now", StringComparison.Ordinal));
            // the unlock and the level's Gris wait together
            Assert.Contains("\"group\"", File.ReadAllText(Path.Combine(Dir, CloudOutbox.FileName)));
        }

        // the lock is gone: the first game's writer, still at its write when the game ended, finishes it
        Assert.True(Finished(firstWriter), "the first game's writer never finished");
        using var again = Game("Main Scene");
        StartUp(again);
        Assert.Equal(2, again.Prefs.GetInt("currentLastLevel"));
        var wait = System.Diagnostics.Stopwatch.StartNew();
        while (Stored(again, "currentLastLevel") != "2" && wait.Elapsed < TimeSpan.FromSeconds(60)) Thread.Sleep(50);
        Assert.Equal(("2", "1", "25"), (Stored(again, "currentLastLevel"), Stored(again, "rewardedLevel"), Stored(again, "totalGris")));
    }

    [Fact]
    public void A_damaged_database_and_a_damaged_player_id_leave_the_game_playable_with_the_progress_the_device_knows_and_both_files_kept_aside()
    {
        using (var rt = Game("Main Scene"))
        {
            StartUp(rt);
            CloudSave.Instance!.RunAsync(() => CloudSave.Instance.SaveData("currentLastLevel", "7"));
            rt.Prefs.SetInt("currentLastLevel", 7);
            rt.Prefs.SetString("powerOwnings", "101,103,");
            rt.RunFrames(5);
        }
        SqliteConnection.ClearAllPools();
        foreach (var journal in Directory.GetFiles(Dir, "cloud.db-*")) File.Delete(journal);
        File.WriteAllText(Path.Combine(Dir, "cloud.db"), "scratched");
        File.WriteAllText(Path.Combine(Dir, "player-id"), "?");

        using var again = Game("Main Scene");
        StartUp(again);
        again.RunFrames(5);

        var errors = again.Log.Texts(LogLevel.Error);
        Assert.Contains(errors, e => e.StartsWith("The cloud save cannot be read (the file is not a database); the file is kept as cloud.db.damaged-", StringComparison.Ordinal));
        Assert.Contains(errors, e => e.StartsWith("Sign-in: the player id file was damaged and names no player the cloud save knows; it is kept as player-id.unreadable-", StringComparison.Ordinal));
        Assert.DoesNotContain(again.Log.Texts(LogLevel.Info), i => i.Contains("no currentLastLevel", StringComparison.Ordinal));
        Assert.Equal("scratched", File.ReadAllText(Assert.Single(Directory.GetFiles(Dir, "cloud.db.damaged-*"), f => !f.EndsWith("-wal", StringComparison.Ordinal) && !f.EndsWith("-shm", StringComparison.Ordinal))));
        Assert.Equal("?", File.ReadAllText(Assert.Single(Directory.GetFiles(Dir, "player-id.unreadable-*"))));
        // the progress the device still knew is the player's again, in the cloud and on the device
        Assert.Equal(7, again.Prefs.GetInt("currentLastLevel"));
        Assert.Equal("7", Stored(again, "currentLastLevel"));
        Assert.Equal("101,103,", Stored(again, "powerOwnings"));
        Assert.Equal("0", Stored(again, "totalGris"));
        // and the player is told, not only the log
        Assert.StartsWith("Your cloud save could not be read.", again.Find(LoadingPanelBuilder.NoticeName)!.GetComponent<Label>()!.Text);
    }
}
