using OrvanKite.Game.UI.Screens;

namespace OrvanKite.Game.States;

/// <summary>
/// The settings panel on its own (the desktop opens it straight from the command line; in the
/// game it opens over the main menu). Closing the panel goes back, when there is somewhere to go.
/// </summary>
public sealed class SettingsState : BaseState
{
    public SettingsState() => m_stateType = StateType.Menu;

    protected override void OnPreload() => Preload<UISettings>();

    protected override void OnActivate() => Activate<UISettings>();
}
