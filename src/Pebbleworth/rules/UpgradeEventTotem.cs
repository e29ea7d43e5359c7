using Pebbleworth.Engine;

/// <summary>
/// The totem rule: a totem swiped up turns into its used form and brings the land animal onto the board
/// there at once. Refused while the land animal is already out.
/// </summary>
public sealed class UpgradeEventTotem : UpgradeEventComboChain
{
    public override bool ConfigureEvent(Tile Center)
    {
        EventTiles.Clear();
        if (AnimalWrangler.Instance is { } keeper && keeper.LandAnimalActive())
        {
            CenterTile = null;
            return false;
        }
        CenterTile = Center;
        EventTiles.Add(Center);
        return true;
    }

    public override bool UpdateEvent(bool swipingUp, float percentage)
    {
        if (swipingUp && CenterTile is { } center) SetWorldHeight(center, Mathx.Lerp(0f, MaxYHeight, percentage));
        return true;
    }

    public override void ApplyEvent(bool swipedUp)
    {
        var center = CenterTile;
        if (center is null) return;
        center.TileTopSoil?.FinalizeTopSoil(true);
        DropTiles();
        center.UpgradeTile(UpUpgrade);
        center.TileTopSoil?.FinalizeTopSoil(true);
        AnimalWrangler.Instance?.AssignLandAnimal(center);
        var top = center.TileTopSoil?.GrassHex is { } grass ? grass.Transform : center.Transform;
        if (WorldSpaceUI.Exists) WorldSpaceUI.Instance.DoLandPointPopup(top, 5);
    }

    public override void CancelEvent()
    {
        DropTiles();
        CenterTile?.AOGroup?.EndAOLerp();
    }
}
