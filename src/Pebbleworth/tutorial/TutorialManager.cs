using System.Collections;
using System.Globalization;
using System.Numerics;
using Pebbleworth.Engine;

/// <summary>
/// The first-time tutorial. It decides at every game start whether the game is a tutorial game, starts each
/// lesson round in turn, hands every finished move to the round in progress, owns the tutorial's helpers on
/// screen (three helper lines, the round counter, the tick, the two swipe hands, the tap-to-continue button and
/// the skip, home and restart buttons) and finally hands the board over to free play. Outside the tutorial the
/// free-play round is current, so its flags govern every normal game.
/// </summary>
public sealed class TutorialManager : Component
{
    public const string TutorialKey = "runTutorial";

    public static TutorialManager? Instance { get; private set; }

    public bool RunTutorial;
    public TutorialRound? CurrentRound;
    public TutorialRound? FreePlayRound;
    public TutorialRound[] TutorialRounds = Array.Empty<TutorialRound>();
    /// <summary>Asks for the next round at the next update: the manager sleeps off the update walk until this is set.</summary>
    public bool spawnNextRound
    {
        get => _spawnNextRound;
        set
        {
            _spawnNextRound = value;
            if (value) WakeUpdates();
        }
    }

    private bool _spawnNextRound;
    public GameObject? SwipeIndicator;
    public GameObject? DownSwipeIndicator;
    public Text? HelperText;
    public Text? SecondText;
    public Text? ThirdText;
    public Text? RoundCounter;
    public GameObject? SkipTutorialbutton;
    public GameObject? HomeButton;
    public GameObject? RestartButton;
    public GameObject? PauseButton;
    public GameUI.PauseMenu? PauseMenu;
    public Image? TickImage;
    public float TickFadeIn = 0.3f;
    public float TickFadeOut = 0.4f;
    public float TickFadeOutDelay = 0.8f;
    public float TickFadeInDelay;
    public float FadeOutTime = 0.5f;
    public float FadeInTime = 0.5f;
    public float FadeOutDelay = 0.5f;
    public float FadeInDelay = 0.5f;
    public string TryAgainLocalKey = "";
    public float TapWaitTime = 0.3f;
    public bool _canTap;
    public SpriteRenderer? TapBackingRenderer;
    public bool StopInteration;
    public float ShowHandDelay = 1f;
    public bool _setSwipeStill;
    public bool waitingForTap;
    public GameObject? ContinueButton;

    /// <summary>The animated recipe prompt; it plays when first shown and again on request.</summary>
    public TutorialPrompts? Prompt;

    /// <summary>Where the continue button stands, in interface units from the bottom middle of the screen.</summary>
    public Vector3 continubuttonoffset = new(0f, 170f, 0f);

    public bool TapToCont;
    public bool CanSkipRound = true;

    private Routine? _handRoutine;
    private Routine? _tapRoutine;
    private bool _promptOpen;
    private GridManager.StartGame? _onStartGame;
    private GridManager.StartTutorial? _onStartTutorial;
    private GridManager.ResetGameEvent? _onReset;

    /// <summary>The tutorial is running (false when there is no tutorial manager).</summary>
    public static bool IsRunning => Instance is { } manager && manager.RunTutorial;

    /// <summary>The tutorial blocks the player's input: by its own flag, or while one of its prompts is open.</summary>
    public static bool BlocksInput => Instance is { } manager && (manager.StopInteration || manager._promptOpen);

    /// <summary>The tile the swipe hand is wanted on, while it is.</summary>
    public TileKey? SwipeHandKey { get; private set; }

    /// <summary>The round's 1-based number and the number of rounds, as the counter shows them.</summary>
    public (int Round, int Of) Counter { get; private set; }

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

    protected override void OnEnable()
    {
        _onStartGame ??= SetupTutorial;
        _onStartTutorial ??= SetupTutorial;
        _onReset ??= ReturningToMenu;
        GridManager.StartTheGame += _onStartGame;
        GridManager.StartTheTutorial += _onStartTutorial;
        GridManager.GameBeingReset += _onReset;
    }

    protected override void OnDisable()
    {
        if (_onStartGame is not null) GridManager.StartTheGame -= _onStartGame;
        if (_onStartTutorial is not null) GridManager.StartTheTutorial -= _onStartTutorial;
        if (_onReset is not null) GridManager.GameBeingReset -= _onReset;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void Update()
    {
        if (!spawnNextRound)
        {
            SleepUpdates();
            return;
        }
        spawnNextRound = false;
        FirstUnfinishedRound()?.FinishRound();
        StartNextRound();
    }

    // ---- starting and ending -----------------------------------------------------------------------

    /// <summary>At every start: tutorial or free play by the settings key, the helpers found once, shown or hidden,
    /// and in the tutorial the hearts hidden, the notices faded in and the first unfinished round started.</summary>
    public void SetupTutorial()
    {
        StopInteration = false;
        RunTutorial = !Settings.HasKey(TutorialKey);
        VirtualCameraManager.Instance?.SetPPVignette(RunTutorial);
        FindHelpers();

        HelperText.SetActiveSafe(RunTutorial);
        SecondText.SetActiveSafe(RunTutorial);
        ThirdText.SetActiveSafe(RunTutorial);
        RoundCounter.SetActiveSafe(RunTutorial);
        // The counter's card goes with it, or an empty card stays over the years in free play.
        ParentOf(RoundCounter?.GameObject).SetActiveSafe(RunTutorial);
        // The continue button waits for a tap to ask for; it is never up at a start.
        ContinueButton.SetActiveSafe(false);
        ParentOf(SkipTutorialbutton).SetActiveSafe(RunTutorial);
        ParentOf(RestartButton).SetActiveSafe(RunTutorial);
        ParentOf(HomeButton).SetActiveSafe(RunTutorial);
        PauseButton.SetActiveSafe(!RunTutorial);
        if (!RunTutorial) return;

        // A tutorial start sets up twice: the second time the first lesson is already built and its swipe hand
        // already shows, and it stays.
        if (FirstUnfinishedRound() is not { Initialized: true }) EndSwipe();
        if (HeartContainer.Instance?.HeartCanvasGroup is { } hearts)
        {
            Tweens.Kill(hearts);
            hearts.Alpha = 0f;
        }
        NotificationManager.Instance?.RevealNotifications();
        StartNextRound();
    }

    private static GameObject? ParentOf(GameObject? go) => go?.Transform.Parent?.GameObject;

    private void FindHelpers()
    {
        if (HelperText is null) HelperText = TextTagged("TutorialText1");
        if (SecondText is null && (SecondText = TextTagged("TutorialText2")) is { } second) second.Value = "";
        if (ThirdText is null && (ThirdText = TextTagged("TutorialText3")) is { } third) third.Value = "";
        RoundCounter ??= TextTagged("TutorialRoundCounter");
        if (SkipTutorialbutton is null && (SkipTutorialbutton = Tagged("SkipTutorial")) is { } skip)
            skip.GetComponent<Button>()?.OnClick.AddListener(SkipTutorial);
        PauseButton ??= Tagged("PauseButton");
        PauseMenu ??= EngineRuntime.Current.Objects.FindFirst<GameUI.PauseMenu>(includeInactive: true);
        if (HomeButton is null && (HomeButton = Tagged("HomeButton")) is { } home)
            home.GetComponent<Button>()?.OnClick.AddListener(HomeButtonListener);
        if (RestartButton is null && (RestartButton = Tagged("RestartButton")) is { } restart)
            restart.GetComponent<Button>()?.OnClick.AddListener(RestartButtonListener);
        if (ContinueButton is null && (ContinueButton = Tagged(TutorialTemplates.ContinueTag)) is { } cont)
            cont.GetComponent<Button>()?.OnClick.AddListener(CheckTap);
        TickImage ??= Tagged(TutorialTemplates.TickTag)?.GetComponent<Image>();
        Prompt ??= Tagged(TutorialTemplates.PromptTag)?.GetComponent<TutorialPrompts>();
    }

    /// <summary>The object with the tag: an active one first, else any.</summary>
    public static GameObject? FindTagged(string tag) => Tagged(tag);

    private static GameObject? Tagged(string tag)
    {
        var active = GameObject.FindWithTag(tag);
        if (active is not null) return active;
        foreach (var o in EngineRuntime.Current.Objects.All())
            if (o.Tag == tag) return o;
        return null;
    }

    private static Text? TextTagged(string tag) => Tagged(tag)?.GetComponent<Text>();

    private TutorialRound? FirstUnfinishedRound()
    {
        foreach (var round in TutorialRounds)
            if (round is not null && !round.RoundComplete) return round;
        return null;
    }

    /// <summary>Starts the first unfinished round (built once), with its counter and its step event; with every
    /// round finished the tutorial is complete and ends.</summary>
    public void StartNextRound()
    {
        CanSkipRound = true;
        StopInteration = false;
        var round = FirstUnfinishedRound();
        if (round is not null)
        {
            CurrentRound = round;
            round.InitializeRoundArea();
            var n = Array.IndexOf(TutorialRounds, round) + 1;
            Counter = (n, TutorialRounds.Length);
            if (RoundCounter is not null)
            {
                var shown = n.ToString(CultureInfo.InvariantCulture) + "/" + TutorialRounds.Length.ToString(CultureInfo.InvariantCulture);
                GameUI.LocaleManager.Instance.SetTextWithKey(RoundCounter, "empty", shown);
            }
            EngineRuntime.Current.Analytics.TutorialStep(n);
            return;
        }
        EngineRuntime.Current.Analytics.TutorialComplete();
        EndTutorial();
    }

    /// <summary>A finished move (its rule, none for a column push) for the round in progress.</summary>
    public void UpdateTutorial(UpgradeEventBase? upgradeEvent)
    {
        if (!RunTutorial) return;
        var round = FirstUnfinishedRound();
        if (round is null) return;
        if (round.UpdateRoundGoals(upgradeEvent)) StartNextRound();
    }

    /// <summary>Ends the tutorial, all in the first step of a timed routine.</summary>
    public void EndTutorial() => Scheduler.Run(EndTutorialRoutine());

    private IEnumerator EndTutorialRoutine()
    {
        // A stale call (a skip confirmed after the tutorial ended) must not freeze free play.
        if (!RunTutorial) yield break;
        StopInteration = true;
        RunTutorial = false;
        EndSwipe();
        DownSwipeIndicator.SetActiveSafe(false);
        waitingForTap = false;
        ContinueButton.SetActiveSafe(false);
        ResetTutorial(false);
        if (GameObject.FindWithTag("TreeEvent")?.GetComponent<UpgradeEventTree>() is { } tree)
        {
            tree.MaxTreeCount = 50;
            tree.MinimumTreeCount = 2;
        }
        if (GridManager.Instance is { } grid) grid.NewestRow -= 5;
        // The lessons framed the board from further away; the first game has the screen's own camera again.
        if (VirtualCameraManager.Instance is { Settings: { } screen } cam)
        {
            cam.DistCamFromBlock = screen.DistCamFromBlock;
            cam.CameraMoveSpeed = screen.CamMoveSpeed;
        }
        NotificationManager.Instance?.HideAllNotifications();
        CurrentRound = FreePlayRound;
        Settings.SetInt(TutorialKey, 0);
        SetupTutorial();
        GridManager.Instance?.StartTutorialTransition();
    }

    /// <summary>The board is being reset (home, restart, leaving the tutorial): every round back to unbuilt.</summary>
    public void ReturningToMenu()
    {
        // Leaving a tutorial under way (home, restart): its notices go, so a new one starts with an empty column.
        if (RunTutorial) NotificationManager.Instance?.ClearNotifications();
        ContinueButton.SetActiveSafe(false);
        waitingForTap = false;
        EndSwipe();
        DownSwipeIndicator.SetActiveSafe(false);
        ResetTutorial(false);
        FadeLine(HelperText, 0f, 0.1f, 0f, null);
    }

    public void ResetTutorial(bool runOutro)
    {
        foreach (var round in TutorialRounds) round?.ResetRound(runOutro);
        if (!RunTutorial) CurrentRound = FreePlayRound;
    }

    public void StartTutorial()
    {
        FadeLine(SecondText, 0f, 0.1f, 0f, null);
        FadeLine(ThirdText, 0f, 0.1f, 0f, null);
    }

    // ---- the prompts -------------------------------------------------------------------------------

    public void SkipTutorial() => OpenPrompt("tutorialSkipConfirm", OnSkipTutorialResult);

    public void HomeButtonListener() => OpenPrompt("tutorialMenu", OnHomeButtonResult);

    public void RestartButtonListener() => OpenPrompt("tutorialConfirm", OnRestartButtonResult);

    private void OpenPrompt(string descriptionKey, Action<bool> result)
    {
        var prompt = GameUI.Prompt.TriggerPrompt("Tutorial", descriptionKey, "");
        if (prompt is null) return;
        _promptOpen = true;
        prompt.ConfirmButton?.OnClick.AddListener(() =>
        {
            _promptOpen = false;
            result(true);
            prompt.DoneWithPrompt();
        });
        prompt.CancelButton?.OnClick.AddListener(() =>
        {
            _promptOpen = false;
            prompt.DoneWithPrompt();
        });
    }

    public void OnSkipTutorialResult(bool yes)
    {
        if (yes) EndTutorial();
    }

    public void OnHomeButtonResult(bool yes)
    {
        if (!yes) return;
        // The same way back as the pause menu's: the lesson's game ends here, so nothing can pause it from the title.
        GridManager.Instance?.LeaveForTitle();
        GameUI.MenuManager.FadeTransition(MenuDatabase.MenuTypes.MainMenu, null, () => GridManager.Instance?.ClearGameBoard(true), null);
    }

    public void OnRestartButtonResult(bool yes)
    {
        if (!yes) return;
        GameUI.MenuManager.Instance?.SwitchToMenu(MenuDatabase.MenuTypes.GameplayUI);
        var grid = GridManager.Instance;
        if (grid is null) return;
        TimeOfDayManager.Instance?.SetupForNormalGame();
        grid.StartPlayGame();
    }

    // ---- helper lines --------------------------------------------------------------------------------

    /// <summary>Replaces the first line: it fades out, takes the new text and fades in (an empty key leaves it out).</summary>
    public void UpdateHelperText(string localisationKey, float fadeInTime, float fadeInDelay, float fadeOutTime, float fadeOutDelay) =>
        ReplaceLine(HelperText, localisationKey, fadeInTime, fadeInDelay, fadeOutTime, fadeOutDelay);

    /// <summary>The first line of the forest-sizes lesson: written at once and faded in.</summary>
    public void UpdateHelperTextForForest(string localisationKey, float fadeInTime, float fadeInDelay, float fadeOutTime, float fadeOutDelay)
    {
        var line = HelperText;
        if (line is null) return;
        Tweens.Kill(line);
        Write(line, localisationKey);
        line.Color = line.Color.WithAlpha(0f);
        FadeLine(line, 1f, fadeInTime, 0f, null);
    }

    public void UpdateSecondFlavorText(string localisationKey) =>
        ReplaceLine(SecondText, localisationKey, FadeInTime, FadeInDelay, FadeOutTime, FadeOutDelay);

    public void UpdateThirdFlavorText(string localisationKey) =>
        ReplaceLine(ThirdText, localisationKey, FadeInTime, FadeInDelay, FadeOutTime, FadeOutDelay);

    public void FadeOutHelperText() => FadeLine(HelperText, 0f, FadeInTime, 0f, null);

    public void FadeOutForestHelperTExt() => FadeLine(HelperText, 0.4f, FadeInTime, 0f, null);

    public void FadeOutSecondText() => FadeLine(SecondText, 0.4f, FadeInTime, 0f, null);

    public void FadeOutThridText() => FadeLine(ThirdText, 0.4f, FadeInTime, 0f, null);

    public void FadeForestTexts()
    {
        FadeLine(HelperText, 0f, FadeInTime, 0f, null);
        FadeLine(SecondText, 0f, FadeInTime, 0f, null);
        FadeLine(ThirdText, 0f, FadeInTime, 0f, null);
    }

    public void FadeForestTextBackIn()
    {
        FadeLine(HelperText, 1f, FadeInTime, 0f, null);
        FadeLine(SecondText, 1f, FadeInTime, 0f, null);
        FadeLine(ThirdText, 1f, FadeInTime, 0f, null);
    }

    /// <summary>The try-again text on the third line, in and out again (its fades carry no identifier).</summary>
    public void PlayTryAgainText()
    {
        var line = ThirdText;
        if (line is null) return;
        Write(line, TryAgainLocalKey);
        Tweens.To(() => line.Color.A, a => line.Color = line.Color.WithAlpha(a), 1f, 0.4f).SetTarget(line)
              .OnComplete(() => Tweens.To(() => line.Color.A, a => line.Color = line.Color.WithAlpha(a), 0f, 0.4f).SetDelay(1f).SetTarget(line));
    }

    /// <summary>Flashes the tick.</summary>
    public void DoTick()
    {
        var tick = TickImage;
        if (tick is null) return;
        tick.GameObject.SetActive(true);
        Tweens.To(() => tick.Color.A, a => tick.Color = tick.Color.WithAlpha(a), 1f, TickFadeIn).SetDelay(TickFadeInDelay).SetTarget(tick)
              .OnComplete(() => Tweens.To(() => tick.Color.A, a => tick.Color = tick.Color.WithAlpha(a), 0f, TickFadeOut)
                                      .SetDelay(TickFadeOutDelay).SetTarget(tick));
    }

    private void ReplaceLine(Text? line, string key, float fadeInTime, float fadeInDelay, float fadeOutTime, float fadeOutDelay)
    {
        if (line is null) return;
        FadeLine(line, 0f, fadeOutTime, fadeOutDelay, () =>
        {
            if (string.IsNullOrEmpty(key)) return;
            Write(line, key);
            FadeLine(line, 1f, fadeInTime, fadeInDelay, null);
        });
    }

    /// <summary>Fades a line's alpha; the fade carries the line as its identifier and first stops the line's other
    /// fades without completing them.</summary>
    private static void FadeLine(Text? line, float alpha, float time, float delay, Action? then)
    {
        if (line is null) return;
        Tweens.Kill(line);
        var fade = Tweens.To(() => line.Color.A, a => line.Color = line.Color.WithAlpha(a), alpha, time).SetId(line).SetTarget(line);
        if (delay > 0f) fade.SetDelay(delay);
        if (then is not null) fade.OnComplete(then);
    }

    private static void Write(Text line, string key)
    {
        if (string.IsNullOrEmpty(key)) line.Value = "";
        else line.L(key);
    }

    /// <summary>Plays the recipe prompt: its first showing plays it, later ones play it again.</summary>
    public void ShowPrompt()
    {
        var prompt = Prompt;
        if (prompt is null) return;
        if (!prompt.GameObject.ActiveSelf) prompt.GameObject.SetActive(true);
        else prompt.TweenTests();
    }

    // ---- swipe hands ---------------------------------------------------------------------------------

    /// <summary>Shows the swipe hand on the tile, at once or after <see cref="ShowHandDelay"/> (an
    /// <see cref="EndSwipe"/> in between cancels it).</summary>
    public void SetSwipePosition(TileKey tileKey, bool Delayed)
    {
        _setSwipeStill = true;
        SwipeHandKey = tileKey;
        StopCoroutine(_handRoutine);
        _handRoutine = null;
        if (!Delayed)
        {
            ShowHand(tileKey);
            return;
        }
        _handRoutine = StartCoroutine(ShowHandLater(tileKey));
    }

    private IEnumerator ShowHandLater(TileKey key)
    {
        yield return new WaitForSeconds(ShowHandDelay);
        _handRoutine = null;
        if (_setSwipeStill) ShowHand(key);
    }

    private void ShowHand(TileKey key)
    {
        var hand = SwipeIndicator;
        if (hand is null || GridManager.Instance?.GetTileInGrid(key) is not { } tile) return;
        hand.SetActive(true);
        hand.Transform.SetParent(tile.Transform, false);
        hand.Transform.LocalPosition = Vector3.Zero;
    }

    /// <summary>Hides the swipe hand (and cancels one still to come).</summary>
    public void EndSwipe()
    {
        _setSwipeStill = false;
        SwipeHandKey = null;
        StopCoroutine(_handRoutine);
        _handRoutine = null;
        Park(SwipeIndicator);
    }

    /// <summary>Shows the down-swipe hand on the tile (the goal hides it itself).</summary>
    public void EnableDownSwipeHand(Tile tile)
    {
        var hand = DownSwipeIndicator;
        if (hand is null) return;
        hand.Transform.SetParent(tile.Transform, false);
        hand.Transform.LocalPosition = Vector3.Zero;
        hand.SetActive(true);
    }

    /// <summary>Hides the down-swipe hand.</summary>
    public void HideDownSwipeHand() => Park(DownSwipeIndicator);

    /// <summary>A hand goes back under the manager, hidden, so no tile takes it along to the pool.</summary>
    private void Park(GameObject? hand)
    {
        if (!hand.IsAlive()) return;
        hand!.SetActive(false);
        if (hand.Transform.Parent != Transform) hand.Transform.SetParent(Transform, false);
    }

    // ---- tap to continue -----------------------------------------------------------------------------

    /// <summary>Begins waiting for a tap; the continue button comes up after <see cref="TapWaitTime"/>.</summary>
    public void StartTap()
    {
        _canTap = false;
        TapToCont = false;
        waitingForTap = true;
        StopCoroutine(_tapRoutine);
        _tapRoutine = StartCoroutine(TapWait());
    }

    private IEnumerator TapWait()
    {
        yield return new WaitForSeconds(TapWaitTime);
        _tapRoutine = null;
        if (!CanSkipRound || !waitingForTap) yield break;
        _canTap = true;
        var button = ContinueButton;
        if (button is null) yield break;
        button.SetActive(true);
        if (button.GetComponent<RectTransform>() is { } rect)
            rect.AnchoredPosition = new Vector2(continubuttonoffset.X, continubuttonoffset.Y);
    }

    /// <summary>Takes the awaited tap once the continue button is up.</summary>
    public void CheckTap()
    {
        if (!waitingForTap || !_canTap) return;
        waitingForTap = false;
        TapToCont = true;
        ContinueButton.SetActiveSafe(false);
    }

    /// <summary>No tap is awaited any more: the wait ends and the continue button goes.</summary>
    public void CancelTap()
    {
        waitingForTap = false;
        _canTap = false;
        StopCoroutine(_tapRoutine);
        _tapRoutine = null;
        ContinueButton.SetActiveSafe(false);
    }

    // ---- round skipping --------------------------------------------------------------------------------

    public void SkipToNextRound()
    {
        if (!CanSkipRound) return;
        CanSkipRound = false;
        ContinueButton.SetActiveSafe(false);
        EndSwipe();
        FirstUnfinishedRound()?.CompleteRound();
    }

    public void SkipToPreviousRound()
    {
        if (!CanSkipRound) return;
        CanSkipRound = false;
        ContinueButton.SetActiveSafe(false);
        EndSwipe();
        var round = FirstUnfinishedRound();
        if (round is null) return;
        var index = Array.IndexOf(TutorialRounds, round);
        if (index > 0)
        {
            var previous = TutorialRounds[index - 1];
            foreach (var goal in previous.RoundGoals) goal.ResetRoundGoal();
            previous.RoundComplete = false;
            previous.Initialized = false;
        }
        round.ResetRound(true);
    }
}
