/*
 * Builds small physics scenes in code and records what an object hears from them. A test takes a
 * runtime from World, which already has a scene loaded, adds boxes or spheres, gives a Body to
 * those that should move, and advances time with Steps. An object without a Body serves as a fixed
 * obstacle or zone. A PhysicsRecorder must be attached before the steps whose callbacks it should
 * log; the test then reads its lines and counts. The caller owns the runtime and disposes it.
 */
using System.Numerics;

namespace CubeAscent.Engine.Tests.Physics;

/// <summary>Tiny physics scenes built in code.</summary>
internal static class PhysicsFixture
{
    /// <summary>A runtime with one empty loaded scene to build into.</summary>
    public static Runtime World()
    {
        var rt = new Runtime();
        rt.Catalog.Add("Test", _ => { });
        rt.Scenes.Load("Test");
        return rt;
    }

    public static GameObject Box(Runtime rt, string name, Vector3 position, Vector3 scale, bool trigger = false)
    {
        var obj = new GameObject(rt, name);
        obj.Transform.Position = position;
        obj.Transform.LocalScale = scale;
        obj.AddComponent(new BoxCollider { IsTrigger = trigger });
        return obj;
    }

    /// <summary>A box of the given scale, or a sphere of radius half its largest side.</summary>
    public static GameObject Shape(Runtime rt, string name, Vector3 position, Vector3 scale, bool sphere, bool trigger = false)
    {
        if (!sphere) return Box(rt, name, position, scale, trigger);
        var obj = new GameObject(rt, name);
        obj.Transform.Position = position;
        obj.Transform.LocalScale = scale;
        obj.AddComponent(new SphereCollider { Radius = 0.5f, IsTrigger = trigger });
        return obj;
    }

    public static RigidBody Body(GameObject obj, float mass = 1f)
    {
        var rb = obj.AddComponent<RigidBody>();
        rb.Mass = mass;
        return rb;
    }

    /// <summary>Runs physics steps by running frames exactly one step long.</summary>
    public static void Steps(Runtime rt, int count)
    {
        // Game time is frame time multiplied by TimeScale, so the division cancels the scale: with
        // a step of 0.02 and a scale of 0.5 the frame lasts 0.04. TimeScale must not be zero here,
        // since the float division would give an infinite frame.
        for (var i = 0; i < count; i++) rt.Frame(rt.Time.PhysicsStep / rt.Time.TimeScale);
    }
}

/// <summary>Counts what its object hears from the physics, per other object.</summary>
internal sealed class PhysicsRecorder : Behaviour
{
    public readonly List<string> Lines = new();
    /// <summary>
    /// Begins and enters minus ends and leaves, keyed by name, so objects that share a name share
    /// one count. An entry stays in place at 0 after the last leave.
    /// </summary>
    public readonly Dictionary<string, int> Touching = new();
    /// <summary>
    /// Drops below 0 only when an end or leave has no begin or enter before it: one enter and two
    /// leaves count 1, 0, -1.
    /// </summary>
    public int LowestBalance;
    public Contact? LastBegin;

    public int Count(string prefix) => Lines.Count(l => l.StartsWith(prefix, StringComparison.Ordinal));

    protected internal override void OnContactBegin(Contact contact)
    {
        LastBegin = contact;
        Lines.Add("begin " + contact.Other.Name);
        Change(contact.Other.Name, +1);
    }

    protected internal override void OnContactEnd(Contact contact)
    {
        Lines.Add("end " + contact.Other.Name);
        Change(contact.Other.Name, -1);
    }

    protected internal override void OnTriggerEnter(Collider other)
    {
        Lines.Add("enter " + other.GameObject.Name);
        Change(other.GameObject.Name, +1);
    }

    protected internal override void OnTriggerLeave(Collider other)
    {
        Lines.Add("leave " + other.GameObject.Name);
        Change(other.GameObject.Name, -1);
    }

    void Change(string name, int by)
    {
        Touching[name] = Touching.GetValueOrDefault(name) + by;
        LowestBalance = Math.Min(LowestBalance, Touching[name]);
    }
}
