using System.Numerics;
using Pebbleworth.Engine;

namespace Pebbleworth.Tests.Engine.Rendering;

/// <summary>
/// Births from the game's own generator are drawn from it directly, any other source through its interface. The
/// direct births must be those the interface makes from the same numbers, and leave the generator where those
/// draws leave it: the next batch, and the game's next draw, come out the same.
/// </summary>
[Collection(EngineCollection.Name)]
public class ParticleDrawRunTests
{
    /// <summary>The same generator reached only through the interface, as any other source is.</summary>
    private sealed class Wrapped(SeededRandom inner) : IRandomSource
    {
        public int Range(int min, int max) => inner.Range(min, max);
        public float Range(float min, float max) => inner.Range(min, max);
        public float Value => inner.Value;
    }

    private static ParticleSystem Emitter(string name, ParticleShape shape, IRandomSource random, bool turns)
    {
        var go = new GameObject(name);
        go.Transform.Position = new Vector3(0.5f, 1f, -2f);
        go.Transform.LocalEulerAngles = new Vector3(15f, 30f, -5f);
        var ps = go.AddComponent<ParticleSystem>();
        ps.PlayOnAwake = false;
        ps.Random = random;
        ps.MaxParticles = 400;
        ps.Shape = shape;
        ps.SimulationSpace = ParticleSimulationSpace.World;
        ps.ShapeRadius = 0.3f;
        ps.ConeAngle = 40f;
        ps.Arc = 75f;
        ps.StartSpeedMin = 0.6f;
        ps.StartSpeedMax = 1.2f;
        ps.StartSizeMin = 0.1f;
        ps.StartSizeMax = 0.2f;
        ps.StartLifetimeMin = 0.5f;
        ps.StartLifetimeMax = 0.9f;
        if (turns)
        {
            ps.StartRotationMax = 360f;
            ps.SpinMin = -90f;
            ps.SpinMax = 90f;
        }
        return ps;
    }

    private static (uint, uint, uint, uint, uint, uint, uint, uint) Bits(in Particle p) => (
        BitConverter.SingleToUInt32Bits(p.Position.X) ^ BitConverter.SingleToUInt32Bits(p.Position.Y) * 3 ^ BitConverter.SingleToUInt32Bits(p.Position.Z) * 7,
        BitConverter.SingleToUInt32Bits(p.Velocity.X), BitConverter.SingleToUInt32Bits(p.Velocity.Y), BitConverter.SingleToUInt32Bits(p.Velocity.Z),
        BitConverter.SingleToUInt32Bits(p.StartSize), BitConverter.SingleToUInt32Bits(p.Lifetime),
        BitConverter.SingleToUInt32Bits(p.Rotation), BitConverter.SingleToUInt32Bits(p.Spin));

    [Theory]
    [InlineData(ParticleShape.Cone, false, new[] { 1, 9, 3 })]
    [InlineData(ParticleShape.Sphere, true, new[] { 4, 1, 12 })]
    [InlineData(ParticleShape.Ring, true, new[] { 9, 6, 2, 14 })]
    [InlineData(ParticleShape.Ring, false, new[] { 1, 1, 1 })]
    public void Births_from_the_game_generator_match_the_same_numbers_through_the_interface_and_leave_it_where_they_would(
        ParticleShape shape, bool turns, int[] batches)
    {
        using var host = new HeadlessHost(new RuntimeOptions { Random = new SeededRandom(3) });
        var direct = new SeededRandom(77);
        var reference = new SeededRandom(77);
        var fast = Emitter("Direct", shape, direct, turns);
        var plain = Emitter("Through the interface", shape, new Wrapped(reference), turns);
        foreach (var batch in batches)
        {
            fast.Emit(batch);
            plain.Emit(batch);
            // After every batch the generator stands where the same draws through the interface left its twin.
            Assert.Equal(reference.NextUInt(), direct.NextUInt());
        }
        var made = fast.Particles.ToArray();
        var expected = plain.Particles.ToArray();
        Assert.Equal(batches.Sum(), made.Length);
        for (var i = 0; i < made.Length; i++) Assert.Equal(Bits(expected[i]), Bits(made[i]));
    }
}
