namespace CubeAscent.Engine;

/// <summary>Where an action acts: in the menus (and the panels over a level), while playing, or in both.</summary>
public enum ControlContext
{
    Menus,
    Play,
    Everywhere,
}

/// <summary>One action the player can bind: its keys and gamepad buttons, and the defaults it comes back to.</summary>
public sealed class ControlAction
{
    internal ControlAction(string id, string label, ControlContext context, string[] keys, string[] buttons)
    {
        Id = id;
        Context = context;
        Label = label;
        DefaultKeys = keys;
        DefaultButtons = buttons;
        Keys = keys.ToList();
        Buttons = buttons.ToList();
    }

    public string Id { get; }
    /// <summary>Where it acts: two actions of one context (or one acting everywhere) never share a key.</summary>
    public ControlContext Context { get; }
    /// <summary>How the controls panel names it.</summary>
    public string Label { get; }
    public IReadOnlyList<string> DefaultKeys { get; }
    public IReadOnlyList<string> DefaultButtons { get; }
    public List<string> Keys { get; }
    public List<string> Buttons { get; }

    /// <summary>The first key and button as the HUD shows them ("Enter / A").</summary>
    public string Hint => Keys.Count > 0 && Buttons.Count > 0
        ? InputNames.KeyLabel(Keys[0]) + " / " + InputNames.PadLabel(Buttons[0])
        : Keys.Count > 0 ? InputNames.KeyLabel(Keys[0]) : Buttons.Count > 0 ? InputNames.PadLabel(Buttons[0]) : "";
}

/// <summary>
/// The actions the keyboard and the gamepad drive, each bound to keys and buttons. The interface's own
/// actions (moving the focus, pressing, going back) are defined here; the game defines its own. An action
/// is pressed in a frame when one of its keys or buttons went down in it.
/// </summary>
public sealed class Controls
{
    public const string Up = "ui_up";
    public const string Down = "ui_down";
    public const string Left = "ui_left";
    public const string Right = "ui_right";
    public const string Next = "ui_next";
    public const string Confirm = "confirm";
    public const string Back = "back";

    readonly InputState _input;
    readonly List<ControlAction> _actions = new();
    readonly Dictionary<string, ControlAction> _byId = new(StringComparer.Ordinal);

    internal Controls(InputState input)
    {
        _input = input;
        Define(Up, "Move up", ControlContext.Menus, ["up", "w"], ["dpad_up"]);
        Define(Down, "Move down", ControlContext.Menus, ["down", "s"], ["dpad_down"]);
        Define(Left, "Move left", ControlContext.Menus, ["left", "a"], ["dpad_left"]);
        Define(Right, "Move right", ControlContext.Menus, ["right", "d"], ["dpad_right"]);
        Define(Next, "Next control", ControlContext.Menus, ["tab"], []);
        Define(Confirm, "Press", ControlContext.Menus, ["enter", "space", "kp_enter"], ["a"]);
        Define(Back, "Back / pause", ControlContext.Everywhere, ["escape"], ["b", "start"]);
    }

    public IReadOnlyList<ControlAction> Actions => _actions;

    public ControlAction? Find(string id) => _byId.GetValueOrDefault(id);

    /// <summary>Defines an action (once: a second definition keeps the first and its bindings).</summary>
    public ControlAction Define(string id, string label, ControlContext context, string[] keys, string[] buttons)
    {
        if (_byId.TryGetValue(id, out var known)) return known;
        var action = new ControlAction(id, label, context, keys, buttons);
        _actions.Add(action);
        _byId[id] = action;
        return action;
    }

    /// <summary>One of the action's keys or buttons went down in this frame.</summary>
    public bool Pressed(string id)
    {
        if (!_byId.TryGetValue(id, out var a) || !_input.AnyKeyDown) return false;
        for (var i = 0; i < a.Keys.Count; i++)
            if (_input.KeyDown(a.Keys[i])) return true;
        for (var i = 0; i < a.Buttons.Count; i++)
            if (_input.PadButtonDown(a.Buttons[i])) return true;
        return false;
    }

    /// <summary>One of the action's keys or buttons is held.</summary>
    public bool Held(string id)
    {
        if (!_byId.TryGetValue(id, out var a)) return false;
        for (var i = 0; i < a.Keys.Count; i++)
            if (_input.KeyHeld(a.Keys[i])) return true;
        for (var i = 0; i < a.Buttons.Count; i++)
            if (_input.PadButtonHeld(a.Buttons[i])) return true;
        return false;
    }
}
