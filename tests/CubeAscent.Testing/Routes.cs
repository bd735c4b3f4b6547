using CubeAscent.Engine;

namespace CubeAscent.Testing;

/// <summary>The scripted routes in tests/routes, found by walking up from the test's output folder.</summary>
public static class Routes
{
    /// <summary>The route of level <paramref name="level"/>: tests/routes/level-N.json.</summary>
    public static string OfLevel(int level) => Path($"level-{level}.json");

    /// <summary>
    /// Null when the route of level <paramref name="level"/> in <paramref name="dir"/> (level-N.json) passes
    /// <paramref name="replay"/>; else why not: no such route, a file that is no input script, or the replay's reason.
    /// </summary>
    public static string? Check(int level, string dir, Func<IReadOnlyList<InputEvent>, string?> replay)
    {
        var name = $"level-{level}.json";
        var path = System.IO.Path.Combine(dir, name);
        if (!InputScript.Exists(path)) return $"level {level}: no route {name} in {dir} (run: cubeascent levels solve {level})";
        try
        {
            return replay(InputScript.Load(path));
        }
        catch (InputScriptException e)
        {
            return $"level {level}: {e.Message}";
        }
    }

    public static string Path(string name)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = System.IO.Path.Combine(dir.FullName, "tests", "routes", name);
            if (File.Exists(candidate)) return candidate;
        }
        throw new FileNotFoundException($"tests/routes/{name} not found above {AppContext.BaseDirectory}");
    }
}
