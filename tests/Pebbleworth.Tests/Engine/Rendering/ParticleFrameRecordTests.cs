using System.Numerics;
using Pebbleworth.Engine;

namespace Pebbleworth.Tests.Engine.Rendering;

/// <summary>
/// Fixed systems run frame by frame from a fixed seed, their particles folded into one number each frame: what the
/// backend draws (the particles in their order, world positions, velocities, colours, sizes and turns) must come out
/// the same to the bit. The recorded numbers were taken from the simulation as it was first written; any change to
/// the order of draws, of the steps within a frame or of the sums within a step changes them.
/// </summary>
[Collection(EngineCollection.Name)]
public class ParticleFrameRecordTests
{
    public enum Fixture
    {
        /// <summary>Local space under a turning parent, pulled down, a burst and a rate, looping.</summary>
        ConeLocalTurning,
        /// <summary>World space, blown by a wind zone, slowed by drag, the object sliding.</summary>
        SphereWorldWindDrag,
        /// <summary>A ring's arc of spinning quads left in the world, started again from its burst every 20 frames.</summary>
        RingWorldRestarted,
        /// <summary>A single run with a rate and no burst that ends, then is switched off and on (played again).</summary>
        SingleRunSwitchedOffAndOn,
        /// <summary>Local space on the unscaled clock while the game's clock runs at half speed, with wind.</summary>
        UnscaledLocalWind,
        /// <summary>Emission turned off and on while playing, the limit reached, a stop that lets the particles finish.</summary>
        EmissionToggledAndLimited,
        /// <summary>A colour and size that stay the same over life, then change while particles are live: they fade
        /// and grow, turn steady in another tint, and shrink.</summary>
        SteadyLookChangedMidLife,
    }

    /// <summary>Moves the fixture's parent at the start of every frame's updates (it is made before the systems).</summary>
    private sealed class Driver : Component
    {
        public Action<int>? Step;
        private int _frame;

        protected override void Update() => Step?.Invoke(_frame++);
    }

    private static ParticleSystem NewSystem(Transform parent, string name, ulong seed)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        var ps = go.AddComponent<ParticleSystem>();
        ps.Random = new SeededRandom(seed);
        return ps;
    }

    /// <summary>A ring of dust in world space, burst and trickled out, as a tile landing throws it up.</summary>
    private static void RingDust(ParticleSystem ps)
    {
        ps.Shape = ParticleShape.Ring;
        ps.SimulationSpace = ParticleSimulationSpace.World;
        ps.Looping = false;
        ps.ShapeRadius = 0.5f;
        ps.Arc = 75f;
        ps.ConeAngle = 30f;
        ps.BurstCount = 9;
        ps.RateOverTime = 14f;
        ps.Duration = 0.45f;
        ps.StartLifetimeMin = 0.5f;
        ps.StartLifetimeMax = 0.85f;
        ps.StartSpeedMin = 0.6f;
        ps.StartSpeedMax = 1.2f;
        ps.StartSizeMin = 0.12f;
        ps.StartSizeMax = 0.2f;
        ps.SizeOverLifeEnd = 2.3f;
        ps.StartColor = new Color(0.8f, 0.72f, 0.57f, 0.82f);
        ps.ColorOverLifeEnd = new Color(1f, 1f, 1f, 0f);
        ps.Gravity = new Vector3(0f, 0.4f, 0f);
        ps.Drag = 2.5f;
        ps.StartRotationMax = 360f;
        ps.SpinMin = -90f;
        ps.SpinMax = 90f;
        ps.MaxParticles = 17;
        ps.ReserveAll();
    }

    private static List<ParticleSystem> Build(Fixture fixture, Transform root, Driver driver)
    {
        var systems = new List<ParticleSystem>();
        switch (fixture)
        {
            case Fixture.ConeLocalTurning:
            {
                var ps = NewSystem(root, "Cone", 21);
                ps.Transform.LocalPosition = new Vector3(0.3f, 0.5f, -0.2f);
                ps.Transform.LocalEulerAngles = new Vector3(30f, 0f, 10f);
                ps.BurstCount = 7;
                ps.RateOverTime = 18f;
                ps.Duration = 0.7f;
                ps.ConeAngle = 35f;
                ps.ShapeRadius = 0.2f;
                ps.StartLifetimeMin = 0.4f;
                ps.StartLifetimeMax = 1.1f;
                ps.StartSpeedMin = 0.8f;
                ps.StartSpeedMax = 2.1f;
                ps.StartSizeMin = 0.05f;
                ps.StartSizeMax = 0.16f;
                ps.SizeOverLifeEnd = 2.5f;
                ps.StartColor = new Color(0.9f, 0.7f, 0.3f, 0.95f);
                ps.ColorOverLifeStart = new Color(1f, 0.9f, 0.8f, 1f);
                ps.ColorOverLifeEnd = new Color(0.6f, 0.2f, 0.1f, 0f);
                ps.Gravity = new Vector3(0f, -3f, 0.5f);
                ps.MaxParticles = 40;
                driver.Step = f => root.LocalEulerAngles = new Vector3(0f, f * 4f, f * 1.5f);
                systems.Add(ps);
                break;
            }
            case Fixture.SphereWorldWindDrag:
            {
                var wind = new GameObject("Wind");
                wind.Transform.LocalEulerAngles = new Vector3(0f, 70f, 0f);
                wind.AddComponent<WindZone>().Strength = 0.8f;
                var ps = NewSystem(root, "Sphere", 22);
                ps.Shape = ParticleShape.Sphere;
                ps.SimulationSpace = ParticleSimulationSpace.World;
                ps.ShapeRadius = 0.35f;
                ps.BurstCount = 10;
                ps.RateOverTime = 12f;
                ps.Duration = 1f;
                ps.StartLifetimeMin = 0.8f;
                ps.StartLifetimeMax = 1.5f;
                ps.StartSpeedMin = 0.2f;
                ps.StartSpeedMax = 0.9f;
                ps.StartSizeMin = 0.2f;
                ps.StartSizeMax = 0.35f;
                ps.SizeOverLifeEnd = 2f;
                ps.StartColor = new Color(0.5f, 0.55f, 0.37f, 0.85f);
                ps.ColorOverLifeEnd = new Color(0.7f, 0.7f, 0.63f, 0f);
                ps.Gravity = new Vector3(0f, 0.35f, 0f);
                ps.Drag = 1.2f;
                ps.WindInfluence = 0.4f;
                ps.StartRotationMax = 360f;
                ps.SpinMin = -50f;
                ps.SpinMax = 50f;
                driver.Step = f => root.Position = new Vector3(f * 0.05f, 0.2f, -f * 0.02f);
                systems.Add(ps);
                break;
            }
            case Fixture.RingWorldRestarted:
            {
                var ps = NewSystem(root, "Ring", 23);
                RingDust(ps);
                // Each start stands the system somewhere else and turns it, as the dust of a tile landing is.
                driver.Step = f =>
                {
                    if (f % 20 != 19) return;
                    ps.Transform.SetPositionAndRotation(new Vector3(f * 0.1f, 0f, 1f - f * 0.03f), Quaternion.CreateFromYawPitchRoll(f * 0.2f, 0f, 0f));
                    ps.EmissionEnabled = true;
                    ps.Stop();
                    ps.Play();
                };
                systems.Add(ps);
                break;
            }
            case Fixture.SingleRunSwitchedOffAndOn:
            {
                var ps = NewSystem(root, "Single", 24);
                ps.Looping = false;
                ps.BurstCount = 0;
                ps.RateOverTime = 25f;
                ps.Duration = 0.6f;
                ps.ConeAngle = 60f;
                ps.StartLifetimeMin = 0.3f;
                ps.StartLifetimeMax = 0.9f;
                ps.StartSpeedMin = 1.5f;
                ps.StartSpeedMax = 3f;
                ps.StartColor = new Color(0.48f, 0.42f, 0.35f, 1f);
                ps.ColorOverLifeEnd = new Color(0.38f, 0.31f, 0.25f, 0.5f);
                ps.Gravity = new Vector3(0f, -9f, 0f);
                ps.StartRotationMax = 360f;
                ps.SpinMin = -360f;
                ps.SpinMax = 360f;
                var child = NewSystem(ps.Transform, "Under", 25);
                child.Transform.LocalPosition = new Vector3(0f, 0.05f, 0.2f);
                child.Shape = ParticleShape.Ring;
                child.Looping = false;
                child.BurstCount = 12;
                child.RateOverTime = 0f;
                child.Duration = 0.3f;
                child.ConeAngle = 80f;
                child.ShapeRadius = 0.45f;
                child.StartLifetimeMin = 0.6f;
                child.StartLifetimeMax = 1f;
                child.StartSpeedMin = 0.5f;
                child.StartSpeedMax = 1f;
                driver.Step = f =>
                {
                    if (f == 50) ps.GameObject.SetActive(false);
                    if (f == 53) ps.GameObject.SetActive(true);
                    ps.Transform.LocalPosition = new Vector3(0f, f * 0.01f, 0f);
                };
                systems.Add(ps);
                systems.Add(child);
                break;
            }
            case Fixture.UnscaledLocalWind:
            {
                var wind = new GameObject("Breeze");
                wind.Transform.LocalEulerAngles = new Vector3(0f, -40f, 0f);
                wind.AddComponent<WindZone>().Strength = 0.6f;
                var gust = new GameObject("Gust");
                gust.Transform.LocalEulerAngles = new Vector3(10f, 120f, 0f);
                gust.AddComponent<WindZone>().Strength = 0.3f;
                var ps = NewSystem(root, "Unscaled", 26);
                ps.UseUnscaledTime = true;
                ps.Transform.LocalEulerAngles = new Vector3(0f, 0f, 25f);
                ps.RateOverTime = 9f;
                ps.Duration = 1f;
                ps.ShapeRadius = 0.45f;
                ps.ConeAngle = 20f;
                ps.StartLifetimeMin = 0.9f;
                ps.StartLifetimeMax = 1.5f;
                ps.StartSpeedMin = 0.35f;
                ps.StartSpeedMax = 0.8f;
                ps.StartSizeMin = 0.07f;
                ps.StartSizeMax = 0.12f;
                ps.SizeOverLifeEnd = 0.25f;
                ps.StartColor = new Color(1f, 0.96f, 0.69f, 1f);
                ps.ColorOverLifeEnd = new Color(1f, 0.88f, 0.5f, 0f);
                ps.WindInfluence = 0.2f;
                ps.Gravity = new Vector3(0.1f, 0.2f, 0f);
                ps.StartRotationMax = 360f;
                ps.SpinMin = -120f;
                ps.SpinMax = 120f;
                driver.Step = f =>
                {
                    EngineRuntime.Current.Time.TimeScale = 0.5f;
                    root.LocalEulerAngles = new Vector3(f * 2f, 0f, 0f);
                };
                systems.Add(ps);
                break;
            }
            case Fixture.EmissionToggledAndLimited:
            {
                var ps = NewSystem(root, "Toggled", 27);
                ps.BurstCount = 4;
                ps.RateOverTime = 40f;
                ps.Duration = 0.5f;
                ps.MaxParticles = 12;
                ps.StartLifetimeMin = 0.5f;
                ps.StartLifetimeMax = 0.9f;
                ps.StartSpeedMin = 1.2f;
                ps.StartSpeedMax = 2.2f;
                ps.StartSizeMin = 0.12f;
                ps.StartSizeMax = 0.2f;
                ps.SizeOverLifeEnd = 0.4f;
                ps.StartColor = new Color(1f, 0.82f, 0.48f, 1f);
                ps.ColorOverLifeEnd = new Color(1f, 0.31f, 0.19f, 0f);
                ps.Gravity = new Vector3(0f, 1.5f, 0f);
                ps.Drag = 1f;
                ps.RenderMode = ParticleRenderMode.Stretched;
                driver.Step = f =>
                {
                    if (f == 20) ps.EmissionEnabled = false;
                    if (f == 35) ps.EmissionEnabled = true;
                    if (f == 70) ps.Stop();
                    if (f == 95) ps.Play();
                };
                systems.Add(ps);
                break;
            }
            case Fixture.SteadyLookChangedMidLife:
            {
                var ps = NewSystem(root, "Steady", 28);
                ps.BurstCount = 5;
                ps.RateOverTime = 15f;
                ps.Duration = 0.8f;
                ps.ShapeRadius = 0.16f;
                ps.ConeAngle = 90f;
                ps.StartLifetimeMin = 0.6f;
                ps.StartLifetimeMax = 1.2f;
                ps.StartSpeedMin = 0.05f;
                ps.StartSpeedMax = 0.4f;
                ps.StartSizeMin = 0.03f;
                ps.StartSizeMax = 0.08f;
                ps.StartColor = new Color(0.54f, 0.42f, 0.29f, 1f);
                ps.ColorOverLifeStart = new Color(0.9f, 0.8f, 0.7f, 0.95f);
                ps.ColorOverLifeEnd = ps.ColorOverLifeStart;
                ps.Gravity = new Vector3(0f, -2.5f, 0f);
                driver.Step = f =>
                {
                    if (f == 30) ps.ColorOverLifeEnd = new Color(1f, 1f, 1f, 0f);
                    if (f == 45) ps.SizeOverLifeEnd = 1.8f;
                    if (f == 70)
                    {
                        ps.ColorOverLifeStart = new Color(0.6f, 0.7f, 1f, 1f);
                        ps.ColorOverLifeEnd = ps.ColorOverLifeStart;
                        ps.SizeOverLifeEnd = 1f;
                    }
                    if (f == 95) ps.SizeOverLifeEnd = 0.5f;
                    root.Position = new Vector3(0.02f * f, 0f, 0f);
                };
                systems.Add(ps);
                break;
            }
        }
        return systems;
    }

    private static void Fold(ref ulong hash, float value) => Fold(ref hash, (uint)BitConverter.SingleToInt32Bits(value));

    private static void Fold(ref ulong hash, uint value)
    {
        // FNV-1a over the four bytes.
        for (var i = 0; i < 4; i++)
        {
            hash ^= (value >> (8 * i)) & 0xFF;
            hash *= 0x100000001B3UL;
        }
    }

    private static void Fold(ref ulong hash, Vector3 v)
    {
        Fold(ref hash, v.X);
        Fold(ref hash, v.Y);
        Fold(ref hash, v.Z);
    }

    private static void Fold(ref ulong hash, ParticleSystem ps)
    {
        var particles = ps.Particles;
        Fold(ref hash, (uint)particles.Length);
        Fold(ref hash, ps.IsPlaying ? 1u : 0u);
        for (var i = 0; i < particles.Length; i++)
        {
            ref readonly var p = ref particles[i];
            Fold(ref hash, ps.GetWorldPosition(p));
            Fold(ref hash, p.Velocity);
            Fold(ref hash, p.Color.R);
            Fold(ref hash, p.Color.G);
            Fold(ref hash, p.Color.B);
            Fold(ref hash, p.Color.A);
            Fold(ref hash, p.Size);
            Fold(ref hash, p.Rotation);
        }
    }

    /// <summary>Runs the fixture for <paramref name="frames"/> frames: the fold of every frame's particles, and how
    /// many particles were drawn over all the frames.</summary>
    private static (ulong Hash, int Drawn) Record(Fixture fixture, int frames)
    {
        using var host = new HeadlessHost(new RuntimeOptions { Random = new SeededRandom(99) });
        var root = new GameObject("Root");
        root.Transform.Position = new Vector3(1f, 0f, -2f);
        var driver = root.AddComponent<Driver>();
        var systems = Build(fixture, root.Transform, driver);
        var hash = 0xCBF29CE484222325UL;
        var drawn = 0;
        for (var f = 0; f < frames; f++)
        {
            host.Frame();
            foreach (var ps in systems)
            {
                Fold(ref hash, ps);
                drawn += ps.ParticleCount;
            }
        }
        return (hash, drawn);
    }

    [Theory]
    [InlineData(Fixture.ConeLocalTurning, 11491119612610310594UL, 2335)]
    [InlineData(Fixture.SphereWorldWindDrag, 18139742984282654655UL, 2850)]
    [InlineData(Fixture.RingWorldRestarted, 8100348509976321147UL, 1581)]
    [InlineData(Fixture.SingleRunSwitchedOffAndOn, 11528570225171829012UL, 1123)]
    [InlineData(Fixture.UnscaledLocalWind, 8356348138637260247UL, 1053)]
    [InlineData(Fixture.EmissionToggledAndLimited, 10653254844845707798UL, 1095)]
    [InlineData(Fixture.SteadyLookChangedMidLife, 17017707602747833619UL, 2162)]
    public void Each_frame_draws_the_particles_recorded_for_the_fixture(Fixture fixture, ulong hash, int drawn)
    {
        var run = Record(fixture, 120);
        Assert.Equal(drawn, run.Drawn);
        Assert.Equal(hash, run.Hash);
    }

    public enum Replay
    {
        /// <summary>Played again once its single run is over and its particles are gone.</summary>
        AfterItEnded,
        /// <summary>Stopped and cleared half-way, then played.</summary>
        ClearedMidRun,
        /// <summary>Its object switched off half-way and on again (it plays on its way back).</summary>
        SwitchedOffAndOn,
    }

    /// <summary>One fold per frame for <paramref name="frames"/> frames.</summary>
    private static ulong[] Frames(HeadlessHost host, ParticleSystem ps, int frames)
    {
        var folds = new ulong[frames];
        for (var f = 0; f < frames; f++)
        {
            host.Frame();
            var hash = 0xCBF29CE484222325UL;
            Fold(ref hash, ps);
            folds[f] = hash;
        }
        return folds;
    }

    [Theory]
    [InlineData(Replay.AfterItEnded)]
    [InlineData(Replay.ClearedMidRun)]
    [InlineData(Replay.SwitchedOffAndOn)]
    public void A_system_played_again_from_the_same_draws_shows_what_it_showed_the_first_time(Replay how)
    {
        using var host = new HeadlessHost(new RuntimeOptions { Random = new SeededRandom(3) });
        var root = new GameObject("Pool");
        var ps = NewSystem(root.Transform, "Dust", 31);
        RingDust(ps);
        ps.Transform.Position = new Vector3(2f, 0f, 1f);
        var first = Frames(host, ps, 45);
        Assert.True(first.Distinct().Count() > 30, "the dust changes from frame to frame");

        switch (how)
        {
            case Replay.AfterItEnded:
                host.RunUntil(() => !ps.IsAlive, 300);
                Assert.False(ps.IsPlaying);
                Assert.Equal(0, ps.ParticleCount);
                break;
            case Replay.ClearedMidRun:
                ps.Stop(clear: true);
                break;
            case Replay.SwitchedOffAndOn:
                ps.GameObject.SetActive(false);
                host.Frame();
                break;
        }
        // Somewhere else in the meantime, then back where it first stood for the second showing.
        ps.Transform.Position = new Vector3(-4f, 1f, 0f);
        host.Frame();
        ps.Transform.Position = new Vector3(2f, 0f, 1f);
        ps.Random = new SeededRandom(31);
        if (how == Replay.SwitchedOffAndOn) ps.GameObject.SetActive(true);
        else ps.Play();
        var again = Frames(host, ps, 45);
        Assert.Equal(first, again);
    }
}
