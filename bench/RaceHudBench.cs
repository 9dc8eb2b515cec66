/*
 * Boots the full game in a real window and measures the main thread's time per frame during a
 * race. Run sets up a temporary data folder and a start request, loads the first scene and ticks
 * the loop until the race HUD is active. After 120 untimed frames it measures 600 more, calling
 * Keep before each tick so that the race goes on. TimedBackend wraps the window backend to time
 * polling and rendering, which Run subtracts from the whole tick to get the update time. When
 * there is no display, scene or race, it prints a skip message instead of figures.
 */
using System.Diagnostics;
using OrvanKite.Engine;
using OrvanKite.Engine.RaylibBackend;
using OrvanKite.Game.Prefs;
using OrvanKite.Game.Race;
using OrvanKite.Game.Runtime;
using OrvanKite.Game.States;
using OrvanKite.Game.UI.Contexts;
using OrvanKite.Game.UI.Screens;

namespace OrvanKite.Bench;

/// <summary>
/// The whole game in its window, booted as a player starts it, racing the last level with the
/// race screen up and a finger steering: the main thread's time per frame for the update and for
/// building and submitting the draw lists (the window system's poll and the buffer swap left out).
/// </summary>
internal static class RaceHudBench
{
    public static void Run()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("race.hud.window: skipped (no display; run under xvfb-run -a)");
            return;
        }
        var folder = Directory.CreateTempSubdirectory("orvankite-bench-hud").FullName;
        // Set before the game boots, so that what it saves goes to the temporary folder and not to
        // a player's real profile.
        Application.persistentDataPath = folder;
        var window = new RaylibBackend(new WindowSettings { targetFps = 0 });
        // The window is kept in its own variable as well, because the build and submit times are
        // read from it and not from the wrapper.
        var backend = new TimedBackend(window);
        using var loop = new EngineLoop(new RealClock(), backend);
        var request = LoopService<StartRequest>.current;
        // The request is filled in before the scene loads. Level index 35 counts from zero, hence
        // level36 in the reported names.
        request.autopilot = false;
        request.levelIndex = 35;
        request.league = League.Newbie;
        if (!SceneList.Register())
        {
            Console.WriteLine("race.hud.window: skipped (no built-in scenes next to the bench)");
            return;
        }
        SceneManager.LoadScene(0);
        // The wait is limited to 30 s of wall-clock time, so a boot that never reaches the HUD
        // ends in the skip below and not in an endless loop.
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < 30 && GameState.current?.hud is not { isActivated: true }) loop.Tick();
        if (GameState.current is not { } race || race.hud is not { } hud)
        {
            Console.WriteLine("race.hud.window: skipped (the race did not come up)");
            return;
        }
        for (var i = 0; i < 120; i++)
        {
            Keep(race, hud, i);
            loop.Tick();
        }

        const int frames = 600;
        double update = 0, build = 0, submit = 0;
        var racing = 0;
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < frames; i++)
        {
            Keep(race, hud, i);
            var t0 = Stopwatch.GetTimestamp();
            loop.Tick();
            var total = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            // A tick of 5 ms with 0.5 ms of polling and 3 ms of rendering leaves 1.5 ms of update.
            // Build and submit are added up separately, so render time outside those two is in
            // none of the figures.
            update += total - backend.lastPollMs - backend.lastRenderMs;
            build += window.lastBuildMs;
            submit += window.lastSubmitMs;
            // The share of frames in the Active state shows how far the averages describe actual
            // racing and not a countdown or a wait.
            if (race.state == GameState.State.Active) racing++;
        }
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        Measure.Report("race.hud.window.level36.update", update / frames, "ms/frame");
        Measure.Report("race.hud.window.level36.build", build / frames, "ms/frame");
        Measure.Report("race.hud.window.level36.submit", submit / frames, "ms/frame");
        Measure.Report("race.hud.window.level36.frame_cpu", (update + build + submit) / frames, "ms/frame");
        Measure.Report("race.hud.window.level36.alloc", (double)allocated / frames, "bytes/frame");
        Measure.Report("race.hud.window.level36.racing_share", 100.0 * racing / frames, "%");
        // The loop is shut down before its data folder is deleted. A folder that cannot be removed
        // because of an IOException is left behind, as the figures are already reported.
        loop.Shutdown();
        try { Directory.Delete(folder, true); }
        catch (IOException) { }
    }

    // The tutorials read, the race started again whenever it waits, and a finger circling on the screen.
    private static void Keep(GameState race, UIGameHUD hud, int frame)
    {
        var contexts = ContextManager.instance!;
        // Open dialogs are closed before the race is started or steered in the same frame.
        if (contexts.Get<UIImageDialog>() is { isActivated: true } image) image.HandleClose();
        if (contexts.Get<UITutorialDialog>() is { isActivated: true } tutorial) tutorial.HandleClose();
        if (contexts.Get<UIDialog>() is { isActivated: true } dialog) dialog.HandleClose();
        if (race.state == GameState.State.LevelObserve) hud.HandleTapToStart();
        // The state is read again after the tap, so a race that has just begun its countdown gets
        // its finger in this same frame.
        if (race.state is not (GameState.State.Active or GameState.State.Countdown)) return;
        var middle = new System.Numerics.Vector2(Screen.width / 2f, Screen.height / 2f);
        // The finger goes down only while the HUD still has its default pointer id; after that,
        // frames only move it.
        if (hud.lastPointerId == UIGameHUD.DefaultPointerId) hud.OnFingerDown(0, middle);
        // At 0.02 radians a frame, the finger takes about 314 frames to go round a circle of
        // radius 60 about the middle of the screen.
        var a = frame * 0.02f;
        hud.OnFingerMoved(0, middle + new System.Numerics.Vector2(MathF.Cos(a), MathF.Sin(a)) * 60f);
    }

    /// <summary>Times the window's event poll and its drawing, so the update is what is left of a frame.</summary>
    private sealed class TimedBackend(IEngineBackend inner) : IEngineBackend
    {
        /// <summary>
        /// Both times hold the latest call only, so they must be read after each tick and before
        /// the next.
        /// </summary>
        public double lastPollMs { get; private set; }
        public double lastRenderMs { get; private set; }

        public void Initialize(EngineLoop loop) => inner.Initialize(loop);

        public void PollEvents(EngineLoop loop)
        {
            var t = Stopwatch.GetTimestamp();
            inner.PollEvents(loop);
            lastPollMs = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
        }

        public void Render(EngineLoop loop)
        {
            var t = Stopwatch.GetTimestamp();
            inner.Render(loop);
            lastRenderMs = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
        }

        public void Shutdown(EngineLoop loop) => inner.Shutdown(loop);
        public int ReleaseUnusedTextures(IReadOnlySet<Texture2D> used) => inner.ReleaseUnusedTextures(used);
    }
}
