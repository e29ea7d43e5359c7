using System.Numerics;
using Pebbleworth.Engine;
using Raylib_cs;

namespace Pebbleworth.Desktop;

/// <summary>
/// The window's mouse and keyboard, fed into the runtime's input once a frame: the left button is the
/// single touch (positions flipped to the engine's bottom-left origin), the wheel scrolls, and the keys the
/// game reads go through as they are (Escape is the back key; the keypad's digits and Enter count too).
/// </summary>
internal sealed class DesktopInput
{
    private static readonly (KeyboardKey Raylib, Key Engine)[] Keys = BuildKeys();
    private Vector2 _lastMouse = new(float.NaN);

    public void Feed(InputState input, int screenHeight)
    {
        var m = Raylib.GetMousePosition();
        var p = new Vector2(m.X, screenHeight - m.Y);
        if (p != _lastMouse)
        {
            input.QueuePointerMove(p);
            _lastMouse = p;
        }
        if (Raylib.IsMouseButtonPressed(MouseButton.Left)) input.QueuePointerDown(p);
        if (Raylib.IsMouseButtonReleased(MouseButton.Left)) input.QueuePointerUp(p);

        var wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0f) input.QueueWheel(wheel);

        for (var i = 0; i < Keys.Length; i++)
        {
            var (raylibKey, key) = Keys[i];
            if (Raylib.IsKeyPressed(raylibKey)) input.QueueKey(key, true);
            if (Raylib.IsKeyReleased(raylibKey)) input.QueueKey(key, false);
        }
    }

    private static (KeyboardKey, Key)[] BuildKeys()
    {
        var keys = new List<(KeyboardKey, Key)>();
        for (var d = 0; d <= 9; d++)
        {
            keys.Add((KeyboardKey.Zero + d, Key.Alpha0 + d));
            keys.Add((KeyboardKey.Kp0 + d, Key.Alpha0 + d));
        }
        for (var l = 0; l < 26; l++) keys.Add((KeyboardKey.A + l, Key.A + l));
        for (var f = 0; f < 12; f++) keys.Add((KeyboardKey.F1 + f, Key.F1 + f));
        keys.AddRange([
            (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Space, Key.Space), (KeyboardKey.Enter, Key.Enter),
            (KeyboardKey.KpEnter, Key.Enter), (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Tab, Key.Tab),
            (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down), (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right),
            (KeyboardKey.LeftShift, Key.LeftShift), (KeyboardKey.RightShift, Key.RightShift),
        ]);
        return keys.ToArray();
    }
}
