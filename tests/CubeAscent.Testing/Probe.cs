using CubeAscent.Engine;

namespace CubeAscent.Testing;

/// <summary>
/// Writes each lifecycle call it gets into a shared list as "label:call" (create, enable, start, physics,
/// frame, late, disable, destroy); can run test code at any call, or throw there.
/// </summary>
public sealed class Probe(List<string> events, string? label = null) : Behaviour
{
    /// <summary>Runs after the call was written down, with the call's name.</summary>
    public Action<Probe, string>? Do { get; set; }

    /// <summary>The call that throws, after it was written down.</summary>
    public string? ThrowOn { get; set; }

    public string Label => label ?? Name;

    /// <summary>
    /// A runtime with one probe on an object "P" of a loaded scene "Level", after <paramref name="frames"/>
    /// frames (the probe's list holds what it heard so far).
    /// </summary>
    public static (Runtime Rt, Probe Probe, List<string> Events) InScene(int frames = 0)
    {
        var rt = new Runtime();
        var events = new List<string>();
        Probe probe = null!;
        rt.Catalog.Add("Level", _ => probe = new GameObject(rt, "P").AddComponent(new Probe(events)));
        rt.Scenes.Load("Level");
        rt.RunFrames(frames);
        return (rt, probe, events);
    }

    protected override void OnCreate() => Record("create");
    protected override void OnEnable() => Record("enable");
    protected override void OnStart() => Record("start");
    protected override void OnPhysicsStep() => Record("physics");
    protected override void OnFrame() => Record("frame");
    protected override void OnLateFrame() => Record("late");
    protected override void OnDisable() => Record("disable");
    protected override void OnDestroy() => Record("destroy");

    void Record(string call)
    {
        events.Add($"{Label}:{call}");
        Do?.Invoke(this, call);
        if (ThrowOn == call) throw new InvalidOperationException($"{call} went wrong");
    }
}
