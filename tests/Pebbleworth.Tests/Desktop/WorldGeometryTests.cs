/*
 * Checks the vertex data that the merged geometry hands to the GPU, from the byte layout up to
 * what is drawn. The first two tests need no running game: one measures the vertex struct, the
 * other merges two small meshes by hand and reads the vertices back. The last one drives a
 * headless host frame by frame through a BatchCache, shrinks a renderer to zero scale and back,
 * and measures the triangles left in the settled and moving groups.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Pebbleworth.Desktop.Rendering;
using Pebbleworth.Engine;
using Pebbleworth.Tests.Engine;

namespace Pebbleworth.Tests.Desktop;

/// <summary>What the world's shaders are fed: texture coordinates in the merged vertices, and renderers that come
/// back from nothing.</summary>
[Collection(EngineCollection.Name)]
public class WorldGeometryTests
{
    [Fact]
    public void The_vertex_layout_the_gpu_is_told_is_the_one_in_memory()
    {
        // Marshal measures the struct itself, so a field added without a matching change to Stride
        // fails here.
        Assert.Equal(LitVertex.Stride, Marshal.SizeOf<LitVertex>());
        Assert.Equal(28, (int)Marshal.OffsetOf<LitVertex>(nameof(LitVertex.Uv)));
    }

    [Fact]
    public void Merged_vertices_keep_their_mesh_s_texture_coordinates()
    {
        var quad = new Mesh("Quad");
        // Each corner's texture coordinate equals its own x and y, so the expected value can be
        // read off the merged position.
        quad.Set([new(0, 0, 0), new(0, 1, 0), new(1, 1, 0), new(1, 0, 0)], [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ],
                 [Color.White, Color.White, Color.White, Color.White], [new(0, 0), new(0, 1), new(1, 1), new(1, 0)], [0, 1, 2, 0, 2, 3]);
        // Passing null for the texture coordinates covers a mesh that has none.
        var bare = new Mesh("Bare");
        bare.Set([new(0, 0, 0), new(0, 1, 0), new(1, 0, 0)], [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ],
                 [Color.White, Color.White, Color.White], null, [0, 1, 2]);
        var merged = new MergedGeometry();
        merged.Begin();
        merged.Add(quad, 0, Matrix4x4.CreateTranslation(5, 0, 0));
        merged.Add(bare, 0, Matrix4x4.Identity);

        var v = merged.GetChunk(0).Vertices;
        // Four quad vertices come first, then three bare ones, in the order of the Add calls; the
        // index ranges below rely on it.
        Assert.Equal(7, v.Length);
        for (var i = 0; i < 4; i++)
        {
            // The sky's gradient runs up the quad: uv.y follows the height.
            Assert.Equal(v[i].Position.Y, v[i].Uv.Y);
            // The quad was moved by 5 along x: a corner at x = 6 must still carry u = 1.
            Assert.Equal(v[i].Position.X - 5f, v[i].Uv.X);
        }
        for (var i = 4; i < 7; i++) Assert.Equal(Vector2.Zero, v[i].Uv);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void A_renderer_scaled_to_nothing_is_drawn_again_in_full_when_it_grows_back(bool scaleParent, bool longAtNothing)
    {
        using var host = new HeadlessHost();
        var mesh = MeshBuilder.HexPrism(0.5f, 0.3f, HexOrientation.PointyTop, Color.Green, Color.Grey);
        var material = new Material("Standard") { Name = "Glove" };
        var parent = new GameObject("Model");
        parent.Transform.Position = new Vector3(2f, 0f, 3f);
        var part = new GameObject("Part");
        part.Transform.SetParent(parent.Transform, false);
        var renderer = part.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.SharedMaterial = material;
        var scaled = scaleParent ? parent.Transform : part.Transform;
        var world = RenderWorld.Of(host.Runtime);
        var frame = 0;
        BatchCache? cache = null;
        void Step()
        {
            host.Frame();
            world.PrepareBatches();
            // A cache belongs to one batch object, so it is replaced when another batch comes
            // first; the frame number keeps counting across the change.
            if (cache is null || !ReferenceEquals(cache.Batch, world.Batches[0])) cache = new BatchCache(world.Batches[0]);
            cache.Update(++frame);
        }
        int Triangles() => cache!.Settled.TriangleCount + cache.Moving.TriangleCount;
        // The box around what the GPU would draw: every triangle of both groups but the masked ones.
        Bounds Drawn()
        {
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            foreach (var group in new[] { cache!.Settled, cache.Moving })
            {
                for (var c = 0; c < group.ChunkCount; c++)
                {
                    var chunk = group.GetChunk(c);
                    var ix = chunk.Indices;
                    for (var i = 0; i + 2 < ix.Length; i += 3)
                    {
                        // Three equal indices mark a masked triangle. One shrunk to a point keeps
                        // distinct indices, so it still counts towards the box.
                        if (ix[i + 1] == ix[i] && ix[i + 2] == ix[i]) continue;
                        for (var k = 0; k < 3; k++)
                        {
                            min = Vector3.Min(min, chunk.Vertices[ix[i + k]].Position);
                            max = Vector3.Max(max, chunk.Vertices[ix[i + k]].Position);
                        }
                    }
                }
            }
            return Bounds.FromMinMax(min, max);
        }

        for (var i = 0; i < 40; i++) Step();
        var full = Triangles();
        Assert.Equal(mesh.TriangleCount, full);

        // Repeating on the same objects lets anything left over from one shrink and growth show up
        // in the next.
        for (var cycle = 0; cycle < 3; cycle++)
        {
            scaled.LocalScale = Vector3.Zero;
            // The long case runs past SettleFrames, giving the renderer time to settle while it
            // has no size.
            for (var i = 0; i < (longAtNothing ? BatchCache.SettleFrames + 5 : 3); i++) Step();
            Assert.Equal(0f, Drawn().Size.Length(), 5);

            scaled.LocalScale = Vector3.One;
            // A single step is allowed: the full shape must be back in the first frame after
            // growing.
            Step();
            Assert.Equal(full, Triangles());
            // The prism is 0.3 high and stands on its origin, so its centre lies 0.15 above the
            // parent's position, whichever transform was scaled.
            Assert.Equal(new Vector3(2f, 0.15f, 3f), Drawn().Center, new Vector3Comparer(1e-4f));
            Assert.Equal(renderer.Bounds.Size, Drawn().Size, new Vector3Comparer(1e-4f));
            var group = cache!.Moving.TriangleCount > 0 ? cache.Moving : cache.Settled;
            // Zero scale flattens directions too, so unit length shows the normals were worked out
            // afresh.
            Assert.All(group.GetChunk(group.ChunkCount - 1).Vertices.ToArray(), static v => Assert.Equal(1f, v.Normal.Length(), 3));
        }
    }

    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Values within the tolerance count as equal and must share a hash, which a constant
        /// guarantees.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
