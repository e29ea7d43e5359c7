using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Pebbleworth.Engine;

/// <summary>
/// A sound of notes: partials at ratios of the fundamental, each with its own level and decay, an attack, a
/// sustain level (0 for struck or plucked sounds, above 0 for held ones), a release at the note's end and an
/// optional detuned twin for warmth.
/// </summary>
public sealed class Timbre
{
    public string Name = "";
    public float[] Ratios = [1f];
    public float[] Levels = [1f];

    /// <summary>Decay time constant of each partial in seconds at 220 Hz (higher notes die a little sooner).</summary>
    public float[] Decays = [1f];

    public float Attack = 0.005f;
    public float Sustain;
    public float Release = 0.08f;

    /// <summary>Cents between the note and its twin; 0 plays one voice.</summary>
    public float Detune;

    /// <summary>How much of a soft, filtered noise burst marks the start (a hammer or a breath).</summary>
    public float Noise;
}

/// <summary>A small deterministic noise source (xorshift).</summary>
public struct NoiseSource
{
    private uint _state;

    public NoiseSource(uint seed) => _state = seed == 0 ? 0x9E3779B9u : seed;

    /// <summary>White noise in [-1, 1).</summary>
    public float Next()
    {
        var x = _state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _state = x;
        return (x >> 8) * (2f / (1 << 24)) - 1f;
    }

    /// <summary>A uniform value in [0, 1).</summary>
    public float Unit() => (Next() + 1f) * 0.5f;
}

/// <summary>A second-order filter (the usual cookbook low-pass, high-pass and band-pass forms).</summary>
public struct Biquad
{
    private float _b0, _b1, _b2, _a1, _a2, _x1, _x2, _y1, _y2;

    public static Biquad LowPass(float frequency, float q = 0.707f) => Make(frequency, q, 0);
    public static Biquad HighPass(float frequency, float q = 0.707f) => Make(frequency, q, 1);
    public static Biquad BandPass(float frequency, float q = 1f) => Make(frequency, q, 2);

    /// <summary>Changes the corner frequency and keeps the filter's memory, for sweeps.</summary>
    public void Retune(float frequency, float q, int kind)
    {
        var f = Make(frequency, q, kind);
        (_b0, _b1, _b2, _a1, _a2) = (f._b0, f._b1, f._b2, f._a1, f._a2);
    }

    private static Biquad Make(float frequency, float q, int kind)
    {
        var w = 2.0 * Math.PI * Math.Clamp(frequency, 10f, AudioEngine.SampleRate * 0.45f) / AudioEngine.SampleRate;
        var alpha = Math.Sin(w) / (2.0 * Math.Max(q, 0.05f));
        var cos = Math.Cos(w);
        double b0, b1, b2;
        switch (kind)
        {
            case 0: b0 = (1 - cos) / 2; b1 = 1 - cos; b2 = (1 - cos) / 2; break;
            case 1: b0 = (1 + cos) / 2; b1 = -(1 + cos); b2 = (1 + cos) / 2; break;
            default: b0 = alpha; b1 = 0; b2 = -alpha; break;
        }
        var a0 = 1 + alpha;
        return new Biquad
        {
            _b0 = (float)(b0 / a0), _b1 = (float)(b1 / a0), _b2 = (float)(b2 / a0),
            _a1 = (float)(-2 * cos / a0), _a2 = (float)((1 - alpha) / a0),
        };
    }

    public float Process(float x)
    {
        var y = _b0 * x + _b1 * _x1 + _b2 * _x2 - _a1 * _y1 - _a2 * _y2;
        _x2 = _x1; _x1 = x;
        _y2 = _y1; _y1 = y;
        return y;
    }
}

/// <summary>The building blocks the game's sounds are rendered from: notes of a timbre, mixing, loops, fades.</summary>
public static class Synth
{
    public const int Rate = AudioEngine.SampleRate;

    public static float MidiToHz(float midi) => 440f * MathF.Pow(2f, (midi - 69f) / 12f);

    public static int Samples(float seconds) => Math.Max(0, (int)MathF.Round(seconds * Rate));

    /// <summary>
    /// One note of <paramref name="timbre"/>: held for <paramref name="duration"/> seconds, then released; the
    /// clip ends in silence. Its loudest sample is <paramref name="peak"/>.
    /// </summary>
    public static float[] Note(Timbre timbre, float frequency, float duration, float peak = 0.5f, uint seed = 1)
    {
        var buffer = new float[NoteSamples(timbre, duration)];
        Note(timbre, frequency, duration, buffer, peak, seed);
        return buffer;
    }

    /// <summary>Samples in a note of <paramref name="timbre"/> held for <paramref name="duration"/> seconds: the hold and its release.</summary>
    public static int NoteSamples(Timbre timbre, float duration) => Samples(duration) + Math.Max(1, Samples(timbre.Release));

    /// <summary>The note of <see cref="Note(Timbre, float, float, float, uint)"/> rendered into <paramref name="buffer"/>,
    /// silent and <see cref="NoteSamples"/> long.</summary>
    public static void Note(Timbre timbre, float frequency, float duration, Span<float> buffer, float peak = 0.5f, uint seed = 1)
    {
        var held = Samples(duration);
        var release = Math.Max(1, Samples(timbre.Release));
        var total = held + release;
        if (buffer.Length != total) throw new ArgumentException($"A note of {total} samples rendered into {buffer.Length}", nameof(buffer));
        var pitchDecay = MathF.Pow(220f / MathF.Max(frequency, 20f), 0.35f);
        var twins = timbre.Detune > 0f ? 2 : 1;
        Span<Partial> partials = stackalloc Partial[twins * timbre.Ratios.Length];
        var count = 0;
        for (var twin = 0; twin < twins; twin++)
        {
            var f0 = twin == 0 ? frequency : frequency * MathF.Pow(2f, timbre.Detune / 1200f);
            var twinLevel = twins == 2 ? 0.5f : 1f;
            for (var k = 0; k < timbre.Ratios.Length; k++)
            {
                var f = f0 * timbre.Ratios[k];
                if (f >= Rate * 0.45f) continue;
                var level = timbre.Levels[Math.Min(k, timbre.Levels.Length - 1)] * twinLevel;
                var tau = timbre.Decays[Math.Min(k, timbre.Decays.Length - 1)] * pitchDecay;
                partials[count++] = new Partial(f, level, tau, timbre.Sustain, k * 0.11 * Math.PI);
            }
        }
        AddPartials(buffer, partials[..count], PartialsSideBySide);
        if (timbre.Noise > 0f)
        {
            var noise = new NoiseSource(seed * 7919u + (uint)frequency);
            var filter = Biquad.BandPass(MathF.Min(frequency * 3f, 6000f), 0.8f);
            var burst = Samples(0.03f);
            for (var i = 0; i < Math.Min(burst, total); i++)
                buffer[i] += filter.Process(noise.Next()) * timbre.Noise * (1f - i / (float)burst);
        }
        ApplyEnvelope(buffer, Samples(timbre.Attack), held, release);
        Normalise(buffer, peak);
    }

    /// <summary>One sine partial of a note: its oscillator's first state, its level and how its loudness dies away.</summary>
    internal readonly struct Partial
    {
        public readonly double Step2Cos, Y1, Y2, Decay;
        public readonly float Level, Sustain;

        public Partial(float frequency, float level, float tau, float sustain, double phase)
        {
            var w = 2.0 * Math.PI * frequency / Rate;
            Step2Cos = 2.0 * Math.Cos(w);
            Y1 = Math.Sin(phase - w);
            Y2 = Math.Sin(phase - 2 * w);
            Decay = tau > 0f ? Math.Exp(-1.0 / (tau * Rate)) : 0.0;
            Level = level;
            Sustain = sustain;
        }

        /// <summary>Whether the partial stops once its decay has died away (a struck sound's do; a held one's never).</summary>
        public bool Ends => Sustain <= 0;
    }

    /// <summary>Whether the partials of a note are worked out four at a time, side by side (where the processor can).</summary>
    private static readonly bool PartialsSideBySide = Avx.IsSupported;

    /// <summary>
    /// Adds the partials into the buffer, each one's samples after the ones before it. Side by side, four partials
    /// share each step: every one keeps its own sums exactly, and each sample takes their parts in the same order
    /// as one partial after another would add them, so the note comes out the same to the bit, some three times
    /// sooner (a partial's every sample waits on its last two).
    /// </summary>
    internal static void AddPartials(Span<float> buffer, ReadOnlySpan<Partial> partials, bool sideBySide)
    {
        var i = 0;
        if (sideBySide)
            for (; i + 1 < partials.Length; i += 4) AddFour(buffer, partials[i..Math.Min(partials.Length, i + 4)]);
        for (; i < partials.Length; i++) AddPartial(buffer, partials[i]);
    }

    private static void AddPartial(Span<float> buffer, in Partial partial)
    {
        var c = partial.Step2Cos;
        var y1 = partial.Y1;
        var y2 = partial.Y2;
        var decay = partial.Decay;
        var level = partial.Level;
        var env = 1.0;
        var s = partial.Sustain;
        for (var i = 0; i < buffer.Length; i++)
        {
            var y = c * y1 - y2;
            y2 = y1;
            y1 = y;
            buffer[i] += (float)(y * level * (s + (1 - s) * env));
            env *= decay;
            if (env < 1e-5 && s <= 0) break;
        }
    }

    // Two to four partials in the lanes of one vector, the lanes past the last left silent and never added. The sums
    // are those of AddPartial lane by lane: y * level * (s + (1 - s) * env), with (1 - s) worked out in single
    // precision as there.
    private static void AddFour(Span<float> buffer, ReadOnlySpan<Partial> partials)
    {
        Span<double> c = stackalloc double[4], y1 = stackalloc double[4], y2 = stackalloc double[4], decay = stackalloc double[4];
        Span<double> level = stackalloc double[4], sustain = stackalloc double[4], rest = stackalloc double[4];
        var live = 0;
        var ending = 0;
        for (var j = 0; j < partials.Length; j++)
        {
            ref readonly var p = ref partials[j];
            c[j] = p.Step2Cos;
            y1[j] = p.Y1;
            y2[j] = p.Y2;
            decay[j] = p.Decay;
            level[j] = p.Level;
            sustain[j] = p.Sustain;
            rest[j] = 1 - p.Sustain;
            live |= 1 << j;
            if (p.Ends) ending |= 1 << j;
        }
        var vc = Vector256.Create<double>(c);
        var vy1 = Vector256.Create<double>(y1);
        var vy2 = Vector256.Create<double>(y2);
        var vdecay = Vector256.Create<double>(decay);
        var vlevel = Vector256.Create<double>(level);
        var vsustain = Vector256.Create<double>(sustain);
        var vrest = Vector256.Create<double>(rest);
        var env = Vector256.Create(1.0);
        var quiet = Vector256.Create(1e-5);
        var all = live;
        var lanes = partials.Length;
        ref var first = ref MemoryMarshal.GetReference(buffer);
        for (var i = 0; i < buffer.Length; i++)
        {
            var y = vc * vy1 - vy2;
            vy2 = vy1;
            vy1 = y;
            var part = Avx.ConvertToVector128Single(y * vlevel * (vsustain + vrest * env));
            ref var sample = ref Unsafe.Add(ref first, i);
            if (live == all)
            {
                // Every partial still sounding: lane by lane, in order.
                var sum = sample + part.GetElement(0);
                sum += part.GetElement(1);
                if (lanes > 2) sum += part.GetElement(2);
                if (lanes > 3) sum += part.GetElement(3);
                sample = sum;
            }
            else
            {
                for (var j = 0; j < 4; j++)
                    if ((live >> j & 1) != 0) sample += part.GetElement(j);
            }
            env *= vdecay;
            var died = (int)Vector256.LessThan(env, quiet).ExtractMostSignificantBits() & ending & live;
            if (died == 0) continue;
            live &= ~died;
            if (live == 0) break;
        }
    }

    /// <summary>A raised-cosine attack, the hold, and a raised-cosine release that reaches exactly zero.</summary>
    public static void ApplyEnvelope(Span<float> buffer, int attack, int held, int release)
    {
        attack = Math.Min(attack, buffer.Length);
        for (var i = 0; i < attack; i++) buffer[i] *= 0.5f - 0.5f * MathF.Cos(MathF.PI * i / attack);
        for (var i = 0; i < release && held + i < buffer.Length; i++)
            buffer[held + i] *= 0.5f + 0.5f * MathF.Cos(MathF.PI * (i + 1) / release);
        for (var i = held + release; i < buffer.Length; i++) buffer[i] = 0f;
    }

    /// <summary>Fades the first and last samples in and out (raised cosine), so a clip starts and ends at zero.</summary>
    public static void FadeEdges(float[] buffer, int fadeIn, int fadeOut)
    {
        fadeIn = Math.Min(fadeIn, buffer.Length);
        fadeOut = Math.Min(fadeOut, buffer.Length);
        for (var i = 0; i < fadeIn; i++) buffer[i] *= 0.5f - 0.5f * MathF.Cos(MathF.PI * i / fadeIn);
        for (var i = 0; i < fadeOut; i++) buffer[buffer.Length - 1 - i] *= 0.5f - 0.5f * MathF.Cos(MathF.PI * i / fadeOut);
    }

    public static void Normalise(Span<float> buffer, float peak)
    {
        var max = PeakOf(buffer);
        if (max <= 1e-9f) return;
        var g = peak / max;
        var i = 0;
        if (Vector.IsHardwareAccelerated)
        {
            var vg = new Vector<float>(g);
            for (; i <= buffer.Length - Vector<float>.Count; i += Vector<float>.Count)
                (new Vector<float>(buffer[i..]) * vg).CopyTo(buffer[i..]);
        }
        for (; i < buffer.Length; i++) buffer[i] *= g;
    }

    /// <summary>The largest magnitude in the buffer; not a number when any sample is not one.</summary>
    public static float PeakOf(ReadOnlySpan<float> buffer)
    {
        var max = 0f;
        var i = 0;
        if (Vector.IsHardwareAccelerated && buffer.Length >= Vector<float>.Count)
        {
            var top = Vector<float>.Zero;
            var numbers = Vector<int>.AllBitsSet;
            for (; i <= buffer.Length - Vector<float>.Count; i += Vector<float>.Count)
            {
                var v = new Vector<float>(buffer[i..]);
                top = Vector.Max(top, Vector.Abs(v));
                numbers &= Vector.Equals(v, v);
            }
            if (!Vector.EqualsAll(numbers, Vector<int>.AllBitsSet)) return float.NaN;
            for (var k = 0; k < Vector<float>.Count; k++) max = MathF.Max(max, top[k]);
        }
        for (; i < buffer.Length; i++) max = MathF.Max(max, MathF.Abs(buffer[i]));
        return max;
    }

    /// <summary>Adds <paramref name="source"/> times <paramref name="gain"/> into <paramref name="target"/> from sample <paramref name="at"/>, cutting what runs past its end.</summary>
    public static void MixInto(Span<float> target, ReadOnlySpan<float> source, int at, float gain = 1f)
    {
        if (at >= target.Length) return;
        var start = Math.Max(0, -at);
        var end = Math.Min(source.Length, target.Length - at);
        if (end <= start) return;
        // A vector at a time, then the rest: each sample's product and sum are those of the plain loop.
        var into = target.Slice(at + start, end - start);
        var from = source.Slice(start, end - start);
        var i = 0;
        if (Vector.IsHardwareAccelerated)
        {
            var g = new Vector<float>(gain);
            for (; i <= into.Length - Vector<float>.Count; i += Vector<float>.Count)
                (new Vector<float>(into[i..]) + new Vector<float>(from[i..]) * g).CopyTo(into[i..]);
        }
        for (; i < into.Length; i++) into[i] += from[i] * gain;
    }

    /// <summary>
    /// A seamless loop from a rendering <paramref name="crossfade"/> samples longer than the loop: the extra
    /// tail is cross-faded (equal power) over the head, so the last sample leads into the first as smoothly
    /// as any two neighbours inside the loop.
    /// </summary>
    public static float[] MakeLoop(float[] rendered, int crossfade)
    {
        var loop = new float[LoopSamples(rendered.Length, crossfade)];
        MakeLoop(rendered, crossfade, loop);
        return loop;
    }

    /// <summary>Samples in the loop <see cref="MakeLoop(ReadOnlySpan{float}, int, Span{float})"/> folds out of
    /// <paramref name="rendered"/> samples.</summary>
    public static int LoopSamples(int rendered, int crossfade) => rendered - Math.Clamp(crossfade, 1, rendered / 2);

    /// <summary>The loop of <see cref="MakeLoop(float[], int)"/>, written into <paramref name="loop"/>, which
    /// holds <see cref="LoopSamples"/> samples.</summary>
    public static void MakeLoop(ReadOnlySpan<float> rendered, int crossfade, Span<float> loop)
    {
        crossfade = Math.Clamp(crossfade, 1, rendered.Length / 2);
        var length = rendered.Length - crossfade;
        if (loop.Length != length) throw new ArgumentException($"A loop of {length} samples made into {loop.Length}", nameof(loop));
        rendered[..length].CopyTo(loop);
        for (var i = 0; i < crossfade; i++)
        {
            var t = (i + 0.5f) / crossfade;
            var fadeIn = MathF.Sin(t * MathF.PI * 0.5f);
            var fadeOut = MathF.Cos(t * MathF.PI * 0.5f);
            loop[i] = rendered[i] * fadeIn + rendered[length + i] * fadeOut;
        }
    }
}
