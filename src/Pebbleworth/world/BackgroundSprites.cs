using Pebbleworth.Engine;

/// <summary>
/// The soft glows around the sun and the moon: by day the sun's runs from its morning colour to noon and on
/// to evening; by night the moon's from before midnight to midnight and on toward dawn.
/// </summary>
public sealed class VariableBackgroundSprites : Component
{
    public const int TweenId = -1000;

    /// <summary>The identifier once boxed, so naming the animation makes nothing new.</summary>
    private static readonly object TweenKey = TweenId;

    public SpriteRenderer? GradientRenderer;
    public SpriteRenderer? MoonGradient;
    public Color MorningColor;
    public Color NoonColor;
    public Color EveningColor;
    public Color PreMidnight;
    public Color MidnightColor;
    public Color PreDawnColor;
    public int _totalTurnsInCycle = 40;

    private bool _activated;
    private Func<Color>? _getSun;
    private Action<Color>? _setSun;
    private Func<Color>? _getMoon;
    private Action<Color>? _setMoon;

    protected override void OnEnable()
    {
        if (_activated) return;
        _activated = true;
        if (TimeOfDayManager.Instance is { } clock) _totalTurnsInCycle = clock.TurnsInCycle;
        if (GradientRenderer is not null) GradientRenderer.Color = MorningColor;
        if (MoonGradient is not null) MoonGradient.Color = PreMidnight;
    }

    /// <summary>The glow's colour for a turn of the day or the night.</summary>
    public Color ColourFor(int turn, bool isDay)
    {
        var half = _totalTurnsInCycle / 2f;
        var f = half > 0f ? turn / half : 0f;
        if (isDay) return f < 1f ? Color.Lerp(MorningColor, NoonColor, f) : Color.Lerp(NoonColor, EveningColor, f - 1f);
        return f < 1f ? Color.Lerp(PreMidnight, MidnightColor, f) : Color.Lerp(MidnightColor, PreDawnColor, f - 1f);
    }

    public void UpdateBackgroundSprites(int currentTurnInCycle, bool isDay)
    {
        var colour = ColourFor(currentTurnInCycle, isDay);
        if (isDay && GradientRenderer is not null)
        {
            _getSun ??= () => GradientRenderer!.Color;
            _setSun ??= c => GradientRenderer!.Color = c;
            Tweens.To(_getSun, _setSun, colour, 0.2f).SetId(TweenKey);
        }
        else if (!isDay && MoonGradient is not null)
        {
            _getMoon ??= () => MoonGradient!.Color;
            _setMoon ??= c => MoonGradient!.Color = c;
            Tweens.To(_getMoon, _setMoon, colour, 0.2f).SetId(TweenKey);
        }
        var fraction = _totalTurnsInCycle > 0 ? currentTurnInCycle / (float)_totalTurnsInCycle : 0f;
        ColourEffectsUpdater.Instance?.UpdateBackgroundColours(fraction, isDay);
    }
}

/// <summary>
/// Sprites stepping through a row of colours over a day and another over a night, one band of turns per
/// colour. Only the first band blends gradually; each later band shows its later colour from its first turn.
/// </summary>
public sealed class BackgroundSpriteGroup : Component
{
    public SpriteRenderer[] SpritesToLerp = Array.Empty<SpriteRenderer>();
    public Color[] DaytimeColorsToLerpThrough = Array.Empty<Color>();
    public Color[] NightTimeColorsToLerpThrough = Array.Empty<Color>();
    public float _turnsPerDayColor;
    public float _turnsPerNightColor;
    public int _turnCounter;
    public int _lowIndex;
    public int _highIndex = 1;
    public bool _isDay = true;
    public int _maxCycles = 40;

    private bool _activated;
    private Func<Color>[] _getters = Array.Empty<Func<Color>>();
    private Action<Color>[] _setters = Array.Empty<Action<Color>>();

    /// <summary>The colour the sprites were last sent toward.</summary>
    public Color LastColour { get; private set; }

    protected override void OnEnable()
    {
        if (_activated) return;
        _activated = true;
        var clock = TimeOfDayManager.Instance;
        if (clock is not null) _maxCycles = clock.TurnsInCycle;
        clock?.BGSpritesToUpdate.Add(this);
        _lowIndex = 0;
        _highIndex = 1;
        _turnsPerDayColor = DaytimeColorsToLerpThrough.Length > 0 ? _maxCycles / (float)DaytimeColorsToLerpThrough.Length : 0f;
        _turnsPerNightColor = NightTimeColorsToLerpThrough.Length > 0 ? _maxCycles / (float)NightTimeColorsToLerpThrough.Length : 0f;
    }

    protected override void OnDestroy() => TimeOfDayManager.Instance?.BGSpritesToUpdate.Remove(this);

    public void SwitchDayNight()
    {
        _turnCounter = 0;
        _lowIndex = 0;
        _highIndex = 1;
        _isDay = !_isDay;
    }

    public void LerpColors(int currentTurn, bool isDay)
    {
        if (isDay != _isDay) SwitchDayNight();
        var colours = _isDay ? DaytimeColorsToLerpThrough : NightTimeColorsToLerpThrough;
        var turnsPer = _isDay ? _turnsPerDayColor : _turnsPerNightColor;
        if (colours.Length < 2 || turnsPer <= 0f) return;
        LastColour = Color.Lerp(colours[_lowIndex], colours[_highIndex], currentTurn / turnsPer);
        EnsureDelegates();
        for (var i = 0; i < SpritesToLerp.Length; i++)
        {
            Tweens.Kill(SpritesToLerp[i]);
            Tweens.To(_getters[i], _setters[i], LastColour, 0.2f).SetId(SpritesToLerp[i]);
        }
        _turnCounter++;
        if (_turnCounter < turnsPer) return;
        _highIndex = Math.Min(_highIndex + 1, colours.Length - 1);
        _lowIndex = Math.Min(_lowIndex + 1, colours.Length - 2);
        _turnCounter = 0;
    }

    private void EnsureDelegates()
    {
        if (_getters.Length == SpritesToLerp.Length) return;
        _getters = new Func<Color>[SpritesToLerp.Length];
        _setters = new Action<Color>[SpritesToLerp.Length];
        for (var i = 0; i < SpritesToLerp.Length; i++)
        {
            var sprite = SpritesToLerp[i];
            _getters[i] = () => sprite.Color;
            _setters[i] = c => sprite.Color = c;
        }
    }
}
