using System.Collections;
using System.Numerics;

namespace CubeAscent.Engine;

/// <summary>
/// Game code attached to a scene object. The lifecycle, in order: <see cref="OnCreate"/>, <see cref="OnEnable"/>,
/// <see cref="OnStart"/>, then each frame <see cref="OnPhysicsStep"/> (per step), <see cref="OnFrame"/> and
/// <see cref="OnLateFrame"/>, and at the end <see cref="OnDisable"/> and <see cref="OnDestroy"/> (the frame's steps:
/// the engine README). An exception from any of them is logged and ends only that call.
/// </summary>
public abstract class Behaviour : Component
{
    bool _enabled = true;
    internal bool created;
    internal bool started;
    internal bool live;
    internal int frameSlot = -1, physicsSlot = -1, lateSlot = -1;
    internal bool queuedForStart;
    internal List<Routine>? routines;
    internal BehaviourHooks hooks;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (!created || destroyed || !GameObject.ActiveInHierarchy) return;
            // a change made inside OnCreate lands before the first OnEnable: never disable what was not enabled
            if (value && !live) GoLive();
            else if (!value && live) GoDark();
        }
    }

    /// <summary>Enabled and its object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => live;

    /// <summary>
    /// First of the lifecycle, once: the first time the object is active after it was made, loaded or copied
    /// (a scene build's or template copy's objects only when the whole build has ended). Comes even when the
    /// behaviour is disabled; one that disables itself here gets neither <see cref="OnEnable"/> nor <see cref="OnDisable"/>.
    /// </summary>
    protected virtual void OnCreate() { }

    /// <summary>Each time the behaviour becomes live (enabled, its object active in the hierarchy): after <see cref="OnCreate"/>, and again after every <see cref="OnDisable"/>.</summary>
    protected virtual void OnEnable() { }

    /// <summary>Once, before the behaviour's first <see cref="OnPhysicsStep"/> or <see cref="OnFrame"/> (the runtime starts the live behaviours at the next physics step or frame pass).</summary>
    protected virtual void OnStart() { }

    /// <summary>Every physics step (step 2 of the frame, as often as the frame's scaled time holds steps), before the step is simulated; <c>Time.DeltaTime</c> is the step's length.</summary>
    protected virtual void OnPhysicsStep() { }

    /// <summary>Once a frame (step 3), after the physics steps and their contact calls, before routines and async continuations.</summary>
    protected virtual void OnFrame() { }

    /// <summary>Once a frame (step 5), after routines and async continuations, before scene changes, end-of-frame waits and destructions.</summary>
    protected virtual void OnLateFrame() { }

    /// <summary>Each time the behaviour stops being live (disabled, its object deactivated, or before <see cref="OnDestroy"/>); the per-step calls stop with it.</summary>
    protected virtual void OnDisable() { }

    /// <summary>Last, once: the object or behaviour is destroyed (at the end of the frame, unless destroyed at once); only for a behaviour that was created.</summary>
    protected virtual void OnDestroy() { }

    /// <summary>A solid collider of this object started touching another.</summary>
    protected internal virtual void OnContactBegin(Contact contact) { }
    protected internal virtual void OnContactEnd(Contact contact) { }
    /// <summary>This object and a trigger volume started or stopped overlapping (either side may be the trigger).</summary>
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerLeave(Collider other) { }

    internal void CallPhysicsStep() => OnPhysicsStep();
    internal void CallFrame() => OnFrame();
    internal void CallLateFrame() => OnLateFrame();

    internal void CallStart()
    {
        started = true;
        Runtime.Guard(this, static b => b.OnStart());
    }

    internal override void Attached()
    {
        hooks = BehaviourHookTable.Of(GetType());
        if ((hooks & BehaviourHooks.Contacts) != 0) Runtime.Physics.ContactListenerAdded(GameObject);
    }

    internal override void HierarchyActivated()
    {
        if (!created)
        {
            created = true;
            Runtime.Guard(this, static b => b.OnCreate());
            if (destroyed || !GameObject.ActiveInHierarchy) return;
        }
        if (_enabled && !live) GoLive();
    }

    internal override void HierarchyDeactivated()
    {
        StopAllRoutines();
        if (live) GoDark();
    }

    internal override void Destroying()
    {
        if ((hooks & BehaviourHooks.Contacts) != 0) Runtime.Physics.ContactListenerRemoved(GameObject);
        StopAllRoutines();
        if (live) GoDark();
        if (created) Runtime.Guard(this, static b => b.OnDestroy());
    }

    void GoLive()
    {
        live = true;
        Runtime.Guard(this, static b => b.OnEnable());
        if (live) Runtime.Register(this);
    }

    void GoDark()
    {
        live = false;
        Runtime.Unregister(this);
        Runtime.Guard(this, static b => b.OnDisable());
    }

    public Routine StartRoutine(IEnumerator routine) => Runtime.Routines.Start(this, routine);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines()
    {
        if (routines is null) return;
        // from the end, since each stop takes its routine off this list (and toggling an object allocates nothing)
        for (var i = routines.Count - 1; i >= 0; i--)
        {
            if (i < routines.Count) routines[i].Stop();
        }
        routines.Clear();
    }

    /// <summary>Starts an asynchronous sequence whose failure is logged against this behaviour.</summary>
    public async void RunAsync(Func<Task> sequence)
    {
        try
        {
            await sequence();
        }
        catch (Exception e)
        {
            Runtime.LogException(this, e);
        }
    }

    protected GameTime Time => Runtime.Time;
    protected PrefStore Prefs => Runtime.Prefs;
    protected Log Log => Runtime.Log;
    protected SceneManager Scenes => Runtime.Scenes;
    protected InputState Input => Runtime.Input;
    protected PhysicsWorld Physics => Runtime.Physics;

    protected GameObject? Find(string name) => Runtime.Find(name);
    protected GameObject? FindWithTag(string tag) => Runtime.FindWithTag(tag);
    protected List<GameObject> FindAllWithTag(string tag) => Runtime.FindAllWithTag(tag);
    protected T? FindOfType<T>() where T : class => Runtime.FindOfType<T>();
    protected List<T> FindAllOfType<T>() where T : class => Runtime.FindAllOfType<T>();

    protected GameObject? Instantiate(string templatePath, Vector3? position = null, Quaternion? rotation = null, Transform? parent = null) =>
        Runtime.Instantiate(templatePath, position, rotation, parent);

    protected void Destroy(EngineObject? target, float delay = 0) => Runtime.Destroy(target, delay);
    protected void DestroyNow(EngineObject? target) => Runtime.DestroyNow(target);
}
