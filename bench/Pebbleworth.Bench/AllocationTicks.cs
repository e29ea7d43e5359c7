using System.Diagnostics.Tracing;

namespace Pebbleworth.Bench;

/// <summary>
/// PEBBLE_TICKS=1 in the profile tool's measured loops: the runtime's allocation ticks (one for about every
/// 100 KB allocated, naming the type being allocated then) counted by type and by the thread that allocated,
/// for finding what allocates on the game's other threads.
/// </summary>
internal sealed class AllocationTicks : EventListener
{
    private readonly Dictionary<string, int> _seen = new();

    protected override void OnEventSourceCreated(EventSource source)
    {
        // The runtime's GC keyword, at the verbose level its allocation ticks are raised at.
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.EventName is null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal)) return;
        var at = e.PayloadNames?.IndexOf("TypeName") ?? -1;
        var key = ((at >= 0 ? e.Payload![at] as string : null) ?? "?") + " on thread " + e.OSThreadId;
        lock (_seen) _seen[key] = _seen.GetValueOrDefault(key) + 1;
    }

    public void Print()
    {
        lock (_seen)
            foreach (var (key, n) in _seen.OrderByDescending(k => k.Value))
                Console.WriteLine($"  {n,5} allocation ticks: {key}");
    }
}
