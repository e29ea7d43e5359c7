using Pebbleworth.Engine;
using Pebbleworth.Tests.Engine;
using Pebbleworth.Tests.Game.Board;

namespace Pebbleworth.Tests.Game.World;

/// <summary>
/// The sun's strength and colour change together at a clock step. Frame by frame each must be, to the bit, what an
/// animation of its own (from where it stood as the change began, over the light's length and ease, on real time)
/// would write — whether both change or one alone, and when a change is cut short by the next one.
/// </summary>
[Collection(EngineCollection.Name)]
public class SunLightChangeTests
{
    [Theory]
    [InlineData(true, 0.5f, false, 0.9f, -1f, false, 0f, false)]  // strength and colour
    [InlineData(false, 0.2f, false, 0.9f, -1f, false, 0f, false)] // strength alone
    [InlineData(true, 0.5f, false, 0.5f, -1f, false, 0f, false)]  // colour alone
    [InlineData(true, 0.5f, false, 0.9f, -1f, false, 0f, true)]   // both, the light set by hand before the first frame
    [InlineData(true, 0.5f, false, 0.9f, 1.1f, true, 0.1f, false)] // cut short by a change back to the day
    [InlineData(true, 0.1f, true, 0.5f, 0.4f, false, 0.95f, false)] // cut short by another change of both
    public void Strength_and_colour_move_as_their_own_animations_would(bool day1, float at1, bool day2, float at2,
        float cutAfter, bool day3, float at3, bool setByHand)
    {
        using var host = BoardKit.StartBoard();
        var sun = RenderWorld.Current.MainLight!;
        var lighting = sun.GetComponent<DirectionalLightingUpdater>()!;
        lighting.DoArtistThingPlease(SeasonType.Spring, day1, at1, 0f);

        // The reference: a strength and a colour of their own, animated as separate tweens.
        var intensity = sun.Intensity;
        var colour = sun.Color;
        var reference = new object();
        void Reference(bool day, float at)
        {
            Tweens.Kill(reference);
            var toIntensity = lighting.IntensityAt(at);
            var toColour = lighting.ColourAt(day, at);
            if (intensity != toIntensity)
                Tweens.To(() => intensity, v => intensity = v, toIntensity, lighting.TweenTimer).SetEase(lighting.TweenEase)
                    .SetUpdate(unscaled: true).SetId(reference);
            if (colour != toColour)
                Tweens.To(() => colour, v => colour = v, toColour, lighting.TweenTimer).SetEase(lighting.TweenEase)
                    .SetUpdate(unscaled: true).SetId(reference);
        }

        lighting.DoArtistThingPlease(SeasonType.Spring, day2, at2, 1f);
        Reference(day2, at2);
        if (setByHand)
        {
            // A change starts from where the light stands at its first frame.
            sun.Intensity = intensity = 0.4f;
            sun.Color = colour = Color.FromHex("#806040");
        }
        var frames = (int)MathF.Ceiling(lighting.TweenTimer * host.FramesPerSecond) + 3;
        var cutAt = cutAfter < 0f ? -1 : (int)(cutAfter * host.FramesPerSecond);
        var moved = false;
        for (var f = 0; f < frames + Math.Max(cutAt, 0); f++)
        {
            if (f == cutAt)
            {
                lighting.DoArtistThingPlease(SeasonType.Spring, day3, at3, 1f);
                Reference(day3, at3);
            }
            var (i0, c0) = (sun.Intensity, sun.Color);
            host.Frame();
            moved |= sun.Intensity != i0 || sun.Color != c0;
            Assert.Equal(BitConverter.SingleToInt32Bits(intensity), BitConverter.SingleToInt32Bits(sun.Intensity));
            Assert.Equal(Bits(colour), Bits(sun.Color));
        }
        Assert.True(moved);
        var (lastDay, lastAt) = cutAt < 0 ? (day2, at2) : (day3, at3);
        Assert.Equal(lighting.IntensityAt(lastAt), sun.Intensity);
        Assert.Equal(lighting.ColourAt(lastDay, lastAt), sun.Color);
        Assert.False(Tweens.IsTweening(sun));
    }

    private static (int, int, int, int) Bits(Color c) =>
        (BitConverter.SingleToInt32Bits(c.R), BitConverter.SingleToInt32Bits(c.G), BitConverter.SingleToInt32Bits(c.B), BitConverter.SingleToInt32Bits(c.A));
}
