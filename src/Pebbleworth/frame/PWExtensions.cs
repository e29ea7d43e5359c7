using System.Collections;
using System.Reflection;
using System.Text;
using Pebbleworth.Engine;

/// <summary>Small helpers the whole game uses.</summary>
public static class PWExtensions
{
    public static void SetActiveSafe(this GameObject? gameObject, bool value)
    {
        if (gameObject.IsAlive() && gameObject!.ActiveSelf != value) gameObject.SetActive(value);
    }

    public static void SetActiveSafe(this Component? component, bool value)
    {
        if (component.IsAlive()) component!.GameObject.SetActiveSafe(value);
    }

    /// <summary>
    /// Turns a menu on or off: a priority other than -1 becomes its canvas's sort order; canvas and ray caster
    /// follow the state, and so do its canvas group's interactable, blocks-input and ignore-parent flags;
    /// last, the menu's object is activated or deactivated.
    /// </summary>
    public static void SetMenuState(this GameUI.Menu? menu, bool active, int priority)
    {
        if (!menu.IsAlive()) return;
        var canvas = menu!.Canvas;
        if (canvas.IsAlive())
        {
            if (priority != -1) canvas!.SortingOrder = priority;
            canvas!.Enabled = active;
        }
        if (menu.GraphicRaycaster.IsAlive()) menu.GraphicRaycaster!.Enabled = active;
        var group = menu.CanvasGroup;
        if (group.IsAlive())
        {
            group!.Interactable = active;
            group.BlocksRaycasts = active;
            group.IgnoreParentGroups = active;
        }
        menu.GameObject.SetActiveSafe(active);
    }

    /// <summary>Words split at blanks and hyphens; each that is not all capitals gets a capital first letter
    /// and the rest in lower case; joined by single blanks.</summary>
    public static string ToTitleCase(this string text)
    {
        var pieces = text.Split(new[] { ' ', '-' }, StringSplitOptions.RemoveEmptyEntries);
        for (var i = 0; i < pieces.Length; i++)
        {
            var p = pieces[i];
            if (p == p.ToUpperInvariant()) continue;
            pieces[i] = char.ToUpperInvariant(p[0]) + p[1..].ToLowerInvariant();
        }
        return string.Join(" ", pieces);
    }

    public static Color WithAlpha(this Color colour, float alpha) => colour with { A = alpha };

    public static int CountBits(int value)
    {
        var n = 0;
        var v = unchecked((uint)value);
        while (v != 0)
        {
            v &= v - 1;
            n++;
        }
        return n;
    }

    /// <summary>The sum of two counts, held at the largest (or smallest) int instead of wrapping around.</summary>
    public static int AddSaturated(int a, int b) => (int)Math.Clamp((long)a + b, int.MinValue, int.MaxValue);

    /// <summary>The object's selected properties by name with their current values.</summary>
    public static Dictionary<string, object?> AsDictionary(this object source, BindingFlags flags)
    {
        var map = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var property in source.GetType().GetProperties(flags))
            if (property.GetIndexParameters().Length == 0) map[property.Name] = property.GetValue(source);
        return map;
    }

    /// <summary>
    /// Shows a canvas group: instantly, or by a fade of its alpha to 1 in real time under the group's
    /// identity (a new fade first stops the running one). An instant show also stops a running fade, so the
    /// old fade never overwrites the new alpha.
    /// </summary>
    public static Tween ShowCanvas(this CanvasGroup? group, bool instant, float speed, float delay, bool setInteractivity)
    {
        if (group is null || !group.IsAlive())
        {
            Log.Error("Canvas group null");
            return default;
        }
        group.SetActiveSafe(true);
        if (setInteractivity)
        {
            group.Interactable = true;
            group.BlocksRaycasts = true;
        }
        return Fade(group, 1f, instant, speed, delay);
    }

    /// <summary>Hides a canvas group the same way; its object stays active. Nothing for an absent group.</summary>
    public static Tween HideCanvas(this CanvasGroup? group, bool instant, float speed, float delay, bool setInteractivity)
    {
        if (!group.IsAlive()) return default;
        if (setInteractivity)
        {
            group!.Interactable = false;
            group.BlocksRaycasts = false;
        }
        return Fade(group!, 0f, instant, speed, delay);
    }

    private static Tween Fade(CanvasGroup group, float alpha, bool instant, float speed, float delay)
    {
        Tweens.Kill(group.InstanceId);
        if (instant)
        {
            group.Alpha = alpha;
            return default;
        }
        var tween = Tweens.To(() => group.Alpha, a => group.Alpha = a, alpha, speed)
            .SetId(group.InstanceId).SetTarget(group).SetUpdate(unscaled: true);
        if (delay > 0f) tween.SetDelay(delay);
        return tween;
    }

    /// <summary>Strikes a text through letter by letter, <paramref name="speed"/> letters a frame.</summary>
    public static void Strike(this Text text, int speed) => Scheduler.Run(StrikeRoutine(text, Math.Max(1, speed)));

    private static IEnumerator StrikeRoutine(Text text, int speed)
    {
        var s = text.Value;
        var builder = new StringBuilder(s.Length + 8);
        for (var n = 1; n <= s.Length; n++)
        {
            builder.Clear().Append("<s>").Append(s, 0, n).Append("</s>").Append(s, n, s.Length - n);
            if (text.IsAlive()) text.Value = builder.ToString();
            if (n % speed == 0 && n < s.Length) yield return null;
        }
    }

    /// <summary>Binds a screen text to a text key through its <see cref="TextUpdater"/>, adding one when it has none.</summary>
    public static void L(this Text text, string key, params object?[]? par)
    {
        var updater = text.GetComponent<TextUpdater>() ?? text.GameObject.AddComponent<TextUpdater>();
        updater.TextObj ??= text;
        updater.L(key, par);
    }

    /// <summary>The font a language's texts are drawn in.</summary>
    public static FontAsset GetCurrentLocalisedFont(this LocalisationSettingsData row) =>
        GameUI.LocaleManager.Instance.GetFont(row.Fontfilename);

    /// <summary>Counts a text up from <paramref name="start"/> to <paramref name="end"/>, <paramref name="speed"/> numbers a frame.</summary>
    public static IEnumerator DoTextCountUp(this Text text, string key, int start, int end, int speed)
    {
        speed = Math.Max(1, speed);
        var current = start;
        var steps = 0;
        while (current < end)
        {
            current++;
            if (text.IsAlive())
                GameUI.LocaleManager.Instance.SetTextWithKey(text, key, current.ToString(System.Globalization.CultureInfo.InvariantCulture));
            if (++steps % speed == 0) yield return null;
        }
    }

    /// <summary>Activates, clears and plays a particle effect.</summary>
    public static void TryPlayParticle(this ParticleSystem? particles)
    {
        if (particles is null || !particles.IsAlive())
        {
            Log.Warning("Not all season particles are set up. Do that on BGManager");
            return;
        }
        particles.SetActiveSafe(true);
        particles.Clear();
        particles.Play();
    }
}
