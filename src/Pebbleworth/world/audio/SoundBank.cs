using System.Collections.Concurrent;
using Pebbleworth.Engine;

/// <summary>
/// Every clip the game plays, rendered from its name. No recording ships with the game: the notes of the
/// stings ("note:bell:70" is a bell at MIDI pitch 70), the layers of the music's phrases ("phrase:3:spring"),
/// the title music ("title:intro", "title:loop"), the effects ("sfx:Tree") and the ambience loops
/// ("loop:rain") are all made by the synthesiser, the music from the score in "Audio/Score". Clips are made
/// once per process and shared; <see cref="PrepareInBackground"/> renders them on spare cores at start-up,
/// and a clip asked for before then is rendered on the spot (to the same samples).
/// </summary>
public static class SoundBank
{
    public const string ScorePath = "Audio/Score";

    private static readonly ConcurrentDictionary<string, AudioClip?> Clips = new(StringComparer.Ordinal);
    private static readonly object ScoreGate = new();
    private static MusicScore? _score;
    private static Task? _background;

    /// <summary>The score the music is rendered from (read once; a missing score gives no music).</summary>
    public static MusicScore Score
    {
        get
        {
            lock (ScoreGate)
            {
                if (_score is not null) return _score;
                MusicScore? loaded = null;
                if (EngineRuntime.HasCurrent) loaded = EngineRuntime.Current.Resources.Load<MusicScore>(ScorePath);
                if (loaded is null && EngineRuntime.HasCurrent) Log.Error("No music score at " + ScorePath, "Audio");
                _score = loaded ?? new MusicScore();
                return _score;
            }
        }
    }

    /// <summary>The clip of a name, or none for an empty name or one no recipe makes.</summary>
    public static AudioClip? Get(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (Clips.TryGetValue(name, out var clip)) return clip;
        return Clips.GetOrAdd(name, static (n, score) => Recipe(n, score), Score);
    }

    /// <summary>Every clip name the audio data refers to.</summary>
    public static IEnumerable<string> ClipNames(AudioReferenceFile data)
    {
        foreach (var slot in data.AllSlots()) if (!string.IsNullOrEmpty(slot.Clip)) yield return slot.Clip;
        foreach (var (clip, _) in data.BackgroundLoops) yield return clip;
        foreach (var (_, phrase) in data.MusicalPhrases)
        {
            yield return phrase.Layer1;
            yield return phrase.Layer2Spring;
            yield return phrase.Layer2Summer;
            yield return phrase.Layer2Fall;
            yield return phrase.Layer2Winter;
            yield return phrase.InactiveLayer;
        }
        foreach (var (_, chord) in data.Chords)
            foreach (var table in chord.AllTables())
                foreach (var (_, clip) in table) yield return clip;
    }

    /// <summary>Renders the named clips on background threads; returns at once.</summary>
    public static void PrepareInBackground(IEnumerable<string> names)
    {
        var clips = names.Distinct().Select(Get).Where(c => c is not null && !c.IsReady).Cast<AudioClip>()
            .OrderByDescending(c => c.Name.StartsWith("phrase:", StringComparison.Ordinal) || c.Name.StartsWith("title:", StringComparison.Ordinal))
            .ToArray();
        if (clips.Length == 0) return;
        lock (ScoreGate)
        {
            var previous = _background ?? Task.CompletedTask;
            _background = previous.ContinueWith(_ =>
            {
                Parallel.ForEach(clips, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount / 2) },
                    c => c.Prepare());
                // The phrases are made: the notes they were built from are not needed any more.
                ScoreRenderer.ForgetNotes();
            }, TaskScheduler.Default);
        }
    }

    /// <summary>Waits for the background rendering (tests and benchmarks measure with it done).</summary>
    public static void WaitForBackground()
    {
        Task? t;
        lock (ScoreGate) t = _background;
        t?.Wait();
    }

    /// <summary>Forgets every clip made so far and the score; they are made again when next asked for.</summary>
    public static void Forget()
    {
        WaitForBackground();
        Clips.Clear();
        ScoreRenderer.ForgetNotes();
        lock (ScoreGate) _score = null;
    }

    private static AudioClip? Recipe(string name, MusicScore score)
    {
        var parts = name.Split(':');
        switch (parts[0])
        {
            case "note" when parts.Length == 3 && int.TryParse(parts[2], out var midi) && Timbres.Find(parts[1]) is { } timbre:
                return AudioClip.Rendered(name, () => Synth.Note(timbre, Synth.MidiToHz(midi), Timbres.HeldFor(parts[1]), 0.3f, (uint)midi));
            case "phrase" when parts.Length == 3 && int.TryParse(parts[1], out var index) && index >= 0 && index < score.Phrases.Count:
                return ScoreRenderer.Layers.Contains(parts[2]) ? AudioClip.Rendered(name, () => ScoreRenderer.PhraseLayer(score, index, parts[2])) : null;
            case "title" when parts.Length == 2 && parts[1] is "intro" or "loop":
                return AudioClip.Rendered(name, () => ScoreRenderer.Title(score, parts[1] == "intro"));
            case "sfx" when parts.Length == 2 && Effects.Has(parts[1]):
                return AudioClip.Rendered(name, () => Effects.Render(parts[1]));
            case "loop" when parts.Length == 2 && Ambiences.Has(parts[1]):
                return AudioClip.Rendered(name, () => Ambiences.Render(parts[1]));
        }
        if (EngineRuntime.HasCurrent) Log.Warning("No sound is made for the clip " + name, "Audio");
        return null;
    }
}
