using Pebbleworth.Engine;
using Pebbleworth.Tests.Engine;
using Pebbleworth.Tests.Game.Board;
using static Pebbleworth.Tests.Game.SoundAndMusic.SoundKit;

namespace Pebbleworth.Tests.Game.SoundAndMusic;

/// <summary>
/// In play the game's thread never makes a clip nor waits for one being made: every clip a moment of play
/// needs and lacks is made in the background while its voice waits. Each game here starts from no clip made,
/// with what start-up and the game's start make in the background made.
/// </summary>
[Collection(EngineCollection.Name)]
public class GameThreadClipTests
{
    private static HeadlessHost FreshGame()
    {
        SoundBank.Forget();
        var host = BoardKit.StartBoard();
        BoardKit.PlentyOfHearts();
        // What start-up and the game's start make in the background is made: only what play asks for later is not.
        SoundBank.WaitForBackground();
        return host;
    }

    /// <summary>What this thread made or waited for since the counts given.</summary>
    private static void AssertNothingMadeHere(int made, int waited, string during)
    {
        Assert.True(AudioClip.MadeOnThisThread == made && AudioClip.WaitedOnThisThread == waited,
            $"{during}: the game's thread made {AudioClip.MadeOnThisThread - made} and waited for {AudioClip.WaitedOnThisThread - waited} clips, the last {AudioClip.LastOnThisThread}");
    }

    // A moment of play, and the clip it must have played.
    [Theory]
    [InlineData("rain", "loop:rain")]
    [InlineData("wind", "loop:windy")]
    [InlineData("blizzard", "loop:blizzard")]
    [InlineData("weather again once its loop was let go", "loop:rain")]
    [InlineData("nightfall", "loop:night")]
    [InlineData("dawn after the day's loop was let go", "loop:day")]
    [InlineData("the quiet tail after a phrase", ":inactive")]
    [InlineData("a move just as the season turns", ":winter")]
    [InlineData("the season turning under running music", ":fall")]
    public void No_moment_of_play_makes_or_waits_for_a_clip_on_the_game_thread(string moment, string clip)
    {
        using var host = FreshGame();
        var made = AudioClip.MadeOnThisThread;
        var waited = AudioClip.WaitedOnThisThread;
        var since = Now(host);
        switch (moment)
        {
            case "rain":
                Sound.TriggerWeather(SeasonType.Spring, 12);
                host.RunSeconds(3f);
                break;
            case "wind":
                Sound.TriggerWeather(SeasonType.Autumn, 12);
                host.RunSeconds(3f);
                break;
            case "blizzard":
                Sound.TriggerWeather(SeasonType.Winter, 12);
                host.RunSeconds(3f);
                break;
            case "weather again once its loop was let go":
                Sound.TriggerWeather(SeasonType.Summer, 2);
                host.RunSeconds(10f);
                SoundBank.WaitForBackground();
                Assert.False(SoundBank.Get("loop:rain")!.IsReady); // the spell has passed and its loop is gone
                since = Now(host);
                Sound.TriggerWeather(SeasonType.Spring, 12);
                host.RunSeconds(3f);
                break;
            case "nightfall":
                Clock.IsDayTime = false;
                host.RunSeconds(8f);
                break;
            case "dawn after the day's loop was let go":
                Clock.IsDayTime = false;
                host.RunSeconds(8f);
                Assert.False(Sound.DayAmbience!.IsPlaying);
                SoundBank.Release("loop:day");
                since = Now(host);
                Clock.IsDayTime = true;
                host.RunSeconds(3f);
                break;
            case "the quiet tail after a phrase":
                Sound.TriggerMusicalPhrase();
                Assert.True(host.RunUntil(() => Sound.InactiveLayerActive, 600));
                host.RunSeconds(1f);
                break;
            case "a move just as the season turns":
                Clock.CurrentSeason = SeasonType.Winter;
                host.Frame();
                Sound.TriggerMusicalPhrase();
                host.RunSeconds(2f);
                break;
            case "the season turning under running music":
                Sound.TriggerMusicalPhrase();
                host.RunSeconds(1f);
                Sound.TriggerMusicalPhrase();
                Clock.CurrentSeason = SeasonType.Summer;
                Sound.TriggerMusicalPhrase();
                Clock.CurrentSeason = SeasonType.Autumn;
                host.RunSeconds(0.5f);
                Sound.TriggerMusicalPhrase();
                host.RunSeconds(12f);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(moment), moment, null);
        }

        Assert.Contains(PlaysSince(host, since), p => p.Clip.Contains(clip, StringComparison.Ordinal));
        AssertNothingMadeHere(made, waited, moment);
        SoundBank.WaitForBackground();
    }

    [Fact]
    public void A_long_stretch_of_play_with_weather_nights_and_seasons_makes_no_clip_on_the_game_thread_and_keeps_the_music_in_time()
    {
        using var host = FreshGame();
        var made = AudioClip.MadeOnThisThread;
        var waited = AudioClip.WaitedOnThisThread;
        var seasons = new[] { SeasonType.Spring, SeasonType.Summer, SeasonType.Autumn, SeasonType.Winter };
        var waitingBefore = host.Runtime.Audio.VoicesStartedWaiting;
        var since = Now(host);
        for (var move = 0; move < 60; move++)
        {
            if (move % 7 == 3) BoardKit.PushSomeColumn(host, move % GridManager.Columns);
            else Sound.TriggerMusicalPhrase();
            if (move % 15 == 14) Clock.CurrentSeason = seasons[(move / 15 + 1) % 4];
            if (move % 10 == 5) Clock.IsDayTime = !Clock.IsDayTime;
            if (move % 12 == 8) Sound.TriggerWeather(Clock.CurrentSeason, 6);
            host.RunSeconds(0.4f + 0.5f * (move % 4));
        }
        AssertNothingMadeHere(made, waited, "the stretch");

        // The stretch did meet clips not made yet, and played every kind of them.
        Assert.True(host.Runtime.Audio.VoicesStartedWaiting > waitingBefore, "no voice ever waited: nothing was put to the test");
        var plays = PlaysSince(host, since);
        foreach (var kind in new[] { "loop:night", "loop:rain", "loop:windy", "loop:blizzard", ":inactive", ":layer1", ":winter" })
            Assert.Contains(plays, p => p.Clip.Contains(kind, StringComparison.Ordinal));

        // A phrase's layers still start together, on the frame the phrase begins.
        foreach (var layer in plays.Where(p => p.Clip.EndsWith(":layer1", StringComparison.Ordinal)))
        {
            var index = layer.Clip.Split(':')[1];
            var together = plays.Where(p => p.Clip.StartsWith($"phrase:{index}:", StringComparison.Ordinal) && !p.Clip.EndsWith(":inactive", StringComparison.Ordinal)
                                            && p.Sample == layer.Sample).ToList();
            Assert.Equal(3, together.Count);
        }
        // What the background made late for the music is let go as the music moves on: the next phrase started
        // once it has caught up, the store is back under its cap.
        SoundBank.WaitForBackground();
        var phrase = Sound.PhraseIndex;
        Sound.TriggerMusicalPhrase();
        Assert.True(host.RunUntil(() => Sound.PhraseIndex != phrase, 600));
        SoundBank.WaitForBackground();
        Assert.True(SoundBank.BytesHeld < SoundBank.Budget, $"the clips hold {SoundBank.BytesHeld / 1e6:0.0} MB, the music and loops among them: "
            + string.Join(" ", SoundBank.ClipNames(Data).Concat(MenuSoundManager.AuthoredClipNames).Distinct()
                .Where(n => n.StartsWith("phrase:", StringComparison.Ordinal) || n.StartsWith("loop:", StringComparison.Ordinal) || n.StartsWith("title:", StringComparison.Ordinal))
                .Where(n => SoundBank.Get(n)!.IsReady)));
    }
}
