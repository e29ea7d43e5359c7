using System.Collections.Concurrent;
using Pebbleworth.Engine;

/// <summary>
/// Every clip the game plays, rendered from its name. No recording ships with the game: the notes of the
/// stings ("note:bell:70" is a bell at MIDI pitch 70), the layers of the music's phrases ("phrase:3:spring"),
/// the title music ("title:intro", "title:loop"), the effects ("sfx:Tree") and the ambience loops
/// ("loop:rain") are all made by the synthesiser, the music from the score in "Audio/Score". Clips are made
/// once per process and shared, kept as 16-bit samples. <see cref="PrepareInBackground"/> renders clips on two
/// spare cores, in the order given; a clip played before then is made by the engine's clip thread while its
/// voice waits (to the same samples), so play never makes one on the game's thread.
/// Start-up makes everything but the music's phrases (<see cref="StartUpClips"/>), the longest clips: they are
/// made as the music queue comes to them (<see cref="PreparePhrase"/>), a season's layers when it comes, and let
/// go once the queue has moved past them (<see cref="ReleasePhrasesExcept"/>). The title music is let go while a
/// game is played and made again in the background on the way back to the title.
/// </summary>
public static class SoundBank
{
    public const string ScorePath = "Audio/Score";

    /// <summary>The most the clips may take, after start-up and all through play, in bytes of samples.</summary>
    public const long Budget = 20_000_000;

    /// <summary>Threads that render in the background: start-up goes on on the others.</summary>
    public const int BackgroundThreads = 2;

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

    /// <summary>Counts the times the bank forgot its clips (<see cref="Forget"/>): a clip found before keeps
    /// answering for its name while this stands.</summary>
    public static int Generation { get; private set; }

    /// <summary>The clip of a name, or none for an empty name or one no recipe makes.</summary>
    public static AudioClip? Get(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        var lately = _lately ??= new Lately();
        var generation = Generation;
        if (lately.Generation != generation)
        {
            Array.Clear(lately.Names);
            Array.Clear(lately.Found);
            lately.Generation = generation;
        }
        var names = lately.Names;
        for (var i = 0; i < names.Length; i++)
            if (ReferenceEquals(names[i], name)) return lately.Found[i];
        if (!Clips.TryGetValue(name, out var clip)) clip = Clips.GetOrAdd(name, static (n, score) => Recipe(n, score), Score);
        var at = lately.Next;
        lately.Next = (at + 1) % Lately.Count;
        names[at] = name;
        lately.Found[at] = clip;
        return clip;
    }

    // The clips found lately, by the very string they were asked for with. The music and the stings ask for the
    // same few names turn after turn, out of the same tables, so a name seen before is answered without hashing
    // it (a name's clip stays the same until the bank forgets its clips). Each thread its own.
    private sealed class Lately
    {
        public const int Count = 32;
        public readonly string?[] Names = new string?[Count];
        public readonly AudioClip?[] Found = new AudioClip?[Count];
        public int Generation = -1;
        public int Next;
    }

    [ThreadStatic] private static Lately? _lately;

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

    /// <summary>
    /// The clips made at start-up, the soonest needed first: the title music, the effects, the day's ambience (it
    /// sounds on the title), then the notes of the stings. The music's phrases are not among them: they are made as
    /// the music comes to them; nor the other ambiences: each is made when it first sounds and let go when it stops.
    /// </summary>
    public static IEnumerable<string> StartUpClips(AudioReferenceFile data)
    {
        static int Rank(string name) =>
            name.StartsWith("title:", StringComparison.Ordinal) ? 0
            : name.StartsWith("sfx:", StringComparison.Ordinal) ? 1
            : name.StartsWith("loop:", StringComparison.Ordinal) ? 2
            : 3;
        var title = data.DayAmbience.Clip;
        return MenuSoundManager.AuthoredClipNames.Concat(ClipNames(data)).Distinct()
            .Where(name => !name.StartsWith("phrase:", StringComparison.Ordinal))
            .Where(name => !name.StartsWith("loop:", StringComparison.Ordinal) || name == title)
            .OrderBy(Rank).ToList();
    }

    /// <summary>Renders one clip on a background thread (none when it is made or on its way); returns at once.</summary>
    public static void PrepareInBackground(string? name)
    {
        if (Get(name) is { IsReady: false } clip)
        {
            clip.Want();
            if (!Pending.ContainsKey(clip)) clip.PrepareInBackground();
        }
    }

    /// <summary>Renders the named clips on background threads, in the order given (none already made or on its way);
    /// returns at once.</summary>
    public static void PrepareInBackground(IEnumerable<string> names)
    {
        var wanted = names.Distinct().Select(Get).Where(c => c is not null && !c.IsReady).Cast<AudioClip>().ToArray();
        // Asked for again: kept once made, even one let go while it waited for the background.
        foreach (var clip in wanted) clip.Want();
        var clips = wanted.Where(c => Pending.TryAdd(c, 0)).ToArray();
        if (clips.Length == 0) return;
        lock (ScoreGate)
        {
            var previous = _background ?? Task.CompletedTask;
            _background = previous.ContinueWith(done =>
            {
                Parallel.ForEach(Partitioner.Create(clips, EnumerablePartitionerOptions.NoBuffering),
                    new ParallelOptions { MaxDegreeOfParallelism = BackgroundThreads },
                    static clip => clip.PrepareUnlessLetGo());
                foreach (var clip in clips) Pending.TryRemove(clip, out _);
                AudioClip.GiveBackFreedMemory();
            }, TaskScheduler.Default);
        }
    }

    /// <summary>The season layers a phrase plays with in a season: the season's own and the next season's.</summary>
    public static (string Current, string Next) SeasonLayers(AudioReferenceFile.Phrase phrase, SeasonType season) => season switch
    {
        SeasonType.Spring => (phrase.Layer2Spring, phrase.Layer2Summer),
        SeasonType.Summer => (phrase.Layer2Summer, phrase.Layer2Fall),
        SeasonType.Autumn => (phrase.Layer2Fall, phrase.Layer2Winter),
        _ => (phrase.Layer2Winter, phrase.Layer2Spring),
    };

    /// <summary>
    /// Makes, in the background, the clips the music plays with a phrase in a season (its base layer, the
    /// season's and the next season's, and the quiet tail that follows when no move comes), ahead of the music
    /// reaching it; nothing when they are made or on their way.
    /// </summary>
    public static void PreparePhrase(AudioReferenceFile.Phrase? phrase, SeasonType season)
    {
        if (phrase is null) return;
        var (current, next) = SeasonLayers(phrase, season);
        lock (WorkGate)
        {
            QueuePhraseClip(phrase.Layer1);
            QueuePhraseClip(current);
            QueuePhraseClip(next);
            QueuePhraseClip(phrase.InactiveLayer);
        }
    }

    // The phrases' clips waiting for the music's own thread (the first one being made), in the order asked for:
    // a ring, so the music's queue moving on allocates nothing.
    private static readonly AudioClip?[] PhraseWork = new AudioClip?[32];
    private static int _workHead, _workCount;
    private static readonly object WorkGate = new();
    private static Thread? _worker;

    // Under WorkGate.
    private static void QueuePhraseClip(string name)
    {
        if (Get(name) is not { } clip || clip.IsReady) return;
        clip.Want();
        if (IsQueued(clip) || Pending.ContainsKey(clip)) return;
        if (_workCount == PhraseWork.Length) return; // made for its voice when it plays
        PhraseWork[(_workHead + _workCount) % PhraseWork.Length] = clip;
        _workCount++;
        if (_worker is null)
        {
            _worker = new Thread(RenderPhrases) { IsBackground = true, Name = "Music phrases" };
            _worker.Start();
        }
        Monitor.PulseAll(WorkGate);
    }

    // Under WorkGate.
    private static bool IsQueued(AudioClip clip)
    {
        for (var i = 0; i < _workCount; i++)
            if (ReferenceEquals(PhraseWork[(_workHead + i) % PhraseWork.Length], clip)) return true;
        return false;
    }

    private static void RenderPhrases()
    {
        while (true)
        {
            AudioClip clip;
            lock (WorkGate)
            {
                while (_workCount == 0) Monitor.Wait(WorkGate);
                clip = PhraseWork[_workHead]!;
            }
            clip.PrepareUnlessLetGo();
            lock (WorkGate)
            {
                PhraseWork[_workHead] = null;
                _workHead = (_workHead + 1) % PhraseWork.Length;
                _workCount--;
                if (_workCount == 0) Monitor.PulseAll(WorkGate);
            }
            // The queue is made: the holes the pieces' buffers left go back to the system.
            if (Volatile.Read(ref _workCount) == 0) AudioClip.GiveBackFreedMemory();
        }
    }

    // Every phrase clip named so far, for letting them go without walking the whole store.
    private static readonly List<AudioClip> PhraseClips = new(64);

    /// <summary>Lets a made clip's samples go (one still on its way in the background is not made, or let go
    /// once it is); it is made again, to the same samples, when next asked for.</summary>
    public static void Release(string? name)
    {
        if (string.IsNullOrEmpty(name) || !Clips.TryGetValue(name, out var clip) || clip is null) return;
        clip.Release();
    }

    /// <summary>Lets go of every made phrase clip but the named ones (the music's queue keeps those).</summary>
    public static void ReleasePhrasesExcept(string?[] keep)
    {
        lock (WorkGate)
        {
            foreach (var clip in PhraseClips)
            {
                // Most were let go turns ago and have nothing to let go: they are passed over before their names are
                // compared.
                if (clip.NothingToRelease) continue;
                // One not made yet that is on its way is not made, or let go once it is: the music has moved past it.
                if (Array.IndexOf(keep, clip.Name) >= 0 || Pending.ContainsKey(clip)) continue;
                clip.Release();
            }
        }
    }

    // Clips waiting for the background to make them.
    private static readonly ConcurrentDictionary<AudioClip, byte> Pending = new();

    /// <summary>Bytes of samples the clips keep now.</summary>
    public static long BytesHeld
    {
        get
        {
            long bytes = 0;
            foreach (var clip in Clips.Values) bytes += clip?.Bytes ?? 0;
            return bytes;
        }
    }

    /// <summary>Waits for the background rendering (tests and benchmarks measure with it done).</summary>
    public static void WaitForBackground()
    {
        Task? t;
        lock (ScoreGate) t = _background;
        t?.Wait();
        lock (WorkGate)
            while (_workCount > 0) Monitor.Wait(WorkGate);
        AudioClip.WaitForBackground();
    }

    /// <summary>Forgets every clip made so far, letting their samples go, and the score; they are made again when
    /// next asked for.</summary>
    public static void Forget()
    {
        WaitForBackground();
        foreach (var clip in Clips.Values) clip?.Release();
        Clips.Clear();
        Generation++;
        Pending.Clear();
        lock (WorkGate) PhraseClips.Clear();
        lock (ScoreGate) _score = null;
    }

    private static AudioClip? Recipe(string name, MusicScore score)
    {
        var parts = name.Split(':');
        switch (parts[0])
        {
            case "note" when parts.Length == 3 && int.TryParse(parts[2], out var midi) && Timbres.Find(parts[1]) is { } timbre:
            {
                var held = Timbres.HeldFor(parts[1]);
                return AudioClip.Rendered(name, into => Synth.Note(timbre, Synth.MidiToHz(midi), held, into, 0.3f, (uint)midi), Synth.NoteSamples(timbre, held));
            }
            case "phrase" when parts.Length == 3 && int.TryParse(parts[1], out var index) && index >= 0 && index < score.Phrases.Count:
            {
                if (!ScoreRenderer.Layers.Contains(parts[2])) return null;
                var phrase = AudioClip.Rendered(name, into => ScoreRenderer.PhraseLayer(score, index, parts[2], into), ScoreRenderer.PhraseSamples(score));
                lock (WorkGate) PhraseClips.Add(phrase);
                return phrase;
            }
            case "title" when parts.Length == 2 && parts[1] is "intro" or "loop":
                return AudioClip.Rendered(name, into => ScoreRenderer.Title(score, parts[1] == "intro", into), ScoreRenderer.TitleSamples(score, parts[1] == "intro"));
            case "sfx" when parts.Length == 2 && Effects.Has(parts[1]):
                return AudioClip.Rendered(name, () => Effects.Render(parts[1]));
            case "loop" when parts.Length == 2 && Ambiences.Has(parts[1]):
                return AudioClip.Rendered(name, into => Ambiences.Render(parts[1], into), Ambiences.LoopSamples);
        }
        if (EngineRuntime.HasCurrent) Log.Warning("No sound is made for the clip " + name, "Audio");
        return null;
    }
}
