/*
 * Tests the two ways a component defers work: timers started by method name with `Invoke` and
 * `InvokeRepeating`, and routines that pause at each `yield`. `Counter` is the component under
 * test, and its counts show how often a timer or routine has run. The tests move time by hand
 * through the host, so each expected count follows from the simulated seconds or frames. They also
 * cover what ends pending work: cancelling, stopping, deactivating and destroying.
 */
using System.Collections;
using Skidline.Engine.Core;
using Skidline.Engine.Scheduling;
using Skidline.TestSupport;

namespace Skidline.Engine.Tests.Scheduling;

public class TimerAndRoutineTests
{
    [Fact]
    public void Invoke_runs_once_after_its_delay_in_scaled_time()
    {
        using var w = new TestWorld();
        var c = w.Create().AddComponent<Counter>();
        // At a scale of 0.2 the 0.5 s delay takes 2.5 s of host time, so the run to 2.4 s falls
        // short and the one to 2.6 s passes it.
        w.Runtime.Time.TimeScale = 0.2f;
        c.Invoke(nameof(Counter.Tick), 0.5f);

        w.Host.RunFor(2.4); // 0.48 s of game time
        Assert.Equal(0, c.Ticks);
        Assert.True(c.IsInvoking(nameof(Counter.Tick)));
        w.Host.RunFor(0.2);
        Assert.Equal(1, c.Ticks);
        Assert.False(c.IsInvoking());
        w.Host.RunFor(5);
        // Another 5 s of host time is 1 s of game time, twice the delay, so a timer that repeated
        // would have shown up.
        Assert.Equal(1, c.Ticks);
    }

    [Fact]
    public void InvokeRepeating_first_runs_after_the_delay_then_every_period()
    {
        using var w = new TestWorld();
        var c = w.Create().AddComponent<Counter>();
        c.InvokeRepeating(nameof(Counter.Tick), 1f, 0.5f);

        w.Host.RunFor(0.9);
        Assert.Equal(0, c.Ticks);
        w.Host.RunFor(1.1); // to just past 2 s: runs at 1.0, 1.5, 2.0
        Assert.Equal(3, c.Ticks);

        c.CancelInvoke(nameof(Counter.Tick));
        w.Host.RunFor(2);
        Assert.Equal(3, c.Ticks);
    }

    [Fact]
    public void CancelInvoke_by_name_leaves_other_timers()
    {
        using var w = new TestWorld();
        var c = w.Create().AddComponent<Counter>();
        c.Invoke(nameof(Counter.Tick), 0.1f);
        c.Invoke(nameof(Counter.Other), 0.1f);
        // Both timers are due at the same moment, so only the method name tells them apart.
        c.CancelInvoke(nameof(Counter.Tick));

        w.Host.RunFor(0.5);
        Assert.Equal(0, c.Ticks);
        Assert.Equal(1, c.Others);
    }

    [Fact]
    public void Timers_keep_running_while_disabled_or_inactive_and_die_with_the_component()
    {
        using var w = new TestWorld();
        SceneObject o = w.Create();
        var c = o.AddComponent<Counter>();
        c.InvokeRepeating(nameof(Counter.Tick), 0.1f, 0.1f);

        c.Enabled = false;
        w.Host.RunFor(0.25);
        // Runs at 0.1 and 0.2 s, although the component is disabled.
        Assert.Equal(2, c.Ticks);
        o.SetActive(false);
        w.Host.RunFor(0.2);
        // At 0.45 s in total, the runs at 0.3 and 0.4 s have been added while the object was
        // inactive.
        Assert.Equal(4, c.Ticks);

        w.Runtime.Destroy(c);
        w.Host.Step(0.01);
        // Read after the step that carries out the destroy, so a tick landing within that step
        // does not upset the comparison.
        int atDestroy = c.Ticks;
        w.Host.RunFor(1);
        Assert.Equal(atDestroy, c.Ticks);
        Assert.False(c.IsInvoking());
    }

    [Fact]
    public void Invoking_an_unknown_method_logs_an_error_instead_of_failing_later()
    {
        using var w = new TestWorld();
        var c = w.Create().AddComponent<Counter>();
        c.Invoke("NoSuchMethod", 0.1f);
        w.Host.RunFor(0.5);
        Assert.True(w.LogSink.Contains(Skidline.Engine.Logging.LogLevel.Error, "NoSuchMethod"));
    }

    [Fact]
    public void Routine_waits_frames_scaled_seconds_real_seconds_and_handles()
    {
        using var w = new TestWorld();
        var c = w.Create().AddComponent<Counter>();
        var handle = new FakeHandle();
        var steps = new List<string>();
        w.Runtime.Time.TimeScale = 0.5f;
        c.StartRoutine(Steps(steps, handle, w.Runtime));
        // `StartRoutine` runs the body up to its first `yield` at once, before any frame.
        Assert.Equal(["start"], steps);

        w.Host.Step(0.01);
        Assert.Equal(["start", "frame"], steps);
        w.Host.RunFor(1.9); // 0.95 s scaled
        Assert.DoesNotContain("scaled", steps);
        // Now 2.1 s of host time, or 1.05 s scaled, so the one-second wait is over. The real-time
        // wait began near 2.0 s, which puts its end near 2.5 s: after the next 0.3 s but within
        // the 0.25 s that follow.
        w.Host.RunFor(0.2);
        Assert.Contains("scaled", steps);
        w.Host.RunFor(0.3);
        Assert.DoesNotContain("real", steps);
        w.Host.RunFor(0.25);
        Assert.Contains("real", steps);
        w.Host.RunFor(1);
        Assert.DoesNotContain("handle", steps);
        // The routine stays parked on the handle until a frame finds it done, so one step after
        // this is enough.
        handle.IsDone = true;
        w.Host.Step();
        Assert.Equal(["start", "frame", "scaled", "real", "handle"], steps);
    }

    [Fact]
    public void Routines_stop_when_the_object_is_deactivated_but_not_when_the_component_is_disabled()
    {
        using var w = new TestWorld();
        SceneObject o = w.Create();
        var c = o.AddComponent<Counter>();
        Routine r = c.StartRoutine(EveryFrame(c));

        c.Enabled = false;
        w.Frames(3);
        // Three frames give three ticks, because `EveryFrame` yields before its first tick and
        // starting it counts nothing.
        Assert.Equal(3, c.Ticks);

        o.SetActive(false);
        w.Frames(3);
        Assert.True(r.IsDone);
        o.SetActive(true);
        w.Frames(3);
        // Deactivation ends the routine for good; activating the object again does not resume it.
        Assert.Equal(3, c.Ticks);
    }

    [Fact]
    public void StopRoutine_and_destroy_end_a_routine()
    {
        using var w = new TestWorld();
        var c = w.Create().AddComponent<Counter>();
        Routine a = c.StartRoutine(EveryFrame(c));
        Routine b = c.StartRoutine(EveryFrame(c));
        w.Frames(1);
        c.StopRoutine(a);
        w.Frames(1);
        Assert.True(a.IsDone);
        // Two routines of the same method are separate, and stopping one by its `Routine` leaves
        // the other running.
        Assert.False(b.IsDone);

        w.Runtime.DestroyImmediate(c);
        // Checked without another frame, since `DestroyImmediate` has to end the routine within
        // the call.
        Assert.True(b.IsDone);
    }

    [Fact]
    public void WaitForEndOfFrame_resumes_after_the_frame_updates_and_before_destroys()
    {
        using var w = new TestWorld();
        var c = w.Create().AddComponent<Counter>();
        var steps = new List<string>();
        // The hooks and the routine write to the same list, so their relative order within one
        // frame can be compared.
        c.Journal = steps;
        c.StartRoutine(EndOfFrame(steps));
        w.Host.Step(0.001);
        Assert.Equal(["update", "late", "end of frame"], steps);
    }

    /// <summary>
    /// Adds each label just after a `yield` returns, so a label's presence tells that the wait
    /// before it has ended.
    /// </summary>
    private static IEnumerator Steps(List<string> steps, FakeHandle handle, GameRuntime rt)
    {
        steps.Add("start");
        yield return null;
        steps.Add("frame");
        yield return new WaitForSeconds(1f);
        steps.Add("scaled");
        yield return new WaitForSecondsRealtime(0.5f);
        steps.Add("real");
        yield return handle;
        steps.Add("handle");
        _ = rt;
    }

    /// <summary>
    /// Never finishes by itself, so `IsDone` can only turn true when something stops it from
    /// outside.
    /// </summary>
    private static IEnumerator EveryFrame(Counter c)
    {
        while (true)
        {
            yield return null;
            c.Tick();
        }
    }

    private static IEnumerator EndOfFrame(List<string> steps)
    {
        yield return WaitForEndOfFrame.Instance;
        steps.Add("end of frame");
    }

    /// <summary>
    /// Completes when the test sets `IsDone`, which lets a routine wait on it for a chosen time.
    /// </summary>
    private sealed class FakeHandle : IAsyncHandle
    {
        public bool IsDone { get; set; }

        public float Progress => IsDone ? 1f : 0f;
    }

    private sealed class Counter : Component
    {
        public int Ticks { get; private set; }

        public int Others { get; private set; }

        /// <summary>
        /// Null unless a test sets it, in which case `Update` and `LateUpdate` start to record.
        /// </summary>
        public List<string>? Journal { get; set; }

        public void Tick() => Ticks++;

        public void Other() => Others++;

        protected override void Update() => Journal?.Add("update");

        protected override void LateUpdate() => Journal?.Add("late");
    }
}
