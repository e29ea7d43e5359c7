namespace Pebbleworth.Engine;

/// <summary>Runs every tween once a frame.</summary>
public sealed class TweenEngine
{
    private readonly EngineRuntime _runtime;

    internal TweenEngine(EngineRuntime runtime) => _runtime = runtime;

    internal void Update() { _ = _runtime; }
}
