/*
 * Plays the item and threat rules from the outside: a tile is turned into an item, the board
 * settles, and presses and drags go through the host to the move controller. The results are then
 * read from the grid, the tile's type, the years, the saved currency, the flying points and the
 * swipe hand. Settling matters on both sides of a swipe, since moves and animations need frames to
 * finish. The kits hold static access to the running game, so a host must be started before any of
 * them is used.
 */
using System.Numerics;
using Pebbleworth.Engine;
using Pebbleworth.Tests.Engine;
using Pebbleworth.Tests.Game.Animals;
using Pebbleworth.Tests.Game.Board;
using Pebbleworth.Tests.Game.Growth;

namespace Pebbleworth.Tests.Game.Threats;

/// <summary>The item and threat rules, swiped through the move controller as a player does.</summary>
[Collection(EngineCollection.Name)]
public class ItemRuleTests
{
    /// <summary>
    /// Read from the save data anew at each use, so a test has to keep the earlier value itself to
    /// measure a payment.
    /// </summary>
    private static int Currency => SaveUtils.Data!.AnimalCurrency;

    // What stands on the swiped tile (2,2); whether the land animal is already out; then whether the rule takes the
    // press, the swiped tile's type after (none when it left the board), the years and currency paid, and the cells
    // that leave the board ("-" a cell that was missing and is filled).
    [Theory]
    [InlineData("totem", false, true, "Grass", 0, 0, "")]
    [InlineData("totem", true, false, "Totem", 0, 0, "")]
    [InlineData("gold", false, true, "Grass", 30, 0, "-4,4")]
    [InlineData("present", false, true, "Grass", 0, 3, "")]
    [InlineData("pumpkin", false, true, "Grass", 0, 3, "")]
    [InlineData("rock", false, true, "", 0, 0, "2,2 2,2:2 2,2:4")]
    [InlineData("pollution", false, true, "", 0, 0, "2,2 2,3 1,2")]
    public void Each_item_and_threat_rule_refuses_changes_pays_and_removes_as_it_should(
        string item, bool animalOut, bool takes, string typeAfter, int years, int currency, string removed)
    {
        using var host = ThreatKit.Start();
        var tile = GrowthKit.At(2, 2);
        // Cells are turned into keys while all their tiles still stand; once a tile has left the
        // board, its neighbours can no longer be looked up through it.
        var keys = Keys(removed, tile, out var filled);
        // Opens the gap that the golden totem is expected to fill. Only the row with a "-" cell
        // has one.
        foreach (var key in filled) GrowthKit.Grid.GetTileInGrid(key)!.ReturnTile();
        switch (item)
        {
            case "totem": tile.UpgradeTile(UpgradeBase.UpgradeTypes.Totem); break;
            case "gold": tile.UpgradeTile(UpgradeBase.UpgradeTypes.GoldenTotem); break;
            case "present": tile.UpgradeTile(UpgradeBase.UpgradeTypes.Present); break;
            case "pumpkin": tile.UpgradeTile(UpgradeBase.UpgradeTypes.Pumpkin); break;
            case "rock": tile.UpgradeTile(UpgradeBase.UpgradeTypes.Rock); break;
            case "pollution":
                // The swiped tile is itself in this list, so the whole polluted group is set up
                // from the same cells that must later disappear.
                foreach (var key in keys) GrowthKit.Grid.GetTileInGrid(key)!.PolluteTile();
                break;
        }
        // The animal stands at (0,4), away from the swiped tile. With it already out the totem has
        // nothing to release, and the press is refused.
        if (animalOut) AnimalKit.PlaceLand(GrowthKit.At(0, 4));
        BoardKit.Settle(host);
        // Both starting values are read after the setup and settling, so only the swipe can
        // account for the difference.
        var yearsBefore = GrowthKit.Years;
        var currencyBefore = Currency;

        var from = BoardKit.ScreenOf(tile);
        // A press and release on the spot, only to see whether a rule takes the touch. The event
        // has to be read while the finger is down.
        host.Press(from);
        var taken = BoardKit.Touch.CurrentEvent;
        host.Release(from);
        // The full swipe is made even when the press was refused, which proves that a refused
        // totem stays a totem and pays nothing.
        GrowthKit.SwipeUp(host, tile);

        Assert.Equal(takes, taken is not null);
        // For the rock these are the tile itself and its neighbours in directions 2 and 4, three
        // cells in all.
        foreach (var key in keys) Assert.Null(GrowthKit.Grid.GetTileInGrid(key));
        foreach (var key in filled) Assert.NotNull(GrowthKit.Grid.GetTileInGrid(key));
        if (typeAfter.Length > 0) Assert.Equal(Enum.Parse<UpgradeBase.UpgradeTypes>(typeAfter), tile.CurrentUpgradeType);
        Assert.Equal(years, GrowthKit.Years - yearsBefore);
        Assert.Equal(currency, Currency - currencyBefore);
        // Holds in both totem rows: the first swipe brings the animal out, and in the other it was
        // there from the start.
        if (item == "totem") Assert.True(AnimalKit.Active(AnimalKit.Land));
        Assert.Equal(0f, ThreatKit.HeartsLost);
    }

    /// <summary>
    /// The same tile is collected twice. The first swipe settles, so the points have landed and the
    /// count is back at 0; the second is a bare drag with no settling, so all three are still on
    /// their way when counted.
    /// </summary>
    [Fact]
    public void A_collected_present_sends_its_three_points_flying_to_the_currency_counter()
    {
        using var host = ThreatKit.Start();
        var tile = GrowthKit.At(2, 2);
        tile.UpgradeTile(UpgradeBase.UpgradeTypes.Present);
        BoardKit.Settle(host);
        var points = FlyingPointUI.Instance;
        GrowthKit.SwipeUp(host, tile);
        // The settle ran long enough for them to arrive: all three went back to the pool on reaching the counter.
        Assert.Equal(0, points.PointsInFlight);
        tile.UpgradeTile(UpgradeBase.UpgradeTypes.Present);
        var from = BoardKit.ScreenOf(tile);
        // Dragged directly instead of through the swipe helper, which would run on until the
        // points had arrived.
        host.Drag(from, from + new Vector2(0f, 200f), 10);
        Assert.Equal(3, points.PointsInFlight);
    }

    [Fact]
    public void A_present_released_short_of_the_threshold_closes_again_and_pays_nothing()
    {
        using var host = ThreatKit.Start();
        var tile = GrowthKit.At(2, 2);
        tile.UpgradeTile(UpgradeBase.UpgradeTypes.Present);
        // The upgrade object is kept so that its animator can be read both during the lift and
        // after the release.
        var present = Assert.IsType<UpgradePresent>(tile.CurrentUpgrade);
        BoardKit.Settle(host);
        var currency = Currency;
        var from = GrowthKit.PressAndLift(host, tile, 0.5f);
        // The opening animation follows the finger: half the lift gives a blend of about 0.5.
        Assert.Equal(0.5f, present.Anim!.GetFloat("Blend"), 1);
        // Released at the very height it was held at, so the release adds no movement that could
        // carry it over the threshold.
        host.Release(from + new Vector2(0f, GrowthKit.PixelsFor(0.5f)));
        BoardKit.Settle(host);
        Assert.Equal(0f, present.Anim.GetFloat("Blend"));
        Assert.Equal(UpgradeBase.UpgradeTypes.Present, tile.CurrentUpgradeType);
        Assert.Equal(currency, Currency);
    }

    [Fact]
    public void A_cancelled_rock_swipe_leaves_both_side_tiles_at_height_zero_and_a_rock_at_the_edge_takes_one_neighbour()
    {
        using var host = ThreatKit.Start();
        var tile = GrowthKit.At(2, 2);
        tile.UpgradeTile(UpgradeBase.UpgradeTypes.Rock);
        BoardKit.Settle(host);
        // Directions 2 and 4 are the two side tiles a rock takes with it. At (2,2) both exist.
        var sides = new[] { tile.SurroundingTiles[2]!, tile.SurroundingTiles[4]! };
        var from = GrowthKit.PressAndLift(host, tile, 0.6f);
        // Lifting the rock pushes its side tiles down, so a cancelled swipe has something to put
        // back.
        Assert.All(sides, s => Assert.True(s.Transform.Position.Y < -0.05f));
        host.Release(from + new Vector2(0f, GrowthKit.PixelsFor(0.6f)));
        BoardKit.Settle(host);
        Assert.All(sides, s => Assert.Equal(0f, s.Transform.Position.Y, 3));
        Assert.Equal(UpgradeBase.UpgradeTypes.Rock, tile.CurrentUpgradeType);

        var edge = GrowthKit.At(0, 2);
        edge.UpgradeTile(UpgradeBase.UpgradeTypes.Rock);
        // At the edge one of the two directions has no tile. Checking this first makes sure the
        // count of 2 below means the rock and its one neighbour.
        var linked = new[] { edge.SurroundingTiles[2], edge.SurroundingTiles[4] }.Count(t => t is not null);
        Assert.Equal(1, linked);
        var before = GrowthKit.Grid.TileGrid.Count;
        BoardKit.Settle(host);
        GrowthKit.SwipeUp(host, edge);
        Assert.Equal(before - 2, GrowthKit.Grid.TileGrid.Count);
    }

    /// <summary>
    /// The hint belongs to the first present ever: showing it stores a setting, and a later present
    /// finds that setting and leaves the hand away.
    /// </summary>
    [Fact]
    public void The_first_present_ever_shows_the_swipe_hand_once_and_removing_it_hides_the_hand()
    {
        using var host = ThreatKit.Start();
        var tutorial = TutorialManager.Instance!;
        var first = GrowthKit.At(1, 1);
        first.UpgradeTile(UpgradeBase.UpgradeTypes.Present);
        Assert.Equal(first.Key, tutorial.SwipeHandKey);
        Assert.Equal(5, Settings.GetInt(UpgradePresent.FirstSwipeKey, 0));
        // Turning the present into grass removes it without a swipe, and the hand must go all the
        // same.
        first.UpgradeTile(UpgradeBase.UpgradeTypes.Grass);
        Assert.Null(tutorial.SwipeHandKey);
        GrowthKit.At(3, 1).UpgradeTile(UpgradeBase.UpgradeTypes.Present);
        Assert.Null(tutorial.SwipeHandKey);
    }

    /// <summary>"x,z" cells, "x,z:d" the neighbour in direction d of a cell, "-x,z" a cell made missing first.</summary>
    private static List<TileKey> Keys(string cells, Tile swiped, out List<TileKey> filled)
    {
        // The cells of "2,2 2,2:2 2,2:4" become three keys: tile (2,2), then its neighbours in
        // directions 2 and 4. "-4,4" puts (4,4) into the filled list instead. An empty string
        // gives two empty lists, so the checks over them pass without looking at anything.
        var keys = new List<TileKey>();
        filled = new List<TileKey>();
        foreach (var cell in cells.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // The leading minus is a marker and not a sign, so a negative x cannot be written in
            // this notation.
            var missing = cell.StartsWith('-');
            var parts = cell.TrimStart('-').Split(':');
            var xz = parts[0].Split(',');
            var tile = GrowthKit.At(int.Parse(xz[0], System.Globalization.CultureInfo.InvariantCulture), int.Parse(xz[1], System.Globalization.CultureInfo.InvariantCulture));
            // The neighbour has to exist; a direction that leads off the board would fail on the
            // next line.
            if (parts.Length > 1) tile = tile.SurroundingTiles[int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture)]!;
            (missing ? filled : keys).Add(tile.Key);
        }
        return keys;
    }
}
