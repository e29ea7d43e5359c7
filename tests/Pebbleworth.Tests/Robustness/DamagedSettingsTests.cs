using Pebbleworth.Desktop;
using Pebbleworth.Engine;
using Pebbleworth.Tests.Engine;
using Pebbleworth.Tests.Game;
using Pebbleworth.Tests.Game.Board;

namespace Pebbleworth.Tests.Robustness;

/// <summary>
/// Damaged settings files, a few hundred of them (18 of each kind of damage), each opened the way the desktop opens the store and played:
/// start-up reaches its end, a drag moves the board, and nothing that was stored is lost.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class DamagedSettingsTests : IDisposable
{
    private const int Seed = 20261218;
    private const int CasesPerDamage = 18;

    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    public static TheoryData<Damage> Damages() => new(Enum.GetValues<Damage>());

    [Theory]
    [MemberData(nameof(Damages))]
    public void Whatever_the_file_holds_the_game_starts_plays_and_loses_nothing(Damage damage)
    {
        var generator = new DamagedSettings(_folder.Path);
        var setAside = 0;
        for (var i = 0; i < CasesPerDamage; i++)
        {
            var file = generator.Make(damage, Seed, i);
            try
            {
                if (Play(file, i)) setAside++;
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                throw new Xunit.Sdk.XunitException($"case {i} ({file}): {e.Message}\n{e.StackTrace}");
            }
        }
        // Damage that only some readers could take must still have made some files unreadable here.
        if (damage is Damage.RandomBytes or Damage.BitFlips or Damage.HugeNumber) Assert.True(setAside > 0, $"no {damage} file was unreadable");
    }

    /// <summary>Plays one damaged file; answers whether it was set aside.</summary>
    private bool Play(DamagedFile file, int index)
    {
        var folder = _folder[$"{file.Damage}-{index}"];
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, FileSettingsStore.FileName);
        File.WriteAllBytes(path, file.Bytes);
        var before = ReadableCopy(file, folder);

        ISettingsStore? store = null;
        using (var host = GameHost.Start(beforeBoot: runtime => runtime.Settings = store = Program.OpenSettings(folder, runtime.Log)))
        {
            Assert.True(host.RunStartUp(), "start-up did not reach its end");
            StartPlaying(host);
            var turns = BoardKit.Touch.TurnsEnded;
            PlayOneMove(host, index);
            Assert.Equal(turns + 1, BoardKit.Touch.TurnsEnded);
            Assert.NotNull(SaveUtils.Data);
        }

        var fileStore = Assert.IsType<FileSettingsStore>(store);
        var aside = fileStore.SetAsidePath;
        if (file.Unreadable) Assert.NotNull(aside);
        if (aside is not null)
        {
            Assert.Equal(file.Bytes, File.ReadAllBytes(aside));
        }
        else
        {
            Assert.NotNull(before);
            KeptEverything(before!, fileStore);
        }

        // What the game wrote back, the next launch reads.
        fileStore.Dispose();
        var reread = new FileSettingsStore(folder, static (_, _) => { });
        Assert.Null(reread.SetAsidePath);
        return aside is not null;
    }

    /// <summary>One move: a column pushed in a normal game; in the tutorial (a record set aside starts the player
    /// afresh) the water its first lesson asks for, where its hand points.</summary>
    private static void PlayOneMove(HeadlessHost host, int index)
    {
        if (TutorialManager.IsRunning)
        {
            var grid = BoardKit.Grid;
            Pebbleworth.Tests.Game.Growth.GrowthKit.SwipeUp(host, BoardKit.TileAt(2, grid.NewestRow + 1));
            return;
        }
        BoardKit.PushSomeColumn(host, index % GridManager.Columns);
    }

    /// <summary>Play from the title menu, as a player starts it, until the start board stands.</summary>
    internal static void StartPlaying(HeadlessHost host)
    {
        BoardKit.PlayFromTitle(host);
        var grid = BoardKit.Grid;
        host.RunUntil(() => grid.TileGrid.Count > 0 && !grid.Starting, 300);
        host.RunUntil(() => !grid.AnyTileMoving(), 300);
    }

    /// <summary>What a store makes of the file, read from a copy elsewhere; none when it was set aside there.</summary>
    private static IReadOnlyDictionary<string, object>? ReadableCopy(DamagedFile file, string folder)
    {
        var copy = folder + "-copy";
        Directory.CreateDirectory(copy);
        File.WriteAllBytes(Path.Combine(copy, FileSettingsStore.FileName), file.Bytes);
        var store = new FileSettingsStore(copy, static (_, _) => { });
        return store.SetAsidePath is null ? store.Snapshot() : null;
    }

    /// <summary>Every value read from the file is still there, and the record too unless it read cleanly (the
    /// start-up repair may then rewrite it), in which case it is kept aside as stored.</summary>
    private static void KeptEverything(IReadOnlyDictionary<string, object> before, FileSettingsStore after)
    {
        var now = after.Snapshot();
        foreach (var (key, value) in before)
        {
            if (key == SaveManager.SaveKey) continue;
            Assert.True(now.TryGetValue(key, out var kept) && Equals(kept, value), $"\"{Excerpt.Of(key)}\" was lost or changed");
        }
        if (!before.TryGetValue(SaveManager.SaveKey, out var record)) return;
        if (record is string text && ReadsCleanly(text)) return;
        var keptAside = now.Where(static p => p.Key.StartsWith(SaveManager.UnreadableSaveKey, StringComparison.Ordinal)).Select(static p => p.Value);
        Assert.Contains(record, keptAside);
    }

    private static bool ReadsCleanly(string text)
    {
        var problems = new List<string>();
        try
        {
            RecordJson.FromJson<GameSaveData>(text, problems);
        }
        catch (FormatException)
        {
            return false;
        }
        return problems.Count == 0;
    }

    [Theory]
    [InlineData(Damage.BrokenRecord)]
    [InlineData(Damage.RecordOfAnotherKind)]
    public void A_record_the_reader_cannot_take_whole_is_kept_aside_before_anything_is_saved_over_it(Damage damage)
    {
        var generator = new DamagedSettings(_folder.Path);
        for (var i = 0; i < 8; i++)
        {
            var file = generator.Make(damage, Seed + 1, i);
            var folder = _folder[$"record-{damage}-{i}"];
            Directory.CreateDirectory(folder);
            File.WriteAllBytes(Path.Combine(folder, FileSettingsStore.FileName), file.Bytes);
            var before = ReadableCopy(file, folder)!;
            var record = before[SaveManager.SaveKey];

            FileSettingsStore? store = null;
            using (var host = GameHost.Start(beforeBoot: runtime => runtime.Settings = store = new FileSettingsStore(folder, runtime.Log)))
            {
                Assert.True(host.RunStartUp(), $"case {i} ({file})");
                Assert.Contains(host.Runtime.Log.Entries, e => e.Message.Contains(SaveManager.UnreadableSaveKey, StringComparison.Ordinal));
                // Already on the disk while the game runs, whatever it saves next.
                Directory.CreateDirectory(folder + "-disk");
                File.Copy(Path.Combine(folder, FileSettingsStore.FileName), Path.Combine(folder + "-disk", FileSettingsStore.FileName));
                var onDisk = new FileSettingsStore(folder + "-disk", static (_, _) => { });
                Assert.Equal(record, onDisk.Snapshot()[SaveManager.UnreadableSaveKey]);
            }
            Assert.Equal(record, store!.Snapshot()[SaveManager.UnreadableSaveKey]);
            Assert.False(store.HasKey(SaveManager.UnreadableSaveKey + "_1"), $"case {i} ({file})");
        }
    }
}
