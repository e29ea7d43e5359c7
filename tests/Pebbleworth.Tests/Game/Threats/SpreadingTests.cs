/*
 * Checks how fire and pollution pass from tile to tile, and when and where fires drop from the
 * sky. A spread first turns the chosen neighbour to Hold and counts as in flight; the frames the
 * host runs then carry its countdown down until the neighbour becomes Fire or Polluted. Turns and
 * frames are therefore driven separately: EndTurn or a direct Spread call launches a spread, and
 * RunSeconds or Frame lands it. The air drop tests skip the turn machinery and call CheckTrigger
 * themselves, one call standing for one turn.
 */
using Pebbleworth.Engine;
using Pebbleworth.Tests.Engine;
using Pebbleworth.Tests.Game.Animals;
using Pebbleworth.Tests.Game.Board;
using Pebbleworth.Tests.Game.Growth;

namespace Pebbleworth.Tests.Game.Threats;

/// <summary>Fire and pollution spreading to their neighbours after a delay, and the fires that fall from the sky.</summary>
[Collection(EngineCollection.Name)]
public class SpreadingTests
{
    [Fact]
    public void A_burnt_out_fire_spreads_to_its_flammable_neighbour_after_half_a_second_holding_it_meanwhile()
    {
        using var host = ThreatKit.Start();
        var fire = ThreatKit.Place<UpgradeFire>(2, 2, UpgradeBase.UpgradeTypes.Fire);
        var source = fire.UpgradeTile!;
        var target = source.SurroundingTiles[5]!;
        GrowthKit.Grow(target, UpgradeBase.UpgradeTypes.Grass);
        var extraBefore = ThreatKit.Spawner.ExtraTilesRequiredForASpawn;

        // One tick short of the spread, so that the single EndTurn below is the one that burns the
        // fire out.
        fire.SetTickLevel(fire.TurnsTilSpread - 1);
        ThreatKit.EndTurn();

        Assert.Equal(UpgradeBase.UpgradeTypes.DryTile, source.CurrentUpgradeType);
        Assert.Equal(0.25f, ThreatKit.HeartsLost);
        Assert.Equal(UpgradeBase.UpgradeTypes.Hold, target.CurrentUpgradeType);
        Assert.Equal(extraBefore + 1, ThreatKit.Spawner.ExtraTilesRequiredForASpawn);
        // The two waits bracket the delay: still held after 0.4 s, landed by 0.6 s in all.
        host.RunSeconds(0.4f);
        Assert.Equal(UpgradeBase.UpgradeTypes.Hold, target.CurrentUpgradeType);
        host.RunSeconds(0.2f);
        Assert.Equal(UpgradeBase.UpgradeTypes.Fire, target.CurrentUpgradeType);
        Assert.IsType<UpgradeFire>(target.CurrentUpgrade);
    }

    [Fact]
    public void The_spreads_wait_off_the_walk_until_one_is_launched_and_it_lands_on_the_frame_its_countdown_ends()
    {
        using var host = ThreatKit.Start();
        var events = ThreatKit.Events;
        // A few frames with nothing in flight let the events object drop off the update walk
        // before it is checked.
        host.RunFrames(3);
        Assert.Equal(0, events.SpreadsInFlight);
        Assert.True(events.UpdatesAsleep);

        var fire = ThreatKit.Place<UpgradeFire>(2, 2, UpgradeBase.UpgradeTypes.Fire);
        var target = fire.UpgradeTile!.SurroundingTiles[5]!;
        GrowthKit.Grow(target, UpgradeBase.UpgradeTypes.Grass);
        fire.SetTickLevel(fire.TurnsTilSpread - 1);
        ThreatKit.EndTurn();
        Assert.Equal(1, events.SpreadsInFlight);
        Assert.False(events.UpdatesAsleep);

        // The countdown takes a frame's time off each frame from the next one on, and lands once nothing is left.
        var expected = 0;
        // Repeats the countdown's own subtraction instead of dividing, so that float rounding
        // falls the same way in both. With a delay of 0.5 and a step of 0.125, say, it would count
        // 4 frames.
        for (var left = events.Delay; left > 0f; expected++) left -= host.Step;
        var frames = 0;
        // The limit of 100 frames ends the loop if the spread never lands; the comparison of the
        // counts then fails instead of the test hanging.
        while (target.CurrentUpgradeType == UpgradeBase.UpgradeTypes.Hold && frames < 100)
        {
            host.Frame();
            frames++;
        }
        Assert.Equal(expected, frames);
        Assert.Equal(UpgradeBase.UpgradeTypes.Fire, target.CurrentUpgradeType);
        Assert.Equal(0, events.SpreadsInFlight);
        // The landing frame empties the flight, but sleep is only expected once one more frame has
        // passed.
        host.Frame();
        Assert.True(events.UpdatesAsleep);
    }

    [Fact]
    public void A_fire_with_no_flammable_neighbour_spreads_nowhere_and_leaves_the_spawn_distance()
    {
        using var host = ThreatKit.Start();
        var fire = ThreatKit.Place<UpgradeFire>(2, 2, UpgradeBase.UpgradeTypes.Fire);
        var extraBefore = ThreatKit.Spawner.ExtraTilesRequiredForASpawn;
        // The same burn-out as in the tests above, but with no grass grown beside the fire, so no
        // spread is launched and the spawn distance is not raised.
        fire.SetTickLevel(fire.TurnsTilSpread - 1);
        ThreatKit.EndTurn();
        Assert.Equal(0, ThreatKit.Events.SpreadsInFlight);
        Assert.Equal(extraBefore, ThreatKit.Spawner.ExtraTilesRequiredForASpawn);
    }

    [Fact]
    public void A_spread_never_lands_on_a_neighbour_under_the_animal_when_another_is_there()
    {
        using var host = ThreatKit.Start();
        var source = GrowthKit.At(2, 2);
        var a = source.SurroundingTiles[0]!;
        var b = source.SurroundingTiles[3]!;
        GrowthKit.Grow(a, UpgradeBase.UpgradeTypes.Grass);
        GrowthKit.Grow(b, UpgradeBase.UpgradeTypes.Grass);
        AnimalKit.PlaceLand(a);
        // Repeated because a single spread could pick the free neighbour by luck; twenty in a row
        // must all avoid the tile under the animal.
        for (var i = 0; i < 20; i++)
        {
            ThreatKit.Events.SpreadFire(source);
            Assert.Equal(UpgradeBase.UpgradeTypes.Grass, a.CurrentUpgradeType);
            Assert.Equal(UpgradeBase.UpgradeTypes.Hold, b.CurrentUpgradeType);
            // Takes the hold off by hand before the countdown ends. Whatever the landing then
            // does, b has to be grass again for the next round, so it is regrown if it caught
            // fire.
            b.CurrentUpgradeType = UpgradeBase.UpgradeTypes.Grass;
            host.RunSeconds(0.6f);
            if (b.CurrentUpgradeType == UpgradeBase.UpgradeTypes.Fire) GrowthKit.Grow(b, UpgradeBase.UpgradeTypes.Grass);
        }
    }

    [Fact]
    public void A_polluted_tile_spreads_at_the_end_of_the_next_turn_and_becomes_a_hole_for_a_quarter_heart()
    {
        using var host = ThreatKit.Start();
        var source = GrowthKit.At(2, 2);
        ThreatKit.GrassAround(source);
        source.PolluteTile();
        Assert.Contains(source, BoardKit.Touch.PolutedTiles);

        ThreatKit.EndTurn();

        Assert.Equal(UpgradeBase.UpgradeTypes.DryTile, source.CurrentUpgradeType);
        Assert.Equal(0.25f, ThreatKit.HeartsLost);
        // Edge tiles can have null neighbours; a null never equals Hold, so the list contains real
        // tiles only and the null-forgiving uses below hold.
        var held = source.SurroundingTiles.Where(t => t?.CurrentUpgradeType == UpgradeBase.UpgradeTypes.Hold).ToList();
        Assert.Equal(3, held.Count);
        host.RunSeconds(0.6f);
        Assert.All(held, t => Assert.Equal(UpgradeBase.UpgradeTypes.Polluted, t!.CurrentUpgradeType));

        // Each of them passes it on one turn later, and each costs its quarter heart then.
        ThreatKit.EndTurn();
        Assert.All(held, t => Assert.Equal(UpgradeBase.UpgradeTypes.DryTile, t!.CurrentUpgradeType));
        // The first hole cost 0.25 and the three that followed cost 0.25 each: 0.25 + 3 × 0.25 =
        // 1.
        Assert.Equal(1f, ThreatKit.HeartsLost);
    }

    [Fact]
    public void A_spread_from_a_tile_with_no_pollutable_neighbour_still_makes_the_hole_and_costs_a_quarter_heart()
    {
        using var host = ThreatKit.Start();
        var source = GrowthKit.At(2, 2);
        // Houses on all the neighbours leave the pollution nowhere to go.
        foreach (var n in source.SurroundingTiles) n?.UpgradeTile(UpgradeBase.UpgradeTypes.House);
        ThreatKit.Events.SpreadPollution(source, true);
        Assert.Equal(UpgradeBase.UpgradeTypes.DryTile, source.CurrentUpgradeType);
        Assert.Equal(0.25f, ThreatKit.HeartsLost);
        Assert.Equal(0, ThreatKit.Events.SpreadsInFlight);
    }

    [Fact]
    public void Pollution_landing_on_a_tile_that_left_play_meanwhile_costs_nothing_later()
    {
        using var host = ThreatKit.Start();
        var source = GrowthKit.At(2, 2);
        // Houses all round and then grass on one neighbour make that neighbour the only possible
        // target.
        foreach (var n in source.SurroundingTiles) n?.UpgradeTile(UpgradeBase.UpgradeTypes.House);
        var target = source.SurroundingTiles[0]!;
        GrowthKit.Grow(target, UpgradeBase.UpgradeTypes.Grass);
        // Called with false, the spread itself costs no heart, which the zero at the end relies
        // on; the call with true in the test above costs a quarter.
        ThreatKit.Events.SpreadPollution(source, false);
        Assert.Equal(UpgradeBase.UpgradeTypes.Hold, target.CurrentUpgradeType);
        target.SetOutOfPlay();
        host.RunSeconds(0.6f);

        Assert.DoesNotContain(target, BoardKit.Touch.PolutedTiles);
        // Pollution passes on at the end of the turn after it lands, so two turns give a wrongly
        // registered tile time to show its cost.
        ThreatKit.EndTurn();
        ThreatKit.EndTurn();
        Assert.Equal(0f, ThreatKit.HeartsLost);
    }

    [Fact]
    public void The_air_drop_counts_in_32_bit_floats_give_1_1_1_2_2_2_3_3_3_3_then_4_fires()
    {
        var counts = new List<int>();
        var spawn = 1f;
        for (var drop = 0; drop < 12; drop++)
        {
            // Each drop raises the value by 0.3: 1.3, 1.6 and 1.9 give one fire, 2.2 gives two.
            // The tenth value would be 4 on paper, but the float sum ends just below it and still
            // gives three; the eleventh, about 4.3, gives four.
            spawn = AirDropEvent.NextSpawnCount(spawn, 0.3f);
            counts.Add(AirDropEvent.FiresFor(spawn));
        }
        Assert.Equal(new[] { 1, 1, 1, 2, 2, 2, 3, 3, 3, 3, 4, 4 }, counts);
        // The starting value itself gives no fire, so the raise has to come before the count is
        // taken.
        Assert.Equal(0, AirDropEvent.FiresFor(1f));
    }

    [Fact]
    public void Fires_fall_on_the_hundredth_turn_then_every_15_to_24_turns_in_growing_numbers_on_front_grass()
    {
        using var host = ThreatKit.Start();
        var drop = ThreatKit.Events.GetComponentInChildren<AirDropEvent>(includeInactive: true)!;
        drop.StartGame();
        Settings.SetInt(AirDropEvent.FirstDropKey, 1);
        var grass = GrassFront();

        var dropTurns = new List<int>();
        var fires = new List<int>();
        // Eleven drops need at most 100 + 10 × 24 = 340 turns, so the limit of 400 is reached only
        // if drops fail to come.
        for (var turn = 1; dropTurns.Count < 11 && turn < 400; turn++)
        {
            drop.CheckTrigger();
            var burning = grass.Where(t => t.CurrentUpgradeType == UpgradeBase.UpgradeTypes.Fire).ToList();
            if (burning.Count == 0) continue;
            dropTurns.Add(turn);
            fires.Add(burning.Count);
            // A dropped fire starts at -1 turns, not 0.
            Assert.All(burning, t => Assert.Equal(-1, ((UpgradeFire)t.CurrentUpgrade!).CurrentTurns));
            // Burnt tiles go back to grass so that the next drop's count includes only its own
            // fires.
            foreach (var t in burning) GrowthKit.Grow(t, UpgradeBase.UpgradeTypes.Grass);
        }

        Assert.Equal(100, dropTurns[0]);
        for (var i = 1; i < dropTurns.Count; i++) Assert.InRange(dropTurns[i] - dropTurns[i - 1], 15, 24);
        Assert.Equal(new[] { 1, 1, 1, 2, 2, 2, 3, 3, 3, 3, 4 }, fires);
    }

    [Fact]
    public void A_ticking_factory_holds_the_drop_back_below_tier_five_but_not_from_tier_five_on()
    {
        using var host = ThreatKit.Start();
        var drop = ThreatKit.Events.GetComponentInChildren<AirDropEvent>(includeInactive: true)!;
        drop.StartGame();
        // Makes a drop due at the very next check, without playing through the long wait before
        // the first one.
        drop.TurnsBeforeFirstSpawn = drop.CurrentTurnsBetweenEvent = 1;
        GrassFront();
        ThreatKit.Place<UpgradeFactory>(0, 4, UpgradeBase.UpgradeTypes.Factory);

        ThreatKit.Spawner.CurrentDifficulty = DynamicDifficulty.SpawnDifficulty.TierFour;
        drop.CheckTrigger();
        // Held back, the drop changes neither its fire count nor its countdown, so it stays due
        // and the next check, at tier five, releases it.
        Assert.Equal(1f, drop.FireSpawnCount);
        Assert.Equal(1, drop.CurrentTurnsBetweenEvent);

        ThreatKit.Spawner.CurrentDifficulty = DynamicDifficulty.SpawnDifficulty.TierFive;
        drop.CheckTrigger();
        Assert.Equal(1.3f, drop.FireSpawnCount);
        Assert.Equal(1, drop.LastDropFires);
    }

    [Fact]
    public void The_drop_target_is_drawn_from_the_front_half_of_the_burnable_tiles_and_one_tile_gives_itself()
    {
        using var host = ThreatKit.Start();
        var events = ThreatKit.Events;
        var only = GrowthKit.At(3, 1);
        events.Fireables.Clear();
        events.AddFireableTile(only);
        events.AddFireableTile(only);
        Assert.Single(events.Fireables);
        Assert.Same(only, events.GetFlamableTile());

        events.Fireables.Clear();
        for (var z = 0; z < 4; z++) events.AddFireableTile(GrowthKit.At(1, z));
        // Of four tiles in one column the front half is two, those in the newest row and the row
        // behind it. Thirty draws give a pick from the back half the chance to show.
        for (var i = 0; i < 30; i++)
            Assert.InRange(events.GetFlamableTile()!.Key.Z, GrowthKit.Grid.NewestRow, GrowthKit.Grid.NewestRow + 1);
    }

    /// <summary>Grass on every play tile, which puts every tile near the front in the burnable list.</summary>
    private static List<Tile> GrassFront()
    {
        var grass = new List<Tile>();
        // Columns 0 to 4 in rows 0 to 2, fifteen tiles in all, which leaves row 4 free for the
        // factory placed in the test above.
        for (var x = 0; x < 5; x++)
            for (var z = 0; z < 3; z++)
            {
                var tile = GrowthKit.At(x, z);
                GrowthKit.Grow(tile, UpgradeBase.UpgradeTypes.Grass);
                grass.Add(tile);
            }
        return grass;
    }
}
