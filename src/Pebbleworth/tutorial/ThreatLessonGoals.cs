using Pebbleworth.Engine;

// The lessons about threats, the land animal's walks and the three cut-scenes. "Try again" is the third helper
// line's try-again text; a failed attempt rebuilds the goal's own tiles (the goal area) or the whole layout.

/// <summary>What the wall lessons share: the piece at (2, NewestRow + 2) walled in with land in two moves.</summary>
public abstract class WallInGoal : RoundGoal
{
    public int _cout;

    /// <summary>The threat's cell.</summary>
    public TileKey _temo;

    /// <summary>Whether the tile has a neighbour of bare dirt, or of water when asked.</summary>
    protected static bool Touches(Tile? tile, bool water) =>
        tile is not null && (tile.IsASurroundingTile(UpgradeBase.UpgradeTypes.Dirt) ||
                             (water && tile.IsASurroundingTile(UpgradeBase.UpgradeTypes.Water)));

    protected void TakeCell()
    {
        if (Grid is { } grid) _temo = new TileKey(2, grid.NewestRow + 2);
    }

    /// <summary>The two-move check: the first move must leave some dirt beside the threat (else the threat counts a
    /// turn and the area is rebuilt); after the second no dirt or water may touch it.</summary>
    protected void TwoMoveCheck(UpgradeBase? threat)
    {
        var tile = Grid?.GetTileInGrid(_temo);
        if (_cout == 0)
        {
            if (Touches(tile, water: false))
            {
                _cout = 1;
                return;
            }
            threat?.TickUpgradeTurn();
            Fail();
            return;
        }
        _cout = 0;
        if (Touches(tile, water: true)) Fail();
        else CompleteQuietly();
    }

    protected void Fail()
    {
        _cout = 0;
        RoundForThisGoal?.ResetArea(this);
        Manager?.PlayTryAgainText();
    }

    public override void ResetRoundGoal()
    {
        base.ResetRoundGoal();
        _cout = 0;
    }
}

/// <summary>The rock at (2, NewestRow + 2) walled in with grass, so the animal can reach it.</summary>
public sealed class RockGoal : WallInGoal
{
    public UpgradeBase? Rock;

    public override void SetUpForGoal()
    {
        base.SetUpForGoal();
        TakeCell();
        Rock = Grid?.GetTileInGrid(_temo)?.CurrentUpgrade;
        _cout = 0;
    }

    public override void ApplyGoal()
    {
        Rock = Grid?.GetTileInGrid(_temo)?.CurrentUpgrade;
        TwoMoveCheck(Rock);
    }

    /// <summary>The rock comes back when its cell lost it, and the cells before it are grass again.</summary>
    public override void ResetFactory()
    {
        var grid = Grid;
        var round = RoundForThisGoal;
        if (grid is null || round is null) return;
        if (grid.GetTileInGrid(_temo) is null)
            grid.SpawnTileAtPosition(_temo, false)?.UpgradeTile(UpgradeBase.UpgradeTypes.Rock);
        foreach (var cell in GrassCells)
        {
            if (grid.GetTileInGrid(round.Cell(cell)) is not { } tile || tile.Key == _temo) continue;
            tile.UpgradeTile(UpgradeBase.UpgradeTypes.Grass);
            tile.TileTopSoil?.FinalizeTopSoil(true);
        }
    }

    private static readonly TileKey[] GrassCells = { new(2, 2), new(3, 1), new(1, 1) };
}

/// <summary>The factory at (2, NewestRow + 2) walled in the same way.</summary>
public sealed class PollutionGoal : WallInGoal
{
    public UpgradeFactory? factory;

    public override void SetUpForGoal()
    {
        base.SetUpForGoal();
        TakeCell();
        factory = Grid?.GetTileInGrid(_temo)?.CurrentUpgrade as UpgradeFactory;
        _cout = 0;
    }

    public override void ApplyGoal() => TwoMoveCheck(factory);
}

/// <summary>The factory walled in with grass in a single move, shown by a delayed hand.</summary>
public sealed class GrassBlockingGoal : WallInGoal
{
    public UpgradeFactory? factory;

    public override void SetUpForGoal()
    {
        base.SetUpForGoal();
        TakeCell();
        factory = Grid?.GetTileInGrid(_temo)?.CurrentUpgrade as UpgradeFactory;
        if (Grid is { } grid) Manager?.SetSwipePosition(new TileKey(1, grid.NewestRow), true);
    }

    public override void ApplyGoal()
    {
        if (Touches(Grid?.GetTileInGrid(_temo), water: true))
        {
            Fail();
            return;
        }
        Manager?.EndSwipe();
        CompleteQuietly();
    }

    /// <summary>The factory comes back when its cell lost it.</summary>
    public override void ResetFactory()
    {
        if (Grid?.GetTileInGrid(_temo) is { } tile && tile.CurrentUpgradeType != UpgradeBase.UpgradeTypes.Factory)
            tile.UpgradeTile(UpgradeBase.UpgradeTypes.Factory);
    }
}

/// <summary>
/// Pollution spreading while the player grows land: a factory that never strikes, a polluted tile beside it,
/// a notice to tap through after the second move, done after the fourth.
/// </summary>
public sealed class PollutionSpreadingRound : RoundGoal
{
    public UpgradeEventTree? ForestEvent;
    public UpgradeFactory? factory;
    public string PollutionStringLocalKey = "";
    public int _currentCount;
    public int _maxCount;
    public bool _waitfortap;

    private bool _posted;

    protected override void Update()
    {
        if (!_waitfortap)
        {
            // Nothing to wait for until the goal is set up (which wakes it).
            SleepUpdates();
            return;
        }
        if (Manager is not { TapToCont: true }) return;
        _waitfortap = false;
        if (_posted) return;
        _posted = true;
        if (GoalLocalisationKey.Length > 0) NotificationManager.Instance?.AddNotification(GoalLocalisationKey);
    }

    public override void SetUpForGoal()
    {
        base.SetUpForGoal();
        ForestEvent ??= TreeRule();
        if (ForestEvent is not null) ForestEvent.MinimumTreeCount = 3;
        if (FrontTile(0, 1)?.CurrentUpgrade is UpgradeFactory f)
        {
            factory = f;
            f.RemoveTimer();
        }
        FrontTileOrLog(1, 1)?.PolluteTile();
    }

    public override bool CheckEventMatch(UpgradeEventBase? upgradeEvent) =>
        upgradeEvent is not null && (upgradeEvent == EventForThisGoal || upgradeEvent == ForestEvent);

    public override void ApplyGoal()
    {
        _currentCount++;
        if (_currentCount == 2)
        {
            Manager?.StartTap();
            if (PollutionStringLocalKey.Length > 0) NotificationManager.Instance?.AddNotification(PollutionStringLocalKey);
            _waitfortap = true;
            WakeUpdates();
        }
        if (_currentCount < 4) return;
        for (var rows = 1; rows <= 2; rows++)
            if (FrontTile(2, rows) is { CurrentUpgradeType: UpgradeBase.UpgradeTypes.Dirt } tile) tile.CurrentUpgradeType = UpgradeBase.UpgradeTypes.Hold;
        base.ApplyGoal();
    }

    public override void ResetRoundGoal()
    {
        base.ResetRoundGoal();
        _currentCount = 0;
        _waitfortap = false;
        _posted = false;
    }
}

/// <summary>
/// The pollution taken care of: only its rule may start; once the tap of the notice before has come the helper
/// line says what to do; done when no polluted tile touches water or dirt, else the goal area is rebuilt.
/// </summary>
public sealed class PollutionBlockRound : RoundGoal
{
    public bool _waitfortap;
    public bool _reset = true;

    private bool _current;

    protected override void Update()
    {
        if (!_current && !_waitfortap)
        {
            // Nothing to wait for until the goal is set up (which wakes it).
            SleepUpdates();
            return;
        }
        if (_current && !_waitfortap) CheckOilGone();
        if (!_waitfortap || Manager is not { TapToCont: true }) return;
        _waitfortap = false;
        if (HelperLocalisationKey.Length > 0) NotificationManager.Instance?.AddNotification(HelperLocalisationKey);
        Manager?.UpdateHelperText(HelperLocalisationKey, TextFadeInTime, TextFadeInDelay, TextFadeOutTime, TextFadeOutDelay);
        for (var rows = 1; rows <= 2; rows++)
            if (FrontTile(2, rows) is { CurrentUpgradeType: UpgradeBase.UpgradeTypes.Hold } tile) tile.CurrentUpgradeType = UpgradeBase.UpgradeTypes.Dirt;
    }

    public override void SetUpForGoal()
    {
        if (GoalLocalisationKey.Length > 0) NotificationManager.Instance?.AddNotification(GoalLocalisationKey);
        if (RoundForThisGoal is { } round) round.ForceThisEventOnly = true;
        if (Grid is { } grid) Manager?.SetSwipePosition(new TileKey(3, grid.NewestRow), true);
        _waitfortap = true;
        _current = true;
        WakeUpdates();
    }

    /// <summary>
    /// Only the oil may be moved while this lesson runs, so once no oil is left (it burnt itself out on the land)
    /// the lesson cannot wait for a move any more: it takes the move it was waiting for as made, and is done.
    /// </summary>
    private void CheckOilGone()
    {
        if (GoalCompleted || Manager is not { } manager || manager.StopInteration || manager.waitingForTap) return;
        if (RoundForThisGoal is not { } round || round.CurrentGoal != this || round.Rebuilding) return;
        if (TouchManager.Instance is not { } touch || touch.PolutedTiles.Count > 0 || Grid is not { } grid) return;
        foreach (var tile in grid.TileGrid.Values)
            if (tile.CurrentUpgradeType == UpgradeBase.UpgradeTypes.Hold) return; // oil still on its way
        _current = false;
        FindRule();
        manager.UpdateTutorial(EventForThisGoal);
    }

    public override bool CheckEventMatch(UpgradeEventBase? upgradeEvent)
    {
        FindRule();
        return upgradeEvent == EventForThisGoal;
    }

    public override void ApplyGoal()
    {
        var touch = TouchManager.Instance;
        if (touch is not null)
        {
            foreach (var tile in touch.PolutedTiles)
            {
                if (!tile.IsASurroundingTile(UpgradeBase.UpgradeTypes.Water) && !tile.IsASurroundingTile(UpgradeBase.UpgradeTypes.Dirt)) continue;
                _reset = true;
                RoundForThisGoal?.ResetArea(this);
                return;
            }
        }
        if (RoundForThisGoal is { } round) round.ForceThisEventOnly = false;
        _current = false;
        base.ApplyGoal();
    }

    public override void ResetFactory()
    {
        if (!_reset) return;
        _reset = false;
        if (FrontTile(1, 0) is not { CurrentUpgradeType: UpgradeBase.UpgradeTypes.Polluted } tile) return;
        tile.PollutionSpreadCount = -1;
        tile.IncrementPollution();
    }

    public override void ResetRoundGoal()
    {
        base.ResetRoundGoal();
        _waitfortap = false;
        _reset = true;
        _current = false;
    }
}

/// <summary>Fires on the front row: the two outer ones about to spread, two more just lit. Done at its set-up.</summary>
public sealed class FireSpreadRound : RoundGoal
{
    public override void SetUpForGoal()
    {
        base.SetUpForGoal();
        Light(0, 0, 4);
        Light(4, 0, 4);
        Light(2, 0, -1);
        Light(2, 2, -1);
        CompleteQuietly();
        RoundForThisGoal?.SetUpNextRound();
    }

    private static void Light(int column, int rows, int level)
    {
        if (FrontTile(column, rows) is not { } tile) return;
        tile.UpgradeTile(UpgradeBase.UpgradeTypes.Fire);
        tile.CurrentUpgrade?.SetTickLevel(level);
    }
}

/// <summary>Fires put out with water: open while any fire still burns (or done at the first move).</summary>
public sealed class PutOutFireRound : RoundGoal
{
    public bool JustOne;

    public override void ApplyGoal()
    {
        if (!JustOne && FirstTicking(UpgradeBase.UpgradeTypes.Fire) is not null) return;
        base.ApplyGoal();
    }
}

/// <summary>What the timer lessons share: any move counts once the prerequisites are done, and the move after
/// which a rock first ticks only starts the watching.</summary>
public abstract class WatchGoal : RoundGoal
{
    public bool _wait = true;

    public override bool CheckEventMatch(UpgradeEventBase? upgradeEvent) => CheckPrerequisites();

    public override void ApplyGoal()
    {
        if (_wait)
        {
            if (FirstTicking(UpgradeBase.UpgradeTypes.Rock) is not null) _wait = false;
            return;
        }
        if (Done()) CompleteQuietly();
    }

    protected abstract bool Done();

    public override void ResetRoundGoal()
    {
        base.ResetRoundGoal();
        _wait = true;
    }
}

/// <summary>Done when no rock ticks any more, or when the first ticking rock is one turn from breaking.</summary>
public sealed class TimerGoal : WatchGoal
{
    protected override bool Done() =>
        FirstTicking(UpgradeBase.UpgradeTypes.Rock) is not UpgradeRock rock || rock.TurnsTilDestroy == rock.TurnCounter + 1;
}

/// <summary>Done when the middle columns (1 to 3) are not broken.</summary>
public sealed class HorizonGoal : WatchGoal
{
    protected override bool Done()
    {
        var hearts = FractureColumnManager.instance;
        if (hearts is null) return true;
        for (var column = 1; column <= 3 && column < hearts.Columns.Length; column++)
            if (hearts.Columns[column] is { Fractured: true }) return false;
        return true;
    }
}

/// <summary>
/// The land animal walked to a ticking rock with the dirt and grass rules: it must come to stand beside the rock
/// before the rock is one turn from breaking. Then the hand shows the animal for its power.
/// </summary>
public abstract class AnimalWalkGoal : RoundGoal
{
    public UpgradeEventBase?[] UpgradeEvents = Array.Empty<UpgradeEventBase?>();
    public UpgradeRock? Rock;
    public int StartingTick = 5;

    /// <summary>Whether, without a ticking rock, the layout is rebuilt (or the goal waits).</summary>
    protected abstract bool RebuildWithoutRock { get; }

    public override void SetUpForGoal()
    {
        UpgradeEvents = new[] { RuleTagged("DirtEvent"), RuleTagged("GrassEvent") };
        TakeRock();
        base.SetUpForGoal();
    }

    private void TakeRock()
    {
        var touch = TouchManager.Instance;
        Rock = touch is not null && touch.TickUpgrades.Count > 0 ? touch.TickUpgrades[0] as UpgradeRock : null;
        Rock?.SetTickLevel(StartingTick);
    }

    private bool Allowed(UpgradeEventBase? upgradeEvent)
    {
        if (upgradeEvent is null) return false;
        foreach (var rule in UpgradeEvents)
            if (rule == upgradeEvent) return true;
        return false;
    }

    public override bool CheckForcedEvent(UpgradeEventBase? upgradeEvent) => Allowed(upgradeEvent);

    public override bool CheckEventMatch(UpgradeEventBase? upgradeEvent) => Allowed(upgradeEvent);

    private static Tile? AnimalTile()
    {
        var animal = AnimalWrangler.Instance?.LandAnimal;
        return animal is not null && AnimalWrangler.Instance!.LandAnimalActive() ? animal.CurrentTile : null;
    }

    private bool RockActive => Rock.IsAlive() && Rock!.GameObject.ActiveInHierarchy && Rock.UpgradeTile is { CurrentUpgradeType: UpgradeBase.UpgradeTypes.Rock };

    private bool RockBesideAnimal()
    {
        if (!RockActive || AnimalTile() is not { } animalTile || Rock!.UpgradeTile is not { } rockTile) return false;
        return animalTile.IsTileSurroundingTile(rockTile);
    }

    public override void AnimalCheck()
    {
        if (!RockBesideAnimal()) return;
        if (RoundForThisGoal is { } round) round.ForceThisEventOnly = true;
        if (AnimalTile() is { } tile) Manager?.SetSwipePosition(tile.Key, false);
        Manager?.UpdateTutorial(RuleTagged("DirtEvent"));
    }

    public override void ApplyGoal()
    {
        if (Rock is null)
        {
            TakeRock();
            if (Rock is not null || !RebuildWithoutRock) return;
            RebuildAndTryAgain();
            return;
        }
        if (RockBesideAnimal())
        {
            if (RoundForThisGoal is { } round) round.ForceThisEventOnly = true;
            base.ApplyGoal();
            if (AnimalTile() is { } tile) Manager?.SetSwipePosition(tile.Key, false);
            return;
        }
        if (!RockActive || Rock.TurnsTilDestroy == Rock.TurnCounter + 1) RebuildAndTryAgain();
    }

    private void RebuildAndTryAgain()
    {
        RoundForThisGoal?.ResetAnimalArea(this);
        Manager?.PlayTryAgainText();
        Rock = null;
    }

    public override void ResetRoundGoal()
    {
        base.ResetRoundGoal();
        Rock = null;
    }
}

/// <summary>The first walk to a rock: without a ticking rock the layout is rebuilt.</summary>
public sealed class AnimalWalkOne : AnimalWalkGoal
{
    protected override bool RebuildWithoutRock => true;
}

/// <summary>The second walk: the hearts come into view, and without a ticking rock it simply waits.</summary>
public sealed class AnimalWalkTwo : AnimalWalkGoal
{
    protected override bool RebuildWithoutRock => false;

    public override void SetUpForGoal()
    {
        base.SetUpForGoal();
        if (HeartContainer.Instance?.HeartCanvasGroup is { } hearts)
        {
            Tweens.Kill(hearts);
            Tweens.To(() => hearts.Alpha, a => hearts.Alpha = a, 1f, 2f).SetId(hearts);
        }
    }
}

/// <summary>
/// The land animal walked to the flower at (2, NewestRow) along land it can walk on; a blocked way or a tree
/// planted on the flower rebuilds the layout with a helper line saying why.
/// </summary>
public sealed class AnimalWalkToCurrency : RoundGoal
{
    public UpgradeFlower? FlowerTile;
    public UpgradeBase.UpgradeTypes[] PathingTiles = { UpgradeBase.UpgradeTypes.Grass, UpgradeBase.UpgradeTypes.Flower, UpgradeBase.UpgradeTypes.Dirt };
    public UpgradeEventBase?[] AllowedEvents = Array.Empty<UpgradeEventBase?>();
    public int currentTurn;
    public string HelperTextPathBlocked = "";
    public string HelperTextTreeButterfly = "";
    public List<Tile> Path = new(32);

    private UpgradeEventBase? _flowerRule;
    private Tile? _flowerCell;

    public override void SetUpForGoal()
    {
        base.SetUpForGoal();
        _flowerRule = RuleTagged("FlowerEvent");
        AllowedEvents = new[] { RuleTagged("DirtEvent"), RuleTagged("GrassEvent"), _flowerRule };
        if (RoundForThisGoal is { } round) round.ForceThisEventOnly = true;
        _flowerCell = FrontTileOrLog(2, 0);
        FlowerTile = _flowerCell?.CurrentUpgrade as UpgradeFlower;
    }

    public override bool CheckForcedEvent(UpgradeEventBase? upgradeEvent)
    {
        if (upgradeEvent is null) return false;
        foreach (var rule in AllowedEvents)
            if (rule == upgradeEvent) return true;
        return false;
    }

    /// <summary>Whether the flower's tile cannot be reached from the animal's tile over walkable land.</summary>
    public bool PathBlocked()
    {
        Path.Clear();
        var start = AnimalWrangler.Instance?.LandAnimal?.CurrentTile;
        var target = FlowerTile?.UpgradeTile ?? _flowerCell;
        if (start is null || target is null) return true;
        var walkable = Walkable(start.CurrentUpgradeType);
        if (walkable) Path.Add(start);
        var next = 0;
        Spread(start);
        while (next < Path.Count) Spread(Path[next++]);
        var blocked = !Path.Contains(target);
        Path.Clear();
        return blocked;
    }

    private void Spread(Tile from)
    {
        foreach (var neighbour in from.SurroundingTiles)
            if (neighbour is not null && !Path.Contains(neighbour) && Walkable(neighbour.CurrentUpgradeType)) Path.Add(neighbour);
    }

    private bool Walkable(UpgradeBase.UpgradeTypes type) => Array.IndexOf(PathingTiles, type) >= 0;

    public override bool CheckEventMatch(UpgradeEventBase? upgradeEvent)
    {
        currentTurn++;
        var manager = Manager;
        if (PathBlocked() && currentTurn > 2)
        {
            RoundForThisGoal?.ResetAnimalArea(this);
            manager?.UpdateHelperText(HelperTextPathBlocked, TextFadeInTime, TextFadeInDelay, TextFadeOutTime, TextFadeOutDelay);
            manager?.PlayTryAgainText();
            currentTurn = 0;
        }
        if (upgradeEvent is not null && upgradeEvent == _flowerRule)
        {
            manager?.UpdateHelperText(HelperTextTreeButterfly, TextFadeInTime, TextFadeInDelay, TextFadeOutTime, TextFadeOutDelay);
            manager?.PlayTryAgainText();
            RoundForThisGoal?.ResetAnimalArea(this);
            currentTurn = 0;
        }
        return base.CheckEventMatch(upgradeEvent);
    }

    public override void ApplyGoal()
    {
        if (PathBlocked() && currentTurn > 2)
        {
            Log.Info("path blocked");
            RoundForThisGoal?.ResetAnimalArea(this);
            currentTurn = 0;
        }
        if (OnFlower()) base.ApplyGoal();
    }

    private bool OnFlower()
    {
        var animal = AnimalWrangler.Instance?.LandAnimal;
        var target = FlowerTile?.UpgradeTile ?? _flowerCell;
        return animal is not null && target is not null && animal.CurrentTile == target;
    }

    public override void AnimalCheck()
    {
        if (OnFlower()) Manager?.UpdateTutorial(EventForThisGoal);
    }

    public override void ResetRoundGoal()
    {
        base.ResetRoundGoal();
        currentTurn = 0;
    }
}

/// <summary>Cut-scene: after a tap a tile of land breaks away; the next goal gets this goal's move.</summary>
public sealed class CutSceneGoal : RoundGoal
{
    public bool RunCutScene;
    public bool _uiIn;
    public float _currentTime;

    protected override void Update()
    {
        // Until it is set up there is no tap to wait for: off the walk, woken by the set-up.
        if (!RunCutScene)
        {
            SleepUpdates();
            return;
        }
        if (Manager is not { TapToCont: true } manager) return;
        // Acts once per tap: the flag falls before anything else happens.
        RunCutScene = false;
        FrontTileOrLog(2, 2)?.DeleteTile();
        CompleteQuietly();
        manager.StopInteration = true;
        if (RoundForThisGoal is { } round)
        {
            round.AllowGameOver = false;
            round.SetUpNextRound();
        }
        manager.UpdateTutorial(EventForThisGoal);
    }

    public override void SetUpForGoal()
    {
        base.SetUpForGoal();
        if (Manager is not { } manager) return;
        manager.StopInteration = true;
        manager.StartTap();
        RunCutScene = true;
        WakeUpdates();
    }

    public override void ResetRoundGoal()
    {
        base.ResetRoundGoal();
        RunCutScene = false;
    }
}

/// <summary>
/// Cut-scene: after a tap the land of columns 1 to 3 breaks away one column a second, the tile in the middle
/// kept; then a notice, a wait, and the round goes on.
/// </summary>
public sealed class CutSceneAnimals : RoundGoal
{
    public bool RunCutScene;
    public bool BreakSequence;
    public string FinalTextForGoal = "";
    public bool _waitForTap;
    public string TextForNextCutscene = "";
    public float CurrentTime;
    public float TimeBeforeBreaks = 2f;
    public float TimeBetweenBreaks = 1f;
    public float WaitTimeForText = 3f;
    public bool _set = true;
    public float WaitTimerForText = 3f;
    public float CurrentWait;
    public int DestructoIndex = 1;

    protected override void Update()
    {
        if (!RunCutScene)
        {
            SleepUpdates();
            return;
        }
        if (Manager is not { TapToCont: true }) return;
        var dt = Time.DeltaTime;
        CurrentTime += dt;
        if (!BreakSequence)
        {
            if (CurrentTime < TimeBeforeBreaks) return;
            BreakSequence = true;
            CurrentTime = 0f;
            Break(DestructoIndex++);
            return;
        }
        if (DestructoIndex <= 3)
        {
            if (CurrentTime < TimeBetweenBreaks) return;
            CurrentTime = 0f;
            Break(DestructoIndex++);
            return;
        }
        if (_set)
        {
            if (CurrentTime < TimeBetweenBreaks) return;
            _set = false;
            if (TextForNextCutscene.Length > 0) NotificationManager.Instance?.AddNotification(TextForNextCutscene);
            CurrentWait = 0f;
            return;
        }
        CurrentWait += dt;
        if (CurrentWait < WaitTimerForText || CurrentTime < WaitTimeForText) return;
        RunCutScene = false;
        CompleteQuietly();
        if (RoundForThisGoal is { } round)
        {
            round.AllowGameOver = false;
            round.SetUpNextRound();
        }
    }

    /// <summary>One column of land breaks: its two front tiles, or in the middle the front one and the one behind
    /// the kept tile.</summary>
    private void Break(int column)
    {
        if (column == 2)
        {
            FrontTileOrLog(2, 0)?.DeleteTile();
            FrontTileOrLog(2, 2)?.DeleteTile();
            return;
        }
        FrontTileOrLog(column, 0)?.DeleteTile();
        FrontTileOrLog(column, 1)?.DeleteTile();
    }

    public override void SetUpForGoal()
    {
        base.SetUpForGoal();
        if (Manager is not { } manager) return;
        manager.StopInteration = true;
        RunCutScene = true;
        if (FrontTileOrLog(2, 1) is { } kept) kept.CurrentUpgradeType = UpgradeBase.UpgradeTypes.Hold;
        manager.StartTap();
        WakeUpdates();
    }

    public override void ResetRoundGoal()
    {
        base.ResetRoundGoal();
        RunCutScene = false;
        BreakSequence = false;
        _set = true;
        CurrentTime = 0f;
        CurrentWait = 0f;
        DestructoIndex = 1;
    }
}

/// <summary>Cut-scene: a factory comes up in the middle of the board; after a tap the round goes on.</summary>
public sealed class FactoryCutScene : RoundGoal
{
    public float timeBeforeFactorySpawn = 1f;
    public float timeBeforeNextProp = 2.5f;
    public float TimeForFinalText = 3f;
    public bool _running;
    public bool _waitfortap;

    protected override void Update()
    {
        if (!_waitfortap)
        {
            // Nothing to wait for until the goal is set up (which wakes it).
            SleepUpdates();
            return;
        }
        if (Manager is not { TapToCont: true } manager) return;
        _waitfortap = false;
        manager.StopInteration = true;
        CompleteQuietly();
        RoundForThisGoal?.SetUpNextRound();
    }

    public override void SetUpForGoal()
    {
        if (_running) return;
        _running = true;
        base.SetUpForGoal();
        if (Manager is not { } manager) return;
        manager.StopInteration = true;
        FrontTileOrLog(2, 2)?.UpgradeTile(UpgradeBase.UpgradeTypes.Factory);
        manager.StartTap();
        _waitfortap = true;
        WakeUpdates();
    }

    public override void ResetRoundGoal()
    {
        base.ResetRoundGoal();
        _running = false;
        _waitfortap = false;
    }
}
