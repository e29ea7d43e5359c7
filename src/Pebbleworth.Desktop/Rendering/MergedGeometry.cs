using System.Numerics;
using System.Runtime.InteropServices;
using Pebbleworth.Engine;
using EngineColor = Pebbleworth.Engine.Color;

namespace Pebbleworth.Desktop.Rendering;

/// <summary>A vertex as the world shaders read it: world position, world normal, RGBA bytes, texture
/// coordinates (36 bytes).</summary>
[StructLayout(LayoutKind.Sequential, Pack = 4)]
public struct LitVertex
{
    public Vector3 Position;
    public Vector3 Normal;
    public uint Color;
    public Vector2 Uv;

    public const int Stride = 36;

    public static uint Pack(EngineColor c) =>
        EngineColor.ToByte(c.R) | (uint)EngineColor.ToByte(c.G) << 8 | (uint)EngineColor.ToByte(c.B) << 16 | (uint)EngineColor.ToByte(c.A) << 24;
}

/// <summary>Up to 65,536 vertices with 16-bit indices: what one draw call takes.</summary>
public sealed class GeometryChunk
{
    public const int MaxVertices = 65536;

    internal LitVertex[] VertexArray = new LitVertex[256];
    internal ushort[] IndexArray = new ushort[512];

    public int VertexCount { get; internal set; }
    public int IndexCount { get; internal set; }

    public ReadOnlySpan<LitVertex> Vertices => VertexArray.AsSpan(0, VertexCount);
    public ReadOnlySpan<ushort> Indices => IndexArray.AsSpan(0, IndexCount);

    internal void Clear()
    {
        VertexCount = 0;
        IndexCount = 0;
    }

    internal int AddVertex(in LitVertex v)
    {
        if (VertexCount == VertexArray.Length) Array.Resize(ref VertexArray, VertexArray.Length * 2);
        VertexArray[VertexCount] = v;
        return VertexCount++;
    }

    internal void AddIndex(int i)
    {
        if (IndexCount == IndexArray.Length) Array.Resize(ref IndexArray, IndexArray.Length * 2);
        IndexArray[IndexCount++] = (ushort)i;
    }
}

/// <summary>
/// Sub-meshes of many renderers baked into world space, so that they draw together in as few calls as one
/// material allows: one per <see cref="GeometryChunk"/> of up to 65,536 vertices. Positions go through the
/// renderer's local-to-world matrix, normals through its inverse transpose; a mirrored object has its
/// triangles turned round so that its fronts stay fronts. Only the vertices a sub-mesh uses are copied.
/// Once its buffers have grown, building again allocates nothing.
/// <para>Made with <c>splitUndersides</c>, the triangles whose fronts face straight down in the world go to
/// <see cref="Undersides"/> instead, a geometry of their own: with the eye above them they face away and are culled,
/// so the drawing can leave them out whenever <see cref="WorldBend.UndersidesMayShow"/> says the eye cannot see their
/// fronts, and their vertices are never shaded.</para>
/// </summary>
public sealed class MergedGeometry
{
    /// <summary>How straight down a front must face to go with the undersides: the cosine of its angle to straight
    /// down (within 2.6°).</summary>
    public const float UndersideCosine = 0.999f;

    public MergedGeometry(bool splitUndersides = false)
    {
        if (splitUndersides) Undersides = new MergedGeometry();
    }

    /// <summary>The triangles facing straight down, when this geometry splits them off; not in <see cref="ChunkCount"/>,
    /// <see cref="VertexCount"/>, <see cref="TriangleCount"/> nor <see cref="Bounds"/>.</summary>
    public MergedGeometry? Undersides { get; }

    private readonly List<GeometryChunk> _chunks = new();
    private int _used;
    private int[] _remap = new int[64];

    /// <summary>Bumped by every <see cref="Begin"/>: the GPU copy is stale when it differs.</summary>
    public int Version { get; private set; }

    /// <summary>The chunks in use, each one draw call.</summary>
    public int ChunkCount => _used;
    public GeometryChunk GetChunk(int index) => index < _used ? _chunks[index] : throw new ArgumentOutOfRangeException(nameof(index));

    public int VertexCount { get; private set; }
    public int TriangleCount { get; private set; }

    /// <summary>The world-space box around every vertex; empty when there are none.</summary>
    public Bounds Bounds { get; private set; }

    public void Begin()
    {
        for (var i = 0; i < _used; i++) _chunks[i].Clear();
        _used = 0;
        VertexCount = 0;
        TriangleCount = 0;
        Bounds = default;
        _hasBounds = false;
        MaskedTriangles = 0;
        Version++;
        Undersides?.Begin();
    }

    private bool _hasBounds;
    private Vector3 _min, _max;

    /// <summary>Triangles taken out by <see cref="Mask"/> since the last <see cref="Begin"/>.</summary>
    public int MaskedTriangles { get; private set; }

    /// <summary>Where one added sub-mesh's indices lie: from a chunk and index to a chunk and index (exclusive).</summary>
    public readonly record struct Range(int StartChunk, int StartIndex, int EndChunk, int EndIndex);

    /// <summary>Where one added sub-mesh went: its indices here, and those of its undersides.</summary>
    public readonly record struct Span(Range Tops, Range Undersides);

    private (int Chunk, int Index) End => _used == 0 ? (0, 0) : (_used - 1, _chunks[_used - 1].IndexCount);

    private Range Since((int Chunk, int Index) start) => _used == 0 ? default : new Range(start.Chunk, start.Index, _used - 1, _chunks[_used - 1].IndexCount);

    /// <summary>Adds a sub-mesh at the end, as <see cref="Add"/> does, and answers where its indices went.</summary>
    public Span Append(Mesh mesh, int subMesh, in Matrix4x4 localToWorld)
    {
        var start = End;
        var underStart = Undersides?.End ?? default;
        Add(mesh, subMesh, localToWorld);
        return new Span(Since(start), Undersides?.Since(underStart) ?? default);
    }

    /// <summary>Takes a sub-mesh added by <see cref="Append"/> out of the picture without building again: its
    /// triangles collapse to points, which draw nothing. Answers the triangles taken out, undersides included.</summary>
    public int Mask(Span span) => Mask(span.Tops) + (Undersides?.Mask(span.Undersides) ?? 0);

    private int Mask(Range span)
    {
        var masked = 0;
        for (var c = span.StartChunk; c <= span.EndChunk && c < _used; c++)
        {
            var chunk = _chunks[c];
            var from = c == span.StartChunk ? span.StartIndex : 0;
            var to = Math.Min(c == span.EndChunk ? span.EndIndex : chunk.IndexCount, chunk.IndexCount);
            var indices = chunk.IndexArray;
            for (var i = from; i + 2 < to; i += 3)
            {
                var first = indices[i];
                if (indices[i + 1] == first && indices[i + 2] == first) continue;
                indices[i + 1] = first;
                indices[i + 2] = first;
                masked++;
            }
        }
        MaskedTriangles += masked;
        TriangleCount -= masked;
        return masked;
    }

    /// <summary>Makes room in every chunk in use for <paramref name="factor"/> times what it holds, so appends up to
    /// that much allocate nothing.</summary>
    public void Reserve(float factor)
    {
        for (var i = 0; i < _used; i++)
        {
            var chunk = _chunks[i];
            var vertices = Math.Min(GeometryChunk.MaxVertices, (int)(chunk.VertexCount * factor) + 64);
            var indices = (int)(chunk.IndexCount * factor) + 192;
            if (chunk.VertexArray.Length < vertices) Array.Resize(ref chunk.VertexArray, vertices);
            if (chunk.IndexArray.Length < indices) Array.Resize(ref chunk.IndexArray, indices);
        }
        Undersides?.Reserve(factor);
    }

    /// <summary>Marks appends and masks made since the last <see cref="Begin"/> for upload.</summary>
    public void MarkChanged()
    {
        Version++;
        Undersides?.MarkChanged();
    }

    /// <summary>Adds one sub-mesh of <paramref name="mesh"/> placed by <paramref name="localToWorld"/>.</summary>
    public void Add(Mesh mesh, int subMesh, in Matrix4x4 localToWorld)
    {
        if ((uint)subMesh >= (uint)mesh.SubMeshCount) return;
        var range = mesh.GetSubMesh(subMesh);
        if (range.IndexCount < 3) return;
        var source = new Source(mesh, localToWorld);
        var end = range.IndexStart + range.IndexCount;
        var triangles = source.Triangles;
        var under = Undersides;
        Prepare(source);
        under?.Prepare(source);
        for (var t = range.IndexStart; t + 2 < end; t += 3)
        {
            int a = triangles[t], b = triangles[t + 1], c = triangles[t + 2];
            if (source.Mirrored) (b, c) = (c, b);
            var target = under is not null && source.FacesDown(a, b, c) ? under : this;
            target.AddTriangle(source, a, b, c);
        }
        if (_hasBounds) Bounds = Bounds.FromMinMax(_min, _max);
        if (under is { _hasBounds: true }) under.Bounds = Bounds.FromMinMax(under._min, under._max);
    }

    /// <summary>A sub-mesh's arrays and placement, read once for every triangle added from it.</summary>
    private readonly struct Source
    {
        public readonly Vector3[] Positions, Normals;
        public readonly EngineColor[] Colors;
        public readonly Vector2[]? Uvs;
        public readonly int[] Triangles;
        public readonly bool HasNormals, HasColors, Mirrored;
        public readonly Matrix4x4 World, NormalMatrix;

        public Source(Mesh mesh, in Matrix4x4 world)
        {
            Positions = mesh.Vertices;
            Normals = mesh.Normals;
            Colors = mesh.Colors;
            Triangles = mesh.Triangles;
            HasNormals = Normals.Length == Positions.Length;
            HasColors = Colors.Length == Positions.Length;
            Uvs = mesh.UVs is { } uvs && uvs.Length == Positions.Length ? uvs : null;
            World = world;
            NormalMatrix = Matrix4x4.Invert(world, out var inverse) ? Matrix4x4.Transpose(inverse) : world;
            Mirrored = world.GetDeterminant() < 0f;
        }

        /// <summary>The triangle's front in the world looks straight down. Its corners as given (turned round
        /// already when mirrored): the front in the mesh, carried by the normal matrix, and reversed by a mirror.</summary>
        public bool FacesDown(int a, int b, int c)
        {
            var n = Positions.Length;
            if ((uint)a >= (uint)n || (uint)b >= (uint)n || (uint)c >= (uint)n) return false;
            var local = Vector3.Cross(Positions[b] - Positions[a], Positions[c] - Positions[a]);
            var world = Vector3.TransformNormal(local, NormalMatrix);
            if (Mirrored) world = -world;
            var length = world.Length();
            return length > 1e-12f && world.Y <= -UndersideCosine * length;
        }
    }

    private void Prepare(in Source source)
    {
        var count = source.Positions.Length;
        if (_remap.Length < count) _remap = new int[Math.Max(count, _remap.Length * 2)];
        _remap.AsSpan(0, count).Fill(-1);
        _remapCount = count;
    }

    private int _remapCount;

    private void AddTriangle(in Source s, int a, int b, int c)
    {
        var chunk = CurrentChunk();
        var remap = _remap.AsSpan(0, _remapCount);
        if (chunk.VertexCount + 3 > GeometryChunk.MaxVertices)
        {
            chunk = NextChunk();
            remap.Fill(-1);
        }
        chunk.AddIndex(Vertex(chunk, remap, a, s.Positions, s.Normals, s.Colors, s.Uvs, s.HasNormals, s.HasColors, s.World, s.NormalMatrix));
        chunk.AddIndex(Vertex(chunk, remap, b, s.Positions, s.Normals, s.Colors, s.Uvs, s.HasNormals, s.HasColors, s.World, s.NormalMatrix));
        chunk.AddIndex(Vertex(chunk, remap, c, s.Positions, s.Normals, s.Colors, s.Uvs, s.HasNormals, s.HasColors, s.World, s.NormalMatrix));
        TriangleCount++;
    }

    /// <summary>True when the triangle's front (clockwise seen from it, the way the drawing culls) faces straight down.</summary>
    public static bool FacesDown(Vector3 a, Vector3 b, Vector3 c)
    {
        var n = Vector3.Cross(b - a, c - a);
        var length = n.Length();
        return length > 1e-12f && n.Y <= -UndersideCosine * length;
    }

    private int Vertex(GeometryChunk chunk, Span<int> remap, int index, Vector3[] positions, Vector3[] normals, EngineColor[] colors,
                       Vector2[]? uvs, bool hasNormals, bool hasColors, in Matrix4x4 world, in Matrix4x4 normalMatrix)
    {
        if ((uint)index >= (uint)positions.Length) index = 0;
        var at = remap[index];
        if (at >= 0) return at;
        var p = Vector3.Transform(positions[index], world);
        var n = hasNormals ? Vector3.TransformNormal(normals[index], normalMatrix) : Vector3.TransformNormal(Vector3.UnitY, normalMatrix);
        var length = n.Length();
        n = length > 1e-12f ? n / length : Vector3.UnitY;
        var colour = hasColors ? LitVertex.Pack(colors[index]) : 0xFFFFFFFFu;
        at = chunk.AddVertex(new LitVertex { Position = p, Normal = n, Color = colour, Uv = uvs is null ? default : uvs[index] });
        remap[index] = at;
        VertexCount++;
        if (!_hasBounds)
        {
            _min = _max = p;
            _hasBounds = true;
        }
        else
        {
            _min = Vector3.Min(_min, p);
            _max = Vector3.Max(_max, p);
        }
        return at;
    }

    private GeometryChunk CurrentChunk() => _used == 0 ? NextChunk() : _chunks[_used - 1];

    private GeometryChunk NextChunk()
    {
        if (_used == _chunks.Count) _chunks.Add(new GeometryChunk());
        var chunk = _chunks[_used++];
        chunk.Clear();
        return chunk;
    }
}
