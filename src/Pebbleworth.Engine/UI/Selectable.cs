namespace Pebbleworth.Engine;

public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

public enum SelectableTransition { None, ColorTint }

/// <summary>The tints of a control's target graphic in each state, and how long a change of tint takes
/// (unscaled seconds).</summary>
public readonly record struct ColorBlock(Color Normal, Color Highlighted, Color Pressed, Color Selected, Color Disabled,
                                         float ColorMultiplier = 1f, float FadeDuration = 0.1f)
{
    public static ColorBlock Default { get; } = new(
        Color.White, new Color(0.95f, 0.95f, 0.95f), new Color(0.78f, 0.78f, 0.78f), Color.White,
        new Color(0.78f, 0.78f, 0.78f, 0.5f));

    public Color For(SelectionState state) => state switch
    {
        SelectionState.Highlighted => Highlighted,
        SelectionState.Pressed => Pressed,
        SelectionState.Selected => Selected,
        SelectionState.Disabled => Disabled,
        _ => Normal,
    };
}

/// <summary>
/// A control the pointer works: it is <see cref="SelectionState.Disabled"/> when not interactable (itself or
/// through a canvas group), <see cref="SelectionState.Pressed"/> while pressed with the pointer over it,
/// <see cref="SelectionState.Highlighted"/> under the pointer, <see cref="SelectionState.Selected"/> when it is the
/// interface's current selection, and tints its <see cref="TargetGraphic"/> to match.
/// </summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler
{
    private RectTransform? _rect;
    private Graphic? _target;
    private Graphic? _tinted;
    private Color _tintFrom = Color.White;
    private Color _tintTo = Color.White;
    private float _tintStart;
    private GroupChain _groups;

    // Bumped by every change of a control's own settings that its state or tint follows: the interface works the
    // controls' states out again after it.
    private static int _settingsVersion;

    internal static int SettingsVersion => Volatile.Read(ref _settingsVersion);

    private static void SettingsChanged() => Interlocked.Increment(ref _settingsVersion);

    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            SettingsChanged();
        }
    }

    private bool _interactable = true;

    /// <summary>The graphic tinted by state; the object's own graphic unless set.</summary>
    public Graphic? TargetGraphic
    {
        get => _target.IsAlive() ? _target : null;
        set
        {
            if (_target == value) return;
            if (_tinted.IsAlive()) _tinted!.SetTint(Color.White);
            _tinted = null;
            _target = value;
            SettingsChanged();
        }
    }

    public SelectableTransition Transition
    {
        get => _transition;
        set
        {
            _transition = value;
            SettingsChanged();
        }
    }

    private SelectableTransition _transition = SelectableTransition.ColorTint;

    public ColorBlock Colors
    {
        get => _colors;
        set
        {
            _colors = value;
            SettingsChanged();
        }
    }

    private ColorBlock _colors = ColorBlock.Default;

    /// <summary>The state as of the interface's last pass.</summary>
    public SelectionState CurrentState { get; private set; }

    public RectTransform RectTransform
    {
        get
        {
            if (_rect is null || _rect.Destroyed || _rect.GameObject != GameObject)
                _rect = GameObject.GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();
            return _rect;
        }
    }

    /// <summary>Interactable itself, active, and no canvas group above it forbids it.</summary>
    public bool IsInteractable()
    {
        if (!Interactable || !IsActiveAndEnabled) return false;
        _groups.Resolve(Transform, out _, out var groupsAllow, out _);
        return groupsAllow;
    }

    /// <summary>Holding the current press.</summary>
    public bool IsPressed => GameObject.Runtime.UI.PressedSelectable == this;

    /// <summary>The control the pointer is over.</summary>
    public bool IsHovered => GameObject.Runtime.UI.HoveredSelectable == this;

    protected override void Awake()
    {
        _ = RectTransform;
        _target ??= GetComponent<Graphic>();
    }

    protected override void OnEnable() => GameObject.Runtime.UI.Register(this);

    protected override void OnDisable()
    {
        GameObject.Runtime.UI.Unregister(this);
        CurrentState = SelectionState.Normal;
        if (_tinted.IsAlive()) _tinted!.SetTint(TintFor(SelectionState.Normal));
        _tintFrom = _tintTo = TintFor(SelectionState.Normal);
    }

    protected internal override void OnCopied(Component original)
    {
        _tinted = null;
        _groups = default;
    }

    public virtual void OnPointerDown(PointerEventData data) { }

    public virtual void OnPointerUp(PointerEventData data) { }

    private Color TintFor(SelectionState state)
    {
        var c = Colors.For(state);
        var k = Colors.ColorMultiplier;
        return k == 1f ? c : c * k;
    }

    /// <summary>Works out the state and moves the tint towards it; true when the tint has reached it (or there is
    /// none), so that, with nothing it reads changed, another pass would write what it holds.</summary>
    internal bool RefreshState(UISystem ui, float now)
    {
        SelectionState state;
        if (!IsInteractable()) state = SelectionState.Disabled;
        else if (ui.PressedSelectable == this && ui.HoveredSelectable == this) state = SelectionState.Pressed;
        else if (ui.HoveredSelectable == this) state = SelectionState.Highlighted;
        else if (ui.CurrentSelected == GameObject) state = SelectionState.Selected;
        else state = SelectionState.Normal;

        var target = TargetGraphic;
        if (Transition != SelectableTransition.ColorTint || target is null)
        {
            CurrentState = state;
            return true;
        }

        var want = TintFor(state);
        if (target != _tinted)
        {
            if (_tinted.IsAlive()) _tinted!.SetTint(Color.White);
            _tinted = target;
            _tintFrom = _tintTo = want;
            _tintStart = now;
        }
        else if (state != CurrentState || want != _tintTo)
        {
            _tintFrom = target.TintColor;
            _tintTo = want;
            _tintStart = now;
        }
        CurrentState = state;

        var duration = Colors.FadeDuration;
        var t = duration <= 0f ? 1f : Math.Clamp((now - _tintStart) / duration, 0f, 1f);
        target.SetTint(t >= 1f ? _tintTo : Color.LerpUnclamped(_tintFrom, _tintTo, t));
        return t >= 1f;
    }
}

/// <summary>Calls <see cref="OnClick"/> when a press that began on it ends over it.</summary>
public class Button : Selectable, IPointerClickHandler
{
    private UIEvent? _onClick;

    public UIEvent OnClick => _onClick is { } e && ReferenceEquals(e.Owner, this) ? e : _onClick = new UIEvent(this);

    public virtual void OnPointerClick(PointerEventData data)
    {
        if (IsInteractable()) OnClick.Invoke();
    }
}
