using Pebbleworth.Engine;
using Pebbleworth.Tests.Engine;
using Pebbleworth.Tests.Game.Board;

namespace Pebbleworth.Tests.Game.World;

/// <summary>
/// The clouds' colours at the end of a clock step, and the sun's and moon's sprites as a step begins, fade together.
/// Frame by frame every sprite must show, to the bit, what a colour animation of its own would write: from the colour
/// it shows at the fade's first frame, over the same length, ease and clock — also when a fade is cut short by the
/// next, and when a sprite was recoloured by hand before the fade's first frame.
/// </summary>
[Collection(EngineCollection.Name)]
public class SpriteColoursFadeTests
{
    public enum Which { Clouds, SunAndMoon }

    public enum Twist { None, CutShort, RecolouredBeforeTheFirstFrame }

    [Theory]
    [InlineData(Which.Clouds, Twist.None)]
    [InlineData(Which.Clouds, Twist.CutShort)]
    [InlineData(Which.Clouds, Twist.RecolouredBeforeTheFirstFrame)]
    [InlineData(Which.SunAndMoon, Twist.None)]
    [InlineData(Which.SunAndMoon, Twist.CutShort)]
    [InlineData(Which.SunAndMoon, Twist.RecolouredBeforeTheFirstFrame)]
    public void Every_sprite_moves_as_its_own_colour_animation_would(Which which, Twist twist)
    {
        using var host = BoardKit.StartBoard();
        SpriteRenderer[] sprites;
        Action<int> step;
        Func<Color> end;
        float duration;
        bool unscaled;
        if (which == Which.Clouds)
        {
            var group = host.Runtime.Objects.FindFirst<BackgroundSpriteGroup>()!;
            sprites = group.SpritesToLerp;
            step = turn => group.LerpColors(turn, true);
            end = () => group.LastColour;
            (duration, unscaled) = (0.2f, false);
        }
        else
        {
            var gradients = host.Runtime.Objects.FindFirst<GradientThisThing>()!;
            sprites = gradients.SpritesToColour.ToArray();
            step = turn => gradients.UpdateSpriteColor(SeasonType.Autumn, turn % 2 == 0, turn / 40f, 1f);
            end = () => gradients._colToUse;
            (duration, unscaled) = (1f, true);
        }
        Assert.True(sprites.Length >= 2);
        host.RunSeconds(1.5f);

        var reference = sprites.Select(s => s.Color).ToArray();
        var id = new object();
        void Step(int turn)
        {
            step(turn);
            Tweens.Kill(id);
            for (var i = 0; i < sprites.Length; i++)
            {
                var k = i;
                Tweens.To(() => reference[k], c => reference[k] = c, end(), duration).SetUpdate(unscaled).SetId(id);
            }
        }

        Step(12);
        if (twist == Twist.RecolouredBeforeTheFirstFrame)
            for (var i = 0; i < sprites.Length; i++)
                sprites[i].Color = reference[i] = Color.FromHex(i % 2 == 0 ? "#204080" : "#C08040");
        var frames = (int)MathF.Ceiling(duration * host.FramesPerSecond) + 3;
        var cut = twist == Twist.CutShort ? frames / 3 : -1;
        var moved = false;
        for (var f = 0; f < frames * 2; f++)
        {
            if (f == cut) Step(27);
            var before = sprites[0].Color;
            host.Frame();
            moved |= sprites[0].Color != before;
            for (var i = 0; i < sprites.Length; i++) Assert.Equal(Bits(reference[i]), Bits(sprites[i].Color));
        }
        Assert.True(moved);
        foreach (var sprite in sprites) Assert.Equal(end(), sprite.Color);
    }

    private static (int, int, int, int) Bits(Color c) =>
        (BitConverter.SingleToInt32Bits(c.R), BitConverter.SingleToInt32Bits(c.G), BitConverter.SingleToInt32Bits(c.B), BitConverter.SingleToInt32Bits(c.A));
}
