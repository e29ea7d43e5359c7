using Pebbleworth.Engine;

/// <summary>
/// The duck's power: its first ring only. Grass turns to flowers, rocks take their land with them, factories
/// become flowers, pollution is cleansed, and every empty cell around the duck gets a new tile.
/// </summary>
public sealed class UpgradeEventDuck : AnimalPowerEvent
{
    public UpgradeBase.UpgradeTypes[] Upgrades =
    {
        UpgradeBase.UpgradeTypes.Grass, UpgradeBase.UpgradeTypes.Rock, UpgradeBase.UpgradeTypes.Polluted,
        UpgradeBase.UpgradeTypes.Factory,
    };

    public bool EffectedUpgrade(UpgradeBase.UpgradeTypes type) => AnimalPowerArea.Lists(Upgrades, type);

    /// <summary>The duck lists its tiles as they stand, without finishing their animations.</summary>
    public override bool AddTileToList(Tile tile)
    {
        if (EventTiles.Contains(tile)) return false;
        EventTiles.Add(tile);
        return true;
    }

    protected override bool Affects(Tile tile) => EffectedUpgrade(tile.CurrentUpgradeType);

    protected override int Passes => 0;

    /// <summary>The duck takes the press whatever its charge; the charge decides at release.</summary>
    public override bool ConfigureEvent(Tile Center)
    {
        EventTiles.Clear();
        if (MyAnimal is null) return false;
        CenterTile = Center;
        ConfigureList(Center);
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
        MyAnimal.UseAnimalPower();
        DropTiles();
        foreach (var tile in EventTiles)
        {
            switch (tile.CurrentUpgradeType)
            {
                case UpgradeBase.UpgradeTypes.Grass:
                case UpgradeBase.UpgradeTypes.Factory:
                    tile.UpgradeTile(UpgradeBase.UpgradeTypes.Flower);
                    break;
                case UpgradeBase.UpgradeTypes.Rock:
                    tile.DeleteTile();
                    break;
                case UpgradeBase.UpgradeTypes.Polluted:
                    tile.CleanseTile();
                    break;
            }
        }
        EventTiles.Clear();
        var home = CenterTile;
        var grid = GridManager.Instance;
        if (home is null || grid is null) return;
        for (var d = 0; d < 6; d++)
            if (home.SurroundingTiles[d] is null) grid.SpawnFoxTileAtPosition(home.Key.Neighbour(d));
    }

    public override void CancelEvent() => DropTiles();
}
