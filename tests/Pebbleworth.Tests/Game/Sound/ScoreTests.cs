/*
 * Holds the audio data against the score it is meant to follow, and the made clips against rules
 * of level, silence, seams and pitch. The first two tests compare tables: phrase timings and
 * chords, then the notes listed for each chord. The others fetch clips from SoundBank by name and
 * measure their samples. Names carry meaning here: the prefix tells loops from the rest, and the
 * third part of a note's name is its MIDI number.
 */
using Pebbleworth.Engine;
using Pebbleworth.Tests.Engine;
using Pebbleworth.Tests.Engine.Audio;
using Pebbleworth.Tests.Game.Board;

namespace Pebbleworth.Tests.Game.SoundAndMusic;

/// <summary>The audio data and the score agree, every clip is made, and what is made is in tune and seamless.</summary>
[Collection(EngineCollection.Name)]
public class ScoreTests
{
    [Fact]
    public void Every_phrase_of_the_audio_data_has_the_timings_and_chords_of_its_score()
    {
        using var host = BoardKit.StartBoard();
        var data = AudioReferenceFile.Instance;
        var score = SoundBank.Score;
        Assert.Equal(score.Phrases.Count, data.MusicalPhrases.Count);
        Assert.True(data.Chords.ContainsKey("BbM7"));
        for (var i = 0; i < score.Phrases.Count; i++)
        {
            var phrase = data.MusicalPhrases.Values[i];
            Assert.Equal(i, data.MusicalPhrases.Keys[i]);
            Assert.Equal(score.LockBeats * score.BeatSeconds, phrase.LockTimer, 3);
            Assert.Equal(score.PhraseSeconds, phrase.Length, 3);
            // Both sides are rounded to a thousandth of a second, since the pairs are compared
            // exactly and float times may differ in their last bits.
            Assert.Equal(score.ChordTimes(i).Select(c => (MathF.Round(c.Time, 3), c.Chord)),
                phrase.Chords.Select(c => (MathF.Round(c.Key, 3), c.Value)));
            // A chord at time zero means that no moment of a phrase comes before its first chord.
            Assert.Equal(0f, phrase.Chords.Keys[0]);
            var layers = new[] { phrase.Layer1, phrase.Layer2Spring, phrase.Layer2Summer, phrase.Layer2Fall, phrase.Layer2Winter }
                .Select(n => SoundBank.Get(n)!.Length).Distinct();
            Assert.Single(layers); // every layer of a phrase runs the same length
        }
    }

    [Fact]
    public void Every_note_of_a_chord_is_one_of_its_tones_and_every_table_is_filled()
    {
        using var host = BoardKit.StartBoard();
        var score = SoundBank.Score;
        foreach (var (name, chord) in AudioReferenceFile.Instance.Chords)
        {
            var tones = score.Chords[name].PitchClasses;
            // Key 0 has to be there in each table, whatever other keys it holds.
            Assert.All(chord.AllTables(), table => Assert.True(table.ContainsKey(0)));
            Assert.True(Enumerable.Range(0, 10).All(chord.Forest.ContainsKey), "a forest's notes need keys 0 to 9");
            // The remainder by 12 drops the octave: note:marimba:74 gives 74 % 12 = 2, which must
            // be among the chord's pitch classes.
            foreach (var clip in chord.AllTables().SelectMany(t => t.Values))
                Assert.Contains(int.Parse(clip.Split(':')[2]) % 12, tones);
        }
    }

    [Fact]
    public void Every_clip_the_audio_data_names_is_made_starts_and_ends_at_silence_and_stays_below_full_scale()
    {
        using var host = BoardKit.StartBoard();
        var names = SoundBank.ClipNames(AudioReferenceFile.Instance).Concat(MenuSoundManager.AuthoredClipNames).Distinct().ToList();
        Assert.True(names.Count > 100);
        foreach (var name in names)
        {
            var clip = SoundBank.Get(name);
            Assert.True(clip is not null, name);
            var s = clip!.Samples;
            Assert.True(s.Length > 0, name);
            Assert.True(Synth.PeakOf(s) <= 0.45f, $"{name} peaks at {Synth.PeakOf(s)}");
            // Loops are let off, as they run from their last sample straight into their first; the
            // wrap test below checks that seam.
            if (name.StartsWith("loop:")) continue;
            // The end is held ten times closer to zero than the start, because a clip cut off
            // above silence clicks.
            Assert.True(MathF.Abs(s[0]) < 0.01f && MathF.Abs(s[^1]) < 0.001f, $"{name} does not start and end at silence");
        }
    }

    [Theory]
    [InlineData("loop:day")]
    [InlineData("loop:night")]
    [InlineData("loop:water")]
    [InlineData("loop:rain")]
    [InlineData("loop:windy")]
    [InlineData("loop:blizzard")]
    public void An_ambience_loop_wraps_with_no_step_larger_than_its_neighbours(string name)
    {
        var s = SoundBank.Get(name)!.Samples;
        // The step heard at the seam, from the last sample back to the first.
        var wrap = MathF.Abs(s[0] - s[^1]);
        // The largest steps within the first and the last 640 samples set the limit, so a noisy
        // loop may have a larger seam than a smooth one.
        var near = MathF.Max(AudioKit.MaxStep(s.AsSpan(0, 640)), AudioKit.MaxStep(s.AsSpan(s.Length - 640)));
        Assert.True(wrap <= near, $"{name}: wrap step {wrap}, largest near it {near}");
    }

    // Clips of single notes sound their own pitch.
    [Theory]
    [InlineData("note:bell:70")]
    [InlineData("note:marimba:74")]
    [InlineData("note:celesta:81")]
    [InlineData("note:glass:77")]
    [InlineData("note:pluck:62")]
    [InlineData("note:low:46")]
    [InlineData("note:pad:58")]
    public void A_note_sounds_its_pitch(string name)
    {
        var clip = SoundBank.Get(name)!;
        var midi = int.Parse(name.Split(':')[2]);
        // Half a second is measured from 0.05 s in, which leaves out the very start of the note.
        var off = AudioKit.SemitonesOff(clip.Samples.AsSpan(Synth.Samples(0.05f), Synth.Samples(0.5f)), Synth.MidiToHz(midi));
        // Neighbouring notes are a whole semitone apart, so a clip made one note too high or low
        // falls well outside.
        Assert.InRange(off, -0.3, 0.3);
    }
}
