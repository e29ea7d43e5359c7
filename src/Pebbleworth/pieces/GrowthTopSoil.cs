using System.Numerics;
using Pebbleworth.Engine;

/// <summary>The tile-top previews of the growth rules: grass rising on dirt, a grass top swelling under a new
/// tree, grass sinking back to dirt. Each preview is settled by <see cref="FinalizeTopSoil"/> or undone by
/// <see cref="CancelTopSoil"/>.</summary>
public sealed partial class TopSoil
{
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

