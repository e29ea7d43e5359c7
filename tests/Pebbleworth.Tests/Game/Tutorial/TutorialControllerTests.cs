/*
 * Drives TutorialManager through a headless host, mostly by taps and swipes as a player would make
 * them. StartFirstLesson begins in the tutorial, while BoardKit.StartBoard begins in free play.
 * The skip, home and restart tests go through Answer, which opens a prompt and picks a button, and
 * then wait with RunUntil, because the change of board or menu takes many frames. Manager, Round,
 * Goal, Front and Cell come from TutorialKit and look at the running game, so values needed for a
 * later comparison are stored before the board changes.
 */
using System.Numerics;
using Pebbleworth.Engine;
using Pebbleworth.Tests.Engine;
using Pebbleworth.Tests.Game.Board;
using static Pebbleworth.Tests.Game.Tutorial.TutorialKit;

namespace Pebbleworth.Tests.Game.Tutorial;

/// <summary>The tutorial controller: starting, the helpers on screen, taps, hands, prompts and the hand-over.</summary>
[Collection(EngineCollection.Name)]
public class TutorialControllerTests
{
    private static Vector2 Centre(GameObject go) => go.GetComponent<RectTransform>()!.GetScreenRect().Center;

    /// <summary>Taps the button, then the prompt's confirm (or cancel) button, through the pointer.</summary>
    private static void Answer(HeadlessHost host, GameObject button, bool yes)
    {
        // The few frames after each tap give the prompt time to open, and later to act on the
        // answer.
        host.Tap(Centre(button));
        host.RunFrames(3);
        var prompt = (GameUI.Prompt)GameUI.Binder.Instance.PromptPopup!;
        // Stops here with a clear message; otherwise the next tap would aim at a button of a
        // closed prompt.
        Assert.True(prompt.GameObject.ActiveInHierarchy, "the prompt did not open");
        host.Tap(Centre((yes ? prompt.ConfirmButton : prompt.CancelButton)!.GameObject));
        host.RunFrames(3);
    }

    [Fact]
    public void A_tutorial_start_sets_up_twice_builds_the_first_lesson_once_and_sends_its_step_twice()
    {
        using var host = StartFirstLesson();
        var analytics = (LogAnalyticsSink)host.Runtime.Analytics;

        // The first lesson is three rows deep, so a second build would show up as a different tile
        // count.
        Assert.Equal(3 * GridManager.Columns, BoardKit.Grid.TileGrid.Count);
        // Both set-ups report step 1. The repeated event is expected here, so removing one of them
        // fails this line.
        Assert.Equal(new[] { 1, 1 }, analytics.Events.Where(static e => e.Name == "tutorial_step").Select(static e => (int)e.Values!["step"]));
        Assert.Equal("1/12", Manager.RoundCounter!.Value);
        // The helpers of the tutorial are up, the pause button is not, the hearts are hidden.
        Assert.True(Manager.HelperText!.GameObject.ActiveInHierarchy);
        Assert.True(Manager.SkipTutorialbutton!.ActiveInHierarchy && Manager.HomeButton!.ActiveInHierarchy && Manager.RestartButton!.ActiveInHierarchy);
        Assert.False(Manager.PauseButton!.ActiveInHierarchy);
        Assert.Equal(0f, HeartContainer.Instance!.HeartCanvasGroup!.Alpha);
        // The vignette belongs to the tutorial: the free-play test below expects it to be off.
        Assert.True(VirtualCameraManager.Instance!.TutorialVignetteShown);
        // The second set-up left the first lesson's hand where its goal put it.
        Assert.Equal(new TileKey(2, BoardKit.Grid.NewestRow + 1), Manager.SwipeHandKey);
        Assert.True(Manager.SwipeIndicator!.ActiveInHierarchy);
    }

    [Fact]
    public void With_the_key_present_a_start_is_free_play_with_the_pause_button_and_no_tutorial_helpers()
    {
        // This start has the stored key that turns the tutorial off, so the manager goes directly
        // to its free-play round.
        using var host = BoardKit.StartBoard();
        var manager = Manager;
        Assert.False(manager.RunTutorial);
        Assert.Same(manager.FreePlayRound, manager.CurrentRound);
        Assert.True(manager.PauseButton!.ActiveInHierarchy);
        Assert.False(manager.HelperText!.GameObject.ActiveInHierarchy);
        Assert.False(manager.RoundCounter!.GameObject.ActiveInHierarchy);
        // Nothing of the tutorial's panel is drawn: no card or band left showing over the in-game display.
        var panel = manager.RoundCounter.Transform.Parent!.Parent!.GameObject;
        Assert.Empty(panel.GetComponentsInChildren<Image>().Where(static i => i.Color.A > 0f).Select(static i => i.GameObject.Name));
        Assert.False(manager.SkipTutorialbutton!.ActiveInHierarchy);
        Assert.False(manager.ContinueButton!.ActiveInHierarchy);
        Assert.False(VirtualCameraManager.Instance!.TutorialVignetteShown);
        // The lesson rounds exist in free play too, but none of them may have been set up.
        Assert.All(manager.TutorialRounds, static r => Assert.False(r.Initialized));
        Assert.DoesNotContain(((LogAnalyticsSink)host.Runtime.Analytics).Events, static e => e.Name.StartsWith("tutorial", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(0.2f, false)]
    [InlineData(0.4f, true)]
    public void A_tap_before_the_continue_button_shows_is_ignored_and_the_first_after_it_is_taken(float after, bool taken)
    {
        // The two rows sit on either side of the moment when the button appears, which lies
        // between 0.2 and 0.4 seconds after StartTap.
        using var host = StartFirstLesson();
        var manager = Manager;
        manager.StartTap();
        host.RunSeconds(after);
        Assert.Equal(taken, manager.ContinueButton!.ActiveInHierarchy);
        host.Tap(host.ScreenPoint(0.5f, 0.9f));
        host.RunFrames(2);
        Assert.Equal(taken, manager.TapToCont);
        // The two flags are opposites here: an ignored tap leaves the manager waiting, and a taken
        // one ends the wait.
        Assert.Equal(!taken, manager.waitingForTap);
        if (taken) Assert.False(manager.ContinueButton.ActiveInHierarchy);
        else
        {
            // The button comes up all the same, and the tap on it is taken.
            TapContinue(host);
            // Shows that the early tap did not use up the request or cancel the button.
            Assert.True(manager.TapToCont);
        }
    }

    [Theory]
    [InlineData(false, 0.9f, false)]
    [InlineData(false, 1.1f, true)]
    [InlineData(true, 2f, false)]
    public void A_delayed_swipe_hand_shows_after_a_second_unless_ended_before(bool endSwipe, float seconds, bool shown)
    {
        using var host = StartFirstLesson();
        var manager = Manager;
        // The first lesson already shows its hand, so it is put away first; otherwise the hand
        // would be visible whatever the delay did.
        manager.EndSwipe();
        var tile = Front(0, 0);
        manager.SetSwipePosition(tile.Key, true);
        if (endSwipe)
        {
            // Ends the swipe halfway through the delay. For the 2 second row, 1.5 seconds then
            // remain, well past the moment when the hand would have appeared.
            host.RunSeconds(0.5f);
            manager.EndSwipe();
            host.RunSeconds(seconds - 0.5f);
        }
        else host.RunSeconds(seconds);
        Assert.Equal(shown, manager.SwipeIndicator!.ActiveInHierarchy);
        // The hand is attached to the tile it points at.
        if (shown) Assert.Same(tile.Transform, manager.SwipeIndicator.Transform.Parent);
    }

    [Fact]
    public void Skipping_from_the_third_lesson_stores_the_key_sets_the_tree_rule_and_starts_a_normal_game_five_rows_on()
    {
        // Kept in a variable so that the key written by the skip can be read back below.
        var store = new MemorySettingsStore();
        using var host = StartFirstLesson(store);
        PlayLessonAsTaught(host);
        PlayLessonAsTaught(host);
        Assert.Equal(3, Manager.Counter.Round);
        var grid = BoardKit.Grid;
        // Read before the skip, because the lesson's board is replaced by the start board.
        var front = grid.NewestRow;

        Answer(host, Manager.SkipTutorialbutton!.GetComponentInChildren<Button>()!.GameObject, yes: true);

        // Waits for both signs: a game has been counted and its start has finished, so the board
        // below is complete.
        Assert.True(host.RunUntil(() => grid.GamesStarted == 1 && !grid.Starting, 600));
        // The default of -1 tells a key that was stored as 0 from one that was not stored at all.
        Assert.Equal(0, store.GetInt("runTutorial", -1));
        Assert.False(Manager.RunTutorial);
        var tree = GameObject.FindWithTag("TreeEvent")!.GetComponent<UpgradeEventTree>()!;
        // The limits are read from the scene's tree event, which the hand-over to normal play has
        // to set.
        Assert.Equal((2, 50), (tree.MinimumTreeCount, tree.MaxTreeCount));
        // The start board stands five rows in front of where the lesson's front row was.
        Assert.Equal(front - 5, grid.NewestRow);
        // As many tiles as eight full rows of five.
        Assert.Equal(40, grid.TileGrid.Count);
        // Both flags are cleared, also for the two lessons played here, so a later tutorial finds
        // no lesson already done.
        Assert.All(Manager.TutorialRounds, static r => Assert.False(r.RoundComplete || r.Initialized));
        // A skipped tutorial was not completed.
        Assert.DoesNotContain(((LogAnalyticsSink)host.Runtime.Analytics).Events, static e => e.Name == "tutorial_complete");
    }

    [Fact]
    public void A_skip_between_the_second_and_third_forest_of_the_sizes_lesson_takes_its_golden_totem_away()
    {
        using var host = StartFirstLesson();
        while (Round.RoundName != "ForestSizes") PlayLessonAsTaught(host);
        // The lesson asks for a tap between its first and second forest, here of three and four
        // tiles. Stopping after the second leaves the forced totem pending.
        Forest(host, (0, 0), (1, 0), (0, 1));
        TapContinue(host);
        Forest(host, (3, 0), (4, 0), (3, 1), (4, 1));
        var events = WorldEventManager.Instance!;
        Assert.NotNull(events.ForcedEvent); // the lesson's totem waits for the third forest's land

        Answer(host, Manager.SkipTutorialbutton!.GetComponentInChildren<Button>()!.GameObject, yes: true);
        var grid = BoardKit.Grid;
        Assert.True(host.RunUntil(() => grid.GamesStarted == 1 && !grid.Starting, 600));

        // A forced event that outlived the skip would still be waiting in the normal game.
        Assert.Null(events.ForcedEvent);
    }

    [Fact]
    public void A_skip_confirmed_after_the_tutorial_has_ended_leaves_free_play_open()
    {
        using var host = StartFirstLesson();
        var grid = BoardKit.Grid;
        // Ends the tutorial directly, so that the skip result further down arrives when there is
        // no lesson left to skip.
        Manager.EndTutorial();
        Assert.True(host.RunUntil(() => grid.GamesStarted == 1 && !grid.Starting, 600));
        BoardKit.Settle(host);

        // Calls the prompt's result handler itself, as if the player had confirmed a prompt left
        // open over the end of the tutorial.
        Manager.OnSkipTutorialResult(true);
        host.RunFrames(2);

        Assert.False(TutorialManager.BlocksInput);
        var turns = BoardKit.Touch.TurnsEnded;
        // A push that ends exactly one turn shows that the board really takes moves, which the
        // flag alone would not prove.
        BoardKit.PushSomeColumn(host, 2);
        Assert.Equal(turns + 1, BoardKit.Touch.TurnsEnded);
    }

    [Fact]
    public void Cancelling_the_skip_prompt_keeps_the_lesson_and_gives_the_board_back()
    {
        using var host = StartFirstLesson();
        Answer(host, Manager.SkipTutorialbutton!.GetComponentInChildren<Button>()!.GameObject, yes: false);
        Assert.True(Manager.RunTutorial);
        Assert.False(TutorialManager.BlocksInput);
        // One swipe completes the first goal, so reaching the next goal shows that the lesson went
        // on from where it was.
        SwipeUp(host, Front(2, 1));
        Assert.IsType<PlaceManyWaterGoal>(Goal);
    }

    [Fact]
    public void The_home_prompt_takes_the_player_to_the_title_and_the_next_play_begins_at_the_first_lesson()
    {
        using var host = StartFirstLesson();
        // Moves on to the second lesson first, so that a return to round 1 can be told from never
        // having left it.
        PlayLessonAsTaught(host);
        Assert.Equal(2, Manager.Counter.Round);
        Answer(host, Manager.HomeButton!, yes: true);
        var menus = GameUI.MenuManager.Instance!;
        // The menu, its transition and the clearing of the board finish at different times, so all
        // three are waited for.
        Assert.True(host.RunUntil(() => menus.CurrentMenu == MenuDatabase.MenuTypes.MainMenu && !menus.InTransition && BoardKit.Grid.TileGrid.Count == 0, 600));
        Assert.All(Manager.TutorialRounds, static r => Assert.False(r.RoundComplete || r.Initialized));

        BoardKit.PlayFromTitle(host);
        // The counter stood at 2 before the home prompt, so reaching 1 means that the tutorial was
        // begun anew.
        Assert.True(host.RunUntil(() => Manager.Counter.Round == 1, 300));
        Assert.Equal("FirstWater", Round.RoundName);
    }

    // The home button leaves the tutorial for the title as the pause menu's way does: no game runs any more, so the
    // title's quests menu and the back key keep the player on the title, not under a pause menu over an empty world.
    [Fact]
    public void After_the_home_prompt_the_titles_quests_menu_and_the_back_key_stay_on_the_title()
    {
        using var host = StartFirstLesson();
        Answer(host, Manager.HomeButton!, yes: true);
        var menus = GameUI.MenuManager.Instance!;
        Assert.True(host.RunUntil(() => menus.CurrentMenu == MenuDatabase.MenuTypes.MainMenu && !menus.InTransition && BoardKit.Grid.TileGrid.Count == 0, 600));
        // The rest of the test depends on this: with no game running, closing the quests menu must
        // lead back to the title.
        Assert.False(BoardKit.Grid.GameRunning);

        var title = menus.GetMenu(MenuDatabase.MenuTypes.MainMenu)!;
        Menus.MenuKit.TapButton(host, title, "QuestsButton");
        Assert.True(Menus.MenuKit.WaitForMenu(host, MenuDatabase.MenuTypes.Quests));
        host.TapKey(Key.Escape);
        // Leaves time for the menu change that the key sets off before the stack is read.
        host.RunSeconds(2f);

        Assert.DoesNotContain(menus.MenuStack, static m => m.MenuType == MenuDatabase.MenuTypes.Pause);
        // The last entry of the stack is the menu on top.
        Assert.Equal(MenuDatabase.MenuTypes.MainMenu, menus.MenuStack[^1].MenuType);
        Assert.Equal(GameStates.Menu, GameManager.CurrentState);
    }

    [Fact]
    public void The_restart_prompt_starts_the_tutorial_again_from_its_first_lesson_on_a_spring_morning()
    {
        using var host = StartFirstLesson();
        PlayLessonAsTaught(host);
        // A move in the second lesson leaves it partly played, so the restart has to clear a board
        // in use.
        SwipeUp(host, Cell(1, 1));
        Answer(host, Manager.RestartButton!, yes: true);
        // 15 tiles are the three rows of five of the first lesson. Waiting also for StopInteration
        // to drop keeps the checks from running in the middle of the restart.
        Assert.True(host.RunUntil(() => Manager.Counter.Round == 1 && BoardKit.Grid.TileGrid.Count == 15 && !Manager.StopInteration, 600));
        Assert.Equal("FirstWater", Round.RoundName);
        var clock = TimeOfDayManager.Instance!;
        Assert.Equal(SeasonType.Spring, clock.CurrentSeason);
        Assert.True(clock.IsDayTime);
    }

    [Fact]
    public void A_helper_line_replaced_before_it_shows_never_shows_its_first_text()
    {
        using var host = StartFirstLesson();
        var manager = Manager;
        var line = manager.HelperText!;
        // Lets the lesson's own line finish its fades, so that the stored text is a settled one.
        host.RunSeconds(3f);
        var before = line.Value;
        manager.UpdateHelperText("tutorialstep01helpertext03", 0.5f, 0.5f, 0.5f, 0.5f);
        // Shorter than the 0.5 seconds given for each phase, so the second call comes while the
        // old line is still on screen.
        host.RunSeconds(0.3f);
        Assert.Equal(before, line.Value); // still fading out
        manager.UpdateHelperText("tutorialstep02helpertext01", 0.5f, 0.5f, 0.5f, 0.5f);
        var seen = new HashSet<string>();
        // Reads the line after every frame, because a first text that flashed up briefly would be
        // missed by a single look at the end.
        for (var i = 0; i < 90; i++)
        {
            host.RunFrames(1);
            seen.Add(line.Value);
        }
        Assert.DoesNotContain(GameUI.LocaleManager.Instance.GetText("tutorialstep01helpertext03"), seen);
        Assert.Equal(GameUI.LocaleManager.Instance.GetText("tutorialstep02helpertext01"), line.Value);
        // The replacement must end fully visible, not stuck partway through the fade that it
        // interrupted.
        Assert.Equal(1f, line.Color.A, 3);
    }
}
