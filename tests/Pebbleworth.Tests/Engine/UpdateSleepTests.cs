using Pebbleworth.Engine;

namespace Pebbleworth.Tests.Engine;

/// <summary>Components taking themselves off the update walks and being woken: the frame's calls must be those
/// of a component that never left, minus the sleeping frames.</summary>
[Collection(EngineCollection.Name)]
public class UpdateSleepTests
{
    private sealed class Walker : Component
    {
        public static readonly List<string> Calls = new();
        public string Label = "";
        /// <summary>Woken (or put to sleep) by this one's next update.</summary>
        public Walker? WakesNext;
        public Walker? SleepsNext;
        public Walker? AlsoWakes;

        protected override void Update()
        {
            Calls.Add(Label);
            if (WakesNext is { } w) { WakesNext = null; w.WakeUpdates(); }
            if (AlsoWakes is { } x) { AlsoWakes = null; x.WakeUpdates(); }
            if (SleepsNext is { } s) { SleepsNext = null; s.SleepUpdates(); }
        }

        protected override void LateUpdate() => Calls.Add(Label + ".late");
    }

    private static Walker[] Make(int count)
    {
        var walkers = new Walker[count];
        for (var i = 0; i < count; i++)
        {
            walkers[i] = new GameObject("w" + i).AddComponent<Walker>();
            walkers[i].Label = ((char)('a' + i)).ToString();
        }
        return walkers;
    }

    private static List<string> Frame(HeadlessHost host)
    {
        Walker.Calls.Clear();
        host.Frame();
        return Walker.Calls.Where(c => !c.EndsWith(".late", StringComparison.Ordinal)).ToList();
    }

    /// <summary>Who wakes the sleeper (c of a..e) and when: the calls of that frame and the next.</summary>
    public static TheoryData<string, string, string> Wakings => new()
    {
        // Woken by a component walked before it: updated in that same frame, once, in its place.
        { "a", "a b c d e", "a b c d e" },
        { "b", "a b c d e", "a b c d e" },
        // Woken by one walked after it: its place has gone by, so from the next frame on.
        { "d", "a b d e", "a b c d e" },
        { "e", "a b d e", "a b c d e" },
        // Woken between frames.
        { "outside", "a b c d e", "a b c d e" },
    };

    [Theory]
    [MemberData(nameof(Wakings))]
    public void A_woken_component_is_updated_in_its_place_from_the_frame_it_would_have_been(string waker, string wokenFrame, string nextFrame)
    {
        using var host = new HeadlessHost();
        var w = Make(5);
        host.Frame();
        w[2].SleepUpdates();
        Assert.Equal("a b d e", string.Join(' ', Frame(host)));
        // Several frames asleep: the list is compacted and the component is off it.
        Assert.Equal("a b d e", string.Join(' ', Frame(host)));
        Assert.True(w[2].UpdatesAsleep);

        if (waker == "outside") w[2].WakeUpdates();
        else w[waker[0] - 'a'].WakesNext = w[2];
        Assert.Equal(wokenFrame, string.Join(' ', Frame(host)));
        Assert.Equal(nextFrame, string.Join(' ', Frame(host)));
        Assert.False(w[2].UpdatesAsleep);
    }

    [Fact]
    public void Waking_ones_placed_before_the_updating_component_neither_repeats_nor_skips_the_rest()
    {
        using var host = new HeadlessHost();
        var w = Make(5);
        host.Frame();
        w[0].SleepUpdates();
        w[1].SleepUpdates();
        Assert.Equal("c d e", string.Join(' ', Frame(host)));
        // d wakes a and b: both go in front of d, the walk must carry on with e and call d only once.
        w[3].WakesNext = w[0];
        w[3].AlsoWakes = w[1];
        Assert.Equal("c d e", string.Join(' ', Frame(host)));
        Assert.Equal("a b c d e", string.Join(' ', Frame(host)));
    }

    [Fact]
    public void Sleeping_and_waking_within_one_frame_leaves_one_update_a_frame()
    {
        using var host = new HeadlessHost();
        var w = Make(3);
        host.Frame();
        // a puts c to sleep and b wakes it again in the same walk, before compaction.
        w[0].SleepsNext = w[2];
        w[1].WakesNext = w[2];
        Assert.Equal("a b c", string.Join(' ', Frame(host)));
        Assert.Equal("a b c", string.Join(' ', Frame(host)));
        // Asleep then woken between frames: still one call a frame.
        w[2].SleepUpdates();
        w[2].WakeUpdates();
        Assert.Equal("a b c", string.Join(' ', Frame(host)));
    }

    [Fact]
    public void Sleep_stops_late_updates_too_and_lasts_through_disable_and_enable()
    {
        using var host = new HeadlessHost();
        var w = Make(2);
        host.Frame();
        w[1].SleepUpdates();
        Walker.Calls.Clear();
        host.Frame();
        Assert.Equal(new[] { "a", "a.late" }, Walker.Calls);

        w[1].Enabled = false;
        w[1].Enabled = true;
        w[1].GameObject.SetActive(false);
        w[1].GameObject.SetActive(true);
        Walker.Calls.Clear();
        host.Frame();
        Assert.Equal(new[] { "a", "a.late" }, Walker.Calls);

        w[1].WakeUpdates();
        Walker.Calls.Clear();
        host.Frame();
        Assert.Equal(new[] { "a", "b", "a.late", "b.late" }, Walker.Calls);
    }

    [Fact]
    public void Asleep_before_its_start_it_joins_the_walks_only_when_woken_and_copies_start_awake()
    {
        using var host = new HeadlessHost();
        var w = Make(3);
        w[1].SleepUpdates();
        Assert.Equal("a c", string.Join(' ', Frame(host)));
        Assert.Equal("a c", string.Join(' ', Frame(host)));

        var copy = GameObject.Instantiate(w[1].GameObject).GetComponent<Walker>()!;
        copy.Label = "copy";
        Assert.False(copy.UpdatesAsleep);
        Assert.Equal("a c copy", string.Join(' ', Frame(host)));

        w[1].WakeUpdates();
        Assert.Equal("a b c copy", string.Join(' ', Frame(host)));
    }

    [Fact]
    public void A_destroyed_sleeper_is_never_called_again_even_when_woken()
    {
        using var host = new HeadlessHost();
        var w = Make(3);
        host.Frame();
        w[1].SleepUpdates();
        host.Frame();
        GameObject.Destroy(w[1].GameObject);
        w[1].WakeUpdates();
        Assert.Equal("a c", string.Join(' ', Frame(host)));
        Assert.Equal("a c", string.Join(' ', Frame(host)));
    }
}
