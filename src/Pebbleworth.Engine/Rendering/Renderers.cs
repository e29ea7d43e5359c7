using System.Numerics;

namespace Pebbleworth.Engine;

/// <summary>
/// Draws something for its object. Enabled renderers on objects active in the hierarchy are listed in the
/// runtime's <see cref="RenderWorld"/>.
///
/// <para>Materials: <see cref="SharedMaterial"/> is the material as assigned, possibly shared with other
/// renderers; changing it changes them all. Reading <see cref="Material"/> makes a copy for this renderer the
/// first time (named "… (Instance)"), assigns it and answers it from then on, so changes touch this renderer
/// only. Copies cost a draw call each: prefer shared materials for the board.</para>
/// </summary>
public abstract class Renderer : Component
{
    /// <summary>The shader a material made for a renderer with none starts from.</summary>
    public const string DefaultShaderName = "Lit";

    private Material?[] _materials = [null];
    private bool[] _owned = [false];
    private protected int OwnVersion;
    private bool _castShadows = true;
    private bool _receiveShadows = true;

    private protected Renderer() { }

    public Material? SharedMaterial
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set
        {
            if (_materials.Length == 0) { _materials = [null]; _owned = [false]; }
            if (ReferenceEquals(_materials[0], value)) return;
            _materials[0] = value;
            _owned[0] = false;
            MaterialsChanged();
        }
    }

    /// <summary>A copy of the material slots (one per sub-mesh).</summary>
    public Material?[] SharedMaterials
    {
        get => (Material?[])_materials.Clone();
        set
        {
            _materials = (Material?[])value.Clone();
            _owned = new bool[value.Length];
            MaterialsChanged();
        }
    }

    public int MaterialCount => _materials.Length;

    /// <summary>The material of a slot without copying anything; none past the last slot.</summary>
    public Material? GetSharedMaterial(int index) => (uint)index < (uint)_materials.Length ? _materials[index] : null;

    /// <summary>This renderer's own copy of its first material, made on first read.</summary>
    public Material Material
    {
        get => OwnMaterial(0);
        set => SharedMaterial = value;
    }

    /// <summary>This renderer's own copies of every material slot.</summary>
    public Material[] Materials
    {
        get
        {
            var result = new Material[_materials.Length];
            for (var i = 0; i < result.Length; i++) result[i] = OwnMaterial(i);
            return result;
        }
        set => SharedMaterials = value;
    }

    private Material OwnMaterial(int index)
    {
        if (_materials.Length == 0) { _materials = [null]; _owned = [false]; }
        if (_owned[index] && _materials[index] is { } own) return own;
        var source = _materials[index];
        var copy = source is null ? new Material(DefaultShaderName) : new Material(source);
        copy.Name = (source?.Name ?? DefaultShaderName) + " (Instance)";
        copy.IsInstance = true;
        _materials[index] = copy;
        _owned[index] = true;
        MaterialsChanged();
        return copy;
    }

    public bool CastShadows
    {
        get => _castShadows;
        set { if (_castShadows != value) { _castShadows = value; OwnVersion++; } }
    }

    public bool ReceiveShadows
    {
        get => _receiveShadows;
        set { if (_receiveShadows != value) { _receiveShadows = value; OwnVersion++; } }
    }

    /// <summary>Among transparent things at the same depth, higher draws later (on top).</summary>
    public int SortingOrder { get; set; }

    /// <summary>Local to world, cached by the transform until it changes.</summary>
    public Matrix4x4 LocalToWorld => Transform.LocalToWorld;

    /// <summary>World-space box around what is drawn.</summary>
    public abstract Bounds Bounds { get; }

    /// <summary>
    /// Bumped when anything that changes the picture of this renderer changes: its geometry, its place in the
    /// world or its settings (not material values: see <see cref="Engine.Material.Version"/>). The backend
    /// keeps merged static geometry until a member's version moves.
    /// </summary>
    public abstract int Version { get; }

    private void MaterialsChanged()
    {
        OwnVersion++;
        Interlocked.Increment(ref _materialSwaps);
    }

    private static int _materialSwaps;

    /// <summary>Moves on whenever any renderer's materials change (a slot given another material, the slots
    /// replaced, an own copy made, a renderer copied). While it stands, every renderer holds the materials it held
    /// when it was last read, so what was read from a renderer then may be used again without reading it.</summary>
    public static int MaterialSwaps => Volatile.Read(ref _materialSwaps);

    private protected RenderWorld World => RenderWorld.Of(GameObject.Runtime);

    protected internal override void OnCopied(Component original)
    {
        // The copy shares the original's materials; a copy made for the original is not the copy's own.
        _materials = (Material?[])_materials.Clone();
        _owned = new bool[_materials.Length];
        MaterialsChanged();
    }
}

/// <summary>Draws a <see cref="Engine.Mesh"/> with one material per sub-mesh.</summary>
public sealed class MeshRenderer : Renderer, IRegistered
{
    private Mesh? _mesh;
    private int _version;
    private int _seenTransformVersion = -1;
    private int _seenMeshVersion = -1;
    private int _seenOwn = -1;
    private Mesh? _seenMesh;
    private Mesh? _batchedMesh;
    private int _batchedSubMeshes = -1;
    private int _batchedOwnVersion = -1;
    private bool _static;

    int IRegistered.RegistryIndex { get; set; } = -1;

    public Mesh? Mesh
    {
        get => _mesh;
        set
        {
            if (ReferenceEquals(_mesh, value)) return;
            _mesh = value;
            OwnVersion++; // the batches notice through BatchKeyChanged
        }
    }

    /// <summary>A hint that the object stays put, so the backend may merge it with its batch's other static items.</summary>
    public bool Static
    {
        get => _static;
        set { if (_static != value) { _static = value; OwnVersion++; } }
    }

    public override Bounds Bounds => _mesh is null ? new Bounds(Transform.Position, Vector3.Zero) : _mesh.Bounds.Transformed(LocalToWorld);

    public override int Version
    {
        get
        {
            var t = Transform.Version;
            var m = _mesh?.Version ?? -1;
            var own = OwnVersion;
            if (t != _seenTransformVersion || m != _seenMeshVersion || !ReferenceEquals(_mesh, _seenMesh) || own != _seenOwn)
            {
                _version++;
                _seenTransformVersion = t;
                _seenMeshVersion = m;
                _seenMesh = _mesh;
                _seenOwn = own;
            }
            return _version;
        }
    }

    // What the render world last found about whether any camera sees this renderer.
    internal int ViewCheckVersion = -1;
    internal int ViewCheckStamp = -1;
    // Bit s set: sub-mesh s is out of view (sub-meshes past the 64th are always drawn).
    internal ulong OutOfViewMask;

    internal bool BatchKeyChanged() =>
        !ReferenceEquals(_mesh, _batchedMesh) || (_mesh?.SubMeshCount ?? -1) != _batchedSubMeshes || OwnVersion != _batchedOwnVersion;

    internal void RecordBatchKey()
    {
        _batchedMesh = _mesh;
        _batchedSubMeshes = _mesh?.SubMeshCount ?? -1;
        _batchedOwnVersion = OwnVersion;
    }

    protected override void OnEnable() => World.Add(this);
    protected override void OnDisable() => World.Remove(this);

    protected internal override void OnCopied(Component original)
    {
        base.OnCopied(original);
        _batchedMesh = null;
        _seenMesh = null;
    }
}

/// <summary>
/// Draws a sprite as a flat quad in the object's XY plane, facing -Z (towards a camera that looks along +Z),
/// <see cref="Size"/> world units wide and high, placed by the sprite's pivot and tinted by <see cref="Color"/>.
/// </summary>
public sealed class SpriteRenderer : Renderer, IRegistered
{
    private Sprite? _sprite;
    private Color _color = Color.White;
    private Vector2 _size = Vector2.One;
    private bool _flipX, _flipY;
    private int _version;
    private int _seenTransformVersion = -1;
    private int _seenOwn = -1;

    int IRegistered.RegistryIndex { get; set; } = -1;

    public Sprite? Sprite
    {
        get => _sprite;
        set { if (!ReferenceEquals(_sprite, value)) { _sprite = value; OwnVersion++; } }
    }

    public Color Color
    {
        get => _color;
        set { if (_color != value) { _color = value; OwnVersion++; } }
    }

    public Vector2 Size
    {
        get => _size;
        set { if (_size != value) { _size = value; OwnVersion++; } }
    }

    public bool FlipX
    {
        get => _flipX;
        set { if (_flipX != value) { _flipX = value; OwnVersion++; } }
    }

    public bool FlipY
    {
        get => _flipY;
        set { if (_flipY != value) { _flipY = value; OwnVersion++; } }
    }

    /// <summary>The quad's corners in local space: bottom left, top left, top right, bottom right.</summary>
    public void GetLocalCorners(Span<Vector3> corners)
    {
        var pivot = _sprite?.Pivot ?? new Vector2(0.5f, 0.5f);
        var x0 = -pivot.X * _size.X;
        var y0 = -pivot.Y * _size.Y;
        corners[0] = new Vector3(x0, y0, 0);
        corners[1] = new Vector3(x0, y0 + _size.Y, 0);
        corners[2] = new Vector3(x0 + _size.X, y0 + _size.Y, 0);
        corners[3] = new Vector3(x0 + _size.X, y0, 0);
    }

    public override Bounds Bounds
    {
        get
        {
            Span<Vector3> c = stackalloc Vector3[4];
            GetLocalCorners(c);
            return Bounds.FromMinMax(c[0], c[2]).Transformed(LocalToWorld);
        }
    }

    public override int Version
    {
        get
        {
            var t = Transform.Version;
            if (t != _seenTransformVersion || OwnVersion != _seenOwn)
            {
                _version++;
                _seenTransformVersion = t;
                _seenOwn = OwnVersion;
            }
            return _version;
        }
    }

    protected override void OnEnable() => World.Add(this);
    protected override void OnDisable() => World.Remove(this);
}

public enum LightType { Directional, Point }

/// <summary>
/// A light: directional (the sun; shines along its transform's forward) or a point light with a range.
/// The backend lights with <see cref="RenderWorld.MainLight"/> and the ambient light of
/// <see cref="RenderSettings"/>.
/// </summary>
public sealed class Light : Component, IRegistered
{
    int IRegistered.RegistryIndex { get; set; } = -1;

    private LightType _type = LightType.Directional;
    private Color _color = Color.White;
    private float _intensity = 1f;

    public LightType Type
    {
        get => _type;
        set
        {
            if (_type == value) return;
            _type = value;
            Version++;
            // Which light is the sun may change with it.
            if (GameObject is { } go) RenderWorld.Of(go.Runtime).LightTypeChanged();
        }
    }

    public Color Color
    {
        get => _color;
        set
        {
            if (_color == value) return;
            _color = value;
            Version++;
        }
    }

    public float Intensity
    {
        get => _intensity;
        set
        {
            if (_intensity.Equals(value)) return;
            _intensity = value;
            Version++;
        }
    }

    /// <summary>Bumped on every change of <see cref="Type"/>, <see cref="Color"/> or <see cref="Intensity"/> (its
    /// direction is its transform's, which counts its own changes).</summary>
    public int Version { get; private set; }

    /// <summary>How far a point light reaches.</summary>
    public float Range { get; set; } = 10f;

    public bool Shadows { get; set; }
    public float ShadowStrength { get; set; } = 1f;

    /// <summary>The way the light travels, in world space.</summary>
    public Vector3 Direction => Transform.Forward;

    protected override void OnEnable() => RenderWorld.Of(GameObject.Runtime).Add(this);
    protected override void OnDisable() => RenderWorld.Of(GameObject.Runtime).Remove(this);
}
