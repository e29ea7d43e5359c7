using System.Collections;
using Pebbleworth.Engine;

/// <summary>
/// The full-screen fader. Its panel's alpha is the darkness (1 dark, 0 clear); it blocks input from the start
/// of a darkening until the start of the next lightening. Times are real seconds.
/// </summary>
public sealed class Fadinator : SceneSingleton<Fadinator>
{
    public CanvasGroup? _fadeCanvasGroup;
    public Image? _fadeImage;

    protected override void Awake()
    {
        Instance = this;
        _fadeCanvasGroup ??= GetComponent<CanvasGroup>();
        _fadeImage ??= GetComponentInChildren<Image>(includeInactive: true);
    }

    public static void EnDarkenInstant()
    {
        var group = Instance?._fadeCanvasGroup;
        if (!group.IsAlive()) return;
        group!.ShowCanvas(true, 0f, 0f, true);
    }

    public static void EnLightenInstant()
    {
        var group = Instance?._fadeCanvasGroup;
        if (!group.IsAlive()) return;
        group!.HideCanvas(true, 0f, 0f, true);
    }

    public static void EnDarken(float timer)
    {
        var fader = Instance;
        if (fader.IsAlive()) fader!.StartCoroutine(fader.Endarken(timer));
    }

    public static void EnLighten(float timer)
    {
        var fader = Instance;
        if (fader.IsAlive()) fader!.StartCoroutine(fader.Enlighten(timer));
    }

    /// <summary>Runs the darkening and ends when the screen is dark (at once when there is no fader).</summary>
    public static IEnumerator EnDarkenRoutine(float timer)
    {
        var fader = Instance;
        if (!fader.IsAlive()) yield break;
        yield return fader!.StartCoroutine(fader.Endarken(timer));
    }

    /// <summary>Runs the lightening and ends when the screen is clear (at once when there is no fader).</summary>
    public static IEnumerator EnLightenRoutine(float timer)
    {
        var fader = Instance;
        if (!fader.IsAlive()) yield break;
        yield return fader!.StartCoroutine(fader.Enlighten(timer));
    }

    /// <summary>
    /// Starts a darkening from clear, as <see cref="EnDarken"/> does, and answers its fade, so the caller can act in
    /// the very update the screen goes dark (none when there is no fader).
    /// </summary>
    public static Tween StartDarkening(float timer)
    {
        var fader = Instance;
        return fader.IsAlive() ? fader!.BeginDarkening(timer) : default;
    }

    private Tween BeginDarkening(float timer)
    {
        EnLightenInstant();
        return _fadeCanvasGroup.ShowCanvas(false, timer, 0f, true);
    }

    private IEnumerator Endarken(float timer)
    {
        var fade = BeginDarkening(timer);
        if (fade.IsActive) yield return fade;
    }

    private IEnumerator Enlighten(float timer)
    {
        EnDarkenInstant();
        var fade = _fadeCanvasGroup.HideCanvas(false, timer, 0f, true);
        if (fade.IsActive) yield return fade;
    }
}

/// <summary>The loading screen of the boot scene: a progress bar and a percentage.</summary>
public sealed class PreloaderCanvas : SceneSingleton<PreloaderCanvas>
{
    public Image[] _fillObjects = Array.Empty<Image>();
    public Text? _percentageText;
    public CanvasGroup? _canvasGroup;

    protected override void Awake()
    {
        Instance = this;
        if (_canvasGroup.IsAlive())
        {
            _canvasGroup!.Alpha = 0f;
            var group = _canvasGroup;
            Tweens.To(() => group.Alpha, a => group.Alpha = a, 1f, 0.25f).SetTarget(group).SetUpdate(unscaled: true);
        }
        Show(0f);
    }

    public static void UpdateBar(float percentage)
    {
        var canvas = Instance;
        if (canvas.IsAlive()) canvas!.Show(percentage);
    }

    private void Show(float percentage)
    {
        foreach (var image in _fillObjects)
            if (image.IsAlive()) image.FillAmount = percentage;
        if (!_percentageText.IsAlive()) return;
        var shown = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{(int)(percentage * 100f)}%");
        // Once the language is known the count is drawn in its font; before, in the loading screen's own.
        if (GameUI.LocaleManager.Exists) GameUI.LocaleManager.Instance.SetReadyText(_percentageText!, shown);
        else _percentageText!.Value = shown;
    }
}
