/*
 * Checks when coroutines and delayed calls run, by stepping a HeadlessHost frame by frame and
 * noting the frame count or the number of steps taken. Routines started on a component belong to
 * it, while those given to Scheduler.Run have no owner. Each test creates its host first, because
 * GameObject, Time and Scheduler are used through static members. The shared xUnit collection
 * keeps these classes from running in parallel over that state.
 */
using System.Collections;
using Pebbleworth.Engine;

namespace Pebbleworth.Tests.Engine;

[Collection(EngineCollection.Name)]
public class RoutineTests
{
    /// <summary>
    /// Empty on purpose of the tests: it only supplies a component to call StartCoroutine,
    /// StopCoroutine and Invoke on.
    /// </summary>
    private sealed class Owner : Component { }

    [Fact]
    public void The_first_step_runs_at_once_and_a_nested_routine_resumes_its_caller_in_the_frame_it_ends()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        IEnumerator Child()
        {
            log.Add($"child start {Time.FrameCount}");
            yield return null;
            log.Add($"child end {Time.FrameCount}");
        }
        IEnumerator Parent()
        {
            log.Add($"parent start {Time.FrameCount}");
            yield return Child();
            log.Add($"parent resumes {Time.FrameCount}");
        }

        host.Frame(); // frame 1
        var owner = new GameObject("o").AddComponent<Owner>();
        owner.StartCoroutine(Parent());
        // Both first steps ran inside StartCoroutine, with no frame in between.
        Assert.Equal(new[] { "parent start 1", "child start 1" }, log);
        host.Frame();
        // Frame 2 ends the child and resumes the parent; a parent resumed one frame late would log
        // 3.
        Assert.Equal(new[] { "parent start 1", "child start 1", "child end 2", "parent resumes 2" }, log);
    }

    [Theory]
    [InlineData(1f, 0.5f, 15)]  // scaled half a second at 30 fps
    [InlineData(0.5f, 0.5f, 30)] // half speed doubles the frames
    [InlineData(0f, 0.5f, -1)] // paused time never ends the scaled wait
    public void Scaled_waits_follow_the_time_scale(float scale, float seconds, int expectedFrames)
    {
        using var host = new HeadlessHost();
        host.Runtime.Time.TimeScale = scale;
        // Stays -1 if the wait does not end within the 60 frames.
        var done = -1;
        IEnumerator Body()
        {
            yield return new WaitForSeconds(seconds);
            done = Time.FrameCount;
        }
        var owner = new GameObject("o").AddComponent<Owner>();
        // Started before the first frame, so the frame count on resuming equals the frames waited:
        // at half speed each adds 1/60 s, and 0.5 s takes 30.
        owner.StartCoroutine(Body());
        host.RunFrames(60);
        Assert.Equal(expectedFrames, done);
    }

    [Fact]
    public void Unscaled_waits_ignore_a_paused_clock()
    {
        using var host = new HeadlessHost();
        host.Runtime.Time.TimeScale = 0;
        var done = false;
        IEnumerator Body()
        {
            yield return new WaitForSecondsRealtime(0.25f);
            done = true;
        }
        Scheduler.Run(Body());
        // At 30 fps a quarter of a second is 7.5 frames: 7 give about 0.233 s, too little, and the
        // eighth gives about 0.267 s.
        host.RunFrames(7);
        Assert.False(done);
        host.RunFrames(1);
        Assert.True(done);
    }

    [Fact]
    public void Deactivation_stops_owned_routines_but_not_shared_ones()
    {
        using var host = new HeadlessHost();
        var ownedSteps = 0;
        var sharedSteps = 0;
        IEnumerator Count(Action step)
        {
            while (true) { step(); yield return null; }
        }
        var owner = new GameObject("o").AddComponent<Owner>();
        var owned = owner.StartCoroutine(Count(() => ownedSteps++));
        var shared = Scheduler.Run(Count(() => sharedSteps++));
        host.RunFrames(2);
        owner.GameObject.SetActive(false);
        host.RunFrames(3);
        // One step at the start and one in each of two frames make 3; the shared routine also
        // steps in the three later frames, making 6.
        Assert.Equal(3, ownedSteps);
        Assert.Equal(6, sharedSteps);
        Assert.False(owned.IsRunning);
        Assert.True(shared.IsRunning);
    }

    [Fact]
    public void Stopping_by_handle_stops_only_that_routine()
    {
        using var host = new HeadlessHost();
        var a = 0;
        var b = 0;
        IEnumerator Count(Action step)
        {
            // The yield comes before the step, so starting counts nothing and each count equals
            // the frames run: 1 for the stopped routine, 3 for the other.
            while (true) { yield return null; step(); }
        }
        var owner = new GameObject("o").AddComponent<Owner>();
        var ra = owner.StartCoroutine(Count(() => a++));
        owner.StartCoroutine(Count(() => b++));
        host.Frame();
        owner.StopCoroutine(ra);
        host.RunFrames(2);
        Assert.Equal(1, a);
        Assert.Equal(3, b);
    }

    [Fact]
    public void Wait_until_resumes_in_the_first_frame_the_condition_holds()
    {
        using var host = new HeadlessHost();
        var flag = false;
        var resumedAt = 0;
        IEnumerator Body()
        {
            yield return new WaitUntil(() => flag);
            resumedAt = Time.FrameCount;
        }
        Scheduler.Run(Body());
        host.RunFrames(3);
        // Set after frame 3, so frame 4 is the first whose check can see it, and the body must
        // resume in that same frame.
        flag = true;
        host.Frame();
        Assert.Equal(4, resumedAt);
    }

    [Fact]
    public void Delayed_calls_run_once_unless_cancelled()
    {
        using var host = new HeadlessHost();
        var owner = new GameObject("o").AddComponent<Owner>();
        var ran = 0;
        owner.Invoke(() => ran++, 0.1f);
        var cancelled = owner.Invoke(() => ran += 100, 0.1f);
        cancelled.Cancel();
        host.RunFrames(2);
        Assert.Equal(0, ran);
        // Seven frames are about 0.23 s, time enough for a repeating 0.1 s call to run twice, so 1
        // shows it ran once. The cancelled call would have added 100.
        host.RunFrames(5);
        Assert.Equal(1, ran);
    }
}
