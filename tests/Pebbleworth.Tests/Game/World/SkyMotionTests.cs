using System.Numerics;
using Pebbleworth.Engine;
using Pebbleworth.Tests.Engine;

namespace Pebbleworth.Tests.Game.World;

/// <summary>The things that move in every frame around the board (the clouds and the spinning pieces), held frame by
/// frame to the plain sums of their motion, to the bit, through changes of the frame time, the speed and the turn.</summary>
[Collection(EngineCollection.Name)]
public class SkyMotionTests
{
    // Frame times of a run whose pace changes: steady stretches (the same step again and again) and jumps.
    private static float FrameTime(int frame) => frame switch
    {
        < 40 => 1f / 30f,
        < 45 => 1f / 60f,
        < 80 => 1f / 30f,
        _ => 0.01f + 0.003f * (frame % 7),
    };

    private static int Bits(float f) => BitConverter.SingleToInt32Bits(f);

    private static void SameBits(Vector3 expected, Vector3 actual, string what)
    {
        Assert.True(Bits(expected.X) == Bits(actual.X) && Bits(expected.Y) == Bits(actual.Y) && Bits(expected.Z) == Bits(actual.Z),
            $"{what}: expected {expected}, was {actual}");
    }

    /// <summary>Each frame a cloud (alone or drifted with its sky) moves by its speed times that frame's time, along
    /// its x turned as it stands in that frame: a step kept from an earlier frame must not outlive a change of any of
    /// the three, and the cloud's direction reads that frame's step.</summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void A_cloud_moves_by_each_frames_own_step_through_changes_of_time_speed_and_turn(bool together, bool reverse)
    {
        using var host = new HeadlessHost();
        var go = new GameObject("Cloud");
        go.Transform.LocalEulerAngles = new Vector3(0f, 180f, 0f);
        go.Transform.LocalPosition = new Vector3(0.25f, 0.4f, 0.02f);
        var cloud = go.AddComponent<Cloud>();
        cloud.FarLeft = -40f;
        cloud.FarRight = 40f;
        cloud.Speed = 0.035f;
        cloud.Reverse = reverse;
        cloud.DriftedTogether = together;
        if (together) new GameObject("Sky").AddComponent<CloudDrift>().Clouds = new Cloud?[] { cloud };
        host.Frame();
        for (var f = 0; f < 160; f++)
        {
            if (f == 60) cloud.Speed = 0.5f;
            if (f == 90) go.Transform.LocalEulerAngles = new Vector3(0f, 150f, 10f);
            if (f == 100) go.Transform.LocalEulerAngles = new Vector3(0f, 180f, 0f);
            if (f == 120) cloud.Speed = -0.2f;
            var dt = FrameTime(f);
            var before = go.Transform.LocalPosition;
            var step = Vector3.Transform(new Vector3(cloud.Speed * dt, 0f, 0f), go.Transform.LocalRotation);
            host.Runtime.RunFrame(dt);
            SameBits(reverse ? before + step : before - step, go.Transform.LocalPosition, $"frame {f}");
            SameBits(step, cloud._direction, $"direction in frame {f}");
        }
    }

    /// <summary>A drifted cloud past its far bound slides back a unit at a time and then moves on by the frame's step,
    /// as a lone one does.</summary>
    [Fact]
    public void A_cloud_passing_its_bound_wraps_and_moves_on_by_the_frames_step()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("Cloud");
        go.Transform.LocalEulerAngles = new Vector3(0f, 180f, 0f);
        go.Transform.LocalPosition = new Vector3(0.9f, 0f, 0f);
        var cloud = go.AddComponent<Cloud>();
        cloud.FarLeft = -1f;
        cloud.FarRight = 1f;
        cloud.Speed = 3f;
        cloud.DriftedTogether = true;
        new GameObject("Sky").AddComponent<CloudDrift>().Clouds = new Cloud?[] { cloud };
        host.Frame();
        var wraps = 0;
        for (var f = 0; f < 90; f++)
        {
            var dt = FrameTime(f);
            var before = go.Transform.LocalPosition;
            Vector3 expected;
            if (before.X < cloud.FarRight)
                expected = before - Vector3.Transform(new Vector3(cloud.Speed * dt, 0f, 0f), go.Transform.LocalRotation);
            else
            {
                expected = before;
                while (expected.X > cloud.FarLeft) expected.X -= 1f;
                wraps++;
            }
            host.Runtime.RunFrame(dt);
            SameBits(expected, go.Transform.LocalPosition, $"frame {f}");
        }
        Assert.True(wraps >= 3);
    }

    /// <summary>A spinning piece's angle is the running sum wrapped by the remainder of 360 in every frame, whatever
    /// its speed's sign: its turn each frame is exactly the one that angle gives.</summary>
    [Theory]
    [InlineData(60f)]
    [InlineData(-60f)]
    [InlineData(2000f)]
    [InlineData(-7300f)]
    public void A_spinning_piece_turns_to_the_wrapped_running_angle_every_frame(float degreesPerSecond)
    {
        using var host = new HeadlessHost();
        var go = new GameObject("Spinner");
        var spin = go.AddComponent<Spin>();
        spin.DegreesPerSecond = degreesPerSecond;
        var angle = 0f;
        var passes = 0;
        for (var f = 0; f < 400; f++)
        {
            var dt = FrameTime(f);
            var sum = angle + degreesPerSecond * dt;
            angle = sum % 360f;
            if (Bits(angle) != Bits(sum)) passes++;
            host.Runtime.RunFrame(dt);
            var expected = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle * MathF.PI / 180f));
            var actual = go.Transform.LocalRotation;
            Assert.True(Bits(expected.X) == Bits(actual.X) && Bits(expected.Y) == Bits(actual.Y) && Bits(expected.Z) == Bits(actual.Z) &&
                        Bits(expected.W) == Bits(actual.W), $"frame {f}: expected {expected}, was {actual}");
        }
        Assert.True(passes >= 1);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(359.99997f)]
    [InlineData(360f)]
    [InlineData(360.00003f)]
    [InlineData(-359.99997f)]
    [InlineData(-360f)]
    [InlineData(-360.00003f)]
    [InlineData(719.5f)]
    [InlineData(-1081.25f)]
    [InlineData(1e9f)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NaN)]
    [InlineData(1e-45f)]
    public void The_wrapped_angle_is_the_remainder_of_360_to_the_bit(float degrees)
    {
        Assert.Equal(Bits(degrees % 360f), Bits(Spin.Wrap(degrees)));
        // And the same angle the other way round (0 gives -0).
        Assert.Equal(Bits(-degrees % 360f), Bits(Spin.Wrap(-degrees)));
    }
}
