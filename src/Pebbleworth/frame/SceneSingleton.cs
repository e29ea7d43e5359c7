using System.Collections;
using System.Runtime.CompilerServices;
using System.Text;
using Pebbleworth.Engine;

/// <summary>
/// A component of which the loaded scenes hold one. <see cref="Instance"/> answers the recorded live
/// instance, or searches the loaded scenes for active objects carrying <typeparamref name="T"/> (first
/// found wins; duplicates are reported, never removed). A destroyed instance reads as absent.
/// </summary>
public abstract class SceneSingleton<T> : Component where T : SceneSingleton<T>
{
    private static T? _instance;
    private static readonly List<T> Found = new();

    public static T? Instance
    {
        // Read every frame by many components: the recorded instance is answered inline, the search kept apart.
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get
        {
            var recorded = _instance;
            return recorded.IsAlive() ? recorded! : Search();
        }
        protected set => _instance = value;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static T? Search()
    {
        if (_instance.IsAlive()) return _instance;
        if (!EngineRuntime.HasCurrent) return null;
        Found.Clear();
        EngineRuntime.Current.Objects.FindAll(Found);
        if (Found.Count == 0) return null;
        _instance = Found[0];
        if (Found.Count > 1)
        {
            var list = new StringBuilder();
            foreach (var t in Found) list.Append('\n').Append('~').Append(SceneUtils.GetFullPath(t.GameObject));
            Log.Warning($"hey! You had more than one of these scripts ({typeof(T).FullName}) in the scene when we were looking to find the instance!{list}");
        }
        Found.Clear();
        return _instance;
    }

    /// <summary>True when a live instance is recorded; never searches.</summary>
    public static bool Exists => _instance.IsAlive();

    /// <summary>Records the new component as the instance. Subclasses with a creation step of their own
    /// replace this one and are found by the first read of <see cref="Instance"/> instead.</summary>
    protected override void Awake() => _instance = (T)this;
}

/// <summary>Base of the game's managers: a creation hook, a clean-up hook and a start-up routine.</summary>
public abstract class Manager<T> : SceneSingleton<T> where T : Manager<T>
{
    protected override void Awake() => OnAwake();

    public virtual void OnAwake() { }

    public virtual void Cleanup() { }

    /// <summary>The start-up routine; callers run it and may wait for its end.</summary>
    public virtual IEnumerator Initialize()
    {
        yield break;
    }
}

/// <summary>Base of the start-up contexts. They have nothing to do each frame and are not on the update walk (a
/// context that had would override <see cref="Component"/>'s update itself).</summary>
public abstract class Context<T> : SceneSingleton<T> where T : Context<T>
{
    protected override void Awake() => OnAwake();
    protected override void Start() => OnStart();

    public virtual void OnAwake() { }
    public virtual void OnStart() { }
    public virtual void Cleanup() { }

    public virtual IEnumerator Initialize()
    {
        yield break;
    }

    public virtual IEnumerator MapBindings()
    {
        yield break;
    }
}

/// <summary>Base of the read-only data tables.</summary>
public abstract class GenericSettings
{
    public virtual string GetTitle() => GetType().Name;
}
