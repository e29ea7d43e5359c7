using Pebbleworth.Engine;

/// <summary>The volume tables of the sound system.</summary>
public sealed class SoundReference : SceneSingleton<SoundReference>
{
    // Found by the first read of Instance rather than recorded at creation.
    protected override void Awake() { }
}

/// <summary>Effects, chord stings, phrase music and ambiences. Until the music lands, every call is heard by nobody.</summary>
public sealed partial class SoundManager : SceneSingleton<SoundManager>
{
    protected override void Awake() { }

    /// <summary>Prepares the mixer and the audio settings; called once right after creation.</summary>
    public void Setup() => IsSetUp = true;

    public bool IsSetUp { get; private set; }

    /// <summary>Plays one clip of the audio data once on a channel ("sfx", "music", "chord").</summary>
    public void PlaySoundOnce(AudioReferenceFile.ClipNVolume? soundToPlay, string soundType, string layer) { }

    /// <summary>Asks for the next musical phrase; called on every confirmed move.</summary>
    public void TriggerMusicalPhrase() { }

    /// <summary>Plays the current chord's note of an action ("BadThingAppearing", "Fixing", "Heal"…).</summary>
    public void TriggerChordSound(string action) { }
}

/// <summary>The title music.</summary>
public sealed class MenuSoundManager : SceneSingleton<MenuSoundManager> { }

/// <summary>The audio data: the clip slots callers pass to <see cref="SoundManager.PlaySoundOnce"/>.</summary>
public sealed class AudioReferenceFile : GenericSettings
{
    /// <summary>One clip slot: its clip (by name until the audio data lands) and its volume.</summary>
    public sealed class ClipNVolume
    {
        public ClipNVolume(string clip, float volume = 1f)
        {
            Clip = clip;
            Volume = volume;
        }

        public string Clip { get; }
        public float Volume { get; }
    }

    public const string ResourcePath = "AudioSettings";

    private static AudioReferenceFile? _instance;

    public static AudioReferenceFile Instance
    {
        get => _instance ??= new AudioReferenceFile();
        set => _instance = value;
    }

    public ClipNVolume NewRowAdded = new("NewRowAdded");
    public ClipNVolume ColumnMoving = new("ColumnMoving");
    public ClipNVolume CancelDrag = new("CancelDrag");
    public ClipNVolume SmallRockExplosion = new("SmallRockExplosion");
    public ClipNVolume TileShatter = new("TileShatter");
    public ClipNVolume RockBreaking = new("RockBreaking");
    public ClipNVolume XmasSleighBell3 = new("XmasSleighBell3");

    public override string GetTitle() => "Audio Reference File";
}
