using System.Numerics;

namespace Pebbleworth.Engine;

/// <summary>A one-off picture of a camera's view: asked for in <see cref="RequestedFrame"/>, done when the
/// backend has read <see cref="Target"/> back.</summary>
public sealed class CameraCapture(Camera camera, RenderTexture target, int requestedFrame)
{
    public Camera Camera { get; } = camera;
    public RenderTexture Target { get; } = target;
    public int RequestedFrame { get; } = requestedFrame;
    public bool IsDone => Target.ReadbackFrame >= RequestedFrame && !Target.ReadbackRequested;
}

/// <summary>One mesh renderer's sub-mesh, drawn with its batch's material.</summary>
public readonly record struct DrawItem(MeshRenderer Renderer, int SubMesh);

/// <summary>
/// Every sub-mesh drawn with one material, in the order their renderers were enabled. The backend draws a
/// batch with one material set-up; static items can be merged into one buffer and merged again only when
/// <see cref="Version"/> or one of the items' <see cref="Renderer.Version"/> changes.
/// </summary>
public sealed class RenderBatch
{
    internal readonly List<DrawItem> ItemList = new();
    internal readonly List<DrawItem> Scratch = new();
    internal readonly long Serial;

    internal RenderBatch(Material material, long serial)
    {
        Material = material;
        Serial = serial;
    }

    public Material Material { get; }
    public ListView<DrawItem> Items => new(ItemList);

    /// <summary>Bumped when items join, leave or change order.</summary>
    public int Version { get; internal set; }

    /// <summary>The batch has had no items since this many rebuilds of the batch list (-1 while it has items).</summary>
    internal int EmptySince = -1;

    /// <summary>Set when the render world has let go of the batch for good; a backend then frees what it keeps
    /// for it. An empty batch is kept for a while first, so a material that comes back finds its batch again.</summary>
    public bool IsRetired { get; internal set; }

    public bool IsTransparent => Material.IsTransparent;
    public int RenderQueue => Material.RenderQueue;

    public override string ToString() => $"Batch of {Material.Name}: {ItemList.Count} items";
}

/// <summary>
/// What one runtime draws, as the backend walks it each frame: the enabled renderers, lights and cameras
/// (objects active in the hierarchy only, in the order they were enabled), mesh sub-meshes grouped by
/// material (<see cref="Batches"/>, after <see cref="PrepareBatches"/>), the ambient light and fog
/// (<see cref="Environment"/>) and the global shader values (<see cref="Globals"/>).
///
/// <para>A frame for the backend: <c>PrepareBatches()</c>; for each camera of
/// <see cref="GetCamerasInRenderOrder"/>: clear, set <c>ViewMatrix × ProjectionMatrix</c>, draw the opaque
/// batches in order, then the transparent ones (sorted by distance), sprites and particles, into the
/// camera's <see cref="Camera.TargetTexture"/> or the window.</para>
/// </summary>
public sealed class RenderWorld
{
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<EngineRuntime, RenderWorld>.CreateValueCallback Create =
        static runtime => new RenderWorld(runtime);

    private readonly Registry<MeshRenderer> _meshRenderers = new();
    private readonly Registry<SpriteRenderer> _spriteRenderers = new();
    private readonly Registry<ParticleSystem> _particleSystems = new();
    private readonly Registry<Light> _lights = new();
    private readonly Registry<Camera> _cameras = new();
    private readonly Registry<WorldText> _worldTexts = new();
    private readonly List<RenderBatch> _batches = new();
    private readonly Dictionary<Material, RenderBatch> _batchByMaterial = new(ReferenceEqualityComparer.Instance);
    private readonly List<int> _batchQueues = new();
    private readonly List<RenderBatch> _idle = new();
    private bool _batchesDirty = true;
    private long _nextBatchSerial;
    private int _rebuilds;

    /// <summary>Keep empty batches for their materials' return (the default); off retires them at once, as a
    /// yardstick for the benchmark.</summary>
    public static bool KeepIdleBatches = true;

    /// <summary>Leave out of the batches the mesh renderers no enabled camera can see (the default); off draws
    /// every one, as a yardstick for the benchmark.</summary>
    public static bool CullOutOfView = true;

    /// <summary>World units the view is widened by on every side before a drawn renderer counts as out of it, so
    /// that a shaking camera does not take things at the edge in and out of the batches. One left out comes back
    /// only once its box reaches into the view itself: what lies just beyond the edge is not drawn for nothing.</summary>
    public const float ViewMargin = 0.25f;

    /// <summary>Rebuilds of the batch list an empty batch is kept through before it is retired.</summary>
    public const int IdleBatchRebuilds = 240;

    private RenderWorld(EngineRuntime runtime) => Runtime = runtime;

    /// <summary>The render world of a runtime.</summary>
    public static RenderWorld Of(EngineRuntime runtime) => PerRuntime<RenderWorld>.Get(runtime, Create);

    /// <summary>The render world of the current runtime.</summary>
    public static RenderWorld Current => Of(EngineRuntime.Current);

    public EngineRuntime Runtime { get; }
    public RenderEnvironment Environment { get; } = new();
    public ShaderGlobals Globals { get; } = new();

    /// <summary>The full-screen grade and vignette over the window's picture, or none.</summary>
    public PostProcessProfile? PostProcess { get; set; }

    public ListView<MeshRenderer> MeshRenderers => _meshRenderers.Items;
    public ListView<SpriteRenderer> SpriteRenderers => _spriteRenderers.Items;
    public ListView<ParticleSystem> ParticleSystems => _particleSystems.Items;
    public ListView<Light> Lights => _lights.Items;
    public ListView<Camera> Cameras => _cameras.Items;

    /// <summary>The enabled texts placed in the scene.</summary>
    public ListView<WorldText> WorldTexts => _worldTexts.Items;

    /// <summary>Mesh sub-meshes grouped by material, lower render queues first; see <see cref="PrepareBatches"/>.</summary>
    public ListView<RenderBatch> Batches => new(_batches);

    /// <summary>Empty batches kept for their materials' return.</summary>
    public int IdleBatchCount => _idle.Count;

    /// <summary>Bumped whenever any batch's items change.</summary>
    public int BatchesVersion { get; private set; }

    // ---- registration (from the components' enable and disable) -----------------------------------

    internal void Add(MeshRenderer r) { if (_meshRenderers.Add(r)) _batchesDirty = true; }
    internal void Remove(MeshRenderer r) { if (_meshRenderers.Remove(r)) _batchesDirty = true; }
    internal void Add(SpriteRenderer r) => _spriteRenderers.Add(r);
    internal void Remove(SpriteRenderer r) => _spriteRenderers.Remove(r);
    internal void Add(ParticleSystem p) => _particleSystems.Add(p);
    internal void Remove(ParticleSystem p) => _particleSystems.Remove(p);
    internal void Add(Light l)
    {
        _lights.Add(l);
        LightsVersion++;
    }

    internal void Remove(Light l)
    {
        _lights.Remove(l);
        LightsVersion++;
    }

    /// <summary>Bumped whenever a light comes, goes or changes its <see cref="Light.Type"/>: while it stands
    /// <see cref="MainLight"/> is the same light.</summary>
    public int LightsVersion { get; private set; }

    internal void LightTypeChanged() => LightsVersion++;
    internal void Add(Camera c) => _cameras.Add(c);
    internal void Remove(Camera c) => _cameras.Remove(c);
    internal void Add(WorldText t) => _worldTexts.Add(t);
    internal void Remove(WorldText t) => _worldTexts.Remove(t);

    // ---- one-off captures and released textures ----------------------------------------------------

    private readonly List<CameraCapture> _captures = new(2);
    private readonly List<Texture> _released = new(4);

    /// <summary>
    /// Asks the backend to draw <paramref name="camera"/> once more this frame, after the frame's own
    /// pictures, into <paramref name="target"/> and to read the picture back; the camera keeps drawing to its
    /// own target as before. The answer is done once <see cref="RenderTexture.ReadbackFrame"/> has reached
    /// the frame asked in (with a window, the same frame; with no backend, never).
    /// </summary>
    public CameraCapture RequestCapture(Camera camera, RenderTexture target)
    {
        ArgumentNullException.ThrowIfNull(camera);
        ArgumentNullException.ThrowIfNull(target);
        var capture = new CameraCapture(camera, target, Runtime.Time.FrameCount);
        target.RequestReadback();
        _captures.Add(capture);
        return capture;
    }

    /// <summary>The captures asked for and not yet drawn, oldest first.</summary>
    public ListView<CameraCapture> PendingCaptures => new(_captures);

    /// <summary>The backend has drawn and read back every pending capture.</summary>
    public void ClearPendingCaptures() => _captures.Clear();

    /// <summary>
    /// The game is done with a picture: its pixels go now, and the backend lets go of its copy (see
    /// <see cref="TakeReleasedTextures"/>). A released texture must not be drawn again.
    /// </summary>
    public void Release(Texture? texture)
    {
        if (texture is null || texture.IsReleased) return;
        texture.MarkReleased();
        _released.Add(texture);
    }

    /// <summary>Moves the textures released since the last call into <paramref name="into"/>.</summary>
    public void TakeReleasedTextures(List<Texture> into)
    {
        into.AddRange(_released);
        _released.Clear();
    }

    // ---- queries -------------------------------------------------------------------------------

    /// <summary>The enabled camera tagged "MainCamera" that was created first, or none.</summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? best = null;
            var cams = _cameras.Items;
            for (var i = 0; i < cams.Count; i++)
            {
                var c = cams[i];
                if (c.GameObject.Tag != Camera.MainCameraTag) continue;
                if (best is null || c.CreationIndex < best.CreationIndex) best = c;
            }
            return best;
        }
    }

    // The main light as last found, and the lights' version it was found at.
    private Light? _mainLight;
    private int _mainLightVersion = -1;

    /// <summary>The first enabled directional light in creation order: the sun. Found again only after a light came,
    /// went or changed its type.</summary>
    public Light? MainLight
    {
        get
        {
            if (_mainLightVersion == LightsVersion) return _mainLight;
            _mainLight = FindMainLight();
            _mainLightVersion = LightsVersion;
            return _mainLight;
        }
    }

    private Light? FindMainLight()
    {
        Light? best = null;
        var lights = _lights.Items;
        for (var i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (l.Type != LightType.Directional) continue;
            if (best is null || l.CreationIndex < best.CreationIndex) best = l;
        }
        return best;
    }

    /// <summary>Fills <paramref name="results"/> with the enabled cameras, lowest <see cref="Camera.Depth"/> first
    /// (ties in creation order): the order they draw in.</summary>
    public void GetCamerasInRenderOrder(List<Camera> results)
    {
        results.Clear();
        var cams = _cameras.Items;
        for (var i = 0; i < cams.Count; i++)
        {
            var c = cams[i];
            var at = results.Count;
            while (at > 0 && (results[at - 1].Depth > c.Depth ||
                              (results[at - 1].Depth == c.Depth && results[at - 1].CreationIndex > c.CreationIndex))) at--;
            results.Insert(at, c);
        }
    }

    // ---- batches -------------------------------------------------------------------------------

    /// <summary>
    /// Brings <see cref="Batches"/> up to date; the backend calls it once a frame before drawing. It costs a walk
    /// over the renderers when nothing changed, and allocates only when a material is seen for the first time.
    /// A sub-mesh is drawn with the renderer's material of the same index; sub-meshes without one are not drawn.
    /// </summary>
    public void PrepareBatches()
    {
        var renderers = _meshRenderers.Items;
        var culling = UpdateViews();
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            var outOfView = culling ? OutOfViewMask(r) : 0UL;
            if (outOfView != r.OutOfViewMask)
            {
                r.OutOfViewMask = outOfView;
                _batchesDirty = true;
            }
        }
        if (!_batchesDirty)
        {
            for (var i = 0; i < renderers.Count && !_batchesDirty; i++)
                if (renderers[i].BatchKeyChanged()) _batchesDirty = true;
            for (var i = 0; i < _batches.Count && !_batchesDirty; i++)
                if (_batches[i].Material.RenderQueue != _batchQueues[i]) _batchesDirty = true;
            if (!_batchesDirty) return;
        }
        _batchesDirty = false;
        _rebuilds++;

        foreach (var b in _batches) b.Scratch.Clear();
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            r.RecordBatchKey();
            var mesh = r.Mesh;
            if (mesh is null) continue;
            for (var s = 0; s < mesh.SubMeshCount; s++)
            {
                if (s < 64 && (r.OutOfViewMask & (1UL << s)) != 0) continue;
                var material = r.GetSharedMaterial(s);
                if (material is null) continue;
                if (!_batchByMaterial.TryGetValue(material, out var batch))
                {
                    batch = new RenderBatch(material, _nextBatchSerial++);
                    _batchByMaterial[material] = batch;
                    _batches.Add(batch);
                }
                else if (batch.EmptySince >= 0)
                {
                    // An idle batch of this material comes back into use, with whatever the backend kept for it.
                    batch.EmptySince = -1;
                    _idle.Remove(batch);
                    batch.Scratch.Clear();
                    _batches.Add(batch);
                }
                batch.Scratch.Add(new DrawItem(r, s));
            }
        }

        var changed = false;
        for (var i = _batches.Count - 1; i >= 0; i--)
        {
            var b = _batches[i];
            if (!SameItems(b.ItemList, b.Scratch))
            {
                b.ItemList.Clear();
                b.ItemList.AddRange(b.Scratch);
                b.Version++;
                changed = true;
            }
            if (b.ItemList.Count == 0)
            {
                _batches.RemoveAt(i);
                b.EmptySince = _rebuilds;
                _idle.Add(b);
                changed = true;
            }
        }
        for (var i = _idle.Count - 1; i >= 0; i--)
        {
            var b = _idle[i];
            if (KeepIdleBatches && _rebuilds - b.EmptySince < IdleBatchRebuilds) continue;
            _idle.RemoveAt(i);
            _batchByMaterial.Remove(b.Material);
            b.IsRetired = true;
        }

        // Insertion sort by queue, then by first appearance: stable and allocation-free.
        for (var i = 1; i < _batches.Count; i++)
        {
            var b = _batches[i];
            var j = i;
            while (j > 0 && Before(b, _batches[j - 1])) { _batches[j] = _batches[j - 1]; j--; }
            if (j != i) changed = true;
            _batches[j] = b;
        }
        _batchQueues.Clear();
        foreach (var b in _batches) _batchQueues.Add(b.Material.RenderQueue);
        if (changed) BatchesVersion++;
    }

    // ---- what the cameras see ----------------------------------------------------------------------

    private static readonly int CurvePivotId = Shader.PropertyToID("_CurvePivot_WorldPosition");
    private static readonly int CurveAmountId = Shader.PropertyToID("_CurveAmount");
    private static readonly int CurvePowerId = Shader.PropertyToID("_CurvePower");

    private readonly List<Matrix4x4> _views = new();
    private readonly List<ViewPlanes> _planes = new();
    private int _viewStamp;
    private Vector4 _bendPivot;
    private float _bendAmount, _bendPower = 1f;

    /// <summary>Renderers whose boxes were tested against the views, over every <see cref="PrepareBatches"/> so far
    /// (one kept from the frame before is not counted).</summary>
    public long ViewTests { get; private set; }

    /// <summary>Times the views or the world bend changed, over every <see cref="PrepareBatches"/> so far.</summary>
    public int ViewChanges => _viewStamp;

    /// <summary>Sub-meshes left out of the batches because no camera sees them, as of the last <see cref="PrepareBatches"/>.</summary>
    public int OutOfViewCount
    {
        get
        {
            var n = 0;
            var renderers = _meshRenderers.Items;
            for (var i = 0; i < renderers.Count; i++) n += System.Numerics.BitOperations.PopCount(renderers[i].OutOfViewMask);
            return n;
        }
    }

    /// <summary>Reads the enabled cameras' views and the world bend; moves the stamp when any of them changed.
    /// Answers whether renderers can be culled at all (culling is on and some camera draws).</summary>
    private bool UpdateViews()
    {
        if (!CullOutOfView) return false;
        // Every enabled camera, and any camera asked to take a picture this frame.
        var cams = _cameras.Items;
        var count = cams.Count + _captures.Count;
        var changed = count != _views.Count;
        if (changed)
        {
            _views.Clear();
            _planes.Clear();
            for (var i = 0; i < count; i++)
            {
                _views.Add(default);
                _planes.Add(default);
            }
        }
        for (var i = 0; i < count; i++)
        {
            var vp = i < cams.Count ? cams[i].ViewProjectionMatrix : _captures[i - cams.Count].Camera.ViewProjectionMatrix;
            if (vp != _views[i])
            {
                _views[i] = vp;
                _planes[i] = ViewPlanes.Of(vp);
                changed = true;
            }
        }
        var values = Globals.Values;
        var pivot = values.TryGet(CurvePivotId, out var p) ? p.Vector : Vector4.Zero;
        var amount = values.TryGet(CurveAmountId, out var a) ? a.Float : 0f;
        var power = values.TryGet(CurvePowerId, out var w) ? w.Float : 1f;
        if (pivot != _bendPivot || amount != _bendAmount || power != _bendPower)
        {
            (_bendPivot, _bendAmount, _bendPower) = (pivot, amount, power);
            changed = true;
        }
        if (changed) _viewStamp++;
        return _views.Count > 0;
    }

    /// <summary>The renderer's sub-meshes no camera's view holds any part of (bit s for sub-mesh s), each by its
    /// box bent as the world shaders bend it (or not: a material may opt out of the bend). Kept until the renderer
    /// or the views change.</summary>
    private ulong OutOfViewMask(MeshRenderer r)
    {
        var version = r.Version;
        if (r.ViewCheckStamp == _viewStamp && r.ViewCheckVersion == version) return r.OutOfViewMask;
        // What was found at the last look, for a renderer looked at then; one new to the views (just enabled, or
        // away while they changed) counts as left out until it reaches into them.
        var was = r.ViewCheckStamp >= 0 && r.ViewCheckStamp >= _viewStamp - 1 ? r.OutOfViewMask : ulong.MaxValue;
        r.ViewCheckStamp = _viewStamp;
        r.ViewCheckVersion = version;
        ViewTests++;
        if (r.Mesh is not { } mesh || mesh.VertexCount == 0) return 0UL;
        var matrix = r.LocalToWorld;
        var allBend = AllBend(r);
        var all = mesh.SubMeshCount >= 64 ? ulong.MaxValue : (1UL << mesh.SubMeshCount) - 1;
        // Whatever was drawn stays until it is beyond the margin; whatever was left out stays out until it reaches
        // into the view itself.
        if (IsOutOfView(mesh.Bounds.Transformed(matrix), allBend, (was & all) == all ? 0f : ViewMargin)) return all;
        var mask = 0UL;
        if (mesh.SubMeshCount == 1) return mask;
        for (var s = 0; s < mesh.SubMeshCount && s < 64; s++)
            if (IsOutOfView(mesh.GetSubMeshBounds(s).Transformed(matrix), allBend, (was & (1UL << s)) != 0 ? 0f : ViewMargin)) mask |= 1UL << s;
        return mask;
    }

    private bool IsOutOfView(Bounds box, bool allBend, float margin)
    {
        var min = box.Min - new Vector3(margin);
        var max = box.Max + new Vector3(margin);
        // The bend lowers a vertex by amount × (z − pivot z)^power beyond the pivot: the box reaches from its top
        // carried by the least drop to its bottom carried by the most. A material that does not bend keeps the
        // box where it is as well.
        var nearDrop = Drop(min.Z);
        var farDrop = Drop(max.Z);
        var most = MathF.Max(nearDrop, farDrop);
        var least = MathF.Min(nearDrop, farDrop);
        if (!allBend)
        {
            most = MathF.Max(most, 0f);
            least = MathF.Min(least, 0f);
        }
        min.Y -= most;
        max.Y -= least;
        for (var i = 0; i < _planes.Count; i++)
            if (!_planes[i].Outside(min, max)) return false;
        return true;
    }

    private static readonly int NoCurveId = Shader.PropertyToID("_NoCurve");

    /// <summary>Every material of the renderer bends with the world (none has "_NoCurve" set).</summary>
    private static bool AllBend(MeshRenderer r)
    {
        for (var i = 0; i < r.MaterialCount; i++)
            if (r.GetSharedMaterial(i) is { } m && m.Properties.TryGet(NoCurveId, out var v) && v.Float >= 0.5f) return false;
        return true;
    }

    private float Drop(float z)
    {
        var beyond = z - _bendPivot.Z;
        if (_bendAmount == 0f || beyond <= 0f) return 0f;
        return _bendAmount * MathF.Pow(beyond, _bendPower);
    }

    /// <summary>True when the box lies wholly beyond one of the view's six planes (clip space: −w ≤ x, y, z ≤ w).</summary>
    public static bool OutsideView(in Matrix4x4 viewProjection, Vector3 min, Vector3 max)
    {
        // Each plane is linear in the point, so a box is beyond it when all eight corners are.
        int left = 0, right = 0, bottom = 0, top = 0, near = 0, far = 0;
        for (var c = 0; c < 8; c++)
        {
            var corner = new Vector3((c & 1) == 0 ? min.X : max.X, (c & 2) == 0 ? min.Y : max.Y, (c & 4) == 0 ? min.Z : max.Z);
            var clip = Vector4.Transform(new Vector4(corner, 1f), viewProjection);
            if (clip.X < -clip.W) left++;
            if (clip.X > clip.W) right++;
            if (clip.Y < -clip.W) bottom++;
            if (clip.Y > clip.W) top++;
            if (clip.Z < -clip.W) near++;
            if (clip.Z > clip.W) far++;
        }
        return left == 8 || right == 8 || bottom == 8 || top == 8 || near == 8 || far == 8;
    }

    /// <summary>The six planes of a view (clip space: −w ≤ x, y, z ≤ w), each as the world point's weights and a
    /// constant: a point is on the inside of a plane where its value is not below zero.</summary>
    public readonly record struct ViewPlanes(Vector4 Left, Vector4 Right, Vector4 Bottom, Vector4 Top, Vector4 Near, Vector4 Far)
    {
        public static ViewPlanes Of(in Matrix4x4 m)
        {
            // A point p gives clip = (p, 1) × m: clip.x = (p, 1) · the first column, and so on.
            var x = new Vector4(m.M11, m.M21, m.M31, m.M41);
            var y = new Vector4(m.M12, m.M22, m.M32, m.M42);
            var z = new Vector4(m.M13, m.M23, m.M33, m.M43);
            var w = new Vector4(m.M14, m.M24, m.M34, m.M44);
            return new ViewPlanes(w + x, w - x, w + y, w - y, w + z, w - z);
        }

        /// <summary>True when the box lies wholly beyond one of the planes: even its corner farthest in is outside.
        /// The same answer as testing all eight corners against each plane, for a sixth of the work.</summary>
        public bool Outside(Vector3 min, Vector3 max)
        {
            var centre = (min + max) * 0.5f;
            var extents = (max - min) * 0.5f;
            return Beyond(Left, centre, extents) || Beyond(Right, centre, extents) || Beyond(Bottom, centre, extents) ||
                   Beyond(Top, centre, extents) || Beyond(Near, centre, extents) || Beyond(Far, centre, extents);
        }

        private static bool Beyond(Vector4 plane, Vector3 centre, Vector3 extents)
        {
            var weights = new Vector3(plane.X, plane.Y, plane.Z);
            return Vector3.Dot(weights, centre) + Vector3.Dot(Vector3.Abs(weights), extents) + plane.W < 0f;
        }
    }

    private static bool Before(RenderBatch a, RenderBatch b) =>
        a.Material.RenderQueue < b.Material.RenderQueue ||
        (a.Material.RenderQueue == b.Material.RenderQueue && a.Serial < b.Serial);

    private static bool SameItems(List<DrawItem> a, List<DrawItem> b)
    {
        if (a.Count != b.Count) return false;
        for (var i = 0; i < a.Count; i++)
            if (!ReferenceEquals(a[i].Renderer, b[i].Renderer) || a[i].SubMesh != b[i].SubMesh) return false;
        return true;
    }
}

public enum FogMode { Linear, Exponential, ExponentialSquared }

/// <summary>Ambient light, fog and the default clear colour of one runtime.</summary>
public sealed class RenderEnvironment
{
    private Color _ambientLight = new(0.4f, 0.4f, 0.45f);
    private float _ambientIntensity = 1f;

    public Color AmbientLight
    {
        get => _ambientLight;
        set
        {
            if (_ambientLight == value) return;
            _ambientLight = value;
            AmbientVersion++;
        }
    }

    public float AmbientIntensity
    {
        get => _ambientIntensity;
        set
        {
            if (_ambientIntensity.Equals(value)) return;
            _ambientIntensity = value;
            AmbientVersion++;
        }
    }

    /// <summary>Bumped on every change of <see cref="AmbientLight"/> or <see cref="AmbientIntensity"/> (writing the
    /// value it holds changes nothing).</summary>
    public int AmbientVersion { get; private set; }

    public bool Fog { get; set; }
    public Color FogColor { get; set; } = new(0.5f, 0.5f, 0.5f);
    public FogMode FogMode { get; set; } = FogMode.ExponentialSquared;
    public float FogDensity { get; set; } = 0.01f;
    public float FogStartDistance { get; set; }
    public float FogEndDistance { get; set; } = 300f;

    /// <summary>What cameras that clear to the environment fill the picture with.</summary>
    public Color ClearColor { get; set; } = new(0.19f, 0.3f, 0.47f);

    /// <summary>How much of the picture the fog covers at <paramref name="distance"/> (0 none, 1 all).</summary>
    public float FogFactor(float distance)
    {
        if (!Fog) return 0f;
        var f = FogMode switch
        {
            FogMode.Linear => FogEndDistance > FogStartDistance
                ? (distance - FogStartDistance) / (FogEndDistance - FogStartDistance)
                : 1f,
            FogMode.Exponential => 1f - MathF.Exp(-FogDensity * distance),
            _ => 1f - MathF.Exp(-(FogDensity * distance) * (FogDensity * distance)),
        };
        return Math.Clamp(f, 0f, 1f);
    }
}

/// <summary>The current runtime's ambient light and fog, in the engine's usual spelling.</summary>
public static class RenderSettings
{
    private static RenderEnvironment Env => RenderWorld.Current.Environment;

    public static Color AmbientLight { get => Env.AmbientLight; set => Env.AmbientLight = value; }
    public static float AmbientIntensity { get => Env.AmbientIntensity; set => Env.AmbientIntensity = value; }
    public static bool Fog { get => Env.Fog; set => Env.Fog = value; }
    public static Color FogColor { get => Env.FogColor; set => Env.FogColor = value; }
    public static FogMode FogMode { get => Env.FogMode; set => Env.FogMode = value; }
    public static float FogDensity { get => Env.FogDensity; set => Env.FogDensity = value; }
    public static float FogStartDistance { get => Env.FogStartDistance; set => Env.FogStartDistance = value; }
    public static float FogEndDistance { get => Env.FogEndDistance; set => Env.FogEndDistance = value; }
    public static Color ClearColor { get => Env.ClearColor; set => Env.ClearColor = value; }
}
