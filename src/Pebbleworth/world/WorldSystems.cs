using Pebbleworth.Engine;

/// <summary>Pools of authored particle effects.</summary>
public sealed class ParticleManager : Component { }

/// <summary>The camera manager of an older rig; kept for its locator slot, nothing uses it.</summary>
public sealed class CameraManager : SceneSingleton<CameraManager>
{
    protected override void Awake() { }
}

/// <summary>The main camera and the brain that blends it between the virtual cameras.</summary>
public sealed class CameraRigBrain : Component
{
    public Camera? Camera => GetComponent<Camera>();
}

/// <summary>The camera rig: which virtual camera is live, the board follow, previews and shakes.</summary>
public sealed class VirtualCameraManager : Manager<VirtualCameraManager>
{
    public enum Cameras
    {
        Menu = 0,
        Game = 1,
        Tutorial = 2,
        ZenGarden = 3,
        Screenshot = 4,
        Animal = 5,
        OnStart = 6,
    }

    public enum ShakeTypes
    {
        Decay = 0,
        Solid = 1,
    }

    public Cameras CurrentCamera { get; private set; } = Cameras.Menu;

    // Its own creation step stands in for the base's, so OnAwake never runs.
    protected override void Awake() { }

    public void SwitchCam(Cameras camera) => CurrentCamera = camera;
}
