using Pebbleworth.Engine;
using Pebbleworth.Tests.Engine;
using Pebbleworth.Tests.Game.Board;

namespace Pebbleworth.Tests.Game.Play;

/// <summary>A pushed column's shadow fades write to whatever material each top's renderers hold at the moment,
/// however that changes in the middle of the push.</summary>
[Collection(EngineCollection.Name)]
public class PushShadowMaterialsTests
{
    private const float Untouched = -5f; // no fade ever writes this

    [Theory]
    [InlineData(true, "shared material")]
    [InlineData(true, "own copy")]
    [InlineData(true, "material set")]
    [InlineData(true, "other renderer")]
    [InlineData(false, "shared material")]
    [InlineData(false, "own copy")]
    [InlineData(false, "material set")]
    [InlineData(false, "other renderer")]
    public void A_top_whose_material_changes_mid_push_writes_its_shadow_to_the_new_one(bool grass, string how)
    {
        using var host = BoardKit.StartBoard();
        BoardKit.CalmWorld();
        BoardKit.GrowFrontRow(host);
        var materials = MaterialManager.Instance!;
        // A column with two tops of the kind at least, so the moving material goes on being written by the others.
        var column = Enumerable.Range(0, GridManager.Columns).First(x =>
            BoardKit.Grid.TileGrid.Values.Count(t => t.Key.X == x && t.InPlay && t.TileTopSoil!.ShowsGrass == grass) >= 2);
        BoardKit.PushColumn(host, column, settle: false);
        host.RunFrames(2);
        var moving = grass ? materials.MovingEdge! : materials.MovingDirt!;
        var tops = BoardKit.Grid.TileGrid.Values
            .Where(t => t.Key.X == column && t.TileTopSoil!.NeedRaising && t.TileTopSoil.ShowsGrass == grass)
            .Select(t => t.TileTopSoil!)
            .Where(s => ReferenceEquals((grass ? s.GrassEdges : s.DirtRenderer)!.SharedMaterial, moving))
            .ToList();
        Assert.True(tops.Count >= 2, $"{tops.Count} tops shadowed");
        var top = tops[0];
        var renderer = (grass ? top.GrassEdges : top.DirtRenderer)!;
        var before = moving.GetFloat(TopSoil.ShadowFadeId);
        Assert.InRange(before, 0.01f, 0.99f);

        var fresh = new Material(moving) { Name = "Swapped" };
        fresh.SetFloat(TopSoil.ShadowFadeId, Untouched);
        switch (how)
        {
            case "shared material":
                renderer.SharedMaterial = fresh;
                break;
            case "own copy":
                fresh = renderer.Material;
                fresh.SetFloat(TopSoil.ShadowFadeId, Untouched);
                break;
            case "material set":
                renderer.SharedMaterials = new Material?[] { fresh };
                break;
            case "other renderer":
                var other = new GameObject("other top").AddComponent<MeshRenderer>();
                other.SharedMaterial = fresh;
                // A frame for the top to write through its own renderers after the assignment, so that only the
                // change of renderer is left to notice.
                host.Frame();
                if (grass) top.GrassEdges = other;
                else top.DirtRenderer = other;
                break;
        }
        Assert.NotSame(moving, fresh);
        host.Frame();

        var now = moving.GetFloat(TopSoil.ShadowFadeId);
        Assert.NotEqual(before, now);
        Assert.Equal(BitConverter.SingleToInt32Bits(now), BitConverter.SingleToInt32Bits(fresh.GetFloat(TopSoil.ShadowFadeId)));
        if (grass)
        {
            // The grass itself still holds the moving grass, written the same.
            Assert.Same(materials.MovingGrass, top.GrassRenderer!.SharedMaterial);
            Assert.Equal(BitConverter.SingleToInt32Bits(now), BitConverter.SingleToInt32Bits(materials.MovingGrass!.GetFloat(TopSoil.ShadowFadeId)));
        }
        // Once the swap is in place, nothing else has to change for the top to keep writing there.
        host.Frame();
        Assert.Equal(BitConverter.SingleToInt32Bits(moving.GetFloat(TopSoil.ShadowFadeId)),
            BitConverter.SingleToInt32Bits(fresh.GetFloat(TopSoil.ShadowFadeId)));
        Assert.NotEqual(now, fresh.GetFloat(TopSoil.ShadowFadeId));
    }
}
