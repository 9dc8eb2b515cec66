using System.Diagnostics;
using System.Globalization;
using OrvanKite.App;
using OrvanKite.App.Demos;
using OrvanKite.Engine;
using OrvanKite.Engine.Headless;
using OrvanKite.Engine.RaylibBackend;
using OrvanKite.Game.Prefs;
using OrvanKite.Game.Race;
using OrvanKite.Game.Runtime;

namespace OrvanKite.Bench;

/// <summary>
/// Every shipped level flown by the autopilot in every league, headless, one frame per physics
/// step, as the batch run flies them (the game booted once, every level started in the race
/// already open): the rate in simulated seconds per wall-clock second (the boot, each level's
/// set-up, the pilot's map and its planning included), the slowest frame (wall clock, and the
/// thread's own CPU time, which leaves out the time the system gave other processes), and the
/// time the pilot's map takes to build on each level.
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
        var pause0 = GC.GetTotalPauseDuration();
        var gen2 = GC.CollectionCount(2);
        var b = FlyAll(main, levels, [League.Newbie, League.Master, League.Expert]);
        Measure.Report("race.levels.runs_finished", b.finished, $"of {b.runs} runs");
        Measure.Report("race.levels.sim_seconds_per_wall_second", b.simulated / b.wall, "x (one thread)");
        Measure.Report("race.levels.wall", b.wall, "s");
        Measure.Report("race.levels.worst_frame.flying", b.worstFlying, $"ms (level {b.worstFlyingLevel})");
        Measure.Report("race.levels.flying_frames_over_4ms", b.flyingOver4ms, $"of {b.simulated / Time.fixedDeltaTime:0} frames");
        // The thread's own CPU time per frame: what the frame's work cost, apart from time the system gave to other processes.
        if (!double.IsNaN(b.worstFlyingCpu))
        {
            Measure.Report("race.levels.worst_frame.flying_thread_cpu", b.worstFlyingCpu, "ms");
            Measure.Report("race.levels.flying_frames_over_4ms_thread_cpu", b.flyingOver4msCpu, $"of {b.simulated / Time.fixedDeltaTime:0} frames");
        }
        Measure.Report("race.levels.worst_frame.before_launch", b.worstBefore, $"ms (level {b.worstBeforeLevel}; opening the level counts as one frame; the first run's opening boots the game)");
        Measure.Report("race.levels.gc_pause", (GC.GetTotalPauseDuration() - pause0).TotalMilliseconds, $"ms ({GC.CollectionCount(2) - gen2} full collections)");
        GridBuilds(main, levels);
        Parallel(levels);
    }

    // The same batch flown by worker processes, as the command line flies it by default: once from
    // their start (each worker boots the game and compiles its code), then again on the same workers.
    private static void Parallel(int levels)
    {
        var workers = AutoplayWorkers.DefaultCount;
        var scratch = Directory.CreateTempSubdirectory("orvankite-bench-workers-");
        try
        {
            var jobs = AutoplayJob.All([League.Newbie, League.Master, League.Expert], levels, ghosts: false);
            var sw = Stopwatch.StartNew();
            using var pool = new AutoplayWorkers(workers, scratch.FullName, log: TextWriter.Null);
            var cold = FlyAll(pool, jobs);
            var coldWall = sw.Elapsed.TotalSeconds;
            sw.Restart();
            var warm = FlyAll(pool, jobs);
            var warmWall = sw.Elapsed.TotalSeconds;
            Measure.Report("race.levels.parallel.runs_finished", warm.finished, $"of {jobs.Count} runs ({pool.count} worker processes)");
            Measure.Report("race.levels.parallel.sim_seconds_per_wall_second", warm.simulated / warmWall, $"x ({workers} worker processes, after one batch on them)");
            Measure.Report("race.levels.parallel.wall", warmWall, "s");
            Measure.Report("race.levels.parallel_from_start.sim_seconds_per_wall_second", cold.simulated / coldWall, $"x ({workers} worker processes started, booted and compiled inside the figure, as the command line runs)");
            Measure.Report("race.levels.parallel_from_start.wall", coldWall, "s");
        }
        finally
        {
            try { scratch.Delete(recursive: true); }
            catch (IOException) { }
        }
    }

    private static (int finished, double simulated) FlyAll(AutoplayWorkers pool, IReadOnlyList<AutoplayJob> jobs)
    {
        int finished = 0, frames = 0;
        pool.Fly(jobs, (_, o) =>
        {
            if (o.finished) finished++;
            frames += o.frames;
        });
        return (finished, frames * (double)Time.fixedDeltaTime);
    }

    private readonly record struct Batch(int runs, int finished, double simulated, double wall, double worstFlying, int worstFlyingLevel, double worstBefore, int worstBeforeLevel, int flyingOver4ms,
                                         double worstFlyingCpu, int flyingOver4msCpu);

    private static Batch FlyAll(AssetBundle main, int levels, League[] leagues)
    {
        int runs = 0, finished = 0, flyingLevel = 0, beforeLevel = 0, over4 = 0, over4Cpu = 0;
        double simulated = 0, flying = 0, before = 0, flyingCpu = 0;
        var total = Stopwatch.StartNew();
        // Booted once, as the batch run boots: every run after the first starts its level in the race already open.
        using var batch = new AutoplayBatch(main);
        foreach (var league in leagues)
            for (var i = 0; i < levels; i++)
            {
                var run = Fly(batch, i, league);
                runs++;
                if (run.finished) finished++;
                over4 += run.flyingOver4ms;
                over4Cpu += run.flyingOver4msCpu;
                flyingCpu = Math.Max(flyingCpu, run.slowestFlyingCpu);
                simulated += run.frames * Time.fixedDeltaTime;
                if (run.slowestFlying > flying) (flying, flyingLevel) = (run.slowestFlying, i + 1);
                if (run.slowestBefore > before) (before, beforeLevel) = (run.slowestBefore, i + 1);
            }
        total.Stop();
        return new Batch(runs, finished, simulated, total.Elapsed.TotalSeconds, flying, flyingLevel, before, beforeLevel, over4, flyingCpu, over4Cpu);
    }

    private readonly record struct RunResult(bool finished, int frames, double slowestFlying, double slowestBefore, int flyingOver4ms,
                                             double slowestFlyingCpu = 0, int flyingOver4msCpu = 0);

    // One frame per physics step, as the batch flies: the frames of the race itself, and those before the launch (the level opening, shown and counted down; the first run's opening boots the game).
    private static RunResult Fly(AutoplayBatch batch, int levelIndex, League league)
    {
        var t = Stopwatch.GetTimestamp();
        var race = batch.Open(levelIndex, league);
        var slowestBefore = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
        if (race is null || batch.engine is not { } engine) return default;
        var died = false;
        Action<float, int, bool, bool> watch = (_, _, done, _) => died |= !done;
        race.onFinish += watch; // the race outlives the run: taken off again below
        var frames = 0;
        var slowest = 0.0;
        var over4 = 0;
        var over4Cpu = 0;
        var slowestCpu = 0.0;
        var limit = (int)(MaxRunSeconds / Time.fixedDeltaTime);
        while (!died && race.state is not (GameState.State.PreFinish or GameState.State.Finish) && frames < limit)
        {
            var flying = race.state == GameState.State.Active;
            var t0 = Stopwatch.GetTimestamp();
            var c0 = ThreadCpuClock.nowMs;
            engine.RunFrames(1, Time.fixedDeltaTime);
            var cpu = ThreadCpuClock.nowMs - c0;
            var ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            if (flying) slowest = Math.Max(slowest, ms);
            if (flying && cpu > slowestCpu) slowestCpu = cpu;
            if (flying && cpu > 4.0) over4Cpu++;
            if (flying && ms > 4.0) over4++;
            else slowestBefore = Math.Max(slowestBefore, ms);
            frames++;
        }
        race.onFinish -= watch;
        return new RunResult(!died && race.state is GameState.State.PreFinish or GameState.State.Finish, frames, slowest, slowestBefore, over4, slowestCpu, over4Cpu);
    }

    // The pilot's map on its own, level by level: the worst and the sum.
    private static void GridBuilds(AssetBundle main, int levels)
    {
        double worst = 0, sum = 0;
        var worstLevel = 0;
        for (var i = 0; i < levels; i++)
        {
            using var engine = new HeadlessEngine();
            if (BenchRace.Open(engine, main, i, League.Newbie, frameTime: Time.fixedDeltaTime)?.level is not { } level) continue;
            // The best of three builds: the figure is of the work, not of what else the machine runs.
            var ms = double.MaxValue;
            AutopilotGrid? gnew = null;
            for (var k = 0; k < 3; k++)
            {
                var sw = Stopwatch.StartNew();
                gnew = new AutopilotGrid(level);
                ms = Math.Min(ms, sw.Elapsed.TotalMilliseconds);
            }
            sum += ms;
            if (ms > worst) (worst, worstLevel) = (ms, i + 1);
        }
        Measure.Report("race.levels.grid_build.worst", worst, $"ms (level {worstLevel})");
        Measure.Report("race.levels.grid_build.mean", sum / Math.Max(1, levels), "ms");
    }
}
