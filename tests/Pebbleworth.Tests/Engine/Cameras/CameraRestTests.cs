/*
 * Builds a rig with one live virtual camera under a holder, lets the output camera settle on it,
 * then makes the one change named by the theory's string and allows a single frame for it to show.
 * AssertOnPose does the comparing, before the change, after that frame and again after three still
 * ones. Cases that put another camera in charge, or swap the output camera, reassign live or
 * camera, so the closing checks compare the pair then in force.
 */
using System.Numerics;
using Pebbleworth.Engine;
using Pebbleworth.Tests.Engine.Rendering;

namespace Pebbleworth.Tests.Engine.Cameras;

/// <summary>While nothing it reads changes the rig leaves a resting camera as it stands; every change that concerns it
/// shows on the very next frame, exactly where a fresh pose puts it.</summary>
[Collection(EngineCollection.Name)]
public class CameraRestTests
{
    /// <summary>
    /// Positions are compared bit for bit and the lens exactly, so a camera left a hair off its
    /// pose fails. Rotation gets a little room, as it is normalised here: the dot of two unit
    /// quaternions is the cosine of half the angle between them, so 0.999999 lets through about
    /// 0.16 degrees.
    /// </summary>
    private static void AssertOnPose(Camera camera, VirtualCamera live)
    {
        var p = live.Transform.Position;
        var c = camera.Transform.Position;
        Assert.Equal((BitConverter.SingleToInt32Bits(p.X), BitConverter.SingleToInt32Bits(p.Y), BitConverter.SingleToInt32Bits(p.Z)),
            (BitConverter.SingleToInt32Bits(c.X), BitConverter.SingleToInt32Bits(c.Y), BitConverter.SingleToInt32Bits(c.Z)));
        var r = Quaternion.Normalize(live.Transform.Rotation);
        // q and -q are the same turn, so the sign of the dot is dropped.
        Assert.True(MathF.Abs(Quaternion.Dot(r, camera.Transform.Rotation)) > 0.999999f, $"{r} against {camera.Transform.Rotation}");
        Assert.Equal(live.Lens.FieldOfView, camera.FieldOfView);
        Assert.Equal(live.Lens.NearClipPlane, camera.NearClipPlane);
        Assert.Equal(live.Lens.FarClipPlane, camera.FarClipPlane);
    }

    [Theory]
    [InlineData("live camera moved")]
    [InlineData("live camera turned")]
    [InlineData("live camera's parent moved")]
    [InlineData("lens changed")]
    [InlineData("near plane changed")]
    [InlineData("output camera moved")]
    [InlineData("output camera's lens set")]
    [InlineData("noise on, then off")]
    [InlineData("shake run out")]
    [InlineData("another camera took over")]
    [InlineData("live camera went, then came back")]
    [InlineData("followed target moved")]
    [InlineData("looked-at target moved")]
    [InlineData("another camera raised over it")]
    [InlineData("output camera's near and far planes set")]
    [InlineData("output camera swapped")]
    [InlineData("blended over to another camera")]
    [InlineData("blended away and back")]
    public void A_resting_camera_takes_every_change_on_the_next_frame(string change)
    {
        using var host = new HeadlessHost();
        var rig = host.Runtime.Cameras;
        // A cut lands within the one frame allowed below; the two blending cases set their own
        // style and time.
        rig.DefaultBlendStyle = CameraBlendStyle.Cut;
        var camera = CameraTests.MakeCamera(new Vector3(0, 50, 0), Vector3.Zero);
        var holder = new GameObject("Holder");
        var go = new GameObject("Live");
        // With a parent in between, the live camera's world pose can change without its own local
        // values being touched.
        go.Transform.SetParent(holder.Transform, false);
        go.Transform.LocalPosition = new Vector3(1.5f, 7.25f, -3.1f);
        go.Transform.LocalEulerAngles = new Vector3(40f, 10f, 0f);
        var live = go.AddComponent<VirtualCamera>();
        live.Priority = 10;
        live.Lens = new LensSettings(35f, 0.3f, 500f);
        host.RunFrames(4);
        AssertOnPose(camera, live);

        switch (change)
        {
            case "live camera moved": go.Transform.LocalPosition += new Vector3(0.37f, 0f, 2f); break;
            case "live camera turned": go.Transform.LocalEulerAngles = new Vector3(20f, -35f, 0f); break;
            case "live camera's parent moved": holder.Transform.LocalPosition = new Vector3(-4f, 1f, 9f); break;
            case "lens changed": live.FieldOfView = 52f; break;
            case "near plane changed": live.Lens = live.Lens with { NearClipPlane = 0.5f }; break;
            case "output camera moved": camera.Transform.Position = new Vector3(100f, 0f, 0f); break;
            case "output camera's lens set": camera.FieldOfView = 80f; break;
            case "noise on, then off":
                // Unless the camera is first seen pushed off its pose, its return in one frame
                // once the gain is zero would prove nothing.
                live.NoiseAmplitudeGain = 0.3f;
                host.RunFrames(5);
                Assert.NotEqual(live.Transform.Position, camera.Transform.Position);
                live.NoiseAmplitudeGain = 0f;
                break;
            case "shake run out":
                // 0.2 s is about six frames at 30 a second, so three land in the middle of the
                // shake. Once it has run out the camera must already be on the pose, and the move
                // that follows checks that it still tracks.
                rig.Shake(0.4f, 0.2f, decays: false);
                host.RunFrames(3);
                Assert.NotEqual(live.Transform.Position, camera.Transform.Position);
                while (rig.IsShaking) host.Frame();
                AssertOnPose(camera, live);
                go.Transform.LocalPosition += Vector3.UnitX;
                break;
            case "another camera took over":
            {
                var other = new GameObject("Other");
                other.Transform.Position = new Vector3(-2f, 3f, 4f);
                // Priority 20 beats the first camera's 10, so the pose expected from here on is
                // the new one's.
                live = other.AddComponent<VirtualCamera>();
                live.Priority = 20;
                live.Lens = new LensSettings(41f, 0.2f, 300f);
                break;
            }
            case "live camera went, then came back":
                // With no virtual camera left the rig must keep its hands off: the output camera
                // stays at (0, 9, 9) where it was put. Back again, the live camera has to reclaim
                // it although its own pose never changed.
                go.SetActive(false);
                host.Frame();
                camera.Transform.Position = new Vector3(0f, 9f, 9f);
                host.Frame();
                Assert.Equal(new Vector3(0f, 9f, 9f), camera.Transform.Position);
                go.SetActive(true);
                break;
            case "followed target moved":
            {
                var target = new GameObject("Followed");
                target.Transform.Position = new Vector3(2f, 8f, -6f);
                live.Follow = target.Transform;
                live.FollowOffset = new Vector3(0f, 1f, -2f);
                host.RunFrames(3);
                AssertOnPose(camera, live);
                target.Transform.Position += new Vector3(0.5f, 0f, 1.25f);
                break;
            }
            case "looked-at target moved":
            {
                var target = new GameObject("Looked at");
                target.Transform.Position = new Vector3(0f, 0f, 10f);
                live.LookAt = target.Transform;
                host.RunFrames(3);
                AssertOnPose(camera, live);
                target.Transform.Position = new Vector3(6f, -2f, 10f);
                break;
            }
            case "another camera raised over it":
            {
                var other = new GameObject("Other");
                other.Transform.Position = new Vector3(5f, 6f, 7f);
                var second = other.AddComponent<VirtualCamera>();
                // Below 10, so it sits idle while the first camera rests; what is tested is the
                // later rise to 30, of a camera already there rather than a new one.
                second.Priority = 1;
                second.Lens = new LensSettings(50f, 0.4f, 200f);
                host.RunFrames(3);
                AssertOnPose(camera, live);
                second.Priority = 30;
                live = second;
                break;
            }
            case "output camera's near and far planes set":
                camera.NearClipPlane = 2f;
                camera.FarClipPlane = 123f;
                break;
            case "output camera swapped":
                camera = CameraTests.MakeCamera(new Vector3(9f, 9f, 9f), Vector3.Zero);
                rig.OutputCamera = camera;
                break;
            case "blended over to another camera":
            case "blended away and back":
            {
                // Easing over 0.25 s takes about eight frames. The single frame after the priority
                // change only starts the blend, hence the check that one is running before the
                // loop waits it out.
                rig.DefaultBlendStyle = CameraBlendStyle.EaseInOut;
                rig.DefaultBlendTime = 0.25f;
                var other = new GameObject("Other");
                other.Transform.Position = new Vector3(-3f, 12f, 2f);
                var second = other.AddComponent<VirtualCamera>();
                second.Priority = 20;
                second.Lens = new LensSettings(45f, 0.25f, 400f);
                host.Frame();
                Assert.True(rig.IsBlending);
                while (rig.IsBlending) host.Frame();
                if (change == "blended over to another camera")
                {
                    live = second;
                    break;
                }
                host.Frame();
                AssertOnPose(camera, second);
                // With the second camera down to 1, the first one's 10 wins again and another
                // blend leads back to it; live still names it.
                second.Priority = 1;
                host.Frame();
                Assert.True(rig.IsBlending);
                while (rig.IsBlending) host.Frame();
                break;
            }
        }
        host.Frame();
        AssertOnPose(camera, live);

        // And it rests there: still frames leave it on the pose.
        host.RunFrames(3);
        AssertOnPose(camera, live);
    }
}
