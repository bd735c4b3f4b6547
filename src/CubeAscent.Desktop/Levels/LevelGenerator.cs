using CubeAscent.Game.Content.Levels;

namespace CubeAscent.Desktop.Levels;

/// <summary>
/// Lays out levels from a seed: a climb of platforms whose gaps widen and whose platforms narrow with the
/// level's place in its group and the group's place in the game, with the group's own elements (traps on
/// edges and in gaps, walls to clear, jump pads, moving traps, turning traps) and, now and then, a float
/// through rows of traps to the black hole. The tutorial levels 5, 7, 9 and 10 are laid out by hand.
/// A variant number gives another layout of the same level when the solver cannot prove one.
/// </summary>
public static partial class LevelGenerator
{
    /// <summary>The inner faces of the side walls.</summary>
    const float Edge = 3.25f;
    const float Ground = -4.5f;

    enum Motif { Zigzag, Stair, EdgeTrap, GapTrap, CeilingTrap, Wall, JumpPad, MovingTrap, TurningTrap, Shelf, Twin }

    /// <summary>How hard a level is meant to be, 0 to 1: rising through each group, and each group starting higher.</summary>
    public static float Difficulty(int level)
    {
        var group = (level - 1) / 18;
        var inGroup = (level - 1) % 18 / 17f;
        return Math.Clamp(0.55f * inGroup + 0.15f * group, 0f, 1f);
    }

    public static LevelBlueprint Generate(int level, int variant)
    {
        var bp = Lay(level, variant);
        CloseWedgeGaps(bp);
        return bp;
    }

    /// <summary>
    /// A gap about the cube's size beside a ledge (mostly between its end and a side wall) is where the cube
    /// wedges for good: the ledge (or block) is widened to meet its neighbour instead. Side walls stay.
    /// </summary>
    static void CloseWedgeGaps(LevelBlueprint bp)
    {
        for (var round = 0; round < 100; round++)
        {
            var lists = new[] { bp.Platforms, bp.JumpPads, bp.Blocks, bp.Walls };
            var all = lists.SelectMany(l => l).ToList();
            var found = SoftLockCheck.WedgeGaps(all).Select(g => ((int, int, float)?)g).FirstOrDefault();
            if (found is not { } gap) return;
            var (left, right, width) = gap;
            // the side walls (and walls standing on ledges) keep their place: the other one grows
            var wallsFrom = all.Count - bp.Walls.Count;
            var grow = left < wallsFrom ? left : right;
            if (grow >= wallsFrom) return;
            var toRight = grow == left;
            var at = grow;
            var list = lists.First(l => (at -= l.Count) < 0);
            var index = at + list.Count;
            var b = list[index];
            list[index] = b with { X = b.X + (toRight ? width / 2 : -width / 2), Width = b.Width + width };
        }
    }

    static LevelBlueprint Lay(int level, int variant)
    {
        var byHand = ByHand(level);
        if (byHand is not null) return byHand;
        if (LayLower(level, variant) is { } lower) return lower;
        if (UpperPlans.ContainsKey(level)) return LayUpper(level, variant);
        var rng = new Random(level * 7919 + variant * 104729);
        var group = (level - 1) / 18;
        var k = Difficulty(level);
        var bp = new LevelBlueprint(level);
        bp.Notes.Add($"generated: level {level}, variant {variant}, difficulty {k:0.00}");

        var spawnX = rng.Next(2) == 0 ? -1.5f : 1.5f;
        bp.Spawn = new LevelPoint(spawnX, -4f);
        bp.Platforms.Add(new LevelBox(0, Ground, 6.5f, 0.5f, 0));

        // this level's own mix of motifs: each level weighs them differently
        var menu = Menu(level, group, rng);
        var steps = 4 + (int)MathF.Round(k * 7) + rng.Next(2);
        float cx = spawnX, top = Ground + 0.25f, cw = 0.6f;
        var dir = rng.Next(2) == 0 ? -1 : 1;
        var onGround = true;
        var used = new HashSet<Motif>();
        for (var i = 0; i < steps; i++)
        {
            var motif = Pick(menu, rng);
            if (motif == Motif.JumpPad && (onGround || i == steps - 1)) motif = Motif.Zigzag;
            used.Add(motif);
            var w = Math.Clamp(Lerp(2.6f, 1.1f, k) + Range(rng, -0.25f, 0.25f), 0.9f, 3f);
            if (motif == Motif.Shelf) w = Range(rng, 3.4f, 4.2f);
            var dy = Lerp(1.9f, 3.2f, k) + Range(rng, -0.3f, 0.3f);
            // a stair keeps going the same way; everything else turns back across the level
            if (motif != Motif.Stair) dir = cx > 0 ? -1 : cx < 0 ? 1 : dir;
            var nx = NextX(rng, cx, cw, w, dir, onGround);
            if (nx is null) { dir = -dir; nx = NextX(rng, cx, cw, w, dir, onGround); }
            if (nx is null)
            {
                // too wide for what is left beside the ledge below: a narrower one
                w = MathF.Min(w, 1.4f);
                if (motif == Motif.Shelf) motif = Motif.Zigzag;
                nx = NextX(rng, cx, cw, w, dir, onGround) ?? NextX(rng, cx, cw, w, -dir, onGround) ?? Math.Clamp(-cx, -Edge + w / 2, Edge - w / 2);
            }
            var x = nx.Value;

            if (motif == Motif.JumpPad)
            {
                // a pad reached by a launch, and the next platform beyond any launch's reach: only the high jump gets there
                var padW = 1.5f;
                var padX = Math.Clamp(x, -Edge + padW / 2 + 0.1f, Edge - padW / 2 - 0.1f);
                var padTop = top + dy;
                bp.JumpPads.Add(new LevelBox(padX, padTop - 0.2f, padW, 0.4f, 0));
                var hx = NextX(rng, padX, padW, w, padX > 0 ? -1 : 1, false) ?? -padX;
                var high = Range(rng, 6.4f, 8.2f);
                bp.Platforms.Add(new LevelBox(hx, padTop + high - 0.25f, w, 0.5f, 0));
                if (rng.NextDouble() < 0.6) bp.Energy.Add(new LevelPoint(padX, padTop + 1.2f));
                cx = hx; top = padTop + high; cw = w; onGround = false;
                continue;
            }

            var ntop = top + dy;
            bp.Platforms.Add(new LevelBox(x, ntop - 0.25f, w, 0.5f, 0));
            var mid = (cx + x) / 2;
            switch (motif)
            {
                case Motif.EdgeTrap when w >= 1.4f:
                    // spikes at the far end of the landing: overshooting bursts the cube
                    var outward = x >= cx ? 1 : -1;
                    bp.Traps.Add(new LevelBox(x + outward * (w / 2 - 0.22f), ntop + 0.2f, 0.44f, 0.4f, 0));
                    break;
                case Motif.GapTrap:
                    bp.Traps.Add(new LevelBox(mid, top + dy * 0.42f, Range(rng, 0.5f, 0.9f), 0.4f, 0));
                    if (rng.NextDouble() < 0.5) bp.Energy.Add(new LevelPoint(mid, top + dy * 0.42f + 0.9f));
                    break;
                case Motif.CeilingTrap when !onGround && cw >= 1.2f:
                    // a low bar over the far side of the ledge left behind: the launch must leave towards the next one
                    var away = x > cx ? -1 : 1;
                    bp.Traps.Add(new LevelBox(cx + away * cw * 0.3f, top + Range(rng, 1.2f, 1.6f), cw * 0.45f, 0.3f, 0));
                    break;
                case Motif.Shelf:
                    // a wide shelf with spikes in its middle: land on either side of them
                    bp.Traps.Add(new LevelBox(x + Range(rng, -0.3f, 0.3f), ntop + 0.2f, 0.5f, 0.4f, 0));
                    break;
                case Motif.Twin:
                    // a second ledge at the same height on the other side, with spikes on it: the wrong one to take
                    var twinX = -x;
                    if (MathF.Abs(twinX - x) >= w + 0.6f && MathF.Abs(twinX - cx) >= (cw + w) / 2 + 0.25f)
                    {
                        bp.Platforms.Add(new LevelBox(twinX, ntop - 0.25f, w * 0.8f, 0.5f, 0));
                        bp.Traps.Add(new LevelBox(twinX, ntop + 0.2f, w * 0.5f, 0.4f, 0));
                    }
                    break;
                case Motif.Wall when !onGround && cw >= 1.3f:
                    // a wall on the near edge to clear; the skins that hop off walls get a lift from it
                    var side = x > cx ? 1 : -1;
                    bp.Walls.Add(new LevelBox(cx + side * (cw / 2 - 0.18f), top + 0.6f, 0.35f, 1.2f + Range(rng, 0, 0.5f), 0));
                    break;
                case Motif.MovingTrap:
                    var swing = MathF.Max(0.8f, MathF.Abs(x - cx) / 2);
                    bp.Traps.Add(new LevelBox(mid, top + dy * 0.55f, Range(rng, 0.6f, 1.0f), 0.35f, 0,
                        new LevelMotion(swing, 0, Range(rng, 2.4f, 3.6f), 0)));
                    break;
                case Motif.TurningTrap:
                    var bar = Range(rng, 1.2f, 1.8f);
                    bp.Traps.Add(new LevelBox(mid, top + dy * 0.5f + 0.3f, bar, 0.28f, 0,
                        new LevelMotion(0, 0, 0, (rng.Next(2) == 0 ? -1 : 1) * Range(rng, 50f, 110f))));
                    break;
            }
            if (rng.NextDouble() < 0.3) bp.Energy.Add(new LevelPoint(x, ntop + 0.7f));
            cx = x; top = ntop; cw = w; onGround = false;
        }

        var floats = level >= 12 && rng.NextDouble() < Lerp(0.3f, 0.6f, k);
        float ceiling;
        if (floats)
        {
            used.Add(Motif.Zigzag);
            bp.HeightMark = top + 1.6f;
            var rows = 1 + (int)MathF.Round(k * 3);
            var y = top + 4.2f;
            for (var r = 0; r < rows; r++)
            {
                var gap = Lerp(2.6f, 1.5f, k) + Range(rng, -0.2f, 0.2f);
                var gx = Range(rng, -Edge + gap / 2 + 0.2f, Edge - gap / 2 - 0.2f);
                // from the third group on, the gaps of some rows slide to and fro
                var slide = group >= 2 && rng.NextDouble() < 0.5 ? new LevelMotion(Range(rng, 0.5f, 0.9f) * (rng.Next(2) == 0 ? -1 : 1), 0, Range(rng, 2.6f, 3.6f), 0) : default;
                if (slide.Moves) gx = Math.Clamp(gx, -Edge + gap / 2 + 0.2f + MathF.Abs(slide.MoveX), Edge - gap / 2 - 0.2f - MathF.Abs(slide.MoveX));
                TrapRow(bp, y, gx, gap, slide);
                if (rng.NextDouble() < 0.4) bp.Energy.Add(new LevelPoint(gx, y + 0.9f));
                y += Range(rng, 3.0f, 3.8f);
            }
            bp.BlackHole = new LevelPoint(Range(rng, -1f, 1f), y - 3.4f + 5.4f);
            ceiling = bp.BlackHole.Y + 2.6f;
            bp.Blocks.Add(new LevelBox(0, ceiling, 6.5f, 0.5f, 0));
            bp.Notes.Add($"float with {rows} rows of traps");
        }
        else
        {
            // more than the pull's reach above the last platform, so no underside is ever within it
            bp.BlackHole = new LevelPoint(Math.Clamp(cx + Range(rng, -0.6f, 0.6f), -2f, 2f), top + 5.6f);
            ceiling = bp.BlackHole.Y + 2.6f;
        }
        bp.Notes.Add("motifs: " + string.Join(", ", used.Select(m => m.ToString())));
        SideWalls(bp, ceiling);
        return bp;
    }

    static void TrapRow(LevelBlueprint bp, float y, float gx, float gap, LevelMotion slide = default)
    {
        // a sliding row is longer at the walls by its swing, so no way round it opens there
        var extra = MathF.Abs(slide.MoveX);
        var left = gx - gap / 2 + Edge + extra;
        var right = Edge - (gx + gap / 2) + extra;
        if (left > 0.1f) bp.Traps.Add(new LevelBox(gx - gap / 2 - left / 2, y, left, 0.4f, 0, slide));
        if (right > 0.1f) bp.Traps.Add(new LevelBox(gx + gap / 2 + right / 2, y, right, 0.4f, 0, slide));
    }

    static void SideWalls(LevelBlueprint bp, float ceiling)
    {
        var height = ceiling - Ground + 1f;
        var centre = (ceiling + Ground) / 2;
        bp.Walls.Add(new LevelBox(-Edge - 0.25f, centre, 0.5f, height, 0));
        bp.Walls.Add(new LevelBox(Edge + 0.25f, centre, 0.5f, height, 0));
    }

    /// <summary>A place for the next platform of width w beside the current one, on side dir; null when it does not fit.</summary>
    static float? NextX(Random rng, float cx, float cw, float w, int dir, bool fromGround)
    {
        var lo = -Edge + w / 2 + 0.1f;
        var hi = Edge - w / 2 - 0.1f;
        // never over the platform below (the cube would knock its head), nor over the spawn point
        var clear = fromGround ? w / 2 + 0.6f : (cw + w) / 2 + 0.25f;
        float min, max;
        if (dir > 0) { min = MathF.Max(lo, cx + clear); max = MathF.Min(hi, cx + clear + 1.8f); }
        else { min = MathF.Max(lo, cx - clear - 1.8f); max = MathF.Min(hi, cx - clear); }
        if (min > max) return null;
        return Range(rng, min, max);
    }

    static List<(Motif, float)> Menu(int level, int group, Random rng)
    {
        var menu = new List<(Motif, float)>
        {
            (Motif.Zigzag, 1f + (float)rng.NextDouble()),
            (Motif.Stair, 0.5f + (float)rng.NextDouble()),
            (Motif.EdgeTrap, 0.3f + (float)rng.NextDouble()),
            (Motif.GapTrap, 0.2f + (float)rng.NextDouble() * 0.8f),
            (Motif.Shelf, 0.1f + (float)rng.NextDouble() * 0.5f),
        };
        if (level >= 8) menu.Add((Motif.Twin, 0.2f + (float)rng.NextDouble() * 0.5f));
        if (level >= 6) menu.Add((Motif.CeilingTrap, 0.2f + (float)rng.NextDouble() * 0.6f));
        if (level >= 11) menu.Add((Motif.JumpPad, 0.15f + (float)rng.NextDouble() * 0.3f));
        if (group >= 1) menu.Add((Motif.Wall, 0.4f + (float)rng.NextDouble()));
        if (group >= 2) menu.Add((Motif.MovingTrap, 0.6f + (float)rng.NextDouble()));
        if (group >= 3) menu.Add((Motif.TurningTrap, 0.7f + (float)rng.NextDouble()));
        return menu;
    }

    static Motif Pick(List<(Motif Motif, float Weight)> menu, Random rng)
    {
        var total = menu.Sum(m => m.Weight);
        var r = rng.NextDouble() * total;
        foreach (var (motif, weight) in menu)
        {
            r -= weight;
            if (r <= 0) return motif;
        }
        return menu[^1].Motif;
    }

    static float Lerp(float a, float b, float t) => a + (b - a) * t;

    static float Range(Random rng, float a, float b) => a + (float)rng.NextDouble() * (b - a);

    static LevelBox P(float x, float y, float w) => new(x, y, w, 0.5f, 0);

    static LevelBox T(float x, float y, float w, float h) => new(x, y, w, h, 0);

    /// <summary>The tutorial levels that teach with their layout, laid out by hand.</summary>
    static LevelBlueprint? ByHand(int level)
    {
        var bp = new LevelBlueprint(level);
        switch (level)
        {
            case 5:
                // time rewind: a narrow ledge with a drop on both sides, where a launch a little short or long falls far and is easy to want back
                bp.Notes.Add("by hand: the rewind lesson, a narrow ledge over a long drop");
                bp.Spawn = new LevelPoint(-1.5f, -4);
                bp.Platforms.AddRange([P(0, Ground, 6.5f), P(1.725f, -2.0f, 3.05f), P(-1.725f, 0.4f, 3.05f), P(1.2f, 2.6f, 2.2f), P(-1.725f, 5.4f, 3.05f)]);
                bp.Energy.AddRange([new LevelPoint(-1.8f, 1.2f), new LevelPoint(1.2f, 3.4f)]);
                bp.BlackHole = new LevelPoint(-0.9f, 11.3f);
                SideWalls(bp, 13.9f);
                return bp;
            case 7:
                // the float: its mark just below the height where the tilt prompt shows, then two rows of traps to steer through
                bp.Notes.Add("by hand: the float and tilt lesson");
                bp.Spawn = new LevelPoint(1.5f, -4);
                bp.Platforms.AddRange([P(0, Ground, 6.5f), P(-1.6f, -2.2f, 2.4f), P(1.6f, 0.1f, 2.4f), P(-1.4f, 2.5f, 2.2f), P(1.4f, 4.9f, 2.2f)]);
                bp.HeightMark = 7.3f;
                TrapRow(bp, 10.5f, 1.4f, 2.4f);
                TrapRow(bp, 14f, -1.3f, 2.4f);
                bp.Energy.AddRange([new LevelPoint(1.4f, 11.4f), new LevelPoint(-1.3f, 14.9f)]);
                bp.BlackHole = new LevelPoint(0, 19.6f);
                bp.Blocks.Add(new LevelBox(0, 22.2f, 6.5f, 0.5f, 0));
                SideWalls(bp, 22.2f);
                return bp;
            case 9:
                // the high jump: a jump pad, and a ledge above it that no launch reaches
                bp.Notes.Add("by hand: the high jump lesson");
                bp.Spawn = new LevelPoint(1.5f, -4);
                // the pad meets the right wall, which drops a launch a little long onto it
                bp.Platforms.AddRange([P(0, Ground, 6.5f), P(-1.6f, -2.2f, 2.4f), P(-1.2f, 7.0f, 2.4f), P(1.5f, 9.4f, 2.2f)]);
                bp.JumpPads.Add(new LevelBox(2.0f, -0.2f, 2.5f, 0.4f, 0));
                bp.Energy.AddRange([new LevelPoint(1.6f, 1.5f), new LevelPoint(-1.4f, 8f)]);
                bp.BlackHole = new LevelPoint(1.3f, 15.3f);
                SideWalls(bp, 17.9f);
                return bp;
            case 10:
                // the position switch: a trap hangs over the far end of the ledge two up, within reach of a swap that skips a launch
                bp.Notes.Add("by hand: the position switch lesson, traps hanging over the ledges two up");
                bp.Spawn = new LevelPoint(-1.5f, -4);
                bp.Platforms.AddRange([P(0, Ground, 6.5f), P(1.725f, -2.0f, 3.05f), P(-1.725f, 0.4f, 3.05f), P(1.775f, 2.8f, 2.95f), P(-1.775f, 5.2f, 2.95f), P(1.725f, 7.6f, 3.05f)]);
                bp.Traps.AddRange([T(2.95f, 4.45f, 0.5f, 0.5f), T(-2.95f, 6.85f, 0.5f, 0.5f)]);
                bp.Energy.AddRange([new LevelPoint(1.5f, -1.2f), new LevelPoint(-1.4f, 6.0f)]);
                bp.BlackHole = new LevelPoint(1.1f, 13.5f);
                SideWalls(bp, 16.1f);
                return bp;
            default:
                return null;
        }
    }
}
