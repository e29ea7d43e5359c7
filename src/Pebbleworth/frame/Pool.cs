using System.Collections;
using Pebbleworth.Engine;

/// <summary>
/// A stack of pooled pieces refilled in batches: a request that finds two or fewer waiting makes a new batch
/// first, so a piece is never made while one is handed out except at a refill.
/// </summary>
public sealed class Pool<T> where T : Component
{
    private readonly Stack<T> _pool = new();
    private readonly HashSet<T> _waiting = new(ReferenceEqualityComparer.Instance);
    private T? _upgradeRequested;
    private T? _template;
    private Transform? _objectPoolTransform;
    private int _count;

    /// <summary>Pieces waiting to be handed out.</summary>
    public int Count => _pool.Count;

    /// <summary>The piece handed out last.</summary>
    public T? LastRequested => _upgradeRequested;

    public void InitializePool(T template, int count, Transform parent)
    {
        _template = template;
        _count = count;
        _objectPoolTransform = parent;
        Scheduler.Run(BatchSpawn());
    }

    public T RequestUpgradeFromThePool(Transform newParent)
    {
        if (_pool.Count <= 2) Scheduler.Run(BatchSpawn());
        var piece = _pool.Pop();
        _waiting.Remove(piece);
        _upgradeRequested = piece;
        piece.GameObject.SetActiveSafe(true);
        piece.Transform.SetParent(newParent, false);
        piece.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
        piece.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        return piece;
    }

    /// <summary>Deactivates the piece and keeps it for the next request; a piece already waiting is ignored.</summary>
    public void ReturnUpgradeToThePool(T piece)
    {
        if (!piece.IsAlive() || !_waiting.Add(piece)) return;
        piece.GameObject.SetActiveSafe(false);
        _pool.Push(piece);
    }

    private IEnumerator BatchSpawn()
    {
        for (var i = 0; i < _count; i++)
        {
            var copy = GameObject.Instantiate(_template!.GameObject, _objectPoolTransform);
            copy.Transform.Position = System.Numerics.Vector3.Zero;
            copy.Transform.Rotation = System.Numerics.Quaternion.Identity;
            var piece = copy.GetComponent<T>()!;
            _upgradeRequested = piece;
            _waiting.Add(piece);
            _pool.Push(piece);
        }
        yield return null;
    }
}
