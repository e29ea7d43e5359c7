namespace Pebbleworth.Engine;

/// <summary>Builds one copy of a template under a parent (or as a root when none is given).</summary>
public delegate GameObject TemplateBuilder(Transform? parent);

/// <summary>
/// Object templates registered under resource paths ("Templates/Birb"). A copy is made by the builder, with
/// the parent set before any component is added, so creation hooks see their place in the scene.
/// </summary>
public sealed class TemplateRegistry
{
    private readonly Dictionary<string, TemplateBuilder> _builders = new(StringComparer.Ordinal);

    public void Register(string path, TemplateBuilder builder) => _builders[path] = builder;

    public bool Has(string path) => _builders.ContainsKey(path);

    public IEnumerable<string> Paths => _builders.Keys;

    /// <summary>A new copy of the template, or none when no template has that path.</summary>
    public GameObject? Instantiate(string path, Transform? parent = null, string? name = null)
    {
        if (!_builders.TryGetValue(path, out var builder)) return null;
        var copy = builder(parent);
        if (parent is not null && copy.Transform.Parent != parent) copy.Transform.SetParent(parent, false);
        if (name is not null) copy.Name = name;
        return copy;
    }
}
