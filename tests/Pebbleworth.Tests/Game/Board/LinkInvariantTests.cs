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

    // Long random play, hearts lost and games ended and begun again as they come: totems, holes, pushes and new land
    // all meet, and after every turn every link still agrees.
    [Theory]
    [InlineData(11UL)]
    [InlineData(14UL)]
    public void Through_long_random_play_every_link_is_returned_turn_after_turn(ulong seed)
    {
        var broken = new List<string>();
        Soak.SoakPlayer.Play(turns: 400, sampleEvery: 1000, seed: seed, afterTurn: turn =>
        {
            if (broken.Count == 0) broken.AddRange(LinksThatDisagree(turn));
        });
        Assert.True(broken.Count == 0, string.Join("\n", broken.Take(6)));
    }

    [Fact]
    public void A_push_that_sends_a_totem_behind_the_play_area_leaves_no_neighbour_linked_to_the_tile_it_gives_back()
    {
        using var host = BoardKit.StartBoard();
        BoardKit.PlentyOfHearts();
        BoardKit.CalmWorld();
        var grid = BoardKit.Grid;
        var totem = BoardKit.TileAt(2, grid.NewestRow + grid.RowCount - 1);
        totem.UpgradeTile(UpgradeBase.UpgradeTypes.Totem);
        BoardKit.Settle(host);

        var behind = new TileKey(2, grid.NewestRow + grid.RowCount);
        BoardKit.PushColumn(host, 2);

        // The totem took its tile off the board; the cell it was pushed to stays empty, and what links to that
        // tile now are the neighbours of wherever the pool has put it since (the push's new front tile).
        Assert.Null(grid.GetTileInGrid(behind));
        var linkers = grid.TileGrid.Values.Where(t => t.SurroundingTiles.Contains(totem)).Select(static t => t.Key).ToList();
        Assert.All(linkers, k => Assert.Contains(Enumerable.Range(0, 6), d => totem.Key.Neighbour(d) == k && ReferenceEquals(grid.GetTileInGrid(totem.Key), totem)));
        Assert.Empty(LinksThatDisagree(1));
        // The pool hands the tile out again at the front of the next push; the old neighbours know nothing of it.
        BoardKit.PushColumn(host, 1);
        BoardKit.PushColumn(host, 3);
        Assert.Empty(LinksThatDisagree(3));
    }

    // A hole in play built over where it stands, by the animal keeper's totem or by a piece put on it: its
    // neighbours, which let go of the hole, link to the land again.
    [Theory]
    [InlineData(UpgradeBase.UpgradeTypes.Totem, true)]
    [InlineData(UpgradeBase.UpgradeTypes.Totem, false)]
    [InlineData(UpgradeBase.UpgradeTypes.Grass, false)]
    [InlineData(UpgradeBase.UpgradeTypes.Rock, false)]
    public void A_hole_built_over_in_place_is_linked_again_by_every_neighbour(UpgradeBase.UpgradeTypes type, bool byTheKeeper)
    {
        using var host = BoardKit.StartBoard();
        BoardKit.PlentyOfHearts();
        BoardKit.CalmWorld();
        var grid = BoardKit.Grid;
        var tile = BoardKit.TileAt(2, byTheKeeper ? grid.NewestRow : grid.NewestRow + 2);
        tile.UpgradeTile(UpgradeBase.UpgradeTypes.DryTile);
        BoardKit.Settle(host);
        Assert.DoesNotContain(grid.TileGrid.Values, t => t.SurroundingTiles.Contains(tile));

        if (byTheKeeper)
        {
            var keeper = AnimalWrangler.Instance!;
            if (keeper.LandAnimalActive()) keeper.LandAnimal!.DeactivateAnimal();
            keeper.CheckAnimalSpawns();
        }
        else
        {
            tile.UpgradeTile(type);
        }

        Assert.Equal(type, tile.CurrentUpgradeType);
        var neighbours = 0;
        for (var i = 0; i < 6; i++)
        {
            if (grid.GetTileInGrid(tile.Key.Neighbour(i)) is not { } neighbour) continue;
            neighbours++;
            Assert.Same(neighbour, tile.SurroundingTiles[i]);
            Assert.Same(tile, neighbour.SurroundingTiles[TileKey.Opposite(i)]);
        }
        Assert.True(neighbours >= 3);
        Assert.Empty(LinksThatDisagree(0));
    }

    /// <summary>
    /// What the board's links get wrong: a link that names anything but the tile standing in that cell, a link
    /// not returned (only a hole keeps links nobody returns), or land in play that does not see the land in play
    /// beside it.
    /// </summary>
    private static IEnumerable<string> LinksThatDisagree(int turn)
    {
        var grid = GridManager.Instance!;
        foreach (var (key, tile) in grid.TileGrid)
        {
            for (var i = 0; i < 6; i++)
            {
                var cell = grid.GetTileInGrid(key.Neighbour(i));
                var linked = tile.SurroundingTiles[i];
                if (linked is not null && !ReferenceEquals(linked, cell))
                    yield return $"turn {turn}: {key} ({tile.CurrentUpgradeType}) direction {i} links to a tile of {linked.Key} ({linked.CurrentUpgradeType}); the cell holds {cell?.Key.ToString() ?? "nothing"}";
                else if (linked is not null && !tile.IsHole && !ReferenceEquals(linked.SurroundingTiles[TileKey.Opposite(i)], tile))
                    yield return $"turn {turn}: {key} ({tile.CurrentUpgradeType}) links to {linked.Key} ({linked.CurrentUpgradeType}), which does not link back";
                else if (linked is null && tile is { InPlay: true, IsHole: false } && cell is { InPlay: true, IsHole: false })
                    yield return $"turn {turn}: land at {key} does not link to the land at {cell.Key}";
            }
        }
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
