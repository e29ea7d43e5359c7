using Pebbleworth.Engine;

/// <summary>
/// The reach of an animal's power, shared by the four power rules: the animal's tile, then its first ring of
/// affected tiles, then either chained passes (each pass walks the tiles listed when it begins, from the last
/// to the first, and adds every affected neighbour not yet listed) or the second ring around the animal.
/// Also the preview that raises the reached tiles, farther ones less.
/// </summary>
public static class AnimalPowerArea
{
    /// <summary>Lists the reach into <paramref name="tiles"/> through the rule's own test and list operation.</summary>
    public static void Collect(Tile centre, List<Tile> tiles, int passes, bool chained, Func<Tile, bool> affects, Func<Tile, bool> add)
    {
        add(centre);
        for (var d = 0; d < 6; d++)
        {
            var neighbour = centre.SurroundingTiles[d];
            if (neighbour is not null && affects(neighbour)) add(neighbour);
        }
        for (var pass = 0; pass < passes; pass++)
        {
            if (chained)
            {
                var listed = tiles.Count;
                for (var i = listed - 1; i >= 0; i--) AddAffectedNeighbours(tiles[i], tiles, affects, add);
            }
            else
            {
                for (var d = 0; d < 6; d++)
                {
                    var neighbour = centre.SurroundingTiles[d];
                    if (neighbour is not null) AddAffectedNeighbours(neighbour, tiles, affects, add);
                }
            }
        }
    }

    private static void AddAffectedNeighbours(Tile tile, List<Tile> tiles, Func<Tile, bool> affects, Func<Tile, bool> add)
    {
        for (var d = 0; d < 6; d++)
        {
            var neighbour = tile.SurroundingTiles[d];
            if (neighbour is not null && !tiles.Contains(neighbour) && affects(neighbour)) add(neighbour);
        }
    }

    /// <summary>Raises each listed tile with the swipe: to the swipe height less a fifth of its key distance from
    /// the animal's tile at full progress.</summary>
    public static void Preview(UpgradeEventBase rule, float percentage)
    {
        var centre = rule.CenterTile;
        foreach (var tile in rule.EventTiles)
        {
            rule.KeyDelta = centre is null ? 0f : UpgradeEventBase.KeyDistance(centre, tile);
            var p = tile.Transform.LocalPosition;
            tile.Transform.LocalPosition = p with { Y = Mathx.Lerp(0f, rule.MaxYHeight - rule.KeyDelta / 5f, percentage) };
        }
    }

    /// <summary>Adds the tile unless listed, finishing its running animations first.</summary>
    public static bool AddFinishing(List<Tile> tiles, Tile tile)
    {
        if (tiles.Contains(tile)) return false;
        Tweens.Complete(tile.TweenKey);
        tiles.Add(tile);
        return true;
    }

    public static bool Lists(UpgradeBase.UpgradeTypes[] types, UpgradeBase.UpgradeTypes type)
    {
        foreach (var listed in types)
            if (listed == type) return true;
        return false;
    }

    /// <summary>Shows or hides the animal's preview effect.</summary>
    public static void ShowPreview(Animals? animal, bool show) => animal?.ParticleGO.SetActiveSafe(show);
}
