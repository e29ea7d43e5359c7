using System.Numerics;

namespace Pebbleworth.Engine;

/// <summary>
/// Scrolls <see cref="Content"/> inside <see cref="Viewport"/> (this element unless set) by dragging or with the
/// wheel, clamped so the content never leaves a gap (content smaller than the view sits at its top left). The
/// content must be a child of the viewport; put a <see cref="RectMask2D"/> on the viewport to clip it. No inertia.
/// Presses on controls inside the content still click unless the pointer travels past the drag threshold.
/// </summary>
public sealed class ScrollRect : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private RectTransform? _content;
    private RectTransform? _viewport;
    private UIEvent<Vector2>? _onValueChanged;
    private Vector2 _dragStartContent;
    private Vector2 _dragStartPointer;
    private bool _dragging;

    public RectTransform? Content
    {
        get => _content.IsAlive() ? _content : null;
        set => _content = value;
    }

    public RectTransform? Viewport
    {
        get => _viewport.IsAlive() ? _viewport : null;
        set => _viewport = value;
    }

    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;

    /// <summary>Canvas units moved per unit of wheel movement.</summary>
    public float ScrollSensitivity { get; set; } = 40f;

    /// <summary>Called with <see cref="NormalizedPosition"/> whenever the content moves.</summary>
    public UIEvent<Vector2> OnValueChanged =>
        _onValueChanged is { } e && ReferenceEquals(e.Owner, this) ? e : _onValueChanged = new UIEvent<Vector2>(this);

    private RectTransform View => Viewport ?? GameObject.GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    /// <summary>How far the content is scrolled along each axis: x 0 at its left edge, y 0 at its bottom (1 at its
    /// top). An axis whose content fits in the view reads 0 (x) or 1 (y).</summary>
    public Vector2 NormalizedPosition
    {
        get
        {
            if (!Bounds(out var view, out var min, out var max)) return new Vector2(0f, 1f);
            var hiddenX = max.X - min.X - view.Width;
            var hiddenY = max.Y - min.Y - view.Height;
            return new Vector2(hiddenX > 0f ? Math.Clamp((view.XMin - min.X) / hiddenX, 0f, 1f) : 0f,
                               hiddenY > 0f ? Math.Clamp((view.YMin - min.Y) / hiddenY, 0f, 1f) : 1f);
        }
        set
        {
            var content = Content;
            if (content is null || !Bounds(out var view, out var min, out var max)) return;
            var delta = Vector2.Zero;
            var hiddenX = max.X - min.X - view.Width;
            var hiddenY = max.Y - min.Y - view.Height;
            if (hiddenX > 0f) delta.X = view.XMin - Math.Clamp(value.X, 0f, 1f) * hiddenX - min.X;
            if (hiddenY > 0f) delta.Y = view.YMin - Math.Clamp(value.Y, 0f, 1f) * hiddenY - min.Y;
            MoveContent(content.AnchoredPosition + delta);
        }
    }

    public void OnBeginDrag(PointerEventData data)
    {
        var content = Content;
        // From where the press began, so the content stays under the finger through the drag threshold.
        if (content is null || !View.ScreenToLocalPoint(data.PressPosition, out var local)) return;
        _dragging = true;
        _dragStartPointer = local;
        _dragStartContent = content.AnchoredPosition;
    }

    public void OnDrag(PointerEventData data)
    {
        var content = Content;
        if (!_dragging || content is null || !View.ScreenToLocalPoint(data.Position, out var local)) return;
        var delta = local - _dragStartPointer;
        if (!Horizontal) delta.X = 0f;
        if (!Vertical) delta.Y = 0f;
        MoveContent(_dragStartContent + delta);
    }

    public void OnEndDrag(PointerEventData data) => _dragging = false;

    public void OnScroll(PointerEventData data)
    {
        var content = Content;
        if (content is null || data.ScrollDelta == 0f) return;
        var amount = data.ScrollDelta * ScrollSensitivity;
        // The wheel turned up shows what is above: the content moves down.
        var delta = Vertical ? new Vector2(0f, -amount) : Horizontal ? new Vector2(amount, 0f) : Vector2.Zero;
        MoveContent(content.AnchoredPosition + delta);
    }

    protected override void OnDisable() => _dragging = false;

    protected override void LateUpdate()
    {
        var content = Content;
        if (_dragging || content is null) return;
        var offset = ClampOffset();
        if (offset != Vector2.Zero) MoveContent(content.AnchoredPosition);
    }

    private void MoveContent(Vector2 anchoredPosition)
    {
        var content = Content!;
        var before = content.AnchoredPosition;
        content.AnchoredPosition = anchoredPosition;
        var offset = ClampOffset();
        if (offset != Vector2.Zero) content.AnchoredPosition = anchoredPosition + offset;
        if (content.AnchoredPosition != before) OnValueChanged.Invoke(NormalizedPosition);
    }

    /// <summary>The view's rectangle and the content's extent, both in the view's space.</summary>
    private bool Bounds(out Rect view, out Vector2 min, out Vector2 max)
    {
        var content = Content;
        view = View.Rect;
        if (content is null)
        {
            min = max = default;
            return false;
        }
        var r = content.Rect; // also brings the content's transform up to date
        var p = content.Transform.LocalPosition;
        var s = content.Transform.LocalScale;
        var a = new Vector2(p.X + r.XMin * s.X, p.Y + r.YMin * s.Y);
        var b = new Vector2(p.X + r.XMax * s.X, p.Y + r.YMax * s.Y);
        min = Vector2.Min(a, b);
        max = Vector2.Max(a, b);
        return true;
    }

    /// <summary>How far the content must move to leave no gap in the view.</summary>
    private Vector2 ClampOffset()
    {
        if (!Bounds(out var view, out var min, out var max)) return Vector2.Zero;
        var offset = Vector2.Zero;
        if (max.X - min.X <= view.Width) offset.X = view.XMin - min.X; // fits: sits at the left
        else if (min.X > view.XMin) offset.X = view.XMin - min.X;
        else if (max.X < view.XMax) offset.X = view.XMax - max.X;

        if (max.Y - min.Y <= view.Height) offset.Y = view.YMax - max.Y; // fits: sits at the top
        else if (min.Y > view.YMin) offset.Y = view.YMin - min.Y;
        else if (max.Y < view.YMax) offset.Y = view.YMax - max.Y;

        // Rounding leaves crumbs; they are not worth a move.
        if (MathF.Abs(offset.X) < 1e-3f) offset.X = 0f;
        if (MathF.Abs(offset.Y) < 1e-3f) offset.Y = 0f;
        if (!Horizontal) offset.X = 0f;
        if (!Vertical) offset.Y = 0f;
        return offset;
    }
}
