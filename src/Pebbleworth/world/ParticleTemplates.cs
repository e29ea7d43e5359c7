using System.Numerics;
using Pebbleworth.Engine;

/// <summary>
/// The authored effects of the particle manager, "Database/Particles": one entry per set, with how many
/// copies the set holds and the emitters each copy is made of.
/// </summary>
public sealed class ParticleBook : GenericSettings
{
    /// <summary>One particle system of an effect, on its own child object.</summary>
    public sealed class Emitter
    {
        public string Name = "Emitter";
        /// <summary>Where the emitter stands in the effect; the effect's +Z points at the neighbour it is turned to.</summary>
        public Vector3 Offset;
        /// <summary>Euler turn of the emitter, degrees; a positive X tips its +Y toward the effect's +Z.</summary>
        public Vector3 Turn;
        public ParticleShape Shape = ParticleShape.Cone;
        public float Radius;
        public float Arc = 360f;
        public float Cone = 25f;
        public int Burst;
        public float Rate;
        public float Duration = 0.5f;
        public bool Looping;
        public float LifeMin = 0.5f;
        public float LifeMax = 0.8f;
        public float SpeedMin = 1f;
        public float SpeedMax = 1.5f;
        public float SizeMin = 0.08f;
        public float SizeMax = 0.12f;
        /// <summary>Size at death over size at birth.</summary>
        public float SizeEnd = 1f;
        public Color Colour = Color.White;
        /// <summary>Multiplies the colour at birth and at death; the fade runs between them.</summary>
        public Color FadeFrom = Color.White;
        public Color FadeTo = new(1f, 1f, 1f, 0f);
        /// <summary>Upward pull, world units a second squared (negative falls).</summary>
        public float Lift;
        public float Drag;
        public float Wind;
        public bool RandomTurn;
        public float SpinMin;
        public float SpinMax;
        public ParticleRenderMode Render = ParticleRenderMode.Billboard;
        public float Stretch = 0.15f;
        /// <summary>Particles stay where they were born when the effect moves.</summary>
        public bool World;
    }

    public sealed class Effect
    {
        /// <summary>Which set of the manager the copies fill.</summary>
        public string Set = "";
        public int Count;
        /// <summary>The copies switch themselves off once their particles are done.</summary>
        public bool SwitchOff = true;
        /// <summary>Switch off when the first emitter ends, whatever the others do.</summary>
        public bool InChildren;
        public List<Emitter> Emitters = new();
    }

    public List<Effect> Sets = new();

    /// <summary>The breeze the light particles drift in: its bearing, and the bounds of its drawn strength.</summary>
    public float WindYaw = 70f;
    public float WindBot = 0.1f;
    public float WindTop = 1f;

    public Effect? Find(string set)
    {
        foreach (var effect in Sets)
            if (effect.Set == set) return effect;
        return null;
    }

    public override string GetTitle() => "Particles";
}

/// <summary>Builds the particle manager with every set filled from the book, once, when the board's systems are made.</summary>
public static class ParticleTemplates
{
    public const string BookPath = "Database/Particles";

    public const string Water = "Water";
    public const string Pollution = "Pollution";
    public const string Ground = "Ground";
    public const string Combo = "Combo";
    public const string Fire = "Fire";
    public const string Animal = "Animal";
    public const string TileDestroy = "TileDestroy";
    public const string TileFix = "TileFix";
    public const string BackOfWorldFix = "BackOfWorldFix";
    public const string Tree = "Tree";

    public static GameObject ParticleManagerTemplate(Transform? parent)
    {
        var go = GameTemplates.NewInactive("ParticleManager", parent);
        var manager = go.AddComponent<ParticleManager>();
        var book = EngineRuntime.Current.Resources.Load<ParticleBook>(BookPath);
        if (book is null) Log.Warning("No particle effects were found; the board plays none");
        book ??= new ParticleBook();
        // The effects draw from a generator of their own, so how much dust flies never changes what the board does
        // next; it follows the game's seed, so a seeded run shows the same sparks.
        var random = EffectsRandom(EngineRuntime.Current.Random);

        manager.WaterParticles = Set(go.Transform, book.Find(Water), random);
        manager.PollutionParticles = Set(go.Transform, book.Find(Pollution), random);
        manager.ComboParticles = Set(go.Transform, book.Find(Combo), random);
        manager.FireParticles = Set(go.Transform, book.Find(Fire), random);
        manager.TileDestroyParticle = Set(go.Transform, book.Find(TileDestroy), random);
        manager.TileFixParticle = Set(go.Transform, book.Find(TileFix), random);
        manager.BackOfWorldFixParticle = Set(go.Transform, book.Find(BackOfWorldFix), random);
        manager.TreeParticles = Set(go.Transform, book.Find(Tree), random);

        var ground = Set(go.Transform, book.Find(Ground), random);
        manager.GroundParticles = new ParticleChecker?[ground.Length];
        for (var i = 0; i < ground.Length; i++) manager.GroundParticles[i] = ground[i]!.GetComponent<ParticleChecker>();

        // The animals' charge: the golden ring with motes rising from it.
        var animal = book.Find(Animal);
        manager.AnimalParticle = new GameObject?[Math.Max(0, animal?.Count ?? 0)];
        for (var i = 0; i < manager.AnimalParticle.Length; i++)
        {
            var glow = AnimalTemplates.Glow(go.Transform);
            foreach (var emitter in animal!.Emitters) AddEmitter(glow.Transform, emitter, random);
            manager.AnimalParticle[i] = glow;
        }

        var wind = GameTemplates.NewInactive("Breeze", go.Transform);
        wind.Transform.LocalRotation = EulerMath.FromEuler(0f, book.WindYaw, 0f);
        var randomizer = wind.AddComponent<ParticleRandomizer>();
        randomizer.DorrinsWindzone = wind.AddComponent<WindZone>();
        randomizer.BotRandom = book.WindBot;
        randomizer.TopRandom = book.WindTop;
        randomizer.Random = random;
        wind.SetActive(true);

        go.SetActive(true);
        return go;
    }

    /// <summary>The copies of one effect, inactive under the manager; none for a missing entry.</summary>
    public static GameObject?[] Set(Transform parent, ParticleBook.Effect? effect, IRandomSource random)
    {
        if (effect is null || effect.Count <= 0) return [];
        var set = new GameObject?[effect.Count];
        for (var i = 0; i < set.Length; i++) set[i] = Build(parent, effect, i, random);
        return set;
    }

    /// <summary>The effects' own generator, seeded from the game's seed when it has one.</summary>
    public static IRandomSource EffectsRandom(IRandomSource game) =>
        new SeededRandom(game is SeededRandom seeded ? seeded.Seed ^ 0x5EED_F00DUL : 0x5EED_F00DUL);

    private static GameObject Build(Transform parent, ParticleBook.Effect effect, int index, IRandomSource random)
    {
        var go = GameTemplates.NewInactive(effect.Set + " " + index, parent);
        if (effect.InChildren)
        {
            foreach (var emitter in effect.Emitters) AddEmitter(go.Transform, emitter, random);
        }
        else if (effect.Emitters.Count > 0)
        {
            // The first emitter on the effect itself, at its origin; the rest under it.
            Configure(go.AddComponent<ParticleSystem>(), effect.Emitters[0], random);
            for (var i = 1; i < effect.Emitters.Count; i++) AddEmitter(go.Transform, effect.Emitters[i], random);
        }
        if (effect.SwitchOff)
        {
            var checker = go.AddComponent<ParticleChecker>();
            checker.InChildren = effect.InChildren;
            checker.Collect();
        }
        return go;
    }

    private static void AddEmitter(Transform parent, ParticleBook.Emitter emitter, IRandomSource random)
    {
        var child = new GameObject(emitter.Name);
        child.Transform.SetParent(parent, false);
        child.Transform.LocalPosition = emitter.Offset;
        child.Transform.LocalRotation = EulerMath.FromEuler(emitter.Turn);
        Configure(child.AddComponent<ParticleSystem>(), emitter, random);
    }

    /// <summary>Sets a system from its authored emitter. A non-looping system ends once its run and its particles are done.</summary>
    public static void Configure(ParticleSystem ps, ParticleBook.Emitter e, IRandomSource random)
    {
        ps.Random = random;
        ps.PlayOnAwake = true;
        ps.Looping = e.Looping;
        ps.Duration = Math.Max(0.01f, e.Duration);
        ps.BurstCount = Math.Max(0, e.Burst);
        ps.RateOverTime = Math.Max(0f, e.Rate);
        var lifetime = Math.Max(e.LifeMin, e.LifeMax);
        // Room for every particle that can live at once, so a playing effect never grows its store.
        ps.MaxParticles = Math.Max(1, ps.BurstCount + (int)MathF.Ceiling(ps.RateOverTime * (e.Looping ? lifetime : Math.Min(lifetime, ps.Duration)) + 1f));
        ps.Shape = e.Shape;
        ps.ShapeRadius = e.Radius;
        ps.Arc = e.Arc;
        ps.ConeAngle = e.Cone;
        ps.StartLifetimeMin = e.LifeMin;
        ps.StartLifetimeMax = e.LifeMax;
        ps.StartSpeedMin = e.SpeedMin;
        ps.StartSpeedMax = e.SpeedMax;
        ps.StartSizeMin = e.SizeMin;
        ps.StartSizeMax = e.SizeMax;
        ps.SizeOverLifeEnd = e.SizeEnd;
        ps.StartColor = e.Colour;
        ps.ColorOverLifeStart = e.FadeFrom;
        ps.ColorOverLifeEnd = e.FadeTo;
        ps.Gravity = new Vector3(0f, e.Lift, 0f);
        ps.Drag = e.Drag;
        ps.WindInfluence = e.Wind;
        ps.StartRotationMin = 0f;
        ps.StartRotationMax = e.RandomTurn ? 360f : 0f;
        ps.SpinMin = e.SpinMin;
        ps.SpinMax = e.SpinMax;
        ps.RenderMode = e.Render;
        ps.StretchPerSpeed = e.Stretch;
        ps.SimulationSpace = e.World ? ParticleSimulationSpace.World : ParticleSimulationSpace.Local;
        ps.ReserveAll();
    }
}
