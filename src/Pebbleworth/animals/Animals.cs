using System.Numerics;
using Pebbleworth.Engine;

/// <summary>
/// The base of a board animal: the tile it stands on and the tiles it touches, the direction it faces, the
/// types it may step onto, its charge and its power. The power is charged exactly while the animal holds a
/// glow effect; using it spends the glow and the animal recharges one turn at a time.
/// </summary>
public abstract class Animals : Component
{
    public enum AnimalStates
    {
        Nil = 0,
        Idle = 1,
        IdleAnim = 2,
        Moving = 3,
    }

    public List<Tile> CurrentTiles = new(8);
    public Tile? CurrentTile;
    public GameObject? AreaParticle;
    public GameObject? ParticleGO;
    public GameObject? BigRing;
    public UpgradeBase.UpgradeTypes[] AllowedTiles = Array.Empty<UpgradeBase.UpgradeTypes>();
    public AnimalCategories AnimalCategory;
    public AnimalStates CurrentState = AnimalStates.Idle;
    public int AnimalForwardIndex = 3;
    public int StartingAnimalForwardIndex = 3;
    public AnimalVisual? AnimalVisual;
    public GameObject? AnimalModel;
    public AnimalModel[] AnimalModels = Array.Empty<AnimalModel>();
    public Animator? anim;
    public float lerptime = 1f;
    public UpgradeEventBase? UpgradeEventForAnimal;
    public object? _floatGUIRef;
    public int TurnsTilGlow = 7;
    public int currentturns;
    public GameObject? GlowParticle;
    public bool Asleep;
    public GameObject? SleepParticle;

    /// <summary>The power is charged while the animal holds its glow.</summary>
    public bool Charged => GlowParticle is not null;

    // ---- the seven operations ----------------------------------------------------------------------

    /// <summary>Puts the animal on the tile, awake and facing its starting direction, and gives it a glow when it has none.</summary>
    public virtual void InitializeAnimal(Tile tile)
    {
        GameObject.SetActive(true);
        Asleep = false;
        CurrentTile = tile;
        AreaParticle.SetActiveSafe(true);
        currentturns = 0;
        AnimalForwardIndex = StartingAnimalForwardIndex;
        if (GlowParticle is null) TakeGlow();
    }

    public abstract void UpdateAnimalMovementPath();

    public abstract void CreatePath(Tile tile);

    /// <summary>Takes the animal off the board; its visual goes back under it.</summary>
    public virtual void DeactivateAnimal()
    {
        GameObject.SetActive(false);
        if (AnimalVisual is not null && AnimalVisual.Transform.Parent != Transform) AnimalVisual.Transform.SetParent(Transform, false);
    }

    /// <summary>The plain step search: forward, then turning a little more each way, the first allowed neighbour.</summary>
    public virtual void UpdateAnimal()
    {
        if (CurrentTile is null) return;
        for (var k = 0; k < 7; k++)
        {
            var turn = (k + 1) / 2 * (k % 2 == 1 ? 1 : -1);
            var direction = ((AnimalForwardIndex + turn) % 6 + 6) % 6;
            var neighbour = CurrentTile.SurroundingTiles[direction];
            if (neighbour is null || !CheckUpgradeType(neighbour.CurrentUpgradeType)) continue;
            UpdatePosition(direction);
            return;
        }
    }

    /// <summary>The plain step: one turn of recharge, then a glide onto neighbour <paramref name="newIndex"/>.</summary>
    public virtual void UpdatePosition(int newIndex)
    {
        currentturns++;
        if (currentturns >= TurnsTilGlow)
        {
            currentturns = 0;
            if (GlowParticle is null) TakeGlow();
        }
        var next = CurrentTile?.SurroundingTiles[newIndex];
        if (next is null) return;
        CurrentTile = next;
        AnimalForwardIndex = newIndex;
        if (AnimalVisual is null) return;
        var visual = AnimalVisual.Transform;
        Tweens.Complete(AnimalVisual);
        visual.SetParent(next.Transform, true);
        visual.DoLocalRotate(new Vector3(0f, 60f * newIndex, 0f), 0.5f).SetId(AnimalVisual);
        visual.DoLocalMove(Vector3.Zero, lerptime).SetEase(Ease.InOutQuad).SetId(AnimalVisual);
    }

    /// <summary>Spends the charge: the glow goes, the count restarts and the power's area effect plays.</summary>
    public virtual void UseAnimalPower()
    {
        if (GlowParticle is not null)
        {
            GlowParticle.SetActive(false);
            GlowParticle = null;
        }
        currentturns = 0;
        AreaParticle.SetActiveSafe(true);
    }

    // ---- tiles -------------------------------------------------------------------------------------

    /// <summary>Whether the animal may step onto a tile of this type.</summary>
    public bool CheckUpgradeType(UpgradeBase.UpgradeTypes type)
    {
        foreach (var allowed in AllowedTiles)
            if (allowed == type) return true;
        return false;
    }

    public void AddCurrentTile(Tile tile)
    {
        if (!CurrentTiles.Contains(tile)) CurrentTiles.Add(tile);
    }

    public void RemoveCurrentTile(Tile tile) => CurrentTiles.Remove(tile);

    /// <summary>A glow effect from the shared set, at the animal's visual.</summary>
    protected void TakeGlow()
    {
        var at = AnimalVisual is not null ? AnimalVisual.Transform : Transform;
        GlowParticle = ParticleManager.Instance?.GetAnimalParticle(at);
    }
}

/// <summary>The animal's look on the board; its hooks are kept for the looks to come and do nothing.</summary>
public sealed class AnimalVisual : Component
{
    public Animals? MyAnimal;

    public void UpdateVisuals() { }

    public void DeactivateVisual() { }
}

/// <summary>One animal model under an animal's visual: the animal it shows.</summary>
public sealed class AnimalModel : Component
{
    public UnlockableAnimals ThisAnimalModel;
}

/// <summary>Marks the duck's own model.</summary>
public sealed class Duck : Component
{
}

/// <summary>Keeps its object at the world rotation it had when it started, whatever its parents do.</summary>
public sealed class AnimalRotationIndicator : Component
{
    public Quaternion GlobalRot = Quaternion.Identity;

    protected override void Start() => GlobalRot = Transform.Rotation;

    protected override void Update() => Transform.Rotation = GlobalRot;
}

/// <summary>
/// The tiles an animal's footprint touches, worked out from the board: its tile and each neighbour whose centre
/// lies within <see cref="Reach"/> of the animal, measured across the board. The animal hears of each tile as it
/// comes under the footprint and as it leaves it.
/// </summary>
public sealed class AnimalCollider : Component
{
    public Animals? Animal;

    /// <summary>How far from the animal, across the board, a tile's centre may lie and still be touched.</summary>
    public float Reach = 0.8f;

    /// <summary>Brings the animal's touched tiles up to date; nothing is allocated.</summary>
    public void Refresh()
    {
        var animal = Animal;
        if (animal is null) return;
        var at = animal.Transform.Position;
        var touched = animal.CurrentTiles;
        for (var i = touched.Count - 1; i >= 0; i--)
        {
            var tile = touched[i];
            if (!tile.IsAlive() || !tile.GameObject.ActiveInHierarchy || !Touches(tile, at)) animal.RemoveCurrentTile(tile);
        }
        var centre = animal.CurrentTile;
        if (centre is null || !centre.GameObject.ActiveInHierarchy) return;
        if (Touches(centre, at)) animal.AddCurrentTile(centre);
        foreach (var neighbour in centre.SurroundingTiles)
            if (neighbour is not null && Touches(neighbour, at)) animal.AddCurrentTile(neighbour);
    }

    private bool Touches(Tile tile, Vector3 at)
    {
        var p = tile.Transform.Position;
        var dx = p.X - at.X;
        var dz = p.Z - at.Z;
        return dx * dx + dz * dz <= Reach * Reach;
    }
}

/// <summary>
/// The other way of walking that an animal could take; the water animal in play is a <see cref="LandAnimal"/>,
/// so nothing creates this one. It takes the plain step search.
/// </summary>
public sealed class WaterAnimal : Animals
{
    public override void UpdateAnimalMovementPath() { }

    public override void CreatePath(Tile tile) { }
}
