using System.Diagnostics;
using System.Globalization;
using CubeAscent.Desktop.Host;
using CubeAscent.Engine;
using CubeAscent.Game.Account;
using CubeAscent.Game.Content;
using CubeAscent.Game.Game;
using CubeAscent.Platform;
using CubeAscent.Server.Storage;
using Microsoft.Data.Sqlite;

namespace CubeAscent.Desktop.Tests.Host;

/// <summary>A small tmpfs of the test's own, filled to the last byte on demand (CI runs as root; elsewhere the tests skip).</summary>
sealed class SmallDisk : IDisposable
{
    public SmallDisk(int megabytes)
    {
        Path = Directory.CreateTempSubdirectory("cubeascent-small-disk-").FullName;
        var problem = Mount.Run("mount", "-t", "tmpfs", "-o", $"size={megabytes}m,mode=0777", "tmpfs", Path);
        if (problem is not null) throw new InvalidOperationException($"mount failed: {problem}");
    }

    public string Path { get; }
    string Filler => System.IO.Path.Combine(Path, "filler");

    /// <summary>Writes a file until the disk takes no more.</summary>
    public void Fill()
    {
        using var file = new FileStream(Filler, FileMode.Append, FileAccess.Write, FileShare.None, bufferSize: 1);
        var block = new byte[64 * 1024];
        try
        {
            while (true) file.Write(block);
        }
        catch (IOException)
        {
            // full
        }
        var small = new byte[512];
        try
        {
            while (true) file.Write(small);
        }
        catch (IOException)
        {
            // to the last block
        }
    }

    public void Free() => File.Delete(Filler);

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        Mount.Run("umount", "-l", Path);
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

static class Mount
{
    static readonly Lazy<string?> Refusal = new(() =>
    {
        var probe = Directory.CreateTempSubdirectory("cubeascent-mount-probe-").FullName;
        try
        {
            var problem = Run("mount", "-t", "tmpfs", "-o", "size=1m", "tmpfs", probe);
            if (problem is null) Run("umount", probe);
            return problem is null ? null : $"a small tmpfs cannot be mounted here ({problem}); the full-disk tests need root (CI runs them as root)";
        }
        finally
        {
            Directory.Delete(probe);
        }
    });

    public static string? SkipReason => Refusal.Value;

    /// <summary>Null when the command succeeded, else what it said.</summary>
    public static string? Run(string command, params string[] args)
    {
        try
        {
            var start = new ProcessStartInfo(command) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var a in args) start.ArgumentList.Add(a);
            using var p = Process.Start(start)!;
            var errors = p.StandardError.ReadToEnd();
            p.WaitForExit();
            return p.ExitCode == 0 ? null : $"{command} exited with {p.ExitCode}: {errors.Trim()}";
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return $"{command} could not be run: {e.Message}";
        }
    }
}

public sealed class SmallDiskFactAttribute : FactAttribute
{
    public SmallDiskFactAttribute()
    {
        if (Mount.SkipReason is { } reason) Skip = reason;
    }
}

/// <summary>The game on a full disk: it plays on, says once that its log drops lines, tells the player, and loses nothing once space returns.</summary>
public class FullDiskTests
{
    [SmallDiskFact]
    public void A_game_started_on_a_full_disk_plays_a_level_through_and_ends_normally()
    {
        using var disk = new SmallDisk(8);
        var dir = System.IO.Path.Combine(disk.Path, "data");
        // a first run leaves its files, then the disk fills up before the next one
        Assert.Equal(0, Play(dir, 30).Code);
        disk.Fill();
        var (code, errors) = Play(dir, 900);
        Assert.Equal(0, code);
        Assert.Equal(1, CountOf(errors, "the log file cannot be written"));
        Assert.DoesNotContain("Unhandled exception", errors);
    }

    static (int Code, string Errors) Play(string dir, int frames)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "exec", System.IO.Path.Combine(AppContext.BaseDirectory, "cubeascent.dll"), "--headless", "--frames", frames.ToString(CultureInfo.InvariantCulture),
            "--scene", "Level 1", "--input", Routes.Path("level-1.json"), "--data-dir", dir })
            start.ArgumentList.Add(a);
        start.Environment.Remove("DISPLAY");
        using var p = Process.Start(start)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEnd();
        p.WaitForExit();
        _ = output.Result;
        return (p.ExitCode, errors);
    }

    static int CountOf(string text, string part)
    {
        var n = 0;
        for (var i = text.IndexOf(part, StringComparison.Ordinal); i >= 0; i = text.IndexOf(part, i + 1, StringComparison.Ordinal)) n++;
        return n;
    }

    /// <summary>The game in this process on Level 1 of <paramref name="dir"/>, its cloud save started and idle.</summary>
    static Runtime StartLevel1(string dir)
    {
        var rt = GameSetup.Create(HostOptions.Parse(["--headless", "--frames", "1", "--scene", "Level 1", "--data-dir", dir]), logToConsole: false);
        GameContent.Open(rt, "Level 1");
        Assert.True(rt.RunUntil(() => CloudSave.Instance?.StartedUp.IsCompleted ?? false), "the cloud save never started");
        rt.Frame(Frames.Dt);
        rt.Services.Get<EmbeddedServices>().CloudSave.Idle.Wait(Frames.Patience);
        return rt;
    }

    /// <summary>The cube put into the black hole; frames run until the completion has answered (the local copy says level 2).</summary>
    static void CompleteLevel1(Runtime rt)
    {
        var cube = rt.FindWithTag(Tags.Player)!.GetComponent<RigidBody>()!;
        var hole = rt.FindOfType<BlackHole>()!;
        cube.Position = hole.Transform.Position;
        var bound = Stopwatch.StartNew();
        while (rt.Prefs.GetInt("currentLastLevel") != 2 && bound.Elapsed < Frames.Patience) rt.Frame(Frames.Dt);
        Assert.True(hole.levelCompleted);
        Assert.True(rt.Prefs.GetInt("currentLastLevel") == 2, string.Join("\n", rt.Log.Lines.TakeLast(15)));
    }

    static (string?, string?, string?) Stored(string dir)
    {
        using var store = new SqlitePlayerStore(System.IO.Path.Combine(dir, SqlitePlayerStore.FileName));
        var player = Assert.Single(KilledBench.Players(store));
        var items = store.Load(player, ["currentLastLevel", "rewardedLevel", "totalGris"]);
        string? Value(string key) => items.TryGetValue(key, out var item) ? item.Value : null;
        var stored = (Value("currentLastLevel"), Value("rewardedLevel"), Value("totalGris"));
        SqliteConnection.ClearAllPools();
        return stored;
    }

    [SmallDiskFact]
    public void A_level_completed_on_a_full_disk_by_a_game_that_then_ends_is_stored_by_the_next_one_once_space_returns()
    {
        using var disk = new SmallDisk(8);
        var dir = System.IO.Path.Combine(disk.Path, "data");
        using (var rt = StartLevel1(dir))
        {
            disk.Fill();
            CompleteLevel1(rt);
            // the game ends with the disk still full
        }

        // what it could not store was not only in its memory: on disk, in the space kept for it (or stored in
        // that space meanwhile); the next game stores it
        disk.Free();
        Assert.True(File.Exists(System.IO.Path.Combine(dir, CubeAscent.Platform.CloudSave.CloudOutbox.FileName)) || Stored(dir).Item1 == "2", "the unlock was lost with the game");
        using (var again = StartLevel1(dir)) again.Services.Get<EmbeddedServices>().CloudSave.Idle.Wait(Frames.Patience);
        Assert.Equal(("2", "1", "25"), Stored(dir));
    }

    [SmallDiskFact]
    public void A_level_completed_on_a_full_disk_tells_the_player_and_its_unlock_and_gris_are_stored_once_space_returns()
    {
        using var disk = new SmallDisk(8);
        var dir = System.IO.Path.Combine(disk.Path, "data");
        using var rt = StartLevel1(dir);
        var services = rt.Services.Get<EmbeddedServices>();

        // a disk full with the space kept for the waiting writes used up already: they wait in memory, and
        // the player is told (the kept space is the other test's)
        disk.Fill();
        File.Delete(System.IO.Path.Combine(dir, CubeAscent.Platform.CloudSave.CloudOutbox.ReserveName));
        disk.Fill();
        CompleteLevel1(rt);
        rt.RunFrames(5);
        Assert.Equal("Your progress cannot be saved now: the disk is full.\nIt is kept while the game runs and saved once there is room.",
            rt.Find(LoadingPanelBuilder.NoticeName)!.GetComponent<Label>()!.Text);

        disk.Free();
        var player = services.SignIn.PlayerId!;
        string? Stored(string key) => services.Store.Load(player, [key]).TryGetValue(key, out var item) ? item.Value : null;
        var wait = Stopwatch.StartNew();
        while (Stored("currentLastLevel") != "2" && wait.Elapsed < Frames.Patience)
        {
            rt.Frame(Frames.Dt);
            Thread.Sleep(20);
        }
        Assert.Equal(("2", "1", "25"), (Stored("currentLastLevel"), Stored("rewardedLevel"), Stored("totalGris")));
        // the writer clears the notice once it has stored all that waited, a moment after the values are in
        services.CloudSave.Idle.Wait(Frames.Patience);
        rt.RunFrames(5);
        Assert.Equal("", rt.Find(LoadingPanelBuilder.NoticeName)!.GetComponent<Label>()!.Text);
    }
}
