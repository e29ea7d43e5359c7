using System.Diagnostics;
using System.Numerics;
using System.Reflection;
using Pebbleworth.Engine;
using Pebbleworth.Threats;

namespace Pebbleworth.Bench;

/// <summary>
/// "--profile phases|threatphases N": plays N turns of the turn (or threat) benchmark with each engine frame run
/// step by step under a stopwatch, and prints each step's share of the turn and, within the update walks, each
/// component type's. The frame's steps are those of <see cref="EngineRuntime.RunFrame"/>, in its order.
/// PEBBLE_STEPS=1 times the steps alone, running the walks as the engine does (no stopwatch per component, no
/// tween census), for shares not inflated by the per-call stopwatches, and lists the bytes each step allocated
/// in each part of the turn. PEBBLE_FRAME=press (move, moves, release,
/// after) times one part of the plain or threat turn alone; PEBBLE_FRAME=N one frame after the release by its place.
/// </summary>
internal static class PhaseTool
{
    private static readonly string[] Steps =
        { "clock+input", "scenes", "ui input", "destroys", "delayed calls", "routines", "starts", "updates", "tweens", "late updates", "cameras", "ui late", "compact", "audio" };

    private static readonly double[] StepTicks = new double[Steps.Length];
    private static readonly long[] StepBytes = new long[Steps.Length];
    private static readonly Dictionary<string, long> FrameBytes = new();
    private static readonly Dictionary<Type, double> UpdateTicks = new();
    private static readonly Dictionary<Type, double> LateTicks = new();
    private static readonly Dictionary<Type, int> Calls = new();
    private static readonly Dictionary<Type, int> LateCalls = new();
    private static int _frames;
    private static readonly bool StepsOnly = Environment.GetEnvironmentVariable("PEBBLE_STEPS") == "1";

    // PEBBLE_FRAME=press|move|moves|release|after: only those frames of each turn are timed (the press, the first
    // move, the other three, the release, or the frames after it); the others run as the engine runs them.
    private static readonly string? OnlyFrame = Environment.GetEnvironmentVariable("PEBBLE_FRAME");
    private static string _frameName = "";
    // PEBBLE_FRAME=N (a number): only the N-th frame after the release (0 is the one straight after it).
    private static readonly bool OnlyRestFrame = OnlyFrame is { Length: > 0 } && OnlyFrame.All(char.IsAsciiDigit);

    /// <summary>"--profile dragphases N": N drag frames of <see cref="DragFrameBench"/>, each step of the frame
    /// and each component type's updates under the stopwatch. PEBBLE_IDLE=1: the finger is lifted first and the
    /// N frames are idle ones of the same board.</summary>
    public static int RunDrag(int frames)
    {
        var bench = new DragFrameBench();
        bench.Setup();
        var idle = Environment.GetEnvironmentVariable("PEBBLE_IDLE") == "1";
        if (idle) bench.LetGo();
        var rt = EngineRuntime.Current;
        var updaters = EngineRuntime.Current.Objects.UpdateWalkView;
        var lates = EngineRuntime.Current.Objects.LateUpdateWalkView;
        for (var n = 0; n < frames; n++)
        {
            if (!idle) bench.QueueMove();
            Frame(rt, bench.Step, updaters, lates);
        }
        var per = 1000.0 / frames;
        var f2ms = 1000.0 / Stopwatch.Frequency;
        Console.WriteLine($"{frames} {(idle ? "idle" : "drag")} frames");
        for (var i = 0; i < Steps.Length; i++) Console.WriteLine($"  {Steps[i],-14} {StepTicks[i] * f2ms * per,8:F2} µs");
        Console.WriteLine($"updates by type ({Calls.Values.Sum() / (double)_frames:F0} calls a frame, {LateCalls.Values.Sum() / (double)_frames:F0} late):");
        foreach (var kv in UpdateTicks.OrderByDescending(k => k.Value).Take(40))
            Console.WriteLine($"  {kv.Key.Name,-28} {kv.Value * f2ms * per,8:F2} µs {Calls[kv.Key] / (double)frames,8:F1} calls");
        Console.WriteLine("late updates by type:");
        foreach (var kv in LateTicks.OrderByDescending(k => k.Value).Take(8))
            Console.WriteLine($"  {kv.Key.Name,-28} {kv.Value * f2ms * per,8:F2} µs {LateCalls[kv.Key] / (double)frames,8:F1} calls");
        bench.Cleanup();
        return 0;
    }

    public static int Run(bool threats, int turns)
    {
        var turn = threats ? null : new ColdTurnBench();
        var threat = threats ? new ThreatTurnBench() : null;
        if (turn is not null) turn.Setup(); else threat!.Setup();
        var host = turn?.Host ?? threat!.Host;
        var grid = GridManager.Instance!;
        var updaters = EngineRuntime.Current.Objects.UpdateWalkView;
        var lates = EngineRuntime.Current.Objects.LateUpdateWalkView;
        double total = 0;
        for (var n = 0; n < turns; n++)
        {
            if (turn is not null) turn.Arm(); else threat!.Arm();
            grid.columnPushCount = 0;
            var column = threats ? ThreatField.PushColumns[n % ThreatField.PushColumns.Length] : n % GridManager.Columns;
            var tile = grid.GetTileInGrid(column, grid.NewestRow + (threats ? ThreatField.PushRow : 2))!;
            var t0 = Stopwatch.GetTimestamp();
            var from = Camera.Main!.WorldToScreenPoint(tile.Transform.Position);
            var s = new Vector2(from.X, from.Y);
            var rt = host.Runtime;
            rt.Input.QueuePointerMove(s);
            rt.Input.QueuePointerDown(s);
            _frameName = "press";
            Frame(rt, host.Step, updaters, lates);
            _frameName = "move";
            for (var i = 1; i <= 4; i++)
            {
                rt.Input.QueuePointerMove(s - new Vector2(0f, 50f * i));
                Frame(rt, host.Step, updaters, lates);
                _frameName = "moves";
            }
            rt.Input.QueuePointerMove(s - new Vector2(0f, 200f));
            rt.Input.QueuePointerUp(s - new Vector2(0f, 200f));
            _frameName = "release";
            Frame(rt, host.Step, updaters, lates);
            _frameName = "after";
            for (var f = 0; f < 600 && FullBoard.StillRunning(); f++)
            {
                if (OnlyRestFrame) _frameName = f.ToString(System.Globalization.CultureInfo.InvariantCulture);
                Frame(rt, host.Step, updaters, lates);
            }
            total += Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        var perTurn = 1000.0 / turns;
        Console.WriteLine($"{turns} turns, {_frames / (double)turns:F1} frames a turn, {total * perTurn:F0} µs a turn (timed)");
        var f2ms = 1000.0 / Stopwatch.Frequency;
        for (var i = 0; i < Steps.Length; i++)
            Console.WriteLine($"  {Steps[i],-14} {StepTicks[i] * f2ms * perTurn,8:F1} µs" + (StepsOnly ? $" {StepBytes[i] / (double)turns,8:F1} B" : ""));
        if (StepsOnly)
        {
            foreach (var kv in FrameBytes.OrderByDescending(k => k.Value)) Console.WriteLine($"  {kv.Key,-28} {kv.Value / (double)turns,8:F1} B");
            if (turn is not null) turn.Cleanup(); else threat!.Cleanup();
            return 0;
        }
        Console.WriteLine($"updates by type ({Calls.Values.Sum() / (double)_frames:F0} calls a frame, {LateCalls.Values.Sum() / (double)_frames:F0} late):");
        foreach (var kv in UpdateTicks.OrderByDescending(k => k.Value).Take(25))
            Console.WriteLine($"  {kv.Key.Name,-28} {kv.Value * f2ms * perTurn,8:F1} µs {Calls[kv.Key] / (double)turns,8:F0} calls");
        Console.WriteLine("late updates by type:");
        foreach (var kv in LateTicks.OrderByDescending(k => k.Value).Take(10))
            Console.WriteLine($"  {kv.Key.Name,-28} {kv.Value * f2ms * perTurn,8:F1} µs {LateCalls[kv.Key] / (double)turns,8:F0} calls");
        PrintTweens(turns);
        if (turn is not null) turn.Cleanup(); else threat!.Cleanup();
        return 0;
    }

    private static void Frame(EngineRuntime rt, float step, IReadOnlyList<Component> updaters, IReadOnlyList<Component> lates)
    {
        if (OnlyFrame is not null && OnlyFrame != _frameName)
        {
            rt.RunFrame(step);
            return;
        }
        _frames++;
        var t = Stopwatch.GetTimestamp();
        var b = GC.GetAllocatedBytesForCurrentThread();
        void Lap(int i)
        {
            var now = Stopwatch.GetTimestamp();
            StepTicks[i] += now - t;
            t = now;
            // Bytes only in the steps-only mode: otherwise the tool's own census and tables allocate within the steps.
            if (!StepsOnly) return;
            var bytes = GC.GetAllocatedBytesForCurrentThread();
            StepBytes[i] += bytes - b;
            if (bytes != b)
            {
                var key = _frameName + " " + Steps[i];
                FrameBytes.TryGetValue(key, out var sum);
                FrameBytes[key] = sum + bytes - b;
            }
            b = GC.GetAllocatedBytesForCurrentThread();
        }
        rt.Time.BeginFrame(step);
        rt.Input.BeginFrame();
        Lap(0);
        rt.Scenes.ProcessPendingLoads();
        Lap(1);
        rt.UI.ProcessInput();
        Lap(2);
        rt.Objects.RunDelayedDestroys(rt.Time.TimeAsDouble);
        Lap(3);
        rt.DelayedCalls.Step();
        Lap(4);
        rt.Routines.Step();
        rt.SharedRoutines.Step();
        Lap(5);
        rt.Objects.RunPendingStarts();
        Lap(6);
        if (StepsOnly) rt.Objects.RunUpdates();
        else Walk(updaters, UpdateTicks, Calls, late: false);
        Lap(7);
        if (!StepsOnly) CountTweens(rt.Tweens);
        t = Stopwatch.GetTimestamp();
        rt.Tweens.Update();
        Lap(8);
        if (StepsOnly) rt.Objects.RunLateUpdates();
        else Walk(lates, LateTicks, LateCalls, late: true);
        Lap(9);
        rt.Cameras.LateUpdate();
        Lap(10);
        rt.UI.LateUpdate();
        Lap(11);
        rt.Input.EndFrame();
        rt.Objects.Compact();
        Lap(12);
        rt.Audio.Advance(rt.Time.UnscaledDeltaTime);
        Lap(13);
    }

    private static readonly Dictionary<string, int> TweenKinds = new();
    private static readonly FieldInfo ActiveField = typeof(TweenEngine).GetField("_active", BindingFlags.NonPublic | BindingFlags.Instance)!;

    private static void CountTweens(TweenEngine engine)
    {
        foreach (var core in (List<TweenCore>)ActiveField.GetValue(engine)!)
        {
            if (!core.Alive || core.Owner is not null || core.Paused) continue;
            var key = core is ValueTween v
                ? $"{v.Kind} {(v.Setter?.Method is { } m ? m.DeclaringType?.Name + "." + m.Name : v.Material is { } mat ? mat.Name + " " + Shader.IdToName(v.PropertyId) : v.EntryCount > 0 ? $"{v.EntryCount} material colours" : v.Transform?.GameObject.Name)} {(v.Started ? "" : "waiting")}{(v.Started && v.StartV == v.EndV && v.StartD == v.EndD && v.StartQ == v.EndQ ? " holding" : "")} loops {v.Loops}"
                : "sequence " + core.Id;
            TweenKinds.TryGetValue(key, out var n);
            TweenKinds[key] = n + 1;
        }
    }

    internal static void PrintTweens(int turns)
    {
        Console.WriteLine("tweens stepped a turn, by kind:");
        foreach (var kv in TweenKinds.OrderByDescending(k => k.Value).Take(30)) Console.WriteLine($"  {kv.Value / (double)turns,7:F1}  {kv.Key}");
    }

    private static void Walk(IReadOnlyList<Component> list, Dictionary<Type, double> ticks, Dictionary<Type, int> calls, bool late)
    {
        var count = list.Count;
        for (var i = 0; i < count; i++)
        {
            var c = list[i];
            if (!c.WalkedByUpdates) continue;
            var t = Stopwatch.GetTimestamp();
            var before = list.Count;
            try { if (late) c.InvokeLateUpdate(); else c.InvokeUpdate(); }
            catch (Exception e) { Console.Error.WriteLine(e); }
            // Components woken by this one joined the list: those placed before it moved it along.
            if (list.Count != before)
            {
                count += list.Count - before;
                while (!ReferenceEquals(list[i], c)) i++;
            }
            var type = c.GetType();
            ticks.TryGetValue(type, out var v);
            ticks[type] = v + (Stopwatch.GetTimestamp() - t);
            calls.TryGetValue(type, out var n);
            calls[type] = n + 1;
        }
    }
}
