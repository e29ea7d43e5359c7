using Pebbleworth.Engine;

/// <summary>The animals' glow effects: the charge an animal holds until it uses its power.</summary>
public sealed partial class ParticleManager
{
    private const int AnimalParticleCount = 4;

    /// <summary>The glow effects, made when first asked for; a hidden one is free.</summary>
    public List<GameObject> AnimalParticles = new(AnimalParticleCount);

    /// <summary>The first free glow, put at the transform and shown; none when every glow is held.</summary>
    public GameObject? GetAnimalParticle(Transform tran)
    {
        if (AnimalParticles.Count == 0)
            for (var i = 0; i < AnimalParticleCount; i++) AnimalParticles.Add(AnimalTemplates.Glow(Transform));
        foreach (var glow in AnimalParticles)
        {
            if (!glow.IsAlive() || glow.ActiveSelf) continue;
            glow.Transform.SetParent(tran, false);
            glow.Transform.LocalPosition = System.Numerics.Vector3.Zero;
            glow.SetActive(true);
            return glow;
        }
        return null;
    }
}
