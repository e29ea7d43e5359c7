/*
 * Tests particle systems over their whole life, then the animator's parameters and states and the
 * layer registry. The particle and animator tests first open a HeadlessHost, since the objects
 * they create live in its runtime, and then move time on, either by host frames or by calling
 * Simulate directly. Sparks supplies a system with a plain burst that each test adjusts before it
 * starts to play. Random draws come from seeded generators where the outcome depends on them, so a
 * run can be repeated exactly.
 */
using System.Numerics;
using Pebbleworth.Engine;

namespace Pebbleworth.Tests.Engine.Rendering;

/// <summary>
/// xUnit does not run classes of one collection in parallel with each other. That matters here
/// because the runtime is reached through statics such as RenderWorld.Current, which two hosts at
/// once would contend for.
/// </summary>
[Collection(EngineCollection.Name)]
public class ParticleAndAnimatorTests
{
    /// <summary>
    /// A burst of 12 with no steady rate and one fixed lifetime, so counts can be foretold exactly.
    /// The setup runs last and can override any of these values; it still comes before the first
    /// frame, when the system starts to play.
    /// </summary>
    private static ParticleSystem Sparks(Action<ParticleSystem>? setup = null)
    {
        var ps = new GameObject("Sparks").AddComponent<ParticleSystem>();
        ps.RateOverTime = 0f;
        ps.BurstCount = 12;
        ps.StartLifetimeMin = ps.StartLifetimeMax = 0.5f;
        ps.StartSpeedMin = 1f;
        ps.StartSpeedMax = 2f;
        setup?.Invoke(ps);
        return ps;
    }

    [Fact]
    public void A_burst_is_emitted_on_play_flies_out_and_dies_at_the_end_of_its_life()
    {
        using var host = new HeadlessHost(new RuntimeOptions { Random = new SeededRandom(7) });
        var ps = Sparks(p =>
        {
            p.ColorOverLifeEnd = Color.White.WithAlpha(0f);
            p.SizeOverLifeEnd = 0f;
            p.ConeAngle = 30f;
        });
        Assert.Equal(0, ps.ParticleCount); // plays at its first frame, not when added
        host.Frame();
        Assert.True(ps.IsPlaying);
        Assert.Equal(12, ps.ParticleCount);

        // A frame lasts 1/30 s, so seven take about 0.23 s of the 0.5 s life. Alpha and size both
        // fade to zero and should be near half; the ranges leave room for a frame more or less.
        host.RunFrames(7); // about half their lives
        foreach (var p in ps.Particles)
        {
            Assert.InRange(p.Color.A, 0.4f, 0.6f);
            Assert.InRange(p.Size, 0.04f, 0.06f);
            Assert.True(p.Position.Y > 0f, "particles fly up their cone");
            // Distance from the vertical axis. At height y a cone of 30° opening from the origin
            // is y · tan 30° wide, about 0.577y, and gravity is left unset, so straight flight
            // keeps each particle inside.
            var off = MathF.Sqrt(p.Position.X * p.Position.X + p.Position.Z * p.Position.Z);
            Assert.True(off <= p.Position.Y * MathF.Tan(30f * MathF.PI / 180f) + 1e-4f, "and stay inside it");
        }

        // Now at least 16 frames, or 0.53 s, have passed, just over the 0.5 s life.
        host.RunFrames(9);
        Assert.Equal(0, ps.ParticleCount);
        Assert.True(ps.IsPlaying); // looping, waiting for its next cycle
    }

    // Quarters of a one-second life: each channel blends on its own from the over-life start to its end and is
    // multiplied by the particle's start colour (values chosen so every step is exact).
    [Theory]
    [InlineData(1, 0.375f, 0.0625f, 0.4375f, 0.6f)]
    [InlineData(2, 0.25f, 0.125f, 0.375f, 0.4f)]
    [InlineData(3, 0.125f, 0.1875f, 0.3125f, 0.2f)]
    public void Each_colour_channel_blends_over_life_and_takes_the_start_colour(int quarters, float r, float g, float b, float a)
    {
        using var host = new HeadlessHost(new RuntimeOptions { Random = new SeededRandom(5) });
        var ps = Sparks(p =>
        {
            p.BurstCount = 3;
            p.StartLifetimeMin = p.StartLifetimeMax = 1f;
            p.StartColor = new Color(0.5f, 0.25f, 1f, 0.8f);
            p.ColorOverLifeStart = new Color(1f, 0f, 0.5f, 1f);
            p.ColorOverLifeEnd = new Color(0f, 1f, 0.25f, 0f);
        });
        ps.Play();
        // Time moves only through these steps, as no host frame is run. After one quarter red is
        // (1 blended to 0) 0.75 · 0.5 = 0.375, green 0.25 · 0.25 = 0.0625, blue 0.4375 · 1 and
        // alpha 0.75 · 0.8 = 0.6.
        for (var i = 0; i < quarters; i++) ps.Simulate(0.25f);

        Assert.Equal(3, ps.ParticleCount);
        foreach (var p in ps.Particles) Assert.Equal(new Color(r, g, b, a), p.Color);
    }

    // Over-life white, so each particle shows exactly the start colour it was born with. The slots are those the
    // deaths leave: a dead particle's place is taken by the last one, which keeps its own colour.
    [Fact]
    public void A_start_colour_changed_while_particles_live_tints_only_the_births_after_it()
    {
        using var host = new HeadlessHost(new RuntimeOptions { Random = new SeededRandom(9) });
        var a = new Color(0.5f, 0.25f, 1f, 0.8f);
        var b = new Color(0.125f, 0.75f, 0.5f, 1f);
        var c = new Color(1f, 0.5f, 0.25f, 0.5f);
        var d = new Color(0.25f, 0.125f, 0.75f, 0.25f);
        var ps = Sparks(p =>
        {
            // Neither a burst nor automatic play, so Emit makes all the births and the test
            // decides the order of the slots.
            p.BurstCount = 0;
            p.PlayOnAwake = false;
            p.StartColor = a;
        });
        // Leaves the colour and lifetime set on the system after emitting; later births would use
        // them too, while those already alive must not.
        void Born(Color colour, float life, int count)
        {
            ps.StartColor = colour;
            ps.StartLifetimeMin = ps.StartLifetimeMax = life;
            ps.Emit(count);
        }
        Color[] Colours() => ps.Particles.ToArray().Select(p => p.Color).ToArray();

        Born(a, 0.3f, 2);
        Born(b, 1f, 2);
        ps.Simulate(0.1f);
        Assert.Equal(new[] { a, a, b, b }, Colours());

        Born(c, 1f, 1);
        Assert.Equal(new[] { a, a, b, b, c }, Colours());
        // The two of a reach age 0.35, past their 0.3. From a a b b c, the first death moves c to
        // slot 0, giving c a b b; the second moves the last b to slot 1, giving c b b.
        ps.Simulate(0.25f); // the two of a die: the c takes the first slot, a b the second
        Assert.Equal(new[] { c, b, b }, Colours());

        // Outlives everything left, so the next births go into slots that held other colours
        // before and must not inherit them.
        ps.Simulate(1f);
        Assert.Equal(0, ps.ParticleCount);
        Born(d, 1f, 2);
        Born(d, 1f, 1);
        ps.Simulate(0.1f);
        Assert.Equal(new[] { d, d, d }, Colours());
        ps.StartColor = a;
        ps.Simulate(0.1f);
        Assert.Equal(new[] { d, d, d }, Colours()); // a new start colour alone tints nothing already born
    }

    [Fact]
    public void Emission_follows_the_rate_and_stops_with_stop_and_the_end_of_a_single_run()
    {
        using var host = new HeadlessHost(new RuntimeOptions { Random = new SeededRandom(3) });
        var ps = Sparks(p =>
        {
            p.BurstCount = 0;
            p.RateOverTime = 30f;
            // Far longer than the test, so nothing dies and the count equals the number of births.
            p.StartLifetimeMin = p.StartLifetimeMax = 10f;
            p.Looping = false;
            p.Duration = 1f;
        });
        host.RunSeconds(0.5f);
        // 30 per second for 0.5 s is 15, with one either way for where the frame boundaries fall.
        Assert.InRange(ps.ParticleCount, 14, 16);
        host.RunSeconds(1f);
        Assert.InRange(ps.ParticleCount, 29, 31); // nothing after the one-second run
        Assert.False(ps.IsEmitting);
        // The end of the run stops emission only: the system still counts as playing while its
        // particles live.
        Assert.True(ps.IsPlaying && ps.IsAlive);

        // Without the clear option, Stop ends play but leaves the living particles to finish.
        ps.Stop();
        var count = ps.ParticleCount;
        host.RunFrames(5);
        Assert.Equal(count, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
        Assert.True(ps.IsAlive);

        // Emit works on a stopped system as well, without starting it again.
        ps.Emit(3);
        Assert.Equal(count + 3, ps.ParticleCount);
        ps.Clear();
        Assert.False(ps.IsAlive);

        ps.MaxParticles = 5;
        // Only 5 of the 20 are born; a request beyond the limit is cut short without an exception.
        ps.Emit(20);
        Assert.Equal(5, ps.ParticleCount);
    }

    [Fact]
    public void Gravity_pulls_and_a_seed_repeats_the_same_particles()
    {
        // Each call opens and closes its own host with a fresh generator, which the system draws
        // from. The particles are copied out with ToArray, so the two runs can be compared after
        // their hosts are gone.
        Particle[] Run(ulong seed)
        {
            using var host = new HeadlessHost(new RuntimeOptions { Random = new SeededRandom(seed) });
            var ps = Sparks(p =>
            {
                p.Gravity = new Vector3(0, -10f, 0);
                p.StartLifetimeMin = p.StartLifetimeMax = 2f;
                p.SimulationSpace = ParticleSimulationSpace.World;
            });
            ps.Transform.Position = new Vector3(5, 0, 0);
            host.RunFrames(16);
            // After about 0.53 s gravity has taken off some 5.3 units per second, more than the
            // top start speed of 2, so even a particle shot straight up is falling.
            Assert.All(ps.Particles.ToArray(), p => Assert.True(p.Velocity.Y < 0f, "falling after half a second"));
            // In world space Position already includes the object's place at x = 5; in local space
            // the values would lie around 0.
            Assert.All(ps.Particles.ToArray(), p => Assert.InRange(p.Position.X, 4f, 6f));
            return ps.Particles.ToArray();
        }
        var a = Run(11);
        Assert.Equal(a, Run(11));
        Assert.NotEqual(a, Run(12));
    }

    [Fact]
    public void Deactivating_a_system_clears_it_and_registers_it_for_drawing_only_while_active()
    {
        using var host = new HeadlessHost();
        var ps = Sparks();
        host.Frame();
        Assert.Contains(ps, RenderWorld.Current.ParticleSystems);
        ps.GameObject.SetActive(false);
        Assert.Equal(0, ps.ParticleCount);
        Assert.DoesNotContain(ps, RenderWorld.Current.ParticleSystems);
        ps.GameObject.SetActive(true);
        // The burst is there at once, with no frame run since the object was switched on, unlike
        // the first play after the component is added.
        Assert.Equal(12, ps.ParticleCount); // plays again on its way back
    }

    [Fact]
    public void The_animator_keeps_parameters_and_the_state_asked_for()
    {
        using var host = new HeadlessHost();
        var animator = new GameObject("Birb").AddComponent<Animator>();
        animator.SetFloat("Speed", 1.5f);
        animator.SetBool("Flying", true);
        animator.SetInteger("Mood", 3);
        animator.SetTrigger("Hop");
        Assert.Equal(1.5f, animator.GetFloat("Speed"));
        Assert.True(animator.GetBool("Flying"));
        Assert.Equal(3, animator.GetInteger("Mood"));
        Assert.True(animator.HasParameter("Hop"));
        Assert.False(animator.HasParameter("Swim"));
        // Reading a trigger this way also resets it, so the second call returns false.
        Assert.True(animator.ConsumeTrigger("Hop"));
        Assert.False(animator.ConsumeTrigger("Hop"));

        animator.Play("Idle");
        host.RunFrames(15);
        Assert.True(animator.IsInState("Idle"));
        // 15 frames of 1/30 s.
        Assert.Equal(0.5f, animator.StateTime, 3);
        animator.CrossFade("Peck", 0.25f);
        // The new state is current as soon as the fade begins, with its time at zero; the fade's
        // length is kept separately. Idle and Peck make the two states started.
        Assert.Equal("Peck", animator.CurrentStateName);
        Assert.Equal(0.25f, animator.TransitionDuration);
        Assert.Equal(0f, animator.StateTime);
        Assert.Equal(2, animator.StatesStarted);

        var copy = GameObject.Instantiate(animator.GameObject).GetComponent<Animator>()!;
        // Written on the copy and read on the source: the two must not share one parameter table.
        copy.SetFloat("Speed", 9f);
        Assert.Equal(1.5f, animator.GetFloat("Speed"));
    }

    [Fact]
    public void Layers_have_fixed_built_ins_and_stable_numbers_for_new_names()
    {
        Assert.Equal(0, Layers.NameToLayer("Default"));
        Assert.Equal(5, Layers.NameToLayer("UI"));
        Assert.Equal(2, LayerMask.NameToLayer("Ignore Raycast"));
        // Asking for an unknown name gives it a free number from 8 to 31. The test holds it only
        // to that range and to being distinct and repeatable, not to an exact value.
        var tile = Layers.NameToLayer("Tests.Tile");
        var piece = Layers.NameToLayer("Tests.Piece");
        Assert.InRange(tile, 8, 31);
        Assert.NotEqual(tile, piece);
        Assert.Equal(tile, Layers.NameToLayer("Tests.Tile"));
        Assert.Equal("Tests.Tile", Layers.LayerToName(tile));
        // A mask has one bit per layer, at the position of the layer's number; for UI that is 1 <<
        // 5 = 32.
        Assert.Equal((1 << tile) | (1 << 5), LayerMask.GetMask("Tests.Tile", "UI"));
        Assert.True(new LayerMask(LayerMask.GetMask("UI")).Contains(5));
        Assert.Equal(-1, Layers.NameToLayer(""));
        // Number 5 already belongs to UI and cannot be given to another name.
        Assert.Throws<InvalidOperationException>(() => Layers.Define("Other", 5));
    }
}
