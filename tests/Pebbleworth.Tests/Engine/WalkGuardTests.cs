using System.Numerics;
using Pebbleworth.Engine;
using static Pebbleworth.Tests.Engine.TransformModel;

namespace Pebbleworth.Tests.Engine;

/// <summary>
/// The frame's update walks: a component that throws is reported under its own name and hook and the walk goes on
/// with the next one, whatever the throwing component changed in the list first; and whether a component is walked
/// follows its object's activation, its own switch, its start, its sleep and its destruction, whatever the order.
/// </summary>
[Collection(EngineCollection.Name)]
public class WalkGuardTests
{
    private sealed class Actor : Component
    {
        public static readonly List<string> Calls = new();
        public string Label = "";
        public bool ThrowsInUpdate;
        public bool ThrowsInLate;
        /// <summary>Woken by this one's next update, just before it throws (or not).</summary>
        public Actor? Wakes;

        protected override void Update()
        {
            Calls.Add(Label);
            if (Wakes is { } w) { Wakes = null; w.WakeUpdates(); }
            if (ThrowsInUpdate) throw new InvalidOperationException("update of " + Label);
        }

        protected override void LateUpdate()
        {
            Calls.Add(Label + ".late");
            if (ThrowsInLate) throw new InvalidOperationException("late update of " + Label);
        }
    }

    private static Actor[] Make(int count)
    {
        var actors = new Actor[count];
        for (var i = 0; i < count; i++)
        {
            var label = ((char)('a' + i)).ToString();
            actors[i] = new GameObject(label).AddComponent<Actor>();
            actors[i].Label = label;
        }
        return actors;
    }

    /// <summary>
    /// Who throws where ("b" in the update, "b.late" in the late update), who is asleep before the frame and woken by
    /// a thrower just before it throws ("c>a": c wakes a): the frame's calls and the errors reported, in order.
    /// </summary>
    public static TheoryData<string, string, string, string> Throwers => new()
    {
        { "b", "", "a b c d e | a.late b.late c.late d.late e.late", "Actor.Update on b" },
        { "a e", "", "a b c d e | a.late b.late c.late d.late e.late", "Actor.Update on a, Actor.Update on e" },
        // One after the other: the walk picks up again and meets the next failure at once.
        { "b c d", "", "a b c d e | a.late b.late c.late d.late e.late", "Actor.Update on b, Actor.Update on c, Actor.Update on d" },
        { "b.late d.late", "", "a b c d e | a.late b.late c.late d.late e.late", "Actor.LateUpdate on b, Actor.LateUpdate on d" },
        { "a a.late", "", "a b c d e | a.late b.late c.late d.late e.late", "Actor.Update on a, Actor.LateUpdate on a" },
        // A thrower wakes one placed before it: the list grows in front of the walk, which still goes on after the thrower.
        { "c", "c>a", "b c d e | a.late b.late c.late d.late e.late", "Actor.Update on c" },
        // A thrower wakes one placed after it: that one is still updated in this frame, in its place.
        { "b", "b>d", "a b c d e | a.late b.late c.late d.late e.late", "Actor.Update on b" },
        { "e", "e>a", "b c d e | a.late b.late c.late d.late e.late", "Actor.Update on e" },
    };

    [Theory]
    [MemberData(nameof(Throwers))]
    public void A_throwing_component_is_reported_and_the_walk_goes_on_with_the_next(string throwing, string wakings,
        string expectedCalls, string expectedErrors)
    {
        using var host = new HeadlessHost();
        var actors = Make(5);
        Actor Of(string label) => actors[label[0] - 'a'];
        host.Frame();
        var wakes = wakings.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        foreach (var waking in wakes) Of(waking[2..]).SleepUpdates();
        // Asleep for a frame first, so the sleeper is off the lists when it is woken.
        host.Frame();
        foreach (var waking in wakes) Of(waking[..1]).Wakes = Of(waking[2..]);
        foreach (var name in throwing.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (name.EndsWith(".late", StringComparison.Ordinal)) Of(name).ThrowsInLate = true;
            else Of(name).ThrowsInUpdate = true;
        }
        var logged = host.Runtime.Log.Entries.Count;
        Actor.Calls.Clear();
        host.Frame();

        var updates = Actor.Calls.Where(c => !c.EndsWith(".late", StringComparison.Ordinal));
        var lates = Actor.Calls.Where(c => c.EndsWith(".late", StringComparison.Ordinal));
        Assert.Equal(expectedCalls, string.Join(' ', updates) + " | " + string.Join(' ', lates));
        var errors = host.Runtime.Log.Entries.Skip(logged).Where(e => e.Level == LogLevel.Error)
            .Select(e => e.Message[..e.Message.IndexOf(':')]);
        Assert.Equal(expectedErrors, string.Join(", ", errors));

        // The next frame, without failures, walks everyone once.
        foreach (var a in actors) a.ThrowsInUpdate = a.ThrowsInLate = false;
        Actor.Calls.Clear();
        host.Frame();
        Assert.Equal("a b c d e a.late b.late c.late d.late e.late", string.Join(' ', Actor.Calls));
    }

    /// <summary>
    /// Random switches of two objects (one under the other) and a root, of four components' own switches, their sleep
    /// and their destruction, with frames in between; after every step each component's state, and every frame's
    /// calls, against a plain model: a component is walked in a frame when it is alive, enabled, on an object active
    /// in the hierarchy, started (it was all of that at some frame's start) and not asleep.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Who_is_walked_follows_activation_switches_start_sleep_and_destruction(int seed)
    {
        using var host = new HeadlessHost();
        var random = new Random(seed);
        var parent = new GameObject("parent");
        var child = new GameObject("child");
        child.Transform.SetParent(parent.Transform, false);
        var root = new GameObject("root");
        var objects = new[] { parent, child, root };
        var on = new[] { parent, child, child, root };
        var actors = new Actor[on.Length];
        for (var i = 0; i < on.Length; i++)
        {
            actors[i] = on[i].AddComponent<Actor>();
            actors[i].Label = "c" + i;
        }
        var alive = new bool[on.Length];
        var enabled = new bool[on.Length];
        var asleep = new bool[on.Length];
        var started = new bool[on.Length];
        Array.Fill(alive, true);
        Array.Fill(enabled, true);
        var activeSelf = new[] { true, true, true };

        bool Active(int i) => on[i] == child ? activeSelf[0] && activeSelf[1] : on[i] == parent ? activeSelf[0] : activeSelf[2];

        for (var step = 0; step < 600; step++)
        {
            var i = random.Next(on.Length);
            switch (random.Next(8))
            {
                case 0:
                    var o = random.Next(objects.Length);
                    activeSelf[o] = !activeSelf[o];
                    objects[o].SetActive(activeSelf[o]);
                    break;
                case 1:
                    if (!alive[i]) break;
                    enabled[i] = !enabled[i];
                    actors[i].Enabled = enabled[i];
                    break;
                case 2:
                    if (alive[i]) asleep[i] = true;
                    actors[i].SleepUpdates();
                    break;
                case 3:
                    asleep[i] = false;
                    actors[i].WakeUpdates();
                    break;
                case 4:
                    if (random.Next(6) != 0) break;
                    alive[i] = false;
                    GameObject.Destroy(actors[i]);
                    break;
                default:
                    for (var k = 0; k < on.Length; k++)
                        if (alive[k] && enabled[k] && Active(k)) started[k] = true;
                    var expected = new List<string>();
                    for (var k = 0; k < on.Length; k++)
                        if (alive[k] && enabled[k] && Active(k) && started[k] && !asleep[k]) expected.Add(actors[k].Label);
                    var expectedLate = expected.Select(l => l + ".late");
                    Actor.Calls.Clear();
                    host.Frame();
                    Assert.Equal(string.Join(' ', expected.Concat(expectedLate)), string.Join(' ', Actor.Calls));
                    break;
            }
            for (var k = 0; k < on.Length; k++)
            {
                var what = $"step {step}: {actors[k].Label}";
                Assert.True(alive[k] == actors[k].Alive, what + " alive");
                if (!alive[k]) continue;
                Assert.True(asleep[k] == actors[k].UpdatesAsleep, what + " asleep");
                Assert.True(started[k] == actors[k].HasStarted, what + " started");
                Assert.True((enabled[k] && Active(k)) == actors[k].IsActiveAndEnabled, what + " active and enabled");
            }
        }
    }

    private sealed class UpdateOnly : Component
    {
        protected override void Update() => Actor.Calls.Add(GameObject.Name);
    }

    private sealed class LateOnly : Component
    {
        protected override void LateUpdate() => Actor.Calls.Add(GameObject.Name + ".late");
    }

    /// <summary>
    /// Components with an update alone, a late update alone, or both, leaving and coming back at random (switched off,
    /// put to sleep, destroyed): after each frame each walk's list holds exactly the components it would call, so one
    /// list's leavers never leave the other list holding components it no longer calls, nor drop any it does.
    /// </summary>
    [Theory]
    [InlineData(31)]
    [InlineData(32)]
    [InlineData(33)]
    public void Each_walk_list_holds_exactly_its_own_walked_components_when_only_the_other_list_lost_some(int seed)
    {
        using var host = new HeadlessHost();
        host.Frame();
        var baseLength = host.Runtime.Objects.UpdateWalkLength;
        var baseLate = host.Runtime.Objects.LateUpdateWalkLength;
        var random = new Random(seed);
        var all = new List<Component>();
        for (var i = 0; i < 18; i++)
        {
            var o = new GameObject("k" + i);
            all.Add((i % 3) switch
            {
                0 => o.AddComponent<UpdateOnly>(),
                1 => o.AddComponent<LateOnly>(),
                _ => o.AddComponent<Actor>(),
            });
            if (all[^1] is Actor a) a.Label = o.Name;
        }
        host.Frame();
        for (var round = 0; round < 200; round++)
        {
            var live = all.Where(c => c.Alive).ToList();
            var target = live[random.Next(live.Count)];
            switch (random.Next(5))
            {
                case 0: target.Enabled = !target.Enabled; break;
                case 1: target.SleepUpdates(); break;
                case 2: target.WakeUpdates(); break;
                case 3: target.GameObject.SetActive(!target.GameObject.ActiveSelf); break;
                default: if (live.Count > 6 && random.Next(3) == 0) GameObject.Destroy(target); break;
            }
            Actor.Calls.Clear();
            host.Frame();
            var walked = all.Where(c => c.Alive && c.IsActiveAndEnabled && !c.UpdatesAsleep && c.HasStarted).ToList();
            var updating = walked.Where(c => c is not LateOnly).Select(c => c.GameObject.Name);
            var late = walked.Where(c => c is not UpdateOnly).Select(c => c.GameObject.Name + ".late");
            Assert.Equal(string.Join(' ', updating.Concat(late)), string.Join(' ', Actor.Calls));
            Assert.Equal(baseLength + updating.Count(), host.Runtime.Objects.UpdateWalkLength);
            Assert.Equal(baseLate + late.Count(), host.Runtime.Objects.LateUpdateWalkLength);
        }
    }

    /// <summary>
    /// Places, turns and matrices read in any order over a small tree moved at random: each answer is, to the bit, the
    /// chain of local placements multiplied out afresh, whichever of them was read (or none) since the last move.
    /// </summary>
    [Theory]
    [InlineData(21)]
    [InlineData(22)]
    [InlineData(23)]
    public void Every_read_of_a_place_turn_or_matrix_is_the_chain_worked_out_afresh(int seed)
    {
        using var host = new HeadlessHost();
        var random = new Random(seed);
        var nodes = new List<Transform>();
        for (var i = 0; i < 8; i++) nodes.Add(new GameObject("n" + i).Transform);
        for (var i = 1; i < nodes.Count; i++) nodes[i].SetParent(nodes[(i - 1) / 2], false);

        for (var step = 0; step < 3000; step++)
        {
            var node = nodes[random.Next(nodes.Count)];
            var what = $"step {step}: {node.Name}";
            switch (random.Next(8))
            {
                case 0: node.LocalPosition = new Vector3(Small(random), Small(random), Small(random)); break;
                case 1: node.LocalRotation = Quaternion.CreateFromYawPitchRoll(Small(random), Small(random), Small(random)); break;
                case 2: node.LocalScale = new Vector3(1f + Small(random) * 0.1f, 1f, 1f - Small(random) * 0.1f); break;
                case 3:
                    var parent = nodes[random.Next(nodes.Count)];
                    if (!parent.IsChildOf(node)) node.SetParent(parent, false);
                    break;
                case 4:
                    Assert.True(BitText(Fresh(node).Translation) == BitText(node.Position), what + "'s place");
                    break;
                case 5:
                    Assert.True(BitText(FreshRotation(node)) == BitText(node.Rotation), what + "'s turn");
                    break;
                case 6:
                    _ = node.Version;
                    break;
                default:
                    Assert.True(BitText(Fresh(node)) == BitText(node.LocalToWorld), what + "'s matrix");
                    break;
            }
        }
    }
}
