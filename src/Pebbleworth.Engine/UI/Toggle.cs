namespace Pebbleworth.Engine;

/// <summary>
/// An on/off control: a click flips <see cref="IsOn"/>. Its <see cref="Graphic"/> (the check mark) shows only
/// while on. In a <see cref="ToggleGroup"/> at most one toggle is on, and unless the group allows switching off,
/// the one that is on stays on when clicked.
/// </summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn;
    private Graphic? _graphic;
    private ToggleGroup? _group;
    private UIEvent<bool>? _onValueChanged;

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    /// <summary>Changes the state without calling <see cref="OnValueChanged"/> (other toggles of the group that turn
    /// off are not told either).</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    public UIEvent<bool> OnValueChanged =>
        _onValueChanged is { } e && ReferenceEquals(e.Owner, this) ? e : _onValueChanged = new UIEvent<bool>(this);

    /// <summary>Shown while on.</summary>
    public Graphic? Graphic
    {
        get => _graphic.IsAlive() ? _graphic : null;
        set
        {
            if (_graphic.IsAlive() && _graphic != value) _graphic!.StateAlpha = 1f;
            _graphic = value;
            UpdateGraphic();
        }
    }

    public ToggleGroup? Group
    {
        get => _group.IsAlive() ? _group : null;
        set
        {
            if (_group == value) return;
            if (_group.IsAlive()) _group!.Unregister(this);
            _group = value;
            if (value is null || !IsActiveAndEnabled) return;
            value.Register(this);
            if (_isOn) value.NotifyToggleOn(this, notify: true);
        }
    }

    public void OnPointerClick(PointerEventData data)
    {
        if (IsInteractable()) IsOn = !IsOn;
    }

    protected override void Awake()
    {
        base.Awake();
        UpdateGraphic();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        Group?.Register(this);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        Group?.Unregister(this);
    }

    private void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        var was = _isOn;
        _isOn = value;
        var group = Group;
        if (group is not null && group.IsActiveAndEnabled && IsActiveAndEnabled &&
            (_isOn || (!group.AnyTogglesOn() && !group.AllowSwitchOff)))
        {
            _isOn = true;
            group.NotifyToggleOn(this, notify);
        }
        UpdateGraphic();
        if (notify && was != _isOn) OnValueChanged.Invoke(_isOn);
    }

    private void UpdateGraphic()
    {
        var g = Graphic;
        if (g is not null) g.StateAlpha = _isOn ? 1f : 0f;
    }
}

/// <summary>Keeps at most one of its toggles on.</summary>
public sealed class ToggleGroup : Component
{
    private readonly List<Toggle> _toggles = new();

    /// <summary>Whether the toggle that is on may be clicked off, leaving none on.</summary>
    public bool AllowSwitchOff { get; set; }

    public IReadOnlyList<Toggle> Toggles => _toggles;

    public bool AnyTogglesOn()
    {
        for (var i = 0; i < _toggles.Count; i++)
            if (_toggles[i].IsAlive() && _toggles[i].IsOn) return true;
        return false;
    }

    /// <summary>The first toggle that is on, if any.</summary>
    public Toggle? ActiveToggle
    {
        get
        {
            for (var i = 0; i < _toggles.Count; i++)
                if (_toggles[i].IsAlive() && _toggles[i].IsOn) return _toggles[i];
            return null;
        }
    }

    public void SetAllTogglesOff(bool notify = true)
    {
        var allow = AllowSwitchOff;
        AllowSwitchOff = true;
        for (var i = 0; i < _toggles.Count; i++)
        {
            if (!_toggles[i].IsAlive()) continue;
            if (notify) _toggles[i].IsOn = false;
            else _toggles[i].SetIsOnWithoutNotify(false);
        }
        AllowSwitchOff = allow;
    }

    internal void Register(Toggle toggle)
    {
        if (!_toggles.Contains(toggle)) _toggles.Add(toggle);
    }

    internal void Unregister(Toggle toggle) => _toggles.Remove(toggle);

    internal void NotifyToggleOn(Toggle on, bool notify)
    {
        for (var i = 0; i < _toggles.Count; i++)
        {
            var t = _toggles[i];
            if (t == on || !t.IsAlive() || !t.IsOn) continue;
            if (notify) t.IsOn = false;
            else t.SetIsOnWithoutNotify(false);
        }
    }
}
