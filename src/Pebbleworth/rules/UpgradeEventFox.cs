using Pebbleworth.Engine;

/// <summary>
/// The fox's power: it reaches like the deer but never takes a tile another animal stands on, scores five years
/// a threat when it deals with two or more, and a medium-size animal also fills the gaps around it with new land.
/// </summary>
public sealed class UpgradeEventFox : AnimalPowerEvent
{
    public const int YearsPerThreat = 5;

    public UpgradeBase.UpgradeTypes[] Upgrades =
    {
        UpgradeBase.UpgradeTypes.Grass, UpgradeBase.UpgradeTypes.Polluted, UpgradeBase.UpgradeTypes.Rock,
        UpgradeBase.UpgradeTypes.Factory, UpgradeBase.UpgradeTypes.BigRock, UpgradeBase.UpgradeTypes.Fire,
    };

    public bool AOERequiresChain = true;

    /// <summary>False for a tile a board animal stands on; otherwise whether its type is one the power affects.</summary>
    public bool AffectedUpgrade(Tile tile)
    {
        if (AnimalWrangler.Instance?.CheckTileAgainstAnimals(tile.Key) is not null) return false;
        return AnimalPowerArea.Lists(Upgrades, tile.CurrentUpgradeType);
    }

    protected override bool Affects(Tile tile) => AffectedUpgrade(tile);

    protected override int Passes => AnimalAOE >= 2 ? AnimalAOE - 1 : 0;

    protected override bool Chained => AOERequiresChain;

    private bool Medium => MyAnimal is not null && MyAnimal.AnimalCategory == AnimalCategories.Medium;

    public override bool ConfigureEvent(Tile Center)
    {
        if (!ArmCharged(Center)) return false;
        AnimalPowerArea.ShowPreview(MyAnimal, true);
        if (Medium) GridManager.Instance?.PopulateAnimalSpawn(Center, true, true);
        return true;
    }

    public override bool UpdateEvent(bool swipingUp, float percentage) => PreviewWithColumnSpawn(swipingUp, percentage);

    public override void ApplyEvent(bool swipedUp)
    {
        if (!SpendCharge()) return;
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
}
