using System.Diagnostics;
using System.Globalization;
using OrvanKite.App.Demos;
using OrvanKite.Engine;
using OrvanKite.Engine.Headless;
using OrvanKite.Game.Prefs;
using OrvanKite.Game.Race;

namespace OrvanKite.Bench;

/// <summary>
/// Every shipped level flown by the autopilot in every league, headless, one frame per physics
/// step, as the batch run flies them: the rate in simulated seconds per wall-clock second (the
/// scene's set-up, the pilot's map and its planning included), the slowest frame, and the time
/// the pilot's map takes to build on each level.
/// </summary>
internal static class LevelsBench
{
    private const double MaxRunSeconds = 180;

    public static void Run()
    {
        var main = ShippedBundle.main;
        if (main is null)
        {
            Console.WriteLine("race.levels: skipped (no shipped bundle)");
            return;
        }
        var levels = 0;
        while (main.Contains("Level_" + (levels + 1).ToString(CultureInfo.InvariantCulture))) levels++;
        // One pass first for the JIT, so the figures are of optimised code.
        FlyAll(main, levels, [League.Master]);
        var (runs, finished, simulated, wall, worstFrame, worstFrameLevel) = FlyAll(main, levels, [League.Newbie, League.Master, League.Expert]);
        Measure.Report("race.levels.runs_finished", finished, $"of {runs} runs");
        Measure.Report("race.levels.sim_seconds_per_wall_second", simulated / wall, "x");
        Measure.Report("race.levels.wall", wall, "s");
        Measure.Report("race.levels.worst_frame", worstFrame, $"ms (level {worstFrameLevel})");
        GridBuilds(main, levels);
    }

    private static (int runs, int finished, double simulated, double wall, double worstFrame, int worstFrameLevel) FlyAll(AssetBundle main, int levels, League[] leagues)
    {
        int runs = 0, finished = 0, worstLevel = 0;
        double simulated = 0, worst = 0;
        var total = Stopwatch.StartNew();
        foreach (var league in leagues)
            for (var i = 0; i < levels; i++)
            {
                var (ok, frames, slowest) = Fly(main, i, league);
                runs++;
                if (ok) finished++;
                simulated += frames * Time.fixedDeltaTime;
                if (slowest > worst) (worst, worstLevel) = (slowest, i + 1);
            }
        total.Stop();
        return (runs, finished, simulated, total.Elapsed.TotalSeconds, worst, worstLevel);
    }

    private static (bool finished, int frames, double slowestMs) Fly(AssetBundle main, int levelIndex, League league)
    {
        using var engine = new HeadlessEngine();
        SceneManager.SetSceneList([new SceneDefinition("Autoplay", scene => AutoplayScene.Build(scene, main, levelIndex, league))]);
        SceneManager.LoadScene(0);
        engine.RunFrames(2, Time.fixedDeltaTime);
        var race = GameState.current;
        if (race is null) return (false, 0, 0);
        var driver = EngineObject.FindObjectOfType<AutoplayDriver>();
        if (driver is not null) driver.restartAfterFinish = false;
        var died = false;
        race.onFinish += (_, _, done, _) => died |= !done;
        var frames = 2;
        var slowest = 0.0;
        var limit = (int)(MaxRunSeconds / Time.fixedDeltaTime);
        while (!died && race.state is not (GameState.State.PreFinish or GameState.State.Finish) && frames < limit)
        {
            var t0 = Stopwatch.GetTimestamp();
            engine.RunFrames(1, Time.fixedDeltaTime);
            slowest = Math.Max(slowest, Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            frames++;
        }
        return (!died && race.state is GameState.State.PreFinish or GameState.State.Finish, frames, slowest);
    }

    // The pilot's map on its own, level by level: the worst and the sum.
    private static void GridBuilds(AssetBundle main, int levels)
    {
        double worst = 0, sum = 0;
        var worstLevel = 0;
        for (var i = 0; i < levels; i++)
        {
            using var engine = new HeadlessEngine();
            SceneManager.SetSceneList([new SceneDefinition("Autoplay", scene => AutoplayScene.Build(scene, main, i, League.Newbie))]);
            SceneManager.LoadScene(0);
            engine.RunFrames(2, Time.fixedDeltaTime);
            if (GameState.current?.level is not { } level) continue;
            var sw = Stopwatch.StartNew();
            _ = new AutopilotGrid(level);
            sw.Stop();
            var ms = sw.Elapsed.TotalMilliseconds;
            sum += ms;
            if (ms > worst) (worst, worstLevel) = (ms, i + 1);
        }
        Measure.Report("race.levels.grid_build.worst", worst, $"ms (level {worstLevel})");
        Measure.Report("race.levels.grid_build.mean", sum / Math.Max(1, levels), "ms");
    }
}
