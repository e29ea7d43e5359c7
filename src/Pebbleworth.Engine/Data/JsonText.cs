using System.Globalization;
using System.Text;

namespace Pebbleworth.Engine;

/// <summary>
/// The little pieces of JSON text the serialiser and the settings store share: numbers written so they
/// read back to the same value whatever the player's culture, and strings escaped per JSON.
/// </summary>
internal static class JsonText
{
    public const string NaN = "NaN";
    public const string PositiveInfinity = "Infinity";
    public const string NegativeInfinity = "-Infinity";

    /// <summary>The shortest text that reads back to the same float ("1", "0.5", "0.1", "1E-07").</summary>
    public static string Format(float value) => value.ToString("R", CultureInfo.InvariantCulture);

    /// <summary>The shortest text that reads back to the same double.</summary>
    public static string Format(double value) => value.ToString("R", CultureInfo.InvariantCulture);

    /// <summary>JSON has no number for these; they are written as the strings <see cref="NaN"/>, <see cref="PositiveInfinity"/>, <see cref="NegativeInfinity"/>.</summary>
    public static string? NonFiniteName(double value) =>
        double.IsNaN(value) ? NaN
        : double.IsPositiveInfinity(value) ? PositiveInfinity
        : double.IsNegativeInfinity(value) ? NegativeInfinity
        : null;

    public static bool TryParseNonFinite(string? text, out double value)
    {
        switch (text)
        {
            case NaN: value = double.NaN; return true;
            case PositiveInfinity: value = double.PositiveInfinity; return true;
            case NegativeInfinity: value = double.NegativeInfinity; return true;
            default: value = 0; return false;
        }
    }

    public static bool TryParse(string text, out float value) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value);

    public static bool TryParse(string text, out double value) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value);

    /// <summary>
    /// Appends <paramref name="value"/> as a quoted JSON string. Quotes, backslashes and control characters
    /// are escaped; every other character, non-ASCII included, stays as it is, except a lone surrogate, which
    /// could not be stored as UTF-8 and is written as \uXXXX.
    /// </summary>
    public static void AppendString(StringBuilder sb, string value)
    {
        sb.Append('"');
        var runStart = 0;
        for (var i = 0; i < value.Length; i++)
        {
            var c = value[i];
            string? escape = null;
            switch (c)
            {
                case '"': escape = "\\\""; break;
                case '\\': escape = "\\\\"; break;
                case '\n': escape = "\\n"; break;
                case '\r': escape = "\\r"; break;
                case '\t': escape = "\\t"; break;
                case '\b': escape = "\\b"; break;
                case '\f': escape = "\\f"; break;
                default:
                    if (c < ' ') break;
                    if (char.IsHighSurrogate(c) && i + 1 < value.Length && char.IsLowSurrogate(value[i + 1]))
                    {
                        i++; // a whole pair: stays as it is
                        continue;
                    }
                    if (!char.IsSurrogate(c)) continue;
                    break;
            }
            sb.Append(value, runStart, i - runStart);
            if (escape is not null) sb.Append(escape);
            else sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
            runStart = i + 1;
        }
        sb.Append(value, runStart, value.Length - runStart).Append('"');
    }
}
