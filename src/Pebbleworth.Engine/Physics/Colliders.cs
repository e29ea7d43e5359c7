using System.Numerics;

namespace Pebbleworth.Engine;

/// <summary>A half-line: a start and a unit direction.</summary>
public readonly struct Ray
{
    public Ray(Vector3 origin, Vector3 direction)
    {
        Origin = origin;
        var len = direction.Length();
        Direction = len > 1e-12f ? direction / len : Vector3.UnitZ;
    }

    public Vector3 Origin { get; }

    /// <summary>Unit length.</summary>
    public Vector3 Direction { get; }

    public Vector3 GetPoint(float distance) => Origin + Direction * distance;

    public override string ToString() => FormattableString.Invariant($"Ray({Origin} → {Direction})");
}

/// <summary>Where a ray met a collider.</summary>
public struct RaycastHit
{
    public Collider Collider;

    /// <summary>World-space point on the collider's surface.</summary>
    public Vector3 Point;

    /// <summary>World-space unit normal of the surface there.</summary>
    public Vector3 Normal;

    /// <summary>From the ray's origin to <see cref="Point"/>.</summary>
    public float Distance;

    public readonly Transform Transform => Collider.Transform;
    public readonly GameObject GameObject => Collider.GameObject;
}

/// <summary>
/// A shape in its object's local space that ray casts and overlap tests find. Only enabled colliders on
/// objects active in the hierarchy count; they are kept in the runtime's <see cref="PhysicsWorld"/> as they
/// are enabled and disabled. Triggers are skipped unless a query asks for them.
///
/// Ray casts are exact under any rotation and scale (the ray is carried into local space). Overlap tests
/// and <see cref="ClosestPoint"/> work in the object's rotated frame scaled by its lossy scale: exact for
/// boxes, and for spheres and hexagons under uniform scale (a sphere then takes the largest scale, a hexagon
/// the larger of its X and Z scales). A ray that starts inside a collider does not hit it.
/// </summary>
public abstract class Collider : Component
{
    private long _cachedFor = -1;
    private int _cachedVersion;
    private Matrix4x4 _worldToLocal;

    private protected Collider() { }

    /// <summary>Where the runtime's collider list last placed this collider (-1: not listed).</summary>
    internal int PhysicsIndex = -1;

    public bool IsTrigger { get; set; }

    /// <summary>Centre of the shape in local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set => Reshape(ref _center, value);
    }

    private Vector3 _center;

    /// <summary>Writes a field of the shape and lets the ray casts know that shapes changed.</summary>
    private protected static void Reshape<T>(ref T field, T value)
    {
        field = value;
        PhysicsWorld.ShapeChanged();
    }

    /// <summary>World-space box around the shape.</summary>
    public Bounds Bounds => LocalBounds.Transformed(Transform.LocalToWorld);

    private protected abstract Bounds LocalBounds { get; }

    /// <summary>The local box around the shape.</summary>
    internal Bounds ShapeBounds => LocalBounds;

    /// <summary>The world→local matrix, inverted again only when the transform (or an ancestor) has changed.</summary>
    internal ref readonly Matrix4x4 WorldToLocal()
    {
        var t = Transform;
        var owner = GameObject.CreationIndex;
        if (_cachedFor != owner || _cachedVersion != t.Version)
        {
            if (!Matrix4x4.Invert(t.LocalToWorld, out _worldToLocal)) _worldToLocal = default;
            _cachedFor = owner;
            _cachedVersion = t.Version;
        }
        return ref _worldToLocal;
    }

    /// <summary>The distance along the world ray (unit direction) to the surface, and the world normal there.</summary>
    internal bool Intersect(in Ray ray, float maxDistance, out float distance, out Vector3 normal)
    {
        ref readonly var inv = ref WorldToLocal();
        // The local direction is not normalised, so the ray parameter stays the world distance.
        var o = Vector3.Transform(ray.Origin, inv);
        var d = Vector3.TransformNormal(ray.Direction, inv);
        if (!IntersectLocal(o - Center, d, maxDistance, out distance, out var localNormal))
        {
            normal = default;
            return false;
        }
        var n = Vector3.TransformNormal(localNormal, Matrix4x4.Transpose(inv));
        var len = n.Length();
        normal = len > 1e-12f ? n / len : Vector3.UnitY;
        return true;
    }

    /// <summary>Ray against the shape centred on the origin; <paramref name="t"/> in [0, maxT] at entry.</summary>
    private protected abstract bool IntersectLocal(Vector3 o, Vector3 d, float maxT, out float t, out Vector3 normal);

    /// <summary>The point of the shape nearest to <paramref name="world"/> (the point itself when inside).</summary>
    public Vector3 ClosestPoint(Vector3 world)
    {
        var t = Transform;
        var rotation = t.Rotation;
        var scale = Vector3.Abs(t.LossyScale);
        var origin = t.TransformPoint(Center);
        var q = Vector3.Transform(world - origin, Quaternion.Conjugate(rotation));
        var c = ClosestInFrame(q, scale);
        return origin + Vector3.Transform(c, rotation);
    }

    /// <summary>Nearest point of the shape scaled by <paramref name="scale"/>, centred on the origin, unrotated.</summary>
    private protected abstract Vector3 ClosestInFrame(Vector3 q, Vector3 scale);

    internal bool OverlapsSphere(Vector3 centre, float radius) =>
        Vector3.DistanceSquared(ClosestPoint(centre), centre) <= radius * radius;

    protected override void OnEnable() => PhysicsWorld.Of(GameObject.Runtime).Add(this);
    protected override void OnDisable() => PhysicsWorld.Of(GameObject.Runtime).Remove(this);

    protected internal override void OnCopied(Component original) => _cachedFor = -1;

    // ---- shared slab test --------------------------------------------------------------------------

    /// <summary>Clips [enter, exit] by the slab |p·n| ≤ half along the ray; tracks the entering face.</summary>
    private protected static bool Slab(float o, float d, float half, Vector3 axis,
                                       ref float enter, ref float exit, ref Vector3 enterNormal)
    {
        if (MathF.Abs(d) < 1e-12f) return o >= -half && o <= half;
        var inv = 1f / d;
        var t0 = (-half - o) * inv;
        var t1 = (half - o) * inv;
        var n = -axis; // entering through the -half face when moving towards +axis
        if (t0 > t1)
        {
            (t0, t1) = (t1, t0);
            n = axis;
        }
        if (t0 > enter)
        {
            enter = t0;
            enterNormal = n;
        }
        if (t1 < exit) exit = t1;
        return enter <= exit;
    }
}

/// <summary>A box of <see cref="Size"/> around <see cref="Collider.Center"/>, in local space.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Size
    {
        get => _size;
        set => Reshape(ref _size, value);
    }

    private Vector3 _size = Vector3.One;

    private protected override Bounds LocalBounds => new(Center, Size);

    private protected override bool IntersectLocal(Vector3 o, Vector3 d, float maxT, out float t, out Vector3 normal)
    {
        var h = Size * 0.5f;
        float enter = float.NegativeInfinity, exit = maxT;
        normal = default;
        t = 0f;
        if (!Slab(o.X, d.X, h.X, Vector3.UnitX, ref enter, ref exit, ref normal)) return false;
        if (!Slab(o.Y, d.Y, h.Y, Vector3.UnitY, ref enter, ref exit, ref normal)) return false;
        if (!Slab(o.Z, d.Z, h.Z, Vector3.UnitZ, ref enter, ref exit, ref normal)) return false;
        if (enter < 0f) return false; // starts inside, or the box is behind
        t = enter;
        return true;
    }

    private protected override Vector3 ClosestInFrame(Vector3 q, Vector3 scale)
    {
        var h = Size * 0.5f * scale;
        return Vector3.Clamp(q, -h, h);
    }
}

/// <summary>A sphere of <see cref="Radius"/> around <see cref="Collider.Center"/>, in local space.</summary>
public sealed class SphereCollider : Collider
{
    public float Radius
    {
        get => _radius;
        set => Reshape(ref _radius, value);
    }

    private float _radius = 0.5f;

    private protected override Bounds LocalBounds => new(Center, new Vector3(Radius * 2f));

    private protected override bool IntersectLocal(Vector3 o, Vector3 d, float maxT, out float t, out Vector3 normal)
    {
        t = 0f;
        normal = default;
        var a = Vector3.Dot(d, d);
        var b = Vector3.Dot(o, d);
        var c = Vector3.Dot(o, o) - Radius * Radius;
        if (c <= 0f || a <= 0f) return false; // starts inside
        var disc = b * b - a * c;
        if (disc < 0f) return false;
        t = (-b - MathF.Sqrt(disc)) / a;
        if (t < 0f || t > maxT) return false;
        normal = o + d * t;
        return true;
    }

    private protected override Vector3 ClosestInFrame(Vector3 q, Vector3 scale)
    {
        var r = Radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
        var len = q.Length();
        return len <= r ? q : q * (r / len);
    }
}

/// <summary>
/// A hexagonal prism around <see cref="Collider.Center"/>: <see cref="Radius"/> from the centre to a corner,
/// <see cref="Height"/> tall along local Y (half above the centre, half below), corners placed as the
/// <see cref="MeshBuilder"/>'s prism of the same <see cref="Orientation"/>. To fit a prism mesh built on
/// y = 0 with height h, set <c>Center = (0, h / 2, 0)</c>.
/// </summary>
public sealed class HexPrismCollider : Collider
{
    private static readonly float Sqrt3Over2 = MathF.Sqrt(3f) / 2f;

    // Unit normals of the three pairs of side faces, in the XZ plane.
    private static readonly Vector3[] FlatTopNormals = SideNormals(30f);
    private static readonly Vector3[] PointyTopNormals = SideNormals(0f);

    public float Radius
    {
        get => _radius;
        set => Reshape(ref _radius, value);
    }

    public float Height
    {
        get => _height;
        set => Reshape(ref _height, value);
    }

    public HexOrientation Orientation
    {
        get => _orientation;
        set => Reshape(ref _orientation, value);
    }

    private float _radius = 0.5f;
    private float _height = 1f;
    private HexOrientation _orientation = HexOrientation.FlatTop;

    /// <summary>Centre to the middle of a side.</summary>
    public float Apothem => Radius * Sqrt3Over2;

    /// <summary>Fits the collider to <see cref="MeshBuilder.HexPrism"/> of the same size (standing on y = 0).</summary>
    public HexPrismCollider FitPrism(float radius, float height, HexOrientation orientation)
    {
        Radius = radius;
        Height = height;
        Orientation = orientation;
        Center = new Vector3(0f, height * 0.5f, 0f);
        return this;
    }

    private static Vector3[] SideNormals(float firstDegrees)
    {
        var result = new Vector3[3];
        for (var i = 0; i < 3; i++)
        {
            var a = (firstDegrees + 60f * i) * (MathF.PI / 180f);
            result[i] = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
        }
        return result;
    }

    private protected override Bounds LocalBounds => new(Center, new Vector3(Radius * 2f, Height, Radius * 2f));

    private protected override bool IntersectLocal(Vector3 o, Vector3 d, float maxT, out float t, out Vector3 normal)
    {
        float enter = float.NegativeInfinity, exit = maxT;
        normal = default;
        t = 0f;
        if (!Slab(o.Y, d.Y, Height * 0.5f, Vector3.UnitY, ref enter, ref exit, ref normal)) return false;
        var normals = Orientation == HexOrientation.FlatTop ? FlatTopNormals : PointyTopNormals;
        var apothem = Apothem;
        for (var i = 0; i < 3; i++)
        {
            var n = normals[i];
            if (!Slab(o.X * n.X + o.Z * n.Z, d.X * n.X + d.Z * n.Z, apothem, n, ref enter, ref exit, ref normal)) return false;
        }
        if (enter < 0f) return false;
        t = enter;
        return true;
    }

    private protected override Vector3 ClosestInFrame(Vector3 q, Vector3 scale)
    {
        var r = Radius * MathF.Max(scale.X, scale.Z);
        var halfH = Height * 0.5f * scale.Y;
        var y = Math.Clamp(q.Y, -halfH, halfH);
        var p = new Vector2(q.X, q.Z);
        var normals = Orientation == HexOrientation.FlatTop ? FlatTopNormals : PointyTopNormals;
        var apothem = r * Sqrt3Over2;
        var inside = true;
        for (var i = 0; i < 3; i++)
            if (MathF.Abs(p.X * normals[i].X + p.Y * normals[i].Z) > apothem) { inside = false; break; }
        if (inside) return new Vector3(q.X, y, q.Z);

        var best = Vector2.Zero;
        var bestDist = float.PositiveInfinity;
        for (var i = 0; i < 6; i++)
        {
            var a = Corner(i, r);
            var b = Corner((i + 1) % 6, r);
            var ab = b - a;
            var s = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
            var c = a + ab * s;
            var dist = Vector2.DistanceSquared(c, p);
            if (dist < bestDist) { bestDist = dist; best = c; }
        }
        return new Vector3(best.X, y, best.Y);
    }

    private Vector2 Corner(int i, float r)
    {
        var c = MeshBuilder.HexCorner(i, r, Orientation);
        return new Vector2(c.X, c.Z);
    }
}
