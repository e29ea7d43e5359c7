/*
 * Makes the board's meshes and materials in code and hands them out as one shared set. The first
 * call to Get runs Build, which fills a Looks from the shape methods and Lit, and later calls
 * return that same object. The shape methods share one pattern: set the builder's Matrix, add a
 * primitive, repeat, then turn the result into a named mesh, so a matrix has to be set before the
 * shape it places. Heights are measured from the dirt's surface at 0, which lets separately built
 * parts stack when they hang under one tile. AddRenderer then puts a mesh and a material on a new
 * child object.
 */
using System.Numerics;
using Pebbleworth.Engine;

/// <summary>
/// The board's low-poly looks, built once per process: hex tiles with a dirt or grass top over earthy
/// sides, water, rocks and holes, in flat colours lit by the sun. Vertex colours shade the shapes; the
/// materials' colours give the palette, so one mesh serves every tile and the board draws in few batches.
/// </summary>
public static class BoardLooks
{
    /// <summary>Centre to corner of a tile's hex; tiles stand 0.885 apart across and 1 along a column.</summary>
    public const float TileRadius = 0.56f;

    /// <summary>The top of a tile's dirt at rest.</summary>
    public const float SurfaceHeight = 0f;

    /// <summary>
    /// The foot shared by the lower body band, the water's side and the pit; changing it moves all
    /// three.
    /// </summary>
    public const float BodyBottom = -1.6f;
    /// <summary>
    /// Where the two body bands meet. Both prisms read it, so they stay flush: the lower spans -1.6
    /// to -0.42, the upper -0.42 to -0.08.
    /// </summary>
    public const float BandSplit = -0.42f;
    /// <summary>
    /// Sets both the underside of the dirt top and the top of the upper body band, so a change here
    /// leaves no gap between them.
    /// </summary>
    public const float DirtTopThickness = 0.08f;

    /// <summary>
    /// Lazy runs Build once, even when threads race for it. If Build throws, the exception is kept
    /// and thrown again at each later Get.
    /// </summary>
    private static readonly Lazy<Looks> Cache = new(Build);

    /// <summary>
    /// Every caller gets the same mutable materials, so recolouring one shows wherever it is used.
    /// Copy a material first when only some objects should change, as the material manager's
    /// template does for growing grass.
    /// </summary>
    public static Looks Get() => Cache.Value;

    /// <summary>The shared meshes and materials.</summary>
    public sealed class Looks
    {
        public required Mesh BodyUpper;
        public required Mesh BodyLower;
        public required Mesh DirtHex;
        public required Mesh GrassHex;
        public required Mesh GrassTufts;
        public required Mesh GrassPiece;
        public required Mesh WaterSide;
        public required Mesh WaterTop;
        public required Mesh Boulder;
        public required Mesh Pebbles;
        public required Mesh Pit;
        public required Mesh HintArrow;

        /// <summary>
        /// The tile template takes the first entry of this array and of TileBases, so neither may
        /// be empty.
        /// </summary>
        public required Material[] DirtBodies;
        public required Material[] TileBases;
        public required Material SharedDirt;
        public required Material SharedGrass;
        public required Material SharedGrassEdge;
        public required Material PollutedGrass;
        public required Material PollutedGrassEdge;
        public required Material MovingDirt;
        public required Material MovingGrass;
        public required Material MovingEdge;
        public required Material[] Waters;
        public required Material WaterSideMat;
        public required Material WaterTopMat;
        public required Material WaterPollutedTop;
        public required Material WaterPollutedSides;
        public required Material WaterBackOfWorld;
        public required Material GrassPieceMat;
        public required Material Rock;
        public required Material Pebble;
        public required Material HoleBottom;
        public required Material Hint;
    }

    public static Material Lit(string name, string hex) => new(Renderer.DefaultShaderName) { Name = name, Color = Color.FromHex(hex) };

    /// <summary>A dirt top tinted by its two colours: the dark one on its rim, the other on its face.</summary>
    private static Material DirtTop(Material material, string dark, string light)
    {
        // These two properties are set apart from the material's own Color: MovingDirt has a
        // different Color from SharedDirt but the same rim and face colours.
        material.SetColor(TopSoil.DarkDirtColourId, Color.FromHex(dark));
        material.SetColor(TopSoil.DirtColourId, Color.FromHex(light));
        return material;
    }

    private static Looks Build()
    {
        var white = Color.White;
        // White leaves a material's colour as it is; the two greys darken it, the deeper one being
        // kept for the lower body band and the pit.
        var shade = new Color(0.86f, 0.86f, 0.86f);
        var deep = new Color(0.72f, 0.72f, 0.72f);

        // The grass hex starts at -0.05, inside the dirt top, and ends at 0.05, above it, and is
        // slightly narrower, so their faces don't coincide. The water's side and top meet at
        // -0.06; its surface at 0.012 lies just above bare dirt and below grass.
        return new Looks
        {
            BodyUpper = Prism(TileRadius, BandSplit, -DirtTopThickness, shade, white, "TileBodyUpper"),
            BodyLower = Prism(TileRadius, BodyBottom, BandSplit, deep, deep, "TileBodyLower"),
            DirtHex = Prism(TileRadius, -DirtTopThickness, SurfaceHeight, white, shade, "DirtHex"),
            GrassHex = Prism(TileRadius * 0.985f, -0.05f, 0.05f, white, shade, "GrassHex"),
            GrassTufts = Tufts(),
            GrassPiece = GrassClumps(),
            WaterSide = Prism(TileRadius, BodyBottom, -0.06f, shade, shade, "WaterSide"),
            WaterTop = Prism(TileRadius * 0.97f, -0.06f, 0.012f, white, white, "WaterTop"),
            Boulder = Boulder(),
            Pebbles = Pebbles(),
            Pit = Prism(TileRadius * 0.96f, BodyBottom + 0.25f, BodyBottom + 0.32f, white, deep, "Pit"),
            HintArrow = Arrow(),

            DirtBodies = new[] { Lit("DirtBodyA", "#8C6746"), Lit("DirtBodyB", "#82603F"), Lit("DirtBodyC", "#94714D") },
            TileBases = new[] { Lit("TileBaseA", "#7A5A3E"), Lit("TileBaseB", "#735438") },
            SharedDirt = DirtTop(Lit("SharedDirt", "#B08A5E"), "#8E6B45", "#B08A5E"),
            SharedGrass = Lit("SharedGrass", "#8DC163"),
            SharedGrassEdge = Lit("SharedGrassEdge", "#6FAA4E"),
            PollutedGrass = Lit("PollutedGrass", "#8F9468"),
            PollutedGrassEdge = Lit("PollutedGrassEdge", "#7C8259"),
            MovingDirt = DirtTop(Lit("MovingDirt", "#A58157"), "#8E6B45", "#B08A5E"),
            MovingGrass = Lit("MovingGrass", "#84B65C"),
            MovingEdge = Lit("MovingEdge", "#689F49"),
            Waters = new[] { Lit("WaterA", "#3C8CC4"), Lit("WaterB", "#3786BD") },
            WaterSideMat = Lit("WaterSide", "#7E5D41"),
            WaterTopMat = Lit("WaterTop", "#3C8CC4"),
            WaterPollutedTop = Lit("WaterPollutedTop", "#7D8C66"),
            WaterPollutedSides = Lit("WaterPollutedSides", "#6E5F4C"),
            WaterBackOfWorld = Lit("WaterBackOfWorld", "#4A90BF"),
            GrassPieceMat = Lit("GrassPiece", "#79B352"),
            Rock = Lit("Rock", "#8E9297"),
            Pebble = Lit("Pebble", "#767B81"),
            HoleBottom = Lit("HoleBottom", "#2A2019"),
            Hint = Lit("SwipeHint", "#FFF6E0"),
        };
    }

    /// <summary>A hex prism from <paramref name="bottom"/> to <paramref name="top"/>.</summary>
    private static Mesh Prism(float radius, float bottom, float top, Color sides, Color topColour, string name)
    {
        // The prism is built upward from its own base, so the matrix lifts that base to the bottom
        // height and the length passed on is top minus bottom.
        var b = new MeshBuilder { Matrix = Matrix4x4.CreateTranslation(0f, bottom, 0f) };
        // The top colour goes before the sides here, the reverse of this method's own parameters;
        // both are colours, so a swap would still compile.
        b.AddHexPrism(radius, top - bottom, HexOrientation.FlatTop, topColour, sides, bottom: true);
        return b.ToMesh(name);
    }

    /// <summary>Small blades of grass along the rim of a grass top.</summary>
    private static Mesh Tufts()
    {
        var b = new MeshBuilder();
        for (var i = 0; i < 6; i++)
        {
            // Gives 30, 90, up to 330 degrees, the middles of a flat-top hex's edges. At 0.72 of
            // the radius a group stands about 0.40 from the centre, inside the edge at about 0.48.
            var a = (i * 60f + 30f) * MathF.PI / 180f;
            var r = TileRadius * 0.72f;
            var centre = new Vector3(r * MathF.Cos(a), 0.05f, r * MathF.Sin(a));
            for (var k = 0; k < 3; k++)
            {
                // Remainders stand in for random numbers, so the mesh is the same in each run. The
                // z step runs from -2 to 2: for i = 0 the three blades get -2, 0 and 2, or -0.024,
                // 0 and 0.024.
                var offset = new Vector3((k - 1) * 0.045f, 0f, ((k * 7 + i * 3) % 5 - 2) * 0.012f);
                // Heights cycle through 0.07, 0.095 and 0.12, starting one step further on in each
                // next group.
                var height = 0.07f + ((i + k) % 3) * 0.025f;
                b.Matrix = Matrix4x4.CreateTranslation(centre + offset);
                b.AddCone(0.028f, height, 4, Color.White);
            }
        }
        return b.ToMesh("GrassTufts");
    }

    /// <summary>Three low clumps of grass standing on a grass tile.</summary>
    private static Mesh GrassClumps()
    {
        var b = new MeshBuilder();
        Vector3[] spots = { new(-0.18f, 0.05f, 0.12f), new(0.2f, 0.05f, 0.06f), new(0.0f, 0.05f, -0.2f) };
        for (var i = 0; i < spots.Length; i++)
        {
            for (var k = 0; k < 4; k++)
            {
                // Four blades a quarter turn apart; adding i, in radians, turns each clump
                // differently so the three don't look alike.
                var a = k * MathF.PI / 2f + i;
                var p = spots[i] + new Vector3(MathF.Cos(a) * 0.04f, 0f, MathF.Sin(a) * 0.04f);
                // The lean comes before the move, so a blade tilts about its own foot; the other
                // way round it would swing about the tile's centre. Even and odd blades lean to
                // opposite sides, by about 14 degrees.
                b.Matrix = Matrix4x4.CreateRotationZ((k % 2 == 0 ? 0.25f : -0.25f)) * Matrix4x4.CreateTranslation(p);
                b.AddCone(0.035f, 0.13f + 0.03f * (k % 2), 4, Color.White);
            }
        }
        return b.ToMesh("GrassClumps");
    }

    /// <summary>A chunky faceted boulder, wider than tall.</summary>
    private static Mesh Boulder()
    {
        // The order matters: scaling first squashes the sphere along its own axes, then it is
        // turned and moved. Its centre at 0.2 with a half height of 0.3 sinks its underside to
        // -0.1, so it sits in the ground.
        var b = new MeshBuilder
        {
            Matrix = Matrix4x4.CreateScale(0.36f, 0.3f, 0.32f) * Matrix4x4.CreateRotationY(0.4f) * Matrix4x4.CreateTranslation(0.02f, 0.2f, 0f),
        };
        b.AddSphere(1f, 1, Color.White);
        // The new matrix replaces the first, so this smaller, slightly darker lump is placed in
        // tile space and not relative to the big one. It spans 0.21 to 0.55 and so overlaps the
        // boulder's top.
        b.Matrix = Matrix4x4.CreateScale(0.2f, 0.17f, 0.18f) * Matrix4x4.CreateTranslation(-0.2f, 0.38f, 0.08f);
        b.AddSphere(1f, 0, new Color(0.9f, 0.9f, 0.9f));
        return b.ToMesh("Boulder");
    }

    private static Mesh Pebbles()
    {
        var b = new MeshBuilder();
        Vector3[] spots = { new(0.3f, 0.05f, -0.18f), new(-0.28f, 0.04f, -0.2f), new(0.16f, 0.04f, 0.3f) };
        foreach (var p in spots)
        {
            // The half height of 0.06 is more than each spot's height of 0.05 or 0.04, so the
            // pebbles dip a little below the surface.
            b.Matrix = Matrix4x4.CreateScale(0.08f, 0.06f, 0.07f) * Matrix4x4.CreateTranslation(p);
            b.AddSphere(1f, 0, Color.White);
        }
        return b.ToMesh("Pebbles");
    }

    /// <summary>A downward arrow hovering over a tile: the swipe hint.</summary>
    private static Mesh Arrow()
    {
        // The half turn about X points the cone down: its base is at 0.9 and its tip at 0.55,
        // clear of the tile.
        var b = new MeshBuilder { Matrix = Matrix4x4.CreateRotationX(MathF.PI) * Matrix4x4.CreateTranslation(0f, 0.9f, 0f) };
        b.AddCone(0.2f, 0.35f, 6, Color.White);
        // Setting the matrix again drops the half turn, so the shaft rises from the cone's base,
        // from 0.9 to 1.3.
        b.Matrix = Matrix4x4.CreateTranslation(0f, 0.9f, 0f);
        b.AddCylinder(0.08f, 0.4f, 6, Color.White);
        return b.ToMesh("SwipeHint");
    }

    /// <summary>A child object drawing a mesh with a material.</summary>
    public static MeshRenderer AddRenderer(Transform parent, string name, Mesh mesh, Material material, Vector3? localPosition = null)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        // Set after parenting, so the position is read in the parent's space; without one the
        // child keeps its default local position.
        if (localPosition is { } p) go.Transform.LocalPosition = p;
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.SharedMaterial = material;
        return renderer;
    }
}
