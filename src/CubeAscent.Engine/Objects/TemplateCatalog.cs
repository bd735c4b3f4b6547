namespace CubeAscent.Engine;

/// <summary>Object templates by resource path. A builder fills the root of a new copy.</summary>
public sealed class TemplateCatalog
{
    readonly Dictionary<string, Template> _templates = new(StringComparer.Ordinal);

    public void Add(string path, Action<GameObject> build) => _templates[path] = new Template(path, build);

    /// <summary>The template at the path, or nothing.</summary>
    public Template? Load(string path) => _templates.GetValueOrDefault(path);

    public IEnumerable<string> Paths => _templates.Keys;
}
