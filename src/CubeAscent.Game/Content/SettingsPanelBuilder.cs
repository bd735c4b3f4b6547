using System.Numerics;
using CubeAscent.Engine;
using CubeAscent.Game.Services;

namespace CubeAscent.Game.Content;

/// <summary>
/// The settings and their controls: the five switches on the settings panel (music, effects, vibration,
/// controls on the left, the ghost of the best run), the single sound button of the start panel, and the two layouts of the power
/// controls in the in-game panel. The behaviours behind them live on the canvas, which is always active.
/// </summary>
public static class SettingsPanelBuilder
{
    public const string LeftControllerName = "LeftController";
    public const string RightControllerName = "RightController";

    static readonly Color Track = new(0.3f, 0.32f, 0.4f, 1f);
    static readonly Color OnColour = new(0.3f, 0.8f, 0.45f, 1f);

    public static void Build(Runtime runtime, GameObject canvas, GameObject settingsPanel, GameObject startPanel, Transform inGamePanel)
    {
        // seven rows between the title and the account's buttons (Delete account at -300)
        var music = Switch(runtime, settingsPanel.Transform, "MusicToggle", "Music", RowY(0));
        var sfx = Switch(runtime, settingsPanel.Transform, "SfxToggle", "Sound effects", RowY(1));
        var haptic = Switch(runtime, settingsPanel.Transform, "HapticToggle", "Vibration", RowY(2));
        var side = Switch(runtime, settingsPanel.Transform, "InvertToggle", "Controls on the left", RowY(3));
        var ghost = Switch(runtime, settingsPanel.Transform, "GhostToggle", "Ghost of best run", RowY(4));
        var motion = Switch(runtime, settingsPanel.Transform, "ReducedMotionToggle", "Reduced motion", RowY(5));

        canvas.AddComponent(new AudioManager { musicToggle = music, sfxToggle = sfx });
        canvas.AddComponent(new Settings { hapticToggle = haptic, ghostToggle = ghost });
        var access = canvas.AddComponent(new Accessibility { reducedMotionToggle = motion });
        access.textSizeLabel = Choice(runtime, settingsPanel.Transform, "TextSizeButton", "Text size", RowY(6), access.NextTextSize);

        var column = inGamePanel.Find(PowerIconsBuilder.GroupName);
        var left = Layout(runtime, inGamePanel, LeftControllerName, 0, column, active: false);
        var right = Layout(runtime, inGamePanel, RightControllerName, 1, column, active: true);
        canvas.AddComponent(new InvertingControllers { LeftController = left, RightController = right, invertToggle = side });

        BuildControlsPanel(runtime, settingsPanel);

        var on = SoundOn();
        var off = SoundOff();
        var button = new GameObject(runtime, "SoundButton", startPanel.Transform);
        var image = button.AddComponent(new Image { Sprite = on, Color = Color.White, PreserveAspect = true });
        image.PlaceAt(new Vector2(1, 1), new Vector2(-60, -60), new Vector2(150, 150));
        var sound = button.AddComponent(new SoundManager { soundOnIcon = on, soundOffIcon = off, soundButtonIcon = image });
        button.AddComponent<Button>().OnClick.AddListener(sound.ToggleSound);
    }

    /// <summary>
    /// The controls panel (a modal layer over the settings, opened by their "Controls" button): a row per
    /// action with its key box and gamepad box, a message line, "Restore defaults" and "Done".
    /// </summary>
    static void BuildControlsPanel(Runtime runtime, GameObject settingsPanel)
    {
        GameControls.Define(runtime.Controls);
        var panel = Ui.Panel(runtime, "ControlsPanel", settingsPanel.Transform, new Color(0.05f, 0.06f, 0.12f, 1f), active: false, modal: true);
        var logic = panel.AddComponent<ControlsPanel>();
        Ui.Button(runtime, "ControlsButton", settingsPanel.Transform, "Controls", new Vector2(0.5f, 0.5f), new Vector2(0, -660), new Vector2(600, 140),
            () => panel.SetActive(true));

        var top = new Vector2(0.5f, 1);
        Ui.Text(runtime, "Title", panel.Transform, "Controls", top, new Vector2(0, -85), new Vector2(900, 95), fontSize: 80);
        var heading = new Color(0.75f, 0.8f, 0.9f);
        Ui.Text(runtime, "KeyHeading", panel.Transform, "Key", top, new Vector2(KeyX, -182), new Vector2(KeyWidth, 42), fontSize: 38, colour: heading);
        Ui.Text(runtime, "PadHeading", panel.Transform, "Gamepad", top, new Vector2(PadX, -182), new Vector2(PadWidth, 42), fontSize: 38, colour: heading);
        var actions = runtime.Controls.Actions;
        const float rowHeight = 72, first = -226;
        for (var i = 0; i < actions.Count; i++)
        {
            var a = actions[i];
            var y = first - i * rowHeight;
            Ui.Text(runtime, a.Id + "Label", panel.Transform, a.Label, top, new Vector2(-325, y), new Vector2(390, rowHeight - 8), fontSize: 38)
                .Alignment = TextAnchor.MiddleLeft;
            var id = a.Id;
            var key = Ui.Button(runtime, a.Id + "Key", panel.Transform, "", top, new Vector2(KeyX, y), new Vector2(KeyWidth, rowHeight - 10),
                () => logic.Capture(id, button: false), fontSize: 38);
            var button = Ui.Button(runtime, a.Id + "Pad", panel.Transform, "", top, new Vector2(PadX, y), new Vector2(PadWidth, rowHeight - 10),
                () => logic.Capture(id, button: true), fontSize: 38);
            logic.rows.Add((id, key.GetComponentInChildren<Label>(includeInactive: true)!, button.GetComponentInChildren<Label>(includeInactive: true)!));
        }
        var bottom = new Vector2(0.5f, 0);
        logic.message = Ui.Text(runtime, "Message", panel.Transform, "", bottom, new Vector2(0, 236), new Vector2(1040, 80), fontSize: 38,
            colour: new Color(1f, 0.8f, 0.45f));
        Ui.Button(runtime, "RestoreDefaults", panel.Transform, "Restore defaults", bottom, new Vector2(-230, 110), new Vector2(420, 120), logic.RestoreDefaults, fontSize: 44);
        Ui.Button(runtime, "Done", panel.Transform, "Done", bottom, new Vector2(230, 110), new Vector2(420, 120), () => panel.SetActive(false), fontSize: 44)
            .FocusFirst = true;
    }

    const float RowHeight = 100, RowStep = 110, FirstRow = 480;

    static float RowY(int row) => FirstRow - row * RowStep;

    /// <summary>A row of the settings panel with its name on the left.</summary>
    static GameObject Row(Runtime runtime, Transform panel, string name, string caption, float y)
    {
        var row = new GameObject(runtime, name + "Row", panel);
        row.AddComponent(new Widget()).PlaceAt(new Vector2(0.5f, 0.5f), new Vector2(0, y), new Vector2(900, RowHeight));
        var label = new GameObject(runtime, "Label", row.Transform);
        label.AddComponent(new Label { Text = caption, FontSize = 60, Color = Color.White, Alignment = TextAnchor.MiddleLeft })
            .Place(new Vector2(0, 0), new Vector2(1, 1), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(-270, 0));
        return row;
    }

    /// <summary>A row with a button on the right showing the current choice (its label, returned), which a press moves on.</summary>
    static Label Choice(Runtime runtime, Transform panel, string name, string caption, float y, Action next)
    {
        var row = Row(runtime, panel, name, caption, y);
        var button = Ui.Button(runtime, name, row.Transform, "", new Vector2(1, 0.5f), Vector2.Zero, new Vector2(240, RowHeight - 10), next, fontSize: 52);
        return button.GetComponentInChildren<Label>(includeInactive: true)!;
    }

    // the controls panel's columns: the action's name from the left edge, then its key box and its gamepad box
    const float KeyX = 55, KeyWidth = 340, PadX = 380, PadWidth = 280;

    /// <summary>A row of the settings panel: its name on the left, a switch on the right showing ON in green or OFF.</summary>
    static Toggle Switch(Runtime runtime, Transform panel, string name, string caption, float y)
    {
        var row = Row(runtime, panel, name, caption, y);

        var obj = new GameObject(runtime, name, row.Transform);
        obj.AddComponent(new Image { Color = Track }).Place(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), Vector2.Zero, new Vector2(240, RowHeight - 10));
        var check = new GameObject(runtime, "Checkmark", obj.Transform);
        var fill = check.AddComponent(new Image { Color = OnColour, RaycastTarget = false });
        fill.Stretch();
        var state = new GameObject(runtime, "State", obj.Transform);
        var stateLabel = state.AddComponent(new Label { Text = "OFF", FontSize = 52, Color = Color.White });
        stateLabel.Stretch();
        var toggle = obj.AddComponent(new Toggle { Checkmark = fill });
        obj.AddComponent(new SwitchCaption { toggle = toggle, caption = stateLabel });
        return toggle;
    }

    static GameObject Layout(Runtime runtime, Transform inGamePanel, string name, float edge, Transform? column, bool active)
    {
        var layout = new GameObject(runtime, name, inGamePanel);
        layout.AddComponent(new Widget()).Stretch();
        layout.AddComponent(new ControlSide { edge = edge, column = column });
        layout.SetActive(active);
        return layout;
    }

    /// <summary>Paints the sound button's two pictures now (see <see cref="GameContent.Prepare"/>).</summary>
    internal static void Prepare()
    {
        SoundOn();
        SoundOff();
    }

    static Sprite SoundOn() => MadeOnce.Get("sound-on", () => Speaker(new Pictogram()).Arc(0.5f, 0.5f, 0.2f, 0.06f, -50, 50).Arc(0.5f, 0.5f, 0.34f, 0.06f, -50, 50).ToSprite("sound-on"));

    static Sprite SoundOff() => MadeOnce.Get("sound-off", () => Speaker(new Pictogram()).Line(0.62f, 0.36f, 0.86f, 0.64f, 0.06f).Line(0.86f, 0.36f, 0.62f, 0.64f, 0.06f).ToSprite("sound-off"));

    /// <summary>A speaker: a small box and its cone, facing right.</summary>
    static Pictogram Speaker(Pictogram p)
    {
        p.Box(0.24f, 0.5f, 0.14f, 0.24f, 0, 0.02f);
        for (var i = 0; i <= 10; i++)
        {
            // the cone widens from the box to the mouth
            var x = 0.3f + 0.016f * i;
            var h = 0.12f + 0.02f * i;
            p.Line(x, 0.5f - h, x, 0.5f + h, 0.03f);
        }
        return p;
    }
}
