/*
 * Builds each model on first request and returns the same mesh to later callers with the same key.
 * A public method passes a key and a build function to Cached, which runs the function only when
 * the key is missing. The build function sets the builder's Matrix, adds a primitive under it, and
 * repeats; the matrix stays in force until it is replaced. Products of System.Numerics matrices
 * apply left to right, so scales and rotations written before a translation act about the
 * primitive's own origin. Boxes and spheres are placed by their centre, cylinders and cones by
 * their base.
 */
using System.Numerics;
using Pebbleworth.Engine;

/// <summary>
/// The low-poly models of the threats and items, built once from primitives and shared by every copy, with
/// their colours in the vertices so that they draw with the growth pieces' one white material. Sizes fit a
/// tile of radius about 0.56 whose top is at y = 0.
/// </summary>
public static class ThreatModels
{
    public static readonly Color Charcoal = Color.FromHex("#3A2C26");
    /// <summary>
    /// Serves both the outer cone of flame kind 0 and the magma pool, so changing it recolours
    /// both.
    /// </summary>
    public static readonly Color Ember = Color.FromHex("#E2502B");
    public static readonly Color Flame = Color.FromHex("#F7923A");
    public static readonly Color FlameCore = Color.FromHex("#FFE07A");
    public static readonly Color FactoryWall = Color.FromHex("#8D8A93");
    public static readonly Color FactoryRoof = Color.FromHex("#5E5A66");
    public static readonly Color Brick = Color.FromHex("#9E4B3A");
    public static readonly Color Sludge = Color.FromHex("#6E7B3A");
    public static readonly Color MillWhite = Color.FromHex("#F1EDE4");
    public static readonly Color BigStone = Color.FromHex("#6F6A72");
    public static readonly Color Crack = Color.FromHex("#FF7A3C");
    /// <summary>
    /// Used pure for the wooden totem's body, and mixed with Charcoal for the logs of the burnt
    /// patch.
    /// </summary>
    public static readonly Color Wood = Color.FromHex("#A8703F");
    public static readonly Color Paint = Color.FromHex("#3E8FB0");
    public static readonly Color Gold = Color.FromHex("#E8B730");
    /// <summary>
    /// Colours the windmill's cap as well as the present's box and lid.
    /// </summary>
    public static readonly Color Wrap = Color.FromHex("#C8363E");
    public static readonly Color Ribbon = Color.FromHex("#F4D35E");
    public static readonly Color PumpkinOrange = Color.FromHex("#E9822D");
    public static readonly Color Stem = Color.FromHex("#5B7A2E");
    public static readonly Color Soil = Color.FromHex("#7A5A3E");

    /// <summary>
    /// Touched only inside Cached, under its lock. Entries are never removed, so a mesh handed out
    /// is shared from then on and a change to it shows wherever it is used.
    /// </summary>
    private static readonly Dictionary<string, Mesh> Cache = new(StringComparer.Ordinal);

    /// <summary>A burnt patch: scorched ground and three crossed logs.</summary>
    public static Mesh FireBase() => Cached("fireBase", () =>
    {
        var b = new MeshBuilder();
        b.Matrix = Matrix4x4.CreateTranslation(0f, 0.005f, 0f);
        b.AddCylinder(0.34f, 0.012f, 7, Charcoal);
        for (var i = 0; i < 3; i++)
        {
            // Turns of 0, 60 and 120 degrees are enough: a log looks the same after a half turn,
            // so three of them give six evenly spaced arms. Centred at 0.04 and 0.06 thick, a log
            // reaches down to 0.01, just into the scorched disc, whose top is at 0.017.
            b.Matrix = Matrix4x4.CreateRotationY(i * MathF.PI / 3f) * Matrix4x4.CreateTranslation(0f, 0.04f, 0f);
            b.AddBox(new Vector3(0.42f, 0.06f, 0.07f), Color.Lerp(Wood, Charcoal, 0.55f));
        }
        b.Matrix = Matrix4x4.Identity;
        return MeshBuilder.FlatShaded(b.ToMesh("FireBase"));
    });

    /// <summary>One tongue of flame: an outer red-orange cone around a yellow core.</summary>
    public static Mesh FlameTongue(int kind) => Cached($"flame{kind}", () =>
    {
        var b = new MeshBuilder();
        // Any kind other than 0 gets the orange cone, yet the cache key holds the number itself,
        // so kinds 1 and 2 would be two equal meshes.
        var outer = kind == 0 ? Ember : Flame;
        b.AddCone(0.16f, 0.5f, 5, outer);
        b.Matrix = Matrix4x4.CreateTranslation(0f, 0.02f, 0f);
        b.AddCone(0.1f, 0.34f, 5, FlameCore);
        b.Matrix = Matrix4x4.Identity;
        return MeshBuilder.FlatShaded(b.ToMesh("Flame"));
    });

    /// <summary>A factory: a grey hall with a saw-tooth roof, a sludge pool at its side and a brick chimney.</summary>
    public static Mesh Factory() => Cached("factory", () =>
    {
        var b = new MeshBuilder();
        Place(b, 0f, 0.14f, 0f);
        b.AddBox(new Vector3(0.52f, 0.28f, 0.36f), FactoryWall);
        for (var i = 0; i < 3; i++)
        {
            // The tilt comes first, so each slab leans about its own middle and the three stand in
            // a row at x = -0.17, 0 and 0.17. Their low edges dip to about 0.25, below the hall's
            // top at 0.28, which leaves no gap under the teeth.
            b.Matrix = Matrix4x4.CreateRotationZ(-0.6f) * Matrix4x4.CreateTranslation(-0.17f + i * 0.17f, 0.33f, 0f);
            b.AddBox(new Vector3(0.19f, 0.06f, 0.36f), FactoryRoof);
        }
        Place(b, 0.19f, 0.3f, 0.1f);
        b.AddCylinder(0.06f, 0.42f, 6, Brick);
        // The chimney starts at 0.3 and is 0.42 tall, so its rim must sit at 0.72; change these
        // numbers together.
        Place(b, 0.19f, 0.72f, 0.1f);
        b.AddCylinder(0.075f, 0.05f, 6, Color.Lerp(Brick, Color.Black, 0.3f));
        foreach (var x in stackalloc float[] { -0.15f, 0.0f, 0.15f })
        {
            // The hall's front face is at z = -0.18. A pane 0.01 thick centred at -0.182 stands
            // 0.007 proud of it, so the two surfaces don't coincide and flicker.
            Place(b, x, 0.15f, -0.182f);
            b.AddBox(new Vector3(0.08f, 0.09f, 0.01f), Color.FromHex("#D9C46A"));
        }
        Place(b, -0.22f, 0.005f, -0.28f);
        b.AddCylinder(0.12f, 0.015f, 6, Sludge);
        b.Matrix = Matrix4x4.Identity;
        return MeshBuilder.FlatShaded(b.ToMesh("Factory"));
    });

    /// <summary>The windmill a mended factory becomes: a white tower with a red cap.</summary>
    public static Mesh WindmillTower() => Cached("windmill", () =>
    {
        var b = new MeshBuilder();
        b.AddFrustum(0.17f, 0.1f, 0.62f, 8, MillWhite);
        // Equals the tower's height, so the cap rests on its top. The cap's radius of 0.13
        // overhangs the tower's 0.1 there.
        Place(b, 0f, 0.62f, 0f);
        b.AddCone(0.13f, 0.14f, 8, Wrap);
        Place(b, 0f, 0.14f, -0.15f);
        b.AddBox(new Vector3(0.08f, 0.14f, 0.02f), Color.FromHex("#5A3B28"));
        b.Matrix = Matrix4x4.Identity;
        return MeshBuilder.FlatShaded(b.ToMesh("Windmill"));
    });

    /// <summary>The windmill's four sails around its hub, which turns about the z axis.</summary>
    public static Mesh WindmillSails() => Cached("sails", () =>
    {
        var b = new MeshBuilder();
        for (var i = 0; i < 4; i++)
        {
            // Here the move comes before the turn, so each sail is pushed out from the hub and
            // then swung round it; the reverse order would spin all four in place at y = 0.17. A
            // sail runs from 0.02 to 0.32 out, and its inner end is hidden in the hub's 0.035
            // radius. The hub stays at the origin so that turning the object about z spins the
            // sails.
            b.Matrix = Matrix4x4.CreateTranslation(0f, 0.17f, 0f) * Matrix4x4.CreateRotationZ(i * MathF.PI / 2f);
            b.AddBox(new Vector3(0.07f, 0.3f, 0.01f), Color.FromHex("#E6D8B8"));
        }
        b.Matrix = Matrix4x4.Identity;
        b.AddSphere(0.035f, 0, Color.FromHex("#5A3B28"));
        return MeshBuilder.FlatShaded(b.ToMesh("Sails"));
    });

    /// <summary>A big rock: a dark heap of boulders with glowing cracks, ready to blow.</summary>
    public static Mesh BigRock() => Cached("bigRock", () =>
    {
        var b = new MeshBuilder();
        // Flattened to a half height of 0.28 * 0.8 = 0.224 and centred at 0.2, the boulder sinks
        // about 0.02 into the ground. The two smaller ones are sunk slightly in the same way, so
        // none seems to hover.
        b.Matrix = Matrix4x4.CreateScale(1.15f, 0.8f, 1f) * Matrix4x4.CreateTranslation(0f, 0.2f, 0f);
        b.AddSphere(0.28f, 0, BigStone);
        b.Matrix = Matrix4x4.CreateScale(1f, 0.8f, 1f) * Matrix4x4.CreateTranslation(-0.2f, 0.1f, -0.15f);
        b.AddSphere(0.16f, 0, Color.Lerp(BigStone, Color.White, 0.1f));
        b.Matrix = Matrix4x4.CreateScale(1f, 0.7f, 1f) * Matrix4x4.CreateTranslation(0.22f, 0.08f, -0.12f);
        b.AddSphere(0.13f, 0, Color.Lerp(BigStone, Color.Black, 0.1f));
        for (var i = 0; i < 4; i++)
        {
            // The angles and the sine are a fixed scatter, not random, so the rock is the same in
            // every run. From i = 0 to 3 the cracks climb from y = 0.3 to 0.39 while z goes from
            // -0.2 to -0.11, following the boulder as it curves back.
            b.Matrix = Matrix4x4.CreateRotationZ(0.5f - i * 0.35f) * Matrix4x4.CreateRotationY(i * 0.8f - 0.6f) *
                       Matrix4x4.CreateTranslation(MathF.Sin(i * 1.7f) * 0.12f, 0.3f + 0.03f * i, -0.2f + 0.03f * i);
            b.AddBox(new Vector3(0.16f, 0.025f, 0.03f), Crack);
        }
        b.Matrix = Matrix4x4.Identity;
        return MeshBuilder.FlatShaded(b.ToMesh("BigRock"));
    });

    /// <summary>The rubble a cleared rock leaves: a few flat stones.</summary>
    public static Mesh Rubble() => Cached("rubble", () =>
    {
        var b = new MeshBuilder();
        // X and Z place a stone and W is its radius; its height is worked out from W in the loop,
        // not read from Y.
        Span<Vector4> stones = stackalloc Vector4[]
        {
            new(-0.15f, 0f, 0.08f, 0.09f), new(0.14f, 0f, 0.12f, 0.07f), new(0.02f, 0f, -0.16f, 0.08f), new(0.2f, 0f, -0.1f, 0.05f),
        };
        foreach (var s in stones)
        {
            // The centre is at 0.4 of the radius but the flattened half height is 0.45 of it, so a
            // stone of any size is bedded slightly in the ground.
            b.Matrix = Matrix4x4.CreateScale(1.3f, 0.45f, 1f) * Matrix4x4.CreateTranslation(s.X, s.W * 0.4f, s.Z);
            b.AddSphere(s.W, 0, GrowthModels.Stone);
        }
        b.Matrix = Matrix4x4.Identity;
        return MeshBuilder.FlatShaded(b.ToMesh("Rubble"));
    });

    /// <summary>A totem pole: three carved blocks, painted, with wings and a beak at the top.</summary>
    public static Mesh Totem(bool golden) => Cached(golden ? "goldTotem" : "totem", () =>
    {
        var b = new MeshBuilder();
        var body = golden ? Gold : Wood;
        var paint = golden ? Color.FromHex("#FFF1B0") : Paint;
        for (var i = 0; i < 3; i++)
        {
            // Block centres are 0.1, 0.29 and 0.48. The step of 0.19 against a height of 0.17
            // leaves a groove of 0.02 between blocks, and each block is narrower and darker than
            // the one below.
            Place(b, 0f, 0.1f + i * 0.19f, 0f);
            b.AddBox(new Vector3(0.2f - i * 0.015f, 0.17f, 0.2f - i * 0.015f), Color.Lerp(body, Color.Black, 0.08f * i));
            Place(b, 0f, 0.12f + i * 0.19f, -0.102f);
            b.AddBox(new Vector3(0.12f, 0.035f, 0.01f), paint);
            // The step of 2 skips 0, giving one eye on each side at x = -0.045 and 0.045.
            for (var eye = -1; eye <= 1; eye += 2)
            {
                Place(b, eye * 0.045f, 0.16f + i * 0.19f, -0.103f);
                b.AddBox(new Vector3(0.03f, 0.03f, 0.01f), Color.White);
            }
        }
        Place(b, 0f, 0.56f, 0f);
        b.AddBox(new Vector3(0.5f, 0.05f, 0.1f), paint);
        // A cone points up the y axis; the quarter turn about x lays it along -z, the side the
        // faces are on. It is gold on both kinds of totem.
        b.Matrix = Matrix4x4.CreateRotationX(-MathF.PI / 2f) * Matrix4x4.CreateTranslation(0f, 0.5f, -0.1f);
        b.AddCone(0.04f, 0.1f, 4, Gold);
        b.Matrix = Matrix4x4.Identity;
        return MeshBuilder.FlatShaded(b.ToMesh("Totem"));
    });

    /// <summary>A present's box, wrapped, with a ribbon round it.</summary>
    public static Mesh PresentBox() => Cached("presentBox", () =>
    {
        var b = new MeshBuilder();
        Place(b, 0f, 0.14f, 0f);
        b.AddBox(new Vector3(0.32f, 0.28f, 0.32f), Wrap);
        Place(b, 0f, 0.14f, 0f);
        // The bands are 0.005 larger than the box in height and length, so they stand 0.0025 proud
        // on each side; at equal sizes the faces would coincide and flicker.
        b.AddBox(new Vector3(0.07f, 0.285f, 0.325f), Ribbon);
        b.AddBox(new Vector3(0.325f, 0.285f, 0.07f), Ribbon);
        b.Matrix = Matrix4x4.Identity;
        return MeshBuilder.FlatShaded(b.ToMesh("PresentBox"));
    });

    /// <summary>A present's lid with its bow; it hinges at the lid's back edge.</summary>
    public static Mesh PresentLid() => Cached("presentLid", () =>
    {
        var b = new MeshBuilder();
        // Set back from the origin on purpose: 0.36 deep and centred at z = -0.17, the lid runs
        // from 0.01 to -0.35. The mesh's origin is thus by the back edge, and turning the object
        // about x opens the lid there; centring it would make it tip about its middle.
        Place(b, 0f, 0.03f, -0.17f);
        b.AddBox(new Vector3(0.36f, 0.06f, 0.36f), Color.Lerp(Wrap, Color.White, 0.08f));
        Place(b, 0f, 0.03f, -0.17f);
        b.AddBox(new Vector3(0.075f, 0.065f, 0.365f), Ribbon);
        b.AddBox(new Vector3(0.365f, 0.065f, 0.075f), Ribbon);
        foreach (var x in stackalloc float[] { -0.06f, 0.06f })
        {
            // Stretched to a half width of 0.072 but centred only 0.06 from the middle, the two
            // loops overlap into one bow.
            b.Matrix = Matrix4x4.CreateScale(1.2f, 0.8f, 0.6f) * Matrix4x4.CreateTranslation(x, 0.11f, -0.17f);
            b.AddSphere(0.06f, 0, Ribbon);
        }
        b.Matrix = Matrix4x4.Identity;
        return MeshBuilder.FlatShaded(b.ToMesh("PresentLid"));
    });

    /// <summary>A pumpkin of one of three shapes: round, tall or squat, ribbed, with a stem and a leaf.</summary>
    public static Mesh Pumpkin(int shape) => Cached($"pumpkin{shape}", () =>
    {
        var b = new MeshBuilder();
        // The pair is the width and height factor. Shape 0 and any unlisted number fall to the
        // round one, though each number is cached under its own key.
        var (sx, sy) = shape switch { 1 => (0.85f, 1.2f), 2 => (1.2f, 0.75f), _ => (1f, 0.9f) };
        for (var i = 0; i < 6; i++)
        {
            var a = i * MathF.Tau / 6f;
            b.Matrix = Matrix4x4.CreateScale(0.6f * sx, sy, 1f * sx) * Matrix4x4.CreateRotationY(a) *
                       Matrix4x4.CreateTranslation(MathF.Cos(a) * 0.08f * sx, 0.17f * sy, MathF.Sin(a) * 0.08f * sx);
            // Every other rib is 6% darker. The alternation closes round the ring only because the
            // number of ribs is even.
            b.AddSphere(0.16f, 0, Color.Lerp(PumpkinOrange, Color.Black, 0.06f * (i % 2)));
        }
        // Stem and leaf heights follow sy, so they stay at the crown of each shape: the stem's
        // foot is at 0.245 for the squat one and 0.38 for the tall one.
        Place(b, 0f, 0.3f * sy + 0.02f, 0f);
        b.AddCylinder(0.025f, 0.09f, 5, Stem);
        b.Matrix = Matrix4x4.CreateScale(1.6f, 0.3f, 1f) * Matrix4x4.CreateTranslation(0.06f, 0.32f * sy + 0.04f, 0f);
        b.AddSphere(0.04f, 0, Stem);
        b.Matrix = Matrix4x4.Identity;
        return MeshBuilder.FlatShaded(b.ToMesh("Pumpkin"));
    });

    /// <summary>A seed: a mound of fresh soil with a two-leaf sprout.</summary>
    public static Mesh Seed() => Cached("seed", () =>
    {
        var b = new MeshBuilder();
        // Left centred at the origin, so the lower half is underground and a dome 0.048 high
        // shows. The sprout starts at 0.04, inside that dome.
        b.Matrix = Matrix4x4.CreateScale(1.4f, 0.4f, 1.4f);
        b.AddSphere(0.12f, 0, Soil);
        Place(b, 0f, 0.04f, 0f);
        b.AddCylinder(0.012f, 0.12f, 4, GrowthModels.GrassGreen);
        foreach (var side in stackalloc float[] { -1f, 1f })
        {
            // The leaves sit at 0.16, the top of the stem (0.04 + 0.12). Their half length of
            // 0.056 exceeds the offset of 0.045, so they meet at the stem.
            b.Matrix = Matrix4x4.CreateScale(1.6f, 0.35f, 0.8f) * Matrix4x4.CreateTranslation(side * 0.045f, 0.16f, 0f);
            b.AddSphere(0.035f, 0, GrowthModels.GrassGreen);
        }
        b.Matrix = Matrix4x4.Identity;
        return MeshBuilder.FlatShaded(b.ToMesh("Seed"));
    });

    /// <summary>Magma: a glowing pool in a dark crust.</summary>
    public static Mesh Magma(int stage) => Cached($"magma{stage}", () =>
    {
        var b = new MeshBuilder();
        b.AddCylinder(0.3f + 0.03f * stage, 0.03f, 7, Charcoal);
        Place(b, 0f, 0.01f, 0f);
        // The pool gains 0.04 a stage and the crust 0.03, so the dark rim thins: 0.11 wide at
        // stage 1, 0.09 at stage 3. Raised by 0.01, the pool's top clears the crust's and stays
        // visible.
        b.AddCylinder(0.18f + 0.04f * stage, 0.03f, 7, Ember);
        b.Matrix = Matrix4x4.Identity;
        return MeshBuilder.FlatShaded(b.ToMesh("Magma"));
    });

    /// <summary>
    /// Replaces the whole matrix, so any earlier scale or rotation is dropped as well.
    /// </summary>
    private static void Place(MeshBuilder b, float x, float y, float z) => b.Matrix = Matrix4x4.CreateTranslation(x, y, z);

    /// <summary>
    /// The key must name everything the build function depends on, such as kind, shape or stage, or
    /// a caller would get another variant's mesh.
    /// </summary>
    private static Mesh Cached(string key, Func<Mesh> build)
    {
        // Held during the build too, so two threads asking for the same new model can't both build
        // it.
        lock (Cache)
        {
            // The mesh is stored only after build returns; if it throws, the key stays absent and
            // the next call tries again.
            if (!Cache.TryGetValue(key, out var mesh)) Cache[key] = mesh = build();
            return mesh;
        }
    }
}
