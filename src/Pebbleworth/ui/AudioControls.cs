using Pebbleworth.Engine;

namespace GameUI
{
    /// <summary>
    /// The music and effects controls the pause and options menus share: a volume slider and a mute box
    /// (ticked is muted) for each. Opening a menu sets them to the sound settings without setting anything
    /// off; moving the slider of a muted channel unmutes it.
    /// </summary>
    public static class AudioControls
    {
        public static void SetUp(Slider? musicSlider, Slider? sfxSlider, Toggle? musicToggle, Toggle? sfxToggle)
        {
            if (!musicSlider.IsAlive())
            {
                Log.Warning("Settings screen needs to be set up first.");
                return;
            }
            musicSlider!.SetValueWithoutNotify(SoundManager.MusicVolume);
            sfxSlider?.SetValueWithoutNotify(SoundManager.SFXVolume);
            sfxToggle?.SetIsOnWithoutNotify(SoundManager.SFXMuted);
            musicToggle?.SetIsOnWithoutNotify(SoundManager.MusicMuted);
            if (musicToggle.IsAlive()) musicToggle!.Interactable = true;
            musicSlider.Interactable = true;
        }

        public static void OnToggleMusic(bool state) => SoundManager.MusicMuted = state;

        public static void OnToggleSFX(bool state) => SoundManager.SFXMuted = state;

        public static void OnVolumeChangedMusic(float value, Toggle? musicToggle)
        {
            SoundManager.MusicVolume = value;
            if (!SoundManager.MusicMuted) return;
            SoundManager.MusicMuted = false;
            musicToggle?.SetIsOnWithoutNotify(false);
        }

        public static void OnVolumeChangedSFX(float value, Toggle? sfxToggle)
        {
            SoundManager.SFXVolume = value;
            if (!SoundManager.SFXMuted) return;
            SoundManager.SFXMuted = false;
            sfxToggle?.SetIsOnWithoutNotify(false);
        }
    }
}
