/*
 * Follows tiles through ReturnTile and back out of the pool, checking their place in the
 * hierarchy, their grid cell, their neighbour links, their materials and what gets logged. There
 * are two ways back: the tile's own ReturnTile also clears its cell in the grid, while the pool's
 * ReturnTile only takes the tile in. Some tests use the second on purpose to set up a waiting tile
 * under a foreign parent or one the grid still holds. The pool hands out the last tile returned
 * first, and several checks rest on that.
 */
using Pebbleworth.Engine;
using Pebbleworth.Tests.Engine;
using Pebbleworth.Tests.Game.Growth;

namespace Pebbleworth.Tests.Game.Board;

/// <summary>A tile going back to the pool and coming out of it again: where it waits, and the looks it takes back.</summary>
[Collection(EngineCollection.Name)]
public class TileReturnTests
{
    /// <summary>
    /// Runs lazily over the renderer list as it stands when enumerated, so each call must be
    /// consumed at the moment the test wants to look.
    /// </summary>
    private static IEnumerable<MeshRenderer> Drawn(HeadlessHost host, Tile tile)
    {
        var all = RenderWorld.Of(host.Runtime).MeshRenderers;
        for (var i = 0; i < all.Count; i++)
            if (all[i].GameObject.Transform.IsChildOf(tile.Transform)) yield return all[i];
    }

    [Fact]
    public void A_returned_tile_waits_switched_off_under_the_board_and_is_drawn_again_only_once_the_board_takes_it()
    {
        using var host = BoardKit.StartBoard();
        var grid = BoardKit.Grid;
        var pool = ObjectPool.Instance!;
        var tile = BoardKit.TileAt(0, grid.NewestRow + 3);
        // Kept aside because the cell is looked up and filled again after the tile has left it.
        var key = tile.Key;
        Assert.NotEmpty(Drawn(host, tile));

        tile.ReturnTile();

        Assert.False(tile.GameObject.ActiveInHierarchy);
        Assert.Same(grid.Transform, tile.Transform.Parent);
        Assert.Empty(Drawn(host, tile));
        Assert.Null(grid.GetTileInGrid(key));

        // The pool hands the last one back first; the board puts it into the empty cell where a new tile would go.
        var again = grid.SpawnFoxTileAtPosition(key)!;
        Assert.Same(tile, again);
        Assert.True(again.GameObject.ActiveInHierarchy);
        Assert.Same(grid.Transform, again.Transform.Parent);
        Assert.NotEmpty(Drawn(host, again));
        Assert.Same(again, grid.GetTileInGrid(key));
        BoardKit.Settle(host);
        Assert.Equal(grid.Transform.TransformPoint(grid.RestPosition(key)), again.Transform.Position);
        // Sides 0 and 3 face each other, so going out by one and back by the other must end at
        // this tile. That shows the links were rebuilt on both sides.
        Assert.Same(again, again.SurroundingTiles[0]!.SurroundingTiles[3]);
    }

    [Fact]
    public void A_waiting_tile_that_went_with_the_object_it_waited_under_is_never_handed_out()
    {
        using var host = BoardKit.StartBoard();
        var pool = ObjectPool.Instance!;
        var holder = new GameObject("Holder");
        var tile = pool.GetTile();
        // The pool leaves a returned tile under the parent it had, so destroying the holder takes
        // the waiting tile with it.
        tile.Transform.SetParent(holder.Transform, false);
        tile.GameObject.SetActive(true);
        pool.ReturnTile(tile);
        GameObject.Destroy(holder);
        host.Frame();
        Assert.False(tile.IsAlive());

        var next = pool.GetTile();

        Assert.True(next.IsAlive());
        // The dead tile was the last one returned and so first in line; the pool has to pass over
        // it and give a living one.
        Assert.NotSame(tile, next);
    }

    public static TheoryData<bool, string> Tops => new()
    {
        { false, "shared" },
        { false, "odd" },
        { false, "blending" },
        { true, "shared" },
        { true, "odd" },
        { true, "blending" },
    };

    // However the top looked and whatever blend it was in, a returned tile's top wears the shared materials, wears
    // none of its own copies, and nothing it started goes on changing it afterwards.
    [Theory]
    [MemberData(nameof(Tops))]
    public void A_returned_tile_gives_its_top_the_shared_materials_back_whatever_it_wore(bool grass, string before)
    {
        using var host = GrowthKit.StartBareBoard();
        var materials = MaterialManager.Instance!;
        var tile = GrowthKit.At(2, 2);
        var top = tile.TileTopSoil!;
        if (grass)
        {
            tile.UpgradeTile(UpgradeBase.UpgradeTypes.Grass);
            // Brings the top to its finished grass look at once, so each case starts from a
            // settled state and not from a blend.
            top.FinalizeTopSoil(true);
        }
        Assert.Equal(grass, top.ShowsGrass);
        // The "shared" case has no branch: the top keeps what it wears and the return must leave
        // it that way.
        switch (before)
        {
            case "odd":
                top.GrassRenderer!.SharedMaterial = materials.GetGrassMaterial(3);
                top.GrassEdges!.SharedMaterial = materials.GetGrassEdgeMaterial(3);
                top.DirtRenderer!.SharedMaterial = materials.SharedPollutedDirtMaterial;
                // Guards the setup: if variant 3 were the shared material, the case would prove
                // nothing.
                Assert.NotSame(materials.SharedGrassMaterial, top.GrassRenderer.SharedMaterial);
                break;
            case "blending":
                top.Pollute(grass, isPolluted: true);
                // Stops while the blend is still running, when the top wears material copies of
                // its own, as the next line confirms.
                host.RunSeconds(0.3f);
                Assert.True(top.OwnMaterialCount > 0);
                break;
        }

        tile.ReturnTile();

        void SharedOnly()
        {
            Assert.Same(materials.SharedGrassMaterial, top.GrassRenderer!.SharedMaterial);
            Assert.Same(materials.SharedGrassEdgeMaterial, top.GrassEdges!.SharedMaterial);
            Assert.Same(materials.SharedDirtMaterial, top.DirtRenderer!.SharedMaterial);
            Assert.Equal(0, top.OwnMaterialCount);
        }
        SharedOnly();
        Assert.False(Tweens.IsTweening(top));
        // The second look comes after time enough for a surviving blend to have repainted the top,
        // which the check right after the return could not catch.
        host.RunSeconds(2f);
        SharedOnly();
    }

    [Fact]
    public void A_returned_tile_whose_top_lost_a_renderer_warns_once_as_a_cleanse_does()
    {
        using var host = GrowthKit.StartBareBoard();
        var tile = GrowthKit.At(1, 2);
        // Takes one renderer away so that the return meets a null while giving the materials back.
        tile.TileTopSoil!.GrassEdges = null;
        int Warnings() => host.Runtime.Log.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.Contains("One of our mesh renderers is null, help!"));
        // Only the difference from this count matters, so warnings logged while the board was set
        // up do not disturb the result.
        var before = Warnings();

        tile.ReturnTile();

        Assert.Equal(before + 1, Warnings());
    }

    [Fact]
    public void A_new_tile_that_the_board_still_holds_elsewhere_is_reported_and_a_fresh_one_is_not()
    {
        using var host = BoardKit.StartBoard();
        var grid = BoardKit.Grid;
        int Reports() => host.Runtime.Log.Entries.Count(e => e.Level == LogLevel.Error && e.Message == "well, fuck");
        var before = Reports();
        // Control case: a tile for an empty cell in front of the newest row, drawn from the pool
        // in the ordinary way, must log nothing.
        grid.SpawnTileAtPosition(new TileKey(2, grid.NewestRow - 1), false);
        Assert.Equal(before, Reports());

        // Handed to the pool behind the board's back: the board still holds it in its cell.
        var held = BoardKit.TileAt(3, grid.NewestRow + 2);
        // Going to the pool directly skips the grid's bookkeeping, so the tile now waits in the
        // pool and is still listed in its old cell.
        ObjectPool.Instance!.ReturnTile(held);
        var spawned = grid.SpawnTileAtPosition(new TileKey(4, grid.NewestRow - 1), false);

        // Confirms that the spawn really received the doubly held tile; otherwise the report count
        // below would say nothing about it.
        Assert.Same(held, spawned);
        Assert.Equal(before + 1, Reports());
    }
}
