using System.Buffers.Binary;
using System.Diagnostics;

namespace OrvanKite.EndToEnd.Tests;

/// <summary>
/// The game's real sound output: ALSA's file plugin stands in for the sound card and writes into
/// a named pipe that this test reads at real-time speed (so the game's audio runs at the pace of
/// a card), measuring the loudness of each half second.
/// </summary>
public sealed class SoundCaptureTests : IDisposable
{
    private readonly DirectoryInfo m_dir = Directory.CreateTempSubdirectory("orvankite-sound");

    public void Dispose() => m_dir.Delete(true);

    [Fact]
    public async Task A_race_start_is_heard_with_its_music_and_start_sound()
    {
        var fifo = Path.Combine(m_dir.FullName, "out.wav");
        using (var mk = Process.Start("mkfifo", fifo)) mk.WaitForExit();
        var conf = Path.Combine(m_dir.FullName, "alsa.conf");
        File.WriteAllText(conf, $"pcm.!default {{ type file; slave {{ pcm {{ type null }} }} file \"{fifo}\" format \"wav\" }}\nctl.!default {{ type null }}\n");
        using var app = AppProcess.Start(new Dictionary<string, string> { ["ALSA_CONFIG_PATH"] = conf },
            "--autoplay", "1", "--frames", "900", "--data-dir", Path.Combine(m_dir.FullName, "data")); // the autopilot starts the race by itself

        var open = Task.Run(() => new FileStream(fifo, FileMode.Open, FileAccess.Read));
        Assert.Same(open, await Task.WhenAny(open, Task.Delay(TimeSpan.FromSeconds(60))));
        using var pipe = await open;
        var windows = ReadLoudness(pipe, seconds: 12);
        // Let the game play on to its last frame; a full pipe would stall it.
        var drain = Task.Run(() => pipe.CopyTo(Stream.Null));
        var (exit, output) = app.WaitForExit(TimeSpan.FromSeconds(90));
        await Task.WhenAny(drain, Task.Delay(TimeSpan.FromSeconds(10)));
        Assert.Equal(0, exit);

        var loud = windows.Count(db => db > -40);
        Assert.True(windows.Max() > -25, $"nothing loud was heard: {string.Join(" ", windows.Select(d => d.ToString("F0")))}");
        Assert.True(loud >= 10, $"the music did not go on: {string.Join(" ", windows.Select(d => d.ToString("F0")))}\n{output}");
    }

    /// <summary>dBFS of each half second of the first <paramref name="seconds"/>, read no faster than they would play.</summary>
    private static List<double> ReadLoudness(Stream pipe, double seconds)
    {
        var head = new byte[12];
        pipe.ReadExactly(head);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(head, 0, 4));
        int channels = 2, rate = 44100, bits = 16;
        var chunk = new byte[8];
        while (true)
        {
            pipe.ReadExactly(chunk);
            var id = System.Text.Encoding.ASCII.GetString(chunk, 0, 4);
            var size = BinaryPrimitives.ReadInt32LittleEndian(chunk.AsSpan(4));
            if (id == "data") break;
            var body = new byte[size];
            pipe.ReadExactly(body);
            if (id != "fmt ") continue;
            channels = BinaryPrimitives.ReadInt16LittleEndian(body.AsSpan(2));
            rate = BinaryPrimitives.ReadInt32LittleEndian(body.AsSpan(4));
            bits = BinaryPrimitives.ReadInt16LittleEndian(body.AsSpan(14));
        }
        Assert.True(bits is 16 or 32, $"unexpected sample size {bits}");
        var frameBytes = channels * bits / 8;
        var buffer = new byte[rate / 50 * frameBytes];
        var windows = new List<double>();
        double sum = 0;
        long n = 0, frames = 0;
        var clock = Stopwatch.StartNew();
        while (frames < seconds * rate)
        {
            pipe.ReadExactly(buffer);
            frames += buffer.Length / frameBytes;
            for (var i = 0; i < buffer.Length; i += bits / 8)
            {
                // The card's 32-bit samples are floats (the plugin labels them integer PCM).
                double v = bits == 16 ? BinaryPrimitives.ReadInt16LittleEndian(buffer.AsSpan(i)) / 32768.0
                                      : BinaryPrimitives.ReadSingleLittleEndian(buffer.AsSpan(i));
                sum += v * v;
                n++;
            }
            if (n >= rate / 2 * channels)
            {
                windows.Add(sum > 0 ? 10 * Math.Log10(sum / n) : -144);
                sum = 0;
                n = 0;
            }
            var ahead = frames / (double)rate - clock.Elapsed.TotalSeconds;
            if (ahead > 0) Thread.Sleep(TimeSpan.FromSeconds(ahead));
        }
        return windows;
    }
}
