using System.Numerics;
using BenchmarkDotNet.Attributes;
using Pebbleworth.Engine;

namespace Pebbleworth.Bench;

/// <summary>
/// The frames of a lesson against the frames of a normal game, in one run: thirty whole engine frames of each
/// while the player looks at the board. The lesson is the second one (the tree lesson) with everything of the
/// tutorial on screen: the helper line, the round counter, the notices, the swipe hand moving over its tile and the
/// lesson goals checked every frame. The normal game is a returning player's first game on its start board. Target:
/// a lesson's frames cost no more than 1.2 times a normal game's, and neither allocates.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class TutorialFrameBench
{
    private HeadlessHost _host = null!;

    [GlobalSetup(Target = nameof(NormalGameFrames))]
    public void SetupNormal()
    {
        _host = FullBoard.BootToTitle();
        (GameUI.Binder.Instance.MainMenu as GameUI.MainMenu)!.GotoGame();
        if (!_host.RunUntil(() => GridManager.Instance is { GameRunning: true, Starting: false } g && g.TileGrid.Count == 40, 1200))
            throw new InvalidOperationException("The game did not start");
        Warm();
    }

    [GlobalSetup(Target = nameof(LessonFrames))]
    public void SetupLesson()
    {
        _host = FullBoard.BootToTitle(tutorialDone: false);
        (GameUI.Binder.Instance.MainMenu as GameUI.MainMenu)!.GotoGame();
        var manager = TutorialManager.Instance!;
        if (!_host.RunUntil(() => manager.Counter.Round == 1 && GridManager.Instance!.TileGrid.Count > 0, 1200))
            throw new InvalidOperationException("The first lesson did not start");
        RunOut();
        // The first lesson as it is taught: water where the hand is, then twice more.
        var grid = GridManager.Instance!;
        foreach (var (x, z) in new[] { (2, 1), (0, 0), (4, 0) })
        {
            Swipe(grid.GetTileInGrid(x, grid.NewestRow + z)!);
            RunOut();
        }
        if (!_host.RunUntil(() => manager.Counter.Round == 2 && !manager.StopInteration, 900))
            throw new InvalidOperationException("The tree lesson did not start");
        Warm();
        if (!manager.SwipeIndicator!.ActiveInHierarchy) throw new InvalidOperationException("The swipe hand is not on the board");
    }

    private void Swipe(Tile tile)
    {
        var camera = Camera.Main!;
        var p = camera.WorldToScreenPoint(tile.Transform.Position);
        var from = new Vector2(p.X, p.Y);
        _host.Drag(from, from + new Vector2(0f, 200f), 10);
    }

    /// <summary>Runs frames until nothing moves any more (at most 15 s).</summary>
    private void RunOut() =>
        _host.RunUntil(() => GridManager.Instance is { } g && !g.AnyTileMoving() && Tweens.PlayingCount == 0 && !_host.Runtime.Cameras.IsBlending, 450);

    private void Warm()
    {
        RunOut();
        for (var i = 0; i < 300; i++) _host.Frame();
    }

    [Benchmark(Baseline = true)]
    public int NormalGameFrames()
    {
        for (var i = 0; i < 30; i++) _host.Frame();
        return _host.Runtime.Time.FrameCount;
    }

    [Benchmark]
    public int LessonFrames()
    {
        for (var i = 0; i < 30; i++) _host.Frame();
        return _host.Runtime.Time.FrameCount;
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
