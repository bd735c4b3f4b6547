using System.Numerics;
using CubeAscent.Engine;

namespace CubeAscent.Game.Content;

/// <summary>
/// Small white pictures drawn in code from discs, rings, strokes and boxes, for the tutorial prompts
/// and the settings icons. Coordinates are 0..1 across the picture, y down; edges are smoothed by one pixel.
/// </summary>
public sealed class Pictogram
{
    readonly int _size;
    readonly float[] _alpha;

    public Pictogram(int size = 128)
    {
        _size = size;
        _alpha = new float[size * size];
    }

    public Pictogram Disc(float cx, float cy, float r) => Paint(p => r - Vector2.Distance(p, new Vector2(cx, cy)));

    public Pictogram Ring(float cx, float cy, float r, float width) =>
        Paint(p => width / 2 - MathF.Abs(Vector2.Distance(p, new Vector2(cx, cy)) - r));

    /// <summary>Part of a ring, between two angles in degrees (0 to the right, counting towards the bottom, as y runs down).</summary>
    public Pictogram Arc(float cx, float cy, float r, float width, float fromDegrees, float toDegrees)
    {
        var centre = new Vector2(cx, cy);
        return Paint(p =>
        {
            var d = p - centre;
            var angle = MathF.Atan2(d.Y, d.X) * 180f / MathF.PI;
            if (angle < fromDegrees || angle > toDegrees) return -1f;
            return width / 2 - MathF.Abs(d.Length() - r);
        });
    }

    /// <summary>A stroke with round ends from (x0, y0) to (x1, y1).</summary>
    public Pictogram Line(float x0, float y0, float x1, float y1, float width)
    {
        var a = new Vector2(x0, y0);
        var b = new Vector2(x1, y1);
        return Paint(p => width / 2 - DistanceToSegment(p, a, b));
    }

    /// <summary>A stroke with an arrow head at its end.</summary>
    public Pictogram Arrow(float x0, float y0, float x1, float y1, float width)
    {
        Line(x0, y0, x1, y1, width);
        var dir = Vector2.Normalize(new Vector2(x1 - x0, y1 - y0));
        var side = new Vector2(-dir.Y, dir.X);
        var head = width * 2.4f;
        var back = new Vector2(x1, y1) - dir * head;
        var l = back + side * head * 0.8f;
        var r = back - side * head * 0.8f;
        Line(x1, y1, l.X, l.Y, width);
        return Line(x1, y1, r.X, r.Y, width);
    }

    /// <summary>A filled box centred at (cx, cy), turned by degrees.</summary>
    public Pictogram Box(float cx, float cy, float w, float h, float degrees = 0, float corner = 0)
    {
        var turn = degrees * MathF.PI / 180f;
        var (s, c) = MathF.SinCos(-turn);
        return Paint(p =>
        {
            var d = p - new Vector2(cx, cy);
            var q = new Vector2(MathF.Abs(d.X * c - d.Y * s), MathF.Abs(d.X * s + d.Y * c)) - new Vector2(w / 2 - corner, h / 2 - corner);
            var outside = Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0);
            return corner - outside;
        });
    }

    /// <summary>Takes a shape out again (a hole, a gap in a ring).</summary>
    public Pictogram Clear(float cx, float cy, float r)
    {
        var centre = new Vector2(cx, cy);
        for (var y = 0; y < _size; y++)
            for (var x = 0; x < _size; x++)
            {
                var p = new Vector2((x + 0.5f) / _size, (y + 0.5f) / _size);
                var cover = Math.Clamp((Vector2.Distance(p, centre) - r) * _size + 0.5f, 0f, 1f);
                _alpha[y * _size + x] *= cover;
            }
        return this;
    }

    public Sprite ToSprite(string name)
    {
        var px = new byte[_size * _size * 4];
        for (var i = 0; i < _alpha.Length; i++)
        {
            px[i * 4] = px[i * 4 + 1] = px[i * 4 + 2] = 255;
            px[i * 4 + 3] = (byte)(Math.Clamp(_alpha[i], 0f, 1f) * 255);
        }
        return Sprite.FromPixels(name, _size, _size, px);
    }

    /// <summary>Adds coverage from a signed distance (positive inside, in picture units).</summary>
    Pictogram Paint(Func<Vector2, float> inside)
    {
        for (var y = 0; y < _size; y++)
            for (var x = 0; x < _size; x++)
            {
                var p = new Vector2((x + 0.5f) / _size, (y + 0.5f) / _size);
                var cover = Math.Clamp(inside(p) * _size + 0.5f, 0f, 1f);
                ref var a = ref _alpha[y * _size + x];
                a = MathF.Max(a, cover);
            }
        return this;
    }

    static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / MathF.Max(ab.LengthSquared(), 1e-9f), 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }
}
