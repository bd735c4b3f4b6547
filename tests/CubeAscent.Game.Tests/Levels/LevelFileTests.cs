/*
 * Checks how level files are read: good files give full level data, and bad ones give one exact
 * error naming file, element and field. Most tests start from the Good text, swap a single field
 * with Replace, and pass the result to LevelFile.Parse under the name level-9.json. The file name
 * matters, because the level number inside must agree with it. Other tests read the shipped files,
 * check the limits on counts, overlaps and file size, and load a broken level as a scene to see
 * that nothing of it stays behind.
 */
using CubeAscent.Engine;
using CubeAscent.Game.Content;
using CubeAscent.Game.Content.Levels;

namespace CubeAscent.Game.Tests.Levels;

public class LevelFileTests
{
    /// <summary>
    /// The baseline must be valid in itself, so that an error in a test comes from the changed
    /// field. Top-level fields stand one to a line because Replace works by line. The spawn at y -4
    /// puts a 0.5 cube exactly on the first platform, whose top is at -4.25, and the wall's near
    /// face is at x = 3.25, which the gap tests rely on.
    /// </summary>
    const string Good = """
        {
          "level": 9,
          "spawn": { "x": 0, "y": -4 },
          "blackHole": { "x": 0, "y": 10 },
          "finishLine": 10,
          "heightMark": 5,
          "platforms": [ { "x": 0, "y": -4.5, "width": 6, "height": 0.5 }, { "x": 1, "y": 0, "width": 2, "height": 0.5, "angle": 10 } ],
          "jumpPads": [ { "x": -1, "y": 2, "width": 1, "height": 0.4 } ],
          "walls": [ { "x": 3.5, "y": 3, "width": 0.5, "height": 14 } ],
          "traps": [ { "x": -2, "y": 6, "width": 1, "height": 0.5 } ],
          "energy": [ { "x": 0, "y": 3 } ]
        }
        """;

    [Fact]
    public void Shipped_levels_one_to_three_read_and_climb_from_spawn_to_black_hole()
    {
        var files = LevelFile.Shipped();
        Assert.Equal(new[] { "level-1.json", "level-2.json", "level-3.json" }, files.Take(3));
        foreach (var file in files)
        {
            var level = LevelFile.LoadShipped(file);
            Assert.Equal(LevelFile.NumberInFileName(file), level.Level);
            // The theme has to follow from the level number, whether or not a file states it.
            Assert.Equal(LevelData.GroupOf(level.Level), level.Theme);
            Assert.True(level.BlackHole.Y > level.Spawn.Y);
        }
        // These files are relied on as examples of their kind of element, so removing the last
        // wall, trap, jump pad or height mark from one of them fails here.
        Assert.NotEmpty(LevelFile.LoadShipped("level-2.json").Walls);
        Assert.NotEmpty(LevelFile.LoadShipped("level-2.json").Traps);
        Assert.NotEmpty(LevelFile.LoadShipped("level-9.json").JumpPads);
        Assert.NotNull(LevelFile.LoadShipped("level-3.json").HeightMark);
    }

    [Fact]
    public void A_good_file_gives_every_element_with_its_theme_from_the_level_group()
    {
        var level = LevelFile.Parse("level-9.json", Good);
        // Good has no theme field, so the 1 is derived from level 9.
        Assert.Equal(1, level.Theme);
        Assert.Equal(2, level.Platforms.Count);
        // The arguments are x, y, width, height and angle, in the order the file lists them.
        Assert.Equal(new LevelBox(1, 0, 2, 0.5f, 10), level.Platforms[1]);
        Assert.Equal(5f, level.HeightMark);
        Assert.Single(level.JumpPads);
        Assert.Single(level.Walls);
        // A list missing from the file reads as empty, not null.
        Assert.Empty(level.Blocks);
        Assert.Equal(new LevelPoint(0, 3), level.Energy[0]);
        Assert.Equal(4, LevelData.GroupOf(55));
        Assert.Equal(2, LevelData.GroupOf(36));
    }

    /// <summary>
    /// Some rows break two rules and so fix which is reported first. A misspelt width is named as
    /// an unknown field before the real width is missed, and level 99 is refused for its range
    /// before it is compared with the file name. The trap at (0, -4) with size 1 covers y -4.5 to
    /// -3.5, so the spawn point lies inside it.
    /// </summary>
    [Theory]
    [InlineData("\"platforms\": [ { \"x\": 0, \"y\": -4.5, \"width\": 6, \"height\": 0.5 }, { \"x\": 1, \"y\": 0, \"width\": -2, \"height\": 0.5 } ]",
        "Level file \"level-9.json\": platforms[1].width: must be greater than 0 and at most 100, got -2")]
    [InlineData("\"platforms\": [ { \"x\": 0, \"y\": -4.5, \"widht\": 6, \"height\": 0.5 } ]",
        "Level file \"level-9.json\": platforms[0].widht: unknown field (known: x, y, width, height, angle)")]
    [InlineData("\"platforms\": [ { \"x\": \"left\", \"y\": -4.5, \"width\": 6, \"height\": 0.5 } ]",
        "Level file \"level-9.json\": platforms[0].x: must be a number, got the text \"left\"")]
    [InlineData("\"platforms\": []", "Level file \"level-9.json\": platforms: needs at least 1 element, got none")]
    [InlineData("\"traps\": [ { \"x\": 0, \"y\": -4, \"width\": 1, \"height\": 1 } ]",
        "Level file \"level-9.json\": traps[0]: overlaps the spawn point (0, -4), so the cube would start inside it")]
    [InlineData("\"energy\": [ { \"x\": 0 } ]", "Level file \"level-9.json\": energy[0].y: missing")]
    [InlineData("\"theme\": 3", "Level file \"level-9.json\": theme: level 9 belongs to group 1, so its theme is 1, not 3")]
    [InlineData("\"level\": 10", "Level file \"level-9.json\": level: the file is named for level 9 but says 10")]
    [InlineData("\"level\": 99", "Level file \"level-9.json\": level: must be 1 to 72, got 99")]
    [InlineData("\"finishLine\": -1", "Level file \"level-9.json\": finishLine: must be above 0, got -1")]
    [InlineData("\"heightMark\": 12", "Level file \"level-9.json\": heightMark: must lie between the spawn point (y -4) and the black hole (y 10), got 12")]
    [InlineData("\"blackHole\": { \"x\": 0, \"y\": -6 }", "Level file \"level-9.json\": blackHole.y: the black hole must be above the spawn point (y -4), not at -6")]
    [InlineData("\"spawn\": [0, -4]", "Level file \"level-9.json\": spawn: must be an object with x and y, got a list")]
    [InlineData("\"walls\": { \"x\": 1 }", "Level file \"level-9.json\": walls: must be a list, got an object")]
    [InlineData("\"traps\": [ { \"x\": -2, \"y\": 6, \"width\": 1, \"height\": 0.5, \"moveX\": 1 } ]",
        "Level file \"level-9.json\": traps[0].period: missing (a trap that moves needs the seconds of one swing there and back)")]
    [InlineData("\"traps\": [ { \"x\": -2, \"y\": 6, \"width\": 1, \"height\": 0.5, \"spin\": 900 } ]",
        "Level file \"level-9.json\": traps[0].spin: must be between -720 and 720 degrees a second, got 900")]
    [InlineData("\"traps\": [ { \"x\": -2, \"y\": 6, \"width\": 1, \"height\": 0.5, \"moveY\": 1, \"period\": 0 } ]",
        "Level file \"level-9.json\": traps[0].period: must be greater than 0 and at most 60 seconds, got 0")]
    [InlineData("\"jumpPads\": [ { \"x\": -1, \"y\": 2, \"width\": 1, \"height\": 0.4, \"spin\": 90 } ]",
        "Level file \"level-9.json\": jumpPads[0].spin: unknown field (known: x, y, width, height, angle)")]
    [InlineData("\"colour\": \"red\"", "Level file \"level-9.json\": colour: unknown field (known: level, theme, spawn, blackHole, finishLine, heightMark, platforms, jumpPads, walls, blocks, traps, energy)")]
    public void A_bad_field_gives_one_error_naming_file_element_and_field(string replacement, string expected)
    {
        var json = Replace(Good, replacement);
        var e = Assert.Throws<SceneLoadException>(() => LevelFile.Parse("level-9.json", json));
        // The whole message is compared, so rewording an error or adding a known field means
        // updating these rows.
        Assert.Equal(expected, e.Message);
    }

    /// <summary>
    /// The wall's near face is at x = 3.25. A platform at 2.05 of width 1.5 ends at 2.8, leaving
    /// 0.45; a block at 2 ends at 2.75, leaving 0.5. The cube's side is 0.5 and its diagonal about
    /// 0.71, so a gap is passable from 0.75 on. The last block's underside is at 5.5 - 0.25 = 5.25,
    /// which is 4.75 below the hole at y 10 and inside the reach of 5.
    /// </summary>
    [Theory]
    // a ledge ending 0.45 short of the wall: the cube drops into the gap and wedges there
    [InlineData("\"platforms\": [ { \"x\": 0, \"y\": -4.5, \"width\": 6, \"height\": 0.5 }, { \"x\": 2.05, \"y\": 0, \"width\": 1.5, \"height\": 0.5 } ]",
        "platforms[1] and walls[0]: the gap of 0.45 between them is about the cube's size, where it wedges; close it or make it at least 0.75 wide")]
    [InlineData("\"blocks\": [ { \"x\": 2, \"y\": 1, \"width\": 1.5, \"height\": 0.5 } ]",
        "blocks[0] and walls[0]: the gap of 0.5 between them is about the cube's size, where it wedges; close it or make it at least 0.75 wide")]
    // the hole 4.75 above a cube under this block: the pull holds it against the underside
    [InlineData("\"blocks\": [ { \"x\": 0, \"y\": 5.5, \"width\": 2, \"height\": 0.5 } ]",
        "blocks[0]: its underside (y 5.25) is within the black hole's pull, so a cube under it is held there for good; move it out of the 5-unit reach or raise the hole")]
    public void A_place_where_the_cube_would_be_stuck_for_good_is_refused(string replacement, string expected)
    {
        var e = Assert.Throws<SceneLoadException>(() => LevelFile.Parse("level-9.json", Replace(Good, replacement)));
        Assert.Equal("Level file \"level-9.json\": " + expected, e.Message);
    }

    /// <summary>
    /// Counterparts to the refused places. The first platform ends at 3.25 and touches the wall,
    /// and the second ends at 2.25 and leaves a gap of 1. The block at 4.5 has its underside at
    /// 4.25, 5.75 below the hole and out of reach; the one at 12 sits above the hole, so the pull
    /// draws a cube away from its underside.
    /// </summary>
    [Theory]
    // touching the wall, or a gap the cube falls through whichever way it is turned
    [InlineData("\"platforms\": [ { \"x\": 0, \"y\": -4.5, \"width\": 6, \"height\": 0.5 }, { \"x\": 2.25, \"y\": 0, \"width\": 2, \"height\": 0.5 } ]")]
    [InlineData("\"platforms\": [ { \"x\": 0, \"y\": -4.5, \"width\": 6, \"height\": 0.5 }, { \"x\": 1.5, \"y\": 0, \"width\": 1.5, \"height\": 0.5 } ]")]
    // an underside out of the pull's reach, and one with the hole below it
    [InlineData("\"blocks\": [ { \"x\": 0, \"y\": 4.5, \"width\": 2, \"height\": 0.5 } ]")]
    [InlineData("\"blocks\": [ { \"x\": 0, \"y\": 12, \"width\": 2, \"height\": 0.5 } ]")]
    public void Gaps_the_cube_cannot_wedge_in_and_undersides_the_pull_cannot_hold_it_against_are_fine(string replacement)
    {
        // There is nothing to assert: Parse throws on a refused file, so returning is the pass.
        LevelFile.Parse("level-9.json", Replace(Good, replacement));
    }

    /// <summary>
    /// One value per row is out of range and the rest stay valid, so the message must state that
    /// field's own limits. The period row also sets moveX, because a period belongs to a trap that
    /// moves. The last row shows that a very long number is quoted only up to 40 characters,
    /// followed by dots.
    /// </summary>
    [Theory]
    [InlineData("\"walls\": [ { \"x\": 3.5, \"y\": 3, \"width\": 0.5, \"height\": 14, \"angle\": 5000 } ]",
        "Level file \"level-9.json\": walls[0].angle: must be between -360 and 360 degrees, got 5000")]
    [InlineData("\"walls\": [ { \"x\": 3.5, \"y\": 3, \"width\": 0.5, \"height\": 5000 } ]",
        "Level file \"level-9.json\": walls[0].height: must be greater than 0 and at most 100, got 5000")]
    [InlineData("\"walls\": [ { \"x\": 3.5, \"y\": 3, \"width\": 0, \"height\": 14 } ]",
        "Level file \"level-9.json\": walls[0].width: must be greater than 0 and at most 100, got 0")]
    [InlineData("\"walls\": [ { \"x\": 3000, \"y\": 3, \"width\": 0.5, \"height\": 14 } ]",
        "Level file \"level-9.json\": walls[0].x: must lie between -1000 and 1000, got 3000")]
    [InlineData("\"traps\": [ { \"x\": -2, \"y\": 6, \"width\": 1, \"height\": 0.5, \"moveX\": 2, \"period\": 5000 } ]",
        "Level file \"level-9.json\": traps[0].period: must be greater than 0 and at most 60 seconds, got 5000")]
    [InlineData("\"traps\": [ { \"x\": -2, \"y\": 6, \"width\": 1, \"height\": 0.5, \"moveY\": 2000, \"period\": 2 } ]",
        "Level file \"level-9.json\": traps[0].moveY: must be at most 100 either way, got 2000")]
    [InlineData("\"traps\": [ { \"x\": -2, \"y\": 6, \"width\": 1, \"height\": 0.5, \"spin\": 900 } ]",
        "Level file \"level-9.json\": traps[0].spin: must be between -720 and 720 degrees a second, got 900")]
    [InlineData("\"finishLine\": 123456789012345678901234567890123456789012345678901234567890",
        "Level file \"level-9.json\": finishLine: must lie between -1000 and 1000, got 1234567890123456789012345678901234567890...")]
    public void A_number_out_of_its_range_is_refused_with_the_rule_of_its_own_field(string replacement, string expected)
    {
        var e = Assert.Throws<SceneLoadException>(() => LevelFile.Parse("level-9.json", Replace(Good, replacement)));
        Assert.Equal(expected, e.Message);
    }

    /// <summary>
    /// Many JSON readers quietly keep one of two equal names, which would hide an editing slip. The
    /// rows cover a repeat at the top level and one inside a list element.
    /// </summary>
    [Theory]
    [InlineData("\"finishLine\": 10, \"finishLine\": 12", "Level file \"level-9.json\": finishLine: given twice (each field may appear once)")]
    [InlineData("\"energy\": [ { \"x\": 0, \"y\": 3, \"y\": 4 } ]", "Level file \"level-9.json\": energy[0].y: given twice (each field may appear once)")]
    public void A_field_given_twice_is_an_error_naming_it(string replacement, string expected)
    {
        var e = Assert.Throws<SceneLoadException>(() => LevelFile.Parse("level-9.json", Replace(Good, replacement)));
        Assert.Equal(expected, e.Message);
    }

    [Fact]
    public void A_file_with_a_byte_order_mark_reads_as_the_same_level()
    {
        var plain = LevelFile.Parse("level-9.json", Good);
        // The mark is not part of JSON's grammar, so it has to be dropped before parsing.
        var marked = LevelFile.Parse("level-9.json", "\uFEFF" + Good);
        Assert.Equal(plain.Platforms, marked.Platforms);
        Assert.Equal(plain.BlackHole, marked.BlackHole);
        // Takes the route of a real file: GetString keeps the mark as a leading character, so
        // Parse receives it here too.
        var bytes = System.Text.Encoding.UTF8.GetPreamble().Concat(System.Text.Encoding.UTF8.GetBytes(Good)).ToArray();
        Assert.Equal(plain.Walls, LevelFile.Parse("level-9.json", System.Text.Encoding.UTF8.GetString(bytes)).Walls);
    }

    [Fact]
    public void Solids_piled_on_each_other_by_the_thousand_are_refused_with_the_limit_while_every_shipped_level_reads()
    {
        // 1500 blocks of size 4 share seven x positions at one height. Blocks at the same position
        // alone make more than 150,000 overlapping pairs, and they lie above the hole, so the pull
        // rule does not apply.
        var pile = string.Join(", ", Enumerable.Range(0, 1500).Select(i => $"{{ \"x\": {i % 7}, \"y\": 20, \"width\": 4, \"height\": 4 }}"));
        var e = Assert.Throws<SceneLoadException>(() => LevelFile.Parse("level-9.json", Replace(Good, $"\"blocks\": [ {pile} ]")));
        Assert.Equal($"Level file \"level-9.json\": more than {LevelFile.MaxOverlaps} pairs of solids overlap; at most {LevelFile.MaxOverlaps} may (spread them out or merge them)", e.Message);

        // Blocks of size 1 stand 5 apart, 100 to a row, so nothing overlaps or leaves a narrow gap
        // and only the total can be refused.
        var many = string.Join(", ", Enumerable.Range(0, LevelFile.MaxSolids).Select(i => $"{{ \"x\": {i % 100 * 5 - 250}, \"y\": {20 + i / 100 * 5}, \"width\": 1, \"height\": 1 }}"));
        e = Assert.Throws<SceneLoadException>(() => LevelFile.Parse("level-9.json", Replace(Good, $"\"blocks\": [ {many} ]")));
        // The extra 4 are Good's own two platforms, one jump pad and one wall. Its trap and energy
        // are not counted as solids.
        Assert.StartsWith($"Level file \"level-9.json\": the level has {LevelFile.MaxSolids + 4} solids", e.Message);

        // a wall standing on a platform touches it and does not count; the shipped levels all read
        foreach (var file in LevelFile.Shipped().Concat(LevelFile.ShippedBots())) LevelFile.LoadShipped(file);
    }

    /// <summary>
    /// The rows are text cut off midway, valid JSON of the wrong shape, and an object with only its
    /// level, where the missing spawn is reported first.
    /// </summary>
    [Theory]
    [InlineData("{ \"level\": 9, ", "not valid JSON at line 1")]
    [InlineData("[1, 2]", "the file must hold one JSON object")]
    [InlineData("{ \"level\": 9 }", "spawn: missing")]
    public void A_file_that_is_not_a_level_object_says_so(string json, string expected)
    {
        var e = Assert.Throws<SceneLoadException>(() => LevelFile.Parse("level-9.json", json));
        Assert.StartsWith("Level file \"level-9.json\": ", e.Message);
        // Only a part is compared, since the message for broken JSON may continue after the line
        // number.
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void A_level_scene_from_a_bad_file_does_not_load_and_logs_its_one_error()
    {
        using var rt = new Runtime();
        Tests.Services.FakeServices.Register(rt);
        GameContent.Register(rt);
        var bad = Replace(Good, "\"walls\": [ { \"x\": 3.5, \"y\": 3, \"width\": 0.5 } ]");
        // Parsing happens inside the scene's builder, so the error is thrown during the load and
        // tests how a failed load is handled.
        rt.Catalog.Add("Level 9", _ => LevelSceneBuilder.Build(rt, LevelFile.Parse("level-9.json", bad)));
        GameContent.Open(rt, "Level 9");
        rt.RunFrames(3);
        Assert.Equal(new[] { "Main Scene" }, rt.Scenes.Loaded.Select(s => s.Name));
        // the menu's own start-up line about having no level beside it is not the file's
        Assert.Equal(new[] { "Level file \"level-9.json\": walls[0].height: missing" },
            rt.Log.Texts(LogLevel.Error).Where(t => t.StartsWith("Level file", StringComparison.Ordinal)));
        // The line above counts messages that start with the file error; this one also rules out a
        // second error elsewhere that mentions the same file.
        Assert.Single(rt.Log.Texts(LogLevel.Error), t => t.Contains("level-9"));
        // No wall and no player means that no half-built level is left in the world.
        Assert.Null(rt.FindWithTag("Wall"));
        Assert.Null(rt.FindWithTag("Player"));
    }

    /// <summary>Replaces the field the replacement names in the good file (or adds it).</summary>
    static string Replace(string json, string replacement)
    {
        // The field is the text before the first colon, quotes included, so a replacement must
        // begin with its field name.
        var field = replacement[..(replacement.IndexOf(':'))].Trim();
        var lines = json.Split('\n').ToList();
        // Only the start of a line is matched, so x or y inside an element is never taken for the
        // field. Replacing a whole line keeps its trailing comma only if it had one: energy is
        // last in Good and has none.
        var i = lines.FindIndex(l => l.TrimStart().StartsWith(field + ":", StringComparison.Ordinal));
        // Index 1 is just after the opening brace. Other fields follow, so the added one always
        // needs its comma.
        if (i < 0) lines.Insert(1, "  " + replacement + ",");
        else lines[i] = "  " + replacement + (lines[i].TrimEnd().EndsWith(',') ? "," : "");
        return string.Join('\n', lines);
    }

    /// <summary>Every kind of object has a limit, checked before a single element is read, and a file past the size limit is refused before it is parsed.</summary>
    [Theory]
    [InlineData("energy", "{ \"x\": 0, \"y\": 3 }", 1001, "energy: 1001 elements; at most 1000 are allowed")]
    [InlineData("traps", "{ \"x\": -2, \"y\": 6, \"width\": 1, \"height\": 0.5 }", 501, "traps: 501 elements; at most 500 are allowed")]
    [InlineData("jumpPads", "{ \"x\": -1, \"y\": 2, \"width\": 1, \"height\": 0.4 }", 2001, "jumpPads: 2001 elements; at most 2000 are allowed")]
    [InlineData("walls", "{ \"x\": 3.5, \"y\": 3, \"width\": 0.5, \"height\": 14 }", 2001, "walls: 2001 elements; at most 2000 are allowed")]
    public void Each_kind_of_object_is_bounded(string field, string element, int count, string message)
    {
        // The counts are one above each limit. The copies also lie exactly on top of each other,
        // so getting the count message shows that this check comes before the one for overlaps.
        var list = string.Join(",", Enumerable.Repeat(element, count));
        // The pattern runs to the first closing bracket, which is enough because the elements in
        // Good hold no lists of their own.
        var json = System.Text.RegularExpressions.Regex.Replace(Good, $"\"{field}\": \\[[^\\]]*\\]", $"\"{field}\": [{list}]");
        // Guards the test itself: if the pattern matched nothing, the unchanged text would be
        // parsed and the limit never tried.
        Assert.NotEqual(Good, json);
        var e = Assert.Throws<SceneLoadException>(() => LevelFile.Parse("level-9.json", json));
        Assert.Equal($"Level file \"level-9.json\": {message}", e.Message);
    }

    [Fact]
    public void A_file_past_the_size_limit_is_refused_before_it_is_parsed()
    {
        // 50 MB of energy took minutes and gigabytes before
        var json = Good.Replace("\"energy\": [", "\"energy\": [" + string.Concat(Enumerable.Repeat("{ \"x\": 0, \"y\": 3 },", 50_000_00 / 20)));
        // The text holds 250,000 extra elements of 19 characters, about 4.75 million in all,
        // against a limit of 1,048,576 bytes. It also breaks the limit of 1000 energy elements, so
        // the size message proves that the size is checked first.
        var e = Assert.Throws<SceneLoadException>(() => LevelFile.Parse("level-9.json", json));
        Assert.Equal("Level file \"level-9.json\": the file is larger than 1 MiB; a level file is at most that", e.Message);
    }
}
