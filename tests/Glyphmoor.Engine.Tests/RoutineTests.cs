/*
 * Checks how routines are started, advanced, waited on, stopped and restarted. StartRoutine runs a
 * routine up to its first yield at once, and World.Tick carries it on from there, so the tests
 * count frames and compare logs written by small iterators. Host is an empty behaviour that serves
 * as owner, because a routine lives and dies with its object. World, GameTime and the scheduler
 * are static, hence the reset around each test.
 */
using System.Collections;
using Glyphmoor.Engine;

namespace Glyphmoor.Engine.Tests;

public class RoutineTests : IDisposable
{
    public RoutineTests() { EngineRun.Reset(); World.RethrowExceptions = true; }
    public void Dispose() => EngineRun.Reset();

    private sealed class Host : Behaviour { }

    /// <summary>
    /// At the default step of 0.1, ten frames make one second of unscaled time.
    /// </summary>
    private static void Frames(int n, float dt = 0.1f) { for (int i = 0; i < n; i++) World.Tick(dt); }

    [Fact]
    public void Game_time_waits_stall_at_time_scale_zero_and_real_time_waits_go_on()
    {
        var h = new GameObject("h").AddComponent<Host>();
        bool game = false, real = false;
        h.StartRoutine(After(Wait.Seconds(0.5f), () => game = true));
        h.StartRoutine(After(Wait.Realtime(0.5f), () => real = true));
        GameTime.timeScale = 0;
        // One second of real time passes, twice the 0.5 s wait, while game time gains 0.1 * 0 per
        // frame.
        Frames(10);
        Assert.True(real);
        Assert.False(game);
        GameTime.timeScale = 1;
        // Six frames give 0.6 s of game time, enough for the 0.5 s wait that has not advanced so
        // far.
        Frames(6);
        Assert.True(game);
    }

    [Fact]
    public void First_step_runs_at_once_and_null_waits_one_frame()
    {
        var h = new GameObject("h").AddComponent<Host>();
        var log = new List<int>();
        h.StartRoutine(Counting(log));
        Assert.Equal(new[] { 0 }, log);
        World.Tick(0.016f);
        Assert.Equal(new[] { 0, 1 }, log);
        World.Tick(0.016f);
        Assert.Equal(new[] { 0, 1, 2 }, log);
    }

    [Fact]
    public void A_routine_stops_with_its_object_deactivated_or_destroyed()
    {
        var h = new GameObject("h").AddComponent<Host>();
        var log = new List<int>();
        h.StartRoutine(Counting(log));
        h.gameObject.SetActive(false);
        Frames(3);
        Assert.Equal(new[] { 0 }, log);
        h.gameObject.SetActive(true); // reactivation does not resume it
        Frames(3);
        Assert.Equal(new[] { 0 }, log);

        var h2 = new GameObject("h2").AddComponent<Host>();
        var log2 = new List<int>();
        h2.StartRoutine(Counting(log2));
        EngineObject.Destroy(h2.gameObject);
        Frames(3);
        Assert.Equal(new[] { 0, 1 }, log2); // the frame it was destroyed in still ran
        // The scheduler must also have dropped the first routine, whose object was deactivated and
        // not destroyed.
        Assert.Equal(0, RoutineScheduler.Count);
    }

    private static IEnumerator Count(List<string> log, string name, int frames)
    {
        for (int i = 0; i < frames; i++) { log.Add(name + i); yield return null; }
    }

    private static IEnumerator Nest(List<string> log)
    {
        // Yielding an iterator runs it as a nested routine, so "outer" is logged after the inner
        // one has finished, not after one frame.
        yield return Count(log, "inner", 2);
        log.Add("outer");
    }

    [Fact]
    public void A_restart_reuses_only_a_finished_handle_of_the_same_owner_and_runs_like_a_start()
    {
        var h = new GameObject("h").AddComponent<Host>();
        var other = new GameObject("o").AddComponent<Host>();
        var log = new List<string>();
        var first = h.RestartRoutine(null, Nest(log));
        Assert.Equal(new[] { "inner0" }, log);          // first step at once, as a start
        var busy = h.RestartRoutine(first, Count(log, "b", 1));
        Assert.NotSame(first, busy);                    // still running: a new handle
        // Enough frames for both routines to end: the nested one needs two for its yields.
        Frames(3);
        Assert.False(first.IsRunning);
        // The handle is finished by now but belongs to h, so another owner must get a new one.
        Assert.NotSame(first, other.RestartRoutine(first, Count(log, "x", 1)));
        // Drops the entries of the earlier routines so that the log shows the reused handle alone.
        log.Clear();
        var again = h.RestartRoutine(first, Nest(log));
        Assert.Same(first, again);
        Assert.True(again.IsRunning);
        Assert.Equal(new[] { "inner0" }, log);
        Frames(3);
        Assert.Equal(new[] { "inner0", "inner1", "outer" }, log);
        Assert.False(again.IsRunning);
        h.StopRoutine(again);                           // stopping a finished handle is harmless
        h.gameObject.SetActive(false);
        Log.Capture = true;
        // An inactive object cannot run routines: the call returns a handle that is not running
        // and logs an error, rather than throwing.
        var refused = h.RestartRoutine(again, Count(log, "late", 1));
        Assert.False(refused.IsRunning);
        Assert.Contains(Log.Captured, l => l.level == Log.Level.Error && l.text.Contains("inactive"));
        Log.Reset();
    }

    [Fact]
    public void Nested_routines_and_handles_are_waited_for()
    {
        var h = new GameObject("h").AddComponent<Host>();
        var log = new List<string>();
        // A wait of 0.25 s takes about three frames of 0.1 s, so the two runs in a row fit within
        // the ten frames below.
        IEnumerator Inner() { log.Add("inner start"); yield return Wait.Seconds(0.25f); log.Add("inner end"); }
        IEnumerator Outer()
        {
            yield return Inner();
            log.Add("after nested");
            var other = h.StartRoutine(Inner());
            // Waits for a routine that already runs under its own handle, unlike the nested
            // iterator above, which the outer routine drives itself.
            yield return other;
            log.Add("after handle");
        }
        h.StartRoutine(Outer());
        Frames(10);
        Assert.Equal(new[] { "inner start", "inner end", "after nested", "inner start", "inner end", "after handle" }, log);
    }

    [Fact]
    public void Stop_routine_and_wait_until()
    {
        var h = new GameObject("h").AddComponent<Host>();
        bool flag = false, done = false;
        // The condition reads the captured local each time it is checked, so setting flag later is
        // enough to end the wait.
        var r = h.StartRoutine(After(Wait.Until(() => flag), () => done = true));
        Frames(2);
        Assert.False(done);
        flag = true;
        Frames(1);
        Assert.True(done);
        var log = new List<int>();
        var r2 = h.StartRoutine(Counting(log));
        // The routine has already logged 0 at its start; stopping it must prevent the next step.
        h.StopRoutine(r2);
        Frames(2);
        Assert.Equal(new[] { 0 }, log);
        Assert.False(r2.IsRunning);
    }

    [Fact]
    public void A_failing_routine_is_logged_and_stopped_without_breaking_the_frame()
    {
        // The constructor turned rethrowing on; here the exception has to be caught and logged by
        // the engine, so it is turned off.
        World.RethrowExceptions = false;
        Log.Capture = true;
        var h = new GameObject("h").AddComponent<Host>();
        var log = new List<int>();
        h.StartRoutine(Failing());
        h.StartRoutine(Counting(log));
        Frames(2);
        // The healthy routine was started after the failing one and still gets both frames: 0 at
        // the start, then 1 and 2.
        Assert.Equal(new[] { 0, 1, 2 }, log);
        Assert.Contains(Log.Captured, l => l.level == Log.Level.Error && l.text.Contains("boom"));
    }

    private static IEnumerator Failing()
    {
        // Yields first so that the exception is thrown inside a tick and not inside StartRoutine.
        yield return null;
        throw new InvalidOperationException("boom");
    }

    private static IEnumerator After(WaitInstruction w, Action a) { yield return w; a(); }

    private static IEnumerator Counting(List<int> log)
    {
        // Has no end of its own, so a log that stops growing means that the routine was stopped
        // from outside.
        for (int i = 0; ; i++) { log.Add(i); yield return null; }
    }
}
