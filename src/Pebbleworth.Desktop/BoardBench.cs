using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Pebbleworth.Desktop.Rendering;
using Pebbleworth.Engine;
using Raylib_cs;
using Material = Pebbleworth.Engine.Material;
using Mesh = Pebbleworth.Engine.Mesh;
using Transform = Pebbleworth.Engine.Transform;
using Camera = Pebbleworth.Engine.Camera;
using EngineColor = Pebbleworth.Engine.Color;

namespace Pebbleworth.Desktop;

/// <summary>
/// The drawn-frame benchmark (<c>--bench-board</c>): a scene the size of a full board — 5 × 20 hex tiles,
/// each with three small pieces on it (trees, rocks, a house now and then): 400 mesh renderers in five
/// shared materials — under the game's camera and sun, with a small interface on top. One tile and its
/// pieces bob all the time, as a dragged tile does, so the moving batch is measured too. Frames run as
/// fast as they can; after a warm-up the mean, median and slowest frame times and the draw calls are
/// reported on standard output and in the log.
/// </summary>
internal static class BoardBench
{
    private const int WarmUpFrames = 60;

    public static void Run(EngineRuntime runtime, FrameRenderer renderer, DesktopOptions options)
    {
        var renderers = Build(runtime, out var bobbing);
        var feedback = new BoardBenchFeedback(bobbing.Transform.Parent ?? bobbing.Transform);
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        Raylib.SetTargetFPS(0);

        var measured = options.Frames ?? 300;
        var times = new double[measured];
        var platform = runtime.Platform;
        var watch = new Stopwatch();
        var bobBase = bobbing.Transform.LocalPosition;
        var allocatedAtStart = 0L;
        for (var i = 0; i < WarmUpFrames + measured && !Raylib.WindowShouldClose(); i++)
        {
            if (i == WarmUpFrames) allocatedAtStart = GC.GetAllocatedBytesForCurrentThread();
            watch.Restart();
            platform.ScreenWidth = Raylib.GetScreenWidth();
            platform.ScreenHeight = Raylib.GetScreenHeight();
            feedback.Step(i);
            runtime.RunFrame(1f / 30f);
            bobbing.Transform.LocalPosition = bobBase + new Vector3(0f, 0.25f + 0.2f * MathF.Sin(i * 0.2f), 0f);
            Raylib.BeginDrawing();
            renderer.Draw(runtime);
            if (i == WarmUpFrames + measured - 1 && options.ScreenshotPath is { } shot) Program.SaveScreenshot(runtime, shot);
            Raylib.EndDrawing();
            if (i >= WarmUpFrames) times[i - WarmUpFrames] = watch.Elapsed.TotalMilliseconds;
        }

        var allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedAtStart;
        var sorted = (double[])times.Clone();
        Array.Sort(sorted);
        var stats = renderer.LastFrame;
        var median = sorted[sorted.Length / 2];
        var (board, floor) = BoardAgainstFloor(runtime, renderer, feedback, measured, out var floorStats);
        var report = string.Create(CultureInfo.InvariantCulture,
            $"Board bench at {platform.ScreenWidth}x{platform.ScreenHeight}: {renderers} mesh renderers, {stats.Triangles} triangles; " +
            $"{measured} frames: mean {times.Average():0.00} ms, median {median:0.00} ms, 95th percentile {sorted[(int)(sorted.Length * 0.95)]:0.00} ms, slowest {sorted[^1]:0.00} ms; " +
            $"{stats.DrawCalls} draw calls a frame ({stats.Calls3D} for meshes, {stats.Calls2D} for the interface); " +
            $"{allocated / (double)measured:0} bytes allocated a frame; " +
            $"against its one-draw floor (the same frame with every mesh merged once and drawn in one call), in alternate runs of {FloorBlock - FloorSettle} frames: " +
            $"board median {board:0.00} ms, floor median {floor:0.00} ms with {floorStats.DrawCalls} draw calls ({floorStats.Calls3D} for meshes): " +
            $"the board's frame is {board / floor:0.00} times its floor");
        runtime.Log.Info(report, "Bench");
    }

    private const int FloorBlock = 50;
    private const int FloorSettle = 10;

    /// <summary>
    /// The frame against its floor: the same scene, interface and sparks, with every mesh renderer's geometry merged
    /// once where it stands and drawn in one call with one of the board's materials, the renderers themselves
    /// switched off. What the board costs beyond it is the price of its batches, their groups and their draw calls.
    /// The two run in alternate blocks (the first frames of each left out), so that a busy machine weighs on both
    /// alike; answers the median frame of each.
    /// </summary>
    private static (double Board, double Floor) BoardAgainstFloor(EngineRuntime runtime, FrameRenderer renderer, BoardBenchFeedback feedback, int measured, out DrawStats stats)
    {
        var world = RenderWorld.Of(runtime);
        var merged = new MergedGeometry();
        merged.Begin();
        var off = new List<MeshRenderer>();
        Material? material = null;
        foreach (var r in world.MeshRenderers)
        {
            if (r.Mesh is not { } mesh) continue;
            for (var s = 0; s < mesh.SubMeshCount; s++) merged.Add(mesh, s, r.LocalToWorld);
            material ??= r.SharedMaterial;
            off.Add(r);
        }
        var boardTimes = new List<double>(measured);
        var floorTimes = new List<double>(measured);
        var watch = new Stopwatch();
        stats = default;
        var frame = 0;
        while (floorTimes.Count < measured && !Raylib.WindowShouldClose())
        {
            var asFloor = frame / FloorBlock % 2 == 1;
            if (frame % FloorBlock == 0)
            {
                foreach (var r in off) r.Enabled = !asFloor;
                renderer.DrawAsOne(asFloor ? merged : null, material);
            }
            watch.Restart();
            runtime.Platform.ScreenWidth = Raylib.GetScreenWidth();
            runtime.Platform.ScreenHeight = Raylib.GetScreenHeight();
            feedback.Step(frame);
            runtime.RunFrame(1f / 30f);
            Raylib.BeginDrawing();
            renderer.Draw(runtime);
            Raylib.EndDrawing();
            var ms = watch.Elapsed.TotalMilliseconds;
            if (frame % FloorBlock >= FloorSettle) (asFloor ? floorTimes : boardTimes).Add(ms);
            if (asFloor) stats = renderer.LastFrame;
            frame++;
        }
        renderer.DrawAsOne(null, null);
        foreach (var r in off) r.Enabled = true;
        boardTimes.Sort();
        floorTimes.Sort();
        return (boardTimes.Count > 0 ? boardTimes[boardTimes.Count / 2] : 0, floorTimes.Count > 0 ? floorTimes[floorTimes.Count / 2] : 0);
    }

    /// <summary>
    /// The press benchmark (<c>--bench-press ROWS</c>): a still board of ROWS rows, on which one tile a cycle is
    /// pressed as a finger does: its top takes a tint material and it rises, then it drops back and takes its
    /// own material again, and the board stands still until the next press. The cycle runs first with every
    /// batch change merged again in full and empty batches let go at once (as the renderer used to do), then
    /// with the batches kept and patched in place; for each, the still frames, the frames around the presses
    /// and the bytes allocated a cycle are reported.
    /// </summary>
    public static void RunPress(EngineRuntime runtime, FrameRenderer renderer, DesktopOptions options, int rows)
    {
        Build(runtime, out _, rows, true, out var tops, out var tint);
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        Raylib.SetTargetFPS(0);
        var cycles = Math.Max(4, (options.Frames ?? 1800) / Cycle);
        var report = new System.Text.StringBuilder();
        foreach (var incremental in new[] { false, true })
        {
            BatchCache.Incremental = incremental;
            RenderWorld.KeepIdleBatches = incremental;
            var still = new List<double>(cycles * Cycle);
            var around = new List<double>(cycles * Cycle);
            long allocated = 0;
            var gen2 = 0;
            var merges = 0;
            for (var c = -WarmCycles; c < cycles && !Raylib.WindowShouldClose(); c++)
            {
                var top = tops[(c + WarmCycles) * 7 % tops.Count];
                var own = top.SharedMaterial;
                var rest = top.Transform.LocalPosition;
                var bytesBefore = GC.GetAllocatedBytesForCurrentThread();
                var gen2Before = GC.CollectionCount(2);
                for (var f = 0; f < Cycle; f++)
                {
                    if (f == 0) top.SharedMaterial = tint;
                    if (f < PressFrames) top.Transform.LocalPosition = rest + new Vector3(0f, 0.02f * f, 0f);
                    if (f == PressFrames)
                    {
                        top.SharedMaterial = own;
                        top.Transform.LocalPosition = rest;
                    }
                    var ms = TimedFrame(runtime, renderer, out var stats);
                    if (c < 0) continue;
                    merges += stats.Merges;
                    if (f <= 2 || (f >= PressFrames && f <= PressFrames + 2) || f == PressFrames + BatchCache.SettleFrames + 1) around.Add(ms);
                    else if (f >= Cycle - 20) still.Add(ms);
                }
                if (c < 0) continue;
                allocated += GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
                gen2 += GC.CollectionCount(2) - gen2Before;
            }
            still.Sort();
            around.Sort();
            report.Append(string.Create(CultureInfo.InvariantCulture,
                $"Press bench, {rows} rows, {(incremental ? "batches kept and patched" : "batches merged again")}: still frame median {still[still.Count / 2]:0.00} ms; " +
                $"frames around a press median {around[around.Count / 2]:0.00} ms, 95th percentile {around[(int)(around.Count * 0.95)]:0.00} ms, slowest {around[^1]:0.00} ms; " +
                $"{allocated / (double)cycles:0} bytes allocated a press; {gen2} gen-2 collections; {merges / (double)cycles:0.0} merges a press. "));
        }
        BatchCache.Incremental = true;
        RenderWorld.KeepIdleBatches = true;
        // The same cycles with no press, for what a frame allocates anyway.
        var idleBefore = GC.GetAllocatedBytesForCurrentThread();
        for (var f = 0; f < Cycle * 4; f++) TimedFrame(runtime, renderer, out _);
        report.Append(string.Create(CultureInfo.InvariantCulture,
            $"With no press: {(GC.GetAllocatedBytesForCurrentThread() - idleBefore) / 4.0:0} bytes allocated a cycle."));
        runtime.Log.Info(report.ToString().TrimEnd(), "Bench");
    }

    private const int Cycle = 90;
    private const int WarmCycles = 25;
    private const int PressFrames = 20;

    private static double TimedFrame(EngineRuntime runtime, FrameRenderer renderer, out DrawStats stats)
    {
        var watch = Stopwatch.StartNew();
        runtime.Platform.ScreenWidth = Raylib.GetScreenWidth();
        runtime.Platform.ScreenHeight = Raylib.GetScreenHeight();
        runtime.RunFrame(1f / 30f);
        Raylib.BeginDrawing();
        renderer.Draw(runtime);
        Raylib.EndDrawing();
        stats = renderer.LastFrame;
        return watch.Elapsed.TotalMilliseconds;
    }

    /// <summary>Builds the scene (400 mesh renderers, about 4,700 triangles); answers the number of mesh renderers and the tile that bobs.</summary>
    internal static int Build(EngineRuntime runtime, out GameObject bobbing) => Build(runtime, out bobbing, 20, false, out _, out _);

    /// <summary>Builds the scene with <paramref name="rows"/> rows of tiles, each with a dirt top of its own
    /// renderer; answers the tops and a tint material for presses too.</summary>
    internal static int Build(EngineRuntime runtime, out GameObject bobbing, int rows, bool withTops, out List<MeshRenderer> tops, out Material tint)
    {
        EngineRuntime.Current = runtime;
        var random = new SeededRandom(7);

        var cameraObject = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        cameraObject.Transform.Position = new Vector3(2f, 15f, -7f);
        cameraObject.Transform.LookAt(new Vector3(2f, 0f, 8.5f));
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 50f;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = EngineColor.FromHex("#BFE3EE");

        var sun = new GameObject("Sun");
        sun.Transform.Rotation = EulerMath.FromEuler(50f, -30f, 0f);
        sun.AddComponent<Light>().Color = EngineColor.FromHex("#FFF4E0");
        RenderSettings.AmbientLight = EngineColor.FromHex("#9FB3C8");

        Material Shared(string name, string hex) => new("Lit") { Name = name, Color = EngineColor.FromHex(hex) };
        var grass = Shared("Grass", "#8CC46A");
        var soil = Shared("Soil", "#9C7A57");
        var leaves = Shared("Leaves", "#4E8F4A");
        var stone = Shared("Stone", "#A7A9AC");
        var roof = Shared("Roof", "#C8553D");

        const float radius = 0.5f;
        var tileMesh = MeshBuilder.HexPrism(radius * 0.96f, 0.3f, HexOrientation.PointyTop, EngineColor.White, EngineColor.White);
        var tree = MeshBuilder.Cone(0.16f, 0.5f, 6, EngineColor.White);
        var rock = MeshBuilder.Cone(0.11f, 0.09f, 5, EngineColor.White);
        var house = MeshBuilder.Box(new Vector3(0.3f, 0.22f, 0.3f), EngineColor.White);

        var count = 0;
        GameObject Piece(Transform parent, Mesh mesh, Material material, Vector3 position)
        {
            var go = new GameObject(mesh.Name);
            go.Transform.SetParent(parent, false);
            go.Transform.LocalPosition = position;
            var r = go.AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            r.SharedMaterial = material;
            count++;
            return go;
        }

        var board = new GameObject("Board");
        var apothem = radius * MathF.Sqrt(3f) / 2f;
        bobbing = board;
        tops = new List<MeshRenderer>();
        var dirt = Shared("DirtTop", "#B08A5E");
        tint = new Material(dirt) { Name = "DirtTint" };
        var topMesh = MeshBuilder.HexPrism(radius * 0.9f, 0.04f, HexOrientation.PointyTop, EngineColor.White, EngineColor.White);
        for (var row = 0; row < rows; row++)
        {
            for (var col = 0; col < 5; col++)
            {
                var tile = new GameObject($"Tile {col},{row}");
                tile.Transform.SetParent(board.Transform, false);
                tile.Transform.LocalPosition = new Vector3((col + (row % 2) * 0.5f) * 2f * apothem, 0f, row * 1.5f * radius);
                var r = tile.AddComponent<MeshRenderer>();
                r.Mesh = tileMesh;
                r.SharedMaterial = (row + col) % 3 == 0 ? soil : grass;
                r.Static = true;
                count++;
                if (row == 4 && col == 2) bobbing = tile;
                if (withTops)
                {
                    var top = Piece(tile.Transform, topMesh, dirt, new Vector3(0f, 0.3f, 0f)).GetComponent<MeshRenderer>()!;
                    tops.Add(top);
                }

                // Three pieces a tile: trees, rocks, and a house on every seventh.
                for (var k = 0; k < 3; k++)
                {
                    var angle = (k * 120f + random.Range(0f, 60f)) * (MathF.PI / 180f);
                    var at = new Vector3(MathF.Cos(angle) * 0.22f, 0.3f, MathF.Sin(angle) * 0.22f);
                    var kind = (row * 5 + col) % 7 == 0 && k == 0 ? 2 : random.Range(0, 3) == 0 ? 1 : 0;
                    switch (kind)
                    {
                        case 0: Piece(tile.Transform, tree, leaves, at); break;
                        case 1: Piece(tile.Transform, rock, stone, at); break;
                        default: Piece(tile.Transform, house, roof, at + new Vector3(0f, 0.11f, 0f)); break;
                    }
                }
            }
        }

        // Sparks over the bobbing tile, as a combination gives off.
        var sparks = new GameObject("Sparks");
        sparks.Transform.SetParent(bobbing.Transform, false);
        sparks.Transform.LocalPosition = new Vector3(0f, 0.5f, 0f);
        var ps = sparks.AddComponent<ParticleSystem>();
        ps.RateOverTime = 40f;
        ps.StartLifetimeMin = 0.6f;
        ps.StartLifetimeMax = 1.2f;
        ps.StartSpeedMin = 0.8f;
        ps.StartSpeedMax = 1.6f;
        ps.StartSizeMin = 0.08f;
        ps.StartSizeMax = 0.16f;
        ps.StartColor = EngineColor.FromHex("#FFE08A");
        ps.ColorOverLifeEnd = EngineColor.White.WithAlpha(0f);
        ps.Gravity = new Vector3(0f, -1.5f, 0f);
        ps.ConeAngle = 35f;

        // A small interface: a score and two round buttons.
        var canvas = UIFactory.CreateCanvas("Hud", 10);
        UIFactory.CreateImage(canvas.Transform, "Bar", EngineColor.FromHex("#F4EBD9").WithAlpha(0.9f),
            UIPlacement.At(new Vector2(0.5f, 1f), new Vector2(0f, -90f), new Vector2(1000f, 140f), new Vector2(0.5f)), UISprites.Rounded);
        UIFactory.CreateText(canvas.Transform, "Score", "Year 12 · 4,210 points", 56f, EngineColor.FromHex("#5B4636"),
            UIPlacement.At(new Vector2(0.5f, 1f), new Vector2(0f, -90f), new Vector2(960f, 120f), new Vector2(0.5f)));
        UIFactory.CreateImage(canvas.Transform, "Menu", EngineColor.FromHex("#7DB069"),
            UIPlacement.At(new Vector2(0f, 0f), new Vector2(110f, 110f), new Vector2(140f, 140f), new Vector2(0.5f)), UISprites.Circle);
        UIFactory.CreateImage(canvas.Transform, "Undo", EngineColor.FromHex("#7DB069"),
            UIPlacement.At(new Vector2(1f, 0f), new Vector2(-110f, 110f), new Vector2(140f, 140f), new Vector2(0.5f)), UISprites.Circle);
        // A few of the shapes and fills the menus use, so their cost is in the measure too.
        var ring = UIFactory.CreateImage(canvas.Transform, "Timer", EngineColor.FromHex("#C8553D"),
            UIPlacement.At(new Vector2(0.5f, 0f), new Vector2(0f, 110f), new Vector2(120f, 120f), new Vector2(0.5f)), UISprites.Circle);
        ring.Type = ImageType.Filled;
        ring.FillMethod = FillMethod.Radial360;
        ring.FillOrigin = (int)Origin360.Top;
        ring.FillAmount = 0.7f;
        UIFactory.CreateImage(canvas.Transform, "Heart", EngineColor.FromHex("#E0607E"),
            UIPlacement.At(new Vector2(0.5f, 0f), new Vector2(-180f, 110f), new Vector2(90f, 80f), new Vector2(0.5f)), UISprites.Heart);
        UIFactory.CreateImage(canvas.Transform, "Star", EngineColor.FromHex("#F2C14E"),
            UIPlacement.At(new Vector2(0.5f, 0f), new Vector2(180f, 110f), new Vector2(90f, 90f), new Vector2(0.5f)), UISprites.Star);
        UIFactory.CreateText(canvas.Transform, "Quest", "<s>Plant 3 trees</s> Build a house", 40f, EngineColor.FromHex("#5B4636"),
            UIPlacement.At(new Vector2(0.5f, 1f), new Vector2(0f, -200f), new Vector2(960f, 60f), new Vector2(0.5f)));
        return count;
    }
}
