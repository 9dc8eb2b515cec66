using System.Collections;
using OrvanKite.Engine;

namespace Delayers;

/// <summary>
/// Serialises screen and state transitions: before a switch runs, the registered delayers
/// (routines) run one after the other; while a switch runs, the next switch request is parked
/// (only the last one survives) until the running one calls back.
/// </summary>
public sealed class DelayersManager : Component
{
    private readonly List<Func<IEnumerator>> m_delayers = new();
    private readonly List<Func<IEnumerator>> m_processedDelayers = new();
    private Func<IEnumerator>? m_currentDelayer;
    private Routine? m_generalRoutine;
    private Action? m_currentCallback;
    private Action? m_delayedCallback;

    /// <summary>A processing run is under way.</summary>
    public bool inProgress { get; private set; }

    /// <summary>A parked step waits for <see cref="CallDelayedProcess"/>.</summary>
    public bool hasDelayedStep => m_delayedCallback is not null;

    public void Add(Func<IEnumerator> delayer)
    {
        m_delayers.Add(delayer);
        if (inProgress) m_processedDelayers.Add(delayer);
    }

    public void Remove(Func<IEnumerator> delayer)
    {
        m_delayers.Remove(delayer);
        if (!inProgress) return;
        m_processedDelayers.Remove(delayer);
        if (m_currentDelayer == delayer) m_currentDelayer = null;
    }

    /// <summary>Parks <paramref name="callback"/> (replacing one parked earlier) or runs it after the registered delayers.</summary>
    public void Process(bool delayUntilManualCall, Action callback)
    {
        if (delayUntilManualCall) m_delayedCallback = callback;
        else StartRun(callback);
    }

    /// <summary>Runs the parked step, if any.</summary>
    public void CallDelayedProcess()
    {
        var parked = m_delayedCallback;
        if (parked is null) return;
        // Take it out before it runs: the step may park a successor, or complete a switch that
        // calls back here, and neither may see (or lose) this one.
        m_delayedCallback = null;
        StartRun(parked);
    }

    /// <summary>Stops the current run without calling its callback; with <paramref name="clear"/> the registered delayers go too.</summary>
    public void Stop(bool clear)
    {
        if (!inProgress) return;
        if (m_generalRoutine is not null) StopRoutine(m_generalRoutine);
        if (clear) m_delayers.Clear();
        m_processedDelayers.Clear();
        inProgress = false;
        m_generalRoutine = null;
        m_currentCallback = null;
        m_currentDelayer = null;
    }

    public void Clear()
    {
        m_delayers.Clear();
        m_processedDelayers.Clear();
        inProgress = false;
    }

    /// <summary>The current run ends without calling a callback.</summary>
    public void ClearCurrentCallback() => m_currentCallback = null;

    private void StartRun(Action callback)
    {
        var routine = StartRoutine(Run(callback));
        // A run that finished inside StartRoutine has already forgotten its handle.
        if (inProgress) m_generalRoutine = routine;
    }

    private IEnumerator Run(Action callback)
    {
        inProgress = true;
        m_currentCallback = callback;
        m_processedDelayers.AddRange(m_delayers);
        m_currentDelayer = null;

        while (m_processedDelayers.Count > 0)
        {
            var delayer = m_processedDelayers[0];
            m_currentDelayer = delayer;
            var steps = Begin(delayer);
            // One step now, then one per frame, whatever the delayer yields.
            while (steps is not null && m_currentDelayer == delayer && Step(steps)) yield return null;
            if (m_currentDelayer == delayer && m_processedDelayers.Count > 0 && m_processedDelayers[0] == delayer)
                m_processedDelayers.RemoveAt(0);
        }

        m_delayers.RemoveAll(d => !m_processedDelayers.Contains(d));
        m_processedDelayers.Clear();

        inProgress = false;
        m_currentDelayer = null;
        m_generalRoutine = null;
        var done = m_currentCallback;
        done?.Invoke();
        m_currentCallback = null;
    }

    // A failing delayer counts as finished, so a broken screen cannot leave every later switch parked.
    private static IEnumerator? Begin(Func<IEnumerator> delayer)
    {
        try { return delayer(); }
        catch (Exception e)
        {
            Log.Exception(e);
            return null;
        }
    }

    private static bool Step(IEnumerator steps)
    {
        try { return steps.MoveNext(); }
        catch (Exception e)
        {
            Log.Exception(e);
            return false;
        }
    }
}
