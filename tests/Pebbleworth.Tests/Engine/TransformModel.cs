using System.Numerics;
using Pebbleworth.Engine;

namespace Pebbleworth.Tests.Engine;

/// <summary>
/// What a transform's world values must be, worked out afresh from its locals and its parents', for the random model
/// tests of the transforms; and values written out to the bit, so a mismatch shows where it lies.
/// </summary>
internal static class TransformModel
{
    public static float Small(Random random) => (float)(random.NextDouble() * 2.0 - 1.0);

    public static Matrix4x4 Fresh(Transform t)
    {
        var local = Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) *
                    Matrix4x4.CreateTranslation(t.LocalPosition);
        return t.Parent is null ? local : local * Fresh(t.Parent);
    }

    public static Quaternion FreshRotation(Transform t) =>
        t.Parent is null ? t.LocalRotation : Quaternion.Concatenate(t.LocalRotation, FreshRotation(t.Parent));

    public static string BitText(Vector3 v) => $"{Of(v.X)} {Of(v.Y)} {Of(v.Z)}";

    public static string BitText(Quaternion q) => $"{Of(q.X)} {Of(q.Y)} {Of(q.Z)} {Of(q.W)}";

    public static string BitText(Matrix4x4 m)
    {
        var parts = new int[16];
        for (var r = 0; r < 4; r++)
        for (var c = 0; c < 4; c++)
            parts[r * 4 + c] = Of(m[r, c]);
        return string.Join(' ', parts);
    }

    private static int Of(float f) => BitConverter.SingleToInt32Bits(f);
}
