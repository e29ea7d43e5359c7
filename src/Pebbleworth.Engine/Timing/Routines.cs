using System.Collections;

namespace Pebbleworth.Engine;

/// <summary>
/// Something a routine may yield to wait. A routine may yield:
/// <list type="bullet">
/// <item><c>null</c>: resume next frame;</item>
/// <item><see cref="WaitForSeconds"/>: resume once that many scaled seconds have passed;</item>
/// <item><see cref="WaitForSecondsRealtime"/>: the same in unscaled seconds;</item>
/// <item><see cref="WaitUntil"/> / <see cref="WaitWhile"/>: resume in the first frame the condition allows;</item>
/// <item><see cref="WaitForFrames"/>: resume after that many frames;</item>
/// <item>an <see cref="IEnumerator"/>: run it as a nested routine now; the caller resumes in the frame it ends;</item>
/// <item>a <see cref="Routine"/>: resume once that other routine has ended;</item>
/// <item>any object with <see cref="IWaitable"/> (a tween, say): resume once it reports done.</item>
/// </list>
/// Every wait lasts at least until the next frame.
/// </summary>
public abstract class YieldInstruction { }

public sealed class WaitForSeconds(float seconds) : YieldInstruction
{
    public float Seconds { get; } = seconds;
}

public sealed class WaitForSecondsRealtime(float seconds) : YieldInstruction
{
    public float Seconds { get; } = seconds;
}

public sealed class WaitUntil(Func<bool> condition) : YieldInstruction
{
    public Func<bool> Condition { get; } = condition;
}

public sealed class WaitWhile(Func<bool> condition) : YieldInstruction
{
    public Func<bool> Condition { get; } = condition;
}

public sealed class WaitForFrames(int frames) : YieldInstruction
{
    public int Frames { get; } = frames;
}

/// <summary>Anything a routine can wait on until it is done (tweens implement it).</summary>
public interface IWaitable
{
    bool IsDone { get; }
}

/// <summary>Handle of a running routine.</summary>
public sealed class Routine : IWaitable
{
    private readonly List<IEnumerator> _stack = new(2);
    internal readonly RoutineRunner Runner;
    internal Component? Owner;
    internal string? Tag;
    internal int LastStepFrame;

    private enum WaitKind { Frame, Scaled, Unscaled, Until, While, Frames, Other }
    private WaitKind _wait;
    private double _resumeAt;
    private int _resumeFrame;
    private Func<bool>? _condition;
    private IWaitable? _other;

    internal Routine(RoutineRunner runner, IEnumerator body, Component? owner, string? tag)
    {
        Runner = runner;
        Owner = owner;
        Tag = tag;
        _stack.Add(body);
    }

    public bool IsRunning { get; private set; } = true;

    internal static Routine NotStarted(RoutineRunner runner, IEnumerator body) =>
        new(runner, body, null, null) { IsRunning = false };
    bool IWaitable.IsDone => !IsRunning;

    /// <summary>Stops the routine; it never resumes. Safe to call more than once.</summary>
    public void Stop()
    {
        if (!IsRunning) return;
        Finish();
    }

    private void Finish()
    {
        IsRunning = false;
        _stack.Clear();
        _condition = null;
        _other = null;
        if (Owner is not null) Owner.RunningRoutines--;
        Runner.MarkFinished();
    }

    internal bool ReadyToResume(FrameClock clock)
    {
        switch (_wait)
        {
            case WaitKind.Frame: return true;
            case WaitKind.Scaled: return clock.TimeAsDouble + 1e-6 >= _resumeAt;
            case WaitKind.Unscaled: return clock.UnscaledTimeAsDouble + 1e-6 >= _resumeAt;
            case WaitKind.Frames: return clock.FrameCount >= _resumeFrame;
            case WaitKind.Until: return _condition!();
            case WaitKind.While: return !_condition!();
            case WaitKind.Other: return _other!.IsDone;
            default: return true;
        }
    }

    /// <summary>Runs the routine until its next wait (or its end).</summary>
    internal void Advance(EngineRuntime runtime)
    {
        var clock = runtime.Time;
        LastStepFrame = clock.FrameCount;
        while (IsRunning)
        {
            var top = _stack[^1];
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                runtime.Log.Exception(Owner is null ? "Routine" : $"Routine of {Owner}", e);
                Finish();
                return;
            }
            if (!IsRunning) return; // stopped from inside its own step
            if (!moved)
            {
                _stack.RemoveAt(_stack.Count - 1);
                if (_stack.Count == 0) { Finish(); return; }
                continue; // the caller resumes in the same frame
            }

            switch (top.Current)
            {
                case null:
                    _wait = WaitKind.Frame;
                    return;
                case IEnumerator nested:
                    _stack.Add(nested);
                    continue;
                case Routine other when !other.IsRunning:
                    continue;
                case WaitForSeconds w:
                    _wait = WaitKind.Scaled;
                    _resumeAt = clock.TimeAsDouble + w.Seconds;
                    return;
                case WaitForSecondsRealtime w:
                    _wait = WaitKind.Unscaled;
                    _resumeAt = clock.UnscaledTimeAsDouble + w.Seconds;
                    return;
                case WaitUntil w:
                    _wait = WaitKind.Until;
                    _condition = w.Condition;
                    return;
                case WaitWhile w:
                    _wait = WaitKind.While;
                    _condition = w.Condition;
                    return;
                case WaitForFrames w:
                    _wait = WaitKind.Frames;
                    _resumeFrame = clock.FrameCount + Math.Max(1, w.Frames);
                    return;
                case IWaitable waitable:
                    _wait = WaitKind.Other;
                    _other = waitable;
                    return;
                default:
                    _wait = WaitKind.Frame; // any other value waits one frame
                    return;
            }
        }
    }
}

/// <summary>
/// Runs cooperative routines once a frame. Starting a routine runs its first step at once; a routine
/// started during a frame's walk is not stepped again in that frame.
/// </summary>
public sealed class RoutineRunner
{
    private readonly EngineRuntime _runtime;
    private readonly List<Routine> _routines = new();
    private int _finished;

    internal RoutineRunner(EngineRuntime runtime) => _runtime = runtime;

    public int RunningCount => _routines.Count - _finished;

    public Routine Start(IEnumerator body, Component? owner = null, string? tag = null)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (owner is not null && !owner.GameObject.ActiveInHierarchy)
        {
            _runtime.Log.Warning($"Routine not started: {owner} is inactive", "Routines");
            return Routine.NotStarted(this, body);
        }
        var routine = new Routine(this, body, owner, tag);
        if (owner is not null) owner.RunningRoutines++;
        _routines.Add(routine);
        routine.Advance(_runtime);
        return routine;
    }

    internal void MarkFinished() => _finished++;

    /// <summary>Resumes every routine whose wait is over.</summary>
    internal void Step()
    {
        var clock = _runtime.Time;
        var count = _routines.Count;
        for (var i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (!r.IsRunning || r.LastStepFrame == clock.FrameCount) continue;
            bool ready;
            try { ready = r.ReadyToResume(clock); }
            catch (Exception e)
            {
                _runtime.Log.Exception("Routine wait condition", e);
                r.Stop();
                continue;
            }
            if (ready) r.Advance(_runtime);
        }
        if (_finished > 0)
        {
            _routines.RemoveAll(static r => !r.IsRunning);
            _finished = 0;
        }
    }

    public void StopAllOwnedBy(Component owner)
    {
        if (owner.RunningRoutines == 0) return;
        foreach (var r in _routines)
            if (r.IsRunning && r.Owner == owner) r.Stop();
    }

    /// <summary>Stops every routine started with this tag; answers how many.</summary>
    public int StopAllTagged(string tag)
    {
        var n = 0;
        foreach (var r in _routines)
            if (r.IsRunning && r.Tag == tag) { r.Stop(); n++; }
        return n;
    }

    public void StopAll()
    {
        foreach (var r in _routines)
            if (r.IsRunning) r.Stop();
    }
}

/// <summary>
/// The shared timed-routine scheduler: routines owned by no component, so they keep running when the
/// object that started them hides. Each first step runs at once; they are resumed once a frame after the
/// components' own routines.
/// </summary>
public static class Scheduler
{
    public static Routine Run(IEnumerator routine, string? tag = null) =>
        EngineRuntime.Current.SharedRoutines.Start(routine, null, tag);

    public static void Kill(Routine? routine) => routine?.Stop();

    public static int KillAll(string tag) => EngineRuntime.Current.SharedRoutines.StopAllTagged(tag);
}
