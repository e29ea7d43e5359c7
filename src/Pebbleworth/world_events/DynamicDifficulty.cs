using Pebbleworth.Engine;

/// <summary>
/// One difficulty tier's weighted roll of threats. An entry that is not rolled grows likelier by half its
/// base weight; the one rolled drops back to its base weight.
/// </summary>
public sealed class SpawnTable
{
    public struct TableElement
    {
        public UpgradeBase.UpgradeTypes UpgradeForElement;
        public int BaseWeight;
        public int CurrentWeight;
        public int BottomRoll;
        public int TopRoll;
    }

    public int TileSpawnsOnTable = 10;
    public int TilesRequiredForSpawn = 15;
    public TableElement[] ElementsForTable = Array.Empty<TableElement>();
    public int _maxRoll;

    public void InitializeTable()
    {
        for (var i = 0; i < ElementsForTable.Length; i++) ElementsForTable[i].CurrentWeight = ElementsForTable[i].BaseWeight;
        SetUpTable();
    }

    /// <summary>Lays the entries' roll ranges end to end by their current weights.</summary>
    public void SetUpTable()
    {
        var s = 0;
        for (var i = 0; i < ElementsForTable.Length; i++)
        {
            ElementsForTable[i].BottomRoll = s + 1;
            s += ElementsForTable[i].CurrentWeight;
            ElementsForTable[i].TopRoll = s;
        }
        _maxRoll = s;
    }

    /// <summary>Rolls from 1 up to (not including) the sum of the weights; Dirt when nothing can be rolled.</summary>
    public UpgradeBase.UpgradeTypes RollTable()
    {
        if (_maxRoll <= 0) return UpgradeBase.UpgradeTypes.Dirt;
        var r = Rng.Range(1, _maxRoll);
        var result = UpgradeBase.UpgradeTypes.Dirt;
        for (var i = 0; i < ElementsForTable.Length; i++)
        {
            ref var e = ref ElementsForTable[i];
            if (r >= e.BottomRoll && r <= e.TopRoll)
            {
                result = e.UpgradeForElement;
                e.CurrentWeight = e.BaseWeight;
            }
            else
            {
                e.CurrentWeight += (int)Math.Round(e.BaseWeight * 0.5, MidpointRounding.ToEven);
            }
        }
        SetUpTable();
        return result;
    }
}

/// <summary>
/// The threat spawner by difficulty tier. It counts every new land tile and, once a game's warm-up is over
/// and enough tiles have come since the last spawn, rolls a threat from the tier's table onto a new bare
/// tile the tier's rules allow; the tier rises after enough land growths, through six tiers.
/// </summary>
public sealed class DynamicDifficulty : Component
{
    public enum SpawnDifficulty
    {
        TierOne = 0,
        TierTwo = 1,
        TierThree = 2,
        TierFour = 3,
        TierFive = 4,
        TierSix = 5,
    }

    public const string RockHintKey = "RockPop";
    public const string FactoryHintKey = "FactoryPop";

    public SpawnDifficulty CurrentDifficulty = SpawnDifficulty.TierOne;
    public SpawnTable TierOneTable = new();
    public SpawnTable TierTwoTable = new();
    public SpawnTable TierThreeTable = new();
    public SpawnTable TierFourTable = new();
    public SpawnTable TierFiveTable = new();
    public SpawnTable TierSixTable = new();
    public SpawnTable? _currentTable;
    public int TileSpawnActionsOnTable = 20;
    public int CurrentSpawnActionsCount;
    public int ExtraTilesRequiredForASpawn;
    public int TilesRequiredForASpawn = 10;
    public int ExtraTilesForSpread = 1;
    public int CurrentTileCount;
    public int TileSpawnsBeforeTableAllowed = 30;
    public bool _tableAllowed;
    public int[] ExtraTileCountPerTileCountSpawned = Array.Empty<int>();

    private GridManager.StartGame? _onStartGame;
    private bool _initialised;

    /// <summary>The table of a tier.</summary>
    public SpawnTable TableOf(SpawnDifficulty tier) => tier switch
    {
        SpawnDifficulty.TierOne => TierOneTable,
        SpawnDifficulty.TierTwo => TierTwoTable,
        SpawnDifficulty.TierThree => TierThreeTable,
        SpawnDifficulty.TierFour => TierFourTable,
        SpawnDifficulty.TierFive => TierFiveTable,
        _ => TierSixTable,
    };

    protected override void OnEnable()
    {
        Initialise();
        _onStartGame ??= StartGame;
        GridManager.StartTheGame += _onStartGame;
    }

    protected override void OnDisable()
    {
        if (_onStartGame is not null) GridManager.StartTheGame -= _onStartGame;
    }

    /// <summary>Once: every table's weights start at their base, and tier one's table is current.</summary>
    public void Initialise()
    {
        if (_initialised) return;
        _initialised = true;
        for (var t = SpawnDifficulty.TierOne; t <= SpawnDifficulty.TierSix; t++) TableOf(t).InitializeTable();
        UseTable(TierOneTable);
    }

    private void UseTable(SpawnTable table)
    {
        _currentTable = table;
        TileSpawnActionsOnTable = table.TileSpawnsOnTable;
        TilesRequiredForASpawn = table.TilesRequiredForSpawn;
    }

    /// <summary>Each game or tutorial start: back to tier one and a new warm-up; the growth count, the extra
    /// distance and the tables' weights carry over.</summary>
    public void StartGame()
    {
        Initialise();
        CurrentDifficulty = SpawnDifficulty.TierOne;
        _tableAllowed = false;
        UseTable(TierOneTable);
        if (WorldEventManager.Instance is { } events) events.canSpawn = false;
        CurrentTileCount = 0;
    }

    /// <summary>Counts a new tile and may put a threat on it.</summary>
    public void CheckForSpawn(Tile tile)
    {
        Initialise();
        CurrentTileCount++;
        if (!_tableAllowed)
        {
            if (CurrentTileCount <= TileSpawnsBeforeTableAllowed) return;
            _tableAllowed = true;
        }
        if (tile.CurrentUpgradeType != UpgradeBase.UpgradeTypes.Dirt) return;
        if (CurrentTileCount < TilesRequiredForASpawn + ExtraTilesRequiredForASpawn) return;
        if (!TierAllows(tile)) return;
        tile.UpgradeTile(_currentTable!.RollTable());
        UpdateUpgradeSpawn();
        var hint = tile.CurrentUpgradeType switch
        {
            UpgradeBase.UpgradeTypes.Rock => RockHintKey,
            UpgradeBase.UpgradeTypes.Factory => FactoryHintKey,
            _ => null,
        };
        if (hint is null || Settings.HasKey(hint)) return;
        Settings.SetInt(hint, 1);
        TouchManager.Instance?.HelperPopups?.ActivateUI(tile);
    }

    /// <summary>The tier's column and water rules; the draw is made only for the outer columns.</summary>
    public bool TierAllows(Tile tile)
    {
        var x = tile.Key.X;
        var outer = x is 0 or 4;
        var nextToWater = tile.IsASurroundingTile(UpgradeBase.UpgradeTypes.Water);
        switch (CurrentDifficulty)
        {
            case SpawnDifficulty.TierOne or SpawnDifficulty.TierTwo:
                return x is not (1 or 3) && !nextToWater;
            case SpawnDifficulty.TierThree:
                return !(outer && Rng.Range(0, 2) == 1);
            case SpawnDifficulty.TierFour:
                if (outer && Rng.Range(0, 3) == 1) return false;
                return !nextToWater;
            case SpawnDifficulty.TierFive:
                return !(outer && Rng.Range(0, 3) == 1);
            default:
                return true;
        }
    }

    /// <summary>After a spawn: the count restarts, no per-tile event fires this turn, and the tier may rise.</summary>
    public void UpdateUpgradeSpawn()
    {
        CurrentTileCount = 0;
        if (WorldEventManager.Instance is { } events) events.canSpawn = false;
        if (CurrentSpawnActionsCount < TileSpawnActionsOnTable) return;
        if (CurrentDifficulty < SpawnDifficulty.TierSix) CurrentDifficulty++;
        CurrentSpawnActionsCount = 0;
        ExtraTilesRequiredForASpawn = 0;
        UseTable(TableOf(CurrentDifficulty));
    }

    /// <summary>A batch of new front land: the next spawn needs more tiles the bigger the batch (a batch larger
    /// than the table reads its last entry), and one more growth counts toward the next tier.</summary>
    public void TileSpawnCount(int count)
    {
        var table = ExtraTileCountPerTileCountSpawned;
        if (table.Length > 0) ExtraTilesRequiredForASpawn += table[Math.Clamp(count - 1, 0, table.Length - 1)];
        CurrentSpawnActionsCount++;
    }

    public void UpdateDifficultyBasedOnSpread() => ExtraTilesRequiredForASpawn += ExtraTilesForSpread;

    /// <summary>The factory countdown of the current tier: 11 less the tier, at least 6.</summary>
    public int GetFactoryTimer() => FactoryTimerFor((int)CurrentDifficulty);

    public static int FactoryTimerFor(int tier) => Math.Max(11 - tier, 6);
}
