using Pebbleworth.Engine;
using Pebbleworth.Tests.Engine;
using Pebbleworth.Tests.Game.Animals;
using Pebbleworth.Tests.Game.Board;
using Pebbleworth.Tests.Game.Growth;

namespace Pebbleworth.Tests.Game.Threats;

/// <summary>A whole game on the fixed seed, played through the pointer: new land brings threats in.</summary>
[Collection(EngineCollection.Name)]
public class ThreatGameTests
{
    [Fact]
    public void Growing_land_brings_a_fire_which_burns_out_for_a_quarter_heart_and_spreads_to_the_grass_beside_it()
    {
        using var host = BoardKit.StartBoard();
        var grid = BoardKit.Grid;
        var hearts = FractureColumnManager.instance!;
        hearts.CurrentLife = 50f;
        var moves = 0;
        Tile? fire = null;
        while (fire is null && moves++ < 200)
        {
            var tile = Pick(UpgradeBase.UpgradeTypes.Polluted) ?? Pick(UpgradeBase.UpgradeTypes.Rock) ?? Pick(UpgradeBase.UpgradeTypes.TreeRed) ?? Pick(UpgradeBase.UpgradeTypes.Grass) ?? Pick(UpgradeBase.UpgradeTypes.Dirt);
            Assert.NotNull(tile);
            GrowthKit.SwipeUp(host, tile!);
            // Rocks and other threats are dragged off or left; only the fire matters here.
            fire = grid.TileGrid.Values.FirstOrDefault(t => t.InPlay && t.CurrentUpgradeType == UpgradeBase.UpgradeTypes.Fire);
        }
        Assert.NotNull(fire);
        var burning = Assert.IsType<UpgradeFire>(fire!.CurrentUpgrade);
        Assert.True(burning._timer!.GameObject.ActiveSelf);

        // Grass beside the fire (as a player's growth would leave it), then turns until it burns out.
        var beside = fire.SurroundingTiles.First(t => t is not null && t.CurrentUpgradeType != UpgradeBase.UpgradeTypes.Fire &&
                                                      AnimalWrangler.Instance!.CheckTileAgainstAnimals(t.Key) is null)!;
        GrowthKit.Grow(beside, UpgradeBase.UpgradeTypes.Grass);
        foreach (var n in fire.SurroundingTiles)
            if (n is not null && n != beside && WorldEventManager.Instance!.CheckFlamable(n.CurrentUpgradeType)) n.UpgradeTile(UpgradeBase.UpgradeTypes.House);
        var before = hearts.CurrentLife;
        for (var turn = 0; turn < 8 && fire.CurrentUpgradeType == UpgradeBase.UpgradeTypes.Fire; turn++)
            BoardKit.PushSomeColumn(host, (fire.Key.X + 2) % GridManager.Columns);

        Assert.Equal(UpgradeBase.UpgradeTypes.DryTile, fire.CurrentUpgradeType);
        Assert.True(before - hearts.CurrentLife >= 0.25f - 1e-4f, $"Hearts {before} -> {hearts.CurrentLife}");
        host.RunSeconds(0.6f);
        Assert.Equal(UpgradeBase.UpgradeTypes.Fire, beside.CurrentUpgradeType);
    }

    /// <summary>A tile of the type in the play rows that a finger can swipe (not under an animal, not the front row's edge).</summary>
    private static Tile? Pick(UpgradeBase.UpgradeTypes type)
    {
        var grid = BoardKit.Grid;
        var keeper = AnimalWrangler.Instance;
        for (var z = grid.NewestRow; z < grid.NewestRow + 5; z++)
            for (var x = 0; x < GridManager.Columns; x++)
            {
                var tile = grid.GetTileInGrid(x, z);
                if (tile is null || !tile.InPlay || tile.CurrentUpgradeType != type) continue;
                if (keeper?.CheckTileAgainstAnimals(tile.Key) is not null) continue;
                return tile;
            }
        return null;
    }
}
