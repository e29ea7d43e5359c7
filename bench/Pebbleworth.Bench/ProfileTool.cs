using System.Diagnostics;

namespace Pebbleworth.Bench;

/// <summary>
/// "--profile threat|turn|drag N": plays N measured turns (or drag frames) of a benchmark in a plain loop after
/// its warm-up and prints the median, for a sampling profiler to attach to without BenchmarkDotNet's child
/// processes in the way.
/// </summary>
internal static class ProfileTool
{
    public static int Run(string what, int count)
    {
        var times = new double[count];
        long bytes;
        switch (what)
        {
            case "threat":
            {
                var bench = new ThreatTurnBench();
                bench.Setup();
                bytes = Measure(count, times, () => bench.Arm(), () => bench.Turn());
                bench.Cleanup();
                break;
            }
            case "turn":
            {
                var bench = new TurnBench();
                bench.Setup();
                bytes = Measure(count, times, null, () => bench.Turn());
                bench.Cleanup();
                break;
            }
            case "drag":
            {
                var bench = new TurnBench();
                bench.SetupPreview();
                bytes = Measure(count, times, null, () => bench.ForestMergePreviewFrame());
                bench.Cleanup();
                break;
            }
            default:
                Console.Error.WriteLine("Unknown: " + what);
                return 2;
        }
        Array.Sort(times);
        Console.WriteLine($"{what}: median {times[count / 2] * 1000:F1} µs, min {times[0] * 1000:F1} µs, {bytes / (double)count:F0} B each");
        return 0;
    }

    private static long Measure(int count, double[] times, Action? arm, Action body)
    {
        long bytes = 0;
        for (var i = 0; i < count; i++)
        {
            arm?.Invoke();
            var before = GC.GetAllocatedBytesForCurrentThread();
            var start = Stopwatch.GetTimestamp();
            body();
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        return bytes;
    }
}
