using System.Numerics;

namespace Pebbleworth.Engine;

/// <summary>The optics a virtual camera gives the real one.</summary>
public record struct LensSettings(float FieldOfView, float NearClipPlane, float FarClipPlane)
{
    public static LensSettings Default => new(60f, 0.3f, 1000f);

    public static LensSettings Lerp(LensSettings a, LensSettings b, float t) => new(
        a.FieldOfView + (b.FieldOfView - a.FieldOfView) * t,
        a.NearClipPlane + (b.NearClipPlane - a.NearClipPlane) * t,
        a.FarClipPlane + (b.FarClipPlane - a.FarClipPlane) * t);
}

/// <summary>A camera pose: where, which way and through which lens.</summary>
public readonly record struct CameraPose(Vector3 Position, Quaternion Rotation, LensSettings Lens)
{
    /// <summary>Positions and lenses blend linearly, rotations along the shortest arc.</summary>
    public static CameraPose Lerp(in CameraPose a, in CameraPose b, float t) => new(
        Vector3.Lerp(a.Position, b.Position, t),
        Quaternion.Normalize(Quaternion.Slerp(a.Rotation, b.Rotation, t)),
        LensSettings.Lerp(a.Lens, b.Lens, t));
}

/// <summary>
/// A place the main camera can be: the <see cref="CameraRig"/> drives the real camera to the live virtual
/// camera with the highest <see cref="Priority"/>, blending when the live one changes.
///
/// Without targets the pose is this object's own transform. With <see cref="Follow"/> the object moves to the
/// target's position plus <see cref="FollowOffset"/> (a world offset); with <see cref="LookAt"/> it turns to face
/// the target. Damping (seconds, 0 for none) makes it catch up smoothly instead. <see cref="NoiseAmplitudeGain"/>
/// and <see cref="NoiseFrequencyGain"/> add a steady hand-held wobble on top of the pose while this camera is live.
/// </summary>
public sealed class VirtualCamera : Component, IRegistered
{
    private int _priority = 10;
    private bool _hasDampedState;
    private float _noiseTime;
    internal long ActivationStamp;

    int IRegistered.RegistryIndex { get; set; } = -1;

    public int Priority
    {
        get => _priority;
        set
        {
            if (_priority == value) return;
            _priority = value;
            // A camera given a new priority counts as the newest among its equals.
            if (GameObject is not null && IsActiveAndEnabled) GameObject.Runtime.Cameras.Touch(this);
        }
    }

    public LensSettings Lens { get; set; } = LensSettings.Default;

    public float FieldOfView
    {
        get => Lens.FieldOfView;
        set => Lens = Lens with { FieldOfView = value };
    }

    public Transform? Follow { get; set; }
    public Transform? LookAt { get; set; }

    /// <summary>World-space offset from the follow target.</summary>
    public Vector3 FollowOffset { get; set; }

    /// <summary>Seconds the position takes to close most of its gap (0: sticks to the target).</summary>
    public float FollowDamping { get; set; }

    /// <summary>Seconds the aim takes to close most of its gap (0: always faces the target).</summary>
    public float LookAtDamping { get; set; }

    /// <summary>World units of wobble; 0 for none.</summary>
    public float NoiseAmplitudeGain { get; set; }

    /// <summary>Speeds the wobble up (1: about one sway a second).</summary>
    public float NoiseFrequencyGain { get; set; } = 1f;

    /// <summary>Picks the wobble's pattern; cameras with different seeds sway differently.</summary>
    public int NoiseSeed { get; set; }

    /// <summary>True while the rig drives the main camera from this one.</summary>
    public bool IsLive => GameObject.Runtime.Cameras.ActiveVirtualCamera == this;

    /// <summary>The pose this camera gives, without noise.</summary>
    public CameraPose State => new(Transform.Position, Transform.Rotation, Lens);

    /// <summary>Moves to the follow target and turns to the look-at target; <paramref name="dt"/> drives damping.
    /// False when the camera has no targets, so nothing was even looked at.</summary>
    internal bool UpdateTargets(float dt, bool hard)
    {
        // A camera that follows and looks at nothing stays where it was put; its transform is not even looked at.
        if (Follow is null && LookAt is null)
        {
            _hasDampedState = true;
            return false;
        }
        var t = Transform;
        hard |= !_hasDampedState;
        _hasDampedState = true;
        if (Follow.IsAlive())
        {
            var goal = Follow!.Position + FollowOffset;
            t.Position = hard || FollowDamping <= 0f ? goal : Vector3.Lerp(t.Position, goal, Catch(dt, FollowDamping));
        }
        if (LookAt.IsAlive())
        {
            var to = LookAt!.Position - t.Position;
            if (to.LengthSquared() > 1e-10f)
            {
                var goal = EulerMath.LookRotation(to, Vector3.UnitY);
                t.Rotation = hard || LookAtDamping <= 0f ? goal : Quaternion.Slerp(t.Rotation, goal, Catch(dt, LookAtDamping));
            }
        }
        return true;
    }

    /// <summary>Forgets the damped state: the next update snaps to the targets.</summary>
    public void SnapToTargets() => _hasDampedState = false;

    internal void AdvanceNoise(float dt) => _noiseTime += dt * NoiseFrequencyGain;

    /// <summary>The wobble now, in camera space (x right, y up, z forward).</summary>
    internal Vector3 NoiseOffset() =>
        NoiseAmplitudeGain == 0f ? Vector3.Zero : NoiseAmplitudeGain * SmoothNoise.Sample3(NoiseSeed, _noiseTime);

    private static float Catch(float dt, float damping) => 1f - MathF.Exp(-dt / damping * 3f);

    protected override void OnEnable()
    {
        _hasDampedState = false;
        GameObject.Runtime.Cameras.Register(this);
    }

    protected override void OnDisable() => GameObject.Runtime.Cameras.Unregister(this);

    protected internal override void OnCopied(Component original) => _hasDampedState = false;
}

/// <summary>Deterministic smooth noise from a seed and a time: sums of sines with seeded phases and rates.</summary>
internal static class SmoothNoise
{
    /// <summary>Three channels, each roughly within [-1, 1].</summary>
    public static Vector3 Sample3(int seed, float time) =>
        new(Channel(seed, 0, time), Channel(seed, 1, time), Channel(seed, 2, time) * 0.5f);

    public static float Channel(int seed, int channel, float time)
    {
        // Three incommensurate sines per channel; seed and channel pick the phases and nudge the rates.
        var h = Hash((uint)seed * 0x9E3779B1u + (uint)channel * 0x85EBCA77u);
        return Wave(ref h, 0, 1.0f, time) * 0.55f + Wave(ref h, 1, 2.31f, time) * 0.3f + Wave(ref h, 2, 4.17f, time) * 0.15f;
    }

    private static float Wave(ref uint h, uint index, float rate, float time)
    {
        h = Hash(h + index);
        var phase = (h & 0xFFFF) / 65535f * MathF.PI * 2f;
        var r = rate * (0.85f + ((h >> 16) & 0xFF) / 255f * 0.3f);
        return MathF.Sin(time * r * MathF.PI * 2f + phase);
    }

    private static uint Hash(uint x)
    {
        x ^= x >> 16;
        x *= 0x7FEB352Du;
        x ^= x >> 15;
        x *= 0x846CA68Bu;
        x ^= x >> 16;
        return x;
    }
}
