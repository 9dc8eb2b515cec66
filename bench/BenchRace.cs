using OrvanKite.Engine;
using OrvanKite.Engine.Headless;
using OrvanKite.Game.Online;
using OrvanKite.Game.Prefs;
using OrvanKite.Game.Race;
using OrvanKite.Game.Runtime;
using OrvanKite.Game.States;

namespace OrvanKite.Bench;

/// <summary>A level flown by the autopilot through the game's own start-up (the preloader), minus the loading screen.</summary>
internal static class BenchRace
{
    /// <summary>Boots the preloader on <paramref name="main"/> and runs frames until the race shows the level; none if it did not.</summary>
    public static GameState? Open(HeadlessEngine engine, AssetBundle main, int levelIndex, League league, float overviewSeconds = 0f,
                                  float frameTime = HeadlessEngine.DefaultFrameTime)
    {
        // A loop that already runs the game flies the next level in the same race.
        if (GameState.current is { isCurrent: true } running && EngineObject.FindObjectOfType<AutoplayDriver>() is { } driver)
        {
            driver.levelIndex = levelIndex;
            driver.overviewSeconds = overviewSeconds;
            return running.StartLevel(levelIndex) ? running : null;
        }
        MainBundleLoader.UseBundle(main);
        var request = LoopService<StartRequest>.current;
        request.levelIndex = levelIndex;
        request.league = league;
        request.overviewSeconds = overviewSeconds;
        request.restartAfterFinish = false;
        if (!SceneList.Register()) return null;
        SceneManager.LoadScene(LoadStartScene.StartSceneName);
        engine.RunUntil(() => GameState.current is { isCurrent: true, level: not null }, 120, frameTime);
        return GameState.current is { isCurrent: true, level: not null } race ? race : null;
    }
}
