using System.Numerics;
using Pebbleworth.Engine;

namespace Pebbleworth.Tests.Engine;

[Collection(EngineCollection.Name)]
public class TransformTests
{
    /// <summary>
    /// Random moves, turns, scales and reparentings over a small tree, mixed with looks the way renderers,
    /// colliders and the interface take them: some read the version alone and keep what they last worked out,
    /// some read the version and then the matrix. Whatever the order, a look whose version is the one it saw
    /// before must find the transform where it was then, and every matrix read must be the chain of local
    /// placements multiplied out afresh.
    /// </summary>
    /// <summary>
    /// Children kept in order through random reparenting, sibling moves and destruction over two holders, checked
    /// after every step against a plain model of each holder's list: each child listed once, in its place, its
    /// sibling index its place. A search that removed another child than the one leaving, or found a child at
    /// the wrong place, shows here.
    /// </summary>
    [Theory]
    [InlineData(11)]
    [InlineData(12)]
    [InlineData(13)]
    public void Children_keep_their_order_through_reparenting_sibling_moves_and_destruction(int seed)
    {
        using var host = new HeadlessHost();
        var random = new Random(seed);
        var holders = new[] { new GameObject("a").Transform, new GameObject("b").Transform };
        var model = new[] { new List<Transform>(), new List<Transform>() };
        var live = new List<Transform>();
        for (var i = 0; i < 40; i++)
        {
            var t = new GameObject("c" + i).Transform;
            var h = i % 2;
            t.SetParent(holders[h], false);
            model[h].Add(t);
            live.Add(t);
        }

        for (var step = 0; step < 1500 && live.Count > 0; step++)
        {
            var child = live[random.Next(live.Count)];
            var from = model[0].Contains(child) ? 0 : 1;
            switch (random.Next(4))
            {
                case 0:
                case 1:
                {
                    var to = 1 - from;
                    child.SetParent(holders[to], random.Next(2) == 0);
                    model[from].Remove(child);
                    model[to].Add(child);
                    break;
                }
                case 2:
                {
                    var index = random.Next(-2, model[from].Count + 3);
                    child.SetSiblingIndex(index);
                    model[from].Remove(child);
                    model[from].Insert(Math.Clamp(index, 0, model[from].Count), child);
                    break;
                }
                default:
                    if (random.Next(40) != 0) goto case 0;
                    GameObject.Destroy(child.GameObject);
                    model[from].Remove(child);
                    live.Remove(child);
                    break;
            }

            for (var h = 0; h < 2; h++)
            {
                Assert.Equal(model[h], holders[h].Children);
                for (var i = 0; i < model[h].Count; i++) Assert.Equal(i, model[h][i].GetSiblingIndex());
            }
        }
        Assert.True(live.Count > 20);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void A_version_seen_again_means_the_transform_has_not_moved_in_the_world(int seed)
    {
        using var host = new HeadlessHost();
        var random = new Random(seed);
        var nodes = new List<Transform>();
        for (var i = 0; i < 9; i++) nodes.Add(new GameObject("n" + i).Transform);
        // a chain three deep and a few branches to begin with
        for (var i = 1; i < nodes.Count; i++) nodes[i].SetParent(nodes[(i - 1) / 2], false);

        var seenVersion = new int[nodes.Count];
        var seenWorld = new Matrix4x4[nodes.Count];
        Array.Fill(seenVersion, int.MinValue);

        for (var step = 0; step < 4000; step++)
        {
            var n = random.Next(nodes.Count);
            var node = nodes[n];
            switch (random.Next(7))
            {
                case 0: node.LocalPosition = new Vector3(Small(random), Small(random), Small(random)); break;
                case 1: node.LocalRotation = Quaternion.CreateFromYawPitchRoll(Small(random), Small(random), Small(random)); break;
                case 2: node.LocalScale = new Vector3(1f + Small(random) * 0.1f, 1f, 1f - Small(random) * 0.1f); break;
                case 3:
                    var parent = random.Next(nodes.Count + 1);
                    if (parent == nodes.Count) node.SetParent(null, random.Next(2) == 0);
                    else if (!nodes[parent].IsChildOf(node)) node.SetParent(nodes[parent], random.Next(2) == 0);
                    break;
                case 4:
                    // version alone: the looker works the placement out from what it already knows
                    var version = node.Version;
                    if (version == seenVersion[n]) AssertNear(seenWorld[n], Expected(node), $"step {step}: {node.Name} moved unseen");
                    seenVersion[n] = version;
                    seenWorld[n] = Expected(node);
                    break;
                default:
                    var v = node.Version;
                    var world = node.LocalToWorld;
                    AssertNear(Expected(node), world, $"step {step}: {node.Name}'s matrix");
                    if (v == seenVersion[n]) AssertNear(seenWorld[n], world, $"step {step}: {node.Name} moved unseen");
                    seenVersion[n] = v;
                    seenWorld[n] = world;
                    break;
            }
        }
    }

    [Fact]
    public void A_child_moved_twice_with_its_parent_before_anyone_looks_still_shows_every_change()
    {
        using var host = new HeadlessHost();
        var root = new GameObject("root").Transform;
        var child = new GameObject("child").Transform;
        var grandchild = new GameObject("grandchild").Transform;
        child.SetParent(root, false);
        grandchild.SetParent(child, false);
        grandchild.LocalPosition = new Vector3(0f, 0f, 1f);
        var seen = grandchild.Version;
        Assert.Equal(new Vector3(0f, 0f, 1f), grandchild.Position);

        root.LocalPosition = new Vector3(5f, 0f, 0f);
        child.LocalPosition = new Vector3(0f, 2f, 0f);
        root.LocalPosition = new Vector3(7f, 0f, 0f);
        Assert.NotEqual(seen, grandchild.Version);
        Assert.Equal(new Vector3(7f, 2f, 1f), grandchild.Position);

        seen = grandchild.Version;
        root.LocalScale = new Vector3(2f, 2f, 2f);
        Assert.NotEqual(seen, grandchild.Version);
        Assert.Equal(new Vector3(7f, 4f, 2f), grandchild.Position);
    }

    /// <summary>
    /// A parent with three children, each holding one more object: everything below is stale after a move, then
    /// one object below is looked at (or a placed object joins the parent) and the parent moves again. Whatever was
    /// looked at or joined must follow the second move, and so must everything else.
    /// </summary>
    [Theory]
    [InlineData("child 0")]
    [InlineData("child 2")]
    [InlineData("grandchild 1")]
    [InlineData("joined")]
    [InlineData("joined, kept in place")]
    public void Every_object_below_a_parent_follows_its_second_move_whichever_was_looked_at_in_between(string looked)
    {
        using var host = new HeadlessHost();
        var root = new GameObject("root").Transform;
        var below = new List<Transform>();
        for (var i = 0; i < 3; i++)
        {
            var child = new GameObject("child " + i).Transform;
            child.SetParent(root, false);
            child.LocalPosition = new Vector3(i, 0f, 0f);
            var grandchild = new GameObject("grandchild " + i).Transform;
            grandchild.SetParent(child, false);
            grandchild.LocalPosition = new Vector3(0f, 0f, 1f);
            below.Add(child);
            below.Add(grandchild);
        }
        var other = new GameObject("elsewhere").Transform;
        other.LocalPosition = new Vector3(0f, 3f, 0f);
        var joiner = new GameObject("joined").Transform;
        joiner.SetParent(other, false);
        foreach (var t in below) _ = t.Position;
        _ = joiner.Position;

        root.LocalPosition = new Vector3(10f, 0f, 0f);
        root.LocalPosition = new Vector3(20f, 0f, 0f);
        if (looked.StartsWith("joined"))
        {
            joiner.SetParent(root, looked.EndsWith("kept in place"));
            below.Add(joiner);
        }
        else
        {
            var seen = below.Find(t => t.Name == looked)!;
            AssertNear(Expected(seen), seen.LocalToWorld, looked + " after the first move");
        }
        root.LocalPosition = new Vector3(30f, 5f, 0f);
        foreach (var t in below) AssertNear(Expected(t), t.LocalToWorld, t.Name + " after the second move");
    }

    private static float Small(Random random) => (float)(random.NextDouble() * 2.0 - 1.0);

    private static Matrix4x4 Expected(Transform t)
    {
        var local = Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) *
                    Matrix4x4.CreateTranslation(t.LocalPosition);
        return t.Parent is null ? local : local * Expected(t.Parent);
    }

    private static void AssertNear(Matrix4x4 expected, Matrix4x4 actual, string what)
    {
        for (var r = 0; r < 4; r++)
        for (var c = 0; c < 4; c++)
        {
            var e = expected[r, c];
            var a = actual[r, c];
            Assert.True(MathF.Abs(e - a) <= 1e-3f * (1f + MathF.Abs(e)), $"{what}: [{r},{c}] expected {e}, got {a}");
        }
    }
}
