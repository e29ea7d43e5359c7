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
/// A game service kept on this machine. The player starts signed out; signing in (silently or not) always
/// succeeds. While signed in, the best scores of each leaderboard (the ten highest) and the unlocked
/// achievements are kept in the settings store, so they last from one session to the next, and each is
/// logged. Its screens are the game's own: showing one raises <see cref="LeaderboardShown"/> or
/// <see cref="AchievementsShown"/> for the game to draw it.
/// </summary>
public sealed class LocalGameService(EngineLog log, Func<ISettingsStore> store) : IGameService
{
    /// <summary>How many scores a leaderboard keeps.</summary>
    public const int KeptScores = 10;

    /// <summary>The settings key of a leaderboard's scores (digits, highest first, split by commas).</summary>
    public static string LeaderboardKey(string leaderboardId) => "GameService.Leaderboard." + leaderboardId;

    /// <summary>The settings key of the unlocked achievements (their identifiers, split by commas).</summary>
    public const string AchievementsKey = "GameService.Achievements";

    public const string Channel = "GameService";

    public bool IsSignedIn { get; private set; }

    /// <summary>Raised when the game asks for the leaderboard screen (signed in).</summary>
    public event Action? LeaderboardShown;

    /// <summary>Raised when the game asks for the achievements screen (signed in).</summary>
    public event Action? AchievementsShown;

    public void Activate() => log.Info("Game service activated", Channel);

    public void SignIn(bool silently, Action<bool> done)
    {
        IsSignedIn = true;
        log.Info(silently ? "Signed in silently" : "Signed in", Channel);
        done(true);
    }

    public void SignOut()
    {
        IsSignedIn = false;
        log.Info("Signed out", Channel);
    }

    public void ReportScore(long score, string leaderboardId, Action<bool> done)
    {
        if (!IsSignedIn)
        {
            done(false);
            return;
        }
        var scores = new List<long>(TopScores(leaderboardId)) { score };
        scores.Sort(static (a, b) => b.CompareTo(a));
        if (scores.Count > KeptScores) scores.RemoveRange(KeptScores, scores.Count - KeptScores);
        Write(LeaderboardKey(leaderboardId), string.Join(",", scores.Select(static s => s.ToString(System.Globalization.CultureInfo.InvariantCulture))));
        log.Info(FormattableString.Invariant($"Score {score} reported to {leaderboardId}"), Channel);
        done(true);
    }

    public void UnlockAchievement(string achievementId, Action<bool> done)
    {
        if (!IsSignedIn)
        {
            done(false);
            return;
        }
        var unlocked = UnlockedAchievements();
        if (!unlocked.Contains(achievementId, StringComparer.Ordinal))
        {
            Write(AchievementsKey, string.Join(",", unlocked.Append(achievementId)));
            log.Info($"Achievement unlocked: {achievementId}", Channel);
        }
        done(true);
    }

    public void ShowLeaderboard()
    {
        log.Info("Leaderboard shown", Channel);
        LeaderboardShown?.Invoke();
    }

    public void ShowAchievements()
    {
        log.Info("Achievements shown", Channel);
        AchievementsShown?.Invoke();
    }

    /// <summary>The kept scores of a leaderboard, highest first; entries that are not whole numbers are passed by.</summary>
    public IReadOnlyList<long> TopScores(string leaderboardId)
    {
        var scores = new List<long>();
        foreach (var part in store().GetString(LeaderboardKey(leaderboardId)).Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            if (long.TryParse(part, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var s)) scores.Add(s);
        scores.Sort(static (a, b) => b.CompareTo(a));
        return scores;
    }

    /// <summary>The unlocked achievements, in the order they were unlocked.</summary>
    public IReadOnlyList<string> UnlockedAchievements() =>
        store().GetString(AchievementsKey).Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Distinct(StringComparer.Ordinal).ToList();

    public bool IsUnlocked(string achievementId) => UnlockedAchievements().Contains(achievementId, StringComparer.Ordinal);

    private void Write(string key, string value)
    {
        var settings = store();
        settings.SetString(key, value);
        settings.Save();
    }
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
public sealed class FolderPhotoAlbum : IPhotoAlbum
{
    private readonly EngineLog log;
    private readonly Func<string> _findRoot;
    private string? _root;

    public FolderPhotoAlbum(string root, EngineLog log) : this(() => root, log) { }

    /// <summary>An album whose folder is looked up when the first picture is saved.</summary>
    public FolderPhotoAlbum(Func<string> findRoot, EngineLog log)
    {
        this.log = log;
        _findRoot = findRoot;
    }

    /// <summary>The folder the albums go in.</summary>
    public string Root => _root ??= _findRoot();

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
            // A picture never replaces another: a name already taken gets a number.
            for (var n = 2; File.Exists(path); n++)
                path = Path.Combine(dir, $"{Path.GetFileNameWithoutExtension(safeName)} ({n}){Path.GetExtension(safeName)}");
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
