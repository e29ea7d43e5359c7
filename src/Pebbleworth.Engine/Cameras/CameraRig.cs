using System.Numerics;

namespace Pebbleworth.Engine;

public enum CameraBlendStyle
{
    /// <summary>Jumps to the new camera at once.</summary>
    Cut,
    /// <summary>Starts and ends slowly (smoothstep).</summary>
    EaseInOut,
    Linear,
}

/// <summary>
/// The brain of the virtual cameras. Once a frame, after every component's late update, it picks the live
/// <see cref="VirtualCamera"/> — the enabled one on an active object with the highest priority; among equals
/// the one enabled or given its priority last — and drives the output camera (<see cref="OutputCamera"/>, or
/// <see cref="Camera.Main"/>) to its pose and lens. When the live camera changes, the output blends from the
/// pose it last showed to the new camera over <see cref="DefaultBlendTime"/> seconds of game time (real time
/// with <see cref="IgnoreTimeScale"/>); the first camera, a <see cref="CameraBlendStyle.Cut"/> style, a zero
/// blend time or <see cref="CutToNext"/> switch at once. Shakes (<see cref="Shake"/>) and the live camera's
/// noise move the output on top of the pose; with no live camera, shakes move the output camera around
/// wherever it is.
/// </summary>
public sealed class CameraRig
{
    private const int MaxShakes = 8;
    private const float ShakeFrequency = 12f;

    private struct Impulse
    {
        public float Amplitude;
        public float Duration;
        public float Elapsed;
        public bool Decays;
        public int Seed;
    }

    private readonly EngineRuntime _runtime;
    private readonly Registry<VirtualCamera> _cameras = new();
    private readonly Impulse[] _shakes = new Impulse[MaxShakes];
    private int _shakeCount;
    private int _shakeSeed;
    private long _stamp;
    private bool _cutNext;
    private bool _hasPose;
    private CameraPose _lastPose;
    private CameraPose _blendFrom;
    private float _blendElapsed;
    private float _blendDuration;
    private CameraBlendStyle _blendStyle;

    // What the rig last added to the output camera, to take it off again when nothing else sets the pose.
    private Camera? _shakenCamera;
    private Vector3 _appliedShake;
    private int _appliedVersion;

    internal CameraRig(EngineRuntime runtime) => _runtime = runtime;

    /// <summary>Seconds a change of live camera blends over; 0 cuts.</summary>
    public float DefaultBlendTime { get; set; } = 2f;

    public CameraBlendStyle DefaultBlendStyle { get; set; } = CameraBlendStyle.EaseInOut;

    /// <summary>Blends and shakes run on real time rather than game time.</summary>
    public bool IgnoreTimeScale { get; set; }

    /// <summary>The camera driven; none means <see cref="Camera.Main"/>.</summary>
    public Camera? OutputCamera { get; set; }

    /// <summary>The live virtual camera, or none.</summary>
    public VirtualCamera? ActiveVirtualCamera { get; private set; }

    /// <summary>Every enabled virtual camera on an active object, in the order they were enabled.</summary>
    public ListView<VirtualCamera> VirtualCameras => _cameras.Items;

    public bool IsBlending => _blendDuration > 0f && _blendElapsed < _blendDuration;

    /// <summary>How far the current blend has got, before easing (1 when not blending).</summary>
    public float BlendProgress => IsBlending ? _blendElapsed / _blendDuration : 1f;

    /// <summary>The pose given to the output camera in the last frame, before shakes.</summary>
    public CameraPose CurrentPose => _lastPose;

    /// <summary>Raised when the live virtual camera changes: (previous, next).</summary>
    public event Action<VirtualCamera?, VirtualCamera?>? LiveCameraChanged;

    public bool IsShaking => _shakeCount > 0;

    /// <summary>Makes the next change of live camera a cut.</summary>
    public void CutToNext() => _cutNext = true;

    /// <summary>
    /// Shakes the output camera by up to <paramref name="amplitude"/> world units for
    /// <paramref name="duration"/> seconds, fading out when <paramref name="decays"/>. Shakes add up; at most
    /// eight run at once (a new one replaces the one nearest its end).
    /// </summary>
    public void Shake(float amplitude, float duration, bool decays = true)
    {
        if (duration <= 0f || amplitude == 0f) return;
        var slot = _shakeCount;
        if (slot == MaxShakes)
        {
            slot = 0;
            for (var i = 1; i < MaxShakes; i++)
                if (Remaining(i) < Remaining(slot)) slot = i;
        }
        else _shakeCount++;
        _shakes[slot] = new Impulse { Amplitude = amplitude, Duration = duration, Elapsed = 0f, Decays = decays, Seed = ++_shakeSeed };
    }

    private float Remaining(int i) => _shakes[i].Duration - _shakes[i].Elapsed;

    public void StopShakes() => _shakeCount = 0;

    /// <summary>The shakes' offset now, in camera space (x right, y up, z forward).</summary>
    public Vector3 ShakeOffset
    {
        get
        {
            var sum = Vector3.Zero;
            for (var i = 0; i < _shakeCount; i++)
            {
                ref readonly var s = ref _shakes[i];
                var envelope = s.Decays ? (1f - s.Elapsed / s.Duration) * (1f - s.Elapsed / s.Duration) : 1f;
                sum += s.Amplitude * envelope * SmoothNoise.Sample3(s.Seed, s.Elapsed * ShakeFrequency);
            }
            return sum;
        }
    }

    // ---- registration ----------------------------------------------------------------------------

    internal void Register(VirtualCamera camera)
    {
        _cameras.Add(camera);
        camera.ActivationStamp = ++_stamp;
    }

    internal void Unregister(VirtualCamera camera) => _cameras.Remove(camera);

    internal void Touch(VirtualCamera camera) => camera.ActivationStamp = ++_stamp;

    /// <summary>The virtual camera that would be live now.</summary>
    public VirtualCamera? PickLive()
    {
        VirtualCamera? best = null;
        var items = _cameras.Items;
        for (var i = 0; i < items.Count; i++)
        {
            var c = items[i];
            if (best is null || c.Priority > best.Priority ||
                (c.Priority == best.Priority && c.ActivationStamp > best.ActivationStamp)) best = c;
        }
        return best;
    }

    // ---- the frame -------------------------------------------------------------------------------

    internal void LateUpdate()
    {
        var dt = IgnoreTimeScale ? _runtime.Time.UnscaledDeltaTime : _runtime.Time.DeltaTime;

        // One pass moves the cameras that have targets, runs every camera's noise clock and finds the live camera. A
        // camera moved by its targets may set off whatever watches its transform, so then the live one is picked again
        // after every camera has moved, as ever.
        var items = _cameras.Items;
        VirtualCamera? best = null;
        var moved = false;
        for (var i = 0; i < items.Count; i++)
        {
            var c = items[i];
            moved |= c.UpdateTargets(dt, hard: false);
            c.AdvanceNoise(dt);
            if (best is null || c.Priority > best.Priority ||
                (c.Priority == best.Priority && c.ActivationStamp > best.ActivationStamp)) best = c;
        }

        var camera = OutputCamera.IsAlive() && OutputCamera!.IsActiveAndEnabled ? OutputCamera : RenderWorld.Of(_runtime).MainCamera;
        var live = moved ? PickLive() : best;
        if (live != ActiveVirtualCamera)
        {
            var previous = ActiveVirtualCamera;
            var blend = _hasPose && !_cutNext && DefaultBlendStyle != CameraBlendStyle.Cut && DefaultBlendTime > 0f && live is not null;
            if (blend)
            {
                _blendFrom = _lastPose;
                _blendElapsed = 0f;
                _blendDuration = DefaultBlendTime;
                _blendStyle = DefaultBlendStyle;
            }
            else
            {
                _blendDuration = 0f;
            }
            _cutNext = false;
            ActiveVirtualCamera = live;
            LiveCameraChanged?.Invoke(previous, live);
        }
        else if (IsBlending)
        {
            _blendElapsed += dt;
        }

        AdvanceShakes(dt);

        if (live is null)
        {
            _blendDuration = 0f;
            _holdsPose = false;
            ShakeInPlace(camera);
            return;
        }

        if (Resting(live, camera))
        {
            // The pose worked out last frame stands, and the camera holds it as written: working it out again would
            // give the same bits, and writing them would leave everything as it is.
            _blendDuration = 0f;
            return;
        }

        var state = live.State;
        var noise = live.NoiseOffset();
        if (noise != Vector3.Zero) state = state with { Position = state.Position + Vector3.Transform(noise, state.Rotation) };

        CameraPose pose;
        var blending = IsBlending;
        if (blending)
        {
            var t = Math.Clamp(_blendElapsed / _blendDuration, 0f, 1f);
            pose = CameraPose.Lerp(_blendFrom, state, Ease(_blendStyle, t));
        }
        else
        {
            _blendDuration = 0f;
            pose = state;
        }
        _lastPose = pose;
        _hasPose = true;

        if (camera is null)
        {
            _restLive = null;
            return;
        }
        var shake = Vector3.Transform(ShakeOffset, pose.Rotation);
        var ct = camera.Transform;
        var position = pose.Position + shake;
        // The same pose written again over a camera nothing moved since (its parents included) would leave it
        // exactly as it is: it is left alone, and whatever follows the camera sees it still.
        if (!_holdsPose || !ReferenceEquals(camera, _shakenCamera) || ct.Version != _appliedVersion ||
            !Bits.Same(position, _appliedPosition) || !Bits.Same(pose.Rotation, _appliedRotation))
        {
            Place(ct, position, pose.Rotation);
            _appliedPosition = position;
            _appliedRotation = pose.Rotation;
            _holdsPose = true;
        }
        camera.FieldOfView = pose.Lens.FieldOfView;
        camera.NearClipPlane = pose.Lens.NearClipPlane;
        camera.FarClipPlane = pose.Lens.FarClipPlane;
        Remember(camera, shake);
        // The pose was the live camera's own (no blend, noise or shake in it): while that camera, its transform and its
        // lens stay as they are, the next frame's pose is this one again.
        _restLive = !blending && noise == Vector3.Zero && _shakeCount == 0 ? live : null;
        _restVersion = live.Transform.Version;
        _restLens = pose.Lens;
    }

    // The live camera whose own pose the output camera was last given, the version of its transform then and its lens;
    // none when that pose held a blend, noise or a shake.
    private VirtualCamera? _restLive;
    private int _restVersion;
    private LensSettings _restLens;

    /// <summary>Whether this frame's pose would be last frame's, already on the output camera as written: the same
    /// live camera, not moved, its lens and the output camera's the same, and no blend, noise or shake.</summary>
    private bool Resting(VirtualCamera live, Camera? camera)
    {
        if (!ReferenceEquals(live, _restLive) || camera is null || !_holdsPose || !ReferenceEquals(camera, _shakenCamera)) return false;
        if (IsBlending || _shakeCount > 0 || live.NoiseAmplitudeGain != 0f) return false;
        if (live.Transform.Version != _restVersion || camera.Transform.Version != _appliedVersion) return false;
        var lens = live.Lens;
        return SameLens(lens, _restLens) && SameLens(new LensSettings(camera.FieldOfView, camera.NearClipPlane, camera.FarClipPlane), lens);
    }

    private static bool SameLens(LensSettings a, LensSettings b) =>
        Bits.Same(new Vector3(a.FieldOfView, a.NearClipPlane, a.FarClipPlane), new Vector3(b.FieldOfView, b.NearClipPlane, b.FarClipPlane));

    // The output camera's parent's inverse: the camera follows its live camera every frame, and the parent hardly
    // ever moves.
    private KeptParentInverse _parentInverse;

    /// <summary>What <see cref="Transform.SetPositionAndRotation"/> does, to the same bits, with the parent's inverse
    /// worked out again only after the parent moved.</summary>
    private void Place(Transform ct, Vector3 position, Quaternion rotation)
    {
        if (ct.Parent is null)
        {
            ct.SetPositionAndRotation(position, rotation);
            return;
        }
        _parentInverse.PlaceAt(ct, position);
        ct.Rotation = rotation;
    }

    // The pose last written to the output camera, while the camera holds it as written (a shake put on where it
    // stood, with no live camera, moves it on its own).
    private bool _holdsPose;
    private Vector3 _appliedPosition;
    private Quaternion _appliedRotation;

    private void AdvanceShakes(float dt)
    {
        for (var i = 0; i < _shakeCount; i++)
        {
            _shakes[i].Elapsed += dt;
            if (_shakes[i].Elapsed >= _shakes[i].Duration) _shakes[i--] = _shakes[--_shakeCount];
        }
    }

    /// <summary>With no live virtual camera: takes off last frame's shake (unless something moved the camera
    /// since) and puts on this frame's.</summary>
    private void ShakeInPlace(Camera? camera)
    {
        if (camera is null) return;
        var ct = camera.Transform;
        var shake = _shakeCount > 0 ? Vector3.Transform(ShakeOffset, ct.Rotation) : Vector3.Zero;
        var ours = ReferenceEquals(camera, _shakenCamera) && ct.Version == _appliedVersion;
        if (ours ? shake == _appliedShake : shake == Vector3.Zero) return;
        var basePosition = ours ? ct.Position - _appliedShake : ct.Position;
        ct.Position = basePosition + shake;
        Remember(camera, shake);
    }

    private void Remember(Camera camera, Vector3 shake)
    {
        _shakenCamera = camera;
        _appliedShake = shake;
        _appliedVersion = camera.Transform.Version;
    }

    private static float Ease(CameraBlendStyle style, float t) => style switch
    {
        CameraBlendStyle.Linear => t,
        CameraBlendStyle.Cut => 1f,
        _ => t * t * (3f - 2f * t),
    };
}
