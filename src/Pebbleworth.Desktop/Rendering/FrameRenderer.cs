using Pebbleworth.Engine;
using Raylib_cs;
using Material = Pebbleworth.Engine.Material;

namespace Pebbleworth.Desktop.Rendering;

/// <summary>
/// Draws one engine frame into the window: every camera's scene, then the canvases. Call between raylib's
/// BeginDrawing and EndDrawing. <see cref="LastFrame"/> tells what the frame cost.
/// </summary>
public sealed class FrameRenderer : IDisposable
{
    private readonly TextureCache _textures;
    private readonly FontLibrary _fonts;
    private readonly SceneRenderer _scene;
    private readonly UiRenderer _ui;

    /// <param name="runtime">The runtime whose frames are drawn; its interface measures text with our fonts from here on.</param>
    public FrameRenderer(EngineRuntime runtime)
    {
        var resources = runtime.Resources.Root;
        _textures = new TextureCache(resources, runtime.Log);
        _fonts = new FontLibrary(Path.Combine(resources, "Fonts"), runtime.Log);
        _scene = new SceneRenderer(runtime.Log, _textures, Stages);
        _ui = new UiRenderer(_fonts, _textures, runtime.Log);
        runtime.UI.TextMeasurer = _fonts;
    }

    /// <summary>Where the drawing's time goes, stage by stage, over the frames drawn after the first
    /// <see cref="StagesWarmUp"/>.</summary>
    public RenderStages Stages { get; } = new();

    public const int StagesWarmUp = 30;
    private int _drawn;

    /// <summary>Draw calls, triangles and merges of the last frame drawn.</summary>
    public DrawStats LastFrame { get; private set; }

    /// <summary>False when the lit shader could not be compiled and meshes are drawn unlit.</summary>
    public bool IsLit => _scene.IsLit;

    private readonly List<Texture> _released = new();

    public void Draw(EngineRuntime runtime)
    {
        var stats = new DrawStats();
        var world = RenderWorld.Of(runtime);
        world.TakeReleasedTextures(_released);
        for (var i = 0; i < _released.Count; i++)
        {
            _scene.Forget(_released[i]);
            _textures.Forget(_released[i]);
        }
        _released.Clear();
        if (world.Cameras.Count == 0) Raylib.ClearBackground(UiRenderer.ToRaylib(world.Environment.ClearColor));
        _scene.Draw(world, ref stats);
        // Photos are the world as drawn, without the interface over it.
        _scene.DrawCaptures(world, ref stats);
        Stages.Begin(RenderStage.Interface);
        _ui.Draw(runtime, ref stats);
        Stages.FrameDone(stats.WorldDrawCalls, stats.Vertices, stats.Triangles);
        if (++_drawn == StagesWarmUp) Stages.Reset();
        LastFrame = stats;
    }

    /// <summary>Draws <paramref name="geometry"/> with <paramref name="material"/> as the world's meshes, in one call
    /// a chunk, besides the batches (the board bench's floor); none to go back.</summary>
    internal void DrawAsOne(MergedGeometry? geometry, Material? material) => _scene.DrawAsOne(geometry, material);

    public void Dispose()
    {
        _scene.Dispose();
        _fonts.Dispose();
        _textures.Dispose();
    }
}
