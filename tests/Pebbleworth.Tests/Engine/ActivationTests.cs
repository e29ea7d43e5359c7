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

    /// <summary>Switches or moves another object from inside its own enable and disable hooks (a few times a step),
    /// so that activation changes while it is being worked through.</summary>
    private sealed class Meddler : Component
    {
        public static int Budget;
        public static Random? Dice;
        public static List<GameObject> Objects = new();
        public int Enables;
        public int Disables;

        protected override void OnEnable()
        {
            Enables++;
            Meddle();
        }

        protected override void OnDisable()
        {
            Disables++;
            Meddle();
        }

        private void Meddle()
        {
            if (Budget <= 0 || Dice is not { } dice) return;
            Budget--;
            var other = Objects[dice.Next(Objects.Count)];
            switch (dice.Next(4))
            {
                case 0:
                    other.SetActive(!other.ActiveSelf);
                    break;
                case 1:
                    var to = Objects[dice.Next(Objects.Count)];
                    if (!to.Transform.IsChildOf(other.Transform)) other.Transform.SetParent(to.Transform, false);
                    break;
                case 2:
                    // Its own object switched back the other way, in the middle of its switch.
                    GameObject.SetActive(!GameObject.ActiveSelf);
                    break;
                default:
                    // Its parent switched, while the parent's other children still wait their turn.
                    if (Transform.Parent is { } parent) parent.GameObject.SetActive(!parent.GameObject.ActiveSelf);
                    break;
            }
        }
    }

    [Theory]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(9)]
    public void Activation_matches_the_switches_when_hooks_switch_and_move_objects_on_the_way(int seed)
    {
        using var host = new HeadlessHost();
        var random = new Random(seed);
        Meddler.Objects = new List<GameObject>();
        Meddler.Dice = null;
        for (var i = 0; i < 24; i++)
        {
            var o = new GameObject("m" + i);
            o.AddComponent<Meddler>();
            if (i > 1) o.Transform.SetParent(Meddler.Objects[random.Next(i)].Transform, false);
            Meddler.Objects.Add(o);
        }
        // Deep subtrees switched off on their own, under objects on and off.
        foreach (var o in Meddler.Objects)
            if (random.Next(3) == 0) o.SetActive(false);
        Meddler.Dice = random;

        for (var step = 0; step < 500; step++)
        {
            Meddler.Budget = random.Next(4);
            var o = Meddler.Objects[random.Next(Meddler.Objects.Count)];
            if (random.Next(4) == 0)
            {
                var to = Meddler.Objects[random.Next(Meddler.Objects.Count)];
                if (random.Next(5) == 0) o.Transform.SetParent(null);
                else if (!to.Transform.IsChildOf(o.Transform)) o.Transform.SetParent(to.Transform, false);
            }
            else o.SetActive(!o.ActiveSelf);
            Meddler.Budget = 0;
            if (step % 9 == 0) host.Frame();

            foreach (var x in Meddler.Objects)
            {
                var active = Expected(x);
                Assert.True(active == x.ActiveInHierarchy, $"step {step}: {x.Name} active {x.ActiveInHierarchy}, expected {active}");
                var m = x.GetComponent<Meddler>()!;
                Assert.True(m.Enables - m.Disables == (active ? 1 : 0), $"step {step}: {x.Name} enabled {m.Enables} times, disabled {m.Disables}");
            }
        }
        Meddler.Dice = null;
    }
}
