namespace OrvanKite.Engine;

/// <summary>
/// Calls a component's lifecycle hooks and keeps the loop's hook lists in step with
/// "enabled and active". Every hook call is guarded: a failing hook is logged and the rest go on.
/// </summary>
internal static class Lifecycle
{
    internal const int SlotStart = 0, SlotFixed = 1, SlotUpdate = 2, SlotLate = 3, SlotPause = 4, SlotFocus = 5, SlotQuit = 6;

    /// <summary>The component's object became active in the hierarchy (or the component was added to an active object).</summary>
    public static void Activate(Component c)
    {
        if (!c.m_awoken)
        {
            c.m_awoken = true;
            if (c.m_hooks.Has(Hook.Awake)) Guard(c, static x => x.InvokeAwake());
        }
        if (c.enabled && !c.m_destroyed && c.m_gameObject.m_activeInHierarchy) Enable(c);
    }

    /// <summary>The component's object went inactive: OnDisable, and its routines stop.</summary>
    public static void Deactivate(Component c)
    {
        Disable(c);
        c.StopAllRoutines();
    }

    public static void Enable(Component c)
    {
        if (c.m_enabledCalled) return;
        c.m_enabledCalled = true;
        Register(c);
        if (c.m_hooks.Has(Hook.OnEnable)) Guard(c, static x => x.InvokeOnEnable());
    }

    public static void Disable(Component c)
    {
        if (!c.m_enabledCalled) return;
        c.m_enabledCalled = false;
        Unregister(c);
        if (c.m_hooks.Has(Hook.OnDisable)) Guard(c, static x => x.InvokeOnDisable());
    }

    /// <summary>Runs Start once and moves the component into its per-frame lists.</summary>
    public static void RunStart(Component c)
    {
        var loop = EngineLoop.Require();
        loop.startQueue.Remove(c);
        if (c.m_started || !c.m_enabledCalled) return;
        c.m_started = true;
        if (c.m_hooks.Has(Hook.Start)) Guard(c, static x => x.InvokeStart());
        if (c.m_enabledCalled && !c.m_destroyed) RegisterTicking(c, loop);
    }

    private static void Register(Component c)
    {
        var loop = EngineLoop.Current;
        if (loop is null) return;
        var h = c.m_hooks;
        if (h.Has(Hook.AppPause)) loop.pauseList.Add(c);
        if (h.Has(Hook.AppFocus)) loop.focusList.Add(c);
        if (h.Has(Hook.AppQuit)) loop.quitList.Add(c);
        if (!h.Has(Hook.Ticking)) return;
        if (!c.m_started) loop.startQueue.Add(c);
        else RegisterTicking(c, loop);
    }

    private static void RegisterTicking(Component c, EngineLoop loop)
    {
        var h = c.m_hooks;
        if (h.Has(Hook.FixedUpdate)) loop.fixedList.Add(c);
        if (h.Has(Hook.Update)) loop.updateList.Add(c);
        if (h.Has(Hook.LateUpdate)) loop.lateList.Add(c);
    }

    private static void Unregister(Component c)
    {
        var loop = EngineLoop.Current;
        if (loop is null) return;
        loop.startQueue.Remove(c);
        loop.fixedList.Remove(c);
        loop.updateList.Remove(c);
        loop.lateList.Remove(c);
        loop.pauseList.Remove(c);
        loop.focusList.Remove(c);
        loop.quitList.Remove(c);
    }

    public static void Guard(Component c, Action<Component> hook)
    {
        try { hook(c); }
        catch (Exception e) { Log.Exception(e); }
    }
}
