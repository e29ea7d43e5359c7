/*
 * Plays harvests of full forests on a bare test board and compares score, land, turns, pools and
 * pieces before and after. CombinationKit.Lay puts the forests down, then a test either drags a
 * finger through the host or calls the rule's ConfigureEvent, UpdateEvent, ApplyEvent or
 * CancelEvent itself. Years, turns and the newest row are running values, so baselines are read
 * after the board is laid and before the gesture under test, and the checks compare differences.
 */
using System.Numerics;
using Pebbleworth.Engine;
using Pebbleworth.Tests.Engine;
using Pebbleworth.Tests.Game.Board;

namespace Pebbleworth.Tests.Game.Growth;

/// <summary>Full forests harvested for new land and years: the score by group, refusal once harvested, and a
/// cancel that takes the whole preview back.</summary>
[Collection(EngineCollection.Name)]
public class ForestMaxRuleTests
{
    // Board, swiped cell, the cells whose forests are worth 5 (the rest are worth 1), the years, the rows of new land.
    [Theory]
    [InlineData("2,2:M", "2,2", "", 1, 1)]
    [InlineData("2,2:M", "2,2", "2,2", 5, 1)]
    [InlineData("1,1:M 2,1:M 3,1:M", "2,1", "", 9, 3)]
    [InlineData("1,1:M 2,1:M 3,1:M", "1,1", "1,1 3,1", 21, 3)]
    // A forest that is full but not connected, and a growing forest beside the group, stay out of it.
    [InlineData("0,0:M 2,1:M 2,2:M 3,2:F 4,2:M", "2,1", "", 4, 2)]
    public void A_harvest_scores_five_A_squared_plus_B_squared_and_brings_a_row_of_land_per_forest(
        string board, string swiped, string worthFive, int years, int rows)
    {
        using var host = GrowthKit.StartBareBoard();
        var tiles = CombinationKit.Lay(board);
        // With A forests worth 5 and B worth 1 the harvest pays 5A² + B² years: 1,1 and 3,1 worth
        // five beside 2,1 worth one give 5·4 + 1 = 21. An empty list sets nothing, so the group
        // stays at 1 apiece and three forests give 9.
        foreach (var cell in worthFive.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            GroundRuleTests.Cell(cell).CurrentUpgrade!.ScoreforForest = 5;
        var centre = GroundRuleTests.Cell(swiped);
        var pieces = tiles.ToDictionary(t => t, t => t.CurrentUpgrade!);
        // New land is added at lower z, so this number falls by one for each harvested forest.
        var frontRow = GrowthKit.Grid.NewestRow;
        var yearsBefore = GrowthKit.Years;
        var turns = BoardKit.Touch.TurnsEnded;

        var from = GrowthKit.PressAndLift(host, centre, 0.5f);
        Assert.IsType<UpgrtadeEventForestMax>(BoardKit.Touch.CurrentEvent);
        // Read while the finger is still down and copied into a separate list, so later changes to
        // the rule's records cannot alter the expected group. In the last case it holds 2,1 and
        // 2,2: 4,2 could be reached only through the growing forest at 3,2, and 0,0 touches
        // neither.
        var members = GrowthKit.Rule<UpgrtadeEventForestMax>()._forestLists.Select(m => m.Tile).ToList();
        Assert.Equal(rows * UpgrtadeEventForestMax.LandPerForest, GrowthKit.Grid.ComboPreviewList.Count);
        host.Release(from + new Vector2(0f, 200f));
        BoardKit.Settle(host);

        Assert.Equal(years, GrowthKit.Years - yearsBefore);
        Assert.Equal(frontRow - rows, GrowthKit.Grid.NewestRow);
        Assert.Equal(turns + 1, BoardKit.Touch.TurnsEnded);
        foreach (var (tile, piece) in pieces)
        {
            Assert.Same(piece, tile.CurrentUpgrade); // every forest stays on its own tile
            Assert.Equal(Vector3.Zero, piece.Transform.LocalPosition);
            var harvested = members.Contains(tile);
            // Growing forests fail this pattern and are checked only for staying put. For full
            // ones the tile type is ForestMax either way; IsCombo tells them apart, off once
            // harvested and still on for those outside the group.
            if (piece is UpgradeForest { TreeCount: UpgradeForest.DefaultMaxTrees })
            {
                Assert.Equal(UpgradeBase.UpgradeTypes.ForestMax, tile.CurrentUpgradeType);
                Assert.Equal(!harvested, piece.IsCombo);
            }
        }
        // The new rows run from the lowered NewestRow up to, but not including, the old front row,
        // and must have a tile in every column.
        for (var x = 0; x < GridManager.Columns; x++)
            for (var z = GrowthKit.Grid.NewestRow; z < frontRow; z++)
                Assert.NotNull(GrowthKit.Grid.GetTileInGrid(x, z));
    }

    // Board (the first cell is swiped), whether the land animal walks already, whether it stands on the swiped tile after.
    [Theory]
    [InlineData("2,1:M 3,1:M 4,1:g", false, true)]
    [InlineData("2,1:M 3,1:M 1,0:f", false, true)]
    [InlineData("2,1:M 3,1:M", false, false)]
    [InlineData("2,1:M 3,1:M 4,1:g", true, false)]
    public void A_harvest_beside_grass_or_flowers_calls_the_land_animal_unless_it_walks_already(string board, bool walking, bool called)
    {
        using var host = GrowthKit.StartBareBoard();
        var keeper = AnimalWrangler.Instance!;
        var land = keeper.LandAnimal!;
        // Clears a land animal that is already out, so the cases with walking false start without
        // one.
        if (land.GameObject.ActiveInHierarchy) land.DeactivateAnimal();
        var elsewhere = GrowthKit.At(0, 3);
        if (walking) keeper.AssignLandAnimal(elsewhere);
        var tiles = CombinationKit.Lay(board);
        var rule = GrowthKit.Rule<UpgrtadeEventForestMax>();

        // The commit alone, before the end of the turn lets the animal walk on.
        Assert.True(rule.ConfigureEvent(tiles[0]));
        rule.UpdateEvent(true, 0.9f);
        rule.ApplyEvent(true);

        Assert.Equal(called || walking, keeper.LandAnimalActive());
        // Grass at 4,1 touches the forest at 3,1 but not the swiped 2,1, so a neighbour of another
        // member is enough, yet the animal arrives on the swiped tile. An animal already walking
        // must not be moved there, which is why its activity and its place are checked separately.
        Assert.Equal(called, keeper.CheckTileAgainstAnimals(tiles[0].Key) == land);
    }

    [Fact]
    public void A_harvested_forest_refuses_until_something_fills_it_again()
    {
        using var host = GrowthKit.StartBareBoard();
        var tile = CombinationKit.Lay("2,2:M")[0];
        GrowthKit.SwipeUp(host, tile);
        // Baselines come after the first, successful harvest, so they describe the harvested board
        // that the second swipe must leave alone.
        var years = GrowthKit.Years;
        var turns = BoardKit.Touch.TurnsEnded;
        var frontRow = GrowthKit.Grid.NewestRow;
        var pools = GrowthKit.PoolCounts();

        GrowthKit.SwipeUp(host, tile);

        Assert.Equal(UpgradeBase.UpgradeTypes.ForestMax, tile.CurrentUpgradeType);
        Assert.IsType<UpgradeForest>(tile.CurrentUpgrade);
        Assert.Equal(years, GrowthKit.Years);
        Assert.Equal(turns, BoardKit.Touch.TurnsEnded); // a plain drag ends no turn
        Assert.Equal(frontRow, GrowthKit.Grid.NewestRow);
        Assert.Equal(pools, GrowthKit.PoolCounts());
    }

    [Fact]
    public void A_cancelled_harvest_returns_every_preview_tile_with_its_grass_and_puts_each_forest_back()
    {
        using var host = GrowthKit.StartBareBoard();
        var tiles = CombinationKit.Lay("1,2:M 2,2:M 2,3:M");
        BoardKit.Settle(host);
        var types = GrowthKit.Types();
        var pools = GrowthKit.PoolCounts();
        var rests = tiles.ToDictionary(t => t, t => t.Transform.LocalPosition);
        var years = GrowthKit.Years;

        var from = GrowthKit.PressAndLift(host, tiles[1], 0.7f);
        var preview = GrowthKit.Grid.ComboPreviewList;
        // Three forests at five tiles each.
        Assert.Equal(15, preview.Count);
        var index = GrowthKit.Rule<UpgrtadeEventForestMax>()._tutorialTileIndex;
        Assert.InRange(index, 1, 2);
        Assert.Equal(UpgradeBase.UpgradeTypes.Grass, preview[index].CurrentUpgradeType);
        Assert.IsType<UpgradeGrass>(preview[index].CurrentUpgrade);
        // Together with the check at the index, this proves that the one tile that is not dirt is
        // the grass one.
        Assert.Equal(1, preview.Count(t => t.CurrentUpgradeType != UpgradeBase.UpgradeTypes.Dirt));
        Assert.True(tiles[0].Transform.LocalPosition.Y > 0.5f); // the other forests rise in place
        // The finger goes back down before the release, so the drag ends below the commit height
        // and is cancelled after a full preview has been shown.
        GrowthKit.LiftTo(host, from, 0.7f, 0.3f);
        host.Release(from + new Vector2(0f, GrowthKit.PixelsFor(0.3f)));
        BoardKit.Settle(host);

        Assert.Empty(GrowthKit.Grid.ComboPreviewList);
        Assert.Equal(pools, GrowthKit.PoolCounts());
        Assert.Equal(types, GrowthKit.Types());
        Assert.Equal(years, GrowthKit.Years);
        Assert.Equal(0f, VirtualCameraManager.Instance!.PreviewDistance);
        foreach (var (tile, rest) in rests)
        {
            Assert.Equal(rest, tile.Transform.LocalPosition);
            Assert.Equal(Vector3.Zero, tile.CurrentUpgrade!.Transform.LocalPosition);
            Assert.True(tile.CurrentUpgrade.IsCombo);
        }
    }

    [Fact]
    public void A_group_larger_than_the_first_records_is_gathered_whole()
    {
        using var host = GrowthKit.StartBareBoard();
        var cells = new List<string>();
        for (var x = 0; x < GridManager.Columns; x++)
            for (var z = 0; z < 4; z++)
                cells.Add($"{x},{z}:M");
        CombinationKit.Lay(string.Join(' ', cells));
        var rule = GrowthKit.Rule<UpgrtadeEventForestMax>();

        Assert.True(rule.ConfigureEvent(GrowthKit.At(2, 1)));

        // Guards the test itself: the group must outnumber the records the rule starts with, or
        // the checks below would not exercise its growth.
        Assert.True(cells.Count > UpgrtadeEventForestMax.RecordCount);
        Assert.Equal(cells.Count, rule._forestLists.Count);
        Assert.Equal(cells.Count, rule._forestLists.Distinct().Count()); // no record handed out twice
        Assert.Equal(cells.Count, rule._forestLists.Select(m => m.Tile).Distinct().Count());
        // ConfigureEvent was called without a drag, so the test has to end the event itself to
        // clear the preview.
        rule.CancelEvent();
        Assert.Empty(GrowthKit.Grid.ComboPreviewList);
    }
}
