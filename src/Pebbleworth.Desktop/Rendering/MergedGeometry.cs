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

    /// <summary>With <see cref="MergedGeometry.KeepSources"/>, the mesh vertex each vertex was made from.</summary>
    internal int[] SourceArray = [];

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

    internal void SetSource(int vertex, int source)
    {
        if (SourceArray.Length <= vertex) Array.Resize(ref SourceArray, Math.Max(VertexArray.Length, 256));
        SourceArray[vertex] = source;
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
/// </summary>
public sealed class MergedGeometry
{
    private readonly List<GeometryChunk> _chunks = new();
    private int _used;
    private int[] _remap = new int[64];

    /// <summary>Corners of flat triangles alike in place, colour and texture coordinates become one vertex whose
    /// normal is zero (see <see cref="FlatCorners"/>): for shaders that then take the face's own normal. Off, every
    /// vertex keeps its normal.</summary>
    public bool ShareFlatCorners { get; set; }

    /// <summary>Each vertex remembers the mesh vertex it was made from, so that an added sub-mesh can be moved in place
    /// (<see cref="Rewrite"/>).</summary>
    public bool KeepSources { get; set; }

    /// <summary>Where one added sub-mesh's vertices lie in one chunk; <see cref="Chunk"/> -1 when they did not all go in
    /// one (or sources are not kept).</summary>
    public readonly record struct VertexRange(int Chunk, int Start, int End)
    {
        public static readonly VertexRange None = new(-1, 0, 0);
        public bool IsKnown => Chunk >= 0;
    }

    /// <summary>Adds a sub-mesh as <see cref="Add"/> does and answers where its vertices went.</summary>
    public VertexRange AddTracked(Mesh mesh, int subMesh, in Matrix4x4 localToWorld)
    {
        var chunkBefore = _used - 1;
        var startBefore = chunkBefore >= 0 ? _chunks[chunkBefore].VertexCount : 0;
        Add(mesh, subMesh, localToWorld);
        if (!KeepSources || _used == 0) return VertexRange.None;
        var last = _used - 1;
        var end = _chunks[last].VertexCount;
        if (last == chunkBefore) return new VertexRange(last, startBefore, end);
        // It went on in a fresh chunk: one range only when nothing of it was left in the chunk before.
        var leftBehind = chunkBefore >= 0 && _chunks[chunkBefore].VertexCount != startBefore;
        return last == chunkBefore + 1 && !leftBehind ? new VertexRange(last, 0, end) : VertexRange.None;
    }

    /// <summary>
    /// Moves the vertices of a sub-mesh added by <see cref="AddTracked"/> to where <paramref name="localToWorld"/> puts
    /// them now, in place, as adding it afresh would make them: the same mesh, unchanged, with the same handedness
    /// (a transform that turns it inside out needs its triangles turned round: merge again). Call
    /// <see cref="EndRewrites"/> after the last.
    /// </summary>
    public void Rewrite(VertexRange range, Mesh mesh, in Matrix4x4 localToWorld)
    {
        if (!range.IsKnown || range.Chunk >= _used) throw new ArgumentException("The range is not one of this geometry's", nameof(range));
        var chunk = _chunks[range.Chunk];
        var positions = mesh.Vertices;
        var normals = mesh.Normals;
        var hasNormals = normals.Length == positions.Length;
        var normalMatrix = Matrix4x4.Invert(localToWorld, out var inverse) ? Matrix4x4.Transpose(inverse) : localToWorld;
        var vertices = chunk.VertexArray;
        var sources = chunk.SourceArray;
        for (var v = range.Start; v < range.End; v++)
        {
            ref var vertex = ref vertices[v];
            var index = sources[v];
            vertex.Position = Vector3.Transform(positions[index], localToWorld);
            if (vertex.Normal != Vector3.Zero) vertex.Normal = TurnedNormal(hasNormals ? normals[index] : Vector3.UnitY, normalMatrix);
        }
    }

    /// <summary>Rewrites are done: the box is measured again and the GPU copy marked stale.</summary>
    public void EndRewrites()
    {
        _hasBounds = false;
        for (var c = 0; c < _used; c++)
        {
            var chunk = _chunks[c];
            for (var v = 0; v < chunk.VertexCount; v++) Extend(chunk.VertexArray[v].Position);
        }
        Bounds = _hasBounds ? Bounds.FromMinMax(_min, _max) : default;
        Version++;
    }

    private static Vector3 TurnedNormal(Vector3 normal, in Matrix4x4 normalMatrix)
    {
        var n = Vector3.TransformNormal(normal, normalMatrix);
        var length = n.Length();
        return length > 1e-12f ? n / length : Vector3.UnitY;
    }

    private void Extend(Vector3 p)
    {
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
    }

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
    }

    private bool _hasBounds;
    private Vector3 _min, _max;

    /// <summary>Triangles taken out by <see cref="Mask"/> since the last <see cref="Begin"/>.</summary>
    public int MaskedTriangles { get; private set; }

    /// <summary>Where one added sub-mesh's indices lie: from a chunk and index to a chunk and index (exclusive).</summary>
    public readonly record struct Span(int StartChunk, int StartIndex, int EndChunk, int EndIndex);

    /// <summary>Adds a sub-mesh at the end, as <see cref="Add"/> does, and answers where its indices went.</summary>
    public Span Append(Mesh mesh, int subMesh, in Matrix4x4 localToWorld)
    {
        var startChunk = Math.Max(_used - 1, 0);
        var startIndex = _used == 0 ? 0 : _chunks[_used - 1].IndexCount;
        Add(mesh, subMesh, localToWorld);
        if (_used == 0) return new Span(0, 0, 0, 0);
        return new Span(startChunk, startIndex, _used - 1, _chunks[_used - 1].IndexCount);
    }

    /// <summary>Takes a sub-mesh added by <see cref="Append"/> out of the picture without building again: its
    /// triangles collapse to points, which draw nothing. Answers the triangles taken out.</summary>
    public int Mask(Span span)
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
    }

    /// <summary>Marks appends and masks made since the last <see cref="Begin"/> for upload.</summary>
    public void MarkChanged() => Version++;

    /// <summary>Adds one sub-mesh of <paramref name="mesh"/> placed by <paramref name="localToWorld"/>.</summary>
    public void Add(Mesh mesh, int subMesh, in Matrix4x4 localToWorld)
    {
        if ((uint)subMesh >= (uint)mesh.SubMeshCount) return;
        var range = mesh.GetSubMesh(subMesh);
        if (range.IndexCount < 3) return;
        var positions = mesh.Vertices;
        var normals = mesh.Normals;
        var colors = mesh.Colors;
        var uvs = mesh.UVs;
        var triangles = mesh.Triangles;
        var hasNormals = normals.Length == positions.Length;
        var hasColors = colors.Length == positions.Length;
        if (uvs is not null && uvs.Length != positions.Length) uvs = null;

        var normalMatrix = Matrix4x4.Invert(localToWorld, out var inverse) ? Matrix4x4.Transpose(inverse) : localToWorld;
        var mirrored = localToWorld.GetDeterminant() < 0f;

        var flat = ShareFlatCorners ? FlatCorners.Of(mesh) : null;
        var keys = positions.Length + (flat?.SlotCount ?? 0);
        if (_remap.Length < keys) _remap = new int[Math.Max(keys, _remap.Length * 2)];
        var remap = _remap.AsSpan(0, keys);
        remap.Fill(-1);

        var chunk = CurrentChunk();
        var end = range.IndexStart + range.IndexCount;
        for (var t = range.IndexStart; t + 2 < end; t += 3)
        {
            if (chunk.VertexCount + 3 > GeometryChunk.MaxVertices)
            {
                chunk = NextChunk();
                remap.Fill(-1);
            }
            int ta = t, tb = t + 1, tc = t + 2;
            if (mirrored) (tb, tc) = (tc, tb);
            chunk.AddIndex(Corner(chunk, remap, flat, triangles, ta, positions, normals, colors, uvs, hasNormals, hasColors, localToWorld, normalMatrix));
            chunk.AddIndex(Corner(chunk, remap, flat, triangles, tb, positions, normals, colors, uvs, hasNormals, hasColors, localToWorld, normalMatrix));
            chunk.AddIndex(Corner(chunk, remap, flat, triangles, tc, positions, normals, colors, uvs, hasNormals, hasColors, localToWorld, normalMatrix));
            TriangleCount++;
        }
        if (_hasBounds) Bounds = Bounds.FromMinMax(_min, _max);
    }

    /// <summary>The chunk's vertex for the corner at <paramref name="corner"/> of the triangle list: a flat corner's
    /// shared one (with no normal), or the mesh vertex's own.</summary>
    private int Corner(GeometryChunk chunk, Span<int> remap, FlatCorners? flat, int[] triangles, int corner, Vector3[] positions, Vector3[] normals,
                       EngineColor[] colors, Vector2[]? uvs, bool hasNormals, bool hasColors, in Matrix4x4 world, in Matrix4x4 normalMatrix)
    {
        var index = triangles[corner];
        if ((uint)index >= (uint)positions.Length) index = 0;
        var slot = flat is null ? -1 : flat.SlotOf[corner];
        var key = slot >= 0 ? positions.Length + slot : index;
        var at = remap[key];
        if (at >= 0) return at;
        Vector3 n;
        if (slot >= 0)
        {
            index = flat!.SlotSource[slot];
            n = Vector3.Zero;
        }
        else n = TurnedNormal(hasNormals ? normals[index] : Vector3.UnitY, normalMatrix);
        var p = Vector3.Transform(positions[index], world);
        var colour = hasColors ? LitVertex.Pack(colors[index]) : 0xFFFFFFFFu;
        at = chunk.AddVertex(new LitVertex { Position = p, Normal = n, Color = colour, Uv = uvs is null ? default : uvs[index] });
        if (KeepSources) chunk.SetSource(at, index);
        remap[key] = at;
        VertexCount++;
        Extend(p);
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
