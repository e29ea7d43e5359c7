using System.Numerics;
using Pebbleworth.Engine;

/// <summary>A house, built from forests. Its second level (the combination state of two merged houses) shows
/// every part and the upper lights.</summary>
public sealed class UpgradeHouse : UpgradeBase
{
    /// <summary>The house's parts; entry 1 is the level-one house.</summary>
    public GameObject?[] Parts = Array.Empty<GameObject?>();
    public Animator? anim;
    public GameObject?[] DeactivateOutOfPlay = Array.Empty<GameObject?>();
    public GameObject?[] Level2Lights = Array.Empty<GameObject?>();
    public GameObject?[] Level1Lights = Array.Empty<GameObject?>();
    public GameObject?[] HouseParts = Array.Empty<GameObject?>();
    public Material? _storedRoofMat;

    /// <summary>The level-one house: its grown top soil, the chord, the house itself with its lights. A reused
    /// house starts at level one again: the parts of a second level are hidden.</summary>
    public override void ApplyUpgradeToTile(Tile newTile)
    {
        newTile.TileTopSoil?.FinalizeTopSoil(true);
        UpgradeTile = newTile;
        SoundManager.Instance?.TriggerChordSound("House");
        for (var i = 0; i < Parts.Length; i++) Parts[i].SetActiveSafe(i == 1);
        foreach (var part in HouseParts) part.SetActiveSafe(false);
        foreach (var part in DeactivateOutOfPlay) part.SetActiveSafe(true);
        SetLights(Level1Lights, true);
        SetLights(Level2Lights, false);
    }

    public override void SetUpgradeOutOfPlay()
    {
        foreach (var part in DeactivateOutOfPlay) part.SetActiveSafe(false);
        SetLights(Level1Lights, false);
        SetLights(Level2Lights, false);
    }

    /// <summary>The second level: every part, the upper lights and the extra house parts.</summary>
    public override void DeactivateCombo()
    {
        anim?.SetTrigger("UpgradeHouse");
        foreach (var part in Parts) part.SetActiveSafe(true);
        SetLights(Level2Lights, true);
        foreach (var part in HouseParts) part.SetActiveSafe(true);
    }

    public override void TickUpgradeTurn() { }

    public override void MiscFunction() { }

    private static void SetLights(GameObject?[] lights, bool on)
    {
        foreach (var light in lights) light.SetActiveSafe(on);
    }
}

/// <summary>A tree house, built from merged houses; its model grows with the length of the merged chain.</summary>
public sealed class UpgradeHouseTree : UpgradeBase
{
    public GameObject?[] HouseOptions = Array.Empty<GameObject?>();
    public GameObject? ComboParticle;

    public override void ApplyUpgradeToTile(Tile newTile)
    {
        HideOptions();
        UpgradeTile = newTile;
        JoinTicking();
    }

    public override void RemoveUpgradeFromTile()
    {
        HideOptions();
        LeaveTicking();
        DeactivateCombo();
    }

    /// <summary>Shows the model for a chain of <paramref name="count"/> houses: the largest above 5, the middle one above 2.</summary>
    public override void InitializeUpgrade(int count)
    {
        HideOptions();
        var option = count > 5 ? 2 : count > 2 ? 1 : 0;
        if (option < HouseOptions.Length) HouseOptions[option].SetActiveSafe(true);
    }

    public void EnableCombo()
    {
        if (IsCombo) return;
        IsCombo = true;
        ComboParticle = UpgradeTile is not null ? ParticleManager.Instance?.GetComboParticle(UpgradeTile.Transform) : null;
    }

    public override void DeactivateCombo()
    {
        ComboParticle.SetActiveSafe(false);
        ComboParticle = null;
        IsCombo = false;
    }

    public override void TickUpgradeTurn() { }

    private void HideOptions()
    {
        foreach (var option in HouseOptions) option.SetActiveSafe(false);
    }
}

/// <summary>A house with a water wheel, which turns to face the first water beside it.</summary>
public sealed class UpgradeHouseWater : UpgradeBase
{
    public GameObject? WheelHouse;

    public override void ApplyUpgradeToTile(Tile newTile)
    {
        UpgradeTile = newTile;
        if (WheelHouse is null) return;
        for (var d = 0; d < 6; d++)
        {
            var type = newTile.SurroundingTiles[d]?.CurrentUpgradeType;
            if (type is not (UpgradeTypes.Water or UpgradeTypes.LillyWater)) continue;
            var euler = WheelHouse.Transform.EulerAngles;
            WheelHouse.Transform.EulerAngles = new Vector3(euler.X, 60f * d, euler.Z);
            return;
        }
    }
}
