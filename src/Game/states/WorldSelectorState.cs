/*
 * Shows the map screen and the top bar together: both are preloaded before the old state's screens
 * go, and activated in the same order.
 */
using OrvanKite.Game.UI.Screens;

namespace OrvanKite.Game.States;

/// <summary>The level map with the top bar over it.</summary>
public sealed class WorldSelectorState : BaseState
{
    public WorldSelectorState() => m_stateType = StateType.Menu;

    protected override void OnPreload()
    {
        Preload<UIWorldSelector>();
        Preload<UITopMenu>();
    }

    protected override void OnActivate()
    {
        // The camera takes its size from the main menu state; without one registered it is left
        // alone.
        if (StatesManager.hasInstance && StatesManager.instance!.Get<MainMenuState>() is { } menu) MenuCamera.Place(menu.cameraSize);
        Activate<UIWorldSelector>();
        Activate<UITopMenu>();
    }
}
