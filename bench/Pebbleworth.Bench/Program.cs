using BenchmarkDotNet.Running;

namespace Pebbleworth.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        // "--soak N": the long headless soak instead of the benchmarks.
        if (args.Length == 2 && args[0] == "--soak" && int.TryParse(args[1], out var turns) && turns > 0) return SoakTool.Run(turns);
        // "--profile threat|turn|coldturn|drag|idle|clips N": a plain loop of one benchmark for a profiler; "phases",
        // "threatphases" and "dragphases" time each step of the frame.
        if (args.Length == 3 && args[0] == "--profile" && int.TryParse(args[2], out var count) && count > 0) return args[1] == "dragphases" ? PhaseTool.RunDrag(count) : args[1] is "phases" or "threatphases" ? PhaseTool.Run(args[1] == "threatphases", count) : ProfileTool.Run(args[1], count);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
