using OrvanKite.Engine;

namespace OrvanKite.Game.Race;

// The player went to another window or minimised the game: the race stands where it is (no
// physics steps, so the flight clock and the ship stop; the steering is let go) and goes on
// when they come back. A countdown that was running starts again from the beginning on return,
// so the launch never happens behind the player's back.
public partial class GameState
{
    private bool m_pausedInBackground;
    private float m_timeScaleBeforePause = 1f;
    private bool m_countdownInterrupted;

    /// <summary>The race stands still because the window is in the background.</summary>
    public bool pausedInBackground => m_pausedInBackground;

    protected override void OnApplicationFocus(bool focused) => FollowWindow();
    protected override void OnApplicationPause(bool paused) => FollowWindow();

    private void FollowWindow()
    {
        if (Application.inBackground) PauseInBackground();
        else ResumeFromBackground();
    }

    private void PauseInBackground()
    {
        if (m_pausedInBackground || !isCurrent) return;
        m_pausedInBackground = true;
        m_timeScaleBeforePause = Time.timeScale;
        Time.timeScale = 0f;
        if (m_countdownRoutine is not null)
        {
            StopRoutine(m_countdownRoutine);
            m_countdownRoutine = null;
            m_countdownInterrupted = true;
        }
        hud?.ReleaseSteering();
        Log.Info("GameState -> paused: the window is in the background");
    }

    private void ResumeFromBackground()
    {
        if (!m_pausedInBackground) return;
        m_pausedInBackground = false;
        Time.timeScale = m_timeScaleBeforePause;
        if (m_countdownInterrupted && m_state == State.Countdown && isCurrent)
        {
            hud?.PlayStartAnim();
            m_countdownRoutine = StartRoutine(CountToStart());
        }
        m_countdownInterrupted = false;
        Log.Info("GameState -> resumed");
    }
}
