namespace Pebbleworth.Engine;

public enum PlatformKind { Desktop, Android, IPhone, Editor }

/// <summary>Facts about the machine the game runs on. The host fills them; tests set what they need.</summary>
public sealed class PlatformInfo
{
    public PlatformKind Kind { get; set; } = PlatformKind.Desktop;
    public bool IsMobile => Kind is PlatformKind.Android or PlatformKind.IPhone;
    public bool IsDebugBuild { get; set; }

    /// <summary>The screen takes fingers (several at once); on the desktop only the mouse plays a single touch.</summary>
    public bool SupportsTouch { get; set; }

    private int _screenWidth = 540;
    private int _screenHeight = 960;

    /// <summary>Screen (window) size in pixels.</summary>
    public int ScreenWidth
    {
        get => _screenWidth;
        set
        {
            if (_screenWidth == value) return;
            _screenWidth = value;
            ScreenChanged?.Invoke();
        }
    }

    public int ScreenHeight
    {
        get => _screenHeight;
        set
        {
            if (_screenHeight == value) return;
            _screenHeight = value;
            ScreenChanged?.Invoke();
        }
    }

    /// <summary>Raised when the screen's width or height changes (once for each), for what follows the window's size
    /// and waits off the update walk while it stands.</summary>
    public event Action? ScreenChanged;
    public float Aspect => ScreenHeight == 0 ? 1f : ScreenWidth / (float)ScreenHeight;

    public string DeviceModel { get; set; } = "Desktop";
    public string OperatingSystem { get; set; } = System.Runtime.InteropServices.RuntimeInformation.OSDescription;
    public string SystemVersion { get; set; } = Environment.OSVersion.VersionString;

    /// <summary>Frames a second the game asks for; the host honours it.</summary>
    public int TargetFrameRate { get; set; } = 30;
    public int VSyncCount { get; set; }

    /// <summary>Set when the game asks to close; the host ends its loop after the frame.</summary>
    public bool QuitRequested { get; set; }
}

/// <summary>The running application, in the engine's usual spelling.</summary>
public static class Application
{
    /// <summary>Asks the host to close the game after this frame (logged; headless hosts just note it).</summary>
    public static void Quit()
    {
        var runtime = EngineRuntime.Current;
        runtime.Platform.QuitRequested = true;
        runtime.Log.Info("Application quit requested");
    }
}

/// <summary>The screen of the current runtime.</summary>
public static class Screen
{
    public static int Width => EngineRuntime.Current.Platform.ScreenWidth;
    public static int Height => EngineRuntime.Current.Platform.ScreenHeight;
}

/// <summary>The local date and time.</summary>
public interface ILocalClock
{
    DateTime Now { get; }
}

/// <summary>The machine's own clock.</summary>
public sealed class SystemClock : ILocalClock
{
    public DateTime Now => DateTime.Now;
}

/// <summary>A clock that starts at a fixed moment and moves with the runtime's unscaled time.</summary>
public sealed class FixedClock(DateTime start, Func<double> elapsedSeconds) : ILocalClock
{
    public DateTime Start { get; set; } = start;

    /// <summary>The start plus the time run; it stops at the calendar's last moment rather than run past it.</summary>
    public DateTime Now
    {
        get
        {
            var seconds = elapsedSeconds();
            if (!(seconds > 0)) return Start;
            var room = (DateTime.MaxValue - Start).TotalSeconds;
            return seconds < room ? Start.AddSeconds(seconds) : DateTime.SpecifyKind(DateTime.MaxValue, Start.Kind);
        }
    }
}
