using System.Diagnostics;
using OrvanKite.App.Demos;
using OrvanKite.Engine;
using OrvanKite.Engine.Headless;
using OrvanKite.Engine.RaylibBackend;

namespace OrvanKite.Bench;

/// <summary>
/// The render pass of the demo scene scaled to 5,000 star sprites and 20 particle systems:
/// building and sorting the draw lists headless, then whole frames in a real window (under
/// Xvfb, software GL) when a display is there.
/// </summary>
internal static class RenderBench
{
    private const int Stars = 5000;
    private const int DemoParticleSystems = 2; // the ship's flame and the black hole's swirl

    public static void Run()
    {
        Headless();
        Window();
    }

    private static void Build(Scene scene) => RenderDemo.Build(scene, Stars, 20 - DemoParticleSystems);

    private static void Headless()
    {
        using var engine = new HeadlessEngine();
        SceneManager.SetSceneList([new SceneDefinition("bench", Build)]);
        SceneManager.LoadScene(0);
        engine.RunFrames(120); // particles and the trail reach their steady counts
        var registry = RenderRegistry.For(engine.loop);
        var frame = registry.BuildFrame(540, 960, Color.black);
        Measure.Report("render.scene.renderers", registry.rendererCount, "renderers");
        Measure.Report("render.scene.commands", frame.world.count, "commands");

        var (micros, bytes) = Measure.PerCall(2000, () => registry.BuildFrame(540, 960, Color.black));
        Measure.Report("render.build.cpu", micros / 1000.0, "ms/frame");
        Measure.Report("render.build.alloc", bytes, "bytes/frame");

        // a frame of the loop without a device: particles, trails and the flight, no drawing
        var (frameMicros, frameBytes) = Measure.PerCall(1000, () => engine.RunFrames(1));
        Measure.Report("render.simulate.cpu", frameMicros / 1000.0, "ms/frame");
        Measure.Report("render.simulate.alloc", frameBytes, "bytes/frame");
    }

    private static void Window()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("render.window: skipped (no display; run under xvfb-run -a)");
            return;
        }
        var backend = new RaylibBackend(new WindowSettings { targetFps = 0 });
        using var loop = new EngineLoop(new RealClock(), backend);
        SceneManager.SetSceneList([new SceneDefinition("bench", Build)]);
        SceneManager.LoadScene(0);
        for (var i = 0; i < 60; i++) loop.Tick(); // warm up: textures, font atlases, steady particle counts

        const int frames = 300;
        double build = 0, submit = 0, swap = 0;
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (var i = 0; i < frames; i++)
        {
            loop.Tick();
            build += backend.lastBuildMs;
            submit += backend.lastSubmitMs;
            swap += backend.lastSwapMs;
        }
        sw.Stop();
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        Measure.Report("render.window.fps", frames / sw.Elapsed.TotalSeconds, "frames/s");
        Measure.Report("render.window.build", build / frames, "ms/frame");
        // Submission: the lists fed to the GPU and the driver's last flush of them (its draw calls), the swap not.
        Measure.Report("render.window.submit_with_driver_flush", submit / frames, "ms/frame");
        Measure.Report("render.window.swap_not_counted", swap / frames, "ms/frame");
        Measure.Report("render.window.render_pass_cpu", (build + submit) / frames, "ms/frame");
        Measure.Report("render.window.alloc", (double)allocated / frames, "bytes/frame");
        loop.Shutdown();
    }
}
