/*
 * Gives the AnimalPowerEvent base the bear's tile test and pass count, and handles the stages of
 * its drag. Configuring arms the charge, has the grid populate a spawn and shows the preview.
 * Committing spends the charge, changes the tiles in EventTiles by their current type, then
 * confirms the column spawn. A false from ArmCharged or SpendCharge ends that stage early.
 */
using Pebbleworth.Engine;

/// <summary>
/// The bear's power: it reaches one ring further than the deer at the same level, turns grass to flowers,
/// fixes rocks and factories, cleanses pollution and fills the gaps around the bear with new land.
/// </summary>
public sealed class UpgradeEventBear : AnimalPowerEvent
{
    public UpgradeBase.UpgradeTypes[] Upgrades =
    {
        UpgradeBase.UpgradeTypes.Grass, UpgradeBase.UpgradeTypes.Rock, UpgradeBase.UpgradeTypes.Factory,
        UpgradeBase.UpgradeTypes.BigRock, UpgradeBase.UpgradeTypes.Polluted,
    };

    public bool EffectedUpgrade(UpgradeBase.UpgradeTypes type) => AnimalPowerArea.Lists(Upgrades, type);

    protected override bool Affects(Tile tile) => EffectedUpgrade(tile.CurrentUpgradeType);

    /// <summary>
    /// An AnimalAOE of 2 gives 2 passes and 3 gives 3, one more than the deer's rule; below 2 both
    /// give 0.
    /// </summary>
    protected override int Passes => AnimalAOE >= 2 ? AnimalAOE : 0;

    public override bool ConfigureEvent(Tile Center)
    {
        if (!ArmCharged(Center)) return false;
        GridManager.Instance?.PopulateAnimalSpawn(Center, true, true);
        AnimalPowerArea.ShowPreview(MyAnimal, true);
        return true;
    }

    public override bool UpdateEvent(bool swipingUp, float percentage) => PreviewWithColumnSpawn(swipingUp, percentage);

    public override void ApplyEvent(bool swipedUp)
    {
        if (!SpendCharge()) return;
        QuestManager.UpdateQuestProgress(QuestTypes.AnimalHealedWorld, 1);
        foreach (var tile in EventTiles)
        {
            // A type added to Upgrades needs a case here too, or this switch leaves its tiles as
            // they are.
            switch (tile.CurrentUpgradeType)
            {
                case UpgradeBase.UpgradeTypes.Grass:
                    tile.UpgradeTile(UpgradeBase.UpgradeTypes.Flower);
                    break;
                case UpgradeBase.UpgradeTypes.Rock:
                case UpgradeBase.UpgradeTypes.Factory:
                case UpgradeBase.UpgradeTypes.BigRock:
                    tile.CurrentUpgrade?.AnimalPowerTile();
                    break;
                case UpgradeBase.UpgradeTypes.Polluted:
                    tile.CleanseTile();
                    break;
            }
        }
        EventTiles.Clear();
        // CenterTile stands in when the animal has no current tile; with neither, the dry check is
        // skipped.
        var home = MyAnimal.CurrentTile ?? CenterTile;
        if (home is not null) TouchManager.Instance?.CheckForDryTiles(home);
        GridManager.Instance?.ConfirmColumnSpawn();
    }
}
