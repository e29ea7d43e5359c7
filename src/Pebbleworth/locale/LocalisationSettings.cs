/*
 * Turns a JSON language table into rows of texts, and formats integers with the digit grouping a
 * row asks for. LocalisationSettings.Parse walks the JSON array and hands each object to ParseRow,
 * which normalises field names through FieldName, fills the row's own fields and sends the
 * remaining members to the row's text dictionary. FormatNumber later reads the row's DIGITGROUPING
 * to pick a layout. Rows stay mutable after parsing and nothing here locks them. LocaleAPI stands
 * apart: it answers with fixed values and does not consult the table.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

/// <summary>How a language groups the digits of a number.</summary>
public enum DigitGrouping
{
    /// <summary>
    /// The numeric values are part of the stored format, because ParseRow casts a JSON number
    /// straight to this type; renumbering a member would change the meaning of existing tables.
    /// With 1234567 this one gives 1,234,567.
    /// </summary>
    COMMA_THOUSANDS = 0,
    SPACE_THOUSANDS = 1,
    PERIOD_THOUSANDS = 2,
    /// <summary>
    /// Four digits to a group throughout: 1234567 becomes 123,4567.
    /// </summary>
    COMMA_TEN_THOUSANDS = 3,
    /// <summary>
    /// Three digits in the last group and two in those before it: 1234567 becomes 12,34,567.
    /// </summary>
    COMMA_THOUSANDS_HUNDREDS = 4,
}

/// <summary>
/// One language of the language table: its identifier, name, font, digit grouping and one text per key. The
/// table stores every field in lower case; here each is named as lookups name it, a capital first letter
/// ("Taptoplay"), with <c>ID</c> and <c>DIGITGROUPING</c> wholly in capitals.
/// </summary>
public sealed class LocalisationSettingsData
{
    /// <summary>Every text key, in the table's order.</summary>
    public static readonly IReadOnlyList<string> TextKeys =
    [
        "Gamename", "Taptoplay", "Options", "Exit", "Support", "Language", "Icloud", "Volume", "Music", "Sfx", "Camera",
        "Confirmyes", "Confirmno", "Rateus", "Rateuscontent", "Halloweentheme", "On", "Off", "Ok", "Savedataconflict",
        "Savedataconflictdescription", "Resetprofile", "Resetprofileconfirm",
        "Highscore", "Score", "Newhighscoremessage", "Yearsscoreformat", "Gameoveryearformat", "Yearsscore",
        "Highscoreformat", "Achievements", "Leaderboards", "Resume", "Mainmenu", "Restart", "Continuetext", "Taptocontinue",
        "Spring", "Summer", "Autumn", "Winter",
        "Tutorial", "Tutorialconfirm", "Tutorialskipconfirm", "Tutorialrestart", "Tutorialmenu", "Tutorialcomplete",
        "Quest", "Level", "Gameover", "Gamecenter", "Credits", "Creditmadeby", "Creditmusic", "Creditspecialthanks",
        "Animalscreensmalldescription", "Animalscreenmediumdescription", "Animalscreenlargedescription",
        "Animalscreenunlockquest", "Demogameover", "Retaildemomessage", "Retaildemofeaturenotavailable",
        "Newanimalcategoryunlocked", "Unlock", "Unlockheading", "Unlockconfirm", "Upgradeconfirm", "Animalselect",
        "Animalselected", "Animaldescription",
        "Animalfox", "Animalarcticfox", "Animalwolf", "Animalpolarbear", "Animalbrownbear", "Animalblackbear",
        "Animalpanda", "Animalmoose", "Animalstag", "Animaldoe", "Animalduck", "Animalmoggycat",
        "Animalthoroughbredhorse", "Animalunicorn", "Animaltiger", "Animalreindeer",
        "Animalscreensmall", "Animalscreenmedium", "Animalscreenlarge", "Animalupgradebutton", "Animalscreenupgrade",
        "Animalscreenspeed", "Animalscreenrespawn", "Animalscreensleep", "Maxedout", "Size", "Playagain", "Reward",
        "Connect", "Connecting", "Disconnect", "Googleplay",
        "Eventstitle", "Eventssubtitle", "Eventcontent", "Eventcontent02", "Eventcontent03",
        "Ingamepromptsfire", "Ingamepromptsoil", "Ingamepromptsfactory", "Ingamepromptsobelisk",
        "Morequestssoon", "Createxforests", "Growworldtoxyears", "Growworldtoxseasons", "Makehouse", "Makexhouses",
        "Plantxtrees", "Placexwater", "Makexwindmills", "Quests01", "Quests02", "Quests03", "Quests04", "Quests05",
        "Quests06", "Quests07", "Quests08", "Quests10", "Quests11", "Quests14", "Quests15", "Quests16", "Quests17a",
        "Quests17c", "Quests18", "Quests19", "Quests19b", "Quests20", "Quests21", "Quests22", "Quests23", "Quests24",
        "Quests24b", "Quests25", "Quests26", "Quests27", "Quests28", "Quests29", "Quests30", "Quests30b", "Quests31",
        "Quests32", "Quests33", "Quests34",
        "Tutorialstep00helpertext01", "Tutorialstep10helpertext0400", "Tutorialstep01helpertext01",
        "Tutorialstep01helpertext03", "Tutorialstep02goaltext01", "Tutorialstep04goaltext01",
        "Tutorialstep04helpertext02", "Tutorialstep08goaltext01", "Tutorialstep13helpertext0202",
        "Tutorialstep14goaltext01", "Tutorialstep14goaltext05", "Tutorialstep15helpertext01",
        "Tutorialstep15goaltext03", "Tutorialstep15helpertext02", "Tutorialstep16goaltext01",
        "Tutorialstep16helpertext01c", "Tutorialstep16goaltext05c", "Tutorialstep16goaltext07",
        "Tutorialstep16helpertext03", "Tutorialstep16goaltext08b", "Tutorialstep16goaltext14",
        "Tutorialstep17goaltext01", "Tutorialstep17goaltext02", "Tutorialstep17goaltext03", "Tutorialstep17goaltext04",
        "Tutorialstep18goaltext01", "Tutorialstep18goaltext02", "Tutorialstep19goaltext01", "Tutorialstep19goaltext02",
        "Tutorialstep20goaltext01", "Tutorialstep20goaltext02", "Tutorialstep21goaltext01", "Tutorialstep21goaltext02",
        "Tutorialstep21goaltext03", "Tutorialstep22goaltext01", "Tutorialstep22goaltext02", "Tutorialstep22goaltext03",
        "Tutorialstep22goaltext04", "Tutorialstep23goaltext01", "Tutorialstep23goaltext02", "Tutorialstep23goaltext03",
        "Tutorialstep23goaltext04",
        "Seasonaleventswitch", "Empty",
    ];

    /// <summary>
    /// Keys compare by exact case, so "taptoplay" does not find "Taptoplay". ParseRow passes names
    /// through FieldName before storing them; code that sets texts directly has to use the same
    /// form.
    /// </summary>
    private readonly Dictionary<string, string> _texts = new(StringComparer.Ordinal);

    public string ID { get; set; } = "";
    public string Langname { get; set; } = "";
    public bool Iscomplete { get; set; }
    public string Fontfilename { get; set; } = "";
    public DigitGrouping DIGITGROUPING { get; set; }

    /// <summary>The row's texts by key (capital first letter), in the order the table gave them.</summary>
    public IReadOnlyDictionary<string, string> Texts => _texts;

    /// <summary>The text of a key as named here ("Taptoplay"), or the empty text.</summary>
    public string this[string key]
    {
        // A missing key gives the empty text rather than an exception, so a caller can't tell an
        // absent text from an empty one. The row's own fields are not in this dictionary: asking
        // for "ID" here does not return the ID property.
        get => _texts.TryGetValue(key, out var t) ? t : "";
        set => _texts[key] = value ?? "";
    }

    /// <summary>The row as a map from field name to value: its five own fields and every text.</summary>
    public Dictionary<string, object?> AsDictionary()
    {
        // A new map on each call, so changing it leaves the row untouched. Values keep their
        // types: Iscomplete is a boxed bool and DIGITGROUPING a boxed enum, not strings.
        var map = new Dictionary<string, object?>(_texts.Count + 5, StringComparer.Ordinal)
        {
            [nameof(ID)] = ID,
            [nameof(Langname)] = Langname,
            [nameof(Iscomplete)] = Iscomplete,
            [nameof(Fontfilename)] = Fontfilename,
            [nameof(DIGITGROUPING)] = DIGITGROUPING,
        };
        // Texts are written after the own fields, so a text stored under a name such as "ID" would
        // replace that field in the map. Parsed rows don't hold such a text, since ParseRow routes
        // those names to the properties.
        foreach (var (key, text) in _texts) map[key] = text;
        return map;
    }

    /// <summary>The name a stored field goes by: "taptoplay" is "Taptoplay", "id" is "ID".</summary>
    public static string FieldName(string stored)
    {
        // An empty name has no first character to capitalise; without this exit, lower[0] below
        // would throw.
        if (stored.Length == 0) return stored;
        // Invariant casing keeps the result independent of the device's culture. Under Turkish
        // rules "ID" would lower to a dotless i and miss the "id" case. Inner capitals are lost
        // too: "TapToPlay" becomes "Taptoplay".
        var lower = stored.ToLowerInvariant();
        return lower switch
        {
            "id" => nameof(ID),
            "digitgrouping" => nameof(DIGITGROUPING),
            _ => char.ToUpperInvariant(lower[0]) + lower[1..],
        };
    }

    public override string ToString() => ID;
}

/// <summary>The language table, one row per language in table order.</summary>
public sealed class LocalisationSettings : GenericSettings
{
    public const string Path = "Locales/LocalisationSettings";

    public string SheetName = "";
    public string WorksheetName = "";
    public List<LocalisationSettingsData> dataArray = new();

    public override string GetTitle() => "LocalisationSettings";

    /// <summary>Reads the table from its stored JSON form; throws <see cref="FormatException"/> when it is not one.</summary>
    public static LocalisationSettings Parse(string json)
    {
        var table = new LocalisationSettings();
        JsonDocument document;
        try
        {
            // Accepts trailing commas and skips comments, both of which strict JSON parsing would
            // reject.
            document = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            // Converts the parser's exception so that malformed JSON and a root of the wrong kind
            // reach the caller as the same type, with the parser's error kept as the inner
            // exception.
            throw new FormatException($"The language table is not valid JSON: {e.Message}", e);
        }
        // The elements are only readable until the document is disposed, so the whole table is
        // built inside this block. It holds strings and plain values, not elements, and so
        // outlives the document.
        using (document)
        {
            var root = document.RootElement;
            // Must come before the lookups below, because TryGetProperty throws
            // InvalidOperationException on an element that is not an object.
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("The language table is not a JSON object");
            if (root.TryGetProperty("SheetName", out var sheet) && sheet.ValueKind == JsonValueKind.String) table.SheetName = sheet.GetString()!;
            if (root.TryGetProperty("WorksheetName", out var work) && work.ValueKind == JsonValueKind.String) table.WorksheetName = work.GetString()!;
            // A missing or non-array dataArray is not an error: the result is a table without
            // rows. Names at this level must match in case, unlike the field names inside a row.
            if (!root.TryGetProperty("dataArray", out var rows) || rows.ValueKind != JsonValueKind.Array) return table;
            foreach (var element in rows.EnumerateArray())
            {
                // Entries that aren't objects, null included, are dropped, so a row's index in
                // dataArray can be lower than its position in the JSON.
                if (element.ValueKind != JsonValueKind.Object) continue;
                table.dataArray.Add(ParseRow(element));
            }
        }
        return table;
    }

    /// <summary>
    /// Builds one row from its members in document order. Fields that are absent keep the defaults
    /// of a new row, and when two names normalise to the same one, the later value wins.
    /// </summary>
    private static LocalisationSettingsData ParseRow(JsonElement element)
    {
        var row = new LocalisationSettingsData();
        foreach (var member in element.EnumerateObject())
        {
            var name = LocalisationSettingsData.FieldName(member.Name);
            var value = member.Value;
            switch (name)
            {
                case nameof(LocalisationSettingsData.ID): row.ID = AsText(value); break;
                case nameof(LocalisationSettingsData.Langname): row.Langname = AsText(value); break;
                case nameof(LocalisationSettingsData.Fontfilename): row.Fontfilename = AsText(value); break;
                case nameof(LocalisationSettingsData.Iscomplete):
                    // True or a non-zero integer counts as complete. Anything else, including the
                    // string "true" or a fraction such as 1.5, leaves the row unselectable through
                    // IsSelectable.
                    row.Iscomplete = value.ValueKind == JsonValueKind.True ||
                                     (value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var flag) && flag != 0);
                    break;
                case nameof(LocalisationSettingsData.DIGITGROUPING):
                    // Takes a number, or a member name in any case. An integer outside the enum is
                    // kept as it is, and FormatNumber then handles it in its default branch;
                    // unreadable values fall back to COMMA_THOUSANDS.
                    row.DIGITGROUPING = value.ValueKind switch
                    {
                        JsonValueKind.Number when value.TryGetInt32(out var n) => (DigitGrouping)n,
                        JsonValueKind.String when Enum.TryParse<DigitGrouping>(value.GetString(), true, out var g) => g,
                        _ => DigitGrouping.COMMA_THOUSANDS,
                    };
                    break;
                default:
                    // Any other name becomes a text without being checked against TextKeys, so a
                    // new key in the table is readable through the indexer at once.
                    row[name] = AsText(value);
                    break;
            }
        }
        return row;
    }

    /// <summary>
    /// Never returns null: JSON null becomes the empty text. Numbers, booleans and nested values
    /// keep their JSON spelling, so 12 gives "12" and true gives "true".
    /// </summary>
    private static string AsText(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.String => value.GetString()!,
        JsonValueKind.Null or JsonValueKind.Undefined => "",
        _ => value.GetRawText(),
    };
}

/// <summary>What a language row offers beyond its fields.</summary>
public static class LocaleExtensions
{
    /// <summary>Whether the row may become the current language.</summary>
    public static bool IsSelectable(this LocalisationSettingsData str) => str.Iscomplete;

    /// <summary>A number with its digits grouped as the row's language groups them.</summary>
    public static string FormatNumber(this LocalisationSettingsData str, int number)
    {
        switch (str.DIGITGROUPING)
        {
            // The invariant format emits commas only as group separators, so replacing them all is
            // enough: 1234567 becomes 1 234 567.
            case DigitGrouping.SPACE_THOUSANDS: return Thousands(number).Replace(',', ' ');
            case DigitGrouping.PERIOD_THOUSANDS: return Thousands(number).Replace(',', '.');
            case DigitGrouping.COMMA_TEN_THOUSANDS: return Grouped(number, 4, 4);
            case DigitGrouping.COMMA_THOUSANDS_HUNDREDS: return Grouped(number, 3, 2);
            default: return Thousands(number);
        }
    }

    /// <summary>
    /// The comma between digit placeholders switches on grouping by three, and the final 0 makes
    /// zero print as "0" instead of nothing. The invariant culture guarantees the comma that the
    /// replacements in FormatNumber look for.
    /// </summary>
    private static string Thousands(int number) => number.ToString("#,###0", CultureInfo.InvariantCulture);

    /// <summary>The last <paramref name="first"/> digits form one group, every <paramref name="rest"/> before them another.</summary>
    private static string Grouped(int number, int first, int rest)
    {
        // Widened to long first, because Math.Abs throws on int.MinValue, whose magnitude doesn't
        // fit in an int. The sign is added separately so that it isn't counted as a digit.
        var digits = Math.Abs((long)number).ToString(CultureInfo.InvariantCulture);
        var builder = new StringBuilder(digits.Length + digits.Length / 2 + 1);
        if (number < 0) builder.Append('-');
        var head = digits.Length - first;
        // Numbers that fit in the last group need no separator: 1234 with a first of 4 leaves a
        // head of 0 and is returned as it stands.
        if (head <= 0) return builder.Append(digits).ToString();
        var lead = head % rest;
        // The leading group takes what doesn't fill a whole group, or a full group when the
        // division is even. For 1234567 with sizes 3 and 2, head is 4 and lead goes from 0 to 2,
        // giving 12, then 34, then 567. Left at 0, the result would start with a comma.
        if (lead == 0) lead = rest;
        builder.Append(digits, 0, lead);
        // The digits between lead and head are an exact multiple of rest, so each step copies a
        // full group and stops at head.
        for (var i = lead; i < head; i += rest) builder.Append(',').Append(digits, i, rest);
        return builder.Append(',').Append(digits, head, first).ToString();
    }
}

/// <summary>The device's preferred locales. This platform reports English alone.</summary>
public static class LocaleAPI
{
    public static int GetLocaleCount() => 1;

    /// <summary>
    /// The index is ignored, so any value, even one outside GetLocaleCount, gives the same locale.
    /// </summary>
    public static string GetLocale(int index) => "en_US";
}
