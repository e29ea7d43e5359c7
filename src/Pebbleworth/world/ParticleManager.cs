using Pebbleworth.Engine;

/// <summary>
/// Pools of authored particle effects. The effect sets come with the world's looks; until then every request
/// finds its set empty and is skipped, as a request to a busy set is.
/// </summary>
public sealed partial class ParticleManager : Component
{
    public static ParticleManager? Instance { get; private set; }

    public int GroundIndex;

    protected override void Awake()
    {
        if (Instance.IsAlive() && Instance != this)
        {
            GameObject.Destroy(GameObject);
            return;
        }
        Instance = this;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public void PlayTileDestroyParticle(Transform trans) { }

    public void PlayWaterParticle(Transform trans, int surroundingIndex) { }

    public void PlayGroundParticles(Transform trans, int tileIndex) { }

    public void EndGroundParticles() { }

    /// <summary>The flare of a fire spreading onto the tile, turned toward the direction it came from.</summary>
    public void PlayFireParticle(Transform trans, int direction) { }

    /// <summary>The puff of pollution spreading onto the tile, turned toward the direction it came from.</summary>
    public void PlayPollutionParticle(Transform trans, int direction) { }
}
