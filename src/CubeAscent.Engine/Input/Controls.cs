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

    /// <summary>
    /// Set while the controls panel waits for the key or button to bind: no action acts (the key pressed is
    /// the new binding, not a move of the focus or a back).
    /// </summary>
    public bool Capturing { get; set; }

    /// <summary>Binds the action to this one key, unless an action acting in the same place has it; returns why not, or null.</summary>
    public string? RebindKey(string id, string key) => Rebind(id, key, button: false);

    /// <summary>Binds the action to this one gamepad button, unless an action acting in the same place has it; returns why not, or null.</summary>
    public string? RebindButton(string id, string button) => Rebind(id, button, button: true);

    string? Rebind(string id, string name, bool button)
    {
        if (!_byId.TryGetValue(id, out var action)) return $"there is no action \"{id}\"";
        if (button ? !InputNames.IsPadButton(name) : !InputNames.IsKey(name)) return $"\"{name}\" is no {(button ? "gamepad button" : "key")}";
        var label = button ? InputNames.PadLabel(name) : InputNames.KeyLabel(name);
        if (TakenBy(action, name, button) is { } other)
            return $"{label} already does \"{other.Label}\": choose another {(button ? "button" : "key")} or change that one first";
        var list = button ? action.Buttons : action.Keys;
        list.Clear();
        list.Add(name);
        Changed?.Invoke();
        return null;
    }

    /// <summary>The other action acting in the same place that has this key or button, if any.</summary>
    ControlAction? TakenBy(ControlAction action, string name, bool button)
    {
        foreach (var other in _actions)
        {
            if (ReferenceEquals(other, action) || !Overlap(other.Context, action.Context)) continue;
            if ((button ? other.Buttons : other.Keys).Contains(name)) return other;
        }
        return null;
    }

    static bool Overlap(ControlContext a, ControlContext b) => a == b || a == ControlContext.Everywhere || b == ControlContext.Everywhere;

    /// <summary>Every action back to its keys and buttons as shipped.</summary>
    public void RestoreDefaults()
    {
        foreach (var a in _actions)
        {
            a.Keys.Clear();
            a.Keys.AddRange(a.DefaultKeys);
            a.Buttons.Clear();
            a.Buttons.AddRange(a.DefaultButtons);
        }
        Changed?.Invoke();
    }

    /// <summary>A binding changed (to store it).</summary>
    public event Action? Changed;

    /// <summary>The bindings that differ from the defaults, as one line: "launch=k:enter+kp_enter,b:a;...".</summary>
    public string Save()
    {
        var parts = new List<string>();
        foreach (var a in _actions)
        {
            if (a.Keys.SequenceEqual(a.DefaultKeys) && a.Buttons.SequenceEqual(a.DefaultButtons)) continue;
            parts.Add($"{a.Id}=k:{string.Join('+', a.Keys)},b:{string.Join('+', a.Buttons)}");
        }
        return string.Join(';', parts);
    }

    /// <summary>
    /// Takes bindings saved by <see cref="Save"/>. What it cannot use (an unknown action or name, a key another
    /// action has by then) is left at the default and said in the returned lines.
    /// </summary>
    public IReadOnlyList<string> Load(string? saved)
    {
        var problems = new List<string>();
        if (string.IsNullOrEmpty(saved)) return problems;
        foreach (var part in saved.Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            var eq = part.IndexOf('=');
            var id = eq > 0 ? part[..eq] : part;
            if (eq <= 0 || !_byId.ContainsKey(id))
            {
                problems.Add($"unknown control \"{id}\" left out");
                continue;
            }
            foreach (var field in part[(eq + 1)..].Split(','))
            {
                var button = field.StartsWith("b:", StringComparison.Ordinal);
                if (!button && !field.StartsWith("k:", StringComparison.Ordinal)) continue;
                var names = field[2..].Split('+', StringSplitOptions.RemoveEmptyEntries);
                if (names.Length == 0) continue;
                if (Rebind(id, names[0], button) is { } why)
                {
                    problems.Add($"{id}: {why}");
                    continue;
                }
                var list = button ? _byId[id].Buttons : _byId[id].Keys;
                foreach (var more in names.Skip(1))
                    if ((button ? InputNames.IsPadButton(more) : InputNames.IsKey(more)) && TakenBy(_byId[id], more, button) is null) list.Add(more);
            }
        }
        return problems;
    }

    /// <summary>One of the action's keys or buttons went down in this frame.</summary>
    public bool Pressed(string id)
    {
        if (Capturing || !_byId.TryGetValue(id, out var a) || !_input.AnyKeyDown) return false;
        for (var i = 0; i < a.Keys.Count; i++)
            if (_input.KeyDown(a.Keys[i])) return true;
        for (var i = 0; i < a.Buttons.Count; i++)
            if (_input.PadButtonDown(a.Buttons[i])) return true;
        return false;
    }

    /// <summary>One of the action's keys or buttons is held.</summary>
    public bool Held(string id)
    {
        if (Capturing || !_byId.TryGetValue(id, out var a)) return false;
        for (var i = 0; i < a.Keys.Count; i++)
            if (_input.KeyHeld(a.Keys[i])) return true;
        for (var i = 0; i < a.Buttons.Count; i++)
            if (_input.PadButtonHeld(a.Buttons[i])) return true;
        return false;
    }
}
