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

    /// <summary>
    /// How much larger than laid out the interface's text is drawn (the player's text size: 1, 1.25, 1.5).
    /// Text grows as far as its own box has room and never below its laid-out size, so no layout changes.
    /// </summary>
    public float TextScale { get; set; } = 1;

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
        ProcessPointer();
        ProcessFocus();
    }

    void ProcessPointer()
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

    // ---- the keyboard's and gamepad's focus ----

    /// <summary>The control the keyboard and the gamepad act on; null until they first move it.</summary>
    public Selectable? Focused { get; private set; }

    /// <summary>The focus ring is drawn: the keys moved or pressed the focus since the pointer last went down.</summary>
    public bool FocusVisible => _keyMode && Focused is not null;

    // the keys or the pad drive the interface (since the pointer last went down): a screen or a modal layer
    // that opens puts the focus on its first control by itself
    bool _keyMode;
    readonly List<Widget> _focusWidgets = new();

    /// <summary>A stick pushed further than this moves the focus once, until it comes back.</summary>
    public const float StickStep = 0.5f;

    readonly List<Selectable> _focusable = new();
    bool _stickHeld;

    /// <summary>Puts the focus on a control (shown with its ring); null takes it away.</summary>
    public void Focus(Selectable? target)
    {
        Focused = target;
        _keyMode = target is not null;
        if (target is not null) _focusCentre = Centre(target);
    }

    /// <summary>
    /// A modal layer is shown on a canvas that takes events: the keys and buttons belong to it (the game's
    /// own keys, the aim, wait).
    /// </summary>
    public bool ModalOpen => TopModal() is not null;

    /// <summary>
    /// The controls the focus may go to now, in reading order (top to bottom, then left to right): inside
    /// the top-most modal layer when one is shown, else on every canvas that takes events.
    /// </summary>
    public IReadOnlyList<Selectable> FocusOrder()
    {
        var list = new List<Selectable>();
        CollectFocusable(list);
        return list;
    }

    /// <returns>The modal layer the focus is kept in, or null.</returns>
    GameObject? CollectFocusable(List<Selectable> into)
    {
        into.Clear();
        var widgets = _focusWidgets;
        widgets.Clear();
        var modal = TopModal();
        if (modal is not null)
        {
            List<GameObject>? nested = null;
            Collect(modal, widgets, ref nested, isRoot: true);
        }
        else
        {
            var canvases = EventCanvases();
            for (var c = 0; c < canvases.Count; c++) CollectInDrawOrder(canvases[c], widgets, _modals);
        }
        foreach (var w in widgets)
            if (w is Selectable { Interactable: true, Focusable: true } s && s.IsShown && s.ScreenRect is { Width: > 0, Height: > 0 }) into.Add(s);
        // reading order: rows from the top (centres within a quarter of the smaller height are one row), then left to right
        if (into.Count > 1) into.Sort(static (a, b) =>
        {
            var ra = a.ScreenRect;
            var rb = b.ScreenRect;
            var ya = ra.Y + ra.Height / 2;
            var yb = rb.Y + rb.Height / 2;
            if (MathF.Abs(ya - yb) > MathF.Min(ra.Height, rb.Height) / 4) return yb.CompareTo(ya);
            return (ra.X + ra.Width / 2).CompareTo(rb.X + rb.Width / 2);
        });
        widgets.Clear();
        return modal;
    }

    GameObject? _focusScope;
    Vector2 _focusCentre;

    static Vector2 Centre(Widget w)
    {
        var r = w.ScreenRect;
        return new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
    }

    Selectable? NearestTo(Vector2 point)
    {
        Selectable? best = null;
        var bestDistance = float.MaxValue;
        foreach (var s in _focusable)
        {
            var d = Vector2.DistanceSquared(Centre(s), point);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = s;
            }
        }
        return best;
    }

    Selectable? FirstFocus()
    {
        foreach (var s in _focusable)
            if (s.FocusFirst) return s;
        return _focusable.Count > 0 ? _focusable[0] : null;
    }

    /// <summary>The top-most shown modal layer (the last drawn of the top-most canvas that has one).</summary>
    GameObject? TopModal()
    {
        var canvases = EventCanvases();
        for (var c = canvases.Count - 1; c >= 0; c--)
        {
            _scratch.Clear();
            CollectInDrawOrder(canvases[c], _scratch, _modals);
            _scratch.Clear();
            if (_modals.Count > 0) return _modals[^1];
        }
        return null;
    }

    void ProcessFocus()
    {
        var input = _runtime.Input;
        if (input.PointerDown) _keyMode = false;
        var controls = _runtime.Controls;
        if (_keyMode)
        {
            // the focused control went (its screen closed) or a modal layer opened over it: to the new screen's first
            var scope = CollectFocusable(_focusable);
            if (Focused is null || !_focusable.Contains(Focused))
            {
                // a control that went from a screen still shown (a bought item's price) hands the focus to its
                // nearest neighbour; a new screen or layer starts at its first control
                var sameScreen = Focused is not null && ReferenceEquals(scope, _focusScope)
                    && Focused.Transform.Parent is { } parent && parent.GameObject.ActiveInHierarchy;
                Focused = sameScreen ? NearestTo(_focusCentre) : FirstFocus();
            }
            _focusScope = scope;
            if (Focused is not null) _focusCentre = Centre(Focused);
        }

        var stick = new Vector2(input.PadAxis("left_x"), -input.PadAxis("left_y"));
        var stickStep = Vector2.Zero;
        if (stick.Length() >= StickStep)
        {
            if (!_stickHeld) stickStep = MathF.Abs(stick.X) > MathF.Abs(stick.Y) ? new Vector2(MathF.Sign(stick.X), 0) : new Vector2(0, MathF.Sign(stick.Y));
            _stickHeld = true;
        }
        else if (stick.Length() < StickStep / 2)
        {
            _stickHeld = false;
        }
        if (!input.AnyKeyDown && stickStep == Vector2.Zero) return;

        var direction = stickStep;
        if (controls.Pressed(Controls.Up)) direction = new Vector2(0, 1);
        else if (controls.Pressed(Controls.Down)) direction = new Vector2(0, -1);
        else if (controls.Pressed(Controls.Left)) direction = new Vector2(-1, 0);
        else if (controls.Pressed(Controls.Right)) direction = new Vector2(1, 0);
        var next = controls.Pressed(Controls.Next);
        var confirm = controls.Pressed(Controls.Confirm);
        if (direction == Vector2.Zero && !next && !confirm) return;

        if (!_keyMode) _focusScope = CollectFocusable(_focusable);
        if (_focusable.Count == 0) return;
        var at = Focused is null ? -1 : _focusable.IndexOf(Focused);
        if (at < 0 || !_keyMode)
        {
            // the first key shows where the focus is (or puts it on the screen's first control) and does nothing else
            Focus(at < 0 ? FirstFocus() : _focusable[at]);
            return;
        }
        if (confirm)
        {
            var s = _focusable[at];
            s.OnPress.Invoke();
            s.OnRelease.Invoke();
            if (s.IsShown && s.Interactable) s.Click();
            return;
        }
        if (next)
        {
            var back = input.KeyHeld("left_shift") || input.KeyHeld("right_shift");
            Focus(_focusable[(at + (back ? _focusable.Count - 1 : 1)) % _focusable.Count]);
            return;
        }
        if (Nearest(_focusable[at], direction) is { } found) Focus(found);
    }

    /// <summary>The control nearest in that direction: far along it counts less than far off to its side; none when nothing lies that way.</summary>
    Selectable? Nearest(Selectable from, Vector2 direction)
    {
        var r = from.ScreenRect;
        var p = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        Selectable? best = null;
        var bestScore = float.MaxValue;
        foreach (var s in _focusable)
        {
            if (ReferenceEquals(s, from)) continue;
            var q = s.ScreenRect;
            var d = new Vector2(q.X + q.Width / 2, q.Y + q.Height / 2) - p;
            var along = Vector2.Dot(d, direction);
            var side = MathF.Abs(d.X * direction.Y - d.Y * direction.X);
            // only what lies that way: within about 60 degrees either side of the direction
            if (along <= 1 || along * 2 < side) continue;
            var score = along + 2 * side;
            if (score < bestScore)
            {
                bestScore = score;
                best = s;
            }
        }
        return best;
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
