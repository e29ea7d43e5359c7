/*
 * Drives the music's phrase queue on a running board and checks which clips sound, when, how loud,
 * and what stays queued. Each test starts its own host, calls Sound.TriggerMusicalPhrase for a
 * move, runs time on, then reads the players' state or the recorded plays through PlaysSince.
 * Plays are told apart by clip names of the form phrase:index:layer. A time taken with Now before
 * an action limits the check to the plays that follow it, so it has to be taken first.
 */
using Pebbleworth.Engine;
using Pebbleworth.Tests.Engine;
using Pebbleworth.Tests.Game.Board;
using static Pebbleworth.Tests.Game.SoundAndMusic.SoundKit;

namespace Pebbleworth.Tests.Game.SoundAndMusic;

/// <summary>The music's phrase queue: what each confirmed move schedules, and what then plays when.</summary>
[Collection(EngineCollection.Name)]
public class PhraseQueueTests
{
    // Moves at these seconds after the first; then what sounds, in order: "layer1:N" is phrase N's base layer
    // with its season layer silent, "layer1+:N" with the season layer at full, "inactive:N" phrase N's quiet
    // tail. Each begins when the phrases before it have run their length.
    [Theory]
    [InlineData("0", "layer1:0 inactive:1")] // a move after silence
    [InlineData("0 1.0", "layer1:0 layer1:1 inactive:2")] // a move in the lock window
    [InlineData("0 4.2", "layer1:0 layer1+:1 layer1:2 inactive:3")] // a move in the queue window
    [InlineData("0 1.0 4.2", "layer1:0 layer1+:1 layer1:2 inactive:3")] // both: still one extra phrase
    public void Moves_schedule_phrases_and_silence_ends_them_with_the_next_inactive_layer(string moves, string expected)
    {
        using var host = BoardKit.StartBoard();
        var start = Now(host);
        foreach (var at in moves.Split(' ').Select(float.Parse))
        {
            // The times count from the start, not from the move before: "0 1.0 4.2" puts the last
            // move 4.2 seconds in, not 5.2.
            RunUntilTime(host, start + at);
            Sound.TriggerMusicalPhrase();
        }
        RunUntilTime(host, start + 40);

        var plays = PlaysSince(host, start, "phrase:");
        // The sum of the lengths of the phrases before step i, so a late start is not carried over
        // into what the next step is allowed.
        var when = 0.0;
        // Base layers and quiet tails alone mark the steps; the season layers start beside them
        // and are looked up in plays below.
        var layers = plays.Where(p => p.Clip.EndsWith(":layer1") || p.Clip.EndsWith(":inactive")).ToList();
        var steps = expected.Split(' ');
        Assert.Equal(steps.Length, layers.Count);
        var firstStart = layers[0].Time;
        for (var i = 0; i < steps.Length; i++)
        {
            var (kind, index) = (steps[i].Split(':')[0], int.Parse(steps[i].Split(':')[1]));
            var play = layers[i];
            // The plus speaks only of the season layer's volume, so "layer1+:1" still expects the
            // clip phrase:1:layer1.
            Assert.Equal($"phrase:{index}:{(kind == "inactive" ? "inactive" : "layer1")}", play.Clip);
            // A step may start up to 1.5 / 30 = 0.05 s late, a frame and a half at 30 frames a
            // second, but not early.
            Assert.InRange(play.Time - firstStart, when - 0.001, when + 1.5 / 30);
            if (kind != "inactive")
            {
                // The season layer (Spring) starts with the base layer, at full or silent.
                var season = plays.Single(p => p.Clip == $"phrase:{index}:spring" && Math.Abs(p.Time - play.Time) < 1e-6);
                Assert.Equal(kind == "layer1+" ? Data.MusicalPhraseVolume : 0f, season.Volume);
                // The coming season's layer runs along silently, in step with the base layer, so
                // that a change of season only has to raise its volume.
                Assert.Contains(plays, p => p.Clip == $"phrase:{index}:summer" && p.Volume == 0f && Math.Abs(p.Time - play.Time) < 1e-6);
                Assert.Equal(Data.MusicalPhraseVolume, play.Volume);
                // A quiet tail adds nothing: it is the last step of each case.
                when += Phrase(index).Length;
            }
        }
        Assert.Null(Sound.CurrentPhrase);
        Assert.Equal(0, Sound.PendingPhraseCalls);
    }

    [Fact]
    public void A_move_in_the_lock_window_swells_the_season_layer_of_the_phrase_now_sounding()
    {
        using var host = BoardKit.StartBoard();
        Sound.TriggerMusicalPhrase();
        // Taken before the second move, so the rise is seen on the player already sounding and not
        // on one started for the next phrase.
        var season = Sound.CurrentSeasonLayerPlayer!;
        Assert.Equal(0f, season.Volume);
        host.RunSeconds(1f);
        Assert.Equal(0f, season.Volume);

        Sound.TriggerMusicalPhrase();
        host.RunSeconds(1f);
        Assert.True(Sound.Layer2Active);
        // The swell is gradual: a second after the move the layer stands at about 0.34 of its full
        // volume.
        Assert.Equal(0.34f * Data.MusicalPhraseVolume, season.Volume, 2);
        Assert.True(season.IsPlaying);
    }

    [Fact]
    public void After_the_last_phrase_the_queue_wraps_to_phrase_0()
    {
        using var host = BoardKit.StartBoard();
        var count = Data.MusicalPhrases.Count;
        // Each round waits for the quiet tail, so the next move comes after silence and uses up
        // one phrase. With six phrases, five rounds play 0 to 4 and leave the index at 5.
        for (var i = 0; i < count - 1; i++)
        {
            Sound.TriggerMusicalPhrase();
            host.RunUntil(() => Sound.InactiveLayerActive, 400);
        }
        Assert.Equal(count - 1, Sound.PhraseIndex);

        var before = Now(host);
        Sound.TriggerMusicalPhrase();
        Assert.Equal($"phrase:{count - 1}:layer1", PlaysSince(host, before, "phrase:").First(p => !p.Clip.EndsWith(":inactive")).Clip);
        // The index names the phrase to come, so it has wrapped already while the last phrase is
        // only beginning.
        Assert.Equal(0, Sound.PhraseIndex);
        Assert.Same(Phrase(0), Sound.NextPhrase);
        host.RunUntil(() => Sound.InactiveLayerActive, 400);
        // A tail belongs to the phrase that would have come next, hence 0 after the last one.
        Assert.Equal("phrase:0:inactive", PlaysSince(host, before, "phrase:").Last().Clip);
    }

    [Fact]
    public void Muting_the_music_silences_every_phrase_at_once_and_unmuting_waits_for_the_next_move()
    {
        using var host = BoardKit.StartBoard();
        Sound.TriggerMusicalPhrase();
        host.RunSeconds(1f);
        // A second move leaves something scheduled, so the mute has a queue to clear as well as a
        // sounding phrase to stop.
        Sound.TriggerMusicalPhrase();
        var layer = Sound.CurrentPhraseLayer1Player!;
        Assert.True(layer.IsPlaying);

        SoundManager.MusicMuted = true;
        host.Frame();
        Assert.False(layer.IsPlaying);
        Assert.Empty(Sound.MusicalPhrasesInScene);
        Assert.Equal(0, Sound.PendingPhraseCalls);
        Assert.Null(Sound.CurrentPhraseLayer1Player);

        SoundManager.MusicMuted = false;
        var unmuted = Now(host);
        host.RunSeconds(12f);
        Assert.Empty(PlaysSince(host, unmuted, "phrase:"));
        Sound.TriggerMusicalPhrase();
        // One base layer, from the new move alone: nothing queued before the mute comes back.
        Assert.Single(PlaysSince(host, unmuted, "phrase:"), p => p.Clip.EndsWith(":layer1"));
    }

    [Fact]
    public void A_new_season_brings_in_the_waiting_season_layer_and_plays_the_season_sting()
    {
        using var host = BoardKit.StartBoard();
        Assert.Equal(SeasonType.Spring, Clock.CurrentSeason);
        Sound.TriggerMusicalPhrase();
        host.RunSeconds(0.5f);
        Sound.TriggerMusicalPhrase(); // the season layer rises
        host.RunSeconds(1f);
        // Both players are held from before the change, to show that they swap roles and go on
        // sounding instead of being started anew.
        var spring = Sound.CurrentSeasonLayerPlayer!;
        var summer = Sound.NextSeasonLayerPlayer!;
        var springLevel = spring.Volume;
        Assert.True(springLevel > 0f);
        Assert.Equal(0f, summer.Volume);
        var before = Now(host);

        Clock.CurrentSeason = SeasonType.Summer;
        host.RunSeconds(1f);

        Assert.Same(summer, Sound.CurrentSeasonLayerPlayer);
        Assert.Same(spring, Sound.PreviousSeasonLayerPlayer);
        Assert.Equal(0.34f * Data.MusicalPhraseVolume, summer.Volume, 2);
        // The old season falls more slowly than the new one rises: from 0.34 of full volume it
        // would be at 0.14 after this second.
        Assert.Equal(springLevel - 0.2f * Data.MusicalPhraseVolume, spring.Volume, 2);
        var sting = Assert.Single(PlaysSince(host, before, "note:"));
        // The sting may come from the season notes of any chord; the chord sounding at the time is
        // not compared.
        Assert.Contains(sting.Clip, Data.Chords.Values.SelectMany(c => c.Season.Values));
    }
}
