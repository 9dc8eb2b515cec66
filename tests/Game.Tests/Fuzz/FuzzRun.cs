using System.Globalization;
using Xunit.Abstractions;

namespace OrvanKite.Game.Tests.Fuzz;

/// <summary>
/// How many damaged cases each fuzz test tries, and from which seed. CI runs the default
/// thousand; ORVAN_FUZZ_CASES=100000 runs a long night, ORVAN_FUZZ_SEED another sequence.
/// A failing case names its seed and number, so it can be replayed alone.
/// </summary>
public static class FuzzRun
{
    public const int DefaultCases = 1000;
    public const int DefaultSeed = 20261225;

    public static int cases => Read("ORVAN_FUZZ_CASES", DefaultCases);
    public static int seed => Read("ORVAN_FUZZ_SEED", DefaultSeed);

    private static int Read(string name, int fallback) =>
        int.TryParse(Environment.GetEnvironmentVariable(name), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v > 0 ? v : fallback;
}

/// <summary>What one fuzz test found: cases tried, and what went wrong in which of them.</summary>
public sealed class FuzzTally(string what)
{
    private readonly List<string> m_faults = new();

    public int tried { get; private set; }
    public int crashes { get; private set; }
    public int losses { get; private set; }
    public int logFaults { get; private set; }
    public int hangs { get; private set; }

    public void Tried() => tried++;

    public void Crash(int n, string kind, Exception e)
    {
        crashes++;
        Add($"case {n} ({kind}): {e.GetType().Name}: {e.Message}" + Environment.NewLine + "    at " + FirstFrames(e));
    }

    public void Loss(int n, string kind, string detail)
    {
        losses++;
        Add($"case {n} ({kind}): lost {detail}");
    }

    /// <summary>The entry never answered: the game would wait on it for good.</summary>
    public void Hang(int n, string kind, string detail)
    {
        hangs++;
        Add($"case {n} ({kind}): {detail}");
    }

    public void WrongLog(int n, string kind, string detail)
    {
        logFaults++;
        Add($"case {n} ({kind}): {detail}");
    }

    // The first lines of our own code in the trace: where the fault is to be mended.
    private static string FirstFrames(Exception e) =>
        string.Join(" < ", (e.StackTrace ?? "").Split('\n').Select(l => l.Trim()).Where(l => l.StartsWith("at OrvanKite", StringComparison.Ordinal) || l.StartsWith("at Prefs", StringComparison.Ordinal)).Take(3));

    // Each kind of fault keeps its first few examples: the text after the case's description tells them apart.
    private void Add(string line)
    {
        var detail = line[(line.IndexOf("): ", StringComparison.Ordinal) + 3)..];
        var key = detail[..Math.Min(24, detail.Length)];
        if (m_faults.Count(f => f.Contains("): " + key, StringComparison.Ordinal)) < 8) m_faults.Add(line);
    }

    public string summary =>
        $"{what}: {tried} cases (seed {FuzzRun.seed}), {crashes} crashes, {hangs} hangs, {losses} losses, {logFaults} log faults" +
        (m_faults.Count == 0 ? "" : Environment.NewLine + string.Join(Environment.NewLine, m_faults));

    /// <summary>Fails the test with every fault found when there was one.</summary>
    public void AssertClean(ITestOutputHelper output)
    {
        output.WriteLine(summary);
        Assert.True(crashes + hangs + losses + logFaults == 0, summary);
    }
}
