using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using Pebbleworth.Engine;

/// <summary>A colour key of a gradient: a colour at a place from 0 to 1.</summary>
public readonly record struct GradientColourKey(Color Colour, float Time);

/// <summary>An alpha key of a gradient: an opacity at a place from 0 to 1.</summary>
public readonly record struct GradientAlphaKey(float Alpha, float Time);

/// <summary>
/// Colours blended along 0..1 between keys: before the first key the first colour, after the last the last,
/// between two keys a straight blend. Alpha follows its own keys (fully opaque when there are none).
/// </summary>
public sealed class WorldGradient
{
    private GradientColourKey[] _colourKeys;
    private GradientAlphaKey[] _alphaKeys;

    public WorldGradient(GradientColourKey[] colourKeys, GradientAlphaKey[]? alphaKeys = null)
    {
        _colourKeys = colourKeys;
        _alphaKeys = alphaKeys ?? Array.Empty<GradientAlphaKey>();
    }

    /// <summary>A gradient of one colour.</summary>
    public static WorldGradient Solid(Color colour) => new(new[] { new GradientColourKey(colour, 0f) });

    public GradientColourKey[] ColourKeys => _colourKeys;

    public GradientAlphaKey[] AlphaKeys => _alphaKeys;

    /// <summary>Replaces every key at once.</summary>
    public void SetKeys(GradientColourKey[] colourKeys, GradientAlphaKey[] alphaKeys)
    {
        _colourKeys = colourKeys;
        _alphaKeys = alphaKeys;
    }

    public Color Evaluate(float time)
    {
        var keys = _colourKeys;
        if (keys.Length == 0) return Color.White;
        Color colour;
        if (time <= keys[0].Time) colour = keys[0].Colour;
        else if (time >= keys[^1].Time) colour = keys[^1].Colour;
        else
        {
            colour = keys[^1].Colour;
            for (var i = 1; i < keys.Length; i++)
            {
                if (time > keys[i].Time) continue;
                var a = keys[i - 1];
                var b = keys[i];
                var span = b.Time - a.Time;
                colour = span <= 0f ? b.Colour : Color.Lerp(a.Colour, b.Colour, (time - a.Time) / span);
                break;
            }
        }
        return colour.WithAlpha(EvaluateAlpha(time, colour.A));
    }

    private float EvaluateAlpha(float time, float fallback)
    {
        var keys = _alphaKeys;
        if (keys.Length == 0) return fallback;
        if (time <= keys[0].Time) return keys[0].Alpha;
        if (time >= keys[^1].Time) return keys[^1].Alpha;
        for (var i = 1; i < keys.Length; i++)
        {
            if (time > keys[i].Time) continue;
            var a = keys[i - 1];
            var b = keys[i];
            var span = b.Time - a.Time;
            return span <= 0f ? b.Alpha : Mathx.Lerp(a.Alpha, b.Alpha, (time - a.Time) / span);
        }
        return keys[^1].Alpha;
    }

    /// <summary>
    /// Fills <paramref name="into"/> with the colours at evenly spaced places from 0 to 1 (the i-th of n at i / (n − 1)),
    /// each exactly what <see cref="Evaluate"/> gives there. Where each place falls among the keys, and how far along,
    /// is worked out again only when the keys' places change, so a gradient whose keys change colour every frame (a
    /// fading ramp) blends each place straight from its two keys.
    /// </summary>
    public void EvaluateSteps(Span<Color> into)
    {
        var n = into.Length;
        if (n == 0) return;
        var colours = _colourKeys;
        var alphas = _alphaKeys;
        if (colours.Length == 0)
        {
            into.Fill(Color.White);
            return;
        }
        if (!PlanHolds(n, colours, alphas)) Plan(n, colours, alphas);
        var plan = _plan!;
        for (var x = 0; x < n; x++)
        {
            ref var at = ref plan[x];
            // Color.Lerp's sums, the four channels side by side: the same operations lane by lane.
            var colour = Unsafe.BitCast<Color, Vector128<float>>(colours[at.ColourFrom].Colour);
            if (at.ColourFraction is { } f)
            {
                var to = Unsafe.BitCast<Color, Vector128<float>>(colours[at.ColourTo].Colour);
                colour += (to - colour) * Vector128.Create(Math.Clamp(f, 0f, 1f));
            }
            if (alphas.Length != 0)
            {
                var alpha = at.AlphaFraction is { } g
                    ? Mathx.Lerp(alphas[at.AlphaFrom].Alpha, alphas[at.AlphaTo].Alpha, g)
                    : alphas[at.AlphaFrom].Alpha;
                colour = colour.WithElement(3, alpha);
            }
            into[x] = Unsafe.BitCast<Vector128<float>, Color>(colour);
        }
    }

    // Where each of the evenly spaced places falls: the key it takes (From), or the two keys it blends and how far
    // between them, decided exactly as Evaluate decides it; kept with the key places it was made for.
    private struct Place
    {
        public int ColourFrom, ColourTo, AlphaFrom, AlphaTo;
        public float? ColourFraction, AlphaFraction;
    }

    private Place[]? _plan;
    private float[] _planColourTimes = Array.Empty<float>();
    private float[] _planAlphaTimes = Array.Empty<float>();

    private bool PlanHolds(int n, GradientColourKey[] colours, GradientAlphaKey[] alphas)
    {
        if (_plan is null || _plan.Length != n || _planColourTimes.Length != colours.Length || _planAlphaTimes.Length != alphas.Length)
            return false;
        for (var i = 0; i < colours.Length; i++)
            if (!Bits.Same(colours[i].Time, _planColourTimes[i])) return false;
        for (var i = 0; i < alphas.Length; i++)
            if (!Bits.Same(alphas[i].Time, _planAlphaTimes[i])) return false;
        return true;
    }

    private void Plan(int n, GradientColourKey[] keys, GradientAlphaKey[] alphas)
    {
        if (_plan is null || _plan.Length != n) _plan = new Place[n];
        if (_planColourTimes.Length != keys.Length) _planColourTimes = new float[keys.Length];
        if (_planAlphaTimes.Length != alphas.Length) _planAlphaTimes = new float[alphas.Length];
        for (var i = 0; i < keys.Length; i++) _planColourTimes[i] = keys[i].Time;
        for (var i = 0; i < alphas.Length; i++) _planAlphaTimes[i] = alphas[i].Time;
        for (var x = 0; x < n; x++)
        {
            var time = x / (float)(n - 1);
            ref var at = ref _plan[x];
            at = default;
            if (time <= keys[0].Time) at.ColourFrom = 0;
            else if (time >= keys[^1].Time) at.ColourFrom = keys.Length - 1;
            else
            {
                at.ColourFrom = keys.Length - 1;
                for (var i = 1; i < keys.Length; i++)
                {
                    if (time > keys[i].Time) continue;
                    var span = keys[i].Time - keys[i - 1].Time;
                    if (span <= 0f) at.ColourFrom = i;
                    else
                    {
                        at.ColourFrom = i - 1;
                        at.ColourTo = i;
                        at.ColourFraction = (time - keys[i - 1].Time) / span;
                    }
                    break;
                }
            }
            if (alphas.Length == 0) continue;
            if (time <= alphas[0].Time) at.AlphaFrom = 0;
            else if (time >= alphas[^1].Time) at.AlphaFrom = alphas.Length - 1;
            else
            {
                at.AlphaFrom = alphas.Length - 1;
                for (var i = 1; i < alphas.Length; i++)
                {
                    if (time > alphas[i].Time) continue;
                    var span = alphas[i].Time - alphas[i - 1].Time;
                    if (span <= 0f) at.AlphaFrom = i;
                    else
                    {
                        at.AlphaFrom = i - 1;
                        at.AlphaTo = i;
                        at.AlphaFraction = (time - alphas[i - 1].Time) / span;
                    }
                    break;
                }
            }
        }
    }

    /// <summary>
    /// A gradient from authored text: each entry is "#RRGGBB" (or "#RRGGBBAA"), optionally after its place, as in
    /// "0.5 #FFAA00". Entries without a place are spread evenly from 0 to 1.
    /// </summary>
    public static WorldGradient Parse(IReadOnlyList<string>? entries)
    {
        if (entries is null || entries.Count == 0) return Solid(Color.White);
        var keys = new GradientColourKey[entries.Count];
        for (var i = 0; i < entries.Count; i++)
        {
            var text = entries[i].Trim();
            var space = text.IndexOf(' ');
            float time;
            if (space > 0)
            {
                time = float.Parse(text[..space], System.Globalization.CultureInfo.InvariantCulture);
                text = text[(space + 1)..].Trim();
            }
            else time = entries.Count == 1 ? 0f : i / (float)(entries.Count - 1);
            keys[i] = new GradientColourKey(Color.FromHex(text), time);
        }
        Array.Sort(keys, static (a, b) => a.Time.CompareTo(b.Time));
        return new WorldGradient(keys);
    }
}
