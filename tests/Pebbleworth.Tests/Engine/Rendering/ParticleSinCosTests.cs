namespace Pebbleworth.Tests.Engine.Rendering;

/// <summary>
/// A birth works out each sine and cosine pair with one <see cref="MathF.SinCos"/>. The sparks stay the ones the
/// separate <see cref="MathF.Sin"/> and <see cref="MathF.Cos"/> made only while the two agree to the bit on every
/// angle a shape can draw: a cone's or sphere's turn about its axis (0 to 2π), a ring's place on its arc (within
/// ±π) and its rise (0 to π/2). On a platform where they part, this fails before any recorded spark does.
/// </summary>
public class ParticleSinCosTests
{
    private static void AssertSame(float angle)
    {
        var (sin, cos) = MathF.SinCos(angle);
        var (apartSin, apartCos) = (MathF.Sin(angle), MathF.Cos(angle));
        // The message is made only for a mismatch: the sweep below checks millions of angles.
        if (BitConverter.SingleToUInt32Bits(sin) != BitConverter.SingleToUInt32Bits(apartSin))
            Assert.Fail($"sine of {angle:R}: {sin:R} against {apartSin:R}");
        if (BitConverter.SingleToUInt32Bits(cos) != BitConverter.SingleToUInt32Bits(apartCos))
            Assert.Fail($"cosine of {angle:R}: {cos:R} against {apartCos:R}");
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1e-30f)]
    [InlineData(-1e-30f)]
    [InlineData(1e-7f)]
    [InlineData(2.4e-4f)]
    [InlineData(MathF.PI / 4f)]
    [InlineData(MathF.PI / 2f)]
    [InlineData(-MathF.PI / 2f)]
    [InlineData(MathF.PI)]
    [InlineData(-MathF.PI)]
    [InlineData(3f * MathF.PI / 2f)]
    [InlineData(MathF.PI * 2f)]
    // Half of a 75° arc and the steepest 30° rise, in radians as a birth works them out.
    [InlineData(75f * (MathF.PI / 360f))]
    [InlineData(-75f * (MathF.PI / 360f))]
    [InlineData(30f * (MathF.PI / 180f))]
    public void The_pair_matches_the_sine_and_cosine_apart_at_the_ends_and_turns(float angle) => AssertSame(angle);

    [Fact]
    public void The_pair_matches_the_sine_and_cosine_apart_across_every_range_a_birth_draws_from()
    {
        AssertSame(-0f);
        // Every 61st float from -π to 2π by its bits, so that each binade and each quadrant is crossed densely
        // (some 35 million angles), and a run of neighbours around each quadrant's edge.
        var negativeTop = BitConverter.SingleToUInt32Bits(MathF.PI);
        for (var bits = 0u; bits <= negativeTop; bits += 61) AssertSame(-BitConverter.UInt32BitsToSingle(bits));
        var top = BitConverter.SingleToUInt32Bits(MathF.PI * 2f);
        for (var bits = 0u; bits <= top; bits += 61) AssertSame(BitConverter.UInt32BitsToSingle(bits));
        for (var quarter = -2; quarter <= 4; quarter++)
        {
            var edge = BitConverter.SingleToInt32Bits(MathF.Abs(quarter * (MathF.PI / 2f)));
            for (var step = -2000; step <= 2000; step++)
            {
                var angle = BitConverter.Int32BitsToSingle(Math.Max(0, edge + step));
                AssertSame(quarter < 0 ? -angle : angle);
            }
        }
    }
}
