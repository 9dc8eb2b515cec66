using System.Reflection;

namespace OrvanKite.Game.States;

/// <summary>Switches to a registered state known only by its class name (a state another part of the game may or may not bring).</summary>
public static class StateSwitch
{
    private static readonly MethodInfo s_switch = typeof(StatesManager).GetMethod(nameof(StatesManager.Switch))!;

    /// <summary>False when no registered state has that name.</summary>
    public static bool ByName(string className, bool addToStack, Action? callback = null)
    {
        if (!StatesManager.hasInstance) return false;
        var states = StatesManager.instance!;
        var state = states.states.FirstOrDefault(s => s.GetType().Name == className);
        if (state is null) return false;
        s_switch.MakeGenericMethod(state.GetType()).Invoke(states, [addToStack, callback]);
        return true;
    }
}
