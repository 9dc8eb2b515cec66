/*
 * Keeps the history of states and walks it backwards. Forward switches push onto the list, whose
 * last entry is the top, and GoBack takes one step: an override, then the screens, then the
 * previous state. That last step goes through the delayers, like a forward switch, and splits by
 * whether pop-up caches are set. The pop-up route runs Begin, waits for the flush, then runs End.
 */
using OrvanKite.Game.Runtime;
using OrvanKite.Game.UI.Contexts;

namespace OrvanKite.Game.States;

// The back stack and the way back.
public sealed partial class StatesManager
{
    /// <summary>
    /// A state already on the stack is cut back to first, so walking back can't loop: with A, B, C,
    /// pushing B leaves A, B.
    /// </summary>
    public void Push(BaseState state)
    {
        RemoveLoopIfFound(state);
        m_statesStack.Add(state);
    }

    public void AddToStack(BaseState state) => m_statesStack.Add(state);

    public void RemoveStateFromStack<T>() where T : BaseState
    {
        if (m_states.TryGetValue(typeof(T), out var s)) RemoveLoopIfFound(s);
    }

    /// <summary>Removes the state and everything above it, if it is on the stack.</summary>
    public void RemoveLoopIfFound(BaseState state)
    {
        var i = m_statesStack.IndexOf(state);
        if (i >= 0) m_statesStack.RemoveRange(i, m_statesStack.Count - i);
    }

    public void ClearStacks() => m_statesStack.Clear();

    public BaseState? Peek() => m_statesStack.Count > 0 ? m_statesStack[^1] : null;

    public void RemoveLast()
    {
        if (m_statesStack.Count > 0) m_statesStack.RemoveAt(m_statesStack.Count - 1);
    }

    public IReadOnlyList<BaseState> stack => m_statesStack;

    public T? Get<T>() where T : BaseState => m_states.GetValueOrDefault(typeof(T)) as T;

    public T? GetContainer<T>() where T : BaseStatesContainer => m_statesContainers.GetValueOrDefault(typeof(T)) as T;

    /// <summary>
    /// Adding an action again moves it to the top instead of listing it twice.
    /// </summary>
    public void AddGoBackOverride(Action action)
    {
        m_goBackOverrides.Remove(action);
        m_goBackOverrides.Add(action);
    }

    public void RemoveGoBackOverride(Action action) => m_goBackOverrides.Remove(action);

    /// <summary>One step back: an override if any, else the screens, else the previous state.</summary>
    public void GoBack()
    {
        if (hooks.IsFaderActive && !hooks.FaderCanTransit) return;
        if (m_goBackOverrides.Count > 0)
        {
            var top = m_goBackOverrides[^1];
            // Removed before the call, so an override serves one step and may add itself again
            // while it runs.
            m_goBackOverrides.RemoveAt(m_goBackOverrides.Count - 1);
            top.Call();
            return;
        }
        if (!contexts.TryGoBack()) return;
        if (m_statesStack.Count > 1 && !contexts.delayers.inProgress)
            contexts.delayers.Process(switchInProgress, SwitchToPreviousState);
    }

    private void SwitchToPreviousState()
    {
        var s = Peek();
        // The top is dropped only if it is the current state. With A, B and B current, the way
        // leads to A; if C was entered without being stacked, it leads to B.
        if (s is not null && ReferenceEquals(s, current))
        {
            RemoveLast();
            s = Peek();
        }
        if (s is null) return;
        if (m_keepAliveCache is not null) SwitchStateFromPopUpBegin(s);
        else SwitchStateBegin(s, null);
    }

    private void SwitchStateFromPopUpBegin(BaseState s)
    {
        // Must come before switchInProgress is set, since only the flush at the end of a switch
        // clears it.
        if (ReferenceEquals(s, current)) return;
        switchInProgress = true;
        contexts.ClearPreload();
        s.Preload();
        contexts.DeactivateOrHideByPreload(isPopUp: false, exceptContexts: m_deactivationCache);
        contexts.Flush(() => SwitchStateFromPopUpEnd(s));
    }

    private void SwitchStateFromPopUpEnd(BaseState s)
    {
        var oldState = current;
        oldState?.Deactivate();
        current = s;
        contexts.Load();
        s.Activate();
        if (m_keepAliveCache is not null)
            foreach (var t in m_keepAliveCache) contexts.DontKeepAlive(t);
        // Cleared so that the next step back takes the plain route.
        m_keepAliveCache = null;
        if (m_deactivationCache is not null)
            foreach (var t in m_deactivationCache) contexts.Show(t, ContextActionFlags.None);
        m_deactivationCache = null;
        contexts.Flush(CompleteSwitch);
        MemoryUtils.Clear(waitForNextFrame: false, waitForGC: true);
        onStateSwitched.Call(oldState, s);
    }
}
