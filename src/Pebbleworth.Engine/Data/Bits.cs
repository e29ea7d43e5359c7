using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Pebbleworth.Engine;

/// <summary>
/// Equality to the bit, for caches that keep a value worked out from numbers and must know those numbers have not
/// changed at all: unlike <c>==</c>, 0 and -0 differ and a NaN equals the same NaN.
/// </summary>
public static class Bits
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool Same(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool Same(Vector3 a, Vector3 b) => Same(a.X, b.X) && Same(a.Y, b.Y) && Same(a.Z, b.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool Same(Vector4 a, Vector4 b) => Vector128.EqualsAll(a.AsVector128().AsInt32(), b.AsVector128().AsInt32());

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool Same(Quaternion a, Quaternion b) => Same(a.AsVector4(), b.AsVector4());

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool Same(Color a, Color b) =>
        Vector128.EqualsAll(Unsafe.As<Color, Vector128<int>>(ref a), Unsafe.As<Color, Vector128<int>>(ref b));
}
