/*
 * Drives the events that may change a newly laid tile, and the spawner that places threats by
 * difficulty tier. The event tests build their own events, put them in PerTileEvents and pass
 * tiles to CheckPerTileEvents, which goes through the list in order. The flag canSpawn is the
 * turn's single opening: an event that fires closes it, EndTurn opens it again, and a threat
 * placed by the spawner closes it too. The spawner tests cover its weighted tables, the columns
 * and water each tier accepts, and the counts that delay a spawn or raise the tier.
 */
using Pebbleworth.Engine;
using Pebbleworth.Tests.Engine;
using Pebbleworth.Tests.Game.Growth;

namespace Pebbleworth.Tests.Game.Threats;

/// <summary>The per-tile world events and the threat spawner of the difficulty tiers.</summary>
[Collection(EngineCollection.Name)]
public class WorldEventTests
{
    /// <summary>
    /// Builds an event on a child of the events object and sets its timing by hand. It is not
    /// listed anywhere yet: a test has to put it in PerTileEvents, or call it directly. A wait of 1
    /// makes it due on the first tile it counts.
    /// </summary>
    private static T Event<T>(int wait, int min, int max, UpgradeBase.UpgradeTypes places) where T : WorldEventBase, new()
    {
        var go = new GameObject(typeof(T).Name);
        go.Transform.SetParent(ThreatKit.Events.Transform, false);
        var e = go.AddComponent<T>();
        e.StartingWait = wait;
        e.MinimumRowsBetweenEvent = min;
        e.MaximumRowsBetweenEvent = max;
        e.UpgradeForThisEvent = places;
        return e;
    }

    [Fact]
    public void Of_two_events_due_on_one_tile_only_the_first_fires_and_the_second_is_not_counted_until_the_next_turn()
    {
        using var host = ThreatKit.Start();
        var events = ThreatKit.Events;
        var fire = Event<FireEvent>(1, 50, 60, UpgradeBase.UpgradeTypes.Fire);
        // Also a FireEvent, but placing a rock: what is placed comes from the field, not from the
        // class, so the tile's type tells which of the two fired.
        var rock = Event<FireEvent>(1, 50, 60, UpgradeBase.UpgradeTypes.Rock);
        events.PerTileEvents = new WorldEventBase[] { fire, rock };
        events.canSpawn = true;

        var first = GrowthKit.At(1, 0);
        var second = GrowthKit.At(2, 0);
        events.CheckPerTileEvents(first);
        // The first tile used up the turn, so this one is passed over without either event
        // counting it; that is why the rock event's tracker is still 0.
        events.CheckPerTileEvents(second);
        Assert.Equal(UpgradeBase.UpgradeTypes.Fire, first.CurrentUpgradeType);
        Assert.Equal(UpgradeBase.UpgradeTypes.Dirt, second.CurrentUpgradeType);
        Assert.Equal(0, rock._tracker);
        Assert.False(events.canSpawn);

        events.EndTurn();
        var third = GrowthKit.At(3, 0);
        events.CheckPerTileEvents(third);
        Assert.Equal(UpgradeBase.UpgradeTypes.Rock, third.CurrentUpgradeType);
        // The fire event started again from 0 when it fired, skipped the second tile and counted
        // the third: 1, far from its next 50 to 60.
        Assert.Equal(1, fire._tracker);
    }

    [Fact]
    public void A_pollution_event_pollutes_a_turn_early_and_narrows_its_range_down_to_eight_and_twelve()
    {
        using var host = ThreatKit.Start();
        var events = ThreatKit.Events;
        var pollution = Event<PollutionEvent>(1, 11, 16, UpgradeBase.UpgradeTypes.Polluted);
        events.PerTileEvents = new WorldEventBase[] { pollution };
        var tile = GrowthKit.At(2, 0);
        events.canSpawn = true;
        events.CheckPerTileEvents(tile);
        Assert.Equal(UpgradeBase.UpgradeTypes.Polluted, tile.CurrentUpgradeType);
        Assert.Equal(-1, tile.PollutionSpreadCount);
        Assert.Equal(UpgradeBase.UpgradeTypes.Dirt, tile.CleanseUpgrade);
        // Each pollution lowers both ends by one or two: 11 becomes 9 or 10, and 16 becomes 14 or
        // 15.
        Assert.InRange(pollution.MinimumRowsBetweenEvent, 9, 10);
        Assert.InRange(pollution.MaximumRowsBetweenEvent, 14, 15);

        // Applied directly, past the wait and the turn's opening. Twelve more are plenty even in
        // steps of one, as 10 needs two to reach 8 and 15 needs three to reach 12. The ranges
        // below leave room for a last step of two from just above the floor: 9 to 7, or 13 to 11.
        for (var i = 0; i < 12; i++) pollution.ApplyEvent(GrowthKit.At(i % 5, 3));
        Assert.InRange(pollution.MinimumRowsBetweenEvent, 7, 8);
        Assert.InRange(pollution.MaximumRowsBetweenEvent, 11, 12);
    }

    [Fact]
    public void A_totem_event_fires_on_every_twentieth_tile_while_the_land_animal_is_away()
    {
        using var host = ThreatKit.Start();
        var events = ThreatKit.Events;
        var totem = Event<TotemEvent>(-1, 0, 0, UpgradeBase.UpgradeTypes.Totem);
        totem.SpawningAllowed = false;
        events.PerTileEvents = new WorldEventBase[] { totem };
        var fired = new List<int>();
        for (var n = 1; n <= 40; n++)
        {
            // CheckEvent counts as well as answers, so it is called exactly once for each tile.
            // Firing at 20 starts the count again, which puts the next at 40.
            if (totem.CheckEvent()) fired.Add(n);
        }
        Assert.Equal(new[] { 20, 40 }, fired);
    }

    /// <summary>
    /// Both events are due on the first tile and the present event stands first. It takes the turn
    /// although it places nothing, so the fire behind it does not get the tile and the dirt stays.
    /// </summary>
    [Fact]
    public void A_seasonal_event_out_of_season_places_nothing_but_uses_the_turns_one_event()
    {
        using var host = ThreatKit.Start();
        var events = ThreatKit.Events;
        var present = Event<PresentEvent>(1, 1, 2, UpgradeBase.UpgradeTypes.Present);
        var fire = Event<FireEvent>(1, 1, 2, UpgradeBase.UpgradeTypes.Fire);
        events.PerTileEvents = new WorldEventBase[] { present, fire };
        events.canSpawn = true;
        var tile = GrowthKit.At(2, 0);
        events.CheckPerTileEvents(tile);
        Assert.Equal(UpgradeBase.UpgradeTypes.Dirt, tile.CurrentUpgradeType);
        Assert.False(events.canSpawn);
    }

    /// <summary>
    /// Asking for the forced event also clears it, so a second question gets null.
    /// </summary>
    [Fact]
    public void A_forced_event_is_answered_once()
    {
        using var host = ThreatKit.Start();
        var events = ThreatKit.Events;
        var fire = Event<FireEvent>(1, 1, 2, UpgradeBase.UpgradeTypes.Fire);
        events.ForceEvent(fire);
        Assert.Same(fire, events.CheckForcedEvent());
        Assert.Null(events.CheckForcedEvent());
    }

    [Fact]
    public void The_authored_event_list_is_built_in_order_with_its_air_drop_and_type_lists()
    {
        // Started from the board's own set-up, because this test reads the lists as the game
        // builds them rather than lists made here.
        using var host = Board.BoardKit.StartBoard();
        var events = ThreatKit.Events;
        // The order is a priority: when several events are due on a tile, the earliest in this
        // list takes the turn.
        Assert.Equal(new[] { "PollutionEvent", "PresentEvent", "PumpkingEvent", "SeedEvent", "TotemEvent", "DryTileEvent", "FireEvent", "DryTileEvent" },
                     events.PerTileEvents.Select(e => e.GetType().Name));
        Assert.Single(events.PerTurnEvents);
        Assert.Equal(UpgradeBase.UpgradeTypes.Fire, events.PerTurnEvents[0].ReplacementUpgrade);
        Assert.True(events.CheckFlamable(UpgradeBase.UpgradeTypes.Grass));
        Assert.False(events.CheckFlamable(UpgradeBase.UpgradeTypes.Water));
        Assert.True(events.CheckPollutable(UpgradeBase.UpgradeTypes.Grass));
        Assert.False(events.CheckPollutable(UpgradeBase.UpgradeTypes.Dirt));
        Assert.False(events.CheckPollutable(UpgradeBase.UpgradeTypes.House));
        var spawner = events.DifficultyTables!;
        Assert.Equal(30, spawner.TileSpawnsBeforeTableAllowed);
        Assert.True(spawner.ExtraTileCountPerTileCountSpawned.Length >= 25);
        // An empty table would answer dirt to every roll, and its tier would bring no threats.
        for (var t = DynamicDifficulty.SpawnDifficulty.TierOne; t <= DynamicDifficulty.SpawnDifficulty.TierSix; t++)
            Assert.NotEmpty(spawner.TableOf(t).ElementsForTable);
    }
}

/// <summary>The threat spawner: its warm-up, its tier rules and its weighted rolls.</summary>
[Collection(EngineCollection.Name)]
public class DifficultyTests
{
    /// <summary>
    /// Builds a table from pairs of type and base weight. InitializeTable has to run before a roll,
    /// as it lays out the roll ranges from the weights. No pairs at all is allowed.
    /// </summary>
    private static SpawnTable Table(params (UpgradeBase.UpgradeTypes Type, int Weight)[] entries)
    {
        var table = new SpawnTable
        {
            ElementsForTable = entries.Select(e => new SpawnTable.TableElement { UpgradeForElement = e.Type, BaseWeight = e.Weight }).ToArray(),
        };
        table.InitializeTable();
        return table;
    }

    [Fact]
    public void A_five_five_table_rolls_one_to_nine_and_the_loser_grows_by_two()
    {
        using var host = ThreatKit.Start();
        var table = Table((UpgradeBase.UpgradeTypes.Rock, 5), (UpgradeBase.UpgradeTypes.Fire, 5));
        // Ranges follow one another, each as wide as its weight: 5 and 5 give 1 to 5 and 6 to 10.
        Assert.Equal((1, 5), (table.ElementsForTable[0].BottomRoll, table.ElementsForTable[0].TopRoll));
        Assert.Equal((6, 10), (table.ElementsForTable[1].BottomRoll, table.ElementsForTable[1].TopRoll));

        var rolled = table.RollTable();
        // Either entry may win, so the test goes by the result: the winner stays at 5, the other
        // grows to 7, and the highest roll becomes their sum, 12.
        var (winner, loser) = rolled == UpgradeBase.UpgradeTypes.Rock ? (0, 1) : (1, 0);
        Assert.Equal(5, table.ElementsForTable[winner].CurrentWeight);
        Assert.Equal(7, table.ElementsForTable[loser].CurrentWeight);
        Assert.Equal(12, table._maxRoll);

        // The last range's top is never drawn: with weights 1 and 1 only 1 comes up, and a weight of 1 never grows.
        var ones = Table((UpgradeBase.UpgradeTypes.Rock, 1), (UpgradeBase.UpgradeTypes.Fire, 1));
        for (var i = 0; i < 50; i++) Assert.Equal(UpgradeBase.UpgradeTypes.Rock, ones.RollTable());
        Assert.Equal(1, ones.ElementsForTable[1].CurrentWeight);
    }

    [Fact]
    public void Rolls_of_a_five_five_table_on_a_fixed_seed_give_both_entries()
    {
        using var host = ThreatKit.Start();
        var seen = new HashSet<UpgradeBase.UpgradeTypes>();
        for (var i = 0; i < 60; i++)
        {
            // A new table each time, because a roll shifts the weights and later rolls would no
            // longer be from five and five.
            var table = Table((UpgradeBase.UpgradeTypes.Rock, 5), (UpgradeBase.UpgradeTypes.Fire, 5));
            seen.Add(table.RollTable());
        }
        // A set has no order of its own, so the types are sorted by enum value to compare with the
        // list.
        Assert.Equal(new[] { UpgradeBase.UpgradeTypes.Rock, UpgradeBase.UpgradeTypes.Fire }, seen.OrderBy(t => t));
    }

    [Fact]
    public void A_table_whose_weights_sum_to_nothing_answers_dirt()
    {
        using var host = ThreatKit.Start();
        Assert.Equal(UpgradeBase.UpgradeTypes.Dirt, Table((UpgradeBase.UpgradeTypes.Rock, 0)).RollTable());
        Assert.Equal(UpgradeBase.UpgradeTypes.Dirt, Table().RollTable());
    }

    // Tier, column, water beside the tile: whether the tier lets a threat on it.
    [Theory]
    [InlineData(0, 1, false, false)]
    [InlineData(0, 3, false, false)]
    [InlineData(0, 2, true, false)]
    [InlineData(0, 2, false, true)]
    [InlineData(1, 3, false, false)]
    [InlineData(1, 0, false, true)]
    [InlineData(2, 2, true, true)]
    [InlineData(3, 2, true, false)]
    [InlineData(3, 2, false, true)]
    [InlineData(4, 2, true, true)]
    [InlineData(5, 1, true, true)]
    public void Each_tier_has_its_column_and_water_rules(int tier, int column, bool water, bool allowed)
    {
        using var host = ThreatKit.Start();
        var spawner = ThreatKit.Spawner;
        spawner.CurrentDifficulty = (DynamicDifficulty.SpawnDifficulty)tier;
        // The cases for the third to fifth tiers keep to the middle column, since those tiers
        // refuse the outer ones at random and the answer would not be fixed.
        var tile = GrowthKit.At(column, 2);
        if (water) tile.SurroundingTiles[0]!.UpgradeTile(UpgradeBase.UpgradeTypes.Water);
        Assert.Equal(allowed, spawner.TierAllows(tile));
    }

    [Theory]
    [InlineData(2, 2)]
    [InlineData(3, 3)]
    [InlineData(4, 3)]
    public void From_tier_three_the_outer_columns_are_refused_now_and_then(int tier, int oneIn)
    {
        using var host = ThreatKit.Start();
        var spawner = ThreatKit.Spawner;
        spawner.CurrentDifficulty = (DynamicDifficulty.SpawnDifficulty)tier;
        var tile = GrowthKit.At(4, 2);
        // Every call draws afresh, so the number only repeats the question. One in two expects 300
        // refusals and one in three 200, each with 60 to spare either way.
        var refused = Enumerable.Range(0, 600).Count(_ => !spawner.TierAllows(tile));
        Assert.InRange(refused, 600 / oneIn - 60, 600 / oneIn + 60);
    }

    [Fact]
    public void No_threat_comes_on_the_first_thirty_tiles_then_the_first_allowed_dirt_tile_past_the_distance_gets_one()
    {
        using var host = ThreatKit.Start();
        var spawner = ThreatKit.Spawner;
        spawner.TileSpawnsBeforeTableAllowed = 30;
        spawner.StartGame();
        // Set after StartGame, so that the distance is a single tile whatever the start of the
        // game chose.
        spawner.ExtraTilesRequiredForASpawn = 0;
        spawner.TilesRequiredForASpawn = 1;
        var middle = GrowthKit.At(2, 1);
        // The same tile asked thirty times stands for thirty tiles, which the warm-up uses up.
        for (var i = 0; i < 30; i++) spawner.CheckForSpawn(middle);
        Assert.Equal(UpgradeBase.UpgradeTypes.Dirt, middle.CurrentUpgradeType);

        // Column 1 is refused at tier one, and keeps the count for the next dirt tile.
        var refused = GrowthKit.At(1, 1);
        spawner.CheckForSpawn(refused);
        Assert.Equal(UpgradeBase.UpgradeTypes.Dirt, refused.CurrentUpgradeType);
        spawner.CheckForSpawn(middle);
        Assert.Contains(middle.CurrentUpgradeType, new[] { UpgradeBase.UpgradeTypes.Rock, UpgradeBase.UpgradeTypes.Fire });
        // A spawn starts the distance count again and takes the turn's one opening, so no per-tile
        // event can fire in the same turn.
        Assert.Equal(0, spawner.CurrentTileCount);
        Assert.False(ThreatKit.Events.canSpawn);
    }

    [Fact]
    public void The_tier_rises_at_a_spawn_once_enough_growths_have_counted_and_sets_the_factory_countdown()
    {
        using var host = ThreatKit.Start();
        var spawner = ThreatKit.Spawner;
        spawner.StartGame();
        Assert.Equal(11, spawner.GetFactoryTimer());
        for (var tier = 1; tier <= 6; tier++)
        {
            // Growths only add to the count; the tier itself moves in UpdateUpgradeSpawn, which
            // also clears both counts checked below. Six rounds go one past the last tier, index
            // 5, where the tier stays while the counts are still cleared.
            for (var i = 0; i < spawner.TileSpawnActionsOnTable; i++) spawner.TileSpawnCount(1);
            spawner.UpdateUpgradeSpawn();
            Assert.Equal((DynamicDifficulty.SpawnDifficulty)Math.Min(tier, 5), spawner.CurrentDifficulty);
            Assert.Equal(0, spawner.CurrentSpawnActionsCount);
            Assert.Equal(0, spawner.ExtraTilesRequiredForASpawn);
        }
        Assert.Equal(6, spawner.GetFactoryTimer());
        // The countdown is 11 less the tier's index, down to 6: index 5 gives 6, and index 6, past
        // the last tier, gives 6 as well.
        Assert.Equal(new[] { 11, 10, 9, 8, 7, 6, 6 }, Enumerable.Range(0, 7).Select(DynamicDifficulty.FactoryTimerFor));
    }

    [Fact]
    public void A_batch_of_new_land_adds_its_entry_and_a_batch_past_the_table_adds_the_last()
    {
        using var host = ThreatKit.Start();
        var spawner = ThreatKit.Spawner;
        // The size of the batch is the index. A batch of 2 adds 1; one of 40 is past the end and
        // adds the last entry, 5, making 6; one of 0 adds nothing.
        spawner.ExtraTileCountPerTileCountSpawned = new[] { 0, 1, 2, 5 };
        spawner.ExtraTilesRequiredForASpawn = 0;
        spawner.TileSpawnCount(2);
        Assert.Equal(1, spawner.ExtraTilesRequiredForASpawn);
        spawner.TileSpawnCount(40);
        Assert.Equal(6, spawner.ExtraTilesRequiredForASpawn);
        spawner.TileSpawnCount(0);
        Assert.Equal(6, spawner.ExtraTilesRequiredForASpawn);
    }

    [Theory]
    [InlineData(3, 7, 3, 6)]
    [InlineData(5, 5, 5, 5)]
    [InlineData(8, 2, 8, 8)]
    public void A_random_range_answers_from_min_up_to_max_and_min_when_max_is_not_above_it(int min, int max, int low, int high)
    {
        using var host = ThreatKit.Start();
        // The upper end is left out, so 3 and 7 give 3 to 6. Equal or reversed ends, such as 8 and
        // 2, answer the first instead of failing.
        for (var i = 0; i < 40; i++) Assert.InRange(Rng.Range(min, max), low, high);
    }
}
