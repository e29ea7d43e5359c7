using System.Collections;
using Pebbleworth.Engine;

/// <summary>
/// One scripted lesson: a prepared layout built in front of the board, its lesson goals asked one after
/// another, the rule flags the rest of the game obeys while it is current, the rebuilds after a failed attempt,
/// and the outro that drops the board away and starts the next lesson. The tutorial manager makes a round
/// current, builds it and hands it every finished move.
/// </summary>
public class TutorialRound : Component
{
    /// <summary>One cell of a layout, relative to the layout's origin.</summary>
    public struct TutorialTile
    {
        public TileKey TileForRound;

        /// <summary>The piece; Dirt is a plain tile and Totem marks the land animal's tile.</summary>
        public UpgradeBase.UpgradeTypes UpgradeForTile;

        public bool GrassActive;
        public bool DirtActive;

        /// <summary>The piece put on the animal's tile when the layout is rebuilt.</summary>
        public UpgradeBase.UpgradeTypes ResetUpgrade;
    }

    /// <summary>The rule flags of a round as authored, kept to put them back when the tutorial is played again.</summary>
    public readonly record struct Flags(bool AllowGameOver, bool AllowColumn, bool OverRideColumnSpawning, bool ForceThisEventOnly,
                                        bool AllowScoring, int PollutionCountForRound);

    public const string DefaultFinalText = "Final text displayed for the round";

    /// <summary>The name the authored rounds know the round by.</summary>
    public string RoundName = "";

    public List<RoundGoal> RoundGoals = new();
    public bool RoundComplete;
    public float RoundFadeOutTime = 1f;
    public float TimeBeforeTileDrop = 1f;
    public string FinalText = DefaultFinalText;
    public bool AllowGameOver;
    public bool AllowColumn;
    public bool OverRideColumnSpawning;
    public bool ForceThisEventOnly;
    public bool AllowScoring = true;
    public int RowsOfTiles = -1;
    public float CameraMoveSpeedForRound = 2f;
    public float CameraDistanceFromGrid = 8.5f;
    public int ExtraDepth;
    public int PollutionCountForRound = 1;
    public TutorialTile[] TilesForRound = Array.Empty<TutorialTile>();
    public TileKey _spawnKeyOffset;
    public Tile? _referenceTile;
    public Tile? _searchTile;
    public bool Initialized;
    public RoundGoal? CurrentGoal;
    public float ResetMinTime = 2.5f;
    public float ResetMaxTime = 3f;
    public int _aoCount;
    public bool _needsReset = true;
    public bool Clense = true;

    private Flags _authored;
    private bool _authoredKept;
    private bool _rebuilding;
    private int _rising;
    private readonly List<Tile> _boardSnapshot = new(128);

    /// <summary>Rows the board's front moves back by when a lesson's board has dropped away.</summary>
    public const int OutroRowShift = 3;

    /// <summary>A rebuild of the goal area or of the layout is under way.</summary>
    public bool Rebuilding => _rebuilding;

    /// <summary>The outro is under way.</summary>
    public bool InOutro { get; private set; }

    /// <summary>Keeps the flags as they stand now as the round's authored ones.</summary>
    public void KeepAuthoredFlags()
    {
        _authored = CurrentFlags();
        _authoredKept = true;
    }

    public Flags CurrentFlags() => new(AllowGameOver, AllowColumn, OverRideColumnSpawning, ForceThisEventOnly, AllowScoring, PollutionCountForRound);

    private void RestoreAuthoredFlags()
    {
        if (!_authoredKept) return;
        (AllowGameOver, AllowColumn, OverRideColumnSpawning, ForceThisEventOnly, AllowScoring, PollutionCountForRound) = _authored;
    }

    // ---- building ------------------------------------------------------------------------------

    /// <summary>The cell of the board a layout cell stands on.</summary>
    public TileKey Cell(TileKey layoutCell) => _spawnKeyOffset + layoutCell;

    /// <summary>Builds the round once: the camera for the lesson, the layout in front of the board, its
    /// shadows, and its first open goal set up.</summary>
    public void InitializeRoundArea()
    {
        if (Initialized) return;
        Initialized = true;
        InOutro = false;
        var grid = GridManager.Instance;
        if (VirtualCameraManager.Instance is { } cam)
        {
            cam.DistCamFromBlock = CameraDistanceFromGrid;
            cam.CameraMoveSpeed = CameraMoveSpeedForRound;
        }
        if (grid is not null)
        {
            var inMiddle = 0;
            foreach (var cell in TilesForRound)
                if (cell.TileForRound.X == 2) inMiddle++;
            _spawnKeyOffset = new TileKey(0, grid.NewestRow - inMiddle - 1 - ExtraDepth);
            if (RowsOfTiles == -1)
            {
                foreach (var cell in TilesForRound) BuildCell(grid, cell);
            }
            else
            {
                for (var row = 0; row < RowsOfTiles; row++)
                    for (var x = 0; x < GridManager.Columns; x++)
                        grid.SpawnTileAtPosition(new TileKey(x, _spawnKeyOffset.Z - row), false);
            }
            foreach (var tile in grid.TileGrid.Values) tile.AOGroup?.UpdateAO();
        }
        SetUpNextRound();
    }

    private void BuildCell(GridManager grid, TutorialTile cell)
    {
        var key = Cell(cell.TileForRound);
        var tile = grid.SpawnTileAtPosition(key, false);
        if (tile is null)
        {
            Log.Error("Reference tile missing");
            return;
        }
        if (cell.UpgradeForTile == UpgradeBase.UpgradeTypes.Dirt) return;
        if (cell.UpgradeForTile == UpgradeBase.UpgradeTypes.Totem)
        {
            PlaceLandAnimal(tile);
            tile.UpgradeTile(UpgradeBase.UpgradeTypes.Grass);
            tile.TileTopSoil?.FinalizeTopSoil(true);
            return;
        }
        tile.UpgradeTile(cell.UpgradeForTile);
        CountOnce(tile);
        if (cell.GrassActive) tile.TileTopSoil?.FinalizeTopSoil(true);
        else tile.TileTopSoil?.CancelTopSoil();
        tile.TileTopSoil?.DirtHex.SetActiveSafe(cell.DirtActive);
    }

    /// <summary>A lesson's tree counts once toward a forest: a blue one (which counts twice) is shown red instead.</summary>
    private static void CountOnce(Tile tile)
    {
        if (tile.CurrentUpgrade is UpgradeTree { ColorOfUpgrade: UpgradeBase.UpgradeColor.Blue } tree) tree.ShowColour(UpgradeBase.UpgradeColor.Red);
    }

    private static void PlaceLandAnimal(Tile tile)
    {
        var keeper = AnimalWrangler.Instance;
        if (keeper is null) return;
        if (keeper.LandAnimalActive()) keeper.LandAnimal?.DeactivateAnimal();
        keeper.AssignLandAnimal(tile);
    }

    // ---- the goals -----------------------------------------------------------------------------

    /// <summary>The first goal that is not complete, or none.</summary>
    public RoundGoal? FirstOpenGoal()
    {
        foreach (var goal in RoundGoals)
            if (goal is not null && !goal.GoalCompleted) return goal;
        return null;
    }

    /// <summary>Sets up the first open goal as the current one. The goal is made current before it is set up,
    /// so a goal that completes during its own set-up and moves the round on is not put back.</summary>
    public void SetUpNextRound()
    {
        var goal = FirstOpenGoal();
        if (goal is not null) MakeCurrent(goal);
    }

    /// <summary>The goal becomes current, then is set up (with the recipe prompt when the lesson asks for it).</summary>
    private void MakeCurrent(RoundGoal goal)
    {
        CurrentGoal = goal;
        if (goal.ShowsPrompt) TutorialManager.Instance?.ShowPrompt();
        goal.SetUpForGoal();
    }

    /// <summary>Offers a finished move (none for a column push) to the first open goal; true when every goal was
    /// already complete and the round is finished.</summary>
    public bool UpdateRoundGoals(UpgradeEventBase? upgradeEvent)
    {
        var goal = FirstOpenGoal();
        if (goal is null)
        {
            FinishRound();
            return true;
        }
        if (!goal.CheckEventMatch(upgradeEvent)) return false;
        goal.ApplyGoal();
        if (!goal.GoalCompleted) return false;
        var index = RoundGoals.IndexOf(goal);
        if (index == RoundGoals.Count - 1)
        {
            StartOuttro(true);
            return false;
        }
        MakeCurrent(RoundGoals[index + 1]);
        return false;
    }

    public virtual void FinishRound() => RoundComplete = true;

    /// <summary>Marks every goal complete and plays the outro.</summary>
    public virtual void CompleteRound()
    {
        foreach (var goal in RoundGoals) goal.GoalCompleted = true;
        StartOuttro(true);
    }

    /// <summary>Every goal open again, the round unbuilt and its flags as authored; with an outro the board drops
    /// and the next round started is this one again.</summary>
    public virtual void ResetRound(bool runOutro)
    {
        // An outro or a rebuild of the old play stops here: it would otherwise start a round after the reset.
        StopAllCoroutines();
        InOutro = false;
        foreach (var goal in RoundGoals) goal.ResetRoundGoal();
        RoundComplete = false;
        Initialized = false;
        _rebuilding = false;
        RestoreAuthoredFlags();
        if (runOutro) StartOuttro(false);
    }

    // ---- the outro -----------------------------------------------------------------------------

    /// <summary>Input blocked, the tick, then the outro: chord, final notice, the board drops, the next round.</summary>
    public virtual void StartOuttro(bool finish)
    {
        if (TutorialManager.Instance is { } manager)
        {
            manager.StopInteration = true;
            manager.DoTick();
        }
        InOutro = true;
        StartCoroutine(Outro(finish));
    }

    private IEnumerator Outro(bool finish)
    {
        var manager = TutorialManager.Instance;
        SoundManager.Instance?.TriggerChordSound("MinorPositive");
        manager?.FadeOutHelperText();
        NotificationManager.Instance?.AddNotification(FinalText);
        yield return new WaitForSeconds(TimeBeforeTileDrop);

        FractureColumnManager.instance?.DisableVisualForTutorial();
        DropBoard();
        yield return new WaitForSeconds(RoundFadeOutTime);

        if (GridManager.Instance is { } grid) grid.NewestRow += OutroRowShift;
        InOutro = false;
        if (finish) FinishRound();
        if (!Settings.HasKey("runTutorial")) TutorialManager.Instance?.StartNextRound();
    }

    /// <summary>
    /// Every tile of the board falls away and goes back to the pool. Each falling tile leaves the board at once
    /// (held, off the ticking and polluted lists, its animal taken off, its key moved off the board), so the next
    /// lesson can build on the same cells while the old tiles are still on their way down.
    /// </summary>
    private void DropBoard()
    {
        var grid = GridManager.Instance;
        if (grid is null) return;
        _boardSnapshot.Clear();
        _boardSnapshot.AddRange(grid.TileGrid.Values);
        var keeper = AnimalWrangler.Instance;
        var touch = TouchManager.Instance;
        var index = 0;
        foreach (var tile in _boardSnapshot)
        {
            tile.AOGroup?.FadeAO(Math.Max(0f, ResetMinTime - 0.1f));
            if (tile.CurrentUpgradeType == UpgradeBase.UpgradeTypes.Polluted) tile.CleanseTile();
            if (tile.CurrentUpgrade is { } piece) touch?.RemoveFromTick(piece);
            tile.CurrentUpgradeType = UpgradeBase.UpgradeTypes.Hold;
            keeper?.CheckToRemoveAnimal(tile.Key);
            grid.RemoveTileFromGrid(tile);
            tile.Key = new TileKey(-1000 - index++, tile.Key.Z);
            Tweens.Kill(tile.TweenKey);
            tile.Transform.DoLocalMoveY(-8f, Rng.Range(ResetMinTime, ResetMaxTime)).SetEase(Ease.InBack)
                .SetId(tile.TweenKey).OnComplete(tile.ReturnTileCallback);
        }
        _boardSnapshot.Clear();
    }

    /// <summary>The piece of a pushed column's new front tile while the round overrides column spawning: water when
    /// the column already holds a red tree in play, else a red tree.</summary>
    public virtual void UpgradeTile(Tile tile)
    {
        var grid = GridManager.Instance;
        var hasTree = false;
        if (grid is not null)
        {
            for (var z = grid.NewestRow; z <= grid.NewestRow + grid.RowCount - 1; z++)
            {
                var other = grid.GetTileInGrid(tile.Key.X, z);
                if (other is null || other == tile) continue;
                if (other.CurrentUpgradeType == UpgradeBase.UpgradeTypes.TreeRed) hasTree = true;
            }
        }
        if (hasTree)
        {
            tile.UpgradeTile(UpgradeBase.UpgradeTypes.Water);
            tile.TileTopSoil?.FinalizeTopSoil(false);
        }
        else
        {
            tile.UpgradeTile(UpgradeBase.UpgradeTypes.TreeRed);
            tile.TileTopSoil?.FinalizeTopSoil(true);
        }
    }

    // ---- rebuilds ------------------------------------------------------------------------------

    /// <summary>Rebuilds the goal's own tiles after a failed attempt; input stays open. Asked again while a
    /// rebuild runs, it does nothing.</summary>
    public void ResetArea(RoundGoal goalToReset)
    {
        if (_rebuilding) return;
        _rebuilding = true;
        StartCoroutine(ResetAreaRoutine(goalToReset));
    }

    private IEnumerator ResetAreaRoutine(RoundGoal goal)
    {
        yield return new WaitForSeconds(1.5f);
        var grid = GridManager.Instance;
        _rising = 0;
        if (grid is not null)
        {
            foreach (var cell in goal.TilesToReset)
            {
                var tile = grid.GetTileInGrid(Cell(cell));
                if (tile is null)
                {
                    Log.Error("Reference tile missing");
                    continue;
                }
                if (Clense)
                {
                    tile.CurrentUpgradeType = UpgradeBase.UpgradeTypes.Polluted;
                    tile.CleanseTile();
                }
                _rising++;
                var down = tile;
                Tweens.Kill(tile.TweenKey);
                tile.Transform.DoLocalMoveY(-7f, Rng.Range(ResetMinTime, ResetMaxTime)).SetEase(Ease.InBack).SetId(tile.TweenKey)
                    .OnComplete(() => GoalTileDown(down, goal));
            }
        }
        if (_rising == 0) _rebuilding = false;
    }

    private void GoalTileDown(Tile tile, RoundGoal goal)
    {
        if (Clense || tile.CurrentUpgradeType != UpgradeBase.UpgradeTypes.Polluted)
        {
            tile.UpgradeTile(UpgradeBase.UpgradeTypes.Dirt);
            tile.TileTopSoil?.CancelTopSoil();
        }
        goal.ResetFactory();
        tile.Transform.DoLocalMoveY(0f, Rng.Range(ResetMinTime, ResetMaxTime)).SetEase(Ease.OutBack).SetId(tile.TweenKey)
            .OnComplete(() =>
            {
                tile.AOGroup?.UpdateAO();
                if (--_rising <= 0) _rebuilding = false;
            });
    }

    /// <summary>Rebuilds the whole layout (the animal lessons): input is blocked until the tiles are back.</summary>
    public void ResetAnimalArea(RoundGoal? goalToReset)
    {
        if (_rebuilding) return;
        _rebuilding = true;
        if (TutorialManager.Instance is { } manager) manager.StopInteration = true;
        if (goalToReset is null) Log.Error("Goal to reset missing ???");
        StartCoroutine(ResetAnimalAreaRoutine(goalToReset));
    }

    private IEnumerator ResetAnimalAreaRoutine(RoundGoal? goal)
    {
        yield return new WaitForSeconds(1.3f);
        var grid = GridManager.Instance;
        _aoCount = 0;
        _needsReset = true;
        _rising = 0;
        if (grid is not null)
        {
            foreach (var cell in TilesForRound)
            {
                var tile = grid.GetTileInGrid(Cell(cell.TileForRound));
                if (tile is null)
                {
                    Log.Error("Reference tile missing");
                    continue;
                }
                tile.AOGroup?.CullAO();
                if (tile.CurrentUpgradeType == cell.UpgradeForTile) continue;
                _rising++;
                var down = tile;
                var layoutCell = cell;
                Tweens.Kill(tile.TweenKey);
                tile.Transform.DoLocalMoveY(-7f, Rng.Range(ResetMinTime, ResetMaxTime)).SetEase(Ease.InBack).SetId(tile.TweenKey)
                    .OnComplete(() => LayoutTileDown(down, layoutCell, goal));
            }
        }
        if (_rising > 0) yield break;
        // Nothing went down: missing cells come back all the same, and the player has the board again.
        RespawnMissing();
        EndAnimalRebuild();
    }

    private void LayoutTileDown(Tile tile, TutorialTile cell, RoundGoal? goal)
    {
        if (_needsReset)
        {
            _needsReset = false;
            RespawnMissing();
        }
        tile.TileTopSoil?.CancelTopSoil();
        if (cell.UpgradeForTile == UpgradeBase.UpgradeTypes.Totem)
        {
            tile.UpgradeTile(cell.ResetUpgrade);
            var keeper = AnimalWrangler.Instance;
            if (keeper is not null)
            {
                keeper.LandAnimal?.DeactivateAnimal();
                keeper.AssignLandAnimal(tile);
            }
        }
        else
        {
            tile.UpgradeTile(cell.UpgradeForTile);
            CountOnce(tile);
            if (cell.UpgradeForTile == UpgradeBase.UpgradeTypes.Flower) tile.CurrentUpgrade?.ActivateCurrency(1);
        }
        if (cell.GrassActive) tile.TileTopSoil?.FinalizeTopSoil(true);
        goal?.ResetFactory();
        tile.Transform.DoLocalMoveY(0f, Rng.Range(ResetMinTime, ResetMaxTime)).SetEase(Ease.OutBack).SetId(tile.TweenKey)
            .OnComplete(() => LayoutTileUp(tile));
    }

    private void LayoutTileUp(Tile tile)
    {
        if (TutorialManager.Instance is { } manager) manager.StopInteration = false;
        if (_aoCount++ == 0 && GridManager.Instance is { } grid)
            foreach (var each in grid.TileGrid.Values) each.AOGroup?.UpdateAO();
        tile.InitializeTile(tile.Key, tile.TweenID);
        if (--_rising <= 0) _rebuilding = false;
    }

    private void EndAnimalRebuild()
    {
        if (TutorialManager.Instance is { } manager) manager.StopInteration = false;
        if (GridManager.Instance is { } grid)
            foreach (var each in grid.TileGrid.Values) each.AOGroup?.UpdateAO();
        _rebuilding = false;
    }

    /// <summary>Every layout cell missing from the board comes back with its piece, top and dirt hex.</summary>
    private void RespawnMissing()
    {
        var grid = GridManager.Instance;
        if (grid is null) return;
        foreach (var cell in TilesForRound)
        {
            var key = Cell(cell.TileForRound);
            if (grid.GetTileInGrid(key) is not null) continue;
            var tile = grid.SpawnTileAtPosition(key, false);
            if (tile is null) continue;
            tile.UpgradeTile(cell.UpgradeForTile);
            CountOnce(tile);
            if (cell.GrassActive) tile.TileTopSoil?.FinalizeTopSoil(true);
            else tile.TileTopSoil?.CancelTopSoil();
            tile.TileTopSoil?.DirtHex.SetActiveSafe(cell.DirtActive);
        }
    }

    /// <summary>Drops the whole board and lays rows of plain tiles instead.</summary>
    public void ResetYearsRound(int rowCount)
    {
        if (_rebuilding) return;
        _rebuilding = true;
        StartCoroutine(ResetYearsRoundRoutine(rowCount));
    }

    private IEnumerator ResetYearsRoundRoutine(int rowCount)
    {
        if (TutorialManager.Instance is { } manager) manager.StopInteration = true;
        yield return new WaitForSeconds(1f);
        var grid = GridManager.Instance;
        if (grid is not null)
        {
            var first = true;
            _boardSnapshot.Clear();
            _boardSnapshot.AddRange(grid.TileGrid.Values);
            foreach (var tile in _boardSnapshot)
            {
                if (first)
                {
                    first = false;
                    _spawnKeyOffset = new TileKey(0, grid.NewestRow - 1 - ExtraDepth);
                }
                tile.Transform.DoLocalMoveY(-15f, Rng.Range(ResetMinTime, ResetMaxTime)).SetEase(Ease.InBack)
                    .SetId(tile.TweenKey).OnComplete(tile.ReturnTileCallback);
            }
            _boardSnapshot.Clear();
            yield return new WaitForSeconds(ResetMaxTime + 0.2f);
            for (var row = 0; row < rowCount; row++)
                for (var x = 0; x < GridManager.Columns; x++)
                    grid.SpawnTileAtPosition(new TileKey(x, _spawnKeyOffset.Z - row), false);
        }
        if (TutorialManager.Instance is { } after) after.StopInteration = false;
        _rebuilding = false;
    }
}

/// <summary>The first lesson: its outro also counts the years display up from 0 to 5.</summary>
public sealed class RoundOne : TutorialRound
{
    public override void StartOuttro(bool finish)
    {
        base.StartOuttro(finish);
        if (GameUI.GameplayUI.Current is { } display) Scheduler.Run(display.DoTutorialYearsCountup(0, 5));
    }
}

/// <summary>The round that stays current outside the tutorial; normal games obey its flags. It is never built.</summary>
public sealed class FreePlayRound : TutorialRound
{
    public FreePlayRound()
    {
        AllowGameOver = true;
        AllowColumn = true;
    }
}
