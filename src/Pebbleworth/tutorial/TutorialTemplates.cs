using System.Numerics;
using Pebbleworth.Engine;
using GameUI;

/// <summary>
/// The tutorial's templates: the manager with its rounds from the authored book and its two swipe hands, and the
/// tutorial's part of the in-game display (the helper lines, the round counter, the skip, home and restart
/// buttons, the continue button, the tick, the notification column, the heart markers and the prompt), whose
/// objects the manager finds by their tags at the first game start.
/// </summary>
public static class TutorialTemplates
{
    public const string HelperLineTag1 = "TutorialText1";
    public const string HelperLineTag2 = "TutorialText2";
    public const string HelperLineTag3 = "TutorialText3";
    public const string RoundCounterTag = "TutorialRoundCounter";
    public const string SkipTag = "SkipTutorial";
    public const string HomeTag = "HomeButton";
    public const string RestartTag = "RestartButton";
    public const string PauseTag = "PauseButton";
    public const string ContinueTag = "TutorialContinue";
    public const string TickTag = "TutorialTick";
    public const string HeartMarkerTag = "TutorialHeartMarker";
    public const string PromptTag = "TutorialPrompt";

    // ---- the manager ------------------------------------------------------------------------------

    public static GameObject TutorialManagerTemplate(Transform? parent)
    {
        var go = GameTemplates.NewInactive("TutorialManager", parent);
        var rounds = GameTemplates.NewInactive("Rounds", go.Transform);
        var book = TutorialBook.LoadInto(rounds.Transform);
        var manager = go.AddComponent<TutorialManager>();
        manager.FreePlayRound = book.FreePlay ?? DefaultFreePlay(go.Transform);
        manager.CurrentRound = manager.FreePlayRound;
        manager.TutorialRounds = book.Rounds.ToArray();
        manager.TryAgainLocalKey = book.TryAgainLocalKey;
        manager.SwipeIndicator = Hand(go.Transform, "SwipeIndicator", up: true);
        manager.DownSwipeIndicator = Hand(go.Transform, "DownSwipeIndicator", up: false);
        rounds.SetActive(true);
        go.SetActive(true);
        return go;
    }

    private static FreePlayRound DefaultFreePlay(Transform parent)
    {
        var round = new GameObject("FreePlayRound");
        round.Transform.SetParent(parent, false);
        return round.AddComponent<FreePlayRound>();
    }

    /// <summary>A white glove pointing down at the tile, with its motion; hidden.</summary>
    private static GameObject Hand(Transform parent, string name, bool up)
    {
        var go = GameTemplates.NewInactive(name, parent);
        var model = new GameObject("Model");
        model.Transform.SetParent(go.Transform, false);
        var renderer = model.AddComponent<MeshRenderer>();
        renderer.Mesh = HandMesh.Value;
        renderer.SharedMaterial = HandMaterial.Value;
        var motion = go.AddComponent<SwipeHandMotion>();
        motion.Model = model.Transform;
        motion.Direction = up ? 1f : -1f;
        return go;
    }

    private static readonly Lazy<Material> HandMaterial = new(() => BoardLooks.Lit("SwipeHand", "#FFFDF8"));

    /// <summary>A glove pointing down at the tile, its back turned to the camera: the index finger reaches down to
    /// the tile's top, the other fingers are curled under the palm, the thumb lies along its side and a cuff
    /// rises above it.</summary>
    private static readonly Lazy<Mesh> HandMesh = new(() =>
    {
        var b = new MeshBuilder();
        var white = Color.White;
        var shade = new Color(0.88f, 0.88f, 0.9f);
        // The index finger, down to the tile, with its round tip.
        b.Matrix = Matrix4x4.CreateTranslation(0f, 0.08f, 0f);
        b.AddCylinder(0.075f, 0.5f, 10, white, smooth: true);
        b.Matrix = Matrix4x4.CreateTranslation(0f, 0.08f, 0f);
        b.AddSphere(0.076f, 1, white, smooth: true);
        // The back of the hand.
        b.Matrix = Matrix4x4.CreateScale(0.27f, 0.25f, 0.14f) * Matrix4x4.CreateTranslation(0.09f, 0.72f, -0.04f);
        b.AddSphere(1f, 2, white, smooth: true);
        // Three curled fingers beside the pointing one.
        for (var i = 0; i < 3; i++)
        {
            b.Matrix = Matrix4x4.CreateScale(0.085f, 0.1f, 0.09f) * Matrix4x4.CreateTranslation(0.12f + i * 0.09f, 0.5f, -0.1f);
            b.AddSphere(1f, 1, shade, smooth: true);
        }
        // The thumb, along the side toward the finger.
        b.Matrix = Matrix4x4.CreateScale(0.07f, 0.17f, 0.08f) * Matrix4x4.CreateRotationZ(-0.5f) * Matrix4x4.CreateTranslation(-0.13f, 0.66f, -0.08f);
        b.AddSphere(1f, 1, white, smooth: true);
        // The cuff.
        b.Matrix = Matrix4x4.CreateTranslation(0.09f, 0.9f, -0.02f);
        b.AddCylinder(0.22f, 0.14f, 12, shade, smooth: true);
        return b.ToMesh("SwipeHand");
    });

    // ---- the in-game display's tutorial part ------------------------------------------------------------

    /// <summary>The tutorial's helpers in the in-game display, laid out for a portrait screen.</summary>
    public static void AddTutorialPanel(Transform safe, Transform menu)
    {
        var panel = UIFactory.CreateRect(safe, "TutorialPanel", UIPlacement.Stretch());

        // Home on the top left, restart on the top right (the years show between them once a lesson has counted
        // them); the round counter on the bottom left, across from skip.
        var home = Holder(panel.Transform, "HomeHolder");
        MenuLayout.IconButton(home.Transform, "HomeButton", UIPlacement.At(new Vector2(0f, 1f), new Vector2(50f, -60f), new Vector2(140f, 140f), new Vector2(0f, 1f)),
            MenuLayout.Bark.WithAlpha(0.9f), static () => { }, HomeIcon).GameObject.Tag = HomeTag;
        var restart = Holder(panel.Transform, "RestartHolder");
        MenuLayout.IconButton(restart.Transform, "RestartButton", UIPlacement.At(new Vector2(1f, 1f), new Vector2(-50f, -60f), new Vector2(140f, 140f), new Vector2(1f, 1f)),
            MenuLayout.Bark.WithAlpha(0.9f), static () => { }, RestartIcon).GameObject.Tag = RestartTag;
        var skip = Holder(panel.Transform, "SkipHolder");
        var skipButton = MenuLayout.Button(skip.Transform, "SkipTutorial", "tutorialSkip",
            UIPlacement.At(new Vector2(1f, 0f), new Vector2(-40f, 40f), new Vector2(230f, 90f), new Vector2(1f, 0f)), MenuLayout.Bark.WithAlpha(0.75f),
            static () => { }, 40f);
        skipButton.GameObject.Tag = SkipTag;

        var counterCard = MenuLayout.Card_(panel.Transform, "RoundCounterCard",
            UIPlacement.At(new Vector2(0f, 0f), new Vector2(40f, 40f), new Vector2(230f, 90f), new Vector2(0f, 0f)), MenuLayout.Card.WithAlpha(0.85f));
        counterCard.RaycastTarget = false;
        var counter = MenuLayout.Label(counterCard.Transform, "RoundCounter", "", 54f, MenuLayout.Bark, UIPlacement.Stretch(), font: "Comfortaa-Bold");
        counter.GameObject.Tag = RoundCounterTag;
        counter.RaycastTarget = false;

        // The three helper lines, under the years and the hearts, each on a soft band that shows as its text does.
        for (var i = 0; i < 3; i++)
        {
            var band = UIFactory.CreateImage(panel.Transform, "HelperBand" + (i + 1), MenuLayout.Card.WithAlpha(0f),
                UIPlacement.At(new Vector2(0.5f, 1f), new Vector2(0f, -425f - i * 100f), new Vector2(1000f, 92f), new Vector2(0.5f, 1f)), UISprites.Rounded);
            band.RaycastTarget = false;
            var line = MenuLayout.Label(band.Transform, "HelperLine" + (i + 1), "", i == 0 ? 50f : 44f, MenuLayout.Bark,
                UIPlacement.Stretch(24f, 4f, 24f, 4f), font: "Comfortaa-Bold");
            line.Wrap = true;
            line.BestFit = true;
            line.MinSize = 26;
            line.MaxSize = i == 0 ? 50 : 44;
            line.RaycastTarget = false;
            line.Color = line.Color.WithAlpha(0f);
            line.GameObject.Tag = i switch { 0 => HelperLineTag1, 1 => HelperLineTag2, _ => HelperLineTag3 };
            var follower = band.AddComponent<AlphaFollower>();
            follower.Source = line;
            follower.Targets = new Graphic[] { band };
            follower.Scale = 0.88f;
        }

        BuildNotificationColumn(panel.Transform);

        // The continue button, low in the middle; hidden until a tap is awaited.
        var cont = MenuLayout.Button(panel.Transform, "ContinueButton", "TapToContinue",
            UIPlacement.At(new Vector2(0.5f, 0f), new Vector2(0f, 170f), new Vector2(560f, 120f), new Vector2(0.5f)), MenuLayout.Moss, static () => { }, 50f);
        cont.GameObject.Tag = ContinueTag;
        cont.GameObject.SetActive(false);

        // The tick, big in the middle.
        var tick = UIFactory.CreateImage(panel.Transform, "Tick", MenuLayout.Moss.WithAlpha(0f),
            UIPlacement.Centered(new Vector2(300f, 300f), new Vector2(0f, 120f)), UISprites.Circle);
        tick.RaycastTarget = false;
        tick.GameObject.Tag = TickTag;
        var ticks = tick.AddComponent<AlphaFollower>();
        ticks.Source = tick;
        ticks.Targets = TickMark(tick.Transform);

        // Markers that light up over the middle columns' hearts as they are revealed.
        for (var i = 0; i < 3; i++)
        {
            var marker = UIFactory.CreateImage(menu, "HeartMarker" + (i + 1), Color.FromHex("#FFE27A").WithAlpha(0f),
                UIPlacement.At(new Vector2((i + 1.5f) / GridManager.Columns, 0f), new Vector2(0f, 162f), new Vector2(150f, 150f), new Vector2(0.5f)), UISprites.Circle);
            marker.RaycastTarget = false;
            marker.GameObject.Tag = HeartMarkerTag + (i + 1);
        }

        BuildPrompt(panel.Transform);
    }

    private static RectTransform Holder(Transform parent, string name) => UIFactory.CreateRect(parent, name, UIPlacement.Stretch());

    /// <summary>A little house: a roof and a body.</summary>
    private static void HomeIcon(Transform disc)
    {
        var roof = UIFactory.CreateImage(disc, "Roof", Color.White, UIPlacement.Centered(new Vector2(74f, 44f), new Vector2(0f, 20f)), UISprites.Triangle);
        roof.RaycastTarget = false;
        var body = UIFactory.CreateImage(disc, "Body", Color.White, UIPlacement.Centered(new Vector2(52f, 40f), new Vector2(0f, -16f)), UISprites.Rounded);
        body.RaycastTarget = false;
    }

    /// <summary>A circling arrow: a ring with an arrow head.</summary>
    private static void RestartIcon(Transform disc)
    {
        var ring = UIFactory.CreateImage(disc, "Ring", Color.White, UIPlacement.Centered(new Vector2(70f, 70f)), UISprites.Circle);
        ring.RaycastTarget = false;
        var hole = UIFactory.CreateImage(disc, "Hole", MenuLayout.Bark, UIPlacement.Centered(new Vector2(44f, 44f)), UISprites.Circle);
        hole.RaycastTarget = false;
        var gap = UIFactory.CreateImage(disc, "Gap", MenuLayout.Bark, UIPlacement.Centered(new Vector2(22f, 30f), new Vector2(22f, 18f)));
        gap.RaycastTarget = false;
        var head = UIFactory.CreateImage(disc, "Head", Color.White, UIPlacement.Centered(new Vector2(34f, 26f), new Vector2(26f, 12f)), UISprites.Triangle);
        head.RaycastTarget = false;
        head.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI);
    }

    /// <summary>A tick's mark: two white bars, drawn for a disc of 300 and scaled to the disc's size.</summary>
    private static Graphic[] TickMark(Transform disc, float scale = 1f)
    {
        var shortBar = UIFactory.CreateImage(disc, "Short", Color.White.WithAlpha(0f),
            UIPlacement.Centered(new Vector2(46f, 110f) * scale, new Vector2(-50f, -10f) * scale), UISprites.Rounded);
        shortBar.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.8f);
        shortBar.RaycastTarget = false;
        var longBar = UIFactory.CreateImage(disc, "Long", Color.White.WithAlpha(0f),
            UIPlacement.Centered(new Vector2(46f, 200f) * scale, new Vector2(28f, 20f) * scale), UISprites.Rounded);
        longBar.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -0.62f);
        longBar.RaycastTarget = false;
        return new Graphic[] { shortBar, longBar };
    }

    /// <summary>
    /// The notification column under the board: the entry marker, then three places going up, each dimmer, and a
    /// box template with a tick beside its message.
    /// </summary>
    private static void BuildNotificationColumn(Transform parent)
    {
        var root = UIFactory.CreateRect(parent, "Notifications", UIPlacement.Stretch());
        var go = root.GameObject;
        go.SetActive(false);
        var markers = UIFactory.CreateRect(go.Transform, "Places", UIPlacement.Stretch());
        float[] ys = { 470f, 410f, 530f, 650f };
        for (var i = 0; i < ys.Length; i++)
            UIFactory.CreateRect(markers.Transform, "Place" + i, UIPlacement.At(new Vector2(0.5f, 0f), new Vector2(i == 0 ? -60f : 0f, ys[i]), new Vector2(10f, 10f), new Vector2(0.5f)));
        var column = go.AddComponent<NotificationManager>();
        column.LockOnParent = markers.Transform;
        column.AlphaLevels = new[] { 0f, 1f, 0.55f, 0.25f };
        column.NotificationTemplate = NotificationBoxTemplate;
        go.SetActive(true);
    }

    /// <summary>One box: a rounded card with the message and a tick on its left.</summary>
    private static NotificationBox NotificationBoxTemplate(Transform parent)
    {
        var card = UIFactory.CreateImage(parent, "Notification", MenuLayout.Card.WithAlpha(0.92f),
            UIPlacement.At(new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(940f, 104f), new Vector2(0.5f)), UISprites.Rounded);
        card.RaycastTarget = false;
        var box = card.AddComponent<NotificationBox>();
        var tick = UIFactory.CreateImage(card.Transform, "Check", MenuLayout.Moss.WithAlpha(0f),
            UIPlacement.At(new Vector2(0f, 0.5f), new Vector2(50f, 0f), new Vector2(64f, 64f), new Vector2(0.5f)), UISprites.Circle);
        tick.RaycastTarget = false;
        var marks = tick.AddComponent<AlphaFollower>();
        marks.Source = tick;
        marks.Targets = TickMark(tick.Transform, 0.2f);
        box.CheckBox = tick;
        var message = UIFactory.CreateText(card.Transform, "Message", "", 42f, MenuLayout.Bark, UIPlacement.Stretch(100f, 8f, 30f, 8f), TextAnchor.MiddleLeft);
        message.Wrap = true;
        message.BestFit = true;
        message.MinSize = 24;
        message.MaxSize = 42;
        message.RaycastTarget = false;
        box.Message = message;
        box.Group = card.AddComponent<CanvasGroup>();
        box.Group.BlocksRaycasts = false;
        return box;
    }

    /// <summary>The prompt of a forest and the three trees it is made from, over the board's middle.</summary>
    private static void BuildPrompt(Transform parent)
    {
        var root = UIFactory.CreateRect(parent, "TutorialPrompt",
            UIPlacement.At(new Vector2(0.5f, 0f), new Vector2(0f, 292f), new Vector2(560f, 130f), new Vector2(0.5f)));
        var go = root.GameObject;
        go.SetActive(false);
        go.Tag = PromptTag;
        var prompt = go.AddComponent<TutorialPrompts>();
        go.AddComponent<TutorialPrompt>();
        prompt.Group = go.AddComponent<CanvasGroup>();
        prompt.Group.Alpha = 0f;
        prompt.Group.BlocksRaycasts = false;
        var background = UIFactory.CreateImage(go.Transform, "Background", MenuLayout.Card.WithAlpha(0.85f), UIPlacement.Stretch(), UISprites.Rounded);
        background.Type = ImageType.Filled;
        background.FillMethod = FillMethod.Horizontal;
        background.FillAmount = 0f;
        background.RaycastTarget = false;
        prompt.Background = background;
        var leaf = GameTemplates.Moss;
        for (var i = 0; i < 3; i++)
        {
            var tree = UIFactory.CreateImage(go.Transform, "Tree" + (i + 1), leaf,
                UIPlacement.At(new Vector2(0f, 0.5f), new Vector2(75f + i * 100f, 0f), new Vector2(80f, 80f), new Vector2(0.5f)), UISprites.Triangle);
            tree.RaycastTarget = false;
            if (i == 0) prompt.RequiredUpgrade1 = tree;
            else if (i == 1) prompt.RequiredUpgrade2 = tree;
            else prompt.RequiredUpgrade3 = tree;
        }
        var forest = UIFactory.CreateImage(go.Transform, "Forest", Color.FromHex("#3F7D4A"),
            UIPlacement.At(new Vector2(1f, 0.5f), new Vector2(-80f, 0f), new Vector2(110f, 110f), new Vector2(0.5f)), UISprites.Star);
        forest.RaycastTarget = false;
        prompt.UpgradeImage = forest;
        for (var i = 0; i < 2; i++)
        {
            var bar = UIFactory.CreateImage(go.Transform, "Cross" + i, Color.FromHex("#D9534F"), UIPlacement.Centered(new Vector2(34f, 150f)), UISprites.Rounded);
            bar.Type = ImageType.Filled;
            bar.FillMethod = FillMethod.Vertical;
            bar.FillAmount = 0f;
            bar.RaycastTarget = false;
            bar.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, i == 0 ? 0.785f : -0.785f);
            prompt.CrossBits[i] = bar;
        }
    }
}

/// <summary>Graphics that show as another does: a band behind a helper line, the bars of the tick.</summary>
public sealed class AlphaFollower : Component
{
    private Graphic? _source;

    /// <summary>The graphic followed. Between changes of its colour the follower waits off the update walk, woken by
    /// the graphic (or by being given another one).</summary>
    public Graphic? Source
    {
        get => _source;
        set
        {
            if (ReferenceEquals(_source, value)) return;
            _source = value;
            WakeUpdates();
        }
    }

    public Graphic[] Targets = Array.Empty<Graphic>();
    public float Scale = 1f;

    private float _alpha = -1f;

    // The graphic whose colour changes wake this follower (by its identifier: a copy's references are redirected,
    // its numbers are not) and the wake it was given.
    private long _watched = -1;
    private Graphic? _watchedGraphic;
    private Action? _wake;

    protected override void OnCopied(Component original)
    {
        _watched = -1;
        _watchedGraphic = null;
        _wake = null;
    }

    protected override void OnDestroy() => Unwatch();

    private void Unwatch()
    {
        if (_watchedGraphic is not null && _wake is not null) _watchedGraphic.ColorChanged -= _wake;
        _watchedGraphic = null;
        _watched = -1;
    }

    protected override void LateUpdate()
    {
        var source = _source;
        if (source is null) return;
        var a = source.Color.A;
        if (a != _alpha)
        {
            _alpha = a;
            foreach (var target in Targets)
                if (target is not null) target.Color = target.Color.WithAlpha(a * Scale);
        }
        if (_watched != source.InstanceId || !ReferenceEquals(_watchedGraphic, source))
        {
            Unwatch();
            _wake ??= WakeUpdates;
            source.ColorChanged += _wake;
            _watchedGraphic = source;
            _watched = source.InstanceId;
        }
        SleepUpdates();
    }
}

/// <summary>
/// The swipe hand's motion: it presses onto the tile, slides the way the drag goes (toward the back of the board
/// for an upward swipe, toward the front for a downward one), lifts off and starts again.
/// </summary>
public sealed class SwipeHandMotion : Component
{
    public const float Cycle = 1.6f;

    public Transform? Model;

    /// <summary>1 for the upward swipe, -1 for the downward one.</summary>
    public float Direction = 1f;

    public float Reach = 0.9f;

    private float _time;

    protected override void OnEnable() => _time = 0f;

    protected override void Update()
    {
        if (Model is null) return;
        _time = (_time + Time.DeltaTime) % Cycle;
        var t = _time / Cycle;
        // Press down (0 to 0.15), slide (to 0.65), lift off (to 0.85), then wait out of sight inside the tile.
        float lift, slide, scale;
        if (t < 0.15f)
        {
            var f = t / 0.15f;
            lift = 0.35f * (1f - f);
            slide = 0f;
            scale = Mathx.Lerp(0.75f, 1f, f);
        }
        else if (t < 0.65f)
        {
            lift = 0f;
            slide = Easing.Evaluate(Ease.InOutSine, (t - 0.15f) / 0.5f);
            scale = 1f;
        }
        else if (t < 0.85f)
        {
            var f = (t - 0.65f) / 0.2f;
            lift = 0.35f * f;
            slide = 1f;
            scale = Mathx.Lerp(1f, 0.6f, f);
        }
        else
        {
            lift = -3f;
            slide = 0f;
            scale = 0.6f;
        }
        Model.LocalPosition = new Vector3(0f, lift + (Direction > 0f ? slide * 0.35f : 0f), Direction * slide * Reach);
        Model.LocalScale = new Vector3(scale);
    }
}
