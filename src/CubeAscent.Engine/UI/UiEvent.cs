namespace CubeAscent.Engine;

/// <summary>
/// A widget's binding: the list of actions a click, press, release or change runs, in the order added.
/// An action that throws is logged against the widget and the rest still run.
/// </summary>
public sealed class UiEvent
{
    readonly List<Action> _actions = new();
    readonly Widget? _owner;

    public UiEvent(Widget? owner = null) => _owner = owner;

    public int Count => _actions.Count;

    public void AddListener(Action action) => _actions.Add(action ?? throw new ArgumentNullException(nameof(action)));
    public void RemoveListener(Action action) => _actions.Remove(action);
    public void RemoveAllListeners() => _actions.Clear();

    public void Invoke()
    {
        foreach (var action in _actions.ToArray())
        {
            try { action(); }
            catch (Exception e) when (UiEventErrors.Report(_owner, e)) { }
        }
    }
}

/// <summary>A binding whose actions receive a value (a toggle's new state).</summary>
public sealed class UiEvent<T>
{
    readonly List<Action<T>> _actions = new();
    readonly Widget? _owner;

    public UiEvent(Widget? owner = null) => _owner = owner;

    public int Count => _actions.Count;

    public void AddListener(Action<T> action) => _actions.Add(action ?? throw new ArgumentNullException(nameof(action)));
    public void RemoveListener(Action<T> action) => _actions.Remove(action);
    public void RemoveAllListeners() => _actions.Clear();

    public void Invoke(T value)
    {
        foreach (var action in _actions.ToArray())
        {
            try { action(value); }
            catch (Exception e) when (UiEventErrors.Report(_owner, e)) { }
        }
    }
}

static class UiEventErrors
{
    /// <summary>Logs a failed handler; false (let it through) when there is no runtime to log to.</summary>
    public static bool Report(Widget? owner, Exception e)
    {
        var runtime = owner is not null && owner.GameObject.Exists() ? owner.Runtime : Runtime.CurrentOrNull;
        if (runtime is null) return false;
        var where = owner is null ? "" : $" on \"{owner.Name}\"";
        runtime.Log.Error($"UI handler{where} failed: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
        return true;
    }
}
