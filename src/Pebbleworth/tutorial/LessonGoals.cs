using Pebbleworth.Engine;

// The lessons about growing land, trees, forests, totems and column pushes. Board positions are counted from
// the grid manager's front row at the moment of the operation: (2, NewestRow + 1) is the middle column, one row
// behind the front.

/// <summary>Completes on the first move with its rule (the tree-house lesson).</summary>
public sealed class TreeHouseGoal : RoundGoal { }

/// <summary>Completes on the first move with its rule (waking the animal).</summary>
public sealed class ActivateTheAnimal : RoundGoal { }

/// <summary>A goal that is never done: the free-play round stands on it, so free play has no lesson.</summary>
public sealed class BlankGoal : RoundGoal
{
    public override void ApplyGoal() { }
}

/// <summary>Completes on the first move with its rule, mending the display of the middle columns.</summary>
public sealed class AnimalGoal : RoundGoal
{
    public override void ApplyGoal()
    {
        var hearts = FractureColumnManager.instance;
        for (var column = 1; column <= 3; column++) hearts?.FixColumn(column);
        base.ApplyGoal();
    }
}

/// <summary>Only its rule (the animal's power) may start while it is current; completes on the first use.</summary>
public sealed class AnimalPowerGoal : RoundGoal
{
    public override void SetUpForGoal()
    {
        base.SetUpForGoal();
        if (RoundForThisGoal is { } round) round.ForceThisEventOnly = true;
    }
}

/// <summary>The first move of the game: water on the dirt in front, shown by the swipe hand.</summary>
public sealed class WaterGoal : RoundGoal
{
    public override void SetUpForGoal()
    {
        base.SetUpForGoal();
        if (Grid is { } grid) Manager?.SetSwipePosition(new TileKey(2, grid.NewestRow + 1), false);
    }
}

/// <summary>Brings the land animal out awake, for a lesson on the path it walks.</summary>
public sealed class PlaceWaterForPath : RoundGoal
{
    public override void SetUpForGoal()
    {
        base.SetUpForGoal();
        var grid = Grid;
        var keeper = AnimalWrangler.Instance;
        if (grid is null || keeper is null) return;
        if (grid.GetTileInGrid(3, grid.NewestRow) is { } tile)
        {
            keeper.AssignLandAnimal(tile);
            if (keeper.LandAnimal is { } animal) animal.Asleep = false;
        }
        else Log.Warning("PlaceWaterForPath: no tile at (3, " + grid.NewestRow + ")");
        grid.NewestRow -= 1;
    }
}

/// <summary>
/// Completes quietly on a move with its rule once its air drop has a target tile. The authored lesson aims the
/// drop at a cell of the layout (<see cref="DropCell"/>) when the goal is set up.
/// </summary>
public sealed class HouseGoal : RoundGoal
{
    public AirDropEvent? eventtile;

    /// <summary>The layout cell the air drop aims at, when <see cref="AimDrop"/> is set.</summary>
    public TileKey DropCell;

    public bool AimDrop;

    public override void SetUpForGoal()
    {
        base.SetUpForGoal();
        if (!AimDrop) return;
        eventtile ??= GetComponent<AirDropEvent>() ?? AddComponent<AirDropEvent>();
        var round = RoundForThisGoal;
        if (round is not null && Grid?.GetTileInGrid(round.Cell(DropCell)) is { } tile) eventtile.TileForEvent = tile;
        else Log.Warning("HouseGoal: no tile under its drop cell " + DropCell);
    }

    public override void ApplyGoal()
    {
        if (eventtile is { TileForEvent: not null }) CompleteQuietly();
    }

    public override void ResetRoundGoal()
    {
        base.ResetRoundGoal();
        if (eventtile is not null) eventtile.TileForEvent = null;
    }
}

/// <summary>Counts any move once its prerequisites are done and completes quietly on the fifth.</summary>
public class NoSlideGoal : RoundGoal
{
    public int TurnsRequired = 5;
    public int currentTurn;

    public override bool CheckEventMatch(UpgradeEventBase? upgradeEvent) => CheckPrerequisites();

    public override void ApplyGoal()
    {
        currentTurn++;
        if (currentTurn >= TurnsRequired) CompleteQuietly();
    }

    public override void ResetRoundGoal()
    {
        base.ResetRoundGoal();
        currentTurn = 0;
    }
}

/// <summary>As <see cref="NoSlideGoal"/>: a number of turns played with the hearts at stake.</summary>
public sealed class GameOverGoal : NoSlideGoal { }

/// <summary>Eight trees planted with no forest allowed to form, then forests are allowed again.</summary>
public sealed class PlaceManyTreeGoal : RoundGoal
{
    public UpgradeEventTree? treeEvent;
    public int RequiredTrees = 8;
    public int CurrentTreeCount;

    public override void SetUpForGoal()
    {
        base.SetUpForGoal();
        treeEvent ??= TreeRule();
        if (treeEvent is not null) treeEvent.MinimumTreeCount = 50;
        if (RoundForThisGoal is { } round) round.ForceThisEventOnly = false;
    }

    public override void ApplyGoal()
    {
        CurrentTreeCount++;
        if (CurrentTreeCount < RequiredTrees) return;
        if (treeEvent is not null) treeEvent.MinimumTreeCount = 2;
        base.ApplyGoal();
    }

    public override void ResetRoundGoal()
    {
        base.ResetRoundGoal();
        CurrentTreeCount = 0;
    }
}

/// <summary>Completes on the third move with its rule.</summary>
public sealed class PlaceManyWaterGoal : RoundGoal
{
    public int RequiredWater = 3;
    public int CurrentWater;

    public override void ApplyGoal()
    {
        CurrentWater++;
        if (CurrentWater >= RequiredWater) base.ApplyGoal();
    }

    public override void ResetRoundGoal()
    {
        base.ResetRoundGoal();
        CurrentWater = 0;
    }
}

/// <summary>Completes on a move with its rule while the run's years are above 14.</summary>
public sealed class YearsGoal : RoundGoal
{
    public const int YearsAbove = 14;

    public override bool CheckEventMatch(UpgradeEventBase? upgradeEvent)
    {
        FindRule();
        return upgradeEvent == EventForThisGoal;
    }

    public override void ApplyGoal()
    {
        if ((GameUI.GameplayUI.Current?.YearsScore ?? 0) > YearsAbove) base.ApplyGoal();
    }
}

/// <summary>Only posts its notice when set up; completes quietly on a move with its rule once the years reach
/// <see cref="YearsNeeded"/>.</summary>
public sealed class WorldGrowthGoal : RoundGoal
{
    public int YearsNeeded = 5;

    public override void SetUpForGoal()
    {
        if (GoalLocalisationKey.Length > 0) NotificationManager.Instance?.AddNotification(GoalLocalisationKey);
    }

    public override bool CheckEventMatch(UpgradeEventBase? upgradeEvent)
    {
        FindRule();
        return upgradeEvent == EventForThisGoal;
    }

    public override void ApplyGoal()
    {
        if ((GameUI.GameplayUI.Current?.YearsScore ?? 0) >= YearsNeeded) CompleteQuietly();
    }
}

/// <summary>Completes quietly on the first harvest of a full forest and counts the years display up.</summary>
public sealed class ForestMaxGoal : RoundGoal
{
    public override void ApplyGoal()
    {
        CompleteQuietly();
        if (GameUI.GameplayUI.Current is { } display) Scheduler.Run(display.DoTutorialYearsCountup(0, 5));
    }
}

/// <summary>
/// Trees next to each other: only planting is allowed, the hand walks the grass, and from the fourth planting on
/// a group of three touching red trees completes the goal.
/// </summary>
public sealed class TreeGoal : RoundGoal
{
    public int Minimumcount = 4;
    public int CurrentCount;
    public UpgradeEventTree? treeEvent;
    public string treeEventText = "TreeEvent";
    public string SecondHelperText = "tutorialStep15GoalText01";

    private readonly List<Tile> _board = new(64);
    private readonly List<Tile> _group = new(16);

    public override void SetUpForGoal()
    {
        base.SetUpForGoal();
        if (RoundTag.Length > 0) treeEvent = GameObject.FindWithTag(treeEventText)?.GetComponent<UpgradeEventTree>();
        if (RoundForThisGoal is { } round) round.ForceThisEventOnly = true;
        if (treeEvent is not null) treeEvent.MinimumTreeCount = 3;
        BoardInOrder(_board);
        foreach (var tile in _board)
            if (tile.CurrentUpgradeType == UpgradeBase.UpgradeTypes.Grass) Manager?.SetSwipePosition(tile.Key, false);
        _board.Clear();
    }

    public override void ApplyGoal()
    {
        CurrentCount++;
        if (CurrentCount == 1)
        {
            Manager?.EndSwipe();
            Manager?.UpdateHelperText(SecondHelperText, TextFadeInTime, TextFadeInDelay, TextFadeOutTime, TextFadeOutDelay);
        }
        if (CurrentCount < Minimumcount || !HasTreeGroup()) return;
        CompleteQuietly();
        if (treeEvent is not null) treeEvent.MinimumTreeCount = 2;
        if (RoundForThisGoal is { } round) round.ForceThisEventOnly = false;
    }

    /// <summary>Whether some red tree is connected to two or more others.</summary>
    private bool HasTreeGroup()
    {
        var grid = Grid;
        if (grid is null) return false;
        foreach (var tile in grid.TileGrid.Values)
        {
            if (tile.CurrentUpgradeType != UpgradeBase.UpgradeTypes.TreeRed) continue;
            _group.Clear();
            Collect(tile);
            var big = _group.Count > 2;
            _group.Clear();
            if (big) return true;
        }
        return false;
    }

    private void Collect(Tile tile)
    {
        if (_group.Contains(tile)) return;
        _group.Add(tile);
        foreach (var neighbour in tile.SurroundingTiles)
            if (neighbour is not null && neighbour.CurrentUpgradeType == UpgradeBase.UpgradeTypes.TreeRed) Collect(neighbour);
    }

    public override void ResetRoundGoal()
    {
        base.ResetRoundGoal();
        CurrentCount = 0;
    }
}

/// <summary>A forest of exactly five trees, shown by the hand on the first tree it can start from.</summary>
public sealed class FiveTreeForestGoal : RoundGoal
{
    public int RestrictCount = 5;
    public int MaxCount = 5;

    private readonly List<Tile> _board = new(64);

    public override void SetUpForGoal()
    {
        base.SetUpForGoal();
        if (EventForThisGoal is not UpgradeEventTree tree) return;
        tree.MinimumTreeCount = RestrictCount;
        tree.MaxTreeCount = MaxCount;
        BoardInOrder(_board);
        foreach (var tile in _board)
        {
            if (tile.CurrentUpgradeType != UpgradeBase.UpgradeTypes.TreeRed) continue;
            if (!tree.ConfigureEvent(tile)) continue;
            tree.CancelEvent();
            Manager?.SetSwipePosition(tile.Key, false);
            break;
        }
        _board.Clear();
    }

    public override void ApplyGoal()
    {
        Manager?.EndSwipe();
        if (EventForThisGoal is UpgradeEventTree tree)
        {
            tree.MinimumTreeCount = 2;
            tree.MaxTreeCount = 25;
        }
        CompleteQuietly();
    }
}

/// <summary>
/// The first forest: five trees are needed; every fifth planting meanwhile the helper line says so again.
/// </summary>
public sealed class ForestGoal : RoundGoal
{
    public UpgradeEventBase? GrassEvent;
    public int TreeCounter;
    public string NewHelpText = "";
    public string GrassEventTag = "GrassEvent";

    public override void SetUpForGoal()
    {
        base.SetUpForGoal();
        if (EventForThisGoal is UpgradeEventTree tree) tree.MinimumTreeCount = 5;
        if (GrassEventTag.Length > 0) GrassEvent = RuleTagged(GrassEventTag);
    }

    public override bool CheckEventMatch(UpgradeEventBase? upgradeEvent)
    {
        if (upgradeEvent is not null && upgradeEvent == GrassEvent)
        {
            TreeCounter++;
            if (TreeCounter > 4)
            {
                Manager?.UpdateHelperText(NewHelpText, TextFadeInTime, TextFadeInDelay, TextFadeOutTime, TextFadeOutDelay);
                TreeCounter = 0;
            }
        }
        return base.CheckEventMatch(upgradeEvent);
    }

    public override void ApplyGoal()
    {
        base.ApplyGoal();
        if (EventForThisGoal is UpgradeEventTree tree) tree.MinimumTreeCount = 2;
    }

    public override void ResetRoundGoal()
    {
        base.ResetRoundGoal();
        TreeCounter = 0;
    }
}

/// <summary>
/// Forest sizes: forests of three, four and five trees, one line each, with the golden totem dropped in between
/// (<see cref="TotemGoal"/>). The second forest brings the totem on the next new tile; the third hands over to
/// the totem lesson, which sends the player back here until every size is done.
/// </summary>
public sealed class ForestGoals : RoundGoal
{
    public string SecondTextLocalKey = "";
    public string ThirdTextLocalKey = "";
    public bool ThreeCombo;
    public bool FourCombo;
    public bool FiveCombo;
    public UpgradeEventTree? treeEvent;
    public WorldEventBase? GoldenBoyEvent;
    public bool SpawnPlayed;
    public string BrokenLandLocalKey = "";
    public TotemGoal? GoldTotemGoal;
    public int RowsSpawned;
    public bool _checktap = true;
    public bool _firstpass = true;

    private bool _awaitingTap;

    public bool AllSizesDone => ThreeCombo && FourCombo && FiveCombo;

    protected override void Update()
    {
        if (!_awaitingTap)
        {
            // Nothing to wait for until the goal is set up (which wakes it).
            SleepUpdates();
            return;
        }
        if (Manager is not { TapToCont: true }) return;
        _awaitingTap = false;
        if (!_checktap) return;
        if (GoalLocalisationKey.Length > 0) NotificationManager.Instance?.AddNotification(GoalLocalisationKey);
        Manager?.FadeForestTextBackIn();
        DimDone();
    }

    public override void SetUpForGoal()
    {
        FindRule();
        if (GoldenBoyEvent is null)
        {
            GoldenBoyEvent = GetComponent<WorldEventBase>() ?? AddComponent<WorldEventBase>();
            GoldenBoyEvent.UpgradeForThisEvent = UpgradeBase.UpgradeTypes.GoldenTotem;
        }
        var manager = Manager;
        if (GoalLocalisationKey.Length > 0) NotificationManager.Instance?.AddNotification(GoalLocalisationKey);
        if (_firstpass)
        {
            _firstpass = false;
            if (!ThreeCombo) manager?.UpdateHelperText(HelperLocalisationKey, TextFadeInTime, TextFadeInDelay, TextFadeOutTime, TextFadeOutDelay);
            if (!FourCombo) manager?.UpdateSecondFlavorText(SecondTextLocalKey);
            if (!FiveCombo) manager?.UpdateThirdFlavorText(ThirdTextLocalKey);
            var hearts = ChasmUI.Instance;
            hearts?.FadeColumn(1, true, false);
            hearts?.FadeColumn(3, true, false);
            if (hearts is not null)
                Tweens.DelayedCall(0.75f, () =>
                {
                    hearts.FadeColumn(0, true, false);
                    hearts.FadeColumn(4, true, false);
                });
            return;
        }
        manager?.FadeForestTextBackIn();
        manager?.UpdateHelperTextForForest(HelperLocalisationKey, TextFadeInTime, TextFadeInDelay, TextFadeOutTime, TextFadeOutDelay);
        DimDone();
    }

    private void DimDone()
    {
        var manager = Manager;
        if (FiveCombo) manager?.FadeOutThridText();
        if (FourCombo) manager?.FadeOutSecondText();
        if (ThreeCombo) manager?.FadeOutForestHelperTExt();
    }

    public override bool CheckEventMatch(UpgradeEventBase? upgradeEvent)
    {
        FindRule();
        if (upgradeEvent is null || upgradeEvent != EventForThisGoal) return false;
        treeEvent = upgradeEvent as UpgradeEventTree;
        return true;
    }

    public override void ApplyGoal()
    {
        var manager = Manager;
        var size = treeEvent?.ForestCount ?? 0;
        if (size == 3 && !ThreeCombo)
        {
            ThreeCombo = true;
            manager?.FadeOutForestHelperTExt();
        }
        else if (size == 4 && !FourCombo)
        {
            FourCombo = true;
            manager?.FadeOutSecondText();
        }
        else if (size == 5 && !FiveCombo)
        {
            FiveCombo = true;
            manager?.FadeOutThridText();
        }

        RowsSpawned++;
        if (RowsSpawned == 2 && GoldenBoyEvent is not null) WorldEventManager.Instance?.ForceEvent(GoldenBoyEvent);
        else if (RowsSpawned == 3)
        {
            GoldTotemGoal?.Reopen();
            CompleteQuietly();
            manager?.FadeForestTexts();
            RowsSpawned = 0;
        }

        if (!SpawnPlayed && size <= 4)
        {
            SpawnPlayed = true;
            manager?.FadeForestTexts();
            manager?.StartTap();
            if (BrokenLandLocalKey.Length > 0) NotificationManager.Instance?.AddNotification(BrokenLandLocalKey);
            _awaitingTap = true;
            WakeUpdates();
        }

        if (!AllSizesDone) return;
        if (GoldTotemGoal is not null && !GoldTotemGoal.FirstTotem) GoldTotemGoal.GoalCompleted = true;
        CompleteQuietly();
        manager?.FadeForestTexts();
    }

    public override void ResetRoundGoal()
    {
        base.ResetRoundGoal();
        ThreeCombo = FourCombo = FiveCombo = false;
        SpawnPlayed = false;
        RowsSpawned = 0;
        _firstpass = true;
        _awaitingTap = false;
        treeEvent = null;
        // A totem asked for after the second forest and not yet given goes with the lesson: left queued, it would
        // rise from the next merge of whatever game comes next.
        if (WorldEventManager.Instance is { } events && GoldenBoyEvent is not null && events.ForcedEvent == GoldenBoyEvent)
            events.ForcedEvent = null;
    }
}

/// <summary>
/// The golden totem of the forest-sizes lesson. While it waits, forests made with the forest rule count; from the
/// fourth on only the totem may be used and the hand shows it. Using the totem sends the player back to the
/// forest sizes until every size is done; then the round ends.
/// </summary>
public sealed class TotemGoal : RoundGoal
{
    public ForestGoals? forestGoals;
    public bool FirstTotem = true;
    public int _counter;

    private readonly List<Tile> _board = new(64);

    public override bool CheckEventMatch(UpgradeEventBase? upgradeEvent)
    {
        FindRule();
        if (upgradeEvent is not null && forestGoals is not null && upgradeEvent == forestGoals.Rule())
        {
            _counter++;
            if (_counter >= 4)
            {
                if (RoundForThisGoal is { } round) round.ForceThisEventOnly = true;
                if (FirstGoldenTotem() is { } totem) Manager?.SetSwipePosition(totem.Key, true);
            }
            return false;
        }
        return upgradeEvent is not null && upgradeEvent == EventForThisGoal;
    }

    private Tile? FirstGoldenTotem()
    {
        BoardInOrder(_board);
        Tile? found = null;
        foreach (var tile in _board)
        {
            if (tile.CurrentUpgradeType != UpgradeBase.UpgradeTypes.GoldenTotem) continue;
            found = tile;
            break;
        }
        _board.Clear();
        return found;
    }

    public override void ApplyGoal()
    {
        Manager?.EndSwipe();
        FirstTotem = false;
        if (RoundForThisGoal is { } round) round.ForceThisEventOnly = false;
        _counter = 0;
        if (forestGoals is null || forestGoals.AllSizesDone)
        {
            CompleteQuietly();
            return;
        }
        Manager?.FadeOutHelperText();
        forestGoals.Reopen();
        if (RoundForThisGoal is { } owner) owner.CurrentGoal = forestGoals;
        forestGoals.SetUpForGoal();
    }

    public override void SetUpForGoal()
    {
        _counter = 0;
        if (FirstTotem || !GoalCompleted)
        {
            base.SetUpForGoal();
            return;
        }
        if (WorldEventManager.Instance is { } events) events.ForcedEvent = null;
        RoundForThisGoal?.FinishRound();
        RoundForThisGoal?.StartOuttro(true);
    }

    public override void ResetRoundGoal()
    {
        base.ResetRoundGoal();
        FirstTotem = true;
        _counter = 0;
    }
}

/// <summary>
/// A column pushed down until two red trees touch; the down-swipe hand shows where, at once or after a while.
/// </summary>
public sealed class ColumnMovementGoal : RoundGoal
{
    public bool Hand = true;
    public bool Timer;
    public float TimeForPrompt = 3f;
    public float currentTime;

    protected override void Update()
    {
        if (!Timer)
        {
            // Nothing to wait for until the goal is set up (which wakes it).
            SleepUpdates();
            return;
        }
        currentTime += Time.DeltaTime;
        if (currentTime < TimeForPrompt) return;
        Timer = false;
        if (FrontTile(1, 1) is { } tile) Manager?.EnableDownSwipeHand(tile);
    }

    public override void SetUpForGoal()
    {
        base.SetUpForGoal();
        if (Hand)
        {
            if (FrontTileOrLog(2, 1) is { } tile) Manager?.EnableDownSwipeHand(tile);
            return;
        }
        currentTime = 0f;
        Timer = true;
        WakeUpdates();
    }

    public override bool CheckEventMatch(UpgradeEventBase? upgradeEvent)
    {
        if (upgradeEvent is not null) return false;
        Timer = false;
        return true;
    }

    public override void ApplyGoal()
    {
        if (!TreesTouch()) return;
        Manager?.HideDownSwipeHand();
        CompleteQuietly();
    }

    public override void ResetRoundGoal()
    {
        base.ResetRoundGoal();
        Timer = false;
        currentTime = 0f;
    }
}

/// <summary>Columns pushed a number of times; then a totem comes up in the middle.</summary>
public sealed class ColumnMovementCounterGoal : RoundGoal
{
    public int MovementCount = 2;
    public float TimeForSwipeCue = 3f;
    public int CurrentMovementCount;

    private bool _timer;
    private float _time;

    protected override void Update()
    {
        if (!_timer)
        {
            // Nothing to wait for until the goal is set up (which wakes it).
            SleepUpdates();
            return;
        }
        _time += Time.DeltaTime;
        if (_time < TimeForSwipeCue) return;
        _timer = false;
        if (FrontTile(0, 1) is { } tile) Manager?.EnableDownSwipeHand(tile);
    }

    public override void SetUpForGoal()
    {
        base.SetUpForGoal();
        if (RoundForThisGoal is { } round) round.AllowColumn = true;
        _time = 0f;
        _timer = true;
        WakeUpdates();
    }

    public override bool CheckEventMatch(UpgradeEventBase? upgradeEvent)
    {
        if (upgradeEvent is not null) return false;
        _timer = false;
        return true;
    }

    public override void ApplyGoal()
    {
        CurrentMovementCount++;
        if (CurrentMovementCount < MovementCount) return;
        CompleteQuietly();
        if (FrontTileOrLog(2, 1) is { } tile)
        {
            tile.UpgradeTile(UpgradeBase.UpgradeTypes.Totem);
            tile.TileTopSoil?.FinalizeTopSoil(true);
        }
        Manager?.HideDownSwipeHand();
    }

    public override void ResetRoundGoal()
    {
        base.ResetRoundGoal();
        CurrentMovementCount = 0;
        _timer = false;
        _time = 0f;
    }
}

/// <summary>A forest from the trees the pushes brought together; a push that parts them again sends the player
/// back to the previous column lesson.</summary>
public sealed class ColumnMovementForest : RoundGoal
{
    public RoundGoal? PreviousGoal;
    public bool fixColumn;

    public override void SetUpForGoal()
    {
        base.SetUpForGoal();
        if (EventForThisGoal is UpgradeEventTree tree) tree.MinimumTreeCount = 2;
    }

    public override bool CheckEventMatch(UpgradeEventBase? upgradeEvent)
    {
        if (upgradeEvent is not null) return upgradeEvent == EventForThisGoal;
        if (!TreesTouch() && PreviousGoal is not null)
        {
            PreviousGoal.Reopen();
            if (RoundForThisGoal is { } round) round.CurrentGoal = PreviousGoal;
            PreviousGoal.SetUpForGoal();
        }
        return false;
    }

    public override void ApplyGoal()
    {
        if (fixColumn) FractureColumnManager.instance?.FixColumn(2);
        base.ApplyGoal();
    }
}

/// <summary>
/// Column 1 pushed twice to bring the land animal's way in: only that column moves and no rule may start.
/// </summary>
public sealed class AnimalColumnCurrency : RoundGoal
{
    public int MovementCount = 2;
    public int CurrentMovementCount;

    public override void SetUpForGoal()
    {
        if (RoundForThisGoal is { } round)
        {
            round.ForceThisEventOnly = true;
            round.AllowColumn = true;
        }
        if (FrontTileOrLog(1, 1) is { } tile) Manager?.EnableDownSwipeHand(tile);
        CurrentMovementCount = 0;
        base.SetUpForGoal();
    }

    public override bool AllowColumn() => TouchManager.Instance?.TileGrabbed is { } grabbed && grabbed.Key.X == 1;

    public override bool CheckForcedEvent(UpgradeEventBase? upgradeEvent) =>
        upgradeEvent is null && TouchManager.Instance?.TileGrabbed is { } grabbed && grabbed.Key.X == 1;

    public override bool CheckEventMatch(UpgradeEventBase? upgradeEvent) => upgradeEvent is null;

    public override void ApplyGoal()
    {
        CurrentMovementCount++;
        if (CurrentMovementCount < MovementCount) return;
        CompleteQuietly();
        Manager?.HideDownSwipeHand();
        TouchManager.Instance?.ResetTouchInput();
        if (AnimalWrangler.Instance?.LandAnimal is { } animal) animal.StartingAnimalForwardIndex = 2;
    }

    public override void ResetRoundGoal()
    {
        base.ResetRoundGoal();
        CurrentMovementCount = 0;
    }
}
