/// <summary>The sound of a piece being made. Nothing is heard until the music lands; the last request is kept
/// so that the moves can be checked by ear later and by tests now.</summary>
public sealed partial class SoundManager
{
    /// <summary>Upgrade sounds asked for since the sound manager was made.</summary>
    public int UpgradeSoundsRequested { get; private set; }

    /// <summary>The piece type of the last upgrade sound.</summary>
    public UpgradeBase.UpgradeTypes LastUpgradeSound { get; private set; }

    /// <summary>How many pieces the last upgrade sound was for.</summary>
    public int LastUpgradeSoundCount { get; private set; }

    /// <summary>Plays the sound of making <paramref name="count"/> pieces of a type (a chain plays a longer run).</summary>
    public void PlaySoundForUpgrade(UpgradeBase.UpgradeTypes upgrade, int count)
    {
        UpgradeSoundsRequested++;
        LastUpgradeSound = upgrade;
        LastUpgradeSoundCount = count;
    }
}
