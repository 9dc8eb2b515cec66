using System.Diagnostics;

namespace OrvanKite.Bench;

/// <summary>Times a piece of work over many repetitions and reports one figure a line.</summary>
internal static class Measure
{
    /// <summary>Runs <paramref name="body"/> <paramref name="count"/> times after a warm-up; returns µs per call and bytes allocated per call.</summary>
    public static (double micros, double bytes) PerCall(int count, Action body, int warmup = 200)
    {
        for (var i = 0; i < warmup; i++) body();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (var i = 0; i < count; i++) body();
        sw.Stop();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        return (sw.Elapsed.TotalMilliseconds * 1000.0 / count, (double)allocated / count);
    }

    public static void Report(string name, double value, string unit) =>
        Console.WriteLine(FormattableString.Invariant($"{name}: {value:0.###} {unit}"));
}
