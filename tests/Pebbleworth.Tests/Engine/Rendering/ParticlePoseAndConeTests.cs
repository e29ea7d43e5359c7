using System.Numerics;
using Pebbleworth.Engine;

namespace Pebbleworth.Tests.Engine.Rendering;

/// <summary>
/// What a system derives from its settings and pose for a step or a birth (the pull turned into its own space, the
/// cone's rim) follows every change that matters at the very next step or birth, with the same bits as working it
/// out afresh: whatever a step keeps from the one before must never show.
/// </summary>
[Collection(EngineCollection.Name)]
public class ParticlePoseAndConeTests
{
    /// <summary>Every draw is the lowest of its range: a cone birth flies exactly along the cone's rim.</summary>
    private sealed class LowestDraws : IRandomSource
    {
        public int Range(int min, int max) => min;
        public float Range(float min, float max) => min;
        public float Value => 0f;
    }

    public enum Change
    {
        Nothing,
        OwnTurn,
        ParentTurn,
        GrandparentTurn,
        MovedUnderTurnedObject,
        MovedToRoot,
        PullChanged,
    }

    private static readonly Quaternion Tilt = EulerMath.FromEuler(30f, 45f, 10f);

    [Theory]
    [InlineData(Change.Nothing)]
    [InlineData(Change.OwnTurn)]
    [InlineData(Change.ParentTurn)]
    [InlineData(Change.GrandparentTurn)]
    [InlineData(Change.MovedUnderTurnedObject)]
    [InlineData(Change.MovedToRoot)]
    [InlineData(Change.PullChanged)]
    public void A_local_system_falls_with_the_pull_turned_by_its_pose_of_the_step(Change change)
    {
        using var host = new HeadlessHost(new RuntimeOptions { Random = new SeededRandom(3) });
        var top = new GameObject("Top");
        top.Transform.LocalRotation = EulerMath.FromEuler(0f, 20f, 0f);
        var middle = new GameObject("Middle");
        middle.Transform.SetParent(top.Transform, false);
        middle.Transform.LocalRotation = EulerMath.FromEuler(15f, 0f, 5f);
        var other = new GameObject("Other");
        other.Transform.LocalRotation = EulerMath.FromEuler(-40f, 100f, 0f);
        var go = new GameObject("Falling");
        go.Transform.SetParent(middle.Transform, false);
        go.Transform.LocalRotation = EulerMath.FromEuler(0f, 0f, 25f);
        var ps = go.AddComponent<ParticleSystem>();
        ps.PlayOnAwake = false;
        ps.EmissionEnabled = false;
        ps.SimulationSpace = ParticleSimulationSpace.Local;
        ps.StartSpeedMin = ps.StartSpeedMax = 0.5f;
        ps.StartLifetimeMin = ps.StartLifetimeMax = 100f;
        ps.Gravity = new Vector3(0.3f, -9.81f, 0.7f);
        ps.Emit(3);

        const float dt = 1f / 60f;
        // A few steps under the pose before the change.
        for (var i = 0; i < 3; i++) Step(ps, dt);

        switch (change)
        {
            case Change.OwnTurn: go.Transform.LocalRotation = Tilt; break;
            case Change.ParentTurn: middle.Transform.LocalRotation = Tilt; break;
            case Change.GrandparentTurn: top.Transform.Rotation = Tilt; break;
            case Change.MovedUnderTurnedObject: go.Transform.SetParent(other.Transform, false); break;
            case Change.MovedToRoot: go.Transform.SetParent(null, false); break;
            case Change.PullChanged: ps.Gravity = new Vector3(-2f, 1f, 0.25f); break;
        }
        for (var i = 0; i < 3; i++) Step(ps, dt);
    }

    // One step, checked against the pull worked out afresh from the pose the object has now.
    private static void Step(ParticleSystem ps, float dt)
    {
        var pull = ps.Transform.InverseTransformDirection(ps.Gravity) * dt;
        var before = ps.Particles.ToArray();
        ps.Simulate(dt);
        var after = ps.Particles;
        Assert.Equal(before.Length, after.Length);
        for (var i = 0; i < before.Length; i++)
        {
            var expected = before[i].Velocity + pull;
            Assert.Equal(Bits(expected), Bits(after[i].Velocity));
            Assert.Equal(Bits(before[i].Position + expected * dt), Bits(after[i].Position));
        }
    }

    private static (int, int, int) Bits(Vector3 v) =>
        (BitConverter.SingleToInt32Bits(v.X), BitConverter.SingleToInt32Bits(v.Y), BitConverter.SingleToInt32Bits(v.Z));

    [Fact]
    public void A_copy_falls_with_its_own_pose_and_not_its_originals()
    {
        using var host = new HeadlessHost(new RuntimeOptions { Random = new SeededRandom(4) });
        var go = new GameObject("Falling");
        var ps = go.AddComponent<ParticleSystem>();
        ps.PlayOnAwake = false;
        ps.EmissionEnabled = false;
        ps.StartLifetimeMin = ps.StartLifetimeMax = 100f;
        ps.Gravity = new Vector3(0.5f, -9.81f, 0.2f);
        // Turned back and forth to a high version, ending unturned, and stepped at that version.
        for (var i = 0; i < 40; i++) go.Transform.LocalRotation = i % 2 == 0 ? Tilt : Quaternion.Identity;
        ps.Emit(1);
        ps.Simulate(0.02f);
        var kept = go.Transform.Version;

        // The copy reaches the very same version turned another way: only its own pose may count.
        var copy = GameObject.Instantiate(go);
        var other = EulerMath.FromEuler(-60f, 10f, 80f);
        for (var i = 0; copy.Transform.Version < kept; i++) copy.Transform.LocalRotation = i % 2 == 0 ? other : Tilt;
        Assert.Equal(kept, copy.Transform.Version);
        Assert.NotEqual(go.Transform.Rotation, copy.Transform.Rotation);
        var system = copy.GetComponent<ParticleSystem>()!;
        system.Emit(2);
        Step(system, 0.02f);
        Step(ps, 0.02f);
    }

    [Theory]
    [InlineData(new[] { 25f, 25f, 60f })]
    [InlineData(new[] { 60f, 10f, 10f, 0f })]
    [InlineData(new[] { 0f, 180f, 200f, -5f })]
    [InlineData(new[] { 45f, 46f, 45f })]
    [InlineData(new[] { 90f, -0f, 0f, 90f })]
    public void Each_cone_birth_flies_along_the_rim_of_the_cone_it_is_born_into(float[] angles)
    {
        using var host = new HeadlessHost(new RuntimeOptions { Random = new SeededRandom(5) });
        var ps = new GameObject("Cone").AddComponent<ParticleSystem>();
        ps.PlayOnAwake = false;
        ps.Random = new LowestDraws();
        ps.Shape = ParticleShape.Cone;
        ps.StartSpeedMin = ps.StartSpeedMax = 1f;
        ps.MaxParticles = 100;
        var born = 0;
        foreach (var angle in angles)
        {
            ps.ConeAngle = angle;
            ps.Emit(2);
            var rim = MathF.Cos(Math.Clamp(angle, 0f, 180f) * (MathF.PI / 180f));
            for (var i = born; i < born + 2; i++)
                Assert.Equal(BitConverter.SingleToInt32Bits(rim), BitConverter.SingleToInt32Bits(ps.Particles[i].Velocity.Y));
            born += 2;
        }
    }
}
