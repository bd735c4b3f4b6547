using CubeAscent.Desktop.Host;
using CubeAscent.Engine;
using CubeAscent.Game.Account;
using CubeAscent.Game.Content;
using CubeAscent.Game.Game;
using CubeAscent.Platform;
using CubeAscent.Engine.Platform;
using CubeAscent.Platform.CloudSave;
using CubeAscent.Server.Storage;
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
        // the start-up works on the database's thread: any number of frames can pass before it gets a processor
        Assert.True(rt.RunUntil(() => CloudSave.Instance is not null), "the cloud save never started");
        rt.RunUntil(CloudSave.Instance!.StartedUp);
    }

    static bool Finished(Task writer) => writer.Wait(TimeSpan.FromSeconds(60));

    static string? Stored(Runtime rt, string key)
    {
        var s = rt.Services.Get<EmbeddedServices>();
        s.CloudSave.Idle.Wait(Frames.Patience);
        return s.Store.Load(s.SignIn.PlayerId!, [key]).TryGetValue(key, out var item) ? item.Value : null;
    }

    [Fact]
    public void A_level_completed_while_the_database_is_locked_is_still_unlocked_after_a_restart()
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

            // the write waits for the lock a moment, then is kept whole on this device: wall time, not frames
            // (that no frame waits for a write the store holds is CloudOutboxTests')
            rt.RunUntil(() => rt.Prefs.GetInt("currentLastLevel") == 2);

            Assert.True(hole.levelCompleted);
            Assert.Equal(2, rt.Prefs.GetInt("currentLastLevel"));
            var cloud = rt.Services.Get<EmbeddedServices>().CloudSave;
            rt.Dispose();
            firstWriter = cloud.Idle;
            Assert.True(File.Exists(Path.Combine(Dir, CloudOutbox.FileName)), "the unstored unlock was not kept on disk");
            // one warning for the first write that waits (the completion writes the best run's ghost as well)
            Assert.Contains(rt.Log.Texts(LogLevel.Warning), w => w.StartsWith("Cloud save: \"", StringComparison.Ordinal) && w.Contains("could not be stored now", StringComparison.Ordinal));
            // the unlock and the level's Gris wait together
            var kept = File.ReadAllText(Path.Combine(Dir, CloudOutbox.FileName));
            Assert.Contains("\"group\"", kept);
            Assert.Contains("currentLastLevel", kept);
        }

        // the lock is gone: the first game's writer, still at its write when the game ended, finishes it
        Assert.True(Finished(firstWriter), "the first game's writer never finished");
        using var again = Game("Main Scene");
        StartUp(again);
        Assert.Equal(2, again.Prefs.GetInt("currentLastLevel"));
        var wait = System.Diagnostics.Stopwatch.StartNew();
        while (Stored(again, "currentLastLevel") != "2" && wait.Elapsed < Frames.Patience) Thread.Sleep(50);
        Assert.Equal(("2", "1", "25"), (Stored(again, "currentLastLevel"), Stored(again, "rewardedLevel"), Stored(again, "totalGris")));
    }

    /// <summary>Plays a little: level 7 open, 150 Gris, cubes 5 and 6 and power 101 bought; the device's own copy lists power 103 too.</summary>
    void Play()
    {
        using var rt = Game("Main Scene");
        StartUp(rt);
        var stored = rt.Await(CloudSave.Instance!.Update(["currentLastLevel", "totalGris", "cubeOwnings", "powerOwnings"], _ => new Dictionary<string, CloudValue>
        {
            ["currentLastLevel"] = "7",
            ["totalGris"] = 150,
            ["cubeOwnings"] = "5,6,",
            ["powerOwnings"] = "101,",
        }));
        Assert.NotNull(stored);
        rt.Prefs.SetInt("currentLastLevel", 7);
        rt.Prefs.SetString("powerOwnings", "101,103,");
        rt.Prefs.Save();
        // the copy holds the write as soon as the writer is done with it, before any clean exit
        Assert.True(Finished(rt.Services.Get<EmbeddedServices>().CloudSave.Idle));
        var backup = Path.Combine(Dir, CloudBackup.FileName);
        Assert.Null(CloudBackup.Check(backup));
        var player = rt.Services.Get<EmbeddedServices>().SignIn.PlayerId!;
        using (var copy = new SqlitePlayerStore(backup)) Assert.Equal("150", copy.Load(player, ["totalGris"])["totalGris"].Value);
        SqliteConnection.ClearAllPools();
    }

    static void Damage(string path, string how)
    {
        var bytes = File.ReadAllBytes(path);
        switch (how)
        {
            case "random":
                new Random(28).NextBytes(bytes);
                File.WriteAllBytes(path, bytes);
                break;
            case "truncated":
                File.WriteAllBytes(path, bytes[..(bytes.Length / 3)]);
                break;
            case "emptied":
                File.WriteAllBytes(path, []);
                break;
        }
    }

    string Aside() => Assert.Single(Directory.GetFiles(Dir, "cloud.db.damaged-*"), f => !f.EndsWith("-wal", StringComparison.Ordinal) && !f.EndsWith("-shm", StringComparison.Ordinal));

    [Theory]
    [InlineData("random")]
    [InlineData("truncated")]
    [InlineData("emptied")]
    public void A_damaged_or_emptied_database_is_kept_aside_and_the_backup_restores_the_level_the_gris_and_the_bought_items_saying_exactly_that(string how)
    {
        Play();
        foreach (var journal in Directory.GetFiles(Dir, "cloud.db-*")) File.Delete(journal);
        var db = Path.Combine(Dir, "cloud.db");
        Damage(db, how);
        var damaged = File.ReadAllBytes(db);

        using var again = Game("Main Scene");
        StartUp(again);
        again.RunFrames(5);

        Assert.Contains(again.Log.Texts(LogLevel.Error), e => e.StartsWith("The cloud save cannot be read (", StringComparison.Ordinal) && e.Contains("and the backup made at ", StringComparison.Ordinal));
        Assert.Equal(damaged, File.ReadAllBytes(Aside()));
        Assert.Equal(("7", "150", "5,6,", "101,"), (Stored(again, "currentLastLevel"), Stored(again, "totalGris"), Stored(again, "cubeOwnings"), Stored(again, "powerOwnings")));
        Assert.Equal(7, again.Prefs.GetInt("currentLastLevel"));
        var when = File.GetLastWriteTimeUtc(Path.Combine(Dir, CloudBackup.FileName));
        var notice = again.Find(LoadingPanelBuilder.NoticeName)!.GetComponent<Label>()!.Text;
        Assert.StartsWith("Your cloud save could not be read; it was kept aside.\nRestored from the backup of ", notice);
        Assert.EndsWith(":\nlevel 7, 150 Gris, 2 bought cubes, 1 power.", notice);
    }

    [Fact]
    public void An_emptied_database_without_a_backup_is_kept_aside_the_device_level_is_kept_and_the_device_copy_of_owned_powers_grants_nothing()
    {
        Play();
        File.Delete(Path.Combine(Dir, CloudBackup.FileName));
        foreach (var journal in Directory.GetFiles(Dir, "cloud.db-*")) File.Delete(journal);
        File.WriteAllBytes(Path.Combine(Dir, "cloud.db"), []);

        using var again = Game("Main Scene");
        StartUp(again);
        again.RunFrames(5);

        Assert.Equal(0, new FileInfo(Aside()).Length);
        Assert.Equal(("7", "0", "", ""), (Stored(again, "currentLastLevel"), Stored(again, "totalGris"), Stored(again, "cubeOwnings"), Stored(again, "powerOwnings")));
        Assert.Equal("Your cloud save could not be read and there was no backup;\nit was kept aside. Your level comes from this device;\nyour Gris and bought items could not be restored.",
            again.Find(LoadingPanelBuilder.NoticeName)!.GetComponent<Label>()!.Text);
    }

    [Fact]
    public void A_damaged_database_and_a_damaged_player_id_leave_the_game_playable_with_the_level_the_device_knows_and_both_files_kept_aside()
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
        File.Delete(Path.Combine(Dir, CloudBackup.FileName));
        File.WriteAllText(Path.Combine(Dir, "cloud.db"), "scratched");
        File.WriteAllText(Path.Combine(Dir, "player-id"), "?");

        using var again = Game("Main Scene");
        StartUp(again);
        again.RunFrames(5);

        var errors = again.Log.Texts(LogLevel.Error);
        Assert.Contains(errors, e => e.StartsWith("The cloud save cannot be read (the file is not a database); the file is kept as cloud.db.damaged-", StringComparison.Ordinal));
        Assert.Contains(errors, e => e.StartsWith("Sign-in: the player id file was damaged and names no player the cloud save knows; it is kept as player-id.unreadable-", StringComparison.Ordinal));
        Assert.DoesNotContain(again.Log.Texts(LogLevel.Info), i => i.Contains("no currentLastLevel", StringComparison.Ordinal));
        Assert.Equal("scratched", File.ReadAllText(Aside()));
        Assert.Equal("?", File.ReadAllText(Assert.Single(Directory.GetFiles(Dir, "player-id.unreadable-*"))));
        // the level the device still knew is the player's again; owned items are never taken from the device
        Assert.Equal(7, again.Prefs.GetInt("currentLastLevel"));
        Assert.Equal("7", Stored(again, "currentLastLevel"));
        Assert.Equal("", Stored(again, "powerOwnings"));
        Assert.Equal("0", Stored(again, "totalGris"));
        // and the player is told, not only the log
        Assert.StartsWith("Your cloud save could not be read and there was no backup;", again.Find(LoadingPanelBuilder.NoticeName)!.GetComponent<Label>()!.Text);
    }
}
