using Pebbleworth.Engine;

/// <summary>
/// Loads the audio data and builds the volume tables the effects are played at: the background loops' own
/// volumes, and the effect slots' volumes by clip. It also starts the sound bank rendering every clip the
/// audio data names.
/// </summary>
public sealed class SoundReference : SceneSingleton<SoundReference>
{
    public readonly Dictionary<string, float> AudioclipVolReference = new(StringComparer.Ordinal);
    public readonly Dictionary<string, float> BackgroundLoopVolReference = new(StringComparer.Ordinal);
    public AudioReferenceFile? _audioReferenceFile;
    public float DragLoopFadeIn;
    public float DragLoopFadeOut;

    // Found by the first read of Instance rather than recorded at creation.
    protected override void Awake()
    {
        AudioclipVolReference.Clear();
        if (_audioReferenceFile is null)
        {
            _audioReferenceFile = EngineRuntime.Current.Resources.Load<AudioReferenceFile>(AudioReferenceFile.ResourcePath);
            if (_audioReferenceFile is null) Log.Error("No audio data at " + AudioReferenceFile.ResourcePath, "Audio");
            else AudioReferenceFile.Instance = _audioReferenceFile;
        }
        var data = _audioReferenceFile ?? AudioReferenceFile.Instance;

        foreach (var (clip, volume) in data.BackgroundLoops)
        {
            if (!string.IsNullOrEmpty(clip)) BackgroundLoopVolReference.TryAdd(clip, volume);
        }
        AudioReferenceFile.ClipNVolume[] listed =
        [
            data.StartDay, data.StartNight, data.DownGradeGrass, data.MenuClick, data.Water, data.CancelDrag,
            data.ImpossibleAction, data.ColumnMoving, data.NewRowAdded, data.RockBreaking, data.ForestChoppedDown,
            data.Rain, data.Windy, data.Blizzard, data.MenuButtonPress, data.MenuTransitionSwitch, data.ScoreCountUp,
            data.SmallRockExplosion, data.TileShatter, data.MenuChange, data.PopHigh, data.CancelDragv2,
            data.CameraShutterSound, data.XmasSleighBell1, data.XmasSleighBell2, data.XmasSleighBell3,
            data.XmasSleighBell4,
        ];
        foreach (var slot in listed)
        {
            if (!string.IsNullOrEmpty(slot.Clip)) AudioclipVolReference.TryAdd(slot.Clip, slot.Volume);
        }
        DragLoopFadeIn = data.DragLoopFadeInTimer;
        DragLoopFadeOut = data.DragLoopFadeOutTimer;

        SoundBank.PrepareInBackground(SoundBank.StartUpClips(data));
    }

    /// <summary>The clip of a name, or none for an empty or unknown name.</summary>
    public static AudioClip? Clip(string? name) => SoundBank.Get(name);
}
