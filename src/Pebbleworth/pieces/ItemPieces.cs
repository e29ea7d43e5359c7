using Pebbleworth.Engine;

/// <summary>
/// A totem: it stands where the land animal will come back and counts the animal's respawn turns under a
/// timer; then it gives way to grass with the animal on it.
/// </summary>
public sealed class UpgradeTotem : UpgradeBase
{
    /// <summary>The respawn wait when no land animal tells its own.</summary>
    public const int DefaultRespawnTimer = 10;

    public int currentTimer;
    public int RespawnTimer = DefaultRespawnTimer;
    public FloatingPieChart? _timer;
    public GameObject? Particles;
    public GameObject? SpawnParts;

    public override void ApplyUpgradeToTile(Tile newTile)
    {
        UpgradeTile = newTile;
        SoundManager.Instance?.TriggerChordSound("ItemAppears");
        newTile.TileTopSoil?.FinalizeTopSoil(true);
        JoinTicking();
        currentTimer = 0;
        PieceEffects.Show(SpawnParts);
        RespawnTimer = LandAnimalRespawn();
        _timer = PieceEffects.NewPie(PieceEffects.BindPoint(newTile), 0, RespawnTimer, WorldSpaceUI.PieIcons.RespawnIcon);
    }

    /// <summary>The land animal's respawn wait (from the player's upgrade level).</summary>
    private static int LandAnimalRespawn()
    {
        var land = AnimalWrangler.Instance?.LandAnimal;
        if (land is not null && land.RespawnTimer > 0) return land.RespawnTimer;
        try
        {
            var save = GameLogic.Binder.Instance.SaveManager;
            var animal = land?._animalType ?? UnlockableAnimals.Fox;
            return save is null ? DefaultRespawnTimer : Math.Max(1, save.GetAnimalRespawn(animal));
        }
        catch (Exception e) when (e is KeyNotFoundException or IndexOutOfRangeException or ArgumentOutOfRangeException or InvalidOperationException)
        {
            return DefaultRespawnTimer;
        }
    }

    public override void TickUpgradeTurn()
    {
        currentTimer++;
        _timer?.UpdatePie(currentTimer, RespawnTimer, "");
        if (currentTimer < RespawnTimer) return;
        var tile = UpgradeTile;
        if (tile is null) return;
        var at = Transform;
        var effect = Particles;
        tile.UpgradeTile(UpgradeTypes.Grass);
        AnimalWrangler.Instance?.AssignLandAnimal(tile);
        QuestManager.UpdateQuestProgress(QuestTypes.AnimalsSpawned, 1);
        PieceEffects.ShowAt(effect, at);
    }

    /// <summary>The totem's row has left play: its tile leaves the board at once, and no animal comes back.</summary>
    public override void SetUpgradeOutOfPlay() => UpgradeTile?.ReturnTile();

    public override void RemoveUpgradeFromTile()
    {
        LeaveTicking();
        PieceEffects.ReturnPie(ref _timer);
    }
}

/// <summary>A golden totem (nothing places one by itself): its glow shows until it is used.</summary>
public sealed class UpgradeGoldTotem : UpgradeBase
{
    public GameObject? Particle;
    public GameObject? GlowyBits;

    public override void ApplyUpgradeToTile(Tile newTile)
    {
        UpgradeTile = newTile;
        SoundManager.Instance?.TriggerChordSound("ItemAppears");
        newTile.TileTopSoil?.FinalizeTopSoil(true);
        PieceEffects.Show(GlowyBits);
    }

    public override void RemoveUpgradeFromTile()
    {
        if (UpgradeTile is not null) PieceEffects.ShowAt(Particle, UpgradeTile.Transform);
    }

    public override void SetUpgradeOutOfPlay() => GlowyBits.SetActiveSafe(false);
}

/// <summary>A permanent totem (nothing places one): every turn it dries the neighbours of its listed types.</summary>
public sealed class UpgradePermanentTotem : UpgradeBase
{
    public UpgradeTypes[] UpgradesAffected = Array.Empty<UpgradeTypes>();

    public override void ApplyUpgradeToTile(Tile newTile)
    {
        UpgradeTile = newTile;
        Sweep();
        JoinTicking();
    }

    public override void TickUpgradeTurn() => Sweep();

    private void Sweep()
    {
        var tile = UpgradeTile;
        if (tile is null) return;
        for (var i = 0; i < 6; i++)
        {
            var neighbour = tile.SurroundingTiles[i];
            if (neighbour is not null && Array.IndexOf(UpgradesAffected, neighbour.CurrentUpgradeType) >= 0)
                neighbour.UpgradeTile(UpgradeTypes.DryTile);
        }
    }

    public override void AnimalPowerTile()
    {
        var tile = UpgradeTile;
        if (tile is null) return;
        for (var i = 0; i < 6; i++)
        {
            var neighbour = tile.SurroundingTiles[i];
            if (neighbour is null || neighbour.CurrentUpgradeType != UpgradeTypes.DryTile) continue;
            neighbour.UpgradeTile(UpgradeTypes.Grass);
            neighbour.TileTopSoil?.FinalizeTopSoil(true);
        }
        tile.UpgradeTile(UpgradeTypes.Grass);
        tile.TileTopSoil?.FinalizeTopSoil(true);
    }

    public override void SetUpgradeOutOfPlay() => UpgradeTile?.UpgradeTile(UpgradeTypes.DryTile);

    public override void RemoveUpgradeFromTile() => LeaveTicking();
}

/// <summary>
/// A December present: it waits to be swiped away (its rule pays currency); the first one ever shows the
/// swipe hand on it.
/// </summary>
public sealed class UpgradePresent : UpgradeBase
{
    public const string FirstSwipeKey = "presSwiped";

    public GameObject? Particles;
    public Animator? Anim;

    public override void ApplyUpgradeToTile(Tile newTile)
    {
        UpgradeTile = newTile;
        Anim?.SetFloat("Blend", 0f);
        if (Settings.HasKey(FirstSwipeKey)) return;
        Settings.SetInt(FirstSwipeKey, 5);
        TutorialManager.Instance?.SetSwipePosition(newTile.Key, true);
    }

    public override void RemoveUpgradeFromTile()
    {
        Anim?.SetFloat("Blend", 0f);
        ItemEffects.Burst(Particles, UpgradeTile, Transform);
        TutorialManager.Instance?.EndSwipe();
    }
}

/// <summary>A Halloween pumpkin: one of its shapes shows at each placing, with its wisps; swiped away by its rule.</summary>
public sealed class UpgradePumpkin : UpgradeBase
{
    public const string FirstSwipeKey = "pumpkinSwiped";

    public GameObject?[] Models = Array.Empty<GameObject?>();
    public GameObject? Particles;
    public GameObject?[] WispSceneObjects = Array.Empty<GameObject?>();

    /// <summary>The shape shown since the last placing.</summary>
    public int ModelShown { get; private set; }

    public override void ApplyUpgradeToTile(Tile newTile)
    {
        UpgradeTile = newTile;
        ModelShown = Models.Length > 0 ? Rng.Range(0, Models.Length) : 0;
        for (var i = 0; i < Models.Length; i++) Models[i].SetActiveSafe(i == ModelShown);
        foreach (var wisp in WispSceneObjects) wisp.SetActiveSafe(true);
        if (Settings.HasKey(FirstSwipeKey)) return;
        Settings.SetInt(FirstSwipeKey, 5);
        TutorialManager.Instance?.SetSwipePosition(newTile.Key, true);
    }

    public override void RemoveUpgradeFromTile()
    {
        ItemEffects.Burst(Particles, UpgradeTile, Transform);
        TutorialManager.Instance?.EndSwipe();
    }

    public override void SetUpgradeOutOfPlay()
    {
        foreach (var wisp in WispSceneObjects) wisp.SetActiveSafe(false);
    }
}

/// <summary>A seed: watered when planted, it sprouts into a red tree at its third tick.</summary>
public sealed class UpgradeSeed : UpgradeBase
{
    public int TurnsAsSeed = 2;
    public int _counter = -1;
    public UpgradeTypes ReplacementUpgrade = UpgradeTypes.TreeRed;
    public bool Watered;
    public Animator? Anim;

    public override void ApplyUpgradeToTile(Tile newTile)
    {
        JoinTicking();
        UpgradeTile = newTile;
        Anim?.SetTrigger("seedSpawn");
        Watered = true;
        Anim?.SetTrigger("seedUpgrade");
    }

    public override void TickUpgradeTurn()
    {
        if (!Watered) return;
        _counter++;
        if (_counter >= TurnsAsSeed) UpgradeTile?.UpgradeTile(ReplacementUpgrade);
    }

    public override void SetUpgradeOutOfPlay()
    {
        UpgradeTile?.UpgradeTile(UpgradeTypes.Dirt);
        UpgradeTile?.TileTopSoil?.CancelTopSoil();
    }

    public override void RemoveUpgradeFromTile()
    {
        Watered = false;
        LeaveTicking();
        _counter = -1;
    }
}

internal static class ItemEffects
{
    /// <summary>Shows the effect on the tile at the piece's world position.</summary>
    public static void Burst(GameObject? effect, Tile? tile, Transform piece)
    {
        if (!effect.IsAlive() || tile is null) return;
        var at = piece.Position;
        effect!.Transform.SetParent(tile.Transform, true);
        effect.Transform.Position = at;
        PieceEffects.Show(effect);
    }
}
