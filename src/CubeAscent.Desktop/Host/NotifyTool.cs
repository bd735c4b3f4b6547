/*
 * Reads a data folder and a time stamp, in either order, and passes them to NotifyCommand, whose
 * result becomes the exit code; unusable arguments give 2.
 */
using CubeAscent.Platform.Notifications;

namespace CubeAscent.Desktop.Host;

/// <summary>`cubeascent notify --data-dir DIR --at STAMP`: what the session's one-shot timer runs at a reminder's fire time.</summary>
public static class NotifyTool
{
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter errors)
    {
        string? dir = null, at = null;
        for (var i = 0; i < args.Count; i++)
        {
            // Checking for a following value first means a trailing "--at" is reported as an
            // unknown argument.
            if (i + 1 < args.Count && args[i] == "--data-dir") dir = args[++i];
            else if (i + 1 < args.Count && args[i] == "--at") at = args[++i];
            else
            {
                errors.WriteLine($"cubeascent: notify: unknown argument \"{args[i]}\"");
                return 2;
            }
        }
        if (dir is null || at is null || !NotifyCommand.TryParseStamp(at, out var fireUtc))
        {
            errors.WriteLine("cubeascent: notify needs --data-dir DIR and --at YYYY-MM-DDTHH:MM:SSZ");
            return 2;
        }
        // Blocks until done; GetResult rethrows the original exception, not an AggregateException.
        return NotifyCommand.RunAsync(dir, fireUtc, new NotificationBus(), output, errors).GetAwaiter().GetResult();
    }
}
