using System.Diagnostics;
using OrvanKite.Engine;
using OrvanKite.Engine.Headless;
using OrvanKite.Game.Prefs;
using OrvanKite.Game.Runtime;
using OrvanKite.Game.States;
using OrvanKite.Game.UI.Contexts;
using OrvanKite.Game.UI.Screens;

namespace OrvanKite.Bench;

/// <summary>
/// The level map through the game's own start-up, on a scratch profile: the time from the preloader
/// to the shown map, and a full rebuild of its pages (a league change, a block bought) with the
/// shipped 36 levels and with 100, each followed by the frame that lays it out.
/// </summary>
internal static class WorldBench
{
    public static void Run()
    {
        if (ShippedBundle.main is not { } main)
        {
            Console.Error.WriteLine("world: the shipped bundle is missing (build the App first)");
            return;
        }
        var oldData = Application.persistentDataPath;
        var dir = Directory.CreateTempSubdirectory("orvankite-worldbench").FullName;
        Application.persistentDataPath = dir;
        try
        {
            using var engine = new HeadlessEngine();
            OrvanKite.Game.Online.MainBundleLoader.UseBundle(main); // the bundle is kept per loop
            LoopService<StartRequest>.current.screen = StartRequest.WorldScreen;
            if (!SceneList.Register()) return;
            var sw = Stopwatch.StartNew();
            SceneManager.LoadScene(LoadStartScene.StartSceneName);
            var frames = 0;
            while (Map() is not { isActivated: true } m || m.blocks.Count == 0)
            {
                if (++frames > 600) { Console.Error.WriteLine($"world: the level map did not open (state {(StatesManager.hasInstance ? StatesManager.instance!.current?.GetType().Name : "none")})"); return; }
                engine.RunFrames(1);
            }
            Measure.Report("world.boot_to_map", sw.Elapsed.TotalMilliseconds, "ms");
            Measure.Report("world.boot_to_map_frames", frames, "frames");
            var map = Map()!;
            Rebuild(engine, map, "world.rebuild.36_levels");
            GamePrefs.instance!.player.totalLevelsCount = 100;
            Rebuild(engine, map, "world.rebuild.100_levels");
        }
        finally
        {
            Application.persistentDataPath = oldData;
            try { Directory.Delete(dir, true); }
            catch (IOException) { }
        }
    }

    private static UIWorldSelector? Map() => ContextManager.hasInstance ? ContextManager.instance!.Get<UIWorldSelector>() : null;

    private static void Rebuild(HeadlessEngine engine, UIWorldSelector map, string name)
    {
        var (us, bytes) = Measure.PerCall(100, () =>
        {
            map.UpdateLeague();
            map.UpdatePage(false);
            engine.RunFrames(1);
        }, warmup: 10);
        Measure.Report(name, us / 1000.0, "ms");
        Measure.Report(name + "_alloc", bytes / 1024.0, "KiB");
    }
}
