using Pebbleworth.Engine;

namespace Pebbleworth.Tests.Game;

/// <summary>Starts the real game on a headless host with a fixed seed, date and screen and an in-memory store.</summary>
public static class GameHost
{
    public static HeadlessHost Start(MemorySettingsStore? store = null, bool debugBuild = false, int width = 540, int height = 960,
                                     DateTime? date = null)
    {
        HeadlessHost? host = null;
        var options = new RuntimeOptions
        {
            Settings = store ?? new MemorySettingsStore(),
            Random = new SeededRandom(7),
            Clock = new FixedClock(date ?? new DateTime(2026, 6, 1, 12, 0, 0), () => host?.Runtime.Time.UnscaledTimeAsDouble ?? 0),
            Platform = new PlatformInfo { IsDebugBuild = debugBuild, ScreenWidth = width, ScreenHeight = height },
        };
        host = new HeadlessHost(options);
        PebbleworthGame.Boot(host.Runtime);
        return host;
    }

    /// <summary>Runs frames until start-up has faded in (the last loader line is logged and the fader is clear).</summary>
    public static bool RunStartUp(this HeadlessHost host, int maxFrames = 600) =>
        host.RunUntil(() => host.Runtime.Log.Entries.Any(e => e.Message == "AppLoader: 100% ~ ") && !Fadinator.Exists
                            || (Fadinator.Instance?._fadeCanvasGroup?.Alpha == 0f && host.Runtime.Log.Entries.Any(e => e.Message == "AppLoader: 100% ~ ")), maxFrames);
}
