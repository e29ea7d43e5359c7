using System.Globalization;
using System.Numerics;
using Pebbleworth.Engine;

/// <summary>
/// An animal that walks the board, one hex step a turn at most: forward while it can, else by its turning
/// tables, sleeping after its power is used and waking charged. Both the land animal (the model the player
/// chose and upgraded) and the water animal (the duck) are land animals. Between turns it glides toward its
/// tile every frame, riding on the tile while it is parented to it.
/// </summary>
public sealed class LandAnimal : Animals
{
    public const string ErrorFormat = "Animal {0} is playing up it seems. {1} was the land animal set on the GM.\nOn scene index {2}\n";
    public const string NoModelText = "We've gone through all the animal models and not found the one we want? Animals are probably invisible right now";

    public bool OverRideModel;
    public bool Duck;
    public GameObject? DuckModel;
    public UnlockableAnimals overrideAnimal = UnlockableAnimals.Fox;
    public int _turnCount;
    public UnlockableAnimals _animalType = UnlockableAnimals.Fox;
    public UnlockableAnimals LoadErrorAnimal = UnlockableAnimals.Fox;
    public bool _errorCheck = true;
    public int TurnsTilMove = 1;
    public int RespawnTimer;
    public int CurrentTurnsTilMove;
    public GameObject? LoseAnimalParticle;
    public GameObject? CurrencyPickUpParticle;
    public GameObject? DirectionIndicator;
    public float CurrentAnimBlend;
    public float BlendChangePerFrame = 0.05f;

    /// <summary>Turning preferences on columns 0 and 1, by forward direction.</summary>
    public int[,] AnimalChoicesLeftSide =
    {
        { 1, 5, 2, 4, 3 },
        { 0, 2, 3, 5, 4 },
        { 3, 1, 0, 4, 5 },
        { 2, 4, 1, 5, 0 },
        { 3, 2, 5, 0, 1 },
        { 0, 4, 1, 3, 2 },
    };

    /// <summary>Turning preferences on columns 2 to 4, by forward direction.</summary>
    public int[,] AnimalChoicesRightSide =
    {
        { 5, 1, 2, 4, 3 },
        { 0, 2, 3, 5, 4 },
        { 3, 1, 0, 4, 5 },
        { 4, 2, 1, 5, 0 },
        { 3, 2, 5, 0, 1 },
        { 0, 4, 1, 3, 2 },
    };

    public int SeasonCount;

    // The glide.
    public float stoppingDistance = 0.15f;
    public float MoveSpeed = 1.5f;
    public float RotationSpeed = 1.5f;
    public float YOffSet = 15f;
    public float Acceleration = 0.1f;
    public float AccelerationStep = 0.05f;
    public float MinAcc = 0.1f;
    public float MaxAcc = 1.5f;
    public float GravAdd;
    public float GravityAcc = 0.05f;
    public float _desiredHeight;
    public Vector3 _movementVec;
    public Quaternion _targetRotation = Quaternion.Identity;
    public Quaternion _newRotation;
    public bool moveAnimal;
    public bool ParentedToColumn;
    public Transform? PrevTransform;
    public float StopWalkDistance = 0.25f;
    public bool _movementStopped;
    public FloatingPieChart? _timer;

    /// <summary>The footprint that tells the animal which tiles it touches.</summary>
    public AnimalCollider? Footprint;

    /// <summary>The stopping distance as authored; a large animal stops at half of it.</summary>
    public float ConfiguredStoppingDistance = 0.15f;

    private GridManager.StartGame? _onStartGame;
    private GridManager.StartTutorial? _onStartTutorial;

    /// <summary>The power ring as authored, kept while a large animal shows <see cref="Animals.BigRing"/>.</summary>
    private GameObject? _authoredRing;

    protected override void Awake() => ConfiguredStoppingDistance = stoppingDistance;

    /// <summary>Every time the animal is enabled (and so when it is first placed) it chooses its model and stats,
    /// and it hears of every game and tutorial start while it is.</summary>
    protected override void OnEnable()
    {
        _onStartGame ??= StartGame;
        _onStartTutorial ??= StartTutorialGame;
        GridManager.StartTheGame += _onStartGame;
        GridManager.StartTheTutorial += _onStartTutorial;
        StartGame();
    }

    protected override void OnDisable()
    {
        if (_onStartGame is not null) GridManager.StartTheGame -= _onStartGame;
        if (_onStartTutorial is not null) GridManager.StartTheTutorial -= _onStartTutorial;
    }

    private void StartTutorialGame() => StartGame();

    // ---- the model and the stats ---------------------------------------------------------------------

    /// <summary>Chooses the model, the power and the stats: sleep, speed and respawn from the upgrade table, the
    /// power's reach and the size class from the animal table.</summary>
    public void StartGame()
    {
        var chosen = ChosenLandAnimal();
        if (!OverRideModel)
        {
            _animalType = Settings.HasKey("runTutorial") ? chosen : UnlockableAnimals.Fox;
            ShowModel(_animalType);
        }
        else if (Duck)
        {
            _animalType = UnlockableAnimals.Duck;
            AnimalModel = DuckModel;
            anim = DuckModel?.GetComponentInChildren<Animator>(includeInactive: true);
            DuckModel.SetActiveSafe(true);
            _errorCheck = false;
            foreach (var model in AnimalModels) model.GameObject.SetActive(false);
            anim?.SetBool("isSleeping", false);
        }
        else
        {
            _animalType = overrideAnimal;
            ShowModel(_animalType);
        }

        ChoosePower();
        try
        {
            var saves = GameLogic.Binder.Instance.SaveManager ?? throw new InvalidOperationException("No save manager");
            TurnsTilGlow = saves.GetAnimalSleep(_animalType);
            TurnsTilMove = saves.GetAnimalSpeed(_animalType);
            RespawnTimer = saves.GetAnimalRespawn(_animalType);
            var row = FindSettingsRow(saves, _animalType) ?? throw new KeyNotFoundException("No animal settings row for " + _animalType);
            if (UpgradeEventForAnimal is not null) UpgradeEventForAnimal.AnimalAOE = row.AOE;
            AnimalCategory = row.ANIMALCATEGORIES;
            var large = AnimalCategory == AnimalCategories.Large;
            ChooseRing(large);
            stoppingDistance = large ? ConfiguredStoppingDistance * 0.5f : ConfiguredStoppingDistance;
        }
        catch (Exception e)
        {
            TurnsTilGlow = 7;
            TurnsTilMove = 1;
            ErrorMessage(e.Message);
            ShowModel(LoadErrorAnimal);
        }

        if (_errorCheck)
        {
            ErrorMessage(NoModelText);
            ShowModel(LoadErrorAnimal);
        }
    }

    /// <summary>A large animal shows the big power ring, any other the ring as authored, whatever the animal
    /// before it showed.</summary>
    private void ChooseRing(bool large)
    {
        if (_authoredRing is null && ParticleGO != BigRing) _authoredRing = ParticleGO;
        var ring = large && BigRing is not null ? BigRing : _authoredRing ?? ParticleGO;
        if (ring == ParticleGO) return;
        ParticleGO.SetActiveSafe(false);
        ParticleGO = ring;
    }

    private static AnimalSettingsData? FindSettingsRow(SaveManager saves, UnlockableAnimals animal)
    {
        var rows = saves.AnimalSettings?.dataArray;
        if (rows is null) return null;
        foreach (var row in rows)
            if (row.UNLOCKABLEANIMALS == animal) return row;
        return null;
    }

    private static UnlockableAnimals ChosenLandAnimal()
    {
        var data = GameLogic.Binder.Instance.SaveManager?.SaveData;
        return data is null || data.LandAnimal == 0 ? UnlockableAnimals.Fox : data.LandAnimal;
    }

    /// <summary>Shows exactly the model of the animal; a match becomes the shown model with its animator.</summary>
    private void ShowModel(UnlockableAnimals animal)
    {
        foreach (var model in AnimalModels)
        {
            var match = model.ThisAnimalModel == animal;
            model.GameObject.SetActive(match);
            if (!match) continue;
            AnimalModel = model.GameObject;
            anim = model.GetComponentInChildren<Animator>(includeInactive: true);
            _errorCheck = false;
        }
        DuckModel.SetActiveSafe(false);
    }

    /// <summary>
    /// The power that goes with the model: the duck's for the water animal, the bear's for the big animals, the
    /// deer's for the deer, horses and their kin, the fox's for the rest. The rules live in the move controller's
    /// rule list; the animal becomes the chosen rule's owner.
    /// </summary>
    private void ChoosePower()
    {
        var touch = TouchManager.Instance;
        if (touch is null) return;
        UpgradeEventBase? power = null;
        foreach (var rule in touch.UpgradeEvents)
        {
            if (rule is null || !IsPowerFor(rule, _animalType)) continue;
            power = rule;
            break;
        }
        if (power is null) return;
        UpgradeEventForAnimal = power;
        if (power is AnimalPowerEvent animalPower) animalPower.MyAnimal = this;
    }

    /// <summary>Whether the rule is the power of the animal.</summary>
    public static bool IsPowerFor(UpgradeEventBase rule, UnlockableAnimals animal) => animal switch
    {
        UnlockableAnimals.Duck or UnlockableAnimals.Swan => rule is UpgradeEventDuck,
        UnlockableAnimals.PolarBear or UnlockableAnimals.BrownBear or UnlockableAnimals.BlackBear or UnlockableAnimals.Panda => rule is UpgradeEventBear,
        UnlockableAnimals.Doe or UnlockableAnimals.Stag or UnlockableAnimals.Moose or UnlockableAnimals.ThoroughbredHorse
            or UnlockableAnimals.Unicorn or UnlockableAnimals.Reindeer => rule is UpgradeEventDeer,
        _ => rule is UpgradeEventFox,
    };

    public void ErrorMessage(string message)
    {
        var chosen = GameLogic.Binder.Instance.SaveManager?.SaveData?.LandAnimal ?? 0;
        Log.Error(string.Format(CultureInfo.InvariantCulture, ErrorFormat, _animalType, chosen, message));
    }

    // ---- placing and taking off ----------------------------------------------------------------------

    /// <summary>Puts the animal on the tile, charged, facing its starting direction, high above the tile.</summary>
    public override void InitializeAnimal(Tile tile)
    {
        base.InitializeAnimal(tile);
        SleepParticle.SetActiveSafe(false);
        SeasonCount = 0;
        _turnCount = 0;
        currentturns = TurnsTilGlow;
        CurrentTurnsTilMove = 0;
        if (_animalType == UnlockableAnimals.PolarBear) QuestManager.PolarBearSpawned();
        AnimalForwardIndex = StartingAnimalForwardIndex;
        _targetRotation = Yaw(AnimalForwardIndex);
        Transform.LocalRotation = _targetRotation;
        _movementVec = tile.Transform.Position + new Vector3(0f, YOffSet, 0f);
        Transform.Position = _movementVec;
        PrevTransform ??= Transform.Parent;
        CurrentState = AnimalStates.Idle;
        Acceleration = MinAcc;
        anim?.SetBool("isSleeping", false);
        Footprint?.Refresh();
    }

    /// <summary>Takes the animal off the board; outside the tutorial its loss shows on the tile.</summary>
    public override void DeactivateAnimal()
    {
        DeParentAnimal();
        ReturnTimer();
        base.DeactivateAnimal();
        if (TutorialManager.IsRunning || LoseAnimalParticle is null || CurrentTile is null) return;
        LoseAnimalParticle.SetActive(false);
        LoseAnimalParticle.Transform.SetParent(CurrentTile.Transform, false);
        LoseAnimalParticle.Transform.LocalPosition = Vector3.Zero;
        LoseAnimalParticle.SetActive(true);
    }

    public override void UpdateAnimalMovementPath() { }

    public override void CreatePath(Tile tile) { }

    // ---- a turn ------------------------------------------------------------------------------------

    /// <summary>One turn: forward when it may, else by the turning table; a stuck animal only recharges.</summary>
    public override void UpdateAnimal()
    {
        var tile = CurrentTile;
        if (tile is null) return;
        var forward = tile.SurroundingTiles[AnimalForwardIndex];
        if (forward is not null && CheckUpgradeType(forward.CurrentUpgradeType))
        {
            UpdatePosition(AnimalForwardIndex);
            return;
        }
        var direction = GetTravelIndex();
        if (direction != -1)
        {
            UpdatePosition(direction);
            return;
        }
        if (currentturns < TurnsTilGlow)
        {
            currentturns++;
            _timer?.UpdatePie(currentturns, TurnsTilGlow, "");
            if (currentturns >= TurnsTilGlow && GlowParticle is null) Wake();
        }
        ParentAnimalForMovement(true);
    }

    /// <summary>The first direction of the turning table row for the facing whose neighbour the animal may take;
    /// the left table on columns 0 and 1. -1 when none.</summary>
    public int GetTravelIndex()
    {
        var tile = CurrentTile;
        if (tile is null) return -1;
        var table = tile.Key.X <= 1 ? AnimalChoicesLeftSide : AnimalChoicesRightSide;
        for (var i = 0; i < 5; i++)
        {
            var direction = table[AnimalForwardIndex, i];
            var neighbour = tile.SurroundingTiles[direction];
            if (neighbour is not null && CheckUpgradeType(neighbour.CurrentUpgradeType)) return direction;
        }
        return -1;
    }

    /// <summary>One step attempt: a skipped step, the kept-season count, the sleep, the waking, the speed, then
    /// the step onto neighbour <paramref name="newIndex"/>.</summary>
    public override void UpdatePosition(int newIndex)
    {
        if (Asleep)
        {
            Asleep = false;
            return;
        }
        CheckAnimalKept();
        currentturns++;
        _timer?.UpdatePie(currentturns, TurnsTilGlow, "");
        if (currentturns < TurnsTilGlow) return;
        ReturnTimer();
        if (GlowParticle is null)
        {
            Wake();
            return;
        }
        CurrentTurnsTilMove++;
        if (CurrentTurnsTilMove < TurnsTilMove) return;
        CurrentTurnsTilMove = 0;
        if (ParentedToColumn) DeParentAnimal();
        var next = CurrentTile?.SurroundingTiles[newIndex];
        if (next is null) return;
        CurrentTile = next;
        _targetRotation = Yaw(newIndex);
        CurrentState = AnimalStates.Moving;
        AnimalForwardIndex = newIndex;
        Acceleration *= 0.5f;
    }

    /// <summary>Spends the power: the animal settles on its tile and falls asleep under a sleep timer.</summary>
    public override void UseAnimalPower()
    {
        ParentAnimalForMovement(true);
        base.UseAnimalPower();
        anim?.SetBool("isSleeping", true);
        SleepParticle.SetActiveSafe(true);
        ReturnTimer();
        if (WorldSpaceUI.Exists)
        {
            var at = AnimalModel is not null ? AnimalModel.Transform : Transform;
            _timer = WorldSpaceUI.Instance.GetFreshPie(at, 0, TurnsTilGlow, WorldSpaceUI.PieIcons.SleepIcon);
            _timer.SetActiveSafe(true);
        }
        CurrentState = AnimalStates.Idle;
        Acceleration = MinAcc;
    }

    /// <summary>
    /// Counts a step toward a kept season: past twice the clock's half cycle, every counted step adds a season
    /// and the kept-animal quest steps (the count restarts only when the animal is placed again).
    /// </summary>
    public void CheckAnimalKept()
    {
        _turnCount++;
        if (_turnCount <= 2 * TurnsInCycle) return;
        SeasonCount++;
        var keeper = AnimalWrangler.Instance;
        if (keeper is not null && keeper.LandAnimal is { SeasonCount: > 0 } && keeper.WaterAnimal is { SeasonCount: > 0 })
            QuestManager.UpdateQuestProgress(QuestTypes.BothAnimalKeptForXSeasons, 1);
        QuestManager.UpdateQuestProgress(QuestTypes.AnimalKeptForXSeasons, 1);
        if (AllowedTiles.Length > 0 && AllowedTiles[0] == UpgradeBase.UpgradeTypes.Water)
            QuestManager.UpdateQuestProgress(QuestTypes.WaterAnimalKeptForXSeasons, 1);
    }

    /// <summary>Turns in half a day of the clock (40 without a clock in the scene).</summary>
    public static int TurnsInCycle => TimeOfDayManager.Instance is { } clock ? clock.TurnsInCycle : DefaultTurnsInCycle;

    public const int DefaultTurnsInCycle = 40;

    /// <summary>
    /// Steps off a row that leaves play: toward the front only on a shifted column, else front-right, front,
    /// front-left; the first allowed neighbour. Answers whether the animal moved; it then skips its next step.
    /// </summary>
    public bool CheckMove()
    {
        if (_timer is not null || CurrentTurnsTilMove + 1 < TurnsTilMove) return false;
        var tile = CurrentTile;
        if (tile is null) return false;
        ReadOnlySpan<int> candidates = tile.bIsTileOffSet ? stackalloc int[] { 3 } : stackalloc int[] { 2, 3, 4 };
        foreach (var direction in candidates)
        {
            var neighbour = tile.SurroundingTiles[direction];
            if (neighbour is null || !CheckUpgradeType(neighbour.CurrentUpgradeType)) continue;
            UpdatePosition(direction);
            Asleep = true;
            return CurrentTile != tile;
        }
        return false;
    }

    private void Wake()
    {
        TakeGlow();
        anim?.SetBool("isSleeping", false);
        ReturnTimer();
        SleepParticle.SetActiveSafe(false);
    }

    private void ReturnTimer()
    {
        if (_timer is null) return;
        if (WorldSpaceUI.Exists) WorldSpaceUI.Instance.ReturnPieChart(_timer);
        _timer = null;
    }

    private static Quaternion Yaw(int direction) => EulerMath.FromEuler(0f, 60f * direction, 0f);

    // ---- the glide -----------------------------------------------------------------------------------

    protected override void Update()
    {
        Footprint?.Refresh();
        var tile = CurrentTile;
        var dt = Time.DeltaTime;
        if (tile is not null && !ParentedToColumn)
        {
            if (CurrentState == AnimalStates.Moving) Glide(tile, dt);
            else EaseHeight();
        }
        else if (ParentedToColumn && tile is not null)
        {
            var local = Transform.LocalPosition;
            Transform.LocalPosition = local with { Y = YOffSet };
        }
        var target = CurrentState == AnimalStates.Moving ? 1f : 0f;
        CurrentAnimBlend = target > CurrentAnimBlend
            ? MathF.Min(1f, CurrentAnimBlend + BlendChangePerFrame)
            : MathF.Max(0f, CurrentAnimBlend - BlendChangePerFrame);
        anim?.SetFloat("Blend", CurrentAnimBlend);
    }

    private void Glide(Tile tile, float dt)
    {
        var at = Transform.Position;
        var goal = tile.Transform.Position;
        var t = Math.Clamp(MoveSpeed * Acceleration * dt, 0f, 1f);
        var x = at.X + (goal.X - at.X) * t;
        var z = at.Z + (goal.Z - at.Z) * t;
        Acceleration = Math.Clamp(Acceleration + AccelerationStep, MinAcc, MaxAcc);
        Transform.Position = new Vector3(x, at.Y, z);
        EaseHeight();
        _newRotation = Quaternion.Slerp(Transform.Rotation, _targetRotation, Math.Clamp(RotationSpeed * Acceleration * dt, 0f, 1f));
        Transform.Rotation = _newRotation;
        var dx = goal.X - x;
        var dz = goal.Z - z;
        if (dx * dx + dz * dz >= stoppingDistance * stoppingDistance) return;
        CurrentState = AnimalStates.Idle;
        Acceleration = MinAcc;
        if (TurnsTilMove != 1) ParentAnimalForMovement(false);
    }

    private void EaseHeight()
    {
        var p = Transform.Position;
        _desiredHeight = YOffSet + GetTileHeight(true);
        var factor = Math.Clamp(GetGravity(), 0f, 1f);
        Transform.Position = p with { Y = p.Y + (_desiredHeight - p.Y) * factor };
    }

    /// <summary>Rides on the tile: with snap the animal stands on its centre and rests; it moves with the tile.</summary>
    public void ParentAnimalForMovement(bool snap)
    {
        var tile = CurrentTile;
        if (tile is null) return;
        if (!ParentedToColumn) PrevTransform = Transform.Parent;
        var p = Transform.Position;
        var ground = tile.Transform.Position;
        if (snap)
        {
            p.X = ground.X;
            p.Z = ground.Z;
            CurrentState = AnimalStates.Idle;
        }
        p.Y = ground.Y + YOffSet;
        Transform.Position = p;
        Transform.SetParent(tile.Transform, true);
        ParentedToColumn = true;
    }

    /// <summary>Stops riding on the tile and takes one glide step.</summary>
    public void DeParentAnimal()
    {
        if (!ParentedToColumn) return;
        Transform.SetParent(PrevTransform, true);
        ParentedToColumn = false;
        if (CurrentTile is not null && CurrentState == AnimalStates.Moving) Glide(CurrentTile, Time.DeltaTime);
        else EaseHeight();
    }

    /// <summary>Turns the animal toward its target facing at once.</summary>
    public void RotateAnimal()
    {
        _newRotation = _targetRotation;
        Transform.Rotation = _targetRotation;
    }

    /// <summary>
    /// The ground under the animal: the highest touched tile among its tile and the tile's neighbours, or its own
    /// tile's height when it touches none (0 without a tile). Tiles that are neither are dropped from the list.
    /// </summary>
    public float GetTileHeight(bool local)
    {
        var tile = CurrentTile;
        for (var i = CurrentTiles.Count - 1; i >= 0; i--)
        {
            var touched = CurrentTiles[i];
            if (tile is null || (touched != tile && !tile.IsTileSurroundingTile(touched))) CurrentTiles.RemoveAt(i);
        }
        var height = -5f;
        if (CurrentTiles.Count == 0)
        {
            if (tile is null) return 0f;
            var own = local ? tile.Transform.LocalPosition.Y : tile.Transform.Position.Y;
            if (own > height) height = own;
        }
        foreach (var touched in CurrentTiles)
        {
            var y = local ? touched.Transform.LocalPosition.Y : touched.Transform.Position.Y;
            if (y > height) height = y;
        }
        return height;
    }

    /// <summary>How fast the animal settles to the ground: at once when the ground is above it, else faster and
    /// faster as it falls.</summary>
    public float GetGravity()
    {
        GravAdd += GravityAcc;
        var ground = GetTileHeight(true);
        if (ground > Transform.Position.Y - YOffSet)
        {
            GravAdd = 0f;
            return 1f;
        }
        return GravAdd + 0.1f;
    }

    // Kept for the looks to come; nothing calls them.
    public void UpdateDirectionVisual(int direction) { }

    public void SleepTheAnimal() { }

    public void StartMovement() { }

    public void EndMovement() { }

    public void RemoveTileFromList(Tile tile) => RemoveCurrentTile(tile);
}
