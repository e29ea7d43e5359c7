using System.Numerics;
using System.Runtime.CompilerServices;

namespace Pebbleworth.Engine;

internal enum TargetKind : byte { None, Component, GameObject, Transform, Other }

/// <summary>
/// The pooled body behind a <see cref="Tween"/> handle. A tween's timeline is its delay, then its loops;
/// <see cref="Goto"/> puts it at a point of that timeline, so the same body runs on its own (the engine feeds
/// it elapsed time) or inside a sequence (the sequence feeds it its local time).
/// </summary>
internal abstract class TweenCore
{
    internal const double Epsilon = 1e-6;

    internal readonly TweenEngine Engine;

    /// <summary>Handles remember this; it changes when the tween dies, so every older handle goes inert.</summary>
    internal int Version;
    internal bool Alive;
    internal bool Started;
    internal bool Paused;
    internal bool Completing;
    internal bool InActiveList;
    internal object? Id;
    internal object? Target;
    internal TargetKind TargetKind;
    internal float Delay;
    internal int Loops = 1;
    internal LoopType LoopType;
    internal bool Unscaled;
    internal Action? StartCallback;
    internal Action? UpdateCallback;
    internal Action? CompleteCallback;
    internal Action? KillCallback;

    /// <summary>The sequence that plays this tween; owned tweens are not updated on their own.</summary>
    internal SequenceTween? Owner;

    /// <summary>Time fed so far when running on its own, delay included.</summary>
    internal double Elapsed;

    protected TweenCore(TweenEngine engine) => Engine = engine;

    internal abstract bool IsSequence { get; }

    /// <summary>Length of one loop (without the delay).</summary>
    internal abstract double LoopDuration { get; }

    /// <summary>Delay plus every loop; infinite when looping forever.</summary>
    internal double TimelineLength => Loops < 0 ? double.PositiveInfinity : Delay + LoopDuration * Loops;

    internal void SetTarget(object? target)
    {
        Target = target;
        TargetKind = target switch
        {
            null => TargetKind.None,
            Component => TargetKind.Component,
            GameObject => TargetKind.GameObject,
            Transform => TargetKind.Transform,
            _ => TargetKind.Other,
        };
    }

    /// <summary>True when the target is a scene object that has been destroyed.</summary>
    /// <remarks>Asked of every tween with a target every frame: the kind, set with the target and only with it,
    /// tells the target's type, so no cast is checked.</remarks>
    internal bool TargetDestroyed
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get
        {
            var target = Target;
            if (target is null) return false;
            return TargetKind switch
            {
                TargetKind.Transform => !Unsafe.As<Transform>(target).GameObject.Alive,
                TargetKind.Component => Unsafe.As<Component>(target).Destroyed,
                TargetKind.GameObject => !Unsafe.As<GameObject>(target).Alive,
                _ => false,
            };
        }
    }

    internal void SetLoops(int loops, LoopType type)
    {
        Loops = loops < 0 ? -1 : Math.Max(1, loops);
        LoopType = type;
        Owner?.MarkDirty();
    }

    /// <summary>Puts the tween at <paramref name="local"/> seconds of its timeline (delay included), starting
    /// it first if that time is past the delay. Answers whether the timeline's end has been reached.</summary>
    internal abstract bool Goto(double local);

    /// <summary>Jumps to the end state: the end of the last loop (of the current one when looping forever).</summary>
    internal abstract void GotoEnd();

    /// <summary>Back to a fresh state for the pool; the version is kept (it only ever moves on).</summary>
    internal virtual void Clear()
    {
        Alive = false;
        Started = false;
        Paused = false;
        Completing = false;
        Id = null;
        Target = null;
        TargetKind = TargetKind.None;
        Delay = 0f;
        Loops = 1;
        LoopType = LoopType.Restart;
        Unscaled = false;
        StartCallback = null;
        UpdateCallback = null;
        CompleteCallback = null;
        KillCallback = null;
        Owner = null;
        Elapsed = 0;
    }

    internal string Describe() => Id is null ? GetType().Name : $"{GetType().Name} '{Id}'";
}

/// <summary>What a value tween writes.</summary>
internal enum ValueKind : byte
{
    None, // a timer: nothing is written
    Float, Int, Vector2, Vector3, Color, Quaternion,
    Position, LocalPosition,
    PositionX, PositionY, PositionZ,
    LocalPositionX, LocalPositionY, LocalPositionZ,
    Rotation, LocalRotation,
    LocalScale,
    MaterialColor, MaterialFloat, // a property of a material, written through its remembered slot
    MaterialColors, // several material colours over one timeline, each from its own start to its own end
}

/// <summary>One colour of a <see cref="ValueKind.MaterialColors"/> tween.</summary>
internal struct MaterialColourEntry
{
    public Material Material;
    public int PropertyId;
    public int Slot;
    public Vector4 Start, End, EndArg;
}

/// <summary>A tween of one value, through a getter and a setter or straight on a transform.</summary>
internal sealed class ValueTween : TweenCore
{
    internal ValueKind Kind;
    internal Delegate? Getter;
    internal Delegate? Setter;
    internal Transform? Transform;

    /// <summary>Material tweens: the material, the property and where the property sat in its table last.</summary>
    internal Material? Material;
    internal int PropertyId;
    internal int Slot = -1;

    /// <summary>Colour fades: the colours, in the order they were added (and are written). The array goes back
    /// to the engine's shelf with the tween, so warm fades allocate nothing whichever pooled body they get.</summary>
    internal MaterialColourEntry[] Entries = Array.Empty<MaterialColourEntry>();
    internal int EntryCount;

    /// <summary>Adds a colour to a colour fade that has not started; false when the fade has started or already
    /// holds this property of this material (a second entry would read its start before the first one's
    /// write, where a tween of its own would read after it).</summary>
    internal bool TryAddColour(Material material, int propertyId, Vector4 end)
    {
        if (Kind != ValueKind.MaterialColors || Started) return false;
        for (var i = 0; i < EntryCount; i++)
            if (Entries[i].PropertyId == propertyId && ReferenceEquals(Entries[i].Material, material)) return false;
        if (EntryCount == Entries.Length)
        {
            var larger = Engine.RentEntries(EntryCount + 1);
            Array.Copy(Entries, larger, EntryCount);
            if (Entries.Length > 0) Engine.ReturnEntries(Entries);
            Entries = larger;
        }
        Entries[EntryCount++] = new MaterialColourEntry
        {
            Material = material, PropertyId = propertyId, Slot = material.Properties.SlotOf(propertyId), EndArg = end,
        };
        return true;
    }

    /// <summary>A number carried along (<see cref="Tween.CarryFloat"/>): its own start, end, ease and setter, written
    /// with the tween's progress just before the tween's own value; its completion runs just before the tween's.</summary>
    internal Action<float>? CarriedSetter;
    internal Action? CarriedComplete;
    internal double CarriedStart, CarriedEnd;
    internal Ease CarriedEase;

    /// <summary>Carries a number along a tween that has not started; false when it has or already carries one.</summary>
    internal bool TryCarry(float from, float to, Action<float> setter, Action? onComplete)
    {
        if (Started || CarriedSetter is not null) return false;
        CarriedSetter = setter;
        CarriedComplete = onComplete;
        CarriedStart = from;
        CarriedEnd = to;
        CarriedEase = Engine.DefaultEase;
        return true;
    }

    internal float Duration;
    internal Ease Ease;
    internal AnimationCurve? Curve;
    internal bool Relative;

    /// <summary>Rotations: the target was given in Euler degrees (in <see cref="EndArgV"/>, and as a quaternion
    /// in <see cref="EndArgQ"/>).</summary>
    internal bool EulerTarget;

    internal RotateMode RotateMode;

    /// <summary>Rotations: interpolate Euler angles rather than take the shortest way; decided at the start.</summary>
    internal bool EulerPath;

    /// <summary>Whether the start was given at creation rather than read when the tween starts.</summary>
    internal bool FixedStart;

    // Scalars (float, int, single axes) in double; vectors, colours and Euler angles in a Vector4;
    // quaternions on their own.
    internal double StartD, EndD, EndArgD;
    internal Vector4 StartV, EndV, EndArgV;
    internal Quaternion StartQ, EndQ, EndArgQ;

    // World moves: the parent's inverse, kept while the parent stays where it is (the same bits as setting the
    // transform's world position, without a matrix inverse a step).
    private KeptParentInverse _parentInverse;

    internal ValueTween(TweenEngine engine) : base(engine) { }

    internal override bool IsSequence => false;
    internal override double LoopDuration => Duration;

    internal override bool Goto(double local)
    {
        if (!Started)
        {
            if (local + Epsilon < Delay) return false;
            Begin();
        }
        var t = local - Delay;
        if (t < 0) t = 0;
        bool done;
        double p;
        if (Duration <= 0f)
        {
            done = true;
            p = FinalPosition;
        }
        else if (Loops > 0 && t + Epsilon >= (double)Duration * Loops)
        {
            done = true;
            p = FinalPosition;
        }
        else if (Loops == 1)
        {
            // Short of the end of the only loop, so within its first pass: the general case's loop count is 0
            // there, and what it works out is this division alone.
            done = false;
            p = t / Duration;
            if (p > 1) p = 1;
        }
        else
        {
            done = false;
            var loop = Math.Floor(t / Duration);
            p = (t - loop * Duration) / Duration;
            if (p > 1) p = 1;
            if (LoopType == LoopType.Yoyo && ((long)loop & 1) == 1) p = 1 - p;
        }
        if (CarriedSetter is not null && !Carry((float)p, done)) return false;
        Apply((float)p);
        UpdateCallback?.Invoke();
        return done;
    }

    internal override void GotoEnd()
    {
        if (!Started) Begin();
        if (CarriedSetter is not null && !Carry(FinalPosition, done: true)) return;
        Apply(FinalPosition);
        UpdateCallback?.Invoke();
    }

    /// <summary>The tween's own end, its number carried left where it is (see <see cref="TweenEngine"/>'s completion by
    /// target).</summary>
    internal void GotoEndWithoutCarried()
    {
        if (!Started) Begin();
        Apply(FinalPosition);
        UpdateCallback?.Invoke();
    }

    /// <summary>What is left of a carrier whose own value is done with: a timer writing the number it carries, as the
    /// number's own tween (which has no target and no callbacks of the carrier's) would go on.</summary>
    internal void BecomeCarriedNumber()
    {
        Kind = ValueKind.None;
        SetTarget(null);
        Getter = null;
        Setter = null;
        Transform = null;
        Material = null;
        StartCallback = null;
        UpdateCallback = null;
        CompleteCallback = null;
        KillCallback = null;
    }

    /// <summary>Writes the number carried along as a number tween of its own with a fixed start would, and at the end
    /// runs its completion; false when that completion killed this tween (which then writes nothing more, as a tween
    /// killed before its turn in the frame would not).</summary>
    private bool Carry(float p, bool done)
    {
        var c = Easing.Evaluate(CarriedEase, p);
        try
        {
            CarriedSetter!((float)(CarriedStart * (1.0 - c) + CarriedEnd * c));
        }
        catch (Exception e)
        {
            // As the number's own tween would be, it alone is stopped; this tween goes on.
            Engine.ReportCarried(this, e);
            CarriedSetter = null;
            CarriedComplete = null;
            return true;
        }
        if (!done || CarriedComplete is not { } complete) return true;
        Engine.RunCarriedCompletion(this, complete);
        return Alive;
    }

    /// <summary>Where the last loop ends: at the start again after an even number of yoyo legs.</summary>
    private float FinalPosition => LoopType == LoopType.Yoyo && Loops > 0 && (Loops & 1) == 0 ? 0f : 1f;

    private void Begin()
    {
        Started = true;
        CaptureStart();
        StartCallback?.Invoke();
    }

    private void CaptureStart()
    {
        var tf = Transform;
        switch (Kind)
        {
            case ValueKind.None:
                return;
            case ValueKind.Float:
                if (!FixedStart) StartD = ((Func<float>)Getter!)();
                EndD = Relative ? StartD + EndArgD : EndArgD;
                return;
            case ValueKind.Int:
                StartD = ((Func<int>)Getter!)();
                EndD = Relative ? StartD + EndArgD : EndArgD;
                return;
            case ValueKind.Vector2:
            {
                var v = ((Func<Vector2>)Getter!)();
                CaptureVector(new Vector4(v.X, v.Y, 0f, 0f));
                return;
            }
            case ValueKind.Vector3:
                CaptureVector(new Vector4(((Func<Vector3>)Getter!)(), 0f));
                return;
            case ValueKind.Color:
            {
                var c = ((Func<Color>)Getter!)();
                CaptureVector(new Vector4(c.R, c.G, c.B, c.A));
                return;
            }
            case ValueKind.Quaternion:
                CaptureQuaternion(((Func<Quaternion>)Getter!)());
                return;
            case ValueKind.MaterialColor:
            {
                var c = Material!.GetColor(PropertyId);
                CaptureVector(new Vector4(c.R, c.G, c.B, c.A));
                return;
            }
            case ValueKind.MaterialFloat:
                CaptureScalar(Material!.GetFloat(PropertyId));
                return;
            case ValueKind.MaterialColors:
                for (var i = 0; i < EntryCount; i++)
                {
                    ref var entry = ref Entries[i];
                    var c = entry.Material.GetColor(entry.PropertyId);
                    entry.Start = new Vector4(c.R, c.G, c.B, c.A);
                    entry.End = Relative ? entry.Start + entry.EndArg : entry.EndArg;
                }
                return;
            case ValueKind.Position: CaptureVector(new Vector4(tf!.Position, 0f)); return;
            case ValueKind.LocalPosition: CaptureVector(new Vector4(tf!.LocalPosition, 0f)); return;
            case ValueKind.LocalScale: CaptureVector(new Vector4(tf!.LocalScale, 0f)); return;
            case ValueKind.PositionX: CaptureScalar(tf!.Position.X); return;
            case ValueKind.PositionY: CaptureScalar(tf!.Position.Y); return;
            case ValueKind.PositionZ: CaptureScalar(tf!.Position.Z); return;
            case ValueKind.LocalPositionX: CaptureScalar(tf!.LocalPosition.X); return;
            case ValueKind.LocalPositionY: CaptureScalar(tf!.LocalPosition.Y); return;
            case ValueKind.LocalPositionZ: CaptureScalar(tf!.LocalPosition.Z); return;
            case ValueKind.Rotation:
            case ValueKind.LocalRotation:
            {
                var q = Kind == ValueKind.Rotation ? tf!.Rotation : tf!.LocalRotation;
                EulerPath = EulerTarget && (Relative || RotateMode == RotateMode.FastBeyond360);
                if (EulerPath) CaptureVector(new Vector4(EulerMath.ToEuler(q), 0f));
                else CaptureQuaternion(q);
                return;
            }
        }
    }

    private void CaptureScalar(float start)
    {
        StartD = start;
        EndD = Relative ? StartD + EndArgD : EndArgD;
    }

    private void CaptureVector(Vector4 start)
    {
        StartV = start;
        EndV = Relative ? start + EndArgV : EndArgV;
    }

    private void CaptureQuaternion(Quaternion start)
    {
        StartQ = start;
        EndQ = Relative ? Quaternion.Concatenate(start, EndArgQ) : EndArgQ;
    }

    /// <summary>Writes the value at progress <paramref name="p"/> (0 to 1) of a loop, eased.</summary>
    private void Apply(float p)
    {
        if (Kind == ValueKind.None) return;
        var e = Curve is { } curve ? Engine.EvaluateCurve(curve, p) : Easing.Evaluate(Ease, p);
        var tf = Transform;
        switch (Kind)
        {
            case ValueKind.Float: ((Action<float>)Setter!)((float)Scalar(e)); return;
            case ValueKind.Int:
                ((Action<int>)Setter!)((int)Math.Round(Scalar(e), MidpointRounding.AwayFromZero));
                return;
            case ValueKind.Vector2:
            {
                var v = Vector(e);
                ((Action<Vector2>)Setter!)(new Vector2(v.X, v.Y));
                return;
            }
            case ValueKind.Vector3: ((Action<Vector3>)Setter!)(Vector3Of(e)); return;
            case ValueKind.Color:
            {
                var v = Vector(e);
                ((Action<Color>)Setter!)(new Color(v.X, v.Y, v.Z, v.W));
                return;
            }
            case ValueKind.Quaternion: ((Action<Quaternion>)Setter!)(Rotation(e)); return;
            case ValueKind.MaterialColor:
            {
                var v = Vector(e);
                Material!.SetColor(ref Slot, PropertyId, new Color(v.X, v.Y, v.Z, v.W));
                return;
            }
            case ValueKind.MaterialFloat: Material!.SetFloat(ref Slot, PropertyId, (float)Scalar(e)); return;
            case ValueKind.MaterialColors:
                for (var i = 0; i < EntryCount; i++)
                {
                    ref var entry = ref Entries[i];
                    var v = entry.Start * (1f - e) + entry.End * e;
                    entry.Material.SetColor(ref entry.Slot, entry.PropertyId, new Color(v.X, v.Y, v.Z, v.W));
                }
                return;
            case ValueKind.Position: _parentInverse.PlaceAt(tf!, Vector3Of(e)); return;
            case ValueKind.LocalPosition: tf!.LocalPosition = Vector3Of(e); return;
            case ValueKind.LocalScale: tf!.LocalScale = Vector3Of(e); return;
            case ValueKind.PositionX: { var v = tf!.Position; v.X = (float)Scalar(e); _parentInverse.PlaceAt(tf, v); return; }
            case ValueKind.PositionY: { var v = tf!.Position; v.Y = (float)Scalar(e); _parentInverse.PlaceAt(tf, v); return; }
            case ValueKind.PositionZ: { var v = tf!.Position; v.Z = (float)Scalar(e); _parentInverse.PlaceAt(tf, v); return; }
            case ValueKind.LocalPositionX: { var v = tf!.LocalPosition; v.X = (float)Scalar(e); tf.LocalPosition = v; return; }
            case ValueKind.LocalPositionY: { var v = tf!.LocalPosition; v.Y = (float)Scalar(e); tf.LocalPosition = v; return; }
            case ValueKind.LocalPositionZ: { var v = tf!.LocalPosition; v.Z = (float)Scalar(e); tf.LocalPosition = v; return; }
            case ValueKind.Rotation:
                tf!.Rotation = EulerPath ? EulerMath.FromEuler(Vector3Of(e)) : Rotation(e);
                return;
            case ValueKind.LocalRotation:
                tf!.LocalRotation = EulerPath ? EulerMath.FromEuler(Vector3Of(e)) : Rotation(e);
                return;
        }
    }

    // Written as a·(1−e) + b·e so that e = 1 lands exactly on the end value.
    private double Scalar(float e) => StartD * (1.0 - e) + EndD * e;

    private Vector4 Vector(float e) => StartV * (1f - e) + EndV * e;

    private Vector3 Vector3Of(float e)
    {
        var v = Vector(e);
        return new Vector3(v.X, v.Y, v.Z);
    }

    private Quaternion Rotation(float e) =>
        e == 0f ? StartQ : e == 1f ? EndQ : Quaternion.Slerp(StartQ, EndQ, e);

    internal override void Clear()
    {
        base.Clear();
        Kind = ValueKind.None;
        Getter = null;
        Setter = null;
        Transform = null;
        Material = null;
        PropertyId = 0;
        Slot = -1;
        if (Entries.Length > 0)
        {
            Array.Clear(Entries, 0, EntryCount);
            Engine.ReturnEntries(Entries);
            Entries = Array.Empty<MaterialColourEntry>();
        }
        EntryCount = 0;
        CarriedSetter = null;
        CarriedComplete = null;
        CarriedStart = CarriedEnd = 0;
        CarriedEase = Ease.Linear;
        Duration = 0f;
        Ease = Ease.Linear;
        Curve = null;
        Relative = false;
        EulerTarget = false;
        RotateMode = RotateMode.Fast;
        EulerPath = false;
        FixedStart = false;
        StartD = EndD = EndArgD = 0;
        StartV = EndV = EndArgV = default;
        StartQ = EndQ = EndArgQ = Quaternion.Identity;
        _parentInverse = default;
    }
}

/// <summary>
/// A timeline of tweens, intervals and callbacks. It owns its tweens: they play only as the sequence's time
/// reaches them, and die with it.
/// </summary>
internal sealed class SequenceTween : TweenCore
{
    internal struct Item
    {
        public TweenCore? Tween;
        public Action? Callback;
        public double Start;
        public double Length; // intervals only

        public readonly double End => Tween is not null ? Start + Tween.TimelineLength : Start + Length;
    }

    internal readonly List<Item> Items = new();
    private double _duration;
    private bool _dirty;
    private double _lastTweenStart;
    private long _loop;

    /// <summary>Time into the current loop; -1 before the loop has begun.</summary>
    private double _progress = -1;

    internal SequenceTween(TweenEngine engine) : base(engine) { }

    internal override bool IsSequence => true;

    internal override double LoopDuration
    {
        get
        {
            if (_dirty) Recompute();
            return _duration;
        }
    }

    internal void MarkDirty()
    {
        _dirty = true;
        Owner?.MarkDirty();
    }

    private void Recompute()
    {
        _dirty = false;
        double end = 0;
        foreach (var item in Items) end = Math.Max(end, item.End);
        _duration = end;
    }

    // ---- building ---------------------------------------------------------------------------------

    internal void AddTween(TweenCore tween, double start, bool remember = true)
    {
        tween.Owner = this;
        tween.Started = false;
        tween.Elapsed = 0;
        if (tween.Loops < 0)
        {
            Engine.WarnInfiniteLoopInSequence(tween);
            tween.Loops = 1;
        }
        Engine.AdoptIntoSequence(tween);
        if (remember) _lastTweenStart = start;
        Insert(new Item { Tween = tween, Start = Math.Max(0, start) });
    }

    internal void AddCallback(Action callback, double at) =>
        Insert(new Item { Callback = callback, Start = Math.Max(0, at) });

    internal void AddInterval(double start, double length) =>
        Insert(new Item { Start = Math.Max(0, start), Length = Math.Max(0, length) });

    /// <summary>Where appended items start: the end of everything so far.</summary>
    internal double End => LoopDuration;

    internal double LastTweenStart => _lastTweenStart;

    /// <summary>Keeps items in start order; items starting together stay in the order they were added.</summary>
    private void Insert(Item item)
    {
        var i = Items.Count;
        while (i > 0 && Items[i - 1].Start > item.Start) i--;
        Items.Insert(i, item);
        MarkDirty();
    }

    internal bool Contains(TweenCore tween)
    {
        for (var s = this; s is not null; s = s.Owner) if (s == tween) return true;
        return false;
    }

    // ---- playing ----------------------------------------------------------------------------------

    internal override bool Goto(double local)
    {
        if (!Started)
        {
            if (local + Epsilon < Delay) return false;
            Started = true;
            _loop = 0;
            _progress = -1;
            StartCallback?.Invoke();
        }
        var d = LoopDuration;
        var t = Math.Max(0, local - Delay);
        bool done;
        long loop;
        double progress;
        if (d <= 0)
        {
            done = true;
            loop = 0;
            progress = 0;
        }
        else if (Loops > 0 && t + Epsilon >= d * Loops)
        {
            done = true;
            loop = Loops - 1;
            progress = d;
        }
        else
        {
            done = false;
            loop = (long)Math.Floor(t / d);
            progress = Math.Min(d, t - loop * d);
        }

        if (loop < _loop)
        {
            // Played backwards past a loop (only a sequence inside a yoyo sequence does this): resume from
            // the end of the earlier loop.
            _loop = loop;
            _progress = d;
        }
        while (_loop < loop && Alive)
        {
            Move(_loop, _progress, d, d);
            _loop++;
            if (LoopType == LoopType.Restart) Rewind();
            _progress = -1;
        }
        Move(_loop, _progress, progress, d);
        _progress = progress;
        UpdateCallback?.Invoke();
        return done;
    }

    internal override void GotoEnd()
    {
        if (Loops > 0)
        {
            Goto(TimelineLength + Epsilon);
            return;
        }
        if (!Started) Goto(Delay);
        var d = LoopDuration;
        Move(_loop, _progress, d, d);
        _progress = d;
        UpdateCallback?.Invoke();
    }

    private bool Backward(long loop) => LoopType == LoopType.Yoyo && (loop & 1) == 1;

    /// <summary>Moves the play head within one loop from one time into the loop to another.</summary>
    private void Move(long loop, double fromProgress, double toProgress, double d)
    {
        var back = Backward(loop);
        var from = back ? d - fromProgress : fromProgress; // -1 (not begun) maps to just past either end
        var to = back ? d - toProgress : toProgress;
        if (to >= from) Forward(from, to);
        else Backwards(from, to);
    }

    private void Forward(double from, double to)
    {
        var items = Items;
        for (var i = 0; i < items.Count && Alive; i++) // a callback may kill the sequence
        {
            var item = items[i];
            if (item.Callback is not null)
            {
                if (from + Epsilon < item.Start && item.Start <= to + Epsilon) Engine.RunSequenceCallback(this, item.Callback);
                continue;
            }
            var child = item.Tween;
            if (child is null || !child.Alive) continue;
            var end = item.End;
            if (to + Epsilon < item.Start || from + Epsilon >= end) continue;
            if (Engine.StepChild(child, Math.Min(to, end) - item.Start) && child.Alive)
                Engine.RunChildCompletion(child);
        }
    }

    private void Backwards(double from, double to)
    {
        var items = Items;
        for (var i = items.Count - 1; i >= 0 && Alive; i--)
        {
            var item = items[i];
            var child = item.Tween;
            if (child is null || !child.Alive || !child.Started) continue;
            if (to - Epsilon >= item.End || from - Epsilon <= item.Start) continue;
            Engine.StepChild(child, Math.Max(0, to - item.Start));
        }
    }

    /// <summary>Puts every tween that has played back at its start, latest first, so the earliest one's
    /// start value is what remains.</summary>
    private void Rewind()
    {
        var items = Items;
        for (var i = items.Count - 1; i >= 0; i--)
        {
            var child = items[i].Tween;
            if (child is null || !child.Alive || !child.Started) continue;
            Engine.StepChild(child, 0);
            if (child is SequenceTween inner) inner.ResetPlayHead();
        }
    }

    /// <summary>After a rewind by the sequence that owns this one: the next pass begins this one afresh.</summary>
    internal void ResetPlayHead()
    {
        _loop = 0;
        _progress = -1;
    }

    internal override void Clear()
    {
        base.Clear();
        Items.Clear();
        _duration = 0;
        _dirty = false;
        _lastTweenStart = 0;
        _loop = 0;
        _progress = -1;
    }
}
