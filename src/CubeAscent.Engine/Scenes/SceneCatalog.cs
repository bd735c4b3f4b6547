namespace CubeAscent.Engine;

/// <summary>Named scene builders. A builder fills the new scene with objects; throwing loads nothing.</summary>
public sealed class SceneCatalog
{
    readonly Dictionary<string, Action<Scene>> _builders = new(StringComparer.Ordinal);
    readonly List<string> _names = new();

    public IReadOnlyList<string> Names => _names;

    public void Add(string name, Action<Scene> build)
    {
        if (!_builders.ContainsKey(name)) _names.Add(name);
        _builders[name] = build;
    }

    public bool Contains(string name) => _builders.ContainsKey(name);

    internal Action<Scene>? Get(string name) => _builders.GetValueOrDefault(name);
}
