using Pebbleworth.Engine;

namespace Pebbleworth.Threats;

/// <summary>
/// Every cell of the play area holding a ticking threat or item: fires, factories, rocks, big rocks, totems,
/// polluted land and holes, the cells a push grabs (columns 1 to 3, two rows behind the front) left grabbable.
/// <see cref="Arm"/> puts each piece back on its cell and winds its count back, so every turn after it sees all
/// of them counting and none striking, and checks that each one is on the board's ticking lists. Shared by the
/// threat turn benchmark and the test that a warm turn of this board allocates nothing.
/// </summary>
public static class ThreatField
{
    /// <summary>The cells a push grabs: these columns, this many rows behind the front.</summary>
    public const int PushRow = 2;

    public static readonly int[] PushColumns = { 1, 2, 3 };

    // Front row (z = 0) first, columns 0 to 4: F fire, X factory, R rock, B big rock, T totem, P polluted, H hole.
    private static readonly string[] Rows =
    {
        "FRPBX",
        "TPFXR",
        "BFRTP",
        "RXPFB",
        "HTBRH",
    };

    /// <summary>What stands on the cell <paramref name="z"/> rows behind the front in column <paramref name="x"/>.</summary>
    public static UpgradeBase.UpgradeTypes KindAt(int x, int z) => Rows[z][x] switch
    {
        'F' => UpgradeBase.UpgradeTypes.Fire,
        'X' => UpgradeBase.UpgradeTypes.Factory,
        'R' => UpgradeBase.UpgradeTypes.Rock,
        'B' => UpgradeBase.UpgradeTypes.BigRock,
        'T' => UpgradeBase.UpgradeTypes.Totem,
        'P' => UpgradeBase.UpgradeTypes.Polluted,
        'H' => UpgradeBase.UpgradeTypes.DryTile,
        var c => throw new InvalidOperationException("No piece is written " + c),
    };

    /// <summary>The kinds the field sets up.</summary>
    public static IEnumerable<UpgradeBase.UpgradeTypes> Kinds =>
        Enumerable.Range(0, Rows.Length).SelectMany(z => Enumerable.Range(0, GridManager.Columns).Select(x => KindAt(x, z))).Distinct();

    /// <summary>
    /// Puts every piece back on its cell of the play area with its count wound back (no strike comes in the next
    /// turn) and checks that every one of them will tick in it; throws, naming the cell, when one will not. The
    /// hearts go back to <see cref="Hearts"/>.
    /// </summary>
    public static void Arm(GridManager grid, TouchManager touch)
    {
        for (var z = 0; z < grid.RowCount; z++)
        {
            for (var x = 0; x < GridManager.Columns; x++)
            {
                var type = KindAt(x, z);
                var tile = grid.GetTileInGrid(x, grid.NewestRow + z) ?? throw new InvalidOperationException($"No tile at ({x}, {z}) of the play area");
                if (!tile.InPlay) throw new InvalidOperationException($"The tile at ({x}, {z}) is not in play");
                if (tile.CurrentUpgradeType != type)
                {
                    if (type == UpgradeBase.UpgradeTypes.Polluted)
                    {
                        tile.UpgradeTile(UpgradeBase.UpgradeTypes.Dirt);
                        tile.PolluteTile();
                    }
                    else
                    {
                        tile.UpgradeTile(type);
                        tile.TileTopSoil?.FinalizeTopSoil(false);
                    }
                }
                switch (tile.CurrentUpgrade)
                {
                    case UpgradeFire fire: fire.SetTickLevel(-50); break;
                    case UpgradeFactory factory: factory.SetTickLevel(factory.TurnsTilePollution); break;
                    case UpgradeRock rock: rock.SetTickLevel(rock.TurnsTilDestroy); break;
                    case UpgradeBigRock big: big.SetTickLevel(big.TurnsTilDestroy); break;
                    case UpgradeTotem totem: totem.currentTimer = -50; break;
                }
                if (type == UpgradeBase.UpgradeTypes.Polluted) tile.PollutionSpreadCount = -50;
                Check(tile, type, x, z, touch);
            }
        }
        grid.columnPushCount = 0;
        // The strikes of pieces pushed out of play cost hearts: every turn starts from the same million.
        if (FractureColumnManager.instance is { } hearts) hearts.CurrentLife = Hearts;
    }

    /// <summary>The hearts every armed turn starts with: no strike ends the game.</summary>
    public const float Hearts = 1_000_000f;

    private static void Check(Tile tile, UpgradeBase.UpgradeTypes type, int x, int z, TouchManager touch)
    {
        if (tile.CurrentUpgradeType != type)
            throw new InvalidOperationException($"The tile at ({x}, {z}) holds {tile.CurrentUpgradeType}, not {type}");
        var ticking = type == UpgradeBase.UpgradeTypes.Polluted
            ? touch.PolutedTiles.Contains(tile)
            : tile.CurrentUpgrade is { } piece && touch.TickUpgrades.Contains(piece);
        if (!ticking) throw new InvalidOperationException($"The {type} at ({x}, {z}) is not counting");
    }
}
