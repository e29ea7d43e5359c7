using Pebbleworth.Engine;

namespace Pebbleworth.Tests.Engine.Audio;

/// <summary>A rendered clip lets its samples go and makes the same ones again; a playing voice keeps its own.</summary>
[Collection(EngineCollection.Name)]
public class ClipReleaseTests
{
    private static float[] Tone(int samples)
    {
        var wave = new float[samples];
        for (var i = 0; i < samples; i++) wave[i] = 0.4f * MathF.Sin(i * 0.05f) * (1f - i / (float)samples);
        return wave;
    }

    [Fact]
    public void A_released_clip_is_rendered_again_to_the_same_samples_and_a_clip_of_ready_samples_keeps_them()
    {
        var renders = 0;
        var clip = AudioClip.Rendered("tone", () => { renders++; return Tone(4000); });
        var first = clip.Samples;
        var step = clip.PcmStep;
        Assert.Equal(8000, clip.Bytes);

        Assert.True(clip.Release());
        Assert.False(clip.IsReady);
        Assert.Equal(0, clip.Bytes);
        Assert.False(clip.Release()); // nothing left to let go
        Assert.Equal(4000, clip.SampleCount); // known without rendering again
        Assert.Equal(1, renders);

        Assert.Equal(first, clip.Samples);
        Assert.Equal(step, clip.PcmStep);
        Assert.Equal(2, renders);

        var ready = new AudioClip("ready", Tone(100));
        Assert.False(ready.Release());
        Assert.True(ready.IsReady);
        Assert.Equal(400, ready.Bytes);
    }

    // A clip that says it has nothing to release is one that a release leaves exactly as it was, in every state a
    // clip can be in: the store passes such clips over without releasing them.
    [Theory]
    [InlineData("ready samples", true)]
    [InlineData("rendered, not made", false)]
    [InlineData("rendered, not made, let go", true)]
    [InlineData("rendered, not made, let go, asked for again", false)]
    [InlineData("made", false)]
    [InlineData("made, let go", false)]
    [InlineData("made, let go twice", true)]
    public void A_clip_has_nothing_to_release_exactly_when_a_release_would_change_nothing(string state, bool nothing)
    {
        var clip = state == "ready samples" ? new AudioClip("ready", Tone(100)) : AudioClip.Rendered("tone", () => Tone(400));
        if (state.StartsWith("made", StringComparison.Ordinal)) _ = clip.Samples;
        if (state.Contains("let go", StringComparison.Ordinal)) clip.Release();
        if (state.Contains("twice", StringComparison.Ordinal)) clip.Release();
        if (state.Contains("asked for again", StringComparison.Ordinal)) clip.Want();
        Assert.Equal(nothing, clip.NothingToRelease);

        var (ready, letGo, bytes) = (clip.IsReady, clip.LetGo, clip.Bytes);
        var released = clip.Release();
        var unchanged = !released && clip.IsReady == ready && clip.LetGo == letGo && clip.Bytes == bytes;
        Assert.Equal(nothing, unchanged);
    }

    [Fact]
    public void A_voice_plays_on_to_its_end_with_its_samples_when_the_clip_lets_them_go()
    {
        var recorder = new MemoryAudioRecorder();
        using var host = new HeadlessHost();
        host.Runtime.Audio.AddBackend(recorder);
        var clip = AudioClip.Rendered("tone", () => Tone(AudioEngine.SampleRate));
        var source = new GameObject("source").AddComponent<AudioSource>();
        source.Clip = clip;
        source.Play();
        host.RunFrames(3);
        Assert.True(clip.Release());
        host.RunFrames(40);

        Assert.False(source.IsPlaying);
        Assert.False(clip.IsReady); // the voice did not make it again
        var heard = recorder.ToArray();
        // The whole second sounded, not only the frames before the clip let go.
        var lastLoud = Array.FindLastIndex(heard, s => MathF.Abs(s) > 1e-3f);
        Assert.True(lastLoud > AudioEngine.SampleRate * 9 / 10, $"the sound stopped at sample {lastLoud}");
    }
}
