namespace Pebbleworth.Engine;

/// <summary>What a runtime is made with; every part can be replaced, so a test fixes the date, the seed,
/// the store and the screen.</summary>
public sealed class RuntimeOptions
{
    public ISettingsStore? Settings { get; init; }
    public IRandomSource? Random { get; init; }
    public ILocalClock? Clock { get; init; }
    public PlatformInfo? Platform { get; init; }
    public string? ResourcesRoot { get; init; }
    public IAnalyticsSink? Analytics { get; init; }
    public ILinkOpener? Links { get; init; }
    public IGameService? GameService { get; init; }
    public IPhotoAlbum? Photos { get; init; }
}

/// <summary>
/// Everything one running game owns: its objects, scenes, clock, routines, tweens, input, log and platform
/// services. One runtime is current at a time; the static facades (<see cref="Time"/>, <see cref="Log"/>,
/// <see cref="Input"/>…) read it.
/// </summary>
public sealed class EngineRuntime
{
    private static EngineRuntime? _current;

    public EngineRuntime(RuntimeOptions? options = null)
    {
        options ??= new RuntimeOptions();
        Time = new FrameClock();
        Log = new EngineLog(() => Time.FrameCount);
        Scenes = new SceneManager(this);
        Objects = new ObjectRegistry(this);
        Routines = new RoutineRunner(this);
        SharedRoutines = new RoutineRunner(this);
        DelayedCalls = new DelayedCalls(this);
        Input = new InputState();
        Platform = options.Platform ?? new PlatformInfo();
        Random = options.Random ?? SeededRandom.FromTime();
        Clock = options.Clock ?? new SystemClock();
        Settings = options.Settings ?? new MemorySettingsStore();
        Resources = new ResourceLoader(options.ResourcesRoot ?? Path.Combine(AppContext.BaseDirectory, "Resources"), Log);
        Templates = new TemplateRegistry();
        Tweens = new TweenEngine(this);
        Cameras = new CameraRig(this);
        UI = new UISystem(this);
        Audio = new AudioEngine(this);
        Analytics = options.Analytics ?? new LogAnalyticsSink(Log);
        Links = options.Links ?? new LoggingLinkOpener(Log);
        GameService = options.GameService ?? new LocalGameService(Log, () => Settings);
        Photos = options.Photos ?? new FolderPhotoAlbum(Path.Combine(Path.GetTempPath(), "pebbleworth-pictures"), Log);
    }

    /// <summary>The runtime the static facades read. Set by the host that runs it.</summary>
    public static EngineRuntime Current
    {
        get
        {
            // Read on nearly every frame step: kept small enough to be inlined, the failure out of line.
            var current = _current;
            if (current is null) ThrowNoRuntime();
            return current;
        }
        set => _current = value;
    }

    [System.Diagnostics.CodeAnalysis.DoesNotReturn]
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void ThrowNoRuntime() => throw new InvalidOperationException("No engine runtime is running");

    public static bool HasCurrent => _current is not null;

    public FrameClock Time { get; }
    public EngineLog Log { get; }
    public SceneManager Scenes { get; }
    public ObjectRegistry Objects { get; }

    /// <summary>Routines owned by components.</summary>
    public RoutineRunner Routines { get; }

    /// <summary>The shared scheduler's routines, owned by no component.</summary>
    public RoutineRunner SharedRoutines { get; }

    public DelayedCalls DelayedCalls { get; }
    public InputState Input { get; }
    public PlatformInfo Platform { get; }
    public IRandomSource Random { get; set; }
    public ILocalClock Clock { get; set; }
    public ISettingsStore Settings { get; set; }
    public ResourceLoader Resources { get; }
    public TemplateRegistry Templates { get; }
    public TweenEngine Tweens { get; }
    public CameraRig Cameras { get; }
    public UISystem UI { get; }

    /// <summary>The software mixer: renders the frame's sound after everything else has run.</summary>
    public AudioEngine Audio { get; }
    public IAnalyticsSink Analytics { get; set; }
    public ILinkOpener Links { get; set; }
    public IGameService GameService { get; set; }
    public IPhotoAlbum Photos { get; set; }

    /// <summary>Runs one frame of <paramref name="unscaledDelta"/> real seconds.</summary>
    public void RunFrame(float unscaledDelta)
    {
        _current = this;
        Time.BeginFrame(unscaledDelta);
        Input.BeginFrame();
        Scenes.ProcessPendingLoads();
        UI.ProcessInput();
        Objects.RunDelayedDestroys(Time.TimeAsDouble);
        DelayedCalls.Step();
        Routines.Step();
        SharedRoutines.Step();
        Objects.RunPendingStarts();
        Objects.RunUpdates();
        Tweens.Update();
        Objects.RunLateUpdates();
        Cameras.LateUpdate();
        UI.LateUpdate();
        Input.EndFrame();
        Objects.Compact();
        Audio.Advance(Time.UnscaledDeltaTime);
    }

    /// <summary>
    /// Raised as the game shuts down, before anything is destroyed: the last chance to put what the player set
    /// into the settings, which are written right after.
    /// </summary>
    public event Action? ShuttingDown;

    /// <summary>Destroys every object and stops every routine.</summary>
    public void Shutdown()
    {
        var previous = _current;
        _current = this;
        ShuttingDown?.Invoke();
        Routines.StopAll();
        SharedRoutines.StopAll();
        Objects.DestroyAll();
        Audio.StopAll();
        Settings.Save();
        _current = previous == this ? null : previous;
    }
}

/// <summary>The frame clock of the current runtime, in the engine's usual spelling.</summary>
public static class Time
{
    private static FrameClock Clock => EngineRuntime.Current.Time;
    public static float DeltaTime => Clock.DeltaTime;
    public static float UnscaledDeltaTime => Clock.UnscaledDeltaTime;
    public static float TimeSinceStart => Clock.Time;
    public static float UnscaledTime => Clock.UnscaledTime;
    public static double TimeSinceStartAsDouble => Clock.TimeAsDouble;
    public static double UnscaledTimeAsDouble => Clock.UnscaledTimeAsDouble;
    public static int FrameCount => Clock.FrameCount;
    public static float TimeScale { get => Clock.TimeScale; set => Clock.TimeScale = value; }
}
