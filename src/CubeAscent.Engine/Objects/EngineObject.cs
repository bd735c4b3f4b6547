using System.Diagnostics.CodeAnalysis;

namespace CubeAscent.Engine;

/// <summary>Anything the runtime can destroy: scene objects and their components.</summary>
public abstract class EngineObject
{
    internal bool destroyed;

    /// <summary>True once the object was destroyed; every reference to it then reads as empty.</summary>
    public bool IsDestroyed => destroyed;
}

/// <summary>The one test for "is this reference still something": null and destroyed both read as empty.</summary>
public static class Life
{
    public static bool Exists([NotNullWhen(true)] this EngineObject? obj) => obj is not null && !obj.destroyed;
}
