using System.Diagnostics;

namespace OrvanKite.EndToEnd.Tests;

/// <summary>Real input into a game window on the test's display, through xdotool: what a player's mouse and keys do.</summary>
internal static class Xdo
{
    public static string Run(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("xdotool could not be started");
        var text = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return text.Trim();
    }

    /// <summary>The window of the game process <paramref name="pid"/>, once it is mapped.</summary>
    public static string WaitForWindow(int pid, TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < until)
        {
            var found = Run("search", "--onlyvisible", "--pid", pid.ToString(System.Globalization.CultureInfo.InvariantCulture));
            if (found.Length > 0) return found.Split('\n')[0];
            Thread.Sleep(200);
        }
        throw new TimeoutException("the game's window did not appear");
    }

    /// <summary>Moves the pointer to (x, y) of the window, in window pixels from its top-left corner.</summary>
    public static void MoveTo(string window, int x, int y) =>
        Run("mousemove", "--window", window, x.ToString(System.Globalization.CultureInfo.InvariantCulture), y.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>A press and a release sent back to back: both fall between two frames of the game.</summary>
    public static void QuickClick() => Run("click", "1");
}
