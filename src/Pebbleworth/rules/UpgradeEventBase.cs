using System.Numerics;
using Pebbleworth.Engine;

/// <summary>
/// Base of every combination rule. A drag runs exactly one rule: configured when the touch begins, updated
/// on every move frame, then committed or cancelled once. A rule that refuses at configure forgets every tile
/// it gathered, so a cancel that follows (the move controller sends one to an animal's rule) touches nothing.
/// </summary>
public abstract class UpgradeEventBase : Component
{
    public UpgradeBase.UpgradeTypes UpUpgrade;
    public UpgradeBase.UpgradeTypes DownUpgrade;
    public UpgradeBase.UpgradeTypes UpgradeTrigger;
    public Tile? CenterTile;
    public Vector3 PositionLerpVec;
    public float MaxYHeight = 1f;
    public List<Tile> EventTiles = new();
    public float KeyDelta;
    public int AnimalAOE = 1;
    public float DropTime;

    /// <summary>The drag progress from which a release commits the rule (the move controller's); a preview looks
    /// complete only from here on.</summary>
    public float CommitThreshold = 0.8f;

    private bool _firstActivationDone;

    protected override void OnEnable()
    {
        if (_firstActivationDone) return;
        _firstActivationDone = true;
        FirstActivation();
    }

    /// <summary>Once, when the rule is first active: the swipe height and the drop time of the move controller.</summary>
    protected virtual void FirstActivation() => CopyMoveSettings();

    /// <summary>Copies <see cref="MaxYHeight"/>, <see cref="DropTime"/> and <see cref="CommitThreshold"/> from the move
    /// controller that holds the rule (or the scene's one).</summary>
    public void CopyMoveSettings()
    {
        var touch = GetComponentInParent<TouchManager>(includeInactive: true) ?? TouchManager.Instance;
        if (touch is null) return;
        MaxYHeight = touch.MaxTileSwipeHeight;
        DropTime = touch.TileDropTime;
        CommitThreshold = touch.PercentageNeededForUpgrade;
    }

    /// <summary>Takes the press on the touched tile; false makes it a plain drag.</summary>
    public virtual bool ConfigureEvent(Tile Center)
    {
        CenterTile = Center;
        return true;
    }

    /// <summary>Previews the move; true when the rule previews it itself.</summary>
    public virtual bool UpdateEvent(bool swipingUp, float percentage) => true;

    /// <summary>Commits the move.</summary>
    public virtual void ApplyEvent(bool swipedUp) { }

    /// <summary>Undoes the preview.</summary>
    public virtual void CancelEvent() { }

    /// <summary>Drops every listed tile back to the ground with a springy ease, farther tiles a little later.</summary>
    public virtual void DropTiles()
    {
        foreach (var tile in EventTiles) DropTileAfterKeyDelta(tile);
    }

    /// <summary>Drops a tile over <see cref="DropTime"/> plus a tenth of a second for each step of key distance
    /// from the swiped tile.</summary>
    protected internal void DropTileAfterKeyDelta(Tile tile)
    {
        KeyDelta = CenterTile is null ? 0f : KeyDistance(CenterTile, tile);
        DropTile(tile, DropTime + KeyDelta / 10f);
    }

    /// <summary>Animates the tile's height back to 0 with the elastic ease, tagged with the tile's identifier.</summary>
    protected internal static void DropTile(Tile tile, float time) =>
        tile.Transform.DoMoveY(0f, time).SetEase(Ease.OutElastic).SetId(tile.TweenKey);

    /// <summary>|ΔX| + |ΔZ| between two tiles' keys.</summary>
    public static float KeyDistance(Tile from, Tile to) => Math.Abs(from.Key.X - to.Key.X) + Math.Abs(from.Key.Z - to.Key.Z);

    /// <summary>The tile's world height.</summary>
    protected static void SetWorldHeight(Tile tile, float height)
    {
        var p = tile.Transform.Position;
        tile.Transform.Position = p with { Y = height };
    }

    /// <summary>The tile's height relative to the board. A tile already there is left alone: moving it to where it
    /// is would only mark it and everything on it to be placed again.</summary>
    protected static void SetLocalHeight(Tile tile, float height)
    {
        var p = tile.Transform.LocalPosition;
        if (Bits.Same(p.Y, height)) return;
        tile.Transform.LocalPosition = p with { Y = height };
    }

    /// <summary>A tile a rule held has gone: destroyed, or handed back to the pool meanwhile.</summary>
    public static bool IsMissing(Tile? tile) => tile is null || !tile.IsAlive() || !tile.GameObject.ActiveInHierarchy;

    /// <summary>The swiped tile lies in a column other than the tile's (tiles of the swiped column are left to the
    /// controller's column preview).</summary>
    protected bool OutsideSwipedColumn(Tile tile) => CenterTile is null || tile.Key.X != CenterTile.Key.X;

    /// <summary>The swiped tile over <see cref="DropTime"/>, every other member a tenth of a second later per
    /// step of key distance.</summary>
    protected void DropCenterAndMembers(List<ForestTile> members)
    {
        var center = CenterTile;
        if (!IsMissing(center)) DropTile(center!, DropTime);
        for (var i = 1; i < members.Count; i++)
        {
            var tile = members[i].Tile;
            if (!IsMissing(tile)) DropTileAfterKeyDelta(tile!);
        }
    }

    /// <summary>When the swipe turns down, the members outside the swiped column walk back and lose their
    /// shade; with <paramref name="resetTopSoil"/> their top soil comes back too.</summary>
    protected void SettleMembers(List<ForestTile> members, bool resetTopSoil)
    {
        for (var i = 1; i < members.Count; i++)
        {
            var member = members[i];
            var tile = member.Tile;
            if (tile is null || !OutsideSwipedColumn(tile)) continue;
            tile.AOGroup?.LerpGrassAO(0f);
            member.LerpUpgrade(0f);
            if (resetTopSoil) tile.TileTopSoil?.UpdateTopsoilForDowngrade(0f);
        }
    }

    /// <summary>Tiles whose shadows the current commit has refreshed, so that each is refreshed once.</summary>
    public List<Tile> _aoList = new(24);

    /// <summary>Shadow refresh of a tile and its neighbours, each at most once per commit.</summary>
    public void UpdateTileAO(Tile tile)
    {
        RefreshAO(tile);
        foreach (var neighbour in tile.SurroundingTiles)
            if (neighbour is not null) RefreshAO(neighbour);
    }

    private void RefreshAO(Tile tile)
    {
        if (_aoList.Contains(tile)) return;
        _aoList.Add(tile);
        tile.AOGroup?.UpdateAO();
    }
}
