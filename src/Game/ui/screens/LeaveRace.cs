using OrvanKite.Engine;
using OrvanKite.Game.Effects;
using OrvanKite.Game.States;

namespace OrvanKite.Game.UI.Screens;

/// <summary>
/// Leaving a race for the menus: the states' stacks are cleared and, behind a screen fade, the main
/// menu opens (the level map in a build without one). Shared by the race's close button and the
/// finish screen's exit, so both leave the same way.
/// </summary>
internal static class LeaveRace
{
    /// <summary>False when there is no menu to go to (the caller closes the game then).</summary>
    public static bool ToMainMenu()
    {
        var states = StatesManager.hasInstance ? StatesManager.instance : null;
        if (states is null) return false;
        Action? open = null;
        if (states.Get<MainMenuState>() is not null) open = () => states.Switch<MainMenuState>(addToStack: false);
        else if (states.Get<WorldSelectorState>() is not null) open = () => states.Switch<WorldSelectorState>(addToStack: false);
        if (open is null)
        {
            states.ClearStacks();
            return false;
        }
        // The stacks are cleared in the dark, with the switch: a press the fader ignores (one
        // already runs) must leave the race and its stack as they were.
        void Leave()
        {
            states.ClearStacks();
            open();
        }
        if (ScreenFader.hasInstance) ScreenFader.instance!.Fade(Leave);
        else Leave();
        return true;
    }
}
