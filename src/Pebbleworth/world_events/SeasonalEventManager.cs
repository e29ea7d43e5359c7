/*
 * Picks at most one calendar event from the engine clock and keeps its name in static state that
 * seasonal objects compare against. Initialise clears and recomputes that name, then Halloween and
 * Xmas report to analytics, dress the gallery if present and raise a static event. Components
 * listening to it recheck their own conditions and show or hide their objects.
 */
using Pebbleworth.Engine;

/// <summary>
/// The calendar event of this run ("Xmas", "Halloween" or "ChineseNewYear"), decided once from the local
/// date at start-up, and whether the player has switched it off.
/// </summary>
public static class SeasonalEventManager
{
    public const string HalloweenEvent = "Halloween";
    public const string XmasEvent = "Xmas";
    public const string ChineseNewYearEvent = "ChineseNewYear";

    public static string SeasonalEvent { get; private set; } = "";

    public static void Initialise()
    {
        // The check assigns a name only on a match, so without this reset an earlier event would
        // survive a date that matches none.
        SeasonalEvent = "";
        CheckSeasonalEvent();
    }

    public static void CheckSeasonalEvent()
    {
        var now = EngineRuntime.Current.Clock.Now;
        // The first match wins; the other two windows are centred on noon of 31 October and 1
        // February in the clock's current year.
        if (TimeUtils.IsInMonthOf(12)) SeasonalEvent = XmasEvent;
        else if (TimeUtils.IsWithinXDaysOfDate(new DateTime(now.Year, 10, 31, 12, 0, 0, now.Kind), 7.0)) SeasonalEvent = HalloweenEvent;
        else if (TimeUtils.IsWithinXDaysOfDate(new DateTime(now.Year, 2, 1, 12, 0, 0, now.Kind), 8.0)) SeasonalEvent = ChineseNewYearEvent;

        switch (SeasonalEvent)
        {
            case HalloweenEvent:
                EngineRuntime.Current.Analytics.CustomEvent(HalloweenEvent);
                if (Gallery is { } halloween) halloween.DoHalloweenSetup();
                ShowBasedOnSeasonEvent.RaiseUpdateSeasonalObject();
                break;
            case XmasEvent:
                EngineRuntime.Current.Analytics.CustomEvent(XmasEvent);
                if (Gallery is { } xmas) xmas.DoXmasSetup();
                ShowBasedOnSeasonEvent.RaiseUpdateSeasonalObject();
                break;
        }
    }

    /// <summary>The animal gallery when it is built (a calendar event found before the menus are has nothing to dress).</summary>
    private static GameUI.AnimalMenu? Gallery => GameUI.Binder.Instance.AnimalMenu is GameUI.AnimalMenu menu && menu.IsAlive() ? menu : null;

    /// <summary>
    /// The presence of the key counts, not its value: during Xmas, "Xmas" passes until
    /// "DisableXmas" exists, unless ignoreSwitch is true. An empty name fails even when no event is
    /// on.
    /// </summary>
    public static bool DoSeasonalEvent(string eventName, bool ignoreSwitch) =>
        !string.IsNullOrEmpty(eventName) && string.Equals(eventName, SeasonalEvent, StringComparison.Ordinal) &&
        (ignoreSwitch || !Settings.HasKey($"Disable{eventName}"));

    public static void UpdateSeasonalEventObjects() => ShowBasedOnSeasonEvent.RaiseUpdateSeasonalObject();
}

/// <summary>Shows its object only while a calendar event is on.</summary>
public sealed class ShowBasedOnSeasonEvent : Component
{
    public static event Action? UpdateSeasonalObject;

    public bool OnIfAnyEvent;
    public string SeasonNeededToStayOn = "";
    public bool IgnoreEventSwitch;

    internal static void RaiseUpdateSeasonalObject() => UpdateSeasonalObject?.Invoke();

    protected override void Awake() => Transform.LocalScale = System.Numerics.Vector3.Zero;

    protected override void Start()
    {
        UpdateSeasonalState();
        // Held until destruction rather than while enabled, so an object that has deactivated
        // itself can still be shown again.
        UpdateSeasonalObject += UpdateSeasonalState;
    }

    protected override void OnDestroy() => UpdateSeasonalObject -= UpdateSeasonalState;

    public void UpdateSeasonalState()
    {
        var shown = OnIfAnyEvent || SeasonalEventManager.DoSeasonalEvent(SeasonNeededToStayOn, IgnoreEventSwitch);
        GameObject.SetActiveSafe(shown);
        Transform.DoScale(shown ? 1f : 0f, 0.25f);
    }
}
