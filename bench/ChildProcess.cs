using System.Diagnostics;
using System.Text;

namespace OrvanKite.Bench;

/// <summary>A process of ours started for a figure: its output lines, its wall time, and its peak working set.</summary>
internal sealed class ChildProcess : IDisposable
{
    private readonly Process m_process;
    private readonly StringBuilder m_output = new();
    private readonly Thread m_watch;
    private long m_peak;
    private volatile bool m_stop;

    public readonly Stopwatch clock = Stopwatch.StartNew();

    /// <summary>Runs <paramref name="dll"/> (beside the bench) with the dotnet host on the path.</summary>
    public static ChildProcess StartDll(string dll, IEnumerable<string> args, IDictionary<string, string>? env = null) =>
        new("dotnet", [Path.Combine(AppContext.BaseDirectory, dll), .. args], env);

    public ChildProcess(string file, IEnumerable<string> args, IDictionary<string, string>? env = null)
    {
        var info = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        if (env is not null) foreach (var (k, v) in env) info.Environment[k] = v;
        m_process = new Process { StartInfo = info };
        m_process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (m_output) m_output.AppendLine(e.Data); };
        m_process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (m_output) m_output.AppendLine(e.Data); };
        m_process.Start();
        m_process.BeginOutputReadLine();
        m_process.BeginErrorReadLine();
        // The kernel keeps the high-water mark while the process lives: the last reading is the peak so far.
        m_watch = new Thread(() =>
        {
            while (!m_stop)
            {
                try
                {
                    m_process.Refresh();
                    if (m_process.HasExited) break;
                    m_peak = Math.Max(m_peak, m_process.PeakWorkingSet64);
                }
                catch (InvalidOperationException) { break; }
                Thread.Sleep(50);
            }
        }) { IsBackground = true };
        m_watch.Start();
    }

    public int id => m_process.Id;
    public double peakMegabytes => m_peak / (1024.0 * 1024.0);
    public bool hasExited => m_process.HasExited;

    public string output
    {
        get { lock (m_output) return m_output.ToString(); }
    }

    /// <summary>Waits for the end; false (and the process ended) when it ran past <paramref name="limit"/>.</summary>
    public bool Wait(TimeSpan limit)
    {
        var done = m_process.WaitForExit(limit);
        if (!done) Stop();
        m_process.WaitForExit(); // the output is read to its end
        clock.Stop();
        m_stop = true;
        return done;
    }

    public int exitCode => m_process.HasExited ? m_process.ExitCode : -1;

    /// <summary>Ends this process (and only it, with its own children).</summary>
    public void Stop()
    {
        try { if (!m_process.HasExited) m_process.Kill(entireProcessTree: true); }
        catch (InvalidOperationException) { }
    }

    public void Dispose()
    {
        m_stop = true;
        Stop();
        m_process.Dispose();
    }
}
