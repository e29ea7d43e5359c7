using System.Collections;

namespace Pebbleworth.Engine;

/// <summary>
/// A read-only window on a list kept by the engine. <c>foreach</c> over it uses the list's own struct
/// enumerator, so walking it each frame allocates nothing (unlike walking an <see cref="IReadOnlyList{T}"/>).
/// Do not add or remove the underlying things while walking.
/// </summary>
public readonly struct ListView<T> : IReadOnlyList<T>
{
    private readonly List<T> _list;

    internal ListView(List<T> list) => _list = list;

    public int Count => _list.Count;
    public T this[int index] => _list[index];

    public List<T>.Enumerator GetEnumerator() => _list.GetEnumerator();
    IEnumerator<T> IEnumerable<T>.GetEnumerator() => _list.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => _list.GetEnumerator();
}
