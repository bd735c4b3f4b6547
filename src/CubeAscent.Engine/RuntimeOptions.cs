namespace CubeAscent.Engine;

public sealed class RuntimeOptions
{
    /// <summary>Folder for preferences, logs and service data; null keeps everything in memory (tests).</summary>
    public string? DataDir { get; init; }
    public bool LogToConsole { get; init; }
    /// <summary>Also write the log to data-dir/logs/cubeascent.log.</summary>
    public bool LogToFile { get; init; }
    /// <summary>Seeds the runtime's random source: the same seed, the same draws, so a run repeats.</summary>
    public int Seed { get; init; } = 1;
}
