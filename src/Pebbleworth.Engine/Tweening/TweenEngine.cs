namespace Pebbleworth.Engine;

/// <summary>
/// Runs every tween of a runtime once a frame, after the components' updates. Tweens and sequences are
/// pooled: a dead one goes back to its pool at the end of the frame's walk and is handed out again later,
/// and the handles given for its earlier life go inert. The walk itself allocates nothing.
///
/// Rules the game relies on:
/// <list type="bullet">
/// <item>Tweens update in creation order, so of two tweens on one property the later-created writes last.</item>
/// <item>A tween created while the walk runs (in a callback, say) first updates in the next frame; likewise
/// complete-by-identifier and complete-all act only on the tweens that exist when they are called.</item>
/// <item>Completing writes the end value, then calls OnComplete, then OnKill; killing calls OnKill only.</item>
/// <item>A tween whose target is a destroyed component, object or transform is killed without writing to it
/// and without an error; an exception from a setter or callback is logged and kills that tween only.</item>
/// <item>Only top-level tweens answer to identifiers and targets: a tween inside a sequence is the sequence's.</item>
/// </list>
/// </summary>
public sealed class TweenEngine
{
    public const int DefaultTweenCapacity = 200;
    public const int DefaultSequenceCapacity = 50;
    internal const string Channel = "Tweens";

    private readonly EngineRuntime _runtime;

    // Top-level tweens and sequences in creation order; also, until the next compaction, dead ones and
    // ones taken into a sequence since.
    private readonly List<TweenCore> _active = new(DefaultTweenCapacity);
    private readonly List<TweenCore> _recycle = new();
    private readonly Stack<ValueTween> _freeTweens = new();
    private readonly Stack<SequenceTween> _freeSequences = new();
    private int _tweenCapacity = DefaultTweenCapacity;
    private int _sequenceCapacity = DefaultSequenceCapacity;
    private int _tweensInUse;
    private int _sequencesInUse;
    private bool _warnedTweens;
    private bool _warnedSequences;
    private int _walking;
    private bool _needsCompaction;

    // Entry arrays of colour fades not in use, the largest on top.
    private readonly List<MaterialColourEntry[]> _entryShelf = new();

    internal TweenEngine(EngineRuntime runtime) => _runtime = runtime;

    /// <summary>An entry array of at least <paramref name="size"/> entries, from the shelf when one is there.</summary>
    internal MaterialColourEntry[] RentEntries(int size)
    {
        var last = _entryShelf.Count - 1;
        if (last >= 0 && _entryShelf[last].Length >= size)
        {
            var array = _entryShelf[last];
            _entryShelf.RemoveAt(last);
            return array;
        }
        var length = 8;
        while (length < size) length *= 2;
        return new MaterialColourEntry[length];
    }

    internal void ReturnEntries(MaterialColourEntry[] array)
    {
        // Kept in order of length so the largest is handed out first.
        var i = _entryShelf.Count;
        while (i > 0 && _entryShelf[i - 1].Length > array.Length) i--;
        _entryShelf.Insert(i, array);
    }

    /// <summary>The easing a new tween gets.</summary>
    public Ease DefaultEase { get; set; } = Ease.OutQuad;

    public int TweenCapacity => _tweenCapacity;
    public int SequenceCapacity => _sequenceCapacity;

    /// <summary>Tweens (sequences' own included) alive or waiting to go back to the pool.</summary>
    public int TweensInUse => _tweensInUse;
    public int SequencesInUse => _sequencesInUse;

    /// <summary>
    /// Sizes the pools for this many tweens and sequences alive at once, creating them now. Going beyond
    /// never fails: the pool grows, with one warning in the log.
    /// </summary>
    public void SetCapacity(int tweens, int sequences)
    {
        _tweenCapacity = Math.Max(1, tweens);
        _sequenceCapacity = Math.Max(0, sequences);
        _warnedTweens = _warnedSequences = false;
        _freeTweens.EnsureCapacity(_tweenCapacity);
        _freeSequences.EnsureCapacity(_sequenceCapacity);
        while (_freeTweens.Count + _tweensInUse < _tweenCapacity) _freeTweens.Push(new ValueTween(this));
        while (_freeSequences.Count + _sequencesInUse < _sequenceCapacity) _freeSequences.Push(new SequenceTween(this));
        _active.EnsureCapacity(_tweenCapacity + _sequenceCapacity);
        _recycle.EnsureCapacity(_tweenCapacity + _sequenceCapacity);
    }

    // ---- creation -------------------------------------------------------------------------------

    internal ValueTween RentTween()
    {
        var t = _freeTweens.Count > 0 ? _freeTweens.Pop() : new ValueTween(this);
        _tweensInUse++;
        if (_tweensInUse > _tweenCapacity) Grow(ref _tweenCapacity, _tweensInUse, ref _warnedTweens, "tweens");
        t.Ease = DefaultEase;
        Activate(t);
        return t;
    }

    internal SequenceTween RentSequence()
    {
        var s = _freeSequences.Count > 0 ? _freeSequences.Pop() : new SequenceTween(this);
        _sequencesInUse++;
        if (_sequencesInUse > _sequenceCapacity) Grow(ref _sequenceCapacity, _sequencesInUse, ref _warnedSequences, "sequences");
        Activate(s);
        return s;
    }

    private void Activate(TweenCore core)
    {
        core.Alive = true;
        core.InActiveList = true;
        _active.Add(core);
    }

    private void Grow(ref int capacity, int inUse, ref bool warned, string what)
    {
        if (!warned)
        {
            warned = true;
            _runtime.Log.Warning($"More than {capacity} {what} at once; the pool grows to {inUse} (raise it with SetCapacity)", Channel);
        }
        capacity = inUse;
    }

    // ---- the frame ------------------------------------------------------------------------------

    // The last curve point a tween asked for in this frame's walk. Tweens started together on one curve (the legs
    // of a pushed column, say) ask for the same point one after the other, and a curve gives the same value for
    // the same point, so the value is worked out once. Kept only while the walk runs, so keys changed between
    // frames (or a tween completed outside the walk) are always read afresh; a curve given new keys is told apart by
    // its key array; only a key changed in place by a callback in the middle of a walk would go unseen by the tweens
    // after it in that walk asking for the very same point.
    private bool _inFrameWalk;
    private AnimationCurve? _curveAsked;
    private Keyframe[]? _curveKeys;
    private int _curveAt;
    private float _curveGave;

    /// <summary>What <see cref="AnimationCurve.EvaluateNormalized"/> gives for <paramref name="progress"/>.</summary>
    internal float EvaluateCurve(AnimationCurve curve, float progress)
    {
        if (!_inFrameWalk) return curve.EvaluateNormalized(progress);
        var at = BitConverter.SingleToInt32Bits(progress);
        if (ReferenceEquals(curve, _curveAsked) && ReferenceEquals(curve.Keys, _curveKeys) && at == _curveAt) return _curveGave;
        var value = curve.EvaluateNormalized(progress);
        _curveAsked = curve;
        _curveKeys = curve.Keys;
        _curveAt = at;
        _curveGave = value;
        return value;
    }

    internal void Update()
    {
        _curveAsked = null;
        _inFrameWalk = true;
        var clock = _runtime.Time;
        var scaled = clock.DeltaTime;
        var unscaled = clock.UnscaledDeltaTime;
        _walking++;
        var count = _active.Count; // tweens created during the walk wait for the next frame
        for (var i = 0; i < count; i++)
        {
            var core = _active[i];
            if (!core.Alive || core.Owner is not null || core.Paused) continue;
            // A carrier whose target is gone dies, but the number it carries steps on first, as its own tween,
            // ahead of it in the walk, would have.
            var left = false;
            Action? leftKill = null;
            if (core.TargetKind != TargetKind.None && core.TargetDestroyed)
            {
                if (core is not ValueTween { CarriedSetter: not null } carrier)
                {
                    KillCore(core);
                    continue;
                }
                left = DropOwnPart(carrier, out leftKill);
            }
            core.Elapsed += core.Unscaled ? unscaled : scaled;
            bool done;
            try
            {
                done = core.Goto(core.Elapsed);
            }
            catch (Exception e)
            {
                Report(core, e);
                if (!LeaveCarried(core)) KillCore(core);
                if (left) RunKill(core, leftKill);
                continue;
            }
            if (done && core.Alive) Finish(core);
            if (left) RunKill(core, leftKill);
        }
        _walking--;
        _inFrameWalk = false;
        _curveAsked = null;
        if (_walking == 0) Compact();
    }

    /// <summary>Drops dead tweens and those taken into sequences from the walk, and pools the dead.</summary>
    private void Compact()
    {
        if (!_needsCompaction) return;
        _needsCompaction = false;
        var kept = 0;
        var count = _active.Count;
        for (var i = 0; i < count; i++)
        {
            var core = _active[i];
            if (core.Owner is not null)
            {
                core.InActiveList = false;
                continue;
            }
            if (!core.Alive)
            {
                core.InActiveList = false;
                _recycle.Add(core);
                continue;
            }
            _active[kept++] = core;
        }
        _active.RemoveRange(kept, count - kept);
        for (var i = 0; i < _recycle.Count; i++) Recycle(_recycle[i]);
        _recycle.Clear();
    }

    private void Recycle(TweenCore core)
    {
        if (core is SequenceTween s)
        {
            var items = s.Items;
            for (var i = 0; i < items.Count; i++)
                if (items[i].Tween is { } child) Recycle(child);
            s.Clear();
            _sequencesInUse--;
            _freeSequences.Push(s);
        }
        else
        {
            var t = (ValueTween)core;
            t.Clear();
            _tweensInUse--;
            _freeTweens.Push(t);
        }
    }

    // ---- ending tweens --------------------------------------------------------------------------

    /// <summary>Kills a tween and, for a sequence, everything in it. Calls OnKill.</summary>
    private void KillCore(TweenCore core)
    {
        if (!core.Alive) return;
        core.Alive = false;
        unchecked { core.Version++; }
        _needsCompaction = true;
        if (core.KillCallback is { } onKill)
        {
            try { onKill(); }
            catch (Exception e) { Report(core, e); }
        }
        if (core is SequenceTween s)
        {
            var items = s.Items;
            for (var i = 0; i < items.Count; i++)
                if (items[i].Tween is { } child) KillCore(child);
        }
    }

    /// <summary>Ends a tween that has reached its end: OnComplete, then OnKill.</summary>
    private void Finish(TweenCore core)
    {
        core.Completing = true;
        if (core.CompleteCallback is { } onComplete)
        {
            try { onComplete(); }
            catch (Exception e) { Report(core, e); }
        }
        KillCore(core);
    }

    /// <summary>Jumps a tween to its end and finishes it; false when there was nothing to complete.</summary>
    private bool CompleteCore(TweenCore core)
    {
        if (!core.Alive || core.Completing) return false;
        if (core.TargetKind != TargetKind.None && core.TargetDestroyed)
        {
            if (core is not ValueTween { CarriedSetter: not null } carrier)
            {
                KillCore(core);
                return false;
            }
            // The carrier dies after its number completes, as the number's own tween, ahead of it, would have.
            DropOwnPart(carrier, out var onKill);
            CompleteCore(carrier);
            RunKill(carrier, onKill);
            return true;
        }
        core.Completing = true;
        try
        {
            core.GotoEnd();
        }
        catch (Exception e)
        {
            Report(core, e);
            KillCore(core);
            return true;
        }
        // Killed by the completion of a number it carries: as the tween it stands for, it is not completed.
        if (!core.Alive && core is ValueTween { CarriedSetter: not null }) return true;
        Finish(core);
        return true;
    }

    /// <summary>From a handle: a tween inside a sequence is left to the sequence.</summary>
    internal void End(TweenCore core, bool complete)
    {
        if (!core.Alive || core.Owner is not null) return;
        if (core is ValueTween { CarriedSetter: not null } carrier)
        {
            // Through its own handle: the number it carries goes on, as the number's own tween would.
            if (complete) CompleteOwnPart(carrier);
            else LeaveCarried(carrier);
            return;
        }
        if (complete) CompleteCore(core);
        else KillCore(core);
    }

    private void Report(TweenCore core, Exception e) => _runtime.Log.Exception($"Tween {core.Describe()}", e);

    // ---- by identifier and target ---------------------------------------------------------------

    /// <summary>Kills (or completes) every tween with this identifier; answers how many. Identifiers are
    /// compared with <see cref="object.Equals(object?, object?)"/>; null matches nothing.</summary>
    public int Kill(object? id, bool complete = false)
    {
        if (id is null) return 0;
        var n = 0;
        _walking++;
        var count = _active.Count;
        for (var i = 0; i < count; i++)
        {
            var core = _active[i];
            if (!core.Alive || core.Owner is not null || !SameId(core.Id, id)) continue;
            if (complete ? CompleteCore(core) : Kill(core)) n++;
        }
        _walking--;
        return n;
    }

    // Identifiers match as object.Equals matches them. The commonest kind, a boxed number (each tile's), is
    // compared by its value without the virtual Equals call, which a scan over the running tweens makes for
    // nearly every tween it passes.
    private static bool SameId(object? held, object id)
    {
        if (ReferenceEquals(held, id)) return true;
        if (held is int number) return id is int other && number == other;
        return Equals(held, id);
    }

    private bool Kill(TweenCore core)
    {
        KillCore(core);
        return true;
    }

    /// <summary>Kills (or completes) every tween whose target is this object; answers how many.</summary>
    public int KillTarget(object? target, bool complete = false)
    {
        if (target is null) return 0;
        var n = 0;
        _walking++;
        var count = _active.Count;
        for (var i = 0; i < count; i++)
        {
            var core = _active[i];
            if (!core.Alive || core.Owner is not null || !ReferenceEquals(core.Target, target)) continue;
            if (core is ValueTween { CarriedSetter: not null } carrier)
            {
                // Its number goes on, as the number's own tween, which has no target, would.
                if (!complete) LeaveCarried(carrier);
                else if (!CompleteOwnPart(carrier)) continue;
                n++;
                continue;
            }
            if (complete ? CompleteCore(core) : Kill(core)) n++;
        }
        _walking--;
        return n;
    }

    // ---- a number carried along -----------------------------------------------------------------------

    /// <summary>
    /// A tween carrying a number (<see cref="Tween.CarryFloat"/>) that dies on its own account, its target destroyed
    /// or killed by its target, which the number's own tween would not have: the tween dies as ever (its kill
    /// callback, its handles inert) and its body goes on as that number's tween, a timer writing the number, with the
    /// same identifier and timeline. False for any other tween.
    /// </summary>
    private bool LeaveCarried(TweenCore core)
    {
        if (!DropOwnPart(core, out var onKill)) return false;
        RunKill(core, onKill);
        return true;
    }

    /// <summary>The first half of <see cref="LeaveCarried"/>: the body becomes the number's tween and the carrier's
    /// handles go inert; its kill callback is handed back, to be run when the carrier's tween would have died.</summary>
    private static bool DropOwnPart(TweenCore core, out Action? onKill)
    {
        onKill = null;
        if (core is not ValueTween { CarriedSetter: not null, Alive: true, Owner: null } v) return false;
        onKill = v.KillCallback;
        v.BecomeCarriedNumber();
        unchecked { v.Version++; }
        return true;
    }

    private void RunKill(TweenCore core, Action? onKill)
    {
        if (onKill is null) return;
        try { onKill(); }
        catch (Exception e) { Report(core, e); }
    }

    /// <summary>Completing a carrier by its target: the tween completes as ever and the number it carries goes on
    /// (see <see cref="LeaveCarried"/>). False when there was nothing to complete: the tween is completing already,
    /// or its target is destroyed (then it is killed, and the number goes on all the same).</summary>
    private bool CompleteOwnPart(ValueTween v)
    {
        if (v.Completing) return false;
        if (v.TargetKind != TargetKind.None && v.TargetDestroyed)
        {
            LeaveCarried(v);
            return false;
        }
        v.Completing = true;
        try
        {
            v.GotoEndWithoutCarried();
            if (v.CompleteCallback is { } onComplete) onComplete();
        }
        catch (Exception e)
        {
            Report(v, e);
        }
        if (v.Alive) LeaveCarried(v);
        if (v.Alive) v.Completing = false;
        return true;
    }

    /// <summary>Completes the tweens with this identifier that exist now (not those their callbacks start);
    /// answers how many.</summary>
    public int Complete(object? id) => Kill(id, complete: true);

    /// <summary>Completes every tween that exists now; answers how many.</summary>
    public int CompleteAll() => KillAll(complete: true);

    /// <summary>Kills (or completes) every tween that exists now; answers how many.</summary>
    public int KillAll(bool complete = false)
    {
        var n = 0;
        _walking++;
        var count = _active.Count;
        for (var i = 0; i < count; i++)
        {
            var core = _active[i];
            if (!core.Alive || core.Owner is not null) continue;
            if (complete ? CompleteCore(core) : Kill(core)) n++;
        }
        _walking--;
        return n;
    }

    /// <summary>Whether a live tween (playing, paused or waiting out its delay) has this identifier.</summary>
    public bool IsTweening(object? id)
    {
        if (id is null) return false;
        foreach (var core in _active)
            if (core.Alive && core.Owner is null && SameId(core.Id, id)) return true;
        return false;
    }

    /// <summary>Live top-level tweens and sequences that are not paused.</summary>
    public int PlayingCount
    {
        get
        {
            var n = 0;
            foreach (var core in _active)
                if (core.Alive && core.Owner is null && !core.Paused) n++;
            return n;
        }
    }

    /// <summary>Whether any live top-level tween or sequence is not paused: <see cref="PlayingCount"/> above 0,
    /// answered at the first one found.</summary>
    public bool AnyPlaying
    {
        get
        {
            foreach (var core in _active)
                if (core.Alive && core.Owner is null && !core.Paused) return true;
            return false;
        }
    }

    /// <summary>The live top-level tweens that are not paused, described and counted by kind (for profiling).</summary>
    public string DescribePlaying()
    {
        var counts = new Dictionary<string, int>();
        foreach (var core in _active)
            if (core.Alive && core.Owner is null && !core.Paused)
            {
                var key = core.Describe() + core.Target switch
                {
                    null => "",
                    Transform t => " on " + t.GameObject.Name,
                    Component c => " on " + c.GetType().Name + " of " + c.GameObject.Name,
                    var other => " on " + other.GetType().Name,
                };
                counts[key] = counts.GetValueOrDefault(key) + 1;
            }
        return string.Join(", ", counts.Select(kv => kv.Value == 1 ? kv.Key : $"{kv.Value}× {kv.Key}"));
    }

    // ---- sequences ------------------------------------------------------------------------------

    internal void AdoptIntoSequence(TweenCore tween)
    {
        if (tween.InActiveList) _needsCompaction = true;
    }

    internal void WarnInfiniteLoopInSequence(TweenCore tween) =>
        _runtime.Log.Warning($"{tween.Describe()} loops forever inside a sequence; it plays once there", Channel);

    internal void WarnCannotAdopt(TweenCore tween, string why) =>
        _runtime.Log.Warning($"{tween.Describe()} not added to the sequence: {why}", Channel);

    /// <summary>Plays a sequence's tween at its local time; answers whether it reached its end.</summary>
    internal bool StepChild(TweenCore child, double local)
    {
        if (child.TargetKind != TargetKind.None && child.TargetDestroyed)
        {
            KillCore(child);
            return false;
        }
        try
        {
            return child.Goto(local);
        }
        catch (Exception e)
        {
            Report(child, e);
            KillCore(child);
            return false;
        }
    }

    /// <summary>An error of a number carried along, reported as its carrier's.</summary>
    internal void ReportCarried(ValueTween core, Exception e) => Report(core, e);

    /// <summary>The completion of a number carried along, run where the tween of its own made before would have
    /// completed: after the number's last write, before the carrying tween's own.</summary>
    internal void RunCarriedCompletion(ValueTween core, Action carried)
    {
        try { carried(); }
        catch (Exception e) { Report(core, e); }
    }

    internal void RunChildCompletion(TweenCore child)
    {
        if (child.CompleteCallback is not { } onComplete) return;
        try { onComplete(); }
        catch (Exception e) { Report(child, e); }
    }

    internal void RunSequenceCallback(SequenceTween sequence, Action callback)
    {
        try { callback(); }
        catch (Exception e) { Report(sequence, e); }
    }
}
