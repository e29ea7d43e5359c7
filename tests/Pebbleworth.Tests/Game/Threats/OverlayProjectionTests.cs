using System.Numerics;
using Pebbleworth.Engine;
using Pebbleworth.Tests.Engine;
using Pebbleworth.Tests.Game.Growth;

namespace Pebbleworth.Tests.Game.Threats;

/// <summary>The overlay projects with the camera's matrix kept while it stands still: every change of the camera or
/// the screen must reach it at once.</summary>
[Collection(EngineCollection.Name)]
public class OverlayProjectionTests
{
    public static TheoryData<string> Changes => new()
    {
        "nothing",
        "the camera moved",
        "the camera turned",
        "the field of view widened",
        "the window resized",
        "the view narrowed to a part of the window",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void The_overlay_projects_a_point_where_the_camera_does_after_any_change(string change)
    {
        using var host = ThreatKit.Start();
        var camera = Camera.Main!;
        var points = new[] { GrowthKit.At(2, 2).Transform.Position, GrowthKit.At(0, 4).Transform.Position + Vector3.UnitY, new Vector3(3f, 0.5f, 9f) };
        // Seen once before the change, so a projection kept from before would be stale.
        foreach (var p in points) WorldSpaceUI.ScreenPoint(p, out _);

        switch (change)
        {
            case "the camera moved": camera.Transform.Position += new Vector3(0.3f, -0.2f, 0.1f); break;
            case "the camera turned": camera.Transform.Rotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.05f); break;
            case "the field of view widened": camera.FieldOfView += 7f; break;
            case "the window resized": host.SetScreen(720, 1280); break;
            case "the view narrowed to a part of the window": camera.Rect = new Vector4(0.1f, 0.2f, 0.8f, 0.6f); break;
        }

        foreach (var p in points)
        {
            var expected = camera.WorldToScreenPoint(p);
            Assert.Equal(expected.Z > 0f, WorldSpaceUI.ScreenPoint(p, out var screen));
            Assert.True(Vector2.Distance(new Vector2(expected.X, expected.Y), screen) < 1e-3f, $"{p}: {screen} against {expected}");
        }
    }
}
