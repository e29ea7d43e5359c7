/*
 * Swipes connected forests together and checks the house, flowers, score, quest progress and
 * sounds that follow, then checks that refused or cancelled drags change nothing. GrowthKit lays
 * the board and drives the finger, and the tests compare counters and pieces with values read
 * before the swipe. Two further tests cover what a merge touches: holes beside the new house, and
 * the currency a flower holds until it is collected. Comparisons follow a settled board, since
 * positions and pool counts can still be moving while a drag unwinds.
 */
using System.Numerics;
using Pebbleworth.Engine;
using Pebbleworth.Tests.Engine;
using Pebbleworth.Tests.Game.Board;

namespace Pebbleworth.Tests.Game.Growth;

/// <summary>Forests merged into houses, and every rule's cancel leaving the board and the pools as they were.</summary>
[Collection(EngineCollection.Name)]
public class ForestRuleTests
{
    // Board, swiped cell, the years, the flowers expected beside the house, and the merged forests' cells.
    [Theory]
    [InlineData("1,2:F 2,2:F 3,2:F", "2,2", 20, 3, "1,2 3,2")]
    [InlineData("1,2:F 2,2:F 3,2:F 2,3:F", "2,2", 30, 4, "1,2 3,2 2,3")]
    [InlineData("2,1:F 2,2:F 2,3:F 2,4:F", "2,1", 30, 4, "2,2 2,3 2,4")]
    // Only two grass neighbours besides the merged forests' tiles: every candidate becomes a flower.
    [InlineData("1,2:F 2,2:F 3,2:F 2,3:w 3,1:w 2,1:w 1,1:w", "2,2", 20, 2, "1,2 3,2")]
    public void Three_forests_or_more_merge_into_a_house_with_flowers_carrying_currency(
        string board, string swiped, int years, int flowers, string merged)
    {
        using var host = GrowthKit.StartBareBoard();
        GrowthKit.TutorialDone();
        SaveUtils.Data!.ActiveQuests = QuestManager.GetQuestsForLevel(2);
        // Single throws unless the level's quests hold exactly one for houses, so a changed quest
        // list fails here and not at the count below.
        var houses = SaveUtils.Data.ActiveQuests.Single(q => q.QuestType == QuestTypes.HousesCreated);
        GrowthKit.Lay(board);
        var centre = GroundRuleTests.Cell(swiped);
        // The forests that give up their place, without the swiped one. In the chain from 2,1 to
        // 2,4 the last two do not touch the swiped tile and are reached through 2,2.
        var others = merged.Split(' ').Select(GroundRuleTests.Cell).ToList();
        var yearsBefore = GrowthKit.Years;
        var currency = SaveUtils.Data.AnimalCurrency;

        GrowthKit.SwipeUp(host, centre);

        Assert.IsType<UpgradeHouse>(centre.CurrentUpgrade);
        Assert.Equal(UpgradeBase.UpgradeTypes.House, centre.CurrentUpgradeType);
        Assert.Equal(Vector3.One, centre.CurrentUpgrade!.Transform.LocalScale);
        Assert.Equal(years, GrowthKit.Years - yearsBefore);
        Assert.Equal(1, houses.Current);
        // A merged tile beside the house may be picked for a flower, so either type is right for
        // it.
        Assert.All(others, tile => Assert.Contains(tile.CurrentUpgradeType, new[] { UpgradeBase.UpgradeTypes.Grass, UpgradeBase.UpgradeTypes.Flower }));
        // Slots past the edge of the board are null.
        var around = centre.SurroundingTiles.Where(t => t is not null).Select(t => t!).ToList();
        Assert.DoesNotContain(around, t => t.CurrentUpgradeType == UpgradeBase.UpgradeTypes.Dirt); // bare dirt turned to grass
        var flowerTiles = around.Where(t => t.CurrentUpgradeType == UpgradeBase.UpgradeTypes.Flower).ToList();
        // One flower per forest in the group, as long as there is room. In the last case water
        // covers four of the six neighbours, leaving 1,2 and 3,2, so three forests give two
        // flowers.
        Assert.Equal(flowers, flowerTiles.Count);
        Assert.All(flowerTiles, tile =>
        {
            var flower = Assert.IsType<UpgradeFlower>(tile.CurrentUpgrade);
            Assert.True(flower.AnimalCurrency!.ActiveSelf);
            Assert.Equal(1, flower.CurrencyCount);
            Assert.Equal(1, flower.WispSceneObjects.Count(w => w!.ActiveSelf));
            Assert.Contains(flower, AnimalWrangler.Instance!.FlowerTiles);
        });
        Assert.Equal(currency, SaveUtils.Data.AnimalCurrency); // paid only when the animal collects it
        Assert.Equal(UpgradeBase.UpgradeTypes.Forest, SoundManager.Instance!.LastUpgradeSound);
        // The swiped forest is not counted: three merging forests give 2.
        Assert.Equal(others.Count, SoundManager.Instance.LastUpgradeSoundCount);
    }

    [Fact]
    public void Two_forests_refuse_and_the_drag_is_plain()
    {
        using var host = GrowthKit.StartBareBoard();
        var tiles = GrowthKit.Lay("1,2:F 2,2:F");
        var pools = GrowthKit.PoolCounts();
        var turns = BoardKit.Touch.TurnsEnded;

        GrowthKit.SwipeUp(host, tiles[1]);

        Assert.All(tiles, t => Assert.Equal(UpgradeBase.UpgradeTypes.Forest, t.CurrentUpgradeType));
        Assert.Equal(turns, BoardKit.Touch.TurnsEnded);
        Assert.Equal(pools, GrowthKit.PoolCounts());
    }

    [Fact]
    public void A_house_fills_the_holes_around_it_with_new_land()
    {
        using var host = GrowthKit.StartBareBoard();
        var tiles = GrowthKit.Lay("1,2:F 2,2:F 3,2:F");
        var hole = GrowthKit.At(2, 3);
        // Kept before the deletion because the filled place is looked up again by key, and the
        // tile found there need not be the same object.
        var key = hole.Key;
        hole.DeleteTile();
        // A deleted cell still answers a lookup, with a tile marked as a hole.
        Assert.True(GrowthKit.Grid.GetTileInGrid(key)!.IsHole);

        GrowthKit.SwipeUp(host, tiles[1]);

        var filled = GrowthKit.Grid.GetTileInGrid(key)!;
        Assert.False(filled.IsHole);
        // Slots 0 and 3 are opposite directions among the six, so the pair shows that the new land
        // and the house's tile know each other.
        Assert.Same(filled, tiles[1].SurroundingTiles[0]);
        Assert.Same(tiles[1], filled.SurroundingTiles[3]);
    }

    [Fact]
    public void A_flower_collected_pays_its_currency_into_the_save_record_and_leaves_bare_grass()
    {
        using var host = GrowthKit.StartBareBoard();
        var tile = GrowthKit.Lay("2,2:f")[0];
        var flower = Assert.IsType<UpgradeFlower>(tile.CurrentUpgrade);
        flower.ActivateCurrency(1);
        // Read after the flower receives its currency, so the difference below is due to
        // collecting alone.
        var currency = SaveUtils.Data!.AnimalCurrency;

        flower.CollectCurrency();

        Assert.Equal(currency + 1, SaveUtils.Data.AnimalCurrency);
        Assert.Equal(UpgradeBase.UpgradeTypes.Grass, tile.CurrentUpgradeType);
        // Bare grass is the Grass type with no piece on the tile, unlike laid grass, which has
        // one.
        Assert.Null(tile.CurrentUpgrade);
        Assert.False(flower.GameObject.ActiveSelf);
        Assert.DoesNotContain(flower, AnimalWrangler.Instance!.FlowerTiles);
        Assert.Equal((currency + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), GameUI.GameplayUI.Current!.AnimalCurrencyText!.Value);
    }

    // Board and swiped cell of each rule; the drag goes to 0.7, back to 0.35, and is released there.
    [Theory]
    [InlineData("", "2,2")]
    [InlineData("2,2:g", "2,2")]
    [InlineData("2,2:f", "2,2")]
    [InlineData("2,2:t", "2,2")]
    [InlineData("1,2:t 2,2:b 3,2:t 2,3:t", "2,2")]
    [InlineData("2,0:t 2,1:t 2,2:t 2,3:t", "2,0")]
    [InlineData("1,2:F 2,2:F 3,2:F", "2,2")]
    public void A_drag_released_short_of_the_threshold_leaves_the_board_the_pools_and_the_score_as_they_were(string board, string swiped)
    {
        using var host = GrowthKit.StartBareBoard();
        GrowthKit.Lay(board);
        BoardKit.Settle(host);
        var tile = GroundRuleTests.Cell(swiped);
        var types = GrowthKit.Types();
        var pools = GrowthKit.PoolCounts();
        // Keeps the piece itself with its position and visual scale, because a preview moves and
        // scales pieces in place. A piece without a visual records a null scale, which must still
        // be null afterwards.
        var pieces = GrowthKit.Grid.TileGrid.Values.Where(t => t.CurrentUpgrade is not null)
            .ToDictionary(t => t, t => (t.CurrentUpgrade!, t.CurrentUpgrade!.Transform.LocalPosition, t.CurrentUpgrade.UpgradeVisual?.Transform.LocalScale));
        var rests = GrowthKit.Grid.TileGrid.Values.Where(t => t.InPlay).ToDictionary(t => t, t => t.Transform.LocalPosition);
        var years = GrowthKit.Years;
        var turns = BoardKit.Touch.TurnsEnded;
        var frontRow = GrowthKit.Grid.NewestRow;

        var from = GrowthKit.PressAndLift(host, tile, 0.7f);
        // Without an active rule this would be a plain drag, and the checks below would pass
        // without testing any cancel.
        Assert.NotNull(BoardKit.Touch.CurrentEvent);
        GrowthKit.LiftTo(host, from, 0.7f, 0.35f);
        host.Release(from + new Vector2(0f, GrowthKit.PixelsFor(0.35f)));
        BoardKit.Settle(host);

        // Pieces the preview took from the pools must have gone back: a lost or doubly returned
        // one would change the counts.
        Assert.Equal(pools, GrowthKit.PoolCounts());
        Assert.Equal(types, GrowthKit.Types());
        Assert.Equal(years, GrowthKit.Years);
        Assert.Equal(turns, BoardKit.Touch.TurnsEnded);
        Assert.Equal(frontRow, GrowthKit.Grid.NewestRow);
        Assert.Empty(GrowthKit.Grid.ComboPreviewList);
        foreach (var (owner, (piece, position, scale)) in pieces)
        {
            Assert.Same(piece, owner.CurrentUpgrade);
            Assert.Equal(position, piece.Transform.LocalPosition);
            Assert.Equal(scale, piece.UpgradeVisual?.Transform.LocalScale);
        }
        // Tiles are compared as well as pieces, since the drag also lifts the ground they stand
        // on.
        foreach (var (owner, rest) in rests) Assert.Equal(rest, owner.Transform.LocalPosition);
    }
}
