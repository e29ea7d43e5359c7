using Pebbleworth.Engine;

/// <summary>
/// The single keeper of the land and water animals and of the flower list. At the end of every turn it rolls
/// the flowers' currency, moves the water animal, then the land animal, and lets the land animal collect what it
/// stands on. After each batch of new land it brings the water animal in (the first one late in a game, later
/// ones a while after the last was lost) or puts a totem down to bring the land animal back.
/// </summary>
public sealed class AnimalWrangler : Component
{
    public static AnimalWrangler? Instance { get; private set; }

    public LandAnimal? WaterAnimal;
    public LandAnimal? LandAnimal;
    public int LandSpawnsBeforeWaterAnimal = 20;
    public bool _waterAllowed;
    public int RespawnTimerForWater = 8;
    public int _currentTimerForWater;

    /// <summary>Every flower on the board that is not covered, in the order they were placed.</summary>
    public List<UpgradeFlower> FlowerTiles = new(16);

    public float ChanceToSpawnPerFlower = 0.05f;

    private GridManager.StartGame? _onStartGame;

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
        _onStartGame ??= StartGame;
        GridManager.StartTheGame += _onStartGame;
    }

    protected override void OnDisable()
    {
        if (_onStartGame is not null) GridManager.StartTheGame -= _onStartGame;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>A new game waits again for its first water animal.</summary>
    public void StartGame()
    {
        _currentTimerForWater = 0;
        _waterAllowed = false;
    }

    // ---- the turn --------------------------------------------------------------------------------

    /// <summary>The keeper's turn: the flower roll from the last flower to the first, the water animal, the
    /// land animal, then the currency under the land animal.</summary>
    public void UpdateAnimals()
    {
        for (var i = FlowerTiles.Count - 1; i >= 0; i--)
        {
            if (i >= FlowerTiles.Count) continue;
            var flower = FlowerTiles[i];
            var tile = flower.UpgradeTile;
            if (tile is not null && CheckTileAgainstAnimals(tile.Key) is not null) continue;
            var roll = Rng.Value;
            if (ChanceToSpawnPerFlower > roll) flower.ActivateCurrency(-1);
        }

        if (IsActive(WaterAnimal)) WaterAnimal!.UpdateAnimal();
        if (!IsActive(LandAnimal)) return;
        var land = LandAnimal!;
        land.UpdateAnimal();
        var standing = land.CurrentTile;
        if (standing is null) return;
        // Collecting takes the flower off the list, so the list is walked from its end.
        for (var i = FlowerTiles.Count - 1; i >= 0; i--)
        {
            if (i >= FlowerTiles.Count) continue;
            var flower = FlowerTiles[i];
            if (flower.UpgradeTile != standing || flower.AnimalCurrency is null || !flower.AnimalCurrency.ActiveSelf) continue;
            flower.CollectCurrency();
            ShowAt(land.CurrencyPickUpParticle, standing);
        }
    }

    /// <summary>After a batch of new front tiles: the water animal's timers, else a totem when the land animal is gone.</summary>
    public void CheckAnimalSpawns()
    {
        var grid = GridManager.Instance;
        if (grid is null) return;
        var middle = grid.GetTileInGrid(2, grid.NewestRow);
        if (!_waterAllowed)
        {
            _currentTimerForWater++;
            if (_currentTimerForWater >= LandSpawnsBeforeWaterAnimal)
            {
                // Due, but the first water animal only comes to bare dirt in the middle column.
                if (middle is null || middle.CurrentUpgradeType != UpgradeBase.UpgradeTypes.Dirt) return;
                _currentTimerForWater = 0;
                _waterAllowed = true;
                PlaceWaterAnimal(middle);
                return;
            }
        }
        else if (!IsActive(WaterAnimal))
        {
            _currentTimerForWater++;
            if (_currentTimerForWater >= RespawnTimerForWater && middle is not null)
            {
                _currentTimerForWater = 0;
                PlaceWaterAnimal(middle);
                return;
            }
        }

        if (middle is null || LandAnimalActive() || TotemTicking()) return;
        middle.UpgradeTile(UpgradeBase.UpgradeTypes.Totem);
    }

    private void PlaceWaterAnimal(Tile middle)
    {
        middle.UpgradeTile(UpgradeBase.UpgradeTypes.Water);
        middle.TileTopSoil?.FinalizeTopSoil(false);
        AssignWaterAnimal(middle);
    }

    private static bool TotemTicking()
    {
        var touch = TouchManager.Instance;
        if (touch is null) return false;
        foreach (var piece in touch.TickUpgrades)
            if (piece.IsAlive() && piece.UpgradeType == UpgradeBase.UpgradeTypes.Totem) return true;
        return false;
    }

    // ---- placing -----------------------------------------------------------------------------------

    /// <summary>Puts the land animal on the tile unless it already walks; once the board is built it is greeted
    /// with the totem chord.</summary>
    public void AssignLandAnimal(Tile tile)
    {
        var land = LandAnimal;
        if (land is null || IsActive(land)) return;
        land.InitializeAnimal(tile);
        if (GridManager.Instance is { Initizlized: true }) SoundManager.Instance?.TriggerChordSound("Totem");
    }

    /// <summary>Puts the water animal on the tile unless it already swims.</summary>
    public void AssignWaterAnimal(Tile tile)
    {
        var water = WaterAnimal;
        if (water is null || IsActive(water)) return;
        water.InitializeAnimal(tile);
        SoundManager.Instance?.TriggerChordSound("Totem");
    }

    public bool LandAnimalActive() => IsActive(LandAnimal);

    private static bool IsActive(Animals? animal) =>
        animal is not null && animal.IsAlive() && animal.GameObject.ActiveInHierarchy && animal.Enabled;

    private static bool StandsOn(Animals? animal, TileKey key) =>
        IsActive(animal) && animal!.CurrentTile is { } tile && tile.Key == key;

    // ---- the board asks ------------------------------------------------------------------------------

    /// <summary>The active animal standing on the key, the water animal first; none when no animal stands there.</summary>
    public Animals? CheckTileAgainstAnimals(TileKey key)
    {
        if (StandsOn(WaterAnimal, key)) return WaterAnimal;
        if (StandsOn(LandAnimal, key)) return LandAnimal;
        return null;
    }

    /// <summary>A tile is returned or becomes a hole: every animal on it leaves the board (the water animal first).</summary>
    public void CheckDeletingTileForAnimal(TileKey key)
    {
        if (StandsOn(WaterAnimal, key)) WaterAnimal!.DeactivateAnimal();
        if (StandsOn(LandAnimal, key)) LandAnimal!.DeactivateAnimal();
    }

    /// <summary>A tile leaves play: the water animal on it is lost; the land animal tries to step off first.</summary>
    public void CheckOutOfPlayTileForAnimal(TileKey key)
    {
        if (StandsOn(WaterAnimal, key)) WaterAnimal!.DeactivateAnimal();
        if (StandsOn(LandAnimal, key) && !LandAnimal!.CheckMove()) LandAnimal.DeactivateAnimal();
    }

    /// <summary>Takes the animals on the key off the board, the land animal first.</summary>
    public void CheckToRemoveAnimal(TileKey key)
    {
        if (StandsOn(LandAnimal, key)) LandAnimal!.DeactivateAnimal();
        if (StandsOn(WaterAnimal, key)) WaterAnimal!.DeactivateAnimal();
    }

    public void RemoveFlowerFromList(UpgradeFlower flower) => FlowerTiles.Remove(flower);

    private static void ShowAt(GameObject? effect, Tile tile)
    {
        if (effect is null) return;
        effect.SetActive(false);
        effect.Transform.SetParent(tile.Transform, false);
        effect.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        effect.SetActive(true);
    }
}
