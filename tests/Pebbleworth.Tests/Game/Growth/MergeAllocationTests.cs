/*
 * Drives a lifted tile back and forth on a board grown to its row limit and checks, through the
 * thread's allocation counter, that sixty drag frames allocate zero bytes.
 */
using System.Numerics;
using Pebbleworth.Engine;
using Pebbleworth.Tests.Engine;
using Pebbleworth.Tests.Game.Board;

namespace Pebbleworth.Tests.Game.Growth;

[Collection(EngineCollection.Name)]
public class MergeAllocationTests
{
    // The board and the swiped cell of a merge whose drag frames must allocate nothing once warm.
    [Theory]
    [InlineData("1,2:t 2,2:b 3,2:t 2,3:t 2,1:t", "2,2")]
    [InlineData("1,2:F 2,2:F 3,2:F", "2,2")]
    [InlineData("", "2,2")]
    [InlineData("2,2:g", "2,2")]
    public void The_drag_frames_of_a_merge_on_a_full_board_allocate_nothing(string board, string swiped)
    {
        using var host = GrowthKit.StartBareBoard();
        var grid = GrowthKit.Grid;
        while (grid.OldestRow - grid.NewestRow < grid.RowsBeforeCull) BoardKit.GrowFrontRow(host);
        GrowthKit.ClearPlayArea();
        GrowthKit.Lay(board);
        BoardKit.Settle(host);
        var tile = GroundRuleTests.Cell(swiped);

        var from = GrowthKit.PressAndLift(host, tile, 0.7f);
        Assert.NotNull(BoardKit.Touch.CurrentEvent);
        // Twenty unmeasured moves between the same two offsets come first, so that allocations
        // made only on first use fall outside the measurement.
        for (var i = 0; i < 20; i++) host.MoveTo(from + new Vector2(0f, i % 2 == 0 ? 90f : 120f));
        // The counter covers the current thread only, and the release waits until after the second
        // reading so its work is not counted.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 60; i++) host.MoveTo(from + new Vector2(0f, i % 2 == 0 ? 90f : 120f));
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        host.Release(from);

        Assert.Equal(0L, allocated);
    }
}
