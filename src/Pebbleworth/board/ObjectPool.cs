using Pebbleworth.Engine;

/// <summary>
/// Pools of tiles and of pieces by piece type. Everything is made in batches before play, so play never creates
/// objects: piece pools refill by their batch count when two or fewer are left, the tile stack by 60 when it runs
/// dry. The making (the pieces' templates, each type's batch, the tiles a quarter at a time) is a list of steps:
/// a pool made on its own takes them all when it wakes; one made under <see cref="PrewarmLater"/> keeps them for
/// <see cref="PrewarmStep"/>, a few a frame, and anything that asks the pool for a piece or a tile first takes
/// whatever is left.
/// </summary>
public sealed class ObjectPool : Component
{
    public const int TileBatch = 60;

    /// <summary>Tiles made in one step of the prewarm.</summary>
    public const int TilesAStep = 15;

    public static ObjectPool? Instance { get; private set; }

    public UpgradeBase? GrassTemplate;
    public UpgradeBase? WaterTemplate;
    public UpgradeBase? TreeRedTemplate;
    public UpgradeBase? ForestTemplate;
    public UpgradeBase? HouseTemplate;
    public UpgradeBase? HouseTreeTemplate;
    public UpgradeBase? TotemTemplate;
    public UpgradeBase? RockTemplate;
    public UpgradeBase? FlowerTemplate;
    public UpgradeBase? DryTileTemplate;
    public UpgradeBase? FireTemplate;
    public UpgradeBase? FactoryTemplate;
    public UpgradeBase? BigBoyRockTemplate;
    public UpgradeBase? PumpkinTemplate;
    public UpgradeBase? PresentTemplate;
    public UpgradeBase? ShrubTemplate;
    public UpgradeBase? ShrubComboTemplate;

    public readonly Pool<UpgradeBase> GrassPool = new();
    public readonly Pool<UpgradeBase> WaterPool = new();
    public readonly Pool<UpgradeBase> TreeRedPool = new();
    public readonly Pool<UpgradeBase> ForestPool = new();
    public readonly Pool<UpgradeBase> HousePool = new();
    public readonly Pool<UpgradeBase> HouseTreePool = new();
    public readonly Pool<UpgradeBase> TotemPool = new();
    public readonly Pool<UpgradeBase> RockPool = new();
    public readonly Pool<UpgradeBase> FlowerPool = new();
    public readonly Pool<UpgradeBase> DryTilePool = new();
    public readonly Pool<UpgradeBase> FirePool = new();
    public readonly Pool<UpgradeBase> FactoryPool = new();
    public readonly Pool<UpgradeBase> ExplodyBoyPool = new();
    public readonly Pool<UpgradeBase> PumpkinPool = new();
    public readonly Pool<UpgradeBase> PresentPool = new();
    public readonly Pool<UpgradeBase> ShrubPool = new();
    public readonly Pool<UpgradeBase> ShrubComboPool = new();

    public Tile? TileTemplate;

    private readonly Stack<Tile> _tiles = new(TileBatch);
    private readonly bool[] _filled = new bool[39];
    private readonly Queue<Action> _prewarm = new();
    private static int _prewarmLater;
    private int _tilesMade;

    /// <summary>Every tile the pool has made, in use or waiting.</summary>
    public int TilesMade
    {
        get
        {
            FinishPrewarm();
            return _tilesMade;
        }
    }

    /// <summary>Tiles waiting on the stack.</summary>
    public int TilesWaiting
    {
        get
        {
            FinishPrewarm();
            return _tiles.Count;
        }
    }

    /// <summary>Steps of the prewarm not taken yet.</summary>
    public int PrewarmStepsLeft => _prewarm.Count;

    /// <summary>
    /// While the scope is open, a pool that is made keeps its prewarm for <see cref="PrewarmStep"/> instead of making
    /// everything as it wakes.
    /// </summary>
    public static IDisposable PrewarmLater()
    {
        _prewarmLater++;
        return new LaterScope();
    }

    private sealed class LaterScope : IDisposable
    {
        private bool _closed;

        public void Dispose()
        {
            if (_closed) return;
            _closed = true;
            _prewarmLater--;
        }
    }

    /// <summary>Queues a step of the prewarm (the template queues the making of the pieces' templates this way).</summary>
    public void Prepare(Action step) => _prewarm.Enqueue(step);

    /// <summary>Takes the next step of the prewarm; false when none was left.</summary>
    public bool PrewarmStep()
    {
        if (!_prewarm.TryDequeue(out var step)) return false;
        step();
        return true;
    }

    /// <summary>Takes every step of the prewarm still left.</summary>
    public void FinishPrewarm()
    {
        while (PrewarmStep()) { }
    }

    protected override void Awake()
    {
        if (Instance.IsAlive() && Instance != this)
        {
            GameObject.Destroy(GameObject);
            return;
        }
        Instance = this;
        Prepare(() => Fill(GrassTemplate, UpgradeBase.UpgradeTypes.Grass, 30));
        Prepare(() => Fill(FlowerTemplate, UpgradeBase.UpgradeTypes.Flower, 20));
        Prepare(() => Fill(ForestTemplate, UpgradeBase.UpgradeTypes.Forest, 10));
        Prepare(() => Fill(HouseTemplate, UpgradeBase.UpgradeTypes.House, 10));
        Prepare(() => Fill(HouseTreeTemplate, UpgradeBase.UpgradeTypes.TreeHouse, 10));
        Prepare(() => Fill(RockTemplate, UpgradeBase.UpgradeTypes.Rock, 8));
        Prepare(() => Fill(TotemTemplate, UpgradeBase.UpgradeTypes.Totem, 2));
        Prepare(() => Fill(TreeRedTemplate, UpgradeBase.UpgradeTypes.TreeRed, 20));
        Prepare(() => Fill(WaterTemplate, UpgradeBase.UpgradeTypes.Water, 10));
        Prepare(() => Fill(DryTileTemplate, UpgradeBase.UpgradeTypes.DryTile, 15));
        Prepare(() => Fill(FireTemplate, UpgradeBase.UpgradeTypes.Fire, 9));
        Prepare(() => Fill(FactoryTemplate, UpgradeBase.UpgradeTypes.Factory, 2));
        Prepare(() => Fill(BigBoyRockTemplate, UpgradeBase.UpgradeTypes.BigRock, 2));
        Prepare(() => Fill(PumpkinTemplate, UpgradeBase.UpgradeTypes.Pumpkin, 3));
        Prepare(() => Fill(PresentTemplate, UpgradeBase.UpgradeTypes.Present, 3));
        Prepare(() => Fill(ShrubTemplate, UpgradeBase.UpgradeTypes.Shrub, 10));
        Prepare(() => Fill(ShrubComboTemplate, UpgradeBase.UpgradeTypes.ShrubCombo, 5));
        for (var made = 0; made < TileBatch; made += TilesAStep) Prepare(() => MakeTiles(TilesAStep));
        if (_prewarmLater == 0) FinishPrewarm();
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    private void Fill(UpgradeBase? template, UpgradeBase.UpgradeTypes type, int batch)
    {
        if (template is null) return;
        PoolFor(type)!.InitializePool(template, batch, Transform);
        _filled[(int)type] = true;
    }

    private void MakeTiles(int count)
    {
        if (TileTemplate is null) return;
        for (var i = 0; i < count; i++)
        {
            var copy = GameObject.Instantiate(TileTemplate.GameObject, Transform);
            copy.SetActive(false);
            _tiles.Push(copy.GetComponent<Tile>()!);
            _tilesMade++;
        }
    }

    /// <summary>A tile from the stack (a new batch of 60 first when it is empty); the caller parents and activates it.
    /// A waiting tile that went with the object it waited under is passed over.</summary>
    public Tile GetTile()
    {
        FinishPrewarm();
        Tile tile;
        do
        {
            if (_tiles.Count == 0) MakeTiles(TileBatch);
            tile = _tiles.Pop();
        } while (!tile.IsAlive());
        tile.CurrentUpgradeType = UpgradeBase.UpgradeTypes.Dirt;
        tile.InPlay = true;
        return tile;
    }

    /// <summary>Deactivates an active tile and keeps it; a tile already inactive is ignored. The tile waits where it
    /// is, switched off under the board like a piece under its tile: the board takes it back as it stands, so
    /// neither its return nor its next use moves it to another parent (each such move walks all of its thirty-odd
    /// parts three times over, most of them cold by then).</summary>
    public void ReturnTile(Tile tile)
    {
        if (!tile.IsAlive() || !tile.GameObject.ActiveInHierarchy) return;
        tile.GameObject.SetActive(false);
        _tiles.Push(tile);
    }

    /// <summary>A piece of a pooled type under the tile's transform, or none for a type without a pool.</summary>
    public UpgradeBase? RequestUpgrade(UpgradeBase.UpgradeTypes type, Transform tileTransform)
    {
        FinishPrewarm();
        var pool = PoolFor(type);
        if (pool is null) return null;
        if (!_filled[(int)type])
        {
            Log.Error($"The {type} pool has no template; no piece placed");
            return null;
        }
        return pool.RequestUpgradeFromThePool(tileTransform);
    }

    /// <summary>Gives the piece back to the pool of its own type.</summary>
    public void ReturnUpgrade(UpgradeBase upgrade)
    {
        if (!upgrade.IsAlive()) return;
        FinishPrewarm();
        var type = upgrade.UpgradeType;
        if (PoolFor(type) is { } pool && _filled[(int)type]) pool.ReturnUpgradeToThePool(upgrade);
    }

    /// <summary>The pool of a type, made in full, or none for a type without one.</summary>
    public Pool<UpgradeBase>? PoolOf(UpgradeBase.UpgradeTypes type)
    {
        FinishPrewarm();
        return PoolFor(type);
    }

    private Pool<UpgradeBase>? PoolFor(UpgradeBase.UpgradeTypes type) => type switch
    {
        UpgradeBase.UpgradeTypes.Grass => GrassPool,
        UpgradeBase.UpgradeTypes.Water => WaterPool,
        UpgradeBase.UpgradeTypes.TreeRed => TreeRedPool,
        UpgradeBase.UpgradeTypes.Forest => ForestPool,
        UpgradeBase.UpgradeTypes.House => HousePool,
        UpgradeBase.UpgradeTypes.TreeHouse => HouseTreePool,
        UpgradeBase.UpgradeTypes.Totem => TotemPool,
        UpgradeBase.UpgradeTypes.Rock => RockPool,
        UpgradeBase.UpgradeTypes.Flower => FlowerPool,
        UpgradeBase.UpgradeTypes.DryTile => DryTilePool,
        UpgradeBase.UpgradeTypes.Fire => FirePool,
        UpgradeBase.UpgradeTypes.Factory => FactoryPool,
        UpgradeBase.UpgradeTypes.BigRock => ExplodyBoyPool,
        UpgradeBase.UpgradeTypes.Pumpkin => PumpkinPool,
        UpgradeBase.UpgradeTypes.Present => PresentPool,
        UpgradeBase.UpgradeTypes.Shrub => ShrubPool,
        UpgradeBase.UpgradeTypes.ShrubCombo => ShrubComboPool,
        _ => null,
    };
}

/// <summary>
/// The panel of a queue of coming pieces. The queue stays empty in this game: it always answers Dirt and
/// its confirm changes nothing; the key Q asks it to confirm all the same.
/// </summary>
public sealed class ObjectQueue : Component
{
    public enum UpgradePriority
    {
        High = 0,
        Medium = 1,
        Low = 2,
    }

    public struct UpgradeAndWeight
    {
        public UpgradeBase.UpgradeTypes Upgrade;
        public string? UpgradeSprite;
    }

    public static ObjectQueue? Instance { get; private set; }

    public List<UpgradeAndWeight> Queue = new();
    public Image?[] QueueImages = Array.Empty<Image?>();
    public Image? ActiveUpgradeImage;
    public UpgradeAndWeight _activeUpgrade;
    public UpgradeBase.UpgradeTypes _currentUpgrade = UpgradeBase.UpgradeTypes.Dirt;
    public GameObject? QueueGO;
    public GameObject? TextGO;
    public GameObject?[] QueueIcons = new GameObject?[2];

    protected override void Awake()
    {
        if (Instance.IsAlive() && Instance != this)
        {
            GameObject.Destroy(GameObject);
            return;
        }
        Instance = this;
        QueueGO.SetActiveSafe(false);
        TextGO.SetActiveSafe(false);
        ActiveUpgradeImage.SetActiveSafe(false);
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void Update()
    {
        // The Q key is a developers' tool: a release build has nothing to read each frame.
        if (!EngineRuntime.Current.Platform.IsDebugBuild)
        {
            SleepUpdates();
            return;
        }
        if (Input.GetKeyDown(Key.Q)) ConfirmUpgradeUse();
    }

    public UpgradeBase.UpgradeTypes GetUpgradeFromQueue() => UpgradeBase.UpgradeTypes.Dirt;

    public void AddUpgradeToQueue(UpgradeBase.UpgradeTypes type) { }

    public void UpgradeSelected() { }

    /// <summary>Takes the first entry off the queue; since the queue never holds one, nothing changes.</summary>
    public void ConfirmUpgradeUse()
    {
        if (_currentUpgrade == UpgradeBase.UpgradeTypes.Dirt || Queue.Count == 0) return;
        Queue.RemoveAt(0);
        CheckQueueDisplay();
        QueueGO.SetActiveSafe(false);
        TextGO.SetActiveSafe(false);
    }

    public void CheckQueueDisplay()
    {
        if (Queue.Count == 0)
        {
            ActiveUpgradeImage.SetActiveSafe(false);
            _currentUpgrade = UpgradeBase.UpgradeTypes.Dirt;
            foreach (var image in QueueImages) image.SetActiveSafe(false);
            return;
        }
        _activeUpgrade = Queue[0];
        _currentUpgrade = _activeUpgrade.Upgrade;
        if (ActiveUpgradeImage is not null) ActiveUpgradeImage.Sprite = _activeUpgrade.UpgradeSprite;
        for (var k = 0; k < QueueImages.Length; k++)
        {
            var image = QueueImages[k];
            if (image is null) continue;
            var shown = k + 1 < Queue.Count;
            image.SetActiveSafe(shown);
            if (shown) image.Sprite = Queue[k + 1].UpgradeSprite;
        }
    }

    public void ToggleOn()
    {
        if (Queue.Count == 0) return;
        QueueGO.SetActiveSafe(true);
        TextGO.SetActiveSafe(true);
        if (QueueIcons.Length > 0) QueueIcons[0].SetActiveSafe(Queue[0].Upgrade == UpgradeBase.UpgradeTypes.House);
        if (QueueIcons.Length > 1) QueueIcons[1].SetActiveSafe(Queue[0].Upgrade == UpgradeBase.UpgradeTypes.Seed);
    }

    public void ToggleOff()
    {
        if (Queue.Count == 0) return;
        foreach (var icon in QueueIcons) icon.SetActiveSafe(false);
        QueueGO.SetActiveSafe(false);
        TextGO.SetActiveSafe(false);
    }
}
