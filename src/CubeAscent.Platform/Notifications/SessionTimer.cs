using System.Diagnostics;
using System.Globalization;

namespace CubeAscent.Platform.Notifications;

/// <summary>
/// A one-shot timer of the user's session manager (a transient systemd user timer) that runs the game's
/// "notify" command at a reminder's fire time, so the reminder shows with the game closed. The unit is
/// named after the fire time, so a later start replaces the timer for the same evening rather than
/// adding one. Arguments go to the programs one by one, never through a shell.
/// </summary>
public sealed class SessionTimer
{
    public const string UnitPrefix = "cube-ascent-reminder-";

    readonly IReadOnlyList<string> _command;
    readonly string _dataDir;

    /// <param name="command">The program and the arguments that start this game (before "notify").</param>
    /// <param name="dataDir">The data folder that holds the pending reminders.</param>
    public SessionTimer(IReadOnlyList<string> command, string dataDir)
    {
        _command = command;
        _dataDir = dataDir;
    }

    public static string UnitName(DateTime fireUtc) => UnitPrefix + fireUtc.ToString("yyyyMMdd'T'HHmm'Z'", CultureInfo.InvariantCulture);

    /// <summary>The arguments of systemd-run for this fire time.</summary>
    public IReadOnlyList<string> RunArguments(DateTime fireUtc)
    {
        var args = new List<string>
        {
            "--user",
            "--unit=" + UnitName(fireUtc),
            "--on-calendar=" + fireUtc.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture) + " UTC",
            "--timer-property=AccuracySec=1s",
            "--collect",
            "--quiet",
            "--",
        };
        args.AddRange(_command);
        args.AddRange(["notify", "--data-dir", _dataDir, "--at", NotifyCommand.Stamp(fireUtc)]);
        return args;
    }

    /// <summary>Sets the timer; gives why it could not be set, or null once it is.</summary>
    public async Task<string?> ScheduleAsync(DateTime fireUtc, CancellationToken cancel = default)
    {
        // a timer left from an earlier start for the same evening goes first
        await RunAsync("systemctl", ["--user", "stop", UnitName(fireUtc) + ".timer"], cancel).ConfigureAwait(false);
        var (code, error) = await RunAsync("systemd-run", RunArguments(fireUtc), cancel).ConfigureAwait(false);
        return code == 0 ? null : $"systemd-run --user failed ({(code < 0 ? "not found" : "exit " + code.ToString(CultureInfo.InvariantCulture))}): {FirstLine(error)}";
    }

    static async Task<(int Code, string Error)> RunAsync(string program, IReadOnlyList<string> args, CancellationToken cancel)
    {
        var start = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        try
        {
            using var process = Process.Start(start);
            if (process is null) return (-1, program + " did not start");
            var error = process.StandardError.ReadToEndAsync(cancel);
            _ = process.StandardOutput.ReadToEndAsync(cancel);
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel);
            timeout.CancelAfter(TimeSpan.FromSeconds(10));
            try
            {
                await process.WaitForExitAsync(timeout.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                process.Kill();
                return (-2, program + " did not answer within 10 s");
            }
            return (process.ExitCode, await error.ConfigureAwait(false));
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return (-1, e.Message);
        }
    }

    static string FirstLine(string text)
    {
        var t = text.Trim();
        var end = t.IndexOf('\n');
        return end < 0 ? t : t[..end].TrimEnd();
    }
}
