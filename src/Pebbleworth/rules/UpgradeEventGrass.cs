using System.Globalization;
using System.Numerics;
using Pebbleworth.Engine;

/// <summary>
/// The grass rule: a tree grows on a swiped grass tile. While the finger moves up the tree rises out of the
/// grass and stretches; below the start point it is hidden. Never refuses.
/// </summary>
public sealed class UpgradeEventGrass : UpgradeEventPlanting
{

    public override bool ConfigureEvent(Tile center)
    {
        CenterTile = center;
        TakeTree(center);
        EventTiles.Clear();
        if (_upgrade is not null)
        {
            var local = _upgrade.Transform.LocalPosition;
            _upgrade.Transform.LocalPosition = local with { Y = TreeUpgradeStartHeight };
        }
        Tweens.Complete(center.TweenKey);
        return true;
    }

    public override bool UpdateEvent(bool swipingUp, float percentage)
    {
        var center = CenterTile;
        if (center is null) return swipingUp;
        var visual = _upgrade?.UpgradeVisual?.Transform;
        if (swipingUp)
        {
            PreviewTree(center, percentage);
            return true;
        }
        if (visual is not null) visual.LocalScale = Vector3.Zero;
        return false;
    }

    public override void ApplyEvent(bool swipedUp)
    {
        var center = CenterTile;
        if (IsMissing(center))
        {
            Log.Error("centertile ref missing");
            return;
        }
        base.DropTiles();
        DropTile(center!, DropTime);
        PlaceTree(center!);
        SoundManager.Instance?.PlaySoundForUpgrade(UpgradeBase.UpgradeTypes.TreeRed, 1);
        QuestManager.UpdateQuestProgress(QuestTypes.TreesPlanted, 1);
        SettleShadows(center!);
    }

    public override void CancelEvent()
    {
        var center = CenterTile;
        if (center is not null)
        {
            DropTile(center, DropTime);
            if (center.TileTopSoil is null) Log.Error("tile topsoil ref missing");
            center.TileTopSoil?.FinalizeTopSoil(true);
            if (center.AOGroup is null) Log.Error("tile aogroud ref missing");
            center.AOGroup?.EndAOLerp();
            center.AOGroup?.ResetGrassAO();
        }
        else
        {
            Log.Error("centertile ref missing");
        }
        var missing = 0;
        foreach (var tile in EventTiles)
            if (IsMissing(tile)) missing++;
        if (missing > 0)
            Log.Error("event tile mismatch actual count = " + (EventTiles.Count - missing).ToString(CultureInfo.InvariantCulture) +
                      " eventtile count = " + EventTiles.Count.ToString(CultureInfo.InvariantCulture));
        base.DropTiles();
        ReturnTree();
    }

}

/// <summary>
/// The flower rule: a tree grows on a swiped flower tile and the flower is kept under it. The flower rises
/// through the growing tree while the finger moves up. Never refuses; no quest, no years.
/// </summary>
public sealed class UpgradeEventFlower : UpgradeEventPlanting
{
    public UpgradeBase? _flowerUpgade;
    public Vector3 _startingPositionOfTheFlowers;
    public Vector3 FlowerUpPosition = new(0f, 0.21f, 0f);

    public override bool ConfigureEvent(Tile Center)
    {
        CenterTile = Center;
        TakeTree(Center);
        EventTiles.Clear();
        _flowerUpgade = Center.CurrentUpgrade ?? Center.FlowerUpgrade;
        _startingPositionOfTheFlowers = _flowerUpgade?.Transform.LocalPosition ?? Vector3.Zero;
        Tweens.Kill(Center.TweenKey);
        return true;
    }

    public override bool UpdateEvent(bool swipingUp, float percentage)
    {
        var center = CenterTile;
        if (center is null || !swipingUp) return true;
        PreviewTree(center, percentage);
        if (_flowerUpgade is not null)
            _flowerUpgade.Transform.LocalPosition = Vector3.Lerp(_startingPositionOfTheFlowers, FlowerUpPosition, Math.Clamp(percentage, 0f, 1f));
        return true;
    }

    public override void ApplyEvent(bool swipedUp)
    {
        var center = CenterTile;
        if (IsMissing(center)) return;
        DropTile(center!, DropTime);
        base.DropTiles();
        PlaceTree(center!);
        SoundManager.Instance?.PlaySoundForUpgrade(UpgradeBase.UpgradeTypes.TreeRed, 1);
        PutFlowerBack();
        SettleShadows(center!);
    }

    public override void CancelEvent()
    {
        PutFlowerBack();
        var center = CenterTile;
        if (center is not null) DropTile(center, DropTime);
        base.DropTiles();
        ReturnTree();
        if (center is null) return;
        center.TileTopSoil?.FinalizeTopSoil(true);
        center.AOGroup?.EndAOLerp();
        center.AOGroup?.ResetGrassAO();
    }

    private void PutFlowerBack()
    {
        if (_flowerUpgade.IsAlive()) _flowerUpgade!.Transform.LocalPosition = _startingPositionOfTheFlowers;
        _flowerUpgade = null;
    }
}

/// <summary>The water rule: it is in the rule list but always refuses, so swiping water up is a plain drag.</summary>
public sealed class UpgradeEventWater : UpgradeEventBase
{
    public override bool ConfigureEvent(Tile Center)
    {
        CenterTile = null;
        EventTiles.Clear();
        return false;
    }

    public override bool UpdateEvent(bool swipingUp, float percentage) => false;

    public override void ApplyEvent(bool swipedUp) { }

    public override void CancelEvent() { }
}

/// <summary>What the grass and flower rules share: a tree from the pool that grows out of the swiped tile.</summary>
public abstract class UpgradeEventPlanting : UpgradeEventBase
{
    public UpgradeBase? _upgrade;
    public Vector3 _upgradeFullScale = Vector3.One;
    public Vector3 TreeStartScale = new(0.25f);
    public Vector3 TreeLerpScale = Vector3.One;
    public float TreeUpgradeStartHeight = -0.2f;
    public float TreeUpgradeHeight = 0.5f;

    /// <summary>How far from its start scale to its own size the tree grows while a release would still cancel:
    /// it stays a sapling, and stands at its full size only once the release commits.</summary>
    public const float SaplingShare = 0.7f;

    /// <summary>A tree of <see cref="UpgradeEventBase.UpUpgrade"/> from the pool at the swiped tile, small; it
    /// stretches to <see cref="TreeLerpScale"/> (its own size, 1.75 times as tall) at full swipe.</summary>
    protected void TakeTree(Tile center)
    {
        var pool = ObjectPool.Instance;
        if (pool is null)
        {
            Log.Error("object pool missing how even");
            _upgrade = null;
            return;
        }
        _upgrade = pool.RequestUpgrade(UpUpgrade, center.Transform);
        var visual = _upgrade?.UpgradeVisual?.Transform;
        if (visual is null)
        {
            if (_upgrade is not null) Log.Error("upgrade visual ref missing");
            return;
        }
        _upgradeFullScale = visual.LocalScale;
        TreeLerpScale = new Vector3(_upgradeFullScale.X, _upgradeFullScale.Y * 1.75f, _upgradeFullScale.Z);
        visual.LocalScale = TreeStartScale;
    }

    /// <summary>The swiped tile lifts, the tree rises out of it and stretches, the grass top swells.</summary>
    protected void PreviewTree(Tile center, float percentage)
    {
        SetWorldHeight(center, Mathx.Lerp(0f, MaxYHeight, percentage));
        if (_upgrade is not null)
        {
            var local = _upgrade.Transform.LocalPosition;
            _upgrade.Transform.LocalPosition = local with { Y = Mathx.Lerp(TreeUpgradeStartHeight, TreeUpgradeHeight, percentage) };
            if (_upgrade.UpgradeVisual is { } visual) visual.Transform.LocalScale = PreviewScale(percentage);
        }
        center.AOGroup?.LerpGrassAO(percentage * 2f);
        center.TileTopSoil?.UpdateTopSoilGrass(true, percentage);
    }

    /// <summary>
    /// The tree's size at a drag progress. Short of the commit threshold it grows from its start scale toward its
    /// own size but no further than <see cref="SaplingShare"/> of the way, so a preview that the release would
    /// cancel never shows the tree it plants; at the threshold it stands at its own size, and the rest of the
    /// way stretches it toward <see cref="TreeLerpScale"/>.
    /// </summary>
    public Vector3 PreviewScale(float percentage)
    {
        var p = Math.Clamp(percentage, 0f, 1f);
        var threshold = CommitThreshold;
        if (p < threshold)
            return Vector3.Lerp(TreeStartScale, _upgradeFullScale, threshold > 0f ? SaplingShare * p / threshold : 0f);
        return Vector3.Lerp(_upgradeFullScale, TreeLerpScale, threshold < 1f ? (p - threshold) / (1f - threshold) : 1f);
    }

    /// <summary>The tree stands on the swiped tile at full size; the grass goes back to its pool, a flower is
    /// kept under the tree.</summary>
    protected void PlaceTree(Tile center)
    {
        var tree = _upgrade;
        if (tree is null)
        {
            Log.Error("upgrade ref missing");
            center.UpgradeTile(UpUpgrade);
        }
        else
        {
            center.UpgradeTile(tree);
            if (tree.UpgradeVisual is { } visual) visual.Transform.LocalScale = _upgradeFullScale;
            tree.Transform.LocalPosition = Vector3.Zero;
        }
        center.TileTopSoil?.FinalizeTopSoil(true);
        _upgrade = null;
    }

    /// <summary>The pending tree back at full size and into its pool.</summary>
    protected void ReturnTree()
    {
        var tree = _upgrade;
        _upgrade = null;
        if (tree is null) return;
        if (tree.UpgradeVisual is { } visual) visual.Transform.LocalScale = _upgradeFullScale;
        else Log.Error("upgrade visual ref missing");
        var pool = ObjectPool.Instance;
        if (pool is null) Log.Error("object pool missing how even");
        pool?.ReturnUpgrade(tree);
    }

    protected void SettleShadows(Tile center)
    {
        center.AOGroup?.ResetGrassAO();
        center.AOGroup?.EndAOLerp();
        _aoList.Clear();
        UpdateTileAO(center);
    }

}
