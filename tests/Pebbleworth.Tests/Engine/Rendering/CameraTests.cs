/*
 * Checks how a camera converts between world, viewport, screen and ray, the matrices it hands out,
 * which camera counts as main and the order cameras draw in. Each test opens a HeadlessHost before
 * it builds anything, because Camera.Main, Physics and RenderWorld.Current are reached through
 * statics. MakeCamera then gives cameras with known settings, and the expected pixels and angles
 * below follow from those. The two comparers at the end accept vectors within a distance, since a
 * round trip through floats need not return the exact bits.
 */
using System.Numerics;
using Pebbleworth.Engine;

namespace Pebbleworth.Tests.Engine.Rendering;

[Collection(EngineCollection.Name)]
public class CameraTests
{
    /// <summary>
    /// The field of view of 50 is relied on below, where half of it (25 degrees) gives the top edge
    /// of the view. FrameAllocationTests builds its camera here too, so a change to these values
    /// reaches that test as well.
    /// </summary>
    internal static Camera MakeCamera(Vector3 position, Vector3 euler, bool orthographic = false, string tag = Camera.MainCameraTag)
    {
        var go = new GameObject("Camera") { Tag = tag };
        go.Transform.Position = position;
        go.Transform.EulerAngles = euler;
        var cam = go.AddComponent<Camera>();
        cam.Orthographic = orthographic;
        cam.FieldOfView = 50f;
        cam.OrthographicSize = 6f;
        return cam;
    }

    /// <summary>
    /// Spread scales the offsets from the view axis. With 3, the outermost points lie 2 * 0.4 * 3 =
    /// 2.4 to the side at depth 9, just past the edge of the portrait screen (about 2.36), so
    /// points slightly out of view must convert too.
    /// </summary>
    public static TheoryData<bool, float, float, float> Views => new()
    {
        // orthographic, pitch, yaw, world point spread
        { false, 50f, 0f, 1f },
        { false, 35f, 125f, 3f },
        { false, -10f, 300f, 2f },
        { true, 60f, 20f, 2f },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void World_to_screen_to_ray_comes_back_through_the_point(bool orthographic, float pitch, float yaw, float spread)
    {
        using var host = new HeadlessHost();
        host.SetScreen(540, 960);
        var cam = MakeCamera(new Vector3(1, 8, -6), new Vector3(pitch, yaw, 0), orthographic);
        var forward = cam.Transform.Forward;
        var right = cam.Transform.Right;
        var up = cam.Transform.Up;

        for (var i = -2; i <= 2; i++)
        {
            // Both offsets are perpendicular to forward, so the depth stays 9 for every point. The
            // remainder keeps its sign in C#, so i from -2 to 2 gives up factors of 0, -1, 0, 1, 0
            // and the points fall on both sides of the axis.
            var point = cam.Transform.Position + forward * 9f + right * (i * 0.4f * spread) + up * (0.3f * spread * (i % 2));
            var screen = cam.WorldToScreenPoint(point);
            // Screen Z is the distance along the camera's forward in world units, not a normalised
            // depth; ScreenToWorldPoint needs it to find the point again.
            Assert.Equal(9f, screen.Z, 3);
            Assert.Equal(point, cam.ScreenToWorldPoint(screen), new VectorComparer(1e-3f));

            var ray = cam.ScreenPointToRay(new Vector2(screen.X, screen.Y));
            var along = Vector3.Dot(point - ray.Origin, ray.Direction);
            Assert.True(along > 0f);
            Assert.True(Vector3.Distance(ray.GetPoint(along), point) < 1e-3f);

            // A small collider at the point is what the ray finds.
            var target = new GameObject("Target");
            target.Transform.Position = point;
            target.AddComponent<SphereCollider>().Radius = 0.05f;
            // No frame runs between adding the collider and casting, so the query has to see the
            // new collider and its position at once.
            Assert.True(Physics.Raycast(ray, out var hit));
            Assert.Same(target, hit.GameObject);
            GameObject.Destroy(target);
        }
    }

    [Fact]
    public void Screen_pixels_start_at_the_bottom_left()
    {
        using var host = new HeadlessHost();
        host.SetScreen(540, 960);
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero);
        var centre = cam.WorldToScreenPoint(new Vector3(0, 0, 10));
        Assert.Equal(270f, centre.X, 2);
        Assert.Equal(480f, centre.Y, 2);

        var above = cam.WorldToScreenPoint(new Vector3(0, 1, 10));
        var right = cam.WorldToScreenPoint(new Vector3(1, 0, 10));
        Assert.True(above.Y > 480f);
        Assert.Equal(270f, above.X, 2);
        Assert.True(right.X > 270f);

        // The bottom left pixel looks down and to the left.
        var ray = cam.ScreenPointToRay(Vector2.Zero);
        Assert.True(ray.Direction.X < 0f && ray.Direction.Y < 0f && ray.Direction.Z > 0f);
        // The ray starts on the near plane rather than at the camera's position. The camera sits
        // at the origin looking along +Z, so the origin's Z is that distance.
        Assert.Equal(cam.NearClipPlane, Vector3.Dot(ray.Origin, Vector3.UnitZ), 4);

        // The vertical field of view spans the screen's height.
        var top = cam.WorldToViewportPoint(new Vector3(0, 10f * MathF.Tan(25f * MathF.PI / 180f), 10));
        // Half the field of view is 25 degrees, so at depth 10 the upper edge is 10 * tan(25°),
        // about 4.66 up, which is viewport Y 1.
        Assert.Equal(1f, top.Y, 4);
    }

    [Fact]
    public void The_matrices_give_the_same_viewport_as_the_conversions_and_opengl_depth()
    {
        using var host = new HeadlessHost();
        host.SetScreen(800, 600);
        var cam = MakeCamera(new Vector3(2, 5, -4), new Vector3(40, 30, 0));
        cam.NearClipPlane = 0.5f;
        cam.FarClipPlane = 50f;
        var vp = cam.ViewProjectionMatrix;

        var world = cam.ViewportToWorldPoint(new Vector3(0.3f, 0.8f, 7f));
        var clip = Vector4.Transform(new Vector4(world, 1f), vp);
        // Clip W carries the view depth. Dividing by it gives -1 to 1, which the next lines map to
        // 0 to 1: viewport X 0.3 is -0.4 before the mapping.
        Assert.Equal(7f, clip.W, 3);
        Assert.Equal(0.3f, (clip.X / clip.W + 1f) / 2f, 4);
        Assert.Equal(0.8f, (clip.Y / clip.W + 1f) / 2f, 4);

        // Takes a point on the view axis at distance z to its depth after the divide. The near
        // plane at 0.5 must give -1 and the far plane at 50 must give 1.
        float Depth(float z)
        {
            var c = Vector4.Transform(new Vector4(cam.ViewportToWorldPoint(new Vector3(0.5f, 0.5f, z)), 1f), vp);
            return c.Z / c.W;
        }
        Assert.Equal(-1f, Depth(0.5f), 3);
        Assert.Equal(1f, Depth(50f), 3);

        // OpenGL's right-handed pair lands on the same clip coordinates.
        var gl = Vector4.Transform(new Vector4(world, 1f), cam.OpenGLViewMatrix * cam.OpenGLProjectionMatrix);
        Assert.Equal(clip, gl, new Vector4Comparer(1e-3f));
        var glView = Vector3.Transform(world, cam.OpenGLViewMatrix);
        // A right-handed view looks down -Z, so a point 7 ahead has Z -7.
        Assert.Equal(-7f, glView.Z, 3);
    }

    [Fact]
    public void Front_faces_are_clockwise_on_screen_and_back_faces_counter_clockwise()
    {
        using var host = new HeadlessHost();
        host.SetScreen(600, 600);
        var cam = MakeCamera(new Vector3(3, 4, -5), Vector3.Zero);
        cam.Transform.LookAt(new Vector3(0, 0.2f, 0));
        var mesh = MeshBuilder.HexPrism(1f, 0.4f, HexOrientation.PointyTop, Color.White, Color.White);
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        int front = 0, back = 0;
        for (var i = 0; i < t.Length; i += 3)
        {
            var a = cam.WorldToScreenPoint(v[t[i]]);
            var b = cam.WorldToScreenPoint(v[t[i + 1]]);
            var c = cam.WorldToScreenPoint(v[t[i + 2]]);
            // Twice the signed area with y up: negative is clockwise.
            var area = (b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y);
            var normal = mesh.Normals[t[i]];
            var facing = Vector3.Dot(normal, cam.Transform.Position - v[t[i]]) > 0f;
            if (MathF.Abs(area) < 1e-3f) continue; // edge-on
            if (facing) { front++; Assert.True(area < 0f, $"front triangle {i / 3} is counter-clockwise"); }
            else { back++; Assert.True(area > 0f, $"back triangle {i / 3} is clockwise"); }
        }
        // Without this the test would pass even if every triangle were skipped or all faced one
        // way.
        Assert.True(front > 0 && back > 0);
    }

    [Fact]
    public void Main_is_the_first_enabled_camera_tagged_main_and_aspect_follows_the_screen()
    {
        using var host = new HeadlessHost();
        host.SetScreen(540, 960);
        // Created before the tagged cameras, so it would win if only creation order counted.
        var other = MakeCamera(Vector3.Zero, Vector3.Zero, tag: "Untagged");
        var first = MakeCamera(Vector3.Zero, Vector3.Zero);
        var second = MakeCamera(Vector3.Zero, Vector3.Zero);
        Assert.Same(first, Camera.Main);
        first.Enabled = false;
        Assert.Same(second, Camera.Main);
        first.Enabled = true; // enabled again later, but created first
        Assert.Same(first, Camera.Main);
        first.GameObject.SetActive(false);
        Assert.Same(second, Camera.Main);
        _ = other;

        Assert.Equal(540f / 960f, second.Aspect, 5);
        host.SetScreen(1000, 500);
        Assert.Equal(2f, second.Aspect, 5);
        // A target texture takes the screen's place for the aspect, 300 / 100 = 3, and for pixels,
        // whose centre X becomes 150.
        second.TargetTexture = new RenderTexture(300, 100);
        Assert.Equal(3f, second.Aspect, 5);
        Assert.Equal(150f, second.WorldToScreenPoint(second.Transform.Position + new Vector3(0, 0, 5)).X, 3);
    }

    [Fact]
    public void Cameras_draw_in_depth_order()
    {
        using var host = new HeadlessHost();
        var a = MakeCamera(Vector3.Zero, Vector3.Zero);
        var b = MakeCamera(Vector3.Zero, Vector3.Zero);
        var c = MakeCamera(Vector3.Zero, Vector3.Zero);
        a.Depth = 5;
        b.Depth = -1;
        c.Depth = 5;
        var order = new List<Camera>();
        RenderWorld.Current.GetCamerasInRenderOrder(order);
        // The lowest depth comes first; a and c tie at 5 and keep their creation order.
        Assert.Equal(new[] { b, a, c }, order);
    }
}

internal sealed class VectorComparer(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
    /// <summary>
    /// Vectors within the tolerance count as equal and so must share a hash, which only a constant
    /// ensures.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}

internal sealed class Vector4Comparer(float tolerance) : IEqualityComparer<Vector4>
{
    public bool Equals(Vector4 a, Vector4 b) => Vector4.Distance(a, b) <= tolerance;
    public int GetHashCode(Vector4 v) => 0;
}
