using Pebbleworth.Engine;

/// <summary>
/// Two or more connected houses merge: the swiped house grows its second storey and its tile is reserved for
/// good (Hold, which no rule picks), the other houses turn into flowers, bare dirt within two steps of the
/// swiped house turns to grass, the grass beside it flowers with a unit of animal currency each, and new land
/// fills the holes around every merged house. <see cref="YearsForComboHouse"/> years.
/// </summary>
public sealed class UpgradeEventTreeHouse : UpgradeEventBase
{
    /// <summary>Fewest connected houses, the swiped one included, that merge.</summary>
    public const int MinimumHouses = 2;

    /// <summary>Dirt tiles that turn to grass on commit.</summary>
    public List<Tile> DirtTiles = new(24);

    public int YearsForComboHouse = 20;

    public override bool ConfigureEvent(Tile center)
    {
        _aoList.Clear();
        DirtTiles.Clear();
        CenterTile = center;
        EventTiles.Clear();
        Tweens.Complete(center.TweenKey);
        EventTiles.Add(center);
        ConfigureList(center);
        if (EventTiles.Count < MinimumHouses)
        {
            EventTiles.Clear();
            CenterTile = null;
            return false;
        }
        var grid = GridManager.Instance;
        if (grid is not null)
        {
            grid.PopulateAnimalSpawn(center, true, false);
            for (var i = 1; i < EventTiles.Count; i++) grid.PopulateAnimalSpawn(EventTiles[i], false, false);
            grid.StartPreview();
        }
        for (var d = 0; d < 6; d++)
        {
            var neighbour = center.SurroundingTiles[d];
            if (neighbour is null) continue;
            if (neighbour.CurrentUpgradeType == UpgradeBase.UpgradeTypes.Dirt) PrepareDirt(neighbour, d);
            foreach (var next in neighbour.SurroundingTiles)
                if (next is not null && next.CurrentUpgradeType == UpgradeBase.UpgradeTypes.Dirt) PrepareDirt(next, d);
        }
        if (grid is not null)
        {
            foreach (var key in grid.ComboSpawnList)
            {
                if (grid.GetTileInGrid(key) is not { } hole) continue;
                for (var i = 0; i < 6; i++)
                    if (hole.SurroundingTiles[i] is { CurrentUpgradeType: UpgradeBase.UpgradeTypes.Dirt } dirt) PrepareDirt(dirt, i);
            }
        }
        return true;
    }

    private void PrepareDirt(Tile tile, int direction)
    {
        tile.TileTopSoil?.InitializeTopSoilForUpgrade(direction);
        AddToList(tile);
    }

    /// <summary>The houses connected to the tile, depth first over directions 0 to 5.</summary>
    public void ConfigureList(Tile tile)
    {
        for (var d = 0; d < 6; d++)
        {
            var neighbour = tile.SurroundingTiles[d];
            if (neighbour is not null && neighbour.CurrentUpgradeType == UpgradeBase.UpgradeTypes.House && AddTileToList(neighbour))
                ConfigureList(neighbour);
        }
    }

    /// <summary>Lists a house once, its running animations completed.</summary>
    public bool AddTileToList(Tile tile)
    {
        if (EventTiles.Contains(tile)) return false;
        Tweens.Complete(tile.TweenKey);
        EventTiles.Add(tile);
        return true;
    }

    /// <summary>Lists a dirt tile once, its running animations completed.</summary>
    public void AddToList(Tile tile)
    {
        if (DirtTiles.Contains(tile)) return;
        Tweens.Complete(tile.TweenKey);
        DirtTiles.Add(tile);
    }

    public override bool UpdateEvent(bool swipingUp, float percentage)
    {
        var center = CenterTile;
        if (center is null) return swipingUp;
        if (swipingUp)
        {
            SetLocalHeight(center, Mathx.Lerp(0f, MaxYHeight, percentage));
            GridManager.Instance?.PreviewColumnSpawn(percentage);
            foreach (var house in EventTiles) SetWorldHeight(house, Mathx.Lerp(0f, MaxYHeight, percentage));
            foreach (var tile in DirtTiles)
            {
                tile.AOGroup?.LerpGrassAO(percentage * 2f);
                SetLocalHeight(tile, Mathx.Lerp(0f, MaxYHeight, percentage * 0.5f));
                tile.TileTopSoil?.UpdateTopSoilDirt(true, percentage * 0.5f);
            }
            return true;
        }
        // The other houses come down with the dirt; the swiped column is left to the move controller.
        for (var i = 1; i < EventTiles.Count; i++)
            if (OutsideSwipedColumn(EventTiles[i])) SetLocalHeight(EventTiles[i], 0f);
        foreach (var tile in DirtTiles)
        {
            if (OutsideSwipedColumn(tile)) SetLocalHeight(tile, 0f);
            tile.TileTopSoil?.CancelTopSoil();
        }
        return false;
    }

    public override void ApplyEvent(bool swipedUp)
    {
        var center = CenterTile;
        if (IsMissing(center)) return;
        var touch = TouchManager.Instance;
        foreach (var house in EventTiles) touch?.CheckForDryTiles(house);
        QuestManager.UpdateQuestProgress(QuestTypes.HousesMerged, 1);
        center!.CurrentUpgrade?.DeactivateCombo();
        center.CurrentUpgradeType = UpgradeBase.UpgradeTypes.Hold;
        DropTiles();
        for (var i = 1; i < EventTiles.Count; i++)
        {
            var tile = EventTiles[i];
            if (IsMissing(tile)) continue;
            tile.UpgradeTile(UpgradeBase.UpgradeTypes.Flower);
            tile.TileTopSoil?.FinalizeTopSoil(true);
            UpdateTileAO(tile);
        }
        foreach (var tile in DirtTiles)
        {
            tile.UpgradeTile(UpgradeBase.UpgradeTypes.Grass);
            tile.TileTopSoil?.FinalizeTopSoil(true);
            UpdateTileAO(tile);
        }
        DirtTiles.Clear();
        var keeper = AnimalWrangler.Instance;
        for (var d = 0; d < 6; d++)
        {
            var neighbour = center.SurroundingTiles[d];
            if (neighbour is null || neighbour.CurrentUpgradeType != UpgradeBase.UpgradeTypes.Grass) continue;
            if (keeper?.CheckTileAgainstAnimals(neighbour.Key) is not null) continue;
            neighbour.UpgradeTile(UpgradeBase.UpgradeTypes.Flower);
            neighbour.CurrentUpgrade?.ActivateCurrency(1);
        }
        GridManager.Instance?.ConfirmColumnSpawn();
        SoundManager.Instance?.TriggerChordSound("CollectCombo");
        GameUI.GameplayUI.Current?.AddScore(YearsForComboHouse);
        _aoList.Clear();
    }

    public override void CancelEvent()
    {
        DropTiles();
        foreach (var tile in DirtTiles)
        {
            tile.AOGroup?.ResetGrassAO();
            tile.TileTopSoil?.CancelTopSoil();
        }
        GridManager.Instance?.CancelTilePreview();
    }

    /// <summary>The swiped tile over <see cref="UpgradeEventBase.DropTime"/>, every dirt tile and house a tenth of
    /// a second later per step of key distance.</summary>
    public override void DropTiles()
    {
        var center = CenterTile;
        if (!IsMissing(center)) DropTile(center!, DropTime);
        foreach (var tile in DirtTiles) DropTileAfterKeyDelta(tile);
        for (var i = 1; i < EventTiles.Count; i++) DropTileAfterKeyDelta(EventTiles[i]);
    }
}
