using OrvanKite.Engine;

namespace OrvanKite.Game.Race;

/// <summary>
/// Flies a level with the autopilot, over and over: starts the level, launches the ship after
/// each overview, and starts again after a finish. For watching levels and timing them.
/// </summary>
public sealed class AutoplayDriver : Component
{
    public GameState? race;
    public int levelIndex;

    /// <summary>In the window the level starts again after a finish; a batch run stops there.</summary>
    public bool restartAfterFinish = true;
    /// <summary>Real seconds the overview is held before the countdown, so a watcher sees the whole level.</summary>
    public float overviewSeconds;
    private bool m_started;
    private float m_observedFor;

    /// <summary>Puts an autopilot on the race's ship and a driver that flies <paramref name="levelIndex"/> (0-based).</summary>
    public static AutoplayDriver Fly(GameState race, int levelIndex, float overviewSeconds)
    {
        var pilot = new GameObject("Autopilot").AddComponent<Autopilot>();
        pilot.race = race;
        race.steering = pilot;
        var driver = new GameObject("AutoplayDriver").AddComponent<AutoplayDriver>();
        driver.race = race;
        driver.levelIndex = levelIndex;
        driver.overviewSeconds = overviewSeconds;
        return driver;
    }

    protected override void Update()
    {
        if (race is null || !race.isCurrent) return;
        if (!m_started)
        {
            m_started = true;
            if (!race.StartLevel(levelIndex)) Log.Error($"Autoplay -> there is no level {levelIndex + 1}");
            return;
        }
        switch (race.state)
        {
            case GameState.State.LevelObserve:
                m_observedFor += Time.unscaledDeltaTime;
                if (m_observedFor < overviewSeconds) break;
                m_observedFor = 0f;
                race.state = GameState.State.Countdown;
                break;
            case GameState.State.Finish when restartAfterFinish:
                Log.Info($"Autoplay -> level {levelIndex + 1} finished in {race.finishTime:0.00} s, {race.stars} stars");
                race.StartLevel(levelIndex);
                break;
        }
    }
}
