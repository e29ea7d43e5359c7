using System.Numerics;
using System.Text.RegularExpressions;
using Pebbleworth.Desktop.Rendering;
using Pebbleworth.Engine;
using Pebbleworth.Tests.Engine;

namespace Pebbleworth.Tests.Desktop;

/// <summary>
/// The lit meshes' faces that look straight down go into geometry of their own, left out of a frame when the eye
/// cannot see their fronts; and the world shaders' stages fit together.
/// </summary>
[Collection(EngineCollection.Name)]
public partial class UndersideTests
{
    private static readonly Mesh Hex = MeshBuilder.HexPrism(0.5f, 0.3f, HexOrientation.PointyTop, Color.Green, Color.Grey);

    private static List<(Vector3 A, Vector3 B, Vector3 C)> TrianglesOf(MergedGeometry geometry)
    {
        var list = new List<(Vector3, Vector3, Vector3)>();
        for (var c = 0; c < geometry.ChunkCount; c++)
        {
            var chunk = geometry.GetChunk(c);
            var v = chunk.Vertices;
            var i = chunk.Indices;
            for (var t = 0; t + 2 < chunk.IndexCount; t += 3)
            {
                if (i[t] == i[t + 1] && i[t] == i[t + 2]) continue; // masked
                list.Add((v[i[t]].Position, v[i[t + 1]].Position, v[i[t + 2]].Position));
            }
        }
        return list;
    }

    private static string Key((Vector3 A, Vector3 B, Vector3 C) t) =>
        string.Join(";", new[] { t.A, t.B, t.C }.Select(static p => $"{p.X:0.000},{p.Y:0.000},{p.Z:0.000}"));

    public static TheoryData<string, Matrix4x4, int> Placements => new()
    {
        { "as made", Matrix4x4.CreateTranslation(3, 0, 2), 4 },
        { "turned and scaled", Matrix4x4.CreateScale(1.5f, 2f, 1.5f) * Matrix4x4.CreateRotationY(0.7f), 4 },
        { "mirrored", Matrix4x4.CreateScale(-1f, 1f, 1f), 4 },
        { "upside down: the top looks down", Matrix4x4.CreateRotationX(MathF.PI), 4 },
        { "on its side: the side lying on the ground looks down", Matrix4x4.CreateRotationZ(MathF.PI / 2f), 2 },
        { "on its side, turned: no face looks straight down", Matrix4x4.CreateRotationZ(MathF.PI / 2f) * Matrix4x4.CreateRotationX(MathF.PI / 6f) * Matrix4x4.CreateRotationZ(0.2f), 0 },
        { "leaning past the limit", Matrix4x4.CreateRotationX(0.1f), 0 },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void The_faces_looking_down_go_apart_and_with_the_rest_make_the_same_triangles(string placement, Matrix4x4 world, int undersides)
    {
        var whole = new MergedGeometry();
        whole.Begin();
        whole.Add(Hex, 0, world);
        var split = new MergedGeometry(splitUndersides: true);
        split.Begin();
        split.Add(Hex, 0, world);

        var under = split.Undersides!;
        Assert.True(undersides == under.TriangleCount, $"{placement}: {under.TriangleCount} undersides");
        Assert.Equal(whole.TriangleCount, split.TriangleCount + under.TriangleCount);
        // Every triangle is drawn once, the same corners in the same winding, whichever part it went to.
        var expected = TrianglesOf(whole).Select(Key).Order().ToList();
        var got = TrianglesOf(split).Concat(TrianglesOf(under)).Select(Key).Order().ToList();
        Assert.Equal(expected, got);
        // The undersides are the faces whose own normals look down: the mesh's lighting agrees with the winding.
        var chunk = under.ChunkCount > 0 ? under.GetChunk(0) : null;
        if (chunk is not null)
            foreach (var v in chunk.Vertices)
                Assert.True(v.Normal.Y < -0.999f, $"{placement}: an underside's normal is {v.Normal}");
        foreach (var t in TrianglesOf(split))
            Assert.False(MergedGeometry.FacesDown(t.A, t.B, t.C), $"{placement}: a face looking down stayed with the tops");
    }

    private static (RenderBatch Batch, List<MeshRenderer> Tiles) Board(HeadlessHost host, int tiles)
    {
        var material = new Material("Lit") { Name = "Dirt" };
        var list = new List<MeshRenderer>();
        for (var i = 0; i < tiles; i++)
        {
            var go = new GameObject($"Tile {i}");
            go.Transform.Position = new Vector3(i, 0, 0);
            var r = go.AddComponent<MeshRenderer>();
            r.Mesh = Hex;
            r.SharedMaterial = material;
            list.Add(r);
        }
        host.Frame();
        var world = RenderWorld.Of(host.Runtime);
        world.PrepareBatches();
        return (world.Batches[0], list);
    }

    [Fact]
    public void A_tile_that_starts_moving_takes_its_underside_out_of_the_settled_group_and_brings_it_back_when_still()
    {
        using var host = new HeadlessHost();
        var (batch, tiles) = Board(host, 5);
        var cache = new BatchCache(batch, splitUndersides: true);
        cache.Update(0);
        Assert.Equal(5 * 4, cache.Settled.Undersides!.TriangleCount);
        Assert.Equal(0, cache.UndersideTriangles - cache.Settled.Undersides.TriangleCount);

        tiles[2].Transform.Position += new Vector3(0, 2f, 0);
        cache.Update(1);
        // Out of the settled undersides in place (masked, not merged again), into the moving group's.
        Assert.Equal(1, cache.SettledMerges);
        Assert.Equal(4 * 4, cache.Settled.Undersides.TriangleCount);
        Assert.Equal(4, cache.Moving.Undersides!.TriangleCount);
        Assert.Equal(5 * 4, cache.UndersideTriangles);
        // The lifted tile's bottom is at its new height, and the box around the undersides reaches it.
        Assert.All(TrianglesOf(cache.Moving.Undersides), t => Assert.Equal(2f, t.A.Y, 4));
        Assert.Equal(2f, cache.UndersideBounds.Max.Y, 4);
        Assert.Equal(0f, cache.UndersideBounds.Min.Y, 4);

        for (var f = 2; f < 2 + BatchCache.SettleFrames + 1; f++) cache.Update(f);
        Assert.Equal(5 * 4, cache.Settled.Undersides.TriangleCount);
        Assert.Equal(0, cache.Moving.Undersides.TriangleCount);
        Assert.Equal(5 * 4, TrianglesOf(cache.Settled.Undersides).Count);
    }

    // ---- when the eye may see them -------------------------------------------------------------------

    /// <summary>The game's own bend and the eye over the strip at the start of a game.</summary>
    private static readonly WorldBend GameBend = new(new Vector4(0f, 0f, 0f, 0f), 0.02f, 2f);
    private static readonly Vector3 GameEye = new(1.77f, 8.3f, -4.28f);

    private static Vector3 Bent(WorldBend bend, Vector3 p) => p with { Y = p.Y - bend.DropAt(p.Z) };

    /// <summary>Whether the eye sees the front of the triangle once its corners are bent, as the drawing culls it.</summary>
    private static bool FrontShows(WorldBend bend, Vector3 eye, Vector3 a, Vector3 b, Vector3 c)
    {
        var (x, y, z) = (Bent(bend, a), Bent(bend, b), Bent(bend, c));
        return Vector3.Dot(eye - x, Vector3.Cross(y - x, z - x)) > 0f;
    }

    /// <summary>Down-facing triangles over the box, leaning up to the limit, as a floor's undersides would be.</summary>
    private static IEnumerable<(Vector3, Vector3, Vector3)> Floor(Random random, Vector3 min, Vector3 max, int count)
    {
        for (var i = 0; i < count; i++)
        {
            var centre = new Vector3(
                min.X + (float)random.NextDouble() * (max.X - min.X),
                min.Y + (float)random.NextDouble() * (max.Y - min.Y),
                min.Z + (float)random.NextDouble() * (max.Z - min.Z));
            var size = 0.05f + (float)random.NextDouble() * 1.5f;
            // Clockwise seen from below: the front looks down.
            var a = centre;
            var b = centre + new Vector3(size, 0f, 0f);
            var c = centre + new Vector3(0f, 0f, size);
            var lean = Matrix4x4.CreateRotationX((float)(random.NextDouble() * 2 - 1) * 0.03f) *
                       Matrix4x4.CreateRotationZ((float)(random.NextDouble() * 2 - 1) * 0.03f);
            b = centre + Vector3.TransformNormal(b - centre, lean);
            c = centre + Vector3.TransformNormal(c - centre, lean);
            if (!MergedGeometry.FacesDown(a, b, c)) continue;
            yield return (a, b, c);
        }
    }

    [Fact]
    public void Undersides_left_out_are_never_ones_whose_front_the_bent_world_turns_toward_the_eye()
    {
        var random = new Random(24);
        var leftOut = 0;
        var shown = 0;
        for (var trial = 0; trial < 3000; trial++)
        {
            var bend = new WorldBend(new Vector4(0f, 0f, (float)random.NextDouble() * 10f - 5f, 0f),
                                     (float)random.NextDouble() * 0.06f, 1f + (float)random.NextDouble() * 2f);
            var eye = new Vector3((float)random.NextDouble() * 10f - 5f, (float)random.NextDouble() * 14f - 2f,
                                  (float)random.NextDouble() * 10f - 10f);
            var min = new Vector3((float)random.NextDouble() * 10f - 5f, (float)random.NextDouble() * 4f - 3f,
                                  (float)random.NextDouble() * 30f - 5f);
            var max = min + new Vector3((float)random.NextDouble() * 6f + 0.1f, (float)random.NextDouble() * 2f,
                                        (float)random.NextDouble() * 25f + 0.1f);
            var floor = Floor(random, min, max, 60).ToList();
            var box = Bounds.FromMinMax(floor.SelectMany(static t => new[] { t.Item1, t.Item2, t.Item3 }).Aggregate(Vector3.Min),
                                        floor.SelectMany(static t => new[] { t.Item1, t.Item2, t.Item3 }).Aggregate(Vector3.Max));
            var mayShow = bend.UndersidesMayShow(box, eye, bends: true);
            var visible = floor.Where(t => FrontShows(bend, eye, t.Item1, t.Item2, t.Item3)).ToList();
            if (!mayShow)
            {
                leftOut++;
                Assert.True(visible.Count == 0,
                    $"Left out {visible.Count} undersides facing the eye at {eye} (box {box.Min}..{box.Max}, pivot {bend.Pivot.Z}, " +
                    $"amount {bend.Amount}, power {bend.Power})");
            }
            else if (visible.Count > 0) shown++;
        }
        // Both answers come up: the check is not always one way.
        Assert.True(leftOut > 300, $"Only {leftOut} trials left the undersides out");
        Assert.True(shown > 300, $"Only {shown} trials had undersides in sight");
    }

    public static TheoryData<string, Vector3, Vector3, bool, bool> Cases => new()
    {
        // The strip's dirt under the tiles at the start of a game: well below the eye, little bent in view.
        { "the board's bottoms", new Vector3(-0.56f, -2.95f, -0.48f), new Vector3(4.1f, 0.58f, 7.98f), true, false },
        // The same floor stretched far past the pivot: its far end tilts its underside toward the eye.
        { "a floor far past the pivot", new Vector3(-0.56f, -0.5f, 20f), new Vector3(4.1f, 0f, 60f), true, true },
        // With the bend off for the material, that far floor stays level and out of sight from above.
        { "that floor not bending", new Vector3(-0.56f, -0.5f, 20f), new Vector3(4.1f, 0f, 60f), false, false },
        // Something held up above the eye shows its underside.
        { "above the eye", new Vector3(0f, 9f, 0f), new Vector3(1f, 9.5f, 1f), true, true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_game_s_own_bend_leaves_out_the_board_s_bottoms_and_keeps_what_it_turns_into_view(
        string what, Vector3 min, Vector3 max, bool bends, bool mayShow)
    {
        Assert.True(mayShow == GameBend.UndersidesMayShow(Bounds.FromMinMax(min, max), GameEye, bends), what);
        if (!mayShow) return;
        // Where it says they may show, a face there does face the eye once bent (or lies above it).
        var bend = bends ? GameBend : GameBend with { Amount = 0f };
        var floor = Floor(new Random(7), min, max, 400).ToList();
        Assert.Contains(floor, t => FrontShows(bend, GameEye, t.Item1, t.Item2, t.Item3));
    }

    // ---- the shader stages ---------------------------------------------------------------------------

    [GeneratedRegex(@"^\s*(in|out|uniform)\s+(\w+)\s+(\w+)\s*;", RegexOptions.Multiline)]
    private static partial Regex Declaration();

    private static HashSet<(string Type, string Name)> Declared(string source, string qualifier) =>
        Declaration().Matches(source).Where(m => m.Groups[1].Value == qualifier)
                     .Select(static m => (m.Groups[2].Value, m.Groups[3].Value)).ToHashSet();

    public static TheoryData<string, string, string> Stages()
    {
        var data = new TheoryData<string, string, string>();
        foreach (var kind in Enum.GetValues<WorldShaderKind>())
        {
            var (vertex, fragment) = WorldShader.SourcesOf(kind);
            data.Add(kind.ToString(), vertex, fragment);
        }
        data.Add("quads", WorldShaderSources.QuadVertex, WorldShaderSources.QuadFragment);
        return data;
    }

    [Theory]
    [MemberData(nameof(Stages))]
    public void Each_world_shader_s_stages_fit_together_and_bend_the_position(string kind, string vertex, string fragment)
    {
        // What the fragment stage reads, the vertex stage writes, with the same type: otherwise the program does not
        // link and the meshes fall back to raylib's plain shader.
        var outputs = Declared(vertex, "out");
        foreach (var input in Declared(fragment, "in"))
            Assert.True(outputs.Contains(input), $"{kind}: the fragment stage reads {input.Type} {input.Name}, which no vertex output gives");
        // The vertex stage reads only what the vertex buffers hold (and raylib's batch gives the quads).
        string[] attributes = ["vertexPosition", "vertexNormal", "vertexColor", "vertexTexCoord"];
        Assert.All(Declared(vertex, "in"), a => Assert.Contains(a.Name, attributes));
        // Every one bends: the position written goes through the bend, whose one value is set once a draw.
        Assert.Contains(("vec4", "_Bend"), Declared(vertex, "uniform"));
        Assert.Matches(@"gl_Position\s*=\s*mvp\s*\*\s*vec4\(\s*(bend\(vertexPosition\)|p)\s*,\s*1\.0\s*\)", vertex);
        if (!Regex.IsMatch(vertex, @"gl_Position\s*=\s*mvp\s*\*\s*vec4\(\s*bend\("))
            Assert.Matches(@"vec3\s+p\s*=\s*bend\(vertexPosition\)", vertex);
    }

    [Fact]
    public void The_bend_value_drops_the_far_rows_as_the_shaders_square_and_nothing_for_a_material_that_opts_out()
    {
        var bend = new WorldBend(new Vector4(0f, 0f, 4f, 0f), 0.02f, 2f);
        Assert.Equal(new Vector4(4f, 0.02f, 2f, 0f), bend.Uniform(bends: true));
        Assert.Equal(0f, bend.Uniform(bends: false).Y);
        Assert.Equal(0f, bend.DropAt(3f));
        Assert.Equal(0.02f * 36f, bend.DropAt(10f), 5);
        // The square and any other power agree where they meet, and the slope is the drop's rate of change.
        var near = new WorldBend(bend.Pivot, 0.02f, 2.0001f);
        Assert.Equal(bend.DropAt(10f), near.DropAt(10f), 3);
        Assert.Equal((bend.DropAt(10.001f) - bend.DropAt(9.999f)) / 0.002f, bend.SlopeAt(10f), 2);

        var plain = new Material("Lit");
        var far = new Material("Lit");
        far.SetFloat(WorldBend.NoCurveId, 1f);
        Assert.True(WorldShader.Bends(plain));
        Assert.False(WorldShader.Bends(far));
    }
}
