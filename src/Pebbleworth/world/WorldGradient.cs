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
