using System.Numerics;
using BenchmarkDotNet.Attributes;
using Pebbleworth.Engine;
using Pebbleworth.Threats;

namespace Pebbleworth.Bench;

/// <summary>
/// One whole turn on a full board with every cell of the play area holding a threat or item ticking under its
/// timer: fires, factories (which pollute their neighbours every second turn), rocks, big rocks, totems,
/// polluted land and holes (<see cref="ThreatField"/>). Each measured turn is the player's downward drag
/// through scripted input and every frame until the animations and spreads have run out; before each one the
/// pieces are put back on their cells with their counts wound back, so every turn sees them all counting, and
/// the set-up fails when one of them would not tick. Targets: under 1 ms, nothing allocated, once warm.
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

    internal HeadlessHost Host => _host;

    private const int WarmUpTurns = 400;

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
        ThreatField.Arm(_grid, _touch);
        // Putting the pieces back gives back and takes timers; the interface applies those switches in its next
        // frame. That frame is the set-up's, not the turn's.
        _host.Frame();
        FullBoard.SettleMusic();
    }

    [Benchmark]
    public int Turn()
    {
        var column = ThreatField.PushColumns[_push++ % ThreatField.PushColumns.Length];
        FullBoard.PushDown(_host, _grid.GetTileInGrid(column, _grid.NewestRow + ThreatField.PushRow)!);
        return _touch.TurnsEnded;
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
