using Pebbleworth.Engine;

/// <summary>
/// The quests. The player has a level and three active quests drawn from a fixed table for it; the game
/// reports events by kind, each quest counts its kind up to a quota, and when all three are done the next
/// roundup pays their rewards, raises the level and sets the new level's quests. The quests live only in
/// the save record and every change is saved at once. Nothing counts until the tutorial was finished once.
/// </summary>
public sealed class QuestManager : SceneSingleton<QuestManager>
{
    public const string TutorialDoneKey = "runTutorial";
    public const string RandomisedQuestSettingsPath = "Database/RandomisedQuestSettings";

    /// <summary>Quota and reward ranges per kind; loaded, never drawn from: the level table decides.</summary>
    public RandomisedQuestSettings? _randomisedQuestSettings;

    private bool _activated;

    private readonly record struct Row(QuestTypes Type, int Quota, string Key, bool Persistent);

    private static readonly Row[][] Levels =
    {
        new Row[] { new(QuestTypes.ForestsCreated, 20, "createXForests", true), new(QuestTypes.FireFixedwithWater, 1, "quests01", false), new(QuestTypes.YearsScoreReached, 50, "growWorldToXYears", false) },
        new Row[] { new(QuestTypes.HousesCreated, 1, "makeHouse", false), new(QuestTypes.FlowersCreated, 10, "quests03", false), new(QuestTypes.SeasonsPassed, 3, "growWorldToXSeasons", false) },
        new Row[] { new(QuestTypes.TreesPlanted, 100, "quests06", false), new(QuestTypes.FireFixedwithAnimal, 1, "quests02", false), new(QuestTypes.AnimalCurrencyCollected, 5, "quests14", false) },
        new Row[] { new(QuestTypes.YearsScoreReached, 300, "growWorldToXYears", false), new(QuestTypes.HousesMerged, 1, "quests15", false), new(QuestTypes.ColumnsSlided, 10, "quests05", false) },
        new Row[] { new(QuestTypes.FactoriesFixed, 1, "quests23", false), new(QuestTypes.AnimalKeptForXSeasons, 1, "quests17a", false), new(QuestTypes.AnimalCurrencyCollected, 10, "quests14", false) },
        new Row[] { new(QuestTypes.WindmillsCreated, 3, "quests24b", true), new(QuestTypes.AnimalHealedWorld, 3, "quests25", true), new(QuestTypes.ColumnsSlided, 30, "quests05", false) },
        new Row[] { new(QuestTypes.HousesCreated, 20, "makeXHouses", true), new(QuestTypes.AnimalKeptForXSeasons, 2, "quests17c", false), new(QuestTypes.AnimalCurrencyCollected, 20, "quests14", false) },
        new Row[] { new(QuestTypes.HousesMerged, 3, "quests16", false), new(QuestTypes.WaterAnimalKeptForXSeasons, 1, "quests18", false), new(QuestTypes.LandLostFromFire, 4, "quests21", false) },
        new Row[] { new(QuestTypes.YearsScoreReached, 700, "growWorldToXYears", false), new(QuestTypes.BothAnimalKeptForXSeasons, 1, "quests19", false), new(QuestTypes.FlowersCreated, 40, "quests03", false) },
        new Row[] { new(QuestTypes.TreesPlanted, 500, "plantXTrees", true), new(QuestTypes.AnimalCurrencyCollected, 50, "quests26", true), new(QuestTypes.LandLostFromPollution, 6, "quests22", false) },
        new Row[] { new(QuestTypes.BothAnimalKeptForXSeasons, 2, "quests19b", false), new(QuestTypes.WaterPlaced, 500, "quests08", true), new(QuestTypes.YearsScoreReached, 1500, "growWorldToXYears", false) },
        new Row[] { new(QuestTypes.ForestsCreated, 80, "createXForests", true), new(QuestTypes.WindmillsCreated, 10, "quests24", true), new(QuestTypes.FlowersCreated, 100, "quests34", true) },
        new Row[] { new(QuestTypes.HousesCreated, 35, "makeXHouses", true), new(QuestTypes.SeasonsPassed, 8, "growWorldToXSeasons", false), new(QuestTypes.UnlockedAnimals, 5, "quests27", true) },
        new Row[] { new(QuestTypes.AnimalsSpawned, 4, "quests28", false), new(QuestTypes.FiresFixed, 30, "quests30", true), new(QuestTypes.YearsScoreReached, 3000, "quests29", true) },
        new Row[] { new(QuestTypes.WaterPlaced, 80, "quests31", false), new(QuestTypes.HousesMerged, 10, "quests32", true), new(QuestTypes.UnlockedAnimals, 8, "quests27", true) },
    };

    // ---- first activation --------------------------------------------------------------------------

    protected override void OnEnable()
    {
        if (_activated) return;
        _activated = true;
        _randomisedQuestSettings ??= EngineRuntime.Current.Resources.Load<RandomisedQuestSettings>(RandomisedQuestSettingsPath);
        SafetyQuestCheck();
    }

    // ---- the level table ---------------------------------------------------------------------------

    /// <summary>The three new quests of a level; only the third pays, 50 + 10 × level. Levels outside the
    /// table get three placeholders that never complete.</summary>
    public static List<Quest> GetQuestsForLevel(int saveDataLevel)
    {
        var quests = new List<Quest>(3);
        if (saveDataLevel < 1 || saveDataLevel > Levels.Length)
        {
            for (var i = 0; i < 3; i++)
                quests.Add(new Quest { QuestText = "moreQuestsSoon", QuotaNeeded = 9999, QuestType = QuestTypes.MoreQuestsSoon, PersistentThroughGames = false, AnimalCurrencyReward = 0 });
            return quests;
        }
        var rows = Levels[saveDataLevel - 1];
        for (var i = 0; i < rows.Length; i++)
        {
            quests.Add(new Quest
            {
                QuestText = rows[i].Key,
                Current = 0,
                QuotaNeeded = rows[i].Quota,
                QuestType = rows[i].Type,
                PersistentThroughGames = rows[i].Persistent,
                AnimalCurrencyReward = i == 2 ? 50 + 10 * saveDataLevel : 0,
            });
        }
        return quests;
    }

    /// <summary>Replaces the active quests with the three of the record's level and saves.</summary>
    public static void SetQuestsForLevel()
    {
        var data = SaveUtils.Data;
        if (data is null)
        {
            // Nothing to set the quests on: report it and leave the record alone.
            LogException("GameLogics.SaveManager.SaveData Null");
            return;
        }
        var quests = GetQuestsForLevel(data.Level);
        data.ActiveQuests = quests;
        if (quests.Count == 0)
        {
            LogException("ActiveQuests Null or empty, unable to try set quest progress");
            return;
        }
        foreach (var quest in quests)
        {
            if (quest.QuestType != QuestTypes.UnlockedAnimals) continue;
            SetQuestProgress(QuestTypes.UnlockedAnimals, PWExtensions.CountBits((int)data.UnlockedAnimals) - 2);
        }
        SaveUtils.Save();
    }

    // ---- progress ----------------------------------------------------------------------------------

    /// <summary>Adds progress to every unfinished active quest of a kind, once the tutorial was finished.</summary>
    public static void UpdateQuestProgress(QuestTypes typeToCheck, int questProgress)
    {
        if (typeToCheck == QuestTypes.MoreQuestsSoon || !Settings.HasKey(TutorialDoneKey)) return;
        if (!SafetyQuestCheck())
        {
            Log.Error("Something went wrong with Quests");
            LogException("Something went wrong with Quests");
            return;
        }
        Advance(typeToCheck, questProgress, add: true);
    }

    /// <summary>Sets progress outright (the unlocked-animal count); not gated on the tutorial.</summary>
    public static void SetQuestProgress(QuestTypes typeToCheck, int questProgress)
    {
        if (typeToCheck == QuestTypes.MoreQuestsSoon) return;
        if (!SafetyQuestCheck())
        {
            LogException("Something went wrong with Quests");
            return;
        }
        Advance(typeToCheck, questProgress, add: false);
    }

    /// <summary>
    /// Moves every unfinished active quest of a kind on, by <paramref name="amount"/> or to it, never past its
    /// quota, and saves after each quest changed. A completion by a report brings the quest panel up.
    /// </summary>
    private static void Advance(QuestTypes type, int amount, bool add)
    {
        var quests = SaveUtils.Data!.ActiveQuests!;
        for (var i = 0; i < quests.Count; i++)
        {
            var quest = quests[i];
            if (quest is null)
            {
                LogException("quest is somehow null?");
                continue;
            }
            if (quest.QuestType != type || quest.Current >= quest.QuotaNeeded) continue;
            quest.Current = add ? PWExtensions.AddSaturated(quest.Current, amount) : amount;
            if (quest.Current >= quest.QuotaNeeded)
            {
                quest.Current = quest.QuotaNeeded;
                if (add) GameUI.QuestProgressUI.UpdateQuestText();
            }
            SaveUtils.Save();
        }
    }

    /// <summary>Reports a polar bear set up as the land animal, when it is winter.</summary>
    public static void PolarBearSpawned()
    {
        if (TimeOfDayManager.Instance?.CurrentSeason == SeasonType.Winter)
            UpdateQuestProgress(QuestTypes.PolarbearsCreatedInWinter, 1);
    }

    // ---- keeping the quests usable -----------------------------------------------------------------

    /// <summary>
    /// Makes the active quests usable before they are read: salvages a missing record and sets the level's
    /// quests when the record holds none. A quest list that is not three real quests counts as none, so a
    /// damaged record can neither level the player up for nothing nor stop a report.
    /// </summary>
    public static bool SafetyQuestCheck()
    {
        var saveManager = GameLogic.Binder.Instance.SaveManager;
        if (saveManager is null)
        {
            Log.Error("SaveManager is null, no chance of salvaging.");
            return false;
        }
        if (saveManager.SaveData is null)
        {
            Log.Error("SaveManager save data is null, trying to salvage");
            saveManager.CheckSaveDataValid();
            return true;
        }
        if (!HasThreeQuests(saveManager.SaveData.ActiveQuests)) SetQuestsForLevel();
        return true;
    }

    private static bool HasThreeQuests(List<Quest>? quests)
    {
        if (quests is null || quests.Count != 3) return false;
        foreach (var quest in quests)
            if (quest is null) return false;
        return true;
    }

    /// <summary>True when every active quest has reached its quota.</summary>
    public static bool QuestsFinished
    {
        get
        {
            if (!SafetyQuestCheck()) return false;
            foreach (var quest in SaveUtils.Data!.ActiveQuests!)
                if (quest.Current < quest.QuotaNeeded) return false;
            return true;
        }
    }

    // ---- the end of a game -------------------------------------------------------------------------

    /// <summary>Pays the rewards and raises the level by one when all three quests are done.</summary>
    public static bool EndOfGameQuestRoundup()
    {
        if (!QuestsFinished) return false;
        Log.Info("All quests are complete for this level");
        var data = SaveUtils.Data!;
        // Held at the largest int: a record near the top must not wrap around to a debt or a negative level.
        foreach (var quest in data.ActiveQuests!) data.AnimalCurrency = PWExtensions.AddSaturated(data.AnimalCurrency, quest.AnimalCurrencyReward);
        data.Level = PWExtensions.AddSaturated(data.Level, 1);
        EngineRuntime.Current.Analytics?.LevelUp(data.Level);
        SetQuestsForLevel();
        return true;
    }

    /// <summary>At a game start: unfinished quests that must be done within one game start again from 0.</summary>
    public static void ResetNonPersistentQuests()
    {
        if (!SafetyQuestCheck()) return;
        var changed = false;
        foreach (var quest in SaveUtils.Data!.ActiveQuests!)
        {
            if (quest.PersistentThroughGames || quest.Current >= quest.QuotaNeeded || quest.Current == 0) continue;
            quest.Current = 0;
            changed = true;
        }
        // Written once, and only when a count went back: the record on disk already says so otherwise.
        if (changed) SaveUtils.Save();
    }

    private static void LogException(string message) =>
        Log.Exception(nameof(QuestManager), new InvalidOperationException(message));
}

/// <summary>Names of the game service's achievements.</summary>
public static class AchievementNames
{
    public const string FirstInteraction = "first_interaction";
    public const string ReadTheCredits = "read_credits";
}

/// <summary>Quota and reward ranges per quest kind, for quests drawn at random.</summary>
public sealed class RandomisedQuestSettings : GenericSettings
{
    public QuestSettingRanges[] QuestSettingRanges = Array.Empty<QuestSettingRanges>();

    public override string GetTitle() => "RandomisedQuestSettings";

    /// <summary>Three quests of three different kinds, the rows taken in a shuffled order.</summary>
    public Quest[] GetRandomisedQuests()
    {
        var random = EngineRuntime.Current.Random;
        var shuffled = QuestSettingRanges.Select(row => (Row: row, Key: random.Range(0, int.MaxValue))).OrderBy(static p => p.Key).Select(static p => p.Row);
        var seen = new HashSet<QuestTypes>();
        var quests = new List<Quest>(3);
        foreach (var row in shuffled)
        {
            if (!seen.Add(row.QuestType)) continue;
            quests.Add(row.CreateQuest());
            if (quests.Count == 3) break;
        }
        return quests.ToArray();
    }
}

/// <summary>One kind's ranges for a drawn quest.</summary>
public struct QuestSettingRanges
{
    public string QuestText;
    public QuestTypes QuestType;
    public int QuotaRangeMin, QuotaRangeMax;
    public int RewardRangeMin, RewardRangeMax;
    public bool IsPersistentThroughGames;

    public readonly Quest CreateQuest()
    {
        var t = EngineRuntime.Current.Random.Value;
        return new Quest
        {
            QuestText = QuestText,
            QuestType = QuestType,
            QuotaNeeded = (int)MathF.Round(QuotaRangeMin + (QuotaRangeMax - QuotaRangeMin) * t),
            AnimalCurrencyReward = (int)MathF.Round(RewardRangeMin + (RewardRangeMax - RewardRangeMin) * t),
            PersistentThroughGames = IsPersistentThroughGames,
        };
    }
}
