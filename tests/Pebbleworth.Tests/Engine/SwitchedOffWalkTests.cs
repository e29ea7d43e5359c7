using Pebbleworth.Engine;

namespace Pebbleworth.Tests.Engine;

/// <summary>Components switched off (disabled, or their object or a parent deactivated) leave the update walks and
/// come back in their place when switched on again: the calls of every frame must be those of a walk that kept them
/// all and skipped the ones switched off.</summary>
[Collection(EngineCollection.Name)]
public class SwitchedOffWalkTests
{
    private sealed class Walker : Component
    {
        public static readonly List<string> Calls = new();
        public string Label = "";
        public Action? Next;

        protected override void Update()
        {
            Calls.Add(Label);
            var next = Next;
            Next = null;
            next?.Invoke();
        }

        protected override void LateUpdate() => Calls.Add(Label + ".late");
    }

    private static Walker[] Make(int count, GameObject? parent = null)
    {
        var walkers = new Walker[count];
        for (var i = 0; i < count; i++)
        {
            var o = new GameObject("w" + i);
            if (parent is not null) o.Transform.SetParent(parent.Transform, false);
            walkers[i] = o.AddComponent<Walker>();
            walkers[i].Label = ((char)('a' + i)).ToString();
        }
        return walkers;
    }

    private static string Frame(HeadlessHost host)
    {
        Walker.Calls.Clear();
        host.Frame();
        return string.Join(' ', Walker.Calls);
    }

    private static void SwitchOff(Walker w, string how)
    {
        switch (how)
        {
            case "disable": w.Enabled = false; break;
            case "deactivate": w.GameObject.SetActive(false); break;
            default: w.Transform.Parent!.GameObject.SetActive(false); break;
        }
    }

    private static void SwitchOn(Walker w, string how)
    {
        switch (how)
        {
            case "disable": w.Enabled = true; break;
            case "deactivate": w.GameObject.SetActive(true); break;
            default: w.Transform.Parent!.GameObject.SetActive(true); break;
        }
    }

    /// <summary>How c (of a..e) is switched off, who switches it on again, and the calls of that frame and the next.</summary>
    public static TheoryData<string, string, string, string> Switchings => new()
    {
        // Switched on by one walked before it: updated in that same frame, in its place.
        { "disable", "a", "a b c d e a.late b.late c.late d.late e.late", "a b c d e a.late b.late c.late d.late e.late" },
        { "deactivate", "b", "a b c d e a.late b.late c.late d.late e.late", "a b c d e a.late b.late c.late d.late e.late" },
        { "parent", "a", "a b c d e a.late b.late c.late d.late e.late", "a b c d e a.late b.late c.late d.late e.late" },
        // By one walked after it: its place has gone by, but its late update comes in that frame.
        { "disable", "d", "a b d e a.late b.late c.late d.late e.late", "a b c d e a.late b.late c.late d.late e.late" },
        { "deactivate", "e", "a b d e a.late b.late c.late d.late e.late", "a b c d e a.late b.late c.late d.late e.late" },
        { "parent", "e", "a b d e a.late b.late c.late d.late e.late", "a b c d e a.late b.late c.late d.late e.late" },
        // Between frames.
        { "disable", "outside", "a b c d e a.late b.late c.late d.late e.late", "a b c d e a.late b.late c.late d.late e.late" },
        { "parent", "outside", "a b c d e a.late b.late c.late d.late e.late", "a b c d e a.late b.late c.late d.late e.late" },
    };

    [Theory]
    [MemberData(nameof(Switchings))]
    public void A_component_switched_off_leaves_the_walks_and_comes_back_in_its_place(string how, string by, string onFrame, string nextFrame)
    {
        using var host = new HeadlessHost();
        var holder = new GameObject("holder");
        var w = Make(5);
        // The third walker hangs under a holder of its own, for the parent's case.
        w[2].Transform.SetParent(holder.Transform, false);
        host.Frame();
        var full = host.Runtime.Objects.UpdateWalkLength;
        var fullLate = host.Runtime.Objects.LateUpdateWalkLength;

        SwitchOff(w[2], how);
        Assert.Equal("a b d e a.late b.late d.late e.late", Frame(host));
        Assert.Equal("a b d e a.late b.late d.late e.late", Frame(host));
        // Off, it is no longer read by the walks at all.
        Assert.Equal(full - 1, host.Runtime.Objects.UpdateWalkLength);
        Assert.Equal(fullLate - 1, host.Runtime.Objects.LateUpdateWalkLength);

        if (by == "outside") SwitchOn(w[2], how);
        else w[by[0] - 'a'].Next = () => SwitchOn(w[2], how);
        Assert.Equal(onFrame, Frame(host));
        Assert.Equal(nextFrame, Frame(host));
        Assert.Equal(full, host.Runtime.Objects.UpdateWalkLength);
        Assert.Equal(fullLate, host.Runtime.Objects.LateUpdateWalkLength);
    }

    [Fact]
    public void Switched_off_and_on_within_a_frame_it_is_walked_once_a_frame_and_listed_once()
    {
        using var host = new HeadlessHost();
        var w = Make(4);
        host.Frame();
        var full = host.Runtime.Objects.UpdateWalkLength;

        // a switches c off and b on again, in the same walk, before the frame compacts the lists.
        w[0].Next = () => w[2].Enabled = false;
        w[1].Next = () => w[2].Enabled = true;
        Assert.Equal("a b c d a.late b.late c.late d.late", Frame(host));
        Assert.Equal("a b c d a.late b.late c.late d.late", Frame(host));
        // Between frames, and once more with another off in the same frame (the lists compacted meanwhile).
        w[2].GameObject.SetActive(false);
        w[2].GameObject.SetActive(true);
        w[1].Enabled = false;
        Assert.Equal("a c d a.late c.late d.late", Frame(host));
        w[1].Enabled = true;
        Assert.Equal("a b c d a.late b.late c.late d.late", Frame(host));
        Assert.Equal(full, host.Runtime.Objects.UpdateWalkLength);
    }

    [Fact]
    public void Many_switched_off_and_on_in_any_order_are_walked_in_creation_order()
    {
        using var host = new HeadlessHost();
        var w = Make(8);
        host.Frame();
        var random = new Random(7);
        var on = new bool[w.Length];
        Array.Fill(on, true);
        for (var round = 0; round < 40; round++)
        {
            // Switch three off or on, in a random order, some from inside the walk (by one left as it is, and on).
            var switched = Enumerable.Range(0, w.Length).OrderBy(_ => random.Next()).Take(3).ToArray();
            var callers = Enumerable.Range(0, w.Length).Where(i => on[i] && !switched.Contains(i)).ToArray();
            foreach (var i in switched)
            {
                on[i] = !on[i];
                var target = w[i];
                var value = on[i];
                var by = random.Next(callers.Length + 1);
                if (by == callers.Length) target.Enabled = value;
                else
                {
                    var caller = w[callers[by]];
                    var previous = caller.Next;
                    caller.Next = () => { previous?.Invoke(); target.Enabled = value; };
                }
            }
            Frame(host);
            // The frame after: exactly the ones on, in creation order.
            var expected = string.Join(' ', w.Where((_, i) => on[i]).Select(x => x.Label));
            var calls = Frame(host).Split(' ').Where(c => !c.EndsWith(".late", StringComparison.Ordinal));
            Assert.Equal(expected, string.Join(' ', calls));
        }
    }

    /// <summary>Leavers of every kind at once, many a frame, from inside the walks and between frames: each frame calls
    /// exactly the components switched on and awake, in creation order, and the lists hold those and nothing else.</summary>
    [Theory]
    [InlineData(11)]
    [InlineData(23)]
    [InlineData(57)]
    public void Leavers_of_every_kind_leave_exactly_and_the_rest_keep_their_order(int seed)
    {
        using var host = new HeadlessHost();
        var baseLength = host.Runtime.Objects.UpdateWalkLength;
        var baseLate = host.Runtime.Objects.LateUpdateWalkLength;
        var parent = new GameObject("Parent");
        var all = Make(12).Concat(Make(12, parent)).ToList();
        var labels = 0;
        foreach (var w in all) w.Label = "w" + labels++;
        host.Frame();
        var random = new Random(seed);
        for (var round = 0; round < 60; round++)
        {
            var live = all.Where(w => w.Alive).ToList();
            for (var k = 0; k < 6; k++)
            {
                var target = live[random.Next(live.Count)];
                Action act = random.Next(8) switch
                {
                    0 => () => target.Enabled = !target.Enabled,
                    1 => () => target.SleepUpdates(),
                    2 => () => target.WakeUpdates(),
                    3 => () => target.GameObject.SetActive(!target.GameObject.ActiveSelf),
                    4 => () => parent.SetActive(!parent.ActiveSelf),
                    5 => () => { if (random.Next(3) == 0) GameObject.Destroy(target.GameObject); },
                    6 => () =>
                    {
                        var o = new GameObject("new");
                        if (random.Next(2) == 0) o.Transform.SetParent(parent.Transform, false);
                        var w = o.AddComponent<Walker>();
                        w.Label = "w" + labels++;
                        all.Add(w);
                    },
                    _ => () => { target.SleepUpdates(); target.WakeUpdates(); target.SleepUpdates(); },
                };
                // Some from inside the update walk, by one walked now; the rest between frames.
                var callers = live.Where(w => w.Alive && w.Enabled && w.GameObject.ActiveInHierarchy && !w.UpdatesAsleep && w.HasStarted).ToList();
                if (callers.Count > 0 && random.Next(2) == 0)
                {
                    var caller = callers[random.Next(callers.Count)];
                    var previous = caller.Next;
                    caller.Next = () => { previous?.Invoke(); act(); };
                }
                else act();
            }
            Frame(host);
            var walked = all.Where(w => w.Alive && w.Enabled && w.GameObject.ActiveInHierarchy && !w.UpdatesAsleep).ToList();
            // Between frames the lists hold exactly the ones walked that have started (those made in a walk start in the
            // next frame, before its walk).
            var listed = walked.Count(w => w.HasStarted);
            Assert.Equal(baseLength + listed, host.Runtime.Objects.UpdateWalkLength);
            Assert.Equal(baseLate + listed, host.Runtime.Objects.LateUpdateWalkLength);
            var expected = string.Join(' ', walked.Select(w => w.Label).Concat(walked.Select(w => w.Label + ".late")));
            foreach (var w in all) w.Next = null;
            Assert.Equal(expected, Frame(host));
        }
    }

    [Fact]
    public void Woken_while_switched_off_it_waits_for_being_switched_on()
    {
        using var host = new HeadlessHost();
        var w = Make(3);
        host.Frame();
        w[1].SleepUpdates();
        w[1].Enabled = false;
        Assert.Equal("a c a.late c.late", Frame(host));
        w[1].WakeUpdates();
        Assert.Equal("a c a.late c.late", Frame(host));
        Assert.Equal(2, host.Runtime.Objects.UpdateWalkLength);
        w[1].Enabled = true;
        Assert.Equal("a b c a.late b.late c.late", Frame(host));

        // Put to sleep while off: switched on, it stays asleep until woken.
        w[1].Enabled = false;
        w[1].SleepUpdates();
        host.Frame();
        w[1].Enabled = true;
        Assert.Equal("a c a.late c.late", Frame(host));
        w[1].WakeUpdates();
        Assert.Equal("a b c a.late b.late c.late", Frame(host));
    }
}
