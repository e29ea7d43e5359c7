using System.Numerics;
using Pebbleworth.Engine;

namespace Pebbleworth.Soak;

/// <summary>What a soak saw: turns played, games ended, errors logged, and managed memory along the way.</summary>
public sealed class SoakReport
{
    public int Turns;
    public int GameOvers;
    public int GamesStarted;
    public int Errors;
    public readonly List<string> ErrorMessages = new();
    public readonly List<(int Turn, long Bytes)> Memory = new();
    public int MostTilesMade;
    public int MostMeshRenderers;

    /// <summary>Memory after warm-up: the first sample after it, and the highest after that.</summary>
    public (long AfterWarmUp, long Highest) Spread(int warmUpTurns)
    {
        var after = Memory.Where(m => m.Turn >= warmUpTurns).Select(m => m.Bytes).ToList();
        return after.Count == 0 ? (0, 0) : (after[0], after.Max());
    }

    public override string ToString()
    {
        var first = Memory.Count > 0 ? Memory[0].Bytes : 0;
        var last = Memory.Count > 0 ? Memory[^1].Bytes : 0;
        return $"{Turns} turns, {GamesStarted} games started, {GameOvers} game overs, {Errors} errors; managed memory " +
               $"{first / 1048576.0:0.0} MB at the first sample, {last / 1048576.0:0.0} MB at the last, highest {Memory.Max(m => m.Bytes) / 1048576.0:0.0} MB; " +
               $"at most {MostTilesMade} tiles made by the pool and {MostMeshRenderers} mesh renderers drawn";
    }
}

/// <summary>
/// Plays a game headless with random moves as a player makes them: drags up on a tile (a combination, or
/// water on bare dirt) and drags down (a column push, which raises rocks that break land and cost hearts),
/// through game overs and the new games after them. Managed memory is sampled after a full collection.
/// </summary>
public static class SoakPlayer
{
    private sealed class ErrorSink(SoakReport report) : ILogSink
    {
        public void Write(in LogEntry entry)
        {
            if (entry.Level != LogLevel.Error) return;
            report.Errors++;
            if (report.ErrorMessages.Count < 10) report.ErrorMessages.Add(entry.Message);
        }
    }

    public static SoakReport Play(int turns, int sampleEvery, ulong seed = 11, Action<int>? afterTurn = null)
    {
        var report = new SoakReport();
        HeadlessHost? host = null;
        host = new HeadlessHost(new RuntimeOptions
        {
            Settings = new MemorySettingsStore(),
            Random = new SeededRandom(seed),
            Clock = new FixedClock(new DateTime(2026, 6, 1, 12, 0, 0), () => host?.Runtime.Time.UnscaledTimeAsDouble ?? 0),
            // A debug build: the player ends games now and then with the heart key.
            Platform = new PlatformInfo { ScreenWidth = 540, ScreenHeight = 960, IsDebugBuild = true },
        });
        using var _ = host;
        host.Runtime.Log.AddSink(new ErrorSink(report));
        PebbleworthGame.Boot(host.Runtime);
        if (!host.RunUntil(() => GameUI.MenuManager.Instance is { CurrentMenu: MenuDatabase.MenuTypes.MainMenu, InTransition: false }, 1200))
            throw new InvalidOperationException("The title menu did not open");
        (GameUI.Binder.Instance.MainMenu as GameUI.MainMenu)!.GotoGame();

        var choose = new SeededRandom(seed + 1);
        var overs = 0;
        var starts = 0;
        while (report.Turns < turns)
        {
            var grid = GridManager.Instance ?? throw new InvalidOperationException("No grid manager");
            // After a game over the game-over menu offers the next game: wait for it, then play again.
            if (!grid.GameRunning && !grid.Starting && GameUI.Binder.Instance.GameOverMenu is GameUI.GameoverMenu over)
            {
                var menus = GameUI.MenuManager.Instance!;
                host.RunUntil(() => menus.CurrentMenu == MenuDatabase.MenuTypes.GameOver && !menus.InTransition, 300);
                host.RunSeconds(GameUI.GameoverMenu.ShowDelay + 0.5f);
                over._GotoReplay();
            }
            // Between games: wait for the next board, as a player waits for it to rise.
            if (!host.RunUntil(() => grid.GameRunning && !grid.Starting && grid.TileGrid.Count > 0 && GameManager.CurrentState == GameStates.Playing, 900))
                throw new InvalidOperationException($"No game to play after turn {report.Turns}");
            overs = Math.Max(overs, grid.GameOvers);
            starts = Math.Max(starts, grid.GamesStarted);
            // Now and then the heart key, so that games end and start again.
            if (choose.Range(0, 100) < 3)
            {
                host.TapKey(Key.Alpha9);
                host.RunFrames(2);
                if (!grid.GameRunning) continue;
            }
            var tile = PickTile(grid, choose);
            if (tile is null)
            {
                host.RunFrames(10);
                continue;
            }
            var camera = Camera.Main!;
            var p = camera.WorldToScreenPoint(tile.Transform.Position);
            var from = new Vector2(p.X, p.Y);
            var up = choose.Range(0, 10) < 6;
            var step = new Vector2(0f, up ? 55f : -55f);
            host.Press(from);
            for (var i = 1; i <= 4; i++) host.MoveTo(from + step * i);
            host.Release(from + step * 4);
            var rig = VirtualCameraManager.Instance;
            for (var f = 0; f < 240 && (Tweens.PlayingCount > 0 || (rig?.IsShaking ?? false)); f++) host.Frame();
            report.Turns++;
            afterTurn?.Invoke(report.Turns);
            report.MostTilesMade = Math.Max(report.MostTilesMade, ObjectPool.Instance?.TilesMade ?? 0);
            report.MostMeshRenderers = Math.Max(report.MostMeshRenderers, RenderWorld.Of(host.Runtime).MeshRenderers.Count);
            if (report.Turns % sampleEvery == 0) report.Memory.Add((report.Turns, GC.GetTotalMemory(forceFullCollection: true)));
        }
        var last = GridManager.Instance!;
        report.GameOvers = Math.Max(overs, last.GameOvers);
        report.GamesStarted = Math.Max(starts, last.GamesStarted);
        return report;
    }

    /// <summary>A tile a finger can grab: in play, not a hole, in the rows in front of the back of the play area.</summary>
    private static Tile? PickTile(GridManager grid, IRandomSource random)
    {
        for (var attempt = 0; attempt < 12; attempt++)
        {
            var x = random.Range(0, GridManager.Columns);
            var z = grid.NewestRow + random.Range(1, grid.RowCount);
            if (grid.GetTileInGrid(x, z) is { InPlay: true, IsHole: false } tile) return tile;
        }
        return null;
    }
}
