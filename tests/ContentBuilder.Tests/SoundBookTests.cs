/*
 * Checks the sound build from two sides: the shipped sound folder, rendered in full and measured
 * as samples, and small JSON books that must be refused with a telling message. The shipped sounds
 * are built once, on first use, and shared by the tests that measure them. Faults in a chart are
 * expected when the book is rendered, faults in the book itself already when it is parsed.
 */
using System.Text;
using OrvanKite.ContentBuilder.Sounds;

namespace OrvanKite.ContentBuilder.Tests;

public sealed class SoundBookTests
{
    /// <summary>
    /// Climbs from the test binaries' folder to the one holding the solution file, so the depth of
    /// the build output does not matter.
    /// </summary>
    private static string SoundDir()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "OrvanKite.sln"))) return Path.Combine(d.FullName, "content", "sound");
        throw new InvalidOperationException("repository root not found");
    }

    /// <summary>
    /// A failed build is remembered by the Lazy and thrown again to each test that asks.
    /// ToDictionary also throws if two sounds share a name.
    /// </summary>
    private static readonly Lazy<Dictionary<string, float[]>> s_sounds = new(() =>
        SoundBook.BuildAll(SoundDir()).ToDictionary(s => s.name, s => WavFile.ReadMono16(s.bytes)));

    private const int Rate = 22050;

    /// <summary>
    /// Ten times the log of the mean square, so 1.0 is 0 dB: a steady 0.1 has mean square 0.01 and
    /// gives -20. The tiny addend keeps silence finite at -200, and Max keeps an empty span from
    /// dividing by zero.
    /// </summary>
    private static double RmsDb(ReadOnlySpan<float> x)
    {
        double sum = 0;
        foreach (var v in x) sum += v * v;
        return 10 * Math.Log10(sum / Math.Max(1, x.Length) + 1e-20);
    }

    [Fact]
    public void Every_sound_the_game_plays_is_made_and_none_is_silent_or_clipped()
    {
        string[] names = ["button", "buy", "gift", "countdown", "quest", "start", "finish", "unlock", "checkpoint", "explosion", "engine", "menu", "battle1", "battle2"];
        var sounds = s_sounds.Value;
        // Both sides are sorted, so an extra sound fails as surely as a missing one.
        Assert.Equal(names.Order(), sounds.Keys.Order());
        foreach (var (name, samples) in sounds)
        {
            Assert.True(RmsDb(samples) > -30, $"{name} is too quiet: {RmsDb(samples):F1} dBFS");
            Assert.True(samples.Max(MathF.Abs) < 0.999f, $"{name} clips");
        }
    }

    [Theory]
    [InlineData("menu")]
    [InlineData("battle1")]
    [InlineData("battle2")]
    public void Tracks_last_a_minute_or_two_keep_playing_throughout_and_loop_without_a_click(string name)
    {
        var x = s_sounds.Value[name];
        Assert.InRange(x.Length / (double)Rate, 60, 120);
        // No dead stretch: every two seconds carry sound.
        for (var at = 0; at + 2 * Rate <= x.Length; at += 2 * Rate)
            Assert.True(RmsDb(x.AsSpan(at, 2 * Rate)) > -35, $"{name} is silent near {at / Rate} s");
        // The jump from the last sample to the first is no bigger than the track's usual steps.
        var steps = new float[x.Length - 1];
        for (var i = 1; i < x.Length; i++) steps[i - 1] = MathF.Abs(x[i] - x[i - 1]);
        Array.Sort(steps);
        // At 60 s there are 1,322,999 steps and the limit is the one at index 1,321,676: the 1,322
        // largest cannot excuse a click.
        Assert.True(MathF.Abs(x[0] - x[^1]) <= steps[(int)(steps.Length * 0.999)], $"{name} clicks where it loops");
    }

    [Fact]
    public void The_engine_hum_loops_without_a_seam_and_effects_are_short()
    {
        var hum = s_sounds.Value["engine"];
        Assert.True(MathF.Abs(hum[0] - hum[^1]) < 0.05f);
        foreach (var name in new[] { "button", "countdown", "checkpoint" })
            Assert.True(s_sounds.Value[name].Length < Rate / 2, $"{name} is longer than half a second");
    }

    [Theory]
    [InlineData("\"chords\": \"Am F\", \"melody\": \"A4/4 | C5/3\"", "bar 2: the notes last 3 beats")]
    [InlineData("\"chords\": \"Am Xq\"", "not a chord")]
    [InlineData("\"chords\": \"Am Fsus9\"", "unknown chord quality")]
    [InlineData("\"chords\": \"Am F\", \"melody\": \"A4/4\"", "1 melody bars for 2 chords")]
    [InlineData("\"chords\": \"Am\", \"melody\": \"H4/4\"", "not a note")]
    [InlineData("\"chords\": \"Am\", \"melody\": \"A4\"", "is not note/beats")]
    public void A_broken_chart_names_the_track_section_and_problem(string section, string problem)
    {
        var json = "{ \"music\": [ { \"name\": \"t\", \"sections\": { \"A\": { " + section + " } }, \"form\": [\"A\"] } ] }";
        var book = SoundBook.Parse(Encoding.UTF8.GetBytes(json), "sounds.json");
        // Parse has to accept the chart; ToList runs through the result inside the assertion, so
        // errors raised while rendering are caught.
        var e = Assert.Throws<ContentException>(() => book.Render("sounds.json").ToList());
        Assert.Contains("t/A", e.Message);
        Assert.Contains(problem, e.Message);
    }

    /// <summary>
    /// Names differing only in case count as duplicates, and an unknown key such as "effect" is
    /// refused by name.
    /// </summary>
    [Theory]
    [InlineData("{ \"effects\": [ { \"name\": \"a\" }, { \"name\": \"A\" } ] }", "listed twice")]
    [InlineData("{ \"sampleRate\": 1000 }", "sample rate")]
    [InlineData("{ \"effect\": [] }", "effect")]
    public void A_broken_book_is_refused_with_the_reason(string json, string problem)
    {
        var e = Assert.Throws<ContentException>(() => SoundBook.Parse(Encoding.UTF8.GetBytes(json), "sounds.json"));
        Assert.Contains(problem, e.Message);
    }
}
