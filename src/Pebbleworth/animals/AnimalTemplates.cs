using System.Globalization;
using System.Numerics;
using Pebbleworth.Engine;

/// <summary>
/// The animals' templates: the keeper with its land and water animals, and one model per animal under
/// "Templates/AnimalGallery/{name}" (with the plain "Animal" among them) that the board and the gallery share.
/// </summary>
public static class AnimalTemplates
{
    public const string GalleryPathFormat = "Templates/AnimalGallery/{0}";
    public const string FallbackName = "Animal";

    public static string GalleryPath(string name) => string.Format(CultureInfo.InvariantCulture, GalleryPathFormat, name);

    /// <summary>Where the animals walk: grass, flowers and bare dirt on land; water for the water animal.</summary>
    public static readonly UpgradeBase.UpgradeTypes[] LandTiles =
    {
        UpgradeBase.UpgradeTypes.Grass, UpgradeBase.UpgradeTypes.Flower, UpgradeBase.UpgradeTypes.Dirt,
    };

    public static readonly UpgradeBase.UpgradeTypes[] WaterTiles =
    {
        UpgradeBase.UpgradeTypes.Water, UpgradeBase.UpgradeTypes.LillyWater,
    };

    public static void Register(TemplateRegistry templates)
    {
        templates.Register(GameTemplatePaths.AnimalWrangler, AnimalWranglerTemplate);
        foreach (var animal in Enum.GetValues<UnlockableAnimals>())
        {
            var kind = animal;
            templates.Register(GalleryPath(animal.ToString()), p => Model(p, kind));
        }
        templates.Register(GalleryPath(FallbackName), p => Model(p, 0));
    }

    private static Material Material => GrowthTemplates.PieceMaterial;

    /// <summary>Animals walk the board a little larger than they stand in the gallery, to read among the trees.</summary>
    public const float BoardScale = 1.35f;

    // ---- the keeper --------------------------------------------------------------------------------

    public static GameObject AnimalWranglerTemplate(Transform? parent)
    {
        var go = GameTemplates.NewInactive("AnimalWrangler", parent);
        var keeper = go.AddComponent<AnimalWrangler>();
        keeper.LandAnimal = Animal(go.Transform, "LandAnimal", water: false);
        keeper.WaterAnimal = Animal(go.Transform, "WaterAnimal", water: true);
        go.SetActive(true);
        return go;
    }

    /// <summary>An animal, not yet placed: its root rides high over its tile and its visual stands on the ground.</summary>
    private static LandAnimal Animal(Transform parent, string name, bool water)
    {
        var go = GameTemplates.NewInactive(name, parent);
        var animal = go.AddComponent<LandAnimal>();
        animal.AllowedTiles = water ? WaterTiles : LandTiles;
        var footprint = go.AddComponent<AnimalCollider>();
        footprint.Animal = animal;
        animal.Footprint = footprint;

        var visualGo = new GameObject("Visual");
        visualGo.Transform.SetParent(go.Transform, false);
        visualGo.Transform.LocalPosition = new Vector3(0f, -animal.YOffSet, 0f);
        visualGo.Transform.LocalScale = new Vector3(BoardScale);
        var visual = visualGo.AddComponent<AnimalVisual>();
        visual.MyAnimal = animal;
        animal.AnimalVisual = visual;

        if (water)
        {
            animal.OverRideModel = true;
            animal.Duck = true;
            animal.overrideAnimal = UnlockableAnimals.Duck;
            var duck = Model(visualGo.Transform, UnlockableAnimals.Duck);
            duck.AddComponent<Duck>();
            animal.DuckModel = duck;
            animal.AnimalModels = Array.Empty<AnimalModel>();
        }
        else
        {
            var models = new List<AnimalModel>();
            foreach (var kind in Enum.GetValues<UnlockableAnimals>())
            {
                var model = Model(visualGo.Transform, kind);
                model.SetActive(false);
                models.Add(model.GetComponent<AnimalModel>()!);
            }
            animal.AnimalModels = models.ToArray();
        }

        var gold = Color.FromHex("#FFE08A");
        animal.ParticleGO = Effect(visualGo.Transform, "PowerRing", AnimalLooks.Ring(1.45f / BoardScale, 0.07f, gold), 0f);
        animal.BigRing = Effect(visualGo.Transform, "BigPowerRing", AnimalLooks.Ring(2.4f / BoardScale, 0.09f, gold), 0f);
        var area = Effect(visualGo.Transform, "PowerBurst", AnimalLooks.Ring(0.9f, 0.12f, Color.FromHex("#B8F08A")), 0.7f);
        area.GetComponent<OneShotEffect>()!.EndScale = 2.2f;
        animal.AreaParticle = area;
        var zzz = Effect(visualGo.Transform, "Sleep", AnimalLooks.SleepZs(), 0f);
        zzz.Transform.LocalPosition = new Vector3(0.12f, water ? 0.35f : 0.55f, 0f);
        zzz.AddComponent<AnimalRotationIndicator>();
        zzz.AddComponent<Bob>();
        animal.SleepParticle = zzz;

        animal.LoseAnimalParticle = Effect(parent, name + "Lost", AnimalLooks.Puff(Color.FromHex("#D8D2C8")), 0.9f);
        var pickup = Effect(parent, name + "Pickup", AnimalLooks.Puff(AnimalLooks.CurrencyGold), 0.7f);
        pickup.GetComponent<OneShotEffect>()!.Rise = 0.6f;
        animal.CurrencyPickUpParticle = pickup;
        return animal;
    }

    /// <summary>An effect object, inactive; a positive lifetime makes it play once when shown.</summary>
    private static GameObject Effect(Transform parent, string name, Mesh mesh, float lifetime)
    {
        var go = GameTemplates.NewInactive(name, parent);
        BoardLooks.AddRenderer(go.Transform, "Mesh", mesh, Material);
        if (lifetime > 0f) go.AddComponent<OneShotEffect>().Lifetime = lifetime;
        return go;
    }

    /// <summary>The charge: a golden ring with sparks, turning slowly at the animal's feet.</summary>
    public static GameObject Glow(Transform parent)
    {
        var go = GameTemplates.NewInactive("AnimalGlow", parent);
        BoardLooks.AddRenderer(go.Transform, "Mesh", AnimalLooks.Glow(), Material);
        go.AddComponent<Spin>();
        return go;
    }

    // ---- the models ----------------------------------------------------------------------------------

    /// <summary>One animal's model, standing, with its animator and pose; 0 gives the plain stand-in animal.</summary>
    public static GameObject Model(Transform? parent, UnlockableAnimals animal)
    {
        var name = animal == 0 ? FallbackName : animal.ToString();
        var go = GameTemplates.NewInactive("Model " + name, parent);
        var tag = go.AddComponent<AnimalModel>();
        tag.ThisAnimalModel = animal;
        var animator = go.AddComponent<Animator>();
        animator.SetFloat("Blend", 0f);
        animator.SetBool("isSleeping", false);
        var kind = AnimalLooks.KindOf(animal);

        var rig = new GameObject("Rig");
        rig.Transform.SetParent(go.Transform, false);
        BoardLooks.AddRenderer(rig.Transform, "Body", AnimalLooks.Body(animal), Material);
        var head = new GameObject("Head");
        head.Transform.SetParent(rig.Transform, false);
        head.Transform.LocalPosition = AnimalLooks.NeckPivot(kind);
        BoardLooks.AddRenderer(head.Transform, "HeadMesh", AnimalLooks.Head(animal), Material);
        var legs = new Transform[AnimalLooks.LegCount(kind)];
        for (var i = 0; i < legs.Length; i++)
        {
            var leg = new GameObject("Leg" + i.ToString(CultureInfo.InvariantCulture));
            leg.Transform.SetParent(rig.Transform, false);
            var pivot = AnimalLooks.LegPivot(kind, kind.Bird ? i + 2 : i);
            leg.Transform.LocalPosition = pivot;
            BoardLooks.AddRenderer(leg.Transform, "LegMesh", AnimalLooks.Leg(animal), Material);
            legs[i] = leg.Transform;
        }

        var pose = go.AddComponent<AnimalPose>();
        pose.Animator = animator;
        pose.Rig = rig.Transform;
        pose.Head = head.Transform;
        pose.Legs = legs;
        pose.LegLength = kind.Leg;
        pose.Bird = kind.Bird;
        go.SetActive(true);
        return go;
    }
}

/// <summary>
/// Poses an animal model from its animator: "Blend" from 0 (standing) to 1 (walking) swings the legs and bobs the
/// body; "isSleeping" lays it down with its legs folded and its head low. Nothing is allocated per frame.
/// </summary>
public sealed class AnimalPose : Component
{
    public Animator? Animator;
    public Transform? Rig;
    public Transform? Head;
    public Transform[] Legs = Array.Empty<Transform>();
    public float LegLength = 0.2f;
    public bool Bird;
    public float StrideSpeed = 9f;
    public float StrideAngle = 0.55f;

    /// <summary>How far the animal has lain down, 0 to 1.</summary>
    public float SleepAmount { get; private set; }

    /// <summary>The walk cycle's phase in radians.</summary>
    public float Phase { get; private set; }

    protected override void Update()
    {
        if (Animator is null || Rig is null) return;
        var dt = Time.DeltaTime;
        var blend = Math.Clamp(Animator.GetFloat("Blend"), 0f, 1f);
        var sleeping = Animator.GetBool("isSleeping");
        SleepAmount = sleeping ? MathF.Min(1f, SleepAmount + dt * 2f) : MathF.Max(0f, SleepAmount - dt * 3f);
        if (blend > 0f) Phase = (Phase + dt * StrideSpeed * (0.5f + 0.5f * blend)) % MathF.Tau;
        var awake = 1f - SleepAmount;
        var swing = MathF.Sin(Phase) * StrideAngle * blend * awake;
        for (var i = 0; i < Legs.Length; i++)
        {
            // Diagonal pairs step together; sleeping, the front legs fold forward and the back legs back.
            var pair = Bird ? (i % 2 == 0 ? 1f : -1f) : (i == 0 || i == 3 ? 1f : -1f);
            var fold = (Bird || i < 2 ? -1.35f : 1.35f) * SleepAmount;
            Legs[i].LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, swing * pair + fold);
            Legs[i].LocalScale = new Vector3(1f, 1f - 0.55f * SleepAmount, 1f);
        }
        var bob = MathF.Abs(MathF.Sin(Phase)) * 0.025f * blend * awake;
        var lie = Bird ? 0f : -LegLength * 0.8f * SleepAmount;
        Rig.LocalPosition = new Vector3(0f, lie + bob, 0f);
        if (Head is not null)
            Head.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.45f * SleepAmount + MathF.Sin(Phase * 2f) * 0.06f * blend * awake);
    }
}

/// <summary>An effect that plays once when shown: it grows and rises over its lifetime, then hides itself.</summary>
public sealed class OneShotEffect : Component
{
    public float Lifetime = 0.8f;
    public float StartScale = 0.4f;
    public float EndScale = 1.4f;
    public float Rise = 0.3f;

    private float _age;
    private Vector3 _base;

    /// <summary>Seconds since it was last shown.</summary>
    public float Age => _age;

    protected override void OnEnable()
    {
        _age = 0f;
        _base = Transform.LocalPosition;
        Transform.LocalScale = new Vector3(StartScale);
    }

    protected override void Update()
    {
        _age += Time.DeltaTime;
        var t = Math.Clamp(_age / MathF.Max(Lifetime, 0.01f), 0f, 1f);
        Transform.LocalScale = new Vector3(StartScale + (EndScale - StartScale) * t);
        Transform.LocalPosition = _base + new Vector3(0f, Rise * t, 0f);
        if (t >= 1f)
        {
            Transform.LocalPosition = _base;
            GameObject.SetActive(false);
        }
    }
}

/// <summary>Turns its object slowly about the vertical.</summary>
public sealed class Spin : Component
{
    public float DegreesPerSecond = 60f;
    private float _angle;

    protected override void Update()
    {
        _angle = Wrap(_angle + DegreesPerSecond * Time.DeltaTime);
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, _angle * MathF.PI / 180f);
    }

    /// <summary><paramref name="degrees"/> % 360 to the bit. Within a turn either way the remainder is the angle
    /// itself, so the division is left for the frame that passes a whole turn.</summary>
    public static float Wrap(float degrees) => degrees > -360f && degrees < 360f ? degrees : degrees % 360f;
}

/// <summary>Floats its object gently up and down.</summary>
public sealed class Bob : Component
{
    public float Height = 0.05f;
    public float Speed = 2.5f;
    private float _time;
    private float _baseY;
    private bool _baseKnown;

    protected override void OnEnable()
    {
        _time = 0f;
        if (_baseKnown) return;
        _baseKnown = true;
        _baseY = Transform.LocalPosition.Y;
    }

    protected override void Update()
    {
        _time += Time.DeltaTime;
        var p = Transform.LocalPosition;
        Transform.LocalPosition = p with { Y = _baseY + MathF.Sin(_time * Speed) * Height };
    }
}
