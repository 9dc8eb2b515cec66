/*
 * Exercises TimeController, which runs delayed actions, actions posted from other threads, queued
 * routines and thread-pool results from the engine's frame loop. Tests schedule work, then step
 * frames with RunFrames or move the clock with AdvanceRealTime, and often compare the order
 * recorded in m_order. Within a frame, due actions come before posted ones, and onFrame and then
 * onLateFrame follow the due work. Pool jobs finish in real time, so those tests poll with
 * RunUntilReal.
 */
using System.Collections;
using OrvanKite.Engine;
using OrvanKite.Game.Runtime;

namespace OrvanKite.Game.Tests.Runtime;

public class TimeControllerTests : GameTest
{
    private readonly TimeController m_tc;
    private readonly List<string> m_order = new();

    public TimeControllerTests() => m_tc = TimeController.instance!;

    [Fact]
    public void Delayed_actions_run_when_due_in_real_time_even_with_the_game_clock_stopped()
    {
        Time.timeScale = 0f;
        m_tc.AddCallback(0.5f, () => m_order.Add("half"));
        m_tc.AddCallback(1.0f, () => m_order.Add("one"));
        // The clock stands at 0.49, then 0.51, then 1.01 seconds: just short of the first due
        // time, then just past each of the two.
        engine.AdvanceRealTime(0.49);
        Assert.Empty(m_order);
        engine.AdvanceRealTime(0.02);
        Assert.Equal(["half"], m_order);
        engine.AdvanceRealTime(0.5);
        Assert.Equal(["half", "one"], m_order);
        Assert.Null(m_tc.AddCallback(1f, null));
    }

    [Fact]
    public void A_zero_delay_action_scheduled_inside_a_due_action_runs_in_the_same_frame()
    {
        m_tc.AddCallback(0f, () =>
        {
            m_order.Add("outer@" + Time.frameCount);
            m_tc.AddCallback(0f, () => m_order.Add("inner@" + Time.frameCount));
        });
        engine.RunFrames(1);
        Assert.Equal(2, m_order.Count);
        // Both entries end in a frame number after the @; equal numbers prove that the inner
        // action did not wait for the next frame.
        Assert.Equal(m_order[0].Split('@')[1], m_order[1].Split('@')[1]);
    }

    [Fact]
    public void Posted_actions_run_next_frame_in_posting_order_after_the_due_ones()
    {
        m_tc.AddCallback(0f, () => m_order.Add("due"));
        var worker = new Thread(() =>
        {
            m_tc.CallFromMainThread(() => m_order.Add("posted1"));
            m_tc.CallFromMainThread(s => m_order.Add(s), "posted2");
        });
        worker.Start();
        // Join makes sure both posts are queued before the check, so the empty list shows that
        // they were stored and not run at once.
        worker.Join();
        Assert.Empty(m_order); // nothing runs on the worker thread
        engine.RunFrames(1);
        Assert.Equal(["due", "posted1", "posted2"], m_order);
    }

    [Fact]
    public void Removed_actions_never_run_and_removing_inside_the_walk_skips_nothing()
    {
        // Declared ahead because the lambda captures the variable, not its value: when b runs,
        // victim already holds the fourth action, which is due in the same walk.
        ActionHolder? victim = null;
        m_tc.AddCallback(0f, () => m_order.Add("a"));
        m_tc.AddCallback(0f, () => { m_order.Add("b"); m_tc.RemoveCallback(victim); });
        m_tc.AddCallback(0f, () => m_order.Add("c"));
        victim = m_tc.AddCallback(0f, () => m_order.Add("victim"));
        var later = m_tc.AddCallback(0.1f, () => m_order.Add("later"));
        m_tc.RemoveCallback(later);
        engine.AdvanceRealTime(0.5);
        Assert.Equal(["a", "b", "c"], m_order);
    }

    [Fact]
    public void Failing_actions_are_logged_with_their_texts_and_the_rest_run()
    {
        m_tc.AddCallback(0f, () => throw new InvalidOperationException("func"));
        // The two ways in have separate log prefixes: AddCallback reports a delayed func, the
        // posting call with an argument a delayed callback.
        m_tc.CallFromMainThread<int>(_ => throw new InvalidOperationException("param"), 1);
        m_tc.AddCallback(0f, () => m_order.Add("after"));
        engine.RunFrames(2);
        var errors = log.Messages(LogLevel.Error);
        Assert.Contains(errors, e => e.StartsWith("Exception in delayed func: ") && e.Contains("func"));
        Assert.Contains(errors, e => e.StartsWith("Exception in delayed callback: ") && e.Contains("param"));
        Assert.Equal(["after"], m_order);
    }

    [Fact]
    public void Per_second_update_fires_in_the_first_frame_then_at_most_once_a_second()
    {
        var count = 0;
        m_tc.onPerSecondUpdate += () => count++;
        engine.RunFrames(1);
        Assert.Equal(1, count);
        engine.AdvanceRealTime(0.9);
        Assert.Equal(1, count);
        engine.AdvanceRealTime(0.2);
        Assert.Equal(2, count);
        // After 1.1 seconds the count is 2. A single frame of 5 seconds adds one, not five: missed
        // seconds are not made up.
        engine.RunFrames(1, 5f); // one long frame: still only once
        Assert.Equal(3, count);
    }

    [Fact]
    public void Frame_events_are_raised_every_frame_after_the_scheduler_work()
    {
        m_tc.onFrame += () => m_order.Add("frame");
        m_tc.onLateFrame += () => m_order.Add("late");
        m_tc.AddCallback(0f, () => m_order.Add("due"));
        engine.RunFrames(2);
        Assert.Equal(["due", "frame", "late", "frame", "late"], m_order);
    }

    [Fact]
    public void CallWithTimeout_that_completes_synchronously_calls_done_only()
    {
        m_tc.CallWithTimeout(done => done(), 1f, () => m_order.Add("done"), () => m_order.Add("timeout"));
        // The operation calls done() itself, so the result is there before CallWithTimeout
        // returns; moving 2 seconds on, past the 1 second limit, adds no timeout.
        Assert.Equal(["done"], m_order);
        engine.AdvanceRealTime(2);
        Assert.Equal(["done"], m_order);
    }

    [Fact]
    public void CallWithTimeout_that_answers_late_calls_timeout_only()
    {
        Action? answer = null;
        m_tc.CallWithTimeout(done => answer = done, 0.5f, () => m_order.Add("done"), () => m_order.Add("timeout"));
        engine.AdvanceRealTime(0.6);
        // The limit of 0.5 has passed at 0.6, so the timeout has won; answering late, even twice,
        // must be ignored.
        answer!();
        answer();
        engine.AdvanceRealTime(1);
        Assert.Equal(["timeout"], m_order);
    }

    [Fact]
    public void Queued_routines_start_next_frame_and_stop_when_removed()
    {
        var ticks = 0;
        // An endless routine, so the ticks stop only if RemoveRoutine works. One tick falls in
        // each frame: 1 after the first, 3 after two more.
        IEnumerator Counter()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }
        var routine = m_tc.RunRoutine(Counter());
        Assert.Null(m_tc.RunRoutine(null));
        Assert.Equal(0, ticks);
        engine.RunFrames(1);
        Assert.Equal(1, ticks);
        engine.RunFrames(2);
        Assert.Equal(3, ticks);
        m_tc.RemoveRoutine(routine);
        engine.RunFrames(3);
        Assert.Equal(3, ticks);
    }

    [Fact]
    public void CallNextFrame_waits_a_frame_and_dies_with_its_object()
    {
        var host = new GameObject("host").AddComponent<Host>();
        host.StartRoutine(TimeController.CallNextFrame(() => m_order.Add("kept")));
        var doomed = new GameObject("doomed").AddComponent<Host>();
        doomed.StartRoutine(TimeController.CallNextFrame(() => m_order.Add("doomed")));
        Assert.Empty(m_order);
        // Switching the object off ends its routines, so the waiting call is lost while the one on
        // host goes through.
        doomed.gameObject.SetActive(false);
        engine.RunFrames(2);
        Assert.Equal(["kept"], m_order);
    }

    [Fact]
    public void Pool_job_results_come_back_on_the_main_thread()
    {
        var mainThread = Environment.CurrentManagedThreadId;
        var jobThread = -1;
        var callbackThread = -1;
        // Zero means not delivered yet, so the job has to return something else for the wait below
        // to end.
        var result = 0;
        m_tc.RunInThreadPool(() =>
        {
            jobThread = Environment.CurrentManagedThreadId;
            return 42;
        }, r =>
        {
            callbackThread = Environment.CurrentManagedThreadId;
            result = r;
        });
        Assert.True(RunUntilReal(() => result != 0));
        Assert.Equal(42, result);
        Assert.Equal(mainThread, callbackThread);
        Assert.NotEqual(mainThread, jobThread);
    }

    [Fact]
    public void A_failing_pool_job_is_logged_and_its_callback_never_runs()
    {
        var called = false;
        m_tc.RunInThreadPool<int>(() => throw new InvalidOperationException("job broke"), _ => called = true);
        Assert.True(RunUntilReal(() => log.Contains("job broke")));
        // Two further frames give a wrongly queued callback the chance to show up.
        engine.RunFrames(2);
        Assert.False(called);
        m_tc.RunInThreadPool<int>(null, _ => called = true);
        Assert.False(called);
    }

    [Fact]
    public void Pause_focus_and_quit_notifications_map_onto_the_three_events()
    {
        m_tc.onAppPause += () => m_order.Add("pause");
        m_tc.onAppFocus += () => m_order.Add("focus");
        m_tc.onAppQuit += () => m_order.Add("quit");
        // Subscribed after the recording handler, so quit is noted before this one throws, and the
        // exception is logged instead of breaking Shutdown.
        m_tc.onAppQuit += () => throw new InvalidOperationException("quit handler");
        // Losing focus and pausing both raise onAppPause; resuming and regaining focus both raise
        // onAppFocus. The notifications are not merged, hence two of each.
        engine.loop.NotifyFocus(false);
        engine.loop.NotifyPause(true);
        engine.loop.NotifyPause(false);
        engine.loop.NotifyFocus(true);
        engine.loop.Shutdown();
        Assert.Equal(["pause", "pause", "focus", "focus", "quit"], m_order);
        Assert.Contains(log.Messages(LogLevel.Error), e => e.StartsWith("Exception in callback: "));
    }

    /// <summary>Frames until a pool thread has done its part; the pool needs real time, not frames.</summary>
    private bool RunUntilReal(Func<bool> condition)
    {
        // The limit of 10 seconds turns a job that never finishes into a false result instead of a
        // hung test.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (DateTime.UtcNow < deadline)
        {
            engine.RunFrames(1);
            if (condition()) return true;
            Thread.Sleep(1);
        }
        return false;
    }

    private sealed class Host : Component;
}
