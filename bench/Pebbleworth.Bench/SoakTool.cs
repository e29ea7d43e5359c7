using System.Globalization;
using Pebbleworth.Soak;

namespace Pebbleworth.Bench;

/// <summary>The long soak (<c>--soak N</c>): N turns of random play headless, with managed memory sampled every
/// 250 turns after a full collection; fails when an error is logged or memory keeps growing after warm-up.</summary>
public static class SoakTool
{
    public static int Run(int turns)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var report = SoakPlayer.Play(turns, sampleEvery: 250);
        Console.WriteLine(report);
        foreach (var (turn, bytes) in report.Memory)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  turn {turn,6}: {bytes / 1048576.0,7:0.00} MB"));
        foreach (var message in report.ErrorMessages) Console.WriteLine("  error: " + message);
        var warmUp = Math.Min(1000, turns / 5);
        var (after, highest) = report.Spread(warmUp);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"after {warmUp} turns of warm-up: {after / 1048576.0:0.00} MB, highest {highest / 1048576.0:0.00} MB; {watch.Elapsed.TotalSeconds:0} s"));
        return report.Errors == 0 && highest - after < 16L * 1024 * 1024 ? 0 : 1;
    }
}
