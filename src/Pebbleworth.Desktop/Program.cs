using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Pebbleworth.Desktop.Rendering;
using Pebbleworth.Engine;
using Raylib_cs;

namespace Pebbleworth.Desktop;

/// <summary>
/// The desktop executable: reads the options, opens the window, starts the game and runs the plain loop of
/// input, frame, drawing until the window closes or the frames asked for have run. Exit codes: 0 done,
/// 1 no display (or no data folder), 2 a malformed option or input script.
/// </summary>
public static class Program
{
    public const int ExitOk = 0;
    public const int ExitNoDisplay = 1;
    public const int ExitBadArguments = 2;

    private static volatile bool _quitRequested;

    public static int Main(string[] args)
    {
        DesktopOptions options;
        InputScript? script = null;
        try
        {
            options = CommandLine.Parse(args);
            if (options.ShowHelp)
            {
                Console.WriteLine(CommandLine.Usage);
                return ExitOk;
            }
            if (options.InputPath is { } path) script = InputScript.Load(path);
        }
        catch (CommandLineException e)
        {
            Console.Error.WriteLine($"Pebbleworth: {e.Message}");
            return ExitBadArguments;
        }

        if (!HasDisplay(out var why))
        {
            Console.Error.WriteLine($"No display: {why}");
            return ExitNoDisplay;
        }

        // The game's own start (not a bench's) keeps the list of what it compiles for the next one.
        if (options is { BenchBoard: false, BenchGallery: false, BenchPressRows: null }) StartUpCompiling.Begin(AppContext.BaseDirectory);
        using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnQuitSignal);
        using var sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnQuitSignal);
        return Run(options, script);
    }

    private static void OnQuitSignal(PosixSignalContext context)
    {
        // Leave the loop at the end of the frame, so the settings are written before the process ends.
        context.Cancel = true;
        _quitRequested = true;
    }

    /// <summary>
    /// On Linux and the BSDs a window needs an X or Wayland display. raylib crashes the process when it cannot
    /// open one, so an X display named by DISPLAY is tried here first (through Xlib, as the window would be).
    /// </summary>
    internal static bool HasDisplay(out string why)
    {
        why = "";
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return true;
        var x = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(x) && string.IsNullOrEmpty(wayland))
        {
            why = "neither DISPLAY nor WAYLAND_DISPLAY is set (run it in a desktop session, or under xvfb-run)";
            return false;
        }
        if (!string.IsNullOrEmpty(x) && string.IsNullOrEmpty(wayland) && XDisplayRefused())
        {
            why = $"the X display {x} cannot be opened (is its server running, and may we use it?)";
            return false;
        }
        return true;
    }

    /// <summary>True when Xlib is there and cannot open the display; false when it opens, or when it cannot be told.</summary>
    private static unsafe bool XDisplayRefused()
    {
        if (!NativeLibrary.TryLoad("libX11.so.6", out var xlib) && !NativeLibrary.TryLoad("libX11.so", out xlib)) return false;
        try
        {
            if (!NativeLibrary.TryGetExport(xlib, "XOpenDisplay", out var open) ||
                !NativeLibrary.TryGetExport(xlib, "XCloseDisplay", out var close))
                return false;
            var display = ((delegate* unmanaged<byte*, nint>)open)(null);
            if (display == 0) return true;
            ((delegate* unmanaged<nint, int>)close)(display);
            return false;
        }
        finally
        {
            NativeLibrary.Free(xlib);
        }
    }

    private static int Run(DesktopOptions options, InputScript? script)
    {
        string dataFolder;
        try
        {
            dataFolder = DataFolder.Resolve(options.DataFolder);
            Directory.CreateDirectory(dataFolder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Console.Error.WriteLine($"Pebbleworth: the data folder cannot be made ({e.Message})");
            return ExitNoDisplay;
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow);
        var bench = options.BenchBoard || options.BenchGallery;
        var requestedWidth = options.Width ?? (bench ? 720 : 540);
        var requestedHeight = options.Height ?? (bench ? 1280 : 960);
        Raylib.InitWindow(requestedWidth, requestedHeight, "Pebbleworth");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("No display: the window could not be opened (no X or Wayland server answered, or OpenGL 3.3 is missing)");
            return ExitNoDisplay;
        }
        if (options.Width is null && !bench) FitToMonitor();
        Raylib.SetExitKey(KeyboardKey.Null);

        var platform = new PlatformInfo
        {
            Kind = PlatformKind.Desktop,
            IsDebugBuild = IsDebugBuild,
            ScreenWidth = Raylib.GetScreenWidth(),
            ScreenHeight = Raylib.GetScreenHeight(),
            DeviceModel = "Desktop",
        };
        var seed = options.Seed ?? (ulong)DateTime.UtcNow.Ticks ^ (ulong)Environment.ProcessId;
        var runtime = new EngineRuntime(new RuntimeOptions { Random = new SeededRandom(seed), Platform = platform });
        EngineRuntime.Current = runtime;
        var fileLog = new FileLogSink(Path.Combine(dataFolder, "pebbleworth.log"));
        runtime.Log.AddSink(new ConsoleLogSink());
        runtime.Log.AddSink(fileLog);
        runtime.Clock = options.Date is { } date
            ? new FixedClock(date, () => runtime.Time.UnscaledTimeAsDouble)
            : new SystemClock();
        var settings = OpenSettings(dataFolder, runtime.Log);
        runtime.Settings = settings;
        runtime.Photos = new FolderPhotoAlbum(() => PicturesRoot(options, dataFolder, runtime.Log), runtime.Log);
        runtime.Links = new SystemLinkOpener(runtime.Log, openForReal: script is null && options.Frames is null);

        runtime.Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"Pebbleworth on {RuntimeInformation.OSDescription}: window {platform.ScreenWidth}x{platform.ScreenHeight}, OpenGL {GlVersionName()}, seed {seed}, data in {dataFolder}"),
            "Desktop");

        var audio = false;
        if (DesktopAudio.MayHaveDevice())
        {
            Raylib.InitAudioDevice();
            audio = Raylib.IsAudioDeviceReady();
        }
        RaylibAudioBackend? speakers = null;
        if (audio) runtime.Audio.AddBackend(speakers = new RaylibAudioBackend());
        else runtime.Log.Warning("No audio device: the game plays silently", "Desktop");
        WavFileRecorder? recorder = null;
        if (options.RecordAudioPath is { } wav)
        {
            try
            {
                runtime.Audio.AddBackend(recorder = new WavFileRecorder(wav, runtime.Log));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
            {
                runtime.Log.Warning($"The sound cannot be recorded to {wav}: {e.Message}", "Desktop");
            }
        }

        var renderer = new FrameRenderer(runtime);
        var exitCode = ExitOk;
        try
        {
            if (options.BenchPressRows is { } rows)
            {
                BoardBench.RunPress(runtime, renderer, options, rows);
            }
            else if (options.BenchBoard)
            {
                BoardBench.Run(runtime, renderer, options);
            }
            else if (options.BenchGallery)
            {
                GalleryBench.Run(runtime, renderer, options);
            }
            else
            {
                // Frames run in real time here: the title shows without waiting for its music to be made.
                MenuSoundManager.IntroStartsWhenMade = true;
                PebbleworthGame.Boot(runtime);
                Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
                Loop(runtime, renderer, options, script);
            }
        }
        catch (Exception e)
        {
            runtime.Log.Exception("The game stopped", e);
            exitCode = 3;
        }
        finally
        {
            // Each step of the shutdown on its own: one that fails is logged, and the rest still run, so the
            // settings are always written.
            Safely(runtime, "The game could not be shut down", runtime.Shutdown);
            Safely(runtime, "The renderer could not be closed", renderer.Dispose);
            if (recorder is not null)
            {
                Safely(runtime, "The sound recording could not be closed", recorder.Dispose);
                if (!recorder.Dropped)
                    runtime.Log.Info(string.Create(CultureInfo.InvariantCulture,
                        $"Sound recorded: {recorder.Path} ({recorder.SamplesWritten / (double)AudioEngine.SampleRate:0.00} s)"), "Desktop");
            }
            if (speakers is not null) Safely(runtime, "The audio device could not be closed", speakers.Dispose);
            if (audio) Raylib.CloseAudioDevice();
            Raylib.CloseWindow();
            if (settings is IDisposable store) Safely(runtime, "The settings could not be written", store.Dispose);
            fileLog.Dispose();
        }
        return exitCode;
    }

    private static void Safely(EngineRuntime runtime, string what, Action step)
    {
        try
        {
            step();
        }
        catch (Exception e)
        {
            runtime.Log.Exception(what, e);
        }
    }

    /// <summary>
    /// The settings file in the data folder. Whatever the file holds the store opens (an unreadable file is set
    /// aside); should the store fail to open all the same, that is one line in the log and play goes on with
    /// settings kept in memory for this session.
    /// </summary>
    internal static ISettingsStore OpenSettings(string dataFolder, EngineLog log)
    {
        try
        {
            return new FileSettingsStore(dataFolder, log);
        }
        catch (Exception e)
        {
            log.Warning($"The settings in {dataFolder} cannot be opened ({e.GetType().Name}: {Excerpt.Of(e.Message, 200)}); they are kept for this session only.", FileSettingsStore.Channel);
            return new MemorySettingsStore();
        }
    }

    private static bool IsDebugBuild =>
#if DEBUG
        true;
#else
        false;
#endif

    /// <summary>
    /// How far a frame moves the game on, from the time it took: never backwards and never more than a quarter of a
    /// second (a stall). A scripted run plays the same frames on a busy machine as on a quiet one, so a frame it
    /// drives moves the game on by at most the game's own frame time, however long the machine took to draw the last.
    /// </summary>
    internal static float GameFrameTime(float measured, bool scripted, int targetFrameRate)
    {
        var dt = Math.Clamp(measured, 0f, 0.25f);
        return scripted ? Math.Min(dt, 1f / Math.Max(1, targetFrameRate)) : dt;
    }

    /// <summary>The plain loop: input, frame, drawing, until the window closes or the frames asked for have run.</summary>
    private static void Loop(EngineRuntime runtime, FrameRenderer renderer, DesktopOptions options, InputScript? script)
    {
        var platform = runtime.Platform;
        var input = new DesktopInput();
        var fps = 0;
        var clock = Stopwatch.StartNew();
        var screenshotSaved = false;
        // The frame split after the first second: the game's update, the drawing, and the swap (which also
        // waits out the rest of the frame at the target rate).
        long updateTicks = 0, renderTicks = 0, swapTicks = 0;
        var splitFrames = 0;
        var split = new Stopwatch();
        var watch = new StartUpWatch();
        // A photo is read back in the frame that asks for it: that frame and the next three are logged.
        var world = RenderWorld.Of(runtime);
        var frameWatch = new Stopwatch();
        var framesAfterCapture = 0;
        var clockSet = false;
        var framesInPlay = 0;
        // The loading bar's frames are drawn at most at the game's rate; the ones between only build.
        var sinceDrawn = new Stopwatch();
        var sinceFrame = new Stopwatch();
        var previousDrawn = true;
        var drawnInARow = 2;
        using var compilerPages = new IdleCompilerPages();

        while (!_quitRequested && !runtime.Platform.QuitRequested && !Raylib.WindowShouldClose())
        {
            frameWatch.Restart();
            var frame = runtime.Time.FrameCount + 1;
            watch.FrameStarts(frame, runtime.Log);
            platform.ScreenWidth = Math.Max(1, Raylib.GetScreenWidth());
            platform.ScreenHeight = Math.Max(1, Raylib.GetScreenHeight());
            // The loading bar's frames, one system built in each, run as fast as they can; the game's rate holds after.
            var rate = global::Main.MainContext.BuildingSystems ? 0 : platform.TargetFrameRate;
            if (rate != fps)
            {
                fps = rate;
                Raylib.SetTargetFPS(fps);
            }

            input.Feed(runtime.Input, platform.ScreenHeight);
            script?.Feed(frame, runtime.Input, platform.ScreenWidth, platform.ScreenHeight);

            // raylib times from one drawing's end to the next: once a frame has gone undrawn, and for the two frames
            // drawn after it, the time since the last frame's start is the frame's time.
            var dt = frame == 1 ? 1f / Math.Max(1, platform.TargetFrameRate)
                   : drawnInARow >= 2 ? Raylib.GetFrameTime() : (float)sinceFrame.Elapsed.TotalSeconds;
            sinceFrame.Restart();
            var measured = frame > 30;
            split.Restart();
            runtime.RunFrame(GameFrameTime(dt, scripted: script is not null, platform.TargetFrameRate));
            var frameUpdate = split.ElapsedTicks;
            if (measured) updateTicks += frameUpdate;
            if (options.Clock is { } setClock && !clockSet && TimeOfDayManager.Instance is { } dayClock)
            {
                // A second and a half into play (the game has set its own clock by then): the asked season,
                // time of day and turn.
                framesInPlay = TimeOfDayManager.InMainMenu ? 0 : framesInPlay + 1;
                if (framesInPlay == 45)
                {
                    clockSet = true;
                    (dayClock.CurrentSeason, dayClock.CurrentTurnInCycle, dayClock.IsDayTime) = (setClock.Season, setClock.Turn, true);
                    // Night falls as it does at the end of a day (the winter aurora with it).
                    if (setClock.Night) dayClock.NightDaySwap();
                    dayClock.UpdateLights();
                    dayClock.StartNextOrbitTween();
                }
            }

            if (world.PendingCaptures.Count > 0) framesAfterCapture = 4;
            var last = options.Frames is { } n && frame >= n;
            var shotDue = options.ScreenshotEvery > 0 && frame % options.ScreenshotEvery == 0;
            previousDrawn = LoadingFrames.Draws(global::Main.MainContext.BuildingSystems, sinceDrawn.IsRunning ? sinceDrawn.Elapsed.TotalSeconds : double.MaxValue,
                platform.TargetFrameRate, last || shotDue || world.PendingCaptures.Count > 0);
            drawnInARow = previousDrawn ? drawnInARow + 1 : 0;
            compilerPages.FrameEnded();
            if (!previousDrawn)
            {
                Raylib.PollInputEvents();
                watch.FrameEnds(frame, frameUpdate, 0, 0, runtime.Log);
                continue;
            }
            Raylib.BeginDrawing();
            split.Restart();
            renderer.Draw(runtime);
            var frameDraw = split.ElapsedTicks;
            if (measured) renderTicks += frameDraw;
            if (shotDue)
                SaveScreenshot(runtime, Path.Combine(options.ScreenshotFolder!, string.Create(CultureInfo.InvariantCulture, $"frame-{frame:D6}.png")));
            if (last && options.ScreenshotPath is { } shot)
            {
                SaveScreenshot(runtime, shot);
                screenshotSaved = true;
            }
            split.Restart();
            Raylib.EndDrawing();
            sinceDrawn.Restart();
            var frameSwap = split.ElapsedTicks;
            if (measured)
            {
                swapTicks += frameSwap;
                splitFrames++;
            }
            watch.FrameEnds(frame, frameUpdate, frameDraw, frameSwap, runtime.Log);
            if (framesAfterCapture > 0)
            {
                framesAfterCapture--;
                runtime.Log.Info(string.Create(CultureInfo.InvariantCulture,
                    $"Frame {frame} around a capture: {frameWatch.Elapsed.TotalMilliseconds:0.0} ms with the wait"), "Desktop");
            }
            if (last) break;
        }
        watch.Report(runtime.Log);
        if (compilerPages.HandBacks > 0)
            runtime.Log.Info(string.Create(CultureInfo.InvariantCulture,
                $"The shader compiler's idle pages handed back {compilerPages.HandBacks} times, {compilerPages.HandedBackKb / 1024.0:0.0} MiB"), "Desktop");
        if (splitFrames > 0)
        {
            double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency / splitFrames;
            runtime.Log.Info(string.Create(CultureInfo.InvariantCulture,
                $"Frame split over {splitFrames} frames: update {Ms(updateTicks):0.00} ms, render {Ms(renderTicks):0.00} ms, swap and wait {Ms(swapTicks):0.00} ms"), "Desktop");
            runtime.Log.Info($"Render stages a frame: {renderer.Stages.Summary()}", "Desktop");
        }

        if (options.ScreenshotPath is { } path && !screenshotSaved)
        {
            // Closed before the frames ran out: draw the picture once more to save it.
            Raylib.BeginDrawing();
            renderer.Draw(runtime);
            SaveScreenshot(runtime, path);
            Raylib.EndDrawing();
        }

        var frames = runtime.Time.FrameCount;
        var stats = renderer.LastFrame;
        var seconds = clock.Elapsed.TotalSeconds;
        runtime.Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"Ran {frames} frames in {seconds:0.00} s ({(frames > 0 ? seconds * 1000.0 / frames : 0):0.0} ms a frame); last frame: {stats.DrawCalls} draw calls ({stats.Calls3D} for meshes, {stats.Calls2D} for sprites and the interface), {stats.Triangles} triangles"),
            "Desktop");
    }

    /// <summary>
    /// Whether a frame is drawn. While the loading bar is up the game builds one system a frame as fast as it can;
    /// drawing each of those frames would cost more than building, so the bar is drawn again only once
    /// 1/<paramref name="targetRate"/> s has passed since the last drawing ended (every frame with no rate), and
    /// always when <paramref name="forced"/> (a screenshot, a photo or the last frame). Every other frame is drawn.
    /// </summary>
    internal static class LoadingFrames
    {
        public static bool Draws(bool building, double secondsSinceDrawn, int targetRate, bool forced) =>
            !building || forced || targetRate <= 0 || secondsSinceDrawn >= 1.0 / targetRate;
    }

    internal static void SaveScreenshot(EngineRuntime runtime, string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            var ok = Raylib.ExportImage(image, full);
            Raylib.UnloadImage(image);
            if (ok) runtime.Log.Info($"Screenshot saved: {full}", "Desktop");
            else runtime.Log.Warning($"Screenshot could not be written to {full}", "Desktop");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            runtime.Log.Warning($"Screenshot could not be written to {path}: {e.Message}", "Desktop");
        }
    }

    /// <summary>A portrait 9:16 window 90% as tall as the monitor it opened on, centred on it.</summary>
    private static void FitToMonitor()
    {
        var monitor = Raylib.GetCurrentMonitor();
        var monitorWidth = Raylib.GetMonitorWidth(monitor);
        var monitorHeight = Raylib.GetMonitorHeight(monitor);
        if (monitorWidth <= 0 || monitorHeight <= 0) return;
        var height = (int)(monitorHeight * 0.9f);
        var width = height * 9 / 16;
        if (width > monitorWidth * 0.9f)
        {
            width = (int)(monitorWidth * 0.9f);
            height = width * 16 / 9;
        }
        Raylib.SetWindowSize(width, height);
        var origin = Raylib.GetMonitorPosition(monitor);
        Raylib.SetWindowPosition((int)origin.X + (monitorWidth - width) / 2, (int)origin.Y + (monitorHeight - height) / 2);
        Raylib.PollInputEvents();
    }

    /// <summary>The folder photo albums go in: under the data folder given with <c>--data</c>, else the user's pictures.</summary>
    private static string PicturesRoot(DesktopOptions options, string dataFolder, EngineLog log) =>
        options.DataFolder is { } data ? Path.Combine(Path.GetFullPath(data), "Pictures") : PicturesFolder.Find(dataFolder, log);

    private static string GlVersionName() => Rlgl.GetVersion().ToString();
}
