/// <summary>
/// Keeps the board's links true when a tile leaves its cell. A hole keeps its own links to its neighbours
/// while none of them links back, so a tile's own slots do not name every tile that points at it: the cells
/// around it have to be looked at.
/// </summary>
public static class TileLinks
{
    /// <summary>Cuts every link to <paramref name="tile"/> kept by what stands in the six cells around its key.</summary>
    public static void CutLinksToward(Tile tile)
    {
        var grid = GridManager.Instance;
        if (grid is null) return;
        for (var i = 0; i < 6; i++)
        {
            var other = grid.GetTileInGrid(tile.Key.Neighbour(i));
            if (other is null || other == tile) continue;
            var back = TileKey.Opposite(i);
            if (other.SurroundingTiles[back] == tile) other.SurroundingTiles[back] = null;
        }
    }
}
