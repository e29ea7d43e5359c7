using Pebbleworth.Engine;

/// <summary>
/// The dirt rule: a swiped bare tile becomes water and the bare tiles around it turn to grass. While the finger
/// moves the tile rises and its body takes on the colour of water, and grass spreads over the dirt around it.
/// Never refuses.
/// </summary>
public sealed class UpgradeEventDirt : UpgradeEventComboChain
{
    public Color _waterLerpColor = Color.White;
    public Color[] _tileResetColors = new Color[2];
    public List<Tile> _secondList = new(24);

    /// <summary>Read by the move controller; the rule itself does not use it.</summary>
    public int MinimumWaterCount = 2;

    // The swiped tile's body materials are shared with other tiles, so the preview tints two materials of the
    // rule's own, worn by the swiped tile only between configure and commit or cancel.
    private readonly Material?[] _tileResetMaterials = new Material?[2];
    private readonly Material?[] _tint = new Material?[2];
    private readonly MeshRenderer?[] _tinted = new MeshRenderer?[2];
    private GridManager.StartGame? _onStartGame;

    protected override void OnEnable()
    {
        base.OnEnable();
        _onStartGame ??= StartGame;
        GridManager.StartTheGame += _onStartGame;
    }

    protected override void OnDisable()
    {
        if (_onStartGame is not null) GridManager.StartTheGame -= _onStartGame;
    }

    protected override void FirstActivation()
    {
        CopyMoveSettings();
        if (MaterialManager.Instance is { } materials) _waterLerpColor = materials.GetWaterUpgradeColor();
    }

    /// <summary>At every game start: the water colour and the move controller's settings again.</summary>
    public void StartGame()
    {
        if (MaterialManager.Instance is { } materials) _waterLerpColor = materials.GetWaterUpgradeColor();
        CopyMoveSettings();
    }

    public override bool ConfigureEvent(Tile Center)
    {
        CenterTile = Center;
        _downShown = false;
        WearTint(Center);
        EventTiles.Clear();
        DownComboList.Clear();
        DownComboList.Add(Center);
        ConfigureComboChainDown(Center);
        foreach (var tile in DownComboList) Tweens.Complete(tile.TweenKey);
        for (var d = 0; d < 6; d++)
        {
            var neighbour = Center.SurroundingTiles[d];
            if (neighbour is null || neighbour.CurrentUpgradeType != UpgradeBase.UpgradeTypes.Dirt) continue;
            EventTiles.Add(neighbour);
            neighbour.TileTopSoil?.InitializeTopSoilForUpgrade(d);
            Tweens.Complete(neighbour.TweenKey);
        }
        Tweens.Complete(Center.TweenKey);
        return true;
    }

    /// <summary>The water connected to the tile, breadth first and without a cap.</summary>
    public override void ConfigureComboChainDown(Tile tile)
    {
        _aoList.Clear();
        _secondList.Clear();
        AddWaterAround(tile, _aoList);
        while (true)
        {
            if (_aoList.Count > 0)
            {
                foreach (var water in _aoList) AddWaterAround(water, _secondList);
                _aoList.Clear();
            }
            else if (_secondList.Count > 0)
            {
                foreach (var water in _secondList) AddWaterAround(water, _aoList);
                _secondList.Clear();
            }
            else
            {
                return;
            }
        }
    }

    private void AddWaterAround(Tile tile, List<Tile> frontier)
    {
        for (var d = 0; d < 6; d++)
        {
            var neighbour = tile.SurroundingTiles[d];
            if (neighbour is null || neighbour.CurrentUpgradeType != UpgradeBase.UpgradeTypes.Water || DownComboList.Contains(neighbour)) continue;
            DownComboList.Add(neighbour);
            frontier.Add(neighbour);
        }
    }

    public override bool UpdateEvent(bool swipingUp, float percentage)
    {
        var center = CenterTile;
        if (center is null) return swipingUp;
        center.AOGroup?.LerpGrassAO(percentage * 2f);
        if (swipingUp)
        {
            _downShown = false;
            SetWorldHeight(center, Mathx.Lerp(0f, MaxYHeight, percentage));
            center.TileTopSoil?.UpdateTopSoilDirt(false, percentage);
            center.AOGroup?.LerpTopAOForDirt(percentage * 2.25f);
            for (var k = 0; k < 2; k++)
                if (_tint[k] is { } tint && _tinted[k] is not null) tint.Color = Color.Lerp(_tileResetColors[k], _waterLerpColor, percentage);
            foreach (var tile in EventTiles)
            {
                tile.AOGroup?.LerpGrassAO(percentage * 2f);
                SetLocalHeight(tile, Mathx.Lerp(0f, MaxYHeight, percentage * 0.5f));
                tile.TileTopSoil?.UpdateTopSoilDirt(true, percentage * 0.5f);
            }
            return true;
        }
        // Dragged down the neighbours stand as they were; put back once, not again every frame the finger moves.
        if (_downShown) return false;
        _downShown = true;
        // A neighbour whose top shows what it showed before (no upward frame raised its grass) changes no shadow
        // around it; only the swiped tile's own, which an upward frame may have darkened, is worked out again.
        var centreLeft = false;
        foreach (var tile in EventTiles)
        {
            if (OutsideSwipedColumn(tile)) SetLocalHeight(tile, 0f);
            if (tile.TileTopSoil is not { } top || top.CancelTopSoilShownChanged()) continue;
            centreLeft |= tile == center || Array.IndexOf(tile.SurroundingTiles, center) >= 0;
        }
        if (centreLeft) center.AOGroup?.UpdateAO();
        return false;
    }

    // The neighbours have been put back for a downward drag since the last upward frame.
    private bool _downShown;

    public override void ApplyEvent(bool swipedUp)
    {
        var center = CenterTile;
        if (IsMissing(center)) return;
        DropTiles();
        TakeOffTint();
        center!.UpgradeTile(UpUpgrade);
        foreach (var tile in EventTiles)
        {
            tile.UpgradeTile(UpgradeBase.UpgradeTypes.Grass);
            tile.TileTopSoil?.FinalizeTopSoil(true);
            UpdateTileAO(tile);
        }
        SoundManager.Instance?.PlaySoundForUpgrade(UpgradeBase.UpgradeTypes.Water, 1);
        QuestManager.UpdateQuestProgress(QuestTypes.WaterPlaced, 1);
        center.TileTopSoil?.FinalizeTopSoil(false);
        center.AOGroup?.EndAOLerp();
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
        var center = CenterTile;
        // As in a downward drag, a top that shows what it showed before changes no shadow but its own tile's (the
        // preview darkens the swiped tile's and tints the grass sprites of each): those are worked out again, the
        // swiped tile's last, after the neighbours' grass sprites are reset beside it.
        if (center?.TileTopSoil is { } centreTop && !centreTop.CancelTopSoilShownChanged()) center.AOGroup?.UpdateAO();
        center?.AOGroup?.ResetGrassAO();
        var centreLeft = false;
        foreach (var tile in EventTiles)
        {
            tile.AOGroup?.ResetGrassAO();
            if (tile.TileTopSoil is not { } top || top.CancelTopSoilShownChanged()) continue;
            tile.AOGroup?.UpdateAO();
            centreLeft |= center is not null && Array.IndexOf(tile.SurroundingTiles, center) >= 0;
        }
        if (centreLeft) center!.AOGroup?.UpdateAO();
        TakeOffTint();
    }

    /// <summary>The connected water a tenth of a second later per step of key distance, the swiped tile over
    /// <see cref="UpgradeEventBase.DropTime"/>, then the dirt neighbours.</summary>
    public override void DropTiles()
    {
        for (var i = 1; i < DownComboList.Count; i++) DropTileAfterKeyDelta(DownComboList[i]);
        if (!IsMissing(CenterTile)) DropTile(CenterTile!, DropTime);
        base.DropTiles();
    }


    /// <summary>Records the swiped tile's two body materials and their colours, and dresses the tile in the
    /// rule's own copies of them for the preview.</summary>
    private void WearTint(Tile tile)
    {
        for (var k = 0; k < 2; k++)
        {
            _tinted[k] = null;
            _tileResetMaterials[k] = null;
            _tileResetColors[k] = Color.White;
            if (k >= tile.TileMeshRenderers.Length || tile.TileMeshRenderers[k] is not { } renderer || !renderer.IsAlive()) continue;
            var source = renderer.SharedMaterial;
            if (source is null) continue;
            var tint = _tint[k] ??= new Material(source) { Name = "WaterTint" + k };
            tint.Shader = source.Shader;
            tint.Properties.CopyFrom(source.Properties);
            _tileResetMaterials[k] = source;
            _tileResetColors[k] = source.Color;
            _tinted[k] = renderer;
            renderer.SharedMaterial = tint;
        }
    }

    /// <summary>The swiped tile gets its own body materials (and so its colours) back.</summary>
    private void TakeOffTint()
    {
        for (var k = 0; k < 2; k++)
        {
            var renderer = _tinted[k];
            if (renderer.IsAlive() && _tileResetMaterials[k] is { } original && ReferenceEquals(renderer!.SharedMaterial, _tint[k]))
                renderer.SharedMaterial = original;
            _tinted[k] = null;
        }
    }
}
