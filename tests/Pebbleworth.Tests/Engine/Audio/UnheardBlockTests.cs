using Pebbleworth.Engine;

namespace Pebbleworth.Tests.Engine.Audio;

/// <summary>What a backend is handed while nobody listens: silence, whatever was heard before.</summary>
[Collection(EngineCollection.Name)]
public class UnheardBlockTests
{
    /// <summary>Keeps every sample handed over, with whether anybody heard it; its hearing can be switched.</summary>
    private sealed class SwitchedRecorder : IAudioBackend
    {
        public bool Hears = true;
        public readonly List<(float Sample, bool Heard)> Samples = new();

        public bool HearsSamples => Hears;

        public void OnPlay(in AudioPlayRecord record) { }

        public void Submit(ReadOnlySpan<float> samples)
        {
            foreach (var s in samples) Samples.Add((s, Hears));
        }
    }

    [Fact]
    public void Once_nobody_hears_the_blocks_handed_over_are_silent_and_the_sound_comes_back_when_somebody_listens_again()
    {
        using var host = new HeadlessHost();
        var recorder = new SwitchedRecorder();
        host.Runtime.Audio.AddBackend(recorder);
        var source = new GameObject("source").AddComponent<AudioSource>();
        source.Clip = AudioKit.Sine("tone", 300f, 0.5f, 0.5f);
        source.Loop = true;
        source.Play();

        host.RunFrames(10);
        recorder.Hears = false;
        host.RunFrames(10);
        recorder.Hears = true;
        host.RunFrames(10);

        var heardBefore = recorder.Samples.TakeWhile(s => s.Heard).Select(s => s.Sample).ToArray();
        var unheard = recorder.Samples.SkipWhile(s => s.Heard).TakeWhile(s => !s.Heard).Select(s => s.Sample).ToArray();
        var heardAfter = recorder.Samples.SkipWhile(s => s.Heard).SkipWhile(s => !s.Heard).Select(s => s.Sample).ToArray();
        // A frame is longer than a block: the heard stretch ends on a part-filled block, which must not leak on.
        Assert.True(heardBefore.Length > AudioEngine.BlockSize && heardBefore.Length % AudioEngine.BlockSize != 0);
        Assert.True(Synth.PeakOf(heardBefore) > 0.4f);
        Assert.True(unheard.Length > 0);
        Assert.All(unheard, s => Assert.Equal(0f, s));
        Assert.True(Synth.PeakOf(heardAfter) > 0.4f, $"the tone came back at {Synth.PeakOf(heardAfter)}");
    }
}
