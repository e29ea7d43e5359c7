using System.Numerics;
using Pebbleworth.Engine;

namespace Pebbleworth.Tests.Engine;

/// <summary>
/// A world-space move (DoMove, DoMoveX/Y/Z) keeps its transform's parent's inverse between steps. Whatever moves the
/// parent (or what holds it) between steps or within the walk, each step must leave the very bits a plain write of the
/// world position gives under the parent as it is then: a twin hierarchy, moved the same way, is moved by a number
/// tween of the same timeline that writes its world position through <see cref="Transform.Position"/>.
/// </summary>
[Collection(EngineCollection.Name)]
public class WorldMoveTweenTests
{
    public static TheoryData<string, string> Cases()
    {
        var data = new TheoryData<string, string>();
        foreach (var axis in new[] { "all", "x", "y", "z" })
        foreach (var move in new[]
                 {
                     "nothing", "the parent slid", "the parent turned", "the parent scaled", "the grandparent slid",
                     "the parent slid back where it was", "the mover hung under another parent",
                     "the parent slid by a tween ahead of it",
                 })
            data.Add(axis, move);
        return data;
    }

    private sealed class Rig
    {
        public readonly Transform Grandparent = new GameObject("grandparent").Transform;
        public readonly Transform Parent = new GameObject("parent").Transform;
        public readonly Transform Other = new GameObject("other").Transform;
        public readonly Transform Mover = new GameObject("mover").Transform;

        public Rig()
        {
            Grandparent.LocalPosition = new Vector3(1f, -2f, 0.5f);
            Grandparent.LocalRotation = EulerMath.FromEuler(0f, 30f, 0f);
            Parent.SetParent(Grandparent, worldPositionStays: false);
            Parent.LocalPosition = new Vector3(3f, 1f, 2f);
            Parent.LocalRotation = EulerMath.FromEuler(10f, 20f, 5f);
            Parent.LocalScale = new Vector3(1.5f, 0.75f, 1.25f);
            // Made as the parent is, so the two may stand at the same version, but elsewhere.
            Other.SetParent(Grandparent, worldPositionStays: false);
            Other.LocalPosition = new Vector3(-4f, 0.3f, 7f);
            Other.LocalRotation = EulerMath.FromEuler(0f, -45f, 12f);
            Other.LocalScale = new Vector3(0.5f, 1.25f, 1f);
            Mover.SetParent(Parent, worldPositionStays: false);
            Mover.LocalPosition = new Vector3(0.2f, 0.4f, -0.6f);
        }

        public void Move(string move, int frame)
        {
            var k = frame + 1;
            switch (move)
            {
                case "the parent slid": Parent.LocalPosition += new Vector3(0.25f * k, 0f, -0.5f); break;
                case "the parent turned": Parent.LocalRotation = EulerMath.FromEuler(3f * k, 11f * k, 0f); break;
                case "the parent scaled": Parent.LocalScale = new Vector3(1f + 0.1f * k, 1f, 0.9f); break;
                case "the grandparent slid": Grandparent.LocalPosition += new Vector3(0f, 0.75f, 0.125f * k); break;
                case "the parent slid back where it was":
                    Parent.LocalPosition = frame % 2 == 0 ? new Vector3(4f, 1f, 2f) : new Vector3(3f, 1f, 2f);
                    break;
                case "the mover hung under another parent":
                    Mover.SetParent(frame % 2 == 0 ? Other : Parent);
                    break;
            }
        }
    }

    private static Tween WorldMove(Transform t, string axis, Vector3 end, float duration) => axis switch
    {
        "x" => t.DoMoveX(end.X, duration),
        "y" => t.DoMoveY(end.Y, duration),
        "z" => t.DoMoveZ(end.Z, duration),
        _ => t.DoMove(end, duration),
    };

    // The same timeline as a number tween writing the world position the plain way.
    private static Tween PlainWrite(Transform t, string axis, Vector3 end, float duration) => axis switch
    {
        "x" => Tweens.To(() => t.Position.X, x => t.Position = t.Position with { X = x }, end.X, duration),
        "y" => Tweens.To(() => t.Position.Y, y => t.Position = t.Position with { Y = y }, end.Y, duration),
        "z" => Tweens.To(() => t.Position.Z, z => t.Position = t.Position with { Z = z }, end.Z, duration),
        _ => Tweens.To(() => t.Position, p => t.Position = p, end, duration),
    };

    private static void AssertSameBits(Vector3 expected, Vector3 actual, string where)
    {
        Assert.True(
            BitConverter.SingleToInt32Bits(expected.X) == BitConverter.SingleToInt32Bits(actual.X) &&
            BitConverter.SingleToInt32Bits(expected.Y) == BitConverter.SingleToInt32Bits(actual.Y) &&
            BitConverter.SingleToInt32Bits(expected.Z) == BitConverter.SingleToInt32Bits(actual.Z),
            $"{where}: {actual} against {expected}");
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_step_leaves_the_bits_of_a_plain_world_write_however_the_parent_moved(string axis, string move)
    {
        using var host = new HeadlessHost();
        var rig = new Rig();
        var twin = new Rig();
        if (move == "the parent slid by a tween ahead of it")
        {
            // Made first, so it steps first in every walk: the mover's parent has moved within the walk.
            rig.Parent.DoLocalMove(new Vector3(6f, -1f, 4f), 0.4f).SetEase(Ease.InOutSine);
            twin.Parent.DoLocalMove(new Vector3(6f, -1f, 4f), 0.4f).SetEase(Ease.InOutSine);
        }
        var end = new Vector3(5f, 2.5f, -3f);
        WorldMove(rig.Mover, axis, end, 0.5f).SetEase(Ease.OutElastic);
        PlainWrite(twin.Mover, axis, end, 0.5f).SetEase(Ease.OutElastic);

        for (var frame = 0; frame < 40; frame++)
        {
            rig.Move(move, frame);
            twin.Move(move, frame);
            host.Frame();
            AssertSameBits(twin.Mover.LocalPosition, rig.Mover.LocalPosition, $"frame {frame}");
        }
        Assert.Equal(0, Tweens.PlayingCount);
    }

    [Fact]
    public void A_pooled_body_moving_another_transform_takes_that_ones_parent()
    {
        using var host = new HeadlessHost();
        var first = new Rig();
        var second = new Rig();
        var twin = new Rig();
        // The second rig's parent differs from the first's only in where it stands.
        second.Parent.LocalPosition = new Vector3(-2f, 5f, 1f);
        twin.Parent.LocalPosition = new Vector3(-2f, 5f, 1f);

        first.Mover.DoMoveY(3f, 0.2f);
        host.RunFrames(20); // done: its body goes back to the pool
        Assert.Equal(0, Tweens.PlayingCount);

        var end = new Vector3(1f, -1f, 2f);
        second.Mover.DoMove(end, 0.3f);
        PlainWrite(twin.Mover, "all", end, 0.3f);
        for (var frame = 0; frame < 25; frame++)
        {
            host.Frame();
            AssertSameBits(twin.Mover.LocalPosition, second.Mover.LocalPosition, $"frame {frame}");
        }
    }
}
