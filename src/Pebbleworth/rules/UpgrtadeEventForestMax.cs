using Pebbleworth.Engine;

/// <summary>
/// The harvest of full forests: a swiped full forest and every full forest connected to it each bring a row of
/// new land in at the front, end their combination state and stay standing where they are. A group touching
/// grass or flowers calls the land animal. Years grow with the square of the group: 5 × A² + B², A counting the
/// forests worth 5, B those worth 1.
/// </summary>
public sealed class UpgrtadeEventForestMax : UpgradeEventBase
{
    /// <summary>New tiles each harvested forest brings in.</summary>
    public const int LandPerForest = 5;

    /// <summary>Path records made at first; the search has no cap, so the pool grows past them when it must.</summary>
    public const int RecordCount = 15;

    /// <summary>Where, in the new land, the tile that comes in already grassed stands (1 or 2).</summary>
    public int _tutorialTileIndex;

    /// <summary>The search and its path records.</summary>
    public readonly ForestChain _forestTiles = new(RecordCount);

    /// <summary>The members; entry 0 is the swiped tile.</summary>
    public List<ForestTile> _forestLists => _forestTiles.Members;

    public List<Tile> _listOne => _forestTiles.ListOne;
    public List<Tile> _listTwo => _forestTiles.ListTwo;

    /// <summary>The neighbour types that call the land animal.</summary>
    private static readonly UpgradeBase.UpgradeTypes[] AnimalGround = { UpgradeBase.UpgradeTypes.Grass, UpgradeBase.UpgradeTypes.Flower };

    private Func<Tile, bool>? _isFullForest;

    /// <summary>The tile whose preview piece this rule set to grass, so a cancel can take the grass back.</summary>
    private Tile? _grassedPreview;

    protected override void FirstActivation()
    {
        CopyMoveSettings();
        _forestTiles.SwipeHeight = MaxYHeight;
    }

    /// <summary>A full forest still waiting to be harvested.</summary>
    public static bool IsFullForest(Tile tile) =>
        tile.CurrentUpgrade is { IsCombo: true } && tile.CurrentUpgradeType == UpgradeBase.UpgradeTypes.ForestMax;

    public override bool ConfigureEvent(Tile Center)
    {
        CenterTile = Center;
        _grassedPreview = null;
        if (Center.CurrentUpgrade is not { IsCombo: true }) return Refuse();
        _forestTiles.Clear();
        ConfigureForestList();
        var grid = GridManager.Instance;
        if (grid is null) return true;
        grid.SetUpForForestChains();
        foreach (var member in _forestLists)
            if (member.Tile is { } tile) grid.PopulateForestSpawnList(LandPerForest, tile.Key.X);
        grid.StartPreview();
        _tutorialTileIndex = Rng.Range(1, 3);
        if (_tutorialTileIndex < grid.ComboPreviewList.Count)
        {
            var preview = grid.ComboPreviewList[_tutorialTileIndex];
            preview.UpgradeTile(UpgradeBase.UpgradeTypes.Grass);
            preview.TileTopSoil?.FinalizeTopSoil(true);
            _grassedPreview = preview;
        }
        return true;
    }

    /// <summary>The frontier search from the swiped tile over full forests, with no cap.</summary>
    public void ConfigureForestList()
    {
        _isFullForest ??= IsFullForest;
        _forestTiles.SearchFrom(CenterTile, MaxYHeight, _isFullForest, ForestChain.NoCap);
    }

    public bool AddTileToForestList(Tile nextTile, Tile currentTile) => _forestTiles.AddTileToForestList(nextTile, currentTile);

    public override bool UpdateEvent(bool swipingUp, float percentage)
    {
        var center = CenterTile;
        if (center is null) return true;
        var members = _forestLists;
        if (swipingUp)
        {
            center.AOGroup?.LerpGrassAO(percentage * 2f);
            SetWorldHeight(center, Mathx.Lerp(0f, MaxYHeight, percentage));
            GridManager.Instance?.PreviewSpawnList(percentage);
            for (var i = 1; i < members.Count; i++)
            {
                var tile = members[i].Tile;
                if (tile is null) continue;
                tile.AOGroup?.LerpGrassAO(percentage * 2f);
                // The forest rises in place with its tile: it walks nowhere.
                SetLocalHeight(tile, Mathx.Lerp(0f, MaxYHeight, percentage));
            }
            return true;
        }
        SettleMembers(members, resetTopSoil: false);
        return true;
    }

    public override void ApplyEvent(bool swipedUp)
    {
        var center = CenterTile;
        if (IsMissing(center)) return;
        center!.AOGroup?.ResetGrassAO();
        DropTiles();
        var fives = 0;
        var ones = 0;
        var keeper = AnimalWrangler.Instance;
        foreach (var member in _forestLists)
        {
            var forest = member.TileUpgrade;
            if (forest is null) continue;
            if (forest.ScoreforForest == 5) fives++;
            else if (forest.ScoreforForest == 1) ones++;
            forest.DeactivateCombo();
            // The forest stays standing on its own tile.
            forest.Transform.LocalPosition = System.Numerics.Vector3.Zero;
            if (member.Tile is { } tile && tile.IsASurroundingTile(AnimalGround)) keeper?.AssignLandAnimal(center);
        }
        SoundManager.Instance?.TriggerChordSound("CollectCombo");
        GridManager.Instance?.ConfirmTilePreview();
        _grassedPreview = null;
        GameUI.GameplayUI.Current?.AddScore(ScoreFor(fives, ones));
    }

    /// <summary>The years of a harvest: 5 × A² + B².</summary>
    public static int ScoreFor(int fives, int ones) => 5 * fives * fives + ones * ones;

    public override void CancelEvent()
    {
        DropTiles();
        foreach (var member in _forestLists)
        {
            if (member.Tile is { } tile && tile.CurrentUpgrade is not null) tile.AOGroup?.ResetGrassAO();
            member.CancelPosition();
        }
        CenterTile?.AOGroup?.ResetGrassAO();
        // The grassed preview tile goes back bare, so the pool gets its grass back with it.
        if (_grassedPreview is { } grassed && grassed.CurrentUpgradeType == UpgradeBase.UpgradeTypes.Grass)
        {
            grassed.UpgradeTile(UpgradeBase.UpgradeTypes.Dirt);
            grassed.TileTopSoil?.CancelTopSoil();
        }
        _grassedPreview = null;
        GridManager.Instance?.CancelTilePreview();
        VirtualCameraManager.Instance?.EndPreview();
    }

    /// <summary>The swiped tile over <see cref="UpgradeEventBase.DropTime"/>, every other member a tenth of a
    /// second later per step of key distance.</summary>
    public override void DropTiles() => DropCenterAndMembers(_forestLists);

    /// <summary>A refused harvest forgets what it gathered, so the cancel that may follow touches no tile.</summary>
    private bool Refuse()
    {
        _forestTiles.Clear();
        CenterTile = null;
        return false;
    }
}
