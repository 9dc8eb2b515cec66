using OrvanKite.Game.UI.Contexts;
using OrvanKite.Game.UI.Screens;

namespace OrvanKite.Game.Race;

// The race screens: the HUD for the overview, countdown and run. Without a context manager
// (a race built in a test or a tool) the race runs without screens.
public partial class GameState
{
    private static ContextManager? contexts => ContextManager.hasInstance ? ContextManager.instance : null;

    /// <summary>The race screen, once it was loaded.</summary>
    public UIGameHUD? hud => contexts?.Get<UIGameHUD>();

    protected override void OnPreload()
    {
        contexts?.Preload<UIGameHUD>();
    }

    private void EnterScreens(State value)
    {
        if (contexts is not { } c) return;
        switch (value)
        {
            case State.LevelObserve:
                c.Activate<UIGameHUD>();
                c.Flush();
                hud?.WaitForTap();
                break;
            case State.Countdown:
                hud?.PlayStartAnim();
                break;
            case State.PreFinish:
                c.Deactivate<UIGameHUD>();
                break;
        }
    }
}
