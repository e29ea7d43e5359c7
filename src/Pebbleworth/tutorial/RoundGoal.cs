using Pebbleworth.Engine;

/// <summary>
/// One step of a tutorial round: it says what the player should do next, checks each finished move the round
/// offers it and completes when its condition holds. Only the first open goal of a round is asked. Each kind
/// of lesson is a subclass that overrides some of the operations below; a goal that "completes" plays the
/// chord and hides the swipe hand, one that "completes quietly" only marks itself done.
/// </summary>
public class RoundGoal : Component
{
    /// <summary>The name the authored rounds know the goal by (links between goals use it).</summary>
    public string GoalId = "";

    public TutorialRound? RoundForThisGoal;

    /// <summary>Scene tag of the object that carries the goal's combination rule.</summary>
    public string RoundTag = "";

    /// <summary>Goals that must be complete before some goals count moves.</summary>
    public RoundGoal[] Prerequisites = Array.Empty<RoundGoal>();

    public bool GoalCompleted;

    /// <summary>The rule the goal waits for; found through <see cref="RoundTag"/> when not assigned.</summary>
    public UpgradeEventBase? EventForThisGoal;

    /// <summary>Tiles rebuilt after a failed attempt, relative to the round's layout origin.</summary>
    public TileKey[] TilesToReset = Array.Empty<TileKey>();

    public string GoalLocalisationKey = "";
    public string HelperLocalisationKey = "";
    public float TextFadeInTime = 0.5f;
    public float TextFadeOutTime = 0.5f;
    public float TextFadeInDelay = 0.5f;
    public float TextFadeOutDelay = 0.5f;

    /// <summary>The recipe prompt plays when the goal becomes current.</summary>
    public bool ShowsPrompt;

    protected static TutorialManager? Manager => TutorialManager.Instance;

    protected static GridManager? Grid => GridManager.Instance;

    // ---- the slots ---------------------------------------------------------------------------------

    /// <summary>True when every prerequisite is complete (true for none).</summary>
    public virtual bool CheckPrerequisites()
    {
        foreach (var goal in Prerequisites)
            if (goal is not null && !goal.GoalCompleted) return false;
        return true;
    }

    /// <summary>Completes: done, the swipe hand hidden, the chord.</summary>
    public virtual void ApplyGoal()
    {
        GoalCompleted = true;
        Manager?.EndSwipe();
        SoundManager.Instance?.TriggerChordSound("MinorPositive");
    }

    /// <summary>Makes the goal current: finds its rule, posts its notice and writes its helper line.</summary>
    public virtual void SetUpForGoal()
    {
        FindRule();
        if (GoalLocalisationKey.Length > 0) NotificationManager.Instance?.AddNotification(GoalLocalisationKey);
        Manager?.UpdateHelperText(HelperLocalisationKey, TextFadeInTime, TextFadeInDelay, TextFadeOutTime, TextFadeOutDelay);
    }

    public virtual void SetUpGoal() { }

    /// <summary>Whether a forced round lets this rule start.</summary>
    public virtual bool CheckForcedEvent(UpgradeEventBase? upgradeEvent)
    {
        if (EventForThisGoal is null) FindRule();
        return upgradeEvent == EventForThisGoal;
    }

    /// <summary>Whether the move counts for the goal: its own rule (a goal without one matches a column push).</summary>
    public virtual bool CheckEventMatch(UpgradeEventBase? upgradeEvent) => upgradeEvent == EventForThisGoal;

    /// <summary>Whether a column may be pushed down while this goal is current.</summary>
    public virtual bool AllowColumn() => RoundForThisGoal is null || RoundForThisGoal.AllowColumn;

    /// <summary>Once per tile a rebuild puts back.</summary>
    public virtual void ResetFactory() { }

    /// <summary>
    /// Opens the goal again for a replay of the tutorial: done cleared, and every count and flag the goal
    /// keeps while it is played back to its start, so a second play teaches it from the beginning.
    /// </summary>
    public virtual void ResetRoundGoal() => GoalCompleted = false;

    /// <summary>After each step of the land animal while the tutorial runs.</summary>
    public virtual void AnimalCheck() { }

    /// <summary>Opens the goal again within a play (another goal sends the player back to it); its counts stay.</summary>
    public void Reopen() => GoalCompleted = false;

    // ---- shared helpers -------------------------------------------------------------------------

    /// <summary>Completes quietly: done, nothing else.</summary>
    protected void CompleteQuietly() => GoalCompleted = true;

    /// <summary>The goal's rule, found through its tag when it has none yet.</summary>
    public UpgradeEventBase? Rule()
    {
        FindRule();
        return EventForThisGoal;
    }

    /// <summary>The rule of the object tagged <see cref="RoundTag"/>, when the goal has none yet.</summary>
    protected void FindRule()
    {
        if (EventForThisGoal is not null || RoundTag.Length == 0) return;
        EventForThisGoal = RuleTagged(RoundTag);
    }

    /// <summary>The combination rule on the scene object with the tag; an error names a missing one.</summary>
    public static UpgradeEventBase? RuleTagged(string tag)
    {
        var rule = GameObject.FindWithTag(tag)?.GetComponent<UpgradeEventBase>();
        if (rule is null) Log.Error(tag + " missing");
        return rule;
    }

    /// <summary>The tile at a cell counted from the front row, (column, NewestRow + rows).</summary>
    protected static Tile? FrontTile(int column, int rows)
    {
        var grid = Grid;
        return grid?.GetTileInGrid(column, grid.NewestRow + rows);
    }

    /// <summary>As <see cref="FrontTile"/>, logging the cell when it holds nothing.</summary>
    protected Tile? FrontTileOrLog(int column, int rows)
    {
        var tile = FrontTile(column, rows);
        if (tile is null)
        {
            var grid = Grid;
            Log.Warning(GetType().Name + ": no tile at (" + column + ", " + ((grid?.NewestRow ?? 0) + rows) + ")");
        }
        return tile;
    }

    /// <summary>The tree rule, on the object tagged "TreeEvent".</summary>
    protected static UpgradeEventTree? TreeRule() => GameObject.FindWithTag("TreeEvent")?.GetComponent<UpgradeEventTree>();

    /// <summary>The first ticking piece of the type, or none.</summary>
    protected static UpgradeBase? FirstTicking(UpgradeBase.UpgradeTypes type)
    {
        var touch = TouchManager.Instance;
        if (touch is null) return null;
        foreach (var piece in touch.TickUpgrades)
            if (piece.IsAlive() && piece.UpgradeType == type) return piece;
        return null;
    }

    /// <summary>The board's tiles in a fixed order (column by column, front to back), so "the first tile of the
    /// board" and "the last" mean the same every time.</summary>
    protected static void BoardInOrder(List<Tile> into)
    {
        into.Clear();
        var grid = Grid;
        if (grid is null) return;
        into.AddRange(grid.TileGrid.Values);
        into.Sort(static (a, b) => a.Key.X != b.Key.X ? a.Key.X.CompareTo(b.Key.X) : a.Key.Z.CompareTo(b.Key.Z));
    }

    /// <summary>Whether some in-play TreeRed tile has a TreeRed neighbour.</summary>
    protected static bool TreesTouch()
    {
        var grid = Grid;
        if (grid is null) return false;
        foreach (var tile in grid.TileGrid.Values)
        {
            if (!tile.InPlay || tile.CurrentUpgradeType != UpgradeBase.UpgradeTypes.TreeRed) continue;
            if (tile.IsASurroundingTile(UpgradeBase.UpgradeTypes.TreeRed)) return true;
        }
        return false;
    }

    public override string ToString() => GetType().Name + (GoalId.Length > 0 ? " " + GoalId : "");
}
