using System.Numerics;

namespace Pebbleworth.Engine;

/// <summary>
/// Position, rotation and scale of a <see cref="GameObject"/> relative to its parent. Points are row vectors:
/// world = local × parent world. Angles in Euler form are degrees, applied Z, then X, then Y.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> _children = new();
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _world = Matrix4x4.Identity;
    private Quaternion _worldRotation = Quaternion.Identity;
    private bool _worldDirty = true;
    // There is a watcher to tell (a flag beside the ones a change writes, so a change of an unwatched transform
    // reads nothing more).
    private bool _watched;
    // Every child's matrix is stale, and so is everything under them: a change here has no one left to tell.
    private bool _childrenStale;
    // The children whose matrices were worked out since this transform last told its children of a change, in the
    // order they were: every child with an up-to-date matrix is among them (a child's matrix comes up to date only in
    // RefreshWorld, which lists it), so a change tells these and leaves the children still stale unread. A listed
    // child may have gone stale again on its own; it is listed once all the same.
    private Transform[]? _fresh;
    private int _freshCount;
    // Listed in its parent's fresh children.
    private bool _listedFresh;

    internal Transform(GameObject gameObject) => GameObject = gameObject;

    public GameObject GameObject { get; }
    public string Name { get => GameObject.Name; set => GameObject.Name = value; }
    public Transform? Parent { get; private set; }
    public IReadOnlyList<Transform> Children => _children;

    /// <summary>The same list, read without an interface call per entry.</summary>
    internal List<Transform> ChildList => _children;
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];

    /// <summary>Bumped on every change of this transform or an ancestor; renderers use it to skip work.</summary>
    /// <remarks>Reading it brings the world matrix up to date, so a transform whose matrix is still stale has not
    /// been looked at since its last bump, and neither have its children: further changes before anyone looks
    /// need not bump them again (see <see cref="MarkDirty"/>).</remarks>
    public int Version
    {
        get
        {
            if (_worldDirty) RefreshWorld();
            return _version;
        }
    }

    private int _version;

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.Parent is not null) t = t.Parent;
            return t;
        }
    }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => EulerMath.ToEuler(_localRotation);
        set => LocalRotation = EulerMath.FromEuler(value);
    }

    /// <summary>Local to world; worked out again, with the world rotation, only after a change here or above.</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            if (_worldDirty) RefreshWorld();
            return _world;
        }
    }

    // Out of line, so that the readers of a matrix that is up to date (most reads) inline to a flag test and a load.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private void RefreshWorld()
    {
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) *
                    Matrix4x4.CreateTranslation(_localPosition);
        var parent = Parent;
        if (parent is null)
        {
            _world = local;
            _worldRotation = _localRotation;
        }
        else
        {
            if (parent._worldDirty) parent.RefreshWorld();
            _world = local * parent._world;
            // The parent is up to date now: its rotation is the one it keeps.
            _worldRotation = Quaternion.Concatenate(_localRotation, parent._worldRotation);
            parent._childrenStale = false;
            if (!_listedFresh) parent.ListFresh(this);
        }
        _worldDirty = false;
    }

    private void ListFresh(Transform child)
    {
        // Room for every child is made as children join (see MakeFreshRoom), so a frame's reads allocate nothing.
        var fresh = _fresh ??= new Transform[Math.Max(4, _children.Count)];
        if (_freshCount == fresh.Length) Array.Resize(ref _fresh, fresh.Length * 2);
        _fresh![_freshCount++] = child;
        child._listedFresh = true;
    }

    // Each child is listed once at most, so a list as long as the children always has room.
    private void MakeFreshRoom()
    {
        if (_fresh is null || _fresh.Length < _children.Count) Array.Resize(ref _fresh, Math.Max(4, _children.Capacity));
    }

    /// <summary>Takes a child leaving this transform off its fresh children.</summary>
    private void UnlistFresh(Transform child)
    {
        if (!child._listedFresh) return;
        child._listedFresh = false;
        var fresh = _fresh!;
        for (var i = _freshCount - 1; i >= 0; i--)
        {
            if (!ReferenceEquals(fresh[i], child)) continue;
            Array.Copy(fresh, i + 1, fresh, i, _freshCount - i - 1);
            fresh[--_freshCount] = null!;
            return;
        }
    }

    /// <summary>The world matrix is stale: it is worked out again at its next read.</summary>
    internal bool WorldStale => _worldDirty;

    /// <summary><see cref="Version"/> as it stands, the matrix left as it is: bumped by every change of this transform
    /// (its place, turn, size or parent) and, while its matrix is up to date, by the first change above it.</summary>
    internal int OwnVersion => _version;

    /// <summary>Local to world as <see cref="LocalToWorld"/> answers it, to the bit, but not kept: a stale matrix
    /// stays stale, and so the changes above it go on reaching no one until something reads it.</summary>
    internal Matrix4x4 PeekLocalToWorld()
    {
        if (!_worldDirty) return _world;
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) *
                    Matrix4x4.CreateTranslation(_localPosition);
        return Parent is null ? local : local * Parent.PeekLocalToWorld();
    }

    public Matrix4x4 WorldToLocal => Matrix4x4.Invert(LocalToWorld, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 Position
    {
        get
        {
            // Only the matrix's last row is read: a place asked for every frame touches 12 bytes, not 64.
            if (_worldDirty) RefreshWorld();
            return _world.Translation;
        }
        set => LocalPosition = Parent is null ? value : Vector3.Transform(value, Parent.WorldToLocal);
    }

    public Quaternion Rotation
    {
        get
        {
            if (_worldDirty) RefreshWorld();
            return _worldRotation;
        }
        set => LocalRotation = Parent is null ? value : Quaternion.Concatenate(value, Quaternion.Inverse(Parent.Rotation));
    }

    public Vector3 EulerAngles
    {
        get => EulerMath.ToEuler(Rotation);
        set => Rotation = EulerMath.FromEuler(value);
    }

    /// <summary>The scale of the object in the world, ignoring skew.</summary>
    public Vector3 LossyScale => Parent is null ? _localScale : _localScale * Parent.LossyScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void Translate(Vector3 delta, bool worldSpace = false) =>
        Position += worldSpace ? delta : TransformDirection(delta);

    /// <summary>Rotates by Euler degrees about the local axes (or the world axes).</summary>
    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        var q = EulerMath.FromEuler(eulerDegrees);
        Rotation = worldSpace ? Quaternion.Concatenate(Rotation, q) : Quaternion.Concatenate(q, Rotation);
    }

    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    public void LookAt(Vector3 target, Vector3 up)
    {
        var forward = target - Position;
        if (forward.LengthSquared() < 1e-12f) return;
        Rotation = EulerMath.LookRotation(Vector3.Normalize(forward), up);
    }

    /// <summary>Moves this transform under <paramref name="parent"/> (or to the root of its scene).
    /// With <paramref name="worldPositionStays"/> the world position, rotation and scale are kept.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == Parent) return;
        if (parent is not null && parent.IsChildOf(this))
            throw new InvalidOperationException($"Cannot parent {Name} under its own descendant {parent.Name}");

        var worldPos = Position;
        var worldRot = Rotation;
        var worldScale = LossyScale;
        var previousScene = GameObject.Scene;

        if (Parent is { } previous)
        {
            previous.RemoveChild(this);
            previous.UnlistFresh(this);
        }
        Parent = parent;
        GameObject.Runtime.Objects.SubtreeMoved(this);
        if (parent is null)
        {
            GameObject.Runtime.Objects.BecomeRoot(GameObject, previousScene);
        }
        else
        {
            parent._children.Add(this);
            parent._childrenStale = false;
            parent.MakeFreshRoom();
            GameObject.Runtime.Objects.StopBeingRoot(GameObject);
        }

        if (worldPositionStays)
        {
            Position = worldPos;
            Rotation = worldRot;
            var parentScale = parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(Div(worldScale.X, parentScale.X), Div(worldScale.Y, parentScale.Y), Div(worldScale.Z, parentScale.Z));
        }
        MarkDirty();
        GameObject.Runtime.Objects.RefreshActivation(GameObject);
    }

    // A transform is a child of one parent once, and transforms compare by identity, so a child is found by
    // comparing references alone: the search reads the list and never the children themselves (a pool's holder
    // has a few hundred, most of them far from the cache). It looks from the end, where the latest come and go.
    private int IndexOfChild(Transform child)
    {
        var children = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_children);
        for (var i = children.Length - 1; i >= 0; i--)
            if (ReferenceEquals(children[i], child)) return i;
        return -1;
    }

    private void RemoveChild(Transform child)
    {
        var i = IndexOfChild(child);
        if (i >= 0) _children.RemoveAt(i);
    }

    private static float Div(float a, float b) => MathF.Abs(b) < 1e-9f ? a : a / b;

    public int GetSiblingIndex() => Parent?.IndexOfChild(this) ?? GameObject.Runtime.Objects.RootIndex(GameObject);

    public void SetSiblingIndex(int index)
    {
        if (Parent is null) return;
        Parent.RemoveChild(this);
        Parent._children.Insert(Math.Clamp(index, 0, Parent._children.Count), this);
        GameObject.Runtime.Objects.HierarchyChanged(GameObject);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t.Parent)
            if (t == other) return true;
        return false;
    }

    /// <summary>A direct child by name, or a path of names separated by '/'.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in t._children)
                if (c.Name == part) { next = c; break; }
            if (next is null) return null;
            t = next;
        }
        return t;
    }

    internal void RemoveChildEntry(Transform child)
    {
        RemoveChild(child);
        UnlistFresh(child);
        GameObject.Runtime.Objects.HierarchyChanged(child.GameObject);
    }

    /// <summary>Parents a freshly created root without running any hook; used while copying a tree.</summary>
    internal void SetParentSilently(Transform parent)
    {
        GameObject.Runtime.Objects.StopBeingRoot(GameObject);
        Parent = parent;
        parent._children.Add(this);
        parent._childrenStale = false;
        parent.MakeFreshRoom();
        GameObject.Runtime.Objects.HierarchyChanged();
        MarkDirty();
    }

    internal void ClearParentEntry()
    {
        Parent = null;
        GameObject.Runtime.Objects.HierarchyChanged(GameObject);
    }

    /// <summary>Set by a <see cref="RectTransform"/> on its object: a move of this transform moves that element,
    /// whose layout takes the new place as its anchored position.</summary>
    internal RectTransform? Rect;

    /// <summary>Told whenever this transform's place in the world may have changed: at every change of its own and at
    /// the first change above it after its matrix was last read. A watcher that reads the matrix (its position, say)
    /// after each call is told of every later move; while it is not called, the transform stands where it was read.</summary>
    public ITransformWatcher? Watcher
    {
        get => _watcher;
        set
        {
            _watcher = value;
            _watched = value is not null;
        }
    }

    private ITransformWatcher? _watcher;

    /// <summary>What the <see cref="Watcher"/> knows this transform by.</summary>
    public int WatchTag { get; set; }

    private void MarkDirty()
    {
        _worldDirty = true;
        _version++;
        if (Rect is { Destroyed: false } rect) rect.OwnTransformChanged();
        if (_watched) _watcher!.TransformMoved(this);
        if (!_childrenStale) MarkChildren();
    }

    // A stale matrix below a change is stale all the way down (cleaning a matrix cleans its parents' first) and
    // unseen since it went stale, so a subtree already marked is left alone. An element's layout lies in its
    // parent's rectangle, not in the world, so a move from above changes no layout.
    private void MarkDirtyFromParent()
    {
        if (_worldDirty) return;
        _worldDirty = true;
        _version++;
        if (_watched) _watcher!.TransformMoved(this);
        if (!_childrenStale) MarkChildren();
    }

    // A child joins stale (its parenting marks it), and one whose matrix is worked out again clears the mark of
    // its parent, so the mark holds only while every child is stale. Only the children listed fresh can be up to
    // date, so only they are told; the list is emptied before any of them is, as each goes stale.
    private void MarkChildren()
    {
        _childrenStale = true;
        var count = _freshCount;
        if (count == 0) return;
        // Taken off while told, so that a child worked out again in the meantime (a watcher reading it) is listed
        // afresh rather than written over the entries still to be told.
        var fresh = _fresh!;
        _fresh = null;
        _freshCount = 0;
        for (var i = 0; i < count; i++)
        {
            var child = fresh[i];
            fresh[i] = null!;
            child._listedFresh = false;
            child.MarkDirtyFromParent();
        }
        _fresh ??= fresh;
    }

    /// <summary>The children listed as fresh (for tests: every child whose matrix is up to date must be among them).</summary>
    internal int FreshChildCount => _freshCount;

    internal bool ListedFresh => _listedFresh;

    public override string ToString() => $"Transform of {Name}";
}

/// <summary>Something told when a transform it watches may have moved (see <see cref="Transform.Watcher"/>).</summary>
public interface ITransformWatcher
{
    void TransformMoved(Transform transform);
}

/// <summary>Conversions between quaternions and Euler degrees in the engine's Z, X, Y order.</summary>
public static class EulerMath
{
    private const float Deg = 180f / MathF.PI;
    private const float Rad = MathF.PI / 180f;

    public static Quaternion FromEuler(Vector3 degrees) =>
        Quaternion.CreateFromYawPitchRoll(degrees.Y * Rad, degrees.X * Rad, degrees.Z * Rad);

    public static Quaternion FromEuler(float x, float y, float z) => FromEuler(new Vector3(x, y, z));

    /// <summary>Degrees in [0, 360).</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        // Rotation matrix elements for the Z-X-Y order.
        var sinX = 2f * (q.W * q.X - q.Y * q.Z);
        float x, y, z;
        if (MathF.Abs(sinX) >= 0.99999f)
        {
            x = MathF.CopySign(MathF.PI / 2f, sinX);
            y = 2f * MathF.Atan2(q.Y, q.W);
            z = 0f;
        }
        else
        {
            x = MathF.Asin(sinX);
            y = MathF.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.X * q.X + q.Y * q.Y));
            z = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        }
        return new Vector3(Wrap(x * Deg), Wrap(y * Deg), Wrap(z * Deg));
    }

    private static float Wrap(float degrees)
    {
        var d = degrees % 360f;
        if (d < 0) d += 360f;
        if (d >= 359.9995f) d = 0f;
        return d;
    }

    /// <summary>The rotation whose forward (+Z) is <paramref name="forward"/> and whose up leans to <paramref name="up"/>.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        forward = Vector3.Normalize(forward);
        var right = Vector3.Cross(up, forward);
        if (right.LengthSquared() < 1e-12f) right = Vector3.Cross(Vector3.UnitX, forward);
        right = Vector3.Normalize(right);
        var newUp = Vector3.Cross(forward, right);
        var m = new Matrix4x4(
            right.X, right.Y, right.Z, 0,
            newUp.X, newUp.Y, newUp.Z, 0,
            forward.X, forward.Y, forward.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }
}
