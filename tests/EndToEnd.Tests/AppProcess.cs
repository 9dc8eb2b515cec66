using System.Diagnostics;

namespace OrvanKite.EndToEnd.Tests;

/// <summary>Runs the built game as a child process under the current display and collects what it printed.</summary>
internal static class AppProcess
{
    public static (int exitCode, string output) Run(TimeSpan timeout, params string[] args)
    {
        var dir = AppContext.BaseDirectory;
        var dll = Path.Combine(dir, "OrvanKite.dll");
        if (!File.Exists(dll)) throw new FileNotFoundException("the game was not built next to the tests", dll);
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add("exec");
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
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
}
