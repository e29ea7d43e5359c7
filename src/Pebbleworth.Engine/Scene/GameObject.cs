namespace Pebbleworth.Engine;

/// <summary>
/// A node of the scene: a name, a tag, a layer, an activation flag, a <see cref="Transform"/> and a list of
/// components. Created objects join the active scene of the current runtime as roots.
/// </summary>
public sealed class GameObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    internal bool ActiveInHierarchyCache = true;
    internal long CreationIndex;
    internal Scene? OwnerScene; // set on roots only

    public GameObject(string name = "GameObject") : this(EngineRuntime.Current, name) { }

    public GameObject(EngineRuntime runtime, string name = "GameObject")
    {
        Runtime = runtime;
        Name = name;
        Transform = new Transform(this);
        runtime.Objects.Register(this);
    }

    public EngineRuntime Runtime { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";

    /// <summary>Layer index 0 to 31; see <see cref="Layers"/>.</summary>
    public int Layer { get; set; }

    public Transform Transform { get; }
    public bool Alive { get; internal set; } = true;
    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => ActiveInHierarchyCache && Alive;

    /// <summary>The scene the object's root belongs to.</summary>
    public Scene? Scene => Transform.Root.GameObject.OwnerScene;

    public IReadOnlyList<Component> Components => _components;

    /// <summary>The same list, read without an interface call per entry (activation walks it for every object it passes).</summary>
    internal List<Component> ComponentList => _components;

    public void SetActive(bool active)
    {
        if (!Alive || _activeSelf == active) return;
        _activeSelf = active;
        Runtime.Objects.RefreshActivation(this);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    internal Component AddComponent(Component component)
    {
        if (!Alive) throw new InvalidOperationException($"Cannot add {component.GetType().Name} to destroyed object {Name}");
        component.GameObject = this;
        _components.Add(component);
        Runtime.Objects.RegisterComponent(component);
        return component;
    }

    internal void RemoveComponentEntry(Component component)
    {
        _components.Remove(component);
        Runtime.Objects.HierarchyChanged(this);
    }

    // Used while copying a tree, before any hook may run.
    internal void AddComponentEntrySilently(Component component)
    {
        _components.Add(component);
        Runtime.Objects.HierarchyChanged();
    }

    internal void SetActiveFlagSilently(bool active)
    {
        _activeSelf = active;
        Runtime.Objects.HierarchyChanged();
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (!c.Destroyed && c is T t) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in _components)
            if (!c.Destroyed && c is T t) results.Add(t);
    }

    /// <summary>Depth-first: this object, then each child in order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Depth-first, this object first; appends to <paramref name="results"/>.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        GetComponents(results);
        foreach (var child in Transform.Children)
            child.GameObject.GetComponentsInChildren(results, includeInactive);
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list;
    }

    /// <summary>This object first, then each parent up to the root.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            if (!includeInactive && !t.GameObject.ActiveInHierarchy) continue;
            var found = t.GameObject.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    public bool CompareTag(string tag) => Tag == tag;

    // ---- static helpers in the engine's usual spelling --------------------------------------------

    /// <summary>Destroys an object and its children now, or after <paramref name="delay"/> scaled seconds.</summary>
    public static void Destroy(GameObject? gameObject, float delay = 0f)
    {
        if (!gameObject.IsAlive()) return;
        gameObject!.Runtime.Objects.Destroy(gameObject, delay);
    }

    /// <summary>Destroys one component now, or after <paramref name="delay"/> scaled seconds.</summary>
    public static void Destroy(Component? component, float delay = 0f)
    {
        if (!component.IsAlive()) return;
        component!.GameObject.Runtime.Objects.Destroy(component, delay);
    }

    /// <summary>Keeps a root object (and its children) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(GameObject gameObject) => gameObject.Runtime.Scenes.KeepAcrossLoads(gameObject);

    /// <summary>Copies a live object and its children under <paramref name="parent"/>.</summary>
    public static GameObject Instantiate(GameObject original, Transform? parent = null, bool worldPositionStays = false) =>
        original.Runtime.Objects.Copy(original, parent, worldPositionStays);

    /// <summary>Copies a live object and answers the copy's component of the same type.</summary>
    public static T Instantiate<T>(T original, Transform? parent = null) where T : Component
    {
        var copy = Instantiate(original.GameObject, parent);
        var index = original.GameObject.Components.ToList().IndexOf(original);
        return (T)copy.Components[index];
    }

    /// <summary>The first active object with this tag, in creation order.</summary>
    public static GameObject? FindWithTag(string tag) => EngineRuntime.Current.Objects.FindWithTag(tag);

    /// <summary>The first active object with this name, in creation order.</summary>
    public static GameObject? Find(string name) => EngineRuntime.Current.Objects.FindByName(name);

    public override string ToString() => Alive ? Name : $"{Name} (destroyed)";
}
