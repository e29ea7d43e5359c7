using System.Collections;

namespace Pebbleworth.Engine;

/// <summary>
/// A map the record serialiser stores as two parallel arrays, <c>{"m_keys":[...],"m_values":[...]}</c>.
/// A <see cref="Dictionary{TKey,TValue}"/> (or a class derived from one) needs nothing more: it is
/// written that way already. Implement this for a map kept some other way, e.g. as two lists of its own.
/// Keys and values must be types the serialiser knows (numbers, strings, enums, records, lists).
/// </summary>
public interface ISerializableMap
{
    Type KeyType { get; }
    Type ValueType { get; }

    /// <summary>Adds every entry, in the map's own order, to the two empty lists (of <see cref="KeyType"/> and <see cref="ValueType"/>).</summary>
    void CollectEntries(IList keys, IList values);

    /// <summary>
    /// Replaces the whole content by the given entries. Called only with lists of equal length whose every
    /// element was read; a text with a missing or uneven half leaves the map as it was.
    /// </summary>
    void RestoreEntries(IList keys, IList values);
}
