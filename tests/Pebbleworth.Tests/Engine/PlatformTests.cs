/*
 * Checks the seeded random numbers and the per-frame view of pointer, touch and key input. The
 * input tests queue events on a headless host, run frames and read the static Input state after
 * each one. Changes to one button or key are spread over successive frames, so the order of
 * queueing and the number of frames run decide what is seen.
 */
using System.Numerics;
using Pebbleworth.Engine;

namespace Pebbleworth.Tests.Engine;

[Collection(EngineCollection.Name)]
public class PlatformTests
{
    /// <summary>
    /// With so many draws from at most four values, each value is expected to turn up. For -2 and 2
    /// these are -2, -1, 0 and 1, so the set must hold 2 - (-2) = 4.
    /// </summary>
    [Theory]
    [InlineData(0, 3)]
    [InlineData(-2, 2)]
    [InlineData(5, 6)]
    public void Integer_ranges_exclude_the_upper_bound_and_reach_every_other_value(int min, int max)
    {
        var random = new SeededRandom(42);
        var seen = new HashSet<int>();
        for (var i = 0; i < 2000; i++)
        {
            var v = random.Range(min, max);
            Assert.InRange(v, min, max - 1);
            seen.Add(v);
        }
        Assert.Equal(max - min, seen.Count);
    }

    /// <summary>
    /// Bounds the wrong way round count as empty too: 4 and 1 give 4, the first argument, and do
    /// not throw.
    /// </summary>
    [Theory]
    [InlineData(4, 4)]
    [InlineData(4, 1)]
    public void An_empty_integer_range_answers_its_lower_bound(int min, int max) => Assert.Equal(min, new SeededRandom(1).Range(min, max));

    [Fact]
    public void Float_ranges_include_both_bounds_and_an_empty_one_answers_its_lower_bound()
    {
        var random = new SeededRandom(3);
        for (var i = 0; i < 2000; i++) Assert.InRange(random.Range(0.25f, 0.5f), 0.25f, 0.5f);
        Assert.Equal(2f, random.Range(2f, 2f));
        Assert.Equal(2f, random.Range(2f, 1f));
    }

    [Fact]
    public void A_seed_repeats_its_sequence()
    {
        var a = new SeededRandom(99);
        var b = new SeededRandom(99);
        for (var i = 0; i < 50; i++) Assert.Equal(a.Range(0, 1000), b.Range(0, 1000));
        // The wide range makes it unlikely that two different seeds meet on the same first number.
        Assert.NotEqual(new SeededRandom(1).Range(0, 1_000_000), new SeededRandom(2).Range(0, 1_000_000));
    }

    /// <summary>
    /// Both events wait in the queue before any frame runs. The release is held over to the second
    /// frame, so a quick click is not lost to code that looks once a frame.
    /// </summary>
    [Fact]
    public void A_press_and_release_queued_together_are_seen_a_frame_apart()
    {
        using var host = new HeadlessHost();
        var seen = new List<string>();
        host.Runtime.Input.QueuePointerDown(new Vector2(10, 20));
        host.Runtime.Input.QueuePointerUp(new Vector2(10, 20));
        for (var i = 0; i < 3; i++)
        {
            host.Frame();
            seen.Add($"{Input.GetMouseButtonDown(0)}/{Input.GetMouseButton(0)}/{Input.GetMouseButtonUp(0)}");
        }
        Assert.Equal(new[] { "True/True/False", "False/False/True", "False/False/False" }, seen);
    }

    [Fact]
    public void The_mouse_is_the_single_touch_with_its_phases()
    {
        using var host = new HeadlessHost();
        var phases = new List<TouchPhase>();
        void Record()
        {
            // Nothing is added when there is no touch. That is why five calls give four phases: by
            // the last frame the ended touch has gone.
            if (Input.TouchCount == 1) phases.Add(Input.GetTouch(0).Phase);
        }
        host.Press(new Vector2(100, 100)); Record();
        host.MoveTo(new Vector2(100, 140)); Record();
        host.Frame(); Record();
        host.Release(new Vector2(100, 140)); Record();
        host.Frame(); Record();
        Assert.Equal(new[] { TouchPhase.Began, TouchPhase.Moved, TouchPhase.Stationary, TouchPhase.Ended }, phases);
    }

    /// <summary>
    /// The first frame shows the key as held and, for Escape, as the back button; the release waits
    /// for the second.
    /// </summary>
    [Fact]
    public void A_key_tap_is_down_then_up()
    {
        using var host = new HeadlessHost();
        host.Runtime.Input.QueueKeyTap(Key.Escape);
        host.Frame();
        Assert.True(Input.BackPressed);
        Assert.True(Input.GetKey(Key.Escape));
        host.Frame();
        Assert.True(Input.GetKeyUp(Key.Escape));
        Assert.False(Input.GetKey(Key.Escape));
    }
    // Keys queued before frames ("A+" down, "A-" up; "|" starts the next frame's queue, empty for none) and what
    // each frame shows of A and B: "d" went down, "u" went up, "h" held.
    [Theory]
    [InlineData("A+ A-|||", "A:dh|A:u|-|-")]
    [InlineData("A+ A- A+|||", "A:dh|A:u|A:dh|A:h")]
    [InlineData("A+ B+||B-|", "A:dh B:dh|A:h B:h|A:h B:u|A:h")]
    [InlineData("A+||A-|A+|", "A:dh|A:h|A:u|A:dh|A:h")]
    [InlineData("A+ A+|A-|A- B+|", "A:dh|A:u|B:dh|B:h")]
    public void A_key_shows_down_and_up_only_in_the_frame_it_changed(string queued, string expected)
    {
        using var host = new HeadlessHost();
        var input = host.Runtime.Input;
        var frames = expected.Split('|');
        var batches = queued.Split('|');
        var seen = new List<string>();
        for (var f = 0; f < frames.Length; f++)
        {
            // Frames past the last batch run with nothing queued. In "A+ A- A+|||" the first batch
            // alone feeds three frames, because each change of the same key needs its own.
            if (f < batches.Length)
                foreach (var e in batches[f].Split(' ', StringSplitOptions.RemoveEmptyEntries))
                    input.QueueKey(e[0] == 'A' ? Key.A : Key.B, e[1] == '+');
            host.Frame();
            var parts = new List<string>();
            foreach (var (name, key) in new[] { ("A", Key.A), ("B", Key.B) })
            {
                // The letters are joined in the order d, u, h, which the expected strings must
                // follow. A repeated press or release changes nothing and takes up no frame: in
                // "A+ A+|A-|A- B+|" the second A- leaves B to show in that same frame.
                var marks = (Input.GetKeyDown(key) ? "d" : "") + (Input.GetKeyUp(key) ? "u" : "") + (Input.GetKey(key) ? "h" : "");
                if (marks.Length > 0) parts.Add(name + ":" + marks);
            }
            seen.Add(parts.Count == 0 ? "-" : string.Join(" ", parts));
        }
        Assert.Equal(frames, seen);
    }
}
