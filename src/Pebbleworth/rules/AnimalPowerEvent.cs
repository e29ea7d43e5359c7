using System.Diagnostics.CodeAnalysis;
using Pebbleworth.Engine;

/// <summary>
/// Base of the four animal power rules: the animal that owns the power, the reach it lists through the rule's
/// own test, and the steps of a press that the charged powers share (arming, spending the charge, cancelling).
/// </summary>
public abstract class AnimalPowerEvent : UpgradeEventBase
{
    public Animals? MyAnimal;

    private Func<Tile, bool>? _affects;
    private Func<Tile, bool>? _add;

    /// <summary>Whether the power reaches this tile.</summary>
    protected abstract bool Affects(Tile tile);

    /// <summary>How many passes the reach takes beyond the first ring.</summary>
    protected abstract int Passes { get; }

    /// <summary>Whether each pass walks on from the tiles already listed, rather than around the animal.</summary>
    protected virtual bool Chained => true;

    public virtual bool AddTileToList(Tile tile) => AnimalPowerArea.AddFinishing(EventTiles, tile);

    public void ConfigureList(Tile tile)
    {
        _affects ??= Affects;
        _add ??= AddTileToList;
        AnimalPowerArea.Collect(tile, EventTiles, Passes, Chained, _affects, _add);
    }

    /// <summary>Lists the reach around the pressed tile when the animal is charged.</summary>
    protected bool ArmCharged(Tile centre)
    {
        // Forget the last press first, so that the cancel after a refusal has nothing stale to drop.
        EventTiles.Clear();
        if (MyAnimal is null || !MyAnimal.Charged) return false;
        CenterTile = centre;
        ConfigureList(centre);
        return true;
    }

    /// <summary>Spends the charge at release and drops the raised tiles; cancels instead when there is none.</summary>
    [MemberNotNullWhen(true, nameof(MyAnimal))]
    protected bool SpendCharge()
    {
        if (MyAnimal is null || !MyAnimal.Charged)
        {
            CancelEvent();
            return false;
        }
        SoundManager.Instance?.TriggerChordSound("CollectCombo");
        MyAnimal.UseAnimalPower();
        DropTiles();
        AnimalPowerArea.ShowPreview(MyAnimal, false);
        return true;
    }

    /// <summary>Raises the reach with the swipe, together with the new land waiting in the gaps.</summary>
    protected bool PreviewWithColumnSpawn(bool swipingUp, float percentage)
    {
        if (!swipingUp) return true;
        AnimalPowerArea.Preview(this, percentage);
        GridManager.Instance?.PreviewColumnSpawn(percentage);
        return true;
    }

    public override void CancelEvent()
    {
        DropTiles();
        AnimalPowerArea.ShowPreview(MyAnimal, false);
        GridManager.Instance?.CancelTilePreview();
    }
}
