using System.Globalization;
using Pebbleworth.Engine;

/// <summary>
/// A forest: trees merged on one tile, grown in by the swipe tree by tree. Each tree is a growth part that
/// slides up out of the ground in its own band of the swipe. Below its maximum a forest carries a counter
/// label "trees/maximum"; at its maximum the tile becomes ForestMax and the forest shows its combination state.
/// </summary>
public sealed class UpgradeForest : UpgradeBase
{
    /// <summary>Fewest trees that make a full forest. A pooled forest keeps its own maximum (see the note on
    /// <see cref="Awake"/>).</summary>
    public const int DefaultMaxTrees = 5;

    /// <summary>At most this many parts follow the swipe (the parts of index 0 to 5).</summary>
    public const int LastAnimatedPart = 5;

    public GameObject?[] ForestTrees = Array.Empty<GameObject?>();
    public GameObject? ComboParticle;
    public int TreeCount;
    public int TempCount;
    public int MaxTrees = DefaultMaxTrees;
    public UpgradeForestVisual[] UpgradeVisuals = Array.Empty<UpgradeForestVisual>();
    public GameObject?[] DeactivateOutOfPlay = Array.Empty<GameObject?>();
    public FloatingGUI? _floatGUIRef;

    private bool _firstStartDone;

    /// <summary>
    /// Once per object: one look is chosen and its trees become the growth parts, each at its start.
    /// The forest keeps <see cref="MaxTrees"/> as authored (5, its five trees) rather than copying the tree
    /// rule's chain cap: the cap is the search limit of a merge and the lessons rewrite it (3, 5, 25, 50), so a
    /// copy taken when each pooled forest first starts would give forests different maxima depending on when
    /// the pool first handed them out, and after the lessons' 50 no forest could ever fill up.
    /// </summary>
    protected override void Awake()
    {
        if (_firstStartDone) return;
        _firstStartDone = true;
        if (UpgradeVisuals.Length == 0) return;
        var pick = Rng.Range(0, UpgradeVisuals.Length);
        for (var i = 0; i < UpgradeVisuals.Length; i++) UpgradeVisuals[i].GameObject.SetActive(i == pick);
        var chosen = UpgradeVisuals[pick];
        UpgradeParts = chosen.AnimationParts;
        ForestTrees = new GameObject?[UpgradeParts.Length];
        var renderers = new List<MeshRenderer>(UpgradeParts.Length);
        for (var i = 0; i < UpgradeParts.Length; i++)
        {
            var part = UpgradeParts[i];
            part.InitializePosition();
            ForestTrees[i] = part.GameObject;
            var renderer = part.GetComponentInChildren<MeshRenderer>(includeInactive: true);
            if (renderer is not null) renderers.Add(renderer);
        }
        TreeRenderers = renderers.ToArray();
    }

    public override void ApplyUpgradeToTile(Tile newTile)
    {
        UpgradeTile = newTile;
        foreach (var part in DeactivateOutOfPlay) part.SetActiveSafe(true);
    }

    /// <summary>A growth of <paramref name="count"/> trees on top of the confirmed ones, in the given colour.</summary>
    public override void InitializeUpgrade(int count, UpgradeColor color)
    {
        foreach (var part in UpgradeParts) part.GameObject.SetActive(false);
        ColorOfUpgrade = color;
        GrowthModels.PaintTrees(TreeRenderers, (int)color);
        var shown = Math.Min(TreeCount + count - 1, UpgradeParts.Length);
        for (var i = 0; i < shown; i++) UpgradeParts[i].GameObject.SetActive(true);
        TempCount = TreeCount + count;
        SetUpAnimation(TempCount);
    }

    /// <summary>Every tree of the growth back at its start, shown, the first band ready.</summary>
    public void SetUpAnimation(int count)
    {
        var parts = Math.Min(count, UpgradeParts.Length);
        for (var i = 0; i < parts; i++) UpgradeParts[i].InitializePartWithoutScale();
        var band = count > 0 ? 0.9f / count : 0.9f;
        BaseLerp = 0f;
        EndLerp = band;
        DifferenceBetweenEachLerp = band;
        PartIndex = 0;
    }

    /// <summary>The current tree slides up by its share of the swipe; a finished band hands over to the next tree,
    /// and a band swiped back past its start returns to the previous one, never below the confirmed trees.</summary>
    public override void AnimateUpgradeProcess(float percentage)
    {
        var q = Mathx.InverseLerp(BaseLerp, EndLerp, percentage);
        if (PartIndex > LastAnimatedPart) return;
        var last = Math.Min(TempCount, UpgradeParts.Length) - 1;
        if (PartIndex > last) return;
        UpgradeParts[PartIndex].UpdatePartPosition(q);
        if (q >= 0.99f && PartIndex < last)
        {
            BaseLerp = EndLerp;
            EndLerp += DifferenceBetweenEachLerp;
            PartIndex++;
        }
        else if (q <= 0.001f && PartIndex > 0 && PartIndex > TreeCount)
        {
            EndLerp = BaseLerp;
            BaseLerp -= DifferenceBetweenEachLerp;
            PartIndex--;
        }
    }

    /// <summary>Records the growth: the trees proposed become the forest's, up to its maximum; a full forest
    /// turns its tile into ForestMax, a growing one shows or updates its counter label.</summary>
    public void ConfirmUpgrade()
    {
        TreeCount = TempCount;
        if (TreeCount >= MaxTrees)
        {
            TreeCount = MaxTrees;
            EnableCombo();
            if (UpgradeTile is not null) UpgradeTile.CurrentUpgradeType = UpgradeTypes.ForestMax;
            ReturnLabel();
        }
        else
        {
            var text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", TreeCount, MaxTrees);
            if (_floatGUIRef is null)
            {
                var anchor = UpgradeParts.Length > 0 ? UpgradeParts[0].Transform : Transform;
                if (WorldSpaceUI.Exists) _floatGUIRef = WorldSpaceUI.Instance.DoPointPopup(anchor, text, 1.25f, true) as FloatingGUI;
            }
            else
            {
                _floatGUIRef.SetText(text);
            }
        }
        var settled = Math.Min(TreeCount, UpgradeParts.Length);
        for (var i = 0; i < settled; i++)
        {
            var part = UpgradeParts[i];
            part.GameObject.SetActive(true);
            part.UpdatePartPosition(1f);
        }
    }

    /// <summary>The combination state of a full forest, with its effect, once.</summary>
    public void EnableCombo()
    {
        if (IsCombo) return;
        IsCombo = true;
        ComboParticle = UpgradeTile is not null ? ParticleManager.Instance?.GetComboParticle(UpgradeTile.Transform) : null;
    }

    public override void CancelUpgradeAnimation(int count)
    {
        for (var i = TreeCount; i < UpgradeParts.Length; i++)
        {
            var part = UpgradeParts[i];
            part.GameObject.SetActive(false);
            part.Transform.LocalPosition = part.LocalStartPosition;
        }
    }

    public override void DeactivateCombo()
    {
        ComboParticle.SetActiveSafe(false);
        ComboParticle = null;
        IsCombo = false;
    }

    public override void RemoveUpgradeFromTile()
    {
        for (var i = 0; i < ForestTrees.Length; i++)
        {
            ForestTrees[i].SetActiveSafe(false);
            if (i < TreeRenderers.Length) GrowthModels.PaintTree(TreeRenderers[i], GrowthModels.DefaultTreeColour);
        }
        TreeCount = 0;
        UpgradeTile = null;
        UpgradeType = UpgradeTypes.Forest;
        DeactivateCombo();
        ReturnLabel();
    }

    public override void SetUpgradeOutOfPlay()
    {
        ReturnLabel();
        foreach (var part in DeactivateOutOfPlay) part.SetActiveSafe(false);
    }

    public override int GetForestCount() => TreeCount;

    private void ReturnLabel()
    {
        if (_floatGUIRef is null) return;
        if (WorldSpaceUI.Exists) WorldSpaceUI.Instance.ReturnFloatGUI(_floatGUIRef);
        _floatGUIRef = null;
    }
}

/// <summary>One look of a forest: its trees in growth order.</summary>
public sealed class UpgradeForestVisual : Component
{
    public UpgradePart[] AnimationParts = Array.Empty<UpgradePart>();
}
