using System.Numerics;
using Pebbleworth.Engine;

/// <summary>
/// The low-poly models of the growth pieces, built once from primitives and shared by every copy. Sizes fit
/// a tile of radius about 0.58 whose top is at y = 0; pieces stand on it.
/// </summary>
public static class GrowthModels
{
    public static readonly Color TrunkBrown = Color.FromHex("#7A5238");
    public static readonly Color GrassGreen = Color.FromHex("#6FBF5A");
    public static readonly Color WaterBlue = Color.FromHex("#4FA3D9");
    public static readonly Color WallCream = Color.FromHex("#F2E6CF");
    public static readonly Color RoofRed = Color.FromHex("#C4553B");
    public static readonly Color DoorBrown = Color.FromHex("#5A3B28");

    private static readonly Dictionary<string, Mesh> Cache = new(StringComparer.Ordinal);

    /// <summary>The crown colour of a tree colour index: green, blue, red, pink.</summary>
    public static Color TreeColour(int colour) => colour switch
    {
        1 => Color.FromHex("#3E86B5"),
        2 => Color.FromHex("#C9573D"),
        3 => Color.FromHex("#E690B8"),
        _ => Color.FromHex("#4E9E48"),
    };

    /// <summary>A tree: a trunk and three stacked cones.</summary>
    public static Mesh Tree(int colour) => Cached($"tree{colour}", () =>
    {
        var b = new MeshBuilder();
        AddTree(b, Matrix4x4.Identity, TreeColour(colour), 1f);
        return MeshBuilder.FlatShaded(b.ToMesh("Tree"));
    });

    /// <summary>A forest of <paramref name="trees"/> trees (1 to 6) around the tile's centre.</summary>
    public static Mesh Forest(int trees, int colour) => Cached($"forest{trees}:{colour}", () =>
    {
        var b = new MeshBuilder();
        var count = Math.Clamp(trees, 1, 6);
        var crown = TreeColour(colour);
        AddTree(b, Matrix4x4.CreateScale(1.15f), crown, 1f);
        for (var i = 1; i < count; i++)
        {
            var angle = (i - 1) * MathF.Tau / Math.Max(1, count - 1) + 0.4f;
            var at = new Vector3(MathF.Sin(angle) * 0.3f, 0f, MathF.Cos(angle) * 0.3f);
            var shade = Color.Lerp(crown, Color.Black, 0.08f * (i % 3));
            AddTree(b, Matrix4x4.CreateScale(0.75f) * Matrix4x4.CreateTranslation(at), shade, 1f);
        }
        return MeshBuilder.FlatShaded(b.ToMesh("Forest"));
    });

    /// <summary>A cottage: walls, a pyramid roof, a chimney and a door.</summary>
    public static Mesh House(int level = 0) => Cached($"house{level}", () =>
    {
        var b = new MeshBuilder();
        var scale = 1f + 0.15f * Math.Clamp(level, 0, 3);
        b.Matrix = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateTranslation(0f, 0.16f * scale, 0f);
        b.AddBox(new Vector3(0.5f, 0.32f, 0.42f), WallCream);
        b.Matrix = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateRotationY(MathF.PI / 4f) * Matrix4x4.CreateTranslation(0f, 0.32f * scale, 0f);
        b.AddCone(0.42f, 0.3f, 4, RoofRed);
        b.Matrix = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateTranslation(0.13f * scale, 0.5f * scale, 0.05f * scale);
        b.AddBox(new Vector3(0.07f, 0.16f, 0.07f), Color.FromHex("#8C7B6B"));
        b.Matrix = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateTranslation(0f, 0.08f * scale, -0.212f * scale);
        b.AddBox(new Vector3(0.1f, 0.16f, 0.01f), DoorBrown);
        return MeshBuilder.FlatShaded(b.ToMesh("House"));
    });

    /// <summary>A patch of three flowers in the given petal colour.</summary>
    public static Mesh Flowers(Color petals) => Cached($"flowers{petals.ToHex()}", () =>
    {
        var b = new MeshBuilder();
        Span<Vector3> spots = stackalloc Vector3[] { new(0.18f, 0, 0.1f), new(-0.16f, 0, 0.14f), new(0.02f, 0, -0.2f) };
        foreach (var spot in spots)
        {
            b.Matrix = Matrix4x4.CreateTranslation(spot);
            b.AddCylinder(0.015f, 0.16f, 4, GrassGreen);
            b.Matrix = Matrix4x4.CreateTranslation(spot + new Vector3(0, 0.18f, 0));
            b.AddSphere(0.06f, 0, petals);
            b.Matrix = Matrix4x4.CreateTranslation(spot + new Vector3(0, 0.2f, 0));
            b.AddSphere(0.025f, 0, Color.FromHex("#F7D64A"));
        }
        return MeshBuilder.FlatShaded(b.ToMesh("Flowers"));
    });

    /// <summary>Tufts of grass scattered over the tile.</summary>
    public static Mesh Grass() => Cached("grass", () =>
    {
        var b = new MeshBuilder();
        Span<Vector3> spots = stackalloc Vector3[]
        {
            new(0.2f, 0, 0.18f), new(-0.22f, 0, 0.08f), new(0.05f, 0, -0.25f), new(-0.05f, 0, 0.3f), new(0.28f, 0, -0.12f),
        };
        var i = 0;
        foreach (var spot in spots)
        {
            b.Matrix = Matrix4x4.CreateRotationY(i++ * 0.7f) * Matrix4x4.CreateTranslation(spot);
            b.AddCone(0.05f, 0.12f, 3, Color.Lerp(GrassGreen, Color.Black, 0.05f * (i % 3)));
        }
        return MeshBuilder.FlatShaded(b.ToMesh("Grass"));
    });

    /// <summary>A pond: a flat hexagon of water a little above the tile's top.</summary>
    public static Mesh Water(float radius, HexOrientation orientation) => Cached($"water{radius}:{orientation}", () =>
    {
        var b = new MeshBuilder();
        b.Matrix = Matrix4x4.CreateTranslation(0f, 0.02f, 0f);
        b.AddHexPrism(radius * 0.86f, 0.02f, orientation, WaterBlue, WaterBlue);
        return b.ToMesh("Water");
    });

    private static void AddTree(MeshBuilder b, Matrix4x4 place, Color crown, float size)
    {
        b.Matrix = Matrix4x4.CreateScale(size) * place;
        b.AddCylinder(0.05f, 0.22f, 5, TrunkBrown);
        b.Matrix = Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(0, 0.16f, 0) * place;
        b.AddCone(0.25f, 0.32f, 6, crown);
        b.Matrix = Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(0, 0.34f, 0) * place;
        b.AddCone(0.2f, 0.28f, 6, Color.Lerp(crown, Color.White, 0.08f));
        b.Matrix = Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(0, 0.5f, 0) * place;
        b.AddCone(0.13f, 0.22f, 6, Color.Lerp(crown, Color.White, 0.16f));
        b.Matrix = Matrix4x4.Identity;
    }

    private static Mesh Cached(string key, Func<Mesh> build)
    {
        lock (Cache)
        {
            if (!Cache.TryGetValue(key, out var mesh)) Cache[key] = mesh = build();
            return mesh;
        }
    }
}
