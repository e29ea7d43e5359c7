/*
 * Pins down the JSON text that RecordJson writes and how it reads text back into records, lists
 * and maps. The small private types at the top are the test data; their initial values are chosen
 * so that a kept field can be told from one that was read or reset. Tests either compare exact
 * text, go from object to text and back, or feed in damaged text. A value of the wrong kind leaves
 * its field alone and is reported in the problems list, whereas text that is no record at all
 * throws FormatException.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Pebbleworth.Engine;

namespace Pebbleworth.Tests.Engine;

public class RecordJsonTests
{
    public enum Kind { One = 1, Two = 2, Three = 3 }

    /// <summary>
    /// The byte underneath limits the numbers that fit, which the tests of refused enum values use
    /// with 256 and -1.
    /// </summary>
    public enum Season : byte { Spring, Summer, Autumn, Winter }

    /// <summary>
    /// S and L start as null, so a test can tell a field left alone from one set to an empty value.
    /// The one entry in M does the same for maps.
    /// </summary>
    private sealed class Small
    {
        public int A = 1;
        public string? S;
        public List<int>? L;
        public Kind K = Kind.Two;
        public Dictionary<int, int> M = new() { { 3, 4 } };
    }

    /// <summary>The save record's per-animal level map: a dictionary subclass.</summary>
    private sealed class LevelsMap : Dictionary<int, int>
    {
    }

    /// <summary>A map kept as two lists of its own, serialised through the engine's map interface.</summary>
    private sealed class PairMap : ISerializableMap
    {
        public readonly List<string> Names = new();
        public readonly List<float> Weights = new();
        public Type KeyType => typeof(string);
        public Type ValueType => typeof(float);

        /// <summary>
        /// Names and weights are handed over as two parallel lists, so the entry at one index in
        /// the first belongs to the same index in the second.
        /// </summary>
        public void CollectEntries(IList keys, IList values)
        {
            foreach (var n in Names) keys.Add(n);
            foreach (var w in Weights) values.Add(w);
        }

        /// <summary>
        /// The lists are cleared first, so restoring replaces the old entries and does not add to
        /// them.
        /// </summary>
        public void RestoreEntries(IList keys, IList values)
        {
            Names.Clear();
            Weights.Clear();
            foreach (string k in keys) Names.Add(k);
            foreach (float v in values) Weights.Add(v);
        }
    }

    /// <summary>
    /// The private field is data because it carries SerializeField; the property over it only lets
    /// the tests reach it.
    /// </summary>
    private class Base
    {
        public int BaseValue = 7;
        [SerializeField] private string _hidden = "h";
        public string Hidden { get => _hidden; set => _hidden = value; }
    }

    /// <summary>
    /// Second is declared before First, so the expected text tells declaration order from
    /// alphabetical order. Skipped, the unmarked private field and the property hold values of
    /// their own, to show that reading leaves them alone.
    /// </summary>
    private sealed class Derived : Base
    {
        public int Second = 2;
        [NonSerialized] public int Skipped = 99;
        private int _plainPrivate = 5;
        public int Property { get; set; } = 42;
        public float First = 0.5f;
        // Not data: left out.
        public GameObject? Owner = null;
        public Action? Callback = null;
        public HashSet<int> Set = [1];
        public object Anything = 3;
        public int PlainPrivate => _plainPrivate;
    }

    private struct Point
    {
        public int X;
        public int Y;
    }

    private sealed class Animal
    {
        public string Name = "";
        public Season[] Seasons = [];
        public List<Point> Path = new();
    }

    /// <summary>
    /// Holds a field of each shape the round trip covers: numbers, text, structs, nested lists, an
    /// enum array, both kinds of map and a record left null.
    /// </summary>
    private sealed class Rich
    {
        public long Big = long.MaxValue;
        public double Precise = 0.1;
        public bool Flag;
        public string Text = "";
        public Point Where;
        public Vector3 Offset;
        public Color Tint = Color.White;
        public List<Animal> Animals = new();
        public List<List<int>> Grid = new();
        public LevelsMap Levels = new();
        public PairMap Weights = new();
        public Dictionary<string, Animal> ByName = new();
        public Season[] Seasons = [];
        public Animal? Missing = null;
    }

    /// <summary>
    /// Default starts at Winter, which is 3, so a refused value cannot be mistaken for the zero
    /// value Spring.
    /// </summary>
    private sealed class Table
    {
        public List<Animal> Animals = new();
        public Season Default = Season.Winter;
    }

    /// <summary>
    /// A null string is written as an empty one and a null list as an empty array. The enum goes
    /// out as its number, and the map as two arrays of keys and values.
    /// </summary>
    [Fact]
    public void A_small_record_is_written_as_the_save_expects()
    {
        Assert.Equal("{\"A\":1,\"S\":\"\",\"L\":[],\"K\":2,\"M\":{\"m_keys\":[3],\"m_values\":[4]}}",
                     RecordJson.ToJson(new Small()));
    }

    /// <summary>
    /// The quote, the backslash and the line break are escaped, while the accented letter and the
    /// emoji go out as they are.
    /// </summary>
    [Fact]
    public void Members_are_the_public_and_marked_fields_base_class_first_in_declaration_order()
    {
        var d = new Derived { Hidden = "x\"y\\z\n\u00e9\U0001F600" };
        Assert.Equal("{\"BaseValue\":7,\"_hidden\":\"x\\\"y\\\\z\\n\u00e9\U0001F600\",\"Second\":2,\"First\":0.5}",
                     RecordJson.ToJson(d));

        // The text names members that are not data. They are passed over like unknown names, so
        // 99, 5 and 42 remain.
        var back = RecordJson.FromJson<Derived>("{\"_hidden\":\"read\",\"Skipped\":1,\"_plainPrivate\":1,\"Property\":1}");
        Assert.Equal("read", back.Hidden);
        Assert.Equal(99, back.Skipped);
        Assert.Equal(5, back.PlainPrivate);
        Assert.Equal(42, back.Property);
    }

    [Fact]
    public void A_rich_record_reads_back_to_the_same_values_and_the_same_text()
    {
        var r = new Rich
        {
            Big = -1234567890123L,
            Precise = 1.0 / 3.0,
            Flag = true,
            Text = "tab\t\"quoted\" \u00fcber \u0007",
            Where = new Point { X = -3, Y = 9 },
            Offset = new Vector3(1.5f, -2f, 0.1f),
            Tint = new Color(0.25f, 0.5f, 0.75f, 0.125f),
            Animals =
            {
                new Animal { Name = "Fox", Seasons = [Season.Autumn, Season.Winter], Path = { new Point { X = 1, Y = 2 } } },
                new Animal { Name = "Hare" },
            },
            Grid = { new List<int> { 1, 2 }, new List<int>(), new List<int> { 3 } },
            Levels = { [5] = 2, [1] = 7 },
            Weights = { Names = { "a", "b" }, Weights = { 0.1f, 2f } },
            ByName = { ["owl"] = new Animal { Name = "Owl", Seasons = [Season.Spring] } },
            Seasons = [Season.Summer],
        };

        var text = RecordJson.ToJson(r);
        var back = RecordJson.FromJson<Rich>(text);

        // A null record is written as {} and reads back as a fresh one; everything else comes back as it was.
        Assert.Contains("\"Missing\":{}", text);
        // The two texts differ in one place only. Missing went out as {} and came back as a fresh
        // Animal, which is written in full, so that piece is swapped in before comparing.
        Assert.Equal(text.Replace("\"Missing\":{}", "\"Missing\":" + RecordJson.ToJson(new Animal())), RecordJson.ToJson(back));
        Assert.Equal(r.Big, back.Big);
        Assert.Equal(r.Precise, back.Precise);
        Assert.True(back.Flag);
        Assert.Equal(r.Text, back.Text);
        Assert.Equal(r.Where, back.Where);
        Assert.Equal(r.Offset, back.Offset);
        Assert.Equal(r.Tint, back.Tint);
        Assert.Equal(["Fox", "Hare"], back.Animals.Select(a => a.Name));
        Assert.Equal([Season.Autumn, Season.Winter], back.Animals[0].Seasons);
        Assert.Equal(2, back.Animals[0].Path[0].Y);
        Assert.Equal([[1, 2], [], [3]], back.Grid);
        Assert.IsType<LevelsMap>(back.Levels);
        // The keys come back in the order they were added, 5 before 1, not sorted.
        Assert.Equal([5, 1], back.Levels.Keys);
        Assert.Equal(7, back.Levels[1]);
        Assert.Equal(["a", "b"], back.Weights.Names);
        Assert.Equal([0.1f, 2f], back.Weights.Weights);
        Assert.Equal([Season.Spring], back.ByName["owl"].Seasons);
        Assert.NotNull(back.Missing);
        Assert.Contains("\"Levels\":{\"m_keys\":[5,1],\"m_values\":[2,7]}", text);
        Assert.Contains("\"Weights\":{\"m_keys\":[\"a\",\"b\"],\"m_values\":[0.1,2]}", text);
        Assert.Contains("\"Seasons\":[1]", text);
    }

    /// <summary>
    /// The record is built with its field initialisers and the text is laid over it. S and L
    /// therefore stay null when absent and do not become empty.
    /// </summary>
    [Fact]
    public void Members_missing_from_the_text_keep_their_initial_values_and_unknown_ones_are_ignored()
    {
        var r = RecordJson.FromJson<Small>("{\"K\":3,\"Unknown\":{\"deep\":[1,2]},\"Extra\":5}");
        Assert.Equal(1, r.A);
        Assert.Null(r.S);
        Assert.Null(r.L);
        Assert.Equal(Kind.Three, r.K);
        Assert.Equal(4, Assert.Single(r.M).Value);

        var empty = RecordJson.FromJson<Rich>("{}");
        Assert.Equal(long.MaxValue, empty.Big);
        Assert.Equal(Color.White, empty.Tint);
    }

    /// <summary>
    /// The map in the text replaces the old one whole: the initial entry of 3 and 4 is gone and not
    /// merged with the new pairs.
    /// </summary>
    [Fact]
    public void Overwriting_changes_only_the_members_the_text_holds()
    {
        var target = new Small { A = 10, S = "keep", L = [9] };
        RecordJson.FromJsonOverwrite("{\"A\":11,\"M\":{\"m_keys\":[1,2],\"m_values\":[10,20]}}", target);
        Assert.Equal(11, target.A);
        Assert.Equal("keep", target.S);
        Assert.Equal([9], target.L!);
        Assert.Equal(new Dictionary<int, int> { [1] = 10, [2] = 20 }, target.M);
    }

    [Theory]
    [InlineData("{\"M\":{\"m_keys\":[1,2],\"m_values\":[10]}}")]
    [InlineData("{\"M\":{\"m_keys\":[1]}}")]
    [InlineData("{\"M\":{\"m_values\":[1]}}")]
    [InlineData("{\"M\":{\"m_keys\":1,\"m_values\":[1]}}")]
    [InlineData("{\"M\":{\"m_keys\":[\"x\"],\"m_values\":[1]}}")]
    [InlineData("{\"M\":{\"m_keys\":[1,2],\"m_values\":[1,true]}}")]
    [InlineData("{\"M\":[3,4]}")]
    public void A_map_without_both_arrays_of_equal_length_keeps_its_initial_value(string json)
    {
        var r = RecordJson.FromJson<Small>(json);
        Assert.Equal(new Dictionary<int, int> { [3] = 4 }, r.M);

        // The same damaged map is read into a dictionary subclass by renaming the member. That map
        // starts empty, so keeping its initial value means having no entries.
        var levels = RecordJson.FromJson<Rich>(json.Replace("\"M\"", "\"Levels\""));
        Assert.Empty(levels.Levels);
    }

    /// <summary>
    /// Numbers are not converted or cut to fit: 4294967296 is one past the 32-bit range and would
    /// wrap to 0. One bad element rejects the whole list, so [1,"2",3] leaves L null and not partly
    /// filled.
    /// </summary>
    [Theory]
    [InlineData("{\"A\":\"5\",\"K\":3}")]
    [InlineData("{\"A\":1.5,\"K\":3}")]
    [InlineData("{\"A\":4294967296,\"K\":3}")]
    [InlineData("{\"A\":null,\"K\":3}")]
    [InlineData("{\"A\":[1],\"S\":7,\"K\":3}")]
    [InlineData("{\"L\":{},\"K\":3}")]
    [InlineData("{\"L\":[1,\"2\",3],\"K\":3}")]
    [InlineData("{\"L\":[1,2.5],\"K\":3}")]
    public void A_value_of_the_wrong_kind_leaves_its_field_as_it_was(string json)
    {
        var problems = new List<string>();
        var r = RecordJson.FromJson<Small>(json, problems);
        Assert.Equal(1, r.A);
        Assert.Null(r.S);
        Assert.Null(r.L);
        Assert.Equal(Kind.Three, r.K); // the good member beside it is still read
        Assert.NotEmpty(problems);
    }

    /// <summary>
    /// JSON has no literal for NaN or the infinities, so they are written as quoted names. The
    /// comparison by bits also catches a lost sign on -0, which an ordinary comparison would
    /// accept.
    /// </summary>
    [Theory]
    [InlineData(1f, "1")]
    [InlineData(0.5f, "0.5")]
    [InlineData(0.1f, "0.1")]
    [InlineData(-2.75f, "-2.75")]
    [InlineData(1f / 3f, "0.33333334")]
    [InlineData(16777216f, "16777216")]
    [InlineData(1e-7f, "1E-07")]
    [InlineData(float.MaxValue, "3.4028235E+38")]
    [InlineData(float.Epsilon, "1E-45")]
    [InlineData(-0f, "-0")]
    [InlineData(float.NaN, "\"NaN\"")]
    [InlineData(float.PositiveInfinity, "\"Infinity\"")]
    [InlineData(float.NegativeInfinity, "\"-Infinity\"")]
    public void Floats_are_written_short_and_read_back_to_the_same_bits(float value, string expected)
    {
        var text = RecordJson.ToJson(new FloatBox { V = value });
        Assert.Equal("{\"V\":" + expected + "}", text);
        var back = RecordJson.FromJson<FloatBox>(text).V;
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(back));
    }

    [Fact]
    public void Every_float_of_a_sweep_reads_back_to_the_same_bits()
    {
        // The fixed seed makes a failure repeatable. Drawing bit patterns and not values spreads
        // the sweep over very small and very large magnitudes alike.
        var rng = new Random(1234);
        for (var i = 0; i < 2000; i++)
        {
            var value = BitConverter.Int32BitsToSingle(rng.Next(int.MinValue, int.MaxValue));
            // NaNs and infinities are skipped: they are written as names, and one name cannot
            // carry the many bit patterns of NaN.
            if (!float.IsFinite(value)) continue;
            var back = RecordJson.FromJson<FloatBox>(RecordJson.ToJson(new FloatBox { V = value })).V;
            Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(back));
        }
    }

    private sealed class FloatBox
    {
        public float V;
    }

    private sealed class Numbers
    {
        public float F = -1234.5f;
        public double D = -0.000125;
        public List<float> Many = [0.1f, 1e10f, -3f];
        public Color C = new(0.5f, 0.25f, 1f, 1f);
    }

    /// <summary>
    /// The expected text is checked first under the current culture and then under two others with
    /// comma decimals. If the culture leaked in, -1234.5 would gain a comma, which in JSON
    /// separates members.
    /// </summary>
    [Fact]
    public void The_players_culture_changes_neither_the_text_nor_what_it_reads()
    {
        const string expected = "{\"F\":-1234.5,\"D\":-0.000125,\"Many\":[0.1,1E+10,-3],\"C\":{\"R\":0.5,\"G\":0.25,\"B\":1,\"A\":1}}";
        Assert.Equal(expected, RecordJson.ToJson(new Numbers()));

        // Restored in the finally block, so a failed assertion does not leave the altered culture
        // to whatever runs next.
        var before = CultureInfo.CurrentCulture;
        try
        {
            // The machine has no culture data (invariant globalisation), so make German-like and
            // Turkish-like number formats by hand: decimal comma, dot grouping, a different minus.
            foreach (var culture in new[] { CommaCulture("de-like", "\u2212"), CommaCulture("tr-like", "-") })
            {
                CultureInfo.CurrentCulture = culture;
                Assert.Equal("1.234,5", (1234.5f).ToString("N1")); // the culture really is in force
                Assert.Equal(expected, RecordJson.ToJson(new Numbers()));
                // Read with dots while the culture uses commas. The one-element list replaces the
                // three initial numbers, and the colour needs only the channel the text holds.
                var back = RecordJson.FromJson<Numbers>("{\"F\":2.5,\"D\":-1.25,\"Many\":[0.5],\"C\":{\"R\":0.1}}");
                Assert.Equal(2.5f, back.F);
                Assert.Equal(-1.25, back.D);
                Assert.Equal([0.5f], back.Many);
                Assert.Equal(0.1f, back.C.R);
            }
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }

    private static CultureInfo CommaCulture(string name, string minus)
    {
        // The invariant culture itself is read-only; its clone can be changed.
        var c = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        c.NumberFormat.NumberDecimalSeparator = ",";
        c.NumberFormat.NumberGroupSeparator = ".";
        c.NumberFormat.NegativeSign = minus;
        // The symbols for infinity and NaN are altered too, so text built from the culture's names
        // would differ from the fixed ones.
        c.NumberFormat.PositiveInfinitySymbol = "\u221e";
        c.NumberFormat.NaNSymbol = "NeZ";
        _ = name;
        return c;
    }

    /// <summary>
    /// Some of these are broken JSON, while "[1,2]", "5" and "null" are valid JSON but not an
    /// object. Reading a new record and overwriting an existing one must refuse them alike.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{")]
    [InlineData("not json")]
    [InlineData("{\"A\":}")]
    [InlineData("{\"A\":1}}")]
    [InlineData("[1,2]")]
    [InlineData("5")]
    [InlineData("null")]
    public void Text_that_is_not_a_record_throws_a_format_exception(string json)
    {
        Assert.Throws<FormatException>(() => RecordJson.FromJson<Small>(json));
        Assert.Throws<FormatException>(() => RecordJson.FromJsonOverwrite(json, new Small()));
    }

    /// <summary>
    /// The hand-written text has a comment and trailing commas, and both are accepted without a
    /// reported problem. The second path point leaves out X, which stays 0.
    /// </summary>
    [Fact]
    public void Data_tables_give_enums_by_name_or_number_and_nest_lists_of_records()
    {
        const string json = """
            {
              // authored by hand
              "Default": "Summer",
              "Animals": [
                { "Name": "Fox", "Seasons": ["Autumn", 3], "Path": [{ "X": 1, "Y": 2 }, { "Y": 5 }] },
                { "Name": "Hare", "Seasons": [], },
              ],
            }
            """;
        var problems = new List<string>();
        var t = RecordJson.FromJson<Table>(json, problems);
        Assert.Empty(problems);
        Assert.Equal(Season.Summer, t.Default);
        Assert.Equal(2, t.Animals.Count);
        Assert.Equal([Season.Autumn, Season.Winter], t.Animals[0].Seasons);
        Assert.Equal(5, t.Animals[0].Path[1].Y);
        Assert.Equal(0, t.Animals[0].Path[1].X);
        // Names are read, never written.
        Assert.StartsWith("{\"Animals\":[{\"Name\":\"Fox\",\"Seasons\":[2,3]", RecordJson.ToJson(t));
        Assert.EndsWith("\"Default\":1}", RecordJson.ToJson(t));
    }

    /// <summary>
    /// Names must match in case, and a number in quotes is not taken as a number. 256 and -1 lie
    /// outside the byte range of 0 to 255.
    /// </summary>
    [Theory]
    [InlineData("{\"Default\":\"Monsoon\"}")]
    [InlineData("{\"Default\":\"summer\"}")]
    [InlineData("{\"Default\":\"1\"}")]
    [InlineData("{\"Default\":256}")]
    [InlineData("{\"Default\":-1}")]
    [InlineData("{\"Animals\":[{\"Seasons\":[\"Spring\",\"Dry\"]}]}")]
    public void An_enum_value_that_is_not_one_of_its_names_or_does_not_fit_is_refused(string json)
    {
        var problems = new List<string>();
        var t = RecordJson.FromJson<Table>(json, problems);
        Assert.Equal(Season.Winter, t.Default);
        Assert.All(t.Animals, a => Assert.Empty(a.Seasons)); // a bad element leaves the whole array as it was
        // One bad value gives exactly one report, also when it sits inside an array inside a list.
        Assert.Single(problems);
    }

    /// <summary>
    /// The outermost value may be a list, an array or a map, but its shape must fit the type asked
    /// for: an object given for a list throws.
    /// </summary>
    [Fact]
    public void Top_level_lists_and_maps_read_and_write_as_values()
    {
        Assert.Equal("[{\"X\":1,\"Y\":2}]", RecordJson.ToJson(new List<Point> { new() { X = 1, Y = 2 } }));
        var points = RecordJson.FromJson<Point[]>("[{\"X\":4},{\"Y\":3}]");
        Assert.Equal(4, points[0].X);
        Assert.Equal(3, points[1].Y);
        var levels = RecordJson.FromJson<LevelsMap>("{\"m_keys\":[2],\"m_values\":[9]}");
        Assert.Equal(9, levels[2]);
        Assert.Throws<FormatException>(() => RecordJson.FromJson<List<int>>("{\"X\":1}"));
    }

    private sealed class Loop
    {
        public Loop? Next;
    }

    /// <summary>
    /// A record that leads back to itself throws, while a finite chain of the same type is written
    /// normally. In the second case the inner record's null Next ends the text as {}.
    /// </summary>
    [Fact]
    public void A_record_that_contains_itself_is_refused_rather_than_written_forever()
    {
        var a = new Loop();
        a.Next = a;
        Assert.Throws<InvalidOperationException>(() => RecordJson.ToJson(a));
        Assert.Equal("{\"Next\":{\"Next\":{}}}", RecordJson.ToJson(new Loop { Next = new Loop() }));
    }
}
