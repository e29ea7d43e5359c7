using System.Globalization;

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

    // ---- the range of every stored number ----------------------------------------------------------

    /// <summary>The highest upgrade level: 0 is not upgraded, 2 fully upgraded.</summary>
    public const int MaxUpgradeLevel = 2;

    /// <summary>Every animal there is, as one set of flags.</summary>
    public static readonly UnlockableAnimals AllAnimals = Enum.GetValues<UnlockableAnimals>().Aggregate(static (all, a) => all | a);

    /// <summary>Whether the value names exactly one animal (not none, not two, no unknown flag).</summary>
    public static bool IsOneAnimal(UnlockableAnimals value) => Enum.IsDefined(value);

    /// <summary>
    /// Brings every number of a record read from the store into the range the game works in: counters and
    /// the level are never negative (the level at least 1), upgrade levels run 0 to 2, owned flags are
    /// animals, the chosen animals are single animals (the land animal, when it is none, the first animal
    /// owned), and each quest counts a kind there is, toward a quota of at least 1, with progress between 0
    /// and its quota and a reward of no less than 0. A quest of an unknown kind could never be done, so the
    /// list is dropped and the quests set again for the level. Each change is named in
    /// <paramref name="problems"/>; a record already in range is left as it is.
    /// </summary>
    public void BringIntoRange(List<string> problems)
    {
        YearsHighScore = Clamped(nameof(YearsHighScore), YearsHighScore, 0, int.MaxValue, problems);
        AnimalCurrency = Clamped(nameof(AnimalCurrency), AnimalCurrency, 0, int.MaxValue, problems);
        if ((UnlockedAnimals & ~AllAnimals) != 0)
        {
            problems.Add(Changed(nameof(UnlockedAnimals), (int)UnlockedAnimals, (int)(UnlockedAnimals & AllAnimals)));
            UnlockedAnimals &= AllAnimals;
        }
        // 0 is "not chosen yet", which the start-up repair turns into the Fox.
        if (LandAnimal != 0 && (!IsOneAnimal(LandAnimal) || IsSeaAnimal(LandAnimal)))
        {
            var first = FirstOwnedAnimal();
            problems.Add(Changed(nameof(LandAnimal), (int)LandAnimal, (int)first));
            LandAnimal = first;
        }
        if (SeaAnimal != 0 && !IsOneAnimal(SeaAnimal))
        {
            problems.Add(Changed(nameof(SeaAnimal), (int)SeaAnimal, (int)UnlockableAnimals.Duck));
            SeaAnimal = UnlockableAnimals.Duck;
        }
        SmallUpgradeLevel = Clamped(nameof(SmallUpgradeLevel), SmallUpgradeLevel, 0, MaxUpgradeLevel, problems);
        MediumUpgradeLevel = Clamped(nameof(MediumUpgradeLevel), MediumUpgradeLevel, 0, MaxUpgradeLevel, problems);
        LargeUpgradeLevel = Clamped(nameof(LargeUpgradeLevel), LargeUpgradeLevel, 0, MaxUpgradeLevel, problems);
        if (AnimalUnlockLevels is { } levels) AnimalUnlockLevels = LevelsInRange(levels, problems);
        Level = Clamped(nameof(Level), Level, 1, int.MaxValue, problems);
        if (ActiveQuests is { } quests) QuestsInRange(quests, problems);
    }

    /// <summary>The owned land animal that comes first, the Fox (which every player has) when none is owned.</summary>
    private UnlockableAnimals FirstOwnedAnimal()
    {
        foreach (var animal in Enum.GetValues<UnlockableAnimals>())
            if ((UnlockedAnimals & animal) != 0 && !IsSeaAnimal(animal)) return animal;
        return UnlockableAnimals.Fox;
    }

    /// <summary>The animals of the water, which are never chosen to walk the land.</summary>
    private static bool IsSeaAnimal(UnlockableAnimals animal) => animal is UnlockableAnimals.Duck or UnlockableAnimals.Swan;

    /// <summary>The same map with its levels in 0 to 2 and without entries for values that are no animal; in its
    /// order, and the very same map when nothing had to change.</summary>
    private static AnimalLevelsDictionary LevelsInRange(AnimalLevelsDictionary levels, List<string> problems)
    {
        var sound = true;
        foreach (var (animal, level) in levels)
            if (!IsOneAnimal(animal) || level is < 0 or > MaxUpgradeLevel) sound = false;
        if (sound) return levels;
        var mended = new AnimalLevelsDictionary();
        foreach (var (animal, level) in levels)
        {
            if (!IsOneAnimal(animal))
            {
                problems.Add(string.Format(CultureInfo.InvariantCulture, "a level for {0}, which is no animal, left out", (int)animal));
                continue;
            }
            mended[animal] = Clamped($"{nameof(AnimalUnlockLevels)}[{animal}]", level, 0, MaxUpgradeLevel, problems);
        }
        return mended;
    }

    private void QuestsInRange(List<Quest> quests, List<string> problems)
    {
        for (var i = 0; i < quests.Count; i++)
        {
            var quest = quests[i];
            if (quest is null) continue;
            if (!Enum.IsDefined(quest.QuestType))
            {
                problems.Add(string.Format(CultureInfo.InvariantCulture, "quest {0} counts the kind {1}, which there is not; the level's quests are set again", i, (int)quest.QuestType));
                ActiveQuests = null;
                return;
            }
            var name = string.Format(CultureInfo.InvariantCulture, "quest {0} ", i);
            quest.QuotaNeeded = Clamped(name + nameof(Quest.QuotaNeeded), quest.QuotaNeeded, 1, int.MaxValue, problems);
            quest.Current = Clamped(name + nameof(Quest.Current), quest.Current, 0, quest.QuotaNeeded, problems);
            quest.AnimalCurrencyReward = Clamped(name + nameof(Quest.AnimalCurrencyReward), quest.AnimalCurrencyReward, 0, int.MaxValue, problems);
        }
    }

    private static int Clamped(string field, int value, int min, int max, List<string> problems)
    {
        var clamped = Math.Clamp(value, min, max);
        if (clamped != value) problems.Add(Changed(field, value, clamped));
        return clamped;
    }

    private static string Changed(string field, int from, int to) =>
        string.Format(CultureInfo.InvariantCulture, "{0} {1} brought into range as {2}", field, from, to);
}
