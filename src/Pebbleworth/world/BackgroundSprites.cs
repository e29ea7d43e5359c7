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
    private SpriteColoursFade? _fade;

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
        // Every sprite fades over the same fifth of a second toward the same colour: one fade moves them all.
        var fade = _fade ??= new SpriteColoursFade(this);
        fade.Begin();
        for (var i = 0; i < SpritesToLerp.Length; i++) fade.Add(SpritesToLerp[i], LastColour);
        fade.Play(0.2f, unscaled: false);
        _turnCounter++;
        if (_turnCounter < turnsPer) return;
        _highIndex = Math.Min(_highIndex + 1, colours.Length - 1);
        _lowIndex = Math.Min(_lowIndex + 1, colours.Length - 2);
        _turnCounter = 0;
    }
}

/// <summary>
/// One fade of several sprites' colours over one timeline: each sprite from the colour it shows when the fade starts
/// to its own end, written in the order added, exactly as a colour tween of its own made in that order would write
/// it (with the same length, ease and clock). Making a new fade stops the last one.
/// </summary>
public sealed class SpriteColoursFade
{
    private readonly object _id;
    private SpriteRenderer[] _sprites = new SpriteRenderer[4];
    private System.Numerics.Vector4[] _from = new System.Numerics.Vector4[4];
    private System.Numerics.Vector4[] _to = new System.Numerics.Vector4[4];
    private int _count;
    private readonly Action _takeStart;
    private readonly Action<float> _blend;

    /// <summary>The fades answer to <paramref name="id"/>.</summary>
    public SpriteColoursFade(object id)
    {
        _id = id;
        _takeStart = TakeStart;
        _blend = Blend;
    }

    /// <summary>Stops the fade under way and begins listing the sprites of the next.</summary>
    public void Begin()
    {
        Tweens.Kill(_id);
        _count = 0;
    }

    public void Add(SpriteRenderer sprite, Color end)
    {
        if (_count == _sprites.Length)
        {
            Array.Resize(ref _sprites, _count * 2);
            Array.Resize(ref _from, _count * 2);
            Array.Resize(ref _to, _count * 2);
        }
        _sprites[_count] = sprite;
        _to[_count] = new System.Numerics.Vector4(end.R, end.G, end.B, end.A);
        _count++;
    }

    /// <summary>The sprites listed fade over <paramref name="duration"/> (nothing when none was listed).</summary>
    public void Play(float duration, bool unscaled)
    {
        if (_count == 0) return;
        Tweens.Float(0f, 1f, duration, _blend).SetUpdate(unscaled).SetId(_id).OnStart(_takeStart);
    }

    private void TakeStart()
    {
        for (var i = 0; i < _count; i++)
        {
            var c = _sprites[i].Color;
            _from[i] = new System.Numerics.Vector4(c.R, c.G, c.B, c.A);
        }
    }

    // The eased progress of the fade (a number from 0 to 1 carries it exactly).
    private void Blend(float e)
    {
        for (var i = 0; i < _count; i++)
        {
            var v = _from[i] * (1f - e) + _to[i] * e;
            _sprites[i].Color = new Color(v.X, v.Y, v.Z, v.W);
        }
    }
}
