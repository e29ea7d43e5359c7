/*
 * Checks tween behaviour by stepping a headless engine one frame at a time and comparing what the
 * tweens wrote, answered and logged. A test that plays tweens first creates its own HeadlessHost,
 * because Tweens and Time are reached statically; it then builds tweens over a Box or a transform,
 * runs a counted number of frames and asserts. A frame advances time by 1/30 s, so 15 frames are
 * half a second, and the expected numbers follow from that. Linear supplies straight-line tweens
 * whose values can be worked out by hand, while the tests that claim two set-ups behave alike
 * compare float bits instead. The plain easing and curve evaluations need no host.
 */
using System.Collections;
using System.Numerics;
using Pebbleworth.Engine;

namespace Pebbleworth.Tests.Engine;

/// <summary>
/// xUnit does not run the tests of one collection in parallel with each other. That matters here
/// because the tests drive shared static state such as Tweens and Time.TimeScale.
/// </summary>
[Collection(EngineCollection.Name)]
public class TweenTests
{
    /// <summary>
    /// Absolute difference allowed partway through a tween, where frame times add up with rounding.
    /// Final values are mostly compared without it, since a tween must land exactly on its end. An
    /// integer third argument to Assert.Equal, such as 5, means decimal places instead.
    /// </summary>
    private const float Tolerance = 1e-3f;

    /// <summary>
    /// A class and not a struct, so that the getter, the setter and the test's own assertions share
    /// the same storage.
    /// </summary>
    private sealed class Box
    {
        /// <summary>
        /// Starts at 0 unless a test sets it, which makes 0 the start of a tween that reads this
        /// box.
        /// </summary>
        public float Value;
    }

    /// <summary>
    /// An empty component: something to attach to an object, to start routines on, and to destroy
    /// separately from the object that holds it.
    /// </summary>
    private sealed class Holder : Component { }

    // A tween target under a parent that dies one way: its component ("component"), its object ("object"), or its
    // transform's object ("transform") or parent ("parent") going with it.
    private sealed class Doomed
    {
        /// <summary>
        /// Selects what Destroy removes and which object Dead asks. A word without an arm of its
        /// own in the constructor's switch gives the child's transform as the target.
        /// </summary>
        private readonly string _dies;
        /// <summary>
        /// Field initialisers run before the constructor body, so both objects exist by the time
        /// the constructor links them.
        /// </summary>
        private readonly GameObject _parent = new("parent");
        private readonly Holder _holder;
        public readonly GameObject Child = new("child");
        /// <summary>
        /// Typed as object because it may be a component, a game object or a transform, and
        /// SetTarget is given whichever it is.
        /// </summary>
        public readonly object Target;

        /// <summary>
        /// Builds parent, child and component, then picks the target. With "parent" the target is
        /// the child's transform, just as with "transform"; the two differ in what Destroy removes.
        /// </summary>
        public Doomed(string dies)
        {
            _dies = dies;
            Child.Transform.SetParent(_parent.Transform);
            _holder = Child.AddComponent<Holder>();
            Target = dies switch
            {
                "component" => _holder,
                "object" => Child,
                _ => Child.Transform,
            };
        }

        /// <summary>
        /// In the "component" case the child object outlives its component, so the component itself
        /// must be asked. In the other cases the child is what dies, directly or along with its
        /// parent.
        /// </summary>
        public bool Dead => _dies == "component" ? !_holder.IsAlive() : !Child.IsAlive();

        /// <summary>
        /// "object" and "transform" both destroy the child: a transform dies with its object, so
        /// the difference between them lies in the target the tween holds.
        /// </summary>
        public void Destroy()
        {
            if (_dies == "component") GameObject.Destroy(_holder);
            else if (_dies == "parent") GameObject.Destroy(_parent);
            else GameObject.Destroy(Child);
        }
    }

    /// <summary>
    /// The start is not passed in; the tween reads it from the box when it starts. With a linear
    /// ease the value is start + (end - start) * elapsed / duration: from 0 to 10 over 1 s, 6
    /// frames (0.2 s) give 2.
    /// </summary>
    private static Tween Linear(Box box, float end, float duration) =>
        Tweens.To(() => box.Value, v => box.Value = v, end, duration).SetEase(Ease.Linear);

    /// <summary>
    /// Counts error entries in this host's log. Tests expect 0 where a tween must stop quietly
    /// because its target died, as opposed to stopping through an exception that was caught and
    /// logged.
    /// </summary>
    private static int Errors(HeadlessHost host) => host.Runtime.Log.Entries.Count(e => e.Level == LogLevel.Error);

    // ---- easing ---------------------------------------------------------------------------------

    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.InSine, 0.5f, 0.29289322f)]
    [InlineData(Ease.OutSine, 0.5f, 0.70710677f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.5f, 0.5f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.InOutCubic, 0.5f, 0.5f)]
    [InlineData(Ease.InQuart, 0.5f, 0.0625f)]
    [InlineData(Ease.OutQuart, 0.5f, 0.9375f)]
    [InlineData(Ease.InOutQuart, 0.5f, 0.5f)]
    [InlineData(Ease.InQuint, 0.5f, 0.03125f)]
    [InlineData(Ease.OutQuint, 0.5f, 0.96875f)]
    [InlineData(Ease.InOutQuint, 0.5f, 0.5f)]
    [InlineData(Ease.InExpo, 0.5f, 0.03125f)]
    [InlineData(Ease.OutExpo, 0.5f, 0.96875f)]
    [InlineData(Ease.InOutExpo, 0.5f, 0.5f)]
    [InlineData(Ease.InCirc, 0.5f, 0.13397460f)]
    [InlineData(Ease.OutCirc, 0.5f, 0.86602540f)]
    [InlineData(Ease.InOutCirc, 0.5f, 0.5f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]
    [InlineData(Ease.InOutBack, 0.5f, 0.5f)]
    [InlineData(Ease.InElastic, 0.5f, -0.015625f)]
    [InlineData(Ease.OutElastic, 0.5f, 1.015625f)]
    [InlineData(Ease.InOutElastic, 0.5f, 0.5f)]
    [InlineData(Ease.InBounce, 0.5f, 0.234375f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.InOutBounce, 0.5f, 0.5f)]
    public void Each_ease_starts_at_0_ends_at_1_and_passes_its_known_value(Ease ease, float t, float expected)
    {
        // The ends are compared exactly, without tolerance. A bare formula can miss them: an
        // exponential ease-in of 2^(10t - 10) gives about 0.001 at 0, which would fail here.
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        // Compared to 5 decimal places. The symmetric InOut curves pass 0.5 at the halfway point,
        // so the quadratic and cubic ones have a further row at 0.25: 2 * 0.25² = 0.125 and 4 *
        // 0.25³ = 0.0625.
        Assert.Equal(expected, Easing.Evaluate(ease, t), 5);
    }

    /// <summary>
    /// Guards the table above: an Ease member added without an InlineData row makes the two sets
    /// differ and fails here.
    /// </summary>
    [Fact]
    public void The_ease_table_covers_every_curve()
    {
        // Reads the rows back by reflection. InlineDataAttribute hands out its stored arguments
        // without looking at the method, so null will do; First()[0] is the row's ease. The set
        // folds eases that have two rows into one.
        var tested = typeof(TweenTests).GetMethod(nameof(Each_ease_starts_at_0_ends_at_1_and_passes_its_known_value))!
            .GetCustomAttributes(typeof(InlineDataAttribute), false).Cast<InlineDataAttribute>()
            .Select(a => (Ease)a.GetData(null!).First()[0]).ToHashSet();
        // Set equality works both ways, and ignores the order of rows and of enum members.
        Assert.Equal(Enum.GetValues<Ease>().ToHashSet(), tested);
    }

    // ---- start, delay, relative -----------------------------------------------------------------

    [Theory]
    [InlineData(false, 7f, 10f)]  // from 4 (where it was when the delay ended) to 10
    [InlineData(true, 9f, 14f)]   // from 4 by an offset of 10
    public void The_start_value_is_read_when_the_delay_ends(bool relative, float halfway, float end)
    {
        // The box is changed while the tween waits, so a start value read at creation (0) and one
        // read at the end of the delay (4) lead to different results.
        using var host = new HeadlessHost();
        var box = new Box();
        var t = Linear(box, 10f, 1f).SetDelay(0.5f).SetRelative(relative);
        // The delay of 0.5 s is 15 frames, so 14 frames stop one short of it.
        host.RunFrames(14);
        Assert.False(t.IsStarted);
        Assert.Equal(0f, box.Value); // nothing written during the delay
        box.Value = 4f;              // moved by something else while the tween waits

        host.RunFrames(1);           // 0.5 s: the delay is over
        Assert.True(t.IsStarted);
        // The starting frame writes progress 0, which is the value just read, so the box does not
        // jump.
        Assert.Equal(4f, box.Value, Tolerance);
        host.RunFrames(15);
        // Half of the 1 s duration: 4 + (10 - 4) * 0.5 = 7 for an absolute end, 4 + 10 * 0.5 = 9
        // for a relative one.
        Assert.Equal(halfway, box.Value, Tolerance);
        host.RunFrames(15);
        // No tolerance: the last write must be the end itself, 10 or 4 + 10 = 14.
        Assert.Equal(end, box.Value);
        Assert.False(t.IsActive);
    }

    [Theory]
    [InlineData(LoopType.Restart, 2, 9, 0.6f, true)]
    [InlineData(LoopType.Restart, 2, 21, 0.4f, true)]
    [InlineData(LoopType.Restart, 2, 30, 1f, false)]
    [InlineData(LoopType.Yoyo, 2, 21, 0.6f, true)]
    [InlineData(LoopType.Yoyo, 2, 30, 0f, false)]  // an even number of legs ends back at the start
    [InlineData(LoopType.Yoyo, 3, 45, 1f, false)]
    [InlineData(LoopType.Yoyo, -1, 39, 0.6f, true)]
    [InlineData(LoopType.Restart, -1, 600, 0f, true)]
    public void Loops_restart_or_go_back_and_forth(LoopType type, int loops, int frames, float expected, bool active)
    {
        // The expected value follows from frames divided by 15. Frame 21 is 6 frames into the
        // second leg: 6/15 = 0.4 with Restart, 1 - 0.4 = 0.6 with Yoyo. Yoyo at frame 39 is 9
        // frames into the third leg, which runs forward again: 0.6. A count of -1 loops without
        // end, so at frame 600, an exact leg boundary, an endless Restart is back at 0, whereas a
        // counted one rests at 1 after its last leg.
        using var host = new HeadlessHost();
        var box = new Box();
        var t = Linear(box, 1f, 0.5f).SetLoops(loops, type); // 15 frames a leg
        host.RunFrames(frames);
        Assert.Equal(expected, box.Value, Tolerance);
        Assert.Equal(active, t.IsActive);
    }

    /// <summary>
    /// A tween of one loop writes, frame by frame until its end, exactly (to the bit) what the first loop of the
    /// same tween looped twice writes: one pass is the first loop of many, whatever its length, delay and ease.
    /// </summary>
    [Theory]
    [InlineData(0.37f, 0f, Ease.Linear)]
    [InlineData(0.5f, 0.21f, Ease.OutQuad)]
    [InlineData(1.3f, 0f, Ease.OutBack)]
    [InlineData(2.05f, 0.1f, Ease.InOutSine)]
    [InlineData(0.0401f, 0f, Ease.OutQuad)]
    public void One_loop_plays_as_the_first_loop_of_two(float duration, float delay, Ease ease)
    {
        // Both tweens get the same start, end, duration, ease and delay and differ in the loop
        // count alone, so any difference in bits comes from how a single pass is computed.
        using var host = new HeadlessHost();
        var once = new Box { Value = -0.7f };
        var twice = new Box { Value = -0.7f };
        var a = Tweens.To(() => once.Value, v => once.Value = v, 3.3f, duration).SetEase(ease).SetDelay(delay);
        Tweens.To(() => twice.Value, v => twice.Value = v, 3.3f, duration).SetEase(ease).SetDelay(delay).SetLoops(2);
        var compared = 0;
        for (var frame = 0; frame < 200; frame++)
        {
            host.Frame();
            // Leaves before comparing in the frame where the single pass ends: it then writes its
            // exact end, while the looped tween carries on into its second loop.
            if (!a.IsActive) break;
            Assert.Equal(BitConverter.SingleToInt32Bits(twice.Value), BitConverter.SingleToInt32Bits(once.Value));
            compared++;
        }
        // Shows that the loop above was left because the tween ended. The longest row lasts 2.15
        // s, about 65 frames, well inside the 200.
        Assert.False(a.IsActive);
        Assert.Equal(3.3f, once.Value);
        // Keeps the test from passing on too few comparisons. For 0.37 s it is (int)11.1 - 1, so
        // at least 10 frames; for 0.0401 s the bound comes to 0.
        Assert.True(compared >= (int)((duration + delay) * 30f) - 1, $"only {compared} frames compared");
    }

    // ---- identifiers, complete and kill ---------------------------------------------------------

    [Fact]
    public void Zero_is_an_identifier_and_identifiers_compare_by_value_and_type()
    {
        // The integer 0 must not be mistaken for "no identifier", and an unset identifier must not
        // be matched by null. Four tweens are made: identifiers 0, 0L, none and a string.
        using var host = new HeadlessHost();
        var box = new Box();
        var zero = Linear(box, 1f, 1f).SetId(0);
        var zeroLong = Linear(box, 1f, 1f).SetId(0L);
        var none = Linear(box, 1f, 1f);
        // Concatenated by a call at run time, so this is a different string instance from the
        // literal used in the kill below.
        var named = Linear(box, 1f, 1f).SetId(string.Concat("tile", "7"));

        Assert.True(Tweens.IsTweening(0));
        // Answers 0 although one tween has no identifier: null matches nothing.
        Assert.Equal(0, Tweens.Kill(null));
        // One tween and not two: a boxed int 0 and a boxed long 0 are not equal under Equals.
        Assert.Equal(1, Tweens.Kill(0));
        Assert.False(zero.IsActive);
        Assert.True(zeroLong.IsActive);
        Assert.True(none.IsActive);
        Assert.False(Tweens.IsTweening(0));

        Assert.Equal(1, Tweens.Kill("tile7")); // an equal string, not the same instance
        Assert.False(named.IsActive);
        // The tween with 0L and the one without an identifier are left.
        Assert.Equal(2, Tweens.PlayingCount);
    }

    /// <summary>
    /// Lane.One has the underlying value 1, so it can be paired with the integer 1 to show that an
    /// enum value and its number are different identifiers.
    /// </summary>
    public enum Lane { Zero, One }

    /// <summary>
    /// Rows are the identifier held, the identifier asked for, and whether they match. Mixed pairs
    /// such as 7 and 7L appear in both directions, so a comparison that treats its two sides
    /// differently is caught. xUnit needs the member to be public and static.
    /// </summary>
    public static TheoryData<object, object, bool> IdPairs => new()
    {
        { 7, 7, true },
        { 7, 8, false },
        { 7, 7L, false },
        { 7L, 7, false },
        { 7, 7u, false },
        { 1, Lane.One, false },
        { Lane.One, 1, false },
        { Lane.One, Lane.One, true },
        { "7", 7, false },
        { 7, "7", false },
        { 2.5f, 2.5f, true },
    };

    [Theory]
    [MemberData(nameof(IdPairs))]
    public void A_kill_by_identifier_takes_what_equals_takes(object held, object asked, bool same)
    {
        // Asking and killing must give the same verdict, so both are checked on the same pair. The
        // question comes first because a successful kill leaves nothing to ask about.
        using var host = new HeadlessHost();
        var box = new Box();
        // Each identifier boxed apart, so that only their values and types can match.
        var tween = Linear(box, 1f, 1f).SetId(Rebox(held));
        Assert.Equal(same, Tweens.IsTweening(Rebox(asked)));
        Assert.Equal(same ? 1 : 0, Tweens.Kill(Rebox(asked)));
        // A mismatch must leave the tween running as well as answer 0.
        Assert.Equal(!same, tween.IsActive);
    }

    /// <summary>
    /// Unboxes the value and boxes it again, so a comparison by reference would fail even for equal
    /// values. The string arm copies the characters into a new instance. A type without an arm
    /// comes back as the same object, so a new type in IdPairs needs an arm here to be boxed apart.
    /// </summary>
    private static object Rebox(object id) => id switch
    {
        int i => (object)(i + 0),
        long l => l + 0L,
        uint u => u + 0u,
        float f => f + 0f,
        Lane lane => (Lane)(int)lane,
        string text => new string(text.AsSpan()),
        _ => id,
    };

    /// <summary>
    /// The routes by which a tween can be ended early: through its handle, through its identifier
    /// or through its target, each as a plain kill or as a completion.
    /// </summary>
    public enum Ending { HandleKill, HandleComplete, KillById, CompleteById, KillByIdCompleting, KillTarget, KillTargetCompleting }

    [Theory]
    [InlineData(Ending.HandleKill, false)]
    [InlineData(Ending.HandleComplete, true)]
    [InlineData(Ending.KillById, false)]
    [InlineData(Ending.CompleteById, true)]
    [InlineData(Ending.KillByIdCompleting, true)]
    [InlineData(Ending.KillTarget, false)]
    [InlineData(Ending.KillTargetCompleting, true)]
    public void Completing_writes_the_end_then_calls_complete_and_kill_while_killing_calls_kill_only(Ending how, bool completes)
    {
        // Each route runs against the same tween, and the callbacks record the box's value at the
        // moment they are called. "complete at 10" therefore proves that the end was written
        // before the callback, not just at some point.
        using var host = new HeadlessHost();
        var box = new Box();
        var calls = new List<string>();
        // The target is a plain Box, not an engine object: KillTarget finds a tween by whatever
        // object it was given.
        var t = Linear(box, 10f, 1f).SetId("move").SetTarget(box)
            .OnComplete(() => calls.Add($"complete at {box.Value}"))
            .OnKill(() => calls.Add($"kill at {box.Value}"));
        host.RunFrames(6);
        // Kept as the actual float, because the text recorded by OnKill must match it to the last
        // digit; 2 within tolerance would not be enough.
        var partway = box.Value;
        Assert.Equal(2f, partway, Tolerance);

        switch (how)
        {
            case Ending.HandleKill: t.Kill(); break;
            case Ending.HandleComplete: t.Complete(); break;
            // The calls that go by identifier or target answer how many tweens they ended, and
            // here that is one.
            case Ending.KillById: Assert.Equal(1, Tweens.Kill("move")); break;
            case Ending.CompleteById: Assert.Equal(1, Tweens.Complete("move")); break;
            case Ending.KillByIdCompleting: Assert.Equal(1, Tweens.Kill("move", complete: true)); break;
            case Ending.KillTarget: Assert.Equal(1, Tweens.KillTarget(box)); break;
            case Ending.KillTargetCompleting: Assert.Equal(1, Tweens.KillTarget(box, complete: true)); break;
        }

        Assert.False(t.IsActive);
        Assert.Equal(completes ? new[] { "complete at 10", "kill at 10" } : new[] { $"kill at {partway}" }, calls);
        // Longer than the 24 frames the tween had left, so an ended tween that still wrote or
        // called back would change the value or the count below.
        host.RunFrames(40);
        Assert.Equal(completes ? 10f : partway, box.Value);
        Assert.Equal(completes ? 2 : 1, calls.Count);
    }

    [Fact]
    public void Completing_by_identifier_leaves_the_tween_a_completion_callback_starts()
    {
        // Each completion starts the next leg under the same identifier, while the call that
        // completes by that identifier is still at work. If that call also picked up new tweens,
        // one Complete would run through the whole chain.
        using var host = new HeadlessHost();
        var box = new Box();
        var legs = new List<string>();
        void Leg(int n)
        {
            // Ends the chain: the completion of leg 3 calls Leg(4), which starts nothing.
            if (n > 3) return;
            Linear(box, n * 10f, 1f).SetId(0).OnComplete(() =>
            {
                legs.Add($"leg {n} done at {box.Value}");
                Leg(n + 1);
            });
        }
        Leg(1);
        host.Frame();

        // Answers 1, and the list holds leg 1 alone, although leg 2 already exists under the same
        // identifier when the call returns.
        Assert.Equal(1, Tweens.Complete(0));
        Assert.Equal(new[] { "leg 1 done at 10" }, legs);
        Assert.True(Tweens.IsTweening(0)); // leg 2 runs on

        // Leg 2 runs from 10 to 20 over 1 s, so 0.1 s gives 10 + 10 * 0.1 = 11.
        host.RunFrames(3); // leg 2 starts from 10 and moves on its own
        Assert.Equal(11f, box.Value, Tolerance);
        Assert.Equal(1, Tweens.Complete(0));
        Assert.Equal(1, Tweens.Complete(0));
        // Leg 3 was the last and started no successor, so nothing answers to the identifier any
        // more.
        Assert.Equal(0, Tweens.Complete(0));
        Assert.Equal(new[] { "leg 1 done at 10", "leg 2 done at 20", "leg 3 done at 30" }, legs);
    }

    [Fact]
    public void Any_playing_answers_whether_a_live_top_level_tween_is_not_paused()
    {
        // Takes the engine through none, one paused, a playing sequence, a paused sequence, and
        // back, checking the answer at each change.
        using var host = new HeadlessHost();
        var box = new Box();
        // Checks AnyPlaying and PlayingCount together, so the two cannot drift apart. Paused
        // tweens count in neither.
        void Same(bool expected)
        {
            Assert.Equal(expected, Tweens.AnyPlaying);
            Assert.Equal(expected, Tweens.PlayingCount > 0);
        }
        Same(false);

        var paused = Linear(box, 1f, 1f).Pause();
        Same(false);
        var sequence = Tweens.Sequence().Append(Linear(box, 2f, 1f));
        host.Frame();
        Same(true); // the sequence plays; the tween it holds is not counted on its own
        sequence.Pause();
        Same(false);
        paused.Play();
        Same(true);
        paused.Kill();
        Same(false);
        sequence.Play();
        // Twice the sequence's 1 s, so it has certainly ended by itself.
        host.RunFrames(60);
        Same(false); // run out
    }

    [Fact]
    public void Complete_all_answers_how_many_it_completed_and_spares_what_their_callbacks_start()
    {
        // Mixes a running tween, one still in its delay, one whose callback starts another, and
        // one already killed. The last must neither be counted nor write its end of 5.
        using var host = new HeadlessHost();
        var a = new Box();
        var b = new Box();
        var c = new Box();
        Linear(a, 1f, 1f);
        Linear(b, 2f, 1f).SetDelay(5f); // still waiting: completing reads its start, then writes the end
        // Assigned first because the callback captures it. Until the callback runs it is an empty
        // handle.
        var follower = default(Tween);
        Linear(c, 3f, 1f).OnComplete(() => follower = Linear(c, 0f, 1f));
        Linear(a, 5f, 1f).Kill();
        host.Frame();

        Assert.Equal(3, Tweens.CompleteAll());
        // a is 1 and not 5, so the killed tween wrote nothing. c is still 3, so the follower
        // towards 0 was not completed along with the rest.
        Assert.Equal((1f, 2f, 3f), (a.Value, b.Value, c.Value));
        Assert.True(follower.IsActive);
        // The follower alone is left; KillAll then counts it and empties the engine.
        Assert.Equal(1, Tweens.PlayingCount);
        Assert.Equal(1, Tweens.KillAll());
        Assert.Equal(0, Tweens.PlayingCount);
    }

    // ---- order, time --------------------------------------------------------------------------------

    [Fact]
    public void Of_tweens_on_one_property_the_later_created_writes_last()
    {
        // With several setters on one box, the value after a frame tells which tween wrote last.
        // The order must come from creation, not from where a reused body happens to sit.
        using var host = new HeadlessHost();
        var box = new Box();
        // Leave two bodies in the pool so the tweens below reuse them, the later one taking the body that
        // came earlier before.
        var p = Linear(box, 1f, 1f);
        var q = Linear(box, 1f, 1f);
        p.Kill();
        q.Kill();
        // Lets a frame pass after the kills, so that both bodies are free to be handed out again
        // below.
        host.Frame();

        var first = Tweens.Float(0f, 30f, 1f, v => box.Value = v).SetEase(Ease.Linear);
        var second = Tweens.Float(0f, -30f, 1f, v => box.Value = v).SetEase(Ease.Linear);
        var third = Tweens.Float(0f, 60f, 1f, v => box.Value = v).SetEase(Ease.Linear);
        // Preconditions of the test: the bodies come back in reverse, q's to the first tween and
        // p's to the second. If the pool handed them out in another order, the check on write
        // order would lose its point, so it fails here first.
        Assert.Same(q.Core, first.Core);
        Assert.Same(p.Core, second.Core);

        host.Frame();
        Assert.Equal(2f, box.Value, Tolerance); // the third: 1/30 of the way to 60
        // With the last writer gone, the value left in the box must come from the second tween,
        // not the first.
        third.Kill();
        host.Frame();
        Assert.Equal(-2f, box.Value, Tolerance); // the second: 2/30 of the way to -30
        Assert.True(first.IsActive);
    }

    [Theory]
    [InlineData(true, 0.5f)]
    [InlineData(false, 0f)]
    public void Only_unscaled_tweens_play_while_time_is_stopped(bool unscaled, float afterHalfASecond)
    {
        // Stops scaled time for half the tween's length, then lets it run for the other half. A
        // tween on unscaled time must not notice either change.
        using var host = new HeadlessHost();
        Time.TimeScale = 0f;
        var box = new Box();
        var t = Linear(box, 1f, 1f).SetUpdate(unscaled);
        host.RunFrames(15);
        Assert.Equal(afterHalfASecond, box.Value, Tolerance);
        Time.TimeScale = 1f;
        host.RunFrames(15);
        // Unscaled: 0.5 + 0.5 = 1, and the tween is over. Scaled: 0 + 0.5, with half of it still
        // to play.
        Assert.Equal(afterHalfASecond + 0.5f, box.Value, Tolerance);
        Assert.Equal(!unscaled, t.IsActive);
    }

    /// <summary>
    /// What the routine yields: the tween itself, the object from WaitForCompletion, or a sequence.
    /// </summary>
    public enum WaitHow { YieldTween, YieldWaitForCompletion, YieldSequence }

    [Theory]
    [InlineData(WaitHow.YieldTween, false, 16)]           // completes in frame 15; routines step before tweens
    [InlineData(WaitHow.YieldTween, true, 6)]             // killed after frame 5
    [InlineData(WaitHow.YieldWaitForCompletion, false, 16)]
    [InlineData(WaitHow.YieldWaitForCompletion, true, 6)]
    [InlineData(WaitHow.YieldSequence, false, 16)]
    [InlineData(WaitHow.YieldSequence, true, 6)]
    public void A_routine_waiting_on_a_tween_resumes_when_it_completes_or_is_killed(WaitHow how, bool kill, int resumesInFrame)
    {
        // Each row waits on something half a second long, or kills it after frame 5, and pins the
        // exact frame in which the routine goes on.
        using var host = new HeadlessHost();
        var box = new Box();
        Tween tween;
        object waitOn;
        // The sequence's length is 0.25 s of tween plus 0.25 s of interval, the same 15 frames as
        // the plain tween, so the rows share their frame numbers. The Sequence itself is yielded,
        // while the Tween variable is there for the kill.
        if (how == WaitHow.YieldSequence)
        {
            var s = Tweens.Sequence().Append(Linear(box, 1f, 0.25f)).AppendInterval(0.25f);
            tween = s;
            waitOn = s;
        }
        else
        {
            tween = Linear(box, 1f, 0.5f);
            waitOn = how == WaitHow.YieldTween ? tween : tween.WaitForCompletion();
        }
        // -1 stands for "not yet resumed".
        var resumed = -1;
        IEnumerator Body()
        {
            yield return waitOn;
            resumed = Time.FrameCount;
        }
        new GameObject("waiter").AddComponent<Holder>().StartCoroutine(Body());

        host.RunFrames(5);
        if (kill) tween.Kill();
        // Brings the total to one frame before the expected one: 5 + (16 - 6) = 15, or 5 + 0 for
        // the killed rows. Checking -1 there and then running a single frame rules out resuming
        // early as well as late.
        host.RunFrames(resumesInFrame - 6);
        Assert.Equal(-1, resumed);
        host.Frame();
        Assert.Equal(resumesInFrame, resumed);
    }

    // ---- safety -------------------------------------------------------------------------------------

    [Fact]
    public void A_tween_of_a_destroyed_object_stops_writing_without_an_error()
    {
        // Watches two kinds of binding: a tween told its target through SetTarget, and a transform
        // move, which is bound to its transform without being told.
        using var host = new HeadlessHost();
        var holder = new GameObject("tile").AddComponent<Holder>();
        var writesAfterDeath = 0;
        var killed = 0;
        // The setter counts a write only if the holder is already dead, so the count stays 0 when
        // the tween stops in time.
        var viaSetter = Tweens.To(() => 0f, _ => { if (!holder.IsAlive()) writesAfterDeath++; }, 1f, 1f)
            .SetTarget(holder).OnKill(() => killed++);
        var transform = holder.Transform;
        var viaTransform = transform.DoLocalMoveY(5f, 1f);
        host.RunFrames(3);
        var y = transform.LocalPosition.Y;
        // Shows that the move was under way; otherwise an unchanged position after the destruction
        // would prove nothing.
        Assert.True(y > 0f);

        GameObject.Destroy(holder.GameObject);
        host.RunFrames(3);
        Assert.Equal(0, writesAfterDeath);
        Assert.Equal(y, transform.LocalPosition.Y);
        Assert.False(viaSetter.IsActive);
        Assert.False(viaTransform.IsActive);
        // Stopping because of a dead target still counts as a kill: OnKill runs, and runs once.
        Assert.Equal(1, killed);
        Assert.Equal(0, Errors(host));
    }

    // How a tween's target dies, and what reaches the tween next: each time the tween has already seen its
    // target alive, and something else has been destroyed in between, so what it last saw is worth nothing.
    [Theory]
    [InlineData("component", "step")]
    [InlineData("component", "complete")]
    [InlineData("component", "sequence")]
    [InlineData("object", "step")]
    [InlineData("object", "complete")]
    [InlineData("object", "sequence")]
    [InlineData("parent", "step")]
    [InlineData("parent", "complete")]
    [InlineData("parent", "sequence")]
    public void A_target_seen_alive_before_is_seen_dead_once_destroyed(string dies, string reachedBy)
    {
        // Crosses how the target dies with what touches the tween next: an ordinary frame, a
        // completion by identifier, or the sequence that holds it.
        using var host = new HeadlessHost();
        var doomed = new Doomed(dies);
        var (child, target) = (doomed.Child, doomed.Target);
        bool Dead() => doomed.Dead;
        var writesAfterDeath = 0;
        var writes = 0;
        var completed = 0;
        var killed = 0;
        // Its getter and setter touch no engine object, so nothing would throw after the death.
        // Only the tween's own check of its target can stop the writes.
        var tween = Tweens.To(() => 0f, _ => { writes++; if (Dead()) writesAfterDeath++; }, 1f, 1f)
            .SetTarget(target).SetId("watched").OnComplete(() => completed++).OnKill(() => killed++);
        var sequence = default(Sequence);
        if (reachedBy == "sequence")
            sequence = Tweens.Sequence().Append(tween).AppendInterval(1f).SetId("holder");
        host.RunFrames(3);
        // An unrelated destruction between the target's last living frame and its own death. The
        // tween has to look at its target again and find it still alive.
        GameObject.Destroy(new GameObject("bystander"));
        host.RunFrames(2);
        // At one write a frame, the three frames before the bystander's destruction give at most
        // 3. A fourth write shows that the tween went on after it.
        Assert.True(writes >= 4);

        doomed.Destroy();
        Assert.True(Dead());
        // Asked before another frame has run: a tween whose target is dead is not completed and
        // not counted, and its OnComplete stays silent.
        if (reachedBy == "complete") Assert.Equal(0, Tweens.Complete("watched"));
        host.RunFrames(3);

        Assert.Equal(0, writesAfterDeath);
        Assert.Equal(0, completed);
        Assert.Equal(1, killed);
        Assert.False(tween.IsActive);
        // Losing the tween does not end the sequence around it, which still has most of its 2 s to
        // play.
        if (reachedBy == "sequence") Assert.True(sequence.IsActive);
        Assert.Equal(0, Errors(host));
    }

    // A target that dies in the middle of a frame's walk, at the hands of a tween ahead of its own: the tween
    // has seen it alive for frames, and must not write to it in that very frame.
    [Theory]
    [InlineData("component")]
    [InlineData("object")]
    [InlineData("transform")]
    [InlineData("parent")]
    public void A_target_killed_by_an_earlier_tween_in_the_same_frame_gets_no_write_from_its_own(string dies)
    {
        // The killer is created before the victim, so it writes first in each frame. The
        // destruction therefore falls between two steps of the same frame.
        using var host = new HeadlessHost();
        var doomed = new Doomed(dies);
        var (child, target) = (doomed.Child, doomed.Target);
        bool Dead() => doomed.Dead;
        // Counts the killer's writes, one a frame; killAt is compared with it and stays at -1, out
        // of reach, until the test arms it.
        var frame = 0;
        var killAt = -1;
        var killer = Tweens.Float(0f, 1f, 1f, _ =>
        {
            frame++;
            if (frame != killAt) return;
            doomed.Destroy();
        });
        var writes = 0;
        var writesAfterDeath = 0;
        var killed = 0;
        var victim = Tweens.To(() => 0f, _ => { writes++; if (Dead()) writesAfterDeath++; }, 1f, 1f)
            .SetTarget(target).OnKill(() => killed++);
        // Created for the "transform" rows alone; elsewhere it is an empty handle that is not
        // looked at again.
        var move = dies == "transform" ? child.Transform.DoLocalMoveX(3f, 1f).SetEase(Ease.Linear) : default;
        host.RunFrames(4);
        // One write a frame. This count must not grow in the frame in which the target dies.
        Assert.Equal(4, writes);
        var x = child.Transform.LocalPosition.X;

        // Arms the killer for its very next write, which happens inside the single frame run
        // below.
        killAt = frame + 1;
        host.Frame();
        Assert.True(Dead());
        Assert.True(killer.IsActive);
        // Still 4, so the victim was skipped in the same frame and not one frame later.
        Assert.Equal(4, writes);
        Assert.Equal(0, writesAfterDeath);
        Assert.Equal(1, killed);
        Assert.False(victim.IsActive);
        if (dies == "transform")
        {
            Assert.False(move.IsActive);
            Assert.Equal(x, child.Transform.LocalPosition.X);
        }
        Assert.Equal(0, Errors(host));
    }

    [Fact]
    public void A_new_target_already_destroyed_stops_the_tween_though_nothing_died_since()
    {
        // The dead target was destroyed before any tween was made, so no later destruction could
        // prompt a tween to look again. Setting a target must itself bring about a fresh check.
        using var host = new HeadlessHost();
        var alive = new GameObject("alive").AddComponent<Holder>();
        var dead = new GameObject("dead").AddComponent<Holder>();
        GameObject.Destroy(dead.GameObject);
        var box = new Box();

        // Given another target after it has seen the first one alive.
        var retargeted = Linear(box, 1f, 1f).SetTarget(alive);
        host.RunFrames(3);
        var value = box.Value;
        // The tween last saw a live target; now it gets one that died long before.
        retargeted.SetTarget(dead);
        host.Frame();
        Assert.False(retargeted.IsActive);
        Assert.Equal(value, box.Value);

        // A pooled body that saw a live target in its last life, handed out again for a dead one.
        var before = Linear(box, 2f, 0.1f).SetTarget(alive);
        // 0.1 s is 3 frames; the fourth gives the ended tween's body time to return to the pool.
        host.RunFrames(4);
        Assert.False(before.IsActive);
        Assert.Equal(2f, box.Value);
        var after = Linear(box, 7f, 1f).SetTarget(dead);
        // Makes sure the body really is reused; with a new one there would be no remembered target
        // to go wrong.
        Assert.Same(before.Core, after.Core);
        host.RunFrames(2);
        Assert.False(after.IsActive);
        // Still the earlier tween's end: the new one stopped before writing anything on its way to
        // 7.
        Assert.Equal(2f, box.Value);
        Assert.Equal(0, Errors(host));
    }

    // Every way a moved object can die, seen through its transform alone (the transform is what a move holds):
    // the transform answers dead from the moment its object is, the move stops where it stood, and a live sibling
    // under the same parent, moved the same way, goes on to its end.
    [Theory]
    [InlineData("itself")]
    [InlineData("parent")]
    [InlineData("grandparent")]
    [InlineData("after a delay")]
    [InlineData("scene load")]
    public void A_moved_transform_answers_dead_with_its_object_and_its_move_stops(string how)
    {
        // Builds a chain of grandparent and parent with two children moved alike. The sibling
        // shows whether just the affected move stops.
        using var host = new HeadlessHost();
        var grandparent = new GameObject("grandparent");
        var parent = new GameObject("parent");
        parent.Transform.SetParent(grandparent.Transform);
        var moved = new GameObject("moved");
        moved.Transform.SetParent(parent.Transform);
        var sibling = new GameObject("sibling");
        sibling.Transform.SetParent(parent.Transform);
        var move = moved.Transform.DoLocalMove(new Vector3(4f, 2f, -3f), 1f).SetEase(Ease.Linear);
        var siblingMove = sibling.Transform.DoLocalMove(new Vector3(4f, 2f, -3f), 1f).SetEase(Ease.Linear);
        // Registered ahead of time, because the load further down asks for the scene by name.
        if (how == "scene load") host.Runtime.Scenes.Register("Next", () => new GameObject("Built"));
        host.RunFrames(4);
        Assert.True(moved.Transform.IsAlive());
        // Proves that the move had begun, so "stopped where it stood" means more than "never
        // moved".
        Assert.NotEqual(Vector3.Zero, moved.Transform.LocalPosition);

        switch (how)
        {
            case "itself": GameObject.Destroy(moved); break;
            case "parent": GameObject.Destroy(parent); break;
            case "grandparent": GameObject.Destroy(grandparent); break;
            case "after a delay": GameObject.Destroy(moved, 0.1f); break;
            case "scene load":
                // Both are taken out first (an object keeps the scene it was in); the sibling is kept across the
                // load, so only the moved one is lost.
                moved.Transform.SetParent(null);
                sibling.Transform.SetParent(null);
                GameObject.DontDestroyOnLoad(sibling);
                host.Runtime.Scenes.LoadAsync("Next");
                break;
        }
        // A delayed destruction and a scene load do not take effect in the call itself. The object
        // must still be alive straight after it, and frames are run until it is gone.
        if (how is "after a delay" or "scene load")
        {
            Assert.True(moved.Transform.IsAlive());
            host.RunUntil(() => !moved.IsAlive(), 30);
        }
        Assert.False(moved.IsAlive());
        Assert.False(moved.Transform.IsAlive());
        var stood = moved.Transform.LocalPosition;
        // Longer than the 1 s move, so a move that had not stopped would show in the position, and
        // the sibling's has time to finish.
        host.RunSeconds(1.5f);

        Assert.Equal(stood, moved.Transform.LocalPosition);
        Assert.False(move.IsActive);
        // Destroying the parent or the grandparent takes the sibling too; in the other three cases
        // it survives and must reach its end.
        var siblingLives = how is "itself" or "after a delay" or "scene load";
        Assert.Equal(siblingLives, sibling.Transform.IsAlive());
        if (siblingLives) Assert.Equal(new Vector3(4f, 2f, -3f), sibling.Transform.LocalPosition);
        // True either way: the sibling's move has run to its end or has died with its transform.
        Assert.False(siblingMove.IsActive);
        Assert.Equal(0, Errors(host));
    }

    [Fact]
    public void An_exception_in_a_setter_is_logged_and_kills_that_tween_only()
    {
        // The setter accepts values up to 0.1 and throws above that, so it runs for a few frames
        // before it fails.
        using var host = new HeadlessHost();
        var box = new Box();
        var bad = Tweens.To(() => 0f, v => { if (v > 0.1f) throw new InvalidOperationException("setter broke"); }, 1f, 1f)
            .SetEase(Ease.Linear);
        var good = Linear(box, 1f, 1f);
        // The failing value comes at about frame 4 (4/30 = 0.13); by frame 6 the other tween
        // stands at 6/30 = 0.2, undisturbed.
        host.RunFrames(6);
        Assert.False(bad.IsActive);
        Assert.True(good.IsActive);
        Assert.Equal(0.2f, box.Value, Tolerance);
        // Exactly one entry: the tween is gone after the first exception and does not log again in
        // later frames.
        Assert.Single(host.Runtime.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("setter broke"));
    }

    [Fact]
    public void A_stale_handle_to_a_recycled_tween_is_inert()
    {
        // A handle outlives its tween, while the body behind it is reused. Calls through the old
        // handle must not reach the new owner.
        using var host = new HeadlessHost();
        var box = new Box();
        var old = Linear(box, 1f, 0.1f).SetId("old");
        host.RunFrames(4); // completes, then its body goes back to the pool
        var fresh = Linear(box, 5f, 1f).SetId("fresh");
        // Without the shared body the rest would prove nothing.
        Assert.Same(old.Core, fresh.Core);

        Assert.False(old.IsActive);
        // Each of these would show if it got through: the delay or the endless loops would keep
        // the new tween from ending in 30 frames, and the callback would set the box to -1.
        old.SetId("hijacked").SetDelay(9f).SetLoops(-1).OnComplete(() => box.Value = -1f);
        old.Kill();
        old.Complete();
        Assert.True(fresh.IsActive);
        Assert.Equal("fresh", fresh.Id);
        Assert.Null(old.Id);
        // Unequal although both have the same Core, so equality of handles must take in more than
        // the body.
        Assert.NotEqual(old, fresh);
        host.RunFrames(30);
        Assert.Equal(5f, box.Value);
        // An empty handle is as harmless as a stale one: it is not active, and chained calls on it
        // do nothing.
        Assert.False(default(Tween).IsActive);
        default(Tween).SetId(1).Kill();
    }

    [Fact]
    public void Going_past_the_capacity_grows_the_pool_with_one_warning()
    {
        // Room for 4 tweens and 1 sequence, set before any tween is made, so that it is known when
        // the pool has to grow.
        using var host = new HeadlessHost();
        int Warnings() => host.Runtime.Log.Entries.Count(e => e.Level == LogLevel.Warning && e.Channel == TweenEngine.Channel);
        Tweens.SetCapacity(4, 1);

        // Up to the capacity at once, twice over: the pool is reused, no warning.
        for (var round = 0; round < 2; round++)
        {
            for (var i = 0; i < 4; i++) Linear(new Box(), 1f, 0.1f);
            // Three frames finish the 0.1 s tweens and one is to spare, so the second round finds
            // the bodies free.
            host.RunFrames(4);
        }
        Assert.Equal(0, Warnings());

        var boxes = Enumerable.Range(0, 10).Select(_ => new Box()).ToList();
        // Ten tweens where there is room for 4: the growth must bring one warning in total, not
        // one for each tween above the limit.
        foreach (var b in boxes) Linear(b, 1f, 0.1f);
        Tweens.Sequence().AppendInterval(0.1f);
        Tweens.Sequence().AppendInterval(0.1f);
        Assert.Equal(2, Warnings()); // one for tweens, one for sequences
        host.RunFrames(4);
        // Tweens made while the pool was growing play to their end like the others.
        Assert.All(boxes, b => Assert.Equal(1f, b.Value));
        foreach (var b in boxes) Linear(b, 2f, 0.1f);
        // The grown pool is kept: another ten tweens fit without a further warning.
        Assert.Equal(2, Warnings());
    }

    // ---- sequences ------------------------------------------------------------------------------

    [Theory]
    [InlineData(3, 0.25f, 0.25f, 5f, 10f, false)]
    [InlineData(6, 0.5f, 0.5f, 5f, 10f, false)]   // the inserted tween starts now (at 0.2 s)
    [InlineData(12, 1f, 1f, 5f, 10.5f, false)]
    [InlineData(24, 1f, 2f, 5f, 11f, false)]
    [InlineData(30, 1f, 2f, 5f, 11f, true)]       // the callback at 1.0 s
    [InlineData(42, 1f, 2f, 6f, 11f, true)]       // after the interval, halfway through the last tween
    [InlineData(48, 1f, 2f, 7f, 11f, true)]
    public void A_sequence_places_appended_joined_and_inserted_tweens_on_its_timeline(int frames, float x, float y, float z, float w, bool called)
    {
        // Rows look at one timeline at different frames. At frame 12 (0.4 s) the first box is done
        // at 1, the joined one is at 2 * 0.4 / 0.8 = 1, and the inserted one is halfway at 10 +
        // 0.2 / 0.4 = 10.5. At frame 42 (1.4 s) the last tween is halfway from 5 to 7, at 6.
        using var host = new HeadlessHost();
        var bx = new Box();
        var by = new Box();
        var bz = new Box { Value = 5f };
        var bw = new Box { Value = 10f };
        var calledAt = -1;
        var completed = false;
        var s = Tweens.Sequence()
            .Append(Linear(bx, 1f, 0.4f))               // 0.0 – 0.4
            .Join(Linear(by, 2f, 0.8f))                 // 0.0 – 0.8
            .AppendInterval(0.4f)                       // 0.8 – 1.2
            .Append(Linear(bz, 7f, 0.4f))               // 1.2 – 1.6
            .Insert(0.2f, Linear(bw, 11f, 0.4f))        // 0.2 – 0.6
            .InsertCallback(1f, () => calledAt = Time.FrameCount)
            .OnComplete(() => completed = true);
        // The joined tween outlasts the one it joins, so the interval starts at 0.8: 0.8 + 0.4 +
        // 0.4 = 1.6. The insertions end before that and add no length.
        Assert.Equal(1.6f, s.Duration, 5);

        host.RunFrames(frames);
        Assert.Equal(x, bx.Value, Tolerance);
        Assert.Equal(y, by.Value, Tolerance);
        Assert.Equal(z, bz.Value, Tolerance);
        Assert.Equal(w, bw.Value, Tolerance);
        // The frame is recorded on each call, so in the rows for frames 42 and 48 a second call
        // would replace the 30 and fail.
        Assert.Equal(called ? 30 : -1, calledAt);
        Assert.Equal(frames >= 48, completed);
        // 1.6 s is 48 frames: the sequence completes in that frame and not before.
        Assert.Equal(frames < 48, s.IsActive);
    }

    [Fact]
    public void A_looping_sequence_rewinds_its_tweens_to_where_they_first_started()
    {
        // Both tweens work on the same box: 2 to 4, then 4 to 0, 12 frames each, so a loop lasts
        // 24 frames.
        using var host = new HeadlessHost();
        var box = new Box { Value = 2f };
        var starts = 0;
        var s = Tweens.Sequence()
            .Append(Linear(box, 4f, 0.4f).OnStart(() => starts++))
            .Append(Linear(box, 0f, 0.4f))
            .SetLoops(2);
        host.RunFrames(18); // 0.6 s: halfway down from 4 to 0
        Assert.Equal(2f, box.Value, Tolerance);
        host.RunFrames(12); // 1.0 s: second loop, halfway up again from the first start (2)
        // 0.2 s into the second loop. The first tween goes from its remembered start: 2 + (4 - 2)
        // * 0.5 = 3. Had it read its start again, it would have gone from 0 and stood at 2.
        Assert.Equal(3f, box.Value, Tolerance);
        // OnStart belongs to the tween's first start, not to each loop.
        Assert.Equal(1, starts);
        host.RunFrames(18);
        Assert.Equal(0f, box.Value);
        Assert.False(s.IsActive);
    }

    [Fact]
    public void Tweens_in_a_sequence_do_not_play_on_their_own_and_die_with_it()
    {
        // The tween waits behind an interval of 1 s. Playing by itself it would have reached 1
        // after 6 frames, so a value of 0 after 10 frames shows that the sequence alone drives it.
        using var host = new HeadlessHost();
        var box = new Box();
        var kills = new List<string>();
        var inner = Linear(box, 1f, 0.2f).SetId("inner").OnKill(() => kills.Add("inner"));
        var s = Tweens.Sequence().AppendInterval(1f).Append(inner).OnKill(() => kills.Add("sequence"));
        host.RunFrames(10);
        Assert.Equal(0f, box.Value);
        Assert.Equal(0, Tweens.Kill("inner")); // only the sequence answers for it
        Assert.True(inner.IsActive);
        s.Kill();
        Assert.False(inner.IsActive);
        // The sequence's callback comes first, then those of the tweens it holds.
        Assert.Equal(new[] { "sequence", "inner" }, kills);
    }

    // ---- transforms ---------------------------------------------------------------------------------

    [Fact]
    public void Transform_tweens_move_rotate_and_scale_and_die_with_do_kill()
    {
        // Only values at the end of a tween or halfway through a linear one are checked, so the
        // default ease does not matter to the results.
        using var host = new HeadlessHost();
        var parent = new GameObject("parent");
        parent.Transform.LocalPosition = new Vector3(10f, 0f, 0f);
        var a = new GameObject("a");
        // Keeps the child's local position at zero under the moved parent, which is why its world
        // X ends at 10 + 2 = 12.
        a.Transform.SetParent(parent.Transform, worldPositionStays: false);
        var b = new GameObject("b");

        a.Transform.DoLocalMoveX(2f, 0.5f);
        // Each axis tween must leave the other axes alone. If either wrote the whole vector, it
        // would undo the other's move.
        a.Transform.DoLocalMoveY(3f, 0.5f); // single axes combine
        a.Transform.DoScale(2f, 0.5f);
        b.Transform.DoMove(new Vector3(1f, 2f, 3f), 0.5f);
        b.Transform.DoRotate(new Vector3(0f, 90f, 0f), 0.5f);
        // 0.5 s, the length of all five tweens, so exact ends can be compared.
        host.RunFrames(15);

        Assert.Equal(new Vector3(2f, 3f, 0f), a.Transform.LocalPosition);
        Assert.Equal(new Vector3(12f, 3f, 0f), a.Transform.Position);
        Assert.Equal(new Vector3(2f), a.Transform.LocalScale);
        Assert.Equal(new Vector3(1f, 2f, 3f), b.Transform.Position);
        Assert.Equal(90f, b.Transform.EulerAngles.Y, 2);

        // A relative turn in Euler degrees goes all the way round; the shortest way does not turn at all.
        var spin = b.Transform.DoLocalRotate(new Vector3(0f, 360f, 0f), 1f).SetRelative().SetEase(Ease.Linear);
        host.RunFrames(15);
        // Starts from 90: halfway through 360 is 90 + 180 = 270.
        Assert.Equal(270f, b.Transform.LocalEulerAngles.Y, 1);
        // The earlier move and turn have ended, so the spin is the one tween left on this
        // transform.
        Assert.Equal(1, b.Transform.DoKill());
        Assert.False(spin.IsActive);

        // The same 360 without SetRelative is an absolute end equal to the present direction. The
        // tween has nowhere to turn, but it still lives for its full second, which is why DoKill
        // below counts it.
        var still = a.Transform.DoLocalRotate(new Vector3(0f, 360f, 0f), 1f);
        var beyond = b.Transform.DoLocalRotate(new Vector3(0f, 630f, 0f), 1f, RotateMode.FastBeyond360).SetEase(Ease.Linear);
        host.RunFrames(15);
        Assert.Equal(0f, a.Transform.LocalEulerAngles.Y, 2);
        Assert.Equal(90f, b.Transform.LocalEulerAngles.Y, 1); // from 270 to 630: halfway is 450
        Assert.Equal(1, a.Transform.DoKill(complete: true));
        Assert.False(still.IsActive);
        // DoKill on one transform leaves the tweens of another alone.
        Assert.True(beyond.IsActive);
    }

    // ---- curves ---------------------------------------------------------------------------------

    public static TheoryData<string, float, float> CurvePoints => new()
    {
        { "easeInOut", 0f, 0f },
        { "easeInOut", 0.25f, 0.15625f },
        { "easeInOut", 0.5f, 0.5f },
        { "easeInOut", 1f, 1f },
        { "linear", 0.5f, 1f },
        { "linear", 1.5f, 3f },
        { "authored", 0.5f, 0.75f },  // leaves the first key with slope 2
        { "authored", 1f, 1f },
        { "authored", 1.5f, 0.5f },
        { "authored", -1f, 0f },      // before the first key: its value
        { "authored", 3f, -2f },      // after the last key: its value
        { "authored", 2.5f, 0f },     // an infinite tangent holds the value until the next key
    };

    /// <summary>
    /// The named curves behind CurvePoints. Keyframe arguments are time, value, and the tangents in
    /// and out. For "authored" at 0.5, cubic Hermite blending gives 0.5 * 1 from the values and
    /// 0.125 * 2 from the first key's outgoing slope: 0.75. "easeInOut" at 0.25 is 3 * 0.25² - 2 *
    /// 0.25³ = 0.15625.
    /// </summary>
    private static AnimationCurve Curve(string name) => name switch
    {
        "easeInOut" => AnimationCurve.EaseInOut(0f, 0f, 1f, 1f),
        "linear" => AnimationCurve.Linear(0f, 0f, 2f, 4f),
        _ => new AnimationCurve(
            new Keyframe(0f, 0f, 0f, 2f),
            new Keyframe(1f, 1f),
            new Keyframe(2f, 0f, 0f, float.PositiveInfinity),
            new Keyframe(3f, -2f)),
    };

    /// <summary>
    /// Calls the curve directly, without a tween or a host, so a failure here lies in the curve's
    /// evaluation and not in how tweens use it.
    /// </summary>
    [Theory]
    [MemberData(nameof(CurvePoints))]
    public void An_animation_curve_passes_its_keys_and_follows_their_tangents_between(string curve, float time, float expected) =>
        Assert.Equal(expected, Curve(curve).Evaluate(time), 5);

    [Fact]
    public void A_tween_eased_by_a_curve_plays_the_curve_over_its_key_span()
    {
        using var host = new HeadlessHost();
        var box = new Box();
        // The keys span 0 to 2 while the tween lasts 1 s, so progress has to be stretched over the
        // span: halfway means curve time 1, value 0.5, and 10 * 0.5 = 5. Taking progress as curve
        // time would give 10 * 0.15625 = 1.5625.
        var curve = AnimationCurve.EaseInOut(0f, 0f, 2f, 1f);
        Tweens.To(() => box.Value, v => box.Value = v, 10f, 1f).SetEase(curve);
        host.RunFrames(15);
        Assert.Equal(5f, box.Value, Tolerance);
        host.RunFrames(15);
        Assert.Equal(10f, box.Value);
    }

    // ---- tweens sharing a curve -------------------------------------------------------------------

    /// <summary>Writes of one tween, frame by frame, as bits.</summary>
    private static List<int> Trace(List<float> values) => values.Select(BitConverter.SingleToInt32Bits).ToList();

    /// <summary>
    /// Three tweens on one curve (two started together, one a frame later) and one on a second curve: each writes,
    /// frame by frame, exactly what it writes on its own, also when the curve's keys change between frames, in place
    /// or for a new array.
    /// </summary>
    [Theory]
    [InlineData("as authored")]
    [InlineData("a key moved in place")]
    [InlineData("new keys")]
    public void Tweens_sharing_a_curve_each_write_what_they_write_alone(string change)
    {
        // Builds a new curve for each run, so a change made to the keys in one run does not carry
        // over to the next.
        static AnimationCurve Shared() => new(new Keyframe(0f, 0f, 0f, 3f), new Keyframe(0.4f, 0.9f, 0.5f, -1f), new Keyframe(1f, 1f, 2f, 0f));
        static void Alter(string change, AnimationCurve curve)
        {
            // Writes into the array the curve already holds, so the array's identity does not
            // change. Results kept from earlier frames must not be reused on the strength of that
            // identity.
            if (change == "a key moved in place") curve.Keys[1].Value = 0.2f;
            else if (change == "new keys") curve.Keys = new[] { new Keyframe(0f, 0f, 0f, -2f), new Keyframe(1f, 1f, 4f, 0f) };
        }

        // (which tween, the frame it starts at)
        var plan = new[] { (0, 0), (1, 0), (2, 1), (3, 0) };
        // Plays the chosen tweens in a host of their own and returns one trace per plan entry.
        // Entries not chosen keep an empty list, so index i means the same tween in a run of four
        // and in a run of one.
        List<float>[] Run(int[] which)
        {
            using var host = new HeadlessHost();
            var curve = Shared();
            var other = new AnimationCurve(new Keyframe(0f, 0f, 1f, 1f), new Keyframe(2f, 1f, 0f, 0f));
            var traces = plan.Select(_ => new List<float>()).ToArray();
            var boxes = plan.Select(_ => new Box()).ToArray();
            for (var frame = 0; frame < 40; frame++)
            {
                foreach (var i in which)
                {
                    if (plan[i].Item2 != frame) continue;
                    // Declared inside the loop, so each tween's getter and setter capture a box of
                    // their own.
                    var box = boxes[i];
                    Tweens.To(() => box.Value, v => box.Value = v, 5f + i, 0.9f).SetEase(i == 3 ? other : curve);
                }
                // Before the frame is stepped, and at the same count in each run, so the tween
                // alone and the tweens together see the change at the same moment. The tweens last
                // 27 frames, so at 12 they are all under way.
                if (frame == 12) Alter(change, curve);
                host.Frame();
                foreach (var i in which) traces[i].Add(boxes[i].Value);
            }
            return traces;
        }

        var together = Run(new[] { 0, 1, 2, 3 });
        for (var i = 0; i < plan.Length; i++)
        {
            // Plays tween i by itself and takes its trace; the other entries of that result are
            // empty.
            var alone = Run(new[] { i })[i];
            Assert.Equal(Trace(alone), Trace(together[i]));
        }
        Assert.NotEqual(Trace(together[0]), Trace(together[2])); // a frame apart, so the shared points differ
    }

    /// <summary>
    /// Tweens on named eases stepped in one walk, some at the same progress on the same ease, some at the same progress
    /// on another ease, some on the same ease a frame apart, and numbers carried along on an ease of their own: each
    /// writes, frame by frame, exactly what it writes on its own.
    /// </summary>
    [Fact]
    public void Tweens_sharing_an_ease_each_write_what_they_write_alone()
    {
        // (its ease, the frame it starts at, its length, the ease of the number it carries or null)
        var plan = new (Ease Ease, int Start, float Length, Ease? Carried)[]
        {
            (Ease.InOutSine, 0, 0.9f, Ease.OutQuad),
            (Ease.InOutSine, 0, 0.9f, Ease.OutQuad),
            (Ease.OutBack, 0, 0.9f, null),
            (Ease.InOutSine, 1, 0.9f, Ease.InOutSine),
            (Ease.OutQuad, 0, 0.9f, Ease.OutBounce),
            (Ease.InOutSine, 0, 0.7f, null),
        };
        (List<float> Moved, List<float> Number)[] Run(int[] which)
        {
            // As in the curve test, a run has its own host and the plan's indices. Each entry now
            // has two boxes, one for the tween and one for the number it carries.
            using var host = new HeadlessHost();
            var traces = plan.Select(_ => (new List<float>(), new List<float>())).ToArray();
            var boxes = plan.Select(_ => (Moved: new Box(), Number: new Box())).ToArray();
            for (var frame = 0; frame < 40; frame++)
            {
                foreach (var i in which)
                {
                    if (plan[i].Start != frame) continue;
                    var (moved, number) = boxes[i];
                    // CarryFloat takes no ease; the number goes by the engine's default at that
                    // time, so the default must be set first. The tween itself is not affected,
                    // because its ease is set explicitly.
                    if (plan[i].Carried is { } carriedEase) host.Runtime.Tweens.DefaultEase = carriedEase;
                    var tween = Tweens.To(() => moved.Value, v => moved.Value = v, 5f + i, plan[i].Length).SetEase(plan[i].Ease);
                    // Must be accepted before the next frame, as a started tween refuses a number.
                    // An entry without one leaves its number box at 0 in both runs.
                    if (plan[i].Carried is not null) Assert.True(tween.CarryFloat(-1f - i, 2f, v => number.Value = v));
                }
                host.Frame();
                foreach (var i in which)
                {
                    traces[i].Item1.Add(boxes[i].Moved.Value);
                    traces[i].Item2.Add(boxes[i].Number.Value);
                }
            }
            return traces;
        }

        var together = Run(Enumerable.Range(0, plan.Length).ToArray());
        for (var i = 0; i < plan.Length; i++)
        {
            // A failure means that a value worked out for one tween reached another with a
            // different ease, progress or start frame.
            var alone = Run(new[] { i })[i];
            Assert.Equal(Trace(alone.Moved), Trace(together[i].Moved));
            Assert.Equal(Trace(alone.Number), Trace(together[i].Number));
        }
    }

    // ---- a number carried along ----------------------------------------------------------------------

    private sealed class Carried
    {
        /// <summary>
        /// Moved and Number hold the latest values for the comparison in each frame.
        /// </summary>
        public readonly Box Moved = new();
        public readonly Box Number = new();
        /// <summary>
        /// One list for writes, completions and the move's end, so that their order relative to
        /// each other can be compared, not just their values.
        /// </summary>
        public readonly List<string> Log = new();
    }

    /// <summary>A move, and the number either as a tween of its own made just before the move or carried by the move.</summary>
    private static Tween MoveWithNumber(Carried c, object id, bool carried, float duration, AnimationCurve? curve, GameObject target)
    {
        // Values are logged as bits, so two logs are equal only if each write is identical and in
        // the same place.
        Action<float> number = v => { c.Number.Value = v; c.Log.Add($"number {BitConverter.SingleToInt32Bits(v)}"); };
        Action numberDone = () => c.Log.Add("number done");
        // The number's own tween sets no ease, so it uses the default ease as a carried number
        // does. It shares the move's identifier but has no target, so an ending by target reaches
        // the move alone.
        if (!carried) Tweens.Float(0.25f, 1f, duration, number).SetId(id).OnComplete(numberDone);
        var move = Tweens.To(() => c.Moved.Value, v => { c.Moved.Value = v; c.Log.Add($"move {BitConverter.SingleToInt32Bits(v)}"); }, 3f, duration)
            .SetId(id).SetTarget(target).OnComplete(() => c.Log.Add("move done")).OnKill(() => c.Log.Add("move ends"));
        // Two calls because SetEase takes either a curve or a named ease; the number is not meant
        // to follow either of them.
        if (curve is not null) move.SetEase(curve);
        else move.SetEase(Ease.OutBack);
        if (carried) Assert.True(move.CarryFloat(0.25f, 1f, number, numberDone));
        return move;
    }

    /// <summary>
    /// A number carried along a move writes, frame by frame and in the same order with the move's writes, exactly
    /// what a tween of its own made just before the move writes: through to the end, a kill or a completion by their
    /// identifier (both end), and a kill or completion of the move alone (through its handle or its target, or its
    /// target destroyed: the number goes on to its end). Its completion comes just before the move's, as that
    /// tween's did.
    /// </summary>
    [Theory]
    [InlineData("runs out", 1f, Ease.OutQuad, false)]
    [InlineData("runs out", 0.73f, Ease.InOutSine, true)]
    [InlineData("killed by id", 1f, Ease.OutQuad, false)]
    [InlineData("completed by id", 1f, Ease.OutQuad, true)]
    [InlineData("completed by id", 0.41f, Ease.Linear, false)]
    [InlineData("no length", 0f, Ease.OutQuad, false)]
    [InlineData("killed through its handle", 1f, Ease.OutQuad, false)]
    [InlineData("completed through its handle", 1f, Ease.InOutSine, true)]
    [InlineData("killed by target", 1f, Ease.OutQuad, false)]
    [InlineData("completed by target", 0.73f, Ease.OutQuad, true)]
    [InlineData("target destroyed", 1f, Ease.OutQuad, false)]
    public void A_number_carried_along_a_tween_lands_as_a_tween_of_its_own(string ending, float duration, Ease defaultEase, bool curved)
    {
        // Builds the same pair twice, with a separate tween for the number and with a carried
        // number, under identifiers and targets of their own so that one can be ended without
        // touching the other.
        using var host = new HeadlessHost();
        // Set before the tweens are made, because the number takes its ease from it.
        host.Runtime.Tweens.DefaultEase = defaultEase;
        var curve = curved ? AnimationCurve.EaseInOut(0f, 0f, 1f, 1f) : null;
        var own = new Carried();
        var carried = new Carried();
        var ownId = new object();
        var carriedId = new object();
        var ownTarget = new GameObject("own");
        var carriedTarget = new GameObject("carrier");
        var ownMove = MoveWithNumber(own, ownId, carried: false, duration, curve, ownTarget);
        var move = MoveWithNumber(carried, carriedId, carried: true, duration, curve, carriedTarget);
        host.Runtime.Tweens.DefaultEase = Ease.Linear; // later tweens' ease does not reach the carried number

        // 45 frames are 1.5 s, longer than the longest row, so a number that outlives its move
        // also has time to finish.
        for (var frame = 0; frame < 45; frame++)
        {
            // After 12 frames, or 0.4 s. That is still within the shortest row that is ended by
            // hand, 0.41 s. "runs out" and "no length" have no case below and are left to end by
            // themselves.
            if (frame == 12)
            {
                switch (ending)
                {
                    case "killed by id":
                        // Two tweens against one: the separate number counts by itself, the
                        // carried one is counted with its move.
                        Assert.Equal(2, Tweens.Kill(ownId));
                        Assert.Equal(1, Tweens.Kill(carriedId));
                        break;
                    case "completed by id":
                        Assert.Equal(2, Tweens.Complete(ownId));
                        Assert.Equal(1, Tweens.Complete(carriedId));
                        break;
                    case "killed through its handle":
                        ownMove.Kill();
                        move.Kill();
                        break;
                    case "completed through its handle":
                        ownMove.Complete();
                        move.Complete();
                        break;
                    case "killed by target":
                        // One on both sides: the separate number has no target, so the move is the
                        // only match.
                        Assert.Equal(1, Tweens.KillTarget(ownTarget));
                        Assert.Equal(1, Tweens.KillTarget(carriedTarget));
                        break;
                    case "completed by target":
                        Assert.Equal(1, Tweens.KillTarget(ownTarget, complete: true));
                        Assert.Equal(1, Tweens.KillTarget(carriedTarget, complete: true));
                        break;
                    case "target destroyed":
                        GameObject.Destroy(ownTarget);
                        GameObject.Destroy(carriedTarget);
                        break;
                }
                Assert.Equal(ownMove.IsActive, move.IsActive);
            }
            host.Frame();
            Assert.Equal(BitConverter.SingleToInt32Bits(own.Number.Value), BitConverter.SingleToInt32Bits(carried.Number.Value));
            Assert.Equal(BitConverter.SingleToInt32Bits(own.Moved.Value), BitConverter.SingleToInt32Bits(carried.Moved.Value));
            // When the move alone ends, its number plays on and must still answer to the
            // identifier, as a separate tween would.
            Assert.Equal(Tweens.IsTweening(ownId), Tweens.IsTweening(carriedId));
        }
        Assert.Equal(own.Log, carried.Log);
        Assert.False(move.IsActive);
        // A kill by identifier is the one ending that takes the number down before its end of 1.
        var numberEnds = ending != "killed by id";
        Assert.Equal(numberEnds ? 1f : own.Number.Value, carried.Number.Value);
        Assert.Equal(numberEnds, carried.Log.Contains("number done"));
        Assert.Contains("move ends", carried.Log);
        // Checked where number and move finish together. After an ending of the move alone, the
        // number finishes later, on its own.
        if (ending is "runs out" or "no length" or "completed by id") Assert.True(carried.Log.IndexOf("number done") < carried.Log.IndexOf("move done"));
        // Shows that the kill caught the number midway. At 0.4 s OutQuad gives 1 - 0.6² = 0.64, so
        // the value is near 0.25 + 0.75 * 0.64 = 0.73.
        if (!numberEnds) Assert.InRange(carried.Number.Value, 0.26f, 0.99f);
    }

    [Fact]
    public void Only_a_tween_that_has_not_started_carries_one_number()
    {
        // CarryFloat answers false where it takes nothing on: for an empty handle, a sequence, a
        // tween that already carries a number, and one that has started.
        using var host = new HeadlessHost();
        var box = new Box();
        Action<float> set = v => box.Value = v;
        Assert.False(default(Tween).CarryFloat(0f, 1f, set));
        Assert.False(((Tween)Tweens.Sequence().AppendInterval(1f)).CarryFloat(0f, 1f, set));

        var t = Linear(new Box(), 1f, 1f);
        Assert.True(t.CarryFloat(0f, 1f, set));
        Assert.False(t.CarryFloat(0f, 2f, set));

        var started = Linear(new Box(), 1f, 1f);
        host.Frame();
        // One frame has started this tween. Had the number been taken on, it would write negative
        // values to the box and spoil the last check.
        Assert.False(started.CarryFloat(0f, 2f, v => box.Value = -v));
        host.RunFrames(40);
        Assert.Equal(1f, box.Value); // the first number carried, to its end, and no other
    }

    // ---- the frame ------------------------------------------------------------------------------

    [Fact]
    public void A_frame_of_running_tweens_allocates_nothing_once_warm()
    {
        // Sets up 150 transform tweens, a plain one and a sequence, all looping without end, so
        // none is created or returned to the pool while the measurement runs.
        using var host = new HeadlessHost();
        var box = new Box();
        var objects = Enumerable.Range(0, 50).Select(i => new GameObject($"o{i}")).ToList();
        foreach (var o in objects)
        {
            o.Transform.DoLocalMoveY(1f, 0.5f).SetLoops(-1, LoopType.Yoyo);
            o.Transform.DoRotate(new Vector3(0f, 90f, 0f), 0.7f).SetLoops(-1);
            o.Transform.DoScale(2f, 0.3f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.OutElastic);
        }
        Tweens.To(() => box.Value, v => box.Value = v, 1f, 0.2f).SetLoops(-1);
        Tweens.Sequence().Append(Linear(box, 2f, 0.2f)).AppendCallback(() => { }).AppendInterval(0.1f).SetLoops(-1, LoopType.Yoyo);
        // Two seconds of running first, so that one-time allocations are over before counting
        // begins.
        host.RunFrames(60);

        // Counts bytes allocated by the current thread, so work on other threads does not disturb
        // the result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        // Two seconds again, which takes in the turn of each loop, the longest being 0.7 s, as
        // well as the ordinary frames in between.
        host.RunFrames(60);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
