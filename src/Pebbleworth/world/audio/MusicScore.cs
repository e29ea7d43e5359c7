using Pebbleworth.Engine;

/// <summary>
/// The score the music is rendered from: the tempo and shape of a phrase, the chords (bass, voicing and
/// pitch classes), the phrases' chords in order, each season's melody pattern, and the title music.
/// Every phrase's layers and its chord list over time come from here, so the music and the stings agree.
/// </summary>
public sealed class MusicScore
{
    public sealed class ChordTones
    {
        public int Bass;
        public List<int> Voicing = new();
        public List<int> PitchClasses = new();
    }

    public sealed class PhraseScore
    {
        public List<string> Chords = new();
    }

    /// <summary>One note of a season's melody within a chord's span: beat, index into the chord's tones above the low note, length in beats, loudness.</summary>
    public sealed class PatternNote
    {
        public float Beat;
        public int Tone;
        public float Beats = 1f;
        public float Velocity = 1f;
    }

    public sealed class SeasonPattern
    {
        public string Timbre = "pluck";
        public int Low = 67;
        public List<PatternNote> Notes = new();
    }

    public sealed class TitleScore
    {
        public float Tempo = 74f;
        public int BeatsPerChord = 4;
        public List<string> Intro = new();
        public List<string> Loop = new();
    }

    public float Tempo = 84f;
    public int BeatsPerPhrase = 8;
    public int LockBeats = 5;
    public float TailSeconds = 2.5f;
    public Dictionary<string, ChordTones> Chords = new();
    public List<PhraseScore> Phrases = new();
    public Dictionary<string, SeasonPattern> Seasons = new();
    public TitleScore Title = new();

    public float BeatSeconds => 60f / Tempo;
    public float PhraseSeconds => BeatsPerPhrase * BeatSeconds;

    /// <summary>The chord names of a phrase with the second each begins at.</summary>
    public IEnumerable<(float Time, string Chord)> ChordTimes(int phrase)
    {
        var chords = Phrases[phrase].Chords;
        var span = BeatsPerPhrase / (float)Math.Max(1, chords.Count);
        for (var i = 0; i < chords.Count; i++) yield return (i * span * BeatSeconds, chords[i]);
    }

    /// <summary>The chord's tones from <paramref name="low"/> upward, in order.</summary>
    public List<int> TonesFrom(string chord, int low, int count)
    {
        var tones = new List<int>();
        if (!Chords.TryGetValue(chord, out var c) || c.PitchClasses.Count == 0) return tones;
        for (var m = low; tones.Count < count && m < 128; m++)
            if (c.PitchClasses.Contains(((m % 12) + 12) % 12)) tones.Add(m);
        return tones;
    }
}

/// <summary>Renders the phrases' layers and the title music from the score.</summary>
public static class ScoreRenderer
{
    public static readonly string[] Layers = ["layer1", "spring", "summer", "fall", "winter", "inactive"];

    /// <summary>
    /// The notes of one piece being rendered (a phrase's layer, a title piece), one at a time: each note is rendered
    /// into one scratch buffer in native memory, mixed into the piece by the caller before the next is asked for,
    /// and the buffer goes as soon as the piece is rendered. A note asked for twice in a row is rendered once.
    /// Keeping every note of a piece until it was done held megabytes while the music was made, at the very moments
    /// the game's memory peaks; a note renders to the same samples each time, so the piece is the same.
    /// </summary>
    private sealed class NoteCache : IDisposable
    {
        private SampleBlock<float>? _scratch;
        private (string Timbre, int Midi, int Samples) _last;
        private int _lastLength = -1;

        /// <summary>The note's samples, good until the next call.</summary>
        public ReadOnlySpan<float> Get(string timbre, int midi, float seconds)
        {
            var key = (timbre, midi, Synth.Samples(seconds));
            if (_lastLength >= 0 && _last == key) return _scratch!.Span[.._lastLength];
            var kind = Timbres.Find(timbre)!;
            var held = key.Item3 / (float)Synth.Rate;
            var length = Synth.NoteSamples(kind, held);
            if (_scratch is null || _scratch.Length < length)
            {
                _scratch?.Drop();
                _scratch = new SampleBlock<float>(length);
            }
            var note = _scratch.Span[..length];
            note.Clear();
            Synth.Note(kind, Synth.MidiToHz(midi), held, note, 0.3f, (uint)midi);
            _last = key;
            _lastLength = length;
            return note;
        }

        public void Dispose()
        {
            _scratch?.Drop();
            _scratch = null;
            _lastLength = -1;
        }
    }

    /// <summary>Samples in every layer of a phrase: the phrase and its tail.</summary>
    public static int PhraseSamples(MusicScore score) => Synth.Samples(score.PhraseSeconds + score.TailSeconds);

    public static float[] PhraseLayer(MusicScore score, int index, string layer)
    {
        var buffer = new float[PhraseSamples(score)];
        PhraseLayer(score, index, layer, buffer);
        return buffer;
    }

    /// <summary>Renders a phrase's layer into <paramref name="buffer"/>, silent and <see cref="PhraseSamples"/> long.</summary>
    public static void PhraseLayer(MusicScore score, int index, string layer, Span<float> buffer)
    {
        var beat = score.BeatSeconds;
        using var notes = new NoteCache();
        var chords = score.ChordTimes(index).ToList();
        var span = score.BeatsPerPhrase / (float)Math.Max(1, chords.Count);
        switch (layer)
        {
            case "layer1":
                foreach (var (time, name) in chords)
                {
                    if (!score.Chords.TryGetValue(name, out var c)) continue;
                    var at = Synth.Samples(time);
                    var held = span * beat - 0.05f;
                    Synth.MixInto(buffer, notes.Get("bass", c.Bass, held), at, 0.9f);
                    Synth.MixInto(buffer, notes.Get("bass", c.Bass, span * beat * 0.4f), at + Synth.Samples((span - 1.5f) * beat), 0.45f);
                    for (var v = 0; v < c.Voicing.Count; v++)
                        Synth.MixInto(buffer, notes.Get("epiano", c.Voicing[v], held), at + Synth.Samples(0.012f * v), 0.55f);
                    for (var v = c.Voicing.Count - 2; v >= 0 && v < c.Voicing.Count; v++)
                        Synth.MixInto(buffer, notes.Get("epiano", c.Voicing[v], span * beat * 0.4f), at + Synth.Samples(span * 0.5f * beat), 0.3f);
                }
                Synth.Normalise(buffer, 0.42f);
                break;
            case "inactive":
            {
                if (chords.Count == 0 || !score.Chords.TryGetValue(chords[0].Chord, out var c)) break;
                var length = MathF.Min(score.PhraseSeconds, 4f);
                Synth.MixInto(buffer, notes.Get("pad", c.Bass + 12, length), 0, 0.7f);
                foreach (var m in c.Voicing) Synth.MixInto(buffer, notes.Get("pad", m, length), 0, 0.5f);
                Synth.Normalise(buffer, 0.3f);
                break;
            }
            default:
            {
                if (!score.Seasons.TryGetValue(layer, out var pattern)) break;
                for (var k = 0; k < chords.Count; k++)
                {
                    var (time, name) = chords[k];
                    var tones = score.TonesFrom(name, pattern.Low, 8);
                    if (tones.Count == 0) continue;
                    // Each phrase lifts the pattern by a tone or two, so the melody wanders instead of repeating.
                    var lift = (index + k) % 3;
                    foreach (var n in pattern.Notes)
                    {
                        if (n.Beat >= span) continue;
                        var midi = tones[Math.Clamp(n.Tone + lift, 0, tones.Count - 1)];
                        var at = Synth.Samples(time + n.Beat * beat);
                        Synth.MixInto(buffer, notes.Get(pattern.Timbre, midi, n.Beats * beat), at, 0.6f * n.Velocity);
                    }
                }
                Synth.Normalise(buffer, 0.38f);
                break;
            }
        }
    }

    /// <summary>Samples in the title's intro or its repeating piece: its chords and a tail.</summary>
    public static int TitleSamples(MusicScore score, bool intro)
    {
        var title = score.Title;
        var chords = intro ? title.Intro : title.Loop;
        var beat = 60f / title.Tempo;
        var spanSeconds = title.BeatsPerChord * beat;
        return Synth.Samples(chords.Count * spanSeconds + 2.5f);
    }

    /// <summary>The title music: a slow intro of pads, bass and bells, or the piece that repeats after it.</summary>
    public static float[] Title(MusicScore score, bool intro)
    {
        var buffer = new float[TitleSamples(score, intro)];
        Title(score, intro, buffer);
        return buffer;
    }

    /// <summary>Renders the title's intro or its repeating piece into <paramref name="buffer"/>, silent and
    /// <see cref="TitleSamples"/> long.</summary>
    public static void Title(MusicScore score, bool intro, Span<float> buffer)
    {
        var title = score.Title;
        var beat = 60f / title.Tempo;
        var chords = intro ? title.Intro : title.Loop;
        var spanSeconds = title.BeatsPerChord * beat;
        using var notes = new NoteCache();
        for (var k = 0; k < chords.Count; k++)
        {
            if (!score.Chords.TryGetValue(chords[k], out var c)) continue;
            var at = Synth.Samples(k * spanSeconds);
            Synth.MixInto(buffer, notes.Get("bass", c.Bass, spanSeconds - 0.05f), at, 0.8f);
            foreach (var m in c.Voicing) Synth.MixInto(buffer, notes.Get(intro ? "pad" : "epiano", m, spanSeconds - 0.1f), at, intro ? 0.45f : 0.4f);
            var tones = score.TonesFrom(chords[k], 70, 6);
            for (var b = 0; b < title.BeatsPerChord && tones.Count > 0; b++)
            {
                var tone = intro ? tones[(b * 2 + k) % tones.Count] : tones[(b + k * 2) % tones.Count];
                var when = at + Synth.Samples(b * beat + (intro ? 0f : 0.5f * beat * (b % 2)));
                Synth.MixInto(buffer, notes.Get(intro ? "bell" : "celesta", tone, beat * 1.5f), when, b == 0 ? 0.7f : 0.5f);
            }
        }
        Synth.Normalise(buffer, 0.42f);
    }
}

/// <summary>The timbres of the notes: warm, soft and mostly harmonic, so every note sounds its own pitch.</summary>
public static class Timbres
{
    private static readonly Dictionary<string, (Timbre Timbre, float Held)> All = new(StringComparer.Ordinal)
    {
        ["pluck"] = (new Timbre { Name = "pluck", Ratios = [1, 2, 3, 4], Levels = [1, 0.35f, 0.14f, 0.06f], Decays = [0.7f, 0.35f, 0.2f, 0.12f], Attack = 0.004f, Release = 0.12f, Noise = 0.04f }, 1.0f),
        ["marimba"] = (new Timbre { Name = "marimba", Ratios = [1, 3.99f, 9.9f], Levels = [1, 0.1f, 0.02f], Decays = [0.55f, 0.12f, 0.04f], Attack = 0.003f, Release = 0.1f, Noise = 0.03f }, 1.0f),
        ["bell"] = (new Timbre { Name = "bell", Ratios = [1, 2, 3, 4.16f], Levels = [1, 0.3f, 0.1f, 0.04f], Decays = [1.6f, 0.9f, 0.5f, 0.3f], Attack = 0.004f, Release = 0.3f }, 1.8f),
        ["glass"] = (new Timbre { Name = "glass", Ratios = [1, 2, 3], Levels = [1, 0.18f, 0.05f], Decays = [1.1f, 0.5f, 0.25f], Attack = 0.008f, Release = 0.2f }, 1.3f),
        ["epiano"] = (new Timbre { Name = "epiano", Ratios = [1, 2, 3, 4], Levels = [1, 0.4f, 0.12f, 0.05f], Decays = [1.6f, 0.8f, 0.45f, 0.3f], Attack = 0.006f, Release = 0.25f, Detune = 4f, Noise = 0.02f }, 1.6f),
        ["pad"] = (new Timbre { Name = "pad", Ratios = [1, 2, 3, 4], Levels = [1, 0.35f, 0.12f, 0.05f], Decays = [3f, 2f, 1.5f, 1f], Sustain = 0.75f, Attack = 0.5f, Release = 1.2f, Detune = 6f }, 2.5f),
        ["low"] = (new Timbre { Name = "low", Ratios = [1, 2, 3], Levels = [1, 0.28f, 0.08f], Decays = [0.8f, 0.35f, 0.18f], Attack = 0.01f, Release = 0.2f, Noise = 0.03f }, 1.1f),
        ["bass"] = (new Timbre { Name = "bass", Ratios = [1, 2, 3], Levels = [1, 0.22f, 0.06f], Decays = [1.5f, 0.7f, 0.35f], Sustain = 0.3f, Attack = 0.012f, Release = 0.3f }, 1.5f),
        ["celesta"] = (new Timbre { Name = "celesta", Ratios = [1, 2, 4], Levels = [1, 0.22f, 0.06f], Decays = [1.1f, 0.5f, 0.2f], Attack = 0.003f, Release = 0.2f }, 1.3f),
        ["flute"] = (new Timbre { Name = "flute", Ratios = [1, 2, 3], Levels = [1, 0.12f, 0.04f], Decays = [3f, 2f, 1f], Sustain = 0.8f, Attack = 0.07f, Release = 0.25f, Detune = 3f, Noise = 0.015f }, 1.2f),
    };

    public static Timbre? Find(string name) => All.TryGetValue(name, out var t) ? t.Timbre : null;

    /// <summary>How long a sting note of the timbre is held before its release.</summary>
    public static float HeldFor(string name) => All.TryGetValue(name, out var t) ? t.Held : 1f;

    public static IEnumerable<string> Names => All.Keys;
}
