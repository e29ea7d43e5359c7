using Pebbleworth.Engine;

/// <summary>The quests: three per player level from a fixed table, progress reported by the game.</summary>
public sealed class QuestManager : SceneSingleton<QuestManager>
{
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

    /// <summary>The three new quests of a level; only the third pays, 50 + 10 × level.</summary>
    public static List<Quest> GetQuestsForLevel(int level)
    {
        var quests = new List<Quest>(3);
        if (level < 1 || level > Levels.Length)
        {
            for (var i = 0; i < 3; i++)
                quests.Add(new Quest { QuestText = "moreQuestsSoon", QuotaNeeded = 9999, QuestType = QuestTypes.MoreQuestsSoon, PersistentThroughGames = false, AnimalCurrencyReward = 0 });
            return quests;
        }
        var rows = Levels[level - 1];
        for (var i = 0; i < rows.Length; i++)
        {
            quests.Add(new Quest
            {
                QuestText = rows[i].Key,
                Current = 0,
                QuotaNeeded = rows[i].Quota,
                QuestType = rows[i].Type,
                PersistentThroughGames = rows[i].Persistent,
                AnimalCurrencyReward = i == 2 ? 50 + 10 * level : 0,
            });
        }
        return quests;
    }

    /// <summary>Replaces the active quests with the three of the record's level and saves.</summary>
    public static void SetQuestsForLevel()
    {
        var data = SaveUtils.Data;
        if (data is null) return;
        data.ActiveQuests = GetQuestsForLevel(data.Level);
        SaveUtils.Save();
    }

    /// <summary>Adds progress to every active quest of a kind, once the tutorial has been finished.</summary>
    public static void UpdateQuestProgress(QuestTypes typeToCheck, int questProgress)
    {
        if (typeToCheck == QuestTypes.MoreQuestsSoon || !Settings.HasKey("runTutorial")) return;
        var quests = SaveUtils.Data?.ActiveQuests;
        if (quests is null) return;
        var changed = false;
        foreach (var quest in quests)
        {
            if (quest.QuestType != typeToCheck || quest.Current >= quest.QuotaNeeded) continue;
            quest.Current = Math.Min(quest.QuotaNeeded, quest.Current + questProgress);
            changed = true;
        }
        if (changed) SaveUtils.Save();
    }
}
