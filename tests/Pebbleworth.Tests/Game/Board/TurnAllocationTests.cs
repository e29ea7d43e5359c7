using System.Numerics;
using Pebbleworth.Engine;
using Pebbleworth.Tests.Engine;

namespace Pebbleworth.Tests.Game.Board;

[Collection(EngineCollection.Name)]
public class TurnAllocationTests
{
    [Fact]
    public void A_warm_turn_on_a_full_board_allocates_nothing_from_the_press_to_the_last_frame_of_its_animation()
    {
        using var host = BoardKit.StartBoard();
        var grid = BoardKit.Grid;
        while (grid.OldestRow - grid.NewestRow < grid.RowsBeforeCull) BoardKit.GrowFrontRow(host);
        for (var i = 0; i < 20; i++)
        {
            grid.columnPushCount = 0;
            BoardKit.PushColumn(host, i % GridManager.Columns);
        }

        for (var turn = 0; turn < 5; turn++)
        {
            grid.columnPushCount = 0;
            var from = BoardKit.ScreenOf(grid.GetTileInGrid(turn, grid.NewestRow + 2)!);
            var turns = BoardKit.Touch.TurnsEnded;
            var before = GC.GetAllocatedBytesForCurrentThread();
            host.Press(from);
            for (var i = 1; i <= 4; i++) host.MoveTo(from - new Vector2(0f, 50f * i));
            host.Release(from - new Vector2(0f, 200f));
            for (var frames = 0; frames < 300 && (Tweens.PlayingCount > 0 || VirtualCameraManager.Instance!.IsShaking); frames++) host.Frame();
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

            Assert.Equal(turns + 1, BoardKit.Touch.TurnsEnded);
            Assert.Equal(0L, allocated);
        }
    }
}
