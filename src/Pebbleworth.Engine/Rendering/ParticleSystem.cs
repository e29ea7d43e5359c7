using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Pebbleworth.Engine;

/// <summary>One live particle. Position and velocity are in the system's simulation space.</summary>
/// <remarks>
/// One cache line: a step moves the particle in two 16-byte lanes (the position with the age, the velocity with
/// the lifetime) and turns it. The colour it was born with is its system's start colour, kept by the system
/// (<see cref="ParticleSystem.StartColor"/>); its colour and size over life follow from its age and are worked out
/// when the particles are read (<see cref="ParticleSystem.Particles"/>), from the settings of the step that aged it.
/// </remarks>
[StructLayout(LayoutKind.Sequential)]
public struct Particle
{
    public Vector3 Position;
    public float Age;
    public Vector3 Velocity;
    public float Lifetime;
    public Color Color;
    /// <summary>Turn of the quad about its facing axis, in degrees.</summary>
    public float Rotation;
    /// <summary>Degrees a second the quad turns.</summary>
    public float Spin;
    public float StartSize;
    public float Size;

    /// <summary>0 when born, 1 when it dies.</summary>
    public readonly float NormalizedAge => Lifetime > 0f ? Math.Clamp(Age / Lifetime, 0f, 1f) : 1f;
}

/// <summary>Where particles are born and which way they fly.</summary>
public enum ParticleShape
{
    /// <summary>Within a cone of <see cref="ParticleSystem.ConeAngle"/> around local +Y.</summary>
    Cone,
    /// <summary>Any way, from within a ball of <see cref="ParticleSystem.ShapeRadius"/>.</summary>
    Sphere,
    /// <summary>On a flat circle of <see cref="ParticleSystem.ShapeRadius"/> in the local XZ plane (or the part
    /// of it within <see cref="ParticleSystem.Arc"/> degrees centred on local +Z), flying outward and rising up
    /// to <see cref="ParticleSystem.ConeAngle"/> degrees above the ground.</summary>
    Ring,
}

/// <summary>How the backend lays each particle's quad.</summary>
public enum ParticleRenderMode
{
    /// <summary>Facing the camera.</summary>
    Billboard,
    /// <summary>Lying flat in the system's local XZ plane, turned by the particle's rotation.</summary>
    Ground,
    /// <summary>Facing the camera, drawn out along the particle's velocity.</summary>
    Stretched,
}

public enum ParticleSimulationSpace
{
    /// <summary>Particles move with the object.</summary>
    Local,
    /// <summary>Particles stay where they were born when the object moves.</summary>
    World,
}

/// <summary>
/// A small CPU particle system: particles are born around the object (within <see cref="ShapeRadius"/>),
/// fly off within <see cref="ConeAngle"/> of the object's up (+Y) at a random start speed, fall with
/// <see cref="Gravity"/>, change colour and size over their life and die at the end of it. Random draws come
/// from the runtime's seeded generator, so a seed repeats the same sparks. The backend draws each particle as
/// a camera-facing quad of <see cref="Particle.Size"/> world units with <see cref="Material"/>.
///
/// Playing emits <see cref="BurstCount"/> at once and then <see cref="RateOverTime"/> a second while
/// <see cref="EmissionEnabled"/>, for <see cref="Duration"/> seconds, again and again when
/// <see cref="Looping"/>. <see cref="Stop"/> stops emitting and lets the live particles finish;
/// <see cref="Clear"/> removes them.
/// </summary>
public sealed class ParticleSystem : Component, IRegistered, IFrameDebtor
{
    private Particle[] _particles = new Particle[64];
    private int _count;
    private int _capacity = 200;
    private float _time;
    private float _emitDebt;

    // The start colour the live particles were born with. While they all share one it is kept once here; a start
    // colour changed while particles live gives every slot its own (_mixed), until the last of them dies.
    private Color _bornColor;
    private Color[] _startColors = [];
    private bool _mixed;

    int IRegistered.RegistryIndex { get; set; } = -1;

    // The runtime's clock, kept from the first enable (an object never changes runtime).
    private FrameClock? _clock;

    // ---- settings ----------------------------------------------------------------------------------

    /// <summary>At most this many live particles; emission beyond it is dropped.</summary>
    public int MaxParticles
    {
        get => _capacity;
        set => _capacity = Math.Max(0, value);
    }

    public bool PlayOnAwake { get; set; } = true;

    public bool Looping
    {
        get => _looping;
        set
        {
            if (_looping == value) return;
            ChangeCoastingSetting();
            _looping = value;
            MaySpend();
        }
    }

    /// <summary>Seconds of one emission cycle.</summary>
    public float Duration
    {
        get => _duration;
        set
        {
            if (_duration == value) return;
            ChangeCoastingSetting();
            _duration = value;
            MaySpend();
        }
    }

    public bool EmissionEnabled
    {
        get => _emission;
        set
        {
            if (_emission == value) return;
            _emission = value;
            // A coasting system has something to make again: back on the walk in its place. The frames it slept
            // through had their steps before this, with emission off, and are added up at its next step.
            if (value && _owedFrom >= 0) WakeUpdates();
            if (!value) MaySpend();
        }
    }

    /// <summary>A component whose updates (<see cref="Component.WakeUpdates"/>) are woken whenever this system may
    /// have stopped being <see cref="IsAlive"/>: its particles died, it was stopped, cleared or switched off, its
    /// emission turned off or its cycle ended or changed. One that only waits for the system to play out can sleep
    /// while it is alive. Null for none; one at a time.</summary>
    public Component? WakesWhenSpent { get; set; }

    // Something that can end the system's life happened: when it did, its watcher looks again in its place in the
    // walk (a system still alive, restarted or cleared and playing on, leaves its watcher waiting).
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void MaySpend()
    {
        if (WakesWhenSpent is { } watcher && !IsAlive) watcher.WakeUpdates();
    }

    private bool _looping = true;
    private float _duration = 5f;
    private bool _emission = true;
    private bool _unscaled;

    /// <summary>Particles a second while emitting.</summary>
    public float RateOverTime { get; set; } = 10f;

    /// <summary>Particles emitted at the start of each cycle.</summary>
    public int BurstCount { get; set; }

    public float StartLifetimeMin { get; set; } = 1f;
    public float StartLifetimeMax { get; set; } = 1f;
    public float StartSpeedMin { get; set; } = 1f;
    public float StartSpeedMax { get; set; } = 1f;
    public float StartSizeMin { get; set; } = 0.1f;
    public float StartSizeMax { get; set; } = 0.1f;
    public Color StartColor { get; set; } = Color.White;

    /// <summary>Multiplies the start colour at birth; blends to <see cref="ColorOverLifeEnd"/> at death.</summary>
    public Color ColorOverLifeStart { get; set; } = Color.White;
    public Color ColorOverLifeEnd { get; set; } = Color.White;

    /// <summary>Multiplies the start size at death (1 at birth).</summary>
    public float SizeOverLifeEnd { get; set; } = 1f;

    /// <summary>Acceleration in world units a second squared, in world space.</summary>
    public Vector3 Gravity { get; set; }

    /// <summary>Half-angle in degrees of the cone around local +Y the particles fly into; 180 for all ways.</summary>
    public float ConeAngle { get; set; } = 25f;

    /// <summary>Particles are born within this distance of the object.</summary>
    public float ShapeRadius { get; set; }

    public ParticleShape Shape { get; set; } = ParticleShape.Cone;

    /// <summary>Degrees of the circle a <see cref="ParticleShape.Ring"/> uses, centred on local +Z.</summary>
    public float Arc { get; set; } = 360f;

    /// <summary>Start turn of each quad, degrees.</summary>
    public float StartRotationMin { get; set; }
    public float StartRotationMax { get; set; }

    /// <summary>Degrees a second each quad turns.</summary>
    public float SpinMin { get; set; }
    public float SpinMax { get; set; }

    /// <summary>Share of its speed a particle loses a second (0 keeps it).</summary>
    public float Drag { get; set; }

    /// <summary>How much the runtime's wind zones push the particles; 0 leaves them be.</summary>
    public float WindInfluence { get; set; }

    public ParticleRenderMode RenderMode { get; set; } = ParticleRenderMode.Billboard;

    /// <summary>For <see cref="ParticleRenderMode.Stretched"/>: extra length per unit of speed, times the size.</summary>
    public float StretchPerSpeed { get; set; } = 0.15f;

    public ParticleSimulationSpace SimulationSpace { get; set; } = ParticleSimulationSpace.Local;

    /// <summary>Where this system draws its random numbers; none uses the runtime's generator. Effects given a
    /// generator of their own leave the runtime's sequence to the game.</summary>
    public IRandomSource? Random { get; set; }

    public bool UseUnscaledTime
    {
        get => _unscaled;
        set
        {
            if (_unscaled == value) return;
            ChangeCoastingSetting();
            _unscaled = value;
        }
    }

    /// <summary>How the backend draws the quads; none for plain coloured squares.</summary>
    public Material? Material { get; set; }

    // ---- state -------------------------------------------------------------------------------------

    public bool IsPlaying { get; private set; }

    /// <summary>Playing, with emission on and within the cycle.</summary>
    public bool IsEmitting => IsPlaying && EmissionEnabled && (Looping || _time < Duration);

    /// <summary>Emitting, or particles still live. A system whose emission was turned off is alive only
    /// until its last particle dies.</summary>
    public bool IsAlive => IsEmitting || _count > 0;

    /// <summary>This system or any system on the objects under it is alive.</summary>
    public bool IsAliveWithChildren() => IsAlive || AnyAliveUnder(Transform);

    private static bool AnyAliveUnder(Transform transform)
    {
        for (var i = 0; i < transform.ChildCount; i++)
        {
            var child = transform.GetChild(i);
            if (!child.GameObject.ActiveSelf) continue;
            var system = child.GameObject.GetComponent<ParticleSystem>();
            if (system is not null && system.IsAlive) return true;
            if (AnyAliveUnder(child)) return true;
        }
        return false;
    }

    public int ParticleCount => _count;

    /// <summary>Seconds into the current cycle.</summary>
    public float Time
    {
        get
        {
            if (_owedFrom >= 0) SettleNow();
            return _time;
        }
    }

    public ReadOnlySpan<Particle> Particles
    {
        get
        {
            if (_looksOwed > 0) WorkOutLooks();
            return _particles.AsSpan(0, _count);
        }
    }

    public Vector3 GetWorldPosition(in Particle p) =>
        SimulationSpace == ParticleSimulationSpace.World ? p.Position : Transform.TransformPoint(p.Position);

    // ---- control -----------------------------------------------------------------------------------

    public void Play()
    {
        if (IsPlaying) return;
        IsPlaying = true;
        // Back on the update walk in its place: stepped from this frame on when its place is still to come.
        WakeUpdates();
        _time = 0f;
        _emitDebt = 0f;
        if (EmissionEnabled && BurstCount > 0) Emit(BurstCount);
    }

    /// <summary>Stops emitting; live particles finish their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        if (_owedFrom >= 0) StopOwing();
        IsPlaying = false;
        if (clear) Clear();
        MaySpend();
    }

    public void Clear()
    {
        _count = 0;
        _looksOwed = 0;
        _mixed = false;
        MaySpend();
    }

    /// <summary>Makes room for <see cref="MaxParticles"/> now, so that emitting never grows the store later.</summary>
    public void ReserveAll()
    {
        if (_particles.Length < _capacity) Array.Resize(ref _particles, _capacity);
    }

    // The start colour of the births about to go into the slots from _count on.
    private void NoteBirthColour()
    {
        var colour = StartColor;
        if (_count == 0)
        {
            _mixed = false;
            _bornColor = colour;
            return;
        }
        if (_mixed || Bits.Same(colour, _bornColor)) return;
        // The live particles keep the colour they were born with; from now on each slot holds its own.
        if (_startColors.Length < _particles.Length) _startColors = new Color[_particles.Length];
        Array.Fill(_startColors, _bornColor, 0, _count);
        _mixed = true;
    }

    /// <summary>Emits <paramref name="count"/> particles now, playing or not.</summary>
    public void Emit(int count)
    {
        count = Math.Min(count, _capacity - _count);
        if (count <= 0) return;
        WakeUpdates();
        if (_particles.Length < _count + count)
        {
            // Doubled until the batch fits, never past the limit.
            var size = _particles.Length;
            while (size < _count + count) size = Math.Min(_capacity, Math.Max(1, size * 2));
            Array.Resize(ref _particles, size);
        }
        NoteBirthColour();
        if (_mixed)
        {
            if (_startColors.Length < _particles.Length) Array.Resize(ref _startColors, _particles.Length);
            Array.Fill(_startColors, StartColor, _count, count);
        }
        var random = Random ?? GameObject.Runtime.Random;
        // What every birth of the batch shares, read once: the same values each birth would have read.
        var shape = new Shaping(this);
        var particles = _particles;
        // The game's generator is drawn from directly, its steps worked in place; any other through its interface.
        // Either way the same draws in the same order.
        if (random is SeededRandom seeded)
        {
            var draws = new SeededDraws(seeded);
            for (var i = 0; i < count; i++) Spawn(ref draws, in shape, ref particles[_count++]);
        }
        else
        {
            var draws = new AnyDraws(random);
            for (var i = 0; i < count; i++) Spawn(ref draws, in shape, ref particles[_count++]);
        }
    }

    /// <summary>The two draws a birth makes.</summary>
    private interface IDraws
    {
        float Range(float min, float max);
        float Value { get; }
    }

    private readonly struct SeededDraws(SeededRandom random) : IDraws
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public float Range(float min, float max) => random.Range(min, max);

        public float Value
        {
            [MethodImpl(MethodImplOptions.AggressiveInlining)]
            get => random.Value;
        }
    }

    private readonly struct AnyDraws(IRandomSource random) : IDraws
    {
        public float Range(float min, float max) => random.Range(min, max);
        public float Value => random.Value;
    }

    /// <summary>The settings a batch of births reads, with the angles each shape derives from them.</summary>
    private readonly struct Shaping
    {
        public readonly ParticleShape Shape;
        public readonly float Radius;
        /// <summary>Cone: the cosine of its half-angle. Ring: half its arc, radians.</summary>
        public readonly float Angle;
        /// <summary>Ring: the steepest rise, degrees.</summary>
        public readonly float Rise;
        public readonly bool World;

        public Shaping(ParticleSystem ps)
        {
            Shape = ps.Shape;
            Radius = ps.ShapeRadius;
            World = ps.SimulationSpace == ParticleSimulationSpace.World;
            switch (Shape)
            {
                case ParticleShape.Sphere:
                    Angle = 0f;
                    Rise = 0f;
                    break;
                case ParticleShape.Ring:
                    Angle = Math.Clamp(ps.Arc, 0f, 360f) * (MathF.PI / 360f);
                    Rise = Math.Clamp(ps.ConeAngle, 0f, 90f);
                    break;
                default:
                    Angle = MathF.Cos(Math.Clamp(ps.ConeAngle, 0f, 180f) * (MathF.PI / 180f));
                    Rise = 0f;
                    break;
            }
        }
    }

    private void Spawn<TDraws>(ref TDraws random, in Shaping shape, ref Particle p) where TDraws : struct, IDraws
    {
        Vector3 dir, position;
        switch (shape.Shape)
        {
            case ParticleShape.Sphere:
            {
                var cos = random.Range(-1f, 1f);
                var sin = MathF.Sqrt(MathF.Max(0f, 1f - cos * cos));
                var phi = random.Range(0f, MathF.PI * 2f);
                dir = new Vector3(sin * MathF.Cos(phi), cos, sin * MathF.Sin(phi));
                position = shape.Radius > 0f ? dir * (shape.Radius * random.Value) : Vector3.Zero;
                break;
            }
            case ParticleShape.Ring:
            {
                // Angle 0 is local +Z; the arc is centred on it.
                var half = shape.Angle;
                var around = random.Range(-half, half);
                var outward = new Vector3(MathF.Sin(around), 0f, MathF.Cos(around));
                var rise = random.Range(0f, shape.Rise) * (MathF.PI / 180f);
                dir = outward * MathF.Cos(rise) + Vector3.UnitY * MathF.Sin(rise);
                position = outward * shape.Radius;
                break;
            }
            default:
            {
                // A direction in the cone around +Y, uniform over the cap.
                var cos = random.Range(shape.Angle, 1f);
                var sin = MathF.Sqrt(MathF.Max(0f, 1f - cos * cos));
                var phi = random.Range(0f, MathF.PI * 2f);
                dir = new Vector3(sin * MathF.Cos(phi), cos, sin * MathF.Sin(phi));
                position = shape.Radius > 0f ? dir * (shape.Radius * random.Value) : Vector3.Zero;
                break;
            }
        }
        var velocity = dir * random.Range(StartSpeedMin, StartSpeedMax);
        if (shape.World)
        {
            position = Transform.TransformPoint(position);
            velocity = Transform.TransformDirection(velocity);
        }
        var size = random.Range(StartSizeMin, StartSizeMax);
        var lifetime = MathF.Max(1e-3f, random.Range(StartLifetimeMin, StartLifetimeMax));
        // Turns are drawn only when asked for, so systems without them repeat the sparks they always made.
        var rotation = StartRotationMax > StartRotationMin ? random.Range(StartRotationMin, StartRotationMax) : StartRotationMin;
        var spin = SpinMax > SpinMin ? random.Range(SpinMin, SpinMax) : SpinMin;
        // Written in place: the slot may hold a particle that died.
        p.Position = position;
        p.Velocity = velocity;
        p.Color = StartColor * ColorOverLifeStart;
        p.StartSize = size;
        p.Size = size;
        p.Age = 0f;
        p.Lifetime = lifetime;
        p.Rotation = rotation;
        p.Spin = spin;
    }

    /// <summary>Advances the system by <paramref name="dt"/> seconds: ages, moves and kills particles, then emits.</summary>
    public void Simulate(float dt)
    {
        if (_owedFrom >= 0) SettleNow();
        if (dt <= 0f) return;
        // A system that is neither playing nor showing particles has nothing to do (most of a board's are).
        if (_count > 0) Age(dt);
        if (!IsPlaying)
        {
            MaySpend();
            return;
        }
        var before = _time;
        _time += dt;
        if (EmissionEnabled)
        {
            var emitting = Looping ? dt : MathF.Max(0f, MathF.Min(_time, Duration) - before);
            _emitDebt += RateOverTime * emitting;
            var n = (int)_emitDebt;
            if (n > 0)
            {
                _emitDebt -= n;
                Emit(n);
            }
        }
        if (_time >= Duration && Duration > 0f)
        {
            if (Looping)
            {
                while (_time >= Duration) _time -= Duration;
                if (EmissionEnabled && BurstCount > 0) Emit(BurstCount);
            }
            else if (_count == 0)
            {
                IsPlaying = false;
            }
        }
        MaySpend();
    }

    /// <summary>Ages, moves and kills the live particles; their colours and sizes are worked out when read.</summary>
    private void Age(float dt)
    {
        var gravity = Gravity;
        var local = SimulationSpace == ParticleSimulationSpace.Local;
        var turn = local && (gravity != Vector3.Zero || WindInfluence != 0f) ? Transform.Rotation : Quaternion.Identity;
        if (local && gravity != Vector3.Zero) gravity = _gravityPull.ToLocal(turn, gravity);
        if (WindInfluence != 0f)
        {
            var wind = WindZone.SumOf(GameObject.Runtime) * WindInfluence;
            if (local) wind = _windPull.ToLocal(turn, wind);
            gravity += wind;
        }
        var fall = gravity * dt;
        var keep = Drag > 0f ? MathF.Max(0f, 1f - Drag * dt) : 1f;
        // Locals, not fields, in the loop: a write through a particle cannot be taken for a change of the list.
        // Each particle's sums are those of p.Age += dt, p.Velocity = (p.Velocity + fall) * keep, p.Position +=
        // p.Velocity * dt and so on, in that order, read once and written once. The velocity goes with the
        // lifetime in one lane, which comes out as it was ((lifetime + 0) * 1); the position goes with the age, which
        // gains dt in the same sum that moves the position.
        var fallLanes = new Vector4(fall, 0f);
        var keepLanes = new Vector4(keep, keep, keep, 1f);
        var count = _count;
        var mixed = _mixed;
        ref var colours = ref mixed ? ref MemoryMarshal.GetArrayDataReference(_startColors) : ref _bornColor;
        ref var first = ref MemoryMarshal.GetArrayDataReference(_particles);
        for (var i = 0; i < count; i++)
        {
            ref var p = ref Unsafe.Add(ref first, i);
            if (p.Age + dt >= p.Lifetime)
            {
                // The last one takes its place, unaged, and is stepped next.
                p = Unsafe.Add(ref first, --count);
                if (mixed) Unsafe.Add(ref colours, i) = Unsafe.Add(ref colours, count);
                i--;
                continue;
            }
            ref var velocityAndLife = ref Unsafe.As<Vector3, Vector4>(ref p.Velocity);
            var velocity = (velocityAndLife + fallLanes) * keepLanes;
            velocityAndLife = velocity;
            var move = velocity * dt;
            move.W = dt;
            Unsafe.As<Vector3, Vector4>(ref p.Position) += move;
            p.Rotation += p.Spin * dt;
        }
        _count = count;
        if (count == 0) _mixed = false;
        // Every live particle was aged by this step: its colour and size are this step's settings at its new age.
        _looksOwed = count;
        _looksFrom = AsLanes(ColorOverLifeStart);
        _looksSpan = AsLanes(ColorOverLifeEnd) - _looksFrom;
        _looksGrowth = SizeOverLifeEnd - 1f;
    }

    // The first _looksOwed particles were aged by the last step and their colours and sizes not yet worked out;
    // the step's colour over life and growth are kept for them (a setting changed since applies from the next step).
    private int _looksOwed;
    private Vector4 _looksFrom;
    private Vector4 _looksSpan;
    private float _looksGrowth;

    /// <summary>The colours and sizes the last step left owed, as it would have written them.</summary>
    private void WorkOutLooks()
    {
        var owed = _looksOwed;
        _looksOwed = 0;
        // The colour over life as four lanes at once: the same sums and products, channel by channel, as
        // StartColor * Color.Lerp(start, end, t) (t stays within [0, 1) for a live particle). The start colours of
        // the aged slots are as the step left them: births since went into later slots, and a colour that made the
        // slots their own filled them with the one they shared.
        var colorFrom = _looksFrom;
        var colorSpan = _looksSpan;
        var growth = _looksGrowth;
        var mixed = _mixed;
        // The start colour of slot i: the one shared by all, or each slot's own.
        ref var colours = ref mixed ? ref MemoryMarshal.GetArrayDataReference(_startColors) : ref _bornColor;
        var slot = mixed ? -1 : 0;
        ref var first = ref MemoryMarshal.GetArrayDataReference(_particles);
        for (var i = 0; i < owed; i++)
        {
            ref var p = ref Unsafe.Add(ref first, i);
            var t = p.Age / p.Lifetime;
            var start = Unsafe.As<Color, Vector4>(ref Unsafe.Add(ref colours, i & slot));
            Unsafe.As<Color, Vector4>(ref p.Color) = start * (colorFrom + colorSpan * t);
            p.Size = p.StartSize * (1f + growth * t);
        }
    }

    /// <summary>A world pull turned into a system's own space, kept while the turn and the pull stay the same to
    /// the bit: the same sum as turning it afresh.</summary>
    private struct KeptPull
    {
        private Quaternion _turn;
        private Vector3 _world;
        private Vector3 _local;
        private bool _kept;

        public Vector3 ToLocal(Quaternion turn, Vector3 world)
        {
            if (_kept && Bits.Same(turn, _turn) && Bits.Same(world, _world)) return _local;
            _turn = turn;
            _world = world;
            _local = Vector3.Transform(world, Quaternion.Inverse(turn));
            _kept = true;
            return _local;
        }
    }

    private KeptPull _gravityPull;
    private KeptPull _windPull;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector4 AsLanes(Color c) => new(c.R, c.G, c.B, c.A);

    protected override void Start()
    {
        if (PlayOnAwake) Play();
    }

    protected override void Update()
    {
        // Most of a board's systems are idle: they leave the update walk until they are played or emit again,
        // which puts them back in their place (an idle system's step would have done nothing meanwhile).
        if (_count == 0 && !IsPlaying)
        {
            SleepUpdates();
            return;
        }
        var clock = _clock ??= GameObject.Runtime.Time;
        var frame = clock.FrameCount;
        if (_owedFrom >= 0)
        {
            // Woken: the frames slept through come first, each as its step would have gone.
            PayUpTo(clock, frame);
            if (!Coasting)
            {
                _owedFrom = -1;
                clock.Paid(this);
            }
        }
        if (Coasting)
        {
            // Playing a loop with its emission off and nothing alive, its step would only run its cycle's clock:
            // it leaves the walk and adds those frames up when it is read, woken or changed.
            _owedFrom = frame;
            clock.Owe(this);
            SleepUpdates();
            return;
        }
        Simulate(_unscaled ? clock.UnscaledDeltaTime : clock.DeltaTime);
    }

    // ---- coasting ----------------------------------------------------------------------------------

    // While coasting off the walk: the first frame whose step it has not had (-1 for none owed).
    private int _owedFrom = -1;

    int IFrameDebtor.DebtSlot { get; set; } = -1;

    /// <summary>Playing a looping cycle with nothing to make or move: a step only runs the cycle's clock.</summary>
    private bool Coasting => _count == 0 && IsPlaying && _looping && !_emission;

    /// <summary>Runs the cycle's clock through the frames owed before <paramref name="upTo"/>, as the steps of
    /// those frames (emission off, nothing alive) would have: the same sums in the same order.</summary>
    private void PayUpTo(FrameClock clock, int upTo)
    {
        var duration = _duration;
        for (var f = _owedFrom; f < upTo; f++)
        {
            var dt = _unscaled ? clock.UnscaledDeltaTimeOf(f) : clock.DeltaTimeOf(f);
            if (dt <= 0f) continue;
            _time += dt;
            if (_time >= duration && duration > 0f)
                while (_time >= duration) _time -= duration;
        }
    }

    /// <summary>Adds up the frames owed by now: those whose update walk has gone by this system's place.</summary>
    private void SettleNow()
    {
        var clock = _clock!;
        var upTo = GameObject.Runtime.Objects.NextUpdateFrame(this);
        if (upTo <= _owedFrom) return;
        PayUpTo(clock, upTo);
        _owedFrom = upTo;
    }

    private void StopOwing()
    {
        SettleNow();
        _owedFrom = -1;
        _clock!.Paid(this);
    }

    /// <summary>Before a setting that a coasting step reads changes: the frames owed are added up under the old
    /// one, and the system goes back on the walk, where its next step reads the new one.</summary>
    private void ChangeCoastingSetting()
    {
        if (_owedFrom < 0) return;
        SettleNow();
        WakeUpdates();
    }

    bool IFrameDebtor.SettleFrames(int upTo)
    {
        if (_owedFrom < 0 || Destroyed)
        {
            _owedFrom = -1;
            return false;
        }
        if (upTo > _owedFrom)
        {
            PayUpTo(_clock!, upTo);
            _owedFrom = upTo;
        }
        return true;
    }

    protected override void OnEnable()
    {
        RenderWorld.Of(GameObject.Runtime).Add(this);
        if (StartCalled && PlayOnAwake) Play();
    }

    protected override void OnDisable()
    {
        RenderWorld.Of(GameObject.Runtime).Remove(this);
        Stop(clear: true);
    }

    protected internal override void OnCopied(Component original)
    {
        // A copy takes its original's cycle as it stands now, the frames it coasted through added up, and owes none.
        _owedFrom = -1;
        ((IFrameDebtor)this).DebtSlot = -1;
        if (original is ParticleSystem coasting && coasting._owedFrom >= 0)
        {
            coasting.SettleNow();
            _time = coasting._time;
        }
        // A copy keeps the room its original made, so a reserved system stays reserved.
        var room = original is ParticleSystem source ? Math.Max(source._particles.Length, 64) : 64;
        _particles = new Particle[Math.Max(4, Math.Min(_capacity, room))];
        _count = 0;
        _looksOwed = 0;
        _gravityPull = default;
        _windPull = default;
        _startColors = [];
        _mixed = false;
        // A watcher copied along was redirected to its copy; one outside the copied objects is the original's alone.
        if (ReferenceEquals(WakesWhenSpent, (original as ParticleSystem)?.WakesWhenSpent)) WakesWhenSpent = null;
    }
}

/// <summary>
/// Stands in for an animation state machine: it keeps named parameters and the state last asked for, and
/// how long it has been in it. Game components read these to drive their own motions.
/// </summary>
public sealed class Animator : Component, IFrameDebtor
{
    private enum Kind { Float, Int, Bool, Trigger }

    private struct Parameter
    {
        public Kind Kind;
        public float Float;
        public int Int;
        public bool Bool;
    }

    private Dictionary<string, Parameter> _parameters = new(StringComparer.Ordinal);

    /// <summary>The state last given to <see cref="Play"/> or <see cref="CrossFade"/>, or none.</summary>
    public string? CurrentStateName { get; private set; }

    /// <summary>Seconds in the current state, times <see cref="Speed"/>.</summary>
    public float StateTime
    {
        get
        {
            if (_owedFrom >= 0) SettleNow();
            return _stateTime;
        }
        private set => _stateTime = value;
    }

    private float _stateTime;

    /// <summary>The normalised time the state was started at.</summary>
    public float StartNormalizedTime { get; private set; }

    /// <summary>The blend time of the last <see cref="CrossFade"/> (0 for <see cref="Play"/>).</summary>
    public float TransitionDuration { get; private set; }

    /// <summary>How many states have been started.</summary>
    public int StatesStarted { get; private set; }

    public float Speed
    {
        get => _speed;
        set
        {
            if (_owedFrom >= 0) SettleNow();
            _speed = value;
        }
    }

    private float _speed = 1f;

    public void Play(string stateName, int layer = -1, float normalizedTime = 0f)
    {
        _ = layer;
        CurrentStateName = stateName;
        StartNormalizedTime = normalizedTime;
        // The frames before count no more; those from here on are owed as before.
        if (_owedFrom >= 0) _owedFrom = Math.Max(_owedFrom, GameObject.Runtime.Objects.NextUpdateFrame(this));
        StateTime = 0f;
        TransitionDuration = 0f;
        StatesStarted++;
    }

    public void CrossFade(string stateName, float transitionDuration, int layer = -1)
    {
        Play(stateName, layer);
        TransitionDuration = transitionDuration;
    }

    public bool IsInState(string stateName) => CurrentStateName == stateName;

    public bool HasParameter(string name) => _parameters.ContainsKey(name);

    /// <summary>Bumped by every write of a parameter (a trigger consumed or reset included) and by their being
    /// forgotten: a reader that saw this value has seen every parameter as it still is.</summary>
    public int ParameterVersion { get; private set; }

    private void Write(string name, Parameter value)
    {
        _parameters[name] = value;
        ParameterVersion++;
        WakesOnWrite?.WakeUpdates();
    }

    /// <summary>A component whose updates (<see cref="Component.WakeUpdates"/>) every write of a parameter wakes: one
    /// that reads this animator's triggers can sleep between them. Null for none; one at a time.</summary>
    public Component? WakesOnWrite { get; set; }

    public void SetFloat(string name, float value) => Write(name, new Parameter { Kind = Kind.Float, Float = value });
    public float GetFloat(string name) => _parameters.TryGetValue(name, out var p) ? p.Float : 0f;

    public void SetInteger(string name, int value) => Write(name, new Parameter { Kind = Kind.Int, Int = value });
    public int GetInteger(string name) => _parameters.TryGetValue(name, out var p) ? p.Int : 0;

    public void SetBool(string name, bool value) => Write(name, new Parameter { Kind = Kind.Bool, Bool = value });
    public bool GetBool(string name) => _parameters.TryGetValue(name, out var p) && p.Bool;

    /// <summary>Sets a trigger; it stays set until consumed or reset.</summary>
    public void SetTrigger(string name) => Write(name, new Parameter { Kind = Kind.Trigger, Bool = true });
    public void ResetTrigger(string name) => Write(name, new Parameter { Kind = Kind.Trigger, Bool = false });
    public bool IsTriggerSet(string name) => _parameters.TryGetValue(name, out var p) && p.Kind == Kind.Trigger && p.Bool;

    /// <summary>True once for a set trigger, which is then reset.</summary>
    public bool ConsumeTrigger(string name)
    {
        if (!IsTriggerSet(name)) return false;
        ResetTrigger(name);
        return true;
    }

    /// <summary>The state a fresh or re-enabled animator stands in; none unless set.</summary>
    public string? DefaultStateName { get; set; }

    /// <summary>When false (the default) disabling the animator forgets its parameters and state, so that it
    /// starts again from its default state with every trigger and flag cleared when it is enabled.</summary>
    public bool KeepStateOnDisable { get; set; }

    /// <summary>How many times the animator was put back to its default state by being disabled.</summary>
    public int Rewinds { get; private set; }

    protected override void OnDisable()
    {
        if (_owedFrom >= 0)
        {
            // Its clock stops here: the frames the walk has gone by are added up, and no more are owed.
            SettleNow();
            _owedFrom = -1;
            GameObject.Runtime.Time.Paid(this);
        }
        if (KeepStateOnDisable) return;
        _parameters.Clear();
        ParameterVersion++;
        CurrentStateName = DefaultStateName;
        StateTime = 0f;
        StartNormalizedTime = 0f;
        TransitionDuration = 0f;
        Rewinds++;
    }

    // The animator's update would only add each frame's time to its state's: it stays off the walk from its first
    // update on and adds the frames up when its state's time is read (the same sums, frame by frame, in order).
    protected override void Update()
    {
        var clock = GameObject.Runtime.Time;
        if (_owedFrom < 0) _owedFrom = clock.FrameCount;
        else PayUpTo(clock, clock.FrameCount);
        clock.Owe(this);
        SleepUpdates();
    }

    protected override void OnEnable()
    {
        // Enabled again after its first update: it owes every frame from the first the walk would have stepped it in.
        if (!UpdatesAsleep || !HasStarted) return;
        var clock = GameObject.Runtime.Time;
        _owedFrom = GameObject.Runtime.Objects.NextUpdateFrame(this);
        clock.Owe(this);
    }

    // The first frame whose step it has not had, while it owes any (-1 for none).
    private int _owedFrom = -1;

    int IFrameDebtor.DebtSlot { get; set; } = -1;

    private void PayUpTo(FrameClock clock, int upTo)
    {
        var time = _stateTime;
        var speed = _speed;
        for (var f = _owedFrom; f < upTo; f++) time += clock.DeltaTimeOf(f) * speed;
        _stateTime = time;
        if (upTo > _owedFrom) _owedFrom = upTo;
    }

    private void SettleNow() => PayUpTo(GameObject.Runtime.Time, GameObject.Runtime.Objects.NextUpdateFrame(this));

    bool IFrameDebtor.SettleFrames(int upTo)
    {
        if (_owedFrom < 0 || Destroyed)
        {
            _owedFrom = -1;
            return false;
        }
        PayUpTo(GameObject.Runtime.Time, upTo);
        return true;
    }

    protected internal override void OnCopied(Component original)
    {
        // A copy starts from its original's state time as it stands now and owes nothing.
        _owedFrom = -1;
        ((IFrameDebtor)this).DebtSlot = -1;
        if (original is Animator source && source._owedFrom >= 0) _stateTime = source.StateTime;
        _parameters = new Dictionary<string, Parameter>(_parameters, StringComparer.Ordinal);
        // A watcher copied along was redirected to its copy; one outside the copied objects is the original's alone.
        if (ReferenceEquals(WakesOnWrite, ((Animator)original).WakesOnWrite)) WakesOnWrite = null;
    }
}
