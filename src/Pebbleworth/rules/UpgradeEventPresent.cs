using Pebbleworth.Engine;

/// <summary>
/// The present rule: a present swiped up opens with the swipe and pays three currency, which fly from the
/// tile to the currency counter.
/// </summary>
public sealed class UpgradeEventPresent : UpgradeEventBase
{
    public int WispPoints = 3;
    public Animator? PresentAnim;

    public override bool ConfigureEvent(Tile Center)
    {
        CenterTile = Center;
        EventTiles.Clear();
        EventTiles.Add(Center);
        PresentAnim = (Center.CurrentUpgrade as UpgradePresent)?.Anim;
        Tweens.Complete(Center.TweenKey);
        return true;
    }

    public override bool UpdateEvent(bool swipingUp, float percentage)
    {
        var center = CenterTile;
        if (center is null) return true;
        if (swipingUp)
        {
            SetWorldHeight(center, Mathx.Lerp(0f, MaxYHeight, percentage));
            center.AOGroup?.LerpTopAOForDirt(percentage * 2f);
            PresentAnim?.SetFloat("Blend", percentage);
        }
        else
        {
            PresentAnim?.SetFloat("Blend", 0f);
        }
        return true;
    }

    public override void ApplyEvent(bool swipedUp)
    {
        var center = CenterTile;
        if (center is null) return;
        DropTiles();
        center.AOGroup?.ResetTopAOFade();
        center.AOGroup?.EndAOLerp();
        center.UpgradeTile(UpUpgrade);
        SoundManager.Instance?.PlaySoundOnce(AudioReferenceFile.Instance.XmasSleighBell3, "sfx", "");
        GameUI.GameplayUI.Current?.AddAnimalCurrency(WispPoints);
        ItemReward.Fly(center, WispPoints);
    }

    /// <summary>The present closes again and the swiped tile's top shading goes back.</summary>
    public override void CancelEvent()
    {
        PresentAnim?.SetFloat("Blend", 0f);
        CenterTile?.AOGroup?.ResetTopAOFade();
    }
}

/// <summary>The reward points of a collected item, flying from the tile's dirt top to the currency counter.</summary>
internal static class ItemReward
{
    public static void Fly(Tile tile, int points)
    {
        if (!FlyingPointUI.Exists) return;
        var from = tile.TileTopSoil?.DirtHex ?? tile.GameObject;
        FlyingPointUI.Instance.SpawnPointAtSceneObject(from, WorldSpaceTargets.CurrencyCounter, points);
    }
}
