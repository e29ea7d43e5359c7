/*
 * Tests the physics world's ray casts against slower reference answers. The randomised test builds
 * a scene of parents and colliders, then alternates batches of casts with a few random changes,
 * comparing Raycast with RaycastEach and RaycastAll with PlainAll. One seeded Random feeds scene,
 * changes and rays alike, so a seed replays the same run and one added or removed draw alters all
 * that follow. The second test makes a single named change to one hexagon between two casts, with
 * the expected outcome given in a table.
 */
using System.Numerics;
using Pebbleworth.Engine;

namespace Pebbleworth.Tests.Engine.Rendering;

/// <summary>
/// The world keeps each collider's shape, flags and world→local matrix beside its list; its ray casts must give
/// what asking every collider in turn gives, to the bit, whatever happened to the colliders since the last cast.
/// </summary>
[Collection(EngineCollection.Name)]
public class PhysicsKeptShapesTests
{
    /// <summary>
    /// MakeCollider draws from the first three names only; \"Ignore Raycast\" enters the scene
    /// through a layer change, so the order of the names matters.
    /// </summary>
    private static readonly string[] LayerNames = { "Default", "Tile", "UI", "Ignore Raycast" };

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Casts_match_asking_each_collider_through_moves_switches_and_changes(int seed)
    {
        using var host = new HeadlessHost();
        var random = new Random(seed);
        var parents = new List<GameObject>();
        for (var i = 0; i < 4; i++)
        {
            var p = new GameObject("Parent" + i);
            p.Transform.Position = new Vector3(random.Next(-3, 4), 0, random.Next(-3, 4));
            p.Transform.LocalEulerAngles = new Vector3(0, random.Next(0, 6) * 60f, 0);
            // One number scales all three axes, so turned children under a parent are resized but
            // not sheared.
            p.Transform.LocalScale = new Vector3(1f + (float)random.NextDouble());
            parents.Add(p);
        }
        var colliders = new List<Collider>();
        for (var i = 0; i < 40; i++) colliders.Add(MakeCollider(random, parents));

        var world = PhysicsWorld.Current;
        var changes = 0;
        var hits = 0;
        for (var round = 0; round < 120; round++)
        {
            // Casting before changing makes the world take in the scene as it stands, so the
            // changes that follow act on shapes it already keeps.
            hits += CompareCasts(world, random, 12);
            // One to three changes between casts, so that a cast meets both fresh and kept matrices.
            for (var k = random.Next(1, 4); k > 0; k--, changes++) Change(random, colliders, parents);
        }
        // Checks the changes of the last round, which no cast inside the loop has seen.
        hits += CompareCasts(world, random, 12);
        // Each round makes 1 to 3 changes, so 120 rounds make between 120 and 360, about 240 on
        // average.
        Assert.True(changes > 200);
        // The casts above met things often: a world that found nothing would match trivially.
        Assert.True(hits > 300, $"{hits} of {121 * 12} rays hit");
    }

    /// <summary>
    /// Builds a piece of random layer, place, turn and shape; about a third hang under a parent and
    /// a sixth are triggers. Parenting comes before the local position and angles are set, so those
    /// are read in the parent's space.
    /// </summary>
    private static Collider MakeCollider(Random random, List<GameObject> parents)
    {
        var go = new GameObject("Piece") { Layer = LayerMask.NameToLayer(LayerNames[random.Next(3)]) };
        if (random.Next(3) == 0) go.Transform.SetParent(parents[random.Next(parents.Count)].Transform, false);
        go.Transform.LocalPosition = new Vector3(random.Next(-4, 5), (float)random.NextDouble() - 0.5f, random.Next(-4, 5));
        go.Transform.LocalEulerAngles = new Vector3(random.Next(4) == 0 ? 90f : 0f, random.Next(0, 12) * 30f, 0);
        // Two of the four draws fall to the default arm, so about half the pieces are hexagonal
        // prisms.
        Collider c = random.Next(4) switch
        {
            0 => go.AddComponent<BoxCollider>().With(b => b.Size = new Vector3(1f, 0.5f, 1.5f)),
            1 => go.AddComponent<SphereCollider>().With(s => s.Radius = 0.6f),
            _ => go.AddComponent<HexPrismCollider>().FitPrism(0.5f + (float)random.NextDouble() * 0.3f, 0.4f,
                     random.Next(2) == 0 ? HexOrientation.FlatTop : HexOrientation.PointyTop),
        };
        c.IsTrigger = random.Next(6) == 0;
        return c;
    }

    /// <summary>
    /// Makes one of thirteen kinds of change to a collider or a parent. The list never runs empty:
    /// replacing a piece keeps its length, and copying or adding makes it longer.
    /// </summary>
    private static void Change(Random random, List<Collider> colliders, List<GameObject> parents)
    {
        var c = colliders[random.Next(colliders.Count)];
        var t = c.Transform;
        switch (random.Next(13))
        {
            case 0: t.LocalPosition += new Vector3((float)random.NextDouble() - 0.5f, 0.2f, (float)random.NextDouble() - 0.5f); break;
            // The extra 7 degrees takes the turn off the 30 degree grid on which pieces are made.
            case 1: t.LocalEulerAngles = new Vector3(0, random.Next(0, 12) * 30f + 7f, 0); break;
            // This and the next case touch only a parent, so a collider below it must get a new
            // world matrix although its own transform was never written.
            case 2: parents[random.Next(parents.Count)].Transform.LocalPosition += new Vector3(0.3f, 0, -0.2f); break;
            case 3: parents[random.Next(parents.Count)].Transform.LocalScale = new Vector3(0.8f + (float)random.NextDouble()); break;
            case 4: t.SetParent(random.Next(3) == 0 ? null : parents[random.Next(parents.Count)].Transform, random.Next(2) == 0); break;
            case 5: c.Enabled = !c.Enabled; break;
            case 6: c.GameObject.SetActive(!c.GameObject.ActiveSelf); break;
            case 7: c.GameObject.Layer = LayerMask.NameToLayer(LayerNames[random.Next(LayerNames.Length)]); break;
            case 8: c.IsTrigger = !c.IsTrigger; break;
            case 9:
                // The centre is common to all shapes; of the three type tests below just one
                // matches, so the piece's own dimensions change in the same step.
                c.Center = new Vector3(0, (float)random.NextDouble() * 0.5f, 0);
                if (c is BoxCollider box) box.Size = new Vector3(0.5f + (float)random.NextDouble(), 0.5f, 1f);
                if (c is SphereCollider sphere) sphere.Radius = 0.3f + (float)random.NextDouble() * 0.5f;
                if (c is HexPrismCollider hex)
                {
                    hex.Radius = 0.4f + (float)random.NextDouble() * 0.4f;
                    hex.Height = 0.2f + (float)random.NextDouble();
                    hex.Orientation = hex.Orientation == HexOrientation.FlatTop ? HexOrientation.PointyTop : HexOrientation.FlatTop;
                }
                break;
            case 10:
                // The destroyed piece has to leave the list, or a later change could pick it.
                colliders.Remove(c);
                GameObject.Destroy(c.GameObject);
                colliders.Add(MakeCollider(random, parents));
                break;
            case 11:
                var copy = GameObject.Instantiate(c.GameObject);
                copy.Transform.Position = c.Transform.Position + new Vector3(0.5f, 0, 0.5f);
                var copied = copy.GetComponent<Collider>()!;
                // The copy's own setters must reach the world's copy of its shape, and the original's its own.
                copied.Center += new Vector3(0, 0.1f, 0);
                colliders.Add(copied);
                break;
            default: colliders.Add(MakeCollider(random, parents)); break;
        }
    }

    /// <summary>
    /// Casts random slanting rays, from height 6 towards points at height 0, and checks each
    /// against both references. Returns how many hit something, so that the caller can tell a real
    /// match from an empty one.
    /// </summary>
    private static int CompareCasts(PhysicsWorld world, Random random, int rays)
    {
        var all = new List<RaycastHit>();
        var hits = 0;
        for (var i = 0; i < rays; i++)
        {
            var origin = new Vector3((float)random.NextDouble() * 12f - 6f, 6f, (float)random.NextDouble() * 12f - 9f);
            var target = new Vector3((float)random.NextDouble() * 10f - 5f, 0f, (float)random.NextDouble() * 10f - 5f);
            var ray = new Ray(origin, target - origin);
            // About one ray in four has a limited reach, between 4 and 8; the others have none.
            var max = random.Next(4) == 0 ? 4f + (float)random.NextDouble() * 4f : float.PositiveInfinity;
            var mask = random.Next(3) switch { 0 => Physics.DefaultRaycastLayers, 1 => LayerMask.GetMask("Tile"), _ => Physics.AllLayers };
            var triggers = random.Next(3) == 0;

            var expectedFound = world.RaycastEach(ray, out var expected, max, mask, triggers);
            var found = world.Raycast(ray, out var hit, max, mask, triggers);
            Assert.Equal(expectedFound, found);
            // The two hits are compared only when something was found.
            if (found)
            {
                hits++;
                SameHit(expected, hit);
            }

            // The same list serves every ray, so the count check also fails if hits of an earlier
            // ray are left in it.
            world.RaycastAll(ray, all, max, mask, triggers);
            var plain = PlainAll(world, ray, max, mask, triggers);
            Assert.Equal(plain.Count, all.Count);
            for (var k = 0; k < plain.Count; k++) SameHit(plain[k], all[k]);
        }
        return hits;
    }

    // Every collider asked in turn, the hits sorted stably by distance.
    private static List<RaycastHit> PlainAll(PhysicsWorld world, in Ray ray, float max, int mask, bool triggers)
    {
        var result = new List<RaycastHit>();
        foreach (var c in world.Colliders)
        {
            // The mask holds one bit per layer: layer 2 is asked only if the bit worth 4 is set.
            // Triggers are skipped unless wanted.
            if ((mask & (1 << c.GameObject.Layer)) == 0 || (!triggers && c.IsTrigger)) continue;
            if (!c.Intersect(ray, max, out var distance, out var normal)) continue;
            result.Add(new RaycastHit { Collider = c, Distance = distance, Normal = normal, Point = ray.GetPoint(distance) });
        }
        // Sorting by index after distance settles ties by the order of world.Colliders, so
        // RaycastAll must report equally distant hits in that order too.
        return result.Select((h, i) => (h, i)).OrderBy(p => p.h.Distance).ThenBy(p => p.i).Select(p => p.h).ToList();
    }

    /// <summary>
    /// Requires the very same collider object and equal bits in each number, so even 0 against -0
    /// fails.
    /// </summary>
    private static void SameHit(RaycastHit expected, RaycastHit actual)
    {
        Assert.Same(expected.Collider, actual.Collider);
        Assert.Equal(Bits(expected.Distance), Bits(actual.Distance));
        Assert.Equal((Bits(expected.Point.X), Bits(expected.Point.Y), Bits(expected.Point.Z)),
                     (Bits(actual.Point.X), Bits(actual.Point.Y), Bits(actual.Point.Z)));
        Assert.Equal((Bits(expected.Normal.X), Bits(expected.Normal.Y), Bits(expected.Normal.Z)),
                     (Bits(actual.Normal.X), Bits(actual.Normal.Y), Bits(actual.Normal.Z)));
    }

    private static int Bits(float f) => BitConverter.SingleToInt32Bits(f);

    /// <summary>
    /// At z = 0.5 a flat-topped hexagon of radius R reaches x = R - 0.29: 0.71 for radius 1, short
    /// of the ray at 0.8, but 0.91 for 1.2. Pointy-topped, radius 1 reaches 0.87; moved over by
    /// 0.5, the ray passes only 0.3 from the centre. The trigger row misses because the cast does
    /// not ask for triggers, and the lowered one because a reach of 7 from height 5 ends at -2.
    /// </summary>
    public static TheoryData<string, Action<Collider>, bool> ShapeChanges => new()
    {
        // name, the change to the enabled hexagon under the ray straight down at (0.8, 0.5), whether the ray then hits
        { "as built", _ => { }, false },
        { "radius grown", c => ((HexPrismCollider)c).Radius = 1.2f, true },
        { "turned pointy", c => ((HexPrismCollider)c).Orientation = HexOrientation.PointyTop, true },
        { "centre moved over", c => c.Center = new Vector3(0.5f, 0.5f, 0), true },
        { "made a trigger after growing", c => { ((HexPrismCollider)c).Radius = 1.2f; c.IsTrigger = true; }, false },
        { "grown, then shrunk back", c => { ((HexPrismCollider)c).Radius = 1.2f; ((HexPrismCollider)c).Radius = 1f; }, false },
        { "lowered under the ray's reach", c => { ((HexPrismCollider)c).Radius = 1.2f; c.Center = new Vector3(0, -10f, 0); }, false },
    };

    [Theory]
    [MemberData(nameof(ShapeChanges))]
    public void A_change_to_an_enabled_colliders_shape_is_seen_by_the_next_cast(string name, Action<Collider> change, bool hits)
    {
        using var host = new HeadlessHost();
        var hex = new GameObject("Piece").AddComponent<HexPrismCollider>().FitPrism(1f, 1f, HexOrientation.FlatTop);
        // Flat top: corners at x = ±1 on the X axis, and at z = 0.5 the edge is at x = 0.71, so the ray passes by.
        var ray = new Ray(new Vector3(0.8f, 5f, 0.5f), -Vector3.UnitY);
        // This cast is part of the test, not just a check: it makes the world meet the hexagon as
        // built, so the next one must notice the change.
        var before = Physics.Raycast(ray, out _, 7f);
        Assert.False(before, name);
        change(hex);
        Assert.Equal(hits, Physics.Raycast(ray, out var hit, 7f));
        // The reference must agree with the table as well, so a wrong expectation is not blamed on
        // the kept shapes.
        Assert.Equal(hits, PhysicsWorld.Current.RaycastEach(ray, out var plain, 7f));
        if (hits) SameHit(plain, hit);
    }
}
