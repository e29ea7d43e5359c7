/*
 * Defines how grass and water change their tile and its surroundings. Grass registers its tile
 * with WorldEventManager as fireable when applied, and takes it off again on removal or on leaving
 * play. Water hides the tile's body, waters the pieces around it, and swaps its renderers' shared
 * materials to show its regular, polluted and out-of-play looks.
 */
using System.Numerics;
using Pebbleworth.Engine;

/// <summary>Grass: a burnable tile while it lies near the front of the board.</summary>
public sealed class UpgradeGrass : UpgradeBase
{
    public override void ApplyUpgradeToTile(Tile newTile)
    {
        UpgradeTile = newTile;
        var grid = GridManager.Instance;
        // The limit is exclusive: with NewestRow 10 and RowCount 8, a tile at Z 17 is registered
        // and one at Z 18 is not.
        if (grid is not null && newTile.Key.Z < grid.NewestRow + grid.RowCount) WorldEventManager.Instance?.AddFireableTile(newTile);
    }

    public override void RemoveUpgradeFromTile()
    {
        if (UpgradeTile is not null) WorldEventManager.Instance?.RemoveFireableTile(UpgradeTile);
    }

    public override void SetUpgradeOutOfPlay()
    {
        if (UpgradeTile is not null) WorldEventManager.Instance?.RemoveFireableTile(UpgradeTile);
    }
}

/// <summary>Water: stands in for the tile's own body and waters its neighbours when placed.</summary>
public sealed class UpgradeWater : UpgradeBase
{
    public Material? BackOfWorkMaterial;
    public Material? RegularSideMat;
    public Material? RegularTopMat;
    public Material? _storedMat2;
    public Material? TopWater;
    public Material? SideWater;

    public override void ApplyUpgradeToTile(Tile newTile)
    {
        UpgradeTile = newTile;
        newTile.SetBodyRenderers(false);
        // Puts the regular look back on a piece that still carries the out-of-play material, which
        // removal doesn't reset.
        SetMaterials(RegularSideMat, RegularTopMat);
        newTile.CurrentUpgradeType = UpgradeTypes.Water;
        var particles = ParticleManager.Instance;
        for (var d = 0; d < 6; d++)
        {
            var neighbour = newTile.SurroundingTiles[d];
            if (neighbour is null) continue;
            if (neighbour.CurrentUpgrade is { } piece)
            {
                piece.WaterTile();
                particles?.PlayWaterParticle(newTile.Transform, d);
            }
            if (neighbour.CurrentUpgradeType == UpgradeTypes.Dirt) particles?.PlayWaterParticle(newTile.Transform, d);
        }
    }

    public override void RemoveUpgradeFromTile()
    {
        IsCombo = false;
        UpgradeTile?.SetBodyRenderers(true);
        Transform.LocalEulerAngles = Vector3.Zero;
        Transform.LocalPosition = Vector3.Zero;
    }

    public override void SetUpgradeOutOfPlay()
    {
        // During the tutorial the tile keeps its type and the water its look.
        if (TutorialManager.IsRunning) return;
        if (BackOfWorkMaterial is not null)
            foreach (var r in TreeRenderers)
                if (r.IsAlive()) r.SharedMaterial = BackOfWorkMaterial;
        if (UpgradeTile is not null) UpgradeTile.CurrentUpgradeType = UpgradeTypes.OutOfPlay;
    }

    public override void PolluteUpgrade()
    {
        if (TreeRenderers.Length < 2) return;
        // The current materials must be stored before the overwrite, because ClenseUpgrade
        // restores them from these fields; a null SideWater there means it has nothing to restore.
        SideWater = TreeRenderers[0].SharedMaterial;
        TopWater = TreeRenderers[1].SharedMaterial;
        var materials = MaterialManager.Instance;
        SetMaterials(materials?.WaterPollutedSides, materials?.WaterPollutedTop);
    }

    public override void ClenseUpgrade()
    {
        if (SideWater is null) return;
        SetMaterials(SideWater, TopWater);
    }

    public override void MiscFunction() { }

    /// <summary>
    /// Renderer 0 takes the side material and renderer 1 the top. A null material leaves its
    /// renderer as it is, so polluting without a MaterialManager changes no look.
    /// </summary>
    private void SetMaterials(Material? side, Material? top)
    {
        if (TreeRenderers.Length > 0 && side is not null && TreeRenderers[0].IsAlive()) TreeRenderers[0].SharedMaterial = side;
        if (TreeRenderers.Length > 1 && top is not null && TreeRenderers[1].IsAlive()) TreeRenderers[1].SharedMaterial = top;
    }
}
