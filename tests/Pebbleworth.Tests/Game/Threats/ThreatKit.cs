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

    /// <summary>As <see cref="Start"/>, with the camera staying where it is put (no virtual camera drives it), two
    /// frames on: what the overlay's timers are placed against holds still until a test moves it.</summary>
    public static HeadlessHost StartStill()
    {
        var host = Start();
        foreach (var virtualCamera in host.Runtime.Cameras.VirtualCameras.ToArray()) virtualCamera.Enabled = false;
        host.RunFrames(2);
        return host;
    }

    /// <summary>The centre of a timer's body on the screen.</summary>
    public static System.Numerics.Vector2 Body(FloatingPieChart pie) => pie.GetComponent<RectTransform>()!.GetScreenRect().Center;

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
