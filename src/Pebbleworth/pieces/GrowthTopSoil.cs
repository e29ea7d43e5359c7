using System.Numerics;
using Pebbleworth.Engine;

/// <summary>The tile-top previews of the growth rules: grass rising on dirt, a grass top swelling under a new
/// tree, grass sinking back to dirt. Each preview is settled by <see cref="FinalizeTopSoil"/> or undone by
/// <see cref="CancelTopSoil"/>.</summary>
public sealed partial class TopSoil
{
    /// <summary>The grass blades of the grass top (its first child), which rise out of it as grass grows.</summary>
    public GrassSpriteGroup? GrassAnimationGroup;

    /// <summary>Where the blades wait, sunk into the top, before grass grows.</summary>
    public Vector3 GrassSpriteStartHeight = new(0f, -0.12f, 0f);

    /// <summary>Where the blades stand on grown grass.</summary>
    public Vector3 GrassSpriteEndHeight = Vector3.Zero;

    /// <summary>A new top picks one of its dirt looks at random and shows it alone; it finds its grass blades.</summary>
    private void PickDirtHex()
    {
        var count = 0;
        foreach (var candidate in DirtHexTemplates) if (candidate is not null) count++;
        if (count > 0)
        {
            var pick = LooksRandom.Range(0, count);
            var wasShown = DirtHex is null || DirtHex.ActiveSelf;
            foreach (var candidate in DirtHexTemplates)
            {
                if (candidate is null) continue;
                if (pick-- == 0)
                {
                    DirtHex = candidate;
                    DirtRenderer = candidate.GetComponent<MeshRenderer>() ?? DirtRenderer;
                }
                else candidate.SetActive(false);
            }
            DirtHex.SetActiveSafe(wasShown);
        }
        if (GrassAnimationGroup is null && GrassHex is not null && GrassHex.Transform.ChildCount > 0)
            GrassAnimationGroup = GrassHex.Transform.GetChild(0).GameObject.GetComponent<GrassSpriteGroup>();
    }

    /// <summary>Puts the grass blades at a point between their sunk and standing places.</summary>
    private void PlaceGrassSprites(float t)
    {
        if (GrassAnimationGroup is null) return;
        GrassAnimationGroup.Transform.LocalPosition = Vector3.Lerp(GrassSpriteStartHeight, GrassSpriteEndHeight, Math.Clamp(t, 0f, 1f));
    }

    /// <summary>The looks a tile's top is built with: two more dirt looks beside the plain one, and the group of
    /// blades (the rim tufts) under the grass top, first among its children.</summary>
    public static void BuildLooks(TopSoil top, Transform tile, MeshRenderer plainDirt, MeshRenderer grass, MeshRenderer tufts)
    {
        var variants = new List<GameObject?> { plainDirt.GameObject };
        var material = plainDirt.SharedMaterial!;
        foreach (var mesh in DirtVariants.Value)
        {
            var variant = BoardLooks.AddRenderer(tile, mesh.Name, mesh, material);
            variant.Transform.SetSiblingIndex(plainDirt.Transform.GetSiblingIndex() + variants.Count);
            variant.GameObject.SetActive(false);
            variants.Add(variant.GameObject);
        }
        top.DirtHexTemplates = variants.ToArray();
        var group = new GameObject("GrassSprites");
        group.Transform.SetParent(grass.Transform, false);
        group.Transform.SetAsFirstSibling();
        top.GrassAnimationGroup = group.AddComponent<GrassSpriteGroup>();
        tufts.Transform.SetParent(group.Transform, false);
    }

    // The two dirt looks besides the plain hex: one with a few stones, one with a darker furrowed patch.
    private static readonly Lazy<Mesh[]> DirtVariants = new(() => new[] { StonyDirt(), FurrowedDirt() });

    private static MeshBuilder DirtPrism()
    {
        var b = new MeshBuilder { Matrix = Matrix4x4.CreateTranslation(0f, -BoardLooks.DirtTopThickness, 0f) };
        b.AddHexPrism(BoardLooks.TileRadius, BoardLooks.DirtTopThickness, HexOrientation.FlatTop, Color.White, new Color(0.86f, 0.86f, 0.86f), bottom: true);
        return b;
    }

    private static Mesh StonyDirt()
    {
        var b = DirtPrism();
        Vector3[] spots = { new(0.22f, 0f, 0.15f), new(-0.18f, 0f, 0.24f), new(-0.05f, 0f, -0.27f), new(0.29f, 0f, -0.12f) };
        for (var i = 0; i < spots.Length; i++)
        {
            var size = 0.035f + 0.012f * (i % 3);
            b.Matrix = Matrix4x4.CreateScale(size * 1.3f, size * 0.7f, size) * Matrix4x4.CreateRotationY(i * 0.9f) * Matrix4x4.CreateTranslation(spots[i]);
            b.AddSphere(1f, 0, new Color(0.78f, 0.76f, 0.74f));
        }
        return b.ToMesh("DirtHexStony");
    }

    private static Mesh FurrowedDirt()
    {
        var b = DirtPrism();
        for (var i = -1; i <= 1; i++)
        {
            b.Matrix = Matrix4x4.CreateRotationY(0.5f) * Matrix4x4.CreateTranslation(i * 0.16f, 0.004f, 0.02f * i);
            b.AddBox(new Vector3(0.035f, 0.006f, 0.42f - 0.1f * MathF.Abs(i)), new Color(0.88f, 0.88f, 0.88f));
        }
        return b.ToMesh("DirtHexFurrowed");
    }
    /// <summary>Prepares a growth: the grass top waits low and small, in the grass of the direction it grows from
    /// (6 for the swiped tile itself).</summary>
    public void InitializeTopSoilForUpgrade(int directionIndex)
    {
        if (GrassHex is not null)
        {
            var t = GrassHex.Transform;
            t.LocalPosition = t.LocalPosition with { Y = GrassStartHeight };
            t.LocalScale = GrassStartScale;
        }
        var materials = MaterialManager.Instance;
        if (materials is not null)
        {
            if (GrassRenderer is not null && materials.GetGrassMaterial(directionIndex) is { } grass) GrassRenderer.SharedMaterial = grass;
            if (GrassEdges is not null && materials.GetGrassEdgeMaterial(directionIndex) is { } edge) GrassEdges.SharedMaterial = edge;
        }
        PlaceGrassSprites(0f);
        _center = directionIndex == 6;
    }

    /// <summary>A dirt tile turning green: upward the grass rises and spreads over the dirt; otherwise the dirt
    /// sinks a little and no grass shows.</summary>
    public void UpdateTopSoilDirt(bool swipeAboveZero, float percentage)
    {
        if (swipeAboveZero)
        {
            PlaceGrass(Mathx.Lerp(GrassStartHeight, GrassUpgradingHeight, percentage), LerpScale(GrassStartScale, GrassUpgradeScale, percentage));
            PlaceDirt(DirtStartHeight, new Vector3(0.99f));
            PlaceGrassSprites(percentage + 0.2f);
            SetGrowth(_center ? percentage : 2f * percentage);
            return;
        }
        PlaceDirt(Mathx.Lerp(DirtStartHeight, DirtEndHeight, percentage), LerpScale(DirtStartScale, DirtEndScale, percentage));
        GrassHex.SetActiveSafe(false);
    }

    /// <summary>A grass tile swelling as a tree grows on it.</summary>
    public void UpdateTopSoilGrass(bool swipeAboveZero, float percentage)
    {
        if (swipeAboveZero)
        {
            PlaceGrass(Mathx.Lerp(GrassEndHeight, GrassUpgradingHeight, percentage), LerpScale(GrassStartScale, GrassUpgradeScale, percentage));
            PlaceDirt(DirtStartHeight, DirtEndScale);
            PlaceGrassSprites(percentage + 0.2f);
            return;
        }
        PlaceDirt(Mathx.Lerp(DirtStartHeight, DirtEndHeight, percentage), LerpScale(Vector3.One, DirtEndScale, percentage));
        GrassHex.SetActiveSafe(false);
    }

    /// <summary>Grass sinking back toward dirt, fully sunk at a quarter of the swipe.</summary>
    public void UpdateTopsoilForDowngrade(float percentage)
    {
        if (GrassHex is null) return;
        var q = 4f * percentage;
        var t = GrassHex.Transform;
        t.LocalPosition = t.LocalPosition with { Y = Mathx.Lerp(GrassEndHeight, GrassStartHeight, q) };
        t.LocalScale = LerpScale(GrassEndScale, GrassStartScale, q);
        PlaceGrassSprites(1f - q);
        SetGrowth(1f - q);
    }

    /// <summary>"_EffectTransition" of the grass and edge materials in use: how far the grass has grown over the
    /// dirt (not clamped; the shader clamps).</summary>
    private void SetGrowth(float value)
    {
        // The board-wide grass materials always show full grass; only the growth materials blend.
        var materials = MaterialManager.Instance;
        if (GrassRenderer?.SharedMaterial is { } grass && grass != materials?.SharedGrassMaterial) grass.SetFloat(EffectTransitionId, value);
        if (GrassEdges?.SharedMaterial is { } edge && edge != materials?.SharedGrassEdgeMaterial) edge.SetFloat(EffectTransitionId, value);
    }

    private static Vector3 LerpScale(Vector3 from, Vector3 to, float t) => Vector3.Lerp(from, to, Math.Clamp(t, 0f, 1f));
}

/// <summary>Marks the group of grass blades under a grass top.</summary>
public sealed class GrassSpriteGroup : Component
{
}
