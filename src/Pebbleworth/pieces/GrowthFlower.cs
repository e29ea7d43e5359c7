using System.Collections;
using System.Numerics;
using Pebbleworth.Engine;

/// <summary>
/// A patch of flowers. It can show animal currency as golden wisps, which the land animal collects. A tree
/// planted on a flower keeps the flower aside under it; a covered flower hides its currency and yields nothing.
/// </summary>
public sealed class UpgradeFlower : UpgradeBase
{
    /// <summary>How long the flowers' opening animation plays before the animators are switched off.</summary>
    public const float AnimationSeconds = 2f;

    public GameObject? _flowerGroup;
    public GameObject?[] FlowerGroups = Array.Empty<GameObject?>();
    public Animator[] _flowerAnims = Array.Empty<Animator>();
    public Material? _petalMat;
    public GameObject? AnimalCurrency;
    public GameObject?[] WispSceneObjects = Array.Empty<GameObject?>();
    public int CurrencyCount = 5;

    private bool _groupChosen;
    private Routine? _stopAnimations;

    /// <summary>Once per object: one flower group is shown, its animators and renderers recorded.</summary>
    protected override void Awake()
    {
        if (_groupChosen || FlowerGroups.Length == 0) return;
        _groupChosen = true;
        var pick = Rng.Range(0, FlowerGroups.Length);
        for (var i = 0; i < FlowerGroups.Length; i++) FlowerGroups[i].SetActiveSafe(i == pick);
        _flowerGroup = FlowerGroups[pick];
        if (_flowerGroup is null) return;
        var animators = new List<Animator>();
        _flowerGroup.GetComponentsInChildren(animators, includeInactive: true);
        _flowerAnims = animators.ToArray();
        var renderers = new List<MeshRenderer>();
        _flowerGroup.GetComponentsInChildren(renderers, includeInactive: true);
        TreeRenderers = renderers.ToArray();
    }

    public override void ApplyUpgradeToTile(Tile newTile)
    {
        UpgradeTile = newTile;
        foreach (var animator in _flowerAnims)
        {
            animator.Enabled = true;
            animator.SetTrigger("PlayAnim");
        }
        PlayOpening();
        QuestManager.UpdateQuestProgress(QuestTypes.FlowersCreated, 1);
        if (_stopAnimations is not null) StopCoroutine(_stopAnimations);
        _stopAnimations = StartCoroutine(StopAnimationsLater());
        var keeper = AnimalWrangler.Instance;
        if (keeper is not null && !keeper.FlowerTiles.Contains(this)) keeper.FlowerTiles.Add(this);
        AnimalCurrency.SetActiveSafe(false);
        if (TutorialManager.IsRunning) ActivateCurrency(1);
    }

    /// <summary>
    /// Shows currency unless it already shows: one wisp when asked for one, otherwise one, two or three wisps
    /// with chances of 50, 40 and 10 percent.
    /// </summary>
    public override void ActivateCurrency(int count)
    {
        if (AnimalCurrency is not null && AnimalCurrency.ActiveSelf) return;
        int wisps;
        if (count == 1)
        {
            wisps = 1;
        }
        else
        {
            var roll = Rng.Range(0, 10);
            wisps = roll == 9 ? 3 : roll >= 5 ? 2 : 1;
        }
        for (var i = 0; i < WispSceneObjects.Length; i++) WispSceneObjects[i].SetActiveSafe(i < wisps);
        CurrencyCount = wisps;
        AnimalCurrency.SetActiveSafe(true);
    }

    /// <summary>The land animal takes the currency: it is paid out, the flower leaves its tile (which stays grass,
    /// with no piece) and goes back to its pool.</summary>
    public void CollectCurrency()
    {
        AnimalCurrency.SetActiveSafe(false);
        GameUI.GameplayUI.Current?.AddAnimalCurrency(CurrencyCount);
        var tile = UpgradeTile;
        if (tile is not null)
        {
            var from = tile.TileTopSoil?.DirtHex ?? tile.GameObject;
            if (FlyingPointUI.Exists) FlyingPointUI.Instance.SpawnPointAtSceneObject(from, WorldSpaceTargets.CurrencyCounter, CurrencyCount);
        }
        LeaveFlowerList();
        if (tile is not null)
        {
            if (tile.FlowerUpgrade == this) tile.FlowerUpgrade = null;
            if (tile.CurrentUpgrade == this) tile.CurrentUpgrade = null;
            tile.CurrentUpgradeType = UpgradeTypes.Grass;
        }
        RemoveUpgradeFromTile();
        ReturnToPool();
        QuestManager.UpdateQuestProgress(QuestTypes.AnimalCurrencyCollected, 1);
        SoundManager.Instance?.TriggerChordSound("MinorPositive");
    }

    public override void RemoveUpgradeFromTile()
    {
        foreach (var animator in _flowerAnims)
        {
            animator.Enabled = true;
            animator.SetTrigger("ResetAnim");
        }
        LeaveFlowerList();
    }

    /// <summary>Leaving play: grass takes the flower's place (the flower goes back to its pool).</summary>
    public override void SetUpgradeOutOfPlay()
    {
        var tile = UpgradeTile;
        LeaveFlowerList();
        if (tile is null) return;
        tile.UpgradeTile(UpgradeTypes.Grass);
        tile.CurrentUpgradeType = UpgradeTypes.OutOfPlay;
    }

    /// <summary>Another piece covers the flower: its currency is hidden and it is no longer collected.</summary>
    public override void MiscFunction()
    {
        AnimalCurrency.SetActiveSafe(false);
        LeaveFlowerList();
    }

    private void LeaveFlowerList() => AnimalWrangler.Instance?.FlowerTiles.Remove(this);

    /// <summary>The flowers open: the patch pops up from nothing.</summary>
    private void PlayOpening()
    {
        if (_flowerGroup is null) return;
        var t = _flowerGroup.Transform;
        t.DoKill();
        t.LocalScale = new Vector3(0.2f);
        t.DoScale(1f, 0.45f).SetEase(Ease.OutBack);
    }

    private IEnumerator StopAnimationsLater()
    {
        yield return new WaitForSeconds(AnimationSeconds);
        foreach (var animator in _flowerAnims) animator.Enabled = false;
        _stopAnimations = null;
    }
}
