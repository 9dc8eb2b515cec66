using OrvanKite.Engine.Headless;
using OrvanKite.Game.Runtime;

namespace OrvanKite.Bench;

/// <summary>How many actions the main-thread scheduler moves per second.</summary>
internal static class SchedulerBench
{
    public static void Run()
    {
        using var engine = new HeadlessEngine();
        var tc = TimeController.instance!;
        var ran = 0;
        Action count = () => ran++;

        // Schedule a batch of due actions and run them in one frame.
        const int batch = 10_000;
        var (micros, _) = Measure.PerCall(50, () =>
        {
            for (var i = 0; i < batch; i++) tc.AddCallback(0f, count);
            engine.RunFrames(1);
        }, warmup: 5);
        Measure.Report("scheduler.add_callback.throughput", batch / micros, "million actions/s");

        // Four threads post at once; the main thread drains them frame by frame.
        const int perThread = 250_000;
        ran = 0;
        var sw = System.Diagnostics.Stopwatch.StartNew();
        var threads = Enumerable.Range(0, 4).Select(_ => new Thread(() =>
        {
            for (var i = 0; i < perThread; i++) tc.CallFromMainThread(count);
        })).ToArray();
        foreach (var t in threads) t.Start();
        while (ran < 4 * perThread) engine.RunFrames(1);
        sw.Stop();
        foreach (var t in threads) t.Join();
        Measure.Report("scheduler.call_from_main_thread.4_threads.throughput", 4 * perThread / sw.Elapsed.TotalMicroseconds, "million actions/s");

        var (idle, idleBytes) = Measure.PerCall(20_000, () => engine.RunFrames(1));
        Measure.Report("scheduler.idle_frame.cpu", idle, "us/frame");
        Measure.Report("scheduler.idle_frame.alloc", idleBytes, "bytes/frame");
    }
}
