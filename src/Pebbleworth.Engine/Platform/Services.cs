namespace Pebbleworth.Engine;

/// <summary>Receives custom named events with their values.</summary>
public interface IAnalyticsSink
{
    void CustomEvent(string name, IReadOnlyDictionary<string, object>? values = null);

    /// <summary>The standard event of a player reaching a new level.</summary>
    void LevelUp(int level) => CustomEvent("level_up", new Dictionary<string, object> { ["level"] = level });

    /// <summary>The standard event of a tutorial step, with the round's 1-based number.</summary>
    void TutorialStep(int step) => CustomEvent("tutorial_step", new Dictionary<string, object> { ["step"] = step });

    /// <summary>The standard event of the tutorial's end.</summary>
    void TutorialComplete() => CustomEvent("tutorial_complete");
}

/// <summary>Records events in the log (channel "Analytics") and in memory.</summary>
public sealed class LogAnalyticsSink(EngineLog log) : IAnalyticsSink
{
    public List<(string Name, IReadOnlyDictionary<string, object>? Values)> Events { get; } = new();

    public void CustomEvent(string name, IReadOnlyDictionary<string, object>? values = null)
    {
        Events.Add((name, values));
        var text = values is null || values.Count == 0
            ? name
            : name + " " + string.Join(", ", values.Select(static kv => FormattableString.Invariant($"{kv.Key}={kv.Value}")));
        log.Info(text, "Analytics");
    }
}

/// <summary>Opens mail and web links with the system's handler.</summary>
public interface ILinkOpener
{
    void Open(string url);
}

/// <summary>Logs the link instead of opening it (tests, machines with no desktop).</summary>
public sealed class LoggingLinkOpener(EngineLog log) : ILinkOpener
{
    public List<string> Opened { get; } = new();

    public void Open(string url)
    {
        Opened.Add(url);
        log.Info($"Open link: {url}", "Platform");
    }
}

/// <summary>A leaderboard and achievements service.</summary>
public interface IGameService
{
    bool IsSignedIn { get; }
    void Activate();
    void SignIn(bool silently, Action<bool> done);
    void SignOut();
    void ReportScore(long score, string leaderboardId, Action<bool> done);
    void UnlockAchievement(string achievementId, Action<bool> done);
    void ShowLeaderboard();
    void ShowAchievements();
}

/// <summary>
/// A game service kept on this machine: signing in always succeeds, the best score per board and the
/// unlocked achievements are remembered for the session and logged.
/// </summary>
public sealed class LocalGameService(EngineLog log) : IGameService
{
    public Dictionary<string, long> BestScores { get; } = new();
    public HashSet<string> Achievements { get; } = new();
    public bool IsSignedIn { get; private set; }

    public void Activate() => log.Info("Game service activated", "GameService");

    public void SignIn(bool silently, Action<bool> done)
    {
        IsSignedIn = true;
        log.Info(silently ? "Signed in silently" : "Signed in", "GameService");
        done(true);
    }

    public void SignOut()
    {
        IsSignedIn = false;
        log.Info("Signed out", "GameService");
    }

    public void ReportScore(long score, string leaderboardId, Action<bool> done)
    {
        if (!IsSignedIn) { done(false); return; }
        if (!BestScores.TryGetValue(leaderboardId, out var best) || score > best) BestScores[leaderboardId] = score;
        log.Info(FormattableString.Invariant($"Score {score} reported to {leaderboardId}"), "GameService");
        done(true);
    }

    public void UnlockAchievement(string achievementId, Action<bool> done)
    {
        if (!IsSignedIn) { done(false); return; }
        Achievements.Add(achievementId);
        log.Info($"Achievement unlocked: {achievementId}", "GameService");
        done(true);
    }

    public void ShowLeaderboard() => log.Info("Leaderboard shown", "GameService");
    public void ShowAchievements() => log.Info("Achievements shown", "GameService");
}

/// <summary>Saves pictures to the user's album and offers them for sharing.</summary>
public interface IPhotoAlbum
{
    /// <summary>Saves PNG bytes under the album; answers the saved file's path, or none on failure.</summary>
    string? Save(byte[] png, string album, string fileName);

    /// <summary>Offers a saved picture to the share sheet.</summary>
    void Share(string path, string text);
}

/// <summary>Saves into a folder (the user's pictures folder on the desktop) and logs shares.</summary>
public sealed class FolderPhotoAlbum(string root, EngineLog log) : IPhotoAlbum
{
    public string Root { get; } = root;
    public List<string> Shared { get; } = new();

    public string? Save(byte[] png, string album, string fileName)
    {
        try
        {
            // Only a plain file name is accepted: nothing from outside may choose the folder.
            var safeAlbum = Path.GetFileName(album);
            var safeName = Path.GetFileName(fileName);
            if (safeAlbum.Length == 0 || safeName.Length == 0) return null;
            var dir = Path.Combine(Root, safeAlbum);
            Directory.CreateDirectory(dir);
            var path = Path.Combine(dir, safeName);
            File.WriteAllBytes(path, png);
            log.Info($"Picture saved: {path}", "Photos");
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Picture could not be saved: {e.Message}", "Photos");
            return null;
        }
    }

    public void Share(string path, string text)
    {
        Shared.Add(path);
        log.Info($"Share: {path} \"{text}\"", "Photos");
    }
}
