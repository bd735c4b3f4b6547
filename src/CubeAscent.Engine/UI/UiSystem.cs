using System.Numerics;

namespace CubeAscent.Engine;

/// <summary>
/// The runtime's widget events. In the frame's input step it hit-tests the primary pointer against the
/// active canvases, top-most first, and delivers press, release and click. It never consumes the
/// pointer: game code still sees the same press in <see cref="Runtime.Input"/>.
/// </summary>
public sealed class UiSystem
{
    readonly Runtime _runtime;
    readonly List<Canvas> _canvases = new();
    readonly List<Widget> _scratch = new();
    readonly List<Canvas> _eventCanvases = new();
    readonly List<GameObject> _modals = new();
    Widget? _pressed;

    internal UiSystem(Runtime runtime) => _runtime = runtime;

    /// <summary>Active canvases, bottom-most first (by sort order, then by when they were shown).</summary>
    public IReadOnlyList<Canvas> Canvases => _canvases.OrderBy(c => c.SortOrder).ToList();

    /// <summary>The widget holding the pointer since its press, if any.</summary>
    public Widget? Pressed => _pressed;

    /// <summary>
    /// The widget a press at the pointer would reach now (for hover looks and the mouse cursor): tested
    /// when first asked for in a frame, so a headless run, where nothing draws or shows a cursor, never
    /// pays for it.
    /// </summary>
    public Widget? Hovered
    {
        get
        {
            var frame = _runtime.Time.FrameCount;
            if (_hoveredFrame != frame)
            {
                _hovered = HitTest(_runtime.Input.PointerPosition);
                _hoveredFrame = frame;
            }
            return _hovered;
        }
    }

    Widget? _hovered;
    long _hoveredFrame = -1;

    /// <summary>
    /// The press now held (or released in this frame) went down on the interface: on a control, or
    /// anywhere over an open modal layer. Such a press is never the world's: it neither aims nor taps.
    /// </summary>
    public bool PressOnInterface { get; private set; }

    internal void Add(Canvas c)
    {
        if (c.registered) return;
        c.registered = true;
        _canvases.Add(c);
    }

    internal void Remove(Canvas c)
    {
        if (!c.registered) return;
        c.registered = false;
        _canvases.Remove(c);
    }

    /// <summary>Step 1 of the frame, after the input was read.</summary>
    internal void ProcessInput()
    {
        var input = _runtime.Input;
        if (_pressed is not null && !_pressed.IsShown) Drop();
        if (input.PointerDown)
        {
            Drop();
            var hit = TopBlocking(input.PointerPosition);
            var target = hit is null ? null : HandlerFor(hit);
            PressOnInterface = target is not null || (hit is not null && InModalLayer(hit));
            if (target is not null)
            {
                _pressed = target;
                target.IsPressed = true;
                target.OnPress.Invoke();
            }
        }
        else if (!input.PointerHeld && !input.PointerUp)
        {
            PressOnInterface = false;
        }
        if (input.PointerUp && _pressed is { } pressed)
        {
            Drop();
            if (!pressed.IsShown) return;
            pressed.OnRelease.Invoke();
            if (pressed is Selectable { Interactable: true } s && pressed.IsShown && ReferenceEquals(HitTest(input.PointerPosition), s))
                s.Click();
        }
        else if (!input.PointerHeld && !input.PointerUp && _pressed is not null)
        {
            Drop();
        }
    }

    void Drop()
    {
        if (_pressed is not null) _pressed.IsPressed = false;
        _pressed = null;
    }

    /// <summary>
    /// The widget a press at this screen point goes to: the top-most widget that stops the pointer
    /// there, or the nearest of its ancestors that takes presses; null when the point is over no widget
    /// that takes it. Canvases under an active overlay, and every canvas but overlays while the pointer
    /// is captured, are left out.
    /// </summary>
    public Widget? HitTest(Vector2 screen) => TopBlocking(screen) is { } hit ? HandlerFor(hit) : null;

    /// <summary>The top-most widget that stops the pointer at this point, whether or not anything takes the press.</summary>
    Widget? TopBlocking(Vector2 screen)
    {
        var canvases = EventCanvases();
        for (var c = canvases.Count - 1; c >= 0; c--)
        {
            _scratch.Clear();
            CollectInDrawOrder(canvases[c], _scratch, _modals);
            for (var i = _scratch.Count - 1; i >= 0; i--)
            {
                var w = _scratch[i];
                if (!w.BlocksPointer || !w.ContainsScreenPoint(screen)) continue;
                _scratch.Clear();
                return w;
            }
        }
        _scratch.Clear();
        return null;
    }

    static bool InModalLayer(Widget hit)
    {
        for (var t = hit.Transform; t is not null; t = t.Parent)
        {
            var components = t.GameObject.Components;
            for (var i = 0; i < components.Count; i++)
                if (components[i] is Widget { Modal: true, IsDestroyed: false }) return true;
            if (t.GameObject.GetComponent<Canvas>() is not null) break;
        }
        return false;
    }

    /// <summary>True when a press at this point would land on a widget that stops the pointer.</summary>
    public bool IsOverWidget(Vector2 screen)
    {
        var canvases = EventCanvases();
        for (var c = canvases.Count - 1; c >= 0; c--)
        {
            _scratch.Clear();
            CollectInDrawOrder(canvases[c], _scratch, _modals);
            foreach (var w in _scratch)
            {
                if (w.BlocksPointer && w.ContainsScreenPoint(screen))
                {
                    _scratch.Clear();
                    return true;
                }
            }
        }
        _scratch.Clear();
        return false;
    }

    /// <summary>
    /// The canvases that take events, bottom-most first, in a list kept for the purpose: the hover test
    /// runs every frame and must not allocate.
    /// </summary>
    List<Canvas> EventCanvases()
    {
        var list = _eventCanvases;
        list.Clear();
        foreach (var c in _canvases)
        {
            if (!c.GameObject.ActiveInHierarchy) continue;
            // by sort order, keeping the order they were shown in among equals
            var at = list.Count;
            while (at > 0 && list[at - 1].SortOrder > c.SortOrder) at--;
            list.Insert(at, c);
        }
        var overlay = -1;
        for (var i = list.Count - 1; i >= 0 && overlay < 0; i--)
            if (list[i].IsOverlay) overlay = i;
        var captured = _runtime.Input.PointerCaptured;
        if (overlay < 0)
        {
            if (captured) list.Clear();
            return list;
        }
        list.RemoveRange(0, overlay);
        if (captured) list.RemoveAll(static c => !c.IsOverlay);
        return list;
    }

    static Widget? HandlerFor(Widget hit)
    {
        for (var t = hit.Transform; t is not null; t = t.Parent)
        {
            // by index: the hover test comes here every frame, and the list's enumerator would allocate
            var components = t.GameObject.Components;
            for (var i = 0; i < components.Count; i++)
                if (components[i] is Widget w && !w.IsDestroyed && w.HandlesPointer) return w;
            if (t.GameObject.GetComponent<Canvas>() is not null) break;
        }
        return null;
    }

    /// <summary>
    /// The canvas's shown widgets in drawing order: parents before children, later siblings after earlier
    /// ones (drawn on top), and each shown modal layer after everything else that was open when it was
    /// reached (a modal inside a modal comes after its own layer).
    /// </summary>
    public static void CollectInDrawOrder(Canvas canvas, List<Widget> into) => CollectInDrawOrder(canvas, into, null);

    /// <summary>The same, with a list of the caller's to hold the modal layers met on the way (emptied first).</summary>
    static void CollectInDrawOrder(Canvas canvas, List<Widget> into, List<GameObject>? modals)
    {
        modals?.Clear();
        Collect(canvas.GameObject, into, ref modals, isRoot: true);
        for (var i = 0; modals is not null && i < modals.Count; i++) Collect(modals[i], into, ref modals, isRoot: true);
    }

    static void Collect(GameObject obj, List<Widget> into, ref List<GameObject>? modals, bool isRoot)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed) return;
        var components = obj.Components;
        if (!isRoot)
        {
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is Widget { Modal: true, IsDestroyed: false })
                {
                    (modals ??= new List<GameObject>()).Add(obj);
                    return;
                }
            }
        }
        for (var i = 0; i < components.Count; i++)
            if (components[i] is Widget w && !w.IsDestroyed) into.Add(w);
        var children = obj.Transform.Children;
        for (var i = 0; i < children.Count; i++) Collect(children[i].GameObject, into, ref modals, isRoot: false);
    }
}
