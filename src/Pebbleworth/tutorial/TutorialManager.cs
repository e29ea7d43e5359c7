using Pebbleworth.Engine;

/// <summary>
/// The single tutorial controller. The scripted rounds arrive with the tutorial itself; until then the
/// tutorial never runs and the free-play round is current, so its flags govern every game.
/// </summary>
public sealed class TutorialManager : Component
{
    public static TutorialManager? Instance { get; private set; }

    public bool RunTutorial;
    public TutorialRound? CurrentRound;
    public TutorialRound? FreePlayRound;
    public TutorialRound[] TutorialRounds = Array.Empty<TutorialRound>();
    public bool StopInteration;
    public bool waitingForTap;
    public bool TapToCont;

    /// <summary>The tutorial is running (false when there is no tutorial manager).</summary>
    public static bool IsRunning => Instance is { } manager && manager.RunTutorial;

    /// <summary>The tutorial blocks the player's input.</summary>
    public static bool BlocksInput => Instance is { } manager && manager.StopInteration;

    protected override void Awake()
    {
        if (Instance.IsAlive() && Instance != this)
        {
            GameObject.Destroy(GameObject);
            return;
        }
        Instance = this;
        FreePlayRound ??= GetComponentInChildren<FreePlayRound>(includeInactive: true);
        CurrentRound ??= FreePlayRound;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>A finished move, with its rule (none for a column push); the rounds' goals listen here.</summary>
    public void UpdateTutorial(UpgradeEventBase? appliedRule) { }

    /// <summary>The awaited tap-to-continue has come.</summary>
    public void CheckTap() => TapToCont = true;

    /// <summary>The tile the swipe hand points at, while it shows.</summary>
    public TileKey? SwipeHandKey { get; private set; }

    /// <summary>Shows the swipe hand on the tile (the hand itself comes with the lessons).</summary>
    public void SetSwipePosition(TileKey key, bool delayed) => SwipeHandKey = key;

    /// <summary>Hides the swipe hand.</summary>
    public void EndSwipe() => SwipeHandKey = null;
}

/// <summary>One tutorial round and the rule flags the rest of the game obeys while it is current.</summary>
public class TutorialRound : Component
{
    public List<RoundGoal> RoundGoals = new();
    public bool RoundComplete;
    public bool AllowGameOver;
    public bool AllowColumn;
    public bool OverRideColumnSpawning;
    public bool ForceThisEventOnly;
    public bool AllowScoring = true;
    public int PollutionCountForRound = 1;
    public RoundGoal? CurrentGoal;

    /// <summary>Chooses the piece of a column push's new front tile while the round overrides column spawning.</summary>
    public virtual void UpgradeTile(Tile tile) { }
}

/// <summary>The round that stays current outside the tutorial; normal games obey its flags.</summary>
public sealed class FreePlayRound : TutorialRound
{
    public FreePlayRound()
    {
        AllowGameOver = true;
        AllowColumn = true;
    }
}

/// <summary>Base of every lesson step.</summary>
public class RoundGoal : Component
{
    /// <summary>The rule this goal teaches, if any.</summary>
    public UpgradeEventBase? EventForThisGoal;

    /// <summary>Whether a column may be pushed down while this goal is current.</summary>
    public virtual bool AllowColumn() => true;

    /// <summary>Whether a forced round lets this rule start.</summary>
    public virtual bool CheckForcedEvent(UpgradeEventBase rule) => true;
}
