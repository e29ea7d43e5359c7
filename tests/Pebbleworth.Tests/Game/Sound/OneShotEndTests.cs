using Pebbleworth.Engine;
using Pebbleworth.Tests.Engine;
using Pebbleworth.Tests.Game.Board;
using static Pebbleworth.Tests.Game.SoundAndMusic.SoundKit;

namespace Pebbleworth.Tests.Game.SoundAndMusic;

/// <summary>A one-shot's object is given back in the first frame its clip's length and a second more have passed since
/// it started, whatever sounded before or after it: a short effect started after a long one is not held for it.</summary>
[Collection(EngineCollection.Name)]
public class OneShotEndTests
{
    [Theory]
    [InlineData("long first, then shorter ones", new[] { 0, 5, 9 })]
    [InlineData("short first, then longer ones", new[] { 0, 2, 4 })]
    [InlineData("all in one frame", new[] { 0, 0, 0 })]
    [InlineData("a short one while the long one is ending", new[] { 0, 40, 41 })]
    public void Each_one_shot_ends_in_the_first_frame_it_is_due(string order, int[] startFrames)
    {
        using var host = BoardKit.StartBoard();
        host.Frame();
        var slots = new[] { Data.ScoreCountUp, Data.TileShatter, Data.PopHigh, Data.SmallRockExplosion, Data.MenuClick, Data.RockBreaking };
        // The effects with known, different lengths, longest first for "long first" and shortest first otherwise.
        var clips = slots.Select(s => (slot: s, clip: s.FindClip())).Where(c => c.clip is not null).ToList();
        foreach (var c in clips) c.clip!.HoldPcm()?.Drop();
        var byLength = clips.Where(c => c.clip!.LengthKnown).DistinctBy(c => c.clip!.Length).OrderByDescending(c => c.clip!.Length).ToList();
        Assert.True(byLength.Count >= startFrames.Length, $"{order}: too few effects of different lengths");
        if (order.StartsWith("short", StringComparison.Ordinal)) byLength.Reverse();

        var played = new List<(GameObject obj, double due)>();
        for (var frame = 0; frame <= startFrames[^1] + 200; frame++)
        {
            for (var k = 0; k < startFrames.Length; k++)
            {
                if (startFrames[k] != frame) continue;
                var (slot, clip) = byLength[k];
                Sound.PlaySoundOnce(slot, "sfx", "");
                var obj = Sound.SoundsInScene[^1];
                Assert.Same(clip, obj.GetComponent<AudioSource>()!.Clip);
                played.Add((obj, host.Runtime.Time.TimeAsDouble + clip!.Length + 1f));
            }
            host.Frame();
            var now = host.Runtime.Time.TimeAsDouble;
            foreach (var (obj, due) in played)
                Assert.True(Sound.SoundsInScene.Contains(obj) == now < due,
                    $"{order}: frame {frame}, the one-shot due at {due:F4} is {(now < due ? "gone" : "still there")} at {now:F4}");
        }
        Assert.All(played, p => Assert.DoesNotContain(p.obj, Sound.SoundsInScene));
    }
}
