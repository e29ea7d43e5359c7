using Pebbleworth.Engine;
using Pebbleworth.Tests.Engine;
using Pebbleworth.Tests.Game.Board;
using static Pebbleworth.Tests.Game.SoundAndMusic.SoundKit;

namespace Pebbleworth.Tests.Game.SoundAndMusic;

/// <summary>What the clips keep in memory: the start-up set under its cap, the music made as it is reached.</summary>
[Collection(EngineCollection.Name)]
public class ClipStoreTests
{
    [Fact]
    public void After_start_up_every_clip_but_the_music_is_made_and_the_store_holds_under_its_cap()
    {
        SoundBank.Forget();
        using var host = GameHost.Start();
        Assert.True(host.RunStartUp());
        SoundBank.WaitForBackground();

        var startUp = SoundBank.StartUpClips(Data).ToList();
        Assert.All(startUp, name => Assert.True(SoundBank.Get(name)!.IsReady, $"{name} was not made at start-up"));
        Assert.Contains("title:intro", startUp);
        Assert.Contains("loop:day", startUp);
        Assert.Contains(startUp, name => name.StartsWith("note:", StringComparison.Ordinal));
        Assert.DoesNotContain(startUp, name => name.StartsWith("phrase:", StringComparison.Ordinal));

        // 16-bit samples: two bytes a sample, every clip made at start-up counted.
        var samples = startUp.Sum(name => (long)SoundBank.Get(name)!.SampleCount);
        Assert.Equal(2 * samples, SoundBank.BytesHeld);
        Assert.True(SoundBank.BytesHeld < SoundBank.Budget, $"the clips hold {SoundBank.BytesHeld / 1e6:0.0} MB");
    }

    [Fact]
    public void The_first_phrases_are_made_while_the_board_rises_and_the_next_ones_as_the_music_reaches_them()
    {
        SoundBank.Forget();
        using var host = BoardKit.StartBoard();
        SoundBank.WaitForBackground();
        var season = Sound.CurrentSeason;
        foreach (var opening in new[] { 0, 1 })
        {
            var phrase = Phrase(opening);
            var (layer, next) = SoundBank.SeasonLayers(phrase, season);
            Assert.All(new[] { phrase.Layer1, layer, next, phrase.InactiveLayer }, name => Assert.True(SoundBank.Get(name)!.IsReady, $"{name} is not made"));
        }
        Assert.False(SoundBank.Get(Phrase(2).Layer1)!.IsReady);

        // Moves carry the music on: every phrase it has queued is made by the time it comes.
        var moves = 0;
        while (Sound.PhraseIndex < 2 && moves++ < 12)
        {
            BoardKit.PushSomeColumn(host, moves % GridManager.Columns);
            SoundBank.WaitForBackground();
            AssertNextMade();
            // The phrases behind the next one are made as the queue comes to them, a phrase's length ahead: each
            // is made once it is the next to play, however soon after the move the push's animations settled.
            for (var f = 0; f < 180; f++)
            {
                var next = Sound.NextPhrase;
                host.Frame();
                if (ReferenceEquals(next, Sound.NextPhrase)) continue;
                SoundBank.WaitForBackground();
                AssertNextMade();
            }
        }
        Assert.True(Sound.PhraseIndex >= 2, $"the music stayed at phrase {Sound.PhraseIndex}");
        Assert.True(SoundBank.Get(Phrase(2).Layer1)!.IsReady);

        var first = Phrase(0);
        // Within half a step of its 16 bits (and the floats' own rounding) of the layer rendered straight from the score.
        var clip = SoundBank.Get(first.Layer1)!;
        var made = clip.Samples;
        var index = int.Parse(first.Layer1.Split(':')[1]);
        var rendered = ScoreRenderer.PhraseLayer(SoundBank.Score, index, first.Layer1.Split(':')[2]);
        Assert.Equal(rendered.Length, made.Length);
        for (var i = 0; i < made.Length; i++)
            Assert.True(MathF.Abs(made[i] - rendered[i]) <= 0.51f * clip.PcmStep, $"sample {i}: {made[i]} against {rendered[i]}");
        Assert.Equal(Synth.PeakOf(rendered) / AudioClip.PcmScale, clip.PcmStep);
    }

    private static void AssertNextMade()
    {
        if (Sound.NextPhrase is { } queued) Assert.True(SoundBank.Get(queued.Layer1)!.IsReady, $"{queued.Layer1} is queued next but not made");
    }

    [Fact]
    public void Through_a_long_stretch_of_play_in_every_season_the_store_keeps_only_the_music_near_the_queue_and_stays_under_its_cap()
    {
        SoundBank.Forget();
        // What earlier tests left for the collector goes now, so every block from here on is the game's own.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var before = AudioClip.NativeBytesLive;
        var collected = NativeBlock.Collected;
        using var host = GameHost.Start(BoardKit.ReturningPlayer());
        Assert.True(host.RunStartUp());
        host.RunSeconds(2f);
        SoundBank.WaitForBackground();
        Assert.True(SoundBank.BytesHeld < SoundBank.Budget, $"the title holds {SoundBank.BytesHeld / 1e6:0.0} MB");
        BoardKit.PlayFromTitle(host);
        BoardKit.Settle(host);
        BoardKit.PlentyOfHearts();

        var seasons = new[] { SeasonType.Spring, SeasonType.Summer, SeasonType.Autumn, SeasonType.Winter };
        var heard = new HashSet<string>();
        long most = 0;
        for (var move = 0; move < 200; move++)
        {
            if (move % 7 == 3) BoardKit.PushSomeColumn(host, move % GridManager.Columns);
            else Sound.TriggerMusicalPhrase();
            if (move % 30 == 29) Clock.CurrentSeason = seasons[(move / 30 + 1) % 4];
            if (move % 45 == 20) Sound.TriggerWeather(Clock.CurrentSeason, 12);
            host.RunSeconds(0.6f + 0.5f * (move % 5));
            SoundBank.WaitForBackground();
            most = Math.Max(most, SoundBank.BytesHeld);
            if (move % 50 == 49) GC.Collect(); // a block nobody dropped would be left to the collector
        }
        foreach (var play in host.Runtime.Audio.Recorder.Plays) heard.Add(play.Clip);

        // The music went round the score in every season, with weather, and the clips never passed the cap.
        Assert.True(heard.Count(n => n.EndsWith(":layer1", StringComparison.Ordinal)) >= 4);
        foreach (var season in new[] { "spring", "summer", "fall", "winter" }) Assert.Contains(heard, n => n.EndsWith(":" + season, StringComparison.Ordinal));
        Assert.Contains("loop:rain", heard);
        Assert.True(most < SoundBank.Budget, $"the clips held {most / 1e6:0.0} MB");

        // Only the playing phrase's and the next one's clips are kept; the title music waits for the title.
        var near = new List<string>();
        foreach (var phrase in new[] { Sound.CurrentPhrase, Sound.NextPhrase })
        {
            if (phrase is null) continue;
            var (layer, next) = SoundBank.SeasonLayers(phrase, Sound.CurrentSeason);
            near.AddRange([phrase.Layer1, layer, next, phrase.InactiveLayer]);
        }
        var held = SoundBank.ClipNames(Data).Distinct().Where(n => n.StartsWith("phrase:", StringComparison.Ordinal) && SoundBank.Get(n)!.IsReady).ToList();
        Assert.NotEmpty(held);
        Assert.All(held, n => Assert.Contains(n, near));
        Assert.False(SoundBank.Get("title:intro")!.IsReady);

        // Outside the managed heap there is nothing but the store's samples once the voices stop: every render's
        // buffer, note and voice's hold was given back, none left to the collector.
        host.Runtime.Audio.StopAll();
        GC.WaitForPendingFinalizers();
        Assert.Equal(collected, NativeBlock.Collected);
        Assert.Equal(SoundBank.BytesHeld, AudioClip.NativeBytesLive - before);
    }

    [Fact]
    public void A_piece_of_music_keeps_nothing_once_rendered_and_renders_the_same_on_several_threads_at_once()
    {
        SoundBank.Forget();
        using var host = GameHost.Start();
        Assert.True(host.RunStartUp());
        SoundBank.WaitForBackground();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var before = AudioClip.NativeBytesLive;
        var collected = NativeBlock.Collected;
        var score = SoundBank.Score;
        Assert.True(score.Phrases.Count >= 4);
        var pieces = new[] { (0, "layer1"), (1, "inactive"), (2, "spring"), (3, "winter") };
        var alone = pieces.Select(p => ScoreRenderer.PhraseLayer(score, p.Item1, p.Item2)).ToArray();
        var titles = new[] { ScoreRenderer.Title(score, true), ScoreRenderer.Title(score, false) };
        // Every note a piece was built from went with it, at once.
        Assert.Equal(before, AudioClip.NativeBytesLive);
        Assert.All(alone.Concat(titles), piece => Assert.True(Synth.PeakOf(piece) > 0.1f));

        var rendered = new float[3][][];
        Parallel.For(0, 3, t =>
        {
            rendered[t] = new float[pieces.Length * 2][];
            for (var k = 0; k < rendered[t].Length; k++)
                rendered[t][k] = ScoreRenderer.PhraseLayer(score, pieces[(k + t) % pieces.Length].Item1, pieces[(k + t) % pieces.Length].Item2);
        });
        for (var t = 0; t < 3; t++)
            for (var k = 0; k < rendered[t].Length; k++)
                Assert.Equal(alone[(k + t) % pieces.Length], rendered[t][k]);
        Assert.Equal(before, AudioClip.NativeBytesLive);
        Assert.Equal(titles[0], ScoreRenderer.Title(score, true));
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Assert.Equal(collected, NativeBlock.Collected);
    }

    [Theory]
    [InlineData("loop:rain")]
    [InlineData("loop:windy")]
    [InlineData("loop:blizzard")]
    public void A_weather_loop_made_again_when_its_weather_comes_back_leaves_nothing_to_the_collector(string name)
    {
        SoundBank.Forget();
        using var host = GameHost.Start();
        Assert.True(host.RunStartUp());
        SoundBank.WaitForBackground();
        var clip = SoundBank.Get(name)!;
        clip.Prepare();
        var first = clip.Samples;
        // The weather passes and its loop is let go; when it comes back the loop is made again, here on this
        // thread, to the same samples.
        Assert.True(clip.Release());
        var live = AudioClip.NativeBytesLive;
        var before = GC.GetAllocatedBytesForCurrentThread();
        clip.Prepare();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // A few small objects at most: the longer rendering it is folded from is native scratch, let go at once.
        Assert.True(allocated < 4096, $"making {name} allocated {allocated} bytes");
        Assert.Equal(live + clip.Bytes, AudioClip.NativeBytesLive);
        Assert.Equal(first, clip.Samples);
    }
}
