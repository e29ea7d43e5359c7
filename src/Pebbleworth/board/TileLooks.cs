using System.Numerics;
using Pebbleworth.Engine;

/// <summary>The shared tile and piece materials.</summary>
public sealed class MaterialManager : Component
{
    public static MaterialManager? Instance { get; private set; }

    public Material[] DirtMaterials = Array.Empty<Material>();
    public Material[] WaterMaterials = Array.Empty<Material>();
    public Material[] TileBaseMats = Array.Empty<Material>();
    public Color WaterUpgradeColor = Color.White;
    public Material[] TreeMats = Array.Empty<Material>();
    public Material[] GrassMaterials = Array.Empty<Material>();
    public Material[] GrassEdgeMaterials = Array.Empty<Material>();
    public Material? SharedGrassMaterial;
    public Material? SharedPollutedGrassMaterial;
    public Material? SharedPollutedGrassEdgeMaterial;
    public Material? SharedDirtMaterial;
    public Material? SharedPollutedDirtMaterial;
    public Material? SharedGrassEdgeMaterial;
    public Material? MovingDirt;
    public Material? MovingEdge;
    public Material? MovingGrass;
    public Material? TreeNoCurve;
    public Material? TotemNoCurve;
    public Material? HouseNoCurve;
    public Material? LilyNoCurve;
    public Material? WaterPollutedTop;
    public Material? WaterPollutedSides;

    protected override void Awake()
    {
        if (Instance.IsAlive() && Instance != this)
        {
            GameObject.Destroy(GameObject);
            return;
        }
        Instance = this;
        if (SharedDirtMaterial is not null) SharedPollutedDirtMaterial = new Material(SharedDirtMaterial) { Name = "PollutedDirt" };
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public Material? GetDirtMaterial() => Pick(DirtMaterials);
    public Material? GetWaterMaterial() => Pick(WaterMaterials);
    public Material? GetTileBaseMaterial() => Pick(TileBaseMats);
    public Material? GetGrassMaterial(int index) => At(GrassMaterials, index);
    public Material? GetGrassEdgeMaterial(int index) => At(GrassEdgeMaterials, index);
    public Material? GetTreeMaterial(int index) => At(TreeMats, index);
    public Color GetWaterUpgradeColor() => WaterUpgradeColor;

    public Material? GetNonCurvedMaterial(UpgradeBase.UpgradeTypes type) => type switch
    {
        UpgradeBase.UpgradeTypes.TreeRed or UpgradeBase.UpgradeTypes.Forest => TreeNoCurve,
        UpgradeBase.UpgradeTypes.House or UpgradeBase.UpgradeTypes.TreeHouse => HouseNoCurve,
        UpgradeBase.UpgradeTypes.Totem => TotemNoCurve,
        UpgradeBase.UpgradeTypes.LillyWater => LilyNoCurve,
        _ => SharedGrassMaterial,
    };

    private static Material? Pick(Material[] materials) => materials.Length == 0 ? null : materials[Rng.Range(0, materials.Length)];

    private static Material? At(Material[] materials, int index) => (uint)index < (uint)materials.Length ? materials[index] : null;
}

/// <summary>
/// A tile's top: a dirt hex, and a grass hex that shows when the land has turned green. The grass bits
/// (tufts along the edge) are culled far behind the front of the board.
/// </summary>
public sealed partial class TopSoil : Component
{
    public Tile? TopsoilTile;
    public GameObject?[] DirtHexTemplates = Array.Empty<GameObject?>();
    public GameObject? DirtHex;
    public MeshRenderer? DirtRenderer;
    public GameObject? GrassHex;
    public MeshRenderer? GrassRenderer;
    public bool _center;
    public float GrassEndHeight;
    public float GrassStartHeight = -0.1f;
    public float GrassUpgradingHeight = 0.05f;
    public Vector3 GrassStartScale = new(0.6f, 1f, 0.6f);
    public Vector3 GrassUpgradeScale = new(1.05f, 1f, 1.05f);
    public Vector3 GrassEndScale = Vector3.One;
    public float DirtStartHeight;
    public float DirtEndHeight = -0.05f;
    public Vector3 DirtEndScale = new(0.95f, 1f, 0.95f);
    public Vector3 DirtStartScale = Vector3.One;
    public MeshRenderer? GrassEdges;
    public int RowsBeforeCull = 6;
    public bool _cull;
    public Color PollutedDirtColour = Color.FromHex("#5B5348");
    public Color PollutedDirtOtherColour = Color.FromHex("#6E6457");
    public bool NeedRaising;

    /// <summary>The grass hex is showing.</summary>
    public bool ShowsGrass => GrassHex is not null && GrassHex.ActiveSelf;

    /// <summary>The dirt hex is showing.</summary>
    public bool ShowsDirt => DirtHex is not null && DirtHex.ActiveSelf;

    /// <summary>Grass grown and settled (swiped up), or neither top shown when a piece covers the tile.</summary>
    public void FinalizeTopSoil(bool swipedUp)
    {
        if (!swipedUp)
        {
            GrassHex.SetActiveSafe(false);
            DirtHex.SetActiveSafe(false);
            return;
        }
        PlaceGrass(GrassEndHeight, GrassEndScale);
        PlaceDirt(DirtStartHeight, DirtStartScale);
        PlaceGrassSprites(1f);
        var materials = MaterialManager.Instance;
        if (materials is not null)
        {
            if (GrassRenderer is not null && materials.SharedGrassMaterial is not null) GrassRenderer.SharedMaterial = materials.SharedGrassMaterial;
            if (GrassEdges is not null && materials.SharedGrassEdgeMaterial is not null) GrassEdges.SharedMaterial = materials.SharedGrassEdgeMaterial;
        }
    }

    /// <summary>Back to plain dirt; the shadows of this tile and its neighbours are recomputed.</summary>
    public void CancelTopSoil()
    {
        PutBackDirt();
        RefreshShadowsAround();
    }

    /// <summary>Back to plain dirt as <see cref="CancelTopSoil"/> puts it, the shadows recomputed only when what the
    /// top shows changed (the shadows of this tile and its neighbours read nothing else of it); answers whether they were.</summary>
    public bool CancelTopSoilShownChanged()
    {
        var grass = ShowsGrass;
        var dirt = ShowsDirt;
        PutBackDirt();
        if (grass == ShowsGrass && dirt == ShowsDirt) return false;
        RefreshShadowsAround();
        return true;
    }

    private void PutBackDirt()
    {
        GrassHex.SetActiveSafe(false);
        PlaceDirt(DirtStartHeight, DirtStartScale);
        PlaceGrassSprites(1f);
    }

    private void RefreshShadowsAround()
    {
        var tile = TopsoilTile;
        if (tile is null) return;
        tile.AOGroup?.UpdateAO();
        foreach (var neighbour in tile.SurroundingTiles) neighbour?.AOGroup?.UpdateAO();
    }

    public void ResetGrassBits()
    {
        _cull = false;
        GrassEdges.SetActiveSafe(true);
    }

    public void CullGrass() => GrassEdges.SetActiveSafe(false);

    /// <summary>Fades the shadows toward the back and culls the top once it lies past its cull distance.</summary>
    public void UpdateSpriteColor(int distanceFromFront)
    {
        if (_cull) return;
        var p = distanceFromFront / (float)RowsBeforeCull;
        TopsoilTile?.AOGroup?.FadeAOTowardsTheBack(p);
        if (p <= 1f) return;
        _cull = true;
        TopsoilTile?.AOGroup?.CullAO();
    }

    public static readonly int EffectTransitionId = Shader.PropertyToID("_EffectTransition");
    public static readonly int ShadowFadeId = Shader.PropertyToID("_ShadowFade");
    public static readonly int DarkDirtColourId = Shader.PropertyToID("_DarkDirtColour");
    public static readonly int DirtColourId = Shader.PropertyToID("_DirtColour");

    /// <summary>How many of this top's own blend materials its renderers wear now (a pollution blend under way).</summary>
    public int OwnMaterialCount =>
        (GrassRenderer is not null && GrassRenderer.SharedMaterial == _blendGrass && _blendGrass is not null ? 1 : 0) +
        (GrassEdges is not null && GrassEdges.SharedMaterial == _blendEdge && _blendEdge is not null ? 1 : 0) +
        (DirtRenderer is not null && DirtRenderer.SharedMaterial == _blendDirt && _blendDirt is not null ? 1 : 0);

    // A top's own copies for pollution blends, made with the top (so a blend allocates nothing) and worn only
    // while a blend runs; the shared materials come back at its end and when the tile returns to its pool.
    private Material? _blendGrass, _blendEdge, _blendDirt;
    private bool _blendPolluted;
    private Color _darkFrom, _darkTo, _lightFrom, _lightTo;
    private Action<float>? _setGrassEffect, _setDarkDirt, _setLightDirt;
    private Action? _grassFadedOut, _grassFadedIn, _dirtDone;
    private bool _firstActivationDone;

    protected override void OnEnable()
    {
        if (_firstActivationDone) return;
        _firstActivationDone = true;
        if (MaterialManager.Instance?.SharedPollutedDirtMaterial is { } polluted)
        {
            polluted.SetColor(DarkDirtColourId, PollutedDirtColour);
            polluted.SetColor(DirtColourId, PollutedDirtOtherColour);
        }
    }

    /// <summary>Blends the top to polluted or back: grass fades out and in again in the polluted (or clean)
    /// colours, dirt darkens (or brightens) its two colours; the top wears copies of its own while the blend
    /// runs and takes the shared materials again at its end.</summary>
    public void Pollute(bool isGrass, bool isPolluted)
    {
        if (!HasRenderers(isGrass, out var renderer)) return;
        var materials = MaterialManager.Instance;
        if (materials is null) return;
        if (_blendGrass is null) MakeCallbacks();
        Tweens.Kill(this);
        _blendPolluted = isPolluted;
        if (isGrass)
        {
            CopyInto(_blendGrass!, renderer.SharedMaterial);
            CopyInto(_blendEdge!, GrassEdges.SharedMaterial);
            renderer.SharedMaterial = _blendGrass;
            GrassEdges.SharedMaterial = _blendEdge;
            var start = _blendGrass!.HasProperty(EffectTransitionId) ? _blendGrass.GetFloat(EffectTransitionId) : 1f;
            Tweens.Float(start, 0f, 0.75f, _setGrassEffect!).SetId(this).OnComplete(_grassFadedOut);
            return;
        }

        var target = isPolluted ? materials.SharedPollutedDirtMaterial : materials.SharedDirtMaterial;
        if (target is null) return;
        var dirt = _blendDirt!;
        CopyInto(dirt, renderer.SharedMaterial);
        renderer.SharedMaterial = dirt;
        var shared = materials.SharedDirtMaterial;
        _darkFrom = dirt.HasProperty(DarkDirtColourId) ? dirt.GetColor(DarkDirtColourId) : dirt.Color;
        _lightFrom = dirt.HasProperty(DirtColourId) ? dirt.GetColor(DirtColourId) : dirt.Color;
        _darkTo = isPolluted ? PollutedDirtColour : shared?.GetColor(DarkDirtColourId) ?? dirt.Color;
        _lightTo = isPolluted ? PollutedDirtOtherColour : shared?.GetColor(DirtColourId) ?? dirt.Color;
        Tweens.Float(0f, 1f, 1f, _setDarkDirt!).SetId(this).OnComplete(_dirtDone);
        Tweens.Float(0f, 1f, 0.9f, _setLightDirt!).SetId(this);
    }

    /// <summary>
    /// A tile going back to its pool cleanses its top on the way, and the pool's reset (<see cref="ReleaseOwnMaterials"/>)
    /// stops that blend before a frame of it has run: what is left of it is the shared materials on all three
    /// renderers. So this notes that much and leaves the blend unmade, with no copies made, worn or animated. It warns
    /// and stops, or blends for real, exactly where <see cref="Pollute"/> would.
    /// </summary>
    public void CleanseForPool(bool isGrass)
    {
        if (!HasRenderers(isGrass, out _)) return;
        var materials = MaterialManager.Instance;
        if (materials is null) return;
        if (isGrass && (materials.SharedGrassMaterial is null || materials.SharedGrassEdgeMaterial is null))
        {
            // The reset could not put both shared grass materials back: the blend's copies would stay worn.
            Pollute(isGrass, false);
            return;
        }
        // A blend still running is stopped by the reset, as this one's start would have stopped it.
        _blendPolluted = false;
        if (!isGrass && materials.SharedDirtMaterial is null) return;
        _sharedOnRelease = true;
    }

    // The top's grass or dirt renderer and its grass edges are there to blend; a missing one is warned of.
    [System.Diagnostics.CodeAnalysis.MemberNotNullWhen(true, nameof(GrassEdges))]
    private bool HasRenderers(bool isGrass, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out MeshRenderer? renderer)
    {
        renderer = isGrass ? GrassRenderer : DirtRenderer;
        if (renderer is not null && GrassEdges is not null) return true;
        Log.Warning("One of our mesh renderers is null, help!");
        return false;
    }

    // Set by a cleanse on the way to the pool: the reset puts the shared materials back as its blend would have needed.
    private bool _sharedOnRelease;

    private static void CopyInto(Material blend, Material? source)
    {
        if (source is null) return;
        blend.Shader = source.Shader;
        blend.CopyPropertiesFrom(source);
    }

    private void GrassFadedOut()
    {
        var materials = MaterialManager.Instance;
        var sharedGrass = _blendPolluted ? materials?.SharedPollutedGrassMaterial : materials?.SharedGrassMaterial;
        var sharedEdge = _blendPolluted ? materials?.SharedPollutedGrassEdgeMaterial : materials?.SharedGrassEdgeMaterial;
        CopyInto(_blendGrass!, sharedGrass);
        CopyInto(_blendEdge!, sharedEdge);
        _blendGrass!.SetFloat(EffectTransitionId, 0f);
        _blendEdge!.SetFloat(EffectTransitionId, 0f);
        Tweens.Float(0f, 1f, 0.75f, _setGrassEffect!).SetId(this).OnComplete(_grassFadedIn);
    }

    private void GrassFadedIn()
    {
        var materials = MaterialManager.Instance;
        if (materials is null) return;
        var sharedGrass = _blendPolluted ? materials.SharedPollutedGrassMaterial : materials.SharedGrassMaterial;
        var sharedEdge = _blendPolluted ? materials.SharedPollutedGrassEdgeMaterial : materials.SharedGrassEdgeMaterial;
        if (GrassRenderer is not null && sharedGrass is not null) GrassRenderer.SharedMaterial = sharedGrass;
        if (GrassEdges is not null && sharedEdge is not null) GrassEdges.SharedMaterial = sharedEdge;
        materials.SharedGrassMaterial?.SetFloat(EffectTransitionId, 1f);
    }

    private void DirtDone()
    {
        var materials = MaterialManager.Instance;
        var target = _blendPolluted ? materials?.SharedPollutedDirtMaterial : materials?.SharedDirtMaterial;
        if (DirtRenderer is not null && target is not null) DirtRenderer.SharedMaterial = target;
    }

    private Action<float>? _setGrassShadow, _setDirtShadow;
    private int _grassShadowSlot = -1, _edgeShadowSlot = -1, _dirtShadowSlot = -1;

    // What the shadow setters last read from the renderers, and the renderers' swap count then (none read yet:
    // a count that is never current, as the renderers' count starts at 0 and only moves on).
    private Renderer? _grassShadowFrom, _edgeShadowFrom, _dirtShadowFrom;
    private Material? _grassShadowMaterial, _edgeShadowMaterial, _dirtShadowMaterial;
    private int _grassShadowSwaps = -1, _dirtShadowSwaps = -1;
    private Action? _putBack;

    /// <summary>A pushed tile going down: its top takes the moving material and its shadow fades in.</summary>
    public void InitiateMaterialSwapForLoweringTiles(float moveTime) => InitiateMaterialSwapForLoweringTiles(moveTime, default);

    /// <summary>As <see cref="InitiateMaterialSwapForLoweringTiles(float)"/>, the shadow's fade carried by
    /// <paramref name="leg"/>, the tile's move over the same time, when it can be (see <see cref="FadeShadow"/>).</summary>
    public void InitiateMaterialSwapForLoweringTiles(float moveTime, Tween leg)
    {
        var tile = TopsoilTile;
        if (tile?.CurrentUpgradeType == UpgradeBase.UpgradeTypes.Polluted) return;
        var materials = MaterialManager.Instance;
        if (materials is not null)
        {
            if (ShowsGrass)
            {
                if (GrassRenderer is not null && materials.MovingGrass is not null) GrassRenderer.SharedMaterial = materials.MovingGrass;
                if (GrassEdges is not null && materials.MovingEdge is not null) GrassEdges.SharedMaterial = materials.MovingEdge;
                FadeShadow(grass: true, 1f, moveTime, tile, withPutBack: false, leg);
            }
            else
            {
                if (DirtRenderer is not null && materials.MovingDirt is not null) DirtRenderer.SharedMaterial = materials.MovingDirt;
                FadeShadow(grass: false, 1f, moveTime, tile, withPutBack: false, leg);
            }
        }
        NeedRaising = true;
    }

    /// <summary>A pushed tile coming back up: the shadow fades out and the shared materials return.</summary>
    public void StartShadowFadeForRaisingTiles(float moveTime) => StartShadowFadeForRaisingTiles(moveTime, default);

    /// <summary>As <see cref="StartShadowFadeForRaisingTiles(float)"/>, the fade carried by <paramref name="leg"/>
    /// when it can be.</summary>
    public void StartShadowFadeForRaisingTiles(float moveTime, Tween leg)
    {
        var tile = TopsoilTile;
        if (tile?.CurrentUpgradeType == UpgradeBase.UpgradeTypes.Polluted) return;
        NeedRaising = false;
        if (MaterialManager.Instance is null) return;
        FadeShadow(ShowsGrass, 0f, moveTime, tile, withPutBack: true, leg);
    }

    /// <summary>A push interrupted by a new grab: the shared materials go back at once.</summary>
    public void ResetFadedShadows()
    {
        if (!NeedRaising) return;
        NeedRaising = false;
        PutBackShared();
    }

    private void PutBackShared()
    {
        var materials = MaterialManager.Instance;
        if (materials is null) return;
        if (ShowsGrass)
        {
            if (GrassRenderer is not null && materials.SharedGrassMaterial is not null) GrassRenderer.SharedMaterial = materials.SharedGrassMaterial;
            if (GrassEdges is not null && materials.SharedGrassEdgeMaterial is not null) GrassEdges.SharedMaterial = materials.SharedGrassEdgeMaterial;
        }
        else if (DirtRenderer is not null && materials.SharedDirtMaterial is not null) DirtRenderer.SharedMaterial = materials.SharedDirtMaterial;
    }

    protected override void Awake()
    {
        PickDirtHex();
        MakeCallbacks();
    }

    protected override void OnCopied(Component original) => MakeCallbacks();

    /// <summary>The blend materials and every callback of the blends and push shadows, made once per top when it
    /// is made, so neither a pollution blend nor a push allocates.</summary>
    private void MakeCallbacks()
    {
        var source = MaterialManager.Instance?.SharedGrassMaterial;
        _blendGrass = source is null ? new Material(Renderer.DefaultShaderName) : new Material(source);
        _blendGrass.Name = "GrassBlend";
        _blendEdge = new Material(_blendGrass) { Name = "GrassEdgeBlend" };
        _blendDirt = new Material(_blendGrass) { Name = "DirtBlend" };
        _setGrassEffect = v =>
        {
            _blendGrass?.SetFloat(EffectTransitionId, v);
            _blendEdge?.SetFloat(EffectTransitionId, v);
        };
        _setDarkDirt = t => _blendDirt?.SetColor(DarkDirtColourId, Color.Lerp(_darkFrom, _darkTo, t));
        _setLightDirt = t => _blendDirt?.SetColor(DirtColourId, Color.Lerp(_lightFrom, _lightTo, t));
        _grassFadedOut = GrassFadedOut;
        _grassFadedIn = GrassFadedIn;
        _dirtDone = DirtDone;
        // The renderers' materials are read every frame (they may be swapped mid-fade); each write goes through
        // the table position the shadow was last found at, which any material checks before using.
        // The materials are those read last from the same renderers while no renderer anywhere has changed its
        // materials since: then they are what the renderers hold, and the renderers themselves are left unread
        // (the thirteen tops of a pushed column write one shared material each step).
        _grassShadowFrom = _edgeShadowFrom = _dirtShadowFrom = null;
        _grassShadowMaterial = _edgeShadowMaterial = _dirtShadowMaterial = null;
        _grassShadowSwaps = _dirtShadowSwaps = -1;
        _setGrassShadow = v =>
        {
            var swaps = Renderer.MaterialSwaps;
            if (swaps != _grassShadowSwaps || !ReferenceEquals(GrassRenderer, _grassShadowFrom) ||
                !ReferenceEquals(GrassEdges, _edgeShadowFrom))
            {
                _grassShadowFrom = GrassRenderer;
                _edgeShadowFrom = GrassEdges;
                _grassShadowMaterial = GrassRenderer?.SharedMaterial;
                _edgeShadowMaterial = GrassEdges?.SharedMaterial;
                _grassShadowSwaps = swaps;
            }
            _grassShadowMaterial?.SetFloat(ref _grassShadowSlot, ShadowFadeId, v);
            _edgeShadowMaterial?.SetFloat(ref _edgeShadowSlot, ShadowFadeId, v);
        };
        _setDirtShadow = v =>
        {
            var swaps = Renderer.MaterialSwaps;
            if (swaps != _dirtShadowSwaps || !ReferenceEquals(DirtRenderer, _dirtShadowFrom))
            {
                _dirtShadowFrom = DirtRenderer;
                _dirtShadowMaterial = DirtRenderer?.SharedMaterial;
                _dirtShadowSwaps = swaps;
            }
            _dirtShadowMaterial?.SetFloat(ref _dirtShadowSlot, ShadowFadeId, v);
        };
        _putBack = PutBackShared;
    }

    /// <summary>Animates "_ShadowFade" of the top's current materials. A move of the tile over the same time, tagged
    /// with the tile's identifier and not yet begun, carries the fade instead of a tween of its own (one tween a
    /// step instead of two, for every top of a pushed column): the fade is written the same each frame, just before
    /// the move, and is killed and completed with it by that identifier, as its own tween would be.</summary>
    private void FadeShadow(bool grass, float to, float time, Tile? tile, bool withPutBack, Tween leg)
    {
        if (_setGrassShadow is null || _setDirtShadow is null || _putBack is null) MakeCallbacks();
        var material = grass ? GrassRenderer?.SharedMaterial : DirtRenderer?.SharedMaterial;
        // Read through the place the shadow's setter last found it at: the moving materials the pushed tops share
        // are read thirteen times a push.
        var from = material is null ? 0f : grass ? material.GetFloat(ref _grassShadowSlot, ShadowFadeId) : material.GetFloat(ref _dirtShadowSlot, ShadowFadeId);
        var setter = grass ? _setGrassShadow! : _setDirtShadow!;
        if (tile is not null && CanCarry(leg, time, tile) && leg.CarryFloat(from, to, setter, withPutBack ? _putBack : null)) return;
        var tween = Tweens.Float(from, to, time, setter);
        if (tile is not null) tween.SetId(tile.TweenKey);
        if (withPutBack) tween.OnComplete(_putBack);
    }

    private static bool CanCarry(Tween leg, float time, Tile tile) =>
        leg.IsActive && !leg.IsStarted && !leg.IsSequence && leg.Duration == Math.Max(0f, time) && leg.Delay == 0f &&
        leg.Loops == 1 && !leg.IsUnscaled && Equals(leg.Id, tile.TweenKey);

    /// <summary>A pooled tile's reset: blends stop and the shared materials go back on.</summary>
    public void ReleaseOwnMaterials()
    {
        Tweens.Kill(this);
        var materials = MaterialManager.Instance;
        var shared = _sharedOnRelease;
        _sharedOnRelease = false;
        if (materials is not null && (shared || OwnMaterialCount > 0 || NeedRaising))
        {
            if (GrassRenderer is not null && materials.SharedGrassMaterial is not null) GrassRenderer.SharedMaterial = materials.SharedGrassMaterial;
            if (GrassEdges is not null && materials.SharedGrassEdgeMaterial is not null) GrassEdges.SharedMaterial = materials.SharedGrassEdgeMaterial;
            if (DirtRenderer is not null && materials.SharedDirtMaterial is not null) DirtRenderer.SharedMaterial = materials.SharedDirtMaterial;
        }
        NeedRaising = false;
    }

    public void UpdateTopsoilFrontSprites() { }

    public void ResetMaterialAfterRelocation() { }

    private void PlaceGrass(float height, Vector3 scale)
    {
        if (GrassHex is null) return;
        GrassHex.SetActiveSafe(true);
        var t = GrassHex.Transform;
        t.LocalPosition = t.LocalPosition with { Y = height };
        t.LocalScale = scale;
    }

    private void PlaceDirt(float height, Vector3 scale)
    {
        if (DirtHex is null) return;
        DirtHex.SetActiveSafe(true);
        var t = DirtHex.Transform;
        t.LocalPosition = t.LocalPosition with { Y = height };
        t.LocalScale = scale;
    }
}

