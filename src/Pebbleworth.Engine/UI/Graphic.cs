namespace Pebbleworth.Engine;

/// <summary>
/// Something the interface draws: an <see cref="Image"/> or a <see cref="Text"/>. The backend reads, for each
/// graphic of each canvas in draw order, <see cref="RectTransform"/> (where), <see cref="FinalColor"/> (its
/// colour with the control tint and every canvas group's alpha multiplied in) and <see cref="ClipRect"/>.
/// </summary>
public abstract class Graphic : Component
{
    private RectTransform? _rect;
    private Color _color = Color.White;
    private Color _tint = Color.White;
    private float _stateAlpha = 1f;
    private int _drawPass = -1;
    private bool _hasClip;
    private Rect _clip;
    private GroupChain _groups;

    /// <summary>The colour set on the graphic; tweens change it freely.</summary>
    public Color Color
    {
        get => _color;
        set
        {
            if (ColorChanged is { } changed && value != _color)
            {
                _color = value;
                changed();
                return;
            }
            _color = value;
        }
    }

    /// <summary>Raised when <see cref="Color"/> is set to another colour: for what follows the colour and waits off
    /// the update walk while it stands.</summary>
    public event Action? ColorChanged;

    /// <summary>Whether the pointer can hit this graphic. A hit graphic takes the press from the game even when no
    /// control under it reacts.</summary>
    public bool RaycastTarget
    {
        get => _raycastTarget;
        set
        {
            if (_raycastTarget == value) return;
            _raycastTarget = value;
            Interlocked.Increment(ref _targetsVersion);
        }
    }

    private bool _raycastTarget = true;

    /// <summary>Bumped whenever a graphic starts or stops taking the pointer: the interface's list of the graphics
    /// its raycasts test is made again from the draw lists after it.</summary>
    internal static int TargetsVersion => Volatile.Read(ref _targetsVersion);

    private static int _targetsVersion;

    /// <summary>Something that decides whether a graphic takes the pointer changed besides its own setting (a canvas
    /// group's, a canvas's ray caster): the kept raycast answers are worked out again.</summary>
    internal static void TargetsChanged() => Interlocked.Increment(ref _targetsVersion);

    public RectTransform RectTransform
    {
        get
        {
            if (_rect is null || _rect.Destroyed || _rect.GameObject != GameObject)
                _rect = GameObject.GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();
            return _rect;
        }
    }

    /// <summary>The colour a control puts on its target graphic for its state (white when none).</summary>
    public Color TintColor => _tint;

    internal void SetTint(Color tint) => _tint = tint;

    /// <summary>An extra alpha a control gives its part (a toggle's check mark is 0 when off).</summary>
    internal float StateAlpha
    {
        get => _stateAlpha;
        set => _stateAlpha = value;
    }

    /// <summary>Alpha of every enabled canvas group on and above this graphic.</summary>
    public float GroupAlpha
    {
        get
        {
            _groups.Resolve(Transform, out var alpha, out _, out _);
            return alpha;
        }
    }

    /// <summary>What the canvas groups on and above this graphic add up to for it (<see cref="CanvasGroup.Resolve"/>).</summary>
    internal void ResolveGroups(out float alpha, out bool interactable, out bool blocksRaycasts) =>
        _groups.Resolve(Transform, out alpha, out interactable, out blocksRaycasts);

    /// <summary>The colour to draw with: colour × tint, alpha × canvas groups' alphas.</summary>
    public Color FinalColor
    {
        get
        {
            var c = _color * _tint;
            return c with { A = c.A * GroupAlpha * _stateAlpha };
        }
    }

    /// <summary>The root canvas it was drawn in at the last layout pass.</summary>
    public Canvas? Canvas { get; private set; }

    /// <summary>Position among all graphics of all canvases at the last layout pass (0 drawn first); -1 when not drawn.</summary>
    public int DrawOrder => IsDrawn ? GameObject.Runtime.UI.DrawIndexOf(this) : -1;

    /// <summary>The screen rectangle (origin bottom left) this graphic is clipped to by a <see cref="RectMask2D"/>; none when unclipped.</summary>
    public Rect? ClipRect => IsDrawn && _hasClip ? _clip : null;

    /// <summary>On the draw lists as the last layout pass left them.</summary>
    internal bool IsDrawn => _drawPass == GameObject.Runtime.UI.DrawPass;

    internal void MarkDrawn(Canvas canvas, int pass, bool hasClip, Rect clip)
    {
        Canvas = canvas;
        _drawPass = pass;
        _hasClip = hasClip;
        _clip = clip;
    }

    /// <summary>Taken off the draw lists without a new walk (its object was switched off).</summary>
    internal void MarkUndrawn() => _drawPass = -1;

    // While the interface puts switched-on graphics on its lists: this one is among them, the next one chained
    // after it, and the first chained after this one where it already stood on a list.
    internal bool Arriving;
    internal Graphic? NextArrival;
    internal Graphic? ArrivalsAfter;

    internal bool ClipContains(System.Numerics.Vector2 screen) => !_hasClip || _clip.Contains(screen);

    protected override void Awake() => _ = RectTransform;

    protected internal override void OnCopied(Component original)
    {
        _drawPass = -1;
        _tint = Color.White;
        _groups = default;
        // Whoever watches the original's colour does not watch the copy's.
        ColorChanged = null;
    }
}
