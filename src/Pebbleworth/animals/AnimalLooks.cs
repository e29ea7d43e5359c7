/*
 * Turns a table of proportions and colours into cached low-poly meshes for animals and a few small
 * effects. BuildKinds fills the table during static initialisation; Body, Head and Leg look a Kind
 * up through KindOf, and Cached runs the matching builder on the first request and returns the
 * same mesh after that. The head mesh is modelled about NeckPivot and the leg mesh about LegPivot,
 * so those two methods and the builders depend on the same formulas and have to change together.
 * Within a builder, each primitive is shaped and placed by the matrix set on the MeshBuilder just
 * before it.
 */
using System.Numerics;
using Pebbleworth.Engine;

/// <summary>
/// The low-poly animals, built from primitives once per animal and shared by every copy. Each animal is a body
/// (with its tail), a head on a neck pivot and legs hung from the hips, so the pose can swing the legs, bob the
/// body and lay the animal down to sleep. An animal faces +Z and stands with its feet at y = 0; a fox is about
/// half a tile long, a moose or a bear nearly a whole one. Colours live in the vertices.
/// </summary>
public static class AnimalLooks
{
    /// <summary>
    /// These values are read by the switches in BuildHead, AddTail and AddCrown. None has no case
    /// there and so draws nothing; a new value without its own case would also draw nothing, with
    /// no error.
    /// </summary>
    public enum Ears { None, Pointed, Round, Long }
    public enum Tail { None, Bushy, Thin, Short, Up, Horse }
    public enum Crown { None, Branches, Palms, Horn }

    /// <summary>How one animal looks: proportions (tile units), colours and the marks that tell it apart.</summary>
    public sealed class Kind
    {
        /// <summary>
        /// The defaults are close to the fox, which overrides only Snout among the sizes. Leg is
        /// the gap between the ground and the underside of the barrel, not the full length of the
        /// leg mesh, which reaches a little higher into the body.
        /// </summary>
        public float Length = 0.5f, Height = 0.2f, Width = 0.18f, Leg = 0.16f, LegThickness = 0.05f;
        public float HeadSize = 0.14f, Snout = 0.08f, NeckRise = 0.06f, NeckForward = 0.02f;
        /// <summary>
        /// The initialiser applies to Accent alone. Coat, Belly, Legs and Muzzle stay at the
        /// default Color value unless a kind sets them, so each new kind needs all four. Accent
        /// colours the stripes, the eye patches with their matching ears, and a bird's head and
        /// neck.
        /// </summary>
        public Color Coat, Belly, Legs, Muzzle, Accent = Color.FromHex("#2B2522");
        public Ears Ears = Ears.Pointed;
        public Tail Tail = Tail.Thin;
        public Crown Crown = Crown.None;
        public Color CrownColour = Color.FromHex("#C9B28A");
        /// <summary>
        /// These flags add parts or switch shapes independently of each other. TailTip has an
        /// effect only with a Bushy or Thin tail, and RedNose only on an animal that is not a bird
        /// and whose Snout is above 0.03, because those are the branches that read them.
        /// </summary>
        public bool Stripes, EyePatches, Mane, Bird, LongNeck, RedNose, Ruff, TailTip;
        /// <summary>
        /// Read for the Mane boxes and also for Tail.Horse, so a kind with a horse tail needs it
        /// even without a mane.
        /// </summary>
        public Color ManeColour;
        public Color TipColour = Color.White;
    }

    public static readonly Color Eye = Color.FromHex("#1C1A1A");
    public static readonly Color Bill = Color.FromHex("#F0A030");
    public static readonly Color CurrencyGold = Color.FromHex("#FFD84D");

    /// <summary>
    /// Static fields initialise in the order they are written, and BuildKinds reads Bill for the
    /// duck. Bill therefore has to stay above this line, or the duck would be given the default
    /// Color instead.
    /// </summary>
    private static readonly Dictionary<UnlockableAnimals, Kind> Kinds = BuildKinds();
    /// <summary>
    /// Holds the animal parts and the effects together, told apart by the prefix or name in the
    /// key. Entries are not removed, so each distinct key keeps its mesh for as long as the program
    /// runs.
    /// </summary>
    private static readonly Dictionary<string, Mesh> Cache = new(StringComparer.Ordinal);

    /// <summary>The look of an animal; an animal without its own look takes the plain one.</summary>
    public static Kind KindOf(UnlockableAnimals animal) => Kinds.TryGetValue(animal, out var kind) ? kind : Plain;

    /// <summary>The plain grey animal that stands in for a missing one.</summary>
    public static readonly Kind Plain = new()
    {
        Coat = Color.FromHex("#9A9A9A"), Belly = Color.FromHex("#C8C8C8"), Legs = Color.FromHex("#7E7E7E"), Muzzle = Color.FromHex("#C8C8C8"),
        Ears = Ears.Round, Tail = Tail.Short,
    };

    /// <summary>
    /// Builds each look once. The local functions Bear, Deer and Horse return a new Kind on each
    /// call, so changing one result, such as the panda, leaves its relatives alone. Looks have to
    /// be finished here: a Kind changed after its mesh is cached would move the pivots, which are
    /// computed on each call, but not the mesh.
    /// </summary>
    private static Dictionary<UnlockableAnimals, Kind> BuildKinds()
    {
        var fox = new Kind
        {
            Coat = Color.FromHex("#E07A2E"), Belly = Color.FromHex("#F6EBDC"), Legs = Color.FromHex("#3A2A22"), Muzzle = Color.FromHex("#F6EBDC"),
            Ears = Ears.Pointed, Tail = Tail.Bushy, TailTip = true, Snout = 0.1f,
        };
        var arctic = new Kind
        {
            Coat = Color.FromHex("#EEF1F4"), Belly = Color.FromHex("#FFFFFF"), Legs = Color.FromHex("#D7DCE2"), Muzzle = Color.FromHex("#FFFFFF"),
            Ears = Ears.Pointed, Tail = Tail.Bushy, Snout = 0.08f, Width = 0.2f, TailTip = true, TipColour = Color.FromHex("#C9D1DA"),
        };
        var wolf = new Kind
        {
            Length = 0.6f, Height = 0.23f, Width = 0.2f, Leg = 0.2f, LegThickness = 0.06f, HeadSize = 0.16f, Snout = 0.11f,
            Coat = Color.FromHex("#7D8590"), Belly = Color.FromHex("#D9DCE0"), Legs = Color.FromHex("#6A717B"), Muzzle = Color.FromHex("#D9DCE0"),
            Ears = Ears.Pointed, Tail = Tail.Bushy, TailTip = true, TipColour = Color.FromHex("#3B3F45"),
        };
        // Snout is 0.02, below the 0.03 limit in BuildHead, so the cat gets the flat muzzle and
        // pink nose instead of a projecting snout.
        var cat = new Kind
        {
            Length = 0.38f, Height = 0.15f, Width = 0.14f, Leg = 0.13f, LegThickness = 0.04f, HeadSize = 0.14f, Snout = 0.02f,
            Coat = Color.FromHex("#C98A4B"), Belly = Color.FromHex("#F1DEC2"), Legs = Color.FromHex("#C98A4B"), Muzzle = Color.FromHex("#F1DEC2"),
            Ears = Ears.Pointed, Tail = Tail.Up, Stripes = true, Accent = Color.FromHex("#8A5A2E"),
        };
        // The coat colour is used for the legs too. NeckRise of 0.02 is under the 0.05 limit in
        // BuildBody, so a bear has no separate neck piece and its head sits straight against the
        // body.
        Kind Bear(string coat, string belly, string muzzle) => new()
        {
            Length = 0.72f, Height = 0.36f, Width = 0.34f, Leg = 0.18f, LegThickness = 0.1f, HeadSize = 0.22f, Snout = 0.07f, NeckRise = 0.02f, NeckForward = 0.04f,
            Coat = Color.FromHex(coat), Belly = Color.FromHex(belly), Legs = Color.FromHex(coat), Muzzle = Color.FromHex(muzzle),
            Ears = Ears.Round, Tail = Tail.Short,
        };
        var panda = Bear("#F4F4F0", "#F4F4F0", "#F4F4F0");
        // Bear has already painted the legs in the coat colour, so the dark legs have to be set
        // afterwards.
        panda.Legs = Color.FromHex("#222222");
        panda.EyePatches = true;
        panda.Accent = Color.FromHex("#222222");
        var tiger = new Kind
        {
            Length = 0.72f, Height = 0.26f, Width = 0.26f, Leg = 0.2f, LegThickness = 0.08f, HeadSize = 0.2f, Snout = 0.05f, NeckRise = 0.03f,
            Coat = Color.FromHex("#E8892B"), Belly = Color.FromHex("#FBF3E6"), Legs = Color.FromHex("#E8892B"), Muzzle = Color.FromHex("#FBF3E6"),
            Ears = Ears.Round, Tail = Tail.Thin, Stripes = true, Accent = Color.FromHex("#231B17"), TailTip = true, TipColour = Color.FromHex("#231B17"),
        };
        // Shared by doe, stag, moose and reindeer, which then overwrite only what differs.
        // Anything changed here reaches all four unless they set it themselves: a new Leg value,
        // for example, would alter the doe and the reindeer but not the stag or the moose.
        Kind Deer(string coat, string belly) => new()
        {
            Length = 0.56f, Height = 0.22f, Width = 0.18f, Leg = 0.3f, LegThickness = 0.045f, HeadSize = 0.13f, Snout = 0.09f, NeckRise = 0.16f, NeckForward = 0.06f,
            Coat = Color.FromHex(coat), Belly = Color.FromHex(belly), Legs = Color.FromHex(coat), Muzzle = Color.FromHex("#3A2E28"),
            Ears = Ears.Long, Tail = Tail.Short, LongNeck = true,
        };
        var doe = Deer("#C08A55", "#F3E4CF");
        var stag = Deer("#9C6A3E", "#EBD9C2");
        stag.Crown = Crown.Branches;
        stag.Length = 0.62f;
        stag.Leg = 0.32f;
        var moose = Deer("#5A3D2B", "#7B5A44");
        moose.Length = 0.78f; moose.Height = 0.32f; moose.Width = 0.26f; moose.Leg = 0.36f; moose.LegThickness = 0.065f;
        moose.HeadSize = 0.17f; moose.Snout = 0.15f; moose.NeckRise = 0.1f;
        moose.Crown = Crown.Palms;
        moose.CrownColour = Color.FromHex("#D8C6A0");
        moose.Muzzle = Color.FromHex("#4A3224");
        var reindeer = Deer("#8A7563", "#E9E2D6");
        reindeer.Crown = Crown.Branches;
        reindeer.Ruff = true;
        reindeer.RedNose = true;
        reindeer.Length = 0.6f;
        // Belly, legs and muzzle all take the coat colour, so only the mane and tail stand out.
        // The unicorn is the same shape with other colours and a horn added.
        Kind Horse(string coat, string mane) => new()
        {
            Length = 0.7f, Height = 0.26f, Width = 0.2f, Leg = 0.34f, LegThickness = 0.055f, HeadSize = 0.14f, Snout = 0.14f, NeckRise = 0.2f, NeckForward = 0.1f,
            Coat = Color.FromHex(coat), Belly = Color.FromHex(coat), Legs = Color.FromHex(coat), Muzzle = Color.FromHex(coat),
            Ears = Ears.Pointed, Tail = Tail.Horse, Mane = true, ManeColour = Color.FromHex(mane), LongNeck = true,
        };
        var horse = Horse("#8E4B26", "#2E1E16");
        var unicorn = Horse("#F7F3FA", "#F29AC8");
        unicorn.Crown = Crown.Horn;
        unicorn.CrownColour = Color.FromHex("#F2C94C");
        // Bird makes several changes at once: two legs, folded wings, a bill without a nose, and a
        // head and neck in Accent. That is how the duck gets its green head on a brown body.
        var duck = new Kind
        {
            Length = 0.36f, Height = 0.16f, Width = 0.2f, Leg = 0.04f, LegThickness = 0.03f, HeadSize = 0.12f, Snout = 0.06f, NeckRise = 0.1f,
            Coat = Color.FromHex("#8A6B4E"), Belly = Color.FromHex("#D7C7B0"), Legs = Bill, Muzzle = Bill, Accent = Color.FromHex("#2F7D4F"),
            Ears = Ears.None, Tail = Tail.Up, Bird = true,
        };
        var swan = new Kind
        {
            Length = 0.44f, Height = 0.18f, Width = 0.22f, Leg = 0.04f, LegThickness = 0.03f, HeadSize = 0.1f, Snout = 0.06f, NeckRise = 0.26f,
            Coat = Color.FromHex("#FAFAF7"), Belly = Color.FromHex("#FFFFFF"), Legs = Color.FromHex("#333333"), Muzzle = Color.FromHex("#E8782A"),
            Accent = Color.FromHex("#FAFAF7"), Ears = Ears.None, Tail = Tail.Up, Bird = true, LongNeck = true,
        };
        return new Dictionary<UnlockableAnimals, Kind>
        {
            [UnlockableAnimals.Fox] = fox,
            [UnlockableAnimals.ArcticFox] = arctic,
            [UnlockableAnimals.Wolf] = wolf,
            [UnlockableAnimals.MoggyCat] = cat,
            [UnlockableAnimals.PolarBear] = Bear("#F2F0EA", "#F7F6F2", "#E6E2D8"),
            [UnlockableAnimals.BrownBear] = Bear("#7A5033", "#8E6344", "#B08A66"),
            [UnlockableAnimals.BlackBear] = Bear("#2A2726", "#34302E", "#C9A27A"),
            [UnlockableAnimals.Panda] = panda,
            [UnlockableAnimals.Tiger] = tiger,
            [UnlockableAnimals.Doe] = doe,
            [UnlockableAnimals.Stag] = stag,
            [UnlockableAnimals.Moose] = moose,
            [UnlockableAnimals.Reindeer] = reindeer,
            [UnlockableAnimals.ThoroughbredHorse] = horse,
            [UnlockableAnimals.Unicorn] = unicorn,
            [UnlockableAnimals.Duck] = duck,
            [UnlockableAnimals.Swan] = swan,
        };
    }

    // ---- where the parts hang ----------------------------------------------------------------------

    /// <summary>The hip or shoulder of leg i (0, 1 front; 2, 3 back), where the leg swings.</summary>
    public static Vector3 LegPivot(Kind k, int i)
    {
        // Even indices are on the -x side and odd ones on +x, so legs 0 and 3, or 1 and 2, are
        // diagonal pairs.
        var side = i % 2 == 0 ? -1f : 1f;
        var front = i < 2 ? 1f : -1f;
        // The height equals the length of the mesh from BuildLeg, which is what puts the foot at y
        // = 0. For the fox, leg 0 hangs at (-0.054, 0.19, 0.15), since 0.16 + 0.2 * 0.15 = 0.19.
        return new Vector3(side * k.Width * 0.3f, k.Leg + k.Height * 0.15f, front * k.Length * 0.3f);
    }

    /// <summary>Where the neck meets the body; the head turns about it.</summary>
    public static Vector3 NeckPivot(Kind k) => new(0f, k.Leg + k.Height * 0.7f, k.Length * 0.4f);

    /// <summary>
    /// A bird uses only indices 0 and 1, which LegPivot places one on each side.
    /// </summary>
    public static int LegCount(Kind k) => k.Bird ? 2 : 4;

    // ---- meshes ------------------------------------------------------------------------------------

    public static Mesh Body(UnlockableAnimals animal) => Cached("body:" + animal, () => BuildBody(KindOf(animal)));

    /// <summary>
    /// The key carries the animal and not its Kind, so two animals that both fall back to the plain
    /// look still get a cached mesh each.
    /// </summary>
    public static Mesh Head(UnlockableAnimals animal) => Cached("head:" + animal, () => BuildHead(KindOf(animal)));

    /// <summary>
    /// One mesh serves all the legs of an animal, so it can hold nothing that differs between left
    /// and right or front and back; only LegPivot sets them apart.
    /// </summary>
    public static Mesh Leg(UnlockableAnimals animal) => Cached("leg:" + animal, () => BuildLeg(KindOf(animal)));

    /// <summary>
    /// The body is modelled in standing position, with y = 0 as the ground. Matrices apply from
    /// left to right, so each part is scaled about its own centre, then turned, then moved; another
    /// order would skew it or swing it away. A sphere of radius 0.5 makes the scale its full size,
    /// while the spheres of radius 1 used for small details make the scale their radius.
    /// </summary>
    private static Mesh BuildBody(Kind k)
    {
        var b = new MeshBuilder();
        var centre = new Vector3(0f, k.Leg + k.Height * 0.5f, 0f);
        // The barrel of the body, and a paler belly under it.
        // A striped coat is cut finer, so that its stripes can lie close on it.
        Put(b, Matrix4x4.CreateScale(k.Width, k.Height, k.Length) * Matrix4x4.CreateTranslation(centre));
        b.AddSphere(0.5f, k.Stripes ? 2 : 1, k.Coat);
        Put(b, Matrix4x4.CreateScale(k.Width * 0.8f, k.Height * 0.5f, k.Length * 0.75f) * Matrix4x4.CreateTranslation(centre - new Vector3(0f, k.Height * 0.22f, 0f)));
        b.AddSphere(0.5f, 1, k.Belly);
        if (k.Bird)
        {
            // Folded wings along the sides.
            for (var s = -1; s <= 1; s += 2)
            {
                // Each wing reaches 0.42 + 0.1 = 0.52 of the width from the middle, just beyond
                // the barrel's 0.5, so that it shows on the flank.
                Put(b, Matrix4x4.CreateScale(k.Width * 0.2f, k.Height * 0.55f, k.Length * 0.7f) * Matrix4x4.CreateRotationX(-0.15f) *
                       Matrix4x4.CreateTranslation(centre + new Vector3(s * k.Width * 0.42f, k.Height * 0.12f, -k.Length * 0.05f)));
                b.AddSphere(0.5f, 1, Color.Lerp(k.Coat, Color.White, 0.15f));
            }
        }
        if (k.Stripes) AddStripes(b, k, centre);
        if (k.Ruff)
        {
            Put(b, Matrix4x4.CreateScale(k.Width * 0.9f, k.Height * 0.8f, k.Length * 0.3f) * Matrix4x4.CreateTranslation(NeckPivot(k) + new Vector3(0f, -k.Height * 0.15f, 0.02f)));
            b.AddSphere(0.5f, 1, k.Belly);
        }
        if (k.Mane)
        {
            // Along the top of the neck, from the withers up toward the head.
            var from = NeckPivot(k);
            // This is the same offset that BuildHead starts from, so the mane ends near the head.
            // The mane belongs to the body mesh and stays still when the head turns.
            var to = from + new Vector3(0f, k.NeckRise, k.NeckForward);
            for (var i = 0; i < 4; i++)
            {
                // Dividing by 3 puts the four tufts at 0, 1/3, 2/3 and 1 of the way, both ends
                // included. The small shift lifts them and sets them behind the line of the neck.
                var p = Vector3.Lerp(from, to, i / 3f) + new Vector3(0f, 0.02f, -0.035f);
                Put(b, Matrix4x4.CreateTranslation(p));
                b.AddBox(new Vector3(0.035f, 0.06f, 0.05f), k.ManeColour);
            }
        }
        // A neck piece is drawn only where the head stands clear of the body. The fox's default
        // rise of 0.06 gets one; the tiger's 0.03 does not.
        if (k.LongNeck || k.NeckRise > 0.05f)
        {
            // The neck from the body up to the head's pivot.
            var from = NeckPivot(k) - new Vector3(0f, k.Height * 0.15f, 0.02f);
            var up = new Vector3(0f, k.NeckRise, k.NeckForward);
            // The added 0.2 of the height makes up for starting below the pivot, so the neck is
            // sunk into the body at one end and still reaches the head at the other. For the horse
            // this gives about 0.224 + 0.052 = 0.276.
            var length = up.Length() + k.Height * 0.2f;
            // The angle from straight up toward +Z. A frustum is built along +Y, so turning it
            // about X by this angle points it at the head: about 0.46 radians for the horse, from
            // a rise of 0.2 and a forward offset of 0.1.
            var lean = MathF.Atan2(up.Z, up.Y);
            var r = k.Bird ? k.Width * 0.16f : k.Width * 0.27f;
            Put(b, Matrix4x4.CreateRotationX(lean) * Matrix4x4.CreateTranslation(from));
            b.AddFrustum(r * 1.2f, r, length, 6, k.Bird ? k.Accent : k.Coat);
        }
        AddTail(b, k);
        b.Matrix = Matrix4x4.Identity;
        return MeshBuilder.FlatShaded(b.ToMesh("AnimalBody"));
    }

    /// <summary>How far the stripes stand out of the coat, as a share of the body's size: enough not to flicker
    /// into it, little enough to read as painted on.</summary>
    public const float StripeLift = 1.015f;

    /// <summary>The stripes: five bands over the back and down both flanks, each lying on the barrel of the body
    /// where it crosses it and narrowing toward its ends, as a tiger's or a tabby's do.</summary>
    private static void AddStripes(MeshBuilder b, Kind k, Vector3 centre)
    {
        const int steps = 7;
        const float reach = 1.75f; // from the ridge of the back down each flank, in radians: a little past the side
        // OnCoat already returns points in body space, so the matrix left by the previous part has
        // to be cleared or the stripes would be scaled and moved a second time.
        b.Matrix = Matrix4x4.Identity;
        Span<Vector3> quad = stackalloc Vector3[4];
        for (var i = 0; i < 5; i++)
        {
            // The bands lie at -0.32, -0.16, 0, 0.16 and 0.32 of the length, clear of both ends of
            // the barrel.
            var z = (i - 2) * k.Length * 0.16f;
            var half = k.Length * 0.026f;
            for (var j = 0; j < 2 * steps; j++)
            {
                // Fourteen quads of 0.25 radians run from -1.75 to 1.75, with 0 at the ridge. The
                // side of the body is at about 1.57, so the ends curl slightly underneath.
                var a0 = -reach + j * reach / steps;
                var a1 = a0 + reach / steps;
                // The half-width is full at the ridge and falls to 0.3 of that at either end.
                // Neighbouring quads compute the same width at the angle they share, so the band
                // has no steps.
                var w0 = half * (1f - 0.7f * MathF.Abs(a0) / reach);
                var w1 = half * (1f - 0.7f * MathF.Abs(a1) / reach);
                // The corners go round the edge of the quad, not across it, as a convex face
                // needs.
                quad[0] = OnCoat(k, centre, a0, z - w0);
                quad[1] = OnCoat(k, centre, a0, z + w0);
                quad[2] = OnCoat(k, centre, a1, z + w1);
                quad[3] = OnCoat(k, centre, a1, z - w1);
                var middle = (quad[0] + quad[1] + quad[2] + quad[3]) * 0.25f;
                // The second argument points straight out from the body's long axis at this quad's
                // own z, which tells the builder which side of the face is the outside.
                b.AddConvexFace(quad, middle - new Vector3(centre.X, centre.Y, middle.Z), k.Accent);
            }
        }
    }

    /// <summary>A point just outside the body's barrel: <paramref name="angle"/> round from the ridge of the back
    /// (toward +x), <paramref name="z"/> along the body.</summary>
    private static Vector3 OnCoat(Kind k, Vector3 centre, float angle, float z)
    {
        // The position along the body as a share of half its length, from -1 at the rump to 1 at
        // the chest.
        var along = 2f * z / k.Length;
        // The cross-section of an ellipsoid shrinks toward its ends: at z = 0.32 of the length,
        // along is 0.64 and the ring about 0.77 before the lift. Max keeps the square root from
        // giving NaN for a point beyond either end.
        var ring = MathF.Sqrt(MathF.Max(0f, 1f - along * along)) * StripeLift;
        return centre + new Vector3(k.Width * 0.5f * ring * MathF.Sin(angle), k.Height * 0.5f * ring * MathF.Cos(angle), z);
    }

    /// <summary>A tapering piece of a limb or a tail from one point to another, six-sided.</summary>
    private static void Segment(MeshBuilder b, Vector3 from, Vector3 to, float fromRadius, float toRadius, Color colour)
    {
        var along = to - from;
        var length = along.Length();
        // Two equal points have no direction, and dividing by a zero length would fill the matrix
        // with NaN.
        if (length <= 0f) return;
        var direction = along / length;
        var axis = Vector3.Cross(Vector3.UnitY, direction);
        // The turn takes +Y onto the wanted direction about the axis square to both. When the two
        // are nearly parallel that axis vanishes and cannot be normalised, so straight up needs no
        // turn and straight down takes a half turn about X. The clamp guards Acos against a
        // rounded value just over 1, which would return NaN.
        var turn = axis.LengthSquared() > 1e-10f
            ? Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.Acos(Math.Clamp(direction.Y, -1f, 1f)))
            : direction.Y > 0f ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        b.Matrix = Matrix4x4.CreateFromQuaternion(turn) * Matrix4x4.CreateTranslation(from);
        b.AddFrustum(fromRadius, toRadius, length, 6, colour);
    }

    private static void AddTail(MeshBuilder b, Kind k)
    {
        // The root lies just inside the rear of the barrel, at 0.48 of the length where the barrel
        // ends at 0.5, so that a tail starts without a gap.
        var root = new Vector3(0f, k.Leg + k.Height * 0.62f, -k.Length * 0.48f);
        switch (k.Tail)
        {
            case Tail.Bushy:
            {
                var centre = root + new Vector3(0f, 0f, -k.Length * 0.22f);
                // A positive turn about X raises the end that points to -Z, so the brush lifts as
                // it goes back. The tip uses the same tilt to stay in line with it.
                var tilt = Matrix4x4.CreateRotationX(0.45f);
                Put(b, Matrix4x4.CreateScale(k.Width * 0.45f, k.Width * 0.45f, k.Length * 0.55f) * tilt * Matrix4x4.CreateTranslation(centre));
                b.AddSphere(0.5f, 1, k.Coat);
                if (k.TailTip)
                {
                    // The tip is centred 0.24 of the length along the brush and is 0.08 long to
                    // each side. It ends at 0.32, past the brush's own 0.275, so the colour shows
                    // at the end.
                    var tip = centre + Vector3.Transform(new Vector3(0f, 0f, -k.Length * 0.24f), tilt);
                    Put(b, Matrix4x4.CreateScale(k.Width * 0.3f, k.Width * 0.3f, k.Length * 0.16f) * tilt * Matrix4x4.CreateTranslation(tip));
                    b.AddSphere(0.5f, 0, k.TipColour);
                }
                break;
            }
            case Tail.Thin:
            {
                // The cylinder rises along +Y from its origin, and turning it by -2.2 radians
                // points it down and back. Sending its far end through the same matrix finds where
                // the tip goes.
                var bend = Matrix4x4.CreateRotationX(-2.2f);
                Put(b, bend * Matrix4x4.CreateTranslation(root));
                b.AddCylinder(0.018f, k.Length * 0.5f, 5, k.Coat);
                if (k.TailTip)
                {
                    var tip = root + Vector3.Transform(new Vector3(0f, k.Length * 0.5f, 0f), bend);
                    Put(b, Matrix4x4.CreateScale(0.03f) * Matrix4x4.CreateTranslation(tip));
                    b.AddSphere(1f, 0, k.TipColour);
                }
                break;
            }
            case Tail.Up:
                Put(b, Matrix4x4.CreateRotationX(-0.5f) * Matrix4x4.CreateTranslation(root + new Vector3(0f, -0.02f, 0.01f)));
                // A bird gets a short upturned cone, other animals an upright rod. The swan's
                // accent equals its coat, so its tail stays white; the duck's differs, so its tail
                // is the coat darkened by 0.3.
                if (k.Bird) b.AddCone(k.Width * 0.25f, k.Length * 0.25f, 5, k.Accent == k.Coat ? k.Coat : Color.Lerp(k.Coat, Color.Black, 0.3f));
                else b.AddCylinder(0.016f, k.Length * 0.6f, 5, k.Coat);
                break;
            case Tail.Short:
                Put(b, Matrix4x4.CreateScale(k.Width * 0.25f) * Matrix4x4.CreateTranslation(root));
                b.AddSphere(0.5f, 0, k.Belly);
                break;
            case Tail.Horse:
            {
                // A switch of hair: carried out from the dock, then falling behind the hocks, fullest below the dock
                // and thinning to its end; a shade of the mane warmed by the coat, as hair catches the light.
                var colour = Color.Lerp(k.ManeColour, k.Coat, 0.3f);
                var lift = root + new Vector3(0f, 0.02f, -k.Length * 0.22f);
                // The tail drops by 0.85 of Leg from a root that is higher than Leg, so its end
                // stays above the ground: at about 0.21 for the horse.
                var end = root + new Vector3(0f, -k.Leg * 0.85f, -k.Length * 0.27f);
                // One radius for each point on the curve, so six values make five segments. Adding
                // a value makes the tail smoother without other changes.
                Span<float> radii = stackalloc float[] { 0.026f, 0.045f, 0.052f, 0.045f, 0.032f, 0.012f };
                var previous = root;
                for (var i = 1; i < radii.Length; i++)
                {
                    var t = i / (float)(radii.Length - 1);
                    // A quadratic curve that starts at root and finishes at end, while lift only
                    // pulls it backward and is not itself touched. At t = 0.2 the three weights
                    // are 0.64, 0.32 and 0.04.
                    var next = (1f - t) * (1f - t) * root + 2f * (1f - t) * t * lift + t * t * end;
                    Segment(b, previous, next, radii[i - 1], radii[i], colour);
                    previous = next;
                }
                break;
            }
        }
    }

    private static Mesh BuildHead(Kind k)
    {
        // Built about the neck pivot: the head sits up and forward of it.
        var b = new MeshBuilder();
        var h = k.HeadSize;
        // The centre of the head relative to the neck pivot; the other parts of the head and the
        // crown are placed from it, so changing it moves them together.
        var at = new Vector3(0f, k.NeckRise + h * 0.2f, k.NeckForward + h * 0.35f);
        Put(b, Matrix4x4.CreateScale(h * 0.85f, h * 0.8f, h) * Matrix4x4.CreateTranslation(at));
        b.AddSphere(0.5f, 1, k.Bird ? k.Accent : k.Coat);
        // The snout or the bill.
        if (k.Snout > 0.03f)
        {
            var snoutColour = k.Bird ? Bill : k.Muzzle;
            // A quarter turn about X lays the frustum along +Z. It starts inside the head, at 0.3
            // of its size, to hide the join.
            Put(b, Matrix4x4.CreateRotationX(MathF.PI / 2f) * Matrix4x4.CreateTranslation(at + new Vector3(0f, -h * 0.12f, h * 0.3f)));
            if (k.Bird) b.AddFrustum(h * 0.22f, h * 0.14f, k.Snout + h * 0.1f, 6, snoutColour);
            else b.AddFrustum(h * 0.28f, h * 0.16f, k.Snout + h * 0.2f, 6, snoutColour);
            if (!k.Bird)
            {
                // The nose sits at the snout's far end, because 0.3h + Snout + 0.2h equals 0.5h +
                // Snout. For the wolf both come to 0.19 in front of the head's centre.
                Put(b, Matrix4x4.CreateScale(h * 0.09f) * Matrix4x4.CreateTranslation(at + new Vector3(0f, -h * 0.06f, h * 0.5f + k.Snout)));
                b.AddSphere(1f, 0, k.RedNose ? Color.FromHex("#E0342B") : Eye);
            }
        }
        else
        {
            Put(b, Matrix4x4.CreateScale(h * 0.45f, h * 0.3f, h * 0.2f) * Matrix4x4.CreateTranslation(at + new Vector3(0f, -h * 0.15f, h * 0.42f)));
            b.AddSphere(0.5f, 0, k.Muzzle);
            Put(b, Matrix4x4.CreateScale(h * 0.07f) * Matrix4x4.CreateTranslation(at + new Vector3(0f, -h * 0.05f, h * 0.52f)));
            b.AddSphere(1f, 0, Color.FromHex("#D9798A"));
        }
        // Eyes, on patches for the panda.
        for (var s = -1; s <= 1; s += 2)
        {
            var eye = at + new Vector3(s * h * 0.28f, h * 0.1f, h * 0.36f);
            if (k.EyePatches)
            {
                // The patch sits slightly back and the eye slightly forward, so the eye is not
                // buried. For the panda the patch reaches 0.017 in front of the eye point and the
                // eye about 0.025.
                Put(b, Matrix4x4.CreateScale(h * 0.17f, h * 0.14f, h * 0.1f) * Matrix4x4.CreateTranslation(eye - new Vector3(0f, 0f, 0.005f)));
                b.AddSphere(1f, 0, k.Accent);
            }
            Put(b, Matrix4x4.CreateScale(h * 0.07f) * Matrix4x4.CreateTranslation(eye + new Vector3(0f, 0f, 0.01f)));
            b.AddSphere(1f, 0, k.EyePatches ? Color.White : Eye);
        }
        // Ears.
        for (var s = -1; s <= 1; s += 2)
        {
            var ear = at + new Vector3(s * h * 0.28f, h * 0.32f, -h * 0.08f);
            var earColour = k.EyePatches ? k.Accent : k.Coat;
            switch (k.Ears)
            {
                case Ears.Pointed:
                    // Multiplying by -s mirrors the turn, so both ears lean outward instead of
                    // both to one side.
                    Put(b, Matrix4x4.CreateRotationZ(-s * 0.25f) * Matrix4x4.CreateTranslation(ear));
                    b.AddCone(h * 0.2f, h * 0.5f, 4, earColour);
                    break;
                case Ears.Round:
                    Put(b, Matrix4x4.CreateScale(h * 0.17f, h * 0.17f, h * 0.08f) * Matrix4x4.CreateTranslation(ear + new Vector3(s * h * 0.04f, 0f, 0f)));
                    b.AddSphere(1f, 0, earColour);
                    break;
                case Ears.Long:
                    Put(b, Matrix4x4.CreateScale(h * 0.12f, h * 0.3f, h * 0.06f) * Matrix4x4.CreateRotationZ(-s * 0.9f) *
                           Matrix4x4.CreateTranslation(ear + new Vector3(s * h * 0.12f, -h * 0.05f, 0f)));
                    b.AddSphere(1f, 0, earColour);
                    break;
            }
        }
        AddCrown(b, k, at);
        b.Matrix = Matrix4x4.Identity;
        return MeshBuilder.FlatShaded(b.ToMesh("AnimalHead"));
    }

    private static void AddCrown(MeshBuilder b, Kind k, Vector3 at)
    {
        var h = k.HeadSize;
        switch (k.Crown)
        {
            case Crown.Horn:
                // The positive turn about X tips the horn forward from the forehead.
                Put(b, Matrix4x4.CreateRotationX(0.5f) * Matrix4x4.CreateTranslation(at + new Vector3(0f, h * 0.3f, h * 0.25f)));
                b.AddCone(h * 0.1f, h * 1.1f, 6, k.CrownColour);
                break;
            case Crown.Branches:
                for (var s = -1; s <= 1; s += 2)
                {
                    var root = at + new Vector3(s * h * 0.2f, h * 0.35f, -h * 0.05f);
                    Put(b, Matrix4x4.CreateRotationZ(-s * 0.45f) * Matrix4x4.CreateTranslation(root));
                    b.AddCylinder(0.012f, h * 1.5f, 4, k.CrownColour);
                    for (var t = 1; t <= 2; t++)
                    {
                        // The tines stand at 0.55h and 1.1h along a beam 1.5h long. The sine and
                        // cosine use the beam's own angle of 0.45, so the two have to change
                        // together or the tines will float beside it.
                        var along = root + new Vector3(s * MathF.Sin(0.45f) * h * 0.55f * t, MathF.Cos(0.45f) * h * 0.55f * t, 0f);
                        Put(b, Matrix4x4.CreateRotationX(0.7f) * Matrix4x4.CreateRotationZ(-s * 0.1f) * Matrix4x4.CreateTranslation(along));
                        b.AddCylinder(0.01f, h * 0.55f, 4, k.CrownColour);
                    }
                }
                break;
            case Crown.Palms:
                for (var s = -1; s <= 1; s += 2)
                {
                    // A short beam out to each side, then a broad plate tilted up with tines along its outer edge.
                    var root = at + new Vector3(s * h * 0.3f, h * 0.32f, -h * 0.05f);
                    Put(b, Matrix4x4.CreateRotationZ(-s * 1.2f) * Matrix4x4.CreateTranslation(root));
                    b.AddCylinder(0.016f, h * 0.45f, 4, k.CrownColour);
                    // The sign here is opposite to the beam's, which raises the outer edge of each
                    // plate. The tines pass through the same tilt so that they stand on that edge.
                    var tilt = Matrix4x4.CreateRotationZ(s * 0.5f);
                    var palm = root + new Vector3(s * h * 0.8f, h * 0.35f, 0f);
                    Put(b, tilt * Matrix4x4.CreateTranslation(palm));
                    b.AddBox(new Vector3(h * 0.95f, 0.03f, h * 0.6f), k.CrownColour);
                    for (var t = -1; t <= 1; t++)
                    {
                        var edge = palm + Vector3.Transform(new Vector3(s * h * 0.45f, 0f, t * h * 0.22f), tilt);
                        Put(b, Matrix4x4.CreateRotationZ(-s * 0.3f) * Matrix4x4.CreateTranslation(edge));
                        b.AddCone(0.022f, h * 0.3f, 4, k.CrownColour);
                    }
                }
                break;
        }
    }

    private static Mesh BuildLeg(Kind k)
    {
        // Hangs from y = 0 down to the foot at y = -length.
        var b = new MeshBuilder();
        // Matches the height of LegPivot; changing one without the other would leave the feet in
        // the air or under the ground.
        var length = k.Leg + k.Height * 0.15f;
        var t = k.LegThickness;
        Put(b, Matrix4x4.CreateTranslation(0f, -length * 0.5f, 0f));
        b.AddBox(new Vector3(t, length, t), k.Legs);
        // The foot is 0.4t high and centred 0.2t above the end of the leg, so its sole is exactly
        // at -length. It is shifted forward to point the way the animal faces.
        Put(b, Matrix4x4.CreateTranslation(0f, -length + t * 0.2f, t * 0.15f));
        b.AddBox(new Vector3(t * 1.15f, t * 0.4f, t * 1.4f), k.Bird ? k.Legs : Color.Lerp(k.Legs, Color.Black, 0.25f));
        b.Matrix = Matrix4x4.Identity;
        return MeshBuilder.FlatShaded(b.ToMesh("AnimalLeg"));
    }

    // ---- effects -------------------------------------------------------------------------------------

    /// <summary>A flat ring on the ground, of the given radius and band width.</summary>
    public static Mesh Ring(float radius, float band, Color colour) => Cached($"ring:{radius}:{band}:{colour}", () =>
    {
        var b = new MeshBuilder();
        const int segments = 24;
        for (var i = 0; i < segments; i++)
        {
            var a0 = i * MathF.Tau / segments;
            var a1 = (i + 1) * MathF.Tau / segments;
            // The band is measured inward, so radius is the outer edge and band should not exceed
            // it.
            var inner0 = new Vector3(MathF.Cos(a0) * (radius - band), 0f, MathF.Sin(a0) * (radius - band));
            var inner1 = new Vector3(MathF.Cos(a1) * (radius - band), 0f, MathF.Sin(a1) * (radius - band));
            var outer0 = new Vector3(MathF.Cos(a0) * radius, 0f, MathF.Sin(a0) * radius);
            var outer1 = new Vector3(MathF.Cos(a1) * radius, 0f, MathF.Sin(a1) * radius);
            b.AddConvexFace([inner0, inner1, outer1, outer0], Vector3.UnitY, colour);
        }
        return b.ToMesh("Ring");
    });

    /// <summary>The charge: a golden ring at the animal's feet with three sparks over it.</summary>
    public static Mesh Glow() => Cached("glow", () =>
    {
        var b = new MeshBuilder();
        var gold = Color.FromHex("#FFD54A");
        // Ring goes through Cached while Cached is still building the glow. The lock can be taken
        // again by the thread that holds it, so this does not block.
        b.Append(Ring(0.36f, 0.06f, gold), Matrix4x4.CreateTranslation(0f, 0.03f, 0f));
        for (var i = 0; i < 3; i++)
        {
            var a = i * MathF.Tau / 3f;
            // The sparks are a third of a turn apart and climb from 0.25 to 0.33 to 0.41. Their
            // 0.33 radius is the middle of the ring's band, which runs from 0.30 to 0.36.
            Put(b, Matrix4x4.CreateScale(0.045f) * Matrix4x4.CreateTranslation(MathF.Cos(a) * 0.33f, 0.25f + 0.08f * i, MathF.Sin(a) * 0.33f));
            b.AddSphere(1f, 0, Color.FromHex("#FFF1A8"));
        }
        b.Matrix = Matrix4x4.Identity;
        return b.ToMesh("Glow");
    });

    /// <summary>Three letters Z of growing size, one above the other.</summary>
    public static Mesh SleepZs() => Cached("zzz", () =>
    {
        var b = new MeshBuilder();
        var ink = Color.FromHex("#EAF2FF");
        for (var i = 0; i < 3; i++)
        {
            // Half the distance between the two bars: 0.05, 0.075, then 0.1. The other measures of
            // a letter are multiples of it, so each Z keeps its shape as it grows.
            var s = 0.05f + 0.025f * i;
            var o = new Vector3(0.07f * i, 0.13f * i, 0f);
            Put(b, Matrix4x4.CreateTranslation(o + new Vector3(0f, s, 0f)));
            b.AddBox(new Vector3(s * 1.6f, s * 0.3f, s * 0.3f), ink);
            Put(b, Matrix4x4.CreateTranslation(o - new Vector3(0f, s, 0f)));
            b.AddBox(new Vector3(s * 1.6f, s * 0.3f, s * 0.3f), ink);
            // The positive turn runs the stroke from lower left to upper right, so the letters
            // read correctly from the +Z side and are mirrored from behind.
            Put(b, Matrix4x4.CreateRotationZ(0.9f) * Matrix4x4.CreateTranslation(o));
            b.AddBox(new Vector3(s * 2.3f, s * 0.3f, s * 0.3f), ink);
        }
        b.Matrix = Matrix4x4.Identity;
        return b.ToMesh("Zzz");
    });

    /// <summary>A burst of small balls, for the puff when an animal is lost and the sparkle of collected currency.</summary>
    public static Mesh Puff(Color colour) => Cached("puff:" + colour, () =>
    {
        var b = new MeshBuilder();
        for (var i = 0; i < 7; i++)
        {
            var a = i * MathF.Tau / 7f;
            // The remainder by 3 spreads the balls over three radii, 0.12, 0.17 and 0.22, and the
            // same remainder raises and whitens the outer ones. The pattern is fixed, not random,
            // so one mesh for each colour is enough.
            var r = 0.12f + 0.05f * (i % 3);
            Put(b, Matrix4x4.CreateScale(0.06f + 0.02f * (i % 2)) * Matrix4x4.CreateTranslation(MathF.Cos(a) * r, 0.12f + 0.06f * (i % 3), MathF.Sin(a) * r));
            b.AddSphere(1f, 0, Color.Lerp(colour, Color.White, 0.1f * (i % 3)));
        }
        b.Matrix = Matrix4x4.Identity;
        return b.ToMesh("Puff");
    });

    private static void Put(MeshBuilder b, Matrix4x4 matrix) => b.Matrix = matrix;

    private static Mesh Cached(string key, Func<Mesh> build)
    {
        // The lock is held during the build, so two threads asking for the same key cannot both
        // build it. If build throws, nothing is stored and the next request tries again.
        lock (Cache)
        {
            if (Cache.TryGetValue(key, out var mesh)) return mesh;
            mesh = build();
            Cache[key] = mesh;
            return mesh;
        }
    }
}
