using System.Globalization;

/// <summary>
/// The key of a board cell: column X (0 to 4 on the board) and row Z, which falls toward the front of the
/// board where new land comes in and rises toward the back.
/// </summary>
public struct TileKey : IEquatable<TileKey>
{
    public int X;
    public int Z;

    public TileKey(int x, int z)
    {
        X = x;
        Z = z;
    }

    public TileKey(TileKey other)
    {
        X = other.X;
        Z = other.Z;
    }

    public readonly bool Equals(TileKey other) => X == other.X && Z == other.Z;

    public override readonly bool Equals(object? obj) => obj is TileKey other && Equals(other);

    public override readonly int GetHashCode() => unchecked(Z ^ (X * 397));

    public static bool operator ==(TileKey a, TileKey b) => a.Equals(b);

    public static bool operator !=(TileKey a, TileKey b) => !a.Equals(b);

    public static TileKey operator +(TileKey a, TileKey b) => new(a.X + b.X, a.Z + b.Z);

    public override readonly string ToString() => string.Format(CultureInfo.InvariantCulture, "({0}, {1})", X, Z);

    // Neighbour offsets by direction 0 to 5; odd columns stand half a row toward the back.
    private static readonly TileKey[] EvenOffsets =
    {
        new(0, 1), new(1, 0), new(1, -1), new(0, -1), new(-1, -1), new(-1, 0),
    };

    private static readonly TileKey[] OddOffsets =
    {
        new(0, 1), new(1, 1), new(1, 0), new(0, -1), new(-1, 0), new(-1, 1),
    };

    /// <summary>The offset of the neighbour in direction 0 to 5 for a tile in this column.</summary>
    public static TileKey NeighbourOffset(int column, int direction) =>
        (column & 1) == 1 ? OddOffsets[direction] : EvenOffsets[direction];

    /// <summary>The cell next to this one in direction 0 to 5.</summary>
    public readonly TileKey Neighbour(int direction) => this + NeighbourOffset(X, direction);

    /// <summary>The direction opposite to <paramref name="direction"/>.</summary>
    public static int Opposite(int direction) => (direction + 3) % 6;
}
