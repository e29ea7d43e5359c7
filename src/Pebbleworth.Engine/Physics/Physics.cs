using System.Numerics;

namespace Pebbleworth.Engine;

/// <summary>
/// The colliders of one runtime, in the order they were enabled, and the queries against them. Queries walk
/// the list and allocate nothing.
/// </summary>
/// <remarks>
/// Beside the list the world keeps, for each collider, what a ray cast needs: its object and transform, its shape
/// and trigger flag (refreshed by the collider's setters) and its world→local matrix with the transform's version
/// it was worked out for. A ray cast then reads one flat array and each transform's version, and visits a
/// collider only to name it in the hit. A removal empties its slot; the gaps are closed, in one pass and in
/// order, the next time the list is read, so a burst of removals (a row of tiles leaving the board) costs one
/// pass rather than one per collider.
/// </remarks>
public sealed class PhysicsWorld
{
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<EngineRuntime, PhysicsWorld>.CreateValueCallback Create =
        static _ => new PhysicsWorld();

    private const int MinGapsToClose = 64;

    private struct Entry
    {
        public GameObject GameObject;
        public Transform Transform;
        public Matrix4x4 WorldToLocal;
        public ColliderShape Shape;
        public int Version;
        public bool HasMatrix;
        public bool IsTrigger;
    }

    private readonly List<Collider> _items = new();
    private Entry[] _entries = new Entry[16];
    private int _gaps;

    private PhysicsWorld() { }

    public static PhysicsWorld Of(EngineRuntime runtime) => PerRuntime<PhysicsWorld>.Get(runtime, Create);

    public static PhysicsWorld Current => Of(EngineRuntime.Current);

    /// <summary>The enabled colliders on active objects.</summary>
    public ListView<Collider> Colliders
    {
        get
        {
            CloseGaps();
            return new(_items);
        }
    }

    private bool Contains(Collider c)
    {
        var i = ((IRegistered)c).RegistryIndex;
        return (uint)i < (uint)_items.Count && ReferenceEquals(_items[i], c);
    }

    internal void Add(Collider c)
    {
        if (Contains(c)) return;
        // Gaps close when the list is read; where nobody reads it, objects going on and off would otherwise
        // lengthen it for ever. Closed once they make half of it, the cost stays spread out.
        if (_gaps >= MinGapsToClose && _gaps * 2 >= _items.Count) CloseGaps();
        var at = _items.Count;
        ((IRegistered)c).RegistryIndex = at;
        _items.Add(c);
        if (at == _entries.Length) Array.Resize(ref _entries, at * 2);
        c.World = this;
        var go = c.GameObject;
        _entries[at] = new Entry
        {
            GameObject = go,
            Transform = go.Transform,
            Shape = c.Shape,
            IsTrigger = c.IsTrigger,
        };
    }

    internal void Remove(Collider c)
    {
        if (!Contains(c)) return;
        var at = ((IRegistered)c).RegistryIndex;
        ((IRegistered)c).RegistryIndex = -1;
        c.World = null;
        _entries[at] = default;
        if (at == _items.Count - 1)
        {
            _items.RemoveAt(at);
            return;
        }
        _items[at] = null!;
        _gaps++;
    }

    /// <summary>Takes a new copy of an enabled collider's shape and trigger flag.</summary>
    internal void Refresh(Collider c)
    {
        if (!Contains(c)) return;
        ref var e = ref _entries[((IRegistered)c).RegistryIndex];
        e.Shape = c.Shape;
        e.IsTrigger = c.IsTrigger;
    }

    private void CloseGaps()
    {
        if (_gaps == 0) return;
        var kept = 0;
        for (var i = 0; i < _items.Count; i++)
        {
            var item = _items[i];
            if (item is null) continue;
            ((IRegistered)item).RegistryIndex = kept;
            _entries[kept] = _entries[i];
            _items[kept++] = item;
        }
        Array.Clear(_entries, kept, _items.Count - kept);
        _items.RemoveRange(kept, _items.Count - kept);
        _gaps = 0;
    }

    private static bool Eligible(Collider c, int layerMask, bool hitTriggers) =>
        (layerMask & (1 << c.GameObject.Layer)) != 0 && (hitTriggers || !c.IsTrigger);

    /// <summary>The entry's collider against the ray, its matrix inverted again only when the transform (or an
    /// ancestor) has changed since; false for an empty slot, a layer outside the mask or a trigger left out.</summary>
    private static bool Test(ref Entry e, in Ray ray, float maxDistance, int layerMask, bool hitTriggers,
                             out float distance, out Vector3 normal)
    {
        var go = e.GameObject;
        if (go is null || (layerMask & (1 << go.Layer)) == 0 || (!hitTriggers && e.IsTrigger))
        {
            distance = 0f;
            normal = default;
            return false;
        }
        var t = e.Transform;
        var version = t.Version;
        if (!e.HasMatrix || e.Version != version)
        {
            if (!Matrix4x4.Invert(t.LocalToWorld, out e.WorldToLocal)) e.WorldToLocal = default;
            e.Version = version;
            e.HasMatrix = true;
        }
        return Collider.Intersect(e.WorldToLocal, e.Shape, ray, maxDistance, out distance, out normal);
    }

    /// <summary>The nearest collider the ray meets within <paramref name="maxDistance"/>.</summary>
    public bool Raycast(in Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
                        int layerMask = Physics.DefaultRaycastLayers, bool hitTriggers = false)
    {
        hit = default;
        var best = maxDistance;
        var found = -1;
        var count = _items.Count;
        var entries = _entries;
        for (var i = 0; i < count; i++)
        {
            if (!Test(ref entries[i], ray, best, layerMask, hitTriggers, out var distance, out var normal)) continue;
            if (found >= 0 && distance >= best) continue;
            best = distance;
            found = i;
            hit.Distance = distance;
            hit.Normal = normal;
        }
        if (found < 0) return false;
        hit.Collider = _items[found];
        hit.Point = ray.GetPoint(hit.Distance);
        return true;
    }

    /// <summary>Clears <paramref name="results"/> and fills it with every collider the ray meets, nearest first.</summary>
    public int RaycastAll(in Ray ray, List<RaycastHit> results, float maxDistance = float.PositiveInfinity,
                          int layerMask = Physics.DefaultRaycastLayers, bool hitTriggers = false)
    {
        results.Clear();
        var count = _items.Count;
        var entries = _entries;
        for (var i = 0; i < count; i++)
        {
            if (!Test(ref entries[i], ray, maxDistance, layerMask, hitTriggers, out var distance, out var normal)) continue;
            var hit = new RaycastHit { Collider = _items[i], Distance = distance, Normal = normal, Point = ray.GetPoint(distance) };
            // Insertion keeps the list sorted without a comparer; equal distances keep enable order.
            var at = results.Count;
            while (at > 0 && results[at - 1].Distance > distance) at--;
            results.Insert(at, hit);
        }
        return results.Count;
    }

    /// <summary>The nearest hit the plain way, each collider asked in turn: what <see cref="Raycast"/> must match.</summary>
    internal bool RaycastEach(in Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
                              int layerMask = Physics.DefaultRaycastLayers, bool hitTriggers = false)
    {
        hit = default;
        var best = maxDistance;
        var found = false;
        var items = Colliders;
        for (var i = 0; i < items.Count; i++)
        {
            var c = items[i];
            if (!Eligible(c, layerMask, hitTriggers)) continue;
            if (!c.Intersect(ray, best, out var distance, out var normal)) continue;
            if (found && distance >= best) continue;
            best = distance;
            found = true;
            hit.Collider = c;
            hit.Distance = distance;
            hit.Normal = normal;
        }
        if (found) hit.Point = ray.GetPoint(hit.Distance);
        return found;
    }

    /// <summary>Clears <paramref name="results"/> and fills it with every collider that touches the sphere.</summary>
    public int OverlapSphere(Vector3 centre, float radius, List<Collider> results, int layerMask = Physics.AllLayers,
                             bool hitTriggers = false)
    {
        results.Clear();
        var items = Colliders;
        for (var i = 0; i < items.Count; i++)
        {
            var c = items[i];
            if (!Eligible(c, layerMask, hitTriggers)) continue;
            if (c.OverlapsSphere(centre, radius)) results.Add(c);
        }
        return results.Count;
    }
}

/// <summary>Ray casts and overlap tests against the current runtime's colliders, in the engine's usual spelling.</summary>
public static class Physics
{
    /// <summary>Every layer but "Ignore Raycast".</summary>
    public const int DefaultRaycastLayers = ~(1 << Layers.IgnoreRaycast);

    public const int AllLayers = -1;

    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
                               int layerMask = DefaultRaycastLayers, bool hitTriggers = false) =>
        PhysicsWorld.Current.Raycast(ray, out hit, maxDistance, layerMask, hitTriggers);

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
                               bool hitTriggers = false) =>
        PhysicsWorld.Current.Raycast(ray, out _, maxDistance, layerMask, hitTriggers);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
                               int layerMask = DefaultRaycastLayers, bool hitTriggers = false) =>
        PhysicsWorld.Current.Raycast(new Ray(origin, direction), out hit, maxDistance, layerMask, hitTriggers);

    /// <summary>Casts from the main camera through a screen pixel (origin bottom left); false with no main camera.</summary>
    public static bool ScreenRaycast(Vector2 pixels, out RaycastHit hit, int layerMask = DefaultRaycastLayers,
                                     float maxDistance = float.PositiveInfinity)
    {
        var camera = Camera.Main;
        if (camera is null)
        {
            hit = default;
            return false;
        }
        return PhysicsWorld.Current.Raycast(camera.ScreenPointToRay(pixels), out hit, maxDistance, layerMask);
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) nearest first; answers the count.</summary>
    public static int RaycastAll(Ray ray, List<RaycastHit> results, float maxDistance = float.PositiveInfinity,
                                 int layerMask = DefaultRaycastLayers, bool hitTriggers = false) =>
        PhysicsWorld.Current.RaycastAll(ray, results, maxDistance, layerMask, hitTriggers);

    /// <summary>Fills <paramref name="results"/> (cleared first) with the colliders touching the sphere.</summary>
    public static int OverlapSphere(Vector3 centre, float radius, List<Collider> results, int layerMask = AllLayers,
                                    bool hitTriggers = false) =>
        PhysicsWorld.Current.OverlapSphere(centre, radius, results, layerMask, hitTriggers);
}
