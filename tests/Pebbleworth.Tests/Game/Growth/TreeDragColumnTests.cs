using System.Numerics;
using Pebbleworth.Engine;
using Pebbleworth.Tests.Engine;
using Pebbleworth.Tests.Game.Board;

namespace Pebbleworth.Tests.Game.Growth;

/// <summary>
/// The swiped column under a tree merge whose trees stand in that column too: frame by frame, the gathered trees'
/// tiles of the column are raised with the swipe, every other tile of it rests, and the whole column sinks with a
/// downward drag, whatever happened to those tiles in the frame before.
/// </summary>
[Collection(EngineCollection.Name)]
public class TreeDragColumnTests
{
    // Each step is one frame: "u0.3" holds the finger at 0.3 of an upward swipe, "d0.4" at 0.4 of a downward one;
    // "lift:x,z" raises that tile by hand before the frame, "drop:x,z" takes the tile's record out of the merge.
    [Theory]
    [InlineData("u0.1 u0.2 u0.3 u0.45 u0.6")]
    [InlineData("u0.3 d0.2 d0.5 u0.2 u0.35")]
    [InlineData("d0.3 u0.1 u0.3 d0.1 u0.25")]
    [InlineData("u0.3 lift:2,0 u0.3 lift:2,1 u0.32 lift:2,4 u0.3")]
    [InlineData("u0.3 drop:2,3 u0.35 u0.4 d0.2 u0.3")]
    [InlineData("u0.3 lift:2,1 d0.3 lift:2,0 d0.35 u0.2")]
    public void Every_tile_of_the_swiped_column_stands_where_the_drag_puts_it(string steps)
    {
        using var host = GrowthKit.StartBareBoard();
        // Trees in front of and behind the swiped one in its column, and one beside it.
        GrowthKit.Lay("2,1:t 2,2:t 2,3:t 1,2:t");
        var touch = BoardKit.Touch;
        var rule = GrowthKit.Rule<UpgradeEventTree>();
        var centre = GrowthKit.At(2, 2);
        var column = new List<Tile>();
        for (var z = 0; z <= 4; z++) column.Add(GrowthKit.At(2, z));
        var raised = new HashSet<Tile> { GrowthKit.At(2, 1), GrowthKit.At(2, 3) };

        var from = BoardKit.ScreenOf(centre);
        var place = centre.Transform.Position;
        host.Press(from);
        Assert.Same(rule, touch.CurrentEvent);

        foreach (var step in steps.Split(' '))
        {
            if (step.StartsWith("lift:", StringComparison.Ordinal))
            {
                var tile = Cell(step[5..]);
                var local = tile.Transform.LocalPosition;
                tile.Transform.LocalPosition = local with { Y = local.Y + 0.37f };
                continue;
            }
            if (step.StartsWith("drop:", StringComparison.Ordinal))
            {
                var tile = Cell(step[5..]);
                var record = rule._forestLists.Single(m => m.Tile == tile);
                record.ResetForestTile();
                raised.Remove(tile);
                continue;
            }

            var up = step[0] == 'u';
            var wanted = float.Parse(step[1..], System.Globalization.CultureInfo.InvariantCulture);
            var pixels = up ? wanted / 0.8f * touch.PixelSwipeUpDistance : -wanted / 0.8f * touch.PixelSwipeDownDistance;
            host.MoveTo(from + new Vector2(0f, pixels));
            var p = touch.LastPercentage;
            Assert.Equal(wanted, p, 3);
            Assert.Same(rule, touch.CurrentEvent);

            foreach (var tile in column)
            {
                if (tile == centre) continue;
                var expected = !up ? Mathx.Lerp(0f, -touch.MaxTileSwipeHeight, p)
                    : raised.Contains(tile) ? Mathx.Lerp(0f, 0.66f * rule.MaxYHeight, p) : 0f;
                Assert.True(expected == tile.Transform.LocalPosition.Y,
                    $"{step}: tile {tile.Key} at {tile.Transform.LocalPosition.Y}, expected {expected}");
            }
            // The swiped tile rises with an upward swipe and sinks with the column otherwise.
            var centreHeight = up ? Mathx.Lerp(0f, rule.MaxYHeight, p) : Mathx.Lerp(0f, -touch.MaxTileSwipeHeight, p);
            Assert.Equal(centreHeight, up ? centre.Transform.Position.Y : centre.Transform.LocalPosition.Y, 4);
            // Raised or sunk, it stays over its cell.
            Assert.Equal(place.X, centre.Transform.Position.X, 5);
            Assert.Equal(place.Z, centre.Transform.Position.Z, 5);
        }

        // Let go below the threshold: the merge is cancelled and the column comes back to rest.
        host.Release(from);
        BoardKit.Settle(host);
        Assert.Null(touch.CurrentEvent);
        foreach (var tile in column) Assert.Equal(0f, tile.Transform.LocalPosition.Y, 4);
    }

    private static Tile Cell(string xz)
    {
        var parts = xz.Split(',');
        return GrowthKit.At(int.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture), int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture));
    }
}
