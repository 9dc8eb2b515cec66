/*
 * Fills a fresh engine with 1000 game objects of one component each and measures a frame's time
 * and allocation, once without an Update override and once with a counting one, so the difference
 * shows what the update calls cost.
 */
using OrvanKite.Engine;
using OrvanKite.Engine.Headless;

namespace OrvanKite.Bench;

/// <summary>What one frame of the loop costs with many components, idle or updating.</summary>
internal static class LoopBench
{
    private sealed class IdleComponent : Component;

    private sealed class UpdatingComponent : Component
    {
        public int ticks;
        protected override void Update() => ticks++;
    }

    public static void Run()
    {
        Frame<IdleComponent>("loop.frame.1000_idle");
        Frame<UpdatingComponent>("loop.frame.1000_update");
    }

    private static void Frame<T>(string name) where T : Component, new()
    {
        using var engine = new HeadlessEngine();
        for (var i = 0; i < 1000; i++) new GameObject("c" + i).AddComponent<T>();
        // PerCall's 200 default warm-up frames keep first-frame work out of the figures.
        var (micros, bytes) = Measure.PerCall(20_000, () => engine.RunFrames(1));
        Measure.Report(name + ".cpu", micros, "us/frame");
        Measure.Report(name + ".alloc", bytes, "bytes/frame");
    }
}
