/*
 * Drives a camera rig frame by frame through a headless host and reads the outcome from the output
 * camera: which virtual camera wins, how a change blends or cuts, and how following, shake and
 * noise shift the pose. Tests make their host first, then the cameras through the two helpers, and
 * step frames before asserting on the pose, since the rig places the camera during a frame.
 * Expected times rest on 30 frames a second.
 */
using System.Numerics;
using Pebbleworth.Engine;
using Pebbleworth.Tests.Engine.Rendering;

namespace Pebbleworth.Tests.Engine.Cameras;

[Collection(EngineCollection.Name)]
public class CameraRigTests
{
    private static VirtualCamera Virtual(string name, Vector3 position, int priority, float fov = 60f)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        var v = go.AddComponent<VirtualCamera>();
        v.Priority = priority;
        v.FieldOfView = fov;
        return v;
    }

    /// <summary>
    /// Stands at a height of 50, where no test puts a virtual camera, so a match with a virtual
    /// camera's position can only come from the rig.
    /// </summary>
    private static Camera MainCamera() => CameraTests.MakeCamera(new Vector3(0, 50, 0), Vector3.Zero);

    [Fact]
    public void The_highest_priority_wins_and_among_equals_the_latest_enabled_or_prioritised()
    {
        using var host = new HeadlessHost();
        var cam = MainCamera();
        var a = Virtual("A", new Vector3(1, 0, 0), 10);
        var b = Virtual("B", new Vector3(2, 0, 0), 20);
        var c = Virtual("C", new Vector3(3, 0, 0), 15);
        host.Frame();
        Assert.Same(b, host.Runtime.Cameras.ActiveVirtualCamera);
        Assert.Equal(b.Transform.Position, cam.Transform.Position); // the first live camera is cut to

        host.Runtime.Cameras.DefaultBlendStyle = CameraBlendStyle.Cut;
        c.Priority = 20; // equal to B, and given it later
        host.Frame();
        Assert.Same(c, host.Runtime.Cameras.ActiveVirtualCamera);
        Assert.Equal(c.Transform.Position, cam.Transform.Position);

        b.Enabled = false;
        b.Enabled = true; // enabled again: now the newest of the two
        host.Frame();
        Assert.Same(b, host.Runtime.Cameras.ActiveVirtualCamera);

        b.GameObject.SetActive(false);
        c.Enabled = false;
        host.Frame();
        Assert.Same(a, host.Runtime.Cameras.ActiveVirtualCamera);
        Assert.True(a.IsLive);

        a.Priority = 10; // unchanged: not a new prioritisation
        c.Enabled = true;
        host.Frame();
        Assert.Same(c, host.Runtime.Cameras.ActiveVirtualCamera);
    }

    /// <summary>
    /// The eased share of the way is 3t² - 2t³ for the elapsed share t. One second of a 2 s blend
    /// gives t = 0.5 and a share of 0.5, so x = 5; at half speed t = 0.25 gives 0.1875 - 0.03125 =
    /// 0.15625, so x = 1.5625.
    /// </summary>
    [Theory]
    [InlineData(false, 1f, 5f)]    // halfway through a 2 s ease: halfway there
    [InlineData(false, 0.5f, 1.5625f)] // half speed: a quarter through, eased
    [InlineData(true, 0.5f, 5f)]   // real time ignores the time scale
    public void A_change_of_camera_blends_over_the_default_time(bool ignoreTimeScale, float timeScale, float expectedX)
    {
        using var host = new HeadlessHost();
        var cam = MainCamera();
        var rig = host.Runtime.Cameras;
        rig.IgnoreTimeScale = ignoreTimeScale;
        var from = Virtual("From", new Vector3(0, 0, 0), 10, fov: 40f);
        var to = Virtual("To", new Vector3(10, 0, 0), 5, fov: 60f);
        to.Transform.EulerAngles = new Vector3(0, 90, 0);
        host.Frame();
        Assert.Equal(40f, cam.FieldOfView);

        host.Runtime.Time.TimeScale = timeScale;
        to.Priority = 20;
        host.Frame(); // the switch: the blend starts from where the camera was
        Assert.True(rig.IsBlending);
        Assert.Equal(0f, cam.Transform.Position.X, 4);

        host.RunFrames(30); // one second of real time
        Assert.True(rig.IsBlending);
        Assert.Equal(expectedX, cam.Transform.Position.X, tolerance: 1e-3f);
        // Position, lens and yaw must agree on one eased share, read back here from x: at 0.15625
        // the field of view is 43.125 and the yaw about 14.06 degrees.
        var t = expectedX / 10f;
        Assert.Equal(40f + 20f * t, cam.FieldOfView, tolerance: 1e-3f);
        Assert.Equal(90f * t, cam.Transform.EulerAngles.Y, tolerance: 0.05f);

        // Blend seconds per real second. At 0.5 the 2 s blend takes 4 real seconds; one is gone,
        // so 3.1 more run past its end.
        var rate = ignoreTimeScale ? 1f : timeScale;
        host.RunSeconds(2f / rate - 1f + 0.1f); // the rest of the blend, and a little more
        Assert.False(rig.IsBlending);
        Assert.Equal(to.Transform.Position, cam.Transform.Position);
        Assert.Equal(60f, cam.FieldOfView);
    }

    [Fact]
    public void Cuts_jump_at_once()
    {
        using var host = new HeadlessHost();
        var cam = MainCamera();
        var rig = host.Runtime.Cameras;
        Virtual("A", Vector3.Zero, 10);
        var b = Virtual("B", new Vector3(4, 0, 0), 5);
        host.Frame();

        // Asked for before the frame that makes the switch, this lets that change skip the blend
        // without touching the default style.
        rig.CutToNext();
        b.Priority = 30;
        host.Frame();
        Assert.False(rig.IsBlending);
        Assert.Equal(new Vector3(4, 0, 0), cam.Transform.Position);

        rig.DefaultBlendTime = 0f;
        var c = Virtual("C", new Vector3(9, 0, 0), 40);
        host.Frame();
        Assert.Same(c, rig.ActiveVirtualCamera);
        Assert.Equal(new Vector3(9, 0, 0), cam.Transform.Position);
    }

    [Fact]
    public void A_following_camera_keeps_its_offset_and_looks_at_its_target()
    {
        using var host = new HeadlessHost();
        var cam = MainCamera();
        var target = new GameObject("Target");
        var v = Virtual("Follow", Vector3.Zero, 10);
        v.Follow = target.Transform;
        v.LookAt = target.Transform;
        v.FollowOffset = new Vector3(0, 5, -5);
        host.Frame();
        target.Transform.Position = new Vector3(3, 0, 2);
        host.Frame();
        // (3, 0, 2) plus the offset (0, 5, -5) is (3, 5, -3); from there the target lies along (0,
        // -5, 5), which normalises to the expected direction.
        Assert.Equal(new Vector3(3, 5, -3), cam.Transform.Position, new VectorComparer(1e-4f));
        Assert.Equal(Vector3.Normalize(new Vector3(0, -1, 1)), cam.Transform.Forward, new VectorComparer(1e-4f));

        // With damping it closes the gap over time instead of at once.
        v.FollowDamping = 0.5f;
        target.Transform.Position = new Vector3(13, 0, 2);
        host.Frame();
        var x = cam.Transform.Position.X;
        // The target jumped from 3 to 13: after one frame the camera must have set off but not
        // arrived.
        Assert.InRange(x, 3.5f, 12.5f);
        host.RunSeconds(3f);
        Assert.Equal(13f, cam.Transform.Position.X, 1);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_shake_moves_the_camera_and_ends_where_it_started(bool decays)
    {
        using var host = new HeadlessHost();
        var cam = MainCamera();
        var rig = host.Runtime.Cameras;
        var v = Virtual("V", new Vector3(1, 2, 3), 10);
        host.Frame();
        var rest = cam.Transform.Position;

        rig.Shake(0.5f, 1f, decays);
        Assert.True(rig.IsShaking);
        var largest = 0f;
        var early = 0f;
        // 29 frames stop one short of the shake's full second, so it is still running afterwards.
        // The largest offset shows that the camera really moved; the strongest of the first eight
        // frames is kept for the decay check.
        for (var i = 0; i < 29; i++)
        {
            host.Frame();
            var off = Vector3.Distance(cam.Transform.Position, rest);
            largest = MathF.Max(largest, off);
            if (i < 8) early = MathF.Max(early, off);
            Assert.True(off <= 0.5f * 1.8f, $"frame {i}: {off}");
        }
        Assert.True(largest > 0.05f);
        Assert.True(rig.IsShaking);
        if (decays)
        {
            // The last frames of a decaying shake move less than the first.
            host.Frame();
            Assert.True(Vector3.Distance(cam.Transform.Position, rest) < early);
        }
        host.RunFrames(2);
        Assert.False(rig.IsShaking);
        Assert.Equal(rest, cam.Transform.Position);
        Assert.Equal(v.Transform.Position, cam.Transform.Position);
    }

    [Fact]
    public void Without_a_virtual_camera_a_shake_returns_the_camera_to_where_it_stood()
    {
        using var host = new HeadlessHost();
        var cam = MainCamera();
        var rig = host.Runtime.Cameras;
        var rest = cam.Transform.Position;
        // Half a second is 15 frames: five fall within the shake, and twenty more go past its end.
        // With no virtual camera to take the pose from, the camera must come back to its own
        // earlier position, and a tiny rounding error is allowed.
        rig.Shake(1f, 0.5f, decays: false);
        host.RunFrames(5);
        Assert.NotEqual(rest, cam.Transform.Position);
        host.RunFrames(20);
        Assert.False(rig.IsShaking);
        Assert.Equal(rest, cam.Transform.Position, new VectorComparer(1e-5f));
    }

    [Fact]
    public void Noise_wobbles_the_live_camera_the_same_way_for_the_same_seed()
    {
        // A fresh host per run starts the clock anew, so the twenty samples can be compared
        // exactly between runs.
        float[] Run(int seed)
        {
            using var host = new HeadlessHost();
            var cam = MainCamera();
            var v = Virtual("V", Vector3.Zero, 10);
            v.NoiseAmplitudeGain = 0.2f;
            v.NoiseSeed = seed;
            var xs = new float[20];
            for (var i = 0; i < xs.Length; i++)
            {
                host.Frame();
                xs[i] = cam.Transform.Position.X;
                Assert.InRange(Vector3.Distance(cam.Transform.Position, Vector3.Zero), 0f, 0.4f);
            }
            return xs;
        }
        var a = Run(1);
        Assert.Equal(a, Run(1));
        Assert.NotEqual(a, Run(2));
        // Repeating and differing could both hold for a tremble too small to notice, so some
        // sample must pass 0.01.
        Assert.Contains(a, x => MathF.Abs(x) > 0.01f);
    }
}
