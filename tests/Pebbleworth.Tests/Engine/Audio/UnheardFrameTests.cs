using Pebbleworth.Engine;

namespace Pebbleworth.Tests.Engine.Audio;

/// <summary>
/// A frame is longer than a block. While nobody hears, the mixer moves each voice through all of a frame's blocks
/// at once: every voice must end each frame exactly where the block-by-block mix that is heard leaves it (its slot's
/// state, place and envelope to the bit, the highest slot walked, the samples counted), through starts, stops,
/// changes of pitch, ends inside either block and loops, whether the clips are ready samples or made ones.
/// </summary>
[Collection(EngineCollection.Name)]
public class UnheardFrameTests
{
    private sealed class Listener : IAudioBackend
    {
        public long Samples;

        public void OnPlay(in AudioPlayRecord record) { }

        public void Submit(ReadOnlySpan<float> samples) => Samples += samples.Length;
    }

    // A clip's length, whether it loops, its pitch, the frame it starts on, the frame it is stopped on (or none),
    // and a frame from which it plays at another pitch (or none).
    private static readonly (float Seconds, bool Loop, float Pitch, int Start, int Stop, int Repitch, float NewPitch)[] Voices =
    {
        (0.5f, true, 1f, 0, -1, -1, 1f),
        (0.1f, false, 1f, 0, -1, -1, 1f),      // ends inside a frame's first block
        (0.0645f, false, 1f, 1, -1, -1, 1f),   // 2,064 samples: ends inside the second block of its second frame
        (0.2f, false, 1.37f, 0, -1, -1, 1f),
        (0.3f, true, 0.61f, 2, -1, 9, 1.9f),
        (1f, true, 1f, 0, 4, -1, 1f),          // stopped: fades out
        (0.25f, false, 1f, 3, -1, 5, 0.8f),
        (0.07f, false, 1f, 6, -1, -1, 1f),
        (2f, true, 1.0001f, 5, 20, -1, 1f),
        // Short voices started together fill the free slots up past the loops': the highest of them ends inside
        // the first block of a frame, so the second block's walk stops below it. The first eight end in their first
        // frame, still fading in; the others in their second, playing at full level.
        (0.02f, false, 1f, 30, -1, -1, 1f),
        (0.02f, false, 1f, 30, -1, -1, 1f),
        (0.02f, false, 1f, 30, -1, -1, 1f),
        (0.02f, false, 1f, 30, -1, -1, 1f),
        (0.02f, false, 1f, 30, -1, -1, 1f),
        (0.02f, false, 1f, 30, -1, -1, 1f),
        (0.02f, false, 1f, 30, -1, -1, 1f),
        (0.02f, false, 1f, 30, -1, -1, 1f),
        (0.05f, false, 1f, 36, -1, -1, 1f),
        (0.05f, false, 1f, 36, -1, -1, 1f),
        (0.05f, false, 1f, 36, -1, -1, 1f),
        (0.05f, false, 1f, 36, -1, -1, 1f),
        (0.05f, false, 1f, 36, -1, -1, 1f),
        (0.05f, false, 1f, 36, -1, -1, 1f),
    };

    private static (HeadlessHost Host, AudioSource[] Sources) Build(bool heard, bool made)
    {
        var host = new HeadlessHost();
        if (heard) host.Runtime.Audio.AddBackend(new Listener());
        var sources = new AudioSource[Voices.Length];
        for (var i = 0; i < Voices.Length; i++)
        {
            var (seconds, loop, pitch, _, _, _, _) = Voices[i];
            sources[i] = new GameObject("voice " + i).AddComponent<AudioSource>();
            var tone = AudioKit.Sine("tone " + i, 200f + 50f * i, seconds, 0.3f);
            if (made)
            {
                // The same tone made as a rendered clip's 16-bit samples, made before it plays.
                var floats = tone.Floats!;
                tone = AudioClip.Rendered("made tone " + i, () => floats, floats.Length);
                tone.HoldPcm()!.Drop();
            }
            sources[i].Clip = tone;
            sources[i].Loop = loop;
            sources[i].Pitch = pitch;
        }
        return (host, sources);
    }

    private static void Cue(AudioSource[] sources, int frame)
    {
        for (var i = 0; i < Voices.Length; i++)
        {
            var v = Voices[i];
            if (v.Start == frame) sources[i].Play();
            if (v.Stop == frame) sources[i].Stop();
            if (v.Repitch == frame) sources[i].Pitch = v.NewPitch;
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Unheard_frames_leave_every_voice_where_the_heard_block_by_block_mix_leaves_it(bool made)
    {
        var (heardHost, heardSources) = Build(heard: true, made);
        var (quietHost, quietSources) = Build(heard: false, made);
        using var h = heardHost;
        using var q = quietHost;
        var heard = heardHost.Runtime.Audio;
        var quiet = quietHost.Runtime.Audio;
        var ended = 0;
        for (var frame = 0; frame < 45; frame++)
        {
            Cue(heardSources, frame);
            heardHost.RunFrames(1);
            Cue(quietSources, frame);
            quietHost.RunFrames(1);

            Assert.Equal(heard.SamplesRendered, quiet.SamplesRendered);
            Assert.Equal(heard.VoiceTop, quiet.VoiceTop);
            for (var slot = 0; slot < AudioEngine.MaxVoices; slot++)
            {
                var a = heard.VoiceAt(slot);
                var b = quiet.VoiceAt(slot);
                Assert.True(a.State == b.State && BitConverter.DoubleToInt64Bits(a.Position) == BitConverter.DoubleToInt64Bits(b.Position) &&
                            BitConverter.SingleToInt32Bits(a.Envelope) == BitConverter.SingleToInt32Bits(b.Envelope),
                    $"frame {frame}, slot {slot}: heard {a}, unheard {b}");
            }
            for (var i = 0; i < Voices.Length; i++) Assert.Equal(heardSources[i].IsPlaying, quietSources[i].IsPlaying);
            ended = quietSources.Count(s => !s.IsPlaying);
        }
        // The frames are longer than a block, and the table's voices did end and loop along the way.
        Assert.True(quietHost.Step * AudioEngine.SampleRate > AudioEngine.BlockSize);
        Assert.True(ended >= 5, $"{ended} voices ended");
        Assert.True(quietSources[0].IsPlaying && quietSources[4].IsPlaying);
        Assert.Equal(quiet.SamplesRendered, quiet.Recorder.SamplesSubmitted);
    }
}
