using System.Globalization;
using System.Numerics;
using Pebbleworth.Engine;

namespace Pebbleworth.Desktop;

/// <summary>A script line that cannot be read; <see cref="Line"/> is its number, from 1.</summary>
public sealed class InputScriptException(int line, string message) : Exception($"line {line}: {message}")
{
    public int Line { get; } = line;
}

public enum ScriptAction { Press, Move, Release, Key, Wheel }

/// <summary>One scripted event: at the start of <see cref="Frame"/> (the first frame is 1).</summary>
public readonly record struct ScriptEvent(int Frame, ScriptAction Action, float X, float Y, Key Key, float Delta, int Line);

/// <summary>
/// Timed input replayed into the game, one event a line:
/// <code>
/// # frame action arguments
/// 40 press 0.5 0.8      pointer down at x, y: fractions of the window from its top left
/// 41 move 0.5 0.6
/// 42 release 0.5 0.4
/// 60 key Q              a press and release of a key: a name of the engine's Key enum (any case),
/// 61 key 5              a digit, or escape / back
/// 70 wheel -1
/// </code>
/// Blank lines and <c>#</c> comments are allowed. Events are fed into the runtime's input at the start of their
/// frame, the same path the mouse and keyboard take, in frame order (lines of one frame in file order).
/// </summary>
public sealed class InputScript
{
    private readonly ScriptEvent[] _events;
    private int _next;

    private InputScript(ScriptEvent[] events) => _events = events;

    public IReadOnlyList<ScriptEvent> Events => _events;

    /// <summary>The frame of the last event; 0 for an empty script.</summary>
    public int LastFrame => _events.Length == 0 ? 0 : _events[^1].Frame;

    /// <summary>Events not fed yet.</summary>
    public int Remaining => _events.Length - _next;

    public static InputScript Load(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new CommandLineException($"--input: cannot read {path} ({e.Message})");
        }
        try
        {
            return Parse(text);
        }
        catch (InputScriptException e)
        {
            throw new CommandLineException($"--input {path}: {e.Message}");
        }
    }

    public static InputScript Parse(string text)
    {
        var events = new List<ScriptEvent>();
        var lines = text.Split('\n');
        for (var n = 0; n < lines.Length; n++)
        {
            var line = lines[n];
            var hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            var parts = line.Split([' ', '\t', '\r'], StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0) continue;
            events.Add(ParseLine(parts, n + 1));
        }
        // Stable: lines of one frame keep their order.
        var sorted = events.Select(static (e, i) => (e, i)).OrderBy(static p => p.e.Frame).ThenBy(static p => p.i)
                           .Select(static p => p.e).ToArray();
        return new InputScript(sorted);
    }

    private static ScriptEvent ParseLine(string[] parts, int line)
    {
        if (!int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var frame) || frame < 1)
            throw new InputScriptException(line, $"expected a frame number from 1 up, got '{Excerpt.Of(parts[0])}'");
        if (parts.Length < 2) throw new InputScriptException(line, "expected an action after the frame: press, move, release, key or wheel");

        var action = parts[1].ToLowerInvariant();
        switch (action)
        {
            case "press":
            case "move":
            case "release":
            {
                Expect(parts, 4, line, $"{action} takes x and y, fractions of the window from its top left");
                var x = Fraction(parts[2], line, "x");
                var y = Fraction(parts[3], line, "y");
                var kind = action == "press" ? ScriptAction.Press : action == "move" ? ScriptAction.Move : ScriptAction.Release;
                return new ScriptEvent(frame, kind, x, y, Key.None, 0f, line);
            }
            case "key":
            {
                Expect(parts, 3, line, "key takes one key name");
                if (!TryParseKey(parts[2], out var key)) throw new InputScriptException(line, $"unknown key '{Excerpt.Of(parts[2])}'");
                return new ScriptEvent(frame, ScriptAction.Key, 0f, 0f, key, 0f, line);
            }
            case "wheel":
            {
                Expect(parts, 3, line, "wheel takes one amount");
                if (!float.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out var delta) || !float.IsFinite(delta))
                    throw new InputScriptException(line, $"expected a wheel amount, got '{Excerpt.Of(parts[2])}'");
                return new ScriptEvent(frame, ScriptAction.Wheel, 0f, 0f, Key.None, delta, line);
            }
            default:
                throw new InputScriptException(line, $"unknown action '{Excerpt.Of(parts[1])}' (press, move, release, key or wheel)");
        }
    }

    private static void Expect(string[] parts, int count, int line, string what)
    {
        if (parts.Length != count) throw new InputScriptException(line, what);
    }

    private static float Fraction(string text, int line, string name)
    {
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !(v >= 0f && v <= 1f))
            throw new InputScriptException(line, $"{name} must be a fraction from 0 to 1, got '{Excerpt.Of(text)}'");
        return v;
    }

    /// <summary>A key by the engine's name (any case), a digit, or "escape"/"back".</summary>
    public static bool TryParseKey(string name, out Key key)
    {
        key = Key.None;
        if (name.Length == 1 && name[0] is >= '0' and <= '9')
        {
            key = Key.Alpha0 + (name[0] - '0');
            return true;
        }
        if (string.Equals(name, "back", StringComparison.OrdinalIgnoreCase))
        {
            key = Key.Escape;
            return true;
        }
        foreach (var candidate in Enum.GetValues<Key>())
        {
            if (candidate == Key.None) continue;
            if (string.Equals(candidate.ToString(), name, StringComparison.OrdinalIgnoreCase))
            {
                key = candidate;
                return true;
            }
        }
        return false;
    }

    /// <summary>Feeds every event due by <paramref name="frame"/> into <paramref name="input"/>, for a window of
    /// <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public int Feed(int frame, InputState input, int width, int height)
    {
        var fed = 0;
        while (_next < _events.Length && _events[_next].Frame <= frame)
        {
            var e = _events[_next++];
            var p = new Vector2(e.X * width, (1f - e.Y) * height);
            switch (e.Action)
            {
                case ScriptAction.Press:
                    input.QueuePointerMove(p);
                    input.QueuePointerDown(p);
                    break;
                case ScriptAction.Move:
                    input.QueuePointerMove(p);
                    break;
                case ScriptAction.Release:
                    input.QueuePointerMove(p);
                    input.QueuePointerUp(p);
                    break;
                case ScriptAction.Key:
                    input.QueueKeyTap(e.Key);
                    break;
                case ScriptAction.Wheel:
                    input.QueueWheel(e.Delta);
                    break;
            }
            fed++;
        }
        return fed;
    }
}
