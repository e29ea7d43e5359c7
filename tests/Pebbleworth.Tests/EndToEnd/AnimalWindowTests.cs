using Pebbleworth.Tests.Engine;

namespace Pebbleworth.Tests.EndToEnd;

/// <summary>
/// The land animal in the real window: a scripted game in which the fox walks two turns, its power is used on
/// its tile, and it sleeps through the next two turns, read back from the saved frames. The game is played twice
/// with the same seed: once to see where the fox has walked to, then again with the swipe on its tile.
/// </summary>
public class AnimalWindowTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(240);

    // Play from the title menu, then two column pushes at the sides of the board.
    private const string Opening = """
        70 press 0.5 0.5625
        72 release 0.5 0.5625
        370 press 0.21 0.5
        372 move 0.21 0.56
        374 move 0.21 0.62
        376 move 0.21 0.68
        378 release 0.21 0.72
        450 press 0.79 0.45
        452 move 0.79 0.51
        454 move 0.79 0.57
        456 move 0.79 0.63
        458 release 0.79 0.67
        """;

    private const int Width = 360;
    private const int Height = 640;

    [SkippableFact]
    public void The_fox_walks_during_a_scripted_game_then_uses_its_power_and_sleeps_through_the_next_turns()
    {
        var xvfb = FindOnPath("xvfb-run");
        Skip.If(xvfb is null && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
                "Neither xvfb-run nor a display is available on this machine, so no window can be opened");
        using var folder = new TempFolder();

        // The first game of a returning player (its quest panel comes and goes first): two turns, and where the fox
        // has walked to.
        var first = Play(xvfb, folder, "first", Opening, 535);
        var start = Fox(first(360));
        var walked = Fox(first(530));
        Assert.True(Distance(start, walked) > 30, $"The fox went from {start} to {walked}");
        Assert.True(SleepLetters(first(530)) < 20, "Sleep letters before the power");

        // The same game again, now swiping up the fox's tile (just below its coat), then two more turns pushed in
        // the columns farthest from it.
        var fx = walked.X / Width;
        var fy = (walked.Y + 8) / Height;
        var far = walked.X < Width / 2.0 ? 0.79 : 0.21;
        var lines = new List<string> { Opening.Replace("\r", "", StringComparison.Ordinal) };
        lines.Add(Line(540, "press", fx, fy));
        for (var i = 1; i <= 4; i++) lines.Add(Line(540 + 2 * i, "move", fx, fy - 0.06 * i));
        lines.Add(Line(550, "release", fx, fy - 0.27));
        foreach (var at in new[] { 620, 690 })
        {
            lines.Add(Line(at, "press", far, 0.47));
            for (var i = 1; i <= 3; i++) lines.Add(Line(at + 2 * i, "move", far, 0.47 + 0.06 * i));
            lines.Add(Line(at + 8, "release", far, 0.7));
        }
        var second = Play(xvfb, folder, "second", string.Join("\n", lines), 770);
        Assert.True(Distance(walked, Fox(second(530))) < 6, $"The replayed game put the fox at {Fox(second(530))}, not {walked}");
        var asleep = Fox(second(600));
        var later = Fox(second(760));

        // After its power it lies asleep where it was, under its sleep letters, through two more turns.
        Assert.True(Distance(asleep, later) < 8, $"The sleeping fox went from {asleep} to {later}");
        Assert.True(SleepLetters(second(600)) > 40, "No sleep letters after the power");
        Assert.True(SleepLetters(second(760)) > 40, "No sleep letters two turns later");
    }

    private static string Line(int frame, string action, double x, double y) =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{frame} {action} {x:0.0000} {y:0.0000}");

    private static double Distance((double X, double Y) a, (double X, double Y) b) => Math.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Y - b.Y) * (a.Y - b.Y));

    /// <summary>Runs the game with the script and answers its saved frames (every tenth) by number.</summary>
    private static Func<int, PngPicture> Play(string? xvfb, TempFolder folder, string name, string script, int frames)
    {
        var input = folder.Write(name + ".txt", script.Replace("\r", "", StringComparison.Ordinal) + "\n");
        var shots = folder[name];
        string[] game = [Desktop.DllPath, "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data", Desktop.ReturningPlayer(folder[name + "-data"]),
                         "--size", $"{Width}x{Height}", "--seed", "1", "--date", "2026-06-01", "--input", input, "--screenshot-every", "10", shots];
        var result = xvfb is not null
            ? Desktop.Run(xvfb, ["-a", "-s", "-screen 0 1280x1400x24", Desktop.DotnetHost, .. game], Timeout)
            : Desktop.Run(Desktop.DotnetHost, game, Timeout);
        Assert.True(result.ExitCode == 0, $"The game ended with {result.ExitCode}:\n{result.Output}\n{result.Errors}");
        return n => PngPicture.Read(Path.Combine(shots, $"frame-{n:D6}.png"));
    }

    /// <summary>Where the fox's orange coat is in the board part of the picture.</summary>
    private static (double X, double Y) Fox(PngPicture picture)
    {
        // The coat's centre over the board, then again over the fox's own neighbourhood, so a leaf or a spark of
        // the same colour elsewhere in the world does not pull it away.
        var (x0, y0) = Coat(picture, 0, picture.Height / 4, picture.Width, picture.Height);
        const int Near = 40;
        return Coat(picture, (int)x0 - Near, (int)y0 - Near, (int)x0 + Near, (int)y0 + Near);
    }

    private static (double X, double Y) Coat(PngPicture picture, int left, int top, int right, int bottom)
    {
        double sx = 0, sy = 0;
        var n = 0;
        for (var y = Math.Max(top, picture.Height / 4); y < Math.Min(bottom, picture.Height); y++)
            for (var x = Math.Max(left, 0); x < Math.Min(right, picture.Width); x++)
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
