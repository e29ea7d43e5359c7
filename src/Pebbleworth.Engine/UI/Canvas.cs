using System.Numerics;

namespace Pebbleworth.Engine;

public enum RenderMode
{
    /// <summary>Drawn over the scene in screen pixels, sized to the window.</summary>
    ScreenSpaceOverlay,

    /// <summary>A flat panel in the world, placed by its transform; the backend projects it through the main camera.</summary>
    WorldSpace,
}

/// <summary>
/// The root of a tree of interface elements. Canvases draw in order of <see cref="SortingOrder"/>, lower
/// first, ties in creation order; within a canvas, elements draw in hierarchy order (parents before
/// children, earlier siblings first), so later elements are on top and are hit first.
/// A disabled canvas draws nothing and takes no input.
/// <para>
/// A screen-space canvas covers the whole window: its rectangle is the screen size divided by
/// <see cref="ScaleFactor"/> (the <see cref="CanvasScaler"/>'s when there is one), so everything under it is
/// laid out in reference units and scaled to pixels. The canvas keeps its own transform in step (placed at
/// the screen, scaled by the factor): element transforms then read in screen pixels, so
/// <c>Transform.Position</c> of an element is its pivot on the screen.
/// </para>
/// <para>
/// A world-space canvas keeps the transform it is given; its size is its rectangle's <c>SizeDelta</c> in
/// canvas units and <see cref="WorldPixelsPerUnit"/> canvas units make one world unit.
/// </para>
/// A canvas under another element's rectangle is not a canvas of its own: it lays out and draws as part of
/// the outer one (disabling it still hides its part).
/// </summary>
public sealed class Canvas : Component
{
    private readonly List<Graphic> _graphics = new();
    private RectTransform? _rect;
    private RenderMode _renderMode;
    private float _worldPixelsPerUnit = 100f;
    private float _manualScale = 1f;
    private CanvasScaler? _scaler;
    private GraphicRaycaster? _raycaster;
    private int _sortingOrder;

    // what the last refresh saw
    private int _seenWidth = -1, _seenHeight = -1, _seenScalerVersion = -1;
    private CanvasScaler? _seenScaler;
    private bool _seenScalerEnabled;
    private float _seenManualScale = -1f;
    private RenderMode _seenMode;
    private float _scale = 1f;

    // Bumped by every change of what a canvas's refresh reads besides the window and the hierarchy (its render
    // mode, its own scale, its scaler or the scaler's settings), on any canvas: while it and they stand, every
    // canvas's refresh would find what it saw last.
    private static int _settingsVersion;

    internal static int SettingsVersion => Volatile.Read(ref _settingsVersion);

    internal static void SettingsChanged() => Interlocked.Increment(ref _settingsVersion);

    /// <summary>Bumped whenever the canvas's size in canvas units or its scale changes.</summary>
    internal int LayoutVersion
    {
        get => _layoutVersion;
        private set
        {
            _layoutVersion = value;
            RectTransform.InvalidateSubtree(Transform);
        }
    }

    private int _layoutVersion = 1;

    public RectTransform RectTransform
    {
        get
        {
            if (_rect is null || _rect.Destroyed || _rect.GameObject != GameObject)
            {
                _rect = GameObject.GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();
                _rect.OwnCanvas = this;
            }
            return _rect;
        }
    }

    public RenderMode RenderMode
    {
        get => _renderMode;
        set
        {
            if (_renderMode == value) return;
            _renderMode = value;
            SettingsChanged();
            if (value == RenderMode.WorldSpace) ApplyWorldScale();
            LayoutVersion++;
        }
    }

    /// <summary>Lower draws first; a higher canvas is on top and is hit first.</summary>
    public int SortingOrder
    {
        get => _sortingOrder;
        set
        {
            if (_sortingOrder == value) return;
            _sortingOrder = value;
            GameObject?.Runtime.Objects.HierarchyChanged();
        }
    }

    /// <summary>World space only: canvas units in one world unit. Setting it sets the transform's scale.</summary>
    public float WorldPixelsPerUnit
    {
        get => _worldPixelsPerUnit;
        set
        {
            _worldPixelsPerUnit = value > 0f ? value : 1f;
            if (_renderMode == RenderMode.WorldSpace) ApplyWorldScale();
        }
    }

    /// <summary>Screen pixels per canvas unit. Comes from the <see cref="CanvasScaler"/> when there is an
    /// enabled one; setting it gives the factor used without a scaler.</summary>
    public float ScaleFactor
    {
        get
        {
            Refresh();
            return _scale;
        }
        set
        {
            _manualScale = value > 0f ? value : 1f;
            SettingsChanged();
            RectTransform.InvalidateSubtree(Transform);
        }
    }

    public CanvasScaler? Scaler
    {
        get => _scaler.IsAlive() ? _scaler : null;
        internal set
        {
            _scaler = value;
            SettingsChanged();
        }
    }

    /// <summary>The canvas's input ray caster, if it has one; while that is disabled nothing on the canvas is hit.</summary>
    public GraphicRaycaster? Raycaster
    {
        get => _raycaster.IsAlive() ? _raycaster : null;
        internal set
        {
            if (ReferenceEquals(_raycaster, value)) return;
            _raycaster = value;
            Graphic.TargetsChanged();
        }
    }

    /// <summary>Whether the pointer can hit this canvas: no ray caster, or an enabled one.</summary>
    public bool TakesPointer => _raycaster is null || _raycaster.Destroyed || _raycaster.Enabled;

    /// <summary>The canvas's elements with a graphic, in draw order, as of the last layout pass.</summary>
    public IReadOnlyList<Graphic> Graphics => _graphics;

    internal List<Graphic> GraphicList => _graphics;

    /// <summary>None of the graphics on <see cref="GraphicList"/> takes the pointer, as found while no graphic's setting
    /// changed (<see cref="Graphic.TargetsVersion"/> at <see cref="NoTargetsVersion"/>). Only a graphic coming onto the
    /// list can end it; one leaving keeps it.</summary>
    internal bool NoTargets;

    internal int NoTargetsVersion;

    /// <summary>The first of the graphics being put at the front of its list while the interface puts switched-on
    /// graphics on the lists.</summary>
    internal Graphic? FirstArrival;

    /// <summary>A canvas of its own: not inside another element's rectangle.</summary>
    public bool IsRootCanvas
    {
        get
        {
            var parent = Transform.Parent;
            return parent is null || parent.GameObject.GetComponent<RectTransform>() is null;
        }
    }

    /// <summary>Window size in pixels for a screen-space canvas.</summary>
    public Vector2 PixelSize
    {
        get
        {
            Refresh();
            return new Vector2(_seenWidth, _seenHeight);
        }
    }

    /// <summary>Screen pixels (origin bottom left) to canvas units from the canvas's bottom-left corner.</summary>
    public Vector2 ScreenToCanvasPoint(Vector2 screen) => screen / ScaleFactor;

    public Vector2 CanvasToScreenPoint(Vector2 canvas) => canvas * ScaleFactor;

    protected override void Awake()
    {
        _ = RectTransform;
        _scaler ??= GetComponent<CanvasScaler>();
        _raycaster ??= GetComponent<GraphicRaycaster>();
    }

    protected override void OnEnable() => GameObject.Runtime.UI.Register(this);

    protected override void OnDisable() => GameObject.Runtime.UI.Unregister(this);

    protected internal override void OnCopied(Component original)
    {
        _seenWidth = -1;
        LayoutVersion++;
    }

    /// <summary>Reads the window size and scaler; bumps <see cref="LayoutVersion"/> when something changed.</summary>
    internal void Refresh()
    {
        var platform = GameObject.Runtime.Platform;
        var width = platform.ScreenWidth;
        var height = platform.ScreenHeight;
        var scaler = Scaler;
        var scalerEnabled = scaler is not null && scaler.Enabled;
        var scalerVersion = scaler?.Version ?? 0;
        if (width == _seenWidth && height == _seenHeight && scaler == _seenScaler && scalerEnabled == _seenScalerEnabled &&
            scalerVersion == _seenScalerVersion && _manualScale == _seenManualScale && _renderMode == _seenMode)
            return;

        _seenWidth = width;
        _seenHeight = height;
        _seenScaler = scaler;
        _seenScalerEnabled = scalerEnabled;
        _seenScalerVersion = scalerVersion;
        _seenManualScale = _manualScale;
        _seenMode = _renderMode;
        var scale = scalerEnabled ? scaler!.ComputeScaleFactor(width, height) : _manualScale;
        _scale = scale > 1e-6f ? scale : 1e-6f;
        LayoutVersion++;
    }

    private void ApplyWorldScale()
    {
        var k = 1f / _worldPixelsPerUnit;
        Transform.LocalScale = new Vector3(k, k, k);
    }
}

public enum CanvasScaleMode
{
    /// <summary>One canvas unit is <see cref="CanvasScaler.ScaleFactor"/> pixels whatever the window.</summary>
    ConstantPixelSize,

    /// <summary>Laid out for <see cref="CanvasScaler.ReferenceResolution"/> and scaled with the window.</summary>
    ScaleWithScreenSize,

    /// <summary>Scaled so the whole reference area fits the window (the smaller of the two ratios); the canvas
    /// is then at least as large as the reference in both directions.</summary>
    Expand,
}

/// <summary>
/// Turns reference units into screen pixels. With <see cref="CanvasScaleMode.ScaleWithScreenSize"/> the
/// factor blends, in log space, between fitting the reference width (<see cref="MatchWidthOrHeight"/> 0) and
/// the reference height (1): halfway, a window twice as wide and equally tall scales by √2.
/// </summary>
public sealed class CanvasScaler : Component
{
    private CanvasScaleMode _mode = CanvasScaleMode.ScaleWithScreenSize;
    private Vector2 _reference = new(1080f, 1920f);
    private float _match = 0.5f;
    private float _scaleFactor = 1f;

    /// <summary>Bumped by every change of a setting; each is a change of the layout of the canvas it scales.</summary>
    internal int Version
    {
        get => _version;
        private set
        {
            _version = value;
            Canvas.SettingsChanged();
            RectTransform.InvalidateSubtree(Transform);
        }
    }

    private int _version = 1;

    public CanvasScaleMode ScaleMode
    {
        get => _mode;
        set { _mode = value; Version++; }
    }

    /// <summary>The screen size the layout is made for, in reference units (portrait by default).</summary>
    public Vector2 ReferenceResolution
    {
        get => _reference;
        set { _reference = new Vector2(MathF.Max(1f, value.X), MathF.Max(1f, value.Y)); Version++; }
    }

    /// <summary>0 follows the width, 1 the height, between blends.</summary>
    public float MatchWidthOrHeight
    {
        get => _match;
        set { _match = Math.Clamp(value, 0f, 1f); Version++; }
    }

    /// <summary>The factor in <see cref="CanvasScaleMode.ConstantPixelSize"/>.</summary>
    public float ScaleFactor
    {
        get => _scaleFactor;
        set { _scaleFactor = value > 0f ? value : 1f; Version++; }
    }

    public float ComputeScaleFactor(int screenWidth, int screenHeight)
    {
        if (_mode == CanvasScaleMode.ConstantPixelSize) return _scaleFactor;
        if (screenWidth <= 0 || screenHeight <= 0) return 1f;
        if (_mode == CanvasScaleMode.Expand) return MathF.Min(screenWidth / _reference.X, screenHeight / _reference.Y);
        var logWidth = MathF.Log2(screenWidth / _reference.X);
        var logHeight = MathF.Log2(screenHeight / _reference.Y);
        return MathF.Pow(2f, logWidth + (logHeight - logWidth) * _match);
    }

    protected override void Awake()
    {
        var canvas = GetComponent<Canvas>();
        if (canvas is not null) canvas.Scaler = this;
    }
}

/// <summary>
/// The input side of a canvas: while this component is disabled the pointer passes through everything the
/// canvas draws, as if it were not there. A canvas without one takes the pointer as usual.
/// </summary>
public sealed class GraphicRaycaster : Component
{
    protected override void Awake()
    {
        var canvas = GetComponent<Canvas>();
        if (canvas is not null) canvas.Raycaster = this;
    }
}
