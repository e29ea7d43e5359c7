using Pebbleworth.Engine;

/// <summary>The base class of a board animal: the rule of its power.</summary>
public abstract class Animals : Component
{
    public UpgradeEventBase? UpgradeEventForAnimal;
    public Tile? CurrentTile;
}

/// <summary>
/// The single keeper of the land and water animals and of the flower list. The animals arrive with their
/// subsystem; the board already tells the keeper about every tile it loses, every turn and every new land.
/// </summary>
public sealed class AnimalWrangler : Component
{
    public static AnimalWrangler? Instance { get; private set; }

    /// <summary>The flowers showing on the board, in the order they were placed; the land animal collects from them.</summary>
    public List<UpgradeFlower> FlowerTiles = new(16);

    protected override void Awake()
    {
        if (Instance.IsAlive() && Instance != this)
        {
            GameObject.Destroy(GameObject);
            return;
        }
        Instance = this;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public void UpdateAnimals() { }

    public void CheckAnimalSpawns() { }

    public void AssignLandAnimal(Tile tile) { }

    /// <summary>Whether the land animal is out on the board (it never is until the animals arrive).</summary>
    public bool LandAnimalActive() => false;

    /// <summary>The active animal standing on the key, water animal first; none while no animal walks the board.</summary>
    public Animals? CheckTileAgainstAnimals(TileKey key) => null;

    public void CheckDeletingTileForAnimal(TileKey key) { }

    public void CheckOutOfPlayTileForAnimal(TileKey key) { }
}
