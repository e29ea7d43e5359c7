using System.Numerics;
using Pebbleworth.Engine;

/// <summary>
/// The templates of the feedback over the board, made once under the overlay canvas and copied by the pools:
/// the text and land pop-ups, the floating counter, the pie-chart timer and the flying point. Each template
/// stays inactive; its elements hang from the canvas's bottom left so that a screen point places them.
/// </summary>
public static class WorldSpaceTemplates
{
    public static readonly Color PieBack = Color.FromHex("#2B2F3A").WithAlpha(0.72f);
    public static readonly Color PieFill = Color.FromHex("#F2B84B");
    public static readonly Color HeartRed = Color.FromHex("#E0505E");
    public static readonly Color SleepBlue = Color.FromHex("#7FA8E0");
    public static readonly Color RespawnGreen = Color.FromHex("#8BD17C");
    public static readonly Color PointGold = Color.FromHex("#FFD54A");

    private static UIPlacement AtCorner(Vector2 size) => UIPlacement.At(Vector2.Zero, Vector2.Zero, size, new Vector2(0.5f));

    /// <summary>A text pop-up (cream text with a dark outline pill) or a land pop-up ("+n" on a green pill).</summary>
    public static GameObject PointPopup(Transform parent, bool land)
    {
        var rect = UIFactory.CreateRect(parent, land ? "LandPointPopup" : "WorldPointPopup", AtCorner(new Vector2(150f, 80f)));
        var go = rect.GameObject;
        go.SetActive(false);
        var group = go.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        group.Interactable = false;
        if (land)
        {
            var pill = UIFactory.CreateImage(go.Transform, "Pill", GameTemplates.Moss.WithAlpha(0.92f), UIPlacement.Stretch(), UISprites.Rounded);
            pill.RaycastTarget = false;
        }
        var text = UIFactory.CreateText(go.Transform, "Text", "", land ? 54f : 48f, land ? Color.White : GameTemplates.Cream, UIPlacement.Stretch());
        var popup = go.AddComponent<PointPopup>();
        popup.Group = group;
        popup.ScoreText = text;
        popup.IsLandPoint = land;
        go.SetActive(false);
        return go;
    }

    /// <summary>A floating counter: a soft cream pill with the text.</summary>
    public static GameObject FloatingLabel(Transform parent)
    {
        var pill = UIFactory.CreateImage(parent, "FloatingGUI", GameTemplates.Cream.WithAlpha(0.88f), AtCorner(new Vector2(120f, 64f)), UISprites.Rounded);
        pill.RaycastTarget = false;
        pill.GameObject.SetActive(false);
        var text = UIFactory.CreateText(pill.Transform, "Text", "", 44f, GameTemplates.Bark, UIPlacement.Stretch());
        var label = pill.GameObject.AddComponent<FloatingGUI>();
        label.ThisText = text;
        pill.GameObject.SetActive(false);
        return pill.GameObject;
    }

    /// <summary>
    /// A pie-chart timer: a dark disc, the amber pie that fills clockwise from the top as the turns go by, the
    /// turns left in its middle and, at its lower right, one icon per <see cref="WorldSpaceUI.PieIcons"/> in
    /// their order (a full, half and quarter heart, a sleeping "z" and a returning leaf).
    /// </summary>
    public static GameObject PieChart(Transform parent)
    {
        var root = UIFactory.CreateRect(parent, "FloatingPieChart", AtCorner(new Vector2(96f, 96f)));
        var go = root.GameObject;
        go.SetActive(false);
        var back = UIFactory.CreateImage(go.Transform, "Back", PieBack, UIPlacement.Stretch(), UISprites.Circle);
        back.RaycastTarget = false;
        var pie = UIFactory.CreateImage(go.Transform, "Pie", PieFill, UIPlacement.Stretch(7f, 7f, 7f, 7f), UISprites.Circle);
        pie.RaycastTarget = false;
        pie.Type = ImageType.Filled;
        pie.FillMethod = FillMethod.Radial360;
        pie.FillOrigin = (int)Origin360.Top;
        pie.FillClockwise = true;
        pie.FillAmount = 0f;
        var hub = UIFactory.CreateImage(go.Transform, "Hub", PieBack, UIPlacement.Stretch(22f, 22f, 22f, 22f), UISprites.Circle);
        hub.RaycastTarget = false;
        var text = UIFactory.CreateText(go.Transform, "Count", "", 42f, Color.White, UIPlacement.Stretch());
        var icons = new GameObject?[5];
        var iconPlace = UIPlacement.At(new Vector2(1f, 0f), new Vector2(-6f, 6f), new Vector2(46f, 42f), new Vector2(0.5f));
        icons[(int)WorldSpaceUI.PieIcons.FullHeart] = Icon(go.Transform, "FullHeart", HeartRed, UISprites.Heart, iconPlace, 1f);
        icons[(int)WorldSpaceUI.PieIcons.HalfHeart] = Icon(go.Transform, "HalfHeart", HeartRed, UISprites.Heart, iconPlace, 0.5f);
        icons[(int)WorldSpaceUI.PieIcons.QuarterHeart] = Icon(go.Transform, "QuarterHeart", HeartRed, UISprites.Heart, iconPlace, 0.25f);
        var sleep = Icon(go.Transform, "SleepIcon", SleepBlue, UISprites.Circle, iconPlace, 1f);
        UIFactory.CreateText(sleep.Transform, "Z", "z", 34f, Color.White, UIPlacement.Stretch());
        icons[(int)WorldSpaceUI.PieIcons.SleepIcon] = sleep;
        icons[(int)WorldSpaceUI.PieIcons.RespawnIcon] = Icon(go.Transform, "RespawnIcon", RespawnGreen, UISprites.Star, iconPlace, 1f);
        var timer = go.AddComponent<FloatingPieChart>();
        timer.ThisPieImage = pie;
        timer.ThisPieText = text;
        timer.Icons = icons;
        go.SetActive(false);
        return go;
    }

    /// <summary>An icon; a part of a heart shows as the heart's outline with the part filled from the bottom.</summary>
    private static GameObject Icon(Transform parent, string name, Color colour, string sprite, UIPlacement place, float part)
    {
        if (part >= 1f)
        {
            var whole = UIFactory.CreateImage(parent, name, colour, place, sprite);
            whole.RaycastTarget = false;
            whole.GameObject.SetActive(false);
            return whole.GameObject;
        }
        var holder = UIFactory.CreateRect(parent, name, place);
        var empty = UIFactory.CreateImage(holder.Transform, "Empty", Color.White.WithAlpha(0.85f), UIPlacement.Stretch(), sprite);
        empty.RaycastTarget = false;
        var fill = UIFactory.CreateImage(holder.Transform, "Part", colour, UIPlacement.Stretch(), sprite);
        fill.RaycastTarget = false;
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Vertical;
        fill.FillOrigin = (int)OriginVertical.Bottom;
        fill.FillAmount = part;
        holder.GameObject.SetActive(false);
        return holder.GameObject;
    }

    /// <summary>A flying point: a small golden gem with a light core.</summary>
    public static GameObject FlyingPoint(Transform parent)
    {
        var gem = UIFactory.CreateImage(parent, "TotemPointPlane", PointGold, AtCorner(new Vector2(34f, 34f)), UISprites.Star);
        gem.RaycastTarget = false;
        var core = UIFactory.CreateImage(gem.Transform, "Core", Color.FromHex("#FFF8D8"), UIPlacement.Stretch(10f, 10f, 10f, 10f), UISprites.Circle);
        core.RaycastTarget = false;
        gem.GameObject.SetActive(false);
        gem.GameObject.AddComponent<FlyToPoint>();
        gem.GameObject.SetActive(false);
        return gem.GameObject;
    }
}

/// <summary>
/// The points that fly from a collected piece to the currency counter, on a screen canvas of their own. The
/// pool is topped up by 50 whenever two or fewer are left before a point is taken.
/// </summary>
public sealed class FlyingPointUI : Component
{
    public const int PoolBatch = 50;

    private static FlyingPointUI? _instance;

    public readonly Queue<FlyToPoint> _pointSceneObjects = new(PoolBatch);

    private Canvas? _canvas;
    private GameObject? _template;
    private bool _started;

    public static FlyingPointUI Instance
    {
        get
        {
            if (_instance.IsAlive()) return _instance!;
            _instance = EngineRuntime.Current.Objects.FindFirst<FlyingPointUI>(includeInactive: false);
            return _instance ?? throw new InvalidOperationException("No FlyingPointUI in scene");
        }
    }

    public static bool Exists => _instance.IsAlive();

    public Canvas PointCanvas => _canvas ??= MakeCanvas();

    protected override void Awake()
    {
        if (_instance.IsAlive() && _instance != this)
        {
            GameObject.Destroy(GameObject);
            return;
        }
        _instance = this;
    }

    protected override void Start()
    {
        if (_started) return;
        _started = true;
        StartCoroutine(FirstFill());
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    private System.Collections.IEnumerator FirstFill()
    {
        _instance = this;
        GameObject.Name = "FlyingPointUI";
        yield return null;
        yield return null;
        if (_pointSceneObjects.Count == 0) RepoolFlyingPoints();
    }

    private Canvas MakeCanvas()
    {
        var canvas = UIFactory.CreateCanvas("FlyingPoints", sortingOrder: 12);
        canvas.Transform.SetParent(Transform, false);
        return canvas;
    }

    /// <summary>Adds 50 points to the pool.</summary>
    public void RepoolFlyingPoints()
    {
        _template ??= WorldSpaceTemplates.FlyingPoint(PointCanvas.Transform);
        for (var i = 0; i < PoolBatch; i++)
        {
            var copy = GameObject.Instantiate(_template, PointCanvas.Transform);
            if (copy.GetComponent<FlyToPoint>() is not { } point)
            {
                Log.Error("Can't instantiate totempoint ui game object");
                return;
            }
            copy.SetActive(false);
            _pointSceneObjects.Enqueue(point);
        }
    }

    /// <summary>Releases <paramref name="numNeeded"/> points at the object's screen point, each flying to the target.</summary>
    public void SpawnPointAtSceneObject(GameObject startPos, Transform? target, int numNeeded)
    {
        for (var i = 0; i < numNeeded; i++)
        {
            if (_pointSceneObjects.Count <= 2) RepoolFlyingPoints();
            var point = _pointSceneObjects.Dequeue();
            point.GameObject.SetActive(true);
            if (WorldSpaceUI.ScreenPoint(startPos.Transform.Position, out var screen)) point.PlaceAt(PointCanvas, screen);
            point.Target = target;
        }
    }

    /// <summary>Puts a point back and hides it; one already back is ignored.</summary>
    public void ReturnPoint(FlyToPoint? point)
    {
        if (!point.IsAlive()) return;
        point!.GameObject.SetActive(false);
        if (!_pointSceneObjects.Contains(point)) _pointSceneObjects.Enqueue(point);
    }

    /// <summary>Points out in flight now.</summary>
    public int PointsInFlight
    {
        get
        {
            var n = 0;
            var parent = PointCanvas.Transform;
            for (var i = 0; i < parent.ChildCount; i++)
                if (parent.GetChild(i).GameObject.ActiveSelf && parent.GetChild(i).GameObject.GetComponent<FlyToPoint>() is not null) n++;
            return n;
        }
    }
}

/// <summary>
/// One flying point: it heads along its own up direction, faster and turning harder the better it faces its
/// target, and gives itself back within 30 pixels of it.
/// </summary>
public sealed class FlyToPoint : Component
{
    public Transform? Target;
    public float Speed = 300f;
    public float RotateSpeed = 1f;
    public float _speedMax;
    public float _rotateSpeedMax;
    public float _angle = 180f;

    /// <summary>Where it is, in screen pixels from the bottom left.</summary>
    public Vector2 ScreenPosition;

    /// <summary>Its heading on the screen (unit length).</summary>
    public Vector2 Up = Vector2.UnitY;

    private bool _firstActivationDone;
    private Canvas? _canvas;
    private RectTransform? _rect;

    protected override void OnEnable()
    {
        if (_firstActivationDone) return;
        _firstActivationDone = true;
        var degrees = Rng.Range(0, 361);
        var radians = degrees * (MathF.PI / 180f);
        Up = new Vector2(-MathF.Sin(radians), MathF.Cos(radians));
        _angle = 180f;
        _speedMax = Speed * 3f;
        _rotateSpeedMax = RotateSpeed * 10f;
    }

    internal void PlaceAt(Canvas canvas, Vector2 screen)
    {
        _canvas = canvas;
        ScreenPosition = screen;
        Apply();
    }

    protected override void LateUpdate()
    {
        if (Target is null || !Target.IsAlive())
        {
            Back();
            return;
        }
        var target = TargetScreenPoint(Target);
        if (Vector2.Distance(ScreenPosition, target) < 30f)
        {
            Target = null;
            Back();
            return;
        }
        var dt = Time.DeltaTime;
        var t = 1f - _angle / 180f;
        ScreenPosition += Up * (Mathx.Lerp(Speed, _speedMax, t) * dt);
        var toTarget = target - ScreenPosition;
        if (toTarget.LengthSquared() > 1e-6f)
        {
            var direction = Vector2.Normalize(toTarget);
            _angle = MathF.Acos(Math.Clamp(Vector2.Dot(Up, direction), -1f, 1f)) * (180f / MathF.PI);
            var turned = Vector2.Lerp(Up, direction, Math.Clamp(dt * Mathx.Lerp(RotateSpeed, _rotateSpeedMax, t), 0f, 1f));
            if (turned.LengthSquared() > 1e-6f) Up = Vector2.Normalize(turned);
        }
        Apply();
    }

    private void Back()
    {
        if (FlyingPointUI.Exists) FlyingPointUI.Instance.ReturnPoint(this);
        else GameObject.SetActive(false);
    }

    private void Apply()
    {
        var rect = _rect ??= GetComponent<RectTransform>();
        if (rect is null || _canvas is null) return;
        rect.AnchoredPosition = _canvas.ScreenToCanvasPoint(ScreenPosition);
        Transform.LocalEulerAngles = new Vector3(0f, 0f, MathF.Atan2(-Up.X, Up.Y) * (180f / MathF.PI));
    }

    /// <summary>The screen point of a target: its pivot for an interface element, the camera's projection otherwise.</summary>
    private static Vector2 TargetScreenPoint(Transform target)
    {
        if (target.GameObject.GetComponent<RectTransform>() is { } rect) return rect.GetScreenRect().Center;
        WorldSpaceUI.ScreenPoint(target.Position, out var screen);
        return screen;
    }
}

/// <summary>Where the feedback over the board heads for on the in-game display.</summary>
public static class WorldSpaceTargets
{
    /// <summary>The currency counter: the display's line that shows the currency.</summary>
    public static Transform? CurrencyCounter => GameUI.GameplayUI.Current?.AnimalCurrencyText?.Transform;
}
