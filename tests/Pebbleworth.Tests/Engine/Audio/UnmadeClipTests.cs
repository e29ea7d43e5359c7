using Pebbleworth.Engine;

namespace Pebbleworth.Tests.Engine.Audio;

/// <summary>
/// A voice whose clip is not made yet: the mixer's thread neither makes it nor waits for it; the clip is made
/// on another thread and the voice is heard from where it would be by then. A recording still hears it whole.
/// </summary>
[Collection(EngineCollection.Name)]
public class UnmadeClipTests
{
    /// <summary>Keeps every sample handed over, as a sound device playing in real time would hear them.</summary>
    private sealed class Speakers : IAudioBackend
    {
        public readonly List<float> Samples = new();

        public void OnPlay(in AudioPlayRecord record) { }

        public void Submit(ReadOnlySpan<float> samples)
        {
            foreach (var s in samples) Samples.Add(s);
        }
    }

    private static float[] Tone(int samples)
    {
        var wave = new float[samples];
        for (var i = 0; i < samples; i++) wave[i] = 0.4f * MathF.Sin(i * 0.05f) * (1f - 0.5f * i / samples);
        return wave;
    }

    /// <summary>A clip whose renderer holds until the gate opens, noting the thread it ran on.</summary>
    private sealed class HeldClip : IDisposable
    {
        public readonly ManualResetEventSlim Gate = new(false);
        public int RenderThread = -1;
        public readonly AudioClip Clip;

        public HeldClip(string name, int samples, bool lengthKnown = false, bool fails = false)
        {
            var wave = Tone(samples);
            Clip = AudioClip.Rendered(name, () =>
            {
                RenderThread = Environment.CurrentManagedThreadId;
                Gate.Wait(TimeSpan.FromSeconds(20));
                if (fails) throw new InvalidDataException("no such sound");
                return wave;
            }, lengthKnown ? samples : -1);
        }

        public void Open()
        {
            Gate.Set();
            AudioClip.WaitForBackground();
        }

        public void Dispose()
        {
            Gate.Set();
            AudioClip.WaitForBackground();
            Gate.Dispose();
        }
    }

    private static (HeadlessHost Host, Speakers Speakers, AudioSource Source) Playing(AudioClip clip, bool loop)
    {
        var host = new HeadlessHost();
        var speakers = new Speakers();
        host.Runtime.Audio.AddBackend(speakers);
        var source = new GameObject("source").AddComponent<AudioSource>();
        source.Clip = clip;
        source.Loop = loop;
        return (host, speakers, source);
    }

    // Frames waited for the clip (at 30 a second), its length in samples, whether it loops: a voice made
    // within its length, one that loops and waited longer than its length.
    [Theory]
    [InlineData(6, 32000, false)]
    [InlineData(20, 16000, true)]
    public void A_voice_of_a_clip_not_made_yet_waits_silently_and_is_heard_from_where_it_would_be_once_made(int frames, int length, bool loop)
    {
        using var held = new HeldClip("slow", length);
        var (host, speakers, source) = Playing(held.Clip, loop);
        using var _ = host;
        var made = AudioClip.MadeOnThisThread;
        var waited = AudioClip.WaitedOnThisThread;

        source.Play();
        var start = host.Runtime.Audio.Recorder.Plays.Single().Sample;
        host.RunFrames(frames);
        Assert.True(source.IsPlaying);
        Assert.Equal(1, host.Runtime.Audio.WaitingVoices);
        Assert.All(speakers.Samples, s => Assert.Equal(0f, s));
        var madeAt = speakers.Samples.Count;

        held.Open();
        host.RunFrames(10);
        Assert.Equal(0, host.Runtime.Audio.WaitingVoices);
        Assert.True(source.IsPlaying);
        Assert.NotEqual(Environment.CurrentManagedThreadId, held.RenderThread);
        Assert.Equal(made, AudioClip.MadeOnThisThread);
        Assert.Equal(waited, AudioClip.WaitedOnThisThread);
        Assert.Equal(1, host.Runtime.Audio.VoicesStartedWaiting);

        // Past its 2 ms fade-in, every sample heard is the clip's at the time since it was asked for.
        var wave = held.Clip.Samples;
        var first = speakers.Samples.FindIndex(s => s != 0f);
        Assert.Equal(madeAt, first);
        for (var i = first + 64; i < first + 4000; i++)
        {
            var expected = wave[(int)((i - start) % length)];
            Assert.True(MathF.Abs(speakers.Samples[i] - expected) < 1e-5f, $"sample {i}: {speakers.Samples[i]} against {expected}");
        }
    }

    // Whether the length is known ahead: a voice that would have ended ends, made or not.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_waiting_voice_stopped_or_outlived_by_its_clip_ends_and_is_never_heard(bool lengthKnown)
    {
        using var held = new HeldClip("late", AudioEngine.SampleRate / 2, lengthKnown);
        var (host, speakers, source) = Playing(held.Clip, loop: false);
        using var _ = host;
        source.Play();
        host.RunSeconds(0.7f);
        // Half a second long: a voice that knows it is over; one that does not waits on.
        Assert.Equal(!lengthKnown, source.IsPlaying);
        source.Stop();
        Assert.False(source.IsPlaying);
        Assert.Equal(0, host.Runtime.Audio.ActiveVoices);

        held.Open();
        host.RunFrames(5);
        Assert.All(speakers.Samples, s => Assert.Equal(0f, s));
    }

    // What happens while the voice waits: whether the clip is kept once made, and whether the voice is heard.
    [Theory]
    [InlineData("let go while its voice waits", false, true)]
    [InlineData("its voice stopped", false, false)]
    [InlineData("its voice stopped, then asked for again", true, false)]
    public void A_clip_let_go_before_it_is_made_is_not_kept_once_made_unless_asked_for_again(string meanwhile, bool kept, bool heard)
    {
        using var held = new HeldClip("slow", 16000);
        var (host, speakers, source) = Playing(held.Clip, loop: true);
        using var _ = host;
        source.Play();
        host.RunFrames(2);
        switch (meanwhile)
        {
            case "let go while its voice waits":
                Assert.False(held.Clip.Release());
                break;
            case "its voice stopped":
                source.Stop();
                break;
            case "its voice stopped, then asked for again":
                source.Stop();
                held.Clip.PrepareInBackground();
                break;
        }
        held.Open();
        host.Frame(); // a voice still waiting asks again
        AudioClip.WaitForBackground();
        host.RunFrames(3);

        Assert.Equal(kept, held.Clip.IsReady);
        Assert.Equal(heard, source.IsPlaying);
        Assert.Equal(heard, speakers.Samples.Any(s => s != 0f));
    }

    [Fact]
    public void While_a_recording_listens_the_clip_is_made_at_once_and_heard_from_its_first_sample()
    {
        var clip = AudioClip.Rendered("tone", () => Tone(8000));
        using var host = new HeadlessHost();
        var recording = new MemoryAudioRecorder();
        host.Runtime.Audio.AddBackend(recording);
        var source = new GameObject("source").AddComponent<AudioSource>();
        source.Clip = clip;
        var made = AudioClip.MadeOnThisThread;

        source.Play();
        Assert.Equal(made + 1, AudioClip.MadeOnThisThread);
        Assert.Equal("tone", AudioClip.LastOnThisThread);
        Assert.Equal(0, host.Runtime.Audio.WaitingVoices);
        host.RunFrames(3);
        var wave = clip.Samples;
        var heard = recording.ToArray();
        var start = (int)host.Runtime.Audio.Recorder.Plays.Single().Sample;
        for (var i = 64; i < 3000; i++) Assert.True(MathF.Abs(heard[start + i] - wave[i]) < 1e-5f, $"sample {i}");
    }

    [Fact]
    public void A_clip_that_cannot_be_made_in_the_background_ends_its_voice_with_one_error_naming_it()
    {
        using var held = new HeldClip("broken", 4000, fails: true);
        var (host, speakers, source) = Playing(held.Clip, loop: true);
        using var _ = host;
        source.Play();
        held.Open();
        host.RunFrames(3);

        Assert.False(source.IsPlaying);
        Assert.Contains("no such sound", held.Clip.Failure);
        Assert.Single(host.Runtime.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("broken", StringComparison.Ordinal));
        source.Play(); // not asked for again: nothing to wait for
        host.RunFrames(3);
        Assert.False(source.IsPlaying);
        Assert.All(speakers.Samples, s => Assert.Equal(0f, s));
    }

    [Fact]
    public void A_thread_counts_the_clips_it_made_and_those_it_waited_for_while_another_thread_made_them()
    {
        using var held = new HeldClip("shared", 4000);
        var made = AudioClip.MadeOnThisThread;
        var waited = AudioClip.WaitedOnThisThread;

        held.Clip.PrepareInBackground();
        Assert.True(SpinWait.SpinUntil(() => held.RenderThread >= 0, TimeSpan.FromSeconds(10)));
        var mine = AudioClip.Rendered("mine", () => Tone(100));
        mine.Prepare();
        Assert.Equal(made + 1, AudioClip.MadeOnThisThread);
        Assert.Equal("mine", AudioClip.LastOnThisThread);

        // Another thread asks for the clip being made: it waits for it, and makes nothing.
        (int Waited, int Made, string? Last) seen = default;
        var asker = new Thread(() =>
        {
            var (w, m) = (AudioClip.WaitedOnThisThread, AudioClip.MadeOnThisThread);
            _ = held.Clip.Samples;
            seen = (AudioClip.WaitedOnThisThread - w, AudioClip.MadeOnThisThread - m, AudioClip.LastOnThisThread);
        });
        asker.Start();
        Assert.True(SpinWait.SpinUntil(() => (asker.ThreadState & ThreadState.WaitSleepJoin) != 0, TimeSpan.FromSeconds(10)));
        held.Open();
        asker.Join();
        Assert.Equal((1, 0, "shared"), seen);
        Assert.Equal(4000, held.Clip.SampleCount);
        Assert.Equal(waited, AudioClip.WaitedOnThisThread);
    }
}
