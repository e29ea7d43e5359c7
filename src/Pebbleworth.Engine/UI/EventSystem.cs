namespace Pebbleworth.Engine;

/// <summary>
/// The scene's handle on the interface's input event system; the runtime's <see cref="UISystem"/> does the
/// work of handing each press to the topmost interactable element under the pointer.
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
