using Pebbleworth.Engine;
using Pebbleworth.Tests.Game.Board;
using Pebbleworth.Tests.Game.Growth;

namespace Pebbleworth.Tests.Game.Animals;

/// <summary>The keeper and its two animals on a started game, and animals put where a test wants them.</summary>
public static class AnimalKit
{
    public static AnimalWrangler Keeper => AnimalWrangler.Instance ?? throw new InvalidOperationException("No animal keeper");

    public static LandAnimal Land => Keeper.LandAnimal ?? throw new InvalidOperationException("No land animal");

    public static LandAnimal Water => Keeper.WaterAnimal ?? throw new InvalidOperationException("No water animal");

    public static bool Active(global::Animals animal) => animal.GameObject.ActiveInHierarchy;

    /// <summary>A bare board with no animal on it.</summary>
    public static HeadlessHost StartWithoutAnimals()
    {
        var host = GrowthKit.StartBareBoard();
        if (Active(Land)) Land.DeactivateAnimal();
        if (Active(Water)) Water.DeactivateAnimal();
        BoardKit.Settle(host);
        return host;
    }

    /// <summary>Puts the land animal, freshly placed and charged, on the tile facing the direction.</summary>
    public static LandAnimal PlaceLand(Tile tile, int facing = 3)
    {
        if (Active(Land)) Land.DeactivateAnimal();
        Keeper.AssignLandAnimal(tile);
        Land.AnimalForwardIndex = facing;
        return Land;
    }

    public static LandAnimal PlaceWater(Tile tile)
    {
        if (Active(Water)) Water.DeactivateAnimal();
        Keeper.AssignWaterAnimal(tile);
        return Water;
    }

    /// <summary>The tile's type changes to one no land animal walks on, without a piece.</summary>
    public static void Block(Tile tile)
    {
        tile.UpgradeTile(UpgradeBase.UpgradeTypes.Water);
        tile.TileTopSoil?.FinalizeTopSoil(false);
    }

    /// <summary>Chooses the land animal of the record and marks the tutorial done, so a placed animal wears it.</summary>
    public static void Choose(UnlockableAnimals animal)
    {
        GrowthKit.TutorialDone();
        SaveUtils.CurrentAnimal = animal;
    }
}
