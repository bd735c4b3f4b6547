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
            _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
    }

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
        _file = new StreamWriter(new FileStream(_filePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
    }

    public void Write(LogLevel level, string text)
    {
        var line = new LogLine(level, text, frame());
        lock (_gate)
        {
            _counts[(int)level]++;
            if (_captured.Count < CaptureLimit) _captured.Add(line);
            // the stamp is fixed-format whatever the machine's language (its time separator and calendar)
            _file?.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{DateTime.UtcNow:yyyy'-'MM'-'dd'T'HH':'mm':'ss'.'fff'Z'} {line}"));
            RotateIfFull();
        }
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
        lock (_gate)
        {
            _file?.Dispose();
            _file = null;
        }
    }
}
