using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using CubeAscent.Server.Storage;

namespace CubeAscent.Server.Board;

/// <summary>
/// Verifies a replay by playing it in the game's own simulation: the game's program as a child process
/// (`cubeascent replay verify --json FILE`), headless, on a folder of its own. A process of its own
/// because a replay is a stranger's input: the game's simulation cannot be stopped from outside inside
/// this process (.NET has no way to end a running thread), and a replay that makes it run long, take
/// memory or crash must not take the service with it. The child gets no variable of the service's (no
/// connection string, no key), a hard limit on its managed memory, and is killed when it passes its
/// processor time or its time on the clock; the game itself refuses a replay of more frames than it
/// allows, and the service refuses one of more than <see cref="BoardOptions.MaxFrames"/> before it is played.
/// </summary>
public sealed class ReplayVerifier(BoardOptions options)
{
    /// <summary>What the verifier says: a run (verified), a reason (refused), or neither (it could not run: try again later).</summary>
    public sealed record Verdict(VerifiedRun? Run, string? Refusal);

    const int MaxOutputChars = 64 << 10;

    public async Task<Verdict> Verify(byte[] replay, CancellationToken cancel)
    {
        var game = options.Game ?? throw new InvalidOperationException("no game to verify replays with (Board:Game)");
        var dir = Directory.CreateTempSubdirectory("cubeascent-verify-");
        try
        {
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(dir.FullName, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            var file = Path.Combine(dir.FullName, "replay.json");
            await File.WriteAllBytesAsync(file, replay, cancel);
            var start = new ProcessStartInfo { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true, WorkingDirectory = dir.FullName };
            if (game.EndsWith(".dll", StringComparison.OrdinalIgnoreCase))
            {
                start.FileName = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
                start.ArgumentList.Add(Path.GetFullPath(game));
            }
            else
            {
                start.FileName = Path.GetFullPath(game);
            }
            foreach (var a in new[] { "replay", "verify", "--json", file }) start.ArgumentList.Add(a);
            // none of the service's own variables (its database, its keys) reach the game
            start.Environment.Clear();
            foreach (var name in new[] { "PATH", "DOTNET_ROOT", "LANG" })
                if (Environment.GetEnvironmentVariable(name) is { } value) start.Environment[name] = value;
            start.Environment["HOME"] = dir.FullName;
            start.Environment["TMPDIR"] = dir.FullName;
            start.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
            start.Environment["DOTNET_GCHeapHardLimit"] = ((long)options.MemoryMiB << 20).ToString("X", CultureInfo.InvariantCulture);
            start.Environment["DOTNET_gcServer"] = "0";
            Process process;
            try
            {
                process = Process.Start(start) ?? throw new Win32Exception("no process");
            }
            catch (Win32Exception)
            {
                return new Verdict(null, null);
            }
            using (process)
            {
                process.StandardInput.Close();
                var output = ReadBounded(process.StandardOutput);
                var errors = ReadBounded(process.StandardError);
                var clock = Stopwatch.StartNew();
                string? stopped = null;
                while (!process.HasExited)
                {
                    using var tick = CancellationTokenSource.CreateLinkedTokenSource(cancel);
                    tick.CancelAfter(100);
                    try
                    {
                        await process.WaitForExitAsync(tick.Token);
                    }
                    catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
                    {
                    }
                    catch (OperationCanceledException)
                    {
                        Kill(process);
                        throw;
                    }
                    if (process.HasExited) break;
                    if (CpuSeconds(process) > options.CpuSeconds) stopped = string.Create(CultureInfo.InvariantCulture, $"its verification took more than {options.CpuSeconds:0.#} s of processor time");
                    else if (clock.Elapsed.TotalSeconds > options.WallSeconds) stopped = string.Create(CultureInfo.InvariantCulture, $"its verification took more than {options.WallSeconds:0.#} s");
                    if (stopped is not null)
                    {
                        Kill(process);
                        return new Verdict(null, stopped);
                    }
                }
                await process.WaitForExitAsync(cancel);
                return Read(process.ExitCode, (await output).Replace($"replay {file}: ", "", StringComparison.Ordinal), (await errors).Replace($"replay {file}: ", "", StringComparison.Ordinal));
            }
        }
        finally
        {
            try
            {
                dir.Delete(recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    static double CpuSeconds(Process process)
    {
        try
        {
            return process.TotalProcessorTime.TotalSeconds;
        }
        catch (InvalidOperationException)
        {
            return 0;
        }
    }

    static void Kill(Process process)
    {
        try
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit(10_000);
        }
        catch (InvalidOperationException)
        {
        }
    }

    /// <summary>The game's verdict: exit 0 with the run; 1 (its claim does not match) and 2 (refused: another build or level) with the reason.</summary>
    static Verdict Read(int exitCode, string output, string errors)
    {
        JsonElement? verdict = null;
        try
        {
            var line = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).LastOrDefault() ?? "";
            using var doc = JsonDocument.Parse(line);
            verdict = doc.RootElement.Clone();
        }
        catch (JsonException)
        {
        }
        if (verdict is not { ValueKind: JsonValueKind.Object } v)
            return new Verdict(null, $"the game could not verify it (exit {exitCode}{(errors.Length > 0 ? ": " + FirstLine(errors) : "")})");
        switch (exitCode)
        {
            case 0 when v.TryGetProperty("completed", out var completed) && completed.GetBoolean():
                return new Verdict(new VerifiedRun(v.GetProperty("frames").GetInt32(), v.GetProperty("time").GetDouble(), v.GetProperty("launches").GetInt32(),
                    v.GetProperty("path").GetString() ?? ""), null);
            case 0:
                return new Verdict(null, "its run does not complete the level");
            case 1:
                return new Verdict(null, "what its inputs do does not match its claim: " + (v.TryGetProperty("mismatch", out var why) ? why.GetString() : "?"));
            default:
                var refused = v.TryGetProperty("refused", out var r) ? r.GetString() ?? "" : FirstLine(errors);
                return new Verdict(null, "refused by the game: " + (refused.StartsWith("cubeascent: ", StringComparison.Ordinal) ? refused["cubeascent: ".Length..] : refused));
        }
    }

    static string FirstLine(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault() ?? "";

    /// <summary>Reads a stream to its end, keeping at most <see cref="MaxOutputChars"/> characters.</summary>
    static async Task<string> ReadBounded(StreamReader reader)
    {
        var kept = new StringBuilder();
        var buffer = new char[4096];
        int n;
        while ((n = await reader.ReadAsync(buffer)) > 0)
            if (kept.Length < MaxOutputChars) kept.Append(buffer, 0, Math.Min(n, MaxOutputChars - kept.Length));
        return kept.ToString();
    }
}
