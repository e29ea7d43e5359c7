/*
 * Drives the software mixer through a headless host and checks the samples that a memory recorder
 * receives. A test builds a host, attaches the recorder as a backend, plays clips through
 * AudioSource objects, and steps whole frames; sound reaches the recorder only as frames run, so
 * the number of frames decides how much there is to inspect. Other tests call the mixer's
 * parameters, the loop maker or the WAV recorder directly, without a host. Sample counts assume
 * 32,000 samples a second and 30 frames a second, so one frame is about 1,067 samples.
 */
using Pebbleworth.Engine;

namespace Pebbleworth.Tests.Engine.Audio;

/// <summary>The software mixer: what plays, how loud through its group, and that nothing clicks or clips.</summary>
[Collection(EngineCollection.Name)]
public class MixerTests
{
    private static AudioMixer NewMixer() => new(new AudioMixerData
    {
        Groups = ["Master", "SFX", "Music"],
        ExposedParameters = new() { ["MusicVolume"] = "Music", ["SFXVolume"] = "SFX" },
    });

    /// <summary>
    /// The caller owns the host and must dispose it. The recorder is attached before anything
    /// plays, so its sample 0 is the first sample mixed.
    /// </summary>
    private static (HeadlessHost Host, MemoryAudioRecorder Recorder) NewHost()
    {
        var host = new HeadlessHost();
        var recorder = new MemoryAudioRecorder();
        host.Runtime.Audio.AddBackend(recorder);
        return (host, recorder);
    }

    /// <summary>
    /// The object is not told which host it belongs to, so a host must be built before this is
    /// called. A null group leaves the source outside any mixer group.
    /// </summary>
    private static AudioSource NewSource(AudioClip clip, AudioMixerGroup? group = null, bool loop = false)
    {
        var source = new GameObject("source").AddComponent<AudioSource>();
        source.Clip = clip;
        source.OutputAudioMixerGroup = group;
        source.Loop = loop;
        return source;
    }

    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.1f, 0.1f)]
    [InlineData(0f, 0f)]
    public void A_group_at_20_log10_v_decibels_plays_at_v_times_the_level(float volume, float expectedFactor)
    {
        var (host, recorder) = NewHost();
        using var _ = host;
        var mixer = NewMixer();
        // Decibels go in and a linear factor must come out: 0.5 becomes about -6.02 dB and halves
        // the level, while 0 becomes negative infinity and must give true silence.
        Assert.True(mixer.SetFloat("SFXVolume", SoundManager.ToDecibels(volume)));
        var sfx = mixer.FindMatchingGroups("SFX").Single();
        var source = NewSource(AudioKit.Sine("tone", 500f, 2f, 0.5f), sfx);
        source.Play();
        host.RunFrames(30);

        // Thirty frames are one second, so this is the last half second: past the start's fade-in
        // and well inside the two-second clip.
        var tail = recorder.ToArray()[^16000..];
        Assert.Equal(0.5f * expectedFactor, Synth.PeakOf(tail), 2);
    }

    [Fact]
    public void Exposed_parameters_set_their_own_group_and_unknown_ones_are_refused()
    {
        var mixer = NewMixer();
        Assert.True(mixer.SetFloat("MusicVolume", -6f));
        Assert.True(mixer.GetFloat("MusicVolume", out var music));
        Assert.Equal(-6f, music);
        // The other group must still be at its 0 dB default, which shows that a parameter reaches
        // its own group alone.
        Assert.Equal(0f, mixer.FindMatchingGroups("SFX")[0].VolumeDb);
        Assert.False(mixer.SetFloat("Nope", -3f));
        Assert.Equal(float.NegativeInfinity, SoundManager.ToDecibels(0f));
        Assert.Equal(-6.0206f, SoundManager.ToDecibels(0.5f), 3);
    }

    [Fact]
    public void A_clip_plays_for_its_length_and_then_its_source_stops()
    {
        var (host, _) = NewHost();
        using var __ = host;
        var source = NewSource(AudioKit.Sine("short", 440f, 0.5f, 0.3f));
        source.Play();
        Assert.True(source.IsPlaying);
        host.RunFrames(14); // 0.467 s
        Assert.True(source.IsPlaying);
        // Sixteen frames make 0.533 s, just past the clip's 0.5 s, so the end is pinned to within
        // two frames.
        host.RunFrames(2);
        Assert.False(source.IsPlaying);
        Assert.Equal(0, host.Runtime.Audio.ActiveVoices);
        Assert.Equal("short", Assert.Single(host.Runtime.Audio.Recorder.Plays).Clip);
    }

    [Fact]
    public void Stopping_a_loud_voice_mid_wave_fades_it_out_with_no_step_larger_than_the_wave_itself()
    {
        var (host, recorder) = NewHost();
        using var _ = host;
        var clip = AudioKit.Sine("loud", 220f, 3f, 0.7f);
        var source = NewSource(clip);
        source.Play();
        host.RunFrames(20);
        // Everything recorded from this index on was mixed after the stop.
        var stopAt = recorder.Samples.Count;
        source.Stop();
        host.RunFrames(5);

        var samples = recorder.ToArray();
        var waveStep = AudioKit.MaxStep(clip.Samples);
        // Starting one sample early takes in the join between the last sample before the stop and
        // the first of the fade, where a click would show.
        Assert.True(AudioKit.MaxStep(samples.AsSpan(stopAt - 1)) <= waveStep * 1.01f);
        // The fade must be over within 400 samples, 12.5 ms, and leave exact zeros.
        Assert.Equal(0f, Synth.PeakOf(samples.AsSpan(stopAt + 400)));
    }

    [Fact]
    public void A_loop_started_and_stopped_in_one_frame_makes_no_sound_at_all()
    {
        var (host, recorder) = NewHost();
        using var _ = host;
        var loop = NewSource(AudioKit.Sine("loop", 300f, 1f, 0.8f), loop: true);
        for (var frame = 0; frame < 30; frame++)
        {
            // Both calls come before the frame is mixed, so the voice has no sounded level to fade
            // from; even a short fade-out would show in the recording.
            loop.Play();
            loop.Stop();
            host.Frame();
        }
        Assert.Equal(0f, Synth.PeakOf(recorder.ToArray()));
    }

    [Fact]
    public void A_loop_keeps_playing_past_its_end_and_a_new_clip_on_a_playing_source_stops_it()
    {
        var (host, _) = NewHost();
        using var __ = host;
        var source = NewSource(AudioKit.Sine("loop", 300f, 0.5f, 0.2f), loop: true);
        source.Play();
        host.RunFrames(60);
        Assert.True(source.IsPlaying);

        source.Clip = AudioKit.Sine("other", 400f, 0.5f, 0.2f);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Many_loud_voices_together_stay_under_full_scale()
    {
        var (host, recorder) = NewHost();
        using var _ = host;
        // Twelve equal tones start together and in phase, so they add up to about 12 × 0.5 = 6.
        // Peak must show that overload while the recorded output stays below 1.
        for (var i = 0; i < 12; i++) NewSource(AudioKit.Sine("v" + i, 200f, 1f, 0.5f)).Play();
        host.RunFrames(20);
        Assert.True(host.Runtime.Audio.Peak > 1f, $"peak {host.Runtime.Audio.Peak}");
        var output = Synth.PeakOf(recorder.ToArray());
        Assert.True(output < 1f, $"output {output}");
    }

    [Fact]
    public void A_seamless_loop_wraps_with_a_step_no_larger_than_its_neighbours()
    {
        // 97.25 cycles a second: cut at one second, the wave would jump a quarter cycle where it wraps.
        var rendered = AudioKit.Sine("raw", 97.25f, 1.3f, 0.5f).Samples;
        // The 0.3 s overlap is taken out of the length: 1.3 s rendered leaves a loop of exactly 1
        // s.
        var loop = Synth.MakeLoop(rendered, Synth.Samples(0.3f));
        Assert.Equal(Synth.Samples(1f), loop.Length);

        var wrap = MathF.Abs(loop[0] - loop[^1]);
        // The yardstick is the largest step within 320 samples (10 ms) of either end.
        var near = MathF.Max(AudioKit.MaxStep(loop.AsSpan(0, 320)), AudioKit.MaxStep(loop.AsSpan(loop.Length - 320)));
        Assert.True(wrap <= near, $"wrap step {wrap} against {near}");
        // The raw rendering, by contrast, jumps where it would wrap.
        Assert.True(MathF.Abs(rendered[0] - rendered[loop.Length - 1]) > near, "the raw rendering should not wrap cleanly");
    }

    [Fact]
    public void A_loop_shorter_than_a_frame_plays_its_samples_over_and_over_at_its_level_once_faded_in()
    {
        var (host, recorder) = NewHost();
        using var _ = host;
        var samples = new float[500];
        // A sawtooth from -0.5 to 0.48 every 50 samples, so a sample read from the wrong place
        // gives a different value.
        for (var i = 0; i < samples.Length; i++) samples[i] = (i % 50 - 25) / 50f;
        var source = NewSource(new AudioClip("ramp", samples), loop: true);
        source.Volume = 0.5f;
        source.Play();
        host.RunFrames(6);

        var output = recorder.ToArray();
        Assert.True(output.Length > 6000);
        // The first 64 samples are left to the fade-in. After that equality is exact: k = 1000 has
        // wrapped twice to sample 0, so it must be -0.5 × 0.5 = -0.25.
        for (var k = 64; k < output.Length; k++)
            Assert.True(output[k] == samples[k % samples.Length] * 0.5f, $"sample {k}: {output[k]}");
    }

    /// <summary>
    /// Each voice must be over within the 60 frames traced, so a looping row needs a frame to stop
    /// on.
    /// </summary>
    public static TheoryData<float, bool, float, int> UnheardVoices => new()
    {
        // seconds, loop, pitch, frame it is stopped on (0: never)
        { 0.5f, false, 1f, 0 },
        { 0.05f, true, 1f, 40 },
        { 0.3f, false, 1.5f, 0 },
        { 0.2f, true, 0.75f, 25 },
        { 1f, false, 1f, 12 },
    };

    [Theory]
    [MemberData(nameof(UnheardVoices))]
    public void With_nobody_hearing_a_voice_plays_and_ends_on_the_same_samples_as_when_heard(float seconds, bool loop, float pitch, int stopOn)
    {
        var heard = Trace(true, seconds, loop, pitch, stopOn);
        var unheard = Trace(false, seconds, loop, pitch, stopOn);
        Assert.Equal(heard, unheard);
        // Two traces in which nothing ever played would also be equal; these checks require that
        // the voice started, ended and gave up its slot.
        Assert.Contains(heard, s => s.Playing);
        Assert.False(heard[^1].Playing);
        Assert.Equal(0, heard[^1].Voices);
    }

    private static List<(bool Playing, float Time, int Voices)> Trace(bool heard, float seconds, bool loop, float pitch, int stopOn)
    {
        using var host = new HeadlessHost();
        // Unheard here means no backend at all.
        if (heard) host.Runtime.Audio.AddBackend(new MemoryAudioRecorder());
        var source = NewSource(AudioKit.Sine("tone", 300f, seconds, 0.4f), loop: loop);
        source.Pitch = pitch;
        source.Play();
        var trace = new List<(bool, float, int)>();
        // Frames count from 1, so a stopOn of 0 never matches. A stop comes before its frame is
        // mixed, so that frame already carries the fade.
        for (var frame = 1; frame <= 60; frame++)
        {
            if (frame == stopOn) source.Stop();
            host.Frame();
            trace.Add((source.IsPlaying, source.Time, host.Runtime.Audio.ActiveVoices));
        }
        return trace;
    }

    [Fact]
    public void A_wav_file_holds_what_was_written()
    {
        using var folder = new TempFolder();
        var clip = AudioKit.Sine("tone", 440f, 0.25f, 0.5f).Samples;
        // The inner scope disposes the recorder before the file is read back. Two uneven
        // submissions, 3,000 samples and then the other 5,000, must join without a gap.
        using (var recorder = new WavFileRecorder(folder["a/b.wav"]))
        {
            recorder.Submit(clip.AsSpan(0, 3000));
            recorder.Submit(clip.AsSpan(3000));
        }
        var read = WavFile.Read(folder["a/b.wav"], out var rate);
        Assert.Equal(AudioEngine.SampleRate, rate);
        Assert.Equal(clip.Length, read.Length);
        // The tolerance is about two steps of a 16-bit sample.
        for (var i = 0; i < clip.Length; i += 97) Assert.InRange(read[i] - clip[i], -1f / 16000, 1f / 16000);
    }
}
