/*
 * Builds all the sounds three times with SoundBook and reports the fastest build and the sizes,
 * then plays some of them in a headless engine to time a frame. The clips come from the last of
 * the three builds. A recording device takes the place of the speakers, so no sound hardware takes
 * part in the frame figures.
 */
using System.Diagnostics;
using OrvanKite.ContentBuilder.Sounds;
using OrvanKite.Engine;
using OrvanKite.Engine.Headless;

namespace OrvanKite.Bench;

/// <summary>The build's synthesiser (time and size of every sound) and the frame cost of sources playing music and overlapping one-shots.</summary>
internal static class SoundBench
{
    public static void Run()
    {
        var dir = Path.Combine(FindRepo(), "content", "sound");
        var best = double.MaxValue;
        List<(string name, string fileName, byte[] bytes)> sounds = new();
        for (var i = 0; i < 3; i++)
        {
            var sw = Stopwatch.StartNew();
            sounds = SoundBook.BuildAll(dir);
            best = Math.Min(best, sw.Elapsed.TotalMilliseconds);
        }
        Measure.Report("sound synthesis, every sound (best of 3)", best, "ms");
        Measure.Report("sound bytes in the bundle", sounds.Sum(s => s.bytes.Length) / 1048576.0, "MB");
        Measure.Report("music bytes (menu, battle1, battle2)", sounds.Where(s => s.name is "menu" or "battle1" or "battle2").Sum(s => s.bytes.Length) / 1048576.0, "MB");

        using var engine = new HeadlessEngine();
        AudioSystem.For(engine.loop).SetDevice(new RecordingAudioDevice());
        // Clips are looked up by name below, and ToDictionary throws if two sounds share one.
        var clips = sounds.ToDictionary(s => s.name, s => new AudioClip(s.name, s.bytes, ".wav"));
        var music = new GameObject("Music").AddComponent<AudioSource>();
        music.clip = clips["battle1"];
        music.outputAudioMixerGroup = "Master/Music";
        music.Play();
        var effects = new GameObject("Effects").AddComponent<AudioSource>();
        effects.outputAudioMixerGroup = "Master/Sound";
        // One source holds all ten one-shots, which overlap because they start before the first
        // frame is run.
        for (var i = 0; i < 10; i++) effects.PlayOneShot(clips["explosion"]);
        var (micros, bytes) = Measure.PerCall(60, () => engine.RunFrames(1), warmup: 10);
        Measure.Report("frame with music and 10 one-shots playing (headless)", micros, "µs");
        Measure.Report("frame with music and 10 one-shots playing, allocated", bytes, "B");
    }

    private static string FindRepo()
    {
        // Walks up from the executable's folder until a folder holds the solution file, so the
        // depth of the build output inside the repository does not matter.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "OrvanKite.sln"))) return d.FullName;
        throw new DirectoryNotFoundException("repository not found");
    }
}
