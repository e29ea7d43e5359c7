using System.Numerics;
using Pebbleworth.Engine;

/// <summary>
/// The side scenery beside the strip: one row beside column 0 and one beside column 4 for each new row of
/// land, handed out from a fixed cycle of groups per side. It remembers which scenery row stands beside which
/// edge cell, so a hole at the edge takes its scenery away; it lowers the groups when a board is cleared and
/// raises them when one is built. Nothing here touches play, and none of it runs in the tutorial.
/// </summary>
public sealed class SideSpawner : Component, ITransformWatcher
{
    /// <summary>How far below the raised height a lowered group sinks.</summary>
    public const float LoweredDrop = 9.62f;

    public int CurrentLeftGroupIndex;
    public int CurrentRightGroupIndex;
    public SideTileGroup?[] LeftGroups = Array.Empty<SideTileGroup?>();
    public SideTileGroup?[] RightGroups = Array.Empty<SideTileGroup?>();
    public int CurrentRightZIndex = 100;
    public int CurrentLeftZIndex = 100;

    /// <summary>Local height of a raised group: the ground beside our board.</summary>
    public float height;

    public bool _firstLeft = true;
    public bool _firstRight = true;
    public readonly Dictionary<TileKey, RowCulling> _sideObjects = new();

    /// <summary>Culls every group of both sides in one pass (left then right, the order they were made in): each
    /// one started, enabled and on an active object, as the update walk would have taken them. A cull finds what the
    /// last one found while the camera stands at the same point, no group moved (each group's transform tells this
    /// spawner of a move) and no group changed otherwise (<see cref="SideTileGroup.Changes"/>): the groups are then
    /// left unread. So they are while the camera stays closer to where it stood then than any group was to the edge of
    /// its reach: none of them can have come into reach or gone out of it.</summary>
    protected override void Update()
    {
        if (_culledCamera is { } camera && _culledChanges == SideTileGroup.ChangesSeen && !_groupMoved &&
            ReferenceEquals(_culledLeft, LeftGroups) && ReferenceEquals(_culledRight, RightGroups) && camera.IsAlive())
        {
            var at = camera.Transform.Position;
            if (Bits.Same(at, _culledCameraAt) || Vector3.Distance(at, _culledCameraAt) < _culledLeeway) return;
        }
        _culledChanges = SideTileGroup.ChangesSeen;
        _groupMoved = false;
        _culledLeft = LeftGroups;
        _culledRight = RightGroups;
        _cameraOfAll = null;
        _mixedCameras = false;
        _culledLeeway = float.PositiveInfinity;
        CullGroups(LeftGroups);
        CullGroups(RightGroups);
        _culledCamera = _mixedCameras ? null : _cameraOfAll;
        if (_culledCamera is not null) _culledCameraAt = _culledCamera.Transform.Position;
    }

    // What the last full cull saw: the change count, the arrays, the one camera every culled group measured to (none
    // when they measured to different ones, or none was culled) and where it stood.
    private int _culledChanges;
    private SideTileGroup?[]? _culledLeft, _culledRight;
    private Camera? _culledCamera, _cameraOfAll;
    private bool _mixedCameras, _groupMoved;
    private System.Numerics.Vector3 _culledCameraAt;
    // How far the camera may go from there before some culled group could find itself on the other side of its reach.
    private float _culledLeeway;

    private void CullGroups(SideTileGroup?[] groups)
    {
        for (var i = 0; i < groups.Length; i++)
        {
            if (groups[i] is not { } group) continue;
            // Every group is watched, culled or not: one that moves while off is culled once it is back on (its
            // switch-on counts as a change too).
            var t = group.Transform;
            if (!ReferenceEquals(t.Watcher, this)) t.Watcher = this;
            if (!group.HasStarted || !group.IsActiveAndEnabled) continue;
            var camera = group.cam.IsAlive() ? group.cam : group.cam = Camera.Main;
            if (camera is null)
            {
                _mixedCameras = true;
                continue;
            }
            if (_cameraOfAll is null) _cameraOfAll = camera;
            else if (!ReferenceEquals(_cameraOfAll, camera)) _mixedCameras = true;
            group.Cull(camera);
            // The distance as the cull measured it, less more than its rounding and the rounding of the camera's
            // distance from here could ever reach.
            var distance = Vector3.Distance(camera.Transform.Position, t.Position);
            var reach = group.CullDistance;
            var leeway = MathF.Abs(distance - reach) - 1e-4f * (MathF.Abs(distance) + MathF.Abs(reach) + 1f);
            _culledLeeway = float.IsNaN(leeway) ? 0f : MathF.Min(_culledLeeway, MathF.Max(leeway, 0f));
        }
    }

    void ITransformWatcher.TransformMoved(Transform transform) => _groupMoved = true;

    private float RowOffSet => GridManager.Instance?.RowOffSet ?? 1.77f;

    /// <summary>Local x of the groups on a side: one column beyond the board.</summary>
    public float SideX(bool right) => right ? RowOffSet * 0.5f * 5f : RowOffSet * -0.5f;

    public void SpawnSides(Tile tile) => SpawnSides(tile.Key);

    /// <summary>A new tile at the key: an edge cell gets its scenery row.</summary>
    public void SpawnSides(TileKey key)
    {
        if (TutorialManager.IsRunning) return;
        bool right;
        if (key.X == GridManager.Columns - 1) right = true;
        else if (key.X == 0) right = false;
        else return;

        var groups = right ? RightGroups : LeftGroups;
        if (groups.Length == 0) return;
        ref var index = ref right ? ref CurrentRightZIndex : ref CurrentLeftZIndex;
        ref var first = ref right ? ref _firstRight : ref _firstLeft;
        ref var groupIndex = ref right ? ref CurrentRightGroupIndex : ref CurrentLeftGroupIndex;
        groupIndex = Math.Clamp(groupIndex, 0, groups.Length - 1);

        if (first)
        {
            index = key.Z;
            first = false;
            // The group's first row stands one behind the key: the row the side spawns next is the one
            // beside it, as it is for every later group.
            Place(groups[groupIndex], right, index + 1);
            SpawnRow(right);
        }
        else if (key.Z < index)
        {
            var stepped = 0;
            while (index > key.Z)
            {
                index--;
                if (stepped++ > 0) Current(right)?.IncrecmentWithOutSpawn();
            }
            SpawnRow(right);
        }

        if (!_sideObjects.ContainsKey(key) && Current(right)?.CurrentRow is { } row) _sideObjects[key] = row;
    }

    /// <summary>The group in use on a side.</summary>
    public SideTileGroup? Current(bool right)
    {
        var groups = right ? RightGroups : LeftGroups;
        if (groups.Length == 0) return null;
        var i = right ? CurrentRightGroupIndex : CurrentLeftGroupIndex;
        return groups[Math.Clamp(i, 0, groups.Length - 1)];
    }

    private void SpawnRow(bool right)
    {
        var group = Current(right);
        if (group is not null && group.SpawnRow()) return;
        var groups = right ? RightGroups : LeftGroups;
        if (right) CurrentRightGroupIndex = (CurrentRightGroupIndex + 1) % groups.Length;
        else CurrentLeftGroupIndex = (CurrentLeftGroupIndex + 1) % groups.Length;
        Place(Current(right), right, right ? CurrentRightZIndex : CurrentLeftZIndex);
    }

    private void Place(SideTileGroup? group, bool right, int z)
    {
        if (group is null) return;
        Tweens.Kill(group);
        group.GameObject.SetActive(true);
        group.InitializeGroup();
        group.Transform.LocalPosition = new Vector3(SideX(right), group.lowered ? height - LoweredDrop : height, z);
    }

    public void DeleteSidePiece(Tile tile) => DeleteSidePiece(tile.Key);

    /// <summary>Takes away the scenery row beside the key, if one is recorded.</summary>
    public void DeleteSidePiece(TileKey key)
    {
        if (!_sideObjects.Remove(key, out var row)) return;
        var group = row.GetComponentInParent<SideTileGroup>(true);
        if (group is not null) group.DeleteRow(row);
        else
        {
            row.Deleted = true;
            row.GameObject.SetActive(false);
        }
    }

    /// <summary>Forgets the edge cells of a row left behind, without hiding their scenery.</summary>
    public void DecurveSides(int zVal)
    {
        _sideObjects.Remove(new TileKey(0, zVal));
        _sideObjects.Remove(new TileKey(GridManager.Columns - 1, zVal));
    }

    /// <summary>Sinks every raised group (a board clear), each over 1.5 to 2.5 seconds.</summary>
    public void LowerSideBits()
    {
        Lower(LeftGroups);
        Lower(RightGroups);
    }

    private void Lower(SideTileGroup?[] groups)
    {
        foreach (var group in groups)
        {
            if (group is null || group.lowered) continue;
            Tweens.Complete(group);
            var t = group.Transform;
            t.DoLocalMove(t.LocalPosition with { Y = height - LoweredDrop }, LooksRandom.Range(1.5f, 2.5f)).SetEase(Ease.InBack).SetId(group);
            group.lowered = true;
        }
    }

    /// <summary>Raises every lowered group (a board built): left ones in the board's rise time, right ones in
    /// half a second to a second.</summary>
    public void ResetSideBits()
    {
        var grid = GridManager.Instance;
        var min = grid?.TimeUpMin ?? 0.2f;
        var max = grid?.TimeUpMax ?? 0.5f;
        Raise(LeftGroups, min, max);
        Raise(RightGroups, 0.5f, 1f);
    }

    private void Raise(SideTileGroup?[] groups, float min, float max)
    {
        foreach (var group in groups)
        {
            if (group is null || !group.lowered) continue;
            Tweens.Complete(group);
            group.Transform.DoLocalMoveY(height, LooksRandom.Range(min, max)).SetEase(Ease.OutBack).SetId(group);
            group.lowered = false;
        }
    }

    public void RemoveFromHeightModList() { }

    public void UpdateSideHeights() { }
}
