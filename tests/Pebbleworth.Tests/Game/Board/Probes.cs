using Pebbleworth.Engine;

namespace Pebbleworth.Tests.Game.Board;

/// <summary>A combination rule that counts what the move controller asks of it.</summary>
public sealed class ProbeRule : UpgradeEventBase
{
    public int Configured;
    public int Updated;
    public int Applied;
    public int Cancelled;
    /// <summary>
    /// Stays at -1 until the first UpdateEvent, which tells no update apart from an update at zero.
    /// </summary>
    public float LastPercentage = -1f;

    public static ProbeRule Install(UpgradeBase.UpgradeTypes trigger)
    {
        var rule = new GameObject("ProbeRule").AddComponent<ProbeRule>();
        rule.UpgradeTrigger = trigger;
        // Replaces the whole array, so no other rule can answer a press while the probe is
        // installed.
        BoardKit.Touch.UpgradeEvents = new UpgradeEventBase?[] { rule };
        return rule;
    }

    public override bool ConfigureEvent(Tile Center)
    {
        Configured++;
        CenterTile = Center;
        return true;
    }

    public override bool UpdateEvent(bool swipingUp, float percentage)
    {
        Updated++;
        LastPercentage = percentage;
        // Accepts upward swipes and refuses downward ones, whatever the percentage.
        return swipingUp;
    }

    public override void ApplyEvent(bool swipedUp) => Applied++;

    public override void CancelEvent() => Cancelled++;
}

/// <summary>A ticking piece that records its ticks and can leave the list, take another off it, or fail.</summary>
public sealed class ProbePiece : UpgradeBase
{
    public string Label = "";
    public List<string>? Journal;
    public Action<ProbePiece>? OnTick;
    public ProbePiece? Removes;
    public bool LeavesWhenTicked;
    public bool Fails;

    public static ProbePiece PlaceOn(Tile tile, string label, List<string> journal)
    {
        var piece = new GameObject("Probe " + label).AddComponent<ProbePiece>();
        piece.UpgradeType = UpgradeTypes.Totem;
        piece.Label = label;
        piece.Journal = journal;
        piece.Transform.SetParent(tile.Transform, false);
        tile.UpgradeTile(piece);
        return piece;
    }

    public override void ApplyUpgradeToTile(Tile newTile)
    {
        UpgradeTile = newTile;
        JoinTicking();
    }

    public override void RemoveUpgradeFromTile() => LeaveTicking();

    public override void TickUpgradeTurn()
    {
        // Written before anything else, so a piece that removes itself or throws still shows as
        // ticked.
        Journal?.Add(Label);
        OnTick?.Invoke(this);
        if (Removes is not null) TouchManager.Instance!.RemoveFromTick(Removes);
        if (LeavesWhenTicked) LeaveTicking();
        // Comes last so that the list changes asked for above have happened by the time the tick
        // fails.
        if (Fails) throw new InvalidOperationException("probe " + Label + " fails");
    }
}
