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

    public static (int exitCode, string output) Run(TimeSpan timeout, params string[] args)
    {
        var dir = AppContext.BaseDirectory;
        var dll = Path.Combine(dir, "OrvanKite.dll");
        if (!File.Exists(dll)) throw new FileNotFoundException("the game was not built next to the tests", dll);
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add("exec");
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add("--settings");
        psi.ArgumentList.Add(s_settings.Value);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"the game did not stop within {timeout}");
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    private static string SettingsWithNoServer()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        var settings = JsonNode.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "settings.json")))!.AsObject();
        settings["appConfigUrl"] = $"http://127.0.0.1:{port}/orvan-kite/appconfig.json";
        settings["serverUrl"] = $"http://127.0.0.1:{port}";
        settings["bundleBaseUrl"] = $"http://127.0.0.1:{port}/bundles/";
        var path = Path.Combine(Directory.CreateTempSubdirectory("orvankite-settings").FullName, "settings.json");
        File.WriteAllText(path, settings.ToJsonString());
        return path;
    }
}
