using System.Numerics;
using Pebbleworth.Engine;

/// <summary>
/// Base of every piece that stands on a tile. The tile's <see cref="Tile.CurrentUpgradeType"/> is the truth for
/// the rules; the piece is only what shows and what ticks. Pieces are pooled by type and reused, so each one
/// resets its own counters when it is placed or removed.
/// </summary>
public abstract class UpgradeBase : Component
{
    /// <summary>What a tile holds. Fifteen of these have pooled pieces; the rest exist only as a tile's type.</summary>
    public enum UpgradeTypes
    {
        Dirt = 0,
        Grass = 1,
        Water = 2,
        TreeRed = 3,
        Forest = 4,
        House = 5,
        TreeHouse = 6,
        WaterHouse = 7,
        Totem = 8,
        Rock = 9,
        Polluted = 10,
        HoldWaterCombo = 11,
        HoldWaterPollution = 12,
        Hold = 13,
        HoldTree = 14,
        Flower = 15,
        LillyWater = 16,
        TotemUp = 17,
        TotemDown = 18,
        TreeGreen = 19,
        TreePink = 20,
        TreeBlue = 21,
        Seed = 22,
        OutOfPlay = 23,
        ForestMax = 24,
        DryTile = 25,
        Shrub = 26,
        ShrubCombo = 27,
        ShrubComboMax = 28,
        Fire = 29,
        Magma = 30,
        Frozen = 31,
        Factory = 32,
        BigRock = 33,
        GoldenTotem = 34,
        Windmill = 35,
        PermanentTotem = 36,
        Pumpkin = 37,
        Present = 38,
    }

    /// <summary>A tree's colour; a blue tree counts twice toward a forest.</summary>
    public enum UpgradeColor
    {
        Green = 0,
        Blue = 1,
        Red = 2,
        Pink = 3,
    }

    public UpgradeTypes UpgradeType;
    public UpgradeColor ColorOfUpgrade;

    /// <summary>The visual root that the rules scale and move during a swipe preview.</summary>
    public GameObject? UpgradeVisual;

    /// <summary>The tile the piece stands on; kept after removal.</summary>
    public Tile? UpgradeTile;

    public Component? ShadowManager;
    public Component? ShadowAnim;
    public bool IsCombo;
    public UpgradePart[] UpgradeParts = Array.Empty<UpgradePart>();
    public float BaseLerp;
    public float EndLerp;
    public float DifferenceBetweenEachLerp;
    public int PartIndex;
    public float startrot;
    public float endRot = -270f;
    public Vector3 localrotation = Vector3.Zero;
    public bool FirstPiece = true;

    /// <summary>The piece's main renderers; the first anchors countdown timers.</summary>
    public MeshRenderer[] TreeRenderers = Array.Empty<MeshRenderer>();

    public Material? StoredMat;
    public int ScoreforForest = 1;
    public Vector3 _hitTo = Vector3.Zero;
    public bool _addTick;

    public UpgradeTypes GetUpgradeType() => UpgradeType;

    public virtual void DeactivateCombo() => IsCombo = false;

    public virtual int GetForestCount() => 0;

    public virtual void InitializeUpgrade(int count) { }

    public virtual void InitializeUpgrade(int count, UpgradeColor color) { }

    public virtual void ApplyUpgradeToTile(Tile newTile) => UpgradeTile = newTile;

    public virtual void RemoveUpgradeFromTile() { }

    public virtual void TickUpgradeTurn() { }

    public virtual void CancelUpgradeAnimation(int count) { }

    public virtual void CancelUpgradeAnimation() { }

    /// <summary>Cuts the swipe into one band per growth part, every part scaled to nothing.</summary>
    public virtual void SetUpAnimation()
    {
        var band = 0.9f / (UpgradeParts.Length + 1);
        BaseLerp = 0f;
        EndLerp = band;
        DifferenceBetweenEachLerp = band;
        PartIndex = 0;
        foreach (var part in UpgradeParts) part.InitializePartWithScale();
        FirstPiece = true;
    }

    /// <summary>Turns the piece with the swipe and grows its parts band by band.</summary>
    public virtual void AnimateUpgradeProcess(float percentage)
    {
        var euler = localrotation;
        euler.Y = Mathx.Lerp(startrot, endRot, percentage);
        Transform.LocalEulerAngles = euler;
        if (UpgradeParts.Length == 0) return;
        PartIndex = Math.Clamp(PartIndex, 0, UpgradeParts.Length - 1);
        var q = Mathx.InverseLerp(BaseLerp, EndLerp, percentage);
        var last = PartIndex == UpgradeParts.Length - 1;
        if (FirstPiece)
        {
            UpgradeParts[PartIndex].UpdateScale(q);
            if (q >= 0.99f && !last)
            {
                FirstPiece = false;
                NextBand();
            }
            return;
        }
        UpgradeParts[PartIndex].UpdatePartPosition(q);
        if (!last) UpgradeParts[PartIndex + 1].UpdateScale(q);
        if (q >= 0.99f && !last)
        {
            NextBand();
            PartIndex++;
        }
        else if (q <= 0.001f && PartIndex > 0)
        {
            PartIndex--;
            EndLerp = BaseLerp;
            BaseLerp -= DifferenceBetweenEachLerp;
        }
    }

    private void NextBand()
    {
        BaseLerp = EndLerp;
        EndLerp += DifferenceBetweenEachLerp;
    }

    public virtual void ActivateCurrency(int count) { }

    public virtual void WaterTile() { }

    public virtual void SetUpgradeOutOfPlay() { }

    public virtual void ReturnToPool() => ObjectPool.Instance?.ReturnUpgrade(this);

    /// <summary>Puts the stored material back on the piece's renderers.</summary>
    public virtual void MiscFunction()
    {
        if (StoredMat is null) return;
        foreach (var r in TreeRenderers)
            if (r.IsAlive()) r.SharedMaterial = StoredMat;
        StoredMat = null;
    }

    public virtual void SetTickLevel(int level) { }

    public virtual void PolluteUpgrade() { }

    public virtual void ClenseUpgrade() { }

    public virtual void FreezeUpgrade() => _addTick = TouchManager.Instance?.RemoveFromTick(this) ?? false;

    public virtual void ThawUpgrade()
    {
        if (_addTick) TouchManager.Instance?.TickUpgrades.Add(this);
    }

    public virtual void AnimalPowerTile() { }

    /// <summary>Moves toward the hit offset in the first half of the current band and back in the second.</summary>
    public void LerpUpgradePosition(float percentage)
    {
        var q = Mathx.InverseLerp(BaseLerp, EndLerp, percentage);
        Transform.LocalPosition = q <= 0.5f ? Vector3.Lerp(Vector3.Zero, _hitTo, q * 2f) : Vector3.Lerp(_hitTo, Vector3.Zero, (q - 0.5f) * 2f);
    }

    public void GetHitVector() { }

    /// <summary>Joins the turn's ticking list once.</summary>
    protected void JoinTicking()
    {
        var touch = TouchManager.Instance;
        if (touch is null) return;
        JoinedTickWalk = touch.CurrentTickWalk;
        if (!touch.TickUpgrades.Contains(this)) touch.TickUpgrades.Add(this);
    }

    /// <summary>The tick walk under way when the piece joined the list (-1 when it joined between walks); a piece
    /// placed by another's strike waits for the next turn.</summary>
    public int JoinedTickWalk { get; internal set; } = -1;

    protected void LeaveTicking() => TouchManager.Instance?.RemoveFromTick(this);
}

/// <summary>One growing part of a piece: a tree of a forest, a shrub of a shrub combination.</summary>
public sealed class UpgradePart : Component
{
    public Vector3 LocalStartPosition;
    public Vector3 LocalEndPosition;
    public Vector3 _endScale;
    public bool _first = true;
    public Material? PartMaterial;

    protected override void Awake()
    {
        if (PartMaterial is null) return;
        var renderer = GetComponentInChildren<MeshRenderer>(includeInactive: true);
        if (renderer is not null) PartMaterial = renderer.Material;
    }

    public void InitializePosition()
    {
        RecordScale();
        Transform.LocalPosition = LocalStartPosition;
        GameObject.SetActive(true);
    }

    public void InitializePartWithoutScale() => InitializePosition();

    public void InitializePartWithScale()
    {
        RecordScale();
        Transform.LocalScale = Vector3.Zero;
    }

    public void UpdateScale(float percentage)
    {
        Transform.LocalScale = Vector3.Lerp(Vector3.Zero, _endScale, Math.Clamp(percentage, 0f, 1f));
        Transform.LocalPosition = LocalStartPosition;
    }

    public void UpdatePartPosition(float percentage) =>
        Transform.LocalPosition = Vector3.Lerp(LocalStartPosition, LocalEndPosition, Math.Clamp(percentage, 0f, 1f));

    public void FloofTree(float percentage) { }

    private void RecordScale()
    {
        if (!_first) return;
        _endScale = Transform.LocalScale;
        _first = false;
    }
}

/// <summary>Clamped interpolation helpers in the engine's usual sense.</summary>
public static class Mathx
{
    /// <summary>From a to b by t, t clamped to 0..1.</summary>
    public static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);

    /// <summary>Where v lies between a and b, clamped to 0..1; 0 when a and b are equal (never not-a-number).</summary>
    public static float InverseLerp(float a, float b, float v)
    {
        if (a == b || float.IsNaN(v)) return 0f;
        return Math.Clamp((v - a) / (b - a), 0f, 1f);
    }
}
