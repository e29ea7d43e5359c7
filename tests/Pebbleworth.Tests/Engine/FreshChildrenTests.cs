using System.Numerics;
using Pebbleworth.Engine;
using static Pebbleworth.Tests.Engine.TransformModel;

namespace Pebbleworth.Tests.Engine;

/// <summary>
/// A change tells only the children whose matrices were read since the last change above them. Over wide parents,
/// with children read, moved, handed from parent to parent (kept in place or not), moved among their siblings,
/// destroyed and made again, every child whose matrix is up to date must be among those its parent tells, every read
/// must be the chain worked out afresh, and a watcher must hear of every move of what it watches since it last read
/// it. A child left off its parent's list, or left on the list of one it has left, shows here.
/// </summary>
[Collection(EngineCollection.Name)]
public class FreshChildrenTests
{
    private sealed class Ear : ITransformWatcher
    {
        public readonly HashSet<Transform> Told = new();
        public void TransformMoved(Transform transform) => Told.Add(transform);
    }

    [Theory]
    [InlineData(31)]
    [InlineData(32)]
    [InlineData(33)]
    [InlineData(34)]
    public void Every_up_to_date_child_is_told_of_a_change_above_it_and_only_the_listed_are_read(int seed)
    {
        using var host = new HeadlessHost();
        var random = new Random(seed);
        var ear = new Ear();
        var heldAt = new Dictionary<Transform, string>();
        var nodes = new List<Transform>();
        var made = 0;
        Transform Make(Transform? parent)
        {
            var t = new GameObject("n" + made++).Transform;
            if (parent is not null) t.SetParent(parent, false);
            t.LocalPosition = new Vector3(Small(random), Small(random), Small(random));
            if (random.Next(3) == 0) t.Watcher = ear;
            nodes.Add(t);
            return t;
        }
        var roots = new[] { Make(null), Make(null) };
        for (var i = 0; i < 12; i++) Make(roots[i % 2]);
        for (var i = 0; i < 24; i++) Make(nodes[2 + random.Next(12)]);

        for (var step = 0; step < 4000; step++)
        {
            var node = nodes[random.Next(nodes.Count)];
            var what = $"step {step}: {node.Name}";
            switch (random.Next(10))
            {
                case 0: node.LocalPosition = new Vector3(Small(random), Small(random), Small(random)); break;
                case 1: node.LocalRotation = Quaternion.CreateFromYawPitchRoll(Small(random), Small(random), Small(random)); break;
                case 2:
                    var parent = random.Next(nodes.Count + 1);
                    if (parent == nodes.Count) node.SetParent(null, random.Next(2) == 0);
                    else if (!nodes[parent].IsChildOf(node)) node.SetParent(nodes[parent], random.Next(2) == 0);
                    break;
                case 3:
                    if (node.Parent is not null) node.SetSiblingIndex(random.Next(node.Parent.ChildCount));
                    break;
                case 4:
                    if (node.ChildCount == 0 && !roots.Contains(node))
                    {
                        var above = node.Parent;
                        GameObject.Destroy(node.GameObject);
                        nodes.Remove(node);
                        ear.Told.Remove(node);
                        heldAt.Remove(node);
                        Make(above ?? roots[random.Next(2)]);
                    }
                    break;
                case 5:
                    node.Position = new Vector3(Small(random), Small(random), Small(random));
                    break;
                default:
                    // A read, as a watcher takes it: from here on the watcher must hear of every move.
                    var world = node.LocalToWorld;
                    Assert.True(BitText(Fresh(node)) == BitText(world), what + "'s matrix");
                    if (node.Watcher is not null)
                    {
                        ear.Told.Remove(node);
                        heldAt[node] = BitText(world);
                    }
                    break;
            }

            foreach (var t in nodes)
            {
                if (t.Parent is not null && !t.WorldStale)
                    Assert.True(t.ListedFresh, $"step {step}: {t.Name} is up to date but off its parent's list");
                if (t.Parent is null) Assert.False(t.ListedFresh, $"step {step}: {t.Name} has no parent but is listed");
                Assert.True(t.FreshChildCount <= t.ChildCount, $"step {step}: {t.Name} lists more children than it has");
                if (heldAt.TryGetValue(t, out var held) && !ear.Told.Contains(t))
                    Assert.True(held == BitText(Fresh(t)), $"step {step}: {t.Name} moved without telling its watcher");
            }
        }
    }
}
