using System.Numerics;

namespace Pebbleworth.Engine;

/// <summary>
/// How a hexagon sits in the XZ plane. Corners are <c>radius</c> from the centre at angles measured from +X
/// towards +Z: flat-topped corners at 0°, 60°, … (a corner points along +X, a flat edge faces +Z);
/// pointy-topped corners at 30°, 90°, … (a corner points along +Z, a flat edge faces +X).
/// </summary>
public enum HexOrientation { FlatTop, PointyTop }

/// <summary>
/// Builds low-poly meshes out of shapes and other meshes. Every shape comes with unit normals and vertex
/// colours, wound clockwise seen from the front (see <see cref="Mesh"/>). Faceted shapes get one normal per
/// face (flat shading); round ones are flat unless asked to be smooth.
///
/// Shapes are placed by <see cref="Matrix"/> (row vectors, like <see cref="Transform"/>); a mirroring matrix
/// keeps the fronts outward by reversing the winding. Triangles go into the current sub-mesh;
/// <see cref="BeginSubMesh"/> starts the next one.
///
/// <code>
/// var b = new MeshBuilder();
/// b.AddCylinder(0.08f, 0.3f, 6, brown);
/// b.Matrix = Matrix4x4.CreateTranslation(0, 0.3f, 0);
/// b.AddCone(0.3f, 0.6f, 7, green);
/// Mesh tree = b.ToMesh("Tree");
/// </code>
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _positions = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<Color> _colors = new();
    private readonly List<Vector2> _uvs = new();
    private readonly List<List<int>> _subMeshes = new() { new List<int>() };
    private bool _anyUv;
    private Matrix4x4 _matrix = Matrix4x4.Identity;
    private Matrix4x4 _normalMatrix = Matrix4x4.Identity;
    private bool _mirrored;
    private bool _identity = true;

    /// <summary>Where the next shapes go; identity by default.</summary>
    public Matrix4x4 Matrix
    {
        get => _matrix;
        set
        {
            _matrix = value;
            _identity = value.IsIdentity;
            _normalMatrix = NormalMatrix(value);
            _mirrored = value.GetDeterminant() < 0f;
        }
    }

    public int VertexCount => _positions.Count;

    /// <summary>The sub-mesh that receives triangles now.</summary>
    public int SubMeshIndex => _subMeshes.Count - 1;

    /// <summary>Starts a new sub-mesh (drawn with the next material) and answers its index.</summary>
    public int BeginSubMesh()
    {
        _subMeshes.Add(new List<int>());
        return _subMeshes.Count - 1;
    }

    public void Clear()
    {
        _positions.Clear();
        _normals.Clear();
        _colors.Clear();
        _uvs.Clear();
        _subMeshes.Clear();
        _subMeshes.Add(new List<int>());
        _anyUv = false;
        Matrix = Matrix4x4.Identity;
    }

    // ---- raw vertices and triangles ---------------------------------------------------------------

    /// <summary>Adds a vertex given in shape space (carried by <see cref="Matrix"/>) and answers its index.</summary>
    public int AddVertex(Vector3 position, Vector3 normal, Color color) => AddVertexCore(position, normal, color, default, false);

    public int AddVertex(Vector3 position, Vector3 normal, Color color, Vector2 uv) => AddVertexCore(position, normal, color, uv, true);

    private int AddVertexCore(Vector3 position, Vector3 normal, Color color, Vector2 uv, bool hasUv)
    {
        if (!_identity)
        {
            position = Vector3.Transform(position, _matrix);
            normal = Vector3.TransformNormal(normal, _normalMatrix);
        }
        var len = normal.Length();
        _positions.Add(position);
        _normals.Add(len > 1e-12f ? normal / len : Vector3.UnitY);
        _colors.Add(color);
        _uvs.Add(uv);
        _anyUv |= hasUv;
        return _positions.Count - 1;
    }

    /// <summary>Adds a triangle of vertex indices, clockwise seen from its front.</summary>
    public void AddTriangle(int a, int b, int c)
    {
        var list = _subMeshes[^1];
        if (_mirrored) { list.Add(a); list.Add(c); list.Add(b); }
        else { list.Add(a); list.Add(b); list.Add(c); }
    }

    /// <summary>Adds a flat triangle facing the side from which a, b, c run clockwise.</summary>
    public void AddFlatTriangle(Vector3 a, Vector3 b, Vector3 c, Color color)
    {
        var n = Vector3.Cross(b - a, c - a);
        var i = AddVertex(a, n, color);
        AddVertex(b, n, color);
        AddVertex(c, n, color);
        AddTriangle(i, i + 1, i + 2);
    }

    /// <summary>
    /// Adds a flat convex polygon. Its corners may come in either order: the face is turned so its front looks
    /// towards <paramref name="outward"/>. <paramref name="uvs"/>, when given, has one entry per corner.
    /// </summary>
    public void AddConvexFace(ReadOnlySpan<Vector3> corners, Vector3 outward, Color color, ReadOnlySpan<Vector2> uvs = default)
    {
        if (corners.Length < 3) return;
        var normal = Newell(corners);
        var reverse = Vector3.Dot(normal, outward) < 0f;
        if (reverse) normal = -normal;
        var first = VertexCount;
        for (var i = 0; i < corners.Length; i++)
        {
            var k = reverse ? corners.Length - 1 - i : i;
            if (uvs.Length == corners.Length) AddVertex(corners[k], normal, color, uvs[k]);
            else AddVertex(corners[k], normal, color);
        }
        // Corners now run so that Cross(b - a, c - a) points along the normal: a fan keeps that.
        for (var i = 1; i + 1 < corners.Length; i++) AddTriangle(first, first + i, first + i + 1);
    }

    /// <summary>Adds a triangle of stored vertices, turned so its front looks towards <paramref name="outward"/>
    /// (given in stored space, see <see cref="OutwardToStored"/>). The check is made on the stored positions,
    /// so a mirroring matrix needs no further flip.</summary>
    private void AddTriangleFacing(int a, int b, int c, Vector3 outward)
    {
        var pa = _positions[a];
        var n = Vector3.Cross(_positions[b] - pa, _positions[c] - pa);
        var list = _subMeshes[^1];
        list.Add(a);
        if (Vector3.Dot(n, outward) >= 0f) { list.Add(b); list.Add(c); }
        else { list.Add(c); list.Add(b); }
    }

    // Vertices are stored already carried by the matrix, so an outward hint for them is carried the same way.
    private Vector3 OutwardToStored(Vector3 outward) => _identity ? outward : Vector3.TransformNormal(outward, _normalMatrix);

    /// <summary>Newell's polygon normal: the same direction as Cross(b - a, c - a) for a triangle a, b, c.</summary>
    private static Vector3 Newell(ReadOnlySpan<Vector3> p)
    {
        var n = Vector3.Zero;
        for (var i = 0; i < p.Length; i++)
        {
            var a = p[i];
            var b = p[(i + 1) % p.Length];
            n.X += (a.Y - b.Y) * (a.Z + b.Z);
            n.Y += (a.Z - b.Z) * (a.X + b.X);
            n.Z += (a.X - b.X) * (a.Y + b.Y);
        }
        return n.LengthSquared() > 0f ? Vector3.Normalize(n) : Vector3.UnitY;
    }

    // ---- shapes -------------------------------------------------------------------------------

    /// <summary>The corner of a hexagon in the XZ plane.</summary>
    public static Vector3 HexCorner(int index, float radius, HexOrientation orientation, float y = 0f)
    {
        var degrees = index * 60f + (orientation == HexOrientation.PointyTop ? 30f : 0f);
        var a = degrees * (MathF.PI / 180f);
        return new Vector3(radius * MathF.Cos(a), y, radius * MathF.Sin(a));
    }

    /// <summary>
    /// A hexagonal prism standing on y = 0 with its top at y = <paramref name="height"/>; radius is centre to
    /// corner. The top, the six sides and the bottom are separate flat faces, so the top has its own colour;
    /// with <paramref name="splitSubMeshes"/> the top stays in the current sub-mesh and the sides (and bottom)
    /// go into a new one, to be drawn with their own material.
    /// </summary>
    public void AddHexPrism(float radius, float height, HexOrientation orientation, Color top, Color sides,
                            bool bottom = true, bool splitSubMeshes = false)
    {
        Span<Vector3> ring = stackalloc Vector3[6];
        Span<Vector2> uv = stackalloc Vector2[6];
        for (var i = 0; i < 6; i++)
        {
            ring[i] = HexCorner(i, radius, orientation, height);
            uv[i] = new Vector2(ring[i].X / (2f * radius) + 0.5f, ring[i].Z / (2f * radius) + 0.5f);
        }
        AddConvexFace(ring, Vector3.UnitY, top, uv);

        if (splitSubMeshes) BeginSubMesh();
        Span<Vector3> quad = stackalloc Vector3[4];
        Span<Vector2> quv = stackalloc Vector2[4];
        for (var i = 0; i < 6; i++)
        {
            var a = HexCorner(i, radius, orientation);
            var b = HexCorner((i + 1) % 6, radius, orientation);
            quad[0] = a;
            quad[1] = a with { Y = height };
            quad[2] = b with { Y = height };
            quad[3] = b;
            quv[0] = new Vector2(i / 6f, 0f);
            quv[1] = new Vector2(i / 6f, 1f);
            quv[2] = new Vector2((i + 1) / 6f, 1f);
            quv[3] = new Vector2((i + 1) / 6f, 0f);
            var outward = (a + b) * 0.5f;
            AddConvexFace(quad, outward, sides, quv);
        }
        if (bottom)
        {
            for (var i = 0; i < 6; i++) ring[i] = ring[i] with { Y = 0f };
            AddConvexFace(ring, -Vector3.UnitY, sides, uv);
        }
    }

    /// <summary>A box centred on the origin, one flat face per side, each with UVs over the whole face.</summary>
    public void AddBox(Vector3 size, Color color)
    {
        var h = size * 0.5f;
        Span<Vector3> q = stackalloc Vector3[4];
        Span<Vector2> uv = [new(0, 0), new(0, 1), new(1, 1), new(1, 0)];
        // For each axis and sign: the face's two in-plane axes.
        for (var axis = 0; axis < 3; axis++)
        {
            for (var sign = -1; sign <= 1; sign += 2)
            {
                var n = Axis(axis) * sign;
                var u = Axis((axis + 1) % 3);
                var v = Axis((axis + 2) % 3);
                var c = n * Component(h, axis);
                var du = u * Component(h, (axis + 1) % 3);
                var dv = v * Component(h, (axis + 2) % 3);
                q[0] = c - du - dv;
                q[1] = c - du + dv;
                q[2] = c + du + dv;
                q[3] = c + du - dv;
                AddConvexFace(q, n, color, uv);
            }
        }
    }

    /// <summary>A cylinder along +Y standing on y = 0, with flat or smooth sides and optional caps.</summary>
    public void AddCylinder(float radius, float height, int segments, Color color, bool smooth = false, bool caps = true) =>
        AddFrustum(radius, radius, height, segments, color, smooth, caps, caps);

    /// <summary>A cone along +Y: base circle on y = 0, apex at y = <paramref name="height"/>.</summary>
    public void AddCone(float radius, float height, int segments, Color color, bool smooth = false, bool closeBase = true) =>
        AddFrustum(radius, 0f, height, segments, color, smooth, closeBase, false);

    /// <summary>A cut cone along +Y from <paramref name="bottomRadius"/> on y = 0 to <paramref name="topRadius"/> on top.</summary>
    public void AddFrustum(float bottomRadius, float topRadius, float height, int segments, Color color,
                           bool smooth = false, bool bottomCap = true, bool topCap = true)
    {
        segments = Math.Max(3, segments);
        // Slope of the side: the outward normal leans up by (bottom - top) / height.
        var slope = height > 0f ? (bottomRadius - topRadius) / height : 0f;
        var step = MathF.PI * 2f / segments;
        for (var i = 0; i < segments; i++)
        {
            float a0 = i * step, a1 = (i + 1) * step;
            var d0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0));
            var d1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1));
            var dm = new Vector3(MathF.Cos((a0 + a1) * 0.5f), 0, MathF.Sin((a0 + a1) * 0.5f));
            var b0 = d0 * bottomRadius;
            var b1 = d1 * bottomRadius;
            var t0 = d0 * topRadius + new Vector3(0, height, 0);
            var t1 = d1 * topRadius + new Vector3(0, height, 0);
            var faceOut = OutwardToStored(dm + new Vector3(0, slope, 0));
            if (smooth)
            {
                var n0 = d0 + new Vector3(0, slope, 0);
                var n1 = d1 + new Vector3(0, slope, 0);
                var nm = dm + new Vector3(0, slope, 0);
                var ib0 = AddVertex(b0, n0, color);
                var ib1 = AddVertex(b1, n1, color);
                if (topRadius <= 0f)
                {
                    var apex = AddVertex(t0, nm, color);
                    AddTriangleFacing(ib0, ib1, apex, faceOut);
                }
                else
                {
                    var it0 = AddVertex(t0, n0, color);
                    var it1 = AddVertex(t1, n1, color);
                    AddTriangleFacing(ib0, it0, it1, faceOut);
                    AddTriangleFacing(ib0, it1, ib1, faceOut);
                }
            }
            else if (topRadius <= 0f)
            {
                AddConvexFace([b0, b1, t0], dm + new Vector3(0, slope, 0), color);
            }
            else
            {
                AddConvexFace([b0, t0, t1, b1], dm + new Vector3(0, slope, 0), color);
            }
        }
        if (bottomCap && bottomRadius > 0f) AddDisc(bottomRadius, 0f, segments, -Vector3.UnitY, color);
        if (topCap && topRadius > 0f) AddDisc(topRadius, height, segments, Vector3.UnitY, color);
    }

    private void AddDisc(float radius, float y, int segments, Vector3 outward, Color color)
    {
        Span<Vector3> ring = segments <= 64 ? stackalloc Vector3[segments] : new Vector3[segments];
        var step = MathF.PI * 2f / segments;
        for (var i = 0; i < segments; i++) ring[i] = new Vector3(radius * MathF.Cos(i * step), y, radius * MathF.Sin(i * step));
        AddConvexFace(ring, outward, color);
    }

    /// <summary>
    /// A sphere centred on the origin: an icosahedron split <paramref name="subdivisions"/> times
    /// (0: 20 faces, 1: 80, 2: 320). Flat by default, one normal per face; smooth shares vertices.
    /// </summary>
    public void AddSphere(float radius, int subdivisions, Color color, bool smooth = false)
    {
        var (points, faces) = Icosphere(Math.Clamp(subdivisions, 0, 4));
        if (smooth)
        {
            var first = VertexCount;
            foreach (var p in points) AddVertex(p * radius, p, color);
            for (var i = 0; i < faces.Count; i += 3)
            {
                var centre = points[faces[i]] + points[faces[i + 1]] + points[faces[i + 2]];
                AddTriangleFacing(first + faces[i], first + faces[i + 1], first + faces[i + 2], OutwardToStored(centre));
            }
            return;
        }
        Span<Vector3> tri = stackalloc Vector3[3];
        for (var i = 0; i < faces.Count; i += 3)
        {
            tri[0] = points[faces[i]] * radius;
            tri[1] = points[faces[i + 1]] * radius;
            tri[2] = points[faces[i + 2]] * radius;
            AddConvexFace(tri, tri[0] + tri[1] + tri[2], color);
        }
    }

    private static (List<Vector3> points, List<int> faces) Icosphere(int subdivisions)
    {
        var t = (1f + MathF.Sqrt(5f)) / 2f;
        var points = new List<Vector3>
        {
            new(-1, t, 0), new(1, t, 0), new(-1, -t, 0), new(1, -t, 0),
            new(0, -1, t), new(0, 1, t), new(0, -1, -t), new(0, 1, -t),
            new(t, 0, -1), new(t, 0, 1), new(-t, 0, -1), new(-t, 0, 1),
        };
        for (var i = 0; i < points.Count; i++) points[i] = Vector3.Normalize(points[i]);
        var faces = new List<int>
        {
            0, 11, 5, 0, 5, 1, 0, 1, 7, 0, 7, 10, 0, 10, 11,
            1, 5, 9, 5, 11, 4, 11, 10, 2, 10, 7, 6, 7, 1, 8,
            3, 9, 4, 3, 4, 2, 3, 2, 6, 3, 6, 8, 3, 8, 9,
            4, 9, 5, 2, 4, 11, 6, 2, 10, 8, 6, 7, 9, 8, 1,
        };
        for (var s = 0; s < subdivisions; s++)
        {
            var midpoints = new Dictionary<long, int>();
            var next = new List<int>(faces.Count * 4);
            int Mid(int a, int b)
            {
                var key = a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;
                if (midpoints.TryGetValue(key, out var m)) return m;
                points.Add(Vector3.Normalize((points[a] + points[b]) * 0.5f));
                midpoints[key] = points.Count - 1;
                return points.Count - 1;
            }
            for (var i = 0; i < faces.Count; i += 3)
            {
                int a = faces[i], b = faces[i + 1], c = faces[i + 2];
                int ab = Mid(a, b), bc = Mid(b, c), ca = Mid(c, a);
                next.AddRange([a, ab, ca, b, bc, ab, c, ca, bc, ab, bc, ca]);
            }
            faces = next;
        }
        return (points, faces);
    }

    /// <summary>A quad in the XY plane centred on the origin whose front faces -Z (towards a camera looking
    /// along +Z at it), UVs from (0, 0) at the bottom left to (1, 1) at the top right.</summary>
    public void AddQuad(Vector2 size, Color color)
    {
        var h = size * 0.5f;
        AddConvexFace(
            [new(-h.X, -h.Y, 0), new(-h.X, h.Y, 0), new(h.X, h.Y, 0), new(h.X, -h.Y, 0)],
            -Vector3.UnitZ, color,
            [new(0, 0), new(0, 1), new(1, 1), new(1, 0)]);
    }

    /// <summary>A flat ground plane in the XZ plane centred on the origin, facing +Y, cut into cells.</summary>
    public void AddPlane(Vector2 size, Color color, int cellsX = 1, int cellsZ = 1)
    {
        cellsX = Math.Max(1, cellsX);
        cellsZ = Math.Max(1, cellsZ);
        var first = VertexCount;
        for (var z = 0; z <= cellsZ; z++)
            for (var x = 0; x <= cellsX; x++)
            {
                var u = x / (float)cellsX;
                var v = z / (float)cellsZ;
                AddVertex(new Vector3((u - 0.5f) * size.X, 0, (v - 0.5f) * size.Y), Vector3.UnitY, color, new Vector2(u, v));
            }
        var up = OutwardToStored(Vector3.UnitY);
        for (var z = 0; z < cellsZ; z++)
            for (var x = 0; x < cellsX; x++)
            {
                var i = first + z * (cellsX + 1) + x;
                AddTriangleFacing(i, i + cellsX + 1, i + cellsX + 2, up);
                AddTriangleFacing(i, i + cellsX + 2, i + 1, up);
            }
    }

    // ---- merging -------------------------------------------------------------------------------

    /// <summary>
    /// Adds a copy of <paramref name="mesh"/> placed by <paramref name="matrix"/> (then by <see cref="Matrix"/>),
    /// its vertex colours multiplied by <paramref name="tint"/>. Its triangles join the current sub-mesh, or,
    /// with <paramref name="keepSubMeshes"/>, its sub-mesh i goes to the current one plus i.
    /// </summary>
    public void Append(Mesh mesh, Matrix4x4 matrix, Color tint, bool keepSubMeshes = false)
    {
        var saved = _matrix;
        Matrix = matrix * saved;
        var first = VertexCount;
        var vertices = mesh.Vertices;
        var normals = mesh.Normals;
        var colors = mesh.Colors;
        var uvs = mesh.UVs;
        for (var i = 0; i < vertices.Length; i++)
        {
            var n = i < normals.Length ? normals[i] : Vector3.UnitY;
            var c = (i < colors.Length ? colors[i] : Color.White) * tint;
            if (uvs is not null) AddVertex(vertices[i], n, c, uvs[i]);
            else AddVertex(vertices[i], n, c);
        }
        var tris = mesh.Triangles;
        var baseSub = SubMeshIndex;
        for (var s = 0; s < mesh.SubMeshCount; s++)
        {
            if (keepSubMeshes) while (SubMeshIndex < baseSub + s) BeginSubMesh();
            var range = mesh.GetSubMesh(s);
            for (var i = range.IndexStart; i + 2 < range.IndexStart + range.IndexCount; i += 3)
                AddTriangle(first + tris[i], first + tris[i + 1], first + tris[i + 2]);
        }
        Matrix = saved;
    }

    public void Append(Mesh mesh, Matrix4x4 matrix) => Append(mesh, matrix, Color.White);

    /// <summary>The mesh built so far; the builder can go on or be cleared.</summary>
    public Mesh ToMesh(string name = "Mesh")
    {
        var indexCount = 0;
        foreach (var s in _subMeshes) indexCount += s.Count;
        var triangles = new int[indexCount];
        var ranges = new SubMesh[_subMeshes.Count];
        var at = 0;
        for (var i = 0; i < _subMeshes.Count; i++)
        {
            _subMeshes[i].CopyTo(triangles, at);
            ranges[i] = new SubMesh(at, _subMeshes[i].Count);
            at += _subMeshes[i].Count;
        }
        var mesh = new Mesh(name);
        mesh.Set(_positions.ToArray(), _normals.ToArray(), _colors.ToArray(), _anyUv ? _uvs.ToArray() : null, triangles, ranges);
        return mesh;
    }

    // ---- one-shot shapes ------------------------------------------------------------------------

    public static Mesh HexPrism(float radius, float height, HexOrientation orientation, Color top, Color sides,
                                bool bottom = true, bool splitSubMeshes = false)
    {
        var b = new MeshBuilder();
        b.AddHexPrism(radius, height, orientation, top, sides, bottom, splitSubMeshes);
        return b.ToMesh("HexPrism");
    }

    public static Mesh Box(Vector3 size, Color color)
    {
        var b = new MeshBuilder();
        b.AddBox(size, color);
        return b.ToMesh("Box");
    }

    public static Mesh Cylinder(float radius, float height, int segments, Color color, bool smooth = false)
    {
        var b = new MeshBuilder();
        b.AddCylinder(radius, height, segments, color, smooth);
        return b.ToMesh("Cylinder");
    }

    public static Mesh Cone(float radius, float height, int segments, Color color, bool smooth = false)
    {
        var b = new MeshBuilder();
        b.AddCone(radius, height, segments, color, smooth);
        return b.ToMesh("Cone");
    }

    public static Mesh Sphere(float radius, int subdivisions, Color color, bool smooth = false)
    {
        var b = new MeshBuilder();
        b.AddSphere(radius, subdivisions, color, smooth);
        return b.ToMesh("Sphere");
    }

    public static Mesh Quad(Vector2 size, Color color)
    {
        var b = new MeshBuilder();
        b.AddQuad(size, color);
        return b.ToMesh("Quad");
    }

    public static Mesh Plane(Vector2 size, Color color, int cellsX = 1, int cellsZ = 1)
    {
        var b = new MeshBuilder();
        b.AddPlane(size, color, cellsX, cellsZ);
        return b.ToMesh("Plane");
    }

    /// <summary>
    /// A copy of <paramref name="mesh"/> in which every triangle has its own three vertices carrying the
    /// triangle's normal: the faceted look. Colours, UVs and sub-meshes are kept.
    /// </summary>
    public static Mesh FlatShaded(Mesh mesh)
    {
        var src = mesh.Triangles;
        var v = mesh.Vertices;
        var c = mesh.Colors;
        var uv = mesh.UVs;
        var positions = new Vector3[src.Length];
        var normals = new Vector3[src.Length];
        var colors = new Color[src.Length];
        var uvs = uv is null ? null : new Vector2[src.Length];
        var tris = new int[src.Length];
        for (var i = 0; i + 2 < src.Length; i += 3)
        {
            var n = Vector3.Cross(v[src[i + 1]] - v[src[i]], v[src[i + 2]] - v[src[i]]);
            n = n.LengthSquared() > 0f ? Vector3.Normalize(n) : Vector3.UnitY;
            for (var k = 0; k < 3; k++)
            {
                var s = src[i + k];
                positions[i + k] = v[s];
                normals[i + k] = n;
                colors[i + k] = s < c.Length ? c[s] : Color.White;
                if (uvs is not null) uvs[i + k] = uv![s];
                tris[i + k] = i + k;
            }
        }
        var ranges = new SubMesh[mesh.SubMeshCount];
        for (var s = 0; s < ranges.Length; s++) ranges[s] = mesh.GetSubMesh(s);
        var flat = new Mesh(mesh.Name);
        flat.Set(positions, normals, colors, uvs, tris, ranges);
        return flat;
    }

    // ---- helpers ---------------------------------------------------------------------------------

    private static Vector3 Axis(int i) => i switch { 0 => Vector3.UnitX, 1 => Vector3.UnitY, _ => Vector3.UnitZ };
    private static float Component(Vector3 v, int i) => i switch { 0 => v.X, 1 => v.Y, _ => v.Z };

    /// <summary>The matrix that carries normals: the inverse transpose of the linear part.</summary>
    private static Matrix4x4 NormalMatrix(Matrix4x4 m)
    {
        m.Translation = Vector3.Zero;
        return Matrix4x4.Invert(m, out var inv) ? Matrix4x4.Transpose(inv) : Matrix4x4.Identity;
    }
}
