using System.Numerics;
using Pebbleworth.Engine;

/// <summary>
/// Shrubs gather: the swiped shrub and every shrub connected to it become one new shrub combination on the
/// swiped tile, holding one shrub per member; the other shrub tiles turn to grass. No years, quest or sound.
/// </summary>
public sealed class UpgradeEventShrub : UpgradeEventBase
{
    public int MinimumShrubCount = 1;
    public UpgradeShrubCombo? _shrubComboUpgrade;
    public Vector3 _shrubFullScale = Vector3.One;

    /// <summary>The search and its path records; gathered tiles' animations are stopped where they stand.</summary>
    public readonly ForestChain _forestTiles = new() { CompleteAnimations = false };

    /// <summary>The members; entry 0 is the swiped tile.</summary>
    public List<ForestTile> _shrubLists => _forestTiles.Members;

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
        if (_shrubLists.Count < MinimumShrubCount) return Refuse();
        _shrubFullScale = Center.CurrentUpgrade?.UpgradeVisual?.Transform.LocalScale ?? Vector3.One;
        _shrubComboUpgrade = ShrubChains.TakeCombination(UpUpgrade, Center);
        if (_shrubComboUpgrade is null) return Refuse();
        _shrubComboUpgrade.InitializeUpgrade(_shrubLists.Count);
        return true;
    }

    /// <summary>The frontier search from the swiped tile over tiles of the trigger type, with no cap.</summary>
    public void ConfigureForestList()
    {
        _forestTiles.SearchFrom(CenterTile, MaxYHeight, UpgradeTrigger, ForestChain.NoCap);
    }

    public bool AddTileToForestList(Tile nextTile, Tile currentTile) => _forestTiles.AddTileToForestList(nextTile, currentTile);

    public override bool UpdateEvent(bool swipingUp, float percentage)
    {
        var center = CenterTile;
        if (center is null) return swipingUp;
        var visual = center.CurrentUpgrade?.UpgradeVisual;
        var members = _shrubLists;
        if (swipingUp)
        {
            if (visual is not null) visual.Transform.LocalScale = Vector3.Lerp(_shrubFullScale, Vector3.Zero, Math.Clamp(percentage * 2f, 0f, 1f));
            _shrubComboUpgrade?.AnimateUpgradeProcess(percentage);
            center.AOGroup?.LerpGrassAO(percentage * 2f);
            SetWorldHeight(center, Mathx.Lerp(0f, MaxYHeight, percentage));
            ShrubChains.LerpMembers(members, percentage);
            GridManager.Instance?.PreviewSpawnList(percentage);
            return true;
        }
        if (visual is not null) visual.Transform.LocalScale = _shrubFullScale;
        _shrubComboUpgrade?.AnimateUpgradeProcess(0f);
        SetWorldHeight(center, 0f);
        ShrubChains.LerpMembers(members, 0f);
        return false;
    }

    public override void ApplyEvent(bool swipedUp)
    {
        var center = CenterTile;
        if (IsMissing(center)) return;
        var visual = center!.CurrentUpgrade?.UpgradeVisual;
        if (visual is not null) visual.Transform.LocalScale = _shrubFullScale;
        center.AOGroup?.ResetGrassAO();
        DropTiles();
        ShrubChains.MembersToGrass(_shrubLists);
        GridManager.Instance?.ResetRelocationDistances();
        var combination = _shrubComboUpgrade;
        if (combination is not null)
        {
            center.UpgradeTile(combination);
            combination.ConfirmUpgrade();
        }
        _shrubComboUpgrade = null;
    }

    public override void CancelEvent()
    {
        if (_shrubComboUpgrade is not null)
        {
            var visual = CenterTile?.CurrentUpgrade?.UpgradeVisual;
            if (visual is not null) visual.Transform.LocalScale = _shrubFullScale;
            _shrubComboUpgrade.CancelUpgradeAnimation(0);
            ObjectPool.Instance?.ReturnUpgrade(_shrubComboUpgrade);
            _shrubComboUpgrade = null;
        }
        DropTiles();
        ShrubChains.CancelMembers(_shrubLists);
        CenterTile?.AOGroup?.ResetGrassAO();
    }

    public override void DropTiles()
    {
        base.DropTiles();
        ShrubChains.DropMembers(this, _shrubLists);
    }

    /// <summary>A refused gathering forgets its members, so the cancel that may follow touches no tile.</summary>
    private bool Refuse()
    {
        _forestTiles.Clear();
        CenterTile = null;
        return false;
    }
}

/// <summary>
/// A shrub combination that is not yet full absorbs the shrubs connected to it and the combinations of at most
/// five shrubs among them: a plain shrub counts one, a combination its shrubs. The count may pass the maximum
/// (a combination of 4 taking a shrub and a combination of 2 holds 7); at or past it the combination is full.
/// </summary>
public sealed class UpgradeEventShrubCombo : UpgradeEventBase
{
    /// <summary>The largest combination that can still be absorbed.</summary>
    public const int AbsorbableCount = 5;

    public UpgradeShrubCombo? _shrubComboUpgrade;

    /// <summary>The search and its path records; gathered tiles' animations are stopped where they stand.</summary>
    public readonly ForestChain _forestTiles = new() { CompleteAnimations = false };

    /// <summary>The members; entry 0 is the swiped tile.</summary>
    public List<ForestTile> _shrubLists => _forestTiles.Members;

    public List<Tile> _listOne => _forestTiles.ListOne;
    public List<Tile> _listTwo => _forestTiles.ListTwo;

    /// <summary>Shrubs the pending growth takes in.</summary>
    public int Absorbed { get; private set; }

    private Func<Tile, bool>? _absorbable;

    protected override void FirstActivation()
    {
        CopyMoveSettings();
        _forestTiles.SwipeHeight = MaxYHeight;
    }

    /// <summary>A plain shrub, or a combination holding at most <see cref="AbsorbableCount"/> shrubs.</summary>
    public bool IsAbsorbable(Tile tile)
    {
        var type = tile.CurrentUpgradeType;
        if (type == UpUpgrade && type != UpgradeTrigger) return true;
        return type == UpgradeTrigger && tile.CurrentUpgrade is { } piece && piece.GetForestCount() <= AbsorbableCount;
    }

    public override bool ConfigureEvent(Tile Center)
    {
        CenterTile = Center;
        ConfigureForestList();
        if (_shrubLists.Count < 2) return Refuse();
        if (Center.CurrentUpgrade is not UpgradeShrubCombo combination) return Refuse();
        if (combination.CurrentShrubCount >= combination.MaximumShrubCount) return Refuse();
        _shrubComboUpgrade = combination;
        Absorbed = AbsorbedCount(_shrubLists);
        combination.InitializeUpgrade(Absorbed);
        return true;
    }

    /// <summary>(members − 1) plus, for every absorbed combination, its shrubs less one.</summary>
    public static int AbsorbedCount(List<ForestTile> members)
    {
        var absorbed = members.Count - 1;
        for (var i = 1; i < members.Count; i++)
            if (members[i].TileUpgrade is UpgradeShrubCombo other) absorbed += other.GetForestCount() - 1;
        return absorbed;
    }

    /// <summary>The frontier search from the swiped tile over absorbable tiles, with no cap.</summary>
    public void ConfigureForestList()
    {
        _absorbable ??= IsAbsorbable;
        _forestTiles.SearchFrom(CenterTile, MaxYHeight, _absorbable, ForestChain.NoCap);
    }

    public bool AddTileToForestList(Tile nextTile, Tile currentTile) => _forestTiles.AddTileToForestList(nextTile, currentTile);

    public override bool UpdateEvent(bool swipingUp, float percentage)
    {
        var center = CenterTile;
        if (center is null) return swipingUp;
        var members = _shrubLists;
        if (swipingUp)
        {
            center.AOGroup?.LerpGrassAO(percentage * 2f);
            _shrubComboUpgrade?.AnimateUpgradeProcess(percentage);
            SetWorldHeight(center, Mathx.Lerp(0f, MaxYHeight, percentage));
            ShrubChains.LerpMembers(members, percentage);
            return true;
        }
        _shrubComboUpgrade?.AnimateUpgradeProcess(0f);
        ShrubChains.LerpMembers(members, 0f);
        return false;
    }

    public override void ApplyEvent(bool swipedUp)
    {
        var center = CenterTile;
        if (IsMissing(center)) return;
        center!.AOGroup?.ResetGrassAO();
        DropTiles();
        if (_shrubComboUpgrade is { } combination)
        {
            combination.AnimateUpgradeProcess(1f);
            combination.ConfirmUpgrade();
        }
        ShrubChains.MembersToGrass(_shrubLists);
        GridManager.Instance?.ResetRelocationDistances();
        _shrubComboUpgrade = null;
    }

    public override void CancelEvent()
    {
        _shrubComboUpgrade?.CancelUpgradeAnimation(0);
        DropTiles();
        ShrubChains.CancelMembers(_shrubLists);
        CenterTile?.AOGroup?.ResetGrassAO();
        _shrubComboUpgrade = null;
    }

    public override void DropTiles() => ShrubChains.DropMembers(this, _shrubLists);

    private bool Refuse()
    {
        _forestTiles.Clear();
        CenterTile = null;
        _shrubComboUpgrade = null;
        Absorbed = 0;
        return false;
    }
}

/// <summary>The steps the two shrub gathering rules share.</summary>
internal static class ShrubChains
{
    /// <summary>Members from 1 on, front rows last: largest row Z first.</summary>
    private static readonly Comparer<ForestTile> LargestZFirst = Comparer<ForestTile>.Create(
        (a, b) => (b.Tile?.Key.Z ?? int.MinValue).CompareTo(a.Tile?.Key.Z ?? int.MinValue));

    /// <summary>
    /// A piece of the type from the pool at the tile, when it is a shrub combination. Anything else the pool
    /// hands out goes straight back to it, so a wrongly authored type never leaks a piece.
    /// </summary>
    public static UpgradeShrubCombo? TakeCombination(UpgradeBase.UpgradeTypes type, Tile tile)
    {
        var pool = ObjectPool.Instance;
        var piece = pool?.RequestUpgrade(type, tile.Transform);
        if (piece is UpgradeShrubCombo combination) return combination;
        if (piece is not null) pool!.ReturnUpgrade(piece);
        return null;
    }

    /// <summary>Every member but the swiped one becomes grass, largest row first.</summary>
    public static void MembersToGrass(List<ForestTile> members)
    {
        if (members.Count > 2) members.Sort(1, members.Count - 1, LargestZFirst);
        for (var i = 1; i < members.Count; i++)
        {
            var tile = members[i].Tile;
            if (UpgradeEventBase.IsMissing(tile)) continue;
            tile!.UpgradeTile(UpgradeBase.UpgradeTypes.Grass);
            tile.TileTopSoil?.FinalizeTopSoil(true);
        }
    }

    /// <summary>Every member but the swiped one walks its path and shades its grass as far as the swipe has come.</summary>
    public static void LerpMembers(List<ForestTile> members, float percentage)
    {
        for (var i = 1; i < members.Count; i++)
        {
            members[i].Tile?.AOGroup?.LerpGrassAO(percentage * 2f);
            members[i].LerpUpgrade(percentage);
        }
    }

    public static void CancelMembers(List<ForestTile> members)
    {
        foreach (var member in members)
        {
            member.Tile?.AOGroup?.ResetGrassAO();
            member.CancelPosition();
        }
    }

    /// <summary>The swiped tile over the drop time; the other members a tenth of a second later per step of key distance.</summary>
    public static void DropMembers(UpgradeEventBase rule, List<ForestTile> members)
    {
        for (var i = 0; i < members.Count; i++)
        {
            var tile = members[i].Tile;
            if (UpgradeEventBase.IsMissing(tile)) continue;
            if (i == 0) UpgradeEventBase.DropTile(tile!, rule.DropTime);
            else rule.DropTileAfterKeyDelta(tile!);
        }
    }
}
