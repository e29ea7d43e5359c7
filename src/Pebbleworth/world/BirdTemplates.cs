/*
 * Builds low-poly bird and bat meshes in code and assembles them into perching birds, perches and
 * two flocks. The meshes and the one material are made lazily on first use, then shared by the
 * objects created here. Bird, BirdFolded and Bat produce the pose arrays, and BirbTemplate and
 * Flock pick from these by index and hand them to BirbWings. Register must run before the registry
 * can supply a perching bird, while AddBirdController builds its flocks directly.
 */
using System.Numerics;
using Pebbleworth.Engine;

/// <summary>
/// The bird template, the perches on pieces and the flocks: little low-poly birds of a few triangles with two
/// wing poses and a folded one, and dark bats for Halloween. Every bird shares one material.
/// </summary>
public static class BirdTemplates
{
    /// <summary>
    /// White, because the plumage colours are passed to the mesh builder shape by shape; that lets
    /// birds and bats use one material.
    /// </summary>
    private static readonly Lazy<Material> SharedMaterial = new(() => BoardLooks.Lit("Birds", "#FFFFFF"));

    public static Material BirdMaterial => SharedMaterial.Value;

    private static readonly Color Feathers = Color.FromHex("#6B4B3A");
    private static readonly Color Breast = Color.FromHex("#D9824B");
    private static readonly Color WingColour = Color.FromHex("#54392C");
    private static readonly Color Beak = Color.FromHex("#F2B33D");
    private static readonly Color BatBody = Color.FromHex("#2A2330");
    private static readonly Color BatWing = Color.FromHex("#3B3045");

    /// <summary>
    /// The order is a contract: 0 is wings up, 1 is wings down, 2 is folded. BirbTemplate reads all
    /// three by index.
    /// </summary>
    private static readonly Lazy<Mesh[]> BirdPoses = new(() => new[] { Bird(0.07f), Bird(-0.045f), BirdFolded() });
    /// <summary>
    /// Only two poses, in the same up and down order as the birds, so Flock can treat both arrays
    /// alike as long as it stays with indices 0 and 1.
    /// </summary>
    private static readonly Lazy<Mesh[]> BatPoses = new(() => new[] { Bat(0.08f), Bat(-0.06f) });

    /// <summary>
    /// Passes the method itself, not a finished bird, so registering builds no mesh or material.
    /// </summary>
    public static void Register(TemplateRegistry templates) => templates.Register(TreeBirb.BirbPool.TemplatePath, BirbTemplate);

    /// <summary>One perching bird: its flight, an animator whose state picks the pose, and the model.</summary>
    public static GameObject BirbTemplate(Transform? parent)
    {
        // The root stays inactive until the model, wings and Birb component are all in place, so
        // activation at the end meets a complete bird.
        var go = GameTemplates.NewInactive("Birb", parent);
        var model = new GameObject("Model");
        model.Transform.SetParent(go.Transform, false);
        model.Transform.LocalScale = new Vector3(1.3f);
        var animator = model.AddComponent<Animator>();
        animator.DefaultStateName = TreeBirb.Birb.IdleState;
        var poses = BirdPoses.Value;
        // The bird starts folded, and the wings component below receives this same renderer
        // together with the three meshes to choose from.
        var body = BoardLooks.AddRenderer(model.Transform, "Body", poses[2], BirdMaterial);
        var wings = model.AddComponent<TreeBirb.BirbWings>();
        wings.BirdAnimator = animator;
        wings.Body = body;
        wings.WingsUp = poses[0];
        wings.WingsDown = poses[1];
        wings.Folded = poses[2];
        go.AddComponent<TreeBirb.Birb>();
        go.SetActive(true);
        return go;
    }

    /// <summary>A perch on a piece, at the height where its bird sits.</summary>
    public static TreeBirb.BirbPerch AddPerch(Transform piece, Vector3 localPosition)
    {
        var go = new GameObject("BirbPerch");
        go.Transform.SetParent(piece, false);
        // The position is in the piece's own space, so the perch follows the piece when it moves
        // or turns.
        go.Transform.LocalPosition = localPosition;
        return go.AddComponent<TreeBirb.BirbPerch>();
    }

    /// <summary>The flock sender with a V of birds and a cloud of bats, both hidden until sent.</summary>
    public static BirdController AddBirdController(Transform parent)
    {
        var go = new GameObject("BirdController");
        go.Transform.SetParent(parent, false);
        var controller = go.AddComponent<BirdController>();
        controller.LeftBirds = Flock(go.Transform, "LeftBirds", BirdPoses.Value, 7, bats: false);
        controller.Bats = Flock(go.Transform, "Bats", BatPoses.Value, 9, bats: true);
        return controller;
    }

    private static GameObject Flock(Transform parent, string name, Mesh[] poses, int count, bool bats)
    {
        // Returned still inactive, unlike the perching bird, which is what keeps a flock hidden
        // until it is sent.
        var go = GameTemplates.NewInactive(name, parent);
        var flock = go.AddComponent<BirdFlock>();
        if (bats)
        {
            // Only bats override these two values; birds keep the defaults of BirdFlock.
            flock.CrossingTime = 6f;
            flock.Bob = 0.6f;
        }
        for (var i = 0; i < count; i++)
        {
            var bird = new GameObject("Flyer " + i);
            bird.Transform.SetParent(go.Transform, false);
            // Birds fly in a V behind the leader; bats flutter in a loose cloud.
            var side = i % 2 == 0 ? 1f : -1f;
            // Integer division pairs the flyers: i = 0 gives rank 0, the leader at the origin, 1
            // and 2 give rank 1 on the left and right, 3 and 4 give rank 2. An odd count therefore
            // makes an even V, and 7 birds end at rank 3.
            var rank = (i + 1) / 2;
            // The bat offsets are scrambled but repeatable, with no random source. The remainders
            // keep x within 1.1, y within 0.54 and z within 0.88 of the centre; i = 1 gives
            // (-0.22, 0.18, -0.44). With 9 bats no two share an x or a z, but x would repeat from
            // the twelfth.
            bird.Transform.LocalPosition = bats
                ? new Vector3(((i * 37) % 11 - 5) * 0.22f, ((i * 53) % 7 - 3) * 0.18f, ((i * 29) % 9 - 4) * 0.22f)
                : new Vector3(side * rank * 0.42f, rank * 0.05f, -rank * 0.36f);
            bird.Transform.LocalScale = new Vector3(bats ? 1.9f : 1.8f);
            var body = BoardLooks.AddRenderer(bird.Transform, "Body", poses[0], BirdMaterial);
            var wings = bird.AddComponent<TreeBirb.BirbWings>();
            wings.Body = body;
            wings.WingsUp = poses[0];
            wings.WingsDown = poses[1];
            wings.BeatTime = bats ? 0.07f : 0.12f;
        }
        return go;
    }

    // ---- models (forward is +Z, up is +Y; about 0.17 long) ---------------------------------------------

    private static void Body(MeshBuilder b, Color back, Color belly)
    {
        // With System.Numerics the left matrix applies first, so each shape is scaled about its
        // own centre and then moved into place. Swapping the factors would scale the offset too.
        b.Matrix = Matrix4x4.CreateScale(0.045f, 0.042f, 0.075f) * Matrix4x4.CreateTranslation(0f, 0.05f, 0f);
        b.AddSphere(1f, 0, back);
        b.Matrix = Matrix4x4.CreateScale(0.036f, 0.03f, 0.05f) * Matrix4x4.CreateTranslation(0f, 0.036f, 0.018f);
        b.AddSphere(1f, 0, belly);
        b.Matrix = Matrix4x4.CreateScale(0.032f) * Matrix4x4.CreateTranslation(0f, 0.085f, 0.06f);
        b.AddSphere(1f, 0, back);
        // A quarter turn about X carries +Y onto +Z, so the cone's upright axis points forward as
        // a beak.
        b.Matrix = Matrix4x4.CreateRotationX(MathF.PI / 2f) * Matrix4x4.CreateTranslation(0f, 0.082f, 0.088f);
        b.AddCone(0.011f, 0.03f, 4, Beak);
        // The tail and the wings that callers add next are given in model coordinates, so the
        // beak's matrix must not remain set.
        b.Matrix = Matrix4x4.Identity;
        // The tail, a flat fan behind.
        TwoSided(b, new Vector3(0f, 0.055f, -0.06f), new Vector3(-0.03f, 0.06f, -0.12f), new Vector3(0.03f, 0.06f, -0.12f), back);
    }

    /// <summary>A flying bird with its wing tips at <paramref name="tip"/> above the shoulders.</summary>
    private static Mesh Bird(float tip)
    {
        var b = new MeshBuilder();
        Body(b, Feathers, Breast);
        // One pass per side, with s mirroring x. The elbow takes half of the tip's lift, which
        // bends the wing: a tip of 0.07 puts the elbow at 0.1 and the wing tip at 0.135.
        for (var s = -1; s <= 1; s += 2)
        {
            var shoulderFront = new Vector3(s * 0.03f, 0.065f, 0.03f);
            var shoulderBack = new Vector3(s * 0.03f, 0.065f, -0.03f);
            var elbow = new Vector3(s * 0.085f, 0.065f + tip * 0.5f, 0.01f);
            var wingTip = new Vector3(s * 0.15f, 0.065f + tip, -0.03f);
            TwoSided(b, shoulderFront, elbow, shoulderBack, WingColour);
            TwoSided(b, elbow, wingTip, shoulderBack, WingColour);
        }
        // The sign of the tip alone chooses the name, so each pose needs a tip on its own side of
        // zero.
        return b.ToMesh(tip > 0f ? "BirdWingsUp" : "BirdWingsDown");
    }

    /// <summary>
    /// Each wing is a single triangle lying close to the flank, with x between 0.04 and 0.046,
    /// where the body is 0.045 wide to each side.
    /// </summary>
    private static Mesh BirdFolded()
    {
        var b = new MeshBuilder();
        Body(b, Feathers, Breast);
        for (var s = -1; s <= 1; s += 2)
            TwoSided(b, new Vector3(s * 0.044f, 0.07f, 0.03f), new Vector3(s * 0.04f, 0.05f, -0.07f), new Vector3(s * 0.046f, 0.035f, 0.01f), WingColour);
        return b.ToMesh("BirdFolded");
    }

    /// <summary>A bat: a dark round body with ears and wide scalloped wings.</summary>
    private static Mesh Bat(float tip)
    {
        var b = new MeshBuilder();
        b.Matrix = Matrix4x4.CreateScale(0.04f, 0.04f, 0.055f) * Matrix4x4.CreateTranslation(0f, 0.05f, 0f);
        b.AddSphere(1f, 0, BatBody);
        b.Matrix = Matrix4x4.CreateScale(0.028f) * Matrix4x4.CreateTranslation(0f, 0.07f, 0.05f);
        b.AddSphere(1f, 0, BatBody);
        b.Matrix = Matrix4x4.Identity;
        for (var s = -1; s <= 1; s += 2)
        {
            TwoSided(b, new Vector3(s * 0.01f, 0.09f, 0.05f), new Vector3(s * 0.028f, 0.12f, 0.05f), new Vector3(s * 0.025f, 0.085f, 0.04f), BatBody);
            var root = new Vector3(s * 0.03f, 0.06f, 0.045f);
            var rootBack = new Vector3(s * 0.03f, 0.06f, -0.05f);
            var finger1 = new Vector3(s * 0.1f, 0.06f + tip * 0.6f, 0.06f);
            var finger2 = new Vector3(s * 0.17f, 0.06f + tip, 0.02f);
            // The notches lie behind the fingers and take 0.4 and 0.8 of the lift, between the
            // root's none and the tip's full share, so the membrane curves along its span. The
            // four triangles below share edges, so moving one point reshapes its neighbours
            // without opening a gap.
            var notch1 = new Vector3(s * 0.085f, 0.06f + tip * 0.4f, -0.08f);
            var notch2 = new Vector3(s * 0.15f, 0.06f + tip * 0.8f, -0.07f);
            TwoSided(b, root, finger1, rootBack, BatWing);
            TwoSided(b, rootBack, finger1, notch1, BatWing);
            TwoSided(b, notch1, finger1, finger2, BatWing);
            TwoSided(b, notch1, finger2, notch2, BatWing);
        }
        return b.ToMesh(tip > 0f ? "BatWingsUp" : "BatWingsDown");
    }

    /// <summary>
    /// Adds the triangle twice with opposite winding, so thin parts have a face on both sides. It
    /// also frees callers from minding vertex order, which the mirrored side of each wing loop
    /// reverses.
    /// </summary>
    private static void TwoSided(MeshBuilder b, Vector3 p, Vector3 q, Vector3 r, Color colour)
    {
        b.AddFlatTriangle(p, q, r, colour);
        b.AddFlatTriangle(p, r, q, colour);
    }
}
