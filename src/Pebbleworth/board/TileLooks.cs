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
        GrassHex.SetActiveSafe(false);
        PlaceDirt(DirtStartHeight, DirtStartScale);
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

    /// <summary>Puts the polluted (or clean) shared materials on the grass or dirt top.</summary>
    public void Pollute(bool isGrass, bool isPolluted)
    {
        var renderer = isGrass ? GrassRenderer : DirtRenderer;
        if (renderer is null || GrassEdges is null)
        {
            Log.Warning("One of our mesh renderers is null, help!");
            return;
        }
        var materials = MaterialManager.Instance;
        if (materials is null) return;
        var material = isGrass
            ? (isPolluted ? materials.SharedPollutedGrassMaterial : materials.SharedGrassMaterial)
            : (isPolluted ? materials.SharedPollutedDirtMaterial : materials.SharedDirtMaterial);
        if (material is not null) renderer.SharedMaterial = material;
        if (!isGrass) return;
        var edge = isPolluted ? materials.SharedPollutedGrassEdgeMaterial : materials.SharedGrassEdgeMaterial;
        if (edge is not null) GrassEdges.SharedMaterial = edge;
    }

    public void InitiateMaterialSwapForLoweringTiles(float moveTime)
    {
        if (TopsoilTile?.CurrentUpgradeType == UpgradeBase.UpgradeTypes.Polluted) return;
        NeedRaising = true;
    }

    public void StartShadowFadeForRaisingTiles(float moveTime)
    {
        if (TopsoilTile?.CurrentUpgradeType == UpgradeBase.UpgradeTypes.Polluted) return;
        NeedRaising = false;
    }

    public void ResetFadedShadows()
    {
        if (NeedRaising) NeedRaising = false;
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

/// <summary>A tile's shadow sprites. The board draws no shadow sprites yet; the operations keep their places.</summary>
public sealed partial class TileAO : Component
{
    public Tile? MyTile;
    public GameObject? AOParent;

    public void UpdateAO() { }

    public void CullAO() { }

    public void ResetAOForNewTile() { }

    public void LowerAOForWater() { }

    public void FadeAOTowardsTheBack(float p) { }
}
