using System.Diagnostics;
using System.Text.RegularExpressions;

namespace OrvanKite.Server.Tests.Support;

/// <summary>
/// The ranking server as a process of its own (the built server beside this assembly), on a port the
/// system picks, so it can be killed outright the way a crash or an operator's kill -9 would stop it.
/// </summary>
public sealed partial class ServerProcess : IDisposable
{
    private readonly Process m_process;
    private readonly TaskCompletionSource<string> m_url = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly System.Text.StringBuilder m_output = new();

    public string url { get; }
    public int pid => m_process.Id;

    [GeneratedRegex(@"Ranking server on (http://[^ ,;]+)")]
    private static partial Regex Listening();

    private ServerProcess(string dataDir, string? database)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "OrvanKite.Server.dll");
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        info.ArgumentList.Add(dll);
        foreach (var a in new[] { "--urls", "http://127.0.0.1:0", "--data-dir", dataDir }) info.ArgumentList.Add(a);
        if (database is not null)
        {
            info.ArgumentList.Add("--db");
            info.ArgumentList.Add(database);
        }
        // Refusals are logged as warnings; under a hostile load they would only slow the test down.
        info.Environment["Logging__LogLevel__OrvanKite.Server.Endpoints.UploadEndpoint"] = "Error";
        m_process = Process.Start(info) ?? throw new InvalidOperationException("could not start the server");
        m_process.OutputDataReceived += (_, e) => Seen(e.Data);
        m_process.ErrorDataReceived += (_, e) => Seen(e.Data);
        m_process.BeginOutputReadLine();
        m_process.BeginErrorReadLine();
        if (!m_url.Task.Wait(TimeSpan.FromSeconds(60)) || m_process.HasExited)
        {
            Kill();
            throw new InvalidOperationException("the server did not start:\n" + output);
        }
        url = m_url.Task.Result;
    }

    public static ServerProcess Start(string dataDir, string? database = null) => new(dataDir, database);

    public string output { get { lock (m_output) return m_output.ToString(); } }

    private void Seen(string? line)
    {
        if (line is null) return;
        lock (m_output) m_output.AppendLine(line);
        if (Listening().Match(line) is { Success: true } m) m_url.TrySetResult(m.Groups[1].Value);
    }

    /// <summary>Peak resident memory so far, in bytes (Linux), or 0 where it can not be read.</summary>
    public long PeakWorkingSet()
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    return long.Parse(line[6..].Trim().Split(' ')[0]) * 1024;
        }
        catch (IOException) { }
        return 0;
    }

    /// <summary>SIGKILL: no clean stop, no flush, no goodbye.</summary>
    public void Kill()
    {
        try { m_process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        m_process.WaitForExit(30_000);
    }

    /// <summary>A clean stop (SIGTERM), waited for.</summary>
    public void Stop()
    {
        if (m_process.HasExited) return;
        Process.Start("kill", ["-TERM", pid.ToString()])?.WaitForExit();
        if (!m_process.WaitForExit(30_000)) Kill();
    }

    public void Dispose()
    {
        if (!m_process.HasExited) Kill();
        m_process.Dispose();
    }
}
