/*
 * Swaps a tile's body for water with one random lily pad, and grows a group of shrubs that share a
 * tile. For the shrubs, InitializeUpgrade prepares the new parts and the first swipe band,
 * AnimateUpgradeProcess then moves one part at a time, and ConfirmUpgrade or
 * CancelUpgradeAnimation ends the swipe. CurrentShrubCount stays at the confirmed number until
 * ConfirmUpgrade, which is how the other steps tell old parts from new ones.
 */
using System.Globalization;
using Pebbleworth.Engine;

/// <summary>Water with a lily pad: stands in for the tile's body like water and turns back to dirt when it leaves play.</summary>
public sealed class UpgradeLillyWater : UpgradeBase
{
    public GameObject?[] LillyPadOptions = Array.Empty<GameObject?>();

    private bool _padChosen;

    /// <summary>
    /// Hides the options before showing one random pad, so a single pad is visible. _padChosen
    /// keeps that choice if this runs again, and TreeRenderers then covers the chosen pad only.
    /// </summary>
    protected override void Awake()
    {
        if (_padChosen || LillyPadOptions.Length == 0) return;
        _padChosen = true;
        foreach (var option in LillyPadOptions) option.SetActiveSafe(false);
        var pad = LillyPadOptions[Rng.Range(0, LillyPadOptions.Length)];
        pad.SetActiveSafe(true);
        if (pad is not null) TreeRenderers = pad.GetComponentsInChildren<MeshRenderer>(includeInactive: true).ToArray();
    }

    public override void ApplyUpgradeToTile(Tile newTile)
    {
        // Kept because removal needs the tile to show its hidden body again.
        UpgradeTile = newTile;
        newTile.SetBodyRenderers(false);
    }

    public override void RemoveUpgradeFromTile() => UpgradeTile?.SetBodyRenderers(true);

    public override void SetUpgradeOutOfPlay() => UpgradeTile?.UpgradeTile(UpgradeTypes.Dirt);
}

/// <summary>
/// A group of shrubs grown on one tile, up to <see cref="MaximumShrubCount"/>; the same band scheme as a forest
/// with a swipe share of 0.7 for the new shrubs.
/// </summary>
public sealed class UpgradeShrubCombo : UpgradeBase
{
    public int CurrentShrubCount;
    public int ProposedShrubCount;
    public int MaximumShrubCount = 6;
    public GameObject? ComboParticle;
    public FloatingGUI? _floatGUIRef;

    /// <summary>
    /// Count is the number of shrubs joining, not the new total.
    /// </summary>
    public override void InitializeUpgrade(int count)
    {
        ProposedShrubCount = CurrentShrubCount + count;
        for (var i = CurrentShrubCount; i < ProposedShrubCount && i < UpgradeParts.Length; i++)
        {
            UpgradeParts[i].GameObject.SetActive(true);
            UpgradeParts[i].Transform.LocalPosition = UpgradeParts[i].LocalStartPosition;
        }
        // The new shrubs share 0.7 of the swipe equally: growing from 0 to 3 gives each a band of
        // about 0.233. Growing from 5 by 2 counts only up to the maximum of 6, so span is 1 and
        // the band 0.7. A span of zero also gets 0.7, which avoids a division by zero.
        var span = Math.Min(MaximumShrubCount, ProposedShrubCount) - CurrentShrubCount;
        var band = span > 0 ? 0.7f / span : 0.7f;
        BaseLerp = 0f;
        EndLerp = band;
        DifferenceBetweenEachLerp = band;
        PartIndex = CurrentShrubCount;
    }

    public override void AnimateUpgradeProcess(float percentage)
    {
        if (PartIndex < 0 || PartIndex >= UpgradeParts.Length) return;
        var q = Mathx.InverseLerp(BaseLerp, EndLerp, percentage);
        UpgradeParts[PartIndex].UpdatePartPosition(q);
        var last = PartIndex == UpgradeParts.Length - 1;
        // Moves on by at most one part per call. With bands of 0.35, part 0 hands over near 0.35
        // and part 1 gets 0.35 to 0.7; swiping back to 0.35 restores 0 to 0.35 for part 0.
        // Stepping back stops at CurrentShrubCount, so confirmed shrubs don't sink.
        if (q >= 0.99f && !last)
        {
            BaseLerp = EndLerp;
            EndLerp += DifferenceBetweenEachLerp;
            PartIndex++;
        }
        else if (q <= 0.001f && PartIndex > CurrentShrubCount)
        {
            EndLerp = BaseLerp;
            BaseLerp -= DifferenceBetweenEachLerp;
            PartIndex--;
        }
    }

    public override void CancelUpgradeAnimation(int count)
    {
        // Starts after the confirmed shrubs, so those stay up; count plays no part.
        for (var i = CurrentShrubCount; i < UpgradeParts.Length; i++)
        {
            UpgradeParts[i].GameObject.SetActive(false);
            UpgradeParts[i].Transform.LocalPosition = UpgradeParts[i].LocalStartPosition;
        }
    }

    /// <summary>
    /// Makes the proposed count final. Below the maximum a label such as 3/6 is created once and
    /// then only given new text; at the maximum the combo starts and the label goes back.
    /// </summary>
    public void ConfirmUpgrade()
    {
        CurrentShrubCount = ProposedShrubCount;
        if (CurrentShrubCount < MaximumShrubCount)
        {
            var text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", CurrentShrubCount, MaximumShrubCount);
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
        else
        {
            EnableCombo();
            if (UpgradeTile is not null) UpgradeTile.CurrentUpgradeType = UpgradeTypes.ShrubComboMax;
            ReturnLabel();
        }
        // Finishes the confirmed parts, since the swipe may leave a part at 0.99 of its way.
        for (var i = 0; i < CurrentShrubCount && i < UpgradeParts.Length; i++) UpgradeParts[i].UpdatePartPosition(1f);
    }

    public void EnableCombo()
    {
        IsCombo = true;
        ComboParticle = UpgradeTile is not null ? ParticleManager.Instance?.GetComboParticle(UpgradeTile.Transform) : null;
    }

    public override void DeactivateCombo()
    {
        ComboParticle.SetActiveSafe(false);
        IsCombo = false;
    }

    public override void RemoveUpgradeFromTile()
    {
        foreach (var part in UpgradeParts)
        {
            part.GameObject.SetActive(false);
            part.Transform.LocalPosition = part.LocalStartPosition;
        }
        CurrentShrubCount = 0;
        UpgradeTile = null;
        ComboParticle.SetActiveSafe(false);
        IsCombo = false;
        ReturnLabel();
    }

    public override void SetUpgradeOutOfPlay() => ReturnLabel();

    public override int GetForestCount() => CurrentShrubCount;

    /// <summary>
    /// Drops the reference even when WorldSpaceUI is gone, so a repeated call does nothing and the
    /// next label is requested anew.
    /// </summary>
    private void ReturnLabel()
    {
        if (_floatGUIRef is null) return;
        if (WorldSpaceUI.Exists) WorldSpaceUI.Instance.ReturnFloatGUI(_floatGUIRef);
        _floatGUIRef = null;
    }
}

/// <summary>A single shrub; no behaviour of its own.</summary>
public sealed class UpgradeShrub : UpgradeBase { }

/// <summary>A dead tree; no behaviour of its own.</summary>
public sealed class UpgradeDeadTree : UpgradeBase { }

/// <summary>A piece for trying looks out; no behaviour of its own.</summary>
public sealed class UpgradeTesties : UpgradeBase { }
