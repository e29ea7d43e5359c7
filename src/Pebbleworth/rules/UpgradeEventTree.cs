using System.Numerics;
using Pebbleworth.Engine;

/// <summary>
/// The tree rule: the swiped tree and the trees connected to it merge into one forest on the swiped tile, the
/// other tree tiles turn back to dirt and five tiles of new land come in at the front. While the finger moves
/// each tree walks along its path to the swiped tile and the forest grows tree by tree. Years: one per tree
/// (two for a blue one) times <see cref="YearsMultiplier"/>.
/// </summary>
public sealed class UpgradeEventTree : UpgradeEventBase
{
    /// <summary>New tiles of land a merge brings in at the front.</summary>
    public const int NewLand = 5;

    public int MinimumTreeCount = 1;
    public int MaxTreeCount = 10;
    public int YearsMultiplier = 1;
    public GameObject? PopupParticles;
    public int ForestCount;
    public UpgradeForest? _forestUpgrade;
    public Vector3 _treeFullScale;

    /// <summary>The search and its path records.</summary>
    public readonly ForestChain _forestTiles = new();

    /// <summary>The members; entry 0 is the swiped tile.</summary>
    public List<ForestTile> _forestLists => _forestTiles.Members;

    public List<Tile> _listOne => _forestTiles.ListOne;
    public List<Tile> _listTwo => _forestTiles.ListTwo;

    protected override void FirstActivation()
    {
        CopyMoveSettings();
        _forestTiles.SwipeHeight = MaxYHeight;
    }

    public override bool ConfigureEvent(Tile Center)
    {
        CenterTile = Center;
        ConfigureForestList();
        if (_forestLists.Count < MinimumTreeCount) return Refuse();
        ForestCount = 0;
        foreach (var member in _forestLists) ForestCount += member.TileUpgrade?.GetForestCount() ?? 0;
        var swiped = Center.CurrentUpgrade;
        _treeFullScale = swiped?.UpgradeVisual?.Transform.LocalScale ?? Vector3.One;
        _forestUpgrade = TakeForest(Center);
        _forestUpgrade?.InitializeUpgrade(ForestCount, swiped?.ColorOfUpgrade ?? UpgradeBase.UpgradeColor.Green);
        GridManager.Instance?.PopulateCenterSpawn(NewLand);
        return true;
    }

    /// <summary>The frontier search from the swiped tile over tiles of the trigger type, capped at <see cref="MaxTreeCount"/>.</summary>
    public void ConfigureForestList()
    {
        _forestTiles.SearchFrom(CenterTile, MaxYHeight, UpgradeTrigger, MaxTreeCount);
    }

    public bool AddTileToForestList(Tile nextTile, Tile currentTile) => _forestTiles.AddTileToForestList(nextTile, currentTile);

    public override bool UpdateEvent(bool swipingUp, float percentage)
    {
        var center = CenterTile;
        if (center is null) return swipingUp;
        var visual = center.CurrentUpgrade?.UpgradeVisual;
        var members = _forestLists;
        if (swipingUp)
        {
            if (visual is not null)
            {
                // Past half way the tree is gone: it is not shrunk to nothing again every frame.
                var scale = Vector3.Lerp(_treeFullScale, Vector3.Zero, Math.Clamp(percentage * 2f, 0f, 1f));
                if (visual.Transform.LocalScale != scale) visual.Transform.LocalScale = scale;
            }
            _forestUpgrade?.AnimateUpgradeProcess(percentage);
            GridManager.Instance?.PreviewSpawnList(percentage);
            center.AOGroup?.LerpGrassAO(percentage * 2f);
            SetWorldHeight(center, Mathx.Lerp(0f, MaxYHeight, percentage));
            for (var i = 1; i < members.Count; i++)
            {
                var member = members[i];
                var tile = member.Tile;
                if (tile is null) continue;
                tile.AOGroup?.LerpGrassAO(percentage * 2f);
                member.LerpUpgrade(percentage);
                tile.TileTopSoil?.UpdateTopsoilForDowngrade(percentage / 3f);
            }
            return true;
        }
        if (visual is not null) visual.Transform.LocalScale = _treeFullScale;
        _forestUpgrade?.AnimateUpgradeProcess(0f);
        SettleMembers(members, resetTopSoil: true);
        return false;
    }

    public override void ApplyEvent(bool swipedUp)
    {
        var center = CenterTile;
        var grid = GridManager.Instance;
        if (IsMissing(center))
        {
            Log.Error("Center tile missing");
            DropTiles();
            grid?.ConfirmTilePreview();
            // The merge cannot happen: the pending forest goes back to its pool and every tree back onto its tile.
            ReturnPendingForest();
            for (var i = 1; i < _forestLists.Count; i++) _forestLists[i].CancelPosition();
            return;
        }
        var visual = center!.CurrentUpgrade?.UpgradeVisual;
        if (visual is not null) visual.Transform.LocalScale = _treeFullScale;
        center.AOGroup?.ResetGrassAO();
        DropTiles();
        _forestUpgrade?.AnimateUpgradeProcess(1f);

        var members = _forestLists;
        for (var i = 1; i < members.Count; i++)
        {
            var tile = members[i].Tile;
            if (IsMissing(tile))
            {
                Log.Error("Tile missing in forest list");
                continue;
            }
            tile!.UpgradeTile(UpgradeBase.UpgradeTypes.Dirt);
            tile.TileTopSoil?.CancelTopSoil();
        }

        var forest = _forestUpgrade;
        if (forest is not null)
        {
            center.UpgradeTile(forest);
            // The new forest is confirmed: it records its trees, shows its counter and, when full, its tile
            // becomes ForestMax. Done before the new land comes in, while the tile is surely in play.
            forest.ConfirmUpgrade();
        }
        else
        {
            center.UpgradeTile(UpUpgrade);
        }
        grid?.ConfirmTilePreview();
        _forestUpgrade = null;

        var sound = SoundManager.Instance;
        if (sound is null || QuestManager.Instance is null) Log.Error("what even the heck");
        sound?.PlaySoundForUpgrade(UpgradeBase.UpgradeTypes.Forest, members.Count);
        QuestManager.UpdateQuestProgress(QuestTypes.ForestsCreated, 1);
        var round = TutorialManager.Instance?.CurrentRound;
        if (!TutorialManager.IsRunning || round is null || round.AllowScoring) GameUI.GameplayUI.Current?.AddScore(ForestCount * YearsMultiplier);
        var grassTop = center.TileTopSoil?.GrassHex is { } grass ? grass.Transform : center.Transform;
        if (WorldSpaceUI.Exists) WorldSpaceUI.Instance.DoLandPointPopup(grassTop, ForestCount);
        if (PopupParticles is not null)
        {
            PopupParticles.Transform.Position = grassTop.Position;
            PopupParticles.SetActive(true);
        }
    }

    public override void CancelEvent()
    {
        var center = CenterTile;
        if (_forestUpgrade is not null)
        {
            var visual = center?.CurrentUpgrade?.UpgradeVisual;
            if (visual is not null) visual.Transform.LocalScale = _treeFullScale;
            _forestUpgrade.CancelUpgradeAnimation(_forestLists.Count - 1);
            ReturnPendingForest();
        }
        GridManager.Instance?.CancelTilePreview();
        DropTiles();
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
        center?.AOGroup?.ResetGrassAO();
    }

    /// <summary>The swiped tile over <see cref="UpgradeEventBase.DropTime"/>, every other member a tenth of a
    /// second later per step of key distance.</summary>
    public override void DropTiles()
    {
        base.DropTiles();
        var center = CenterTile;
        if (IsMissing(center)) Log.Error("center tile missing");
        else DropTile(center!, DropTime);
        var missing = 0;
        for (var i = 1; i < _forestLists.Count; i++)
        {
            var tile = _forestLists[i].Tile;
            if (IsMissing(tile))
            {
                missing++;
                continue;
            }
            DropTileAfterKeyDelta(tile!);
        }
        if (missing > 0)
            Log.Error("forest list issues, actual count = " + (_forestLists.Count - 1 - missing).ToString(System.Globalization.CultureInfo.InvariantCulture) +
                      " list count = " + _forestLists.Count.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>A refused merge forgets what it gathered, so the cancel that may follow touches no tile.</summary>
    private bool Refuse()
    {
        _forestTiles.Clear();
        CenterTile = null;
        ForestCount = 0;
        return false;
    }

    private UpgradeForest? TakeForest(Tile center)
    {
        var pool = ObjectPool.Instance;
        var piece = pool?.RequestUpgrade(UpUpgrade, center.Transform);
        if (piece is null || piece is UpgradeForest) return piece as UpgradeForest;
        pool!.ReturnUpgrade(piece);
        return null;
    }

    private void ReturnPendingForest()
    {
        if (_forestUpgrade is null) return;
        ObjectPool.Instance?.ReturnUpgrade(_forestUpgrade);
        _forestUpgrade = null;
    }
}
