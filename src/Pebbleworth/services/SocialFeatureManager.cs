using Pebbleworth.Engine;

namespace GameLogic;

/// <summary>The game-service front: sign-in, leaderboard and achievements.</summary>
public sealed class SocialFeatureManager : Manager<SocialFeatureManager>
{
    /// <summary>The game's leaderboard at the game service.</summary>
    public const string LeaderboardId = "pebbleworth.years";

    private static Action<bool>? _reported;

    /// <summary>Reports a run's years to the game's leaderboard when the player is signed in; the board named
    /// by the caller is not used.</summary>
    public static void ReportScore(long score, string leaderBoardID = LeaderboardId)
    {
        var service = EngineRuntime.Current.GameService;
        if (!service.IsSignedIn) return;
        service.ReportScore(score, LeaderboardId,
            _reported ??= static success => Log.Info("nice work quillon " + (success ? "True" : "False")));
    }
}
