using Pebbleworth.Engine;

namespace Pebbleworth.Tests.Engine.Rendering;

/// <summary>
/// A looping particle system playing with its emission off and nothing alive, and an animator, do nothing in a
/// frame but run a clock of their own; they leave the update walk and add the frames up when read, woken or
/// changed. Each is played beside a twin that never leaves the walk (a system emitting at a rate of nothing, a
/// component adding the frame's time as the animator used to), frames of uneven length and a changing time scale
/// included, and the two must agree to the bit in every frame and at every moment something reads them.
/// </summary>
[Collection(EngineCollection.Name)]
public class CoastingClockTests
{
    // Frames of uneven length, so that a frame added up out of turn shows.
    private static readonly float[] Steps = { 1f / 30f, 1f / 45f, 0.05f, 0.0131f, 1f / 60f, 0.037f };

    private static void Run(HeadlessHost host, int frames, ref int n)
    {
        for (var i = 0; i < frames; i++) host.Runtime.RunFrame(Steps[n++ % Steps.Length]);
    }

    /// <summary>Does something to the systems or the animator in one frame, from its update or late update.</summary>
    private sealed class Actor : Component
    {
        public int AtFrame = -1;
        public bool Late;
        public Action? Act;

        protected override void Update()
        {
            if (!Late) Fire();
        }

        protected override void LateUpdate()
        {
            if (Late) Fire();
        }

        private void Fire()
        {
            if (GameObject.Runtime.Time.FrameCount != AtFrame) return;
            Act?.Invoke();
        }
    }

    public enum When { UpdateBefore, UpdateAfter, LateUpdate, BetweenFrames }

    public enum Change { EmissionOn, Emit, Duration, LoopingOff, UnscaledTime, StopAndPlay, ReadTime, Disable }

    private static ParticleSystem Loop(string name, bool emitting)
    {
        var ps = new GameObject(name).AddComponent<ParticleSystem>();
        ps.Looping = true;
        ps.Duration = 0.7f;
        ps.StartLifetimeMin = 0.2f;
        ps.StartLifetimeMax = 0.4f;
        ps.MaxParticles = 100;
        ps.Random = new SeededRandom(31);
        ps.EmissionEnabled = emitting;
        // The twin emits nothing while the other coasts: no rate and no burst, its emission on throughout.
        ps.RateOverTime = emitting ? 0f : 20f;
        ps.BurstCount = emitting ? 0 : 5;
        return ps;
    }

    private static void Same(ParticleSystem coasting, ParticleSystem twin, string when)
    {
        Assert.True(twin.Time == coasting.Time, $"{when}: clock {coasting.Time} against {twin.Time}");
        Assert.True(twin.IsPlaying == coasting.IsPlaying, $"{when}: playing {coasting.IsPlaying} against {twin.IsPlaying}");
        Assert.True(twin.ParticleCount == coasting.ParticleCount, $"{when}: {coasting.ParticleCount} particles against {twin.ParticleCount}");
        for (var i = 0; i < twin.ParticleCount; i++)
        {
            Assert.Equal(twin.Particles[i].Position, coasting.Particles[i].Position);
            Assert.Equal(twin.Particles[i].Age, coasting.Particles[i].Age);
        }
    }

    // The same change made to both at the same moment: afterwards they must still agree, frame by frame.
    private static void Apply(Change change, ParticleSystem coasting, ParticleSystem twin, List<string> reads)
    {
        switch (change)
        {
            case Change.EmissionOn:
                coasting.EmissionEnabled = true;
                twin.RateOverTime = 20f;
                twin.BurstCount = 5;
                break;
            case Change.Emit:
                coasting.Emit(3);
                twin.Emit(3);
                break;
            case Change.Duration:
                coasting.Duration = 0.3f;
                twin.Duration = 0.3f;
                break;
            case Change.LoopingOff:
                coasting.Looping = false;
                twin.Looping = false;
                break;
            case Change.UnscaledTime:
                coasting.UseUnscaledTime = true;
                twin.UseUnscaledTime = true;
                break;
            case Change.StopAndPlay:
                coasting.Stop();
                twin.Stop();
                reads.Add($"{coasting.Time} {twin.Time}");
                coasting.Play();
                twin.Play();
                break;
            case Change.ReadTime:
                reads.Add($"{coasting.Time} {twin.Time}");
                break;
            case Change.Disable:
                coasting.GameObject.SetActive(false);
                twin.GameObject.SetActive(false);
                reads.Add($"{coasting.Time} {twin.Time}");
                break;
        }
    }

    [Theory]
    [InlineData(When.UpdateBefore, Change.EmissionOn, 40)]
    [InlineData(When.UpdateAfter, Change.EmissionOn, 40)]
    [InlineData(When.LateUpdate, Change.EmissionOn, 40)]
    [InlineData(When.BetweenFrames, Change.EmissionOn, 40)]
    [InlineData(When.UpdateAfter, Change.EmissionOn, 2600)]
    [InlineData(When.UpdateBefore, Change.Emit, 40)]
    [InlineData(When.UpdateAfter, Change.Emit, 40)]
    [InlineData(When.UpdateBefore, Change.Duration, 40)]
    [InlineData(When.UpdateAfter, Change.Duration, 40)]
    [InlineData(When.LateUpdate, Change.LoopingOff, 40)]
    [InlineData(When.UpdateBefore, Change.LoopingOff, 40)]
    [InlineData(When.UpdateAfter, Change.UnscaledTime, 40)]
    [InlineData(When.UpdateBefore, Change.StopAndPlay, 40)]
    [InlineData(When.UpdateAfter, Change.StopAndPlay, 40)]
    [InlineData(When.UpdateBefore, Change.ReadTime, 40)]
    [InlineData(When.UpdateAfter, Change.ReadTime, 1500)]
    [InlineData(When.LateUpdate, Change.ReadTime, 40)]
    [InlineData(When.UpdateAfter, Change.Disable, 40)]
    public void A_coasting_system_keeps_the_clock_and_sparks_of_one_that_never_left_the_walk(When when, Change change, int coastFrames)
    {
        using var host = new HeadlessHost(new RuntimeOptions { Random = new SeededRandom(5) });
        var before = new GameObject("Before").AddComponent<Actor>();
        var coasting = Loop("Coasting", emitting: false);
        var twin = Loop("Twin", emitting: true);
        var after = new GameObject("After").AddComponent<Actor>();
        var actor = when == When.UpdateAfter ? after : before;
        actor.Late = when == When.LateUpdate;
        var reads = new List<string>();
        actor.Act = () => Apply(change, coasting, twin, reads);

        var n = 0;
        Run(host, 3, ref n);
        Assert.True(coasting.UpdatesAsleep, "playing with emission off and nothing alive, it leaves the walk");
        Assert.False(twin.UpdatesAsleep);
        // Half of the coast at a slower time scale: the scaled and the real frames part.
        Run(host, coastFrames / 2, ref n);
        host.Runtime.Time.TimeScale = 0.6f;
        Run(host, coastFrames - coastFrames / 2, ref n);
        Assert.True(coasting.UpdatesAsleep);
        Assert.Equal(0, coasting.ParticleCount);

        if (when == When.BetweenFrames) Apply(change, coasting, twin, reads);
        else actor.AtFrame = host.Runtime.Time.FrameCount + 1;
        for (var f = 0; f < 30; f++)
        {
            Run(host, 1, ref n);
            Same(coasting, twin, $"frame {f} after the change");
        }
        foreach (var read in reads)
        {
            var parts = read.Split(' ');
            Assert.Equal(parts[1], parts[0]);
        }
        if (change is Change.ReadTime or Change.StopAndPlay or Change.Disable) Assert.NotEmpty(reads);
        if (change == Change.EmissionOn) Assert.True(coasting.ParticleCount > 0 && !coasting.UpdatesAsleep);
    }

    [Fact]
    public void A_system_emitting_again_coasts_again_once_its_sparks_are_gone_and_a_copy_takes_its_clock()
    {
        using var host = new HeadlessHost(new RuntimeOptions { Random = new SeededRandom(6) });
        var coasting = Loop("Coasting", emitting: false);
        var twin = Loop("Twin", emitting: true);
        var n = 0;
        for (var round = 0; round < 3; round++)
        {
            Run(host, 25, ref n);
            Assert.True(coasting.UpdatesAsleep);
            coasting.EmissionEnabled = true;
            twin.RateOverTime = 20f;
            twin.BurstCount = 5;
            Run(host, 20, ref n);
            Same(coasting, twin, $"round {round}, emitting");
            coasting.EmissionEnabled = false;
            twin.RateOverTime = 0f;
            twin.BurstCount = 0;
            // Its last sparks die, then it leaves the walk again.
            Run(host, 15, ref n);
            Same(coasting, twin, $"round {round}, run out");
        }
        Run(host, 7, ref n);
        var copy = GameObject.Instantiate(coasting.GameObject).GetComponent<ParticleSystem>()!;
        Assert.Equal(twin.Time, copy.Time);
        Assert.Equal(twin.Time, coasting.Time);
    }

    /// <summary>Adds up the frame's time as the animator's own update once did; made right after the animator, so
    /// every other component's update comes before both or after both.</summary>
    private sealed class Tally : Component
    {
        public Animator? Of;
        public float Expected;
        public bool Keep;

        protected override void Update() => Expected += GameObject.Runtime.Time.DeltaTime * Of!.Speed;

        protected override void OnDisable()
        {
            if (!Keep) Expected = 0f;
        }
    }

    public enum AnimatorChange { Play, Speed, DisableAndEnable, DisableAndEnableKeeping, Read, Copy }

    [Theory]
    [InlineData(When.UpdateBefore, AnimatorChange.Play, 30)]
    [InlineData(When.UpdateAfter, AnimatorChange.Play, 30)]
    [InlineData(When.LateUpdate, AnimatorChange.Play, 30)]
    [InlineData(When.BetweenFrames, AnimatorChange.Play, 30)]
    [InlineData(When.UpdateBefore, AnimatorChange.Speed, 30)]
    [InlineData(When.UpdateAfter, AnimatorChange.Speed, 2200)]
    [InlineData(When.UpdateBefore, AnimatorChange.DisableAndEnable, 30)]
    [InlineData(When.UpdateAfter, AnimatorChange.DisableAndEnableKeeping, 30)]
    [InlineData(When.UpdateBefore, AnimatorChange.DisableAndEnableKeeping, 30)]
    [InlineData(When.LateUpdate, AnimatorChange.DisableAndEnableKeeping, 30)]
    [InlineData(When.UpdateBefore, AnimatorChange.Read, 1300)]
    [InlineData(When.UpdateAfter, AnimatorChange.Read, 30)]
    [InlineData(When.UpdateAfter, AnimatorChange.Copy, 30)]
    public void An_animator_off_the_walk_keeps_the_state_time_a_frame_by_frame_sum_gives(When when, AnimatorChange change, int frames)
    {
        using var host = new HeadlessHost();
        var before = new GameObject("Before").AddComponent<Actor>();
        var go = new GameObject("Animated");
        var animator = go.AddComponent<Animator>();
        var tally = go.AddComponent<Tally>();
        tally.Of = animator;
        animator.KeepStateOnDisable = tally.Keep = change == AnimatorChange.DisableAndEnableKeeping;
        var after = new GameObject("After").AddComponent<Actor>();
        var actor = when == When.UpdateAfter ? after : before;
        actor.Late = when == When.LateUpdate;
        var seen = new List<(float animator, float tally)>();
        Animator? copy = null;
        actor.Act = () =>
        {
            switch (change)
            {
                case AnimatorChange.Play:
                    seen.Add((animator.StateTime, tally.Expected));
                    animator.Play("Hop");
                    tally.Expected = 0f;
                    break;
                case AnimatorChange.Speed:
                    seen.Add((animator.StateTime, tally.Expected));
                    animator.Speed = 2.5f;
                    break;
                case AnimatorChange.DisableAndEnable:
                case AnimatorChange.DisableAndEnableKeeping:
                    animator.GameObject.SetActive(false);
                    seen.Add((animator.StateTime, tally.Expected));
                    break;
                case AnimatorChange.Read:
                    seen.Add((animator.StateTime, tally.Expected));
                    break;
                case AnimatorChange.Copy:
                    copy = GameObject.Instantiate(animator.GameObject).GetComponent<Animator>();
                    seen.Add((copy!.StateTime, tally.Expected));
                    break;
            }
        };

        var n = 0;
        Run(host, 2, ref n);
        Assert.True(animator.UpdatesAsleep, "an animator stays off the walk");
        Run(host, frames / 2, ref n);
        host.Runtime.Time.TimeScale = 1.7f;
        Run(host, frames - frames / 2, ref n);
        Assert.Equal(tally.Expected, animator.StateTime);

        if (when == When.BetweenFrames) actor.Act!();
        else actor.AtFrame = host.Runtime.Time.FrameCount + 1;
        for (var f = 0; f < 12; f++)
        {
            Run(host, 1, ref n);
            if (f == 4 && change is AnimatorChange.DisableAndEnable or AnimatorChange.DisableAndEnableKeeping)
            {
                // Frozen while off; back on, it counts again from the frame the walk would have taken it.
                Assert.Equal(tally.Expected, animator.StateTime);
                go.SetActive(true);
            }
            Assert.True(tally.Expected == animator.StateTime, $"frame {f}: {animator.StateTime} against {tally.Expected}");
        }
        Assert.NotEmpty(seen);
        foreach (var (a, t) in seen) Assert.Equal(t, a);
        if (change == AnimatorChange.Speed) Assert.Equal(2.5f, animator.Speed);
        if (change == AnimatorChange.Copy)
        {
            // The copy goes on from where its original stood, with a tally of its own copied beside it.
            var copied = copy!.GetComponent<Tally>()!;
            Assert.Same(copy, copied.Of);
            Assert.True(copy.StateTime > seen[0].animator);
            Assert.Equal(copied.Expected, copy.StateTime);
        }
    }
}
