using System.Numerics;
using Pebbleworth.Engine;

/// <summary>
/// The templates of the growth pieces that the pool copies: trees, forests, houses, tree houses and flowers.
/// Every model draws with one white material (its colours are in the mesh), so all growth pieces batch
/// together. Each template stays inactive.
/// </summary>
public static class GrowthTemplates
{
    private static readonly Lazy<Material> Shared = new(() => BoardLooks.Lit("GrowthPiece", "#FFFFFF"));

    /// <summary>The material every growth model draws with.</summary>
    public static Material PieceMaterial => Shared.Value;

    /// <summary>The models a tree may take (shape, colour): green twice, then red, pink and blue.</summary>
    private static readonly (int Shape, UpgradeBase.UpgradeColor Colour)[] TreeLooks =
    {
        (GrowthModels.PineShape, UpgradeBase.UpgradeColor.Green),
        (GrowthModels.RoundShape, UpgradeBase.UpgradeColor.Green),
        (GrowthModels.RoundShape, UpgradeBase.UpgradeColor.Red),
        (GrowthModels.RoundShape, UpgradeBase.UpgradeColor.Pink),
        (GrowthModels.PineShape, UpgradeBase.UpgradeColor.Blue),
    };

    /// <summary>A single tree with one model per look; the pooled copy keeps one.</summary>
    public static UpgradeBase Tree(Transform parent)
    {
        var go = GameTemplates.NewInactive("TreeRed", parent);
        var piece = go.AddComponent<UpgradeTree>();
        piece.UpgradeType = UpgradeBase.UpgradeTypes.TreeRed;
        var visual = Child(go.Transform, "Visual");
        var models = new GameObject?[TreeLooks.Length];
        var colours = new UpgradeBase.UpgradeColor[TreeLooks.Length];
        var renderers = new MeshRenderer[TreeLooks.Length];
        for (var i = 0; i < TreeLooks.Length; i++)
        {
            var (shape, colour) = TreeLooks[i];
            var model = BoardLooks.AddRenderer(visual.Transform, "Model " + colour, GrowthModels.TreeMesh(shape, (int)colour), PieceMaterial);
            model.Transform.LocalScale = new Vector3(1.45f);
            model.Transform.LocalEulerAngles = new Vector3(0f, 25f * i, 0f);
            models[i] = model.GameObject;
            colours[i] = colour;
            renderers[i] = model;
        }
        piece.TreeModels = models;
        piece.ModelColours = colours;
        piece.TreeRenderers = renderers;
        piece.UpgradeVisual = visual;
        BirdTemplates.AddPerch(go.Transform, new System.Numerics.Vector3(0.04f, 0.93f, -0.06f));
        return piece;
    }

    // Where a forest's trees stand (x, z, size), in growth order; two looks.
    private static readonly (float X, float Z, float Size, int Shape)[][] ForestLooks =
    {
        new[]
        {
            (0f, 0.1f, 1.0f, GrowthModels.PineShape), (-0.25f, -0.04f, 0.78f, GrowthModels.PineShape),
            (0.25f, -0.02f, 0.8f, GrowthModels.PineShape), (-0.1f, -0.26f, 0.68f, GrowthModels.PineShape),
            (0.14f, -0.25f, 0.62f, GrowthModels.PineShape),
        },
        new[]
        {
            (0.02f, 0.08f, 0.95f, GrowthModels.RoundShape), (-0.24f, -0.08f, 0.8f, GrowthModels.PineShape),
            (0.26f, -0.06f, 0.75f, GrowthModels.PineShape), (0.08f, -0.26f, 0.66f, GrowthModels.RoundShape),
            (-0.16f, 0.26f, 0.6f, GrowthModels.PineShape),
        },
    };

    /// <summary>How far below its place a forest tree waits before the swipe raises it.</summary>
    public const float ForestTreeDepth = 0.9f;

    /// <summary>A forest: per look, five trees that rise out of the ground one by one.</summary>
    public static UpgradeBase Forest(Transform parent)
    {
        var go = GameTemplates.NewInactive("Forest", parent);
        var piece = go.AddComponent<UpgradeForest>();
        piece.UpgradeType = UpgradeBase.UpgradeTypes.Forest;
        var visual = Child(go.Transform, "Visual");
        visual.Transform.LocalScale = new Vector3(1.3f);
        var looks = new UpgradeForestVisual[ForestLooks.Length];
        for (var l = 0; l < ForestLooks.Length; l++)
        {
            var lookObject = Child(visual.Transform, "Look " + l);
            var look = lookObject.AddComponent<UpgradeForestVisual>();
            var spots = ForestLooks[l];
            var parts = new UpgradePart[spots.Length];
            for (var i = 0; i < spots.Length; i++)
            {
                var (x, z, size, shape) = spots[i];
                var partObject = Child(lookObject.Transform, "Tree " + i);
                var part = partObject.AddComponent<UpgradePart>();
                part.LocalEndPosition = new Vector3(x, 0f, z);
                part.LocalStartPosition = new Vector3(x, -ForestTreeDepth, z);
                partObject.Transform.LocalPosition = part.LocalStartPosition;
                partObject.Transform.LocalScale = new Vector3(size);
                var model = BoardLooks.AddRenderer(partObject.Transform, "Model", GrowthModels.TreeMesh(shape, GrowthModels.DefaultTreeColour), PieceMaterial);
                model.Transform.LocalEulerAngles = new Vector3(0f, 40f * i + 15f * l, 0f);
                parts[i] = part;
            }
            look.AnimationParts = parts;
            looks[l] = look;
        }
        piece.UpgradeVisuals = looks;
        BoardLooks.AddRenderer(visual.Transform, "ForestFloor", GrowthModels.ForestFloor(), PieceMaterial);
        piece.UpgradeVisual = visual;
        BirdTemplates.AddPerch(go.Transform, new System.Numerics.Vector3(-0.32f, 0.68f, -0.05f));
        return piece;
    }

    /// <summary>A cottage with lit windows; its second level adds a room on the roof.</summary>
    public static UpgradeBase House(Transform parent)
    {
        var go = GameTemplates.NewInactive("House", parent);
        var piece = go.AddComponent<UpgradeHouse>();
        piece.UpgradeType = UpgradeBase.UpgradeTypes.House;
        piece.anim = go.AddComponent<Animator>();
        var visual = Child(go.Transform, "Visual");
        visual.Transform.LocalScale = new Vector3(1.35f);
        var annex = BoardLooks.AddRenderer(visual.Transform, "Level2", GrowthModels.HouseAnnex(), PieceMaterial);
        var house = BoardLooks.AddRenderer(visual.Transform, "Level1", GrowthModels.House(), PieceMaterial);
        var lights = BoardLooks.AddRenderer(visual.Transform, "Level1Lights", GrowthModels.HouseLights(), PieceMaterial);
        annex.GameObject.SetActive(false);
        piece.Parts = new GameObject?[] { annex.GameObject, house.GameObject };
        piece.Level1Lights = new GameObject?[] { lights.GameObject };
        piece.TreeRenderers = new[] { house, annex };
        piece.UpgradeVisual = visual;
        BirdTemplates.AddPerch(go.Transform, new System.Numerics.Vector3(0f, 0.9f, 0f));
        return piece;
    }

    /// <summary>A tree house: three models by the length of the merged chain.</summary>
    public static UpgradeBase TreeHouse(Transform parent)
    {
        var go = GameTemplates.NewInactive("TreeHouse", parent);
        var piece = go.AddComponent<UpgradeHouseTree>();
        piece.UpgradeType = UpgradeBase.UpgradeTypes.TreeHouse;
        var visual = Child(go.Transform, "Visual");
        visual.Transform.LocalScale = new Vector3(1.3f);
        var options = new GameObject?[3];
        var renderers = new MeshRenderer[3];
        for (var i = 0; i < 3; i++)
        {
            var model = BoardLooks.AddRenderer(visual.Transform, "Option " + i, GrowthModels.TreeHouse(i), PieceMaterial);
            model.GameObject.SetActive(false);
            options[i] = model.GameObject;
            renderers[i] = model;
        }
        piece.HouseOptions = options;
        piece.TreeRenderers = renderers;
        piece.UpgradeVisual = visual;
        BirdTemplates.AddPerch(go.Transform, new System.Numerics.Vector3(0.0f, 1.0f, 0.05f));
        return piece;
    }

    /// <summary>A single shrub: a low berry bush.</summary>
    public static UpgradeBase Shrub(Transform parent)
    {
        var go = GameTemplates.NewInactive("Shrub", parent);
        var piece = go.AddComponent<UpgradeShrub>();
        piece.UpgradeType = UpgradeBase.UpgradeTypes.Shrub;
        var visual = Child(go.Transform, "Visual");
        visual.Transform.LocalScale = new Vector3(1.6f);
        var model = BoardLooks.AddRenderer(visual.Transform, "Model", GrowthModels.Shrub(), PieceMaterial);
        piece.TreeRenderers = new[] { model };
        piece.UpgradeVisual = visual;
        return piece;
    }

    // Where a shrub combination's bushes stand (x, z, size), in growth order: a ring around a larger middle one.
    private static readonly (float X, float Z, float Size)[] ShrubSpots =
    {
        (0f, 0.02f, 1.05f), (-0.24f, -0.1f, 0.8f), (0.24f, -0.09f, 0.82f),
        (0.12f, 0.25f, 0.75f), (-0.14f, 0.24f, 0.72f), (0.02f, -0.28f, 0.7f),
    };

    /// <summary>How far below its place a bush of a combination waits before the swipe raises it.</summary>
    public const float ShrubDepth = 0.6f;

    /// <summary>A shrub combination: six bushes that rise out of the ground one by one as shrubs join it.</summary>
    public static UpgradeBase ShrubCombo(Transform parent)
    {
        var go = GameTemplates.NewInactive("ShrubCombo", parent);
        var piece = go.AddComponent<UpgradeShrubCombo>();
        piece.UpgradeType = UpgradeBase.UpgradeTypes.ShrubCombo;
        var visual = Child(go.Transform, "Visual");
        visual.Transform.LocalScale = new Vector3(1.3f);
        var parts = new UpgradePart[ShrubSpots.Length];
        var renderers = new MeshRenderer[ShrubSpots.Length];
        for (var i = 0; i < ShrubSpots.Length; i++)
        {
            var (x, z, size) = ShrubSpots[i];
            var partObject = Child(visual.Transform, "Bush " + i);
            var part = partObject.AddComponent<UpgradePart>();
            part.LocalEndPosition = new Vector3(x, 0f, z);
            part.LocalStartPosition = new Vector3(x, -ShrubDepth, z);
            partObject.Transform.LocalPosition = part.LocalStartPosition;
            partObject.Transform.LocalScale = new Vector3(size);
            var model = BoardLooks.AddRenderer(partObject.Transform, "Model", GrowthModels.Shrub(), PieceMaterial);
            model.Transform.LocalEulerAngles = new Vector3(0f, 55f * i, 0f);
            partObject.SetActive(false);
            parts[i] = part;
            renderers[i] = model;
        }
        piece.UpgradeParts = parts;
        piece.TreeRenderers = renderers;
        piece.UpgradeVisual = visual;
        return piece;
    }

    // Where the three currency wisps float over a flower patch.
    private static readonly Vector3[] WispSpots = { new(0f, 0.62f, -0.04f), new(-0.17f, 0.52f, 0.02f), new(0.17f, 0.55f, 0.0f) };

    /// <summary>A patch of flowers in one of four colours, with three golden wisps for its currency.</summary>
    public static UpgradeBase Flower(Transform parent)
    {
        var go = GameTemplates.NewInactive("Flower", parent);
        var piece = go.AddComponent<UpgradeFlower>();
        piece.UpgradeType = UpgradeBase.UpgradeTypes.Flower;
        var visual = Child(go.Transform, "Visual");
        visual.Transform.LocalScale = new Vector3(1.8f);
        var groups = new GameObject?[GrowthModels.PetalColours.Length];
        for (var i = 0; i < groups.Length; i++)
        {
            var group = BoardLooks.AddRenderer(visual.Transform, "Flowers " + i, GrowthModels.Flowers(GrowthModels.PetalColours[i]), PieceMaterial);
            group.Transform.LocalEulerAngles = new Vector3(0f, 70f * i, 0f);
            group.GameObject.AddComponent<Animator>();
            groups[i] = group.GameObject;
        }
        piece.FlowerGroups = groups;
        var currency = Child(go.Transform, "AnimalCurrency");
        var wisps = new GameObject?[WispSpots.Length];
        for (var i = 0; i < wisps.Length; i++)
        {
            var wisp = BoardLooks.AddRenderer(currency.Transform, "Wisp " + i, GrowthModels.Wisp(), PieceMaterial, WispSpots[i]);
            var bob = wisp.GameObject.AddComponent<GrowthBob>();
            bob.Phase = i * 2.1f;
            wisps[i] = wisp.GameObject;
        }
        currency.SetActive(false);
        piece.AnimalCurrency = currency;
        piece.WispSceneObjects = wisps;
        piece.UpgradeVisual = visual;
        return piece;
    }

    private static GameObject Child(Transform parent, string name)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        return go;
    }
}

/// <summary>Bobs an object gently up and down and turns it: the float of a currency wisp.</summary>
public sealed class GrowthBob : Component
{
    public float Phase;
    public float Height = 0.035f;
    public float Speed = 2.4f;
    public float Spin = 90f;

    private Vector3 _rest;
    private bool _restKnown;

    protected override void OnEnable()
    {
        if (_restKnown) return;
        _restKnown = true;
        _rest = Transform.LocalPosition;
    }

    protected override void Update()
    {
        var t = Time.TimeSinceStart * Speed + Phase;
        Transform.LocalPosition = _rest + new Vector3(0f, MathF.Sin(t) * Height, 0f);
        Transform.LocalEulerAngles = new Vector3(0f, t * Spin / Speed, 0f);
    }
}
