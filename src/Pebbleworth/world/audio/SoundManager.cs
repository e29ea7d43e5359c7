using System.Collections;
using System.Globalization;
using Pebbleworth.Engine;

/// <summary>
/// Everything heard in play. One-shot effects for the events of the board; chord stings, single notes
/// taken from the chord the music is in at that moment, so every action sounds in harmony with it; the music
/// itself, a queue of phrases that each confirmed move extends, with a base layer, a layer per season that
/// cross-fades when the season turns, and a quiet inactive tail when the player stops; and four looping
/// ambiences (day, night, weather, water) that follow the clock and the board. It also keeps the player's
/// music and effects volumes and mute switches.
/// </summary>
public sealed partial class SoundManager : SceneSingleton<SoundManager>
{
    public const string AudioMusicMuted = "audioMusicMuted";
    public const string AudioSFXMuted = "audioSFXMuted";
    public const string AudioMusicVolume = "audioMusicVolume";
    public const string AudioSFXVolume = "audioSFXVolume";
    public const string MixerResourcePath = "Audio/AudioMixer";
    private const string Channel = "Audio";

    // ---- the player's settings --------------------------------------------------------------------

    private static bool _musicMuted;
    private static bool _sfxMuted;
    private static float _musicVolume = 1f;
    private static float _sfxVolume = 1f;
    private static bool _unsaved; // set since the settings were loaded or saved

    public static bool MusicMuted
    {
        get => _musicMuted;
        set
        {
            _unsaved |= _musicMuted != value;
            _musicMuted = value;
            var menuMusic = MenuSoundManager.Instance;
            if (menuMusic is null || !GameUI.MenuManager.InMainMenu) return;
            if (value) MenuSoundManager.FadeOutMenuMusic = true;
            else menuMusic.Setup();
        }
    }

    public static bool SFXMuted
    {
        get => _sfxMuted;
        set
        {
            _unsaved |= _sfxMuted != value;
            _sfxMuted = value;
        }
    }

    public static float MusicVolume
    {
        get => _musicVolume;
        set
        {
            var volume = ValidVolume(value);
            _unsaved |= _musicVolume != volume;
            _musicVolume = volume;
            if (Exists) Instance!._audioMixer?.SetFloat("MusicVolume", ToDecibels(_musicVolume));
        }
    }

    public static float SFXVolume
    {
        get => _sfxVolume;
        set
        {
            var volume = ValidVolume(value);
            _unsaved |= _sfxVolume != volume;
            _sfxVolume = volume;
            if (Exists) Instance!._audioMixer?.SetFloat("SFXVolume", ToDecibels(_sfxVolume));
        }
    }

    /// <summary>A volume in 0..1, whatever was stored or asked: the mixer plays nothing louder than its full
    /// level, and a value that is no number at all is the default, full volume.</summary>
    public static float ValidVolume(float volume) => float.IsNaN(volume) ? 1f : Math.Clamp(volume, 0f, 1f);

    /// <summary>20 log10 v: 1 is 0 dB, 0.5 about -6 dB, 0 negative infinity (silence).</summary>
    public static float ToDecibels(float volume) => volume <= 0f ? float.NegativeInfinity : 20f * MathF.Log10(volume);

    public static void LoadAudioSettings()
    {
        var store = EngineRuntime.Current.Settings;
        MusicMuted = store.GetInt(AudioMusicMuted, 0) != 0;
        SFXMuted = store.GetInt(AudioSFXMuted, 0) != 0;
        MusicVolume = store.GetFloat(AudioMusicVolume, 1f);
        SFXVolume = store.GetFloat(AudioSFXVolume, 1f);
        _unsaved = false;
        Log.Info("Sound settings have been loaded.", Channel);
    }

    public static void SaveAudioSettings()
    {
        var store = EngineRuntime.Current.Settings;
        WriteAudioSettings(store);
        _unsaved = false;
        Log.Info("Sound settings have been saved.", Channel);
        store.Save();
    }

    private static void WriteAudioSettings(ISettingsStore store)
    {
        store.SetInt(AudioMusicMuted, MusicMuted ? 1 : 0);
        store.SetInt(AudioSFXMuted, SFXMuted ? 1 : 0);
        store.SetFloat(AudioMusicVolume, MusicVolume);
        store.SetFloat(AudioSFXVolume, SFXVolume);
    }

    // The menus store the sound settings as they close; a game closed with one of them still open keeps what
    // the player set there all the same, since the settings are written as the game shuts down. Settings nobody
    // changed are left as they were stored.
    private void OnShuttingDown()
    {
        if (!_unsaved) return;
        WriteAudioSettings(EngineRuntime.Current.Settings);
        _unsaved = false;
    }

    // ---- state --------------------------------------------------------------------------------------

    private AudioMixer? _audioMixer;
    private AudioMixerGroup? _musicGroup;
    private AudioMixerGroup? _sfxGroup;

    public static AudioMixerGroup? MusicGroup => Instance?._musicGroup;
    public static AudioMixerGroup? SFXGroup => Instance?._sfxGroup;

    /// <summary>The mixer the sound plays through, once set up.</summary>
    public AudioMixer? Mixer => _audioMixer;

    public AudioSource? DayAmbience;
    public float DayAmbienceVol;
    public float DayAmbienceMaxVol;
    public AudioSource? NightAmbience;
    public float NightAmbienceVol;
    public float NightAmbienceMaxVol;
    public AudioSource? WeatherAmbience;
    public float WeatherAmbienceVol;
    public float WeatherAmbienceMaxVol;
    public AudioSource? WaterAmbience;
    public float WaterAmbienceVol;
    public float WaterAmbienceMaxVol;

    public readonly List<GameObject> SoundsInScene = new(64);
    public readonly List<GameObject> MusicalPhrasesInScene = new(64);
    public readonly List<GameObject> ChordSoundsInScene = new(64);

    private int _phraseIndex;
    private float _timeSinceLastPhraseStart;
    private AudioReferenceFile.Phrase? _currentPhrase;
    private AudioReferenceFile.Phrase? _nextPhrase;
    private AudioReferenceFile.Phrase? _secondPhrase;
    private AudioReferenceFile.Phrase? _thirdPhrase;
    private bool _nextPhraseQueued;
    private bool _secondPhraseQueued;
    private bool _thirdPhraseQueued;
    private bool _layer1Active;
    private bool _layer2Active;
    private bool _layer1ActiveNextPhrase;
    private bool _layer2ActiveNextPhrase;
    private bool _inactiveLayerActive;
    private bool _musicHasBeenMuted;
    private bool _onMenu;
    private AudioSource? _currentPhraseLayer1Player;
    private AudioSource? _currentPhraseCurrentSeasonLayerPlayer;
    private AudioSource? _currentPhrasePrevSeasonLayerPlayer;
    private AudioSource? _currentPhraseNextSeasonLayerPlayer;
    private AudioSource? _currentPhraseInactiveLayerPlayer;
    private AudioSource? _previousInactiveLayerPlayer;

    private SeasonType _currentSeason = SeasonType.Spring;
    private bool _isDay = true;
    private float _weatherTimeLeft;

    private string _currentChordName = "BbM7";
    private string _lastChordAction = "";
    private float _timeSinceLastChordStart;
    private readonly Dictionary<string, int> _chordActionIndexes = new(StringComparer.Ordinal);

    private string _lastSoundName = "";
    private float _timeSinceLastSoundStart;

    private string _recentTiles = InitialRecentTiles;
    private int _recentWaterTiles;
    private const string InitialRecentTiles = "tttttttttttttttttttt";

    // The stings' own dice, apart from the board's, so sound never changes how a seeded game plays.
    private readonly SeededRandom _random = new(0x5EA50F);

    private static readonly string[] ChordActions =
    [
        "Touch", "Cancel", "Tree", "Forest", "Water", "Dirt", "House", "Totem", "BadThingAppearing",
        "BadThingSpreading", "Season", "CollectCombo", "ItemAppears", "WaterChain", "WindTransition", "Heal",
        "Fixing", "Level", "MinorPositive",
    ];

    // Read by tests and by the log.
    public int PhraseIndex => _phraseIndex;
    public float TimeSinceLastPhraseStart => _timeSinceLastPhraseStart;
    public AudioReferenceFile.Phrase? CurrentPhrase => _currentPhrase;
    public AudioReferenceFile.Phrase? NextPhrase => _nextPhrase;
    public AudioReferenceFile.Phrase? SecondPhrase => _secondPhrase;
    public AudioReferenceFile.Phrase? ThirdPhrase => _thirdPhrase;
    public bool NextPhraseQueued => _nextPhraseQueued;
    public bool SecondPhraseQueued => _secondPhraseQueued;
    public bool ThirdPhraseQueued => _thirdPhraseQueued;
    public bool Layer1Active => _layer1Active;
    public bool Layer2Active => _layer2Active;
    public bool Layer1ActiveNextPhrase => _layer1ActiveNextPhrase;
    public bool Layer2ActiveNextPhrase => _layer2ActiveNextPhrase;
    public bool InactiveLayerActive => _inactiveLayerActive;
    public string CurrentChordName => _currentChordName;
    public string RecentTiles => _recentTiles;
    public int RecentWaterTiles => _recentWaterTiles;
    public float WeatherTimeLeft => _weatherTimeLeft;
    public SeasonType CurrentSeason => _currentSeason;
    public bool IsDay => _isDay;
    public AudioSource? CurrentPhraseLayer1Player => _currentPhraseLayer1Player;
    public AudioSource? CurrentSeasonLayerPlayer => _currentPhraseCurrentSeasonLayerPlayer;
    public AudioSource? NextSeasonLayerPlayer => _currentPhraseNextSeasonLayerPlayer;
    public AudioSource? PreviousSeasonLayerPlayer => _currentPhrasePrevSeasonLayerPlayer;
    public AudioSource? InactiveLayerPlayer => _currentPhraseInactiveLayerPlayer;
    public int ChordActionIndex(string action) => _chordActionIndexes.GetValueOrDefault(action);

    // ---- creation and set-up ----------------------------------------------------------------------

    protected override void Awake()
    {
        foreach (var action in ChordActions) _chordActionIndexes[action] = 0;
        LoadAudioSettings();
        _runtime = EngineRuntime.Current;
        _onShuttingDown = OnShuttingDown;
        _runtime.ShuttingDown += _onShuttingDown;
    }

    private EngineRuntime? _runtime;
    private Action? _onShuttingDown;

    protected override void OnDestroy()
    {
        if (_runtime is not null && _onShuttingDown is not null) _runtime.ShuttingDown -= _onShuttingDown;
    }

    private GridManager.StartGame? _onStartGame;

    protected override void OnEnable()
    {
        _onStartGame ??= PrepareOpeningPhrases;
        GridManager.StartTheGame += _onStartGame;
    }

    protected override void OnDisable()
    {
        if (_onStartGame is not null) GridManager.StartTheGame -= _onStartGame;
    }

    /// <summary>Makes the four ambience players and loads the mixer; the stored volumes take effect at once.</summary>
    public void Setup()
    {
        var data = AudioReferenceFile.Instance;
        (DayAmbience, DayAmbienceMaxVol) = MakeAmbience("Day Ambience", data.DayAmbience);
        (NightAmbience, NightAmbienceMaxVol) = MakeAmbience("Night Ambience", data.NightAmbience);
        (WeatherAmbience, WeatherAmbienceMaxVol) = MakeAmbience("Weather Ambience", data.Rain);
        (WaterAmbience, WaterAmbienceMaxVol) = MakeAmbience("Water Ambience", data.WaterAmbience);

        var mixerData = EngineRuntime.Current.Resources.Load<AudioMixerData>(MixerResourcePath)
                        ?? throw new InvalidOperationException("The audio mixer " + MixerResourcePath + " cannot be loaded");
        _audioMixer = new AudioMixer(mixerData);
        _sfxGroup = _audioMixer.FindMatchingGroups("SFX").FirstOrDefault()
                    ?? throw new InvalidOperationException("The audio mixer has no SFX group");
        _musicGroup = _audioMixer.FindMatchingGroups("Music").FirstOrDefault()
                      ?? throw new InvalidOperationException("The audio mixer has no Music group");
        foreach (var source in new[] { DayAmbience, NightAmbience, WeatherAmbience, WaterAmbience })
            source.OutputAudioMixerGroup = _sfxGroup;

        foreach (var name in SoundBank.ClipNames(data)) _oneShotNames.TryAdd(name, "Sound Clip: " + name);
        for (var i = 0; i < OneShotsMadeAhead; i++)
        {
            var obj = new GameObject("Sound Clip");
            obj.Transform.SetParent(Transform, false);
            _idleOneShots.Add(obj.AddComponent<AudioSource>());
        }

        Instance = this;
        MusicVolume = _musicVolume;
        SFXVolume = _sfxVolume;
        IsSetUp = true;
    }

    public bool IsSetUp { get; private set; }

    private (AudioSource, float) MakeAmbience(string name, AudioReferenceFile.ClipNVolume slot)
    {
        var child = new GameObject(name);
        child.Transform.SetParent(Transform, false);
        child.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        var source = child.AddComponent<AudioSource>();
        source.Loop = true;
        source.Volume = 0f;
        source.IgnoreListenerVolume = true;
        source.Clip = SoundReference.Clip(slot.Clip);
        return (source, slot.Volume);
    }

    /// <summary>Back to the title's state: the music's queue empty, the day, Spring, no weather, no water.</summary>
    public void ResetSoundManager()
    {
        _phraseIndex = 0;
        _nextPhraseQueued = _secondPhraseQueued = _thirdPhraseQueued = false;
        _layer1Active = _layer2Active = _layer1ActiveNextPhrase = _layer2ActiveNextPhrase = _inactiveLayerActive = false;
        _onMenu = true;
        _currentPhrase = _nextPhrase = _secondPhrase = _thirdPhrase = null;
        _recentWaterTiles = 0;
        _isDay = true;
        _currentSeason = SeasonType.Spring;
        _weatherTimeLeft = 0f;
        _recentTiles = InitialRecentTiles;
        CancelPhraseCalls();
        // No phrase is queued on the title: their clips go, and the title music is made again if it went.
        Array.Clear(_keptPhraseClips);
        SoundBank.ReleasePhrasesExcept(_keptPhraseClips);
        SoundBank.PrepareInBackground(MenuSoundManager.AuthoredClipNames);
    }

    // The phrase clips the music keeps: the playing phrase's and the next one's, in the season.
    private readonly string?[] _keptPhraseClips = new string?[8];

    /// <summary>
    /// Makes the coming phrase (the queued next one, or the one the next move starts when nothing is queued) and
    /// lets go of the clips of every phrase but that one and the playing one, as the queue moves on.
    /// </summary>
    private void KeepQueuedPhrases()
    {
        var coming = ComingPhrase();
        SoundBank.PreparePhrase(coming, _currentSeason);
        KeepPhrase(_currentPhrase, 0);
        KeepPhrase(coming, 4);
        SoundBank.ReleasePhrasesExcept(_keptPhraseClips);
    }

    private AudioReferenceFile.Phrase? ComingPhrase()
    {
        if (_nextPhrase is not null) return _nextPhrase;
        var phrases = AudioReferenceFile.Instance.MusicalPhrases;
        return phrases.TryGetValue(_phraseIndex, out var at) ? at : phrases.TryGetValue(0, out var first) ? first : null;
    }

    private void KeepPhrase(AudioReferenceFile.Phrase? phrase, int at)
    {
        if (phrase is null)
        {
            Array.Clear(_keptPhraseClips, at, 4);
            return;
        }
        var (current, next) = SoundBank.SeasonLayers(phrase, _currentSeason);
        _keptPhraseClips[at] = phrase.Layer1;
        _keptPhraseClips[at + 1] = current;
        _keptPhraseClips[at + 2] = next;
        _keptPhraseClips[at + 3] = phrase.InactiveLayer;
    }

    /// <summary>A game is starting: the first two phrases of its season are made in the background while the board
    /// rises, so the first move's music is ready, and so are the ambiences a game will surely need, the night's
    /// (before the first nightfall) and the water's, with the day's should it have gone.</summary>
    private void PrepareOpeningPhrases()
    {
        var data = AudioReferenceFile.Instance;
        _gameLoops ??= [data.DayAmbience.Clip, data.NightAmbience.Clip, data.WaterAmbience.Clip];
        SoundBank.PrepareInBackground(_gameLoops);
        var phrases = AudioReferenceFile.Instance.MusicalPhrases;
        var season = TimeOfDayManager.Instance?.CurrentSeason ?? _currentSeason;
        for (var i = 0; i < 2; i++)
            if (phrases.TryGetValue(i, out var phrase)) SoundBank.PreparePhrase(phrase, season);
    }

    private string[]? _gameLoops;

    // ---- one-shots --------------------------------------------------------------------------------

    /// <summary>Plays one clip once as "sfx", "music" or "chord"; music layers name their layer.</summary>
    public void PlaySoundOnce(AudioReferenceFile.ClipNVolume? soundToPlay, string soundType, string layer) =>
        PlayOnce(soundToPlay, soundType, layer);

    private AudioSource? PlayOnce(AudioReferenceFile.ClipNVolume? soundToPlay, string soundType, string layer)
    {
        if (soundToPlay is null || (soundType == "music" ? MusicMuted : SFXMuted)) return null;
        // The slot keeps the clip it found and its one-shot's name, so a sound played again looks up nothing.
        var clip = soundToPlay.FindClip();
        return clip is null ? null : Start(clip, soundToPlay.OneShotName(clip), soundToPlay.Volume, soundType, layer);
    }

    private AudioSource? PlayOnce(string clipName, float volume, string soundType, string layer)
    {
        if (soundType == "music" ? MusicMuted : SFXMuted) return null;
        var clip = SoundReference.Clip(clipName);
        return clip is null ? null : Start(clip, null, volume, soundType, layer);
    }

    private AudioSource? Start(AudioClip clip, string? oneShotName, float volume, string soundType, string layer)
    {
        if (soundType == "sfx" && _timeSinceLastSoundStart < 0.01f && clip.Name == _lastSoundName) return null;
        _timeSinceLastSoundStart = 0f;
        _lastSoundName = clip.Name;

        var source = TakeOneShot(clip, oneShotName);
        (soundType switch
        {
            "music" => MusicalPhrasesInScene,
            "chord" => ChordSoundsInScene,
            _ => SoundsInScene,
        }).Add(source.GameObject);
        source.Clip = clip;
        source.IgnoreListenerVolume = true;
        source.OutputAudioMixerGroup = soundType == "music" ? _musicGroup : _sfxGroup;
        source.Volume = soundType == "sfx" ? EffectVolume(clip) : volume;
        source.Play();

        switch (layer)
        {
            case "layer1": _currentPhraseLayer1Player = source; break;
            case "currentSeason": _currentPhraseCurrentSeasonLayerPlayer = source; break;
            case "nextSeason": _currentPhraseNextSeasonLayerPlayer = source; break;
            case "inactive":
                _previousInactiveLayerPlayer = _currentPhraseInactiveLayerPlayer;
                _currentPhraseInactiveLayerPlayer = source;
                break;
        }
        // A clip not made yet whose length is not known either: its due time is set once it is made.
        var started = Time.TimeSinceStartAsDouble;
        var due = clip.LengthKnown ? started + clip.Length + 1f : double.PositiveInfinity;
        _oneShotsDue.Add((source, due, started));
        NoteDue(due);
        return source;
    }

    // ---- the one-shot objects ---------------------------------------------------------------------
    // Each one-shot is a child object named after its clip that lives for the clip's length and a second
    // more. Ended ones are kept and reused rather than thrown away, so play allocates nothing; whatever
    // referred to an ended one (a phrase layer being faded, say) lets go of it then, exactly as if it had
    // been destroyed.

    private const int OneShotsMadeAhead = 24;
    private readonly List<AudioSource> _idleOneShots = new(128);
    private readonly List<(AudioSource Source, double DueAt, double Started)> _oneShotsDue = new(128);
    private readonly Dictionary<string, string> _oneShotNames = new(StringComparer.Ordinal);

    /// <summary>One-shot objects sounding or waiting out their last second.</summary>
    public int LiveOneShots => _oneShotsDue.Count;

    /// <summary>The name of the object a one-shot of <paramref name="clip"/> plays on.</summary>
    internal static string OneShotName(AudioClip clip) => "Sound Clip: " + clip.Name;

    // The one-shot names found lately, by clip: a clip's name is found once and stays (names are only added), and
    // the music's layers and the stings' notes come again and again.
    private readonly AudioClip?[] _namedClips = new AudioClip?[16];
    private readonly string?[] _clipNames = new string?[16];
    private int _nextNamed;

    private string OneShotNameOf(AudioClip clip)
    {
        for (var i = 0; i < _namedClips.Length; i++)
            if (ReferenceEquals(_namedClips[i], clip)) return _clipNames[i]!;
        if (!_oneShotNames.TryGetValue(clip.Name, out var name)) _oneShotNames[clip.Name] = name = OneShotName(clip);
        var at = _nextNamed;
        _nextNamed = (at + 1) % _namedClips.Length;
        _namedClips[at] = clip;
        _clipNames[at] = name;
        return name;
    }

    private AudioSource TakeOneShot(AudioClip clip, string? name)
    {
        name ??= OneShotNameOf(clip);
        AudioSource source;
        if (_idleOneShots.Count > 0)
        {
            source = _idleOneShots[^1];
            _idleOneShots.RemoveAt(_idleOneShots.Count - 1);
            source.GameObject.Name = name;
        }
        else
        {
            var obj = new GameObject(name);
            obj.Transform.SetParent(Transform, false);
            source = obj.AddComponent<AudioSource>();
        }
        return source;
    }

    private void EndOneShot(int index)
    {
        var source = _oneShotsDue[index].Source;
        _oneShotsDue.RemoveAt(index);
        if (!source.IsAlive()) return;
        source.Stop();
        source.Clip = null;
        var obj = source.GameObject;
        SoundsInScene.Remove(obj);
        MusicalPhrasesInScene.Remove(obj);
        ChordSoundsInScene.Remove(obj);
        if (ReferenceEquals(_currentPhraseLayer1Player, source)) _currentPhraseLayer1Player = null;
        if (ReferenceEquals(_currentPhraseCurrentSeasonLayerPlayer, source)) _currentPhraseCurrentSeasonLayerPlayer = null;
        if (ReferenceEquals(_currentPhrasePrevSeasonLayerPlayer, source)) _currentPhrasePrevSeasonLayerPlayer = null;
        if (ReferenceEquals(_currentPhraseNextSeasonLayerPlayer, source)) _currentPhraseNextSeasonLayerPlayer = null;
        if (ReferenceEquals(_currentPhraseInactiveLayerPlayer, source)) _currentPhraseInactiveLayerPlayer = null;
        if (ReferenceEquals(_previousInactiveLayerPlayer, source)) _previousInactiveLayerPlayer = null;
        obj.Name = "Sound Clip";
        _idleOneShots.Add(source);
    }

    // No one-shot is due before this time, and this many wait for their clip's length: while the time has not come
    // and none waits, a frame has no one-shot to end or to look at. Both may err on the early and the many side
    // (a one-shot ended meanwhile is not taken off them), which only brings the next look forward.
    private double _firstDue = double.PositiveInfinity;
    private int _lengthsUnknown;

    private void NoteDue(double due)
    {
        if (double.IsPositiveInfinity(due)) _lengthsUnknown++;
        else if (due < _firstDue) _firstDue = due;
    }

    private void EndDueOneShots()
    {
        var now = Time.TimeSinceStartAsDouble;
        if (_lengthsUnknown == 0 && now < _firstDue) return;
        _firstDue = double.PositiveInfinity;
        _lengthsUnknown = 0;
        for (var i = _oneShotsDue.Count - 1; i >= 0; i--)
        {
            var (source, due, started) = _oneShotsDue[i];
            if (double.IsPositiveInfinity(due))
            {
                if (source.IsAlive() && source.Clip is { LengthKnown: true } clip) _oneShotsDue[i] = (source, due = started + clip.Length + 1f, started);
                else if (!source.IsAlive() || !source.IsPlaying) due = now; // its clip could not be made
            }
            if (due <= now) EndOneShot(i);
            else NoteDue(due);
        }
    }

    /// <summary>Ends every music one-shot at once (the music was muted).</summary>
    private void EndMusicOneShots()
    {
        for (var i = _oneShotsDue.Count - 1; i >= 0; i--)
        {
            var source = _oneShotsDue[i].Source;
            if (source.IsAlive() && MusicalPhrasesInScene.Contains(source.GameObject)) EndOneShot(i);
        }
        MusicalPhrasesInScene.Clear();
    }

    /// <summary>An effect's volume from the volume tables; 0.3 with a warning for a clip in neither.</summary>
    private static float EffectVolume(AudioClip clip)
    {
        var reference = SoundReference.Instance;
        if (reference is not null)
        {
            if (reference.AudioclipVolReference.TryGetValue(clip.Name, out var v)) return v;
            if (reference.BackgroundLoopVolReference.TryGetValue(clip.Name, out v)) return v;
        }
        Log.Warning("Missing volume information for clip: " + clip.Name + "\n Setting volume to fall back value of 0.3f", Channel);
        return 0.3f;
    }

    // ---- chord stings -------------------------------------------------------------------------------

    /// <summary>Plays the note of an action in the chord sounding now; "Forest" plays one or two notes by its tree count.</summary>
    public void TriggerChordSound(string action, int tileNum = 1)
    {
        if (action == _lastChordAction && _timeSinceLastChordStart < 0.01f) return;
        var chordName = _currentChordName;
        if (_currentPhrase is not null)
        {
            var chords = _currentPhrase.Chords;
            for (var i = 0; i < chords.Count; i++)
            {
                if (chords.Keys[i] > _timeSinceLastPhraseStart) break;
                chordName = chords.Values[i];
            }
        }
        _currentChordName = chordName;
        if (!AudioReferenceFile.Instance.Chords.TryGetValue(chordName, out var chord)) return;
        var table = chord.ForAction(action);

        if (action == "Forest")
        {
            var n = Math.Min(tileNum, 7);
            var delay = 0f;
            while (n >= 1)
            {
                var chunk = Math.Min(n, 4);
                var counter = _chordActionIndexes.GetValueOrDefault("Forest");
                StartNote(table, action, counter + 2 * chunk, delay);
                _chordActionIndexes["Forest"] = counter <= 0 ? 1 : 0;
                n -= chunk;
                delay += 0.312f;
            }
        }
        else
        {
            StartNote(table, action, -1, 0f);
        }
        _lastChordAction = action;
        _timeSinceLastChordStart = 0f;
    }

    private void StartNote(IndexedClipDictionary table, string action, int index, float waitTime)
    {
        if (waitTime <= 0f) PlayChordNote(table, action, index);
        else StartCoroutine(PlayChordSound(table, action, index, waitTime));
    }

    /// <summary>One note of a sting, after a wait in real seconds.</summary>
    public IEnumerator PlayChordSound(IndexedClipDictionary table, string action, int index, float waitTime)
    {
        if (waitTime > 0f) yield return new WaitForSecondsRealtime(waitTime);
        PlayChordNote(table, action, index);
    }

    private void PlayChordNote(IndexedClipDictionary table, string action, int index)
    {
        var key = index >= 0 ? index : _chordActionIndexes.GetValueOrDefault(action);
        if (!table.TryGetValue(key, out var clip))
        {
            _chordActionIndexes[action] = 0;
            if (!table.TryGetValue(0, out clip)) return;
        }
        if (index == -1)
        {
            var next = _chordActionIndexes.GetValueOrDefault(action) + 1;
            if (action is "Tree" or "Water") next += _random.Range(0, 2);
            _chordActionIndexes[action] = next;
        }
        PlayOnce(clip, NoteVolume(action), "chord", "");
    }

    private static float NoteVolume(string action) => action switch
    {
        "Forest" => 0.8f,
        "BadThingSpreading" or "BadThingAppearing" or "Water" => 0.45f,
        "House" => 0.7f,
        "Season" => 0.55f,
        "CollectCombo" => 0.75f,
        "ItemAppears" => 1f,
        "WindTransition" => 0.7f,
        _ => AudioReferenceFile.Instance.ChordSoundVolume,
    };

    // ---- the phrase queue ---------------------------------------------------------------------------

    /// <summary>Asks for music: called on every confirmed move.</summary>
    public void TriggerMusicalPhrase()
    {
        if (MusicMuted) return;
        var phrases = AudioReferenceFile.Instance.MusicalPhrases;
        var l = _currentPhrase?.LockTimer ?? 0f;
        var q = _currentPhrase?.QueueTimer ?? 0f;
        var t = _timeSinceLastPhraseStart;
        var e = l + q;
        _layer1ActiveNextPhrase = true;
        var thirdWanted = false;
        if (t < l) _layer2Active = true;
        if (l < t && t < e)
        {
            _layer2Active = true;
            _layer2ActiveNextPhrase = true;
            thirdWanted = !_thirdPhraseQueued;
        }
        if (!_nextPhraseQueued)
        {
            if (!phrases.TryGetValue(_phraseIndex, out var next))
            {
                _phraseIndex = 0;
                if (!phrases.TryGetValue(0, out next)) return;
            }
            _nextPhrase = next;
            SoundBank.PreparePhrase(next, _currentSeason);
        }
        if (!_secondPhraseQueued)
        {
            if (!phrases.TryGetValue(_phraseIndex + 1, out var second))
            {
                _phraseIndex = -1;
                if (!phrases.TryGetValue(0, out second)) return;
            }
            // Made when it comes next in the queue, a phrase's length ahead.
            _secondPhrase = second;
            var delay = e + (_nextPhrase?.Length ?? 0f);
            if (_layer1Active) delay -= t;
            SchedulePhrase(delay);
            _secondPhraseQueued = true;
        }
        if (thirdWanted)
        {
            if (!phrases.TryGetValue(_phraseIndex + 2, out var third))
            {
                _phraseIndex = -2;
                if (!phrases.TryGetValue(0, out third)) return;
            }
            _thirdPhrase = third;
            var delay = e + (_nextPhrase?.Length ?? 0f) + (_secondPhrase?.Length ?? 0f);
            if (_layer1Active) delay -= t;
            SchedulePhrase(delay);
            _thirdPhraseQueued = true;
        }
        _layer1Active = true;
        if (!_nextPhraseQueued)
        {
            if (e > t)
            {
                _nextPhraseQueued = true;
                SchedulePhrase(e - t);
            }
            else
            {
                PlayNextPhrase();
            }
        }
    }

    // Pending "PlayNextPhrase" calls, as due times in unscaled seconds; several can wait at once.
    private readonly List<double> _phraseCallsDue = new(16);

    /// <summary>Pending calls of the next phrase.</summary>
    public int PendingPhraseCalls => _phraseCallsDue.Count;

    private void SchedulePhrase(float delay) =>
        _phraseCallsDue.Add(Time.UnscaledTimeAsDouble + Math.Max(0f, delay));

    private void CancelPhraseCalls() => _phraseCallsDue.Clear();

    /// <summary>Runs the phrase calls that have come due, earliest first, one per call.</summary>
    private void RunDuePhraseCalls()
    {
        var now = Time.UnscaledTimeAsDouble + 1e-6;
        while (true)
        {
            var first = -1;
            for (var i = 0; i < _phraseCallsDue.Count; i++)
            {
                if (_phraseCallsDue[i] <= now && (first < 0 || _phraseCallsDue[i] < _phraseCallsDue[first])) first = i;
            }
            if (first < 0) return;
            _phraseCallsDue.RemoveAt(first);
            PlayNextPhrase();
        }
    }

    /// <summary>Starts the next phrase of the queue, or its inactive tail when no move came since the last one began.</summary>
    public void PlayNextPhrase()
    {
        if (MusicMuted || GameUI.MenuManager.InMainMenu) return;
        var data = AudioReferenceFile.Instance;
        var full = data.MusicalPhraseVolume;
        if (_layer1ActiveNextPhrase)
        {
            _currentPhrase = _nextPhrase;
            _nextPhrase = _secondPhrase;
            _secondPhrase = _thirdPhrase;
            if (_currentPhrase is null)
            {
                // Nothing left to play: the queue ends here, quietly.
                StopQueue();
                return;
            }
            var phrase = _currentPhrase;
            var (current, next) = SoundBank.SeasonLayers(phrase, _currentSeason);
            float seasonVolume;
            if (_layer2ActiveNextPhrase)
            {
                _layer2Active = true;
                seasonVolume = full;
            }
            else
            {
                _layer2Active = false;
                _layer1ActiveNextPhrase = false;
                seasonVolume = 0f;
            }
            _layer2ActiveNextPhrase = false;
            PlayOnce(phrase.Layer1, full, "music", "layer1");
            PlayOnce(current, seasonVolume, "music", "currentSeason");
            PlayOnce(next, 0f, "music", "nextSeason");

            if (_thirdPhraseQueued)
            {
                _thirdPhrase = null;
                _secondPhraseQueued = true;
                _thirdPhraseQueued = false;
            }
            else if (_secondPhraseQueued)
            {
                _secondPhrase = null;
                _nextPhraseQueued = true;
                _secondPhraseQueued = false;
            }
            else
            {
                _nextPhraseQueued = false;
                _nextPhrase = null;
            }
            _inactiveLayerActive = false;
            _phraseIndex++;
            _timeSinceLastPhraseStart = 0f;
            KeepQueuedPhrases();
        }
        else
        {
            _layer1Active = false;
            _nextPhraseQueued = false;
            _currentPhrase = null;
            _inactiveLayerActive = true;
            if (_nextPhrase is not null)
                PlayOnce(_nextPhrase.InactiveLayer, full, "music", "inactive");
        }
    }

    private void StopQueue()
    {
        _nextPhraseQueued = _secondPhraseQueued = _thirdPhraseQueued = false;
        _layer1Active = _layer2Active = _layer1ActiveNextPhrase = _layer2ActiveNextPhrase = _inactiveLayerActive = false;
        _currentPhrase = _nextPhrase = _secondPhrase = _thirdPhrase = null;
        CancelPhraseCalls();
    }

    // ---- weather ----------------------------------------------------------------------------------

    /// <summary>Weather for <paramref name="weatherTime"/> seconds: rain in spring and summer, wind in autumn, a blizzard in winter.</summary>
    public void TriggerWeather(SeasonType season, int weatherTime)
    {
        var data = AudioReferenceFile.Instance;
        var slot = season switch
        {
            SeasonType.Spring or SeasonType.Summer => data.Rain,
            SeasonType.Autumn => data.Windy,
            SeasonType.Winter => data.Blizzard,
            _ => throw new ArgumentOutOfRangeException(nameof(season), season, null),
        };
        // The spell's loop is made in the background from now, while the weather fades in.
        SoundBank.PrepareInBackground(slot.Clip);
        if (WeatherAmbience.IsAlive())
        {
            // A loop that was sounding keeps sounding with its new clip.
            var wasPlaying = WeatherAmbience!.IsPlaying;
            var before = WeatherAmbience.Clip;
            WeatherAmbience.Clip = SoundReference.Clip(slot.Clip);
            if (wasPlaying) WeatherAmbience.Play();
            if (before is not null && !ReferenceEquals(before, WeatherAmbience.Clip)) SoundBank.Release(before.Name);
        }
        WeatherAmbienceMaxVol = slot.Volume;
        _weatherTimeLeft = weatherTime;
    }

    // ---- placements -----------------------------------------------------------------------------------

    private void PushRecentTile(char letter)
    {
        if (_recentTiles[0] == 'w') _recentWaterTiles--;
        if (letter == 'w') _recentWaterTiles++;
        _recentTiles = string.Concat(_recentTiles.AsSpan(1), new ReadOnlySpan<char>(in letter));
    }

    /// <summary>The level the water ambience moves toward, as a fraction of its full level, for <paramref name="n"/> recent water tiles.</summary>
    public static float WaterTarget(int n) => Math.Clamp(0.25f * (n - 1) * (1.3f - 0.1f * (n - 2)), 0f, 1f);

    // ---- every frame --------------------------------------------------------------------------------

    protected override void Update()
    {
        RunDuePhraseCalls();
        var unscaled = Time.UnscaledDeltaTime;
        _timeSinceLastSoundStart += unscaled;

        if (MusicMuted && !_musicHasBeenMuted)
        {
            EndMusicOneShots();
            StopQueue();
            _musicHasBeenMuted = true;
        }
        else if (_musicHasBeenMuted && !MusicMuted)
        {
            _musicHasBeenMuted = false;
        }

        if (InMenu) InMenuUpdate();
        else InGameUpdate();

        _timeSinceLastPhraseStart += unscaled;
        _timeSinceLastChordStart += unscaled;
        SFXUpdate();

        EndDueOneShots();
        SweepDestroyed(SoundsInScene);
        SweepDestroyed(MusicalPhrasesInScene);
        SweepDestroyed(ChordSoundsInScene);
    }

    // Drops the destroyed objects of a list, in one pass once one is found (most frames find none).
    private static void SweepDestroyed(List<GameObject> list)
    {
        foreach (var o in list)
        {
            if (o.Alive) continue;
            list.RemoveAll(static o => !o.Alive);
            return;
        }
    }

    private static bool InMenu => GameUI.Binder.Instance.MenuManager is not { } menus || !menus.IsAlive() || GameUI.MenuManager.InMainMenu;

    private void InMenuUpdate()
    {
        if (!_onMenu) ResetSoundManager();
        var fall = 0.6f * Time.DeltaTime;
        FadeDown(_currentPhraseLayer1Player, fall);
        FadeDown(_currentPhraseCurrentSeasonLayerPlayer, fall);
        FadeDown(_currentPhraseInactiveLayerPlayer, fall);

        var dt = Time.UnscaledDeltaTime;
        FallWhilePlaying(NightAmbience, ref NightAmbienceVol, NightAmbienceMaxVol, 0.25f * dt);
        FallWhilePlaying(WeatherAmbience, ref WeatherAmbienceVol, WeatherAmbienceMaxVol, 0.25f * dt);
        FallWhilePlaying(WaterAmbience, ref WaterAmbienceVol, WaterAmbienceMaxVol, 0.25f * dt);
        if (DayAmbienceVol < DayAmbienceMaxVol) Move(DayAmbience, ref DayAmbienceVol, DayAmbienceMaxVol, DayAmbienceMaxVol, 0.15f * dt);
    }

    private void InGameUpdate()
    {
        if (_onMenu)
        {
            // The title music is not heard again until the title: its voices keep what they play while it fades.
            foreach (var name in MenuSoundManager.AuthoredClipNames) SoundBank.Release(name);
        }
        _onMenu = false;
        var dt = Time.UnscaledDeltaTime;
        var clock = TimeOfDayManager.Instance;

        if (clock is not null && clock.CurrentSeason != _currentSeason)
        {
            _currentSeason = clock.CurrentSeason;
            _currentPhrasePrevSeasonLayerPlayer = _currentPhraseCurrentSeasonLayerPlayer;
            _currentPhraseCurrentSeasonLayerPlayer = _currentPhraseNextSeasonLayerPlayer;
            _currentPhraseNextSeasonLayerPlayer = null;
            TriggerChordSound("Season");
            // The phrases of a running queue are made for the new season's layers (a game yet to start makes its
            // opening ones when it starts).
            if (_currentPhrase is not null || _nextPhrase is not null) KeepQueuedPhrases();
        }

        var full = AudioReferenceFile.Instance.MusicalPhraseVolume;
        FadeDown(_currentPhrasePrevSeasonLayerPlayer, 0.2f * full * dt);
        FadeDown(_previousInactiveLayerPlayer, 0.25f * full * dt);
        if (_layer2Active)
        {
            if (_currentPhraseCurrentSeasonLayerPlayer.IsAlive())
                _currentPhraseCurrentSeasonLayerPlayer!.Volume = MathF.Min(full, _currentPhraseCurrentSeasonLayerPlayer.Volume + 0.34f * full * dt);
            if (!_inactiveLayerActive) FadeDown(_currentPhraseInactiveLayerPlayer, 0.25f * full * dt);
        }

        if (clock is not null)
        {
            var data = AudioReferenceFile.Instance;
            if (clock.IsDayTime && !_isDay)
            {
                _isDay = true;
                PlayOnce(data.StartDay, "sfx", "");
            }
            else if (!clock.IsDayTime && _isDay)
            {
                _isDay = false;
                PlayOnce(data.StartNight, "sfx", "");
            }
        }

        if (!SFXMuted)
        {
            if (_weatherTimeLeft > 0f)
            {
                Move(WeatherAmbience, ref WeatherAmbienceVol, WeatherAmbienceMaxVol, WeatherAmbienceMaxVol, 0.25f * dt);
                Move(DayAmbience, ref DayAmbienceVol, 0f, DayAmbienceMaxVol, 0.25f * dt);
                Move(NightAmbience, ref NightAmbienceVol, 0f, NightAmbienceMaxVol, 0.25f * dt);
            }
            else
            {
                // Weather is seldom: its loop is let go once the weather has passed, and made again for the next.
                if (Move(WeatherAmbience, ref WeatherAmbienceVol, 0f, WeatherAmbienceMaxVol, 0.25f * dt)) SoundBank.Release(WeatherAmbience!.Clip?.Name);
                var night = !_isDay;
                Move(DayAmbience, ref DayAmbienceVol, night ? 0f : DayAmbienceMaxVol, DayAmbienceMaxVol, 0.15f * dt);
                Move(NightAmbience, ref NightAmbienceVol, night ? NightAmbienceMaxVol : 0f, NightAmbienceMaxVol, 0.15f * dt);
            }
            var target = WaterAmbienceMaxVol * WaterTarget(_recentWaterTiles);
            Move(WaterAmbience, ref WaterAmbienceVol, target, WaterAmbienceMaxVol, 0.34f * dt);
        }
        _weatherTimeLeft = MathF.Max(0f, _weatherTimeLeft - dt);
    }

    private void SFXUpdate()
    {
        if (!SFXMuted) return;
        var dt = Time.UnscaledDeltaTime;
        FallWhilePlaying(DayAmbience, ref DayAmbienceVol, DayAmbienceMaxVol, 0.6f * dt);
        FallWhilePlaying(NightAmbience, ref NightAmbienceVol, NightAmbienceMaxVol, 0.6f * dt);
        FallWhilePlaying(WeatherAmbience, ref WeatherAmbienceVol, WeatherAmbienceMaxVol, 0.6f * dt);
        FallWhilePlaying(WaterAmbience, ref WaterAmbienceVol, WaterAmbienceMaxVol, 0.6f * dt);
    }

    /// <summary>A phrase player's volume falls by <paramref name="amount"/>, not below 0; a destroyed player is left alone.</summary>
    private static void FadeDown(AudioSource? player, float amount)
    {
        if (!player.IsAlive() || player!.Volume <= 0f) return;
        player.Volume = MathF.Max(0f, player.Volume - amount);
    }

    private static void FallWhilePlaying(AudioSource? source, ref float level, float full, float rate)
    {
        if (!source.IsAlive() || !source!.IsPlaying) return;
        Move(source, ref level, 0f, full, rate);
    }

    /// <summary>
    /// An ambience's level moves toward <paramref name="target"/> by <paramref name="rate"/> of its full level,
    /// within 0 and full; a rise from 0 starts its loop and a fall to 0 stops it (true then).
    /// </summary>
    private static bool Move(AudioSource? source, ref float level, float target, float full, float rate)
    {
        if (!source.IsAlive()) return false;
        var step = rate * full;
        var was = level;
        level = level < target ? MathF.Min(target, level + step) : MathF.Max(target, level - step);
        level = Math.Clamp(level, 0f, MathF.Max(0f, full));
        source!.Volume = level;
        if (was <= 0f && level > 0f && !source.IsPlaying) source.Play();
        else if (level <= 0f && source.IsPlaying)
        {
            source.Stop();
            return true;
        }
        return false;
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"SoundManager: phrase {_phraseIndex}, chord {_currentChordName}, water {_recentWaterTiles}");
}
