/*
 * Checks particles at the moment of birth: the tests call Emit and read the particles back without
 * moving time on, so positions, velocities and sizes are still those given at birth. Emitter makes
 * a system that emits only on request and draws from its own seeded source; each test then
 * overrides the settings it is about. One test moves and reconfigures the system between two
 * batches, the other pushes batches against the particle limit.
 */
using System.Numerics;
using Pebbleworth.Engine;

namespace Pebbleworth.Tests.Engine.Rendering;

/// <summary>How a batch of particles is born: with the object's place and the settings as they are at each
/// emission, and into a store grown to fit a large batch up to the system's limit.</summary>
[Collection(EngineCollection.Name)]
public class ParticleBirthTests
{
    /// <summary>
    /// The object is placed off the origin and turned on all three axes, and most settings are real
    /// ranges. Automatic play is off, so a host frame adds no particles and the counts come from
    /// Emit alone.
    /// </summary>
    private static ParticleSystem Emitter(string name, ParticleShape shape, ParticleSimulationSpace space, IRandomSource random)
    {
        var go = new GameObject(name);
        go.Transform.Position = new Vector3(1f, 2f, -3f);
        go.Transform.LocalEulerAngles = new Vector3(20f, 45f, 10f);
        var ps = go.AddComponent<ParticleSystem>();
        ps.PlayOnAwake = false;
        ps.Random = random;
        ps.MaxParticles = 500;
        ps.Shape = shape;
        ps.SimulationSpace = space;
        ps.ShapeRadius = 0.4f;
        ps.ConeAngle = 35f;
        ps.Arc = 120f;
        ps.StartSpeedMin = 0.5f;
        ps.StartSpeedMax = 2f;
        ps.StartSizeMin = 0.05f;
        ps.StartSizeMax = 0.2f;
        ps.StartLifetimeMin = 0.3f;
        ps.StartLifetimeMax = 1.5f;
        ps.StartRotationMin = -30f;
        ps.StartRotationMax = 90f;
        ps.SpinMin = -100f;
        ps.SpinMax = 40f;
        ps.StartColor = new Color(0.9f, 0.5f, 0.2f, 1f);
        ps.ColorOverLifeStart = new Color(1f, 0.8f, 0.6f, 0.9f);
        return ps;
    }

    [Fact]
    public void Each_emission_reads_the_object_where_it_stands_then_and_the_settings_as_they_are_then()
    {
        using var host = new HeadlessHost(new RuntimeOptions { Random = new SeededRandom(9) });
        var ps = Emitter("Moved", ParticleShape.Cone, ParticleSimulationSpace.World, new SeededRandom(5));
        ps.Transform.Position = Vector3.Zero;
        ps.Transform.LocalRotation = Quaternion.Identity;
        // With no radius and no angle, all ten particles start exactly at the origin and fly
        // straight up at speed 1, so randomness plays no part in the first batch.
        ps.ShapeRadius = 0f;
        ps.ConeAngle = 0f;
        ps.StartSpeedMin = ps.StartSpeedMax = 1f;
        host.Frame();
        ps.Emit(10);

        // Moved and turned a quarter about Z (up becomes -X), with a wider cone and a faster start.
        ps.Transform.Position = new Vector3(4f, 0f, 0f);
        ps.Transform.LocalEulerAngles = new Vector3(0f, 0f, 90f);
        ps.ConeAngle = 30f;
        ps.StartSpeedMin = ps.StartSpeedMax = 3f;
        ps.Emit(200);

        var all = ps.Particles.ToArray();
        Assert.Equal(210, all.Length);
        // World space keeps the first batch where it was born: neither the later move nor the new
        // cone and speed may reach it.
        foreach (var p in all[..10])
        {
            Assert.True(Vector3.Distance(p.Position, Vector3.Zero) < 1e-5f, $"first batch at {p.Position}");
            Assert.True(Vector3.Distance(p.Velocity, Vector3.UnitY) < 1e-5f, $"first batch flies {p.Velocity}");
        }
        var cos30 = MathF.Cos(30f * MathF.PI / 180f);
        // Smallest cosine found, thus the widest angle from the cone's axis; it starts at 1, which
        // is an angle of zero.
        var widest = 1f;
        foreach (var p in all[10..])
        {
            Assert.True(Vector3.Distance(p.Position, new Vector3(4f, 0f, 0f)) < 1e-5f, $"second batch at {p.Position}");
            Assert.InRange(p.Velocity.Length(), 2.999f, 3.001f);
            var along = Vector3.Dot(Vector3.Normalize(p.Velocity), -Vector3.UnitX);
            Assert.True(along >= cos30 - 1e-4f, $"second batch flies {p.Velocity}, outside the turned cone");
            widest = MathF.Min(widest, along);
        }
        // Cosines fall as angles grow, so below cos 20° (about 0.94) means that at least one of
        // the 200 flew more than 20° off the axis. A cone still at its old angle of 0 would leave
        // this near 1.
        Assert.True(widest < MathF.Cos(20f * MathF.PI / 180f), "the wider cone is used");
    }

    /// <summary>
    /// The rows cover a second batch cut short (250, then 50 of 100), one that fits below the limit
    /// (700 + 200), a first batch that fills it exactly (65, then none of 5) and a small limit (3,
    /// then 7 of 20).
    /// </summary>
    [Theory]
    [InlineData(300, 250, 100, 300)]
    [InlineData(1000, 700, 200, 900)]
    [InlineData(65, 65, 5, 65)]
    [InlineData(10, 3, 20, 10)]
    public void A_batch_larger_than_the_store_grows_it_to_fit_and_stops_at_the_limit(int limit, int first, int second, int expected)
    {
        using var host = new HeadlessHost(new RuntimeOptions { Random = new SeededRandom(2) });
        var ps = Emitter("Big", ParticleShape.Sphere, ParticleSimulationSpace.Local, new SeededRandom(1));
        ps.MaxParticles = limit;
        host.Frame();
        ps.Emit(first);
        Assert.Equal(Math.Min(first, limit), ps.ParticleCount);
        ps.Emit(second);
        Assert.Equal(expected, ps.ParticleCount);
        // 0.3 and 0.05 are the minimums set in Emitter. A slot that was counted but never filled
        // would hold zeros and fail.
        Assert.All(ps.Particles.ToArray(), p => Assert.True(p.Lifetime >= 0.3f && p.Size >= 0.05f, "every slot holds a born particle"));
    }
}
