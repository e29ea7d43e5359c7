using BenchmarkDotNet.Attributes;
using Pebbleworth.Engine;

namespace Pebbleworth.Bench;

/// <summary>
/// The software mixer rendering one second of sound with 32 voices playing at once (looping clips of the
/// game's own sounds, some at other pitches, through both groups). Targets: under 20 ms, nothing allocated.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class MixerBench
{
    private HeadlessHost _host = null!;
    private AudioEngine _audio = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(new RuntimeOptions { Random = new SeededRandom(7) });
        var mixer = new AudioMixer(new AudioMixerData { Groups = ["Master", "SFX", "Music"] });
        string[] clips = ["phrase:0:layer1", "phrase:1:spring", "loop:rain", "loop:day", "note:bell:70", "note:marimba:74", "sfx:Water", "title:loop"];
        for (var i = 0; i < 32; i++)
        {
            var source = new GameObject("voice " + i).AddComponent<AudioSource>();
            source.Clip = SoundBank.Get(clips[i % clips.Length]);
            // Made first: a voice of a clip not made yet would wait for it silently, and mix nothing.
            source.Clip?.Prepare();
            source.Loop = true;
            source.Volume = 0.02f;
            source.Pitch = i % 4 == 3 ? 1.25f : 1f;
            source.OutputAudioMixerGroup = mixer.Groups[1 + i % 2];
            source.Play();
        }
        _audio = _host.Runtime.Audio;
        // Someone listens, as a sound device would: the voices are mixed, not only moved on.
        _audio.AddBackend(new Listener());
        _audio.Advance(1f);
    }

    private sealed class Listener : IAudioBackend
    {
        public float Last;

        public void OnPlay(in AudioPlayRecord record) { }

        public void Submit(ReadOnlySpan<float> samples) => Last = samples[^1];
    }

    [Benchmark]
    public int MixOneSecond32Voices()
    {
        _audio.Advance(1f);
        return _audio.ActiveVoices;
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}

/// <summary>
/// What making the sound costs at start-up: the whole start-up to the title menu with every clip already
/// made, with no clip made yet (the sound bank then renders them on spare cores while start-up goes on), and
/// with no clip made yet and then waiting until every one is; and rendering every clip on one core.
/// </summary>
[MemoryDiagnoser]
public class SoundStartUpBench
{
    private static HeadlessHost Boot() => FullBoard.BootToTitle();

    [GlobalSetup]
    public void Setup()
    {
        using var host = Boot();
        SoundBank.WaitForBackground();
    }

    [IterationSetup(Targets = [nameof(StartUpMakingTheClips), nameof(StartUpMakingTheClipsAndWaitingForThem), nameof(RenderEveryClipOnOneCore)])]
    public void ForgetTheClips() => SoundBank.Forget();

    [Benchmark(Baseline = true)]
    public void StartUpWithEveryClipMade()
    {
        using var host = Boot();
    }

    [Benchmark]
    public void StartUpMakingTheClips()
    {
        using var host = Boot();
    }

    [Benchmark]
    public void StartUpMakingTheClipsAndWaitingForThem()
    {
        using var host = Boot();
        SoundBank.WaitForBackground();
    }

    [Benchmark]
    public int RenderEveryClipOnOneCore()
    {
        using var host = new HeadlessHost();
        var data = host.Runtime.Resources.Load<AudioReferenceFile>(AudioReferenceFile.ResourcePath)!;
        var samples = 0;
        foreach (var name in SoundBank.ClipNames(data).Concat(MenuSoundManager.AuthoredClipNames).Distinct())
        {
            // Made here: a phrase or the title music knows its length before it is made.
            if (SoundBank.Get(name) is not { } clip) continue;
            clip.Prepare();
            samples += clip.SampleCount;
        }
        return samples;
    }
}
