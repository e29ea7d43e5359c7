using Pebbleworth.Tests.Engine;

namespace Pebbleworth.Tests.EndToEnd;

/// <summary>The board in the real window is lit by the sun: its faces take their light from their own slope.</summary>
public class LitBoardWindowTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(240);

    [SkippableFact]
    public void The_board_s_tops_and_the_banks_beside_it_stand_in_daylight_not_in_shadow()
    {
        using var folder = new TempFolder();
        var shot = folder["board.png"];
        var script = folder.Write("play.txt", "70 press 0.5 0.5625\n72 release 0.5 0.5625\n");
        string[] game = [Desktop.DllPath, "--frames", "200", "--screenshot", shot, "--data", Desktop.ReturningPlayer(folder["data"]),
                         "--size", "360x640", "--seed", "1", "--date", "2026-06-01", "--input", script];
        var result = WindowTests.RunInWindow(game, Timeout);
        Assert.True(result.ExitCode == 0, $"The game ended with {result.ExitCode}:\n{result.Output}\n{result.Errors}");

        // The band across the board and the banks: by day nearly all of it is lit tops and sides. Faces lit from
        // the wrong side (a normal turned round) leave it in the dark: nine pixels in ten under a quarter grey.
        var board = PngPicture.Read(shot);
        int dark = 0, total = 0;
        for (var y = 200; y < 480; y++)
            for (var x = 0; x < board.Width; x++)
            {
                var c = board[x, y];
                total++;
                if (c.R + c.G + c.B < 3 * 64) dark++;
            }
        Assert.True(dark < total / 4, $"{dark * 100.0 / total:0.0} % of the board's band is in the dark");
    }
}
