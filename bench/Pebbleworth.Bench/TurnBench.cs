using System.Numerics;
using BenchmarkDotNet.Attributes;
using Pebbleworth.Engine;

namespace Pebbleworth.Bench;

/// <summary>
/// One whole turn of the real game on a full board (thirteen rows, the depth the board keeps once it culls):
/// a player's downward drag on a column through scripted input — press, four moves, release — which pushes
/// the column, brings a new front tile and ends the turn, then every frame until all tiles' animations and
/// the camera shake have run out (about 75 frames of the whole engine). Targets: under 2 ms, nothing
/// allocated once warm.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class TurnBench
{
    private HeadlessHost _host = null!;
    private GridManager _grid = null!;
    private TouchManager _touch = null!;
    private VirtualCameraManager _rig = null!;
    private int _push;

    [GlobalSetup]
    public void Setup()
    {
        HeadlessHost? host = null;
        host = new HeadlessHost(new RuntimeOptions
        {
            Settings = new MemorySettingsStore(),
            Random = new SeededRandom(7),
            Clock = new FixedClock(new DateTime(2026, 6, 1, 12, 0, 0), () => host?.Runtime.Time.UnscaledTimeAsDouble ?? 0),
            Platform = new PlatformInfo { ScreenWidth = 540, ScreenHeight = 960 },
        });
        _host = host;
        PebbleworthGame.Boot(host.Runtime);
        if (!host.RunUntil(() => GridManager.Instance is { } g && g.TileGrid.Count == 40 && GameManager.CurrentState == GameStates.Playing, 1200))
            throw new InvalidOperationException("The game did not reach free play");
        _grid = GridManager.Instance!;
        _touch = TouchManager.Instance!;
        _rig = VirtualCameraManager.Instance!;

        // New land until the board reaches the depth it keeps.
        while (_grid.OldestRow - _grid.NewestRow < _grid.RowsBeforeCull)
        {
            _grid.PopulateCenterSpawn(5);
            _grid.PreviewSpawnList(1f);
            _grid.ConfirmTilePreview();
            RunOut();
        }
        for (var i = 0; i < 30; i++) Turn();
    }

    [Benchmark]
    public int Turn()
    {
        // Each turn is a plain push: the rock pressure is kept from building up, so holes never pile up.
        _grid.columnPushCount = 0;
        var column = _push++ % GridManager.Columns;
        var tile = _grid.GetTileInGrid(column, _grid.NewestRow + 2)!;
        var from = Camera.Main!.WorldToScreenPoint(tile.Transform.Position);
        var start = new Vector2(from.X, from.Y);
        _host.Press(start);
        for (var i = 1; i <= 4; i++) _host.MoveTo(start - new Vector2(0f, 50f * i));
        _host.Release(start - new Vector2(0f, 200f));
        RunOut();
        return _touch.TurnsEnded;
    }

    private void RunOut()
    {
        for (var frames = 0; frames < 600 && (Tweens.PlayingCount > 0 || _rig.IsShaking); frames++) _host.Frame();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
