using System.Numerics;
using Pebbleworth.Engine;

/// <summary>
/// One hex cell of the board: its key, its six neighbour links, the piece standing on it and the type it
/// holds. Everything that changes a tile's piece, pollutes it, takes it out of play or hands it back to the
/// pool goes through the operations here; the grid manager decides when tiles appear, move and leave.
/// </summary>
public sealed class Tile : Component
{
    private const string PollutionHintKey = "PolPop";

    public TileKey Key;

    private int _tweenId;
    private object _tweenKey = 0;

    /// <summary>
    /// Identifier of every value animation that moves this tile, handed out once by the grid manager and kept
    /// for the tile's whole life, across pool reuse.
    /// </summary>
    public int TweenID
    {
        get => _tweenId;
        set
        {
            if (_tweenId == value) return;
            _tweenId = value;
            _tweenKey = value;
        }
    }

    /// <summary>The tile's animation identifier as the tweening library takes it (boxed once per change).</summary>
    public object TweenKey => _tweenKey;

    public bool bIsTileOffSet;
    public Tile?[] SurroundingTiles = new Tile?[6];
    public UpgradeBase? CurrentUpgrade;
    public UpgradeBase? FlowerUpgrade;
    public UpgradeBase.UpgradeTypes CurrentUpgradeType = UpgradeBase.UpgradeTypes.Dirt;
    public MeshRenderer?[] TileMeshRenderers = Array.Empty<MeshRenderer?>();
    public TopSoil? TileTopSoil;
    public TileAO? AOGroup;
    public bool InPlay = true;
    public GameObject?[] SpreadIndicators = new GameObject?[6];
    public GameObject? BackOfWorldModel;
    public int PollutionSpreadCount;
    public GameObject? PollutionParticle;
    public UpgradeBase.UpgradeTypes FrozenUpgrade;
    public GameObject? PollutionBindPoint;
    public Collider?[] DryTileColliders = Array.Empty<Collider?>();
    public UpgradeBase.UpgradeTypes CleanseUpgrade = UpgradeBase.UpgradeTypes.Dirt;
    public FloatingPieChart? Timer;

    private bool _freshLookDone;
    private Action? _returnTileCallback;

    /// <summary><see cref="ReturnTile"/> as a completion callback, made once per tile.</summary>
    public Action ReturnTileCallback => _returnTileCallback ??= ReturnTile;

    // The legs of a column push, made once per tile by the grid manager so that pushes allocate nothing.
    internal Action? PushDownLegDone;
    internal Action? PushBackLegDone;
    internal Action? ArrivalDownLegDone;
    internal Action? ArrivalBackLegDone;
    internal bool ClaimedCollisionShake;

    protected override void OnEnable()
    {
        if (_freshLookDone) return;
        _freshLookDone = true;
        SetUpFreshTileAfterTheArtistsGetTheirHandsOnIt();
        var baseMaterial = MaterialManager.Instance?.GetTileBaseMaterial();
        if (baseMaterial is not null && TileMeshRenderers.Length > 0 && TileMeshRenderers[0].IsAlive())
            TileMeshRenderers[0]!.SharedMaterial = baseMaterial;
    }

    protected override void OnDestroy() => _freshLookDone = false;

    /// <summary>A tile with a top and no piece starts from plain dirt with fresh grass bits and shadows.</summary>
    public void SetUpFreshTileAfterTheArtistsGetTheirHandsOnIt()
    {
        if (TileTopSoil is null || CurrentUpgradeType != UpgradeBase.UpgradeTypes.Dirt) return;
        TileTopSoil.CancelTopSoil();
        TileTopSoil.ResetGrassBits();
        AOGroup?.UpdateAO();
    }

    /// <summary>The tile stands on a hole's cell: land destroyed, invisible to its neighbours.</summary>
    public bool IsHole => CurrentUpgradeType == UpgradeBase.UpgradeTypes.DryTile;

    // ---- linking ---------------------------------------------------------------------------------

    /// <summary>
    /// Sets the key and links the six neighbours found on the board, both ways; a hole is linked from
    /// nobody and nobody keeps a hole in its slots. The animation identifier is taken only while it is 0.
    /// </summary>
    public void InitializeTile(TileKey key, int tweenID)
    {
        Key = key;
        var grid = GridManager.Instance;
        for (var i = 0; i < 6; i++) SurroundingTiles[i] = grid?.GetTileInGrid(key.Neighbour(i));
        for (var i = 0; i < 6; i++)
        {
            var neighbour = SurroundingTiles[i];
            if (neighbour is null) continue;
            if (!IsHole) neighbour.SurroundingTiles[TileKey.Opposite(i)] = this;
            if (neighbour.IsHole) SurroundingTiles[i] = null;
        }
        if (TweenID == 0) TweenID = tweenID;
    }

    /// <summary>
    /// The tile is land again where it stands (its hole filled or built over in place): every neighbour on the
    /// board links to it once more, and it links to every neighbour that is not a hole. Without this the
    /// neighbours that let go of the hole would never see the land that took its place.
    /// </summary>
    public void LinkAsLand()
    {
        var grid = GridManager.Instance;
        if (grid is null || !ReferenceEquals(grid.GetTileInGrid(Key), this)) return;
        for (var i = 0; i < 6; i++)
        {
            var neighbour = grid.GetTileInGrid(Key.Neighbour(i));
            SurroundingTiles[i] = neighbour is { IsHole: false } ? neighbour : null;
            if (neighbour is not null) neighbour.SurroundingTiles[TileKey.Opposite(i)] = this;
        }
    }

    /// <summary>Cuts every link of this tile, both ways, and every link a hole beside it keeps to it.</summary>
    public void UnlinkAll()
    {
        TileLinks.CutLinksToward(this);
        for (var i = 0; i < 6; i++)
        {
            var neighbour = SurroundingTiles[i];
            if (neighbour is not null)
            {
                var back = TileKey.Opposite(i);
                if (neighbour.SurroundingTiles[back] == this) neighbour.SurroundingTiles[back] = null;
            }
            SurroundingTiles[i] = null;
        }
    }

    // ---- pieces ------------------------------------------------------------------------------------

    /// <summary>Puts a pooled piece of the type on the tile (none for a type without a pool); the tile's
    /// type is the requested one in every case.</summary>
    public void UpgradeTile(UpgradeBase.UpgradeTypes type)
    {
        var pool = ObjectPool.Instance;
        if (CurrentUpgrade is not null)
        {
            CurrentUpgrade.RemoveUpgradeFromTile();
            pool?.ReturnUpgrade(CurrentUpgrade);
            CurrentUpgrade = null;
            if (FlowerUpgrade is not null)
            {
                FlowerUpgrade.RemoveUpgradeFromTile();
                pool?.ReturnUpgrade(FlowerUpgrade);
                FlowerUpgrade = null;
            }
        }
        if (type == UpgradeBase.UpgradeTypes.Flower && FlowerUpgrade is not null)
        {
            CurrentUpgradeType = UpgradeBase.UpgradeTypes.Flower;
            return;
        }
        if (type == UpgradeBase.UpgradeTypes.Dirt && FlowerUpgrade is not null)
        {
            pool?.ReturnUpgrade(FlowerUpgrade);
            FlowerUpgrade = null;
        }
        var piece = pool?.RequestUpgrade(type, Transform);
        CurrentUpgrade = piece;
        piece?.ApplyUpgradeToTile(this);
        CurrentUpgradeType = type;
    }

    /// <summary>Puts a given piece on the tile; a flower under it is kept aside, any other old piece returned.</summary>
    public void UpgradeTile(UpgradeBase upgrade)
    {
        if (CurrentUpgradeType == UpgradeBase.UpgradeTypes.Polluted) CleanseTile();
        var old = CurrentUpgrade;
        if (old is not null && old != upgrade)
        {
            if (CurrentUpgradeType == UpgradeBase.UpgradeTypes.Flower)
            {
                FlowerUpgrade = old;
                old.MiscFunction();
            }
            else
            {
                old.RemoveUpgradeFromTile();
                ObjectPool.Instance?.ReturnUpgrade(old);
            }
        }
        CurrentUpgrade = upgrade;
        upgrade.ApplyUpgradeToTile(this);
        CurrentUpgradeType = upgrade.GetUpgradeType();
    }

    /// <summary>Turns the tile into a hole.</summary>
    public void DeleteTile()
    {
        GridManager.Instance?.SideSpawner?.DeleteSidePiece(this);
        AnimalWrangler.Instance?.CheckDeletingTileForAnimal(Key);
        ParticleManager.Instance?.PlayTileDestroyParticle(Transform);
        UpgradeTile(UpgradeBase.UpgradeTypes.DryTile);
    }

    /// <summary>Tears the tile down and gives it back to the pool with its pooled defaults.</summary>
    public void ReturnTile()
    {
        AnimalWrangler.Instance?.CheckDeletingTileForAnimal(Key);
        CleanseTile(forPool: true);
        var pool = ObjectPool.Instance;
        if (CurrentUpgrade is not null)
        {
            var piece = CurrentUpgrade;
            piece.MiscFunction();
            piece.Transform.LocalRotation = Quaternion.Identity;
            piece.Transform.LocalPosition = Vector3.Zero;
            piece.RemoveUpgradeFromTile();
            piece.ReturnToPool();
            CurrentUpgrade = null;
        }
        if (FlowerUpgrade is not null)
        {
            FlowerUpgrade.RemoveUpgradeFromTile();
            pool?.ReturnUpgrade(FlowerUpgrade);
            FlowerUpgrade = null;
        }
        TileTopSoil?.CancelTopSoil();
        UnlinkAll();
        GridManager.Instance?.RemoveTileFromGrid(this);
        VirtualCameraManager.Instance?.RemoveTileFromBack(this);
        TileTopSoil?.ResetGrassBits();
        Tweens.Kill(TweenKey);
        pool?.ReturnTile(this);
        TileTopSoil?.ReleaseOwnMaterials();
        AOGroup?.ResetAOForNewTile();
        CurrentUpgradeType = UpgradeBase.UpgradeTypes.Dirt;
        CleanseUpgrade = UpgradeBase.UpgradeTypes.Dirt;
        InPlay = true;
        SetBodyRenderers(true);
        BackOfWorldModel.SetActiveSafe(false);
    }

    /// <summary>The tile has fallen behind the play area (never during the tutorial); OutOfPlay is its last word.</summary>
    public void SetOutOfPlay()
    {
        if (TutorialManager.IsRunning) return;
        var wasHole = IsHole;
        AOGroup?.CullAO();
        if (CurrentUpgradeType == UpgradeBase.UpgradeTypes.Polluted) CleanseTile();
        TileTopSoil?.CullGrass();
        InPlay = false;
        AnimalWrangler.Instance?.CheckOutOfPlayTileForAnimal(Key);
        var piece = CurrentUpgrade;
        if (piece is not null)
        {
            TouchManager.Instance?.RemoveFromTick(piece);
            piece.SetUpgradeOutOfPlay();
            // A piece that takes its tile off the board (a totem) leaves it to the pool as it is.
            if (!GameObject.ActiveSelf) return;
        }
        CurrentUpgradeType = UpgradeBase.UpgradeTypes.OutOfPlay;
        // A hole keeps its own links while nobody links to it; behind the play area it is a hole no more, so it
        // lets go of them rather than point for good at neighbours that never point back.
        if (wasHole) UnlinkAll();
    }

    /// <summary>Enables or disables the tile's two body renderers.</summary>
    public void SetBodyRenderers(bool enabled)
    {
        for (var i = 0; i < TileMeshRenderers.Length && i < 2; i++)
            if (TileMeshRenderers[i].IsAlive()) TileMeshRenderers[i]!.Enabled = enabled;
    }

    // ---- pollution and frost -----------------------------------------------------------------------

    /// <summary>Reserves the tile for pollution that lands after a delay.</summary>
    public void PrepForPollution()
    {
        CleanseUpgrade = CurrentUpgradeType;
        CurrentUpgradeType = UpgradeBase.UpgradeTypes.Hold;
    }

    public void PolluteTile()
    {
        if (CurrentUpgradeType == UpgradeBase.UpgradeTypes.Polluted) return;
        PollutionSpreadCount = 0;
        TileTopSoil?.Pollute(TileTopSoil.ShowsGrass, true);
        if (TileTopSoil is not null && !TileTopSoil.ShowsDirt) CurrentUpgrade?.PolluteUpgrade();
        CurrentUpgradeType = UpgradeBase.UpgradeTypes.Polluted;
        var touch = TouchManager.Instance;
        if (touch is not null && !touch.PolutedTiles.Contains(this)) touch.PolutedTiles.Add(this);
        if (Timer is null)
        {
            var anchor = PollutionBindPoint is not null ? PollutionBindPoint.Transform : Transform;
            Timer = WorldSpaceUI.Instance.GetFreshPie(anchor, PollutionSpreadCount, WorldEventManager.PollutionSpreadTurns,
                WorldSpaceUI.PieIcons.QuarterHeart);
            Timer.SetActiveSafe(true);
        }
        PollutionParticle.SetActiveSafe(true);
        if (!Settings.HasKey(PollutionHintKey))
        {
            Settings.SetInt(PollutionHintKey, 1);
            touch?.HelperPopups?.ActivateUI(this);
        }
    }

    public void IncrementPollution()
    {
        PollutionSpreadCount++;
        Timer?.UpdatePie(PollutionSpreadCount, WorldEventManager.PollutionSpreadTurns, "");
    }

    /// <summary>Ends pollution; on a clean tile it also sets the type back to <see cref="CleanseUpgrade"/>.</summary>
    public void CleanseTile() => CleanseTile(forPool: false);

    /// <summary>As <see cref="CleanseTile()"/>; on the way back to the pool the top's blend, which the pool's reset
    /// stops at once, is left unmade (<see cref="TopSoil.CleanseForPool"/>).</summary>
    private void CleanseTile(bool forPool)
    {
        if (Timer is not null)
        {
            WorldSpaceUI.Instance.ReturnPieChart(Timer);
            Timer = null;
        }
        DeactivateIndicators();
        CurrentUpgradeType = CleanseUpgrade;
        if (forPool) TileTopSoil?.CleanseForPool(TileTopSoil.ShowsGrass);
        else TileTopSoil?.Pollute(TileTopSoil.ShowsGrass, false);
        if (TileTopSoil is not null && !TileTopSoil.ShowsDirt) CurrentUpgrade?.ClenseUpgrade();
        TouchManager.Instance?.PolutedTiles.Remove(this);
        PollutionParticle.SetActiveSafe(false);
    }

    public void DeactivateIndicators()
    {
        foreach (var indicator in SpreadIndicators) indicator.SetActiveSafe(false);
    }

    public void FreezeTile()
    {
        FrozenUpgrade = CurrentUpgradeType;
        CurrentUpgradeType = UpgradeBase.UpgradeTypes.Frozen;
        CurrentUpgrade?.FreezeUpgrade();
    }

    public void ThawTile()
    {
        if (CurrentUpgradeType != UpgradeBase.UpgradeTypes.Frozen) return;
        CurrentUpgradeType = FrozenUpgrade;
        CurrentUpgrade?.ThawUpgrade();
    }

    public void ResetTweens() => Tweens.Kill(TweenKey);

    /// <summary>Refreshes the shadows after a column push.</summary>
    public void UpdateRelocatedTile() => AOGroup?.UpdateAO();

    // ---- queries -----------------------------------------------------------------------------------

    /// <summary>True for this tile and its six linked neighbours.</summary>
    public bool IsTileSurroundingTile(Tile tile)
    {
        if (tile == this) return true;
        foreach (var neighbour in SurroundingTiles)
            if (neighbour == tile) return true;
        return false;
    }

    public bool IsASurroundingTile(UpgradeBase.UpgradeTypes type)
    {
        foreach (var neighbour in SurroundingTiles)
            if (neighbour is not null && neighbour.CurrentUpgradeType == type) return true;
        return false;
    }

    public bool IsASurroundingTile(IReadOnlyList<UpgradeBase.UpgradeTypes> types)
    {
        foreach (var neighbour in SurroundingTiles)
        {
            if (neighbour is null) continue;
            for (var i = 0; i < types.Count; i++)
                if (neighbour.CurrentUpgradeType == types[i]) return true;
        }
        return false;
    }

    public void UpdatePollutableIndicators() { }

    public void SetPollutionSpreadIndex() { }

    public void UpdateFlammableIndicators() { }

    public override string ToString() => $"Tile {Key} {CurrentUpgradeType}";
}

/// <summary>The board: cell key to tile.</summary>
public sealed class TileDict : Dictionary<TileKey, Tile>
{
    public TileDict() : base(128) { }
}

/// <summary>On a tile's collider object: leads a ray cast hit back to its tile.</summary>
public sealed class TileGetter : Component
{
    public Tile? AssignedTile;

    protected override void OnEnable()
    {
        if (AssignedTile is not null) return;
        AssignedTile = Transform.Parent is null ? GetComponent<Tile>() : GetComponentInParent<Tile>(includeInactive: true);
    }

    public Tile? GetTile() => AssignedTile;
}
