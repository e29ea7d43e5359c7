/*
 * Follows scripted input from its text to what the game reads. InputScript.Parse turns lines into
 * events ordered by frame, or throws with the number of the bad line; Load reports the same
 * failures as command line errors. In each frame Feed comes first and the host's Frame second,
 * because the events fed only show as pressed, held or released once the frame has run. The last
 * test covers Program.GameFrameTime, which limits how far one frame moves the game on.
 */
using System.Numerics;
using Pebbleworth.Desktop;
using Pebbleworth.Engine;
using Pebbleworth.Tests.Engine;

namespace Pebbleworth.Tests.Desktop;

/// <summary>
/// xUnit runs the classes of one collection one after another, so these tests do not run beside
/// others in the engine's collection.
/// </summary>
[Collection(EngineCollection.Name)]
public class InputScriptTests
{
    /// <summary>
    /// Positions are fractions of the window measured from the top left, so a falling y is a drag
    /// upwards. The trailing remark and the blank line are part of what is tested.
    /// </summary>
    private const string Drag = """
        # a drag up the middle, then the back key
        3 press 0.5 0.75
        4 move 0.5 0.5   # half way
        5 release 0.5 0.25

        7 key back
        """;

    [Fact]
    public void Lines_are_read_in_frame_order_with_comments_and_blank_lines_skipped()
    {
        // The lines are out of order on purpose. Both events of frame 3 must keep their order in
        // the file, or the move would come before its press.
        var script = InputScript.Parse("9 key Q\n\n3 press 0.1 0.2\n# nothing\n3 move 0.3 0.4\n1 wheel -2.5\n");
        Assert.Equal(4, script.Events.Count);
        Assert.Equal([1, 3, 3, 9], script.Events.Select(e => e.Frame));
        Assert.Equal([ScriptAction.Wheel, ScriptAction.Press, ScriptAction.Move, ScriptAction.Key], script.Events.Select(e => e.Action));
        Assert.Equal(-2.5f, script.Events[0].Delta);
        Assert.Equal(Key.Q, script.Events[3].Key);
        Assert.Equal(3, script.Events[1].Line);
        // The highest frame, not the frame of the file's last line, which is 1.
        Assert.Equal(9, script.LastFrame);
    }

    /// <summary>
    /// A lone digit means the key on the digit row, not the enum's numeric value. Case does not
    /// matter, and "back" is another name for Escape.
    /// </summary>
    [Theory]
    [InlineData("5", Key.Alpha5)]
    [InlineData("0", Key.Alpha0)]
    [InlineData("9", Key.Alpha9)]
    [InlineData("escape", Key.Escape)]
    [InlineData("BACK", Key.Escape)]
    [InlineData("q", Key.Q)]
    [InlineData("Space", Key.Space)]
    [InlineData("leftshift", Key.LeftShift)]
    [InlineData("f12", Key.F12)]
    [InlineData("alpha3", Key.Alpha3)]
    public void Keys_are_named_as_the_engine_names_them(string name, Key expected)
    {
        Assert.True(InputScript.TryParseKey(name, out var key));
        Assert.Equal(expected, key);
    }

    /// <summary>
    /// Enum.TryParse on its own would accept a number such as "12" and a list such as "A, B", so
    /// the parser has to turn these away itself.
    /// </summary>
    [Theory]
    [InlineData("none")]
    [InlineData("12")]
    [InlineData("A, B")]
    [InlineData("ctrl")]
    public void Unknown_keys_are_refused(string name) => Assert.False(InputScript.TryParseKey(name, out _));

    [Theory]
    [InlineData("1 press 0.5 0.5\nx press 0.5 0.5", 2)]
    [InlineData("0 press 0.5 0.5", 1)]
    [InlineData("1 press 0.5", 1)]
    [InlineData("1 press 0.5 0.5 0.5", 1)]
    [InlineData("# header\n\n1 press 1.5 0.5", 3)]
    [InlineData("1 move -0.1 0.5", 1)]
    [InlineData("1 release 0.5 abc", 1)]
    [InlineData("1 key", 1)]
    [InlineData("1 key ctrl", 1)]
    [InlineData("1 wheel", 1)]
    [InlineData("1 wheel up", 1)]
    [InlineData("1 tap 0.5 0.5", 1)]
    [InlineData("1 key Q\n2 key W\n3", 3)]
    public void A_malformed_line_is_reported_by_its_number(string text, int line)
    {
        var e = Assert.Throws<InputScriptException>(() => InputScript.Parse(text));
        Assert.Equal(line, e.Line);
        Assert.StartsWith($"line {line}:", e.Message);
    }

    // A line of 10 MB in one bad token, in each place a token is quoted.
    [Theory]
    [InlineData("{0} press 0.5 0.5")]
    [InlineData("1 {0} 0.5 0.5")]
    [InlineData("1 press {0} 0.5")]
    [InlineData("1 key {0}")]
    [InlineData("1 wheel {0}")]
    public void A_huge_bad_token_is_quoted_by_a_short_prefix(string line)
    {
        // The leading z makes the token invalid as a frame, an action, a number and a key alike,
        // so one token serves every case.
        var token = "z" + new string('9', 10_000_000);
        // A good first line makes the expected number 2, which a constant 1 could not satisfy.
        var e = Assert.Throws<InputScriptException>(() => InputScript.Parse("1 key Q\n" + line.Replace("{0}", token, StringComparison.Ordinal)));
        Assert.Equal(2, e.Line);
        Assert.InRange(e.Message.Length, 1, 200);
        Assert.Contains("z999", e.Message);
    }

    [Fact]
    public void A_file_that_fails_names_the_option_and_the_line()
    {
        using var folder = new TempFolder();
        var path = folder.Write("bad.txt", "1 press 0.5 0.5\n2 jump\n");
        var e = Assert.Throws<CommandLineException>(() => InputScript.Load(path));
        Assert.Contains("--input", e.Message);
        Assert.Contains("line 2", e.Message);
        // This file was never written; a missing file must give the same kind of error as a
        // malformed one.
        var missing = Assert.Throws<CommandLineException>(() => InputScript.Load(folder["none.txt"]));
        Assert.Contains("--input", missing.Message);
    }

    [Fact]
    public void Events_reach_the_game_at_the_start_of_their_frame_in_window_pixels_from_the_bottom_left()
    {
        using var host = new HeadlessHost();
        host.SetScreen(400, 800);
        var input = host.Runtime.Input;
        var script = InputScript.Parse(Drag);
        var seen = new List<string>();

        // Frame 8 has no line of its own: it gives the key pressed in frame 7 a frame for its
        // release.
        for (var frame = 1; frame <= 8; frame++)
        {
            // The size must match the SetScreen call above, since the fractions are scaled by it.
            script.Feed(frame, input, 400, 800);
            host.Frame();
            // Down and up are asked before held, so the frame of the press is logged as "down".
            // Back is asked separately because it does not depend on the button.
            if (input.GetMouseButtonDown(0)) seen.Add($"{frame} down {input.MousePosition}");
            else if (input.GetMouseButtonUp(0)) seen.Add($"{frame} up {input.MousePosition}");
            else if (input.GetMouseButton(0)) seen.Add($"{frame} held {input.MousePosition}");
            if (input.BackPressed) seen.Add($"{frame} back");
        }

        // The y axis is turned over: the press at 0.5 0.75 lands at x = 0.5 * 400 = 200 and y = (1
        // - 0.75) * 800 = 200. Formatting the vectors here as in the log keeps the test
        // independent of the culture.
        Assert.Equal([
            $"3 down {new Vector2(200, 200)}",
            $"4 held {new Vector2(200, 400)}",
            $"5 up {new Vector2(200, 600)}",
            "7 back",
        ], seen);
        Assert.Equal(0, script.Remaining);
    }

    [Fact]
    public void A_key_line_is_a_press_and_a_release_a_frame_apart_and_the_wheel_scrolls_once()
    {
        using var host = new HeadlessHost();
        var input = host.Runtime.Input;
        // In file order: the wheel first, then the key (whose release waits for the next frame).
        var script = InputScript.Parse("2 wheel 3\n2 key 5");
        script.Feed(1, input, 100, 100);
        host.Frame();
        Assert.False(input.GetKey(Key.Alpha5));

        script.Feed(2, input, 100, 100);
        host.Frame();
        Assert.True(input.GetKeyDown(Key.Alpha5));
        Assert.Equal(3f, input.ScrollDelta);

        // The script has no line for frame 3; the release comes from the key line of frame 2.
        script.Feed(3, input, 100, 100);
        host.Frame();
        Assert.True(input.GetKeyUp(Key.Alpha5));
        Assert.Equal(0f, input.ScrollDelta);
    }

    [Fact]
    public void A_frame_skipped_by_the_loop_still_delivers_its_events_late_rather_than_never()
    {
        using var host = new HeadlessHost();
        var input = host.Runtime.Input;
        var script = InputScript.Parse("2 press 0 0\n3 release 1 1");
        // Feed returns how many events it delivered; by frame 5 both are overdue.
        Assert.Equal(2, script.Feed(5, input, 10, 10));
        host.Frame();
        Assert.True(input.GetMouseButtonDown(0));
        // No Feed comes between these two frames: the release was delivered together with the
        // press, but shows a frame later, so the click is not lost.
        host.Frame();
        Assert.True(input.GetMouseButtonUp(0));
        // The bottom right corner: x = 1 * 10 and y = (1 - 1) * 10 = 0.
        Assert.Equal(new Vector2(10, 0), input.MousePosition);
    }

    // A replayed script moves the game on by the game's own frame at most, so a busy machine shows the same frames;
    // a played game follows the clock up to a quarter-second stall either way.
    [Theory]
    [InlineData(0.020f, true, 30, 0.020f)]
    [InlineData(0.033f, true, 30, 0.033f)]
    [InlineData(0.090f, true, 30, 1f / 30f)]
    [InlineData(0.900f, true, 30, 1f / 30f)]
    [InlineData(0.090f, true, 60, 1f / 60f)]
    [InlineData(0.090f, false, 30, 0.090f)]
    [InlineData(0.900f, false, 30, 0.25f)]
    [InlineData(-0.010f, true, 30, 0f)]
    [InlineData(-0.010f, false, 30, 0f)]
    [InlineData(0.090f, true, 0, 0.090f)]
    public void A_scripted_frame_moves_the_game_on_by_at_most_the_games_own_frame(float measured, bool scripted, int rate, float expected)
    {
        // Scripted at a rate of 30, 0.090 is cut to 1/30, about 0.0333. A rate of 0 gives no frame
        // length to cut to, so 0.090 stands, and a negative time becomes 0. Compared to five
        // decimals.
        Assert.Equal(expected, Program.GameFrameTime(measured, scripted, rate), 5);
    }
}
