using Pebbleworth.Engine;

/// <summary>
/// The player's music and effects settings: two volumes (0 to 1) and two mutes, read from the settings store
/// the first time they are asked for and written back together when a menu with audio controls closes.
/// </summary>
public sealed partial class SoundManager
{
    public const string AudioMusicMuted = "audioMusicMuted";
    public const string AudioSFXMuted = "audioSFXMuted";
    public const string AudioMusicVolume = "audioMusicVolume";
    public const string AudioSFXVolume = "audioSFXVolume";

    private bool _audioRead;
    private bool _musicMuted;
    private bool _sfxMuted;
    private float _musicVolume = 1f;
    private float _sfxVolume = 1f;

    public bool MusicMuted
    {
        get { ReadAudioSettings(); return _musicMuted; }
        set { ReadAudioSettings(); _musicMuted = value; }
    }

    public bool SFXMuted
    {
        get { ReadAudioSettings(); return _sfxMuted; }
        set { ReadAudioSettings(); _sfxMuted = value; }
    }

    public float MusicVolume
    {
        get { ReadAudioSettings(); return _musicVolume; }
        set { ReadAudioSettings(); _musicVolume = Math.Clamp(value, 0f, 1f); }
    }

    public float SFXVolume
    {
        get { ReadAudioSettings(); return _sfxVolume; }
        set { ReadAudioSettings(); _sfxVolume = Math.Clamp(value, 0f, 1f); }
    }

    private void ReadAudioSettings()
    {
        if (_audioRead) return;
        _audioRead = true;
        _musicMuted = Settings.GetInt(AudioMusicMuted) != 0;
        _sfxMuted = Settings.GetInt(AudioSFXMuted) != 0;
        _musicVolume = Math.Clamp(Settings.GetFloat(AudioMusicVolume, 1f), 0f, 1f);
        _sfxVolume = Math.Clamp(Settings.GetFloat(AudioSFXVolume, 1f), 0f, 1f);
    }

    /// <summary>Writes the four audio settings and flushes the store.</summary>
    public void SaveAudioSettings()
    {
        ReadAudioSettings();
        Settings.SetInt(AudioMusicMuted, _musicMuted ? 1 : 0);
        Settings.SetInt(AudioSFXMuted, _sfxMuted ? 1 : 0);
        Settings.SetFloat(AudioMusicVolume, _musicVolume);
        Settings.SetFloat(AudioSFXVolume, _sfxVolume);
        Log.Info("Sound settings have been saved.");
        Settings.Save();
    }
}
