using Pebbleworth.Tests.Engine;

namespace Pebbleworth.Tests.EndToEnd;

/// <summary>
/// The land animal in the real window: a scripted game in which the fox walks two turns, its power is used on
/// its tile, and it sleeps through the next two turns, read back from the saved frames.
/// </summary>
public class AnimalWindowTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);

    // Two column pushes far from the fox, an upward swipe on the fox's tile, two more pushes.
    private const string Script = """
        70 press 0.5 0.5625
        72 release 0.5 0.5625
        250 press 0.21 0.5
        252 move 0.21 0.56
        254 move 0.21 0.62
        256 move 0.21 0.68
        258 release 0.21 0.72
        330 press 0.79 0.45
        332 move 0.79 0.51
        334 move 0.79 0.57
        336 move 0.79 0.63
        338 release 0.79 0.67
        420 press 0.5 0.57
        422 move 0.5 0.52
        424 move 0.5 0.46
        426 move 0.5 0.40
        428 move 0.5 0.34
        430 release 0.5 0.30
        500 press 0.21 0.5
        502 move 0.21 0.56
        504 move 0.21 0.62
        506 move 0.21 0.68
        508 release 0.21 0.72
        570 press 0.79 0.45
        572 move 0.79 0.51
        574 move 0.79 0.57
        576 move 0.79 0.63
        578 release 0.79 0.67
        """;

    [SkippableFact]
    public void The_fox_walks_during_a_scripted_game_then_uses_its_power_and_sleeps_through_the_next_turns()
    {
        var xvfb = FindOnPath("xvfb-run");
        Skip.If(xvfb is null && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
                "Neither xvfb-run nor a display is available on this machine, so no window can be opened");

        using var folder = new TempFolder();
        var script = folder.Write("play.txt", Script.Replace("\r", "", StringComparison.Ordinal) + "\n");
        var frames = folder["frames"];
        string[] game = [Desktop.DllPath, "--frames", "650", "--data", folder["data"], "--size", "360x640", "--seed", "1",
                         "--date", "2026-06-01", "--input", script, "--screenshot-every", "10", frames];
        var result = xvfb is not null
            ? Desktop.Run(xvfb, ["-a", "-s", "-screen 0 1280x1400x24", Desktop.DotnetHost, .. game], Timeout)
            : Desktop.Run(Desktop.DotnetHost, game, Timeout);
        Assert.True(result.ExitCode == 0, $"The game ended with {result.ExitCode}:\n{result.Output}\n{result.Errors}");

        PngPicture Frame(int n) => PngPicture.Read(Path.Combine(frames, $"frame-{n:D6}.png"));
        var start = Fox(Frame(240));
        var walked = Fox(Frame(410));
        var asleep = Fox(Frame(480));
        var later = Fox(Frame(640));

        // Two turns: the fox walked two steps toward the front of the board, down the screen.
        Assert.True(walked.Y - start.Y > 40, $"The fox went from {start} to {walked}");
        // After its power it lies asleep where it was, under its sleep letters, through two more turns.
        Assert.True(Math.Abs(later.X - asleep.X) < 8 && Math.Abs(later.Y - asleep.Y) < 8, $"The sleeping fox went from {asleep} to {later}");
        Assert.True(SleepLetters(Frame(410)) < 20, "Sleep letters before the power");
        Assert.True(SleepLetters(Frame(480)) > 40, "No sleep letters after the power");
        Assert.True(SleepLetters(Frame(640)) > 40, "No sleep letters two turns later");
    }

    /// <summary>Where the fox's orange coat is in the board part of the picture.</summary>
    private static (double X, double Y) Fox(PngPicture picture)
    {
        double sx = 0, sy = 0;
        var n = 0;
        for (var y = picture.Height / 4; y < picture.Height; y++)
            for (var x = 0; x < picture.Width; x++)
            {
                var (r, g, b, _) = picture[x, y];
                if (r <= 180 || r - g <= 70 || g <= b) continue;
                sx += x;
                sy += y;
                n++;
            }
        Assert.True(n > 100, $"Only {n} fox-coloured pixels on the board");
        return (sx / n, sy / n);
    }

    /// <summary>Pale blue-white pixels: the sleep letters over a sleeping animal.</summary>
    private static int SleepLetters(PngPicture picture)
    {
        var n = 0;
        for (var y = picture.Height / 4; y < picture.Height; y++)
            for (var x = 0; x < picture.Width; x++)
            {
                var (r, g, b, _) = picture[x, y];
                if (r > 215 && g > 215 && b > 225 && b >= r + 5) n++;
            }
        return n;
    }

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}
