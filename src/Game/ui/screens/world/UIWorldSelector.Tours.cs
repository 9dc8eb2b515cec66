/*
 * Decides when a guided tour is due and runs it as a routine that moves a spotlight over the map.
 * MaybeStartTour, called at the end of UpdatePage, picks the tour by the profile's flags, and
 * RunTour keeps its routine so that StopTours can cut it short. A running tour holds
 * tutorialActive up, which also keeps page updates from starting another. Each tour lowers it at
 * its own end; OnDeactivate does so for one that was cut short.
 */
using System.Collections;
using OrvanKite.Engine;
using OrvanKite.Game.Configs;
using OrvanKite.Game.Effects;
using OrvanKite.Game.Prefs;
using Prefs.Models;

namespace OrvanKite.Game.UI.Screens;

// The three guided tours: the bonus quest, the next block, the next league. At most one starts per page update.
public sealed partial class UIWorldSelector
{
    public const float TourPause = 1.5f;

    private readonly List<Routine> m_tours = new();

    private void MaybeStartTour(PlayerModel p, WorldBlock b, PlayerModel.BonusClaimState a, bool unlocked)
    {
        if (a == PlayerModel.BonusClaimState.Available && p.showQuestTutorial)
        {
            // Cleared and saved before the tour runs, so a tour cut short is not offered again.
            // The block tour does the same.
            p.showQuestTutorial = false;
            p.Save();
            RunTour(QuestTour());
        }
        else if (m_selectedPage == 0 && p.showBlockTutorial && p.showNextBlockNotifier)
        {
            p.showBlockTutorial = false;
            p.Save();
            RunTour(NextBlockTour());
        }
        else if (unlocked && WorldProgress.StarsOf(p, league, b.m_index * PlayerModel.LevelsPerBlock + 5) > 0 && p.showLeagueTutorial
                 && b.m_index == m_list.count - 1 && !p.IsLeagueUnocked(League.Master))
        {
            // Reached on the last block once the level at offset 5, its sixth, has stars and
            // Master is still locked. The dialog comes before the tour, so tutorialActive is
            // raised here already, and the tutorial's flag is cleared only when the dialog closes.
            tutorialActive = true;
            UITutorialDialog.Show("tutorial_league".Localized(), () =>
            {
                tutorialActive = false;
                p.showLeagueTutorial = false;
                p.Save();
                RunTour(NextLeagueTour());
            });
        }
    }

    private void RunTour(IEnumerator tour)
    {
        // The dialog's callback may come after the screen was hidden; no routine is started then.
        if (!gameObject.activeInHierarchy) return;
        m_tours.Add(StartRoutine(tour));
    }

    private void StopTours()
    {
        foreach (var r in m_tours) StopRoutine(r);
        m_tours.Clear();
    }

    private IEnumerator WaitForScreen()
    {
        while (animationsInProgress) yield return null;
    }

    private static void Spotlight(Transform? target, bool blocking)
    {
        // With no target or no highlight the tour still runs through its pauses, just without the
        // light.
        if (target is not null && Highlight.hasInstance) Highlight.instance!.Show(target, blocking);
    }

    // Only the screen's own spotlight: asking for one that is not there must not make a bare one.
    private static void Unspotlight()
    {
        if (Highlight.hasInstance) Highlight.instance!.Hide();
    }

    private IEnumerator QuestTour()
    {
        tutorialActive = true;
        yield return WaitForScreen();
        // Not blocking, because the tour now waits for the quest type to leave QuestStars, as it
        // does when UpdatePage finds the bonus claimed or another page is shown.
        Spotlight(m_questHighlight, blocking: false);
        while (m_questType.value == QuestStars) yield return null;
        Unspotlight();
        tutorialActive = false;
        if (m_selectedPage == 0 && player is { showBlockTutorial: true })
        {
            yield return new WaitForSecondsRealtime(0.5f);
            yield return NextBlockTour();
        }
    }

    private IEnumerator NextBlockTour()
    {
        tutorialActive = true;
        yield return WaitForScreen();
        Spotlight(m_blockHighlight, blocking: true);
        yield return new WaitForSecondsRealtime(TourPause);
        // Scrolls while tutorialActive is still up, so the page update that follows cannot start a
        // second tour.
        m_scroll?.Forward();
        yield return new WaitForSecondsRealtime(TourPause);
        Unspotlight();
        tutorialActive = false;
    }

    private IEnumerator NextLeagueTour()
    {
        // Lights the arrow whatever the profile's notifier says; UpdateLeague, reached through
        // HandleRightLeague below, sets it from the notifier again.
        m_nextLeagueAvailable.value = true;
        m_nextLeagueAnimation?.Play();
        tutorialActive = true;
        yield return WaitForScreen();
        Spotlight(m_leagueHighlight, blocking: true);
        yield return new WaitForSecondsRealtime(TourPause);
        Unspotlight();
        yield return null;
        // The light is taken off before the switch, which rebuilds the block list, and put back a
        // frame after it.
        HandleRightLeague();
        yield return null;
        Spotlight(m_leagueHighlight, blocking: true);
        yield return new WaitForSecondsRealtime(1f);
        Unspotlight();
        yield return new WaitForSecondsRealtime(0.5f);
        // Marks the way back to the league just left; the mark stays until HandleLeftLeague clears
        // it.
        m_prevLeagueAvailable.value = true;
        m_prevLeagueAnimation?.Play();
        tutorialActive = false;
    }
}
