using Pebbleworth.Engine;
using Pebbleworth.Tests.Engine;
using Pebbleworth.Tests.Game.Board;
using static Pebbleworth.Tests.Game.Tutorial.TutorialKit;

namespace Pebbleworth.Tests.Game.Tutorial;

/// <summary>The lessons about threats, the land animal's walks and the cut-scenes, each on a small board.</summary>
[Collection(EngineCollection.Name)]
public class ThreatLessonTests
{
    private const string Open = "{ \"Kind\": \"BlankGoal\" }";

    private static string Lesson(string goals, string flags, params string[] rows) =>
        "{ \"Name\": \"Fixture\", \"FinalText\": \"tutorialstep01goaltext03\"" + flags + ", \"Layout\": [ " +
        string.Join(", ", rows.Select(static r => "\"" + r + "\"")) + " ], \"Goals\": [ " + goals + ", " + Open + " ] }";

    // The rock lesson's board: the rock at (2, 2), grass behind it and beside it, dirt in front.
    private const string RockGoal = "{ \"Kind\": \"RockGoal\", \"RoundTag\": \"DirtEvent\", \"TilesToReset\": [ { \"X\": 0, \"Z\": 1 }, { \"X\": 1, \"Z\": 1 }, { \"X\": 3, \"Z\": 1 }, { \"X\": 4, \"Z\": 1 }, { \"X\": 2, \"Z\": 1 } ] }";
    private static readonly string[] RockBoard = { "d d d d d", "d d d d d", "d g r g d", "d d g d d" };

    public static TheoryData<(int X, int Z)[], bool, bool> RockMoves => new()
    {
        // Water beside the rock at once: no dirt is left beside it after one move.
        { new[] { (2, 1) }, true, false },
        // Water two tiles off, then water beside the rock on the second move.
        { new[] { (1, 0), (3, 1) }, true, false },
        // Water two tiles off on each side: grass all round, done.
        { new[] { (1, 0), (4, 1) }, false, true },
    };

    [Theory]
    [MemberData(nameof(RockMoves))]
    public void The_rock_lesson_checks_two_moves_and_rebuilds_its_area_after_a_failed_one((int X, int Z)[] moves, bool rebuilt, bool done)
    {
        using var host = StartWithLessons(Lesson(RockGoal, ", \"PollutionCountForRound\": 9", RockBoard));
        var goal = (RockGoal)Goal!;
        var rock = (UpgradeRock)Cell(2, 2).CurrentUpgrade!;
        var left = rock.TurnsLeft;
        var chord = SoundManager.Instance!.ChordActionIndex("MinorPositive");
        foreach (var (x, z) in moves) SwipeUpNow(host, Cell(x, z));
        host.RunFrames(3);
        Assert.Equal(rebuilt, Round.Rebuilding);
        Assert.Equal(done, goal.GoalCompleted);
        // A failed first move counts a turn more on the rock.
        var firstFailed = moves.Length == 1;
        Assert.Equal(left - moves.Length - (firstFailed ? 1 : 0), rock.TurnsLeft);
        if (done) Assert.Equal(chord, SoundManager.Instance.ChordActionIndex("MinorPositive"));
        if (!rebuilt) return;
        Assert.True(host.RunUntil(() => !Round.Rebuilding, 300));
        Assert.Equal(UpgradeBase.UpgradeTypes.Dirt, Cell(2, 1).CurrentUpgradeType);
        Assert.Equal(UpgradeBase.UpgradeTypes.Rock, Cell(2, 2).CurrentUpgradeType);
        Assert.Equal(0, goal._cout);
    }

    // The factory lesson's board: the factory at (2, 2) with grass before, behind and beside it, dirt between.
    private const string FactoryGoal = "{ \"Kind\": \"PollutionGoal\", \"RoundTag\": \"DirtEvent\", \"TilesToReset\": [ { \"X\": 1, \"Z\": 0 }, { \"X\": 2, \"Z\": 0 }, { \"X\": 3, \"Z\": 0 }, { \"X\": 1, \"Z\": 1 }, { \"X\": 3, \"Z\": 1 }, { \"X\": 0, \"Z\": 1 }, { \"X\": 4, \"Z\": 1 } ] }";
    private static readonly string[] FactoryBoard = { "d d d d d", "d d g d d", "d g f g d", "d d g d d" };

    public static TheoryData<(int X, int Z)[], bool, bool> FactoryMoves => new()
    {
        // Water beside the factory first (dirt is still left beside it), then the wall closed: the water touches it.
        { new[] { (3, 1), (1, 0) }, true, false },
        // Water two tiles off, then water beside the factory on the second move.
        { new[] { (1, 0), (3, 1) }, true, false },
        // Water two tiles off on each side: grass all round, done.
        { new[] { (1, 0), (3, 0) }, false, true },
    };

    [Theory]
    [MemberData(nameof(FactoryMoves))]
    public void The_factory_lesson_checks_two_moves_and_rebuilds_its_area_after_a_failed_one((int X, int Z)[] moves, bool rebuilt, bool done)
    {
        using var host = StartWithLessons(Lesson(FactoryGoal, ", \"PollutionCountForRound\": 9", FactoryBoard));
        var goal = (PollutionGoal)Goal!;
        Assert.NotNull(goal.factory);
        foreach (var (x, z) in moves) SwipeUpNow(host, Cell(x, z));
        host.RunFrames(3);
        Assert.Equal(rebuilt, Round.Rebuilding);
        Assert.Equal(done, goal.GoalCompleted);
        if (!rebuilt) return;
        Assert.True(host.RunUntil(() => !Round.Rebuilding, 300));
        // The area is back as it was laid out: the factory in its walls of dirt and grass, the count back to none.
        Assert.Equal(UpgradeBase.UpgradeTypes.Factory, Cell(2, 2).CurrentUpgradeType);
        Assert.Equal(UpgradeBase.UpgradeTypes.Dirt, Cell(3, 1).CurrentUpgradeType);
        Assert.Equal(0, goal._cout);
    }

    [Fact]
    public void The_timer_lesson_does_not_end_on_the_move_that_starts_the_ticking_even_one_turn_from_breaking()
    {
        using var host = StartWithLessons(Lesson("{ \"Kind\": \"TimerGoal\" }", ", \"PollutionCountForRound\": 1", "d d d d d", "d d d r d", "d d d d d"));
        var goal = (TimerGoal)Goal!;
        var rock = (UpgradeRock)Cell(3, 1).CurrentUpgrade!;
        Assert.Equal(1, rock.TurnsLeft);
        WaterSomewhere(host, (3, 1));
        Assert.False(goal._wait);
        Assert.False(goal.GoalCompleted);
    }

    [Theory]
    [InlineData("AnimalWalkOne", true)]
    [InlineData("AnimalWalkTwo", false)]
    public void Without_a_ticking_rock_the_first_walk_rebuilds_the_layout_and_the_second_waits(string kind, bool rebuilds)
    {
        var goal = "{ \"Kind\": \"" + kind + "\", \"RoundTag\": \"DirtEvent\" }";
        using var host = StartWithLessons(Lesson(goal, ", \"PollutionCountForRound\": 9", "d d d d d", "d d d d r", "d d d d d", "A d d d d"));
        // The rock goes before any move: the walk has no rock to take.
        Cell(4, 1).UpgradeTile(UpgradeBase.UpgradeTypes.Dirt);
        ((AnimalWalkGoal)Goal!).Rock = null;
        SwipeUpNow(host, Cell(2, 0));
        host.RunFrames(2);
        Assert.Equal(rebuilds, Round.Rebuilding);
        for (var i = 0; i < 3 && !rebuilds; i++)
        {
            WaterSomewhere(host, (0, 3));
            Assert.False(Round.Rebuilding);
        }
        Assert.False(Goal!.GoalCompleted);
    }

    [Fact]
    public void A_blocked_way_to_the_flower_rebuilds_the_layout_on_the_third_move_and_a_tree_on_the_flower_at_once()
    {
        var goal = "{ \"Kind\": \"AnimalWalkToCurrency\", \"RoundTag\": \"DirtEvent\", \"HelperTextPathBlocked\": \"tutorialstep20helpertext02\", \"HelperTextTreeButterfly\": \"tutorialstep20helpertext03\" }";
        // The animal stands walled in by water: no way to the flower.
        using var host = StartWithLessons(Lesson(goal, "", "d d l d d", "d d d d d", "d w w w d", "d w A w d", "d w w w d"));
        var walk = (AnimalWalkToCurrency)Goal!;
        Assert.True(walk.PathBlocked());
        SwipeUpNow(host, Cell(0, 4));
        SwipeUpNow(host, Cell(4, 4));
        host.RunFrames(2);
        Assert.False(Round.Rebuilding);
        SwipeUpNow(host, Cell(0, 2));
        host.RunFrames(2);
        Assert.True(Round.Rebuilding);
        Assert.Equal(0, walk.currentTurn);
        Assert.True(host.RunUntil(() => !Round.Rebuilding, 300));
        Settle(host);
        Assert.Equal(GameUI.LocaleManager.Instance.GetText("tutorialstep20helpertext02"), Manager.HelperText!.Value);

        // A tree planted on the flower: rebuilt at once, with the other line.
        SwipeUpNow(host, Cell(2, 0));
        host.RunFrames(2);
        Assert.True(Round.Rebuilding);
        Assert.True(host.RunUntil(() => !Round.Rebuilding, 300));
        Settle(host);
        Assert.Equal(GameUI.LocaleManager.Instance.GetText("tutorialstep20helpertext03"), Manager.HelperText!.Value);
        Assert.Equal(UpgradeBase.UpgradeTypes.Flower, Cell(2, 0).CurrentUpgradeType);
    }

    [Fact]
    public void The_animals_cut_scene_breaks_columns_one_to_three_a_second_apart_two_seconds_after_the_tap_and_keeps_the_middle()
    {
        var goal = "{ \"Kind\": \"TreeHouseGoal\", \"RoundTag\": \"DirtEvent\" }, " +
                   "{ \"Kind\": \"CutSceneAnimals\", \"TextForNextCutscene\": \"tutorialstep17goaltext06\", \"WaitTimeForText\": 1 }";
        using var host = StartWithLessons(Lesson(goal, "", "d d d d d", "d d d d d", "d d d d d", "d d d d d"));
        // Waiting for its move, the cut-scene has nothing to run: off the update walk until it is set up.
        var waiting = Round.RoundGoals.OfType<CutSceneAnimals>().Single();
        host.RunFrames(1);
        Assert.True(waiting.UpdatesAsleep);
        SwipeUp(host, Front(4, 3));
        var scene = (CutSceneAnimals)Goal!;
        Assert.Same(waiting, scene);
        Assert.False(scene.UpdatesAsleep);
        var kept = Front(2, 1);
        Assert.Equal(UpgradeBase.UpgradeTypes.Hold, kept.CurrentUpgradeType);
        Assert.True(TutorialManager.BlocksInput);
        TapContinue(host);
        bool Broken(int column) => Front(column, 0).IsHole;
        host.RunSeconds(1.9f);
        Assert.False(Broken(1));
        host.RunSeconds(0.25f);
        Assert.True(Broken(1) && Front(1, 1).IsHole);
        host.RunSeconds(0.7f);
        Assert.False(Broken(2));
        host.RunSeconds(0.4f);
        Assert.True(Broken(2) && Front(2, 2).IsHole);
        host.RunSeconds(0.6f);
        Assert.False(Broken(3));
        host.RunSeconds(0.5f);
        Assert.True(Broken(3) && Front(3, 1).IsHole);
        Assert.Equal(UpgradeBase.UpgradeTypes.Hold, kept.CurrentUpgradeType);
        Assert.False(Front(0, 0).IsHole || Front(4, 0).IsHole);
        Assert.True(host.RunUntil(() => scene.GoalCompleted, 300));
        Assert.False(Round.AllowGameOver);
        Assert.IsType<BlankGoal>(Goal);
    }

    [Fact]
    public void The_pollution_lesson_asks_for_a_tap_after_its_second_move_and_holds_only_dirt_of_the_middle_column()
    {
        var goal = "{ \"Kind\": \"PollutionSpreadingRound\", \"RoundTag\": \"DirtEvent\", \"PollutionStringLocalKey\": \"tutorialstep18goaltext01\" }";
        using var host = StartWithLessons(Lesson(goal, "", "d d d d d", "f g g d d", "d d w d d", "d d d d d", "d d d d d"));
        var spreading = (PollutionSpreadingRound)Goal!;
        Assert.Equal(UpgradeBase.UpgradeTypes.Polluted, Front(1, 1).CurrentUpgradeType);
        Assert.DoesNotContain((UpgradeFactory)Front(0, 1).CurrentUpgrade!, BoardKit.Touch.TickUpgrades);
        WaterSomewhere(host, (1, 1), (2, 1));
        Assert.False(Manager.waitingForTap);
        WaterSomewhere(host, (1, 1), (2, 1));
        Assert.True(Manager.waitingForTap);
        TapContinue(host);
        WaterSomewhere(host, (1, 1), (2, 1));
        Assert.False(spreading.GoalCompleted);
        var water = Front(2, 2).CurrentUpgradeType;
        SwipeUpNow(host, Front(4, 4));
        Assert.True(spreading.GoalCompleted);
        // (2, front + 1) was dirt or grass; only a dirt tile is held.
        Assert.Equal(water == UpgradeBase.UpgradeTypes.Dirt ? UpgradeBase.UpgradeTypes.Hold : water, Front(2, 2).CurrentUpgradeType);
    }

    /// <summary>A lesson goal with nothing to wait for sleeps off the update walk until its move sets it up; then it
    /// must be awake, and a goal with a swipe cue shows the hand once its time is up, not before.</summary>
    public static TheoryData<string, float> SleepingGoals => new()
    {
        { "{ \"Kind\": \"ColumnMovementCounterGoal\", \"TimeForSwipeCue\": 0.5 }", 0.5f },
        { "{ \"Kind\": \"ColumnMovementGoal\", \"Hand\": false, \"TimeForPrompt\": 0.5 }", 0.5f },
        { "{ \"Kind\": \"FactoryCutScene\" }", 0f },
        { "{ \"Kind\": \"PollutionBlockRound\" }", 0f },
        { "{ \"Kind\": \"CutSceneGoal\" }", 0f },
    };

    [Theory]
    [MemberData(nameof(SleepingGoals))]
    public void A_waiting_goal_sleeps_until_its_move_sets_it_up_and_then_acts_on_time(string goal, float cue)
    {
        var goals = "{ \"Kind\": \"TreeHouseGoal\", \"RoundTag\": \"DirtEvent\" }, " + goal;
        using var host = StartWithLessons(Lesson(goals, "", "d d d d d", "d d d d d", "d d d d d", "d d d d d"));
        var waiting = Round.RoundGoals[1];
        host.RunFrames(2);
        Assert.True(waiting.UpdatesAsleep);
        SwipeUpNow(host, Front(4, 3));
        Assert.Same(waiting, Goal);
        Assert.False(waiting.UpdatesAsleep);
        if (cue <= 0f) return;
        var hand = Manager.DownSwipeIndicator!;
        Assert.False(hand.ActiveSelf);
        host.RunSeconds(cue - 0.2f);
        Assert.False(hand.ActiveSelf);
        host.RunSeconds(0.25f);
        Assert.True(hand.ActiveSelf);
        // Its cue given, it has nothing left to do each frame.
        host.RunFrames(2);
        Assert.True(waiting.UpdatesAsleep);
    }

    [Fact]
    public void The_tutorial_manager_sleeps_until_asked_for_the_next_round_and_starts_it_on_the_next_frame()
    {
        var goals = "{ \"Kind\": \"TreeHouseGoal\", \"RoundTag\": \"DirtEvent\" }";
        using var host = StartWithLessons(Lesson(goals, "", "d d d d d", "d d d d d", "d d d d d") + ", " + Lesson(goals, "", "d d d d d", "d d d d d", "d d d d d"));
        host.RunFrames(2);
        Assert.True(Manager.UpdatesAsleep);
        var first = Manager.CurrentRound;
        Manager.spawnNextRound = true;
        Assert.False(Manager.UpdatesAsleep);
        host.RunFrames(1);
        Assert.False(Manager.spawnNextRound);
        Assert.NotSame(first, Manager.CurrentRound);
        host.RunFrames(1);
        Assert.True(Manager.UpdatesAsleep);
    }

    [Fact]
    public void A_cut_scene_acts_once_for_its_tap_though_the_tap_stays_taken()
    {
        // The goal after the cut-scene posts a notice each time it is set up.
        var goals = "{ \"Kind\": \"CutSceneGoal\" }, { \"Kind\": \"BlankGoal\", \"GoalLocalisationKey\": \"tutorialstep10goaltext04\" }";
        using var host = StartWithLessons("{ \"Name\": \"Fixture\", \"FinalText\": \"tutorialstep01goaltext03\", \"AllowGameOver\": true, " +
                                          "\"Layout\": [ \"d d d d d\", \"d d d d d\", \"d d d d d\", \"d d d d d\" ], \"Goals\": [ " + goals + " ] }");
        var scene = (CutSceneGoal)Goal!;
        var hole = Front(2, 2);
        var notices = NotificationManager.Instance!;
        TapContinue(host);
        host.RunFrames(10);
        Assert.True(Manager.TapToCont);
        Assert.True(scene.GoalCompleted);
        Assert.True(hole.IsHole);
        Assert.False(Front(2, 3).IsHole);
        Assert.False(Round.AllowGameOver);
        Assert.IsType<BlankGoal>(Goal);
        var text = GameUI.LocaleManager.Instance.GetText("tutorialstep10goaltext04");
        Assert.Single(notices.CurrentNotifications, b => b.Message!.Value == text);
    }
}
