using System.Numerics;
using Pebbleworth.Engine;

/// <summary>The camera settings of one screen shape.</summary>
public sealed class CameraSettings : GenericSettings
{
    public float CamMoveSpeed = 1f;
    public float DistCamFromBlock = 5.83f;
    public Vector3 StartingPos = new(1.75f, 23f, -0.33f);
    public Vector3 StartingRot = new(40f, 0f, 0f);

    /// <summary>Horizontal field of view in degrees.</summary>
    public float FieldOfView = 32f;

    public float NearClipPlane = 0.3f;
    public float FarClipPlane = 1000f;

    public override string GetTitle() => "Camera Settings";
}

/// <summary>The main camera and the brain that blends it between the virtual cameras of the rig.</summary>
public sealed class CameraRigBrain : Component
{
    /// <summary>Seconds a change of live camera blends over.</summary>
    public float BlendTime = 2f;

    public CameraBlendStyle BlendStyle = CameraBlendStyle.EaseInOut;

    public Camera? Camera => GetComponent<Camera>();

    protected override void Awake()
    {
        var rig = GameObject.Runtime.Cameras;
        rig.DefaultBlendTime = BlendTime;
        rig.DefaultBlendStyle = BlendStyle;
        rig.OutputCamera = Camera;
    }
}

/// <summary>The camera manager of an older rig; kept for its locator slot, nothing uses it.</summary>
public sealed class CameraManager : SceneSingleton<CameraManager>
{
    protected override void Awake() { }
}

/// <summary>
/// The camera rig: fits the main camera to the screen shape, switches between the virtual cameras (menu,
/// game, tutorial, photo, gallery, start) by priority, follows the newest row along the strip, slides toward
/// the front while new land is previewed and shakes when land breaks or rows drop. The virtual cameras hang
/// under <see cref="ShakeParent"/>, which hangs under the rig's own object; the rig moves, the brain blends.
/// </summary>
public sealed class VirtualCameraManager : Manager<VirtualCameraManager>
{
    public enum Cameras
    {
        Menu = 0,
        Game = 1,
        Tutorial = 2,
        ZenGarden = 3,
        Screenshot = 4,
        Animal = 5,
        OnStart = 6,
    }

    public enum ShakeTypes
    {
        Decay = 0,
        Solid = 1,
    }

    public const int ActivePriority = 50;
    public const int InactivePriority = -1;

    public Camera? Cam;
    public VirtualCamera? _menuCamera;
    public VirtualCamera? _gameCamera;
    public VirtualCamera? _screenshotCamera;
    public VirtualCamera? _tutorialCamera;
    public VirtualCamera? _animalMenuCamera;
    public VirtualCamera? _onStartCamera;

    public CameraSettings? IPhoneX9x19p5;
    public CameraSettings? IPhone16x9;
    public CameraSettings? IPad3x4;

    public Vector3 CameraPosition;
    public float DistancePerRow = 1f;
    public float CameraMoveSpeed = 1f;
    public float DistCamFromBlock = 5.83f;
    public List<Tile> BackOfWorldTiles = new();
    public float TopHeight = -0.1083539f;
    public float BotHeight = -0.54f;
    public Transform? ShakeParent;
    public PostProcessProfile? PebblePostProcessingProfile;
    public Texture? TutorialVignette;
    public Texture? GameVignette;

    private readonly Dictionary<Cameras, VirtualCamera> _camList = new();
    private float _currentZ = float.PositiveInfinity;
    private float _previewDistance;
    private ShakeTypes _currentType;
    private float _shakeTime;
    private float _currentTime;
    private float _currentIntensity;
    private float _decay;
    private bool _shaking;
    private GridManager.StartGame? _onStartGame;

    public VirtualCamera? MenuCamera => _menuCamera;
    public VirtualCamera? GameCamera => _gameCamera;
    public VirtualCamera? ScreenshotCamera => _screenshotCamera;
    public VirtualCamera? TutorialCamera => _tutorialCamera;

    /// <summary>The settings chosen for this screen when the rig was made.</summary>
    public CameraSettings? Settings { get; private set; }

    /// <summary>The vignette last asked for: the tutorial's (true) or the game's.</summary>
    public bool TutorialVignetteShown { get; private set; }

    public bool IsShaking => _shaking;
    public float ShakeAmplitude => _shaking ? _currentIntensity : 0f;
    public float PreviewDistance => _previewDistance;

    // The rig's creation step: it records itself, fits the camera and lists its virtual cameras.
    protected override void Awake()
    {
        if (Exists && Instance != this)
        {
            GameObject.Destroy(GameObject);
            return;
        }
        Instance = this;
        FitToScreen();
        _camList.Clear();
        Register(Cameras.Menu, _menuCamera);
        Register(Cameras.Game, _gameCamera);
        Register(Cameras.Tutorial, _tutorialCamera);
        Register(Cameras.Screenshot, _screenshotCamera);
        Register(Cameras.Animal, _animalMenuCamera);
        Register(Cameras.OnStart, _onStartCamera);
    }

    private void Register(Cameras key, VirtualCamera? camera)
    {
        if (camera is not null) _camList[key] = camera;
    }

    protected override void OnEnable()
    {
        _onStartGame ??= StartGame;
        GridManager.StartTheGame += _onStartGame;
    }

    protected override void OnDisable()
    {
        if (_onStartGame is not null) GridManager.StartTheGame -= _onStartGame;
    }

    /// <summary>The shape's settings, the rig's start pose, and the main camera's lens. An upright screen keeps the
    /// settings' horizontal field of view, so the five columns fill its width (a 3:4 screen shows what a 9:16 one
    /// does). A window wider than high would then see only a few rows: it keeps the 9:16 screen's vertical view
    /// instead, so the rows fill its height and the columns take the middle of its width.</summary>
    private void FitToScreen()
    {
        Cam = Camera.Main;
        var shape = ScreenShape();
        CameraSettings? chosen;
        if (shape == new Vector2(3f, 4f)) chosen = IPad3x4;
        else if (shape == new Vector2(9f, 16f)) chosen = IPhone16x9;
        else chosen = IPhoneX9x19p5;
        chosen ??= IPhone16x9 ?? new CameraSettings();
        Settings = chosen;

        CameraMoveSpeed = chosen.CamMoveSpeed;
        DistCamFromBlock = chosen.DistCamFromBlock;
        Transform.Position = chosen.StartingPos;
        Transform.Rotation = EulerMath.FromEuler(chosen.StartingRot);
        CameraPosition = chosen.StartingPos;

        float horizontal, aspect;
        if (shape == new Vector2(3f, 4f) || WiderThanHigh(shape))
        {
            horizontal = (IPhone16x9 ?? chosen).FieldOfView;
            aspect = 0.5625f;
        }
        else
        {
            horizontal = chosen.FieldOfView;
            aspect = Cam?.Aspect ?? EngineRuntime.Current.Platform.Aspect;
        }
        var vertical = VerticalFieldOfView(horizontal, aspect);
        if (Cam is not null)
        {
            Cam.NearClipPlane = chosen.NearClipPlane;
            Cam.FarClipPlane = chosen.FarClipPlane;
            Cam.FieldOfView = vertical;
        }
        if (_gameCamera is not null) _gameCamera.Lens = new LensSettings(vertical, chosen.NearClipPlane, chosen.FarClipPlane);
        EngineRuntime.Current.Platform.TargetFrameRate = 30;
    }

    /// <summary>The classes of a window lying on its side: (4, 3), (16, 9), (19.5, 9).</summary>
    private static bool WiderThanHigh(Vector2 shape) => shape.X > shape.Y;

    /// <summary>2 × atan(tan(h / 2) / a) in degrees: the vertical view that shows a horizontal one of h.</summary>
    public static float VerticalFieldOfView(float horizontalDegrees, float aspect)
    {
        var h = horizontalDegrees * MathF.PI / 180f;
        return 2f * MathF.Atan(MathF.Tan(h * 0.5f) / aspect) * 180f / MathF.PI;
    }

    private static Vector2 ScreenShape()
    {
        var checker = ResolutionChecker.Instance;
        if (checker is not null && checker.CurrentAspectRatio != Vector2.Zero) return checker.CurrentAspectRatio;
        var platform = EngineRuntime.Current.Platform;
        return ResolutionChecker.Classify(platform.Aspect, platform.ScreenWidth > platform.ScreenHeight);
    }

    // ---- switching -------------------------------------------------------------------------------

    /// <summary>Gives the requested camera the active priority and every other the inactive one; answers the
    /// requested camera, or none when it is not registered or there is no rig.</summary>
    public static VirtualCamera? SwitchCam(Cameras camera)
    {
        if (!Exists) return null;
        var rig = Instance!;
        foreach (var (key, virtualCamera) in rig._camList)
            if (virtualCamera.IsAlive()) virtualCamera.Priority = key == camera ? ActivePriority : InactivePriority;
        return rig._camList.TryGetValue(camera, out var requested) ? requested : null;
    }

    /// <summary>At a game start the follow target becomes where the rig is now.</summary>
    public void StartGame() => CameraPosition = Transform.Position;

    // ---- following and previews ------------------------------------------------------------------

    /// <summary>Follows a new newest row: the target lies <see cref="DistCamFromBlock"/> in front of it.</summary>
    public void CheckCameraPosition(float zPosOfNewTile)
    {
        if (zPosOfNewTile == _currentZ) return;
        _currentZ = zPosOfNewTile;
        CameraPosition.Z = zPosOfNewTile - DistCamFromBlock;
    }

    /// <summary>Slides the rig toward the front with a preview of new land.</summary>
    public void PreviewMovement(float percentage)
    {
        _previewDistance = Mathx.Lerp(0f, -DistancePerRow, percentage);
        var grid = GridManager.Instance;
        var lift = Mathx.Lerp(TopHeight, BotHeight, percentage);
        foreach (var tile in BackOfWorldTiles)
        {
            var rest = grid?.GetBackOfWorldHeight(tile) ?? 0f;
            tile.Transform.LocalPosition = tile.Transform.LocalPosition with { Y = rest + lift };
        }
    }

    public void EndPreview() => _previewDistance = 0f;

    public void RemoveTileFromBack(Tile tile) => BackOfWorldTiles.Remove(tile);

    /// <summary>The tutorial's stronger vignette or the game's soft one; the vignette's other settings stay.</summary>
    public void SetPPVignette(bool RunTutorial)
    {
        TutorialVignetteShown = RunTutorial;
        if (PebblePostProcessingProfile is { } profile) profile.Vignette.Mask = RunTutorial ? TutorialVignette : GameVignette;
    }

    protected override void Update()
    {
        var p = Transform.Position;
        var goal = CameraPosition.Z + _previewDistance;
        var moved = Mathx.Lerp(p.Z, goal, CameraMoveSpeed * Time.DeltaTime);
        if (moved != p.Z) PlaceAt(p with { Z = moved });
        if (_shaking) ShakeStep();
    }

    // The parent's inverse, kept while the parent stays where it is: the rig slides along the strip every frame of a
    // preview, its parent never.
    private KeptParentInverse _parentInverse;

    /// <summary>Sets the rig's world position as <see cref="Transform.Position"/> does, to the same bits.</summary>
    private void PlaceAt(Vector3 position) => _parentInverse.PlaceAt(Transform, position);

    // ---- shakes ----------------------------------------------------------------------------------

    /// <summary>Starts a shake of <paramref name="intensity"/> / 100 world units for <paramref name="time"/>
    /// seconds; a decaying one loses its amplitude by the end at the target frame rate. A new shake replaces
    /// a running one.</summary>
    public void ShakeCamera(float time, float intensity, ShakeTypes shakeType)
    {
        _shakeTime = time;
        _currentType = shakeType;
        _currentIntensity = intensity / 100f;
        var rate = EngineRuntime.Current.Platform.TargetFrameRate > 0 ? EngineRuntime.Current.Platform.TargetFrameRate : 30;
        _decay = time > 0f ? _currentIntensity / (rate * time) : _currentIntensity;
        _currentTime = 0f;
        _shaking = true;
    }

    private void ShakeStep()
    {
        if (ShakeParent is not null)
            ShakeParent.LocalPosition = new Vector3(Rng.Range(-_currentIntensity, _currentIntensity), Rng.Range(-_currentIntensity, _currentIntensity), 0f);
        _currentTime += Time.DeltaTime;
        if (_currentType == ShakeTypes.Decay) _currentIntensity -= _decay;
        if (_currentTime <= _shakeTime && _currentIntensity >= 0f) return;
        if (ShakeParent is not null) ShakeParent.LocalPosition = Vector3.Zero;
        _shaking = false;
    }
}
