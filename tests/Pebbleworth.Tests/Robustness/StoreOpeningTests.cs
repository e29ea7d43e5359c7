/*
 * Checks that bad input to the settings store and the record reader ends in a fallback, a reported
 * problem or a defined exception. The opening test goes through Program.OpenSettings, the
 * surrogate tests call RecordJson directly, and the last one builds a FileSettingsStore over a
 * file written beforehand. xUnit creates a new instance for each test case, so no case shares its
 * folder with another.
 */
using Pebbleworth.Desktop;
using Pebbleworth.Engine;
using Pebbleworth.Tests.Engine;

namespace Pebbleworth.Tests.Robustness;

/// <summary>How the desktop opens the settings store, and what the store makes of text that is not text.</summary>
public sealed class StoreOpeningTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void A_store_that_cannot_be_opened_is_one_line_in_the_log_and_play_goes_on_in_memory()
    {
        var log = new EngineLog(static () => 0);
        // A null character is invalid in a path on every platform, so this open fails without
        // depending on permissions or disk state.
        var store = Program.OpenSettings("bad\0folder", log);

        Assert.IsType<MemorySettingsStore>(store);
        var line = Assert.Single(log.Entries);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Contains("kept for this session only", line.Message);
        Assert.DoesNotContain("\n", line.Message);
        store.SetInt("a", 1);
        store.Save();
        Assert.Equal(1, store.GetInt("a"));
    }

    // Text in the stored record that is not text: the record reader refuses the field, it does not throw.
    [Theory]
    [InlineData("{\"Lang\":\"\\ud800\"}", "Lang")]
    [InlineData("{\"Lang\":\"ok\",\"\\udc00\":1}", "name is not text")]
    [InlineData("{\"AnimalUnlockLevels\":{\"m_keys\":[1],\"\\ud800\":1}}", "AnimalUnlockLevels")]
    public void A_lone_surrogate_in_a_record_is_a_problem_not_a_crash(string text, string named)
    {
        // The attribute strings hold the six characters of the escape, so the surrogate appears
        // only once the JSON is decoded.
        var problems = new List<string>();
        var record = RecordJson.FromJson<GameSaveData>(text, problems);
        Assert.NotNull(record);
        Assert.Contains(problems, p => p.Contains(named, StringComparison.Ordinal));
    }

    /// <summary>
    /// Here the C# compiler resolves the escape, so the input string itself holds the surrogate,
    /// and the reader throws instead of listing a problem.
    /// </summary>
    [Fact]
    public void A_string_holding_a_lone_surrogate_is_not_json_to_the_record_reader() =>
        Assert.Throws<FormatException>(() => RecordJson.FromJson<GameSaveData>("{\"Lang\":\"\ud800\"}"));

    [Fact]
    public void A_long_key_in_an_unreadable_file_is_named_by_a_short_prefix()
    {
        var key = new string('k', 1_000_000);
        File.WriteAllText(_folder[FileSettingsStore.FileName], $"{{\"{key}\":{{\"int\":\"x\"}}}}");
        var reports = new List<string>();
        // The constructor alone must read the file, set it aside and report once, since nothing
        // else is called before the asserts.
        var store = new FileSettingsStore(_folder.Path, (_, message) => reports.Add(message));
        Assert.NotNull(store.SetAsidePath);
        Assert.InRange(Assert.Single(reports).Length, 1, 1000);
    }
}
