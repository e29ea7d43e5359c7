using Pebbleworth.Engine;

namespace Pebbleworth.Tests.Engine.Audio;

/// <summary>
/// The mixer looks only as far as its highest sounding voice: whichever slots the voices come to sit in as others
/// start, end and start again, every voice still sounding moves on with the frames and is heard.
/// </summary>
[Collection(EngineCollection.Name)]
public class VoiceSlotTests
{
    public static TheoryData<int, int[], int> Cases => new()
    {
        // started first, of those stopped (then left to fade out and be freed), started after
        { 6, [0, 1, 2, 3, 4], 0 },  // the one left sounds alone in a high slot
        { 6, [0, 1, 2, 3, 4], 2 },  // new ones take the low slots under it
        { 4, [1, 2, 3], 3 },        // the highest slots freed, then taken again above the one left
        { 4, [0, 1, 2, 3], 5 },     // every slot freed, then more voices than before
        { 1, [], 40 },              // a crowd, well past the first few slots
        { 40, [39], 1 },            // the top one freed and its slot taken again
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_voice_still_sounding_moves_on_with_the_frames_and_is_heard(int first, int[] stopped, int after)
    {
        using var host = new HeadlessHost();
        var recorder = new MemoryAudioRecorder();
        host.Runtime.Audio.AddBackend(recorder);
        var clip = AudioKit.Sine("long tone", 250f, 20f, 0.01f);
        var sources = new List<(AudioSource Source, int StartFrame)>();
        var frame = 0;
        void Start(int count)
        {
            for (var i = 0; i < count; i++)
            {
                var source = new GameObject("voice").AddComponent<AudioSource>();
                source.Clip = clip;
                source.Play();
                sources.Add((source, frame));
            }
        }
        void Run(int frames)
        {
            host.RunFrames(frames);
            frame += frames;
        }

        Start(first);
        Run(3);
        foreach (var i in stopped) sources[i].Source.Stop();
        // Long enough for the stopped voices to fade out and free their slots.
        Run(3);
        Assert.Equal(first - stopped.Length, host.Runtime.Audio.ActiveVoices);
        Start(after);
        Run(4);

        var step = 1.0 / host.FramesPerSecond;
        for (var i = 0; i < sources.Count; i++)
        {
            var (source, startFrame) = sources[i];
            if (stopped.Contains(i))
            {
                Assert.False(source.IsPlaying);
                continue;
            }
            Assert.True(source.IsPlaying, $"voice {i} ended");
            Assert.InRange(source.Time, (frame - startFrame) * step - 2.0 / AudioEngine.SampleRate,
                (frame - startFrame) * step + 2.0 / AudioEngine.SampleRate);
        }
        // The last frame's sound holds every voice sounding: each at 0.01, all in phase when they started together.
        var tail = recorder.Samples.Skip(recorder.Samples.Count - AudioEngine.SampleRate / host.FramesPerSecond).ToArray();
        Assert.True(Synth.PeakOf(tail) > 0.005f * (first - stopped.Length + after), $"peak {Synth.PeakOf(tail)}");
    }
}
