using System.Numerics;
using Pebbleworth.Engine;
using Pebbleworth.Tests.Engine;

namespace Pebbleworth.Tests.Game.Board;

/// <summary>The game's camera rig on the engine's virtual cameras: the fit to the screen, switching, following, shakes.</summary>
[Collection(EngineCollection.Name)]
public class CameraRigGameTests
{
    // Screen size, and the main camera's vertical field of view: a 3:4 screen shows what a 9:16 one does.
    [Theory]
    [InlineData(540, 960, 54.02f)]
    [InlineData(768, 1024, 54.02f)]
    [InlineData(540, 1170, 63.71f)]
    public void The_main_camera_keeps_the_horizontal_view_across_screen_shapes(int width, int height, float vertical)
    {
        using var host = BoardKit.StartBoard(width, height);
        Assert.Equal(vertical, Camera.Main!.FieldOfView, 1);
        Assert.Equal(vertical, VirtualCameraManager.Instance!.GameCamera!.FieldOfView, 1);
    }

    [Fact]
    public void The_game_camera_frames_all_five_columns_from_the_preview_row_to_the_back()
    {
        using var host = BoardKit.StartBoard();
        var grid = BoardKit.Grid;
        var camera = Camera.Main!;
        foreach (var x in new[] { 0, 4 })
        {
            foreach (var z in new[] { grid.NewestRow - 1, grid.NewestRow + grid.RowsBeforeCull })
            {
                var centre = grid.Transform.TransformPoint(grid.RestPosition(new TileKey(x, z)));
                foreach (var side in new[] { -BoardLooks.TileRadius, BoardLooks.TileRadius })
                {
                    var p = camera.WorldToViewportPoint(centre + new Vector3(side, 0f, 0f));
                    Assert.InRange(p.X, 0f, 1f);
                    Assert.InRange(p.Y, 0f, 1f);
                }
            }
        }
        // The front row sits in the lower half, clear of the bottom edge.
        var front = camera.WorldToViewportPoint(BoardKit.TileAt(2, grid.NewestRow).Transform.Position);
        Assert.InRange(front.Y, 0.15f, 0.5f);
    }

    // Window shapes from tall to wide: the upright ones are framed by their width, the wider ones by their height,
    // and in every one the five columns show whole from the row new land comes in on to the back of the play area.
    [Theory]
    [InlineData(540, 960)]   // 9:16
    [InlineData(540, 1170)]  // 9:19.5
    [InlineData(768, 1024)]  // 3:4
    [InlineData(800, 800)]   // 1:1
    [InlineData(1024, 768)]  // 4:3
    [InlineData(1280, 720)]  // 16:9
    [InlineData(1680, 720)]  // 21:9
    public void Every_window_shape_shows_the_whole_width_of_the_play_area_and_its_front_rows(int width, int height)
    {
        using var host = BoardKit.StartBoard(width, height);
        var grid = BoardKit.Grid;
        var camera = Camera.Main!;
        var r = BoardLooks.TileRadius;
        var outside = new List<string>();
        foreach (var x in new[] { 0, GridManager.Columns - 1 })
        {
            foreach (var z in new[] { grid.NewestRow - 1, grid.NewestRow, grid.NewestRow + grid.RowCount - 1 })
            {
                var centre = grid.Transform.TransformPoint(grid.RestPosition(new TileKey(x, z)));
                foreach (var corner in new[] { new Vector3(-r, 0f, -r), new Vector3(r, 0f, -r), new Vector3(-r, 0f, r), new Vector3(r, 0f, r) })
                {
                    var p = camera.WorldToViewportPoint(centre + corner);
                    if (p.X is < 0f or > 1f || p.Y is < 0f or > 1f || p.Z <= 0f) outside.Add($"({x}, {z}) {corner} at {p}");
                }
            }
        }
        Assert.True(outside.Count == 0, "Off screen:\n" + string.Join("\n", outside));
        // The land animal stands on the board in view.
        var animal = AnimalWrangler.Instance!.LandAnimal!;
        var seen = camera.WorldToViewportPoint(animal.AnimalVisual!.Transform.Position);
        Assert.InRange(seen.X, 0f, 1f);
        Assert.InRange(seen.Y, 0f, 1f);
    }

    [Fact]
    public void Switching_gives_the_chosen_camera_the_active_priority_and_the_brain_blends_to_it()
    {
        using var host = BoardKit.StartBoard();
        var rig = VirtualCameraManager.Instance!;
        Assert.True(rig.GameCamera!.IsLive);

        var menu = VirtualCameraManager.SwitchCam(VirtualCameraManager.Cameras.Menu);
        Assert.Same(rig.MenuCamera, menu);
        Assert.Equal(VirtualCameraManager.ActivePriority, menu!.Priority);
        Assert.Equal(VirtualCameraManager.InactivePriority, rig.GameCamera.Priority);
        host.Frame();
        Assert.True(host.Runtime.Cameras.IsBlending);
        host.RunSeconds(2.5f);
        Assert.True(menu.IsLive);
        Assert.Equal(menu.Transform.Position, Camera.Main!.Transform.Position);

        Assert.Null(VirtualCameraManager.SwitchCam(VirtualCameraManager.Cameras.ZenGarden));
        Assert.Equal(VirtualCameraManager.InactivePriority, menu.Priority);
        Assert.Equal(VirtualCameraManager.InactivePriority, rig.GameCamera.Priority);
    }

    [Fact]
    public void The_same_newest_row_reported_twice_moves_nothing_the_second_time()
    {
        using var host = BoardKit.StartBoard();
        var rig = VirtualCameraManager.Instance!;
        var z = BoardKit.Grid.NewestRow;
        rig.CameraPosition.Z = 100f;
        rig.CheckCameraPosition(z);
        Assert.Equal(100f, rig.CameraPosition.Z);
        rig.CheckCameraPosition(z - 1);
        Assert.Equal(z - 1 - rig.DistCamFromBlock, rig.CameraPosition.Z, 4);
    }

    [Fact]
    public void A_solid_shake_keeps_its_amplitude_and_a_decaying_one_fades_out_within_its_time()
    {
        using var host = BoardKit.StartBoard();
        var rig = VirtualCameraManager.Instance!;
        var shake = rig.ShakeParent!;

        rig.ShakeCamera(0.5f, 2f, VirtualCameraManager.ShakeTypes.Solid);
        var furthest = 0f;
        for (var i = 0; i < 12; i++)
        {
            host.Frame();
            Assert.Equal(0.02f, rig.ShakeAmplitude, 5);
            furthest = MathF.Max(furthest, MathF.Abs(shake.LocalPosition.X));
            Assert.True(MathF.Abs(shake.LocalPosition.X) <= 0.02f && MathF.Abs(shake.LocalPosition.Y) <= 0.02f);
        }
        Assert.True(furthest > 0.005f);
        host.RunSeconds(0.5f);
        Assert.False(rig.IsShaking);
        Assert.Equal(Vector3.Zero, shake.LocalPosition);

        rig.ShakeCamera(0.5f, 2f, VirtualCameraManager.ShakeTypes.Decay);
        host.Frame();
        var early = rig.ShakeAmplitude;
        host.RunFrames(10);
        Assert.True(rig.ShakeAmplitude < early * 0.5f);
        host.RunFrames(6);
        Assert.False(rig.IsShaking);
        Assert.Equal(Vector3.Zero, shake.LocalPosition);
    }

    [Fact]
    public void A_push_shakes_the_camera_when_its_first_tile_lands()
    {
        using var host = BoardKit.StartBoard();
        var rig = VirtualCameraManager.Instance!;
        var tile = BoardKit.TileAt(2, 2);
        BoardKit.DragDown(host, tile, settle: false);
        Assert.True(rig.IsShaking); // the solid shake of the drop

        host.RunUntil(() => !rig.IsShaking, 60);
        var shook = false;
        for (var i = 0; i < 60 && !shook; i++)
        {
            host.Frame();
            shook = rig.IsShaking;
        }
        Assert.True(shook); // the collision as the column lands in its new rows
    }
    // The rig keeps its parent's inverse between frames; a parent moved under it must not leave the rig chasing
    // its goal from the old place. Whatever the parent did, the rig keeps its place across and reaches its goal in
    // the world.
    [Theory]
    [InlineData(0f, 0f, 3f, 0f)]
    [InlineData(2f, -1f, 0f, 0f)]
    [InlineData(0f, 0f, 0f, 15f)]
    [InlineData(1f, 0f, -2f, -40f)]
    public void The_rig_reaches_its_goal_in_the_world_after_its_parent_moved(float dx, float dy, float dz, float turn)
    {
        using var host = BoardKit.StartBoard();
        var rig = VirtualCameraManager.Instance!;
        var goal = rig.CameraPosition.Z + 2f;
        rig.CheckCameraPosition(goal + rig.DistCamFromBlock);
        Assert.Equal(goal, rig.CameraPosition.Z, 4);
        host.RunFrames(5); // on its way, the parent's inverse kept

        var parent = rig.Transform.Parent!;
        parent.LocalPosition += new Vector3(dx, dy, dz);
        parent.LocalRotation = EulerMath.FromEuler(0f, turn, 0f) * parent.LocalRotation;
        var before = rig.Transform.Position;
        host.Frame();
        var after = rig.Transform.Position;
        Assert.Equal(before.X, after.X, 3);
        Assert.Equal(before.Y, after.Y, 3);
        Assert.InRange(after.Z, MathF.Min(before.Z, goal) - 1e-3f, MathF.Max(before.Z, goal) + 1e-3f);

        host.RunFrames(300);
        Assert.Equal(goal, rig.Transform.Position.Z, 2);
        Assert.Equal(before.X, rig.Transform.Position.X, 3);
    }
}
