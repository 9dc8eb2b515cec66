using OrvanKite.Game.Configs;
using OrvanKite.Game.UI.Contexts;
using OrvanKite.Game.UI.Screens;

namespace OrvanKite.Game.Race;

// The race screens: the HUD for the overview, countdown and run, the finish screen and the top
// bar for the result, and the tutorials the first time the player meets the controls or a
// kind of hazard. Without a context manager (a race built in a test or a tool) the race runs
// without screens.
public partial class GameState
{
    private static ContextManager? contexts => ContextManager.hasInstance ? ContextManager.instance : null;

    /// <summary>The race screen, once it was loaded.</summary>
    public UIGameHUD? hud => contexts?.Get<UIGameHUD>();

    protected override void OnPreload()
    {
        if (contexts is not { } c) return;
        c.Preload<UITopMenu>();
        c.Preload<UIGameHUD>();
        c.Preload<UIFinish>();
    }

    private void EnterScreens(State value)
    {
        if (contexts is not { } c) return;
        switch (value)
        {
            case State.LevelObserve:
                c.Deactivate<UIFinish>();
                c.Deactivate<UITopMenu>();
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
            case State.Finish:
                c.Activate<UIFinish>();
                c.Activate<UITopMenu>();
                break;
        }
    }

    // The first race after installing: how to steer, then what the track asks.
    private void ShowControlsTutorial()
    {
        if (contexts is null || RaceProfile.model is not { } player || player.tutorialShown) return;
        UITutorialDialog.Show("tutorial_controls".Localized(), () => UIDialog.Show("tutorial_finish".Localized()));
        player.tutorialShown = true;
        player.Save();
    }

    // Each kind of hazard is explained once, the first time a level has one.
    private void ShowFirstEncounterTutorials(Level template)
    {
        if (contexts is null || RaceProfile.model is not { } player) return;
        var changed = false;
        if (player.showCheckpointTutorial && template.GetComponentInChildren<Checkpoint>(true) is not null)
        {
            UIImageDialog.Show("tutorial_checkpoint".Localized(), UIImageDialogType.Checkpoint);
            player.showCheckpointTutorial = false;
            changed = true;
        }
        // Time zones are death blocks too, so they also count as a first death zone.
        if (player.showDeathZoneTutorial && template.GetComponentInChildren<DeathBlock>(true) is not null)
        {
            UIImageDialog.Show("tutorial_deathzone".Localized(), UIImageDialogType.DeathZone);
            player.showDeathZoneTutorial = false;
            changed = true;
        }
        if (player.showTimeZoneTutorial && template.GetComponentInChildren<TimeBlock>(true) is not null)
        {
            UIImageDialog.Show("tutorial_timezone".Localized(), UIImageDialogType.StopZone);
            player.showTimeZoneTutorial = false;
            changed = true;
        }
        if (player.showBlackHoleTutorial && template.GetComponentInChildren<BlackHole>(true) is not null)
        {
            UIImageDialog.Show("tutorial_blackhole".Localized(), UIImageDialogType.BlackHole);
            player.showBlackHoleTutorial = false;
            changed = true;
        }
        if (changed) player.Save();
    }
}
