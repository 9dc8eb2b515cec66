using OrvanKite.Engine;

namespace OrvanKite.Game.Runtime;

/// <summary>A scheduled action and the real time (seconds since start) at which it becomes due.</summary>
public class ActionHolder
{
    public float timeToExecute;
    public Action? action;

    /// <summary>Runs the action; a failure is logged and goes no further.</summary>
    public virtual void Call()
    {
        if (action is null) return;
        try { action(); }
        catch (Exception e) { Log.Error("Exception in delayed func: " + e); }
    }
}

/// <summary>A scheduled action that takes one argument.</summary>
public class ActionHolderWParam<T> : ActionHolder
{
    public Action<T>? actionWParam;
    public T param = default!;

    public override void Call()
    {
        if (actionWParam is null) return;
        try { actionWParam(param); }
        catch (Exception e) { Log.Error("Exception in delayed callback: " + e); }
    }
}
