namespace Pebbleworth.Engine;

/// <summary>
/// Authored data by resource path. A path names a file under <see cref="Root"/> (the game's
/// <c>Resources/</c> folder) without its extension, with '/' between folders: "Database/AnimalSettings"
/// is <c>Resources/Database/AnimalSettings.json</c>.
/// <para>
/// A missing resource, text that is not JSON, or JSON of the wrong shape answers null with a warning in the
/// log, as game code expects. Paths that climb out of the root (<c>..</c>) or are rooted are refused the same
/// way. Parsed tables are kept per path and type: every load of one table hands out the same instance, so
/// data tables are read-only. Code and tests can put resources in memory with <see cref="Register{T}"/>.
/// </para>
/// </summary>
public sealed class ResourceLoader
{
    private const string Channel = "Resources";
    private static readonly string[] TextExtensions = [".json", ".txt"];
    private static readonly string[] NoExtensions = [];

    private readonly EngineLog? _log;
    private readonly Dictionary<string, object> _registered = new(StringComparer.Ordinal);
    private readonly Dictionary<(string Path, Type Type), object?> _parsed = new();

    public ResourceLoader(string root) : this(root, null)
    {
    }

    /// <param name="root">The folder that holds the resources.</param>
    /// <param name="log">Where warnings about missing or malformed resources go; none keeps them quiet.</param>
    public ResourceLoader(string root, EngineLog? log)
    {
        Root = root;
        _log = log;
    }

    /// <summary>The folder that holds the resources.</summary>
    public string Root { get; }

    /// <summary>
    /// Supplies a resource in memory; it hides a file of the same path. A string is also what
    /// <see cref="LoadText"/> answers (and what <see cref="Load{T}"/> parses), a byte array what
    /// <see cref="LoadBytes"/> answers; any other value is what <see cref="Load{T}"/> answers for its type.
    /// </summary>
    public void Register<T>(string path, T value) where T : class
    {
        ArgumentNullException.ThrowIfNull(value);
        var key = Normalise(path) ?? throw new ArgumentException($"Not a resource path: {path}", nameof(path));
        _registered[key] = value;
        ForgetParsed(key);
    }

    /// <summary>Removes a resource put in memory; the file of that path, if any, shows again.</summary>
    public bool Unregister(string path)
    {
        var key = Normalise(path);
        if (key is null || !_registered.Remove(key)) return false;
        ForgetParsed(key);
        return true;
    }

    /// <summary>Whether a resource of that path is registered or there is a file for it.</summary>
    public bool Exists(string path)
    {
        var key = Normalise(path);
        if (key is null) return false;
        return _registered.ContainsKey(key) || FindFile(key, TextExtensions) is not null || FindFile(key, NoExtensions, anyExtension: true) is not null;
    }

    /// <summary>
    /// The resources directly in <paramref name="folder"/>, registered or on disk, as paths with their file
    /// extensions ("Fonts/Comfortaa-Bold.ttf"), in ordinal order. Empty for a refused or missing folder.
    /// </summary>
    public IReadOnlyList<string> List(string folder)
    {
        var key = Normalise(folder)?.TrimEnd('/');
        if (string.IsNullOrEmpty(key)) return [];
        var found = new SortedSet<string>(StringComparer.Ordinal);
        var prefix = key + "/";
        foreach (var path in _registered.Keys)
            if (path.StartsWith(prefix, StringComparison.Ordinal) && path.IndexOf('/', prefix.Length) < 0) found.Add(path);
        var root = Path.GetFullPath(Root);
        var dir = Path.GetFullPath(Path.Combine(root, key.Replace('/', Path.DirectorySeparatorChar)));
        if (dir.StartsWith(Path.TrimEndingDirectorySeparator(root) + Path.DirectorySeparatorChar, StringComparison.Ordinal) && Directory.Exists(dir))
            foreach (var file in Directory.EnumerateFiles(dir)) found.Add(prefix + Path.GetFileName(file));
        return found.ToList();
    }

    /// <summary>The text of a resource: tries <c>path.json</c>, <c>path.txt</c>, then the exact name.</summary>
    public string? LoadText(string path)
    {
        var key = Checked(path);
        if (key is null) return null;
        if (_registered.TryGetValue(key, out var value))
        {
            if (value is string s) return s;
            Warn($"Resource {key} is not text");
            return null;
        }
        var file = FindFile(key, TextExtensions);
        if (file is null)
        {
            Warn($"Resource not found: {key}");
            return null;
        }
        try
        {
            return File.ReadAllText(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Warn($"Resource {key} could not be read: {e.Message}");
            return null;
        }
    }

    /// <summary>The bytes of a resource: the exact name, else the one file of that name with any extension (fonts, sounds).</summary>
    public byte[]? LoadBytes(string path)
    {
        var key = Checked(path);
        if (key is null) return null;
        if (_registered.TryGetValue(key, out var value))
        {
            if (value is byte[] bytes) return bytes;
            if (value is string s) return System.Text.Encoding.UTF8.GetBytes(s);
            Warn($"Resource {key} holds no bytes");
            return null;
        }
        var file = FindFile(key, NoExtensions, anyExtension: true);
        if (file is null)
        {
            Warn($"Resource not found: {key}");
            return null;
        }
        try
        {
            return File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Warn($"Resource {key} could not be read: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// A data table parsed by the record serialiser (<see cref="RecordJson"/>) into <typeparamref name="T"/>, or
    /// a registered <typeparamref name="T"/>. Null when the resource is missing, is not JSON, or has the
    /// wrong shape: a top level of another kind, a value of the wrong kind anywhere, or an object none of
    /// whose members belong to its record.
    /// </summary>
    public T? Load<T>(string path) where T : class
    {
        var key = Checked(path);
        if (key is null) return null;
        if (typeof(T) == typeof(string)) return LoadText(key) as T;
        if (typeof(T) == typeof(byte[])) return LoadBytes(key) as T;
        if (_registered.TryGetValue(key, out var registered) && registered is T ready) return ready;

        var cacheKey = (key, typeof(T));
        if (_parsed.TryGetValue(cacheKey, out var cached)) return (T?)cached;
        var result = Parse<T>(key);
        _parsed[cacheKey] = result;
        return result;
    }

    private T? Parse<T>(string key) where T : class
    {
        if (_registered.TryGetValue(key, out var registered) && registered is not string)
        {
            Warn($"Resource {key} is a {registered.GetType().Name}, not a {typeof(T).Name}");
            return null;
        }
        var text = LoadText(key);
        if (text is null) return null;
        var problems = new List<string>();
        T? value;
        try
        {
            value = RecordJson.FromJson<T>(text, problems);
        }
        catch (FormatException e)
        {
            Warn($"Resource {key} is not a {typeof(T).Name}: {e.Message}");
            return null;
        }
        catch (ArgumentException e)
        {
            Warn($"Resource {key}: {e.Message}");
            return null;
        }
        if (problems.Count > 0)
        {
            const int shown = 5;
            var more = problems.Count > shown ? $" (and {problems.Count - shown} more)" : "";
            Warn($"Resource {key} is not a {typeof(T).Name}: {string.Join("; ", problems.Take(shown))}{more}");
            return null;
        }
        return value;
    }

    private void ForgetParsed(string key)
    {
        List<(string, Type)>? stale = null;
        foreach (var k in _parsed.Keys)
        {
            if (k.Path == key) (stale ??= new()).Add(k);
        }
        if (stale is null) return;
        foreach (var k in stale) _parsed.Remove(k);
    }

    private string? Checked(string path)
    {
        var key = Normalise(path);
        if (key is null) Warn($"Refused resource path: \"{path}\"");
        return key;
    }

    /// <summary>The path with '/' separators, or null when it is empty, rooted or climbs with "..".</summary>
    internal static string? Normalise(string? path)
    {
        if (string.IsNullOrWhiteSpace(path)) return null;
        var p = path.Replace('\\', '/');
        if (p[0] == '/' || Path.IsPathRooted(p) || p.AsSpan().IndexOfAny(":*?\0") >= 0) return null;
        foreach (var segment in p.Split('/'))
        {
            if (segment == "..") return null;
        }
        return p;
    }

    private string? FindFile(string key, string[] extensions, bool anyExtension = false)
    {
        var root = Path.GetFullPath(Root);
        var basePath = Path.GetFullPath(Path.Combine(root, key.Replace('/', Path.DirectorySeparatorChar)));
        // Belt and braces: whatever the path held, the file must lie inside the root.
        if (!basePath.StartsWith(Path.TrimEndingDirectorySeparator(root) + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;

        foreach (var ext in extensions)
        {
            if (File.Exists(basePath + ext)) return basePath + ext;
        }
        if (File.Exists(basePath)) return basePath;
        if (!anyExtension) return null;

        var dir = Path.GetDirectoryName(basePath);
        var name = Path.GetFileName(basePath);
        if (dir is null || name.Length == 0 || !Directory.Exists(dir)) return null;
        string? found = null;
        foreach (var candidate in Directory.EnumerateFiles(dir, name + ".*"))
        {
            if (!string.Equals(Path.GetFileNameWithoutExtension(candidate), name, StringComparison.Ordinal)) continue;
            // Several files of one name: the first by name, so the answer does not depend on the file system's order.
            if (found is null || string.CompareOrdinal(candidate, found) < 0) found = candidate;
        }
        return found;
    }

    private void Warn(string message) => _log?.Warning(message, Channel);
}
