namespace Pebbleworth.Engine;

/// <summary>Short quotes of outside text for messages: a bad token or key is named, never echoed whole.</summary>
public static class Excerpt
{
    /// <summary>The longest part of a token a message quotes.</summary>
    public const int DefaultLength = 40;

    /// <summary>
    /// The text itself when it is short, else its first <paramref name="max"/> characters followed by
    /// "… (N characters)". A cut never splits a surrogate pair, and control characters show as '?', so the
    /// quote stays one readable line.
    /// </summary>
    public static string Of(string? text, int max = DefaultLength)
    {
        if (string.IsNullOrEmpty(text)) return "";
        max = Math.Max(1, max);
        var cut = text.Length <= max ? text.Length : max;
        if (cut < text.Length && char.IsHighSurrogate(text[cut - 1])) cut--;
        var chars = new char[cut];
        for (var i = 0; i < cut; i++) chars[i] = char.IsControl(text[i]) ? '?' : text[i];
        var head = new string(chars);
        return cut == text.Length ? head : $"{head}… ({text.Length.ToString(System.Globalization.CultureInfo.InvariantCulture)} characters)";
    }
}
