using System.Globalization;
using System.Text.Json;

namespace CubeAscent.Platform.Notifications;

/// <summary>
/// The reminders still to show, in "reminders.json" in the data folder (in memory without one). The game
/// and the session's timer may both come to show one: whoever takes it first shows it, under a lock
/// file, so it shows once. One reminder per fire time: a later one replaces it.
/// </summary>
public sealed class PendingReminders
{
    public const string FileName = "reminders.json";
    const string LockName = "reminders.lock";

    readonly string? _dir;
    readonly List<Reminder> _memory = new();
    readonly object _gate = new();

    public PendingReminders(string? dataDir) => _dir = dataDir;

    public string? FilePath => _dir is null ? null : Path.Combine(_dir, FileName);

    /// <summary>Keeps <paramref name="reminder"/> in place of any for the same fire time, dropping those already past <paramref name="nowUtc"/>.</summary>
    public void Replace(Reminder reminder, DateTime nowUtc) => Change(list =>
    {
        // one reminder per channel: the one this start worked out from the clock and zone it has now. One
        // set before a time-zone change (the same evening at another UTC time) or while the clock was ahead
        // (a later day) is stale, and goes
        list.RemoveAll(r => r.FireUtc == reminder.FireUtc || r.FireUtc <= nowUtc || r.ChannelId == reminder.ChannelId);
        list.Add(reminder);
        list.Sort((a, b) => a.FireUtc.CompareTo(b.FireUtc));
        return null;
    });

    /// <summary>Takes the reminder for that fire time off the list; nothing when another has already shown it.</summary>
    public Reminder? Take(DateTime fireUtc) => Change(list =>
    {
        var i = list.FindIndex(r => r.FireUtc == fireUtc);
        if (i < 0) return null;
        var r = list[i];
        list.RemoveAt(i);
        return r;
    });

    public IReadOnlyList<Reminder> All() => Change(_ => null, write: false).Item2;

    Reminder? Change(Func<List<Reminder>, Reminder?> change) => Change(change, write: true).Item1;

    (Reminder?, List<Reminder>) Change(Func<List<Reminder>, Reminder?> change, bool write)
    {
        lock (_gate)
        {
            if (_dir is null)
            {
                var r = change(_memory);
                return (r, _memory.ToList());
            }
            Directory.CreateDirectory(_dir);
            using var held = Lock();
            var list = Read();
            var result = change(list);
            if (write) Write(list);
            return (result, list);
        }
    }

    /// <summary>The lock file, held open alone; another process waits for it a little.</summary>
    FileStream Lock()
    {
        var path = Path.Combine(_dir!, LockName);
        for (var attempt = 0; ; attempt++)
        {
            try
            {
                return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException) when (attempt < 100)
            {
                Thread.Sleep(20);
            }
        }
    }

    List<Reminder> Read()
    {
        var path = FilePath!;
        if (!File.Exists(path)) return new List<Reminder>();
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            var list = new List<Reminder>();
            foreach (var e in doc.RootElement.EnumerateArray())
            {
                list.Add(new Reminder(
                    DateTime.Parse(e.GetProperty("fireUtc").GetString()!, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal),
                    e.GetProperty("title").GetString() ?? "",
                    e.GetProperty("text").GetString() ?? "",
                    e.GetProperty("channelId").GetString() ?? "",
                    e.GetProperty("channelName").GetString() ?? "",
                    e.GetProperty("urgency").GetInt32(),
                    e.GetProperty("icon").GetString() ?? ""));
            }
            return list;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or KeyNotFoundException)
        {
            // a damaged list is set aside, never silently overwritten, and the reminders start afresh
            var aside = path + ".unreadable-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
            File.Move(path, aside, overwrite: true);
            return new List<Reminder>();
        }
    }

    void Write(List<Reminder> list)
    {
        var path = FilePath!;
        var tmp = path + ".tmp";
        using (var stream = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            using (var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
            {
                json.WriteStartArray();
                foreach (var r in list)
                {
                    json.WriteStartObject();
                    json.WriteString("fireUtc", r.FireUtc.ToString("yyyy-MM-ddTHH:mm:ssZ", CultureInfo.InvariantCulture));
                    json.WriteString("title", r.Title);
                    json.WriteString("text", r.Text);
                    json.WriteString("channelId", r.ChannelId);
                    json.WriteString("channelName", r.ChannelName);
                    json.WriteNumber("urgency", r.Urgency);
                    json.WriteString("icon", r.Icon);
                    json.WriteEndObject();
                }
                json.WriteEndArray();
            }
            stream.Flush(flushToDisk: true);
        }
        File.Move(tmp, path, overwrite: true);
    }
}
