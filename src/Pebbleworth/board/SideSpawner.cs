using Pebbleworth.Engine;

/// <summary>
/// The side scenery beside the strip. Its pieces arrive with their own looks; the board already tells it of
/// every cell that comes, goes or becomes a hole.
/// </summary>
public sealed class SideSpawner : Component
{
    public void ResetSideBits() { }

    public void SpawnSides(Tile tile) { }

    public void DeleteSidePiece(Tile tile) { }

    public void DecurveSides(int row) { }

    public void LowerSideBits() { }
}
