/*
 * Checks that RecordingInput, wrapped around another input source, notes what passes through so
 * that it can be replayed with the same result. The first test polls a made-up device through the
 * recorder, writes the recorded events out as a script, parses them again and compares the two
 * input states frame by frame as text. The second restarts a recording midway. In both, BeginFrame
 * must come before Poll in each frame, because it ends the one-frame states of the frame before.
 */
using System.Numerics;

namespace CubeAscent.Engine.Tests.Input;

public class RecordingInputTests
{
    /// <summary>
    /// Names the keys and buttons that are held or changed in this frame and leaves out idle ones,
    /// which keeps a failed comparison readable. Each is followed by its held, down and up flags in
    /// that order.
    /// </summary>
    static string State(InputState s) => string.Join(" ", new[]
    {
        $"pointer {s.PointerHeld} {s.PointerDown} {s.PointerUp} {s.PointerPosition}",
        "touches " + string.Join(",", s.Touches.Select(t => $"{t.Id}:{t.Phase}@{t.Position}")),
        $"tilt {s.Acceleration.X} back {s.BackPressed} focus {s.FocusReport}",
        "keys " + string.Join(",", InputNames.Keys.Where(k => s.KeyHeld(k) || s.KeyDown(k) || s.KeyUp(k)).Select(k => $"{k}:{s.KeyHeld(k)}{s.KeyDown(k)}{s.KeyUp(k)}")),
        "buttons " + string.Join(",", InputNames.PadButtons.Where(b => s.PadButtonHeld(b) || s.PadButtonDown(b) || s.PadButtonUp(b)).Select(b => $"{b}:{s.PadButtonHeld(b)}{s.PadButtonDown(b)}{s.PadButtonUp(b)}")),
        "axes " + string.Join(",", InputNames.PadAxes.Select(a => s.PadAxis(a))),
    });

    /// <summary>
    /// What a device hands the runtime, frame by frame, recorded and played back as a script, gives the
    /// same input state in every frame: presses and releases within one frame (either way round), fingers
    /// that begin and end together, keys, buttons, axes, tilt, the back key and the window's focus.
    /// </summary>
    [Fact]
    public void Recorded_input_played_back_gives_the_same_state_every_frame()
    {
        // Only the six listed pointer and touch kinds get a position; the others, TouchCanceled
        // among them, get null. The value goes into both Tilt and Value, so one helper serves
        // tilt, axis and focus events.
        static InputEvent E(long f, InputEventKind k, float x = 0, float y = 0, int id = 0, string? name = null, float value = 0) =>
            new(f, k, k is InputEventKind.PointerDown or InputEventKind.PointerMove or InputEventKind.PointerUp or InputEventKind.TouchBegan
                or InputEventKind.TouchMoved or InputEventKind.TouchEnded ? new Vector2(x, y) : null, id, Tilt: value, Name: name, Value: value);
        // The order within a frame is the point of these events. Frame 3 releases the pointer and
        // presses it again, frame 4 does the opposite with enter, and finger 2 begins and ends in
        // that same frame. Frame 8 repeats the tilt of frame 5 unchanged.
        var device = new List<InputEvent>
        {
            E(1, InputEventKind.PointerDown, 10, 20), E(1, InputEventKind.PointerMove, 15, 25), E(1, InputEventKind.TouchBegan, 10, 20),
            E(2, InputEventKind.PointerMove, 30, 40), E(2, InputEventKind.TouchMoved, 30, 40),
            E(3, InputEventKind.PointerUp, 31, 41), E(3, InputEventKind.PointerDown, 50, 60), E(3, InputEventKind.TouchEnded, 31, 41),
            E(4, InputEventKind.TouchBegan, 5, 5, id: 2), E(4, InputEventKind.TouchEnded, 6, 6, id: 2), E(4, InputEventKind.KeyDown, name: "enter"), E(4, InputEventKind.KeyUp, name: "enter"),
            E(5, InputEventKind.Tilt, value: 0.25f), E(5, InputEventKind.PadAxis, name: "left_x", value: -0.5f), E(5, InputEventKind.KeyDown, name: "a"),
            E(5, InputEventKind.PadButtonDown, name: "a"), E(5, InputEventKind.TouchBegan, 1, 1, id: 3),
            E(6, InputEventKind.Focus, value: 0), E(6, InputEventKind.PadButtonUp, name: "a"), E(6, InputEventKind.PadButtonDown, name: "a"), E(6, InputEventKind.TouchCanceled, id: 3),
            E(7, InputEventKind.KeyUp, name: "a"), E(7, InputEventKind.KeyDown, name: "a"), E(7, InputEventKind.Back), E(7, InputEventKind.PointerUp, 50, 60),
            E(8, InputEventKind.Focus, value: 1), E(8, InputEventKind.Tilt, value: 0.25f), E(8, InputEventKind.PadAxis, name: "left_x", value: 0),
        };
        var recorder = new RecordingInput(new ScriptedInput(device));
        var live = new InputState();
        var states = new List<string>();
        // Nine frames are polled though the last event is in frame 8, so the frame in which
        // one-frame states fall away is compared too.
        for (var f = 1; f <= 9; f++)
        {
            live.BeginFrame();
            recorder.Poll(live, f);
            states.Add(State(live));
        }

        // written as a script and read back, as a replay file carries it
        var script = InputScript.Parse(InputScript.Format(recorder.Events), "recorded");
        var replayed = new InputState();
        var playback = new ScriptedInput(script);
        for (var f = 1; f <= 9; f++)
        {
            replayed.BeginFrame();
            playback.Poll(replayed, f);
            Assert.Equal(states[f - 1], State(replayed));
        }
        // The list counts from 0, so states[5] is frame 6, where focus is lost. These two checks
        // guard against both runs agreeing only because neither saw the event.
        Assert.Contains("focus False", states[5]);
        // Frame 4 has enter down and up together: no longer held at the end of the frame, yet both
        // edges are reported.
        Assert.Contains("enter:FalseTrueTrue", states[3]);
    }

    [Fact]
    public void A_restarted_recording_counts_frames_from_the_restart_and_starts_from_nothing_held()
    {
        var recorder = new RecordingInput(new ScriptedInput([new InputEvent(3, InputEventKind.KeyDown, Name: "space"), new InputEvent(12, InputEventKind.KeyUp, Name: "space")]));
        var live = new InputState();
        for (var f = 1; f <= 12; f++)
        {
            // Restarting before frame 10 is polled makes 9 the new zero: frame 10 is recorded as
            // 1, and the release in frame 12 as 12 - 9 = 3.
            if (f == 10) recorder.Restart(9);
            live.BeginFrame();
            recorder.Poll(live, f);
        }
        // held since before the restart: down in the new recording's first frame, up in its third
        Assert.Equal("[{1, KeyDown, space}, {3, KeyUp, space}]", "[" + string.Join(", ", recorder.Events.Select(e => $"{{{e.Frame}, {e.Kind}, {e.Name}}}")) + "]");
    }
}
