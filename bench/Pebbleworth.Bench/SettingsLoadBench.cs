using System.Text;
using BenchmarkDotNet.Attributes;
using Pebbleworth.Engine;

namespace Pebbleworth.Bench;

/// <summary>
/// Opening the settings store at start-up: a normal file of a few keys and a record; a 50 MB file that reads
/// (one huge string value); and a 50 MB file damaged at its very end (a lone surrogate escape), which is read
/// to the end, found unreadable and set aside (the benchmark moves it back after each opening).
/// </summary>
[MemoryDiagnoser]
public class SettingsLoadBench
{
    private const int FiftyMegabytes = 50 * 1024 * 1024;
    private string _root = null!;
    private string _normal = null!;
    private string _large = null!;
    private string _damaged = null!;
    private static readonly Action<LogLevel, string> Quiet = static (_, _) => { };

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "pebbleworth-bench-" + Guid.NewGuid().ToString("N"));
        _normal = Folder("normal");
        using (var store = new FileSettingsStore(_normal, Quiet))
        {
            store.SetString(SaveManager.SaveKey, RecordJson.ToJson(GameSaveData.DefaultSaveData));
            store.SetInt("runTutorial", 0);
            store.SetFloat("audioMusicVolume", 0.75f);
            store.SetInt("audioSFXMuted", 1);
            store.Save();
        }
        var normalText = File.ReadAllText(Path.Combine(_normal, FileSettingsStore.FileName));

        _large = Folder("large");
        File.WriteAllText(Path.Combine(_large, FileSettingsStore.FileName), WithHugeString(normalText, ""));
        _damaged = Folder("damaged");
        File.WriteAllText(Path.Combine(_damaged, FileSettingsStore.FileName), WithHugeString(normalText, "\\ud800"));
    }

    private string Folder(string name)
    {
        var folder = Path.Combine(_root, name);
        Directory.CreateDirectory(folder);
        return folder;
    }

    private static string WithHugeString(string normal, string tail)
    {
        var sb = new StringBuilder(FiftyMegabytes + normal.Length + 64);
        sb.Append(normal.TrimEnd().TrimEnd('}'));
        sb.Append(",\n  \"Huge\": {\"string\": \"");
        sb.Append('p', FiftyMegabytes);
        sb.Append(tail).Append("\"}\n}\n");
        return sb.ToString();
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_root, recursive: true);

    [Benchmark(Baseline = true)]
    public int NormalFile() => new FileSettingsStore(_normal, Quiet).Snapshot().Count;

    [Benchmark]
    public int FiftyMegabytesRead() => new FileSettingsStore(_large, Quiet).Snapshot().Count;

    [Benchmark]
    public int FiftyMegabytesSetAside()
    {
        var store = new FileSettingsStore(_damaged, Quiet);
        var aside = store.SetAsidePath ?? throw new InvalidOperationException("The damaged file was read");
        File.Move(aside, store.FilePath);
        return store.Snapshot().Count;
    }
}
