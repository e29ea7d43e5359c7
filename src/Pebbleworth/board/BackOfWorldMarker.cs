using System.Numerics;
using Pebbleworth.Engine;

/// <summary>
/// The marker at the back of the play area: a low veil of light standing along the seam between the last row
/// in play and the first row behind it, following the hexes' edges (the odd columns sit half a row further
/// back), bright at its foot and fading upward. The grid manager places it at every game start, carries it a
/// row forward with every new front row and hides it when the board goes. Its material carries "_Colour", the
/// colour the seasons tint it with.
/// </summary>
public static class BackOfWorldMarker
{
    /// <summary>The material property the seasons tint the marker through.</summary>
    public const string ColourProperty = "_Colour";

    public static readonly int ColourId = Shader.PropertyToID(ColourProperty);

    /// <summary>Its colour before any season has tinted it: a warm, pale light.</summary>
    public static readonly Color DefaultColour = Color.FromHex("#FFF1CF");

    /// <summary>How high the veil stands over the tile tops, and how bright its foot is.</summary>
    public const float Height = 0.42f;
    public const float FootAlpha = 0.9f;

    /// <summary>Half the length of a hex's back edge along the seam (its corners lie a little inside the tile's).</summary>
    private const float EdgeHalf = 0.27f;

    /// <summary>
    /// The marker for a board of <paramref name="columns"/> columns spaced <paramref name="columnSpacing"/> apart
    /// whose odd columns sit <paramref name="oddShift"/> further back; the marker's own x is <paramref name="ownX"/>
    /// (column centres are measured from it). Built inactive: the start of a game shows it.
    /// </summary>
    public static GameObject Build(Transform parent, int columns, float columnSpacing, float oddShift, float ownX)
    {
        var go = GameTemplates.NewInactive("BackOfWorldIndicator", parent);
        var material = new Material(Renderer.DefaultShaderName) { Name = "WorldDivider", IsTransparent = true };
        material.SetColor(ColourId, DefaultColour);
        BoardLooks.AddRenderer(go.Transform, "Veil", Veil(columns, columnSpacing, oddShift, ownX), material);
        return go;
    }

    /// <summary>The seam as a line across the board: along each column's back edge, and up or down the slanted
    /// edge between neighbouring columns; it ends at the outer columns' corners, never over the sky beside them.</summary>
    public static List<Vector2> Seam(int columns, float columnSpacing, float oddShift, float ownX)
    {
        var points = new List<Vector2>(columns * 2);
        for (var x = 0; x < columns; x++)
        {
            var centre = x * columnSpacing - ownX;
            var z = x % 2 == 1 ? oddShift : 0f;
            points.Add(new Vector2(centre - EdgeHalf, z));
            points.Add(new Vector2(centre + EdgeHalf, z));
        }
        return points;
    }

    private static Mesh Veil(int columns, float columnSpacing, float oddShift, float ownX)
    {
        var seam = Seam(columns, columnSpacing, oddShift, ownX);
        var b = new MeshBuilder();
        var foot = Color.White.WithAlpha(FootAlpha);
        var top = Color.White.WithAlpha(0f);
        for (var i = 0; i + 1 < seam.Count; i++)
        {
            var a = seam[i];
            var c = seam[i + 1];
            // Lit as the ground is, so it reads the same in every light; seen from both sides.
            var a0 = b.AddVertex(new Vector3(a.X, 0.02f, a.Y), Vector3.UnitY, foot);
            var a1 = b.AddVertex(new Vector3(a.X, Height, a.Y), Vector3.UnitY, top);
            var c0 = b.AddVertex(new Vector3(c.X, 0.02f, c.Y), Vector3.UnitY, foot);
            var c1 = b.AddVertex(new Vector3(c.X, Height, c.Y), Vector3.UnitY, top);
            b.AddTriangle(a0, a1, c1);
            b.AddTriangle(a0, c1, c0);
            b.AddTriangle(a0, c1, a1);
            b.AddTriangle(a0, c0, c1);
        }
        return b.ToMesh("BackOfWorldVeil");
    }
}
