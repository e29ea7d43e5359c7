using System.Numerics;
using Pebbleworth.Engine;

/// <summary>
/// The board's particle effects: fixed sets of effect objects made once with the manager and handed out or
/// played in place. A request takes the first copy of its set that is not showing; when every copy is busy
/// the request is dropped. Dust where a tile lands is the exception: it takes the next copy in turn, busy or not.
/// </summary>
public sealed class ParticleManager : Component
{
    public static ParticleManager? Instance { get; private set; }

    /// <summary>Water running toward a neighbouring tile.</summary>
    public GameObject?[] WaterParticles = [];
    /// <summary>Pollution spreading toward a neighbouring tile.</summary>
    public GameObject?[] PollutionParticles = [];
    /// <summary>Dust where a tile is moved into place, taken in turn.</summary>
    public ParticleChecker?[] GroundParticles = [];
    /// <summary>A piece that reached its full combination.</summary>
    public GameObject?[] ComboParticles = [];
    /// <summary>Fire spreading toward a neighbouring tile.</summary>
    public GameObject?[] FireParticles = [];
    /// <summary>The charge that follows a board animal.</summary>
    public GameObject?[] AnimalParticle = [];
    public GameObject?[] TileDestroyParticle = [];
    public GameObject?[] TileFixParticle = [];
    public GameObject?[] BackOfWorldFixParticle = [];
    public GameObject?[] TreeParticles = [];

    /// <summary>The dust effect the next landing takes.</summary>
    public int GroundIndex;

    // The dust is placed in the world under the manager, which stays where it is: its inverse is kept while it stands.
    private KeptParentInverse _dustPlacing;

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

    /// <summary>The copy of lowest index that is not showing anywhere in the scene, or none.</summary>
    public static GameObject? FirstFree(GameObject?[] set)
    {
        foreach (var effect in set)
            if (effect.IsAlive() && !effect!.ActiveInHierarchy) return effect;
        return null;
    }

    /// <summary>The first free charge, put on the transform and then shown; none when every one is held.</summary>
    public GameObject? GetAnimalParticle(Transform tran)
    {
        var effect = FirstFree(AnimalParticle);
        if (effect is null) return null;
        effect.Transform.SetParent(tran, false);
        effect.Transform.LocalPosition = Vector3.Zero;
        effect.SetActive(true);
        return effect;
    }

    /// <summary>The first free combination glow, shown and then put on the transform; none when all are held.</summary>
    public GameObject? GetComboParticle(Transform transform)
    {
        var effect = FirstFree(ComboParticles);
        if (effect is null) return null;
        effect.SetActive(true);
        effect.Transform.SetParent(transform, false);
        effect.Transform.LocalPosition = Vector3.Zero;
        return effect;
    }

    /// <summary>Rubble where the tile stood; the burst stays there, it does not follow the tile.</summary>
    public void PlayTileDestroyParticle(Transform trans) => PlayAtPosition(TileDestroyParticle, trans);

    public void PlayTileFixParticle(Transform trans) => PlayAtPosition(TileFixParticle, trans);

    public void PlayBackTileFixParticle(Transform trans) => PlayAtPosition(BackOfWorldFixParticle, trans);

    /// <summary>A splash from the tile toward its neighbour in direction 0 to 5.</summary>
    public void PlayWaterParticle(Transform trans, int surroundingIndex) => PlayOn(WaterParticles, trans, Yaw(surroundingIndex));

    /// <summary>The flare of a fire spreading onto the tile, turned the way the fire travelled.</summary>
    public void PlayFireParticle(Transform trans, int index) => PlayOn(FireParticles, trans, Yaw(index));

    /// <summary>The puff of pollution spreading onto the tile, turned back toward the tile it came from.</summary>
    public void PlayPollutionParticle(Transform trans, int surroundingIndex) =>
        PlayOn(PollutionParticles, trans, Yaw(surroundingIndex < 3 ? surroundingIndex + 3 : surroundingIndex - 3));

    /// <summary>The leaves of a tree just planted.</summary>
    public void PlayTreeParticle(Transform trans) => PlayOn(TreeParticles, trans, null);

    /// <summary>Dust toward the neighbour in direction <paramref name="tileIndex"/> of a tile moving into place. It
    /// is left in the world where the tile was, so it does not ride on with the tile.</summary>
    public void PlayGroundParticles(Transform trans, int tileIndex)
    {
        if (GroundParticles.Length == 0) return;
        if (GroundIndex < 0 || GroundIndex >= GroundParticles.Length) GroundIndex = 0;
        var checker = GroundParticles[GroundIndex];
        GroundIndex = GroundIndex + 1 >= GroundParticles.Length ? 0 : GroundIndex + 1;
        if (!checker.IsAlive()) return;

        var effect = checker!.GameObject;
        var showing = effect.ActiveSelf;
        // The pose it would have under the tile at its origin, turned to the neighbour, kept under the manager
        // (set directly: hanging it on the tile for a moment would grow the tile's list of children). Set before
        // it is shown: an effect shown before plays its systems on its way in, and they burst where it stands.
        var pose = effect.Transform;
        pose.SetParent(Transform, true);
        _dustPlacing.PlaceAt(pose, trans.Position);
        pose.Rotation = trans.Rotation * EulerMath.FromEuler(0f, Yaw(tileIndex), 0f);
        foreach (var ps in checker.PS)
            if (ps.IsAlive()) ps.EmissionEnabled = true;
        effect.SetActive(true);
        // Started again from its burst where it now stands, even when it was still playing elsewhere; one shown
        // for the first time starts here (its systems' own start comes a frame later).
        foreach (var ps in checker.PS)
        {
            if (!ps.IsAlive() || (!showing && ps.IsPlaying)) continue;
            ps.Stop();
            ps.Play();
        }
    }

    /// <summary>Stops every dust effect emitting; what is in the air settles on its own.</summary>
    public void EndGroundParticles()
    {
        foreach (var checker in GroundParticles)
            if (checker.IsAlive()) checker!.SetEmission(false);
    }

    private static float Yaw(int neighbour) => 60f * neighbour;

    private static void PlayOn(GameObject?[] set, Transform trans, float? yaw)
    {
        var effect = FirstFree(set);
        if (effect is null) return;
        effect.Transform.SetParent(trans, false);
        effect.Transform.LocalPosition = Vector3.Zero;
        if (yaw is { } turn) effect.Transform.LocalRotation = EulerMath.FromEuler(0f, turn, 0f);
        effect.SetActive(true);
    }

    private void PlayAtPosition(GameObject?[] set, Transform trans)
    {
        var effect = FirstFree(set);
        if (effect is null) return;
        effect.Transform.Position = trans.Position;
        effect.SetActive(true);
    }
}
