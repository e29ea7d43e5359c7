/*
 * Checks how LocaleManager picks a language row, looks up texts and steps through languages, and
 * how a row groups digits. Row builds one language and Table puts rows in a table in the order
 * given; ForTable then makes a manager over that table, with MatchingTable and LookupTable as the
 * two shared set-ups. Tests that use a manager open a HeadlessHost first and keep it to the end,
 * since several read its log afterwards. Number grouping belongs to the row itself, so that test
 * needs neither host nor manager.
 */
using GameUI;
using Pebbleworth.Engine;
using Pebbleworth.Tests.Engine;

namespace Pebbleworth.Tests.Game.Locale;

/// <summary>Matching, lookup and number formats, over small tables built here.</summary>
[Collection(EngineCollection.Name)]
public class LanguageTableTests
{
    /// <summary>
    /// Rows are complete unless a test says otherwise, because completeness decides whether a row
    /// can be matched or read at all.
    /// </summary>
    internal static LocalisationSettingsData Row(string id, bool complete = true, string font = "Comfortaa-Regular",
                                                 DigitGrouping grouping = DigitGrouping.COMMA_THOUSANDS, params (string Key, string Text)[] texts)
    {
        // Langname is derived from the id, so "fr_FR" gives "fr_FR name", the text the langname
        // lookup expects.
        var row = new LocalisationSettingsData { ID = id, Langname = id + " name", Iscomplete = complete, Fontfilename = font, DIGITGROUPING = grouping };
        foreach (var (key, text) in texts) row[key] = text;
        return row;
    }

    /// <summary>
    /// Row order is part of the set-up: GetLocale(2), Step and the choice of a language's first
    /// complete row depend on it.
    /// </summary>
    internal static LocalisationSettings Table(params LocalisationSettingsData[] rows)
    {
        var table = new LocalisationSettings();
        table.dataArray.AddRange(rows);
        return table;
    }

    /// <summary>
    /// es_ES stands before es_MX and is the only row whose completeness varies. When it is
    /// incomplete, both "es" and "es_ES" have to move on to es_MX.
    /// </summary>
    private static LocaleManager MatchingTable(bool completeEsEs) => LocaleManager.ForTable(Table(
        Row("en_US"), Row("es_ES", completeEsEs), Row("es_MX"), Row("pt_BR"), Row("zh_CN"), Row("zh_TW"), Row("no_NO")));

    /// <summary>
    /// Dash and underscore are equal, and a region without a row borrows another of its language:
    /// en-GB gets en_US. The first row is not simply taken, since es_AR gets es_MX although es_ES
    /// comes earlier. Script names choose between the Chinese rows, and nb reaches no_NO. An
    /// unknown or empty locale gives null, not English.
    /// </summary>
    [Theory]
    [InlineData("en-GB", "en_US", true)]
    [InlineData("en_US", "en_US", true)]
    [InlineData("es_AR", "es_MX", true)]
    [InlineData("es", "es_ES", true)]
    [InlineData("es-ES", "es_ES", true)]
    [InlineData("pt_PT", "pt_BR", true)]
    [InlineData("pt", "pt_BR", true)]
    [InlineData("zh-Hant", "zh_TW", true)]
    [InlineData("zh_Hans", "zh_CN", true)]
    [InlineData("zh", "zh_CN", true)]
    [InlineData("nb_NO", "no_NO", true)]
    [InlineData("nb", "no_NO", true)]
    [InlineData("fr_FR", null, true)]
    [InlineData("", null, true)]
    // An incomplete row is passed over in every pass: the region default falls to the language's first complete row.
    [InlineData("es", "es_MX", false)]
    [InlineData("es_ES", "es_MX", false)]
    public void Matching_a_locale(string locale, string? expected, bool completeEsEs)
    {
        using var host = new HeadlessHost();
        Assert.Equal(expected, MatchingTable(completeEsEs).MatchLocale(locale)?.ID);
    }

    /// <summary>
    /// French is current, English is the complete fallback, and German is listed but incomplete, at
    /// indexes 1, 0 and 2. "Onlyenglish" is present but empty in French, which must count as
    /// missing and lead to the English row.
    /// </summary>
    private static LocaleManager LookupTable()
    {
        var manager = LocaleManager.ForTable(Table(
            Row("en_US", font: "Comfortaa-Regular", texts: [("Taptoplay", "Tap to play"), ("Onlyenglish", "Only in English"),
                                                            ("Greeting", "Hello {0}"), ("Twoparts", "{0} and {1}"), ("Empty", "{0}")]),
            Row("fr_FR", font: "Comfortaa-Bold", texts: [("Taptoplay", "Touchez pour jouer"), ("Greeting", "Bonjour {0}"),
                                                         ("Twoparts", "{0} et {1}"), ("Empty", "{0}"), ("Onlyenglish", "")]),
            Row("de_DE", complete: false, font: "Comfortaa-Bold", texts: [("Taptoplay", "Zum Spielen tippen")])));
        manager.CurrentLocale = manager.GetLocale("fr_FR");
        return manager;
    }

    private static Text NewText()
    {
        var go = new GameObject("Label");
        return go.AddComponent<Text>();
    }

    /// <summary>
    /// Keys match in any letter case. Of the row's own properties, langname can be read as a text,
    /// while id and DigitGrouping are refused like unknown keys. A miss shows "#" and the key, in
    /// the fallback's font.
    /// </summary>
    [Theory]
    // key asked for, text shown, its font, found
    [InlineData("Taptoplay", "Touchez pour jouer", "Comfortaa-Bold", true)]
    [InlineData("TAPTOPLAY", "Touchez pour jouer", "Comfortaa-Bold", true)]
    [InlineData("tapToPlay", "Touchez pour jouer", "Comfortaa-Bold", true)]
    [InlineData("onlyEnglish", "Only in English", "Comfortaa-Regular", true)] // empty in French: English, in the English font
    [InlineData("Greeting", "Bonjour {0}", "Comfortaa-Bold", true)]           // no arguments: braces stay
    [InlineData("langname", "fr_FR name", "Comfortaa-Bold", true)]
    [InlineData("nowhereKey", "#nowhereKey", "Comfortaa-Regular", false)]     // as the caller wrote it
    [InlineData("id", "#id", "Comfortaa-Regular", false)]
    [InlineData("DigitGrouping", "#DigitGrouping", "Comfortaa-Regular", false)]
    public void Looking_up_a_screen_text(string key, string shown, string font, bool found)
    {
        using var host = new HeadlessHost();
        var manager = LookupTable();
        var text = NewText();
        // Switched on beforehand so that the check below proves the call clears it, for found and
        // missing keys alike.
        text.AllCaps = true;
        Assert.Equal(found, manager.SetTextWithKey(text, key));
        Assert.Equal(shown, text.Value);
        Assert.Equal(font, text.Font);
        Assert.False(text.AllCaps);
        // The material is named after the font, so it must change along with it: Comfortaa-Bold
        // goes with Comfortaa-BoldCanvas.
        Assert.Equal(font + "Canvas", text.FontMaterial?.Name);
        // The comma after the key ends the match there, so a longer key with the same beginning
        // cannot satisfy it.
        var warned = host.Runtime.Log.Messages(LogLevel.Warning).Any(m => m.StartsWith("error get string: lang fr_FR/fallbackLang: en_US, key " + key + ","));
        // A text taken from English counts as found and logs no such warning; only a key missing
        // from both rows does.
        Assert.Equal(!found, warned);
    }

    [Fact]
    public void Arguments_fill_the_text_and_too_few_show_it_as_it_stands()
    {
        using var host = new HeadlessHost();
        var manager = LookupTable();
        var text = NewText();
        Assert.True(manager.SetTextWithKey(text, "greeting", "Ana"));
        Assert.Equal("Bonjour Ana", text.Value);
        // One argument cannot fill "{0} et {1}". The call still returns true and shows the
        // unfilled text, so the error log is the only sign of the mismatch.
        Assert.True(manager.SetTextWithKey(text, "twoparts", "un"));
        Assert.Equal("{0} et {1}", text.Value);
        Assert.Contains(host.Runtime.Log.Messages(LogLevel.Error), m => m.Contains("key twoparts"));
    }

    [Fact]
    public void An_empty_key_writes_nothing_and_succeeds()
    {
        using var host = new HeadlessHost();
        var manager = LookupTable();
        var text = NewText();
        // Both values are set beforehand to tell the two effects apart: the text is cleared, while
        // the font is not touched.
        text.Value = "old";
        text.Font = "Kept";
        Assert.True(manager.SetTextWithKey(text, ""));
        Assert.Equal("", text.Value);
        Assert.Equal("Kept", text.Font);
    }

    [Fact]
    public void An_incomplete_current_row_falls_back_to_english()
    {
        using var host = new HeadlessHost();
        var manager = LookupTable();
        manager.CurrentLocale = manager.GetLocale(2); // de_DE, listed but not complete
        var text = NewText();
        Assert.True(manager.SetTextWithKey(text, "Taptoplay"));
        Assert.Equal("Tap to play", text.Value);
        Assert.Equal("Comfortaa-Regular", text.Font);
        // The German row holds this key, and the lookup above succeeded through English, yet the
        // answer is false: an incomplete current row does not count, and neither does the
        // fallback.
        Assert.False(manager.LocaleContainsKey("Taptoplay"));
    }

    [Fact]
    public void A_world_text_keeps_its_text_when_the_key_is_missing()
    {
        using var host = new HeadlessHost();
        var manager = LookupTable();
        var world = new GameObject("Sign").AddComponent<WorldText>();
        // The same call serves scene texts, but their material ends in "World" instead of
        // "Canvas".
        manager.SetTextWithKey(world, "greeting", "Ana");
        Assert.Equal("Bonjour Ana", world.Value);
        Assert.Equal("Comfortaa-BoldWorld", world.FontMaterial?.Name);
        // A Text would show "#nowhere" here; a WorldText keeps what it last showed.
        manager.SetTextWithKey(world, "nowhere", "");
        Assert.Equal("Bonjour Ana", world.Value);
        // Too few arguments also leave the old text standing, where a Text would show the raw
        // braces.
        manager.SetTextWithKey(world, "twoparts", "x");
        Assert.Equal("Bonjour Ana", world.Value);
        // One error comes from the missing key and one from the unfilled text; the successful
        // first call adds none.
        Assert.Equal(2, host.Runtime.Log.Messages(LogLevel.Error).Count(m => m.StartsWith("error get string")));
    }

    [Fact]
    public void A_table_without_a_complete_english_row_stops_loading_with_a_clear_error()
    {
        using var host = new HeadlessHost();
        // The English row exists but is incomplete, and a complete French row does not replace it.
        // The exception comes from ForTable, before any lookup.
        var e = Assert.Throws<InvalidOperationException>(() => LocaleManager.ForTable(Table(Row("en_US", complete: false), Row("fr_FR"))));
        Assert.Contains("en_US", e.Message);
    }

    [Fact]
    public void Stepping_through_the_rows_wraps_both_ways()
    {
        using var host = new HeadlessHost();
        var manager = LookupTable();
        var ids = new List<string>();
        // Starting from fr_FR at index 1, three steps visit indexes 2, 0 and 1, and the step back
        // returns to 0. The incomplete German row is visited like the others.
        for (var i = 0; i < 3; i++)
        {
            manager.Step(1);
            ids.Add(manager.CurrentLocaleID!);
        }
        manager.Step(-1);
        ids.Add(manager.CurrentLocaleID!);
        Assert.Equal(["de_DE", "en_US", "fr_FR", "en_US"], ids);
    }

    /// <summary>
    /// Ten-thousands grouping cuts every four digits, so 1234 stays whole and 100000 becomes
    /// 10,0000. The last scheme keeps three digits at the end and cuts pairs before them: 123456789
    /// becomes 12,34,56,789.
    /// </summary>
    [Theory]
    [InlineData(DigitGrouping.COMMA_THOUSANDS, "0|999|1,000|1,234|100,000|123,456,789")]
    [InlineData(DigitGrouping.SPACE_THOUSANDS, "0|999|1 000|1 234|100 000|123 456 789")]
    [InlineData(DigitGrouping.PERIOD_THOUSANDS, "0|999|1.000|1.234|100.000|123.456.789")]
    [InlineData(DigitGrouping.COMMA_TEN_THOUSANDS, "0|999|1000|1234|10,0000|1,2345,6789")]
    [InlineData(DigitGrouping.COMMA_THOUSANDS_HUNDREDS, "0|999|1,000|1,234|1,00,000|12,34,56,789")]
    public void Numbers_grouped_by_language(DigitGrouping grouping, string expected)
    {
        // The id belongs to no language tested elsewhere, so the result can rest only on the
        // grouping value. The samples include zero and both sides of the first thousand.
        var row = Row("xx_XX", grouping: grouping);
        var shown = new[] { 0, 999, 1000, 1234, 100000, 123456789 }.Select(row.FormatNumber);
        Assert.Equal(expected, string.Join("|", shown));
    }
}
