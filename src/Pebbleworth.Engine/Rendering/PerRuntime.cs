using System.Runtime.CompilerServices;

namespace Pebbleworth.Engine;

/// <summary>
/// One <typeparamref name="T"/> per runtime, made on first use and dropped with the runtime, without a field
/// on <see cref="EngineRuntime"/>. The last runtime asked for is remembered, so the usual lookup is one
/// reference compare.
/// </summary>
internal static class PerRuntime<T> where T : class
{
    private sealed class Entry(EngineRuntime runtime, T value)
    {
        public readonly EngineRuntime Runtime = runtime;
        public readonly T Value = value;
    }

    private static readonly ConditionalWeakTable<EngineRuntime, T> Table = new();
    private static Entry? _last;

    public static T Get(EngineRuntime runtime, ConditionalWeakTable<EngineRuntime, T>.CreateValueCallback create)
    {
        var last = _last;
        if (last is not null && ReferenceEquals(last.Runtime, runtime)) return last.Value;
        var value = Table.GetValue(runtime, create);
        _last = new Entry(runtime, value);
        return value;
    }
}

/// <summary>An item that knows its place in one <see cref="Registry{T}"/>.</summary>
internal interface IRegistered
{
    int RegistryIndex { get; set; }
}

/// <summary>
/// A list kept in the order items joined it, with removal that keeps that order. An item checks its own
/// slot, so a copied component that carries its original's index is still seen as absent. A removal only
/// empties its slot; the list closes its gaps, in one pass and in order, the next time it is read, so a burst
/// of removals (a row of tiles leaving the board) costs one pass rather than one per item.
/// </summary>
internal sealed class Registry<T> where T : class, IRegistered
{
    private const int MinGapsToClose = 64;

    private readonly List<T> _items = new();
    private int _gaps;

    public ListView<T> Items
    {
        get
        {
            CloseGaps();
            return new(_items);
        }
    }

    public int Count => _items.Count - _gaps;

    /// <summary>Entries held, gaps left by removals included.</summary>
    internal int Length => _items.Count;

    public T this[int index]
    {
        get
        {
            CloseGaps();
            return _items[index];
        }
    }

    /// <summary>Bumped when an item joins or leaves.</summary>
    public int Version { get; private set; }

    public bool Contains(T item)
    {
        var i = item.RegistryIndex;
        return (uint)i < (uint)_items.Count && ReferenceEquals(_items[i], item);
    }

    public bool Add(T item)
    {
        if (Contains(item)) return false;
        // Gaps close when the list is read; where nobody reads it (a headless game), objects going on and off
        // would otherwise lengthen it for ever. Closed once they make half of it, the cost stays spread out.
        if (_gaps >= MinGapsToClose && _gaps * 2 >= _items.Count) CloseGaps();
        item.RegistryIndex = _items.Count;
        _items.Add(item);
        Version++;
        return true;
    }

    public bool Remove(T item)
    {
        if (!Contains(item)) return false;
        var at = item.RegistryIndex;
        item.RegistryIndex = -1;
        Version++;
        if (at == _items.Count - 1)
        {
            _items.RemoveAt(at);
            return true;
        }
        _items[at] = null!;
        _gaps++;
        return true;
    }

    private void CloseGaps()
    {
        if (_gaps == 0) return;
        var kept = 0;
        for (var i = 0; i < _items.Count; i++)
        {
            var item = _items[i];
            if (item is null) continue;
            item.RegistryIndex = kept;
            _items[kept++] = item;
        }
        _items.RemoveRange(kept, _items.Count - kept);
        _gaps = 0;
    }
}
