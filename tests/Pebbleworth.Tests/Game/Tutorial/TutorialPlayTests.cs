using Pebbleworth.Engine;
using Pebbleworth.Tests.Engine;
using Pebbleworth.Tests.Game.Board;
using static Pebbleworth.Tests.Game.Tutorial.TutorialKit;

namespace Pebbleworth.Tests.Game.Tutorial;

/// <summary>The whole tutorial played by a first-time player through the pointer, from the title to a normal game.</summary>
[Collection(EngineCollection.Name)]
public class TutorialPlayTests
{
    private static readonly string[] Lessons =
    {
        "FirstWater", "Trees", "Hearts", "ForestSizes", "Columns", "Rock", "Factory", "Pollution", "Fire", "Animal", "Houses", "YourWorld",
    };

    /// <summary>What a finished tutorial leaves: the key stored, a normal game on a fresh start board, the
    /// tutorial's helpers gone and the pause button back, and the free-play round's flags in charge.</summary>
    private static void AssertInANormalGame(HeadlessHost host, MemorySettingsStore store)
    {
        var grid = BoardKit.Grid;
        Assert.True(host.RunUntil(() => grid.GamesStarted == 1 && !grid.Starting && grid.TileGrid.Count == 40, 900),
            $"no normal game: {grid.GamesStarted} games, {grid.TileGrid.Count} tiles");
        BoardKit.Settle(host);
        var manager = Manager;
        Assert.Equal(0, store.GetInt("runTutorial", -1));
        Assert.False(manager.RunTutorial);
        Assert.False(manager.StopInteration);
        Assert.Same(manager.FreePlayRound, manager.CurrentRound);
        Assert.True(manager.CurrentRound!.AllowGameOver);
        Assert.IsType<BlankGoal>(manager.CurrentRound.CurrentGoal);
        Assert.False(manager.HelperText!.GameObject.ActiveInHierarchy);
        Assert.False(manager.SkipTutorialbutton!.ActiveInHierarchy);
        Assert.True(manager.PauseButton!.ActiveInHierarchy);
        var tree = GrowthKitTree();
        Assert.Equal((2, 50), (tree.MinimumTreeCount, tree.MaxTreeCount));
        // The new game plays: a column pushes and the turn ends.
        var turns = BoardKit.Touch.TurnsEnded;
        BoardKit.PushSomeColumn(host, 2);
        Assert.Equal(turns + 1, BoardKit.Touch.TurnsEnded);
    }

    private static UpgradeEventTree GrowthKitTree() => GameObject.FindWithTag("TreeEvent")!.GetComponent<UpgradeEventTree>()!;

    [Fact]
    public void A_first_time_player_plays_every_lesson_as_taught_and_arrives_in_a_normal_game()
    {
        var store = new MemorySettingsStore();
        using var host = StartFirstLesson(store);
        var analytics = (LogAnalyticsSink)host.Runtime.Analytics;
        var played = new List<string>();
        while (Manager.RunTutorial)
        {
            played.Add(Round.RoundName);
            Assert.Equal((played.Count, Lessons.Length), Manager.Counter);
            Assert.Equal(played.Count + "/" + Lessons.Length, Manager.RoundCounter!.Value);
            Assert.False(store.HasKey("runTutorial"));
            PlayLessonAsTaught(host);
        }

        Assert.Equal(Lessons, played);
        AssertInANormalGame(host, store);
        // One step event per lesson started, the first twice (a tutorial start sets up twice), then the end.
        var steps = analytics.Events.Where(static e => e.Name == "tutorial_step").Select(static e => (int)e.Values!["step"]).ToList();
        Assert.Equal(new[] { 1 }.Concat(Enumerable.Range(1, Lessons.Length)), steps);
        Assert.Single(analytics.Events, static e => e.Name == "tutorial_complete");
        Assert.DoesNotContain(host.Runtime.Log.Entries, static e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void A_player_who_fails_the_rock_lesson_sees_the_try_again_line_and_the_rebuilt_area_then_completes_it()
    {
        var store = new MemorySettingsStore();
        using var host = StartFirstLesson(store);
        while (Round.RoundName != "Rock") PlayLessonAsTaught(host);

        // The first move brings the water the notice asks for. Then water right beside the rock: grass grows around
        // it, but the water itself stays against the rock, and once the other side is grass too the lesson fails.
        SwipeUp(host, Cell(0, 3));
        Assert.IsType<RockGoal>(Goal);
        var rock = (UpgradeRock)Cell(2, 1).CurrentUpgrade!;
        var left = rock.TurnsLeft;
        var tryAgain = Manager.ThirdText!;
        SwipeUp(host, Cell(1, 0));
        Assert.IsType<RockGoal>(Goal);
        Assert.False(Round.Rebuilding);
        var from = BoardKit.ScreenOf(Cell(4, 0));
        host.Drag(from, from + new System.Numerics.Vector2(0f, 200f), 10);
        host.RunSeconds(0.6f);
        Assert.IsType<RockGoal>(Goal);
        Assert.True(Round.Rebuilding);
        Assert.Equal(GameUI.LocaleManager.Instance.GetText("tutorialTryAgain"), tryAgain.Value);
        Assert.True(tryAgain.Color.A > 0.5f, "the try-again line does not show");
        Assert.Equal(left - 2, rock.TurnsLeft);
        host.RunUntil(() => !Round.Rebuilding, 300);
        Settle(host);
        foreach (var (x, z) in new[] { (0, 0), (1, 0), (3, 0), (4, 0), (0, 1), (4, 1) })
            Assert.Equal(UpgradeBase.UpgradeTypes.Dirt, Cell(x, z).CurrentUpgradeType);
        foreach (var (x, z) in new[] { (2, 2), (3, 1), (1, 1) })
            Assert.Equal(UpgradeBase.UpgradeTypes.Grass, Cell(x, z).CurrentUpgradeType);
        Assert.Equal(UpgradeBase.UpgradeTypes.Rock, Cell(2, 1).CurrentUpgradeType);

        // Then as taught: water two tiles off, on each side, and the rest of the lesson.
        SwipeUp(host, Cell(0, 0));
        Assert.IsType<RockGoal>(Goal);
        SwipeUp(host, Cell(4, 0));
        Assert.IsType<AnimalWalkOne>(Goal);
        for (var i = 0; i < 12 && Goal is AnimalWalkOne; i++) GrowSomething(host, (2, 2));
        SwipeUp(host, AnimalTile());
        TapContinue(host);
        TapContinue(host);
        WaitForRound(host, 7);
        while (Manager.RunTutorial) PlayLessonAsTaught(host);
        AssertInANormalGame(host, store);
    }
}
