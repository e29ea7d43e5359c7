using System.Numerics;

namespace Pebbleworth.Engine;

/// <summary>
/// The colliders of one runtime, in the order they were enabled, and the queries against them. Queries walk
/// the list and allocate nothing.
/// </summary>
public sealed class PhysicsWorld
{
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<EngineRuntime, PhysicsWorld>.CreateValueCallback Create =
        static _ => new PhysicsWorld();

    private readonly Registry<Collider> _colliders = new();

    private PhysicsWorld() { }

    public static PhysicsWorld Of(EngineRuntime runtime) => PerRuntime<PhysicsWorld>.Get(runtime, Create);

    public static PhysicsWorld Current => Of(EngineRuntime.Current);

    /// <summary>The enabled colliders on active objects.</summary>
    public ListView<Collider> Colliders => _colliders.Items;

    internal void Add(Collider c) => _colliders.Add(c);
    internal void Remove(Collider c) => _colliders.Remove(c);

    private static bool Eligible(Collider c, int layerMask, bool hitTriggers) =>
        (layerMask & (1 << c.GameObject.Layer)) != 0 && (hitTriggers || !c.IsTrigger);

    /// <summary>The nearest collider the ray meets within <paramref name="maxDistance"/>.</summary>
    public bool Raycast(in Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
                        int layerMask = Physics.DefaultRaycastLayers, bool hitTriggers = false)
    {
        hit = default;
        var best = maxDistance;
        var found = false;
        var items = _colliders.Items;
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

    /// <summary>Clears <paramref name="results"/> and fills it with every collider the ray meets, nearest first.</summary>
    public int RaycastAll(in Ray ray, List<RaycastHit> results, float maxDistance = float.PositiveInfinity,
                          int layerMask = Physics.DefaultRaycastLayers, bool hitTriggers = false)
    {
        results.Clear();
        var items = _colliders.Items;
        for (var i = 0; i < items.Count; i++)
        {
            var c = items[i];
            if (!Eligible(c, layerMask, hitTriggers)) continue;
            if (!c.Intersect(ray, maxDistance, out var distance, out var normal)) continue;
            var hit = new RaycastHit { Collider = c, Distance = distance, Normal = normal, Point = ray.GetPoint(distance) };
            // Insertion keeps the list sorted without a comparer; equal distances keep enable order.
            var at = results.Count;
            while (at > 0 && results[at - 1].Distance > distance) at--;
            results.Insert(at, hit);
        }
        return results.Count;
    }

    /// <summary>Clears <paramref name="results"/> and fills it with every collider that touches the sphere.</summary>
    public int OverlapSphere(Vector3 centre, float radius, List<Collider> results, int layerMask = Physics.AllLayers,
                             bool hitTriggers = false)
    {
        results.Clear();
        var items = _colliders.Items;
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
