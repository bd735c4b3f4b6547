using System.Globalization;

namespace CubeAscent.Engine;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

public readonly record struct LogLine(LogLevel Level, string Text, long Frame)
{
    public override string ToString() => $"[{Label(Level)}] {Text}";

    public static string Label(LogLevel level) => level switch
    {
        LogLevel.Info => "info",
        LogLevel.Warning => "warning",
        _ => "error",
    };
}

/// <summary>The debug log: info, warning and error lines to the console, a file and (in tests) a capture list.</summary>
public sealed class Log : IDisposable
{
    readonly List<LogLine> _captured = new();
    readonly object _gate = new();
    readonly int[] _counts = new int[3];
    StreamWriter? _file;
    string? _filePath;

    internal Func<long> frame = () => 0;

    // lines written in the last frame, to fold a line repeated frame after frame into one line and a count
    readonly Dictionary<(LogLevel, string), Repeat> _repeats = new();
    readonly List<Repeat> _runs = new();

    sealed class Repeat(LogLevel level, string text, long frame)
    {
        public readonly LogLevel Level = level;
        public readonly string Text = text;
        public long LastFrame = frame;
        public int Folded;
    }

    /// <summary>
    /// Fold a line that repeats frame after frame (a per-frame step meeting the same missing object): it is
    /// written once, and when the run ends one more line gives how many times it came again. Counts still
    /// count every line. On by default.
    /// </summary>
    public bool CollapseRepeats { get; set; } = true;

    /// <summary>Write lines to standard error as they come.</summary>
    public bool ToConsole { get; set; }

    /// <summary>Keep lines in memory (tests and the headless report read them). At most this many are kept.</summary>
    public int CaptureLimit { get; set; } = 100_000;

    public event Action<LogLine>? Written;

    public void Info(string text) => Write(LogLevel.Info, text);
    public void Warning(string text) => Write(LogLevel.Warning, text);
    public void Error(string text) => Write(LogLevel.Error, text);

    public int Count(LogLevel level)
    {
        lock (_gate) return _counts[(int)level];
    }

    /// <summary>A copy of the captured lines.</summary>
    public IReadOnlyList<LogLine> Lines
    {
        get
        {
            lock (_gate) return _captured.ToArray();
        }
    }

    public IReadOnlyList<string> Texts(LogLevel level)
    {
        lock (_gate) return _captured.Where(l => l.Level == level).Select(l => l.Text).ToArray();
    }

    /// <summary>
    /// Size at which the log file is moved aside to "NAME.1" (replacing the older one) and started afresh,
    /// so hours of play (the HUD writes lines every frame) never fill the disk.
    /// </summary>
    public long MaxFileBytes { get; set; } = 16L << 20;

    public void OpenFile(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        lock (_gate)
        {
            _file?.Dispose();
            _filePath = path;
            _file = Append(path);
        }
    }

    /// <summary>The file opened for appending, unbuffered below the writer: a line that cannot be written leaves nothing behind to fail again later.</summary>
    static StreamWriter Append(string path) =>
        new(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, bufferSize: 1)) { AutoFlush = true };

    /// <summary>How long the log waits before it tries its file again after a write failed (a full disk).</summary>
    public static readonly TimeSpan RetryFileAfter = TimeSpan.FromSeconds(5);

    long _dropped;
    DateTime _retryFileAt;

    /// <summary>Lines that could not be written to the file since it last took one (a full disk); they are still in the capture and on the console.</summary>
    public long DroppedLines
    {
        get { lock (_gate) return _dropped; }
    }

    /// <summary>Into the file, or dropped when it cannot take the line: said once on the console, tried again a few seconds on.</summary>
    void WriteToFile(string text)
    {
        if (_filePath is null) return;
        if (_file is null)
        {
            if (DateTime.UtcNow < _retryFileAt) return;
            try
            {
                _file = Append(_filePath);
                if (_dropped > 0) _file.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{Stamp()} [warning] {_dropped} log lines could not be written to this file (the disk was full or failing)"));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                DropFile();
                _dropped++;
                return;
            }
        }
        try
        {
            _file.WriteLine(text);
            if (_dropped > 0)
            {
                _dropped = 0;
                Console.Error.WriteLine("[info] the log file takes lines again");
            }
            RotateIfFull();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (_dropped == 0) Console.Error.WriteLine($"[warning] the log file cannot be written ({e.Message}); log lines are dropped until it can");
            _dropped++;
            DropFile();
        }
    }

    /// <summary>Lets go of the file whose write failed (what it still buffers is dropped too) until the retry.</summary>
    void DropFile()
    {
        var file = _file;
        _file = null;
        _retryFileAt = DateTime.UtcNow + RetryFileAfter;
        if (file is null) return;
        try
        {
            file.AutoFlush = false;
            file.BaseStream.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            // the stream is gone either way
        }
    }

    static string Stamp() => DateTime.UtcNow.ToString("yyyy'-'MM'-'dd'T'HH':'mm':'ss'.'fff'Z'", CultureInfo.InvariantCulture);

    void RotateIfFull()
    {
        if (_file is null || _filePath is null || _file.BaseStream.Length < MaxFileBytes) return;
        _file.Dispose();
        _file = null;
        try
        {
            File.Move(_filePath, _filePath + ".1", overwrite: true);
        }
        catch (IOException e)
        {
            Console.Error.WriteLine($"[error] could not move the full log aside: {e.Message}");
        }
        // the next line opens the new file (or, when that fails, is dropped like any line the disk cannot take)
    }

    public void Write(LogLevel level, string text)
    {
        var line = new LogLine(level, text, frame());
        lock (_gate)
        {
            _counts[(int)level]++;
            if (CollapseRepeats && Fold(line)) return;
            Emit(line);
        }
        Announce(line);
    }

    /// <summary>True when the line repeats one of the last frame's (or, once folding, this frame's) and is only counted.</summary>
    bool Fold(LogLine line)
    {
        if (_repeats.TryGetValue((line.Level, line.Text), out var run))
        {
            var repeats = run.LastFrame == line.Frame - 1 || (run.LastFrame == line.Frame && run.Folded > 0);
            if (!repeats) return false;
            run.LastFrame = line.Frame;
            run.Folded++;
            return true;
        }
        run = new Repeat(line.Level, line.Text, line.Frame);
        _repeats.Add((line.Level, line.Text), run);
        _runs.Add(run);
        return false;
    }

    /// <summary>Called by the runtime after each frame: runs that did not go on in this frame end with their count.</summary>
    internal void EndFrame(long frameNumber)
    {
        List<LogLine>? ended = null;
        lock (_gate)
        {
            for (var i = _runs.Count - 1; i >= 0; i--)
            {
                var run = _runs[i];
                if (run.LastFrame >= frameNumber) continue;
                _runs.RemoveAt(i);
                _repeats.Remove((run.Level, run.Text));
                if (run.Folded == 0) continue;
                var summary = new LogLine(run.Level, RepeatSummary(run.Text, run.Folded), frameNumber);
                Emit(summary);
                (ended ??= new List<LogLine>()).Add(summary);
            }
        }
        if (ended is null) return;
        foreach (var line in ended) Announce(line);
    }

    /// <summary>The line that closes a folded run.</summary>
    public static string RepeatSummary(string text, int times) =>
        string.Create(CultureInfo.InvariantCulture, $"{text} (repeated {times} more time{(times == 1 ? "" : "s")}, frame after frame)");

    /// <summary>Into the capture and the file; the caller holds the lock.</summary>
    void Emit(LogLine line)
    {
        if (_captured.Count < CaptureLimit) _captured.Add(line);
        // the stamp is fixed-format whatever the machine's language (its time separator and calendar)
        if (_filePath is not null) WriteToFile($"{Stamp()} {line}");
    }

    void Announce(LogLine line)
    {
        if (ToConsole) Console.Error.WriteLine(line.ToString());
        try
        {
            Written?.Invoke(line);
        }
        catch (Exception e)
        {
            // a listener that fails must not take the frame (or the error being reported) down with it
            Console.Error.WriteLine($"[error] log listener failed: {e.GetType().Name}: {e.Message}");
        }
    }

    public void Dispose()
    {
        EndFrame(long.MaxValue);
        lock (_gate)
        {
            try
            {
                _file?.Dispose();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                DropFile();
            }
            _file = null;
            _filePath = null;
        }
    }
}
