namespace Pebbleworth.Engine;

/// <summary>
/// The scene's input event system. While one is active and enabled, the interface hands each press to the
/// topmost interactable element under the pointer; with none, the interface takes no input.
/// </summary>
public sealed class EventSystem : Component
{
    public static EventSystem? Current { get; private set; }

    protected override void OnEnable() => Current = this;

    protected override void OnDisable()
    {
        if (Current == this) Current = null;
    }
}
