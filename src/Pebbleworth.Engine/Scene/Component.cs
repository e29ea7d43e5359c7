using System.Collections;

namespace Pebbleworth.Engine;

/// <summary>
/// Behaviour attached to a <see cref="GameObject"/>. Override the hooks you need; the engine calls only
/// the ones a type overrides.
///
/// Lifecycle, always in creation order:
/// <list type="number">
/// <item><see cref="Awake"/> runs synchronously inside <see cref="GameObject.AddComponent{T}"/> (or the copy
/// of a template) when the object is active in the hierarchy, otherwise at its first activation.</item>
/// <item><see cref="OnEnable"/> each time the component becomes enabled and active.</item>
/// <item><see cref="Start"/> once, before the first <see cref="Update"/> of that component; never inside the
/// call that added it.</item>
/// <item><see cref="Update"/>, then <see cref="LateUpdate"/>, once a frame while enabled and active.</item>
/// <item><see cref="OnDisable"/> when disabled, deactivated or destroyed; <see cref="OnDestroy"/> once, last.</item>
/// </list>
/// An exception thrown by a hook is logged and the frame carries on.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    internal bool AwakeCalled;

    // What the update walks ask of each component they pass, in one byte: its enable hook ran (and no disable since),
    // it started, it is destroyed, it is asleep. The walk reads this byte alone to decide.
    private byte _walkState;
    private const byte EnabledCalledBit = 1, StartCalledBit = 2, DestroyedBit = 4, AsleepBit = 8;

    private void SetWalkState(byte bit, bool on)
    {
        if (on) _walkState |= bit;
        else _walkState &= (byte)~bit;
    }

    internal bool StartCalled
    {
        get => (_walkState & StartCalledBit) != 0;
        set => SetWalkState(StartCalledBit, value);
    }

    internal bool EnabledCalled
    {
        get => (_walkState & EnabledCalledBit) != 0;
        set => SetWalkState(EnabledCalledBit, value);
    }

    /// <summary>Whether its start has run: with <see cref="IsActiveAndEnabled"/>, whether the update walk would take
    /// it (for a component whose work another one does for it, in one pass for many).</summary>
    public bool HasStarted => StartCalled;

    /// <summary>
    /// Whether the frame's update walks call this component: started, not destroyed, and enabled on an object active
    /// in the hierarchy. The last two are what <see cref="EnabledCalled"/> follows (its enable hook ran and no disable
    /// since), so the walk reads this object alone and never its game object's.
    /// </summary>
    internal bool WalkedByUpdates =>
        (_walkState & (EnabledCalledBit | StartCalledBit | DestroyedBit | AsleepBit)) == (EnabledCalledBit | StartCalledBit);

    /// <summary>
    /// Whether this component is off the update walks until <see cref="WakeUpdates"/>: its <see cref="Update"/> and
    /// <see cref="LateUpdate"/> are not called, while everything else (enable hooks, routines, delayed calls) goes on.
    /// It stays asleep through being disabled and enabled again; copies of it start awake.
    /// </summary>
    public bool UpdatesAsleep
    {
        get => (_walkState & AsleepBit) != 0;
        internal set => SetWalkState(AsleepBit, value);
    }

    // Whether the component sits in the registry's update and late-update lists (a sleeping one leaves them at the
    // end of the frame and comes back in creation order when woken).
    internal bool InUpdateList;
    internal bool InLateUpdateList;
    internal bool Destroyed
    {
        get => (_walkState & DestroyedBit) != 0;
        set => SetWalkState(DestroyedBit, value);
    }

    internal long CreationIndex;
    internal int RunningRoutines;
    // Whether its type overrides the update hooks (copied from the type's hooks, so the lists are joined and left
    // reading this object alone).
    internal bool HasUpdate;
    internal bool HasLateUpdate;

    internal void TakeHooks(ComponentHooks hooks)
    {
        HasUpdate = hooks.Update;
        HasLateUpdate = hooks.LateUpdate;
    }

    public GameObject GameObject { get; internal set; } = null!;
    public Transform Transform => GameObject.Transform;
    public string Name { get => GameObject.Name; set => GameObject.Name = value; }
    public string Tag => GameObject.Tag;

    /// <summary>A number unique to this component within its runtime, usable as an animation identifier.</summary>
    public long InstanceId => CreationIndex;

    /// <summary>False once the component or its object has been destroyed.</summary>
    public bool Alive => !Destroyed;

    /// <summary>Whether updates and the enable hooks run for this component.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (Destroyed) return;
            GameObject.Runtime.Objects.OnComponentEnabledChanged(this);
        }
    }

    /// <summary>Enabled, alive and its object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => !Destroyed && _enabled && GameObject.ActiveInHierarchy;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    internal void InvokeAwake() => Awake();
    internal void InvokeOnEnable() => OnEnable();
    internal void InvokeStart() => Start();
    internal void InvokeUpdate() => Update();
    internal void InvokeLateUpdate() => LateUpdate();
    internal void InvokeOnDisable() => OnDisable();
    internal void InvokeOnDestroy() => OnDestroy();

    /// <summary>
    /// Called on the copy of a component when a live object is copied, after its fields were copied and
    /// references into the copied hierarchy were redirected to the copy. Override to drop per-instance state.
    /// </summary>
    protected internal virtual void OnCopied(Component original) { }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T AddComponent<T>() where T : Component, new() => GameObject.AddComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        GameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class =>
        GameObject.GetComponentInParent<T>(includeInactive);

    // ---- routines -------------------------------------------------------------------------------

    /// <summary>Starts a routine owned by this component; its first step runs before this call returns.
    /// Owned routines stop when the object is deactivated or destroyed.</summary>
    public Routine StartCoroutine(IEnumerator routine) => GameObject.Runtime.Routines.Start(routine, this);

    public void StopCoroutine(Routine? routine) => routine?.Stop();

    public void StopAllCoroutines() => GameObject.Runtime.Routines.StopAllOwnedBy(this);

    /// <summary>Calls <paramref name="action"/> after <paramref name="delay"/> scaled seconds, unless
    /// cancelled or this component is destroyed first. Deactivation does not cancel it.</summary>
    public DelayedCall Invoke(Action action, float delay) =>
        GameObject.Runtime.DelayedCalls.Schedule(action, delay, unscaled: false, owner: this);

    public void CancelInvoke() => GameObject.Runtime.DelayedCalls.CancelAllOwnedBy(this);

    /// <summary>
    /// Takes this component off the frame's update walks: for one whose update has nothing to do until something
    /// happens, which then calls <see cref="WakeUpdates"/>. Idle components so cost a frame nothing at all.
    /// </summary>
    public void SleepUpdates() => GameObject.Runtime.Objects.Sleep(this);

    /// <summary>
    /// Puts a sleeping component back on the update walks in its place (creation order). Woken during a walk,
    /// it is updated in that same walk when its place comes after the component being updated, exactly as if
    /// it had never slept.
    /// </summary>
    public void WakeUpdates()
    {
        if (UpdatesAsleep) GameObject.Runtime.Objects.Wake(this);
    }

    public override string ToString() => $"{GetType().Name} on {(Destroyed ? "(destroyed)" : GameObject.Name)}";
}

/// <summary>Which lifecycle hooks a component type overrides, found once per type.</summary>
internal sealed class ComponentHooks
{
    private static readonly Dictionary<Type, ComponentHooks> Cache = new();

    public bool Update;
    public bool LateUpdate;

    public static ComponentHooks For(Type type)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(type, out var hooks)) return hooks;
            hooks = new ComponentHooks
            {
                Update = Overrides(type, "Update"),
                LateUpdate = Overrides(type, "LateUpdate"),
            };
            Cache[type] = hooks;
            return hooks;
        }
    }

    private static bool Overrides(Type type, string name)
    {
        var method = type.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic |
                                           System.Reflection.BindingFlags.Public, Type.EmptyTypes);
        return method is not null && method.GetBaseDefinition().DeclaringType == typeof(Component) &&
               method.DeclaringType != typeof(Component);
    }
}

public static class AliveExtensions
{
    /// <summary>True when the reference is set and its object has not been destroyed.</summary>
    public static bool IsAlive(this Component? component) => component is not null && !component.Destroyed;

    /// <summary>True when the reference is set and the object has not been destroyed.</summary>
    public static bool IsAlive(this GameObject? gameObject) => gameObject is not null && gameObject.Alive;

    /// <summary>True when the reference is set and its object has not been destroyed.</summary>
    public static bool IsAlive(this Transform? transform) => transform is not null && transform.GameObject.Alive;
}
