using Pebbleworth.Engine;

/// <summary>
/// A star of the night sky: hidden by day, shown by night, and while shown it twinkles now and then, dimming
/// to its twinkle colour and back.
/// </summary>
public class NightTimeStars : Component
{
    public static readonly int ColourId = Shader.PropertyToID("_Color");

    public int TurnsActiveDuringDay = 5;
    public Color FullColor = Color.White;
    public Color LerpColor = new(1f, 1f, 1f, 0.3f);
    public bool Active;
    public MeshRenderer? StarMeshRenderer;
    public float MinimumTimeBetweenTwinkles = 1f;
    public float MaxiumumTimeBetweenTwinkles = 5f;
    public float FadeOutTimeForTwinkle = 0.4f;
    public float Speed = 1f;
    public float _currentTimeBetweenTwinkles;
    public float _timeBetweenTwinkles;

    private bool _activated;
    private MaterialValue? _colour;
    private bool _hidden;

    protected MaterialValue ColourValue => _colour ??= new MaterialValue(StarMeshRenderer?.SharedMaterial, "_Color");

    protected object TweenKey => this;

    protected override void Start()
    {
        if (_activated) return;
        _activated = true;
        var camera = Camera.Main;
        if (camera is not null)
        {
            var column = (int)(camera.WorldToScreenPoint(Transform.Position).X / MathF.Max(1f, camera.PixelWidth / 8f));
            TurnsActiveDuringDay = Math.Max(2, column);
        }
        _timeBetweenTwinkles = SkyRandom.Range(MinimumTimeBetweenTwinkles, MaxiumumTimeBetweenTwinkles);
        _hidden = true;
        GameObject.SetActive(false);
    }

    /// <summary>Hidden by day; by night shown, fading in to its full colour.</summary>
    public void UpdateStars(int currentTurn, bool daytime)
    {
        if (daytime)
        {
            if (_hidden) return;
            _hidden = true;
            Active = false;
            Tweens.Kill(TweenKey);
            GameObject.SetActive(false);
            return;
        }
        if (!_hidden) return;
        _hidden = false;
        GameObject.SetActive(true);
        Active = true;
        Tweens.Kill(TweenKey);
        ColourValue.ColourTo(FullColor, Speed, false, TweenKey);
    }

    protected override void Update()
    {
        if (Active) Twinkle(Time.DeltaTime);
    }

    protected virtual void Twinkle(float dt)
    {
        _currentTimeBetweenTwinkles += dt;
        if (_currentTimeBetweenTwinkles <= _timeBetweenTwinkles) return;
        Tweens.Kill(TweenKey);
        _timeBetweenTwinkles = SkyRandom.Range(MinimumTimeBetweenTwinkles, MaxiumumTimeBetweenTwinkles);
        _currentTimeBetweenTwinkles = 0f;
        ColourValue.ColourTo(LerpColor, FadeOutTimeForTwinkle, false, TweenKey);
        Tweens.DelayedCall(FadeOutTimeForTwinkle, TwinkleBack).SetId(TweenKey);
    }

    private Action? _twinkleBack;
    private Action TwinkleBack => _twinkleBack ??= () => ColourValue.ColourTo(FullColor, FadeOutTimeForTwinkle, false, TweenKey);
}

/// <summary>
/// The stars' keeper: at every clock step it tells each star whether it is day or night, so the stars come out
/// at nightfall and go at dawn.
/// </summary>
public sealed class StarField : Component
{
    public NightTimeStars[] Stars = Array.Empty<NightTimeStars>();

    private TimeOfDayManager? _clock;
    private Action<SeasonType, bool, float, float>? _onStep;

    protected override void OnEnable()
    {
        if (_clock is not null) return;
        _clock = TimeOfDayManager.Instance;
        _onStep ??= OnStep;
        _clock?.OnTimeDayUpdate.AddListener(_onStep);
    }

    protected override void OnDestroy()
    {
        if (_clock.IsAlive() && _onStep is not null) _clock!.OnTimeDayUpdate.RemoveListener(_onStep);
    }

    private void OnStep(SeasonType season, bool isDay, float percentage, float duration)
    {
        var turn = _clock?.CurrentTurnInCycle ?? 0;
        for (var i = 0; i < Stars.Length; i++) Stars[i].UpdateStars(turn, isDay);
    }
}

/// <summary>A bright star: it twinkles as every star does.</summary>
public sealed class MajorStars : NightTimeStars { }

/// <summary>The faint stars behind: their colour breathes with the time since start instead of twinkling.</summary>
public sealed class BackgroundStars : NightTimeStars
{
    protected override void Twinkle(float dt)
    {
        var wave = MathF.Sin(Time.TimeSinceStart);
        ColourValue.Colour = wave <= 0f ? FullColor : Color.Lerp(FullColor, LerpColor, wave);
    }
}
