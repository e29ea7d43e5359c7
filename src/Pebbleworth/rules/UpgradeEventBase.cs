using System.Numerics;
using Pebbleworth.Engine;

/// <summary>
/// Base of every combination rule. A drag runs exactly one rule: configured when the touch begins, updated
/// on every move frame, then committed or cancelled once.
/// </summary>
public abstract class UpgradeEventBase : Component
{
    public UpgradeBase.UpgradeTypes UpUpgrade;
    public UpgradeBase.UpgradeTypes DownUpgrade;
    public UpgradeBase.UpgradeTypes UpgradeTrigger;
    public Tile? CenterTile;
    public Vector3 PositionLerpVec;
    public float MaxYHeight = 1f;
    public List<Tile> EventTiles = new();
    public float KeyDelta;
    public int AnimalAOE = 1;
    public float DropTime;

    /// <summary>Takes the press on the touched tile; false makes it a plain drag.</summary>
    public virtual bool ConfigureEvent(Tile Center)
    {
        CenterTile = Center;
        return true;
    }

    /// <summary>Previews the move; true when the rule previews it itself.</summary>
    public virtual bool UpdateEvent(bool swipingUp, float percentage) => true;

    /// <summary>Commits the move.</summary>
    public virtual void ApplyEvent(bool swipedUp) { }

    /// <summary>Undoes the preview.</summary>
    public virtual void CancelEvent() { }

    /// <summary>Drops the lifted tiles back.</summary>
    public virtual void DropTiles() { }
}
