using System.Globalization;
using System.Text.Json;
using CubeAscent.Engine;
using CubeAscent.Server.Storage;

namespace CubeAscent.Platform.CloudSave;

/// <summary>
/// Cloud writes accepted but not yet stored, oldest first, one per player and key (a newer value of a key
/// replaces the older one and moves to the back). Reads lay them over what the store gives, so nothing
/// the game saved is ever read back older. While a write cannot be stored the list is also kept in
/// <see cref="FileName"/> in the data folder (written atomically), so a restart retries it. A full disk
/// cannot keep it from there: <see cref="ReserveName"/> holds space for it (made once writes are stored),
/// given up the moment the list finds no room (and made again once there is). Safe to use from several threads.
/// </summary>
public sealed class CloudOutbox
{
    public const string FileName = "cloud-pending.json";
    /// <summary>Space kept for the waiting writes in the data folder, for a disk that fills up.</summary>
    public const string ReserveName = "cloud-pending.reserve";
    const int ReserveBytes = 256 * 1024;

    readonly object _gate = new();
    readonly object _fileGate = new();
    readonly List<PendingWrite> _writes = new();
    readonly string? _path;
    readonly string? _reserve;
    readonly Log _log;
    bool _onDisk;

    /// <summary>The outbox of this data folder (in memory only without one), with what an earlier run left in it.</summary>
    public CloudOutbox(string? dataDir, Log log)
    {
        _log = log;
        _path = dataDir is null ? null : Path.Combine(dataDir, FileName);
        _reserve = dataDir is null ? null : Path.Combine(dataDir, ReserveName);
        if (_path is not null && File.Exists(_path)) ReadFile(_path);
    }

    public int Count
    {
        get { lock (_gate) return _writes.Count; }
    }

    public void Add(string player, IReadOnlyDictionary<string, StoredValue> values) => Add(player, values, together: false);

    /// <summary>
    /// Adds the values as one group, stored together in one transaction (a conditional write that could not
    /// be stored yet): after a kill the group is in the kept file whole or not at all.
    /// </summary>
    public void Add(string player, IReadOnlyDictionary<string, StoredValue> values, bool together)
    {
        lock (_gate)
        {
            var group = together ? ++_lastGroup : 0;
            foreach (var (key, value) in values)
            {
                _writes.RemoveAll(w => w.Player == player && w.Key == key);
                _writes.Add(new PendingWrite(player, key, value, group));
            }
        }
    }

    long _lastGroup;

    /// <summary>The oldest write with the writes of its group (in order), or an empty list.</summary>
    public IReadOnlyList<PendingWrite> FirstWithGroup()
    {
        lock (_gate)
        {
            if (_writes.Count == 0) return [];
            var first = _writes[0];
            return first.Group == 0 ? [first] : _writes.Where(w => w.Group == first.Group && w.Player == first.Player).ToArray();
        }
    }

    /// <summary>Takes out this very write once stored; a newer value of its key given since stays.</summary>
    public void Remove(PendingWrite stored)
    {
        lock (_gate)
        {
            var i = _writes.FindIndex(w => ReferenceEquals(w, stored));
            if (i >= 0) _writes.RemoveAt(i);
        }
    }

    /// <summary>Drops every waiting write of the player (deleted: nothing of theirs may be stored again).</summary>
    public void Forget(string player)
    {
        lock (_gate) _writes.RemoveAll(w => w.Player == player);
    }

    /// <summary>The player's waiting values, key by key.</summary>
    public Dictionary<string, StoredValue> Of(string player)
    {
        lock (_gate) return _writes.Where(w => w.Player == player).ToDictionary(w => w.Key, w => w.Value, StringComparer.Ordinal);
    }

    /// <summary>Writes the list to the data folder (or removes the file once it is empty). Throws what the file system throws.</summary>
    public void Keep()
    {
        if (_path is null) return;
        lock (_fileGate) KeepLocked(_path);
    }

    void KeepLocked(string path)
    {
        PendingWrite[] writes;
        lock (_gate) writes = _writes.ToArray();
        if (writes.Length == 0)
        {
            if (_onDisk && File.Exists(path)) File.Delete(path);
            _onDisk = false;
            // stored: the disk has room again, for the space the next full disk will need
            MakeReserve();
            return;
        }
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartArray();
            foreach (var w in writes)
            {
                json.WriteStartObject();
                json.WriteString("player", w.Player);
                json.WriteString("key", w.Key);
                json.WriteString("value", w.Value.Text);
                json.WriteBoolean("integer", w.Value.IsInteger);
                if (w.Group != 0) json.WriteNumber("group", w.Group);
                json.WriteEndObject();
            }
            json.WriteEndArray();
        }
        try
        {
            WriteAtomically(path, buffer);
        }
        catch (IOException e) when (EmbeddedCloudSave.IsDiskFull(e) && GiveUpReserve())
        {
            WriteAtomically(path, buffer);
        }
        _onDisk = true;
    }

    static void WriteAtomically(string path, MemoryStream buffer)
    {
        var temp = path + ".tmp";
        try
        {
            using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                file.Write(buffer.GetBuffer(), 0, (int)buffer.Length);
                file.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch (IOException)
        {
            // a half-written copy would only take the space the next try needs
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>The disk is full: the space kept for the waiting writes is freed for them; false when none was kept.</summary>
    bool GiveUpReserve()
    {
        if (_reserve is null || !File.Exists(_reserve)) return false;
        if (!TryDelete(_reserve)) return false;
        _log.Warning($"Cloud save: the disk is full; the space kept for the waiting writes ({ReserveName}) is used for them");
        return true;
    }

    /// <summary>Makes the reserve when it is missing; on a disk without room for it, later.</summary>
    void MakeReserve()
    {
        if (_reserve is null) return;
        try
        {
            if (File.Exists(_reserve) && new FileInfo(_reserve).Length >= ReserveBytes) return;
            if (!Directory.Exists(Path.GetDirectoryName(_reserve))) return;
            using var file = new FileStream(_reserve, FileMode.Create, FileAccess.Write, FileShare.None);
            // written out, not a sparse file: the blocks must really be taken
            file.Write(new byte[ReserveBytes]);
            file.Flush(flushToDisk: true);
        }
        catch (IOException)
        {
            TryDelete(_reserve);
        }
        catch (UnauthorizedAccessException)
        {
            // a data folder the game cannot write: the writes say so themselves
        }
    }

    static bool TryDelete(string path)
    {
        try
        {
            File.Delete(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    void ReadFile(string path)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            foreach (var e in doc.RootElement.EnumerateArray())
            {
                var player = e.GetProperty("player").GetString()!;
                var key = e.GetProperty("key").GetString()!;
                var text = e.GetProperty("value").GetString()!;
                var value = e.GetProperty("integer").GetBoolean() ? StoredValue.FromInteger(long.Parse(text, CultureInfo.InvariantCulture)) : StoredValue.FromText(text);
                var group = e.TryGetProperty("group", out var g) ? g.GetInt64() : 0;
                _lastGroup = Math.Max(_lastGroup, group);
                _writes.Add(new PendingWrite(player, key, value, group));
            }
            _onDisk = true;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException or FormatException or OverflowException or NullReferenceException or IOException or UnauthorizedAccessException)
        {
            _writes.Clear();
            var aside = KeptAside.Name(path, "unreadable");
            try
            {
                File.Move(path, aside);
                _log.Error($"Cloud save: the kept writes in {FileName} cannot be read ({e.GetType().Name}); the file is kept as {Path.GetFileName(aside)}");
            }
            catch (Exception moveFailure) when (moveFailure is IOException or UnauthorizedAccessException)
            {
                _log.Error($"Cloud save: the kept writes in {FileName} cannot be read ({e.GetType().Name}) and the file could not be set aside: {moveFailure.Message}");
            }
        }
    }
}
