namespace Pebbleworth.Engine;

/// <summary>
/// Handle of a tween (or of a sequence, seen as a tween). Tween bodies are pooled; a handle remembers which
/// life of its body it was made for, so once the tween is dead the handle is inert: <see cref="IsActive"/>
/// is false and every setter does nothing, even after the body has been handed out again. The default
/// handle is inert too.
///
/// Setters return the handle, to chain: <c>t.DoMoveY(2, 0.3f).SetEase(Ease.OutBack).SetId(tile)</c>. A routine
/// can <c>yield return</c> a tween to wait until it completes or is killed.
/// </summary>
public readonly struct Tween : IWaitable, IEquatable<Tween>
{
    internal readonly TweenCore? Core;
    internal readonly int Version;

    internal Tween(TweenCore core)
    {
        Core = core;
        Version = core.Version;
    }

    internal Tween(TweenCore? core, int version)
    {
        Core = core;
        Version = version;
    }

    internal TweenCore? Live => Core is not null && Core.Version == Version ? Core : null;
    private ValueTween? LiveValue => Live as ValueTween;

    /// <summary>True until the tween completes or is killed.</summary>
    public bool IsActive => Live is not null;

    /// <summary>Active and not paused.</summary>
    public bool IsPlaying => Live is { Paused: false };

    /// <summary>Whether its delay is over and it has captured its start value.</summary>
    public bool IsStarted => Live is { Started: true };

    public bool IsSequence => Live is { IsSequence: true };

    public object? Id => Live?.Id;
    public object? Target => Live?.Target;
    public float Delay => Live?.Delay ?? 0f;

    /// <summary>Length of one loop, in seconds.</summary>
    public float Duration => (float)(Live?.LoopDuration ?? 0);

    public int Loops => Live?.Loops ?? 0;

    /// <summary>Whether it runs on real time (<see cref="SetUpdate"/>).</summary>
    public bool IsUnscaled => Live?.Unscaled ?? false;

    /// <summary>Seconds played so far on its own clock, delay included.</summary>
    public float Elapsed => (float)(Live?.Elapsed ?? 0);

    bool IWaitable.IsDone => !IsActive;

    /// <summary>Something to yield from a routine: it resumes once this tween has completed or been killed
    /// (the same as yielding the tween itself).</summary>
    public IWaitable WaitForCompletion() => this;

    // ---- settings -------------------------------------------------------------------------------

    /// <summary>An identifier of any kind, compared with <see cref="object.Equals(object?, object?)"/>
    /// (0 is an identifier like any other; a boxed 0 and a boxed 0L differ).</summary>
    public Tween SetId(object? id)
    {
        if (Live is { } c) c.Id = id;
        return this;
    }

    /// <summary>What the tween animates: <see cref="Tweens.KillTarget"/> finds it by this, and a destroyed
    /// component, object or transform as target kills the tween quietly instead of writing to it.</summary>
    public Tween SetTarget(object? target)
    {
        Live?.SetTarget(target);
        return this;
    }

    /// <summary>Seconds to wait before starting; the start value is read when the delay is over.</summary>
    public Tween SetDelay(float seconds)
    {
        if (Live is { } c)
        {
            c.Delay = Math.Max(0f, seconds);
            c.Owner?.MarkDirty();
        }
        return this;
    }

    public Tween SetEase(Ease ease)
    {
        if (LiveValue is { } v)
        {
            v.Ease = ease;
            v.Curve = null;
        }
        return this;
    }

    /// <summary>Eases by an authored curve, played over its key span (its first key at the start of each loop,
    /// its last at the end); the curve's values are the progress from start (0) to end (1).</summary>
    public Tween SetEase(AnimationCurve curve)
    {
        if (LiveValue is { } v) v.Curve = curve;
        return this;
    }

    /// <summary>Plays <paramref name="loops"/> times (-1: forever), each from the start or back and forth.</summary>
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        Live?.SetLoops(loops, type);
        return this;
    }

    /// <summary>The end value is an offset from the start value read when the tween starts.
    /// For rotations given in Euler degrees the angles are added, so an offset of 360° is a full turn.</summary>
    public Tween SetRelative(bool relative = true)
    {
        if (LiveValue is { } v) v.Relative = relative;
        return this;
    }

    /// <summary>With <paramref name="unscaled"/>, runs on real time, so it plays on while the time scale is 0.</summary>
    public Tween SetUpdate(bool unscaled)
    {
        if (Live is { } c) c.Unscaled = unscaled;
        return this;
    }

    /// <summary>Called once, when the delay is over and the start value has been read.</summary>
    public Tween OnStart(Action? action)
    {
        if (Live is { } c) c.StartCallback = action;
        return this;
    }

    /// <summary>Called after every write of the value.</summary>
    public Tween OnUpdate(Action? action)
    {
        if (Live is { } c) c.UpdateCallback = action;
        return this;
    }

    /// <summary>Called when the tween reaches its end or is completed, before <see cref="OnKill"/>.</summary>
    public Tween OnComplete(Action? action)
    {
        if (Live is { } c) c.CompleteCallback = action;
        return this;
    }

    /// <summary>Called once when the tween dies, completed or killed.</summary>
    public Tween OnKill(Action? action)
    {
        if (Live is { } c) c.KillCallback = action;
        return this;
    }

    /// <summary>
    /// Carries a number along this tween, so that one tween does the work of two: from <paramref name="from"/> to
    /// <paramref name="to"/> over this tween's timeline, eased by the default ease of the moment, handed to
    /// <paramref name="setter"/> just before each write of this tween's own value, with <paramref name="onComplete"/>
    /// called just before this tween's own completion. It is written exactly as
    /// <c>Tweens.Float(from, to, duration, setter).OnComplete(onComplete)</c> made just before this tween, with the same
    /// length, delay, loops, clock and identifier, would write it. Killed or completed by that identifier, or with
    /// every tween, both end together, as the two tweens would; killed or completed through this handle or by this
    /// tween's target, on the destruction of its target, or on an error of its own, this tween ends and the number
    /// goes on to its end, as its own tween would. False, and nothing carried, when this tween is inert or a
    /// sequence, has started, or carries a number already. (Inside a sequence the number is the sequence's, as the
    /// tween is.)
    /// </summary>
    public bool CarryFloat(float from, float to, Action<float> setter, Action? onComplete = null)
    {
        ArgumentNullException.ThrowIfNull(setter);
        return LiveValue is { } v && v.TryCarry(from, to, setter, onComplete);
    }

    // ---- control --------------------------------------------------------------------------------

    public Tween Pause()
    {
        if (Live is { } c) c.Paused = true;
        return this;
    }

    public Tween Play()
    {
        if (Live is { } c) c.Paused = false;
        return this;
    }

    /// <summary>Kills the tween (OnKill), or with <paramref name="complete"/> first jumps to the end value
    /// (then OnComplete, OnKill). A tween inside a sequence is controlled by its sequence.</summary>
    public void Kill(bool complete = false)
    {
        if (Live is { } c) c.Engine.End(c, complete);
    }

    public void Complete() => Kill(complete: true);

    public bool Equals(Tween other) => ReferenceEquals(Core, other.Core) && Version == other.Version;
    public override bool Equals(object? obj) => obj is Tween other && Equals(other);
    public override int GetHashCode() => HashCode.Combine(Core, Version);
    public static bool operator ==(Tween a, Tween b) => a.Equals(b);
    public static bool operator !=(Tween a, Tween b) => !a.Equals(b);

    public override string ToString() => Live is { } c ? c.Describe() : "Tween (inactive)";
}

/// <summary>
/// Handle of a sequence: a timeline of tweens, intervals and callbacks that plays as one tween, with its own
/// identifier, delay, loops, callbacks, kill and complete. A tween put in a sequence no longer updates on its
/// own; it plays when the sequence's time reaches it and dies with the sequence. Inert once the sequence is
/// dead, like <see cref="Tween"/>. Converts to a <see cref="Tween"/>, so a sequence can go inside another.
/// </summary>
public readonly struct Sequence : IWaitable, IEquatable<Sequence>
{
    internal readonly SequenceTween? Core;
    internal readonly int Version;

    internal Sequence(SequenceTween core)
    {
        Core = core;
        Version = core.Version;
    }

    private SequenceTween? Live => Core is not null && Core.Version == Version ? Core : null;

    public static implicit operator Tween(Sequence sequence) => new(sequence.Core, sequence.Version);

    private Tween AsTween => this;

    public bool IsActive => Live is not null;
    public bool IsPlaying => Live is { Paused: false };
    public object? Id => Live?.Id;

    /// <summary>Length of one loop: the end of the last item.</summary>
    public float Duration => (float)(Live?.LoopDuration ?? 0);

    public float Elapsed => (float)(Live?.Elapsed ?? 0);

    bool IWaitable.IsDone => !IsActive;

    /// <summary>Something to yield from a routine: it resumes once the sequence has completed or been killed.</summary>
    public IWaitable WaitForCompletion() => this;

    // ---- building -------------------------------------------------------------------------------

    /// <summary>Adds a tween at the end of the timeline.</summary>
    public Sequence Append(Tween tween)
    {
        if (Adoptable(tween) is { } t) Live!.AddTween(t, Live.End);
        return this;
    }

    /// <summary>Adds a tween starting with the last tween appended, joined or inserted (at 0 if none).</summary>
    public Sequence Join(Tween tween)
    {
        if (Adoptable(tween) is { } t) Live!.AddTween(t, Live.LastTweenStart);
        return this;
    }

    /// <summary>Adds a tween starting <paramref name="at"/> seconds into the timeline.</summary>
    public Sequence Insert(float at, Tween tween)
    {
        if (Adoptable(tween) is { } t) Live!.AddTween(t, at);
        return this;
    }

    /// <summary>Adds a pause of <paramref name="seconds"/> at the end of the timeline.</summary>
    public Sequence AppendInterval(float seconds)
    {
        if (Live is { } s) s.AddInterval(s.End, seconds);
        return this;
    }

    /// <summary>Calls <paramref name="callback"/> when the timeline reaches its present end.</summary>
    public Sequence AppendCallback(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (Live is { } s) s.AddCallback(callback, s.End);
        return this;
    }

    /// <summary>Calls <paramref name="callback"/> when the timeline reaches <paramref name="at"/> seconds.</summary>
    public Sequence InsertCallback(float at, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        Live?.AddCallback(callback, at);
        return this;
    }

    private TweenCore? Adoptable(Tween tween)
    {
        var s = Live;
        var t = tween.Live;
        if (s is null || t is null) return null;
        if (t.Engine != s.Engine) { s.Engine.WarnCannotAdopt(t, "it belongs to another runtime"); return null; }
        if (t.Owner is not null) { s.Engine.WarnCannotAdopt(t, "it is already in a sequence"); return null; }
        if (s.Contains(t)) { s.Engine.WarnCannotAdopt(t, "a sequence cannot contain itself"); return null; }
        return t;
    }

    // ---- settings (as for tweens) ---------------------------------------------------------------

    public Sequence SetId(object? id) { AsTween.SetId(id); return this; }
    public Sequence SetTarget(object? target) { AsTween.SetTarget(target); return this; }
    public Sequence SetDelay(float seconds) { AsTween.SetDelay(seconds); return this; }
    public Sequence SetLoops(int loops, LoopType type = LoopType.Restart) { AsTween.SetLoops(loops, type); return this; }
    public Sequence SetUpdate(bool unscaled) { AsTween.SetUpdate(unscaled); return this; }
    public Sequence OnStart(Action? action) { AsTween.OnStart(action); return this; }
    public Sequence OnUpdate(Action? action) { AsTween.OnUpdate(action); return this; }
    public Sequence OnComplete(Action? action) { AsTween.OnComplete(action); return this; }
    public Sequence OnKill(Action? action) { AsTween.OnKill(action); return this; }
    public Sequence Pause() { AsTween.Pause(); return this; }
    public Sequence Play() { AsTween.Play(); return this; }
    public void Kill(bool complete = false) => AsTween.Kill(complete);
    public void Complete() => AsTween.Kill(complete: true);

    public bool Equals(Sequence other) => ReferenceEquals(Core, other.Core) && Version == other.Version;
    public override bool Equals(object? obj) => obj is Sequence other && Equals(other);
    public override int GetHashCode() => HashCode.Combine(Core, Version);
    public static bool operator ==(Sequence a, Sequence b) => a.Equals(b);
    public static bool operator !=(Sequence a, Sequence b) => !a.Equals(b);

    public override string ToString() => Live is { } c ? c.Describe() : "Sequence (inactive)";
}
