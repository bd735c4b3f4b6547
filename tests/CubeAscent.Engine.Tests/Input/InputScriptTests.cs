/*
 * Tests JSON input scripts from text to input state. InputScript.Parse turns the text into events
 * ordered by frame, ScriptedInput hands them to an InputState when that frame is polled, and two
 * watcher behaviours write down what game code then sees, one line per frame. The other tests
 * cover what Parse and Load refuse: each bad script must give one InputScriptException whose
 * message names the script, mostly with a line, and stays short even for huge values.
 */
using System.Numerics;

namespace CubeAscent.Engine.Tests.Input;

public class InputScriptTests
{
    /// <summary>
    /// The events are deliberately out of frame order, and frame 2 holds both the start and a move
    /// of finger 1. The up in frame 6 and the ended touch in frame 4 carry no position, so the last
    /// known one has to stay.
    /// </summary>
    const string Script = """
        [
          {"frame": 3, "pointer": "down", "x": 540, "y": 400},
          {"frame": 4, "pointer": "move", "x": 540, "y": 300},
          {"frame": 6, "pointer": "up"},
          {"frame": 2, "touch": "began", "id": 1, "x": 100, "y": 900},
          {"frame": 2, "touch": "moved", "id": 1, "x": 120, "y": 900},
          {"frame": 4, "touch": "ended", "id": 1},
          {"frame": 2, "tilt": 0.5},
          {"frame": 5, "key": "back"}
        ]
        """;

    sealed class Watcher : Behaviour
    {
        public readonly List<string> Seen = new();

        protected override void OnFrame()
        {
            var i = Input;
            var touches = string.Join(",", i.Touches.Select(t => $"{t.Id}:{t.Phase}@{t.Position.X}"));
            // One string per frame puts held state, one-frame edges and positions side by side, so
            // an event that arrives a frame early or late changes the comparison.
            Seen.Add($"{Time.FrameCount} held={i.PointerHeld} down={i.PointerDown} up={i.PointerUp} at={i.PointerPosition.X},{i.PointerPosition.Y} tilt={i.Acceleration.X} back={i.BackPressed} touches=[{touches}]");
        }
    }

    [Fact]
    public void Script_events_arrive_in_the_frames_they_are_stamped_with()
    {
        using var rt = new Runtime();
        Watcher? w = null;
        rt.Catalog.Add("Test", _ => w = new GameObject(rt, "Watcher").AddComponent<Watcher>());
        rt.Scenes.Load("Test");
        // The source is set before the first frame runs, so script frame 1 is the runtime's frame
        // 1.
        rt.InputSource = new ScriptedInput(InputScript.Parse(Script));
        rt.RunFrames(7);
        // Finger 1 begins at 100 and moves to 120 within frame 2, which reads as Began at 120: the
        // new position is taken but the phase is not overwritten by Moved. With no event in frame
        // 3 it becomes Stationary, and after Ended in frame 4 it is gone in frame 5. Tilt keeps
        // its 0.5 until another event changes it, while back lasts one frame.
        Assert.Equal(new[]
        {
            "1 held=False down=False up=False at=0,0 tilt=0 back=False touches=[]",
            "2 held=False down=False up=False at=0,0 tilt=0.5 back=False touches=[1:Began@120]",
            "3 held=True down=True up=False at=540,400 tilt=0.5 back=False touches=[1:Stationary@120]",
            "4 held=True down=False up=False at=540,300 tilt=0.5 back=False touches=[1:Ended@120]",
            "5 held=True down=False up=False at=540,300 tilt=0.5 back=True touches=[]",
            "6 held=False down=False up=True at=540,300 tilt=0.5 back=False touches=[]",
            "7 held=False down=False up=False at=540,300 tilt=0.5 back=False touches=[]",
        }, w!.Seen);
    }

    sealed class KeyWatcher : Behaviour
    {
        public readonly List<string> Seen = new();

        protected override void OnFrame()
        {
            var i = Input;
            // Each key or button is written as held/down/up, so True/False/False means still held
            // but not pressed in this frame.
            Seen.Add($"{Time.FrameCount} enter={i.KeyHeld("enter")}/{i.KeyDown("enter")}/{i.KeyUp("enter")} a={i.PadButtonHeld("a")}/{i.PadButtonDown("a")}/{i.PadButtonUp("a")} x={i.PadAxis("left_x")} back={i.BackPressed}");
        }
    }

    [Fact]
    public void Keys_and_gamepad_events_hold_until_let_go_and_escape_or_the_pads_back_buttons_are_the_back_key()
    {
        using var rt = new Runtime();
        KeyWatcher? w = null;
        rt.Catalog.Add("Test", _ => w = new GameObject(rt, "Watcher").AddComponent<KeyWatcher>());
        rt.Scenes.Load("Test");
        // Enter gets a second down in frame 3 without an up between, as a key repeat would send
        // it. Button b stays down from frame 7 on, so the back press of frame 8 has to come from
        // the "back" key event, which takes no state.
        rt.InputSource = new ScriptedInput(InputScript.Parse("""
            [
              {"frame": 2, "key": "enter", "state": "down"},
              {"frame": 3, "key": "enter", "state": "down"},
              {"frame": 4, "key": "enter", "state": "up"},
              {"frame": 2, "pad": "button", "button": "a", "state": "down"},
              {"frame": 3, "pad": "button", "button": "a", "state": "up"},
              {"frame": 3, "pad": "axis", "axis": "left_x", "value": -0.25},
              {"frame": 5, "key": "escape", "state": "down"},
              {"frame": 6, "key": "escape", "state": "up"},
              {"frame": 7, "pad": "button", "button": "b", "state": "down"},
              {"frame": 8, "key": "back"}
            ]
            """));
        rt.RunFrames(8);
        // The repeated down in frame 3 leaves enter at True/False/False: held, but not a new
        // press. Back is true in the frame escape or b goes down and false when escape is let go
        // in frame 6. The axis keeps -0.25 because no later event moves it.
        Assert.Equal(new[]
        {
            "1 enter=False/False/False a=False/False/False x=0 back=False",
            "2 enter=True/True/False a=True/True/False x=0 back=False",
            "3 enter=True/False/False a=False/False/True x=-0.25 back=False",
            "4 enter=False/False/True a=False/False/False x=-0.25 back=False",
            "5 enter=False/False/False a=False/False/False x=-0.25 back=True",
            "6 enter=False/False/False a=False/False/False x=-0.25 back=False",
            "7 enter=False/False/False a=False/False/False x=-0.25 back=True",
            "8 enter=False/False/False a=False/False/False x=-0.25 back=True",
        }, w!.Seen);
    }

    [Fact]
    public void Every_key_name_is_taken_by_a_script_and_rebound_back_follows_its_new_key()
    {
        // One down event is built for each name in InputNames.Keys, so a name added there but
        // unknown to the parser makes Parse throw here.
        var json = "[" + string.Join(",", InputNames.Keys.Select(k => $"{{\"frame\": 1, \"key\": \"{k}\", \"state\": \"down\"}}")) + "]";
        Assert.Equal(InputNames.Keys.Count, InputScript.Parse(json).Count(e => e.Kind == InputEventKind.KeyDown));

        using var rt = new Runtime();
        var back = rt.Controls.Find(Controls.Back)!;
        // The key list is edited directly, without RebindKey and its check for clashes. Clearing
        // it first matters: with escape still in the list, frame 1 would report a back press.
        back.Keys.Clear();
        back.Keys.Add("q");
        rt.InputSource = new ScriptedInput(InputScript.Parse("""
            [{"frame": 1, "key": "escape", "state": "down"}, {"frame": 2, "key": "q", "state": "down"}]
            """));
        rt.Frame(1 / 60f);
        Assert.False(rt.Input.BackPressed);
        rt.Frame(1 / 60f);
        Assert.True(rt.Input.BackPressed);
    }

    [Theory]
    [InlineData("[\n  {\"frame\": 1, \"pointer\": \"down\", \"x\": 1, \"y\": 2},\n  {\"frame\": 2, \"pointer\": \"press\", \"x\": 1, \"y\": 2}\n]", 3, "unknown pointer event \"press\"")]
    [InlineData("[\n  {\"frame\": 1, \"pointer\": \"down\"}\n]", 2, "pointer \"down\" needs \"x\" and \"y\"")]
    [InlineData("[\n  {\"pointer\": \"up\"}\n]", 2, "no \"frame\"")]
    [InlineData("[\n  {\"frame\": -1, \"key\": \"back\"}\n]", 2, "\"frame\" must be a whole number 0 or more")]
    [InlineData("[\n  {\"frame\": 1.5, \"key\": \"back\"}\n]", 2, "\"frame\" must be a whole number")]
    [InlineData("[\n\n  {\"frame\": 1, \"touch\": \"began\", \"x\": 1, \"y\": 2}\n]", 3, "needs an \"id\"")]
    [InlineData("[\n  {\"frame\": 1, \"tilt\": 2}\n]", 2, "between -1 and 1")]
    [InlineData("[\n  {\"frame\": 1, \"tilt\": 0.1, \"key\": \"back\"}\n]", 2, "exactly one of")]
    [InlineData("[\n  {\"frame\": 1, \"key\": \"homepage\", \"state\": \"down\"}\n]", 2, "unknown key \"homepage\"")]
    [InlineData("[\n  {\"frame\": 1, \"key\": \"home\"}\n]", 2, "key \"home\" needs a \"state\"")]
    [InlineData("[\n  {\"frame\": 1, \"key\": \"enter\", \"state\": \"pressed\"}\n]", 2, "unknown state \"pressed\" of key \"enter\"")]
    [InlineData("[\n  {\"frame\": 1, \"tilt\": 0.5, \"state\": \"down\"}\n]", 2, "\"state\" belongs to key and gamepad button events")]
    [InlineData("[\n  {\"frame\": 1, \"pad\": \"button\", \"button\": \"z\", \"state\": \"down\"}\n]", 2, "unknown gamepad button \"z\"")]
    [InlineData("[\n  {\"frame\": 1, \"pad\": \"button\", \"state\": \"down\"}\n]", 2, "pad \"button\" needs a \"button\"")]
    [InlineData("[\n  {\"frame\": 1, \"pad\": \"axis\", \"axis\": \"left_x\"}\n]", 2, "needs an \"axis\" and a \"value\"")]
    [InlineData("[\n  {\"frame\": 1, \"pad\": \"axis\", \"axis\": \"left_trigger\", \"value\": -0.5}\n]", 2, "between 0 and 1")]
    [InlineData("[\n  {\"frame\": 1, \"pad\": \"axis\", \"axis\": \"left_x\", \"value\": 1, \"state\": \"up\"}\n]", 2, "\"state\" belongs to key")]
    [InlineData("[\n  {\"frame\": 1, \"pad\": \"wheel\"}\n]", 2, "unknown gamepad event \"wheel\"")]
    [InlineData("[\n  {\"frame\": 1, \"key\": \"a\", \"state\": \"down\", \"axis\": \"left_x\"}\n]", 2, "belong to gamepad events")]
    [InlineData("[\n  {\"frame\": 1, \"key\": \"back\", \"when\": 3}\n]", 2, "unknown field \"when\"")]
    [InlineData("[\n  {\"frame\": 1, \"pointer\": \"down\", \"x\": 1, \"y\": 2}\n  {\"frame\": 2, \"pointer\": \"up\"}\n]", 3, "not valid JSON")]
    [InlineData("{\"frame\": 1}", 1, "must be a JSON list")]
    [InlineData("[\n  3\n]", 2, "each event must be an object")]
    [InlineData("[\n  {\"frame\": 1, \"key\": \"back\"}\n", 3, "not valid JSON")]
    public void Malformed_script_gives_one_error_naming_the_line(string json, int line, string message)
    {
        var e = Assert.Throws<InputScriptException>(() => InputScript.Parse(json, "moves.json"));
        // The name handed to Parse is used only in the message; no file called moves.json is
        // opened.
        Assert.StartsWith($"input script moves.json, line {line}: ", e.Message);
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void A_long_script_names_the_line_of_a_late_error_and_quotes_only_the_start_of_a_huge_value()
    {
        var events = string.Join(",\n", Enumerable.Range(1, 20000).Select(i => $"  {{\"frame\": {i}, \"tilt\": 0.25}}"));
        var huge = new string('z', 100_000);
        var json = $"[\n{events},\n  {{\"frame\": 20001, \"pointer\": \"{huge}\", \"x\": 1, \"y\": 2}}\n]";

        var e = Assert.Throws<InputScriptException>(() => InputScript.Parse(json, "long.json"));

        Assert.StartsWith("input script long.json, line 20002: unknown pointer event \"zzzz", e.Message);
        // The value alone has 100,000 characters, so a message under 200 proves it was cut; the
        // full length is given as a number instead.
        Assert.True(e.Message.Length < 200, $"the message is {e.Message.Length} characters long");
        Assert.Contains("(100000 characters)", e.Message);

        // The same limit has to hold for a value of the wrong type: here tilt is a list of 50,000
        // numbers where one number belongs.
        var bad = Assert.Throws<InputScriptException>(() => InputScript.Parse($"[{{\"frame\": 1, \"tilt\": [{string.Join(",", Enumerable.Repeat(1, 50_000))}]}}]"));
        Assert.True(bad.Message.Length < 200, $"the message is {bad.Message.Length} characters long");
    }

    [Fact]
    public void Missing_script_file_is_a_clear_error()
    {
        // The new Guid in the name makes sure that no such file exists. Load must report the
        // failed read as an InputScriptException rather than let the file system's own exception
        // through.
        var path = Path.Combine(Path.GetTempPath(), $"no-such-script-{Guid.NewGuid():N}.json");
        var e = Assert.Throws<InputScriptException>(() => InputScript.Load(path));
        Assert.StartsWith($"input script {path}: cannot be read", e.Message);
    }

    [Fact]
    public void Same_frame_events_keep_file_order_and_early_stamps_are_not_lost()
    {
        // Sorting by frame moves the frame 0 event to the front, but the two events of frame 2
        // must keep their order, up before down. A sort that swapped them would end with the
        // pointer released at 5,5 instead of held at 9,9.
        var events = InputScript.Parse("""[{"frame": 2, "pointer": "up", "x": 5, "y": 5}, {"frame": 0, "pointer": "down", "x": 1, "y": 1}, {"frame": 2, "pointer": "down", "x": 9, "y": 9}]""");
        Assert.Equal(new[] { InputEventKind.PointerDown, InputEventKind.PointerUp, InputEventKind.PointerDown }, events.Select(e => e.Kind));
        var input = new InputState();
        var source = new ScriptedInput(events);
        // Polling starts at frame 1, so the event stamped 0 is already late; it is delivered with
        // the first poll instead of being skipped.
        source.Poll(input, 1);
        Assert.True(input.PointerDown);
        source.Poll(input, 2);
        Assert.True(input.PointerHeld);
        Assert.Equal(new Vector2(9, 9), input.PointerPosition);
        // Nothing is left over, which shows that the late event and both events of frame 2 were
        // handed out.
        Assert.Equal(0, source.Remaining);
    }

    /// <summary>A script that is not UTF-8 is one line naming the byte; a byte-order mark is taken; a file past the size limit, or one that never ends, is refused without reading it all.</summary>
    [Fact]
    public void Bad_bytes_a_byte_order_mark_and_endless_files_are_each_one_clear_line()
    {
        var notUtf8 = Assert.Throws<InputScriptException>(() => InputScript.Parse("[\n{\"frame\": 1, \"key\": \""u8.ToArray().Concat(new byte[] { 0xC3, 0x28 }).Concat("\"}]"u8.ToArray()).ToArray(), "bad.json"));
        Assert.Equal("input script bad.json, line 2: not UTF-8 text (byte 24 is 0xC3); an input script is JSON written as UTF-8", notUtf8.Message);

        var withMark = new byte[] { 0xEF, 0xBB, 0xBF }.Concat(System.Text.Encoding.UTF8.GetBytes(Script)).ToArray();
        Assert.Equal(InputScript.Parse(Script).Count, InputScript.Parse(withMark, "bom.json").Count);

        using var dir = new TempDir();
        var big = Path.Combine(dir.Path, "big.json");
        // One byte past the limit is the smallest file that must be refused. Its content is no
        // JSON either, so the expected message also shows that size is judged before parsing.
        File.WriteAllBytes(big, new byte[InputScript.MaxBytes + 1]);
        Assert.Equal($"input script {big}: larger than 16 MiB, too large to be an input script", Assert.Throws<InputScriptException>(() => InputScript.Load(big)).Message);
        // This device never runs out of bytes, so the limit has to stop the reading itself;
        // waiting for the end of the file would never finish.
        Assert.Equal("input script /dev/zero: larger than 16 MiB, too large to be an input script", Assert.Throws<InputScriptException>(() => InputScript.Load("/dev/zero")).Message);
        // A folder exists but cannot be read as a file, and it must give the same kind of error as
        // a missing file.
        Assert.StartsWith($"input script {dir.Path}: cannot be read (", Assert.Throws<InputScriptException>(() => InputScript.Load(dir.Path)).Message);
    }
}
