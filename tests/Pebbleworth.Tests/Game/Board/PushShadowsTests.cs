/*
 * Pushes four columns in turn on a seeded board and, after each push has settled, compares the
 * shadow mask every tile shows with the mask it shows after a forced UpdateAO. Mismatches are
 * gathered and reported together, with the push and the cell.
 */
using Pebbleworth.Engine;
using Pebbleworth.Tests.Engine;

namespace Pebbleworth.Tests.Game.Board;

/// <summary>The top shadows after column pushes on a board of mixed dirt and grass: every tile shows what working
/// its shadows out afresh would show, the tiles beside a pushed column included.</summary>
[Collection(EngineCollection.Name)]
public class PushShadowsTests
{
    [Theory]
    [InlineData(0, 3)]
    [InlineData(1, 5)]
    [InlineData(2, 7)]
    [InlineData(3, 11)]
    [InlineData(4, 13)]
    public void After_each_push_every_tile_shows_the_shadows_its_neighbours_call_for(int firstColumn, int seed)
    {
        using var host = BoardKit.StartBoard();
        BoardKit.PlentyOfHearts();
        var grid = BoardKit.Grid;
        BoardKit.MixDirtAndGrass(host, seed);
        foreach (var tile in grid.TileGrid.Values) tile.AOGroup?.UpdateAO();

        var wrong = new List<string>();
        var shown = 0;
        for (var push = 0; push < 4; push++)
        {
            BoardKit.PushSomeColumn(host, (firstColumn + push) % GridManager.Columns);
            BoardKit.Settle(host);
            // All masks are taken before any tile is refreshed, because UpdateAO changes the very
            // sprites that Shown reads.
            var held = grid.TileGrid.Values.Where(static t => t.AOGroup is not null).ToDictionary(static t => t, Shown);
            foreach (var tile in held.Keys) tile.AOGroup!.UpdateAO();
            foreach (var (tile, mask) in held)
            {
                var fresh = Shown(tile);
                // Counts lit shadows so that a board without any cannot pass by comparing empty
                // masks.
                shown += fresh.Count(static c => c == '1');
                if (fresh != mask) wrong.Add($"push {push}: ({tile.Key.X}, {tile.Key.Z}) shows {mask}, calls for {fresh}");
            }
        }

        Assert.True(shown > 0, "no tile showed a shadow: the board had no grass beside dirt");
        Assert.Empty(wrong);
    }

    /// <summary>
    /// One character for each entry of TopAO, in order: '1' for an active object, '0' for a missing
    /// or inactive one.
    /// </summary>
    private static string Shown(Tile tile) =>
        string.Concat(tile.AOGroup!.TopAO.Select(static g => g is not null && g.ActiveSelf ? '1' : '0'));
}
