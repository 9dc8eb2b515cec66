using OrvanKite.Game.UI.Screens;

namespace OrvanKite.Game.States;

/// <summary>The level map: shows the world selector (the top menu joins it once it exists).</summary>
public sealed class WorldSelectorState : BaseState
{
    public WorldSelectorState() => m_stateType = StateType.Menu;

    protected override void OnPreload() => Preload<UIWorldSelector>();

    protected override void OnActivate() => Activate<UIWorldSelector>();
}
