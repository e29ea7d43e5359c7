using System.Numerics;
using Pebbleworth.Engine;

/// <summary>
/// The authored side scenery ("Database/SideScenery"): groups of rows of little hills, bushes, rocks, fences,
/// trees and ponds on a grassy bank, and the cycle of groups on each side. Distances are outward from the
/// board, so one group serves either side.
/// </summary>
public sealed class SideScenerySettings
{
    public const string ResourcePath = "Database/SideScenery";

    public sealed class Item
    {
        public string Kind = "Bush";
        public float X = 1f;
        public float Z;
        public float Size = 1f;
        public string Colour = "#5E9A45";
    }

    public sealed class Row
    {
        public List<Item> Items = new();
    }

    public sealed class Group
    {
        public string Name = "";
        public List<Row> Rows = new();
    }

    public float GroundTop = -0.32f;
    public float GroundWidth = 6f;
    public float GroundInner = -0.34f;
    public string GrassColour = "#7FAE57";
    public string EarthColour = "#7A5A3E";
    public List<int> LeftCycle = new();
    public List<int> RightCycle = new();

    /// <summary>Rows the front moves past a group's last row before the group starts to fade.</summary>
    public int TurnsBeforeFadeAfterLastRow = 4;

    public int TurnsforFullFade = 5;
    public List<Group> Groups = new();

    public static SideScenerySettings Get() =>
        EngineRuntime.Current.Resources.Load<SideScenerySettings>(ResourcePath) ?? new SideScenerySettings();
}

/// <summary>Builds the side spawner's groups from the authored scenery: each row one merged mesh, each group
/// one material of its own (its fade), the groups hidden until first used.</summary>
public static class SideTemplates
{
    public static SideSpawner Build(Transform parent)
    {
        var settings = SideScenerySettings.Get();
        var go = new GameObject("SideSpawner");
        go.Transform.SetParent(parent, false);
        var spawner = go.AddComponent<SideSpawner>();
        spawner.LeftGroups = Groups(go.Transform, settings, settings.LeftCycle, right: false);
        spawner.RightGroups = Groups(go.Transform, settings, settings.RightCycle, right: true);
        return spawner;
    }

    private static SideTileGroup?[] Groups(Transform parent, SideScenerySettings settings, List<int> cycle, bool right)
    {
        var result = new List<SideTileGroup?>();
        foreach (var index in cycle)
        {
            if ((uint)index >= (uint)settings.Groups.Count) continue;
            result.Add(Group(parent, settings, settings.Groups[index], right, result.Count));
        }
        return result.ToArray();
    }

    private static SideTileGroup Group(Transform parent, SideScenerySettings settings, SideScenerySettings.Group data, bool right, int n)
    {
        var go = GameTemplates.NewInactive((right ? "Right " : "Left ") + data.Name + " " + n, parent);
        var group = go.AddComponent<SideTileGroup>();
        var material = BoardLooks.Lit("Side " + data.Name, "#FFFFFF");
        var rows = new RowCulling?[data.Rows.Count];
        for (var i = 0; i < rows.Length; i++)
        {
            var rowObject = new GameObject("Row " + i);
            rowObject.Transform.SetParent(go.Transform, false);
            rowObject.Transform.LocalPosition = new Vector3(0f, 0f, -i);
            rowObject.AddComponent<SideTileCleaer>();
            var renderer = BoardLooks.AddRenderer(rowObject.Transform, "Scenery", RowMesh(settings, data.Rows[i], right, RowMeshName(data.Name, i, right)), material);
            // A sub-mesh for each strip of the bank and for each thing on it, all in the group's material: the parts
            // out of view are left out.
            var materials = new Material?[renderer.Mesh!.SubMeshCount];
            Array.Fill(materials, material);
            renderer.SharedMaterials = materials;
            renderer.Static = true;
            rows[i] = rowObject.AddComponent<RowCulling>();
            rowObject.SetActive(false);
        }
        group.Rows = rows;
        var fade = go.AddComponent<SideFade>();
        fade.TurnsBeforeFade = rows.Length - 1 + settings.TurnsBeforeFadeAfterLastRow;
        fade.TurnsforFullFade = settings.TurnsforFullFade;
        var first = rows.Length > 0 ? rows[0]!.GetComponentInChildren<MeshRenderer>(true) : null;
        fade.Renderers = first is null ? Array.Empty<Renderer?>() : new Renderer?[] { first };
        return group;
    }

    // Row meshes are made once per process: every game builds the same groups.
    private static readonly Dictionary<string, Mesh> Meshes = new(StringComparer.Ordinal);

    /// <summary>Strips a row's bank is cut into outward from the board, each a sub-mesh of its own followed by one
    /// sub-mesh for each thing standing on it: on a tall screen only the inner strips are in view, and of a strip at
    /// the edge of the view only some of its things. The deep bank of a strip reaches into the view where the
    /// scenery on it does not, so each has a box of its own.</summary>
    public const int Strips = 6;

    /// <summary>The strip of the bank an item stands in, by its distance out from the board.</summary>
    public static int StripOf(SideScenerySettings settings, float x)
    {
        var strip = (int)MathF.Floor((x - settings.GroundInner) / (settings.GroundWidth / Strips));
        return Math.Clamp(strip, 0, Strips - 1);
    }

    /// <summary>The name of the mesh of a group's row on one side.</summary>
    public static string RowMeshName(string group, int row, bool right) => "Side " + group + row + (right ? "R" : "L");

    /// <summary>One row: the bank it stands on and its scenery, merged: for each strip, the strip's bank in a sub-mesh
    /// and then each thing standing on it in one of its own, in the order they are authored.</summary>
    private static Mesh RowMesh(SideScenerySettings settings, SideScenerySettings.Row row, bool right, string name)
    {
        lock (Meshes)
        {
            if (!Meshes.TryGetValue(name, out var mesh)) Meshes[name] = mesh = BuildRowMesh(settings, row, right, name);
            return mesh;
        }
    }

    private static Mesh BuildRowMesh(SideScenerySettings settings, SideScenerySettings.Row row, bool right, string name)
    {
        var b = new MeshBuilder();
        var s = right ? 1f : -1f;
        for (var strip = 0; strip < Strips; strip++)
        {
            if (strip > 0) b.BeginSubMesh();
            AddBank(b, settings, right, strip);
            foreach (var item in row.Items)
            {
                if (StripOf(settings, item.X) != strip) continue;
                b.BeginSubMesh();
                AddItem(b, item, new Vector3(s * item.X, settings.GroundTop, item.Z));
            }
        }
        return b.ToMesh(name);
    }

    private static void AddBank(MeshBuilder b, SideScenerySettings settings, bool right, int strip)
    {
        var s = right ? 1f : -1f;
        var grass = Color.FromHex(settings.GrassColour);
        var earth = Color.FromHex(settings.EarthColour);
        var width = settings.GroundWidth / Strips;
        var inner = settings.GroundInner + strip * width;
        var top = settings.GroundTop;
        var midX = s * (inner + width * 0.5f);
        b.Matrix = Matrix4x4.CreateTranslation(midX, top - 0.06f, 0f);
        b.AddBox(new Vector3(width, 0.12f, 1.0f), grass);
        b.Matrix = Matrix4x4.CreateTranslation(midX, (top - 0.12f + BoardLooks.BodyBottom) * 0.5f, 0f);
        b.AddBox(new Vector3(width, top - 0.12f - BoardLooks.BodyBottom, 1.0f), earth);
        b.Matrix = Matrix4x4.Identity;
    }

    private static void AddItem(MeshBuilder b, SideScenerySettings.Item item, Vector3 at)
    {
        var c = Color.FromHex(item.Colour);
        var k = item.Size;
        var dark = Color.Lerp(c, Color.Black, 0.18f);
        var trunk = Color.FromHex("#6B4F38");
        switch (item.Kind)
        {
            case "Hill":
                b.Matrix = Matrix4x4.CreateScale(0.55f * k, 0.32f * k, 0.5f) * Matrix4x4.CreateTranslation(at);
                b.AddSphere(1f, 1, c);
                break;
            case "Bush":
                b.Matrix = Matrix4x4.CreateScale(0.2f * k, 0.16f * k, 0.2f * k) * Matrix4x4.CreateTranslation(at + new Vector3(0f, 0.08f * k, 0f));
                b.AddSphere(1f, 0, c);
                b.Matrix = Matrix4x4.CreateScale(0.14f * k) * Matrix4x4.CreateTranslation(at + new Vector3(0.15f * k, 0.06f * k, 0.06f));
                b.AddSphere(1f, 0, dark);
                break;
            case "Rock":
                b.Matrix = Matrix4x4.CreateScale(0.18f * k, 0.12f * k, 0.15f * k) * Matrix4x4.CreateRotationY(0.6f) * Matrix4x4.CreateTranslation(at + new Vector3(0f, 0.05f * k, 0f));
                b.AddSphere(1f, 0, c);
                break;
            case "Fence":
                for (var i = -1; i <= 1; i++)
                {
                    b.Matrix = Matrix4x4.CreateTranslation(at + new Vector3(0f, 0.12f * k, i * 0.33f));
                    b.AddBox(new Vector3(0.05f, 0.24f * k, 0.05f), dark);
                }
                for (var r = 0; r < 2; r++)
                {
                    b.Matrix = Matrix4x4.CreateTranslation(at + new Vector3(0f, (0.09f + r * 0.09f) * k, 0f));
                    b.AddBox(new Vector3(0.03f, 0.035f, 1.0f), c);
                }
                break;
            case "Pine":
                b.Matrix = Matrix4x4.CreateTranslation(at);
                b.AddCylinder(0.04f * k, 0.14f * k, 5, trunk);
                b.Matrix = Matrix4x4.CreateTranslation(at + new Vector3(0f, 0.1f * k, 0f));
                b.AddCone(0.22f * k, 0.32f * k, 6, c);
                b.Matrix = Matrix4x4.CreateTranslation(at + new Vector3(0f, 0.28f * k, 0f));
                b.AddCone(0.16f * k, 0.26f * k, 6, Color.Lerp(c, Color.White, 0.08f));
                break;
            case "RoundTree":
                b.Matrix = Matrix4x4.CreateTranslation(at);
                b.AddCylinder(0.045f * k, 0.2f * k, 5, trunk);
                b.Matrix = Matrix4x4.CreateScale(0.22f * k, 0.2f * k, 0.22f * k) * Matrix4x4.CreateTranslation(at + new Vector3(0f, 0.34f * k, 0f));
                b.AddSphere(1f, 1, c);
                break;
            case "Pond":
                b.Matrix = Matrix4x4.CreateScale(0.75f * k, 1f, 0.52f) * Matrix4x4.CreateTranslation(at + new Vector3(0f, -0.01f, 0f));
                b.AddCylinder(1f, 0.03f, 10, Color.FromHex("#A58A63"));
                b.Matrix = Matrix4x4.CreateScale(0.66f * k, 1f, 0.47f) * Matrix4x4.CreateTranslation(at + new Vector3(0f, 0.005f, 0f));
                b.AddCylinder(1f, 0.03f, 10, c);
                break;
            case "Flowers":
                for (var i = 0; i < 5; i++)
                {
                    var a = i * 1.3f;
                    var p = at + new Vector3(MathF.Cos(a) * 0.18f * k, 0f, MathF.Sin(a) * 0.16f);
                    b.Matrix = Matrix4x4.CreateTranslation(p);
                    b.AddCylinder(0.008f, 0.08f, 3, Color.FromHex("#4E8A3A"));
                    b.Matrix = Matrix4x4.CreateScale(0.035f) * Matrix4x4.CreateTranslation(p + new Vector3(0f, 0.09f, 0f));
                    b.AddSphere(1f, 0, c);
                }
                break;
            default:
                Log.Warning($"Side scenery has no look called {item.Kind}");
                break;
        }
        b.Matrix = Matrix4x4.Identity;
    }
}
