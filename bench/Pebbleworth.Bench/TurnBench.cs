using System.Numerics;
using BenchmarkDotNet.Attributes;
using Pebbleworth.Engine;

namespace Pebbleworth.Bench;

/// <summary>
/// One whole turn of the real game on a full board (thirteen rows, the depth the board keeps once it culls):
/// a player's downward drag on a column through scripted input — press, four moves, release — which pushes
/// the column, brings a new front tile and ends the turn, then every frame until all tiles' animations and
/// the camera shake have run out (about 90 frames of the whole engine). The turns run back to back, 32 an
/// iteration, with the music making its phrases on its own thread alongside them, as in play (its few
/// kilobytes a phrase seldom bring a collection). Target: under 300 µs. Nearly all that a turn allocates is
/// the record, saved when the years of a season passing make a new best.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[SimpleJob(warmupCount: 10, iterationCount: 100, invocationCount: TurnsAnIteration)]
public class TurnBench : PushTurns
{
    private const int TurnsAnIteration = 32;
}

/// <summary>
/// The same turn measured alone and cold: each iteration is one turn, with the music's background work for it
/// done before it (<see cref="FullBoard.SettleMusic"/>) and, as BenchmarkDotNet does between iterations, the
/// whole heap collected just before it. Its data has gone cold in the meantime, as between the frames of play.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[SimpleJob(warmupCount: 10, iterationCount: 100, invocationCount: 1)]
public class ColdTurnBench : PushTurns
{
    [IterationSetup]
    public void Arm() => FullBoard.SettleMusic();
}

/// <summary>What the turn benchmarks share: the full board, warmed up, and its plain push turn.</summary>
public abstract class PushTurns
{
    private HeadlessHost _host = null!;
    private GridManager _grid = null!;
    private TouchManager _touch = null!;
    private int _push;

    internal HeadlessHost Host => _host;

    // Turns played before any is measured: they leave the runtime's optimised code in place.
    private const int WarmUpTurns = 200;

    [GlobalSetup]
    public void Setup()
    {
        _host = FullBoard.Start();
        _grid = GridManager.Instance!;
        _touch = TouchManager.Instance!;
        for (var i = 0; i < WarmUpTurns; i++)
        {
            FullBoard.SettleMusic();
            Turn();
        }
    }

    [Benchmark]
    public int Turn()
    {
        // Each turn is a plain push: the rock pressure is kept from building up, so holes never pile up.
        _grid.columnPushCount = 0;
        var column = _push++ % GridManager.Columns;
        FullBoard.PushDown(_host, _grid.GetTileInGrid(column, _grid.NewestRow + 2)!);
        return _touch.TurnsEnded;
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}

/// <summary>
/// The drag frames of an upward forest merge: five trees around the swiped one, the finger held up and moving
/// between 0.5 and 0.6 of the swipe, so every frame walks the trees, grows the forest and raises the new land
/// (a whole engine frame with the preview in it). Targets: under 5 µs, nothing allocated.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class DragFrameBench
{
    private HeadlessHost _host = null!;
    private TouchManager _touch = null!;
    private Vector2 _from;
    private bool _high;

    [GlobalSetup]
    public void Setup()
    {
        _host = FullBoard.Start();
        _touch = TouchManager.Instance!;
        var centre = FullBoard.LayTrees(GridManager.Instance!);
        _from = FullBoard.ScreenOf(centre);
        _host.Press(_from);
        for (var i = 1; i <= 12; i++) _host.MoveTo(_from + new Vector2(0f, 9f * i));
        if (_touch.CurrentEvent is not UpgradeEventTree) throw new InvalidOperationException("The tree rule did not take the press");
        for (var i = 0; i < 200; i++) ForestMergePreviewFrame();
        FullBoard.SettleMusic();
    }

    [Benchmark]
    public float ForestMergePreviewFrame()
    {
        QueueMove();
        _host.Frame();
        return _touch.LastPercentage;
    }

    internal float Step => _host.Step;

    /// <summary>The finger's move of the next frame, between 0.5 and 0.6 of the swipe in turn.</summary>
    internal void QueueMove()
    {
        _high = !_high;
        _host.Runtime.Input.QueuePointerMove(_from + new Vector2(0f, _high ? 112.5f : 93.75f));
    }

    /// <summary>The finger lifted where it pressed (no move) and every animation run out: the board idle.</summary>
    internal void LetGo()
    {
        _host.Release(_from);
        FullBoard.RunOut(_host);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}

/// <summary>
/// The commits of upward merges on a full board: the release frame of a drag past the threshold (the rule's
/// commit, the end of the turn and the rest of that engine frame). The merge of five trees into a forest brings
/// a row of new land in front; the merge of three forests into a house grows flowers. Each measured release is
/// prepared afresh (the chain laid, pressed and dragged to 0.9) outside the measurement. Target: under 1 ms.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[SimpleJob(warmupCount: 10, iterationCount: 60, invocationCount: 1)]
public class MergeCommitBench : ReleaseBench
{
    [IterationSetup(Target = nameof(ForestMergeCommit))]
    public void PrepareForestMerge() => Prepare(FullBoard.LayTrees(_grid), typeof(UpgradeEventTree));

    [IterationSetup(Target = nameof(HouseMergeCommit))]
    public void PrepareHouseMerge() => Prepare(FullBoard.LayForests(_grid), typeof(UpgradeEventForest));

    [Benchmark]
    public int ForestMergeCommit() => Release();

    [Benchmark]
    public int HouseMergeCommit() => Release();
}

/// <summary>
/// What the commit benchmarks share: a full board, and a release frame prepared afresh outside the
/// measurement (the chain laid, pressed and dragged to 0.9, checked to be taken by the rule meant).
/// </summary>
public abstract class ReleaseBench
{
    private HeadlessHost _host = null!;
    private TouchManager _touch = null!;
    private Vector2 _from;

    protected GridManager _grid = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = FullBoard.Start();
        _grid = GridManager.Instance!;
        _touch = TouchManager.Instance!;
    }

    protected void Prepare(Tile centre, Type rule)
    {
        FullBoard.RunOut(_host);
        FullBoard.SendAnimalsAway();
        _from = FullBoard.ScreenOf(centre);
        _host.Press(_from);
        for (var i = 1; i <= 20; i++) _host.MoveTo(_from + new Vector2(0f, 10f * i));
        if (_touch.CurrentEvent?.GetType() != rule) throw new InvalidOperationException("The " + rule.Name + " did not take the press");
    }

    protected int Release()
    {
        _host.Release(_from + new Vector2(0f, 200f));
        return _touch.TurnsEnded;
    }

    [IterationCleanup]
    public void RunOut() => FullBoard.RunOut(_host);

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}

/// <summary>A started game grown to the depth the board keeps, and the chains the merge benchmarks swipe.</summary>
internal static class FullBoard
{
    /// <summary>A fresh game (fixed seed and date, settings in memory) started up to its title menu; by default its
    /// player has played the tutorial, so play starts a normal game.</summary>
    public static HeadlessHost BootToTitle(bool tutorialDone = true)
    {
        var store = new MemorySettingsStore();
        if (tutorialDone) store.SetInt(TutorialManager.TutorialKey, 0);
        HeadlessHost? host = null;
        host = new HeadlessHost(new RuntimeOptions
        {
            Settings = store,
            Random = new SeededRandom(7),
            Clock = new FixedClock(new DateTime(2026, 6, 1, 12, 0, 0), () => host?.Runtime.Time.UnscaledTimeAsDouble ?? 0),
            Platform = new PlatformInfo { ScreenWidth = 540, ScreenHeight = 960 },
        });
        PebbleworthGame.Boot(host.Runtime);
        if (!host.RunUntil(() => GameUI.MenuManager.Instance is { CurrentMenu: MenuDatabase.MenuTypes.MainMenu, InTransition: false }, 1200))
            throw new InvalidOperationException("The title menu did not open");
        return host;
    }

    public static HeadlessHost Start()
    {
        // Start-up ends on the title menu; its play button starts the game.
        var host = BootToTitle();
        (GameUI.Binder.Instance.MainMenu as GameUI.MainMenu)!.GotoGame();
        if (!host.RunUntil(() => GridManager.Instance is { } g && g.TileGrid.Count == 40 && GameManager.CurrentState == GameStates.Playing, 1200))
            throw new InvalidOperationException("The game did not reach free play");
        var grid = GridManager.Instance!;
        // New land until the board reaches the depth it keeps.
        while (grid.OldestRow - grid.NewestRow < grid.RowsBeforeCull)
        {
            grid.PopulateCenterSpawn(5);
            grid.PreviewSpawnList(1f);
            grid.ConfirmTilePreview();
            RunOut(host);
        }
        if (FractureColumnManager.instance is { } hearts) hearts.CurrentLife = 1_000_000f;
        return host;
    }

    /// <summary>Trees on the middle tile of the play area and its four neighbours across and along: a forest of five.</summary>
    public static Tile LayTrees(GridManager grid) => Lay(grid, UpgradeBase.UpgradeTypes.TreeRed, 2, 1, 3, 2, 3);

    /// <summary>Three forests across the middle of the play area.</summary>
    public static Tile LayForests(GridManager grid) => Lay(grid, UpgradeBase.UpgradeTypes.Forest, 2, 1, 3);

    private static Tile Lay(GridManager grid, UpgradeBase.UpgradeTypes type, params int[] columns)
    {
        var z = grid.NewestRow + 2;
        var centre = grid.GetTileInGrid(2, z)!;
        for (var i = 0; i < columns.Length; i++)
        {
            // Columns 2 then the neighbours; the last two of five go in front of and behind the centre.
            var tile = i < 3 ? grid.GetTileInGrid(columns[i], z)! : grid.GetTileInGrid(2, i == 3 ? z + 1 : z - 1)!;
            tile.UpgradeTile(type);
            tile.TileTopSoil?.FinalizeTopSoil(true);
        }
        return centre;
    }

    /// <summary>The board animals leave, so that no animal's power takes a press meant for a rule.</summary>
    public static void SendAnimalsAway()
    {
        var keeper = AnimalWrangler.Instance;
        if (keeper?.LandAnimal is { } land && land.GameObject.ActiveInHierarchy) land.DeactivateAnimal();
        if (keeper?.WaterAnimal is { } water && water.GameObject.ActiveInHierarchy) water.DeactivateAnimal();
    }

    public static Vector2 ScreenOf(Tile tile)
    {
        var p = Camera.Main!.WorldToScreenPoint(tile.Transform.Position);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>
    /// The music's background work done before a measured turn. The turns run many times faster than the game's
    /// clock: left alone, the phrase the music's queue comes to next would be made on the music's thread while the
    /// turn is measured (its allocations collecting under the turn), or on the spot once that thread falls behind.
    /// In play the seconds between moves make it. So the phrases the queue can come to in one turn are made here,
    /// as they are between moves, and everything on its way waited for.
    /// </summary>
    public static void SettleMusic()
    {
        if (SoundManager.Instance is { } sound)
        {
            var phrases = AudioReferenceFile.Instance.MusicalPhrases;
            for (var ahead = 0; ahead <= 1; ahead++)
            {
                var i = sound.PhraseIndex + ahead;
                if (i < 0) continue;
                if (phrases.TryGetValue(i, out var phrase) || phrases.TryGetValue(i - phrases.Count, out phrase))
                    SoundBank.PreparePhrase(phrase, sound.CurrentSeason);
            }
        }
        SoundBank.WaitForBackground();
    }

    /// <summary>A downward drag on the tile through the pointer, and every frame until the turn has run out.</summary>
    public static void PushDown(HeadlessHost host, Tile tile)
    {
        var from = Camera.Main!.WorldToScreenPoint(tile.Transform.Position);
        var start = new Vector2(from.X, from.Y);
        host.Press(start);
        for (var i = 1; i <= 4; i++) host.MoveTo(start - new Vector2(0f, 50f * i));
        host.Release(start - new Vector2(0f, 200f));
        RunOut(host);
    }

    public static void RunOut(HeadlessHost host)
    {
        for (var frames = 0; frames < 600 && StillRunning(); frames++) host.Frame();
    }

    /// <summary>Whether a tween plays or the camera still shakes: the turn has not run out.</summary>
    public static bool StillRunning() => Tweens.AnyPlaying || (VirtualCameraManager.Instance?.IsShaking ?? false);
}
