using System.Diagnostics;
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

    /// <summary>The least time between two hand-backs of free pages (<see cref="GiveBackFreePages"/>).</summary>
    public static readonly TimeSpan GiveBackInterval = TimeSpan.FromSeconds(2);

    private static long _lastGiveBack = long.MinValue;
    private static int _givenBack;
    private static bool _noTrim;

    /// <summary>Times free pages were handed back to the system.</summary>
    public static int GivenBack => Volatile.Read(ref _givenBack);

    /// <summary>
    /// Hands the whole free pages the C heap keeps between its blocks back to the system, unless that was done less
    /// than <see cref="GiveBackInterval"/> ago; true when it was done now. Freed blocks leave holes the C heap keeps
    /// for reuse, so pieces rendered one after another leave the resident size growing through a game; giving the
    /// holes' pages back now and then, when a burst of rendering is over, keeps it down. It is done rarely on
    /// purpose: each page given back flushes the address caches of every thread of the process.
    /// </summary>
    public static bool GiveBackFreePages()
    {
        var now = Stopwatch.GetTimestamp();
        var last = Interlocked.Read(ref _lastGiveBack);
        if (last != long.MinValue && Stopwatch.GetElapsedTime(last, now) < GiveBackInterval) return false;
        if (Interlocked.CompareExchange(ref _lastGiveBack, now, last) != last) return false;
        return GiveBackNow();
    }

    /// <summary>Hands the C heap's free pages back to the system at once; false where the C library cannot.</summary>
    public static bool GiveBackNow()
    {
        if (_noTrim || !OperatingSystem.IsLinux()) return false;
        try
        {
            MallocTrim(0);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            // Not the GNU C library: its heap has no such call.
            _noTrim = true;
            return false;
        }
        Interlocked.Increment(ref _givenBack);
        return true;
    }

    [DllImport("libc", EntryPoint = "malloc_trim")]
    private static extern int MallocTrim(nuint pad);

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
