/*
 * Gathers one level's points and boxes while a generator fills its lists, then turns them into the
 * level file's text. ToJson writes the single values first and the lists after them, sending
 * coordinates and sizes through N. It only reads the state, so it can be called again after more
 * is added. The theme and the finish line are derived here, not set.
 */
using System.Globalization;
using System.Text;
using CubeAscent.Game.Content.Levels;

namespace CubeAscent.Desktop.Levels;

/// <summary>A level being laid out by the generator, written out in the level file format.</summary>
public sealed class LevelBlueprint(int level)
{
    public int Level { get; } = level;
    public LevelPoint Spawn { get; set; }
    public LevelPoint BlackHole { get; set; }
    public float? HeightMark { get; set; }
    public List<LevelBox> Platforms { get; } = new();
    public List<LevelBox> JumpPads { get; } = new();
    public List<LevelBox> Walls { get; } = new();
    public List<LevelBox> Blocks { get; } = new();
    public List<LevelBox> Traps { get; } = new();
    public List<LevelPoint> Energy { get; } = new();
    /// <summary>What the generator built, for the file's opening comment.</summary>
    public List<string> Notes { get; } = new();

    public string ToJson()
    {
        var sb = new StringBuilder();
        // The notes share one line because a single // covers them; a line break inside a note
        // would spill into the JSON.
        if (Notes.Count > 0) sb.Append("// ").Append(string.Join("; ", Notes)).Append('\n');
        sb.Append("{\n");
        sb.Append($"  \"level\": {Level},\n");
        sb.Append($"  \"theme\": {LevelData.GroupOf(Level)},\n");
        sb.Append($"  \"spawn\": {Point(Spawn)},\n");
        sb.Append($"  \"blackHole\": {Point(BlackHole)},\n");
        sb.Append($"  \"finishLine\": {N(BlackHole.Y)},\n");
        // Only null leaves the mark out; a mark of 0 is written.
        if (HeightMark is { } m) sb.Append($"  \"heightMark\": {N(m)},\n");
        var lists = new List<(string Name, List<string> Items)>
        {
            ("platforms", Platforms.Select(Box).ToList()),
            ("jumpPads", JumpPads.Select(Box).ToList()),
            ("walls", Walls.Select(Box).ToList()),
            ("blocks", Blocks.Select(Box).ToList()),
            ("traps", Traps.Select(Box).ToList()),
            ("energy", Energy.Select(Point).ToList()),
        };
        // Empty lists go before the loop, so its index test puts no comma after the last list
        // written.
        lists.RemoveAll(l => l.Items.Count == 0);
        for (var i = 0; i < lists.Count; i++)
        {
            sb.Append($"  \"{lists[i].Name}\": [\n");
            sb.Append(string.Join(",\n", lists[i].Items.Select(x => "    " + x)));
            sb.Append(i + 1 < lists.Count ? "\n  ],\n" : "\n  ]\n");
        }
        return sb.Append("}\n").ToString();
    }

    static string Point(LevelPoint p) => $"{{ \"x\": {N(p.X)}, \"y\": {N(p.Y)} }}";

    static string Box(LevelBox b)
    {
        var s = $"{{ \"x\": {N(b.X)}, \"y\": {N(b.Y)}, \"width\": {N(b.Width)}, \"height\": {N(b.Height)}";
        // Zero values are left out, tested before rounding: an angle of 0.004 is still written, as
        // 0.
        if (b.Angle != 0) s += $", \"angle\": {N(b.Angle)}";
        var m = b.Motion;
        if (m.MoveX != 0) s += $", \"moveX\": {N(m.MoveX)}";
        if (m.MoveY != 0) s += $", \"moveY\": {N(m.MoveY)}";
        if (m.Period != 0) s += $", \"period\": {N(m.Period)}";
        if (m.Spin != 0) s += $", \"spin\": {N(m.Spin)}";
        return s + " }";
    }

    /// <summary>
    /// The invariant culture keeps the decimal point JSON needs. Halves round to even, so 0.125
    /// gives 0.12, and 2.50 gives 2.5.
    /// </summary>
    static string N(float v) => MathF.Round(v, 2).ToString("0.##", CultureInfo.InvariantCulture);
}
