/*
 * Checks particle motion by running systems in a headless host and measuring the particles they
 * hold. Most tests build their systems with Burst, which gives a one-shot system that the test's
 * callback then adjusts; the host's first frame starts it and makes the burst. Hosts are given a
 * seeded random source so that runs repeat, and the assertions are ranges drawn from geometry or
 * simple motion. Several rely on settings left at their defaults, such as zero gravity, drag and
 * wind influence.
 */
using System.Numerics;
using Pebbleworth.Engine;

namespace Pebbleworth.Tests.Engine.Rendering;

/// <summary>The emission shapes, turns, drag and wind of the particle system, and when a system counts as alive.</summary>
[Collection(EngineCollection.Name)]
public class ParticleShapeTests
{
    /// <summary>
    /// Emits count particles in one burst and none over time. The callback runs last, so it can
    /// override anything set here, and PlayOnAwake keeps its default of true, which lets the system
    /// start without a call to Play.
    /// </summary>
    private static ParticleSystem Burst(int count, Action<ParticleSystem> setup)
    {
        var ps = new GameObject("Burst").AddComponent<ParticleSystem>();
        ps.RateOverTime = 0f;
        ps.BurstCount = count;
        ps.Looping = false;
        ps.Duration = 0.2f;
        ps.StartLifetimeMin = ps.StartLifetimeMax = 2f;
        ps.StartSpeedMin = ps.StartSpeedMax = 1f;
        setup(ps);
        return ps;
    }

    [Theory]
    [InlineData(360f, 0f)]
    [InlineData(90f, 0f)]
    [InlineData(60f, 30f)]
    public void A_ring_is_born_on_its_circle_within_its_arc_about_forward_and_flies_outward_rising_no_more_than_its_cone(float arc, float cone)
    {
        using var host = new HeadlessHost(new RuntimeOptions { Random = new SeededRandom(11) });
        var ps = Burst(200, p =>
        {
            p.Shape = ParticleShape.Ring;
            p.ShapeRadius = 0.5f;
            p.Arc = arc;
            p.ConeAngle = cone;
        });
        host.Frame();
        Assert.Equal(200, ps.ParticleCount);
        var widest = 0f;
        // Gravity, drag and wind influence are left at zero, so velocity has not changed since
        // birth and the straight rewind below lands on the birth place.
        foreach (var p in ps.Particles)
        {
            // Back where it was born: one frame of flight along its velocity.
            var born = p.Position - p.Velocity * p.Age;
            Assert.InRange(new Vector2(born.X, born.Z).Length(), 0.499f, 0.501f);
            Assert.InRange(born.Y, -1e-4f, 1e-4f);
            // Atan2 of X over Z measures the angle from +Z, and its size is at most half the arc
            // on either side: an arc of 90 allows bearings up to 45.
            var bearing = MathF.Abs(MathF.Atan2(born.X, born.Z)) * 180f / MathF.PI;
            Assert.True(bearing <= arc / 2f + 0.01f, $"bearing {bearing} outside the arc {arc}");
            widest = MathF.Max(widest, bearing);
            var outward = Vector3.Normalize(born with { Y = 0f });
            var flat = p.Velocity with { Y = 0f };
            Assert.True(Vector3.Dot(Vector3.Normalize(flat), outward) > 0.999f, "flies straight outward");
            // The angle of flight above the XZ plane. A cone of 0 keeps the flight flat; a cone of
            // 30 lets it rise to 30 degrees, but never dip.
            var rise = MathF.Atan2(p.Velocity.Y, flat.Length()) * 180f / MathF.PI;
            Assert.InRange(rise, -0.01f, cone + 0.01f);
        }
        // Stops births bunched near forward from passing: for an arc of 60 some bearing must
        // exceed 27 degrees.
        Assert.True(widest > arc / 2f * 0.9f, "the whole arc is used");
    }

    [Fact]
    public void A_sphere_sends_particles_every_way_and_a_cone_only_upward()
    {
        using var host = new HeadlessHost(new RuntimeOptions { Random = new SeededRandom(5) });
        var sphere = Burst(300, p => p.Shape = ParticleShape.Sphere);
        // Shape stays at its default, Cone.
        var cone = Burst(300, p => p.ConeAngle = 40f);
        host.Frame();
        Assert.Contains(sphere.Particles.ToArray(), p => p.Velocity.Y < -0.5f);
        Assert.Contains(sphere.Particles.ToArray(), p => p.Velocity.Y > 0.5f);
        // Speed is 1, so the upward part of a velocity is the cosine of its tilt from the axis; at
        // the full 40 degrees that is about 0.77, the least allowed.
        Assert.All(cone.Particles.ToArray(), p => Assert.True(p.Velocity.Y >= MathF.Cos(40f * MathF.PI / 180f) - 1e-4f));
    }

    [Fact]
    public void Quads_turn_at_their_spin_from_a_start_turn_in_range_and_drag_takes_speed_away()
    {
        using var host = new HeadlessHost(new RuntimeOptions { Random = new SeededRandom(3) });
        var ps = Burst(40, p =>
        {
            p.StartRotationMin = 10f;
            p.StartRotationMax = 20f;
            p.SpinMin = p.SpinMax = 90f;
            p.Drag = 1f;
            p.StartSpeedMin = p.StartSpeedMax = 2f;
        });
        host.Frame();
        var start = ps.Particles.ToArray();
        host.RunSeconds(1f);
        var later = ps.Particles.ToArray();
        // Index i is taken as the same particle in both arrays, which needs none to die in
        // between: lifetimes are 2 seconds and the run is one.
        for (var i = 0; i < start.Length; i++)
        {
            // Takes the spin since birth back out, leaving the start turn, which must lie between
            // 10 and 20 degrees.
            Assert.InRange(start[i].Rotation - start[i].Age * 90f, 10f - 1e-3f, 20f + 1e-3f);
            // The last argument is a tolerance of 2 degrees, not a number of decimals.
            Assert.Equal(start[i].Rotation + (later[i].Age - start[i].Age) * 90f, later[i].Rotation, 2f);
            var speed = later[i].Velocity.Length();
            Assert.InRange(speed, 0.5f, 1.0f); // about 2·e^-1
        }
    }

    [Fact]
    public void A_wind_zone_pushes_the_systems_that_feel_wind_along_its_forward_and_leaves_the_others()
    {
        using var host = new HeadlessHost(new RuntimeOptions { Random = new SeededRandom(9) });
        var zone = new GameObject("Wind").AddComponent<WindZone>();
        zone.Transform.LocalRotation = EulerMath.FromEuler(0f, 90f, 0f); // blowing toward +X
        zone.Strength = 2f;
        var felt = Burst(10, p => { p.WindInfluence = 1f; p.StartSpeedMin = p.StartSpeedMax = 0f; });
        var still = Burst(10, p => p.StartSpeedMin = p.StartSpeedMax = 0f);
        host.RunSeconds(1f);
        foreach (var p in felt.Particles)
        {
            // Starting at rest, a strength of 2 at full influence builds up a speed of about 2 in
            // one second.
            Assert.InRange(p.Velocity.X, 1.8f, 2.2f);
            Assert.InRange(MathF.Abs(p.Velocity.Z) + MathF.Abs(p.Velocity.Y), 0f, 1e-3f);
        }
        Assert.All(still.Particles.ToArray(), p => Assert.Equal(Vector3.Zero, p.Velocity));

        zone.GameObject.SetActive(false);
        // With the zone off, speed must hold for the next half second. The particle's age stays
        // below its 2 second life, so index 0 can still be read.
        var x = felt.Particles[0].Velocity.X;
        host.RunSeconds(0.5f);
        Assert.Equal(x, felt.Particles[0].Velocity.X, 4);
    }

    [Fact]
    public void A_looping_system_with_its_emission_off_is_alive_only_while_its_particles_live_and_a_parent_sees_its_children()
    {
        using var host = new HeadlessHost(new RuntimeOptions { Random = new SeededRandom(2) });
        var parent = Burst(3, p => p.StartLifetimeMin = p.StartLifetimeMax = 0.2f);
        var child = new GameObject("Child").AddComponent<ParticleSystem>();
        child.Transform.SetParent(parent.Transform, false);
        child.Looping = true;
        child.RateOverTime = 20f;
        child.StartLifetimeMin = child.StartLifetimeMax = 0.5f;
        host.RunSeconds(0.5f);
        // The parent's burst and its 0.2 second lives are over by now, so only the looping child
        // keeps the family alive.
        Assert.False(parent.IsAlive);
        Assert.True(parent.IsAliveWithChildren());

        child.EmissionEnabled = false;
        Assert.True(child.IsPlaying);
        Assert.True(child.IsAlive); // its particles still fly
        // Longer than the child's 0.5 second lifetime, so its last particles die while it still
        // counts as playing.
        host.RunSeconds(0.6f);
        Assert.True(child.IsPlaying);
        Assert.False(child.IsAlive);
        Assert.False(parent.IsAliveWithChildren());
    }

    [Fact]
    public void A_reserved_system_emits_to_its_limit_without_allocating()
    {
        using var host = new HeadlessHost(new RuntimeOptions { Random = new SeededRandom(4) });
        var ps = Burst(0, p => p.MaxParticles = 300);
        host.Frame();
        // Room for all 300 particles is made before the measurement begins, so the emission itself
        // has nothing to grow.
        ps.ReserveAll();
        var before = GC.GetAllocatedBytesForCurrentThread();
        ps.Emit(300);
        // The allocation count is read before any other assertion, and it covers this thread
        // alone, so work on other threads cannot disturb it.
        Assert.Equal(0L, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(300, ps.ParticleCount);
    }
}
