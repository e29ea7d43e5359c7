using Pebbleworth.Engine;

namespace Pebbleworth.Tests.Game.World;

/// <summary>
/// A gradient read at evenly spaced places in one go (the fog's ramp texture) gives at each place exactly the colour
/// it gives read there alone, to the bit — keys out of order, keys sharing a place, alpha keys of their own included
/// — and keeps doing so when its keys change colour between readings or move to other places.
/// </summary>
public class GradientStepsTests
{
    private static GradientColourKey C(string hex, float time) => new(Color.FromHex(hex), time);
    private static GradientAlphaKey A(float alpha, float time) => new(alpha, time);

    public static TheoryData<string, int> Cases => new()
    {
        { "one key", 16 },
        { "four even keys", 16 },
        { "keys inside the ends", 16 },
        { "two keys at one place", 16 },
        { "keys out of order", 16 },
        { "alpha keys", 16 },
        { "four even keys", 1 },
        { "four even keys", 2 },
        { "keys inside the ends", 7 },
    };

    private static WorldGradient Make(string name) => name switch
    {
        "one key" => new WorldGradient(new[] { C("#A0B0C0", 0.3f) }),
        "four even keys" => new WorldGradient(new[] { C("#101820", 0f), C("#80A0C0", 1f / 3f), C("#F0E0D0", 2f / 3f), C("#203040", 1f) }),
        "keys inside the ends" => new WorldGradient(new[] { C("#FF0000", 0.2f), C("#00FF0080", 0.55f), C("#0000FF", 0.8f) }),
        "two keys at one place" => new WorldGradient(new[] { C("#000000", 0f), C("#FFFFFF", 0.4f), C("#FF8000", 0.4f), C("#0080FF", 1f) }),
        "keys out of order" => new WorldGradient(new[] { C("#336699", 0.7f), C("#CC9933", 0.1f), C("#99CC33", 0.5f) }),
        "alpha keys" => new WorldGradient(new[] { C("#406080", 0f), C("#E0C0A0", 1f) }, new[] { A(0.2f, 0.1f), A(1f, 0.45f), A(0.6f, 0.45f), A(0f, 0.9f) }),
        _ => throw new ArgumentOutOfRangeException(nameof(name)),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_place_read_in_one_go_is_the_colour_read_there_alone(string name, int places)
    {
        var gradient = Make(name);
        AssertSteps(gradient, places);

        // The keys take other colours in place, as a fading ramp's do: every place follows.
        var keys = gradient.ColourKeys;
        for (var round = 1; round <= 3; round++)
        {
            for (var i = 0; i < keys.Length; i++)
                keys[i] = keys[i] with { Colour = Color.Lerp(keys[i].Colour, Color.FromHex("#5A3C1E"), 0.17f * round) };
            gradient.SetKeys(keys, gradient.AlphaKeys);
            AssertSteps(gradient, places);
        }

        // The keys move: the places are worked out afresh.
        var moved = keys.Select((k, i) => k with { Time = MathF.Min(1f, k.Time * 0.5f + 0.05f * i) }).ToArray();
        gradient.SetKeys(moved, gradient.AlphaKeys.Select(a => a with { Time = 1f - a.Time }).ToArray());
        AssertSteps(gradient, places);
    }

    private static void AssertSteps(WorldGradient gradient, int places)
    {
        var steps = new Color[places];
        gradient.EvaluateSteps(steps);
        for (var x = 0; x < places; x++)
        {
            var alone = gradient.Evaluate(x / (float)(places - 1));
            Assert.Equal(Bits(alone), Bits(steps[x]));
        }
    }

    private static (int, int, int, int) Bits(Color c) =>
        (BitConverter.SingleToInt32Bits(c.R), BitConverter.SingleToInt32Bits(c.G), BitConverter.SingleToInt32Bits(c.B), BitConverter.SingleToInt32Bits(c.A));
}
