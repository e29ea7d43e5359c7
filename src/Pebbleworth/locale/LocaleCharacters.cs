/// <summary>
/// The characters the language table writes with: every text and language name of every row, so a font's
/// bitmaps made for them serve whichever language is chosen, now or later, and nothing else takes room.
/// </summary>
public static class LocaleCharacters
{
    /// <summary>The table's characters as code points, each once, in order (a surrogate pair is one).</summary>
    public static int[] Of(LocalisationSettings table)
    {
        var seen = new SortedSet<int>();
        foreach (var row in table.dataArray)
        {
            Add(seen, row.Langname);
            foreach (var text in row.Texts.Values) Add(seen, text);
        }
        return [.. seen];
    }

    private static void Add(SortedSet<int> seen, string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                seen.Add(char.ConvertToUtf32(text[i], text[i + 1]));
                i++;
            }
            else if (!char.IsSurrogate(text[i]) && text[i] >= ' ')
            {
                seen.Add(text[i]);
            }
        }
    }
}
