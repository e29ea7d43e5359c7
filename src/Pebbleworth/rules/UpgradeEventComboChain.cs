using Pebbleworth.Engine;

/// <summary>
/// A rule that gathers the connected tiles of some types depth first: the up chain into
/// <see cref="UpgradeEventBase.EventTiles"/>, the down chain into <see cref="DownComboList"/>. The caller puts
/// the swiped tile in first.
/// </summary>
public abstract class UpgradeEventComboChain : UpgradeEventBase
{
    public List<Tile> DownComboList = new(10);
    public UpgradeBase.UpgradeTypes[] ComboDownUpgrades = Array.Empty<UpgradeBase.UpgradeTypes>();
    public UpgradeBase.UpgradeTypes[] ComboUpUpgrades = Array.Empty<UpgradeBase.UpgradeTypes>();

    /// <summary>Each neighbour, direction 0 to 5, of one of the up types that is not yet listed joins and is
    /// searched before the next direction.</summary>
    public virtual void ConfigureComboChainUp(Tile tile)
    {
        for (var d = 0; d < 6; d++)
        {
            var neighbour = tile.SurroundingTiles[d];
            if (neighbour is not null && IsOneOf(ComboUpUpgrades, neighbour.CurrentUpgradeType) && AddTiletoUpChain(neighbour))
                ConfigureComboChainUp(neighbour);
        }
    }

    /// <summary>The same as <see cref="ConfigureComboChainUp"/> with the down types and list.</summary>
    public virtual void ConfigureComboChainDown(Tile tile)
    {
        for (var d = 0; d < 6; d++)
        {
            var neighbour = tile.SurroundingTiles[d];
            if (neighbour is not null && IsOneOf(ComboDownUpgrades, neighbour.CurrentUpgradeType) && AddTileToDownChain(neighbour))
                ConfigureComboChainDown(neighbour);
        }
    }

    public bool AddTiletoUpChain(Tile tile)
    {
        if (EventTiles.Contains(tile)) return false;
        EventTiles.Add(tile);
        return true;
    }

    public bool AddTileToDownChain(Tile tile)
    {
        if (DownComboList.Contains(tile)) return false;
        DownComboList.Add(tile);
        return true;
    }

    protected static bool IsOneOf(UpgradeBase.UpgradeTypes[] types, UpgradeBase.UpgradeTypes type)
    {
        for (var i = 0; i < types.Length; i++)
            if (types[i] == type) return true;
        return false;
    }
}
