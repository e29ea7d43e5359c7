using Pebbleworth.Engine;

namespace Pebbleworth.Tests.Engine.Audio;

/// <summary>
/// Clips keep their samples outside the managed heap, shared by the clip and the voices playing it: the memory
/// goes the moment the last of them lets go, never while one still reads it.
/// </summary>
[Collection(EngineCollection.Name)]
public class ClipMemoryTests
{
    private static float Tone(int i, int samples) => 0.4f * MathF.Sin(i * 0.05f) * (1f - i / (float)samples);

    private static float[] Tone(int samples)
    {
        var wave = new float[samples];
        for (var i = 0; i < samples; i++) wave[i] = Tone(i, samples);
        return wave;
    }

    /// <summary>The block the clip keeps now (a hold taken and dropped again), to watch it being freed.</summary>
    private static SampleBlock<short> BlockOf(AudioClip clip)
    {
        var block = clip.HoldPcm()!;
        block.Drop();
        return block;
    }

    public static TheoryData<string> Makers => new() { "floats given back", "rendered into its buffer" };

    private static AudioClip Make(string maker, int samples, Action? onRender = null, Action<float[]>? sawBuffer = null) => maker switch
    {
        "floats given back" => AudioClip.Rendered("tone", () => { onRender?.Invoke(); return Tone(samples); }),
        _ => AudioClip.Rendered("tone", into =>
        {
            onRender?.Invoke();
            sawBuffer?.Invoke(into.ToArray());
            for (var i = 0; i < into.Length; i++) into[i] += Tone(i, samples);
        }, samples),
    };

    [Theory]
    [MemberData(nameof(Makers))]
    public void A_clip_let_go_frees_its_samples_at_once_and_is_made_again_to_the_same_ones(string maker)
    {
        var renders = 0;
        var buffers = new List<float[]>();
        // Long enough for a block of its own: freed, it is handed back to the system.
        var clip = Make(maker, 48_000, () => renders++, buffers.Add);
        var first = clip.Samples;
        var step = clip.PcmStep;
        var block = BlockOf(clip);
        Assert.False(block.Freed);
        Assert.Equal(96_000, clip.Bytes);

        Assert.True(clip.Release());
        Assert.True(block.Freed); // nothing played it: gone with the clip's own hold
        Assert.Equal(0, clip.Bytes);

        // Made again, into fresh memory, to the very same samples.
        Assert.Equal(first, clip.Samples);
        Assert.Equal(step, clip.PcmStep);
        Assert.Equal(2, renders);
        Assert.NotSame(block, BlockOf(clip));
        // A renderer that adds into its buffer is given silence each time, never what the last one left.
        Assert.All(buffers, b => Assert.All(b, x => Assert.Equal(0f, x)));
        for (var i = 0; i < first.Length; i++)
            Assert.True(MathF.Abs(first[i] - Tone(i, 48_000)) <= 0.51f * step, $"sample {i}: {first[i]}");
        Assert.True(clip.Release());
    }

    [Theory]
    [InlineData("let go while it plays")]
    [InlineData("stopped after it was let go")]
    [InlineData("its voice taken by all the engine's stopping")]
    public void A_voice_keeps_the_samples_it_was_given_until_it_ends_and_then_they_go(string how)
    {
        var recorder = new MemoryAudioRecorder();
        using var host = new HeadlessHost();
        host.Runtime.Audio.AddBackend(recorder);
        var length = AudioEngine.SampleRate;
        var clip = AudioClip.Rendered("tone", into => { for (var i = 0; i < into.Length; i++) into[i] = Tone(i, length); }, length);
        var source = new GameObject("source").AddComponent<AudioSource>();
        source.Clip = clip;
        source.Play();
        host.RunFrames(3);
        var block = BlockOf(clip);
        var step = clip.PcmStep;
        Assert.True(clip.Release());
        Assert.False(block.Freed); // the voice still holds it
        Garbage(); // churn the heaps: the samples the voice reads must not move or go

        var heardUntil = length;
        switch (how)
        {
            case "let go while it plays":
                host.RunFrames(40);
                Assert.False(source.IsPlaying);
                break;
            case "stopped after it was let go":
                host.RunFrames(10);
                Assert.False(block.Freed);
                heardUntil = recorder.Samples.Count;
                source.Stop();
                host.RunFrames(2); // its fade-out
                break;
            default:
                host.RunFrames(10);
                heardUntil = recorder.Samples.Count;
                host.Runtime.Audio.StopAll();
                break;
        }
        Assert.True(block.Freed);
        Assert.False(clip.IsReady); // the voice did not make it again

        // What sounded after the clip let go is the clip's own samples, not whatever took their memory.
        var heard = recorder.ToArray();
        var checkedSamples = 0;
        for (var i = 200; i < heardUntil; i++)
        {
            Assert.True(MathF.Abs(heard[i] - Tone(i, length)) <= 0.51f * step + 1e-6f, $"sample {i}: {heard[i]} against {Tone(i, length)}");
            checkedSamples++;
        }
        Assert.True(checkedSamples > AudioEngine.SampleRate / 5, $"only {checkedSamples} samples were heard");
    }

    [Fact]
    public void A_voice_that_took_the_samples_while_it_waited_for_them_holds_them_as_one_that_started_on_them()
    {
        using var host = new HeadlessHost();
        var length = AudioEngine.SampleRate / 2;
        var clip = AudioClip.Rendered("late", into => { for (var i = 0; i < into.Length; i++) into[i] = Tone(i, length); }, length);
        var source = new GameObject("source").AddComponent<AudioSource>();
        source.Clip = clip;
        source.Play(); // no backend keeps whole clips: the voice waits for the clip thread
        AudioClip.WaitForBackground();
        host.RunFrames(2);
        Assert.True(source.IsPlaying);
        var block = BlockOf(clip);
        Assert.True(clip.Release());
        Assert.False(block.Freed);
        host.RunFrames(30);
        Assert.False(source.IsPlaying);
        Assert.True(block.Freed);
    }

    [Fact]
    public void A_clip_played_by_many_voices_is_freed_only_when_the_last_one_ends()
    {
        using var host = new HeadlessHost();
        host.Runtime.Audio.AddBackend(new MemoryAudioRecorder());
        var length = AudioEngine.SampleRate;
        var clip = AudioClip.Rendered("tone", into => { for (var i = 0; i < into.Length; i++) into[i] = Tone(i, length); }, length);
        var sources = new List<AudioSource>();
        for (var k = 0; k < 3; k++)
        {
            var source = new GameObject("source " + k).AddComponent<AudioSource>();
            source.Clip = clip;
            source.Play();
            sources.Add(source);
            host.RunFrames(1);
        }
        var block = BlockOf(clip);
        Assert.True(clip.Release());
        foreach (var source in sources)
        {
            Assert.False(block.Freed);
            source.Stop();
            host.RunFrames(2);
        }
        Assert.True(block.Freed);
    }

    [Fact]
    public void A_block_takes_no_hold_once_the_last_one_is_dropped()
    {
        var block = new SampleBlock<float>(20_000);
        block.Span.Fill(0.25f);
        Assert.True(block.TryHold());
        block.Drop();
        Assert.False(block.Freed);
        Assert.Equal(0.25f, block.Span[19_999]);
        block.Drop();
        Assert.True(block.Freed);
        Assert.False(block.TryHold());
        Assert.Throws<ObjectDisposedException>(() => block.Span.Length);
    }

    private static void Garbage()
    {
        for (var i = 0; i < 200; i++) _ = new float[20_000];
        GC.Collect();
        GC.WaitForPendingFinalizers();
    }
}
