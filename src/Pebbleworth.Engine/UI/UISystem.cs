namespace Pebbleworth.Engine;

/// <summary>Canvases and the input event system.</summary>
public sealed class UISystem
{
    private readonly EngineRuntime _runtime;

    internal UISystem(EngineRuntime runtime) => _runtime = runtime;

    /// <summary>Hands the frame's press to the topmost interactable element under the pointer.</summary>
    internal void ProcessInput() { _ = _runtime; }

    internal void LateUpdate() { }
}
