using Pebbleworth.Engine;

/// <summary>
/// The single scheduler of per-tile and per-turn world events and of fire and pollution spreading. The
/// events themselves arrive with their subsystem; the board already calls every step at its place.
/// </summary>
public sealed class WorldEventManager : Component
{
    public static WorldEventManager? Instance { get; private set; }

    public WorldEventBase? ForcedEvent;
    public DynamicDifficulty? DifficultyTables;
    public int LandPerCombo = 3;
    public int TurnsForPollutionSpread = 1;
    public bool canSpawn = true;

    /// <summary>Turns a polluted tile waits before it spreads (1 without a scheduler).</summary>
    public static int PollutionSpreadTurns => Instance?.TurnsForPollutionSpread ?? 1;

    protected override void Awake()
    {
        if (Instance.IsAlive() && Instance != this)
        {
            GameObject.Destroy(GameObject);
            return;
        }
        Instance = this;
        DifficultyTables ??= GetComponentInChildren<DynamicDifficulty>(includeInactive: true);
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public void ForceEvent(WorldEventBase worldEvent) => ForcedEvent = worldEvent;

    /// <summary>Answers the queued forced event and clears it; none when there is none.</summary>
    public WorldEventBase? CheckForcedEvent()
    {
        var forced = ForcedEvent;
        ForcedEvent = null;
        return forced;
    }

    /// <summary>Runs the per-tile events on a new front tile.</summary>
    public void CheckPerTileEvents(Tile tile) { }

    /// <summary>The world-event turn ends; the hearts count the turn for their quest.</summary>
    public void EndTurn()
    {
        canSpawn = true;
        FractureColumnManager.instance?.CheckQuest();
    }

    public void AddFireableTile(Tile tile) { }

    public void RemoveFireableTile(Tile tile) { }

    public void SpreadFire(Tile tile) { }

    public void SpreadPollution(Tile tile, bool deleteSource) { }
}

/// <summary>Base of a per-tile world event: what it places when it fires.</summary>
public class WorldEventBase : Component
{
    public int MinimumRowsBetweenEvent;
    public int MaximumRowsBetweenEvent;
    public int CurrentRowsBetweenEvent;
    public int StartingWait = -1;
    public int _tracker;
    public UpgradeBase.UpgradeTypes UpgradeForThisEvent;
    public bool GoodThings;
    public bool SpawningAllowed = true;
}

/// <summary>The threat spawner by difficulty tier; told how many new tiles each batch of land brought.</summary>
public sealed class DynamicDifficulty : Component
{
    public int CurrentDifficulty;

    public void TileSpawnCount(int count) { }
}
