using System.Numerics;
using Pebbleworth.Engine;
using Pebbleworth.Tests.Engine;
using Pebbleworth.Tests.Game.Board;

namespace Pebbleworth.Tests.Game.Growth;

/// <summary>
/// Three faults the rules must not have: a chain longer than the path records overwriting a member's record,
/// a pending forest lost when the swiped tile goes missing before the commit, and a refused configure leaving
/// tiles behind for the cancel that follows it.
/// </summary>
[Collection(EngineCollection.Name)]
public class RuleFaultTests
{
    [Fact]
    public void A_chain_longer_than_a_batch_of_path_records_merges_every_tree_once()
    {
        using var host = GrowthKit.StartBareBoard();
        var grid = GrowthKit.Grid;
        var trees = new List<Tile>();
        foreach (var tile in grid.TileGrid.Values)
        {
            if (tile.IsHole) continue;
            GrowthKit.Tree(tile, UpgradeBase.UpgradeColor.Green);
            trees.Add(tile);
        }
        Assert.True(trees.Count > ForestChain.RecordBatch);
        var rule = GrowthKit.Rule<UpgradeEventTree>();
        rule.MaxTreeCount = 50;
        var centre = GrowthKit.At(2, 1);
        var treesWaiting = GrowthKit.Pool.TreeRedPool.Count;

        var from = GrowthKit.PressAndLift(host, centre, 0.6f);
        var members = rule._forestLists;
        Assert.Equal(trees.Count, members.Count);
        Assert.Equal(trees.Count, members.Select(m => m.Tile).Distinct().Count());
        Assert.Same(centre, members[0].Tile);
        Assert.Equal(members.Count, members.Distinct().Count()); // no record handed out twice
        host.Release(from + new Vector2(0f, 200f));
        BoardKit.Settle(host);

        Assert.Equal(UpgradeBase.UpgradeTypes.ForestMax, centre.CurrentUpgradeType);
        foreach (var tile in trees)
        {
            if (tile == centre) continue;
            Assert.True(tile.CurrentUpgradeType is UpgradeBase.UpgradeTypes.Dirt or UpgradeBase.UpgradeTypes.OutOfPlay, $"{tile}");
            Assert.Null(tile.CurrentUpgrade);
        }
        Assert.Equal(treesWaiting + trees.Count, GrowthKit.Pool.TreeRedPool.Count); // every tree back in its pool
    }

    [Fact]
    public void A_merge_whose_swiped_tile_went_missing_gives_its_pending_forest_back_to_the_pool()
    {
        using var host = GrowthKit.StartBareBoard();
        var tiles = GrowthKit.Lay("1,2:t 2,2:t");
        var forests = GrowthKit.Pool.ForestPool.Count;
        var rule = GrowthKit.Rule<UpgradeEventTree>();

        var from = GrowthKit.PressAndLift(host, tiles[1], 0.6f);
        var pending = rule._forestUpgrade;
        Assert.NotNull(pending);
        Assert.Equal(forests - 1, GrowthKit.Pool.ForestPool.Count);
        tiles[1].ReturnTile();
        host.Release(from + new Vector2(0f, 200f));
        BoardKit.Settle(host);

        Assert.Contains(host.Runtime.Log.Entries, e => e.Message == "Center tile missing");
        Assert.Null(rule._forestUpgrade);
        Assert.Equal(forests, GrowthKit.Pool.ForestPool.Count);
        Assert.False(pending!.GameObject.ActiveSelf);
        Assert.Equal(UpgradeBase.UpgradeTypes.TreeRed, tiles[0].CurrentUpgradeType);
        Assert.Equal(Vector3.Zero, tiles[0].CurrentUpgrade!.Transform.LocalPosition); // the other tree is back on its tile
    }

    // A refused configure followed by a cancel (the move controller does this for an animal's rule, the
    // lessons to probe tiles) must leave the board untouched, whatever the rule gathered before refusing or
    // in an earlier gesture.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_refused_tree_merge_leaves_nothing_for_the_cancel_that_follows(bool mergedBefore)
    {
        using var host = GrowthKit.StartBareBoard();
        var rule = GrowthKit.Rule<UpgradeEventTree>();
        if (mergedBefore)
        {
            var merged = GrowthKit.Lay("0,3:t 1,3:t");
            GrowthKit.SwipeUp(host, merged[0]);
        }
        // Two trees on bare dirt tops, as a lesson places them: a cancel that settled their tops would grow grass.
        var probe = new[] { GrowthKit.At(3, 1), GrowthKit.At(4, 1) };
        foreach (var tile in probe) tile.UpgradeTile(UpgradeBase.UpgradeTypes.TreeRed);
        BoardKit.Settle(host);
        rule.MinimumTreeCount = 3;
        var shows = GrowthKit.Grid.TileGrid.Values.ToDictionary(t => t, t => t.TileTopSoil!.ShowsGrass);
        var pools = GrowthKit.PoolCounts();
        var previews = GrowthKit.Grid.ComboPreviewList.Count;

        Assert.False(rule.ConfigureEvent(probe[0]));
        rule.CancelEvent();

        Assert.Empty(rule._forestLists);
        Assert.Equal(0, Tweens.PlayingCount);
        Assert.Equal(shows, GrowthKit.Grid.TileGrid.Values.ToDictionary(t => t, t => t.TileTopSoil!.ShowsGrass));
        Assert.Equal(pools, GrowthKit.PoolCounts());
        Assert.Equal(previews, GrowthKit.Grid.ComboPreviewList.Count);
    }

    [Fact]
    public void A_refused_house_merge_leaves_nothing_for_the_cancel_that_follows()
    {
        using var host = GrowthKit.StartBareBoard();
        var rule = GrowthKit.Rule<UpgradeEventForest>();
        var tiles = GrowthKit.Lay("1,2:F 2,2:F");
        foreach (var tile in tiles) tile.TileTopSoil!.CancelTopSoil();
        BoardKit.Settle(host);
        var pools = GrowthKit.PoolCounts();

        Assert.False(rule.ConfigureEvent(tiles[1]));
        rule.CancelEvent();

        Assert.Empty(rule._forestLists);
        Assert.Empty(rule._listOne);
        Assert.Equal(0, Tweens.PlayingCount);
        Assert.All(tiles, t => Assert.False(t.TileTopSoil!.ShowsGrass));
        Assert.Equal(pools, GrowthKit.PoolCounts());
    }
}
