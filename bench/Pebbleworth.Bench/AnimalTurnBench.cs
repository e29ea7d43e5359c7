using BenchmarkDotNet.Attributes;
using Pebbleworth.Engine;

namespace Pebbleworth.Bench;

/// <summary>
/// The animal keeper's turn on a full board: flowers on every land tile of the play area, a pond along column 0
/// for the duck, the fox walking among the flowers. One turn is the flower roll over every flower, the duck's
/// step, the fox's step and the currency under it. A flower whose currency the fox collects is planted again, so
/// the board stays full. Targets: under 0.5 ms; nothing allocated except in the rare turn that collects currency,
/// which saves the record.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class AnimalTurnBench
{
    private HeadlessHost _host = null!;
    private AnimalWrangler _keeper = null!;
    private int _flowers;

    [Params(0.05f, 0f)]
    public float CurrencyChance;

    [GlobalSetup]
    public void Setup()
    {
        _host = FullBoard.Start();
        var grid = GridManager.Instance!;
        _keeper = AnimalWrangler.Instance!;
        for (var z = grid.NewestRow; z < grid.NewestRow + grid.RowCount; z++)
        {
            for (var x = 0; x < GridManager.Columns; x++)
            {
                var tile = grid.GetTileInGrid(x, z)!;
                tile.UpgradeTile(x == 0 ? UpgradeBase.UpgradeTypes.Water : UpgradeBase.UpgradeTypes.Flower);
                tile.TileTopSoil?.FinalizeTopSoil(x != 0);
            }
        }
        if (_keeper.LandAnimal!.GameObject.ActiveInHierarchy) _keeper.LandAnimal.DeactivateAnimal();
        _keeper.AssignLandAnimal(grid.GetTileInGrid(2, grid.NewestRow + 2)!);
        _keeper.AssignWaterAnimal(grid.GetTileInGrid(0, grid.NewestRow + 2)!);
        _keeper.ChanceToSpawnPerFlower = CurrencyChance;
        _flowers = _keeper.FlowerTiles.Count;
        FullBoard.RunOut(_host);
        for (var i = 0; i < 200; i++) KeeperTurn();
    }

    [Benchmark]
    public int KeeperTurn()
    {
        _keeper.UpdateAnimals();
        if (_keeper.FlowerTiles.Count < _flowers) Replant();
        return _keeper.FlowerTiles.Count;
    }

    private void Replant()
    {
        var grid = GridManager.Instance!;
        for (var z = grid.NewestRow; z < grid.NewestRow + grid.RowCount; z++)
            for (var x = 1; x < GridManager.Columns; x++)
                if (grid.GetTileInGrid(x, z) is { CurrentUpgradeType: UpgradeBase.UpgradeTypes.Grass } tile)
                    tile.UpgradeTile(UpgradeBase.UpgradeTypes.Flower);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
