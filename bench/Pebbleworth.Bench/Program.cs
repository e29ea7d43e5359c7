using BenchmarkDotNet.Running;

namespace Pebbleworth.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        // "--soak N": the long headless soak instead of the benchmarks.
        if (args.Length == 2 && args[0] == "--soak" && int.TryParse(args[1], out var turns) && turns > 0) return SoakTool.Run(turns);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
