using System.Collections;
using System.Globalization;
using Pebbleworth.Engine;

/// <summary>
/// Owns the player's record: loads the animal and upgrade tables and the record at start-up, repairs it,
/// and saves it when asked. Nothing is saved on a timer or on quit.
/// </summary>
public sealed class SaveManager : Manager<SaveManager>
{
    public const string SaveKey = "PWSAVEDATAICLOUD";

    /// <summary>Where a stored record that could not be read is kept, so the player's data is never lost.</summary>
    public const string UnreadableSaveKey = "PWSAVEDATAICLOUD_Unreadable";

    public static readonly Dictionary<string, UnlockableAnimals> AnimRefDict = new(12);
    public static readonly Dictionary<UnlockableAnimals, AnimalSettingsData> AnimDataDict = new(12);

    private AnimalSettings? animalSettings;
    private UpgradeSettings? animalUpgradeSettings;

    public GameSaveData? SaveData { get; set; }

    /// <summary>The record last read held numbers out of range; the repair stores the record brought into range.</summary>
    private bool _broughtIntoRange;
    public AnimalSettings? AnimalSettings => animalSettings;
    public UpgradeSettings? AnimalUpgradeSettings => animalUpgradeSettings;

    public override IEnumerator Initialize()
    {
        var resources = EngineRuntime.Current.Resources;
        animalSettings = resources.Load<AnimalSettings>(GameDatabases.AnimalSettings) ?? new AnimalSettings();
        animalSettings.dataArray ??= new List<AnimalSettingsData>();
        animalUpgradeSettings = resources.Load<UpgradeSettings>(GameDatabases.UpgradeSettings) ?? new UpgradeSettings();
        animalUpgradeSettings.dataArray ??= new List<UpgradeSettingsData>();

        var animals = Enum.GetValues<UnlockableAnimals>();
        if (AnimRefDict.Count != animals.Length)
            foreach (var animal in animals) AnimRefDict.TryAdd(animal.ToString(), animal);
        foreach (var row in animalSettings.dataArray)
            if (AnimRefDict.TryGetValue(row.unlockableanimals.ToString(), out var animal))
                AnimDataDict.TryAdd(animal, row);

        SaveData = null;
        DataLoad();
        while (SaveData is null) yield return null;
        CheckSaveNeedRepair();
    }

    public void DataLoad()
    {
        DataLoadLocal();
        SaveData ??= GameSaveData.DefaultSaveData;
    }

    /// <summary>
    /// Reads the stored record. A record that cannot be read is kept under <see cref="UnreadableSaveKey"/> and
    /// logged, and the player starts from the default record instead of being stuck at every launch. A record
    /// the reader had to mend (a field of the wrong kind left at its initial value, an object none of whose
    /// members belong to a record, a number out of the game's range, <see cref="GameSaveData.BringIntoRange"/>)
    /// is kept there too, as stored, before any save can overwrite it; play goes on with what could be read.
    /// A record brought into range is stored once by the start-up repair, so the next start reads it clean.
    /// </summary>
    public void DataLoadLocal()
    {
        _broughtIntoRange = false;
        var store = EngineRuntime.Current.Settings;
        if (!store.HasKey(SaveKey))
        {
            SaveData = null;
            return;
        }
        var stored = StoredValue(store, SaveKey);
        if (stored is not string text)
        {
            var backupKey = KeepUnreadable(store, stored);
            Log.Error($"The stored record is not text; it is kept under \"{backupKey}\" and play starts from a new record.");
            SaveData = null;
            return;
        }
        var problems = new List<string>();
        try
        {
            SaveData = RecordJson.FromJson<GameSaveData>(text, problems);
            var read = problems.Count;
            SaveData?.BringIntoRange(problems);
            _broughtIntoRange = problems.Count > read;
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException or ArgumentException)
        {
            var backupKey = KeepUnreadable(store, text);
            Log.Error($"The stored record could not be read ({e.Message}); it is kept under \"{backupKey}\" and play starts from a new record.");
            SaveData = null;
            return;
        }
        if (problems.Count == 0) return;
        var keptKey = KeepUnreadable(store, text);
        var more = problems.Count > 1 ? string.Create(CultureInfo.InvariantCulture, $" and {problems.Count - 1} more") : "";
        Log.Warning($"The stored record was mended as it was read ({Excerpt.Of(problems[0], 120)}{more}); the text as stored is kept under \"{keptKey}\".");
    }

    /// <summary>The value under the key as it is stored: a string, an int, a float, or none.</summary>
    private static object? StoredValue(ISettingsStore store, string key)
    {
        // The store answers the default for a value of another kind: two defaults tell the kinds apart.
        if (store.GetString(key, "a") == store.GetString(key, "b")) return store.GetString(key);
        if (store.GetInt(key, 0) == store.GetInt(key, 1)) return store.GetInt(key);
        var f = store.GetFloat(key, 0f);
        if (f.Equals(store.GetFloat(key, 1f))) return f;
        return null;
    }

    /// <summary>Stores the value, of its own kind, under the first free backup key, unless one already holds
    /// the same value; saves; answers the key.</summary>
    private static string KeepUnreadable(ISettingsStore store, object? value)
    {
        for (var n = 0; ; n++)
        {
            var key = n == 0 ? UnreadableSaveKey : string.Create(CultureInfo.InvariantCulture, $"{UnreadableSaveKey}_{n}");
            if (!store.HasKey(key))
            {
                switch (value)
                {
                    case int i: store.SetInt(key, i); break;
                    case float f: store.SetFloat(key, f); break;
                    default: store.SetString(key, value as string ?? ""); break;
                }
                store.Save();
                return key;
            }
            if (Equals(StoredValue(store, key), value ?? "")) return key;
        }
    }

    public void Save(bool skipCloudSave = false)
    {
        _ = skipCloudSave;
        if (SaveData is null) return;
        var store = EngineRuntime.Current.Settings;
        store.SetString(SaveKey, RecordJson.ToJson(SaveData));
        store.Save();
    }

    public void CheckSaveNeedRepair()
    {
        var data = SaveData!;
        var before = PWExtensions.CountBits((int)data.UnlockedAnimals);
        data.UnlockedAnimals |= UnlockableAnimals.Fox;
        data.UnlockedAnimals |= UnlockableAnimals.Duck;

        var changed = false;
        if (data.LandAnimal == 0)
        {
            data.LandAnimal = UnlockableAnimals.Fox;
            changed = true;
        }
        if (data.ActiveQuests is not null)
        {
            foreach (var quest in data.ActiveQuests)
            {
                if (quest?.QuestType != QuestTypes.MoreQuestsSoon) continue;
                QuestManager.SetQuestsForLevel();
                changed = true;
                break;
            }
        }
        if (data.AnimalUnlockLevels is not null) data.AddMissingAnimalUnlockLevels();
        else data.AnimalUnlockLevels = GameSaveData.CreateDefaultAnimalUnlockLevels();

        foreach (var animal in Enum.GetValues<UnlockableAnimals>())
        {
            var old = OldLevel(data, GetAnimalCategory(animal));
            data.AnimalUnlockLevels[animal] = data.AnimalUnlockLevels.TryGetValue(animal, out var level) ? Math.Max(old, level) : old;
        }

        if (changed || _broughtIntoRange || PWExtensions.CountBits((int)data.UnlockedAnimals) > before) Save();
        _broughtIntoRange = false;
    }

    public void CheckSaveDataValid()
    {
        var replaced = false;
        if (SaveData is null)
        {
            SaveData = GameSaveData.DefaultSaveData;
            replaced = true;
        }
        var quests = SaveData.ActiveQuests;
        if (quests is { Count: > 0 })
        {
            if (!GameUI.LocaleManager.Instance.LocaleContainsKey(quests[0].QuestText ?? ""))
            {
                QuestManager.SetQuestsForLevel();
                Save();
            }
            else if (replaced)
            {
                Save();
            }
            return;
        }
        QuestManager.SetQuestsForLevel();
        Save();
    }

    /// <summary>A new default record, keeping the cloud switch, with fresh quests; saved.</summary>
    public void DataReset()
    {
        var cloud = SaveData?.UseCloudSave ?? false;
        SaveData = GameSaveData.DefaultSaveData;
        SaveData.UseCloudSave = cloud;
        CheckSaveDataValid();
        Save();
    }

    public void RemoveCallbacks() { }

    /// <summary>
    /// The options menu's profile reset: clears the settings store, stores a new default record (keeping the
    /// cloud switch) and rebuilds the whole game.
    /// </summary>
    public static void ResetProfile()
    {
        var store = EngineRuntime.Current.Settings;
        store.DeleteAll();
        store.Save();
        var manager = GameLogic.Binder.Instance.SaveManager;
        if (!manager.IsAlive())
        {
            Log.Error("SaveManager is null, no chance of salvaging.");
            return;
        }
        manager!.DataReset();
        manager.RemoveCallbacks();
        Main.Binder.MainContext?.HardReset();
    }

    // ---- stat lookups ----------------------------------------------------------------------------

    /// <summary>The chosen land animal stands in for 0.</summary>
    private UnlockableAnimals Resolve(UnlockableAnimals animal) => animal == 0 ? SaveUtils.CurrentAnimal : animal;

    public AnimalCategories GetAnimalCategory(UnlockableAnimals animal) => AnimDataDict[Resolve(animal)].animalcategories;

    public int GetAnimalUpgradeLevel(UnlockableAnimals animal, AnimalCategories category)
    {
        var data = SaveData!;
        return Math.Max(data.AnimalUnlockLevels![Resolve(animal)], OldLevel(data, category));
    }

    public int GetAnimalUpgradeLevel(UnlockableAnimals animal) => GetAnimalUpgradeLevel(animal, GetAnimalCategory(animal));

    public int GetAnimalSpeed(UnlockableAnimals animal) => GetAnimalSpeed(GetAnimalCategory(animal), GetAnimalUpgradeLevel(animal));
    public int GetAnimalSpeed(AnimalCategories category, int level) => Row(category).speedactual[level];

    public int GetAnimalSleep(UnlockableAnimals animal) => GetAnimalSleep(GetAnimalCategory(animal), GetAnimalUpgradeLevel(animal));
    public int GetAnimalSleep(AnimalCategories category, int level) => Row(category).sleepactual[level];

    public int GetAnimalRespawn(UnlockableAnimals animal) => GetAnimalRespawn(GetAnimalCategory(animal), GetAnimalUpgradeLevel(animal));
    public int GetAnimalRespawn(AnimalCategories category, int level) => Row(category).respawnactual[level];

    private UpgradeSettingsData Row(AnimalCategories category) => animalUpgradeSettings!.dataArray[(int)category];

    private static int OldLevel(GameSaveData data, AnimalCategories category) => category switch
    {
        AnimalCategories.Medium => data.MediumUpgradeLevel,
        AnimalCategories.Large => data.LargeUpgradeLevel,
        _ => data.SmallUpgradeLevel,
    };
}

/// <summary>Static access to the player's record through the save manager.</summary>
public static class SaveUtils
{
    private static SaveManager Manager => GameLogic.Binder.Instance.SaveManager!;

    public static GameSaveData? Data
    {
        get => GameLogic.Binder.Instance.SaveManager?.SaveData;
        set => Manager.SaveData = value;
    }

    public static void Save(bool skipCloudSave = false) => Manager.Save(skipCloudSave);

    public static void LoadLocal() => Manager.DataLoadLocal();

    public static UnlockableAnimals CurrentAnimal
    {
        get => Manager.SaveData!.LandAnimal;
        set => Manager.SaveData!.LandAnimal = value;
    }

    public static int Currency
    {
        get => Manager.SaveData!.AnimalCurrency;
        set => Manager.SaveData!.AnimalCurrency = value;
    }

    /// <summary>True when every flag of <paramref name="animal"/> is owned (so true for 0).</summary>
    public static bool IsAnimalUnlocked(UnlockableAnimals animal) => (Manager.SaveData!.UnlockedAnimals & animal) == animal;
}
