/*
 * Runs PrefStore against real files in a temporary folder. Constructing a store loads its file, so
 * a second Open on the same folder stands for a restart of the program and shows what Save really
 * wrote. Save fills prefs.json.tmp first and then renames it to prefs.json, and the crash and
 * failure tests step in at that temporary path or between the two steps. Tests that count error
 * lines pass their own Log; the others get a new one from Open.
 */
using System.Text;

namespace CubeAscent.Engine.Tests.Storage;

public class PrefStoreTests
{
    static PrefStore Open(TempDir dir, Log? log = null) => new(log ?? new Log(), dir.File("prefs.json"));

    [Fact]
    public void Values_round_trip_through_save_and_a_fresh_load()
    {
        using var dir = new TempDir();
        var prefs = Open(dir);
        prefs.SetInt("currentLastLevel", 12);
        prefs.SetInt("LastBotIndex", int.MinValue);
        prefs.SetFloat("musicVolume", -80f);
        // A third has no exact decimal form, so the equality check below holds only if enough
        // digits are written to give back the same float.
        prefs.SetFloat("third", 1f / 3f);
        prefs.SetString("LastRevivePosition", "(1.50, 12.25, -0.40)");
        // Covers characters that JSON must escape (quote, line break, backslash) and characters
        // outside ASCII.
        prefs.SetString("quoted", "a \"b\"\n\\ ∞ ü");
        prefs.SetString("empty", "");
        prefs.Save();

        var again = Open(dir);

        Assert.Equal(12, again.GetInt("currentLastLevel"));
        Assert.Equal(int.MinValue, again.GetInt("LastBotIndex"));
        Assert.Equal(-80f, again.GetFloat("musicVolume"));
        Assert.Equal(1f / 3f, again.GetFloat("third"));
        Assert.Equal("(1.50, 12.25, -0.40)", again.GetString("LastRevivePosition"));
        Assert.Equal("a \"b\"\n\\ ∞ ü", again.GetString("quoted"));
        Assert.True(again.HasKey("empty"));
        // The default "missing" would come back if the key had been lost, so this tells a stored
        // value from an absent one.
        Assert.Equal("", again.GetString("empty", "missing"));
        Assert.False(File.Exists(dir.File("prefs.json.tmp")));
    }

    [Fact]
    public void Keys_are_case_sensitive()
    {
        using var dir = new TempDir();
        var prefs = Open(dir);
        prefs.SetInt("adCount", 2);
        prefs.SetInt("AdCount", 5);
        prefs.Save();

        var again = Open(dir);
        // Deleting a third spelling must leave both stored keys alone.
        again.DeleteKey("ADCOUNT");

        Assert.Equal(2, again.GetInt("adCount"));
        Assert.Equal(5, again.GetInt("AdCount"));
        Assert.False(again.HasKey("adcount"));
    }

    [Fact]
    public void Missing_deleted_and_wrongly_typed_keys_read_as_the_default()
    {
        // With a null path the store has no file behind it; this test works on values in memory
        // only.
        var prefs = new PrefStore(new Log(), null);
        prefs.SetInt("Haptic", 0);
        prefs.SetString("powerOwnings", "101,");
        prefs.DeleteKey("powerOwnings");

        Assert.Equal(1, prefs.GetInt("SelectedPlayer", 1));
        Assert.Equal(0, prefs.GetInt("SelectedPlayer"));
        // A stored zero is a value, not a gap, so the default of 1 is not used.
        Assert.Equal(0, prefs.GetInt("Haptic", 1));
        Assert.False(prefs.HasKey("powerOwnings"));
        Assert.Equal("", prefs.GetString("powerOwnings"));
        Assert.Equal(808, prefs.GetInt("LastBotIndex", 808));
        // The key holds an int. Reading it as another type does not convert the 0 but returns the
        // default, just as for a missing key.
        Assert.Equal(7f, prefs.GetFloat("Haptic", 7f));
        Assert.Equal("x", prefs.GetString("Haptic", "x"));
    }

    /// <summary>
    /// Each value is stored as an object whose single property names its type, as in {"int": 3}.
    /// The cases break this at different depths: text that is not JSON, a wrong root, values
    /// missing or of the wrong kind, 1e20 which exceeds the int range, an unknown type name, and a
    /// bare number. One bad entry makes the whole file count as unreadable.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("garbage \u0001\u0002")]
    [InlineData("{\"version\": 1, \"values\": {\"adCount\": {\"int\": 3}")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"version\": 1}")]
    [InlineData("{\"version\": 1, \"values\": 5}")]
    [InlineData("{\"version\": 1, \"values\": {\"adCount\": {\"int\": \"three\"}}}")]
    [InlineData("{\"version\": 1, \"values\": {\"adCount\": {\"int\": 1e20}}}")]
    [InlineData("{\"version\": 1, \"values\": {\"musicVolume\": {\"float\": \"loud\"}}}")]
    [InlineData("{\"version\": 1, \"values\": {\"adCount\": {\"long\": 3}}}")]
    [InlineData("{\"version\": 1, \"values\": {\"adCount\": 3}}")]
    public void Unreadable_file_loads_empty_is_kept_aside_and_reported_with_one_error_line(string content)
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.json");
        File.WriteAllText(path, content);
        var log = new Log();

        // Loading, moving the bad file aside and logging all happen inside this constructor call.
        var prefs = Open(dir, log);

        Assert.False(prefs.HasKey("adCount"));
        Assert.Empty(prefs.Snapshot());
        var error = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.StartsWith($"preferences file {path} is unreadable", error.Text);
        var aside = Assert.Single(Directory.GetFiles(dir.Path, "prefs.json.unreadable-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.Contains(Path.GetFileName(aside), error.Text);

        // Saving after the failed load starts a new prefs.json and must not touch the copy kept
        // aside.
        prefs.SetInt("adCount", 1);
        prefs.Save();
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.Equal(1, Open(dir).GetInt("adCount"));
    }

    [Fact]
    public void Truncated_save_file_is_kept_aside_and_never_silently_overwritten()
    {
        using var dir = new TempDir();
        var prefs = Open(dir);
        prefs.SetString("AccessToken", "abc");
        prefs.SetInt("currentLastLevel", 9);
        prefs.Save();
        var full = File.ReadAllBytes(dir.File("prefs.json"));
        // Half of the bytes leave the JSON without its closing braces, so it cannot be parsed.
        File.WriteAllBytes(dir.File("prefs.json"), full[..(full.Length / 2)]);
        var log = new Log();

        var again = Open(dir, log);
        // Saves the emptied store, then loads once more with the same log. One line in total means
        // the third store found nothing unreadable.
        again.Save();
        var third = Open(dir, log);

        Assert.False(third.HasKey("currentLastLevel"));
        Assert.Single(log.Lines);
        var aside = Assert.Single(Directory.GetFiles(dir.Path, "prefs.json.unreadable-*"));
        Assert.Equal(full[..(full.Length / 2)], File.ReadAllBytes(aside));
    }

    [Fact]
    public void Crash_between_writing_and_renaming_leaves_the_old_file_whole()
    {
        using var dir = new TempDir();
        var prefs = Open(dir);
        prefs.SetInt("currentLastLevel", 3);
        prefs.Save();
        var before = File.ReadAllBytes(dir.File("prefs.json"));

        prefs.SetInt("currentLastLevel", 4);
        // The new content is far longer than the old, so any write straight into prefs.json would
        // show in the byte comparison.
        prefs.SetString("powerOwnings", new string('x', 100_000));
        // The hook runs once the temporary file is written and before it is renamed. Its exception
        // passes out of Save, unlike a failed write, which is logged instead.
        prefs.beforeRename = () => throw new InvalidOperationException("power cut");
        Assert.Throws<InvalidOperationException>(prefs.Save);

        Assert.Equal(before, File.ReadAllBytes(dir.File("prefs.json")));
        // a crash in the middle of the write leaves at most a half temporary file, which loading ignores
        File.WriteAllText(dir.File("prefs.json.tmp"), "{\"version\": 1, \"valu");
        var log = new Log();
        var afterCrash = Open(dir, log);
        Assert.Equal(3, afterCrash.GetInt("currentLastLevel"));
        Assert.Empty(log.Lines);

        afterCrash.SetInt("currentLastLevel", 5);
        // The half-written temporary file left behind must not block a later save, which replaces
        // it and renames it away.
        afterCrash.Save();
        Assert.Equal(5, Open(dir).GetInt("currentLastLevel"));
        Assert.False(File.Exists(dir.File("prefs.json.tmp")));
    }

    [Fact]
    public void Save_that_cannot_write_is_reported_and_leaves_the_old_file()
    {
        using var dir = new TempDir();
        var log = new Log();
        var prefs = Open(dir, log);
        prefs.SetInt("adCount", 1);
        prefs.Save();
        // A folder at the temporary path makes opening that file for writing fail, so Save stops
        // before it reaches prefs.json.
        Directory.CreateDirectory(dir.File("prefs.json.tmp"));

        prefs.SetInt("adCount", 2);
        prefs.Save();

        var error = Assert.Single(log.Texts(LogLevel.Error));
        Assert.StartsWith($"preferences could not be saved to {dir.File("prefs.json")}", error);
        Assert.Equal(1, Open(dir).GetInt("adCount"));
    }

    /// <summary>
    /// German and French, for example, would write -12,5. The value is read back under the foreign
    /// culture and again under the normal one, so neither writing nor parsing may depend on the
    /// current culture.
    /// </summary>
    [Theory]
    [InlineData("de-DE")]
    [InlineData("fr-FR")]
    [InlineData("ar-SA")]
    public void Decimals_are_saved_with_a_point_whatever_the_machine_language(string culture)
    {
        using var dir = new TempDir();
        using (new CultureScope(culture))
        {
            var prefs = Open(dir);
            prefs.SetFloat("sfxVolume", -12.5f);
            prefs.Save();
            Assert.Equal(-12.5f, Open(dir).GetFloat("sfxVolume"));
        }

        var text = File.ReadAllText(dir.File("prefs.json"), Encoding.UTF8);
        // Floats are stored as quoted text, so the quotes belong to the expected form.
        Assert.Contains("\"-12.5\"", text);
        Assert.Equal(-12.5f, Open(dir).GetFloat("sfxVolume"));
    }
}
