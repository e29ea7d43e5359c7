/*
 * Builds small lessons from JSON and drives them through the pointer or by direct calls on the
 * round, to check how rounds are built, completed, rebuilt and replayed. `Water` makes a goal that
 * listens for water, `Lesson` wraps goals, layout and flags into a round, and `StartWithLessons`
 * installs the rounds and starts the first. Where the moment between two lessons matters, tests
 * use `SwipeUpNow` and step frames themselves; otherwise `SwipeUp` settles the board first. `Cell`
 * follows the current round's layout while `Front` counts from the newest row, so both are looked
 * up again once the board has moved.
 */
using Pebbleworth.Engine;
using Pebbleworth.Tests.Engine;
using Pebbleworth.Tests.Game.Board;
using static Pebbleworth.Tests.Game.Tutorial.TutorialKit;

namespace Pebbleworth.Tests.Game.Tutorial;

/// <summary>Lesson rounds: building, the first open goal, the outro, rebuilds and the flags they carry.</summary>
[Collection(EngineCollection.Name)]
public class TutorialRoundTests
{
    /// <summary>
    /// Three rows of five dirt tiles, 15 in all; the first string is the front row.
    /// </summary>
    private const string Dirt3 = "\"d d d d d\", \"d d d d d\", \"d d d d d\"";

    /// <summary>
    /// `extra` is pasted in behind the tag, so it has to bring its own leading comma.
    /// </summary>
    private static string Water(string kind, string extra = "") =>
        $"{{ \"Kind\": \"{kind}\", \"RoundTag\": \"DirtEvent\"{extra} }}";

    /// <summary>
    /// `flags` likewise starts with a comma, since it follows the final text directly.
    /// </summary>
    private static string Lesson(string name, string goals, string layout = Dirt3, string flags = "") =>
        $"{{ \"Name\": \"{name}\", \"FinalText\": \"tutorialstep01goaltext03\"{flags}, \"Layout\": [ {layout} ], \"Goals\": [ {goals} ] }}";

    [Fact]
    public void Only_the_first_open_goal_hears_a_move_and_completing_it_sets_up_the_next_at_once()
    {
        // A waits for a tree, B for water, C for water.
        var goals = "{ \"Kind\": \"TreeHouseGoal\", \"Id\": \"a\", \"RoundTag\": \"GrassEvent\" }, " + Water("TreeHouseGoal", ", \"Id\": \"b\"") + ", " + Water("TreeHouseGoal", ", \"Id\": \"c\"");
        // The only grass is in column 1 of the front row, the tile the second swipe turns into a
        // tree.
        using var host = StartWithLessons(Lesson("ABC", goals, "\"d g d d d\", \"d d d d d\", \"d d d d d\""));
        var round = Round;
        var (a, b, c) = (round.RoundGoals[0], round.RoundGoals[1], round.RoundGoals[2]);

        SwipeUp(host, Front(3, 1)); // water: B's move, while A is open
        Assert.False(a.GoalCompleted || b.GoalCompleted || c.GoalCompleted);
        Assert.Same(a, round.CurrentGoal);

        SwipeUp(host, Front(1, 0)); // a tree: A
        Assert.True(a.GoalCompleted);
        Assert.False(b.GoalCompleted);
        Assert.Same(b, round.CurrentGoal);
    }

    [Fact]
    public void The_last_goal_starts_the_outro_and_the_round_is_finished_only_after_its_waits()
    {
        // A second round is needed so that the first has something to hand over to when its outro
        // ends.
        using var host = StartWithLessons(Lesson("One", Water("TreeHouseGoal")) + ", " + Lesson("Two", Water("TreeHouseGoal")));
        var first = Round;
        var tick = Manager.TickImage!;
        Assert.Equal(0f, tick.Color.A);
        // Settling here would run on into the outro, whose first frames are what the test looks
        // at.
        SwipeUpNow(host, Front(2, 1));
        Assert.True(first.InOutro);
        Assert.True(TutorialManager.BlocksInput);
        Assert.False(first.RoundComplete);
        // The tick flashes up over its fade-in, holds, and is gone again before the round is done.
        var alphas = new List<float>();
        // The condition doubles as a probe: as `RunUntil` checks it, it records the tick's alpha,
        // with an inactive tick counted as 0.
        var finished = host.RunUntil(() =>
        {
            alphas.Add(tick.GameObject.ActiveInHierarchy ? tick.Color.A : 0f);
            return first.RoundComplete;
        }, 120);
        Assert.True(finished);
        // Gives -1 if the tick never reaches full alpha, which the range check below rejects
        // because it starts at 0.
        var full = alphas.FindIndex(static a => a >= 0.999f);
        Assert.InRange(full, 0, (int)(Manager.TickFadeIn * 30) + 2);
        // Seconds become frames at 30 a second; one frame less is accepted for rounding.
        Assert.True(alphas.Skip(full).TakeWhile(static a => a >= 0.999f).Count() >= (int)(Manager.TickFadeOutDelay * 30) - 1);
        Assert.Equal(0f, tick.Color.A);
        // The final notice, one second, the drop, one more second.
        Assert.Equal("Two", Round.RoundName);
        Assert.False(TutorialManager.BlocksInput);
    }

    [Fact]
    public void A_round_reset_with_its_outro_is_left_unfinished_and_built_again()
    {
        // This goal needs several waters, so the single swipe below leaves it open with a count
        // that the reset has to clear.
        using var host = StartWithLessons(Lesson("One", Water("PlaceManyWaterGoal")) + ", " + Lesson("Two", Water("TreeHouseGoal")));
        var first = Round;
        SwipeUp(host, Front(2, 1));
        first.ResetRound(true);
        // Waits for both, because a round that is built but still in its outro is not yet
        // playable.
        Assert.True(host.RunUntil(() => first.Initialized && !first.InOutro, 200));
        Settle(host);
        Assert.Equal("One", Round.RoundName);
        Assert.False(first.RoundComplete);
        Assert.Equal(0, ((PlaceManyWaterGoal)first.RoundGoals[0]).CurrentWater);
        Assert.All(BoardKit.Grid.TileGrid.Values, static t => Assert.Equal(UpgradeBase.UpgradeTypes.Dirt, t.CurrentUpgradeType));
        // Exactly one layout of 15 tiles: nothing of the discarded board may remain in the grid.
        Assert.Equal(15, BoardKit.Grid.TileGrid.Count);
    }

    [Fact]
    public void A_layout_with_three_cells_in_the_middle_column_starts_four_rows_in_front_of_the_board()
    {
        using var host = StartWithLessons(Lesson("Three", Water("TreeHouseGoal")) + ", " + Lesson("Next", Water("TreeHouseGoal")));
        // Read before the winning move, because the outro shifts the board by `OutroRowShift` rows
        // and the next layout is placed relative to that shifted front.
        var before = BoardKit.Grid.NewestRow + TutorialRound.OutroRowShift;
        SwipeUp(host, Front(2, 1));
        WaitForRound(host, 2);
        Assert.Equal(new TileKey(0, before - 4), Round._spawnKeyOffset);
        Assert.Equal(before - 4, BoardKit.Grid.NewestRow);
    }

    [Fact]
    public void The_next_lesson_is_built_whole_while_the_old_board_still_falls()
    {
        // The second layout is deep: its back rows lie where the first lesson's board still falls.
        var deep = "\"d d d d d\", \"d d d d d\", \"d d d d d\", \"d d d d d\", \"d d d d d\"";
        using var host = StartWithLessons(Lesson("One", Water("TreeHouseGoal"), deep) + ", " + Lesson("Two", Water("TreeHouseGoal"), deep));
        SwipeUpNow(host, Front(2, 1));
        // Stops on the frame the counter changes, without settling, while old and new tiles exist
        // together.
        Assert.True(host.RunUntil(() => Manager.Counter.Round == 2, 200));
        // Looks through all objects and not the grid, as the falling tiles are no longer in it;
        // they are told apart by a negative column, which no board cell has.
        var falling = EngineRuntime.Current.Objects.All().Select(static o => o.GetComponent<Tile>())
            .Count(static t => t is not null && t.GameObject.ActiveInHierarchy && t.Key.X < 0);
        Assert.True(falling > 0, "the old board has already gone");
        Assert.Equal(25, BoardKit.Grid.TileGrid.Count);
        for (var z = 0; z < 5; z++)
            for (var x = 0; x < 5; x++)
                Assert.Equal(UpgradeBase.UpgradeTypes.Dirt, Cell(x, z).CurrentUpgradeType);
        Settle(host);
        // Counted again after the fall, since old tiles that finish falling must not take new ones
        // out of the grid.
        Assert.Equal(25, BoardKit.Grid.TileGrid.Count);
    }

    [Theory]
    [InlineData(false, UpgradeBase.UpgradeTypes.TreeRed)]
    [InlineData(true, UpgradeBase.UpgradeTypes.Water)]
    public void A_pushed_column_brings_a_red_tree_unless_it_holds_one_already(bool treeInColumn, UpgradeBase.UpgradeTypes arrives)
    {
        // The tree stands in column 1, the column pushed below, in the last row.
        var layout = treeInColumn ? "\"d d d d d\", \"d d d d d\", \"d t d d d\"" : Dirt3;
        using var host = StartWithLessons(Lesson("Push", "{ \"Kind\": \"ColumnMovementGoal\", \"Hand\": false }", layout,
            ", \"AllowColumn\": true, \"OverRideColumnSpawning\": true"));
        SwipeDown(host, Front(1, 1));
        // Looked up after the push, so that the newest row gives the tile that has just arrived
        // and not the one that was swiped.
        var front = BoardKit.TileAt(1, BoardKit.Grid.NewestRow);
        Assert.Equal(arrives, front.CurrentUpgradeType);
        Assert.Equal(arrives == UpgradeBase.UpgradeTypes.TreeRed, front.TileTopSoil!.ShowsGrass);
    }

    [Theory]
    [InlineData(true, UpgradeBase.UpgradeTypes.Dirt)]
    [InlineData(false, UpgradeBase.UpgradeTypes.Polluted)]
    public void A_goal_area_rebuild_cleanses_a_polluted_tile_only_when_the_round_cleanses(bool clense, UpgradeBase.UpgradeTypes ends)
    {
        // The goal waits for a tree that is never planted, so it stays open and only the direct
        // call below starts a rebuild.
        var goal = "{ \"Kind\": \"TreeHouseGoal\", \"RoundTag\": \"GrassEvent\", \"TilesToReset\": [ { \"X\": 0, \"Z\": 2 }, { \"X\": 4, \"Z\": 2 } ] }";
        using var host = StartWithLessons(Lesson("Area", goal, flags: ", \"Clense\": " + (clense ? "true" : "false")));
        var round = Round;
        var polluted = Cell(0, 2);
        polluted.PolluteTile();
        // Water on the second cell is the control: it must return to dirt whether or not the round
        // cleanses.
        Cell(4, 2).UpgradeTile(UpgradeBase.UpgradeTypes.Water);
        round.ResetArea(round.RoundGoals[0]);
        Assert.True(host.RunUntil(() => !round.Rebuilding, 300));
        Assert.Equal(ends, polluted.CurrentUpgradeType);
        Assert.Equal(UpgradeBase.UpgradeTypes.Dirt, Cell(4, 2).CurrentUpgradeType);
        // The tile has to be back at board height when the rebuild reports its end, even if its
        // type was left alone.
        Assert.Equal(0f, polluted.Transform.LocalPosition.Y, 3);
    }

    [Fact]
    public void A_goal_area_rebuild_skips_a_cell_that_lost_its_tile_and_rebuilds_the_rest()
    {
        var goal = "{ \"Kind\": \"TreeHouseGoal\", \"RoundTag\": \"GrassEvent\", \"TilesToReset\": [ { \"X\": 0, \"Z\": 2 }, { \"X\": 4, \"Z\": 2 } ] }";
        using var host = StartWithLessons(Lesson("Area", goal));
        var round = Round;
        // Takes the tile off the board, so the rebuild finds nothing on the first of its two
        // cells.
        Cell(0, 2).ReturnTile();
        Cell(4, 2).UpgradeTile(UpgradeBase.UpgradeTypes.Water);
        round.ResetArea(round.RoundGoals[0]);
        round.ResetArea(round.RoundGoals[0]); // asked again while it runs: ignored
        Assert.True(host.RunUntil(() => !round.Rebuilding, 300));
        // One message also proves that the second call was ignored, as another pass would have
        // reported the same missing tile again.
        Assert.Single(host.Runtime.Log.Entries, static e => e.Message == "Reference tile missing");
        Assert.Equal(UpgradeBase.UpgradeTypes.Dirt, Cell(4, 2).CurrentUpgradeType);
    }

    [Fact]
    public void A_layout_rebuild_with_nothing_to_move_brings_missing_tiles_back_and_frees_the_board()
    {
        using var host = StartWithLessons(Lesson("Layout", Water("TreeHouseGoal"), "\"d d d d d\", \"d d l d d\", \"d d d d d\""));
        var round = Round;
        // The key is kept because `Cell` in the kit throws once the tile is gone.
        var key = round.Cell(new TileKey(1, 1));
        BoardKit.Grid.GetTileInGrid(key)!.ReturnTile();
        round.ResetAnimalArea(round.RoundGoals[0]);
        // Input is blocked as soon as the call returns, before any frame runs, and has to be
        // released when the rebuild ends.
        Assert.True(TutorialManager.BlocksInput);
        Assert.True(host.RunUntil(() => !round.Rebuilding, 300));
        Assert.False(TutorialManager.BlocksInput);
        Assert.NotNull(BoardKit.Grid.GetTileInGrid(key));
        Assert.Equal(UpgradeBase.UpgradeTypes.Flower, Cell(2, 1).CurrentUpgradeType);
        // Back to 15: the missing tile returned and none was doubled.
        Assert.Equal(15, BoardKit.Grid.TileGrid.Count);
    }

    [Fact]
    public void A_goal_done_by_its_own_set_up_hands_the_round_to_the_next_goal_for_good()
    {
        var goals = "{ \"Kind\": \"FireSpreadRound\" }, " + Water("PutOutFireRound");
        using var host = StartWithLessons(Lesson("Fire", goals));
        // No move has been made yet, so the fire goal can only have completed while the round was
        // being set up.
        Assert.True(Round.RoundGoals[0].GoalCompleted);
        Assert.IsType<PutOutFireRound>(Goal);
        Assert.Equal(UpgradeBase.UpgradeTypes.Fire, Front(0, 0).CurrentUpgradeType);
        Assert.Equal(UpgradeBase.UpgradeTypes.Fire, Front(2, 2).CurrentUpgradeType);
    }

    [Fact]
    public void Playing_the_tutorial_again_in_the_same_run_starts_every_lesson_afresh()
    {
        var factory = "{ \"Kind\": \"FactoryCutScene\" }, { \"Kind\": \"TapToContinueText\", \"FollowUpPlimsyTexts\": [ { \"TextLocalisationKey\": \"tutorialstep19goaltext05\", \"TimeOnScreen\": 4, \"ForceClick\": true } ] }";
        var store = new MemorySettingsStore();
        // Each water goal takes three waters, so the six moves below finish both and bring the
        // factory lesson.
        using var host = StartWithLessons(Lesson("Water", Water("PlaceManyWaterGoal") + ", " + Water("PlaceManyWaterGoal"), flags: ", \"AllowScoring\": false") + ", " +
                                          Lesson("Factory", factory), store);
        var first = Round;
        var many = (PlaceManyWaterGoal)first.RoundGoals[0];
        for (var i = 0; i < 6; i++) WaterSomewhere(host);
        // Waiting for the tap prompt, not just the round number, ensures that the cut-scene goal
        // is done and its factory stands.
        Assert.True(host.RunUntil(() => Manager.Counter.Round == 2 && Manager.waitingForTap, 600));
        Assert.Equal(UpgradeBase.UpgradeTypes.Factory, Front(2, 2).CurrentUpgradeType);
        first.AllowScoring = true; // a flag a lesson changed

        // Replay: the board resets and the first lesson starts again from nothing.
        Manager.OnRestartButtonResult(true);
        // The round number alone could match before the board is ready, so the wait also asks for
        // a built round and free input.
        Assert.True(host.RunUntil(() => Manager.Counter.Round == 1 && first.Initialized && !Manager.StopInteration, 600));
        Settle(host);
        Assert.Equal(0, many.CurrentWater);
        // The flag returns to the value in the lesson's JSON, not to the one set during the first
        // run.
        Assert.False(first.AllowScoring);
        WaterSomewhere(host);
        WaterSomewhere(host);
        // Two waters must not be enough: a count left over from the first run would complete the
        // goal early, while a fresh one needs the third.
        Assert.False(many.GoalCompleted);
        WaterSomewhere(host);
        Assert.True(many.GoalCompleted);
        for (var i = 0; i < 3; i++) WaterSomewhere(host);
        // The factory's cut-scene plays again: its factory stands on the new board.
        Assert.True(host.RunUntil(() => Manager.Counter.Round == 2 && Manager.waitingForTap, 600));
        Assert.Equal(UpgradeBase.UpgradeTypes.Factory, Front(2, 2).CurrentUpgradeType);
    }

    [Fact]
    public void Building_a_lesson_takes_its_tiles_from_the_pool_and_allocates_next_to_nothing()
    {
        var board = "\"d d d d d\", \"d g d g d\", \"d d t d d\", \"d r d d d\", \"d d d d d\"";
        var goal = "{ \"Kind\": \"TreeHouseGoal\", \"RoundTag\": \"DirtEvent\", \"GoalLocalisationKey\": \"tutorialstep01goaltext01\", \"HelperLocalisationKey\": \"tutorialstep00helpertext01\" }";
        // Three lessons with the same layout, so the later ones need the same kinds of tiles and
        // can reuse returned ones.
        var lessons = string.Join(", ", new[] { "A", "B", "C" }.Select(n => Lesson(n, goal, board, ", \"PollutionCountForRound\": 9")));
        using var host = StartWithLessons(lessons);
        for (var round = 2; round <= 3; round++)
        {
            SwipeUpNow(host, Front(4, 4));
            // Read before the next lesson is built; if the number is unchanged afterwards, all 25
            // tiles came from the pool.
            var made = ObjectPool.Instance!.TilesMade;
            long built = 0;
            while (Manager.Counter.Round != round)
            {
                // The frame's own bytes: the music makes its phrases on a thread of its own meanwhile.
                var before = GC.GetAllocatedBytesForCurrentThread();
                host.Frame();
                // Overwritten on each pass, so after the loop it holds only the bytes of the frame
                // in which the counter changed, the one that built the lesson.
                built = GC.GetAllocatedBytesForCurrentThread() - before;
            }
            Assert.Equal(made, ObjectPool.Instance.TilesMade);
            Assert.Equal(25, BoardKit.Grid.TileGrid.Count);
            // The second time round everything is warm: the frame that builds the lesson allocates a few
            // kilobytes (its notice's and helper line's texts and fades), far from one new tile.
            if (round == 3) Assert.InRange(built, 0, 16 * 1024);
            Settle(host);
        }
    }
}
