/*
 * Turns each analytics call into one JSON object on a line of its own. The event methods supply
 * only their own fields; Append puts the time and type before them, then stores the line and
 * writes it out under one lock, so memory and file keep the same order. The file write happens on
 * the caller's thread, before the event method returns. Events are recorded whether or not
 * Initialize was called, since it only sets a flag.
 */
using System.Text;
using System.Text.Json;
using CubeAscent.Engine;
using CubeAscent.Engine.Platform;

namespace CubeAscent.Platform.Analytics;

/// <summary>
/// Analytics events appended as JSON lines to analytics.jsonl in the data folder (or kept in memory
/// only, without one). A failing file write is logged once and never reaches the game.
/// </summary>
public sealed class JsonLinesAnalytics : IAnalytics
{
    public const string FileName = "analytics.jsonl";

    readonly Log _log;
    readonly Func<DateTime> _clock;
    readonly List<string> _lines = new();
    /// <summary>
    /// Guards the kept lines, the file append and the failure flag, so events may come from several
    /// threads.
    /// </summary>
    readonly object _gate = new();
    bool _writeFailed;

    public JsonLinesAnalytics(Log log, string? dataDir, Func<DateTime>? utcClock = null)
    {
        _log = log;
        _clock = utcClock ?? (() => DateTime.UtcNow);
        FilePath = dataDir is null ? null : Path.Combine(dataDir, FileName);
    }

    public string? FilePath { get; }
    public bool IsInitialized { get; private set; }

    /// <summary>How many lines <see cref="Lines"/> keeps: the first ones; the file has them all.</summary>
    public const int KeptLines = 1000;

    /// <summary>The lines sent by this instance, as written (the first <see cref="KeptLines"/>; a long game would otherwise hold every event it ever sent).</summary>
    public IReadOnlyList<string> Lines
    {
        get
        {
            // A copy, so a caller can walk it while other threads add events.
            lock (_gate) return _lines.ToArray();
        }
    }

    public void Initialize() => IsInitialized = true;

    public void ProgressionEvent(ProgressionStatus status, string progression) =>
        Append("progression", w =>
        {
            w.WriteString("status", Name(status));
            w.WriteString("progression", progression);
        });

    public void DesignEvent(string eventId, double value) =>
        Append("design", w =>
        {
            w.WriteString("eventId", eventId);
            // JSON has no NaN or infinity and WriteNumber throws on them, so such a value goes out
            // as a string, for example "NaN".
            if (double.IsFinite(value)) w.WriteNumber("value", value);
            else w.WriteString("value", value.ToString(System.Globalization.CultureInfo.InvariantCulture));
        });

    public void ErrorEvent(ErrorSeverity severity, string message) =>
        Append("error", w =>
        {
            w.WriteString("severity", Name(severity));
            w.WriteString("message", message);
        });

    public void ResourceEvent(ResourceFlowType flowType, string currency, float amount, string itemType, string itemId) =>
        Append("resource", w =>
        {
            w.WriteString("flowType", Name(flowType));
            w.WriteString("currency", currency);
            if (float.IsFinite(amount)) w.WriteNumber("amount", amount);
            else w.WriteString("amount", amount.ToString(System.Globalization.CultureInfo.InvariantCulture));
            w.WriteString("itemType", itemType);
            w.WriteString("itemId", itemId);
        });

    /// <summary>
    /// Lowers the first letter of the enum member's name, so a member Start would be written as
    /// "start".
    /// </summary>
    static string Name<T>(T value) where T : struct, Enum => JsonNamingPolicy.CamelCase.ConvertName(value.ToString());

    void Append(string type, Action<Utf8JsonWriter> fields)
    {
        using var buffer = new MemoryStream();
        // The writer has to be disposed before the buffer is read, because that flushes its last
        // bytes into the stream.
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            // ToUniversalTime leaves a UTC time as it is but takes one of unspecified kind for
            // local time and shifts it, so an injected clock should return UTC.
            w.WriteString("time", _clock().ToUniversalTime().ToString("O", System.Globalization.CultureInfo.InvariantCulture));
            w.WriteString("type", type);
            fields(w);
            w.WriteEndObject();
        }
        var line = Encoding.UTF8.GetString(buffer.ToArray());
        lock (_gate)
        {
            if (_lines.Count < KeptLines) _lines.Add(line);
            if (FilePath is null) return;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
                File.AppendAllText(FilePath, line + "\n");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The flag is never cleared, so an instance warns once at most, yet each later
                // event still tries the file again.
                if (!_writeFailed) _log.Warning($"Analytics events could not be written to {FilePath}: {e.Message}");
                _writeFailed = true;
            }
        }
    }
}
