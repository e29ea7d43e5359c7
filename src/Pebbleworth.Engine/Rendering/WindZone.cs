using System.Numerics;

namespace Pebbleworth.Engine;

/// <summary>
/// A steady wind blowing along the object's forward (+Z) with <see cref="Strength"/> world units a second
/// squared. Particle systems with a <see cref="ParticleSystem.WindInfluence"/> feel the sum of the enabled
/// zones of their runtime.
/// </summary>
public sealed class WindZone : Component
{
    private sealed class Zones
    {
        public readonly List<WindZone> Enabled = new(4);
    }

    private static Zones Of(EngineRuntime runtime) => PerRuntime<Zones>.Get(runtime, static _ => new Zones());

    /// <summary>The main strength of the wind.</summary>
    public float Strength { get; set; } = 1f;

    /// <summary>The enabled zones' winds added together.</summary>
    public static Vector3 SumOf(EngineRuntime runtime)
    {
        var zones = Of(runtime).Enabled;
        var sum = Vector3.Zero;
        for (var i = 0; i < zones.Count; i++) sum += zones[i].Transform.Forward * zones[i].Strength;
        return sum;
    }

    protected override void OnEnable()
    {
        var zones = Of(GameObject.Runtime).Enabled;
        if (!zones.Contains(this)) zones.Add(this);
    }

    protected override void OnDisable() => Of(GameObject.Runtime).Enabled.Remove(this);
}
