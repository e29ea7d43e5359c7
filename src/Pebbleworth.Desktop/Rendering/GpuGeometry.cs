using Raylib_cs;

namespace Pebbleworth.Desktop.Rendering;

/// <summary>
/// Where a batch's two groups go on the GPU: every chunk of the settled group in a buffer of its own, and the
/// moving group after the last settled chunk in the same buffer when it is one chunk and both fit the 16-bit
/// indices together, so that a batch with pieces on the move still draws in one call. A settled group whose every
/// triangle is masked out counts as empty.
/// </summary>
internal readonly record struct GroupLayout(int SettledChunks, int MovingChunks, bool Shared)
{
    /// <summary>Buffers that start with a settled chunk (or, shared with no settled triangles, the moving group alone).</summary>
    public int HeadBuffers => Math.Max(SettledChunks, Shared ? 1 : 0);

    /// <summary>Buffers in use, each one draw call when it holds any index.</summary>
    public int Buffers => HeadBuffers + (Shared ? 0 : MovingChunks);

    public static GroupLayout Of(int settledChunks, int lastSettledVertices, int movingChunks, int firstMovingVertices)
    {
        var shared = movingChunks <= 1 && lastSettledVertices + (movingChunks == 1 ? firstMovingVertices : 0) <= GeometryChunk.MaxVertices;
        return new GroupLayout(settledChunks, movingChunks, shared);
    }

    public static GroupLayout Of(MergedGeometry settled, MergedGeometry? moving)
    {
        var settledChunks = settled.TriangleCount > 0 ? settled.ChunkCount : 0;
        var last = settledChunks > 0 ? settled.GetChunk(settledChunks - 1).VertexCount : 0;
        var movingChunks = moving is { TriangleCount: > 0 } ? moving.ChunkCount : 0;
        var first = movingChunks > 0 ? moving!.GetChunk(0).VertexCount : 0;
        return Of(settledChunks, last, movingChunks, first);
    }

    /// <summary>The settled chunk at the start of <paramref name="buffer"/>, if any.</summary>
    public GeometryChunk? Head(int buffer, MergedGeometry settled) => buffer < SettledChunks ? settled.GetChunk(buffer) : null;

    /// <summary>The moving chunk <paramref name="buffer"/> holds (after its head), if any.</summary>
    public GeometryChunk? Tail(int buffer, MergedGeometry? moving)
    {
        if (moving is null || MovingChunks == 0) return null;
        if (Shared) return buffer == HeadBuffers - 1 ? moving.GetChunk(0) : null;
        return buffer >= HeadBuffers ? moving.GetChunk(buffer - HeadBuffers) : null;
    }

    /// <summary>Copies <paramref name="source"/> into <paramref name="target"/> with every index moved on by
    /// <paramref name="offset"/>: a moving chunk's indices once its vertices follow a settled chunk's.</summary>
    public static void Shift(ReadOnlySpan<ushort> source, int offset, Span<ushort> target)
    {
        for (var i = 0; i < source.Length; i++) target[i] = (ushort)(source[i] + offset);
    }
}

/// <summary>
/// The GPU copy of a batch's settled and moving <see cref="MergedGeometry"/>, laid out as <see cref="GroupLayout"/>
/// says: one vertex array a buffer, uploaded again only when a geometry's version moves. While only the moving group
/// changes, only its part of the shared buffer is written. Buffers grow by half again when they are outgrown and are
/// otherwise updated in place.
/// </summary>
internal sealed unsafe class GpuGeometry : IDisposable
{
    private const int GlFloat = 0x1406;
    private const int GlUnsignedByte = 0x1401;

    private sealed class Buffers
    {
        public uint Vao, Vbo, Ebo;
        public int VertexCapacity, IndexCapacity;
        public int HeadVertices, HeadIndices;
        public int IndexCount;
    }

    private readonly List<Buffers> _buffers = new();
    private int _used;
    private int _settledVersion = -1, _movingVersion = -1;
    private ushort[] _shifted = new ushort[256];

    /// <summary>Uploads what changed of a lone geometry since the last call.</summary>
    public void Sync(MergedGeometry geometry) => Sync(geometry, null);

    /// <summary>Uploads what changed of both groups since the last call.</summary>
    public void Sync(MergedGeometry settled, MergedGeometry? moving)
    {
        var movingVersion = moving?.Version ?? 0;
        var settledChanged = settled.Version != _settledVersion;
        var movingChanged = movingVersion != _movingVersion;
        if (!settledChanged && !movingChanged) return;
        _settledVersion = settled.Version;
        _movingVersion = movingVersion;

        // A settled chunk stays in its buffer until the settled group changes; the moving chunks follow the layout.
        var layout = GroupLayout.Of(settled, moving);
        _used = layout.Buffers;
        while (_buffers.Count < _used) _buffers.Add(new Buffers());
        for (var i = 0; i < _used; i++)
        {
            var head = layout.Head(i, settled);
            var tail = layout.Tail(i, moving);
            // Only the buffers with a moving part change while the settled group stays as it was.
            if (settledChanged) Upload(_buffers[i], head, tail, headToo: true);
            else if (i >= layout.HeadBuffers - 1) Upload(_buffers[i], head, tail, headToo: false);
        }
    }

    /// <summary>Draws every buffer with the shader and uniforms already set; answers the draw calls made.</summary>
    public int Draw()
    {
        var calls = 0;
        for (var i = 0; i < _used; i++)
        {
            var b = _buffers[i];
            if (b.IndexCount == 0) continue;
            if (!Rlgl.EnableVertexArray(b.Vao)) continue;
            Rlgl.DrawVertexArrayElements(0, b.IndexCount, null);
            calls++;
        }
        Rlgl.DisableVertexArray();
        return calls;
    }

    /// <param name="headToo">False when the head is as last uploaded and only the tail changed.</param>
    private void Upload(Buffers b, GeometryChunk? head, GeometryChunk? tail, bool headToo)
    {
        var headVertices = head?.VertexCount ?? 0;
        var headIndices = head?.IndexCount ?? 0;
        var tailVertices = tail?.VertexCount ?? 0;
        var tailIndices = tail?.IndexCount ?? 0;
        b.IndexCount = headIndices + tailIndices;
        if (b.IndexCount == 0)
        {
            b.HeadVertices = b.HeadIndices = 0;
            return;
        }
        var vertices = headVertices + tailVertices;
        if (b.Vao == 0 || vertices > b.VertexCapacity || b.IndexCount > b.IndexCapacity)
        {
            Release(b);
            // Room for the groups to grow by half again before the buffers are made anew.
            b.VertexCapacity = vertices + vertices / 2;
            b.IndexCapacity = b.IndexCount + b.IndexCount / 2;
            b.Vao = Rlgl.LoadVertexArray();
            Rlgl.EnableVertexArray(b.Vao);
            b.Vbo = Rlgl.LoadVertexBuffer(null, b.VertexCapacity * LitVertex.Stride, true);
            Rlgl.SetVertexAttribute(0, 3, GlFloat, false, LitVertex.Stride, 0);
            Rlgl.EnableVertexAttribute(0);
            Rlgl.SetVertexAttribute(2, 3, GlFloat, false, LitVertex.Stride, 12);
            Rlgl.EnableVertexAttribute(2);
            Rlgl.SetVertexAttribute(3, 4, GlUnsignedByte, true, LitVertex.Stride, 24);
            Rlgl.EnableVertexAttribute(3);
            Rlgl.SetVertexAttribute(1, 2, GlFloat, false, LitVertex.Stride, 28);
            Rlgl.EnableVertexAttribute(1);
            b.Ebo = Rlgl.LoadVertexBufferElement(null, b.IndexCapacity * sizeof(ushort), true);
            headToo = true;
        }
        else Rlgl.EnableVertexArray(b.Vao); // the element buffer belongs to the vertex array: bind it before updating

        if (headToo && headIndices > 0)
        {
            fixed (LitVertex* v = head!.VertexArray)
                Rlgl.UpdateVertexBuffer(b.Vbo, v, headVertices * LitVertex.Stride, 0);
            fixed (ushort* ix = head.IndexArray)
                Rlgl.UpdateVertexBufferElements(b.Ebo, ix, headIndices * sizeof(ushort), 0);
        }
        if (tailIndices > 0)
        {
            fixed (LitVertex* v = tail!.VertexArray)
                Rlgl.UpdateVertexBuffer(b.Vbo, v, tailVertices * LitVertex.Stride, headVertices * LitVertex.Stride);
            var indices = tail.IndexArray;
            if (headVertices > 0)
            {
                if (_shifted.Length < tailIndices) _shifted = new ushort[Math.Max(tailIndices, _shifted.Length * 2)];
                GroupLayout.Shift(tail.Indices, headVertices, _shifted);
                indices = _shifted;
            }
            fixed (ushort* ix = indices)
                Rlgl.UpdateVertexBufferElements(b.Ebo, ix, tailIndices * sizeof(ushort), headIndices * sizeof(ushort));
        }
        b.HeadVertices = headVertices;
        b.HeadIndices = headIndices;
        Rlgl.DisableVertexArray();
    }

    private static void Release(Buffers b)
    {
        if (b.Vao != 0) Rlgl.UnloadVertexArray(b.Vao);
        if (b.Vbo != 0) Rlgl.UnloadVertexBuffer(b.Vbo);
        if (b.Ebo != 0) Rlgl.UnloadVertexBuffer(b.Ebo);
        b.Vao = b.Vbo = b.Ebo = 0;
        b.VertexCapacity = b.IndexCapacity = 0;
    }

    public void Dispose()
    {
        foreach (var b in _buffers) Release(b);
        _buffers.Clear();
        _used = 0;
        _settledVersion = _movingVersion = -1;
    }
}
