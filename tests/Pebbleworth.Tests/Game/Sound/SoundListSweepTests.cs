using Pebbleworth.Engine;
using Pebbleworth.Tests.Engine;
using Pebbleworth.Tests.Game.Board;
using static Pebbleworth.Tests.Game.SoundAndMusic.SoundKit;

namespace Pebbleworth.Tests.Game.SoundAndMusic;

/// <summary>The sound manager's lists of sounding objects lose a destroyed object on the next frame, however it came
/// to be dead there, while frames in which nothing was destroyed and nothing listed leave them as they are.</summary>
[Collection(EngineCollection.Name)]
public class SoundListSweepTests
{
    private static List<GameObject> ListOf(string kind) => kind switch
    {
        "music" => Sound.MusicalPhrasesInScene,
        "chord" => Sound.ChordSoundsInScene,
        _ => Sound.SoundsInScene,
    };

    [Theory]
    [InlineData("sfx", "destroyed while listed")]
    [InlineData("music", "destroyed while listed")]
    [InlineData("chord", "destroyed while listed")]
    [InlineData("sfx", "listed when already destroyed")]
    [InlineData("chord", "listed when already destroyed")]
    [InlineData("sfx", "destroyed with its parent")]
    public void A_destroyed_object_leaves_its_list_on_the_next_frame(string kind, string how)
    {
        using var host = BoardKit.StartBoard();
        var list = ListOf(kind);
        var keep = new GameObject("Still sounding");
        var parent = new GameObject("Holder");
        var gone = new GameObject("Sounding");
        if (how == "destroyed with its parent") gone.Transform.SetParent(parent.Transform, false);
        list.Add(keep);
        if (how != "listed when already destroyed") list.Add(gone);
        // A few quiet frames first: the lists stand, and the sweeps have settled on them.
        host.RunFrames(3);
        Assert.Contains(keep, list);
        if (how != "listed when already destroyed") Assert.Contains(gone, list);

        switch (how)
        {
            case "destroyed while listed": GameObject.Destroy(gone); break;
            case "destroyed with its parent": GameObject.Destroy(parent); break;
            default:
                GameObject.Destroy(gone);
                host.RunFrames(2);
                list.Add(gone);
                break;
        }
        Assert.False(gone.Alive);
        host.Frame();

        Assert.DoesNotContain(gone, list);
        Assert.Contains(keep, list);
        host.RunFrames(2);
        Assert.Contains(keep, list);
    }

    [Fact]
    public void An_effect_whose_object_is_destroyed_while_it_sounds_leaves_the_effects_list()
    {
        using var host = BoardKit.StartBoard();
        host.Frame();
        Sound.PlaySoundOnce(Data.TileShatter, "sfx", "");
        var played = Sound.SoundsInScene[^1];
        host.RunFrames(3);
        Assert.Contains(played, Sound.SoundsInScene);

        GameObject.Destroy(played);
        host.Frame();

        Assert.DoesNotContain(played, Sound.SoundsInScene);
    }
}
