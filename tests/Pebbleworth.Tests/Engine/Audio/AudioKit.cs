using System.Numerics;
using Pebbleworth.Engine;

namespace Pebbleworth.Tests.Engine.Audio;

/// <summary>Keeps every sample the mixer renders, so a test can listen to what played.</summary>
public sealed class MemoryAudioRecorder : IAudioBackend
{
    private readonly List<float> _samples = new();

    public IReadOnlyList<float> Samples => _samples;

    public float[] ToArray() => _samples.ToArray();

    public void OnPlay(in AudioPlayRecord record) { }

    // Listened to after the run, as a recording is: every clip in it whole.
    public bool KeepsWholeClips => true;

    public void Submit(ReadOnlySpan<float> samples)
    {
        foreach (var s in samples) _samples.Add(s);
    }
}

/// <summary>Measuring sound: steps between samples, spectra and their strongest pitches.</summary>
public static class AudioKit
{
    /// <summary>A clip of a sine at a level, whole cycles long.</summary>
    public static AudioClip Sine(string name, float hz, float seconds, float level)
    {
        var n = Synth.Samples(seconds);
        var s = new float[n];
        for (var i = 0; i < n; i++) s[i] = level * MathF.Sin(2f * MathF.PI * hz * i / AudioEngine.SampleRate);
        return new AudioClip(name, s);
    }

    public static float MaxStep(ReadOnlySpan<float> x)
    {
        var max = 0f;
        for (var i = 1; i < x.Length; i++) max = MathF.Max(max, MathF.Abs(x[i] - x[i - 1]));
        return max;
    }

    /// <summary>Magnitudes of the spectrum of a Hann-windowed stretch, zero-padded to a power of two.</summary>
    public static double[] Spectrum(ReadOnlySpan<float> x, out int size)
    {
        size = 1;
        while (size < x.Length) size <<= 1;
        var data = new Complex[size];
        for (var i = 0; i < x.Length; i++)
            data[i] = x[i] * (0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (x.Length - 1)));
        Fft(data);
        var mags = new double[size / 2];
        for (var i = 0; i < mags.Length; i++) mags[i] = data[i].Magnitude;
        return mags;
    }

    private static void Fft(Complex[] a)
    {
        var n = a.Length;
        for (int i = 1, j = 0; i < n; i++)
        {
            var bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j) (a[i], a[j]) = (a[j], a[i]);
        }
        for (var len = 2; len <= n; len <<= 1)
        {
            var w = Complex.FromPolarCoordinates(1, -2 * Math.PI / len);
            for (var i = 0; i < n; i += len)
            {
                var wn = Complex.One;
                for (var k = 0; k < len / 2; k++)
                {
                    var u = a[i + k];
                    var v = a[i + k + len / 2] * wn;
                    a[i + k] = u + v;
                    a[i + k + len / 2] = u - v;
                    wn *= w;
                }
            }
        }
    }

    /// <summary>
    /// The MIDI pitches of the <paramref name="count"/> strongest spectral peaks between two frequencies, a peak
    /// being a local maximum; peaks within a semitone of a stronger one are the same note and are skipped.
    /// </summary>
    public static List<int> StrongestPitches(ReadOnlySpan<float> x, int count, float lowHz = 150f, float highHz = 2500f)
    {
        var mags = Spectrum(x, out var size);
        var binHz = AudioEngine.SampleRate / (double)size;
        var peaks = new List<(double Mag, double Hz)>();
        for (var i = 2; i < mags.Length - 2; i++)
        {
            var hz = i * binHz;
            if (hz < lowHz || hz > highHz) continue;
            if (mags[i] < mags[i - 1] || mags[i] < mags[i + 1]) continue;
            // Parabolic interpolation for the peak's true frequency.
            var a = mags[i - 1];
            var b = mags[i];
            var c = mags[i + 1];
            var d = 0.5 * (a - c) / (a - 2 * b + c);
            peaks.Add((b, (i + d) * binHz));
        }
        var pitches = new List<int>();
        var taken = new List<double>();
        foreach (var (_, hz) in peaks.OrderByDescending(p => p.Mag))
        {
            var midi = 69 + 12 * Math.Log2(hz / 440.0);
            if (taken.Any(t => Math.Abs(t - midi) < 1.0)) continue;
            taken.Add(midi);
            pitches.Add((int)Math.Round(midi));
            if (pitches.Count == count) break;
        }
        return pitches;
    }

    /// <summary>How far, in semitones, the strongest peak of a stretch lies from a frequency.</summary>
    public static double SemitonesOff(ReadOnlySpan<float> x, float hz)
    {
        var mags = Spectrum(x, out var size);
        var best = 1;
        for (var i = 1; i < mags.Length; i++) if (mags[i] > mags[best]) best = i;
        var peakHz = best * AudioEngine.SampleRate / (double)size;
        return 12 * Math.Log2(peakHz / hz);
    }
}
