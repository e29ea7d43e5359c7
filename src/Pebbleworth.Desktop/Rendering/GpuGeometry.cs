using Raylib_cs;

namespace Pebbleworth.Desktop.Rendering;

/// <summary>
/// The GPU copy of a <see cref="MergedGeometry"/>: one vertex array per chunk, uploaded again only when the
/// geometry's version moves. Buffers grow by half again when they are outgrown and are otherwise updated in place.
/// </summary>
internal sealed unsafe class GpuGeometry : IDisposable
{
    private const int GlFloat = 0x1406;
    private const int GlUnsignedByte = 0x1401;

    private sealed class Buffers
    {
        public uint Vao, Vbo, Ebo;
        public int VertexCapacity, IndexCapacity;
        public int IndexCount;
    }

    private readonly List<Buffers> _chunks = new();
    private int _used;
    private int _uploadedVersion = -1;

    /// <summary>Uploads what changed since the last call.</summary>
    public void Sync(MergedGeometry geometry)
    {
        if (geometry.Version == _uploadedVersion) return;
        _uploadedVersion = geometry.Version;
        _used = geometry.ChunkCount;
        for (var i = 0; i < _used; i++)
        {
            if (i == _chunks.Count) _chunks.Add(new Buffers());
            Upload(_chunks[i], geometry.GetChunk(i));
        }
    }

    /// <summary>Draws every chunk with the shader and uniforms already set; answers the draw calls made.</summary>
    public int Draw()
    {
        var calls = 0;
        for (var i = 0; i < _used; i++)
        {
            var b = _chunks[i];
            if (b.IndexCount == 0) continue;
            if (!Rlgl.EnableVertexArray(b.Vao)) continue;
            Rlgl.DrawVertexArrayElements(0, b.IndexCount, null);
            calls++;
        }
        Rlgl.DisableVertexArray();
        return calls;
    }

    private static void Upload(Buffers b, GeometryChunk chunk)
    {
        var vertices = chunk.VertexArray;
        var indices = chunk.IndexArray;
        b.IndexCount = chunk.IndexCount;
        if (chunk.IndexCount == 0) return;

        if (b.Vao == 0 || chunk.VertexCount > b.VertexCapacity || chunk.IndexCount > b.IndexCapacity)
        {
            Release(b);
            // The managed arrays are at least this long, so the first upload can fill the whole capacity.
            b.VertexCapacity = Math.Min(vertices.Length, Math.Max(chunk.VertexCount, chunk.VertexCount + chunk.VertexCount / 2));
            b.IndexCapacity = Math.Min(indices.Length, Math.Max(chunk.IndexCount, chunk.IndexCount + chunk.IndexCount / 2));
            b.Vao = Rlgl.LoadVertexArray();
            Rlgl.EnableVertexArray(b.Vao);
            fixed (LitVertex* v = vertices)
                b.Vbo = Rlgl.LoadVertexBuffer(v, b.VertexCapacity * LitVertex.Stride, true);
            Rlgl.SetVertexAttribute(0, 3, GlFloat, false, LitVertex.Stride, 0);
            Rlgl.EnableVertexAttribute(0);
            Rlgl.SetVertexAttribute(2, 3, GlFloat, false, LitVertex.Stride, 12);
            Rlgl.EnableVertexAttribute(2);
            Rlgl.SetVertexAttribute(3, 4, GlUnsignedByte, true, LitVertex.Stride, 24);
            Rlgl.EnableVertexAttribute(3);
            Rlgl.SetVertexAttribute(1, 2, GlFloat, false, LitVertex.Stride, 28);
            Rlgl.EnableVertexAttribute(1);
            fixed (ushort* ix = indices)
                b.Ebo = Rlgl.LoadVertexBufferElement(ix, b.IndexCapacity * sizeof(ushort), true);
            Rlgl.DisableVertexArray();
            return;
        }

        // The element buffer belongs to the vertex array: bind it before updating.
        Rlgl.EnableVertexArray(b.Vao);
        fixed (LitVertex* v = vertices)
            Rlgl.UpdateVertexBuffer(b.Vbo, v, chunk.VertexCount * LitVertex.Stride, 0);
        fixed (ushort* ix = indices)
            Rlgl.UpdateVertexBufferElements(b.Ebo, ix, chunk.IndexCount * sizeof(ushort), 0);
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
        foreach (var b in _chunks) Release(b);
        _chunks.Clear();
        _used = 0;
        _uploadedVersion = -1;
    }
}
