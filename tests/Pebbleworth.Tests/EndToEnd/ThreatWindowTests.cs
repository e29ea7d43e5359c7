using System.Globalization;
using System.Text;
using Pebbleworth.Tests.Engine;

namespace Pebbleworth.Tests.EndToEnd;

/// <summary>
/// A scripted game in the real window on seed 1: pushes raise a rock whose pie timer counts down, the rock is
/// dragged up and away, and the rocks that follow strike for hearts. The pictures are read back.
/// </summary>
public class ThreatWindowTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(240);

    // The pie's amber, drawn flat by the interface.
    private static bool Amber((byte R, byte G, byte B, byte A) c) =>
        Math.Abs(c.R - 0xF2) <= 10 && Math.Abs(c.G - 0xB8) <= 12 && Math.Abs(c.B - 0x4B) <= 14;

    [SkippableFact]
    public void Pushes_raise_a_rock_whose_timer_counts_down_it_is_dragged_away_and_later_rocks_cost_hearts()
    {
        var xvfb = Environment.GetEnvironmentVariable("PATH")?.Split(Path.PathSeparator)
            .Select(d => Path.Combine(d, "xvfb-run")).FirstOrDefault(File.Exists);
        Skip.If(xvfb is null, "xvfb-run is not available, so no window can be opened");

        using var folder = new TempFolder();
        var frames = folder["frames"];
        var script = folder.Write("game.txt", Script(out var rockRaised, out var rockDragged, out var last));
        string[] game = [Desktop.DllPath, "--frames", (last + 60).ToString(CultureInfo.InvariantCulture), "--data", Desktop.ReturningPlayer(folder["data"]),
                         "--size", "540x960", "--seed", "1", "--date", "2026-06-01", "--input", script, "--screenshot-every", "25", frames];
        var result = Desktop.Run(xvfb!, ["-a", "-s", "-screen 0 1280x1400x24", Desktop.DotnetHost, .. game], Timeout);
        Assert.True(result.ExitCode == 0, $"The game ended with {result.ExitCode}:\n{result.Output}\n{result.Errors}");

        var saved = Directory.GetFiles(frames, "frame-*.png").OrderBy(static f => f, StringComparer.Ordinal).ToArray();
        int FrameOf(string file) => int.Parse(Path.GetFileNameWithoutExtension(file)["frame-".Length..], CultureInfo.InvariantCulture);
        int AmberAt(int frame)
        {
            var file = saved.LastOrDefault(f => FrameOf(f) <= frame) ?? saved[0];
            var picture = PngPicture.Read(file);
            var n = 0;
            for (var y = 180; y < picture.Height; y++)
                for (var x = 0; x < picture.Width; x++)
                    if (Amber(picture[x, y])) n++;
            return n;
        }
        var amber = saved.Select(f => (Frame: FrameOf(f), Pixels: AmberAt(FrameOf(f)))).ToList();
        var trace = string.Join(" ", amber.Select(a => a.Frame + ":" + a.Pixels));

        // No timer before the first rock; one over it once it stands.
        Assert.True(amber.Where(a => a.Frame < rockRaised - 50).All(a => a.Pixels < 20), "Amber before any threat: " + trace);
        Assert.True(amber.Any(a => a.Frame > rockRaised && a.Frame < rockDragged && a.Pixels > 150), "No timer over the rock: " + trace);
        // Dragged away, its timer goes with it, until the next rock rises.
        var gone = amber.First(a => a.Frame >= rockDragged + 50);
        Assert.True(gone.Pixels < 20, "The dragged rock's timer stayed: " + trace);
        // The later timers count down: their pies shrink from full to a sliver before the rocks strike.
        var later = amber.Where(a => a.Frame > rockDragged + 50).Select(a => a.Pixels).ToList();
        Assert.True(later.Max() > 150 && later.Any(p => p > 20 && p < later.Max() * 0.6), "No timer counted down: " + trace);

        // The rocks struck: the hearts count at the top left changed.
        var startPicture = PngPicture.Read(saved.First(f => FrameOf(f) >= rockRaised));
        var endPicture = PngPicture.Read(saved[^1]);
        var changed = 0;
        for (var y = 100; y < 170; y++)
            for (var x = 110; x < 170; x++)
                if (startPicture[x, y] != endPicture[x, y]) changed++;
        Assert.True(changed > 150, $"The hearts count did not change ({changed} pixels)");
    }

    /// <summary>Play from the title; six pushes of column 2 (the sixth raises a rock one row behind the front), a
    /// push of column 0, the rock dragged up; then pushes of columns 4 and 0 until the next rocks strike.</summary>
    private static string Script(out int rockRaised, out int rockDragged, out int last)
    {
        var s = new StringBuilder("60 press 0.5 0.56\n62 release 0.5 0.56\n");
        var f = 200;
        void Drag(float x, float y, float dy)
        {
            s.Append(CultureInfo.InvariantCulture, $"{f} press {x} {y}\n");
            for (var k = 1; k <= 8; k++) s.Append(CultureInfo.InvariantCulture, $"{f + k} move {x} {y + dy * k:0.000}\n");
            s.Append(CultureInfo.InvariantCulture, $"{f + 9} release {x} {y + dy * 8:0.000}\n");
        }
        for (var i = 0; i < 6; i++, f += 45) Drag(0.5f, 0.55f, 0.03f);
        rockRaised = f - 45;
        f += 30;
        Drag(0.18f, 0.55f, 0.03f);
        f += 45;
        rockDragged = f;
        Drag(0.5f, 0.585f, -0.03f);
        f += 60;
        for (var i = 0; i < 6; i++, f += 45) Drag(0.82f, 0.55f, 0.03f);
        for (var i = 0; i < 7; i++, f += 45) Drag(0.18f, 0.55f, 0.03f);
        last = f;
        return s.ToString();
    }
}
