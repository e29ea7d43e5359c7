using Pebbleworth.Engine;
using Pebbleworth.Tests.Engine;

namespace Pebbleworth.Tests.Game.Board;

/// <summary>Keys, neighbour links, holes, pieces on tiles and the pools, on the start board of a running game.</summary>
[Collection(EngineCollection.Name)]
public class BoardModelTests
{
    // The hole is made at (3, 3). Rows: a tile, a direction, the neighbour expected there (-1 when the slot
    // must be empty because the neighbour is the hole). Even columns keep their row toward the right; odd
    // columns, half a row further back, reach one row back.
    [Theory]
    [InlineData(2, 2, 0, 2, 3)]
    [InlineData(2, 2, 1, 3, 2)]
    [InlineData(2, 2, 2, 3, 1)]
    [InlineData(2, 2, 3, 2, 1)]
    [InlineData(2, 2, 4, 1, 1)]
    [InlineData(2, 2, 5, 1, 2)]
    [InlineData(3, 2, 0, -1, -1)]
    [InlineData(3, 2, 1, 4, 3)]
    [InlineData(3, 2, 2, 4, 2)]
    [InlineData(3, 2, 3, 3, 1)]
    [InlineData(3, 2, 4, 2, 2)]
    [InlineData(3, 2, 5, 2, 3)]
    [InlineData(2, 3, 1, -1, -1)]
    [InlineData(2, 3, 2, 3, 2)]
    [InlineData(4, 3, 4, 3, 2)]
    [InlineData(4, 3, 5, -1, -1)]
    [InlineData(3, 4, 3, -1, -1)]
    [InlineData(0, 3, 4, -9, -9)]
    public void Neighbours_follow_the_column_parity_and_nobody_links_a_hole(int x, int z, int direction, int nx, int nz)
    {
        using var host = BoardKit.StartBoard();
        var hole = BoardKit.TileAt(3, 3);
        hole.DeleteTile();
        host.RunFrames(2);

        var tile = BoardKit.TileAt(x, z);
        var linked = tile.SurroundingTiles[direction];
        if (nx == -9)
        {
            Assert.Null(linked); // off the board's edge
            return;
        }
        if (nx == -1)
        {
            Assert.Null(linked);
            Assert.Same(hole, BoardKit.Grid.GetTileInGrid(tile.Key.Neighbour(direction)));
            // The hole still sees this tile.
            Assert.Same(tile, hole.SurroundingTiles[TileKey.Opposite(direction)]);
            return;
        }
        Assert.NotNull(linked);
        Assert.Equal(new TileKey(nx, nz), linked!.Key);
        Assert.Same(tile, linked.SurroundingTiles[TileKey.Opposite(direction)]);
    }

    [Fact]
    public void A_tile_added_beside_a_hole_does_not_link_it()
    {
        using var host = BoardKit.StartBoard();
        var grid = BoardKit.Grid;
        var front = grid.NewestRow;
        BoardKit.TileAt(2, front).DeleteTile();

        // New land in front of the hole, through the road the rules take.
        grid.ComboSpawnList.Clear();
        grid.AddPreviewKey(new TileKey(2, front - 1));
        grid.StartPreview();
        grid.ConfirmTilePreview();
        BoardKit.Settle(host);

        var added = BoardKit.TileAt(2, front - 1);
        Assert.Null(added.SurroundingTiles[0]); // straight behind is the hole
        Assert.Equal(UpgradeBase.UpgradeTypes.DryTile, BoardKit.TileAt(2, front).CurrentUpgradeType);
    }

    [Fact]
    public void Keys_compare_by_value_and_hash_as_specified()
    {
        Assert.NotEqual(new TileKey(-1, 3), new TileKey(3, -1));
        Assert.Equal(7, new TileKey(0, 7).GetHashCode());
        Assert.Equal(5 ^ (2 * 397), new TileKey(2, 5).GetHashCode());
        Assert.True(new TileKey(1, 2) + new TileKey(3, -4) == new TileKey(4, -2));
    }

    // Types without a pool: the old piece goes back and the tile holds the type alone.
    [Theory]
    [InlineData(UpgradeBase.UpgradeTypes.Dirt)]
    [InlineData(UpgradeBase.UpgradeTypes.Hold)]
    [InlineData(UpgradeBase.UpgradeTypes.OutOfPlay)]
    [InlineData(UpgradeBase.UpgradeTypes.ForestMax)]
    [InlineData(UpgradeBase.UpgradeTypes.Polluted)]
    [InlineData(UpgradeBase.UpgradeTypes.Seed)]
    public void A_type_without_a_pool_returns_the_old_piece_and_leaves_the_type_alone(UpgradeBase.UpgradeTypes type)
    {
        using var host = BoardKit.StartBoard();
        var tile = BoardKit.TileAt(1, 2);
        tile.UpgradeTile(UpgradeBase.UpgradeTypes.Rock);
        var rock = tile.CurrentUpgrade;
        Assert.IsType<UpgradeRock>(rock);
        Assert.Contains(rock!, BoardKit.Touch.TickUpgrades);

        tile.UpgradeTile(type);

        Assert.Null(tile.CurrentUpgrade);
        Assert.Equal(type, tile.CurrentUpgradeType);
        Assert.False(rock!.GameObject.ActiveSelf);
        Assert.DoesNotContain(rock, BoardKit.Touch.TickUpgrades);
        Assert.Null(ObjectPool.Instance!.RequestUpgrade(type, tile.Transform));
    }

    [Fact]
    public void Pieces_come_from_the_pool_of_their_type_and_go_back_to_it()
    {
        using var host = BoardKit.StartBoard();
        var pool = ObjectPool.Instance!;
        var tile = BoardKit.TileAt(2, 1);
        var waiting = pool.RockPool.Count;

        tile.UpgradeTile(UpgradeBase.UpgradeTypes.Rock);
        var rock = tile.CurrentUpgrade!;
        Assert.Equal(waiting - 1, pool.RockPool.Count);
        Assert.Same(tile.Transform, rock.Transform.Parent);
        Assert.True(rock.GameObject.ActiveInHierarchy);

        tile.UpgradeTile(UpgradeBase.UpgradeTypes.Water);
        Assert.IsType<UpgradeWater>(tile.CurrentUpgrade);
        Assert.Equal(waiting, pool.RockPool.Count);
        Assert.False(tile.TileMeshRenderers[0]!.Enabled); // water stands in for the tile's body

        tile.ReturnTile();
        Assert.True(tile.TileMeshRenderers[0]!.Enabled);
        Assert.Equal(UpgradeBase.UpgradeTypes.Dirt, tile.CurrentUpgradeType);
        Assert.Null(BoardKit.Grid.GetTileInGrid(2, 1));
    }

    [Fact]
    public void A_tile_returned_twice_is_kept_once_and_the_61st_request_makes_a_new_batch()
    {
        using var host = BoardKit.StartBoard();
        var pool = ObjectPool.Instance!;
        var tile = BoardKit.TileAt(0, 3);
        tile.ReturnTile();
        var waiting = pool.TilesWaiting;
        pool.ReturnTile(tile);
        Assert.Equal(waiting, pool.TilesWaiting);

        var taken = new List<Tile>();
        while (pool.TilesWaiting > 0) taken.Add(pool.GetTile());
        Assert.Equal(ObjectPool.TileBatch, pool.TilesMade);
        taken.Add(pool.GetTile());
        Assert.Equal(2 * ObjectPool.TileBatch, pool.TilesMade);
        Assert.Equal(taken.Count, taken.Distinct().Count());
    }

    [Fact]
    public void A_tile_behind_the_play_area_keeps_the_out_of_play_type_over_what_its_rock_did()
    {
        using var host = BoardKit.StartBoard();
        var tile = BoardKit.TileAt(1, 3);
        tile.UpgradeTile(UpgradeBase.UpgradeTypes.Rock);
        var hearts = FractureColumnManager.instance!;
        var before = hearts.CurrentLife;

        tile.SetOutOfPlay();

        // A counting rock leaving play explodes (a hole, one heart); out of play has the last word.
        Assert.False(tile.InPlay);
        Assert.Equal(UpgradeBase.UpgradeTypes.OutOfPlay, tile.CurrentUpgradeType);
        Assert.IsType<UpgradeDryTile>(tile.CurrentUpgrade);
        Assert.Equal(before - 1f, hearts.CurrentLife);
    }
}
