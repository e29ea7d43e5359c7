using Pebbleworth.Engine;
using Pebbleworth.Tests.Engine;

namespace Pebbleworth.Tests.Game.Board;

/// <summary>
/// The top shadows while a pushed column sinks, right after the release: a tile beside the column shows what its
/// links call for with the column's cells empty (its last look, as the last of the column's tiles beside it left),
/// not what it would show with one of them still there, nor with the tiles that have since moved in beside it.
/// Boards of mixed dirt and grass, pushes in every column.
/// </summary>
[Collection(EngineCollection.Name)]
public class SinkingColumnShadowsTests
{
    [Theory]
    [InlineData(0, 3)]
    [InlineData(1, 5)]
    [InlineData(2, 7)]
    [InlineData(3, 11)]
    [InlineData(4, 13)]
    public void Right_after_a_push_each_tile_shows_the_shadows_of_its_last_look(int firstColumn, int seed)
    {
        using var host = BoardKit.StartBoard();
        BoardKit.PlentyOfHearts();
        BoardKit.CalmWorld();
        BoardKit.NoTotems();
        var grid = BoardKit.Grid;
        BoardKit.MixDirtAndGrass(host, seed);

        var wrong = new List<string>();
        var sideShadows = 0;
        var looked = 0;
        for (var push = 0; push < 8; push++)
        {
            foreach (var tile in grid.TileGrid.Values) tile.AOGroup?.UpdateAO();
            var column = (firstColumn + push) % GridManager.Columns;
            var before = grid.TileGrid.Values.Where(static t => t.AOGroup is not null)
                .ToDictionary(static t => t, static t => (Key: t.Key, Links: (Tile?[])t.SurroundingTiles.Clone(), Shown: Shown(t)));
            var returned = grid.NewestRow + grid.RowCount < grid.OldestRow ? grid.GetTileInGrid(column, grid.OldestRow) : null;
            var pushed = before.Where(e => e.Value.Key.X == column).Select(static e => e.Key).ToHashSet();

            var grabbed = BoardKit.GrabbableTile(column);
            BoardKit.DragDown(host, grabbed, settle: false);
            Assert.True(BoardKit.Grid.AnyTileMoving(), "the push did not start");

            // Every shown mask first: the looks worked out below change what the sprites show. The tiles beside the
            // pressed tile (whose rule lets its top go as the push starts) and beside the tile the pool took back
            // (whose top is reset) look again for reasons of their own and are left out.
            var beside = before.Keys.Where(t => t.InPlay && !t.IsHole && !pushed.Contains(t) && grid.GetTileInGrid(t.Key) == t)
                .Where(t => before[t].Links.Any(l => l is not null && pushed.Contains(l)))
                .Where(t => !before[t].Links.Any(l => l is not null && (l == returned || l == grabbed)))
                .ToDictionary(static t => t, Shown);
            foreach (var (tile, shown) in beside)
            {
                var (key, links, _) = before[tile];
                var expected = LookWith(tile, links.Select(l => l is not null && pushed.Contains(l) ? null : l).ToArray());
                sideShadows += expected.Count(static c => c == '1');
                looked++;
                if (expected != shown) wrong.Add($"push {push} (column {column}): ({key.X}, {key.Z}) shows {shown}, its last look calls for {expected}");
            }
            BoardKit.Settle(host);
        }

        Assert.True(sideShadows > 0, "no tile beside a pushed column showed a shadow: the boards tell nothing");
        Assert.True(looked >= 30, $"only {looked} tiles beside the pushed columns were looked at");
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    /// <summary>What the tile's shadows work out to with these links, its own links put back afterwards.</summary>
    private static string LookWith(Tile tile, Tile?[] links)
    {
        var own = (Tile?[])tile.SurroundingTiles.Clone();
        Array.Copy(links, tile.SurroundingTiles, 6);
        tile.AOGroup!.UpdateAO();
        var shown = Shown(tile);
        Array.Copy(own, tile.SurroundingTiles, 6);
        return shown;
    }

    private static string Shown(Tile tile) =>
        string.Concat(tile.AOGroup!.TopAO.Select(static g => g is not null && g.ActiveSelf ? '1' : '0'));
}
