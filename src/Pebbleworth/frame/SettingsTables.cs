/// <summary>One animal: price, size class, reach of its power and upgrade prices.</summary>
public sealed class AnimalSettingsData
{
    /// <summary>
    /// SaveManager matches a row to its animal by this value's name: a value that is no named
    /// member is skipped, and of two rows for one animal the first is kept.
    /// </summary>
    public UnlockableAnimals unlockableanimals;
    public int currencycost;
    /// <summary>
    /// Leads to the animal's stats, as its integer value is the index of the row read from the
    /// upgrade table.
    /// </summary>
    public AnimalCategories animalcategories;
    public int aoe;
    public int upgradecosta;
    public int upgradecostb;

    /// <summary>
    /// The properties store nothing of their own, so a write through either name shows in both.
    /// </summary>
    public UnlockableAnimals UNLOCKABLEANIMALS { get => unlockableanimals; set => unlockableanimals = value; }
    public int Currencycost { get => currencycost; set => currencycost = value; }
    public AnimalCategories ANIMALCATEGORIES { get => animalcategories; set => animalcategories = value; }
    public int AOE { get => aoe; set => aoe = value; }
    public int Upgradecosta { get => upgradecosta; set => upgradecosta = value; }
    public int Upgradecostb { get => upgradecostb; set => upgradecostb = value; }
}

/// <summary>The animal table, one row per animal.</summary>
public sealed class AnimalSettings : GenericSettings
{
    public string SheetName = "";
    public string WorksheetName = "";
    /// <summary>
    /// Needs a row for every animal: the start-up repair looks up each one's category, and a
    /// missing row throws there.
    /// </summary>
    public List<AnimalSettingsData> dataArray = new();

    public override string GetTitle() => "Animal Settings";
}

/// <summary>One size class: the level that opens it and each upgrade level's stats.</summary>
public sealed class UpgradeSettingsData
{
    /// <summary>
    /// Stat lookups go by the row's position and never read this field, so the two have to agree.
    /// </summary>
    public AnimalCategories animalcategories;
    public int levelrequiredtounlock;
    public int upgradecost1;
    public int upgradecost2;
    public List<int> speedgalleryvisual = new();
    /// <summary>
    /// Indexed directly by upgrade level, counting from 0: an animal at level 1 whose class level
    /// is 2 reads entry 2, the third. A shorter list throws.
    /// </summary>
    public List<int> speedactual = new();
    public List<int> sleepgalleryvisual = new();
    public List<int> sleepactual = new();
    public List<int> respawngalleryvisual = new();
    public List<int> respawnactual = new();

    public AnimalCategories ANIMALCATEGORIES { get => animalcategories; set => animalcategories = value; }
    public int Levelrequiredtounlock { get => levelrequiredtounlock; set => levelrequiredtounlock = value; }
    public int Upgradecost1 { get => upgradecost1; set => upgradecost1 = value; }
    public int Upgradecost2 { get => upgradecost2; set => upgradecost2 = value; }
    public List<int> Speedgalleryvisual { get => speedgalleryvisual; set => speedgalleryvisual = value; }
    /// <summary>
    /// Hands out the list itself, so adding or removing entries here changes what the speed lookup
    /// reads.
    /// </summary>
    public List<int> Speedactual { get => speedactual; set => speedactual = value; }
    public List<int> Sleepgalleryvisual { get => sleepgalleryvisual; set => sleepgalleryvisual = value; }
    public List<int> Sleepactual { get => sleepactual; set => sleepactual = value; }
    public List<int> Respawngalleryvisual { get => respawngalleryvisual; set => respawngalleryvisual = value; }
    public List<int> Respawnactual { get => respawnactual; set => respawnactual = value; }
}

/// <summary>The upgrade table, one row per size class in class order.</summary>
public sealed class UpgradeSettings : GenericSettings
{
    public string SheetName = "";
    public string WorksheetName = "";
    /// <summary>
    /// Row order carries meaning: reordering gives a class another's stats.
    /// </summary>
    public List<UpgradeSettingsData> dataArray = new();

    public override string GetTitle() => "UpgradeSettings";
}
