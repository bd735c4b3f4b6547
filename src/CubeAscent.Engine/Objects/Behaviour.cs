using System.Collections;
using System.Numerics;

namespace CubeAscent.Engine;

/// <summary>
/// Game code attached to a scene object. The runtime calls the lifecycle methods in the order the
/// engine README describes; an exception from any of them is logged and ends only that call.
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

    protected virtual void OnCreate() { }
    protected virtual void OnEnable() { }
    protected virtual void OnStart() { }
    protected virtual void OnPhysicsStep() { }
    protected virtual void OnFrame() { }
    protected virtual void OnLateFrame() { }
    protected virtual void OnDisable() { }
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
