using CubeAscent.Engine;

namespace CubeAscent.Game.Services;

/// <summary>
/// The settings' controls panel: every action with its key and gamepad button. Pressing a key's or a
/// button's box waits for the next key or button (Escape cancels) and binds it, unless another action
/// acting in the same place has it (said in the panel's message line). Bindings are stored in the
/// preferences at once; "Restore defaults" puts back the shipped ones.
/// </summary>
public sealed class ControlsPanel : Behaviour
{
    public const string PrefKey = "controlBindings";

    public readonly List<(string Action, Label Key, Label Button)> rows = new();
    public Label? message;

    string? _capturing;
    bool _captureButton;
    long _captureFrame;

    /// <summary>The stored bindings taken into the runtime's controls, and every later change stored.</summary>
    public static void Apply(Runtime runtime)
    {
        var controls = runtime.Controls;
        foreach (var problem in controls.Load(runtime.Prefs.GetString(PrefKey)))
            runtime.Log.Warning("stored control bindings: " + problem);
        controls.Changed += () =>
        {
            runtime.Prefs.SetString(PrefKey, controls.Save());
            runtime.Prefs.Save();
        };
    }

    protected override void OnEnable() => Refresh();

    protected override void OnDisable() => StopCapture();

    /// <summary>Bound to an action's key box (button: false) or gamepad box (button: true).</summary>
    public void Capture(string action, bool button)
    {
        var a = Runtime.Controls.Find(action);
        if (a is null) return;
        _capturing = action;
        _captureButton = button;
        _captureFrame = Time.FrameCount;
        Runtime.Controls.Capturing = true;
        Say(button ? $"Press a gamepad button for \"{a.Label}\" (Escape cancels)" : $"Press a key for \"{a.Label}\" (Escape cancels)");
    }

    public void RestoreDefaults()
    {
        StopCapture();
        Runtime.Controls.RestoreDefaults();
        Refresh();
        Say("Every control is back to its default");
    }

    protected override void OnFrame()
    {
        // the key that pressed the box went down in the frame the wait began: it is not the new binding
        if (_capturing is not { } action || Time.FrameCount <= _captureFrame) return;
        if (Input.KeyDown("escape"))
        {
            StopCapture();
            Say("");
            return;
        }
        var names = _captureButton ? InputNames.PadButtons : InputNames.Keys;
        foreach (var name in names)
        {
            if (!(_captureButton ? Input.PadButtonDown(name) : Input.KeyDown(name))) continue;
            var controls = Runtime.Controls;
            var why = _captureButton ? controls.RebindButton(action, name) : controls.RebindKey(action, name);
            StopCapture();
            Refresh();
            Say(why ?? $"\"{controls.Find(action)!.Label}\": {(_captureButton ? InputNames.PadLabel(name) : InputNames.KeyLabel(name))}");
            return;
        }
    }

    void StopCapture()
    {
        _capturing = null;
        Runtime.Controls.Capturing = false;
    }

    void Say(string text)
    {
        if (message.Exists()) message.Text = text;
    }

    static string Shown(List<string> labels, int room) =>
        labels.Count == 0 ? "-" : labels.Count > 1 && labels[0].Length + 2 + labels[1].Length <= room ? labels[0] + ", " + labels[1] : labels[0];

    public void Refresh()
    {
        foreach (var (id, key, button) in rows)
        {
            var a = Runtime.Controls.Find(id);
            if (a is null) continue;
            // the first two while they fit the box at a readable size, else the first (the rest still work)
            key.Text = Shown(a.Keys.Select(InputNames.KeyLabel).ToList(), 14);
            button.Text = Shown(a.Buttons.Select(InputNames.PadLabel).ToList(), 12);
        }
    }
}
