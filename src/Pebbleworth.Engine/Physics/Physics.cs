using System.Numerics;

namespace Pebbleworth.Engine;

/// <summary>
/// The colliders of one runtime, in the order they were enabled, and the queries against them. Queries walk
/// the list and allocate nothing.
/// </summary>
/// <remarks>
/// Beside the list the world keeps, for each collider, what a ray cast needs: its object and transform, its shape
/// and trigger flag (refreshed by the collider's setters), its world→local matrix and a sphere around it in the
/// world, worked out again after its transform tells the collider that it moved (the first collider on an
/// object listens; any other reads the transform's version at each cast). A ray cast then reads one flat array,
/// the object of a collider only when the ray passes its sphere, and the collider only to name it in the hit. A removal empties its slot; the gaps are closed, in one pass and in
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
        public Vector3 BoundCentre;
        public float BoundRadius;
        public int Version;
        // The matrix and sphere are those of the transform's version: cleared when the transform or shape changes.
        public bool Fresh;
        // The transform tells this collider when it moves; otherwise its version is read at each cast.
        public bool Listens;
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
        var t = go.Transform;
        var listens = t.Collider is null;
        if (listens) t.Collider = c;
        _entries[at] = new Entry
        {
            GameObject = go,
            Transform = t,
            Shape = c.Shape,
            IsTrigger = c.IsTrigger,
            Listens = listens,
        };
    }

    internal void Remove(Collider c)
    {
        if (!Contains(c)) return;
        var at = ((IRegistered)c).RegistryIndex;
        ((IRegistered)c).RegistryIndex = -1;
        c.World = null;
        ref var e = ref _entries[at];
        if (e.Listens && ReferenceEquals(e.Transform.Collider, c)) e.Transform.Collider = null;
        e = default;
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
        e.Fresh = false;
    }

    /// <summary>An enabled collider's transform (or one above it) has changed since its matrix was worked out.</summary>
    internal void Moved(Collider c)
    {
        if (Contains(c)) _entries[((IRegistered)c).RegistryIndex].Fresh = false;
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
        distance = 0f;
        normal = default;
        if (e.GameObject is null) return false;
        if (!e.Fresh || !e.Listens)
        {
            var t = e.Transform;
            var version = t.Version;
            if (!e.Fresh || e.Version != version) Prepare(ref e, t, version);
        }
        if (Misses(e, ray, maxDistance)) return false;
        if ((layerMask & (1 << e.GameObject.Layer)) == 0 || (!hitTriggers && e.IsTrigger)) return false;
        return Collider.Intersect(e.WorldToLocal, e.Shape, ray, maxDistance, out distance, out normal);
    }

    private static void Prepare(ref Entry e, Transform t, int version)
    {
        var world = t.LocalToWorld;
        if (!Matrix4x4.Invert(world, out e.WorldToLocal)) e.WorldToLocal = default;
        // The sphere takes the largest stretch the matrix can give (no more than the root of the sum of the
        // squares of its linear part), a little widened so that rounding never loses a hit the exact test finds.
        var stretch = MathF.Sqrt(world.M11 * world.M11 + world.M12 * world.M12 + world.M13 * world.M13 +
                                 world.M21 * world.M21 + world.M22 * world.M22 + world.M23 * world.M23 +
                                 world.M31 * world.M31 + world.M32 * world.M32 + world.M33 * world.M33);
        var radius = e.Shape.LocalRadius * stretch * 1.001f + 1e-3f;
        e.BoundCentre = Vector3.Transform(e.Shape.Center, world);
        e.BoundRadius = float.IsFinite(radius) ? radius : float.PositiveInfinity;
        e.Version = version;
        e.Fresh = true;
    }

    // True only when the ray, within maxDistance, surely passes the entry's sphere; unsure cases (NaNs) test on.
    private static bool Misses(in Entry e, in Ray ray, float maxDistance)
    {
        var r = e.BoundRadius;
        var oc = e.BoundCentre - ray.Origin;
        var along = Vector3.Dot(oc, ray.Direction);
        if (along + r < 0f || along - r > maxDistance) return true;
        var lengthSquared = Vector3.Dot(oc, oc);
        var offSquared = lengthSquared - along * along;
        return offSquared > r * r + 1e-5f * lengthSquared;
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
