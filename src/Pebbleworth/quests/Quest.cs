/// <summary>The kinds of game event a quest counts.</summary>
public enum QuestTypes
{
    ForestsCreated = 0,
    YearsScoreReached = 1,
    FlowersCreated = 2,
    SeasonsPassed = 3,
    HousesCreated = 4,
    FactoriesFixed = 5,
    TreesPlanted = 6,
    HousesMerged = 7,
    PolarbearsCreatedInWinter = 8,
    HeartsLost = 9,
    AnimalHealedWorld = 10,
    HeartsHealed = 11,
    AnimalKeptForXSeasons = 12,
    WaterPlaced = 13,
    WindmillsCreated = 14,
    ColumnsSlided = 15,
    TurnsUsed = 16,
    /// <summary>
    /// Both progress methods return at once for this kind, so its placeholder quests stay at 0 of
    /// 9999.
    /// </summary>
    MoreQuestsSoon = 17,
    BothAnimalKeptForXSeasons = 18,
    WaterAnimalKeptForXSeasons = 19,
    LandLostFromPollution = 20,
    LandLostFromFire = 21,
    SeasonsPassedWithoutLosingHeart = 22,
    AnimalCurrencyCollected = 23,
    ThreatsFixed = 24,
    FireFixedwithAnimal = 25,
    FireFixedwithWater = 26,
    HeartsRepairWorld = 27,
    /// <summary>
    /// Set outright when a level begins, as the record's unlocked bits less two: five bits give 3.
    /// </summary>
    UnlockedAnimals = 28,
    UpgradedAnimalCategories = 29,
    AnimalsSpawned = 30,
    FiresFixed = 31,
}

/// <summary>One active quest as the save record stores it.</summary>
public sealed class Quest
{
    public string? QuestText;
    /// <summary>
    /// Capped at QuotaNeeded by Advance, which then skips the quest.
    /// </summary>
    public int Current;
    public int QuotaNeeded = 50;
    public QuestTypes QuestType = QuestTypes.ForestsCreated;
    /// <summary>
    /// When false, ResetNonPersistentQuests zeroes an unfinished count; a finished one stays.
    /// </summary>
    public bool PersistentThroughGames = true;
    /// <summary>
    /// Paid at the roundup; level 3's third quest gives 50 + 10 × 3 = 80.
    /// </summary>
    public int AnimalCurrencyReward = 5;
}
