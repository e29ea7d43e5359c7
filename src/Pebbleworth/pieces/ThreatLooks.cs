using System.Numerics;
using Pebbleworth.Engine;

/// <summary>
/// Drives a threat's or item's look from its animator's parameters, as its animation states would: the
/// factory turns into a turning windmill ("IsWind"), a rock or big rock crumbles into rubble ("Cleanup") or
/// goes ("Cull", "Explode"), a big rock's heap throbs faster as its count runs out, a present's lid opens
/// with "Blend", and a seed pops out of the ground ("seedSpawn").
/// </summary>
public sealed class ThreatLook : Component
{
    public enum Looks { Factory, Rock, BigRock, Present, Seed }

    public Looks Kind;
    public GameObject? Main;
    public GameObject? Alternate;
    public Transform? Spinner;
    public Transform? Pulse;

    private Animator? _anim;
    private UpgradeBase? _piece;
    private float _pop = 1f;

    protected override void OnEnable()
    {
        _anim ??= GetComponent<Animator>();
        _piece ??= GetComponent<UpgradeBase>();
        if (_anim is not null)
        {
            // A rock's look and a factory's, when they rest, and a big rock's once its heap is gone, wait for their
            // animator's next write.
            if (Kind is Looks.Rock or Looks.Factory or Looks.BigRock) _anim.WakesOnWrite = this;
            foreach (var trigger in Triggers) _anim.ResetTrigger(trigger);
        }
        if (Kind is Looks.Rock or Looks.BigRock)
        {
            Show(Main, true);
            Show(Alternate, false);
        }
        _pop = Kind == Looks.Seed ? 0f : 1f;
        // Shown again, it looks at its parameters afresh in its next update.
        WakeUpdates();
    }

    private static readonly string[] Triggers = { "Cleanup", "Cull", "Explode", "seedSpawn", "seedUpgrade" };

    // The parameters as last read, and the animator's version then: while it stands, none has changed, no trigger
    // is waiting and nothing needs looking up again.
    private int _readVersion = -1;
    private bool _wind;
    private float _blend;
    private bool _cleanup, _gone, _spawned;

    private void ReadParameters(Animator anim)
    {
        _cleanup = _gone = _spawned = false;
        if (anim.ParameterVersion == _readVersion) return;
        switch (Kind)
        {
            case Looks.Factory:
                _wind = anim.GetBool("IsWind");
                anim.ConsumeTrigger("Cull");
                break;
            case Looks.Rock:
            case Looks.BigRock:
                _cleanup = anim.ConsumeTrigger("Cleanup");
                _gone = anim.ConsumeTrigger("Cull") | anim.ConsumeTrigger("Explode");
                break;
            case Looks.Present:
                _blend = anim.GetFloat("Blend");
                break;
            case Looks.Seed:
                _spawned = anim.ConsumeTrigger("seedSpawn");
                anim.ConsumeTrigger("seedUpgrade");
                break;
        }
        _readVersion = anim.ParameterVersion;
    }

    protected override void Update()
    {
        var anim = _anim;
        if (anim is null) return;
        ReadParameters(anim);
        switch (Kind)
        {
            case Looks.Factory:
            {
                var wind = _wind;
                Show(Main, !wind);
                Show(Alternate, wind);
                if (wind && Spinner is not null) Spinner.LocalEulerAngles = new Vector3(0f, 0f, Time.TimeSinceStart * 120f % 360f);
                // A factory stands still until its animator is written to (a windmill's sails turn every frame).
                else if (anim.WakesOnWrite == this) SleepUpdates();
                break;
            }
            case Looks.Rock:
            case Looks.BigRock:
            {
                if (_cleanup)
                {
                    Show(Main, false);
                    Show(Alternate, true);
                }
                if (_gone)
                {
                    Show(Main, false);
                    Show(Alternate, false);
                }
                if (Kind == Looks.BigRock && Pulse is not null && _piece is UpgradeBigRock rock)
                {
                    // A heap hidden with the rock's look (the rock gone out of play) shows no beat: it waits for the
                    // animator's next write, or the look's next enable, which shows it again.
                    if (HiddenWithMain(Pulse) && anim.WakesOnWrite == this)
                    {
                        SleepUpdates();
                        break;
                    }
                    var left = Math.Max(1, rock.TurnsTilDestroy - rock.TurnCounter);
                    var beat = 1f + 0.04f * Beats.Sin(Time.TimeSinceStart * (12f / left));
                    Pulse.LocalScale = new Vector3(beat, 1f / beat, beat);
                }
                // A rock has nothing to move between its triggers: it waits for its animator's next write.
                else if (Kind == Looks.Rock && anim.WakesOnWrite == this) SleepUpdates();
                break;
            }
            case Looks.Present:
                if (Spinner is not null) OpenLid(Spinner);
                break;
            case Looks.Seed:
                if (_spawned) _pop = 0f;
                if (_pop < 1f && Pulse is not null)
                {
                    _pop = Math.Min(1f, _pop + Time.DeltaTime / 0.4f);
                    var s = Easing.Evaluate(Ease.OutBack, _pop) * 1.6f;
                    Pulse.LocalScale = new Vector3(s);
                }
                break;
        }
    }

    // Whether the transform is the main look or under it while the look has the main look hidden: only this look
    // shows it again (at its enable), so nothing of it is drawn until then.
    private bool HiddenWithMain(Transform part)
    {
        if (Main is not { ActiveSelf: false } main) return false;
        for (var t = part; t is not null; t = t.Parent)
            if (ReferenceEquals(t, main.Transform)) return true;
        return false;
    }

    /// <summary>The sine of a big rock's beat: rocks with the same turns left beat together, so in a frame the same
    /// few moments come again and again, and each is worked out once (the same value to the bit).</summary>
    private sealed class Beats
    {
        private const int Count = 4;
        // The moments and their sines side by side in the object itself, one read for the lot.
        private Floats _moments;
        private Floats _values;
        private int _next;

        [System.Runtime.CompilerServices.InlineArray(Count)]
        private struct Floats { private float _first; }

        private Beats()
        {
            for (var i = 0; i < Count; i++) _moments[i] = float.NaN;
        }

        // Each thread its own: runtimes on other threads never see a half-written moment.
        [ThreadStatic] private static Beats? _kept;

        public static float Sin(float x)
        {
            var kept = _kept ??= new Beats();
            for (var i = 0; i < Count; i++)
                if (kept._moments[i] == x) return kept._values[i];
            var value = MathF.Sin(x);
            var at = kept._next;
            kept._next = (at + 1) % Count;
            kept._moments[at] = x;
            kept._values[at] = value;
            return value;
        }
    }

    // The lid's turn for the blend it was last worked out for: while the blend stands, the lid is only checked
    // against it and left alone unless something else has turned it.
    private float _lidBlend = float.NaN;
    private Quaternion _lid;

    private void OpenLid(Transform lid)
    {
        if (_blend == _lidBlend && lid.LocalRotation == _lid) return;
        lid.LocalEulerAngles = new Vector3(-115f * Math.Clamp(_blend, 0f, 1f), 0f, 0f);
        _lidBlend = _blend;
        _lid = lid.LocalRotation;
    }

    private static void Show(GameObject? go, bool on)
    {
        if (go is not null && go.ActiveSelf != on) go.SetActive(on);
    }
}

/// <summary>A tongue of flame that flickers, and burns taller the longer its fire has burned.</summary>
/// <remarks>The tongues of one fire flicker in one update: the first of them that has started (the first the update
/// walk takes, in creation order) moves every started tongue of its fire, each just as its own update would and in
/// the order the walk would take them, and the others rest off the walk. A fire's tongues are made one after
/// another with it, so nothing the walk takes between them reads or moves what they do.</remarks>
public sealed class FireFlicker : Component
{
    public UpgradeFire? Fire;
    public float Phase;

    private Vector3 _rest;
    private bool _restKnown;

    // The fire whose tongues this one is listed with while it is enabled.
    private UpgradeFire? _joined;

    // Its own transform, read through its object once an enable: the tongues are moved from their fire's list
    // without reading their objects.
    private Transform? _transform;

    protected override void OnEnable()
    {
        _transform = Transform;
        if (!_restKnown)
        {
            _restKnown = true;
            _rest = _transform.LocalScale;
        }
        Join();
        // It may have rested while another tongue moved it: it looks again in its next update.
        WakeUpdates();
    }

    protected override void OnDisable() => Leave();

    private void Join()
    {
        _joined = Fire;
        if (_joined is null) return;
        var tongues = _joined.Tongues;
        if (tongues.Contains(this)) return;
        var at = tongues.Count;
        while (at > 0 && tongues[at - 1].InstanceId > InstanceId) at--;
        tongues.Insert(at, this);
    }

    private void Leave()
    {
        var fire = _joined;
        _joined = null;
        if (fire is null) return;
        var tongues = fire.Tongues;
        var at = tongues.IndexOf(this);
        if (at < 0) return;
        var moving = FirstStarted(tongues) == at;
        tongues.RemoveAt(at);
        // The tongue that moved the others has gone: the first started one left takes over, in its place.
        if (moving && FirstStarted(tongues) is var next && next >= 0) tongues[next].WakeUpdates();
    }

    private static int FirstStarted(List<FireFlicker> tongues)
    {
        for (var i = 0; i < tongues.Count; i++)
            if (tongues[i].HasStarted) return i;
        return -1;
    }

    protected override void Update()
    {
        if (!ReferenceEquals(Fire, _joined))
        {
            // Given another fire: listed with that one's tongues from now on.
            Leave();
            Join();
        }
        var now = Time.TimeSinceStart;
        var frame = Time.FrameCount;
        if (_joined is not { } fire)
        {
            Flicker(now, frame, Grow(Fire), Waves.Kept);
            return;
        }
        var tongues = fire.Tongues;
        var first = FirstStarted(tongues);
        if (first < 0 || !ReferenceEquals(tongues[first], this))
        {
            // An earlier tongue of the fire moves this one from the next frame on; one that joined it after that
            // tongue's update in this frame moves itself in this one.
            if (_movedAt != frame) Flicker(now, frame, Grow(Fire), Waves.Kept);
            if (first >= 0) SleepUpdates();
            return;
        }
        // The fire's stage and the frame's waves are read once for all its tongues.
        var grow = Grow(fire);
        var waves = Waves.Kept;
        for (var i = first; i < tongues.Count; i++)
        {
            var tongue = tongues[i];
            if (!tongue.HasStarted || !tongue.Alive) continue;
            tongue.Flicker(now, frame, ReferenceEquals(tongue.Fire, fire) ? grow : Grow(tongue.Fire), waves);
        }
    }

    // The frame this tongue was last moved in.
    private int _movedAt = -1;

    // How tall a fire's tongues burn: taller the further its count has gone.
    private static float Grow(UpgradeFire? fire)
    {
        var stage = fire is null || fire.TurnsTilSpread <= 0 ? 0f : Math.Clamp(fire.CurrentTurns / (float)fire.TurnsTilSpread, 0f, 1f);
        return 0.8f + 0.45f * stage;
    }

    private void Flicker(float now, int frame, float grow, Waves waves)
    {
        _movedAt = frame;
        var t = now * 9f + Phase;
        var wave = waves.At(t);
        var y = grow * (1f + 0.18f * wave.X + 0.08f * wave.Y);
        var xz = grow * (1f - 0.08f * wave.Z);
        (_transform ?? Transform).LocalScale = new Vector3(_rest.X * xz, _rest.Y * y, _rest.Z * xz);
    }

    /// <summary>
    /// The three waves of a flame at a moment: sin t, sin 2.3t and sin 1.3t. The tongues of every fire on the board
    /// share their phases (a fire's first, second and third), so in a frame the same few moments come again and
    /// again: each is worked out once, the same values to the bit.
    /// </summary>
    private sealed class Waves
    {
        private const int Count = 4;
        // The moments and their waves side by side in the object itself, one read for the lot.
        private Moments _moments;
        private Values _values;
        private int _next;

        [System.Runtime.CompilerServices.InlineArray(Count)]
        private struct Moments { private float _first; }

        [System.Runtime.CompilerServices.InlineArray(Count)]
        private struct Values { private Vector3 _first; }

        private Waves()
        {
            for (var i = 0; i < Count; i++) _moments[i] = float.NaN;
        }

        // Each thread its own: runtimes on other threads never see a half-written moment.
        [ThreadStatic] private static Waves? _kept;

        public static Waves Kept => _kept ??= new Waves();

        public Vector3 At(float t)
        {
            for (var i = 0; i < Count; i++)
                if (_moments[i] == t) return _values[i];
            var wave = new Vector3(MathF.Sin(t), MathF.Sin(t * 2.3f), MathF.Sin(t * 1.3f));
            var at = _next;
            _next = (at + 1) % Count;
            _moments[at] = t;
            _values[at] = wave;
            return wave;
        }
    }
}

/// <summary>
/// Keeps the threats and the items legible by night. The land darkens with the light, and a grey rock or a brown
/// totem would sink into it; their materials give off light of their own colours, as much as the scene's light
/// falls short of <see cref="LeastLight"/> on an upward face, so they keep their daytime brightness nearly whole
/// while the board around them goes dark, and by day they glow not at all. The light is read once a frame from
/// the ambient and the sun, and the materials are written only when it changed.
/// </summary>
public sealed class LegibleByNight : Component
{
    /// <summary>The light (a luminance, 1 for a white light straight on) an upward face of a threat never falls below.</summary>
    public float LeastLight = 0.8f;

    public Material[] Materials = Array.Empty<Material>();

    private float _glow = -1f;

    /// <summary>The glow given off now, added to the light on every face.</summary>
    public float Glow => MathF.Max(_glow, 0f);

    /// <summary>The luminance of the light that falls on a face turned up: the ambient light and the sun.</summary>
    public static float UpwardLight(RenderWorld world)
    {
        var env = world.Environment;
        var light = Luminance(env.AmbientLight) * env.AmbientIntensity;
        if (world.MainLight is { } sun)
        {
            var facing = MathF.Max(0f, -Vector3.Normalize(sun.Direction).Y);
            light += Luminance(sun.Color) * sun.Intensity * facing;
        }
        return light;
    }

    public static float Luminance(Color c) => 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B;

    protected override void OnEnable() => Follow();

    protected override void LateUpdate() => Follow();

    // What the glow was last worked out from: the ambient light's and the lights' versions, the sun with its own
    // version and its transform's, and the least light. While they all stand the glow is what it was.
    private bool _seen;
    private int _seenAmbient, _seenLights, _seenSunVersion, _seenSunTurn;
    private Light? _seenSun;
    private float _seenLeast;

    private void Follow()
    {
        var world = RenderWorld.Of(GameObject.Runtime);
        var sun = world.MainLight;
        var ambient = world.Environment.AmbientVersion;
        var sunVersion = sun?.Version ?? 0;
        var sunTurn = sun?.Transform.Version ?? 0;
        if (_seen && ambient == _seenAmbient && world.LightsVersion == _seenLights && ReferenceEquals(sun, _seenSun) &&
            sunVersion == _seenSunVersion && sunTurn == _seenSunTurn && LeastLight.Equals(_seenLeast)) return;
        _seen = true;
        _seenAmbient = ambient;
        _seenLights = world.LightsVersion;
        _seenSun = sun;
        _seenSunVersion = sunVersion;
        _seenSunTurn = sunTurn;
        _seenLeast = LeastLight;
        var glow = MathF.Max(0f, LeastLight - UpwardLight(world));
        if (glow == _glow) return;
        _glow = glow;
        var colour = new Color(glow, glow, glow);
        foreach (var material in Materials) material.EmissionColor = colour;
    }
}
