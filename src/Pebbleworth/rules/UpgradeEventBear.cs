using Pebbleworth.Engine;

/// <summary>
/// The bear's power: it reaches one ring further than the deer at the same level, turns grass to flowers,
/// fixes rocks and factories, cleanses pollution and fills the gaps around the bear with new land.
/// </summary>
public sealed class UpgradeEventBear : UpgradeEventBase
{
    public Animals? MyAnimal;

    public UpgradeBase.UpgradeTypes[] Upgrades =
    {
        UpgradeBase.UpgradeTypes.Grass, UpgradeBase.UpgradeTypes.Rock, UpgradeBase.UpgradeTypes.Factory,
        UpgradeBase.UpgradeTypes.BigRock, UpgradeBase.UpgradeTypes.Polluted,
    };

    private Func<Tile, bool>? _affects;
    private Func<Tile, bool>? _add;

    public bool EffectedUpgrade(UpgradeBase.UpgradeTypes type) => AnimalPowerArea.Lists(Upgrades, type);

    public bool AddTileToList(Tile tile) => AnimalPowerArea.AddFinishing(EventTiles, tile);

    public void ConfigureList(Tile tile)
    {
        _affects ??= t => EffectedUpgrade(t.CurrentUpgradeType);
        _add ??= AddTileToList;
        var passes = AnimalAOE >= 2 ? AnimalAOE : 0;
        AnimalPowerArea.Collect(tile, EventTiles, passes, chained: true, _affects, _add);
    }

    public override bool ConfigureEvent(Tile Center)
    {
        // Forget the last press first, so that the cancel after a refusal has nothing stale to drop.
        EventTiles.Clear();
        if (MyAnimal is null || !MyAnimal.Charged) return false;
        CenterTile = Center;
        ConfigureList(Center);
        GridManager.Instance?.PopulateAnimalSpawn(Center, true, true);
        AnimalPowerArea.ShowPreview(MyAnimal, true);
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
        QuestManager.UpdateQuestProgress(QuestTypes.AnimalHealedWorld, 1);
        foreach (var tile in EventTiles)
        {
            switch (tile.CurrentUpgradeType)
            {
                case UpgradeBase.UpgradeTypes.Grass:
                    tile.UpgradeTile(UpgradeBase.UpgradeTypes.Flower);
                    break;
                case UpgradeBase.UpgradeTypes.Rock:
                case UpgradeBase.UpgradeTypes.Factory:
                case UpgradeBase.UpgradeTypes.BigRock:
                    tile.CurrentUpgrade?.AnimalPowerTile();
                    break;
                case UpgradeBase.UpgradeTypes.Polluted:
                    tile.CleanseTile();
                    break;
            }
        }
        EventTiles.Clear();
        var home = MyAnimal.CurrentTile ?? CenterTile;
        if (home is not null) TouchManager.Instance?.CheckForDryTiles(home);
        GridManager.Instance?.ConfirmColumnSpawn();
    }

    public override void CancelEvent()
    {
        DropTiles();
        AnimalPowerArea.ShowPreview(MyAnimal, false);
        GridManager.Instance?.CancelTilePreview();
    }
}
