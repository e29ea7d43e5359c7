/*
 * Holds delayed actions in a list until their clock reaches them. Schedule stamps an absolute due
 * time, and Step first moves due calls to a second list, then runs them, so an action can schedule
 * more without disturbing either loop. Cancelling only clears a flag; a later step drops the
 * entry.
 */
namespace Pebbleworth.Engine;

/// <summary>Handle of a call scheduled for later.</summary>
public sealed class DelayedCall
{
    internal readonly Action Action;
    internal readonly double DueAt;
    internal readonly bool Unscaled;
    internal readonly Component? Owner;

    internal DelayedCall(Action action, double dueAt, bool unscaled, Component? owner)
    {
        Action = action;
        DueAt = dueAt;
        Unscaled = unscaled;
        Owner = owner;
    }

    public bool IsPending { get; internal set; } = true;

    public void Cancel() => IsPending = false;
}

/// <summary>Calls scheduled after a delay in scaled or unscaled seconds, run once a frame in the order they were scheduled.</summary>
public sealed class DelayedCalls
{
    private readonly EngineRuntime _runtime;
    private readonly List<DelayedCall> _calls = new();
    private readonly List<DelayedCall> _due = new();

    internal DelayedCalls(EngineRuntime runtime) => _runtime = runtime;

    public int PendingCount => _calls.Count(static c => c.IsPending);

    public DelayedCall Schedule(Action action, float delay, bool unscaled = false, Component? owner = null)
    {
        var now = unscaled ? _runtime.Time.UnscaledTimeAsDouble : _runtime.Time.TimeAsDouble;
        // A negative delay counts as zero: at time 10, a delay of -2 gives 10.
        var call = new DelayedCall(action, now + Math.Max(0f, delay), unscaled, owner);
        _calls.Add(call);
        return call;
    }

    public void CancelAllOwnedBy(Component owner)
    {
        foreach (var c in _calls)
            if (c.Owner == owner) c.IsPending = false;
    }

    internal void Step()
    {
        if (_calls.Count == 0) return;
        var time = _runtime.Time;
        for (var i = 0; i < _calls.Count; i++)
        {
            var c = _calls[i];
            // Removal shifts the next entry into this slot, so the index steps back to avoid
            // skipping it.
            if (!c.IsPending) { _calls.RemoveAt(i--); continue; }
            var now = c.Unscaled ? time.UnscaledTimeAsDouble : time.TimeAsDouble;
            // The tolerance absorbs rounding: a call due at 2.0 runs at 1.9999995.
            if (now + 1e-6 < c.DueAt) continue;
            _calls.RemoveAt(i--);
            _due.Add(c);
        }
        foreach (var c in _due)
        {
            // An earlier action in this batch may have cancelled this one through its handle.
            if (!c.IsPending) continue;
            c.IsPending = false;
            // Catching here lets the remaining due calls run.
            try { c.Action(); }
            catch (Exception e) { _runtime.Log.Exception("Delayed call", e); }
        }
        _due.Clear();
    }
}
