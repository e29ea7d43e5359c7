using System.Numerics;
using Pebbleworth.Engine;

namespace Pebbleworth.Tests.Engine;

/// <summary>Small helpers shared by the interface tests.</summary>
internal static class UITestKit
{
    /// <summary>A host with a 540 × 960 window: half the 1080 × 1920 reference, so one pixel is two units.</summary>
    public static HeadlessHost Host(int width = 540, int height = 960)
    {
        var host = new HeadlessHost(new RuntimeOptions { Random = new SeededRandom(1) });
        host.SetScreen(width, height);
        return host;
    }

    public static Vector2 CenterOf(Component element) => element.GetComponent<RectTransform>()!.GetScreenRect().Center;

    public static void AssertRect(Rect expected, Rect actual, float tolerance = 1e-3f)
    {
        Assert.True(MathF.Abs(expected.X - actual.X) <= tolerance && MathF.Abs(expected.Y - actual.Y) <= tolerance &&
                    MathF.Abs(expected.Width - actual.Width) <= tolerance && MathF.Abs(expected.Height - actual.Height) <= tolerance,
                    $"expected {expected}, got {actual}");
    }

    /// <summary>What the game sees of the pointer, frame by frame.</summary>
    public sealed class GameProbe : Component
    {
        public int Downs, Ups, HeldFrames, TouchFrames;

        protected override void Update()
        {
            if (Input.GetMouseButtonDown(0)) Downs++;
            if (Input.GetMouseButtonUp(0)) Ups++;
            if (Input.GetMouseButton(0)) HeldFrames++;
            if (Input.TouchCount > 0) TouchFrames++;
        }
    }
}
