using OrvanKite.App.Demos;
using OrvanKite.Engine;
using OrvanKite.Engine.Headless;
using OrvanKite.Engine.RaylibBackend;
using OrvanKite.Game.Prefs;

namespace OrvanKite.Bench;

/// <summary>
/// Pictures of shipped levels flown by the autopilot in the window on a hand-moved clock (60
/// frames a second), so two builds can be compared picture by picture: the overview, and two
/// moments of the flight, and one with the frame counters shown. Not a benchmark: `shots DIR`
/// writes level{N}_f{F}.png and counters.png into DIR.
/// </summary>
internal static class Shots
{
    private static readonly int[] s_levels = [1, 19, 28, 36];
    private static readonly int[] s_frames = [60, 400, 700];

    public static void Run(string folder)
    {
        if (ShippedBundle.main is not { } main) { Console.WriteLine("shots: no shipped bundle"); return; }
        Directory.CreateDirectory(folder);
        var backend = new RaylibBackend(new WindowSettings { targetFps = 0 });
        using var engine = new HeadlessEngine(backend);
        foreach (var level in s_levels)
        {
            BenchRace.Open(engine, main, level - 1, League.Newbie, overviewSeconds: 2f);
            var frame = 0;
            foreach (var shot in s_frames)
            {
                engine.RunFrames(shot - frame);
                frame = shot;
                var path = Path.Combine(folder, $"level{level}_f{shot}.png");
                Console.WriteLine(ScreenCapture.SaveLastFrame(path) ? path : $"not saved: {path}");
            }
        }
        // The last level once more with the frame counters shown, as F3 shows them.
        backend.renderStatsVisible = true;
        engine.RunFrames(2);
        var overlay = Path.Combine(folder, "counters.png");
        Console.WriteLine(ScreenCapture.SaveLastFrame(overlay) ? overlay : $"not saved: {overlay}");
        engine.loop.Shutdown();
    }
}
