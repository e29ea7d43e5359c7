/*
 * Tests what the engine's materials, renderers, lights and textures promise to the drawing code,
 * chiefly through version counters. A counter moves when something is changed and stands still
 * when the value already held is written again, so most tests save a counter, make one write and
 * compare. Tests that need a running engine open a HeadlessHost first, and the world reached
 * through RenderWorld.Current then belongs to that host. Batches are read only after
 * PrepareBatches, which brings them in line with the renderers as they stand at that moment.
 */
using System.Numerics;
using Pebbleworth.Engine;

namespace Pebbleworth.Tests.Engine.Rendering;

/// <summary>
/// Tests of one xUnit collection do not run in parallel with each other. The tests here need that,
/// since they reach engine state through statics such as RenderWorld.Current and the material swap
/// count.
/// </summary>
[Collection(EngineCollection.Name)]
public class MaterialTests
{
    /// <summary>
    /// Builds a renderer on an object of its own; with a null material it joins no batch until it
    /// is given one. Inside this class the simple name Renderer means this method, which is why the
    /// engine's type is written with its full namespace further down.
    /// </summary>
    private static MeshRenderer Renderer(Mesh mesh, Material? material, string name = "R")
    {
        var r = new GameObject(name).AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = material;
        return r;
    }

    [Fact]
    public void Reading_material_copies_it_for_that_renderer_once_while_shared_material_stays_shared()
    {
        using var host = new HeadlessHost();
        var mesh = MeshBuilder.Box(Vector3.One, Color.White);
        var grass = new Material("Lit") { Name = "Grass", Color = Color.Green };
        var a = Renderer(mesh, grass);
        var b = Renderer(mesh, grass);

        // The first read makes the copy and puts it in the renderer's slot, so from here on
        // SharedMaterial returns the copy as well and a second read finds it there instead of
        // copying again.
        var own = a.Material;
        Assert.NotSame(grass, own);
        Assert.Same(own, a.Material);
        Assert.Same(own, a.SharedMaterial);
        Assert.True(own.IsInstance);
        Assert.Equal("Grass (Instance)", own.Name);
        Assert.Equal(Color.Green, own.Color);

        own.Color = Color.Red;
        Assert.Equal(Color.Green, grass.Color);
        Assert.Same(grass, b.SharedMaterial);

        // The copy was taken before this write, so the new property reaches b, which still shares
        // the material, and not the renderer that owns a copy.
        grass.SetFloat("_Bend", 0.3f);
        Assert.Equal(0.3f, b.SharedMaterial!.GetFloat("_Bend"));
        Assert.False(own.HasProperty("_Bend"));

        // Assigning a shared material again drops the renderer's own copy.
        a.SharedMaterial = grass;
        Assert.Same(grass, a.SharedMaterial);
        // Reading again after the reassignment has to make a fresh copy: bringing back the earlier
        // one would bring back its red colour.
        var second = a.Material;
        Assert.NotSame(grass, second);
        Assert.NotSame(own, second);

        // A renderer copied with its object starts sharing what the original showed, and copies on its own.
        var copy = GameObject.Instantiate(b.GameObject).GetComponent<MeshRenderer>()!;
        Assert.Same(grass, copy.SharedMaterial);
        Assert.NotSame(grass, copy.Material);
        Assert.Same(grass, b.SharedMaterial);
    }

    [Fact]
    public void Properties_start_from_the_shader_and_count_their_changes()
    {
        // The declare calls return the shader itself, so they chain, and Find hands out one shader
        // per name. A material made from it starts with the declared defaults next to built-in
        // properties such as _Color.
        var shader = Shader.Find("Tests/Water").DeclareFloat("_WaveHeight", 0.2f).DeclareColor("_Deep", Color.Blue);
        Assert.Same(shader, Shader.Find("Tests/Water"));
        var m = new Material(shader);
        Assert.True(m.HasProperty("_WaveHeight"));
        Assert.True(m.HasProperty("_Color"));
        Assert.Equal(Color.White, m.Color);
        Assert.Equal(0.2f, m.GetFloat("_WaveHeight"));
        Assert.Equal(Color.Blue, m.GetColor("_Deep"));
        Assert.False(m.HasProperty("_Missing"));
        // A property that nobody declared or set reads as zero and does not throw.
        Assert.Equal(0f, m.GetFloat("_Missing"));

        // Writing 0.2 over 0.2 leaves the version alone. The write of 0.5 and the first write of
        // _Dir count one each, hence v + 2.
        var v = m.Version;
        m.SetFloat("_WaveHeight", 0.2f);
        Assert.Equal(v, m.Version);
        m.SetFloat("_WaveHeight", 0.5f);
        m.SetVector("_Dir", new Vector4(1, 0, 0, 0));
        Assert.Equal(v + 2, m.Version);
        Assert.Equal(new Vector4(1, 0, 0, 0), m.GetVector("_Dir"));

        Assert.False(m.IsTransparent);
        m.IsTransparent = true;
        Assert.Equal(RenderQueue.Transparent, m.RenderQueue);

        // The copy constructor takes over values and transparency, but the two are separate
        // afterwards: writing 1 to the copy leaves 0.5 in the source.
        var copy = new Material(m);
        copy.SetFloat("_WaveHeight", 1f);
        Assert.Equal(0.5f, m.GetFloat("_WaveHeight"));
        Assert.True(copy.IsTransparent);
    }

    [Fact]
    public void Global_shader_values_belong_to_the_runtime()
    {
        // The block disposes the first host before the second one starts, so the second half sees
        // only what would outlive a runtime.
        using (var host = new HeadlessHost())
        {
            Shader.SetGlobalFloat("_WindStrength", 2f);
            Shader.SetGlobalColor("_FogTint", Color.Red);
            Assert.Equal(2f, Shader.GetGlobalFloat("_WindStrength"));
            Assert.Equal(Color.Red, Shader.GetGlobalColor("_FogTint"));
            Assert.Same(RenderWorld.Current.Globals, RenderWorld.Of(host.Runtime).Globals);
        }
        using (new HeadlessHost())
        {
            // An unset global float reads as zero, so the colour is checked with Has, which tells
            // an absent value from a stored one.
            Assert.Equal(0f, Shader.GetGlobalFloat("_WindStrength"));
            Assert.False(RenderWorld.Current.Globals.Has("_FogTint"));
        }
    }

    [Fact]
    public void Renderers_are_batched_by_material_and_only_changed_batches_move_on()
    {
        using var host = new HeadlessHost();
        var world = RenderWorld.Current;
        var grass = new Material("Lit") { Name = "Grass" };
        var rock = new Material("Lit") { Name = "Rock" };
        var water = new Material("Lit") { Name = "Water", IsTransparent = true };
        var box = MeshBuilder.Box(Vector3.One, Color.White);
        // Split sub-meshes let one renderer stand in two batches: with grass and rock in its
        // slots, the tile gives item 0 to the grass batch and item 1 to the rock batch.
        var hex = MeshBuilder.HexPrism(1, 1, HexOrientation.FlatTop, Color.White, Color.White, splitSubMeshes: true);

        var a = Renderer(box, grass, "a");
        var w = Renderer(box, water, "w");
        var b = Renderer(box, rock, "b");
        var tile = Renderer(hex, null, "tile");
        tile.SharedMaterials = [grass, rock];
        var unseen = Renderer(box, null, "no material");
        _ = unseen;

        world.PrepareBatches();
        // The water renderer was made before the rock one, yet its transparent batch comes last,
        // and the renderer without a material adds no batch.
        Assert.Equal(new[] { "Grass", "Rock", "Water" }, world.Batches.Select(x => x.Material.Name));
        Assert.Equal(new[] { new DrawItem(a, 0), new DrawItem(tile, 0) }, world.Batches[0].Items);
        Assert.Equal(new[] { new DrawItem(b, 0), new DrawItem(tile, 1) }, world.Batches[1].Items);
        var grassVersion = world.Batches[0].Version;
        var rockVersion = world.Batches[1].Version;
        var worldVersion = world.BatchesVersion;

        // Nothing changed: nothing moves.
        world.PrepareBatches();
        Assert.Equal(worldVersion, world.BatchesVersion);

        // Moving a renderer changes its version, not its batch's.
        var v = a.Version;
        a.Transform.Position = new Vector3(1, 0, 0);
        Assert.NotEqual(v, a.Version);
        // Reading the version twice without a move between must give the same number; the read
        // itself may not advance it.
        Assert.Equal(a.Version, a.Version);
        world.PrepareBatches();
        Assert.Equal(grassVersion, world.Batches[0].Version);

        // Turning the rock renderer off changes the rock batch only.
        b.Enabled = false;
        world.PrepareBatches();
        Assert.Equal(grassVersion, world.Batches[0].Version);
        Assert.NotEqual(rockVersion, world.Batches[1].Version);
        Assert.Equal(new[] { new DrawItem(tile, 1) }, world.Batches[1].Items);

        // A renderer that takes a copy of its material leaves the shared batch for one of its own.
        a.Material.Color = Color.Red;
        world.PrepareBatches();
        Assert.Equal(4, world.Batches.Count);
        Assert.Equal(new[] { new DrawItem(tile, 0) }, world.Batches[0].Items);
        Assert.Contains(world.Batches, x => x.Material == a.SharedMaterial && x.Items.Count == 1);

        // Destroyed renderers and empty batches go.
        GameObject.Destroy(w.GameObject);
        world.PrepareBatches();
        Assert.DoesNotContain(world.Batches, x => x.Material == water);
        Assert.NotEqual(worldVersion, world.BatchesVersion);

        // Changing a mesh's sub-meshes regroups its renderer.
        hex.Triangles = hex.Triangles;
        world.PrepareBatches();
        Assert.DoesNotContain(world.Batches.SelectMany(x => x.Items), i => i.Renderer == tile && i.SubMesh == 1);
    }

    [Fact]
    public void Lights_and_environment_are_per_runtime()
    {
        using var host = new HeadlessHost();
        Assert.Null(RenderWorld.Current.MainLight);
        // The lamp exists first, yet the sun must win: a point light does not qualify as main
        // light, and a new light is directional until told otherwise.
        var point = new GameObject("Lamp").AddComponent<Light>();
        point.Type = LightType.Point;
        var sun = new GameObject("Sun").AddComponent<Light>();
        // A quarter turn about X tips the light's forward axis straight down; the tolerance takes
        // up the rounding of the rotation.
        sun.Transform.EulerAngles = new Vector3(90, 0, 0);
        Assert.Same(sun, RenderWorld.Current.MainLight);
        Assert.Equal(-Vector3.UnitY, sun.Direction, new VectorComparer(1e-5f));

        RenderSettings.Fog = true;
        RenderSettings.FogMode = FogMode.Linear;
        RenderSettings.FogStartDistance = 10;
        RenderSettings.FogEndDistance = 30;
        // Linear fog grows from the start distance to the end distance: (20 - 10) / (30 - 10) =
        // 0.5. At 99 the same sum gives 4.45, which is held at 1.
        Assert.Equal(0.5f, RenderWorld.Current.Environment.FogFactor(20f), 4);
        Assert.Equal(1f, RenderWorld.Current.Environment.FogFactor(99f));
        var cam = new GameObject("Cam").AddComponent<Camera>();
        // The camera follows the shared clear colour until its flags ask for a solid colour; only
        // then does its own background count.
        RenderSettings.ClearColor = Color.Black;
        Assert.Equal(Color.Black, cam.EffectiveClearColor);
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = Color.Yellow;
        Assert.Equal(Color.Yellow, cam.EffectiveClearColor);
    }

    /// <summary>
    /// Each row names a write and says whether it must count as a change. The name has to match a
    /// case in the switch below, and its first word decides which counter is expected to move. NaN
    /// has a row because NaN == NaN is false, so a setter comparing with == would count every
    /// repeated write.
    /// </summary>
    public static TheoryData<string, bool> LightWrites => new()
    {
        { "colour, same", false }, { "colour, other", true }, { "colour, other alpha", true },
        { "intensity, same", false }, { "intensity, other", true }, { "intensity, NaN twice", false },
        { "type, same", false }, { "type, other", true },
        { "ambient, same", false }, { "ambient, other", true },
        { "ambient intensity, same", false }, { "ambient intensity, other", true },
    };

    [Theory]
    [MemberData(nameof(LightWrites))]
    public void A_light_or_the_ambient_light_counts_a_change_and_not_a_write_of_the_value_it_holds(string write, bool changes)
    {
        using var host = new HeadlessHost();
        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.Color = new Color(0.9f, 0.8f, 0.7f);
        sun.Intensity = write == "intensity, NaN twice" ? float.NaN : 1.2f;
        var env = RenderWorld.Current.Environment;
        env.AmbientLight = new Color(0.3f, 0.3f, 0.35f);
        env.AmbientIntensity = 0.8f;
        // Taken after the setup writes, so that only the write under test can move the counters.
        var (light, lights, ambient) = (sun.Version, RenderWorld.Current.LightsVersion, env.AmbientVersion);

        switch (write)
        {
            case "colour, same": sun.Color = new Color(0.9f, 0.8f, 0.7f); break;
            case "colour, other": sun.Color = new Color(0.9f, 0.8f, 0.71f); break;
            case "colour, other alpha": sun.Color = new Color(0.9f, 0.8f, 0.7f, 0.5f); break;
            case "intensity, same": sun.Intensity = 1.2f; break;
            case "intensity, other": sun.Intensity = 1.25f; break;
            case "intensity, NaN twice": sun.Intensity = float.NaN; break;
            case "type, same": sun.Type = LightType.Directional; break;
            case "type, other": sun.Type = LightType.Point; break;
            case "ambient, same": env.AmbientLight = new Color(0.3f, 0.3f, 0.35f); break;
            case "ambient, other": env.AmbientLight = new Color(0.3f, 0.31f, 0.35f); break;
            case "ambient intensity, same": env.AmbientIntensity = 0.8f; break;
            case "ambient intensity, other": env.AmbientIntensity = 0.4f; break;
        }

        // A light's write must leave the ambient version alone and the other way round, so both
        // are checked for every row.
        var ofTheLight = !write.StartsWith("ambient", StringComparison.Ordinal);
        Assert.Equal(changes && ofTheLight, sun.Version != light);
        Assert.Equal(changes && !ofTheLight, env.AmbientVersion != ambient);
        // Only a change of type can change which light is the sun.
        Assert.Equal(changes && write.StartsWith("type", StringComparison.Ordinal), RenderWorld.Current.LightsVersion != lights);
        // Once the only light becomes a point light, no main light is left.
        Assert.Equal(write == "type, other" ? null : sun, RenderWorld.Current.MainLight);
    }

    [Fact]
    public void Textures_hold_pixels_bottom_row_first_and_render_targets_take_read_backs()
    {
        var tex = new Texture(2, 2);
        tex.SetPixel(1, 0, Color.Red);
        tex.Apply();
        Assert.Equal(1, tex.Version);
        Assert.Equal(Color.Red, tex.GetPixel(1, 0));
        // Pixels take four bytes each, row by row from the bottom, so pixel (1, 0) of a texture
        // two wide starts at (0 * 2 + 1) * 4 = 4, and that byte is its red.
        Assert.Equal(255, tex.Pixels![4]); // second pixel of the bottom row
        // In a 2 by 2 texture, 0.9 falls in column 1 and 0.1 in row 0, so v also counts up from
        // the bottom row.
        Assert.Equal(Color.Red, tex.Sample(new Vector2(0.9f, 0.1f)));

        var rt = new RenderTexture(2, 1);
        rt.RequestReadback();
        Assert.True(rt.ReadbackRequested);
        // Two pixels by one need 2 * 1 * 4 = 8 bytes, the second pixel being bytes 5 to 8; the
        // three bytes passed further down do not fit and must throw.
        rt.CompleteReadback([1, 2, 3, 4, 5, 6, 7, 8], frame: 12);
        Assert.False(rt.ReadbackRequested);
        Assert.Equal(12, rt.ReadbackFrame);
        Assert.Equal(Color.FromBytes(5, 6, 7, 8), rt.GetPixel(1, 0));
        Assert.Throws<ArgumentException>(() => rt.CompleteReadback([1, 2, 3], 13));

        var file = Texture.FromResource("Textures/Ramp");
        Assert.Equal("Textures/Ramp", file.ResourcePath);
        // A texture named by a resource path carries the path only, so code reading Pixels must
        // expect null.
        Assert.Null(file.Pixels);
    }

    /// <summary>
    /// Checks one direction only: if the count stood still, no slot changed. The count may move
    /// without a visible change, which costs a reader a needless refresh but never leaves it with
    /// old materials.
    /// </summary>
    [Fact]
    public void While_the_material_swap_count_stands_every_renderer_holds_the_materials_it_held_when_read()
    {
        using var host = new HeadlessHost();
        var mesh = MeshBuilder.Box(Vector3.One, Color.White);
        var pool = new[] { new Material("Lit") { Name = "A" }, new Material("Lit") { Name = "B" }, new Material("Lit") { Name = "C" } };
        var renderers = new List<MeshRenderer>();
        for (var i = 0; i < 4; i++) renderers.Add(Renderer(mesh, pool[i % pool.Length], "R" + i));
        // The fixed seed repeats the same sequence of operations on each run, so a failing step
        // can be reproduced.
        var random = new Random(11);
        var seen = new List<Material?[]>();
        var count = Pebbleworth.Engine.Renderer.MaterialSwaps;
        // Records each slot through GetSharedMaterial, because reading Material or Materials would
        // make copies and so change what is being recorded.
        void Read()
        {
            seen.Clear();
            foreach (var r in renderers)
            {
                var slots = new Material?[r.MaterialCount];
                for (var k = 0; k < slots.Length; k++) slots[k] = r.GetSharedMaterial(k);
                seen.Add(slots);
            }
            count = Pebbleworth.Engine.Renderer.MaterialSwaps;
        }
        Read();
        for (var step = 0; step < 400; step++)
        {
            var r = renderers[random.Next(renderers.Count)];
            var op = random.Next(8);
            switch (op)
            {
                case 0: r.SharedMaterial = pool[random.Next(pool.Length)]; break;
                case 1: r.SharedMaterial = r.SharedMaterial; break;
                case 2: r.SharedMaterials = new Material?[] { pool[random.Next(pool.Length)], pool[random.Next(pool.Length)] }; break;
                // This read and the next are writes in disguise: a renderer still showing a shared
                // material swaps it for its own copy.
                case 3: _ = r.Material; break;
                case 4: _ = r.Materials; break;
                case 5: r.Material = pool[random.Next(pool.Length)]; break;
                case 6:
                    // The cap keeps the list small over 400 steps; at eight renderers this step
                    // does nothing.
                    if (renderers.Count < 8)
                        renderers.Add(GameObject.Instantiate(r.GameObject).GetComponent<MeshRenderer>()!);
                    break;
                case 7: r.SharedMaterial?.SetFloat("_Bend", random.NextSingle()); break;
            }
            // After a copy was added, the record has one row fewer than the list, so the rows are
            // compared only when both have the same length.
            if (Pebbleworth.Engine.Renderer.MaterialSwaps == count && seen.Count == renderers.Count)
            {
                for (var i = 0; i < renderers.Count; i++)
                {
                    Assert.Equal(seen[i].Length, renderers[i].MaterialCount);
                    for (var k = 0; k < seen[i].Length; k++) Assert.Same(seen[i][k], renderers[i].GetSharedMaterial(k));
                }
            }
            // Recording after every step means that each comparison spans exactly one operation.
            Read();
        }
    }

    [Theory]
    [InlineData("the material it holds", false)]
    [InlineData("its own copy read again", false)]
    [InlineData("a value of its material", false)]
    [InlineData("another material", true)]
    [InlineData("the slots replaced", true)]
    [InlineData("its own copy made", true)]
    [InlineData("a copy of the renderer", true)]
    public void The_material_swap_count_moves_on_with_each_change_of_a_renderers_materials(string change, bool moves)
    {
        using var host = new HeadlessHost();
        var mesh = MeshBuilder.Box(Vector3.One, Color.White);
        var grass = new Material("Lit") { Name = "Grass" };
        var r = Renderer(mesh, grass);
        // The first read makes the copy and moves the count, so it has to happen before the count
        // is saved; the read in the switch then finds the copy in place.
        if (change == "its own copy read again") _ = r.Material;
        var before = Pebbleworth.Engine.Renderer.MaterialSwaps;
        switch (change)
        {
            case "the material it holds": r.SharedMaterial = r.SharedMaterial; break;
            case "its own copy read again": _ = r.Material; break;
            case "a value of its material": grass.SetFloat("_Bend", 0.5f); break;
            case "another material": r.SharedMaterial = new Material("Lit"); break;
            // Replacing the slots counts even though the new array holds the same material, unlike
            // writing the same SharedMaterial back.
            case "the slots replaced": r.SharedMaterials = new Material?[] { grass }; break;
            case "its own copy made": _ = r.Material; break;
            case "a copy of the renderer": GameObject.Instantiate(r.GameObject); break;
        }
        // The count is shared by all renderers and carries on from earlier tests, so only the
        // difference from the saved value means anything.
        Assert.Equal(moves, Pebbleworth.Engine.Renderer.MaterialSwaps != before);
    }
}
