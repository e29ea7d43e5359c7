using System.Runtime.InteropServices;

namespace Pebbleworth.Engine;

/// <summary>
/// Memory outside the managed heap for sample buffers, from the C heap: a block freed is there at once for the
/// next one, with no collection to wait for. (Handing large blocks straight back to the system was tried: every
/// unmapping makes the system flush the address caches of all the process's threads, the game's thread among
/// them, and the music's buffers come and go with every piece rendered, which made a turn 30% slower.)
/// </summary>
internal static unsafe class NativeBlock
{
    private static long _live, _peak;

    /// <summary>Bytes of blocks held now, by every owner.</summary>
    public static long LiveBytes => Interlocked.Read(ref _live);

    /// <summary>The most bytes of blocks held at once since the process started.</summary>
    public static long PeakBytes => Interlocked.Read(ref _peak);

    private static int _collected;

    /// <summary>Blocks freed by the collector because their holders were collected without dropping them.</summary>
    public static int Collected => Volatile.Read(ref _collected);

    internal static void CountCollected() => Interlocked.Increment(ref _collected);

    /// <summary>A zeroed block of <paramref name="bytes"/> bytes (at least one).</summary>
    public static void* Alloc(long bytes)
    {
        bytes = Math.Max(1, bytes);
        var p = NativeMemory.AllocZeroed((nuint)bytes);
        var live = Interlocked.Add(ref _live, bytes);
        var peak = Interlocked.Read(ref _peak);
        while (live > peak)
        {
            var seen = Interlocked.CompareExchange(ref _peak, live, peak);
            if (seen == peak) break;
            peak = seen;
        }
        return p;
    }

    /// <summary>Frees a block from <see cref="Alloc"/> of the same size.</summary>
    public static void Free(void* p, long bytes)
    {
        if (p is null) return;
        bytes = Math.Max(1, bytes);
        NativeMemory.Free(p);
        Interlocked.Add(ref _live, -bytes);
    }
}

/// <summary>
/// Samples in native memory shared by several holders: a clip and the voices playing it, or a rendered note and
/// the pieces of music built from it. Each holder takes a hold (<see cref="TryHold"/>) and lets it go
/// (<see cref="Drop"/>); the memory is freed when the last holder drops it, so a clip let go while a voice still
/// plays it keeps sounding until the voice ends, and the memory goes the moment nobody uses it. A block nobody
/// dropped is freed when it is collected.
/// </summary>
public sealed unsafe class SampleBlock<T> where T : unmanaged
{
    private T* _data;
    private int _holds = 1;

    /// <summary>A zeroed block of <paramref name="length"/> samples, held once by its maker.</summary>
    public SampleBlock(int length)
    {
        Length = Math.Max(0, length);
        _data = (T*)NativeBlock.Alloc(Bytes);
    }

    public int Length { get; }

    private long Bytes => (long)Length * sizeof(T);

    /// <summary>The samples; only for a holder.</summary>
    public Span<T> Span => _data is null ? throw new ObjectDisposedException(nameof(SampleBlock<T>)) : new Span<T>(_data, Length);

    /// <summary>Whether the memory is freed (nobody holds it).</summary>
    public bool Freed => _data is null;

    /// <summary>Takes one more hold unless every hold was dropped already (then the samples are gone).</summary>
    public bool TryHold()
    {
        while (true)
        {
            var holds = Volatile.Read(ref _holds);
            if (holds <= 0) return false;
            if (Interlocked.CompareExchange(ref _holds, holds + 1, holds) == holds) return true;
        }
    }

    /// <summary>Drops one hold; the last one frees the memory.</summary>
    public void Drop()
    {
        if (Interlocked.Decrement(ref _holds) != 0) return;
        var data = _data;
        _data = null;
        NativeBlock.Free(data, Bytes);
        GC.SuppressFinalize(this);
    }

    ~SampleBlock()
    {
        var data = _data;
        _data = null;
        if (data is null) return;
        NativeBlock.CountCollected();
        NativeBlock.Free(data, Bytes);
    }
}
