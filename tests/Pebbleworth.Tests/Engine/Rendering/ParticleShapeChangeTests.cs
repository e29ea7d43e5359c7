/*
 * Compares one long-lived system, changed before each batch, with a new system built for each
 * batch from the same settings. Both sides draw from generators seeded alike: the kept system owns
 * one, and the other is handed from each fresh system to the next, so the two sequences stay in
 * step only while both sides draw equally many numbers. SetUp and Apply must therefore give both
 * systems the same settings for a given batch. No frame is run, so particles are compared just as
 * Emit made them.
 */
using System.Numerics;
using Pebbleworth.Engine;

namespace Pebbleworth.Tests.Engine.Rendering;

/// <summary>
/// Births follow every change of a system's shape settings: a system whose setting is changed between batches makes
/// each batch to the bit as a system set up afresh with the settings of that moment, drawing the same numbers.
/// </summary>
[Collection(EngineCollection.Name)]
public class ParticleShapeChangeTests
{
    public enum Setting
    {
        ConeAngle,
        ShapeRadius,
        Shape,
        Arc,
        SimulationSpace,
    }

    /// <summary>
    /// Writes a common baseline and calls Apply last, so that the setting under test overrides its
    /// baseline value.
    /// </summary>
    private static void SetUp(ParticleSystem ps, Setting changed, int batch)
    {
        ps.PlayOnAwake = false;
        ps.MaxParticles = 500;
        ps.Shape = ParticleShape.Ring;
        ps.ConeAngle = 35f;
        ps.ShapeRadius = 0.4f;
        ps.Arc = 120f;
        ps.SimulationSpace = ParticleSimulationSpace.World;
        ps.StartSpeedMin = 0.5f;
        ps.StartSpeedMax = 2f;
        ps.StartLifetimeMin = 5f;
        ps.StartLifetimeMax = 6f;
        // A moved and turned transform sets local and world space apart; at the identity both
        // would give the same numbers, and a stale SimulationSpace could pass.
        ps.Transform.LocalPosition = new Vector3(1.5f, -0.5f, 2f);
        ps.Transform.LocalEulerAngles = new Vector3(25f, 70f, -10f);
        Apply(ps, changed, batch);
    }

    // A value of the changed setting for each batch; every batch a different one from the batch before.
    private static void Apply(ParticleSystem ps, Setting changed, int batch)
    {
        // The remainders keep neighbouring batches apart even where a cycle wraps: ConeAngle runs
        // 5, 22, up to 141 at batch 8, then returns to 5 at batch 9.
        switch (changed)
        {
            case Setting.ConeAngle:
                ps.ConeAngle = 5f + 17f * (batch % 9);
                break;
            case Setting.ShapeRadius:
                ps.ShapeRadius = 0.1f + 0.3f * (batch % 7);
                break;
            case Setting.Shape:
                ps.Shape = (ParticleShape)(batch % 3);
                break;
            case Setting.Arc:
                ps.Arc = 30f + 40f * (batch % 8);
                break;
            case Setting.SimulationSpace:
                ps.SimulationSpace = batch % 2 == 0 ? ParticleSimulationSpace.Local : ParticleSimulationSpace.World;
                break;
        }
    }

    /// <summary>
    /// Comparing bits tells 0 from -0, which == on floats treats as equal.
    /// </summary>
    private static int Bits(float f) => BitConverter.SingleToInt32Bits(f);

    private static bool SameBits(Vector3 a, Vector3 b) => Bits(a.X) == Bits(b.X) && Bits(a.Y) == Bits(b.Y) && Bits(a.Z) == Bits(b.Z);

    [Theory]
    [InlineData(Setting.ConeAngle)]
    [InlineData(Setting.ShapeRadius)]
    [InlineData(Setting.Shape)]
    [InlineData(Setting.Arc)]
    [InlineData(Setting.SimulationSpace)]
    public void Each_batch_is_born_as_by_a_system_set_up_afresh(Setting changed)
    {
        using var host = new HeadlessHost(new RuntimeOptions { Random = new SeededRandom(3) });
        var kept = new GameObject("Kept").AddComponent<ParticleSystem>();
        SetUp(kept, changed, 0);
        kept.Random = new SeededRandom(21);
        var mirror = new SeededRandom(21);
        var distinct = new HashSet<int>();
        for (var batch = 0; batch < 24; batch++)
        {
            Apply(kept, changed, batch);
            kept.Emit(3);
            var fresh = new GameObject("Fresh " + batch).AddComponent<ParticleSystem>();
            SetUp(fresh, changed, batch);
            fresh.Random = mirror;
            fresh.Emit(3);
            // The kept system holds the births of earlier batches too, so its last three are this
            // batch's; the fresh one holds only its own three.
            var mine = kept.Particles[^3..];
            var theirs = fresh.Particles;
            Assert.Equal(3, theirs.Length);
            for (var i = 0; i < 3; i++)
            {
                Assert.True(SameBits(theirs[i].Position, mine[i].Position) && SameBits(theirs[i].Velocity, mine[i].Velocity),
                    $"batch {batch}, particle {i}: at {mine[i].Position} moving {mine[i].Velocity}, " +
                    $"not at {theirs[i].Position} moving {theirs[i].Velocity}");
                // Mixes the bits of two components into one key per birth. More than 60 of the 72
                // keys must differ, so two systems that agree by repeating one particle still
                // fail.
                distinct.Add(Bits(mine[i].Position.Y) ^ Bits(mine[i].Velocity.Y));
            }
            GameObject.Destroy(fresh.GameObject);
        }
        // 24 batches of 3, well under the limit of 500, so no birth was cut off.
        Assert.Equal(72, kept.ParticleCount);
        Assert.True(distinct.Count > 60, "the births differ from one another");
    }
}
