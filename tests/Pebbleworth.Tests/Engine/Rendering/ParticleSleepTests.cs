using Pebbleworth.Engine;

namespace Pebbleworth.Tests.Engine.Rendering;

/// <summary>
/// An idle particle system (not playing, no particles) leaves the update walk, and playing it or emitting from it
/// puts it back in its place: it must be stepped from exactly the frame it would have been had it stayed on the
/// walk, once a frame, whoever plays it and whenever.
/// </summary>
[Collection(EngineCollection.Name)]
public class ParticleSleepTests
{
    public enum Waker
    {
        /// <summary>In the update of a component made before the system: its place is still to come.</summary>
        UpdateBefore,
        /// <summary>In the update of a component made after it: its place has gone by.</summary>
        UpdateAfter,
        /// <summary>Between frames.</summary>
        BetweenFrames,
        /// <summary>In a late update, after the walk.</summary>
        LateUpdate,
        /// <summary>Particles emitted (not played) by a component made before it.</summary>
        EmitBefore,
        /// <summary>Particles emitted by a component made after it.</summary>
        EmitAfter,
    }

    private sealed class Player : Component
    {
        public ParticleSystem? Target;
        public bool Emit;
        public bool Late;
        /// <summary>The runtime's frame count to act in.</summary>
        public int AtFrame = -1;

        protected override void Update()
        {
            if (!Late) Act();
        }

        protected override void LateUpdate()
        {
            if (Late) Act();
        }

        private void Act()
        {
            if (GameObject.Runtime.Time.FrameCount != AtFrame || Target is null) return;
            if (Emit) Target.Emit(3);
            else Target.Play();
        }
    }

    private static ParticleSystem Puff()
    {
        var ps = new GameObject("Puff").AddComponent<ParticleSystem>();
        ps.PlayOnAwake = false;
        ps.Looping = false;
        ps.Duration = 0.2f;
        ps.RateOverTime = 0f;
        ps.BurstCount = 4;
        ps.StartLifetimeMin = ps.StartLifetimeMax = 0.5f;
        return ps;
    }

    // The frame the system is first stepped on, counted from the frame it is played (or emits) in; the particles'
    // age then is one step. Played without a burst, only its clock shows the steps.
    [Theory]
    [InlineData(Waker.UpdateBefore, 0, true)]
    [InlineData(Waker.UpdateBefore, 0, false)]
    [InlineData(Waker.UpdateAfter, 1, true)]
    [InlineData(Waker.UpdateAfter, 1, false)]
    [InlineData(Waker.BetweenFrames, 0, true)]
    [InlineData(Waker.BetweenFrames, 0, false)]
    [InlineData(Waker.LateUpdate, 1, true)]
    [InlineData(Waker.LateUpdate, 1, false)]
    [InlineData(Waker.EmitBefore, 0, true)]
    [InlineData(Waker.EmitAfter, 1, true)]
    public void A_woken_system_steps_from_the_frame_it_would_have_without_sleeping(Waker waker, int firstStepped, bool burst)
    {
        using var host = new HeadlessHost(new RuntimeOptions { Random = new SeededRandom(11) });
        var before = waker is Waker.UpdateBefore or Waker.EmitBefore or Waker.LateUpdate;
        var player = before ? new GameObject("Player").AddComponent<Player>() : null;
        var ps = Puff();
        player ??= new GameObject("Player").AddComponent<Player>();
        player.Target = ps;
        player.Emit = waker is Waker.EmitBefore or Waker.EmitAfter;
        player.Late = waker == Waker.LateUpdate;
        if (!burst) ps.BurstCount = 0;

        // Played once, run out, and idle again: off the walk.
        ps.Play();
        ps.Emit(2);
        host.RunUntil(() => !ps.IsAlive, 100);
        host.Frame();
        Assert.True(ps.UpdatesAsleep, "an idle system leaves the walk");

        const int at = 3;
        if (waker == Waker.BetweenFrames)
        {
            host.RunFrames(at);
            ps.Play();
        }
        else
        {
            // Acts in the first frame of the loop below.
            player.AtFrame = host.Runtime.Time.FrameCount + at + 1;
            host.RunFrames(at);
            Assert.Equal(0, ps.ParticleCount);
        }

        var step = host.Step;
        var expectedTime = 0f;
        for (var f = 0; f < 3; f++)
        {
            host.Frame();
            Assert.False(ps.UpdatesAsleep);
            var stepped = f - firstStepped + 1;
            if (!player.Emit)
            {
                if (stepped > 0) expectedTime += step;
                Assert.Equal(expectedTime, ps.Time);
            }
            var count = player.Emit ? 3 : burst ? 4 : 0;
            Assert.True(count == ps.ParticleCount, $"frame {f}: {ps.ParticleCount} particles, playing {ps.IsPlaying}, time {ps.Time}");
            var age = 0f;
            for (var s = 0; s < stepped; s++) age += step;
            foreach (var p in ps.Particles) Assert.Equal(age, p.Age);
        }

        // Run out again, it goes back to sleep and stays idle.
        host.RunUntil(() => !ps.IsAlive, 100);
        host.Frame();
        Assert.True(ps.UpdatesAsleep);
        host.RunFrames(5);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
    }

    [Fact]
    public void A_system_played_on_enable_wakes_and_one_switched_off_while_asleep_stays_idle()
    {
        using var host = new HeadlessHost(new RuntimeOptions { Random = new SeededRandom(12) });
        var ps = Puff();
        ps.PlayOnAwake = true;
        host.Frame();
        Assert.Equal(4, ps.ParticleCount);
        host.RunUntil(() => !ps.IsAlive, 100);
        host.Frame();
        Assert.True(ps.UpdatesAsleep);

        ps.GameObject.SetActive(false);
        host.Frame();
        ps.GameObject.SetActive(true);
        Assert.False(ps.UpdatesAsleep);
        Assert.True(ps.IsPlaying);
        host.Frame();
        Assert.Equal(host.Step, ps.Time);
        foreach (var p in ps.Particles) Assert.Equal(host.Step, p.Age);

        // Not played on enable: it stays off the walk and shows nothing.
        host.RunUntil(() => !ps.IsAlive, 100);
        host.Frame();
        ps.PlayOnAwake = false;
        ps.GameObject.SetActive(false);
        ps.GameObject.SetActive(true);
        host.RunFrames(3);
        Assert.True(ps.UpdatesAsleep);
        Assert.False(ps.IsAlive);
    }
}
