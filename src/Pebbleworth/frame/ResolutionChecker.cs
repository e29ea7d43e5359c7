using System.Globalization;
using System.Numerics;
using Pebbleworth.Engine;

/// <summary>One device shape of the screen table.</summary>
public sealed class InfoData
{
    public string device = "";
    public string resolution = "";
    public int width;
    public int height;
    public float aspectportrait;
    public float aspectlandscape;
    public string portraitaspectratio = "";

    public string Device { get => device; set => device = value; }
    public string Resolution { get => resolution; set => resolution = value; }
    public int Width { get => width; set => width = value; }
    public int Height { get => height; set => height = value; }
    public float Aspectportrait { get => aspectportrait; set => aspectportrait = value; }
    public float Aspectlandscape { get => aspectlandscape; set => aspectlandscape = value; }
    public string Portraitaspectratio { get => portraitaspectratio; set => portraitaspectratio = value; }
}

/// <summary>The device table of screen shapes.</summary>
public sealed class Info : GenericSettings
{
    public const string ResourcePath = "Database/PhoneResInfo";

    public string SheetName = "";
    public string WorksheetName = "";
    public List<InfoData> dataArray = new();

    public override string GetTitle() => "Phone Res Info";
}

/// <summary>A map from a width-to-height value to its ratio pair.</summary>
public sealed class AspectRatioDictionary : Dictionary<float, Vector2> { }

/// <summary>Raised with the screen size, the device orientation and the ratio pair.</summary>
public delegate void ScreenChangeEvent(Vector2 resolution, DeviceOrientation orientation, Vector2 aspectRatio);

public enum DeviceOrientation { Unknown, Portrait, PortraitUpsideDown, LandscapeLeft, LandscapeRight, FaceUp, FaceDown }

/// <summary>
/// Classifies the screen once, at its first frame, as one of the upright shapes (9, 16), (9, 19.5) and
/// (3, 4) — or a landscape pair nobody acts on — from the device table, else from the camera's aspect.
/// </summary>
public sealed class ResolutionChecker : SceneSingleton<ResolutionChecker>
{
    public static event ScreenChangeEvent? OnScreenEventChange;
    private static bool _isAlive = true;
    private static readonly AspectRatioDictionary _aspectRatioDict = new();

    public Vector2 CurrentResolution;
    public Vector2 CurrentAspectRatio;
    public DeviceOrientation CurrentOrientation;
    public Info? DeviceInfoSettings;
    public bool CheckOrientationChange;
    public float CheckDelay = 0.5f;
    private Camera? _mCam;

    public static bool IsAlive => _isAlive;

    protected override void Start()
    {
        _mCam = Camera.Main;
        SetupAspectDictionary();
        CurrentResolution = new Vector2(Screen.Width, Screen.Height);
        CurrentOrientation = DeviceOrientation.Unknown;
        CurrentAspectRatio = GetAspectRatio();
        UpdateScreenInfo();
    }

    protected override void OnDestroy() => _isAlive = false;

    public void SetupAspectDictionary()
    {
        if (_aspectRatioDict.Count > 0 || DeviceInfoSettings is null) return;
        foreach (var row in DeviceInfoSettings.dataArray)
        {
            try
            {
                var parts = row.portraitaspectratio.Split('x');
                var a = float.Parse(parts[0], CultureInfo.InvariantCulture);
                var b = float.Parse(parts[1], CultureInfo.InvariantCulture);
                _aspectRatioDict.TryAdd(row.aspectportrait, new Vector2(a, b));
                _aspectRatioDict.TryAdd(row.aspectlandscape, new Vector2(b, a));
            }
            catch (Exception e) when (e is FormatException or IndexOutOfRangeException or OverflowException)
            {
                Console.Out.WriteLine("A duplicate value has probably been found: \n" + e.Message);
            }
        }
    }

    public Vector2 GetAspectRatio()
    {
        var v = Screen.Width / (float)Screen.Height;
        if (_aspectRatioDict.TryGetValue(v, out var pair)) return pair;
        var a = _mCam.IsAlive() ? _mCam!.Aspect : v;
        return Classify(a, Screen.Width > Screen.Height);
    }

    /// <summary>The fallback classes by aspect, in the order they are tested.</summary>
    public static Vector2 Classify(float aspect, bool widerThanHigh)
    {
        if (widerThanHigh)
        {
            if (aspect >= 2.1f) return new Vector2(19.5f, 9);
            if (aspect >= 1.7f) return new Vector2(16, 9);
            return new Vector2(4, 3);
        }
        if (aspect >= 0.7f) return new Vector2(3, 4);
        if (aspect >= 0.56f) return new Vector2(9, 16);
        return new Vector2(9, 19.5f);
    }

    public void UpdateScreenInfo()
    {
        if (Screen.Width != (int)CurrentResolution.X || Screen.Height != (int)CurrentResolution.Y)
        {
            CurrentResolution = new Vector2(Screen.Width, Screen.Height);
            CurrentAspectRatio = GetAspectRatio();
            OnScreenEventChange?.Invoke(CurrentResolution, CurrentOrientation, CurrentAspectRatio);
        }
        // The desktop reports no device orientation, so the orientation half never fires here.
    }

    /// <summary>Empties the class-wide lookup; for tests that start several games in one process.</summary>
    internal static void ResetLookupForTests() => _aspectRatioDict.Clear();
}

/// <summary>Moves its object by the screen class at its first frame.</summary>
public sealed class PositionBasedOnResolution : Component
{
    public Vector3 IPHONE678;
    public Vector3 IPHONEX;
    public Vector3 IPAD;

    protected override void Start()
    {
        var ratio = ResolutionChecker.Instance?.CurrentAspectRatio ?? default;
        if (ratio == new Vector2(3, 4)) Transform.LocalPosition = IPAD;
        else if (ratio == new Vector2(9, 16)) Transform.LocalPosition = IPHONE678;
        else if (ratio == new Vector2(9, 19.5f)) Transform.LocalPosition = IPHONEX;
    }
}

/// <summary>Hides listed objects on the screen classes whose flag is set, at its first frame.</summary>
public sealed class TurnOffBasedOnResolution : Component
{
    public bool IPHONE678;
    public bool IPHONEX;
    public bool IPAD;
    public List<GameObject> ObjectsToTurnOff = new();

    protected override void Start()
    {
        var ratio = ResolutionChecker.Instance?.CurrentAspectRatio ?? default;
        var off = (ratio == new Vector2(3, 4) && IPAD) || (ratio == new Vector2(9, 16) && IPHONE678) ||
                  (ratio == new Vector2(9, 19.5f) && IPHONEX);
        if (!off) return;
        foreach (var o in ObjectsToTurnOff) o.SetActiveSafe(false);
    }
}

/// <summary>An event of a bool and an int.</summary>
public delegate void BoolIntEvent(bool value, int number);

public static class EventNames
{
    public const string GameRestart = "game_restart";
}

/// <summary>Moves its interface rectangle by the screen class at its first frame.</summary>
public sealed class PositionRectBasedOnResolution : Component
{
    public Vector2 IPHONE678;
    public Vector2 IPHONEX;
    public Vector2 IPAD;

    protected override void Start()
    {
        var rect = GetComponent<RectTransform>();
        if (rect is null) return;
        var ratio = ResolutionChecker.Instance?.CurrentAspectRatio ?? default;
        if (ratio == new Vector2(3, 4)) rect.AnchoredPosition = IPAD;
        else if (ratio == new Vector2(9, 16)) rect.AnchoredPosition = IPHONE678;
        else if (ratio == new Vector2(9, 19.5f)) rect.AnchoredPosition = IPHONEX;
    }
}
