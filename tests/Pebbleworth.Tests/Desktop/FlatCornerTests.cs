using System.Numerics;
using Pebbleworth.Desktop.Rendering;
using Pebbleworth.Engine;
using Pebbleworth.Tests.Engine;

namespace Pebbleworth.Tests.Desktop;

/// <summary>Flat faces merged with shared corners draw the same triangles, each lit by its own face's normal.</summary>
[Collection(EngineCollection.Name)]
public class FlatCornerTests
{
    /// <summary>Two triangles meeting at corner 0: one flat, one with smooth normals that lean away from its face.</summary>
    private static Mesh HalfSmooth()
    {
        var mesh = new Mesh("HalfSmooth");
        var leaning = Vector3.Normalize(new Vector3(0.4f, 1f, 0f));
        // Seen from above, 0-1-2 and 0-3-4 run clockwise: both face up (+Y).
        mesh.Set([new(0, 0, 0), new(0, 0, 1), new(1, 0, 0), new(0, 0, 0), new(-1, 0, 0), new(0, 0, 1)],
                 [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, leaning, leaning, Vector3.UnitY],
                 [Color.Green, Color.Green, Color.Green, Color.Green, Color.Green, Color.Green], null, [0, 1, 2, 3, 5, 4]);
        return mesh;
    }

    public static TheoryData<string, string> Cases()
    {
        var data = new TheoryData<string, string>();
        foreach (var mesh in new[] { "hex prism", "box", "smooth cylinder", "half smooth" })
            foreach (var placing in new[] { "identity", "turned and scaled", "mirrored", "squashed" })
                data.Add(mesh, placing);
        return data;
    }

    private static Mesh MeshNamed(string name) => name switch
    {
        "hex prism" => MeshBuilder.HexPrism(0.5f, 0.3f, HexOrientation.PointyTop, Color.Green, Color.Grey),
        "box" => MeshBuilder.Box(new Vector3(1f, 2f, 0.5f), Color.Red),
        "smooth cylinder" => MeshBuilder.Cylinder(0.4f, 1f, 8, Color.White, smooth: true),
        _ => HalfSmooth(),
    };

    private static Matrix4x4 Placing(string name) => name switch
    {
        "identity" => Matrix4x4.Identity,
        "turned and scaled" => Matrix4x4.CreateScale(1.5f) * Matrix4x4.CreateRotationY(0.7f) * Matrix4x4.CreateRotationX(0.2f) * Matrix4x4.CreateTranslation(3, 1, -2),
        "mirrored" => Matrix4x4.CreateScale(-1f, 1f, 1f) * Matrix4x4.CreateTranslation(0, 0, 5),
        _ => Matrix4x4.CreateScale(2f, 0.5f, 1f) * Matrix4x4.CreateRotationZ(0.3f),
    };

    private static MergedGeometry Merge(Mesh mesh, Matrix4x4 world, bool share)
    {
        var merged = new MergedGeometry { ShareFlatCorners = share };
        merged.Begin();
        merged.Add(mesh, 0, world);
        return merged;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Shared_corners_draw_the_same_triangles_with_each_face_s_own_normal(string meshName, string placingName)
    {
        var mesh = MeshNamed(meshName);
        var world = Placing(placingName);
        var plain = Merge(mesh, world, share: false).GetChunk(0);
        var shared = Merge(mesh, world, share: true).GetChunk(0);

        // Triangle for triangle, corner for corner: the same place, colour and texture coordinates.
        Assert.Equal(plain.IndexCount, shared.IndexCount);
        for (var i = 0; i < plain.IndexCount; i++)
        {
            var was = plain.Vertices[plain.Indices[i]];
            var now = shared.Vertices[shared.Indices[i]];
            Assert.Equal(was.Position, now.Position);
            Assert.Equal(was.Color, now.Color);
            Assert.Equal(was.Uv, now.Uv);
        }

        for (var t = 0; t < plain.IndexCount; t += 3)
        {
            var corners = new[] { shared.Vertices[shared.Indices[t]], shared.Vertices[shared.Indices[t + 1]], shared.Vertices[shared.Indices[t + 2]] };
            var withoutNormal = corners.Count(static v => v.Normal == Vector3.Zero);
            // A triangle's corners are all shared or all its own: a normal is never blended with none.
            Assert.True(withoutNormal is 0 or 3, $"triangle {t / 3} has {withoutNormal} corner(s) without a normal");
            if (withoutNormal == 3)
            {
                // What the shader works out from the world positions (the front is where the corners run clockwise)
                // is the normal the plain merge gave every corner.
                var face = Vector3.Normalize(Vector3.Cross(corners[1].Position - corners[0].Position, corners[2].Position - corners[0].Position));
                for (var k = 0; k < 3; k++)
                    Assert.True(Vector3.Dot(face, plain.Vertices[plain.Indices[t + k]].Normal) > 0.9999f,
                        $"triangle {t / 3}: face {face}, plain normal {plain.Vertices[plain.Indices[t + k]].Normal}");
            }
            else
            {
                for (var k = 0; k < 3; k++)
                    Assert.Equal(plain.Vertices[plain.Indices[t + k]].Normal, corners[k].Normal);
            }
        }

        // Faces meeting at a corner with the same colour and texture coordinates share it; smooth ones keep theirs.
        var expected = meshName switch
        {
            // Top 6, the sides' upper and lower rings 7 each (their texture seam counts twice), the bottom 6; against 36.
            "hex prism" => 26,
            // A box's faces are four corners each already; only where two faces' texture coordinates meet alike
            // (four corners' worth) do they share: 20 against 24.
            "box" => 20,
            // The flat triangle's three corners, the smooth one's own three.
            "half smooth" => 6,
            _ => plain.VertexCount,
        };
        Assert.Equal(expected, shared.VertexCount);
        if (meshName == "hex prism") Assert.Equal(36, plain.VertexCount);
    }

    [Fact]
    public void A_changed_mesh_is_shared_anew()
    {
        var mesh = MeshBuilder.Box(Vector3.One, Color.Red);
        var before = FlatCorners.Of(mesh);
        Assert.Same(before, FlatCorners.Of(mesh));
        // Every face painted a colour of its own corner by corner: nothing left to share.
        var colours = new Color[mesh.VertexCount];
        for (var i = 0; i < colours.Length; i++) colours[i] = new Color(i / (float)colours.Length, 0f, 0f);
        mesh.Colors = colours;
        var after = FlatCorners.Of(mesh);
        Assert.NotSame(before, after);
        Assert.Equal(mesh.VertexCount, after.SlotCount);
        Assert.True(before.SlotCount < after.SlotCount);
    }
}
