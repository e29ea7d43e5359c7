namespace Pebbleworth.Engine;

/// <summary>
/// Fades, locks or lets clicks through a whole part of the interface. Alphas multiply down the hierarchy,
/// and a group that is not interactable (or does not block raycasts) makes everything under it so, up to a
/// group that ignores its parents: that one starts afresh with its own values. Only enabled groups count.
/// </summary>
public sealed class CanvasGroup : Component
{
    private float _alpha = 1f;

    /// <summary>0 to 1; multiplies the alpha of every graphic under it.</summary>
    public float Alpha
    {
        get => _alpha;
        set => _alpha = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>When false, no control under the group reacts to the pointer (the pointer is still blocked).</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>When false, graphics under the group are not hit: the pointer reaches what lies beneath.</summary>
    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>When true, groups above this one have no effect on it or its children.</summary>
    public bool IgnoreParentGroups { get; set; }

    /// <summary>What the groups on <paramref name="from"/> and its parents add up to for it.</summary>
    public static void Resolve(Transform from, out float alpha, out bool interactable, out bool blocksRaycasts)
    {
        alpha = 1f;
        interactable = true;
        blocksRaycasts = true;
        for (var t = from; t is not null; t = t.Parent)
        {
            var components = t.GameObject.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is not CanvasGroup group || group.Destroyed || !group.Enabled) continue;
                alpha *= group._alpha;
                interactable &= group.Interactable;
                blocksRaycasts &= group.BlocksRaycasts;
                if (group.IgnoreParentGroups) return;
            }
        }
    }

    /// <summary>The alpha every group on and above <paramref name="from"/> gives it.</summary>
    public static float EffectiveAlpha(Transform from)
    {
        Resolve(from, out var alpha, out _, out _);
        return alpha;
    }
}

/// <summary>Clips the graphics under this element to its screen rectangle, for drawing and for hits.</summary>
public sealed class RectMask2D : Component
{
}
