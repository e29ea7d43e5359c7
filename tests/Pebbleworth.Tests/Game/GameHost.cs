using Pebbleworth.Engine;

namespace Pebbleworth.Tests.Game;

/// <summary>Starts the real game on a headless host with a fixed seed, date and screen and an in-memory store.</summary>
public static class GameHost
{
    public static readonly DateTime DefaultDate = new(2026, 6, 1, 12, 0, 0);

    public static HeadlessHost Start(ISettingsStore? store = null, bool debugBuild = false, int width = 540, int height = 960,
                                     DateTime? date = null, Action<EngineRuntime>? beforeBoot = null)
    {
        HeadlessHost? host = null;
        var options = new RuntimeOptions
        {
            Settings = store ?? new MemorySettingsStore(),
            Random = new SeededRandom(7),
            Clock = new FixedClock(date ?? DefaultDate, () => host?.Runtime.Time.UnscaledTimeAsDouble ?? 0),
            Platform = new PlatformInfo { IsDebugBuild = debugBuild, ScreenWidth = width, ScreenHeight = height },
        };
        host = new HeadlessHost(options);
        beforeBoot?.Invoke(host.Runtime);
        PebbleworthGame.Boot(host.Runtime);
        return host;
    }

    /// <summary>Whether start-up has run to its end: the last progress line is logged and the fader is clear.</summary>
    public static bool StartUpDone(this HeadlessHost host) =>
        host.Runtime.Log.Entries.Any(static e => e.Message == "AppLoader: 100% ~ ") &&
        Fadinator.Instance?._fadeCanvasGroup?.Alpha == 0f;

    public static bool RunStartUp(this HeadlessHost host, int maxFrames = 600) => host.RunUntil(host.StartUpDone, maxFrames);
}
