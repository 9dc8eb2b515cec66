/*
 * Checks how a DelayersManager runs queued coroutines one after another and then calls a
 * completion callback. Tests register factories with Add, start a run with Process and step it
 * with engine.RunFrames. Delayers and callbacks write into the shared m_order list, so it shows
 * both what ran and in which order. Passing true to Process parks the callback until
 * CallDelayedProcess.
 */
using System.Collections;
using Delayers;
using OrvanKite.Engine;

namespace OrvanKite.Game.Tests.Runtime;

public class DelayersManagerTests : GameTest
{
    private readonly DelayersManager m_delayers;
    private readonly List<string> m_order = new();

    public DelayersManagerTests() => m_delayers = new GameObject("delayers").AddComponent<DelayersManager>();

    /// <summary>
    /// Hands over a factory, not a started iterator, so a delayer kept for a later run can begin
    /// again from its first step.
    /// </summary>
    private Func<IEnumerator> Delayer(string name, int frames) => () => Steps(name, frames);

    private IEnumerator Steps(string name, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            m_order.Add($"{name}{i}");
            yield return new WaitForSeconds(100); // whatever it yields, the run moves on a frame later
        }
    }

    [Fact]
    public void With_no_delayers_the_callback_runs_inside_the_call()
    {
        m_delayers.Process(false, () => m_order.Add("cb"));
        Assert.Equal(["cb"], m_order);
        Assert.False(m_delayers.inProgress);
    }

    [Fact]
    public void Delayers_run_one_after_another_a_step_a_frame_then_the_callback_and_only_once()
    {
        m_delayers.Add(Delayer("a", 2));
        m_delayers.Add(Delayer("b", 1));
        m_delayers.Process(false, () => m_order.Add("cb"));
        Assert.Equal(["a0"], m_order);
        Assert.True(m_delayers.inProgress);
        // Process itself ran a0. Frame 1 gives a1, frame 2 ends a and starts b in the same frame,
        // frame 3 ends b and calls the callback.
        engine.RunFrames(1);
        Assert.Equal(["a0", "a1"], m_order);
        engine.RunFrames(1);
        Assert.Equal(["a0", "a1", "b0"], m_order);
        engine.RunFrames(1);
        Assert.Equal(["a0", "a1", "b0", "cb"], m_order);
        Assert.False(m_delayers.inProgress);

        m_order.Clear();
        m_delayers.Process(false, () => m_order.Add("again"));
        Assert.Equal(["again"], m_order); // each registered delayer runs in one run only
    }

    [Fact]
    public void Only_the_last_parked_step_survives()
    {
        m_delayers.Process(true, () => m_order.Add("a"));
        // Parking again replaces the step already waiting, so a is lost without being called.
        m_delayers.Process(true, () => m_order.Add("b"));
        Assert.Empty(m_order);
        m_delayers.CallDelayedProcess();
        Assert.Equal(["b"], m_order);
        m_delayers.CallDelayedProcess();
        Assert.Equal(["b"], m_order);
    }

    [Fact]
    public void A_parked_step_that_calls_back_for_the_next_parked_step_runs_once_and_keeps_its_successor()
    {
        m_delayers.Process(true, () =>
        {
            m_order.Add("first");
            // The running step parks its successor and asks for it at once, so second is logged by
            // the nested call before the outer one returns.
            m_delayers.Process(true, () => m_order.Add("second"));
            m_delayers.CallDelayedProcess();
        });
        m_delayers.CallDelayedProcess();
        Assert.Equal(["first", "second"], m_order);
    }

    [Fact]
    public void Stop_with_clear_drops_the_delayers_and_the_callback()
    {
        m_delayers.Add(Delayer("a", 3));
        m_delayers.Process(false, () => m_order.Add("cb"));
        m_delayers.Stop(true);
        engine.RunFrames(5);
        Assert.Equal(["a0"], m_order);
        Assert.False(m_delayers.inProgress);
        m_delayers.Process(false, () => m_order.Add("next"));
        Assert.Equal(["a0", "next"], m_order);
    }

    [Fact]
    public void Stop_without_clear_keeps_the_delayers_for_the_next_run()
    {
        m_delayers.Add(Delayer("a", 1));
        m_delayers.Process(false, () => m_order.Add("cb1"));
        m_delayers.Stop(false);
        m_delayers.Process(false, () => m_order.Add("cb2"));
        engine.RunFrames(2);
        // Each Process starts the kept factory afresh, hence a0 twice. cb1 went with the stopped
        // run.
        Assert.Equal(["a0", "a0", "cb2"], m_order);
    }

    [Fact]
    public void Removing_the_running_delayer_moves_on_and_adding_during_a_run_joins_it()
    {
        // Kept in a variable because Remove needs the same delegate that Add got; a second
        // Delayer("a", 5) would be a different one.
        var a = Delayer("a", 5);
        m_delayers.Add(a);
        m_delayers.Process(false, () => m_order.Add("cb"));
        m_delayers.Add(Delayer("late", 1));
        m_delayers.Remove(a);
        engine.RunFrames(3);
        Assert.Equal(["a0", "late0", "cb"], m_order);
    }

    [Fact]
    public void Cleared_callback_is_not_called_and_a_failing_delayer_does_not_hold_the_run()
    {
        m_delayers.Add(() => throw new InvalidOperationException("broken delayer"));
        m_delayers.Process(false, () => m_order.Add("cb"));
        // The delayer throws when its factory is invoked, before there is any iterator, and the
        // run still reaches the callback within Process.
        Assert.Equal(["cb"], m_order);
        Assert.True(log.Contains("broken delayer"));

        m_delayers.Add(Delayer("a", 1));
        m_delayers.Process(false, () => m_order.Add("cleared"));
        m_delayers.ClearCurrentCallback();
        engine.RunFrames(2);
        Assert.Equal(["cb", "a0"], m_order);
        Assert.False(m_delayers.inProgress);
    }
}
