using System.Numerics;
using Pebbleworth.Engine;
using Pebbleworth.Tests.Engine;
using Pebbleworth.Tests.Game.Growth;

namespace Pebbleworth.Tests.Game.Board;

/// <summary>Random play with column pushes and holes, the board's links checked after every move.</summary>
[Collection(EngineCollection.Name)]
public class LinkInvariantTests
{
    [Theory]
    [InlineData(11)]
    [InlineData(23)]
    [InlineData(47)]
    public void After_every_move_every_link_names_the_tile_in_that_cell_or_nothing(int seed)
    {
        using var host = BoardKit.StartBoard();
        BoardKit.PlentyOfHearts();
        var random = new Random(seed);
        var holesSeen = 0;
        var pushes = 0;

        for (var move = 0; move < 40; move++)
        {
            var grid = BoardKit.Grid;
            var inPlay = grid.TileGrid.Values.Where(static t => t.InPlay && !t.IsHole).OrderBy(static t => t.Key.X).ThenBy(static t => t.Key.Z).ToList();
            var roll = random.Next(10);
            if (roll < 2 && inPlay.Count > 10)
            {
                // A hole opens where land breaks, as a rock's strike leaves one.
                inPlay[random.Next(inPlay.Count)].UpgradeTile(UpgradeBase.UpgradeTypes.DryTile);
                BoardKit.Settle(host);
            }
            else if (roll < 6 || move % 3 == 2)
            {
                BoardKit.PushSomeColumn(host, random.Next(GridManager.Columns));
                pushes++;
            }
            else
            {
                var tile = inPlay[random.Next(inPlay.Count)];
                var from = BoardKit.ScreenOf(tile);
                var pixels = random.Next(2) == 0 ? 220f : 90f;
                host.Drag(from, from + new Vector2(0f, pixels), 8);
                BoardKit.Settle(host);
            }

            holesSeen = Math.Max(holesSeen, BoardKit.Grid.TileGrid.Values.Count(static t => t.IsHole));
            AssertLinks(move);
        }

        Assert.True(holesSeen > 0, "the play made no hole to check");
        Assert.True(pushes >= 10, "the play pushed too few columns");
    }

    [Fact]
    public void A_hole_beside_a_pushed_column_lets_go_of_the_tile_that_moved_away()
    {
        using var host = BoardKit.StartBoard();
        BoardKit.PlentyOfHearts();
        var grid = BoardKit.Grid;
        var hole = BoardKit.TileAt(1, grid.NewestRow + 2);
        hole.UpgradeTile(UpgradeBase.UpgradeTypes.DryTile);
        BoardKit.Settle(host);
        var beside = hole.SurroundingTiles.Where(static t => t is not null && t.Key.X == 2).ToList();
        Assert.NotEmpty(beside);

        BoardKit.PushColumn(host, 2);

        for (var i = 0; i < 6; i++)
        {
            var linked = hole.SurroundingTiles[i];
            if (linked is null) continue;
            Assert.Same(grid.GetTileInGrid(hole.Key.Neighbour(i)), linked);
        }
        AssertLinks(0);
    }

    /// <summary>
    /// Every link of every tile, hole or not, names the tile that stands in that neighbouring cell, or nothing;
    /// land links to the land beside it, and never to a hole.
    /// </summary>
    private static void AssertLinks(int move)
    {
        var grid = BoardKit.Grid;
        foreach (var (key, tile) in grid.TileGrid)
        {
            Assert.Equal(key, tile.Key);
            for (var i = 0; i < 6; i++)
            {
                var cell = grid.GetTileInGrid(key.Neighbour(i));
                var linked = tile.SurroundingTiles[i];
                if (linked is not null)
                    Assert.True(ReferenceEquals(linked, cell), $"move {move}: {key} direction {i} links to {linked.Key}, the cell holds {cell?.Key.ToString() ?? "nothing"}");
                if (!tile.IsHole && cell is { IsHole: false })
                    Assert.True(ReferenceEquals(linked, cell), $"move {move}: land at {key} does not link to the land at {cell.Key} (direction {i})");
                if (!tile.IsHole && cell is { IsHole: true })
                    Assert.True(linked is null, $"move {move}: land at {key} keeps the hole at {cell.Key} in direction {i}");
            }
        }
    }
}
