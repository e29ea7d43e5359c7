/*
 * Checks that settings survive being written, reopened, damaged and interrupted. Most tests change
 * a FileSettingsStore in a temporary folder, save it, then open a second store on the same folder,
 * so that values must have passed through settings.json and not just memory. A fixed clock makes
 * the names of files set aside predictable, and the log shows how often a problem was reported.
 * One test kills a separate probe process during its saves, and others check the choice of data
 * folder and the save made when the runtime quits.
 */
using System.Diagnostics;
using System.Globalization;
using Pebbleworth.Engine;

namespace Pebbleworth.Tests.Engine;

public sealed class StorageTests : IDisposable
{
    private static readonly DateTime Moment = new(2024, 3, 5, 14, 7, 9);
    /// <summary>
    /// The digits are Moment written as year, month, day, then hour, minute, second; change the two
    /// together.
    /// </summary>
    private const string CorruptName = "settings.corrupt-20240305-140709.json";

    private readonly TempFolder _folder = new();
    private readonly EngineLog _log = new(() => 0);
    private readonly FixedClock _clock = new(Moment, () => 0);

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Gives a new store on each call, which knows only what is on disk; every store opened by a
    /// test shares its log and clock.
    /// </summary>
    private FileSettingsStore Open(string? folder = null) => new(folder ?? _folder.Path, _log, _clock);

    private List<string> Warnings => _log.Messages(LogLevel.Warning, FileSettingsStore.Channel).ToList();

    [Fact]
    public void Saved_values_come_back_with_their_kind()
    {
        var store = Open();
        store.SetInt("Hints", 3);
        // A whole number stored as a float: the file has to record the kind, since the digits
        // alone could be read back as an int.
        store.SetFloat("Volume", 1f);
        // Quotes, a line break, accented letters and a character that takes two UTF-16 units all
        // need correct escaping or encoding.
        store.SetString("Name", "Ada \"the\" \u00e9\u011f\U0001F600\n");
        store.SetInt("Gone", 1);
        store.DeleteKey("Gone");
        store.Save();

        var again = Open();
        Assert.Equal(3, again.GetInt("Hints"));
        Assert.Equal(1f, again.GetFloat("Volume"));
        Assert.Equal("Ada \"the\" \u00e9\u011f\U0001F600\n", again.GetString("Name"));
        Assert.False(again.HasKey("Gone"));
        // An int and a float of the same number stay apart.
        Assert.Equal(-1, again.GetInt("Volume", -1));
        Assert.Equal(-1f, again.GetFloat("Hints", -1f));
        Assert.Equal("none", again.GetString("Hints", "none"));
        Assert.Empty(Warnings);

        again.DeleteAll();
        again.Save();
        Assert.Empty(Open().Snapshot());
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(1f / 3f)]
    [InlineData(-0f)]
    [InlineData(1e-7f)]
    [InlineData(float.Epsilon)]
    [InlineData(float.MaxValue)]
    [InlineData(-123456.78f)]
    [InlineData(float.NaN)]
    [InlineData(float.NegativeInfinity)]
    public void Floats_come_back_to_the_same_bits_whatever_the_culture(float value)
    {
        var before = CultureInfo.CurrentCulture;
        try
        {
            // The invariant culture is read-only, so a clone is altered. With a comma as decimal
            // separator and U+2212 as minus sign, any formatting or parsing that follows the
            // current culture shows up.
            var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
            comma.NumberFormat.NumberDecimalSeparator = ",";
            comma.NumberFormat.NegativeSign = "\u2212";
            CultureInfo.CurrentCulture = comma;

            var store = Open();
            store.SetFloat("f", value);
            store.Save();
            // The default of 42 is none of the tested values, so a float that cannot be read back
            // fails the comparison.
            var back = Open().GetFloat("f", 42f);
            // Compared as bits because -0 and 0 are equal as numbers, which would hide a lost
            // sign.
            Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(back));
            var file = File.ReadAllText(_folder["settings.json"]);
            // Works only because a single key is stored: a second entry would bring a comma of
            // JSON's own.
            Assert.DoesNotContain(",", file);
            Assert.DoesNotContain("\u2212", file);
        }
        finally
        {
            // The culture belongs to the thread, which may go on to run other tests.
            CultureInfo.CurrentCulture = before;
        }
    }

    [Fact]
    public void Changes_are_written_by_save_or_dispose_and_not_before()
    {
        var path = _folder["settings.json"];
        var store = Open();
        store.Save();
        Assert.False(File.Exists(path)); // nothing changed, nothing written

        store.SetInt("a", 1);
        Assert.True(store.IsDirty);
        Assert.False(File.Exists(path));
        Assert.Equal(1, store.GetInt("a"));
        store.Save();
        Assert.False(store.IsDirty);
        Assert.Equal(1, Open().GetInt("a"));

        using (var second = Open())
        {
            second.SetInt("a", 2);
            // The change to 2 is still only in the second store's memory; leaving the using block
            // disposes that store, and this writes it.
            Assert.Equal(1, Open().GetInt("a"));
        }
        Assert.Equal(2, Open().GetInt("a"));
    }

    /// <summary>
    /// An entry must be an object naming one known kind with a value of that kind. An empty file
    /// counts as corrupt, and in the last case one bad entry discards the good one too, so nothing
    /// is half loaded.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{")]
    [InlineData("\u0000\u0001garbage")]
    [InlineData("[1,2]")]
    [InlineData("{\"a\":5}")]
    [InlineData("{\"a\":{\"int\":\"5\"}}")]
    [InlineData("{\"a\":{\"int\":1.5}}")]
    [InlineData("{\"a\":{\"int\":1,\"float\":2}}")]
    [InlineData("{\"a\":{\"bool\":true}}")]
    [InlineData("{\"good\":{\"int\":1},\"a\":{\"float\":\"fast\"}}")]
    public void A_corrupt_file_is_set_aside_under_a_dated_name_and_the_store_starts_clean(string content)
    {
        File.WriteAllText(_folder["settings.json"], content);

        var store = Open();

        Assert.Empty(store.Snapshot());
        // The file is moved and not copied; a later Open would otherwise meet the same damage
        // again.
        Assert.False(File.Exists(_folder["settings.json"]));
        Assert.Equal(_folder[CorruptName], store.SetAsidePath);
        Assert.Equal(content, File.ReadAllText(_folder[CorruptName]));
        var warning = Assert.Single(Warnings);
        Assert.Contains(CorruptName, warning);

        store.SetInt("fresh", 1);
        store.Save();
        Assert.Equal(1, Open().GetInt("fresh"));
        // Saving new settings must leave the evidence untouched.
        Assert.Equal(content, File.ReadAllText(_folder[CorruptName]));
    }

    [Fact]
    public void A_file_set_aside_never_replaces_an_earlier_one()
    {
        File.WriteAllText(_folder[CorruptName], "earlier");
        // The plain name and "-2" are both taken, so the search for a free name must go on to
        // "-3".
        File.WriteAllText(_folder["settings.corrupt-20240305-140709-2.json"], "earlier too");
        File.WriteAllText(_folder["settings.json"], "broken now");

        var store = Open();

        Assert.Equal(_folder["settings.corrupt-20240305-140709-3.json"], store.SetAsidePath);
        Assert.Equal("broken now", File.ReadAllText(store.SetAsidePath!));
        Assert.Equal("earlier", File.ReadAllText(_folder[CorruptName]));
        Assert.Equal("earlier too", File.ReadAllText(_folder["settings.corrupt-20240305-140709-2.json"]));
    }

    [Fact]
    public void A_temporary_file_left_by_a_crash_is_ignored_and_removed()
    {
        var store = Open();
        store.SetString("kept", "yes");
        store.Save();
        // Cut off in the middle of a string, as an interrupted write would leave it. Were it read
        // as settings, the value would be lost or a warning logged.
        File.WriteAllText(_folder[FileSettingsStore.TemporaryFileName], "{\"kept\":{\"string\":\"half writ");

        var again = Open();

        Assert.Equal("yes", again.GetString("kept"));
        Assert.False(File.Exists(_folder[FileSettingsStore.TemporaryFileName]));
        Assert.Empty(Warnings);
    }

    [Fact]
    public void An_unwritable_folder_is_reported_once_and_play_goes_on_in_memory()
    {
        // A folder under a regular file can never be made, not even by root.
        var blocker = _folder.Write("blocker", "a file, not a folder");
        var folder = Path.Combine(blocker, "data");

        var store = Open(folder);
        for (var i = 0; i < 5; i++)
        {
            // The value changes each round, so each Save has something to write and fails afresh,
            // yet only the first failure may be logged.
            store.SetInt("round", i);
            store.Save();
        }

        Assert.True(store.LastSaveFailed);
        Assert.Equal(4, store.GetInt("round"));
        Assert.Single(Warnings);

        // Once the folder can be made, the next save writes everything kept in memory.
        File.Delete(blocker);
        // No value is set before this call, so the failed saves must have left the store marked as
        // changed, or nothing would be written.
        store.Save();
        Assert.False(store.LastSaveFailed);
        Assert.Equal(4, Open(folder).GetInt("round"));
        Assert.Single(Warnings);
    }

    /// <summary>
    /// An override is used exactly as given, with no program folder added. XDG_DATA_HOME counts
    /// only on Linux and only when absolute, and the folder name is lower case there but
    /// capitalised on the other two.
    /// </summary>
    [Theory]
    [InlineData(null, "linux", "/home/ada", null, null, "/home/ada/.local/share/pebbleworth")]
    [InlineData(null, "linux", "/home/ada", "/data/xdg", null, "/data/xdg/pebbleworth")]
    [InlineData(null, "linux", "/home/ada", "relative/xdg", null, "/home/ada/.local/share/pebbleworth")]
    [InlineData("/srv/saves", "linux", "/home/ada", "/data/xdg", null, "/srv/saves")]
    [InlineData(null, "mac", "/Users/ada", "/data/xdg", null, "/Users/ada/Library/Application Support/Pebbleworth")]
    [InlineData(null, "windows", "/c/Users/ada", null, "/c/Users/ada/AppData/Roaming", "/c/Users/ada/AppData/Roaming/Pebbleworth")]
    public void The_data_folder_follows_each_systems_custom(string? overrideDir, string system, string home, string? xdg, string? appData, string expected)
    {
        var convention = system switch
        {
            "mac" => DataFolderConvention.MacOS,
            "windows" => DataFolderConvention.Windows,
            _ => DataFolderConvention.Linux,
        };
        // Stands in for the process environment, so each system's rule can be checked on any
        // machine; an unset name gives null.
        var env = new Dictionary<string, string?> { ["HOME"] = home, ["XDG_DATA_HOME"] = xdg, ["APPDATA"] = appData };
        var folder = DataFolder.Resolve(overrideDir, convention, name => env.GetValueOrDefault(name), null);
        // Separators are made alike on both sides, since the joining character depends on the
        // system running the test.
        Assert.Equal(expected.Replace('/', Path.DirectorySeparatorChar), folder.Replace('/', Path.DirectorySeparatorChar));
    }

    // ---- a crash in the middle of a save -------------------------------------------------------------

    [Fact]
    public void A_process_killed_while_saving_leaves_the_old_file_or_the_new_one_never_a_torn_one()
    {
        var probe = Path.Combine(AppContext.BaseDirectory, "StoreProbe", "Pebbleworth.StoreProbe.dll");
        Assert.True(File.Exists(probe), $"The store probe was not built beside the tests: {probe}");
        // The seed fixes the extra delays, though the moment of each kill still varies with the
        // speed of the machine.
        var rng = new Random(7);
        var lastSeen = 0;

        for (var round = 0; round < 16; round++)
        {
            // Waits until the probe reports a number at least 5 above the last counter seen, so a
            // counter that has not moved on means this round's saves were lost.
            var saves = RunProbeAndKill(probe, savesBeforeKill: lastSeen + 5, extraMicroseconds: rng.Next(0, 5000));

            var store = Open();
            var counter = store.GetInt(StoreProbeKeys.Counter, -1);
            var payload = store.GetString(StoreProbeKeys.Payload);
            Assert.Null(store.SetAsidePath);
            Assert.Empty(Warnings);
            Assert.Empty(Directory.GetFiles(_folder.Path, "settings.corrupt-*"));
            // Each save is whole: the counter, and the payload that carries it at both ends, are from one save.
            Assert.True(counter >= saves && counter > lastSeen, $"round {round}: counter {counter} after {saves} reported saves");
            var text = counter.ToString(CultureInfo.InvariantCulture);
            Assert.StartsWith(text + ":", payload);
            Assert.EndsWith(":" + text, payload);
            // The payload is 262144 characters between two copies of the counter, each with a
            // colon: for counter 12 that is 262144 + 2 * 3 = 262150. A shorter text would mean a
            // torn save.
            Assert.Equal(256 * 1024 + 2 * (text.Length + 1), payload.Length);
            lastSeen = counter;
        }
    }

    /// <summary>Runs the probe on the test folder until it has reported some saves, then kills it (SIGKILL on Unix).</summary>
    private int RunProbeAndKill(string probe, int savesBeforeKill, int extraMicroseconds)
    {
        var start = new ProcessStartInfo(DotnetHost(), [probe, _folder.Path])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        using var child = Process.Start(start)!;
        var errors = new System.Text.StringBuilder();
        child.ErrorDataReceived += (_, e) =>
        {
            // Error lines arrive on another thread, and StringBuilder is not made for use by two
            // threads at once.
            lock (errors) errors.AppendLine(e.Data);
        };
        // Drains the error stream while output is being read; a full pipe would otherwise block
        // the probe.
        child.BeginErrorReadLine();
        var reported = 0;
        try
        {
            while (reported < savesBeforeKill)
            {
                var next = child.StandardOutput.ReadLineAsync();
                // Limits the wait for each line, so a hung probe fails the test instead of
                // stalling it.
                Assert.True(next.Wait(TimeSpan.FromSeconds(15)), "The probe went quiet");
                var line = next.Result;
                if (line is null)
                {
                    // A null line means the output has ended. Waiting here makes the exit code
                    // available and lets the last error lines arrive before they are reported.
                    child.WaitForExit();
                    lock (errors) Assert.Fail($"The probe stopped ({child.ExitCode}): {errors}");
                }
                // Skips the six characters of "saved ", so "saved 12" gives 12; other lines are
                // ignored.
                if (line.StartsWith("saved ", StringComparison.Ordinal)) reported = int.Parse(line.AsSpan(6), CultureInfo.InvariantCulture);
            }
            // Kill at a moment of no particular relation to the probe's saves.
            var wait = Stopwatch.StartNew();
            while (wait.Elapsed.TotalMicroseconds < extraMicroseconds) Thread.SpinWait(20);
        }
        finally
        {
            // Also runs when an assertion fails, so no probe is left behind. The wait matters
            // because the caller opens the same folder next, and the dying process could still
            // hold its files.
            if (!child.HasExited) child.Kill();
            child.WaitForExit();
        }
        return reported;
    }

    private static string DotnetHost()
    {
        // Prefers the host named by the environment, then the running process if that is dotnet
        // itself; a test runner with its own executable fails that check, and the bare name is
        // left to the system's search path.
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host)) return host;
        var self = Environment.ProcessPath;
        if (self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        return "dotnet";
    }

    /// <summary>The keys the probe writes (it is not referenced, so they are repeated here).</summary>
    private static class StoreProbeKeys
    {
        public const string Counter = "counter";
        public const string Payload = "payload";
    }
}

[Collection(EngineCollection.Name)]
public sealed class SettingsShutdownTests
{
    [Fact]
    public void Quitting_the_runtime_saves_the_settings_without_an_explicit_save()
    {
        using var folder = new TempFolder();
        var log = new EngineLog(() => 0);
        // The block must end before the check below, because disposing the host is what shuts the
        // runtime down and writes the settings.
        using (var host = new HeadlessHost(new RuntimeOptions { Settings = new FileSettingsStore(folder.Path, log) }))
        {
            host.Frame();
            Settings.SetInt("FirstTimeHint", 1);
            host.Frame();
        }
        // A new store reads from disk, so 1 can only come from the save made at shutdown.
        Assert.Equal(1, new FileSettingsStore(folder.Path, log).GetInt("FirstTimeHint"));
    }
}
