namespace CubeAscent.Engine;

/// <summary>A loaded scene: a name and its root objects in order.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> roots = new();

    internal Scene(string name) => Name = name;

    public string Name { get; }
    public bool IsLoaded { get; internal set; }
    internal bool unloadRequested;

    public IReadOnlyList<GameObject> RootObjects => roots;

    public override string ToString() => Name;
}
