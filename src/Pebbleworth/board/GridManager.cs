using System.Collections;
using System.Numerics;
using Pebbleworth.Engine;

/// <summary>
/// The board manager: the dictionary of tiles, the front and back rows and the play area, the start board,
/// the front row advancing and the back row being cut off, and the preview-and-confirm road by which the
/// combination rules grow new land in front of the board or refill holes. Tiles are children of its object
/// and every position is local to it: x = <see cref="RowOffSet"/> × 0.5 × X, y = 0 at rest, z = Z, odd
/// columns shifted by <see cref="OffsetTileOffset"/>.
/// </summary>
public sealed partial class GridManager : Component
{
    public const int Columns = 5;

    public delegate void StartGame();
    public delegate void StartTutorial();
    public delegate void ResetGameEvent();
    public delegate void DisableForPerformace();
    public delegate void PostGameEvent();

    /// <summary>Raised at every game or tutorial start.</summary>
    public static event StartGame? StartTheGame;

    /// <summary>Raised right after <see cref="StartTheGame"/> while the tutorial is unfinished.</summary>
    public static event StartTutorial? StartTheTutorial;

    /// <summary>Raised after the board clear starts, on reset and on leaving the tutorial.</summary>
    public static event ResetGameEvent? GameBeingReset;

    /// <summary>Declared for the performance switch; never raised.</summary>
    public static event DisableForPerformace? Disable { add { } remove { } }

    /// <summary>Declared for after a start; never raised.</summary>
    public static event PostGameEvent? PostStart { add { } remove { } }

    public static GridManager? Instance { get; private set; }

    public TileDict TileGrid = new();
    public bool Initizlized;
    public Vector3 SpawnPosition;
    public TileKey _spawnKey;
    public float RowOffSet = 1.77f;
    public Vector3 OffsetTileOffset;
    public int OldestRow;
    /// <summary>The front row's Z (the smallest row on the board). Every change wakes the components waiting
    /// for one (<see cref="WakeOnNewestRowChange"/>).</summary>
    public int NewestRow
    {
        get => _newestRow;
        set
        {
            if (_newestRow == value) return;
            _newestRow = value;
            WakeRowWatchers();
        }
    }

    private int _newestRow;
    private readonly List<Component> _rowWatchers = new();

    /// <summary>Wakes <paramref name="watcher"/>'s updates (<see cref="Component.WakeUpdates"/>) the next time the front
    /// row changes, once: a component asleep until the board grows asks again each time it goes to sleep.</summary>
    public void WakeOnNewestRowChange(Component watcher)
    {
        if (!_rowWatchers.Contains(watcher)) _rowWatchers.Add(watcher);
    }

    private void WakeRowWatchers()
    {
        for (var i = 0; i < _rowWatchers.Count; i++)
            if (_rowWatchers[i].IsAlive()) _rowWatchers[i].WakeUpdates();
        _rowWatchers.Clear();
    }
    public int RowCount = 5;
    public float BackTileHeight = 1f;
    public int RowsBeforeCull = 12;
    public List<TileKey> ComboSpawnList = new(16);
    public List<Tile> ComboPreviewList = new(16);
    public VirtualCameraManager? CamManager;
    public WorldEventManager? WorldEventManager;
    public SideSpawner? SideSpawner;
    public float TimeUpMin = 0.2f;
    public float TimeUpMax = 0.5f;
    public float SpawnHeight = -2f;
    public AnimationCurve? BackOfWorldEase;
    public float BackOfWorldEaseTime = 0.6f;
    public GameObject? BackOfWorldIndicator;
    public float BOWY = 15.867f;
    public float BOWX = 1.75f;
    public int GrassCounter = 7;
    public bool Starting;
    public bool GameRunning;
    public int TweenID;
    public GameObject?[] SpawnParticles = Array.Empty<GameObject?>();
    public bool[] FrozenColumns = new bool[Columns];

    private bool _gameOverLock;
    private bool _previewMovesCamera;
    private int _chainRow;
    private bool _firstActivationDone;
    private readonly bool[] _columnFilled = new bool[Columns];

    protected override void Awake()
    {
        if (Instance.IsAlive() && Instance != this)
        {
            GameObject.Destroy(GameObject);
            return;
        }
        Instance = this;
    }

    protected override void OnEnable()
    {
        if (_firstActivationDone) return;
        _firstActivationDone = true;
        CamManager ??= VirtualCameraManager.Instance;
        WorldEventManager ??= global::WorldEventManager.Instance;
        SpawnPosition = new Vector3(0f, -1.5f, 0f);
        _spawnKey = new TileKey(0, 1);
        foreach (var tile in TileGrid.Values) tile.AOGroup?.UpdateAO();
        BackOfWorldIndicator.SetActiveSafe(false);
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>The camera rig and the world-event scheduler, found when first needed if not assigned.</summary>
    private VirtualCameraManager? Cam => CamManager.IsAlive() ? CamManager : CamManager = VirtualCameraManager.Instance;

    private WorldEventManager? Events => WorldEventManager.IsAlive() ? WorldEventManager : WorldEventManager = global::WorldEventManager.Instance;

    // ---- lookups ---------------------------------------------------------------------------------

    public Tile? GetTileInGrid(int x, int z) => TileGrid.TryGetValue(new TileKey(x, z), out var tile) ? tile : null;

    public Tile? GetTileInGrid(TileKey key) => TileGrid.TryGetValue(key, out var tile) ? tile : null;

    /// <summary>Removes the entry under the tile's key, only when that entry is this tile.</summary>
    public void RemoveTileFromGrid(Tile tile)
    {
        if (TileGrid.TryGetValue(tile.Key, out var entry) && entry == tile) TileGrid.Remove(tile.Key);
    }

    /// <summary>The rest height of a tile: always 0.</summary>
    public float GetBackOfWorldHeight(Tile tile) => 0f;

    public static bool IsOdd(int value) => (value & 1) == 1;

    /// <summary>Where a cell's tile rests, local to the board.</summary>
    public Vector3 RestPosition(TileKey key)
    {
        var position = new Vector3(RowOffSet * 0.5f * key.X, 0f, key.Z);
        return IsOdd(key.X) ? position + OffsetTileOffset : position;
    }

    /// <summary>True while any tile of the board or of a pending preview still moves.</summary>
    public bool AnyTileMoving()
    {
        foreach (var tile in TileGrid.Values)
            if (Tweens.IsTweening(tile.TweenKey)) return true;
        return false;
    }

    private bool ValueInGrid(Tile tile)
    {
        foreach (var entry in TileGrid.Values)
            if (entry == tile) return true;
        return false;
    }

    private static void PlaySound(AudioReferenceFile.ClipNVolume? clip) =>
        SoundManager.Instance?.PlaySoundOnce(clip, "sfx", "");

    private static void RefreshColumn(int column) => FractureColumnManager.instance?.RefreshColumn(column);

    // ---- taking tiles ----------------------------------------------------------------------------

    /// <summary>A pooled tile under the board, active, with a random dirt material on its body (both body
    /// renderers, or only the main one).</summary>
    private Tile TakeNewTile(TileKey key, bool bothRenderers)
    {
        var tile = ObjectPool.Instance!.GetTile();
        tile.Transform.SetParent(Transform, false);
        tile.GameObject.SetActive(true);
        tile.bIsTileOffSet = IsOdd(key.X);
        var materials = MaterialManager.Instance;
        if (materials is not null)
        {
            var count = bothRenderers ? Math.Min(2, tile.TileMeshRenderers.Length) : Math.Min(1, tile.TileMeshRenderers.Length);
            for (var i = 0; i < count; i++)
            {
                var material = materials.GetDirtMaterial();
                if (material is not null && tile.TileMeshRenderers[i].IsAlive()) tile.TileMeshRenderers[i]!.SharedMaterial = material;
            }
        }
        return tile;
    }

    /// <summary>A new tile rises out of the ground to its cell with an overshoot; no animation identifier.</summary>
    private void PlainRise(Tile tile)
    {
        Tweens.Kill(tile.TweenKey);
        var rest = RestPosition(tile.Key);
        tile.Transform.LocalPosition = rest with { Y = SpawnHeight };
        tile.Transform.DoLocalMove(rest, Rng.Range(TimeUpMin, TimeUpMax)).SetEase(Ease.OutBack);
    }

    // ---- board building --------------------------------------------------------------------------

    /// <summary>Rows of the start board.</summary>
    public const int StartRows = 8;

    /// <summary>Rows of the start board built in one frame when it is built behind the dark transition.</summary>
    public const int StartRowsPerFrame = 2;

    /// <summary>Builds the start board at once: eight rows from the front row back, grass here and there, the land animal.</summary>
    public void SpawnGameBoard()
    {
        var build = BuildGameBoard(StartRows);
        while (build.MoveNext()) { }
    }

    /// <summary>
    /// Builds the start board <paramref name="rowsPerFrame"/> rows a frame, front row last as at once, then the
    /// grass, the land animal and the shadows in the frame after the last row. Nothing it draws from the game's
    /// random numbers is drawn between its frames by the board, so with nothing else drawing from them meanwhile
    /// the board is the one <see cref="SpawnGameBoard"/> builds.
    /// </summary>
    public IEnumerator BuildGameBoard(int rowsPerFrame)
    {
        rowsPerFrame = Math.Max(1, rowsPerFrame);
        SideSpawner?.ResetSideBits();
        var rowsThisFrame = 0;
        for (var z = NewestRow + StartRows - 1; z >= NewestRow; z--)
        {
            if (rowsThisFrame == rowsPerFrame)
            {
                rowsThisFrame = 0;
                yield return null;
            }
            for (var x = 0; x < Columns; x++)
            {
                var key = new TileKey(x, z);
                if (TileGrid.ContainsKey(key))
                {
                    Log.Error($"The start board found cell {key} taken");
                    continue;
                }
                var tile = TakeNewTile(key, bothRenderers: true);
                tile.InitializeTile(key, TweenID);
                PlainRise(tile);
                TileGrid.Add(key, tile);
                UpdateNewestRow(z);
                SideSpawner?.SpawnSides(tile);
                TweenID++;
            }
            UpdatePlayArea();
            rowsThisFrame++;
        }
        if (rowsPerFrame < StartRows) yield return null;

        var placed = 0;
        for (var tries = 0; placed < GrassCounter && tries < 1000; tries++)
        {
            var tile = DrawPlayTile();
            if (tile is null || !tile.InPlay) continue;
            tile.UpgradeTile(UpgradeBase.UpgradeTypes.Grass);
            tile.TileTopSoil?.FinalizeTopSoil(true);
            placed++;
        }
        for (var tries = 0; tries < 1000; tries++)
        {
            var tile = DrawPlayTile();
            if (tile is null || !tile.InPlay) continue;
            tile.UpgradeTile(UpgradeBase.UpgradeTypes.Grass);
            tile.TileTopSoil?.FinalizeTopSoil(true);
            AnimalWrangler.Instance?.AssignLandAnimal(tile);
            break;
        }

        foreach (var tile in TileGrid.Values) tile.AOGroup?.UpdateAO();
        BackOfWorldIndicator.SetActiveSafe(true);
    }

    private Tile? DrawPlayTile()
    {
        var x = Rng.Range(0, Columns);
        var z = Rng.Range(NewestRow, NewestRow + RowCount);
        return GetTileInGrid(x, z);
    }

    /// <summary>Sends every tile away (a short hop when instant, else a long sink) and returns it to the pool
    /// when its motion ends; tiles stay in the dictionary until then.</summary>
    public void ClearGameBoard(bool Instant)
    {
        SideSpawner?.LowerSideBits();
        foreach (var tile in TileGrid.Values)
        {
            Tweens.Kill(tile.TweenKey);
            var height = Instant ? TimeUpMin : Rng.Range(-15f, -10f);
            var time = Instant ? TimeUpMax : Rng.Range(1.5f, 2.5f);
            tile.Transform.DoLocalMoveY(height, time).SetEase(Ease.InBack).SetId(tile.TweenKey).OnComplete(tile.ReturnTileCallback);
        }
    }

    /// <summary>Puts one new dirt tile into an empty cell: the column-push arrival, or the plain rise. Answers the
    /// tile, or none when the cell is taken or outside the columns.</summary>
    public Tile? SpawnTileAtPosition(TileKey key, bool column)
    {
        if (key.X < 0 || key.X >= Columns || TileGrid.ContainsKey(key)) return null;
        var tile = TakeNewTile(key, bothRenderers: false);
        tile.InitializeTile(key, TweenID);
        if (ValueInGrid(tile)) Log.Error("well, fuck");
        TileGrid.Add(key, tile);
        if (column) RelocateColumnSpawn(tile);
        else PlainRise(tile);
        TweenID++;
        UpdateNewestRow(key.Z);
        SideSpawner?.SpawnSides(tile);
        RefreshColumn(key.X);
        return tile;
    }

    /// <summary>Puts one new dirt tile into an empty cell that is not in front of the front row, without moving it.</summary>
    public Tile? SpawnFoxTileAtPosition(TileKey key)
    {
        if (key.X < 0 || key.X >= Columns || key.Z < NewestRow || TileGrid.ContainsKey(key)) return null;
        var tile = TakeNewTile(key, bothRenderers: false);
        tile.InitializeTile(key, TweenID);
        TileGrid.Add(key, tile);
        PlainRise(tile);
        TweenID++;
        RefreshColumn(key.X);
        return tile;
    }

    // ---- front and back rows ---------------------------------------------------------------------

    /// <summary>Moves the front row to a smaller Z, then cuts the back row when the board is too deep.</summary>
    public void UpdateNewestRow(int newZValue)
    {
        if (newZValue < NewestRow)
        {
            NewestRow = newZValue;
            UpdatePlayArea();
            UpdateGrassSprites();
            SideSpawner?.DecurveSides(NewestRow + RowCount);
            if (!TutorialManager.IsRunning && BackOfWorldIndicator is not null)
            {
                var t = BackOfWorldIndicator.Transform;
                t.Position -= new Vector3(0f, 0f, 1f);
            }
        }
        DeleteOldestRow();
    }

    /// <summary>Raises the row just behind the play area and sends it out of play.</summary>
    public void UpdatePlayArea()
    {
        var row = NewestRow + RowCount;
        for (var x = 0; x < Columns; x++)
        {
            var tile = GetTileInGrid(x, row);
            if (tile is null || !tile.InPlay) continue;
            Tweens.Complete(tile.TweenKey);
            // A tile's plain rise out of the ground carries no identifier; it finishes here too, or a rise that
            // ends after the lift would put the row back on the ground.
            tile.Transform.DoKill(complete: true);
            var target = new Vector3(RowOffSet * 0.5f * x, BackTileHeight, row + (IsOdd(x) ? OffsetTileOffset.Z : 0f));
            tile.Transform.DoLocalMove(target, Rng.Range(0.3f, 0.5f)).SetEase(Ease.OutBack).SetId(tile.TweenKey);
            tile.SetOutOfPlay();
        }
        Cam?.CheckCameraPosition(NewestRow);
    }

    /// <summary>Removes one back row while the board reaches more than <see cref="RowsBeforeCull"/> rows behind the front.</summary>
    public void DeleteOldestRow()
    {
        if (OldestRow - NewestRow <= RowsBeforeCull) return;
        for (var x = 0; x < Columns; x++) GetTileInGrid(x, OldestRow)?.ReturnTile();
        OldestRow--;
    }

    /// <summary>Tells every tile's top how many rows it lies behind the front row.</summary>
    public void UpdateGrassSprites()
    {
        foreach (var tile in TileGrid.Values) tile.TileTopSoil?.UpdateSpriteColor(tile.Key.Z - NewestRow);
    }

    /// <summary>Freezes the play area of the first column not yet frozen and sinks it a little.</summary>
    public void FreezeColumn()
    {
        for (var x = 0; x < Columns; x++)
        {
            if (FrozenColumns[x]) continue;
            FrozenColumns[x] = true;
            for (var z = NewestRow + RowCount; z >= NewestRow; z--)
            {
                var tile = GetTileInGrid(x, z);
                if (tile is null) continue;
                tile.FreezeTile();
                tile.Transform.DoLocalMoveY(-1f, 0.5f).SetId(tile.TweenKey);
            }
            return;
        }
    }

    public void ThawColumn(int index)
    {
        if ((uint)index >= Columns || !FrozenColumns[index]) return;
        FrozenColumns[index] = false;
        for (var z = NewestRow + RowCount; z >= NewestRow; z--)
        {
            var tile = GetTileInGrid(index, z);
            if (tile is null) continue;
            tile.ThawTile();
            tile.Transform.DoLocalMoveY(0f, 0.5f).SetId(tile.TweenKey);
        }
    }

    // ---- growth previews: key collection ----------------------------------------------------------

    /// <summary>Lists a key for new land when it lies within the columns, its cell is empty (holes count as
    /// taken) and it is not yet listed.</summary>
    public bool AddPreviewKey(TileKey key)
    {
        if (key.X < 0 || key.X >= Columns || TileGrid.ContainsKey(key) || ComboSpawnList.Contains(key)) return false;
        ComboSpawnList.Add(key);
        return true;
    }

    /// <summary>Lists a key if it is not yet listed.</summary>
    public void AddHouseSpawnKey(TileKey key)
    {
        if (!ComboSpawnList.Contains(key)) ComboSpawnList.Add(key);
    }

    /// <summary>Every missing cell of the play area (holes are not missing).</summary>
    public void PopulateLandRefresh()
    {
        ComboSpawnList.Clear();
        for (var x = 0; x < Columns; x++)
            for (var z = NewestRow; z < NewestRow + RowCount; z++)
                AddPreviewKey(new TileKey(x, z));
        StartPreview();
    }

    /// <summary>The row in front of the front row, from the centre outward (columns 2, 3, 1, 4, 0).</summary>
    public void PopulateCenterSpawn(int spawnCount)
    {
        ComboSpawnList.Clear();
        var row = NewestRow - 1;
        ComboSpawnList.Add(new TileKey(2, row));
        var passes = 0;
        while (ComboSpawnList.Count < spawnCount)
        {
            if (passes == 49)
            {
                Log.Warning("Failed " + ComboSpawnList.Count.ToString(System.Globalization.CultureInfo.InvariantCulture));
                break;
            }
            passes++;
            AddPreviewKey(new TileKey(2, row));
            for (var step = 1; step <= 3; step++)
            {
                if (2 + step <= 4) AddPreviewKey(new TileKey(2 + step, row));
                if (2 - step >= 0) AddPreviewKey(new TileKey(2 - step, row));
            }
            Trim(spawnCount);
        }
        StartPreview();
    }

    /// <summary>From the first free cell of the start column, row by row toward the front, outward in each row.</summary>
    public void PopulateDoubleSpawnList(int spawnCount, int StartIndex)
    {
        ComboSpawnList.Clear();
        var z = NewestRow;
        while (TileGrid.ContainsKey(new TileKey(StartIndex, z))) z--;
        ComboSpawnList.Add(new TileKey(StartIndex, z));
        var passes = 0;
        while (ComboSpawnList.Count < spawnCount && passes < 200)
        {
            passes++;
            if (passes > 1) z--;
            AddPreviewKey(new TileKey(StartIndex, z));
            for (var k = 1; k <= 5; k++)
            {
                if (StartIndex + k <= 4) AddPreviewKey(new TileKey(StartIndex + k, z));
                if (StartIndex - k >= 0) AddPreviewKey(new TileKey(StartIndex - k, z));
            }
            Trim(spawnCount);
            if (passes >= 50) Log.Warning("Failed " + ComboSpawnList.Count.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        StartPreview();
    }

    /// <summary>Starts a chain of forest shares: the chain row becomes the front row; both lists cleared.</summary>
    public void SetUpForForestChains()
    {
        _chainRow = NewestRow;
        ComboSpawnList.Clear();
        ComboPreviewList.Clear();
    }

    /// <summary>One chain member's share of new land, one more row in front; no preview starts.</summary>
    public void PopulateForestSpawnList(int spawnCount, int StartIndex)
    {
        _chainRow--;
        var remembered = ComboSpawnList.Count;
        ComboSpawnList.Add(new TileKey(StartIndex, _chainRow));
        for (var k = 1; k <= 10 && ComboSpawnList.Count - remembered < spawnCount; k++)
        {
            if (StartIndex - k >= 0) AddPreviewKey(new TileKey(StartIndex - k, _chainRow));
            if (ComboSpawnList.Count - remembered >= spawnCount) break;
            if (StartIndex + k <= 4) AddPreviewKey(new TileKey(StartIndex + k, _chainRow));
        }
        for (var x = 0; x < Columns; x++)
        {
            for (var z = NewestRow + RowCount; z >= NewestRow; z--)
            {
                if (GetTileInGrid(x, z)?.CurrentUpgradeType != UpgradeBase.UpgradeTypes.Rock) continue;
                var front = new TileKey(x, NewestRow - 1);
                for (var i = ComboSpawnList.Count - 1; i >= 0; i--)
                    if (ComboSpawnList[i] == front) ComboSpawnList.RemoveAt(i);
                break;
            }
        }
        Trim(remembered + spawnCount);
    }

    /// <summary>The hole cells around a tile (cells that hold a tile the centre is not linked to).</summary>
    public void PopulateAnimalSpawn(Tile CenterTile, bool clear, bool startPreview)
    {
        if (clear) ComboSpawnList.Clear();
        for (var d = 0; d < 6; d++)
        {
            var key = CenterTile.Key.Neighbour(d);
            if (CenterTile.SurroundingTiles[d] is null && TileGrid.ContainsKey(key)) AddHouseSpawnKey(key);
        }
        if (startPreview) StartPreview();
    }

    private void Trim(int count)
    {
        if (count < 0) count = 0;
        if (ComboSpawnList.Count > count) ComboSpawnList.RemoveRange(count, ComboSpawnList.Count - count);
    }

    // ---- growth previews: tiles ------------------------------------------------------------------

    /// <summary>Takes a pooled tile for each listed key and parks it below its cell, unlinked.</summary>
    public void StartPreview()
    {
        ComboPreviewList.Clear();
        _previewMovesCamera = false;
        var pool = ObjectPool.Instance;
        if (pool is null) return;
        var materials = MaterialManager.Instance;
        foreach (var key in ComboSpawnList)
        {
            if (key.Z < NewestRow) _previewMovesCamera = true;
            var tile = pool.GetTile();
            tile.Transform.SetParent(Transform, false);
            tile.GameObject.SetActive(true);
            if (materials is not null)
                for (var i = 0; i < tile.TileMeshRenderers.Length && i < 2; i++)
                    if (materials.GetDirtMaterial() is { } m && tile.TileMeshRenderers[i].IsAlive()) tile.TileMeshRenderers[i]!.SharedMaterial = m;
            tile.bIsTileOffSet = false;
            var position = new Vector3(RowOffSet * 0.5f * key.X, -5f, key.Z);
            if (IsOdd(key.X))
            {
                position += OffsetTileOffset;
                tile.bIsTileOffSet = true;
            }
            tile.Transform.LocalPosition = position;
            ComboPreviewList.Add(tile);
        }
    }

    /// <summary>Raises the preview tiles of new front land with the swipe, the camera with them.</summary>
    public void PreviewSpawnList(float percent)
    {
        if (ComboPreviewList.Count == 0) return;
        var y = Mathx.Lerp(-5f, 1f, percent);
        foreach (var tile in ComboPreviewList) tile.Transform.LocalPosition = tile.Transform.LocalPosition with { Y = y };
        if (_previewMovesCamera) Cam?.PreviewMovement(percent);
    }

    /// <summary>Raises the preview tiles that fill holes with the swipe; the camera stays.</summary>
    public void PreviewColumnSpawn(float Percent)
    {
        if (ComboPreviewList.Count == 0) return;
        var y = Mathx.Lerp(-5f, 0.9f, Percent);
        foreach (var tile in ComboPreviewList) tile.Transform.LocalPosition = tile.Transform.LocalPosition with { Y = y };
    }

    /// <summary>Returns the preview tiles to the pool and ends the camera preview; the key list stays.</summary>
    public void CancelTilePreview()
    {
        var pool = ObjectPool.Instance;
        foreach (var tile in ComboPreviewList) pool?.ReturnTile(tile);
        ComboPreviewList.Clear();
        Cam?.EndPreview();
    }

    /// <summary>Commits new front land: links and adds each preview tile, advances the front row, runs the
    /// per-tile world events, settles the rows behind the play area and holes the front columns that got none.</summary>
    public void ConfirmTilePreview()
    {
        Cam?.EndPreview();
        columnPushCount = 0;
        _rockSpawnCount = 0;
        Array.Clear(_columnFilled);
        var added = 0;
        var count = Math.Min(ComboPreviewList.Count, ComboSpawnList.Count);
        var events = Events;
        for (var i = 0; i < count; i++)
        {
            var tile = ComboPreviewList[i];
            var key = ComboSpawnList[i];
            // The cell is checked before linking: a preview tile that cannot be added is pooled unlinked, so the
            // tile that owns the cell keeps every link of its neighbours.
            if (TileGrid.ContainsKey(key))
            {
                Log.Error("tile couldn't be added");
                Log.Error($"The cell {key} already holds {TileGrid[key]}");
                // Straight back to the pool: its key is from its last life, and returning it the long way would
                // tell the animals that tile was lost.
                ObjectPool.Instance?.ReturnTile(tile);
                continue;
            }
            tile.InitializeTile(key, TweenID);
            if (ValueInGrid(tile)) Log.Error("well, fuck");
            TileGrid.Add(key, tile);
            added++;
            _columnFilled[key.X] = true;
            foreach (var effect in SpawnParticles)
            {
                if (effect is null || effect.ActiveInHierarchy) continue;
                effect.Transform.SetParent(tile.Transform, false);
                effect.Transform.LocalPosition = Vector3.Zero;
                effect.SetActive(true);
                break;
            }
            tile.Transform.DoLocalMoveY(0f, Rng.Range(0.5f, 0.7f)).SetEase(Ease.OutBack).SetId(tile.TweenKey);
            UpdateNewestRow(key.Z);
            TweenID++;
            var forced = events?.CheckForcedEvent();
            if (forced is not null) tile.UpgradeTile(forced.UpgradeForThisEvent);
            events?.CheckPerTileEvents(tile);
            Cam?.CheckCameraPosition(key.Z);
            UpdateNewestRow(key.Z);
            SideSpawner?.SpawnSides(tile);
        }
        foreach (var tile in ComboPreviewList) tile.AOGroup?.UpdateAO();
        if (added > 0)
        {
            events?.DifficultyTables?.TileSpawnCount(added);
            if (!TutorialManager.IsRunning) AnimalWrangler.Instance?.CheckAnimalSpawns();
        }
        for (var z = NewestRow + RowCount; z <= OldestRow; z++)
        {
            for (var x = 0; x < Columns; x++)
            {
                var tile = GetTileInGrid(x, z);
                if (tile is null) continue;
                if (tile.InPlay)
                {
                    tile.SetOutOfPlay();
                    if (!ReferenceEquals(GetTileInGrid(x, z), tile)) continue; // a totem took its tile away
                }
                // Whatever was moving this tile (the rise out of the play area, a push) finishes first, so the
                // settle is the last word and the row rests at height 0.
                Tweens.Complete(tile.TweenKey);
                var settle = tile.Transform.DoLocalMoveY(GetBackOfWorldHeight(tile), BackOfWorldEaseTime).SetId(tile.TweenKey);
                if (BackOfWorldEase is not null) settle.SetEase(BackOfWorldEase);
            }
        }
        for (var x = 0; x < Columns; x++)
        {
            if (_columnFilled[x]) continue;
            var hole = SpawnTileAtPosition(new TileKey(x, NewestRow), false);
            if (hole is null) continue;
            hole.UpgradeTile(UpgradeBase.UpgradeTypes.DryTile);
            SideSpawner?.DeleteSidePiece(hole);
        }
        ComboSpawnList.Clear();
        ComboPreviewList.Clear();
        Cam?.CheckCameraPosition(NewestRow);
        PlaySound(AudioReferenceFile.Instance.NewRowAdded);
        for (var x = 0; x < Columns; x++) RefreshColumn(x);
    }

    /// <summary>Commits hole refills: each preview tile takes over its cell; no front-row update, no events.</summary>
    public void ConfirmColumnSpawn()
    {
        var count = Math.Min(ComboPreviewList.Count, ComboSpawnList.Count);
        for (var i = 0; i < count; i++)
        {
            var tile = ComboPreviewList[i];
            var key = ComboSpawnList[i];
            tile.InitializeTile(key, TweenID);
            TileGrid.Remove(key);
            TileGrid.Add(key, tile);
            tile.Transform.DoLocalMoveY(0f, Rng.Range(0.5f, 0.7f)).SetEase(Ease.OutBack).SetId(tile.TweenKey);
            TweenID++;
            SideSpawner?.SpawnSides(tile);
            RefreshColumn(key.X);
        }
        foreach (var tile in ComboPreviewList) tile.AOGroup?.UpdateAO();
        ComboSpawnList.Clear();
        ComboPreviewList.Clear();
        PlaySound(AudioReferenceFile.Instance.NewRowAdded);
    }

    // ---- board events ----------------------------------------------------------------------------

    /// <summary>Raises the game-start event (and the tutorial's right after it, when asked).</summary>
    public static void RaiseStartTheGame(bool tutorial)
    {
        StartTheGame?.Invoke();
        if (tutorial) StartTheTutorial?.Invoke();
    }
}
