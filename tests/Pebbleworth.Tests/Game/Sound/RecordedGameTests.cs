using Pebbleworth.Engine;
using Pebbleworth.Tests.Engine;
using Pebbleworth.Tests.Engine.Audio;
using Pebbleworth.Tests.Game.Board;
using Pebbleworth.Tests.Game.Growth;
using static Pebbleworth.Tests.Game.SoundAndMusic.SoundKit;

namespace Pebbleworth.Tests.Game.SoundAndMusic;

/// <summary>
/// Listens to a whole scripted game as the mixer wrote it to a WAV file: the title, then trees planted and
/// columns pushed while the music runs.
/// </summary>
[Collection(EngineCollection.Name)]
public class RecordedGameTests
{
    [SkippableFact]
    public void A_recording_the_disk_refuses_is_dropped_with_one_warning_and_the_game_plays_on()
    {
        Skip.IfNot(File.Exists("/dev/full"), "no device that is always full on this system");
        WavFileRecorder? wav = null;
        using (var host = GameHost.Start(beforeBoot: r => r.Audio.AddBackend(wav = new WavFileRecorder("/dev/full", r.Log))))
        {
            Assert.True(host.RunStartUp());
            host.RunSeconds(3f); // the title's music fills the file's buffer and meets the full disk
            BoardKit.PlayFromTitle(host);
            var turns = BoardKit.Touch.TurnsEnded;
            BoardKit.PushSomeColumn(host, 1);
            Assert.Equal(turns + 1, BoardKit.Touch.TurnsEnded);
            host.RunSeconds(2f);

            Assert.True(wav!.Dropped);
            Assert.Single(host.Runtime.Log.Entries, static e => e.Level == LogLevel.Warning && e.Message.Contains("/dev/full", StringComparison.Ordinal));
            Assert.Contains(host.Runtime.Audio.Recorder.Plays, static p => p.Clip == "title:intro"); // the mixer went on
        }
        wav!.Dispose(); // closing what is already given up is quiet
    }

    [Fact]
    public void A_recorded_game_never_clips_its_loops_wrap_without_a_click_and_its_stings_are_in_the_chord()
    {
        using var folder = new TempFolder();
        var path = folder["game.wav"];
        var stings = new List<(long Sample, string Chord)>();
        List<AudioPlayRecord> plays;
        float peak;
        using (var wav = new WavFileRecorder(path))
        {
            using var host = GameHost.Start(beforeBoot: r => r.Audio.AddBackend(wav));
            Assert.True(host.RunStartUp());
            host.RunSeconds(4f);
            BoardKit.PlayFromTitle(host);
            GrowthKit.ClearPlayArea();
            BoardKit.Settle(host);
            BoardKit.PlentyOfHearts();

            for (var move = 0; move < 8; move++)
            {
                var tile = GrowthKit.At(move % 5, 1 + move % 3);
                GrowthKit.Put(tile, 'g');
                var before = host.Runtime.Audio.Recorder.PlayCount;
                GrowthKit.SwipeUp(host, tile);
                var sting = host.Runtime.Audio.Recorder.Plays.Skip((int)before).FirstOrDefault(p => p.Clip.StartsWith("note:marimba"));
                if (sting.Clip is not null) stings.Add((sting.Sample, Sound.CurrentChordName));
                host.RunSeconds(1.2f + 0.4f * (move % 3));
                if (move % 3 == 2)
                {
                    BoardKit.PushSomeColumn(host, move % 5);
                    host.RunSeconds(1f);
                }
            }
            host.RunSeconds(6f);
            plays = host.Runtime.Audio.Recorder.Plays.ToList();
            peak = host.Runtime.Audio.Peak;
        }

        var samples = WavFile.Read(path, out var rate);
        Assert.Equal(AudioEngine.SampleRate, rate);
        Assert.True(samples.Length > 30 * rate);

        // The title music, the music of play, effects, stings and the ambiences all sounded.
        Assert.Contains(plays, p => p.Clip == "title:intro");
        Assert.Contains(plays, p => p.Clip.EndsWith(":layer1"));
        Assert.Contains(plays, p => p.Clip == "sfx:Tree");
        Assert.Contains(plays, p => p.Clip == "sfx:ColumnMoving");
        Assert.Contains(plays, p => p.Clip == "loop:day");
        Assert.True(stings.Count >= 6, $"{stings.Count} tree stings");

        // Never near full scale: the soft ceiling had nothing to bend.
        Assert.True(peak < 0.8f, $"the mix peaked at {peak}");
        Assert.True(Synth.PeakOf(samples) < 0.8f);

        // Wherever the day ambience wrapped, the wave steps no further than around it.
        var day = plays.First(p => p.Clip == "loop:day");
        var length = SoundBank.Get("loop:day")!.SampleCount;
        var window = rate / 100;
        var wraps = 0;
        for (var at = day.Sample + length; at + window < samples.Length; at += length)
        {
            var wrap = MathF.Abs(samples[at] - samples[at - 1]);
            var around = MathF.Max(AudioKit.MaxStep(samples.AsSpan((int)at - window, window)), AudioKit.MaxStep(samples.AsSpan((int)at + 1, window)));
            Assert.True(wrap <= around, $"a click where the day ambience wraps at {at / (double)rate:0.00} s: {wrap} against {around}");
            wraps++;
        }
        Assert.True(wraps >= 2);

        // The strongest pitches just after each sting are notes of the chord the music was in: listened to
        // from a frame after the sting up to a quarter of a second later, or to the music's next chord.
        var score = SoundBank.Score;
        var heard = 0;
        foreach (var (at, chord) in stings)
        {
            var phrase = plays.Last(p => p.Clip.EndsWith(":layer1") && p.Sample <= at);
            var index = int.Parse(phrase.Clip.Split(':')[1]);
            var offset = (at - phrase.Sample) / (double)rate;
            var next = score.ChordTimes(index).Select(c => (double)c.Time).Where(t => t > offset).DefaultIfEmpty(score.PhraseSeconds).First();
            var from = (int)at + rate / 30;
            var until = (int)Math.Min(at + rate / 4, phrase.Sample + (next - 0.01) * rate);
            if (until - from < rate / 10) continue;
            heard++;
            var pitches = AudioKit.StrongestPitches(samples.AsSpan(from, until - from), 3);
            // The day's birds sing at their own pitches, whatever the chord: a pitch that is among the strongest
            // of the day ambience alone over the same stretch is theirs, not the music's.
            var birds = AudioKit.StrongestPitches(DayAmbience(plays, from, until - from), 3);
            var tones = score.Chords[chord].PitchClasses;
            Assert.All(pitches.Except(birds), p => Assert.True(tones.Contains(p % 12),
                $"pitch {p} at {at / (double)rate:0.00} s is not in {chord} ({string.Join(" ", pitches)})"));
        }
        Assert.True(heard >= 4, $"only {heard} stings could be listened to");
    }

    /// <summary>The day ambience's own samples over a stretch of the recording (it loops from where it started).</summary>
    private static float[] DayAmbience(List<AudioPlayRecord> plays, int from, int count)
    {
        var start = plays.Last(p => p.Clip == "loop:day" && p.Sample <= from).Sample;
        var loop = SoundBank.Get("loop:day")!.Samples;
        var stretch = new float[count];
        var at = (int)((from - start) % loop.Length);
        for (var i = 0; i < count; i++) stretch[i] = loop[(at + i) % loop.Length];
        return stretch;
    }
}
