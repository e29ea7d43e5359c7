/*
 * These tests pin what the bear, deer, fox and duck powers gather, change and leave behind. Each
 * test starts its own headless game without animals, lays out tiles, places an animal and then
 * takes one of two roads. Some build a rule with Power and call ConfigureEvent, UpdateEvent and
 * CancelEvent themselves, to read EventTiles while the press is held. Others swipe the animal's
 * tile through GrowthKit.SwipeUp and compare the board, the score and the charge before and after.
 * The kits reach the running game through static instances, so the class belongs to the engine's
 * test collection, whose tests do not run side by side.
 */
using Pebbleworth.Engine;
using Pebbleworth.Tests.Engine;
using Pebbleworth.Tests.Game.Board;
using Pebbleworth.Tests.Game.Growth;

namespace Pebbleworth.Tests.Game.Animals;

/// <summary>The bear, deer, fox and duck powers: how far they reach, what they do, and what a refusal leaves.</summary>
[Collection(EngineCollection.Name)]
public class AnimalPowerTests
{
    /// <summary>Every tile of the play area becomes grass.</summary>
    private static void GrassEverywhere()
    {
        // The values are copied to a list first, so the loop does not depend on the grid's
        // collection staying untouched while tiles grow.
        foreach (var tile in BoardKit.Grid.TileGrid.Values.ToList())
            if (tile.InPlay && !tile.IsHole) GrowthKit.Grow(tile, UpgradeBase.UpgradeTypes.Grass);
    }

    /// <summary>The tiles within <paramref name="rings"/> steps of the centre through grass (the centre itself always).</summary>
    private static HashSet<Tile> GrassWithin(Tile centre, int rings)
    {
        // This is a breadth-first walk that serves as the independent answer the powers are
        // measured against. It reads the tiles' present types, so it must run before a power turns
        // the grass into something else.
        var reached = new HashSet<Tile> { centre };
        var frontier = new List<Tile> { centre };
        for (var ring = 0; ring < rings; ring++)
        {
            var next = new List<Tile>();
            // Only the tiles found in the last round are searched, so each round adds exactly one
            // ring. A missing neighbour fails the pattern, and Add answers false for a tile
            // already reached, which keeps it from being queued twice.
            foreach (var tile in frontier)
                foreach (var neighbour in tile.SurroundingTiles)
                    if (neighbour is { CurrentUpgradeType: UpgradeBase.UpgradeTypes.Grass } && reached.Add(neighbour)) next.Add(neighbour);
            frontier = next;
        }
        return reached;
    }

    /// <summary>
    /// Builds a rule by name and hands it the animal, whatever kind that animal is, so a deer's or
    /// bear's reach can be tested on the animal placed by default. A name other than bear, deer or
    /// fox gives the duck. The chain setting is passed on to the deer and the fox only; for the
    /// bear and the duck it has no effect.
    /// </summary>
    private static UpgradeEventBase Power(string rule, LandAnimal animal, int aoe, bool chain)
    {
        UpgradeEventBase power = rule switch
        {
            "bear" => GrowthKit.Rule<UpgradeEventBear>(),
            "deer" => GrowthKit.Rule<UpgradeEventDeer>(),
            "fox" => GrowthKit.Rule<UpgradeEventFox>(),
            _ => GrowthKit.Rule<UpgradeEventDuck>(),
        };
        switch (power)
        {
            case UpgradeEventBear bear: bear.MyAnimal = animal; break;
            case UpgradeEventDeer deer: deer.MyAnimal = animal; deer.AOERequiresChain = chain; break;
            case UpgradeEventFox fox: fox.MyAnimal = animal; fox.AOERequiresChain = chain; break;
            case UpgradeEventDuck duck: duck.MyAnimal = animal; break;
        }
        power.AnimalAOE = aoe;
        return power;
    }

    // Rule, area level, chained → how many rings of grass it reaches from the animal.
    [Theory]
    [InlineData("bear", 1, true, 1)]
    [InlineData("bear", 2, true, 3)]
    [InlineData("deer", 1, true, 1)]
    [InlineData("deer", 2, true, 2)]
    [InlineData("deer", 3, true, 3)]
    [InlineData("fox", 2, true, 2)]
    [InlineData("deer", 3, false, 2)]
    [InlineData("fox", 2, false, 2)]
    [InlineData("duck", 3, true, 1)]
    public void A_power_on_a_board_of_grass_reaches_its_rings(string rule, int aoe, bool chain, int rings)
    {
        // The area level is not always the ring count. A bear at level 2 reaches three rings and a
        // duck at level 3 only one, while an unchained deer at level 3 stops at two, where a
        // chained one goes on to three.
        using var host = AnimalKit.StartWithoutAnimals();
        GrassEverywhere();
        var centre = GrowthKit.At(2, 2);
        var animal = AnimalKit.PlaceLand(centre);
        var power = Power(rule, animal, aoe, chain);

        Assert.True(power.ConfigureEvent(centre));

        // The animal's own tile must come first in the list; the sorted comparison below would not
        // notice it out of place.
        Assert.Same(centre, power.EventTiles[0]);
        Assert.Equal(power.EventTiles.Count, power.EventTiles.Distinct().Count());
        // Both sides are sorted by column and row because the order in which a power gathers the
        // tiles after the first is not part of the rule.
        Assert.Equal(GrassWithin(centre, rings).OrderBy(t => t.Key.X).ThenBy(t => t.Key.Z),
                     power.EventTiles.OrderBy(t => t.Key.X).ThenBy(t => t.Key.Z));
        power.CancelEvent();
    }

    /// <summary>
    /// The same deer at area 2 is run twice on one board, once chained and once not, so that the
    /// chain setting alone explains the difference. Chained, it goes from (2, 2) over the grass at
    /// (3, 2) to (4, 2), but the dirt at (2, 3) bars the way to (2, 4). Unchained, it finds (2, 4)
    /// as well.
    /// </summary>
    [Fact]
    public void A_chained_reach_stops_at_a_tile_it_does_not_affect_but_the_second_ring_looks_past_it()
    {
        using var host = AnimalKit.StartWithoutAnimals();
        // A dirt neighbour (2, 3) in front of grass at (2, 4); grass beside the animal at (3, 2) and beyond at (4, 2).
        GrowthKit.Lay("2,4:g 3,2:g 4,2:g");
        var centre = GrowthKit.At(2, 2);
        var animal = AnimalKit.PlaceLand(centre);

        var chained = Power("deer", animal, 2, chain: true);
        chained.ConfigureEvent(centre);
        // The keys are copied out before the cancel, so the comparison does not depend on what the
        // cancel leaves in EventTiles.
        var reachedByChain = chained.EventTiles.Select(t => t.Key).ToHashSet();
        chained.CancelEvent();

        var ring = Power("deer", animal, 2, chain: false);
        ring.ConfigureEvent(centre);
        var reachedByRing = ring.EventTiles.Select(t => t.Key).ToHashSet();
        ring.CancelEvent();

        // The rows are read from the tiles' own keys, not written as numbers. Both sides are sets,
        // so the order of gathering does not count.
        Assert.Equal(new[] { centre.Key, new TileKey(3, GrowthKit.At(3, 2).Key.Z), GrowthKit.At(4, 2).Key }.ToHashSet(), reachedByChain);
        Assert.Contains(GrowthKit.At(2, 4).Key, reachedByRing);
        Assert.Contains(GrowthKit.At(4, 2).Key, reachedByRing);
    }

    [Fact]
    public void A_bear_with_area_two_turns_three_rings_of_grass_into_flowers_and_then_sleeps()
    {
        using var host = AnimalKit.StartWithoutAnimals();
        GrassEverywhere();
        // The choice has to come before the animal is placed, since the placed animal must already
        // carry the bear's rule and its area level; the two checks below confirm both.
        AnimalKit.Choose(UnlockableAnimals.BrownBear);
        var centre = GrowthKit.At(2, 2);
        var bear = AnimalKit.PlaceLand(centre);
        var power = Assert.IsType<UpgradeEventBear>(bear.UpgradeEventForAnimal);
        Assert.Equal(2, power.AnimalAOE);
        // The expected tiles are worked out before the swipe. Afterwards they are flowers, and a
        // walk through grass would find none of them.
        var reached = GrassWithin(centre, 3);

        GrowthKit.SwipeUp(host, centre);

        foreach (var tile in reached) Assert.Equal(UpgradeBase.UpgradeTypes.Flower, tile.CurrentUpgradeType);
        // The rest of the play area must still be grass, which catches a power that reaches too
        // far.
        Assert.All(BoardKit.Grid.TileGrid.Values.Where(t => t.InPlay && !reached.Contains(t)),
                   t => Assert.Equal(UpgradeBase.UpgradeTypes.Grass, t.CurrentUpgradeType));
        Assert.False(bear.Charged);
        Assert.Empty(power.EventTiles);
        Assert.False(bear.ParticleGO!.ActiveSelf);
    }

    // Polluted tiles and rocks around the fox → the years the press adds (each rock fixed gives its own 15).
    [Theory]
    [InlineData(1, 0, 0)]
    [InlineData(2, 0, 10)]
    [InlineData(3, 0, 15)]
    [InlineData(0, 1, 15)]
    [InlineData(1, 1, 15 + 10)]
    [InlineData(0, 2, 30 + 10)]
    public void The_fox_scores_five_years_a_threat_when_it_deals_with_two_or_more(int polluted, int rocks, int years)
    {
        using var host = AnimalKit.StartWithoutAnimals();
        // Rocks and pollution are threats, so the life is set very high to keep a strike from
        // ending the game in the middle of the test.
        BoardKit.PlentyOfHearts();
        var centre = GrowthKit.At(2, 2);
        var fox = AnimalKit.PlaceLand(centre);
        Assert.IsType<UpgradeEventFox>(fox.UpgradeEventForAnimal);
        var ring = centre.SurroundingTiles;
        // Polluted tiles take the first places around the fox and the rocks follow from index
        // polluted, so no tile gets both. With one of each, ring[0] is polluted and ring[1] is the
        // rock.
        for (var i = 0; i < polluted; i++)
        {
            // Pollution lands as a spread does: the tile remembers its grass, then turns polluted.
            GrowthKit.Grow(ring[i]!, UpgradeBase.UpgradeTypes.Grass);
            ring[i]!.PrepForPollution();
            ring[i]!.PolluteTile();
        }
        for (var i = 0; i < rocks; i++) ring[polluted + i]!.UpgradeTile(UpgradeBase.UpgradeTypes.Rock);
        // Years are read after the set-up, so only the press is measured. One polluted tile and
        // one rock give 2 × 5 for the threats plus 15 for the rock, 25 in all; two rocks give 30 +
        // 10. A single threat earns no bonus, so one rock gives just its 15.
        var before = GrowthKit.Years;

        GrowthKit.SwipeUp(host, centre);

        Assert.Equal(before + years, GrowthKit.Years);
        // Cleaned tiles return to the grass they remembered, not to dirt, which is why the set-up
        // grows grass before polluting.
        for (var i = 0; i < polluted; i++) Assert.Equal(UpgradeBase.UpgradeTypes.Grass, ring[i]!.CurrentUpgradeType);
        Assert.Empty(BoardKit.Touch.PolutedTiles);
        Assert.False(fox.Charged);
    }

    /// <summary>
    /// Fox and deer get the same animal, area and chain setting on the same tiles, so only the rule
    /// differs. The water animal stands on grass[0]: the fox leaves that tile out, the deer gathers
    /// it.
    /// </summary>
    [Fact]
    public void The_fox_never_takes_the_tile_of_the_other_animal_though_the_deer_does()
    {
        using var host = AnimalKit.StartWithoutAnimals();
        var centre = GrowthKit.At(2, 2);
        var grass = GrowthKit.Lay("2,3:g 3,2:g");
        var land = AnimalKit.PlaceLand(centre);
        AnimalKit.PlaceWater(grass[0]);

        var fox = Power("fox", land, 1, chain: true);
        fox.ConfigureEvent(centre);
        Assert.Equal(new[] { centre, grass[1] }, fox.EventTiles);
        fox.CancelEvent();

        var deer = Power("deer", land, 1, chain: true);
        deer.ConfigureEvent(centre);
        Assert.Equal(new[] { centre, grass[0], grass[1] }.ToHashSet(), deer.EventTiles.ToHashSet());
        deer.CancelEvent();
    }

    [Fact]
    public void The_duck_fills_every_empty_cell_around_it_with_a_new_tile_after_its_power()
    {
        using var host = AnimalKit.StartWithoutAnimals();
        var grid = BoardKit.Grid;
        var pond = GrowthKit.At(2, 2);
        AnimalKit.Block(pond);
        // The keys are noted before the tiles are returned, because the slots around the pond are
        // null afterwards and could no longer tell which cells to look up.
        var emptied = new[] { pond.SurroundingTiles[1]!.Key, pond.SurroundingTiles[4]!.Key };
        pond.SurroundingTiles[1]!.ReturnTile();
        pond.SurroundingTiles[4]!.ReturnTile();
        var grass = pond.SurroundingTiles[0]!;
        GrowthKit.Grow(grass, UpgradeBase.UpgradeTypes.Grass);
        var duck = AnimalKit.PlaceWater(pond);
        Assert.IsType<UpgradeEventDuck>(duck.UpgradeEventForAnimal);
        // Both cells must still be empty just before the swipe, or the new tiles could not be put
        // down to the duck.
        Assert.Null(pond.SurroundingTiles[1]);
        Assert.Null(pond.SurroundingTiles[4]);

        GrowthKit.SwipeUp(host, pond);

        foreach (var key in emptied)
        {
            var tile = grid.GetTileInGrid(key);
            Assert.NotNull(tile);
            // It is not enough that the grid holds a new tile: the pond's own neighbour list must
            // point to it too.
            Assert.Contains(tile, pond.SurroundingTiles);
        }
        Assert.Equal(UpgradeBase.UpgradeTypes.Flower, grass.CurrentUpgradeType);
        Assert.False(duck.Charged);
        Assert.True(AnimalKit.Active(duck));
    }

    [Fact]
    public void An_uncharged_duck_takes_the_press_but_only_drops_its_tiles_at_release()
    {
        using var host = AnimalKit.StartWithoutAnimals();
        var pond = GrowthKit.At(2, 2);
        AnimalKit.Block(pond);
        var grass = GrowthKit.Lay("2,3:g");
        var duck = AnimalKit.PlaceWater(pond);
        // Spending the charge directly leaves the duck on the board but uncharged, and the
        // snapshots that follow are taken with that already done.
        duck.UseAnimalPower();
        var types = GrowthKit.Types();
        var keys = BoardKit.Grid.TileGrid.Keys.ToHashSet();

        GrowthKit.SwipeUp(host, pond);

        // The pond's own type is left out on both sides; the other tiles must keep theirs.
        Assert.Equal(types.Where(p => p.Key != pond.Key), GrowthKit.Types().Where(p => p.Key != pond.Key));
        Assert.True(keys.SetEquals(BoardKit.Grid.TileGrid.Keys));
        Assert.Equal(UpgradeBase.UpgradeTypes.Grass, grass[0].CurrentUpgradeType);
        // A height of zero, to three decimals, shows that the lifted neighbour has come back down.
        Assert.Equal(0f, grass[0].Transform.LocalPosition.Y, 3);
    }

    [Theory]
    [InlineData("bear")]
    [InlineData("deer")]
    [InlineData("fox")]
    public void An_uncharged_animal_refuses_and_the_cancel_that_follows_drops_nothing_it_gathered_before(string rule)
    {
        using var host = AnimalKit.StartWithoutAnimals();
        GrassEverywhere();
        var centre = GrowthKit.At(2, 2);
        var animal = AnimalKit.PlaceLand(centre);
        // One rule object serves both presses. Tiles kept from the first could therefore be
        // dropped again by the cancel after the refusal, which is the case tested here.
        var power = Power(rule, animal, 2, chain: true);
        // A first press that was let go: its tiles dropped and came to rest.
        Assert.True(power.ConfigureEvent(centre));
        power.CancelEvent();
        // The first drop has to finish here; a tween still running from it would look like a
        // second drop in the check below.
        BoardKit.Settle(host);

        animal.UseAnimalPower();
        var pools = GrowthKit.PoolCounts();
        var types = GrowthKit.Types();
        Assert.False(power.ConfigureEvent(centre));
        // The cancel is called although ConfigureEvent refused, and it must then find nothing to
        // drop or return to the pools.
        power.CancelEvent();

        Assert.Empty(power.EventTiles);
        Assert.All(BoardKit.Grid.TileGrid.Values, t => Assert.False(Tweens.IsTweening(t.TweenKey), $"{t} was dropped again"));
        Assert.Equal(pools, GrowthKit.PoolCounts());
        Assert.Equal(types, GrowthKit.Types());
        Assert.False(animal.ParticleGO!.ActiveSelf);
    }

    [Fact]
    public void A_swipe_on_an_uncharged_animal_is_a_plain_drag_that_changes_nothing()
    {
        using var host = AnimalKit.StartWithoutAnimals();
        GrassEverywhere();
        var centre = GrowthKit.At(2, 2);
        var animal = AnimalKit.PlaceLand(centre);
        animal.UseAnimalPower();
        var pools = GrowthKit.PoolCounts();
        var types = GrowthKit.Types();
        // The number of turns ended is noted because a used power ends the turn, while this swipe
        // must not.
        var turns = BoardKit.Touch.TurnsEnded;

        GrowthKit.SwipeUp(host, centre);

        Assert.Equal(turns, BoardKit.Touch.TurnsEnded);
        Assert.Equal(types, GrowthKit.Types());
        Assert.Equal(pools, GrowthKit.PoolCounts());
        Assert.Same(centre, animal.CurrentTile);
    }

    [Fact]
    public void A_power_preview_raises_far_tiles_less_and_shows_the_ring_until_let_go()
    {
        using var host = AnimalKit.StartWithoutAnimals();
        GrassEverywhere();
        var centre = GrowthKit.At(2, 2);
        var animal = AnimalKit.PlaceLand(centre);
        var power = Power("deer", animal, 2, chain: true);
        Assert.True(power.ConfigureEvent(centre));
        Assert.True(animal.ParticleGO!.ActiveSelf);

        Assert.True(power.UpdateEvent(true, 0.5f));

        foreach (var tile in power.EventTiles)
        {
            // A tile's lift shrinks by a fifth of its distance, and the whole is scaled by the 0.5
            // passed in. A tile two steps away thus hangs 0.5 × 2 / 5 = 0.2 lower than the
            // animal's own.
            var distance = UpgradeEventBase.KeyDistance(centre, tile);
            Assert.Equal(0.5f * (power.MaxYHeight - distance / 5f), tile.Transform.LocalPosition.Y, 4);
        }
        Assert.True(power.UpdateEvent(false, 0.5f));
        power.CancelEvent();
        Assert.False(animal.ParticleGO.ActiveSelf);
    }
}
