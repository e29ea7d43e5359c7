using System.Numerics;
using Pebbleworth.Engine;
using Pebbleworth.Tests.Engine;
using Pebbleworth.Threats;

namespace Pebbleworth.Tests.Game.Board;

[Collection(EngineCollection.Name)]
public class TurnAllocationTests
{
    [Fact]
    public void A_warm_turn_on_a_full_board_allocates_nothing_from_the_press_to_the_last_frame_of_its_animation()
    {
        using var host = FullBoard();
        var grid = BoardKit.Grid;
        for (var i = 0; i < 20; i++)
        {
            grid.columnPushCount = 0;
            BoardKit.PushColumn(host, i % GridManager.Columns);
        }

        for (var turn = 0; turn < 5; turn++)
        {
            grid.columnPushCount = 0;
            var turns = BoardKit.Touch.TurnsEnded;
            var allocated = MeasuredPush(host, turn, 2);

            Assert.Equal(turns + 1, BoardKit.Touch.TurnsEnded);
            Assert.Equal(0L, allocated);
        }
    }

    [Fact]
    public void A_warm_turn_with_every_cell_of_the_play_area_holding_a_ticking_threat_allocates_nothing()
    {
        using var host = FullBoard();
        var grid = BoardKit.Grid;
        var touch = BoardKit.Touch;
        void Turn(int i)
        {
            BoardKit.Settle(host);
            ThreatField.Arm(grid, touch);
            var turns = touch.TurnsEnded;
            var allocated = MeasuredPush(host, ThreatField.PushColumns[i % ThreatField.PushColumns.Length], ThreatField.PushRow);

            Assert.Equal(turns + 1, touch.TurnsEnded);
            Assert.True(i < WarmUpTurns || allocated == 0L, $"turn {i} allocated {allocated} bytes");
        }
        for (var i = 0; i < WarmUpTurns + 9; i++) Turn(i);
    }

    // Turns played before any is measured: the pools and lists the pushes go through have grown to their size.
    private const int WarmUpTurns = 40;

    private static HeadlessHost FullBoard()
    {
        var host = BoardKit.StartBoard();
        var grid = BoardKit.Grid;
        while (grid.OldestRow - grid.NewestRow < grid.RowsBeforeCull) BoardKit.GrowFrontRow(host);
        return host;
    }

    /// <summary>The bytes allocated from the press on the tile to the last frame of the push's animations.</summary>
    private static long MeasuredPush(HeadlessHost host, int column, int row)
    {
        var grid = BoardKit.Grid;
        var from = BoardKit.ScreenOf(grid.GetTileInGrid(column, grid.NewestRow + row)!);
        // These turns run many times faster than the game's clock: the phrase the music comes to next is left
        // its seconds of making in the background, as in play, not made on the spot inside the turn.
        SoundBank.WaitForBackground();
        var before = GC.GetAllocatedBytesForCurrentThread();
        host.Press(from);
        for (var i = 1; i <= 4; i++) host.MoveTo(from - new Vector2(0f, 50f * i));
        host.Release(from - new Vector2(0f, 200f));
        for (var frames = 0; frames < 300 && (Tweens.PlayingCount > 0 || VirtualCameraManager.Instance!.IsShaking); frames++) host.Frame();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }
}
