namespace Pebbleworth.Engine;

/// <summary>Authored data by resource path.</summary>
public sealed class ResourceLoader
{
    public ResourceLoader(string root) => Root = root;

    /// <summary>The folder that holds the resources.</summary>
    public string Root { get; }
}
