using System.Numerics;
using Pebbleworth.Engine;

/// <summary>The templates of the pieces that stand on tiles, built from the board's looks. Each stays inactive;
/// the pool copies it.</summary>
public static class PieceTemplates
{
    /// <summary>Grass: clumps of blades over the tile's grass top.</summary>
    public static UpgradeBase Grass(Transform parent)
    {
        var looks = BoardLooks.Get();
        var go = GameTemplates.NewInactive("Grass", parent);
        var piece = go.AddComponent<UpgradeGrass>();
        piece.UpgradeType = UpgradeBase.UpgradeTypes.Grass;
        var visual = BoardLooks.AddRenderer(go.Transform, "Visual", looks.GrassPiece, looks.GrassPieceMat);
        piece.UpgradeVisual = visual.GameObject;
        piece.TreeRenderers = new[] { visual };
        return piece;
    }

    /// <summary>Water: an earthy body like a tile's with a pond a little below the ground.</summary>
    public static UpgradeBase Water(Transform parent)
    {
        var looks = BoardLooks.Get();
        var go = GameTemplates.NewInactive("Water", parent);
        var piece = go.AddComponent<UpgradeWater>();
        piece.UpgradeType = UpgradeBase.UpgradeTypes.Water;
        var side = BoardLooks.AddRenderer(go.Transform, "Side", looks.WaterSide, looks.WaterSideMat);
        var top = BoardLooks.AddRenderer(go.Transform, "Top", looks.WaterTop, looks.WaterTopMat);
        piece.TreeRenderers = new[] { side, top };
        piece.UpgradeVisual = top.GameObject;
        piece.RegularSideMat = looks.WaterSideMat;
        piece.RegularTopMat = looks.WaterTopMat;
        piece.BackOfWorkMaterial = looks.WaterBackOfWorld;
        return piece;
    }
}
