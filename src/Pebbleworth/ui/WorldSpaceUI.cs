using System.Globalization;
using System.Numerics;
using Pebbleworth.Engine;

/// <summary>
/// The feedback over the board, drawn on one screen canvas at the main camera's screen point of a world
/// object: rising text pop-ups, "+n" land pop-ups, floating counters that follow a growing forest, and the
/// pie-chart timers that count a threat's or an animal's turns down. Every element comes from a pool of
/// copies of its template and goes back to it; pools grow ten at a time and nothing is destroyed in play.
/// </summary>
public sealed partial class WorldSpaceUI : Component, ITransformWatcher
{
    public enum PieIcons
    {
        FullHeart = 0,
        HalfHeart = 1,
        QuarterHeart = 2,
        SleepIcon = 3,
        RespawnIcon = 4,
    }

    public const int PoolBatch = 10;

    private static WorldSpaceUI? _instance;
    public static Camera? _cam;

    public Transform? TidyParent;
    public float PieFillSpeed = 0.5f;
    public float FadeTime = 0.5f;
    public float PointRaiseHeight = 50f;
    public Color PointTextColor = Color.FromHex("#FFF6DC");
    public Ease TextEase = Ease.InExpo;
    public readonly Queue<PointPopup> PointObjects = new(PoolBatch);
    public readonly Queue<PointPopup> LandPointObjects = new(PoolBatch);
    public readonly Queue<FloatingGUI> _floatingGUI = new(PoolBatch);
    public readonly Queue<FloatingPieChart> _floatingPies = new(PoolBatch);
    public int SmallPopupsIfLessThan = 5;
    public int LargePopupsIfMoreThan = 9;
    public float SmallPopupSize = 0.8f;
    public float DefaultPopupSize = 1f;
    public float LargePopupSize = 1.5f;

    public static PointPopup? _gobRef;
    public static Vector2 _position;
    public static FloatingGUI? _floatGUIRef;

    private Canvas? _canvas;
    private Canvas? _textCanvas;
    private GameObject? _pointTemplate, _landTemplate, _labelTemplate, _pieTemplate;

    /// <summary>The overlay; its absence is an error that stops the operation that asked for it.</summary>
    public static WorldSpaceUI Instance
    {
        get
        {
            if (_instance.IsAlive()) return _instance!;
            _instance = EngineRuntime.Current.Objects.FindFirst<WorldSpaceUI>(includeInactive: false);
            return _instance ?? throw new InvalidOperationException("No World Space UI in scene");
        }
    }

    public static bool Exists => _instance.IsAlive();

    /// <summary>The overlay canvas every element is drawn on.</summary>
    public Canvas OverlayCanvas => _canvas ??= MakeCanvas("WorldSpaceOverlay", 5);

    /// <summary>The canvas the elements' texts are drawn on, over the shapes of every element: the shapes of all
    /// timers and pop-ups then go through the backend's batch together, and all their texts after them.</summary>
    public Canvas TextCanvas => _textCanvas ??= MakeCanvas("WorldSpaceOverlayText", 6);

    /// <summary>Land-point pop-ups shown since the overlay was made.</summary>
    public int LandPointPopups { get; private set; }

    /// <summary>The points of the last land-point pop-up.</summary>
    public int LastLandPoints { get; private set; }

    protected override void Awake()
    {
        if (_instance.IsAlive() && _instance != this)
        {
            GameObject.Destroy(GameObject);
            return;
        }
        _instance = this;
        _ = OverlayCanvas;
    }

    protected override void Start() => StartCoroutine(FillPools());

    protected override void OnDestroy()
    {
        PointObjects.Clear();
        if (_instance == this) _instance = null;
    }

    private System.Collections.IEnumerator FillPools()
    {
        if (!_cam.IsAlive()) _cam = Camera.Main;
        if (_floatingGUI.Count == 0) RepoolFloatingGUI();
        yield return null;
        if (PointObjects.Count == 0) RepoolWorldPointPopup();
        yield return null;
        if (_floatingPies.Count == 0) RepoolPieGUI();
        yield return null;
        if (LandPointObjects.Count == 0) RepoolLandPointPopup();
    }

    private Canvas MakeCanvas(string name, int order)
    {
        var canvas = UIFactory.CreateCanvas(name, sortingOrder: order);
        canvas.Transform.SetParent(Transform, false);
        if (order == 5) TidyParent ??= canvas.Transform;
        return canvas;
    }

    /// <summary>Bumped whenever the main camera or the screen has changed since the last frame's check; elements
    /// whose target has not moved skip their projection while it stays.</summary>
    public static int ViewVersion { get; private set; }

    private static Vector3 _seenCamPosition;
    private static Quaternion _seenCamRotation;
    private static float _seenFov;
    private static int _seenWidth, _seenHeight, _seenFrame = -1;

    /// <summary>Checks the main camera and the screen once a frame and bumps <see cref="ViewVersion"/> on a change.</summary>
    public static int CurrentViewVersion()
    {
        var runtime = EngineRuntime.Current;
        var frame = runtime.Time.FrameCount;
        if (frame == _seenFrame) return ViewVersion;
        _seenFrame = frame;
        if (!_cam.IsAlive() || !_cam!.GameObject.ActiveInHierarchy) _cam = Camera.Main;
        if (_cam is null) return ++ViewVersion;
        var t = _cam.Transform;
        var width = runtime.Platform.ScreenWidth;
        var height = runtime.Platform.ScreenHeight;
        if (t.Position != _seenCamPosition || t.Rotation != _seenCamRotation || _cam.FieldOfView != _seenFov || width != _seenWidth || height != _seenHeight)
        {
            _seenCamPosition = t.Position;
            _seenCamRotation = t.Rotation;
            _seenFov = _cam.FieldOfView;
            _seenWidth = width;
            _seenHeight = height;
            ViewVersion++;
        }
        return ViewVersion;
    }

    /// <summary>The screen point of a world position through the main camera, in pixels from the bottom left.</summary>
    public static bool ScreenPoint(Vector3 world, out Vector2 screen)
    {
        var camera = MainCamera();
        return Project(camera, camera is null || camera.Orthographic ? null : View.Of(camera), world, out screen);
    }

    private static Camera? MainCamera()
    {
        if (!_cam.IsAlive() || !_cam!.GameObject.ActiveInHierarchy) _cam = Camera.Main;
        return _cam;
    }

    // The projection of ScreenPoint through a camera and, for a perspective one, its view as taken for it.
    private static bool Project(Camera? camera, View? view, Vector3 world, out Vector2 screen)
    {
        if (camera is null)
        {
            screen = default;
            return false;
        }
        if (view is null)
        {
            var p = camera.WorldToScreenPoint(world);
            screen = new Vector2(p.X, p.Y);
            return p.Z > 0f;
        }
        // The camera's own projection, with its matrix and lens taken once while it stands still.
        var v = Vector3.Transform(world, view.Matrix);
        var z = MathF.Abs(v.Z) < 1e-7f ? 1e-7f : v.Z;
        var nx = v.X / (z * view.Tan * view.Aspect);
        var ny = v.Y / (z * view.Tan);
        screen = new Vector2(view.Left + (nx + 1f) * 0.5f * view.Width, view.Bottom + (ny + 1f) * 0.5f * view.Height);
        return v.Z > 0f;
    }

    /// <summary>What a perspective camera's projection of a point needs, kept while the camera, its lens and the
    /// screen stay as they were.</summary>
    private sealed class View
    {
        public Matrix4x4 Matrix;
        public float Tan, Aspect, Left, Bottom, Width, Height;

        private Camera? _camera;
        private int _version = -1;
        private float _fov;
        private Vector4 _rect;
        private int _targetWidth, _targetHeight;

        private static readonly View Shared = new();

        public static View Of(Camera camera)
        {
            var v = Shared;
            var t = camera.Transform;
            var width = camera.TargetWidth;
            var height = camera.TargetHeight;
            var aspect = camera.Aspect;
            if (ReferenceEquals(camera, v._camera) && t.Version == v._version && camera.FieldOfView == v._fov &&
                camera.Rect == v._rect && width == v._targetWidth && height == v._targetHeight && aspect == v.Aspect) return v;
            v._camera = camera;
            v._version = t.Version;
            v._fov = camera.FieldOfView;
            v._rect = camera.Rect;
            v._targetWidth = width;
            v._targetHeight = height;
            v.Matrix = camera.ViewMatrix;
            v.Tan = MathF.Tan(camera.FieldOfView * (MathF.PI / 360f));
            v.Aspect = aspect;
            v.Left = camera.Rect.X * width;
            v.Bottom = camera.Rect.Y * height;
            v.Width = camera.PixelWidth;
            v.Height = camera.PixelHeight;
            return v;
        }
    }

    /// <summary>Puts an element's pivot at a screen point (the elements hang from the canvas's bottom left).</summary>
    internal void Place(RectTransform rect, Vector2 screen, Text? text = null) => Place(rect, screen, text?.RectTransform);

    /// <summary><see cref="Place(RectTransform, Vector2, Text?)"/> with the text's rectangle at hand.</summary>
    internal void Place(RectTransform rect, Vector2 screen, RectTransform? textRect)
    {
        var at = screen / FrameScale();
        PlaceAt(rect, at);
        if (textRect is not null) PlaceAt(textRect, at);
    }

    // The overlay's scale, read from its canvas once a frame: every timer placed in a frame divides by it, and the
    // canvas's own check of the window and its scaler is made once rather than for each of them. The overlay's
    // scaler keeps the settings it was made with, so only the window (between frames) changes it.
    private int _scaleFrame = -1;
    private float _scale = 1f;

    private float FrameScale()
    {
        var frame = Time.FrameCount;
        if (frame == _scaleFrame) return _scale;
        _scaleFrame = frame;
        return _scale = OverlayCanvas.ScaleFactor;
    }

    internal static void PlaceAt(RectTransform rect, Vector2 at) => rect.MoveAnchoredUnlessWithin(at, 1e-4f);

    /// <summary>Moves a copy's own text onto the text canvas, the size of the copy and centred on it, hidden with it.</summary>
    private void Detach(GameObject copy)
    {
        var text = copy.GetComponent<IOverlayElement>()?.OwnText;
        if (text is null) return;
        var size = copy.GetComponent<RectTransform>()?.SizeDelta ?? new Vector2(100f);
        text.Transform.SetParent(TextCanvas.Transform, false);
        var rect = text.RectTransform;
        rect.Apply(UIPlacement.At(Vector2.Zero, Vector2.Zero, size, new Vector2(0.5f)));
        text.GameObject.SetActive(false);
    }

    // ---- pools ---------------------------------------------------------------------------------------

    public void RepoolWorldPointPopup() => Refill(PointObjects, _pointTemplate ??= WorldSpaceTemplates.PointPopup(OverlayCanvas.Transform, false));

    public void RepoolLandPointPopup() => Refill(LandPointObjects, _landTemplate ??= WorldSpaceTemplates.PointPopup(OverlayCanvas.Transform, true));

    public void RepoolFloatingGUI() => Refill(_floatingGUI, _labelTemplate ??= WorldSpaceTemplates.FloatingLabel(OverlayCanvas.Transform));

    public void RepoolPieGUI()
    {
        if (_pieTemplate is null)
        {
            _pieTemplate = WorldSpaceTemplates.PieChart(OverlayCanvas.Transform);
            // Every copy is stepped by this overlay.
            if (_pieTemplate.GetComponent<FloatingPieChart>() is { } timer) timer.Owner = this;
        }
        Refill(_floatingPies, _pieTemplate);
    }

    private void Refill<T>(Queue<T> pool, GameObject template) where T : Component
    {
        var parent = TidyParent ?? OverlayCanvas.Transform;
        for (var i = 0; i < PoolBatch; i++)
        {
            var copy = GameObject.Instantiate(template, parent);
            copy.SetActive(false);
            Detach(copy);
            pool.Enqueue(copy.GetComponent<T>()!);
        }
    }

    private static T Take<T>(Queue<T> pool, Action refill) where T : Component
    {
        if (pool.Count == 0) refill();
        return pool.Dequeue();
    }

    // ---- pop-ups -------------------------------------------------------------------------------------

    /// <summary>With <paramref name="doFloating"/>, a floating label that follows the object and shows the text
    /// (the caller keeps it to change its text and return it); otherwise a rising text pop-up.</summary>
    public Component? DoPointPopup(Transform obj, string numPoints, float scale, bool doFloating)
    {
        if (doFloating) return GetFloatGUIRef(obj, numPoints);
        ScreenPoint(obj.Position, out _position);
        var popup = _gobRef = Take(PointObjects, RepoolWorldPointPopup);
        popup.GameObject.SetActive(true);
        popup.Show(this, _position, scale, numPoints, PointTextColor);
        return popup;
    }

    /// <summary>Takes a floating label for the object with the text.</summary>
    public FloatingGUI GetFloatGUIRef(Transform obj, string numPoints)
    {
        var label = _floatGUIRef = Take(_floatingGUI, RepoolFloatingGUI);
        label.Target = obj;
        label.SetText(numPoints);
        label.GameObject.SetActive(true);
        label.Follow();
        return label;
    }

    /// <summary>"+n" over the object: small under 5, large over 9.</summary>
    public void DoLandPointPopup(Transform obj, int numPoints)
    {
        LandPointPopups++;
        LastLandPoints = numPoints;
        ScreenPoint(obj.Position, out _position);
        var popup = _gobRef = Take(LandPointObjects, RepoolLandPointPopup);
        popup.GameObject.SetActive(true);
        popup.Show(this, _position, LandPopupScale(numPoints), LandText(numPoints), PointTextColor);
    }

    /// <summary>The scale of a land pop-up for a gain of <paramref name="numPoints"/>.</summary>
    public float LandPopupScale(int numPoints) =>
        numPoints < SmallPopupsIfLessThan ? SmallPopupSize : numPoints > LargePopupsIfMoreThan ? LargePopupSize : DefaultPopupSize;

    private static readonly string[] LandTexts = new string[64];

    /// <summary>"+n"; the small ones, the same in every language, are made once, the rest grouped for the language.</summary>
    private static string LandText(int n)
    {
        if ((uint)n >= (uint)LandTexts.Length) return "+" + GameUI.LocaleManager.Instance.TryLocalFormatNumber(n);
        return LandTexts[n] ??= "+" + n.ToString(CultureInfo.InvariantCulture);
    }

    public void ReturnPoint(PointPopup? popup) => ReturnTo(PointObjects, popup);

    public void ReturnLandPoint(PointPopup? popup) => ReturnTo(LandPointObjects, popup);

    /// <summary>Puts a floating label back and hides it; an absent one, or one already back, is ignored.</summary>
    public void ReturnFloatGUI(FloatingGUI? label)
    {
        if (!label.IsAlive()) return;
        label!.Target = null;
        ReturnTo(_floatingGUI, label);
    }

    /// <summary>Puts a timer back and hides it; an absent one, or one already back, is ignored.</summary>
    public void ReturnPieChart(FloatingPieChart? pie)
    {
        if (!pie.IsAlive()) return;
        pie!.Target = null;
        pie.StopFill();
        ReturnTo(_floatingPies, pie);
    }

    private static void ReturnTo<T>(Queue<T> pool, T? element) where T : Component
    {
        if (!element.IsAlive()) return;
        if (element is PointPopup popup) popup.Stop();
        element!.GameObject.SetActive(false);
        if (!pool.Contains(element)) pool.Enqueue(element);
    }

    // ---- pie-chart timers ----------------------------------------------------------------------------

    // The timers shown, in the order they were made: after every frame's updates this overlay steps them all in one
    // visit, in that order (the order the late-update walk would take them in). A timer only fills its own pie and
    // places its own elements from its target and the main camera, and nothing in the late step moves either, so one
    // visit gives the picture each timer's own late update gave. Each shown timer has an entry here with what its
    // step reads to find it has nothing to do (its target, where and in which view it was placed, whether it fills):
    // a timer whose target stands where it was placed, in the same view, with its fill done, is passed over without
    // reading the timer itself; one whose fill runs on only moves its fill then, without reading its target (its
    // follow would find nothing to do). The timer marks its entry whenever any of that changes on it. Entries of
    // timers hidden during the visit are cleared and dropped after it.
    internal struct PieEntry
    {
        public FloatingPieChart? Pie;
        public Transform? Target;
        public GameObject? TargetObject;
        public Vector3 PlacedFor;
        public int PlacedView;
        // The timer's step must be made in full (it has not started, or its state changed since).
        public bool Busy;
        // Its fill runs on: its step moves the fill even while its target stands.
        public bool Filling;
        // The watch on its target (-1 for none) and the count of target moves when the target was last read.
        public int Watch;
        public int SeenMoves;
    }

    // The targets the shown timers follow. Each tells this overlay when it may have moved (its transform or one
    // above it changed), and the TimerAnchor put on its object when it was switched off or destroyed. A timer whose
    // target told nothing since its last step, in the same view, is passed over without reading the target at all.
    private struct TargetWatch
    {
        public Transform? Target;
        public int Users;
        // The count of moves (of any watched target) at this target's last.
        public int MovedAt;
    }

    private TargetWatch[] _watches = new TargetWatch[PoolBatch];
    private int _watchCount;
    private readonly Stack<int> _freeWatches = new(PoolBatch);
    private int _moves;

    /// <summary>Targets watched for the shown timers (for tests).</summary>
    internal int WatchedTargets => _watchCount - _freeWatches.Count;

    /// <summary>A watched target may have moved, or has been switched off or destroyed: the timers over it step
    /// in full at the next visit.</summary>
    public void TransformMoved(Transform transform)
    {
        var at = transform.WatchTag;
        if ((uint)at < (uint)_watchCount && ReferenceEquals(_watches[at].Target, transform)) _watches[at].MovedAt = ++_moves;
    }

    // After a full step of the timer in the entry, which read its target (when it has one, shown): the entry watches
    // that target from now on.
    private void Watch(ref PieEntry e)
    {
        var target = e.Target;
        if (e.Watch >= 0 && !ReferenceEquals(_watches[e.Watch].Target, target)) Unwatch(ref e);
        e.SeenMoves = _moves;
        if (e.Watch >= 0 || target is null || e.Busy || e.Filling) return;
        // Another overlay's target, or one watched for something else: its moves reach no one here.
        if (target.Watcher is { } other && other != this && (other is not WorldSpaceUI overlay || overlay.IsAlive())) return;
        var anchor = target.GameObject.GetComponent<TimerAnchor>() ?? target.GameObject.AddComponent<TimerAnchor>();
        // Only an anchor that is on hears its object switched off.
        if (!anchor.IsActiveAndEnabled) return;
        anchor.Owner = this;
        int at;
        if (ReferenceEquals(target.Watcher, this) && (uint)target.WatchTag < (uint)_watchCount &&
            ReferenceEquals(_watches[target.WatchTag].Target, target)) at = target.WatchTag;
        else
        {
            if (_freeWatches.Count > 0) at = _freeWatches.Pop();
            else
            {
                if (_watchCount == _watches.Length) Array.Resize(ref _watches, _watchCount * 2);
                at = _watchCount++;
            }
            _watches[at] = new TargetWatch { Target = target, MovedAt = _moves };
            target.Watcher = this;
            target.WatchTag = at;
        }
        e.Watch = at;
        _watches[at].Users++;
    }

    private void Unwatch(ref PieEntry e)
    {
        var at = e.Watch;
        e.Watch = -1;
        if ((uint)at >= (uint)_watchCount) return;
        ref var w = ref _watches[at];
        if (--w.Users > 0) return;
        if (w.Target is { } target && ReferenceEquals(target.Watcher, this)) target.Watcher = null;
        w = default;
        _freeWatches.Push(at);
    }

    private PieEntry[] _pieEntries = new PieEntry[PoolBatch];
    private int _pieCount;
    private int _hiddenPies;
    private bool _drivingPies;

    /// <summary>Timers this overlay steps after each frame's updates (for tests).</summary>
    internal int DrivenPies => _pieCount - _hiddenPies;

    internal void Drive(FloatingPieChart pie)
    {
        var key = pie.InstanceId;
        var at = _pieCount;
        if (at > 0 && _pieEntries[at - 1].Pie is { } last && last.InstanceId > key)
        {
            // A timer made earlier than the last one shown: its place in creation order (cleared entries keep theirs).
            at = 0;
            while (at < _pieCount && (_pieEntries[at].Pie is not { } other || other.InstanceId < key)) at++;
        }
        if (_pieCount == _pieEntries.Length) Array.Resize(ref _pieEntries, _pieCount * 2);
        Array.Copy(_pieEntries, at, _pieEntries, at + 1, _pieCount - at);
        _pieCount++;
        _pieEntries[at] = new PieEntry { Pie = pie, Busy = true, Watch = -1 };
        pie.Slot = at;
        for (var i = at + 1; i < _pieCount; i++)
            if (_pieEntries[i].Pie is { } moved) moved.Slot = i;
        // Shown during the visit before the timer being stepped: everything from there on moved one along.
        if (_drivingPies && at <= _driveAt) _driveAt++;
        WakeUpdates();
    }

    internal void StopDriving(FloatingPieChart pie)
    {
        var at = pie.Slot;
        pie.Slot = -1;
        if ((uint)at >= (uint)_pieCount || !ReferenceEquals(_pieEntries[at].Pie, pie)) return;
        if (_pieEntries[at].Watch >= 0) Unwatch(ref _pieEntries[at]);
        if (_drivingPies)
        {
            _pieEntries[at] = default;
            _hiddenPies++;
            return;
        }
        _pieCount--;
        Array.Copy(_pieEntries, at + 1, _pieEntries, at, _pieCount - at);
        _pieEntries[_pieCount] = default;
        for (var i = at; i < _pieCount; i++)
            if (_pieEntries[i].Pie is { } moved) moved.Slot = i;
    }

    /// <summary>Something a shown timer's step reads changed on it: its next step is made in full.</summary>
    internal void PieChanged(FloatingPieChart pie)
    {
        var at = pie.Slot;
        if ((uint)at < (uint)_pieCount && ReferenceEquals(_pieEntries[at].Pie, pie)) _pieEntries[at].Busy = true;
    }

    protected override void LateUpdate()
    {
        if (_pieCount == 0)
        {
            SleepUpdates();
            return;
        }
        var dt = Time.DeltaTime;
        var speed = PieFillSpeed;
        // The entries stand for what a step finds only while this is the overlay the timers place themselves on.
        var trusted = ReferenceEquals(_instance, this) && Alive;
        _drivingPies = true;
        try
        {
            for (_driveAt = 0; _driveAt < _pieCount; _driveAt++)
            {
                ref var e = ref _pieEntries[_driveAt];
                var pie = e.Pie;
                if (pie is null) continue;
                if (!e.Busy && trusted)
                {
                    // Watched: nothing moved it, switched it off or destroyed it since the timer last read it.
                    var stands = e.Watch >= 0
                        ? _watches[e.Watch].MovedAt <= e.SeenMoves && ViewVersionWhileDriving() == e.PlacedView
                        : e.TargetObject is { Alive: true, ActiveInHierarchy: true } && e.Target!.Position == e.PlacedFor &&
                          ViewVersionWhileDriving() == e.PlacedView;
                    if (stands)
                    {
                        // Its follow would find the target where it placed the timer: only the fill moves on.
                        if (!e.Filling) continue;
                        e.Filling = pie.StepFill(dt, speed);
                        // Done filling, its target just read: from now on it is watched, as after a full step.
                        if (!e.Filling && e.Watch < 0) Watch(ref e);
                        continue;
                    }
                }
                // One shown this frame for the first time starts at the next frame, and is stepped from then on.
                if (!pie.HasStarted) continue;
                pie.Step(dt, speed);
                // Read again after the step: the entry may have moved, or the timer been hidden.
                if ((uint)pie.Slot < (uint)_pieCount && ReferenceEquals(_pieEntries[pie.Slot].Pie, pie))
                {
                    ref var noted = ref _pieEntries[pie.Slot];
                    pie.Note(ref noted);
                    if (trusted) Watch(ref noted);
                    else if (noted.Watch >= 0) Unwatch(ref noted);
                }
            }
        }
        finally
        {
            _drivingPies = false;
            _viewTaken = _projectionTaken = false;
        }
        if (_hiddenPies == 0) return;
        var kept = 0;
        for (var i = 0; i < _pieCount; i++)
        {
            if (_pieEntries[i].Pie is not { } pie) continue;
            if (kept != i)
            {
                _pieEntries[kept] = _pieEntries[i];
                pie.Slot = kept;
            }
            kept++;
        }
        Array.Clear(_pieEntries, kept, _pieCount - kept);
        _pieCount = kept;
        _hiddenPies = 0;
    }

    private int _driveAt;

    // The view's version and the main camera with its view for the frame's visit: nothing moves the camera while the
    // timers are stepped, so each is taken once, where the first timer asks for it.
    private bool _viewTaken, _projectionTaken;
    private int _visitView;
    private Camera? _projectionCamera;
    private View? _projectionView;

    /// <summary><see cref="CurrentViewVersion"/>, asked once in a visit of the timers.</summary>
    internal int ViewVersionWhileDriving()
    {
        if (!_drivingPies) return CurrentViewVersion();
        if (_viewTaken) return _visitView;
        _viewTaken = true;
        return _visitView = CurrentViewVersion();
    }

    /// <summary><see cref="ScreenPoint"/>, with the camera and its view taken once in a visit of the timers.</summary>
    internal bool ScreenPointWhileDriving(Vector3 world, out Vector2 screen)
    {
        if (!_drivingPies) return ScreenPoint(world, out screen);
        if (!_projectionTaken)
        {
            _projectionTaken = true;
            _projectionCamera = MainCamera();
            _projectionView = _projectionCamera is null || _projectionCamera.Orthographic ? null : View.Of(_projectionCamera);
        }
        return Project(_projectionCamera, _projectionView, world, out screen);
    }

    /// <summary>A timer set up over the object, still inactive: the caller shows it, updates it and returns it.</summary>
    public FloatingPieChart GetFreshPie(Transform transformToFloatOn, float current, float max, PieIcons iconType)
    {
        var pie = Take(_floatingPies, RepoolPieGUI);
        pie.Target = transformToFloatOn;
        pie.ForgetPlacement();
        pie.UpdatePie(current, max, "");
        pie.SnapFill();
        pie.ShowIcon(iconType);
        pie.Follow();
        return pie;
    }
}

/// <summary>A rising text or "+n" pop-up: it rises and fades over its life, then gives itself back.</summary>
public sealed class PointPopup : Component, IOverlayElement
{
    public CanvasGroup? Group;
    public Text? ScoreText;
    public float CurrentFade;
    public bool IsLandPoint;

    private WorldSpaceUI? _owner;
    private RectTransform? _rect;
    private Vector2 _start;

    public Text? OwnText => ScoreText;

    protected override void OnEnable() => ScoreText.SetActiveSafe(true);

    protected override void OnDisable() => ScoreText.SetActiveSafe(false);
    private float _life;
    private bool _running;

    internal void Show(WorldSpaceUI owner, Vector2 screen, float scale, string text, Color colour)
    {
        _owner = owner;
        _rect ??= GetComponent<RectTransform>();
        _start = owner.OverlayCanvas.ScreenToCanvasPoint(screen);
        _life = owner.FadeTime;
        CurrentFade = owner.FadeTime;
        Transform.LocalScale = new Vector3(scale, scale, 1f);
        if (ScoreText is not null)
        {
            ScoreText.Transform.LocalScale = Transform.LocalScale;
            GameUI.LocaleManager.Instance.SetReadyText(ScoreText, text);
            ScoreText.Color = IsLandPoint ? ScoreText.Color.WithAlpha(1f) : colour;
        }
        if (Group is not null) Group.Alpha = 1f;
        _running = true;
        Animate();
    }

    /// <summary>Ends the rise and fade where they are.</summary>
    internal void Stop() => _running = false;

    protected override void Update()
    {
        if (!_running) return;
        CurrentFade -= Time.DeltaTime;
        if (CurrentFade < 0f)
        {
            var owner = _owner.IsAlive() ? _owner : WorldSpaceUI.Exists ? WorldSpaceUI.Instance : null;
            if (IsLandPoint) owner?.ReturnLandPoint(this);
            else owner?.ReturnPoint(this);
            return;
        }
        Animate();
    }

    private void Animate()
    {
        if (_owner is null || _rect is null) return;
        var t = _life > 0f ? Math.Clamp(1f - CurrentFade / _life, 0f, 1f) : 1f;
        var at = _start + new Vector2(0f, _owner.PointRaiseHeight * t);
        _rect.AnchoredPosition = at;
        var alpha = 1f - Easing.Evaluate(_owner.TextEase, t);
        if (IsLandPoint && Group is not null) Group.Alpha = alpha;
        if (ScoreText is null) return;
        ScoreText.RectTransform.AnchoredPosition = at;
        ScoreText.Color = ScoreText.Color.WithAlpha(alpha);
    }
}

/// <summary>Put on the object a shown pie timer follows: tells the overlay watching its transform when the object is
/// switched off or destroyed (its moves the transform tells itself).</summary>
public sealed class TimerAnchor : Component
{
    internal WorldSpaceUI? Owner;

    private void Tell()
    {
        if (Owner is { } owner && ReferenceEquals(Transform.Watcher, owner)) owner.TransformMoved(Transform);
    }

    protected override void OnEnable() => Tell();

    protected override void OnDisable() => Tell();

    protected override void OnDestroy() => Tell();

    // A copy tells no one until a timer follows it.
    protected override void OnCopied(Component original) => Owner = null;
}

/// <summary>A text label that follows a world object: after every frame's updates it moves to the screen point
/// a little above its target, and gives itself back when the target is gone.</summary>
public sealed class FloatingGUI : Component, IOverlayElement
{
    /// <summary>How far above its target, in world units, the label floats.</summary>
    public static readonly Vector3 Lift = new(0f, 1.1f, 0f);

    public static Camera? _cam;
    private RectTransform? _rect;

    public Transform? Target;
    public Text? ThisText;
    public string Text = "";

    public Text? OwnText => ThisText;

    protected override void OnEnable() => ThisText.SetActiveSafe(true);

    protected override void OnDisable() => ThisText.SetActiveSafe(false);

    public void SetText(string text)
    {
        Text = text;
        ThisText ??= GetComponentInChildren<Text>(includeInactive: true);
        if (ThisText is not null) GameUI.LocaleManager.Instance.SetReadyText(ThisText, text);
    }

    protected override void LateUpdate() => Follow();

    public void Follow()
    {
        if (Target is null || !Target.IsAlive())
        {
            if (WorldSpaceUI.Exists) WorldSpaceUI.Instance.ReturnFloatGUI(this);
            return;
        }
        var rect = _rect ??= GetComponent<RectTransform>();
        if (rect is null || !WorldSpaceUI.Exists) return;
        if (WorldSpaceUI.ScreenPoint(Target.Position + Lift, out var screen)) WorldSpaceUI.Instance.Place(rect, screen, ThisText);
    }
}

/// <summary>An element of the overlay whose own text is drawn on the overlay's text canvas.</summary>
public interface IOverlayElement
{
    Text? OwnText { get; }
}

/// <summary>
/// A pie-chart timer over a world object: the pie fills to 1 - current / max over the overlay's fill time,
/// the label shows the turns left, and one icon says what the count costs or brings.
/// </summary>
public sealed class FloatingPieChart : Component, IOverlayElement
{
    /// <summary>How far above its target, in world units, the timer floats.</summary>
    public static readonly Vector3 Lift = new(0f, 0.75f, 0f);

    public static Camera? _cam;
    public Image? ThisPieImage;
    public Text? ThisPieText;
    public GameObject?[] Icons = Array.Empty<GameObject?>();

    public WorldSpaceUI.PieIcons Icon;
    public float Current;
    public float Max;
    public string Label = "";

    private RectTransform? _rect;
    private float _fillFrom, _fillTo, _fillTime;
    private bool _filling;

    public Text? OwnText => ThisPieText;

    /// <summary>The overlay that made it and steps it after every frame's updates while it is shown.</summary>
    internal WorldSpaceUI? Owner;

    // Its entry in the owner's shown timers, or -1.
    internal int Slot = -1;

    private Transform? _target;

    /// <summary>The world object the timer floats over.</summary>
    public Transform? Target
    {
        get => _target;
        set
        {
            _target = value;
            Changed();
        }
    }

    private void Changed()
    {
        if (Slot >= 0 && Owner is not null) Owner.PieChanged(this);
    }

    /// <summary>Writes into its entry what its next step reads to find it has nothing to do.</summary>
    internal void Note(ref WorldSpaceUI.PieEntry e)
    {
        e.Target = _target;
        e.TargetObject = _target?.GameObject;
        e.PlacedFor = _placedFor;
        e.PlacedView = _placedView;
        e.Busy = _target is null || _rect is null || !HasStarted;
        e.Filling = _filling;
    }

    // A copy is not shown yet: it has no entry, and its count is its own.
    protected override void OnCopied(Component original)
    {
        Slot = -1;
        _countOf = null;
        _countRect = null;
    }

    protected override void OnEnable()
    {
        ThisPieText.SetActiveSafe(true);
        if (Owner.IsAlive()) Owner!.Drive(this);
    }

    protected override void OnDisable()
    {
        ThisPieText.SetActiveSafe(false);
        if (Owner.IsAlive()) Owner!.StopDriving(this);
    }

    /// <summary>The fill the pie is heading for: 1 - current / max (0 without a count).</summary>
    public float Fill => _fillTo;

    public void UpdatePie(float current, float max, string timer)
    {
        Current = current;
        Max = max;
        ThisPieImage ??= GetComponentInChildren<Image>(includeInactive: true);
        _fillFrom = ThisPieImage?.FillAmount ?? 0f;
        _fillTo = max != 0f ? Math.Clamp(1f - current / max, 0f, 1f) : 0f;
        _fillTime = 0f;
        _filling = true;
        Changed();
        Label = string.IsNullOrEmpty(timer) ? PlainNumber(max - current) : timer;
        if (ThisPieText is not null) GameUI.LocaleManager.Instance.SetReadyText(ThisPieText, Label);
    }

    /// <summary>Jumps the fill to where it is heading.</summary>
    internal void SnapFill()
    {
        _filling = false;
        Changed();
        if (ThisPieImage is not null) ThisPieImage.FillAmount = _fillTo;
    }

    /// <summary>Places the timer again at the next follow, wherever its target is.</summary>
    internal void ForgetPlacement()
    {
        _placedView = -1;
        Changed();
    }

    /// <summary>Stops the fill animation where it is.</summary>
    internal void StopFill()
    {
        _filling = false;
        Changed();
    }

    internal void ShowIcon(WorldSpaceUI.PieIcons icon)
    {
        Icon = icon;
        for (var i = 0; i < Icons.Length; i++) Icons[i].SetActiveSafe(i == (int)icon);
        // An icon drawn with a letter (the sleeping "z") takes the language's font like every other text.
        if ((uint)icon >= (uint)Icons.Length || Icons[(int)icon] is not { } shown) return;
        _glyphs.Clear();
        shown.GetComponentsInChildren(_glyphs, includeInactive: true);
        foreach (var glyph in _glyphs) GameUI.LocaleManager.Instance.SetReadyText(glyph, glyph.Value);
    }

    private readonly List<Text> _glyphs = new(1);

    /// <summary>A frame's step after the updates, made by its overlay: the fill moves on by <paramref name="dt"/> over
    /// the fill time <paramref name="speed"/>, then the timer follows its target.</summary>
    internal void Step(float dt, float speed)
    {
        StepFill(dt, speed);
        Follow();
    }

    /// <summary>The fill's part of a step; whether the fill runs on after it.</summary>
    internal bool StepFill(float dt, float speed)
    {
        if (_filling && ThisPieImage is not null)
        {
            _fillTime += dt;
            var t = speed > 0f ? Math.Clamp(_fillTime / speed, 0f, 1f) : 1f;
            ThisPieImage.FillAmount = _fillFrom + (_fillTo - _fillFrom) * Easing.Evaluate(Ease.OutQuad, t);
            if (t >= 1f) _filling = false;
        }
        return _filling;
    }

    public void Follow()
    {
        if (Target is null || !Target.IsAlive() || !Target.GameObject.ActiveInHierarchy)
        {
            if (GameObject.ActiveSelf && WorldSpaceUI.Exists) WorldSpaceUI.Instance.ReturnPieChart(this);
            return;
        }
        var rect = _rect ??= GetComponent<RectTransform>();
        if (rect is null || !WorldSpaceUI.Exists) return;
        var at = Target.Position;
        var overlay = WorldSpaceUI.Instance;
        var view = overlay.ViewVersionWhileDriving();
        if (at == _placedFor && view == _placedView) return;
        _placedFor = at;
        _placedView = view;
        Changed();
        if (overlay.ScreenPointWhileDriving(at + Lift, out var screen)) overlay.Place(rect, screen, CountRect());
    }

    // The count's rectangle, kept while the count and that rectangle stay (the text answers the same one until then):
    // a placement moves it without reading the text.
    private Text? _countOf;
    private RectTransform? _countRect;

    private RectTransform? CountRect()
    {
        var text = ThisPieText;
        if (text is null) return null;
        if (ReferenceEquals(text, _countOf) && _countRect is { Alive: true } kept) return kept;
        _countOf = text;
        return _countRect = text.RectTransform;
    }

    private Vector3 _placedFor = new(float.NaN);
    private int _placedView = -1;

    private static readonly string[] Whole = new string[128];

    /// <summary>A count as a plain number: "3" for 3.0, "2.5" for 2.5 (whole numbers are made once).</summary>
    public static string PlainNumber(float value)
    {
        var rounded = MathF.Round(value);
        if (rounded == value && rounded >= 0f && rounded < Whole.Length)
            return Whole[(int)rounded] ??= ((int)rounded).ToString(CultureInfo.InvariantCulture);
        return value.ToString(CultureInfo.InvariantCulture);
    }
}
