namespace Pebbleworth.Engine;

/// <summary>
/// A list of listeners called in the order they were added. Adding or removing while the event runs is
/// safe: the call in progress finishes with the listeners it started with. A listener that throws is
/// logged and the others still run. Invoking allocates nothing.
/// </summary>
public sealed class UIEvent
{
    private Action[] _listeners = [];

    public UIEvent() { }

    internal UIEvent(object owner) => Owner = owner;

    /// <summary>The component that made this event; a copied component makes its own.</summary>
    internal object? Owner { get; }

    public int ListenerCount => _listeners.Length;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners = ListenerArrays.Add(_listeners, listener);
    }

    /// <summary>Removes the most recently added occurrence of <paramref name="listener"/>.</summary>
    public void RemoveListener(Action listener) => _listeners = ListenerArrays.Remove(_listeners, listener);

    public void RemoveAllListeners() => _listeners = [];

    public void Invoke()
    {
        var listeners = _listeners;
        for (var i = 0; i < listeners.Length; i++)
        {
            try { listeners[i](); }
            catch (Exception e) when (EngineRuntime.HasCurrent) { EngineRuntime.Current.Log.Exception("UI event listener", e); }
        }
    }
}

/// <summary>A <see cref="UIEvent"/> that hands its listeners a value.</summary>
public sealed class UIEvent<T>
{
    private Action<T>[] _listeners = [];

    public UIEvent() { }

    internal UIEvent(object owner) => Owner = owner;

    internal object? Owner { get; }

    public int ListenerCount => _listeners.Length;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners = ListenerArrays.Add(_listeners, listener);
    }

    public void RemoveListener(Action<T> listener) => _listeners = ListenerArrays.Remove(_listeners, listener);

    public void RemoveAllListeners() => _listeners = [];

    public void Invoke(T value)
    {
        var listeners = _listeners;
        for (var i = 0; i < listeners.Length; i++)
        {
            try { listeners[i](value); }
            catch (Exception e) when (EngineRuntime.HasCurrent) { EngineRuntime.Current.Log.Exception("UI event listener", e); }
        }
    }
}

internal static class ListenerArrays
{
    public static TDelegate[] Add<TDelegate>(TDelegate[] array, TDelegate item)
    {
        var grown = new TDelegate[array.Length + 1];
        Array.Copy(array, grown, array.Length);
        grown[^1] = item;
        return grown;
    }

    public static TDelegate[] Remove<TDelegate>(TDelegate[] array, TDelegate item) where TDelegate : Delegate
    {
        for (var i = array.Length - 1; i >= 0; i--)
        {
            if (!array[i].Equals(item)) continue;
            var shrunk = new TDelegate[array.Length - 1];
            Array.Copy(array, shrunk, i);
            Array.Copy(array, i + 1, shrunk, i, array.Length - i - 1);
            return shrunk;
        }
        return array;
    }
}
