/*
 * Plays the ParticleManager's effects on a headless board and checks which effect object is handed
 * out, how it is placed and turned, and when it is idle again. Most tests start a bare board, call
 * a Play method and look into the array that holds the set. An effect is free when its object is
 * inactive: the first free one is given next, except for ground dust, which is taken in turn by
 * GroundIndex whether it plays or not. Manager and Book are looked up through the running engine,
 * so a host has to be started before either is used.
 */
using System.Numerics;
using Pebbleworth.Engine;
using Pebbleworth.Tests.Engine;
using Pebbleworth.Tests.Game.Board;
using Pebbleworth.Tests.Game.Growth;

namespace Pebbleworth.Tests.Game.World;

/// <summary>The board's effect sets: made at start-up, handed out first-free, dropped when busy, switched off when done.</summary>
[Collection(EngineCollection.Name)]
public class ParticlePoolTests
{
    /// <summary>
    /// Looked up on each use, so that a test works with the manager of the host it has started; it
    /// throws while there is none.
    /// </summary>
    private static ParticleManager Manager => ParticleManager.Instance ?? throw new InvalidOperationException("No particle manager");

    /// <summary>
    /// The authored data, against which the sizes of the filled sets are checked.
    /// </summary>
    private static ParticleBook Book =>
        EngineRuntime.Current.Resources.Load<ParticleBook>(ParticleTemplates.BookPath) ?? throw new InvalidOperationException("No particle book");

    /// <summary>
    /// Ground dust is held as checkers, so its objects are copied into a new array here; the other
    /// arms return the manager's own arrays. An unknown name throws, so a set added to the list
    /// without an arm here fails its test.
    /// </summary>
    private static GameObject?[] SetOf(string set) => set switch
    {
        ParticleTemplates.Water => Manager.WaterParticles,
        ParticleTemplates.Pollution => Manager.PollutionParticles,
        ParticleTemplates.Ground => Manager.GroundParticles.Select(c => c?.GameObject).ToArray(),
        ParticleTemplates.Combo => Manager.ComboParticles,
        ParticleTemplates.Fire => Manager.FireParticles,
        ParticleTemplates.Animal => Manager.AnimalParticle,
        ParticleTemplates.TileDestroy => Manager.TileDestroyParticle,
        ParticleTemplates.TileFix => Manager.TileFixParticle,
        ParticleTemplates.BackOfWorldFix => Manager.BackOfWorldFixParticle,
        ParticleTemplates.Tree => Manager.TreeParticles,
        _ => throw new ArgumentException(set),
    };

    public static TheoryData<string> AllSets => new()
    {
        ParticleTemplates.Water, ParticleTemplates.Pollution, ParticleTemplates.Ground, ParticleTemplates.Combo, ParticleTemplates.Fire,
        ParticleTemplates.Animal, ParticleTemplates.TileDestroy, ParticleTemplates.TileFix, ParticleTemplates.BackOfWorldFix,
        ParticleTemplates.Tree,
    };

    [Theory]
    [MemberData(nameof(AllSets))]
    public void Every_set_is_filled_at_start_up_with_its_authored_count_of_idle_effects_that_have_particles(string name)
    {
        // Before any game: the loader made the manager with the rest of the board's systems.
        using var host = GameHost.Start(BoardKit.ReturningPlayer());
        // Start-up has to be over before SetOf, which needs the manager.
        Assert.True(host.RunStartUp());
        var set = SetOf(name);
        var authored = Book.Find(name);
        Assert.NotNull(authored);
        Assert.True(authored!.Count >= 2, $"{name} holds at least two effects");
        Assert.Equal(authored.Count, set.Length);
        foreach (var effect in set)
        {
            Assert.True(effect.IsAlive());
            Assert.False(effect!.ActiveInHierarchy);
            Assert.True(effect.Transform.IsChildOf(Manager.Transform));
            // The effects are idle at this point, so their systems are found only when inactive
            // objects are included.
            Assert.NotEmpty(effect.GetComponentsInChildren<ParticleSystem>(includeInactive: true));
        }
        // One object in two slots would make both busy at once and leave the set an effect short.
        Assert.Equal(set.Length, set.Distinct().Count());
    }

    public enum Kind { Water, Fire, Pollution, Tree, TileDestroy, TileFix, BackTileFix }

    /// <summary>
    /// The direction is passed on for water, fire and pollution only; the other kinds have no way
    /// to face.
    /// </summary>
    private static void Play(Kind kind, Transform at, int direction)
    {
        var m = Manager;
        switch (kind)
        {
            case Kind.Water: m.PlayWaterParticle(at, direction); break;
            case Kind.Fire: m.PlayFireParticle(at, direction); break;
            case Kind.Pollution: m.PlayPollutionParticle(at, direction); break;
            case Kind.Tree: m.PlayTreeParticle(at); break;
            case Kind.TileDestroy: m.PlayTileDestroyParticle(at); break;
            case Kind.TileFix: m.PlayTileFixParticle(at); break;
            case Kind.BackTileFix: m.PlayBackTileFixParticle(at); break;
        }
    }

    private static GameObject?[] SetOf(Kind kind) => kind switch
    {
        Kind.Water => Manager.WaterParticles,
        Kind.Fire => Manager.FireParticles,
        Kind.Pollution => Manager.PollutionParticles,
        Kind.Tree => Manager.TreeParticles,
        Kind.TileDestroy => Manager.TileDestroyParticle,
        Kind.TileFix => Manager.TileFixParticle,
        _ => Manager.BackOfWorldFixParticle,
    };

    /// <summary>
    /// Adds up all systems of the effect, so it counts as live while any one of them has a
    /// particle.
    /// </summary>
    private static int LiveParticles(GameObject effect) =>
        effect.GetComponentsInChildren<ParticleSystem>().Sum(ps => ps.ParticleCount);

    /// <summary>
    /// The second value tells whether the effect becomes a child of the tile and moves with it, or
    /// stays under the manager and is merely placed there.
    /// </summary>
    [Theory]
    [InlineData(Kind.Water, true)]
    [InlineData(Kind.Fire, true)]
    [InlineData(Kind.Pollution, true)]
    [InlineData(Kind.Tree, true)]
    [InlineData(Kind.TileDestroy, false)]
    [InlineData(Kind.TileFix, false)]
    [InlineData(Kind.BackTileFix, false)]
    public void A_played_effect_shows_particles_at_the_tile_and_switches_itself_off_when_they_are_done(Kind kind, bool rides)
    {
        using var host = GrowthKit.StartBareBoard();
        var tile = GrowthKit.At(2, 2);
        var set = SetOf(kind);

        Play(kind, tile.Transform, 2);
        var effect = set[0]!;
        Assert.True(effect.ActiveInHierarchy);
        // Only slot 0 may be taken: with the whole set idle, it is the first free one.
        Assert.All(set.Skip(1), e => Assert.False(e!.ActiveInHierarchy));
        Assert.Equal(rides ? tile.Transform : Manager.Transform, effect.Transform.Parent);
        Assert.True(Vector3.Distance(tile.Transform.Position, effect.Transform.Position) < 1e-4f);

        // The systems need some frames to emit; the four seconds after that are meant to outlast
        // every kind listed above.
        host.RunFrames(3);
        Assert.True(LiveParticles(effect) > 0, "particles fly");
        host.RunSeconds(4f);
        Assert.False(effect.ActiveSelf);
        Assert.Equal(0, LiveParticles(effect));
    }

    [Fact]
    public void A_full_set_drops_the_request_and_the_effect_a_checker_switches_off_is_the_next_one_given()
    {
        using var host = GrowthKit.StartBareBoard();
        // One tile for each effect and at least one spare for the request that finds the set full,
        // hence the check on the count below.
        var tiles = GrowthKit.Grid.TileGrid.Values.Where(t => t.InPlay).Take(20).ToList();
        var set = Manager.WaterParticles;
        Assert.True(tiles.Count > set.Length);
        for (var i = 0; i < set.Length; i++) Manager.PlayWaterParticle(tiles[i].Transform, 1);
        Assert.All(set, e => Assert.True(e!.ActiveInHierarchy));
        // Parents and rotations are noted because a request that took over a busy effect would
        // change them: the effects were played with direction 1 (60 degrees), the extra one asks
        // for 4 (240 degrees).
        var parents = set.Select(e => e!.Transform.Parent).ToArray();
        var poses = set.Select(e => e!.Transform.LocalRotation).ToArray();

        var extra = tiles[set.Length];
        Manager.PlayWaterParticle(extra.Transform, 4);
        Assert.Equal(parents, set.Select(e => e!.Transform.Parent).ToArray());
        Assert.Equal(poses, set.Select(e => e!.Transform.LocalRotation).ToArray());
        Assert.DoesNotContain(extra.Transform.Children, c => set.Contains(c.GameObject));

        // One effect ends early (its first system is done): its checker frees it, and it is the one handed out next.
        host.Frame();
        // Slot 2 is freed while slots 0 and 1 stay busy, so the search has to pass over busy
        // effects to find it.
        var third = set[2]!;
        foreach (var ps in third.GetComponentsInChildren<ParticleSystem>()) ps.Stop(clear: true);
        // The checker acts during a frame, so the stopped effect is given one before it is
        // expected to be free.
        host.Frame();
        Assert.False(third.ActiveSelf);
        Assert.All(set.Where(e => e != third), e => Assert.True(e!.ActiveInHierarchy));
        Manager.PlayWaterParticle(extra.Transform, 4);
        Assert.True(third.ActiveInHierarchy);
        Assert.Equal(extra.Transform, third.Transform.Parent);
    }

    /// <summary>
    /// Water and fire turn 60 degrees times the neighbour: 5 gives 300. Pollution faces the
    /// neighbour three further round, counted modulo six: 1 becomes 4, so 240, and 4 becomes 7,
    /// which wraps to 1, so 60.
    /// </summary>
    [Theory]
    [InlineData(Kind.Pollution, 1, 240f)]
    [InlineData(Kind.Pollution, 4, 60f)]
    [InlineData(Kind.Pollution, 0, 180f)]
    [InlineData(Kind.Pollution, 3, 0f)]
    [InlineData(Kind.Fire, 2, 120f)]
    [InlineData(Kind.Fire, 5, 300f)]
    [InlineData(Kind.Water, 1, 60f)]
    [InlineData(Kind.Water, 3, 180f)]
    public void A_spreading_effect_is_turned_sixty_degrees_per_neighbour_and_pollution_to_the_opposite_one(Kind kind, int neighbour, float yaw)
    {
        using var host = GrowthKit.StartBareBoard();
        var tile = GrowthKit.At(2, 2);
        Play(kind, tile.Transform, neighbour);
        var effect = SetOf(kind)[0]!;
        AssertYaw(yaw, effect.Transform.LocalRotation);
        Assert.Equal(Vector3.Zero, effect.Transform.LocalPosition);
    }

    /// <summary>
    /// A quaternion and its negative are the same rotation, hence the absolute value of the dot
    /// product. The limit of 0.9999 lets through a difference of about 1.6 degrees.
    /// </summary>
    private static void AssertYaw(float yaw, Quaternion rotation)
    {
        var expected = EulerMath.FromEuler(0f, yaw, 0f);
        Assert.True(MathF.Abs(Quaternion.Dot(expected, rotation)) > 0.9999f, $"expected yaw {yaw}, got {EulerMath.ToEuler(rotation)}");
    }

    [Fact]
    public void A_fire_flare_points_from_the_burning_tile_into_the_neighbour_it_spreads_to()
    {
        using var host = GrowthKit.StartBareBoard();
        var source = GrowthKit.At(2, 2);
        for (var d = 0; d < 6; d++)
        {
            // The flare is played on the tile the fire reaches, with the direction that leads
            // there from the source, so it has to face along the line from source to target.
            var target = source.SurroundingTiles[d]!;
            Manager.PlayFireParticle(target.Transform, d);
            var effect = Manager.FireParticles[0]!;
            var way = target.Transform.Position - source.Transform.Position;
            // Height is dropped so that a step between the tiles does not tilt the expected
            // direction.
            way.Y = 0f;
            var facing = effect.Transform.Forward;
            // A dot product above 0.99 means the two directions are within about 8 degrees.
            Assert.True(Vector3.Dot(Vector3.Normalize(way), facing) > 0.99f, $"direction {d}");
            // Frees slot 0 for the next direction; left on, the next flare would come from slot 1
            // while the test still looked at slot 0.
            effect.SetActive(false);
        }
    }

    [Fact]
    public void Dust_is_taken_in_turn_even_while_playing_turned_to_the_neighbour_and_left_where_the_tile_landed()
    {
        using var host = GrowthKit.StartBareBoard();
        var ground = Manager.GroundParticles;
        var tile = GrowthKit.At(1, 2);
        Manager.GroundIndex = 0;
        // Spreads the dust over the board five tiles to a row: i = 7 lands on At(2, 2), turned to
        // neighbour 1.
        for (var i = 0; i < ground.Length; i++) Manager.PlayGroundParticles(GrowthKit.At(i % 5, 1 + i / 5).Transform, i % 6);
        Assert.All(ground, c => Assert.True(c!.GameObject.ActiveInHierarchy));
        // As many landings as there are effects bring the index round to 0 again.
        Assert.Equal(0, Manager.GroundIndex);
        host.Frame();
        var first = ground[0]!;
        Assert.True(first.PS[0].ParticleCount > 0);

        // Every effect is still on, yet slot 0 is taken again: dust does not drop a request as the
        // other sets do.
        Manager.PlayGroundParticles(tile.Transform, 4);
        Assert.Equal(1, Manager.GroundIndex);
        Assert.Equal(Manager.Transform, first.Transform.Parent);
        Assert.True(Vector3.Distance(tile.Transform.Position, first.Transform.Position) < 1e-4f);
        // Taking the tile's own rotation out leaves the turn to neighbour 4, which is 4 times 60
        // degrees.
        AssertYaw(240f, first.Transform.Rotation * Quaternion.Inverse(tile.Transform.Rotation));

        var landed = first.Transform.Position;
        // The tile moves on after landing; dust parented to it would be dragged along.
        tile.Transform.Position += new Vector3(0f, 0f, -3f);
        host.Frame();
        Assert.Equal(landed, first.Transform.Position);
    }

    // The dust's place under the manager, to the bit, as the world position would set it through the manager's
    // inverse at that moment: the manager moved or turned between landings places the next dust afresh.
    [Fact]
    public void Dust_stands_where_the_tile_is_to_the_bit_wherever_the_manager_has_been_moved()
    {
        using var host = GrowthKit.StartBareBoard();
        var manager = Manager.Transform;
        // The manager is first left as it is, then only moved, then moved and turned, and last
        // only turned, so a place worked out for an earlier pose shows up whichever part changed.
        var poses = new (Vector3 At, Vector3 Turn)[]
        {
            (manager.Position, manager.EulerAngles),
            (manager.Position + new Vector3(1.25f, 0.5f, -2f), manager.EulerAngles),
            (new Vector3(-0.75f, 0.3f, 4.5f), new Vector3(0f, 35f, 0f)),
            (new Vector3(-0.75f, 0.3f, 4.5f), new Vector3(10f, -20f, 5f)),
        };
        Manager.GroundIndex = 0;
        for (var i = 0; i < poses.Length * 2; i++)
        {
            // Each pose serves two landings in a row (i = 0 and 1 use the first, 2 and 3 the
            // second), so the dust is also placed under a manager that has not moved since the
            // last one.
            var (at, turn) = poses[i / 2];
            manager.Position = at;
            manager.EulerAngles = turn;
            var tile = GrowthKit.At(i % 5, 1 + i % 3);
            // Read before playing, because playing moves the index on to the next effect.
            var effect = Manager.GroundParticles[Manager.GroundIndex]!.Transform;
            Manager.PlayGroundParticles(tile.Transform, i % 6);

            var expected = Vector3.Transform(tile.Transform.Position, manager.WorldToLocal);
            Assert.Equal(Bits(expected), Bits(effect.LocalPosition));
            var rotation = tile.Transform.Rotation * EulerMath.FromEuler(0f, 60f * (i % 6), 0f);
            // Concatenate applies its first rotation and then its second, so this is the world
            // rotation seen from the manager, which is what a child's local rotation holds.
            var local = Quaternion.Normalize(Quaternion.Concatenate(rotation, Quaternion.Inverse(manager.Rotation)));
            Assert.Equal(local, effect.LocalRotation);
            host.Frame();
        }
    }

    /// <summary>
    /// Compares the raw bits, which is stricter than comparing floats: 0 and -0 are equal as floats
    /// but differ here.
    /// </summary>
    private static (int, int, int) Bits(Vector3 v) =>
        (BitConverter.SingleToInt32Bits(v.X), BitConverter.SingleToInt32Bits(v.Y), BitConverter.SingleToInt32Bits(v.Z));

    [Fact]
    public void Ending_the_dust_stops_its_emission_and_each_effect_switches_off_once_its_dust_has_settled()
    {
        using var host = GrowthKit.StartBareBoard();
        Manager.PlayGroundParticles(GrowthKit.At(2, 2).Transform, 1);
        Manager.PlayGroundParticles(GrowthKit.At(3, 2).Transform, 5);
        host.Frame();
        Manager.EndGroundParticles();
        // The list is fixed while both effects are still on. A query left unevaluated would run
        // again after they switch off and come back empty, and the last check would pass with
        // nothing to look at.
        var playing = Manager.GroundParticles.Where(c => c!.GameObject.ActiveSelf).ToList();
        Assert.Equal(2, playing.Count);
        Assert.All(playing, c => Assert.False(c!.PS[0].IsEmitting));
        var count = playing.Sum(c => c!.PS[0].ParticleCount);
        host.Frame();
        // Particles may die during the frame, so the count can fall but must not rise.
        Assert.True(playing.Sum(c => c!.PS[0].ParticleCount) <= count, "no new dust once ended");
        host.RunSeconds(2f);
        Assert.All(playing, c => Assert.False(c!.GameObject.ActiveSelf));
    }

    [Fact]
    public void A_full_forest_glows_until_it_is_cut_and_the_glow_goes_back_to_its_set()
    {
        using var host = GrowthKit.StartBareBoard();
        var tile = GrowthKit.At(2, 2);
        var forest = CombinationKit.FullForest(tile);
        var glow = forest.ComboParticle;
        Assert.NotNull(glow);
        Assert.Contains(glow, Manager.ComboParticles);
        Assert.Equal(tile.Transform, glow!.Transform.Parent);
        // Several seconds pass to show that the glow, unlike the effects that play out, does not
        // end by itself.
        host.RunSeconds(3f);
        Assert.True(glow.ActiveInHierarchy, "a combination glow stays while the forest stands");
        Assert.True(LiveParticles(glow) > 0);

        tile.UpgradeTile(UpgradeBase.UpgradeTypes.Dirt);
        Assert.False(glow.ActiveInHierarchy);
        // The glow is not only off but the first free one, so the next combination gets this same
        // object.
        Assert.Equal(glow, ParticleManager.FirstFree(Manager.ComboParticles));
    }

    [Fact]
    public void A_destroyed_tile_bursts_into_rubble_where_it_stood()
    {
        using var host = GrowthKit.StartBareBoard();
        var tile = GrowthKit.At(3, 3);
        // The rubble hangs under the manager, so it can go on playing after the tile is deleted.
        tile.DeleteTile();
        var rubble = Manager.TileDestroyParticle[0]!;
        Assert.True(rubble.ActiveInHierarchy);
        Assert.True(Vector3.Distance(tile.Transform.Position, rubble.Transform.Position) < 1e-4f);
        host.RunFrames(3);
        Assert.True(LiveParticles(rubble) > 10);
    }

    [Fact]
    public void Pushing_a_column_raises_dust_at_the_tile_that_moves_into_place()
    {
        using var host = GrowthKit.StartBareBoard();
        // Starting from 0 makes any landing visible as a higher index.
        Manager.GroundIndex = 0;
        // The push is left unsettled, so the test can step a few frames itself and catch the dust
        // while it flies; it settles the board further down.
        BoardKit.PushColumn(host, 2, settle: false);
        host.RunFrames(4);
        Assert.True(Manager.GroundIndex > 0, "a landing took dust effects");
        Assert.Contains(Manager.GroundParticles, c => c!.GameObject.ActiveSelf && c.PS[0].ParticleCount > 0);
        BoardKit.Settle(host);
        host.RunSeconds(2f);
        Assert.All(Manager.GroundParticles, c => Assert.False(c!.GameObject.ActiveSelf));
    }

    [Fact]
    public void Once_warm_effects_played_turn_after_turn_allocate_nothing()
    {
        using var host = GrowthKit.StartBareBoard();
        var tiles = GrowthKit.Grid.TileGrid.Values.Where(t => t.InPlay).Take(12).ToArray();
        // One turn's worth of effects, followed by 60 frames for them to end. The offsets send
        // water, fire and pollution to different neighbours on the same tile.
        void Round(int i)
        {
            var m = Manager;
            var t = tiles[i % tiles.Length].Transform;
            m.PlayWaterParticle(t, i % 6);
            m.PlayFireParticle(t, (i + 1) % 6);
            m.PlayPollutionParticle(t, (i + 2) % 6);
            m.PlayTreeParticle(t);
            m.PlayTileDestroyParticle(t);
            m.PlayGroundParticles(t, i % 6);
            m.PlayGroundParticles(t, (i + 3) % 6);
            var glow = m.GetComboParticle(t);
            var charge = m.GetAnimalParticle(t);
            for (var f = 0; f < 20; f++) host.Frame();
            m.EndGroundParticles();
            for (var f = 0; f < 40; f++) host.Frame();
            // The glow and the charge are handed out to stay until told otherwise, so the round
            // gives them back itself; otherwise their sets would run out after a few rounds.
            glow.SetActiveSafe(false);
            charge.SetActiveSafe(false);
        }
        // Forty rounds pass over all 12 tiles more than three times, so that buffers have grown
        // and first-use work is done before anything is measured.
        for (var i = 0; i < 40; i++) Round(i);

        // Counts this thread's allocations only, so work on other threads does not disturb the
        // result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        // Going on from 40 keeps the cycle of tiles and directions unbroken, and 12 rounds visit
        // each of the 12 tiles once. The assertion wants exactly zero bytes.
        for (var i = 40; i < 52; i++) Round(i);
        Assert.Equal(0L, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Effects_draw_their_sparks_from_their_own_generator_so_the_game_draws_the_same_numbers_with_or_without_them()
    {
        // Plays the same 60 frames on a fresh board, with or without effects, and then takes one
        // number from the game's generator. If an effect had drawn from that generator, its
        // sequence would have moved on and the two numbers would almost surely differ.
        int NextDraw(bool withEffects)
        {
            using var host = GrowthKit.StartBareBoard();
            var tiles = GrowthKit.Grid.TileGrid.Values.Where(t => t.InPlay).Take(6).ToArray();
            for (var i = 0; i < tiles.Length; i++)
            {
                if (withEffects)
                {
                    Manager.PlayWaterParticle(tiles[i].Transform, i);
                    Manager.PlayTileDestroyParticle(tiles[i].Transform);
                    Manager.PlayGroundParticles(tiles[i].Transform, i);
                }
                host.RunFrames(10);
            }
            return host.Runtime.Random.Range(0, 1_000_000);
        }
        Assert.Equal(NextDraw(false), NextDraw(true));
    }

    /// <summary>Every particle of the effect, where it is drawn and how, in order.</summary>
    private static List<(Vector3 At, Color Colour, float Size, float Turn)> Look(GameObject effect)
    {
        var look = new List<(Vector3, Color, float, float)>();
        foreach (var ps in effect.GetComponentsInChildren<ParticleSystem>())
            foreach (var p in ps.Particles) look.Add((ps.GetWorldPosition(p), p.Color, p.Size, p.Rotation));
        return look;
    }

    public enum Reused
    {
        /// <summary>Ground dust whose emission is ended after each showing, as the end of a push does.</summary>
        Dust,
        /// <summary>Ground dust left to play out with its emission on.</summary>
        DustNotEnded,
        /// <summary>
        /// Given first-free and carried by the tile, whereas rubble is given first-free but stays
        /// under the manager.
        /// </summary>
        Water,
        Rubble,
    }

    [Theory]
    [InlineData(Reused.Dust)]
    [InlineData(Reused.DustNotEnded)]
    [InlineData(Reused.Water)]
    [InlineData(Reused.Rubble)]
    public void An_effect_played_out_and_handed_out_again_looks_as_it_did_the_first_time(Reused which)
    {
        using var host = GrowthKit.StartBareBoard();
        var at = GrowthKit.At(2, 3);
        // The first slot's object is held throughout, so both showings are compared on one and the
        // same effect.
        var effect = which switch
        {
            Reused.Dust or Reused.DustNotEnded => Manager.GroundParticles[0]!.GameObject,
            Reused.Water => Manager.WaterParticles[0]!,
            _ => Manager.TileDestroyParticle[0]!,
        };
        void Show(Tile tile)
        {
            // The same draws both times, so that any difference is the effect's own.
            var seed = 40UL;
            // Each system gets a seed of its own, 40, 41 and so on in hierarchy order. The effect
            // is still idle here, so inactive systems have to be included or none would be seeded.
            foreach (var ps in effect.GetComponentsInChildren<ParticleSystem>(includeInactive: true)) ps.Random = new SeededRandom(seed++);
            // Points the dust back at slot 0; water and rubble give slot 0 anyway, as it is idle
            // by then.
            Manager.GroundIndex = 0;
            switch (which)
            {
                case Reused.Dust or Reused.DustNotEnded: Manager.PlayGroundParticles(tile.Transform, 2); break;
                case Reused.Water: Manager.PlayWaterParticle(tile.Transform, 2); break;
                default: Manager.PlayTileDestroyParticle(tile.Transform); break;
            }
            Assert.True(effect.ActiveInHierarchy, "the pool hands out the same effect");
        }
        // Steps 12 frames and records the look after each one, starting with the first frame after
        // the effect was shown.
        List<List<(Vector3, Color, float, float)>> Frames()
        {
            var frames = new List<List<(Vector3, Color, float, float)>>();
            for (var f = 0; f < 12; f++)
            {
                host.Frame();
                frames.Add(Look(effect));
            }
            // Ending turns the emission off, so this case shows that the next showing turns it on
            // again.
            if (which == Reused.Dust) Manager.EndGroundParticles();
            return frames;
        }

        Show(at);
        var first = Frames();
        Assert.True(first[0].Count > 5, "particles fly");
        Assert.True(host.RunUntil(() => !effect.ActiveSelf, 600), "the effect plays out and goes back to its set");
        // Shown once elsewhere in between, then again where it was first.
        Show(GrowthKit.At(0, 1));
        // The recorded frames are dropped; the call is made to play the effect and, for dust, to
        // end its emission.
        Frames();
        Assert.True(host.RunUntil(() => !effect.ActiveSelf, 600));
        // A few idle frames, so the effect is not handed out in the very frame it went off.
        host.RunFrames(5);
        // Back on the first tile, since the recorded places are world positions.
        Show(at);
        var again = Frames();
        Assert.Equal(first.Count, again.Count);
        // Place, colour, size and turn must match exactly, particle by particle; anything left
        // over from an earlier showing, such as a clock or a stray particle, would break the
        // match.
        for (var f = 0; f < first.Count; f++) Assert.Equal(first[f], again[f]);
    }
}
