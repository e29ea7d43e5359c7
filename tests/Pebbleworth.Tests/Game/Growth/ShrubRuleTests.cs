/*
 * Plays the three shrub rules through pointer gestures on a headless board: shrubs gather into a
 * combination, a combination absorbs what is connected to it, and full ones are released for new
 * rows. Most tests lay out a board from a string, whose cells come back as tiles in the same
 * order, then lift a tile, inspect the rule while the finger is still down, release and let the
 * board settle before checking the result. The refusal tests call ConfigureEvent and CancelEvent
 * directly. The cancel tests compare pool counts and tile types taken before the gesture with
 * those after it.
 */
using System.Numerics;
using Pebbleworth.Engine;
using Pebbleworth.Tests.Engine;
using Pebbleworth.Tests.Game.Board;

namespace Pebbleworth.Tests.Game.Growth;

/// <summary>Shrubs gathered into combinations, combinations growing by absorbing shrubs, and full combinations
/// released into new land.</summary>
[Collection(EngineCollection.Name)]
public class ShrubRuleTests
{
    [Fact]
    public void Patches_of_shrubs_come_in_with_new_land_and_gather_in_play()
    {
        using var host = BoardKit.StartBoard();
        BoardKit.PlentyOfHearts();
        Tile? shrub = null;
        // New land is random in what it brings, so rows are grown until a shrub is in play with no
        // animal on it; after 30 rows without one the test fails.
        for (var rows = 0; rows < 30 && shrub is null; rows++)
        {
            BoardKit.GrowFrontRow(host);
            BoardKit.Touch.EndPlayerTurn(); // one world event a turn
            shrub = GrowthKit.Grid.TileGrid.Values.FirstOrDefault(t => t.InPlay && t.CurrentUpgradeType == UpgradeBase.UpgradeTypes.Shrub &&
                                                                      AnimalWrangler.Instance!.CheckTileAgainstAnimals(t.Key) is null);
        }
        Assert.NotNull(shrub);
        Assert.IsType<UpgradeShrub>(shrub.CurrentUpgrade);
        // Counts the shrub and its direct neighbours only. The rule follows connections further,
        // so this is a lower bound for what it gathers, hence the >= below.
        var patch = 1 + shrub.SurroundingTiles.Count(t => t?.CurrentUpgradeType == UpgradeBase.UpgradeTypes.Shrub);

        var rule = GrowthKit.Rule<UpgradeEventShrub>();
        var from = GrowthKit.PressAndLift(host, shrub, 0.5f);
        Assert.Same(rule, BoardKit.Touch.CurrentEvent);
        // Read while the tile is still held, so that the finished combination can be compared with
        // what the rule had gathered before the release.
        var gathered = rule._shrubLists.Count;
        Assert.True(gathered >= patch);
        host.Release(from + new Vector2(0f, 200f));
        BoardKit.Settle(host);

        var combination = Assert.IsType<UpgradeShrubCombo>(shrub.CurrentUpgrade);
        Assert.Equal(gathered, combination.CurrentShrubCount);
    }

    [Fact]
    public void Connected_shrubs_gather_into_one_combination_and_leave_grass_behind()
    {
        using var host = GrowthKit.StartBareBoard();
        var tiles = CombinationKit.Lay("1,2:s 2,2:s 3,2:s 4,4:s");
        var years = GrowthKit.Years;
        var turns = BoardKit.Touch.TurnsEnded;

        GrowthKit.SwipeUp(host, tiles[1]);

        var combination = Assert.IsType<UpgradeShrubCombo>(tiles[1].CurrentUpgrade);
        Assert.Equal(UpgradeBase.UpgradeTypes.ShrubCombo, tiles[1].CurrentUpgradeType);
        Assert.Equal(3, combination.CurrentShrubCount);
        Assert.Equal("3/6", combination._floatGUIRef!.Text);
        // A part counts only if it is active and has reached its end position, so an unfinished
        // growth animation would fail here even with the right shrub count.
        Assert.Equal(3, combination.UpgradeParts.Count(p => p.GameObject.ActiveSelf && p.Transform.LocalPosition == p.LocalEndPosition));
        Assert.Equal(UpgradeBase.UpgradeTypes.Grass, tiles[0].CurrentUpgradeType);
        Assert.Equal(UpgradeBase.UpgradeTypes.Grass, tiles[2].CurrentUpgradeType);
        Assert.Equal(UpgradeBase.UpgradeTypes.Shrub, tiles[3].CurrentUpgradeType); // not connected
        Assert.Equal(years, GrowthKit.Years); // no years for shrubs
        // The whole gathering costs one turn, however many shrubs it takes in.
        Assert.Equal(turns + 1, BoardKit.Touch.TurnsEnded);
    }

    // Board (the first cell is swiped), shrubs absorbed, the count after, the tile type after.
    [Theory]
    [InlineData("2,2:c4 3,2:s 1,2:c2", 3, 7, UpgradeBase.UpgradeTypes.ShrubComboMax)]
    [InlineData("2,2:c1 3,2:s", 1, 2, UpgradeBase.UpgradeTypes.ShrubCombo)]
    [InlineData("2,2:c3 3,2:s 2,3:s", 2, 5, UpgradeBase.UpgradeTypes.ShrubCombo)]
    [InlineData("2,2:c2 3,2:c5 4,2:s", 6, 8, UpgradeBase.UpgradeTypes.ShrubComboMax)]
    // A full combination beside it is not absorbed, nor is what lies beyond it.
    [InlineData("2,2:c2 3,2:c6 4,2:s 1,2:s", 1, 3, UpgradeBase.UpgradeTypes.ShrubCombo)]
    public void A_combination_absorbs_the_shrubs_connected_to_it_without_a_cap_on_its_count(
        string board, int absorbed, int count, UpgradeBase.UpgradeTypes type)
    {
        using var host = GrowthKit.StartBareBoard();
        var tiles = CombinationKit.Lay(board);
        var combination = Assert.IsType<UpgradeShrubCombo>(tiles[0].CurrentUpgrade);
        var rule = GrowthKit.Rule<UpgradeEventShrubCombo>();

        var from = GrowthKit.PressAndLift(host, tiles[0], 0.5f);
        Assert.Same(rule, BoardKit.Touch.CurrentEvent);
        // A neighbouring combination adds its whole count, a shrub adds one. For "2,2:c2 3,2:c5
        // 4,2:s" that is 5 + 1 = 6 absorbed, and the swiped tile ends at 2 + 6 = 8, past the six
        // that make it full.
        Assert.Equal(absorbed, rule.Absorbed);
        host.Release(from + new Vector2(0f, 200f));
        BoardKit.Settle(host);

        // The swiped combination grows in place: the same object stays on the tile, even when the
        // tile's type moves on to ShrubComboMax.
        Assert.Same(combination, tiles[0].CurrentUpgrade);
        Assert.Equal(count, combination.CurrentShrubCount);
        Assert.Equal(type, tiles[0].CurrentUpgradeType);
        Assert.Equal(type == UpgradeBase.UpgradeTypes.ShrubComboMax, combination.IsCombo);
        // Only tiles the rule gathered must turn to grass. In the row with a full neighbour, 3,2
        // and 4,2 are left out and just 1,2 is checked.
        foreach (var member in tiles.Skip(1).Where(t => rule._shrubLists.Any(m => m.Tile == t)))
            Assert.Equal(UpgradeBase.UpgradeTypes.Grass, member.CurrentUpgradeType);
    }

    [Fact]
    public void A_full_combination_refuses_to_grow()
    {
        using var host = GrowthKit.StartBareBoard();
        var tiles = CombinationKit.Lay("2,2:c6 3,2:s");
        var rule = GrowthKit.Rule<UpgradeEventShrubCombo>();
        // Full, yet still typed as a growing combination: the count alone decides.
        tiles[0].CurrentUpgradeType = UpgradeBase.UpgradeTypes.ShrubCombo;

        Assert.False(rule.ConfigureEvent(tiles[0]));
        // The refusal leaves no members behind, so the cancel that follows has no shrub to put
        // back.
        Assert.Empty(rule._shrubLists);
        rule.CancelEvent();
        Assert.Equal(UpgradeBase.UpgradeTypes.Shrub, tiles[1].CurrentUpgradeType);
        Assert.Equal(6, Assert.IsType<UpgradeShrubCombo>(tiles[0].CurrentUpgrade).CurrentShrubCount);
    }

    [Fact]
    public void A_release_of_two_full_combinations_brings_six_tiles_cleanses_the_threats_beside_them_and_ends_their_state()
    {
        using var host = GrowthKit.StartBareBoard();
        BoardKit.PlentyOfHearts();
        var tiles = CombinationKit.Lay("2,1:c6 3,1:c6 2,2:p 4,1:c6");
        var fire = tiles[2];
        var frontRow = GrowthKit.Grid.NewestRow;
        var rule = GrowthKit.Rule<UpgradeEventShrubComboMax>();

        var from = GrowthKit.PressAndLift(host, tiles[0], 0.5f);
        Assert.Same(rule, BoardKit.Touch.CurrentEvent);
        Assert.Equal(3, rule.EventTiles.Count); // the third joins through the second
        // Three preview tiles for each combination: 3 x 3 = 9 here, and 2 x 3 = 6 in the cancelled
        // release of two.
        Assert.Equal(9, GrowthKit.Grid.ComboPreviewList.Count);
        host.Release(from + new Vector2(0f, 200f));
        BoardKit.Settle(host);

        // Row numbers fall as land is added at the front, so a smaller NewestRow means new rows
        // arrived.
        Assert.True(GrowthKit.Grid.NewestRow < frontRow);
        Assert.Equal(UpgradeBase.UpgradeTypes.Dirt, fire.CurrentUpgradeType);
        foreach (var tile in new[] { tiles[0], tiles[1], tiles[3] })
        {
            // The tile keeps its full type after the release; the cleared IsCombo is what marks it
            // as spent.
            Assert.Equal(UpgradeBase.UpgradeTypes.ShrubComboMax, tile.CurrentUpgradeType);
            Assert.False(tile.CurrentUpgrade!.IsCombo);
        }
        // Released once, the combination refuses a second release.
        var turns = BoardKit.Touch.TurnsEnded;
        // An accepted release would end a turn, so an unchanged turn count shows the swipe did
        // nothing.
        GrowthKit.SwipeUp(host, tiles[0]);
        Assert.Equal(turns, BoardKit.Touch.TurnsEnded);
    }

    [Fact]
    public void A_cancelled_release_of_two_puts_every_tile_back_and_returns_its_six_preview_tiles()
    {
        using var host = GrowthKit.StartBareBoard();
        var tiles = CombinationKit.Lay("2,2:c6 3,2:c6");
        BoardKit.Settle(host);
        var pools = GrowthKit.PoolCounts();
        var types = GrowthKit.Types();
        // Taken after the board has settled, because the positions are later compared for exact
        // equality.
        var rests = tiles.ToDictionary(t => t, t => t.Transform.LocalPosition);

        var from = GrowthKit.PressAndLift(host, tiles[0], 0.7f);
        Assert.Equal(6, GrowthKit.Grid.ComboPreviewList.Count);
        Assert.True(tiles[1].Transform.Position.Y > 0.5f);
        // Below the start point the tiles sink, then the finger lets go short of a push.
        GrowthKit.LiftTo(host, from, 0.7f, -0.3f);
        Assert.True(tiles[1].Transform.Position.Y < -0.1f);
        host.Release(from - new Vector2(0f, GrowthKit.PixelsFor(0.3f)));
        BoardKit.Settle(host);

        Assert.Empty(GrowthKit.Grid.ComboPreviewList);
        Assert.Equal(pools, GrowthKit.PoolCounts());
        Assert.Equal(types, GrowthKit.Types());
        foreach (var (tile, rest) in rests)
        {
            Assert.Equal(rest, tile.Transform.LocalPosition);
            Assert.True(tile.CurrentUpgrade!.IsCombo);
        }
    }

    [Fact]
    public void A_shrub_rule_whose_result_is_not_a_combination_refuses_and_gives_the_piece_back()
    {
        using var host = GrowthKit.StartBareBoard();
        var tiles = CombinationKit.Lay("2,2:s 3,2:s");
        var rule = GrowthKit.Rule<UpgradeEventShrub>();
        // Grass is no shrub combination, so the piece the rule gets for its result cannot serve
        // and ConfigureEvent has to refuse.
        rule.UpUpgrade = UpgradeBase.UpgradeTypes.Grass;
        var pools = GrowthKit.PoolCounts();

        Assert.False(rule.ConfigureEvent(tiles[0]));
        rule.CancelEvent();

        Assert.Equal(pools, GrowthKit.PoolCounts());
        Assert.All(tiles, tile => Assert.Equal(UpgradeBase.UpgradeTypes.Shrub, tile.CurrentUpgradeType));
    }

    [Fact]
    public void A_cancelled_gathering_leaves_the_shrubs_and_the_pools_as_they_were()
    {
        using var host = GrowthKit.StartBareBoard();
        var tiles = CombinationKit.Lay("1,2:s 2,2:s 2,3:c2 3,2:s");
        BoardKit.Settle(host);
        var pools = GrowthKit.PoolCounts();
        var types = GrowthKit.Types();
        // Keeps the piece objects themselves, so that a piece swapped for another of the same type
        // is noticed.
        var pieces = tiles.ToDictionary(t => t, t => t.CurrentUpgrade!);

        // Swiping the plain shrub tries the gathering rule, swiping the c2 tile the absorbing one.
        // Both run on the same board, so leftovers of the first cancel would upset the second.
        foreach (var swiped in new[] { tiles[1], tiles[2] })
        {
            var from = GrowthKit.PressAndLift(host, swiped, 0.7f);
            Assert.NotNull(BoardKit.Touch.CurrentEvent);
            // The tile goes up to 0.7 and comes back to 0.3 before the finger lets go, which must
            // count as a cancel although it was lifted higher before.
            GrowthKit.LiftTo(host, from, 0.7f, 0.3f);
            host.Release(from + new Vector2(0f, GrowthKit.PixelsFor(0.3f)));
            BoardKit.Settle(host);
        }

        Assert.Equal(pools, GrowthKit.PoolCounts());
        Assert.Equal(types, GrowthKit.Types());
        foreach (var (tile, piece) in pieces)
        {
            Assert.Same(piece, tile.CurrentUpgrade);
            Assert.Equal(Vector3.Zero, piece.Transform.LocalPosition);
            if (piece is UpgradeShrub) Assert.Equal(new Vector3(1.6f), piece.UpgradeVisual!.Transform.LocalScale); // grown back to full size
        }
        Assert.Equal(2, Assert.IsType<UpgradeShrubCombo>(tiles[2].CurrentUpgrade).CurrentShrubCount);
        // The visible parts must match the count of two again, with no part left showing from the
        // absorption that was called off.
        Assert.Equal(2, tiles[2].CurrentUpgrade!.UpgradeParts.Count(p => p.GameObject.ActiveSelf));
    }
}
