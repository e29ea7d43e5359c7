using System.Globalization;
using Pebbleworth.Engine;
using Pebbleworth.Tests.Engine;

namespace Pebbleworth.Tests.Game.Growth;

/// <summary>How the chain rules gather their tiles: breadth first with paths for the merges, depth first for the
/// combination chains.</summary>
[Collection(EngineCollection.Name)]
public class ChainSearchTests
{
    // Board of trees, swiped cell, cap; the members in order, and the path of the last one (cells from the swiped tile).
    [Theory]
    [InlineData("2,2:t 2,3:t 3,2:t 3,1:t 2,1:t 1,1:t 1,2:t 2,4:t", "2,2", 10,
        "2,2 2,3 3,2 3,1 2,1 1,1 1,2 2,4", "2,2 2,3 2,4")]
    // Ring one is never capped: all six neighbours join even with a cap of 2, and the search stops there.
    [InlineData("2,2:t 2,3:t 3,2:t 3,1:t 2,1:t 1,1:t 1,2:t 2,4:t", "2,2", 2,
        "2,2 2,3 3,2 3,1 2,1 1,1 1,2", "2,2 1,2")]
    // A tile next to two frontier tiles takes its path through the one that came first.
    [InlineData("2,2:t 2,3:t 3,2:t 3,3:t", "2,2", 10, "2,2 2,3 3,2 3,3", "2,2 2,3 3,3")]
    [InlineData("2,0:t 2,1:t 2,2:t 2,3:t 2,4:t", "2,0", 10, "2,0 2,1 2,2 2,3 2,4", "2,0 2,1 2,2 2,3 2,4")]
    // From the second ring on the cap holds: three members, though more trees are connected.
    [InlineData("2,0:t 2,1:t 2,2:t 2,3:t 2,4:t", "2,0", 3, "2,0 2,1 2,2", "2,0 2,1 2,2")]
    public void The_merge_search_gathers_breadth_first_with_the_path_through_the_first_frontier_tile(
        string board, string swiped, int cap, string members, string lastPath)
    {
        using var host = GrowthKit.StartBareBoard();
        GrowthKit.Lay(board);
        var chain = new ForestChain();

        chain.Search(GroundRuleTests.Cell(swiped), UpgradeBase.UpgradeTypes.TreeRed, cap);

        Assert.Equal(Cells(members), chain.Members.Select(m => m.Tile!).ToList());
        var last = chain.Members[^1];
        Assert.Equal(Cells(lastPath).Select(t => t.Transform.Position).ToList(), last.TilePositions);
        Assert.Empty(chain.ListOne);
        Assert.Empty(chain.ListTwo);
    }

    [Fact]
    public void A_piece_two_steps_away_is_halfway_at_015_on_the_middle_tile_at_03_and_home_from_06()
    {
        using var host = GrowthKit.StartBareBoard();
        GrowthKit.Lay("2,0:t 2,1:t 2,2:t");
        var chain = new ForestChain();
        chain.Search(GrowthKit.At(2, 0), UpgradeBase.UpgradeTypes.TreeRed, 10);
        var far = chain.Members[2];
        var tree = far.TileUpgrade!;
        var p = far.TilePositions;

        // One call moves a piece one segment at most: a jump straight to 0.8 is followed over the next calls.
        far.LerpUpgrade(0.8f);
        Assert.Equal(p[1], tree.Transform.Position);
        far.LerpUpgrade(0.8f);
        Assert.Equal(p[0], tree.Transform.Position);
        Assert.Equal(0.66f * 0.8f, far.Tile!.Transform.LocalPosition.Y, 4);

        far.LerpUpgrade(0.6f);
        Assert.Equal(p[0], tree.Transform.Position);
        far.LerpUpgrade(0.3f);
        far.LerpUpgrade(0.3f);
        Near(p[1], tree.Transform.Position);
        far.LerpUpgrade(0.15f);
        far.LerpUpgrade(0.15f);
        Near((p[1] + p[2]) * 0.5f, tree.Transform.Position);

        far.CancelPosition();
        Assert.Equal(System.Numerics.Vector3.Zero, tree.Transform.LocalPosition);
        Assert.Null(far.Tile);
        Assert.Empty(far.TilePositions);
    }

    [Fact]
    public void A_combination_chain_gathers_depth_first()
    {
        using var host = GrowthKit.StartBareBoard();
        GrowthKit.Lay("2,2:t 2,3:t 2,4:t 3,2:t 0,0:t");
        var rule = new GameObject("ProbeChain").AddComponent<ProbeChainRule>();
        rule.ComboUpUpgrades = new[] { UpgradeBase.UpgradeTypes.TreeRed };
        var centre = GrowthKit.At(2, 2);

        rule.EventTiles.Add(centre);
        rule.ConfigureComboChainUp(centre);

        Assert.Equal(Cells("2,2 2,3 2,4 3,2"), rule.EventTiles);
        Assert.False(rule.AddTiletoUpChain(centre));
    }

    private static List<Tile> Cells(string list) => list.Split(' ').Select(GroundRuleTests.Cell).ToList();

    private static void Near(System.Numerics.Vector3 expected, System.Numerics.Vector3 actual) =>
        Assert.True((expected - actual).Length() < 1e-3f, string.Format(CultureInfo.InvariantCulture, "expected {0}, was {1}", expected, actual));

    private sealed class ProbeChainRule : UpgradeEventComboChain { }
}
