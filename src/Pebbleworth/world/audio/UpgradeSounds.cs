/// <summary>The placement sound of every piece type: its effect, its chord sting and the water window.</summary>
public sealed partial class SoundManager
{
    /// <summary>Placement sounds asked for since the sound manager was made.</summary>
    public int UpgradeSoundsRequested { get; private set; }

    /// <summary>The piece type of the last placement sound.</summary>
    public UpgradeBase.UpgradeTypes LastUpgradeSound { get; private set; }

    /// <summary>The tile count of the last placement sound (the trees of a forest).</summary>
    public int LastUpgradeSoundCount { get; private set; }

    /// <summary>Plays the sound of placing a piece of <paramref name="upgradeType"/>; a forest passes its tree count.</summary>
    public void PlaySoundForUpgrade(UpgradeBase.UpgradeTypes upgradeType, int tileNum)
    {
        UpgradeSoundsRequested++;
        LastUpgradeSound = upgradeType;
        LastUpgradeSoundCount = tileNum;

        var data = AudioReferenceFile.Instance;
        AudioReferenceFile.ClipNVolume? effect = null;
        string? sting = null;
        var letter = '\0';
        switch (upgradeType)
        {
            case UpgradeBase.UpgradeTypes.Dirt: effect = data.DownGradeGrass; sting = "Dirt"; break;
            case UpgradeBase.UpgradeTypes.Grass: effect = data.DownGradeGrass; break;
            case UpgradeBase.UpgradeTypes.Water: effect = data.Water; sting = "Water"; letter = 'w'; break;
            case UpgradeBase.UpgradeTypes.TreeRed:
            case UpgradeBase.UpgradeTypes.TreeGreen:
            case UpgradeBase.UpgradeTypes.TreeBlue:
                effect = data.Tree; sting = "Tree"; letter = 't'; break;
            case UpgradeBase.UpgradeTypes.Forest: effect = data.TreeCombo; sting = "Forest"; letter = 'f'; break;
            case UpgradeBase.UpgradeTypes.House: sting = "ItemAppears"; break;
            case UpgradeBase.UpgradeTypes.TreeHouse: effect = data.TreeHouseCombo; sting = "House"; break;
            case UpgradeBase.UpgradeTypes.WaterHouse: effect = data.WaterHouseCombo; sting = "House"; break;
            case UpgradeBase.UpgradeTypes.Totem: effect = data.TreeTotemCombo; sting = "ItemAppears"; break;
            case UpgradeBase.UpgradeTypes.Polluted: sting = "BadThingAppearing"; break;
            case UpgradeBase.UpgradeTypes.TotemUp:
            case UpgradeBase.UpgradeTypes.TotemDown:
                sting = "Totem"; break;
        }
        if (sting is not null) TriggerChordSound(sting, tileNum);
        if (effect is not null) PlaySoundOnce(effect, "sfx", "");
        if (letter != '\0') PushRecentTile(letter);
    }
}
