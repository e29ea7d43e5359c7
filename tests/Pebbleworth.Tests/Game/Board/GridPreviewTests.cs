/*
 * Drives the grid's land growth by direct calls on a freshly started board and checks keys, tiles,
 * pool counts, heights and camera. A populate call fills ComboSpawnList with keys and
 * ComboPreviewList with pooled tiles, PreviewSpawnList raises those tiles by the swipe's fraction,
 * and then ConfirmTilePreview files them in TileGrid or CancelTilePreview gives them back to the
 * pool. The grid, pool and camera rig are reached through statics, so they are read only after
 * StartBoard has run. New land comes in at lower z, which is why expected rows are written
 * relative to NewestRow, read before the board changes.
 */
using Pebbleworth.Engine;
using Pebbleworth.Tests.Engine;

namespace Pebbleworth.Tests.Game.Board;

/// <summary>
/// The road by which the combination rules grow land: keys collected, preview tiles raised with the swipe,
/// then confirmed or cancelled; the front row advances, rows leave play and the back of the board is culled.
/// </summary>
[Collection(EngineCollection.Name)]
public class GridPreviewTests
{
    /// <summary>
    /// Eight rows of five columns make the 40 tiles. Only the row directly behind the play area, n
    /// + 5, is marked out of play; the two rows further back still report InPlay as true, so that
    /// flag alone does not prove that a tile lies inside the play area.
    /// </summary>
    [Fact]
    public void The_start_board_holds_eight_rows_with_the_sixth_row_out_of_play_and_raised()
    {
        using var host = BoardKit.StartBoard();
        var grid = BoardKit.Grid;
        var n = grid.NewestRow;
        Assert.Equal(40, grid.TileGrid.Count);
        for (var x = 0; x < GridManager.Columns; x++)
        {
            for (var z = n; z < n + 5; z++) Assert.True(BoardKit.TileAt(x, z).InPlay);
            var raised = BoardKit.TileAt(x, n + 5);
            Assert.False(raised.InPlay);
            Assert.Equal(grid.BackTileHeight, raised.Transform.LocalPosition.Y, 3);
            Assert.True(BoardKit.TileAt(x, n + 6).InPlay);
            Assert.True(BoardKit.TileAt(x, n + 7).InPlay);
        }
        var grass = grid.TileGrid.Values.Count(t => t.CurrentUpgradeType == UpgradeBase.UpgradeTypes.Grass);
        // The number of grass tiles is not fixed, so the test accepts a range and then checks that
        // type and visible top soil agree.
        Assert.InRange(grass, 2, 8);
        Assert.All(grid.TileGrid.Values.Where(t => t.CurrentUpgradeType == UpgradeBase.UpgradeTypes.Grass),
            t => Assert.True(t.TileTopSoil!.ShowsGrass));
    }

    /// <summary>
    /// From column 2 the list alternates right then left: 2, 3, 1, 4, 0. A row has only five cells,
    /// so a count of 6 still lists five keys and logs the failure for the one that found no place.
    /// </summary>
    [Theory]
    [InlineData(3, new[] { 2, 3, 1 }, false)]
    [InlineData(5, new[] { 2, 3, 1, 4, 0 }, false)]
    [InlineData(6, new[] { 2, 3, 1, 4, 0 }, true)]
    public void Centre_spawn_lists_the_row_in_front_from_the_centre_outward(int count, int[] columns, bool fails)
    {
        using var host = BoardKit.StartBoard();
        var grid = BoardKit.Grid;
        var row = grid.NewestRow - 1;

        grid.PopulateCenterSpawn(count);

        Assert.Equal(columns.Select(x => new TileKey(x, row)), grid.ComboSpawnList);
        Assert.Equal(columns.Length, grid.ComboPreviewList.Count);
        Assert.Equal(fails, host.Runtime.Log.Entries.Any(e => e.Message == "Failed 5"));
        grid.CancelTilePreview();
    }

    /// <summary>
    /// The start column also sets the direction: from column 0 the keys run right, from column 4
    /// they run left. Seven keys from column 4 fill the five cells of row n - 1, and the other two
    /// start again at column 4 in row n - 2.
    /// </summary>
    [Fact]
    public void Double_spawn_starts_at_the_first_free_cell_of_its_column()
    {
        using var host = BoardKit.StartBoard();
        var grid = BoardKit.Grid;
        var n = grid.NewestRow;
        grid.PopulateDoubleSpawnList(4, 0);
        Assert.Equal(new[] { new TileKey(0, n - 1), new TileKey(1, n - 1), new TileKey(2, n - 1), new TileKey(3, n - 1) }, grid.ComboSpawnList);
        grid.CancelTilePreview();

        grid.PopulateDoubleSpawnList(7, 4);
        Assert.Equal(new[]
        {
            new TileKey(4, n - 1), new TileKey(3, n - 1), new TileKey(2, n - 1), new TileKey(1, n - 1), new TileKey(0, n - 1),
            new TileKey(4, n - 2), new TileKey(3, n - 2),
        }, grid.ComboSpawnList);
        grid.CancelTilePreview();
    }

    /// <summary>
    /// DeleteTile leaves a dry tile in the cell, while ReturnTile empties the cell. The refresh
    /// looks for empty cells, so only the returned tile's key is listed.
    /// </summary>
    [Fact]
    public void Land_refresh_never_lists_a_hole()
    {
        using var host = BoardKit.StartBoard();
        var grid = BoardKit.Grid;
        BoardKit.TileAt(1, grid.NewestRow + 2).DeleteTile();
        BoardKit.TileAt(3, grid.NewestRow + 1).ReturnTile();

        grid.PopulateLandRefresh();

        Assert.Equal(new[] { new TileKey(3, grid.NewestRow + 1) }, grid.ComboSpawnList);
        grid.CancelTilePreview();
    }

    [Fact]
    public void A_swipe_raises_the_preview_and_a_cancel_hands_every_preview_tile_back()
    {
        using var host = BoardKit.StartBoard();
        var grid = BoardKit.Grid;
        var pool = ObjectPool.Instance!;
        var waiting = pool.TilesWaiting;

        grid.PopulateCenterSpawn(5);
        // Copied, because the cancel empties ComboPreviewList and the same tiles are checked
        // afterwards.
        var preview = grid.ComboPreviewList.ToList();
        Assert.All(preview, t => Assert.Equal(-5f, t.Transform.LocalPosition.Y));
        // Half a swipe lifts the tiles by 3, from -5 to -2. They stay out of TileGrid until they
        // are confirmed.
        grid.PreviewSpawnList(0.5f);
        Assert.All(preview, t => Assert.Equal(-2f, t.Transform.LocalPosition.Y, 4));
        Assert.All(preview, t => Assert.DoesNotContain(t, grid.TileGrid.Values));

        grid.CancelTilePreview();
        Assert.Empty(grid.ComboPreviewList);
        Assert.Equal(waiting, pool.TilesWaiting);
        Assert.All(preview, t => Assert.False(t.GameObject.ActiveSelf));
        grid.PreviewSpawnList(1f); // nothing left to raise
        grid.CancelTilePreview();
        Assert.Equal(waiting, pool.TilesWaiting);
    }

    [Fact]
    public void Confirmed_land_advances_the_front_row_and_holes_the_front_columns_that_got_none()
    {
        using var host = BoardKit.StartBoard();
        var grid = BoardKit.Grid;
        var n = grid.NewestRow;
        // Row n + 4 is the last of the five rows in play. Once the front is n - 1, play ends at n
        // + 3 and these tiles must have left it.
        var leaving = Enumerable.Range(0, GridManager.Columns).Select(x => BoardKit.TileAt(x, n + 4)).ToList();

        grid.PopulateCenterSpawn(3);
        grid.PreviewSpawnList(1f);
        grid.ConfirmTilePreview();
        BoardKit.Settle(host);

        Assert.Equal(n - 1, grid.NewestRow);
        foreach (var x in new[] { 1, 2, 3 })
        {
            var tile = BoardKit.TileAt(x, n - 1);
            Assert.True(tile.InPlay);
            Assert.Equal(grid.RestPosition(tile.Key), tile.Transform.LocalPosition);
            Assert.Same(BoardKit.TileAt(x, n), tile.SurroundingTiles[0]);
        }
        // A count of 3 covers columns 2, 3 and 1 only. Columns 0 and 4 get dry tiles rather than
        // empty cells, so the new front row is complete in the grid.
        Assert.Equal(UpgradeBase.UpgradeTypes.DryTile, BoardKit.TileAt(0, n - 1).CurrentUpgradeType);
        Assert.Equal(UpgradeBase.UpgradeTypes.DryTile, BoardKit.TileAt(4, n - 1).CurrentUpgradeType);
        // The last row of the old play area now lies behind it.
        Assert.All(leaving, t => Assert.False(t.InPlay));
        Assert.Empty(grid.ComboSpawnList);
        Assert.Empty(grid.ComboPreviewList);
    }

    // The rise of the row leaving play and the settle of the rows behind it start together; whichever ends
    // last, the rows rest at height 0.
    [Theory]
    [InlineData(0.1f)]
    [InlineData(0.3f)]
    [InlineData(1.5f)]
    public void Rows_behind_the_play_area_rest_at_height_zero_whichever_motion_ends_last(float settleTime)
    {
        using var host = BoardKit.StartBoard();
        var grid = BoardKit.Grid;
        // Set before the row grows, since that call starts the motions this time applies to.
        grid.BackOfWorldEaseTime = settleTime;

        BoardKit.GrowFrontRow(host);

        // With the front now at n - 1, the check starts at n + 4, the row that has just left play,
        // and runs to the back of the board.
        for (var z = grid.NewestRow + grid.RowCount; z <= grid.OldestRow; z++)
            for (var x = 0; x < GridManager.Columns; x++)
                if (grid.GetTileInGrid(x, z) is { } tile) Assert.Equal(0f, tile.Transform.LocalPosition.Y, 4);
    }

    [Fact]
    public void A_preview_tile_whose_cell_was_taken_goes_back_unlinked_and_the_owner_keeps_its_links()
    {
        using var host = BoardKit.StartBoard();
        var grid = BoardKit.Grid;
        var n = grid.NewestRow;
        grid.PopulateCenterSpawn(5);
        var blocked = grid.ComboPreviewList[0]; // (2, n - 1)
        // Meanwhile land arrives in that cell by another road.
        var owner = grid.SpawnTileAtPosition(new TileKey(2, n - 1), false)!;
        BoardKit.Settle(host);
        // A copy of the links before the confirm, to compare with the live ones afterwards.
        var ownerLinks = owner.SurroundingTiles.ToArray();

        grid.ConfirmTilePreview();
        BoardKit.Settle(host);

        Assert.Contains(host.Runtime.Log.Entries, e => e.Level == LogLevel.Error && e.Message == "tile couldn't be added");
        Assert.Same(owner, grid.GetTileInGrid(2, n - 1));
        Assert.False(blocked.GameObject.ActiveSelf);
        Assert.All(blocked.SurroundingTiles, Assert.Null);
        for (var d = 0; d < 6; d++)
        {
            var neighbour = owner.SurroundingTiles[d];
            // A link that existed before must still be the same tile. One that was empty may have
            // been filled by the confirmed land, so there the neighbour is compared with itself
            // and only the link back, checked next, counts.
            Assert.Same(ownerLinks[d] ?? neighbour, neighbour);
            if (neighbour is not null) Assert.Same(owner, neighbour.SurroundingTiles[TileKey.Opposite(d)]);
        }
        // Its neighbours in the new row (columns 1 and 3) came in and link it.
        Assert.Same(owner, BoardKit.TileAt(1, n - 1).SurroundingTiles[2]);
        // From an odd column, directions 2 and 4 stay in the same row, to the right and to the
        // left, so columns 1 and 3 both reach column 2.
        Assert.Same(owner, BoardKit.TileAt(3, n - 1).SurroundingTiles[4]);
    }

    // After each row of new land: the front row, and the back row kept (no deeper than 12 rows behind the front).
    [Fact]
    public void Rows_are_culled_once_they_lie_more_than_RowsBeforeCull_behind_the_front()
    {
        using var host = BoardKit.StartBoard();
        BoardKit.CalmWorld();
        var grid = BoardKit.Grid;
        var n = grid.NewestRow;
        (int Rows, int Oldest)[] table = { (1, n + 7), (5, n + 7), (6, n + 6), (7, n + 5), (10, n + 2) };
        var grown = 0;
        foreach (var (rows, oldest) in table)
        {
            // The table's row counts are totals, so growth carries on from the previous entry.
            // After 5 rows the front is n - 5 and the back n + 7, exactly 12 apart, and nothing is
            // culled; the sixth row makes it 13, so row n + 7 goes.
            while (grown < rows)
            {
                BoardKit.GrowFrontRow(host);
                BoardKit.NoTotems();
                grown++;
            }
            Assert.Equal(n - rows, grid.NewestRow);
            Assert.Equal(oldest, grid.OldestRow);
            Assert.Equal(oldest, grid.TileGrid.Keys.Max(k => k.Z));
            Assert.Equal((oldest - grid.NewestRow + 1) * GridManager.Columns, grid.TileGrid.Count);
        }
    }

    [Fact]
    public void The_camera_follows_new_land_and_slides_ahead_with_a_preview()
    {
        using var host = BoardKit.StartBoard();
        var grid = BoardKit.Grid;
        var rig = VirtualCameraManager.Instance!;
        var restZ = rig.Transform.Position.Z;
        Assert.Equal(grid.NewestRow - rig.DistCamFromBlock, restZ, 2);

        grid.PopulateCenterSpawn(5);
        grid.PreviewSpawnList(0.5f);
        // The rig eases towards its goal over many frames, so the position is compared only after
        // it has had time to arrive.
        host.RunSeconds(8f);
        Assert.Equal(restZ - rig.DistancePerRow * 0.5f, rig.Transform.Position.Z, 2);
        grid.CancelTilePreview();
        host.RunSeconds(8f);
        Assert.Equal(restZ, rig.Transform.Position.Z, 2);

        BoardKit.GrowFrontRow(host);
        host.RunSeconds(8f);
        Assert.Equal(grid.NewestRow - rig.DistCamFromBlock, rig.Transform.Position.Z, 2);
        // Confirmed land moves the camera by exactly one row in z, whereas the slide during a
        // preview is scaled by DistancePerRow.
        Assert.Equal(restZ - 1f, rig.Transform.Position.Z, 2);
    }
}
