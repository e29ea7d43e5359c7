/*
 * Builds one inactive template object for each threat or item piece, wholly in code. Each public
 * builder takes the same path: it makes an inactive root under the given parent, adds the piece
 * component and sets its type, hangs renderers and particle systems below the root, then stores
 * references to them in the component's fields and returns that component. The builders don't
 * depend on one another and can run in any order; what they share is one lazily made white
 * material and the looks held by BoardLooks. Private helpers make the empty children, the looping
 * particle systems and the one-off bursts, and a builder changes a helper's defaults after the
 * call, so its own settings win.
 */
using System.Numerics;
using Pebbleworth.Engine;

/// <summary>
/// The templates of the threat and item pieces that the pool copies. Models draw with one white material of
/// their own (their colours are in the mesh), apart from the growth pieces' so that it can glow by night
/// (<see cref="LegibleByNight"/>); flames, smoke, dust and bursts are particle systems, and the pieces' animator
/// parameters drive their looks (<see cref="ThreatLook"/>). Each template stays inactive.
/// </summary>
public static class ThreatTemplates
{
    /// <summary>
    /// Made on the first read and then reused, so the pieces share one material instance and a
    /// change to it shows on all that draw with it. If the making throws, Lazy keeps that exception
    /// and throws it again on later reads.
    /// </summary>
    private static readonly Lazy<Material> Shared = new(() => BoardLooks.Lit("ThreatPiece", "#FFFFFF"));

    /// <summary>The material every threat and item model draws with, but the rock's stones.</summary>
    public static Material PieceMaterial => Shared.Value;

    /// <summary>Every material the threats and items draw with: kept legible by night.</summary>
    public static Material[] Materials()
    {
        // The array is new on each call but the materials in it are the shared ones. Reading
        // PieceMaterial here creates it if no template has been built yet.
        var looks = BoardLooks.Get();
        return new[] { PieceMaterial, looks.Rock, looks.Pebble };
    }

    /// <summary>A fire: a scorched patch with crossed logs, three flickering tongues of flame and, per turn of
    /// its count, a stage of rising sparks that grows livelier.</summary>
    public static UpgradeBase Fire(Transform parent, int[] turnsForDifficulties)
    {
        var go = GameTemplates.NewInactive("Fire", parent);
        var piece = go.AddComponent<UpgradeFire>();
        piece.UpgradeType = UpgradeBase.UpgradeTypes.Fire;
        // The clone gives the template its own counts, so a later change to the caller's array
        // doesn't reach it. A null array throws here.
        piece.TurnsForDifficulties = (int[])turnsForDifficulties.Clone();
        var visual = Child(go.Transform, "Visual");
        var logs = BoardLooks.AddRenderer(visual.Transform, "Logs", ThreatModels.FireBase(), PieceMaterial);
        // Each entry packs an offset in X and Z and a uniform scale in W; Y is not read, as the
        // height is fixed at 0.03 below. The second tongue, for example, stands at (-0.13, 0.03,
        // 0.08) with scale 0.8.
        Span<Vector4> flames = stackalloc Vector4[] { new(0f, 0f, 0f, 1.15f), new(-0.13f, 0f, 0.08f, 0.8f), new(0.12f, 0f, -0.07f, 0.7f) };
        for (var i = 0; i < flames.Length; i++)
        {
            var f = flames[i];
            // With i % 2 the first and third tongues use shape 0 and the middle one shape 1; their
            // different scales tell the two alike ones apart.
            var flame = BoardLooks.AddRenderer(visual.Transform, "Flame " + i, ThreatModels.FlameTongue(i % 2), PieceMaterial, new Vector3(f.X, 0.03f, f.Z));
            flame.Transform.LocalScale = new Vector3(f.W);
            var flicker = flame.GameObject.AddComponent<FireFlicker>();
            flicker.Fire = piece;
            // Phases of 0, 1.9 and 3.8 give each tongue its own offset.
            flicker.Phase = i * 1.9f;
        }
        // Stages 0 to 3 emit 6, 14, 22 and 30 sparks a second. With lives of at most 0.9 seconds
        // the last stage has about 27 alive at once, well under the cap of 60 set in Particles; a
        // much higher rate would need a higher cap.
        var stages = new UpgradeFire.PS[4];
        for (var s = 0; s < stages.Length; s++)
        {
            var sparks = Particles(visual.Transform, "Stage " + s, new Vector3(0f, 0.35f, 0f), ThreatModels.FlameCore, 6f + 8f * s);
            sparks.ShapeRadius = 0.12f + 0.03f * s;
            sparks.StartSpeedMin = 0.6f;
            sparks.StartSpeedMax = 1.2f + 0.2f * s;
            sparks.StartSizeMin = 0.05f;
            sparks.StartSizeMax = 0.09f + 0.02f * s;
            sparks.ColorOverLifeEnd = ThreatModels.Ember.WithAlpha(0f);
            // A positive Y pull speeds the sparks upwards, where Burst uses a negative one to
            // bring its particles down.
            sparks.Gravity = new Vector3(0f, 0.6f, 0f);
            stages[s] = new UpgradeFire.PS { Parts = new ParticleSystem?[] { sparks } };
        }
        piece.FireObjects = stages;
        piece.SpawnParts = Burst(go.Transform, "SpawnParts", ThreatModels.Flame, 18);
        piece.ExtinguishParts = Burst(go.Transform, "ExtinguishParts", Color.FromHex("#DDE6EE"), 24);
        piece.TreeRenderers = new[] { logs };
        piece.UpgradeVisual = visual;
        return piece;
    }

    /// <summary>A factory that smokes from its chimney, with the windmill it becomes when mended.</summary>
    public static UpgradeBase Factory(Transform parent)
    {
        var go = GameTemplates.NewInactive("Factory", parent);
        var piece = go.AddComponent<UpgradeFactory>();
        piece.UpgradeType = UpgradeBase.UpgradeTypes.Factory;
        piece.anim = go.AddComponent<Animator>();
        var visual = Child(go.Transform, "Visual");
        visual.Transform.LocalScale = new Vector3(1.3f);
        var factory = BoardLooks.AddRenderer(visual.Transform, "Factory", ThreatModels.Factory(), PieceMaterial);
        // The smoke hangs under the factory model, not under the visual, so it is hidden with the
        // factory when the windmill takes its place. Its offset is also scaled by the visual: 0.78
        // becomes about 1.01 above the root.
        var smoke = Particles(factory.Transform, "Smoke", new Vector3(0.19f, 0.78f, 0.1f), Color.FromHex("#6B6870"), 7f);
        smoke.StartLifetimeMin = 1.2f;
        smoke.StartLifetimeMax = 1.8f;
        smoke.StartSpeedMin = 0.25f;
        smoke.StartSpeedMax = 0.45f;
        smoke.StartSizeMin = 0.12f;
        smoke.StartSizeMax = 0.2f;
        smoke.SizeOverLifeEnd = 2.6f;
        smoke.ColorOverLifeEnd = Color.FromHex("#A7A3AD").WithAlpha(0f);
        smoke.Gravity = new Vector3(0.05f, 0.08f, 0f);
        smoke.ConeAngle = 12f;
        // In world space, puffs already in the air stay where they are if the piece moves.
        smoke.SimulationSpace = ParticleSimulationSpace.World;
        var mill = Child(visual.Transform, "Windmill");
        BoardLooks.AddRenderer(mill.Transform, "Tower", ThreatModels.WindmillTower(), PieceMaterial);
        var sails = BoardLooks.AddRenderer(mill.Transform, "Sails", ThreatModels.WindmillSails(), PieceMaterial, new Vector3(0f, 0.55f, -0.17f));
        // Factory and windmill are siblings under the visual, so either can be switched without
        // touching the other. A fresh copy starts with the factory shown.
        mill.SetActive(false);
        var look = go.AddComponent<ThreatLook>();
        look.Kind = ThreatLook.Looks.Factory;
        look.Main = factory.GameObject;
        look.Alternate = mill;
        // Only the sails' transform is handed over, so turning it leaves the tower still.
        look.Spinner = sails.Transform;
        piece.SmokeParts = new ParticleSystem?[] { smoke };
        // The bursts made below hang from the root and not from this visual, so switching the
        // visual off doesn't cut them short.
        piece.DeactivateOutOfPlay = new GameObject?[] { visual };
        piece.SpawnParts = Burst(go.Transform, "SpawnParts", Color.FromHex("#8D8A93"), 16);
        piece.ExplodeParticles = Burst(go.Transform, "ExplodeParticles", ThreatModels.Ember, 30);
        piece.ClenseParts = Burst(go.Transform, "ClenseParts", GrowthModels.GrassGreen, 24);
        piece.TreeRenderers = new[] { factory };
        piece.UpgradeVisual = visual;
        return piece;
    }

    /// <summary>A rock: a grey faceted boulder with pebbles around it; cleared, it leaves rubble.</summary>
    public static UpgradeBase Rock(Transform parent)
    {
        var looks = BoardLooks.Get();
        var go = GameTemplates.NewInactive("Rock", parent);
        var piece = go.AddComponent<UpgradeRock>();
        piece.UpgradeType = UpgradeBase.UpgradeTypes.Rock;
        piece.anim = go.AddComponent<Animator>();
        var boulder = BoardLooks.AddRenderer(go.Transform, "Boulder", looks.Boulder, looks.Rock);
        // The pebbles are children of the boulder, so they appear and vanish with it; the rubble
        // is put under the root so that it can show while the boulder is hidden.
        BoardLooks.AddRenderer(boulder.Transform, "Pebbles", looks.Pebbles, looks.Pebble);
        var rubble = BoardLooks.AddRenderer(go.Transform, "Rubble", ThreatModels.Rubble(), PieceMaterial);
        rubble.GameObject.SetActive(false);
        var look = go.AddComponent<ThreatLook>();
        look.Kind = ThreatLook.Looks.Rock;
        look.Main = boulder.GameObject;
        look.Alternate = rubble.GameObject;
        piece.SpawnParts = Burst(go.Transform, "SpawnParts", GrowthModels.Stone, 14);
        piece.ExplodeParticles = Burst(go.Transform, "ExplodeParticles", Color.FromHex("#8E9297"), 30);
        piece.ClenseParts = Burst(go.Transform, "ClenseParts", GrowthModels.GrassGreen, 20);
        piece.TreeRenderers = new[] { boulder };
        // There is no separate visual object here: the boulder itself serves as the visual and as
        // the look's Main.
        piece.UpgradeVisual = boulder.GameObject;
        return piece;
    }

    /// <summary>A big rock: a dark heap with glowing cracks that pulse faster as its count runs out.</summary>
    public static UpgradeBase BigRock(Transform parent)
    {
        var go = GameTemplates.NewInactive("BigRock", parent);
        var piece = go.AddComponent<UpgradeBigRock>();
        piece.UpgradeType = UpgradeBase.UpgradeTypes.BigRock;
        piece.anim = go.AddComponent<Animator>();
        var visual = Child(go.Transform, "Visual");
        visual.Transform.LocalScale = new Vector3(1.25f);
        var heap = BoardLooks.AddRenderer(visual.Transform, "Heap", ThreatModels.BigRock(), PieceMaterial);
        var glow = Particles(visual.Transform, "Glow", new Vector3(0f, 0.3f, -0.1f), ThreatModels.Crack, 5f);
        glow.ShapeRadius = 0.22f;
        glow.StartSpeedMin = 0.1f;
        glow.StartSpeedMax = 0.3f;
        glow.StartSizeMin = 0.04f;
        glow.StartSizeMax = 0.07f;
        glow.ColorOverLifeEnd = ThreatModels.Ember.WithAlpha(0f);
        // Overrides the false set in Particles, so the glow starts by itself once a copy becomes
        // active, with nothing in the piece holding a reference to it.
        glow.PlayOnAwake = true;
        var rubble = BoardLooks.AddRenderer(go.Transform, "Rubble", ThreatModels.Rubble(), PieceMaterial);
        // The rubble lies outside the visual and so doesn't get its 1.25 scale; it needs a scale
        // of its own.
        rubble.Transform.LocalScale = new Vector3(1.3f);
        rubble.GameObject.SetActive(false);
        var look = go.AddComponent<ThreatLook>();
        look.Kind = ThreatLook.Looks.BigRock;
        look.Main = visual;
        look.Alternate = rubble.GameObject;
        // Main is the whole visual but the pulse gets only the heap inside it, so scaling the heap
        // leaves the glow and the visual's own 1.25 scale alone.
        look.Pulse = heap.Transform;
        piece.SpawnParts = Burst(go.Transform, "SpawnParts", ThreatModels.BigStone, 16);
        piece.ExplodyParts = Burst(go.Transform, "ExplodyParts", ThreatModels.Crack, 40);
        piece.ClenseParticles = Burst(go.Transform, "ClenseParticles", GrowthModels.GrassGreen, 24);
        piece.TreeRenderers = new[] { heap };
        piece.UpgradeVisual = visual;
        return piece;
    }

    /// <summary>A hole: the tile's body and top are hidden; a dark floor far down shows the pit, and dust or water
    /// trickles over each edge that still has land or water beside it.</summary>
    public static UpgradeBase DryTile(Transform parent)
    {
        var looks = BoardLooks.Get();
        var go = GameTemplates.NewInactive("DryTile", parent);
        var piece = go.AddComponent<UpgradeDryTile>();
        piece.UpgradeType = UpgradeBase.UpgradeTypes.DryTile;
        var pit = BoardLooks.AddRenderer(go.Transform, "Pit", looks.Pit, looks.HoleBottom);
        for (var i = 0; i < 6; i++)
        {
            // Index 0 points along +Z and each step turns 60 degrees towards +X and onwards: i = 1
            // gives 30 degrees, so the trickle sits at about 0.69 of the tile radius in X and 0.4
            // in Z. The index is also the slot in both arrays, so changing the start angle or
            // direction would move the trickles to other edges.
            var angle = (90f - 60f * i) * (MathF.PI / 180f);
            var at = new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle)) * (BoardLooks.TileRadius * 0.8f) + new Vector3(0f, -0.04f, 0f);
            // The component brings both arrays itself, and each needs at least six slots. Water
            // and earth are both built for each edge at the same spot, which leaves the choice
            // between them to run time.
            piece.WaterParticles[i] = Edge(go.Transform, "Water " + i, at, GrowthModels.WaterBlue);
            piece.EarthParticles[i] = Edge(go.Transform, "Earth " + i, at, Color.FromHex("#8A6A4A"));
        }
        piece.TreeRenderers = new[] { pit };
        piece.UpgradeVisual = pit.GameObject;
        return piece;
    }

    /// <summary>A totem pole with a sparkle when it appears and a burst when the animal comes back.</summary>
    public static UpgradeBase Totem(Transform parent)
    {
        var go = GameTemplates.NewInactive("Totem", parent);
        var piece = go.AddComponent<UpgradeTotem>();
        piece.UpgradeType = UpgradeBase.UpgradeTypes.Totem;
        var visual = Child(go.Transform, "Visual");
        visual.Transform.LocalScale = new Vector3(1.35f);
        var pole = BoardLooks.AddRenderer(visual.Transform, "Pole", ThreatModels.Totem(false), PieceMaterial);
        var sparkle = Particles(visual.Transform, "Sparkle", new Vector3(0f, 0.45f, 0f), ThreatModels.Gold, 3f);
        sparkle.ShapeRadius = 0.25f;
        sparkle.StartSpeedMin = 0.1f;
        sparkle.StartSpeedMax = 0.3f;
        sparkle.ColorOverLifeEnd = Color.White.WithAlpha(0f);
        // As with the big rock's glow, no field holds this system, so it has to start by itself.
        sparkle.PlayOnAwake = true;
        piece.SpawnParts = Burst(go.Transform, "SpawnParts", ThreatModels.Gold, 16);
        piece.Particles = Burst(go.Transform, "Particles", RespawnColour, 26);
        piece.TreeRenderers = new[] { pole };
        piece.UpgradeVisual = visual;
        return piece;
    }

    /// <summary>
    /// Makes the totem's Particles burst green, distinct from its gold SpawnParts burst.
    /// </summary>
    private static readonly Color RespawnColour = Color.FromHex("#8BD17C");

    /// <summary>A wrapped present whose lid opens with the swipe.</summary>
    public static UpgradeBase Present(Transform parent)
    {
        var go = GameTemplates.NewInactive("Present", parent);
        var piece = go.AddComponent<UpgradePresent>();
        piece.UpgradeType = UpgradeBase.UpgradeTypes.Present;
        piece.Anim = go.AddComponent<Animator>();
        var visual = Child(go.Transform, "Visual");
        visual.Transform.LocalScale = new Vector3(1.4f);
        var box = BoardLooks.AddRenderer(visual.Transform, "Box", ThreatModels.PresentBox(), PieceMaterial);
        var hinge = Child(visual.Transform, "Hinge");
        // The lid hangs from this empty pivot at the box's upper +Z edge, so turning the pivot
        // swings the lid about that edge instead of its middle. The lid's mesh is therefore placed
        // relative to the hinge; moving the hinge moves the lid too.
        hinge.Transform.LocalPosition = new Vector3(0f, 0.28f, 0.17f);
        BoardLooks.AddRenderer(hinge.Transform, "Lid", ThreatModels.PresentLid(), PieceMaterial);
        var look = go.AddComponent<ThreatLook>();
        look.Kind = ThreatLook.Looks.Present;
        // The field that holds the sails in Factory holds the hinge here, so turning it opens the
        // lid while the box stays still.
        look.Spinner = hinge.Transform;
        piece.Particles = Burst(go.Transform, "Particles", ThreatModels.Ribbon, 30);
        piece.TreeRenderers = new[] { box };
        piece.UpgradeVisual = visual;
        return piece;
    }

    /// <summary>A pumpkin of three shapes with golden wisps floating over it.</summary>
    public static UpgradeBase Pumpkin(Transform parent)
    {
        var go = GameTemplates.NewInactive("Pumpkin", parent);
        var piece = go.AddComponent<UpgradePumpkin>();
        piece.UpgradeType = UpgradeBase.UpgradeTypes.Pumpkin;
        var visual = Child(go.Transform, "Visual");
        visual.Transform.LocalScale = new Vector3(1.5f);
        var models = new GameObject?[3];
        var renderers = new MeshRenderer[3];
        for (var i = 0; i < models.Length; i++)
        {
            var model = BoardLooks.AddRenderer(visual.Transform, "Model " + i, ThreatModels.Pumpkin(i), PieceMaterial);
            model.Transform.LocalEulerAngles = new Vector3(0f, 35f * i, 0f);
            // Only shape 0 starts active. The same index is used in models and renderers, and all
            // three renderers are listed, the hidden ones included.
            model.GameObject.SetActive(i == 0);
            models[i] = model.GameObject;
            renderers[i] = model;
        }
        var wisps = new GameObject?[2];
        for (var i = 0; i < wisps.Length; i++)
        {
            // The wisps hang from the root, so they keep their own size instead of growing by 1.5,
            // and stay when the visual is hidden.
            var wisp = BoardLooks.AddRenderer(go.Transform, "Wisp " + i, GrowthModels.Wisp(), PieceMaterial, new Vector3(i == 0 ? -0.2f : 0.2f, 0.7f, 0f));
            wisp.GameObject.AddComponent<GrowthBob>().Phase = i * 2.4f;
            wisps[i] = wisp.GameObject;
        }
        piece.Models = models;
        piece.WispSceneObjects = wisps;
        piece.Particles = Burst(go.Transform, "Particles", ThreatModels.PumpkinOrange, 26);
        piece.TreeRenderers = renderers;
        piece.UpgradeVisual = visual;
        return piece;
    }

    /// <summary>A seed: a soil mound with a sprout that pops up when planted.</summary>
    public static UpgradeBase Seed(Transform parent)
    {
        var go = GameTemplates.NewInactive("Seed", parent);
        var piece = go.AddComponent<UpgradeSeed>();
        piece.UpgradeType = UpgradeBase.UpgradeTypes.Seed;
        piece.Anim = go.AddComponent<Animator>();
        var visual = Child(go.Transform, "Visual");
        visual.Transform.LocalScale = new Vector3(1.6f);
        var mound = BoardLooks.AddRenderer(visual.Transform, "Mound", ThreatModels.Seed(), PieceMaterial);
        var look = go.AddComponent<ThreatLook>();
        look.Kind = ThreatLook.Looks.Seed;
        // The pulsed transform is the one that carries the 1.6 scale, unlike the big rock, where
        // that scale sits on the heap's parent. An absolute scale written to it replaces the 1.6.
        look.Pulse = visual.Transform;
        piece.TreeRenderers = new[] { mound };
        piece.UpgradeVisual = visual;
        return piece;
    }

    // ---- particles -----------------------------------------------------------------------------------

    /// <summary>A looping system that starts stopped (its piece turns it on).</summary>
    private static ParticleSystem Particles(Transform parent, string name, Vector3 at, Color colour, float rate)
    {
        var go = Child(parent, name);
        go.Transform.LocalPosition = at;
        var ps = go.AddComponent<ParticleSystem>();
        ps.PlayOnAwake = false;
        ps.Looping = true;
        ps.RateOverTime = rate;
        // Enough for the rates used here: the number alive is about rate times lifetime, as in 7 a
        // second for 1.8 seconds, or some 13 puffs of smoke.
        ps.MaxParticles = 60;
        ps.StartLifetimeMin = 0.5f;
        ps.StartLifetimeMax = 0.9f;
        ps.StartColor = colour;
        ps.ConeAngle = 20f;
        return ps;
    }

    /// <summary>A one-off burst, hidden until shown.</summary>
    private static GameObject Burst(Transform parent, string name, Color colour, int count)
    {
        var go = Child(parent, name);
        go.Transform.LocalPosition = new Vector3(0f, 0.25f, 0f);
        var ps = go.AddComponent<ParticleSystem>();
        ps.Looping = false;
        ps.Duration = 0.6f;
        // With no steady rate, the particles come from BurstCount alone; the cap equals the count
        // so that none of them is dropped.
        ps.RateOverTime = 0f;
        ps.BurstCount = count;
        ps.MaxParticles = count;
        ps.StartLifetimeMin = 0.4f;
        ps.StartLifetimeMax = 0.9f;
        ps.StartSpeedMin = 1.2f;
        ps.StartSpeedMax = 2.6f;
        ps.StartSizeMin = 0.06f;
        ps.StartSizeMax = 0.13f;
        ps.StartColor = colour;
        ps.ColorOverLifeEnd = Color.White.WithAlpha(0f);
        // A particle shot straight up at the top speed of 2.6 slows to a stop after 0.65 seconds,
        // about 0.85 above its start, and then falls for the rest of its life.
        ps.Gravity = new Vector3(0f, -4f, 0f);
        ps.ConeAngle = 60f;
        ps.SimulationSpace = ParticleSimulationSpace.World;
        // The whole object is switched off, not just its emission, which is why the GameObject is
        // returned: a burst is shown by activating it. PlayOnAwake is left at the engine's
        // default.
        go.SetActive(false);
        return go;
    }

    /// <summary>The trickle over one edge of a hole, off until the hole turns it on.</summary>
    private static ParticleSystem Edge(Transform parent, string name, Vector3 at, Color colour)
    {
        var ps = Particles(parent, name, at, colour, 5f);
        // Particles has already turned PlayOnAwake off, and emission is off as well, so playing
        // the system alone shows nothing until emission is enabled.
        ps.EmissionEnabled = false;
        ps.ShapeRadius = 0.16f;
        ps.StartSpeedMin = 0.05f;
        ps.StartSpeedMax = 0.15f;
        ps.StartSizeMin = 0.03f;
        ps.StartSizeMax = 0.05f;
        ps.Gravity = new Vector3(0f, -2.5f, 0f);
        ps.ConeAngle = 90f;
        // At 5 a second for at most 0.9 seconds only four or five are alive at once, so this lower
        // cap for the twelve systems of a hole is not reached in steady flow.
        ps.MaxParticles = 12;
        return ps;
    }

    private static GameObject Child(Transform parent, string name)
    {
        var go = new GameObject(name);
        // False keeps the child's local values instead of its world pose, so it starts at the
        // parent's origin and follows the parent's scale. The offsets set by the callers rely on
        // that.
        go.Transform.SetParent(parent, false);
        return go;
    }
}
