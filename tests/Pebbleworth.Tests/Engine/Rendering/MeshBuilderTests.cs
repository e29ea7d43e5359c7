/*
 * Checks the meshes that MeshBuilder makes by measuring their geometry, without a host or a
 * renderer. One theory takes the names in ClosedShapes, has Build turn each into a mesh with its
 * known facts, and tests winding, normals and enclosed volume together. The other tests pin down
 * what a caller can rely on: vertex and triangle counts, sub-mesh layout, colours, bounds, UVs and
 * the version number of a changed mesh. Meshes are made afresh in each case and nothing mutable is
 * shared, so the tests can run in any order.
 */
using System.Numerics;
using Pebbleworth.Engine;

namespace Pebbleworth.Tests.Engine.Rendering;

public class MeshBuilderTests
{
    private static readonly Color Top = new(0.2f, 0.8f, 0.3f);
    private static readonly Color Side = new(0.5f, 0.35f, 0.2f);

    /// <summary>
    /// About 2.598. Area grows with the square of the radius, so Build multiplies this by 0.25 for
    /// radius 0.5 and by 0.09 for radius 0.3, then by the height.
    /// </summary>
    private static readonly float HexArea = 3f * MathF.Sqrt(3f) / 2f; // of a unit hexagon

    /// <summary>Shapes that close around a volume.</summary>
    public static TheoryData<string> ClosedShapes => new()
    {
        "hex-flat", "hex-pointy", "hex-split", "box", "cone", "cone-smooth", "cylinder", "cylinder-smooth",
        "frustum", "sphere", "sphere-smooth", "mirrored-box", "tree",
    };

    /// <summary>The shape, a point from which every face looks away (convex shapes only) and its volume when known.</summary>
    private static (Mesh mesh, Vector3? inside, float? volume) Build(string name)
    {
        // A name added to ClosedShapes needs a case here, or its theory row fails with the
        // exception at the end. A null point or volume makes the theory skip just that check; the
        // normals, the winding against them and the positive volume are still tested.
        switch (name)
        {
            case "hex-flat": return (MeshBuilder.HexPrism(1f, 0.4f, HexOrientation.FlatTop, Top, Side), new Vector3(0, 0.2f, 0), HexArea * 0.4f);
            case "hex-pointy": return (MeshBuilder.HexPrism(1f, 0.4f, HexOrientation.PointyTop, Top, Side), new Vector3(0, 0.2f, 0), HexArea * 0.4f);
            case "hex-split": return (MeshBuilder.HexPrism(0.5f, 2f, HexOrientation.FlatTop, Top, Side, splitSubMeshes: true), new Vector3(0, 1f, 0), HexArea * 0.25f * 2f);
            case "box": return (MeshBuilder.Box(new Vector3(1, 2, 3), Color.White), Vector3.Zero, 6f);
            case "cone": return (MeshBuilder.Cone(0.5f, 1.5f, 7, Color.White), new Vector3(0, 0.4f, 0), null);
            case "cone-smooth": return (MeshBuilder.Cone(0.5f, 1.5f, 9, Color.White, smooth: true), new Vector3(0, 0.4f, 0), null);
            case "cylinder": return (MeshBuilder.Cylinder(0.3f, 1f, 6, Color.White), new Vector3(0, 0.5f, 0), HexArea * 0.09f);
            // A regular twelve-sided polygon of radius r has area 12/2 · r² · sin 30° = 3r², which
            // gives 3 · 0.09 at height 1. The smooth cylinder is measured as this polygon, not as
            // a true circle.
            case "cylinder-smooth": return (MeshBuilder.Cylinder(0.3f, 1f, 12, Color.White, smooth: true), new Vector3(0, 0.5f, 0), 3f * 0.09f);
            case "frustum":
            {
                var b = new MeshBuilder();
                b.AddFrustum(1f, 0.4f, 0.8f, 8, Color.White);
                return (b.ToMesh(), new Vector3(0, 0.4f, 0), null);
            }
            case "sphere": return (MeshBuilder.Sphere(0.7f, 1, Color.White), Vector3.Zero, null);
            case "sphere-smooth": return (MeshBuilder.Sphere(0.7f, 2, Color.White, smooth: true), Vector3.Zero, null);
            case "mirrored-box":
            {
                // A mirror turns insides out unless the builder reverses the winding.
                var b = new MeshBuilder();
                // The matrices apply from left to right: the box is mirrored about the origin,
                // then moved to x = 3. In the other order the mirror would carry it to x = -3,
                // away from the inside point returned below. The volume stays 1 · 1 · 2 = 2.
                b.Append(MeshBuilder.Box(new Vector3(1, 1, 2), Color.White),
                         Matrix4x4.CreateScale(-1f, 1f, 1f) * Matrix4x4.CreateTranslation(3, 0, 0), Color.Red);
                return (b.ToMesh(), new Vector3(3, 0, 0), 2f);
            }
            case "tree":
            {
                // Merged primitives: a trunk with a crown placed, rotated and scaled on top.
                var b = new MeshBuilder();
                b.AddCylinder(0.1f, 0.5f, 6, Side);
                // Set after the trunk is added, so only the cone is scaled, turned and lifted to
                // the trunk's top at 0.5. The two parts form no single convex body, hence no
                // inside point below.
                b.Matrix = Matrix4x4.CreateScale(1.2f, 0.8f, 1.2f) * Matrix4x4.CreateRotationY(0.3f) * Matrix4x4.CreateTranslation(0, 0.5f, 0);
                b.AddCone(0.4f, 1f, 7, Top);
                return (b.ToMesh(), null, null);
            }
            default: throw new ArgumentException(name);
        }
    }

    [Theory]
    [MemberData(nameof(ClosedShapes))]
    public void Closed_shapes_have_unit_outward_normals_and_fronts_that_agree_with_them(string shape)
    {
        var (mesh, inside, volume) = Build(shape);
        // Runs first, so that a broken index is reported by the mesh's own check and not as a
        // range error in the loops below.
        mesh.Validate();
        Assert.True(mesh.TriangleCount > 0);
        foreach (var n in mesh.Normals) Assert.Equal(1f, n.Length(), 3);

        var v = mesh.Vertices;
        var t = mesh.Triangles;
        var signedVolume = 0f;
        for (var i = 0; i < t.Length; i += 3)
        {
            // The cross product of two edges points out of the triangle's front, with twice its
            // area as length. A triangle without area gives zero and fails the strict comparisons
            // below too.
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            // Signed volume of the tetrahedron between the origin and this triangle. Over a closed
            // surface the parts outside the shape cancel, so the sum is the enclosed volume
            // wherever the shape stands, as with the mirrored box at x = 3. A triangle wound the
            // wrong way subtracts its part instead of adding it.
            signedVolume += Vector3.Dot(v[t[i]], Vector3.Cross(v[t[i + 1]], v[t[i + 2]])) / 6f;
            var centroid = (v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3f;
            // The front (clockwise side) looks away from the inside…
            if (inside is { } p) Assert.True(Vector3.Dot(face, centroid - p) > 0f, $"{shape}: triangle {i / 3} faces inwards");
            // …and the vertex normals lean the same way as the front.
            for (var k = 0; k < 3; k++)
                Assert.True(Vector3.Dot(face, mesh.Normals[t[i + k]]) > 0f, $"{shape}: triangle {i / 3} winds against its normals");
        }
        // Outward fronts enclose a positive volume; a closed shape encloses exactly its own.
        Assert.True(signedVolume > 0f, $"{shape}: inside out");
        // Compared to three decimals, as the sum gathers float rounding from every triangle.
        if (volume is { } expected) Assert.Equal(expected, signedVolume, 3);
    }

    /// <summary>
    /// Faces share no vertices, so each keeps its own normal and colour. The top has 6 vertices and
    /// 4 triangles, the sides 6 · 4 = 24 and 6 · 2 = 12, the bottom again 6 and 4: 36 and 20 in
    /// all, or 30 and 16 without the bottom.
    /// </summary>
    [Theory]
    [InlineData(HexOrientation.FlatTop, true, 36, 20)]
    [InlineData(HexOrientation.FlatTop, false, 30, 16)]
    [InlineData(HexOrientation.PointyTop, true, 36, 20)]
    public void A_hex_prism_has_a_separate_top_six_sides_and_a_bottom(HexOrientation orientation, bool bottom, int vertices, int triangles)
    {
        var mesh = MeshBuilder.HexPrism(1f, 0.5f, orientation, Top, Side, bottom);
        Assert.Equal(vertices, mesh.VertexCount);
        Assert.Equal(triangles, mesh.TriangleCount);

        // Top vertices (normal +Y) carry the top colour, the rest the side colour.
        var topCount = 0;
        for (var i = 0; i < mesh.VertexCount; i++)
        {
            // The dot product is 1 for the top, 0 for the sides and -1 for the bottom, so the
            // bottom counts as side and must carry the side colour.
            var isTop = Vector3.Dot(mesh.Normals[i], Vector3.UnitY) > 0.99f;
            if (isTop) topCount++;
            Assert.Equal(isTop ? Top : Side, mesh.Colors[i]);
        }
        Assert.Equal(6, topCount);

        // Corners sit where the orientation says: flat-topped on +X, pointy-topped on +Z.
        var corner = orientation == HexOrientation.FlatTop ? new Vector3(1, 0.5f, 0) : new Vector3(0, 0.5f, 1);
        Assert.Contains(mesh.Vertices, p => Vector3.Distance(p, corner) < 1e-5f);
        // The prism stands on y = 0 and is not centred on it: with height 0.5 its middle lies at
        // 0.25.
        Assert.Equal(new Vector3(0, 0.25f, 0), mesh.Bounds.Center);
    }

    [Fact]
    public void A_split_hex_prism_puts_the_top_and_the_sides_in_their_own_sub_meshes()
    {
        var mesh = MeshBuilder.HexPrism(1f, 0.5f, HexOrientation.FlatTop, Top, Side, bottom: true, splitSubMeshes: true);
        Assert.Equal(2, mesh.SubMeshCount);
        // Sub-mesh 0 holds the top's 4 triangles, sub-mesh 1 the 12 of the sides and the 4 of the
        // bottom.
        Assert.Equal(4, mesh.GetSubMesh(0).TriangleCount);
        Assert.Equal(16, mesh.GetSubMesh(1).TriangleCount);
        foreach (var index in mesh.GetTriangles(0)) Assert.True(mesh.Normals[index].Y > 0.9999f);
        // The loose bound lets in both the level side normals (Y = 0) and the bottom's (Y = -1),
        // but no top vertex.
        foreach (var index in mesh.GetTriangles(1)) Assert.True(mesh.Normals[index].Y < 0.5f);
    }

    [Fact]
    public void Append_places_tints_and_keeps_sub_meshes_when_asked()
    {
        var hex = MeshBuilder.HexPrism(1f, 1f, HexOrientation.FlatTop, Color.White, Color.White, splitSubMeshes: true);
        var b = new MeshBuilder();
        b.AddBox(Vector3.One, Color.White);
        // With keepSubMeshes the hex's sub-mesh 0 joins the box in the builder's sub-mesh 0, and
        // its sides open a second one.
        b.Append(hex, Matrix4x4.CreateTranslation(5, 0, 0), new Color(1, 0, 0), keepSubMeshes: true);
        var merged = b.ToMesh();

        Assert.Equal(24 + hex.VertexCount, merged.VertexCount);
        Assert.Equal(2, merged.SubMeshCount);
        Assert.Equal(12 + 4, merged.GetSubMesh(0).TriangleCount); // box and the hex top
        Assert.Equal(16, merged.GetSubMesh(1).TriangleCount);
        // The box takes vertices 0 to 23, so 24 is the first appended one: white tinted with red
        // gives red.
        Assert.Equal(new Color(1, 0, 0), merged.Colors[24]);
        // The hex reaches 1 beyond its new centre at x = 5, while the unit box still sets the
        // lower bound at -0.5.
        Assert.Equal(6f, merged.Bounds.Max.X, 4);
        Assert.Equal(-0.5f, merged.Bounds.Min.X, 4);
    }

    [Fact]
    public void Flat_shading_gives_every_triangle_its_own_vertices_and_normal()
    {
        var smooth = MeshBuilder.Sphere(1f, 1, Color.White, smooth: true);
        // Makes sure the input does share vertices; otherwise the flat version would have nothing
        // to split and the test would show little.
        Assert.True(smooth.VertexCount < smooth.TriangleCount * 3);
        var flat = MeshBuilder.FlatShaded(smooth);
        Assert.Equal(smooth.TriangleCount * 3, flat.VertexCount);
        for (var i = 0; i < flat.Triangles.Length; i += 3)
        {
            var n = flat.Normals[flat.Triangles[i]];
            Assert.Equal(n, flat.Normals[flat.Triangles[i + 1]]);
            Assert.Equal(n, flat.Normals[flat.Triangles[i + 2]]);
            var centroid = (flat.Vertices[flat.Triangles[i]] + flat.Vertices[flat.Triangles[i + 1]] + flat.Vertices[flat.Triangles[i + 2]]) / 3f;
            // The sphere is centred on the origin, so a triangle's centroid also gives its outward
            // direction.
            Assert.True(Vector3.Dot(n, centroid) > 0f);
        }
    }

    [Fact]
    public void Quads_and_planes_face_the_documented_way_with_uvs()
    {
        var quad = MeshBuilder.Quad(new Vector2(2, 1), Color.White);
        Assert.All(quad.Normals, n => Assert.Equal(-Vector3.UnitZ, n));
        Assert.NotNull(quad.UVs);
        var plane = MeshBuilder.Plane(new Vector2(4, 4), Color.White, 2, 3);
        // 2 by 3 cells of two triangles make 12, and (2 + 1) · (3 + 1) grid points also make 12;
        // the two equal counts are unrelated.
        Assert.Equal(12, plane.TriangleCount);
        Assert.Equal(12, plane.VertexCount);
        var v = plane.Vertices;
        var t = plane.Triangles;
        for (var i = 0; i < t.Length; i += 3)
            Assert.True(Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]).Y > 0f);
        Assert.Null(MeshBuilder.Cone(1, 1, 5, Color.White).UVs);
    }

    [Fact]
    public void Changing_a_mesh_bumps_its_version_and_refreshes_its_bounds()
    {
        var mesh = MeshBuilder.Box(Vector3.One, Color.White);
        var before = mesh.Version;
        // Writing into the array goes unnoticed by the mesh. Version and bounds follow only once
        // MarkModified is called, so code that edits vertices in place has to call it.
        mesh.Vertices[0] = new Vector3(0, 5, 0);
        Assert.Equal(before, mesh.Version);
        mesh.MarkModified();
        Assert.True(mesh.Version > before);
        Assert.Equal(5f, mesh.Bounds.Max.Y);

        // Assigning a new index array leaves the mesh with a single sub-mesh.
        mesh.Triangles = [0, 1, 2];
        Assert.Equal(1, mesh.SubMeshCount);
        // Index 99 lies beyond the box's 24 vertices. The lambda covers both the assignment and
        // Validate, so the test does not fix which of the two throws.
        Assert.Throws<InvalidOperationException>(() => { mesh.Triangles = [0, 1, 99]; mesh.Validate(); });
    }
}
