/*
 * Turns an icon name into raylib shape calls. Draw stores the box's centre, half its shorter side
 * and the ink in fields, then a switch runs one recipe; the recipe maps icon coordinates to pixels
 * with P and passes them to small shape helpers that read the same fields. The helpers therefore
 * depend on Draw having run first, and an instance draws one icon at a time. Later shapes cover
 * earlier ones, so the order inside a recipe matters. The two promo pictures bring their own
 * colours and take just the alpha from the ink.
 */
using System.Numerics;
using CubeAscent.Engine;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace CubeAscent.Desktop.Rendering;

/// <summary>
/// Draws the game's icons (<see cref="IconNames"/>) from circles, rings, bars and triangles, centred in a
/// box and scaled to it, so they stay sharp at every window size. Coordinates inside an icon run from
/// -1 to 1 across the box's shorter side, y down.
/// </summary>
public sealed class IconPainter
{
    /// <summary>
    /// Centre of the current box in pixels, overwritten by each Draw.
    /// </summary>
    Vector2 _c;
    /// <summary>
    /// Pixels per icon unit: a 64 by 40 box gives 20, so x = 1 lies 20 pixels right of the centre
    /// and the wider side keeps an unused margin.
    /// </summary>
    float _s;
    RlColor _ink;

    /// <summary>Draws the named icon; false when the name is unknown (nothing is drawn).</summary>
    public bool Draw(string name, Rectangle box, RlColor ink)
    {
        _c = new Vector2(box.X + box.Width / 2, box.Y + box.Height / 2);
        _s = MathF.Min(box.Width, box.Height) / 2;
        _ink = ink;
        switch (name)
        {
            case IconNames.Pause:
                Bar(-0.32f, -0.55f, -0.1f, 0.55f);
                Bar(0.1f, -0.55f, 0.32f, 0.55f);
                break;
            case IconNames.Play:
                Tri(P(-0.35f, -0.6f), P(0.6f, 0), P(-0.35f, 0.6f));
                break;
            case IconNames.Back:
                Arrow(-1);
                break;
            case IconNames.Next:
                Arrow(1);
                break;
            case IconNames.Replay:
                // The arc leaves out the 80 degrees from 340 round to 60, which opens the circle
                // on its right side.
                Ring(P(0, 0), 0.42f, 0.58f, 60, 340);
                Tri(P(0.18f, -0.82f), P(0.62f, -0.45f), P(0.12f, -0.22f));
                break;
            case IconNames.Home:
                Tri(P(0, -0.7f), P(0.72f, -0.05f), P(-0.72f, -0.05f));
                // The walls start at -0.1, a little above the roof's lower edge at -0.05, so no
                // seam shows and the roof hides their rounded upper corners.
                Bar(-0.48f, -0.1f, 0.48f, 0.62f);
                break;
            case IconNames.Settings:
                for (var i = 0; i < 8; i++)
                {
                    var a = i * MathF.PI / 4;
                    var p = P(MathF.Cos(a) * 0.56f, MathF.Sin(a) * 0.56f);
                    // The rectangle's x and y place its origin point, and the origin is half its
                    // size, so the tooth is centred on p and turns about its own middle. Raylib
                    // wants degrees here while Cos and Sin took radians. A tooth reaches from 0.41
                    // to 0.71, so 0.11 of it stands out beyond the ring drawn next.
                    Raylib.DrawRectanglePro(new Rectangle(p.X, p.Y, _s * 0.3f, _s * 0.26f), new Vector2(_s * 0.15f, _s * 0.13f), a * 180 / MathF.PI, _ink);
                }
                Ring(P(0, 0), 0.22f, 0.6f, 0, 360);
                break;
            case IconNames.SoundOn:
                Speaker();
                Ring(P(0.05f, 0), 0.32f, 0.42f, -50, 50);
                Ring(P(0.05f, 0), 0.58f, 0.68f, -50, 50);
                break;
            case IconNames.SoundOff:
                Speaker();
                Line(P(0.25f, -0.28f), P(0.75f, 0.28f), 0.13f);
                Line(P(0.25f, 0.28f), P(0.75f, -0.28f), 0.13f);
                break;
            case IconNames.Music:
                Disc(P(-0.38f, 0.45f), 0.22f);
                Disc(P(0.42f, 0.3f), 0.22f);
                Bar(-0.22f, -0.55f, -0.1f, 0.45f);
                Bar(0.58f, -0.7f, 0.7f, 0.3f);
                // The beam joins the middles of the two stems: -0.16 is halfway between -0.22 and
                // -0.1, and 0.64 halfway between 0.58 and 0.7.
                Line(P(-0.16f, -0.55f), P(0.64f, -0.7f), 0.2f);
                break;
            case IconNames.Haptics:
                Raylib.DrawRectangleRoundedLinesEx(Box(-0.3f, -0.65f, 0.3f, 0.65f), 0.35f, 6, _s * 0.12f, _ink);
                Line(P(-0.55f, -0.35f), P(-0.55f, 0.35f), 0.1f);
                Line(P(0.55f, -0.35f), P(0.55f, 0.35f), 0.1f);
                Line(P(-0.78f, -0.2f), P(-0.78f, 0.2f), 0.1f);
                Line(P(0.78f, -0.2f), P(0.78f, 0.2f), 0.1f);
                break;
            case IconNames.SlowTime:
                Ring(P(0, 0.05f), 0.55f, 0.7f, 0, 360);
                Line(P(0, 0.05f), P(0, -0.35f), 0.13f);
                Line(P(0, 0.05f), P(0.3f, 0.2f), 0.13f);
                Bar(-0.18f, -0.92f, 0.18f, -0.75f);
                break;
            case IconNames.Rewind:
                Tri(P(0.05f, -0.5f), P(0.05f, 0.5f), P(-0.7f, 0));
                Tri(P(0.75f, -0.5f), P(0.75f, 0.5f), P(0.0f, 0));
                break;
            case IconNames.PositionSwitch:
                Line(P(-0.6f, -0.3f), P(0.35f, -0.3f), 0.14f);
                Tri(P(0.25f, -0.58f), P(0.72f, -0.3f), P(0.25f, -0.02f));
                // The second arrow is the first with both signs flipped, a half turn about the
                // centre, so change the two together.
                Line(P(0.6f, 0.3f), P(-0.35f, 0.3f), 0.14f);
                Tri(P(-0.25f, 0.02f), P(-0.72f, 0.3f), P(-0.25f, 0.58f));
                break;
            case IconNames.DestroyTraps:
                // a bolt striking through a spike
                Tri(P(-0.7f, 0.65f), P(-0.25f, -0.2f), P(0.2f, 0.65f));
                Tri(P(0.15f, -0.85f), P(-0.15f, 0.05f), P(0.45f, -0.1f));
                Tri(P(0.05f, -0.05f), P(0.45f, -0.1f), P(0.2f, 0.75f));
                break;
            case IconNames.Lock:
                Ring(P(0, -0.18f), 0.26f, 0.4f, 180, 360);
                // The two legs carry on the half ring: their x range, 0.26 to 0.4, equals its
                // inner and outer radius. They start 0.02 above its ends and run 0.05 into the
                // body, which hides the joins.
                Bar(-0.4f, -0.2f, -0.26f, 0.05f);
                Bar(0.26f, -0.2f, 0.4f, 0.05f);
                Raylib.DrawRectangleRounded(Box(-0.55f, 0, 0.55f, 0.72f), 0.25f, 6, _ink);
                break;
            case IconNames.Check:
                Line(P(-0.6f, 0.02f), P(-0.18f, 0.45f), 0.2f);
                Line(P(-0.18f, 0.45f), P(0.62f, -0.42f), 0.2f);
                Disc(P(-0.18f, 0.45f), 0.1f);
                break;
            case IconNames.Close:
                Line(P(-0.5f, -0.5f), P(0.5f, 0.5f), 0.17f);
                Line(P(-0.5f, 0.5f), P(0.5f, -0.5f), 0.17f);
                break;
            case IconNames.Gris:
                // a coin with a cut gem on its face
                Ring(P(0, 0), 0.6f, 0.78f, 0, 360);
                Tri(P(-0.34f, -0.08f), P(0.34f, -0.08f), P(0, 0.42f));
                // This triangle and the next share a diagonal and together fill the trapezoid
                // above the gem's point.
                Tri(P(-0.2f, -0.34f), P(0.2f, -0.34f), P(0.34f, -0.08f));
                Tri(P(-0.2f, -0.34f), P(0.34f, -0.08f), P(-0.34f, -0.08f));
                break;
            case IconNames.PromoClimb:
                PromoClimb();
                break;
            case IconNames.PromoHole:
                PromoHole();
                break;
            default:
                // The fields have already been overwritten by now, though nothing was drawn.
                return false;
        }
        return true;
    }

    /// <summary>
    /// Maps icon units to pixels. Points go through here before they reach Disc, Ring, Line or Tri,
    /// but radii and thicknesses stay in icon units, because those helpers multiply by the scale
    /// themselves; scaling them beforehand would apply it twice.
    /// </summary>
    Vector2 P(float x, float y) => _c + new Vector2(x, y) * _s;

    /// <summary>
    /// Takes opposite corners in icon units, upper left first; swapped corners would give a
    /// negative width or height.
    /// </summary>
    Rectangle Box(float x0, float y0, float x1, float y1)
    {
        var a = P(x0, y0);
        var b = P(x1, y1);
        return new Rectangle(a.X, a.Y, b.X - a.X, b.Y - a.Y);
    }

    void Bar(float x0, float y0, float x1, float y1) => Raylib.DrawRectangleRounded(Box(x0, y0, x1, y1), 0.45f, 6, _ink);

    void Disc(Vector2 at, float r) => Raylib.DrawCircleV(at, r * _s, _ink);

    /// <summary>
    /// Angles are in degrees, 0 pointing right and growing clockwise on screen since y runs down:
    /// 180 to 360 is the upper half, -50 to 50 a fan to the right.
    /// </summary>
    void Ring(Vector2 at, float inner, float outer, float from, float to) =>
        Raylib.DrawRing(at, inner * _s, outer * _s, from, to, 48, _ink);

    /// <summary>
    /// Raylib's line has square ends, so a disc of half the thickness rounds each one. The stroke
    /// thus reaches thick / 2 past both points, and strokes that share a point join without a
    /// notch.
    /// </summary>
    void Line(Vector2 a, Vector2 b, float thick)
    {
        Raylib.DrawLineEx(a, b, thick * _s, _ink);
        Raylib.DrawCircleV(a, thick * _s / 2, _ink);
        Raylib.DrawCircleV(b, thick * _s / 2, _ink);
    }

    /// <summary>A filled triangle whichever way round its corners are given.</summary>
    void Tri(Vector2 a, Vector2 b, Vector2 c) => Tri(a, b, c, _ink);

    static void Tri(Vector2 a, Vector2 b, Vector2 c, RlColor ink)
    {
        // With y down, a positive cross product means the corners run clockwise on screen, and
        // raylib fills counter-clockwise ones. For (0,0), (1,0), (0,1) it is 1, so the last two
        // corners are swapped.
        var cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (cross > 0) Raylib.DrawTriangle(a, c, b, ink);
        else Raylib.DrawTriangle(a, b, c, ink);
    }

    void Arrow(int dir)
    {
        Line(P(-0.55f * dir, 0), P(0.6f * dir, 0), 0.16f);
        Line(P(-0.55f * dir, 0), P(-0.1f * dir, -0.45f), 0.16f);
        Line(P(-0.55f * dir, 0), P(-0.1f * dir, 0.45f), 0.16f);
    }

    void Speaker()
    {
        Bar(-0.75f, -0.22f, -0.4f, 0.22f);
        // The cone is a four-sided shape split along a diagonal into two triangles; it starts at
        // -0.5, inside the box that ends at -0.4, so the parts overlap.
        Tri(P(-0.5f, -0.22f), P(0.05f, -0.62f), P(0.05f, 0.62f));
        Tri(P(-0.5f, -0.22f), P(0.05f, 0.62f), P(-0.5f, 0.22f));
    }

    /// <summary>
    /// Scales alpha, expected within 0 to 1, by the current ink's, so a picture in fixed colours
    /// still fades with its caller: 0.9 with an ink alpha of 128 gives 115, the fraction dropped.
    /// </summary>
    RlColor Ink(byte r, byte g, byte b, float alpha = 1) => new(r, g, b, (byte)(alpha * _ink.A));

    /// <summary>Platforms rising to a black hole, the cube between them on its previewed arc.</summary>
    void PromoClimb()
    {
        var ink = _ink;
        Raylib.DrawRectangleRounded(Box(-1, -1, 1, 1), 0.12f, 8, Ink(255, 255, 255, 0.08f));
        (float X, float Y, float W)[] steps = [(-0.45f, 0.78f, 0.7f), (0.35f, 0.42f, 0.55f), (-0.4f, 0.06f, 0.5f), (0.3f, -0.3f, 0.45f)];
        // Here x is a platform's middle and y its top edge: the first spans -0.8 to -0.1 across
        // and 0.78 to 0.88 down. The thinner second bar lights the top edge.
        foreach (var (x, y, w) in steps)
        {
            Raylib.DrawRectangleRounded(Box(x - w / 2, y, x + w / 2, y + 0.1f), 0.5f, 6, Ink(120, 210, 140));
            Raylib.DrawRectangleRounded(Box(x - w / 2, y, x + w / 2, y + 0.035f), 0.5f, 6, Ink(190, 245, 200));
        }
        for (var i = 0; i < 7; i++)
        {
            // Dividing by 6f makes seven dots run from exactly 0 to 1; an integer division would
            // leave all but the last at 0. The path goes from (-0.3, 0.6) to (0.25, 0.23) as the
            // dots shrink and fade.
            var t = i / 6f;
            var p = P(-0.3f + t * 0.55f, 0.6f - t * 0.62f + t * t * 0.25f);
            Raylib.DrawCircleV(p, _s * (0.04f - t * 0.02f), Ink(255, 255, 255, 0.9f - t * 0.6f));
        }
        // Drawn after the dots, so the cube covers the start of the arc.
        var cube = P(-0.3f, 0.66f);
        Raylib.DrawRectanglePro(new Rectangle(cube.X, cube.Y, _s * 0.22f, _s * 0.22f), new Vector2(_s * 0.11f), 12, Ink(250, 250, 250));
        Hole(P(0.05f, -0.68f), 0.22f);
        _ink = ink;
    }

    /// <summary>A black hole's turning rings filling the card, stars about it, the cube falling in.</summary>
    void PromoHole()
    {
        var ink = _ink;
        Raylib.DrawRectangleRounded(Box(-1, -1, 1, 1), 0.12f, 8, Ink(255, 255, 255, 0.06f));
        for (var i = 0; i < 18; i++)
        {
            var a = i * 2.39996f;
            // The distance comes from the index, not from chance, so the stars stay put from frame
            // to frame: i = 0, 1, 2 give 0.55, 0.83, 0.71, and the range is 0.55 to 0.91.
            var r = 0.55f + 0.4f * ((i * 37) % 10 / 10f);
            Raylib.DrawCircleV(P(MathF.Cos(a) * r, MathF.Sin(a) * r * 0.9f), _s * 0.018f, Ink(255, 255, 255, 0.8f));
        }
        // Painted over the stars, so its opaque ring, reaching 0.65, hides the innermost ones. The
        // halo's radius of 0.95 just meets the card's lower edge.
        Hole(P(0, 0.05f), 0.5f);
        var cube = P(0.42f, -0.5f);
        Raylib.DrawRectanglePro(new Rectangle(cube.X, cube.Y, _s * 0.16f, _s * 0.16f), new Vector2(_s * 0.08f), 35, Ink(250, 250, 250));
        _ink = ink;
    }

    /// <summary>
    /// Paints from the outside in: two faint halos that add up where they overlap, the ring with a
    /// brighter arc, then the dark core, whose radius equals the ring's inner edge. The whole
    /// reaches 1.9 times r, which callers must leave room for.
    /// </summary>
    void Hole(Vector2 at, float r)
    {
        Raylib.DrawCircleV(at, r * 1.9f * _s, Ink(200, 120, 255, 0.12f));
        Raylib.DrawCircleV(at, r * 1.45f * _s, Ink(220, 140, 255, 0.18f));
        Raylib.DrawRing(at, r * 1.0f * _s, r * 1.3f * _s, 0, 360, 48, Ink(255, 170, 80));
        Raylib.DrawRing(at, r * 1.05f * _s, r * 1.18f * _s, 20, 200, 32, Ink(255, 230, 170));
        Raylib.DrawCircleV(at, r * _s, Ink(6, 2, 14));
    }
}
