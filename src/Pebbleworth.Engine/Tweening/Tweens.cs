using System.Numerics;

namespace Pebbleworth.Engine;

/// <summary>
/// Tweens of the current runtime. A tween moves one value from where it is when the tween starts (after
/// its delay) to an end value over a duration, eased; see <see cref="Tween"/> for its settings and
/// <see cref="TweenEngine"/> for the rules of the frame.
///
/// <para>The core is <see cref="To(Func{float}, Action{float}, float, float)"/> and its overloads: a getter,
/// a setter, an end value and a duration. Other parts of the engine build their small extension methods on
/// it, giving the animated object as target so that <see cref="KillTarget"/> finds the tween and a destroyed
/// object stops it:</para>
/// <code>
/// public static Tween DoFade(this CanvasGroup group, float alpha, float duration) =>
///     Tweens.To(() => group.Alpha, a => group.Alpha = a, alpha, duration).SetTarget(group);
/// </code>
/// <para>Transforms have theirs in <see cref="TransformTweens"/>.</para>
/// </summary>
public static class Tweens
{
    private static TweenEngine Engine => EngineRuntime.Current.Tweens;

    // ---- the core: getter, setter, end value, duration ------------------------------------------

    public static Tween To(Func<float> getter, Action<float> setter, float end, float duration)
    {
        var t = New(ValueKind.Float, getter, setter, duration);
        t.EndArgD = end;
        return new Tween(t);
    }

    /// <summary>Integers are interpolated as reals and rounded (halves away from zero) when written.</summary>
    public static Tween To(Func<int> getter, Action<int> setter, int end, float duration)
    {
        var t = New(ValueKind.Int, getter, setter, duration);
        t.EndArgD = end;
        return new Tween(t);
    }

    public static Tween To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration)
    {
        var t = New(ValueKind.Vector2, getter, setter, duration);
        t.EndArgV = new Vector4(end.X, end.Y, 0f, 0f);
        return new Tween(t);
    }

    public static Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration)
    {
        var t = New(ValueKind.Vector3, getter, setter, duration);
        t.EndArgV = new Vector4(end, 0f);
        return new Tween(t);
    }

    /// <summary>All four channels are interpolated, alpha included.</summary>
    public static Tween To(Func<Color> getter, Action<Color> setter, Color end, float duration)
    {
        var t = New(ValueKind.Color, getter, setter, duration);
        t.EndArgV = new Vector4(end.R, end.G, end.B, end.A);
        return new Tween(t);
    }

    /// <summary>The shortest way between the orientations. Relative: the end is the start followed by
    /// <paramref name="end"/>.</summary>
    public static Tween To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion end, float duration)
    {
        var t = New(ValueKind.Quaternion, getter, setter, duration);
        t.EndArgQ = end;
        return new Tween(t);
    }

    /// <summary>A number from a fixed start to an end, handed to <paramref name="setter"/> each frame.</summary>
    public static Tween Float(float from, float to, float duration, Action<float> setter)
    {
        ArgumentNullException.ThrowIfNull(setter);
        var t = Rent(ValueKind.Float, duration);
        t.Setter = setter;
        t.FixedStart = true;
        t.StartD = from;
        t.EndArgD = to;
        return new Tween(t);
    }

    /// <summary>Calls <paramref name="callback"/> once after <paramref name="delay"/> seconds (a tween that
    /// writes nothing; kill it to cancel).</summary>
    public static Tween DelayedCall(float delay, Action callback, bool unscaled = false)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var t = Rent(ValueKind.None, Math.Max(0f, delay));
        t.Unscaled = unscaled;
        t.CompleteCallback = callback;
        return new Tween(t);
    }

    /// <summary>A new, empty sequence; it starts playing with the next frame's update like any tween.</summary>
    public static Sequence Sequence() => new(Engine.RentSequence());

    private static ValueTween New(ValueKind kind, Delegate getter, Delegate setter, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var t = Rent(kind, duration);
        t.Getter = getter;
        t.Setter = setter;
        return t;
    }

    private static ValueTween Rent(ValueKind kind, float duration) => Rent(Engine, kind, duration);

    internal static ValueTween Rent(TweenEngine engine, ValueKind kind, float duration)
    {
        var t = engine.RentTween();
        t.Kind = kind;
        t.Duration = float.IsFinite(duration) ? Math.Max(0f, duration) : 0f;
        return t;
    }

    // ---- by identifier, by target, all ----------------------------------------------------------

    /// <summary>Kills (or completes) the tweens with this identifier; answers how many.</summary>
    public static int Kill(object? id, bool complete = false) => Engine.Kill(id, complete);

    /// <summary>Kills (or completes) the tweens whose target is this object; answers how many.</summary>
    public static int KillTarget(object? target, bool complete = false) => Engine.KillTarget(target, complete);

    /// <summary>Completes the tweens with this identifier that exist at the call (a tween that a completion
    /// callback starts with the same identifier goes on); answers how many.</summary>
    public static int Complete(object? id) => Engine.Complete(id);

    /// <summary>Completes every tween that exists at the call; answers how many.</summary>
    public static int CompleteAll() => Engine.CompleteAll();

    /// <summary>Kills every tween; answers how many.</summary>
    public static int KillAll(bool complete = false) => Engine.KillAll(complete);

    public static bool IsTweening(object? id) => Engine.IsTweening(id);

    /// <summary>Live top-level tweens and sequences that are not paused.</summary>
    public static int PlayingCount => Engine.PlayingCount;

    /// <summary>Whether any tween or sequence is playing (<see cref="PlayingCount"/> above 0), found at the first.</summary>
    public static bool AnyPlaying => Engine.AnyPlaying;

    /// <summary>Sizes the pools; more at once still works, with one warning in the log.</summary>
    public static void SetCapacity(int tweens, int sequences) => Engine.SetCapacity(tweens, sequences);
}

/// <summary>Tweens of a transform's position, rotation and scale. Each has the transform as its target, so
/// <see cref="DoKill"/> finds it and destroying the object stops it.</summary>
public static class TransformTweens
{
    public static Tween DoMove(this Transform transform, Vector3 end, float duration) =>
        Vector(transform, ValueKind.Position, end, duration);

    public static Tween DoMoveX(this Transform transform, float end, float duration) =>
        Scalar(transform, ValueKind.PositionX, end, duration);

    public static Tween DoMoveY(this Transform transform, float end, float duration) =>
        Scalar(transform, ValueKind.PositionY, end, duration);

    public static Tween DoMoveZ(this Transform transform, float end, float duration) =>
        Scalar(transform, ValueKind.PositionZ, end, duration);

    public static Tween DoLocalMove(this Transform transform, Vector3 end, float duration) =>
        Vector(transform, ValueKind.LocalPosition, end, duration);

    /// <summary>Moves along one local axis only; the other two stay as they are each frame, so tweens of
    /// different axes combine.</summary>
    public static Tween DoLocalMoveX(this Transform transform, float end, float duration) =>
        Scalar(transform, ValueKind.LocalPositionX, end, duration);

    public static Tween DoLocalMoveY(this Transform transform, float end, float duration) =>
        Scalar(transform, ValueKind.LocalPositionY, end, duration);

    public static Tween DoLocalMoveZ(this Transform transform, float end, float duration) =>
        Scalar(transform, ValueKind.LocalPositionZ, end, duration);

    /// <summary>Turns to a world rotation given in Euler degrees.</summary>
    public static Tween DoRotate(this Transform transform, Vector3 endEuler, float duration, RotateMode mode = RotateMode.Fast) =>
        Euler(transform, ValueKind.Rotation, endEuler, duration, mode);

    /// <summary>Turns to a local rotation given in Euler degrees.</summary>
    public static Tween DoLocalRotate(this Transform transform, Vector3 endEuler, float duration, RotateMode mode = RotateMode.Fast) =>
        Euler(transform, ValueKind.LocalRotation, endEuler, duration, mode);

    /// <summary>Turns the shortest way to a world rotation.</summary>
    public static Tween DoRotateQuaternion(this Transform transform, Quaternion end, float duration) =>
        Orientation(transform, ValueKind.Rotation, end, duration);

    /// <summary>Turns the shortest way to a local rotation.</summary>
    public static Tween DoLocalRotateQuaternion(this Transform transform, Quaternion end, float duration) =>
        Orientation(transform, ValueKind.LocalRotation, end, duration);

    /// <summary>Scales to a local scale.</summary>
    public static Tween DoScale(this Transform transform, Vector3 end, float duration) =>
        Vector(transform, ValueKind.LocalScale, end, duration);

    /// <summary>Scales to a uniform local scale.</summary>
    public static Tween DoScale(this Transform transform, float end, float duration) =>
        Vector(transform, ValueKind.LocalScale, new Vector3(end), duration);

    /// <summary>Kills (or completes) the tweens whose target is this transform; answers how many.</summary>
    public static int DoKill(this Transform transform, bool complete = false) =>
        transform.GameObject.Runtime.Tweens.KillTarget(transform, complete);

    private static ValueTween Begin(Transform transform, ValueKind kind, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var t = Tweens.Rent(transform.GameObject.Runtime.Tweens, kind, duration);
        t.Transform = transform;
        t.SetTarget(transform);
        return t;
    }

    private static Tween Scalar(Transform transform, ValueKind kind, float end, float duration)
    {
        var t = Begin(transform, kind, duration);
        t.EndArgD = end;
        return new Tween(t);
    }

    private static Tween Vector(Transform transform, ValueKind kind, Vector3 end, float duration)
    {
        var t = Begin(transform, kind, duration);
        t.EndArgV = new Vector4(end, 0f);
        return new Tween(t);
    }

    private static Tween Euler(Transform transform, ValueKind kind, Vector3 endEuler, float duration, RotateMode mode)
    {
        var t = Begin(transform, kind, duration);
        t.EulerTarget = true;
        t.RotateMode = mode;
        t.EndArgV = new Vector4(endEuler, 0f);
        t.EndArgQ = EulerMath.FromEuler(endEuler);
        return new Tween(t);
    }

    private static Tween Orientation(Transform transform, ValueKind kind, Quaternion end, float duration)
    {
        var t = Begin(transform, kind, duration);
        t.EndArgQ = end;
        return new Tween(t);
    }
}

/// <summary>Tweens of one property of a material, colour or number. The value is read from the material when the
/// tween starts and written straight into the material's property table each frame, through the position the
/// property was found at, so a step costs the write and no look-up. The tweens have no target: they answer to
/// identifiers only.</summary>
public static class MaterialPropertyTweens
{
    /// <summary>Animates the colour <paramref name="propertyId"/> (all four channels) to <paramref name="end"/>.</summary>
    public static Tween DoColor(this Material material, int propertyId, Color end, float duration)
    {
        var t = Begin(material, ValueKind.MaterialColor, propertyId, duration);
        t.EndArgV = new Vector4(end.R, end.G, end.B, end.A);
        return new Tween(t);
    }

    /// <summary>Animates the number <paramref name="propertyId"/> to <paramref name="end"/>.</summary>
    public static Tween DoFloat(this Material material, int propertyId, float end, float duration)
    {
        var t = Begin(material, ValueKind.MaterialFloat, propertyId, duration);
        t.EndArgD = end;
        return new Tween(t);
    }

    /// <summary>
    /// A fade of several material colours over one timeline: one tween, one ease, one start, each colour from
    /// where it stands when the fade starts to its own end, written in the order added, exactly as one tween
    /// each created in that order would write them. Add the colours with <see cref="AddColor"/> before the
    /// fade's first frame. With no colour added it is a timer.
    /// </summary>
    public static Tween DoColors(float duration) =>
        new(Tweens.Rent(EngineRuntime.Current.Tweens, ValueKind.MaterialColors, duration));

    /// <summary>Adds a colour to a fade made by <see cref="DoColors"/>; false (and nothing added) when
    /// <paramref name="fade"/> is no such fade, has started, or already animates this property of this material.</summary>
    public static bool AddColor(this Tween fade, Material material, int propertyId, Color end)
    {
        ArgumentNullException.ThrowIfNull(material);
        return fade.Live is ValueTween v && v.TryAddColour(material, propertyId, new Vector4(end.R, end.G, end.B, end.A));
    }

    private static ValueTween Begin(Material material, ValueKind kind, int propertyId, float duration)
    {
        ArgumentNullException.ThrowIfNull(material);
        var t = Tweens.Rent(EngineRuntime.Current.Tweens, kind, duration);
        t.Material = material;
        t.PropertyId = propertyId;
        t.Slot = material.Properties.SlotOf(propertyId);
        return t;
    }
}
