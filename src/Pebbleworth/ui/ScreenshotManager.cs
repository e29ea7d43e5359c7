using System.Collections;
using System.Globalization;
using System.Numerics;
using Pebbleworth.Engine;

/// <summary>The photo camera's bounds for the three screen shapes.</summary>
public sealed class ScreenshotSettingsDatabase : GenericSettings
{
    public GameUI.ResolutionScreenshotSettings NineBy16 = new();
    public GameUI.ResolutionScreenshotSettings NineBy19p5 = new();
    public GameUI.ResolutionScreenshotSettings FourByThree = new();

    public override string GetTitle() => "Screenshot Settings Database";
}

namespace GameUI
{
    /// <summary>
    /// Where the photo camera may go for one screen shape, in its own local space: the x and y ranges at the
    /// narrowest and at the widest view (each a minimum and a maximum), the range of the view itself in
    /// degrees, and how far the camera tips up as it rises.
    /// </summary>
    public sealed class ResolutionScreenshotSettings
    {
        public float[] ZoomedInBoundsX = new float[2];
        public float[] ZoomedOutBoundsX = new float[2];
        public float[] ZoomedInBoundsY = new float[2];
        public float[] ZoomedOutBoundsY = new float[2];
        public float[] ZoomBounds = new float[2];
        public AnimationCurve PanRotationCurve = new();
    }

    /// <summary>
    /// Photo mode. The camera rig hands over to a free photo camera that the player drags about and zooms
    /// (two fingers, or the mouse and its wheel) within bounds for the screen's shape, may turn day to night
    /// and back, and photographs: the main camera's view is drawn once more into a picture, with the shutter's
    /// click and a white flash, then shown for the player to save to the album or share. Closing puts the
    /// camera and the clock back exactly as they were.
    /// </summary>
    public sealed class ScreenshotManager : Menu
    {
        public const string TemplatePath = "Templates/UI/ScreenshotManager";
        public const string AlbumName = "Pebbleworth";

        /// <summary>Frames a capture waits for its picture before it gives up.</summary>
        public const int CaptureTimeoutFrames = 30;

        /// <summary>How far past its bounds the camera may be dragged while a finger is down.</summary>
        public const float DragAllowance = 1.3f;

        // ---- tunables -------------------------------------------------------------------------------

        public float ScreenshotFlashTimer = 2f;
        public float ZoomSpeedTouch = 0.1f;
        public float ZoomSpeedMouse = 0.5f;

        /// <summary>Zoom fraction → how far a drag across the whole screen moves the camera.</summary>
        public AnimationCurve? PanSpeed;

        /// <summary>Height fraction → the share of that speed an up or down drag gets.</summary>
        public AnimationCurve? PanHeightDampener;

        // ---- authored references ----------------------------------------------------------------------

        public CanvasGroup? ScreenshotCanvasGroup;
        public CanvasGroup? ScreenshotShareCanvasGroup;
        public CanvasGroup? PauseScreenCanvasGroup;
        public Image? ScreenshotWhiteFlash;
        public GameObject? PhotoModeStars;
        public GameObject? TakeSSGroup;
        public GameObject? PostSSGroup;
        public Image? PhotoSource;
        public Image? PhotoSaveSuccess;
        public Button? BackScreenshotScreenButton;
        public Button? TakeScreenshotButton;
        public Button? CloseScreenshotButton;
        public Button? NextDayButton;
        public Button? ShareButton;
        public Button? SaveButton;

        // ---- state ------------------------------------------------------------------------------------

        public ResolutionScreenshotSettings? _currentSSSettings;
        public Camera? _camera;
        public VirtualCamera? _cachedScreenshotCamera;
        public float _cachedFOV;
        public SeasonType _cachedSeason;
        public bool _cachedDaytime;
        public int _cachedTurnInCycle;
        public Vector2 _lastPanPosition;
        public int _panFingerId;
        public bool _wasZoomingLastFrame;
        public Vector2[] _lastZoomPositions = new Vector2[2];
        public bool _checkEndInput;
        public Texture? _lastScreenShot;

        private ScreenshotSettingsDatabase? _database;
        private bool _open;
        private bool _capturing;
        private RenderTexture? _target;
        private Texture? _picture;
        private Texture? _preview;

        /// <summary>Pictures larger than this many pixels are shown from a smaller copy.</summary>
        public const int PreviewPixels = 1_000_000;
        private Texture? _savedPicture;
        private string? _savedPath;
        private int _pendingSaves;

        /// <summary>True from the opening until photo mode is closed.</summary>
        public bool IsOpen => _open;

        /// <summary>The picture of the last capture, while it is kept.</summary>
        public Texture? Picture => _picture;

        /// <summary>The file the last saved picture went to.</summary>
        public string? SavedPath => _savedPath;

        /// <summary>Pictures still being encoded and written.</summary>
        public int PendingSaves => _pendingSaves;

        // ---- set-up -------------------------------------------------------------------------------------

        public override void OnAwake()
        {
            _database = EngineRuntime.Current.Resources.Load<ScreenshotSettingsDatabase>(GameDatabases.ScreenshotSettings);
            PhotoModeStars.SetActiveSafe(false);

            Bind(BackScreenshotScreenButton, BackToCapture);
            Bind(TakeScreenshotButton, Screenshot);
            Bind(CloseScreenshotButton, CloseScreenshotScreen);
            Bind(NextDayButton, NextDay);

            PostSSGroup.SetActiveSafe(false);
            TakeSSGroup.SetActiveSafe(true);

            var shape = ResolutionChecker.Instance?.CurrentAspectRatio ?? default;
            _currentSSSettings = ChooseSettings(_database, shape);
        }

        /// <summary>The bounds for a screen shape: exactly 3:4 and 9:16 have their own, every other shape the tall phone's.</summary>
        public static ResolutionScreenshotSettings? ChooseSettings(ScreenshotSettingsDatabase? database, Vector2 shape)
        {
            if (database is null) return null;
            if (shape == new Vector2(3f, 4f)) return database.FourByThree;
            if (shape == new Vector2(9f, 16f)) return database.NineBy16;
            return database.NineBy19p5;
        }

        private static void Bind(Button? button, Action action)
        {
            if (!button.IsAlive()) return;
            button!.OnClick.RemoveAllListeners();
            button.OnClick.AddListener(action);
        }

        private void BackToCapture()
        {
            TakeSSGroup.SetActiveSafe(true);
            PostSSGroup.SetActiveSafe(false);
        }

        // ---- opening and closing -----------------------------------------------------------------------

        public override void PreShow()
        {
            base.PreShow();
            ScreenshotCanvasGroup.ShowCanvas(false, 0.1f, 0.1f, true);
            if (PhotoSaveSuccess.IsAlive()) PhotoSaveSuccess!.Color = PhotoSaveSuccess.Color.WithAlpha(0f);

            var rig = VirtualCameraManager.Instance;
            var game = rig?.GameCamera;
            _cachedFOV = game?.FieldOfView ?? 0f;
            if (TimeOfDayManager.Instance is { } clock)
            {
                _cachedSeason = clock.CurrentSeason;
                _cachedDaytime = clock.IsDayTime;
                _cachedTurnInCycle = clock.CurrentTurnInCycle - 1;
            }

            _cachedScreenshotCamera = VirtualCameraManager.SwitchCam(VirtualCameraManager.Cameras.Screenshot);
            if (_cachedScreenshotCamera is { } photo)
            {
                // The photo camera starts where the game camera looks from: its pivot takes the game camera's pose.
                if (game is not null && photo.Transform.Parent is { } pivot && pivot.Parent == game.Transform.Parent)
                {
                    pivot.LocalPosition = game.Transform.LocalPosition;
                    pivot.LocalRotation = game.Transform.LocalRotation;
                }
                photo.Transform.LocalPosition = Vector3.Zero;
                photo.Transform.LocalRotation = Quaternion.Identity;
                photo.FieldOfView = _cachedFOV;
            }

            PostSSGroup.SetActiveSafe(false);
            PhotoModeStars.SetActiveSafe(true);
            _checkEndInput = false;
            _wasZoomingLastFrame = false;
            _open = true;
        }

        /// <summary>Leaves photo mode: the controls fade, the camera and the clock go back to what they were
        /// at the opening, and the in-game display returns.</summary>
        public void CloseScreenshotScreen()
        {
            ScreenshotCanvasGroup.HideCanvas(false, 0.1f, 0f, true);
            PauseScreenCanvasGroup.ShowCanvas(false, 0.1f, 0.1f, true);
            if (_open) Restore();
            MenuManager.Instance?.SwitchToMenu(MenuDatabase.MenuTypes.GameplayUI);
            PhotoModeStars.SetActiveSafe(false);
        }

        /// <summary>The camera and the clock as photo mode found them.</summary>
        private void Restore()
        {
            _open = false;
            _checkEndInput = false;
            _wasZoomingLastFrame = false;
            if (_cachedScreenshotCamera.IsAlive())
            {
                var photo = _cachedScreenshotCamera!;
                photo.FieldOfView = _cachedFOV;
                photo.Transform.LocalPosition = Vector3.Zero;
                photo.Transform.LocalRotation = Quaternion.Identity;
            }
            VirtualCameraManager.SwitchCam(VirtualCameraManager.Cameras.Game);

            if (TimeOfDayManager.Instance is { } clock)
            {
                clock.CurrentSeason = _cachedSeason;
                clock.IsDayTime = _cachedDaytime;
                clock.CurrentTurnInCycle = _cachedTurnInCycle;
                clock.StartNextOrbitTween();
                clock.UpdateLights();
            }
        }

        public override void PostHide()
        {
            base.PostHide();
            // Photo mode hidden some other way than its own close still gives the camera and the clock back.
            if (_open) Restore();
            PhotoModeStars.SetActiveSafe(false);
        }

        // ---- day and night -------------------------------------------------------------------------------

        /// <summary>Turns day to night or night to day and moves the sun and the moon to the turn before the opening's.</summary>
        public void NextDay()
        {
            if (TimeOfDayManager.Instance is not { } clock) return;
            clock.IsDayTime = !clock.IsDayTime;
            clock.UpdateLights();
            clock.CurrentTurnInCycle = _cachedTurnInCycle - 1;
            clock.StartNextOrbitTween();
        }

        // ---- input ------------------------------------------------------------------------------------------

        protected override void Update()
        {
            if (!_open) return;
            if (EngineRuntime.Current.Platform.SupportsTouch) HandleTouch();
            else HandleMouse();
        }

        private void HandleTouch()
        {
            var count = Input.TouchCount;
            if (count == 2)
            {
                _checkEndInput = true;
                var a = Input.GetTouch(0).Position;
                var b = Input.GetTouch(1).Position;
                if (_wasZoomingLastFrame)
                    Zoom(Vector2.Distance(a, b) - Vector2.Distance(_lastZoomPositions[0], _lastZoomPositions[1]), ZoomSpeedTouch);
                _lastZoomPositions[0] = a;
                _lastZoomPositions[1] = b;
                _wasZoomingLastFrame = true;
            }
            else if (count == 1)
            {
                _checkEndInput = true;
                _wasZoomingLastFrame = false;
                var touch = Input.GetTouch(0);
                if (touch.Phase == TouchPhase.Began)
                {
                    _lastPanPosition = touch.Position;
                    _panFingerId = touch.FingerId;
                }
                else if (touch.Phase == TouchPhase.Moved && touch.FingerId == _panFingerId)
                {
                    Pan(touch.Position);
                }
            }
            else if (count >= 3)
            {
                _wasZoomingLastFrame = false;
            }
            else if (_checkEndInput)
            {
                _checkEndInput = false;
                Pan(_lastPanPosition);
            }
        }

        private void HandleMouse()
        {
            if (Input.GetMouseButtonDown(0))
            {
                _checkEndInput = true;
                _lastPanPosition = Input.MousePosition;
            }
            else if (Input.GetMouseButton(0))
            {
                Pan(Input.MousePosition);
            }
            else if (_checkEndInput)
            {
                _checkEndInput = false;
                Pan(_lastPanPosition);
            }
            Zoom(Input.ScrollDelta, ZoomSpeedMouse);
        }

        // ---- the photo camera -----------------------------------------------------------------------------

        /// <summary>Where the view is between its narrowest (0) and widest (1); 0 when the range has no width.</summary>
        public float ZoomFraction()
        {
            float fov;
            if (_cachedScreenshotCamera is null)
            {
                Log.Exception("Photo mode", new NullReferenceException("Screenshot Cam Null"));
                fov = 0f;
            }
            else
            {
                fov = _cachedScreenshotCamera.FieldOfView;
            }
            if (!ZoomRange(out var narrowest, out var widest)) return 0f;
            var range = widest - narrowest;
            // An empty range has no fraction: the camera keeps the zoomed-in bounds rather than turn to NaN.
            return range == 0f ? 0f : (fov - narrowest) / range;
        }

        private bool ZoomRange(out float narrowest, out float widest)
        {
            var bounds = _currentSSSettings?.ZoomBounds;
            if (bounds is null || bounds.Length == 0)
            {
                Log.Exception("Photo mode", new IndexOutOfRangeException("ZoomBounds length 0"));
                narrowest = widest = 0f;
                return false;
            }
            narrowest = bounds[0];
            widest = bounds.Length > 1 ? bounds[1] : bounds[0];
            return true;
        }

        /// <summary>How high the camera stands within its y range at zoom <paramref name="z"/>: 0 at or below 0.</summary>
        public float HeightFraction(float z)
        {
            if (_cachedScreenshotCamera is null) return 0f;
            var y = _cachedScreenshotCamera.Transform.LocalPosition.Y;
            if (y <= 0f) return 0f;
            var top = Blend(At(_currentSSSettings?.ZoomedInBoundsY, 1), At(_currentSSSettings?.ZoomedOutBoundsY, 1), z);
            // No room upward: the camera counts as at rest rather than divide by nothing.
            return top == 0f ? 0f : y / top;
        }

        /// <summary>Narrows the view for a positive offset (spreading fingers, the wheel rolled up), within its range.</summary>
        public void Zoom(float offset, float speed)
        {
            if (offset == 0f || _cachedScreenshotCamera is null) return;
            if (!ZoomRange(out var narrowest, out var widest)) return;
            var photo = _cachedScreenshotCamera;
            photo.FieldOfView = SafeClamp(photo.FieldOfView - offset * speed, narrowest, widest);
            ClampPosition();
            UpdatePitch();
        }

        /// <summary>Drags the camera from the stored pointer position to <paramref name="position"/> (screen pixels).</summary>
        public void Pan(Vector2 position)
        {
            var photo = _cachedScreenshotCamera;
            var camera = MainCamera;
            if (photo is null || camera is null)
            {
                _lastPanPosition = position;
                return;
            }
            var from = camera.ScreenToViewportPoint(new Vector3(_lastPanPosition, 0f));
            var to = camera.ScreenToViewportPoint(new Vector3(position, 0f));
            var d = new Vector2(from.X - to.X, from.Y - to.Y);
            var z = ZoomFraction();
            var a = PanSpeed?.Evaluate(z) ?? 1f;
            var h = HeightFraction(z);
            var dampener = PanHeightDampener?.Evaluate(h) ?? 1f;
            var movement = new Vector3(d.X * a, d.Y * MathF.Abs(a * dampener), 0f);

            var t = photo.Transform;
            var rotation = t.LocalRotation;
            // With its rotation set aside, the camera's own axes are its parent's: the move is exact in local space.
            t.LocalRotation = Quaternion.Identity;
            t.LocalPosition += movement;
            ClampPosition();
            t.LocalRotation = rotation;
            UpdatePitch();
            _lastPanPosition = position;
        }

        /// <summary>Keeps the camera's local x and y in their ranges at the current zoom, 1.3 times wider while a finger is down.</summary>
        public void ClampPosition()
        {
            var photo = _cachedScreenshotCamera;
            var settings = _currentSSSettings;
            if (photo is null || settings is null) return;
            var z = ZoomFraction();
            var f = PointerDown() ? DragAllowance : 1f;
            var p = photo.Transform.LocalPosition;
            var minX = f * Blend(At(settings.ZoomedInBoundsX, 0), At(settings.ZoomedOutBoundsX, 0), z);
            var maxX = f * Blend(At(settings.ZoomedInBoundsX, 1), At(settings.ZoomedOutBoundsX, 1), z);
            var minY = f * Blend(At(settings.ZoomedInBoundsY, 0), At(settings.ZoomedOutBoundsY, 0), z);
            var maxY = f * Blend(At(settings.ZoomedInBoundsY, 1), At(settings.ZoomedOutBoundsY, 1), z);
            photo.Transform.LocalPosition = new Vector3(SafeClamp(p.X, minX, maxX), SafeClamp(p.Y, minY, maxY), p.Z);
        }

        /// <summary>A finger on the screen (one that has not just lifted) or the left mouse button held.</summary>
        private static bool PointerDown()
        {
            if (Input.GetMouseButton(0)) return true;
            for (var i = 0; i < Input.TouchCount; i++)
                if (Input.GetTouch(i).Phase is not (TouchPhase.Ended or TouchPhase.Canceled)) return true;
            return false;
        }

        /// <summary>Above its rest height the camera tips by the shape's curve; at or below it looks as the game camera does.</summary>
        public void UpdatePitch()
        {
            var photo = _cachedScreenshotCamera;
            if (photo is null) return;
            var t = photo.Transform;
            if (t.LocalPosition.Y > 0f)
            {
                var h = HeightFraction(ZoomFraction());
                t.LocalRotation = EulerMath.FromEuler(_currentSSSettings?.PanRotationCurve.Evaluate(h) ?? 0f, 0f, 0f);
            }
            else
            {
                t.LocalRotation = Quaternion.Identity;
            }
        }

        /// <summary>The linear blend from <paramref name="a"/> to <paramref name="b"/>, the fraction held to 0..1.</summary>
        public static float Blend(float a, float b, float t) => a + (b - a) * Math.Clamp(float.IsNaN(t) ? 0f : t, 0f, 1f);

        private static float At(float[]? pair, int index) => pair is { Length: > 0 } ? pair[Math.Min(index, pair.Length - 1)] : 0f;

        private static float SafeClamp(float value, float min, float max) => MathF.Max(MathF.Min(min, max), MathF.Min(MathF.Max(min, max), value));

        private Camera? MainCamera => _camera.IsAlive() ? _camera : _camera = Camera.Main;

        // ---- the picture ------------------------------------------------------------------------------------

        /// <summary>Takes a picture of the main camera's view.</summary>
        public void Screenshot()
        {
            if (_capturing) return;
            StartCoroutine(ScreenshotRoutine());
        }

        /// <summary>The same as the shutter button.</summary>
        public void TakeScreenshot() => Screenshot();

        private IEnumerator ScreenshotRoutine()
        {
            var camera = MainCamera;
            if (camera is null)
            {
                Log.Error("Camera somehow null? Cancelling screenshot");
                yield break;
            }
            _capturing = true;
            var width = Math.Max(1, Screen.Width);
            var height = Math.Max(1, Screen.Height);
            var world = RenderWorld.Of(EngineRuntime.Current);
            if (_target is null || _target.Width != width || _target.Height != height)
            {
                world.Release(_target);
                _target = new RenderTexture(width, height, "Photo target", depth: true);
            }
            var capture = world.RequestCapture(camera, _target);
            for (var waited = 0; !capture.IsDone; waited++)
            {
                if (waited >= CaptureTimeoutFrames)
                {
                    Log.Error("The picture did not come back from the renderer");
                    _capturing = false;
                    yield break;
                }
                yield return null;
            }

            // The picture is ours now; the one before it goes, with its preview.
            var pixels = _target.TakePixels()!;
            var picture = new Texture(width, height, pixels, "Photo") { FilterMode = FilterMode.Bilinear };
            if (PhotoSource.IsAlive()) PhotoSource!.Texture = null;
            if (_preview is not null && _preview != _picture) world.Release(_preview);
            if (_picture is not null)
            {
                if (_lastScreenShot == _picture) _lastScreenShot = null;
                world.Release(_picture);
            }
            _picture = picture;
            _preview = null;
            // A large picture is shown from a smaller copy, made away from the frame loop, so that showing it
            // costs the next frames little.
            var factor = PreviewFactor(width, height);
            var shrinking = factor > 1 ? Task.Run(() => Shrink(pixels, width, height, factor)) : null;

            SoundManager.Instance?.PlaySoundOnce(AudioReferenceFile.Instance.CameraShutterSound, "sfx", "");
            Flash();
            yield return null;
            while (shrinking is { IsCompleted: false }) yield return null;
            _preview = shrinking is { IsCompletedSuccessfully: true } ? new Texture(width / factor, height / factor, shrinking.Result, "Photo preview") : picture;

            Bind(ShareButton, () => Share(picture));
            Bind(SaveButton, () => Save(picture));
            PostSSGroup.SetActiveSafe(true);
            TakeSSGroup.SetActiveSafe(false);
            if (ScreenshotShareCanvasGroup.IsAlive())
            {
                ScreenshotShareCanvasGroup!.Alpha = 0f;
                ScreenshotShareCanvasGroup.ShowCanvas(false, 0.33f, ScreenshotFlashTimer, true);
            }
            if (PhotoSource.IsAlive())
            {
                PhotoSource!.Texture = _preview;
                PhotoSource.Sprite = null;
            }
            _capturing = false;
        }

        /// <summary>How much a picture of this size is shrunk for showing: by whole steps, to about a million pixels at most.</summary>
        public static int PreviewFactor(int width, int height)
        {
            var factor = 1;
            while ((long)(width / factor) * (height / factor) > PreviewPixels) factor++;
            return factor;
        }

        /// <summary>A picture shrunk by <paramref name="factor"/>, each pixel the mean of the block it stands for.</summary>
        public static byte[] Shrink(byte[] rgba, int width, int height, int factor)
        {
            int w = width / factor, h = height / factor, n = factor * factor;
            var small = new byte[w * h * 4];
            for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                int r = 0, g = 0, b = 0, a = 0;
                for (var dy = 0; dy < factor; dy++)
                {
                    var row = ((y * factor + dy) * width + x * factor) * 4;
                    for (var dx = 0; dx < factor; dx++, row += 4)
                    {
                        r += rgba[row];
                        g += rgba[row + 1];
                        b += rgba[row + 2];
                        a += rgba[row + 3];
                    }
                }
                var o = (y * w + x) * 4;
                small[o] = (byte)(r / n);
                small[o + 1] = (byte)(g / n);
                small[o + 2] = (byte)(b / n);
                small[o + 3] = (byte)(a / n);
            }
            return small;
        }

        private void Flash()
        {
            if (!ScreenshotWhiteFlash.IsAlive()) return;
            var flash = ScreenshotWhiteFlash!;
            Tweens.Kill(flash.InstanceId);
            flash.Color = flash.Color.WithAlpha(1f);
            Tweens.To(() => flash.Color.A, a => flash.Color = flash.Color.WithAlpha(a), 0f, ScreenshotFlashTimer)
                  .SetEase(Ease.InQuad).SetId(flash.InstanceId).SetTarget(flash).SetUpdate(unscaled: true);
        }

        /// <summary>Saves the picture to the album "Pebbleworth"; the success mark shows half a second later.</summary>
        public void Save(Texture picture)
        {
            _lastScreenShot = picture;
            Tweens.DelayedCall(0.5f, DoSuccessAnimation, unscaled: true);
            StartCoroutine(SaveRoutine(picture, null));
        }

        /// <summary>
        /// Shares the picture. The desktop has no share sheet: sharing stands for saving it to the album (once) and
        /// offering that file, and the sheet's answer comes at once, so the success mark shows then and again
        /// half a second later.
        /// </summary>
        public void Share(Texture picture)
        {
            _lastScreenShot = picture;
            Tweens.DelayedCall(0.5f, DoSuccessAnimation, unscaled: true);
            StartCoroutine(SaveRoutine(picture, path =>
            {
                EngineRuntime.Current.Photos.Share(path, LocaleManager.Instance.GetText("Photosharetext"));
                DoSuccessAnimation();
            }));
        }

        /// <summary>Encodes the picture away from the frame loop, then writes it to the album.</summary>
        private IEnumerator SaveRoutine(Texture picture, Action<string>? then)
        {
            if (picture == _savedPicture && _savedPath is not null)
            {
                then?.Invoke(_savedPath);
                yield break;
            }
            var pixels = picture.Pixels;
            if (pixels is null)
            {
                Log.Warning("The picture was let go before it could be saved", "Photos");
                yield break;
            }
            int width = picture.Width, height = picture.Height;
            _pendingSaves++;
            var encoding = Task.Run(() => PngWriter.EncodeRgb(pixels, width, height));
            while (!encoding.IsCompleted) yield return null;
            _pendingSaves--;
            if (encoding.IsFaulted)
            {
                Log.Warning("The picture could not be encoded: " + encoding.Exception?.GetBaseException().Message, "Photos");
                yield break;
            }
            var name = string.Format(CultureInfo.InvariantCulture, "{0} {1:yyyy-MM-dd HH.mm.ss}.png", AlbumName, EngineRuntime.Current.Clock.Now);
            var path = EngineRuntime.Current.Photos.Save(encoding.Result, AlbumName, name);
            if (path is null) yield break;
            _savedPicture = picture;
            _savedPath = path;
            then?.Invoke(path);
        }

        private void DoSuccessAnimation()
        {
            if (!PhotoSaveSuccess.IsAlive()) return;
            var mark = PhotoSaveSuccess!;
            Tweens.To(() => mark.Color.A, a => mark.Color = mark.Color.WithAlpha(a), 1f, 0.5f).SetTarget(mark).SetUpdate(unscaled: true);
            Tweens.To(() => mark.Color.A, a => mark.Color = mark.Color.WithAlpha(a), 0f, 0.25f).SetDelay(1f).SetTarget(mark).SetUpdate(unscaled: true);
        }

        protected override void OnDestroy()
        {
            if (!EngineRuntime.HasCurrent) return;
            var world = RenderWorld.Of(EngineRuntime.Current);
            world.Release(_target);
            if (_preview != _picture) world.Release(_preview);
            world.Release(_picture);
        }

        /// <summary>What the review shows of the last picture: the picture itself, or its smaller copy.</summary>
        public Texture? Preview => _preview;
    }
}
