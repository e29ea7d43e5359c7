using Pebbleworth.Engine;

/// <summary>
/// The single scheduler of world events. Every new front tile goes to the threat spawner and then to the
/// per-tile events in their authored order, at most one of which fires a turn; every end of turn runs the
/// air drops, lets the hearts count the turn and trims the burnable list. It also spreads fire and
/// pollution: a spread's target is held at once and the threat lands on it after <see cref="Delay"/>.
/// </summary>
public sealed partial class WorldEventManager : Component
{
    public static WorldEventManager? Instance { get; private set; }

    public WorldEventBase[] PerTileEvents = Array.Empty<WorldEventBase>();
    public AirDropEvent[] PerTurnEvents = Array.Empty<AirDropEvent>();
    public DynamicDifficulty? DifficultyTables;
    public WorldEventBase? ForcedEvent;
    public UpgradeBase.UpgradeTypes[] PollutableUpgrades = Array.Empty<UpgradeBase.UpgradeTypes>();
    public UpgradeBase.UpgradeTypes[] FlamableUpgrades = Array.Empty<UpgradeBase.UpgradeTypes>();
    public List<Tile> Pollutables = new(6);
    public List<Tile> Fireables = new(32);
    public List<Tile> FireSpreadList = new(6);
    public float Delay = 0.5f;
    public int PollutionSpreadCount = 3;
    public Tile? _centerTile;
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

    /// <summary>
    /// A new front tile: outside the tutorial the threat spawner may put a threat on it, then the per-tile
    /// events are asked in order while this turn's one event has not fired yet.
    /// </summary>
    public void CheckPerTileEvents(Tile tile)
    {
        if (TutorialManager.IsRunning) return;
        DifficultyTables?.CheckForSpawn(tile);
        for (var i = 0; i < PerTileEvents.Length && canSpawn; i++)
        {
            var worldEvent = PerTileEvents[i];
            if (!worldEvent.IsAlive() || !worldEvent.CheckEvent()) continue;
            canSpawn = false;
            worldEvent.ApplyEvent(tile);
            return;
        }
    }

    /// <summary>The world-event end of turn: the gate reopens, the air drops take their turn (not in the
    /// tutorial), the hearts count the turn, and burnable tiles far behind the front leave the list.</summary>
    public void EndTurn()
    {
        canSpawn = true;
        if (!TutorialManager.IsRunning)
            foreach (var drop in PerTurnEvents)
                if (drop.IsAlive()) drop.CheckTrigger();
        FractureColumnManager.instance?.CheckQuest();
        var grid = GridManager.Instance;
        if (grid is null) return;
        var limit = grid.NewestRow + 2;
        for (var i = Fireables.Count - 1; i >= 0; i--)
            if (Fireables[i].Key.Z > limit) Fireables.RemoveAt(i);
    }

    public void AddComboPoints(Tile tile) { }

    public bool PolluteTile() => false;

    public bool CheckFlamable(UpgradeBase.UpgradeTypes type) => Array.IndexOf(FlamableUpgrades, type) >= 0;

    public bool CheckPollutable(UpgradeBase.UpgradeTypes type) => Array.IndexOf(PollutableUpgrades, type) >= 0;

    public void AddFireableTile(Tile tile)
    {
        if (!Fireables.Contains(tile)) Fireables.Add(tile);
    }

    public void RemoveFireableTile(Tile tile) => Fireables.Remove(tile);
}

/// <summary>
/// Base of a per-tile world event: it counts the new tiles it is asked about and fires at a random interval
/// drawn from its range (maximum excluded), placing <see cref="UpgradeForThisEvent"/> on the tile.
/// </summary>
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

    private bool _started;

    /// <summary>The first interval, taken when the event is first asked: the starting wait, or one drawn from
    /// the range.</summary>
    protected void FirstStart()
    {
        if (_started) return;
        _started = true;
        CurrentRowsBetweenEvent = StartingWait == -1 ? Rng.Range(MinimumRowsBetweenEvent, MaximumRowsBetweenEvent) : StartingWait;
    }

    /// <summary>Counts one new tile; true when the event fires now.</summary>
    public virtual bool CheckEvent()
    {
        FirstStart();
        if (!SpawningAllowed) return false;
        _tracker++;
        if (_tracker < CurrentRowsBetweenEvent) return false;
        ResetRowsBetweenEvent();
        _tracker = 0;
        return true;
    }

    /// <summary>Places the event's piece on the tile with its sound.</summary>
    public virtual void ApplyEvent(Tile tile)
    {
        tile.UpgradeTile(UpgradeForThisEvent);
        SoundManager.Instance?.PlaySoundForUpgrade(UpgradeForThisEvent, 1);
    }

    public void ResetRowsBetweenEvent() => CurrentRowsBetweenEvent = Rng.Range(MinimumRowsBetweenEvent, MaximumRowsBetweenEvent);

    public void PlaySound()
    {
        switch (UpgradeForThisEvent)
        {
            case UpgradeBase.UpgradeTypes.House: SoundManager.Instance?.TriggerChordSound("House"); break;
            case UpgradeBase.UpgradeTypes.Polluted or UpgradeBase.UpgradeTypes.DryTile: SoundManager.Instance?.TriggerChordSound("BadThingAppearing"); break;
        }
    }
}

/// <summary>Pollutes the tile (its type kept for the cleansing) a turn early, and comes round more often each time.</summary>
public sealed class PollutionEvent : WorldEventBase
{
    public override void ApplyEvent(Tile tile)
    {
        if (tile.CurrentUpgradeType != UpgradeBase.UpgradeTypes.Polluted) tile.CleanseUpgrade = tile.CurrentUpgradeType;
        tile.PolluteTile();
        tile.PollutionSpreadCount--;
        if (MinimumRowsBetweenEvent > 8) MinimumRowsBetweenEvent -= Rng.Range(1, 3);
        if (MaximumRowsBetweenEvent > 12) MaximumRowsBetweenEvent -= Rng.Range(1, 3);
    }
}

/// <summary>A December present, only while the Christmas event is on (the slot is used all the same).</summary>
public sealed class PresentEvent : WorldEventBase
{
    public override void ApplyEvent(Tile tile)
    {
        if (!SeasonalEventManager.DoSeasonalEvent(SeasonalEventManager.XmasEvent, false)) return;
        base.ApplyEvent(tile);
        tile.TileTopSoil?.FinalizeTopSoil(true);
    }
}

/// <summary>A pumpkin, only while the Halloween event is on (the slot is used all the same).</summary>
public sealed class PumpkingEvent : WorldEventBase
{
    public override void ApplyEvent(Tile tile)
    {
        if (!SeasonalEventManager.DoSeasonalEvent(SeasonalEventManager.HalloweenEvent, false)) return;
        base.ApplyEvent(tile);
        tile.TileTopSoil?.FinalizeTopSoil(true);
    }
}

/// <summary>A seed on grown ground.</summary>
public sealed class SeedEvent : WorldEventBase
{
    public override void ApplyEvent(Tile tile)
    {
        tile.UpgradeTile(UpgradeForThisEvent);
        tile.TileTopSoil?.FinalizeTopSoil(true);
    }
}

/// <summary>A totem every so many tiles while the land animal is away; it counts nothing while the animal is out.</summary>
public sealed class TotemEvent : WorldEventBase
{
    public int TilesBetweenTotems = 20;
    public int CurrentCount;

    public override bool CheckEvent()
    {
        if (AnimalWrangler.Instance is { } keeper && keeper.LandAnimalActive()) return false;
        if (CurrentCount + 1 < TilesBetweenTotems)
        {
            CurrentCount++;
            return false;
        }
        CurrentCount = 0;
        return true;
    }
}

/// <summary>A patch of holes: the tile and every bare neighbour.</summary>
public sealed class DryTileEvent : WorldEventBase
{
    private readonly Tile?[] _around = new Tile?[6];

    public override void ApplyEvent(Tile tile)
    {
        tile.UpgradeTile(UpgradeForThisEvent);
        for (var i = 0; i < 6; i++) _around[i] = tile.SurroundingTiles[i];
        for (var i = 0; i < 6; i++)
        {
            var neighbour = _around[i];
            _around[i] = null;
            if (neighbour is not null && neighbour.CurrentUpgradeType == UpgradeBase.UpgradeTypes.Dirt) neighbour.UpgradeTile(UpgradeForThisEvent);
        }
    }
}

/// <summary>A fire on the tile.</summary>
public sealed class FireEvent : WorldEventBase
{
    public override void ApplyEvent(Tile tile) => tile.UpgradeTile(UpgradeForThisEvent);
}

/// <summary>Magma does nothing of its own yet.</summary>
public sealed class MagmaEvent : WorldEventBase
{
    public override void ApplyEvent(Tile tile) { }
}

/// <summary>A warning light over a coming event; nothing lights it yet.</summary>
public sealed class WorldEventNotification : Component
{
    public GameObject? Visual;

    public void SetWarningColor(bool good)
    {
        var renderer = Visual?.GetComponent<MeshRenderer>();
        if (renderer?.Material is { } material) material.Color = good ? Color.FromHex("#59C25A") : Color.FromHex("#D9463B");
    }
}

public sealed class HouseEvent : Component { }

public sealed class RockEvent : Component { }
