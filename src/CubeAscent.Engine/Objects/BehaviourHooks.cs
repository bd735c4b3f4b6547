/*
 * Finds by reflection which step and contact methods a behaviour type overrides, and caches the
 * answer per type as flags. Behaviour.Attached stores them in its hooks field and registers
 * contact listeners by them.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace CubeAscent.Engine;

/// <summary>Which per-step methods a behaviour type overrides, so the frame only calls those.</summary>
[Flags]
internal enum BehaviourHooks
{
    None = 0,
    Frame = 1,
    PhysicsStep = 2,
    LateFrame = 4,
    /// <summary>Hears of solid contacts beginning or ending.</summary>
    Contacts = 8,
}

internal static class BehaviourHookTable
{
    static readonly ConcurrentDictionary<Type, BehaviourHooks> Cache = new();

    public static BehaviourHooks Of(Type type) => Cache.GetOrAdd(type, Compute);

    static BehaviourHooks Compute(Type type)
    {
        var hooks = BehaviourHooks.None;
        // The names are plain strings: a method renamed in Behaviour but not here is not found,
        // and its flag silently stays off.
        if (Overrides(type, "OnFrame")) hooks |= BehaviourHooks.Frame;
        if (Overrides(type, "OnPhysicsStep")) hooks |= BehaviourHooks.PhysicsStep;
        if (Overrides(type, "OnLateFrame")) hooks |= BehaviourHooks.LateFrame;
        if (Overrides(type, "OnContactBegin", typeof(Contact)) || Overrides(type, "OnContactEnd", typeof(Contact))) hooks |= BehaviourHooks.Contacts;
        return hooks;
    }

    static bool Overrides(Type type, string name, params Type[] parameters)
    {
        var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, parameters);
        // An override inherited from a class between Behaviour and the type counts too, since
        // DeclaringType is then that class.
        return method is not null && method.DeclaringType != typeof(Behaviour);
    }
}
