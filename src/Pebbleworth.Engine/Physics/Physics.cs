using System.Numerics;

namespace Pebbleworth.Engine;

/// <summary>
/// The colliders of one runtime, in the order they were enabled, and the queries against them. Queries walk
/// the list and allocate nothing.
///
/// Beside each collider the list keeps its world box and the version of its transform that box was worked out
/// at: a ray cast leaves out a collider whose box the ray misses without reading the collider or its object,
/// and tests the rest exactly, in list order, so it answers what a test of every collider would. Removal only
/// empties an entry; the gaps close in one pass, in order, when the list is next read, moving entries and
/// nothing else (a collider's remembered place then lies at or after its entry, never before).
/// </summary>
public sealed class PhysicsWorld
{
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<EngineRuntime, PhysicsWorld>.CreateValueCallback Create =
        static _ => new PhysicsWorld();

    private const int MinGapsToClose = 64;

    private struct Entry
    {
        public Collider? Collider;
        public Transform Transform;
        public Vector3 Center;
        public Vector3 Extents;
        public Vector3 LocalCenter;
        public Vector3 LocalExtents;
        // The world box's stamp (see Place); a line of 0 holds no box.
        public int Version;
        public int ParentVersion;
        public int AboveVersion;
        public int Line;
        // The local box is read from the collider until a shape changes anywhere.
        public bool Shape;
    }

    private Entry[] _entries = new Entry[16];
    private int _length;
    private int _gaps;
    private int _version;
    private int _shapesRead = -1;
    private readonly List<Collider> _view = new();
    private int _viewFor = -1;

    /// <summary>Bumped whenever a collider's shape changes anywhere; every kept box is worked out again after it.</summary>
    private static int _shapeEpoch;

    private PhysicsWorld() { }

    public static PhysicsWorld Of(EngineRuntime runtime) => PerRuntime<PhysicsWorld>.Get(runtime, Create);

    public static PhysicsWorld Current => Of(EngineRuntime.Current);

    /// <summary>The enabled colliders on active objects.</summary>
    public ListView<Collider> Colliders
    {
        get
        {
            CloseGaps();
            if (_viewFor != _version)
            {
                _view.Clear();
                for (var i = 0; i < _length; i++) _view.Add(_entries[i].Collider!);
                _viewFor = _version;
            }
            return new(_view);
        }
    }

    internal static void ShapeChanged() => Interlocked.Increment(ref _shapeEpoch);

    internal void Add(Collider c)
    {
        if (Find(c) >= 0) return;
        // Where nobody casts (a headless game), objects going on and off would otherwise lengthen the list for
        // ever; closed once the gaps make half of it, the cost stays spread out.
        if (_gaps >= MinGapsToClose && _gaps * 2 >= _length) CloseGaps();
        if (_length == _entries.Length) Array.Resize(ref _entries, _entries.Length * 2);
        _entries[_length] = new Entry { Collider = c, Transform = c.Transform };
        c.PhysicsIndex = _length++;
        _version++;
    }

    internal void Remove(Collider c)
    {
        var at = Find(c);
        if (at < 0) return;
        c.PhysicsIndex = -1;
        _version++;
        _entries[at] = default;
        if (at == _length - 1) _length--;
        else _gaps++;
    }

    /// <summary>The collider's entry, or -1. Closing gaps only moves entries forward, so the search runs back from
    /// the place the collider remembers (a copy carries its original's, and is not found there).</summary>
    private int Find(Collider c)
    {
        for (var i = Math.Min(c.PhysicsIndex, _length - 1); i >= 0; i--)
            if (ReferenceEquals(_entries[i].Collider, c)) return i;
        return -1;
    }

    private void CloseGaps()
    {
        if (_gaps == 0) return;
        var kept = 0;
        for (var i = 0; i < _length; i++)
        {
            if (_entries[i].Collider is null) continue;
            if (kept != i) _entries[kept] = _entries[i];
            kept++;
        }
        Array.Clear(_entries, kept, _length - kept);
        _length = kept;
        _gaps = 0;
    }

    private static bool Eligible(Collider c, int layerMask, bool hitTriggers) =>
        (layerMask & (1 << c.GameObject.Layer)) != 0 && (hitTriggers || !c.IsTrigger);

    /// <summary>The nearest collider the ray meets within <paramref name="maxDistance"/>.</summary>
    public bool Raycast(in Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
                        int layerMask = Physics.DefaultRaycastLayers, bool hitTriggers = false)
    {
        hit = default;
        var best = maxDistance;
        var found = false;
        CloseGaps();
        var shapes = Volatile.Read(ref _shapeEpoch);
        if (shapes != _shapesRead)
        {
            _shapesRead = shapes;
            for (var i = 0; i < _length; i++) _entries[i].Shape = false;
        }
        var origin = ray.Origin;
        var inverse = Vector3.One / ray.Direction;
        var entries = _entries;
        TouchLines(entries, _length);
        for (var i = 0; i < _length; i++)
        {
            ref var entry = ref entries[i];
            Place(ref entry);
            if (Misses(entry, origin, inverse, best)) continue;
            var c = entry.Collider!;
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

    /// <summary>
    /// Reads every listed transform's stamp, then its parent's, in two plain passes before the boxes are placed. A
    /// cast after a pause (a press) finds them all out of the cache; loads that depend on nothing before them are
    /// fetched side by side, where inside the placing loop each waits behind the branches on the one before.
    /// </summary>
    private void TouchLines(Entry[] entries, int length)
    {
        var stamps = 0;
        for (var i = 0; i < length; i++) stamps |= entries[i].Transform.OwnVersion;
        for (var i = 0; i < length; i++) stamps |= entries[i].Transform.Parent?.OwnVersion ?? 0;
        _touched = stamps;
    }

    // Keeps the passes above from being left out as reading nothing used.
    private int _touched;

    /// <summary>
    /// Brings the entry's world box up to date. A transform whose matrix is up to date stamps the box with its
    /// version. One whose matrix is stale is not brought up to date here (reading a moved tile's collider would
    /// make every later move of the tile visit each of its parts again): its box is worked out from a matrix
    /// that is not kept, and stamped with the own versions of the stale transforms up the line (their changes
    /// always bump them) and the version of the first one above them whose matrix is up to date (which covers
    /// everything above it). A line of more than two stale transforms is worked out at every cast.
    /// </summary>
    private static void Place(ref Entry entry)
    {
        var t = entry.Transform;
        if (!entry.Shape)
        {
            var local = entry.Collider!.ShapeBounds;
            entry.LocalCenter = local.Center;
            entry.LocalExtents = local.Extents;
            entry.Shape = true;
            entry.Line = 0;
        }
        int line, own, parentOwn = 0, above = 0;
        if (!t.WorldStale)
        {
            line = 1;
            own = t.Version;
        }
        else
        {
            own = t.OwnVersion;
            var parent = t.Parent;
            if (parent is null || !parent.WorldStale)
            {
                line = 2;
                above = parent?.Version ?? 0;
            }
            else
            {
                line = 3;
                parentOwn = parent.OwnVersion;
                var top = parent.Parent;
                if (top is not null && top.WorldStale) line = 0;
                else above = top?.Version ?? 0;
            }
        }
        if (line != 0 && entry.Line == line && entry.Version == own && entry.ParentVersion == parentOwn && entry.AboveVersion == above) return;
        Fit(ref entry, line == 1 ? t.LocalToWorld : t.PeekLocalToWorld());
        entry.Line = line;
        entry.Version = own;
        entry.ParentVersion = parentOwn;
        entry.AboveVersion = above;
    }

    /// <summary>The world box around the local box under <paramref name="m"/>, widened by more than any rounding of
    /// the exact test could reach.</summary>
    private static void Fit(ref Entry entry, in Matrix4x4 m)
    {
        var e = entry.LocalExtents;
        var centre = Vector3.Transform(entry.LocalCenter, m);
        var extents = new Vector3(
            MathF.Abs(e.X * m.M11) + MathF.Abs(e.Y * m.M21) + MathF.Abs(e.Z * m.M31),
            MathF.Abs(e.X * m.M12) + MathF.Abs(e.Y * m.M22) + MathF.Abs(e.Z * m.M32),
            MathF.Abs(e.X * m.M13) + MathF.Abs(e.Y * m.M23) + MathF.Abs(e.Z * m.M33));
        var reach = MathF.Max(MathF.Max(MathF.Abs(centre.X), MathF.Abs(centre.Y)), MathF.Abs(centre.Z)) +
                    MathF.Max(MathF.Max(extents.X, extents.Y), extents.Z);
        entry.Center = centre;
        entry.Extents = extents + new Vector3(reach * 1e-4f + 1e-5f);
    }

    /// <summary>True when the ray surely misses the box, or meets it only beyond <paramref name="maxDistance"/>. Any
    /// comparison with a value that is not a number comes out false, so such a box is never taken as missed.</summary>
    private static bool Misses(in Entry entry, Vector3 origin, Vector3 inverse, float maxDistance)
    {
        var lo = (entry.Center - entry.Extents - origin) * inverse;
        var hi = (entry.Center + entry.Extents - origin) * inverse;
        var enter = MathF.Max(MathF.Max(MathF.Min(lo.X, hi.X), MathF.Min(lo.Y, hi.Y)), MathF.Min(lo.Z, hi.Z));
        var exit = MathF.Min(MathF.Min(MathF.Max(lo.X, hi.X), MathF.Max(lo.Y, hi.Y)), MathF.Max(lo.Z, hi.Z));
        return enter > exit || exit < 0f || enter > maxDistance * (1f + 1e-4f) + 1e-5f;
    }

    /// <summary>Clears <paramref name="results"/> and fills it with every collider the ray meets, nearest first.</summary>
    public int RaycastAll(in Ray ray, List<RaycastHit> results, float maxDistance = float.PositiveInfinity,
                          int layerMask = Physics.DefaultRaycastLayers, bool hitTriggers = false)
    {
        results.Clear();
        CloseGaps();
        for (var i = 0; i < _length; i++)
        {
            var c = _entries[i].Collider!;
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
        CloseGaps();
        for (var i = 0; i < _length; i++)
        {
            var c = _entries[i].Collider!;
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
