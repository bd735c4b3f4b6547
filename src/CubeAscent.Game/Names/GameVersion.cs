using System.Reflection;

namespace CubeAscent.Game.Names;

/// <summary>The game's version, from the one number the build stamps into every assembly.</summary>
public static class GameVersion
{
    public static string Text { get; } =
        typeof(GameVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(GameVersion).Assembly.GetName().Version?.ToString(3)
        ?? "unknown";

    /// <summary>What `--version` prints and the window's title shows.</summary>
    public static string Line => "Cube Ascent " + Text;
}
