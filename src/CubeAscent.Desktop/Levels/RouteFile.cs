using CubeAscent.Engine;
using CubeAscent.Game.Content.Levels;

namespace CubeAscent.Desktop.Levels;

/// <summary>Writes input events in the --input script format, one event a line.</summary>
public static class RouteFile
{
    public static string Format(IReadOnlyList<InputEvent> events) => InputScript.Format(events, rounded: true);

    /// <summary>tests/routes of the repository the command runs in, found by walking up from the current folder.</summary>
    public static string? FindRoutesDir() => FindUp(Path.Combine("tests", "routes"));

    /// <summary>A folder of the repository, found by walking up from the current folder, then from the program's.</summary>
    public static string? FindUp(string relative)
    {
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, relative);
                if (Directory.Exists(candidate)) return candidate;
            }
        return null;
    }

    public static string FileName(int level) => RouteCheck.FileName(level);
}
