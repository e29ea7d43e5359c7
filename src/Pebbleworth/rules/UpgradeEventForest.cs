using System.Numerics;
using Pebbleworth.Engine;

/// <summary>
/// The forest rule: at least <see cref="MinimumForestCount"/> connected forests merge into a house on the
/// swiped tile. The other forests and the bare dirt around the house turn to grass, flowers carrying a unit
/// of animal currency grow on the grass beside it, holes around it fill with new land, and every forest
/// besides the swiped one scores <see cref="YearsForHouse"/> years.
/// </summary>
public sealed class UpgradeEventForest : UpgradeEventBase
{
    public int MinimumForestCount = 3;
    public int _maxTreeCount = 4;
    public UpgradeBase? _houseUpgrade;
    public Vector3 _endScale = Vector3.One;
    public int YearsForHouse = 10;

    /// <summary>The search and its path records.</summary>
    public readonly ForestChain _forestTiles = new();

    /// <summary>The members; entry 0 is the swiped tile.</summary>
    public List<ForestTile> _forestLists => _forestTiles.Members;

    /// <summary>After the search: the dirt neighbours of the swiped tile; during the commit: the flower candidates.</summary>
    public List<Tile> _listOne => _forestTiles.ListOne;

    public List<Tile> _listTwo => _forestTiles.ListTwo;

    /// <summary>The swipe settings, and the tree rule's chain cap as it stands now.</summary>
    protected override void FirstActivation()
    {
        CopyMoveSettings();
        _forestTiles.SwipeHeight = MaxYHeight;
        var tree = Transform.Parent?.GameObject.GetComponentInChildren<UpgradeEventTree>(includeInactive: true)
                   ?? EngineRuntime.Current.Objects.FindFirst<UpgradeEventTree>(includeInactive: true);
        if (tree is not null) _maxTreeCount = tree.MaxTreeCount;
    }

    public override bool ConfigureEvent(Tile Center)
    {
        _aoList.Clear();
        CenterTile = Center;
        ConfigureForestList();
        if (_forestLists.Count < MinimumForestCount) return Refuse();
        var pool = ObjectPool.Instance;
        _houseUpgrade = pool?.RequestUpgrade(UpUpgrade, Center.Transform);
        if (_houseUpgrade is not null)
        {
            _endScale = _houseUpgrade.Transform.LocalScale;
            _houseUpgrade.Transform.LocalScale = Vector3.Zero;
        }
        GridManager.Instance?.PopulateAnimalSpawn(Center, true, true);
        for (var d = 0; d < 6; d++)
        {
            var neighbour = Center.SurroundingTiles[d];
            if (neighbour is null || neighbour.CurrentUpgradeType != UpgradeBase.UpgradeTypes.Dirt) continue;
            neighbour.TileTopSoil?.InitializeTopSoilForUpgrade(d);
            Tweens.Complete(neighbour.TweenKey);
            _listOne.Add(neighbour);
        }
        return true;
    }

    /// <summary>The frontier search from the swiped tile over forests, capped at the tree rule's chain cap.</summary>
    public void ConfigureForestList()
    {
        _forestTiles.SearchFrom(CenterTile, MaxYHeight, UpgradeBase.UpgradeTypes.Forest, _maxTreeCount);
    }

    public bool AddTileToForestList(Tile nextTile, Tile currentTile) => _forestTiles.AddTileToForestList(nextTile, currentTile);

    public override bool UpdateEvent(bool swipingUp, float percentage)
    {
        var center = CenterTile;
        if (center is null) return swipingUp;
        var members = _forestLists;
        var dirt = _listOne;
        if (swipingUp)
        {
            center.AOGroup?.LerpGrassAO(percentage * 2f);
            SetWorldHeight(center, Mathx.Lerp(0f, MaxYHeight, percentage));
            for (var i = 1; i < members.Count; i++)
            {
                var member = members[i];
                member.Tile?.AOGroup?.LerpGrassAO(percentage * 2f);
                member.LerpUpgrade(percentage);
            }
            for (var i = 0; i < dirt.Count; i++)
            {
                var tile = dirt[i];
                tile.AOGroup?.LerpGrassAO(percentage * 2f);
                SetLocalHeight(tile, Mathx.Lerp(0f, MaxYHeight, percentage * 0.5f));
                tile.TileTopSoil?.UpdateTopSoilDirt(true, percentage * 0.5f);
            }
            if (_houseUpgrade is not null) _houseUpgrade.Transform.LocalScale = Vector3.Lerp(Vector3.Zero, _endScale, Math.Clamp(percentage, 0f, 1f));
            GridManager.Instance?.PreviewColumnSpawn(percentage);
            return true;
        }
        if (_houseUpgrade is not null) _houseUpgrade.Transform.LocalScale = Vector3.Zero;
        SettleMembers(members, resetTopSoil: true);
        for (var i = 0; i < dirt.Count; i++)
        {
            var tile = dirt[i];
            if (OutsideSwipedColumn(tile)) SetLocalHeight(tile, 0f);
            tile.TileTopSoil?.CancelTopSoil();
        }
        return false;
    }

    public override void ApplyEvent(bool swipedUp)
    {
        var center = CenterTile;
        if (IsMissing(center)) return;
        center!.AOGroup?.ResetGrassAO();
        DropTiles();

        var house = _houseUpgrade;
        if (house is not null)
        {
            house.Transform.LocalScale = _endScale;
            center.UpgradeTile(house);
        }
        else
        {
            center.UpgradeTile(UpUpgrade);
        }
        _houseUpgrade = null;

        var members = _forestLists;
        for (var i = 1; i < members.Count; i++)
        {
            var tile = members[i].Tile;
            if (IsMissing(tile)) continue;
            TurnToGrass(tile!);
        }
        foreach (var tile in _listOne) TurnToGrass(tile);
        _listOne.Clear();

        // Flowers on the grass beside the house where no animal stands, at most one per merged forest.
        var keeper = AnimalWrangler.Instance;
        for (var d = 0; d < 6; d++)
        {
            var neighbour = center.SurroundingTiles[d];
            if (neighbour is null || neighbour.CurrentUpgradeType != UpgradeBase.UpgradeTypes.Grass) continue;
            if (keeper?.CheckTileAgainstAnimals(neighbour.Key) is not null) continue;
            _listOne.Add(neighbour);
        }
        var merged = members.Count;
        for (var k = 0; k < merged && _listOne.Count > 0; k++)
        {
            var index = Rng.Range(0, _listOne.Count);
            var candidate = _listOne[index];
            candidate.UpgradeTile(UpgradeBase.UpgradeTypes.Flower);
            if (candidate.CurrentUpgrade is not { } flower) continue;
            flower.ActivateCurrency(1);
            _listOne.RemoveAt(index);
        }

        var grid = GridManager.Instance;
        grid?.ResetRelocationDistances();
        _listTwo.Clear();
        TouchManager.Instance?.CheckForDryTiles(center);
        grid?.ConfirmColumnSpawn();
        QuestManager.UpdateQuestProgress(QuestTypes.HousesCreated, 1);
        GameUI.GameplayUI.Current?.AddScore(YearsForHouse * (merged - 1));
        SoundManager.Instance?.PlaySoundForUpgrade(UpgradeBase.UpgradeTypes.Forest, merged - 1);
        _listOne.Clear();
        _aoList.Clear();
    }

    public override void CancelEvent()
    {
        if (_houseUpgrade is not null)
        {
            _houseUpgrade.Transform.LocalScale = _endScale;
            ObjectPool.Instance?.ReturnUpgrade(_houseUpgrade);
            _houseUpgrade = null;
        }
        DropTiles();
        GridManager.Instance?.CancelTilePreview();
        foreach (var member in _forestLists)
        {
            var tile = member.Tile;
            if (tile is not null)
            {
                tile.AOGroup?.ResetGrassAO();
                tile.TileTopSoil?.FinalizeTopSoil(true);
            }
            member.CancelPosition();
        }
        foreach (var tile in _listOne)
        {
            tile.AOGroup?.ResetGrassAO();
            tile.TileTopSoil?.CancelTopSoil();
        }
        CenterTile?.AOGroup?.ResetGrassAO();
        _listOne.Clear();
    }

    /// <summary>The swiped tile over <see cref="UpgradeEventBase.DropTime"/>; the other members and the dirt
    /// neighbours a tenth of a second later per step of key distance.</summary>
    public override void DropTiles()
    {
        DropCenterAndMembers(_forestLists);
        foreach (var tile in _listOne) DropTileAfterKeyDelta(tile);
    }


    private void TurnToGrass(Tile tile)
    {
        tile.UpgradeTile(UpgradeBase.UpgradeTypes.Grass);
        tile.TileTopSoil?.FinalizeTopSoil(true);
        UpdateTileAO(tile);
    }

    /// <summary>A refused merge forgets what it gathered, so the cancel that may follow touches no tile.</summary>
    private bool Refuse()
    {
        _forestTiles.Clear();
        _aoList.Clear();
        CenterTile = null;
        return false;
    }
}
