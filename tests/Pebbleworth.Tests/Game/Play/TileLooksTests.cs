/*
 * Checks the soil tops, ambient shadows and shared materials of tiles while land grows, is
 * polluted, sinks back or is pushed. Each test starts its own headless board, drives a tile or a
 * column through its top soil or a push, and then reads renderers and material values. Grass, dirt
 * and moving-column materials are shared through MaterialManager, so a value written for one tile
 * shows on others using the same material; many checks therefore ask which material a renderer
 * holds as well as what value it carries. Tests that push a column let the board settle before
 * checking that the moving materials are gone from it.
 */
using Pebbleworth.Engine;
using Pebbleworth.Tests.Engine;
using Pebbleworth.Tests.Game.Board;
using Pebbleworth.Tests.Game.Growth;

namespace Pebbleworth.Tests.Game.Play;

/// <summary>The tops and shadows of the tiles as the land changes.</summary>
[Collection(EngineCollection.Name)]
public class TileLooksTests
{
    /// <summary>
    /// Keeps the order of the TopAO array, whose slots line up with SurroundingTiles: grass on
    /// neighbours 0 and 4 shows as true at indices 0 and 4.
    /// </summary>
    private static bool[] Shown(Tile tile) => tile.AOGroup!.TopAO.Select(a => a!.ActiveSelf).ToArray();

    [Fact]
    public void A_dirt_tile_with_grass_on_two_sides_shows_exactly_those_two_shadows_and_none_once_it_is_grass()
    {
        using var host = GrowthKit.StartBareBoard();
        var tile = GrowthKit.At(2, 2);
        var north = tile.SurroundingTiles[0]!;
        var southWest = tile.SurroundingTiles[4]!;
        // Tile keys hold absolute rows, while the layout text takes rows counted from NewestRow,
        // hence the subtraction.
        GrowthKit.Lay($"{north.Key.X},{north.Key.Z - GrowthKit.Grid.NewestRow}:g {southWest.Key.X},{southWest.Key.Z - GrowthKit.Grid.NewestRow}:g");
        tile.AOGroup!.UpdateAO();

        Assert.Equal([true, false, false, false, true, false], Shown(tile));
        // The neighbours are still grass here; the shadows go because the tile itself has become
        // grass, and only once UpdateAO is run again.
        tile.TileTopSoil!.FinalizeTopSoil(true);
        tile.AOGroup.UpdateAO();
        Assert.All(Shown(tile), Assert.False);
    }

    /// <summary>
    /// The expected alpha is 0.5 + 0.25 * rows / 6, so five rows back gives about 0.708 and six
    /// gives 0.75. The alpha in the culled row is a filler, since the alpha check is skipped there.
    /// </summary>
    [Theory]
    [InlineData(5, false, 0.5f + 0.25f * 5f / 6f)]
    [InlineData(6, false, 0.75f)] // full dark at six rows back
    [InlineData(7, true, 0f)] // 7 / 6 > 1: culled
    public void Shadows_darken_toward_the_back_and_the_top_is_culled_past_six_rows(int rowsBack, bool culled, float alpha)
    {
        using var host = GrowthKit.StartBareBoard();
        var tile = GrowthKit.At(2, 2);
        var top = tile.TileTopSoil!;
        tile.SurroundingTiles[0]!.UpgradeTile(UpgradeBase.UpgradeTypes.Grass);
        tile.SurroundingTiles[0]!.TileTopSoil!.FinalizeTopSoil(true);
        tile.AOGroup!.UpdateAO();
        // Shadow 0 must be showing first, or the culled case below would pass on a shadow that was
        // never there.
        Assert.True(Shown(tile)[0]);

        top.UpdateSpriteColor(rowsBack);
        Assert.Equal(culled, top._cull);
        Assert.Equal(!culled, Shown(tile)[0]);
        if (!culled) Assert.Equal(alpha, tile.AOGroup.TopAORenderers[0]!.Color.A, 3);

        // Once culled a top stays so until its tile is reset.
        top.UpdateSpriteColor(0);
        Assert.Equal(culled, top._cull);
        // Resetting is what clears the cull; passing row 0 just above did not.
        top.ResetGrassBits();
        Assert.False(top._cull);
    }

    /// <summary>
    /// 0.25 is the boundary itself, so the rule has to hold from a quarter on and not only beyond
    /// it; 0.6 stands well inside the range.
    /// </summary>
    [Theory]
    [InlineData(0.25f)]
    [InlineData(0.6f)]
    public void Grass_sinking_back_past_a_quarter_of_the_swipe_stands_at_its_start_with_no_growth_left(float percentage)
    {
        using var host = GrowthKit.StartBareBoard();
        var tile = GrowthKit.At(1, 1);
        var top = tile.TileTopSoil!;
        top.InitializeTopSoilForUpgrade(3);
        top.FinalizeTopSoil(true);
        var growing = MaterialManager.Instance!.GetGrassMaterial(3)!;
        // Puts the growing material on by hand, so the downgrade starts from a tile that is
        // visibly in growth and has a transition value to bring down.
        top.GrassRenderer!.SharedMaterial = growing;

        top.UpdateTopsoilForDowngrade(percentage);
        Assert.Equal(top.GrassStartHeight, top.GrassHex!.Transform.LocalPosition.Y, 4);
        Assert.True(growing.GetFloat(TopSoil.EffectTransitionId) <= 0f);
        // The shared grass must keep a full transition of 1, or settled grass elsewhere would
        // shrink with this tile. A material without the property passes through the fallback of 1.
        Assert.Equal(1f, MaterialManager.Instance.SharedGrassMaterial!.HasProperty(TopSoil.EffectTransitionId)
            ? MaterialManager.Instance.SharedGrassMaterial.GetFloat(TopSoil.EffectTransitionId) : 1f);
    }

    [Fact]
    public void Grass_spreading_from_a_swipe_grows_on_the_swiped_tile_at_the_swipe_and_twice_as_fast_around_it()
    {
        using var host = GrowthKit.StartBareBoard();
        var centre = GrowthKit.At(2, 2).TileTopSoil!;
        var side = GrowthKit.At(1, 2).TileTopSoil!;
        centre.InitializeTopSoilForUpgrade(6);
        side.InitializeTopSoilForUpgrade(2);
        // Both tops get the same swipe of 0.3. The one initialised with 6 writes 0.3 to its
        // material, while the one initialised with 2 writes 2 * 0.3 = 0.6.
        centre.UpdateTopSoilDirt(true, 0.3f);
        side.UpdateTopSoilDirt(true, 0.3f);
        Assert.Equal(0.3f, MaterialManager.Instance!.GetGrassMaterial(6)!.GetFloat(TopSoil.EffectTransitionId), 4);
        Assert.Equal(0.6f, MaterialManager.Instance.GetGrassMaterial(2)!.GetFloat(TopSoil.EffectTransitionId), 4);
        // Two separate materials are needed, because on a single one the second write would
        // replace the first and both tiles would grow at one speed.
        Assert.NotSame(MaterialManager.Instance.GetGrassMaterial(6), MaterialManager.Instance.GetGrassMaterial(2));
    }

    [Fact]
    public void A_pollution_blend_works_on_copies_that_are_let_go_when_the_tile_returns_to_its_pool()
    {
        using var host = GrowthKit.StartBareBoard();
        var materials = MaterialManager.Instance!;
        var tile = GrowthKit.At(3, 2);
        var top = tile.TileTopSoil!;

        top.Pollute(isGrass: false, isPolluted: true);
        var copy = top.DirtRenderer!.SharedMaterial!;
        Assert.NotSame(materials.SharedDirtMaterial, copy);
        Assert.Equal(1, top.OwnMaterialCount);
        // Half a second lands inside the blend, so the copy's colour has already left the clean
        // dirt colour. The 0.7 seconds that follow bring the total to 1.2, by which time the
        // shared polluted material has replaced the copy.
        host.RunSeconds(0.5f);
        var halfway = copy.GetColor(TopSoil.DarkDirtColourId);
        Assert.NotEqual(materials.SharedDirtMaterial!.GetColor(TopSoil.DarkDirtColourId), halfway);
        host.RunSeconds(0.7f);
        Assert.Same(materials.SharedPollutedDirtMaterial, top.DirtRenderer.SharedMaterial);
        Assert.Equal(top.PollutedDirtColour, materials.SharedPollutedDirtMaterial!.GetColor(TopSoil.DarkDirtColourId));
        Assert.Equal(0, top.OwnMaterialCount);

        // A blend still running when the tile goes back to the pool leaves no copy behind.
        top.Pollute(isGrass: false, isPolluted: false);
        Assert.Equal(1, top.OwnMaterialCount);
        tile.ReturnTile();
        Assert.Equal(0, top.OwnMaterialCount);
        Assert.Same(materials.SharedDirtMaterial, top.DirtRenderer.SharedMaterial);
        // Runs as long as the first blend was given to finish, so a blend that outlived the return
        // would show itself by changing the material again.
        host.RunSeconds(1.2f);
        Assert.Same(materials.SharedDirtMaterial, top.DirtRenderer.SharedMaterial);
    }

    [Fact]
    public void A_pushed_column_darkens_its_tops_on_the_way_down_and_gives_the_shared_materials_back_after()
    {
        using var host = BoardKit.StartBoard();
        var materials = MaterialManager.Instance!;
        var tile = BoardKit.GrabbableTile(2);
        var top = tile.TileTopSoil!;
        // Read before the push, because it decides which of the two moving materials the column is
        // expected to wear.
        var grass = top.ShowsGrass;
        // Without settling, the call returns with the push still under way, so the next 0.6
        // seconds can be looked at in mid-movement.
        BoardKit.PushColumn(host, 2, settle: false);
        host.RunSeconds(0.6f);
        var moving = grass ? materials.MovingGrass : materials.MovingDirt;
        Assert.Contains(moving, BoardKit.Grid.TileGrid.Values.Where(t => t.Key.X == 2).Select(t => t.TileTopSoil!.ShowsGrass ? t.TileTopSoil.GrassRenderer!.SharedMaterial : t.TileTopSoil.DirtRenderer!.SharedMaterial));
        Assert.True(materials.MovingDirt!.GetFloat(TopSoil.ShadowFadeId) > 0f || materials.MovingGrass!.GetFloat(TopSoil.ShadowFadeId) > 0f);
        BoardKit.Settle(host);
        // Looks at the whole board and not just column 2, since a moving material left on any top
        // would darken with the next push.
        foreach (var t in BoardKit.Grid.TileGrid.Values)
        {
            var s = t.TileTopSoil!;
            Assert.NotSame(materials.MovingDirt, s.DirtRenderer!.SharedMaterial);
            Assert.NotSame(materials.MovingGrass, s.GrassRenderer!.SharedMaterial);
            Assert.False(s.NeedRaising);
        }
    }

    [Fact]
    public void A_pushed_columns_shadow_rises_to_full_on_both_grass_materials_alike_and_falls_back_to_none()
    {
        using var host = BoardKit.StartBoard();
        BoardKit.CalmWorld();
        BoardKit.GrowFrontRow(host);
        var materials = MaterialManager.Instance!;
        var grass = materials.MovingGrass!;
        var edge = materials.MovingEdge!;
        var dirt = materials.MovingDirt!;
        // Takes the first column with grass in play, because the moving grass and edge materials
        // are only written by tops that show grass.
        var column = Enumerable.Range(0, GridManager.Columns).First(x =>
            BoardKit.Grid.TileGrid.Values.Any(t => t.Key.X == x && t.InPlay && t.TileTopSoil!.ShowsGrass));
        var sharedGrass = materials.SharedGrassMaterial!;
        // Taken before the push as the baseline: the shared grass has to hold this value in every
        // frame, or tiles outside the column would darken too.
        var sharedShadow = sharedGrass.GetFloat(TopSoil.ShadowFadeId);
        BoardKit.PushColumn(host, column, settle: false);

        var grassTrace = new List<float>();
        for (var f = 0; f < 120; f++)
        {
            host.Frame();
            var g = grass.GetFloat(TopSoil.ShadowFadeId);
            // Every grass top of the column writes its grass and its edge with the same value each frame.
            Assert.Equal(BitConverter.SingleToInt32Bits(g), BitConverter.SingleToInt32Bits(edge.GetFloat(TopSoil.ShadowFadeId)));
            Assert.Equal(sharedShadow, sharedGrass.GetFloat(TopSoil.ShadowFadeId));
            grassTrace.Add(g);
        }
        // IndexOf finds the first frame at the maximum. If the shadow stays at 1 for several
        // frames, the rest of them belong to the falling half, where equal neighbours are allowed.
        var peak = grassTrace.IndexOf(grassTrace.Max());
        Assert.Equal(1f, grassTrace[peak]);
        Assert.True(peak > 2, $"the shadow should rise over several frames, full at frame {peak}");
        for (var f = 1; f <= peak; f++) Assert.True(grassTrace[f] >= grassTrace[f - 1], $"falls at frame {f} on the way down");
        for (var f = peak + 1; f < grassTrace.Count; f++) Assert.True(grassTrace[f] <= grassTrace[f - 1], $"rises at frame {f} on the way back");
        // Also shows that the push, down and back, fits in the 120 frames traced.
        Assert.Equal(0f, grassTrace[^1]);
        Assert.Equal(0f, dirt.GetFloat(TopSoil.ShadowFadeId));
    }

    /// <summary>
    /// A new grab of the column completes its tiles' legs and their shadows by the tiles' identifier, as
    /// <see cref="TouchManager"/> does: on the way down each top's shadow ends full and its leg goes on back; on the way
    /// back the shadow ends at none with the shared materials on again, in the frame of the completion.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1f)]
    [InlineData(1.5f, 0f)]
    public void A_push_completed_by_its_tiles_identifiers_ends_each_shadow_with_its_leg(float seconds, float shadow)
    {
        using var host = BoardKit.StartBoard();
        BoardKit.CalmWorld();
        BoardKit.GrowFrontRow(host);
        var materials = MaterialManager.Instance!;
        var column = Enumerable.Range(0, GridManager.Columns).First(x =>
            BoardKit.Grid.TileGrid.Values.Any(t => t.Key.X == x && t.InPlay && t.TileTopSoil!.ShowsGrass));
        BoardKit.PushColumn(host, column, settle: false);
        host.RunSeconds(seconds);
        // NeedRaising tells the legs apart: at 0.5 seconds the tops still on the way down have it
        // set, and at 1.5 seconds those on the way back have it cleared.
        var tops = BoardKit.Grid.TileGrid.Values.Where(t => t.Key.X == column && t.TileTopSoil!.NeedRaising == (shadow == 1f)).ToList();
        Assert.NotEmpty(tops);
        var grass = tops.First(t => t.TileTopSoil!.ShowsGrass).TileTopSoil!;
        // Kept in a variable because completing the way back puts another material on the
        // renderer, and the final fade must be read from the one that was moving.
        var shadowed = grass.GrassRenderer!.SharedMaterial!;
        Assert.Same(materials.MovingGrass, shadowed);
        var fade = shadowed.GetFloat(TopSoil.ShadowFadeId);
        // Proves the leg is really part-way; with the fade already at 0 or 1, completing it would
        // prove nothing.
        Assert.InRange(fade, 0.01f, 0.99f);

        // No frame is run between this and the checks below, so the end values and the material
        // swap must happen within Complete itself.
        foreach (var t in tops) Tweens.Complete(t.TweenKey);

        Assert.Equal(shadow, shadowed.GetFloat(TopSoil.ShadowFadeId));
        Assert.Equal(shadow, materials.MovingEdge!.GetFloat(TopSoil.ShadowFadeId));
        foreach (var t in tops)
        {
            var top = t.TileTopSoil!;
            if (shadow == 1f)
            {
                // Down: the back leg has begun, carrying the shadow away again.
                Assert.True(Tweens.IsTweening(t.TweenKey));
                Assert.False(top.NeedRaising);
            }
            else
            {
                Assert.NotSame(materials.MovingGrass, top.GrassRenderer!.SharedMaterial);
                Assert.NotSame(materials.MovingDirt, top.DirtRenderer!.SharedMaterial);
            }
        }
        // In the downward case the back leg is still to run, so only after settling must the fade
        // be 0 and the moving grass be off every tile.
        BoardKit.Settle(host);
        Assert.Equal(0f, materials.MovingGrass!.GetFloat(TopSoil.ShadowFadeId));
        foreach (var t in BoardKit.Grid.TileGrid.Values)
        {
            Assert.NotSame(materials.MovingGrass, t.TileTopSoil!.GrassRenderer!.SharedMaterial);
            Assert.False(t.TileTopSoil.NeedRaising);
        }
    }
}
