using System.Runtime.InteropServices;
using System.Runtime.Intrinsics.X86;
using Pebbleworth.Engine;

namespace Pebbleworth.Tests.Engine.Audio;

/// <summary>
/// The synthesiser's quick paths against their plain loops, to the bit: partials worked out four at a time,
/// mixing and the loudest sample a vector at a time.
/// </summary>
public class SynthTests
{
    private static int[] Bits(float[] samples) => MemoryMarshal.Cast<float, int>(samples).ToArray();

    // A buffer already holding sound, so the order each sample takes its parts in shows.
    private static float[] Noisy(int length, uint seed)
    {
        var noise = new NoiseSource(seed);
        var buffer = new float[length];
        for (var i = 0; i < buffer.Length; i++) buffer[i] = noise.Next() * 0.3f;
        return buffer;
    }

    // (frequency, level, tau, sustain) of each partial, and the buffer's length.
    public static TheoryData<string, (float, float, float, float)[], int> PartialSets => new()
    {
        { "four struck, dying one after another", [(220f, 1f, 0.02f, 0f), (440f, 0.4f, 0.005f, 0f), (660f, 0.12f, 0.01f, 0f), (915f, 0.05f, 0.001f, 0f)], 6000 },
        { "eight held (a detuned pad)", [(110f, 0.5f, 3f, 0.75f), (220f, 0.17f, 2f, 0.75f), (330f, 0.06f, 1.5f, 0.75f), (440f, 0.02f, 1f, 0.75f), (110.4f, 0.5f, 3f, 0.75f), (220.8f, 0.17f, 2f, 0.75f), (331.2f, 0.06f, 1.5f, 0.75f), (441.6f, 0.02f, 1f, 0.75f)], 3000 },
        { "five: four side by side and one alone", [(300f, 1f, 0.05f, 0f), (600f, 0.5f, 0.03f, 0f), (900f, 0.3f, 0.02f, 0f), (1200f, 0.2f, 0.01f, 0f), (1500f, 0.1f, 0.005f, 0f)], 5000 },
        { "three, one with no decay at all", [(500f, 1f, 0f, 0f), (1000f, 0.5f, 0.01f, 0f), (1500f, 0.2f, 0.002f, 0f)], 2000 },
        { "two, outlasting the buffer", [(80f, 1f, 2f, 0f), (160f, 0.3f, 1f, 0f)], 777 },
        { "one alone", [(440f, 1f, 0.1f, 0f)], 1000 },
    };

    [SkippableTheory]
    [MemberData(nameof(PartialSets))]
    public void Partials_side_by_side_add_the_same_samples_as_one_after_another(string what, (float, float, float, float)[] set, int length)
    {
        Skip.IfNot(Avx.IsSupported, "the processor cannot work out partials side by side");
        var partials = set.Select((p, k) => new Synth.Partial(p.Item1, p.Item2, p.Item3, p.Item4, k * 0.11 * Math.PI)).ToArray();
        var plain = Noisy(length, 3);
        var side = Noisy(length, 3);
        Synth.AddPartials(plain, partials, sideBySide: false);
        Synth.AddPartials(side, partials, sideBySide: true);
        Assert.True(Bits(plain).SequenceEqual(Bits(side)), what);
        Assert.False(Bits(plain).SequenceEqual(Bits(Noisy(length, 3))), "the partials added nothing");
    }

    // (target length, source length, where the source starts in the target)
    [Theory]
    [InlineData(100, 40, 10)]
    [InlineData(100, 40, 70)] // runs past the end
    [InlineData(100, 40, -15)] // starts before the target
    [InlineData(100, 300, -50)] // covers it all
    [InlineData(100, 7, 3)] // shorter than one vector
    [InlineData(100, 40, 100)] // wholly past the end
    [InlineData(100, 40, -40)] // wholly before it
    public void Mixing_a_vector_at_a_time_gives_the_plain_loops_sums(int targetLength, int sourceLength, int at)
    {
        var target = Noisy(targetLength, 5);
        var expected = (float[])target.Clone();
        var source = Noisy(sourceLength, 9);
        const float gain = 0.37f;
        for (var i = 0; i < source.Length; i++)
            if (at + i >= 0 && at + i < expected.Length) expected[at + i] += source[i] * gain;
        Synth.MixInto(target, source, at, gain);
        Assert.Equal(Bits(expected), Bits(target));
    }

    [Theory]
    [InlineData(3, -1)]
    [InlineData(64, -1)]
    [InlineData(67, 5)] // a sample not a number among the vectors
    [InlineData(67, 65)] // and among the last few
    public void The_loudest_sample_is_found_whatever_its_place_and_a_sample_not_a_number_shows(int length, int nanAt)
    {
        var buffer = Noisy(length, 11);
        buffer[length / 2] = -0.9f;
        if (nanAt >= 0) buffer[nanAt] = float.NaN;
        var expected = 0f;
        foreach (var s in buffer) expected = MathF.Max(expected, MathF.Abs(s));
        Assert.Equal(expected, Synth.PeakOf(buffer));
        Assert.Equal(nanAt >= 0 ? float.NaN : 0.9f, Synth.PeakOf(buffer));
    }
}
