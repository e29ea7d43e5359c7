using Pebbleworth.Engine;

namespace Pebbleworth.Tests.Engine;

/// <summary>Activation through the hierarchy under random switching, moving, copying and destroying: every object
/// must be active in the hierarchy exactly when it and all its parents are switched on, with its components' enable
/// and disable hooks matching, whatever was skipped on the way.</summary>
[Collection(EngineCollection.Name)]
public class ActivationTests
{
    private sealed class Hooked : Component
    {
        // Counted by instance, outside the component: a copy's fields start as its original's.
        private static readonly Dictionary<Hooked, (int Enables, int Disables, int Updates)> Counts = new(ReferenceEqualityComparer.Instance);

        private (int Enables, int Disables, int Updates) Count => Counts.GetValueOrDefault(this);
        public int Enables => Count.Enables;
        public int Disables => Count.Disables;
        public int Updates => Count.Updates;
        protected override void OnEnable() => Counts[this] = Count with { Enables = Count.Enables + 1 };
        protected override void OnDisable() => Counts[this] = Count with { Disables = Count.Disables + 1 };
        protected override void Update() => Counts[this] = Count with { Updates = Count.Updates + 1 };
    }

    private static bool Expected(GameObject o)
    {
        for (var t = o.Transform; t is not null; t = t.Parent)
            if (!t.GameObject.ActiveSelf) return false;
        return true;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Activation_always_matches_the_switches_of_the_object_and_its_parents(int seed)
    {
        using var host = new HeadlessHost();
        var random = new Random(seed);
        var objects = new List<GameObject>();
        GameObject Make()
        {
            var o = new GameObject("o" + objects.Count);
            o.AddComponent<Hooked>();
            objects.Add(o);
            return o;
        }
        // A few trees several levels deep, some of it switched off.
        for (var i = 0; i < 30; i++)
        {
            var o = Make();
            if (i > 2) o.Transform.SetParent(objects[random.Next(i)].Transform, false);
            if (random.Next(3) == 0) o.SetActive(false);
        }

        for (var step = 0; step < 400; step++)
        {
            var live = objects.Where(o => o.Alive).ToList();
            var o = live[random.Next(live.Count)];
            switch (random.Next(10))
            {
                case < 5:
                    o.SetActive(!o.ActiveSelf);
                    break;
                case < 8:
                {
                    var to = live[random.Next(live.Count)];
                    if (random.Next(6) == 0) o.Transform.SetParent(null);
                    else if (!to.Transform.IsChildOf(o.Transform)) o.Transform.SetParent(to.Transform, false);
                    break;
                }
                case 8:
                {
                    // Copied beside itself or under an object outside its own subtree.
                    var under = live[random.Next(live.Count)];
                    var copy = GameObject.Instantiate(o, random.Next(2) == 0 || under.Transform.IsChildOf(o.Transform) ? null : under.Transform);
                    // The copy and everything under it join the check.
                    foreach (var c in copy.GetComponentsInChildren<Hooked>(includeInactive: true)) objects.Add(c.GameObject);
                    break;
                }
                default:
                    if (live.Count > 10) GameObject.Destroy(o);
                    break;
            }
            if (step % 7 == 0) host.Frame();

            foreach (var x in objects.Where(x => x.Alive))
            {
                var active = Expected(x);
                Assert.True(active == x.ActiveInHierarchy, $"step {step}: {x.Name} active {x.ActiveInHierarchy}, expected {active}");
                var h = x.GetComponent<Hooked>()!;
                Assert.True(h.Enables - h.Disables == (active ? 1 : 0), $"step {step}: {x.Name} enabled {h.Enables} times, disabled {h.Disables}");
            }
        }
        // And the frame walks exactly the active ones.
        var before = objects.Where(x => x.Alive).ToDictionary(x => x, x => x.GetComponent<Hooked>()!.Updates);
        host.Frame();
        foreach (var (x, n) in before)
            Assert.Equal(n + (Expected(x) ? 1 : 0), x.GetComponent<Hooked>()!.Updates);
    }
}
