using System.Numerics;
using Pebbleworth.Engine;

/// <summary>
/// The low-poly models of the growth pieces, built once from primitives and shared by every copy. Sizes fit
/// a tile of radius about 0.56 whose top is at y = 0; pieces stand on it. Colours live in the vertices, so
/// every piece draws with one white material and the board batches them together.
/// </summary>
public static class GrowthModels
{
    public static readonly Color TrunkBrown = Color.FromHex("#7A5238");
    public static readonly Color GrassGreen = Color.FromHex("#6FBF5A");
    public static readonly Color WaterBlue = Color.FromHex("#4FA3D9");
    public static readonly Color WallCream = Color.FromHex("#F2E6CF");
    public static readonly Color RoofRed = Color.FromHex("#C4553B");
    public static readonly Color DoorBrown = Color.FromHex("#5A3B28");
    public static readonly Color WindowDark = Color.FromHex("#4D5B6B");
    public static readonly Color WindowLight = Color.FromHex("#FFD66E");
    public static readonly Color Stone = Color.FromHex("#B9B1A4");
    public static readonly Color WispGold = Color.FromHex("#FFE27A");

    /// <summary>The tree shapes: stacked cones, and a round crown.</summary>
    public const int PineShape = 0;
    public const int RoundShape = 1;
    public const int TreeShapeCount = 2;

    /// <summary>The colour a forest's trees take back when it is pooled: green.</summary>
    public const int DefaultTreeColour = 0;

    /// <summary>The petal colours of the flower patches.</summary>
    public static readonly Color[] PetalColours =
    {
        Color.FromHex("#F28DB2"), Color.FromHex("#FFD23F"), Color.FromHex("#F4F1EA"), Color.FromHex("#B48CE0"),
    };

    private static readonly Dictionary<string, Mesh> Cache = new(StringComparer.Ordinal);
    private static readonly Lazy<Mesh[,]> TreeTable = new(BuildTrees);

    /// <summary>The crown colour of a tree colour index: green, blue, red, pink.</summary>
    public static Color TreeColour(int colour) => colour switch
    {
        1 => Color.FromHex("#3F7FBF"),
        2 => Color.FromHex("#D9622B"),
        3 => Color.FromHex("#EE9CC2"),
        _ => Color.FromHex("#4E9E48"),
    };

    /// <summary>A pine of the colour: a trunk and three stacked cones.</summary>
    public static Mesh Tree(int colour) => TreeMesh(PineShape, colour);

    /// <summary>A tree of the shape and colour (shared mesh).</summary>
    public static Mesh TreeMesh(int shape, int colour) =>
        TreeTable.Value[Math.Clamp(shape, 0, TreeShapeCount - 1), Math.Clamp(colour, 0, 3)];

    /// <summary>Gives the renderer's tree the colour, keeping its shape; a renderer without a tree mesh is left alone.</summary>
    public static void PaintTree(MeshRenderer? renderer, int colour)
    {
        if (renderer is null) return;
        var table = TreeTable.Value;
        var mesh = renderer.Mesh;
        for (var shape = 0; shape < TreeShapeCount; shape++)
            for (var c = 0; c < 4; c++)
                if (ReferenceEquals(table[shape, c], mesh))
                {
                    renderer.Mesh = table[shape, Math.Clamp(colour, 0, 3)];
                    return;
                }
    }

    public static void PaintTrees(MeshRenderer[] renderers, int colour)
    {
        for (var i = 0; i < renderers.Length; i++) PaintTree(renderers[i], colour);
    }

    /// <summary>A forest of <paramref name="trees"/> trees (1 to 6) around the tile's centre, in one mesh.</summary>
    public static Mesh Forest(int trees, int colour) => Cached($"forest{trees}:{colour}", () =>
    {
        var b = new MeshBuilder();
        var count = Math.Clamp(trees, 1, 6);
        var crown = TreeColour(colour);
        AddPine(b, Matrix4x4.CreateScale(1.15f), crown);
        for (var i = 1; i < count; i++)
        {
            var angle = (i - 1) * MathF.Tau / Math.Max(1, count - 1) + 0.4f;
            var at = new Vector3(MathF.Sin(angle) * 0.3f, 0f, MathF.Cos(angle) * 0.3f);
            var shade = Color.Lerp(crown, Color.Black, 0.08f * (i % 3));
            AddPine(b, Matrix4x4.CreateScale(0.75f) * Matrix4x4.CreateTranslation(at), shade);
        }
        return MeshBuilder.FlatShaded(b.ToMesh("Forest"));
    });

    /// <summary>The floor of a forest: low bushes and a few stones around its trees, so that even a forest of one
    /// tree reads as a forest.</summary>
    public static Mesh ForestFloor() => Cached("forestFloor", () =>
    {
        var b = new MeshBuilder();
        var bush = Color.FromHex("#3F8A3C");
        Span<Vector4> bushes = stackalloc Vector4[]
        {
            new(-0.3f, 0f, 0.14f, 0.085f), new(0.31f, 0f, 0.12f, 0.075f), new(-0.06f, 0f, -0.33f, 0.07f),
            new(0.2f, 0f, 0.28f, 0.065f), new(-0.22f, 0f, -0.2f, 0.06f), new(0.33f, 0f, -0.16f, 0.07f),
        };
        for (var i = 0; i < bushes.Length; i++)
        {
            var at = bushes[i];
            b.Matrix = Matrix4x4.CreateScale(1f, 0.75f, 1f) * Matrix4x4.CreateTranslation(at.X, at.W * 0.75f, at.Z);
            b.AddSphere(at.W * 1.3f, 0, Color.Lerp(bush, Color.White, 0.06f * (i % 3)));
        }
        Span<Vector3> stones = stackalloc Vector3[] { new(0.12f, 0.02f, -0.34f), new(-0.34f, 0.02f, -0.04f) };
        foreach (var stone in stones)
        {
            b.Matrix = Matrix4x4.CreateScale(1.2f, 0.6f, 1f) * Matrix4x4.CreateTranslation(stone);
            b.AddSphere(0.035f, 0, Stone);
        }
        b.Matrix = Matrix4x4.Identity;
        return MeshBuilder.FlatShaded(b.ToMesh("ForestFloor"));
    });

    /// <summary>
    /// A cottage: a stone step, cream walls with a door and dark windows, a hipped red roof and a chimney;
    /// its front (door side) faces the camera, toward -Z.
    /// </summary>
    public static Mesh House() => Cached("house", () =>
    {
        var b = new MeshBuilder();
        Place(b, 0f, 0.015f, -0.03f);
        b.AddBox(new Vector3(0.6f, 0.03f, 0.5f), Stone);
        Place(b, 0f, 0.215f, 0f);
        b.AddBox(new Vector3(0.46f, 0.37f, 0.38f), WallCream);
        Place(b, 0f, 0.415f, 0f);
        b.AddBox(new Vector3(0.5f, 0.03f, 0.42f), Color.Lerp(RoofRed, Color.Black, 0.25f));
        b.Matrix = Matrix4x4.CreateScale(1.25f, 1f, 1.05f) * Matrix4x4.CreateRotationY(MathF.PI / 4f) * Matrix4x4.CreateTranslation(0f, 0.43f, 0f);
        b.AddCone(0.34f, 0.26f, 4, RoofRed);
        Place(b, 0.13f, 0.62f, 0.07f);
        b.AddBox(new Vector3(0.07f, 0.18f, 0.07f), Color.FromHex("#8C7B6B"));
        Place(b, 0f, 0.13f, -0.192f);
        b.AddBox(new Vector3(0.11f, 0.2f, 0.012f), DoorBrown);
        foreach (var x in stackalloc float[] { -0.15f, 0.15f })
        {
            Place(b, x, 0.25f, -0.192f);
            b.AddBox(new Vector3(0.09f, 0.09f, 0.012f), WindowDark);
        }
        b.Matrix = Matrix4x4.Identity;
        return MeshBuilder.FlatShaded(b.ToMesh("House"));
    });

    /// <summary>The warm glow over the cottage's two front windows.</summary>
    public static Mesh HouseLights() => Cached("houseLights", () =>
    {
        var b = new MeshBuilder();
        foreach (var x in stackalloc float[] { -0.15f, 0.15f })
        {
            Place(b, x, 0.25f, -0.199f);
            b.AddBox(new Vector3(0.075f, 0.075f, 0.008f), WindowLight);
        }
        b.Matrix = Matrix4x4.Identity;
        return MeshBuilder.FlatShaded(b.ToMesh("HouseLights"));
    });

    /// <summary>The second level of a grown house: a tower at its side, taller than the cottage, with its own
    /// roof and lit windows, and a dormer room on the main roof.</summary>
    public static Mesh HouseAnnex() => Cached("houseAnnex", () =>
    {
        var b = new MeshBuilder();
        Place(b, 0.3f, 0.29f, 0.06f);
        b.AddBox(new Vector3(0.2f, 0.58f, 0.2f), Color.Lerp(WallCream, Stone, 0.25f));
        b.Matrix = Matrix4x4.CreateRotationY(MathF.PI / 4f) * Matrix4x4.CreateTranslation(0.3f, 0.58f, 0.06f);
        b.AddCone(0.19f, 0.24f, 4, Color.Lerp(RoofRed, Color.Black, 0.1f));
        foreach (var y in stackalloc float[] { 0.3f, 0.46f })
        {
            Place(b, 0.3f, y, -0.042f);
            b.AddBox(new Vector3(0.07f, 0.07f, 0.01f), WindowLight);
        }
        Place(b, -0.09f, 0.56f, -0.1f);
        b.AddBox(new Vector3(0.18f, 0.15f, 0.14f), WallCream);
        b.Matrix = Matrix4x4.CreateScale(1.2f, 1f, 1f) * Matrix4x4.CreateRotationY(MathF.PI / 4f) * Matrix4x4.CreateTranslation(-0.09f, 0.635f, -0.1f);
        b.AddCone(0.15f, 0.13f, 4, RoofRed);
        Place(b, -0.09f, 0.56f, -0.172f);
        b.AddBox(new Vector3(0.065f, 0.065f, 0.01f), WindowLight);
        b.Matrix = Matrix4x4.Identity;
        return MeshBuilder.FlatShaded(b.ToMesh("HouseAnnex"));
    });

    /// <summary>A patch of three flowers in the given petal colour, with a few leaves at their feet.</summary>
    public static Mesh Flowers(Color petals) => Cached($"flowers{petals.ToHex()}", () =>
    {
        var b = new MeshBuilder();
        Span<Vector3> spots = stackalloc Vector3[] { new(0.17f, 0, 0.1f), new(-0.16f, 0, 0.13f), new(0.02f, 0, -0.18f) };
        Span<float> heights = stackalloc float[] { 0.2f, 0.16f, 0.24f };
        for (var i = 0; i < spots.Length; i++)
        {
            var spot = spots[i];
            var h = heights[i];
            b.Matrix = Matrix4x4.CreateTranslation(spot);
            b.AddCylinder(0.014f, h, 4, GrassGreen);
            b.Matrix = Matrix4x4.CreateScale(1f, 0.35f, 1f) * Matrix4x4.CreateTranslation(spot + new Vector3(0.03f, 0.02f, 0f));
            b.AddSphere(0.05f, 0, Color.Lerp(GrassGreen, Color.Black, 0.1f));
            for (var k = 0; k < 5; k++)
            {
                var a = k * MathF.Tau / 5f + i;
                var petal = spot + new Vector3(MathF.Cos(a) * 0.045f, h + 0.01f, MathF.Sin(a) * 0.045f);
                b.Matrix = Matrix4x4.CreateScale(1f, 0.55f, 1f) * Matrix4x4.CreateTranslation(petal);
                b.AddSphere(0.034f, 0, petals);
            }
            b.Matrix = Matrix4x4.CreateTranslation(spot + new Vector3(0, h + 0.025f, 0));
            b.AddSphere(0.024f, 0, Color.FromHex("#F7C531"));
        }
        b.Matrix = Matrix4x4.Identity;
        return MeshBuilder.FlatShaded(b.ToMesh("Flowers"));
    });

    /// <summary>A currency wisp: a small golden gem that floats over a flower.</summary>
    public static Mesh Wisp() => Cached("wisp", () =>
    {
        var b = new MeshBuilder { Matrix = Matrix4x4.CreateScale(1f, 1.35f, 1f) };
        b.AddSphere(0.065f, 0, WispGold);
        b.Matrix = Matrix4x4.CreateTranslation(-0.018f, 0.03f, -0.05f);
        b.AddSphere(0.022f, 0, Color.FromHex("#FFF8D8"));
        b.Matrix = Matrix4x4.Identity;
        return MeshBuilder.FlatShaded(b.ToMesh("Wisp"));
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

    /// <summary>
    /// A tree house; <paramref name="size"/> 0 to 2 grows with the number of houses merged into it: a round tree
    /// with a hut in its crown; then a taller tree with a ladder and a lookout; then a twin-trunked giant with
    /// two huts joined by a rope bridge and a flag on top.
    /// </summary>
    public static Mesh TreeHouse(int size) => Cached($"treehouse{size}", () =>
    {
        var b = new MeshBuilder();
        var level = Math.Clamp(size, 0, 2);
        var crown = TreeColour(0);
        var plank = Color.FromHex("#A0734B");
        switch (level)
        {
            case 0:
                AddTreeHouseTree(b, Vector3.Zero, 0.9f, crown);
                AddHut(b, new Vector3(0.04f, 0.4f, -0.2f), 0.9f, plank);
                break;
            case 1:
                AddTreeHouseTree(b, Vector3.Zero, 1.1f, crown);
                AddHut(b, new Vector3(0.05f, 0.5f, -0.22f), 1.05f, plank);
                AddLadder(b, new Vector3(-0.12f, 0f, -0.26f), 0.45f, plank);
                Place(b, 0f, 0.86f, 0f);
                b.AddCylinder(0.14f, 0.03f, 6, plank);
                Place(b, 0f, 0.89f, 0f);
                b.AddFrustum(0.14f, 0.12f, 0.07f, 6, Color.Lerp(plank, Color.Black, 0.15f), bottomCap: false, topCap: false);
                break;
            default:
                AddTreeHouseTree(b, new Vector3(-0.17f, 0f, 0.06f), 1.15f, crown);
                AddTreeHouseTree(b, new Vector3(0.2f, 0f, 0.04f), 1.0f, Color.Lerp(crown, Color.White, 0.1f));
                AddHut(b, new Vector3(-0.17f, 0.52f, -0.18f), 1.0f, plank);
                AddHut(b, new Vector3(0.21f, 0.46f, -0.17f), 0.85f, Color.Lerp(plank, Color.White, 0.12f));
                b.Matrix = Matrix4x4.CreateTranslation(0.02f, 0.5f, -0.2f);
                b.AddBox(new Vector3(0.2f, 0.015f, 0.05f), plank);
                Place(b, -0.17f, 0.98f, 0.06f);
                b.AddCylinder(0.008f, 0.2f, 4, TrunkBrown);
                b.Matrix = Matrix4x4.CreateTranslation(-0.13f, 1.13f, 0.06f);
                b.AddBox(new Vector3(0.08f, 0.05f, 0.006f), RoofRed);
                AddLadder(b, new Vector3(0.3f, 0f, -0.2f), 0.42f, plank);
                break;
        }
        b.Matrix = Matrix4x4.Identity;
        return MeshBuilder.FlatShaded(b.ToMesh("TreeHouse"));
    });

    private static void AddTreeHouseTree(MeshBuilder b, Vector3 at, float scale, Color crown)
    {
        b.Matrix = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateTranslation(at);
        b.AddFrustum(0.09f, 0.06f, 0.5f, 6, TrunkBrown);
        b.Matrix = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateTranslation(at + new Vector3(0f, 0.62f * scale, 0.02f));
        b.AddSphere(0.27f, 1, crown);
        b.Matrix = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateTranslation(at + new Vector3(0.12f * scale, 0.74f * scale, 0.06f));
        b.AddSphere(0.15f, 0, Color.Lerp(crown, Color.White, 0.12f));
    }

    private static void AddHut(MeshBuilder b, Vector3 at, float scale, Color walls)
    {
        b.Matrix = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateTranslation(at + new Vector3(0f, -0.08f * scale, 0f));
        b.AddBox(new Vector3(0.26f, 0.02f, 0.2f), Color.Lerp(walls, Color.Black, 0.2f));
        b.Matrix = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateTranslation(at);
        b.AddBox(new Vector3(0.19f, 0.14f, 0.15f), walls);
        b.Matrix = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateTranslation(at + new Vector3(0f, 0.01f, -0.077f * scale));
        b.AddBox(new Vector3(0.06f, 0.06f, 0.006f), WindowLight);
        b.Matrix = Matrix4x4.CreateScale(1.2f * scale, scale, scale) * Matrix4x4.CreateRotationY(MathF.PI / 4f) * Matrix4x4.CreateTranslation(at + new Vector3(0f, 0.07f * scale, 0f));
        b.AddCone(0.15f, 0.12f, 4, RoofRed);
    }

    private static void AddLadder(MeshBuilder b, Vector3 foot, float height, Color wood)
    {
        foreach (var x in stackalloc float[] { -0.035f, 0.035f })
        {
            b.Matrix = Matrix4x4.CreateTranslation(foot + new Vector3(x, height * 0.5f, 0f));
            b.AddBox(new Vector3(0.012f, height, 0.012f), wood);
        }
        for (var y = 0.06f; y < height; y += 0.08f)
        {
            b.Matrix = Matrix4x4.CreateTranslation(foot + new Vector3(0f, y, 0f));
            b.AddBox(new Vector3(0.07f, 0.01f, 0.01f), wood);
        }
    }

    /// <summary>Shrub leaves: a dusty sage green, darker than grass, lighter than a forest.</summary>
    public static readonly Color ShrubLeaf = Color.FromHex("#7FA35A");

    /// <summary>A shrub: a low, wide mound of three leafy balls with a few red berries.</summary>
    public static Mesh Shrub() => Cached("shrub", () =>
    {
        var b = new MeshBuilder();
        Span<Vector4> balls = stackalloc Vector4[] { new(0f, 0.1f, 0.02f, 0.13f), new(-0.1f, 0.07f, -0.05f, 0.1f), new(0.1f, 0.07f, -0.04f, 0.095f) };
        for (var i = 0; i < balls.Length; i++)
        {
            var ball = balls[i];
            b.Matrix = Matrix4x4.CreateScale(1f, 0.8f, 1f) * Matrix4x4.CreateTranslation(ball.X, ball.Y, ball.Z);
            b.AddSphere(ball.W, 1, Color.Lerp(ShrubLeaf, Color.Black, 0.07f * i));
        }
        Span<Vector3> berries = stackalloc Vector3[] { new(0.05f, 0.19f, -0.07f), new(-0.09f, 0.13f, -0.12f), new(0.13f, 0.12f, -0.1f) };
        foreach (var berry in berries)
        {
            b.Matrix = Matrix4x4.CreateTranslation(berry);
            b.AddSphere(0.022f, 0, Color.FromHex("#C8323C"));
        }
        b.Matrix = Matrix4x4.Identity;
        return MeshBuilder.FlatShaded(b.ToMesh("Shrub"));
    });

    private static Mesh[,] BuildTrees()
    {
        var table = new Mesh[TreeShapeCount, 4];
        for (var colour = 0; colour < 4; colour++)
        {
            var pine = new MeshBuilder();
            AddPine(pine, Matrix4x4.Identity, TreeColour(colour));
            table[PineShape, colour] = MeshBuilder.FlatShaded(pine.ToMesh("Pine"));
            var round = new MeshBuilder();
            AddRound(round, Matrix4x4.Identity, TreeColour(colour));
            table[RoundShape, colour] = MeshBuilder.FlatShaded(round.ToMesh("RoundTree"));
        }
        return table;
    }

    private static void AddPine(MeshBuilder b, Matrix4x4 place, Color crown)
    {
        b.Matrix = place;
        b.AddCylinder(0.05f, 0.22f, 5, TrunkBrown);
        b.Matrix = Matrix4x4.CreateTranslation(0, 0.16f, 0) * place;
        b.AddCone(0.25f, 0.32f, 6, crown);
        b.Matrix = Matrix4x4.CreateTranslation(0, 0.34f, 0) * place;
        b.AddCone(0.2f, 0.28f, 6, Color.Lerp(crown, Color.White, 0.08f));
        b.Matrix = Matrix4x4.CreateTranslation(0, 0.5f, 0) * place;
        b.AddCone(0.13f, 0.22f, 6, Color.Lerp(crown, Color.White, 0.16f));
        b.Matrix = Matrix4x4.Identity;
    }

    private static void AddRound(MeshBuilder b, Matrix4x4 place, Color crown)
    {
        b.Matrix = place;
        b.AddFrustum(0.055f, 0.035f, 0.36f, 5, TrunkBrown);
        b.Matrix = Matrix4x4.CreateScale(1f, 1.12f, 1f) * Matrix4x4.CreateTranslation(0f, 0.47f, 0f) * place;
        b.AddSphere(0.17f, 1, crown);
        b.Matrix = Matrix4x4.CreateTranslation(0.08f, 0.6f, -0.04f) * place;
        b.AddSphere(0.09f, 0, Color.Lerp(crown, Color.White, 0.14f));
        b.Matrix = Matrix4x4.CreateTranslation(-0.1f, 0.4f, -0.07f) * place;
        b.AddSphere(0.08f, 0, Color.Lerp(crown, Color.Black, 0.1f));
        b.Matrix = Matrix4x4.Identity;
    }

    private static void Place(MeshBuilder b, float x, float y, float z) => b.Matrix = Matrix4x4.CreateTranslation(x, y, z);

    private static Mesh Cached(string key, Func<Mesh> build)
    {
        lock (Cache)
        {
            if (!Cache.TryGetValue(key, out var mesh)) Cache[key] = mesh = build();
            return mesh;
        }
    }
}
