/*
 * Checks the two ways houses and full forests combine, by laying a board, swiping one cell upward
 * and comparing tiles, years, quests and pools with values noted before the swipe. The first tests
 * run with the game's usual rules, where connected houses merge into a level-two house. The house
 * merge tests start through StartWithHouseMerge, which replaces the rule list before boot so that
 * no other rule can answer the swipe. Holes are followed by key rather than by tile, because a
 * refill is judged by what stands at that place afterwards.
 */
using System.Numerics;
using Pebbleworth.Engine;
using Pebbleworth.Tests.Engine;
using Pebbleworth.Tests.Game.Board;

namespace Pebbleworth.Tests.Game.Growth;

/// <summary>Houses merged: into a level-two house on a reserved tile, and, by the house merge, into a tree house
/// sized by its group, with the holes around refilled and none left behind.</summary>
[Collection(EngineCollection.Name)]
public class HouseRuleTests
{
    // Board, swiped cell, the houses that turn into flowers.
    [Theory]
    [InlineData("2,2:h 3,2:h 2,3:g", "2,2", "3,2")]
    [InlineData("1,2:h 2,2:h 3,2:h 3,3:h 2,3:g", "2,2", "1,2 3,2 3,3")]
    public void Connected_houses_merge_into_a_level_two_house_on_a_tile_kept_for_good(string board, string swiped, string flowers)
    {
        using var host = GrowthKit.StartBareBoard();
        GrowthKit.TutorialDone();
        // The quests must be in place, and the tutorial marked done, before the swipe, or the
        // merge would not be counted. Single also demands exactly one HousesMerged quest in this
        // level's set.
        SaveUtils.Data!.ActiveQuests = QuestManager.GetQuestsForLevel(4);
        var merged = SaveUtils.Data.ActiveQuests.Single(q => q.QuestType == QuestTypes.HousesMerged);
        CombinationKit.Lay(board);
        var centre = GroundRuleTests.Cell(swiped);
        // Kept to show later that the swiped house itself is raised to level two, not swapped for
        // another piece.
        var house = Assert.IsType<UpgradeHouse>(centre.CurrentUpgrade);
        var years = GrowthKit.Years;

        GrowthKit.SwipeUp(host, centre);

        Assert.Equal(UpgradeBase.UpgradeTypes.Hold, centre.CurrentUpgradeType);
        Assert.Same(house, centre.CurrentUpgrade);
        Assert.All(house.Parts, part => Assert.True(part!.ActiveSelf)); // the second storey shows
        // The reward is 20 years for two houses and for four alike.
        Assert.Equal(20, GrowthKit.Years - years);
        // Progress goes up by one per merge, not per house: the board with four houses also gives
        // 1.
        Assert.Equal(1, merged.Current);
        foreach (var cell in flowers.Split(' '))
            Assert.Equal(UpgradeBase.UpgradeTypes.Flower, GroundRuleTests.Cell(cell).CurrentUpgradeType);
        // Dirt two steps from the swiped house (through a grass tile and through the west neighbour) is grass now;
        // dirt three steps away is untouched.
        Assert.Equal(UpgradeBase.UpgradeTypes.Grass, GrowthKit.At(2, 4).CurrentUpgradeType);
        Assert.Equal(UpgradeBase.UpgradeTypes.Grass, GrowthKit.At(0, 2).CurrentUpgradeType);
        Assert.Equal(UpgradeBase.UpgradeTypes.Dirt, GrowthKit.At(0, 4).CurrentUpgradeType);
        // Every grass tile beside the swiped house flowered with one unit of currency.
        foreach (var neighbour in centre.SurroundingTiles)
        {
            Assert.NotEqual(UpgradeBase.UpgradeTypes.Grass, neighbour!.CurrentUpgradeType);
            Assert.NotEqual(UpgradeBase.UpgradeTypes.Dirt, neighbour.CurrentUpgradeType);
        }
        var flower = Assert.IsType<UpgradeFlower>(GrowthKit.At(2, 3).CurrentUpgrade);
        Assert.Equal(1, flower.CurrencyCount);

        // Noted after the merge has settled, so an unchanged count shows that the second swipe
        // ended no turn.
        var turns = BoardKit.Touch.TurnsEnded;
        GrowthKit.SwipeUp(host, centre);
        Assert.Equal(turns, BoardKit.Touch.TurnsEnded); // a reserved tile takes no rule
        Assert.Equal(UpgradeBase.UpgradeTypes.Hold, centre.CurrentUpgradeType);
    }

    [Fact]
    public void A_house_alone_refuses_and_the_drag_is_plain()
    {
        using var host = GrowthKit.StartBareBoard();
        var tile = CombinationKit.Lay("2,2:h 3,2:F")[0];
        // Taken after the board is laid and before the swipe. Equal counts afterwards mean the
        // refused drag gave back whatever pieces and tiles it borrowed.
        var pools = GrowthKit.PoolCounts();
        var turns = BoardKit.Touch.TurnsEnded;
        var years = GrowthKit.Years;

        GrowthKit.SwipeUp(host, tile);

        Assert.Equal(UpgradeBase.UpgradeTypes.House, tile.CurrentUpgradeType);
        Assert.Equal(turns, BoardKit.Touch.TurnsEnded);
        Assert.Equal(years, GrowthKit.Years);
        Assert.Equal(pools, GrowthKit.PoolCounts());
    }

    [Fact]
    public void Merged_houses_have_the_holes_around_them_refilled_and_no_old_hole_stays_behind()
    {
        using var host = GrowthKit.StartBareBoard();
        // The hole at 1,2 touches the swiped house and the one at 4,2 only its partner, so the
        // refill must reach round the whole group and not just the swiped tile.
        var tiles = CombinationKit.Lay("2,2:h 3,2:h 1,2:x 4,2:x");
        var keys = new[] { tiles[2].Key, tiles[3].Key };

        GrowthKit.SwipeUp(host, tiles[0]);

        foreach (var key in keys)
        {
            var filled = GrowthKit.Grid.GetTileInGrid(key)!;
            Assert.False(filled.IsHole);
            Assert.True(filled.InPlay);
        }
        CombinationKit.AssertNoOrphanTiles();
    }

    /// <summary>A game whose rule list holds the house merge alone, on full forests.</summary>
    private static HeadlessHost StartWithHouseMerge()
    {
        // One entry only: a ForestMax tile is the trigger, ForestMax neighbours join it, and
        // TreeHouse is the result. Kind must equal the rule's class name, hence nameof.
        var table = new UpgradeEventsDatabase
        {
            Events =
            {
                new UpgradeEventsDatabase.Entry
                {
                    Kind = nameof(UpgradeEventHouse), Tag = "HouseEvent", UpgradeTrigger = UpgradeBase.UpgradeTypes.ForestMax,
                    UpUpgrade = UpgradeBase.UpgradeTypes.TreeHouse, ComboUpUpgrades = new[] { UpgradeBase.UpgradeTypes.ForestMax },
                },
            },
        };
        // The table is registered in the beforeBoot hook, so it is already there when the game
        // loads its rules; registering it after the start would be too late.
        var host = GameHost.Start(BoardKit.ReturningPlayer(), beforeBoot: runtime => runtime.Resources.Register(UpgradeEventsDatabase.ResourcePath, table));
        Assert.True(host.RunStartUp());
        BoardKit.PlayFromTitle(host);
        BoardKit.Settle(host);
        // The start fills the play area with pieces of its own, which could join a group, so it is
        // cleared and settled before a board is laid.
        GrowthKit.ClearPlayArea();
        BoardKit.Settle(host);
        return host;
    }

    // Board (the first cell is swiped), the group, the years, the tree-house look shown.
    [Theory]
    [InlineData("2,2:M 3,2:M 2,3:x", 2, 14, 0)]
    [InlineData("2,2:M 1,2:M 3,2:M 2,3:x 2,1:x", 3, 24, 1)]
    public void The_house_merge_dries_its_group_and_grows_a_tree_house_sized_by_it(string board, int group, int years, int look)
    {
        using var host = StartWithHouseMerge();
        var tiles = CombinationKit.Lay(board);
        var centre = tiles[0];
        // The board string must list the swiped cell first, then the rest of the group, then the
        // holes. With a group of 3, the two tiles after the first are the others and what follows
        // from index 3 are holes.
        var others = tiles.Skip(1).Take(group - 1).ToList();
        var holes = tiles.Skip(group).Select(t => t.Key).ToList();
        var yearsBefore = GrowthKit.Years;

        GrowthKit.SwipeUp(host, centre);

        var treeHouse = Assert.IsType<UpgradeHouseTree>(centre.CurrentUpgrade);
        Assert.Equal(UpgradeBase.UpgradeTypes.TreeHouse, centre.CurrentUpgradeType);
        // The rule keeps a reference to the tree house it grew, and it must be the piece that
        // ended up on the tile.
        Assert.Same(treeHouse, GrowthKit.Rule<UpgradeEventHouse>()._upgradeHouseTreeReference);
        Assert.Equal(years, GrowthKit.Years - yearsBefore);
        // Exactly one look may be active: index 0 for a group of two, index 1 for three.
        for (var i = 0; i < treeHouse.HouseOptions.Length; i++) Assert.Equal(i == look, treeHouse.HouseOptions[i]!.ActiveSelf);
        // Holes change places: the other forests of the group dry up into holes, while the holes
        // that were there before are filled.
        Assert.All(others, tile => Assert.True(tile.IsHole));
        foreach (var key in holes) Assert.False(GrowthKit.Grid.GetTileInGrid(key)!.IsHole);
        Assert.Equal(UpgradeBase.UpgradeTypes.TreeHouse, SoundManager.Instance!.LastUpgradeSound);
        CombinationKit.AssertNoOrphanTiles();
    }

    [Fact]
    public void The_house_merge_refuses_a_lone_full_forest_and_a_harvested_one()
    {
        using var host = StartWithHouseMerge();
        var tiles = CombinationKit.Lay("2,2:M 0,0:M 1,0:M");
        // This harvests the forest at 0,0. Its tile still reports ForestMax, so the rule has to
        // look at the piece's state and not only at the tile's type.
        tiles[1].CurrentUpgrade!.DeactivateCombo();
        var rule = GrowthKit.Rule<UpgradeEventHouse>();

        // The rule is asked directly, without a drag. The forest at 2,2 has no full neighbour; the
        // one at 0,0 has one but is itself harvested, so it cannot start a merge.
        Assert.False(rule.ConfigureEvent(tiles[0]));
        Assert.False(rule.ConfigureEvent(tiles[1]));
        Assert.True(rule.ConfigureEvent(tiles[2])); // a full forest beside a harvested one still groups with it
        // Both tiles of the group are counted, the one asked about included.
        Assert.Equal(2, rule.EventTiles.Count);
        // A successful ConfigureEvent leaves a preview open, and with no finger to lift the test
        // must cancel it. After settling, the preview list is empty and the tiles keep their type.
        rule.CancelEvent();
        BoardKit.Settle(host);
        Assert.Empty(GrowthKit.Grid.ComboPreviewList);
        Assert.All(tiles, tile => Assert.Equal(UpgradeBase.UpgradeTypes.ForestMax, tile.CurrentUpgradeType));
    }

    // Houses merged and the look the tree house takes: small up to two, middle up to five, large beyond.
    [Theory]
    [InlineData(2, 0)]
    [InlineData(3, 1)]
    [InlineData(5, 1)]
    [InlineData(6, 2)]
    public void A_tree_house_shows_the_look_of_its_size(int count, int look)
    {
        using var host = GrowthKit.StartBareBoard();
        var treeHouse = Assert.IsType<UpgradeHouseTree>(GrowthKit.Pool.RequestUpgrade(UpgradeBase.UpgradeTypes.TreeHouse, GrowthKit.At(2, 2).Transform));

        // The count alone picks the look, with no merge needed: 2 gives index 0, 3 and 5 give
        // index 1, and 6 gives index 2.
        treeHouse.InitializeUpgrade(count);

        for (var i = 0; i < treeHouse.HouseOptions.Length; i++) Assert.Equal(i == look, treeHouse.HouseOptions[i]!.ActiveSelf);
        Assert.NotSame(treeHouse.TreeRenderers[0].Mesh, treeHouse.TreeRenderers[2].Mesh);
    }
}
