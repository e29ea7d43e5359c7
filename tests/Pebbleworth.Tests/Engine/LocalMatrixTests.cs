using System.Numerics;
using Pebbleworth.Engine;
using static Pebbleworth.Tests.Engine.TransformModel;

namespace Pebbleworth.Tests.Engine;

/// <summary>
/// A transform's matrix is scale, then turn, then move, worked out as the three matrices multiplied, to the bit: every
/// sign of zero, the smallest and largest numbers, and places, turns and sizes that are not finite, read both through
/// the kept matrix and through the look that keeps nothing (a parent stale above a child).
/// </summary>
[Collection(EngineCollection.Name)]
public class LocalMatrixTests
{
    private static readonly float[] Odd =
    {
        0f, -0f, 1f, -1f, 1e-45f, -1e-45f, 1.17549435e-38f, 3e38f, -3e38f, 0.5f, -2.75f, 1e-20f,
        float.PositiveInfinity, float.NegativeInfinity, float.NaN,
    };

    private static void Check(Transform t, string what)
    {
        // Each read asks for the matrix afresh: the change before it left it stale.
        Assert.True(t.WorldStale, what);
        Assert.Equal(BitText(Fresh(t)), BitText(t.PeekLocalToWorld()));
        Assert.True(t.WorldStale, what);
        Assert.Equal(BitText(Fresh(t)), BitText(t.LocalToWorld));
        Assert.Equal(BitText(Fresh(t).Translation), BitText(t.Position));
    }

    [Fact]
    public void Odd_sizes_and_places_give_the_products_bits()
    {
        using var host = new HeadlessHost();
        var t = new GameObject("odd").Transform;
        var turns = new[]
        {
            Quaternion.Identity,
            Quaternion.CreateFromYawPitchRoll(0.3f, -1.1f, 2.9f),
            // A half turn about each axis: the matrix holds exact zeros of both signs.
            new Quaternion(1f, 0f, 0f, 0f), new Quaternion(0f, 1f, 0f, 0f), new Quaternion(0f, 0f, -1f, 0f),
            new Quaternion(0f, 0f, 0f, -1f),
        };
        foreach (var turn in turns)
        foreach (var a in Odd)
        foreach (var b in Odd)
        {
            t.LocalRotation = turn;
            t.LocalScale = new Vector3(a, 1f, b);
            t.LocalPosition = new Vector3(b, a, -0f);
            Check(t, $"scale and place {a} {b} turn {turn}");
            t.LocalScale = new Vector3(b, a, -1f);
            t.LocalPosition = new Vector3(0f, b, a);
            Check(t, $"scale and place {b} {a} turn {turn}");
        }
    }

    [Fact]
    public void A_turn_that_is_not_a_number_gives_the_products_bits()
    {
        using var host = new HeadlessHost();
        var t = new GameObject("lost").Transform;
        t.LocalScale = new Vector3(2f, -0f, 0.5f);
        t.LocalPosition = new Vector3(-0f, 3f, 0f);
        // A zero turn cannot be made whole: its matrix is not a number.
        t.LocalRotation = new Quaternion(0f, 0f, 0f, 0f);
        Check(t, "zero turn");
        t.LocalRotation = new Quaternion(float.PositiveInfinity, 0f, 0f, 1f);
        Check(t, "endless turn");
    }

    [Theory]
    [InlineData(71)]
    [InlineData(72)]
    public void Random_chains_give_the_products_bits(int seed)
    {
        using var host = new HeadlessHost();
        var random = new Random(seed);
        float Any() => random.Next(8) switch
        {
            0 => Odd[random.Next(Odd.Length - 3)],
            1 => -Small(random) * 1e-3f,
            _ => Small(random) * 40f,
        };
        var top = new GameObject("top").Transform;
        var middle = new GameObject("middle").Transform;
        var leaf = new GameObject("leaf").Transform;
        middle.SetParent(top, false);
        leaf.SetParent(middle, false);
        var chain = new[] { top, middle, leaf };
        for (var step = 0; step < 3000; step++)
        {
            var t = chain[random.Next(3)];
            switch (random.Next(3))
            {
                case 0: t.LocalPosition = new Vector3(Any(), Any(), Any()); break;
                case 1: t.LocalScale = new Vector3(Any(), Any(), Any()); break;
                default: t.LocalRotation = Quaternion.CreateFromYawPitchRoll(Any(), Any(), Any()); break;
            }
            var read = chain[random.Next(3)];
            Assert.Equal(BitText(Fresh(read)), BitText(random.Next(2) == 0 ? read.PeekLocalToWorld() : read.LocalToWorld));
        }
    }
}
