namespace Pebbleworth.Engine;

/// <summary>Virtual cameras and the brain that blends the main camera between them.</summary>
public sealed class CameraRig
{
    private readonly EngineRuntime _runtime;

    internal CameraRig(EngineRuntime runtime) => _runtime = runtime;

    internal void LateUpdate() { _ = _runtime; }
}
