using System.Diagnostics;

namespace CubeAscent.Desktop.Tests.Host;

public class DataFolderTests : IDisposable
{
    readonly TempDir _temp = new("cubeascent-folder-");
    string _root => _temp.Path;

    public void Dispose() => _temp.Dispose();

    static (int Code, string Out, string Err) Run(params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        var code = Program.Run(args, output, errors);
        return (code, output.ToString(), errors.ToString());
    }

    public static TheoryData<string, string> Unusable => new()
    {
        { "a file in its place", "cannot use the data folder \"{0}\": a file of that name is in its place" },
        { "below a file", "cannot create the data folder \"{0}\": " },
        { "a read-only system folder", "cannot create the data folder \"{0}\": " },
    };

    [Theory]
    [MemberData(nameof(Unusable))]
    public void A_data_folder_that_cannot_be_used_is_one_clear_line_and_exit_two_with_nothing_changed(string situation, string message)
    {
        var file = Path.Combine(_root, "taken");
        File.WriteAllText(file, "someone's file");
        var dir = situation switch
        {
            "a file in its place" => file,
            "below a file" => Path.Combine(file, "data"),
            _ => "/sys/cubeascent-data",
        };
        foreach (var mode in new[] { "--headless", "--screenshot" })
        {
            var args = mode == "--headless" ? new[] { "--headless", "--frames", "3" } : ["--screenshot", Path.Combine(_root, "s.png"), "--frames", "1"];
            var (code, output, errors) = Run([.. args, "--data-dir", dir]);

            Assert.Equal(2, code);
            Assert.Equal("", output);
            var line = Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.StartsWith("cubeascent: " + string.Format(message, Path.GetFullPath(dir)), line);
            Assert.Equal("someone's file", File.ReadAllText(file));
            Assert.False(Directory.Exists(dir));
        }
    }

    [Fact]
    public void A_folder_without_write_permission_is_one_clear_line_and_exit_two()
    {
        // permissions do not bind root (nor exist on Windows); the other cases still run there
        if (!OperatingSystem.IsLinux() || Environment.UserName == "root") return;
        var dir = Path.Combine(_root, "locked");
        Directory.CreateDirectory(dir);
        File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        try
        {
            var (code, _, errors) = Run("--headless", "--frames", "3", "--data-dir", dir);
            Assert.Equal(2, code);
            Assert.StartsWith($"cubeascent: cannot write in the data folder \"{dir}\"", errors);
            Assert.Empty(Directory.EnumerateFileSystemEntries(dir));
        }
        finally
        {
            File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }

    [Fact]
    public void A_second_game_on_the_same_folder_says_so_and_exits_two_while_the_first_plays_on()
    {
        var dir = Path.Combine(_root, "shared");
        var start = new ProcessStartInfo("dotnet")
        {
            ArgumentList = { Path.Combine(AppContext.BaseDirectory, "cubeascent.dll"), "--headless", "--frames", "100000000", "--data-dir", dir },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using var first = Process.Start(start)!;
        try
        {
            var log = Path.Combine(dir, "logs", "cubeascent.log");
            var wait = Stopwatch.StartNew();
            while (!File.Exists(log) && wait.Elapsed < TimeSpan.FromSeconds(60) && !first.HasExited) Thread.Sleep(50);
            Assert.True(File.Exists(log), "the first game did not start");
            var prefsBefore = File.Exists(Path.Combine(dir, "player-id")) ? File.ReadAllText(Path.Combine(dir, "player-id")) : null;

            var (code, output, errors) = Run("--headless", "--frames", "3", "--data-dir", dir);

            Assert.Equal(2, code);
            Assert.Equal("", output);
            Assert.Equal($"cubeascent: the data folder \"{dir}\" is in use by another Cube Ascent; close that one first or pass another --data-dir", errors.Trim());
            Assert.False(first.HasExited);
            Assert.Equal(prefsBefore, File.Exists(Path.Combine(dir, "player-id")) ? File.ReadAllText(Path.Combine(dir, "player-id")) : null);
        }
        finally
        {
            first.Kill(entireProcessTree: true);
            first.WaitForExit();
        }
        // once the first is gone the folder is free again
        Assert.Equal(0, Run("--headless", "--frames", "3", "--data-dir", dir).Code);
    }
}
