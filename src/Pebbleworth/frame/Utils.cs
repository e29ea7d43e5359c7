using System.Numerics;
using Pebbleworth.Engine;

public static class Utils
{
    /// <summary>A point on a circle around <paramref name="center"/>, one unit higher, at an angle stepped in
    /// whole degrees (360 / count, the remainder dropped) from the +Z axis toward +X.</summary>
    public static Vector3 CirclePos(Vector3 center, float radius, int numObjects, int currentNum, int rotation)
    {
        var degrees = 360 / numObjects * currentNum + rotation;
        var a = degrees * 0.017453292f;
        return new Vector3(center.X + MathF.Sin(a) * radius, center.Y + 1f, center.Z + MathF.Cos(a) * radius);
    }

    /// <summary>A form value escaped for a link, with blanks as "%20".</summary>
    public static string MyEscapeURL(string value) =>
        System.Net.WebUtility.UrlEncode(value).Replace("+", "%20", StringComparison.Ordinal);

    public static string DeviceInfo()
    {
        var platform = EngineRuntime.Current.Platform;
        return $"\nMy device details are:\nOperating System: {platform.OperatingSystem}\nSystem Version: {platform.SystemVersion}";
    }
}
