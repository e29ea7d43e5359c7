namespace Pebbleworth.Engine;

/// <summary>
/// Fades, locks or lets clicks through a whole part of the interface. Alphas multiply down the hierarchy,
/// and a group that is not interactable (or does not block raycasts) makes everything under it so, up to a
/// group that ignores its parents: that one starts afresh with its own values. Only enabled groups count.
/// </summary>
public sealed class CanvasGroup : Component
{
    private float _alpha = 1f;

    // Bumped by every group made: a chain of groups kept for an element (see GroupChain) is looked for again after
    // it, wherever the new group went.
    private static int _made;

    public CanvasGroup() => Interlocked.Increment(ref _made);

    internal static int Made => Volatile.Read(ref _made);

    // Bumped by every change of what a group tells the controls under it (its interactable and ignore-parents
    // settings, and its switching on or off): the controls' states are worked out again after it.
    private static int _settingsVersion;

    internal static int SettingsVersion => Volatile.Read(ref _settingsVersion);

    private static void SettingsChanged() => Interlocked.Increment(ref _settingsVersion);

    /// <summary>0 to 1; multiplies the alpha of every graphic under it.</summary>
    public float Alpha
    {
        get => _alpha;
        set => _alpha = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>When false, no control under the group reacts to the pointer (the pointer is still blocked).</summary>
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

    /// <summary>When false, graphics under the group are not hit: the pointer reaches what lies beneath.</summary>
    public bool BlocksRaycasts
    {
        get => _blocksRaycasts;
        set
        {
            if (_blocksRaycasts == value) return;
            _blocksRaycasts = value;
            Graphic.TargetsChanged();
        }
    }

    private bool _blocksRaycasts = true;

    /// <summary>When true, groups above this one have no effect on it or its children.</summary>
    public bool IgnoreParentGroups
    {
        get => _ignoreParentGroups;
        set
        {
            if (_ignoreParentGroups == value) return;
            _ignoreParentGroups = value;
            Graphic.TargetsChanged();
            SettingsChanged();
        }
    }

    private bool _ignoreParentGroups;

    // Whether the pointer hits a graphic under a group that does not block, or that ignores its parents, changes when
    // the group is switched on or off or destroyed: the interface's raycasts look again (its list of the graphics that
    // can be hit is made again, and a resting pointer's kept answer is dropped). A group that blocks and heeds its
    // parents changes no hit by coming or going, and one switched off with its object changes nothing for the
    // graphics under it: they go off with it.
    protected override void OnEnable()
    {
        if (!_blocksRaycasts || _ignoreParentGroups) Graphic.TargetsChanged();
        SettingsChanged();
    }

    protected override void OnDisable()
    {
        if ((!_blocksRaycasts || _ignoreParentGroups) && GameObject.ActiveInHierarchy) Graphic.TargetsChanged();
        SettingsChanged();
    }

    /// <summary>What the groups on <paramref name="from"/> and its parents add up to for it.</summary>
    public static void Resolve(Transform from, out float alpha, out bool interactable, out bool blocksRaycasts)
    {
        alpha = 1f;
        interactable = true;
        blocksRaycasts = true;
        for (var t = from; t is not null; t = t.Parent)
        {
            var components = t.GameObject.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is not CanvasGroup group || group.Destroyed || !group.Enabled) continue;
                alpha *= group._alpha;
                interactable &= group._interactable;
                blocksRaycasts &= group._blocksRaycasts;
                if (group._ignoreParentGroups) return;
            }
        }
    }

    /// <summary>The alpha every group on and above <paramref name="from"/> gives it.</summary>
    public static float EffectiveAlpha(Transform from)
    {
        Resolve(from, out var alpha, out _, out _);
        return alpha;
    }
}

/// <summary>
/// The canvas groups on an element and its parents, nearest first, found once and kept while they cannot have
/// changed: the hierarchy has kept its shape for the interface (no element moved to another parent, nothing above
/// one reparented; elements switched on or off leave it as it was) and no group has been made since. A group
/// destroyed, disabled or set otherwise since stays on the list and is read as it is now, so the answer is what
/// <see cref="CanvasGroup.Resolve"/> would give.
/// </summary>
internal struct GroupChain
{
    private Transform? _from;
    private int _hierarchy;
    private int _made;
    private CanvasGroup[]? _groups;
    private int _count;

    public void Resolve(Transform from, out float alpha, out bool interactable, out bool blocksRaycasts)
    {
        var hierarchy = from.GameObject.Runtime.Objects.ShapeVersion;
        var made = CanvasGroup.Made;
        if (!ReferenceEquals(from, _from) || hierarchy != _hierarchy || made != _made) Find(from, hierarchy, made);
        alpha = 1f;
        interactable = true;
        blocksRaycasts = true;
        var groups = _groups;
        for (var i = 0; i < _count; i++)
        {
            var group = groups![i];
            if (group.Destroyed || !group.Enabled) continue;
            alpha *= group.Alpha;
            interactable &= group.Interactable;
            blocksRaycasts &= group.BlocksRaycasts;
            if (group.IgnoreParentGroups) return;
        }
    }

    private void Find(Transform from, int hierarchy, int made)
    {
        // A list kept for another transform (the component this sits in was copied) is never written over.
        if (!ReferenceEquals(from, _from)) _groups = null;
        _from = from;
        _hierarchy = hierarchy;
        _made = made;
        _count = 0;
        for (var t = from; t is not null; t = t.Parent)
        {
            var components = t.GameObject.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is not CanvasGroup group) continue;
                if (_groups is null || _count == _groups.Length) Array.Resize(ref _groups, Math.Max(4, _count * 2));
                _groups[_count++] = group;
            }
        }
    }
}

/// <summary>Clips the graphics under this element to its screen rectangle, for drawing and for hits.</summary>
public sealed class RectMask2D : Component
{
}
