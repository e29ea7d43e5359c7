/*
 * Checks ray casts, screen taps and sphere overlaps against distances and normals worked out by
 * hand. Each test opens its own HeadlessHost first, then puts colliders on game objects and
 * queries them through the static Physics calls, with no frame run in between. The table of casts
 * gets its shapes from Place, while several other tests use unit boxes from Box, whose faces lie
 * half a unit from the given position. Hits are compared by reference with the very colliders a
 * test made, so finding an equal but different one fails.
 */
using System.Numerics;
using Pebbleworth.Engine;

namespace Pebbleworth.Tests.Engine.Rendering;

/// <summary>
/// xUnit runs the classes of one collection one after another. These tests rely on that, because
/// they reach the engine through statics such as Physics and PhysicsWorld.Current.
/// </summary>
[Collection(EngineCollection.Name)]
public class PhysicsTests
{
    /// <summary>
    /// Distance from the centre of a hexagon of radius 1 to the middle of an edge, about 0.866. A
    /// ray starting 5 units away meets an edge head-on after 5 − 0.866 = 4.134 and a corner after
    /// 4. At x = 0.95, close to the corner, the edge lies at z = −0.05 × √3, so that ray travels
    /// about 4.913.
    /// </summary>
    private static readonly float Apothem = MathF.Sqrt(3f) / 2f;

    /// <summary>
    /// Place treats a value other than Box and Sphere as a hexagon, so a new shape needs a case of
    /// its own there.
    /// </summary>
    public enum Shape { Box, Sphere, HexFlat, HexPointy }

    /// <summary>
    /// One shape per row, placed by euler angles and scale (and an optional scaled, turned parent), hit by one
    /// ray. The box is 2 × 2 × 6 (half-sizes 1, 1, 3), the sphere has radius 1, the hexagons radius 1 and height 1
    /// centred half a unit up, so their tops are at y = 1.
    /// </summary>
    public static TheoryData<string, Shape, Vector3, Vector3, bool, Vector3, Vector3, float?, Vector3> Casts => new()
    {
        // name, shape, euler, scale, parented, origin, direction, expected distance (none: miss), expected normal (zero: any)
        { "box front", Shape.Box, Vector3.Zero, Vector3.One, false, new(0, 0, -9), Vector3.UnitZ, 6f, -Vector3.UnitZ },
        { "box side", Shape.Box, Vector3.Zero, Vector3.One, false, new(-5, 0, 0), Vector3.UnitX, 4f, -Vector3.UnitX },
        { "box turned a quarter", Shape.Box, new(0, 90, 0), Vector3.One, false, new(-9, 0, 0), Vector3.UnitX, 6f, -Vector3.UnitX },
        { "box scaled", Shape.Box, Vector3.Zero, new(3, 1, 1), false, new(-5, 0, 0), Vector3.UnitX, 2f, -Vector3.UnitX },
        { "box from below, scaled and turned", Shape.Box, new(0, 90, 0), new(1, 2, 1), false, new(0, -5, 0), Vector3.UnitY, 3f, -Vector3.UnitY },
        { "box missed beside", Shape.Box, Vector3.Zero, Vector3.One, false, new(1.1f, 0, -9), Vector3.UnitZ, null, default },
        { "box under a parent", Shape.Box, Vector3.Zero, Vector3.One, true, new(0, 0, -9), Vector3.UnitZ, 4.5f, -Vector3.UnitZ },
        { "box from inside", Shape.Box, Vector3.Zero, Vector3.One, false, Vector3.Zero, Vector3.UnitX, null, default },
        { "sphere", Shape.Sphere, Vector3.Zero, Vector3.One, false, new(0, 0, -5), Vector3.UnitZ, 4f, -Vector3.UnitZ },
        { "sphere scaled", Shape.Sphere, Vector3.Zero, new(2, 2, 2), false, new(0, 0, -5), Vector3.UnitZ, 3f, -Vector3.UnitZ },
        { "ellipsoid long side", Shape.Sphere, new(0, 90, 0), new(1, 1, 3), false, new(-5, 0, 0), Vector3.UnitX, 2f, -Vector3.UnitX },
        { "sphere grazed off-centre", Shape.Sphere, Vector3.Zero, Vector3.One, false, new(0.6f, 0, -5), Vector3.UnitZ, 4.2f, new(0.6f, 0, -0.8f) },
        { "sphere missed", Shape.Sphere, Vector3.Zero, Vector3.One, false, new(1.01f, 0, -5), Vector3.UnitZ, null, default },
        { "hex top", Shape.HexFlat, Vector3.Zero, Vector3.One, false, new(0.2f, 5, 0.3f), -Vector3.UnitY, 4f, Vector3.UnitY },
        { "flat hex edge on z", Shape.HexFlat, Vector3.Zero, Vector3.One, false, new(0, 0.5f, -5), Vector3.UnitZ, 5f - Apothem, -Vector3.UnitZ },
        { "flat hex corner on x", Shape.HexFlat, Vector3.Zero, Vector3.One, false, new(-5, 0.5f, 0), Vector3.UnitX, 4f, default },
        { "flat hex missed past the corner", Shape.HexFlat, Vector3.Zero, Vector3.One, false, new(1.02f, 0.5f, -5), Vector3.UnitZ, null, default },
        { "flat hex near the corner", Shape.HexFlat, Vector3.Zero, Vector3.One, false, new(0.95f, 0.5f, -5), Vector3.UnitZ, 5f - 0.05f * MathF.Sqrt(3f), new(Apothem, 0, -0.5f) },
        { "pointy hex edge on x", Shape.HexPointy, Vector3.Zero, Vector3.One, false, new(-5, 0.5f, 0), Vector3.UnitX, 5f - Apothem, -Vector3.UnitX },
        { "pointy hex missed beside", Shape.HexPointy, Vector3.Zero, Vector3.One, false, new(0.9f, 0.5f, -5), Vector3.UnitZ, null, default },
        { "flat hex turned a quarter is pointy", Shape.HexFlat, new(0, 90, 0), Vector3.One, false, new(-5, 0.5f, 0), Vector3.UnitX, 5f - Apothem, -Vector3.UnitX },
        { "hex scaled wide", Shape.HexFlat, Vector3.Zero, new(2, 1, 2), false, new(0, 0.5f, -5), Vector3.UnitZ, 5f - 2f * Apothem, -Vector3.UnitZ },
        { "hex scaled tall", Shape.HexFlat, Vector3.Zero, new(1, 3, 1), false, new(0, 5, 0), -Vector3.UnitY, 2f, Vector3.UnitY },
        { "hex below the ray", Shape.HexFlat, Vector3.Zero, Vector3.One, false, new(0, 1.2f, -5), Vector3.UnitZ, null, default },
        { "hex tilted on its side", Shape.HexPointy, new(0, 0, 90), Vector3.One, false, new(-5, 0, 0), Vector3.UnitX, 4f, -Vector3.UnitX },
    };

    /// <summary>
    /// Builds the collider for one row of Casts. With parented set, euler and scale are ignored and
    /// a fixed parent and child pair is used, so a parented row should leave both at their neutral
    /// values.
    /// </summary>
    private static Collider Place(Shape shape, Vector3 euler, Vector3 scale, bool parented)
    {
        var go = new GameObject(shape.ToString());
        if (parented)
        {
            // A parent that doubles the size and turns a quarter; the child undoes the turn and half the scale.
            var parent = new GameObject("Parent");
            parent.Transform.LocalScale = new Vector3(2, 2, 2);
            parent.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
            go.Transform.SetParent(parent.Transform, false);
            go.Transform.LocalEulerAngles = new Vector3(0, -90, 0);
            // Together with the parent's scale of 2 this gives a world scale of 1, 1 and 1.5. The
            // box's half-depth of 3 becomes 4.5, so the ray from z = −9 hits after 4.5; a cast
            // that ignored the parent would report another distance.
            go.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1.5f * 0.5f);
        }
        else
        {
            // The object stays at the origin, so the expected distances depend on turn, scale and
            // the collider's own centre alone.
            go.Transform.LocalEulerAngles = euler;
            go.Transform.LocalScale = scale;
        }
        switch (shape)
        {
            case Shape.Box:
                // Half-sizes 1, 1 and 3 make the long axis tell turned boxes apart: after a
                // quarter turn about y, the ray along x from −9 meets the end at −3 and travels 6.
                return go.AddComponent<BoxCollider>().With(b => b.Size = new Vector3(2, 2, 6));
            case Shape.Sphere:
                return go.AddComponent<SphereCollider>().With(s => s.Radius = 1f);
            default:
                var hex = go.AddComponent<HexPrismCollider>();
                hex.Radius = 1f;
                hex.Height = 1f;
                // The centre is scaled along with the height. In the tall row the prism runs from
                // y = 0 to 3, because 0.5 × 3 + 1.5 = 3, and the ray from y = 5 travels 2.
                hex.Center = new Vector3(0, 0.5f, 0);
                hex.Orientation = shape == Shape.HexFlat ? HexOrientation.FlatTop : HexOrientation.PointyTop;
                return hex;
        }
    }

    /// <summary>
    /// Runs once per row of Casts. A row without a distance must miss; the others are checked for
    /// collider, distance, point and normal, and then cast once more with too short a reach.
    /// </summary>
    [Theory]
    [MemberData(nameof(Casts))]
    public void Rays_hit_shapes_in_their_local_space(string name, Shape shape, Vector3 euler, Vector3 scale, bool parented,
                                                       Vector3 origin, Vector3 direction, float? distance, Vector3 normal)
    {
        using var host = new HeadlessHost();
        var collider = Place(shape, euler, scale, parented);
        var ray = new Ray(origin, direction);
        var found = Physics.Raycast(ray, out var hit);
        // Compares the answer with whether the row has a distance, and names the row on failure
        // since the numbers alone say little.
        Assert.True(found == distance.HasValue, $"{name}: hit {found}");
        // Rows that expect a miss end here; what the out parameter holds after a miss is not
        // checked.
        if (distance is not { } d) return;
        Assert.Same(collider, hit.Collider);
        Assert.Same(collider.Transform, hit.Transform);
        Assert.Equal(d, hit.Distance, 3);
        // This sum gives the hit point only while direction has length 1, as it has in the rows of
        // Casts. A new row with a longer direction would need its distance chosen to suit.
        Assert.Equal(origin + direction * d, hit.Point, new VectorComparer(1e-3f));
        // Scaled shapes are held to this too: carrying a local normal through a scale changes its
        // length, so it has to be brought back to 1.
        Assert.Equal(1f, hit.Normal.Length(), 3);
        // A zero normal in the row means any will do. The row aimed straight at a hexagon corner
        // uses it, since two side faces meet there and either could answer.
        if (normal != default) Assert.Equal(Vector3.Normalize(normal), hit.Normal, new VectorComparer(1e-3f));
        Assert.True(Vector3.Dot(hit.Normal, direction) < 0f, $"{name}: the normal should face the ray");

        // Stopping short of the surface finds nothing.
        Assert.False(Physics.Raycast(ray, out _, d - 0.01f));
    }

    /// <summary>
    /// Ties two separate pieces together, the collider's FitPrism and MeshBuilder.HexPrism, by
    /// giving both the same radius, height and orientation. Changing the hexagon's layout in one
    /// alone fails here.
    /// </summary>
    [Fact]
    public void The_hex_collider_fits_the_hex_mesh_of_the_same_orientation()
    {
        using var host = new HeadlessHost();
        foreach (var orientation in new[] { HexOrientation.FlatTop, HexOrientation.PointyTop })
        {
            var go = new GameObject("Tile");
            var c = go.AddComponent<HexPrismCollider>().FitPrism(0.8f, 0.3f, orientation);
            var mesh = MeshBuilder.HexPrism(0.8f, 0.3f, orientation, Color.White, Color.White);
            // Every mesh corner lies on the collider's surface: the closest point is the corner itself, and a
            // point a little outside it is outside the collider.
            foreach (var p in mesh.Vertices)
            {
                Assert.Equal(p, c.ClosestPoint(p), new VectorComparer(1e-4f));
                // Pushes sideways by 2% of the distance from the axis, so a corner at radius 0.8
                // moves 0.016, well above the 0.001 asked for below. A mesh vertex on the axis
                // itself would not move and would fail that check.
                var outward = new Vector3(p.X, 0, p.Z) * 0.02f;
                Assert.True(Vector3.Distance(c.ClosestPoint(p + outward), p + outward) > 1e-3f);
            }
            GameObject.Destroy(go);
        }
    }

    [Fact]
    public void A_screen_tap_casts_from_the_main_camera()
    {
        using var host = new HeadlessHost();
        host.SetScreen(400, 400);
        // No camera exists yet, so the tap has to report a miss rather than throw. This line must
        // stay ahead of MakeCamera.
        Assert.False(Physics.ScreenRaycast(new Vector2(200, 200), out _));
        CameraTests.MakeCamera(new Vector3(0, 10, 0), new Vector3(90, 0, 0)); // looking straight down
        var tile = new GameObject("Tile").AddComponent<HexPrismCollider>().FitPrism(1f, 0.5f, HexOrientation.PointyTop);
        // The middle of the 400 × 400 screen looks along the camera's axis, straight down onto the
        // tile at the origin.
        Assert.True(Physics.ScreenRaycast(new Vector2(200, 200), out var hit));
        Assert.Same(tile, hit.Collider);
        // The camera is at height 10, the tile's top at 0.5 and the near plane 0.3 ahead of the
        // camera, which leaves 9.2.
        Assert.Equal(10f - 0.5f - 0.3f, hit.Distance, 3); // from the near plane down to the top
        Assert.False(Physics.ScreenRaycast(new Vector2(5, 5), out _));
    }

    [Fact]
    public void Layer_masks_choose_what_a_ray_can_hit_and_ignore_raycast_is_left_out_by_default()
    {
        using var host = new HeadlessHost();
        var near = Box(new Vector3(0, 0, 2), "Tile");
        var mid = Box(new Vector3(0, 0, 4), "UI");
        // Stands nearest to the ray's start, so it would win the first cast if the default mask
        // let its layer through.
        var ignored = Box(new Vector3(0, 0, 1), "Ignore Raycast");
        var ray = new Ray(new Vector3(0, 0, -5), Vector3.UnitZ);

        Assert.True(Physics.Raycast(ray, out var hit));
        Assert.Same(near, hit.Collider);
        // The UI box lies behind the other two; the mask has to drop them before the nearest hit
        // is chosen, not after.
        Assert.True(Physics.Raycast(ray, out hit, 100f, LayerMask.GetMask("UI")));
        Assert.Same(mid, hit.Collider);
        Assert.True(Physics.Raycast(ray, out hit, 100f, Physics.AllLayers));
        Assert.Same(ignored, hit.Collider);
        Assert.False(Physics.Raycast(ray, out _, 100f, LayerMask.GetMask("Water")));
    }

    [Fact]
    public void Raycast_all_lists_every_hit_nearest_first_whatever_the_creation_order()
    {
        using var host = new HeadlessHost();
        // Created out of order along the ray, so a list in creation order would give far, near,
        // mid and fail.
        var far = Box(new Vector3(0, 0, 9), "Tile");
        var near = Box(new Vector3(0, 0, 1), "Tile");
        var mid = Box(new Vector3(0, 0, 5), "Tile");
        Box(new Vector3(5, 0, 5), "Tile"); // off the ray
        var ray = new Ray(new Vector3(0, 0, -5), Vector3.UnitZ);
        var hits = new List<RaycastHit> { default }; // cleared first
        Assert.Equal(3, Physics.RaycastAll(ray, hits));
        Assert.Equal(new Collider[] { near, mid, far }, hits.Select(h => h.Collider));
        // The ray starts at z = −5 and each front face is half a unit before its centre, so the
        // box at z = 1 is hit after 5.5. These values are exact in binary, so no tolerance is
        // needed.
        Assert.Equal(new[] { 5.5f, 9.5f, 13.5f }, hits.Select(h => h.Distance));
        // A reach of 10 takes in the hits at 5.5 and 9.5 and leaves out the one at 13.5. The same
        // list is used again, so old hits must not remain in the count.
        Assert.Equal(2, Physics.RaycastAll(ray, hits, 10f));
        Assert.True(Physics.Raycast(ray, out var hit));
        Assert.Same(near, hit.Collider);
    }

    [Fact]
    public void Inactive_disabled_destroyed_and_trigger_colliders_are_not_hit()
    {
        using var host = new HeadlessHost();
        var parent = new GameObject("Parent");
        var box = Box(new Vector3(0, 0, 0), "Tile");
        box.Transform.SetParent(parent.Transform);
        var ray = new Ray(new Vector3(0, 0, -5), Vector3.UnitZ);
        Assert.True(Physics.Raycast(ray));

        // The box itself stays active and enabled; switching off its parent alone must take it out
        // of the cast, and switching the parent on must bring it back.
        parent.SetActive(false);
        Assert.False(Physics.Raycast(ray));
        parent.SetActive(true);
        Assert.True(Physics.Raycast(ray));

        box.Enabled = false;
        Assert.False(Physics.Raycast(ray));
        box.Enabled = true;

        box.IsTrigger = true;
        Assert.False(Physics.Raycast(ray));
        // Triggers are left out unless asked for, even when their layer is in the mask.
        Assert.True(Physics.Raycast(ray, out _, 100f, Physics.DefaultRaycastLayers, hitTriggers: true));
        box.IsTrigger = false;

        // A copy is a collider of its own; destroying the original leaves the copy.
        var copy = GameObject.Instantiate(box.GameObject);
        // Puts the copy's front face at z = 2.5, so it is hit after 7.5, whereas the first box
        // would be hit after 4.5.
        copy.Transform.Position = new Vector3(0, 0, 3);
        GameObject.Destroy(box.GameObject);
        Assert.True(Physics.Raycast(ray, out var hit));
        Assert.Same(copy, hit.GameObject);
        Assert.Equal(7.5f, hit.Distance, 3);
        // The destroyed box must be gone from the world's own list too, not merely skipped by the
        // cast.
        Assert.Single(PhysicsWorld.Current.Colliders);
    }

    [Fact]
    public void A_moved_collider_is_found_where_it_now_is()
    {
        using var host = new HeadlessHost();
        var box = Box(Vector3.Zero, "Tile");
        var ray = new Ray(new Vector3(0, 0, -5), Vector3.UnitZ);
        // Casting before the move matters: a position remembered from this cast would make the
        // next ones fail. At x = 3 the box spans 2.5 to 3.5 and the ray at x = 0 passes it.
        Assert.True(Physics.Raycast(ray));
        box.Transform.Position = new Vector3(3, 0, 0);
        Assert.False(Physics.Raycast(ray));
        box.Transform.Position = new Vector3(0, 0, 2);
        Assert.True(Physics.Raycast(ray, out var hit));
        Assert.Equal(6.5f, hit.Distance, 3);
    }

    [Fact]
    public void Overlap_sphere_finds_the_colliders_it_touches()
    {
        using var host = new HeadlessHost();
        var box = Box(new Vector3(0, 0, 0), "Tile");              // faces at ±0.5
        var sphere = new GameObject("S").AddComponent<SphereCollider>();
        sphere.Transform.Position = new Vector3(3, 0, 0);           // radius 0.5
        var hex = new GameObject("H").AddComponent<HexPrismCollider>();
        hex.Transform.Position = new Vector3(0, 0, 3);              // flat top: edge faces -Z at apothem 0.433
        var results = new List<Collider>();

        // The box's face is 0.9 away and the sphere's surface 1.1, so a radius of 1 reaches the
        // box alone.
        Assert.Equal(new Collider[] { box }, Found(new Vector3(1.4f, 0, 0), 1f));
        // Both surfaces are exactly 1 away, and the extra 0.01 keeps rounding from deciding. The
        // comparison also fixes the order of the results, here the order of creation.
        Assert.Equal(new Collider[] { box, sphere }, Found(new Vector3(1.5f, 0, 0), 1.01f));
        // The hexagon's edge lies at z = 3 − 0.433 = 2.567, which is 0.967 from the centre: within
        // 1, but beyond the 0.95 of the next line. Measuring to a corner at 2.5 instead would
        // wrongly find it there.
        Assert.Equal(new Collider[] { hex }, Found(new Vector3(0, 0, 1.6f), 1f));
        Assert.Empty(Found(new Vector3(0, 0, 1.6f), 0.95f));
        Assert.Empty(Found(new Vector3(1.5f, 0, 1.5f), 0.5f));
        // The centre lies inside the box, which counts as touching although no face is within 0.1.
        Assert.Equal(1, Physics.OverlapSphere(Vector3.Zero, 0.1f, results, LayerMask.GetMask("Tile")));
        Assert.Same(box, results[0]);
        Assert.Equal(0, Physics.OverlapSphere(Vector3.Zero, 0.1f, results, LayerMask.GetMask("UI")));

        // Uses a new list for each call, because the results are compared as a whole.
        List<Collider> Found(Vector3 c, float r)
        {
            var list = new List<Collider>();
            Physics.OverlapSphere(c, r, list);
            return list;
        }
    }

    [Fact]
    public void Casting_allocates_nothing()
    {
        using var host = new HeadlessHost();
        for (var i = 0; i < 50; i++)
        {
            var hex = new GameObject("Tile").AddComponent<HexPrismCollider>();
            // Lays the tiles out in 5 columns and 10 rows, one unit apart; the integer division
            // gives the row, so tile 7 stands at x = 2, z = 1.
            hex.Transform.Position = new Vector3(i % 5, 0, i / 5);
        }
        // Room for 64 exceeds the 50 colliders, so the lists do not grow during the measured
        // calls.
        var hits = new List<RaycastHit>(64);
        var overlaps = new List<Collider>(64);
        var ray = new Ray(new Vector3(2, 5, -3), new Vector3(0, -1, 1));
        // One unmeasured round first, so that one-time costs of a first call are not counted
        // below.
        Physics.Raycast(ray, out _);
        Physics.RaycastAll(ray, hits);
        Physics.OverlapSphere(new Vector3(2, 0, 2), 1.5f, overlaps);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 200; i++)
        {
            Physics.Raycast(ray, out _);
            Physics.RaycastAll(ray, hits);
            Physics.OverlapSphere(new Vector3(2, 0, 2), 1.5f, overlaps);
        }
        // The counter covers this thread alone, so work on other threads does not disturb it.
        // Anything allocated inside the loop fails the test, which rules out asserts and captured
        // lambdas there.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Guards against a hollow pass: the queries must have found something while allocating
        // nothing. The ray comes down to y = 0 at x = 2, z = 2, where a tile stands.
        Assert.NotEmpty(hits);
        Assert.NotEmpty(overlaps);
    }

    /// <summary>
    /// Leaves the collider at its default size of one unit, which the distances in the tests depend
    /// on. The layer's name also serves as the object's name.
    /// </summary>
    private static BoxCollider Box(Vector3 position, string layer)
    {
        var go = new GameObject(layer) { Layer = LayerMask.NameToLayer(layer) };
        go.Transform.Position = position;
        return go.AddComponent<BoxCollider>();
    }
}

internal static class ComponentTestExtensions
{
    /// <summary>
    /// Returns the same component with its own type kept, so that Place can add, set up and return
    /// a collider in one expression.
    /// </summary>
    public static T With<T>(this T component, Action<T> set)
    {
        set(component);
        return component;
    }
}
