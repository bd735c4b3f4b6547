using CubeAscent.Game.Content.Levels;

namespace CubeAscent.Desktop.Levels;

/// <summary>
/// The third and fourth groups (levels 37-72), laid out from a plan per level: its shape (a zigzag either
/// side of a narrow gap, a chasm between ledges against the walls, a tower of jump pads, wide shelves, a climb that ends in a float), its
/// length, how hard it is within its group, how far it asks to throw (soft, short pulls or hard ones at the
/// end of the drag) and the set pieces mixed in (a jump pad and the ledge only its high jump reaches, a
/// shelf with spikes worth tapping, traps over a ledge two up to swap with, a narrow ledge over a long drop
/// to rewind). Each group has its own hazard in its gaps that every cube must get past: traps that swing
/// across them in the third, turning bars in the fourth. Ledges are wide enough for a hand a little off;
/// a later variant of a level is a little kinder (wider ledges, smaller gaps) than the one before.
/// </summary>
public static partial class LevelGenerator
{
    enum UpperShape { Zigzag, Chasm, Tower, Shelves, Float }

    enum UpperPiece { Pad, Shelf, Swap, Rewind }

    enum UpperThrow { Soft, Mid, Hard }

    /// <param name="Shape">How the ledges are laid out.</param>
    /// <param name="Steps">Ledges above the ground (a pad and the ledge its jump reaches count as one).</param>
    /// <param name="Hard">How hard within its group, 0 to 1: narrower ledges, wider gaps, more of the group's hazard.</param>
    /// <param name="Throw">How far up each ledge is: soft throws (short pulls), middling ones, or hard ones at the drag's end.</param>
    /// <param name="Pieces">Set pieces, laid at evenly spread steps.</param>
    /// <param name="Rows">Rows of traps in the float at the top (a float shape only).</param>
    sealed record UpperPlan(UpperShape Shape, int Steps, float Hard, UpperThrow Throw, UpperPiece[] Pieces, int Rows = 0);

    static readonly Dictionary<int, UpperPlan> UpperPlans = new()
    {
        // Glacier: traps swinging across the gaps
        [37] = new(UpperShape.Zigzag, 5, 0.00f, UpperThrow.Soft, [UpperPiece.Shelf]),
        [38] = new(UpperShape.Chasm, 5, 0.05f, UpperThrow.Mid, [UpperPiece.Pad]),
        [39] = new(UpperShape.Float, 4, 0.10f, UpperThrow.Soft, [], 1),
        [40] = new(UpperShape.Zigzag, 6, 0.20f, UpperThrow.Hard, [UpperPiece.Swap]),
        [41] = new(UpperShape.Tower, 5, 0.25f, UpperThrow.Mid, [UpperPiece.Pad, UpperPiece.Pad]),
        [42] = new(UpperShape.Shelves, 7, 0.30f, UpperThrow.Soft, [UpperPiece.Shelf, UpperPiece.Shelf]),
        [43] = new(UpperShape.Chasm, 6, 0.40f, UpperThrow.Hard, [UpperPiece.Rewind]),
        [44] = new(UpperShape.Float, 6, 0.45f, UpperThrow.Mid, [UpperPiece.Pad], 2),
        [45] = new(UpperShape.Zigzag, 8, 0.50f, UpperThrow.Soft, [UpperPiece.Swap, UpperPiece.Shelf]),
        [46] = new(UpperShape.Chasm, 5, 0.55f, UpperThrow.Hard, [UpperPiece.Pad]),
        [47] = new(UpperShape.Shelves, 8, 0.60f, UpperThrow.Mid, [UpperPiece.Shelf, UpperPiece.Rewind]),
        [48] = new(UpperShape.Zigzag, 7, 0.65f, UpperThrow.Hard, [UpperPiece.Pad, UpperPiece.Swap]),
        [49] = new(UpperShape.Float, 7, 0.70f, UpperThrow.Soft, [UpperPiece.Rewind], 2),
        [50] = new(UpperShape.Tower, 7, 0.72f, UpperThrow.Mid, [UpperPiece.Pad, UpperPiece.Pad, UpperPiece.Shelf]),
        [51] = new(UpperShape.Chasm, 8, 0.78f, UpperThrow.Hard, [UpperPiece.Swap]),
        [52] = new(UpperShape.Zigzag, 9, 0.85f, UpperThrow.Mid, [UpperPiece.Pad, UpperPiece.Rewind]),
        [53] = new(UpperShape.Float, 9, 0.92f, UpperThrow.Hard, [UpperPiece.Shelf, UpperPiece.Swap], 3),
        [54] = new(UpperShape.Chasm, 10, 1.00f, UpperThrow.Mid, [UpperPiece.Pad, UpperPiece.Rewind, UpperPiece.Swap]),
        // Void: turning bars in the gaps
        [55] = new(UpperShape.Zigzag, 5, 0.00f, UpperThrow.Soft, [UpperPiece.Pad]),
        [56] = new(UpperShape.Shelves, 5, 0.05f, UpperThrow.Mid, [UpperPiece.Shelf]),
        [57] = new(UpperShape.Chasm, 5, 0.10f, UpperThrow.Soft, [UpperPiece.Swap]),
        [58] = new(UpperShape.Float, 6, 0.20f, UpperThrow.Mid, [UpperPiece.Pad], 1),
        [59] = new(UpperShape.Zigzag, 7, 0.25f, UpperThrow.Hard, [UpperPiece.Rewind]),
        [60] = new(UpperShape.Tower, 6, 0.30f, UpperThrow.Mid, [UpperPiece.Pad, UpperPiece.Pad]),
        [61] = new(UpperShape.Chasm, 7, 0.35f, UpperThrow.Soft, [UpperPiece.Shelf, UpperPiece.Swap]),
        [62] = new(UpperShape.Shelves, 7, 0.40f, UpperThrow.Hard, [UpperPiece.Shelf, UpperPiece.Pad]),
        [63] = new(UpperShape.Float, 7, 0.45f, UpperThrow.Soft, [UpperPiece.Swap], 2),
        [64] = new(UpperShape.Zigzag, 8, 0.50f, UpperThrow.Mid, [UpperPiece.Pad, UpperPiece.Rewind]),
        [65] = new(UpperShape.Chasm, 6, 0.55f, UpperThrow.Hard, [UpperPiece.Shelf]),
        [66] = new(UpperShape.Tower, 8, 0.60f, UpperThrow.Mid, [UpperPiece.Pad, UpperPiece.Pad, UpperPiece.Swap]),
        [67] = new(UpperShape.Zigzag, 9, 0.65f, UpperThrow.Soft, [UpperPiece.Rewind, UpperPiece.Shelf]),
        [68] = new(UpperShape.Float, 8, 0.72f, UpperThrow.Hard, [UpperPiece.Pad], 2),
        [69] = new(UpperShape.Chasm, 9, 0.78f, UpperThrow.Mid, [UpperPiece.Swap, UpperPiece.Rewind]),
        [70] = new(UpperShape.Shelves, 10, 0.85f, UpperThrow.Hard, [UpperPiece.Shelf, UpperPiece.Pad, UpperPiece.Shelf]),
        [71] = new(UpperShape.Zigzag, 10, 0.92f, UpperThrow.Mid, [UpperPiece.Pad, UpperPiece.Rewind, UpperPiece.Swap]),
        [72] = new(UpperShape.Float, 10, 1.00f, UpperThrow.Hard, [UpperPiece.Pad, UpperPiece.Swap, UpperPiece.Rewind], 3),
    };

    /// <summary>A ledge of the climb, as laid: its centre, width and top, and what it is for.</summary>
    sealed record Step(float X, float Width, float Top, bool Pad, bool Narrow);

    static LevelBlueprint LayUpper(int level, int variant)
    {
        var plan = UpperPlans[level];
        var group = (level - 1) / 18;
        var rng = new Random(level * 7919 + variant * 104729);
        var bp = new LevelBlueprint(level);
        var h = plan.Hard;
        // a later variant is kinder: wider ledges, smaller gaps
        var kind = MathF.Min(variant, 7) * 0.07f;
        var opener = (level - 1) % 18 < 3;
        bp.Notes.Add($"generated: level {level}, variant {variant}, {plan.Shape.ToString().ToLowerInvariant()}, {plan.Steps} steps, {plan.Throw.ToString().ToLowerInvariant()} throws, hard {h:0.00}");

        var spawnX = rng.Next(2) == 0 ? -1.5f : 1.5f;
        bp.Spawn = new LevelPoint(spawnX, -4f);
        bp.Platforms.Add(new LevelBox(0, Ground, 6.5f, 0.5f, 0));

        // where the set pieces go: spread over the climb, never the first step (from the ground) nor the last
        var pieceAt = new Dictionary<int, UpperPiece>();
        for (var p = 0; p < plan.Pieces.Length; p++)
        {
            var at = Math.Clamp(1 + (int)MathF.Round((p + 0.5f) * (plan.Steps - 2) / plan.Pieces.Length), 1, plan.Steps - 2);
            // a pad's jump must not reach the hole: two ledges at least above the one it leads to
            if (plan.Pieces[p] == UpperPiece.Pad) at = Math.Clamp(at, 1, Math.Max(1, plan.Steps - 3));
            while (pieceAt.ContainsKey(at) && at < plan.Steps - 2) at++;
            pieceAt.TryAdd(at, plan.Pieces[p]);
        }
        if (plan.Shape == UpperShape.Tower)
            for (var i = 2; i < plan.Steps - 1; i += 2) pieceAt.TryAdd(i, UpperPiece.Pad);

        var steps = new List<Step> { new(spawnX, 0.6f, Ground + 0.25f, false, false) };
        var swapFrom = new List<int>();
        // two gaps running with hazards in them would cross each other's throws: never two in a row
        var hazardBefore = false;
        for (var i = 0; i < plan.Steps; i++)
        {
            var below = steps[^1];
            var fromGround = i == 0;
            var hasPiece = pieceAt.TryGetValue(i, out var piece);
            var w = (group == 2 ? Lerp(2.8f, 2.25f, h) : Lerp(2.7f, 2.05f, h)) + Range(rng, -0.15f, 0.15f) + kind;
            if (opener) w = MathF.Max(w, 2.7f);
            var dy = plan.Throw switch
            {
                UpperThrow.Soft => Range(rng, 1.5f, 1.9f),
                UpperThrow.Mid => Range(rng, 2.0f, 2.4f),
                _ => Range(rng, 2.5f, 2.9f),
            } + h * 0.15f - kind;
            if (fromGround) dy = MathF.Min(dy, 2.4f);
            if (plan.Shape == UpperShape.Shelves && i % 2 == 1) { piece = UpperPiece.Shelf; hasPiece = true; }
            // a pad's jump must not reach the hole: two ledges at least above the one it leads to
            if (hasPiece && piece == UpperPiece.Pad && (fromGround || i > plan.Steps - 3)) hasPiece = false;
            if (plan.Shape == UpperShape.Chasm) w = Math.Clamp(w - 0.3f, 1.8f, 2.3f + kind);
            if (hasPiece && piece == UpperPiece.Shelf) w = Range(rng, 3.0f, 3.3f);
            if (hasPiece && piece == UpperPiece.Rewind) w = MathF.Max(1.8f, w - 0.4f);
            if (hasPiece && piece == UpperPiece.Pad) w = 2.1f;

            var side = fromGround ? -MathF.Sign(spawnX) : below.X > 0.01f ? -1 : below.X < -0.01f ? 1 : (rng.Next(2) == 0 ? -1 : 1);
            // a zigzag's ledges sit either side of a gap in the middle; a chasm's stand against the walls across a wide one
            var gap = (plan.Shape == UpperShape.Chasm ? Lerp(1.5f, 2.1f, h) : Lerp(0.6f, 1.4f, h)) + Range(rng, -0.2f, 0.2f) - kind;
            // a pad stands against the wall, out from under the ledges above
            var x = hasPiece && piece == UpperPiece.Pad ? side * (Edge - w / 2) : side * (gap / 2 + w / 2);
            x = Fit(x, w, below, fromGround);
            // a ledge ending near the side wall meets it (a narrow gap there wedges the cube)
            var wallGap = Edge - (MathF.Abs(x) + w / 2);
            if (wallGap < 0.8f) { w += wallGap; x += MathF.Sign(x) * wallGap / 2; }

            if (hasPiece && piece == UpperPiece.Pad)
            {
                // a pad the launch reaches, and above it the next ledge that only its high jump gets to
                var padTop = below.Top + MathF.Min(dy, 2.3f);
                bp.JumpPads.Add(new LevelBox(x, padTop - 0.2f, w, 0.4f, 0));
                bp.Energy.Add(new LevelPoint(x, padTop + 1.2f));
                var hw = MathF.Max(Lerp(2.7f, 2.2f, h), 2.2f) + kind;
                var hx = -MathF.Sign(x) * (Edge - hw / 2);
                var high = Range(rng, 6.4f, 7.4f);
                bp.Platforms.Add(new LevelBox(hx, padTop + high - 0.25f, hw, 0.5f, 0));
                hazardBefore = !hazardBefore && !opener && variant < 3 && GapHazard(bp, rng, group, h, below, new Step(x, w, padTop, true, false));
                steps.Add(new Step(x, w, padTop, true, false));
                steps.Add(new Step(hx, hw, padTop + high, false, false));
                continue;
            }

            var top = below.Top + dy;
            bp.Platforms.Add(new LevelBox(x, top - 0.25f, w, 0.5f, 0));
            steps.Add(new Step(x, w, top, false, hasPiece && piece == UpperPiece.Rewind));
            if (hasPiece && piece == UpperPiece.Shelf)
            {
                // spikes at the shelf's far end, where a landing a little long ends: worth tapping with the energy on the ledge before
                var far = MathF.Sign(x - below.X);
                bp.Traps.Add(new LevelBox(x + far * (w / 2 - 0.25f), top + 0.2f, 0.5f, 0.4f, 0));
                bp.Energy.Add(new LevelPoint(below.X, below.Top + 0.7f));
            }
            if (hasPiece && piece == UpperPiece.Swap) swapFrom.Add(steps.Count - 1);
            // room for it between the throws over the gap: not with soft throws (ledges close above each other)
            if (!fromGround && !hazardBefore && dy >= 1.95f && rng.NextDouble() < (opener ? 0.35 : 1.0) * (variant >= 3 ? 0.5 : 1.0)) hazardBefore = GapHazard(bp, rng, group, h, below, steps[^1]);
            else hazardBefore = false;
            if (rng.NextDouble() < 0.3) bp.Energy.Add(new LevelPoint(x, top + 0.7f));
        }
        // a trap over the far end of the ledge two up from a swap piece: swapped with, the cube stands there a launch early
        foreach (var s in swapFrom.Where(s => s + 2 < steps.Count && !steps[s + 2].Pad && !steps[s + 1].Pad))
        {
            var up = steps[s + 2];
            var end = up.X + MathF.Sign(up.X == 0 ? 1 : up.X) * (up.Width / 2 - 0.3f);
            bp.Traps.Add(new LevelBox(end, up.Top + 1.4f, 0.5f, 0.5f, 0));
            bp.Energy.Add(new LevelPoint(steps[s].X, steps[s].Top + 0.7f));
        }

        var last = steps[^1];
        float ceiling;
        if (plan.Shape == UpperShape.Float && plan.Rows > 0)
        {
            bp.HeightMark = last.Top + 1.6f;
            var y = last.Top + 4.0f;
            var rowY = y;
            for (var r = 0; r < plan.Rows; r++)
            {
                var gap = Lerp(2.6f, 1.8f, h) + Range(rng, -0.15f, 0.15f) + kind;
                var gx = Range(rng, -Edge + gap / 2 + 0.2f, Edge - gap / 2 - 0.2f);
                // the third group's rows slide to and fro; the fourth's turn half the time too
                var slide = group == 2 && rng.NextDouble() < 0.6 ? new LevelMotion(Range(rng, 0.5f, 0.8f) * (rng.Next(2) == 0 ? -1 : 1), 0, Range(rng, 2.8f, 3.6f), 0) : default;
                if (slide.Moves) gx = Math.Clamp(gx, -Edge + gap / 2 + 0.2f + MathF.Abs(slide.MoveX), Edge - gap / 2 - 0.2f - MathF.Abs(slide.MoveX));
                TrapRow(bp, y, gx, gap, slide);
                if (rng.NextDouble() < 0.5) bp.Energy.Add(new LevelPoint(gx, y + 0.9f));
                rowY = y;
                y += Range(rng, 2.8f, 3.2f);
            }
            bp.BlackHole = new LevelPoint(Range(rng, -1f, 1f), rowY + 5.4f);
            ceiling = bp.BlackHole.Y + 2.6f;
            bp.Blocks.Add(new LevelBox(0, ceiling, 6.5f, 0.5f, 0));
            bp.Notes.Add($"float with {plan.Rows} rows of traps");
        }
        else
        {
            // out of a high jump's reach from any pad (10.7 up), within a launch's from the last ledge
            var padReach = steps.Where(st => st.Pad).Select(st => st.Top + 10.7f + 5.6f).DefaultIfEmpty(0).Max();
            bp.BlackHole = new LevelPoint(Math.Clamp(last.X + Range(rng, -0.5f, 0.5f), -2f, 2f), MathF.Min(MathF.Max(last.Top + 5.6f, padReach), last.Top + 8f));
            ceiling = bp.BlackHole.Y + 2.6f;
        }
        if (plan.Pieces.Length > 0) bp.Notes.Add("set pieces: " + string.Join(", ", plan.Pieces.Select(p => p.ToString().ToLowerInvariant())));
        SideWalls(bp, ceiling);
        return bp;
    }

    /// <summary>
    /// Where a ledge of width <paramref name="w"/> wanted at <paramref name="x"/> goes: never over the ledge below
    /// (the cube would knock its head) nor beside it close enough to wedge the cube; moved to the other side
    /// when it does not fit on its own.
    /// </summary>
    static float Fit(float x, float w, Step below, bool fromGround)
    {
        var clear = fromGround ? w / 2 + 0.6f : (below.Width + w) / 2 + 0.25f;
        x = Math.Clamp(x, -Edge + w / 2, Edge - w / 2);
        if (MathF.Abs(x - below.X) >= clear) return x;
        var side = x >= below.X ? 1 : -1;
        foreach (var s in new[] { side, -side })
        {
            var at = below.X + s * clear;
            if (MathF.Abs(at) <= Edge - w / 2 + 0.001f) return at;
        }
        // no room either side: the far side's edge, as far from the ledge below as the level allows
        return below.X > 0 ? -Edge + w / 2 : Edge - w / 2;
    }

    /// <summary>
    /// The group's own hazard in the gap between two ledges, which every cube must get past: a trap swinging
    /// across it (Glacier) or a bar turning in it (Void, with now and then a swinging trap too). Whether one was laid.
    /// </summary>
    static bool GapHazard(LevelBlueprint bp, Random rng, int group, float h, Step below, Step next)
    {
        // the stretch between the two ledges' ends, where the throw crosses over: the hazard keeps to it
        var left = below.X < next.X ? below : next;
        var right = below.X < next.X ? next : below;
        var inner = MathF.Max(0.2f, right.X - right.Width / 2 - (left.X + left.Width / 2));
        var mid = (left.X + left.Width / 2 + right.X - right.Width / 2) / 2;
        var dy = next.Top - below.Top;
        var r = rng.NextDouble();
        if (group == 2 && r < Lerp(0.5f, 0.85f, h))
        {
            // a trap swinging across the gap a little above the higher ledge, where the throw comes over to it
            var swing = inner / 2 + 0.1f * h;
            bp.Traps.Add(new LevelBox(mid, next.Top + 0.95f, 0.4f + 0.1f * h, 0.3f, 0,
                new LevelMotion(swing, 0, Range(rng, 2.8f, 3.4f) - 0.4f * h, 0)));
            return true;
        }
        else if (group == 3 && r < Lerp(0.5f, 0.8f, h))
        {
            // a bar turning in the gap
            var bar = MathF.Min(inner + 0.1f, 1.1f + 0.2f * h);
            bp.Traps.Add(new LevelBox(mid, next.Top + 0.6f + bar / 2, bar, 0.22f, 0,
                new LevelMotion(0, 0, 0, (rng.Next(2) == 0 ? -1 : 1) * (Range(rng, 45f, 70f) + 30f * h))));
            return true;
        }
        else if (group == 3 && r < Lerp(0.65f, 0.9f, h))
        {
            var swing = inner / 2;
            bp.Traps.Add(new LevelBox(mid, next.Top + 0.95f, 0.45f, 0.3f, 0, new LevelMotion(swing, 0, Range(rng, 2.6f, 3.2f), 0)));
            return true;
        }
        return false;
    }
}
