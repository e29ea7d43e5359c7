using Pebbleworth.Engine;

/// <summary>Shared steps of the threat and item pieces: timers, one-shot effects and emissions.</summary>
public static class PieceEffects
{
    /// <summary>Shows an effect where <paramref name="at"/> stands and leaves it in the world there: parented to it,
    /// moved to its origin, unparented, then shown with its particles played from the start.</summary>
    public static void ShowAt(GameObject? effect, Transform at)
    {
        if (!effect.IsAlive()) return;
        effect!.Transform.SetParent(at, false);
        effect.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        effect.Transform.SetParent(null, true);
        effect.SetActive(true);
        PlayParticles(effect);
    }

    /// <summary>Shows an object and plays its particles from the start.</summary>
    public static void Show(GameObject? effect)
    {
        if (!effect.IsAlive()) return;
        effect!.SetActive(true);
        PlayParticles(effect);
    }

    // The particle systems of the effect being shown, gathered into one list kept for every effect.
    private static readonly List<ParticleSystem> Systems = new(8);

    private static void PlayParticles(GameObject effect)
    {
        Systems.Clear();
        effect.GetComponentsInChildren(Systems, includeInactive: true);
        foreach (var ps in Systems) ps.Play();
        Systems.Clear();
    }

    /// <summary>Turns the emission of the systems on or off (live particles finish on their own).</summary>
    public static void SetEmission(ParticleSystem?[] systems, bool on)
    {
        foreach (var ps in systems)
        {
            if (!ps.IsAlive()) continue;
            ps!.EmissionEnabled = on;
            if (on && !ps.IsPlaying) ps.Play();
        }
    }

    /// <summary>A pie over the anchor, shown; none without an overlay.</summary>
    public static FloatingPieChart? NewPie(Transform anchor, float current, float max, WorldSpaceUI.PieIcons icon)
    {
        if (!WorldSpaceUI.Exists && !HasOverlay()) return null;
        var pie = WorldSpaceUI.Instance.GetFreshPie(anchor, current, max, icon);
        pie.GameObject.SetActive(true);
        return pie;
    }

    public static void ReturnPie(ref FloatingPieChart? pie)
    {
        if (pie is null) return;
        if (WorldSpaceUI.Exists) WorldSpaceUI.Instance.ReturnPieChart(pie);
        pie = null;
    }

    private static bool HasOverlay()
    {
        try
        {
            return WorldSpaceUI.Instance.IsAlive();
        }
        catch (InvalidOperationException e)
        {
            Log.Exception("a threat's timer", e);
            return false;
        }
    }

    /// <summary>The anchor of a piece's timer: its first renderer, or the piece itself.</summary>
    public static Transform FirstRenderer(UpgradeBase piece) =>
        piece.TreeRenderers.Length > 0 && piece.TreeRenderers[0].IsAlive() ? piece.TreeRenderers[0].Transform : piece.Transform;

    /// <summary>The anchor of the timer of a piece whose look throbs its first renderer: the throb scales the renderer
    /// about its own origin, which stays where it is, so where the renderer sits at the origin of its holder the
    /// timer follows the holder (the same point, to the bit) and the throb leaves the timer nothing to look at.
    /// Otherwise the first renderer, as for every piece.</summary>
    public static Transform StillAnchor(UpgradeBase piece)
    {
        var anchor = FirstRenderer(piece);
        if (anchor.Parent is { } holder && anchor.LocalPosition == System.Numerics.Vector3.Zero && anchor.GameObject.ActiveSelf &&
            piece.GetComponent<ThreatLook>() is { } look && ReferenceEquals(look.Pulse, anchor)) return holder;
        return anchor;
    }

    /// <summary>The anchor of a tile's own timers: its pollution bind point, or the tile.</summary>
    public static Transform BindPoint(Tile tile) => tile.PollutionBindPoint is { } bind ? bind.Transform : tile.Transform;

    /// <summary>The current round's pollution count during the tutorial, else none.</summary>
    public static int? TutorialTickLevel() =>
        TutorialManager.IsRunning && TutorialManager.Instance?.CurrentRound is { } round ? round.PollutionCountForRound : null;

    public static void LoseHearts(float hearts) => FractureColumnManager.instance?.FractureColumn(hearts);
}

/// <summary>
/// A fire: it counts up to its turns for the difficulty tier under a quarter-heart timer, burning harder each
/// turn, then burns its tile out into a hole for a quarter heart and spreads to a flammable neighbour. Water
/// beside it puts it out into grass; an animal's power turns it into flowers.
/// </summary>
public sealed class UpgradeFire : UpgradeBase
{
    /// <summary>The particle systems of one stage of the fire.</summary>
    public sealed class PS
    {
        public ParticleSystem?[] Parts = Array.Empty<ParticleSystem?>();
    }

    public int[] TurnsForDifficulties = { 4, 4, 3, 3, 3, 2 };
    public int TurnsTilSpread = 3;
    public int _currentTurns;
    public FloatingPieChart? _timer;
    public PS[] FireObjects = Array.Empty<PS>();
    public GameObject? SpawnParts;
    public GameObject? ExtinguishParts;

    /// <summary>Turns done so far.</summary>
    public int CurrentTurns => _currentTurns;

    /// <summary>The enabled tongues of flame of this fire, in creation order (<see cref="FireFlicker"/>).</summary>
    internal readonly List<FireFlicker> Tongues = new(3);

    // A copy holds the copies of the tongues listed with the original, remapped; any tongue of another fire's is
    // not its own.
    protected override void OnCopied(Component original) => Tongues.RemoveAll(t => !ReferenceEquals(t.Fire, this));

    public override void ApplyUpgradeToTile(Tile newTile)
    {
        var tier = (int)(WorldEventManager.Instance?.DifficultyTables?.CurrentDifficulty ?? DynamicDifficulty.SpawnDifficulty.TierOne);
        var turns = ThreatSettings.Get().FireTurnsForDifficulties;
        if (turns.Length > 0) TurnsForDifficulties = turns;
        TurnsTilSpread = TurnsForDifficulties[Math.Clamp(tier, 0, TurnsForDifficulties.Length - 1)];
        UpgradeTile = newTile;
        _currentTurns = 0;
        UpdateModel();
        JoinTicking();
        _timer = PieceEffects.NewPie(PieceEffects.BindPoint(newTile), 0, TurnsTilSpread, WorldSpaceUI.PieIcons.QuarterHeart);
        PieceEffects.Show(SpawnParts);
        SoundManager.Instance?.TriggerChordSound("BadThingAppearing");
    }

    /// <summary>Burns the stage of the current turn: the emission of stage i is on exactly when i is the turns done.</summary>
    public void UpdateModel()
    {
        for (var i = 0; i < FireObjects.Length; i++) PieceEffects.SetEmission(FireObjects[i].Parts, i == _currentTurns);
    }

    public override void TickUpgradeTurn()
    {
        _currentTurns++;
        UpdateModel();
        _timer?.UpdatePie(_currentTurns, TurnsTilSpread, "");
        if (_currentTurns < TurnsTilSpread) return;
        var tile = UpgradeTile;
        if (tile is null) return;
        tile.UpgradeTile(UpgradeTypes.DryTile);
        PieceEffects.LoseHearts(0.25f);
        QuestManager.UpdateQuestProgress(QuestTypes.LandLostFromFire, 1);
        WorldEventManager.Instance?.SpreadFire(tile);
    }

    public override void WaterTile() => PutOut(UpgradeTypes.Grass, QuestTypes.FireFixedwithWater, false);

    public override void AnimalPowerTile() => PutOut(UpgradeTypes.Flower, QuestTypes.FireFixedwithAnimal, true);

    private void PutOut(UpgradeTypes into, QuestTypes how, bool byAnimal)
    {
        var tile = UpgradeTile;
        if (tile is null) return;
        var at = Transform;
        var effect = ExtinguishParts;
        tile.UpgradeTile(into);
        tile.TileTopSoil?.FinalizeTopSoil(true);
        QuestManager.UpdateQuestProgress(how, 1);
        QuestManager.UpdateQuestProgress(QuestTypes.FiresFixed, 1);
        if (byAnimal) QuestManager.UpdateQuestProgress(QuestTypes.ThreatsFixed, 1);
        PieceEffects.ShowAt(effect, at);
    }

    public override void SetUpgradeOutOfPlay()
    {
        LeaveTicking();
        PieceEffects.ReturnPie(ref _timer);
        foreach (var stage in FireObjects) PieceEffects.SetEmission(stage.Parts, false);
        PieceEffects.LoseHearts(0.25f);
    }

    public override void RemoveUpgradeFromTile()
    {
        LeaveTicking();
        PieceEffects.ReturnPie(ref _timer);
        _currentTurns = -1;
        UpgradeTile?.DeactivateIndicators();
    }

    /// <summary>Turns done become the level.</summary>
    public override void SetTickLevel(int level)
    {
        _currentTurns = level;
        _timer?.UpdatePie(_currentTurns, TurnsTilSpread, "");
    }
}

/// <summary>
/// A factory: under a full-heart timer it pollutes its neighbours every second turn and, when its countdown
/// (set by the difficulty tier) runs out, destroys its tile for a heart. An animal's power turns it into a
/// windmill, which stays and pays years.
/// </summary>
public sealed class UpgradeFactory : UpgradeBase
{
    public UpgradeTypes[] Blockers = Array.Empty<UpgradeTypes>();
    public FloatingPieChart? _timer;
    public GameObject? ClenseParts;
    public Animator? anim;
    public ParticleSystem?[] SmokeParts = Array.Empty<ParticleSystem?>();
    public GameObject?[] DeactivateOutOfPlay = Array.Empty<GameObject?>();
    public GameObject? SpawnParts;
    public GameObject? ExplodeParticles;
    public int PollutionTimer = 2;
    public int YearsForFix = 5;
    public int TurnsTilePollution = 5;
    public int CurrentTurns;

    public override void ApplyUpgradeToTile(Tile newTile)
    {
        UpgradeTile = newTile;
        TurnsTilePollution = WorldEventManager.Instance?.DifficultyTables?.GetFactoryTimer() ?? DynamicDifficulty.FactoryTimerFor(0);
        CurrentTurns = 0;
        JoinTicking();
        _timer = PieceEffects.NewPie(PieceEffects.FirstRenderer(this), 0, TurnsTilePollution, WorldSpaceUI.PieIcons.FullHeart);
        anim?.SetBool("IsFac", true);
        anim?.SetBool("IsWind", false);
        SoundManager.Instance?.TriggerChordSound("BadThingAppearing");
        PieceEffects.Show(SpawnParts);
        if (PieceEffects.TutorialTickLevel() is { } level) SetTickLevel(level);
        foreach (var go in DeactivateOutOfPlay) go.SetActiveSafe(true);
        PieceEffects.SetEmission(SmokeParts, true);
    }

    public override void TickUpgradeTurn()
    {
        CurrentTurns++;
        var tile = UpgradeTile;
        if (PollutionTimer > 0 && CurrentTurns % PollutionTimer == 0 && tile is not null)
            WorldEventManager.Instance?.SpreadPollution(tile, false);
        if (CurrentTurns >= TurnsTilePollution)
        {
            if (PieceEffects.TutorialTickLevel() is { } level) SetTickLevel(level);
            else CurrentTurns = 0;
            tile?.DeleteTile();
            PieceEffects.LoseHearts(1f);
        }
        _timer?.UpdatePie(CurrentTurns, TurnsTilePollution, "");
    }

    public override void AnimalPowerTile()
    {
        anim?.SetBool("IsFac", false);
        anim?.SetBool("IsWind", true);
        var tile = UpgradeTile;
        if (tile is not null) PieceEffects.ShowAt(ClenseParts, tile.Transform);
        tile?.DeactivateIndicators();
        QuestManager.UpdateQuestProgress(QuestTypes.FactoriesFixed, 1);
        QuestManager.UpdateQuestProgress(QuestTypes.ThreatsFixed, 1);
        QuestManager.UpdateQuestProgress(QuestTypes.WindmillsCreated, 1);
        GameUI.GameplayUI.Current?.AddScore(YearsForFix);
        if (tile is not null)
        {
            tile.CurrentUpgradeType = UpgradeTypes.Windmill;
            tile.TileTopSoil?.FinalizeTopSoil(true);
        }
        SoundManager.Instance?.TriggerChordSound("Fixing");
        LeaveTicking();
        PieceEffects.ReturnPie(ref _timer);
        PieceEffects.SetEmission(SmokeParts, false);
    }

    public override void SetUpgradeOutOfPlay()
    {
        PieceEffects.SetEmission(SmokeParts, false);
        LeaveTicking();
        if (_timer is not null)
        {
            PieceEffects.ShowAt(ExplodeParticles, Transform);
            PieceEffects.ReturnPie(ref _timer);
            PieceEffects.LoseHearts(1f);
        }
        foreach (var go in DeactivateOutOfPlay) go.SetActiveSafe(false);
        anim?.SetTrigger("Cull");
    }

    public override void RemoveUpgradeFromTile()
    {
        anim?.SetBool("IsFac", true);
        anim?.SetBool("IsWind", false);
        UpgradeTile?.DeactivateIndicators();
        LeaveTicking();
        PieceEffects.ReturnPie(ref _timer);
    }

    /// <summary>Takes the factory off the ticking list and gives its timer back.</summary>
    public void RemoveTimer()
    {
        LeaveTicking();
        PieceEffects.ReturnPie(ref _timer);
    }

    public void ResetWalls() { }

    /// <summary>Turns left: the count done becomes the total less the level.</summary>
    public override void SetTickLevel(int level)
    {
        CurrentTurns = TurnsTilePollution - level;
        _timer?.UpdatePie(CurrentTurns, TurnsTilePollution, "");
    }
}

/// <summary>
/// A rock: it counts down under a pie timer and, when the count runs out, explodes and destroys its tile for
/// one heart. A counting rock whose row leaves the play area explodes there too.
/// </summary>
public sealed class UpgradeRock : UpgradeBase
{
    public FloatingPieChart? _timer;
    public UpgradeTypes[] UpgradesToClear = Array.Empty<UpgradeTypes>();
    public UpgradeTypes[] Blockers = Array.Empty<UpgradeTypes>();
    public GameObject? ExplodeParticles;
    public GameObject? SpawnParts;
    public GameObject? ClenseParts;
    public Animator? anim;
    public int TurnsTilDestroy = 5;
    public int TurnCounter;

    public override void ApplyUpgradeToTile(Tile newTile)
    {
        TurnCounter = 0;
        UpgradeTile = newTile;
        JoinTicking();
        _timer = PieceEffects.NewPie(PieceEffects.FirstRenderer(this), TurnCounter, TurnsTilDestroy, WorldSpaceUI.PieIcons.FullHeart);
        PieceEffects.Show(SpawnParts);
        newTile.TileTopSoil?.CancelTopSoil();
        if (PieceEffects.TutorialTickLevel() is { } level) SetTickLevel(level);
        SoundManager.Instance?.TriggerChordSound("BadThingAppearing");
    }

    public override void TickUpgradeTurn()
    {
        TurnCounter++;
        _timer?.UpdatePie(TurnCounter, TurnsTilDestroy, "");
        if (TurnCounter >= TurnsTilDestroy) ExplodeRock();
    }

    /// <summary>The strike: the tile becomes a hole and one heart is lost.</summary>
    public void ExplodeRock()
    {
        SoundManager.Instance?.PlaySoundOnce(AudioReferenceFile.Instance.SmallRockExplosion, "sfx", "");
        PieceEffects.ShowAt(ExplodeParticles, Transform);
        LeaveTicking();
        PieceEffects.ReturnPie(ref _timer);
        UpgradeTile?.DeleteTile();
        PieceEffects.LoseHearts(1f);
    }

    public override void AnimalPowerTile()
    {
        PieceEffects.ReturnPie(ref _timer);
        LeaveTicking();
        SoundManager.Instance?.TriggerChordSound("Fixing");
        UpgradeTile?.TileTopSoil?.FinalizeTopSoil(true);
        anim?.SetTrigger("Cleanup");
        if (UpgradeTile is not null)
        {
            UpgradeTile.CurrentUpgradeType = UpgradeTypes.Hold;
            PieceEffects.ShowAt(ClenseParts, UpgradeTile.Transform);
        }
        QuestManager.UpdateQuestProgress(QuestTypes.ThreatsFixed, 1);
        GameUI.GameplayUI.Current?.AddScore(15);
    }

    public override void SetUpgradeOutOfPlay()
    {
        if (_timer is not null) ExplodeRock();
        else anim?.SetTrigger("Cull");
    }

    public override void RemoveUpgradeFromTile()
    {
        LeaveTicking();
        PieceEffects.ReturnPie(ref _timer);
    }

    /// <summary>Turns left: the count done becomes the total less the level.</summary>
    public override void SetTickLevel(int level)
    {
        TurnCounter = TurnsTilDestroy - level;
        _timer?.UpdatePie(TurnCounter, TurnsTilDestroy, "");
    }

    /// <summary>Turns left before the rock explodes.</summary>
    public int TurnsLeft => TurnsTilDestroy - TurnCounter;
}

/// <summary>
/// A big rock: when its countdown runs out it blows up its own tile and every linked neighbour, for one
/// heart however much it destroys. An animal's power clears it into rubble for 50 years.
/// </summary>
public sealed class UpgradeBigRock : UpgradeBase
{
    public FloatingPieChart? _timer;
    public UpgradeTypes[] Blockers = Array.Empty<UpgradeTypes>();
    public GameObject? ExplodyParts;
    public GameObject? SpawnParts;
    public GameObject? ClenseParticles;
    public Animator? anim;
    public int TurnsTilDestroy = 5;
    public int TurnCounter;

    // The neighbours a blast destroys, gathered before any of them changes.
    private readonly Tile?[] _blast = new Tile?[6];

    public override void ApplyUpgradeToTile(Tile newTile)
    {
        SoundManager.Instance?.TriggerChordSound("BadThingAppearing");
        TurnCounter = 0;
        UpgradeTile = newTile;
        JoinTicking();
        _timer = PieceEffects.NewPie(PieceEffects.StillAnchor(this), 0, TurnsTilDestroy, WorldSpaceUI.PieIcons.FullHeart);
        PieceEffects.Show(SpawnParts);
    }

    public override void TickUpgradeTurn()
    {
        TurnCounter++;
        _timer?.UpdatePie(TurnCounter, TurnsTilDestroy, "");
        if (TurnCounter < TurnsTilDestroy) return;
        var tile = UpgradeTile;
        PieceEffects.ShowAt(ExplodyParts, Transform);
        PieceEffects.LoseHearts(1f);
        SoundManager.Instance?.PlaySoundOnce(AudioReferenceFile.Instance.SmallRockExplosion, "sfx", "");
        if (tile is null) return;
        for (var i = 0; i < 6; i++) _blast[i] = tile.SurroundingTiles[i];
        for (var i = 0; i < 6; i++)
        {
            var neighbour = _blast[i];
            _blast[i] = null;
            if (neighbour is not null && !neighbour.IsHole && neighbour.GameObject.ActiveInHierarchy) neighbour.DeleteTile();
        }
        LeaveTicking();
        tile.DeleteTile();
    }

    public override void AnimalPowerTile()
    {
        SoundManager.Instance?.TriggerChordSound("Fixing");
        UpgradeTile?.TileTopSoil?.FinalizeTopSoil(true);
        anim?.SetTrigger("Cleanup");
        LeaveTicking();
        if (UpgradeTile is not null) UpgradeTile.CurrentUpgradeType = UpgradeTypes.Hold;
        QuestManager.UpdateQuestProgress(QuestTypes.ThreatsFixed, 1);
        PieceEffects.ReturnPie(ref _timer);
        if (UpgradeTile is not null) PieceEffects.ShowAt(ClenseParticles, UpgradeTile.Transform);
        GameUI.GameplayUI.Current?.AddScore(50);
    }

    public override void SetUpgradeOutOfPlay()
    {
        if (_timer is null)
        {
            anim?.SetTrigger("Cull");
            return;
        }
        PieceEffects.ReturnPie(ref _timer);
        PieceEffects.LoseHearts(1f);
        anim?.SetTrigger("Explode");
    }

    public override void RemoveUpgradeFromTile()
    {
        LeaveTicking();
        PieceEffects.ReturnPie(ref _timer);
    }

    public override void SetTickLevel(int level)
    {
        TurnCounter = TurnsTilDestroy - level;
        _timer?.UpdatePie(TurnCounter, TurnsTilDestroy, "");
    }
}

/// <summary>
/// A hole: land destroyed. It hides the tile's body and top, cuts its neighbours' links to it (keeping its
/// own) and stays on the ticking list for as long as it exists; a hole behind the play area leaves the board
/// at the next end of turn.
/// </summary>
public sealed class UpgradeDryTile : UpgradeBase
{
    public ParticleSystem?[] WaterParticles = new ParticleSystem?[6];
    public ParticleSystem?[] EarthParticles = new ParticleSystem?[6];

    public override void ApplyUpgradeToTile(Tile newTile)
    {
        UpgradeTile = newTile;
        newTile.SetBodyRenderers(false);
        newTile.CurrentUpgradeType = UpgradeType;
        newTile.TileTopSoil?.FinalizeTopSoil(false);
        if (newTile.FlowerUpgrade is { } flower)
        {
            flower.RemoveUpgradeFromTile();
            ObjectPool.Instance?.ReturnUpgrade(flower);
            newTile.FlowerUpgrade = null;
        }
        JoinTicking();
        UpdateParticles();
        for (var i = 0; i < 6; i++)
        {
            var neighbour = newTile.SurroundingTiles[i];
            if (neighbour is null) continue;
            var back = TileKey.Opposite(i);
            if (neighbour.SurroundingTiles[back] == newTile) neighbour.SurroundingTiles[back] = null;
            neighbour.AOGroup?.UpdateAO();
        }
        newTile.AOGroup?.CullAO();
        foreach (var c in newTile.DryTileColliders)
            if (c.IsAlive()) c!.Enabled = false;
    }

    /// <summary>One edge effect toward each neighbour: water beside water, earth beside land.</summary>
    public void UpdateParticles()
    {
        for (var i = 0; i < 6; i++)
        {
            SetEmission(WaterParticles, i, false);
            SetEmission(EarthParticles, i, false);
        }
        var tile = UpgradeTile;
        if (tile is null) return;
        for (var i = 0; i < 6; i++)
        {
            var neighbour = tile.SurroundingTiles[i];
            if (neighbour is null || neighbour.CurrentUpgradeType == UpgradeTypes.DryTile) continue;
            if (neighbour.CurrentUpgradeType == UpgradeTypes.Water) SetEmission(WaterParticles, i, true);
            else SetEmission(EarthParticles, i, true);
        }
    }

    public override void TickUpgradeTurn()
    {
        UpdateParticles();
        if (UpgradeTile is { InPlay: false } tile) tile.ReturnTile();
    }

    public override void SetUpgradeOutOfPlay()
    {
        for (var i = 0; i < 6; i++)
        {
            SetEmission(WaterParticles, i, false);
            SetEmission(EarthParticles, i, false);
        }
    }

    public override void RemoveUpgradeFromTile()
    {
        UpgradeTile?.SetBodyRenderers(true);
        LeaveTicking();
        if (UpgradeTile is null) return;
        foreach (var c in UpgradeTile.DryTileColliders)
            if (c.IsAlive()) c!.Enabled = true;
        // The hole gives way to land on the same tile: the neighbours that let go of it link to it again.
        UpgradeTile.LinkAsLand();
    }

    private static void SetEmission(ParticleSystem?[] systems, int index, bool on)
    {
        if ((uint)index >= (uint)systems.Length || systems[index] is not { } ps || !ps.IsAlive()) return;
        ps.EmissionEnabled = on;
        if (on)
        {
            if (!ps.IsPlaying) ps.Play();
        }
        else if (ps.IsPlaying)
        {
            ps.Stop();
        }
    }
}

/// <summary>A fire source (nothing places one): every few turns it sets fire to two neighbours and itself.</summary>
public sealed class UpgradeFireSourceTile : UpgradeBase
{
    public int TurnsTilFire = 5;
    public int _currentTurns;
    public FloatingPieChart? _timer;

    public override void ApplyUpgradeToTile(Tile newTile)
    {
        UpgradeTile = newTile;
        _currentTurns = -1;
        JoinTicking();
        _timer = PieceEffects.NewPie(PieceEffects.FirstRenderer(this), -1, TurnsTilFire, WorldSpaceUI.PieIcons.FullHeart);
    }

    public override void TickUpgradeTurn()
    {
        _currentTurns++;
        if (_currentTurns < TurnsTilFire)
        {
            _timer?.UpdatePie(_currentTurns, TurnsTilFire, "");
            return;
        }
        _currentTurns = 0;
        var tile = UpgradeTile;
        if (tile is null) return;
        WorldEventManager.Instance?.SpreadFire(tile);
        WorldEventManager.Instance?.SpreadFire(tile);
        tile.UpgradeTile(UpgradeTypes.Fire);
    }

    public override void AnimalPowerTile()
    {
        UpgradeTile?.UpgradeTile(UpgradeTypes.Grass);
        UpgradeTile?.TileTopSoil?.FinalizeTopSoil(true);
    }

    public override void SetUpgradeOutOfPlay()
    {
        UpgradeTile?.UpgradeTile(UpgradeTypes.Dirt);
        PieceEffects.LoseHearts(1f);
        UpgradeTile?.DeactivateIndicators();
    }

    public override void RemoveUpgradeFromTile()
    {
        LeaveTicking();
        UpgradeTile?.DeactivateIndicators();
        PieceEffects.ReturnPie(ref _timer);
    }
}

/// <summary>Magma (nothing places one): it grows through its stages and never spreads; water cools it back.</summary>
public sealed class UpgradeMagma : UpgradeBase
{
    public int TurnsForGrowth = 3;
    public int _currentTurns;
    public int FireStage = 2;
    public int StageAtSpread = 4;
    public GameObject?[] Visuals = Array.Empty<GameObject?>();

    public override void ApplyUpgradeToTile(Tile newTile)
    {
        UpgradeTile = newTile;
        _currentTurns = -1;
        JoinTicking();
        FireStage = 1;
        UpdateVisuals();
    }

    public void UpdateVisuals()
    {
        for (var i = 0; i < Visuals.Length; i++) Visuals[i].SetActiveSafe(FireStage == i + 1);
    }

    public override void TickUpgradeTurn()
    {
        _currentTurns++;
        if (_currentTurns >= TurnsForGrowth)
        {
            _currentTurns = 0;
            FireStage++;
            if (FireStage >= StageAtSpread) FireStage = 1;
        }
        UpdateVisuals();
    }

    public override void WaterTile()
    {
        _currentTurns = -1;
        var was = FireStage;
        FireStage--;
        if (was == 1) UpgradeTile?.UpgradeTile(UpgradeTypes.DryTile);
        UpdateVisuals();
    }

    public override void SetUpgradeOutOfPlay() => UpgradeTile?.UpgradeTile(UpgradeTypes.Dirt);

    public override void RemoveUpgradeFromTile()
    {
        LeaveTicking();
        _currentTurns = -1;
    }

    public override void SetTickLevel(int level) => FireStage = 2;
}
