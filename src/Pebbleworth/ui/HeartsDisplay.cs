using System.Collections;
using System.Numerics;
using Pebbleworth.Engine;

/// <summary>
/// The hearts panel of the in-game display: a heart whose fill shows what is left of the current heart, the
/// count beside it, and the panel's animations (a pulse at every change, a throb while the last heart is low,
/// a fall at the final loss), driven by the triggers and the flag the hearts set on <see cref="HeartAnimator"/>.
/// </summary>
public sealed class HeartContainer : Component
{
    public const string HeartLossTrigger = "HeartLoss";
    public const string FinalHeartLoseTrigger = "FinalHeartLose";
    public const string LoseWarningFlag = "LoseWarning";

    public static HeartContainer? Instance { get; private set; }

    public CanvasGroup? HeartCanvasGroup;
    public Animator? HeartAnimator;
    public Image? HeartFill;
    public Text? TextObj;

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

    /// <summary>Puts the panel back for a new game: the animator is switched off, the panel set straight, and
    /// 0.2 s of game time later the animator comes back on in its default state.</summary>
    public void ResetHPUI()
    {
        if (HeartAnimator is null) return;
        HeartAnimator.Enabled = false;
        var t = HeartAnimator.Transform;
        t.LocalScale = Vector3.One;
        t.LocalPosition = Vector3.Zero;
        Scheduler.Run(ReEnableTheAnimator());
    }

    public IEnumerator ReEnableTheAnimator()
    {
        yield return new WaitForSeconds(0.2f);
        if (HeartAnimator.IsAlive()) HeartAnimator!.Enabled = true;
    }
}

/// <summary>
/// Keeps the hearts on screen only while the in-game display is: they belong to play (the tutorial's too, which
/// runs under the same display), so they fade out with it whenever a menu comes up over the board, and stay away
/// on the title, in the gallery and at game over. The canvas is switched off while they are hidden, and nothing
/// is written on a frame where the display did not change.
/// </summary>
public sealed class ShownWithPlay : Component
{
    public Canvas? Canvas;
    public CanvasGroup? Group;

    /// <summary>How much of the hearts shows: the in-game display's own fade, or 0 while it is down.</summary>
    public static float PlayAlpha()
    {
        var display = GameUI.GameplayUI.Current;
        if (!display.IsAlive() || !display!.GameObject.ActiveInHierarchy || display.Canvas is not { IsActiveAndEnabled: true }) return 0f;
        return display.CanvasGroup.IsAlive() ? display.CanvasGroup!.Alpha : 1f;
    }

    protected override void OnEnable() => Follow();

    protected override void LateUpdate() => Follow();

    private void Follow()
    {
        var alpha = PlayAlpha();
        if (Group is not null && Group.Alpha != alpha) Group.Alpha = alpha;
        var on = alpha > 0f;
        if (Canvas is not null && Canvas.Enabled != on) Canvas.Enabled = on;
    }
}

/// <summary>
/// Plays the hearts panel's clips from its animator's parameters: "HeartLoss" pulses the heart and throws its
/// shards, "FinalHeartLose" drops it grey, and "LoseWarning" makes it throb red while it stays set.
/// </summary>
public sealed class HeartPanelMotion : Component
{
    public const float PulseTime = 0.45f;
    public const float FinalTime = 1.2f;

    public Animator? Anim;
    public Image? Heart;
    public Image? HeartBack;
    public GameObject? Shards;
    public Color HeartColour = Color.FromHex("#E0474C");
    public Color WarningColour = Color.FromHex("#FF2A36");
    public Color LostColour = Color.FromHex("#7B7B84");

    private float _pulse = -1f;
    private float _final = -1f;
    private float _throb;

    /// <summary>The clip last started, for the eye of a test.</summary>
    public string Clip => _final >= 0f ? HeartContainer.FinalHeartLoseTrigger : _pulse >= 0f ? HeartContainer.HeartLossTrigger : "Idle";

    protected override void Update()
    {
        if (Anim is null || Heart is null) return;
        var t = Anim.Transform;
        if (!Anim.IsActiveAndEnabled)
        {
            _pulse = _final = -1f;
            if (Heart.Color != HeartColour) Heart.Color = HeartColour;
            return;
        }
        var dt = Time.DeltaTime;
        if (Anim.ConsumeTrigger(HeartContainer.HeartLossTrigger))
        {
            _pulse = 0f;
            Anim.Play(HeartContainer.HeartLossTrigger);
            if (Shards is not null)
            {
                Shards.SetActive(false);
                Shards.SetActive(true);
            }
        }
        if (Anim.ConsumeTrigger(HeartContainer.FinalHeartLoseTrigger))
        {
            _final = 0f;
            Anim.Play(HeartContainer.FinalHeartLoseTrigger);
        }

        var scale = 1f;
        var drop = 0f;
        var colour = HeartColour;
        if (_pulse >= 0f)
        {
            _pulse += dt;
            if (_pulse >= PulseTime) _pulse = -1f;
            else scale += 0.3f * MathF.Sin(MathF.PI * _pulse / PulseTime);
        }
        var warning = Anim.GetBool(HeartContainer.LoseWarningFlag);
        if (warning)
        {
            _throb += dt;
            var beat = 0.5f + 0.5f * MathF.Sin(_throb * MathF.PI * 3f);
            scale += 0.1f * beat;
            colour = Color.Lerp(HeartColour, WarningColour, beat);
        }
        else _throb = 0f;
        if (_final >= 0f)
        {
            _final = MathF.Min(_final + dt, FinalTime);
            var f = _final / FinalTime;
            scale *= Mathx.Lerp(1f, 0.7f, f);
            drop = -60f * f * f;
            colour = Color.Lerp(colour, LostColour, f);
        }
        // Written only when they change: an idle panel costs the interface nothing.
        var newScale = new Vector3(scale, scale, 1f);
        if (t.LocalScale != newScale) t.LocalScale = newScale;
        var newPosition = new Vector3(0f, drop, 0f);
        if (t.LocalPosition != newPosition) t.LocalPosition = newPosition;
        if (Heart.Color != colour) Heart.Color = colour;
        // At rest (no pulse, no fall, no warning) every later frame would write the same: off the walk until the
        // hearts write a trigger or the flag again.
        if (_pulse < 0f && _final < 0f && !warning)
        {
            Anim.WakesOnWrite = this;
            SleepUpdates();
        }
    }
}

/// <summary>
/// The heart indicators above the five board columns, each with its animator and canvas group. They start
/// hidden; the tutorial fades them in while it introduces hearts, and the hearts fire their triggers.
/// </summary>
public sealed class ChasmUI : Component
{
    public static ChasmUI? Instance { get; private set; }

    public Animator?[] ColumnUIBits = Array.Empty<Animator?>();
    public CanvasGroup?[] ColumnUIGroups = Array.Empty<CanvasGroup?>();
    public string GainTrigger = "HeartGain";
    public string LossTrigger = "HeartLoss";
    public string InvalidMoveTrigger = "InvalidMove";

    private bool _firstActivationDone;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void OnEnable()
    {
        if (_firstActivationDone) return;
        _firstActivationDone = true;
        for (var i = 0; i < ColumnUIBits.Length; i++) FadeColumn(i, false, true);
    }

    /// <summary>Shows or hides one column's indicator, at once or over 0.5 s; columns without a group are ignored.</summary>
    public void FadeColumn(int column, bool fadeIn, bool instant)
    {
        if ((uint)column >= (uint)ColumnUIGroups.Length || ColumnUIGroups[column] is not { } group) return;
        var alpha = fadeIn ? 1f : 0f;
        Tweens.Kill(group);
        if (instant) group.Alpha = alpha;
        else Tweens.To(() => group.Alpha, a => group.Alpha = a, alpha, 0.5f).SetId(group);
    }

    /// <summary>Fires the column's gain trigger when mended, else its loss trigger.</summary>
    public void UpdateColumn(int column, bool setFine)
    {
        if (Bit(column) is not { } anim) return;
        ResetTriggers(column);
        anim.SetTrigger(setFine ? GainTrigger : LossTrigger);
    }

    public void InvalidMove(int column)
    {
        if (Bit(column) is not { } anim) return;
        ResetTriggers(column);
        anim.SetTrigger(InvalidMoveTrigger);
    }

    public void ResetTriggers(int column)
    {
        if (Bit(column) is not { } anim) return;
        anim.ResetTrigger(GainTrigger);
        anim.ResetTrigger(InvalidMoveTrigger);
        anim.ResetTrigger(LossTrigger);
    }

    /// <summary>The column's animator; negative and out-of-range columns have none.</summary>
    private Animator? Bit(int column) => (uint)column < (uint)ColumnUIBits.Length ? ColumnUIBits[column] : null;
}

/// <summary>Plays a column indicator's clips: a swell when mended, a shrink when lost, a shake for a refused move.</summary>
public sealed class ColumnHeartMotion : Component
{
    public const float ClipTime = 0.5f;

    public Animator? Anim;
    public string Gain = "HeartGain";
    public string Loss = "HeartLoss";
    public string Invalid = "InvalidMove";

    private float _time = -1f;
    private int _clip;

    protected override void Update()
    {
        if (Anim is null || !Anim.IsActiveAndEnabled) return;
        if (Anim.ConsumeTrigger(Gain)) Start(1);
        if (Anim.ConsumeTrigger(Loss)) Start(2);
        if (Anim.ConsumeTrigger(Invalid)) Start(3);
        if (_time < 0f)
        {
            // No clip playing: nothing to do until the next trigger, whose write wakes this.
            Anim.WakesOnWrite = this;
            SleepUpdates();
            return;
        }
        _time += Time.DeltaTime;
        var f = MathF.Min(_time / ClipTime, 1f);
        var wave = MathF.Sin(MathF.PI * f);
        var t = Anim.Transform;
        t.LocalScale = _clip switch
        {
            1 => new Vector3(1f + 0.4f * wave, 1f + 0.4f * wave, 1f),
            2 => new Vector3(1f - 0.4f * wave, 1f - 0.4f * wave, 1f),
            _ => Vector3.One,
        };
        t.LocalPosition = _clip == 3 ? new Vector3(12f * MathF.Sin(f * MathF.PI * 6f) * (1f - f), 0f, 0f) : Vector3.Zero;
        if (f >= 1f) _time = -1f;
    }

    private void Start(int clip)
    {
        _clip = clip;
        _time = 0f;
        Anim!.Play(clip == 1 ? Gain : clip == 2 ? Loss : Invalid);
    }
}

/// <summary>A broken-heart shard: placed by the screen's shape, it flies out and fades each time it is shown.</summary>
public sealed class BrokenUIParticle : Component
{
    public const float FlightTime = 0.8f;

    public Vector3 iPad3x4;
    public Vector3 iPhone16x9;
    public Vector3 iPhoneX9x19p5;
    public Vector2 Flight = new(0f, -80f);
    public Image? Shard;

    private Vector3 _home;
    private float _time;

    /// <summary>Places the shard for the screen shape: 0 for 3:4, 1 for 9:16, 2 for 9:19.5; other values do nothing.</summary>
    public void SetUpPos(int i)
    {
        switch (i)
        {
            case 0: Transform.LocalPosition = iPad3x4; break;
            case 1: Transform.LocalPosition = iPhone16x9; break;
            case 2: Transform.LocalPosition = iPhoneX9x19p5; break;
            default: return;
        }
        _home = Transform.LocalPosition;
    }

    protected override void Awake() => _home = Transform.LocalPosition;

    protected override void OnEnable()
    {
        _time = 0f;
        Transform.LocalPosition = _home;
    }

    protected override void Update()
    {
        _time += Time.DeltaTime;
        var f = MathF.Min(_time / FlightTime, 1f);
        Transform.LocalPosition = _home + new Vector3(Flight.X * f, Flight.Y * f - 40f * f * f, 0f);
        if (Shard is not null) Shard.Color = Shard.Color.WithAlpha(1f - f);
    }
}

/// <summary>Hides the shard burst once its shards have flown, so the next lost heart shows it afresh.</summary>
public sealed class ShardBurst : Component
{
    private float _time;

    protected override void OnEnable() => _time = 0f;

    protected override void Update()
    {
        _time += Time.DeltaTime;
        if (_time >= BrokenUIParticle.FlightTime) GameObject.SetActive(false);
    }
}

/// <summary>When first activated, places every broken-heart shard for the screen's shape.</summary>
public sealed class BrokenColumnParticleSetUp : Component
{
    public BrokenUIParticle?[] BrokenParticles = Array.Empty<BrokenUIParticle?>();

    private bool _done;

    protected override void OnEnable()
    {
        if (_done) return;
        _done = true;
        var shape = ResolutionChecker.Instance?.CurrentAspectRatio ?? default;
        var layout = shape == new Vector2(3f, 4f) ? 0 : shape == new Vector2(9f, 16f) ? 1 : shape == new Vector2(9f, 19.5f) ? 2 : -1;
        if (layout < 0) return;
        foreach (var particle in BrokenParticles) particle?.SetUpPos(layout);
    }
}

/// <summary>Builds the hearts panel, the shard burst and the column indicators on a screen canvas of their own,
/// under every menu (the in-game display's canvas included), shown only while the in-game display is.</summary>
public static class HeartsPanelTemplate
{
    public static readonly Color HeartRed = Color.FromHex("#E0474C");
    public static readonly Color HeartShadow = Color.FromHex("#3A2A2E");

    public static void Build(Transform parent, FractureColumnManager hearts)
    {
        // Scaled as the menus are, the panel inside the same centred safe area, so it stands under the in-game
        // display's pause button at every window shape.
        var canvas = UIFactory.CreateCanvas("HeartsCanvas", sortingOrder: 11, GameUI.MenuLayout.Reference);
        canvas.Scaler!.ScaleMode = CanvasScaleMode.Expand;
        var root = canvas.GameObject;
        root.SetActive(false);
        root.Transform.SetParent(parent, false);
        var shown = root.AddComponent<ShownWithPlay>();
        shown.Canvas = canvas;
        shown.Group = root.AddComponent<CanvasGroup>();
        // The hearts only show: a press on them, seen or hidden, goes through to the board.
        shown.Group.BlocksRaycasts = false;
        shown.Group.Interactable = false;

        // The panel, under the score line at the top left.
        var safe = UIFactory.CreateRect(root.Transform, "Safe", UIPlacement.Centered(GameUI.MenuLayout.Reference));
        var panelRect = UIFactory.CreateRect(safe.Transform, "HeartPanel",
            UIPlacement.At(new Vector2(0f, 1f), new Vector2(36f, -240f), new Vector2(330f, 170f), new Vector2(0f, 1f)));
        var group = panelRect.AddComponent<CanvasGroup>();
        group.Alpha = 0f;
        UIFactory.CreateImage(panelRect.Transform, "Band", GameTemplates.Cream.WithAlpha(0.82f), UIPlacement.Stretch(), UISprites.Rounded);
        var slot = UIFactory.CreateRect(panelRect.Transform, "HeartSlot",
            UIPlacement.At(new Vector2(0f, 0.5f), new Vector2(91f, 0f), new Vector2(150f, 140f), new Vector2(0.5f, 0.5f)));
        var animated = UIFactory.CreateRect(slot.Transform, "HeartAnimated", UIPlacement.Centered(new Vector2(150f, 140f)));
        var anim = animated.AddComponent<Animator>();
        anim.DefaultStateName = "Idle";
        var back = UIFactory.CreateImage(animated.Transform, "HeartBack", HeartShadow.WithAlpha(0.35f), UIPlacement.Stretch(), UISprites.Heart);
        var fill = UIFactory.CreateImage(animated.Transform, "HeartFill", HeartRed, UIPlacement.Stretch(), UISprites.Heart);
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Vertical;
        fill.FillOrigin = (int)OriginVertical.Bottom;
        fill.FillAmount = 1f;
        var count = UIFactory.CreateText(panelRect.Transform, "HeartCount", "", 104f, GameTemplates.Bark,
            UIPlacement.At(new Vector2(1f, 0.5f), new Vector2(-24f, 0f), new Vector2(140f, 150f), new Vector2(1f, 0.5f)));

        // Shards that fly from the heart at every lost heart.
        var shards = UIFactory.CreateRect(slot.Transform, "HeartShards", UIPlacement.Centered(new Vector2(150f, 140f)));
        shards.AddComponent<ShardBurst>();
        var setUp = shards.AddComponent<BrokenColumnParticleSetUp>();
        var particles = new BrokenUIParticle?[4];
        for (var i = 0; i < particles.Length; i++)
        {
            var x = -45f + 30f * i;
            var shard = UIFactory.CreateImage(shards.Transform, "Shard " + i, HeartRed, UIPlacement.Centered(new Vector2(34f, 30f), new Vector2(x, 0f)), UISprites.Triangle);
            var particle = shard.AddComponent<BrokenUIParticle>();
            particle.Shard = shard;
            particle.iPad3x4 = new Vector3(x * 0.9f, 0f, 0f);
            particle.iPhone16x9 = new Vector3(x, 0f, 0f);
            particle.iPhoneX9x19p5 = new Vector3(x * 1.1f, 0f, 0f);
            particle.Flight = new Vector2(x * 2.2f, 60f - 20f * MathF.Abs(i - 1.5f));
            particles[i] = particle;
        }
        setUp.BrokenParticles = particles;
        shards.GameObject.SetActive(false);

        var motion = animated.AddComponent<HeartPanelMotion>();
        motion.Anim = anim;
        motion.Heart = fill;
        motion.HeartBack = back;
        motion.Shards = shards.GameObject;

        var container = root.AddComponent<HeartContainer>();
        container.HeartCanvasGroup = group;
        container.HeartAnimator = anim;
        container.HeartFill = fill;
        container.TextObj = count;
        hearts.uiParts = shards.GameObject;

        // One small heart over each board column, hidden until the tutorial shows them.
        var chasm = root.AddComponent<ChasmUI>();
        var bits = new Animator?[GridManager.Columns];
        var groups = new CanvasGroup?[GridManager.Columns];
        for (var x = 0; x < GridManager.Columns; x++)
        {
            var cell = UIFactory.CreateRect(root.Transform, "ColumnHeart " + x,
                UIPlacement.At(new Vector2((x + 0.5f) / GridManager.Columns, 0f), new Vector2(0f, 120f), new Vector2(90f, 84f), new Vector2(0.5f, 0f)));
            groups[x] = cell.AddComponent<CanvasGroup>();
            var heart = UIFactory.CreateImage(cell.Transform, "Heart", HeartRed, UIPlacement.Centered(new Vector2(90f, 84f)), UISprites.Heart);
            bits[x] = heart.AddComponent<Animator>();
            var columnMotion = heart.AddComponent<ColumnHeartMotion>();
            columnMotion.Anim = bits[x];
            var fix = UIFactory.CreateRect(cell.Transform, "MendSparkle", UIPlacement.Centered(new Vector2(90f, 84f)));
            fix.AddComponent<ShardBurst>();
            UIFactory.CreateImage(fix.Transform, "Sparkle", Color.FromHex("#FFF2A8"), UIPlacement.Centered(new Vector2(40f, 40f), new Vector2(0f, 60f)), UISprites.Star);
            fix.GameObject.SetActive(false);
            if (x < hearts.UIParticleFix.Length) hearts.UIParticleFix[x] = fix.GameObject;
        }
        chasm.ColumnUIBits = bits;
        chasm.ColumnUIGroups = groups;
        root.SetActive(true);
    }
}
