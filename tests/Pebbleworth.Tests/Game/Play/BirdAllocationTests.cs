using Pebbleworth.Engine;
using Pebbleworth.Tests.Engine;
using Pebbleworth.Tests.Game.Board;
using TreeBirb;

namespace Pebbleworth.Tests.Game.Play;

/// <summary>The birds in play once warm: a flock crossing the sky and the birds of new pieces flying in and landing
/// cost frames and nothing on the heap.</summary>
[Collection(EngineCollection.Name)]
public class BirdAllocationTests
{
    [Fact]
    public void A_warm_flock_crossing_and_a_birds_flight_to_its_perch_allocate_nothing()
    {
        using var host = BoardKit.StartBoard();
        BoardKit.CalmWorld();
        var controller = EngineRuntime.Current.Objects.FindFirst<BirdController>()!;
        Assert.NotNull(controller);
        // A bird for each of two trees: they fly in and land, and fly off again when startled.
        var trees = new[] { 1, 3 }.Select(x =>
        {
            var tile = BoardKit.TileAt(x, BoardKit.Grid.NewestRow + 3);
            tile.UpgradeTile(UpgradeBase.UpgradeTypes.TreeRed);
            return tile.GameObject.GetComponentsInChildren<BirbPerch>().Single();
        }).ToArray();

        long Crossing(int frames)
        {
            controller.SendFlock();
            foreach (var perch in trees) perch.StartleBirb();
            var before = GC.GetAllocatedBytesForCurrentThread();
            var flying = 0;
            var flockSeen = 0;
            for (var f = 0; f < frames; f++)
            {
                host.Frame();
                for (var t = 0; t < trees.Length; t++)
                    if (trees[t].MyBirb is { Move: true }) flying++;
                if (controller.LastFlock is { ActiveSelf: true }) flockSeen++;
            }
            Assert.True(flockSeen > 0, "no flock crossed");
            Assert.True(flying > 0, "no bird flew");
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }

        for (var i = 0; i < 3; i++) Crossing(150);
        Assert.Equal(0L, Crossing(150));
    }
}
