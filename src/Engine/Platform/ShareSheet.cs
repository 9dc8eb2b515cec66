using System.Diagnostics;

namespace OrvanKite.Engine;

/// <summary>
/// The desktop stand-in for a phone's share sheet: the file is already saved, so we say where
/// and, when the player is at the machine, open its folder.
/// </summary>
public static class ShareSheet
{
    /// <summary>Open the folder in the desktop's file manager (off for tests and headless runs).</summary>
    public static bool openFolder { get; set; }

    public static void ShareFile(string path)
    {
        var full = Path.GetFullPath(path);
        if (!File.Exists(full)) throw new FileNotFoundException("Nothing to share", full);
        Log.Info($"Shared file saved at {full}");
        if (!openFolder) return;
        var folder = Path.GetDirectoryName(full)!;
        var opener = OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var start = new ProcessStartInfo(opener) { UseShellExecute = false };
        start.ArgumentList.Add(folder); // an argument, never a command line
        try { Process.Start(start)?.Dispose(); }
        catch (Exception e) { Log.Warning($"Could not open the folder {folder}: {e.Message}"); }
    }
}
