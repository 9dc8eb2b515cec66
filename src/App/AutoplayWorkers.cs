using System.Diagnostics;
using System.Globalization;
using System.Text;
using OrvanKite.Engine;

namespace OrvanKite.App;

/// <summary>
/// The batch's runs flown by several processes at once. Every worker is this executable booted
/// once on a data folder of its own, flying the jobs it is handed one after another (the runs do
/// not depend on what flew before them, so any worker may take any job). The engine and the game
/// keep their state in process-wide statics, so the workers are processes rather than threads.
/// Jobs go out in the batch's order to whichever worker is free; their outcomes, and the log lines
/// each worker printed while flying them, come back in that same order whatever the finishing order.
/// </summary>
internal sealed class AutoplayWorkers : IDisposable
{
    public const int DefaultMost = 8;

    /// <summary>One worker per core, at most <see cref="DefaultMost"/> (past that the start-up of each costs more than it saves).</summary>
    public static int DefaultCount => Math.Clamp(Environment.ProcessorCount, 1, DefaultMost);

    private readonly Worker?[] m_workers;
    private readonly TextWriter m_log;

    /// <summary>Starts <paramref name="count"/> workers, their data folders under <paramref name="scratch"/>; what they log goes to <paramref name="log"/> (the console by default).</summary>
    public AutoplayWorkers(int count, string scratch, string? settingsFile = null, TextWriter? log = null)
    {
        m_log = log ?? Console.Out;
        m_workers = new Worker?[count];
        for (var k = 0; k < count; k++)
            m_workers[k] = Worker.Start(k, Path.Combine(scratch, "worker-" + k.ToString(CultureInfo.InvariantCulture)), settingsFile, m_log);
    }

    /// <summary>Workers alive.</summary>
    public int count => m_workers.Count(w => w is not null);

    /// <summary>
    /// Flies <paramref name="jobs"/> on the workers; <paramref name="done"/> is called once a job, in
    /// the jobs' order, under a lock (never from two threads at once), after the log lines its worker
    /// printed while flying it. A job whose worker stopped before answering is done as
    /// <see cref="AutoplayOutcome.Lost"/>; the rest go to the workers still flying.
    /// </summary>
    public void Fly(IReadOnlyList<AutoplayJob> jobs, Action<AutoplayJob, AutoplayOutcome> done)
    {
        var results = new (AutoplayOutcome outcome, string log)?[jobs.Count];
        var printed = 0;
        var next = -1;
        var gate = new object();
        void Post(int index, AutoplayOutcome outcome, string log)
        {
            lock (gate)
            {
                results[index] = (outcome, log);
                while (printed < jobs.Count && results[printed] is { } r)
                {
                    if (r.log.Length > 0) m_log.Write(r.log);
                    done(jobs[printed], r.outcome);
                    results[printed++] = null;
                }
            }
        }
        var threads = new List<Thread>();
        for (var w = 0; w < m_workers.Length; w++)
        {
            if (m_workers[w] is not { } worker) continue;
            var k = w;
            var t = new Thread(() =>
            {
                if (!worker.Fly(jobs, () => Interlocked.Increment(ref next), Post)) m_workers[k] = null;
            }) { IsBackground = true, Name = "autopilot worker " + k };
            threads.Add(t);
            t.Start();
        }
        foreach (var t in threads) t.Join();
        // Whatever no worker lived to fly (anything flown after it is passed on with it).
        lock (gate)
            while (printed < jobs.Count) Post(printed, AutoplayOutcome.Lost, "");
    }

    /// <summary>Ends the workers (the end of their input) and passes on what they printed after their last job.</summary>
    public void Dispose()
    {
        for (var k = 0; k < m_workers.Length; k++)
        {
            m_workers[k]?.Dispose();
            m_workers[k] = null;
        }
    }

    private sealed class Worker : IDisposable
    {
        private readonly int m_id;
        private readonly Process m_process;
        private readonly StringBuilder m_log = new();
        private readonly TextWriter m_tail;

        private Worker(int id, Process process, TextWriter tail)
        {
            m_id = id;
            m_process = process;
            m_tail = tail;
        }

        public static Worker? Start(int id, string dataDir, string? settingsFile, TextWriter tail)
        {
            try
            {
                Directory.CreateDirectory(dataDir);
                var process = Process.Start(StartInfo(dataDir, settingsFile)) ?? throw new InvalidOperationException("no process");
                return new Worker(id, process, tail);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or System.ComponentModel.Win32Exception)
            {
                Console.Error.WriteLine($"autopilot worker {id} did not start: {e.Message}");
                return null;
            }
        }

        // Takes jobs until none are left; false when the worker stopped (its job is posted as lost).
        public bool Fly(IReadOnlyList<AutoplayJob> jobs, Func<int> take, Action<int, AutoplayOutcome, string> post)
        {
            int index;
            while ((index = take()) < jobs.Count)
            {
                AutoplayOutcome? outcome = null;
                try
                {
                    m_process.StandardInput.WriteLine(AutoplayWorker.Job(index, jobs[index]));
                    m_process.StandardInput.Flush();
                    while (m_process.StandardOutput.ReadLine() is { } line)
                    {
                        if (AutoplayWorker.TryParseAnswer(line, out var answered, out var o) && answered == index)
                        {
                            outcome = o;
                            break;
                        }
                        m_log.AppendLine(line);
                    }
                }
                catch (IOException) { }
                post(index, outcome ?? AutoplayOutcome.Lost, m_log.ToString());
                m_log.Clear();
                if (outcome is null)
                {
                    m_process.WaitForExit(5000);
                    Console.Error.WriteLine($"autopilot worker {m_id} stopped flying ({(m_process.HasExited ? "exit code " + m_process.ExitCode : "no answer")}); its job counts as not finished");
                    Dispose();
                    return false;
                }
            }
            return true;
        }

        public void Dispose()
        {
            try
            {
                if (!m_process.HasExited)
                {
                    m_process.StandardInput.Close();
                    var tail = m_process.StandardOutput.ReadToEnd();
                    if (tail.Length > 0) m_tail.Write(tail);
                    m_process.WaitForExit();
                }
            }
            catch (Exception e) when (e is IOException or InvalidOperationException) { }
            m_process.Dispose();
        }
    }

    private const string TierDelayVariable = "DOTNET_TC_CallCountingDelayMs";

    private static ProcessStartInfo StartInfo(string dataDir, string? settingsFile)
    {
        var info = new ProcessStartInfo
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            StandardOutputEncoding = Encoding.UTF8,
            UseShellExecute = false,
        };
        // The executable this code belongs to: its own launcher when it has one beside it, else through dotnet.
        var assembly = typeof(AutoplayWorkers).Assembly.Location;
        var launcher = Path.ChangeExtension(assembly, OperatingSystem.IsWindows() ? ".exe" : null);
        if (File.Exists(launcher)) info.FileName = launcher;
        else
        {
            info.FileName = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
            info.ArgumentList.Add(assembly);
        }
        // A worker lives a second or two: the runtime's wait before it optimises the code that runs
        // most (a pause for start-up to settle) would leave it flying unoptimised code for most of
        // its life. Optimised or not, the code computes the same flights.
        if (Environment.GetEnvironmentVariable(TierDelayVariable) is null) info.Environment[TierDelayVariable] = "0";
        foreach (var a in new[] { "--headless", AutoplayWorker.Option, "--data-dir", dataDir }) info.ArgumentList.Add(a);
        if (settingsFile is not null)
        {
            info.ArgumentList.Add("--settings");
            info.ArgumentList.Add(Path.GetFullPath(settingsFile));
        }
        return info;
    }
}
