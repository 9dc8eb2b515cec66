/*
 * Starts each named bench as a child process, one after another, and turns the captured text into
 * one markdown report. Run may first hand the whole job to a copy of itself under xvfb-run and
 * return that copy's exit code; an environment variable marks the copy so it does not hand over
 * again. Otherwise it settles the sound setup before the first child starts, since children
 * inherit the environment, then collects a section per bench. The header is built after the loop
 * because it holds the total time, and small helpers fill its machine rows.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace OrvanKite.Bench;

/// <summary>
/// Every bench, one process each, and bench/RESULTS.md written from what they print: the figures,
/// the machine, the date and the command. Without a display the whole run starts again under
/// xvfb-run (when it is installed), so the windowed parts have their window; otherwise they say
/// they were skipped. Figures only: nothing here passes or fails.
/// </summary>
internal static class AllBench
{
    public const string Command = "dotnet run -c Release --project bench -- all";
    /// <summary>
    /// Set only on the restarted copy: its presence blocks a second restart, and Display() reads it
    /// to name the display.
    /// </summary>
    private const string UnderXvfb = "ORVAN_BENCH_UNDER_XVFB";
    private static readonly TimeSpan s_limit = TimeSpan.FromMinutes(10);

    public static int Run(IReadOnlyList<string> names)
    {
        // Which gives null when xvfb-run is not on the path, and the run then goes on in this
        // process without a display.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && Environment.GetEnvironmentVariable(UnderXvfb) is null && Which("xvfb-run") is { } xvfb)
        {
            Console.WriteLine("no display: running every bench under xvfb-run");
            using var again = new ChildProcess(xvfb, ["-a", "-s", "-screen 0 1280x1024x24", "dotnet", Path.Combine(AppContext.BaseDirectory, "OrvanKite.Bench.dll"), "all"],
                new Dictionary<string, string> { [UnderXvfb] = "1" });
            again.Wait(TimeSpan.FromHours(2));
            // ChildProcess buffers the output, so nothing the copy prints shows until it ends.
            // Writing RESULTS.md is the copy's work, so this process returns straight after.
            Console.Write(again.output);
            return again.exitCode;
        }

        UseNullSoundCardWhenNoneIsSet();
        var started = DateTime.UtcNow;
        var sections = new StringBuilder();
        foreach (var name in names)
        {
            Console.WriteLine($"== {name}");
            using var bench = ChildProcess.StartDll("OrvanKite.Bench.dll", [name], ServerBench.CollectorEnvironment(name));
            // Past the limit, Wait kills the bench and returns false; what it printed until then
            // still goes into the report.
            var finished = bench.Wait(s_limit);
            var text = bench.output.TrimEnd();
            Console.WriteLine(text);
            sections.AppendLine($"## {name}").AppendLine();
            sections.AppendLine("```").AppendLine(text.Length > 0 ? text : "(no output)").AppendLine("```");
            // Wait has stopped the clock, so the time runs from the start to the end of the
            // output. The peak is sampled about every 50 ms from the bench process alone, without
            // its children.
            var note = FormattableString.Invariant($"{bench.clock.Elapsed.TotalSeconds:0} s, peak working set of the bench process {bench.peakMegabytes:0} MB");
            // The limit is tested first because a killed process has a nonzero exit code too,
            // which would hide why it ended.
            if (!finished) note += $"; stopped after {s_limit.TotalMinutes:0} min";
            else if (bench.exitCode != 0) note += $"; exited with code {bench.exitCode}";
            sections.AppendLine().AppendLine($"({note})").AppendLine();
        }

        var total = DateTime.UtcNow - started;
        var md = new StringBuilder();
        md.AppendLine("# Benchmark results").AppendLine();
        md.AppendLine($"Written by `{Command}`; each bench ran in a process of its own (`dotnet run -c Release --project bench -- NAME` runs one).");
        md.AppendLine("Figures only, from one run on one machine; compare runs on the same machine.").AppendLine();
        md.AppendLine("| | |").AppendLine("|---|---|");
        md.AppendLine($"| date | {started:yyyy-MM-dd HH:mm} UTC |");
        md.AppendLine($"| CPU | {CpuModel()} |");
        md.AppendLine($"| cores | {Environment.ProcessorCount} |");
        md.AppendLine($"| memory | {MemoryTotal()} |");
        md.AppendLine($"| OS | {RuntimeInformation.OSDescription} ({RuntimeInformation.OSArchitecture}) |");
        md.AppendLine($"| .NET | {RuntimeInformation.FrameworkDescription} |");
        md.AppendLine($"| display | {Display()} |");
        md.AppendLine(FormattableString.Invariant($"| whole run | {total.TotalMinutes:0.0} min |")).AppendLine();
        md.Append(sections);

        var path = Path.Combine(BenchFolder(), "RESULTS.md");
        File.WriteAllText(path, md.ToString().TrimEnd() + "\n");
        Console.WriteLine(FormattableString.Invariant($"wrote {path} ({total.TotalMinutes:0.0} min)"));
        // A bench that failed or was stopped shows only in its note; the exit code stays 0.
        return 0;
    }

    /// <summary>
    /// The marker is tested before DISPLAY because xvfb-run sets DISPLAY as well, and the copy
    /// would pass for a run on an ordinary display.
    /// </summary>
    private static string Display() =>
        Environment.GetEnvironmentVariable(UnderXvfb) is not null ? "Xvfb (xvfb-run -a), Mesa software rendering"
        : string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ? "none: the windowed parts were skipped"
        : "DISPLAY " + Environment.GetEnvironmentVariable("DISPLAY");

    /// <summary>
    /// Without a readable /proc/cpuinfo, or a "model name" line in it, the processor architecture
    /// is given instead.
    /// </summary>
    private static string CpuModel()
    {
        try
        {
            var line = File.ReadLines("/proc/cpuinfo").FirstOrDefault(l => l.StartsWith("model name", StringComparison.Ordinal));
            if (line is not null) return line[(line.IndexOf(':') + 1)..].Trim();
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return RuntimeInformation.ProcessArchitecture.ToString();
    }

    private static string MemoryTotal()
    {
        try
        {
            var line = File.ReadLines("/proc/meminfo").FirstOrDefault(l => l.StartsWith("MemTotal:", StringComparison.Ordinal));
            // "MemTotal: 16384000 kB" splits into three parts; part 1 divided by 1024 * 1024 gives
            // 15.6.
            if (line is not null && long.TryParse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var kb))
                return FormattableString.Invariant($"{kb / (1024.0 * 1024.0):0.0} GB");
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return FormattableString.Invariant($"{GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024.0 * 1024 * 1024):0.0} GB available to .NET");
    }

    // A machine without a sound card fills every section with the sound library's complaints and
    // measures no mixing; the null device (as the test script uses) takes the sound and says nothing.
    private static void UseNullSoundCardWhenNoneIsSet()
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable("ALSA_CONFIG_PATH") is not null || File.Exists("/proc/asound/card0/id")) return;
        var conf = Path.Combine(Path.GetTempPath(), "orvankite-bench-alsa.conf");
        File.WriteAllText(conf, "pcm.!default { type null }\nctl.!default { type null }\n");
        Environment.SetEnvironmentVariable("ALSA_CONFIG_PATH", conf);
    }

    // The bench's source folder: RESULTS.md sits beside Program.cs, whatever folder the run started in.
    private static string BenchFolder()
    {
        // Climbs from the folder of the binaries to the first parent holding Bench.csproj; when
        // none does, the current folder is used.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Bench.csproj"))) return dir.FullName;
        return Directory.GetCurrentDirectory();
    }

    private static string? Which(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
        .Select(d => Path.Combine(d, program)).FirstOrDefault(File.Exists);
}
