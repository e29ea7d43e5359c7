/*
 * Drives the animal keeper through board situations and checks what animals, totems and flower
 * currency come out. A test starts a host first, because the keeper, the grid and the save record
 * it reads are reached through shared statics. It then lays out tiles and places animals, and
 * either calls the keeper directly or plays whole rows and turns. CheckAnimalSpawns stands for one
 * batch of new land and may bring the water animal or a totem. UpdateAnimals is one animal turn,
 * in which the land animal steps, flowers roll for currency and a pickup happens.
 */
using Pebbleworth.Engine;
using Pebbleworth.Tests.Engine;
using Pebbleworth.Tests.Game.Board;
using Pebbleworth.Tests.Game.Growth;

namespace Pebbleworth.Tests.Game.Animals;

/// <summary>The keeper: the water animal's timers, totems, the flower roll and the currency the land animal collects.</summary>
[Collection(EngineCollection.Name)]
public class AnimalKeeperTests
{
    /// <summary>
    /// Looked up again on each read, so it follows NewestRow. A test that must keep hold of one
    /// tile across turns stores it in a local.
    /// </summary>
    private static Tile Middle => BoardKit.Grid.GetTileInGrid(2, BoardKit.Grid.NewestRow)!;

    [Fact]
    public void The_first_water_animal_waits_for_twenty_batches_and_bare_dirt_in_the_middle_then_every_eighth_batch_after_one_is_lost()
    {
        using var host = AnimalKit.StartWithoutAnimals();
        var keeper = AnimalKit.Keeper;
        // An active land animal in column 0 keeps the keeper from putting a totem on the middle
        // tile, which would disturb the wait for bare dirt.
        AnimalKit.PlaceLand(GrowthKit.At(0, 3));
        keeper.StartGame();

        // Runs batches 1 to 19, one short of the twentieth.
        for (var batch = 1; batch < 20; batch++) keeper.CheckAnimalSpawns();
        Assert.False(AnimalKit.Active(AnimalKit.Water));

        // Due at the twentieth, but the middle tile holds grass: it waits.
        GrowthKit.Grow(Middle, UpgradeBase.UpgradeTypes.Grass);
        // Batches 20 and 21: the animal is due, yet the grass must survive both calls.
        keeper.CheckAnimalSpawns();
        keeper.CheckAnimalSpawns();
        Assert.False(AnimalKit.Active(AnimalKit.Water));
        Assert.Equal(UpgradeBase.UpgradeTypes.Grass, Middle.CurrentUpgradeType);

        GrowthKit.Put(Middle, 'd');
        // Batch 22 brings it at once, so the wait on grass did not restart the count of twenty.
        // The arrival turns the dirt to water and sets the timer back to 0.
        keeper.CheckAnimalSpawns();
        Assert.True(AnimalKit.Active(AnimalKit.Water));
        Assert.Same(Middle, AnimalKit.Water.CurrentTile);
        Assert.Equal(UpgradeBase.UpgradeTypes.Water, Middle.CurrentUpgradeType);
        Assert.True(keeper._waterAllowed);
        Assert.Equal(0, keeper._currentTimerForWater);

        // While it swims nothing is counted.
        for (var batch = 0; batch < 10; batch++) keeper.CheckAnimalSpawns();
        // Ten batches would have passed the later threshold of eight, so a timer still at 0 shows
        // that they were not counted.
        Assert.Equal(0, keeper._currentTimerForWater);

        AnimalKit.Water.DeactivateAnimal();
        // Grass held up the first arrival, but a later one takes the tile whatever grows there:
        // seven batches leave the tree alone and the eighth turns it to water.
        GrowthKit.Tree(Middle, UpgradeBase.UpgradeColor.Green);
        for (var batch = 1; batch < 8; batch++) keeper.CheckAnimalSpawns();
        Assert.False(AnimalKit.Active(AnimalKit.Water));
        keeper.CheckAnimalSpawns();
        Assert.True(AnimalKit.Active(AnimalKit.Water));
        Assert.Equal(UpgradeBase.UpgradeTypes.Water, Middle.CurrentUpgradeType);
        Assert.IsType<UpgradeEventDuck>(AnimalKit.Water.UpgradeEventForAnimal);

        // A new game waits for twenty batches again.
        keeper.StartGame();
        // The flag picks the wait: false means the first arrival at twenty batches, true the
        // shorter one of eight. StartGame has to clear it along with the timer.
        Assert.False(keeper._waterAllowed);
        Assert.Equal(0, keeper._currentTimerForWater);
    }

    [Fact]
    public void In_play_the_duck_arrives_on_a_pond_in_the_middle_column_after_twenty_rows_of_new_land()
    {
        using var host = BoardKit.StartBoard();
        BoardKit.PlentyOfHearts();
        var rows = 0;
        // The cap of 40 ends the loop if no duck comes.
        while (!AnimalKit.Active(AnimalKit.Water) && rows < 40)
        {
            BoardKit.GrowFrontRow(host);
            rows++;
        }

        // A range and not exactly 20, since a due duck still waits until the middle tile of the
        // newest row is bare dirt.
        Assert.InRange(rows, 20, 40);
        var pond = AnimalKit.Water.CurrentTile!;
        Assert.Equal(2, pond.Key.X);
        Assert.Equal(UpgradeBase.UpgradeTypes.Water, pond.CurrentUpgradeType);
        Assert.IsType<UpgradeEventDuck>(AnimalKit.Water.UpgradeEventForAnimal);
        Assert.True(AnimalKit.Water.DuckModel!.ActiveSelf);
    }

    [Fact]
    public void Without_the_land_animal_a_batch_puts_a_totem_in_the_middle_unless_one_is_ticking()
    {
        using var host = AnimalKit.StartWithoutAnimals();
        var keeper = AnimalKit.Keeper;
        keeper.StartGame();
        GrowthKit.Grow(Middle, UpgradeBase.UpgradeTypes.Grass);

        keeper.CheckAnimalSpawns();
        // Kept in a local because the checks below run after several turns and must look at the
        // tile that held the totem.
        var totemTile = Middle;
        Assert.Equal(UpgradeBase.UpgradeTypes.Totem, totemTile.CurrentUpgradeType);
        var totem = Assert.IsType<UpgradeTotem>(totemTile.CurrentUpgrade);
        // While that totem ticks no second one is put down.
        keeper.CheckAnimalSpawns();
        Assert.Same(totem, totemTile.CurrentUpgrade);
        Assert.Single(BoardKit.Touch.TickUpgrades, p => p.UpgradeType == UpgradeBase.UpgradeTypes.Totem);

        // The totem waits the land animal's respawn turns, then the animal comes back on its tile (and takes its
        // first step in that same turn).
        for (var turn = 0; turn < AnimalKit.Land.RespawnTimer; turn++) BoardKit.Touch.EndPlayerTurn();
        Assert.True(keeper.LandAnimalActive());
        Assert.Equal(UpgradeBase.UpgradeTypes.Grass, totemTile.CurrentUpgradeType);
        Assert.Contains(AnimalKit.Land.CurrentTile, totemTile.SurroundingTiles);

        // Puts the animal back at the side, so that the middle tile is free for the last check.
        AnimalKit.PlaceLand(GrowthKit.At(0, 3));
        GrowthKit.Put(Middle, 'd');
        // Bare dirt would accept a totem or a due water animal. Staying dirt shows that the active
        // land animal stops the totem and that the water animal is not yet due.
        keeper.CheckAnimalSpawns();
        Assert.Equal(UpgradeBase.UpgradeTypes.Dirt, Middle.CurrentUpgradeType);
    }

    [Fact]
    public void The_flower_roll_skips_flowers_under_an_animal_and_the_land_animal_collects_what_it_steps_on_in_the_same_turn()
    {
        using var host = AnimalKit.StartWithoutAnimals();
        var keeper = AnimalKit.Keeper;
        // The order of the string is the order of the array: index 0 is (1, 1), 1 is (1, 2), 2 is
        // (3, 3) and 3 is (3, 1).
        var flowers = GrowthKit.Lay("1,1:f 1,2:f 3,3:f 3,1:f");
        var underWater = flowers[3];
        AnimalKit.PlaceWater(underWater);
        var start = GrowthKit.At(2, 3);
        var land = AnimalKit.PlaceLand(start, 3);
        // The animal faces direction 3, so blocking that neighbour forces it to turn instead of
        // walking straight on.
        AnimalKit.Block(start.SurroundingTiles[3]!);
        // The turning table sends it from column 2 facing the front to direction 4 first: the flower at (1, 2).
        Assert.Same(flowers[1], start.SurroundingTiles[4]);
        // A chance of 1 makes each roll succeed, so a flower without currency was skipped and not
        // merely unlucky.
        keeper.ChanceToSpawnPerFlower = 1f;
        var currency = SaveUtils.Currency;

        keeper.UpdateAnimals();

        Assert.Same(flowers[1], land.CurrentTile);
        // The water animal sits here, so the flower stays bare even at a chance of 1. It still
        // counts in FlowerTiles below: four laid less the one collected leaves three.
        Assert.False(ShowsCurrency(underWater));
        Assert.True(ShowsCurrency(flowers[0]) && ShowsCurrency(flowers[2]));
        // Collected: the flower left its tile, which stays grass, and the list.
        Assert.Equal(UpgradeBase.UpgradeTypes.Grass, flowers[1].CurrentUpgradeType);
        Assert.Null(flowers[1].CurrentUpgrade);
        Assert.Equal(3, keeper.FlowerTiles.Count);
        Assert.True(SaveUtils.Currency > currency);
        Assert.True(land.CurrencyPickUpParticle!.ActiveSelf);
    }

    /// <summary>
    /// False as well for an empty tile, for another kind of upgrade and for a flower whose currency
    /// object is missing or switched off.
    /// </summary>
    private static bool ShowsCurrency(Tile tile) =>
        tile.CurrentUpgrade is UpgradeFlower { AnimalCurrency: { ActiveSelf: true } };

    [Fact]
    public void A_stuck_land_animal_collects_the_flower_it_stands_on_and_the_flowers_listed_after_it_keep_their_currency()
    {
        using var host = AnimalKit.StartWithoutAnimals();
        var keeper = AnimalKit.Keeper;
        var flowers = GrowthKit.Lay("0,0:f 2,2:f 4,0:f 4,4:f");
        var land = AnimalKit.PlaceLand(flowers[1], 3);
        // With each neighbour blocked the animal has nowhere to step, so it stays on (2, 2) for
        // the turn. The loop needs a tile with no null neighbours, as Block would throw on one.
        foreach (var neighbour in flowers[1].SurroundingTiles) AnimalKit.Block(neighbour!);
        // No roll can succeed, so the only currency on the board is what the next line switches on
        // by hand.
        keeper.ChanceToSpawnPerFlower = 0f;
        foreach (var f in flowers) f.CurrentUpgrade!.ActivateCurrency(1);
        // Fetched before the turn, because collecting clears the tile's CurrentUpgrade and the
        // flower could no longer be reached through it.
        var collected = (UpgradeFlower)flowers[1].CurrentUpgrade!;

        keeper.UpdateAnimals();

        Assert.Same(flowers[1], land.CurrentTile);
        Assert.Equal(3, keeper.FlowerTiles.Count);
        Assert.DoesNotContain(collected, keeper.FlowerTiles);
        // Taking out entry 1 moves entries 2 and 3 down a place in the list, so both are checked
        // as well as entry 0.
        Assert.True(ShowsCurrency(flowers[0]) && ShowsCurrency(flowers[2]) && ShowsCurrency(flowers[3]));
    }

    [Fact]
    public void A_preview_tile_that_finds_its_cell_taken_goes_back_to_the_pool_without_releasing_an_animal()
    {
        using var host = AnimalKit.StartWithoutAnimals();
        var grid = BoardKit.Grid;
        var home = GrowthKit.At(2, 2);
        var land = AnimalKit.PlaceLand(home);
        // Leaves a single key in the list, so the first preview tile is the one made for (4, 1).
        grid.ComboSpawnList.Clear();
        grid.ComboSpawnList.Add(GrowthKit.At(4, 1).Key);
        grid.StartPreview();
        var preview = grid.ComboPreviewList[0];
        // The pooled tile still carries the key of its previous life: the animal's cell.
        preview.Key = home.Key;
        // Read after the preview has been taken from the pool, so confirming must raise it by
        // exactly one.
        var waiting = ObjectPool.Instance!.TilesWaiting;

        grid.ConfirmTilePreview();

        Assert.True(AnimalKit.Active(land));
        Assert.Same(home, land.CurrentTile);
        Assert.False(preview.GameObject.ActiveSelf);
        Assert.Equal(waiting + 1, ObjectPool.Instance.TilesWaiting);
        // The cell must still map to the tile that was there, not to the returned preview or to
        // nothing.
        Assert.Same(home, grid.GetTileInGrid(home.Key));
    }

    // The record's chosen animal and its upgrade level → the stats, the size class, the power and its reach.
    [Theory]
    [InlineData(UnlockableAnimals.Fox, 0, typeof(UpgradeEventFox))]
    [InlineData(UnlockableAnimals.Wolf, 2, typeof(UpgradeEventFox))]
    [InlineData(UnlockableAnimals.Stag, 1, typeof(UpgradeEventDeer))]
    [InlineData(UnlockableAnimals.PolarBear, 0, typeof(UpgradeEventBear))]
    [InlineData(UnlockableAnimals.Panda, 2, typeof(UpgradeEventBear))]
    public void A_placed_land_animal_wears_the_chosen_model_with_the_stats_of_its_row_and_level(UnlockableAnimals chosen, int level, Type power)
    {
        using var host = AnimalKit.StartWithoutAnimals();
        AnimalKit.Choose(chosen);
        var saves = GameLogic.Binder.Instance.SaveManager!;
        // Set before the animal is placed, since placing is what reads the level and fills in the
        // stats.
        SaveUtils.Data!.AnimalUnlockLevels![chosen] = level;
        var row = saves.AnimalSettings!.dataArray.First(r => r.UNLOCKABLEANIMALS == chosen);

        var animal = AnimalKit.PlaceLand(GrowthKit.At(2, 2));

        Assert.Equal(chosen, animal._animalType);
        var shown = animal.AnimalModels.Where(m => m.GameObject.ActiveSelf).ToList();
        Assert.Equal(chosen, Assert.Single(shown).ThisAnimalModel);
        Assert.Same(shown[0].GameObject, animal.AnimalModel);
        // The expected stats come from the same settings lookups by category and level, so
        // retuning the table does not break the test.
        Assert.Equal(saves.GetAnimalSleep(row.ANIMALCATEGORIES, level), animal.TurnsTilGlow);
        Assert.Equal(saves.GetAnimalSpeed(row.ANIMALCATEGORIES, level), animal.TurnsTilMove);
        Assert.Equal(saves.GetAnimalRespawn(row.ANIMALCATEGORIES, level), animal.RespawnTimer);
        // A fresh animal starts with its turn counter full and its power ready, which the Charged
        // check at the end confirms.
        Assert.Equal(animal.TurnsTilGlow, animal.currentturns);
        Assert.Equal(row.ANIMALCATEGORIES, animal.AnimalCategory);
        Assert.IsType(power, animal.UpgradeEventForAnimal);
        Assert.Equal(row.AOE, animal.UpgradeEventForAnimal!.AnimalAOE);
        var large = row.ANIMALCATEGORIES == AnimalCategories.Large;
        Assert.Equal(large ? 0.075f : 0.15f, animal.stoppingDistance, 4);
        Assert.Same(large ? animal.BigRing : animal.GetComponentInChildren<AnimalVisual>()!.Transform.Find("PowerRing")!.GameObject, animal.ParticleGO);
        Assert.True(animal.Charged);
    }

    // A large animal, then another chosen for a later game: the ring its power shows as it is dragged.
    [Theory]
    [InlineData(UnlockableAnimals.Fox, false)]
    [InlineData(UnlockableAnimals.Stag, false)]
    [InlineData(UnlockableAnimals.Panda, true)]
    public void An_animal_chosen_after_a_large_one_shows_the_ring_of_its_own_size(UnlockableAnimals next, bool big)
    {
        using var host = AnimalKit.StartWithoutAnimals();
        AnimalKit.Choose(UnlockableAnimals.BrownBear);
        var animal = AnimalKit.PlaceLand(GrowthKit.At(2, 2));
        Assert.Same(animal.BigRing, animal.ParticleGO);

        AnimalKit.Choose(next);
        // The choice only takes effect on placing, so the animal is taken off and assigned again.
        // That must also replace the big ring left by the bear.
        animal = AnimalKit.PlaceLand(GrowthKit.At(2, 2));
        // Pressed and lifted a little, the power shows its ring around the animal.
        GrowthKit.PressAndLift(host, GrowthKit.At(2, 2), 0.3f);

        var small = animal.GetComponentInChildren<AnimalVisual>()!.Transform.Find("PowerRing")!.GameObject;
        var shown = big ? animal.BigRing! : small;
        Assert.Same(shown, animal.ParticleGO);
        Assert.True(shown.ActiveSelf);
        // The ring of the other size has to stay hidden, or two rings would show at once.
        Assert.False((big ? small : animal.BigRing!).ActiveSelf);
    }

    [Fact]
    public void Before_the_tutorial_is_done_the_land_animal_is_the_fox_whatever_the_record_chose()
    {
        using var host = AnimalKit.StartWithoutAnimals();
        Settings.DeleteKey("runTutorial");
        // Written straight to the record, because AnimalKit.Choose would also mark the tutorial
        // done and undo the line above.
        SaveUtils.CurrentAnimal = UnlockableAnimals.Moose;
        var animal = AnimalKit.PlaceLand(GrowthKit.At(2, 2));
        Assert.Equal(UnlockableAnimals.Fox, animal._animalType);
        Assert.IsType<UpgradeEventFox>(animal.UpgradeEventForAnimal);
    }

    [Fact]
    public void Warm_keeper_turns_on_a_board_of_flowers_and_the_glides_between_them_allocate_nothing()
    {
        using var host = AnimalKit.StartWithoutAnimals();
        var keeper = AnimalKit.Keeper;
        var grid = BoardKit.Grid;
        for (var z = grid.NewestRow; z < grid.NewestRow + grid.RowCount; z++)
            for (var x = 0; x < GridManager.Columns; x++)
            {
                var tile = grid.GetTileInGrid(x, z)!;
                // Column 0 becomes a wall the fox cannot enter. It also gives the water animal a
                // place off the flowers.
                if (x == 0) AnimalKit.Block(tile);
                else GrowthKit.Grow(tile, UpgradeBase.UpgradeTypes.Flower);
            }
        var land = AnimalKit.PlaceLand(GrowthKit.At(2, 2));
        AnimalKit.PlaceWater(GrowthKit.At(0, 2));
        keeper.ChanceToSpawnPerFlower = 0f;
        // Created here and filled only after the measurement, since a growing set allocates.
        var visited = new HashSet<Tile>();
        // Twenty turns of twenty frames each let one-time allocations happen before the counter is
        // read.
        for (var turn = 0; turn < 20; turn++)
        {
            keeper.UpdateAnimals();
            host.RunFrames(20);
        }

        // Counts the bytes allocated by this thread alone, so work on other threads does not blur
        // the result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var turn = 0; turn < 20; turn++)
        {
            keeper.UpdateAnimals();
            host.RunFrames(20);
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // No frames are needed here: CurrentTile changes within UpdateAnimals, and the frames only
        // play the glide.
        for (var turn = 0; turn < 10; turn++)
        {
            keeper.UpdateAnimals();
            visited.Add(land.CurrentTile!);
        }

        Assert.Equal(0L, allocated);
        // Guards the zero above: a fox that stood still would allocate nothing and prove little.
        Assert.True(visited.Count > 3, $"The fox kept to {visited.Count} tiles");
        Assert.All(visited, t => Assert.NotEqual(0, t.Key.X));
    }
}
