using System.Collections;
using System.Reflection;

namespace Pebbleworth.Engine;

/// <summary>
/// Owns every live object and component of a runtime: creation order, the lifecycle calls, the update
/// lists, destruction and copying. Lists walked during a frame are only appended to while walked; dead
/// entries are compacted once the walk is over.
/// </summary>
public sealed class ObjectRegistry
{
    private readonly EngineRuntime _runtime;
    private readonly List<GameObject> _objects = new();
    private readonly List<Component> _components = new();
    // Only components that have started can update, so a component joins these lists when its Start runs,
    // kept in creation order (the order the frame walks them in). Pools of objects that never became active
    // (particles, pop-ups, pie timers) are then never walked at all.
    // Each entry holds its component's creation index beside it: a component joining finds its place without
    // reading the components it passes (most of them out of the cache when a pooled effect is switched on). The
    // entries are structs, so storing one (a join, a compaction) is a plain write with no check of the element type.
    private readonly List<WalkEntry> _updaters = new();
    private readonly List<WalkEntry> _lateUpdaters = new();
    private readonly List<Component> _pendingStart = new();
    private readonly List<Component> _startBatch = new();
    private readonly List<(GameObject? obj, Component? comp, double at)> _delayedDestroys = new();
    private long _nextIndex;
    private int _deadObjects;
    private int _deadComponents;
    private int _deadUpdaters;
    private int _deadLateUpdaters;
    // Components put to sleep or disabled while in a walk list; they leave the lists when the frame compacts them.
    // So the walks hold only components they call (and those that stopped being called this frame): a pool's
    // switched-off effects are not read every frame to find nothing to do.
    private int _leavers;
    // The list being walked, and the walk's place and end in it: a component woken during a walk is inserted
    // at its place and the walk moves along with it.
    private List<WalkEntry>? _walked;
    private int _walkAt;
    private int _walkEnd;

    internal ObjectRegistry(EngineRuntime runtime) => _runtime = runtime;

    /// <summary>
    /// Bumped whenever the shape of the interface's part of the hierarchy changes: an interface object (one with
    /// a <see cref="RectTransform"/>) or one of its components made, destroyed, activated, deactivated, enabled
    /// or disabled, or moved to another parent or place among its siblings, or a part of the hierarchy holding
    /// one moved. Moves, turns and scales do not count, nor do changes of objects outside the interface (the
    /// interface's walk never enters an object without a rectangle). Lets the interface keep its walk while
    /// nothing it walks changed.
    /// </summary>
    internal int HierarchyVersion { get; private set; }

    /// <summary>A change the interface may see, whatever the object.</summary>
    internal void HierarchyChanged()
    {
        HierarchyVersion = unchecked(HierarchyVersion + 1);
        ShapeVersion = unchecked(ShapeVersion + 1);
    }

    /// <summary>
    /// <see cref="HierarchyVersion"/> less the elements switched on or off: bumped by every other change it counts. An
    /// element's rectangle lies in its parent's, and the canvas groups on and above it are there whether they are
    /// switched on or not, so neither depends on what is switched on around it (an element's first switch-on, which
    /// wakes it, lays it out afresh): a layout, or a list of the groups above an element, stands while this does.
    /// </summary>
    internal int ShapeVersion { get; private set; }

    /// <summary>A change of this object's activation, components or place among its siblings: one the interface
    /// sees only when the object is one of its elements.</summary>
    internal void HierarchyChanged(GameObject gameObject)
    {
        if (gameObject.Transform.Rect is not null) HierarchyChanged();
    }

    /// <summary>An object switched on or off: the interface, told which element it was, can put its graphics on or
    /// take them off its lists without walking again.</summary>
    private void Switched(GameObject gameObject, bool on)
    {
        if (gameObject.Transform.Rect is null) return;
        var before = HierarchyVersion;
        HierarchyVersion = unchecked(HierarchyVersion + 1);
        _runtime.UI.ElementSwitched(gameObject, on, before, HierarchyVersion);
    }

    /// <summary>A move of this object's subtree to another parent: one the interface sees when an element lies in it.</summary>
    internal void SubtreeMoved(Transform root)
    {
        if (HoldsElement(root)) HierarchyChanged();
    }

    private static bool HoldsElement(Transform node)
    {
        if (node.Rect is not null) return true;
        for (var i = 0; i < node.ChildCount; i++)
            if (HoldsElement(node.GetChild(i))) return true;
        return false;
    }

    /// <summary>Number of live objects.</summary>
    public int Count => _objects.Count - _deadObjects;

    internal void Register(GameObject gameObject)
    {
        gameObject.CreationIndex = _nextIndex++;
        _objects.Add(gameObject);
        BecomeRoot(gameObject, null);
    }

    internal void BecomeRoot(GameObject gameObject, Scene? previousScene)
    {
        var scene = previousScene ?? _runtime.Scenes.ActiveScene;
        gameObject.OwnerScene = scene;
        scene.AddRoot(gameObject);
    }

    internal void StopBeingRoot(GameObject gameObject)
    {
        gameObject.OwnerScene?.RemoveRoot(gameObject);
        gameObject.OwnerScene = null;
    }

    internal int RootIndex(GameObject gameObject) => gameObject.OwnerScene?.RootIndex(gameObject) ?? 0;

    internal void RegisterComponent(Component component)
    {
        component.CreationIndex = _nextIndex++;
        component.TakeHooks(ComponentHooks.For(component.GetType()));
        _components.Add(component);
        if (component is RectTransform rect) component.GameObject.Transform.Rect = rect;
        HierarchyChanged(component.GameObject);
        if (component.GameObject.ActiveInHierarchy)
        {
            CallAwake(component);
            if (component.Enabled && !component.Destroyed) CallEnable(component);
        }
    }

    // ---- activation ----------------------------------------------------------------------------

    /// <summary>Recomputes the activation of an object and its children and runs the hooks that follow.</summary>
    internal void RefreshActivation(GameObject gameObject)
    {
        var parentActive = gameObject.Transform.Parent?.GameObject.ActiveInHierarchyCache ?? true;
        Propagate(gameObject, parentActive);
    }

    private void Propagate(GameObject gameObject, bool parentActive)
    {
        if (!gameObject.Alive) return;
        var now = parentActive && gameObject.ActiveSelf;
        var was = gameObject.ActiveInHierarchyCache;
        gameObject.ActiveInHierarchyCache = now;
        if (was != now)
        {
            Switched(gameObject, now);
            var comps = gameObject.ComponentList;
            if (now)
            {
                for (var i = 0; i < comps.Count; i++) CallAwake(comps[i]);
                for (var i = 0; i < comps.Count; i++)
                    if (comps[i].Enabled && gameObject.ActiveInHierarchyCache) CallEnable(comps[i]);
            }
            else
            {
                for (var i = 0; i < comps.Count; i++)
                {
                    _runtime.Routines.StopAllOwnedBy(comps[i]);
                    CallDisable(comps[i]);
                }
            }
        }
        var children = gameObject.Transform.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].GameObject;
            var active = gameObject.ActiveInHierarchyCache;
            // A child off in the hierarchy that stays off (under an object off, or off itself) changes nothing, and
            // everything under an object off is off already: its subtree is left unread (a pooled tile's or effect's
            // parts switched off on their own, most of them, are not visited at every hand-out and give-back).
            if (!child.ActiveInHierarchyCache && (!active || !child.ActiveSelf)) continue;
            Propagate(child, active);
        }
    }

    internal void OnComponentEnabledChanged(Component component)
    {
        HierarchyChanged(component.GameObject);
        if (!component.GameObject.ActiveInHierarchy) return;
        if (component.Enabled) CallEnable(component);
        else CallDisable(component);
    }

    private void CallAwake(Component c)
    {
        if (c.AwakeCalled || c.Destroyed) return;
        c.AwakeCalled = true;
        Guard(c, static x => x.InvokeAwake(), "Awake");
    }

    private void CallEnable(Component c)
    {
        if (c.EnabledCalled || c.Destroyed) return;
        c.EnabledCalled = true;
        if (!c.StartCalled) _pendingStart.Add(c);
        else if (!c.UpdatesAsleep && (c.HasUpdate || c.HasLateUpdate)) JoinWalks(c);
        Guard(c, static x => x.InvokeOnEnable(), "OnEnable");
    }

    private void CallDisable(Component c)
    {
        if (!c.EnabledCalled) return;
        c.EnabledCalled = false;
        if (c.InUpdateList || c.InLateUpdateList) _leavers++;
        Guard(c, static x => x.InvokeOnDisable(), "OnDisable");
    }

    // ---- per-frame -----------------------------------------------------------------------------

    /// <summary>Runs the first-activation hook of every component that became enabled since the last call.</summary>
    internal void RunPendingStarts()
    {
        while (_pendingStart.Count > 0)
        {
            _startBatch.AddRange(_pendingStart);
            _pendingStart.Clear();
            foreach (var c in _startBatch)
            {
                if (c.StartCalled || !c.IsActiveAndEnabled) continue;
                c.StartCalled = true;
                if (!c.UpdatesAsleep) JoinWalks(c);
                Guard(c, static x => x.InvokeStart(), "Start");
            }
            _startBatch.Clear();
        }
    }

    private void JoinWalks(Component c)
    {
        if (c.HasUpdate && !c.InUpdateList)
        {
            c.InUpdateList = true;
            InsertInCreationOrder(_updaters, c);
        }
        if (c.HasLateUpdate && !c.InLateUpdateList)
        {
            c.InLateUpdateList = true;
            InsertInCreationOrder(_lateUpdaters, c);
        }
    }

    private void InsertInCreationOrder(List<WalkEntry> list, Component c)
    {
        var key = c.CreationIndex;
        var entries = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list);
        var at = entries.Length;
        if (at == 0 || entries[at - 1].Key < key)
        {
            list.Add(new WalkEntry(c, key));
        }
        else
        {
            var lo = 0;
            while (lo < at)
            {
                var mid = (lo + at) >> 1;
                if (entries[mid].Key < key) lo = mid + 1;
                else at = mid;
            }
            list.Insert(lo, new WalkEntry(c, key));
            at = lo;
        }
        if (!ReferenceEquals(list, _walked)) return;
        // Before the component being updated (or in its place): everything from there on moved one along.
        if (at <= _walkAt) _walkAt++;
        _walkEnd++;
    }

    internal void Sleep(Component c)
    {
        if (c.UpdatesAsleep || c.Destroyed) return;
        c.UpdatesAsleep = true;
        if (c.InUpdateList || c.InLateUpdateList) _leavers++;
    }

    internal void Wake(Component c)
    {
        if (!c.UpdatesAsleep) return;
        c.UpdatesAsleep = false;
        // One that has not started joins the walks when it starts, one disabled when enabled again; one still in the
        // lists is walked as before.
        if (!c.Destroyed && c.StartCalled && c.EnabledCalled) JoinWalks(c);
    }

    /// <summary>Entries in the update and late-update walks (for tests: what a frame reads to find its calls).</summary>
    internal int UpdateWalkLength => _updaters.Count;

    internal int LateUpdateWalkLength => _lateUpdaters.Count;

    /// <summary>The update walk's components in order, read live (for the bench's tools, which walk it themselves).</summary>
    internal IReadOnlyList<Component> UpdateWalkView => new WalkView(_updaters);

    internal IReadOnlyList<Component> LateUpdateWalkView => new WalkView(_lateUpdaters);

    private sealed class WalkView(List<WalkEntry> list) : IReadOnlyList<Component>
    {
        public Component this[int index] => list[index].Component;
        public int Count => list.Count;

        public IEnumerator<Component> GetEnumerator()
        {
            for (var i = 0; i < list.Count; i++) yield return list[i].Component;
        }

        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
    }

    internal void RunUpdates()
    {
        Walk(_updaters, late: false);
        _updatedFrame = _runtime.Time.FrameCount;
    }

    // The last frame whose update walk is over.
    private int _updatedFrame = -1;

    /// <summary>
    /// The first frame whose update walk has still to reach <paramref name="c"/>'s place: the current one until the
    /// walk comes to it (before the walk, or while it updates a component made before it, or <paramref name="c"/>
    /// itself), the next one once the walk has gone by it. For a sleeping component that works out what it would
    /// have been stepped through by now.
    /// </summary>
    internal int NextUpdateFrame(Component c)
    {
        var frame = _runtime.Time.FrameCount;
        if (_updatedFrame == frame) return frame + 1;
        if (ReferenceEquals(_walked, _updaters) && _walkAt < _walkEnd && _updaters[_walkAt].Key > c.CreationIndex) return frame + 1;
        return frame;
    }

    internal void RunLateUpdates() => Walk(_lateUpdaters, late: true);

    private void Walk(List<WalkEntry> list, bool late)
    {
        _walked = list;
        _walkEnd = list.Count;
        _walkAt = 0;
        if (late) Walk<LateUpdateHook>(list);
        else Walk<UpdateHook>(list);
        _walked = null;
    }

    // The hook a walk calls on each component it passes; a struct, so each walk is its own loop with a direct call.
    private interface IWalkHook
    {
        static abstract string Name { get; }
        static abstract void Call(Component component);
    }

    private readonly struct UpdateHook : IWalkHook
    {
        public static string Name => "Update";
        public static void Call(Component component) => component.InvokeUpdate();
    }

    private readonly struct LateUpdateHook : IWalkHook
    {
        public static string Name => "LateUpdate";
        public static void Call(Component component) => component.InvokeLateUpdate();
    }

    // How many entries ahead of the one being called a walk asks the memory for: the components of a frame lie all
    // over the heap, and each call is long enough for the next few to arrive in the meantime.
    private const int FetchAhead = 3;

    // A walk is guarded as a whole: a component that throws is reported and the walk goes on from the next place,
    // as if each call had its own guard.
    private void Walk<THook>(List<WalkEntry> list) where THook : struct, IWalkHook
    {
        Component? c = null;
        for (var i = 0; i < FetchAhead && i < _walkEnd; i++) Fetch(list[i].Component);
        while (true)
        {
            try
            {
                for (; _walkAt < _walkEnd; _walkAt++)
                {
                    // The list may grow under the walk (a component woken in it), so the place ahead is checked
                    // against the list as it stands.
                    var ahead = _walkAt + FetchAhead;
                    if (ahead < list.Count) Fetch(list[ahead].Component);
                    c = list[_walkAt].Component;
                    if (c.WalkedByUpdates) THook.Call(c);
                }
                return;
            }
            catch (Exception e)
            {
                ReportException(c!, THook.Name, e);
                _walkAt++;
            }
        }
    }

    internal void RunDelayedDestroys(double scaledTime)
    {
        for (var i = 0; i < _delayedDestroys.Count; i++)
        {
            var (obj, comp, at) = _delayedDestroys[i];
            if (at > scaledTime) continue;
            _delayedDestroys.RemoveAt(i--);
            if (obj is not null) DestroyNow(obj);
            else if (comp is not null) DestroyNow(comp);
        }
    }

    /// <summary>Drops destroyed entries from the lists; called once a frame after every walk is done.</summary>
    internal void Compact()
    {
        if (_leavers > 0)
        {
            Drop(_updaters, late: false);
            Drop(_lateUpdaters, late: true);
            _leavers = _deadUpdaters = _deadLateUpdaters = 0;
        }
        if (_deadUpdaters > 0) { Drop(_updaters, late: false); _deadUpdaters = 0; }
        if (_deadLateUpdaters > 0) { Drop(_lateUpdaters, late: true); _deadLateUpdaters = 0; }
        if (_deadComponents > 0) { _components.RemoveAll(static c => c.Destroyed); _deadComponents = 0; }
        if (_deadObjects > 0) { _objects.RemoveAll(static o => !o.Alive); _deadObjects = 0; }
    }

    /// <summary>Takes the components the walk would no longer call off a walk list, keeping the order.</summary>
    private static void Drop(List<WalkEntry> list, bool late)
    {
        var items = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list);
        var kept = 0;
        for (var i = 0; i < items.Length; i++)
        {
            var c = items[i].Component;
            if (c.WalkedByUpdates)
            {
                if (kept != i) items[kept] = items[i];
                kept++;
            }
            else if (late) c.InLateUpdateList = false;
            else c.InUpdateList = false;
        }
        if (kept == items.Length) return;
        list.RemoveRange(kept, items.Length - kept);
    }

    /// <summary>Asks for the start of a component's memory ahead of its use: a hint that changes nothing but when the
    /// line arrives.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static unsafe void Fetch(Component c)
    {
        if (System.Runtime.Intrinsics.X86.Sse.IsSupported)
            System.Runtime.Intrinsics.X86.Sse.Prefetch0((void*)System.Runtime.CompilerServices.Unsafe.As<Component, nint>(ref c));
    }

    /// <summary>A component in a walk list and its creation index.</summary>
    private readonly struct WalkEntry
    {
        public readonly Component Component;
        public readonly long Key;

        public WalkEntry(Component component, long key)
        {
            Component = component;
            Key = key;
        }
    }

    // ---- destruction ---------------------------------------------------------------------------

    internal void Destroy(GameObject gameObject, float delay)
    {
        if (delay > 0f) _delayedDestroys.Add((gameObject, null, _runtime.Time.TimeAsDouble + delay));
        else DestroyNow(gameObject);
    }

    internal void Destroy(Component component, float delay)
    {
        if (delay > 0f) _delayedDestroys.Add((null, component, _runtime.Time.TimeAsDouble + delay));
        else DestroyNow(component);
    }

    internal void DestroyNow(GameObject gameObject)
    {
        if (!gameObject.Alive) return;
        // Children first leave the hierarchy walk; the object's own hooks run before its children's.
        var comps = gameObject.Components;
        for (var i = 0; i < comps.Count; i++) DestroyComponentHooks(comps[i]);
        var children = gameObject.Transform.Children;
        for (var i = children.Count - 1; i >= 0; i--) DestroyNow(children[i].GameObject);

        gameObject.Alive = false;
        gameObject.ActiveInHierarchyCache = false;
        HierarchyChanged(gameObject);
        _deadObjects++;
        var parent = gameObject.Transform.Parent;
        if (parent is not null) parent.RemoveChildEntry(gameObject.Transform);
        else StopBeingRoot(gameObject);
        gameObject.Transform.ClearParentEntry();
        _runtime.Scenes.ForgetKept(gameObject);
    }

    internal void DestroyNow(Component component)
    {
        if (component.Destroyed) return;
        DestroyComponentHooks(component);
        component.GameObject.RemoveComponentEntry(component);
    }

    private void DestroyComponentHooks(Component c)
    {
        if (c.Destroyed) return;
        _runtime.Routines.StopAllOwnedBy(c);
        _runtime.DelayedCalls.CancelAllOwnedBy(c);
        CallDisable(c);
        c.Destroyed = true;
        HierarchyChanged(c.GameObject);
        _deadComponents++;
        if (c.HasUpdate) _deadUpdaters++;
        if (c.HasLateUpdate) _deadLateUpdaters++;
        if (c.AwakeCalled) Guard(c, static x => x.InvokeOnDestroy(), "OnDestroy", ignoreDestroyed: true);
    }

    // ---- search --------------------------------------------------------------------------------

    /// <summary>
    /// Every component of type <typeparamref name="T"/> on an object active in the hierarchy of a loaded
    /// scene, in the order the components were created.
    /// </summary>
    public void FindAll<T>(List<T> results, bool includeInactive = false) where T : class
    {
        foreach (var c in _components)
            if (!c.Destroyed && c is T t && (includeInactive || c.GameObject.ActiveInHierarchyCache)) results.Add(t);
    }

    /// <summary>The first such component in creation order, or none.</summary>
    public T? FindFirst<T>(bool includeInactive = false) where T : class
    {
        foreach (var c in _components)
            if (!c.Destroyed && c is T t && (includeInactive || c.GameObject.ActiveInHierarchyCache)) return t;
        return null;
    }

    internal GameObject? FindWithTag(string tag)
    {
        foreach (var o in _objects)
            if (o.Alive && o.ActiveInHierarchyCache && o.Tag == tag) return o;
        return null;
    }

    internal GameObject? FindByName(string name)
    {
        foreach (var o in _objects)
            if (o.Alive && o.ActiveInHierarchyCache && o.Name == name) return o;
        return null;
    }

    /// <summary>Snapshot of the live objects in creation order.</summary>
    public IEnumerable<GameObject> All() => _objects.Where(static o => o.Alive);

    // ---- copying -------------------------------------------------------------------------------

    /// <summary>
    /// Copies a live object with its children. Component fields are copied; references to objects,
    /// components or transforms inside the copied tree point at their copies; lists and arrays of such
    /// references are copied too. Creation hooks run on the copy as for new objects.
    /// </summary>
    internal GameObject Copy(GameObject original, Transform? parent, bool worldPositionStays)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        // The tree is copied before the copy joins its parent: a parent inside the original's own tree would
        // otherwise hold the copy while it is being copied, and the copy would copy itself without end.
        var copy = CopyTree(original, null, map);
        if (parent is not null)
        {
            copy.Transform.SetParentSilently(parent);
            if (worldPositionStays)
            {
                copy.Transform.Position = original.Transform.Position;
                copy.Transform.Rotation = original.Transform.Rotation;
            }
        }
        foreach (var pair in map)
            if (pair.Key is Component src) RemapFields(src, (Component)pair.Value, map);

        // Lifecycle after all copies are wired, as for objects built from scratch.
        Attach(copy);
        foreach (var pair in map)
            if (pair.Key is Component src) ((Component)pair.Value).OnCopied(src);
        return copy;
    }

    private GameObject CopyTree(GameObject source, Transform? parent, Dictionary<object, object> map)
    {
        var copy = new GameObject(_runtime, source.Name) { Tag = source.Tag, Layer = source.Layer };
        map[source] = copy;
        map[source.Transform] = copy.Transform;
        copy.ActiveInHierarchyCache = false; // no hooks until the whole tree exists
        SetActiveSilently(copy, source.ActiveSelf);
        if (parent is not null) copy.Transform.SetParentSilently(parent);
        copy.Transform.LocalPosition = source.Transform.LocalPosition;
        copy.Transform.LocalRotation = source.Transform.LocalRotation;
        copy.Transform.LocalScale = source.Transform.LocalScale;
        foreach (var c in source.Components)
        {
            if (c.Destroyed) continue;
            var clone = CloneComponentShell(c);
            map[c] = clone;
            clone.GameObject = copy;
            copy.AddComponentEntrySilently(clone);
        }
        foreach (var child in source.Transform.Children)
            CopyTree(child.GameObject, copy.Transform, map);
        return copy;
    }

    private void Attach(GameObject root)
    {
        // Register the copied components and run their hooks depth-first, parents before children.
        var stack = new Stack<GameObject>();
        var order = new List<GameObject>();
        stack.Push(root);
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            order.Add(o);
            for (var i = o.Transform.ChildCount - 1; i >= 0; i--) stack.Push(o.Transform.GetChild(i).GameObject);
        }
        foreach (var o in order)
            foreach (var c in o.Components.ToArray())
            {
                c.CreationIndex = _nextIndex++;
                c.TakeHooks(ComponentHooks.For(c.GetType()));
                _components.Add(c);
                if (c is RectTransform rect) o.Transform.Rect = rect;
            }
        HierarchyChanged();
        RefreshActivation(root);
    }

    private static void SetActiveSilently(GameObject o, bool active)
    {
        if (o.ActiveSelf != active) o.SetActiveFlagSilently(active);
    }

    private static Component CloneComponentShell(Component source)
    {
        var clone = (Component)MemberwiseCloneMethod.Invoke(source, null)!;
        clone.AwakeCalled = false;
        clone.StartCalled = false;
        clone.EnabledCalled = false;
        clone.Destroyed = false;
        clone.UpdatesAsleep = false;
        clone.InUpdateList = false;
        clone.InLateUpdateList = false;
        return clone;
    }

    private static readonly MethodInfo MemberwiseCloneMethod =
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    private static void RemapFields(Component source, Component clone, Dictionary<object, object> map)
    {
        for (var type = source.GetType(); type is not null && type != typeof(Component); type = type.BaseType)
        {
            foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                var value = field.GetValue(source);
                if (value is null) continue;
                var remapped = Remap(value, map, field.FieldType);
                if (!ReferenceEquals(remapped, value)) field.SetValue(clone, remapped);
            }
        }
    }

    private static object Remap(object value, Dictionary<object, object> map, Type declared)
    {
        if (value is GameObject or Component or Transform)
            return map.TryGetValue(value, out var m) ? m : value;
        if (value is Array array && IsReferenceElement(array.GetType().GetElementType()!))
        {
            var copy = (Array)array.Clone();
            for (var i = 0; i < copy.Length; i++)
            {
                var e = copy.GetValue(i);
                if (e is not null && map.TryGetValue(e, out var m)) copy.SetValue(m, i);
            }
            return copy;
        }
        if (value is IList list && value.GetType().IsGenericType &&
            value.GetType().GetGenericTypeDefinition() == typeof(List<>) &&
            IsReferenceElement(value.GetType().GetGenericArguments()[0]))
        {
            var copy = (IList)Activator.CreateInstance(value.GetType())!;
            foreach (var e in list) copy.Add(e is not null && map.TryGetValue(e, out var m) ? m : e);
            return copy;
        }
        _ = declared;
        return value;
    }

    private static bool IsReferenceElement(Type t) =>
        typeof(Component).IsAssignableFrom(t) || t == typeof(GameObject) || t == typeof(Transform);

    // ---- failures ------------------------------------------------------------------------------

    private void Guard(Component c, Action<Component> hook, string name, bool ignoreDestroyed = false)
    {
        if (c.Destroyed && !ignoreDestroyed) return;
        try { hook(c); }
        catch (Exception e) { ReportException(c, name, e); }
    }

    internal void ReportException(Component c, string hook, Exception e) =>
        _runtime.Log.Exception($"{c.GetType().Name}.{hook} on {c.GameObject.Name}", e);

    /// <summary>Destroys every object; used when the runtime shuts down.</summary>
    internal void DestroyAll()
    {
        foreach (var o in _objects.ToArray())
            if (o.Alive && o.Transform.Parent is null) DestroyNow(o);
        Compact();
    }
}
