/// <summary>Each animal's upgrade level, stored as two parallel arrays.</summary>
public sealed class AnimalLevelsDictionary : Dictionary<UnlockableAnimals, int> { }

/// <summary>
/// Everything the player keeps between launches but a few flags and the audio settings. Stored as JSON under
/// one settings key; the field order is the order of the stored text.
/// </summary>
public sealed class GameSaveData
{
    public int YearsHighScore;
    public int AnimalCurrency;
    public string? Lang;
    public bool UseCloudSave;
    public bool MuteMusic;
    public bool MuteSFX;
    public UnlockableAnimals UnlockedAnimals;
    public UnlockableAnimals LandAnimal;
    public UnlockableAnimals SeaAnimal;
    public int SmallUpgradeLevel;
    public int MediumUpgradeLevel;
    public int LargeUpgradeLevel;
    public AnimalLevelsDictionary? AnimalUnlockLevels;
    public int Level = 1;
    public List<Quest>? ActiveQuests;

    /// <summary>A new record for a player who has none: Fox and Duck owned, Fox chosen, level 1.</summary>
    public static GameSaveData DefaultSaveData => new()
    {
        UnlockedAnimals = UnlockableAnimals.Fox | UnlockableAnimals.Duck,
        LandAnimal = UnlockableAnimals.Fox,
        SeaAnimal = UnlockableAnimals.Duck,
        AnimalUnlockLevels = CreateDefaultAnimalUnlockLevels(),
        Level = 1,
    };

    /// <summary>One entry of 0 for every animal, in the enumeration's order.</summary>
    public static AnimalLevelsDictionary CreateDefaultAnimalUnlockLevels()
    {
        var map = new AnimalLevelsDictionary();
        foreach (var animal in Enum.GetValues<UnlockableAnimals>()) map[animal] = 0;
        return map;
    }

    /// <summary>Adds an entry of 0, at the end, for every animal the map lacks.</summary>
    public void AddMissingAnimalUnlockLevels()
    {
        AnimalUnlockLevels ??= new AnimalLevelsDictionary();
        foreach (var animal in Enum.GetValues<UnlockableAnimals>())
            AnimalUnlockLevels.TryAdd(animal, 0);
    }

    public static implicit operator bool(GameSaveData? data) => data is not null;
}
