using Pebbleworth.Engine;

/// <summary>
/// The hearts: three per game, kept as a float. Threats that destroy land take them away once per strike;
/// below a tenth of a heart the game ends (during the tutorial the hearts refill instead). The keys 9 and 0
/// cost a heart and mend the display of column 4.
/// </summary>
public sealed class FractureColumnManager : Component
{
    public enum WarningStates
    {
        nil = 0,
        lowWarning = 1,
        highWarning = 2,
    }

    public const float StartingLives = 3f;

    public static FractureColumnManager? instance;

    public FracturedColumn?[] Columns = new FracturedColumn?[5];
    public GameObject?[] UIParticleFix = new GameObject?[5];
    public float ShakeTime = 0.33f;
    public float ShakeIntensity = 2f;
    public WarningStates _currentState;
    public int _livesLeft = 4;
    public float CurrentLife = StartingLives;
    public int QuestCounter;
    public GameObject? uiParts;

    protected override void Awake()
    {
        if (instance.IsAlive() && instance != this)
        {
            GameObject.Destroy(GameObject);
            return;
        }
        instance = this;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Update()
    {
        // Keys 9 and 0 are developers' tools: in a release build a stray key press never costs a heart.
        if (!EngineRuntime.Current.Platform.IsDebugBuild)
        {
            SleepUpdates();
            return;
        }
        if (Input.GetKeyDown(Key.Alpha9))
        {
            FractureColumn(1f);
            // The pair of keys tries the broken look: 9 breaks the column that 0 mends.
            if ((uint)_livesLeft < (uint)Columns.Length) Columns[_livesLeft]?.Fracture();
        }
        if (Input.GetKeyDown(Key.Alpha0)) HealLife();
    }

    /// <summary>Loses hearts (nothing while the current round forbids game over); below 0.1 the game ends.</summary>
    public void FractureColumn(float heartsLost)
    {
        var round = TutorialManager.Instance?.CurrentRound;
        if (round is not null && !round.AllowGameOver) return;
        QuestCounter = 0;
        CurrentLife -= heartsLost;
        UpdateUI();
        SoundManager.Instance?.PlaySoundOnce(AudioReferenceFile.Instance.TileShatter, "sfx", "");
        VirtualCameraManager.Instance?.ShakeCamera(ShakeTime, ShakeIntensity, VirtualCameraManager.ShakeTypes.Decay);
        QuestManager.UpdateQuestProgress(QuestTypes.HeartsLost, 1);
        uiParts.SetActiveSafe(true);
        if (CurrentLife >= 0.1f) return;
        if (TutorialManager.IsRunning)
        {
            CurrentLife = StartingLives;
            UpdateUI();
            SetWarning(false);
            return;
        }
        HeartContainer.Instance?.HeartAnimator?.SetTrigger(HeartContainer.FinalHeartLoseTrigger);
        GridManager.Instance?.GameoverSequence();
    }

    public void FractureColumn(TileKey key) { }

    public void ResetHP()
    {
        CurrentLife = StartingLives;
        QuestCounter = 0;
        UpdateUI();
        SetWarning(false);
    }

    /// <summary>One more turn without a lost heart; from the 240th on each turn counts for the quest.</summary>
    public void CheckQuest()
    {
        QuestCounter++;
        if (QuestCounter >= 240) QuestManager.UpdateQuestProgress(QuestTypes.SeasonsPassedWithoutLosingHeart, 1);
    }

    /// <summary>Mends the display of the column at <see cref="_livesLeft"/> (only ever column 4); no heart returns.</summary>
    public void HealLife()
    {
        var index = _livesLeft;
        if ((uint)index >= (uint)Columns.Length) return;
        var column = Columns[index];
        var fractured = column is not null && column.Fractured;
        if (index == 4 && !fractured) return;
        column?.BrokenVisual.SetActiveSafe(false);
        if (index < UIParticleFix.Length) UIParticleFix[index].SetActiveSafe(true);
        ChasmUI.Instance?.UpdateColumn(index, true);
        if (column is not null) column.Fractured = false;
        SoundManager.Instance?.TriggerChordSound("Heal");
        if (index != 4) _livesLeft++;
    }

    public void DisableVisualForTutorial()
    {
        foreach (var column in Columns) column?.BrokenVisual.SetActiveSafe(false);
    }

    public void RefreshColumn(int column) { }

    public void FixColumn(int column) { }

    public void UpdateWarningAnims() { }

    /// <summary>Redraws the hearts panel: the loss pulse, the fill to what is left of the current heart (a whole
    /// heart shows full), the count rounded up, and the low-hearts warning below 1.1. The panel never shows less
    /// than nothing: below zero it reads 0 with an empty heart.</summary>
    public void UpdateUI()
    {
        var panel = HeartContainer.Instance;
        if (panel is null) return;
        panel.HeartAnimator?.SetTrigger(HeartContainer.HeartLossTrigger);
        if (panel.HeartFill is { } fill)
        {
            Tweens.Kill(fill);
            var target = FillFor(CurrentLife);
            if (!ReferenceEquals(_tweenedFill, fill)) TweenFill(fill);
            Tweens.To(_getFill!, _setFill!, target, 0.2f).SetId(fill);
        }
        if (panel.TextObj is { } text) GameUI.LocaleManager.Instance.SetReadyText(text, CachedCountText(CurrentLife));
        if (CurrentLife < 1.1f) SetWarning(true);
    }

    // The fill the loss tween writes, and the tween's getter and setter of it, made once per fill image.
    private Image? _tweenedFill;
    private Func<float>? _getFill;
    private Action<float>? _setFill;

    private void TweenFill(Image fill)
    {
        _tweenedFill = fill;
        _getFill = () => fill.FillAmount;
        _setFill = a => fill.FillAmount = a;
    }

    // The count texts made so far in the current language's format: a game shows only a handful of counts.
    private readonly Dictionary<int, string> _countTexts = new();
    private string? _countFormat;

    /// <summary><see cref="CountText"/>, each count's text made once per language.</summary>
    private string CachedCountText(float life)
    {
        var format = GameUI.LocaleManager.Instance.GetText("empty");
        if (!string.Equals(format, _countFormat, StringComparison.Ordinal) || _countTexts.Count > 32)
        {
            _countTexts.Clear();
            _countFormat = format;
        }
        var count = Math.Max(0, (int)MathF.Ceiling(life));
        if (!_countTexts.TryGetValue(count, out var text)) _countTexts[count] = text = CountText(life);
        return text;
    }

    /// <summary>The fill of the heart on show: the fractional part of the hearts left, 1 for a whole number, and
    /// 0 once nothing is left.</summary>
    public static float FillFor(float life)
    {
        if (life <= 0f) return 0f;
        var part = life - MathF.Floor(life);
        return part == 0f ? 1f : part;
    }

    /// <summary>The count on show: the hearts left rounded up, never below 0.</summary>
    public static string CountText(float life)
    {
        var count = Math.Max(0, (int)MathF.Ceiling(life));
        var format = GameUI.LocaleManager.Instance.GetText("empty");
        if (!format.Contains("{0}", StringComparison.Ordinal)) format = "{0}";
        return string.Format(System.Globalization.CultureInfo.InvariantCulture, format, count);
    }

    private static void SetWarning(bool on) => HeartContainer.Instance?.HeartAnimator?.SetBool(HeartContainer.LoseWarningFlag, on);
}

/// <summary>One board column's broken-column look: a crack and rubble at the column's front edge, shown while the
/// column is fractured.</summary>
public sealed class FracturedColumn : Component
{
    public bool Fractured;
    public GameObject? BrokenVisual;

    /// <summary>The board column this stands for.</summary>
    public int Column;

    private int _placedRow = int.MinValue;

    protected override void OnEnable()
    {
        // An authored fractured column shows its look from the start; a whole one shows none.
        if (Fractured) SetBrokenVisual();
        else BrokenVisual.SetActiveSafe(false);
    }

    /// <summary>Breaks the column: it is fractured and its look shows at its front edge.</summary>
    public void Fracture()
    {
        Fractured = true;
        SetBrokenVisual();
    }

    /// <summary>Shows the broken look and moves it to the column's front edge.</summary>
    public void SetBrokenVisual()
    {
        if (BrokenVisual is null) return;
        BrokenVisual.SetActive(true);
        PlaceAtFront(GridManager.Instance);
        WakeUpdates();
    }

    protected override void Update()
    {
        // The look stays at the front edge as the board grows; a whole column has none to keep there until it breaks.
        if (BrokenVisual is null || !BrokenVisual.ActiveSelf)
        {
            SleepUpdates();
            return;
        }
        var grid = GridManager.Instance;
        if (grid is null) return;
        // It lies on the board's edge: once the board has sunk away there is no edge to show it on.
        if (!grid.HasBoard)
        {
            BrokenVisual.SetActive(false);
            return;
        }
        if (grid.NewestRow != _placedRow) PlaceAtFront(grid);
    }

    private void PlaceAtFront(GridManager? grid)
    {
        if (BrokenVisual is null) return;
        var row = grid?.NewestRow ?? 0;
        _placedRow = row;
        var x = (grid?.RowOffSet ?? 1.77f) * 0.5f * Column;
        var odd = (Column & 1) == 1 ? grid?.OffsetTileOffset.Z ?? 0.5f : 0f;
        BrokenVisual.Transform.Position = Transform.Parent is { } parent
            ? parent.TransformPoint(new System.Numerics.Vector3(x, 0f, row + odd - 0.5f))
            : new System.Numerics.Vector3(x, 0f, row + odd - 0.5f);
    }

    /// <summary>The broken look: a jagged dark crack across the front edge with chunks of earth and stones
    /// tumbled over it.</summary>
    public static GameObject BuildBrokenVisual(Transform column)
    {
        var go = new GameObject("BrokenVisual");
        go.Transform.SetParent(column, false);
        BoardLooks.AddRenderer(go.Transform, "Rubble", Rubble.Value, RubbleMaterial.Value);
        go.SetActive(false);
        return go;
    }

    private static readonly System.Lazy<Material> RubbleMaterial = new(() => BoardLooks.Lit("BrokenColumn", "#FFFFFF"));

    private static readonly System.Lazy<Mesh> Rubble = new(() =>
    {
        var b = new MeshBuilder();
        var crack = Color.FromHex("#2A1E16");
        var earth = Color.FromHex("#8A6A4A");
        var stone = Color.FromHex("#8D9094");
        // The crack: a zigzag of dark slivers lying across the edge.
        var points = new[] { -0.5f, -0.3f, -0.12f, 0.08f, 0.27f, 0.5f };
        for (var i = 0; i + 1 < points.Length; i++)
        {
            var a = new System.Numerics.Vector3(points[i], 0.012f, (i % 2 == 0 ? 0.05f : -0.06f));
            var c = new System.Numerics.Vector3(points[i + 1], 0.012f, (i % 2 == 0 ? -0.06f : 0.05f));
            var across = System.Numerics.Vector3.Normalize(System.Numerics.Vector3.Cross(c - a, System.Numerics.Vector3.UnitY)) * 0.035f;
            b.AddFlatTriangle(a - across, a + across, c + across, crack);
            b.AddFlatTriangle(a - across, c + across, c - across, crack);
        }
        (float X, float Y, float Z, float Size, bool Stone)[] chunks =
        {
            (-0.32f, 0.05f, -0.16f, 0.11f, false), (0.05f, 0.04f, -0.22f, 0.09f, true), (0.3f, 0.06f, -0.14f, 0.12f, false),
            (-0.08f, 0.03f, -0.34f, 0.07f, true), (0.2f, 0.03f, -0.36f, 0.06f, false), (-0.4f, 0.03f, -0.38f, 0.06f, true),
        };
        for (var i = 0; i < chunks.Length; i++)
        {
            var (x, y, z, size, isStone) = chunks[i];
            b.Matrix = System.Numerics.Matrix4x4.CreateScale(size * 1.2f, size * 0.8f, size) * System.Numerics.Matrix4x4.CreateRotationY(i * 1.1f) *
                       System.Numerics.Matrix4x4.CreateTranslation(x, y, z);
            b.AddSphere(1f, 0, isStone ? stone : earth);
        }
        return b.ToMesh("BrokenColumnRubble");
    });
}
