/*
 * Holds typed values in a dictionary and mirrors them to one JSON file. The constructor reads that
 * file once; after that the getters and setters touch only memory, and nothing reaches disk until
 * Save rewrites the whole store. A file with malformed content is renamed aside so that later
 * saves can start a new one, while a file that can be neither read nor renamed blocks saving for
 * the life of the instance. I/O and access errors on this path are logged, not thrown, so the
 * caller goes on with an empty or unsaved store.
 */
using System.Globalization;
using System.Text.Json;

namespace CubeAscent.Engine;

/// <summary>
/// The device-local key-value store: integers, single-precision decimals and texts by case-sensitive key.
/// Saving writes a temporary file, flushes it to disk and renames it over the old one, so a crash at any
/// moment leaves either the old file or the new one, never half of one.
/// </summary>
public sealed class PrefStore
{
    /// <summary>
    /// One entry per key whatever its kind, so setting a float over an int replaces the int.
    /// </summary>
    readonly Dictionary<string, PrefValue> _values = new(StringComparer.Ordinal);
    readonly Log _log;
    // set when the file on disk could be neither read nor moved aside: saving would destroy it
    bool _saveBlocked;
    /// <summary>
    /// Limits the blocked-save error to one log line, however often Save is called.
    /// </summary>
    bool _blockReported;

    /// <summary>Test hook: runs after the temporary file is written and before the rename.</summary>
    internal Action? beforeRename;

    public PrefStore(Log log, string? path)
    {
        _log = log;
        FilePath = path;
        if (path is not null) Load(path);
    }

    /// <summary>Where the store lives on disk; null keeps it in memory only.</summary>
    public string? FilePath { get; }

    public int GetInt(string key) => GetInt(key, 0);
    /// <summary>
    /// A value of another kind counts as missing and is not converted: after SetFloat("a", 2f),
    /// GetInt("a", 5) gives 5.
    /// </summary>
    public int GetInt(string key, int defaultValue) =>
        _values.TryGetValue(key, out var v) && v.Kind == PrefKind.Int ? v.Int : defaultValue;

    public float GetFloat(string key) => GetFloat(key, 0f);
    public float GetFloat(string key, float defaultValue) =>
        _values.TryGetValue(key, out var v) && v.Kind == PrefKind.Float ? v.Float : defaultValue;

    public string GetString(string key) => GetString(key, "");
    public string GetString(string key, string defaultValue) =>
        _values.TryGetValue(key, out var v) && v.Kind == PrefKind.Text ? v.Text! : defaultValue;

    public void SetInt(string key, int value) => _values[key] = new PrefValue(PrefKind.Int, value, 0, null);
    public void SetFloat(string key, float value) => _values[key] = new PrefValue(PrefKind.Float, 0, value, null);
    /// <summary>
    /// Null is stored as empty text, so a Text entry has a non-null string for GetString and Boxed
    /// to return.
    /// </summary>
    public void SetString(string key, string value) => _values[key] = new PrefValue(PrefKind.Text, 0, 0, value ?? "");

    /// <summary>
    /// True for a key of any kind, even where the getter of another kind would return its default.
    /// </summary>
    public bool HasKey(string key) => _values.ContainsKey(key);

    public void DeleteKey(string key) => _values.Remove(key);

    /// <summary>Every stored key with its value (int, float or string), in key order.</summary>
    public IReadOnlyList<KeyValuePair<string, object>> Snapshot() =>
        _values.OrderBy(p => p.Key, StringComparer.Ordinal)
            .Select(p => new KeyValuePair<string, object>(p.Key, p.Value.Boxed()))
            .ToArray();

    /// <summary>
    /// After a logged failure the values are still in memory, so a later call tries again with all
    /// of them.
    /// </summary>
    public void Save()
    {
        if (FilePath is null) return;
        if (_saveBlocked)
        {
            if (!_blockReported) _log.Error($"preferences not saved: {FilePath} could not be read or kept aside, so it is left as it is");
            _blockReported = true;
            return;
        }
        // Placed beside the target so the final rename stays within one folder.
        var temp = FilePath + ".tmp";
        try
        {
            WriteAndReplace(temp);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"preferences could not be saved to {FilePath}: {e.Message}");
            // A failed cleanup is ignored: the save error is already logged, and the next save
            // truncates any leftover temporary file.
            try { File.Delete(temp); }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException) { }
        }
    }

    void WriteAndReplace(string temp)
    {
        // The full path is taken first because a bare file name has an empty directory part, which
        // CreateDirectory rejects.
        var dir = Path.GetDirectoryName(Path.GetFullPath(FilePath!))!;
        Directory.CreateDirectory(dir);
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            // Disposing the writer pushes its buffered JSON into the stream, so this block must
            // close before the flush to disk below.
            using (var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
            {
                json.WriteStartObject();
                json.WriteNumber("version", 1);
                json.WriteStartObject("values");
                // Sorted keys make equal contents produce the same file text.
                foreach (var (key, value) in _values.OrderBy(p => p.Key, StringComparer.Ordinal))
                {
                    // The property name inside each entry records its kind, as in "score": {
                    // "int": 5 }, and Load picks the kind by that name.
                    json.WriteStartObject(key);
                    switch (value.Kind)
                    {
                        case PrefKind.Int:
                            json.WriteNumber("int", value.Int);
                            break;
                        case PrefKind.Float:
                            // round-trip text keeps the exact single-precision value
                            json.WriteString("float", value.Float.ToString("R", CultureInfo.InvariantCulture));
                            break;
                        default:
                            json.WriteString("text", value.Text);
                            break;
                    }
                    json.WriteEndObject();
                }
                json.WriteEndObject();
                json.WriteEndObject();
            }
            // Must come before the rename, or the new name could reach disk ahead of the data it
            // points to.
            stream.Flush(flushToDisk: true);
        }
        beforeRename?.Invoke();
        // The stream is closed by now; it was opened without sharing, and an open handle could
        // make the move fail.
        File.Move(temp, FilePath!, overwrite: true);
    }

    /// <summary>
    /// A missing file leaves the store empty with saving allowed, as on a first run.
    /// </summary>
    void Load(string path)
    {
        if (!File.Exists(path)) return;
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The file may be intact and only locked, so writing this empty store over it would
            // lose its values.
            _saveBlocked = true;
            _log.Error($"preferences file {path} could not be read ({e.Message}); starting empty and leaving it untouched");
            return;
        }
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            var values = doc.RootElement.GetProperty("values");
            // Filled apart from the live values, so a bad entry halfway through leaves the store
            // empty instead of partly loaded.
            var loaded = new Dictionary<string, PrefValue>(StringComparer.Ordinal);
            foreach (var entry in values.EnumerateObject())
            {
                // Kinds are tried in the order int, float, text; an int outside the 32-bit range
                // throws FormatException and rejects the whole file.
                if (entry.Value.TryGetProperty("int", out var i)) loaded[entry.Name] = new PrefValue(PrefKind.Int, i.GetInt32(), 0, null);
                else if (entry.Value.TryGetProperty("float", out var f))
                    loaded[entry.Name] = new PrefValue(PrefKind.Float, 0, float.Parse(f.GetString()!, NumberStyles.Float, CultureInfo.InvariantCulture), null);
                else if (entry.Value.TryGetProperty("text", out var t)) loaded[entry.Name] = new PrefValue(PrefKind.Text, 0, 0, t.GetString() ?? "");
                else throw new FormatException($"key '{entry.Name}' has no int, float or text value");
            }
            foreach (var (k, v) in loaded) _values[k] = v;
        }
        catch (Exception e) when (e is JsonException or FormatException or KeyNotFoundException or InvalidOperationException or OverflowException)
        {
            // Reached for broken JSON, a missing "values" object, an element of the wrong JSON
            // type or a number that does not parse.
            KeepAside(path, e.Message);
        }
    }

    /// <summary>
    /// Renaming frees the original path, so the next Save creates a new file there without
    /// destroying the old content.
    /// </summary>
    void KeepAside(string path, string reason)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        var aside = $"{path}.unreadable-{stamp}";
        // A second file set aside within the same second gets the suffix -1, the next -2, and so
        // on.
        for (var n = 1; File.Exists(aside); n++) aside = string.Create(CultureInfo.InvariantCulture, $"{path}.unreadable-{stamp}-{n}");
        try
        {
            File.Move(path, aside);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _saveBlocked = true;
            _log.Error($"preferences file {path} is unreadable ({reason}) and could not be kept aside ({e.Message}); starting empty and leaving it untouched");
            return;
        }
        _log.Error($"preferences file {path} is unreadable ({reason}); kept aside as {aside} and starting empty");
    }

    enum PrefKind
    {
        Int,
        Float,
        Text,
    }

    /// <summary>
    /// Only the field that matches Kind carries the value; the setters and Load leave the others at
    /// zero or null.
    /// </summary>
    readonly record struct PrefValue(PrefKind Kind, int Int, float Float, string? Text)
    {
        /// <summary>
        /// The arms share no common type, so each converts to object by itself and an int stays a
        /// boxed int.
        /// </summary>
        public object Boxed() => Kind switch
        {
            PrefKind.Int => Int,
            PrefKind.Float => Float,
            _ => Text!,
        };
    }
}
