using Pebbleworth.Engine;

/// <summary>
/// A single tree. Each pooled tree picks one of its models when it is first made and keeps it for all its
/// reuses; the model decides the tree's colour, and a blue tree counts as two toward a forest.
/// </summary>
public sealed class UpgradeTree : UpgradeBase
{
    public GameObject?[] DeactivateOutOfPlay = Array.Empty<GameObject?>();
    public GameObject?[] TreeModels = Array.Empty<GameObject?>();

    /// <summary>The colour of each entry of <see cref="TreeModels"/>.</summary>
    public UpgradeColor[] ModelColours = Array.Empty<UpgradeColor>();

    private bool _modelChosen;

    protected override void Awake()
    {
        if (_modelChosen || TreeModels.Length == 0) return;
        _modelChosen = true;
        ShowModel(Rng.Range(0, TreeModels.Length));
    }

    /// <summary>Shows the first model of the colour (the tutorial and prepared boards choose a tree's colour).</summary>
    public void ShowColour(UpgradeColor colour)
    {
        _modelChosen = true;
        for (var i = 0; i < ModelColours.Length && i < TreeModels.Length; i++)
        {
            if (ModelColours[i] != colour) continue;
            ShowModel(i);
            return;
        }
        ColorOfUpgrade = colour;
    }

    private void ShowModel(int pick)
    {
        for (var i = 0; i < TreeModels.Length; i++) TreeModels[i].SetActiveSafe(i == pick);
        if (pick < ModelColours.Length) ColorOfUpgrade = ModelColours[pick];
    }

    public override void ApplyUpgradeToTile(Tile newTile)
    {
        foreach (var part in DeactivateOutOfPlay) part.SetActiveSafe(true);
        UpgradeTile = newTile;
        ParticleManager.Instance?.PlayTreeParticle(newTile.Transform);
    }

    public override void RemoveUpgradeFromTile() => IsCombo = false;

    public override void SetUpgradeOutOfPlay()
    {
        foreach (var part in DeactivateOutOfPlay) part.SetActiveSafe(false);
    }

    public override int GetForestCount() => ColorOfUpgrade == UpgradeColor.Blue ? 2 : 1;
}
