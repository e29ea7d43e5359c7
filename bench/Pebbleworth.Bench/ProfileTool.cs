using System.Diagnostics;

namespace Pebbleworth.Bench;

/// <summary>
/// "--profile threat|turn|coldturn|drag|idle N": plays N measured turns (or drag frames, or frames of the board at rest) of a benchmark in a plain loop after
/// its warm-up and prints the median (the plain turns back to back as <see cref="TurnBench"/> plays them, or each after its arm as
/// <see cref="ColdTurnBench"/> does), for a sampling profiler to attach to without BenchmarkDotNet's child
/// processes in the way (for example `perf record -g` with DOTNET_PerfMapEnabled=1). For the threat turn,
/// PEBBLE_NO_PARTICLES=1 switches every particle system off first (their share of the turn) and PEBBLE_COUNT=1
/// lists the components updated every frame; PEBBLE_EACH=1 prints each measured turn's time, its arm's, bytes and collections; the armed turn modes (coldturn, threat, turnframes) also give the medians of the turns that
/// waited for the music's background work (an arm over <see cref="WaitedMs"/>) and of those that went straight on. PEBBLE_GAP=sleepN or spinN
/// adds a gap of N ms before each measured turn (how much a turn pays for its data gone cold). The bytes are the turn's thread's; those in brackets every
/// thread's over the loop, arms included, and PEBBLE_TICKS=1 lists the runtime's allocation ticks by type and thread. PEBBLE_GC=1 collects the whole heap twice before each
/// measured turn, much as BenchmarkDotNet does between iterations. "--profile turnframes N" times the parts of
/// the plain turn apart (the press, the first move, the other three, the release, the frame after it and the rest). "--profile clips 1" lists the largest clips made at start-up and each kind's share (PEBBLE_TIMES=1 adds
/// each kind's slowest render).
/// </summary>
internal static class ProfileTool
{
    public static int Run(string what, int count)
    {
        var times = new double[count];
        var cpu = new double[count];
        long bytes;
        switch (what)
        {
            case "threat":
            {
                var bench = new ThreatTurnBench();
                bench.Setup();
                if (Environment.GetEnvironmentVariable("PEBBLE_COUNT") == "1") CountUpdaters();
                if (Environment.GetEnvironmentVariable("PEBBLE_NO_PARTICLES") == "1") StopParticles();
                bytes = Measure(count, times, cpu, () => bench.Arm(), () => bench.Turn());
                bench.Cleanup();
                break;
            }
            case "turn":
            {
                // As TurnBench measures: turns back to back, the music making its phrases alongside.
                var bench = new TurnBench();
                bench.Setup();
                bytes = Measure(count, times, cpu, null, () => bench.Turn());
                bench.Cleanup();
                break;
            }
            case "coldturn":
            {
                // As ColdTurnBench measures: the music's work for each turn done and waited for before it.
                var bench = new ColdTurnBench();
                bench.Setup();
                bytes = Measure(count, times, cpu, bench.Arm, () => bench.Turn());
                bench.Cleanup();
                break;
            }
            case "idle":
            {
                // The full board at rest after the warm-up: every animation run out, the music settled once.
                var bench = new ColdTurnBench();
                bench.Setup();
                bench.Arm();
                bytes = Measure(count, times, cpu, null, () => bench.Host.Frame());
                bench.Cleanup();
                break;
            }
            case "turnframes":
            {
                var bench = new ColdTurnBench();
                bench.Setup();
                TurnFrames(bench, count);
                bench.Cleanup();
                return 0;
            }
            case "restframes":
            {
                var bench = new ColdTurnBench();
                bench.Setup();
                RestFrames(bench, count);
                bench.Cleanup();
                return 0;
            }
            case "drag":
            {
                var bench = new DragFrameBench();
                bench.Setup();
                bytes = Measure(count, times, cpu, null, () => bench.ForestMergePreviewFrame());
                bench.Cleanup();
                break;
            }
            case "clips":
            {
                var host = FullBoard.BootToTitle();
                SoundBank.WaitForBackground();
                var field = typeof(SoundBank).GetField("Clips", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!;
                var clips = (System.Collections.Concurrent.ConcurrentDictionary<string, Pebbleworth.Engine.AudioClip?>)field.GetValue(null)!;
                foreach (var kv in clips.Where(k => k.Value is { IsReady: true }).OrderByDescending(k => k.Value!.Bytes).Take(25))
                    Console.WriteLine($"{kv.Key}: {kv.Value!.Bytes / 1e6:0.00} MB, {kv.Value.Length:0.0} s");
                foreach (var g in clips.Where(k => k.Value is { IsReady: true }).GroupBy(k => k.Key.Split(':')[0] + (k.Key.StartsWith("note:") ? ":" + k.Key.Split(':')[1] : "")))
                    Console.WriteLine($"  {g.Key}: {g.Sum(k => k.Value!.Bytes) / 1e6:0.00} MB in {g.Count()} clips");
                if (Environment.GetEnvironmentVariable("PEBBLE_TIMES") == "1")
                    foreach (var g in clips.Where(k => k.Value is { IsReady: true }).GroupBy(k => k.Key.Split(':')[0] + (k.Key.StartsWith("note:") ? ":" + k.Key.Split(':')[1] : "")))
                    {
                        var worst = 0.0;
                        foreach (var kv in g)
                        {
                            kv.Value!.Release();
                            var t0 = Stopwatch.GetTimestamp();
                            kv.Value.Prepare();
                            worst = Math.Max(worst, Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                        }
                        Console.WriteLine($"  {g.Key}: slowest render {worst:0.0} ms");
                    }
                Console.WriteLine($"all: {SoundBank.BytesHeld / 1e6:0.00} MB in {clips.Count(k => k.Value is { IsReady: true })} clips");
                host.Dispose();
                return 0;
            }
            default:
                Console.Error.WriteLine("Unknown: " + what);
                return 2;
        }
        var split = Split(times, Waited, 1000);
        Array.Sort(times);
        Array.Sort(cpu);
        Console.WriteLine($"{what}: median {times[count / 2] * 1000:F1} µs, min {times[0] * 1000:F1} µs, thread time median {cpu[count / 2] * 1000:F1} µs, {bytes / (double)count:F0} B each ({EveryThreadBytes / (double)count:F0} over every thread, arms {ArmBytes / (double)count:F0}){split}");
        return 0;
    }

    // "--profile turnframes N": each part of the measured turn timed on its own (the press, the four moves, the
    // release and the frames after it), medians over N turns.
    private static void TurnFrames(ColdTurnBench bench, int count)
    {
        var host = bench.Host;
        var grid = GridManager.Instance!;
        var parts = new double[7][];
        for (var k = 0; k < parts.Length; k++) parts[k] = new double[count];
        var frames = 0;
        var waited = new bool[count];
        for (var i = 0; i < count; i++)
        {
            var armed = Stopwatch.GetTimestamp();
            var start = ArmPush(bench, grid, i);
            waited[i] = Stopwatch.GetElapsedTime(armed).TotalMilliseconds > WaitedMs;
            LeaveGap();
            var t = Stopwatch.GetTimestamp();
            host.Press(start);
            parts[0][i] = Lap(ref t);
            host.MoveTo(start - new System.Numerics.Vector2(0f, 50f));
            parts[1][i] = Lap(ref t);
            for (var m = 2; m <= 4; m++) host.MoveTo(start - new System.Numerics.Vector2(0f, 50f * m));
            parts[2][i] = Lap(ref t);
            host.Release(start - new System.Numerics.Vector2(0f, 200f));
            parts[3][i] = Lap(ref t);
            host.Frame();
            parts[4][i] = Lap(ref t);
            var before = Pebbleworth.Engine.Time.FrameCount;
            FullBoard.RunOut(host);
            parts[5][i] = Lap(ref t);
            frames += Pebbleworth.Engine.Time.FrameCount - before;
            parts[6][i] = parts[0][i] + parts[1][i] + parts[2][i] + parts[3][i] + parts[4][i] + parts[5][i];
        }
        var names = new[] { "press", "first move", "three moves", "release", "frame after", "the rest", "turn" };
        for (var k = 0; k < parts.Length; k++)
        {
            Console.WriteLine($"{names[k]}: median {Median(parts[k]) * 1e6:F1} µs{Split(parts[k], waited, 1e6)}");
        }
        Console.WriteLine($"frames after the release: {frames / (double)count + 1:F1} a turn");
    }

    // "--profile restframes N": each frame after the release timed by its place in the turn (medians over N
    // turns), with the tweens still playing there, and what those are on the last turn.
    private static void RestFrames(ColdTurnBench bench, int count)
    {
        const int Longest = 120;
        var host = bench.Host;
        var grid = GridManager.Instance!;
        var times = new double[Longest][];
        for (var k = 0; k < Longest; k++) times[k] = new double[count];
        var playing = new int[Longest];
        var seen = new int[Longest];
        var last = new string[Longest];
        var engine = Pebbleworth.Engine.EngineRuntime.Current.Tweens;
        for (var i = 0; i < count; i++)
        {
            var start = ArmPush(bench, grid, i);
            host.Press(start);
            for (var m = 1; m <= 4; m++) host.MoveTo(start - new System.Numerics.Vector2(0f, 50f * m));
            host.Release(start - new System.Numerics.Vector2(0f, 200f));
            for (var f = 0; f < Longest && FullBoard.StillRunning(); f++)
            {
                var t = Stopwatch.GetTimestamp();
                host.Frame();
                times[f][seen[f]] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
                playing[f] += Pebbleworth.Engine.Tweens.PlayingCount;
                seen[f]++;
                last[f] = engine.DescribePlaying();
            }
        }
        for (var f = 0; f < Longest && seen[f] > 0; f++)
        {
            var row = times[f].Take(seen[f]).OrderBy(x => x).ToArray();
            Console.WriteLine($"{f,3}: {row[row.Length / 2] * 1000,7:F1} µs  in {seen[f],4} turns, {playing[f] / (double)seen[f],5:F1} playing  {last[f]}");
        }
    }

    // Before the i-th measured push: the music settled as ColdTurnBench does, the rock pressure kept from building up,
    // and the screen point of the tile the push starts on.
    private static System.Numerics.Vector2 ArmPush(ColdTurnBench bench, GridManager grid, int i)
    {
        bench.Arm();
        grid.columnPushCount = 0;
        return FullBoard.ScreenOf(grid.GetTileInGrid(i % GridManager.Columns, grid.NewestRow + 2)!);
    }

    private static double Lap(ref long t)
    {
        var now = Stopwatch.GetTimestamp();
        var took = (now - t) / (double)Stopwatch.Frequency;
        t = now;
        return took;
    }

    // For measuring their share: every particle system switched off.
    private static void StopParticles()
    {
        var all = new List<Pebbleworth.Engine.ParticleSystem>();
        Pebbleworth.Engine.EngineRuntime.Current.Objects.FindAll(all, includeInactive: true);
        foreach (var p in all) p.Enabled = false;
    }

    private static void CountUpdaters()
    {
        var reg = Pebbleworth.Engine.EngineRuntime.Current.Objects;
        foreach (var (name, list) in new[] { ("_updaters", reg.UpdateWalkView), ("_lateUpdaters", reg.LateUpdateWalkView) })
        {
            var live = 0;
            var byType = new Dictionary<string, (int all, int live)>();
            foreach (var c in list)
            {
                var on = !c.Destroyed && c.Enabled && c.GameObject.ActiveInHierarchy;
                if (on) live++;
                var k = c.GetType().Name;
                byType.TryGetValue(k, out var v);
                byType[k] = (v.all + 1, v.live + (on ? 1 : 0));
            }
            Console.WriteLine($"{name}: {list.Count}, live {live}");
            foreach (var kv in byType.OrderByDescending(k => k.Value.all).Take(25)) Console.WriteLine($"   {kv.Key}: {kv.Value.all} ({kv.Value.live} live)");
        }
    }

    // PEBBLE_EACH=1: every measured turn's time and bytes.
    private static readonly bool Each = Environment.GetEnvironmentVariable("PEBBLE_EACH") == "1";

    // The calling thread's own processor time, in milliseconds: on a loaded machine the wall clock also counts the
    // time the thread waited for a core.
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out ClockReading reading);

    private struct ClockReading
    {
        public long Seconds;
        public long Nanoseconds;
    }

    private static double ThreadMilliseconds() =>
        OperatingSystem.IsLinux() && ClockGetTime(3, out var t) == 0 ? t.Seconds * 1e3 + t.Nanoseconds / 1e6 : 0.0;

    /// <summary>An arm that took longer than this waited for the music's background work: the turn after it
    /// meets its data cold.</summary>
    private const double WaitedMs = 5.0;

    // Which measured turns of the last Measure waited in their arm.
    private static bool[] Waited = Array.Empty<bool>();

    private static double Median(double[] values)
    {
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        return sorted.Length == 0 ? double.NaN : sorted[sorted.Length / 2];
    }

    // ", after a wait X µs (n), straight on Y µs (m)": the medians of the two kinds of turn, in µs.
    private static string Split(double[] values, bool[] waited, double toMicroseconds)
    {
        if (waited.Length != values.Length) return "";
        var after = values.Where((_, i) => waited[i]).ToArray();
        var straight = values.Where((_, i) => !waited[i]).ToArray();
        if (after.Length == 0) return "";
        return $", after a wait {Median(after) * toMicroseconds:F1} µs ({after.Length}), straight on {Median(straight) * toMicroseconds:F1} µs ({straight.Length})";
    }

    // PEBBLE_GAP=sleepN|spinN: N ms slept or spun between the arm and the measured turn (read once).
    private static readonly (bool Spin, double Ms) Gap = ReadGap(Environment.GetEnvironmentVariable("PEBBLE_GAP"));

    private static (bool, double) ReadGap(string? gap)
    {
        if (gap is null) return (false, 0.0);
        var spin = gap.StartsWith("spin", StringComparison.Ordinal);
        var digits = spin ? gap[4..] : gap.StartsWith("sleep", StringComparison.Ordinal) ? gap[5..] : gap;
        return double.TryParse(digits, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var ms) ? (spin, ms) : (false, 0.0);
    }

    private static void LeaveGap()
    {
        var (spin, ms) = Gap;
        if (ms <= 0.0) return;
        if (!spin)
        {
            Thread.Sleep(TimeSpan.FromMilliseconds(ms));
            return;
        }
        var from = Stopwatch.GetTimestamp();
        while (Stopwatch.GetElapsedTime(from).TotalMilliseconds < ms) { }
    }

    // PEBBLE_GC=1: two full collections before each measured turn, as BenchmarkDotNet forces between iterations.
    private static readonly bool ForceGc = Environment.GetEnvironmentVariable("PEBBLE_GC") == "1";

    // What every thread allocated through the last Measure, arms and gaps included, and what the turn's thread
    // allocated in its arms.
    private static long EveryThreadBytes, ArmBytes;

    private static long Measure(int count, double[] times, double[] cpu, Action? arm, Action body)
    {
        long bytes = 0;
        Waited = new bool[count];
        using var ticks = Environment.GetEnvironmentVariable("PEBBLE_TICKS") == "1" ? new AllocationTicks() : null;
        ArmBytes = 0;
        var everyThread = GC.GetTotalAllocatedBytes(precise: true);
        for (var i = 0; i < count; i++)
        {
            var armed = Stopwatch.GetTimestamp();
            var ab = GC.GetAllocatedBytesForCurrentThread();
            arm?.Invoke();
            ArmBytes += GC.GetAllocatedBytesForCurrentThread() - ab;
            var armMs = Stopwatch.GetElapsedTime(armed).TotalMilliseconds;
            Waited[i] = arm is not null && armMs > WaitedMs;
            LeaveGap();
            if (ForceGc)
            {
                GC.Collect();
                GC.WaitForPendingFinalizers();
                GC.Collect();
            }
            var gcs = GC.CollectionCount(0);
            var before = GC.GetAllocatedBytesForCurrentThread();
            var own = ThreadMilliseconds();
            var start = Stopwatch.GetTimestamp();
            body();
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            cpu[i] = ThreadMilliseconds() - own;
            var took = GC.GetAllocatedBytesForCurrentThread() - before;
            bytes += took;
            if (Each) Console.WriteLine($"  {i}: {times[i] * 1000:F0} µs, arm {armMs:F1} ms, {took} B, {GC.CollectionCount(0) - gcs} collections");
        }
        EveryThreadBytes = GC.GetTotalAllocatedBytes(precise: true) - everyThread;
        ticks?.Print();
        return bytes;
    }
}
