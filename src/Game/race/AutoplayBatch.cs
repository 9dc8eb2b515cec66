using OrvanKite.Engine;
using OrvanKite.Engine.Headless;
using OrvanKite.Game.Ghosts;
using OrvanKite.Game.Online;
using OrvanKite.Game.Prefs;
using OrvanKite.Game.Runtime;
using OrvanKite.Game.States;

namespace OrvanKite.Game.Race;

/// <summary>
/// Levels flown one after another by the autopilot on one headless engine, on a hand-moved clock
/// one physics step a frame. The game is booted once, through the preloader as the executable
/// boots it; each later run switches the league and starts the level in the race already open,
/// as the finish screen's next level does. Booting afresh for every run cost more than most
/// flights; the runs fly the same either way.
/// </summary>
public sealed class AutoplayBatch : IDisposable
{
    private readonly AssetBundle m_main;
    private HeadlessEngine? m_engine;
    private GameState? m_race;
    private AutoplayDriver? m_driver;
    private float m_gain, m_lookAhead;

    private readonly bool m_rivals;

    /// <summary>
    /// <paramref name="rivals"/>: the shipped rivals fly along as in a player's race (by default they
    /// are left out: ghosts change nothing in a run, and nobody watches a batch).
    /// </summary>
    public AutoplayBatch(AssetBundle main, bool rivals = false)
    {
        m_main = main;
        m_rivals = rivals;
    }

    /// <summary>The engine the runs fly on (made by the first run).</summary>
    public HeadlessEngine? engine => m_engine;

    public readonly record struct Result(bool finished, float time, int stars, int frames);

    /// <summary>
    /// Opens level <paramref name="levelIndex"/> (0-based) of <paramref name="league"/> with the
    /// autopilot at its defaults, then <paramref name="tune"/>d; none when the race did not open.
    /// </summary>
    public GameState? Open(int levelIndex, League league, Action<Autopilot>? tune = null)
    {
        if (m_race is null || !m_race || !m_race.isCurrent || m_driver is null || !m_driver) Boot(levelIndex, league);
        else Next(levelIndex, league);
        if (m_race is null || !m_race.isCurrent || m_race.level is null) return null;
        if (m_race.steering is Autopilot pilot)
        {
            pilot.gain = m_gain;
            pilot.lookAhead = m_lookAhead;
            tune?.Invoke(pilot);
        }
        return m_race;
    }

    /// <summary>Flies the level until the run is scored, the ship dies, or <paramref name="maxSeconds"/> of flight pass.</summary>
    public Result Fly(int levelIndex, League league, Action<Autopilot>? tune = null, double maxSeconds = 180)
    {
        var race = Open(levelIndex, league, tune);
        if (race is null || m_engine is null) return default;
        var died = false;
        Action<float, int, bool, bool> watch = (_, _, finished, _) => died |= !finished;
        race.onFinish += watch;
        var frames = 0;
        var limit = (int)(maxSeconds / Time.fixedDeltaTime);
        try
        {
            while (!died && race.state is not (GameState.State.PreFinish or GameState.State.Finish) && frames < limit)
            {
                m_engine.RunFrames(1, Time.fixedDeltaTime);
                frames++;
            }
        }
        finally { race.onFinish -= watch; }
        var finishedRun = !died && race.state is GameState.State.PreFinish or GameState.State.Finish;
        return new Result(finishedRun, finishedRun ? race.finishTime : 0f, finishedRun ? race.stars : 0, frames);
    }

    private void Boot(int levelIndex, League league)
    {
        m_engine?.Dispose();
        m_engine = new HeadlessEngine();
        // Forced full collections between states were a third of a batch's time; the runtime reclaims memory on its own.
        MemoryPolicy.For(m_engine.loop).collectOnStateSwitch = false;
        MainBundleLoader.UseBundle(m_main);
        if (!m_rivals)
        {
            var ghosts = LoopService<RaceGhosts.Source>.current;
            ghosts.shippedRivals = false;
            ghosts.database = new RaceGhosts.NoGhosts();
        }
        var request = LoopService<StartRequest>.current;
        request.levelIndex = levelIndex;
        request.league = league;
        request.overviewSeconds = 0f;
        request.restartAfterFinish = false;
        m_race = null;
        m_driver = null;
        if (!SceneList.Register()) return;
        SceneManager.LoadScene(LoadStartScene.StartSceneName);
        m_engine.RunUntil(() => GameState.current is { isCurrent: true, state: not GameState.State.None }, 60, Time.fixedDeltaTime);
        m_race = GameState.current is { isCurrent: true } race ? race : null;
        m_driver = EngineObject.FindObjectOfType<AutoplayDriver>();
        if (m_race?.steering is Autopilot pilot)
        {
            m_gain = pilot.gain;
            m_lookAhead = pilot.lookAhead;
        }
    }

    // What the preloader's launch does with a start request, in the race already open.
    private void Next(int levelIndex, League league)
    {
        RaceProfile.fallbackLeague = league;
        if (GamePrefs.instance?.player is { } profile)
        {
            profile.lastLeague = (int)league;
            profile.lastLevelIndex = levelIndex;
        }
        m_driver!.levelIndex = levelIndex;
        if (!m_race!.StartLevel(levelIndex)) m_race = null;
    }

    public void Dispose()
    {
        m_engine?.Dispose();
        m_engine = null;
        m_race = null;
        m_driver = null;
    }
}
