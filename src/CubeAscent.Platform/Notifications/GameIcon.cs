namespace CubeAscent.Platform.Notifications;

/// <summary>
/// The game's own icon as the desktop knows it: "cube-ascent" in the hicolor theme, where the game's
/// desktop entry installs it. A reminder names it only where it is installed; elsewhere it names none,
/// since a name no theme holds shows as a broken picture or a generic one.
/// </summary>
public static class GameIcon
{
    public const string Name = "cube-ascent";

    static readonly string[] Extensions = [".png", ".svg", ".xpm"];

    /// <summary>The icon name to send: <see cref="Name"/> when a data folder holds it in the hicolor theme, else empty (no icon).</summary>
    public static string ForNotifications(IEnumerable<string>? dataDirs = null) => IsInstalled(dataDirs ?? DataDirs()) ? Name : "";

    public static bool IsInstalled(IEnumerable<string> dataDirs)
    {
        foreach (var dir in dataDirs)
        {
            var theme = Path.Combine(dir, "icons", "hicolor");
            if (!Directory.Exists(theme)) continue;
            try
            {
                // hicolor/<size>/apps/cube-ascent.<ext>, <size> being 48x48, 256x256, scalable, ...
                foreach (var size in Directory.EnumerateDirectories(theme))
                    foreach (var ext in Extensions)
                        if (File.Exists(Path.Combine(size, "apps", Name + ext))) return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // an unreadable theme folder holds nothing we can show
            }
        }
        return false;
    }

    /// <summary>The freedesktop data folders, the user's first: $XDG_DATA_HOME (~/.local/share) then $XDG_DATA_DIRS (/usr/local/share:/usr/share).</summary>
    public static IEnumerable<string> DataDirs()
    {
        var home = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(home))
        {
            var user = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            if (user.Length > 0) home = Path.Combine(user, ".local", "share");
        }
        if (!string.IsNullOrEmpty(home) && Path.IsPathRooted(home)) yield return home;
        var dirs = Environment.GetEnvironmentVariable("XDG_DATA_DIRS");
        if (string.IsNullOrEmpty(dirs)) dirs = "/usr/local/share:/usr/share";
        foreach (var dir in dirs.Split(':', StringSplitOptions.RemoveEmptyEntries))
            if (Path.IsPathRooted(dir)) yield return dir;
    }
}
