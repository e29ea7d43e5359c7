using Pebbleworth.Engine;
using Pebbleworth.Tests.Engine;
using Pebbleworth.Tests.Game.Board;

namespace Pebbleworth.Tests.Game.World;

/// <summary>
/// The sky's driver emits for its systems at their own rates while their objects show, and looks at hidden ones
/// no more than to skip them: however a system's object is hidden and shown again (itself, its parent, the season's
/// set), it emits again from the next frame on, at its rate, and not while it is hidden.
/// </summary>
[Collection(EngineCollection.Name)]
public class SkyParticleTests
{
    public static TheoryData<string> Ways() => new() { "its own object", "its parent", "the season's set", "hidden and shown in one frame" };

    [Theory]
    [MemberData(nameof(Ways))]
    public void A_sky_system_shown_again_emits_at_its_rate_and_not_while_hidden(string way)
    {
        using var host = BoardKit.StartBoard();
        var changer = host.Runtime.Objects.FindFirst<SeasonalMaterialChanger>()!;
        var snow = changer.WinterParticles[0]!;
        var system = snow.GetComponent<ParticleSystem>()!;
        var parent = snow.Transform.Parent!.GameObject;
        changer.SetupParticle(SeasonType.Winter);
        host.RunFrames(3);
        Assert.True(system.IsPlaying);

        void Show(bool shown)
        {
            switch (way)
            {
                case "its own object": snow.SetActive(shown); break;
                case "its parent": parent.SetActive(shown); break;
                case "the season's set": changer.SetupParticle(shown ? SeasonType.Winter : SeasonType.Spring); break;
                case "hidden and shown in one frame":
                    snow.SetActive(false);
                    snow.SetActive(true);
                    break;
                default: throw new ArgumentException(way);
            }
        }

        Show(false);
        host.RunFrames(20);
        if (way != "hidden and shown in one frame")
        {
            Assert.False(snow.ActiveInHierarchy);
            Show(true);
        }
        Assert.True(snow.ActiveInHierarchy);
        // Its particles live five seconds and more: in a second every one it emitted is still there.
        var before = system.ParticleCount;
        host.RunSeconds(1f);
        var emitted = system.ParticleCount - before;
        var perSecond = system.RateOverTime;
        Assert.True(perSecond > 5f);
        Assert.InRange(emitted, (int)perSecond - 1, (int)perSecond + 1);

        // Hidden, it emits nothing; its particles only age.
        Show(false);
        if (way == "hidden and shown in one frame") snow.SetActive(false);
        var hidden = system.ParticleCount;
        host.RunSeconds(1f);
        Assert.True(system.ParticleCount <= hidden);
    }
}
