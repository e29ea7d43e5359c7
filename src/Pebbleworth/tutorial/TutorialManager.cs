using Pebbleworth.Engine;

/// <summary>
/// The single tutorial controller. The scripted rounds arrive with the tutorial itself; until then the
/// tutorial never runs and the free-play round is current, so its flags govern every game.
/// </summary>
public sealed class TutorialManager : Component
{
    public static TutorialManager? Instance { get; private set; }

    /// <summary>Logged when a tutorial with no rounds hands over to a normal game at once.</summary>
    public const string NoRoundsLog = "Tutorial: no rounds to play, on to a normal game";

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

    private GridManager.StartGame? _onStartGame;
    private GridManager.StartTutorial? _onStartTutorial;

    protected override void OnEnable()
    {
        _onStartGame ??= SetupTutorial;
        _onStartTutorial ??= SetupTutorial;
        GridManager.StartTheGame += _onStartGame;
        GridManager.StartTheTutorial += _onStartTutorial;
    }

    protected override void OnDisable()
    {
        if (_onStartGame is not null) GridManager.StartTheGame -= _onStartGame;
        if (_onStartTutorial is not null) GridManager.StartTheTutorial -= _onStartTutorial;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>At every start: the tutorial runs while its settings key is absent; it hides the hearts panel and
    /// starts its first unfinished round.</summary>
    public void SetupTutorial()
    {
        StopInteration = false;
        RunTutorial = !Settings.HasKey("runTutorial");
        if (!RunTutorial) return;
        if (HeartContainer.Instance?.HeartCanvasGroup is { } hearts)
        {
            Tweens.Kill(hearts);
            hearts.Alpha = 0f;
        }
        StartNextRound();
    }

    /// <summary>Makes the first unfinished round current; with every round finished (or none authored yet) the
    /// tutorial ends and hands over to a normal game.</summary>
    public void StartNextRound()
    {
        StopInteration = false;
        foreach (var round in TutorialRounds)
        {
            if (round is null || round.RoundComplete) continue;
            CurrentRound = round;
            return;
        }
        // With no round left the tutorial ends; a start in progress finishes raising its events first.
        if (TutorialRounds.Length > 0) EndTutorial();
        else if (!_endPending)
        {
            _endPending = true;
            StartCoroutine(EndAfterThisFrame());
        }
    }

    private bool _endPending;

    private System.Collections.IEnumerator EndAfterThisFrame()
    {
        yield return null;
        _endPending = false;
        EndTutorial();
    }

    /// <summary>Ends the tutorial: free play becomes current, the settings key is stored, and the board carries the
    /// player into the first normal game.</summary>
    public void EndTutorial()
    {
        StopInteration = true;
        if (!RunTutorial) return;
        RunTutorial = false;
        if (TutorialRounds.Length == 0) Log.Info(NoRoundsLog);
        CurrentRound = FreePlayRound;
        Settings.SetInt("runTutorial", 0);
        SetupTutorial();
        GridManager.Instance?.StartTutorialTransition();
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
