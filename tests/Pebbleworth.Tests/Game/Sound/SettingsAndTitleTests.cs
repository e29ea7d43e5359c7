/*
 * Checks how the stored sound settings reach SoundManager and the mixer, and how the title music
 * starts, repeats, fades and comes back. The settings tests fill a MemorySettingsStore before
 * GameHost.Start, because the game reads it while starting up. The title tests follow the intro
 * and menu sources of MenuSoundManager through mutes, a game's start and an intro whose samples
 * were let go. That last state is built by two helpers and is tried both with frames in real time,
 * where the intro is made in the background, and at fixed steps, where it is made at once.
 * SoundManager's settings and IntroStartsWhenMade are static and outlive a host, so the tests take
 * care over what they leave set.
 */
using Pebbleworth.Engine;
using Pebbleworth.Tests.Engine;
using Pebbleworth.Tests.Game.Board;
using static Pebbleworth.Tests.Game.SoundAndMusic.SoundKit;

namespace Pebbleworth.Tests.Game.SoundAndMusic;

/// <summary>The player's volumes and mutes, and the title music.</summary>
[Collection(EngineCollection.Name)]
public class SettingsAndTitleTests
{
    // What the store holds (null: nothing), and the settings the game starts with.
    [Theory]
    [InlineData(null, null, null, null, false, false, 1f, 1f)]
    [InlineData(1, 0, 0.5f, 0.25f, true, false, 0.5f, 0.25f)]
    [InlineData(0, 7, 0f, 1f, false, true, 0f, 1f)]
    public void The_volumes_and_mutes_come_from_the_store_and_reach_the_mixer_in_decibels(
        int? musicMuted, int? sfxMuted, float? musicVolume, float? sfxVolume,
        bool expectMusicMuted, bool expectSfxMuted, float expectMusic, float expectSfx)
    {
        var store = new MemorySettingsStore();
        // A null writes no key at all, so the first case tests the defaults and not a stored zero.
        if (musicMuted is { } mm) store.SetInt("audioMusicMuted", mm);
        if (sfxMuted is { } sm) store.SetInt("audioSFXMuted", sm);
        if (musicVolume is { } mv) store.SetFloat("audioMusicVolume", mv);
        if (sfxVolume is { } sv) store.SetFloat("audioSFXVolume", sv);
        using var host = GameHost.Start(store);
        Assert.True(host.RunStartUp());

        // A stored 7 counts as muted just as 1 does.
        Assert.Equal((expectMusicMuted, expectSfxMuted, expectMusic, expectSfx),
            (SoundManager.MusicMuted, SoundManager.SFXMuted, SoundManager.MusicVolume, SoundManager.SFXVolume));
        var mixer = Sound.Mixer!;
        Assert.True(mixer.GetFloat("MusicVolume", out var musicDb));
        Assert.True(mixer.GetFloat("SFXVolume", out var sfxDb));
        // A volume of 0.5 is about -6.02 dB and 0.25 about -12.04 dB; 0 gives negative infinity,
        // which the mixer has to hand back as it is.
        Assert.Equal(20f * MathF.Log10(expectMusic), musicDb, 3);
        Assert.Equal(20f * MathF.Log10(expectSfx), sfxDb, 3);
        Assert.Contains(host.Runtime.Log.Entries, e => e.Message == "Sound settings have been loaded.");
    }

    // A stored volume out of 0..1 (written by hand, or by another build), and the volume the game plays at.
    [Theory]
    [InlineData(1e30f, 1f)]
    [InlineData(float.PositiveInfinity, 1f)]
    [InlineData(2.5f, 1f)]
    [InlineData(float.NegativeInfinity, 0f)]
    [InlineData(-0.5f, 0f)]
    [InlineData(float.NaN, 1f)] // no volume at all: the default
    public void A_stored_volume_out_of_range_plays_within_the_mixers_range(float stored, float expected)
    {
        var store = new MemorySettingsStore();
        store.SetFloat("audioMusicVolume", stored);
        store.SetFloat("audioSFXVolume", stored);
        using var host = GameHost.Start(store);
        Assert.True(host.RunStartUp());

        // Too large goes to 1 and too small to 0, infinities included. NaN lies on neither side
        // and gets 1.
        Assert.Equal((expected, expected), (SoundManager.MusicVolume, SoundManager.SFXVolume));
        var mixer = Sound.Mixer!;
        Assert.True(mixer.GetFloat("MusicVolume", out var musicDb));
        Assert.True(mixer.GetFloat("SFXVolume", out var sfxDb));
        Assert.Equal(SoundManager.ToDecibels(expected), musicDb);
        Assert.Equal(SoundManager.ToDecibels(expected), sfxDb);
        // What the game writes back is the volume it plays at.
        SoundManager.SaveAudioSettings();
        // The value out of range is replaced in the store too, so the next start reads a usable
        // one.
        Assert.Equal(expected, store.GetFloat("audioMusicVolume"));
    }

    [Fact]
    public void Saved_settings_are_what_the_next_start_reads()
    {
        var store = new MemorySettingsStore();
        using (var host = GameHost.Start(store))
        {
            Assert.True(host.RunStartUp());
            SoundManager.MusicVolume = 0.3f;
            SoundManager.SFXVolume = 0.6f;
            SoundManager.SFXMuted = true;
            // Setting a property changes only the running game; the store is written by
            // SaveAudioSettings.
            Assert.False(store.HasKey("audioSFXMuted"));
            SoundManager.SaveAudioSettings();
            Assert.Contains(host.Runtime.Log.Entries, e => e.Message == "Sound settings have been saved.");
        }
        // The fallback of -1 tells a key that is missing from one stored as 0.
        Assert.Equal((0, 1, 0.3f, 0.6f), (store.GetInt("audioMusicMuted", -1), store.GetInt("audioSFXMuted", -1),
            store.GetFloat("audioMusicVolume"), store.GetFloat("audioSFXVolume")));

        // The static mute is still on from the first game. Clearing it means that the true found
        // below can only have come from the store.
        SoundManager.SFXMuted = false;
        using var again = GameHost.Start(store);
        Assert.True(again.RunStartUp());
        Assert.True(SoundManager.SFXMuted);
        Assert.Equal(0.3f, SoundManager.MusicVolume);
        Assert.True(Sound.Mixer!.GetFloat("MusicVolume", out var db));
        // 20 * log10(0.3) is about -10.46 dB.
        Assert.Equal(-10.457f, db, 2);
    }

    [Fact]
    public void The_title_plays_its_intro_then_repeats_the_menu_piece_and_fades_out_for_a_game()
    {
        using var host = GameHost.Start();
        Assert.True(host.RunStartUp());
        var music = MenuSoundManager.Instance!;
        Assert.True(music.IntroSource!.IsPlaying);
        Assert.Equal("title:intro", music.IntroSource.Clip!.Name);
        Assert.InRange(music.IntroSource.Clip.Length, 12.9f, 16f);
        Assert.False(music.MusicSource!.IsPlaying);

        // The menu piece takes over at a set time, not at the end of the intro's clip, which may
        // last up to 16 seconds.
        host.RunSeconds(13.2f);
        Assert.True(music.MenuMusicIntroFinished);
        Assert.True(music.MusicSource.IsPlaying);
        Assert.Equal("title:loop", music.MusicSource.Clip!.Name);
        Assert.True(Sound.DayAmbience!.IsPlaying); // the title has the day's birds and breeze

        var loop = music.MusicSource.Clip.Length;
        // Taken after the menu piece began, so its first play is not counted.
        var before = Now(host);
        host.RunSeconds(loop + 0.2f);
        // A repeat shows up as a new play. One length and 0.2 s more hold exactly one, wherever in
        // the piece the count began.
        Assert.Single(PlaysSince(host, before, "title:loop"));

        BoardKit.PlayFromTitle(host);
        // Time enough for the fade to end, after which both sources must have stopped and not
        // merely gone silent.
        host.RunSeconds(1.5f);
        Assert.False(music.MusicSource.IsPlaying);
        Assert.False(music.IntroSource.IsPlaying);
    }

    // The title music as the window plays it, where frames run in real time, until disposed.
    private static RealTimeFrameScope RealTimeFrames()
    {
        // Set before the host starts, and static: it holds for any title until the returned scope
        // is disposed.
        MenuSoundManager.IntroStartsWhenMade = true;
        return new RealTimeFrameScope();
    }

    private sealed class RealTimeFrameScope : IDisposable
    {
        /// <summary>
        /// Left on, the flag would reach later tests, among them the one that expects an unmade
        /// intro to be made on the spot.
        /// </summary>
        public void Dispose() => MenuSoundManager.IntroStartsWhenMade = false;
    }

    // The intro let go while muted, so that the title has it to make again when the music comes back on.
    private static (HeadlessHost Host, MenuSoundManager Music) TitleWithTheIntroUnmade()
    {
        var host = GameHost.Start();
        Assert.True(host.RunStartUp());
        var music = MenuSoundManager.Instance!;
        SoundManager.MusicMuted = true;
        // The fade has to be over before the samples are let go, so that they are not taken from a
        // source still playing.
        host.RunSeconds(1.5f);
        Assert.False(music.IntroSource!.IsPlaying);
        // Work still running in the background could make the intro again after the release, so it
        // is waited for first.
        SoundBank.WaitForBackground();
        SoundBank.Release("title:intro");
        // The source keeps its clip; only the samples are gone.
        Assert.False(music.IntroSource.Clip!.IsReady);
        return (host, music);
    }

    // The title with its intro unmade, the music switched back on in this frame; when that was.
    private static (HeadlessHost Host, MenuSoundManager Music, double Unmuted) UnmutedWithTheIntroUnmade()
    {
        var (host, music) = TitleWithTheIntroUnmade();
        // Read before the switch, because the intro may start within the setter itself and that
        // play has to count.
        var unmuted = Now(host);
        SoundManager.MusicMuted = false;
        return (host, music, unmuted);
    }

    [Fact]
    public void Where_frames_run_in_real_time_the_title_waits_for_no_music_and_the_intro_fades_in_once_made()
    {
        using (RealTimeFrames())
        {
            var (host, music, before) = UnmutedWithTheIntroUnmade();
            // The host is disposed at the end of this block, before the outer scope turns the
            // real-time flag off again.
            using var _ = host;
            // Nothing was made in this frame: the intro waits for the background instead.
            Assert.True(music.IntroWaiting);
            Assert.False(music.IntroSource!.IsPlaying);
            SoundBank.WaitForBackground();
            Assert.True(music.IntroSource.Clip!.IsReady);
            // Being made is not enough to sound: the title looks for the finished clip in its next
            // frame.
            Assert.Empty(PlaysSince(host, before, "title:intro"));

            host.Frame();
            Assert.True(music.IntroSource.IsPlaying);
            Assert.False(music.IntroWaiting);
            Assert.Single(PlaysSince(host, before, "title:intro"));
            Assert.InRange(music.IntroSource.Volume, 0.001f, 0.1f); // faded in from silence
            host.RunSeconds(1.5f);
            // The fade ends at 0.7, the intro's full level, and not at 1.
            Assert.Equal(0.7f, music.IntroSource.Volume, 3);

            // Its length counts from when it started: the menu piece follows the whole intro.
            host.RunSeconds(MenuSoundManager.IntroLength - 2f);
            // 1.5 s and then IntroLength - 2 s have passed, half a second short of the whole
            // intro; the second that follows ends half a second beyond it. Counted from the
            // unmuting instead, a slow making would cut the intro short.
            Assert.False(music.MenuMusicIntroFinished);
            host.RunSeconds(1f);
            Assert.True(music.MenuMusicIntroFinished);
        }
    }

    [Fact]
    public void A_game_started_while_the_intro_is_still_being_made_never_hears_it()
    {
        using (RealTimeFrames())
        {
            var (host, music, before) = UnmutedWithTheIntroUnmade();
            using var _ = host;
            Assert.True(music.IntroWaiting);

            // The game begins while the intro is still waited for, so leaving the title has to
            // call off the waiting as well as the music.
            BoardKit.PlayFromTitle(host);
            SoundBank.WaitForBackground();
            // The intro is made by now, and these two seconds give a wait that was not called off
            // the frames to start it in.
            host.RunSeconds(2f);
            Assert.False(music.IntroWaiting);
            Assert.False(music.IntroSource!.IsPlaying);
            Assert.Empty(PlaysSince(host, before, "title:intro"));
        }
    }

    [Fact]
    public void At_fixed_steps_the_title_makes_an_unmade_intro_on_the_spot_and_plays_it_at_once()
    {
        // No frame is run after the unmuting: making the intro and starting it both happen inside
        // the MusicMuted setter.
        var (host, music, before) = UnmutedWithTheIntroUnmade();
        using var _ = host;
        Assert.False(music.IntroWaiting);
        Assert.True(music.IntroSource!.IsPlaying);
        Assert.Single(PlaysSince(host, before, "title:intro"));
    }

    [Fact]
    public void Muting_the_music_on_the_title_fades_it_out_and_unmuting_starts_the_intro_again()
    {
        using var host = GameHost.Start();
        Assert.True(host.RunStartUp());
        var music = MenuSoundManager.Instance!;
        host.RunSeconds(1f);

        SoundManager.MusicMuted = true;
        // The mute only asks for the fade, and does so at once; the source stops when the fade has
        // run out.
        Assert.True(MenuSoundManager.FadeOutMenuMusic);
        host.RunSeconds(1.5f);
        Assert.False(music.IntroSource!.IsPlaying);

        // Taken after the fade, so the play from the start of the title is left out and the single
        // one found is the restart.
        var before = Now(host);
        SoundManager.MusicMuted = false;
        host.Frame();
        Assert.True(music.IntroSource.IsPlaying);
        Assert.Single(PlaysSince(host, before, "title:intro"));
    }
}
