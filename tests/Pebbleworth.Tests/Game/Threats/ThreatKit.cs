using Pebbleworth.Engine;
using Pebbleworth.Tests.Game.Animals;
using Pebbleworth.Tests.Game.Board;
using Pebbleworth.Tests.Game.Growth;

namespace Pebbleworth.Tests.Game.Threats;

/// <summary>A bare board with no animal, no world events and a hundred hearts, turned by hand.</summary>
public static class ThreatKit
{
    public const float Hearts = 100f;

    public static HeadlessHost Start()
    {
        var host = AnimalKit.StartWithoutAnimals();
        BoardKit.CalmWorld();
        FractureColumnManager.instance!.CurrentLife = Hearts;
        return host;
    }

    public static WorldEventManager Events => WorldEventManager.Instance ?? throw new InvalidOperationException("No world events");

    public static DynamicDifficulty Spawner => Events.DifficultyTables ?? throw new InvalidOperationException("No spawner");

    public static float HeartsLost => Hearts - FractureColumnManager.instance!.CurrentLife;

    /// <summary>The tile at column x, z rows behind the front, with the piece of the type on it.</summary>
    public static T Place<T>(int x, int z, UpgradeBase.UpgradeTypes type) where T : UpgradeBase
    {
        var tile = GrowthKit.At(x, z);
        tile.UpgradeTile(type);
        return Assert.IsType<T>(tile.CurrentUpgrade);
    }

    /// <summary>Grass on every neighbour of the tile (bare dirt is not pollutable; grown land is).</summary>
    public static void GrassAround(Tile tile)
    {
        foreach (var n in tile.SurroundingTiles)
            if (n is not null) GrowthKit.Grow(n, UpgradeBase.UpgradeTypes.Grass);
    }

    /// <summary>One end of turn, as a move ends it.</summary>
    public static void EndTurn() => BoardKit.Touch.EndPlayerTurn();

    /// <summary>Every polluted tile is made clean again (so that a test counts only the hearts it means to).</summary>
    public static void CleanseAll()
    {
        foreach (var tile in BoardKit.Touch.PolutedTiles.ToList()) tile.CleanseTile();
        foreach (var tile in GrowthKit.Grid.TileGrid.Values)
            if (tile.CurrentUpgradeType == UpgradeBase.UpgradeTypes.Hold && tile.CurrentUpgrade is null) tile.CurrentUpgradeType = UpgradeBase.UpgradeTypes.Dirt;
    }
}
