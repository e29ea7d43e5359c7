/*
 * Checks how the save record is written, read, repaired at start-up, kept across launches and
 * reset. The expected JSON is spelled out in constants, so a renamed field, a changed order or a
 * renumbered enum value shows up as a difference in text. Most tests fill a settings store, start
 * the game over it, and then compare two things that can differ: the text in the store and the
 * record in memory at SaveUtils.Data. The language is picked late in start-up without a save, and
 * English puts that one difference into an expected text.
 */
using Pebbleworth.Engine;
using Pebbleworth.Tests.Engine;

using Pebbleworth.Tests.Game.Board;

namespace Pebbleworth.Tests.Game;

/// <summary>
/// The tests share the game's static record and managers, so they sit in the engine collection,
/// which keeps xUnit from running them in parallel.
/// </summary>
[Collection(EngineCollection.Name)]
public class SaveRecordTests
{
    /// <summary>
    /// The level map is stored as two parallel arrays, where the value at an index belongs to the
    /// key at the same index. The 17 keys are the animals' flag values, the powers of two from 1 to
    /// 65536, each at level 0.
    /// </summary>
    private const string Levels0 =
        "\"AnimalUnlockLevels\":{\"m_keys\":[1,2,4,8,16,32,64,128,256,512,1024,2048,4096,8192,16384,32768,65536]," +
        "\"m_values\":[0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0]}";

    /// <summary>
    /// The owned animals are a sum of flags: 1025 is 1 + 1024, the very land and sea animals the
    /// record has chosen. The quest list is empty until start-up fills it.
    /// </summary>
    private const string DefaultText =
        "{\"YearsHighScore\":0,\"AnimalCurrency\":0,\"Lang\":\"\",\"UseCloudSave\":false,\"MuteMusic\":false,\"MuteSFX\":false," +
        "\"UnlockedAnimals\":1025,\"LandAnimal\":1,\"SeaAnimal\":1024,\"SmallUpgradeLevel\":0,\"MediumUpgradeLevel\":0," +
        "\"LargeUpgradeLevel\":0," + Levels0 + ",\"Level\":1,\"ActiveQuests\":[]}";

    /// <summary>
    /// Must agree with GetQuestsForLevel(1) in every field. Quest types are stored as numbers, so
    /// renumbering the enum would give saved quests another meaning and break this text.
    /// </summary>
    private const string Level1Quests =
        "[{\"QuestText\":\"createXForests\",\"Current\":0,\"QuotaNeeded\":20,\"QuestType\":0,\"PersistentThroughGames\":true,\"AnimalCurrencyReward\":0}," +
        "{\"QuestText\":\"quests01\",\"Current\":0,\"QuotaNeeded\":1,\"QuestType\":26,\"PersistentThroughGames\":false,\"AnimalCurrencyReward\":0}," +
        "{\"QuestText\":\"growWorldToXYears\",\"Current\":0,\"QuotaNeeded\":50,\"QuestType\":1,\"PersistentThroughGames\":false,\"AnimalCurrencyReward\":60}]";

    /// <summary>A record text with the language that a first start picks for a player who has chosen none.</summary>
    private static string English(string text) => text.Replace("\"Lang\":\"\"", "\"Lang\":\"en_US\"");

    /// <summary>A stored record as a player who has played has it: the default one with the level-1 quests.</summary>
    private static readonly string PlayedText = DefaultText.Replace("\"ActiveQuests\":[]", "\"ActiveQuests\":" + Level1Quests);

    [Fact]
    public void The_default_record_has_its_exact_stored_text_and_reads_back_the_same()
    {
        using var host = new HeadlessHost();
        var text = RecordJson.ToJson(GameSaveData.DefaultSaveData);
        Assert.Equal(DefaultText, text);
        // Compares the texts and not the objects, so each stored field takes part in the check.
        Assert.Equal(text, RecordJson.ToJson(RecordJson.FromJson<GameSaveData>(text)!));

        var record = GameSaveData.DefaultSaveData;
        record.ActiveQuests = QuestManager.GetQuestsForLevel(1);
        // A level other than 0 shows that the map's values really travel through the text, since a
        // map rebuilt with zeros would pass otherwise.
        record.AnimalUnlockLevels![UnlockableAnimals.Wolf] = 2;
        var again = RecordJson.FromJson<GameSaveData>(RecordJson.ToJson(record))!;
        Assert.Equal(RecordJson.ToJson(record), RecordJson.ToJson(again));
        Assert.Equal(2, again.AnimalUnlockLevels![UnlockableAnimals.Wolf]);
        Assert.Equal(60, again.ActiveQuests![2].AnimalCurrencyReward);
    }

    [Fact]
    public void A_first_launch_uses_the_default_record_and_stores_it_once_the_quests_are_rolled()
    {
        var store = new MemorySettingsStore();
        using var host = GameHost.Start(store);
        Assert.True(host.RunStartUp());
        // The repair adds nothing to the default record; the quests' first activation gives it the
        // level-1 quests, and that is what first stores it. The language is picked later, and that pick
        // is written into the record without a save.
        Assert.Equal(PlayedText, store.GetString(SaveManager.SaveKey));
        // The record in memory differs from the stored text by the language alone.
        Assert.Equal(English(PlayedText), RecordJson.ToJson(SaveUtils.Data!));
        Assert.Equal(17, SaveManager.AnimDataDict.Count);
    }

    /// <summary>
    /// Each row holds a reason, the text found in the store, whether start-up changes that text,
    /// and a check on the record in memory. Rows that expect no save begin with PlayedText, because
    /// the empty quest list of DefaultText would be filled and stored in any case.
    /// </summary>
    public static TheoryData<string, string, bool, Func<GameSaveData, bool>> RepairCases => new()
    {
        {
            "no flags owned: Fox and Duck come back, and it saves",
            DefaultText.Replace("\"UnlockedAnimals\":1025", "\"UnlockedAnimals\":0"),
            true, static d => d.UnlockedAnimals == (UnlockableAnimals.Fox | UnlockableAnimals.Duck)
        },
        {
            "land animal 0 becomes Fox, and it saves",
            DefaultText.Replace("\"LandAnimal\":1", "\"LandAnimal\":0"),
            true, static d => d.LandAnimal == UnlockableAnimals.Fox
        },
        {
            "an old Small level of 2 raises the Small animals, without saving",
            PlayedText.Replace("\"SmallUpgradeLevel\":0", "\"SmallUpgradeLevel\":2"),
            false, static d => d.AnimalUnlockLevels![UnlockableAnimals.Fox] == 2 && d.AnimalUnlockLevels[UnlockableAnimals.Wolf] == 2 && d.AnimalUnlockLevels[UnlockableAnimals.Doe] == 0
        },
        {
            "arrays of unequal length: the map is refilled, without saving",
            PlayedText.Replace(Levels0, "\"AnimalUnlockLevels\":{\"m_keys\":[1,2],\"m_values\":[2]}"),
            false, static d => d.AnimalUnlockLevels!.Count == 17 && d.AnimalUnlockLevels.Values.All(static v => v == 0)
        },
        {
            "no level map at all: one entry per animal",
            PlayedText.Replace("," + Levels0, ""),
            false, static d => d.AnimalUnlockLevels!.Count == 17
        },
        {
            "a placeholder second quest: the level's quests are rolled again, and it saves",
            DefaultText.Replace("\"ActiveQuests\":[]", "\"ActiveQuests\":[{\"QuestText\":\"createXForests\",\"Current\":3,\"QuotaNeeded\":20,\"QuestType\":0,\"PersistentThroughGames\":true,\"AnimalCurrencyReward\":0}," +
                                                       "{\"QuestText\":\"moreQuestsSoon\",\"Current\":0,\"QuotaNeeded\":9999,\"QuestType\":17,\"PersistentThroughGames\":false,\"AnimalCurrencyReward\":0}]"),
            true, static d => d.ActiveQuests!.Count == 3 && d.ActiveQuests[1].QuestType == QuestTypes.FireFixedwithWater && d.ActiveQuests[0].Current == 0
        },
        {
            "a sound record is left as it is",
            PlayedText.Replace("\"AnimalCurrency\":0", "\"AnimalCurrency\":35"),
            false, static d => d.AnimalCurrency == 35
        },
    };

    [Theory]
    [MemberData(nameof(RepairCases))]
    public void The_record_is_repaired_at_every_start(string because, string stored, bool saves, Func<GameSaveData, bool> check)
    {
        var store = new MemorySettingsStore();
        // The text has to be in place before the host starts, since the record is loaded and
        // repaired during start-up.
        store.SetString(SaveManager.SaveKey, stored);
        using var host = GameHost.Start(store);
        Assert.True(host.RunStartUp(), because);
        // Looks at the record in memory, where a repair is visible even when it was not written
        // back.
        Assert.True(check(SaveUtils.Data!), because);
        var nowStored = store.GetString(SaveManager.SaveKey);
        // A row without a save needs the stored text to stay the same to the last character,
        // although the record in memory may have been repaired.
        Assert.True(saves ? nowStored != stored : nowStored == stored, because);
        if (saves) Assert.Equal(English(nowStored), RecordJson.ToJson(SaveUtils.Data!));
    }

    [Fact]
    public void An_unreadable_record_is_kept_aside_and_play_starts_from_a_new_one()
    {
        var store = new MemorySettingsStore();
        // The text breaks off in the middle of a value, as a partly written record would, so it
        // cannot be parsed.
        const string broken = "{\"YearsHighScore\":120,\"AnimalCurrency\":";
        store.SetString(SaveManager.SaveKey, broken);
        using (var host = GameHost.Start(store))
        {
            Assert.True(host.RunStartUp());
            Assert.Equal(1, SaveUtils.Data!.Level);
            // The broken text is copied unchanged to its own key before a new record takes its
            // place, so nothing the player had is thrown away.
            Assert.Equal(broken, store.GetString(SaveManager.UnreadableSaveKey));
            Assert.Contains(host.Runtime.Log.Entries, static e => e.Level == LogLevel.Error && e.Message.Contains(SaveManager.UnreadableSaveKey));
        }
        // The next launch does not pile up copies of the same text.
        using (var host = GameHost.Start(store))
        {
            Assert.True(host.RunStartUp());
            Assert.False(store.HasKey(SaveManager.UnreadableSaveKey + "_1"));
        }
    }

    [Fact]
    public void The_record_survives_a_restart_with_a_file_store()
    {
        // A new GUID gives each run its own folder, so a leftover from another run cannot be read
        // by mistake.
        var folder = Path.Combine(Path.GetTempPath(), "pebbleworth-save-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var host = GameHost.Start(new FileSettingsStore(folder)))
            {
                Assert.True(host.RunStartUp());
                SaveUtils.Currency = 240;
                // Setting the currency alone is not relied on to reach the disk, so the save is
                // made explicitly before the host closes.
                SaveUtils.Save();
            }
            // A new store object over the same folder has nothing in memory, so the 240 can only
            // come from the file.
            using (var host = GameHost.Start(new FileSettingsStore(folder)))
            {
                Assert.True(host.RunStartUp());
                Assert.Equal(240, SaveUtils.Currency);
            }
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void The_profile_reset_clears_the_store_keeps_the_cloud_switch_and_rebuilds_the_game()
    {
        var store = new MemorySettingsStore();
        using var host = GameHost.Start(store);
        Assert.True(host.RunStartUp());
        SaveUtils.Data!.UseCloudSave = true;
        SaveUtils.Data.AnimalCurrency = 99;
        SaveUtils.Save();
        // Two keys outside the record, to show that the reset empties the whole store and not just
        // the save.
        store.SetInt("runTutorial", 0);
        store.SetInt("PolPop", 1);

        SaveManager.ResetProfile();
        // The reset goes on over later frames, so the host is run until the log reports its end.
        // Reading the store earlier could catch it half done.
        Assert.True(host.RunUntil(() => host.Runtime.Log.Entries.Any(static e => e.Message == "Hard Reset Complete"), 900));
        BoardKit.PlayFromTitle(host);

        // Without its key the rebuilt game takes the tutorial's road again: its first lesson is on the board.
        Assert.True(TutorialManager.IsRunning);
        Assert.Equal(1, TutorialManager.Instance!.Counter.Round);
        Assert.False(store.HasKey("runTutorial"));
        Assert.False(store.HasKey("PolPop"));
        // Reads the stored text back instead of trusting the record in memory, because the cloud
        // switch must survive in the store that was just cleared.
        var stored = RecordJson.FromJson<GameSaveData>(store.GetString(SaveManager.SaveKey))!;
        Assert.True(stored.UseCloudSave);
        Assert.Equal(0, stored.AnimalCurrency);
        Assert.Equal(QuestManager.GetQuestsForLevel(1).Select(static q => q.QuestText), stored.ActiveQuests!.Select(static q => q.QuestText));
        Assert.True(SaveUtils.Data!.UseCloudSave);
    }

    /// <summary>
    /// A fresh game owns Fox and Duck. Fox with Wolf fails because one of the two flags is missing,
    /// and 0 passes because it asks for no flag at all.
    /// </summary>
    [Theory]
    [InlineData(UnlockableAnimals.Fox, true)]
    [InlineData(UnlockableAnimals.Fox | UnlockableAnimals.Duck, true)]
    [InlineData(UnlockableAnimals.Fox | UnlockableAnimals.Wolf, false)]
    [InlineData((UnlockableAnimals)0, true)]
    public void An_animal_is_unlocked_when_every_flag_is_owned(UnlockableAnimals animal, bool unlocked)
    {
        using var host = GameHost.Start();
        Assert.True(host.RunStartUp());
        Assert.Equal(unlocked, SaveUtils.IsAnimalUnlocked(animal));
    }

    [Theory]
    // (land animal, map level of the animal asked, old level of its class, animal asked) -> effective level
    [InlineData(UnlockableAnimals.Fox, 0, 2, UnlockableAnimals.ArcticFox, 2)]
    [InlineData(UnlockableAnimals.Fox, 2, 0, UnlockableAnimals.ArcticFox, 2)]
    [InlineData(UnlockableAnimals.Wolf, 1, 0, (UnlockableAnimals)0, 1)] // 0 stands for the chosen land animal
    public void Stats_are_read_at_the_larger_of_the_map_level_and_the_old_class_level(
        UnlockableAnimals land, int mapLevel, int oldLevel, UnlockableAnimals asked, int expected)
    {
        using var host = GameHost.Start();
        Assert.True(host.RunStartUp());
        var manager = GameLogic.Binder.Instance.SaveManager!;
        var data = SaveUtils.Data!;
        data.LandAnimal = land;
        // Resolves 0 to the chosen land animal, so the levels below are written for the animal
        // that the manager will look up.
        var subject = asked == 0 ? land : asked;
        var category = manager.GetAnimalCategory(subject);
        data.AnimalUnlockLevels![subject] = mapLevel;
        // The old level is kept per class and not per animal, so it goes into the field that
        // belongs to the subject's class. In the first row the map says 0 and the class says 2,
        // which gives 2.
        switch (category)
        {
            case AnimalCategories.Small: data.SmallUpgradeLevel = oldLevel; break;
            case AnimalCategories.Medium: data.MediumUpgradeLevel = oldLevel; break;
            default: data.LargeUpgradeLevel = oldLevel; break;
        }
        // Asking with 0 has to lead to the same class as asking for the land animal by name.
        Assert.Equal(category, manager.GetAnimalCategory(asked));
        Assert.Equal(expected, manager.GetAnimalUpgradeLevel(asked));
        // The settings rows are picked by the number of the category, so their order has to follow
        // the enum. Within a row the arrays are indexed by the effective level.
        var row = manager.AnimalUpgradeSettings!.dataArray[(int)category];
        Assert.Equal(row.sleepactual[expected], manager.GetAnimalSleep(asked));
        Assert.Equal(row.respawnactual[expected], manager.GetAnimalRespawn(asked));
    }
}
