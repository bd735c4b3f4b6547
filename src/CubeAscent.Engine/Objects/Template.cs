namespace CubeAscent.Engine;

/// <summary>An object template loaded by resource path; copies of it are built fresh each time.</summary>
public sealed class Template
{
    internal Template(string path, Action<GameObject> build)
    {
        Path = path;
        Name = path[(path.LastIndexOf('/') + 1)..];
        Build = build;
    }

    public string Path { get; }
    /// <summary>The last part of the path: "Characters/Player 3" is named "Player 3".</summary>
    public string Name { get; }
    internal Action<GameObject> Build { get; }
}
