using System.Collections;
using System.Numerics;
using Pebbleworth.Engine;

/// <summary>The season banners: one panel per season that fades in when its season begins, stays a moment and
/// fades out again. Banners run their fades independently.</summary>
public sealed class SeasonPopups : SceneSingleton<SeasonPopups>
{
    public CanvasGroup? Spring;
    public CanvasGroup? Summer;
    public CanvasGroup? Autumn;
    public CanvasGroup? Winter;
    public float FadeInTimer = 0.5f;
    public float FadeOutTimer = 0.5f;
    public float OnscreenTimer = 2f;

    /// <summary>The season of the banner last brought up, for the eye of a test.</summary>
    public SeasonType? LastShown { get; private set; }

    public CanvasGroup? Banner(SeasonType season) => season switch
    {
        SeasonType.Spring => Spring,
        SeasonType.Summer => Summer,
        SeasonType.Autumn => Autumn,
        _ => Winter,
    };

    /// <summary>Hides all four banners at once.</summary>
    public void NewGame()
    {
        foreach (var group in new[] { Spring, Summer, Autumn, Winter })
        {
            if (group is null) continue;
            Tweens.Kill(group);
            group.Alpha = 0f;
        }
    }

    /// <summary>Shows the banner of the season that has just begun.</summary>
    public void BringUpNewSeason(SeasonType season)
    {
        LastShown = season;
        if (Banner(season) is not { } group) return;
        Scheduler.Run(ShowBanner(group));
    }

    private IEnumerator ShowBanner(CanvasGroup group)
    {
        Tweens.Kill(group);
        Tweens.To(() => group.Alpha, a => group.Alpha = a, 1f, FadeInTimer).SetId(group);
        yield return new WaitForSeconds(FadeInTimer + OnscreenTimer);
        if (!group.IsAlive()) yield break;
        Tweens.To(() => group.Alpha, a => group.Alpha = a, 0f, FadeOutTimer).SetId(group);
    }

    /// <summary>Four banners across the upper middle of the screen, hidden.</summary>
    public static SeasonPopups Build(Transform parent)
    {
        var canvas = UIFactory.CreateCanvas("SeasonBanners", sortingOrder: 12);
        var root = canvas.GameObject;
        root.SetActive(false);
        root.Transform.SetParent(parent, false);
        var popups = root.AddComponent<SeasonPopups>();
        popups.Spring = Make(root.Transform, "Spring", Color.FromHex("#8CCB6B"));
        popups.Summer = Make(root.Transform, "Summer", Color.FromHex("#F2C14E"));
        popups.Autumn = Make(root.Transform, "Autumn", Color.FromHex("#D9793B"));
        popups.Winter = Make(root.Transform, "Winter", Color.FromHex("#9CC3E0"));
        root.SetActive(true);
        return popups;
    }

    private static CanvasGroup Make(Transform parent, string season, Color colour)
    {
        var band = UIFactory.CreateImage(parent, season + "Banner", colour.WithAlpha(0.92f),
            UIPlacement.At(new Vector2(0.5f, 0.72f), Vector2.Zero, new Vector2(640f, 150f), new Vector2(0.5f)), UISprites.Rounded);
        // Bound to the season's key, so the banner reads in the current language and its font, and follows a change.
        var label = UIFactory.CreateText(band.Transform, "Label", "", 84f, GameTemplates.Bark, UIPlacement.Stretch());
        label.L(season.ToLowerInvariant());
        var group = band.AddComponent<CanvasGroup>();
        group.Alpha = 0f;
        return group;
    }
}
