/*
 * Drags a finger up from single tiles and checks what grows there: water from dirt, a tree from
 * grass or flowers, nothing from water. Most tests lay a small board through GrowthKit, read
 * counters, swipe, settle and compare; others stop in mid-drag to look at tints, scales and
 * heights that exist only in the preview. A release commits from 150 pixels up, which is a lift of
 * 0.8, and cancels below that. Cell and ExpectBoard turn the compact "x,z" notation into tiles and
 * type checks, and Cell also serves the neighbouring test classes.
 */
using System.Numerics;
using Pebbleworth.Engine;
using Pebbleworth.Tests.Engine;
using Pebbleworth.Tests.Game.Board;

namespace Pebbleworth.Tests.Game.Growth;

/// <summary>The first steps of play: dirt into water, grass into a tree, a tree planted on flowers, water refusing.</summary>
[Collection(EngineCollection.Name)]
public class GroundRuleTests
{
    // Board, swiped cell, the board after the drag ("x,z:K", K as in GrowthKit plus M for ForestMax).
    [Theory]
    [InlineData("", "2,2", "2,2:w 2,3:g 3,2:g 3,1:g 2,1:g 1,1:g 1,2:g 2,0:d 2,4:d")]
    [InlineData("2,3:g 3,2:g 3,1:g 2,1:g 1,1:g 1,2:g", "2,2", "2,2:w 2,3:g 3,2:g 3,1:g 2,1:g 1,1:g 1,2:g")]
    [InlineData("2,3:w 3,2:t 1,2:f", "2,2", "2,2:w 2,3:w 3,2:t 1,2:f 3,1:g 2,1:g 1,1:g")]
    [InlineData("", "0,2", "0,2:w 0,3:g 1,2:g 1,1:g 0,1:g 1,3:d")]
    [InlineData("", "3,0", "3,0:w 3,1:g 4,1:g 4,0:g 2,0:g 2,1:g")]
    public void A_bare_tile_swiped_up_becomes_water_and_the_bare_tiles_around_it_grass(string board, string swiped, string after)
    {
        using var host = GrowthKit.StartBareBoard();
        GrowthKit.TutorialDone();
        SaveUtils.Data!.ActiveQuests = QuestManager.GetQuestsForLevel(11);
        // Single throws unless the level has exactly one such quest, so the count below cannot
        // read the wrong one.
        var water = SaveUtils.Data.ActiveQuests.Single(q => q.QuestType == QuestTypes.WaterPlaced);
        GrowthKit.Lay(board);
        var tile = Cell(swiped);
        var years = GrowthKit.Years;
        var turns = BoardKit.Touch.TurnsEnded;

        GrowthKit.SwipeUp(host, tile);

        // The spread reaches one ring and changes only dirt: 2,4 and 2,0 stay bare in the first
        // case, and the water, tree and flowers keep their place in the third. Neighbouring
        // columns are staggered, so 2,2 touches 3,2 and 3,1, while 3,0 touches 4,0 and 4,1.
        ExpectBoard(after);
        Assert.IsType<UpgradeWater>(tile.CurrentUpgrade);
        Assert.False(tile.TileMeshRenderers[0]!.Enabled); // the water stands in for the tile's body
        Assert.Equal(1, water.Current);
        Assert.Equal(UpgradeBase.UpgradeTypes.Water, SoundManager.Instance!.LastUpgradeSound);
        Assert.Equal(1, SoundManager.Instance.LastUpgradeSoundCount);
        // Water pays no years, although the swipe does end a turn.
        Assert.Equal(years, GrowthKit.Years);
        Assert.Equal(turns + 1, BoardKit.Touch.TurnsEnded);
        // The pattern also skips the null slots at the board's edge.
        foreach (var neighbour in tile.SurroundingTiles)
            if (neighbour is { CurrentUpgradeType: UpgradeBase.UpgradeTypes.Grass }) Assert.True(neighbour.TileTopSoil!.ShowsGrass);
    }

    [Fact]
    public void The_swiped_dirt_takes_the_colour_of_water_at_full_swipe_and_gets_its_own_back_on_cancel()
    {
        using var host = GrowthKit.StartBareBoard();
        var tile = GrowthKit.At(2, 1);
        var body = tile.TileMeshRenderers[0]!;
        // Holds the material object itself, so the later checks can tell a tinted copy from a
        // changed original and see that this very object is put back.
        var own = body.SharedMaterial!;
        var ownColour = own.Color;
        var water = MaterialManager.Instance!.GetWaterUpgradeColor();
        var from = BoardKit.ScreenOf(tile);

        host.Press(from);
        // Moves in steps of 40 pixels and stops short of the screen's top at 960; the next move
        // lands exactly on it, where the swipe percentage reaches 1.
        for (var y = 20f; y < 960f - from.Y; y += 40f) host.MoveTo(from + new Vector2(0f, y));
        host.MoveTo(new Vector2(from.X, 960f));
        Assert.Equal(1f, BoardKit.Touch.LastPercentage, 4);
        Assert.NotSame(own, body.SharedMaterial);
        AssertColour(water, body.SharedMaterial!.Color);
        Assert.Equal(ownColour, own.Color); // the shared material is never tinted

        // Thirty pixels is well below the commit distance, so this release cancels even though the
        // swipe had been full.
        host.MoveTo(from + new Vector2(0f, 30f));
        host.Release(from + new Vector2(0f, 30f));
        BoardKit.Settle(host);
        Assert.Same(own, body.SharedMaterial);
        Assert.Equal(ownColour, body.SharedMaterial!.Color);
        Assert.Equal(UpgradeBase.UpgradeTypes.Dirt, tile.CurrentUpgradeType);
    }

    // Between two presses on bare dirt: the body material changes (as a season's colours do), or only the
    // first press's tint was drawn toward water, or both. The second press must dress the tile in a tint holding
    // every value of its body material as it stands then.
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void Each_press_on_dirt_tints_a_copy_of_the_body_material_as_it_stands(bool bodyChanges, bool firstDrawnTowardWater)
    {
        using var host = GrowthKit.StartBareBoard();
        var tile = GrowthKit.At(2, 1);
        var body = tile.TileMeshRenderers[0]!;
        var own = body.SharedMaterial!;
        var from = BoardKit.ScreenOf(tile);

        host.Press(from);
        // The drag stays under 150 pixels and the release is back at the press, so the tile is
        // still dirt for the second press, whatever tint the first one left behind.
        if (firstDrawnTowardWater)
            for (var y = 20f; y <= 120f; y += 20f) host.MoveTo(from + new Vector2(0f, y));
        host.Release(from);
        BoardKit.Settle(host);
        Assert.Same(own, body.SharedMaterial);

        var ownColour = own.Color;
        const string Probe = "_PressProbeValue";
        if (bodyChanges)
        {
            // Changes the shared material in place. A tint copied at the first press and kept
            // would still have the old colour and lack the probe value.
            own.Color = new Color(0.31f, 0.52f, 0.17f, 1f);
            own.SetFloat(Probe, 0.625f);
        }
        host.Press(from);
        var tint = body.SharedMaterial!;
        Assert.NotSame(own, tint);
        // Walks the body material's values and looks each up in the tint by id, so a value added
        // since the first press is covered too. Extra values in the tint are not looked at.
        for (var i = 0; i < own.Properties.Count; i++)
        {
            var value = own.Properties[i];
            Assert.True(tint.Properties.TryGet(value.Id, out var held), "the tint lacks " + value.Name);
            Assert.Equal(value, held);
        }
        Assert.Equal(own.Color, tint.Color);
        host.Release(from);
        BoardKit.Settle(host);
        Assert.Same(own, body.SharedMaterial);
        // The material belongs to the board and not to this test, so its colour is put back.
        if (bodyChanges) own.Color = ownColour;
    }

    [Fact]
    public void Grass_swiped_up_grows_a_tree()
    {
        using var host = GrowthKit.StartBareBoard();
        GrowthKit.TutorialDone();
        SaveUtils.Data!.ActiveQuests = QuestManager.GetQuestsForLevel(3);
        var planted = SaveUtils.Data.ActiveQuests.Single(q => q.QuestType == QuestTypes.TreesPlanted);
        var tile = GrowthKit.Lay("2,2:g")[0];
        // Taken before the swipe, because the tile refers to the tree afterwards.
        var grass = tile.CurrentUpgrade;

        GrowthKit.SwipeUp(host, tile);

        var tree = Assert.IsType<UpgradeTree>(tile.CurrentUpgrade);
        Assert.Equal(UpgradeBase.UpgradeTypes.TreeRed, tile.CurrentUpgradeType);
        Assert.False(grass!.GameObject.ActiveSelf); // the grass went back to its pool
        Assert.Equal(Vector3.Zero, tree.Transform.LocalPosition);
        Assert.Equal(Vector3.One, tree.UpgradeVisual!.Transform.LocalScale);
        // The ground keeps its grass top although the grass piece has left the tile.
        Assert.True(tile.TileTopSoil!.ShowsGrass);
        Assert.Equal(1, planted.Current);
        Assert.Equal(UpgradeBase.UpgradeTypes.TreeRed, SoundManager.Instance!.LastUpgradeSound);
    }

    [Fact]
    public void A_growing_tree_hides_below_the_start_point_and_shows_again_at_the_size_for_the_progress()
    {
        using var host = GrowthKit.StartBareBoard();
        var tile = GrowthKit.Lay("2,2:g")[0];
        var rule = GrowthKit.Rule<UpgradeEventGrass>();

        var from = GrowthKit.PressAndLift(host, tile, 0.4f);
        // The preview tree exists only while the rule is at work, so it is fetched in mid-drag and
        // held for the checks after the release.
        var tree = rule._upgrade!;
        var visual = tree.UpgradeVisual!.Transform;
        // Half-way to the commit threshold: half of the sapling's share of the way to its own size.
        Assert.Equal(Vector3.Lerp(rule.TreeStartScale, Vector3.One, 0.35f).Y, visual.LocalScale.Y, 3);
        // The height follows the lift itself, 0.4, and not the sapling's slower scale of 0.35.
        Assert.Equal(Mathx.Lerp(rule.TreeUpgradeStartHeight, rule.TreeUpgradeHeight, 0.4f), tree.Transform.LocalPosition.Y, 3);

        host.MoveTo(from - new Vector2(0f, 30f));
        // Below the press the visual shrinks to nothing while the drag goes on, so the same tree
        // can come back when the finger rises.
        Assert.Equal(Vector3.Zero, visual.LocalScale);

        host.MoveTo(from + new Vector2(0f, GrowthKit.PixelsFor(0.6f)));
        // A lift of 0.6 is three quarters of the way to 0.8, and three quarters of the sapling's
        // 0.7 share is 0.525.
        Assert.Equal(Vector3.Lerp(rule.TreeStartScale, Vector3.One, 0.525f).Y, visual.LocalScale.Y, 3);
        host.Release(from + new Vector2(0f, GrowthKit.PixelsFor(0.6f)));
        BoardKit.Settle(host);
        Assert.IsType<UpgradeGrass>(tile.CurrentUpgrade);
        Assert.False(tree.GameObject.ActiveSelf);
        // A cancelled tree is hidden but must have its full scale back, or the next user of the
        // pooled object would get a shrunken one.
        Assert.Equal(Vector3.One, visual.LocalScale);
    }

    // Upward drags at 540 x 960 on grass and on flowers: while the release would cancel, the tree is still a
    // sapling; from the commit threshold (150 pixels) it stands at its own size, and farther it stretches.
    [Theory]
    [InlineData('g', 144f, false)]
    [InlineData('g', 150f, true)]
    [InlineData('g', 211f, true)]
    [InlineData('f', 144f, false)]
    [InlineData('f', 150f, true)]
    public void A_tree_preview_looks_grown_only_where_the_release_plants_it(char ground, float pixels, bool plants)
    {
        using var host = GrowthKit.StartBareBoard();
        var tile = GrowthKit.Lay("2,2:" + ground)[0];
        var from = BoardKit.ScreenOf(tile);
        host.Press(from);
        // Twelve equal steps, the last exactly at the tested distance, so the preview is measured
        // where the finger is lifted.
        for (var i = 1; i <= 12; i++) host.MoveTo(from + new Vector2(0f, pixels * i / 12f));
        // The cast holds for both grounds, because the grass and flower rules share this planting
        // type.
        var rule = (UpgradeEventPlanting)BoardKit.Touch.CurrentEvent!;
        var tree = rule._upgrade!;
        var height = tree.UpgradeVisual!.Transform.LocalScale.Y;

        // The margin allows for rounding at exactly 150 pixels. There is no upper bound, since a
        // longer drag stretches the tree beyond its own size.
        if (plants) Assert.True(height >= 1f - 1e-4f, $"at {pixels} px the tree that is planted shows at {height} of its size");
        else Assert.True(height <= 0.8f, $"at {pixels} px the release cancels, yet the tree shows at {height} of its size");
        host.Release(from + new Vector2(0f, pixels));
        BoardKit.Settle(host);
        Assert.Equal(plants, tile.CurrentUpgrade is UpgradeTree);
    }

    [Fact]
    public void A_tree_planted_on_flowers_keeps_them_under_it_at_their_place()
    {
        using var host = GrowthKit.StartBareBoard();
        var tile = GrowthKit.Lay("2,2:f")[0];
        var flower = Assert.IsType<UpgradeFlower>(tile.CurrentUpgrade);
        flower.ActivateCurrency(1);
        // The resting place, noted before the drag because the preview moves the flower.
        var place = flower.Transform.LocalPosition;
        var years = GrowthKit.Years;

        var from = GrowthKit.PressAndLift(host, tile, 0.5f);
        // At half lift the flower is half-way between its resting place and the rule's raised
        // position.
        Assert.Equal(Vector3.Lerp(place, GrowthKit.Rule<UpgradeEventFlower>().FlowerUpPosition, 0.5f).Y, flower.Transform.LocalPosition.Y, 3);
        host.Release(from + new Vector2(0f, 200f));
        BoardKit.Settle(host);

        Assert.IsType<UpgradeTree>(tile.CurrentUpgrade);
        Assert.Equal(UpgradeBase.UpgradeTypes.TreeRed, tile.CurrentUpgradeType);
        // The flower is no longer the tile's current piece, but the tile still holds the same
        // object in a slot of its own, beneath the tree.
        Assert.Same(flower, tile.FlowerUpgrade);
        Assert.True(flower.GameObject.ActiveSelf);
        Assert.Equal(place, flower.Transform.LocalPosition);
        Assert.False(flower.AnimalCurrency!.ActiveSelf); // a covered flower hides its currency ...
        Assert.DoesNotContain(flower, AnimalWrangler.Instance!.FlowerTiles); // ... and is not collected
        Assert.Equal(years, GrowthKit.Years);
    }

    [Fact]
    public void Swiping_water_up_is_a_plain_drag()
    {
        using var host = GrowthKit.StartBareBoard();
        var tile = GrowthKit.Lay("2,2:w")[0];
        var water = tile.CurrentUpgrade;
        var turns = BoardKit.Touch.TurnsEnded;
        var rest = tile.Transform.LocalPosition;

        var from = GrowthKit.PressAndLift(host, tile, 0.3f);
        // No rule takes up the drag, so the tile simply follows the finger and its height equals
        // the lift.
        Assert.Null(BoardKit.Touch.CurrentEvent);
        Assert.Equal(0.3f, tile.Transform.Position.Y, 2);
        // Goes on past the distance that would commit a rule, to show that a long swipe on water
        // changes nothing either.
        GrowthKit.LiftTo(host, from, 0.3f, 0.8f);
        host.Release(from + new Vector2(0f, 200f));
        BoardKit.Settle(host);

        Assert.Same(water, tile.CurrentUpgrade);
        Assert.Equal(UpgradeBase.UpgradeTypes.Water, tile.CurrentUpgradeType);
        Assert.Equal(turns, BoardKit.Touch.TurnsEnded);
        Assert.Equal(rest, tile.Transform.LocalPosition);
    }

    /// <summary>
    /// Compares red, green and blue to four decimals, which absorbs the rounding of a blended
    /// colour; alpha is not compared.
    /// </summary>
    private static void AssertColour(Color expected, Color actual)
    {
        Assert.Equal(expected.R, actual.R, 4);
        Assert.Equal(expected.G, actual.G, 4);
        Assert.Equal(expected.B, actual.B, 4);
    }

    /// <summary>
    /// Turns "2,3" into the tile at column 2, row 3. Text that is not two numbers around a comma
    /// throws, so a mistyped board fails at once.
    /// </summary>
    internal static Tile Cell(string xz)
    {
        var parts = xz.Split(',');
        return GrowthKit.At(int.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture), int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>Checks the listed cells' types: d, g, w, f, t (any tree), F (forest), M (full forest), H (house).</summary>
    internal static void ExpectBoard(string cells)
    {
        // Cells that are not listed are not checked, and an empty string checks nothing.
        foreach (var cell in cells.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = cell.Split(':');
            var tile = Cell(parts[0]);
            // Only the first letter after the colon counts. An unknown one throws, so a typing
            // slip in a test's board cannot pass as a match.
            var expected = parts[1][0] switch
            {
                'd' => UpgradeBase.UpgradeTypes.Dirt,
                'g' => UpgradeBase.UpgradeTypes.Grass,
                'w' => UpgradeBase.UpgradeTypes.Water,
                'f' => UpgradeBase.UpgradeTypes.Flower,
                't' => UpgradeBase.UpgradeTypes.TreeRed,
                'F' => UpgradeBase.UpgradeTypes.Forest,
                'M' => UpgradeBase.UpgradeTypes.ForestMax,
                'H' => UpgradeBase.UpgradeTypes.House,
                _ => throw new ArgumentException("Unknown cell kind " + parts[1]),
            };
            Assert.True(expected == tile.CurrentUpgradeType, $"{parts[0]}: expected {expected}, was {tile.CurrentUpgradeType}");
        }
    }
}
