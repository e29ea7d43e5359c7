using System.Numerics;
using Pebbleworth.Engine;
using Raylib_cs;
using RenderBatch = Pebbleworth.Engine.RenderBatch;
using Camera = Pebbleworth.Engine.Camera;
using Material = Pebbleworth.Engine.Material;
using EngineColor = Pebbleworth.Engine.Color;

namespace Pebbleworth.Desktop.Rendering;

/// <summary>
/// Draws what the cameras see: the mesh batches (merged per material, see <see cref="BatchCache"/>) with
/// our lit shader, opaque first and then the transparent ones back to front, then world sprites and
/// particles as camera-facing quads.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    private const int CullFront = 0;
    private const int CullBack = 1;

    private sealed class Entry(RenderBatch batch)
    {
        public readonly BatchCache Cache = new(batch);
        /// <summary>Both groups, drawn together.</summary>
        public readonly GpuGeometry Gpu = new();
        public float SortDistance;
    }

    private readonly WorldShaders _shaders;
    private readonly PostProcessPass _post;
    private WorldBend _bend;
    private int _cameraStamp;
    private readonly int[] _programStamps = new int[4];
    private readonly TextureCache _textures;
    private readonly Dictionary<RenderBatch, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<Entry> _frameEntries = new();
    private readonly List<Entry> _transparent = new();
    private readonly List<Entry> _background = new();
    private readonly List<RenderBatch> _stale = new();
    private readonly List<Camera> _cameras = new();
    private readonly Dictionary<RenderTexture, RenderTexture2D> _targets = new(ReferenceEqualityComparer.Instance);
    private readonly Texture2D _particleDot;
    private int _frame;

    private readonly RenderStages _stages;
    private MergedGeometry? _single;
    private Material? _singleMaterial;
    private readonly GpuGeometry _singleGpu = new();

    /// <summary>The benchmark's floor: the world's meshes given as one merged geometry, drawn with one material in
    /// as few calls as its chunks need, besides whatever batches there are; none to go back.</summary>
    public void DrawAsOne(MergedGeometry? geometry, Material? material)
    {
        _single = geometry;
        _singleMaterial = material;
    }

    public SceneRenderer(EngineLog log, TextureCache textures, RenderStages? stages = null)
    {
        _stages = stages ?? new RenderStages();
        _shaders = new WorldShaders(log);
        _textures = textures;
        _post = new PostProcessPass(log, textures);
        // A soft round dot for particles.
        var image = Raylib.GenImageGradientRadial(32, 32, 0.6f, new Raylib_cs.Color(255, 255, 255, 255), new Raylib_cs.Color(255, 255, 255, 0));
        _particleDot = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(_particleDot, TextureFilter.Bilinear);
    }

    public bool IsLit => _shaders.Standard.IsCompiled;

    /// <summary>Draws every camera's picture, lowest depth first; answers the draw calls made.</summary>
    public void Draw(RenderWorld world, ref DrawStats stats)
    {
        _frame++;
        _stages.Begin(RenderStage.Batches);
        world.PrepareBatches();
        UpdateBatches(world, ref stats);
        _bend = WorldBend.Of(world.Globals);

        world.GetCamerasInRenderOrder(_cameras);
        // With a grade or a vignette to show, the window's cameras draw into the picture pass's target.
        _stages.Begin(RenderStage.Post);
        var graded = _post.Begin(world, FirstWindowCameraClears());
        _stages.Begin(RenderStage.Batches);
        for (var i = 0; i < _cameras.Count; i++)
        {
            var camera = _cameras[i];
            if (camera.TargetTexture is { } target)
            {
                if (graded) PostProcessPass.Pause();
                DrawToTexture(world, camera, target, ref stats);
                if (graded) _post.Resume();
            }
            else DrawCamera(world, camera, Raylib.GetRenderWidth(), Raylib.GetRenderHeight(), ref stats);
        }
        _stages.Begin(RenderStage.Post);
        var postCalls = stats.Calls2D;
        _post.End(world, ref stats);
        postCalls = stats.Calls2D - postCalls;
        stats.WorldCalls2D += postCalls;
        _stages.AddCalls(RenderStage.Post, postCalls);
        _stages.End();
        PruneStale();
    }

    /// <summary>True when the first camera drawing to the window fills all of it with its clear colour.</summary>
    private bool FirstWindowCameraClears()
    {
        for (var i = 0; i < _cameras.Count; i++)
        {
            var camera = _cameras[i];
            if (camera.TargetTexture is not null) continue;
            return camera.ClearFlags is CameraClearFlags.Environment or CameraClearFlags.SolidColor && camera.Rect == new Vector4(0f, 0f, 1f, 1f);
        }
        return false;
    }

    /// <summary>
    /// The one-off pictures the game asked for this frame, taken once the world (and whatever is drawn over
    /// it before the interface) is in the window. A camera that has just drawn the whole window is read back
    /// from it, as it is, at no second drawing; any other is drawn again into its target and read back. Each
    /// is timed, so that the cost of a photo can be read in the log.
    /// </summary>
    public void DrawCaptures(RenderWorld world, ref DrawStats stats)
    {
        var captures = world.PendingCaptures;
        if (captures.Count == 0) return;
        for (var i = 0; i < captures.Count; i++)
        {
            var capture = captures[i];
            var camera = capture.Camera;
            var target = capture.Target;
            if (!camera.IsAlive() || target.IsReleased) continue;
            var watch = System.Diagnostics.Stopwatch.StartNew();
            if (DrewWholeWindow(camera, target)) ReadWindow(world, target);
            else DrawToTexture(world, camera, target, ref stats);
            world.Runtime.Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"Captured {target.Width}x{target.Height} in {watch.Elapsed.TotalMilliseconds:0.0} ms"), "Render");
        }
        world.ClearPendingCaptures();
        // Back to the window for whatever draws next.
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
    }

    private bool DrewWholeWindow(Camera camera, RenderTexture target) =>
        camera.TargetTexture is null && camera.Rect == new Vector4(0f, 0f, 1f, 1f) && _cameras.Contains(camera) &&
        target.Width == Raylib.GetRenderWidth() && target.Height == Raylib.GetRenderHeight();

    private static unsafe void ReadWindow(RenderWorld world, RenderTexture target)
    {
        Rlgl.DrawRenderBatchActive();
        var pixels = Rlgl.ReadScreenPixels(target.Width, target.Height);
        if (pixels is null) return;
        try
        {
            // raylib hands the window's rows back from the top.
            target.CompleteReadback(new ReadOnlySpan<byte>(pixels, target.Width * target.Height * 4), world.Runtime.Time.FrameCount, topRowFirst: true);
        }
        finally
        {
            Raylib.MemFree(pixels);
        }
    }

    /// <summary>Lets go of the GPU target of a render texture the game no longer needs.</summary>
    public void Forget(Texture texture)
    {
        if (texture is not RenderTexture target || !_targets.Remove(target, out var rt)) return;
        if (rt.Id != 0) Raylib.UnloadRenderTexture(rt);
    }

    private void UpdateBatches(RenderWorld world, ref DrawStats stats)
    {
        _frameEntries.Clear();
        var batches = world.Batches;
        for (var i = 0; i < batches.Count; i++)
        {
            var batch = batches[i];
            if (!_entries.TryGetValue(batch, out var entry))
            {
                entry = new Entry(batch);
                _entries[batch] = entry;
            }
            var settledBefore = entry.Cache.SettledMerges;
            var movingBefore = entry.Cache.MovingMerges;
            entry.Cache.Update(_frame);
            stats.Merges += entry.Cache.SettledMerges - settledBefore + entry.Cache.MovingMerges - movingBefore;
            entry.Gpu.Sync(entry.Cache.Settled, entry.Cache.Moving);
            stats.Triangles += entry.Cache.Settled.TriangleCount + entry.Cache.Moving.TriangleCount;
            _frameEntries.Add(entry);
        }
    }

    private void DrawToTexture(RenderWorld world, Camera camera, RenderTexture target, ref DrawStats stats)
    {
        if (!_targets.TryGetValue(target, out var rt) || rt.Texture.Width != target.Width || rt.Texture.Height != target.Height)
        {
            if (rt.Id != 0) Raylib.UnloadRenderTexture(rt);
            rt = Raylib.LoadRenderTexture(target.Width, target.Height);
            _targets[target] = rt;
            _textures.RegisterRenderTarget(target, rt.Texture);
        }
        Raylib.BeginTextureMode(rt);
        DrawCamera(world, camera, target.Width, target.Height, ref stats);
        Raylib.EndTextureMode();
        target.MarkRendered(world.Runtime.Time.FrameCount);
        if (target.ReadbackRequested)
        {
            var image = Raylib.LoadImageFromTexture(rt.Texture);
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            unsafe
            {
                // The texture's rows come back bottom first, as the engine keeps them.
                var bytes = new ReadOnlySpan<byte>(image.Data, target.Width * target.Height * 4);
                target.CompleteReadback(bytes, world.Runtime.Time.FrameCount);
            }
            Raylib.UnloadImage(image);
        }
    }

    private void DrawCamera(RenderWorld world, Camera camera, int targetWidth, int targetHeight, ref DrawStats stats)
    {
        Rlgl.DrawRenderBatchActive();
        var r = camera.Rect;
        var x = (int)MathF.Round(r.X * targetWidth);
        var y = (int)MathF.Round(r.Y * targetHeight);
        var w = Math.Max(1, (int)MathF.Round(r.Z * targetWidth));
        var h = Math.Max(1, (int)MathF.Round(r.W * targetHeight));
        var partial = x != 0 || y != 0 || w != targetWidth || h != targetHeight;
        Rlgl.Viewport(x, y, w, h);
        if (partial)
        {
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(x, y, w, h);
        }

        if (camera.ClearFlags is CameraClearFlags.Environment or CameraClearFlags.SolidColor)
        {
            var c = camera.EffectiveClearColor;
            Rlgl.ClearColor(EngineColor.ToByte(c.R), EngineColor.ToByte(c.G), EngineColor.ToByte(c.B), EngineColor.ToByte(c.A));
            _stages.Begin(RenderStage.Clear);
            Rlgl.ClearScreenBuffers();
            _stages.Begin(RenderStage.Batches);
        }

        DrawMeshes(world, camera, ref stats);
        DrawQuads(world, camera, ref stats);

        if (partial) Rlgl.DisableScissorTest();
        Rlgl.Viewport(0, 0, targetWidth, targetHeight);
    }

    private void DrawMeshes(RenderWorld world, Camera camera, ref DrawStats stats)
    {
        if (_frameEntries.Count == 0 && _single is null) return;
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        // Our fronts run clockwise on the screen: OpenGL's back faces.
        Rlgl.SetCullFace(CullFront);
        Rlgl.DisableColorBlend();
        _cameraStamp++;
        WorldShader? inUse = null;
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(Rlgl.GetTextureIdDefault());

        _transparent.Clear();
        _background.Clear();
        var eye = camera.Transform.Position;
        for (var i = 0; i < _frameEntries.Count; i++)
        {
            var entry = _frameEntries[i];
            var batch = entry.Cache.Batch;
            var pass = PassOf(batch);
            if (pass == MeshPass.Transparent)
            {
                // Faded out wholly (a halo by day, a band at rest): nothing to blend in.
                if (WorldShader.DrawsNothing(batch.Material, WorldShaders.KindOf(batch.Material))) continue;
                var b = entry.Cache.Moving.VertexCount > 0 && entry.Cache.Settled.VertexCount == 0 ? entry.Cache.Moving.Bounds : entry.Cache.Settled.Bounds;
                entry.SortDistance = Vector3.DistanceSquared(b.Center, eye);
                InsertByDistance(entry);
                continue;
            }
            if (pass == MeshPass.BehindWorld)
            {
                _background.Add(entry);
                continue;
            }
            inUse = DrawEntry(entry, inUse, camera, world, ref stats);
        }

        if (_single is not null && _singleMaterial is not null)
        {
            _stages.Begin(RenderStage.WorldMeshes);
            inUse = Bind(_singleMaterial, inUse, camera, world);
            _singleGpu.Sync(_single);
            var calls = _singleGpu.Draw();
            stats.Calls3D += calls;
            _stages.AddCalls(RenderStage.WorldMeshes, calls);
        }

        // The opaque sky behind the world goes in after it: the same picture (opaque geometry that tests and writes
        // depth comes out the same in any order), but the pixels the world covers are rejected by the depth test
        // before they are shaded.
        for (var i = 0; i < _background.Count; i++) inUse = DrawEntry(_background[i], inUse, camera, world, ref stats);

        if (_transparent.Count > 0)
        {
            Rlgl.EnableColorBlend();
            Rlgl.SetBlendMode(BlendMode.Alpha);
            Rlgl.DisableDepthMask();
            for (var i = 0; i < _transparent.Count; i++)
            {
                inUse = DrawEntry(_transparent[i], inUse, camera, world, ref stats);
            }
            Rlgl.EnableDepthMask();
        }

        Rlgl.DisableShader();
        Rlgl.EnableColorBlend();
        Rlgl.SetCullFace(CullBack);
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
    }

    /// <summary>The passes of a camera's meshes, in the order they draw.</summary>
    internal enum MeshPass
    {
        /// <summary>Opaque batches of the world, in queue order.</summary>
        World,
        /// <summary>Opaque batches queued before the world (the sky): drawn after it, where it left pixels uncovered.</summary>
        BehindWorld,
        /// <summary>Blended batches, farthest first.</summary>
        Transparent,
    }

    internal static MeshPass PassOf(RenderBatch batch) =>
        batch.IsTransparent ? MeshPass.Transparent : batch.RenderQueue < RenderQueue.Geometry ? MeshPass.BehindWorld : MeshPass.World;

    private WorldShader DrawEntry(Entry entry, WorldShader? inUse, Camera camera, RenderWorld world, ref DrawStats stats)
    {
        var material = entry.Cache.Batch.Material;
        var shader = _shaders.For(material);
        var stage = StageOf(shader.Kind);
        _stages.Begin(stage);
        inUse = Bind(material, inUse, camera, world);
        var calls = entry.Gpu.Draw();
        stats.Calls3D += calls;
        _stages.AddCalls(stage, calls);
        return inUse;
    }

    private static RenderStage StageOf(WorldShaderKind kind) => kind switch
    {
        WorldShaderKind.SkyGradient => RenderStage.Sky,
        WorldShaderKind.FogBands => RenderStage.Fog,
        WorldShaderKind.Unlit => RenderStage.FarLayers,
        _ => RenderStage.WorldMeshes,
    };

    /// <summary>Binds the material's shader (with the camera's values, once per camera) and its values.</summary>
    private WorldShader Bind(Material material, WorldShader? inUse, Camera camera, RenderWorld world)
    {
        var shader = _shaders.For(material);
        if (!ReferenceEquals(shader, inUse))
        {
            shader.Use();
            if (_programStamps[(int)shader.Kind] != _cameraStamp)
            {
                _programStamps[(int)shader.Kind] = _cameraStamp;
                shader.SetFrame(camera, world, _bend);
            }
        }
        shader.SetMaterial(material, _textures);
        return shader;
    }

    /// <summary>Farthest first.</summary>
    private void InsertByDistance(Entry entry)
    {
        var i = _transparent.Count;
        _transparent.Add(entry);
        while (i > 0 && _transparent[i - 1].SortDistance < entry.SortDistance)
        {
            _transparent[i] = _transparent[i - 1];
            i--;
        }
        _transparent[i] = entry;
    }

    /// <summary>World sprites and particles: flat quads through raylib's batch, with the camera's matrices.</summary>
    private void DrawQuads(RenderWorld world, Camera camera, ref DrawStats stats)
    {
        var sprites = world.SpriteRenderers;
        var systems = world.ParticleSystems;
        if (sprites.Count == 0 && systems.Count == 0) return;
        _stages.Begin(RenderStage.Particles);
        var callsBefore = stats.Calls2D;

        var savedProjection = Rlgl.GetMatrixProjection();
        var savedModelview = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(camera.ProjectionMatrix));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(camera.ViewMatrix));
        Rlgl.EnableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        // Sprites are the sun and the moon, high in the sky: they do not bend.
        _shaders.BeginQuads(_bend, bends: false);
        var textureInUse = 0u;

        Span<Vector3> corners = stackalloc Vector3[4];
        for (var i = 0; i < sprites.Count; i++)
        {
            var s = sprites[i];
            var colour = s.Color;
            if (colour.A <= 0f) continue;
            s.GetLocalCorners(corners);
            var m = s.LocalToWorld;
            for (var k = 0; k < 4; k++) corners[k] = Vector3.Transform(corners[k], m);
            var texture = _textures.Get(s.Sprite?.Texture, out var flipY);
            var id = texture.Id != 0 ? texture.Id : Rlgl.GetTextureIdDefault();
            if (id != textureInUse) { stats.Calls2D++; textureInUse = id; }
            var uv = s.Sprite?.UvRect ?? new Vector4(0, 0, 1, 1);
            float u0 = uv.X, u1 = uv.X + uv.Z, vBottom = 1f - uv.Y, vTop = 1f - (uv.Y + uv.W);
            if (flipY) (vBottom, vTop) = (1f - vBottom, 1f - vTop);
            if (s.FlipX) (u0, u1) = (u1, u0);
            if (s.FlipY) (vBottom, vTop) = (vTop, vBottom);
            Quad(id, corners, colour, u0, u1, vBottom, vTop);
        }

        _shaders.QuadsBend(true);
        var right = camera.Transform.Right;
        var up = camera.Transform.Up;
        var toCamera = Vector3.Cross(right, up);
        for (var i = 0; i < systems.Count; i++)
        {
            var system = systems[i];
            var particles = system.Particles;
            if (particles.Length == 0) continue;
            var tint = system.Material?.Color ?? EngineColor.White;
            if (_particleDot.Id != textureInUse) { stats.Calls2D++; textureInUse = _particleDot.Id; }
            var mode = system.RenderMode;
            // Ground quads lie in the system's own XZ plane; stretched ones need their velocity in the world.
            var axisX = mode == ParticleRenderMode.Ground ? system.Transform.Right : right;
            var axisY = mode == ParticleRenderMode.Ground ? system.Transform.Forward : up;
            var local = system.SimulationSpace == ParticleSimulationSpace.Local;
            for (var p = 0; p < particles.Length; p++)
            {
                ref readonly var particle = ref particles[p];
                var centre = system.GetWorldPosition(particle);
                var half = particle.Size * 0.5f;
                Vector3 dx, dy;
                if (mode == ParticleRenderMode.Stretched)
                {
                    var velocity = local ? system.Transform.TransformDirection(particle.Velocity) : particle.Velocity;
                    // Across the view: the velocity with its part toward the camera taken out.
                    var along = velocity - toCamera * Vector3.Dot(velocity, toCamera);
                    var speed = along.Length();
                    if (speed > 1e-4f)
                    {
                        along /= speed;
                        var length = half * (1f + velocity.Length() * system.StretchPerSpeed);
                        dy = along * length;
                        dx = Vector3.Cross(toCamera, along) * half;
                    }
                    else
                    {
                        dx = right * half;
                        dy = up * half;
                    }
                }
                else if (particle.Rotation != 0f)
                {
                    var (sin, cos) = MathF.SinCos(particle.Rotation * (MathF.PI / 180f));
                    dx = (axisX * cos + axisY * sin) * half;
                    dy = (axisY * cos - axisX * sin) * half;
                }
                else
                {
                    dx = axisX * half;
                    dy = axisY * half;
                }
                corners[0] = centre - dx - dy;
                corners[1] = centre - dx + dy;
                corners[2] = centre + dx + dy;
                corners[3] = centre + dx - dy;
                Quad(_particleDot.Id, corners, particle.Color * tint, 0f, 1f, 1f, 0f);
            }
        }

        Rlgl.DrawRenderBatchActive();
        _shaders.EndQuads();
        Rlgl.SetTexture(0);
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedModelview);
        stats.WorldCalls2D += stats.Calls2D - callsBefore;
        _stages.AddCalls(RenderStage.Particles, stats.Calls2D - callsBefore);
    }

    /// <summary>A quad with corners bottom left, top left, top right, bottom right.</summary>
    private static void Quad(uint texture, ReadOnlySpan<Vector3> c, EngineColor colour, float u0, float u1, float vBottom, float vTop)
    {
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(EngineColor.ToByte(colour.R), EngineColor.ToByte(colour.G), EngineColor.ToByte(colour.B), EngineColor.ToByte(colour.A));
        Rlgl.TexCoord2f(u0, vBottom); Rlgl.Vertex3f(c[0].X, c[0].Y, c[0].Z);
        Rlgl.TexCoord2f(u1, vBottom); Rlgl.Vertex3f(c[3].X, c[3].Y, c[3].Z);
        Rlgl.TexCoord2f(u1, vTop); Rlgl.Vertex3f(c[2].X, c[2].Y, c[2].Z);
        Rlgl.TexCoord2f(u0, vTop); Rlgl.Vertex3f(c[1].X, c[1].Y, c[1].Z);
        Rlgl.End();
    }

    /// <summary>Lets go of what is kept for batches the render world has retired. An empty batch it keeps for its
    /// material's return keeps its merged geometry and buffers here too, so a tint that comes and goes (a press,
    /// a pollution blend, a push) finds them again instead of building new ones.</summary>
    private void PruneStale()
    {
        if (_frame % 150 != 0) return;
        _stale.Clear();
        foreach (var pair in _entries)
            if (pair.Key.IsRetired || (!BatchCache.Incremental && _frame - pair.Value.Cache.LastUsedFrame > 150)) _stale.Add(pair.Key);
        for (var i = 0; i < _stale.Count; i++)
        {
            var entry = _entries[_stale[i]];
            entry.Gpu.Dispose();
            _entries.Remove(_stale[i]);
        }
    }

    public void Dispose()
    {
        foreach (var entry in _entries.Values) entry.Gpu.Dispose();
        _entries.Clear();
        foreach (var rt in _targets.Values) Raylib.UnloadRenderTexture(rt);
        _targets.Clear();
        _singleGpu.Dispose();
        Raylib.UnloadTexture(_particleDot);
        _shaders.Dispose();
        _post.Dispose();
    }
}

/// <summary>What one frame cost: draw calls (3D, and the 2D batch's texture and clip switches), triangles, merges.</summary>
public struct DrawStats
{
    public int Calls3D;
    public int Calls2D;

    /// <summary>The part of <see cref="Calls2D"/> the world made: sprites, particles and the full-screen pass.</summary>
    public int WorldCalls2D;
    public int Triangles;
    public int Merges;

    public readonly int DrawCalls => Calls3D + Calls2D;

    /// <summary>Everything but the interface.</summary>
    public readonly int WorldDrawCalls => Calls3D + WorldCalls2D;
}
