using Pebbleworth.Engine;

/// <summary>
/// The fox's power: it reaches like the deer but never takes a tile another animal stands on, scores five years
/// a threat when it deals with two or more, and a medium-size animal also fills the gaps around it with new land.
/// </summary>
public sealed class UpgradeEventFox : UpgradeEventBase
{
    public const int YearsPerThreat = 5;

    public Animals? MyAnimal;

    public UpgradeBase.UpgradeTypes[] Upgrades =
    {
        UpgradeBase.UpgradeTypes.Grass, UpgradeBase.UpgradeTypes.Polluted, UpgradeBase.UpgradeTypes.Rock,
        UpgradeBase.UpgradeTypes.Factory, UpgradeBase.UpgradeTypes.BigRock, UpgradeBase.UpgradeTypes.Fire,
    };

    public bool AOERequiresChain = true;

    private Func<Tile, bool>? _affects;
    private Func<Tile, bool>? _add;

    /// <summary>False for a tile a board animal stands on; otherwise whether its type is one the power affects.</summary>
    public bool AffectedUpgrade(Tile tile)
    {
        if (AnimalWrangler.Instance?.CheckTileAgainstAnimals(tile.Key) is not null) return false;
        return AnimalPowerArea.Lists(Upgrades, tile.CurrentUpgradeType);
    }

    public bool AddTileToList(Tile tile) => AnimalPowerArea.AddFinishing(EventTiles, tile);

    public void ConfigureList(Tile tile)
    {
        _affects ??= AffectedUpgrade;
        _add ??= AddTileToList;
        var passes = AnimalAOE >= 2 ? AnimalAOE - 1 : 0;
        AnimalPowerArea.Collect(tile, EventTiles, passes, AOERequiresChain, _affects, _add);
    }

    private bool Medium => MyAnimal is not null && MyAnimal.AnimalCategory == AnimalCategories.Medium;

    public override bool ConfigureEvent(Tile Center)
    {
        // Forget the last press first, so that the cancel after a refusal has nothing stale to drop.
        EventTiles.Clear();
        if (MyAnimal is null || !MyAnimal.Charged) return false;
        CenterTile = Center;
        ConfigureList(Center);
        AnimalPowerArea.ShowPreview(MyAnimal, true);
        if (Medium) GridManager.Instance?.PopulateAnimalSpawn(Center, true, true);
        return true;
    }

    public override bool UpdateEvent(bool swipingUp, float percentage)
    {
        if (!swipingUp) return true;
        AnimalPowerArea.Preview(this, percentage);
        GridManager.Instance?.PreviewColumnSpawn(percentage);
        return true;
    }

    public override void ApplyEvent(bool swipedUp)
    {
        if (MyAnimal is null || !MyAnimal.Charged)
        {
            CancelEvent();
            return;
        }
        SoundManager.Instance?.TriggerChordSound("CollectCombo");
        MyAnimal.UseAnimalPower();
        DropTiles();
        AnimalPowerArea.ShowPreview(MyAnimal, false);
        var grid = GridManager.Instance;
        if (Medium && grid is not null)
        {
            QuestManager.UpdateQuestProgress(QuestTypes.AnimalHealedWorld, grid.ComboPreviewList.Count);
            var home = MyAnimal.CurrentTile ?? CenterTile;
            if (home is not null) TouchManager.Instance?.CheckForDryTiles(home);
            grid.ConfirmColumnSpawn();
        }
        var threats = 0;
        foreach (var tile in EventTiles)
        {
            switch (tile.CurrentUpgradeType)
            {
                case UpgradeBase.UpgradeTypes.Grass:
                    tile.UpgradeTile(UpgradeBase.UpgradeTypes.Flower);
                    QuestManager.UpdateQuestProgress(QuestTypes.FlowersCreated, 1);
                    break;
                case UpgradeBase.UpgradeTypes.Rock:
                case UpgradeBase.UpgradeTypes.Factory:
                case UpgradeBase.UpgradeTypes.BigRock:
                case UpgradeBase.UpgradeTypes.Fire:
                    tile.CurrentUpgrade?.AnimalPowerTile();
                    threats++;
                    break;
                case UpgradeBase.UpgradeTypes.Polluted:
                    QuestManager.UpdateQuestProgress(QuestTypes.ThreatsFixed, 1);
                    tile.CleanseTile();
                    threats++;
                    break;
                default:
                    tile.CurrentUpgrade?.AnimalPowerTile();
                    break;
            }
        }
        if (threats >= 2) GameUI.GameplayUI.Current?.AddScore(YearsPerThreat * threats);
        EventTiles.Clear();
    }

    public override void CancelEvent()
    {
        DropTiles();
        AnimalPowerArea.ShowPreview(MyAnimal, false);
        GridManager.Instance?.CancelTilePreview();
    }
}
