using GameUI;
using Pebbleworth.Engine;
using Pebbleworth.Tests.Engine;
using Pebbleworth.Tests.Game.Board;
using Kind = MenuDatabase.MenuTypes;

using static Pebbleworth.Tests.Game.Menus.MenuKit;

namespace Pebbleworth.Tests.Game.Play;

/// <summary>The hearts panel belongs to play: it shows over the board and under nothing else, whichever way the
/// player goes through the menus.</summary>
[Collection(EngineCollection.Name)]
public class HeartsPanelRoadsTests
{
    // Inside the tests' namespace a bare "Menus" names the namespace; the stack is MenuKit's.
    private static MenuManager Menus => Pebbleworth.Tests.Game.Menus.MenuKit.Menus;

    private static HeartContainer Panel => HeartContainer.Instance ?? throw new InvalidOperationException("No hearts panel");

    /// <summary>Whether the heart is on screen: drawn at the last layout pass, and not faded to nothing.</summary>
    private static bool HeartShows(HeadlessHost host)
    {
        host.Frame();
        var heart = Panel.HeartFill!;
        return heart.DrawOrder >= 0 && heart.FinalColor.A > 0.01f;
    }

    private static void Shown(HeadlessHost host, Kind kind) => Assert.True(WaitForMenu(host, kind), "No " + kind + " menu");

    private static void Tap(HeadlessHost host, Kind kind, string button)
    {
        TapButton(host, Menus.GetMenu(kind)!, button);
    }

    [Fact]
    public void In_the_tutorial_the_hearts_stay_hidden_until_the_animal_walks_to_its_second_rock_and_show_after()
    {
        using var host = Tutorial.TutorialKit.StartFirstLesson();
        var seen = new List<(string Lesson, bool Shows)>();
        var revealedBy = -1;
        while (Tutorial.TutorialKit.Manager.RunTutorial)
        {
            var round = Tutorial.TutorialKit.Round;
            host.RunSeconds(1f);
            seen.Add((round.RoundName, HeartShows(host)));
            if (revealedBy < 0 && round.RoundGoals.Any(static g => g is AnimalWalkTwo)) revealedBy = seen.Count - 1;
            Tutorial.TutorialKit.PlayLessonAsTaught(host);
        }
        Assert.InRange(revealedBy, 1, seen.Count - 2);
        // Hidden as each lesson starts up to the one whose walk reveals them, shown as every later one starts.
        Assert.Equal(seen.Select((s, i) => (s.Lesson, i > revealedBy)), seen);
    }

    // Each road starts in a game whose hearts have faded in, and ends on the menu named, fully shown.
    [Theory]
    [InlineData("play", true)]
    [InlineData("pause", false)]
    [InlineData("pause, quests", false)]
    [InlineData("pause, resume", true)]
    [InlineData("pause, title screen", false)]
    [InlineData("pause, title screen, gallery", false)]
    [InlineData("game over", false)]
    [InlineData("game over, title screen", false)]
    [InlineData("game over, play again", true)]
    public void The_hearts_panel_shows_in_play_and_nowhere_else(string road, bool shows)
    {
        using var host = BoardKit.StartBoard(debugBuild: true); // the game-over roads lose their hearts to the debug build's heart key
        host.RunSeconds(2.5f); // the panel fades in at the start of a game
        Assert.True(HeartShows(host));

        foreach (var step in road.Split(", "))
        {
            switch (step)
            {
                case "play":
                    break;
                case "pause":
                    Tap(host, Kind.GameplayUI, "PauseButton");
                    Shown(host, Kind.Pause);
                    break;
                case "quests":
                    Tap(host, Kind.Pause, "QuestsButton");
                    Shown(host, Kind.Quests);
                    break;
                case "resume":
                    Tap(host, Kind.Pause, "ResumeButton");
                    Shown(host, Kind.GameplayUI);
                    break;
                case "title screen":
                    Tap(host, Menus.CurrentMenu, Menus.CurrentMenu == Kind.Pause ? "MainMenuButton" : "MenuButton");
                    Shown(host, Kind.MainMenu);
                    Assert.True(host.RunUntil(() => Fadinator.Instance!._fadeCanvasGroup!.Alpha == 0f, 200));
                    break;
                case "gallery":
                    Tap(host, Kind.MainMenu, "AnimalsButton");
                    Shown(host, Kind.Animal);
                    break;
                case "game over":
                    for (var i = 0; i < 3; i++) host.TapKey(Key.Alpha9);
                    Shown(host, Kind.GameOver);
                    // On to the summary, where the ways out are.
                    Tap(host, Kind.GameOver, "TapArea");
                    host.RunFrames(30);
                    Tap(host, Kind.GameOver, "TapArea");
                    host.RunFrames(40);
                    break;
                case "play again":
                    Tap(host, Kind.GameOver, "ReplayButton");
                    Shown(host, Kind.GameplayUI);
                    host.RunSeconds(2.5f);
                    break;
                default:
                    throw new ArgumentException("No such step: " + step);
            }
        }

        Assert.Equal(shows, HeartShows(host));
    }

    [Fact]
    public void The_hearts_fade_out_with_the_in_game_display_and_draw_beneath_it()
    {
        using var host = BoardKit.StartBoard();
        host.RunSeconds(2.5f);
        var display = GameplayUI.Current!;
        Assert.True(HeartShows(host));
        var pauseButton = Find<Image>(display, "PauseButton");
        Assert.True(Panel.HeartFill!.DrawOrder < pauseButton.DrawOrder);

        Tap(host, Kind.GameplayUI, "PauseButton");
        host.RunSeconds(0.25f); // half way through the display's fade
        var displayAlpha = display.CanvasGroup!.Alpha;
        Assert.InRange(displayAlpha, 0.05f, 0.95f);
        Assert.Equal(displayAlpha, Panel.HeartFill.GroupAlpha, 3);
    }
}
