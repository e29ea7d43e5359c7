/*
 * Checks the language table and font files that lie in the Resources folder beside the test
 * binaries, without starting the game. Each test parses the table anew through ShippedTable, and
 * the per-language theories get their cases from CompleteRowIds, so a row marked complete is
 * tested without being named here. English is the reference: its placeholders and keys are what
 * the other rows are measured against.
 */
using System.Text.RegularExpressions;
using GameUI;
using Pebbleworth.Engine;
using Pebbleworth.Tests.Engine;

namespace Pebbleworth.Tests.Game.Locale;

/// <summary>The language table as shipped: complete rows, matching placeholders, and fonts that can draw every text.</summary>
[Collection(EngineCollection.Name)]
public class LanguageDataTests
{
    private static readonly string Resources = Path.Combine(AppContext.BaseDirectory, "Resources");

    private static LocalisationSettings ShippedTable() =>
        LocalisationSettings.Parse(File.ReadAllText(Path.Combine(Resources, "Locales", "LocalisationSettings.json")));

    private static IEnumerable<LocalisationSettingsData> CompleteRows() => ShippedTable().dataArray.Where(r => r.Iscomplete);

    public static TheoryData<string> CompleteRowIds()
    {
        var data = new TheoryData<string>();
        foreach (var row in CompleteRows()) data.Add(row.ID);
        return data;
    }

    [Fact]
    public void The_table_offers_english_and_at_least_five_more_languages_with_their_own_groupings()
    {
        var rows = CompleteRows().ToList();
        // English has to be the first complete row, not merely present.
        Assert.Equal("en_US", rows[0].ID);
        Assert.True(rows.Count >= 6, $"only {rows.Count} complete languages");
        Assert.Contains(rows, r => r.ID == "zh_CN");
        Assert.Contains(rows, r => r.DIGITGROUPING == DigitGrouping.SPACE_THOUSANDS);
        Assert.Contains(rows, r => r.DIGITGROUPING == DigitGrouping.COMMA_TEN_THOUSANDS);
        Assert.Equal(rows.Count, rows.Select(r => r.ID).Distinct().Count());
        // Adding or removing a text key means changing this number and the one below, which also
        // rules out a key listed twice.
        Assert.Equal(199, LocalisationSettingsData.TextKeys.Count);
        Assert.Equal(199, LocalisationSettingsData.TextKeys.Distinct().Count());
    }

    /// <summary>
    /// Captures only the index, so {0} and {0:N0} both count as 0.
    /// </summary>
    private static readonly Regex Placeholder = new(@"\{(\d+)[^}]*\}");

    /// <summary>
    /// Repeats and order do not matter: "{1} of {0:N0}, {1}" gives "0,1", so a translation may
    /// rearrange its placeholders.
    /// </summary>
    private static string Placeholders(string text) =>
        string.Join(",", Placeholder.Matches(text).Select(m => m.Groups[1].Value).Distinct().Order());

    [Theory]
    [MemberData(nameof(CompleteRowIds))]
    public void Every_key_has_a_text_with_the_english_placeholders(string id)
    {
        var table = ShippedTable();
        var english = table.dataArray.First(r => r.ID == "en_US");
        var row = table.dataArray.First(r => r.ID == id);
        Assert.False(string.IsNullOrWhiteSpace(row.Langname));
        // Problems are gathered rather than asserted one by one, so a single run names every bad
        // key of the language.
        var problems = new List<string>();
        foreach (var key in LocalisationSettingsData.TextKeys.Concat(english.Texts.Keys).Distinct())
        {
            var text = row[key];
            if (string.IsNullOrWhiteSpace(text)) problems.Add($"{key} is empty");
            else if (Placeholders(text) != Placeholders(english[key])) problems.Add($"{key} has {{{Placeholders(text)}}}, English {{{Placeholders(english[key])}}}");
            else
            {
                // Only two arguments are passed, so an index of 2 or more is reported here just
                // like a stray brace.
                try { _ = string.Format(System.Globalization.CultureInfo.InvariantCulture, text, 12, 34); }
                catch (FormatException) { problems.Add($"{key} is not a valid format: {text}"); }
            }
        }
        Assert.Equal("{0}", row["Empty"]);
        Assert.Empty(problems);
    }

    [Theory]
    [MemberData(nameof(CompleteRowIds))]
    public void Every_character_of_a_language_is_in_its_font(string id)
    {
        var row = ShippedTable().dataArray.First(r => r.ID == id);
        // The pattern can match other files of that name, so only font files are kept, and Single
        // demands exactly one.
        var file = Directory.GetFiles(Path.Combine(Resources, "Fonts"), row.Fontfilename + ".*")
            .Single(f => f.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".otf", StringComparison.OrdinalIgnoreCase));
        var characters = FontCharacterMap.Read(File.ReadAllBytes(file));
        var missing = new SortedSet<string>();
        // The language's own name is included, since it needs the same font as the texts. Runes
        // keep a surrogate pair together as one code point, and line breaks are skipped because
        // they need no glyph.
        foreach (var text in row.Texts.Values.Append(row.Langname))
            foreach (var rune in text.EnumerateRunes())
                if (rune.Value is not ('\n' or '\r') && !characters.Contains(rune.Value)) missing.Add($"U+{rune.Value:X4} {rune}");
        Assert.Empty(missing);
        Assert.True(File.Exists(Path.Combine(Resources, "Fonts", row.Fontfilename + "Canvas.mat")), "no screen material");
        Assert.True(File.Exists(Path.Combine(Resources, "Fonts", row.Fontfilename + "World.mat")), "no world material");
    }

    [Fact]
    public void Reading_a_font_character_map()
    {
        var comfortaa = FontCharacterMap.Read(File.ReadAllBytes(Path.Combine(Resources, "Fonts", "Comfortaa-Bold.ttf")));
        Assert.Contains('A', comfortaa);
        Assert.Contains('é', comfortaa);
        Assert.DoesNotContain('中', comfortaa);
        // Data without a readable map, or no data, gives an empty set instead of an exception.
        Assert.Empty(FontCharacterMap.Read(new byte[64]));
        Assert.Empty(FontCharacterMap.Read(null));
    }
}
