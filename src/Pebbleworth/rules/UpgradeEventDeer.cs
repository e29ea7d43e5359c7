/*
 * Gives the AnimalPowerEvent base the deer's tile test, pass count and chain flag, and acts on
 * EventTiles at commit. The charge must be armed before the preview shows, and a commit that
 * cannot spend it changes nothing. Quest progress counts one healing per commit, however many
 * tiles change, and one flower per grass tile.
 */
using Pebbleworth.Engine;

/// <summary>
/// The deer's power: ring by ring through affected tiles, grass turns to flowers, pollution is cleansed and
/// every threat in reach receives the animal's power.
/// </summary>
public sealed class UpgradeEventDeer : AnimalPowerEvent
{
    public UpgradeBase.UpgradeTypes[] Upgrades =
    {
        UpgradeBase.UpgradeTypes.Grass, UpgradeBase.UpgradeTypes.Polluted, UpgradeBase.UpgradeTypes.Rock,
        UpgradeBase.UpgradeTypes.Factory, UpgradeBase.UpgradeTypes.BigRock, UpgradeBase.UpgradeTypes.Fire,
    };

    public bool AOERequiresChain = true;

    public bool AffectedUpgrade(UpgradeBase.UpgradeTypes type) => AnimalPowerArea.Lists(Upgrades, type);

    protected override bool Affects(Tile tile) => AffectedUpgrade(tile.CurrentUpgradeType);

    /// <summary>
    /// An AnimalAOE of 2 gives 1 pass and 3 gives 2; 1 or less gives 0.
    /// </summary>
    protected override int Passes => AnimalAOE >= 2 ? AnimalAOE - 1 : 0;

    protected override bool Chained => AOERequiresChain;

    public override bool ConfigureEvent(Tile Center)
    {
        if (!ArmCharged(Center)) return false;
        AnimalPowerArea.ShowPreview(MyAnimal, true);
        return true;
    }

    public override bool UpdateEvent(bool swipingUp, float percentage)
    {
        // A downward drag draws nothing here, yet the result stays true, so the rule still claims
        // the preview.
        if (swipingUp) AnimalPowerArea.Preview(this, percentage);
        return true;
    }

    public override void ApplyEvent(bool swipedUp)
    {
        if (!SpendCharge()) return;
        QuestManager.UpdateQuestProgress(QuestTypes.AnimalHealedWorld, 1);
        foreach (var tile in EventTiles)
        {
            switch (tile.CurrentUpgradeType)
            {
                case UpgradeBase.UpgradeTypes.Grass:
                    tile.UpgradeTile(UpgradeBase.UpgradeTypes.Flower);
                    QuestManager.UpdateQuestProgress(QuestTypes.FlowersCreated, 1);
                    break;
                case UpgradeBase.UpgradeTypes.Polluted:
                    tile.CleanseTile();
                    break;
                // Rock, Factory, BigRock and Fire land here, as would a type newly added to
                // Upgrades; a tile without an upgrade is passed over.
                default:
                    tile.CurrentUpgrade?.AnimalPowerTile();
                    break;
            }
        }
        EventTiles.Clear();
    }
}
