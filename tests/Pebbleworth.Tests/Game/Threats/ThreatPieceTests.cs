/*
 * Places threats on tiles of a started game, ends turns by hand and reads back the tile's type,
 * the timer's label and the hearts lost. ThreatKit starts the host, which each test disposes of at
 * its end, and gives the spawner, the events and the heart tally; GrowthKit finds tiles by column
 * and row. A countdown depends on the spawner's tier when the piece is placed, so a test that
 * needs a tier sets it first. A strike shows as soon as the turn has ended, while spreads and
 * timers need the host to run for a while before their results can be read.
 */
using Pebbleworth.Engine;
using Pebbleworth.Tests.Engine;
using Pebbleworth.Tests.Game.Board;
using Pebbleworth.Tests.Game.Growth;

namespace Pebbleworth.Tests.Game.Threats;

/// <summary>The threats' countdowns under their timers, their strikes and hearts, their fixes and what leaving play costs.</summary>
[Collection(EngineCollection.Name)]
public class ThreatPieceTests
{
    // The piece, the difficulty tier it is placed at, the turns it counts, the hearts its strike costs.
    [Theory]
    [InlineData(UpgradeBase.UpgradeTypes.Rock, 0, 5, 1f)]
    [InlineData(UpgradeBase.UpgradeTypes.BigRock, 0, 5, 1f)]
    [InlineData(UpgradeBase.UpgradeTypes.Fire, 0, 4, 0.25f)]
    [InlineData(UpgradeBase.UpgradeTypes.Fire, 5, 2, 0.25f)]
    [InlineData(UpgradeBase.UpgradeTypes.Factory, 5, 6, 1f)]
    [InlineData(UpgradeBase.UpgradeTypes.Factory, 0, 11, 1f)]
    public void A_threat_counts_down_under_its_timer_then_strikes_its_tile_into_a_hole_for_its_hearts(
        UpgradeBase.UpgradeTypes type, int tier, int turns, float hearts)
    {
        using var host = ThreatKit.Start();
        ThreatKit.Spawner.CurrentDifficulty = (DynamicDifficulty.SpawnDifficulty)tier;
        var tile = GrowthKit.At(2, 2);
        tile.UpgradeTile(type);
        var timer = PieOf(tile.CurrentUpgrade!);
        Assert.NotNull(timer);
        Assert.True(timer!.GameObject.ActiveSelf);
        Assert.Equal(turns.ToString(System.Globalization.CultureInfo.InvariantCulture), timer.Label);

        // The loop stops one turn short of the strike: with a countdown of 5 the label reads 4, 3,
        // 2, 1 after turns one to four, and the turn after the loop strikes.
        for (var turn = 1; turn < turns; turn++)
        {
            ThreatKit.EndTurn();
            host.RunSeconds(1f);
            // A factory can spread pollution on the way to its strike. Cleansing after each turn
            // keeps that from adding to the hearts, so the final loss is the strike's alone.
            ThreatKit.CleanseAll();
            Assert.Equal(type, tile.CurrentUpgradeType);
            Assert.Equal(0f, ThreatKit.HeartsLost);
            Assert.Equal((turns - turn).ToString(System.Globalization.CultureInfo.InvariantCulture), timer.Label);
        }

        ThreatKit.EndTurn();
        Assert.Equal(UpgradeBase.UpgradeTypes.DryTile, tile.CurrentUpgradeType);
        Assert.Equal(hearts, ThreatKit.HeartsLost, 3);
        // The strike is immediate but the timer is not checked until frames have run, since it
        // leaves its target in the overlay's own update.
        host.RunFrames(2);
        Assert.False(timer.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Tier six gives a factory the shortest countdown, 6, which is also the number of turns the
    /// loop plays. The last turn both spreads and strikes, so its spread has to be recorded even
    /// though the factory is gone by then.
    /// </summary>
    [Fact]
    public void A_factory_with_a_countdown_of_six_pollutes_at_turns_two_four_and_six_and_is_destroyed_at_six()
    {
        using var host = ThreatKit.Start();
        ThreatKit.Spawner.CurrentDifficulty = DynamicDifficulty.SpawnDifficulty.TierSix;
        var factory = ThreatKit.Place<UpgradeFactory>(2, 2, UpgradeBase.UpgradeTypes.Factory);
        var tile = factory.UpgradeTile!;
        // Grass can be polluted and bare dirt cannot, so without this ring the factory would have
        // nothing to spread to.
        ThreatKit.GrassAround(tile);
        Assert.Equal(6, factory.TurnsTilePollution);

        var spreadTurns = new List<int>();
        for (var turn = 1; turn <= 6; turn++)
        {
            ThreatKit.EndTurn();
            // Read before the host runs: a spread is in flight only until its time has passed, and
            // the second run below would let it land unseen.
            if (ThreatKit.Events.SpreadsInFlight > 0) spreadTurns.Add(turn);
            if (turn < 6) Assert.Equal(UpgradeBase.UpgradeTypes.Factory, tile.CurrentUpgradeType);
            host.RunSeconds(1f);
            ThreatKit.CleanseAll();
        }

        Assert.Equal(new[] { 2, 4, 6 }, spreadTurns);
        Assert.Equal(UpgradeBase.UpgradeTypes.DryTile, tile.CurrentUpgradeType);
        Assert.Equal(1f, ThreatKit.HeartsLost);
    }

    [Fact]
    public void A_factorys_spread_pollutes_up_to_three_neighbours_and_never_harms_its_own_tile()
    {
        using var host = ThreatKit.Start();
        var factory = ThreatKit.Place<UpgradeFactory>(2, 2, UpgradeBase.UpgradeTypes.Factory);
        ThreatKit.GrassAround(factory.UpgradeTile!);
        ThreatKit.Events.SpreadPollution(factory.UpgradeTile!, false);
        // The chosen neighbours are held as soon as the spread starts and turn polluted only when
        // it lands, so the same three are counted once as Hold and again after 0.6 seconds as
        // Polluted. A slot without a neighbour is null, hence the null check.
        var held = factory.UpgradeTile!.SurroundingTiles.Count(t => t?.CurrentUpgradeType == UpgradeBase.UpgradeTypes.Hold);
        Assert.Equal(3, held);
        host.RunSeconds(0.6f);
        var polluted = factory.UpgradeTile!.SurroundingTiles.Count(t => t?.CurrentUpgradeType == UpgradeBase.UpgradeTypes.Polluted);
        Assert.Equal(3, polluted);
        Assert.Equal(UpgradeBase.UpgradeTypes.Factory, factory.UpgradeTile.CurrentUpgradeType);
        Assert.Equal(0f, ThreatKit.HeartsLost);
    }

    [Fact]
    public void A_big_rock_beside_holes_destroys_only_its_linked_neighbours_for_one_heart()
    {
        using var host = ThreatKit.Start();
        var rock = ThreatKit.Place<UpgradeBigRock>(2, 2, UpgradeBase.UpgradeTypes.BigRock);
        var tile = rock.UpgradeTile!;
        // A copy, because deleting a neighbour empties its slot in the tile's own list. The copy
        // still holds both tiles to delete, and the linked ones are read from the live list
        // afterwards: six slots less two leaves four.
        var around = tile.SurroundingTiles.ToArray();
        around[0]!.DeleteTile();
        around[3]!.DeleteTile();
        Assert.Null(tile.SurroundingTiles[0]);
        var linked = tile.SurroundingTiles.Where(t => t is not null).ToList();
        Assert.Equal(4, linked.Count);

        // One turn left, so the next end of turn is the strike.
        rock.SetTickLevel(1);
        ThreatKit.EndTurn();

        Assert.Equal(UpgradeBase.UpgradeTypes.DryTile, tile.CurrentUpgradeType);
        Assert.All(linked, t => Assert.Equal(UpgradeBase.UpgradeTypes.DryTile, t!.CurrentUpgradeType));
        Assert.Equal(1f, ThreatKit.HeartsLost);
        // Six holes: the two that were, its own and its four linked neighbours; no other tile changed.
        Assert.Equal(7, GrowthKit.Grid.TileGrid.Values.Count(t => t.IsHole && t.InPlay));
    }

    // The piece, fixed first by an animal's power or not; the hearts its leaving play costs.
    [Theory]
    [InlineData(UpgradeBase.UpgradeTypes.Rock, false, 1f)]
    [InlineData(UpgradeBase.UpgradeTypes.Rock, true, 0f)]
    [InlineData(UpgradeBase.UpgradeTypes.BigRock, false, 1f)]
    [InlineData(UpgradeBase.UpgradeTypes.BigRock, true, 0f)]
    [InlineData(UpgradeBase.UpgradeTypes.Factory, false, 1f)]
    [InlineData(UpgradeBase.UpgradeTypes.Factory, true, 0f)]
    [InlineData(UpgradeBase.UpgradeTypes.Fire, false, 0.25f)]
    public void A_threat_still_counting_when_its_row_leaves_play_costs_its_strike_and_a_fixed_one_nothing(
        UpgradeBase.UpgradeTypes type, bool fixedFirst, float hearts)
    {
        using var host = ThreatKit.Start();
        var tile = GrowthKit.At(1, 1);
        tile.UpgradeTile(type);
        // The fix replaces the threat before the tile leaves play, so no strike is left to pay
        // for.
        if (fixedFirst) tile.CurrentUpgrade!.AnimalPowerTile();
        tile.SetOutOfPlay();
        Assert.Equal(hearts, ThreatKit.HeartsLost, 3);
        // Matched by tile and type, since a fixed tile may hold another piece which is not the
        // threat asked about.
        Assert.DoesNotContain(BoardKit.Touch.TickUpgrades, p => p.UpgradeTile == tile && p.UpgradeType == type);
    }

    // The piece fixed by an animal's power: what its tile becomes and the years it pays.
    [Theory]
    [InlineData(UpgradeBase.UpgradeTypes.Rock, UpgradeBase.UpgradeTypes.Hold, 15)]
    [InlineData(UpgradeBase.UpgradeTypes.BigRock, UpgradeBase.UpgradeTypes.Hold, 50)]
    [InlineData(UpgradeBase.UpgradeTypes.Factory, UpgradeBase.UpgradeTypes.Windmill, 5)]
    [InlineData(UpgradeBase.UpgradeTypes.Fire, UpgradeBase.UpgradeTypes.Flower, 0)]
    public void An_animals_power_fixes_a_threat_for_its_years_and_it_stops_counting(
        UpgradeBase.UpgradeTypes type, UpgradeBase.UpgradeTypes after, int years)
    {
        using var host = ThreatKit.Start();
        var tile = GrowthKit.At(2, 1);
        tile.UpgradeTile(type);
        var piece = tile.CurrentUpgrade!;
        // Taken after placing, so the difference holds only what the fix pays.
        var before = GrowthKit.Years;
        piece.AnimalPowerTile();
        Assert.Equal(after, tile.CurrentUpgradeType);
        Assert.Equal(years, GrowthKit.Years - before);
        // Twelve turns outlast the longest countdown, a factory's 11, so a threat that was still
        // counting would have struck by now.
        for (var i = 0; i < 12; i++) ThreatKit.EndTurn();
        Assert.Equal(after, tile.CurrentUpgradeType);
        Assert.Equal(0f, ThreatKit.HeartsLost);
    }

    /// <summary>
    /// No turn is ended here: placing the water is enough to turn the fire to grass and take it off
    /// the ticking list.
    /// </summary>
    [Fact]
    public void Water_beside_a_fire_puts_it_out_into_grass_at_once()
    {
        using var host = ThreatKit.Start();
        var fire = ThreatKit.Place<UpgradeFire>(2, 2, UpgradeBase.UpgradeTypes.Fire);
        var tile = fire.UpgradeTile!;
        tile.SurroundingTiles[1]!.UpgradeTile(UpgradeBase.UpgradeTypes.Water);
        Assert.Equal(UpgradeBase.UpgradeTypes.Grass, tile.CurrentUpgradeType);
        Assert.DoesNotContain(fire, BoardKit.Touch.TickUpgrades);
    }

    /// <summary>
    /// The big rock's strike removes the rocks around it while the turn is still going through the
    /// ticking pieces. The two distant rocks show whether that pass lost its place: a skipped one
    /// would stand at 0 after the first turn and one ticked twice at 2.
    /// </summary>
    [Fact]
    public void A_big_rock_blast_that_changes_the_ticking_list_ticks_every_other_piece_once()
    {
        using var host = ThreatKit.Start();
        var big = ThreatKit.Place<UpgradeBigRock>(2, 2, UpgradeBase.UpgradeTypes.BigRock);
        var neighbours = big.UpgradeTile!.SurroundingTiles.Where(t => t is not null).ToList();
        foreach (var n in neighbours) n!.UpgradeTile(UpgradeBase.UpgradeTypes.Rock);
        var far = ThreatKit.Place<UpgradeRock>(0, 4, UpgradeBase.UpgradeTypes.Rock);
        var near = ThreatKit.Place<UpgradeRock>(4, 0, UpgradeBase.UpgradeTypes.Rock);
        big.SetTickLevel(1);

        ThreatKit.EndTurn();

        // The blast took the neighbour rocks without their own strikes: one heart in all.
        Assert.Equal(1f, ThreatKit.HeartsLost);
        Assert.All(neighbours, n => Assert.Equal(UpgradeBase.UpgradeTypes.DryTile, n!.CurrentUpgradeType));
        Assert.Equal(1, far.TurnCounter);
        Assert.Equal(1, near.TurnCounter);
        // A second turn shows that the list left behind by the blast still ticks each distant rock
        // once.
        ThreatKit.EndTurn();
        Assert.Equal(2, far.TurnCounter);
        Assert.Equal(2, near.TurnCounter);
    }

    /// <summary>
    /// Each threat class holds its timer in its own field, so the piece is matched by type. The
    /// answer is null for any other piece, and for a threat that holds no timer at the moment.
    /// </summary>
    internal static FloatingPieChart? PieOf(UpgradeBase piece) => piece switch
    {
        UpgradeRock r => r._timer,
        UpgradeBigRock b => b._timer,
        UpgradeFire f => f._timer,
        UpgradeFactory f => f._timer,
        UpgradeTotem t => t._timer,
        _ => null,
    };
}
