using System.Numerics;
using Pebbleworth.Engine;

/// <summary>
/// The screen's colour grade and the scene's ambient light following the clock. The grade's look-up texture is
/// the season's own by day and the next season's by night (so the night before a new season already shows its
/// look); its blend is strongest at night and around dawn and dusk, and nothing at midday.
/// </summary>
public sealed class ColourEffectsUpdater : Component
{
    /// <summary>Identifies the ambient light's animation.</summary>
    public const string TweenID = "DayNightCycle";

    public float TweenDuration = 1f;
    public bool DoUpdateAmbientLighting;
    public Color AmbientStart = Color.FromHex("#4E5868");
    public Color AmbientEnd = Color.FromHex("#585262");

    /// <summary>The colour-grading effect; the render world's profile's when not set.</summary>
    public ColourGradingSettings? Ace;

    public Texture? SpringLUT;
    public Texture? SummerLUT;
    public Texture? AutumnLUT;
    public Texture? WinterLUT;
    public float EarlyCutoff = 0.25f;
    public float LateCutoff = 0.75f;
    public float MinBlendValue;
    public float MaxBlendValue = 0.75f;
    public bool _cachedIsDay;

    private static ColourEffectsUpdater? _instance;
    private static readonly List<ColourEffectsUpdater> Found = new();

    private bool _duplicate;
    private bool _activated;
    private TimeOfDayManager? _clock;
    private Action<SeasonType, bool, float, float>? _onStep;
    private Func<float>? _getBlend;
    private Action<float>? _setBlend;
    private Func<Color>? _getAmbient;
    private Action<Color>? _setAmbient;

    /// <summary>The recorded instance, or the scene's first; logs "No Day night cycle in scene." when there is none.</summary>
    public static ColourEffectsUpdater? Instance
    {
        get
        {
            if (!EngineRuntime.HasCurrent) return null;
            if (_instance.IsAlive() && _instance!.GameObject.Runtime == EngineRuntime.Current) return _instance;
            Found.Clear();
            EngineRuntime.Current.Objects.FindAll(Found);
            _instance = Found.Count > 0 ? Found[0] : null;
            Found.Clear();
            if (_instance is null) Log.Error("No Day night cycle in scene.");
            return _instance;
        }
    }

    protected override void OnEnable()
    {
        if (_activated) return;
        _activated = true;
        if (_instance.IsAlive() && _instance != this && _instance!.GameObject.Runtime == GameObject.Runtime)
        {
            _duplicate = true;
            GameObject.Destroy(GameObject);
            return;
        }
        _instance = this;
        _cachedIsDay = false;
        Ace ??= RenderWorld.Of(GameObject.Runtime).PostProcess?.ColourGrading;
        _clock = TimeOfDayManager.Instance;
        _onStep ??= LUTUpdater;
        _clock?.OnTimeDayUpdate.AddListener(_onStep);
        UpdateBackgroundColours(0f, true);
    }

    protected override void OnDestroy()
    {
        if (_duplicate) return;
        if (_clock.IsAlive() && _onStep is not null) _clock!.OnTimeDayUpdate.RemoveListener(_onStep);
        if (Ace is not null) Tweens.Kill(Ace);
        Tweens.Kill(TweenID);
        if (_instance == this) _instance = null;
    }

    /// <summary>The blend the grade moves to by day at a fraction of the half cycle.</summary>
    public float DayBlend(float percentage)
    {
        if (percentage < EarlyCutoff) return Mathx.Lerp(MaxBlendValue, MinBlendValue, percentage / EarlyCutoff);
        if (percentage > LateCutoff) return Mathx.Lerp(MinBlendValue, MaxBlendValue, (percentage - LateCutoff) / (1f - LateCutoff));
        return MinBlendValue;
    }

    /// <summary>The look-up texture of a season.</summary>
    public Texture? LutOf(SeasonType season) => season switch
    {
        SeasonType.Spring => SpringLUT,
        SeasonType.Summer => SummerLUT,
        SeasonType.Autumn => AutumnLUT,
        SeasonType.Winter => WinterLUT,
        _ => throw new ArgumentOutOfRangeException("seasonType", season, null),
    };

    /// <summary>The look-up texture shown in a season by day or by night: by night the next season's.</summary>
    public Texture? LutFor(SeasonType season, bool isDay) => season switch
    {
        SeasonType.Spring => isDay ? SpringLUT : SummerLUT,
        SeasonType.Summer => isDay ? SummerLUT : AutumnLUT,
        SeasonType.Autumn => isDay ? AutumnLUT : WinterLUT,
        SeasonType.Winter => isDay ? WinterLUT : SpringLUT,
        _ => throw new ArgumentOutOfRangeException("seasonType", season, null),
    };

    /// <summary>The clock's broadcast: the blend animates toward its value for the moment, and the look-up texture
    /// follows the season and the day.</summary>
    public void LUTUpdater(SeasonType seasonType, bool isDay, float percentage, float duration)
    {
        var lut = LutFor(seasonType, isDay);
        var ace = Ace;
        if (ace is null) return;
        Tweens.Kill(ace);
        _getBlend ??= () => Ace?.Blend ?? 0f;
        _setBlend ??= value => { if (Ace is not null) Ace.Blend = value; };
        // As by night, an animation toward the blend the grade holds would only write it again.
        if (isDay)
        {
            var blend = DayBlend(percentage);
            if (ace.Blend != blend) Tweens.To(_getBlend, _setBlend, blend, TweenDuration).SetUpdate(unscaled: true).SetId(ace);
        }
        else if (ace.Blend != MaxBlendValue) Tweens.To(_getBlend, _setBlend, MaxBlendValue, TweenDuration).SetUpdate(unscaled: true).SetId(ace);
        if (isDay != _cachedIsDay) _cachedIsDay = isDay;
        // Nightfall brings the next season's look. Any other broadcast finds the look it should already have,
        // except after the clock was set back (a new game, the tutorial): then the look is put right at once,
        // instead of keeping the last game's until the next dusk.
        ace.LookupTexture = lut;
    }

    /// <summary>The ambient light for a fraction of the half cycle, by day and by night alike.</summary>
    public void UpdateBackgroundColours(float percentage, bool daytime)
    {
        Tweens.Kill(TweenID);
        if (!DoUpdateAmbientLighting) return;
        _getAmbient ??= () => RenderSettings.AmbientLight;
        _setAmbient ??= value => RenderSettings.AmbientLight = value;
        Tweens.To(_getAmbient, _setAmbient, Color.Lerp(AmbientStart, AmbientEnd, percentage), TweenDuration).SetId(TweenID);
    }
}

/// <summary>The sun's colour and strength following the time of day: dimmer and toward the night's colour at
/// the ends of each half cycle, the night's colour all night.</summary>
public sealed class DirectionalLightingUpdater : Component
{
    public Light? DirectionalLight;
    public Color Day = Color.FromHex("#FFF1DA");
    public Color Night = Color.FromHex("#283466");
    public Ease TweenEase = Ease.OutCirc;
    public float TwilightIntensity = 0.75f;
    public float MidMorning = 0.25f;
    public float MidEvening = 0.75f;
    public float TweenTimer = 3f;

    private TimeOfDayManager? _clock;
    private Action<SeasonType, bool, float, float>? _onStep;
    private Action? _takeStart;
    private Action<float>? _blend;

    // The change under way: what moves, from where (read as it starts) and to where.
    private bool _movesIntensity, _movesColour;
    private double _intensityFrom, _intensityTo;
    private Vector4 _colourFrom, _colourTo;

    protected override void Awake()
    {
        DirectionalLight ??= GetComponent<Light>();
        _clock = TimeOfDayManager.Instance;
        _onStep = DoArtistThingPlease;
        _clock?.OnTimeDayUpdate.AddListener(_onStep);
        DoArtistThingPlease(SeasonType.Spring, true, 0f, 0f);
    }

    protected override void OnDestroy()
    {
        if (_clock.IsAlive() && _onStep is not null) _clock!.OnTimeDayUpdate.RemoveListener(_onStep);
        if (DirectionalLight is not null) Tweens.Kill(DirectionalLight);
    }

    /// <summary>The light's intensity at a fraction of the half cycle, by day and by night.</summary>
    public float IntensityAt(float p)
    {
        if (p < MidMorning) return Mathx.Lerp(TwilightIntensity, 1f, p / MidMorning);
        if (p > MidEvening) return Mathx.Lerp(1f, TwilightIntensity, (p - MidEvening) / (1f - MidEvening));
        return 1f;
    }

    /// <summary>The light's colour at a fraction of the half cycle.</summary>
    public Color ColourAt(bool isDay, float p)
    {
        if (!isDay) return Night;
        if (p < MidMorning) return Color.Lerp(Night, Day, p / MidMorning);
        if (p > MidEvening) return Color.Lerp(Day, Night, (p - MidEvening) / (1f - MidEvening));
        return Day;
    }

    /// <summary>The clock's broadcast: at once when the duration is 0, else over <see cref="TweenTimer"/>.</summary>
    public void DoArtistThingPlease(SeasonType season, bool isDay, float percentage, float duration)
    {
        var light = DirectionalLight;
        if (light is null) return;
        var intensity = IntensityAt(percentage);
        var colour = ColourAt(isDay, percentage);
        Tweens.Kill(light);
        if (duration == 0f)
        {
            light.Intensity = intensity;
            light.Color = colour;
            return;
        }
        // With the light's earlier animations stopped, one toward the value it holds would only write that value.
        _movesIntensity = light.Intensity != intensity;
        _movesColour = light.Color != colour;
        if (!_movesIntensity && !_movesColour) return;
        // The strength and the colour share one timeline, length and ease: one tween moves both, each written as a
        // tween of its own would write it (the strength first), from where it stands when the change starts.
        _intensityTo = intensity;
        _colourTo = new Vector4(colour.R, colour.G, colour.B, colour.A);
        _takeStart ??= TakeStart;
        _blend ??= Blend;
        Tweens.Float(0f, 1f, TweenTimer, _blend).SetEase(TweenEase).SetUpdate(unscaled: true).SetId(light).OnStart(_takeStart);
    }

    private void TakeStart()
    {
        if (DirectionalLight is not { } light) return;
        _intensityFrom = light.Intensity;
        var c = light.Color;
        _colourFrom = new Vector4(c.R, c.G, c.B, c.A);
    }

    // The eased progress of the change (a number from 0 to 1 carries it exactly).
    private void Blend(float e)
    {
        if (DirectionalLight is not { } light) return;
        if (_movesIntensity) light.Intensity = (float)(_intensityFrom * (1.0 - e) + _intensityTo * e);
        if (!_movesColour) return;
        var v = _colourFrom * (1f - e) + _colourTo * e;
        light.Color = new Color(v.X, v.Y, v.Z, v.W);
    }
}

/// <summary>A colour gradient: colours at times from 0 to 1, read with linear blends between them.</summary>
public sealed class ColourGradient
{
    public sealed class Key
    {
        public float Time;
        public Color Colour = Color.White;
    }

    public List<Key> Keys = new();

    public Color Evaluate(float time)
    {
        if (Keys.Count == 0) return Color.White;
        if (time <= Keys[0].Time) return Keys[0].Colour;
        for (var i = 1; i < Keys.Count; i++)
        {
            var b = Keys[i];
            if (time > b.Time) continue;
            var a = Keys[i - 1];
            var span = b.Time - a.Time;
            return span <= 0f ? b.Colour : Color.Lerp(a.Colour, b.Colour, (time - a.Time) / span);
        }
        return Keys[^1].Colour;
    }
}

/// <summary>Colours a group of sprites from per-season day and night gradients as the clock turns.</summary>
public sealed class GradientThisThing : Component
{
    public ColourGradient SpringDay = new(), SpringNight = new(), SummerDay = new(), SummerNight = new();
    public ColourGradient AutumnDay = new(), AutumnNight = new(), WinterDay = new(), WinterNight = new();
    public Color _colToUse;
    public List<SpriteRenderer> SpritesToColour = new();
    public bool GetSprRenderersOnStart;

    private TimeOfDayManager? _clock;
    private Action<SeasonType, bool, float, float>? _onStep;
    private SpriteColoursFade? _fade;

    protected override void Awake()
    {
        _clock = TimeOfDayManager.Instance;
        _onStep = UpdateSpriteColor;
        _clock?.OnTimeDayUpdate.AddListener(_onStep);
        if (GetSprRenderersOnStart) GameObject.GetComponentsInChildren(SpritesToColour, includeInactive: true);
    }

    protected override void OnDestroy()
    {
        if (_clock.IsAlive() && _onStep is not null) _clock!.OnTimeDayUpdate.RemoveListener(_onStep);
        Tweens.Kill(this);
    }

    public ColourGradient GradientFor(SeasonType season, bool isDay) => season switch
    {
        SeasonType.Spring => isDay ? SpringDay : SpringNight,
        SeasonType.Summer => isDay ? SummerDay : SummerNight,
        SeasonType.Autumn => isDay ? AutumnDay : AutumnNight,
        SeasonType.Winter => isDay ? WinterDay : WinterNight,
        _ => throw new ArgumentOutOfRangeException("season", season, "How did you even get 'ere"),
    };

    /// <summary>The clock's broadcast: every sprite animates to the gradient's colour over the step.</summary>
    public void UpdateSpriteColor(SeasonType season, bool isDay, float percentage, float duration)
    {
        _colToUse = GradientFor(season, isDay).Evaluate(percentage);
        // Every sprite fades over the step toward the same colour: one fade moves them all.
        var fade = _fade ??= new SpriteColoursFade(this);
        fade.Begin();
        for (var i = 0; i < SpritesToColour.Count; i++)
        {
            var sprite = SpritesToColour[i];
            if (sprite is null) continue;
            if (duration <= 0f) sprite.Color = _colToUse;
            else fade.Add(sprite, _colToUse);
        }
        if (duration > 0f) fade.Play(duration, unscaled: true);
    }
}

/// <summary>Feeds the global shader values that bend the world down beyond a pivot, every frame, so that the
/// bend moves with the pivot at once.</summary>
public sealed class UpdateShadersCurve : Component
{
    public const string PivotProperty = "_CurvePivot_WorldPosition";
    public const string AmountProperty = "_CurveAmount";
    public const string PowerProperty = "_CurvePower";

    private static readonly int PivotId = Shader.PropertyToID(PivotProperty);
    private static readonly int AmountId = Shader.PropertyToID(AmountProperty);
    private static readonly int PowerId = Shader.PropertyToID(PowerProperty);

    public float curveAmount = 6f;
    public float curvePower = 0.74f;
    public Transform? curvePivotTransform;
    public Vector4 temp;

    protected override void OnEnable() => Write();

    // Only the drawing reads the bend, after the frame; the pivot may move in the frame's updates (it hangs under
    // the camera rig), so it is written once they are all done.
    protected override void LateUpdate() => Write();

    // The globals as this left them: while nothing has changed them since (their version stands) and the values
    // are the same to the bit, the bend they hold is this frame's already.
    private ShaderGlobals? _globals;
    private int _writtenVersion = -1;
    private Vector4 _writtenPivot;
    private float _writtenAmount, _writtenPower;

    private void Write()
    {
        if (curvePivotTransform is not null)
        {
            var p = curvePivotTransform.Position;
            temp = new Vector4(p, 0f);
        }
        var globals = _globals ??= RenderWorld.Of(GameObject.Runtime).Globals;
        if (globals.Version == _writtenVersion && Bits.Same(temp, _writtenPivot) && Bits.Same(curveAmount, _writtenAmount)
            && Bits.Same(curvePower, _writtenPower)) return;
        globals.SetVector(PivotId, temp);
        globals.SetFloat(AmountId, curveAmount);
        globals.SetFloat(PowerId, curvePower);
        _writtenVersion = globals.Version;
        _writtenPivot = temp;
        _writtenAmount = curveAmount;
        _writtenPower = curvePower;
    }
}

/// <summary>Renders its camera's picture through one material: while enabled, the render world draws the window's
/// picture through the profile's grade and vignette (the effect's pass).</summary>
public sealed class PostEffect : Component
{
    /// <summary>The material of the pass: its shader "Pebble/PostProcess" reads the profile.</summary>
    public Material? effect;

    public PostProcessProfile? Profile;

    protected override void OnEnable()
    {
        if (Profile is not null) RenderWorld.Of(GameObject.Runtime).PostProcess = Profile;
    }

    protected override void OnDisable()
    {
        var world = RenderWorld.Of(GameObject.Runtime);
        if (Profile is not null && world.PostProcess == Profile) world.PostProcess = null;
    }
}
