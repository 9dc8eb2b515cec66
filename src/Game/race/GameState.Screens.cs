using OrvanKite.Game.Configs;
using OrvanKite.Game.States;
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

    // Each kind of hazard is explained once, the first time a level has one. A level that brings
    // several at once shows them one after the other: a new message replaces the one on screen,
    // so the next waits for the previous to be closed.
    private void ShowFirstEncounterTutorials(Level template)
    {
        if (contexts is null || RaceProfile.model is not { } player) return;
        var due = new List<(string key, UIImageDialogType type)>();
        if (player.showCheckpointTutorial && template.GetComponentInChildren<Checkpoint>(true) is not null)
        {
            due.Add(("tutorial_checkpoint", UIImageDialogType.Checkpoint));
            player.showCheckpointTutorial = false;
        }
        // Time zones are death blocks too, so they also count as a first death zone.
        if (player.showDeathZoneTutorial && template.GetComponentInChildren<DeathBlock>(true) is not null)
        {
            due.Add(("tutorial_deathzone", UIImageDialogType.DeathZone));
            player.showDeathZoneTutorial = false;
        }
        if (player.showTimeZoneTutorial && template.GetComponentInChildren<TimeBlock>(true) is not null)
        {
            due.Add(("tutorial_timezone", UIImageDialogType.StopZone));
            player.showTimeZoneTutorial = false;
        }
        if (player.showBlackHoleTutorial && template.GetComponentInChildren<BlackHole>(true) is not null)
        {
            due.Add(("tutorial_blackhole", UIImageDialogType.BlackHole));
            player.showBlackHoleTutorial = false;
        }
        if (due.Count == 0) return;
        player.Save();
        ShowInTurn(due, 0);
    }

    private void ShowInTurn(List<(string key, UIImageDialogType type)> due, int index)
    {
        if (index >= due.Count || !this || StatesManager.instance?.current != this) return; // the race was left meanwhile
        var (key, type) = due[index];
        UIImageDialog.Show(key.Localized(), type, index + 1 < due.Count ? () => StartRoutine(ShowWhenClosed(due, index + 1)) : null);
    }

    // The close button runs the callback before it closes its dialog: the next picture waits
    // for that, or it would land on the closing window and go with it.
    private System.Collections.IEnumerator ShowWhenClosed(List<(string key, UIImageDialogType type)> due, int index)
    {
        yield return null;
        while (contexts?.Get<UIImageDialog>() is { } open && open && open.IsActive(true)) yield return null;
        ShowInTurn(due, index);
    }
}
