using System.Globalization;
using System.Text.RegularExpressions;
using Pebbleworth.Desktop.Rendering;
using Pebbleworth.Tests.Engine;

namespace Pebbleworth.Tests.EndToEnd;

/// <summary>The title's graded frames in the real window: the grade laid over the window's own picture comes out
/// to the bit as the grade through a target of the window's size did, frame by frame.</summary>
public partial class GradeWindowTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(240);

    [GeneratedRegex(@"The grade in place and through the target: (\d+) of (\d+) pixels apart \(frame (\d+)\)")]
    private static partial Regex Checked();

    [SkippableTheory]
    [InlineData(360, 640)]
    [InlineData(960, 540)]
    public void The_grade_laid_over_the_window_s_picture_matches_the_grade_through_a_target(int width, int height)
    {
        using var folder = new TempFolder();
        // A script (whose one press comes after the run) holds each frame to the game's own frame time, so the title
        // fades in over the same frames however busy the machine is.
        var script = folder.Write("idle.txt", "500 press 0.5 0.5\n");
        string[] game = [Desktop.DllPath, "--frames", "75", "--data", Desktop.ReturningPlayer(folder["data"]),
                         "--size", $"{width}x{height}", "--seed", "1", "--date", "2026-06-01", "--input", script];
        var result = WindowTests.RunInWindow(game, Timeout, new Dictionary<string, string> { [PostProcessPass.CheckVariable] = "1" });
        Assert.True(result.ExitCode == 0, $"The game ended with {result.ExitCode}:\n{result.Output}\n{result.Errors}");

        var checks = Checked().Matches(result.Output + result.Errors)
            .Select(static m => (Apart: int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture),
                                 Pixels: int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture),
                                 Frame: int.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture)))
            .ToList();
        // The title fades in under its grade for about a second: those frames are graded in place, each checked.
        Assert.True(checks.Count >= 15, $"Only {checks.Count} frame(s) graded in place:\n{result.Output}");
        Assert.All(checks, c => Assert.Equal(width * height, c.Pixels));
        Assert.All(checks, c => Assert.True(c.Apart == 0, $"Frame {c.Frame}: {c.Apart} pixels graded differently in place"));
    }
}
