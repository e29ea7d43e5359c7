using System.Runtime.CompilerServices;

namespace Pebbleworth.Engine;

/// <summary>Uniform random numbers as the game draws them.</summary>
public interface IRandomSource
{
    /// <summary>An integer from <paramref name="min"/> up to, not including, <paramref name="max"/>;
    /// <paramref name="min"/> when <paramref name="max"/> is not above it.</summary>
    int Range(int min, int max);

    /// <summary>A float from <paramref name="min"/> to <paramref name="max"/>, both included;
    /// <paramref name="min"/> when <paramref name="max"/> is not above it.</summary>
    float Range(float min, float max);

    /// <summary>A float from 0 to 1, both included.</summary>
    float Value { get; }
}

/// <summary>
/// A small seeded generator (xoshiro128**) whose sequence is the same on every machine and .NET version,
/// so a seed repeats a game exactly.
/// </summary>
public sealed class SeededRandom : IRandomSource
{
    private uint _s0, _s1, _s2, _s3;

    public SeededRandom(ulong seed)
    {
        Seed = seed;
        // SplitMix64 spreads the seed over the state.
        var x = seed;
        ulong Next()
        {
            x += 0x9E3779B97F4A7C15UL;
            var z = x;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
            return z ^ (z >> 31);
        }
        var a = Next();
        var b = Next();
        _s0 = (uint)a; _s1 = (uint)(a >> 32); _s2 = (uint)b; _s3 = (uint)(b >> 32);
        if ((_s0 | _s1 | _s2 | _s3) == 0) _s0 = 1;
    }

    public ulong Seed { get; }

    public static SeededRandom FromTime() => new((ulong)DateTime.UtcNow.Ticks ^ (ulong)Environment.ProcessId);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public uint NextUInt() => Step(ref _s0, ref _s1, ref _s2, ref _s3);

    // One step of the sequence: the number drawn, the state moved on.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint Step(ref uint s0, ref uint s1, ref uint s2, ref uint s3)
    {
        var result = RotL(s1 * 5, 7) * 9;
        var t = s1 << 9;
        s2 ^= s0;
        s3 ^= s1;
        s1 ^= s2;
        s0 ^= s3;
        s2 ^= t;
        s3 = RotL(s3, 11);
        return result;
    }

    /// <summary>The generator's state taken out for a run of draws that nothing else draws between, so that a
    /// caller's locals can carry it; <see cref="PutBack"/> hands it back. The draws are those of the generator.</summary>
    internal struct Run
    {
        private uint _s0, _s1, _s2, _s3;

        internal Run(SeededRandom from)
        {
            _s0 = from._s0;
            _s1 = from._s1;
            _s2 = from._s2;
            _s3 = from._s3;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public float Range(float min, float max)
        {
            if (!(max > min)) return min;
            return min + (max - min) * Value;
        }

        public float Value
        {
            [MethodImpl(MethodImplOptions.AggressiveInlining)]
            get => (Step(ref _s0, ref _s1, ref _s2, ref _s3) >> 8) / (float)((1 << 24) - 1);
        }

        internal readonly void PutBack(SeededRandom to)
        {
            to._s0 = _s0;
            to._s1 = _s1;
            to._s2 = _s2;
            to._s3 = _s3;
        }
    }

    /// <summary>Takes the state out for a run of draws (see <see cref="Run"/>).</summary>
    internal Run TakeRun() => new(this);

    private static uint RotL(uint x, int k) => (x << k) | (x >> (32 - k));

    public int Range(int min, int max)
    {
        if (max <= min) return min;
        var span = (ulong)((long)max - min);
        // Lemire's nearly-divisionless bounded draw, without bias.
        var m = (ulong)NextUInt() * span;
        var low = (uint)m;
        if (low < span)
        {
            var threshold = (uint)((0x1_0000_0000UL - span) % span);
            while (low < threshold)
            {
                m = (ulong)NextUInt() * span;
                low = (uint)m;
            }
        }
        return (int)(min + (long)(m >> 32));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Range(float min, float max)
    {
        if (!(max > min)) return min;
        return min + (max - min) * Value;
    }

    /// <summary>0 and 1 can both come up.</summary>
    public float Value
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => (NextUInt() >> 8) / (float)((1 << 24) - 1);
    }
}

/// <summary>The random numbers of the current runtime, in the engine's usual spelling.</summary>
public static class Rng
{
    public static int Range(int min, int max) => EngineRuntime.Current.Random.Range(min, max);
    public static float Range(float min, float max) => EngineRuntime.Current.Random.Range(min, max);
    public static float Value => EngineRuntime.Current.Random.Value;
}
