/*
 * These tests pin how an animal steps over the board, when it sleeps and wakes, and when it is
 * lost with its tile. Each starts a game without animals, places one at a chosen tile and facing,
 * and then drives its turns by hand. UpdateAnimal and CheckMove act on the animal alone, while the
 * keeper's UpdateAnimals and CheckOutOfPlayTileForAnimal go the way of the whole game. Directions
 * 0 to 5 are indexes into a tile's SurroundingTiles, and the animal's facing uses the same
 * numbers.
 */
using Pebbleworth.Engine;
using Pebbleworth.Tests.Engine;
using Pebbleworth.Tests.Game.Board;
using Pebbleworth.Tests.Game.Growth;

namespace Pebbleworth.Tests.Game.Animals;

/// <summary>How an animal walks: the turning tables, sleep and waking, speed, stepping off a row leaving play.</summary>
[Collection(EngineCollection.Name)]
public class AnimalWalkTests
{
    // Column of the animal, its facing, the directions blocked around it → the direction it takes (-1: stuck).
    [Theory]
    [InlineData(1, 3, "", 3)]
    [InlineData(1, 3, "3", 2)]
    [InlineData(3, 3, "3", 4)]
    [InlineData(1, 3, "3,2", 4)]
    [InlineData(3, 3, "3,4", 2)]
    [InlineData(0, 0, "0", 1)]
    [InlineData(2, 0, "0", 5)]
    [InlineData(2, 5, "5,0,4", 1)]
    [InlineData(2, 3, "0,1,2,3,4,5", -1)]
    public void An_animal_walks_forward_or_turns_by_the_table_of_its_side_of_the_board(int column, int facing, string blocked, int expected)
    {
        using var host = AnimalKit.StartWithoutAnimals();
        var start = GrowthKit.At(column, 2);
        // An empty string yields no entries, so nothing is blocked. The side of the board decides
        // the first turn: facing 3 with 3 blocked, the animal in column 1 takes 2 and the one in
        // column 3 takes 4. With that turn blocked too, each takes the other's.
        foreach (var d in blocked.Split(',', StringSplitOptions.RemoveEmptyEntries))
            AnimalKit.Block(start.SurroundingTiles[int.Parse(d, System.Globalization.CultureInfo.InvariantCulture)]!);
        var animal = AnimalKit.PlaceLand(start, facing);
        // Three short of the full count leaves room for one recharging step: the counter goes to
        // two short, and the animal has not yet reached its waking turn.
        if (expected == -1) animal.currentturns = animal.TurnsTilGlow - 3;
        var counted = animal._turnCount;

        animal.UpdateAnimal();

        if (expected == -1)
        {
            // Stuck: it stays, recharges, and no kept-season step is counted.
            Assert.Same(start, animal.CurrentTile);
            Assert.Equal(facing, animal.AnimalForwardIndex);
            Assert.Equal(animal.TurnsTilGlow - 2, animal.currentturns);
            Assert.Equal(counted, animal._turnCount);
            Assert.True(animal.ParentedToColumn);
            return;
        }
        Assert.Same(start.SurroundingTiles[expected], animal.CurrentTile);
        // The direction taken also becomes the new facing, so the next step goes on from there.
        Assert.Equal(expected, animal.AnimalForwardIndex);
        Assert.Equal(LandAnimal.AnimalStates.Moving, animal.CurrentState);
        Assert.Equal(counted + 1, animal._turnCount);
    }

    [Fact]
    public void After_its_power_the_animal_sleeps_its_sleep_wakes_charged_and_walks_the_turn_after()
    {
        using var host = AnimalKit.StartWithoutAnimals();
        var start = GrowthKit.At(2, 3);
        var animal = AnimalKit.PlaceLand(start, 3);
        // The sleep length comes from the save data, so the test counts against it and holds no
        // fixed number.
        var sleep = animal.TurnsTilGlow;
        Assert.Equal(GameLogic.Binder.Instance.SaveManager!.GetAnimalSleep(UnlockableAnimals.Fox), sleep);
        Assert.True(animal.Charged);

        GrowthKit.SwipeUp(host, start);

        // The press used the power and ended the turn, whose animal step is the first of the sleep.
        Assert.False(animal.Charged);
        Assert.True(animal.anim!.GetBool("isSleeping"));
        Assert.True(animal.SleepParticle!.ActiveSelf);
        Assert.NotNull(animal._timer);
        Assert.Equal(1, animal.currentturns);
        Assert.Equal(1f, animal._timer!.Current);
        Assert.Equal(sleep, animal._timer.Max);
        // The swipe already counted as step 1, so the loop covers steps 2 to sleep - 1 and the
        // update after it is the waking one. With a sleep of 6, the loop runs for steps 2 to 5,
        // the animal wakes on step 6 and walks on step 7.
        for (var turn = 2; turn < sleep; turn++)
        {
            AnimalKit.Keeper.UpdateAnimals();
            Assert.Same(start, animal.CurrentTile);
            Assert.False(animal.Charged);
        }

        // Waking takes up the whole turn: the charge is back and the timer gone, but the animal is
        // still on its tile.
        AnimalKit.Keeper.UpdateAnimals();
        Assert.Same(start, animal.CurrentTile);
        Assert.True(animal.Charged);
        Assert.False(animal.anim.GetBool("isSleeping"));
        Assert.False(animal.SleepParticle.ActiveSelf);
        Assert.Null(animal._timer);

        AnimalKit.Keeper.UpdateAnimals();
        Assert.Same(start.SurroundingTiles[3], animal.CurrentTile);

        // The glide brings it over its new tile and it stops there.
        BoardKit.Settle(host);
        // Settle watches tiles, tweens and the camera but not the animal's state, so more frames
        // are run to let the glide end.
        host.RunFrames(90);
        var at = animal.Transform.Position;
        var tile = animal.CurrentTile!.Transform.Position;
        // Only the two ground axes are compared, since the animal's height may differ from its
        // tile's. It may halt up to its stopping distance short.
        Assert.True(MathF.Abs(at.X - tile.X) < animal.stoppingDistance + 0.01f && MathF.Abs(at.Z - tile.Z) < animal.stoppingDistance + 0.01f,
                    $"The animal is at {at}, its tile at {tile}");
        Assert.Equal(LandAnimal.AnimalStates.Idle, animal.CurrentState);
    }

    [Fact]
    public void A_slow_animal_steps_every_second_turn()
    {
        using var host = AnimalKit.StartWithoutAnimals();
        var start = GrowthKit.At(2, 4);
        var animal = AnimalKit.PlaceLand(start, 3);
        // With two turns to a step, the first and third updates leave the animal in place and the
        // second and fourth move it, which gives the sequence start, one step, one step, two
        // steps.
        animal.TurnsTilMove = 2;
        var tiles = new List<Tile>();
        for (var turn = 0; turn < 4; turn++)
        {
            animal.UpdateAnimal();
            tiles.Add(animal.CurrentTile!);
        }
        Assert.Equal(new[] { start, start.SurroundingTiles[3]!, start.SurroundingTiles[3]!, start.SurroundingTiles[3]!.SurroundingTiles[3]! }, tiles);
    }

    // What holds the animal back → whether it steps off a row leaving play (and then skips its next step).
    [Theory]
    [InlineData("free", true)]
    [InlineData("front blocked", false)]
    [InlineData("sleeping", false)]
    [InlineData("step not due", false)]
    [InlineData("skipping a step", false)]
    public void An_animal_on_a_row_leaving_play_steps_off_only_when_it_really_moves(string state, bool moves)
    {
        using var host = AnimalKit.StartWithoutAnimals();
        var start = GrowthKit.At(2, 4);
        // The animal faces 0, yet the step off the row goes to direction 2, so CheckMove does not
        // simply follow the facing.
        var animal = AnimalKit.PlaceLand(start, 0);
        switch (state)
        {
            case "front blocked":
                // Direction 2 is the one taken when free. Here 3 and 4 are blocked as well, and
                // the animal stays although the test leaves 0, 1 and 5 unblocked.
                foreach (var d in new[] { 2, 3, 4 }) AnimalKit.Block(start.SurroundingTiles[d]!);
                break;
            case "sleeping":
                animal.UseAnimalPower();
                break;
            case "step not due":
                animal.TurnsTilMove = 3;
                break;
            case "skipping a step":
                // Asleep is not the sleep that follows a power; it marks a single step to be
                // skipped.
                animal.Asleep = true;
                break;
        }

        var moved = animal.CheckMove();

        // The answer and the board must agree: true only if the tile really changed.
        Assert.Equal(moves, moved);
        Assert.Equal(moves, animal.CurrentTile != start);
        if (moves)
        {
            Assert.Same(start.SurroundingTiles[2], animal.CurrentTile);
            // Stepping off early uses up the next regular step. The following UpdateAnimal leaves
            // the animal where it is and clears the mark, so it walks normally after that.
            Assert.True(animal.Asleep);
            var before = animal.CurrentTile;
            animal.UpdateAnimal();
            Assert.Same(before, animal.CurrentTile);
            Assert.False(animal.Asleep);
        }
    }

    /// <summary>
    /// Three cases run in turn on one board: a land animal with room steps off and lives, a water
    /// animal is lost with its pond, and a land animal shut in on all sides is lost too.
    /// </summary>
    [Fact]
    public void The_keeper_loses_an_animal_whose_tile_leaves_play_when_it_cannot_step_off_and_keeps_it_when_it_can()
    {
        using var host = AnimalKit.StartWithoutAnimals();
        var back = GrowthKit.At(1, 4);
        var land = AnimalKit.PlaceLand(back, 0);
        AnimalKit.Keeper.CheckOutOfPlayTileForAnimal(back.Key);
        Assert.True(AnimalKit.Active(land));
        Assert.NotSame(back, land.CurrentTile);

        var pond = GrowthKit.At(3, 4);
        AnimalKit.Block(pond);
        var water = AnimalKit.PlaceWater(pond);
        AnimalKit.Keeper.CheckOutOfPlayTileForAnimal(pond.Key);
        Assert.False(AnimalKit.Active(water));

        var cornered = GrowthKit.At(0, 4);
        land = AnimalKit.PlaceLand(cornered, 0);
        // A tile in the outermost column has no neighbour on some sides, so null slots are passed
        // over.
        foreach (var neighbour in cornered.SurroundingTiles)
            if (neighbour is not null) AnimalKit.Block(neighbour);
        AnimalKit.Keeper.CheckOutOfPlayTileForAnimal(cornered.Key);
        Assert.False(AnimalKit.Active(land));
        Assert.True(land.LoseAnimalParticle!.ActiveSelf);
    }

    [Fact]
    public void A_tile_that_is_returned_or_destroyed_takes_the_animals_on_it_off_the_board()
    {
        using var host = AnimalKit.StartWithoutAnimals();
        var tile = GrowthKit.At(2, 2);
        var land = AnimalKit.PlaceLand(tile);
        var water = AnimalKit.PlaceWater(tile);
        // With both animals on one tile, the lookup answers the water animal. The null after the
        // deletion therefore shows that neither is left there.
        Assert.Same(water, AnimalKit.Keeper.CheckTileAgainstAnimals(tile.Key));

        tile.DeleteTile();

        Assert.False(AnimalKit.Active(land));
        Assert.False(AnimalKit.Active(water));
        Assert.Null(AnimalKit.Keeper.CheckTileAgainstAnimals(tile.Key));
        Assert.False(AnimalKit.Keeper.LandAnimalActive());
    }

    [Fact]
    public void Past_two_half_cycles_of_steps_every_counted_step_adds_a_kept_season()
    {
        using var host = AnimalKit.StartWithoutAnimals();
        var animal = AnimalKit.PlaceLand(GrowthKit.At(2, 2));
        // This many calls bring the counter just to the threshold, where no season is counted yet.
        // The next two calls add one season each, so beyond it there is no waiting for another
        // cycle.
        for (var i = 0; i < 2 * LandAnimal.TurnsInCycle; i++) animal.CheckAnimalKept();
        Assert.Equal(0, animal.SeasonCount);
        animal.CheckAnimalKept();
        Assert.Equal(1, animal.SeasonCount);
        animal.CheckAnimalKept();
        Assert.Equal(2, animal.SeasonCount);

        // The counts are read through the first reference, so placing a land animal again reuses
        // the same object and must start its counts from zero.
        AnimalKit.PlaceLand(GrowthKit.At(1, 1));
        Assert.Equal(0, animal.SeasonCount);
        Assert.Equal(0, animal._turnCount);
    }
}
