using System.Numerics;
using BenchmarkDotNet.Attributes;
using Pebbleworth.Engine;

namespace Pebbleworth.Bench;

/// <summary>
/// The commits of the later combinations on a full board, measured like <see cref="MergeCommitBench"/>: the
/// release frame of a drag past the threshold. The harvest of five connected full forests brings five rows of
/// new land in front; the merge of two houses raises the swiped one, turns the other into flowers and the dirt
/// within two steps into grass. Each release is prepared afresh outside the measurement. Target: under 1 ms.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[SimpleJob(warmupCount: 10, iterationCount: 60, invocationCount: 1)]
public class CombinationCommitBench : ReleaseBench
{
    [IterationSetup(Target = nameof(ForestMaxHarvestCommit))]
    public void PrepareHarvest() => Prepare(LayFullForests(_grid), typeof(UpgrtadeEventForestMax));

    [IterationSetup(Target = nameof(TreeHouseMergeCommit))]
    public void PrepareHouses() => Prepare(LayHouses(_grid), typeof(UpgradeEventTreeHouse));

    [Benchmark]
    public int ForestMaxHarvestCommit() => Release();

    [Benchmark]
    public int TreeHouseMergeCommit() => Release();

    /// <summary>Five full forests: the middle tile of the play area, its neighbours across and the ones in front and behind.</summary>
    private static Tile LayFullForests(GridManager grid)
    {
        var z = grid.NewestRow + 2;
        var centre = grid.GetTileInGrid(2, z)!;
        foreach (var tile in new[] { centre, grid.GetTileInGrid(1, z)!, grid.GetTileInGrid(3, z)!, grid.GetTileInGrid(2, z + 1)!, grid.GetTileInGrid(2, z - 1)! })
        {
            var forest = (UpgradeForest)ObjectPool.Instance!.RequestUpgrade(UpgradeBase.UpgradeTypes.Forest, tile.Transform)!;
            forest.InitializeUpgrade(UpgradeForest.DefaultMaxTrees, UpgradeBase.UpgradeColor.Green);
            forest.AnimateUpgradeProcess(1f);
            tile.TileTopSoil?.FinalizeTopSoil(true);
            tile.UpgradeTile(forest);
            forest.ConfirmUpgrade();
        }
        return centre;
    }

    /// <summary>Two houses side by side in the middle of the play area, bare dirt around them.</summary>
    private static Tile LayHouses(GridManager grid)
    {
        var z = grid.NewestRow + 2;
        foreach (var tile in grid.TileGrid.Values)
        {
            if (!tile.InPlay || tile.IsHole || tile.Key.Z < z - 2 || tile.Key.Z > z + 2) continue;
            tile.UpgradeTile(UpgradeBase.UpgradeTypes.Dirt);
            tile.TileTopSoil?.CancelTopSoil();
        }
        var centre = grid.GetTileInGrid(2, z)!;
        foreach (var tile in new[] { centre, grid.GetTileInGrid(3, z)! })
        {
            tile.UpgradeTile(UpgradeBase.UpgradeTypes.House);
            tile.TileTopSoil?.FinalizeTopSoil(true);
        }
        return centre;
    }
}
