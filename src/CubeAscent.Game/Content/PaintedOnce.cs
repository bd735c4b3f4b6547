using System.Collections.Concurrent;
using CubeAscent.Engine;

namespace CubeAscent.Game.Content;

/// <summary>
/// The pictures the game paints in code (power icons, discs, pictograms), each painted once per process
/// and shared by every runtime: they never change, and painting them again for every scene built (the
/// menu at each start, every run the level tools play) cost tens of milliseconds each time.
/// </summary>
public static class PaintedOnce
{
    static readonly ConcurrentDictionary<string, Lazy<Sprite>> Painted = new();

    /// <summary>The picture of this name, painted by the function the first time it is asked for (from any thread).</summary>
    public static Sprite Get(string name, Func<Sprite> paint) => Painted.GetOrAdd(name, _ => new Lazy<Sprite>(paint)).Value;

    /// <summary>A filled white disc of this size, painted once.</summary>
    public static Sprite Disc(string name, int size) => Get(name, () => Sprite.Disc(name, size));
}
