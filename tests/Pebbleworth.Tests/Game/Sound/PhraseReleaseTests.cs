using Pebbleworth.Engine;
using Pebbleworth.Tests.Engine;

namespace Pebbleworth.Tests.Game.SoundAndMusic;

/// <summary>
/// Letting go of the phrases the music has moved past: every phrase clip not kept lets go of what it holds, however
/// it came to hold it (made for the music, for a voice, asked for again after it was let go), and a kept one is left
/// as it is, pass after pass.
/// </summary>
[Collection(EngineCollection.Name)]
public class PhraseReleaseTests
{
    private static readonly string[] Names =
        ["phrase:0:layer1", "phrase:0:spring", "phrase:1:layer1", "phrase:1:summer", "phrase:2:inactive"];

    private static (HeadlessHost Host, AudioClip[] Clips) Started()
    {
        SoundBank.Forget();
        var host = GameHost.Start();
        Assert.True(host.RunStartUp());
        SoundBank.WaitForBackground();
        var clips = Names.Select(n => SoundBank.Get(n) ?? throw new InvalidOperationException("no clip " + n)).ToArray();
        return (host, clips);
    }

    // What one pass must leave: a clip kept as it was; one not kept without samples, and one that held none but was
    // still wanted let go (it is not made in the background any more).
    private static void AssertPass(AudioClip[] clips, string?[] keep, (bool Ready, bool Nothing)[] before, string step)
    {
        for (var i = 0; i < clips.Length; i++)
        {
            var clip = clips[i];
            var (ready, nothing) = before[i];
            if (keep.Contains(clip.Name))
            {
                Assert.True(ready == clip.IsReady && nothing == clip.NothingToRelease, $"{step}: the kept {clip.Name} changed");
                continue;
            }
            Assert.False(clip.IsReady, $"{step}: {clip.Name} kept its samples");
            if (!ready && !nothing) Assert.True(clip.NothingToRelease, $"{step}: {clip.Name} is still wanted");
            if (nothing) Assert.True(clip.NothingToRelease, $"{step}: {clip.Name} came to hold something");
        }
    }

    private static (bool, bool)[] States(AudioClip[] clips) => clips.Select(c => (c.IsReady, c.NothingToRelease)).ToArray();

    [Theory]
    [InlineData("made on the spot")]
    [InlineData("asked for again")]
    [InlineData("made after being asked for again")]
    public void A_clip_let_go_and_then_held_again_is_let_go_by_the_next_pass(string how)
    {
        var (host, clips) = Started();
        using var _ = host;
        var kept = clips[0];
        var other = clips[1];
        kept.Prepare();
        other.Prepare();
        string?[] keep = [kept.Name];
        // The first pass takes the samples, the second lets the clip go for good: nothing is left to let go.
        SoundBank.ReleasePhrasesExcept(keep);
        SoundBank.ReleasePhrasesExcept(keep);
        Assert.True(other.NothingToRelease);
        Assert.False(other.IsReady);

        switch (how)
        {
            case "made on the spot":
                other.Prepare();
                Assert.True(other.IsReady);
                break;
            case "asked for again":
                other.Want();
                break;
            default:
                other.Want();
                other.Prepare();
                break;
        }
        Assert.False(other.NothingToRelease);
        var before = States(clips);
        SoundBank.ReleasePhrasesExcept(keep);
        AssertPass(clips, keep, before, how);
        Assert.True(kept.IsReady);
    }

    [Fact]
    public void Passes_among_clips_made_wanted_and_let_go_in_any_order_each_let_go_what_is_not_kept()
    {
        var (host, clips) = Started();
        using var _ = host;
        var random = new Random(38);
        for (var step = 0; step < 120; step++)
        {
            var clip = clips[random.Next(clips.Length)];
            switch (random.Next(5))
            {
                case 0:
                    clip.Prepare();
                    break;
                case 1:
                    clip.Want();
                    break;
                case 2:
                    SoundBank.Release(clip.Name);
                    break;
                default:
                {
                    var keep = new string?[8];
                    for (var k = 0; k < keep.Length; k++)
                        keep[k] = random.Next(3) == 0 ? clips[random.Next(clips.Length)].Name : null;
                    var before = States(clips);
                    SoundBank.ReleasePhrasesExcept(keep);
                    AssertPass(clips, keep, before, $"step {step}");
                    break;
                }
            }
        }
    }
}
