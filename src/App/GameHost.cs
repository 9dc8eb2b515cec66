/*
 * Carries one run of the program from parsed options to an exit code. Run settles the data paths,
 * takes the folder lock, and then either hands over to a tool mode or starts the engine loop on a
 * headless or window backend. The lock is held until Run returns.
 */
using OrvanKite.Engine;
using OrvanKite.Engine.Headless;
using OrvanKite.Engine.RaylibBackend;

namespace OrvanKite.App;

/// <summary>Puts the engine, the backend and the game together and runs them.</summary>
public static class GameHost
{
    public static int Run(AppOptions options)
    {
        // The paths come first, because the lock and the log file are both placed by
        // persistentDataPath.
        if (options.dataDir is not null) Application.persistentDataPath = options.dataDir;
        if (options.settingsFile is not null) GameSettings.path = Path.GetFullPath(options.settingsFile);
        using var folderLock = DataFolderLock.TryAcquire(Application.persistentDataPath);
        if (folderLock is null) return DataFolderLock.RefusedExitCode;
        // These modes return before the log sinks are added, so they do not open game.log here.
        if (options.storeStress is { } saves) return StoreStress.Run(saves);
        if (options.makeRivals is { } rivalsFile) return RunRivals(options, rivalsFile);
        var console = new ConsoleLogSink();
        using var file = new FileLogSink(Path.Combine(Application.persistentDataPath, "logs", "game.log"));
        Log.AddSink(console);
        Log.AddSink(file);
        try
        {
            if (options.autoplayWorker) return AutoplayRunner.Serve(options);
            if (options.autoplayAll) return AutoplayRunner.Run(options);
            IEngineBackend backend = options.headless ? new PacedHeadlessBackend() : new RaylibBackend(new WindowSettings { placementPath = WindowPlacement.defaultPath });
            ShareSheet.openFolder = !options.headless; // a player at the window sees where the shared picture went
            // Declared inside the try, so the loop is disposed while the log sinks are still
            // attached.
            using var loop = new EngineLoop(new RealClock(), backend);
            Application.runInBackground = options.runInBackground;
            Log.Info($"Orvan Kite {Application.version} starting; data in {Application.persistentDataPath}");
            // The scenes must be registered before scene 0 can be loaded.
            StartScenes.Register(options);
            SceneManager.LoadScene(0);
            if (options.traceRace)
            {
                RaceTrace.Begin();
                UiTrace.Begin();
            }
            if (!options.headless) ScreenshotKey.Begin();

            var frames = 0;
            // Without a frame count the loop runs until quit is requested; with 3 it ticks at most
            // three times.
            var limit = options.frames ?? int.MaxValue;
            while (!loop.quitRequested && frames < limit)
            {
                loop.Tick();
                frames++;
            }
            // Taken before Shutdown, while the last frame is still there. A failed save is logged
            // and the run still returns 0.
            if (options.screenshot is not null)
            {
                if (ScreenCapture.SaveLastFrame(options.screenshot)) Log.Info($"Screenshot saved: {Path.GetFullPath(options.screenshot)}");
                else Log.Error($"Screenshot could not be saved: {options.screenshot}");
            }
            loop.Shutdown();
            Log.Info($"Stopped after {frames} frames");
            return 0;
        }
        catch (Exception e)
        {
            Log.Exception(e);
            return 1;
        }
        finally
        {
            // Detached before the using closes the file on the way out, so nothing is logged to a
            // closed sink.
            Log.RemoveSink(console);
            Log.RemoveSink(file);
        }
    }

    private static int RunRivals(AppOptions options, string file) =>
        AutoplayRunner.InScratchFolder(options, () => Rivals.RivalsMaker.Run(Path.GetFullPath(file), options.seed, options.rivals));
}
