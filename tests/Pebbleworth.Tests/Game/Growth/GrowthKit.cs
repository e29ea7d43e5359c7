using System.Numerics;
using Pebbleworth.Engine;
using Pebbleworth.Tests.Game.Board;

namespace Pebbleworth.Tests.Game.Growth;

/// <summary>
/// Prepared boards for the combination rules, and upward drags on them as a player makes them. Boards are
/// written as cells "x,z:K" separated by spaces, z counted from the front row; K is d (dirt), g (grass),
/// w (water), f (flower), t (tree, green), b (blue tree), r (red tree), F (a forest of three trees).
/// Every other cell of the play area is bare dirt.
/// </summary>
public static class GrowthKit
{
    /// <summary>A started game whose play area is bare dirt.</summary>
    public static HeadlessHost StartBareBoard()
    {
        var host = BoardKit.StartBoard();
        // A bare board has no animals either: where the start put the land animal depends on the random draws.
        if (AnimalWrangler.Instance is { } keeper)
        {
            if (keeper.LandAnimal is { } land && keeper.LandAnimalActive()) land.DeactivateAnimal();
            if (keeper.WaterAnimal is { } water && water.IsAlive() && water.GameObject.ActiveInHierarchy) water.DeactivateAnimal();
        }
        ClearPlayArea();
        BoardKit.Settle(host);
        return host;
    }

    public static GridManager Grid => BoardKit.Grid;

    public static ObjectPool Pool => ObjectPool.Instance ?? throw new InvalidOperationException("No object pool");

    public static T Rule<T>() where T : UpgradeEventBase =>
        BoardKit.Touch.UpgradeEvents.OfType<T>().FirstOrDefault() ?? throw new InvalidOperationException("No " + typeof(T).Name);

    /// <summary>The tile at column x, z rows behind the front row.</summary>
    public static Tile At(int x, int z) => BoardKit.TileAt(x, Grid.NewestRow + z);

    /// <summary>Every tile in play becomes bare dirt with no piece.</summary>
    public static void ClearPlayArea()
    {
        foreach (var tile in Grid.TileGrid.Values.ToList())
        {
            if (!tile.InPlay || tile.IsHole) continue;
            tile.UpgradeTile(UpgradeBase.UpgradeTypes.Dirt);
            tile.TileTopSoil?.CancelTopSoil();
        }
    }

    /// <summary>Lays out a board (see the class summary) and answers the tiles in the order given.</summary>
    public static List<Tile> Lay(string board)
    {
        var tiles = new List<Tile>();
        foreach (var cell in board.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = cell.Split(':');
            var xz = parts[0].Split(',');
            var tile = At(int.Parse(xz[0], System.Globalization.CultureInfo.InvariantCulture), int.Parse(xz[1], System.Globalization.CultureInfo.InvariantCulture));
            Put(tile, parts[1][0]);
            tiles.Add(tile);
        }
        return tiles;
    }

    public static void Put(Tile tile, char kind)
    {
        switch (kind)
        {
            case 'd':
                tile.UpgradeTile(UpgradeBase.UpgradeTypes.Dirt);
                tile.TileTopSoil?.CancelTopSoil();
                break;
            case 'g':
                Grow(tile, UpgradeBase.UpgradeTypes.Grass);
                break;
            case 'w':
                tile.UpgradeTile(UpgradeBase.UpgradeTypes.Water);
                tile.TileTopSoil?.FinalizeTopSoil(false);
                break;
            case 'f':
                Grow(tile, UpgradeBase.UpgradeTypes.Flower);
                break;
            case 't':
                Tree(tile, UpgradeBase.UpgradeColor.Green);
                break;
            case 'b':
                Tree(tile, UpgradeBase.UpgradeColor.Blue);
                break;
            case 'r':
                Tree(tile, UpgradeBase.UpgradeColor.Red);
                break;
            case 'F':
                Forest(tile, 3);
                break;
            default:
                throw new ArgumentException("Unknown cell kind " + kind);
        }
    }

    public static void Grow(Tile tile, UpgradeBase.UpgradeTypes type)
    {
        tile.UpgradeTile(type);
        tile.TileTopSoil?.FinalizeTopSoil(true);
    }

    public static UpgradeTree Tree(Tile tile, UpgradeBase.UpgradeColor colour)
    {
        Grow(tile, UpgradeBase.UpgradeTypes.TreeRed);
        var tree = Assert.IsType<UpgradeTree>(tile.CurrentUpgrade);
        tree.ShowColour(colour);
        return tree;
    }

    /// <summary>A forest grown and confirmed on the tile, as a merge of that many trees leaves it.</summary>
    public static UpgradeForest Forest(Tile tile, int trees)
    {
        var forest = Assert.IsType<UpgradeForest>(Pool.RequestUpgrade(UpgradeBase.UpgradeTypes.Forest, tile.Transform));
        forest.InitializeUpgrade(trees, UpgradeBase.UpgradeColor.Green);
        forest.AnimateUpgradeProcess(1f);
        tile.TileTopSoil?.FinalizeTopSoil(true);
        tile.UpgradeTile(forest);
        forest.ConfirmUpgrade();
        return forest;
    }

    /// <summary>Pixels of upward drag that make the given progress (up to the commit threshold).</summary>
    public static float PixelsFor(float percentage) => percentage / 0.8f * 150f;

    /// <summary>Presses the tile and drags up in small steps until the progress is reached; the finger stays down.</summary>
    public static Vector2 PressAndLift(HeadlessHost host, Tile tile, float percentage, float step = 6f)
    {
        var from = BoardKit.ScreenOf(tile);
        host.Press(from);
        LiftTo(host, from, 0f, percentage, step);
        return from;
    }

    /// <summary>Moves the held finger from one progress to another in small steps.</summary>
    public static void LiftTo(HeadlessHost host, Vector2 from, float fromPercentage, float toPercentage, float step = 6f)
    {
        var a = PixelsFor(fromPercentage);
        var b = PixelsFor(toPercentage);
        var steps = Math.Max(1, (int)MathF.Ceiling(MathF.Abs(b - a) / step));
        for (var i = 1; i <= steps; i++) host.MoveTo(from + new Vector2(0f, a + (b - a) * i / steps));
    }

    /// <summary>A whole upward drag past the commit threshold, then the animations run out.</summary>
    public static void SwipeUp(HeadlessHost host, Tile tile, float pixels = 200f, int steps = 10)
    {
        var from = BoardKit.ScreenOf(tile);
        host.Drag(from, from + new Vector2(0f, pixels), steps);
        BoardKit.Settle(host);
    }

    /// <summary>The count waiting in every piece pool and the tile stack.</summary>
    public static int[] PoolCounts()
    {
        var pool = Pool;
        var counts = new List<int>();
        foreach (var type in Enum.GetValues<UpgradeBase.UpgradeTypes>())
            if (pool.PoolOf(type) is { } p) counts.Add(p.Count);
        counts.Add(pool.TilesWaiting);
        return counts.ToArray();
    }

    /// <summary>The type of every tile of the board by key.</summary>
    public static Dictionary<TileKey, UpgradeBase.UpgradeTypes> Types() =>
        Grid.TileGrid.ToDictionary(pair => pair.Key, pair => pair.Value.CurrentUpgradeType);

    public static int Years => GameUI.GameplayUI.Current?.YearsScore ?? throw new InvalidOperationException("No game display");

    /// <summary>Quest progress counts once the tutorial is done; this marks it done.</summary>
    public static void TutorialDone() => Settings.SetInt("runTutorial", 1);
}
