using System.Globalization;
using System.Text.Json;
using CubeAscent.Engine;

namespace CubeAscent.Game.Content.Levels;

/// <summary>
/// Reads and checks level files (format: README.md beside this file). A file that breaks a rule gives one
/// <see cref="SceneLoadException"/> whose message names the file, the element and the field, so the
/// scene does not load and the log says exactly what to fix.
/// </summary>
public static class LevelFile
{
    public const int FirstLevel = 1;
    public const int LastLevel = 72;
    public const int FirstBot = 808;
    public const int LastBot = 811;
    const float MaxCoordinate = 1000f;
    const float MaxSize = 100f;
    const string ResourcePrefix = "Levels/";

    static readonly string[] RootFields = ["level", "theme", "spawn", "blackHole", "finishLine", "heightMark", "platforms", "jumpPads", "walls", "blocks", "traps", "energy"];
    static readonly string[] BotRootFields = [.. RootFields, "bot"];
    static readonly string[] BoxFields = ["x", "y", "width", "height", "angle"];
    static readonly string[] TrapFields = ["x", "y", "width", "height", "angle", "moveX", "moveY", "period", "spin"];
    const float MaxSpin = 720f;
    const float MaxPeriod = 60f;
    /// <summary>Solids (platforms, jump pads, walls, blocks) in one level: beyond this a level is a mistake, and a slow one.</summary>
    public const int MaxSolids = 2000;
    /// <summary>At most this many traps, and this many energy items, in one level (a shipped one has a few dozen).</summary>
    public const int MaxTraps = 500;
    public const int MaxEnergy = 1000;
    /// <summary>The largest level file read (a shipped one is a few KiB); a larger one is refused before it is parsed.</summary>
    public const int MaxFileBytes = 1 << 20;
    /// <summary>Pairs of solids that overlap: a few are a design choice, a pile of them makes every step slow.</summary>
    public const int MaxOverlaps = 200;

    /// <summary>The rule a number must keep, as its error message states it.</summary>
    readonly record struct Rule(float Min, float Max, string Text)
    {
        public bool Holds(double v) => v >= Min && v <= Max;
    }

    static readonly Rule Coordinate = new(-MaxCoordinate, MaxCoordinate, $"lie between -{MaxCoordinate:0} and {MaxCoordinate:0}");
    static readonly Rule SizeRule = new(float.Epsilon, MaxSize, $"be greater than 0 and at most {MaxSize:0}");
    static readonly Rule AngleRule = new(-360, 360, "be between -360 and 360 degrees");
    static readonly Rule MoveRule = new(-MaxSize, MaxSize, $"be at most {MaxSize:0} either way");
    static readonly Rule SpinRule = new(-MaxSpin, MaxSpin, $"be between -{MaxSpin:0} and {MaxSpin:0} degrees a second");
    static readonly Rule PeriodRule = new(float.Epsilon, MaxPeriod, $"be greater than 0 and at most {MaxPeriod:0} seconds");
    static readonly string[] PointFields = ["x", "y"];

    /// <summary>The level files shipped inside the game, by file name ("level-1.json"), in level order.</summary>
    public static IReadOnlyList<string> Shipped() => ShippedFiles(bots: false);

    /// <summary>The bot scenes' files shipped inside the game ("bot-808.json" to "bot-811.json").</summary>
    public static IReadOnlyList<string> ShippedBots() => ShippedFiles(bots: true);

    static List<string> ShippedFiles(bool bots)
    {
        var names = new List<string>();
        foreach (var resource in typeof(LevelFile).Assembly.GetManifestResourceNames())
            if (resource.StartsWith(ResourcePrefix, StringComparison.Ordinal) && resource.EndsWith(".json", StringComparison.Ordinal)
                && IsBotFile(resource[ResourcePrefix.Length..]) == bots)
                names.Add(resource[ResourcePrefix.Length..]);
        names.Sort(CompareByNumber);
        return names;
    }

    /// <summary>The numbers of the shipped levels, smallest first (files whose name has no number left out).</summary>
    public static IReadOnlyList<int> ShippedLevels() => [.. Shipped().Select(NumberInFileName).OfType<int>()];

    /// <summary>The scene number a file name promises: "level-12.json" gives 12, "bot-809.json" 809.</summary>
    public static int? NumberInFileName(string fileName)
    {
        if (!fileName.EndsWith(".json", StringComparison.Ordinal)) return null;
        var prefix = fileName.StartsWith("level-", StringComparison.Ordinal) ? "level-" : fileName.StartsWith("bot-", StringComparison.Ordinal) ? "bot-" : null;
        if (prefix is null) return null;
        var digits = fileName[prefix.Length..^".json".Length];
        return int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : null;
    }

    /// <summary>A bot scene's file: "bot-808.json" to "bot-811.json".</summary>
    public static bool IsBotFile(string fileName) => fileName.StartsWith("bot-", StringComparison.Ordinal);

    /// <summary>The bytes of a shipped level file as the game carries them (what a replay's level hash is taken of); null for a file it lacks.</summary>
    public static byte[]? ShippedBytes(string fileName)
    {
        using var stream = typeof(LevelFile).Assembly.GetManifestResourceStream(ResourcePrefix + fileName);
        if (stream is null) return null;
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }

    /// <summary>Reads a shipped level file.</summary>
    public static LevelData LoadShipped(string fileName)
    {
        using var stream = typeof(LevelFile).Assembly.GetManifestResourceStream(ResourcePrefix + fileName)
            ?? throw Fail(fileName, "the file is not part of the game");
        if (stream.Length > MaxFileBytes) throw Fail(fileName, $"the file is larger than {MaxFileBytes >> 20} MiB; a level file is at most that");
        using var reader = new StreamReader(stream);
        return Parse(fileName, reader.ReadToEnd());
    }

    public static LevelData Parse(string fileName, string json)
    {
        if (json.Length > MaxFileBytes) throw Fail(fileName, $"the file is larger than {MaxFileBytes >> 20} MiB; a level file is at most that");
        // a file saved with a byte-order mark is the same JSON
        if (json.StartsWith('\uFEFF')) json = json[1..];
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            var line = e.LineNumber is { } l ? $" at line {l + 1}" : "";
            throw Fail(fileName, $"not valid JSON{line}: {FirstSentence(e.Message)}");
        }
        using (doc)
        {
            try
            {
                return Read(fileName, doc.RootElement);
            }
            catch (InvalidOperationException e)
            {
                // a name or text escaping half of a surrogate pair is JSON .NET cannot read as text
                throw Fail(fileName, $"not valid JSON text: {FirstSentence(e.Message)}");
            }
        }
    }

    static LevelData Read(string fileName, JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object) throw Fail(fileName, "the file must hold one JSON object");
        // a bot scene's file holds its bot number (808 to 811) and where its bot cube starts
        var isBot = IsBotFile(fileName);
        CheckFields(fileName, root, "", isBot ? BotRootFields : RootFields);

        var level = isBot
            ? Int(fileName, root, "level", required: true, FirstBot, LastBot)!.Value
            : Int(fileName, root, "level", required: true, FirstLevel, LastLevel)!.Value;
        if (NumberInFileName(fileName) is { } promised && promised != level)
            throw Fail(fileName, $"level: the file is named for level {promised} but says {level}");
        var theme = Int(fileName, root, "theme", required: false, 1, 4) ?? LevelData.GroupOf(level);
        if (!isBot && theme != LevelData.GroupOf(level))
            throw Fail(fileName, $"theme: level {level} belongs to group {LevelData.GroupOf(level)}, so its theme is {LevelData.GroupOf(level)}, not {theme}");

        var spawn = Point(fileName, Required(fileName, root, "spawn"), "spawn");
        LevelPoint? bot = isBot ? Point(fileName, Required(fileName, root, "bot"), "bot") : null;
        var hole = Point(fileName, Required(fileName, root, "blackHole"), "blackHole");
        var finish = Number(fileName, root, "finishLine", "finishLine", required: true)!.Value;
        var mark = Number(fileName, root, "heightMark", "heightMark", required: false);

        var platforms = Boxes(fileName, root, "platforms", minCount: 1);
        var data = new LevelData
        {
            FileName = fileName,
            Level = level,
            Theme = theme,
            Spawn = spawn,
            Bot = bot,
            BlackHole = hole,
            FinishLine = finish,
            HeightMark = mark,
            Platforms = platforms,
            JumpPads = Boxes(fileName, root, "jumpPads", minCount: 0),
            Walls = Boxes(fileName, root, "walls", minCount: 0),
            Blocks = Boxes(fileName, root, "blocks", minCount: 0),
            Traps = Boxes(fileName, root, "traps", minCount: 0, moving: true),
            Energy = Points(fileName, root, "energy"),
        };
        CheckLayout(data);
        CheckSolids(data);
        if (SoftLockCheck.Find(data) is { } stuck) throw Fail(data.FileName, stuck);
        return data;
    }

    /// <summary>Rules between elements: the level must go up, and the cube must not start inside something.</summary>
    static void CheckLayout(LevelData d)
    {
        var f = d.FileName;
        if (d.BlackHole.Y <= d.Spawn.Y) throw Fail(f, $"blackHole.y: the black hole must be above the spawn point (y {Fmt(d.Spawn.Y)}), not at {Fmt(d.BlackHole.Y)}");
        // the bar's fill is the cube's height divided by this, so it must lie above 0
        if (d.FinishLine <= 0) throw Fail(f, $"finishLine: must be above 0, got {Fmt(d.FinishLine)}");
        if (d.HeightMark is { } m && (m <= d.Spawn.Y || m >= d.BlackHole.Y))
            throw Fail(f, $"heightMark: must lie between the spawn point (y {Fmt(d.Spawn.Y)}) and the black hole (y {Fmt(d.BlackHole.Y)}), got {Fmt(m)}");
        CheckStartFree(f, d.Spawn, "spawn point", d);
        if (d.Bot is { } bot)
        {
            if (d.BlackHole.Y <= bot.Y) throw Fail(f, $"blackHole.y: the black hole must be above the bot (y {Fmt(bot.Y)}), not at {Fmt(d.BlackHole.Y)}");
            CheckStartFree(f, bot, "bot", d);
        }
    }

    static void CheckStartFree(string file, LevelPoint start, string what, LevelData d)
    {
        CheckFree(file, start, what, d.Platforms, "platforms");
        CheckFree(file, start, what, d.JumpPads, "jumpPads");
        CheckFree(file, start, what, d.Walls, "walls");
        CheckFree(file, start, what, d.Blocks, "blocks");
        CheckFree(file, start, what, d.Traps, "traps");
    }

    static void CheckFree(string file, LevelPoint spawn, string what, IReadOnlyList<LevelBox> boxes, string name)
    {
        for (var i = 0; i < boxes.Count; i++)
        {
            var b = boxes[i];
            // a cube of edge 0.5 at the spawn point, against the box's own (unturned) extent
            if (b.Angle == 0 && MathF.Abs(spawn.X - b.X) < b.Width / 2 + 0.24f && MathF.Abs(spawn.Y - b.Y) < b.Height / 2 + 0.24f)
                throw Fail(file, $"{name}[{i}]: overlaps the {what} ({Fmt(spawn.X)}, {Fmt(spawn.Y)}), so the cube would start inside it");
        }
    }

    static List<LevelBox> Boxes(string file, JsonElement root, string field, int minCount, bool moving = false)
    {
        var list = new List<LevelBox>();
        if (!root.TryGetProperty(field, out var array))
        {
            if (minCount > 0) throw Fail(file, $"{field}: missing (a list of at least {minCount})");
            return list;
        }
        if (array.ValueKind != JsonValueKind.Array) throw Fail(file, $"{field}: must be a list, got {Kind(array)}");
        if (array.GetArrayLength() < minCount) throw Fail(file, $"{field}: needs at least {minCount} element, got none");
        var most = moving ? MaxTraps : MaxSolids;
        if (array.GetArrayLength() > most) throw Fail(file, $"{field}: {array.GetArrayLength()} elements; at most {most} are allowed");
        var i = 0;
        foreach (var item in array.EnumerateArray())
        {
            var element = $"{field}[{i}]";
            if (item.ValueKind != JsonValueKind.Object) throw Fail(file, $"{element}: must be an object with x, y, width and height, got {Kind(item)}");
            CheckFields(file, item, element + ".", moving ? TrapFields : BoxFields);
            var x = Number(file, item, "x", element + ".x", required: true)!.Value;
            var y = Number(file, item, "y", element + ".y", required: true)!.Value;
            var w = Size(file, item, "width", element + ".width");
            var h = Size(file, item, "height", element + ".height");
            var angle = Number(file, item, "angle", element + ".angle", required: false, AngleRule) ?? 0;
            list.Add(new LevelBox(x, y, w, h, angle, moving ? Motion(file, item, element) : default));
            i++;
        }
        return list;
    }

    /// <summary>A trap's optional movement: a swing needs a period, a turn is limited to two turns a second.</summary>
    static LevelMotion Motion(string file, JsonElement item, string element)
    {
        var dx = Number(file, item, "moveX", element + ".moveX", required: false, MoveRule) ?? 0;
        var dy = Number(file, item, "moveY", element + ".moveY", required: false, MoveRule) ?? 0;
        var spin = Number(file, item, "spin", element + ".spin", required: false, SpinRule) ?? 0;
        var period = Number(file, item, "period", element + ".period", required: false, PeriodRule);
        if ((dx != 0 || dy != 0) && period is null) throw Fail(file, $"{element}.period: missing (a trap that moves needs the seconds of one swing there and back)");
        return new LevelMotion(dx, dy, period ?? 0, spin);
    }

    static List<LevelPoint> Points(string file, JsonElement root, string field)
    {
        var list = new List<LevelPoint>();
        if (!root.TryGetProperty(field, out var array)) return list;
        if (array.ValueKind != JsonValueKind.Array) throw Fail(file, $"{field}: must be a list, got {Kind(array)}");
        if (array.GetArrayLength() > MaxEnergy) throw Fail(file, $"{field}: {array.GetArrayLength()} elements; at most {MaxEnergy} are allowed");
        var i = 0;
        foreach (var item in array.EnumerateArray())
        {
            list.Add(Point(file, item, $"{field}[{i}]"));
            i++;
        }
        return list;
    }

    static LevelPoint Point(string file, JsonElement item, string element)
    {
        if (item.ValueKind != JsonValueKind.Object) throw Fail(file, $"{element}: must be an object with x and y, got {Kind(item)}");
        CheckFields(file, item, element + ".", PointFields);
        return new LevelPoint(
            Number(file, item, "x", element + ".x", required: true)!.Value,
            Number(file, item, "y", element + ".y", required: true)!.Value);
    }

    static JsonElement Required(string file, JsonElement obj, string field) =>
        obj.TryGetProperty(field, out var value) ? value : throw Fail(file, $"{field}: missing");

    static float Size(string file, JsonElement obj, string field, string where) => Number(file, obj, field, where, required: true, SizeRule)!.Value;

    /// <summary>A number that keeps its field's rule (a coordinate's unless told); the error states the rule it broke.</summary>
    static float? Number(string file, JsonElement obj, string field, string where, bool required, Rule? rule = null)
    {
        if (!obj.TryGetProperty(field, out var value))
            return required ? throw Fail(file, $"{where}: missing") : null;
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetDouble(out var d))
            throw Fail(file, $"{where}: must be a number, got {Kind(value)}");
        var r = rule ?? Coordinate;
        if (!double.IsFinite(d) || !r.Holds(d) || (r.Min > 0 && d <= 0))
            throw Fail(file, $"{where}: must {r.Text}, got {Excerpt(value.GetRawText())}");
        return (float)d;
    }

    static int? Int(string file, JsonElement obj, string field, bool required, int min, int max)
    {
        if (!obj.TryGetProperty(field, out var value))
            return required ? throw Fail(file, $"{field}: missing") : null;
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out var n))
            throw Fail(file, $"{field}: must be a whole number, got {(value.ValueKind == JsonValueKind.Number ? value.GetRawText() : Kind(value))}");
        if (n < min || n > max) throw Fail(file, $"{field}: must be {min} to {max}, got {n}");
        return n;
    }

    /// <summary>An unknown field is most likely a typo of a known one, which would otherwise be silently missing.</summary>
    static void CheckFields(string file, JsonElement obj, string prefix, string[] known)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in obj.EnumerateObject())
        {
            if (Array.IndexOf(known, p.Name) < 0)
                throw Fail(file, $"{prefix}{Excerpt(p.Name)}: unknown field (known: {string.Join(", ", known)})");
            // which of two values counts would be a guess: say so instead
            if (!seen.Add(p.Name)) throw Fail(file, $"{prefix}{p.Name}: given twice (each field may appear once)");
        }
    }

    /// <summary>
    /// Solids are few and apart in a designed level; thousands of them piled on each other would make every
    /// physics step crawl. Counts the overlapping pairs by their bounds (a turned box by the square around it),
    /// sweeping along x, and stops at the limit.
    /// </summary>
    static void CheckSolids(LevelData d)
    {
        var solids = d.Platforms.Concat(d.JumpPads).Concat(d.Walls).Concat(d.Blocks).ToList();
        if (solids.Count > MaxSolids)
            throw Fail(d.FileName, $"the level has {solids.Count} solids (platforms, jump pads, walls and blocks); at most {MaxSolids} are allowed");
        var bounds = solids.Select(Bounds).OrderBy(b => b.MinX).ToArray();
        var overlaps = 0;
        for (var i = 0; i < bounds.Length; i++)
        {
            for (var j = i + 1; j < bounds.Length && bounds[j].MinX < bounds[i].MaxX - OverlapSlack; j++)
            {
                if (bounds[j].MinY >= bounds[i].MaxY - OverlapSlack || bounds[i].MinY >= bounds[j].MaxY - OverlapSlack) continue;
                if (++overlaps > MaxOverlaps)
                    throw Fail(d.FileName, $"more than {MaxOverlaps} pairs of solids overlap; at most {MaxOverlaps} may (spread them out or merge them)");
            }
        }
    }

    // boxes that only touch (a wall standing on a platform) do not count
    const float OverlapSlack = 0.01f;

    static (float MinX, float MaxX, float MinY, float MaxY) Bounds(LevelBox b)
    {
        var (hw, hh) = (b.Width / 2, b.Height / 2);
        if (b.Angle != 0) hw = hh = MathF.Sqrt(hw * hw + hh * hh);
        return (b.X - hw, b.X + hw, b.Y - hh, b.Y + hh);
    }

    const int ExcerptLength = 40;

    static string Excerpt(string text) => text.Length <= ExcerptLength ? text : string.Concat(text.AsSpan(0, ExcerptLength), "...");

    static string Kind(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => $"the text \"{Excerpt(e.GetString()!)}\"",
        JsonValueKind.Array => "a list",
        JsonValueKind.Object => "an object",
        JsonValueKind.True or JsonValueKind.False => e.GetRawText(),
        JsonValueKind.Null => "null",
        _ => Excerpt(e.GetRawText()),
    };

    static string Fmt(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);

    static string FirstSentence(string message)
    {
        var cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        return cut > 0 ? message[..cut].TrimEnd() : message;
    }

    static int CompareByNumber(string a, string b) =>
        (NumberInFileName(a) ?? int.MaxValue).CompareTo(NumberInFileName(b) ?? int.MaxValue) is var c and not 0 ? c : string.CompareOrdinal(a, b);

    static SceneLoadException Fail(string file, string what) => new($"Level file \"{file}\": {what}");
}
