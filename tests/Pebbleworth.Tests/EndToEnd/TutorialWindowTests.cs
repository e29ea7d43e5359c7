using System.Globalization;
using Pebbleworth.Tests.Engine;

namespace Pebbleworth.Tests.EndToEnd;

/// <summary>
/// A first start in the real window, tall and wide: play opens the first lesson with its round counter, its helper
/// line on its band, its notice under the board and the glove moving over the tile to swipe. The pictures are read
/// back.
/// </summary>
public class TutorialWindowTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(240);

    private static bool Cream((byte R, byte G, byte B, byte A) c) => c.R > 225 && c.G > 220 && c.B > 205 && c.R - c.B < 40;

    private static bool Ink((byte R, byte G, byte B, byte A) c) => c.R < 140 && c.G < 120 && c.B < 100;

    private static bool Glove((byte R, byte G, byte B, byte A) c) => c.R > 225 && c.G > 225 && c.B > 225;

    [SkippableTheory]
    [InlineData(360, 640)]
    [InlineData(480, 640)]
    public void A_first_start_opens_the_first_lesson_with_its_helpers_and_the_glove_over_the_tile(int width, int height)
    {
        var xvfb = Environment.GetEnvironmentVariable("PATH")?.Split(Path.PathSeparator)
            .Select(d => Path.Combine(d, "xvfb-run")).FirstOrDefault(File.Exists);
        Skip.If(xvfb is null, "xvfb-run is not available, so no window can be opened");
        using var folder = new TempFolder();
        var frames = folder["frames"];
        var script = folder.Write("play.txt", "70 press 0.5 0.5625\n72 release 0.5 0.5625\n");
        string[] game = [Desktop.DllPath, "--frames", "340", "--data", folder["data"], "--size", $"{width}x{height}", "--seed", "1",
                         "--date", "2026-06-01", "--input", script, "--screenshot-every", "5", frames];
        var result = Desktop.Run(xvfb!, ["-a", "-s", "-screen 0 1280x1400x24", Desktop.DotnetHost, .. game], Timeout);
        Assert.True(result.ExitCode == 0, $"The game ended with {result.ExitCode}:\n{result.Output}\n{result.Errors}");
        PngPicture Frame(int n) => PngPicture.Read(Path.Combine(frames, $"frame-{n.ToString("D6", CultureInfo.InvariantCulture)}.png"));

        // Interface units are a 1080 × 1920 layout scaled to the window's height and centred.
        var scale = height / 1920f;
        int X(float units) => (int)(width / 2f + units * scale);
        int Y(float fromTop) => (int)(fromTop * scale);
        int Count(PngPicture p, int x0, int y0, int x1, int y1, Func<(byte R, byte G, byte B, byte A), bool> test)
        {
            var n = 0;
            for (var y = Math.Max(0, y0); y < Math.Min(p.Height, y1); y++)
                for (var x = Math.Max(0, x0); x < Math.Min(p.Width, x1); x++)
                    if (test(p[x, y])) n++;
            return n;
        }

        var lesson = Frame(300);
        // The round counter's card at the bottom left, across from skip, with its "1/12" inked on it.
        Assert.True(Cream(lesson[X(-470), Y(1835)]), $"No round counter card: {lesson[X(-470), Y(1835)]}");
        Assert.True(Count(lesson, X(-470), Y(1800), X(-300), Y(1870), Ink) > 20, "No round number on the counter");
        // The first helper line on its band, written, under where the years and the hearts will show.
        Assert.True(Count(lesson, X(-480), Y(435), X(480), Y(510), Cream) > 200, "No band behind the helper line");
        Assert.True(Count(lesson, X(-480), Y(435), X(480), Y(510), Ink) > 60, "No words on the helper line");
        // The lesson's notice on its card under the board.
        Assert.True(Count(lesson, X(-450), Y(1460), X(450), Y(1560), Cream) > 300, "No notice under the board");
        Assert.True(Count(lesson, X(-350), Y(1480), X(450), Y(1540), Ink) > 40, "The notice has no words");
        // No pause button in the tutorial: the home button's disc is there instead, as dark as the pause one.
        Assert.True(Ink(lesson[X(-362), Y(130)]), $"No home button at the top left: {lesson[X(-362), Y(130)]}");

        // The glove over the middle of the lesson's board, moving: white in the frames, in different places.
        var middle = (X: width / 2, Y: (int)(height * 0.40f));
        var glove = new List<int>();
        for (var n = 260; n <= 340; n += 5)
            glove.Add(Count(Frame(n), middle.X - 45, middle.Y - 110, middle.X + 45, middle.Y + 30, Glove));
        Assert.True(glove.Max() > 150, $"No glove over the tile: {string.Join(", ", glove)}");
        Assert.True(glove.Distinct().Count() > 3, $"The glove does not move: {string.Join(", ", glove)}");
    }
}
