using System.Diagnostics;
using System.Globalization;
using Pebbleworth.Desktop.Rendering;
using Pebbleworth.Engine;
using Raylib_cs;

namespace Pebbleworth.Desktop;

/// <summary>
/// The gallery's drawn-frame benchmark (<c>--bench-gallery</c>): the real game starts, opens the animal gallery
/// from the title with sixteen models on its stage (the gallery's animals, both calendar animals and the duck),
/// waits for the camera to arrive, then draws frames as fast as it can while browsing one animal to the right
/// every half second, so the scale animations run through the measure. Reports as <c>--bench-board</c> does.
/// </summary>
internal static class GalleryBench
{
    private const float Step = 1f / 30f;
    private const int SettleFrames = 120;

    public static void Run(EngineRuntime runtime, FrameRenderer renderer, DesktopOptions options)
    {
        PebbleworthGame.Boot(runtime);
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        Raylib.SetTargetFPS(0);
        var platform = runtime.Platform;

        void Frame()
        {
            platform.ScreenWidth = Raylib.GetScreenWidth();
            platform.ScreenHeight = Raylib.GetScreenHeight();
            runtime.RunFrame(Step);
            Raylib.BeginDrawing();
            renderer.Draw(runtime);
            Raylib.EndDrawing();
        }

        // Start-up to the title menu.
        for (var i = 0; i < 1200 && !TitleUp(); i++) Frame();
        var gallery = GameUI.Binder.Instance.AnimalMenu as GameUI.AnimalMenu ?? throw new InvalidOperationException("No animal gallery");
        if (!gallery.AnimalsOnThisGallery.Contains("Duck")) gallery.AnimalsOnThisGallery.Insert(0, "Duck");
        gallery.DoHalloweenSetup();
        gallery.DoXmasSetup();
        GameUI.MenuManager.Instance!.SwitchToMenu(MenuDatabase.MenuTypes.Animal);
        for (var i = 0; i < SettleFrames; i++) Frame();

        var measured = options.Frames ?? 300;
        var times = new double[measured];
        var watch = new Stopwatch();
        var allocatedAtStart = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < measured && !Raylib.WindowShouldClose(); i++)
        {
            watch.Restart();
            if (i % 15 == 0) gallery._SwitchAnimalRight();
            platform.ScreenWidth = Raylib.GetScreenWidth();
            platform.ScreenHeight = Raylib.GetScreenHeight();
            runtime.RunFrame(Step);
            Raylib.BeginDrawing();
            renderer.Draw(runtime);
            if (i == measured - 1 && options.ScreenshotPath is { } shot) Program.SaveScreenshot(runtime, shot);
            Raylib.EndDrawing();
            times[i] = watch.Elapsed.TotalMilliseconds;
        }

        var allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedAtStart;
        var sorted = (double[])times.Clone();
        Array.Sort(sorted);
        var stats = renderer.LastFrame;
        var report = string.Create(CultureInfo.InvariantCulture,
            $"Gallery bench at {platform.ScreenWidth}x{platform.ScreenHeight}: {gallery.AnimalTransforms.Count} models; " +
            $"{measured} frames: mean {times.Average():0.00} ms, median {sorted[sorted.Length / 2]:0.00} ms, 95th percentile {sorted[(int)(sorted.Length * 0.95)]:0.00} ms, slowest {sorted[^1]:0.00} ms; " +
            $"{stats.DrawCalls} draw calls a frame ({stats.Calls3D} for meshes, {stats.Calls2D} for the interface), {stats.Triangles} triangles; " +
            $"{allocated / (double)measured:0} bytes allocated a frame");
        runtime.Log.Info(report, "Bench");
    }

    private static bool TitleUp()
    {
        var menus = GameUI.MenuManager.Instance;
        var fader = Fadinator.Instance?._fadeCanvasGroup;
        return menus is not null && menus.CurrentMenu == MenuDatabase.MenuTypes.MainMenu && !menus.InTransition &&
               fader is not null && fader.Alpha == 0f && GameUI.Binder.Instance.AnimalMenu is GameUI.AnimalMenu;
    }
}
