/*
 * Steps particle systems through a headless host and checks their particles frame by frame, either
 * against a twin system or against velocities worked out by hand. Two of the tests build twins
 * from the same settings and the same seed, so a difference can come only from when a system is
 * read or how its random source is reached. In the first, a component acts in LateUpdate, between
 * the systems' step and the test's own read, and hands its result over in a field. The test of
 * pulls makes its change before the frame, copies the particles, runs the frame and recomputes the
 * expected velocities. Counters at the end of each test stop it from passing on empty or
 * unchanging data. The class belongs to an xUnit collection, so its tests do not run in parallel
 * with others of that collection.
 */
using System.Numerics;
using Pebbleworth.Engine;

namespace Pebbleworth.Tests.Engine.Rendering;

/// <summary>
/// What a read of a system's particles shows is what its last step made of them, whatever happened between the
/// step and the read; and a local system's pull follows every turn of its object and every change of the pull.
/// </summary>
[Collection(EngineCollection.Name)]
public class ParticleLooksAndPullTests
{
    /// <summary>
    /// What the meddler does to both systems once they have stepped. LooksChanged and
    /// LooksChangedReadSeldom are the same to the meddler; they differ only in how often the test
    /// loop reads the second system.
    /// </summary>
    public enum Between
    {
        /// <summary>The colour over life and the growth set anew after every step.</summary>
        LooksChanged,
        /// <summary>As above, the second system read only every third frame.</summary>
        LooksChangedReadSeldom,
        /// <summary>A new start colour and a few births after each step, so that the slots hold colours of their own.</summary>
        StartColourChangedAndBirths,
        /// <summary>Every seventh frame cleared after its step and given a fresh burst, the looks changed too.</summary>
        ClearedAndBurst,
        /// <summary>The colour over life and the growth set twice after every step, to different values.</summary>
        LooksChangedTwice,
    }

    /// <summary>
    /// Two calls give systems that behave alike, because each gets its own generator with the same
    /// seed. A caller that needs another source replaces Random before the first frame.
    /// </summary>
    private static ParticleSystem NewFountain(string name)
    {
        var ps = new GameObject(name).AddComponent<ParticleSystem>();
        ps.Random = new SeededRandom(77);
        ps.Transform.LocalEulerAngles = new Vector3(20f, 40f, 0f);
        ps.BurstCount = 6;
        ps.RateOverTime = 25f;
        ps.Duration = 0.8f;
        ps.ConeAngle = 40f;
        ps.StartLifetimeMin = 0.3f;
        ps.StartLifetimeMax = 1.2f;
        ps.StartSpeedMin = 0.5f;
        ps.StartSpeedMax = 1.5f;
        ps.StartSizeMin = 0.1f;
        ps.StartSizeMax = 0.3f;
        ps.SizeOverLifeEnd = 1.8f;
        ps.StartColor = new Color(0.9f, 0.6f, 0.3f, 1f);
        ps.ColorOverLifeEnd = new Color(0.2f, 0.3f, 1f, 0f);
        ps.Gravity = new Vector3(0f, -2f, 0f);
        ps.MaxParticles = 60;
        return ps;
    }

    /// <summary>Runs after every system's step: reads the first system as the backend would, then changes both; what
    /// the first shows after the changes is what the second must show when read at last.</summary>
    private sealed class Meddler : Component
    {
        public ParticleSystem? Read;
        public ParticleSystem[] Both = [];
        public Between How;
        public int Frame;
        /// <summary>
        /// The first system's particles as they stood after the changes of the latest frame; the
        /// test compares the second system with this.
        /// </summary>
        public Particle[] Seen = [];

        protected override void LateUpdate()
        {
            // The value is dropped because only the read counts: the first system is read before
            // anything changes, while the second is left unread. Without this line both would be
            // treated alike and the comparison would prove little.
            _ = Read!.Particles;
            var f = Frame++;
            foreach (var ps in Both)
            {
                switch (How)
                {
                    case Between.LooksChanged:
                    case Between.LooksChangedReadSeldom:
                        ChangeLooks(ps, f);
                        break;
                    case Between.StartColourChangedAndBirths:
                        // Red climbs from 0.1 to 0.67 over twenty frames and starts again, so
                        // particles born in neighbouring frames start with different colours.
                        ps.StartColor = new Color(0.1f + 0.03f * (f % 20), 0.8f, 0.4f, 1f);
                        ps.Emit(2);
                        break;
                    case Between.LooksChangedTwice:
                        ChangeLooks(ps, f);
                        // A shift of 5 is no multiple of 25, 19 or 13, so this call changes all
                        // three settings again instead of repeating the values just set.
                        ChangeLooks(ps, f + 5);
                        break;
                    case Between.ClearedAndBurst:
                        ChangeLooks(ps, f);
                        // True at frames 3, 10, 17 and so on. Both systems are cleared in the same
                        // frame, so their generators stay in step for the four births that follow.
                        if (f % 7 == 3)
                        {
                            ps.Clear();
                            ps.Emit(4);
                        }
                        break;
                }
            }
            // Taken after the loop so that births and clears of this frame are included, and
            // copied so that later steps cannot alter what the test compares.
            Seen = Read.Particles.ToArray();
        }

        /// <summary>
        /// The three periods share no factor, so no combination of looks returns within the 90
        /// frames. At f = 30 the remainders are 5, 11 and 4, giving a start green of 0.6, an end
        /// red of 0.55 and an end size of 0.9.
        /// </summary>
        private static void ChangeLooks(ParticleSystem ps, int f)
        {
            ps.ColorOverLifeStart = new Color(1f, 0.5f + 0.02f * (f % 25), 1f, 1f);
            ps.ColorOverLifeEnd = new Color(0.05f * (f % 19), 1f, 0.2f, 0.5f);
            ps.SizeOverLifeEnd = 0.5f + 0.1f * (f % 13);
        }
    }

    /// <summary>
    /// Lengths are compared first so that the loop can index both sides. Colour, size and age must
    /// match bit for bit, while position uses the vector's own equality, for which 0 and -0 are
    /// equal.
    /// </summary>
    private static void AssertSameBits(Particle[] expected, ReadOnlySpan<Particle> actual, int frame)
    {
        Assert.True(expected.Length == actual.Length, $"frame {frame}: {actual.Length} particles, not {expected.Length}");
        for (var i = 0; i < expected.Length; i++)
        {
            var e = expected[i];
            var a = actual[i];
            var same = Bits(e.Color.R) == Bits(a.Color.R) && Bits(e.Color.G) == Bits(a.Color.G) &&
                       Bits(e.Color.B) == Bits(a.Color.B) && Bits(e.Color.A) == Bits(a.Color.A) &&
                       Bits(e.Size) == Bits(a.Size) && Bits(e.Age) == Bits(a.Age) && e.Position == a.Position;
            Assert.True(same, $"frame {frame}, particle {i}: {a.Color} size {a.Size}, not {e.Color} size {e.Size}");
        }
    }

    /// <summary>
    /// Comparing the raw bits tells 0 from -0 and lets no rounding difference pass.
    /// </summary>
    private static int Bits(float f) => BitConverter.SingleToInt32Bits(f);

    /// <summary>
    /// The first system is read right after its step and the second only after the meddler's
    /// changes, yet both must show the same particles.
    /// </summary>
    [Theory]
    [InlineData(Between.LooksChanged)]
    [InlineData(Between.LooksChangedReadSeldom)]
    [InlineData(Between.StartColourChangedAndBirths)]
    [InlineData(Between.ClearedAndBurst)]
    [InlineData(Between.LooksChangedTwice)]
    public void A_read_shows_what_the_last_step_made_whatever_changed_after_it(Between how)
    {
        using var host = new HeadlessHost(new RuntimeOptions { Random = new SeededRandom(5) });
        var first = NewFountain("Read at once");
        var second = NewFountain("Read later");
        var meddler = new GameObject("Meddler").AddComponent<Meddler>();
        meddler.Read = first;
        meddler.Both = [first, second];
        meddler.How = how;
        var compared = 0;
        var colours = new HashSet<float>();
        for (var f = 0; f < 90; f++)
        {
            host.Frame();
            // Compares at frames 2, 5, 8 up to 89, so the second system goes through three steps
            // and three rounds of changes between reads.
            if (how == Between.LooksChangedReadSeldom && f % 3 != 2) continue;
            AssertSameBits(meddler.Seen, second.Particles, f);
            // Two empty systems would compare as equal, so the total is kept and must pass 300 at
            // the end.
            compared += meddler.Seen.Length;
            // Collects distinct green values; particles stuck at one colour would leave the set
            // too small for the last check.
            foreach (var p in meddler.Seen) colours.Add(p.Color.G);
        }
        Assert.True(compared > 300, $"only {compared} particles compared");
        Assert.True(colours.Count > 50, "the colours change over the particles' lives");
    }

    public enum Change
    {
        /// <summary>The object turned a little every frame.</summary>
        TurnedEachFrame,
        /// <summary>The parent turned once, half-way, and then held still.</summary>
        ParentTurnedOnce,
        /// <summary>The wind's strength changed every fifth frame.</summary>
        WindStrengthened,
        /// <summary>The wind zone itself turned.</summary>
        WindTurned,
        /// <summary>The system's own gravity changed.</summary>
        GravityChanged,
        /// <summary>The wind zone switched off, then on again.</summary>
        WindSwitchedOffAndOn,
    }

    /// <summary>
    /// Each case changes one thing that feeds the pull, before the frame runs, and expects that
    /// same frame's step to use it.
    /// </summary>
    [Theory]
    [InlineData(Change.TurnedEachFrame)]
    [InlineData(Change.ParentTurnedOnce)]
    [InlineData(Change.WindStrengthened)]
    [InlineData(Change.WindTurned)]
    [InlineData(Change.GravityChanged)]
    [InlineData(Change.WindSwitchedOffAndOn)]
    public void A_local_system_feels_its_pulls_in_its_own_turn_every_step(Change change)
    {
        using var host = new HeadlessHost(new RuntimeOptions { Random = new SeededRandom(8) });
        var windObject = new GameObject("Wind");
        windObject.Transform.LocalEulerAngles = new Vector3(0f, 60f, 0f);
        var wind = windObject.AddComponent<WindZone>();
        wind.Strength = 0.7f;
        var parent = new GameObject("Holder");
        parent.Transform.LocalEulerAngles = new Vector3(10f, 0f, 5f);
        var go = new GameObject("Drifting");
        go.Transform.SetParent(parent.Transform, false);
        go.Transform.LocalEulerAngles = new Vector3(0f, 30f, 15f);
        // The simulation space is left at its default, and the expected pull below is turned into
        // the object's own space, so the test relies on that default being local.
        var ps = go.AddComponent<ParticleSystem>();
        ps.Random = new SeededRandom(12);
        ps.BurstCount = 5;
        // With one burst, no rate, no looping and lifetimes of 100 seconds, the same five
        // particles live through the whole test, so index i means the same particle before and
        // after a frame.
        ps.RateOverTime = 0f;
        ps.Looping = false;
        ps.Duration = 100f;
        ps.StartLifetimeMin = ps.StartLifetimeMax = 100f;
        ps.Gravity = new Vector3(0f, -1.5f, 0.25f);
        ps.WindInfluence = 0.6f;
        // Lets the burst happen before the loop, which needs particles to compare from its first
        // pass.
        host.Frame();
        Assert.Equal(5, ps.ParticleCount);

        // Counts frames in which the pull was not zero, not frames in which a setting changed.
        var changed = 0;
        for (var f = 0; f < 40; f++)
        {
            switch (change)
            {
                case Change.TurnedEachFrame:
                    go.Transform.LocalEulerAngles = new Vector3(f * 3f, 30f + f * 7f, 15f);
                    break;
                case Change.ParentTurnedOnce when f == 20:
                    parent.Transform.LocalEulerAngles = new Vector3(80f, 45f, -30f);
                    break;
                case Change.WindStrengthened when f % 5 == 0:
                    // Frame 0 sets the 0.7 it already has; the first real change is at frame 5, to
                    // 2.7.
                    wind.Strength = 0.7f + 0.4f * f;
                    break;
                case Change.WindTurned when f % 4 == 1:
                    windObject.Transform.LocalEulerAngles = new Vector3(0f, 60f + 25f * f, 10f);
                    break;
                case Change.GravityChanged when f % 6 == 2:
                    ps.Gravity = new Vector3(0.3f * f, -1.5f, 0.25f);
                    break;
                case Change.WindSwitchedOffAndOn when f == 10 || f == 25:
                    // Off at frame 10 and on again at frame 25. Gravity still pulls in between, so
                    // those frames count towards the final 40 too.
                    wind.Enabled = f == 25;
                    break;
            }
            var before = ps.Particles.ToArray();
            host.Frame();
            var dt = host.Runtime.Time.DeltaTime;
            // Gravity and wind are turned separately and then added. The check below is exact, and
            // turning their sum instead could round differently.
            var pull = ps.Transform.InverseTransformDirection(ps.Gravity) +
                       ps.Transform.InverseTransformDirection(WindZone.SumOf(host.Runtime) * ps.WindInfluence);
            var fall = pull * dt;
            var after = ps.Particles;
            Assert.Equal(before.Length, after.Length);
            for (var i = 0; i < after.Length; i++)
            {
                var expected = before[i].Velocity + fall;
                Assert.True(expected == after[i].Velocity,
                    $"frame {f}, particle {i}: velocity {after[i].Velocity}, not {expected}");
            }
            if (!(fall == Vector3.Zero)) changed++;
        }
        Assert.Equal(40, changed);
    }

    /// <summary>A generator of some other kind: the game's sequence, reached only through the interface.</summary>
    private sealed class Forwarding(ulong seed) : IRandomSource
    {
        private readonly SeededRandom _inner = new(seed);
        /// <summary>
        /// Goes up by one for each call through the interface, whichever member is used.
        /// </summary>
        public int Draws;

        public int Range(int min, int max)
        {
            Draws++;
            return _inner.Range(min, max);
        }

        public float Range(float min, float max)
        {
            Draws++;
            return _inner.Range(min, max);
        }

        public float Value
        {
            get
            {
                Draws++;
                return _inner.Value;
            }
        }
    }

    [Theory]
    [InlineData(ParticleShape.Cone, ParticleSimulationSpace.Local, 0.3f, false)]
    [InlineData(ParticleShape.Sphere, ParticleSimulationSpace.World, 0.5f, true)]
    [InlineData(ParticleShape.Ring, ParticleSimulationSpace.World, 0.4f, true)]
    [InlineData(ParticleShape.Cone, ParticleSimulationSpace.World, 0f, true)]
    public void Births_from_the_game_generator_and_from_any_other_source_of_the_same_sequence_are_the_same(
        ParticleShape shape, ParticleSimulationSpace space, float radius, bool turning)
    {
        using var host = new HeadlessHost(new RuntimeOptions { Random = new SeededRandom(2) });
        // Replaces the fountain's generator with the given one and gives both systems the same
        // shape and pose. Without turning, the rotation and spin ranges keep their defaults.
        ParticleSystem Make(string name, IRandomSource random)
        {
            var ps = NewFountain(name);
            ps.Random = random;
            ps.Shape = shape;
            ps.SimulationSpace = space;
            ps.ShapeRadius = radius;
            ps.Arc = 200f;
            ps.Transform.Position = new Vector3(1f, 2f, -3f);
            if (turning)
            {
                ps.StartRotationMin = -40f;
                ps.StartRotationMax = 300f;
                ps.SpinMin = -60f;
                ps.SpinMax = 45f;
            }
            return ps;
        }
        var direct = Make("Direct", new SeededRandom(41));
        // Must have the same seed as the direct generator. It is kept in a variable so that its
        // count can be read at the end: at least 200 draws, or 280 with turning, show that births
        // did go through the interface.
        var forwarding = new Forwarding(41);
        var through = Make("Through", forwarding);
        var births = 0;
        for (var f = 0; f < 60; f++)
        {
            host.Frame();
            var a = direct.Particles;
            var b = through.Particles;
            Assert.Equal(a.Length, b.Length);
            for (var i = 0; i < a.Length; i++)
            {
                Assert.True(a[i].Position == b[i].Position && a[i].Velocity == b[i].Velocity &&
                            Bits(a[i].Lifetime) == Bits(b[i].Lifetime) && Bits(a[i].Size) == Bits(b[i].Size) &&
                            Bits(a[i].Rotation) == Bits(b[i].Rotation) && Bits(a[i].Spin) == Bits(b[i].Spin),
                    $"frame {f}, particle {i} differs");
            }
            // The largest number alive at once, not the total born.
            births = Math.Max(births, a.Length);
        }
        Assert.True(births > 10, $"at most {births} particles");
        // Each birth draws its direction, speed, size and life, and its turns when asked for.
        Assert.True(forwarding.Draws >= 40 * (turning ? 7 : 5), $"only {forwarding.Draws} draws");
    }
}
