using System.Diagnostics;
using System.Numerics;
using OrvanKite.App.Demos;
using OrvanKite.Engine;
using OrvanKite.Engine.Headless;
using OrvanKite.Engine.RaylibBackend;
using OrvanKite.Game.Prefs;
using OrvanKite.Game.Race;

namespace OrvanKite.Bench;

/// <summary>
/// A shipped level flown by the autopilot in a real window (under Xvfb, software GL), 60 frames
/// a simulated second: per frame, the main thread's time for update, building the draw lists and
/// handing them to the GPU batcher, with the buffer swap left out (the swap waits on the software
/// rasteriser, which is not ours). Reported whole ("engine_cpu", wall clock; "engine_thread_cpu",
/// the thread's own CPU time) and as the engine's own share ("engine_own": less the time inside
/// the driver's calls, which are reported apart as "driver_calls"). Alone, then with four ghosts.
/// </summary>
internal static class RaceWindowBench
{
    private const int LevelIndex = 35;
    private const int Frames = 900;
    private const int Ghosts = 4;

    public static void Run()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("race.window: skipped (no display; run under xvfb-run -a)");
            return;
        }
        var main = ShippedBundle.main;
        if (main is null)
        {
            Console.WriteLine("race.window: skipped (no shipped bundle)");
            return;
        }
        var backend = new RaylibBackend(new WindowSettings { targetFps = 0 });
        using var engine = new HeadlessEngine(backend);
        var race = BenchRace.Open(engine, main, LevelIndex, League.Newbie);
        if (race is null)
        {
            Console.WriteLine("race.window: skipped (the race did not open)");
            engine.loop.Shutdown();
            return;
        }
        if (!engine.RunUntil(() => race.state == GameState.State.Active, 600))
        {
            Console.WriteLine("race.window: skipped (the race did not start)");
            engine.loop.Shutdown();
            return;
        }
        // Every race brings the shipped rivals along: off the track, so "alone" is alone and the
        // ghosts case has exactly its four.
        if (OrvanKite.Game.Ghosts.GhostPlayer.hasInstance) OrvanKite.Game.Ghosts.GhostPlayer.instance!.ClearAll();
        engine.RunFrames(120); // textures, font atlases, the JIT's second tier

        var name = $"race.window.level{LevelIndex + 1}";
        Report(name, Sample(engine, backend, race, null));
        var ghosts = SpawnGhosts(race);
        Report($"{name}.{Ghosts}ghosts", Sample(engine, backend, race, ghosts));
        engine.loop.Shutdown();
    }

    private readonly record struct FrameSample(double engine, double update, double build, double submit, double swap, double clear,
                                               double engineCpu, double submitCpu, double driver, double driverCpu);

    private static FrameSample[] Sample(HeadlessEngine engine, RaylibBackend backend, GameState race, List<Player>? ghosts)
    {
        var samples = new FrameSample[Frames];
        // Ghosts fly the pilot's own steering a little later, as recorded runs of the same course would.
        var history = new Vector2[64];
        for (var i = 0; i < Frames; i++)
        {
            if (race.currentPlayer is { } ship && ship) history[i & 63] = ship.direction;
            if (ghosts is not null)
                for (var g = 0; g < ghosts.Count; g++)
                    if (ghosts[g]) ghosts[g].direction = history[(i - 8 * (g + 1)) & 63];
            var t0 = Stopwatch.GetTimestamp();
            var c0 = ThreadCpuClock.nowMs;
            engine.RunFrames(1);
            var cpu = ThreadCpuClock.nowMs - c0;
            var tick = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            var swap = backend.lastSwapMs;
            samples[i] = new FrameSample(tick - swap, tick - swap - backend.lastBuildMs - backend.lastSubmitMs,
                backend.lastBuildMs, backend.lastSubmitMs, swap, backend.lastClearMs,
                cpu - backend.lastSwapCpuMs, backend.lastSubmitCpuMs, backend.lastDriverMs, backend.lastDriverCpuMs);
        }
        return samples;
    }

    private static List<Player> SpawnGhosts(GameState race)
    {
        var ghosts = new List<Player>();
        if (race.shipTemplate is null || race.currentPlayer is not { } ship) return ghosts;
        var at = ship.transform.position;
        for (var i = 0; i < Ghosts; i++)
        {
            var g = EngineObject.Instantiate(race.shipTemplate, at + new Vector3(i - 1.5f, -1f, 0), 0f);
            g.isGhost = true;
            ghosts.Add(g);
        }
        return ghosts;
    }

    private static void Report(string name, FrameSample[] samples)
    {
        var engine = Sorted(samples, s => s.engine);
        Measure.Report($"{name}.engine_cpu.median", Percentile(engine, 0.5), "ms/frame");
        Measure.Report($"{name}.engine_cpu.p95", Percentile(engine, 0.95), "ms/frame");
        Measure.Report($"{name}.engine_cpu.p99", Percentile(engine, 0.99), "ms/frame");
        Measure.Report($"{name}.engine_cpu.max", engine[^1], "ms/frame");
        Measure.Report($"{name}.frames_over_1ms", 100.0 * engine.Count(e => e > 1.0) / engine.Length, "%");
        Measure.Report($"{name}.update.median", Percentile(Sorted(samples, s => s.update), 0.5), "ms/frame");
        Measure.Report($"{name}.build.median", Percentile(Sorted(samples, s => s.build), 0.5), "ms/frame");
        Measure.Report($"{name}.submit.median", Percentile(Sorted(samples, s => s.submit), 0.5), "ms/frame");
        Measure.Report($"{name}.submit.of_which_first_driver_call.median", Percentile(Sorted(samples, s => s.clear), 0.5), "ms/frame");
        var lessWait = Sorted(samples, s => s.engine - s.clear);
        Measure.Report($"{name}.engine_cpu_less_first_driver_call.median", Percentile(lessWait, 0.5), "ms/frame");
        Measure.Report($"{name}.engine_cpu_less_first_driver_call.p99", Percentile(lessWait, 0.99), "ms/frame");
        // The main thread's own CPU time (the thread's clock): the frame less the time it sat waiting for the driver.
        var cpu = Sorted(samples, s => s.engineCpu);
        if (!double.IsNaN(cpu[0]))
        {
            Measure.Report($"{name}.engine_thread_cpu.median", Percentile(cpu, 0.5), "ms/frame");
            Measure.Report($"{name}.engine_thread_cpu.p95", Percentile(cpu, 0.95), "ms/frame");
            Measure.Report($"{name}.engine_thread_cpu.p99", Percentile(cpu, 0.99), "ms/frame");
            Measure.Report($"{name}.submit_thread_cpu.median", Percentile(Sorted(samples, s => s.submitCpu), 0.5), "ms/frame (the driver's own work on the main thread included)");
        }
        // The engine's own share: the frame less the time inside the driver's calls (its clear, uploads, state and draw calls).
        var own = Sorted(samples, s => s.engine - s.driver);
        Measure.Report($"{name}.engine_own.median", Percentile(own, 0.5), "ms/frame");
        Measure.Report($"{name}.engine_own.p95", Percentile(own, 0.95), "ms/frame");
        Measure.Report($"{name}.engine_own.p99", Percentile(own, 0.99), "ms/frame");
        Measure.Report($"{name}.engine_own.max", own[^1], "ms/frame");
        Measure.Report($"{name}.driver_calls.median", Percentile(Sorted(samples, s => s.driver), 0.5), "ms/frame (wall)");
        Measure.Report($"{name}.driver_calls.p99", Percentile(Sorted(samples, s => s.driver), 0.99), "ms/frame (wall)");
        var ownCpu = Sorted(samples, s => s.engineCpu - s.driverCpu);
        if (!double.IsNaN(ownCpu[0]))
        {
            Measure.Report($"{name}.engine_own_thread_cpu.median", Percentile(ownCpu, 0.5), "ms/frame");
            Measure.Report($"{name}.engine_own_thread_cpu.p99", Percentile(ownCpu, 0.99), "ms/frame");
            Measure.Report($"{name}.driver_calls_thread_cpu.median", Percentile(Sorted(samples, s => s.driverCpu), 0.5), "ms/frame");
        }
        Measure.Report($"{name}.swap_not_counted.median", Percentile(Sorted(samples, s => s.swap), 0.5), "ms/frame");
    }

    private static double[] Sorted(FrameSample[] samples, Func<FrameSample, double> pick)
    {
        var a = samples.Select(pick).ToArray();
        Array.Sort(a);
        return a;
    }

    private static double Percentile(double[] sorted, double q) => sorted[Math.Clamp((int)Math.Ceiling(q * sorted.Length) - 1, 0, sorted.Length - 1)];
}
