/*
 * Checks how meshes are merged for drawing, from baking vertices to choosing buffers, and ends
 * with the size text is rasterised at. The cache tests begin with Board, which builds a row of
 * tiles in a headless host and returns their batch; they then call BatchCache.Update with rising
 * frame numbers, so resting time is counted in updates and not in real time. A change of material,
 * mesh reference or active state goes through PrepareBatches before the next look at the batches.
 * The layout tests rebuild in Drawn what a GPU would read and compare it, as a sorted list of
 * triangles, with the two groups it came from.
 */
using System.Numerics;
using Pebbleworth.Desktop.Rendering;
using Pebbleworth.Engine;
using Pebbleworth.Tests.Engine;

namespace Pebbleworth.Tests.Desktop;

/// <summary>
/// xUnit runs the classes of one collection one after another. That matters because objects here
/// are created without naming a host, so two hosts alive at once could mix up their scenes.
/// </summary>
[Collection(EngineCollection.Name)]
public class BatchingTests
{
    /// <summary>One triangle whose front faces -Z (towards a camera looking along +Z), red, green and blue corners.</summary>
    private static Mesh Triangle()
    {
        var mesh = new Mesh("Tri");
        // The corner order sets the front: (0,1,0) cross (1,0,0) is (0,0,-1), in agreement with
        // the three normals. The mirror test relies on that agreement.
        mesh.Set([new(0, 0, 0), new(0, 1, 0), new(1, 0, 0)], [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ],
                 [Color.Red, Color.Green, Color.Blue], null, [0, 1, 2]);
        return mesh;
    }

    /// <summary>
    /// Takes the facing from the index order alone and ignores the stored normals, so a triangle
    /// with a correct normal but reversed winding still shows up. The triangle must have an area,
    /// as a collapsed one has no direction to normalise.
    /// </summary>
    private static Vector3 FrontOf(GeometryChunk chunk, int triangle)
    {
        var v = chunk.Vertices;
        var i = chunk.Indices;
        var a = v[i[triangle * 3]].Position;
        return Vector3.Normalize(Vector3.Cross(v[i[triangle * 3 + 1]].Position - a, v[i[triangle * 3 + 2]].Position - a));
    }

    [Fact]
    public void Vertices_are_baked_into_world_space_with_turned_normals_and_packed_colours()
    {
        var merged = new MergedGeometry();
        merged.Begin();
        // System.Numerics applies these from left to right: corner (1,0,0) is scaled to (2,0,0),
        // turned to (0,0,-2) and moved to (10,0,-2). Another order would also scale or turn the
        // translation.
        var world = Matrix4x4.CreateScale(2f) * Matrix4x4.CreateRotationY(MathF.PI / 2f) * Matrix4x4.CreateTranslation(10, 0, 0);
        merged.Add(Triangle(), 0, world);

        var chunk = merged.GetChunk(0);
        Assert.Equal(3, chunk.VertexCount);
        Assert.Equal(3, chunk.IndexCount);
        Assert.Equal(Vector3.Transform(new Vector3(1, 0, 0), world), chunk.Vertices[2].Position);
        Assert.Equal(new Vector3(10, 2, 0), chunk.Vertices[1].Position);
        // -Z turned a quarter round Y is -X, and stays a unit vector despite the scale.
        var n = chunk.Vertices[0].Normal;
        Assert.Equal(-1f, n.X, 4);
        Assert.Equal(1f, n.Length(), 4);
        Assert.Equal(0xFF0000FFu, chunk.Vertices[0].Color); // red: R in the low byte, A in the high
        Assert.Equal(0xFFFF0000u, chunk.Vertices[2].Color); // blue
        Assert.Equal(1, merged.TriangleCount);
        // The exact comparison holds although the cosine of a quarter turn is not quite zero in
        // floats: an error near 1e-7 is lost when 10 is added.
        Assert.Equal(new Vector3(10, 0, -2), merged.Bounds.Min);
    }

    [Fact]
    public void A_mirrored_object_keeps_its_fronts_facing_out()
    {
        var plain = new MergedGeometry();
        plain.Begin();
        plain.Add(Triangle(), 0, Matrix4x4.Identity);
        var mirrored = new MergedGeometry();
        mirrored.Begin();
        // Mirroring X reverses the winding. With the indices left as they were, the edges (0,1,0)
        // and (-1,0,0) would give a front of +Z, so the merge has to reorder them.
        mirrored.Add(Triangle(), 0, Matrix4x4.CreateScale(-1f, 1f, 1f));

        // The winding front of the plain triangle agrees with its normal.
        Assert.Equal(-1f, Vector3.Dot(FrontOf(plain.GetChunk(0), 0), Vector3.UnitZ), 4);
        var chunk = mirrored.GetChunk(0);
        Assert.Equal(-1f, Vector3.Dot(FrontOf(chunk, 0), Vector3.UnitZ), 4);
        // The normal has no X part, so the mirror leaves it at -Z; a merge that negated normals
        // along with the winding would fail here.
        Assert.Equal(-1f, chunk.Vertices[0].Normal.Z, 4);
    }

    [Fact]
    public void A_sub_mesh_brings_only_the_vertices_it_uses()
    {
        var b = new MeshBuilder();
        // Splitting puts the top face in sub-mesh 0 and the rest of the prism in sub-mesh 1, which
        // the two merges below take one at a time.
        b.AddHexPrism(0.5f, 0.3f, HexOrientation.PointyTop, Color.Green, Color.Grey, splitSubMeshes: true);
        var hex = b.ToMesh("Hex");
        Assert.Equal(2, hex.SubMeshCount);

        var top = new MergedGeometry();
        top.Begin();
        top.Add(hex, 0, Matrix4x4.Identity);
        Assert.Equal(4, top.TriangleCount); // a hexagon is four triangles
        Assert.Equal(6, top.VertexCount);
        // The top lies at the prism's height of 0.3, so a side vertex brought along by mistake
        // would show as a lower Y.
        Assert.All(top.GetChunk(0).Vertices.ToArray(), v => Assert.Equal(0.3f, v.Position.Y, 5));

        var sides = new MergedGeometry();
        sides.Begin();
        sides.Add(hex, 1, Matrix4x4.Identity);
        // The sides are expected to be exactly what the top left over, in triangles and in
        // vertices. This works because the two sub-meshes share no vertices.
        Assert.Equal(hex.TriangleCount - 4, sides.TriangleCount);
        Assert.Equal(hex.VertexCount - 6, sides.VertexCount);
    }

    [Fact]
    public void Geometry_past_sixteen_bit_indices_goes_on_in_a_new_chunk()
    {
        // A strip of 40,000 separate triangles: 120,000 vertices, so two chunks.
        const int count = 40_000;
        var vertices = new Vector3[count * 3];
        var normals = new Vector3[count * 3];
        var colours = new Color[count * 3];
        var triangles = new int[count * 3];
        for (var i = 0; i < count * 3; i++)
        {
            // Integer division gives each triangle its own X, and the remainder picks the corner:
            // i = 7 is corner 1 of triangle 2, at (2,1,0). A vertex's position therefore tells
            // which triangle it came from.
            vertices[i] = new Vector3(i / 3, i % 3 == 1 ? 1 : 0, i % 3 == 2 ? 1 : 0);
            normals[i] = Vector3.UnitX;
            colours[i] = Color.White;
            triangles[i] = i;
        }
        var big = new Mesh("Big");
        big.Set(vertices, normals, colours, null, triangles);

        var merged = new MergedGeometry();
        merged.Begin();
        merged.Add(big, 0, Matrix4x4.Identity);

        Assert.Equal(2, merged.ChunkCount);
        Assert.Equal(count, merged.TriangleCount);
        var total = 0;
        for (var c = 0; c < merged.ChunkCount; c++)
        {
            var chunk = merged.GetChunk(c);
            Assert.True(chunk.VertexCount <= GeometryChunk.MaxVertices);
            // Indices count from the start of their own chunk, not from the start of the mesh;
            // otherwise the second chunk would point past its vertices.
            Assert.All(chunk.Indices.ToArray(), i => Assert.True(i < chunk.VertexCount));
            total += chunk.IndexCount / 3;
        }
        Assert.Equal(count, total);
        // The last triangle of the second chunk is the last of the mesh.
        var last = merged.GetChunk(1);
        Assert.Equal(new Vector3(count - 1, 0, 1), last.Vertices[last.Indices[last.IndexCount - 1]].Position);

        // The same object is filled again with one triangle, to show that Begin drops the second
        // chunk of the earlier, larger merge.
        merged.Begin();
        merged.Add(Triangle(), 0, Matrix4x4.Identity);
        Assert.Equal(1, merged.ChunkCount);
    }

    // ---- the cache: what is merged again, and when ------------------------------------------------

    private static (RenderBatch Batch, List<MeshRenderer> Tiles) Board(HeadlessHost host, int tiles)
    {
        // One material and one mesh for the whole row put the tiles in a single batch, which is
        // why Batches[0] below stands for the board.
        var material = new Material("Lit") { Name = "Grass" };
        var mesh = MeshBuilder.HexPrism(0.5f, 0.3f, HexOrientation.PointyTop, Color.Green, Color.Grey);
        var list = new List<MeshRenderer>();
        for (var i = 0; i < tiles; i++)
        {
            var go = new GameObject($"Tile {i}");
            // Tile i sits at X = i, so later checks can recognise a tile by its place.
            go.Transform.Position = new Vector3(i, 0, 0);
            var r = go.AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            r.SharedMaterial = material;
            list.Add(r);
        }
        host.Frame();
        var world = RenderWorld.Of(host.Runtime);
        world.PrepareBatches();
        return (world.Batches[0], list);
    }

    [Fact]
    public void A_still_board_is_merged_once_into_the_settled_group()
    {
        using var host = new HeadlessHost();
        var (batch, tiles) = Board(host, 100);
        var cache = new BatchCache(batch);
        for (var frame = 1; frame <= 90; frame++) cache.Update(frame);

        Assert.Equal(1, cache.SettledMerges);
        // The moving group counts one merge as well, although it is empty; the later frames must
        // add none to either count.
        Assert.Equal(1, cache.MovingMerges);
        Assert.Equal(100 * tiles[0].Mesh!.TriangleCount, cache.Settled.TriangleCount);
        Assert.Equal(0, cache.Moving.TriangleCount);
        Assert.Equal(1, cache.Settled.ChunkCount);
    }

    [Fact]
    public void A_moving_tile_is_masked_out_of_the_settled_group_and_added_back_without_merging_the_board_again()
    {
        using var host = new HeadlessHost();
        var (batch, tiles) = Board(host, 100);
        var perTile = tiles[0].Mesh!.TriangleCount;
        var cache = new BatchCache(batch);
        cache.Update(1);
        // The first Update does merges of its own, so the counts are noted after it and the checks
        // below look only at what dragging adds.
        var settledBefore = cache.SettledMerges;
        var movingBefore = cache.MovingMerges;
        var version = cache.Settled.Version;

        // Ten frames of dragging tile 7.
        for (var frame = 2; frame <= 11; frame++)
        {
            // Frames 2 to 11 make ten steps of 0.1, which end at Z = 1. The moving group is merged
            // on all ten, while the settled one is touched only on the first, when the tile leaves
            // it.
            tiles[7].Transform.Position += new Vector3(0, 0, 0.1f);
            cache.Update(frame);
        }
        Assert.Equal(settledBefore, cache.SettledMerges);
        Assert.Equal(1, cache.SettledPatches);
        Assert.Equal(version + 1, cache.Settled.Version); // one upload for the mask
        Assert.Equal(movingBefore + 10, cache.MovingMerges);
        Assert.Equal(1, cache.MovingCount);
        Assert.Equal(perTile, cache.Moving.TriangleCount);
        // TriangleCount leaves masked triangles out, so 99 tiles are counted here and the
        // hundredth appears under MaskedTriangles.
        Assert.Equal(99 * perTile, cache.Settled.TriangleCount);
        Assert.Equal(perTile, cache.Settled.MaskedTriangles);
        // The moving group has the tile where it is now.
        Assert.Equal(1f, cache.Moving.Bounds.Center.Z, 3);

        // Still again: nothing changes until it has rested SettleFrames frames, then it is added back at the end.
        var frameAt = 12;
        // The last move was at frame 11, so this loop makes SettleFrames - 1 still updates and
        // stops just short. The single Update after it completes the rest and brings the tile
        // home.
        for (; frameAt < 11 + BatchCache.SettleFrames; frameAt++) cache.Update(frameAt);
        Assert.Equal(1, cache.MovingCount);
        Assert.Equal(version + 1, cache.Settled.Version);
        cache.Update(frameAt);
        Assert.Equal(settledBefore, cache.SettledMerges);
        // The first patch masked the tile out and the second appended it at the end. Neither
        // counts as a merge of the settled group.
        Assert.Equal(2, cache.SettledPatches);
        Assert.Equal(0, cache.MovingCount);
        Assert.Equal(100 * perTile, cache.Settled.TriangleCount);
        Assert.Equal(0, cache.Moving.TriangleCount);
        // The tile drawn where it came to rest: the last vertices of the settled group are its own.
        var chunk = cache.Settled.GetChunk(cache.Settled.ChunkCount - 1);
        // Compared in whole units, because a hexagon's corner lies up to half a unit from its
        // tile's centre, while tiles that never moved lie around Z = 0.
        Assert.Equal(tiles[7].Transform.Position.Z, chunk.Vertices[^1].Position.Z, 0);
    }

    [Fact]
    public void Masked_triangles_past_a_third_of_the_settled_group_merge_it_afresh()
    {
        using var host = new HeadlessHost();
        var (batch, tiles) = Board(host, 120);
        var perTile = tiles[0].Mesh!.TriangleCount;
        var cache = new BatchCache(batch);
        cache.Update(1);
        var merges = cache.SettledMerges;
        var frame = 2;
        var moved = 0;
        // The second condition ends the loop after all 120 tiles have moved, so a cache that never
        // merges afresh fails the checks below instead of hanging.
        while (cache.SettledMerges == merges && moved < 120)
        {
            // One more tile starts moving, and every one moved so far keeps moving.
            moved++;
            // Tiles moved earlier are nudged again so that none of them rests long enough to
            // settle and lower the masked count.
            for (var i = 0; i < moved; i++) tiles[i].Transform.Position += Vector3.UnitY * 0.01f;
            cache.Update(frame++);
        }
        // The fresh merge came once the masked part reached half of what still shows (a third of all).
        var needed = Math.Max(BatchCache.CompactMinimum, 120 * perTile / 3);
        Assert.True(moved * perTile >= needed && moved * perTile <= needed + 2 * perTile, $"{moved} tiles of {perTile} triangles, {needed} needed");
        Assert.Equal(0, cache.Settled.MaskedTriangles);
        Assert.Equal((120 - moved) * perTile, cache.Settled.TriangleCount);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_moving_group_moved_in_place_is_what_merging_it_afresh_makes(bool shareFlatCorners)
    {
        using var host = new HeadlessHost();
        var (batch, tiles) = Board(host, 8);
        var world = RenderWorld.Of(host.Runtime);
        var cache = new BatchCache(batch) { ShareFlatCorners = shareFlatCorners };
        cache.Update(1);
        var box = MeshBuilder.Box(new Vector3(0.4f, 1f, 0.4f), Color.Red);
        var fullMerges = 0;
        for (var frame = 2; frame <= 34; frame++)
        {
            // MovingMerges counts both full merges and rewrites in place, so the difference
            // between the two counters is the number of full merges.
            var before = cache.MovingMerges - cache.MovingRewrites;
            // Tile 2 slides (and is turned inside out at frame 15), tile 3 spins (and becomes a post at 20), tile 4
            // hops until frame 10 and then waits among the moving ones while the others go on.
            tiles[2].Transform.Position += new Vector3(0.05f, 0f, 0.1f);
            // A negative scale reverses the winding, so the index order changes too and new vertex
            // positions alone are not enough.
            if (frame == 15) tiles[2].Transform.LocalScale = new Vector3(-1f, 1f, 1f);
            tiles[3].Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(0.3f, 1f, 0.2f)), frame * 0.2f);
            // The box has a different shape and so different geometry to lay out; the group cannot
            // keep the hexagon's vertices and indices.
            if (frame == 20) tiles[3].Mesh = box;
            if (frame <= 10) tiles[4].Transform.Position = new Vector3(4f, MathF.Sin(frame * 0.7f), 0f);
            world.PrepareBatches();
            cache.Update(frame);
            if (cache.MovingMerges - cache.MovingRewrites != before) fullMerges++;

            // The reference is built from nothing on each frame, with the tiles in board order,
            // because the moving group must list them in that same order.
            var expected = new MergedGeometry { ShareFlatCorners = shareFlatCorners };
            expected.Begin();
            for (var t = 2; t <= 4; t++) expected.Add(tiles[t].Mesh!, 0, tiles[t].LocalToWorld);
            var moving = cache.Moving;
            Assert.Equal(expected.ChunkCount, moving.ChunkCount);
            for (var c = 0; c < expected.ChunkCount; c++)
            {
                // Indices and vertices are compared without tolerance: a rewrite in place must
                // give the very same numbers as a fresh merge, not merely close ones.
                Assert.Equal(expected.GetChunk(c).Indices.ToArray(), moving.GetChunk(c).Indices.ToArray());
                Assert.Equal(expected.GetChunk(c).Vertices.ToArray(), moving.GetChunk(c).Vertices.ToArray());
            }
            Assert.Equal(expected.Bounds, moving.Bounds);
        }
        // Merged afresh when tiles started moving, at the turn inside out and at the new mesh; moved in place otherwise.
        Assert.Equal(3, fullMerges);
        // Frames 2 to 34 are 33 updates; three of them merged in full, which leaves 30 rewrites.
        Assert.Equal(33 - 3, cache.MovingRewrites);
        Assert.Equal(3, cache.MovingCount);
    }

    [Fact]
    public void A_small_settled_group_with_a_third_masked_is_merged_afresh_leaving_nothing_masked_behind()
    {
        using var host = new HeadlessHost();
        var (batch, tiles) = Board(host, 10);
        var perTile = tiles[0].Mesh!.TriangleCount;
        var cache = new BatchCache(batch);
        cache.Update(1);
        var merges = cache.SettledMerges;
        var vertices = cache.Settled.VertexCount;
        // Six of the ten tiles set off (a pushed column): more than a third of the group's triangles masked, far
        // fewer than a board's worth.
        Assert.True(6 * perTile >= BatchCache.CompactMinimum && 6 * perTile < 512);
        // Six of ten tiles are masked at once, well over the third that calls for a fresh merge,
        // so a single Update has to do both the moving out and the merging.
        for (var i = 0; i < 6; i++) tiles[i].Transform.Position += Vector3.UnitZ;
        cache.Update(2);
        Assert.Equal(merges + 1, cache.SettledMerges);
        Assert.Equal(0, cache.Settled.MaskedTriangles);
        Assert.Equal(4 * perTile, cache.Settled.TriangleCount);
        // Masking alone would keep the vertices of all ten tiles. Only a real merge drops them,
        // and as the tiles share one mesh, exactly four tenths remain.
        Assert.Equal(vertices * 4 / 10, cache.Settled.VertexCount);
        Assert.Equal(6 * perTile, cache.Moving.TriangleCount);
    }

    [Fact]
    public void A_child_moved_with_its_parent_counts_as_moving()
    {
        using var host = new HeadlessHost();
        var (batch, tiles) = Board(host, 3);
        var parent = new GameObject("Column");
        // Keeping the world position means that parenting does not itself move the tile before the
        // cache first sees it.
        tiles[1].Transform.SetParent(parent.Transform, true);
        var cache = new BatchCache(batch);
        cache.Update(1);
        // Only the parent is written to. The cache has to notice the change in the tile's world
        // placement, as its local position stays the same.
        parent.Transform.Position = new Vector3(0, 5, 0);
        cache.Update(2);
        Assert.Equal(1, cache.MovingCount);
        // The prism reaches from 0 to 0.3, so its centre is at 0.15, and the parent's move adds 5.
        Assert.Equal(5f + 0.15f, cache.Moving.Bounds.Center.Y, 3);
    }

    [Fact]
    public void Tiles_that_leave_or_join_the_batch_are_merged_in_or_out_keeping_what_moves()
    {
        using var host = new HeadlessHost();
        var (batch, tiles) = Board(host, 10);
        var perTile = tiles[0].Mesh!.TriangleCount;
        var world = RenderWorld.Of(host.Runtime);
        var cache = new BatchCache(batch);
        cache.Update(1);
        tiles[5].Transform.Position += Vector3.UnitY;
        cache.Update(2);
        Assert.Equal(1, cache.MovingCount);

        tiles[0].GameObject.SetActive(false);
        // The cache sees a tile leave or join only after the world has rebuilt its batches, so
        // this comes before Update.
        world.PrepareBatches();
        cache.Update(3);
        Assert.Equal(9, cache.ItemCount);
        Assert.Equal(1, cache.MovingCount); // tile 5 is still known to be moving
        // Of ten tiles, one is switched off and one is moving, which leaves eight in the settled
        // group.
        Assert.Equal(8 * perTile, cache.Settled.TriangleCount);
        Assert.Equal(perTile, cache.Moving.TriangleCount);

        tiles[0].GameObject.SetActive(true);
        world.PrepareBatches();
        cache.Update(4);
        Assert.Equal(10, cache.ItemCount);
        Assert.Equal(2, cache.MovingCount); // the tile back in the batch waits with the moving ones
        Assert.Equal(8 * perTile, cache.Settled.TriangleCount);
        // SettleFrames updates without a move, counted from the return at frame 4, let both
        // waiting tiles settle together.
        for (var frame = 5; frame <= 4 + BatchCache.SettleFrames; frame++) cache.Update(frame);
        Assert.Equal(0, cache.MovingCount);
        Assert.Equal(10 * perTile, cache.Settled.TriangleCount);
        // At most two of the ten tiles were masked, which is under a third, so patches were enough
        // throughout.
        Assert.Equal(1, cache.SettledMerges); // only the first
    }

    [Fact]
    public void An_emptied_batch_is_kept_for_its_material_and_found_again_until_it_is_retired()
    {
        using var host = new HeadlessHost();
        var (batch, tiles) = Board(host, 3);
        var world = RenderWorld.Of(host.Runtime);
        var material = batch.Material;
        var other = new Material(material) { Name = "Tint" };
        // With its last tile gone the old batch leaves the drawn list but is counted as idle,
        // which lets the same object be found again when the material returns.
        foreach (var t in tiles) t.SharedMaterial = other;
        world.PrepareBatches();
        Assert.DoesNotContain(batch, world.Batches.ToList());
        Assert.Equal(1, world.IdleBatchCount);
        Assert.False(batch.IsRetired);

        tiles[1].SharedMaterial = material;
        world.PrepareBatches();
        Assert.Same(batch, world.Batches.ToList().Single(b => b.Material == material));

        // Let it go idle again and keep the batch list changing: after enough rebuilds it is retired.
        tiles[1].SharedMaterial = other;
        // Runs one rebuild more than the idle limit. The first pass finds tile 0 already active,
        // and it is the material change just above that alters the batches there; from then on the
        // switching does.
        for (var i = 0; i <= RenderWorld.IdleBatchRebuilds; i++)
        {
            tiles[0].GameObject.SetActive(i % 2 == 0);
            world.PrepareBatches();
        }
        Assert.True(batch.IsRetired);
        Assert.Equal(0, world.IdleBatchCount);
        tiles[2].SharedMaterial = material;
        world.PrepareBatches();
        // A retired batch is not revived: the same material now gets a new object, so whoever
        // still holds the old one must let it go.
        Assert.NotSame(batch, world.Batches.ToList().Single(b => b.Material == material));
    }

    [Fact]
    public void A_tile_set_again_to_where_it_already_is_stays_settled_and_merges_nothing()
    {
        using var host = new HeadlessHost();
        var (batch, tiles) = Board(host, 20);
        var cache = new BatchCache(batch);
        cache.Update(1);
        var settledVersion = cache.Settled.Version;
        var movingMerges = cache.MovingMerges;

        // Every frame something writes the tile's place and turn again, unchanged: its version moves all the same.
        for (var frame = 2; frame <= 10; frame++)
        {
            var before = tiles[5].Version;
            tiles[5].Transform.Position = tiles[5].Transform.Position;
            tiles[5].Transform.Rotation = tiles[5].Transform.Rotation;
            // Guards the premise: if an unchanged write left the version alone, the checks below
            // would pass without showing that the cache compares actual placements.
            Assert.NotEqual(before, tiles[5].Version);
            cache.Update(frame);
        }
        Assert.Equal(0, cache.MovingCount);
        Assert.Equal(movingMerges, cache.MovingMerges);
        Assert.Equal(settledVersion, cache.Settled.Version);
        Assert.Equal(0, cache.SettledPatches);

        // A real move after all that is still seen at once.
        tiles[5].Transform.Position += new Vector3(0, 0.5f, 0);
        cache.Update(11);
        Assert.Equal(1, cache.MovingCount);
        Assert.Equal(tiles[5].Mesh!.TriangleCount, cache.Moving.TriangleCount);
        Assert.Equal(0.5f + tiles[5].Mesh!.Bounds.Center.Y, cache.Moving.Bounds.Center.Y, 3);

        // So is a change to the mesh itself in place.
        for (var frame = 12; frame <= 12 + BatchCache.SettleFrames; frame++) cache.Update(frame);
        Assert.Equal(0, cache.MovingCount);
        var mesh = tiles[5].Mesh!;
        var moved = mesh.Vertices;
        for (var i = 0; i < moved.Length; i++) moved[i] += new Vector3(0, 0, 2f);
        // No transform changes here, so this call is what tells the cache that the shared vertices
        // are different.
        mesh.MarkModified();
        cache.Update(13 + BatchCache.SettleFrames);
        Assert.Equal(20, cache.MovingCount); // every tile shares the mesh
    }

    [Fact]
    public void The_opaque_sky_is_drawn_after_the_opaque_world_and_before_anything_blended()
    {
        using var host = new HeadlessHost();
        // Gives each material an object of its own and therefore a batch of its own, so that
        // PassOf can find it by material; Single throws if there is none or more than one.
        Material Made(string shader, string name, int queue)
        {
            var material = new Material(shader) { Name = name, RenderQueue = queue };
            var go = new GameObject(name);
            var r = go.AddComponent<MeshRenderer>();
            r.Mesh = MeshBuilder.HexPrism(0.5f, 0.3f, HexOrientation.PointyTop, Color.Green, Color.Grey);
            r.SharedMaterial = material;
            return material;
        }
        var sky = Made("Pebble/SkyGradient", "Sky", RenderQueue.Background);
        var behind = Made("Pebble/Unlit", "Sky behind", RenderQueue.Background);
        var board = Made("Lit", "Board", RenderQueue.Geometry);
        var cutout = Made("Lit", "Cut out", RenderQueue.AlphaTest);
        var mountains = Made("Pebble/Unlit", "Mountains", RenderQueue.Transparent);
        host.Frame();
        var world = RenderWorld.Of(host.Runtime);
        world.PrepareBatches();

        // Looks the batch up on each call instead of holding on to it, so the last check sees the
        // list as rebuilt after the sky turns transparent.
        SceneRenderer.MeshPass PassOf(Material m) => SceneRenderer.PassOf(world.Batches.ToList().Single(b => b.Material == m));
        Assert.Equal(SceneRenderer.MeshPass.BehindWorld, PassOf(sky));
        Assert.Equal(SceneRenderer.MeshPass.BehindWorld, PassOf(behind));
        Assert.Equal(SceneRenderer.MeshPass.World, PassOf(board));
        Assert.Equal(SceneRenderer.MeshPass.World, PassOf(cutout));
        Assert.Equal(SceneRenderer.MeshPass.Transparent, PassOf(mountains));
        // Within a pass the batches keep the world's queue order: the sky before what it hides.
        var order = world.Batches.ToList();
        Assert.True(order.FindIndex(b => b.Material == sky) < order.FindIndex(b => b.Material == behind));

        // A sky that fades into a blend moves with it.
        sky.IsTransparent = true;
        world.PrepareBatches();
        Assert.Equal(SceneRenderer.MeshPass.Transparent, PassOf(sky));
    }

    // ---- one draw for both groups ------------------------------------------------------------------

    [Theory]
    // settled chunks, vertices of the last, moving chunks, vertices of the first: buffers (draws), moving shares the last
    [InlineData(1, 3000, 0, 0, 1, true)]
    [InlineData(1, 3000, 1, 500, 1, true)]
    [InlineData(0, 0, 1, 500, 1, true)]
    [InlineData(3, 1200, 1, 500, 3, true)]
    [InlineData(1, 65100, 1, 500, 2, false)]
    [InlineData(1, 65036, 1, 500, 1, true)]
    [InlineData(1, 3000, 2, 65536, 3, false)]
    [InlineData(0, 0, 2, 65536, 2, false)]
    public void The_moving_group_rides_in_the_last_settled_buffer_while_the_indices_allow(
        int settledChunks, int lastSettled, int movingChunks, int firstMoving, int buffers, bool shared)
    {
        // Sharing needs the last settled and the first moving chunk to fit one range of 16-bit
        // indices: 65,036 + 500 = 65,536 still shares, 65,100 + 500 does not. In the cases with
        // two moving chunks both keep their own buffers, so one settled chunk makes three.
        var layout = GroupLayout.Of(settledChunks, lastSettled, movingChunks, firstMoving);
        Assert.Equal(buffers, layout.Buffers);
        Assert.Equal(shared, layout.Shared);
    }

    /// <summary>The triangles one buffer draws, as the GPU reads them: the head's vertices, the tail's after them,
    /// and the tail's indices moved on past the head's vertices.</summary>
    private static List<(Vector3, Vector3, Vector3)> Drawn(GeometryChunk? head, GeometryChunk? tail)
    {
        var vertices = new List<LitVertex>();
        var indices = new List<int>();
        if (head is not null)
        {
            vertices.AddRange(head.Vertices.ToArray());
            foreach (var i in head.Indices) indices.Add(i);
        }
        if (tail is not null)
        {
            var shifted = new ushort[tail.IndexCount];
            // Must come before the tail's vertices are appended, while the count is still that of
            // the head: after a head of 3,000 vertices, tail index 0 becomes 3,000. Without a head
            // the shift is zero.
            GroupLayout.Shift(tail.Indices, vertices.Count, shifted);
            vertices.AddRange(tail.Vertices.ToArray());
            foreach (var i in shifted) indices.Add(i);
        }
        return Triangles(vertices, indices);
    }

    /// <summary>
    /// Replaces indices with positions, so that triangles from buffers with different numbering can
    /// be compared.
    /// </summary>
    private static List<(Vector3, Vector3, Vector3)> Triangles(IReadOnlyList<LitVertex> v, IReadOnlyList<int> ix)
    {
        var list = new List<(Vector3, Vector3, Vector3)>();
        for (var t = 0; t + 2 < ix.Count; t += 3)
        {
            // Masked triangles collapse to a point and draw nothing.
            if (ix[t] == ix[t + 1] && ix[t] == ix[t + 2]) continue;
            list.Add((v[ix[t]].Position, v[ix[t + 1]].Position, v[ix[t + 2]].Position));
        }
        return list;
    }

    private static List<(Vector3, Vector3, Vector3)> TrianglesOf(MergedGeometry geometry)
    {
        var list = new List<(Vector3, Vector3, Vector3)>();
        for (var c = 0; c < geometry.ChunkCount; c++)
        {
            // Each chunk is resolved against its own vertices, since its indices start again from
            // zero.
            var chunk = geometry.GetChunk(c);
            var indices = new List<int>();
            foreach (var i in chunk.Indices) indices.Add(i);
            list.AddRange(Triangles(chunk.Vertices.ToArray(), indices));
        }
        return list;
    }

    /// <summary>
    /// Gives a triangle a text that can be sorted, so two lists compare equal whatever their draw
    /// order, while a triangle drawn twice still counts twice. Corner order is part of the key, so
    /// a changed winding shows as well.
    /// </summary>
    private static string Key((Vector3 A, Vector3 B, Vector3 C) t) => $"{t.A}{t.B}{t.C}";

    [Fact]
    public void A_board_with_tiles_on_the_move_draws_in_one_call_with_every_triangle_in_place()
    {
        using var host = new HeadlessHost();
        var (batch, tiles) = Board(host, 60);
        var cache = new BatchCache(batch);
        cache.Update(1);
        // Two tiles pushed along for a few frames: both in the moving group, masked out of the settled one.
        for (var frame = 2; frame <= 6; frame++)
        {
            // Five updates take tile 3 to Z = 1 and tile 40 to Y = 0.5.
            tiles[3].Transform.Position += new Vector3(0, 0, 0.2f);
            tiles[40].Transform.Position += new Vector3(0, 0.1f, 0);
            cache.Update(frame);
        }
        Assert.Equal(2, cache.MovingCount);

        var layout = GroupLayout.Of(cache.Settled, cache.Moving);
        Assert.Equal(1, layout.Buffers);
        var drawn = Drawn(layout.Head(0, cache.Settled), layout.Tail(0, cache.Moving));
        var expected = TrianglesOf(cache.Settled).Concat(TrianglesOf(cache.Moving)).ToList();
        // 58 settled tiles and two moving ones. If the masked copies were drawn too, the count
        // would be that of 62 tiles.
        Assert.Equal(60 * tiles[0].Mesh!.TriangleCount, drawn.Count);
        Assert.Equal(expected.Select(Key).Order(), drawn.Select(Key).Order());
        // The moved tiles are drawn where they are now, not where they were merged first.
        Assert.Contains(drawn, t => MathF.Abs(t.Item1.Z - 1f) < 0.6f && MathF.Abs(t.Item1.X - 3f) < 0.6f);
    }

    [Fact]
    public void A_batch_whose_settled_triangles_are_all_masked_draws_its_moving_group_alone()
    {
        using var host = new HeadlessHost();
        var (batch, tiles) = Board(host, 4);
        var cache = new BatchCache(batch);
        cache.Update(1);
        foreach (var t in tiles) t.Transform.Position += Vector3.UnitY;
        cache.Update(2);
        Assert.Equal(0, cache.Settled.TriangleCount);
        // The triangles are masked but their vertices remain, so the layout cannot judge by vertex
        // count whether there is anything to draw; Head must still be null below.
        Assert.True(cache.Settled.VertexCount > 0);

        var layout = GroupLayout.Of(cache.Settled, cache.Moving);
        Assert.Equal(1, layout.Buffers);
        Assert.Null(layout.Head(0, cache.Settled));
        var drawn = Drawn(null, layout.Tail(0, cache.Moving));
        Assert.Equal(4 * tiles[0].Mesh!.TriangleCount, drawn.Count);
        Assert.Equal(TrianglesOf(cache.Moving).Select(Key).Order(), drawn.Select(Key).Order());
        // Where the tiles are now: raised by one.
        var lowest = tiles[0].Mesh!.Bounds.Min.Y + 1f;
        Assert.All(drawn, t => Assert.True(MathF.Min(t.Item1.Y, MathF.Min(t.Item2.Y, t.Item3.Y)) >= lowest - 1e-4f));
    }

    [Theory]
    // vertices of the settled and of the moving group: whether the moving one shares the last settled buffer
    [InlineData(30000, 39999, false)]
    [InlineData(150000, 999, true)]
    [InlineData(150000, 60000, false)]
    public void Every_triangle_of_both_groups_is_drawn_once_whichever_buffers_they_share(int settledVertices, int movingVertices, bool shared)
    {
        var settled = new MergedGeometry();
        settled.Begin();
        settled.Add(Strip(settledVertices), 0, Matrix4x4.Identity);
        var moving = new MergedGeometry();
        moving.Begin();
        // Raised by 5 because both strips start at the same place: without it their triangles
        // would have equal keys, and one group drawn in place of the other could go unnoticed.
        moving.Add(Strip(movingVertices), 0, Matrix4x4.CreateTranslation(0, 5, 0));

        var layout = GroupLayout.Of(settled, moving);
        Assert.Equal(shared, layout.Shared);
        // When shared, the moving group adds no buffer, as it rides behind the last settled chunk;
        // otherwise all of its chunks are added. The first case does not share because 30,000 +
        // 39,999 is over 65,536.
        Assert.Equal(settled.ChunkCount + (shared ? 0 : moving.ChunkCount), layout.Buffers);
        var drawn = new List<(Vector3, Vector3, Vector3)>();
        for (var b = 0; b < layout.Buffers; b++) drawn.AddRange(Drawn(layout.Head(b, settled), layout.Tail(b, moving)));
        Assert.Equal(settled.TriangleCount + moving.TriangleCount, drawn.Count);
        Assert.Equal(TrianglesOf(settled).Concat(TrianglesOf(moving)).Select(Key).Order(), drawn.Select(Key).Order());
    }

    /// <summary>A row of separate triangles, three vertices each, <paramref name="count"/> vertices in all.</summary>
    private static Mesh Strip(int count)
    {
        // The count must be a multiple of three, as each run of three vertices makes one triangle;
        // 999 gives 333 of them.
        var vertices = new Vector3[count];
        var triangles = new int[count];
        for (var i = 0; i < count; i++)
        {
            vertices[i] = new Vector3(i / 3, i % 3 == 1 ? 1 : 0, i % 3 == 2 ? 1 : 0);
            triangles[i] = i;
        }
        var mesh = new Mesh("Strip");
        // Normals and colours only fill the mesh here, since the comparisons read positions alone.
        mesh.Set(vertices, Enumerable.Repeat(Vector3.UnitY, count).ToArray(), Enumerable.Repeat(Color.White, count).ToArray(), null, triangles);
        return mesh;
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(7.2f)]
    [InlineData(12f)]
    [InlineData(40f)]
    [InlineData(41f)]
    [InlineData(79.3f)]
    [InlineData(150f)]
    [InlineData(600f)]
    public void Text_is_rasterised_at_its_size_or_a_little_larger_never_smaller(float pixels)
    {
        var bucket = FontLibrary.Bucket(pixels);
        Assert.True(bucket >= pixels, $"{bucket} px for {pixels} px text");
        // The upper limit keeps the waste small: 40 px text may use up to 45 px, while 0.5 px text
        // may use up to 8, because the limit does not go below that.
        Assert.True(bucket <= MathF.Max(8f, pixels * 1.1f + 1f), $"{bucket} px for {pixels} px text");
    }
}
