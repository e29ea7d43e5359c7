using Pebbleworth.Engine;

/// <summary>The pollution rule: a patch of polluted land, dragged up or down, is taken off the board whole.</summary>
public sealed class UpgradeEventPollution : UpgradeEventBase
{
    public override bool ConfigureEvent(Tile Center)
    {
        CenterTile = Center;
        EventTiles.Clear();
        EventTiles.Add(Center);
        ConfigurePollutionTiles(Center);
        return true;
    }

    /// <summary>Every tile of the trigger type connected to the tile, depth first over directions 0 to 5.</summary>
    public void ConfigurePollutionTiles(Tile tile)
    {
        for (var d = 0; d < 6; d++)
        {
            var neighbour = tile.SurroundingTiles[d];
            if (neighbour is not null && AddPollutedTile(neighbour)) ConfigurePollutionTiles(neighbour);
        }
    }

    /// <summary>Lists the tile when it is of the trigger type and not listed yet.</summary>
    public bool AddPollutedTile(Tile tile)
    {
        if (tile.CurrentUpgradeType != UpgradeTrigger || EventTiles.Contains(tile)) return false;
        EventTiles.Add(tile);
        return true;
    }

    public override bool UpdateEvent(bool swipingUp, float percentage)
    {
        var height = swipingUp ? Mathx.Lerp(0f, MaxYHeight, percentage) : Mathx.Lerp(0f, -MaxYHeight, percentage);
        foreach (var tile in EventTiles) SetLocalHeight(tile, height);
        return true;
    }

    public override void ApplyEvent(bool swipedUp)
    {
        foreach (var tile in EventTiles) tile.ReturnTile();
    }

    public override void CancelEvent() => DropTiles();
}
