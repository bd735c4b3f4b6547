using System.Numerics;
using CubeAscent.Engine;

namespace CubeAscent.Game.Content;

/// <summary>
/// The power icons' glyphs, drawn in code as white shapes on a clear ground (the icon's disc gives the
/// colour): an hourglass for slow time, double arrows back for rewind, crossing arrows for the switch,
/// three bursts for the nearest traps, a bolt for energy.
/// </summary>
public static class PowerIconSprites
{
    const int Size = 96;

    public static Sprite SlowTime() => Draw("icon-slow-time",
        [new(-0.6f, 0.75f), new(0.6f, 0.75f), new(0.07f, 0f), new(0.6f, -0.75f), new(-0.6f, -0.75f), new(-0.07f, 0f)],
        [new(-0.7f, 0.92f), new(0.7f, 0.92f), new(0.7f, 0.76f), new(-0.7f, 0.76f)],
        [new(-0.7f, -0.76f), new(0.7f, -0.76f), new(0.7f, -0.92f), new(-0.7f, -0.92f)]);

    public static Sprite Rewind() => Draw("icon-rewind",
        [new(-0.85f, 0f), new(-0.05f, 0.6f), new(-0.05f, -0.6f)],
        [new(-0.05f, 0f), new(0.75f, 0.6f), new(0.75f, -0.6f)]);

    public static Sprite Switch() => Draw("icon-switch",
        [new(-0.75f, 0.47f), new(0.25f, 0.47f), new(0.25f, 0.23f), new(-0.75f, 0.23f)],
        [new(0.2f, 0.7f), new(0.85f, 0.35f), new(0.2f, 0f)],
        [new(0.75f, -0.23f), new(-0.25f, -0.23f), new(-0.25f, -0.47f), new(0.75f, -0.47f)],
        [new(-0.2f, 0f), new(-0.85f, -0.35f), new(-0.2f, -0.7f)]);

    public static Sprite NearestTraps() => Draw("icon-nearest-traps", Burst(0, 0.42f), Burst(-0.45f, -0.35f), Burst(0.45f, -0.35f));

    public static Sprite Energy()
    {
        Vector2[] bolt = [new(0.2f, 0.92f), new(-0.5f, -0.05f), new(-0.05f, -0.05f), new(-0.22f, -0.92f), new(0.5f, 0.12f), new(0.05f, 0.12f)];
        return Draw("icon-energy", bolt);
    }

    /// <summary>A four-pointed star around a centre.</summary>
    static Vector2[] Burst(float x, float y)
    {
        const float r = 0.36f, w = 0.1f;
        return [new(x, y + r), new(x + w, y + w), new(x + r, y), new(x + w, y - w), new(x, y - r), new(x - w, y - w), new(x - r, y), new(x - w, y + w)];
    }

    /// <summary>Fills the polygons (corners in -1..1, y up) in white, four samples a pixel for smooth edges.</summary>
    static Sprite Draw(string name, params Vector2[][] polygons) => MadeOnce.Get(name, () => Paint(name, polygons));

    static Sprite Paint(string name, Vector2[][] polygons)
    {
        var px = new byte[Size * Size * 4];
        for (var row = 0; row < Size; row++)
            for (var col = 0; col < Size; col++)
            {
                var covered = 0;
                for (var s = 0; s < 4; s++)
                {
                    var p = new Vector2((col + 0.25f + 0.5f * (s % 2)) / Size * 2 - 1, 1 - (row + 0.25f + 0.5f * (s / 2)) / Size * 2);
                    foreach (var polygon in polygons)
                        if (Inside(polygon, p))
                        {
                            covered++;
                            break;
                        }
                }
                var i = (row * Size + col) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)(covered * 255 / 4);
            }
        return Sprite.FromPixels(name, Size, Size, px);
    }

    static bool Inside(Vector2[] polygon, Vector2 p)
    {
        var inside = false;
        for (int i = 0, j = polygon.Length - 1; i < polygon.Length; j = i++)
        {
            var a = polygon[i];
            var b = polygon[j];
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }
}
