using System.Globalization;
using System.Numerics;
using Pebbleworth.Engine;

/// <summary>
/// The move controller. It grabs the tile under the finger, picks the combination rule for it, measures how
/// far the drag has gone as a progress from 0 to 1, lets the rule preview the change, and on release commits
/// the rule, pushes the column or drops everything back. Every committed move ends the turn in
/// <see cref="EndPlayerTurn"/>. The same step serves the back key for the menus and the key 5.
/// </summary>
public sealed class TouchManager : SceneSingleton<TouchManager>
{
    public int PixelSwipeUpDistance = 150;
    public int PixelSwipeDownDistance = 120;
    public float PercentageSwipeUpDistance = 0.6f;
    public float PercentageSwipeDownDistance = 0.5f;
    public float PercentageNeededForUpgrade = 0.8f;
    public float RemainingPercentage = 0.2f;
    public float MaxTileSwipeHeight = 1f;
    public float TileDropTime = 0.751f;
    public float UpgradeSoundThreshold = 0.1f;
    public float TimeBeforeIndicator = 10f;
    public UpgradeEventBase?[] UpgradeEvents = Array.Empty<UpgradeEventBase?>();
    public GameObject? SwipeHint;
    public PopUpsManager? HelperPopups;
    public bool MenuOpen;
    public bool MenuClosing;
    public bool CanSlide = true;

    /// <summary>Re-armed below <see cref="UpgradeSoundThreshold"/>; nothing plays from it.</summary>
    public bool _playSwipeSound = true;

    /// <summary>Every piece that counts down each turn; pieces add themselves and leave through <see cref="RemoveFromTick"/>.</summary>
    public List<UpgradeBase> TickUpgrades = new(64);

    /// <summary>Every polluted tile; tiles add and remove themselves.</summary>
    public List<Tile> PolutedTiles = new(32);

    public Vector2 ScreenSize;
    public Tile? TileGrabbed;
    public Vector2 StartPos;
    public Vector2 Direction;
    public List<Tile> DownSwipeTiles = new(24);
    public float CurrentHintTime;
    public bool hinting;

    private float _percentage;
    private bool _upDir;
    private float _yDirAbsolute;
    private float _distStartPosToMax;
    private float _distSwipeToMax;
    private float _startPosAndSwipe;
    private Camera? _raycastCamera;
    private RaycastHit _blockHit;
    private int _blockLayerMask;
    private TouchState? _touch;
    private UpgradeEventBase? _currentEvent;
    private bool _showNonEvent;
    private bool _startedInteraction;
    private GridManager.StartGame? _onStartGame;
    private readonly List<UpgradeBase> _tickSnapshot = new(64);
    private bool _committing;
    private bool _gameOverAfterCommit;

    /// <summary>Turns ended in this process.</summary>
    public int TurnsEnded { get; private set; }

    /// <summary>The rule that holds the current press, if any.</summary>
    public UpgradeEventBase? CurrentEvent => _currentEvent;

    /// <summary>The drag progress last computed.</summary>
    public float LastPercentage => _percentage;

    protected override void Awake()
    {
        base.Awake();
        RemainingPercentage = 1f - PercentageNeededForUpgrade;
        ScreenSize = new Vector2(Screen.Width, Screen.Height);
        _raycastCamera = Camera.Main;
        _blockLayerMask = LayerMask.GetMask("Tile");
        // The rules, in the authored order of the rule list.
        if (UpgradeEvents.Length == 0) UpgradeEvents = UpgradeEventsDatabase.Build(Transform);
    }

    protected override void OnEnable()
    {
        _onStartGame ??= StartGame;
        GridManager.StartTheGame += _onStartGame;
    }

    protected override void OnDisable()
    {
        if (_onStartGame is not null) GridManager.StartTheGame -= _onStartGame;
    }

    /// <summary>At a game start: finds the hint bubble the first time and hides it.</summary>
    public void StartGame()
    {
        HelperPopups ??= EngineRuntime.Current.Objects.FindFirst<PopUpsManager>(includeInactive: true);
        HelperPopups.SetActiveSafe(false);
    }

    // ---- the frame -------------------------------------------------------------------------------

    protected override void Update()
    {
        var menus = GameUI.MenuManager.Instance;
        if (menus is not null)
        {
            // Key 5 is a developer's tool, like the debug menu: a player's keyboard never finishes animations.
            if (Input.GetKeyDown(Key.Alpha5) && EngineRuntime.Current.Platform.IsDebugBuild)
            {
                var completed = Tweens.CompleteAll();
                Log.Info(completed.ToString(CultureInfo.InvariantCulture) + " tweens completed");
            }
            if (Input.BackPressed)
            {
                if (GameUI.Binder.Instance.PromptPopup is GameUI.Prompt prompt && prompt.GameObject.ActiveInHierarchy)
                {
                    prompt.BackKey();
                    return;
                }
                // The game service's screen lies over the menus: the back key closes it first.
                if (GameLogic.SocialFeatureManager.Instance?.ScreenIfMade is { IsOpen: true } serviceScreen)
                {
                    serviceScreen.Close();
                    return;
                }
                BackKey(menus);
            }
        }

        if (TutorialManager.BlocksInput || (GameManager.Instance is not null && GameManager.CurrentState != GameStates.Playing))
        {
            // Play stopped under the finger: the press ends here, and with it its rule.
            if (_currentEvent is not null) AbandonPress();
            return;
        }

        _touch = TouchInput.GetTouchState();
        var tutorial = TutorialManager.Instance;
        if (tutorial is not null && tutorial.waitingForTap)
        {
            if (_touch.Mode == TouchMode.End && !MenuOpen)
            {
                if (MenuClosing) MenuClosing = false;
                else tutorial.CheckTap();
            }
            return;
        }

        CurrentHintTime += Time.DeltaTime;
        if (CurrentHintTime >= TimeBeforeIndicator) StartHint();

        if (Screen.Width != (int)ScreenSize.X || Screen.Height != (int)ScreenSize.Y) ScreenSize = new Vector2(Screen.Width, Screen.Height);

        switch (_touch.Mode)
        {
            case TouchMode.Idle:
                if (_currentEvent is not null) AbandonPress();
                else if (TileGrabbed is not null) ResetTouchInput();
                _startedInteraction = false;
                break;
            case TouchMode.Began:
                if (!_startedInteraction) BeginPress();
                break;
            case TouchMode.Move:
                MovePress();
                break;
            case TouchMode.End:
                EndPress();
                break;
        }
    }

    private static void BackKey(GameUI.MenuManager menus)
    {
        switch (menus.CurrentMenu)
        {
            case MenuDatabase.MenuTypes.MainMenu:
                Application.Quit();
                break;
            case MenuDatabase.MenuTypes.Animal:
            case MenuDatabase.MenuTypes.Options:
            case MenuDatabase.MenuTypes.GameOver:
            case MenuDatabase.MenuTypes.Events:
                menus.SwitchToMenu(MenuDatabase.MenuTypes.MainMenu);
                break;
            case MenuDatabase.MenuTypes.Pause:
                menus.SwitchToMenu(MenuDatabase.MenuTypes.GameplayUI);
                break;
            case MenuDatabase.MenuTypes.Screenshot:
                // Photo mode leaves through its own close, which gives the camera and the clock back.
                if (menus.GetMenu(MenuDatabase.MenuTypes.Screenshot) is GameUI.ScreenshotManager photo) photo.CloseScreenshotScreen();
                else menus.SwitchToMenu(MenuDatabase.MenuTypes.GameplayUI);
                break;
            case MenuDatabase.MenuTypes.Credits:
            case MenuDatabase.MenuTypes.Language:
                menus.SwitchToMenu(MenuDatabase.MenuTypes.Options);
                break;
            case MenuDatabase.MenuTypes.Quests:
                var running = GridManager.Instance?.GameRunning ?? false;
                menus.SwitchToMenu(running ? MenuDatabase.MenuTypes.Pause : MenuDatabase.MenuTypes.MainMenu);
                break;
            case MenuDatabase.MenuTypes.GameplayUI:
                menus.SwitchToMenu(MenuDatabase.MenuTypes.Pause);
                break;
        }
    }

    private void BeginPress()
    {
        var touch = _touch!;
        // Every press starts afresh, even on the frame right after a release: nothing of the last press (its
        // tile, its rule, its no-rule drag) carries over, and a press released without moving is no move,
        // whatever the last press reached.
        if (_currentEvent is not null) AbandonPress();
        else ResetTouchInput();
        _percentage = 0f;
        var camera = _raycastCamera.IsAlive() ? _raycastCamera : _raycastCamera = Camera.Main;
        if (camera is not null && Physics.Raycast(camera.ScreenPointToRay(touch.Position), out _blockHit, float.PositiveInfinity, _blockLayerMask))
        {
            _startedInteraction = true;
            StartPos = touch.Position;
            TileGrabbed = _blockHit.Collider.GetComponent<TileGetter>()?.GetTile();
            // The birds on the touched tile fly up.
            if (TileGrabbed is not null) TreeBirb.BirbPerch.StartleAllUnder(TileGrabbed.GameObject);
        }
        if (TileGrabbed is null || !TileGrabbed.InPlay)
        {
            ResetTouchInput();
            return;
        }

        ConfigureDownSwipeList(TileGrabbed.Key);
        var round = TutorialManager.Instance?.CurrentRound;
        var animalRule = AnimalWrangler.Instance?.CheckTileAgainstAnimals(TileGrabbed.Key)?.UpgradeEventForAnimal;
        if (animalRule is not null)
        {
            _currentEvent = animalRule;
            var accepted = animalRule.ConfigureEvent(TileGrabbed);
            var goalAllows = !TutorialManager.IsRunning || round?.CurrentGoal?.EventForThisGoal == animalRule;
            if (accepted && goalAllows) return;
            animalRule.CancelEvent();
            _currentEvent = null;
            _showNonEvent = true;
            return;
        }

        var rule = GetUpgradeEvent(TileGrabbed.CurrentUpgradeType);
        if (rule is null)
        {
            _showNonEvent = true;
            return;
        }
        if (round is not null && round.ForceThisEventOnly && round.CurrentGoal is { } goal && !goal.CheckForcedEvent(rule))
        {
            _showNonEvent = true;
            _currentEvent = null;
            return;
        }
        _currentEvent = rule;
        if (rule.ConfigureEvent(TileGrabbed)) return;
        _currentEvent = null;
        _showNonEvent = true;
    }

    private void MovePress()
    {
        var touch = _touch!;
        if (_showNonEvent && TileGrabbed is not null)
        {
            Direction = touch.Position - StartPos;
            _percentage = GetPercentage();
            var up = Direction.Y > 0f;
            SetWorldHeight(TileGrabbed, up ? _percentage * MaxTileSwipeHeight : 0f);
            if (!up)
            {
                UpdateDownColumn(false, _percentage);
                return;
            }
            if (_percentage > 0.4f)
            {
                HelperPopups?.ActivateUI(TileGrabbed);
                DropGrabbedTile();
                ResetTiles();
                ResetTouchInput();
            }
            return;
        }

        var rule = _currentEvent;
        if (rule is null) return;
        Direction = touch.Position - StartPos;
        _percentage = GetPercentage();
        var swipingUp = Direction.Y > 0f;
        UpdateDownColumn(swipingUp, _percentage);
        if (_percentage < UpgradeSoundThreshold) _playSwipeSound = true;
        if (rule.UpdateEvent(swipingUp, _percentage) || !swipingUp) return;
        if (TileGrabbed is not null) SetWorldHeight(TileGrabbed, _percentage * MaxTileSwipeHeight);
        if (_percentage <= 0.4f) return;
        rule.CancelEvent();
        ResetTouchInput();
    }

    private void EndPress()
    {
        var touch = _touch!;
        _startedInteraction = false;
        var rule = _currentEvent;
        if (rule is not null)
        {
            Direction = touch.Position - StartPos;
            _percentage = GetPercentage();
            if (_percentage >= PercentageNeededForUpgrade)
            {
                EndHint();
                if (Direction.Y < 0f)
                {
                    rule.CancelEvent();
                    _currentEvent = null;
                    ApplyDownUpgrade();
                }
                else
                {
                    SoundManager.Instance?.TriggerMusicalPhrase();
                    Commit(rule);
                    TutorialManager.Instance?.UpdateTutorial(rule);
                    EndPlayerTurn();
                }
            }
            else
            {
                rule.CancelEvent();
                ResetTiles();
                SoundManager.Instance?.PlaySoundOnce(AudioReferenceFile.Instance.CancelDrag, "sfx", "");
            }
            ResetTouchInput();
            return;
        }

        if (_percentage >= PercentageNeededForUpgrade)
        {
            Direction = touch.Position - StartPos;
            if (!(Direction.Y > 0f)) ApplyDownUpgrade();
            return;
        }
        if (_showNonEvent && TileGrabbed is not null) DropGrabbedTile();
        ResetTiles();
    }

    private static void SetWorldHeight(Tile tile, float height)
    {
        var p = tile.Transform.Position;
        tile.Transform.Position = p with { Y = height };
    }

    private void DropGrabbedTile()
    {
        var tile = TileGrabbed!;
        tile.Transform.DoMoveY(0f, TileDropTime).SetEase(Ease.OutElastic).SetId(tile.TweenKey);
    }

    // ---- drag progress ---------------------------------------------------------------------------

    /// <summary>
    /// How far the drag has gone, 0 to 1: 0.8 after 150 pixels up or 120 down, the rest of the way to the
    /// screen edge adding the last 0.2; a press starting near the edge measures a share of the distance to it.
    /// A span of no pixels counts as covered by any drag and as nothing without one, so the progress is never
    /// not-a-number.
    /// </summary>
    public float GetPercentage()
    {
        var height = ScreenSize.Y;
        var y0 = StartPos.Y;
        _yDirAbsolute = MathF.Abs(Direction.Y);
        var dy = _yDirAbsolute;
        var need = PercentageNeededForUpgrade;
        _upDir = Direction.Y > 0f;
        float p;
        if (_upDir)
        {
            float up = PixelSwipeUpDistance;
            if (y0 + up < height)
            {
                p = need * Fraction(dy, up);
                if (dy > up)
                {
                    _distStartPosToMax = MathF.Abs(height - y0 - up);
                    _startPosAndSwipe = MathF.Abs(y0 + Direction.Y - (y0 + up));
                    p += RemainingPercentage * Fraction(_startPosAndSwipe, _distStartPosToMax);
                }
            }
            else
            {
                _distSwipeToMax = MathF.Abs(height - y0 - up);
                var f = Reached(Fraction(dy, PercentageSwipeUpDistance * _distSwipeToMax));
                p = need * f;
                if (f == 1f) p += RemainingPercentage;
            }
        }
        else
        {
            float down = PixelSwipeDownDistance;
            if (y0 - down > 0f)
            {
                p = need * Fraction(dy, down);
                if (dy > down) p += RemainingPercentage * Fraction(dy - down, MathF.Abs(y0 - down));
            }
            else
            {
                var c = PercentageSwipeDownDistance * MathF.Abs(y0);
                var f = Reached(Fraction(dy, c));
                p = need * f;
                if (f == 1f) p += RemainingPercentage * Fraction(MathF.Abs(dy - c), MathF.Abs(y0) - c);
            }
        }
        return p;
    }

    /// <summary>A share of an edge band counts as covered when only rounding keeps it short of 1 (30 pixels of a
    /// 0.6 × 50 pixel band).</summary>
    private static float Reached(float fraction) => fraction >= 1f - 1e-5f ? 1f : fraction;

    /// <summary>value / span clamped to 0..1; a span of nothing is covered by any value above nothing.</summary>
    private static float Fraction(float value, float span)
    {
        if (!(span > 0f)) return value > 0f ? 1f : 0f;
        return Math.Clamp(value / span, 0f, 1f);
    }

    // ---- the column ------------------------------------------------------------------------------

    /// <summary>Forgets the press.</summary>
    public void ResetTouchInput()
    {
        DownSwipeTiles.Clear();
        _currentEvent = null;
        TileGrabbed = null;
        _playSwipeSound = true;
        _showNonEvent = false;
    }

    /// <summary>A press that ended early: its rule drops its preview, the column springs back, the press is forgotten.</summary>
    private void AbandonPress()
    {
        var rule = _currentEvent;
        _currentEvent = null;
        rule?.CancelEvent();
        ResetTiles();
        ResetTouchInput();
    }

    /// <summary>
    /// Commits the rule in one piece. A strike inside the commit (a threat whose row its new land sends out of
    /// play) may take the last heart: that game over waits until the commit is done, so it neither cancels
    /// the rule halfway nor sinks a board that is still being added to.
    /// </summary>
    private void Commit(UpgradeEventBase rule)
    {
        _committing = true;
        try
        {
            rule.ApplyEvent(Direction.Y > 0f);
        }
        finally
        {
            _committing = false;
            if (_gameOverAfterCommit)
            {
                // The rule is committed, so there is nothing left for the game over to cancel.
                _gameOverAfterCommit = false;
                _currentEvent = null;
                GridManager.Instance?.GameoverSequence();
            }
        }
    }

    /// <summary>True, and the game over is kept for the end of the commit, while a move is being committed.</summary>
    public bool HoldGameOverForCommit()
    {
        if (!_committing) return false;
        _gameOverAfterCommit = true;
        return true;
    }

    /// <summary>Drops the running rule, then the press (game over).</summary>
    public void Gameover()
    {
        _currentEvent?.CancelEvent();
        ResetTouchInput();
    }

    /// <summary>The first rule whose trigger is the type, or none.</summary>
    public UpgradeEventBase? GetUpgradeEvent(UpgradeBase.UpgradeTypes type)
    {
        foreach (var rule in UpgradeEvents)
            if (rule is not null && rule.UpgradeTrigger == type) return rule;
        return null;
    }

    /// <summary>Lists the grabbed tile's column, front to back, each tile's animations finished.</summary>
    public void ConfigureDownSwipeList(TileKey key)
    {
        DownSwipeTiles.Clear();
        if (TutorialManager.IsRunning)
        {
            var goal = TutorialManager.Instance?.CurrentRound?.CurrentGoal;
            if (goal is not null && !goal.AllowColumn()) return;
        }
        var grid = GridManager.Instance;
        if (grid is null) return;
        for (var z = grid.NewestRow; z <= grid.OldestRow; z++)
        {
            var tile = grid.GetTileInGrid(key.X, z);
            if (tile is null) continue;
            Tweens.Complete(tile.TweenKey);
            tile.TileTopSoil?.ResetFadedShadows();
            DownSwipeTiles.Add(tile);
        }
        foreach (var tile in DownSwipeTiles) Tweens.Complete(tile.TweenKey);
    }

    /// <summary>The column follows the drag: sunk with a downward one, at rest otherwise.</summary>
    public bool UpdateDownColumn(bool swipingUp, float percentage)
    {
        var grid = GridManager.Instance;
        foreach (var tile in DownSwipeTiles)
        {
            var rest = grid?.GetBackOfWorldHeight(tile) ?? 0f;
            var y = swipingUp ? rest : rest + Mathx.Lerp(0f, -MaxTileSwipeHeight, percentage);
            // A column at rest under an upward drag stays put: moving it to where it is would only mark the
            // tile and everything on it to be placed again.
            var local = tile.Transform.LocalPosition;
            if (local.Y != y) tile.Transform.LocalPosition = local with { Y = y };
        }
        return true;
    }

    /// <summary>The listed column springs back to its rest height.</summary>
    public void ResetTiles()
    {
        foreach (var tile in DownSwipeTiles)
        {
            Tweens.Kill(tile.TweenKey);
            tile.Transform.DoLocalMoveY(0f, TileDropTime).SetEase(Ease.OutElastic).SetId(tile.TweenKey);
        }
    }

    /// <summary>The column push of a move: the column goes back a row, a new tile comes in at its front, the
    /// turn ends.</summary>
    public void ApplyDownUpgrade()
    {
        var grid = GridManager.Instance;
        if (DownSwipeTiles.Count == 0 || grid is null) return;
        var column = DownSwipeTiles[0].Key.X;
        var startRow = grid.OldestRow;
        foreach (var tile in DownSwipeTiles)
            if (tile.Key.Z > startRow) startRow = tile.Key.Z;
        grid.ResetRelocationDistances();
        grid.MoveColumnBack(column, startRow, 1);
        grid.SpawnTileInColumn(column);
        SoundManager.Instance?.TriggerMusicalPhrase();
        TutorialManager.Instance?.UpdateTutorial(null);
        QuestManager.UpdateQuestProgress(QuestTypes.ColumnsSlided, 1);
        EndPlayerTurn();
    }

    // ---- the end of the turn ---------------------------------------------------------------------

    public bool RemoveFromTick(UpgradeBase upgrade) => TickUpgrades.Remove(upgrade);

    /// <summary>Returns the hole tiles at or around the tile (the rules call it before refilling holes).</summary>
    public void CheckForDryTiles(Tile tile)
    {
        for (var i = TickUpgrades.Count - 1; i >= 0; i--)
        {
            if (i >= TickUpgrades.Count) continue;
            var piece = TickUpgrades[i];
            if (piece.UpgradeType != UpgradeBase.UpgradeTypes.DryTile || piece.UpgradeTile is not { } hole) continue;
            if (hole.IsTileSurroundingTile(tile)) hole.ReturnTile();
        }
    }

    /// <summary>
    /// Ends the turn, in this order: the clock queues a step (not in the tutorial), the world-event turn ends,
    /// every ticking piece counts one turn from the last to the first, the animals move, and every polluted
    /// tile counts toward its spread.
    /// </summary>
    public void EndPlayerTurn()
    {
        if (!TutorialManager.IsRunning && TimeOfDayManager.Instance is { } clock)
        {
            if (clock._tweensToDo == 0) clock.StartNextOrbitTween();
            clock._tweensToDo++;
        }
        _currentEvent = null;
        var events = WorldEventManager.Instance;
        events?.EndTurn();
        TickPieces();
        AnimalWrangler.Instance?.UpdateAnimals();
        AdvancePollution(events);
        TurnsEnded++;
    }

    /// <summary>
    /// Ticks a snapshot of the ticking list from last to first. A piece that left the list meanwhile (struck,
    /// fixed or destroyed by another's strike) is skipped; a piece whose tick fails is logged and the others,
    /// the animals and the pollution still take their turn.
    /// </summary>
    private void TickPieces()
    {
        _tickSnapshot.Clear();
        _tickSnapshot.AddRange(TickUpgrades);
        TickWalk++;
        _walking = true;
        for (var i = _tickSnapshot.Count - 1; i >= 0; i--)
        {
            var piece = _tickSnapshot[i];
            if (!piece.IsAlive() || !TickUpgrades.Contains(piece) || piece.JoinedTickWalk == TickWalk) continue;
            var type = piece.UpgradeTile?.CurrentUpgradeType;
            if (type is UpgradeBase.UpgradeTypes.Frozen or UpgradeBase.UpgradeTypes.Polluted) continue;
            try
            {
                piece.TickUpgradeTurn();
            }
            catch (Exception e)
            {
                var actual = 0;
                foreach (var listed in TickUpgrades)
                    if (listed.IsAlive()) actual++;
                Log.Error("Upgrade mismatch. Actual count = " + actual.ToString(CultureInfo.InvariantCulture) +
                          " tick upgrade count = " + TickUpgrades.Count.ToString(CultureInfo.InvariantCulture));
                Log.Exception("the tick of " + piece, e);
            }
        }
        _tickSnapshot.Clear();
        _walking = false;
    }

    private bool _walking;

    /// <summary>Counts the walks of the ticking list; a piece that joins during one is not ticked in it.</summary>
    public int TickWalk { get; private set; }

    /// <summary>The walk under way, or -1 between walks.</summary>
    public int CurrentTickWalk => _walking ? TickWalk : -1;

    private void AdvancePollution(WorldEventManager? events)
    {
        var spreadAt = events?.TurnsForPollutionSpread ?? 1;
        for (var i = PolutedTiles.Count - 1; i >= 0; i--)
        {
            if (i >= PolutedTiles.Count) continue;
            var tile = PolutedTiles[i];
            if (tile.CurrentUpgradeType == UpgradeBase.UpgradeTypes.Frozen) continue;
            try
            {
                tile.IncrementPollution();
                if (tile.PollutionSpreadCount < spreadAt) continue;
                tile.PollutionSpreadCount = 0;
                events?.SpreadPollution(tile, true);
            }
            catch (Exception e)
            {
                Log.Error("Polluted tile mismatch " + PolutedTiles.Count.ToString(CultureInfo.InvariantCulture));
                Log.Exception("the pollution of " + tile, e);
            }
        }
    }

    // ---- the swipe hint --------------------------------------------------------------------------

    /// <summary>Points at a tile to swipe when water covers a third of the play area and the run is young.</summary>
    public void StartHint()
    {
        var years = GameUI.GameplayUI.Current?.YearsScore ?? 0;
        if (years > 400) return;
        CurrentHintTime = 0f;
        if (hinting || TutorialManager.IsRunning) return;
        var grid = GridManager.Instance;
        if (grid is null) return;
        int inPlay = 0, water = 0;
        foreach (var tile in grid.TileGrid.Values)
        {
            if (!tile.InPlay) continue;
            inPlay++;
            if (tile.CurrentUpgradeType == UpgradeBase.UpgradeTypes.Water) water++;
        }
        if (inPlay == 0 || water * 3 < inPlay) return;
        var target = HintTile(grid, 3) ?? HintTile(grid, 2);
        if (target is null || SwipeHint is null) return;
        SwipeHint.Transform.Position = target.Transform.Position;
        SwipeHint.SetActive(true);
        hinting = true;
    }

    private static Tile? HintTile(GridManager grid, int column)
    {
        var hearts = FractureColumnManager.instance;
        if (hearts is not null && column < hearts.Columns.Length && hearts.Columns[column] is { Fractured: true }) return null;
        return grid.GetTileInGrid(column, grid.NewestRow + 1);
    }

    public void EndHint()
    {
        if (TutorialManager.IsRunning) return;
        if (hinting) SwipeHint.SetActiveSafe(false);
        hinting = false;
        CurrentHintTime = 0f;
    }
}
