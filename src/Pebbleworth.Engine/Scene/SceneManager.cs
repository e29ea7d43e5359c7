namespace Pebbleworth.Engine;

/// <summary>A loaded scene: its name and root objects in the order they joined it.</summary>
public sealed class Scene
{
    private readonly List<GameObject> _roots = new();

    internal Scene(string name) => Name = name;

    public string Name { get; }
    public bool IsLoaded { get; internal set; } = true;
    public IReadOnlyList<GameObject> Roots => _roots;

    internal void AddRoot(GameObject o) => _roots.Add(o);
    internal void RemoveRoot(GameObject o) => _roots.Remove(o);
    internal int RootIndex(GameObject o) => _roots.IndexOf(o);

    public override string ToString() => Name;
}

/// <summary>An asynchronous scene load; <see cref="IsDone"/> turns true in the frame the scene is built.</summary>
public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(string sceneName) => SceneName = sceneName;

    public string SceneName { get; }
    public bool IsDone { get; internal set; }
    public float Progress => IsDone ? 1f : 0f;
}

/// <summary>
/// Scenes are named builders. Loading a scene destroys every object that is not kept across loads, makes a
/// fresh active scene and runs its builder. An asynchronous load is carried out at the start of the next frame.
/// </summary>
public sealed class SceneManager
{
    private readonly EngineRuntime _runtime;
    private readonly Dictionary<string, Action> _builders = new(StringComparer.Ordinal);
    private readonly List<SceneLoadOperation> _pending = new();

    internal SceneManager(EngineRuntime runtime)
    {
        _runtime = runtime;
        Kept = new Scene("DontDestroyOnLoad");
        ActiveScene = new Scene("Untitled");
    }

    /// <summary>The scene new root objects join.</summary>
    public Scene ActiveScene { get; private set; }

    /// <summary>Objects kept across loads live here.</summary>
    public Scene Kept { get; }

    /// <summary>Registers (or replaces) the builder of a scene.</summary>
    public void Register(string name, Action builder) => _builders[name] = builder;

    public bool Has(string name) => _builders.ContainsKey(name);

    /// <summary>Loads a scene now: destroys everything not kept, then builds the scene.</summary>
    public void Load(string name)
    {
        if (!_builders.TryGetValue(name, out var builder))
            throw new ArgumentException($"No scene named '{name}' is registered", nameof(name));

        var old = ActiveScene;
        foreach (var root in old.Roots.ToArray()) _runtime.Objects.DestroyNow(root);
        old.IsLoaded = false;
        ActiveScene = new Scene(name);
        _runtime.Log.Info($"Scene loaded: {name}", "Scene");
        builder();
    }

    /// <summary>Starts a load that completes at the beginning of the next frame.</summary>
    public SceneLoadOperation LoadAsync(string name)
    {
        if (!_builders.ContainsKey(name))
            throw new ArgumentException($"No scene named '{name}' is registered", nameof(name));
        var op = new SceneLoadOperation(name);
        _pending.Add(op);
        return op;
    }

    internal void ProcessPendingLoads()
    {
        if (_pending.Count == 0) return;
        var batch = _pending.ToArray();
        _pending.Clear();
        foreach (var op in batch)
        {
            Load(op.SceneName);
            op.IsDone = true;
        }
    }

    internal void KeepAcrossLoads(GameObject gameObject)
    {
        var root = gameObject.Transform.Root.GameObject;
        if (root.OwnerScene == Kept) return;
        root.OwnerScene?.RemoveRoot(root);
        root.OwnerScene = Kept;
        Kept.AddRoot(root);
    }

    internal void ForgetKept(GameObject gameObject) => Kept.RemoveRoot(gameObject);

    /// <summary>The loaded scenes: the active one, then the one of kept objects.</summary>
    public IEnumerable<Scene> Loaded
    {
        get
        {
            yield return ActiveScene;
            yield return Kept;
        }
    }
}
