/*
 * Checks which dirt mesh each tile shows and where the grass blades stand while grass grows,
 * settles, sinks and is cancelled. The dirt test walks the whole grid of a started board. The
 * blade tests take one tile of a bare board and call its top soil's methods directly with chosen
 * progress values, then read the local position of the blades' group.
 */
using System.Numerics;
using Pebbleworth.Engine;
using Pebbleworth.Tests.Engine;
using Pebbleworth.Tests.Game.Board;
using Pebbleworth.Tests.Game.Growth;

namespace Pebbleworth.Tests.Game.Play;

/// <summary>The dirt looks a tile picks and the grass blades that rise with growing grass.</summary>
[Collection(EngineCollection.Name)]
public class TopSoilLooksTests
{
    [Fact]
    public void Each_tile_shows_one_dirt_look_of_its_own_and_the_board_mixes_them()
    {
        using var host = BoardKit.StartBoard();
        var used = new HashSet<string>();
        foreach (var tile in BoardKit.Grid.TileGrid.Values)
        {
            var top = tile.TileTopSoil!;
            Assert.True(top.DirtHexTemplates.Length >= 3);
            Assert.Contains(top.DirtHex, top.DirtHexTemplates);
            Assert.Same(top.DirtHex!.GetComponent<MeshRenderer>(), top.DirtRenderer);
            // The chosen look must be one of the tile's own templates, and the rest must be
            // inactive, or two dirt meshes would overlap.
            foreach (var other in top.DirtHexTemplates)
                if (other != top.DirtHex) Assert.False(other!.ActiveSelf, $"{other.Name} shows beside {top.DirtHex.Name}");
            // Holes and tiles already upgraded past dirt are left out, since their dirt need not
            // be visible.
            if (tile.CurrentUpgradeType == UpgradeBase.UpgradeTypes.Dirt && !tile.IsHole) Assert.True(top.ShowsDirt);
            used.Add(top.DirtHex.Name);
        }
        Assert.True(used.Count >= 2, "every tile drew the same dirt look");
    }

    [Fact]
    public void Grass_blades_sit_under_the_grass_top_first_and_carry_its_rim_tufts()
    {
        using var host = GrowthKit.StartBareBoard();
        var top = GrowthKit.At(2, 2).TileTopSoil!;
        var group = top.GrassAnimationGroup!;
        Assert.Same(top.GrassHex!.Transform.GetChild(0), group.Transform);
        // As children of the group the rim tufts follow its local position, so moving the group
        // moves them too.
        Assert.Same(group.Transform, top.GrassEdges!.Transform.Parent);
    }

    [Theory]
    [InlineData(0.1f, 0.3f)]
    [InlineData(0.5f, 0.7f)]
    [InlineData(0.9f, 1f)] // p + 0.2 stops at the standing place
    public void Grass_blades_rise_a_little_ahead_of_the_grass_and_stand_when_it_settles(float p, float along)
    {
        using var host = GrowthKit.StartBareBoard();
        var top = GrowthKit.At(2, 2).TileTopSoil!;
        var group = top.GrassAnimationGroup!.Transform;
        // With equal heights every interpolated position would be the same point and the checks
        // below could not fail.
        Assert.NotEqual(top.GrassSpriteStartHeight, top.GrassSpriteEndHeight);
        top.InitializeTopSoilForUpgrade(6);
        Assert.Equal(top.GrassSpriteStartHeight, group.LocalPosition);

        top.UpdateTopSoilDirt(true, p);
        AssertNear(Vector3.Lerp(top.GrassSpriteStartHeight, top.GrassSpriteEndHeight, along), group.LocalPosition);

        top.FinalizeTopSoil(true);
        AssertNear(top.GrassSpriteEndHeight, group.LocalPosition);
    }

    [Fact]
    public void Grass_sinking_back_takes_its_blades_down_and_a_cancel_stands_them_up_again()
    {
        using var host = GrowthKit.StartBareBoard();
        var top = GrowthKit.At(2, 2).TileTopSoil!;
        var group = top.GrassAnimationGroup!.Transform;
        top.FinalizeTopSoil(true);
        top.UpdateTopsoilForDowngrade(0.125f); // halfway down (q = 0.5)
        AssertNear(Vector3.Lerp(top.GrassSpriteEndHeight, top.GrassSpriteStartHeight, 0.5f), group.LocalPosition);
        // The way down is halfway at 0.125, so 0.3 lies past its end and the blades must stop at
        // the start height instead of sinking further.
        top.UpdateTopsoilForDowngrade(0.3f);
        AssertNear(top.GrassSpriteStartHeight, group.LocalPosition);
        top.CancelTopSoil();
        AssertNear(top.GrassSpriteEndHeight, group.LocalPosition);
    }

    /// <summary>
    /// Interpolated floats rarely match bit for bit, so positions within 0.0001 of each other count
    /// as equal.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, was {actual}");
}
