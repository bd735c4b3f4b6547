using CubeAscent.Game.Content.Levels;

namespace CubeAscent.Desktop.Levels;

/// <summary>
/// The layouts of the generated levels of the first two groups (4-36, the lessons 5, 7, 9 and 10 aside):
/// each level follows a plan of its own (a shape, a length, how hard and how soft its launches are, whether
/// it ends in a float), so neighbours differ and each group's difficulty rises to a finale. Group 2's ledges
/// stand against walls that catch a launch a little long, for every cube.
/// </summary>
public static partial class LevelGenerator
{
    enum Shape { Stair, Zigzag, Twin, Pads, Shelves, Steps, Backstops, Gallery, Shortcut, Risky }

    /// <param name="Shape">What the level is built around.</param>
    /// <param name="Steps">Ledges above the ground.</param>
    /// <param name="Hard">0 to 1: narrower ledges and longer gaps.</param>
    /// <param name="Soft">The share of short hops (a soft pull) among its launches.</param>
    /// <param name="Float">Whether it ends in a float through rows of traps.</param>
    sealed record Plan(Shape Shape, int Steps, float Hard, float Soft, bool Float);

    /// <summary>
    /// Each group rises to a finale among its last five levels, with an easier level after each harder one,
    /// and group 2 opens easier than group 1 ends. No two levels in a row share a shape.
    /// </summary>
    static readonly Dictionary<int, Plan> LowerPlans = new()
    {
        [4] = new(Shape.Stair, 4, 0.05f, 0.6f, false),
        [6] = new(Shape.Zigzag, 5, 0.15f, 0.4f, false),
        [8] = new(Shape.Twin, 5, 0.22f, 0.3f, false),
        [11] = new(Shape.Pads, 5, 0.25f, 0.4f, false),
        [12] = new(Shape.Zigzag, 5, 0.22f, 0.2f, true),
        [13] = new(Shape.Gallery, 5, 0.28f, 0.2f, false),
        [14] = new(Shape.Steps, 6, 0.34f, 0.3f, false),
        [15] = new(Shape.Shortcut, 5, 0.34f, 0.2f, false),
        [16] = new(Shape.Stair, 5, 0.36f, 0.5f, true),
        [17] = new(Shape.Pads, 6, 0.4f, 0.2f, false),
        [18] = new(Shape.Risky, 8, 0.55f, 0.2f, false),
        [19] = new(Shape.Backstops, 4, 0.15f, 0.5f, false),
        [20] = new(Shape.Zigzag, 5, 0.2f, 0.5f, false),
        [21] = new(Shape.Pads, 5, 0.24f, 0.4f, false),
        [22] = new(Shape.Shelves, 7, 0.28f, 0.5f, false),
        [23] = new(Shape.Steps, 6, 0.3f, 0.3f, false),
        [24] = new(Shape.Zigzag, 6, 0.36f, 0.3f, true),
        [25] = new(Shape.Risky, 6, 0.44f, 0.2f, false),
        [26] = new(Shape.Shelves, 7, 0.36f, 0.6f, false),
        [27] = new(Shape.Pads, 7, 0.44f, 0.3f, false),
        [28] = new(Shape.Twin, 6, 0.46f, 0.3f, false),
        [29] = new(Shape.Gallery, 8, 0.48f, 0.4f, false),
        [30] = new(Shape.Backstops, 6, 0.52f, 0.2f, true),
        [31] = new(Shape.Shortcut, 6, 0.56f, 0.1f, false),
        [32] = new(Shape.Steps, 7, 0.46f, 0.7f, false),
        [33] = new(Shape.Pads, 8, 0.58f, 0.3f, false),
        [34] = new(Shape.Zigzag, 9, 0.66f, 0.2f, true),
        [35] = new(Shape.Risky, 8, 0.62f, 0.2f, false),
        [36] = new(Shape.Pads, 9, 0.7f, 0.2f, true),
    };

    /// <summary>The layout of a planned level of groups 1-2, or null for a level without a plan.</summary>
    static LevelBlueprint? LayLower(int level, int variant)
    {
        if (!LowerPlans.TryGetValue(level, out var plan)) return null;
        var rng = new Random(level * 7919 + variant * 104729);
        var walls = level >= 19;
        var k = plan.Hard;
        var bp = new LevelBlueprint(level);
        bp.Notes.Add($"generated: level {level}, variant {variant}, plan {plan.Shape}, {plan.Steps} steps, hard {k:0.00}, soft {plan.Soft:0.0}{(plan.Float ? ", float" : "")}");

        var spawnX = rng.Next(2) == 0 ? -1.5f : 1.5f;
        bp.Spawn = new LevelPoint(spawnX, -4f);
        bp.Platforms.Add(new LevelBox(0, Ground, 6.5f, 0.5f, 0));
        float cx = spawnX, top = Ground + 0.25f, cw = 0.6f;
        var dir = rng.Next(2) == 0 ? -1 : 1;
        var onGround = true;
        // the step a set piece stands at: past the first ledges, before the last
        var piece = Math.Clamp(plan.Steps / 2, 1, plan.Steps - 2);
        var ledges = new List<(float X, float Top, float W, int Outward)>();
        for (var i = 0; i < plan.Steps; i++)
        {
            var soft = rng.NextDouble() < plan.Soft || (plan.Shape == Shape.Steps && i >= piece && i < piece + 3);
            var w = Math.Clamp(Lerp(2.6f, 1.5f, k) + Range(rng, -0.2f, 0.2f), 1.4f, 3f);
            var dy = soft ? Range(rng, 1.3f, 1.7f) : Lerp(2.1f, 3.0f, k) + Range(rng, -0.25f, 0.25f);
            var pad = !onGround && level >= SimulatedPlayer.HighJumpTaught && i < plan.Steps - 1 &&
                (plan.Shape == Shape.Pads ? i % 3 == 1 : i == piece + 1 && rng.NextDouble() < 0.5);
            if (plan.Shape == Shape.Shelves && i % 2 == 1) w = Range(rng, 3.4f, 4.0f);
            if (plan.Shape == Shape.Steps && soft) w = Range(rng, 1.6f, 2.0f);
            if (plan.Shape == Shape.Risky && i == piece) w = 1.15f;
            // a stair (and the steps of a staircase) keep their way across until the wall; the rest turn back
            var keep = plan.Shape is Shape.Stair || (plan.Shape == Shape.Steps && soft);
            if (!keep) dir = cx > 0 ? -1 : cx < 0 ? 1 : dir;
            var nx = NextX(rng, cx, cw, w, dir, onGround);
            if (nx is null) { dir = -dir; nx = NextX(rng, cx, cw, w, dir, onGround); }
            if (nx is null)
            {
                w = MathF.Min(w, 1.5f);
                nx = NextX(rng, cx, cw, w, dir, onGround) ?? NextX(rng, cx, cw, w, -dir, onGround) ?? Math.Clamp(-cx, -Edge + w / 2, Edge - w / 2);
            }
            var x = nx.Value;
            // a short hop lands near the ledge it leaves: a soft pull a little up and across, not a flat throw
            if (soft && !onGround)
            {
                var near = cx + MathF.Sign(x - cx) * ((cw + w) / 2 + 0.25f + Range(rng, 0f, 0.4f));
                if (MathF.Abs(near) <= Edge - w / 2 - 0.1f) x = near;
            }

            if (pad)
            {
                // a jump pad a launch reaches, and a ledge above it that only the high jump gets to
                var padW = 1.6f;
                var padX = Math.Clamp(x, -Edge + padW / 2 + 0.1f, Edge - padW / 2 - 0.1f);
                var padTop = top + MathF.Min(dy, 2.4f);
                bp.JumpPads.Add(new LevelBox(padX, padTop - 0.2f, padW, 0.4f, 0));
                var hw = MathF.Max(w, 1.8f);
                var hx = NextX(rng, padX, padW, hw, padX > 0 ? -1 : 1, false) ?? -padX;
                var high = Range(rng, 6.4f, 7.6f);
                bp.Platforms.Add(new LevelBox(hx, padTop + high - 0.25f, hw, 0.5f, 0));
                bp.Energy.Add(new LevelPoint(padX, padTop + 1.2f));
                ledges.Add((hx, padTop + high, hw, 0));
                cx = hx; top = padTop + high; cw = hw; onGround = false;
                continue;
            }

            var ntop = top + dy;
            bp.Platforms.Add(new LevelBox(x, ntop - 0.25f, w, 0.5f, 0));
            var outward = x >= cx ? 1 : -1;
            var mid = (cx + x) / 2;
            switch (plan.Shape)
            {
                case Shape.Twin when i == piece || i == piece + 2:
                    var twinX = -x;
                    if (MathF.Abs(twinX - x) >= w + 0.6f && MathF.Abs(twinX - cx) >= (cw + w) / 2 + 0.25f)
                    {
                        bp.Platforms.Add(new LevelBox(twinX, ntop - 0.25f, w * 0.8f, 0.5f, 0));
                        bp.Traps.Add(new LevelBox(twinX, ntop + 0.2f, w * 0.5f, 0.4f, 0));
                    }
                    break;
                case Shape.Shelves when w > 3f:
                    bp.Traps.Add(new LevelBox(x + Range(rng, -0.3f, 0.3f), ntop + 0.2f, 0.5f, 0.4f, 0));
                    break;
                case Shape.Gallery when i == piece:
                    // spikes on the near half of the landing, energy below to pay for a tap: tapped, the landing is short and easy
                    bp.Traps.Add(new LevelBox(x - outward * (w / 2 - 0.35f), ntop + 0.2f, 0.5f, 0.4f, 0));
                    bp.Energy.Add(new LevelPoint(cx, top + 0.7f));
                    bp.Energy.Add(new LevelPoint(mid, top + dy * 0.5f));
                    break;
                case Shape.Risky when i == piece:
                    // a narrow ledge over a long drop: a launch a little off falls far (the rewind's moment)
                    bp.Energy.Add(new LevelPoint(cx, top + 0.7f));
                    break;
                case Shape.Shortcut when i >= 2 && MathF.Abs(x) + w / 2 > Edge - 0.05f:
                    // a trap over the far end of this ledge, within a swap's reach from the ledge two below: a shortcut
                    bp.Traps.Add(new LevelBox(outward * (Edge - 0.3f), ntop + 1.4f, 0.5f, 0.5f, 0));
                    bp.Energy.Add(new LevelPoint(cx, top + 0.7f));
                    break;
                default:
                    // a spike at the far end of some landings: a launch too long bursts there
                    if (!walls && i > 0 && w >= 1.8f && rng.NextDouble() < 0.25 + 0.3 * k)
                        bp.Traps.Add(new LevelBox(x + outward * (w / 2 - 0.22f), ntop + 0.2f, 0.44f, 0.4f, 0));
                    else if (i > 0 && rng.NextDouble() < 0.25 * k)
                        bp.Traps.Add(new LevelBox(mid, top + dy * 0.42f, Range(rng, 0.5f, 0.8f), 0.4f, 0));
                    break;
            }
            ledges.Add((x, ntop, w, outward));
            if (rng.NextDouble() < 0.3) bp.Energy.Add(new LevelPoint(x, ntop + 0.7f));
            cx = x; top = ntop; cw = w; onGround = false;
        }

        // group 2: a wall at the far end of a landing, where the way turns back, catches a launch a little
        // long and drops the cube onto the ledge (the level's side walls do so at its edges)
        for (var i = 0; walls && i + 1 < ledges.Count; i++)
        {
            var (x, ntop, w, outward) = ledges[i];
            var farEnd = x + outward * w / 2;
            if (outward == 0 || MathF.Sign(ledges[i + 1].X - x) == outward || MathF.Abs(farEnd) > Edge - 0.75f - 0.35f) continue;
            bp.Walls.Add(new LevelBox(farEnd + outward * 0.175f, ntop + 0.8f, 0.35f, 2.1f, 0));
        }

        float ceiling;
        if (plan.Float)
        {
            bp.HeightMark = top + 1.6f;
            var rows = level <= 18 ? 1 + (int)MathF.Round(k * 2) : 2;
            var y = top + 4.6f;
            for (var r = 0; r < rows; r++)
            {
                var gap = Lerp(2.8f, 2.0f, k) + Range(rng, -0.2f, 0.2f);
                var gx = Range(rng, -Edge + gap / 2 + 0.2f, Edge - gap / 2 - 0.2f);
                TrapRow(bp, y, gx, gap);
                if (rng.NextDouble() < 0.4) bp.Energy.Add(new LevelPoint(gx, y + 0.9f));
                // rows far enough apart that each is in view well before the cube reaches it
                y += Range(rng, 4.2f, 4.8f);
            }
            bp.BlackHole = new LevelPoint(Range(rng, -1f, 1f), y - 4.2f + 5.4f);
            ceiling = bp.BlackHole.Y + 2.6f;
            bp.Blocks.Add(new LevelBox(0, ceiling, 6.5f, 0.5f, 0));
            bp.Notes.Add($"float with {rows} rows of traps");
        }
        else
        {
            bp.BlackHole = new LevelPoint(Math.Clamp(cx + Range(rng, -0.6f, 0.6f), -2f, 2f), top + 5.6f);
            ceiling = bp.BlackHole.Y + 2.6f;
        }
        // a ledge ending just short of a side wall meets it (a narrow gap there is one the cube wedges in)
        foreach (var list in new[] { bp.Platforms, bp.JumpPads })
            for (var i = 0; i < list.Count; i++)
            {
                var b = list[i];
                var side = MathF.Sign(b.X);
                var gap = Edge - (MathF.Abs(b.X) + b.Width / 2);
                if (side != 0 && gap is > 0 and < 0.3f) list[i] = b with { X = b.X + side * gap / 2, Width = b.Width + gap };
            }
        SideWalls(bp, ceiling);
        return bp;
    }
}
