using System.Numerics;
using Pebbleworth.Engine;

/// <summary>
/// A tile's shadow sprites: six soft shadows on its top, one along each edge, that show on a dirt tile where a
/// grass neighbour stands above it and darken toward the back of the board, and the side groups under its rim.
/// Each direction has two sprites, the two halves of its edge: entries 2i and 2i + 1 belong to direction i.
/// </summary>
public sealed partial class TileAO : Component
{
    /// <summary>One side group: sprites under the rim that show toward a neighbour, and grass sprites that join
    /// this tile's grass to the neighbour's.</summary>
    public struct SideAOGroup
    {
        public int TileIndexThatActivatesTheseSprites;
        public int TileIndexThatOccludesTheseSprites;
        public GameObject? LowerSprites;
        public MeshRenderer? GrassSprites;
    }

    public GameObject?[] TopAO = new GameObject?[6];
    public SpriteRenderer?[] TopAORenderers = new SpriteRenderer?[12];
    public Color StartAO = new(0.12f, 0.07f, 0.02f, 0.5f);
    public Color EndAO = new(0.12f, 0.07f, 0.02f, 0.75f);
    public Vector3 WaterAOHeight = new(0f, -0.055f, 0f);
    public Vector3 _aoResetHeight;
    public GameObject? AOParent;
    public SideAOGroup[] SideAO = Array.Empty<SideAOGroup>();
    public Tile? MyTile;

    private bool _firstActivationDone;
    private Action<float>?[]? _fadeSetters;

    // What this component last set its top shadows to: bit i of the mask is direction i shown (-1: not known),
    // and the colour every top sprite holds (when known). A recompute that changes nothing then touches none
    // of the twelve sprites and six objects. Nothing else writes them but a fade (the tutorial's), and while
    // one may be running nothing is taken as known, until the tile is reset.
    private int _shownMask = -1;
    private Color _allColour;
    private bool _allColourKnown;
    private bool _fading;

    protected override void OnEnable()
    {
        if (_firstActivationDone) return;
        _firstActivationDone = true;
        if (AOParent is not null) _aoResetHeight = AOParent.Transform.LocalPosition;
    }

    private static bool ShowsGrass(Tile? tile) => tile?.TileTopSoil is { ShowsGrass: true };

    private static bool ShowsDirt(Tile? tile) => tile?.TileTopSoil is { ShowsDirt: true };

    /// <summary>Recomputes the shadows: on a dirt top, one along each edge whose neighbour shows grass, darker the
    /// farther the tile lies behind the front row.</summary>
    public void UpdateAO()
    {
        var tile = MyTile;
        if (tile is null || !tile.InPlay || tile.CurrentUpgradeType == UpgradeBase.UpgradeTypes.DryTile) return;
        UpdateSideAO();
        if (ShowsGrass(tile) || !ShowsDirt(tile))
        {
            SetAll(StartAO);
            ShowTops(0);
            return;
        }
        var rows = tile.TileTopSoil?.RowsBeforeCull ?? 6;
        var newest = GridManager.Instance?.NewestRow ?? tile.Key.Z;
        var p = rows > 0 ? (tile.Key.Z - newest) / (float)rows : 0f;
        var shown = 0;
        var around = tile.SurroundingTiles;
        for (var i = 0; i < TopAO.Length; i++)
        {
            if (i < around.Length && ShowsGrass(around[i])) shown |= 1 << i;
        }
        ShowTops(shown);
        FadeAOTowardsTheBack(p);
    }

    /// <summary>Shows the top shadows whose bits are set in <paramref name="mask"/> and hides the others.</summary>
    private void ShowTops(int mask)
    {
        if (!_fading && mask == _shownMask) return;
        for (var i = 0; i < TopAO.Length; i++)
        {
            var on = (mask >> i & 1) != 0;
            if (_fading || _shownMask < 0 || (_shownMask >> i & 1) != (on ? 1 : 0)) TopAO[i].SetActiveSafe(on);
        }
        _shownMask = _fading ? -1 : mask;
    }

    /// <summary>Side groups whose activating neighbour exists: the lower sprites show where the occluding
    /// neighbour is missing, the grass sprites where both tiles show grass.</summary>
    public void UpdateSideAO()
    {
        var tile = MyTile;
        if (tile is null) return;
        foreach (var group in SideAO)
        {
            var activating = Neighbour(tile, group.TileIndexThatActivatesTheseSprites);
            if (activating is null) continue;
            group.LowerSprites.SetActiveSafe(Neighbour(tile, group.TileIndexThatOccludesTheseSprites) is null);
            group.GrassSprites.SetActiveSafe(ShowsGrass(tile) && ShowsGrass(activating));
        }
    }

    private static Tile? Neighbour(Tile tile, int direction) =>
        (uint)direction < (uint)tile.SurroundingTiles.Length ? tile.SurroundingTiles[direction] : null;

    /// <summary>Hides every top shadow and every side group's sprites.</summary>
    public void CullAO()
    {
        ShowTops(0);
        foreach (var group in SideAO)
        {
            group.LowerSprites.SetActiveSafe(false);
            group.GrassSprites.SetActiveSafe(false);
        }
    }

    /// <summary>A pooled tile's reset: every shadow hidden, the shadows back at their height.</summary>
    public void ResetAOForNewTile()
    {
        CullAO();
        Tweens.Kill(this);
        // No fade can touch the shadows now: what is written from here on is what they hold.
        _fading = false;
        SetAll(StartAO);
        if (AOParent is not null && _firstActivationDone) AOParent.Transform.LocalPosition = _aoResetHeight;
    }

    /// <summary>The shadows sink to the water's surface when the tile turns into water.</summary>
    public void LowerAOForWater()
    {
        if (AOParent is not null) AOParent.Transform.LocalPosition = WaterAOHeight;
    }

    public void FadeTheAO(int index, float percentage) => SetDirection(index, Color.Lerp(StartAO, EndAO, percentage));

    public void ResetAOColor(int index) => SetDirection(index, StartAO);

    /// <summary>Each linked neighbour's shadow toward this tile darkens (a house rising between them).</summary>
    public void LerpSurroundingTopAO(float percentage)
    {
        var tile = MyTile;
        if (tile is null) return;
        var colour = Color.Lerp(StartAO, EndAO, percentage);
        for (var i = 0; i < 6; i++) tile.SurroundingTiles[i]?.AOGroup?.SetDirection(TileKey.Opposite(i), colour);
    }

    public void EndAOLerp()
    {
        var tile = MyTile;
        if (tile is null) return;
        for (var i = 0; i < 6; i++) tile.SurroundingTiles[i]?.AOGroup?.SetDirection(TileKey.Opposite(i), StartAO);
    }

    /// <summary>The top shadows of a tile turning to water.</summary>
    public void LerpTopAOForDirt(float percentage) => SetAll(Color.Lerp(StartAO, EndAO, percentage));

    public void ResetTopAOFade() => SetAll(StartAO);

    /// <summary>The grass sprites of the side groups toward their grown colour.</summary>
    public void LerpGrassAO(float percentage) => SetGrass(Color.Lerp(StartAO, EndAO, percentage));

    public void ResetGrassAO() => SetGrass(StartAO);

    /// <summary>Shadows darken toward the back of the board.</summary>
    public void FadeAOTowardsTheBack(float percentage)
    {
        var colour = Color.Lerp(StartAO, EndAO, percentage);
        SetAll(colour);
        SetGrass(colour);
    }

    /// <summary>Every shown top shadow fades out over <paramref name="time"/>; at the end its alpha returns and its
    /// object is hidden.</summary>
    public void FadeAO(float time)
    {
        _fadeSetters ??= new Action<float>?[TopAORenderers.Length];
        _fading = true;
        _shownMask = -1;
        _allColourKnown = false;
        for (var i = 0; i < TopAORenderers.Length; i++)
        {
            var sprite = TopAORenderers[i];
            if (sprite is null || !sprite.GameObject.ActiveInHierarchy) continue;
            var start = sprite.Color;
            var s = sprite;
            Tweens.Float(start.A, 0f, time, a => s.Color = s.Color.WithAlpha(a)).SetId(this).OnComplete(() =>
            {
                s.Color = start;
                s.Transform.Parent?.GameObject.SetActive(false);
            });
        }
    }

    private void SetDirection(int index, Color colour)
    {
        var a = 2 * index;
        if (a < 0 || a + 1 >= TopAORenderers.Length) return;
        _allColourKnown = false;
        if (TopAORenderers[a] is { } first) first.Color = colour;
        if (TopAORenderers[a + 1] is { } second) second.Color = colour;
    }

    private void SetAll(Color colour)
    {
        if (_allColourKnown && !_fading && _allColour == colour) return;
        for (var i = 0; i < TopAORenderers.Length; i++)
            if (TopAORenderers[i] is { } sprite) sprite.Color = colour;
        _allColour = colour;
        _allColourKnown = !_fading;
    }

    protected override void OnCopied(Component original)
    {
        // The copy's sprites are its own: what they hold is read afresh.
        _shownMask = -1;
        _allColourKnown = false;
    }

    private void SetGrass(Color colour)
    {
        foreach (var group in SideAO)
            if (group.GrassSprites?.SharedMaterial is { } material) material.Color = colour;
    }

    /// <summary>The shadow sprites of one tile: two halves along each edge, lying on the top, dark at the edge and
    /// fading inward.</summary>
    public static void Build(TileAO ao, GameObject tile)
    {
        var parent = new GameObject("AOParent");
        parent.Transform.SetParent(tile.Transform, false);
        parent.Transform.LocalPosition = new Vector3(0f, 0.006f, 0f);
        ao.AOParent = parent;
        var sprite = ShadowSprite.Value;
        var apothem = BoardLooks.TileRadius * 0.866f;
        var edge = BoardLooks.TileRadius;
        for (var i = 0; i < 6; i++)
        {
            var direction = new GameObject("TopAO " + i);
            direction.Transform.SetParent(parent.Transform, false);
            direction.Transform.LocalEulerAngles = new Vector3(0f, 60f * i, 0f);
            for (var half = 0; half < 2; half++)
            {
                var go = new GameObject(half == 0 ? "Left" : "Right");
                go.Transform.SetParent(direction.Transform, false);
                go.Transform.LocalPosition = new Vector3((half - 0.5f) * edge * 0.5f, 0f, apothem - 0.11f);
                go.Transform.LocalEulerAngles = new Vector3(90f, 0f, 0f);
                var r = go.AddComponent<SpriteRenderer>();
                r.Sprite = sprite;
                r.Size = new Vector2(edge * 0.5f, 0.22f);
                r.Color = ao.StartAO;
                ao.TopAORenderers[2 * i + half] = r;
            }
            direction.SetActive(false);
            ao.TopAO[i] = direction;
        }
    }

    private static readonly Lazy<Sprite> ShadowSprite = new(() =>
    {
        const int w = 8, h = 32;
        var texture = new Texture(w, h, "EdgeShadow");
        var pixels = texture.Pixels!;
        for (var y = 0; y < h; y++)
        {
            var a = (byte)(255f * MathF.Pow(y / (float)(h - 1), 1.6f));
            for (var x = 0; x < w; x++)
            {
                var i = (y * w + x) * 4;
                pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
                pixels[i + 3] = a;
            }
        }
        texture.Apply();
        return new Sprite(texture, "EdgeShadow");
    });
}
