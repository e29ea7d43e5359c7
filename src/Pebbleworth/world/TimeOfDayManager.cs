using System.Collections;
using System.Numerics;
using Pebbleworth.Engine;

/// <summary>The clock's broadcast: season, day or night, the fraction of the half cycle a step moves to, and the
/// step's duration. Listeners are called in the order they were added.</summary>
public sealed class TimeDayUpdate
{
    private readonly List<Action<SeasonType, bool, float, float>> _listeners = new(8);
    private Action<SeasonType, bool, float, float>[] _snapshot = new Action<SeasonType, bool, float, float>[8];

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action<SeasonType, bool, float, float> listener) => _listeners.Add(listener);

    public void RemoveListener(Action<SeasonType, bool, float, float> listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(SeasonType season, bool isDay, float percentage, float duration)
    {
        var count = _listeners.Count;
        if (count == 0) return;
        if (_snapshot.Length < count) _snapshot = new Action<SeasonType, bool, float, float>[count * 2];
        _listeners.CopyTo(_snapshot);
        for (var i = 0; i < count; i++)
        {
            var listener = _snapshot[i];
            _snapshot[i] = null!;
            listener(season, isDay, percentage, duration);
        }
    }
}

/// <summary>
/// The day, night and season clock. It counts the player's turns within a half cycle (a day or a night) and
/// plays each turn out as a short step of the sun and the moon along their orbit behind the board; when a
/// half cycle is full day and night swap, and every dawn brings a new season and 25 years. While the title
/// menu shows it steps by itself once a second. Nothing of it is saved: every game starts in Spring, by day,
/// at turn 10.
/// </summary>
public sealed class TimeOfDayManager : Manager<TimeOfDayManager>
{
    public const string TweenID = "Orbital";
    public const int YearsPerSeason = 25;

    public static readonly int IntensityId = Shader.PropertyToID("_Intensity");
    public static readonly int TransparencyId = Shader.PropertyToID("_Transparency");
    public static readonly int OpacityId = Shader.PropertyToID("_Opacity");

    public TimeDayUpdate OnTimeDayUpdate = new();
    public float IphXWidth = 6.75f;
    public float IphXHeight = 4.725f;
    public float Iph678Width = 4.75f;
    public float Iph678Height = 3.1f;
    public float IpdWidth = 6.68f;
    public float IpdHeight = 2.45f;
    public float TweenTimer = 1f;
    public float CelestialAdjustment = 80f;
    public AnimationCurve? SunMoonEase;
    public float CenterX;
    public float CenterY;
    public float Width;
    public float Height;
    public SpriteRenderer? SunRenderer;
    public SpriteRenderer? MoonRenderer;
    public Material? SunGradientMaterial;
    public Material? MatNorthernlights;
    public Material? MatNorthernlights2;
    public float NorthernLightsTweenTimer = 5f;
    public int TurnsInCycle = 40;
    public int TimeOfDaySlots = 6;
    public VariableBackgroundSprites? BGSprites;
    /// <summary>The clock steps by itself in play too, as it does on the title (for trying the cycle out).</summary>
    public bool DoTestDayCycle
    {
        get => _doTestDayCycle;
        set
        {
            _doTestDayCycle = value;
            if (value) WakeUpdates();
        }
    }

    private bool _doTestDayCycle;
    private Action? _wake;
    public float TimeBetweenUpdates = 0.2f;

    public int _tweensToDo;
    public float Step;
    public Vector3 TargetPos;
    public SeasonType CurrentSeason;
    public int CurrentTurnInCycle;
    public float _turnsPerSlot;
    public bool IsDayTime = true;
    public List<MeshRenderer> NightTimeLightRenderers = new();
    public List<TimeOfDayShadow> ShadowsToUpdate = new();
    public List<BackgroundSpriteGroup> BGSpritesToUpdate = new();
    public int _timeOfDayReturn;
    public float _currentTime;

    private bool _duplicate;
    private bool _firstActivationDone;
    private float _stepTarget;
    private GridManager.StartGame? _onStartGame;
    private GridManager.StartTutorial? _onStartTutorial;
    private Func<float>? _getStep;
    private Action<float>? _setStep;
    private Action? _onStepStart;
    private Action? _onStepComplete;
    private Func<float>? _getAurora;
    private Action<float>? _setAurora;
    private Func<float>? _getHalo;
    private Action<float>? _setHalo;

    /// <summary>Steps completed since the clock was made.</summary>
    public int StepsCompleted { get; private set; }

    /// <summary>Day and night swaps since the clock was made.</summary>
    public int Swaps { get; private set; }

    public override void OnAwake()
    {
        var found = Instance;
        if (found is not null && found != this)
        {
            _duplicate = true;
            GameObject.Destroy(GameObject);
            return;
        }
        Instance = this;
        _wake = WakeUpdates;
        GameUI.MenuManager.MainMenuChanged += _wake;
        CurrentSeason = (SeasonType)Rng.Range(0, 4);
        _turnsPerSlot = TurnsInCycle / (float)TimeOfDaySlots;
        var shape = ResolutionChecker.Instance?.CurrentAspectRatio ?? default;
        if (shape == new Vector2(3f, 4f)) (Width, Height) = (IpdWidth, IpdHeight);
        else if (shape == new Vector2(9f, 16f)) (Width, Height) = (Iph678Width, Iph678Height);
        else if (shape == new Vector2(9f, 19.5f)) (Width, Height) = (IphXWidth, IphXHeight);
        _tweensToDo = 2;
        Step = 0f;
        UpdateSpot();
        UpdateOrbits(0f);
    }

    protected override void OnEnable()
    {
        if (_duplicate || _firstActivationDone) return;
        _firstActivationDone = true;
        StartCoroutine(FirstActivation());
    }

    private IEnumerator FirstActivation()
    {
        MatNorthernlights?.SetFloat(TransparencyId, 0f);
        MatNorthernlights2?.SetFloat(TransparencyId, 0f);
        yield return null;
        CurrentTurnInCycle = 10;
        StartNextOrbitTween();
        _onStartGame ??= SetupForNormalGame;
        _onStartTutorial ??= SetupForTutorial;
        GridManager.StartTheGame += _onStartGame;
        GridManager.StartTheTutorial += _onStartTutorial;
    }

    protected override void OnDestroy()
    {
        if (_onStartGame is not null) GridManager.StartTheGame -= _onStartGame;
        if (_onStartTutorial is not null) GridManager.StartTheTutorial -= _onStartTutorial;
        if (_wake is not null) GameUI.MenuManager.MainMenuChanged -= _wake;
        if (_duplicate) return;
        Tweens.Kill(TweenID);
        SunGradientMaterial?.SetFloat(IntensityId, 0f);
        MatNorthernlights?.SetFloat(TransparencyId, 0f);
        MatNorthernlights2?.SetFloat(TransparencyId, 0f);
    }

    /// <summary>True while the title screen is up (the title and the menus opened over it, such as its quests or
    /// gallery), or while there is no menu stack: the menu stack's title flag.</summary>
    public static bool InMainMenu => GameUI.MenuManager.InMainMenu;

    /// <summary>Seconds a step lasts: 1 on the title menu, else <see cref="TweenTimer"/>.</summary>
    public float StepDuration => InMainMenu ? 1f : TweenTimer;

    /// <summary>The time-of-day slot of the current turn; the slot past the last reads as the first.</summary>
    public int TimeOfDayInt
    {
        get
        {
            var slot = _turnsPerSlot > 0f ? (int)MathF.Floor(CurrentTurnInCycle / _turnsPerSlot) : 0;
            if (slot == TimeOfDaySlots) slot = 0;
            _timeOfDayReturn = slot;
            return slot;
        }
    }

    /// <summary>The fraction of the half cycle the running step moves to.</summary>
    public float StepTarget => _stepTarget;

    // ---- steps -----------------------------------------------------------------------------------

    /// <summary>Adds a step as a player turn does: started at once when none is queued.</summary>
    public void UpdateTimeOfDay()
    {
        if (_tweensToDo == 0) StartNextOrbitTween();
        _tweensToDo++;
    }

    /// <summary>Starts the step toward the current turn's share of the half orbit (all of it at the last turn).</summary>
    public void StartNextOrbitTween()
    {
        var target = TurnsInCycle > 0 && CurrentTurnInCycle < TurnsInCycle ? CurrentTurnInCycle / (float)TurnsInCycle : 1f;
        UpdateOrbits(target);
    }

    /// <summary>One step: the orbit angle animates to the target share of 180 degrees; the broadcast goes out as
    /// it begins and the turn moves on as it completes. A new step stops the running one unfinished.</summary>
    public void UpdateOrbits(float targetPercentage)
    {
        Tweens.Kill(TweenID);
        _stepTarget = targetPercentage;
        _getStep ??= () => Step;
        _setStep ??= value =>
        {
            Step = value;
            UpdateSpot();
        };
        _onStepStart ??= () => OnTimeDayUpdate.Invoke(CurrentSeason, IsDayTime, _stepTarget, StepDuration);
        _onStepComplete ??= OnOrbitComplete;
        var tween = Tweens.To(_getStep, _setStep, targetPercentage * 180f, StepDuration)
            .SetUpdate(unscaled: true)
            .SetId(TweenID)
            .OnStart(_onStepStart)
            .OnComplete(_onStepComplete);
        if (SunMoonEase is not null) tween.SetEase(SunMoonEase);
        else tween.SetEase(Ease.Linear);
    }

    /// <summary>The end of a step: the turn moves on, the half cycle may end, and the next queued step starts.</summary>
    public void OnOrbitComplete()
    {
        _tweensToDo--;
        CurrentTurnInCycle++;
        StepsCompleted++;
        if (CurrentTurnInCycle > TurnsInCycle)
        {
            NightDaySwap();
            CurrentTurnInCycle = 0;
            Step = 0f;
            UpdateSpot();
            CurrentTurnInCycle = 1;
        }
        var slot = TimeOfDayInt;
        for (var i = 0; i < ShadowsToUpdate.Count; i++) ShadowsToUpdate[i].UpdateShadows(slot);
        BGSprites?.UpdateBackgroundSprites(CurrentTurnInCycle, IsDayTime);
        for (var i = 0; i < BGSpritesToUpdate.Count; i++) BGSpritesToUpdate[i].LerpColors(CurrentTurnInCycle, IsDayTime);
        if (_tweensToDo > 0) StartNextOrbitTween();
        else if (_tweensToDo < 0) _tweensToDo = 0;
    }

    /// <summary>Day becomes night or night day; each dawn brings the next season, its banner, a season for the
    /// quests and 25 years.</summary>
    public void NightDaySwap()
    {
        IsDayTime = !IsDayTime;
        Swaps++;
        UpdateLights();
        BGSprites?.UpdateBackgroundSprites(CurrentTurnInCycle, IsDayTime);
        if (MatNorthernlights is { } aurora)
        {
            Tweens.Kill(aurora);
            _getAurora ??= () => MatNorthernlights?.GetFloat(TransparencyId) ?? 0f;
            // The aurora's transparency is the opacity it is drawn with.
            _setAurora ??= value =>
            {
                MatNorthernlights?.SetFloat(TransparencyId, value);
                MatNorthernlights2?.SetFloat(TransparencyId, value);
                MatNorthernlights?.SetFloat(OpacityId, value);
                MatNorthernlights2?.SetFloat(OpacityId, value);
            };
            var target = !IsDayTime && CurrentSeason == SeasonType.Winter ? 1f : 0f;
            // Its earlier animation stopped, one toward the values both veils hold would only write them again.
            if (!(HoldsNumber(aurora, TransparencyId, target) && HoldsNumber(aurora, OpacityId, target) &&
                  (MatNorthernlights2 is not { } second || HoldsNumber(second, TransparencyId, target) && HoldsNumber(second, OpacityId, target))))
                Tweens.To(_getAurora, _setAurora, target, NorthernLightsTweenTimer).SetId(aurora);
        }
        if (!IsDayTime) return;
        CurrentSeason = CurrentSeason == SeasonType.Winter ? SeasonType.Spring : CurrentSeason + 1;
        SeasonPopups.Instance?.BringUpNewSeason(CurrentSeason);
        QuestManager.UpdateQuestProgress(QuestTypes.SeasonsPassed, 1);
        GameUI.GameplayUI.Current?.AddScore(YearsPerSeason);
    }

    /// <summary>The orbit position of the current angle: the lit body on the orbit, the other mirrored through
    /// its centre.</summary>
    public void UpdateSpot()
    {
        TargetPos.X = TargetPosX(Step);
        TargetPos.Y = TargetPosY(Step);
        if (SunRenderer is null) return;
        var mirrored = new Vector3(-TargetPos.X, -TargetPos.Y, -TargetPos.Z);
        SunRenderer.Transform.LocalPosition = IsDayTime ? TargetPos : mirrored;
        if (MoonRenderer is not null) MoonRenderer.Transform.LocalPosition = IsDayTime ? mirrored : TargetPos;
    }

    public float TargetPosX(float thisStep) => CenterX + Width * MathF.Sin((thisStep - CelestialAdjustment) * (MathF.PI / 180f));

    public float TargetPosY(float thisStep) => CenterY + Height * MathF.Cos((thisStep - CelestialAdjustment) * (MathF.PI / 180f));

    // ---- games ----------------------------------------------------------------------------------

    /// <summary>A normal game: Spring, by day, at turn 10, with one step started at once.</summary>
    public void SetupForNormalGame() => Setup(10);

    /// <summary>The tutorial: the same at a third of the half cycle.</summary>
    public void SetupForTutorial() => Setup(TurnsInCycle / 3);

    private void Setup(int turn)
    {
        _tweensToDo = 0;
        CurrentSeason = SeasonType.Spring;
        IsDayTime = true;
        CurrentTurnInCycle = turn;
        StartNextOrbitTween();
        UpdateLights();
    }

    // ---- the self-running cycle -------------------------------------------------------------------

    protected override void Update()
    {
        var menu = InMainMenu;
        if (!menu && !DoTestDayCycle)
        {
            _currentTime = 0f;
            // In play the clock waits off the update walk for the title to come back. With no menu stack recorded
            // the answer comes from a search of the scene, which tells nobody: then it stays on the walk.
            if (GameUI.MenuManager.Exists) SleepUpdates();
            return;
        }
        _currentTime += Time.DeltaTime;
        if (_currentTime <= (menu ? 1f : TimeBetweenUpdates)) return;
        _currentTime = 0f;
        UpdateTimeOfDay();
    }

    // ---- night lights, halo, mountains, shadows ---------------------------------------------------

    /// <summary>Night lights show by night: "_Opacity" of each registered light's material is 1 by night, 0 by day.</summary>
    public void UpdateLights()
    {
        var opacity = IsDayTime ? 0f : 1f;
        for (var i = 0; i < NightTimeLightRenderers.Count; i++) NightTimeLightRenderers[i].SharedMaterial?.SetFloat(OpacityId, opacity);
    }

    public void AddRendererToLightManager(MeshRenderer rend)
    {
        if (NightTimeLightRenderers.Contains(rend)) return;
        rend.SharedMaterial?.SetFloat(OpacityId, IsDayTime ? 0f : 1f);
        NightTimeLightRenderers.Add(rend);
    }

    public void RemoveRendererFromLights(MeshRenderer rend) => NightTimeLightRenderers.Remove(rend);

    public void AddShadowGroup(TimeOfDayShadow shadow) => ShadowsToUpdate.Add(shadow);

    public void RemoveShadowFromUpdates(TimeOfDayShadow shadow) => ShadowsToUpdate.Remove(shadow);

    /// <summary>The halo's strength for a fraction of the day: rising over the first quarter, full until three
    /// quarters, fading over the last; none by night.</summary>
    public float GetSunHaloIntensity(float dayPercentage)
    {
        if (!IsDayTime) return 0f;
        if (dayPercentage < 0.25f) return 4f * dayPercentage;
        if (dayPercentage > 0.75f) return Mathx.Lerp(1f, 0f, (dayPercentage - 0.75f) * 4f);
        return 1f;
    }

    /// <summary>Fades the sun's halo out while the sun stands between two screen points (behind the left
    /// mountain), and to its strength for the time of day elsewhere.</summary>
    public void UpdateSunIntensity(Vector3 hideTurn, Vector3 showTurn)
    {
        var camera = Camera.Main;
        if (SunGradientMaterial is not { } halo || SunRenderer is null || camera is null) return;
        var sunX = camera.WorldToScreenPoint(SunRenderer.Transform.Position).X;
        Tweens.Kill(halo);
        if (!IsDayTime) return;
        _getHalo ??= () => SunGradientMaterial?.GetFloat(IntensityId) ?? 0f;
        // The halo's strength is also its opacity, so the glow fades where it is drawn.
        _setHalo ??= value =>
        {
            SunGradientMaterial?.SetFloat(IntensityId, value);
            SunGradientMaterial?.SetFloat(OpacityId, value);
        };
        float target;
        if (hideTurn.X <= sunX && sunX < showTurn.X)
        {
            if (halo.GetFloat(IntensityId) == 0f) return;
            target = 0f;
        }
        else target = GetSunHaloIntensity(TurnsInCycle > 0 ? CurrentTurnInCycle / (float)TurnsInCycle : 0f);
        // Its earlier animation stopped, one toward the strength and opacity the halo holds would only write them again.
        if (HoldsNumber(halo, IntensityId, target) && HoldsNumber(halo, OpacityId, target)) return;
        Tweens.To(_getHalo, _setHalo, target, StepDuration).SetUpdate(unscaled: true).SetId(halo);
    }

    /// <summary>Whether the material holds <paramref name="value"/> as the number <paramref name="id"/> just as writing
    /// it would leave it: writing it again changes nothing.</summary>
    private static bool HoldsNumber(Material material, int id, float value) =>
        material.Properties.TryGet(id, out var held) && held.Type == ShaderPropertyType.Float && held.Int == 0 &&
        held.Texture is null && held.Vector.Equals(new Vector4(value, 0f, 0f, 0f));

    /// <summary>The turn of the day at which the sun passes a world point on the screen, or 0.</summary>
    public int GetTurnsForMountains(Vector3 xPositionOfMountain)
    {
        var camera = Camera.Main;
        if (camera is null || SunRenderer is null) return 0;
        var pointX = camera.WorldToScreenPoint(xPositionOfMountain).X;
        var sun = SunRenderer.Transform;
        var saved = sun.Position;
        var result = 0;
        for (var i = 0; i < TurnsInCycle; i++)
        {
            var angle = i / (float)TurnsInCycle * 180f;
            sun.LocalPosition = new Vector3(TargetPosX(angle), TargetPosY(angle), 0f);
            if (camera.WorldToScreenPoint(sun.Position).X > pointX)
            {
                result = i;
                break;
            }
        }
        sun.Position = saved;
        return result;
    }
}

/// <summary>Mesh renderers that light up by night: registered with the clock when first activated.</summary>
public sealed class NightTimeLights : Component
{
    public MeshRenderer[] _rendos = Array.Empty<MeshRenderer>();
    public bool inChildren;

    private bool _registered;

    protected override void Awake()
    {
        var found = new List<MeshRenderer>();
        if (inChildren) GameObject.GetComponentsInChildren(found, includeInactive: true);
        else GameObject.GetComponents(found);
        _rendos = found.ToArray();
    }

    protected override void OnEnable()
    {
        if (_registered) return;
        _registered = true;
        if (TimeOfDayManager.Instance is not { } clock) return;
        foreach (var rend in _rendos) clock.AddRendererToLightManager(rend);
    }

    protected override void OnDisable()
    {
        if (TimeOfDayManager.Instance is not { } clock) return;
        foreach (var rend in _rendos) clock.RemoveRendererFromLights(rend);
    }
}

/// <summary>A marker for objects that follow the time of day.</summary>
public sealed class TimeOfDayObject : Component { }

/// <summary>One time-of-day slot's shadow sprites and the yaw they turn through over the slot.</summary>
public sealed class TimeSlotShadows : Component
{
    public SpriteRenderer[] ShadowRenderersForThisGroup = Array.Empty<SpriteRenderer>();
    public float StartRotation;
    public float EndRotation;
    public float DifferenceBetweenStartAndEndRotation = 15f;
    public bool _rotationsSet;

    /// <summary>Once: the first sprite's yaw is the start, and the end lies the set difference beyond it.</summary>
    public void SetUpRotation()
    {
        if (_rotationsSet) return;
        _rotationsSet = true;
        if (ShadowRenderersForThisGroup.Length > 0) StartRotation = ShadowRenderersForThisGroup[0].Transform.LocalEulerAngles.Y;
        EndRotation = StartRotation + DifferenceBetweenStartAndEndRotation;
    }
}

/// <summary>Shadow sprites that turn with the sun through the time-of-day slots and cross-fade between them.</summary>
public sealed class TimeOfDayShadow : Component
{
    public TimeSlotShadows?[] ShadowGroups = Array.Empty<TimeSlotShadows?>();
    public int CurrentShadowGroupIndex;
    public int PreviousShadowGroupIndex;
    public float ShadowFadeTime = 1f;
    public float RotationTime = 2f;
    public int _maxTurnsInTimeSlot;
    public int _currentTurnInTimeSlot;
    public Color _shadowColor;
    public float _yRotationLerp;
    public Vector3 _rotationVector;
    public int _resetIndex;

    private TimeSlotShadows? Group(int index) => (uint)index < (uint)ShadowGroups.Length ? ShadowGroups[index] : null;

    /// <summary>How far through its slot the current group is; a slot of no turns counts as not begun.</summary>
    public float SlotFraction => _maxTurnsInTimeSlot > 0 ? _currentTurnInTimeSlot / (float)_maxTurnsInTimeSlot : 0f;

    /// <summary>At each step's end: the current group turns a little further, and on a new slot the new
    /// group fades in by day while the previous one fades out after it.</summary>
    public void UpdateShadows(int timeOfDaySlot)
    {
        _currentTurnInTimeSlot++;
        RotateShadowGroup();
        if (timeOfDaySlot == CurrentShadowGroupIndex) return;
        if (TimeOfDayManager.Instance?.IsDayTime ?? true) FadeGroup(Group(timeOfDaySlot), 1f, null);
        PreviousShadowGroupIndex = CurrentShadowGroupIndex;
        CurrentShadowGroupIndex = timeOfDaySlot;
        _currentTurnInTimeSlot = 0;
        StartCoroutine(FadeOutPrevious());
    }

    private IEnumerator FadeOutPrevious()
    {
        yield return new WaitForSeconds(ShadowFadeTime);
        _resetIndex = PreviousShadowGroupIndex;
        FadeGroup(Group(PreviousShadowGroupIndex), 0f, ResetPosition);
    }

    private void RotateShadowGroup()
    {
        if (Group(CurrentShadowGroupIndex) is not { } group) return;
        _yRotationLerp = Mathx.Lerp(group.StartRotation, group.EndRotation, SlotFraction);
        Tweens.Kill(this);
        foreach (var sprite in group.ShadowRenderersForThisGroup)
        {
            var euler = sprite.Transform.LocalEulerAngles;
            _rotationVector = new Vector3(euler.X, _yRotationLerp, euler.Z);
            sprite.Transform.DoLocalRotate(_rotationVector, RotationTime).SetId(this);
        }
    }

    private void FadeGroup(TimeSlotShadows? group, float alpha, Action? done)
    {
        if (group is null) return;
        foreach (var sprite in group.ShadowRenderersForThisGroup)
        {
            var s = sprite;
            var tween = Tweens.To(() => s.Color.A, a => s.Color = s.Color.WithAlpha(a), alpha, ShadowFadeTime);
            if (done is not null) tween.OnComplete(done);
        }
    }

    /// <summary>Every sprite of the group last faded out turns back to that group's start.</summary>
    public void ResetPosition()
    {
        if (Group(_resetIndex) is not { } group) return;
        foreach (var sprite in group.ShadowRenderersForThisGroup)
        {
            var euler = sprite.Transform.LocalEulerAngles;
            sprite.Transform.LocalEulerAngles = new Vector3(euler.X, group.StartRotation, euler.Z);
        }
    }

    /// <summary>Every sprite of the current group fully shown.</summary>
    public void ResetShadows()
    {
        if (Group(CurrentShadowGroupIndex) is not { } group) return;
        foreach (var sprite in group.ShadowRenderersForThisGroup) sprite.Color = sprite.Color.WithAlpha(1f);
    }

    /// <summary>The forest-max preview lifting a forest: the current group's shadow is gone at a fifth of the drag.</summary>
    public void FadeShadowOut(float percentage)
    {
        if (Group(CurrentShadowGroupIndex) is not { } group) return;
        var alpha = Mathx.Lerp(1f, 0f, 5f * percentage);
        foreach (var sprite in group.ShadowRenderersForThisGroup) sprite.Color = sprite.Color.WithAlpha(alpha);
    }
}
