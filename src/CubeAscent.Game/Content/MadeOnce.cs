using System.Collections.Concurrent;
using CubeAscent.Engine;

namespace CubeAscent.Game.Content;

/// <summary>
/// What the game makes in code and never changes (the painted pictures: power icons, discs, pictograms;
/// the sound effects), made once per process and shared by every runtime: making them again for every
/// scene built (the menu at each start, every run the level tools play) cost tens of milliseconds each time.
/// </summary>
public static class MadeOnce
{
    static readonly ConcurrentDictionary<string, Lazy<object>> Made = new();

    /// <summary>The thing of this name, made by the function the first time it is asked for (from any thread).</summary>
    public static T Get<T>(string name, Func<T> make) where T : class =>
        (T)Made.GetOrAdd($"{typeof(T).Name} {name}", _ => new Lazy<object>(make)).Value;

    /// <summary>A filled white disc of this size, painted once.</summary>
    public static Sprite Disc(string name, int size) => Get(name, () => Sprite.Disc(name, size));
}
