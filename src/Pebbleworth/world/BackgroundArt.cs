/*
 * Builds scenery and sky particle systems in code, without authored assets: ridge silhouettes, the
 * menu landscape, and weather and seasonal showers. The scenery builders fill a MeshBuilder, hang
 * the mesh on a new object and hand the results back to the caller. The particle factories all go
 * through System, which puts each system on a static waiting list in SkyParticles. A SkyParticles
 * component then claims that list with TakeAdopted and emits for its systems every frame, while a
 * watcher on each object tells it which are showing. TakeAdopted must run after the factories have
 * finished, because it reads each system's rate and active state at that moment.
 */
using System.Numerics;
using Pebbleworth.Engine;

/// <summary>The pieces of art that may stand on the far ridge (one at a time): a windmill on its hill, a
/// lighthouse and a castle, flat silhouettes in the colour of the distant air.</summary>
public static class BackgroundArt
{
    /// <summary>
    /// The one normal given to every silhouette vertex, so both faces of a shape are lit alike and
    /// no edge shows shading.
    /// </summary>
    private static readonly Vector3 Toward = new(0f, 0f, -1f);

    /// <summary>
    /// Every piece comes back inactive, so nothing shows until a caller activates one by its index:
    /// 0 windmill, 1 lighthouse, 2 castle.
    /// </summary>
    public static GameObject?[] Build(Transform ridge, Material material)
    {
        var pieces = new GameObject?[] { Windmill(ridge, material), Lighthouse(ridge, material), Castle(ridge, material) };
        foreach (var piece in pieces) piece!.SetActive(false);
        return pieces;
    }

    /// <summary>
    /// x slides the piece along the ridge. The hills are drawn with their feet at y = -0.03, so the
    /// 0.06 lift leaves those feet 0.03 above Horizon in the ridge's own units.
    /// </summary>
    private static GameObject Piece(Transform ridge, string name, float x, MeshBuilder b, Material material)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(ridge, false);
        go.Transform.LocalPosition = new Vector3(x, BackgroundTemplates.Horizon + 0.06f, -0.01f);
        BoardLooks.AddRenderer(go.Transform, "Mesh", b.ToMesh(name), material);
        return go;
    }

    /// <summary>
    /// Fills the outline as a fan from its first corner, so the corners must run in order round a
    /// shape that is convex, or at least wholly visible from that corner. Five corners give three
    /// fan steps; fewer than three give no triangle.
    /// </summary>
    private static void Poly(MeshBuilder b, ReadOnlySpan<Vector2> corners, Color colour)
    {
        var first = b.AddVertex(new Vector3(corners[0], 0f), Toward, colour, new Vector2(0f, 0f));
        for (var i = 1; i + 1 < corners.Length; i++)
        {
            // Neighbouring fan steps do not share vertices: the same corner ends one step with
            // texture coordinate (1, 0) and begins the next with (0.5, 1).
            var j = b.AddVertex(new Vector3(corners[i], 0f), Toward, colour, new Vector2(0.5f, 1f));
            var k = b.AddVertex(new Vector3(corners[i + 1], 0f), Toward, colour, new Vector2(1f, 0f));
            b.AddTriangle(first, j, k);
            // The same triangle wound the other way, so the shape shows from either side whichever
            // face is culled.
            b.AddTriangle(first, k, j);
        }
    }

    /// <summary>
    /// x is the middle of the box but y is its bottom edge: x 0, y 0.02, w 0.14, h 0.05 covers
    /// -0.07 to 0.07 across and 0.02 to 0.07 up.
    /// </summary>
    private static void Box(MeshBuilder b, float x, float y, float w, float h, Color c) =>
        Poly(b, stackalloc Vector2[] { new(x - w / 2f, y), new(x - w / 2f, y + h), new(x + w / 2f, y + h), new(x + w / 2f, y) }, c);

    private static readonly Color Light = Color.White;
    private static readonly Color Shade = new(0.9f, 0.91f, 0.93f);

    private static GameObject Windmill(Transform ridge, Material material)
    {
        var b = new MeshBuilder();
        Poly(b, stackalloc Vector2[] { new(-0.16f, -0.03f), new(-0.08f, 0.03f), new(0f, 0.045f), new(0.09f, 0.03f), new(0.17f, -0.03f) }, Shade);
        Poly(b, stackalloc Vector2[] { new(-0.022f, 0.03f), new(-0.014f, 0.13f), new(0.014f, 0.13f), new(0.022f, 0.03f) }, Light);
        Poly(b, stackalloc Vector2[] { new(-0.018f, 0.13f), new(0f, 0.15f), new(0.018f, 0.13f) }, Shade);
        var hub = new Vector2(0f, 0.125f);
        for (var i = 0; i < 4; i++)
        {
            // Starts at 45 degrees and steps by 90, so the sails stand as a diagonal cross.
            var a = MathF.PI / 4f + i * MathF.PI / 2f;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            // The sail's direction turned a quarter and cut to half the sail's width; added on one
            // side and taken off on the other, it makes a strip 0.016 wide.
            var side = new Vector2(-dir.Y, dir.X) * 0.008f;
            // A heap array here, as stack memory taken inside a loop is not given back until the
            // method returns.
            Poly(b, new[] { hub + side, hub + dir * 0.075f + side, hub + dir * 0.075f - side, hub - side }, Light);
        }
        return Piece(ridge, "WindmillHill", 0.3f, b, material);
    }

    private static GameObject Lighthouse(Transform ridge, Material material)
    {
        var b = new MeshBuilder();
        Poly(b, stackalloc Vector2[] { new(-0.12f, -0.03f), new(-0.05f, 0.02f), new(0.04f, 0.025f), new(0.11f, -0.03f) }, Shade);
        Poly(b, stackalloc Vector2[] { new(-0.02f, 0.02f), new(-0.012f, 0.16f), new(0.012f, 0.16f), new(0.02f, 0.02f) }, Light);
        // The bands are only just wider than the tapering tower: at y = 0.06 the tower is about
        // 0.0354 wide against 0.036, and at 0.11 about 0.0297 against 0.03. Changing the taper
        // means changing these widths too.
        Box(b, 0f, 0.06f, 0.036f, 0.012f, Shade);
        Box(b, 0f, 0.11f, 0.03f, 0.012f, Shade);
        Box(b, 0f, 0.16f, 0.03f, 0.02f, Shade);
        Poly(b, stackalloc Vector2[] { new(-0.02f, 0.18f), new(0f, 0.2f), new(0.02f, 0.18f) }, Light);
        return Piece(ridge, "Lighthouse", -0.25f, b, material);
    }

    private static GameObject Castle(Transform ridge, Material material)
    {
        var b = new MeshBuilder();
        Poly(b, stackalloc Vector2[] { new(-0.17f, -0.03f), new(-0.1f, 0.025f), new(0.1f, 0.025f), new(0.17f, -0.03f) }, Shade);
        Box(b, 0f, 0.02f, 0.14f, 0.05f, Light);
        // Battlements stand on the wall's top at 0.07, centred from -0.06 to 0.06; each is 0.014
        // wide with a gap of 0.016.
        for (var i = 0; i < 5; i++) Box(b, -0.06f + i * 0.03f, 0.07f, 0.014f, 0.012f, Light);
        foreach (var x in new[] { -0.075f, 0.075f, 0f })
        {
            // The exact comparison holds because x comes straight from the literal 0f. The middle
            // tower tops out at 0.13 and the side ones at 0.105, and each roof starts from that
            // same height.
            var h = x == 0f ? 0.11f : 0.085f;
            Box(b, x, 0.02f, 0.032f, h, Shade);
            Poly(b, new Vector2[] { new(x - 0.022f, 0.02f + h), new(x, 0.02f + h + 0.045f), new(x + 0.022f, 0.02f + h) }, Light);
        }
        return Piece(ridge, "Castle", 0.05f, b, material);
    }
}

/// <summary>The title's own landscape before the menu camera: rolling ground and a scatter of trees.</summary>
public static class MenuScene
{
    /// <summary>
    /// Returns both materials with the objects, so a caller can recolour the landscape without
    /// searching for them.
    /// </summary>
    public static (Material Ground, Material Trees, GameObject[] Parts) Build(Transform rig)
    {
        var ground = new Material("Standard") { Name = "MenuGround" };
        ground.SetColor(SeasonalMaterialChanger.ColorId, Color.FromHex("#86C465"));
        var trees = new Material("Standard") { Name = "MenuTrees" };
        trees.SetColor(SeasonalMaterialChanger.MainColourId, Color.FromHex("#4E9A4A"));
        var root = new GameObject("MenuScenery");
        root.Transform.SetParent(rig, false);

        // One seeded sequence feeds the heights, then the cell tints, then the trees. An extra
        // draw anywhere shifts everything drawn after it, so a small change to the ground also
        // moves the trees.
        var random = new System.Random(5103);
        var b = new MeshBuilder();
        const int nx = 16, nz = 14;
        const float x0 = -14f, x1 = 22f, z0 = -2f, z1 = 48f;
        // The nearest row is level before the jitter; the rows behind it roll by up to 0.5 either
        // way and rise by 0.25 in all toward the back. The products are float before the division,
        // so j / nz is not cut to a whole number.
        float Height(int i, int j) => j == 0 ? -0.4f : -0.45f + 0.5f * MathF.Sin(i * 0.9f) * MathF.Sin(j * 0.7f) + 0.25f * j / nz;
        // Heights belong to grid corners, one more than the cells each way, and are drawn once, so
        // neighbouring cells meet without cracks.
        var heights = new float[nx + 1, nz + 1];
        for (var i = 0; i <= nx; i++)
            for (var j = 0; j <= nz; j++) heights[i, j] = Height(i, j) + (float)random.NextDouble() * 0.15f;
        for (var i = 0; i < nx; i++)
        {
            for (var j = 0; j < nz; j++)
            {
                // Turns a grid corner into a position: cells are 36 / 16 = 2.25 wide and 50 / 14,
                // about 3.57, deep.
                Vector3 P(int a, int c) => new(x0 + (x1 - x0) * a / nx, heights[a, c], z0 + (z1 - z0) * c / nz);
                var shade = new Color(0.92f + 0.08f * (float)random.NextDouble(), 0.95f + 0.05f * (float)random.NextDouble(), 0.9f + 0.1f * (float)random.NextDouble());
                b.AddFlatTriangle(P(i, j), P(i, j + 1), P(i + 1, j + 1), shade);
                // Slightly darker than its partner, so the cell's diagonal fold can be seen. Both
                // triangles run round the same way; reversing one would turn its face downward.
                b.AddFlatTriangle(P(i, j), P(i + 1, j + 1), P(i + 1, j), shade * 0.97f);
            }
        }
        var groundGo = new GameObject("MenuGround");
        groundGo.Transform.SetParent(root.Transform, false);
        BoardLooks.AddRenderer(groundGo.Transform, "Mesh", b.ToMesh("MenuGround"), ground);

        var t = new MeshBuilder();
        // 46 is the number of tries, not of trees. A try is dropped when it lands in a clearing
        // centred on x = 4 that widens with distance: at z = 10 it reaches 3.4 to each side, from
        // 0.6 to 7.4. A dropped try uses two random numbers, a planted tree three.
        for (var n = 0; n < 46; n++)
        {
            var x = x0 + 2f + (float)random.NextDouble() * (x1 - x0 - 4f);
            var z = 3f + (float)random.NextDouble() * 38f;
            // The middle of the view stays open toward the mountains.
            if (MathF.Abs(x - 4f) < 2.2f + z * 0.12f && z < 30f) continue;
            // The tree takes the height stored at its cell's low corner, with no blending: x = 5
            // gives 8.44, so column 8. The ranges drawn above already stay inside the grid; the
            // clamps matter only if those are widened.
            var i = Math.Clamp((int)((x - x0) / (x1 - x0) * nx), 0, nx);
            var j = Math.Clamp((int)((z - z0) / (z1 - z0) * nz), 0, nz);
            var y = heights[i, j];
            var scale = 0.7f + (float)random.NextDouble() * 0.8f;
            // Scaling comes before the move, so the tree grows about its own foot. The later lifts
            // of 0.35 and 1.05 belong to the move and are the same for every tree size.
            t.Matrix = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateTranslation(x, y, z);
            t.AddCylinder(0.09f, 0.45f, 5, Color.FromHex("#8A6A50"));
            t.Matrix = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateTranslation(x, y + 0.35f, z);
            t.AddCone(0.55f, 1.3f, 6, Color.White);
            t.Matrix = Matrix4x4.CreateScale(scale * 0.75f) * Matrix4x4.CreateTranslation(x, y + 1.05f, z);
            t.AddCone(0.5f, 1.0f, 6, new Color(0.94f, 0.96f, 0.94f));
        }
        var treesGo = new GameObject("MenuTrees");
        treesGo.Transform.SetParent(root.Transform, false);
        // All trees share one mesh and one renderer, so they cannot be hidden or moved singly.
        BoardLooks.AddRenderer(treesGo.Transform, "Mesh", t.ToMesh("MenuTrees"), trees);
        return (ground, trees, new[] { groundGo, treesGo });
    }
}

/// <summary>The weather and the seasonal particles, hung before the camera so they fall across the view.</summary>
public static class WeatherParticles
{
    /// <summary>
    /// The common base of every system here. Callers change its settings afterwards, so what is set
    /// here holds only where a factory does not override it.
    /// </summary>
    private static ParticleSystem System(Transform parent, string name, Vector3 place, Color colour)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = place;
        var p = go.AddComponent<ParticleSystem>();
        p.PlayOnAwake = true;
        p.StartColor = colour;
        p.ColorOverLifeStart = Color.White;
        p.ColorOverLifeEnd = Color.White.WithAlpha(0f);
        p.ConeAngle = 180f;
        p.SimulationSpace = ParticleSimulationSpace.Local;
        var material = new Material("Pebble/Unlit") { Name = name, IsTransparent = true };
        material.SetFloat(BackgroundTemplates.NoCurveId, 1f);
        p.Material = material;
        // The caller has not set the rate yet; that is fine because adopting only queues the
        // system, and the rate is read later in TakeAdopted.
        SkyParticles.Adopt(p);
        return p;
    }

    /// <summary>A shower: quick pale drops falling across the view.</summary>
    public static ParticleSystem Rain(Transform parent, string name, Color colour)
    {
        var p = System(parent, name, new Vector3(0f, 6f, 14f), colour.WithAlpha(0.7f));
        p.PlayOnAwake = false;
        // Drops drawn out along their fall, so the spell reads as rain and not as drifting motes.
        p.RenderMode = ParticleRenderMode.Stretched;
        p.StretchPerSpeed = 0.5f;
        // Above what the rate can keep alive: 150 a second for at most 1.6 seconds is 240 drops.
        p.MaxParticles = 320;
        p.RateOverTime = 150f;
        p.ShapeRadius = 9f;
        p.StartSpeedMin = 0.2f;
        p.StartSpeedMax = 0.5f;
        p.StartLifetimeMin = 1.1f;
        p.StartLifetimeMax = 1.6f;
        p.StartSizeMin = 0.06f;
        p.StartSizeMax = 0.09f;
        p.Gravity = new Vector3(-0.6f, -9f, 0f);
        // Replaces the fade to nothing set in System, so drops are still visible when their life
        // ends.
        p.ColorOverLifeEnd = Color.White.WithAlpha(0.4f);
        // With waking play off as well, the shower stays out of sight until something activates
        // and plays it; TakeAdopted then records it as hidden.
        p.GameObject.SetActive(false);
        return p;
    }

    /// <summary>An autumn gust: leaves blown sideways.</summary>
    public static ParticleSystem Gust(Transform parent)
    {
        var p = System(parent, "AutumnGust", new Vector3(-6f, 2f, 14f), Color.FromHex("#D9803A"));
        p.PlayOnAwake = false;
        // Close to what the rate sustains: 30 a second at the middle lifetime of 3.75 seconds is
        // about 112 leaves.
        p.MaxParticles = 120;
        p.RateOverTime = 30f;
        p.ShapeRadius = 6f;
        p.StartSpeedMin = 2f;
        p.StartSpeedMax = 4f;
        p.StartLifetimeMin = 3f;
        p.StartLifetimeMax = 4.5f;
        p.StartSizeMin = 0.25f;
        p.StartSizeMax = 0.4f;
        p.Gravity = new Vector3(2.5f, -0.8f, 0f);
        p.GameObject.SetActive(false);
        return p;
    }

    /// <summary>
    /// Unlike Rain and Gust, these stay active and play on waking. size is the largest particle,
    /// the smallest being 0.6 of it: 0.26 gives 0.156 to 0.26. With lifetimes up to 8 seconds, a
    /// rate above 11.25 can reach the limit of 90.
    /// </summary>
    private static ParticleSystem Drift(Transform parent, string name, Color colour, float rate, Vector3 gravity, float size)
    {
        var p = System(parent, name, new Vector3(0f, 2f, 16f), colour);
        p.MaxParticles = 90;
        p.RateOverTime = rate;
        p.ShapeRadius = 9f;
        p.StartSpeedMin = 0.05f;
        p.StartSpeedMax = 0.3f;
        p.StartLifetimeMin = 5f;
        p.StartLifetimeMax = 8f;
        p.StartSizeMin = size * 0.6f;
        p.StartSizeMax = size;
        p.Gravity = gravity;
        p.ColorOverLifeStart = Color.White;
        p.ColorOverLifeEnd = Color.White.WithAlpha(0f);
        return p;
    }

    public static ParticleSystem Petals(Transform parent) => Drift(parent, "SpringPetals", Color.FromHex("#F8C8D8"), 5f, new Vector3(0.25f, -0.35f, 0f), 0.26f);

    /// <summary>
    /// The upward pull makes the motes rise where the other drifting systems fall.
    /// </summary>
    public static ParticleSystem Motes(Transform parent) => Drift(parent, "SummerMotes", Color.FromHex("#FFE9A0").WithAlpha(0.8f), 6f, new Vector3(0.05f, 0.12f, 0f), 0.16f);

    public static ParticleSystem Leaves(Transform parent) => Drift(parent, "AutumnLeaves", Color.FromHex("#D0702E"), 5f, new Vector3(0.3f, -0.45f, 0f), 0.3f);

    public static ParticleSystem Snow(Transform parent, string name, float rate) => Drift(parent, name, Color.White.WithAlpha(0.9f), rate, new Vector3(0.05f, -0.6f, 0f), 0.22f);
}

/// <summary>
/// Emits for the sky's particle systems with the sky's own random numbers (the systems themselves would draw
/// from the game's, and the weather would then change how the game plays). Each adopted system keeps its rate
/// and duration; its own emission stays off.
/// </summary>
public sealed class SkyParticles : Component
{
    /// <summary>
    /// Shared by all drivers and emptied by whichever calls TakeAdopted first. The rate stored here
    /// is 0 and is not read.
    /// </summary>
    private static readonly List<(ParticleSystem System, float Rate)> Adopted = new();
    /// <summary>
    /// The fraction of a particle each system is still owed, from 0 up to 1. Shares its index with
    /// _systems and _shown, so entries must never be removed or reordered in one alone.
    /// </summary>
    private readonly List<float> _debts = new();

    /// <summary>Takes over a system's emission: its rate is kept here and its own emission switched off.</summary>
    public static void Adopt(ParticleSystem system)
    {
        system.EmissionEnabled = false;
        Adopted.Add((system, 0f));
    }

    /// <summary>
    /// The rate is a copy made in TakeAdopted; changing a system's RateOverTime afterwards does not
    /// alter what is emitted.
    /// </summary>
    private readonly List<(ParticleSystem System, float Rate)> _systems = new();

    // Whether each system's object stands active in the hierarchy, as its watcher was last told: most of the sky's
    // systems (the other seasons', the weather between spells) are hidden, and the frame then reads only this.
    private bool[] _shown = Array.Empty<bool>();

    /// <summary>The systems adopted since the last driver was made become this driver's, each with room for all the
    /// particles it may hold: a spell of weather coming on for the first time mid-game grows nothing.</summary>
    public void TakeAdopted()
    {
        for (var i = 0; i < Adopted.Count; i++)
        {
            var system = Adopted[i].System;
            system.ReserveAll();
            var index = _systems.Count;
            _systems.Add((system, system.RateOverTime));
            _debts.Add(0f);
            if (_shown.Length <= index) Array.Resize(ref _shown, Math.Max(8, 2 * _shown.Length));
            var watcher = system.GameObject.AddComponent<SkyParticleWatcher>();
            watcher.Driver = this;
            watcher.Index = index;
            // Set by hand because the watcher may be enabled while it is being added, before
            // Driver is assigned, and that call would then report to nobody.
            _shown[index] = system.GameObject.ActiveInHierarchy;
        }
        Adopted.Clear();
    }

    /// <summary>The systems this driver emits for, in the order adopted.</summary>
    internal IEnumerable<ParticleSystem> Systems => _systems.Select(s => s.System);

    internal void Shown(int index, bool shown)
    {
        // The unsigned comparison refuses negative indexes as well as those past the end, since -1
        // becomes a very large number.
        if ((uint)index < (uint)_systems.Count) _shown[index] = shown;
    }

    protected override void Update()
    {
        var runtime = GameObject.Runtime;
        for (var i = 0; i < _systems.Count; i++)
        {
            if (!_shown[i]) continue;
            var (system, rate) = _systems[i];
            // Checked again despite the flag, since a system may be destroyed or stopped without
            // its object being hidden. A skipped system gathers no debt, so it does not burst when
            // it returns.
            if (!system.IsAlive() || !system.GameObject.ActiveInHierarchy || !system.IsPlaying) continue;
            // A spell that does not loop gets no new particles once its duration is up.
            if (!system.Looping && system.Time >= system.Duration) continue;
            var dt = system.UseUnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime;
            // Carries the fraction over, so the rate holds at any frame rate: 150 a second at 60
            // frames is 2.5 a frame, giving 2 with 0.5 kept, then 3 with nothing kept.
            var debt = _debts[i] + rate * dt;
            var n = (int)debt;
            _debts[i] = debt - n;
            if (n == 0) continue;
            var saved = runtime.Random;
            // Emit draws from the runtime's generator, so the sky's own is swapped in for that
            // call alone. This advances the same sequence that picks the background art.
            runtime.Random = SkyRandom.Source;
            try
            {
                system.Emit(n);
            }
            finally
            {
                // Restored even if Emit throws; otherwise the game would go on drawing from the
                // sky's numbers.
                runtime.Random = saved;
            }
        }
    }
}

/// <summary>Tells the sky's driver when its particle system's object comes into the hierarchy's play and leaves it.</summary>
public sealed class SkyParticleWatcher : Component
{
    /// <summary>
    /// Null until TakeAdopted assigns it, and the reports below then do nothing. Index is this
    /// system's place in the driver's lists.
    /// </summary>
    internal SkyParticles? Driver;
    internal int Index;

    protected override void OnEnable() => Driver?.Shown(Index, true);

    protected override void OnDisable() => Driver?.Shown(Index, false);
}
