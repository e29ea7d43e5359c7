using System.Numerics;
using Pebbleworth.Engine;

/// <summary>The phases of a press; End lasts exactly one frame.</summary>
public enum TouchMode
{
    Idle = 0,
    Began = 1,
    Move = 2,
    End = 3,
}

/// <summary>The shared state of the current press, in screen pixels with the origin at the bottom left.</summary>
public sealed class TouchState
{
    private Vector2 _position;

    public TouchMode Mode;
    public Vector2 StartPosition;
    public Vector2 _lastPosition;

    /// <summary>Setting it keeps the previous value in <see cref="_lastPosition"/>.</summary>
    public Vector2 Position
    {
        get => _position;
        set
        {
            _lastPosition = _position;
            _position = value;
        }
    }

    /// <summary>From the press start to the pointer; zero while idle.</summary>
    public Vector2 DragDirection => Mode == TouchMode.Idle ? Vector2.Zero : Position - StartPosition;

    /// <summary>The pointer's move since the last frame; zero while idle and on the first frame of a press.</summary>
    public Vector2 DragDelta => Mode is TouchMode.Idle or TouchMode.Began ? Vector2.Zero : Position - _lastPosition;
}

/// <summary>The pointer service: turns the first touch, or the mouse, into the shared <see cref="TouchState"/> each frame.</summary>
public sealed class TouchInput : Manager<TouchInput>
{
    public enum TouchType
    {
        Idle = 0,
        Mouse = 1,
        Touch = 2,
    }

    private const float GestureLength = 500f;

    private readonly TouchState _state = new();
    private TouchType _touchType = TouchType.Idle;
    private bool _destroying;

    public bool LogWatchVars;

    /// <summary>The shared state of the current press (a fresh idle one when there is no pointer service).</summary>
    public static TouchState GetTouchState() => Instance?._state ?? Idle;

    private static readonly TouchState Idle = new();

    public TouchType CurrentTouchType => _touchType;

    public override void OnAwake()
    {
        var recorded = Instance;
        if (recorded.IsAlive() && recorded != this)
        {
            _destroying = true;
            GameObject.Destroy(GameObject);
            return;
        }
        Instance = this;
        // With no finger down and no mouse button pressed, held or lifted an idle service has nothing to read: it
        // waits off the update walk and the input wakes it in the frame a press shows.
        _wake = WakeUpdates;
        _input = GameObject.Runtime.Input;
        _input.PointerActive += _wake;
    }

    private Action? _wake;
    private InputState? _input;

    protected override void OnDestroy()
    {
        if (_input is not null) _input.PointerActive -= _wake;
    }

    protected override void OnEnable()
    {
        if (_destroying) return;
        _state.Mode = TouchMode.Idle;
        _touchType = TouchType.Idle;
    }

    protected override void Update()
    {
        switch (_touchType)
        {
            case TouchType.Touch:
                ReadTouch();
                break;
            case TouchType.Mouse:
                ReadMouse();
                break;
            default:
                if (Input.TouchCount > 0)
                {
                    _touchType = TouchType.Touch;
                    ReadTouch();
                }
                else if (Input.GetMouseButtonDown(0))
                {
                    _touchType = TouchType.Mouse;
                    ReadMouse();
                }
                break;
        }
        if (_touchType == TouchType.Idle && !GameObject.Runtime.Input.AnyPress) SleepUpdates();
    }

    private void ReadTouch()
    {
        if (Input.TouchCount == 0)
        {
            _state.Mode = TouchMode.Idle;
            _touchType = TouchType.Idle;
            return;
        }
        var touch = Input.GetTouch(0);
        _state.Position = touch.Position;
        switch (touch.Phase)
        {
            case TouchPhase.Moved:
            case TouchPhase.Stationary:
                _state.Mode = TouchMode.Move;
                break;
            case TouchPhase.Ended:
            case TouchPhase.Canceled:
                _state.Mode = TouchMode.End;
                CheckGesture();
                break;
            case TouchPhase.Began:
                _state.Mode = TouchMode.Began;
                _state.StartPosition = _state.Position;
                break;
        }
    }

    private void ReadMouse()
    {
        _state.Position = Input.MousePosition;
        if (Input.GetMouseButtonUp(0))
        {
            _state.Mode = TouchMode.End;
            CheckGesture();
        }
        else if (Input.GetMouseButtonDown(0))
        {
            _state.Mode = TouchMode.Began;
            _state.StartPosition = _state.Position;
        }
        else if (Input.GetMouseButton(0))
        {
            _state.Mode = TouchMode.Move;
        }
        else if (_state.Mode != TouchMode.End)
        {
            _state.Mode = TouchMode.End;
        }
        else
        {
            _state.Mode = TouchMode.Idle;
            _touchType = TouchType.Idle;
        }
    }

    /// <summary>In debug builds a long straight drag becomes a letter of the debug gesture.</summary>
    public void CheckGesture()
    {
        if (!EngineRuntime.Current.Platform.IsDebugBuild) return;
        if (GameLogic.GestureManager.LetterOf(_state.DragDirection, GestureLength) is { } letter)
            GameLogic.GestureManager.Instance?.AddGesture(letter);
    }
}
