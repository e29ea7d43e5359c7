/*
 * Checks how ResourceLoader finds, parses, caches and refuses resources, using real files in a
 * temporary folder. Each test writes under Resources, asks the loader for a path relative to that
 * folder, then compares the result and the warnings logged on the "Resources" channel. xUnit
 * builds a new instance of the class for each test, so the folder, log and loader start empty and
 * are disposed afterwards. AnimalSettings and AnimalRow are the shapes the JSON is parsed into.
 */
using Pebbleworth.Engine;

namespace Pebbleworth.Tests.Engine;

public sealed class ResourceTests : IDisposable
{
    /// <summary>
    /// The order matters: JSON may give a diet by name or by number, so 2 means Berries and 1 means
    /// Fish.
    /// </summary>
    public enum Diet { Seeds, Fish, Berries }

    public sealed class AnimalRow
    {
        public string Name = "";
        /// <summary>
        /// The initialisers are the values kept when the JSON leaves a field out; Seal has no Speed
        /// and reads as 1.
        /// </summary>
        public float Speed = 1f;
        public Diet[] Diets = [];
        public Color Tint = Color.White;
    }

    public sealed class AnimalSettings
    {
        public List<AnimalRow> Animals = new();
        public int Version = 1;
    }

    private readonly TempFolder _root = new();
    private readonly EngineLog _log = new(() => 0);
    private readonly ResourceLoader _loader;

    public ResourceTests()
    {
        // The loader is built before its folder exists, so its constructor must accept a root that
        // is not there yet.
        _loader = new ResourceLoader(_root["Resources"], _log);
        Directory.CreateDirectory(_root["Resources"]);
    }

    public void Dispose() => _root.Dispose();

    private IEnumerable<string> Warnings => _log.Messages(LogLevel.Warning, "Resources");

    [Fact]
    public void A_data_table_is_read_by_its_path_and_handed_out_once_parsed()
    {
        _root.Write("Resources/Database/AnimalSettings.json", """
            { "Version": 3, "Animals": [
                { "Name": "Owl", "Speed": 0.75, "Diets": ["Seeds", 2], "Tint": "#FF8000" },
                { "Name": "Seal", "Diets": [1], "Tint": { "R": 0.5, "G": 0.5, "B": 1 } } ] }
            """);

        var table = _loader.Load<AnimalSettings>("Database/AnimalSettings");

        Assert.NotNull(table);
        Assert.Equal(3, table.Version);
        Assert.Equal(0.75f, table.Animals[0].Speed);
        Assert.Equal([Diet.Seeds, Diet.Berries], table.Animals[0].Diets);
        Assert.Equal(Color.FromHex("#FF8000"), table.Animals[0].Tint);
        Assert.Equal(1f, table.Animals[1].Speed);
        Assert.Equal(new Color(0.5f, 0.5f, 1f, 1f), table.Animals[1].Tint);
        // The same instance comes back although the separator differs, so both spellings must lead
        // to one cache entry.
        Assert.Same(table, _loader.Load<AnimalSettings>("Database\\AnimalSettings"));
        Assert.Empty(Warnings);
    }

    [Fact]
    public void Text_is_looked_for_as_json_then_txt_then_the_exact_name()
    {
        _root.Write("Resources/Locales/en", "exact");
        Assert.Equal("exact", _loader.LoadText("Locales/en"));
        // Each file added here outranks the one before and is seen at once, so LoadText must not
        // hold on to its earlier answer.
        _root.Write("Resources/Locales/en.txt", "txt");
        Assert.Equal("txt", _loader.LoadText("Locales/en"));
        _root.Write("Resources/Locales/en.json", "json");
        Assert.Equal("json", _loader.LoadText("Locales/en"));
        Assert.Equal("json", _loader.LoadText("Locales/en.json"));
    }

    [Fact]
    public void Bytes_are_found_with_any_extension()
    {
        var bytes = new byte[] { 0, 1, 2, 255 };
        Directory.CreateDirectory(_root["Resources/Fonts"]);
        File.WriteAllBytes(_root["Resources/Fonts/Round.ttf"], bytes);
        // This name also begins with "Round"; a search by bare prefix could return it instead of
        // the font.
        _root.Write("Resources/Fonts/Round-licence.txt", "not this one");

        Assert.Equal(bytes, _loader.LoadBytes("Fonts/Round"));
        Assert.Equal(bytes, _loader.LoadBytes("Fonts/Round.ttf"));
        Assert.True(_loader.Exists("Fonts/Round"));
        // A name cut short by one letter must not match: only the extension may be left out.
        Assert.Null(_loader.LoadBytes("Fonts/Roun"));
    }

    [Theory]
    [InlineData("Database/Nothing")]
    [InlineData("Nothing/AnimalSettings")]
    [InlineData("")]
    public void A_missing_resource_answers_null_with_a_warning(string path)
    {
        Assert.Null(_loader.Load<AnimalSettings>(path));
        Assert.Null(_loader.LoadText(path));
        Assert.Null(_loader.LoadBytes(path));
        Assert.False(_loader.Exists(path));
        Assert.NotEmpty(Warnings);
    }

    /// <summary>
    /// The cases cover broken JSON, a root that is not an object, values of the wrong kind, unknown
    /// enum names and colours, and members the type lacks, such as "Rows" or "Colour". One bad row
    /// rejects the whole table.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("{\"Version\": 2,")]
    [InlineData("[1, 2, 3]")]
    [InlineData("7")]
    [InlineData("{\"Rows\": [], \"Count\": 4}")]
    [InlineData("{\"Version\": \"two\"}")]
    [InlineData("{\"Animals\": {\"Name\": \"Owl\"}}")]
    [InlineData("{\"Animals\": [{\"Name\": \"Owl\", \"Diets\": [\"Meat\"]}]}")]
    [InlineData("{\"Animals\": [{\"Name\": \"Owl\", \"Tint\": \"orange\"}]}")]
    [InlineData("{\"Animals\": [{\"Colour\": \"#FFFFFF\"}]}")]
    public void Text_of_the_wrong_shape_answers_null_with_a_warning(string json)
    {
        _root.Write("Resources/Database/AnimalSettings.json", json);
        Assert.Null(_loader.Load<AnimalSettings>("Database/AnimalSettings"));
        Assert.Contains(Warnings, w => w.Contains("Database/AnimalSettings", StringComparison.Ordinal));
        // The text itself is still there for whoever wants it.
        Assert.Equal(json, _loader.LoadText("Database/AnimalSettings"));
    }

    [Theory]
    [InlineData("../secret")]
    [InlineData("Database/../../secret")]
    [InlineData("..\\secret")]
    [InlineData("/secret")]
    [InlineData("C:/secret")]
    [InlineData("Data*/x")]
    public void Paths_that_leave_the_resources_folder_are_refused(string path)
    {
        // The target really exists beside Resources, so a null answer means the path was refused
        // and not just that nothing was there.
        var outside = _root.Write("secret.json", "{\"Version\": 9}");
        _root.Write("Resources/Database/x.json", "{\"Version\": 9}");
        var absolute = path.Replace("/secret", outside[..^".json".Length]);

        foreach (var p in new[] { path, absolute })
        {
            Assert.Null(_loader.LoadText(p));
            Assert.Null(_loader.LoadBytes(p));
            Assert.Null(_loader.Load<AnimalSettings>(p));
            Assert.False(_loader.Exists(p));
        }
        Assert.Contains(Warnings, w => w.StartsWith("Refused", StringComparison.Ordinal));
    }

    [Fact]
    public void Registered_resources_come_from_memory_and_replace_what_was_parsed()
    {
        _root.Write("Resources/Database/AnimalSettings.json", "{\"Version\": 2}");
        Assert.Equal(2, _loader.Load<AnimalSettings>("Database/AnimalSettings")!.Version);

        var mine = new AnimalSettings { Version = 40 };
        _loader.Register("Database/AnimalSettings", mine);
        // Registering must drop the table parsed from the file, or version 2 would still come
        // back.
        Assert.Same(mine, _loader.Load<AnimalSettings>("Database/AnimalSettings"));

        _loader.Register("Database/AnimalSettings", "{\"Version\": 41}");
        // Registered text is parsed on Load, and LoadText returns it as it was given.
        Assert.Equal(41, _loader.Load<AnimalSettings>("Database/AnimalSettings")!.Version);
        Assert.Equal("{\"Version\": 41}", _loader.LoadText("Database/AnimalSettings"));

        _loader.Register("Tables/Only", new AnimalSettings { Version = 5 });
        Assert.True(_loader.Exists("Tables/Only"));
        Assert.Null(_loader.Load<AnimalRow>("Tables/Only")); // registered as another type

        Assert.True(_loader.Unregister("Database/AnimalSettings"));
        // With the registration gone the file is read again: 2, neither 40 nor 41.
        Assert.Equal(2, _loader.Load<AnimalSettings>("Database/AnimalSettings")!.Version);
    }
}
