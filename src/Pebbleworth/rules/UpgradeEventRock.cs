/*
 * ConfigureEvent records the swiped tile and its neighbours in directions 2 and 4, UpdateEvent
 * moves them with the finger, and ApplyEvent returns all of them or CancelEvent drops them.
 * EventTiles holds just the neighbours, so the swiped tile is handled through CenterTile.
 */
using Pebbleworth.Engine;

/// <summary>
/// The rock rule: a rock swiped up is dragged off the board, and its two front diagonal neighbours with it,
/// whatever they hold.
/// </summary>
public sealed class UpgradeEventRock : UpgradeEventBase
{
    public override bool ConfigureEvent(Tile Center)
    {
        CenterTile = Center;
        EventTiles.Clear();
        AddSide(Center.SurroundingTiles[2]);
        AddSide(Center.SurroundingTiles[4]);
        return true;
    }

    private void AddSide(Tile? tile)
    {
        // A missing neighbour is skipped, so EventTiles may hold two, one or no tiles and the
        // swipe is still accepted.
        if (tile is null) return;
        Tweens.Complete(tile.TweenKey);
        EventTiles.Add(tile);
    }

    public override bool UpdateEvent(bool swipingUp, float percentage)
    {
        if (swipingUp)
        {
            if (CenterTile is { } center) SetLocalHeight(center, Mathx.Lerp(0f, MaxYHeight, percentage));
            // The neighbours sink at a third of the rate: at percentage 0.6 they are at -0.2 of
            // MaxYHeight while the rock is at 0.6.
            foreach (var tile in EventTiles) SetWorldHeight(tile, Mathx.Lerp(0f, -MaxYHeight, percentage / 3f));
            return true;
        }
        foreach (var tile in EventTiles) SetWorldHeight(tile, 0f);
        return false;
    }

    public override void ApplyEvent(bool swipedUp)
    {
        CenterTile?.ReturnTile();
        DropTiles();
        foreach (var tile in EventTiles) tile.ReturnTile();
        SoundManager.Instance?.PlaySoundOnce(AudioReferenceFile.Instance.RockBreaking, "sfx", "");
    }

    public override void CancelEvent() => DropTiles();
}
