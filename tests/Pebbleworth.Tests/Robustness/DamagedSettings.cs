/*
 * Makes damaged settings files for the robustness tests, each with flags saying what a store must
 * do with it. The constructor has the real store write one good file and keeps its bytes, the
 * record's text and the entries as raw JSON. Make then seeds a Random and hands it to the method
 * for the chosen kind of damage. Some methods cut, flip or insert bytes in the good file; others
 * swap or add an entry and have Render write the file anew. Where neither flag is set, the file
 * may be readable or not, and the caller has to look at what the store did.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Pebbleworth.Engine;

namespace Pebbleworth.Tests.Robustness;

/// <summary>The ways a settings file gets damaged: by disks, by editors, by hand.</summary>
public enum Damage
{
    Truncated,
    RandomBytes,
    BitFlips,
    InvalidUtf8,
    LoneSurrogate,
    /// <summary>
    /// The JSON stays well formed; only the type tag or its value is unacceptable.
    /// </summary>
    WrongKind,
    HugeNumber,
    DeepNesting,
    LongString,
    Nulls,
    /// <summary>
    /// The damage sits inside the record's text, so the settings file around it still parses.
    /// </summary>
    BrokenRecord,
    RecordOfAnotherKind,
}

/// <summary>One damaged file: its bytes, what was done to it, and what a sound store must make of it.</summary>
public sealed record DamagedFile(byte[] Bytes, Damage Damage, string Description)
{
    /// <summary>No reader can take this file: it must be set aside whole.</summary>
    public bool Unreadable { get; init; }

    /// <summary>The file reads, but the record in it does not (or only mended): the record must be kept aside.</summary>
    public bool RecordUnreadable { get; init; }

    /// <summary>
    /// A record's default text would show the array only as its type name; failure messages need
    /// the kind, the description and the size.
    /// </summary>
    public override string ToString() => $"{Damage}: {Description} ({Bytes.Length} bytes)";
}

/// <summary>
/// A seeded generator of damaged settings files. Every file starts as a good one, written by the real store
/// with a real record and the kinds of keys the game keeps, and is then damaged in one of the ways of
/// <see cref="Damage"/>.
/// </summary>
public sealed class DamagedSettings
{
    /// <summary>
    /// These are inserted only between whole characters. Inside one, the lone 0xC3 could meet a
    /// continuation byte and form a valid character.
    /// </summary>
    private static readonly byte[][] InvalidUtf8 =
    {
        new byte[] { 0xFF },
        new byte[] { 0xC3 },                   // a lead byte with nothing after it
        new byte[] { 0xC0, 0xAF },             // an overlong slash
        new byte[] { 0xED, 0xA0, 0x80 },       // a surrogate written as UTF-8
        new byte[] { 0xF4, 0x90, 0x80, 0x80 }, // past the last code point
        new byte[] { 0x80, 0x80 },             // continuation bytes alone
    };

    /// <summary>
    /// Escapes as they stand in the file, backslash included. Adding one surrogate to sound text
    /// leaves an odd number of them, so one stays unpaired even if the insertion falls between the
    /// two halves of an escaped pair.
    /// </summary>
    private static readonly string[] LoneSurrogates = { "\\ud800", "\\uDBFF", "\\udc00", "\\uDFFF", "\\ud83dx" };

    /// <summary>
    /// Each must make the whole file unreadable: an entry needs exactly one known tag, in lower
    /// case, with a value of that tag's type.
    /// </summary>
    private static readonly string[] WrongKinds =
    {
        "{\"int\":\"7\"}", "{\"int\":1.5}", "{\"int\":true}", "{\"float\":\"fast\"}", "{\"float\":[1]}",
        "{\"string\":5}", "{\"string\":null}", "{\"string\":{\"a\":1}}", "5", "\"text\"", "[1,2]", "null", "true",
        "{}", "{\"int\":1,\"float\":2}", "{\"long\":1}", "{\"INT\":1}", "{\"int\":null}",
    };

    /// <summary>
    /// Loads tells whether the store must accept the value. The pairs sit on either side of the
    /// limits: 2147483647 fits an int and 2147483648 does not; 3.4028235E+38 is the largest float
    /// and 1e39 is past it. 1e-500 is merely too small, and still loads.
    /// </summary>
    private static readonly (string Value, bool Loads)[] HugeNumbers =
    {
        ("{\"int\":1e400}", false), ("{\"int\":99999999999999999999999}", false), ("{\"int\":2147483648}", false),
        ("{\"int\":-2147483649}", false), ("{\"float\":1e39}", false), ("{\"float\":-1e999}", false),
        ("{\"float\":1e-500}", true), ("{\"int\":2147483647}", true), ("{\"float\":3.4028235E+38}", true),
    };

    /// <summary>
    /// Values are raw JSON text, so a damaged one can be put in unchecked. Later cases share this
    /// list, so methods copy it before changing anything.
    /// </summary>
    private readonly List<(string Key, string Value)> _entries;

    /// <summary>The good file, as the store writes it.</summary>
    public byte[] Good { get; }

    /// <summary>The good record's text.</summary>
    public string Record { get; }

    public DamagedSettings(string scratchFolder)
    {
        // BrokenRecord searches the serialised record for exact text such as "Level":3 and
        // "English"; a value changed here must be changed there too.
        var record = GameSaveData.DefaultSaveData;
        record.YearsHighScore = 321;
        record.AnimalCurrency = 45;
        record.Lang = "English";
        record.Level = 3;
        record.AnimalUnlockLevels![UnlockableAnimals.Fox] = 1;
        Record = RecordJson.ToJson(record);

        var folder = Path.Combine(scratchFolder, "good");
        using (var store = new FileSettingsStore(folder, static (_, _) => { }))
        {
            store.SetString(SaveManager.SaveKey, Record);
            store.SetInt("runTutorial", 0);
            store.SetInt("audioSFXMuted", 1);
            store.SetFloat("audioMusicVolume", 0.75f);
            store.SetInt("DisableHalloween", 0);
            // Text outside ASCII, one character of it beyond 16 bits, gives the byte damage more
            // than plain letters to hit.
            store.SetString("BGManager", "Grüße — ünïcødé ✓ 🌲");
            store.Save();
        }
        Good = File.ReadAllBytes(Path.Combine(folder, FileSettingsStore.FileName));

        // ToList runs the query while the document is still open; names and raw texts are strings,
        // so they outlive it.
        using var doc = JsonDocument.Parse(Good);
        _entries = doc.RootElement.EnumerateObject().Select(static p => (p.Name, p.Value.GetRawText())).ToList();
    }

    /// <summary>Case <paramref name="index"/> of the damage, the same for the same seed and index.</summary>
    public DamagedFile Make(Damage damage, int seed, int index)
    {
        var random = new Random(HashCode.Combine(seed, (int)damage, index));
        return damage switch
        {
            Damage.Truncated => Truncated(random),
            Damage.RandomBytes => RandomBytes(random),
            Damage.BitFlips => BitFlips(random),
            Damage.InvalidUtf8 => IntoText(random, damage, InvalidUtf8[random.Next(InvalidUtf8.Length)], "invalid UTF-8"),
            Damage.LoneSurrogate => LoneSurrogate(random),
            Damage.WrongKind => Replaced(random, damage, WrongKinds[random.Next(WrongKinds.Length)], loads: false),
            Damage.HugeNumber => HugeNumber(random),
            Damage.DeepNesting => DeepNesting(random),
            Damage.LongString => LongString(random),
            Damage.Nulls => Nulls(random),
            Damage.BrokenRecord => BrokenRecord(random),
            Damage.RecordOfAnotherKind => RecordOfAnotherKind(random),
            _ => throw new ArgumentOutOfRangeException(nameof(damage)),
        };
    }

    private DamagedFile Truncated(Random random)
    {
        // The length stays below the index of the last brace, so that brace is always lost.
        // Cutting only the newline after it would leave a readable file. With the brace at 900,
        // the lengths run from 0 to 899.
        var end = Array.LastIndexOf(Good, (byte)'}');
        var length = random.Next(end);
        return new DamagedFile(Good[..length], Damage.Truncated, $"cut to {length} bytes") { Unreadable = true };
    }

    private static DamagedFile RandomBytes(Random random)
    {
        var bytes = new byte[random.Next(1, 4096)];
        random.NextBytes(bytes);
        if (random.Next(2) == 0) bytes[0] = (byte)'{'; // a start that looks right
        return new DamagedFile(bytes, Damage.RandomBytes, "random bytes");
    }

    /// <summary>
    /// No flag is set, because a flip can leave good JSON: bit 0 turns the digit 0 (0x30) into 1
    /// (0x31).
    /// </summary>
    private DamagedFile BitFlips(Random random)
    {
        // Good serves every later case, so the flips go into a copy.
        var bytes = (byte[])Good.Clone();
        var flips = random.Next(1, 4);
        var where = new List<string>();
        for (var i = 0; i < flips; i++)
        {
            var at = random.Next(bytes.Length);
            var bit = random.Next(8);
            bytes[at] ^= (byte)(1 << bit);
            where.Add(string.Create(CultureInfo.InvariantCulture, $"{at}:{bit}"));
        }
        return new DamagedFile(bytes, Damage.BitFlips, "bits flipped at " + string.Join(", ", where));
    }

    private DamagedFile LoneSurrogate(Random random)
    {
        var escape = LoneSurrogates[random.Next(LoneSurrogates.Length)];
        return IntoText(random, Damage.LoneSurrogate, Encoding.ASCII.GetBytes(escape), "the escape " + escape);
    }

    /// <summary>Inserts the bytes into a key, a type tag or a string value, between two whole characters.</summary>
    private DamagedFile IntoText(Random random, Damage damage, byte[] insert, string what)
    {
        // Spans come from the file as written, so the record's text, the short keys and the tags
        // are each one equally likely target.
        var spans = TextSpans(Good);
        var (start, length, kind) = spans[random.Next(spans.Count)];
        var boundaries = Boundaries(Good, start, length);
        var at = boundaries[random.Next(boundaries.Count)];
        // With 6 bytes inserted at 400 into a file of 1000, bytes 0 to 399 stay, 400 to 405 are
        // new and the rest moves up by 6.
        var bytes = new byte[Good.Length + insert.Length];
        Good.AsSpan(0, at).CopyTo(bytes);
        insert.CopyTo(bytes, at);
        Good.AsSpan(at).CopyTo(bytes.AsSpan(at + insert.Length));
        return new DamagedFile(bytes, damage, $"{what} in a {kind} at byte {at}") { Unreadable = true };
    }

    /// <summary>
    /// The value goes in as raw JSON in place of a random entry's value, which may be the record's.
    /// The caller states through loads whether a store must still read the file.
    /// </summary>
    private DamagedFile Replaced(Random random, Damage damage, string value, bool loads)
    {
        var i = random.Next(_entries.Count);
        var entries = _entries.ToList();
        entries[i] = (entries[i].Key, value);
        return new DamagedFile(Render(entries), damage, $"\"{entries[i].Key}\" holds {Excerpt.Of(value)}") { Unreadable = !loads };
    }

    private DamagedFile HugeNumber(Random random)
    {
        // One case in four is a number of at least 1000 nines, too large for an int or a float;
        // the others come from the table.
        if (random.Next(4) == 0)
        {
            var digits = new string('9', random.Next(1000, 200_000));
            return Replaced(random, Damage.HugeNumber, random.Next(2) == 0 ? $"{{\"int\":{digits}}}" : $"{{\"float\":{digits}}}", loads: false);
        }
        var (value, loads) = HugeNumbers[random.Next(HugeNumbers.Length)];
        return Replaced(random, Damage.HugeNumber, value, loads);
    }

    private DamagedFile DeepNesting(Random random)
    {
        // System.Text.Json stops at a depth of 64 by default, so 65 is the least that exceeds it
        // whatever surrounds the value.
        var depth = random.Next(65, 5000);
        var value = random.Next(3) switch
        {
            0 => new string('[', depth) + new string(']', depth),
            1 => "{\"int\":" + new string('[', depth) + new string(']', depth) + "}",
            _ => string.Concat(Enumerable.Repeat("{\"a\":", depth)) + "1" + new string('}', depth),
        };
        return Replaced(random, Damage.DeepNesting, value, loads: false);
    }

    private DamagedFile LongString(Random random)
    {
        var length = random.Next(100_000, 2_000_000);
        var text = new string((char)('a' + random.Next(26)), length);
        // The long key or value is an extra entry, so the record and the other settings stay
        // intact and must still be found if the file loads.
        var entries = _entries.ToList();
        if (random.Next(2) == 0) entries.Add((text, "{\"string\":\"long key\"}"));
        else entries.Add(("LongValue", $"{{\"string\":\"{text}\"}}"));
        return new DamagedFile(Render(entries), Damage.LongString, $"a string of {length} characters");
    }

    private DamagedFile Nulls(Random random)
    {
        switch (random.Next(3))
        {
            case 0:
                return new DamagedFile("null"u8.ToArray(), Damage.Nulls, "the file is null") { Unreadable = true };
            case 1:
            {
                var bytes = (byte[])Good.Clone();
                var count = random.Next(1, 16);
                // The run of 1 to 15 bytes lies wholly inside the file. JSON allows a zero byte
                // neither between tokens nor raw in a string, so wherever it falls the file cannot
                // be read.
                var first = random.Next(bytes.Length - count);
                Array.Clear(bytes, first, count);
                return new DamagedFile(bytes, Damage.Nulls, $"{count} zero bytes at {first}") { Unreadable = true };
            }
            default:
                return new DamagedFile(new byte[random.Next(1, 8192)], Damage.Nulls, "nothing but zero bytes") { Unreadable = true };
        }
    }

    /// <summary>The file reads; the record text in it is damaged.</summary>
    private DamagedFile BrokenRecord(Random random)
    {
        var record = Record;
        string text, what;
        switch (random.Next(6))
        {
            case 0:
                text = record.Replace("\"Level\":3", "\"Level\":\"three\"", StringComparison.Ordinal);
                what = "a level of text";
                break;
            case 1:
                text = record.Replace("\"UnlockedAnimals\":1025", "\"UnlockedAnimals\":[1025]", StringComparison.Ordinal);
                what = "animals in an array";
                break;
            case 2:
                // The escape stays as six characters in the record's text, so only parsing the
                // record meets the surrogate.
                text = record.Replace("\"English\"", "\"Eng\\ud800lish\"", StringComparison.Ordinal);
                what = "a lone surrogate in the language";
                break;
            case 3:
                // At least one character stays and at least two go, so the closing brace is always
                // missing.
                text = record[..random.Next(1, record.Length - 1)];
                what = "the record cut short";
                break;
            case 4:
                text = record.Replace("\"ActiveQuests\":[]", "\"ActiveQuests\":" + new string('[', 300) + new string(']', 300), StringComparison.Ordinal);
                what = "quests nested 300 deep";
                break;
            default:
                text = record.Replace("\"m_values\":[1,", "\"m_values\":[\"one\",", StringComparison.Ordinal);
                what = "a level that is text";
                break;
        }
        // Replace returns the text unchanged when it finds nothing. Without this check, a change
        // in how records are written would turn these cases into tests of a good record.
        if (text == record) throw new InvalidOperationException("The damage missed the record: " + what);
        var entries = _entries.ToList();
        var i = entries.FindIndex(static e => e.Key == SaveManager.SaveKey);
        // Serialising doubles the record's backslashes and escapes its quotes, which keeps the
        // outer file sound whatever the text holds.
        entries[i] = (SaveManager.SaveKey, "{\"string\":" + JsonSerializer.Serialize(text) + "}");
        return new DamagedFile(Render(entries), Damage.BrokenRecord, what) { RecordUnreadable = true };
    }

    /// <summary>The file reads; the record is not an object, or not even text.</summary>
    private DamagedFile RecordOfAnotherKind(Random random)
    {
        // The first six are strings whose text is not a proper record, among them an object with
        // only an unknown member; the last two store a number under the record's key.
        var values = new[]
        {
            "{\"string\":\"5\"}", "{\"string\":\"[1,2]\"}", "{\"string\":\"\\\"text\\\"\"}", "{\"string\":\"null\"}",
            "{\"string\":\"\"}", "{\"string\":\"{\\\"Foo\\\":1}\"}", "{\"int\":5}", "{\"float\":2.5}",
        };
        var value = values[random.Next(values.Length)];
        var entries = _entries.ToList();
        var i = entries.FindIndex(static e => e.Key == SaveManager.SaveKey);
        entries[i] = (SaveManager.SaveKey, value);
        return new DamagedFile(Render(entries), Damage.RecordOfAnotherKind, "the record is " + value) { RecordUnreadable = true };
    }

    /// <summary>
    /// Keys are escaped but values are written exactly as given, which is how malformed or
    /// oversized ones reach the file.
    /// </summary>
    private static byte[] Render(List<(string Key, string Value)> entries)
    {
        var sb = new StringBuilder("{\n");
        for (var i = 0; i < entries.Count; i++)
        {
            if (i > 0) sb.Append(",\n");
            sb.Append("  ").Append(JsonSerializer.Serialize(entries[i].Key)).Append(": ").Append(entries[i].Value);
        }
        sb.Append("\n}\n");
        return Encoding.UTF8.GetBytes(sb.ToString());
    }

    /// <summary>The content of every key, type tag and string value: its first byte, its length, its kind.</summary>
    private static List<(int Start, int Length, string Kind)> TextSpans(byte[] json)
    {
        var spans = new List<(int, int, string)>();
        var reader = new Utf8JsonReader(json);
        while (reader.Read())
        {
            // Names directly in the root object are settings keys; deeper ones are the type tags
            // inside each entry.
            var kind = reader.TokenType switch
            {
                JsonTokenType.PropertyName => reader.CurrentDepth == 1 ? "key" : "tag",
                JsonTokenType.String => "string value",
                _ => null,
            };
            if (kind is null) continue;
            // The token starts at its opening quote, hence the 1. ValueSpan leaves out the quotes
            // and keeps escapes as written, so its length counts bytes in the file.
            spans.Add(((int)reader.TokenStartIndex + 1, reader.ValueSpan.Length, kind));
        }
        return spans;
    }

    /// <summary>The places in a string's raw content where a character starts (not inside an escape or a
    /// multi-byte character), its end included.</summary>
    private static List<int> Boundaries(byte[] json, int start, int length)
    {
        // For the content a, \n as an escape, and ✓ (three bytes), starting at 10, the places are
        // 10, 11, 13 and 16.
        var places = new List<int>();
        var i = start;
        while (i < start + length)
        {
            places.Add(i);
            if (json[i] == (byte)'\\') i += json[i + 1] == (byte)'u' ? 6 : 2;
            else
            {
                // Bytes whose top two bits are 10 continue a UTF-8 character, so they are passed
                // over with their lead byte.
                i++;
                while (i < start + length && (json[i] & 0xC0) == 0x80) i++;
            }
        }
        // Adding the end means even content of no length gives one place, so the caller's random
        // pick never faces an empty list.
        places.Add(start + length);
        return places;
    }
}
