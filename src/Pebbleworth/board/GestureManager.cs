using System.Numerics;
using Pebbleworth.Engine;

namespace GameLogic
{
    /// <summary>
    /// The debug gesture. In debug builds every long straight drag becomes a letter (u, d, l or r) that the
    /// pointer service hands here; the last nine letters are kept, and when they hold the access code the
    /// debug panel opens and the letters are forgotten, so the code must be drawn again from its start.
    /// </summary>
    public sealed class GestureManager : Manager<GestureManager>
    {
        public const int KeptLetters = 9;

        /// <summary>The panel to open; the debug build gives it the debug menu.</summary>
        public GameObject? DebugPanel;

        public string _debugGesture = "rdluurdd";
        public string _latestGestures = "";

        /// <summary>Adds a letter; the oldest goes past nine, and the code anywhere in them opens the panel.</summary>
        public void AddGesture(char letter)
        {
            _latestGestures += letter;
            if (_latestGestures.Length > KeptLetters) _latestGestures = _latestGestures[1..];
            if (_latestGestures.Contains(_debugGesture, StringComparison.Ordinal)) DoDebugPanel();
        }

        private Action? _wake;
        private InputState? _input;

        public override void OnAwake()
        {
            // Between key presses there is nothing to look at: the manager waits off the update walk and the
            // input wakes it in the frame a key goes down.
            _wake = WakeUpdates;
            _input = GameObject.Runtime.Input;
            _input.KeyWentDown += _wake;
        }

        protected override void OnDestroy()
        {
            if (_input is not null) _input.KeyWentDown -= _wake;
        }

        /// <summary>A developer at a keyboard opens the panel with F1, in debug builds only.</summary>
        protected override void Update()
        {
            if (Input.GetKeyDown(Key.F1) && EngineRuntime.Current.Platform.IsDebugBuild) DoDebugPanel();
            SleepUpdates();
        }

        /// <summary>Adds each letter of a text in turn.</summary>
        public void AddGesture(string letters)
        {
            foreach (var letter in letters ?? "") AddGesture(letter);
        }

        /// <summary>Forgets the letters and shows the panel (nothing when there is none).</summary>
        public void DoDebugPanel()
        {
            _latestGestures = "";
            if (!DebugPanel.IsAlive()) return;
            // The debug menu opens through the menu stack like every menu; any other panel is simply shown.
            if (DebugPanel!.GetComponent<DebugMenu>() is not null && GameUI.MenuManager.Instance is { } menus)
                menus.SwitchToMenu(MenuDatabase.MenuTypes.Debug);
            else
                DebugPanel.SetActive(true);
        }

        public void CloseDebugPanel()
        {
            _latestGestures = "";
            if (!DebugPanel.IsAlive()) return;
            if (DebugPanel!.GetComponent<DebugMenu>() is { } menu) menu.CloseMenu();
            else DebugPanel.SetActive(false);
        }

        /// <summary>The letter of a drag from its press to its release (screen y grows upward), or none when it
        /// is shorter than <paramref name="minimumLength"/> pixels. A drag as wide as it is high counts as up or down.</summary>
        public static char? LetterOf(Vector2 drag, float minimumLength)
        {
            if (drag.Length() < minimumLength) return null;
            if (MathF.Abs(drag.X) > MathF.Abs(drag.Y)) return drag.X < 0f ? 'l' : 'r';
            return drag.Y > 0f ? 'u' : 'd';
        }
    }
}

/// <summary>
/// A prototype block that steps down and back one step a move, over <see cref="MoveTimer"/> seconds, when
/// its column (or every column) is moved; nothing in the game raises its events.
/// </summary>
public sealed class TestSwapTile : Component
{
    public static BoolIntEvent? MoveTileEvent;
    public static Action? ResetValueEvent;

    public float MoveTimer = 1f;
    public float DistanceBackToGo = 30f;
    public float DistanceDownToGo = 5f;
    public int ColumnNumber;
    public float CurrentStep;
    public int StepsToGetThere = 5;
    public Vector3 StartPos;
    public Vector3 EndPos;

    protected override void Awake()
    {
        MoveTileEvent += Move;
        ResetValueEvent += ResetBlock;
        ResetBlock();
    }

    protected override void OnDestroy()
    {
        MoveTileEvent -= Move;
        ResetValueEvent -= ResetBlock;
    }

    public void ResetBlock()
    {
        CurrentStep = 0f;
        StartPos = Transform.LocalPosition;
        EndPos = StartPos + new Vector3(0f, -DistanceDownToGo, DistanceBackToGo);
    }

    public void Move(bool doAll, int column)
    {
        if (!doAll && column != ColumnNumber) return;
        CurrentStep += 1f;
        var t = StepsToGetThere == 0 ? 1f : Math.Clamp(CurrentStep / StepsToGetThere, 0f, 1f);
        Transform.DoLocalMove(Vector3.Lerp(StartPos, EndPos, t), MoveTimer);
    }
}
