using System.Numerics;
using Pebbleworth.Engine;
using Pebbleworth.Tests.Engine;
using Pebbleworth.Tests.Game.Growth;

namespace Pebbleworth.Tests.Game.Board;

/// <summary>
/// A press that begins on the very frame after a release: nothing of the last press may carry over into it.
/// The first press is a short upward drag on a tile whose rule refuses or that has none, so the move
/// controller is left on its no-rule road when the finger lifts.
/// </summary>
[Collection(EngineCollection.Name)]
public class QuickPressTests
{
    // first: the tile released ('r' rock, no rule; 'w' water, whose rule refuses).
    // second: "grass" presses the grass tile two columns over; "beside" presses where no tile is.
    // drag: the second press's vertical drag in pixels (up is positive).
    // grows: the grass tile ends with a tree on it; turns: turns the second press costs.
    [Theory]
    [InlineData('r', "grass", 90f, false, 0)]  // short of the threshold: the grass rule is cancelled, its tree goes back
    [InlineData('w', "grass", 90f, false, 0)]
    [InlineData('r', "grass", 220f, true, 1)]  // past it: the grass rule commits and grows the tree
    [InlineData('w', "grass", 220f, true, 1)]
    [InlineData('r', "beside", -300f, false, 0)] // a long downward drag beside the board pushes nothing
    [InlineData('w', "beside", -300f, false, 0)]
    public void A_press_right_after_a_release_starts_afresh(char first, string second, float drag, bool grows, int turns)
    {
        using var host = GrowthKit.StartBareBoard();
        var tiles = GrowthKit.Lay($"1,2:{first} 3,2:g");
        BoardKit.Settle(host);
        if (first == 'r') tiles[0].UpgradeTile(UpgradeBase.UpgradeTypes.Rock);
        var released = tiles[0];
        var grass = tiles[1];
        BoardKit.PlentyOfHearts();
        var pools = GrowthKit.PoolCounts();
        var releasedColumn = BoardKit.ColumnRows(released.Key.X);
        var releasedKey = released.Key;
        var touch = BoardKit.Touch;
        var turnsBefore = touch.TurnsEnded;

        // The first press: up a little on the refusing tile, released.
        var from = BoardKit.ScreenOf(released);
        host.Press(from);
        host.MoveTo(from + new Vector2(0f, 20f));
        host.Release(from + new Vector2(0f, 20f));

        // The second press begins on the next frame, with no idle frame between.
        var start = second == "grass" ? BoardKit.ScreenOf(grass) : BesideTheBoard(BoardKit.ScreenOf(released).Y);
        host.Press(start);
        if (second == "grass") Assert.IsType<UpgradeEventGrass>(touch.CurrentEvent);
        for (var i = 1; i <= 10; i++) host.MoveTo(start + new Vector2(0f, drag * i / 10f));
        host.Release(start + new Vector2(0f, drag));
        BoardKit.Settle(host);

        Assert.Equal(turnsBefore + turns, touch.TurnsEnded);
        Assert.Null(touch.CurrentEvent);
        Assert.Same(released, BoardKit.Grid.GetTileInGrid(releasedKey));
        Assert.Equal(releasedColumn, BoardKit.ColumnRows(released.Key.X));
        var tree = grass.CurrentUpgradeType is UpgradeBase.UpgradeTypes.TreeGreen or UpgradeBase.UpgradeTypes.TreeBlue or UpgradeBase.UpgradeTypes.TreeRed;
        Assert.Equal(grows, tree);
        if (!grows)
        {
            // Nothing the grass rule took for its preview stays out of the pools.
            Assert.Equal(pools, GrowthKit.PoolCounts());
            Assert.Equal(UpgradeBase.UpgradeTypes.Grass, grass.CurrentUpgradeType);
            Assert.Equal(BoardKit.Grid.RestPosition(grass.Key), grass.Transform.LocalPosition);
        }
    }

    [Fact]
    public void A_rule_whose_press_ends_while_play_is_stopped_is_cancelled()
    {
        using var host = BoardKit.StartBoard();
        var tile = BoardKit.TileAt(2, BoardKit.Grid.NewestRow + 2);
        var rule = ProbeRule.Install(tile.CurrentUpgradeType);
        var from = BoardKit.ScreenOf(tile);
        host.Press(from);
        host.MoveTo(from + new Vector2(0f, 40f));
        Assert.Same(rule, BoardKit.Touch.CurrentEvent);

        // Play stops under the finger (a menu opens) and the finger lifts before play goes on: the press is
        // over, and so is its preview.
        GameManager.CurrentState = GameStates.Menu;
        host.Frame();
        host.Release(from + new Vector2(0f, 40f));
        host.Frame();
        GameManager.CurrentState = GameStates.Playing;
        BoardKit.Settle(host);

        Assert.Equal(1, rule.Cancelled);
        Assert.Equal(0, rule.Applied);
        Assert.Null(BoardKit.Touch.CurrentEvent);
    }

    /// <summary>A pixel at that height where no tile is hit.</summary>
    private static Vector2 BesideTheBoard(float y)
    {
        var mask = LayerMask.GetMask(BoardTemplates.TileLayer);
        for (var x = 2f; x < Screen.Width; x += 4f)
        {
            var pixel = new Vector2(x, y);
            if (!Physics.ScreenRaycast(pixel, out _, mask)) return pixel;
        }
        throw new InvalidOperationException("The board fills the whole row of the screen");
    }
}
