/*
 * Plays tree merges on a bare board started for each test, and checks both what a merge leaves
 * behind and how it looks on the way. Boards are written as text, "2,2:t" being one piece at x 2,
 * z 2, and Lay hands the tiles back in the order written. Tests of the result make the whole
 * gesture with SwipeUp. Tests of the progress hold the drag with PressAndLift, move it on with
 * LiftTo, then call Release and Settle. Years, turns and rows are read before the gesture, because
 * the checks compare against those readings.
 */
using System.Numerics;
using Pebbleworth.Engine;
using Pebbleworth.Tests.Engine;
using Pebbleworth.Tests.Game.Board;

namespace Pebbleworth.Tests.Game.Growth;

/// <summary>Trees merged into forests by upward drags through the move controller, on prepared boards.</summary>
[Collection(EngineCollection.Name)]
public class TreeRuleTests
{
    // Board, swiped cell, the rule's minimum; then the swiped tile's type after the drag, the forest's trees,
    // the years, the members the sound was for, and which other board cells must have turned to dirt.
    [Theory]
    [InlineData("2,2:t", "2,2", 1, "ForestTile", 1, 1, 1, "")]
    [InlineData("1,2:t 2,2:t 3,2:t", "2,2", 1, "ForestTile", 3, 3, 3, "1,2 3,2")]
    [InlineData("1,2:t 2,2:b", "2,2", 1, "ForestTile", 3, 3, 2, "1,2")]
    [InlineData("1,2:b 2,2:t", "2,2", 1, "ForestTile", 3, 3, 2, "1,2")]
    [InlineData("2,0:t 2,1:t 2,2:t 2,3:t 2,4:t", "2,0", 1, "ForestMax", 5, 5, 5, "2,1 2,2 2,3 2,4")]
    [InlineData("1,2:t 2,2:t 3,2:t 3,3:t 3,4:t 4,4:t", "2,2", 1, "ForestMax", 5, 6, 6, "1,2 3,2 3,3 3,4 4,4")]
    public void Connected_trees_merge_into_a_forest_on_the_swiped_tile(
        string board, string swiped, int minimum, string swipedType, int forestTrees, int years, int soundCount, string turnedToDirt)
    {
        using var host = GrowthKit.StartBareBoard();
        GrowthKit.Lay(board);
        var rule = GrowthKit.Rule<UpgradeEventTree>();
        rule.MinimumTreeCount = minimum;
        var centre = Cell(swiped);
        var dirt = Cells(turnedToDirt);
        // Read before the swipe, because a finished merge ends the turn and moves NewestRow down
        // by one.
        var frontRow = GrowthKit.Grid.NewestRow;
        var yearsBefore = GrowthKit.Years;
        var turns = BoardKit.Touch.TurnsEnded;

        GrowthKit.SwipeUp(host, centre);

        // A full forest is an UpgradeForest too, so only the tile's upgrade type tells the two
        // apart.
        var forest = Assert.IsType<UpgradeForest>(centre.CurrentUpgrade);
        Assert.Equal(swipedType == "ForestMax" ? UpgradeBase.UpgradeTypes.ForestMax : UpgradeBase.UpgradeTypes.Forest, centre.CurrentUpgradeType);
        // Tree count, years and sound count can differ. "1,2:t 2,2:b" gives 3 trees and 3 years,
        // since the b piece counts for two, but the sound counts 2 members. Six single trees fill
        // the forest at 5 and still bring 6 years.
        Assert.Equal(forestTrees, forest.TreeCount);
        Assert.Equal(forestTrees >= forest.MaxTrees, forest.IsCombo);
        Assert.Equal(years, GrowthKit.Years - yearsBefore);
        Assert.All(dirt, tile =>
        {
            // The back row of the play area leaves play as the new land comes in; it is left as dirt all the same.
            Assert.Equal(tile.InPlay ? UpgradeBase.UpgradeTypes.Dirt : UpgradeBase.UpgradeTypes.OutOfPlay, tile.CurrentUpgradeType);
            Assert.Null(tile.CurrentUpgrade);
            Assert.False(tile.TileTopSoil!.ShowsGrass);
        });
        Assert.Equal(frontRow - 1, GrowthKit.Grid.NewestRow); // five tiles of new land in front
        for (var x = 0; x < GridManager.Columns; x++) Assert.NotNull(GrowthKit.Grid.GetTileInGrid(x, frontRow - 1));
        Assert.Equal(turns + 1, BoardKit.Touch.TurnsEnded);
        var sound = SoundManager.Instance!;
        Assert.Equal(UpgradeBase.UpgradeTypes.Forest, sound.LastUpgradeSound);
        Assert.Equal(soundCount, sound.LastUpgradeSoundCount);
        // Every forest tree that was merged stands at its place, shown.
        for (var i = 0; i < forest.UpgradeParts.Length; i++)
        {
            var part = forest.UpgradeParts[i];
            // Parts from forestTrees upwards are not looked at; a forest of 3 has only its parts 0
            // to 2 checked.
            if (i < forestTrees)
            {
                Assert.True(part.GameObject.ActiveSelf);
                // The comparison is exact, so the part must have finished moving by the time
                // SwipeUp returns.
                Assert.Equal(part.LocalEndPosition, part.Transform.LocalPosition);
            }
        }
    }

    [Fact]
    public void A_forest_below_its_maximum_carries_its_counter_and_a_full_one_does_not()
    {
        using var host = GrowthKit.StartBareBoard();
        var tiles = GrowthKit.Lay("1,2:t 2,2:t 3,2:t");
        GrowthKit.SwipeUp(host, tiles[1]);
        var forest = Assert.IsType<UpgradeForest>(tiles[1].CurrentUpgrade);
        Assert.NotNull(forest._floatGUIRef);
        Assert.Equal("3/5", forest._floatGUIRef!.Text);

        // Five trees reach the maximum that "3/5" names, so this merge gives ForestMax and no
        // counter text is made for it.
        var full = GrowthKit.Lay("0,0:t 1,0:t 2,0:t 3,0:t 4,0:t");
        GrowthKit.SwipeUp(host, full[2]);
        var max = Assert.IsType<UpgradeForest>(full[2].CurrentUpgrade);
        Assert.Equal(UpgradeBase.UpgradeTypes.ForestMax, full[2].CurrentUpgradeType);
        Assert.Null(max._floatGUIRef);
        Assert.True(max.IsCombo);
    }

    [Fact]
    public void Three_trees_in_a_row_swiped_in_the_middle_walk_onto_it_by_045_and_the_swiped_tree_is_gone_by_05()
    {
        using var host = GrowthKit.StartBareBoard();
        var tiles = GrowthKit.Lay("1,2:t 2,2:t 3,2:t");
        // The tree objects are kept from before the drag, because the merge puts a forest in the
        // middle tile's CurrentUpgrade.
        var left = tiles[0].CurrentUpgrade!;
        var middle = tiles[1].CurrentUpgrade!;
        var right = tiles[2].CurrentUpgrade!;
        var target = tiles[1].Transform.Position;
        // Vector3 is a value type, so this copy keeps the full size while the tree itself is
        // scaled down.
        var full = middle.UpgradeVisual!.Transform.LocalScale;

        // The walk takes the first 0.45 of the drag, so at 0.2 a side tree has covered 0.2 / 0.45,
        // about 0.44 of its way to the middle.
        var from = GrowthKit.PressAndLift(host, tiles[1], 0.2f);
        // Part of the way: each side tree is between its own tile and the middle.
        AssertHorizontally(Vector3.Lerp(tiles[0].Transform.Position with { Y = 0f }, target, 0.2f / 0.45f), left.Transform.Position, 0.03f);
        // Side tiles rise to 0.66 of the swiped tile's height: 0.66 * 0.2 = 0.132 here, while the
        // swiped tile stands at 0.45 when progress is 0.45.
        Assert.Equal(0.66f * 0.2f, tiles[0].Transform.LocalPosition.Y, 2);

        GrowthKit.LiftTo(host, from, 0.2f, 0.45f);
        AssertHorizontally(target, left.Transform.Position, 0.02f);
        AssertHorizontally(target, right.Transform.Position, 0.02f);
        // The swiped tree shrinks at twice the progress, so at 0.45 a tenth of its size is left,
        // and at 0.5 nothing.
        Assert.True(middle.UpgradeVisual.Transform.LocalScale.X > 0f);
        Assert.Equal(0.45f, tiles[1].Transform.Position.Y, 2);

        GrowthKit.LiftTo(host, from, 0.45f, 0.5f);
        Assert.True(middle.UpgradeVisual.Transform.LocalScale.Length() < 1e-3f);
        AssertHorizontally(target, left.Transform.Position, 0.02f);

        // The drag goes beyond full progress before the finger is let go, so the release completes
        // the merge instead of cancelling it.
        GrowthKit.LiftTo(host, from, 0.5f, 1.2f);
        host.Release(from + new Vector2(0f, 200f));
        BoardKit.Settle(host);
        Assert.Equal(UpgradeBase.UpgradeTypes.Forest, tiles[1].CurrentUpgradeType);
        Assert.Equal(3, tiles[1].CurrentUpgrade!.GetForestCount());
        Assert.Equal(full, middle.UpgradeVisual.Transform.LocalScale); // the pooled tree is whole again
    }

    // The swiped tree's size at each progress of one drag going up and down across half way: gone past it,
    // growing back below it, whichever way the last leg went.
    [Theory]
    [InlineData(new[] { 0.6f, 0.3f, 0.7f, 0.55f, 0.1f })]
    [InlineData(new[] { 0.2f, 0.75f, 0.5f, 0.25f, 0.6f })]
    public void The_swiped_tree_shrinks_away_by_half_way_and_grows_back_below_it(float[] progress)
    {
        using var host = GrowthKit.StartBareBoard();
        var tiles = GrowthKit.Lay("1,2:t 2,2:t 3,2:t");
        var middle = tiles[1].CurrentUpgrade!;
        var full = middle.UpgradeVisual!.Transform.LocalScale;
        var from = GrowthKit.PressAndLift(host, tiles[1], 0.05f);
        // LiftTo moves from one progress to another, so the last one reached has to be carried
        // from leg to leg.
        var at = 0.05f;
        foreach (var p in progress)
        {
            GrowthKit.LiftTo(host, from, at, p);
            at = p;
            // The share follows the progress the controller reports, not the one asked for. At 0.3
            // it is 0.6, leaving 0.4 of the full size; at 0.7 the product 1.4 is clamped to 1 and
            // the tree is gone.
            var share = Math.Clamp(BoardKit.Touch.LastPercentage * 2f, 0f, 1f);
            var expected = Vector3.Lerp(full, Vector3.Zero, share);
            Assert.Equal(expected.X, middle.UpgradeVisual.Transform.LocalScale.X, 4);
            Assert.Equal(expected.Y, middle.UpgradeVisual.Transform.LocalScale.Y, 4);
            // Half way itself counts as gone, which the 0.5 in the second row checks.
            Assert.Equal(p >= 0.5f, middle.UpgradeVisual.Transform.LocalScale.Length() < 1e-4f);
        }
        host.Release(from);
        BoardKit.Settle(host);
    }

    /// <summary>
    /// Trees further along a chain follow the tiles between instead of cutting across, and arrive
    /// later: a direct neighbour is there at 0.45, the fourth tree along only at 0.72.
    /// </summary>
    [Fact]
    public void The_far_end_of_a_chain_of_five_walks_five_path_points_and_arrives_at_072()
    {
        using var host = GrowthKit.StartBareBoard();
        var tiles = GrowthKit.Lay("2,0:t 2,1:t 2,2:t 2,3:t 2,4:t");
        var far = tiles[4].CurrentUpgrade!;
        var rule = GrowthKit.Rule<UpgradeEventTree>();

        var from = GrowthKit.PressAndLift(host, tiles[0], 0.66f);
        // The rule's records are looked up once the drag is running, and Single fails unless
        // exactly one belongs to the far tile.
        var record = rule._forestLists.Single(m => m.Tile == tiles[4]);
        // One point for each tile of the chain; the walk ends at index 0, which is where the tree
        // is expected at 0.72.
        Assert.Equal(5, record.TilePositions.Count);
        // At 0.66 the tree must still be clearly short of the swiped tile, so that arriving too
        // early fails as well.
        Assert.True(HorizontalDistance(tiles[0].Transform.Position, far.Transform.Position) > 0.2f);

        GrowthKit.LiftTo(host, from, 0.66f, 0.72f, step: 2f);
        AssertHorizontally(record.TilePositions[0], far.Transform.Position, 0.03f);
        host.Release(from + new Vector2(0f, 200f));
        BoardKit.Settle(host);
        Assert.Equal(UpgradeBase.UpgradeTypes.ForestMax, tiles[0].CurrentUpgradeType);
    }

    [Fact]
    public void With_a_minimum_of_two_a_lone_tree_refuses_and_the_drag_is_plain()
    {
        using var host = GrowthKit.StartBareBoard();
        var tile = GrowthKit.Lay("2,2:t")[0];
        var tree = tile.CurrentUpgrade;
        // The minimum has to be set before the press, as the rule would otherwise accept the lone
        // tree and become the current event.
        GrowthKit.Rule<UpgradeEventTree>().MinimumTreeCount = 2;
        var pools = GrowthKit.PoolCounts();
        var years = GrowthKit.Years;
        var turns = BoardKit.Touch.TurnsEnded;
        var frontRow = GrowthKit.Grid.NewestRow;

        var from = GrowthKit.PressAndLift(host, tile, 0.3f);
        Assert.Null(BoardKit.Touch.CurrentEvent);
        Assert.Equal(0.3f, tile.Transform.Position.Y, 2); // the controller lifts it as a plain drag
        // Let go at the height where the finger is already held, so the release adds no further
        // lift.
        host.Release(from + new Vector2(0f, GrowthKit.PixelsFor(0.3f)));
        BoardKit.Settle(host);

        // It must be the very same tree object, not a new one of the same type, and the equal pool
        // counts below show that nothing was taken out or put back.
        Assert.Same(tree, tile.CurrentUpgrade);
        Assert.Equal(UpgradeBase.UpgradeTypes.TreeRed, tile.CurrentUpgradeType);
        Assert.Equal(years, GrowthKit.Years);
        Assert.Equal(turns, BoardKit.Touch.TurnsEnded);
        Assert.Equal(frontRow, GrowthKit.Grid.NewestRow);
        Assert.Equal(pools, GrowthKit.PoolCounts());
    }

    [Fact]
    public void A_merge_reports_a_forest_to_the_quests_once_the_tutorial_is_done()
    {
        using var host = GrowthKit.StartBareBoard();
        GrowthKit.TutorialDone();
        SaveUtils.Data!.ActiveQuests = QuestManager.GetQuestsForLevel(1);
        // Fetched from the list just assigned, so this is the object the merge counts up; the
        // level 1 quests must hold exactly one of this type.
        var quest = SaveUtils.Data.ActiveQuests.Single(q => q.QuestType == QuestTypes.ForestsCreated);
        var tile = GrowthKit.Lay("2,2:t")[0];

        GrowthKit.SwipeUp(host, tile);

        Assert.Equal(1, quest.Current);
    }

    [Fact]
    public void A_lesson_round_without_scoring_still_merges_but_adds_no_years()
    {
        using var host = GrowthKit.StartBareBoard();
        var tutorial = TutorialManager.Instance!;
        var round = tutorial.CurrentRound!;
        var tile = GrowthKit.Lay("1,2:t 2,2:t")[1];
        var years = GrowthKit.Years;
        var popups = WorldSpaceUI.Instance.LandPointPopups;
        // The flags are changed only around the swipe, and the finally block sets them back even
        // if the swipe throws.
        tutorial.RunTutorial = true;
        round.AllowScoring = false;
        try
        {
            GrowthKit.SwipeUp(host, tile);
        }
        finally
        {
            tutorial.RunTutorial = false;
            round.AllowScoring = true;
        }

        Assert.Equal(UpgradeBase.UpgradeTypes.Forest, tile.CurrentUpgradeType);
        Assert.Equal(years, GrowthKit.Years);
        // The points are still shown: one more pop-up, worth 2 for the two trees, although the
        // years stay as they were.
        Assert.Equal(popups + 1, WorldSpaceUI.Instance.LandPointPopups);
        Assert.Equal(2, WorldSpaceUI.Instance.LastLandPoints);
    }

    private static Tile Cell(string xz)
    {
        var parts = xz.Split(',');
        return GrowthKit.At(int.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture), int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Empty entries are dropped before Cell would try to parse them, so a list that names no cell
    /// gives an empty result.
    /// </summary>
    private static List<Tile> Cells(string list) =>
        list.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(Cell).ToList();

    /// <summary>
    /// Height is left out because tiles and trees are lifted during a drag, and only their place
    /// over the board is compared.
    /// </summary>
    private static float HorizontalDistance(Vector3 a, Vector3 b) => new Vector2(a.X - b.X, a.Z - b.Z).Length();

    private static void AssertHorizontally(Vector3 expected, Vector3 actual, float tolerance) =>
        Assert.True(HorizontalDistance(expected, actual) <= tolerance, $"expected near {expected}, was {actual}");
}
