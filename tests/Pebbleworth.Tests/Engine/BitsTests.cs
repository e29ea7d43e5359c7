/*
 * Checks Bits.Same for floats, vectors, quaternions and colours against a table of pairs, placing
 * each pair in every lane so that a lane compared in another way than the bare number would show.
 */
using System.Numerics;
using Pebbleworth.Engine;

namespace Pebbleworth.Tests.Engine;

public class BitsTests
{
    /// <summary>
    /// A NaN with another bit pattern than float.NaN: both are NaN, yet the pair must count as
    /// different, while float.NaN matches itself.
    /// </summary>
    private static readonly float OtherNaN = BitConverter.Int32BitsToSingle(0x7FC00001);

    // Where to-the-bit equality and == part ways, and where they agree.
    public static TheoryData<float, float, bool> Numbers => new()
    {
        { 1.5f, 1.5f, true },
        { 1.5f, 1.5000001f, false },
        { 0f, -0f, false },
        { float.NaN, float.NaN, true },
        { float.NaN, OtherNaN, false },
        { float.PositiveInfinity, float.PositiveInfinity, true },
        { float.Epsilon, 0f, false },
    };

    [Theory]
    [MemberData(nameof(Numbers))]
    public void Numbers_are_the_same_only_to_the_bit(float a, float b, bool same)
    {
        Assert.Equal(same, Bits.Same(a, b));
        // Each lane of every vector kind answers as the number alone would, wherever it stands.
        for (var lane = 0; lane < 4; lane++)
        {
            // Both sides share these fillers, so only the lane under test can decide the answer.
            var va = new Vector4(2f, 3f, 4f, 5f);
            var vb = va;
            va[lane] = a;
            vb[lane] = b;
            Assert.Equal(same, Bits.Same(va, vb));
            Assert.Equal(same, Bits.Same(new Quaternion(va.X, va.Y, va.Z, va.W), new Quaternion(vb.X, vb.Y, vb.Z, vb.W)));
            Assert.Equal(same, Bits.Same(new Color(va.X, va.Y, va.Z, va.W), new Color(vb.X, vb.Y, vb.Z, vb.W)));
            if (lane < 3) Assert.Equal(same, Bits.Same(new Vector3(va.X, va.Y, va.Z), new Vector3(vb.X, vb.Y, vb.Z)));
        }
    }
}
