using System.Collections;
using Pebbleworth.Engine;

/// <summary>A map kept as two lists, read and walked in the order it was stored.</summary>
public class OrderedMap<TKey, TValue> : ISerializableMap, IEnumerable<KeyValuePair<TKey, TValue>> where TKey : notnull
{
    private readonly List<TKey> _keys = new();
    private readonly List<TValue> _values = new();

    public Type KeyType => typeof(TKey);
    public Type ValueType => typeof(TValue);

    public int Count => _keys.Count;

    public IReadOnlyList<TKey> Keys => _keys;
    public IReadOnlyList<TValue> Values => _values;

    public void Add(TKey key, TValue value)
    {
        _keys.Add(key);
        _values.Add(value);
    }

    public bool TryGetValue(TKey key, out TValue value)
    {
        var comparer = EqualityComparer<TKey>.Default;
        for (var i = 0; i < _keys.Count; i++)
        {
            if (!comparer.Equals(_keys[i], key)) continue;
            value = _values[i];
            return true;
        }
        value = default!;
        return false;
    }

    public bool ContainsKey(TKey key) => TryGetValue(key, out _);

    public void CollectEntries(IList keys, IList values)
    {
        foreach (var k in _keys) keys.Add(k);
        foreach (var v in _values) values.Add(v);
    }

    public void RestoreEntries(IList keys, IList values)
    {
        _keys.Clear();
        _values.Clear();
        for (var i = 0; i < keys.Count; i++)
        {
            _keys.Add((TKey)keys[i]!);
            _values.Add((TValue)values[i]!);
        }
    }

    public IEnumerator<KeyValuePair<TKey, TValue>> GetEnumerator()
    {
        for (var i = 0; i < _keys.Count; i++) yield return new KeyValuePair<TKey, TValue>(_keys[i], _values[i]);
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}

/// <summary>The phrases of the music by playing order, 0, 1, 2, ...</summary>
public sealed class IndexedPhraseDictionary : OrderedMap<int, AudioReferenceFile.Phrase> { }

/// <summary>The chords by name.</summary>
public sealed class ChordDictionary : OrderedMap<string, AudioReferenceFile.Chord> { }

/// <summary>Clip name to volume.</summary>
public sealed class AudioClipVolumeDictionary : OrderedMap<string, float> { }

/// <summary>Numbered clips: the notes of one action in a chord, or the title music's pieces.</summary>
public sealed class IndexedClipDictionary : OrderedMap<int, string> { }

/// <summary>Seconds into a phrase to the chord that sounds from then on, in ascending time.</summary>
public sealed class PhraseTimeToChordNameDictionary : OrderedMap<float, string> { }

/// <summary>
/// The audio data: every clip slot the game plays, the phrases of the music with their chords over time,
/// the notes each action plays in each chord, and the volumes of the background loops. Clips are named here
/// and rendered by the sound bank when the sound reference loads this table.
/// </summary>
public sealed class AudioReferenceFile : GenericSettings
{
    /// <summary>One clip slot: its clip's name and its volume.</summary>
    public sealed class ClipNVolume
    {
        public string Clip = "";
        public float Volume = 1f;

        public ClipNVolume() { }

        public ClipNVolume(string clip, float volume = 1f)
        {
            Clip = clip;
            Volume = volume;
        }

        // The bank's clip for Clip as last found, and the name of the one-shot that plays it: kept while Clip is
        // the same string and the bank has forgotten nothing since (not saved with the table).
        private string? _foundFor;
        private AudioClip? _found;
        private int _foundInBank = -1;
        private string? _oneShotName;

        /// <summary>The bank's clip for <see cref="Clip"/> (<see cref="SoundBank.Get"/>), looked up again only after
        /// the name changed or the bank forgot its clips.</summary>
        internal AudioClip? FindClip()
        {
            var name = Clip;
            var bank = SoundBank.Generation;
            if (_found is not null && ReferenceEquals(name, _foundFor) && _foundInBank == bank) return _found;
            var clip = SoundBank.Get(name);
            _found = clip;
            _foundFor = name;
            _foundInBank = bank;
            _oneShotName = null;
            return clip;
        }

        /// <summary>The name of the one-shot object that plays <paramref name="clip"/>, made once.</summary>
        internal string OneShotName(AudioClip clip)
        {
            if (_oneShotName is null || !ReferenceEquals(clip, _found)) return _oneShotName = SoundManager.OneShotName(clip);
            return _oneShotName;
        }
    }

    /// <summary>One phrase of the music: its layers and its chords over time.</summary>
    public sealed class Phrase
    {
        public string Layer1 = "";
        public string Layer2Spring = "";
        public string Layer2Summer = "";
        public string Layer2Fall = "";
        public string Layer2Winter = "";
        public string InactiveLayer = "";
        public float LockTimer;
        public float QueueTimer;
        public PhraseTimeToChordNameDictionary Chords = new();

        /// <summary>The length used to schedule the next phrase.</summary>
        public float Length => LockTimer + QueueTimer;
    }

    /// <summary>The notes of every action in one chord.</summary>
    public sealed class Chord
    {
        public IndexedClipDictionary Touch = new();
        public IndexedClipDictionary Tree = new();
        public IndexedClipDictionary Forest = new();
        public IndexedClipDictionary Water = new();
        public IndexedClipDictionary Dirt = new();
        public IndexedClipDictionary House = new();
        public IndexedClipDictionary Totem = new();
        public IndexedClipDictionary BadThingAppearing = new();
        public IndexedClipDictionary BadThingSpreading = new();
        public IndexedClipDictionary Season = new();
        public IndexedClipDictionary CollectCombo = new();
        public IndexedClipDictionary ItemAppears = new();
        public IndexedClipDictionary WaterChain = new();
        public IndexedClipDictionary WindTransition = new();
        public IndexedClipDictionary Heal = new();
        public IndexedClipDictionary Fixing = new();
        public IndexedClipDictionary Level = new();
        public IndexedClipDictionary MinorPositive = new();

        /// <summary>The table of an action's name, or <see cref="Touch"/> for any other name.</summary>
        public IndexedClipDictionary ForAction(string action) => action switch
        {
            "Tree" => Tree,
            "Forest" => Forest,
            "Water" => Water,
            "Dirt" => Dirt,
            "House" => House,
            "Totem" => Totem,
            "BadThingAppearing" => BadThingAppearing,
            "BadThingSpreading" => BadThingSpreading,
            "Season" => Season,
            "CollectCombo" => CollectCombo,
            "ItemAppears" => ItemAppears,
            "WaterChain" => WaterChain,
            "WindTransition" => WindTransition,
            "Heal" => Heal,
            "Fixing" => Fixing,
            "Level" => Level,
            "MinorPositive" => MinorPositive,
            _ => Touch,
        };

        public IEnumerable<IndexedClipDictionary> AllTables() =>
        [
            Touch, Tree, Forest, Water, Dirt, House, Totem, BadThingAppearing, BadThingSpreading, Season,
            CollectCombo, ItemAppears, WaterChain, WindTransition, Heal, Fixing, Level, MinorPositive,
        ];
    }

    public const string ResourcePath = "AudioSettings";

    private static AudioReferenceFile? _instance;

    /// <summary>The audio data every caller reads; loaded by the sound reference, or empty until then.</summary>
    public static AudioReferenceFile Instance
    {
        get => _instance ??= new AudioReferenceFile();
        set => _instance = value;
    }

    /// <summary>Whether the audio data has been loaded and recorded.</summary>
    public static bool HasInstance => _instance is not null;

    public float MusicalPhraseVolume = 0.5f;
    public float ChordSoundVolume = 0.5f;
    public IndexedPhraseDictionary MusicalPhrases = new();
    public ChordDictionary Chords = new();
    public AudioClipVolumeDictionary BackgroundLoops = new();

    public ClipNVolume MenuPlayButton = new();
    public ClipNVolume DayAmbience = new();
    public ClipNVolume NightAmbience = new();
    public ClipNVolume WaterAmbience = new();
    public ClipNVolume StartDay = new();
    public ClipNVolume StartNight = new();
    public ClipNVolume BirbChirp = new();
    public ClipNVolume DownGradeGrass = new();
    public ClipNVolume MenuClick = new();
    public ClipNVolume Tree = new();
    public ClipNVolume TreeCombo = new();
    public ClipNVolume TreeHouseCombo = new();
    public ClipNVolume TreeTotemCombo = new();
    public ClipNVolume Water = new();
    public ClipNVolume WaterHouseCombo = new();
    public ClipNVolume WaterTotemCombo = new();
    public ClipNVolume MenuButtonPress = new();
    public ClipNVolume MenuTransitionSwitch = new();
    public ClipNVolume ImpossibleAction = new();
    public ClipNVolume ColumnMoving = new();
    public ClipNVolume NewRowAdded = new();
    public ClipNVolume RockBreaking = new();
    public ClipNVolume MenuChange = new();
    public ClipNVolume PopHigh = new();
    public ClipNVolume CancelDragv2 = new();
    public ClipNVolume TileShatter = new();
    public ClipNVolume SmallRockExplosion = new();
    public ClipNVolume ForestChoppedDown = new();
    public ClipNVolume ScoreCountUp = new();
    public ClipNVolume Rain = new();
    public ClipNVolume Windy = new();
    public ClipNVolume Blizzard = new();
    public ClipNVolume XmasSleighBell1 = new();
    public ClipNVolume XmasSleighBell2 = new();
    public ClipNVolume XmasSleighBell3 = new();
    public ClipNVolume XmasSleighBell4 = new();
    public ClipNVolume CameraShutterSound = new();
    public ClipNVolume StartDrag = new();
    public ClipNVolume CancelDrag = new();
    public ClipNVolume DragLoop = new();

    public float DragLoopFadeInTimer = 2f;
    public float DragLoopFadeOutTimer = 0.25f;

    /// <summary>The forty clip slots in their stored order.</summary>
    public IEnumerable<ClipNVolume> AllSlots() =>
    [
        MenuPlayButton, DayAmbience, NightAmbience, WaterAmbience, StartDay, StartNight, BirbChirp, DownGradeGrass,
        MenuClick, Tree, TreeCombo, TreeHouseCombo, TreeTotemCombo, Water, WaterHouseCombo, WaterTotemCombo,
        MenuButtonPress, MenuTransitionSwitch, ImpossibleAction, ColumnMoving, NewRowAdded, RockBreaking, MenuChange,
        PopHigh, CancelDragv2, TileShatter, SmallRockExplosion, ForestChoppedDown, ScoreCountUp, Rain, Windy,
        Blizzard, XmasSleighBell1, XmasSleighBell2, XmasSleighBell3, XmasSleighBell4, CameraShutterSound, StartDrag,
        CancelDrag, DragLoop,
    ];

    public override string GetTitle() => "Audio Reference File";
}
