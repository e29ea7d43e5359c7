/*
 * Follows games through start, game over, replay and the tutorial's hand-over on a headless host,
 * partly with the touches and menu taps a player would use. An event log, subscribed before the
 * action, records the board's start, tutorial and reset events, and their sequence shows which
 * path a start took. Sinking and raising a board take frames, so tests wait with a bounded
 * RunUntil before they check; a start is over when the board holds 40 tiles and Starting is false
 * again.
 */
using Pebbleworth.Engine;
using Pebbleworth.Tests.Engine;
using Pebbleworth.Tests.Game.Board;

namespace Pebbleworth.Tests.Game.Play;

/// <summary>Games starting, ending and starting again, as a player meets them.</summary>
[Collection(EngineCollection.Name)]
public class GameFlowTests
{
    /// <summary>Records the board's three static events in the order they are raised.</summary>
    private sealed class EventLog : IDisposable
    {
        public readonly List<string> Seen = new();
        /// <summary>
        /// Kept in fields because Dispose has to unsubscribe the very delegates that were added; a
        /// second lambda with the same body would not match, and the handler would stay on the
        /// static event.
        /// </summary>
        private readonly GridManager.StartGame _start;
        private readonly GridManager.StartTutorial _tutorial;
        private readonly GridManager.ResetGameEvent _reset;

        public EventLog()
        {
            _start = () => Seen.Add("start");
            _tutorial = () => Seen.Add("tutorial");
            _reset = () => Seen.Add("reset");
            GridManager.StartTheGame += _start;
            GridManager.StartTheTutorial += _tutorial;
            GridManager.GameBeingReset += _reset;
        }

        public void Dispose()
        {
            GridManager.StartTheGame -= _start;
            GridManager.StartTheTutorial -= _tutorial;
            GridManager.GameBeingReset -= _reset;
        }
    }

    [Fact]
    public void A_first_start_takes_the_tutorial_road_and_hands_over_to_a_normal_game_on_a_fresh_board()
    {
        var store = new MemorySettingsStore();
        using var host = GameHost.Start(store);
        using var events = new EventLog();
        Assert.True(host.RunStartUp());
        var grid = BoardKit.Grid;
        BoardKit.PlayFromTitle(host);

        Assert.True(host.RunUntil(() => grid.TileGrid.Count == 40 && !grid.Starting, 300));
        // The tutorial start raises both events and builds nothing; its hand-over resets, then a normal game starts.
        Assert.Equal(new[] { "start", "tutorial", "reset", "start" }, events.Seen);
        // The default of -1 tells a stored 0 from a missing key, so this shows that the setting
        // was written on the way.
        Assert.Equal(0, store.GetInt("runTutorial", -1));
        Assert.False(TutorialManager.IsRunning);
        Assert.False(TutorialManager.BlocksInput);
        Assert.True(grid.GameRunning);
        Assert.True(grid.Initizlized);
        // The start event is raised twice on this road, but only the normal game counts as
        // started.
        Assert.Equal(1, grid.GamesStarted);
        Assert.Equal(3f, FractureColumnManager.instance!.CurrentLife);
        Assert.Equal(GameStates.Playing, GameManager.CurrentState);
    }

    [Fact]
    public void A_start_with_the_tutorial_done_builds_the_board_at_once_and_holds_starting_for_a_moment()
    {
        var store = new MemorySettingsStore();
        store.SetInt("runTutorial", 0);
        using var host = GameHost.Start(store);
        using var events = new EventLog();
        Assert.True(host.RunStartUp());
        var grid = BoardKit.Grid;
        Assert.Empty(events.Seen); // start-up ends on the title menu
        BoardKit.PlayFromTitle(host);
        Assert.Equal(new[] { "start" }, events.Seen);
        Assert.Equal(40, grid.TileGrid.Count);
        Assert.True(grid.RunUntilStarted(host));
        Assert.Equal(GridManager.Columns * 8, grid.TileGrid.Count);
        Assert.Equal((0, 9, 4), (grid._rockSpawnCount, grid._rockTimer, grid._columnPushLimit));
    }

    /// <summary>
    /// The game over raises the one reset, and the start asked for while tiles are sinking adds
    /// only its own event. The new board reuses tile objects, so identity can't tell a leftover
    /// from a new tile; the height check does, since a tile still sinking would not rest at 0.
    /// </summary>
    [Fact]
    public void A_start_while_the_old_board_still_sinks_waits_for_it_and_the_new_board_has_none_of_the_old_tiles()
    {
        using var host = BoardKit.StartBoard();
        var grid = BoardKit.Grid;
        using var events = new EventLog();
        // Copied into a set, because the contents of TileGrid change as the board sinks and is
        // rebuilt.
        var oldTiles = grid.TileGrid.Values.ToHashSet();

        grid.GameoverSequence();
        host.RunFrames(10); // the board is sinking
        Assert.NotEmpty(grid.TileGrid);
        grid.StartPlayGame();
        Assert.True(host.RunUntil(() => grid.TileGrid.Count == 40 && !grid.Starting, 300));

        Assert.Equal(new[] { "reset", "start" }, events.Seen);
        Assert.True(grid.GameRunning);
        BoardKit.Settle(host);
        // Every cell of the start board holds a tile resting at its place: none is still on its way down.
        for (var z = grid.NewestRow; z < grid.NewestRow + grid.RowCount; z++)
            for (var x = 0; x < GridManager.Columns; x++)
                Assert.Equal(0f, BoardKit.TileAt(x, z).Transform.LocalPosition.Y, 3);
        Assert.Contains(grid.TileGrid.Values, oldTiles.Contains); // pooled tiles serve again
    }

    /// <summary>
    /// Starting over a running game raises a reset and then a start. The second call comes while
    /// Starting is set, so it must leave no events and no tiles of its own.
    /// </summary>
    [Fact]
    public void A_second_start_while_one_runs_is_ignored()
    {
        using var host = BoardKit.StartBoard();
        var grid = BoardKit.Grid;
        using var events = new EventLog();
        grid.StartPlayGame();
        Assert.True(grid.Starting);
        grid.StartPlayGame();
        Assert.True(host.RunUntil(() => !grid.Starting, 300));
        // Runs on after the start is over, so that a second start that was merely put off would
        // show up too.
        host.RunSeconds(2f);
        Assert.Equal(new[] { "reset", "start" }, events.Seen);
        Assert.Equal(40, grid.TileGrid.Count);
    }

    /// <summary>
    /// Life falls from 3 to 0.5 and then to 0.05, which ends the game; the third loss arrives after
    /// that in the same frame and must not raise another reset. The replay then adds only a start,
    /// because the game over has already reset the board.
    /// </summary>
    [Fact]
    public void Two_losses_in_one_frame_give_one_game_over_and_its_menu_starts_the_next_game()
    {
        using var host = BoardKit.StartBoard();
        var grid = BoardKit.Grid;
        var hearts = FractureColumnManager.instance!;
        using var events = new EventLog();
        var before = grid.GameOvers;

        hearts.FractureColumn(2.5f);
        hearts.FractureColumn(0.45f); // 0.05 left: below a tenth
        hearts.FractureColumn(1f);

        Assert.Equal(before + 1, grid.GameOvers);
        Assert.False(grid.GameRunning);
        Assert.True(grid.GameOverLocked);
        Assert.Equal(new[] { "reset" }, events.Seen);
        Assert.NotEqual(GameStates.Playing, GameManager.CurrentState);

        Menus.MenuKit.ReplayFromGameOver(host);
        Assert.True(host.RunUntil(() => grid.GameRunning && grid.TileGrid.Count == 40 && !grid.Starting, 300));
        Assert.Equal(new[] { "reset", "start" }, events.Seen);
        Assert.Equal(3f, hearts.CurrentLife);
        Assert.Equal(GameStates.Playing, GameManager.CurrentState);
        BoardKit.Settle(host);
        var turns = BoardKit.Touch.TurnsEnded;
        BoardKit.PushColumn(host, 1);
        Assert.Equal(turns + 1, BoardKit.Touch.TurnsEnded);
    }

    /// <summary>
    /// The finger is still down when the game ends. The grabbed tile is dropped at once, with no
    /// frame needed, and the later release must not be taken as the end of a turn, so the turn
    /// count is read between the two.
    /// </summary>
    [Fact]
    public void The_game_over_stops_the_move_in_hand_and_input_until_the_next_game()
    {
        using var host = BoardKit.StartBoard();
        var grid = BoardKit.Grid;
        var tile = BoardKit.GrabbableTile(2);
        var from = BoardKit.ScreenOf(tile);
        host.Press(from);
        host.MoveTo(from - new System.Numerics.Vector2(0f, 60f));
        Assert.NotNull(BoardKit.Touch.TileGrabbed);

        grid.GameoverSequence();
        Assert.Null(BoardKit.Touch.TileGrabbed);
        var turns = BoardKit.Touch.TurnsEnded;
        host.Release(from - new System.Numerics.Vector2(0f, 200f));
        host.RunFrames(5);
        Assert.Equal(turns, BoardKit.Touch.TurnsEnded);
    }

    [Fact]
    public void The_back_of_world_marker_stands_at_the_back_of_the_play_area_follows_the_front_and_goes_with_the_board()
    {
        using var host = BoardKit.StartBoard();
        var grid = BoardKit.Grid;
        var marker = grid.BackOfWorldIndicator;
        Assert.NotNull(marker);
        // Inactive children are included so that a hidden veil fails the visibility check below
        // instead of looking as if it were missing.
        var veil = Assert.Single(marker!.GetComponentsInChildren<MeshRenderer>(includeInactive: true));
        void AssertAtTheSeam()
        {
            Assert.True(veil.GameObject.ActiveInHierarchy && veil.Enabled && veil.Mesh!.VertexCount > 0);
            // Row numbers grow towards the back, so NewestRow + RowCount is the first row behind
            // the play area. Half a unit in front of its tile's centre is the edge it shares with
            // the last row in play. Both are read anew on each call, so the check follows the
            // front when a row is added.
            var seam = BoardKit.TileAt(2, grid.NewestRow + grid.RowCount).Transform.Position.Z - 0.5f;
            var at = marker.Transform.Position;
            Assert.Equal(grid.BOWX, at.X, 4);
            Assert.Equal(grid.BOWY, at.Y, 4);
            Assert.Equal(seam, at.Z, 4);
            // Between the last row in play and the first behind it, wherever the camera shows them.
            var camera = Camera.Main!;
            var inPlay = camera.WorldToScreenPoint(BoardKit.TileAt(2, grid.NewestRow + grid.RowCount - 1).Transform.Position).Y;
            var behind = camera.WorldToScreenPoint(BoardKit.TileAt(2, grid.NewestRow + grid.RowCount).Transform.Position).Y;
            var drawn = camera.WorldToScreenPoint(at).Y;
            Assert.InRange(drawn, inPlay, behind);
        }
        AssertAtTheSeam();
        // The seasons tint it through its own material's "_Colour".
        Assert.True(veil.SharedMaterial!.Properties.TryGet(BackOfWorldMarker.ColourId, out _));

        BoardKit.GrowFrontRow(host);
        AssertAtTheSeam();

        grid.GameoverSequence();
        Assert.False(marker.ActiveSelf);
        Menus.MenuKit.ReplayFromGameOver(host);
        Assert.True(host.RunUntil(() => grid.GameRunning && !grid.Starting && grid.TileGrid.Count == 40, 400));
        BoardKit.Settle(host);
        Assert.True(marker.ActiveSelf);
        AssertAtTheSeam();
    }

    /// <summary>
    /// The game ends while the merge is still being worked through, so the checks look for both
    /// outcomes: the swiped tile upgraded and the front moved, and also one game over with one
    /// reset.
    /// </summary>
    [Fact]
    public void A_merge_whose_new_land_sends_a_fire_out_of_play_for_the_last_heart_adds_its_land_and_then_ends_the_game()
    {
        using var host = Growth.GrowthKit.StartBareBoard();
        BoardKit.CalmWorld();
        var grid = BoardKit.Grid;
        Growth.GrowthKit.Lay("1,1:t 2,1:t 3,1:t");
        Growth.GrowthKit.At(0, 4).UpgradeTile(UpgradeBase.UpgradeTypes.Fire); // on the last row in play
        FractureColumnManager.instance!.CurrentLife = 0.25f;
        BoardKit.Settle(host);
        var front = grid.NewestRow;
        var overs = grid.GameOvers;
        // Entries logged up to here are skipped later, so only errors from the merge itself count.
        var logged = host.Runtime.Log.Entries.Count;
        using var events = new EventLog();

        // The merge brings a row of land; the fire's row leaves play with it and costs the quarter heart left.
        var swiped = Growth.GrowthKit.At(2, 1);
        var from = BoardKit.ScreenOf(swiped);
        host.Drag(from, from + new System.Numerics.Vector2(0f, 200f), 10);

        Assert.Empty(host.Runtime.Log.Entries.Skip(logged).Where(static e => e.Level == LogLevel.Error).Select(static e => e.Message));
        // New land is added at lower row numbers, so a grown front shows as a smaller NewestRow.
        Assert.True(grid.NewestRow < front, "the merge's land was not added");
        Assert.Equal(UpgradeBase.UpgradeTypes.Forest, swiped.CurrentUpgradeType); // the merge was made whole
        Assert.Equal(overs + 1, grid.GameOvers);
        Assert.Equal(new[] { "reset" }, events.Seen);
        Assert.False(grid.GameRunning);
        // The whole board sinks away, the new land with it, and the game-over menu opens.
        Assert.True(host.RunUntil(() => grid.TileGrid.Count == 0, 150), grid.TileGrid.Count + " tiles stayed on the board");
        Assert.True(Menus.MenuKit.WaitForMenu(host, MenuDatabase.MenuTypes.GameOver));
    }

    [Fact]
    public void The_tutorial_transition_slows_the_rise_and_the_camera_and_restores_both_after_the_start()
    {
        using var host = BoardKit.StartBoard();
        var grid = BoardKit.Grid;
        var cam = VirtualCameraManager.Instance!;
        // Read before the transition, which changes these three values in place; the later checks
        // are relative to them.
        var (min, max, speed) = (grid.TimeUpMin, grid.TimeUpMax, cam.CameraMoveSpeed);

        grid.StartTutorialTransition();
        Assert.Equal(min * 1.2f, grid.TimeUpMin, 5);
        Assert.Equal(max * 1.2f, grid.TimeUpMax, 5);
        Assert.Equal(speed / 3f, cam.CameraMoveSpeed, 5);

        Assert.True(host.RunUntil(() => grid.Starting, 200));
        Assert.Equal(min * 1.2f, grid.TimeUpMin, 5); // still slow while the new board rises
        // The threshold of 1.1 lies between the slowed 1.2 and the normal 1, so the wait ends when
        // the value is restored, and the exact checks follow.
        Assert.True(host.RunUntil(() => grid.TimeUpMin < min * 1.1f, 200));
        Assert.Equal(min, grid.TimeUpMin, 5);
        Assert.Equal(max, grid.TimeUpMax, 5);
        Assert.Equal(speed, cam.CameraMoveSpeed, 4);
        Assert.True(host.RunUntil(() => grid.TileGrid.Count == 40 && !grid.Starting, 300));
    }
}

internal static class GridTestExtensions
{
    /// <summary>
    /// Gives false when the start has not finished within the limit of 300, so the caller has to
    /// assert the result.
    /// </summary>
    public static bool RunUntilStarted(this GridManager grid, HeadlessHost host) => host.RunUntil(() => !grid.Starting, 300);
}
