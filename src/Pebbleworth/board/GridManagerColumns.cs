using System.Numerics;
using Pebbleworth.Engine;

/// <summary>
/// Column pushes: a downward drag pushes a whole column one row back, tiles at the back fall off or leave the
/// play area, every moved tile runs a three-leg animation (sink in place, slide back low, rise into its new
/// cell), and a new tile arrives at the front; pushing on without growing new land turns that new tile into
/// a rock with a shrinking countdown.
/// </summary>
public sealed partial class GridManager
{
    public float DownTime = 1f;
    public float TimeBack = 1f;
    public float TransitionHeight = -0.7f;
    public AnimationCurve? DownEase;
    public AnimationCurve? UpEase;
    public AnimationCurve? BackEase;
    public bool ShakeSet;
    public bool ShakeOnDrop;
    public float CollisionShakeTime = 0.25f;
    public float CollisionShakeIntensity = 4f;
    public float DroppingShakeIntensity = 1f;
    public int columnPushCount;
    public int _rockSpawnCount;
    public int _rockTimer = 9;
    public int _columnPushLimit = 4;
    public int[] _spawnDistance = { -1, -1, -1, -1, -1 };

    /// <summary>Starts a push operation: no column pushed yet, the collision shake unclaimed.</summary>
    public void ResetRelocationDistances()
    {
        for (var i = 0; i < _spawnDistance.Length; i++) _spawnDistance[i] = -1;
        ShakeSet = false;
        if (ShakeOnDrop) Cam?.ShakeCamera(DownTime, DroppingShakeIntensity, VirtualCameraManager.ShakeTypes.Solid);
    }

    /// <summary>Pushes column <paramref name="xVal"/> back by <paramref name="distance"/> rows, from
    /// <paramref name="Zstartingpoint"/> toward the front. Keys, links and rows are final when it returns.</summary>
    public void MoveColumnBack(int xVal, int Zstartingpoint, int distance)
    {
        PlaySound(AudioReferenceFile.Instance.ColumnMoving);
        for (var z = Zstartingpoint; z >= NewestRow - 1; z--)
        {
            var tile = GetTileInGrid(xVal, z);
            if (tile is null) continue;
            if (z >= OldestRow && NewestRow + RowCount < OldestRow)
            {
                tile.ReturnTile();
                continue;
            }

            RemoveTileFromGrid(tile);
            TileLinks.CutLinksToward(tile); // holes beside the old cell link to it one way
            for (var i = 0; i < 6; i++)
            {
                var neighbour = tile.SurroundingTiles[i];
                if (neighbour is null) continue;
                var back = TileKey.Opposite(i);
                if (neighbour.SurroundingTiles[back] == tile) neighbour.SurroundingTiles[back] = null;
                neighbour.AOGroup?.UpdateAO();
                tile.SurroundingTiles[i] = null;
            }

            var key = new TileKey(xVal, z + distance);
            var firstFree = !TileGrid.ContainsKey(key);
            while (TileGrid.ContainsKey(key)) key.Z--;
            if (firstFree && ValueInGrid(tile)) Log.Error("well, fuck");

            TileGrid.Add(key, tile);
            tile.Key = key;
            if (tile.InPlay && key.Z >= NewestRow + RowCount)
            {
                tile.SetOutOfPlay();
                // A piece that takes its tile off the board as it leaves play (a totem) has given the tile back to
                // the pool: it is no longer here to link or to move, and the pool hands it out elsewhere.
                if (!ReferenceEquals(GetTileInGrid(key), tile)) continue;
            }
            tile.InitializeTile(key, tile.TweenID);
            _spawnDistance[xVal] = distance;
            RelocateTileForRepositioning(tile, distance);
            if (key.Z > OldestRow) OldestRow = key.Z;
        }
    }

    /// <summary>The three legs of a pushed tile: down in place at its old row, back to its new cell low,
    /// then up into place.</summary>
    public void RelocateTileForRepositioning(Tile tile, int distance)
    {
        var final = RestPosition(tile.Key);
        Tweens.Kill(tile.TweenKey);
        tile.ClaimedCollisionShake = false;

        if (tile.InPlay && tile.CurrentUpgradeType != UpgradeBase.UpgradeTypes.Water)
        {
            var x = tile.Key.X;
            if (x > 0 && _spawnDistance[x - 1] == -1)
            {
                GroundEffectToward(tile, 5);
                GroundEffectToward(tile, 4);
            }
            if (x < Columns - 1 && _spawnDistance[x + 1] == -1)
            {
                GroundEffectToward(tile, 1);
                GroundEffectToward(tile, 2);
            }
        }

        if (tile.PushDownLegDone is null) MakeLegCallbacks(tile);
        var down = tile.Transform.DoLocalMove(new Vector3(final.X, TransitionHeight, final.Z - distance), DownTime)
            .SetId(tile.TweenKey).OnComplete(tile.PushDownLegDone);
        // The leg carries the top's shadow fade over the same second.
        tile.TileTopSoil?.InitiateMaterialSwapForLoweringTiles(DownTime, down);
        Shape(down, DownEase, Ease.InOutSine);
    }

    private void GroundEffectToward(Tile tile, int direction)
    {
        var neighbour = tile.SurroundingTiles[direction];
        if (neighbour is null || neighbour.CurrentUpgradeType == UpgradeBase.UpgradeTypes.Water) return;
        ParticleManager.Instance?.PlayGroundParticles(tile.Transform, direction);
    }

    private void OnPushDownLegDone(Tile tile)
    {
        if (!ShakeSet)
        {
            ShakeSet = true;
            tile.ClaimedCollisionShake = true;
            ParticleManager.Instance?.EndGroundParticles();
        }
        var final = RestPosition(tile.Key);
        if (tile.PushBackLegDone is null) MakeLegCallbacks(tile);
        var back = tile.Transform.DoLocalMove(final with { Y = TransitionHeight }, TimeBack)
            .SetId(tile.TweenKey).OnComplete(tile.PushBackLegDone);
        tile.TileTopSoil?.StartShadowFadeForRaisingTiles(TimeBack, back);
        Shape(back, BackEase, Ease.InOutSine);
    }

    private void OnPushBackLegDone(Tile tile)
    {
        if (tile.ClaimedCollisionShake)
        {
            tile.ClaimedCollisionShake = false;
            Cam?.ShakeCamera(CollisionShakeTime, CollisionShakeIntensity, VirtualCameraManager.ShakeTypes.Decay);
        }
        UpLeg(tile);
    }

    private void UpLeg(Tile tile)
    {
        tile.UpdateRelocatedTile();
        // The tiles beside the new cell in the other columns last worked out their shadows while the push had
        // emptied it: they look again as the tile rises into it.
        var around = tile.SurroundingTiles;
        for (var i = 0; i < around.Length; i++)
        {
            var neighbour = around[i];
            if (neighbour is not null && neighbour.Key.X != tile.Key.X) neighbour.AOGroup?.UpdateAO();
        }
        var up = tile.Transform.DoLocalMove(RestPosition(tile.Key), TimeUpMin).SetId(tile.TweenKey);
        Shape(up, UpEase, Ease.OutBack);
    }

    /// <summary>Brings the new front tile of a pushed column; the fifth push in a row without new land makes it a rock.</summary>
    public void SpawnTileInColumn(int xVal)
    {
        var key = GetTileInGrid(xVal, NewestRow) is null ? new TileKey(xVal, NewestRow) : new TileKey(xVal, NewestRow - 1);
        if (!TutorialManager.IsRunning) columnPushCount++;
        var tile = SpawnTileAtPosition(key, true);
        if (tile is null) return;

        if (columnPushCount > _columnPushLimit)
        {
            tile.UpgradeTile(UpgradeBase.UpgradeTypes.Rock);
            columnPushCount = 0;
            _rockSpawnCount++;
            if (_rockSpawnCount >= 2) _rockTimer = Math.Max(_rockTimer - 1, 2);
            if (_rockSpawnCount >= 5) _columnPushLimit = Math.Max(_columnPushLimit - 1, 0);
            tile.CurrentUpgrade?.SetTickLevel(_rockTimer);
            return;
        }
        var round = TutorialManager.Instance?.CurrentRound;
        if (round is not null && round.OverRideColumnSpawning)
        {
            round.UpgradeTile(tile);
            return;
        }
        var events = Events;
        if (events?.ForcedEvent is { } forced)
        {
            events.ForcedEvent = null;
            tile.UpgradeTile(forced.UpgradeForThisEvent);
        }
    }

    /// <summary>The arrival of a pushed column's new front tile: it comes up from below, one row in front, and
    /// slides back into its cell.</summary>
    public void RelocateColumnSpawn(Tile tile)
    {
        var final = RestPosition(tile.Key);
        var pushed = _spawnDistance[tile.Key.X];
        var b = pushed == -1 ? 1 : pushed;
        Tweens.Kill(tile.TweenKey);
        tile.Transform.LocalPosition = new Vector3(final.X, SpawnHeight, final.Z);
        if (tile.ArrivalDownLegDone is null) MakeLegCallbacks(tile);
        var down = tile.Transform.DoLocalMove(new Vector3(final.X, TransitionHeight - 0.1f, final.Z - b), DownTime)
            .SetId(tile.TweenKey).OnComplete(tile.ArrivalDownLegDone);
        Shape(down, DownEase, Ease.InOutSine);
    }

    private void OnArrivalDownLegDone(Tile tile)
    {
        var final = RestPosition(tile.Key);
        if (tile.ArrivalBackLegDone is null) MakeLegCallbacks(tile);
        var back = tile.Transform.DoLocalMove(final with { Y = TransitionHeight }, TimeBack)
            .SetId(tile.TweenKey).OnComplete(tile.ArrivalBackLegDone);
        Shape(back, BackEase, Ease.InOutSine);
    }

    /// <summary>Makes a tile's leg callbacks once, here, so that the methods that start the legs capture
    /// nothing and allocate nothing.</summary>
    private void MakeLegCallbacks(Tile tile)
    {
        tile.PushDownLegDone = () => OnPushDownLegDone(tile);
        tile.PushBackLegDone = () => OnPushBackLegDone(tile);
        tile.ArrivalDownLegDone = () => OnArrivalDownLegDone(tile);
        tile.ArrivalBackLegDone = () => UpLeg(tile);
    }

    private static void Shape(Tween tween, AnimationCurve? curve, Ease fallback)
    {
        if (curve is not null && curve.Length > 0) tween.SetEase(curve);
        else tween.SetEase(fallback);
    }
}
