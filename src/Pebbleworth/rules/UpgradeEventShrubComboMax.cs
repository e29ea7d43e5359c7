using Pebbleworth.Engine;

/// <summary>
/// The release of full combinations: the swiped piece in its combination state and every connected piece in
/// that state each bring <see cref="WorldEventManager.LandPerCombo"/> tiles of new land in at the front, leave
/// their combination state, and cleanse the listed threats beside them back to dirt; then the land animal is
/// called. The tiles rise with an upward swipe and sink with a downward one.
/// </summary>
public sealed class UpgradeEventShrubComboMax : UpgradeEventBase
{
    /// <summary>The neighbour types a release cleanses to dirt.</summary>
    public UpgradeBase.UpgradeTypes[] Clensibles = Array.Empty<UpgradeBase.UpgradeTypes>();

    /// <summary>New tiles per released piece when no world-event manager is there to say.</summary>
    public const int DefaultLandPerCombo = 3;

    public override bool ConfigureEvent(Tile Center)
    {
        CenterTile = Center;
        EventTiles.Clear();
        EventTiles.Add(Center);
        if (Center.CurrentUpgrade is not { IsCombo: true })
        {
            EventTiles.Clear();
            CenterTile = null;
            return false;
        }
        ConfigureComboList(Center);
        var perCombo = WorldEventManager.Instance?.LandPerCombo ?? DefaultLandPerCombo;
        GridManager.Instance?.PopulateDoubleSpawnList(perCombo * EventTiles.Count, Center.Key.X);
        return true;
    }

    /// <summary>Every connected tile whose piece is in its combination state, depth first over directions 0 to 5.</summary>
    public void ConfigureComboList(Tile tile)
    {
        for (var d = 0; d < 6; d++)
        {
            var neighbour = tile.SurroundingTiles[d];
            if (neighbour?.CurrentUpgrade is { IsCombo: true } && AddTileToList(neighbour)) ConfigureComboList(neighbour);
        }
    }

    public bool AddTileToList(Tile tile)
    {
        if (EventTiles.Contains(tile)) return false;
        EventTiles.Add(tile);
        return true;
    }

    public bool CheckIfClensable(UpgradeBase.UpgradeTypes type)
    {
        for (var i = 0; i < Clensibles.Length; i++)
            if (Clensibles[i] == type) return true;
        return false;
    }

    public override bool UpdateEvent(bool swipingUp, float percentage)
    {
        GridManager.Instance?.PreviewSpawnList(percentage);
        var height = Mathx.Lerp(0f, swipingUp ? MaxYHeight : -MaxYHeight, percentage);
        foreach (var tile in EventTiles) SetWorldHeight(tile, height);
        return true;
    }

    public override void ApplyEvent(bool swipedUp)
    {
        var center = CenterTile;
        if (IsMissing(center)) return;
        DropTiles();
        GridManager.Instance?.ConfirmTilePreview();
        foreach (var tile in EventTiles)
        {
            tile.CurrentUpgrade?.DeactivateCombo();
            foreach (var neighbour in tile.SurroundingTiles)
            {
                if (neighbour is null || !CheckIfClensable(neighbour.CurrentUpgradeType)) continue;
                neighbour.CleanseTile();
                neighbour.UpgradeTile(UpgradeBase.UpgradeTypes.Dirt);
                neighbour.TileTopSoil?.CancelTopSoil();
            }
        }
        AnimalWrangler.Instance?.AssignLandAnimal(center!);
    }

    public override void CancelEvent()
    {
        DropTiles();
        GridManager.Instance?.CancelTilePreview();
    }
}
