using Pebbleworth.Engine;
using Pebbleworth.Tests.Engine;

namespace Pebbleworth.Tests.Game.Board;

/// <summary>Downward drags as a player makes them: the column goes back, new land comes in at its front.</summary>
[Collection(EngineCollection.Name)]
public class ColumnPushTests
{
    [Fact]
    public void A_downward_drag_pushes_the_column_back_spawns_a_front_tile_and_ends_one_turn()
    {
        using var host = BoardKit.StartBoard();
        var grid = BoardKit.Grid;
        var front = grid.NewestRow;
        var before = new Dictionary<int, Tile>();
        for (var z = front; z <= grid.OldestRow; z++) before[z] = BoardKit.TileAt(2, z);
        var neighbourColumn = BoardKit.ColumnRows(1);
        var turns = BoardKit.Touch.TurnsEnded;
        var quietTurns = FractureColumnManager.instance!.QuestCounter;

        BoardKit.DragDown(host, before[front + 1]);

        Assert.Equal(turns + 1, BoardKit.Touch.TurnsEnded);
        Assert.Equal(quietTurns + 1, FractureColumnManager.instance.QuestCounter);
        // Every tile moved one row back; the one at the back of the world fell off and went to the pool.
        for (var z = front; z < grid.OldestRow; z++)
        {
            Assert.Same(before[z], grid.GetTileInGrid(2, z + 1));
            Assert.Equal(grid.RestPosition(new TileKey(2, z + 1)), before[z].Transform.LocalPosition);
        }
        var fell = before[grid.OldestRow];
        Assert.NotSame(fell, grid.GetTileInGrid(2, grid.OldestRow));
        Assert.Null(grid.GetTileInGrid(2, grid.OldestRow + 1));
        // A new dirt tile stands at the front, resting, linked to its neighbours (the pool hands the tile that
        // fell off straight out again).
        var fresh = BoardKit.TileAt(2, front);
        Assert.Same(fell, fresh);
        Assert.Equal(UpgradeBase.UpgradeTypes.Dirt, fresh.CurrentUpgradeType);
        Assert.True(fresh.InPlay);
        Assert.Equal(grid.RestPosition(fresh.Key), fresh.Transform.LocalPosition);
        Assert.Same(before[front], fresh.SurroundingTiles[0]);
        Assert.Same(fresh, before[front].SurroundingTiles[3]);
        Assert.Same(fresh, BoardKit.TileAt(1, front).SurroundingTiles[2]);
        Assert.Equal(ObjectPool.TileBatch, ObjectPool.Instance!.TilesMade);
        // The front row itself does not move, and nothing else was pushed.
        Assert.Equal(front, grid.NewestRow);
        Assert.Equal(neighbourColumn, BoardKit.ColumnRows(1));
    }

    [Fact]
    public void A_tile_pushed_to_the_row_behind_the_play_area_leaves_play()
    {
        using var host = BoardKit.StartBoard();
        var grid = BoardKit.Grid;
        var last = BoardKit.TileAt(3, grid.NewestRow + grid.RowCount - 1);
        Assert.True(last.InPlay);

        BoardKit.PushColumn(host, 3);

        Assert.Equal(grid.NewestRow + grid.RowCount, last.Key.Z);
        Assert.False(last.InPlay);
        Assert.Equal(UpgradeBase.UpgradeTypes.OutOfPlay, last.CurrentUpgradeType);
        // Out of play, it can no longer be grabbed: a drag on it pushes nothing.
        var turns = BoardKit.Touch.TurnsEnded;
        BoardKit.DragDown(host, last);
        Assert.Equal(turns, BoardKit.Touch.TurnsEnded);
    }

    [Fact]
    public void An_upward_drag_with_no_rule_lifts_the_tile_then_drops_it_back_and_ends_no_turn()
    {
        using var host = BoardKit.StartBoard();
        BoardKit.Touch.UpgradeEvents = Array.Empty<UpgradeEventBase?>();
        var tile = BoardKit.TileAt(2, 2);
        var rest = tile.Transform.LocalPosition;
        var from = BoardKit.ScreenOf(tile);
        var turns = BoardKit.Touch.TurnsEnded;

        host.Press(from);
        host.MoveTo(from + new System.Numerics.Vector2(0f, 40f));
        Assert.True(tile.Transform.Position.Y > 0.1f); // lifted with the progress
        for (var i = 2; i <= 8; i++) host.MoveTo(from + new System.Numerics.Vector2(0f, 40f * i));
        host.Release(from + new System.Numerics.Vector2(0f, 320f));
        BoardKit.Settle(host);

        Assert.Equal(turns, BoardKit.Touch.TurnsEnded);
        Assert.Equal(rest, tile.Transform.LocalPosition);
        Assert.Same(tile, BoardKit.TileAt(2, 2));
    }

    [Fact]
    public void A_short_downward_drag_springs_the_column_back()
    {
        using var host = BoardKit.StartBoard();
        var rows = BoardKit.ColumnRows(0);
        var tile = BoardKit.TileAt(0, 2);
        var rest = tile.Transform.LocalPosition;
        var turns = BoardKit.Touch.TurnsEnded;

        BoardKit.DragDown(host, tile, pixels: 60f);

        Assert.Equal(turns, BoardKit.Touch.TurnsEnded);
        Assert.Equal(rows, BoardKit.ColumnRows(0));
        Assert.Equal(rest, tile.Transform.LocalPosition);
    }

    // After each push of a play-through without new land: is the new front tile a rock, how many rocks so far,
    // the countdown the next rock gets, the pushes allowed before a rock.
    private static readonly (int Push, bool Rock, int Rocks, int Timer, int Limit)[] RockPressure =
    {
        (1, false, 0, 9, 4),
        (4, false, 0, 9, 4),
        (5, true, 1, 9, 4),
        (9, false, 1, 9, 4),
        (10, true, 2, 8, 4),
        (15, true, 3, 7, 4),
        (20, true, 4, 6, 4),
        (24, false, 4, 6, 4),
        (25, true, 5, 5, 3),
        (28, false, 5, 5, 3),
        (29, true, 6, 4, 2),
        (31, false, 6, 4, 2),
        (32, true, 7, 3, 1),
        (33, false, 7, 3, 1),
        (34, true, 8, 2, 0),
        (35, true, 9, 2, 0),
        (36, true, 10, 2, 0),
    };

    [Fact]
    public void Pushing_without_new_land_raises_rocks_ever_sooner_by_the_pressure_table()
    {
        using var host = BoardKit.StartBoard();
        BoardKit.PlentyOfHearts();
        var grid = BoardKit.Grid;
        var row = 0;
        for (var push = 1; push <= 36; push++)
        {
            var column = BoardKit.PushSomeColumn(host, push % GridManager.Columns);
            if (RockPressure[row].Push != push) continue;
            var expected = RockPressure[row++];
            var newTile = BoardKit.TileAt(column, grid.NewestRow);
            Assert.True(expected.Rock == (newTile.CurrentUpgradeType == UpgradeBase.UpgradeTypes.Rock), $"push {push}");
            Assert.Equal(expected.Rocks, grid._rockSpawnCount);
            Assert.Equal(expected.Timer, grid._rockTimer);
            Assert.Equal(expected.Limit, grid._columnPushLimit);
            if (!expected.Rock) continue;
            // The rock got the countdown of the table and has counted the turn of its own push.
            var rock = Assert.IsType<UpgradeRock>(newTile.CurrentUpgrade);
            Assert.Equal(expected.Timer - 1, rock.TurnsLeft);
        }
        Assert.Equal(RockPressure.Length, row);
    }

    [Fact]
    public void New_land_starts_the_rock_count_again()
    {
        using var host = BoardKit.StartBoard();
        var grid = BoardKit.Grid;
        for (var i = 0; i < 4; i++) BoardKit.PushColumn(host, i);
        BoardKit.GrowFrontRow(host);
        BoardKit.PushColumn(host, 4);
        Assert.NotEqual(UpgradeBase.UpgradeTypes.Rock, BoardKit.TileAt(4, grid.NewestRow).CurrentUpgradeType);
        Assert.Equal(1, grid.columnPushCount);
    }

    [Fact]
    public void A_rock_counts_down_and_explodes_into_a_hole_for_one_heart()
    {
        using var host = BoardKit.StartBoard();
        var grid = BoardKit.Grid;
        var hearts = FractureColumnManager.instance!;
        for (var i = 0; i < 5; i++) BoardKit.PushColumn(host, i == 4 ? 0 : i + 1);
        var rockTile = BoardKit.TileAt(0, grid.NewestRow);
        var rock = Assert.IsType<UpgradeRock>(rockTile.CurrentUpgrade);
        Assert.Equal(8, rock.TurnsLeft);

        // Eight more turns, none of them pushing the rock's column.
        for (var i = 0; i < 7; i++) BoardKit.PushColumn(host, 1 + i % 4);
        Assert.Equal(1, rock.TurnsLeft);
        Assert.Equal(3f, hearts.CurrentLife);
        BoardKit.PushColumn(host, 2);

        Assert.Equal(UpgradeBase.UpgradeTypes.DryTile, rockTile.CurrentUpgradeType);
        Assert.IsType<UpgradeDryTile>(rockTile.CurrentUpgrade);
        Assert.False(rock.GameObject.ActiveSelf);
        Assert.Equal(2f, hearts.CurrentLife);
        // Nobody links the hole, and a finger on it grabs nothing.
        foreach (var neighbour in rockTile.SurroundingTiles)
            if (neighbour is not null) Assert.DoesNotContain(rockTile, neighbour.SurroundingTiles);
        Assert.False(rockTile.DryTileColliders[0]!.Enabled);
    }

    [Fact]
    public void A_thousand_pushes_with_new_land_between_reuse_the_pooled_tiles()
    {
        using var host = BoardKit.StartBoard();
        BoardKit.CalmWorld();
        var pool = ObjectPool.Instance!;
        var grid = BoardKit.Grid;

        // Four pushes, then a row of new land (as a rule grows it), so no rock ever comes; the board deepens
        // to its cull depth during the warm-up and keeps it.
        void Play(int pushes)
        {
            for (var push = 1; push <= pushes; push++)
            {
                BoardKit.PushColumn(host, push % GridManager.Columns);
                if (push % 4 == 0) BoardKit.GrowFrontRow(host);
                BoardKit.NoTotems();
            }
        }

        Play(100);
        var made = pool.TilesMade;
        var onBoard = grid.TileGrid.Count;
        Assert.Equal(grid.RowsBeforeCull + 1, grid.OldestRow - grid.NewestRow + 1);
        var turns = BoardKit.Touch.TurnsEnded;

        Play(1000);

        Assert.Equal(turns + 1000, BoardKit.Touch.TurnsEnded);
        Assert.Equal(made, pool.TilesMade);
        Assert.Equal(onBoard, grid.TileGrid.Count);
        Assert.Equal(pool.TilesMade, pool.TilesWaiting + grid.TileGrid.Count);
        Assert.Equal(0, grid._rockSpawnCount);
    }

    /// <summary>Rows of column 2, counted from the front row, whose tile the board also holds under a cell far
    /// behind the board before the push, and how many of the push's moved tiles are reported for it.</summary>
    public static TheoryData<int[], int> HeldElsewhere => new()
    {
        { Array.Empty<int>(), 0 },
        { new[] { 1 }, 1 },
        { new[] { 0, 3 }, 2 },
        { new[] { 2, 4, 5 }, 3 },
    };

    [Theory]
    [MemberData(nameof(HeldElsewhere))]
    public void A_pushed_tile_that_the_board_also_holds_under_another_cell_is_reported_once_and_the_others_are_not(int[] rows, int reports)
    {
        using var host = BoardKit.StartBoard();
        BoardKit.CalmWorld();
        BoardKit.NoTotems();
        var grid = BoardKit.Grid;
        int Reports() => host.Runtime.Log.Entries.Count(e => e.Level == LogLevel.Error && e.Message == "well, fuck");
        var front = grid.NewestRow;
        var moved = new List<Tile>();
        for (var z = front; z < grid.OldestRow; z++) moved.Add(BoardKit.TileAt(2, z));
        // Filed a second time in a cell of another column far behind the board, where nothing links or moves.
        for (var i = 0; i < rows.Length; i++) grid.TileGrid.Add(new TileKey(0, grid.OldestRow + 20 + i), moved[rows[i]]);
        var before = Reports();

        BoardKit.PushColumn(host, 2);

        Assert.Equal(before + reports, Reports());
        // The push itself is the same: every tile one row back, the doubly held ones too.
        for (var i = 0; i < moved.Count; i++) Assert.Same(moved[i], grid.GetTileInGrid(2, front + i + 1));
    }
}
