using System.Numerics;
using Pebbleworth.Engine;

namespace Pebbleworth.Tests.Engine.Rendering;

[Collection(EngineCollection.Name)]
public class ViewCullingTests
{
    private static MeshRenderer Cube(Material material, Vector3 at, string name = "Cube")
    {
        var r = new GameObject(name).AddComponent<MeshRenderer>();
        r.Mesh = MeshBuilder.Box(Vector3.One, Color.White);
        r.SharedMaterial = material;
        r.Transform.Position = at;
        return r;
    }

    /// <summary>A camera at the origin looking along +z with a 60° view, on a 540 × 960 screen.</summary>
    private static Camera LookingAhead(HeadlessHost host)
    {
        host.SetScreen(540, 960);
        var cam = CameraTests.MakeCamera(Vector3.Zero, Vector3.Zero);
        cam.FieldOfView = 60f;
        return cam;
    }

    private static bool Drawn(RenderWorld world, MeshRenderer r) =>
        world.Batches.Any(b => b.Items.Any(i => ReferenceEquals(i.Renderer, r)));

    public static TheoryData<string, float, float, float, bool> Places => new()
    {
        // where, x, y, z, drawn
        { "ahead", 0f, 0f, 10f, true },
        { "behind", 0f, 0f, -10f, false },
        { "far to the right", 40f, 0f, 10f, false },
        { "far to the left", -40f, 0f, 10f, false },
        { "high above", 0f, 40f, 10f, false },
        { "beyond the far plane", 0f, 0f, 5000f, false },
        // Only a corner reaches into the view: the box is still drawn.
        { "straddling the right edge", 3.2f, 0f, 10f, true },
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void A_renderer_no_camera_sees_is_left_out_of_the_batches(string where, float x, float y, float z, bool drawn)
    {
        using var host = new HeadlessHost();
        var world = RenderWorld.Current;
        LookingAhead(host);
        var material = new Material("Lit") { Name = "Stone" };
        var seen = Cube(material, new Vector3(0f, 0f, 8f), "seen");
        var tested = Cube(material, new Vector3(x, y, z), where);

        world.PrepareBatches();
        Assert.True(Drawn(world, seen));
        Assert.Equal(drawn, Drawn(world, tested));
        Assert.Equal(drawn ? 0 : 1, world.OutOfViewCount);
    }

    // With the camera of LookingAhead, a unit cube at z 10 crosses the right edge up to x 3.91, and its box widened
    // by the margin does up to x 4.24.
    private const float NearEdge = 3.5f, InMargin = 4.05f, BeyondMargin = 4.5f;

    public static TheoryData<string, float?, float, bool> EdgeMoves => new()
    {
        // what happens, where it stood before (none: new), where it stands, drawn
        { "new, just beyond the edge", null, InMargin, false },
        { "new, across the edge", null, NearEdge, true },
        { "drawn, then just beyond the edge", NearEdge, InMargin, true },
        { "drawn, then beyond the margin", NearEdge, BeyondMargin, false },
        { "left out, then back just beyond the edge", BeyondMargin, InMargin, false },
        { "left out, then back across the edge", BeyondMargin, NearEdge, true },
    };

    [Theory]
    [MemberData(nameof(EdgeMoves))]
    public void A_renderer_just_beyond_the_edge_stays_as_it_was_and_one_left_out_comes_back_only_into_the_view(
        string what, float? before, float x, bool drawn)
    {
        using var host = new HeadlessHost();
        var world = RenderWorld.Current;
        var cam = LookingAhead(host);
        // The fixture is what the comment above says: beyond the bare view at InMargin, not beyond the widened one.
        var vp = cam.ViewProjectionMatrix;
        var margin = new Vector3(RenderWorld.ViewMargin);
        Assert.False(RenderWorld.OutsideView(vp, new Vector3(NearEdge - 0.5f, -0.5f, 9.5f), new Vector3(NearEdge + 0.5f, 0.5f, 10.5f)));
        Assert.True(RenderWorld.OutsideView(vp, new Vector3(InMargin - 0.5f, -0.5f, 9.5f), new Vector3(InMargin + 0.5f, 0.5f, 10.5f)));
        Assert.False(RenderWorld.OutsideView(vp, new Vector3(InMargin - 0.5f, -0.5f, 9.5f) - margin, new Vector3(InMargin + 0.5f, 0.5f, 10.5f) + margin));
        Assert.True(RenderWorld.OutsideView(vp, new Vector3(BeyondMargin - 0.5f, -0.5f, 9.5f) - margin, new Vector3(BeyondMargin + 0.5f, 0.5f, 10.5f) + margin));

        var material = new Material("Lit") { Name = "Stone" };
        Cube(material, new Vector3(0f, 0f, 8f), "seen");
        var r = Cube(material, new Vector3(before ?? x, 0f, 10f), what);
        world.PrepareBatches();
        if (before is { } first)
        {
            Assert.Equal(first == NearEdge, Drawn(world, r));
            r.Transform.Position = new Vector3(x, 0f, 10f);
            world.PrepareBatches();
        }
        Assert.Equal(drawn, Drawn(world, r));
        // Looked at again with nothing moved, it stays as it is.
        world.PrepareBatches();
        Assert.Equal(drawn, Drawn(world, r));
    }

    [Fact]
    public void A_renderer_enabled_again_after_the_view_moved_is_judged_by_the_view_alone()
    {
        using var host = new HeadlessHost();
        var world = RenderWorld.Current;
        var cam = LookingAhead(host);
        var material = new Material("Lit") { Name = "Stone" };
        Cube(material, new Vector3(0f, 0f, 8f), "seen");
        var r = Cube(material, new Vector3(NearEdge, 0f, 10f));
        world.PrepareBatches();
        Assert.True(Drawn(world, r));

        // Switched off while the camera turns so that the cube lies just beyond the edge, then on again: what it
        // was before the camera moved counts for nothing.
        r.GameObject.SetActive(false);
        world.PrepareBatches();
        cam.Transform.Position = new Vector3(NearEdge - InMargin, 0f, 0f);
        world.PrepareBatches();
        cam.Transform.Position = new Vector3(2f * (NearEdge - InMargin), 0f, 0f);
        world.PrepareBatches();
        cam.Transform.Position = new Vector3(NearEdge - InMargin, 0f, 0f);
        r.GameObject.SetActive(true);
        world.PrepareBatches();
        Assert.False(Drawn(world, r));

        // Its box reaches into the view again: drawn, and kept while it stays within the margin.
        cam.Transform.Position = Vector3.Zero;
        world.PrepareBatches();
        Assert.True(Drawn(world, r));
        cam.Transform.Position = new Vector3(NearEdge - InMargin, 0f, 0f);
        world.PrepareBatches();
        Assert.True(Drawn(world, r));
    }

    [Fact]
    public void A_renderer_comes_back_when_it_or_the_camera_moves_into_view_and_a_second_camera_sees_for_itself()
    {
        using var host = new HeadlessHost();
        var world = RenderWorld.Current;
        var cam = LookingAhead(host);
        var material = new Material("Lit") { Name = "Stone" };
        var seen = Cube(material, new Vector3(0f, 0f, 8f), "seen");
        var r = Cube(material, new Vector3(40f, 0f, 10f));
        world.PrepareBatches();
        Assert.True(Drawn(world, seen));
        Assert.False(Drawn(world, r));
        var version = world.Batches[0].Version;

        // Nothing changed: the batch stays as it was.
        world.PrepareBatches();
        Assert.Equal(version, world.Batches[0].Version);

        r.Transform.Position = new Vector3(0f, 0f, 10f);
        world.PrepareBatches();
        Assert.True(Drawn(world, r));

        // The camera turns away: out again; it turns back: in again.
        cam.Transform.EulerAngles = new Vector3(0f, 180f, 0f);
        world.PrepareBatches();
        Assert.False(Drawn(world, r));
        cam.Transform.EulerAngles = Vector3.Zero;
        world.PrepareBatches();
        Assert.True(Drawn(world, r));

        // Another camera looking the other way sees what is behind the first.
        var behind = Cube(material, new Vector3(0f, 0f, -10f), "behind");
        world.PrepareBatches();
        Assert.False(Drawn(world, behind));
        var back = CameraTests.MakeCamera(Vector3.Zero, new Vector3(0f, 180f, 0f), tag: "Untagged");
        world.PrepareBatches();
        Assert.True(Drawn(world, behind));
        Assert.True(Drawn(world, r));
        back.Enabled = false;
        world.PrepareBatches();
        Assert.False(Drawn(world, behind));
    }

    [Fact]
    public void The_world_bend_carries_far_things_out_of_view_and_culling_off_draws_everything()
    {
        using var host = new HeadlessHost();
        var world = RenderWorld.Current;
        // Looking a little down along +z from above the ground.
        host.SetScreen(540, 960);
        CameraTests.MakeCamera(new Vector3(0f, 5f, 0f), new Vector3(20f, 0f, 0f)).FieldOfView = 60f;
        var material = new Material("Lit") { Name = "Ground" };
        var far = Cube(material, new Vector3(0f, 0f, 30f), "far");
        world.PrepareBatches();
        Assert.True(Drawn(world, far));

        // Bent down by 0.5 × 20² = 200 units beyond the pivot: below the bottom of the view.
        world.Globals.SetVector(Shader.PropertyToID("_CurvePivot_WorldPosition"), new Vector4(0f, 0f, 10f, 0f));
        world.Globals.SetFloat(Shader.PropertyToID("_CurveAmount"), 0.5f);
        world.Globals.SetFloat(Shader.PropertyToID("_CurvePower"), 2f);
        world.PrepareBatches();
        Assert.False(Drawn(world, far));

        // A material that does not bend keeps it where it stands.
        var flat = new Material("Lit") { Name = "Far" };
        flat.SetFloat(Shader.PropertyToID("_NoCurve"), 1f);
        var unbent = Cube(flat, new Vector3(0f, 0f, 30f), "unbent");
        world.PrepareBatches();
        Assert.False(Drawn(world, far));
        Assert.True(Drawn(world, unbent));

        // A gentle bend leaves it in view.
        world.Globals.SetFloat(Shader.PropertyToID("_CurveAmount"), 0.001f);
        world.PrepareBatches();
        Assert.True(Drawn(world, far));

        world.Globals.SetFloat(Shader.PropertyToID("_CurveAmount"), 0.5f);
        var wasOn = RenderWorld.CullOutOfView;
        try
        {
            RenderWorld.CullOutOfView = false;
            world.PrepareBatches();
            Assert.True(Drawn(world, far));
        }
        finally
        {
            RenderWorld.CullOutOfView = wasOn;
        }
    }

    [Fact]
    public void A_sub_mesh_out_of_view_is_left_out_while_its_renderer_draws_the_rest()
    {
        using var host = new HeadlessHost();
        var world = RenderWorld.Current;
        LookingAhead(host);
        var material = new Material("Lit") { Name = "Bank" };
        var b = new MeshBuilder();
        b.Matrix = Matrix4x4.CreateTranslation(0f, 0f, 10f);
        b.AddBox(Vector3.One, Color.White);
        b.BeginSubMesh();
        b.Matrix = Matrix4x4.CreateTranslation(40f, 0f, 10f);
        b.AddBox(Vector3.One, Color.White);
        var r = new GameObject("Bank").AddComponent<MeshRenderer>();
        r.Mesh = b.ToMesh("Bank");
        r.SharedMaterials = [material, material];

        world.PrepareBatches();
        Assert.Equal(new[] { new DrawItem(r, 0) }, world.Batches.Single().Items);
        Assert.Equal(1, world.OutOfViewCount);

        // Moved left, the far strip comes into view and the near one leaves it.
        r.Transform.Position = new Vector3(-40f, 0f, 0f);
        world.PrepareBatches();
        Assert.Equal(new[] { new DrawItem(r, 1) }, world.Batches.Single().Items);

        // Moved far off, neither is drawn.
        r.Transform.Position = new Vector3(0f, 0f, -100f);
        world.PrepareBatches();
        Assert.Empty(world.Batches);
        Assert.Equal(2, world.OutOfViewCount);
    }

    [Fact]
    public void With_no_camera_nothing_is_culled()
    {
        using var host = new HeadlessHost();
        var world = RenderWorld.Current;
        var r = Cube(new Material("Lit") { Name = "Stone" }, new Vector3(0f, 0f, -1000f));
        world.PrepareBatches();
        Assert.True(Drawn(world, r));
    }

    [Fact]
    public void The_view_test_answers_outside_only_for_a_box_wholly_beyond_one_plane()
    {
        using var host = new HeadlessHost();
        var cam = LookingAhead(host);
        var vp = cam.ViewProjectionMatrix;
        Assert.False(RenderWorld.OutsideView(vp, new Vector3(-1f, -1f, 5f), new Vector3(1f, 1f, 6f)));
        Assert.True(RenderWorld.OutsideView(vp, new Vector3(-1f, -1f, -6f), new Vector3(1f, 1f, -5f)));
        // A long box from behind the camera to far ahead crosses the view.
        Assert.False(RenderWorld.OutsideView(vp, new Vector3(-1f, -1f, -50f), new Vector3(1f, 1f, 50f)));
        // Beyond the left and the right at once (a wide wall) is not beyond either.
        Assert.False(RenderWorld.OutsideView(vp, new Vector3(-100f, -1f, 10f), new Vector3(100f, 1f, 11f)));
    }
    [Theory]
    [InlineData(false, 0f, 0f)]
    [InlineData(false, 35f, -20f)]
    [InlineData(true, 10f, 70f)]
    public void The_view_s_planes_leave_out_the_boxes_the_corner_test_leaves_out_and_no_other(bool orthographic, float pitch, float yaw)
    {
        using var host = new HeadlessHost();
        var cam = LookingAhead(host);
        cam.Orthographic = orthographic;
        cam.OrthographicSize = 20f;
        cam.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(yaw * MathF.PI / 180f, pitch * MathF.PI / 180f, 0f);
        var vp = cam.ViewProjectionMatrix;
        var planes = RenderWorld.ViewPlanes.Of(vp);
        var random = new Random(7);
        int outside = 0, inside = 0;
        for (var i = 0; i < 4000; i++)
        {
            // Boxes of every size all round the camera, many of them across an edge of the view.
            var centre = new Vector3(random.NextSingle() * 60f - 30f, random.NextSingle() * 60f - 30f, random.NextSingle() * 120f - 40f);
            var half = new Vector3(random.NextSingle(), random.NextSingle(), random.NextSingle()) * (random.Next(3) == 0 ? 8f : 1f);
            var expected = RenderWorld.OutsideView(vp, centre - half, centre + half);
            Assert.True(expected == planes.Outside(centre - half, centre + half), $"box at {centre} ± {half}: the corners say outside {expected}");
            if (expected) outside++;
            else inside++;
        }
        // Both answers came up often: the table tests something.
        Assert.True(outside > 200 && inside > 200, $"{outside} outside, {inside} inside");
    }
}
