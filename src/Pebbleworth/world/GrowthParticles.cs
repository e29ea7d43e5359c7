using Pebbleworth.Engine;

/// <summary>The growth effects: the puff of a planted tree and the glow of a full forest. Their sets come with
/// the world's looks; until then there is no free effect, so none is played or answered.</summary>
public sealed partial class ParticleManager
{
    /// <summary>Plays the first free tree effect at the transform.</summary>
    public void PlayTreeParticle(Transform trans) { }

    /// <summary>The first free combination effect, activated under the transform, or none.</summary>
    public GameObject? GetComboParticle(Transform transform) => null;
}
