using Pebbleworth.Engine;
using Pebbleworth.Tests.Engine;
using Pebbleworth.Tests.Game.Growth;

namespace Pebbleworth.Tests.Game.Play;

/// <summary>
/// A tile's top shadows remember what they were last set to and leave their sprites alone when a recompute
/// changes nothing; whatever else writes the sprites (a neighbour's house darkening the shared edge, a fade,
/// a reset) must leave them recomputed exactly as the board stands.
/// </summary>
[Collection(EngineCollection.Name)]
public class TileShadowStateTests
{
    /// <summary>The shadows as the board stands: on a dirt top, an edge shown toward each neighbour with grass,
    /// every sprite at the colour for the tile's distance behind the front row.</summary>
    private static void AssertShadowsMatchTheBoard(Tile tile)
    {
        var ao = tile.AOGroup!;
        for (var i = 0; i < 6; i++)
        {
            var grassBeside = tile.SurroundingTiles[i]?.TileTopSoil is { ShowsGrass: true };
            Assert.True(grassBeside == ao.TopAO[i]!.ActiveSelf, $"edge {i}: grass beside {grassBeside}, shown {ao.TopAO[i]!.ActiveSelf}");
        }
        var rows = tile.TileTopSoil!.RowsBeforeCull;
        var p = (tile.Key.Z - GrowthKit.Grid.NewestRow) / (float)rows;
        var colour = Color.Lerp(ao.StartAO, ao.EndAO, p);
        for (var i = 0; i < ao.TopAORenderers.Length; i++) Assert.Equal(colour, ao.TopAORenderers[i]!.Color);
    }

    public static TheoryData<string> Steps() => new()
    {
        "house darkens the shared edge",
        "grass beside goes and comes back",
        "fade runs out",
        "recompute during a fade",
        "reset as a new tile",
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public void After_anything_else_writes_the_shadows_a_recompute_shows_them_as_the_board_stands(string step)
    {
        using var host = GrowthKit.StartBareBoard();
        var tile = GrowthKit.At(2, 2);
        var north = tile.SurroundingTiles[0]!;
        var southWest = tile.SurroundingTiles[4]!;
        GrowthKit.Lay($"{north.Key.X},{north.Key.Z - GrowthKit.Grid.NewestRow}:g {southWest.Key.X},{southWest.Key.Z - GrowthKit.Grid.NewestRow}:g");
        var ao = tile.AOGroup!;
        ao.UpdateAO();
        AssertShadowsMatchTheBoard(tile);
        Assert.True(ao.TopAO[0]!.ActiveSelf);

        switch (step)
        {
            case "house darkens the shared edge":
                // The north tile's own shadow toward this tile's edge pair darkens; the rest keep their colour.
                north.AOGroup!.LerpSurroundingTopAO(0.9f);
                Assert.NotEqual(ao.TopAORenderers[1]!.Color, ao.TopAORenderers[2]!.Color);
                ao.UpdateAO();
                break;
            case "grass beside goes and comes back":
                north.TileTopSoil!.CancelTopSoil();
                Assert.False(ao.TopAO[0]!.ActiveSelf);
                AssertShadowsMatchTheBoard(tile);
                GrowthKit.Put(north, 'g');
                ao.UpdateAO();
                break;
            case "fade runs out":
                // At its end a fade hides each shown edge and gives its sprites their colour back.
                ao.FadeAO(0.2f);
                host.RunSeconds(0.5f);
                Assert.False(ao.TopAO[0]!.ActiveSelf);
                ao.UpdateAO();
                break;
            case "recompute during a fade":
                ao.FadeAO(0.6f);
                host.RunSeconds(0.2f);
                ao.UpdateAO();
                host.RunSeconds(0.7f);
                Assert.False(ao.TopAO[0]!.ActiveSelf);
                ao.UpdateAO();
                break;
            case "reset as a new tile":
                ao.FadeAO(0.6f);
                host.RunSeconds(0.2f);
                ao.ResetAOForNewTile();
                Assert.All(ao.TopAO, o => Assert.False(o!.ActiveSelf));
                Assert.All(ao.TopAORenderers, r => Assert.Equal(ao.StartAO, r!.Color));
                host.RunSeconds(0.7f);
                ao.UpdateAO();
                break;
            default:
                throw new ArgumentException(step);
        }
        AssertShadowsMatchTheBoard(tile);
        Assert.True(ao.TopAO[0]!.ActiveSelf);
        Assert.True(ao.TopAO[4]!.ActiveSelf);
    }
}
