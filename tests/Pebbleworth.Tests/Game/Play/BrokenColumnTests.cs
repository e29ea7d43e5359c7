/*
 * Checks when a column's broken look is shown, where it stands and when it goes away. The tests
 * reach the columns through Hearts, break them with Fracture, the debug key or the Fractured
 * field, and read BrokenVisual. Fracture shows the look at once, while following the front and
 * hiding at game over are checked after further frames, so the frames run between steps matter.
 */
using System.Numerics;
using Pebbleworth.Engine;
using Pebbleworth.Tests.Engine;
using Pebbleworth.Tests.Game.Board;
using Pebbleworth.Tests.Game.Tutorial;

namespace Pebbleworth.Tests.Game.Play;

/// <summary>The crack and rubble of a fractured column, shown and mended.</summary>
[Collection(EngineCollection.Name)]
public class BrokenColumnTests
{
    /// <summary>
    /// The manager comes from the running game, so this is read after a host has started; without
    /// one it throws a named error instead of a null reference further on.
    /// </summary>
    private static FractureColumnManager Hearts => FractureColumnManager.instance ?? throw new InvalidOperationException("No hearts");

    [Fact]
    public void Every_column_has_a_broken_look_hidden_while_it_is_whole()
    {
        using var host = BoardKit.StartBoard();
        for (var x = 0; x < GridManager.Columns; x++)
        {
            var column = Hearts.Columns[x]!;
            Assert.NotNull(column.BrokenVisual);
            Assert.False(column.Fractured);
            Assert.False(column.BrokenVisual!.ActiveSelf);
            // The look is inactive here, so the search is passed true to take in inactive objects.
            Assert.NotEmpty(column.BrokenVisual.GetComponentsInChildren<MeshRenderer>(true));
        }
    }

    /// <summary>
    /// One even and one odd column, because odd columns stand half a unit further back.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void A_fractured_column_shows_its_look_at_its_front_edge_and_it_follows_the_front(int x)
    {
        using var host = BoardKit.StartBoard();
        var grid = BoardKit.Grid;
        var column = Hearts.Columns[x]!;
        // A whole column has no look to keep at the front: it is off the update walk until it breaks.
        host.RunFrames(1);
        Assert.True(column.UpdatesAsleep);
        column.Fracture();
        Assert.False(column.UpdatesAsleep);
        Assert.True(column.Fractured);
        Assert.True(column.BrokenVisual!.ActiveInHierarchy);
        var front = BoardKit.TileAt(x, grid.NewestRow).Transform.Position;
        var look = column.BrokenVisual.Transform.Position;
        Assert.Equal(front.X, look.X, 3);
        Assert.Equal(front.Z - 0.5f, look.Z, 3);

        BoardKit.GrowFrontRow(host);
        // The column moves its look in its own update, which breaking it has woken, so a frame
        // must run after the front has grown.
        host.RunFrames(1);
        // The expected edge is worked out in the grid's space and then taken to world space. For
        // column 3 the half-unit shift and the half tile to the edge cancel, giving NewestRow; for
        // column 0 it is NewestRow - 0.5.
        var newFront = grid.Transform.TransformPoint(new Vector3(0f, 0f, grid.NewestRow + ((x & 1) == 1 ? 0.5f : 0f) - 0.5f));
        Assert.Equal(newFront.Z, column.BrokenVisual.Transform.Position.Z, 3);
    }

    [Fact]
    public void Mending_column_four_hides_its_look_and_the_debug_keys_break_and_mend_it()
    {
        using var host = BoardKit.StartBoard(debugBuild: true);
        BoardKit.PlentyOfHearts();
        var column = Hearts.Columns[4]!;
        host.TapKey(Key.Alpha9);
        host.RunFrames(1);
        Assert.True(column.Fractured);
        Assert.True(column.BrokenVisual!.ActiveSelf);

        host.TapKey(Key.Alpha0);
        host.RunFrames(1);
        Assert.False(column.Fractured);
        Assert.False(column.BrokenVisual.ActiveSelf);
    }

    [Fact]
    public void The_broken_look_goes_with_the_board_at_game_over_and_does_not_hang_over_the_title()
    {
        using var host = BoardKit.StartBoard();
        var grid = BoardKit.Grid;
        var column = Hearts.Columns[1]!;
        column.Fracture();
        Assert.True(column.BrokenVisual!.ActiveSelf);
        grid.GameoverSequence();
        Assert.True(host.RunUntil(() => !grid.HasBoard, 900), "The board never sank away");
        // The column takes one frame after the board has gone to hide its look, and by the next it
        // is asleep again. Checking both in the same frame could fail.
        host.RunFrames(1);
        Assert.False(column.BrokenVisual.ActiveSelf);
        host.RunFrames(1);
        Assert.True(column.UpdatesAsleep);
    }

    [Fact]
    public void An_authored_fractured_column_shows_its_look_when_it_comes_up()
    {
        using var host = BoardKit.StartBoard();
        var column = Hearts.Columns[2]!;
        // The field is set while the column is inactive, without Fracture, so only coming up again
        // can bring the look into line with it. The second half proves the same for a mended
        // column.
        column.GameObject.SetActive(false);
        column.Fractured = true;
        column.GameObject.SetActive(true);
        Assert.True(column.BrokenVisual!.ActiveSelf);
        column.GameObject.SetActive(false);
        column.Fractured = false;
        column.GameObject.SetActive(true);
        Assert.False(column.BrokenVisual.ActiveSelf);
    }

    [Fact]
    public void The_tutorials_outro_hides_every_broken_look()
    {
        using var host = TutorialKit.StartFirstLesson();
        foreach (var column in Hearts.Columns) column!.Fracture();
        Assert.All(Hearts.Columns, c => Assert.True(c!.BrokenVisual!.ActiveSelf));
        // The lesson may already have moved on to another round when the wait below looks, so
        // either a changed round or the outro counts as having finished it.
        var round = TutorialKit.Manager.Counter.Round;
        TutorialKit.PlayLessonAsTaught(host);
        Assert.True(host.RunUntil(() => TutorialKit.Manager.Counter.Round != round || TutorialKit.Round.InOutro, 900));
        // The result of this wait is not checked, because the assertion after it tests the columns
        // one by one and fails if a look is still showing after 600 frames.
        host.RunUntil(() => Hearts.Columns.All(c => !c!.BrokenVisual!.ActiveSelf), 600);
        Assert.All(Hearts.Columns, c => Assert.False(c!.BrokenVisual!.ActiveSelf));
    }
}
