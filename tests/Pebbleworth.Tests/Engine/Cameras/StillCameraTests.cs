using System.Numerics;
using Pebbleworth.Engine;
using Pebbleworth.Tests.Engine.Rendering;

namespace Pebbleworth.Tests.Engine.Cameras;

/// <summary>
/// A rig with nothing to change leaves the output camera alone (whatever follows the camera sees it still), and
/// on the frame anything changes — the live camera moved, the output camera moved or turned by someone else or
/// through its parent, a shake, the live camera gone and back, the lens set by hand — the output camera shows
/// the live camera's pose again, as it did when the rig wrote it every frame.
/// </summary>
[Collection(EngineCollection.Name)]
public class StillCameraTests
{
    public static TheoryData<string> Events => new()
    {
        "nothing",
        "the live camera moves",
        "the live camera turns",
        "someone moves the output camera",
        "someone turns the output camera",
        "the output camera's parent moves",
        "a shake",
        "the live camera goes while a shake runs out and comes back",
        "the lens is set by hand",
    };

    [Theory]
    [MemberData(nameof(Events))]
    public void The_output_camera_is_left_alone_while_nothing_changes_and_shows_the_live_pose_on_the_frame_something_does(string change)
    {
        using var host = new HeadlessHost();
        var rig = host.Runtime.Cameras;
        var holder = new GameObject("holder");
        holder.Transform.Position = new Vector3(0.5f, 1f, -2f);
        holder.Transform.EulerAngles = new Vector3(0f, 30f, 0f);
        var camera = CameraTests.MakeCamera(new Vector3(0, 50, 0), Vector3.Zero);
        if (change == "the output camera's parent moves") camera.Transform.SetParent(holder.Transform);
        var go = new GameObject("live");
        go.Transform.Position = new Vector3(1f, 4f, -7f);
        go.Transform.EulerAngles = new Vector3(25f, 10f, 0f);
        var live = go.AddComponent<VirtualCamera>();
        live.FieldOfView = 40f;
        host.RunFrames(3);
        AssertShowsLive(camera, live);

        // Frames with nothing to change leave the camera as it is.
        var still = camera.Transform.Version;
        host.RunFrames(3);
        Assert.Equal(still, camera.Transform.Version);

        switch (change)
        {
            case "nothing": break;
            case "the live camera moves": go.Transform.Position += new Vector3(0f, 0f, 0.25f); break;
            case "the live camera turns": go.Transform.EulerAngles = new Vector3(30f, 10f, 0f); break;
            case "someone moves the output camera": camera.Transform.Position = new Vector3(9f, 9f, 9f); break;
            case "someone turns the output camera": camera.Transform.EulerAngles = new Vector3(0f, 90f, 0f); break;
            case "the output camera's parent moves": holder.Transform.Position += new Vector3(3f, 0f, 0f); break;
            case "the lens is set by hand": camera.FieldOfView = 75f; break;
            case "a shake":
                rig.Shake(0.5f, 0.2f);
                host.Frame();
                Assert.NotEqual(live.Transform.Position, camera.Transform.Position);
                host.RunFrames(10);
                break;
            case "the live camera goes while a shake runs out and comes back":
                // Shaken where it stands for one frame; the shake is over by the frame the live camera is back.
                rig.Shake(0.5f, 1.5f * host.Step);
                live.Enabled = false;
                host.Frame();
                Assert.NotEqual(live.Transform.Position, camera.Transform.Position);
                rig.CutToNext();
                live.Enabled = true;
                break;
        }
        host.Frame();
        AssertShowsLive(camera, live);
        still = camera.Transform.Version;
        host.RunFrames(2);
        Assert.Equal(still, camera.Transform.Version);
        AssertShowsLive(camera, live);
    }

    private static void AssertShowsLive(Camera camera, VirtualCamera live)
    {
        var want = live.Transform.Position;
        var got = camera.Transform.Position;
        Assert.True(Vector3.Distance(want, got) < 1e-4f, $"the camera is at {got}, the live camera at {want}");
        var turn = MathF.Abs(Quaternion.Dot(live.Transform.Rotation, camera.Transform.Rotation));
        Assert.True(turn > 1f - 1e-6f, $"the camera is turned off the live camera's aim ({turn})");
        Assert.Equal(live.FieldOfView, camera.FieldOfView);
    }
}
