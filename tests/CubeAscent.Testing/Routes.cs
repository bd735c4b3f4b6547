namespace CubeAscent.Testing;

/// <summary>The scripted routes in tests/routes, found by walking up from the test's output folder.</summary>
public static class Routes
{
    /// <summary>The route of level <paramref name="level"/>: tests/routes/level-N.json.</summary>
    public static string OfLevel(int level) => Path($"level-{level}.json");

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
