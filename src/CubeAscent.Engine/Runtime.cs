using System.Diagnostics;
using System.Globalization;
using System.Numerics;

namespace CubeAscent.Engine;

/// <summary>
/// One running game: objects, scenes, time, routines, physics, input, preferences, log and services.
/// The frame order is fixed (see the engine README): input, physics steps, frame calls, routines and
/// async continuations, late calls and scene changes, end-of-frame waits, destructions, then particles,
/// view shake and sound. Hosts add only drawing.
/// </summary>
public sealed class Runtime : IDisposable
{
    [ThreadStatic] static Runtime? _current;

    readonly BehaviourList _frame = new();
    readonly BehaviourList _physics = new();
    readonly BehaviourList _late = new();
    readonly List<Behaviour> _startQueue = new();
    readonly List<(double At, long Frame, Action Action)> _timers = new();
    readonly List<Action> _dueTimers = new();
    readonly Dictionary<string, object?> _shared = new(StringComparer.Ordinal);
    readonly MainThreadContext _context;
    readonly ObjectFinder _finder;
    readonly ObjectRegistry _objects;
    readonly SynchronizationContext? _previousContext;
    readonly CultureInfo _previousCulture;
    double _accumulator;
    bool _focusReported = true;
    bool _disposed;

    public Runtime(RuntimeOptions? options = null)
    {
        Options = options ?? new RuntimeOptions();
        Random = new Random(Options.Seed);
        Log = new Log { ToConsole = Options.LogToConsole };
        Log.frame = () => Time.FrameCount;
        if (Options.DataDir is not null)
        {
            Directory.CreateDirectory(Options.DataDir);
            if (Options.LogToFile) Log.OpenFile(Path.Combine(Options.DataDir, "logs", "cubeascent.log"));
        }
        Prefs = new PrefStore(Log, Options.DataDir is null ? null : Path.Combine(Options.DataDir, "prefs.json"));
        Scenes = new SceneManager(this);
        _finder = new ObjectFinder(Scenes);
        _objects = new ObjectRegistry(this);
        Routines = new RoutineScheduler(this);
        Physics = new PhysicsWorld(this);
        UI = new UiSystem(this);
        Controls = new Controls(Input);
        _context = new MainThreadContext(this, Environment.CurrentManagedThreadId);
        _previousContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(_context);
        // numbers the game writes into text (log lines, saved values) use a point whatever the machine's language
        _previousCulture = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        _current = this;
    }

    /// <summary>
    /// The calling thread becomes the runtime's main thread: for a runtime made on another thread (the window
    /// opens on the main thread meanwhile), before its first frame. Work posted so far waits for that frame.
    /// </summary>
    public void MoveToThisThread()
    {
        _context.MainThreadId = Environment.CurrentManagedThreadId;
        _current = this;
        SynchronizationContext.SetSynchronizationContext(_context);
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
    }

    /// <summary>The runtime of the calling (main) thread.</summary>
    public static Runtime Current => _current ?? throw new InvalidOperationException("no runtime is running on this thread");
    public static Runtime? CurrentOrNull => _current;

    public RuntimeOptions Options { get; }
    public string? DataDir => Options.DataDir;
    public GameTime Time { get; } = new();
    /// <summary>The one random source of the game, seeded by the options: game code draws from nothing else.</summary>
    public Random Random { get; private set; }

    /// <summary>
    /// Starts the random source again from its seed: a level does this as it is built, so what it draws
    /// (slow time's uses) is the same whatever ran before it in the process, as a replay of it needs.
    /// </summary>
    public void RestartRandom() => Random = new Random(Options.Seed);
    public Log Log { get; }
    public PrefStore Prefs { get; }
    public SceneManager Scenes { get; }
    public SceneCatalog Catalog => Scenes.Catalog;
    public TemplateCatalog Templates { get; } = new();
    public RoutineScheduler Routines { get; }
    public PhysicsWorld Physics { get; }
    public InputState Input { get; } = new();
    /// <summary>The actions the keyboard and gamepad drive, by their bindings.</summary>
    public Controls Controls { get; }
    public Screen Screen { get; } = new();
    public ServiceRegistry Services { get; } = new();
    public IInputSource? InputSource { get; set; }
    /// <summary>Widget events: delivered in the input step, after <see cref="InputRead"/>.</summary>
    public UiSystem UI { get; }
    /// <summary>The program's end, once every object is destroyed: services finish their work here (before the preferences are saved).</summary>
    public event Action? Ending;
    /// <summary>Runs after the engine's own input polling; the desktop's UI and overlays hook in here.</summary>
    public event Action? InputRead;

    /// <summary>The player has the program in front of them (its window focused and not minimised), as the host last said.</summary>
    public bool ApplicationFocused { get; private set; } = true;

    /// <summary>
    /// The program lost the player's attention (false: its window lost focus or was minimised) or got it back
    /// (true). Raised once per change, in the input step of the frame after the host reported it, before
    /// the interface hears the frame's input.
    /// </summary>
    public event Action<bool>? ApplicationFocusChanged;

    /// <summary>The host says whether the program has the player's attention; a change is raised in the next frame.</summary>
    public void ReportApplicationFocus(bool focused) => _focusReported = focused;

    /// <summary>The focus the host last reported (raised as a change in the next frame when it differs from <see cref="ApplicationFocused"/>).</summary>
    public bool ReportedApplicationFocus => _focusReported;

    public bool InFrame { get; private set; }
    internal bool IsConstructing => _objects.IsConstructing;
    public int LiveBehaviourCount => _frame.Count;

    /// <summary>A value the game shares process-wide (its static Instance references); each runtime has its own.</summary>
    public T? GetShared<T>(string key) where T : class => _shared.GetValueOrDefault(key) as T;
    public void SetShared<T>(string key, T? value) where T : class => _shared[key] = value;
    public bool GetFlag(string key) => _shared.GetValueOrDefault(key) is true;
    public void SetFlag(string key, bool value) => _shared[key] = value;

    /// <summary>Runs the action on the main thread at the continuation step of a later frame.</summary>
    public void Post(Action action) => _context.Post(static a => ((Action)a!)(), action);

    /// <summary>Runs the action on the main thread once this much real time has passed, in a later frame.</summary>
    public void PostAfter(double realSeconds, Action action)
    {
        // the timer list belongs to the main thread: from elsewhere, hand the request over first
        if (Environment.CurrentManagedThreadId != _context.MainThreadId)
        {
            Post(() => PostAfter(realSeconds, action));
            return;
        }
        _timers.Add((Time.RealNowPrecise + Math.Max(0, realSeconds), Time.FrameCount, action));
    }

    /// <summary>One frame of the given real length (capped at <see cref="GameTime.MaxDeltaTime"/>).</summary>
    public void Frame(float realDelta)
    {
        if (_disposed) throw new ObjectDisposedException(nameof(Runtime));
        _current = this;
        if (SynchronizationContext.Current != _context) SynchronizationContext.SetSynchronizationContext(_context);
        if (!ReferenceEquals(CultureInfo.CurrentCulture, CultureInfo.InvariantCulture)) CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        InFrame = true;
        try
        {
            RunFrame(realDelta);
        }
        finally
        {
            InFrame = false;
        }
    }

    public void RunFrames(int count, float realDelta = 1f / 60f)
    {
        for (var i = 0; i < count; i++) Frame(realDelta);
    }

    void RunFrame(float realDelta)
    {
        var t = Time;
        var scaled = t.BeginFrame(realDelta);
        _context.BeginFrame();

        // 1. input
        Input.BeginFrame();
        if (InputSource is not null)
        {
            try { InputSource.Poll(Input, t.FrameCount); }
            catch (Exception e) { Log.Error($"input source failed: {e.Message}"); }
        }
        // a replay's input carries the focus changes the window reported when it was recorded
        if (Input.FocusReport is { } replayed) _focusReported = replayed;
        if (_focusReported != ApplicationFocused)
        {
            ApplicationFocused = _focusReported;
            try { ApplicationFocusChanged?.Invoke(ApplicationFocused); }
            catch (Exception e) { Log.Error($"focus handler failed: {e}"); }
        }
        // the back action's keys and buttons are the back key of a phone
        if (Controls.Pressed(Controls.Back)) Input.PressBack();
        try { InputRead?.Invoke(); }
        catch (Exception e) { Log.Error($"input handler failed: {e}"); }
        try { UI.ProcessInput(); }
        catch (Exception e) { Log.Error($"UI input failed: {e}"); }

        // 2. physics
        _accumulator += scaled;
        var budget = t.PhysicsBudget;
        long stepsStarted = 0, lastStep = 0;
        var cutAfter = t.CutNextFrameAfter;
        t.CutNextFrameAfter = null;
        t.LastFrameCut = null;
        var steps = 0;
        while (_accumulator >= t.PhysicsStep - 1e-9 && scaled > 0)
        {
            if (steps >= cutAfter)
            {
                _accumulator = 0;
                t.LastFrameCut = steps;
                break;
            }
            if (budget > 0)
            {
                // a live frame behind its time steps no further than its budget allows: the time left over
                // is dropped (the game slows for a moment) rather than making the next frame longer still
                var now = Stopwatch.GetTimestamp();
                if (stepsStarted == 0) stepsStarted = now;
                else if ((now - stepsStarted + (now - lastStep)) / (double)Stopwatch.Frequency > budget)
                {
                    _accumulator = 0;
                    t.FramesOverBudget++;
                    t.LastFrameCut = steps;
                    break;
                }
                lastStep = now;
            }
            var step = t.PhysicsStep;
            _accumulator -= step;
            StartPending();
            t.InPhysicsStep = true;
            var count = _physics.Count;
            for (var i = 0; i < count; i++)
            {
                var b = _physics[i];
                if (b is null) continue;
                try { b.CallPhysicsStep(); }
                catch (Exception e) { LogException(b, e); }
            }
            t.InPhysicsStep = false;
            Physics.Step(step);
            Physics.DispatchEvents();
            steps++;
        }
        if (_accumulator < 0) _accumulator = 0;
        Physics.AfterPhysicsPass();

        // 3. frame calls
        StartPending();
        // behaviours that come alive during a pass are called from the next pass on
        var frameCount = _frame.Count;
        for (var i = 0; i < frameCount; i++)
        {
            var b = _frame[i];
            if (b is null) continue;
            try { b.CallFrame(); }
            catch (Exception e) { LogException(b, e); }
        }

        // 4. routines, then async continuations and timers
        Routines.ResumeWaiting();
        _context.Pump();
        RunTimers();

        // 5. late calls, scene changes, end-of-frame waits, destructions
        var lateCount = _late.Count;
        for (var i = 0; i < lateCount; i++)
        {
            var b = _late[i];
            if (b is null) continue;
            try { b.CallLateFrame(); }
            catch (Exception e) { LogException(b, e); }
        }
        Scenes.ProcessRequests();
        Routines.ResumeEndOfFrame();
        // a batch of destructions raises its contact ends together
        Physics.holdRemovals++;
        try { _objects.RunDestructions(); }
        finally { Physics.holdRemovals--; }
        Physics.FlushRemovals();

        _frame.Compact(static (b, s) => b.frameSlot = s);
        _physics.Compact(static (b, s) => b.physicsSlot = s);
        _late.Compact(static (b, s) => b.lateSlot = s);

        // 6. what the frame left to show and hear: particles and the view shake move, finished sounds
        // end; the same in every host, so a window differs from a headless run only in drawing
        Services.TryGet<RenderWorld>()?.Advance(t.FrameDeltaTime, t.RealDeltaTime);
        Services.TryGet<AudioSystem>()?.Advance();
        Log.EndFrame(t.FrameCount);
    }

    void RunTimers()
    {
        if (_timers.Count == 0) return;
        var now = Time.RealNowPrecise;
        var frame = Time.FrameCount;
        var due = _dueTimers;
        for (var i = 0; i < _timers.Count; i++)
        {
            var timer = _timers[i];
            if (timer.Frame >= frame || timer.At > now + 1e-9) continue;
            due.Add(timer.Action);
            _timers.RemoveAt(i--);
        }
        for (var i = 0; i < due.Count; i++)
        {
            try { due[i](); }
            catch (Exception e) { Log.Error($"scheduled call failed: {e}"); }
        }
        due.Clear();
    }

    void StartPending()
    {
        for (var i = 0; i < _startQueue.Count; i++)
        {
            var b = _startQueue[i];
            b.queuedForStart = false;
            if (!b.live || b.started || b.IsDestroyed) continue;
            b.CallStart();
            if (b.live && !b.IsDestroyed) AddToLists(b);
        }
        _startQueue.Clear();
    }

    internal void Register(Behaviour b)
    {
        if (!b.started)
        {
            if (!b.queuedForStart)
            {
                b.queuedForStart = true;
                _startQueue.Add(b);
            }
            return;
        }
        AddToLists(b);
    }

    void AddToLists(Behaviour b)
    {
        if ((b.hooks & BehaviourHooks.Frame) != 0 && b.frameSlot < 0) b.frameSlot = _frame.Add(b);
        if ((b.hooks & BehaviourHooks.PhysicsStep) != 0 && b.physicsSlot < 0) b.physicsSlot = _physics.Add(b);
        if ((b.hooks & BehaviourHooks.LateFrame) != 0 && b.lateSlot < 0) b.lateSlot = _late.Add(b);
    }

    internal void Unregister(Behaviour b)
    {
        _frame.RemoveAt(b.frameSlot);
        _physics.RemoveAt(b.physicsSlot);
        _late.RemoveAt(b.lateSlot);
        b.frameSlot = b.physicsSlot = b.lateSlot = -1;
    }

    internal void Guard(Behaviour b, Action<Behaviour> call)
    {
        try { call(b); }
        catch (Exception e) { LogException(b, e); }
    }

    internal void LogException(Behaviour b, Exception e) =>
        Log.Error($"{b.GetType().Name} on \"{b.Name}\" failed: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");

    internal void ObjectCreated(GameObject obj) => _objects.ObjectCreated(obj);

    internal void BeginConstruction() => _objects.BeginConstruction();

    internal void AbandonConstruction() => _objects.AbandonConstruction();

    /// <summary>Ends a scene build or template copy: the new objects come to life in hierarchy order.</summary>
    internal void EndConstruction() => _objects.EndConstruction();

    public GameObject? Instantiate(string templatePath, Vector3? position = null, Quaternion? rotation = null, Transform? parent = null) =>
        _objects.Instantiate(templatePath, position, rotation, parent);

    /// <summary>A new copy of the template, named after it with "(Clone)".</summary>
    public GameObject Instantiate(Template template, Vector3? position = null, Quaternion? rotation = null, Transform? parent = null) =>
        _objects.Instantiate(template, position, rotation, parent);

    /// <summary>Destroys at the end of this frame, or after a delay in game time.</summary>
    public void Destroy(EngineObject? target, float delay = 0) => _objects.Destroy(target, delay);

    public void DestroyNow(EngineObject? target) => _objects.DestroyNow(target);

    public GameObject? Find(string name) => _finder.Find(name);

    public GameObject? FindWithTag(string tag) => _finder.FindWithTag(tag);

    public List<GameObject> FindAllWithTag(string tag) => _finder.FindAllWithTag(tag);

    /// <summary>Every active object with the tag, in search order, into a list the caller keeps (cleared first).</summary>
    public void FindAllWithTag(string tag, List<GameObject> into) => _finder.FindAllWithTag(tag, into);

    /// <summary>The first behaviour or component of the type on an active object, enabled or not.</summary>
    public T? FindOfType<T>() where T : class => _finder.FindOfType<T>();

    public List<T> FindAllOfType<T>() where T : class => _finder.FindAllOfType<T>();

    /// <summary>Visits active objects in scene order then hierarchy order until the visitor says stop.</summary>
    public void Search(Func<GameObject, bool> visit) => _finder.Search(visit);

    /// <summary>The program's end: every object is destroyed (their destroy calls run) and preferences are saved.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _current = this;
        try
        {
            Scenes.DestroyEverything();
            Physics.Dispose();
            Ending?.Invoke();
            Prefs.Save();
        }
        catch (Exception e)
        {
            Log.Error($"shutdown failed: {e.Message}");
        }
        _disposed = true;
        Log.Dispose();
        if (SynchronizationContext.Current == _context) SynchronizationContext.SetSynchronizationContext(_previousContext);
        if (ReferenceEquals(CultureInfo.CurrentCulture, CultureInfo.InvariantCulture)) CultureInfo.CurrentCulture = _previousCulture;
        if (_current == this) _current = null;
    }
}
