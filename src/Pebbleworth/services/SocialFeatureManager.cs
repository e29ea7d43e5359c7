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

    private static Action<bool>? _unlocked;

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
}
