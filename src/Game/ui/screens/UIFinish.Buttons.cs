using OrvanKite.Game.Effects;
using OrvanKite.Engine;
using OrvanKite.Game.Configs;
using OrvanKite.Game.Race;
using OrvanKite.Game.States;

namespace OrvanKite.Game.UI.Screens;

// The ways on from the finish screen.
public sealed partial class UIFinish
{
    public const string NeedStarKey = "need_at_least_one_star";

    public void HandleRestart()
    {
        Deactivate(this);
        GameState.current?.Restart();
    }

    /// <summary>The next level, when this one has a star and the next one's block is open; otherwise says why not.</summary>
    public void HandleStartNext()
    {
        if (!m_nextAvailable.value)
        {
            UIDialog.Show(NeedStarKey.Localized());
            return;
        }
        var run = m_run;
        var player = RaceProfile.model;
        if (run is null || player is null) return;
        Deactivate(this);
        var next = run.levelIndex + 1;
        if (!player.IsWorldBlockUnlocked(run.league, LevelAccess.BlockOf(next)))
        {
            // The world selector offers the block for coins.
            player.showNextBlockNotifier = true;
            GoBack();
            return;
        }
        if (player.totalLevelsCount > 0 && next >= player.totalLevelsCount)
        {
            HandleExit();
            return;
        }
        player.lastLevelIndex = next;
        player.Save();
        // Building the next level destroys the one just flown.
        if (GameState.current is not { } race || !race.StartLevel(next)) HandleExit();
    }

    /// <summary>
    /// Leaves the race for the main menu, behind a screen fade, with the stacks cleared (the level
    /// map when a build has no main menu). Without either the game closes.
    /// </summary>
    public void HandleExit()
    {
        Deactivate(this);
        if (LeaveRace.ToMainMenu()) return;
        Log.Info("UIFinish -> leaving the race: closing the game");
        Application.Quit();
    }

    public void HandleShare() => ShareScreenshot();
}
