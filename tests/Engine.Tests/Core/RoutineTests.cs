/*
 * Covers routines, which are enumerators that the engine steps on behalf of a component.
 * StartRoutine runs the body up to its first yield, and the yielded value then decides in which
 * frame and phase it resumes. Most tests start Yields on m_host, advance the engine and compare
 * m_log, where each entry carries the frame number at which it was written. The others cover
 * stopping, failure, nesting and allocation.
 */
using System.Collections;
using OrvanKite.Engine;

namespace OrvanKite.Engine.Tests.Core;

public class RoutineTests : EngineTest
{
    private readonly List<string> m_log = new();
    private readonly Host m_host;

    public RoutineTests() => m_host = new GameObject("host").AddComponent<Host>();

    private sealed class Host : Component;

    /// <summary>
    /// An iterator body does not run when called, so the "begin" entry shows when the engine took
    /// the first step, not when the test called this method. The same wait object is yielded on
    /// each pass.
    /// </summary>
    private IEnumerator Yields(object? wait, string name, int times = 1)
    {
        m_log.Add($"{name} begin@{Time.frameCount}");
        for (var i = 0; i < times; i++)
        {
            yield return wait;
            m_log.Add($"{name} resumed@{Time.frameCount}");
        }
    }

    [Fact]
    public void The_first_step_runs_at_once_and_null_resumes_each_next_frame()
    {
        m_host.StartRoutine(Yields(null, "r", 2));
        Assert.Equal(["r begin@0"], m_log);
        engine.RunFrames(1);
        engine.RunFrames(1);
        Assert.Equal(["r begin@0", "r resumed@1", "r resumed@2"], m_log);
    }

    [Fact]
    public void Seconds_follow_game_time_and_realtime_seconds_ignore_the_time_scale()
    {
        Time.timeScale = 0.5f;
        var scaled = m_host.StartRoutine(Yields(new WaitForSeconds(1f), "scaled"));
        var real = m_host.StartRoutine(Yields(new WaitForSecondsRealtime(1f), "real"));
        // At half speed, 1.05 real seconds are only 0.525 game seconds, so the scaled wait is
        // still open. The next second brings game time to 1.025, past the 1 s asked for.
        engine.AdvanceRealTime(1.05);
        Assert.True(real.isDone);
        Assert.False(scaled.isDone);
        engine.AdvanceRealTime(1.0);
        Assert.True(scaled.isDone);
    }

    [Fact]
    public void Fixed_update_waits_resume_in_the_fixed_step_and_end_of_frame_after_rendering()
    {
        var phases = new List<string>();
        IEnumerator FixedWaiter()
        {
            yield return new WaitForFixedUpdate();
            phases.Add(Time.inFixedTimeStep ? "fixed" : "not fixed");
        }
        var backend = new RecordingBackend(phases);
        // The host below is created after this engine and is stepped by it; m_host was created
        // under the engine of the base class.
        using var e = new Headless.HeadlessEngine(backend);
        var host = new GameObject("h").AddComponent<Host>();
        host.StartRoutine(FixedWaiter());
        host.StartRoutine(EndOfFrame(phases));
        e.RunFixedSteps(1);
        Assert.Equal(["fixed", "render", "end of frame"], phases);
    }

    private static IEnumerator EndOfFrame(List<string> phases)
    {
        yield return WaitForEndOfFrame.instance;
        phases.Add("end of frame");
    }

    private sealed class RecordingBackend(List<string> phases) : IEngineBackend
    {
        public void Initialize(EngineLoop loop) { }
        public void PollEvents(EngineLoop loop) { }
        /// <summary>
        /// The one hook that records, so its entry marks where rendering falls between the two
        /// resumes.
        /// </summary>
        public void Render(EngineLoop loop) => phases.Add("render");
        public void Shutdown(EngineLoop loop) { }
    }

    [Fact]
    public void Wait_until_and_while_check_now_and_then_each_frame()
    {
        var open = false;
        m_host.StartRoutine(Yields(new WaitUntil(() => open), "until"));
        m_host.StartRoutine(Yields(new WaitWhile(() => false), "while")); // already over: carries on at once
        Assert.Equal(["until begin@0", "while begin@0", "while resumed@0"], m_log);
        // The closed condition is checked in each of these frames without adding an entry, which
        // is why the later resume carries frame 4.
        engine.RunFrames(3);
        Assert.Equal(3, m_log.Count);
        open = true;
        engine.RunFrames(1);
        Assert.Equal("until resumed@4", m_log[^1]);
    }

    [Fact]
    public void Nested_routines_run_in_place_and_a_routine_can_wait_for_another()
    {
        IEnumerator Outer()
        {
            m_log.Add("outer start");
            // Yielding an enumerator runs it as part of this routine. Its first step happens at
            // once, and when it ends the outer body goes on in the same frame, so both later
            // entries say frame 1.
            yield return Yields(null, "inner");
            m_log.Add($"outer after inner@{Time.frameCount}");
        }
        m_host.StartRoutine(Outer());
        Assert.Equal(["outer start", "inner begin@0"], m_log);
        engine.RunFrames(1);
        Assert.Equal(["outer start", "inner begin@0", "inner resumed@1", "outer after inner@1"], m_log);

        m_log.Clear();
        var slow = m_host.StartRoutine(Yields(new WaitForSeconds(0.5f), "slow"));
        IEnumerator Waiter()
        {
            // This yields the handle of a routine that is already running, so it only waits for
            // that one to finish. After 0.4 s the 0.5 s wait is still open; after 0.6 s it is
            // over.
            yield return slow;
            m_log.Add("waiter done");
        }
        m_host.StartRoutine(Waiter());
        engine.AdvanceRealTime(0.4);
        Assert.DoesNotContain("waiter done", m_log);
        engine.AdvanceRealTime(0.2);
        Assert.Contains("waiter done", m_log);
    }

    [Fact]
    public void Routines_stop_when_their_object_goes_inactive_or_is_destroyed_and_stay_stopped()
    {
        var a = m_host.StartRoutine(Yields(null, "a", 100));
        m_host.gameObject.SetActive(false);
        // Deactivation ends the routine immediately, with no frame in between, and reactivating
        // the object does not revive it.
        Assert.True(a.isDone);
        m_host.gameObject.SetActive(true);
        engine.RunFrames(2);
        Assert.Equal(["a begin@0"], m_log);

        // Two frames have passed by now, hence "b begin@2" below. With 100 resumes to go, the
        // routine can't be done by running out.
        var b = m_host.StartRoutine(Yields(null, "b", 100));
        EngineObject.Destroy(m_host.gameObject);
        engine.RunFrames(1); // destroyed at the end of this frame, after one more resume
        engine.RunFrames(3);
        Assert.True(b.isDone);
        Assert.Equal(["a begin@0", "b begin@2", "b resumed@3"], m_log);
    }

    [Fact]
    public void Stopping_by_handle_or_enumerator_and_starting_on_an_inactive_object()
    {
        var e = Yields(null, "e", 10);
        m_host.StartRoutine(e);
        var h = m_host.StartRoutine(Yields(null, "h", 10));
        // No handle was kept for this one, so the engine has to find the routine by its
        // enumerator.
        m_host.StopRoutine(e);
        m_host.StopRoutine(h);
        engine.RunFrames(2);
        Assert.Equal(["e begin@0", "h begin@0"], m_log);

        m_host.gameObject.SetActive(false);
        // A refused start still returns a handle, one that is already done, and leaves a warning
        // in the log.
        var refused = m_host.StartRoutine(Yields(null, "refused"));
        Assert.True(refused.isDone);
        Assert.Contains(log.Messages(LogLevel.Warning), w => w.Contains("inactive"));
    }

    [Fact]
    public void A_failing_routine_is_logged_and_ends_without_stopping_others()
    {
        IEnumerator Failing()
        {
            // Yielding first moves the throw into a frame, so the loop has to contain it rather
            // than StartRoutine.
            yield return null;
            throw new InvalidOperationException("routine broke");
        }
        var bad = m_host.StartRoutine(Failing());
        var good = m_host.StartRoutine(Yields(null, "good", 3));
        // The good routine needs three resumes, so four frames are enough only if the failure in
        // frame 1 does not hold it up.
        engine.RunFrames(4);
        Assert.True(bad.isDone);
        Assert.True(good.isDone);
        Assert.True(log.Contains("routine broke"));
    }

    [Fact]
    public void Waiting_routines_cost_no_allocation_per_frame()
    {
        IEnumerator Forever()
        {
            while (true) yield return null;
        }
        for (var i = 0; i < 20; i++) m_host.StartRoutine(Forever());
        // Warm-up frames keep one-time allocations out of the measurement; the enumerators
        // themselves were created in the loop above.
        engine.RunFrames(10);
        var before = GC.GetAllocatedBytesForCurrentThread();
        engine.RunFrames(100);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
