using System.Numerics;

namespace Pebbleworth.Engine;

public enum RectAxis { Horizontal, Vertical }

/// <summary>
/// Where an interface element sits in its parent's rectangle. The object's <see cref="Transform"/> still holds
/// the parenting, rotation and scale; this component holds the anchors, pivot and size, and drives the
/// transform's local position from them.
/// <para>
/// The anchors are fractions of the parent's rectangle (0,0 its bottom-left corner, 1,1 its top-right). Where
/// the two anchors differ the element stretches with its parent; <see cref="SizeDelta"/> is what the element
/// adds to the distance between its anchors. <see cref="AnchoredPosition"/> places the <see cref="Pivot"/>
/// relative to the anchors' reference point (the anchors' box at the pivot's fractions). Rotation and scale
/// turn about the pivot. Setting the transform's local position (or <c>Position</c>) moves the element too:
/// the next layout takes it as the new anchored position.
/// </para>
/// Parent interface objects with <c>SetParent(parent, worldPositionStays: false)</c>, as <see cref="UIFactory"/>
/// does: keeping the world position also keeps the world scale, and the canvas itself is scaled.
/// <para>
/// Layout is computed on demand and cached; nothing is recomputed while nothing changed, and reading a laid-out
/// rectangle allocates nothing.
/// </para>
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 _anchorMin = new(0.5f);
    private Vector2 _anchorMax = new(0.5f);
    private Vector2 _pivot = new(0.5f);
    private Vector2 _sizeDelta = new(100f);
    private Vector2 _anchoredPosition;
    private int _props = 1;

    // layout in the parent's space
    private Rect _rect;
    private int _rectVersion = 1;
    private Vector2 _drivenLocal;
    private bool _driving;
    private RectTransform? _parentRect;
    private Transform? _parentSeen;
    private int _seenProps = -1;
    private int _seenParentVersion = -1;

    // placement on the screen (the world, for a world-space canvas)
    private Vector2 _origin, _axisX, _axisY;
    private float _z0;
    private int _seenTransformVersion = -1;
    private int _seenRectForPlacement = -1;

    // The rectangle these caches were worked out for: a copied component holds its original here until it notices
    // and starts afresh. Kept on the rectangle itself, so the check reads nothing the layout does not read anyway.
    private RectTransform _cacheOwner;

    public RectTransform() => _cacheOwner = this;

    // The transform and the object registry of this element's object, read through the object once: a layout or a
    // move then reaches them without the object itself (a timer's placement touches little else).
    private Transform? _own;
    private ObjectRegistry? _objects;

    private Transform Own => _own ??= Transform;

    /// <summary>The canvas on this object, if any.</summary>
    internal Canvas? OwnCanvas { get; set; }

    // ---- the layout settings -----------------------------------------------------------------------

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set => Change(ref _anchorMin, value);
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set => Change(ref _anchorMax, value);
    }

    /// <summary>The point, in fractions of the element's own rectangle, that it is placed, turned and scaled by.</summary>
    public Vector2 Pivot
    {
        get => _pivot;
        set => Change(ref _pivot, value);
    }

    /// <summary>The element's size minus the distance between its anchors (its size when the anchors meet).</summary>
    public Vector2 SizeDelta
    {
        get { UpdateLayout(true); return _sizeDelta; }
        set => Change(ref _sizeDelta, value);
    }

    /// <summary>The pivot's position relative to the anchors' reference point.</summary>
    public Vector2 AnchoredPosition
    {
        get { UpdateLayout(true); return _anchoredPosition; }
        set => MoveAnchored(value);
    }

    /// <summary>The bottom-left corner relative to the lower anchor.</summary>
    public Vector2 OffsetMin
    {
        get { UpdateLayout(true); return _anchoredPosition - _sizeDelta * _pivot; }
        set
        {
            UpdateLayout(true);
            var offsetMax = _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
            SetOffsets(value, offsetMax);
        }
    }

    /// <summary>The top-right corner relative to the upper anchor.</summary>
    public Vector2 OffsetMax
    {
        get { UpdateLayout(true); return _anchoredPosition + _sizeDelta * (Vector2.One - _pivot); }
        set
        {
            UpdateLayout(true);
            var offsetMin = _anchoredPosition - _sizeDelta * _pivot;
            SetOffsets(offsetMin, value);
        }
    }

    /// <summary>The element's rectangle in its own space, relative to its pivot, before rotation and scale.</summary>
    public Rect Rect
    {
        get { UpdateLayout(true); return _rect; }
    }

    /// <summary>Bumped by every change of <see cref="Rect"/> as laid out so far (read without laying out).</summary>
    internal int RectVersion => _rectVersion;

    /// <summary>The parent's rectangle component, if the parent is an interface element.</summary>
    public RectTransform? ParentRect
    {
        get { UpdateLayout(true); return _parentRect; }
    }

    // ---- helpers for building in code --------------------------------------------------------------

    public void SetAnchors(Vector2 min, Vector2 max)
    {
        UpdateLayout(true);
        _anchorMin = min;
        _anchorMax = max;
        Changed();
    }

    public void SetAnchors(float minX, float minY, float maxX, float maxY) => SetAnchors(new Vector2(minX, minY), new Vector2(maxX, maxY));

    /// <summary>Anchors and the corners' offsets from them in one go.</summary>
    public void SetAnchorsAndOffsets(Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin, Vector2 offsetMax)
    {
        UpdateLayout(true);
        _anchorMin = anchorMin;
        _anchorMax = anchorMax;
        ApplyOffsets(offsetMin, offsetMax);
        Changed();
    }

    /// <summary>Fills the parent, less the given margins.</summary>
    public void Stretch(float left = 0f, float bottom = 0f, float right = 0f, float top = 0f) =>
        SetAnchorsAndOffsets(Vector2.Zero, Vector2.One, new Vector2(left, bottom), new Vector2(-right, -top));

    /// <summary>Anchors to one point of the parent with a fixed size; the pivot is the same point unless given.</summary>
    public void Place(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null) =>
        Apply(UIPlacement.At(anchor, position, size, pivot));

    public void Apply(in UIPlacement placement)
    {
        UpdateLayout(true);
        _anchorMin = placement.AnchorMin;
        _anchorMax = placement.AnchorMax;
        _pivot = placement.Pivot;
        _anchoredPosition = placement.AnchoredPosition;
        _sizeDelta = placement.SizeDelta;
        Changed();
    }

    /// <summary>Makes the element <paramref name="size"/> long along an axis, whatever its anchors.</summary>
    public void SetSizeWithCurrentAnchors(RectAxis axis, float size)
    {
        UpdateLayout(true);
        var parentSize = _parentRect?._rect.Size ?? Vector2.Zero;
        var i = axis == RectAxis.Horizontal ? 0 : 1;
        var anchorsSpan = (i == 0 ? _anchorMax.X - _anchorMin.X : _anchorMax.Y - _anchorMin.Y) * (i == 0 ? parentSize.X : parentSize.Y);
        if (i == 0) _sizeDelta.X = size - anchorsSpan;
        else _sizeDelta.Y = size - anchorsSpan;
        Changed();
    }

    /// <summary>Moves the pivot to a point on the screen (pixels, origin bottom left), keeping the anchors.</summary>
    public void SetScreenPosition(Vector2 pixels)
    {
        UpdateLayout(true);
        var z = Transform.Position.Z;
        Transform.Position = new Vector3(pixels, z);
        UpdateLayout(true);
    }

    /// <summary>Recomputes this element now (normally done on demand and by the interface's pass each frame).</summary>
    public void ForceUpdate() => UpdatePlacement();

    // ---- where it ends up -------------------------------------------------------------------------

    /// <summary>
    /// The element's rectangle in screen pixels, origin at the bottom left, with every scale in the hierarchy
    /// applied. When the element or a parent is rotated this is the box around the turned rectangle; see
    /// <see cref="GetScreenPlacement"/> to draw it turned. For a world-space canvas these are world units
    /// in the canvas's plane; use <see cref="GetWorldCorners"/>.
    /// </summary>
    public Rect GetScreenRect()
    {
        UpdatePlacement();
        var r = _rect;
        var c0 = Corner(r.XMin, r.YMin);
        var c1 = Corner(r.XMin, r.YMax);
        var c2 = Corner(r.XMax, r.YMax);
        var c3 = Corner(r.XMax, r.YMin);
        return Rect.MinMax(Vector2.Min(Vector2.Min(c0, c1), Vector2.Min(c2, c3)), Vector2.Max(Vector2.Max(c0, c1), Vector2.Max(c2, c3)));
    }

    /// <summary><see cref="GetScreenRect"/> measured from the top left of the screen, as drawing libraries want it.</summary>
    public Rect GetScreenRectTopLeft() => GetScreenRect().ToTopLeftOrigin(GameObject.Runtime.Platform.ScreenHeight);

    /// <summary>How to draw the element: its unturned rectangle, the pivot it turns about and the angle.</summary>
    public ScreenPlacement GetScreenPlacement()
    {
        UpdatePlacement();
        var sx = _axisX.Length();
        var sy = _axisY.Length();
        var mirrored = _axisX.X * _axisY.Y - _axisX.Y * _axisY.X < 0f;
        var rotation = sy > 1e-12f ? MathF.Atan2(_axisY.Y, _axisY.X) * (180f / MathF.PI) - 90f : 0f;
        if (rotation <= -180f) rotation += 360f;
        var r = _rect;
        var xMin = mirrored ? _origin.X - r.XMax * sx : _origin.X + r.XMin * sx;
        var yMin = _origin.Y + r.YMin * sy;
        return new ScreenPlacement(new Rect(xMin, yMin, r.Width * sx, r.Height * sy), _origin, rotation, mirrored);
    }

    /// <summary>Screen pixels per local unit along the element's own axes (canvas scale times every local scale).</summary>
    public Vector2 ScreenScale
    {
        get
        {
            UpdatePlacement();
            return new Vector2(_axisX.Length(), _axisY.Length());
        }
    }

    /// <summary>The four corners in screen pixels: bottom left, top left, top right, bottom right (before any turn,
    /// in the element's own sense).</summary>
    public void GetScreenCorners(Span<Vector2> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("Needs room for four corners", nameof(corners));
        UpdatePlacement();
        var r = _rect;
        corners[0] = Corner(r.XMin, r.YMin);
        corners[1] = Corner(r.XMin, r.YMax);
        corners[2] = Corner(r.XMax, r.YMax);
        corners[3] = Corner(r.XMax, r.YMin);
    }

    /// <summary>The four corners in world space (screen pixels at depth 0 for a screen-space canvas), in the
    /// order of <see cref="GetScreenCorners"/>.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("Needs room for four corners", nameof(corners));
        UpdateLayout(true);
        var m = Transform.LocalToWorld;
        var r = _rect;
        corners[0] = Vector3.Transform(new Vector3(r.XMin, r.YMin, 0f), m);
        corners[1] = Vector3.Transform(new Vector3(r.XMin, r.YMax, 0f), m);
        corners[2] = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0f), m);
        corners[3] = Vector3.Transform(new Vector3(r.XMax, r.YMin, 0f), m);
    }

    /// <summary>Whether a screen point lies on the element, turned and scaled as it is drawn.</summary>
    public bool ContainsScreenPoint(Vector2 screen) => ScreenToLocalPoint(screen, out var local) && _rect.Contains(local);

    /// <summary>A screen point in the element's own space (relative to its pivot, unscaled); false when the element
    /// has no area on the screen.</summary>
    public bool ScreenToLocalPoint(Vector2 screen, out Vector2 local)
    {
        UpdatePlacement();
        var det = _axisX.X * _axisY.Y - _axisX.Y * _axisY.X;
        if (MathF.Abs(det) < 1e-12f)
        {
            local = default;
            return false;
        }
        var d = screen - _origin;
        local = new Vector2((d.X * _axisY.Y - d.Y * _axisY.X) / det, (_axisX.X * d.Y - _axisX.Y * d.X) / det);
        return true;
    }

    /// <summary>A point of the element's own space on the screen.</summary>
    public Vector2 LocalToScreenPoint(Vector2 local)
    {
        UpdatePlacement();
        return Corner(local.X, local.Y);
    }

    private Vector2 Corner(float x, float y) => _origin + _axisX * x + _axisY * y;

    // ---- lifecycle ---------------------------------------------------------------------------------

    protected override void Awake() => ResetCaches();

    protected internal override void OnCopied(Component original) => ResetCaches();

    private void ResetCaches()
    {
        _cacheOwner = this;
        _own = null;
        _objects = null;
        Transform.Rect = this;
        InvalidateSubtree(Transform);
        _seenProps = -1;
        _seenParentVersion = -1;
        _parentSeen = null;
        _parentRect = null;
        _seenTransformVersion = -1;
        _seenRectForPlacement = -1;
        _rectVersion++;
    }

    // ---- the layout --------------------------------------------------------------------------------

    private void Change(ref Vector2 field, Vector2 value)
    {
        UpdateLayout(true); // take in any move of the transform first
        if (field == value) return;
        field = value;
        Changed();
    }

    /// <summary>
    /// A new anchored position. Laid out under a parent, only the pivot's place changes: the rectangle, and so
    /// every element under it, stays as it is, and the transform is moved straight to where a layout would put it.
    /// </summary>
    private void MoveAnchored(Vector2 value)
    {
        UpdateLayout(true); // take in any move of the transform first
        MoveLaidOut(value);
    }

    /// <summary>Sets <see cref="AnchoredPosition"/> to <paramref name="value"/> unless it is already within
    /// <paramref name="distanceSquared"/> of it (squared distance): reading and setting it, laid out once.</summary>
    public void MoveAnchoredUnlessWithin(Vector2 value, float distanceSquared)
    {
        UpdateLayout(true);
        if (Vector2.DistanceSquared(_anchoredPosition, value) <= distanceSquared) return;
        MoveLaidOut(value);
    }

    private void MoveLaidOut(Vector2 value)
    {
        if (_anchoredPosition == value) return;
        if (!_driving || _parentRect is null || _parentRect.Destroyed)
        {
            _anchoredPosition = value;
            Changed();
            return;
        }
        _anchoredPosition = value;
        var pivotAt = AnchorReference(_parentRect._rect) + value;
        PlaceTransform(pivotAt);
    }

    /// <summary>Drives the transform's local position to the pivot's place; that move is the layout's own, not a
    /// move for the layout to take in.</summary>
    private void PlaceTransform(Vector2 pivotAt)
    {
        var t = Own;
        var local = t.LocalPosition;
        _drivenLocal = pivotAt;
        if (local.X == pivotAt.X && local.Y == pivotAt.Y) return;
        _placing = true;
        try { t.LocalPosition = new Vector3(pivotAt, local.Z); }
        finally { _placing = false; }
    }

    private bool _placing;

    private void Changed()
    {
        _props++;
        MarkLayoutStale();
        UpdateLayout(true);
    }

    // ---- what is stale ------------------------------------------------------------------------------
    //
    // An element is laid out again only when something its layout depends on has changed: its own settings, a
    // move of its own transform, its parent's rectangle, the canvas's size or scale, or the hierarchy's shape.
    // A stale element stands on the interface's list for the next refresh; reading it lays it out at once.

    private bool _layoutStale = true;
    private bool _queued;

    /// <summary>This element must be laid out again (its own settings or place changed).</summary>
    private void MarkLayoutStale()
    {
        _layoutStale = true;
        if (_queued || Destroyed) return;
        _queued = true;
        GameObject.Runtime.UI.QueueLayout(this);
    }

    /// <summary>Taken off the interface's list at its refresh.</summary>
    internal void Dequeued() => _queued = false;

    /// <summary>The transform on this object was moved, turned or scaled.</summary>
    internal void OwnTransformChanged()
    {
        if (!_placing) MarkLayoutStale();
    }

    /// <summary>Every element at and under <paramref name="node"/> must be laid out again: the rectangle they
    /// hang from has changed, so their own (and theirs under them) may have too.</summary>
    internal static void InvalidateSubtree(Transform node)
    {
        if (node.Rect is { Destroyed: false } rect) rect.MarkLayoutStale();
        for (var i = 0; i < node.ChildCount; i++) InvalidateSubtree(node.GetChild(i));
    }

    private void SetOffsets(Vector2 offsetMin, Vector2 offsetMax)
    {
        ApplyOffsets(offsetMin, offsetMax);
        Changed();
    }

    private void ApplyOffsets(Vector2 offsetMin, Vector2 offsetMax)
    {
        _sizeDelta = offsetMax - offsetMin;
        _anchoredPosition = offsetMin + _sizeDelta * _pivot;
    }

    private Vector2 AnchorReference(Rect parent)
    {
        var aMin = parent.Min + _anchorMin * parent.Size;
        var aMax = parent.Min + _anchorMax * parent.Size;
        return aMin + (aMax - aMin) * _pivot;
    }

    /// <summary>Brings the local rectangle and the transform's local position up to date.</summary>
    /// <param name="ensureParent">False when the caller has just laid out the parent.</param>
    internal void UpdateLayout(bool ensureParent)
    {
        if (!ReferenceEquals(_cacheOwner, this)) ResetCaches();
        if (Destroyed) return;
        // Nothing the layout depends on has changed since this rectangle was brought up to date.
        var hierarchy = (_objects ??= GameObject.Runtime.Objects).ShapeVersion;
        if (!_layoutStale && _laidOutInHierarchy == hierarchy) return;
        GameObject.Runtime.UI.CountLayout();
        LayOut(ensureParent);
        _layoutStale = false;
        _laidOutInHierarchy = hierarchy;
    }

    // The hierarchy's version when this rectangle was last laid out.
    private int _laidOutInHierarchy = -1;

    private void LayOut(bool ensureParent)
    {

        var parentTransform = Own.Parent;
        if (parentTransform != _parentSeen || _parentRect is null || _parentRect.Destroyed)
        {
            _parentSeen = parentTransform;
            var found = parentTransform?.GameObject.GetComponent<RectTransform>();
            if (found != _parentRect)
            {
                _parentRect = found;
                _seenParentVersion = -1;
            }
        }

        if (_parentRect is null)
        {
            UpdateAsRoot();
            return;
        }

        if (ensureParent) _parentRect.UpdateLayout(true);
        var parent = _parentRect._rect;
        var local = Own.LocalPosition;
        if (_driving && (local.X != _drivenLocal.X || local.Y != _drivenLocal.Y))
        {
            // The transform was moved directly: that is where the element is now.
            _anchoredPosition = new Vector2(local.X, local.Y) - AnchorReference(parent);
            _props++;
        }

        var parentVersion = _parentRect._rectVersion;
        if (_driving && _seenProps == _props && _seenParentVersion == parentVersion) return;

        var aMin = parent.Min + _anchorMin * parent.Size;
        var aMax = parent.Min + _anchorMax * parent.Size;
        var size = aMax - aMin + _sizeDelta;
        var pivotAt = aMin + (aMax - aMin) * _pivot + _anchoredPosition;
        SetRect(new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y));
        PlaceTransform(pivotAt);
        _driving = true;
        _seenProps = _props;
        _seenParentVersion = parentVersion;
    }

    private void UpdateAsRoot()
    {
        _driving = false;
        var canvas = OwnCanvas;
        if (canvas is not null && (canvas.Destroyed || canvas.GameObject != GameObject)) canvas = OwnCanvas = null;

        if (canvas is not null && canvas.RenderMode == RenderMode.ScreenSpaceOverlay)
        {
            canvas.Refresh();
            var pixels = canvas.PixelSize;
            var scale = canvas.ScaleFactor;
            if (_seenProps != _props || _seenParentVersion != canvas.LayoutVersion)
            {
                var size = pixels / scale;
                _sizeDelta = size;
                _anchorMin = _anchorMax = Vector2.Zero;
                _anchoredPosition = size * _pivot;
                SetRect(new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y));
                _seenProps = _props;
                _seenParentVersion = canvas.LayoutVersion;
            }
            // The canvas's transform maps canvas units onto screen pixels.
            var t = Transform;
            var position = new Vector3(pixels * _pivot, 0f);
            if (t.LocalPosition != position) t.LocalPosition = position;
            var scale3 = new Vector3(scale, scale, 1f);
            if (t.LocalScale != scale3) t.LocalScale = scale3;
            if (t.LocalRotation != Quaternion.Identity) t.LocalRotation = Quaternion.Identity;
            return;
        }

        // A world-space canvas, or an element not under any canvas: its transform is its own, its size its SizeDelta.
        var version = canvas?.LayoutVersion ?? 0;
        if (_seenProps == _props && _seenParentVersion == version) return;
        SetRect(new Rect(-_pivot.X * _sizeDelta.X, -_pivot.Y * _sizeDelta.Y, _sizeDelta.X, _sizeDelta.Y));
        _seenProps = _props;
        _seenParentVersion = version;
    }

    private void SetRect(Rect rect)
    {
        if (rect == _rect) return;
        _rect = rect;
        _rectVersion++;
        var t = Transform;
        for (var i = 0; i < t.ChildCount; i++) InvalidateSubtree(t.GetChild(i));
    }

    /// <summary>Brings the screen placement up to date after the layout.</summary>
    private void UpdatePlacement()
    {
        UpdateLayout(true);
        var t = Transform;
        if (t.Version == _seenTransformVersion && _rectVersion == _seenRectForPlacement) return;
        var m = t.LocalToWorld;
        // Row vectors: a local point (x, y) lands at x * row1 + y * row2 + row4.
        _axisX = new Vector2(m.M11, m.M12);
        _axisY = new Vector2(m.M21, m.M22);
        _origin = new Vector2(m.M41, m.M42);
        _z0 = m.M43;
        _seenTransformVersion = t.Version;
        _seenRectForPlacement = _rectVersion;
    }

    /// <summary>Depth of the pivot in world space (0 for screen-space elements unless moved).</summary>
    internal float PivotDepth
    {
        get { UpdatePlacement(); return _z0; }
    }
}

/// <summary>
/// How to draw an element: <see cref="Rect"/> is its rectangle in pixels as if unturned (flip it along x when
/// <see cref="Mirrored"/>), to be turned by <see cref="Rotation"/> degrees about <see cref="Pivot"/>.
/// In the engine's convention (origin bottom left) the rotation is counter-clockwise; after
/// <see cref="ToTopLeftOrigin"/> it is clockwise on screen, as y-down drawing libraries take it.
/// </summary>
public readonly record struct ScreenPlacement(Rect Rect, Vector2 Pivot, float Rotation, bool Mirrored)
{
    public ScreenPlacement ToTopLeftOrigin(float screenHeight) =>
        new(Rect.ToTopLeftOrigin(screenHeight), new Vector2(Pivot.X, screenHeight - Pivot.Y), -Rotation, Mirrored);
}

/// <summary>Anchors, pivot, position and size of an element in one value, for building interfaces in code.</summary>
public readonly record struct UIPlacement(Vector2 AnchorMin, Vector2 AnchorMax, Vector2 Pivot, Vector2 AnchoredPosition, Vector2 SizeDelta)
{
    /// <summary>Fills the parent less the margins.</summary>
    public static UIPlacement Stretch(float left = 0f, float bottom = 0f, float right = 0f, float top = 0f) =>
        Box(Vector2.Zero, Vector2.One, new Vector2(left, bottom), new Vector2(-right, -top));

    /// <summary>A fixed size anchored at one point of the parent; the pivot is that same point unless given, so
    /// (1,1) with a position of (-20,-20) sits 20 units in from the top-right corner.</summary>
    public static UIPlacement At(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null) =>
        new(anchor, anchor, pivot ?? anchor, position, size);

    /// <summary>A fixed size at the centre of the parent, moved by <paramref name="position"/>.</summary>
    public static UIPlacement Centered(Vector2 size, Vector2 position = default) =>
        new(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), position, size);

    /// <summary>Anchored to a box of the parent, the corners offset from the anchors.</summary>
    public static UIPlacement Box(Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin = default, Vector2 offsetMax = default)
    {
        var size = offsetMax - offsetMin;
        return new UIPlacement(anchorMin, anchorMax, new Vector2(0.5f), offsetMin + size * 0.5f, size);
    }

    /// <summary>A band across the parent's width, <paramref name="height"/> tall, with its pivot at
    /// <paramref name="anchorY"/> of the parent's height (0 bottom, 1 top) and moved up by <paramref name="y"/>.</summary>
    public static UIPlacement Row(float anchorY, float y, float height, float left = 0f, float right = 0f) =>
        new(new Vector2(0f, anchorY), new Vector2(1f, anchorY), new Vector2(0.5f, anchorY),
            new Vector2((left - right) * 0.5f, y), new Vector2(-(left + right), height));
}
