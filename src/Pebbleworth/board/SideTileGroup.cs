using System.Numerics;
using Pebbleworth.Engine;

/// <summary>One row of side scenery, beside one row of land. It remembers whether it was revealed and whether
/// the land beside it went, so that nearness to the camera shows only what the board has earned.</summary>
public sealed class RowCulling : Component
{
    /// <summary>Switched on as the land beside it arrived.</summary>
    public bool Revealed;

    /// <summary>Taken away because the edge tile beside it became a hole.</summary>
    public bool Deleted;

    /// <summary>What the row shows when the group is near the camera.</summary>
    public bool ShouldShow => Revealed && !Deleted;
}

/// <summary>A marker on scenery objects that are cleared with their row.</summary>
public sealed class SideTileCleaer : Component
{
}

/// <summary>
/// A run of scenery rows beside the strip, switched on one at a time as the land grows; hidden as a whole
/// when the camera is far from it.
/// </summary>
public sealed class SideTileGroup : Component
{
    public RowCulling?[] Rows = Array.Empty<RowCulling?>();
    public int RowIndex;
    public bool SceneObjectsActive;
    public bool lowered;

    /// <summary>How near the camera must be for the rows to show.</summary>
    public float CullDistance
    {
        get => _cullDistance;
        set
        {
            _cullDistance = value;
            Changed();
        }
    }

    private float _cullDistance = 20f;

    /// <summary>The camera the group measures its nearness to.</summary>
    public Camera? cam
    {
        get => _cam;
        set
        {
            _cam = value;
            Changed();
        }
    }

    private Camera? _cam;

    /// <summary>Counts every change of any group that can change what its cull finds, other than a move: a start, a
    /// switch-on, a row shown, a fresh use, a new distance or camera. The spawner culls its groups again only after
    /// this count, the camera or a group moved (<see cref="SideSpawner"/>).</summary>
    internal static int Changes;

    internal static int ChangesSeen => Volatile.Read(ref Changes);

    /// <summary>The rows are drawn (the camera is near); false once the group was culled.</summary>
    public bool Near { get; private set; }

    private bool _dirty = true;

    protected override void Start() => cam = Camera.Main;

    protected override void OnEnable() => Changed();

    private static void Changed() => Interlocked.Increment(ref Changes);

    /// <summary>Fresh use of the group: every row hidden at ground level, the first one shown.</summary>
    public void InitializeGroup()
    {
        SceneObjectsActive = true;
        foreach (var row in Rows)
        {
            if (row is null) continue;
            row.Revealed = false;
            row.Deleted = false;
            row.GameObject.SetActive(false);
            var t = row.Transform;
            t.LocalPosition = t.LocalPosition with { Y = 0f };
        }
        RowIndex = 0;
        if (Rows.Length > 0 && Rows[0] is { } first) Reveal(first);
        // A group used again starts its fade afresh.
        if (GetComponent<SideFade>() is { } fade)
        {
            fade.Enabled = false;
            fade.Enabled = true;
        }
        _dirty = true;
        Changed();
    }

    /// <summary>Advances to the next row and shows it; answers false when the group has no row left.</summary>
    public bool SpawnRow()
    {
        RowIndex++;
        if (RowIndex >= Rows.Length) return false;
        if (Rows[RowIndex] is { } row) Reveal(row);
        return true;
    }

    /// <summary>Advances one row without showing it.</summary>
    public void IncrecmentWithOutSpawn() => RowIndex++;

    /// <summary>The row in use, or none past the group's end.</summary>
    public RowCulling? CurrentRow => (uint)RowIndex < (uint)Rows.Length ? Rows[RowIndex] : null;

    /// <summary>The group has shown its last row.</summary>
    public bool Exhausted => RowIndex >= Rows.Length - 1;

    /// <summary>Hides a row for good (until the group is used again).</summary>
    public void DeleteRow(RowCulling row)
    {
        row.Deleted = true;
        row.GameObject.SetActive(false);
    }

    private void Reveal(RowCulling row)
    {
        row.Revealed = true;
        row.Deleted = false;
        row.GameObject.SetActive(Near || !_measured);
        _dirty = true;
        Changed();
    }

    private bool _measured;

    /// <summary>Shows the group's earned rows when the camera is near it, hides them when far. The spawner calls this
    /// for all its groups in one pass each frame (<see cref="SideSpawner"/>).</summary>
    public void Cull() => Cull(cam.IsAlive() ? _cam : cam = Camera.Main);

    /// <summary>The cull against the camera it measures to (none: nothing is done).</summary>
    internal void Cull(Camera? camera)
    {
        if (camera is null) return;
        var near = Vector3.Distance(camera.Transform.Position, Transform.Position) <= CullDistance;
        _measured = true;
        if (near == Near && !_dirty) return;
        Near = near;
        _dirty = false;
        if (!near) SceneObjectsActive = false;
        // Near, only the rows the land has revealed and not taken away again are drawn.
        foreach (var row in Rows)
            if (row is not null) row.GameObject.SetActive(near && row.ShouldShow);
    }
}
