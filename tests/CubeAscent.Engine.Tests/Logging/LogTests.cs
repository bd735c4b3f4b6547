/*
 * Tests the log in memory, through its Written event and in its file. Some tests use a Log alone;
 * others run behaviours in a Runtime to see how it logs failures, formats numbers and shortens
 * lines that come back frame after frame. Where a file is checked, the Log or Runtime is disposed
 * before the file is read. EveryFrame supplies the repeated lines by logging its texts for a set
 * number of frames.
 */
using System.Globalization;
using System.Text.RegularExpressions;

namespace CubeAscent.Engine.Tests.Logging;

public class LogTests
{
    [Fact]
    public void Lines_are_captured_exactly_and_counted_by_level()
    {
        var log = new Log();
        var heard = new List<LogLine>();
        log.Written += heard.Add;

        log.Info("Level 3 loaded");
        log.Warning("no banner");
        log.Error("Scene \"Level 99\" is not in the scene catalog; nothing was loaded");
        log.Info("saved");

        Assert.Equal(["Level 3 loaded", "saved"], log.Texts(LogLevel.Info));
        Assert.Equal(["no banner"], log.Texts(LogLevel.Warning));
        Assert.Equal([2, 1, 1], new[] { LogLevel.Info, LogLevel.Warning, LogLevel.Error }.Select(log.Count));
        // Listeners must get the same lines in the same order as the log keeps them.
        Assert.Equal(log.Lines, heard);
        Assert.Equal("[warning] no banner", log.Lines[1].ToString());
    }

    [Fact]
    public void Listener_that_throws_does_not_stop_the_frame_or_the_line()
    {
        using var rt = new Runtime();
        var events = new List<string>();
        rt.Catalog.Add("Level", _ => new GameObject(rt, "P").AddComponent(new Probe(events) { ThrowOn = "frame" }));
        rt.Scenes.Load("Level");
        // The probe fails in each frame call, and the listener then fails on the error line
        // written about it. Both lines must still be counted and both late calls must still run.
        rt.Log.Written += _ => throw new InvalidOperationException("overlay broke");

        rt.RunFrames(2, 1f / 60f);

        Assert.Equal(2, rt.Log.Count(LogLevel.Error));
        Assert.Equal(2, events.Count(e => e == "P:late"));
    }

    [Fact]
    public void A_full_log_file_moves_aside_once_and_writing_goes_on_in_a_fresh_one()
    {
        using var dir = new TempDir();
        var path = dir.File("logs/cubeascent.log");
        // A line takes roughly 45 bytes with its stamp, so 100 lines cannot fit into one file of
        // 2,000 bytes and the file has to be moved aside on the way.
        using (var log = new Log { MaxFileBytes = 2_000 })
        {
            log.OpenFile(path);
            for (var i = 0; i < 100; i++) log.Info($"height line {i}");
        }

        var aside = File.ReadAllLines(path + ".1");
        var current = File.ReadAllLines(path);
        // The live file must stay below the limit, while the one set aside gets 100 bytes of room
        // for a last line that crosses it.
        Assert.True(new FileInfo(path).Length < 2_000 && new FileInfo(path + ".1").Length < 2_100);
        // nothing of the newest lines is lost: the last one is in the live file
        Assert.EndsWith("height line 99", current[^1]);
        Assert.NotEmpty(aside);
    }

    /// <summary>
    /// Each of these cultures would alter a stamp formatted with it: Finnish puts points between
    /// hours and minutes, Thai counts years 543 ahead, and Saudi Arabic uses an Islamic calendar.
    /// </summary>
    [Theory]
    [InlineData("fi-FI")]
    [InlineData("th-TH")]
    [InlineData("ar-SA")]
    public void File_lines_carry_a_fixed_format_stamp_whatever_the_machine_language(string culture)
    {
        using var dir = new TempDir();
        var path = dir.File("logs/cubeascent.log");
        using (new CultureScope(culture))
        using (var log = new Log())
        {
            log.OpenFile(path);
            log.Warning("slow frame");
        }

        var line = Assert.Single(File.ReadAllLines(path));
        var match = Regex.Match(line, @"^(\d{4})-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z \[warning\] slow frame$");
        Assert.True(match.Success, line);
        // The pattern accepts any four digits, so the range is what catches a year from another
        // calendar. The year before is allowed in case the year turns between writing and
        // checking.
        Assert.InRange(int.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture), DateTime.UtcNow.Year - 1, DateTime.UtcNow.Year);
    }

    [Fact]
    public void Numbers_game_code_writes_into_log_lines_use_a_point_and_the_machine_language_comes_back_afterwards()
    {
        // German writes 1.5 as 1,5, so a point in the logged text shows that callbacks run under a
        // different culture than the one set here.
        using var culture = new CultureScope("de-DE");
        var events = new List<string>();
        using (var rt = new Runtime())
        {
            rt.Catalog.Add("Level", _ => new GameObject(rt, "P").AddComponent(new Probe(events)
            {
                Do = (p, call) =>
                {
                    // Covers a call made while the scene loads and one made during a frame, since
                    // both run game code.
                    if (call is "create" or "frame") rt.Log.Info($"{call} speed {1.5f} at {new System.Numerics.Vector3(0.25f, 2, -1)}");
                },
            }));
            rt.Scenes.Load("Level");
            rt.Frame(1f / 60f);

            Assert.Equal(["create speed 1.5 at <0.25, 2, -1>", "frame speed 1.5 at <0.25, 2, -1>"], rt.Log.Texts(LogLevel.Info));
        }

        // Read after the runtime is disposed: the caller's culture must not stay changed.
        Assert.Equal("de-DE", CultureInfo.CurrentCulture.Name);
    }

    [Fact]
    public void Runtime_with_a_data_folder_writes_its_log_file_there()
    {
        using var dir = new TempDir();
        using (var rt = new Runtime(new RuntimeOptions { DataDir = dir.Path, LogToFile = true }))
            rt.Log.Error("Level 5.json: platforms[2].size must be positive");

        // A single line also shows that the runtime writes nothing of its own into the file in
        // this short life.
        var line = Assert.Single(File.ReadAllLines(dir.File("logs/cubeascent.log")));
        Assert.EndsWith("Z [error] Level 5.json: platforms[2].size must be positive", line);
    }

    sealed class EveryFrame(int frames, params string[] lines) : Behaviour
    {
        int _left = frames;

        protected override void OnFrame()
        {
            // The count is compared before it is lowered, so exactly the given number of frames
            // get through: with 1, the first call sees 1 and logs, the second sees 0 and returns.
            if (_left-- <= 0) return;
            foreach (var line in lines) Log.Info(line);
        }
    }

    [Fact]
    public void A_line_repeated_frame_after_frame_is_written_once_then_its_count_when_the_run_ends()
    {
        using var rt = new Runtime();
        rt.Catalog.Add("Level", _ =>
        {
            new GameObject(rt, "Label").AddComponent(new EveryFrame(5, "player instan 1", "Player 1(Clone)"));
            // The same text twice within one frame is no run over frames, so both lines are
            // expected in the log.
            new GameObject(rt, "Once").AddComponent(new EveryFrame(1, "twice", "twice"));
        });
        rt.Scenes.Load("Level");
        var heard = new List<string>();
        rt.Log.Written += l => heard.Add(l.Text);

        rt.RunFrames(4, 1f / 60f);
        // After four frames the run is still going, so its repeats are held back and no count has
        // been written yet.
        Assert.Equal(["player instan 1", "Player 1(Clone)", "twice", "twice"], rt.Log.Texts(LogLevel.Info));
        // Frame 5 is the last to log. Frame 6 passes without the lines, which ends the run: five
        // times in all, so once in full and "4 more times".
        rt.RunFrames(3, 1f / 60f);

        string[] expected =
        [
            "player instan 1", "Player 1(Clone)", "twice", "twice",
            "Player 1(Clone) (repeated 4 more times, frame after frame)",
            "player instan 1 (repeated 4 more times, frame after frame)",
        ];
        Assert.Equal(expected, rt.Log.Texts(LogLevel.Info));
        Assert.Equal(expected, heard);
        // Five frames of two lines and the two "twice" lines make 12, so repeats held back are
        // counted and the two summary lines are not.
        Assert.Equal(12, rt.Log.Count(LogLevel.Info));

        // a line coming back after a gap starts a new run
        rt.Scenes.Load("Level");
        rt.Frame(1f / 60f);
        Assert.Equal(["player instan 1", "Player 1(Clone)", "twice", "twice"], rt.Log.Texts(LogLevel.Info).TakeLast(4));
    }
}
