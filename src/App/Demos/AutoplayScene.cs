using OrvanKite.Engine;
using OrvanKite.Game.Prefs;
using OrvanKite.Game.Race;
using OrvanKite.Game.States;
using OrvanKite.Game.UI.Contexts;

namespace OrvanKite.App.Demos;

/// <summary>A level flown by the autopilot, over and over: for looking at levels and for recording runs.</summary>
public static class AutoplayScene
{
    /// <param name="overviewSeconds">How long the whole level is shown before each launch (0 in batch runs).</param>
    public static void Build(Scene scene, AssetBundle? main, int levelIndex, League league, float overviewSeconds = 0f)
    {
        if (main is null)
        {
            Log.Error("Autoplay -> no main bundle to take the level from");
            return;
        }
        RaceProfile.fallbackLeague = league;
        StatesManager.gameStateType = typeof(GameState);
        _ = ContextManager.instance;
        var states = StatesManager.instance!;
        if (main.LoadAsset<GameObject>("Backdrop") is { } backdrop) EngineObject.Instantiate(backdrop);

        var rig = new GameObject("CameraRig");
        rig.AddComponent<Camera>();
        var stateObject = new GameObject("Race");
        stateObject.transform.SetParent(states.transform);
        var race = stateObject.AddComponent<GameState>();
        race.content = main;
        race.cameraTransform = rig.transform;
        race.shipTemplate = main.LoadAsset<GameObject>("Ship")?.GetComponent<Player>();
        var pilot = new GameObject("Autopilot").AddComponent<Autopilot>();
        race.steering = pilot;
        states.Register(race);
        states.Begin(race);
        var driver = new GameObject("AutoplayDriver").AddComponent<AutoplayDriver>();
        driver.race = race;
        driver.levelIndex = levelIndex;
        driver.overviewSeconds = overviewSeconds;
    }
}

/// <summary>Starts the level, launches the ship after each overview, and starts again after a finish.</summary>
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

    protected override void Update()
    {
        if (race is null) return;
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
