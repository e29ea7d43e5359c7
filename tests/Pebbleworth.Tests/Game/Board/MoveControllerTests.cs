/*
 * Plays turns on a started board through simulated touches and key presses, then checks what the
 * move controller, hearts, menus and tiles show afterwards. Tests start a host through BoardKit
 * and reach the managers by their static instances, so they stay in the one engine collection,
 * whose tests xUnit does not run in parallel. Where the controller's calls matter, a ProbeRule for
 * a tile's type or ProbePieces on tiles record them. Probes and starting counters such as
 * TurnsEnded must be in place before the drag, press or push, and the board must settle before
 * resting positions are compared.
 */
using System.Numerics;
using Pebbleworth.Engine;
using Pebbleworth.Tests.Engine;

namespace Pebbleworth.Tests.Game.Board;

/// <summary>The move controller: drag progress, the rule road, the end of the turn and the keys.</summary>
[Collection(EngineCollection.Name)]
public class MoveControllerTests
{
    // Screen height 960. Start height, signed vertical drag, expected progress.
    [Theory]
    [InlineData(300f, 75f, 0.4f)]
    [InlineData(300f, 150f, 0.8f)]
    [InlineData(300f, 405f, 0.9f)] // half the rest of the way to the top
    [InlineData(300f, 660f, 1.0f)] // at the top edge
    [InlineData(860f, 15f, 0.4f)] // 100 pixels below the top: 0.8 after 30 pixels ...
    [InlineData(860f, 29f, 0.7733333f)]
    [InlineData(860f, 30f, 1.0f)] // ... and straight on to 1 there
    [InlineData(500f, -60f, 0.4f)]
    [InlineData(500f, -120f, 0.8f)]
    [InlineData(500f, -310f, 0.9f)]
    [InlineData(500f, -500f, 1.0f)] // at the bottom edge
    [InlineData(60f, -15f, 0.4f)] // 60 pixels above the bottom: 0.8 after 30 pixels ...
    [InlineData(60f, -30f, 0.8f)]
    [InlineData(60f, -45f, 0.9f)]
    [InlineData(60f, -60f, 1.0f)] // ... and 1 at the bottom edge
    [InlineData(500f, 0f, 0f)]
    [InlineData(0f, 0f, 0f)] // a press on the bottom edge that does not move: no span, no progress
    [InlineData(0f, -10f, 1.0f)]
    [InlineData(810f, 20f, 1.0f)] // 150 pixels below the top: no span left above
    public void Drag_progress_follows_the_table(float startY, float dragY, float expected)
    {
        using var host = BoardKit.StartBoard();
        var touch = BoardKit.Touch;
        // Progress is computed from these two values alone, so the test sets them directly and
        // needs no press or tile under the finger.
        touch.StartPos = new Vector2(270f, startY);
        touch.Direction = new Vector2(0f, dragY);

        var progress = touch.GetPercentage();

        // The row with start 0 and drag 0 has no span to divide by; a plain 0/0 would give NaN,
        // and this check names that failure.
        Assert.False(float.IsNaN(progress));
        // From 300 going up, 150 pixels reach 0.8 and the 510 left to the top edge share the last
        // 0.2, so 405 gives 0.8 + 0.2 * 255/510 = 0.9. Going down from 500 the first stretch is
        // 120 pixels, so 310 gives 0.8 + 0.2 * 190/380 = 0.9. Four decimals are compared because a
        // row such as 29/30 * 0.8 does not end.
        Assert.Equal(expected, progress, 4);
    }

    // Vertical drag in pixels on a tile whose type has a rule: committed, cancelled, column pushed.
    [Theory]
    [InlineData(200f, true, false, false)]
    [InlineData(150f, true, false, false)] // exactly 0.8 commits
    [InlineData(60f, false, true, false)]
    [InlineData(-60f, false, true, false)]
    [InlineData(-200f, false, true, true)]
    public void A_rule_commits_at_the_threshold_upward_and_a_downward_drag_cancels_it_and_pushes(
        float dragY, bool applied, bool cancelled, bool pushed)
    {
        using var host = BoardKit.StartBoard();
        var tile = BoardKit.TileAt(2, 2);
        // The rule is registered for the type this tile has now, so it must go in after the tile
        // is found and before the press that picks a rule.
        var rule = ProbeRule.Install(tile.CurrentUpgradeType);
        var rows = BoardKit.ColumnRows(2);
        var turns = BoardKit.Touch.TurnsEnded;
        var from = BoardKit.ScreenOf(tile);

        host.Drag(from, from + new Vector2(0f, dragY), 6);
        BoardKit.Settle(host);

        // One press configures the rule once, however many moves the drag makes; the moves show up
        // in Updated.
        Assert.Equal(1, rule.Configured);
        Assert.True(rule.Updated > 0);
        Assert.Equal(applied ? 1 : 0, rule.Applied);
        Assert.Equal(cancelled ? 1 : 0, rule.Cancelled);
        // Either a committed rule or a push ends a turn. The -200 row cancels its rule and still
        // counts one turn, while 60 and -60 fall short both ways and count none.
        Assert.Equal(turns + (applied || pushed ? 1 : 0), BoardKit.Touch.TurnsEnded);
        // A push moves the column on, so the cell (2, 2) then holds another tile; the reference
        // tells this even when both tiles have the same type.
        Assert.Equal(pushed, !ReferenceEquals(tile, BoardKit.TileAt(2, 2)));
        if (!pushed) Assert.Equal(BoardKit.Grid.RestPosition(tile.Key), tile.Transform.LocalPosition);
        // Nothing of this drag may be held over for the next press.
        Assert.Null(BoardKit.Touch.CurrentEvent);
        _ = rows;
    }

    /// <summary>
    /// Runs the "no span, no progress" case through a real press: a NaN progress here would reach
    /// the tiles' heights and the rule, not just the returned number.
    /// </summary>
    [Fact]
    public void A_press_on_the_bottom_edge_that_does_not_move_keeps_the_column_whole_and_cancels_its_rule()
    {
        using var host = BoardKit.StartBoard();
        // The camera steps forward until the front row crosses the bottom edge of the screen.
        var rig = VirtualCameraManager.Instance!;
        rig.CameraPosition.Z += 2.6f;
        host.RunSeconds(8f);
        // The search casts rays through the current view, so it has to come after the camera has
        // moved and had its time to run.
        var (pixel, tile) = FirstTileOnBottomEdge();
        var rule = ProbeRule.Install(tile.CurrentUpgradeType);
        var turns = BoardKit.Touch.TurnsEnded;

        host.Press(pixel);
        // Moving to the same pixel keeps the drag at zero while the controller still handles the
        // finger for several steps.
        for (var i = 0; i < 5; i++) host.MoveTo(pixel);

        Assert.Equal(0f, BoardKit.Touch.LastPercentage);
        Assert.Equal(0f, rule.LastPercentage);
        foreach (var t in BoardKit.Touch.DownSwipeTiles) Assert.True(float.IsFinite(t.Transform.LocalPosition.Y));
        host.Release(pixel);
        BoardKit.Settle(host);

        // Zero progress is below the threshold, so the release cancels the rule, ends no turn and
        // leaves the tile at rest.
        Assert.Equal(1, rule.Cancelled);
        Assert.Equal(0, rule.Applied);
        Assert.Equal(turns, BoardKit.Touch.TurnsEnded);
        Assert.Equal(BoardKit.Grid.RestPosition(tile.Key), tile.Transform.LocalPosition);
    }

    /// <summary>
    /// Walks the screen's bottom row from x = 20 in steps of 10 pixels and returns the first pixel
    /// whose ray meets a tile in play, with that tile. It throws when there is none, so a camera
    /// placed wrongly fails as setup and not as a wrong result.
    /// </summary>
    private static (Vector2 Pixel, Tile Tile) FirstTileOnBottomEdge()
    {
        var mask = LayerMask.GetMask(BoardTemplates.TileLayer);
        for (var x = 20f; x < Screen.Width; x += 10f)
        {
            var pixel = new Vector2(x, 0f);
            if (!Physics.ScreenRaycast(pixel, out var hit, mask)) continue;
            // The pattern passes over a hit without a TileGetter, a getter without a tile and a
            // tile out of play, all in one test.
            if (hit.Collider.GetComponent<TileGetter>()?.GetTile() is { InPlay: true } tile) return (pixel, tile);
        }
        throw new InvalidOperationException("No tile reaches the bottom edge of the screen");
    }

    [Fact]
    public void A_tap_after_a_push_is_no_move()
    {
        using var host = BoardKit.StartBoard();
        // The push comes first so that anything it left behind in the controller would turn the
        // following tap into a move.
        BoardKit.PushColumn(host, 1);
        var turns = BoardKit.Touch.TurnsEnded;
        var rows = BoardKit.ColumnRows(3);
        var tile = BoardKit.TileAt(3, 2);

        host.Tap(BoardKit.ScreenOf(tile));
        BoardKit.Settle(host);

        Assert.Equal(turns, BoardKit.Touch.TurnsEnded);
        Assert.Same(tile, BoardKit.TileAt(3, 2));
        Assert.Equal(rows, BoardKit.ColumnRows(3));
    }

    [Fact]
    public void The_turn_ends_in_order_and_a_piece_that_leaves_the_list_does_not_stop_the_others()
    {
        using var host = BoardKit.StartBoard();
        var hearts = FractureColumnManager.instance!;
        // Five is more than the two turns played here, so the spread count can be read as 1 and
        // then 2.
        WorldEventManager.Instance!.TurnsForPollutionSpread = 5;
        var polluted = BoardKit.TileAt(0, 3);
        polluted.PolluteTile();
        var journal = new List<string>();
        var seen = new List<(int Quiet, int Pollution)>();
        // The pieces stand in columns 1, 3 and 4 and the polluted tile in column 0, so pushing
        // column 2 does not carry them along.
        var a = ProbePiece.PlaceOn(BoardKit.TileAt(1, 2), "A", journal);
        var b = ProbePiece.PlaceOn(BoardKit.TileAt(3, 2), "B", journal);
        var c = ProbePiece.PlaceOn(BoardKit.TileAt(4, 3), "C", journal);
        // Each piece notes both counters at the moment it ticks; that is how the order inside one
        // turn becomes visible after the turn is over.
        foreach (var p in new[] { a, b, c }) p.OnTick = _ => seen.Add((hearts.QuestCounter, polluted.PollutionSpreadCount));
        // B drops off the list in the middle of the walk, between C and A, and A must still get
        // its tick.
        b.LeavesWhenTicked = true;
        var quiet = hearts.QuestCounter;

        BoardKit.PushColumn(host, 2);

        // Last placed ticks first; the world-event turn already ended (the hearts counted the turn) and the
        // pollution has not counted yet; it counts after every piece.
        Assert.Equal(new[] { "C", "B", "A" }, journal);
        // An empty list would pass here; the journal check above has already shown that three
        // pieces ticked.
        Assert.All(seen, s => Assert.Equal((quiet + 1, 0), s));
        Assert.Equal(1, polluted.PollutionSpreadCount);
        Assert.DoesNotContain(b, BoardKit.Touch.TickUpgrades);

        journal.Clear();
        BoardKit.PushColumn(host, 2);
        // The second turn shows that B stays off the list and that the others tick again in the
        // same order.
        Assert.Equal(new[] { "C", "A" }, journal);
        Assert.Equal(2, polluted.PollutionSpreadCount);
    }

    [Fact]
    public void A_piece_taken_off_the_list_by_another_is_not_ticked_and_none_ticks_twice()
    {
        using var host = BoardKit.StartBoard();
        var journal = new List<string>();
        var a = ProbePiece.PlaceOn(BoardKit.TileAt(1, 2), "A", journal);
        ProbePiece.PlaceOn(BoardKit.TileAt(3, 2), "B", journal);
        var c = ProbePiece.PlaceOn(BoardKit.TileAt(4, 3), "C", journal);
        // C ticks first and takes A off before A's turn. A backward walk by index over A, B, C
        // would then find C at index 1 and tick it twice, and a walk over a copy would still tick
        // A; the journal rules out both.
        c.Removes = a;

        BoardKit.PushColumn(host, 2);

        Assert.Equal(new[] { "C", "B" }, journal);
    }

    [Fact]
    public void A_piece_that_fails_is_logged_and_the_turn_still_ends_for_the_others_the_animals_and_the_pollution()
    {
        using var host = BoardKit.StartBoard();
        WorldEventManager.Instance!.TurnsForPollutionSpread = 5;
        var polluted = BoardKit.TileAt(0, 3);
        polluted.PolluteTile();
        var journal = new List<string>();
        ProbePiece.PlaceOn(BoardKit.TileAt(1, 2), "A", journal);
        var b = ProbePiece.PlaceOn(BoardKit.TileAt(3, 2), "B", journal);
        ProbePiece.PlaceOn(BoardKit.TileAt(4, 3), "C", journal);
        // B stands between the other two in tick order, so A's entry proves that the walk went on
        // after the failure.
        b.Fails = true;
        var turns = BoardKit.Touch.TurnsEnded;

        BoardKit.PushColumn(host, 2);

        // B is in the journal as well: it was ticked and failed only after writing its entry.
        Assert.Equal(new[] { "C", "B", "A" }, journal);
        Assert.Equal(1, polluted.PollutionSpreadCount);
        Assert.Equal(turns + 1, BoardKit.Touch.TurnsEnded);
        // The text is matched whole, so changing the log message or the number of pieces breaks
        // this check.
        Assert.Contains(host.Runtime.Log.Entries, e => e.Level == LogLevel.Error &&
                                                       e.Message == "Upgrade mismatch. Actual count = 3 tick upgrade count = 3");
        Assert.Contains(host.Runtime.Log.Entries, e => e.Message.Contains("probe B fails", StringComparison.Ordinal));
    }

    [Fact]
    public void In_a_debug_build_key_5_finishes_every_running_animation_at_once()
    {
        using var host = BoardKit.StartBoard(debugBuild: true);
        var tile = BoardKit.TileAt(2, 1);
        // Without settling, the push is still under way when the key is pressed, and the next line
        // makes sure of it.
        BoardKit.DragDown(host, tile, settle: false);
        Assert.True(BoardKit.Grid.AnyTileMoving());

        // Each press finishes the legs that run; a push has three.
        for (var i = 0; i < 3; i++) host.TapKey(Key.Alpha5);

        Assert.False(BoardKit.Grid.AnyTileMoving());
        // The key is read after the push, so this is the rest position of the cell the tile was
        // pushed to, not of the one it left.
        Assert.Equal(BoardKit.Grid.RestPosition(tile.Key), tile.Transform.LocalPosition);
        // The entry begins with the number finished; one that begins with "0 " would only show
        // that the key was read.
        Assert.Contains(host.Runtime.Log.Entries, e => e.Message.EndsWith(" tweens completed", StringComparison.Ordinal) && !e.Message.StartsWith("0 ", StringComparison.Ordinal));
    }

    /// <summary>The developers' keys are read only in a debug build; in a release build the hearts' keeper has
    /// nothing to do each frame and sleeps off the update walk, and the keys cost or mend nothing.</summary>
    [Theory]
    [InlineData(true, 2f, false)]
    [InlineData(false, 3f, true)]
    public void Keys_9_and_0_work_only_in_a_debug_build(bool debugBuild, float lifeAfterKey9, bool asleep)
    {
        using var host = BoardKit.StartBoard(debugBuild: debugBuild);
        var hearts = FractureColumnManager.instance!;
        host.RunFrames(2);
        Assert.Equal(asleep, hearts.UpdatesAsleep);
        // So does the upgrade queue, whose Q key is another of them.
        Assert.Equal(asleep, ObjectQueue.Instance!.UpdatesAsleep);
        host.TapKey(Key.Alpha9);
        // Play starts with three hearts: the debug build falls to 2 and has a fractured column,
        // the release build stays at 3 with none.
        Assert.Equal(lifeAfterKey9, hearts.CurrentLife);
        Assert.Equal(debugBuild, hearts.Columns.Any(c => c!.Fractured));
        host.TapKey(Key.Alpha0);
        // This holds in both builds for different reasons: the debug key mends what key 9 broke,
        // and in a release build nothing was broken.
        Assert.DoesNotContain(hearts.Columns, c => c!.Fractured);
    }

    [Fact]
    public void In_a_debug_build_key_9_costs_a_heart_and_the_last_one_ends_the_game_after_which_the_game_over_menu_plays_again()
    {
        using var host = BoardKit.StartBoard(debugBuild: true);
        var hearts = FractureColumnManager.instance!;
        var grid = BoardKit.Grid;

        host.TapKey(Key.Alpha9);
        Assert.Equal(2f, hearts.CurrentLife);
        host.TapKey(Key.Alpha9);
        host.TapKey(Key.Alpha9);

        Assert.False(grid.GameRunning);
        Assert.NotEqual(GameStates.Playing, GameManager.CurrentState);
        // Read after the game has ended and compared after the replay, so it also shows that the
        // turn count carries on into the new game.
        var turns = BoardKit.Touch.TurnsEnded;
        Assert.True(host.RunUntil(() => grid.TileGrid.Count == 0, 200)); // the board sinks away
        Menus.MenuKit.ReplayFromGameOver(host);
        // Both conditions are needed: the game must be running and the new board must have all its
        // 40 tiles before a column is pushed.
        Assert.True(host.RunUntil(() => grid.GameRunning && grid.TileGrid.Count == 40, 200));
        BoardKit.Settle(host);
        Assert.Equal(3f, hearts.CurrentLife);
        Assert.Equal(GameStates.Playing, GameManager.CurrentState);
        BoardKit.PushColumn(host, 0);
        Assert.Equal(turns + 1, BoardKit.Touch.TurnsEnded);
    }

    [Fact]
    public void In_a_debug_build_key_0_mends_only_column_4s_broken_display_and_Q_changes_nothing()
    {
        using var host = BoardKit.StartBoard(debugBuild: true);
        var hearts = FractureColumnManager.instance!;
        var columns = hearts.Columns;
        host.TapKey(Key.Alpha0);
        Assert.All(columns, c => Assert.False(c!.Fractured));

        // The flags are set by hand, which costs no heart. Two columns are broken so that mending
        // just index 4 can be told from mending them all.
        columns[3]!.Fractured = true;
        columns[4]!.Fractured = true;
        host.TapKey(Key.Alpha0);
        Assert.False(columns[4]!.Fractured);
        Assert.True(columns[3]!.Fractured);
        Assert.Equal(3f, hearts.CurrentLife);

        // A copy of the types by cell, taken before the key; xUnit compares the two dictionaries
        // by content.
        var types = BoardKit.Grid.TileGrid.ToDictionary(p => p.Key, p => p.Value.CurrentUpgradeType);
        host.TapKey(Key.Q);
        Assert.Equal(types, BoardKit.Grid.TileGrid.ToDictionary(p => p.Key, p => p.Value.CurrentUpgradeType));
        // With nothing queued the answer is Dirt, and the queue is still empty after being asked.
        Assert.Equal(UpgradeBase.UpgradeTypes.Dirt, ObjectQueue.Instance!.GetUpgradeFromQueue());
        Assert.Empty(ObjectQueue.Instance.Queue);
    }

    [Fact]
    public void In_a_release_build_the_debug_keys_do_nothing_a_player_could_press_by_accident()
    {
        using var host = BoardKit.StartBoard();
        var hearts = FractureColumnManager.instance!;
        var tile = BoardKit.TileAt(2, 1);
        // The push is left running so that key 5 would have something to finish if it were read.
        BoardKit.DragDown(host, tile, settle: false);

        host.TapKey(Key.Alpha5);
        Assert.True(BoardKit.Grid.AnyTileMoving());
        Assert.DoesNotContain(host.Runtime.Log.Entries, static e => e.Message.EndsWith(" tweens completed", StringComparison.Ordinal));

        // Three presses would take all three hearts and end the game in a debug build, so full
        // life and a running game show that none counted.
        host.TapKey(Key.Alpha9);
        host.TapKey(Key.Alpha9);
        host.TapKey(Key.Alpha9);
        Assert.Equal(3f, hearts.CurrentLife);
        Assert.True(BoardKit.Grid.GameRunning);

        // Broken by hand, since key 9 does nothing here; without it key 0 would have nothing to
        // mend and the check would prove nothing.
        hearts.Columns[4]!.Fractured = true;
        host.TapKey(Key.Alpha0);
        Assert.True(hearts.Columns[4]!.Fractured);
    }

    // The menu on show, and where the back key leaves it (MAX: it quits the application).
    [Theory]
    [InlineData(MenuDatabase.MenuTypes.GameplayUI, MenuDatabase.MenuTypes.Pause)]
    [InlineData(MenuDatabase.MenuTypes.Pause, MenuDatabase.MenuTypes.GameplayUI)]
    [InlineData(MenuDatabase.MenuTypes.Quests, MenuDatabase.MenuTypes.Pause)]
    [InlineData(MenuDatabase.MenuTypes.Credits, MenuDatabase.MenuTypes.Options)]
    [InlineData(MenuDatabase.MenuTypes.Language, MenuDatabase.MenuTypes.Options)]
    [InlineData(MenuDatabase.MenuTypes.Animal, MenuDatabase.MenuTypes.MainMenu)]
    [InlineData(MenuDatabase.MenuTypes.GameOver, MenuDatabase.MenuTypes.MainMenu)]
    [InlineData(MenuDatabase.MenuTypes.Screenshot, MenuDatabase.MenuTypes.GameplayUI)]
    [InlineData(MenuDatabase.MenuTypes.Shop, MenuDatabase.MenuTypes.Shop)]
    [InlineData(MenuDatabase.MenuTypes.TutorialUI, MenuDatabase.MenuTypes.TutorialUI)]
    [InlineData(MenuDatabase.MenuTypes.MainMenu, MenuDatabase.MenuTypes.MAX)]
    public void The_back_key_goes_where_the_table_says(MenuDatabase.MenuTypes shown, MenuDatabase.MenuTypes next)
    {
        using var host = BoardKit.StartBoard();
        var menus = GameUI.MenuManager.Instance!;
        menus.SwitchToMenu(shown);

        host.TapKey(Key.Escape);

        // MAX stands for quitting and is never a menu to arrive at: from MainMenu the menu stays
        // and a quit is requested. Shop and TutorialUI also stay where they are, but without a
        // quit.
        Assert.Equal(next == MenuDatabase.MenuTypes.MAX ? shown : next, menus.CurrentMenu);
        Assert.Equal(next == MenuDatabase.MenuTypes.MAX, host.Runtime.Platform.QuitRequested);
    }

    [Fact]
    public void The_back_key_pauses_play_and_resumes_it_and_an_open_prompt_only_closes()
    {
        using var host = BoardKit.StartBoard();
        var menus = GameUI.MenuManager.Instance!;
        var turns = BoardKit.Touch.TurnsEnded;

        host.TapKey(Key.Escape);
        Assert.Equal(MenuDatabase.MenuTypes.Pause, menus.CurrentMenu);
        // A push tried under the pause menu must not reach the board, so the turn count stays.
        BoardKit.PushColumn(host, 2);
        Assert.Equal(turns, BoardKit.Touch.TurnsEnded);

        var prompt = new GameObject("Prompt").AddComponent<GameUI.Prompt>();
        // The back key finds an open prompt through the binder; with one there, the press closes
        // it and the menu below stays on Pause until the next press.
        GameUI.Binder.Instance.PromptPopup = prompt;
        host.TapKey(Key.Escape);
        Assert.False(prompt.GameObject.ActiveSelf);
        Assert.Equal(MenuDatabase.MenuTypes.Pause, menus.CurrentMenu);

        host.TapKey(Key.Escape);
        Assert.Equal(MenuDatabase.MenuTypes.GameplayUI, menus.CurrentMenu);
        host.RunUntil(() => !menus.InTransition, 60); // the pause menu takes taps until it has faded out
        BoardKit.PushColumn(host, 2);
        Assert.Equal(turns + 1, BoardKit.Touch.TurnsEnded);
        // The binder is reached through a static instance, so the prompt is taken out again and
        // not left for whatever uses the binder next.
        GameUI.Binder.Instance.PromptPopup = null;
    }

    // One press, finger legs in pixels from the press point (down negative): after each, the column under the
    // rule is sunk by the drag's share going down and at rest going up, whatever the leg before left it at.
    [Theory]
    [InlineData(new[] { -40f, -90f, 30f, -60f, 45f, 45f })]
    [InlineData(new[] { 50f, 60f, -100f, -20f, 10f })]
    [InlineData(new[] { -110f, -110f, -30f, 5f, -5f })]
    public void The_column_follows_each_leg_of_a_drag_down_and_back_to_rest(float[] legs)
    {
        using var host = BoardKit.StartBoard();
        var tile = BoardKit.TileAt(2, 2);
        var rule = ProbeRule.Install(tile.CurrentUpgradeType);
        var touch = BoardKit.Touch;
        var from = BoardKit.ScreenOf(tile);

        host.Press(from);
        // The rule is chosen at the press, before the finger has moved at all.
        Assert.Same(rule, touch.CurrentEvent);
        // The loop below checks nothing when the list is empty, so it must hold tiles first.
        Assert.NotEmpty(touch.DownSwipeTiles);
        foreach (var dy in legs)
        {
            // Legs are measured from the press point and do not add up: -40 followed by -90 puts
            // the finger at -90, not at -130.
            host.MoveTo(from + new Vector2(0f, dy));
            // Going down, the column sinks by the progress times the greatest swipe height, so a
            // progress of 0.5 means half that depth. Going up, it must be back at 0 even when the
            // leg before had sunk it.
            var expected = dy < 0f ? -touch.MaxTileSwipeHeight * touch.LastPercentage : 0f;
            // Without this, a progress stuck at 0 would make both sides 0 and the comparison would
            // pass.
            if (dy < 0f) Assert.True(expected < 0f);
            foreach (var t in touch.DownSwipeTiles) Assert.Equal(expected, t.Transform.LocalPosition.Y, 5);
        }
        host.Release(from);
        BoardKit.Settle(host);
    }
}
