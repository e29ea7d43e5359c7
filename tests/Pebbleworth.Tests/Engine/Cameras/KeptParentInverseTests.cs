using System.Numerics;
using Pebbleworth.Engine;
using Pebbleworth.Tests.Engine.Rendering;

namespace Pebbleworth.Tests.Engine.Cameras;

/// <summary>
/// The rig writes the live pose to an output camera that hangs under a parent, keeping the parent's inverse
/// between frames. Whatever moves the parent (or what holds it) between frames, the camera must end up with the
/// very bits a plain world-space write of the pose gives under the parent as it is then.
/// </summary>
[Collection(EngineCollection.Name)]
public class KeptParentInverseTests
{
    public static TheoryData<string> Moves => new()
    {
        "nothing",
        "the parent slid",
        "the parent turned",
        "the parent scaled",
        "the grandparent slid",
        "the parent slid twice before a frame",
        "the grandparent slid after the parent turned",
        "the camera hung under another parent",
        "the parent slid back where it was",
    };

    private static void Move(string move, Transform parent, Transform grandparent, Transform other, Transform camera, int frame)
    {
        var k = frame + 1;
        switch (move)
        {
            case "nothing": break;
            case "the parent slid": parent.LocalPosition += new Vector3(0.25f * k, 0f, -0.5f); break;
            case "the parent turned": parent.LocalRotation = EulerMath.FromEuler(3f * k, 11f * k, 0f); break;
            case "the parent scaled": parent.LocalScale = new Vector3(1f + 0.1f * k, 1f, 0.9f); break;
            case "the grandparent slid": grandparent.LocalPosition += new Vector3(0f, 0.75f, 0.125f * k); break;
            case "the parent slid twice before a frame":
                parent.LocalPosition += new Vector3(1f, 0f, 0f);
                parent.LocalPosition += new Vector3(0f, 0f, 0.3f * k);
                break;
            case "the grandparent slid after the parent turned":
                parent.LocalRotation = EulerMath.FromEuler(0f, 7f * k, 0f);
                grandparent.LocalPosition += new Vector3(0.5f, 0f, 0f);
                break;
            case "the camera hung under another parent":
                camera.SetParent(frame % 2 == 0 ? other : parent);
                break;
            case "the parent slid back where it was":
                parent.LocalPosition = frame % 2 == 0 ? new Vector3(4f, 1f, 2f) : new Vector3(3f, 1f, 2f);
                break;
        }
    }

    [Theory]
    [MemberData(nameof(Moves))]
    public void The_output_camera_gets_the_bits_of_a_plain_write_however_its_parent_moved(string move)
    {
        using var host = new HeadlessHost();
        var grandparent = new GameObject("grandparent").Transform;
        grandparent.LocalPosition = new Vector3(-2f, 5f, 1f);
        grandparent.LocalRotation = EulerMath.FromEuler(0f, 30f, 0f);
        var parent = new GameObject("parent").Transform;
        parent.SetParent(grandparent, worldPositionStays: false);
        parent.LocalPosition = new Vector3(3f, 1f, 2f);
        parent.LocalRotation = EulerMath.FromEuler(10f, -20f, 5f);
        var other = new GameObject("other").Transform;
        other.LocalPosition = new Vector3(0f, -3f, 8f);
        other.LocalRotation = EulerMath.FromEuler(0f, 90f, 0f);
        other.LocalScale = new Vector3(2f, 2f, 2f);
        var camera = CameraTests.MakeCamera(Vector3.Zero, Vector3.Zero);
        camera.Transform.SetParent(parent);
        host.Runtime.Cameras.OutputCamera = camera;

        // The live camera moves every frame, as it does following a preview.
        var live = new GameObject("live").AddComponent<VirtualCamera>();
        live.Priority = 50;
        // Beside it the plain write, on a transform of its own under the same parent.
        var reference = new GameObject("reference").Transform;

        for (var frame = 0; frame < 8; frame++)
        {
            live.Transform.Position = new Vector3(1.5f + 0.37f * frame, 12f - 0.21f * frame, -6f + 0.73f * frame);
            live.Transform.Rotation = EulerMath.FromEuler(40f + frame, 3f * frame, 0f);
            Move(move, parent, grandparent, other, camera.Transform, frame);
            host.Frame();

            reference.SetParent(camera.Transform.Parent, worldPositionStays: false);
            reference.SetPositionAndRotation(live.Transform.Position, live.Transform.Rotation);
            Assert.Equal(Bits(reference.LocalPosition), Bits(camera.Transform.LocalPosition));
            Assert.Equal(Bits(reference.LocalRotation), Bits(camera.Transform.LocalRotation));
            // And it stands where the live camera is, within the rounding of going through the parent.
            Assert.True(Vector3.Distance(live.Transform.Position, camera.Transform.Position) < 1e-4f,
                        $"{move}, frame {frame}: {camera.Transform.Position} against {live.Transform.Position}");
        }
    }

    private static (int, int, int) Bits(Vector3 v) =>
        (BitConverter.SingleToInt32Bits(v.X), BitConverter.SingleToInt32Bits(v.Y), BitConverter.SingleToInt32Bits(v.Z));

    private static (int, int, int, int) Bits(Quaternion q) =>
        (BitConverter.SingleToInt32Bits(q.X), BitConverter.SingleToInt32Bits(q.Y), BitConverter.SingleToInt32Bits(q.Z), BitConverter.SingleToInt32Bits(q.W));
}
