using System.Numerics;
using Pebbleworth.Engine;

/// <summary>
/// The colour of the sky behind everything following the clock: at each step the camera's clear colour blends
/// toward day, dusk, night or dawn over the step's duration, so night falls visibly when day and night swap.
/// The sun's light and the ambient light are the <see cref="DirectionalLightingUpdater"/>'s and the
/// <see cref="ColourEffectsUpdater"/>'s.
/// </summary>
public sealed class DayNightLight : Component
{
    public Camera? SkyCamera;
    public Color DaySky = Color.FromHex("#BFE3EE");
    public Color DuskSky = Color.FromHex("#F5A877");
    public Color NightSky = Color.FromHex("#0B1230");

    /// <summary>0 in full day, 1 in deep night.</summary>
    public float Darkness { get; private set; }

    /// <summary>How warm the sky is toward dusk and dawn, 0 to 1.</summary>
    public float Glow { get; private set; }

    private Action<SeasonType, bool, float, float>? _onStep;
    private Func<Vector2>? _get;
    private Action<Vector2>? _set;
    private TimeOfDayManager? _clock;

    protected override void OnEnable()
    {
        _clock = TimeOfDayManager.Instance;
        if (_clock is null) return;
        _onStep ??= OnStep;
        _clock.OnTimeDayUpdate.AddListener(_onStep);
        Apply();
    }

    protected override void OnDisable()
    {
        if (_clock.IsAlive() && _onStep is not null) _clock!.OnTimeDayUpdate.RemoveListener(_onStep);
        Tweens.Kill(this);
    }

    /// <summary>Where the sky stands for a moment of the half cycle: (darkness, glow).</summary>
    public static Vector2 LookFor(bool isDay, float percentage)
    {
        var p = Math.Clamp(percentage, 0f, 1f);
        if (isDay)
        {
            if (p < 0.12f) return new Vector2(Mathx.Lerp(0.45f, 0f, p / 0.12f), Mathx.Lerp(1f, 0f, p / 0.12f));
            if (p > 0.85f) return new Vector2(Mathx.Lerp(0f, 0.45f, (p - 0.85f) / 0.15f), Mathx.Lerp(0f, 1f, (p - 0.85f) / 0.15f));
            return Vector2.Zero;
        }
        if (p < 0.1f) return new Vector2(Mathx.Lerp(0.6f, 1f, p / 0.1f), Mathx.Lerp(0.5f, 0f, p / 0.1f));
        if (p > 0.9f) return new Vector2(Mathx.Lerp(1f, 0.6f, (p - 0.9f) / 0.1f), Mathx.Lerp(0f, 0.5f, (p - 0.9f) / 0.1f));
        return new Vector2(1f, 0f);
    }

    private void OnStep(SeasonType season, bool isDay, float percentage, float duration)
    {
        _get ??= () => new Vector2(Darkness, Glow);
        _set ??= value =>
        {
            Darkness = value.X;
            Glow = value.Y;
            Apply();
        };
        Tweens.Kill(this);
        var look = LookFor(isDay, percentage);
        // Already there: an animation would only put the same sky on again every frame of it.
        if (look == new Vector2(Darkness, Glow))
        {
            Apply();
            return;
        }
        Tweens.To(_get, _set, look, MathF.Max(duration, 0.01f)).SetUpdate(unscaled: true).SetId(this);
    }

    private void Apply()
    {
        var sky = Color.Lerp(Color.Lerp(DaySky, DuskSky, Glow), NightSky, Darkness);
        if (SkyCamera is not null) SkyCamera.BackgroundColor = sky;
        RenderSettings.ClearColor = sky;
    }
}

/// <summary>The clock's scene: the sun and the moon on their orbit high behind the board, the light that follows
/// them, and the season banners.</summary>
public static class SkyTemplates
{
    public const string TimeOfDayPath = "Templates/World/TimeOfDayManager";

    /// <summary>How far behind the board, in front of the camera, the orbit lies, and how high its centre.</summary>
    public static readonly Vector3 OrbitPlace = new(0f, 11.2f, 42f);

    /// <summary>The orbit is stretched sideways so the bodies cross the whole sky above the board.</summary>
    public static readonly Vector3 OrbitStretch = new(1.6f, 1f, 1f);

    public static GameObject TimeOfDayTemplate(Transform? parent)
    {
        var go = GameTemplates.NewInactive("TimeOfDayManager", parent);
        var camera = Camera.Main;
        var orbit = new GameObject("SunMoonOrbit");
        orbit.Transform.SetParent(camera is not null ? camera.Transform : go.Transform, false);
        orbit.Transform.LocalPosition = OrbitPlace;
        orbit.Transform.LocalScale = OrbitStretch;

        var sun = new GameObject("Sun").AddComponent<SpriteRenderer>();
        sun.Transform.SetParent(orbit.Transform, false);
        sun.Sprite = new Sprite(Disc(128, bite: false), "Sun");
        sun.Size = new Vector2(2.2f, 3.4f);
        sun.Color = Color.FromHex("#FFE27A");
        var moon = new GameObject("Moon").AddComponent<SpriteRenderer>();
        moon.Transform.SetParent(orbit.Transform, false);
        moon.Sprite = new Sprite(Disc(128, bite: true), "Moon");
        moon.Size = new Vector2(1.6f, 2.5f);
        moon.Color = Color.FromHex("#EEF2FF");

        var clock = go.AddComponent<TimeOfDayManager>();
        clock.SunRenderer = sun;
        clock.MoonRenderer = moon;
        clock.SunGradientMaterial = new Material("Standard") { Name = "SunHalo" };

        var light = go.AddComponent<DayNightLight>();
        light.SkyCamera = camera;
        var sunLight = camera?.GetComponentInChildren<Light>(includeInactive: true);
        SeasonPopups.Build(go.Transform);
        go.SetActive(true);
        // The listeners find the clock once it is awake.
        ColourEffectsTemplates.Build(go, sunLight, [sun, moon]);
        return go;
    }

    /// <summary>A soft white disc; with a bite taken out of it, a crescent.</summary>
    public static Texture Disc(int size, bool bite)
    {
        var texture = new Texture(size, size, bite ? "MoonDisc" : "SunDisc");
        var pixels = texture.Pixels!;
        var r = size * 0.5f;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var dx = x + 0.5f - r;
                var dy = y + 0.5f - r;
                var d = MathF.Sqrt(dx * dx + dy * dy) / r;
                var a = Math.Clamp((1f - d) * 12f, 0f, 1f);
                if (bite)
                {
                    var bx = dx - r * 0.45f;
                    var by = dy - r * 0.25f;
                    var b = MathF.Sqrt(bx * bx + by * by) / r;
                    a *= Math.Clamp((b - 0.8f) * 12f, 0f, 1f);
                }
                var i = (y * size + x) * 4;
                pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
                pixels[i + 3] = (byte)(a * 255f);
            }
        }
        texture.Apply();
        return texture;
    }
}
