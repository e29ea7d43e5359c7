namespace Pebbleworth.Engine;

/// <summary>
/// Plays one clip at a time into a mixer group. Playing state ends with the clip (unless it loops), as the
/// engine's mixer renders it frame by frame, with or without an audio device. Assigning another clip,
/// stopping, disabling or destroying the source lets its voice fade out over a few milliseconds, so nothing
/// clicks.
/// </summary>
public sealed class AudioSource : Component
{
    private AudioClip? _clip;
    internal int VoiceIndex = -1;
    internal int VoiceSerial;

    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            if (IsPlaying) Stop();
            _clip = value;
        }
    }

    /// <summary>Linear volume, 0 to 1.</summary>
    public float Volume { get; set; } = 1f;

    /// <summary>Playback speed; 1 is the clip's own pitch.</summary>
    public float Pitch { get; set; } = 1f;

    public bool Loop { get; set; }

    /// <summary>Whether the listener's volume is ignored (there is no listener volume here; kept for callers).</summary>
    public bool IgnoreListenerVolume { get; set; }

    public AudioMixerGroup? OutputAudioMixerGroup { get; set; }

    public bool IsPlaying => VoiceIndex >= 0 && GameObject is not null && GameObject.Runtime.Audio.IsVoiceOf(this);

    /// <summary>Seconds into the clip of the voice playing it.</summary>
    public float Time => IsPlaying ? GameObject.Runtime.Audio.VoicePosition(this) : 0f;

    /// <summary>Starts the clip from its beginning (a playing voice fades out first).</summary>
    public void Play()
    {
        if (_clip is null || Destroyed || !IsActiveAndEnabled) return;
        var audio = GameObject.Runtime.Audio;
        if (IsPlaying) audio.Release(this);
        audio.Start(this);
    }

    public void Stop()
    {
        if (VoiceIndex >= 0) GameObject.Runtime.Audio.Release(this);
    }

    protected override void OnDisable() => Stop();

    protected override void OnDestroy() => Stop();
}
