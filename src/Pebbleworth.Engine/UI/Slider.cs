/*
 * Turns pointer positions into a number within a range and shows that number by moving the anchors
 * of two optional rectangles. A press or drag goes through SetFromPointer, which converts the
 * screen point to a fraction of the slide area and hands it to NormalizedValue, then Value, then
 * Set. Set is the one place that stores the value: it clamps, stores, moves the anchors and then
 * notifies. Changing the range, direction or rectangles also ends in UpdateVisuals, so the anchors
 * follow the current fraction.
 */
using System.Numerics;

namespace Pebbleworth.Engine;

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> set by pressing or dragging along the
/// slider. The pointer is read against the handle's parent rectangle (the slide area), else the fill's
/// parent, else the slider's own rectangle. <see cref="FillRect"/> is anchored to cover the part up to the
/// value; <see cref="HandleRect"/> is anchored at the value.
/// </summary>
public sealed class Slider : Selectable, IInitializePotentialDragHandler, IDragHandler
{
    private float _min;
    private float _max = 1f;
    private float _value;
    private bool _wholeNumbers;
    private SliderDirection _direction;
    private RectTransform? _fill;
    private RectTransform? _handle;
    private UIEvent<float>? _onValueChanged;

    public float MinValue
    {
        get => _min;
        // Set returns early when the clamped value is unchanged, yet the fraction may still
        // differ, hence the second call: with value 0 and maximum 1, moving the minimum from 0 to
        // -1 shifts the fraction from 0 to 0.5.
        set { _min = value; Set(_value, notify: true); UpdateVisuals(); }
    }

    public float MaxValue
    {
        get => _max;
        set { _max = value; Set(_value, notify: true); UpdateVisuals(); }
    }

    /// <summary>Values are rounded to whole numbers.</summary>
    public bool WholeNumbers
    {
        get => _wholeNumbers;
        set { _wholeNumbers = value; Set(_value, notify: true); UpdateVisuals(); }
    }

    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>Sets the value without calling <see cref="OnValueChanged"/>.</summary>
    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    /// <summary>The value as a fraction from <see cref="MinValue"/> to <see cref="MaxValue"/>.</summary>
    public float NormalizedValue
    {
        get => _max == _min ? 0f : Math.Clamp((_value - _min) / (_max - _min), 0f, 1f);
        // Going through Value applies rounding and notification: in a 0 to 10 range of whole
        // numbers, 0.26 gives 2.6, stored as 3.
        set => Value = _min + (_max - _min) * Math.Clamp(value, 0f, 1f);
    }

    public UIEvent<float> OnValueChanged =>
        _onValueChanged is { } e && ReferenceEquals(e.Owner, this) ? e : _onValueChanged = new UIEvent<float>(this);

    public SliderDirection Direction
    {
        get => _direction;
        set { _direction = value; UpdateVisuals(); }
    }

    public RectTransform? FillRect
    {
        get => _fill.IsAlive() ? _fill : null;
        set { _fill = value; UpdateVisuals(); }
    }

    public RectTransform? HandleRect
    {
        get => _handle.IsAlive() ? _handle : null;
        set { _handle = value; UpdateVisuals(); }
    }

    private bool Horizontal => _direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
    private bool Reversed => _direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    public override void OnPointerDown(PointerEventData data)
    {
        base.OnPointerDown(data);
        if (IsInteractable()) SetFromPointer(data.Position);
    }

    /// <summary>
    /// Lets small movements after the press reach OnDrag without first passing the threshold.
    /// </summary>
    public void OnInitializePotentialDrag(PointerEventData data) => data.UseDragThreshold = false;

    public void OnDrag(PointerEventData data)
    {
        if (IsInteractable()) SetFromPointer(data.Position);
    }

    protected override void Awake()
    {
        base.Awake();
        UpdateVisuals();
    }

    /// <summary>
    /// Anchors are fractions of the parent's rectangle, so reading the pointer against that same
    /// rectangle puts the handle's anchors under the pointer.
    /// </summary>
    private RectTransform SlideArea => HandleRect?.ParentRect ?? FillRect?.ParentRect ?? RectTransform;

    private void SetFromPointer(Vector2 screen)
    {
        var area = SlideArea;
        if (!area.ScreenToLocalPoint(screen, out var local)) return;
        var r = area.Rect;
        var span = Horizontal ? r.Width : r.Height;
        if (span <= 0f) return;
        // With XMin -100, width 200 and a local X of 50, this gives 150 / 200 = 0.75; RightToLeft
        // then turns it into 0.25.
        var n = Math.Clamp(((Horizontal ? local.X - r.XMin : local.Y - r.YMin)) / span, 0f, 1f);
        NormalizedValue = Reversed ? 1f - n : n;
    }

    private float Clamp(float v)
    {
        // Math.Clamp throws when its lower bound exceeds the upper, so the bounds are sorted
        // first, which permits a minimum above the maximum.
        v = Math.Clamp(float.IsNaN(v) ? _min : v, MathF.Min(_min, _max), MathF.Max(_min, _max));
        return _wholeNumbers ? MathF.Round(v) : v;
    }

    private void Set(float input, bool notify)
    {
        var v = Clamp(input);
        if (v == _value) return;
        _value = v;
        // Runs before the event so that listeners find the anchors already matching the new value.
        UpdateVisuals();
        if (notify) OnValueChanged.Invoke(v);
    }

    private void UpdateVisuals()
    {
        var n = NormalizedValue;
        // A reversed fill is pinned to the far edge: at fraction 0.25, RightToLeft gives 0.75 and
        // the fill spans 0.75 to 1.
        var at = Reversed ? 1f - n : n;
        var fill = FillRect;
        if (fill is not null)
        {
            if (Horizontal)
                fill.SetAnchors(Reversed ? new Vector2(at, 0f) : Vector2.Zero, Reversed ? Vector2.One : new Vector2(at, 1f));
            else
                fill.SetAnchors(Reversed ? new Vector2(0f, at) : Vector2.Zero, Reversed ? Vector2.One : new Vector2(1f, at));
        }
        var handle = HandleRect;
        if (handle is not null)
        {
            if (Horizontal) handle.SetAnchors(new Vector2(at, 0f), new Vector2(at, 1f));
            else handle.SetAnchors(new Vector2(0f, at), new Vector2(1f, at));
        }
    }
}
