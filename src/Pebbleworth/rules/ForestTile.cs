using System.Numerics;
using Pebbleworth.Engine;

/// <summary>
/// One gathered tile of a chain rule and the path its piece walks to the swiped tile: the world positions
/// from the swiped tile (first) to this tile (last). The piece covers one segment per 0.9 / n of the swipe,
/// so it reaches the swiped tile at 0.9 × (n − 1) / n; one call moves it at most one segment.
/// </summary>
public sealed class ForestTile
{
    public List<Vector3> TilePositions = new(8);
    public Tile? Tile;
    public UpgradeBase? TileUpgrade;
    public UpgradeBase? FlowerUpgrade;
    public float _percentagePerLerp;
    public float _zeroLerp;
    public float _endLerp;
    public int _lerpIndex;
    public Vector3 _positioningVec;
    public Vector3 _flowerVec;

    /// <summary>The move controller's full swipe height; the gathered tile rises to 0.66 of it.</summary>
    public float SwipeHeight = 1f;

    /// <summary>Where a kept flower sinks to, relative to its tile, over each segment.</summary>
    public static readonly Vector3 FlowerSink = new(0f, -2f, 0f);

    public void Init(Tile tile)
    {
        Tile = tile;
        TileUpgrade = tile.CurrentUpgrade;
        FlowerUpgrade = tile.FlowerUpgrade;
        TilePositions.Add(tile.Transform.Position);
        var n = TilePositions.Count;
        _percentagePerLerp = 0.9f / n;
        _lerpIndex = n - 1;
        _zeroLerp = 0f;
        _endLerp = _percentagePerLerp;
    }

    /// <summary>Raises the tile with the swipe and walks its piece one segment along the path at most.</summary>
    public void LerpUpgrade(float percentage)
    {
        var tile = Tile;
        if (tile is null) return;
        var local = tile.Transform.LocalPosition;
        tile.Transform.LocalPosition = local with { Y = Mathx.Lerp(0f, 0.66f * SwipeHeight, percentage) };
        if (_lerpIndex < 1 || _lerpIndex >= TilePositions.Count) return;
        var t = Mathx.InverseLerp(_zeroLerp, _endLerp, percentage);
        _positioningVec = Vector3.Lerp(TilePositions[_lerpIndex], TilePositions[_lerpIndex - 1], t);
        if (TileUpgrade is not null) TileUpgrade.Transform.Position = _positioningVec;
        if (FlowerUpgrade is not null)
        {
            _flowerVec = Vector3.Lerp(Vector3.Zero, FlowerSink, t);
            FlowerUpgrade.Transform.LocalPosition = _flowerVec;
        }
        if (t >= 0.99f && _lerpIndex != 1)
        {
            _lerpIndex--;
            _zeroLerp = _endLerp;
            _endLerp += _percentagePerLerp;
        }
        else if (t <= 0.001f && _lerpIndex != TilePositions.Count - 1)
        {
            _endLerp = _zeroLerp;
            _zeroLerp -= _percentagePerLerp;
            _lerpIndex++;
        }
    }

    /// <summary>The piece and the kept flower back on their own tile; the record is emptied.</summary>
    public void CancelPosition()
    {
        if (TileUpgrade.IsAlive()) TileUpgrade!.Transform.LocalPosition = Vector3.Zero;
        if (FlowerUpgrade.IsAlive()) FlowerUpgrade!.Transform.LocalPosition = Vector3.Zero;
        ResetForestTile();
    }

    public void ResetForestTile()
    {
        TilePositions.Clear();
        Tile = null;
        TileUpgrade = null;
        FlowerUpgrade = null;
    }
}

/// <summary>
/// The frontier search of the chain rules and the records it hands out. The members come breadth first from
/// the swiped tile (always member 0), ties broken by frontier order and then by direction 0 to 5; each
/// member's path runs through the frontier tile that reached it first. Records come from a pool that grows
/// in batches, so a chain longer than a batch never hands out a record that is already a member.
/// </summary>
public sealed class ForestChain
{
    /// <summary>Records made at a time.</summary>
    public const int RecordBatch = 30;

    private ForestTile[] _records;
    private int _handedOut;

    /// <summary>The members; entry 0 is the swiped tile.</summary>
    public readonly List<ForestTile> Members = new(RecordBatch);

    public readonly List<Tile> ListOne = new(16);
    public readonly List<Tile> ListTwo = new(16);

    /// <summary>The full swipe height the members' tiles rise against.</summary>
    public float SwipeHeight = 1f;

    /// <summary>True: a gathered tile's running animations are completed; false: stopped where they are.</summary>
    public bool CompleteAnimations = true;

    public ForestChain(int batch = RecordBatch)
    {
        _records = new ForestTile[Math.Max(1, batch)];
        for (var i = 0; i < _records.Length; i++) _records[i] = new ForestTile();
    }

    /// <summary>Records made so far.</summary>
    public int Capacity => _records.Length;

    /// <summary>Records held by the current members.</summary>
    public int RecordsInUse => _handedOut;

    /// <summary>Forgets every member and empties its record; the frontier lists are cleared too.</summary>
    public void Clear()
    {
        for (var i = 0; i < _handedOut; i++) _records[i].ResetForestTile();
        _handedOut = 0;
        Members.Clear();
        ListOne.Clear();
        ListTwo.Clear();
    }

    /// <summary>
    /// Adds <paramref name="nextTile"/> as a member reached from <paramref name="currentTile"/>, its path the
    /// current tile's path and itself; false when it is already a member.
    /// </summary>
    public bool AddTileToForestList(Tile nextTile, Tile currentTile)
    {
        if (_handedOut == _records.Length) Grow();
        var record = _records[_handedOut];
        record.TilePositions.Clear();
        foreach (var member in Members)
        {
            if (member.Tile == nextTile) return false;
            if (member.Tile == currentTile) record.TilePositions.AddRange(member.TilePositions);
        }
        _handedOut++;
        if (CompleteAnimations) Tweens.Complete(nextTile.TweenKey);
        else Tweens.Kill(nextTile.TweenKey);
        record.SwipeHeight = SwipeHeight;
        record.Init(nextTile);
        Members.Add(record);
        return true;
    }

    /// <summary>
    /// Gathers the tiles of the type connected to the swiped tile. The swiped tile's own neighbours always
    /// join; from the second ring on the search stops once <paramref name="cap"/> members are gathered.
    /// </summary>
    public void Search(Tile center, UpgradeBase.UpgradeTypes match, int cap)
    {
        _matchType = match;
        _matchTest = null;
        Run(center, cap);
    }

    /// <summary>
    /// The same search with a test of its own: a neighbour joins when <paramref name="match"/> accepts it.
    /// Pass <see cref="NoCap"/> for a search that gathers the whole connected group.
    /// </summary>
    public void Search(Tile center, Func<Tile, bool> match, int cap)
    {
        _matchTest = match;
        Run(center, cap);
        _matchTest = null;
    }

    /// <summary>The cap of a search that gathers every connected match.</summary>
    public const int NoCap = int.MaxValue;

    /// <summary>A rule's search at its swipe height: from the swiped tile, or no members when there is none.</summary>
    public void SearchFrom(Tile? center, float swipeHeight, UpgradeBase.UpgradeTypes match, int cap)
    {
        SwipeHeight = swipeHeight;
        if (center is null) Clear();
        else Search(center, match, cap);
    }

    /// <summary>The same with a test of its own.</summary>
    public void SearchFrom(Tile? center, float swipeHeight, Func<Tile, bool> match, int cap)
    {
        SwipeHeight = swipeHeight;
        if (center is null) Clear();
        else Search(center, match, cap);
    }

    private UpgradeBase.UpgradeTypes _matchType;
    private Func<Tile, bool>? _matchTest;

    private bool Matches(Tile tile) => _matchTest is null ? tile.CurrentUpgradeType == _matchType : _matchTest(tile);

    private void Run(Tile center, int cap)
    {
        Clear();
        AddTileToForestList(center, center);
        for (var d = 0; d < 6; d++)
        {
            var neighbour = center.SurroundingTiles[d];
            if (neighbour is not null && Matches(neighbour) && AddTileToForestList(neighbour, center))
                ListOne.Add(neighbour);
        }
        while (true)
        {
            if (ListOne.Count > 0)
            {
                if (!Expand(ListOne, ListTwo, cap)) return;
            }
            else if (ListTwo.Count > 0)
            {
                if (!Expand(ListTwo, ListOne, cap)) return;
            }
            else
            {
                return;
            }
        }
    }

    private bool Expand(List<Tile> frontier, List<Tile> next, int cap)
    {
        for (var i = 0; i < frontier.Count; i++)
        {
            var tile = frontier[i];
            for (var d = 0; d < 6; d++)
            {
                if (Members.Count >= cap)
                {
                    ListOne.Clear();
                    ListTwo.Clear();
                    return false;
                }
                var neighbour = tile.SurroundingTiles[d];
                if (neighbour is not null && Matches(neighbour) && AddTileToForestList(neighbour, tile))
                    next.Add(neighbour);
            }
        }
        frontier.Clear();
        return true;
    }

    private void Grow()
    {
        var old = _records.Length;
        Array.Resize(ref _records, old + RecordBatch);
        for (var i = old; i < _records.Length; i++) _records[i] = new ForestTile();
    }
}
