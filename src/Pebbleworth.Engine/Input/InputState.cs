using System.Numerics;

namespace Pebbleworth.Engine;

/// <summary>The keys the game reads. Escape is the back key.</summary>
public enum Key
{
    None,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Escape, Space, Enter, Backspace, Tab, Up, Down, Left, Right, LeftShift, RightShift,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger on the screen. Positions are pixels with the origin at the bottom left.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);

/// <summary>
/// What the player does, as the game reads it each frame. The host feeds events (from the window, or from a
/// script) into a queue; at the start of each frame the queue is applied in order, at most one change per
/// key and per pointer a frame, so a press and a release given together are both seen, a frame apart.
/// The mouse is also the single touch.
/// </summary>
public sealed class InputState
{
    private enum EventKind { KeyDown, KeyUp, PointerDown, PointerUp, PointerMove, Wheel }
    private readonly record struct InputEvent(EventKind Kind, Key Key, Vector2 Position, float Amount);

    private readonly Queue<InputEvent> _queue = new();
    private readonly bool[] _held = new bool[Enum.GetValues<Key>().Length];
    private readonly bool[] _down = new bool[Enum.GetValues<Key>().Length];
    private readonly bool[] _up = new bool[Enum.GetValues<Key>().Length];
    private readonly bool[] _changedThisFrame = new bool[Enum.GetValues<Key>().Length];
    private bool _pointerHeld, _pointerDown, _pointerUp;
    private bool _keysMarked;
    private Vector2 _pointer, _lastPointer;

    // ---- feeding (host side) -------------------------------------------------------------------

    public void QueueKey(Key key, bool down) => _queue.Enqueue(new InputEvent(down ? EventKind.KeyDown : EventKind.KeyUp, key, default, 0));

    /// <summary>A press and release of a key, seen over two frames.</summary>
    public void QueueKeyTap(Key key)
    {
        QueueKey(key, true);
        QueueKey(key, false);
    }

    /// <summary>Pointer position in pixels, origin at the bottom left.</summary>
    public void QueuePointerMove(Vector2 position) => _queue.Enqueue(new InputEvent(EventKind.PointerMove, Key.None, position, 0));

    public void QueuePointerDown(Vector2 position) => _queue.Enqueue(new InputEvent(EventKind.PointerDown, Key.None, position, 0));

    public void QueuePointerUp(Vector2 position) => _queue.Enqueue(new InputEvent(EventKind.PointerUp, Key.None, position, 0));

    public void QueueWheel(float delta) => _queue.Enqueue(new InputEvent(EventKind.Wheel, Key.None, default, delta));

    public bool HasQueuedEvents => _queue.Count > 0;

    private Touch[] _fingers = Array.Empty<Touch>();
    private Touch[]? _nextFingers;

    /// <summary>
    /// The fingers on a touch screen, from the next frame on until set again (none: every finger lifted).
    /// While fingers are down they are the touches, and the mouse plays none.
    /// </summary>
    public void SetTouches(params Touch[] touches) => _nextFingers = touches.ToArray();

    /// <summary>
    /// Raised as a frame begins in which a key went down, after the queue was applied: for what reads the keys'
    /// presses only and waits off the update walk between them.
    /// </summary>
    public event Action? KeyWentDown;

    /// <summary>
    /// Raised as a frame begins with the pointer or a finger on the screen (pressed, held or lifted in this frame),
    /// after the queue was applied: for what reads presses only and waits off the update walk between them. A frame
    /// without it shows no touch and no mouse button down, held or up.
    /// </summary>
    public event Action? PointerActive;

    /// <summary>Whether a finger is down or the pointer was pressed, held or lifted in this frame.</summary>
    public bool AnyPress => _fingers.Length > 0 || _pointerHeld || _pointerDown || _pointerUp;

    /// <summary>Applies queued events for the frame that begins.</summary>
    internal void BeginFrame()
    {
        ApplyQueue();
        if (_keysMarked && KeyWentDown is { } keys && AnyKeyDown()) keys();
        if (PointerActive is { } pointer && AnyPress) pointer();
    }

    private bool AnyKeyDown()
    {
        foreach (var down in _down)
            if (down) return true;
        return false;
    }

    private void ApplyQueue()
    {
        // The marks of the frame that ended; a frame in which no key changed left none to clear.
        if (_keysMarked)
        {
            Array.Clear(_down);
            Array.Clear(_up);
            Array.Clear(_changedThisFrame);
            _keysMarked = false;
        }
        _pointerDown = _pointerUp = false;
        _lastPointer = _pointer;
        ScrollDelta = 0;
        if (_nextFingers is not null)
        {
            _fingers = _nextFingers;
            _nextFingers = null;
        }
        var pointerChanged = false;

        while (_queue.Count > 0)
        {
            var e = _queue.Peek();
            switch (e.Kind)
            {
                case EventKind.KeyDown:
                case EventKind.KeyUp:
                {
                    var k = (int)e.Key;
                    var down = e.Kind == EventKind.KeyDown;
                    if (_held[k] == down) break; // no change: drop it
                    if (_changedThisFrame[k]) return; // leave it for the next frame
                    _changedThisFrame[k] = true;
                    _keysMarked = true;
                    _held[k] = down;
                    if (down) _down[k] = true; else _up[k] = true;
                    break;
                }
                case EventKind.PointerDown:
                case EventKind.PointerUp:
                {
                    var down = e.Kind == EventKind.PointerDown;
                    if (_pointerHeld == down) { _pointer = e.Position; break; }
                    if (pointerChanged) return;
                    pointerChanged = true;
                    _pointerHeld = down;
                    _pointer = e.Position;
                    if (down) { _pointerDown = true; _lastPointer = e.Position; }
                    else _pointerUp = true;
                    break;
                }
                case EventKind.PointerMove:
                    if (pointerChanged && _pointerUp) return; // a move after a release belongs to the next frame
                    _pointer = e.Position;
                    break;
                case EventKind.Wheel:
                    ScrollDelta += e.Amount;
                    break;
            }
            _queue.Dequeue();
        }
    }

    // ---- reading (game side) -------------------------------------------------------------------

    public bool GetKey(Key key) => _held[(int)key];
    public bool GetKeyDown(Key key) => _down[(int)key];
    public bool GetKeyUp(Key key) => _up[(int)key];

    /// <summary>The device's back key (Escape on the desktop) went down this frame.</summary>
    public bool BackPressed => _down[(int)Key.Escape];

    /// <summary>Pixels, origin at the bottom left.</summary>
    public Vector2 MousePosition => _pointer;
    public bool GetMouseButton(int button) => button == 0 && _pointerHeld && !_capturedByUi;
    public bool GetMouseButtonDown(int button) => button == 0 && _pointerDown && !_capturedByUi;
    public bool GetMouseButtonUp(int button) => button == 0 && _pointerUp && !_capturedByUi;
    public float ScrollDelta { get; private set; }

    /// <summary>Whether the mouse also shows as the single touch.</summary>
    public bool MouseAsTouch { get; set; } = true;

    public int TouchCount => _fingers.Length > 0 ? _fingers.Length
        : MouseAsTouch && !_capturedByUi && (_pointerHeld || _pointerUp) ? 1 : 0;

    // ---- the interface's view ------------------------------------------------------------------

    private bool _capturedByUi;

    /// <summary>The pointer as the interface sees it, whoever holds the press.</summary>
    public bool RawPointerDown => _pointerDown;
    public bool RawPointerHeld => _pointerHeld;
    public bool RawPointerUp => _pointerUp;

    /// <summary>True while the press that began on an interface element lasts; the game sees no pointer then.</summary>
    public bool PointerCapturedByUi => _capturedByUi;

    /// <summary>The interface takes the current press; it stays hidden from the game until it ends.</summary>
    public void CapturePointerForUi()
    {
        if (_pointerHeld || _pointerUp) _capturedByUi = true;
    }

    /// <summary>Called after the frame's walks: a captured press that ended is released.</summary>
    internal void EndFrame()
    {
        if (_capturedByUi && !_pointerHeld) _capturedByUi = false;
    }

    public Touch GetTouch(int index)
    {
        if (_fingers.Length > 0) return (uint)index < (uint)_fingers.Length ? _fingers[index] : throw new ArgumentOutOfRangeException(nameof(index));
        if (index != 0 || TouchCount == 0) throw new ArgumentOutOfRangeException(nameof(index));
        var phase = _pointerDown ? TouchPhase.Began
            : _pointerUp ? TouchPhase.Ended
            : _pointer != _lastPointer ? TouchPhase.Moved
            : TouchPhase.Stationary;
        return new Touch(0, _pointer, _pointer - _lastPointer, phase);
    }
}

/// <summary>The input of the current runtime, in the engine's usual spelling.</summary>
public static class Input
{
    private static InputState State => EngineRuntime.Current.Input;
    public static bool GetKey(Key key) => State.GetKey(key);
    public static bool GetKeyDown(Key key) => State.GetKeyDown(key);
    public static bool GetKeyUp(Key key) => State.GetKeyUp(key);
    public static bool BackPressed => State.BackPressed;
    public static Vector2 MousePosition => State.MousePosition;
    public static bool GetMouseButton(int button) => State.GetMouseButton(button);
    public static bool GetMouseButtonDown(int button) => State.GetMouseButtonDown(button);
    public static bool GetMouseButtonUp(int button) => State.GetMouseButtonUp(button);
    public static float ScrollDelta => State.ScrollDelta;
    public static int TouchCount => State.TouchCount;
    public static Touch GetTouch(int index) => State.GetTouch(index);
}
