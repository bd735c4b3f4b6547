namespace CubeAscent.Server.Board;

/// <summary>How the leaderboards take and verify replays (settings section "Board").</summary>
public sealed class BoardOptions
{
    /// <summary>
    /// The game that verifies replays: its `cubeascent` program (or `cubeascent.dll`, run with dotnet).
    /// An instance without one takes submissions and serves the boards but verifies nothing itself.
    /// </summary>
    public string? Game { get; set; }

    /// <summary>How many replays this instance verifies at once.</summary>
    public int Workers { get; set; } = 2;

    /// <summary>The most frames a replay may have (20 minutes at 60 a second); a longer one is refused before it is played.</summary>
    public int MaxFrames { get; set; } = 20 * 60 * 60;

    /// <summary>The largest replay taken, in bytes.</summary>
    public int MaxReplayBytes { get; set; } = 1 << 20;

    /// <summary>The processor time one verification may take before it is stopped and its replay refused.</summary>
    public double CpuSeconds { get; set; } = 60;

    /// <summary>The time one verification may take on the clock (a busy machine is slow; this only catches one that hangs).</summary>
    public double WallSeconds { get; set; } = 300;

    /// <summary>The managed memory the verifying game may take (its GC's hard limit), in MiB.</summary>
    public int MemoryMiB { get; set; } = 512;

    /// <summary>How long a job stays leased to its worker without a word from it; it is renewed while the verification runs.</summary>
    public double LeaseSeconds { get; set; } = 30;

    /// <summary>How often an idle worker looks for a job.</summary>
    public double PollSeconds { get; set; } = 1;

    /// <summary>Submissions one player may make in a minute (each instance counts its own).</summary>
    public int SubmissionsPerMinute { get; set; } = 10;

    /// <summary>Replays of one player waiting or being verified at once (counted in the database, across instances).</summary>
    public int PendingPerPlayer { get; set; } = 5;

    /// <summary>Lines of each board shown.</summary>
    public int Top { get; set; } = 10;
}
