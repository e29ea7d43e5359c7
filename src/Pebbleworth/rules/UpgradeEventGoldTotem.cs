using Pebbleworth.Engine;

/// <summary>
/// The golden-totem rule: the golden totem swiped up turns into its used form, fills every empty cell of the
/// play rows with new land and scores 30 years.
/// </summary>
public sealed class UpgradeEventGoldTotem : UpgradeEventBase
{
    public int YearsForTotem = 30;

    public override bool ConfigureEvent(Tile Center)
    {
        CenterTile = Center;
        EventTiles.Clear();
        EventTiles.Add(Center);
        Tweens.Complete(Center.TweenKey);
        GridManager.Instance?.PopulateLandRefresh();
        return true;
    }

    public override bool UpdateEvent(bool swipingUp, float percentage)
    {
        if (!swipingUp || CenterTile is not { } center) return true;
        SetWorldHeight(center, Mathx.Lerp(0f, MaxYHeight, percentage));
        center.AOGroup?.LerpTopAOForDirt(percentage * 2f);
        GridManager.Instance?.PreviewColumnSpawn(percentage);
        return true;
    }

    public override void ApplyEvent(bool swipedUp)
    {
        var center = CenterTile;
        if (center is null) return;
        center.TileTopSoil?.FinalizeTopSoil(true);
        DropTiles();
        center.AOGroup?.ResetTopAOFade();
        center.AOGroup?.EndAOLerp();
        center.UpgradeTile(UpUpgrade);
        SoundManager.Instance?.PlaySoundForUpgrade(UpgradeBase.UpgradeTypes.TotemUp, 1);
        GridManager.Instance?.ConfirmColumnSpawn();
        GameUI.GameplayUI.Current?.AddScore(YearsForTotem);
    }

    /// <summary>The new land goes back and the swiped tile's top shading with it.</summary>
    public override void CancelEvent()
    {
        GridManager.Instance?.CancelTilePreview();
        CenterTile?.AOGroup?.ResetTopAOFade();
    }
}
