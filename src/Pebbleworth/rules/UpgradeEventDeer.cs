using Pebbleworth.Engine;

/// <summary>
/// The deer's power: ring by ring through affected tiles, grass turns to flowers, pollution is cleansed and
/// every threat in reach receives the animal's power.
/// </summary>
public sealed class UpgradeEventDeer : UpgradeEventBase
{
    public Animals? MyAnimal;

    public UpgradeBase.UpgradeTypes[] Upgrades =
    {
        UpgradeBase.UpgradeTypes.Grass, UpgradeBase.UpgradeTypes.Polluted, UpgradeBase.UpgradeTypes.Rock,
        UpgradeBase.UpgradeTypes.Factory, UpgradeBase.UpgradeTypes.BigRock, UpgradeBase.UpgradeTypes.Fire,
    };

    public bool AOERequiresChain = true;

    private Func<Tile, bool>? _affects;
    private Func<Tile, bool>? _add;

    public bool AffectedUpgrade(UpgradeBase.UpgradeTypes type) => AnimalPowerArea.Lists(Upgrades, type);

    public bool AddTileToList(Tile tile) => AnimalPowerArea.AddFinishing(EventTiles, tile);

    public void ConfigureList(Tile tile)
    {
        _affects ??= t => AffectedUpgrade(t.CurrentUpgradeType);
        _add ??= AddTileToList;
        var passes = AnimalAOE >= 2 ? AnimalAOE - 1 : 0;
        AnimalPowerArea.Collect(tile, EventTiles, passes, AOERequiresChain, _affects, _add);
    }

    public override bool ConfigureEvent(Tile Center)
    {
        // Forget the last press first, so that the cancel after a refusal has nothing stale to drop.
        EventTiles.Clear();
        if (MyAnimal is null || !MyAnimal.Charged) return false;
        CenterTile = Center;
        ConfigureList(Center);
        AnimalPowerArea.ShowPreview(MyAnimal, true);
        return true;
    }

    public override bool UpdateEvent(bool swipingUp, float percentage)
    {
        if (swipingUp) AnimalPowerArea.Preview(this, percentage);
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
        QuestManager.UpdateQuestProgress(QuestTypes.AnimalHealedWorld, 1);
        foreach (var tile in EventTiles)
        {
            switch (tile.CurrentUpgradeType)
            {
                case UpgradeBase.UpgradeTypes.Grass:
                    tile.UpgradeTile(UpgradeBase.UpgradeTypes.Flower);
                    QuestManager.UpdateQuestProgress(QuestTypes.FlowersCreated, 1);
                    break;
                case UpgradeBase.UpgradeTypes.Polluted:
                    tile.CleanseTile();
                    break;
                default:
                    tile.CurrentUpgrade?.AnimalPowerTile();
                    break;
            }
        }
        EventTiles.Clear();
    }

    public override void CancelEvent()
    {
        DropTiles();
        AnimalPowerArea.ShowPreview(MyAnimal, false);
        GridManager.Instance?.CancelTilePreview();
    }
}
