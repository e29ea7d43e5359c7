/*
 * Plays single tutorial lessons on boards of a few rows and checks when each goal counts a move,
 * completes, or hands over to another goal. A test writes its goals and rows as JSON through
 * Lesson, starts the host with StartWithLessons, and then swipes tiles with the TutorialKit
 * helpers. Goal is the lesson now current and Round.RoundGoals holds the lessons in written order,
 * while Manager shows the hints and taps the player would see. The order of swipes matters, since
 * each one changes the board and the goal state that the next one meets.
 */
using Pebbleworth.Engine;
using Pebbleworth.Tests.Engine;
using Pebbleworth.Tests.Game.Board;
using static Pebbleworth.Tests.Game.Tutorial.TutorialKit;

namespace Pebbleworth.Tests.Game.Tutorial;

/// <summary>The lessons about land, trees, forests, totems and columns, each on a small board of its own.</summary>
[Collection(EngineCollection.Name)]
public class LessonGoalTests
{
    /// <summary>
    /// Joins the text without escaping, so goals must already be valid JSON objects parted by
    /// commas, and rows must hold no quotes. Each row lists columns from 0, and the first row is z
    /// = 0: with "g g g d g" as the second row, Cell(3, 1) is the only dirt in it.
    /// </summary>
    private static string Lesson(string goals, params string[] rows) =>
        "{ \"Name\": \"Fixture\", \"FinalText\": \"tutorialstep01goaltext03\", \"AllowColumn\": true, \"Layout\": [ " +
        string.Join(", ", rows.Select(static r => "\"" + r + "\"")) + " ], \"Goals\": [ " + goals + " ] }";

    /// <summary>A last goal that is never done, so the fixture's round stays on the board.</summary>
    private const string Open = "{ \"Kind\": \"BlankGoal\" }";

    /// <summary>
    /// Found by tag at each use, so it belongs to the host now running.
    /// </summary>
    private static UpgradeEventTree TreeRule => GameObject.FindWithTag("TreeEvent")!.GetComponent<UpgradeEventTree>()!;

    [Fact]
    public void Moves_do_not_count_until_the_prerequisite_is_done_then_five_any_moves_complete_quietly()
    {
        // The goal under test comes first but waits for the second one, linked by its Id.
        var goals = "{ \"Kind\": \"NoSlideGoal\", \"Links\": { \"Prerequisites\": [ \"first\" ] } }, " +
                    "{ \"Kind\": \"TreeHouseGoal\", \"Id\": \"first\", \"RoundTag\": \"GrassEvent\" }";
        using var host = StartWithLessons(Lesson(goals + ", " + Open, "d d d d d", "d d d d d", "d d d d d", "d d d d d", "d d d d d"));
        var slide = (NoSlideGoal)Goal!;
        // Three real moves while the prerequisite is open must leave the turn count at 0.
        for (var i = 0; i < 3; i++) SwipeDown(host, Front(i, 1));
        Assert.Equal(0, slide.currentTurn);
        // Set by hand, so the moves so far stay the only ones played.
        slide.Prerequisites[0].GoalCompleted = true;
        // Four moves are one short of the five needed, and the earlier three must not make up the
        // difference.
        for (var i = 0; i < 4; i++) SwipeDown(host, Front(i, 1));
        Assert.False(slide.GoalCompleted);
        // Water counts as well; the lesson completes without its chord (the chord's note would move on).
        var chord = SoundManager.Instance!.ChordActionIndex("MinorPositive");
        SwipeUp(host, Front(4, 3));
        Assert.True(slide.GoalCompleted);
        Assert.Equal(chord, SoundManager.Instance.ChordActionIndex("MinorPositive"));
    }

    [Fact]
    public void Planting_many_trees_keeps_forests_from_forming_until_the_eighth_tree()
    {
        var grass = "g g g g g";
        using var host = StartWithLessons(Lesson("{ \"Kind\": \"PlaceManyTreeGoal\", \"RoundTag\": \"GrassEvent\" }, " + Open, grass, grass, grass));
        var goal = (PlaceManyTreeGoal)Goal!;
        // While this lesson runs, the rule asks for 50 trees, more than the 15 tiles laid out
        // here, so no forest can form; completing the lesson brings the minimum back to 2.
        Assert.Equal(50, TreeRule.MinimumTreeCount);
        // Five trees along the first row and two in the second, all touching, which is one short
        // of the goal's eight.
        var planted = new[] { (0, 0), (1, 0), (2, 0), (3, 0), (4, 0), (0, 1), (1, 1) };
        foreach (var (x, z) in planted) SwipeUp(host, Cell(x, z));
        // Seven touching trees, and no forest: the rule refuses.
        SwipeUp(host, Cell(0, 0));
        Assert.Equal(UpgradeBase.UpgradeTypes.TreeRed, Cell(0, 0).CurrentUpgradeType);
        Assert.Equal(7, goal.CurrentTreeCount);
        // The eighth planting. The refused swipe before it must not have raised the count of 7.
        SwipeUp(host, Cell(2, 1));
        Assert.True(goal.GoalCompleted);
        Assert.Equal(2, TreeRule.MinimumTreeCount);
    }

    [Fact]
    public void The_tree_lesson_ignores_its_third_planting_and_completes_on_the_fourth_with_three_trees_touching()
    {
        var goals = "{ \"Kind\": \"TreeGoal\", \"RoundTag\": \"GrassEvent\" }, { \"Kind\": \"TreeHouseGoal\", \"RoundTag\": \"GrassEvent\" }";
        using var host = StartWithLessons(Lesson(goals, "d d d d d", "g g g d g", "d d d d d"));
        var goal = (TreeGoal)Goal!;
        // The lesson holds play to its own event until it completes, when this turns false again.
        Assert.True(Round.ForceThisEventOnly);
        // The hand walked the grass and stayed on the last grass tile of the board.
        Assert.Equal(Cell(4, 1).Key, Manager.SwipeHandKey);
        SwipeUp(host, Cell(0, 1));
        // The first swipe takes the hint hand away.
        Assert.Null(Manager.SwipeHandKey);
        SwipeUp(host, Cell(1, 1));
        SwipeUp(host, Cell(2, 1)); // three touching trees, the third planting
        Assert.False(goal.GoalCompleted);
        // The dirt at column 3 keeps this fourth tree apart from the other three. It completes the
        // lesson because it is the next planting after the ignored one.
        SwipeUp(host, Cell(4, 1));
        Assert.True(goal.GoalCompleted);
        Assert.False(Round.ForceThisEventOnly);
        Assert.Equal(2, TreeRule.MinimumTreeCount);
    }

    [Fact]
    public void Forest_sizes_bring_the_golden_totem_after_the_second_forest_and_its_lesson_after_the_third()
    {
        // The two goals name each other by Id, so the forest lesson can hand over to the totem
        // lesson.
        var goals = "{ \"Kind\": \"ForestGoals\", \"Id\": \"sizes\", \"RoundTag\": \"TreeEvent\", \"Links\": { \"GoldTotemGoal\": \"totem\" } }, " +
                    "{ \"Kind\": \"TotemGoal\", \"Id\": \"totem\", \"RoundTag\": \"GoldTotemEvent\", \"Links\": { \"forestGoals\": \"sizes\" } }";
        using var host = StartWithLessons(Lesson(goals, "g g g g g", "g g g g g", "g g g g g", "g g g g g"));
        var sizes = (ForestGoals)Goal!;
        // Fetched now, while the forest lesson is current, to check later that this same goal has
        // taken over.
        var totem = (TotemGoal)Round.RoundGoals[1];

        Forest(host, (0, 0), (1, 0), (0, 1));
        Assert.True(sizes.ThreeCombo);
        Assert.True(Manager.waitingForTap); // the first small forest has its notice to tap through
        // The notice has to be tapped away before the next forest is made.
        TapContinue(host);
        Forest(host, (3, 0), (4, 0), (3, 1), (4, 1));
        Assert.True(sizes.FourCombo);
        // After the second forest the totem is only lined up as a forced event; none stands on the
        // board until new tiles arrive with the third.
        Assert.NotNull(WorldEventManager.Instance!.ForcedEvent);
        Assert.DoesNotContain(BoardKit.Grid.TileGrid.Values, static t => t.CurrentUpgradeType == UpgradeBase.UpgradeTypes.GoldenTotem);

        // The third forest: its first new tile carries the totem, and the totem's lesson is current.
        Forest(host, (0, 2), (1, 2), (2, 2), (0, 3), (1, 3));
        Assert.True(sizes.FiveCombo && sizes.GoalCompleted);
        var golden = First(UpgradeBase.UpgradeTypes.GoldenTotem);
        Assert.Equal(BoardKit.Grid.NewestRow, golden.Key.Z);
        Assert.Same(totem, Goal);
        Assert.True(totem.FirstTotem);
        SwipeUpNow(host, golden);
        Assert.True(totem.GoalCompleted);
        // No open goal was added to this fixture, so finishing the totem ends the round.
        Assert.True(Round.InOutro);
    }

    [Fact]
    public void Four_forests_made_while_the_totem_waits_leave_only_the_totem_to_use_and_show_it()
    {
        var goals = "{ \"Kind\": \"TotemGoal\", \"RoundTag\": \"GoldTotemEvent\", \"Links\": { \"forestGoals\": \"sizes\" } }, " +
                    "{ \"Kind\": \"ForestGoals\", \"Id\": \"sizes\", \"RoundTag\": \"TreeEvent\" }";
        // Column 2 and the third row are dirt, which keeps four groups of trees apart, with the
        // golden totem beside the first group.
        using var host = StartWithLessons(Lesson(goals, "t t d t t", "t G d t d", "d d d d d", "t t d t t", "d d d d d"));
        var totem = (TotemGoal)Goal!;
        foreach (var (x, z) in new[] { (0, 0), (3, 0), (0, 3), (3, 3) })
        {
            // Checked before each swipe, so the limit to one event must still be off after three
            // forests and come on only with the fourth.
            Assert.False(Round.ForceThisEventOnly);
            SwipeUp(host, Cell(x, z));
        }
        Assert.Equal(4, totem._counter);
        Assert.True(Round.ForceThisEventOnly);
        // The hand is not expected at once; it is given 1.2 seconds to appear on the totem.
        host.RunSeconds(1.2f);
        Assert.Equal(First(UpgradeBase.UpgradeTypes.GoldenTotem).Key, Manager.SwipeHandKey);
        Assert.True(Manager.SwipeIndicator!.ActiveInHierarchy);
    }

    [Fact]
    public void The_animal_column_lesson_moves_only_column_one_and_starts_no_rule()
    {
        var goals = "{ \"Kind\": \"AnimalColumnCurrency\" }, { \"Kind\": \"TreeHouseGoal\", \"RoundTag\": \"GrassEvent\" }";
        using var host = StartWithLessons(Lesson(goals, "d d d d d", "g g g g g", "d d d d d"));
        var goal = (AnimalColumnCurrency)Goal!;
        // A picture of column 3 before the swipe, to prove that a push outside column 1 moves
        // nothing.
        var rows = BoardKit.ColumnRows(3);
        SwipeDown(host, Front(3, 1));
        Assert.Equal(rows, BoardKit.ColumnRows(3));
        SwipeUp(host, Front(2, 1)); // grass: no tree may grow
        Assert.Equal(UpgradeBase.UpgradeTypes.Grass, Front(2, 1).CurrentUpgradeType);
        // Only pushes on column 1 count: the first brings the count to 1 and the second completes
        // the lesson. The land animal's forward index is then 2.
        SwipeDown(host, Front(1, 1));
        Assert.Equal(1, goal.CurrentMovementCount);
        SwipeDown(host, Front(1, 1));
        Assert.True(goal.GoalCompleted);
        Assert.Equal(2, AnimalWrangler.Instance!.LandAnimal!.StartingAnimalForwardIndex);
        Assert.False(Manager.DownSwipeIndicator!.ActiveInHierarchy);
    }

    [Fact]
    public void A_push_that_parts_the_last_two_trees_sends_the_player_back_to_the_push_lesson()
    {
        var goals = "{ \"Kind\": \"ColumnMovementGoal\", \"Id\": \"push\" }, " +
                    "{ \"Kind\": \"ColumnMovementForest\", \"RoundTag\": \"TreeEvent\", \"Links\": { \"PreviousGoal\": \"push\" } }";
        // The trees start at column 2, second row, and column 1, third row, so they touch only at
        // a corner. Pushing column 2 brings them side by side in the third row.
        using var host = StartWithLessons(Lesson(goals, "d d d d d", "d d t d d", "d t d d d", "d d d d d"));
        var push = Round.RoundGoals[0];
        SwipeDown(host, Front(2, 1));
        Assert.True(push.GoalCompleted);
        Assert.IsType<ColumnMovementForest>(Goal);
        SwipeDown(host, Front(1, 1)); // the left tree goes one row further back, away from the middle one
        // A completed goal is opened again here: the same push goal becomes current once more,
        // with its down-swipe hint showing.
        Assert.False(push.GoalCompleted);
        Assert.Same(push, Goal);
        Assert.True(Manager.DownSwipeIndicator!.ActiveInHierarchy);
    }
}
