using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;

namespace OrvanKite.EndToEnd.Tests;

/// <summary>
/// Runs the built game as a child process under the current display and collects what it printed.
/// Every run reads settings whose addresses point at a loopback port nothing listened on a moment
/// ago, so a server running on this machine (the ranking server on its usual port) never answers it.
/// </summary>
internal static class AppProcess
{
    private static readonly Lazy<string> s_settings = new(SettingsWithNoServer);

    /// <summary>
    /// Not an option of the game: given among a test's arguments, it keeps the game's default of
    /// pausing in the background (the harness passes --run-in-background otherwise).
    /// </summary>
    public const string ForegroundOnly = "--(pause-in-background)";

    public static (int exitCode, string output) Run(TimeSpan timeout, params string[] args)
    {
        using var app = Start(args);
        return app.WaitForExit(timeout);
    }

    /// <summary>Starts the game and returns at once, for tests that drive its window while it runs.</summary>
    public static RunningApp Start(params string[] args) => Start(null, args);

    /// <summary>Starts the game with extra environment variables (a sound card set up by an ALSA configuration, for one).</summary>
    public static RunningApp Start(IReadOnlyDictionary<string, string>? environment, params string[] args) =>
        StartWithSettings(s_settings.Value, environment, args);

    /// <summary>Starts the game reading the settings file <paramref name="settings"/> (addresses of a server the test started).</summary>
    public static RunningApp StartWithSettings(string settings, IReadOnlyDictionary<string, string>? environment, params string[] args)
    {
        var dir = AppContext.BaseDirectory;
        var dll = Path.Combine(dir, "OrvanKite.dll");
        if (!File.Exists(dll)) throw new FileNotFoundException("the game was not built next to the tests", dll);
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add("exec");
        psi.ArgumentList.Add(dll);
        foreach (var a in args)
            if (a != ForegroundOnly) psi.ArgumentList.Add(a);
        // Windows of tests running side by side take the focus from each other as they open: a
        // game that paused whenever another one opened would wait for a player who is not there.
        if (!args.Contains(ForegroundOnly)) psi.ArgumentList.Add("--run-in-background");
        psi.ArgumentList.Add("--settings");
        psi.ArgumentList.Add(settings);
        if (environment is not null)
            foreach (var (k, v) in environment) psi.Environment[k] = v;
        return new RunningApp(Process.Start(psi)!);
    }

    private static string SettingsWithNoServer()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return SettingsFor($"http://127.0.0.1:{port}");
    }

    /// <summary>The shipped settings with every address on <paramref name="server"/>, written to a file of its own.</summary>
    public static string SettingsFor(string server, IReadOnlyDictionary<string, string>? extra = null)
    {
        var settings = JsonNode.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "settings.json")))!.AsObject();
        settings["appConfigUrl"] = $"{server}/orvan-kite/appconfig.json";
        settings["serverUrl"] = server;
        settings["bundleBaseUrl"] = $"{server}/bundles/";
        settings["consentUrl"] = server;
        if (extra is not null) foreach (var (k, v) in extra) settings[k] = v;
        var path = Path.Combine(Directory.CreateTempSubdirectory("orvankite-settings").FullName, "settings.json");
        File.WriteAllText(path, settings.ToJsonString());
        return path;
    }
}

/// <summary>A game process started by a test; what it prints is collected as it comes.</summary>
internal sealed class RunningApp : IDisposable
{
    private readonly Process m_process;
    private readonly System.Text.StringBuilder m_output = new();

    public RunningApp(Process process)
    {
        m_process = process;
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (m_output) m_output.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (m_output) m_output.AppendLine(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public int pid => m_process.Id;

    public string output
    {
        get { lock (m_output) return m_output.ToString(); }
    }

    /// <summary>Waits until the output holds <paramref name="text"/>; false when the time ran out or the game ended first.</summary>
    public bool WaitForOutput(string text, TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < until)
        {
            if (output.Contains(text, StringComparison.Ordinal)) return true;
            if (m_process.HasExited) return output.Contains(text, StringComparison.Ordinal);
            Thread.Sleep(50);
        }
        return false;
    }

    public (int exitCode, string output) WaitForExit(TimeSpan timeout)
    {
        if (!m_process.WaitForExit(timeout))
        {
            m_process.Kill(entireProcessTree: true);
            throw new TimeoutException($"the game did not stop within {timeout}");
        }
        m_process.WaitForExit(); // the output readers finish
        return (m_process.ExitCode, output);
    }

    public void Dispose()
    {
        if (!m_process.HasExited)
        {
            m_process.Kill(entireProcessTree: true);
            // Gone before the next start: a dying game still holds its data folder's lock.
            m_process.WaitForExit(10_000);
        }
        m_process.Dispose();
    }
}
