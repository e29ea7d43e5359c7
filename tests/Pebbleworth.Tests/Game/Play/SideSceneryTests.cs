using System.Numerics;
using Pebbleworth.Engine;
using Pebbleworth.Tests.Engine;
using Pebbleworth.Tests.Game.Board;
using Pebbleworth.Tests.Game.Tutorial;

namespace Pebbleworth.Tests.Game.Play;

/// <summary>The rows of scenery beside the strip as the board grows, loses edge tiles, clears and fades.</summary>
[Collection(EngineCollection.Name)]
public class SideSceneryTests
{
    private static SideSpawner Spawner => BoardKit.Grid.SideSpawner ?? throw new InvalidOperationException("No side spawner");

    private static int Revealed(SideTileGroup?[] groups) => groups.Sum(g => g!.Rows.Count(r => r!.Revealed));

    private static int Shown(SideTileGroup group) => group.Rows.Count(r => r!.GameObject.ActiveSelf);

    private static IEnumerable<MeshRenderer> RowRenderers() =>
        Spawner.LeftGroups.Concat(Spawner.RightGroups).SelectMany(g => g!.Rows).Select(r => r!.GetComponentInChildren<MeshRenderer>(true)!);

    /// <summary>The sub-mesh that is the bank under sub-mesh <paramref name="s"/> (itself when it is a bank): banks
    /// alone reach down to the body's bottom.</summary>
    private static int BankOf(Mesh mesh, int s)
    {
        while (s > 0 && mesh.GetSubMeshBounds(s).Min.Y > BoardLooks.BodyBottom + 0.01f) s--;
        return s;
    }

    [Fact]
    public void Each_strip_of_a_row_has_its_bank_and_then_each_thing_standing_on_it_in_sub_meshes_of_their_own()
    {
        using var host = BoardKit.StartBoard();
        var settings = SideScenerySettings.Get();
        var width = settings.GroundWidth / SideTemplates.Strips;
        var things = 0;
        var rows = 0;
        foreach (var group in Spawner.LeftGroups.Concat(Spawner.RightGroups))
        {
            var right = Spawner.RightGroups.Contains(group);
            var data = settings.Groups.Single(g => group!.GameObject.Name.Contains(" " + g.Name + " ", StringComparison.Ordinal));
            for (var r = 0; r < group!.Rows.Length; r++)
            {
                var renderer = group.Rows[r]!.GetComponentInChildren<MeshRenderer>(true)!;
                var mesh = renderer.Mesh!;
                var items = data.Rows[r].Items;
                Assert.Equal(SideTemplates.RowMeshName(data.Name, r, right), mesh.Name);
                Assert.Equal(SideTemplates.Strips + items.Count, mesh.SubMeshCount);
                Assert.Equal(mesh.SubMeshCount, renderer.MaterialCount);
                rows++;

                // The parts follow one another through the triangle list, leaving none out: drawn whole, a row is
                // the same triangles in the same order as one sub-mesh of them would be.
                var next = 0;
                for (var s = 0; s < mesh.SubMeshCount; s++)
                {
                    Assert.Equal(next, mesh.GetSubMesh(s).IndexStart);
                    next += mesh.GetSubMesh(s).IndexCount;
                }
                Assert.Equal(mesh.Triangles.Length, next);

                var sub = 0;
                for (var strip = 0; strip < SideTemplates.Strips; strip++)
                {
                    // The bank: its grass top and its earth, two boxes across the strip and down to the body's bottom.
                    var bank = mesh.GetSubMeshBounds(sub);
                    Assert.Equal(2 * 12 * 3, mesh.GetSubMesh(sub).IndexCount);
                    Assert.Equal(settings.GroundInner + strip * width, MathF.Abs(bank.Center.X) - bank.Extents.X, 3);
                    Assert.Equal(settings.GroundInner + (strip + 1) * width, MathF.Abs(bank.Center.X) + bank.Extents.X, 3);
                    Assert.Equal(BoardLooks.BodyBottom, bank.Min.Y, 3);
                    Assert.Equal(settings.GroundTop, bank.Max.Y, 3);
                    Assert.Equal(sub, BankOf(mesh, sub));
                    var bankAt = sub++;

                    // Then each thing on the strip, in the order authored, alone in its sub-mesh: it keeps out of the
                    // bank's depth (a hill sinks into it a little) and stands where it was put.
                    foreach (var item in items.Where(i => SideTemplates.StripOf(settings, i.X) == strip))
                    {
                        Assert.True(mesh.GetSubMesh(sub).IndexCount > 0, $"{mesh.Name} part {sub} is empty");
                        var box = mesh.GetSubMeshBounds(sub);
                        Assert.True(box.Min.Y > BoardLooks.BodyBottom + 0.5f, $"{mesh.Name} part {sub} reaches down to {box.Min.Y}");
                        Assert.Equal(right ? 1f : -1f, MathF.Sign(box.Center.X));
                        Assert.InRange(MathF.Abs(box.Center.X), item.X - 0.3f, item.X + 0.3f);
                        Assert.InRange(box.Center.Z, item.Z - 0.3f, item.Z + 0.3f);
                        Assert.Equal(bankAt, BankOf(mesh, sub));
                        things++;
                        sub++;
                    }
                }
                Assert.Equal(mesh.SubMeshCount, sub);
            }
        }
        Assert.True(rows > 20, $"only {rows} rows");
        Assert.True(things > 4 * rows - 1, $"only {things} things on {rows} rows");
    }

    [Fact]
    public void A_part_of_a_row_left_out_of_the_batches_has_no_corner_on_the_screen_and_scenery_beside_the_view_is_left_out_on_its_own()
    {
        using var host = BoardKit.StartBoard();
        var world = RenderWorld.Current;
        world.PrepareBatches();
        var camera = Camera.Main!;
        var viewProjection = camera.ViewProjectionMatrix;
        var values = world.Globals.Values;
        var pivot = values.TryGet(Shader.PropertyToID("_CurvePivot_WorldPosition"), out var p) ? p.Vector.Z : 0f;
        var amount = values.TryGet(Shader.PropertyToID("_CurveAmount"), out var a) ? a.Float : 0f;
        var power = values.TryGet(Shader.PropertyToID("_CurvePower"), out var w) ? w.Float : 1f;
        int left = 0, sceneryAlone = 0;
        foreach (var renderer in RowRenderers().Where(r => r.IsActiveAndEnabled))
        {
            var mesh = renderer.Mesh!;
            var mask = renderer.OutOfViewMask;
            for (var s = 0; s < mesh.SubMeshCount; s++)
            {
                if ((mask & (1UL << s)) == 0) continue;
                left++;
                if (BankOf(mesh, s) != s && (mask & (1UL << BankOf(mesh, s))) == 0) sceneryAlone++;
                var range = mesh.GetSubMesh(s);
                for (var i = range.IndexStart; i < range.IndexStart + range.IndexCount; i++)
                {
                    // Where the lit shader puts the corner: in the world, lowered by the bend beyond its pivot.
                    var at = Vector3.Transform(mesh.Vertices[mesh.Triangles[i]], renderer.LocalToWorld);
                    if (at.Z > pivot) at.Y -= amount * MathF.Pow(at.Z - pivot, power);
                    var clip = Vector4.Transform(new Vector4(at, 1f), viewProjection);
                    var inside = clip.W > 0f && MathF.Abs(clip.X) <= clip.W && MathF.Abs(clip.Y) <= clip.W && MathF.Abs(clip.Z) <= clip.W;
                    Assert.False(inside, $"{mesh.Name} part {s} is left out with a corner on the screen at {at}");
                }
            }
        }
        Assert.True(left > 0, "nothing of the rows is left out");
        Assert.True(sceneryAlone > 0, "no scenery is left out while its bank is drawn");
    }

    [Fact]
    public void The_start_board_lines_both_edges_and_a_middle_tile_changes_nothing_while_an_edge_tile_shows_the_next_row()
    {
        using var host = BoardKit.StartBoard();
        var spawner = Spawner;
        var grid = BoardKit.Grid;
        // One row per start-board row on each side, each edge cell recorded.
        Assert.Equal(grid.NewestRow, spawner.CurrentLeftZIndex);
        Assert.Equal(grid.NewestRow, spawner.CurrentRightZIndex);
        for (var z = grid.NewestRow; z <= grid.NewestRow + 7; z++)
        {
            Assert.True(spawner._sideObjects.ContainsKey(new TileKey(0, z)), $"left row beside {z}");
            Assert.True(spawner._sideObjects.ContainsKey(new TileKey(4, z)), $"right row beside {z}");
        }
        var left = Revealed(spawner.LeftGroups);
        var right = Revealed(spawner.RightGroups);
        var recorded = spawner._sideObjects.Count;

        spawner.SpawnSides(new TileKey(2, grid.NewestRow - 1));
        Assert.Equal(left, Revealed(spawner.LeftGroups));
        Assert.Equal(right, Revealed(spawner.RightGroups));
        Assert.Equal(recorded, spawner._sideObjects.Count);

        var key = new TileKey(0, grid.NewestRow - 1);
        spawner.SpawnSides(key);
        Assert.Equal(left + 1, Revealed(spawner.LeftGroups));
        Assert.Equal(right, Revealed(spawner.RightGroups));
        var row = spawner._sideObjects[key];
        Assert.True(row.Revealed);
        // The recorded row stands beside its cell.
        Assert.Equal(key.Z, row.Transform.Position.Z - BoardKit.Grid.Transform.Position.Z, 3);
    }

    [Fact]
    public void Land_two_rows_ahead_skips_one_row_of_the_group_and_shows_the_next()
    {
        using var host = BoardKit.StartBoard();
        var spawner = Spawner;
        var group = spawner.Current(right: true)!;
        var z = spawner.CurrentRightZIndex;
        // Far enough from the group's end that both rows are in it.
        group.InitializeGroup();
        var before = group.RowIndex;

        spawner.SpawnSides(new TileKey(4, z - 2));

        Assert.Equal(z - 2, spawner.CurrentRightZIndex);
        Assert.Equal(before + 2, group.RowIndex);
        Assert.False(group.Rows[before + 1]!.Revealed);
        Assert.True(group.Rows[before + 2]!.Revealed);
        Assert.Same(group.Rows[before + 2], spawner._sideObjects[new TileKey(4, z - 2)]);
    }

    [Fact]
    public void After_a_groups_last_row_the_next_edge_tile_starts_the_following_group_at_its_row_and_the_cycle_wraps()
    {
        using var host = BoardKit.StartBoard();
        var spawner = Spawner;
        var groups = spawner.RightGroups;
        Assert.True(groups.Length >= 2);
        var z = spawner.CurrentRightZIndex;
        var seen = new List<int>();
        // Walk the strip far enough to use every group once and come back to the first.
        var total = groups.Sum(g => g!.Rows.Length) + 2;
        for (var i = 1; i <= total; i++)
        {
            var before = spawner.CurrentRightGroupIndex;
            spawner.SpawnSides(new TileKey(4, z - i));
            if (spawner.CurrentRightGroupIndex == before) continue;
            seen.Add(spawner.CurrentRightGroupIndex);
            var group = groups[spawner.CurrentRightGroupIndex]!;
            Assert.Equal(z - i, (int)MathF.Round(group.Transform.LocalPosition.Z));
            Assert.Equal(0, group.RowIndex);
            Assert.True(group.Rows[0]!.Revealed);
            Assert.All(group.Rows.Skip(1), r => Assert.False(r!.Revealed));
            Assert.Equal(spawner.SideX(true), group.Transform.LocalPosition.X, 3);
        }
        Assert.Contains(0, seen); // wrapped to the first group again
    }

    [Fact]
    public void Far_from_the_camera_a_group_hides_and_near_again_it_shows_only_revealed_rows_not_taken_away()
    {
        using var host = BoardKit.StartBoard();
        var spawner = Spawner;
        var grid = BoardKit.Grid;
        var key = new TileKey(0, grid.NewestRow);
        var deleted = spawner._sideObjects[key];
        var group = deleted.GetComponentInParent<SideTileGroup>()!;
        spawner.DeleteSidePiece(key);
        Assert.False(deleted.GameObject.ActiveSelf);
        Assert.False(spawner._sideObjects.ContainsKey(key));
        var shouldShow = group.Rows.Where(r => r!.Revealed && !r.Deleted).ToList();
        Assert.NotEmpty(shouldShow);
        Assert.Contains(group.Rows, r => !r!.Revealed); // rows still to come

        var distance = group.CullDistance;
        group.CullDistance = 0.01f;
        host.RunFrames(2);
        Assert.Equal(0, Shown(group));
        Assert.False(group.SceneObjectsActive);

        group.CullDistance = distance;
        host.RunFrames(2);
        Assert.True(group.Near);
        foreach (var row in group.Rows) Assert.Equal(shouldShow.Contains(row), row!.GameObject.ActiveSelf);
    }

    /// <summary>The spawner culls its groups of both sides in one pass each frame: a group near the camera shows its
    /// earned rows and one far hides them on the very next frame, while a disabled group is left as it stands.</summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, true)]
    [InlineData(false, false)]
    [InlineData(true, false)]
    public void Each_side_group_is_culled_on_the_next_frame_unless_disabled(bool right, bool enabled)
    {
        using var host = BoardKit.StartBoard();
        var group = Spawner.Current(right)!;
        host.RunFrames(1);
        var shown = Shown(group);
        Assert.True(group.Near);
        Assert.NotEqual(0, shown);

        group.Enabled = enabled;
        var distance = group.CullDistance;
        group.CullDistance = 0.01f;
        host.RunFrames(1);
        Assert.Equal(enabled ? 0 : shown, Shown(group));
        Assert.Equal(!enabled, group.Near);

        group.CullDistance = distance;
        host.RunFrames(1);
        Assert.Equal(shown, Shown(group));
        Assert.True(group.Near);
    }

    /// <summary>
    /// The camera crawls away from a group and back in steps far smaller than any reach, along the strip and across
    /// it, so that most frames leave every group well inside or outside its reach and some cross it: on every frame
    /// each group's nearness and the rows it shows are what measuring it afresh from where the camera stands gives.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.37f)]
    [InlineData(0.29f, 0f)]
    [InlineData(0.13f, -0.41f)]
    public void Each_group_shows_as_its_distance_from_the_camera_says_on_every_frame_of_a_slow_camera_move(float x, float z)
    {
        using var host = BoardKit.StartBoard();
        host.RunFrames(2);
        var camera = Camera.Main!;
        var groups = Spawner.LeftGroups.Concat(Spawner.RightGroups).Select(g => g!).ToArray();
        var step = new Vector3(x, 0f, z);
        var reach = groups.Max(g => g.CullDistance);
        var frames = (int)(2.5f * reach / step.Length());
        var crossings = 0;
        var expectedBefore = groups.Select(g => g.Near).ToArray();
        // The rig puts the camera back on its pose after the frame's updates: each frame's place is written afresh
        // before it, and the cull in its updates measures from there.
        var start = camera.Transform.Position;
        var at = start;
        for (var f = 0; f < 2 * frames; f++)
        {
            // Out and back again, so groups go out of reach and come into it.
            at += f < frames ? step : -step;
            camera.Transform.Position = at;
            host.Frame();
            for (var i = 0; i < groups.Length; i++)
            {
                var g = groups[i];
                if (!g.IsActiveAndEnabled) continue;
                var near = Vector3.Distance(at, g.Transform.Position) <= g.CullDistance;
                Assert.True(near == g.Near, $"frame {f}: {g.GameObject.Name} near {g.Near}, measured {near}");
                Assert.True(near || g.Rows.All(r => r is null || !r.GameObject.ActiveSelf), $"frame {f}: {g.GameObject.Name} shows rows out of reach");
                Assert.True(!near || g.Rows.All(r => r is null || r.GameObject.ActiveSelf == r.ShouldShow),
                    $"frame {f}: {g.GameObject.Name}'s rows are not the ones it should show");
                if (near != expectedBefore[i]) crossings++;
                expectedBefore[i] = near;
            }
        }
        Assert.True(crossings >= 2, $"only {crossings} crossings: the walk never took a group out of reach and back");
    }

    /// <summary>A group's nearness is measured again whenever the camera, the group or anything above either moved, or
    /// its distance changed: each move out of reach hides its rows on the next frame, and each move back shows them.</summary>
    [Theory]
    [InlineData("camera")]
    [InlineData("group")]
    [InlineData("spawner")]
    [InlineData("camera's parent")]
    public void A_group_is_culled_again_on_the_frame_after_the_camera_or_the_group_moved(string moved)
    {
        using var host = BoardKit.StartBoard();
        var group = Spawner.Current(false)!;
        host.RunFrames(2);
        var shown = Shown(group);
        Assert.True(group.Near);
        Assert.NotEqual(0, shown);
        var camera = Camera.Main!;
        var holder = new GameObject("Camera holder");
        if (moved == "camera's parent") camera.Transform.SetParent(holder.Transform, true);
        host.RunFrames(2);
        Assert.True(group.Near);

        var far = new System.Numerics.Vector3(0f, 0f, 10f * group.CullDistance);
        var target = moved switch
        {
            "camera" => camera.Transform,
            "group" => group.Transform,
            "spawner" => Spawner.Transform,
            _ => holder.Transform,
        };
        var home = target.LocalPosition;
        target.LocalPosition = home + far;
        host.Frame();
        Assert.False(group.Near);
        Assert.Equal(0, Shown(group));

        // (Under a holder brought back, the camera stands off by the holder's move until the rig puts it back on its
        // pose at the end of that frame: the frame after shows the group.)
        target.LocalPosition = home;
        host.RunFrames(moved == "camera's parent" ? 2 : 1);
        Assert.True(group.Near);
        Assert.Equal(shown, Shown(group));

        // Still frames after it: nothing moved, nothing changes.
        host.RunFrames(3);
        Assert.True(group.Near);
        Assert.Equal(shown, Shown(group));
    }

    /// <summary>While the camera and every group stand, the groups are left as they are; each other change that can
    /// alter a cull is seen on the next frame: a group switched on again (itself or its object) after it was moved out
    /// of reach while off, one given a camera far away, and a row revealed while the group is far, which stays hidden
    /// until the camera is near again.</summary>
    [Theory]
    [InlineData("moved while switched off")]
    [InlineData("moved while its object was off")]
    [InlineData("given a far camera")]
    [InlineData("row revealed while far")]
    public void A_still_group_is_culled_again_after_any_change_that_concerns_it(string change)
    {
        using var host = BoardKit.StartBoard();
        var group = Spawner.Current(false)!;
        host.RunFrames(2);
        var shown = Shown(group);
        Assert.True(group.Near);
        Assert.NotEqual(0, shown);
        var far = new Vector3(0f, 0f, 10f * group.CullDistance);
        switch (change)
        {
            case "moved while switched off":
            case "moved while its object was off":
            {
                var byObject = change.Contains("object");
                if (byObject) group.GameObject.SetActive(false);
                else group.Enabled = false;
                var home = group.Transform.LocalPosition;
                group.Transform.LocalPosition = home + far;
                host.RunFrames(2);
                Assert.True(group.Near); // left as it stood while off
                if (byObject) group.GameObject.SetActive(true);
                else group.Enabled = true;
                host.Frame();
                Assert.False(group.Near);
                Assert.Equal(0, Shown(group));
                group.Transform.LocalPosition = home;
                host.Frame();
                Assert.True(group.Near);
                Assert.Equal(shown, Shown(group));
                return;
            }
            case "given a far camera":
            {
                var main = group.cam;
                var other = new GameObject("Far camera").AddComponent<Camera>();
                other.Transform.Position = group.Transform.Position + far;
                host.RunFrames(2);
                Assert.True(group.Near);
                group.cam = other;
                host.Frame();
                Assert.False(group.Near);
                Assert.Equal(0, Shown(group));
                group.cam = main;
                host.Frame();
                Assert.True(group.Near);
                Assert.Equal(shown, Shown(group));
                return;
            }
            default:
            {
                var distance = group.CullDistance;
                group.CullDistance = 0.01f;
                host.RunFrames(2);
                Assert.Equal(0, Shown(group));
                var next = group.Rows[group.RowIndex + 1]!;
                Assert.False(next.Revealed);
                Assert.True(group.SpawnRow());
                host.RunFrames(2);
                Assert.True(next.Revealed);
                Assert.False(next.GameObject.ActiveSelf);
                Assert.Equal(0, Shown(group));
                group.CullDistance = distance;
                host.Frame();
                Assert.True(group.Near);
                Assert.Equal(shown + 1, Shown(group));
                return;
            }
        }
    }

    [Fact]
    public void Forgetting_a_left_behind_row_keeps_its_scenery_and_a_later_hole_there_takes_nothing()
    {
        using var host = BoardKit.StartBoard();
        var spawner = Spawner;
        var z = BoardKit.Grid.NewestRow + 3;
        var left = spawner._sideObjects[new TileKey(0, z)];
        var right = spawner._sideObjects[new TileKey(4, z)];
        spawner.DecurveSides(z);
        Assert.False(spawner._sideObjects.ContainsKey(new TileKey(0, z)));
        Assert.False(spawner._sideObjects.ContainsKey(new TileKey(4, z)));
        spawner.DeleteSidePiece(new TileKey(0, z));
        host.RunFrames(2);
        Assert.True(left.GameObject.ActiveSelf);
        Assert.True(right.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_hole_at_the_edge_takes_the_scenery_beside_it_away()
    {
        using var host = BoardKit.StartBoard();
        BoardKit.CalmWorld();
        var tile = BoardKit.TileAt(4, BoardKit.Grid.NewestRow + 2);
        var row = Spawner._sideObjects[tile.Key];
        tile.DeleteTile();
        host.RunFrames(2);
        Assert.True(row.Deleted);
        Assert.False(row.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_cleared_board_lowers_every_group_and_a_new_board_raises_them()
    {
        using var host = BoardKit.StartBoard();
        var spawner = Spawner;
        var all = spawner.LeftGroups.Concat(spawner.RightGroups).Select(g => g!).ToList();
        spawner.LowerSideBits();
        Assert.All(all, g => Assert.True(g.lowered));
        host.RunSeconds(2.6f);
        Assert.All(all, g => Assert.Equal(spawner.height - SideSpawner.LoweredDrop, g.Transform.LocalPosition.Y, 3));
        // Lowering again does nothing more.
        spawner.LowerSideBits();
        Assert.Equal(0, all.Count(g => Tweens.IsTweening(g)));

        spawner.ResetSideBits();
        Assert.All(all, g => Assert.False(g.lowered));
        host.RunSeconds(1.1f);
        Assert.All(all, g => Assert.Equal(spawner.height, g.Transform.LocalPosition.Y, 3));
    }

    [Theory]
    [InlineData(3, false)]
    [InlineData(5, false)] // exactly the allowance: not yet
    [InlineData(6, true)]
    public void A_fade_starts_once_the_front_has_moved_more_than_its_allowance(int rowsOn, bool fading)
    {
        using var host = BoardKit.StartBoard();
        var grid = BoardKit.Grid;
        var fade = Spawner.Current(right: false)!.GetComponent<SideFade>()!;
        fade.TurnsBeforeFade = 5;
        fade.Enabled = false;
        fade.Enabled = true;
        var start = grid.NewestRow;
        Assert.Equal(start, fade.StartingRow);

        grid.NewestRow = start - rowsOn;
        host.RunFrames(1);
        Assert.Equal(fading, fade.Fading);
        if (fading) Assert.Equal(start - rowsOn, fade.RowStartFade);
        grid.NewestRow = start;
    }

    [Fact]
    public void Each_row_the_front_moves_while_fading_steps_the_opacity_down_over_a_third_of_a_second()
    {
        using var host = BoardKit.StartBoard();
        var grid = BoardKit.Grid;
        var fade = Spawner.Current(right: true)!.GetComponent<SideFade>()!;
        var material = fade.Renderers[0]!.SharedMaterial!;
        fade.TurnsBeforeFade = 1;
        fade.TurnsforFullFade = 4;
        fade.Enabled = false;
        fade.Enabled = true;
        Assert.Equal(1f, material.GetFloat(SideFade.OpacityId));
        var start = grid.NewestRow;

        grid.NewestRow = start - 2; // fading starts: the first step goes to 3/4
        host.RunFrames(1);
        Assert.True(fade.Fading);
        Assert.Equal(0.75f, fade.TargetOpacity, 3);
        host.RunSeconds(0.15f);
        var midway = material.GetFloat(SideFade.OpacityId);
        Assert.InRange(midway, 0.76f, 0.99f);
        host.RunSeconds(0.25f);
        Assert.Equal(0.75f, material.GetFloat(SideFade.OpacityId), 3);

        host.RunFrames(5); // no new row: no new step
        Assert.Equal(0.75f, material.GetFloat(SideFade.OpacityId), 3);

        grid.NewestRow = start - 3;
        host.RunSeconds(0.4f);
        Assert.Equal(0.5f, material.GetFloat(SideFade.OpacityId), 3);
        grid.NewestRow = start - 9;
        host.RunSeconds(0.4f);
        Assert.Equal(0f, material.GetFloat(SideFade.OpacityId), 3);
        grid.NewestRow = start;
    }

    [Fact]
    public void The_tutorial_places_and_records_no_scenery()
    {
        using var host = TutorialKit.StartFirstLesson();
        Assert.True(TutorialManager.IsRunning);
        var spawner = Spawner;
        Assert.NotEmpty(BoardKit.Grid.TileGrid);
        Assert.Empty(spawner._sideObjects);
        Assert.Equal(0, Revealed(spawner.LeftGroups) + Revealed(spawner.RightGroups));
        Assert.True(spawner._firstLeft && spawner._firstRight);
        spawner.SpawnSides(new TileKey(0, BoardKit.Grid.NewestRow - 1));
        Assert.Empty(spawner._sideObjects);
    }
}
