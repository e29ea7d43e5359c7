using Pebbleworth.Engine;

/// <summary>
/// Fire and pollution spreading. A spread picks its target among the source's linked neighbours of the
/// right types (never one an animal stands on, when it can help it), holds the target at once and lands
/// after <see cref="Delay"/> seconds of game time. Spreads in flight are kept in a small list that the
/// manager advances every frame, so spreading allocates nothing.
/// </summary>
public sealed partial class WorldEventManager
{
    private enum SpreadKind { Fire, Pollution }

    private struct Spread
    {
        public Tile Tile;
        public SpreadKind Kind;
        public float TimeLeft;
        public int Id;
    }

    private readonly List<Spread> _inFlight = new(16);
    private int _nextSpreadId;

    /// <summary>The handle of the last delayed pollution (0 for none).</summary>
    public int _temp;

    /// <summary>Spreads that have not landed yet.</summary>
    public int SpreadsInFlight => _inFlight.Count;

    /// <summary>Sets fire to one flammable neighbour of the tile.</summary>
    public void SpreadFire(Tile tile)
    {
        FireSpreadList.Clear();
        for (var d = 0; d < 6; d++)
            if (tile.SurroundingTiles[d] is { } n && CheckFlamable(n.CurrentUpgradeType)) FireSpreadList.Add(n);
        if (FireSpreadList.Count == 0) return;
        var target = Draw(FireSpreadList);
        if (target is null) return;
        ParticleManager.Instance?.PlayFireParticle(target.Transform, DirectionOf(tile, target));
        DifficultyTables?.UpdateDifficultyBasedOnSpread();
        target.CurrentUpgradeType = UpgradeBase.UpgradeTypes.Hold;
        Launch(target, SpreadKind.Fire);
    }

    /// <summary>Pollutes up to <see cref="PollutionSpreadCount"/> neighbours of the tile; with
    /// <paramref name="DeleteTile"/> the tile itself then becomes a hole for a quarter heart.</summary>
    public void SpreadPollution(Tile tile, bool DeleteTile)
    {
        Pollutables.Clear();
        for (var d = 0; d < 6; d++)
            if (tile.SurroundingTiles[d] is { } n && CheckPollutable(n.CurrentUpgradeType)) Pollutables.Add(n);
        for (var k = 0; k < PollutionSpreadCount && Pollutables.Count > 0; k++)
        {
            var target = Draw(Pollutables);
            if (target is null) break;
            target.PrepForPollution();
            _temp = Launch(target, SpreadKind.Pollution);
            DifficultyTables?.UpdateDifficultyBasedOnSpread();
            ParticleManager.Instance?.PlayPollutionParticle(target.Transform, DirectionOf(tile, target));
            Pollutables.Remove(target);
        }
        if (!DeleteTile) return;
        tile.CleanseTile();
        tile.UpgradeTile(UpgradeBase.UpgradeTypes.DryTile);
        QuestManager.UpdateQuestProgress(QuestTypes.LandLostFromPollution, 1);
        FractureColumnManager.instance?.FractureColumn(0.25f);
    }

    /// <summary>Stops the last delayed pollution; its tile stays held.</summary>
    public void StopDelayedPollution()
    {
        for (var i = 0; i < _inFlight.Count; i++)
        {
            if (_inFlight[i].Id != _temp || _temp == 0) continue;
            _inFlight.RemoveAt(i);
            break;
        }
        _temp = 0;
    }

    /// <summary>
    /// The air drop's target: a burnable tile in the front half of the list sorted front row first, never
    /// one under an animal when it can help it; none when no burnable tile is left.
    /// </summary>
    public Tile? GetFlamableTile()
    {
        if (Fireables.Count == 0) return null;
        for (var i = Fireables.Count - 1; i >= 0; i--)
            if (!Fireables[i].InPlay || !Fireables[i].IsAlive()) Fireables.RemoveAt(i);
        if (Fireables.Count == 0) return null;
        Fireables.Sort(RowOrder.Instance);
        var index = Rng.Range(0, Fireables.Count / 2);
        if (UnderAnimal(Fireables[index]))
        {
            Fireables.RemoveAt(index);
            if (Fireables.Count == 0) return null;
            index = Rng.Range(0, Fireables.Count / 2);
        }
        return Fireables[index];
    }

    /// <summary>Draws a tile from the list; one under an animal is dropped and the draw made once more.</summary>
    private static Tile? Draw(List<Tile> candidates)
    {
        var index = Rng.Range(0, candidates.Count);
        if (!UnderAnimal(candidates[index])) return candidates[index];
        candidates.RemoveAt(index);
        if (candidates.Count == 0) return null;
        return candidates[Rng.Range(0, candidates.Count)];
    }

    private static bool UnderAnimal(Tile tile) => AnimalWrangler.Instance?.CheckTileAgainstAnimals(tile.Key) is not null;

    private static int DirectionOf(Tile from, Tile to)
    {
        for (var d = 0; d < 6; d++)
            if (from.SurroundingTiles[d] == to) return d;
        return 0;
    }

    private int Launch(Tile target, SpreadKind kind)
    {
        var id = ++_nextSpreadId;
        if (id == 0) id = _nextSpreadId = 1;
        _inFlight.Add(new Spread { Tile = target, Kind = kind, TimeLeft = Delay, Id = id });
        // Off the update walk while nothing is in flight; back in its place for this one's countdown.
        WakeUpdates();
        return id;
    }

    protected override void Update()
    {
        if (_inFlight.Count == 0)
        {
            // Nothing to count down until the next spread is launched, which wakes this.
            SleepUpdates();
            return;
        }
        var dt = Time.DeltaTime;
        for (var i = 0; i < _inFlight.Count; i++)
        {
            var spread = _inFlight[i];
            spread.TimeLeft -= dt;
            if (spread.TimeLeft > 0f)
            {
                _inFlight[i] = spread;
                continue;
            }
            _inFlight.RemoveAt(i--);
            if (spread.Id == _temp) _temp = 0;
            Land(spread);
        }
    }

    /// <summary>A spread lands: fire on a tile still on the board and in play; pollution likewise (a tile that
    /// left play meanwhile is spared, so it costs nothing later).</summary>
    private static void Land(Spread spread)
    {
        var tile = spread.Tile;
        try
        {
            if (!tile.IsAlive() || !tile.GameObject.ActiveInHierarchy || !tile.InPlay) return;
            if (spread.Kind == SpreadKind.Fire) tile.UpgradeTile(UpgradeBase.UpgradeTypes.Fire);
            else tile.PolluteTile();
            SoundManager.Instance?.TriggerChordSound("BadThingSpreading");
        }
        catch (Exception)
        {
            Log.Error(spread.Kind == SpreadKind.Fire ? "burn tile missing " + tile : "Pollution tile missing " + tile);
            throw;
        }
    }

    /// <summary>Front rows first.</summary>
    private sealed class RowOrder : IComparer<Tile>
    {
        public static readonly RowOrder Instance = new();

        public int Compare(Tile? a, Tile? b) => (a?.Key.Z ?? 0).CompareTo(b?.Key.Z ?? 0);
    }
}

/// <summary>
/// Fires from the sky: from the hundredth counted turn of a game, then every 15 to 24 turns, a growing number
/// of fires falls on burnable grass near the front (none while a factory ticks below tier five). The count
/// is kept in 32-bit floats: 1, 1, 1, 2, 2, 2, 3, 3, 3, 3, then 4 fires.
/// </summary>
public sealed class AirDropEvent : Component
{
    public const string FirstDropKey = "FirePop";

    public Tile? TileForEvent;
    public UpgradeBase.UpgradeTypes ReplacementUpgrade = UpgradeBase.UpgradeTypes.Fire;
    public UpgradeBase.UpgradeTypes[] UpgradesThisEventCanTarget = Array.Empty<UpgradeBase.UpgradeTypes>();
    public int MinTurnsBetweenEvent = 15;
    public int MaxTurnsBetweenEvent = 25;
    public int CurrentTurnsBetweenEvent;
    public int CurrentTurnsCounter;
    public int TurnsBeforeFirstSpawn = 100;
    public float FireSpawnCount = 1f;
    public float FireIncrementer = 0.3f;

    private GridManager.StartGame? _onStartGame;
    private bool _started;

    /// <summary>How many fires the last drop placed.</summary>
    public int LastDropFires { get; private set; }

    protected override void Start()
    {
        if (_started) return;
        _started = true;
        CurrentTurnsBetweenEvent = TurnsBeforeFirstSpawn;
    }

    protected override void OnEnable()
    {
        _onStartGame ??= StartGame;
        GridManager.StartTheGame += _onStartGame;
    }

    protected override void OnDisable()
    {
        if (_onStartGame is not null) GridManager.StartTheGame -= _onStartGame;
    }

    public void StartGame()
    {
        _started = true;
        FireSpawnCount = 1f;
        CurrentTurnsBetweenEvent = TurnsBeforeFirstSpawn;
        CurrentTurnsCounter = 0;
    }

    public bool CanTrigger(UpgradeBase.UpgradeTypes type) => Array.IndexOf(UpgradesThisEventCanTarget, type) >= 0;

    /// <summary>The number of fires a drop makes for a spawn count: the ceiling of count - 1, none when that is not positive.</summary>
    public static int FiresFor(float fireSpawnCount)
    {
        var over = fireSpawnCount - 1f;
        return over > 0f ? (int)MathF.Ceiling(over) : 0;
    }

    /// <summary>The spawn count after one more drop, in 32-bit floats; 4 or more becomes 4.1.</summary>
    public static float NextSpawnCount(float fireSpawnCount, float incrementer)
    {
        var sum = fireSpawnCount + incrementer;
        return sum >= 4f ? 4.1f : sum;
    }

    /// <summary>One counted turn.</summary>
    public void CheckTrigger()
    {
        if (!_started) Start();
        CurrentTurnsCounter++;
        if (CurrentTurnsCounter < CurrentTurnsBetweenEvent) return;
        CurrentTurnsCounter = 0;
        var events = WorldEventManager.Instance;
        var tier = events?.DifficultyTables?.CurrentDifficulty ?? DynamicDifficulty.SpawnDifficulty.TierOne;
        if ((int)tier <= 3 && FactoryTicking()) return;
        CurrentTurnsBetweenEvent = Rng.Range(MinTurnsBetweenEvent, MaxTurnsBetweenEvent);
        FireSpawnCount = NextSpawnCount(FireSpawnCount, FireIncrementer);
        var fires = FiresFor(FireSpawnCount);
        LastDropFires = 0;
        for (var i = 0; i < fires; i++)
        {
            var tile = events?.GetFlamableTile();
            if (tile is null) continue;
            TileForEvent = tile;
            tile.UpgradeTile(ReplacementUpgrade);
            tile.CurrentUpgrade?.SetTickLevel(-1);
            LastDropFires++;
            if (Settings.HasKey(FirstDropKey)) continue;
            Settings.SetInt(FirstDropKey, 1);
            TouchManager.Instance?.HelperPopups?.ActivateUI(tile);
        }
    }

    private static bool FactoryTicking()
    {
        var list = TouchManager.Instance?.TickUpgrades;
        if (list is null) return false;
        foreach (var piece in list)
            if (piece.IsAlive() && piece.UpgradeType == UpgradeBase.UpgradeTypes.Factory) return true;
        return false;
    }

    public void ApplyEvent() { }
}
