using Pebbleworth.Engine;
using Pebbleworth.Tests.Engine;

namespace Pebbleworth.Tests.Game.SoundAndMusic;

/// <summary>The store answers a name with its clip however the name is asked for, and a forgotten store's clips
/// never answer again.</summary>
[Collection(EngineCollection.Name)]
public class ClipLookupTests
{
    private static string Copy(string name) => new(name.AsSpan());

    // Names asked for again and again, by the same string and by equal ones, more of them than the store keeps to
    // hand, in the order given: every answer is the clip the store holds for the name.
    [Theory]
    [InlineData(3, 4)]
    [InlineData(40, 3)]
    [InlineData(70, 2)]
    public void A_name_asked_for_again_gets_its_own_clip(int names, int rounds)
    {
        SoundBank.Forget();
        // Every fifth name is one no recipe makes.
        var asked = Enumerable.Range(0, names).Select(i => i % 5 == 2 ? "note:nobody:" + i : "note:bell:" + (30 + i)).ToArray();
        var first = asked.Select(SoundBank.Get).ToArray();
        for (var round = 0; round < rounds; round++)
        {
            for (var i = 0; i < names; i++)
            {
                var at = round % 2 == 0 ? i : names - 1 - i;
                var clip = SoundBank.Get(asked[at]);
                Assert.Same(first[at], clip);
                Assert.Same(clip, SoundBank.Get(Copy(asked[at])));
                if (clip is not null) Assert.Equal(asked[at], clip.Name);
            }
        }
        Assert.Contains(first, c => c is null); // the names no recipe makes stay without a clip
        Assert.Contains(first, c => c is not null);
        SoundBank.Forget();
    }

    [Fact]
    public void After_the_store_forgets_its_clips_a_name_seen_before_gets_the_new_one()
    {
        SoundBank.Forget();
        var name = "note:bell:70";
        var before = SoundBank.Get(name);
        Assert.Same(before, SoundBank.Get(name));
        SoundBank.Forget();
        var after = SoundBank.Get(name);
        Assert.NotNull(after);
        Assert.NotSame(before, after);
        Assert.Same(after, SoundBank.Get(Copy(name)));
        Assert.Same(after, SoundBank.Get(name));
        Assert.Null(SoundBank.Get(""));
        Assert.Null(SoundBank.Get(null));
        SoundBank.Forget();
    }
}
