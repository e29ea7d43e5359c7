/*
 * Lays a column of five tiles on a bare board, presses and lifts the one at the near end, carries
 * it one tile on and releases it, writing the board's state to the test output along the way.
 * Nothing is asserted, so the test fails only when a call throws.
 */
using Pebbleworth.Engine;
using Pebbleworth.Tests.Engine;
using Pebbleworth.Tests.Game.Board;
using Pebbleworth.Tests.Game.Growth;
using Xunit.Abstractions;

namespace Pebbleworth.Tests.Game.Threats;

[Collection(EngineCollection.Name)]
public class ScratchTests(ITestOutputHelper output)
{
    [Fact]
    public void Scratch()
    {
        using var host = GrowthKit.StartBareBoard();
        GrowthKit.Lay("2,0:t 2,1:t 2,2:t 2,3:t 2,4:t");
        var centre = GrowthKit.At(2, 0);
        foreach (var t in GrowthKit.Grid.TileGrid.Values.Where(t => t.InPlay)) if (t.CurrentUpgradeType != UpgradeBase.UpgradeTypes.Dirt) output.WriteLine(t.ToString() + " piece " + t.CurrentUpgrade);
        var from = GrowthKit.PressAndLift(host, centre, 0.5f);
        output.WriteLine("event " + BoardKit.Touch.CurrentEvent + " grid newest " + GrowthKit.Grid.NewestRow);
        GrowthKit.LiftTo(host, from, 0.5f, 1f); host.Release(from + new System.Numerics.Vector2(0f, GrowthKit.PixelsFor(1f))); BoardKit.Settle(host);
        // Read after the board has settled, so warnings raised by the release are listed too.
        foreach (var e in host.Runtime.Log.Entries.Where(e => e.Level >= LogLevel.Warning)) output.WriteLine(e.ToString());
        output.WriteLine(centre.CurrentUpgradeType + " " + centre.CurrentUpgrade);
    }
}
