using System.Numerics;

namespace Pebbleworth.Engine;

/// <summary>
/// Canvases, their layout pass and the input event system.
/// <para>
/// Each frame, before routines and updates, <see cref="ProcessInput"/> lays the canvases out and finds the
/// topmost graphic under the pointer: canvases from the highest sorting order down, within a canvas the
/// elements drawn last first; only active, raycast-target graphics count, and only where every canvas group
/// above them blocks raycasts. A press on such a graphic belongs to the interface: the game does not see it
/// (<see cref="InputState.CapturePointerForUi"/>), even when nothing under it reacts. The press goes to the
/// nearest object, from the hit graphic up through its parents, with an enabled pointer handler; a
/// <see cref="Selectable"/> counts only while interactable, and no handler counts under a canvas group that is
/// not interactable. A click follows when the press ends over the object it began on. The nearest drag
/// handler gets the drag once the pointer has moved <see cref="DragThreshold"/> pixels (at once for a
/// slider); a drag on another object than the pressed one cancels the click.
/// </para>
/// After every update, <see cref="LateUpdate"/> lays out again and tints the controls for their state;
/// the backend then draws <see cref="Canvases"/> in order, each canvas's <see cref="Canvas.Graphics"/> in order.
/// Nothing here allocates once warm.
/// </summary>
public sealed class UISystem
{
    private enum HandlerKind { Press, Drag, Scroll }

    private static readonly Action<IPointerDownHandler, PointerEventData> Down = static (h, d) => h.OnPointerDown(d);
    private static readonly Action<IPointerUpHandler, PointerEventData> Up = static (h, d) => h.OnPointerUp(d);
    private static readonly Action<IPointerClickHandler, PointerEventData> Click = static (h, d) => h.OnPointerClick(d);
    private static readonly Action<IInitializePotentialDragHandler, PointerEventData> InitDrag = static (h, d) => h.OnInitializePotentialDrag(d);
    private static readonly Action<IBeginDragHandler, PointerEventData> BeginDrag = static (h, d) => h.OnBeginDrag(d);
    private static readonly Action<IDragHandler, PointerEventData> Drag = static (h, d) => h.OnDrag(d);
    private static readonly Action<IEndDragHandler, PointerEventData> EndDrag = static (h, d) => h.OnEndDrag(d);
    private static readonly Action<IScrollHandler, PointerEventData> Scroll = static (h, d) => h.OnScroll(d);

    private readonly EngineRuntime _runtime;
    private readonly List<Canvas> _registered = new();
    private readonly List<Canvas> _canvases = new();
    private readonly List<Graphic> _graphics = new();
    private readonly List<Selectable> _selectables = new();
    // What the last full layout walk visited, parents before children, and what it was walked for.
    private int _walkedVersion;
    private bool _walked;
    private bool _walkedMasks;
    private readonly PointerEventData _data = new();
    private ITextMeasurer _measurer = ApproximateTextMeasurer.Instance;

    private Graphic? _hit;
    private bool _pressActive;
    private Selectable? _hovered;
    private Selectable? _pressed;
    private GameObject? _selected;
    private Vector2 _lastPointer;
    private bool _hasLastPointer;

    internal UISystem(EngineRuntime runtime) => _runtime = runtime;

    /// <summary>The interface of the current runtime.</summary>
    public static UISystem Current => EngineRuntime.Current.UI;

    /// <summary>Bumped whenever a layout pass changes the draw lists (a walk, or elements switched off taken out).</summary>
    internal int Stamp { get; private set; }

    /// <summary>Bumped by every whole walk of the canvases; the graphics it listed carry it until taken off.</summary>
    internal int DrawPass { get; private set; }

    /// <summary>Whole walks of the canvases since the interface was made.</summary>
    internal int Walks { get; private set; }

    internal int DrawIndexOf(Graphic graphic) => _graphics.IndexOf(graphic);

    /// <summary>Enabled root canvases in draw order, as of the last layout pass.</summary>
    public IReadOnlyList<Canvas> Canvases => _canvases;

    /// <summary>Every graphic of every canvas in draw order, as of the last layout pass.</summary>
    public IReadOnlyList<Graphic> Graphics => _graphics;

    /// <summary>Measures text for wrapping and best fit; the backend sets one that knows its fonts.</summary>
    public ITextMeasurer TextMeasurer
    {
        get => _measurer;
        set => _measurer = value ?? ApproximateTextMeasurer.Instance;
    }

    /// <summary>Pixels the pointer must travel, pressed, before a drag begins.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>A raycast-target graphic is under the pointer this frame.</summary>
    public bool IsPointerOverUi { get; private set; }

    /// <summary>The topmost graphic under the pointer this frame.</summary>
    public Graphic? PointerHit => _hit.IsAlive() ? _hit : null;

    /// <summary>The current press began on the interface.</summary>
    public bool HasPress => _pressActive;

    /// <summary>The object that received the current press, if it is still pressed.</summary>
    public GameObject? PressTarget => _pressActive && _data.PointerPress.IsAlive() ? _data.PointerPress : null;

    /// <summary>The interactable control under the pointer.</summary>
    public Selectable? HoveredSelectable => _hovered.IsAlive() ? _hovered : null;

    /// <summary>The control holding the current press.</summary>
    public Selectable? PressedSelectable => _pressActive && _pressed.IsAlive() ? _pressed : null;

    /// <summary>The control last pressed; a press elsewhere clears it.</summary>
    public GameObject? CurrentSelected => _selected.IsAlive() ? _selected : null;

    public void SetSelected(GameObject? selected) => _selected = selected;

    /// <summary>Lays every canvas out now and brings the draw order up to date (done twice a frame anyway).</summary>
    public void ForceLayout() => Refresh();

    /// <summary>The topmost graphic at a screen point (pixels, origin bottom left) that takes the pointer, as of the
    /// last layout pass; none over empty screen. World-space canvases are not hit.</summary>
    public Graphic? Raycast(Vector2 screen)
    {
        var targets = Targets();
        var at = TopmostHit(targets, screen);
        return at >= 0 ? targets[at] : null;
    }

    // Where on the list the topmost graphic hit at the point is (-1 for none).
    private static int TopmostHit(List<Graphic> targets, Vector2 screen)
    {
        for (var i = targets.Count - 1; i >= 0; i--)
            if (IsHit(targets[i], screen)) return i;
        return -1;
    }

    /// <summary>Every graphic at a screen point that takes the pointer, topmost first.</summary>
    public void RaycastAll(Vector2 screen, List<Graphic> results)
    {
        var targets = Targets();
        for (var i = targets.Count - 1; i >= 0; i--)
            if (IsHit(targets[i], screen)) results.Add(targets[i]);
    }

    // The graphics on the draw lists that take the pointer, in draw order: most of what is drawn (timers, labels,
    // pictures) never does, and a raycast need not look at it. Made again after any change of the lists or of
    // any graphic's raycast setting, from the canvases' lists one after another (the whole list is just that),
    // passing over a canvas known to hold none (the overlay's timers and their counts): its graphics are not read.
    // Left off too is a graphic that a canvas group on or above it keeps from blocking the pointer (the hearts'
    // panels, the fader's veil): it cannot be hit while the groups above it stay as they are, and every change
    // that could let it be hit makes the list again. Those are: the groups found above it (the hierarchy's shape
    // and the groups made), a group's blocking or its ignoring of its parents (the graphics' raycast version), a
    // group that does not block switched off or destroyed while its object stays on, and a group that ignores its
    // parents switched on (see CanvasGroup); a group switched off with its object takes the graphics under it off
    // the lists with it.
    private readonly List<Graphic> _targets = new();
    private int _targetsStamp = -1;
    private int _targetsVersion = -1;
    private int _targetsShape = -1;
    private int _targetsGroups = -1;

    private List<Graphic> Targets()
    {
        var version = Graphic.TargetsVersion;
        var shape = _runtime.Objects.ShapeVersion;
        var groups = CanvasGroup.Made;
        if (_targetsStamp == Stamp && _targetsVersion == version && _targetsShape == shape && _targetsGroups == groups)
            return _targets;
        _targets.Clear();
        for (var c = 0; c < _canvases.Count; c++)
        {
            var canvas = _canvases[c];
            if (canvas.NoTargets && canvas.NoTargetsVersion == version) continue;
            var list = canvas.GraphicList;
            var any = false;
            for (var i = 0; i < list.Count; i++)
            {
                var g = list[i];
                if (!g.RaycastTarget) continue;
                any = true;
                g.ResolveGroups(out _, out _, out var blocks);
                if (blocks) _targets.Add(g);
            }
            canvas.NoTargets = !any;
            canvas.NoTargetsVersion = version;
        }
        _targetsStamp = Stamp;
        _targetsVersion = version;
        _targetsShape = shape;
        _targetsGroups = groups;
        _targetsMade++;
        return _targets;
    }

    // Bumped whenever the list of the graphics that take the pointer is made again (it may hold others then).
    private int _targetsMade;

    // The last frame's pointer raycast and what it read: the pointer, the list of graphics that take the pointer
    // (while it is not made again, none of them came or went: one switched off, or under something switched off,
    // leaves it, and a walk, which any other change of the hierarchy brings, makes it again), the canvases' settings,
    // the window, and the transform and rectangle of every graphic tested (a transform's version counts its parents'
    // moves too; a rectangle's counts every change of its size or shape, laid out before the raycast). While all of
    // them stand, the pointer still rests on what it hit, whatever else was switched on or off or laid out.
    private bool _rayKept;
    private Vector2 _rayAt;
    private Graphic? _rayHit;
    private int _rayHitAt;
    private int _rayTargetsMade, _rayTargets, _raySettings, _rayWidth, _rayHeight;
    private Transform[] _rayTransforms = Array.Empty<Transform>();
    private int[] _rayVersions = Array.Empty<int>();
    private RectTransform[] _rayRects = Array.Empty<RectTransform>();
    private int[] _rayRectVersions = Array.Empty<int>();

    /// <summary>Raycasts done for the frames' pointer since the interface was made (the others were kept answers).</summary>
    internal int PointerRaycasts { get; private set; }

    /// <summary>The frame's raycast at the pointer: the last frame's answer while nothing it depends on changed.</summary>
    private Graphic? PointerRaycast(Vector2 position)
    {
        var targets = Targets();
        var platform = _runtime.Platform;
        int at;
        if (_rayKept && position == _rayAt && _rayTargetsMade == _targetsMade && _rayTargets == Graphic.TargetsVersion &&
            _raySettings == Canvas.SettingsVersion && _rayWidth == platform.ScreenWidth && _rayHeight == platform.ScreenHeight)
        {
            if (TargetsStand(targets.Count)) return _rayHit.IsAlive() ? _rayHit : null;
            // Some of them moved or changed shape. Whether a graphic is hit depends on its own place and on what stood,
            // so each of the others tested last time is missed or hit as it was then: down to the one hit last only
            // those that moved are tested again, and under it (none was tested there) every one as a raycast would.
            PointerRaycasts++;
            at = -1;
            for (var i = targets.Count - 1; i >= 0; i--)
            {
                if (i < _rayHitAt || _rayTransforms[i].Version != _rayVersions[i] || _rayRects[i].RectVersion != _rayRectVersions[i])
                {
                    if (!IsHit(targets[i], position)) continue;
                }
                else if (i != _rayHitAt) continue;
                at = i;
                break;
            }
        }
        else
        {
            PointerRaycasts++;
            at = TopmostHit(targets, position);
        }
        var hit = at >= 0 ? targets[at] : null;
        // What the raycast laid out counts as seen.
        _rayKept = true;
        _rayAt = position;
        _rayHit = hit;
        _rayHitAt = at;
        _rayTargetsMade = _targetsMade;
        _rayTargets = Graphic.TargetsVersion;
        _raySettings = Canvas.SettingsVersion;
        _rayWidth = platform.ScreenWidth;
        _rayHeight = platform.ScreenHeight;
        if (_rayTransforms.Length < targets.Count)
        {
            var size = Math.Max(targets.Count, _rayTransforms.Length * 2);
            _rayTransforms = new Transform[size];
            _rayVersions = new int[size];
            _rayRects = new RectTransform[size];
            _rayRectVersions = new int[size];
        }
        for (var i = 0; i < targets.Count; i++)
        {
            var rect = targets[i].RectTransform;
            var t = targets[i].Transform;
            _rayRects[i] = rect;
            _rayRectVersions[i] = rect.RectVersion;
            _rayTransforms[i] = t;
            _rayVersions[i] = t.Version;
        }
        // A change of the list seen while recording would not stand for this answer.
        if (_rayTargetsMade != _targetsMade || _rayTargets != Graphic.TargetsVersion) _rayKept = false;
        return hit;
    }

    private bool TargetsStand(int count)
    {
        for (var i = 0; i < count; i++)
            if (_rayTransforms[i].Version != _rayVersions[i] || _rayRects[i].RectVersion != _rayRectVersions[i]) return false;
        return true;
    }

    private static bool IsHit(Graphic g, Vector2 screen)
    {
        if (!g.RaycastTarget || !g.IsActiveAndEnabled) return false;
        var canvas = g.Canvas;
        if (canvas is null || canvas.RenderMode != RenderMode.ScreenSpaceOverlay || !canvas.TakesPointer) return false;
        if (!g.ClipContains(screen) || !g.RectTransform.ContainsScreenPoint(screen)) return false;
        g.ResolveGroups(out _, out _, out var blocks);
        return blocks;
    }

    // ---- registration ------------------------------------------------------------------------------

    // Canvases come and go from their enable hooks, which follow a change the hierarchy's version counts.
    internal void Register(Canvas canvas)
    {
        _onlySwitches = false;
        if (!_registered.Contains(canvas)) _registered.Add(canvas);
    }

    internal void Unregister(Canvas canvas)
    {
        _onlySwitches = false;
        _registered.Remove(canvas);
    }

    // Elements switched on or off since the last walk, while every change of shape since has been one: their
    // graphics are put on or taken off the lists where a walk would list them, and nothing else is walked (an
    // element's layout does not depend on what is switched on around it). Anything else (a move among parents or
    // siblings, a component made, destroyed, enabled or disabled, a canvas switched) walks every canvas again.
    private const int MostSwitches = 64;
    private readonly List<(GameObject Element, bool On)> _switched = new(MostSwitches);
    private bool _onlySwitches = true;
    private int _switchVersion;

    /// <summary>An element has just been switched on or off (with the hierarchy's version going from
    /// <paramref name="before"/> to <paramref name="after"/>).</summary>
    internal void ElementSwitched(GameObject element, bool on, int before, int after)
    {
        var expected = _switched.Count == 0 ? _walkedVersion : _switchVersion;
        if (!_walked || !_onlySwitches || before != expected || _switched.Count == MostSwitches)
        {
            _onlySwitches = false;
            return;
        }
        _switched.Add((element, on));
        _switchVersion = after;
    }

    private void ForgetSwitches()
    {
        _switched.Clear();
        _onlySwitches = true;
    }

    /// <summary>
    /// Brings the lists up to date with the elements switched since the last walk; false when only a walk can (an
    /// element switched on holds a clipping mask). Every element whose switch changed is told of itself, those
    /// under the one switched included, so each element's own graphic is all there is to move: first every element
    /// now off has its graphics taken off, then every element now on and not listed has its graphic put in after
    /// the last one listed before it in the walk's order. The order the switches came in does not matter.
    /// </summary>
    private bool ApplySwitches()
    {
        // The raycasts' list stands while no graphic that takes the pointer comes or goes (a timer's never do).
        var targetsKept = _targetsStamp == Stamp && _targetsVersion == Graphic.TargetsVersion;
        // Everything now off is marked first and the lists are closed up once each, not searched for every graphic.
        var taken = 0;
        for (var i = 0; i < _switched.Count; i++)
        {
            var element = _switched[i].Element;
            if (element.ActiveInHierarchy) continue;
            var components = element.Components;
            for (var k = 0; k < components.Count; k++)
            {
                if (components[k] is not Graphic g || !g.IsDrawn) continue;
                if (g.Canvas is { } from)
                {
                    AddOnce(_changedCanvases, from);
                    _taken.Add((g, from));
                }
                if (g.RaycastTarget) targetsKept = false;
                g.MarkUndrawn();
                taken++;
            }
        }
        if (taken > 0)
            for (var i = 0; i < _changedCanvases.Count; i++) CloseUp(_changedCanvases[i]);
        _taken.Clear();
        Stamp++;
        _arrivals.Clear();
        for (var i = 0; i < _switched.Count; i++)
        {
            var element = _switched[i].Element;
            if (!element.ActiveInHierarchy) continue;
            RectTransform? rect = null;
            Graphic? graphic = null;
            Canvas? inner = null;
            var components = element.Components;
            for (var k = 0; k < components.Count; k++)
            {
                switch (components[k])
                {
                    case { Destroyed: true }: break;
                    case RectTransform r: rect ??= r; break;
                    case Graphic g: if (graphic is null && g.Enabled) graphic = g; break;
                    case RectMask2D m:
                        if (m.Enabled)
                        {
                            _arrivals.Clear();
                            _changedCanvases.Clear();
                            return false;
                        }
                        break;
                    case Canvas c: inner = c; break;
                }
            }
            if (rect is null || graphic is null || graphic.IsDrawn || (inner is not null && !inner.Enabled)) continue;
            var node = element.Transform;
            var canvas = DrawingCanvasOf(node);
            if (canvas is null) continue;
            // Laid out as a walk would have laid it out, after everything above it.
            rect.UpdateLayout(ensureParent: true);
            if (graphic.RaycastTarget)
            {
                targetsKept = false;
                canvas.NoTargets = false;
            }
            graphic.MarkDrawn(canvas, DrawPass, hasClip: false, clip: default);
            _arrivals.Add((graphic, DrawnBefore(node, canvas.Transform), canvas));
            AddOnce(_changedCanvases, canvas);
        }
        if (_arrivals.Count > 0) PutInArrivals();
        if (_changedCanvases.Count > 0)
        {
            // Every graphic's place on the whole list follows from its canvas's: the canvases' lists one after another.
            _graphics.Clear();
            for (var i = 0; i < _canvases.Count; i++) _graphics.AddRange(_canvases[i].GraphicList);
            _changedCanvases.Clear();
        }
        if (targetsKept) _targetsStamp = Stamp;
        return true;
    }

    // The graphics switched on in this refresh, each with the last graphic drawn before it (none: first on its
    // canvas) as it stood when it was put in, in the order they were put in; and the canvases whose lists changed.
    private readonly List<(Graphic Graphic, Graphic? After, Canvas Canvas)> _arrivals = new();
    private readonly List<Canvas> _changedCanvases = new();
    private readonly List<Graphic> _merged = new();

    private static void AddOnce(List<Canvas> canvases, Canvas canvas)
    {
        for (var i = 0; i < canvases.Count; i++)
            if (ReferenceEquals(canvases[i], canvas)) return;
        canvases.Add(canvas);
    }

    /// <summary>
    /// Puts the arrivals on their canvases' lists, each right after the graphic it came after, as if one at a time
    /// in their order (a later one after the same graphic goes ahead of an earlier one), with one copy of each
    /// list: the arrivals are first chained after what they follow, then every list with arrivals is copied with its
    /// chains spliced in. The listed graphics that arrivals follow are found on the list by reference; the rest of
    /// the list is copied without being read.
    /// </summary>
    private void PutInArrivals()
    {
        for (var i = 0; i < _arrivals.Count; i++) _arrivals[i].Graphic.Arriving = true;
        for (var i = 0; i < _arrivals.Count; i++)
        {
            var (g, after, canvas) = _arrivals[i];
            if (after is null)
            {
                g.NextArrival = canvas.FirstArrival;
                canvas.FirstArrival = g;
            }
            else if (after.Arriving)
            {
                g.NextArrival = after.NextArrival;
                after.NextArrival = g;
            }
            else
            {
                if (after.ArrivalsAfter is null) _anchors.Add((after, canvas));
                g.NextArrival = after.ArrivalsAfter;
                after.ArrivalsAfter = g;
            }
        }
        for (var i = 0; i < _changedCanvases.Count; i++)
        {
            var canvas = _changedCanvases[i];
            var list = canvas.GraphicList;
            var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list);
            // The anchors on this list with their places, in the list's order.
            _anchorPlaces.Clear();
            var from = 0;
            for (var k = 0; k < _anchors.Count; k++)
            {
                var (anchor, on) = _anchors[k];
                if (!ReferenceEquals(on, canvas)) continue;
                var at = Find(span, anchor, from);
                if (at < 0) continue;
                _anchorPlaces.Add((at, anchor));
                from = at + 1;
            }
            if (canvas.FirstArrival is null && _anchorPlaces.Count == 0) continue;
            _anchorPlaces.Sort(static (x, y) => x.Place.CompareTo(y.Place));
            _merged.Clear();
            for (var g = canvas.FirstArrival; g is not null; g = g.NextArrival) _merged.Add(g);
            canvas.FirstArrival = null;
            var copied = 0;
            for (var k = 0; k < _anchorPlaces.Count; k++)
            {
                var (at, anchor) = _anchorPlaces[k];
                _merged.AddRange(span[copied..(at + 1)]);
                copied = at + 1;
                for (var g = anchor.ArrivalsAfter; g is not null; g = g.NextArrival) _merged.Add(g);
            }
            _merged.AddRange(span[copied..]);
            list.Clear();
            list.AddRange(_merged);
        }
        _merged.Clear();
        _anchorPlaces.Clear();
        for (var i = 0; i < _anchors.Count; i++) _anchors[i].Graphic.ArrivalsAfter = null;
        _anchors.Clear();
        for (var i = 0; i < _arrivals.Count; i++)
        {
            var g = _arrivals[i].Graphic;
            g.Arriving = false;
            g.NextArrival = null;
        }
        _arrivals.Clear();
    }

    // The listed graphics that arrivals follow, with their canvases, and those of one list with their places on it.
    private readonly List<(Graphic Graphic, Canvas Canvas)> _anchors = new();
    private readonly List<(int Place, Graphic Graphic)> _anchorPlaces = new();

    /// <summary>
    /// Drops the graphics taken off the canvas's list, keeping the rest in their order. They are found by reference on
    /// the list itself, each search going on from where the last one ended (an element's graphics come in the list's
    /// order), so the graphics that stay are not read at all: on a long list most of them are out of the cache.
    /// </summary>
    private void CloseUp(Canvas canvas)
    {
        var list = canvas.GraphicList;
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list);
        _places.Clear();
        var from = 0;
        var sorted = true;
        for (var i = 0; i < _taken.Count; i++)
        {
            var (g, on) = _taken[i];
            if (!ReferenceEquals(on, canvas)) continue;
            var at = Find(span, g, from);
            if (at < 0) continue;
            if (_places.Count > 0 && at < _places[^1]) sorted = false;
            _places.Add(at);
            from = at + 1;
        }
        if (_places.Count == 0) return;
        if (!sorted) _places.Sort();
        var kept = _places[0];
        for (var i = 0; i < _places.Count; i++)
        {
            var end = i + 1 < _places.Count ? _places[i + 1] : span.Length;
            var start = _places[i] + 1;
            if (end > start)
            {
                span[start..end].CopyTo(span[kept..]);
                kept += end - start;
            }
        }
        list.RemoveRange(kept, span.Length - kept);
    }

    /// <summary>Where the graphic is on the list, looked for from <paramref name="from"/> on and then before it; -1
    /// when it is not there. Only the references are compared.</summary>
    private static int Find(Span<Graphic> span, Graphic g, int from)
    {
        for (var i = from; i < span.Length; i++)
            if (ReferenceEquals(span[i], g)) return i;
        for (var i = Math.Min(from, span.Length) - 1; i >= 0; i--)
            if (ReferenceEquals(span[i], g)) return i;
        return -1;
    }

    // The graphics taken off in this refresh with the canvas each was drawn on, and places found on a list.
    private readonly List<(Graphic Graphic, Canvas Canvas)> _taken = new();
    private readonly List<int> _places = new();

    /// <summary>The listed canvas a walk would draw the element in; none when the walk would not reach it (no
    /// rectangle or a disabled inner canvas above it, or no canvas being drawn).</summary>
    private Canvas? DrawingCanvasOf(Transform node)
    {
        for (var t = node.Parent; t is not null; t = t.Parent)
        {
            Parts(t.GameObject, out var rect, out var inner);
            if (rect is null) return null;
            if (inner is null) continue;
            if (inner.Transform == t && _canvases.Contains(inner) && inner.IsRootCanvas) return inner;
            if (!inner.Enabled) return null;
        }
        return null;
    }

    /// <summary>The last graphic on the lists before <paramref name="node"/> in the walk's order within its canvas
    /// (the lists keep that order, so the node's graphic goes right after it).</summary>
    private static Graphic? DrawnBefore(Transform node, Transform root)
    {
        for (var child = node; child != root && child.Parent is { } parent; child = parent)
        {
            var i = parent.ChildCount - 1;
            while (parent.GetChild(i) != child) i--;
            for (i--; i >= 0; i--)
                if (LastDrawnIn(parent.GetChild(i)) is { } g) return g;
            if (DrawnOn(parent.GameObject) is { } own) return own;
        }
        return null;
    }

    // What is switched off is not searched: nothing of it is listed any more.
    private static Graphic? LastDrawnIn(Transform node)
    {
        if (!node.GameObject.ActiveInHierarchy) return null;
        for (var i = node.ChildCount - 1; i >= 0; i--)
            if (LastDrawnIn(node.GetChild(i)) is { } g) return g;
        return DrawnOn(node.GameObject);
    }

    private static Graphic? DrawnOn(GameObject go)
    {
        var components = go.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is Graphic g && g.IsDrawn) return g;
        return null;
    }

    internal void Register(Selectable selectable)
    {
        _statesKept = false;
        if (!_selectables.Contains(selectable)) _selectables.Add(selectable);
    }

    internal void Unregister(Selectable selectable)
    {
        _statesKept = false;
        _selectables.Remove(selectable);
    }

    // ---- the frame ---------------------------------------------------------------------------------

    /// <summary>Hands the frame's pointer to the topmost interactable element under it.</summary>
    internal void ProcessInput()
    {
        Refresh();
        var input = _runtime.Input;
        var position = input.MousePosition;
        var delta = _hasLastPointer ? position - _lastPointer : Vector2.Zero;
        _lastPointer = position;
        _hasLastPointer = true;

        var hit = PointerRaycast(position);
        _hit = hit;
        IsPointerOverUi = hit is not null;
        _hovered = hit is null ? null : FindSelectable(hit.GameObject);

        _data.Position = position;
        _data.Delta = delta;
        _data.CurrentRaycast = hit;
        _data.ScrollDelta = input.ScrollDelta;

        if (input.RawPointerDown)
        {
            if (_pressActive) EndPress(null);
            BeginPress(hit, position);
        }
        else if (_pressActive && input.RawPointerHeld)
        {
            ContinuePress(delta);
        }
        else if (_pressActive && !input.RawPointerHeld)
        {
            EndPress(hit);
        }

        if (input.ScrollDelta != 0f && hit is not null)
        {
            var target = FindTarget(hit.GameObject, HandlerKind.Scroll);
            if (target is not null) Send(target, Scroll, qualified: true);
        }
    }

    // What the controls' last pass read, when every tint had reached its state then: the controls listed, their
    // own settings and their groups' (see Selectable and CanvasGroup), the hierarchy (a control or graphic made,
    // destroyed, switched or moved, a group made, destroyed or moved), and the controls under the pointer, holding
    // the press and selected. While all of them stand each control would find the state it has and write the tint
    // its graphic holds, so the pass is left out.
    private bool _statesKept;
    private int _statesHierarchy, _statesSettings, _statesGroups, _statesGroupsMade;
    private Selectable? _statesHovered, _statesPressed;
    private GameObject? _statesSelected;

    /// <summary>Passes over the controls' states since the interface was made (the other frames kept them).</summary>
    internal int StatePasses { get; private set; }

    internal void LateUpdate()
    {
        Refresh();
        var hierarchy = _runtime.Objects.HierarchyVersion;
        var settings = Selectable.SettingsVersion;
        var groups = CanvasGroup.SettingsVersion;
        var made = CanvasGroup.Made;
        var hovered = HoveredSelectable;
        var pressed = PressedSelectable;
        var selected = CurrentSelected;
        if (_statesKept && hierarchy == _statesHierarchy && settings == _statesSettings && groups == _statesGroups &&
            made == _statesGroupsMade && ReferenceEquals(hovered, _statesHovered) && ReferenceEquals(pressed, _statesPressed) &&
            ReferenceEquals(selected, _statesSelected))
            return;
        StatePasses++;
        var now = _runtime.Time.UnscaledTime;
        var settled = true;
        for (var i = 0; i < _selectables.Count; i++)
        {
            var s = _selectables[i];
            if (s.IsAlive()) settled &= s.RefreshState(this, now);
        }
        _statesKept = settled;
        _statesHierarchy = hierarchy;
        _statesSettings = settings;
        _statesGroups = groups;
        _statesGroupsMade = made;
        _statesHovered = hovered;
        _statesPressed = pressed;
        _statesSelected = selected;
    }

    private void BeginPress(Graphic? hit, Vector2 position)
    {
        _data.ResetForPress(position);
        _data.CurrentRaycast = hit;
        _pressed = null;
        if (hit is null)
        {
            _selected = null;
            return;
        }

        _runtime.Input.CapturePointerForUi();
        _pressActive = true;
        var press = FindTarget(hit.GameObject, HandlerKind.Press);
        var drag = FindTarget(hit.GameObject, HandlerKind.Drag);
        _data.PointerPress = press;
        _data.PointerDrag = drag;
        _pressed = press is null ? null : SelectableOn(press);
        _selected = _pressed?.GameObject;
        if (press is not null) Send(press, Down, qualified: true);
        if (drag.IsAlive()) Send(drag!, InitDrag, qualified: true);
    }

    private void ContinuePress(Vector2 delta)
    {
        var drag = _data.PointerDrag;
        if (!drag.IsAlive() || delta == Vector2.Zero) return;
        if (!_data.Dragging)
        {
            var travelled = (_data.Position - _data.PressPosition).Length();
            if (_data.UseDragThreshold && travelled < DragThreshold) return;
            var press = _data.PointerPress;
            if (press is not null && press != drag)
            {
                // The drag belongs to something else (a list under a button): the button lets go.
                if (press.IsAlive()) Send(press, Up, qualified: false);
                _data.EligibleForClick = false;
                _data.PointerPress = null;
                _pressed = null;
            }
            _data.Dragging = true;
            Send(drag!, BeginDrag, qualified: true);
        }
        if (drag.IsAlive()) Send(drag!, Drag, qualified: false);
    }

    private void EndPress(Graphic? hit)
    {
        var press = _data.PointerPress;
        var drag = _data.PointerDrag;
        if (press.IsAlive())
        {
            Send(press!, Up, qualified: false);
            if (_data.EligibleForClick && press!.Alive && hit.IsAlive() &&
                FindTarget(hit!.GameObject, HandlerKind.Press) == press)
                Send(press, Click, qualified: true);
        }
        if (_data.Dragging && drag.IsAlive()) Send(drag!, EndDrag, qualified: false);

        _pressActive = false;
        _pressed = null;
        _data.PointerPress = null;
        _data.PointerDrag = null;
        _data.Dragging = false;
    }

    // ---- targets -----------------------------------------------------------------------------------

    private static bool Handles(HandlerKind kind, Component c) => kind switch
    {
        HandlerKind.Press => c is IPointerDownHandler or IPointerUpHandler or IPointerClickHandler,
        HandlerKind.Drag => c is IBeginDragHandler or IDragHandler or IEndDragHandler or IInitializePotentialDragHandler,
        _ => c is IScrollHandler,
    };

    /// <summary>Whether a handler may take the pointer: alive, enabled, interactable if a control, and no canvas
    /// group above forbids it. <paramref name="groups"/> caches the groups' answer for the object (0 unknown).</summary>
    private static bool Qualifies(Component c, GameObject owner, ref int groups)
    {
        if (c.Destroyed || !c.Enabled || !owner.ActiveInHierarchy) return false;
        if (c is Selectable s && !s.Interactable) return false;
        if (groups == 0)
        {
            CanvasGroup.Resolve(owner.Transform, out _, out var allowed, out _);
            groups = allowed ? 1 : 2;
        }
        return groups == 1;
    }

    private static GameObject? FindTarget(GameObject start, HandlerKind kind)
    {
        for (var t = start.Transform; t is not null; t = t.Parent)
        {
            var go = t.GameObject;
            var components = go.Components;
            var groups = 0;
            for (var i = 0; i < components.Count; i++)
                if (Handles(kind, components[i]) && Qualifies(components[i], go, ref groups)) return go;
        }
        return null;
    }

    private static Selectable? SelectableOn(GameObject go)
    {
        var components = go.Components;
        var groups = 0;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is Selectable s && Qualifies(s, go, ref groups)) return s;
        return null;
    }

    private static Selectable? FindSelectable(GameObject start)
    {
        for (var t = start.Transform; t is not null; t = t.Parent)
        {
            var found = SelectableOn(t.GameObject);
            if (found is not null) return found;
        }
        return null;
    }

    private void Send<T>(GameObject target, Action<T, PointerEventData> call, bool qualified) where T : class
    {
        var components = target.Components;
        var groups = 0;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is not T handler) continue;
            if (qualified ? !Qualifies(c, target, ref groups) : c.Destroyed) continue;
            try { call(handler, _data); }
            catch (Exception e) { _runtime.Log.Exception($"{c.GetType().Name} pointer handler on {target.Name}", e); }
        }
    }

    // ---- layout pass -------------------------------------------------------------------------------

    /// <summary>
    /// Lays every canvas out and lists its graphics in draw order. While the hierarchy keeps its shape (nothing
    /// made, destroyed, activated, enabled or reparented since the last walk) the lists stand as they are and only
    /// the rectangles the walk visited are brought up to date, in the same order; while the only changes are elements
    /// switched on or off, their graphics are put on or taken off the lists instead. A clipping mask, whose rectangle the clips
    /// follow, always takes the full walk.
    /// </summary>
    private void Refresh()
    {
        var version = _runtime.Objects.HierarchyVersion;
        if (_walked && !_walkedMasks && (version == _walkedVersion ||
            (_onlySwitches && _switched.Count > 0 && version == _switchVersion && ApplySwitches())))
        {
            _walkedVersion = version;
            ForgetSwitches();
            // The window's size and the scalers reach the layout through the root canvases. While neither they nor
            // the list of canvases changed since the canvases last looked, each would find what it saw then.
            var platform = _runtime.Platform;
            var settings = Canvas.SettingsVersion;
            if (version != _canvasesSeenVersion || settings != _canvasesSeenSettings ||
                platform.ScreenWidth != _canvasesSeenWidth || platform.ScreenHeight != _canvasesSeenHeight)
            {
                _canvasesSeenVersion = version;
                _canvasesSeenSettings = settings;
                _canvasesSeenWidth = platform.ScreenWidth;
                _canvasesSeenHeight = platform.ScreenHeight;
                for (var i = 0; i < _canvases.Count; i++) _canvases[i].Refresh();
            }
            LayOutStale();
            return;
        }
        // Taken before the walk: should laying out reshape anything, the next refresh walks again.
        _walkedVersion = version;
        _walked = true;
        ForgetSwitches();
        WalkCanvases();
        LayOutStale();
    }

    // What the canvases were last refreshed with, all of them at once (the hierarchy's version, the canvases'
    // settings, the window).
    private int _canvasesSeenVersion = -1;
    private int _canvasesSeenSettings = -1;
    private int _canvasesSeenWidth = -1;
    private int _canvasesSeenHeight = -1;

    // The elements whose layout went stale since the last refresh (each once): while the hierarchy keeps its
    // shape only they are laid out again, and a still interface lays out nothing.
    private readonly List<RectTransform> _stale = new();

    internal void QueueLayout(RectTransform rect) => _stale.Add(rect);

    /// <summary>Elements laid out since the interface was made (each time one's rectangle and place were worked out).</summary>
    internal long LayoutsDone { get; private set; }

    internal void CountLayout() => LayoutsDone++;

    private void LayOutStale()
    {
        // Laying one out can make others stale (those under a rectangle that changed): they join the list.
        for (var i = 0; i < _stale.Count; i++)
        {
            var rect = _stale[i];
            rect.Dequeued();
            if (!rect.Destroyed) rect.UpdateLayout(ensureParent: true);
        }
        _stale.Clear();
    }

    private void WalkCanvases()
    {
        Stamp++;
        DrawPass++;
        Walks++;
        _walkedMasks = false;
        _graphics.Clear();
        _canvases.Clear();
        for (var i = 0; i < _registered.Count; i++)
        {
            var c = _registered[i];
            if (c.IsActiveAndEnabled && c.IsRootCanvas) InsertSorted(c);
        }
        for (var i = 0; i < _canvases.Count; i++)
        {
            var canvas = _canvases[i];
            canvas.GraphicList.Clear();
            canvas.NoTargets = false;
            Walk(canvas, canvas.Transform, isRoot: true, hasClip: false, clip: default, canvas.GraphicList);
            _graphics.AddRange(canvas.GraphicList);
        }
    }

    private void InsertSorted(Canvas canvas)
    {
        var i = _canvases.Count;
        _canvases.Add(canvas);
        while (i > 0 && DrawsBefore(canvas, _canvases[i - 1]))
        {
            _canvases[i] = _canvases[i - 1];
            i--;
        }
        _canvases[i] = canvas;
    }

    private static bool DrawsBefore(Canvas a, Canvas b) =>
        a.SortingOrder < b.SortingOrder || (a.SortingOrder == b.SortingOrder && a.CreationIndex < b.CreationIndex);

    /// <summary>The rectangle and the canvas the walk takes for an object (the first rectangle, the last canvas).</summary>
    private static void Parts(GameObject go, out RectTransform? rect, out Canvas? canvas)
    {
        rect = null;
        canvas = null;
        var components = go.Components;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case { Destroyed: true }: break;
                case RectTransform r: rect ??= r; break;
                case Canvas c: canvas = c; break;
            }
        }
    }

    private void Walk(Canvas canvas, Transform node, bool isRoot, bool hasClip, Rect clip, List<Graphic> into)
    {
        var go = node.GameObject;
        if (!go.ActiveInHierarchy) return;

        RectTransform? rect = null;
        Graphic? graphic = null;
        Canvas? inner = null;
        var mask = false;
        var components = go.Components;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case { Destroyed: true }: break;
                case RectTransform r: rect ??= r; break;
                case Graphic g: if (graphic is null && g.Enabled) graphic = g; break;
                case RectMask2D m: mask |= m.Enabled; break;
                case Canvas c: inner = c; break;
            }
        }
        if (rect is null) return;
        if (!isRoot && inner is not null && !inner.Enabled) return; // a disabled inner canvas hides its part

        rect.UpdateLayout(ensureParent: false);
        if (mask)
        {
            _walkedMasks = true;
            var r = rect.GetScreenRect();
            clip = hasClip ? clip.Intersect(r) : r;
            hasClip = true;
        }
        if (graphic is not null)
        {
            graphic.MarkDrawn(canvas, DrawPass, hasClip, clip);
            into.Add(graphic);
        }
        for (var i = 0; i < node.ChildCount; i++)
            Walk(canvas, node.GetChild(i), isRoot: false, hasClip, clip, into);
    }
}
