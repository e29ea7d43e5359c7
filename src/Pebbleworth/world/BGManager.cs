using Pebbleworth.Engine;

/// <summary>
/// The sky behind the world following the clock: at every step it may start a spell of weather, and the fog
/// planes, the sky, its darker layer, the background plane and the atmosphere animate to their colours for
/// the season and the moment. It also shows one piece of background art, drawn at random.
/// </summary>
public sealed class BGManager : SceneSingleton<BGManager>
{
    public const string SettingsKey = "BGManager";

    public static readonly int Colour0Id = Shader.PropertyToID("_Colour0");
    public static readonly int Colour1Id = Shader.PropertyToID("_Colour1");
    public static readonly int Colour2Id = Shader.PropertyToID("_Colour2");
    public static readonly int Colour3Id = Shader.PropertyToID("_Colour3");
    public static readonly int TopColorId = Shader.PropertyToID("_TopColor");
    public static readonly int BottomColorId = Shader.PropertyToID("_BottomColor");
    public static readonly int ColourId = Shader.PropertyToID("_Colour");

    /// <summary>The weather's own dice: the sky never draws from the game's random numbers, so how long the
    /// title ran or how often a star twinkled cannot change the game that follows.</summary>
    public IRandomSource WeatherRandom = new SeededRandom(246);

    public int ChanceOfWeatherOnTurn = 5;
    public int WeatherTime = 20;
    public ParticleSystem? SpringParticle;
    public ParticleSystem? SummerParticle;
    public ParticleSystem? AutumnParticle;
    public ParticleSystem? WinterParticle;
    public Material? MaterialFogBG;
    public Material? MaterialFogCutout;
    public BGMatColours Colour0;
    public BGMatColours Colour1;
    public BGMatColours Colour2;
    public BGMatColours Colour3;
    public Material? SkyboxMat;
    public Material? SkyboxBackground;
    public Material? SkyboxDark;
    public BGMatColours SkyboxColourTop;
    public BGMatColours SkyboxColourBottom;
    public BGMatColours SkyboxColourDark;
    public Material? AtmosFogBackMat;
    public Material? AtmosFogFrontMat;
    public BGMatColours AtmosFogBackColour;
    public BGMatColours AtmosFogFrontColour;
    public Dictionary<string, object>? FakeSettingsStore;
    public GameObject?[] BGart = Array.Empty<GameObject?>();

    /// <summary>The index of the art piece last shown, or -1.</summary>
    public int ShownArt { get; private set; } = -1;

    /// <summary>Times the art was drawn.</summary>
    public int ArtDraws { get; private set; }

    /// <summary>Weather spells started since the manager was made.</summary>
    public int WeatherSpells { get; private set; }

    private TimeOfDayManager? _clock;
    private bool _activated;
    private Action<SeasonType, bool, float, float>? _onStep;
    private GridManager.StartTutorial? _onTutorial;
    private MaterialValue[] _values = Array.Empty<MaterialValue>();

    protected override void OnEnable()
    {
        _onTutorial ??= StopParticles;
        GridManager.StartTheTutorial += _onTutorial;
        if (_activated) return;
        _activated = true;
        _clock = TimeOfDayManager.Instance;
        _onStep ??= UpdateMaterialColours;
        _clock?.OnTimeDayUpdate.AddListener(_onStep);
        SetUpWeather(SpringParticle);
        SetUpWeather(SummerParticle);
        SetUpWeather(AutumnParticle);
        SetUpWeather(WinterParticle);
        BuildValues();
        SetBGArt();
    }

    protected override void OnDisable()
    {
        if (_onTutorial is not null) GridManager.StartTheTutorial -= _onTutorial;
    }

    protected override void OnDestroy()
    {
        if (_clock.IsAlive() && _onStep is not null) _clock!.OnTimeDayUpdate.RemoveListener(_onStep);
        _held.Release();
        Tweens.Kill(MaterialFogBG);
        SetAt(SeasonType.Spring, true, 0f);
        // The settings map is written only when there is one: an empty key would outlive a reset of the record.
        if (FakeSettingsStore is not null) Settings.SetString(SettingsKey, System.Text.Json.JsonSerializer.Serialize(FakeSettingsStore));
    }

    private void SetUpWeather(ParticleSystem? weather)
    {
        if (weather is null) return;
        weather.Looping = false;
        weather.Duration = WeatherTime;
    }

    private void BuildValues()
    {
        _values = new[]
        {
            new MaterialValue(MaterialFogBG, "_Colour0"), new MaterialValue(MaterialFogBG, "_Colour1"),
            new MaterialValue(MaterialFogBG, "_Colour2"), new MaterialValue(MaterialFogBG, "_Colour3"),
            new MaterialValue(MaterialFogCutout, "_Colour0"), new MaterialValue(MaterialFogCutout, "_Colour1"),
            new MaterialValue(MaterialFogCutout, "_Colour2"), new MaterialValue(MaterialFogCutout, "_Colour3"),
            new MaterialValue(SkyboxMat, "_TopColor"), new MaterialValue(SkyboxMat, "_BottomColor"),
            new MaterialValue(SkyboxBackground, "_Color"), new MaterialValue(SkyboxDark, "_BottomColor"),
            new MaterialValue(AtmosFogBackMat, "_Colour"), new MaterialValue(AtmosFogFrontMat, "_Colour"),
        };
        // The watched values are another set now.
        _held.Release();
    }

    /// <summary>A clock step: perhaps weather, then every sky colour toward the moment's.</summary>
    public void UpdateMaterialColours(SeasonType season, bool isDay, float percentage, float duration)
    {
        CheckDoWeather(season);
        TakeColours(season, isDay, percentage);
        if (_values.Length == 0) BuildValues();
        Tweens.Kill(MaterialFogBG);
        // The very colours the last step found held, with nothing changed since: each would be left as it is.
        if (SkyColoursHeld()) return;
        var id = (object?)MaterialFogBG;
        // Every sky colour that changes fades in one tween.
        var fade = default(Tween);
        for (var i = 0; i < 4; i++)
        {
            var colour = Fog(i).ColToUse;
            _values[i].ColourTo(colour, ref fade, duration, true, id);
            _values[i + 4].ColourTo(colour, ref fade, duration, true, id);
        }
        _values[8].ColourTo(SkyboxColourTop.ColToUse, ref fade, duration, true, id);
        _values[9].ColourTo(SkyboxColourBottom.ColToUse, ref fade, duration, true, id);
        _values[10].ColourTo(SkyboxColourTop.ColToUse, ref fade, duration, true, id);
        _values[11].ColourTo(SkyboxColourDark.ColToUse, ref fade, duration, true, id);
        _values[12].ColourTo(AtmosFogBackColour.ColToUse, ref fade, duration, true, id);
        _values[13].ColourTo(AtmosFogFrontColour.ColToUse, ref fade, duration, true, id);
        if (fade.IsActive) _held.Forget();
        else _held.Remember(_listWatched ??= ListWatched);
    }

    private readonly HeldColours _held = new();
    private Action<HeldColours>? _listWatched;

    /// <summary>Lists the colours the step asks (its values and their materials are its own, made once); true when
    /// they are what the last step found held and nothing has changed since.</summary>
    private bool SkyColoursHeld()
    {
        var held = _held;
        held.Begin();
        held.End(Colour0.ColToUse);
        held.End(Colour1.ColToUse);
        held.End(Colour2.ColToUse);
        held.End(Colour3.ColToUse);
        held.End(SkyboxColourTop.ColToUse);
        held.End(SkyboxColourBottom.ColToUse);
        held.End(SkyboxColourDark.ColToUse);
        held.End(AtmosFogBackColour.ColToUse);
        held.End(AtmosFogFrontColour.ColToUse);
        return held.Unchanged();
    }

    // Which of the ends listed in SkyColoursHeld each value is asked for.
    private static readonly int[] EndOfValue = { 0, 1, 2, 3, 0, 1, 2, 3, 4, 5, 4, 6, 7, 8 };

    private void ListWatched(HeldColours held)
    {
        for (var i = 0; i < _values.Length; i++) held.Watch(_values[i], EndOfValue[i]);
    }

    private ref BGMatColours Fog(int index)
    {
        switch (index)
        {
            case 0: return ref Colour0;
            case 1: return ref Colour1;
            case 2: return ref Colour2;
            default: return ref Colour3;
        }
    }

    private void TakeColours(SeasonType season, bool isDay, float percentage)
    {
        if (season is < SeasonType.Spring or > SeasonType.Winter)
            throw new ArgumentOutOfRangeException(nameof(season), season, "How did you even get here");
        Colour0.Take(season, isDay, percentage);
        Colour1.Take(season, isDay, percentage);
        Colour2.Take(season, isDay, percentage);
        Colour3.Take(season, isDay, percentage);
        SkyboxColourTop.Take(season, isDay, percentage);
        SkyboxColourBottom.Take(season, isDay, percentage);
        SkyboxColourDark.Take(season, isDay, percentage);
        AtmosFogBackColour.Take(season, isDay, percentage);
        AtmosFogFrontColour.Take(season, isDay, percentage);
    }

    /// <summary>Every sky colour at once for a moment (the start-up and farewell look).</summary>
    public void SetAt(SeasonType season, bool isDay, float percentage)
    {
        TakeColours(season, isDay, percentage);
        if (_values.Length == 0) BuildValues();
        for (var i = 0; i < 4; i++)
        {
            _values[i].Colour = Fog(i).ColToUse;
            _values[i + 4].Colour = Fog(i).ColToUse;
        }
        _values[8].Colour = SkyboxColourTop.ColToUse;
        _values[9].Colour = SkyboxColourBottom.ColToUse;
        _values[10].Colour = SkyboxColourTop.ColToUse;
        _values[11].Colour = SkyboxColourDark.ColToUse;
        _values[12].Colour = AtmosFogBackColour.ColToUse;
        _values[13].Colour = AtmosFogFrontColour.ColToUse;
    }

    /// <summary>The weather roll of a step: never in the tutorial, else a draw of 0..99 above 100 less the
    /// chance starts a spell.</summary>
    public void CheckDoWeather(SeasonType season)
    {
        if (TutorialManager.IsRunning) return;
        RollWeather(season, WeatherRandom.Range(0, 100));
    }

    /// <summary>Weather for a draw: its sound, and the season's particles (winter has sound only). True when
    /// a spell started.</summary>
    public bool RollWeather(SeasonType season, int draw)
    {
        if (draw <= 100 - ChanceOfWeatherOnTurn) return false;
        if (season is < SeasonType.Spring or > SeasonType.Winter) throw new ArgumentOutOfRangeException(nameof(season), season, null);
        WeatherSpells++;
        Log.Info($"Weather: {season} for {WeatherTime} s");
        SoundManager.Instance?.TriggerWeather(season, WeatherTime);
        switch (season)
        {
            case SeasonType.Spring: SpringParticle.TryPlayParticle(); break;
            case SeasonType.Summer: SummerParticle.TryPlayParticle(); break;
            case SeasonType.Autumn: AutumnParticle.TryPlayParticle(); break;
        }
        return true;
    }

    /// <summary>The tutorial starts: no weather lingers.</summary>
    public void StopParticles()
    {
        Stop(SpringParticle);
        Stop(SummerParticle);
        Stop(AutumnParticle);
    }

    private static void Stop(ParticleSystem? weather)
    {
        if (!weather.IsAlive()) return;
        weather!.Clear();
        weather.Stop();
    }

    /// <summary>One piece of background art shows, drawn at random; with none authored nothing shows.</summary>
    public void SetBGArt()
    {
        ArtDraws++;
        for (var i = 0; i < BGart.Length; i++) BGart[i].SetActiveSafe(false);
        if (BGart.Length == 0)
        {
            ShownArt = -1;
            return;
        }
        ShownArt = SkyRandom.Range(0, BGart.Length);
        BGart[ShownArt].SetActiveSafe(true);
    }
}

/// <summary>The random numbers of the sky's looks (art, stars, the sleigh), apart from the game's own.</summary>
public static class SkyRandom
{
    public static readonly SeededRandom Source = new(2104);

    public static int Range(int min, int max) => Source.Range(min, max);

    public static float Range(float min, float max) => Source.Range(min, max);
}
