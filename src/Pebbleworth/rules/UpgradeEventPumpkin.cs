using Pebbleworth.Engine;

/// <summary>The pumpkin rule: a pumpkin swiped up is collected for currency, which flies to the counter.</summary>
public sealed class UpgradeEventPumpkin : UpgradeEventBase
{
    public int WispPoints = 3;

    public override bool ConfigureEvent(Tile Center)
    {
        CenterTile = Center;
        EventTiles.Clear();
        EventTiles.Add(Center);
        Tweens.Complete(Center.TweenKey);
        return true;
    }

    public override bool UpdateEvent(bool swipingUp, float percentage)
    {
        if (!swipingUp || CenterTile is not { } center) return true;
        SetWorldHeight(center, Mathx.Lerp(0f, MaxYHeight, percentage));
        center.AOGroup?.LerpTopAOForDirt(percentage * 2f);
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
        SoundManager.Instance?.PlaySoundForUpgrade(UpgradeBase.UpgradeTypes.TotemUp, 1);
        GameUI.GameplayUI.Current?.AddAnimalCurrency(WispPoints);
        ItemReward.Fly(center, WispPoints);
    }

    /// <summary>The swiped tile returns with its column; its top shading goes back.</summary>
    public override void CancelEvent() => CenterTile?.AOGroup?.ResetTopAOFade();
}
