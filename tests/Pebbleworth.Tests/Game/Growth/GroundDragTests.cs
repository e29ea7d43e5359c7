using System.Numerics;
using Pebbleworth.Tests.Engine;
using Pebbleworth.Tests.Game.Board;

namespace Pebbleworth.Tests.Game.Growth;

/// <summary>The dirt rule's preview while the finger goes up and down over a bare tile.</summary>
[Collection(EngineCollection.Name)]
public class GroundDragTests
{
    [Fact]
    public void Grass_spreads_over_the_bare_neighbours_going_up_and_goes_back_every_time_the_finger_comes_down()
    {
        using var host = GrowthKit.StartBareBoard();
        var tile = GrowthKit.At(2, 1);
        var neighbours = tile.SurroundingTiles.Where(t => t is { CurrentUpgradeType: UpgradeBase.UpgradeTypes.Dirt }).Cast<Tile>().ToList();
        Assert.NotEmpty(neighbours);
        var from = GrowthKit.PressAndLift(host, tile, 0.7f);

        for (var pass = 0; pass < 2; pass++)
        {
            Assert.All(neighbours, n => Assert.True(n.TileTopSoil!.ShowsGrass, $"no grass on {n.Key} going up (pass {pass})"));
            // Down past the start and on down: the neighbours are bare dirt again, frame after frame.
            for (var i = 1; i <= 3; i++)
            {
                host.MoveTo(from - new Vector2(0f, 12f * i));
                Assert.All(neighbours, n => Assert.False(n.TileTopSoil!.ShowsGrass, $"grass left on {n.Key} going down (pass {pass})"));
            }
            // And up again.
            for (var y = 6f; y <= GrowthKit.PixelsFor(0.7f); y += 6f) host.MoveTo(from + new Vector2(0f, y));
        }
        host.Release(from - new Vector2(0f, 40f));
        BoardKit.Settle(host);
        Assert.All(neighbours, n => Assert.Equal(UpgradeBase.UpgradeTypes.Dirt, n.CurrentUpgradeType));
    }

    [Theory]
    // how far the finger goes up before it comes down (0: straight down from the press)
    [InlineData(0f)]
    [InlineData(0.3f)]
    [InlineData(0.7f)]
    public void Coming_down_the_bare_neighbours_stand_at_rest_and_only_raised_ones_are_moved(float upFirst)
    {
        using var host = GrowthKit.StartBareBoard();
        var tile = GrowthKit.At(2, 1);
        var neighbours = tile.SurroundingTiles
            .Where(t => t is { CurrentUpgradeType: UpgradeBase.UpgradeTypes.Dirt } && t.Key.X != tile.Key.X).Cast<Tile>().ToList();
        Assert.NotEmpty(neighbours);
        var from = BoardKit.ScreenOf(tile);
        host.Press(from);
        if (upFirst > 0f) GrowthKit.LiftTo(host, from, 0f, upFirst);
        if (upFirst > 0f) Assert.All(neighbours, n => Assert.True(n.Transform.LocalPosition.Y > 0f, $"{n.Key} not raised"));
        var versions = neighbours.Select(n => n.Transform.Version).ToList();

        host.MoveTo(from - new Vector2(0f, 12f));

        for (var i = 0; i < neighbours.Count; i++)
        {
            var n = neighbours[i];
            Assert.Equal(0, BitConverter.SingleToInt32Bits(n.Transform.LocalPosition.Y));
            // A neighbour that never left its place is not moved again (nor is everything on it marked).
            if (upFirst == 0f) Assert.Equal(versions[i], n.Transform.Version);
            else Assert.NotEqual(versions[i], n.Transform.Version);
        }
        host.Release(from - new Vector2(0f, 40f));
        BoardKit.Settle(host);
    }
}
