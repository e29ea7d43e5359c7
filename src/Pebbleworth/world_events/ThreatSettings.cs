/*
 * Carries authored event data from a loaded asset into the running game. Get fetches the settings;
 * one Apply overload then fills a DynamicDifficulty's tier tables, and the other builds child
 * objects under a WorldEventManager with an event component on each. Neither overload needs the
 * other to have run first. Numbers are copied and lists become fresh arrays, so what an event
 * changes in play, such as PollutionEvent narrowing its own range, stays out of the settings.
 * Applying to a manager again builds a further set of children.
 */
using Pebbleworth.Engine;

/// <summary>
/// The authored data of the world events and threats ("Database/WorldEvents"): the fire's turns per tier, the
/// types fire and pollution may spread to, the per-tile events in the order they are asked, the air drops,
/// and the difficulty spawner with its six tier tables.
/// </summary>
public sealed class ThreatSettings : GenericSettings
{
    public const string ResourcePath = "Database/WorldEvents";

    public sealed class TileEvent
    {
        /// <summary>
        /// Must equal the class name of one of the eight events in Apply's switch, case included;
        /// an entry with another name is logged and left out.
        /// </summary>
        public string Kind = "";
        public int MinimumRowsBetweenEvent;
        public int MaximumRowsBetweenEvent;
        /// <summary>
        /// -1 draws the first wait from the range. Another value is used as it stands: 5 fires on
        /// the fifth counted tile, while 0 and 1 both fire on the first.
        /// </summary>
        public int StartingWait = -1;
        public UpgradeBase.UpgradeTypes UpgradeForThisEvent;
        public bool GoodThings;
        /// <summary>
        /// The base CheckEvent reads this before it counts, so an event switched off does not
        /// advance its tracker.
        /// </summary>
        public bool SpawningAllowed = true;
        /// <summary>
        /// Used for TotemEvent alone, which counts tiles rather than drawing an interval: at 20,
        /// nineteen asks answer false and the twentieth fires.
        /// </summary>
        public int TilesBetweenTotems = 20;
    }

    public sealed class AirDrop
    {
        public UpgradeBase.UpgradeTypes ReplacementUpgrade = UpgradeBase.UpgradeTypes.Fire;
        public List<UpgradeBase.UpgradeTypes> UpgradesThisEventCanTarget = new();
        public int MinTurnsBetweenEvent = 15;
        public int MaxTurnsBetweenEvent = 25;
        public int TurnsBeforeFirstSpawn = 100;
        public float FireSpawnCount = 1f;
        public float FireIncrementer = 0.3f;
    }

    public sealed class Entry
    {
        public UpgradeBase.UpgradeTypes Upgrade;
        public int Weight;
    }

    public sealed class Table
    {
        public int TileSpawnsOnTable = 10;
        public int TilesRequiredForSpawn = 15;
        public List<Entry> Elements = new();
    }

    public sealed class Difficulty
    {
        public int TileSpawnsBeforeTableAllowed = 30;
        public int ExtraTilesForSpread = 1;
        public List<int> ExtraTileCountPerTileCountSpawned = new();
        public List<Table> Tables = new();
    }

    public int[] FireTurnsForDifficulties = { 4, 4, 3, 3, 3, 2 };
    public List<UpgradeBase.UpgradeTypes> FlamableUpgrades = new();
    public List<UpgradeBase.UpgradeTypes> PollutableUpgrades = new();
    /// <summary>
    /// This and the three numbers below have the same defaults as the manager's own fields, so
    /// applying the built-in settings leaves those values unchanged.
    /// </summary>
    public float Delay = 0.5f;
    public int PollutionSpreadCount = 3;
    public int TurnsForPollutionSpread = 1;
    public int LandPerCombo = 3;
    /// <summary>
    /// Order is priority: once an event fires, the later ones are not asked about that tile and do
    /// not count it.
    /// </summary>
    public List<TileEvent> PerTileEvents = new();
    public List<AirDrop> PerTurnEvents = new();
    public Difficulty Spawner = new();

    public override string GetTitle() => "World Events";

    /// <summary>The table as loaded, or the built-in defaults (logged) when it is missing.</summary>
    public static ThreatSettings Get()
    {
        var table = EngineRuntime.Current.Resources.Load<ThreatSettings>(ResourcePath);
        if (table is not null) return table;
        Log.Error("No world-event table at " + ResourcePath);
        // The defaults have empty lists, so a manager built from them gets no tile events and no
        // air drops, and a spawner keeps the tier tables it had.
        return new ThreatSettings();
    }

    /// <summary>Fills a spawner's tables and counts from the data.</summary>
    public void Apply(DynamicDifficulty spawner)
    {
        spawner.TileSpawnsBeforeTableAllowed = Spawner.TileSpawnsBeforeTableAllowed;
        spawner.ExtraTilesForSpread = Spawner.ExtraTilesForSpread;
        spawner.ExtraTileCountPerTileCountSpawned = Spawner.ExtraTileCountPerTileCountSpawned.ToArray();
        for (var t = DynamicDifficulty.SpawnDifficulty.TierOne; t <= DynamicDifficulty.SpawnDifficulty.TierSix; t++)
        {
            // Tiers beyond the authored tables reuse the last one: with three tables, a tier of
            // value 4 reads index 2.
            var index = Math.Min((int)t, Spawner.Tables.Count - 1);
            // With no tables the index is -1 for whichever tier comes first, so the loop ends
            // before touching the spawner's tables.
            if (index < 0) break;
            var source = Spawner.Tables[index];
            var table = spawner.TableOf(t);
            table.TileSpawnsOnTable = source.TileSpawnsOnTable;
            table.TilesRequiredForSpawn = source.TilesRequiredForSpawn;
            // New elements are made for each tier, so tiers that reuse one source table still have
            // separate current weights, which start at the base weight.
            table.ElementsForTable = source.Elements
                .Select(e => new SpawnTable.TableElement { UpgradeForElement = e.Upgrade, BaseWeight = e.Weight, CurrentWeight = e.Weight })
                .ToArray();
        }
    }

    /// <summary>Builds the manager's per-tile and per-turn events under it, in the authored order.</summary>
    public void Apply(WorldEventManager events)
    {
        events.FlamableUpgrades = FlamableUpgrades.ToArray();
        events.PollutableUpgrades = PollutableUpgrades.ToArray();
        events.Delay = Delay;
        events.PollutionSpreadCount = PollutionSpreadCount;
        events.TurnsForPollutionSpread = TurnsForPollutionSpread;
        events.LandPerCombo = LandPerCombo;
        var tileEvents = new List<WorldEventBase>(PerTileEvents.Count);
        foreach (var entry in PerTileEvents)
        {
            var go = new GameObject(entry.Kind);
            go.Transform.SetParent(events.Transform, false);
            WorldEventBase? e = entry.Kind switch
            {
                nameof(PollutionEvent) => go.AddComponent<PollutionEvent>(),
                nameof(PresentEvent) => go.AddComponent<PresentEvent>(),
                nameof(PumpkingEvent) => go.AddComponent<PumpkingEvent>(),
                nameof(SeedEvent) => go.AddComponent<SeedEvent>(),
                nameof(TotemEvent) => go.AddComponent<TotemEvent>(),
                nameof(DryTileEvent) => go.AddComponent<DryTileEvent>(),
                nameof(FireEvent) => go.AddComponent<FireEvent>(),
                nameof(MagmaEvent) => go.AddComponent<MagmaEvent>(),
                _ => null,
            };
            // The object was already created and parented above, so it is destroyed here; the
            // remaining events close up in their authored order.
            if (e is null)
            {
                Log.Error("Unknown world event kind: " + entry.Kind);
                GameObject.Destroy(go);
                continue;
            }
            // No interval is drawn here. FirstStart does that on the first CheckEvent, when these
            // fields are already filled in.
            e.MinimumRowsBetweenEvent = entry.MinimumRowsBetweenEvent;
            e.MaximumRowsBetweenEvent = entry.MaximumRowsBetweenEvent;
            e.StartingWait = entry.StartingWait;
            e.UpgradeForThisEvent = entry.UpgradeForThisEvent;
            e.GoodThings = entry.GoodThings;
            e.SpawningAllowed = entry.SpawningAllowed;
            if (e is TotemEvent totem) totem.TilesBetweenTotems = entry.TilesBetweenTotems;
            tileEvents.Add(e);
        }
        events.PerTileEvents = tileEvents.ToArray();
        var drops = new List<AirDropEvent>(PerTurnEvents.Count);
        // EndTurn checks all live drops, without the one-a-turn gate of the tile events, so order
        // only decides which goes first.
        foreach (var entry in PerTurnEvents)
        {
            var go = new GameObject("AirDropEvent");
            go.Transform.SetParent(events.Transform, false);
            var drop = go.AddComponent<AirDropEvent>();
            drop.ReplacementUpgrade = entry.ReplacementUpgrade;
            drop.UpgradesThisEventCanTarget = entry.UpgradesThisEventCanTarget.ToArray();
            drop.MinTurnsBetweenEvent = entry.MinTurnsBetweenEvent;
            drop.MaxTurnsBetweenEvent = entry.MaxTurnsBetweenEvent;
            drop.TurnsBeforeFirstSpawn = entry.TurnsBeforeFirstSpawn;
            drop.FireSpawnCount = entry.FireSpawnCount;
            drop.FireIncrementer = entry.FireIncrementer;
            drops.Add(drop);
        }
        events.PerTurnEvents = drops.ToArray();
    }
}
