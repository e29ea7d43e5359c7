using System.Numerics;
using BenchmarkDotNet.Attributes;
using Pebbleworth.Engine;

namespace Pebbleworth.Bench;

/// <summary>
/// One whole turn on a full board with every threat and item kind ticking under its timer: a fire, a factory
/// (which pollutes its neighbours every second turn), a rock, a big rock, a totem, a polluted patch and holes.
/// Each measured turn is the player's downward drag through scripted input and every frame until the
/// animations and spreads have run out; before each one the threats are put back on their cells with their
/// counts wound back, so every turn sees them all counting. Targets: under 2 ms, nothing allocated, once warm.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[SimpleJob(warmupCount: 10, iterationCount: 80, invocationCount: 1)]
public class ThreatTurnBench
{
    private HeadlessHost _host = null!;
    private GridManager _grid = null!;
    private TouchManager _touch = null!;
    private int _push;

    private const int WarmUpTurns = 400;

    // Cells (column, rows behind the front) and what stands on each.
    private static readonly (int X, int Z, UpgradeBase.UpgradeTypes Type)[] Threats =
    {
        (0, 4, UpgradeBase.UpgradeTypes.Fire), (1, 5, UpgradeBase.UpgradeTypes.Grass), (4, 4, UpgradeBase.UpgradeTypes.Factory),
        (0, 6, UpgradeBase.UpgradeTypes.Rock), (4, 6, UpgradeBase.UpgradeTypes.BigRock), (2, 5, UpgradeBase.UpgradeTypes.Totem),
        (1, 7, UpgradeBase.UpgradeTypes.Polluted), (3, 7, UpgradeBase.UpgradeTypes.DryTile), (2, 8, UpgradeBase.UpgradeTypes.DryTile),
    };

    [GlobalSetup]
    public void Setup()
    {
        _host = FullBoard.Start();
        _grid = GridManager.Instance!;
        _touch = TouchManager.Instance!;
        // Each measured iteration is a single turn, so the runtime would still be compiling the turn's code into
        // its optimised form through the first couple of hundred of them (5 ms turns at first, 0.8 ms once it
        // is done). Played here, those turns leave the measured ones to the game's own cost.
        for (var i = 0; i < WarmUpTurns; i++)
        {
            Arm();
            Turn();
        }
    }

    [IterationSetup]
    public void Arm()
    {
        FullBoard.RunOut(_host);
        _host.RunFrames(20);
        foreach (var (x, z, type) in Threats)
        {
            var tile = _grid.GetTileInGrid(x, _grid.NewestRow + z);
            if (tile is null || !tile.InPlay) continue;
            if (tile.CurrentUpgradeType != type)
            {
                if (type == UpgradeBase.UpgradeTypes.Polluted)
                {
                    tile.UpgradeTile(UpgradeBase.UpgradeTypes.Dirt);
                    tile.PolluteTile();
                    tile.PollutionSpreadCount = -50;
                    continue;
                }
                tile.UpgradeTile(type);
                tile.TileTopSoil?.FinalizeTopSoil(type == UpgradeBase.UpgradeTypes.Grass);
            }
            switch (tile.CurrentUpgrade)
            {
                case UpgradeFire fire: fire.SetTickLevel(-50); break;
                case UpgradeFactory factory: factory.SetTickLevel(factory.TurnsTilePollution); break;
                case UpgradeRock rock: rock.SetTickLevel(rock.TurnsTilDestroy); break;
                case UpgradeBigRock big: big.SetTickLevel(big.TurnsTilDestroy); break;
                case UpgradeTotem totem: totem.currentTimer = -50; break;
            }
            if (tile.CurrentUpgradeType == UpgradeBase.UpgradeTypes.Polluted) tile.PollutionSpreadCount = -50;
        }
        _grid.columnPushCount = 0;
    }

    [Benchmark]
    public int Turn()
    {
        var column = 1 + _push++ % 3;
        var tile = _grid.GetTileInGrid(column, _grid.NewestRow + 2)!;
        var from = Camera.Main!.WorldToScreenPoint(tile.Transform.Position);
        var start = new Vector2(from.X, from.Y);
        _host.Press(start);
        for (var i = 1; i <= 4; i++) _host.MoveTo(start - new Vector2(0f, 50f * i));
        _host.Release(start - new Vector2(0f, 200f));
        FullBoard.RunOut(_host);
        return _touch.TurnsEnded;
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
