using Pebbleworth.Engine;

namespace GameLogic;

/// <summary>
/// The game's one front to the game service: it activates the service at start-up, reports a run's years to
/// the leaderboard, unlocks the achievement of each animal bought, and opens the service's leaderboard and
/// achievement screens. Every operation first asks whether the player is signed in and does nothing when not.
/// The desktop's service is kept on this machine, and its screens are drawn by the game itself.
/// </summary>
public sealed class SocialFeatureManager : Manager<SocialFeatureManager>
{
    /// <summary>The game's leaderboard at the game service.</summary>
    public const string LeaderboardId = "pebbleworth.years";

    public const string NotAuthenticatedLog = "Cannot show leaderboard: not authenticated";

    private static Action<bool>? _reported;
    private static Action<bool>? _unlocked;

    private LocalGameService? _local;
    private Action? _showLeaderboard;
    private Action? _showAchievements;
    private GameUI.GameServiceScreen? _screen;

    /// <summary>The achievement of each animal a player can buy; the animals of a new record and the swan
    /// and calendar animals have none.</summary>
    public static readonly IReadOnlyDictionary<UnlockableAnimals, string> AnimalAchievements = new Dictionary<UnlockableAnimals, string>
    {
        [UnlockableAnimals.ArcticFox] = "pebbleworth.animal.arcticfox",
        [UnlockableAnimals.Wolf] = "pebbleworth.animal.wolf",
        [UnlockableAnimals.PolarBear] = "pebbleworth.animal.polarbear",
        [UnlockableAnimals.BrownBear] = "pebbleworth.animal.brownbear",
        [UnlockableAnimals.BlackBear] = "pebbleworth.animal.blackbear",
        [UnlockableAnimals.Panda] = "pebbleworth.animal.panda",
        [UnlockableAnimals.Moose] = "pebbleworth.animal.moose",
        [UnlockableAnimals.Stag] = "pebbleworth.animal.stag",
        [UnlockableAnimals.Doe] = "pebbleworth.animal.doe",
        [UnlockableAnimals.MoggyCat] = "pebbleworth.animal.moggycat",
        [UnlockableAnimals.ThoroughbredHorse] = "pebbleworth.animal.thoroughbredhorse",
        [UnlockableAnimals.Tiger] = "pebbleworth.animal.tiger",
    };

    // ---- activation ------------------------------------------------------------------------------------

    /// <summary>Activates the service once its system is made; no sign-in happens here.</summary>
    public override void OnAwake()
    {
        var service = EngineRuntime.Current.GameService;
        service.Activate();
        if (service is not LocalGameService local) return;
        _local = local;
        _showLeaderboard ??= () => ServiceScreen.ShowLeaderboard(local.TopScores(LeaderboardId));
        _showAchievements ??= () => ServiceScreen.ShowAchievements(local);
        local.LeaderboardShown += _showLeaderboard;
        local.AchievementsShown += _showAchievements;
    }

    protected override void OnDestroy()
    {
        if (_local is null) return;
        _local.LeaderboardShown -= _showLeaderboard;
        _local.AchievementsShown -= _showAchievements;
        _local = null;
    }

    /// <summary>The screen the local service is drawn on, made the first time it is wanted.</summary>
    public GameUI.GameServiceScreen ServiceScreen => _screen.IsAlive() ? _screen! : _screen = GameUI.GameServiceScreen.Create(Transform);

    /// <summary>The local service's screen when it has been made.</summary>
    public GameUI.GameServiceScreen? ScreenIfMade => _screen.IsAlive() ? _screen : null;

    // ---- scores and achievements ------------------------------------------------------------------------

    /// <summary>Reports a run's years to the game's leaderboard when the player is signed in; the board named
    /// by the caller is not used.</summary>
    public static void ReportScore(long score, string leaderBoardID = LeaderboardId)
    {
        _ = leaderBoardID;
        var service = EngineRuntime.Current.GameService;
        if (!service.IsSignedIn) return;
        service.ReportScore(score, LeaderboardId,
            _reported ??= static success => Log.Info("nice work quillon " + (success ? "True" : "False")));
    }

    /// <summary>Unlocks the achievement of a newly owned (or chosen) animal when the player is signed in; the
    /// identifier and the share asked for are not used.</summary>
    public static void AddAchievementProgress(string achievementID, UnlockableAnimals newlyUnlocked, float percentageToAdd)
    {
        _ = achievementID;
        _ = percentageToAdd;
        var service = EngineRuntime.Current.GameService;
        if (!service.IsSignedIn || !AnimalAchievements.TryGetValue(newlyUnlocked, out var id)) return;
        service.UnlockAchievement(id, _unlocked ??= static _ => { });
    }

    // ---- the service's screens -----------------------------------------------------------------------------

    public static void ShowAchievementsUI()
    {
        var service = EngineRuntime.Current.GameService;
        if (service.IsSignedIn) service.ShowAchievements();
    }

    public static void ShowLeaderboardUI()
    {
        var service = EngineRuntime.Current.GameService;
        if (service.IsSignedIn) service.ShowLeaderboard();
        else Log.Info(NotAuthenticatedLog);
    }

    // ---- another platform's service: hooks that do nothing here ---------------------------------------------

    /// <summary>Raised when another platform's service says it is ready; nothing raises or hears it here.</summary>
    public static event Action? GameCenterReady;

    /// <summary>Whether another platform's service is ready: never here.</summary>
    public bool IsGameCenterReady => false;

    public void SetupGameCenter() { }

    public void AuthenticateGameCenter() { }

    public void ReportAchievementProgress(string achievementID, double progress)
    {
        _ = achievementID;
        _ = progress;
    }

    public void ResetAllAchievements() { }

    public void ResetAchievementsHandler(bool success) => _ = success;

    public void AuthenticationHandler(bool success)
    {
        if (success) GameCenterReady?.Invoke();
    }
}
