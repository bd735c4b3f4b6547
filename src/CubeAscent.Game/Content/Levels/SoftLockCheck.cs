using System.Globalization;

namespace CubeAscent.Game.Content.Levels;

/// <summary>
/// Places where a cube comes to rest and can never be flung again are ruled out of the levels: a gap about
/// the cube's own size between two solids, where it wedges, and the underside of a solid that the black
/// hole's pull holds a cube against (the pull stops every other motion, so a launch from there goes nowhere).
/// </summary>
public static class SoftLockCheck
{
    /// <summary>Gaps narrower than this only take a corner; the cube rests across them.</summary>
    public const float WedgeMin = 0.15f;
    /// <summary>From this width on the cube, turned any way (its diagonal is 0.71), falls through.</summary>
    public const float WedgeMax = 0.75f;
    static Solid Bounds(string name, LevelBox b)
    {
        var (hw, hh) = (b.Width / 2, b.Height / 2);
        // a turned box by the square around it
        if (b.Angle != 0) hw = hh = MathF.Sqrt(hw * hw + hh * hh);
        return new Solid(name, b.X - hw, b.X + hw, b.Y - hh, b.Y + hh);
    }

    /// <summary>The black hole's pull radius: a collider that touches this sphere is pulled.</summary>
    public const float PullRadius = 5f;
    /// <summary>
    /// A pull steeper than this (degrees from straight into the underside) holds the cube there against its
    /// grip; a flatter one slides it out from under the edge.
    /// </summary>
    public const float PinAngle = 45f;
    const float Half = PlayerTemplates.Edge / 2;

    readonly record struct Solid(string Name, float MinX, float MaxX, float MinY, float MaxY);

    /// <summary>The first place a cube could be stuck for good, as the error to report; null when there is none.</summary>
    public static string? Find(LevelData level) => WedgeGap(level) ?? PinningUnderside(level);

    /// <summary>Two solids side by side with a gap between them about the cube's size; null when there is none.</summary>
    public static string? WedgeGap(LevelData level) => WedgeGap(Solids(level));

    /// <summary>An underside the black hole's pull holds a cube against; null when there is none.</summary>
    public static string? PinningUnderside(LevelData level) => PinningUnderside(level, Solids(level));

    static List<Solid> Solids(LevelData d)
    {
        var list = new List<Solid>();
        void Add(string name, IReadOnlyList<LevelBox> boxes)
        {
            for (var i = 0; i < boxes.Count; i++) list.Add(Bounds($"{name}[{i}]", boxes[i]));
        }
        Add("platforms", d.Platforms);
        Add("jumpPads", d.JumpPads);
        Add("walls", d.Walls);
        Add("blocks", d.Blocks);
        return list;
    }

    /// <summary>Two solids side by side with a gap between them about the cube's size.</summary>
    static string? WedgeGap(List<Solid> solids)
    {
        foreach (var (a, b, gap) in Gaps(solids))
            return string.Create(CultureInfo.InvariantCulture,
                $"{solids[a].Name} and {solids[b].Name}: the gap of {gap:0.###} between them is about the cube's size, where it wedges; close it or make it at least {WedgeMax:0.##} wide");
        return null;
    }

    /// <summary>
    /// The wedging gaps among unnamed boxes (the level's solids in any order): the box on the left, the one on
    /// the right, by their places in the list, and the gap's width.
    /// </summary>
    public static IEnumerable<(int Left, int Right, float Gap)> WedgeGaps(IReadOnlyList<LevelBox> boxes) =>
        Gaps([.. boxes.Select(b => Bounds("", b))]);

    static IEnumerable<(int Left, int Right, float Gap)> Gaps(List<Solid> solids)
    {
        for (var i = 0; i < solids.Count; i++)
            for (var j = 0; j < solids.Count; j++)
            {
                var (a, b) = (solids[i], solids[j]);
                var gap = b.MinX - a.MaxX;
                if (gap <= WedgeMin || gap >= WedgeMax) continue;
                // side by side: their heights overlap, so the gap has two walls
                if (MathF.Min(a.MaxY, b.MaxY) - MathF.Max(a.MinY, b.MinY) <= 0) continue;
                // a third solid filling the gap closes it
                if (solids.Any(c => c.MinX < b.MinX && c.MaxX > a.MaxX && c.MinY <= MathF.Max(a.MinY, b.MinY) && c.MaxY >= MathF.Min(a.MaxY, b.MaxY))) continue;
                yield return (i, j, gap);
            }
    }

    /// <summary>An underside the pull reaches and holds a cube against: the hole above it, within the pull and nearly straight up.</summary>
    static string? PinningUnderside(LevelData level, List<Solid> solids)
    {
        var (hx, hy) = (level.BlackHole.X, level.BlackHole.Y);
        foreach (var s in solids)
        {
            // the cube held under it stands where the hole is nearest
            var cx = Math.Clamp(hx, s.MinX - Half, s.MaxX + Half);
            var cy = s.MinY - Half;
            if (hy <= cy) continue;
            var dx = MathF.Max(MathF.Abs(hx - cx) - Half, 0);
            var dy = MathF.Max(hy - cy - Half, 0);
            if (dx * dx + dy * dy >= PullRadius * PullRadius) continue;
            if (MathF.Atan2(MathF.Abs(hx - cx), hy - cy) * 180f / MathF.PI >= PinAngle) continue;
            // a spot taken by another solid is no place for the cube
            if (solids.Any(o => o != s && o.MinX < cx + Half && o.MaxX > cx - Half && o.MinY < cy + Half && o.MaxY > cy - Half)) continue;
            return string.Create(CultureInfo.InvariantCulture,
                $"{s.Name}: its underside (y {s.MinY:0.###}) is within the black hole's pull, so a cube under it is held there for good; move it out of the {PullRadius:0}-unit reach or raise the hole");
        }
        return null;
    }
}
