using System.Globalization;
using Pebbleworth.Engine;
using Pebbleworth.Tests.Game.Board;

namespace Pebbleworth.Tests.Game.Growth;

/// <summary>
/// Boards for the later combinations, written like <see cref="GrowthKit"/>'s with a few more kinds: M (a full
/// forest of five, ready to harvest), h (a house), s (a shrub), c1 to c6 (a shrub combination of that many
/// shrubs; c6 is full), x (a hole), p (fire). Anything else goes to <see cref="GrowthKit.Put"/>.
/// </summary>
public static class CombinationKit
{
    public static List<Tile> Lay(string board)
    {
        var tiles = new List<Tile>();
        foreach (var cell in board.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = cell.Split(':');
            var tile = GroundRuleTests.Cell(parts[0]);
            Put(tile, parts[1]);
            tiles.Add(tile);
        }
        return tiles;
    }

    public static void Put(Tile tile, string kind)
    {
        switch (kind[0])
        {
            case 'M':
                FullForest(tile);
                break;
            case 'h':
                GrowthKit.Grow(tile, UpgradeBase.UpgradeTypes.House);
                break;
            case 's':
                GrowthKit.Grow(tile, UpgradeBase.UpgradeTypes.Shrub);
                break;
            case 'c':
                Combination(tile, int.Parse(kind.AsSpan(1), CultureInfo.InvariantCulture));
                break;
            case 'x':
                tile.DeleteTile();
                break;
            case 'p':
                tile.UpgradeTile(UpgradeBase.UpgradeTypes.Fire);
                break;
            default:
                GrowthKit.Put(tile, kind[0]);
                break;
        }
    }

    /// <summary>A forest grown to its five trees and confirmed: its tile is ForestMax and it waits to be harvested.</summary>
    public static UpgradeForest FullForest(Tile tile)
    {
        var forest = GrowthKit.Forest(tile, UpgradeForest.DefaultMaxTrees);
        Assert.Equal(UpgradeBase.UpgradeTypes.ForestMax, tile.CurrentUpgradeType);
        Assert.True(forest.IsCombo);
        return forest;
    }

    /// <summary>A shrub combination of <paramref name="shrubs"/> confirmed on the tile, as the shrub rule leaves it.</summary>
    public static UpgradeShrubCombo Combination(Tile tile, int shrubs)
    {
        var combination = Assert.IsType<UpgradeShrubCombo>(GrowthKit.Pool.RequestUpgrade(UpgradeBase.UpgradeTypes.ShrubCombo, tile.Transform));
        combination.InitializeUpgrade(shrubs);
        tile.TileTopSoil?.FinalizeTopSoil(true);
        tile.UpgradeTile(combination);
        combination.ConfirmUpgrade();
        return combination;
    }

    /// <summary>Every hole piece still counting turns stands on a tile of the board, and every active tile under
    /// the grid manager is the board's tile for its cell: nothing is left behind outside the board.</summary>
    public static void AssertNoOrphanTiles()
    {
        var grid = GrowthKit.Grid;
        foreach (var piece in BoardKit.Touch.TickUpgrades)
        {
            if (piece is not UpgradeDryTile hole) continue;
            var tile = hole.UpgradeTile!;
            Assert.True(grid.TileGrid.TryGetValue(tile.Key, out var owner) && owner == tile, $"a hole at {tile.Key} ticks outside the board");
        }
        foreach (var tile in grid.GameObject.GetComponentsInChildren<Tile>())
            Assert.True(grid.TileGrid.TryGetValue(tile.Key, out var owner) && owner == tile, $"{tile} is active but not on the board");
    }
}
