using System.Numerics;
using Pebbleworth.Engine;

/// <summary>
/// The house merge: a swiped piece in its combination state gathers, depth first, the connected tiles of the
/// <see cref="UpgradeEventComboChain.ComboUpUpgrades"/> types; every tile of the group but the swiped one dries
/// out, and a tree house sized by the group stands on the swiped tile. The holes around it fill with new land.
/// Years: 10 × g − 6 for a group of g.
/// </summary>
public sealed class UpgradeEventHouse : UpgradeEventComboChain
{
    /// <summary>The tree house the last merge placed.</summary>
    public UpgradeHouseTree? _upgradeHouseTreeReference;

    /// <summary>The years of a merge of <paramref name="group"/> tiles, the swiped one included.</summary>
    public static int YearsFor(int group) => 10 * group - 6;

    public override bool ConfigureEvent(Tile center)
    {
        CenterTile = center;
        if (center.CurrentUpgrade is not { IsCombo: true }) return Refuse();
        EventTiles.Clear();
        DownComboList.Clear();
        EventTiles.Add(center);
        ConfigureComboChainUp(center);
        foreach (var tile in EventTiles) Tweens.Kill(tile.TweenKey);
        if (EventTiles.Count == 1) return Refuse();
        var grid = GridManager.Instance;
        grid?.PopulateAnimalSpawn(center, true, true);
        for (var d = 0; d < 6; d++)
        {
            var neighbour = center.SurroundingTiles[d];
            if (neighbour is null) continue;
            if (neighbour.CurrentUpgradeType == UpgradeBase.UpgradeTypes.Dirt) AddTileToDownChain(neighbour);
            AddDirtAround(neighbour);
        }
        if (grid is not null)
            foreach (var key in grid.ComboSpawnList)
                if (grid.GetTileInGrid(key) is { } hole) AddDirtAround(hole);
        return true;
    }

    private void AddDirtAround(Tile tile)
    {
        foreach (var next in tile.SurroundingTiles)
            if (next is not null && next.CurrentUpgradeType == UpgradeBase.UpgradeTypes.Dirt) AddTileToDownChain(next);
    }

    public override bool UpdateEvent(bool swipingUp, float percentage)
    {
        var center = CenterTile;
        if (center is null) return swipingUp;
        if (swipingUp)
        {
            GridManager.Instance?.PreviewColumnSpawn(percentage);
            foreach (var tile in DownComboList) SetLocalHeight(tile, 0f);
            center.AOGroup?.LerpGrassAO(percentage * 2f);
            for (var i = 0; i < EventTiles.Count; i++)
            {
                var tile = EventTiles[i];
                tile.AOGroup?.LerpGrassAO(percentage * 2f);
                SetLocalHeight(tile, Mathx.Lerp(0f, MaxYHeight, percentage));
            }
            // Once every tile stands at its height, the pieces slide into the swiped one.
            var target = center.CurrentUpgrade is { } swiped ? swiped.Transform.Position : center.Transform.Position;
            for (var i = 1; i < EventTiles.Count; i++)
            {
                var tile = EventTiles[i];
                if (tile.CurrentUpgrade is { } piece) piece.Transform.Position = Vector3.Lerp(tile.Transform.Position, target, Math.Clamp(percentage, 0f, 1f));
            }
            return true;
        }
        foreach (var tile in EventTiles)
        {
            SetLocalHeight(tile, 0f);
            if (tile.CurrentUpgrade is { } piece) piece.Transform.LocalPosition = Vector3.Zero;
        }
        if (DownComboList.Count > 1)
        {
            foreach (var tile in DownComboList) SetLocalHeight(tile, Mathx.Lerp(0f, -MaxYHeight, percentage));
            center.AOGroup?.LerpSurroundingTopAO(percentage * 2f);
            return true;
        }
        return false;
    }

    public override void ApplyEvent(bool swipedUp)
    {
        var center = CenterTile;
        if (IsMissing(center)) return;
        DropTiles();
        var group = EventTiles.Count;
        GameUI.GameplayUI.Current?.AddScore(YearsFor(group));
        // The holes around the swiped tile leave the board before new land takes their cells, so no old hole
        // stays behind, still ticking, outside the board. The holes this merge makes come after and stay.
        TouchManager.Instance?.CheckForDryTiles(center!);
        for (var i = 1; i < EventTiles.Count; i++)
        {
            var tile = EventTiles[i];
            if (IsMissing(tile)) continue;
            if (tile.CurrentUpgrade is { } piece) piece.Transform.LocalPosition = Vector3.Zero;
            tile.DeleteTile();
        }
        var treeHouse = ObjectPool.Instance?.RequestUpgrade(UpUpgrade, center!.Transform);
        _upgradeHouseTreeReference = treeHouse as UpgradeHouseTree;
        if (treeHouse is not null)
        {
            treeHouse.InitializeUpgrade(group);
            center!.UpgradeTile(treeHouse);
            // Placing a tree house hides all its looks; it shows the one for its group once it stands.
            treeHouse.InitializeUpgrade(group);
        }
        else
        {
            center!.UpgradeTile(UpUpgrade);
        }
        SoundManager.Instance?.PlaySoundForUpgrade(UpgradeBase.UpgradeTypes.TreeHouse, 1);
        GridManager.Instance?.ConfirmColumnSpawn();
        center.AOGroup?.ResetGrassAO();
        center.AOGroup?.EndAOLerp();
        _aoList.Clear();
        UpdateTileAO(center);
        foreach (var tile in EventTiles)
        {
            tile.AOGroup?.ResetGrassAO();
            UpdateTileAO(tile);
        }
        _aoList.Clear();
    }

    public override void CancelEvent()
    {
        DropTiles();
        for (var i = 1; i < EventTiles.Count; i++)
        {
            var tile = EventTiles[i];
            if (tile.CurrentUpgrade is { } piece) piece.Transform.LocalPosition = Vector3.Zero;
            tile.AOGroup?.ResetGrassAO();
        }
        CenterTile?.AOGroup?.EndAOLerp();
        CenterTile?.AOGroup?.ResetGrassAO();
        GridManager.Instance?.CancelTilePreview();
    }

    /// <summary>Every tile of the group, then every dirt tile, a tenth of a second later per step of key distance
    /// from the swiped tile (which itself takes <see cref="UpgradeEventBase.DropTime"/>).</summary>
    public override void DropTiles()
    {
        foreach (var tile in EventTiles)
            if (!IsMissing(tile)) DropTileAfterKeyDelta(tile);
        foreach (var tile in DownComboList)
            if (!IsMissing(tile)) DropTileAfterKeyDelta(tile);
    }

    /// <summary>A refused merge forgets what it gathered, so the cancel that may follow touches no tile.</summary>
    private bool Refuse()
    {
        EventTiles.Clear();
        DownComboList.Clear();
        CenterTile = null;
        return false;
    }
}
