using System.Globalization;
using System.Reflection;

namespace OrvanKite.Engine;

public enum RuntimePlatform
{
    LinuxPlayer = 0,
    WindowsPlayer = 1,
    OSXPlayer = 2,
    Android = 3,
    IPhonePlayer = 4,
}

/// <summary>The running application: its folders, identity, focus, and the way out.</summary>
public static class Application
{
    internal static bool s_isFocused = true;
    internal static bool s_isPaused;
    internal static bool s_isQuitting;
    internal static bool s_quitRequested;
    private static string? s_persistentDataPath;

    /// <summary>The folder the game may write to between runs. Set from the command line for tests.</summary>
    public static string persistentDataPath
    {
        get => s_persistentDataPath ??= DefaultDataPath();
        set
        {
            s_persistentDataPath = Path.GetFullPath(value);
            Directory.CreateDirectory(s_persistentDataPath);
        }
    }

    /// <summary>The folder the game was installed to (read-only data sits here).</summary>
    public static string dataPath => AppContext.BaseDirectory;

    public static RuntimePlatform platform =>
        OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer :
        OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer : RuntimePlatform.LinuxPlayer;

    public static string identifier { get; set; } = "com.orvankite.game";
    public static string productName { get; set; } = "Orvan Kite";

    public static string version { get; set; } =
        Assembly.GetEntryAssembly()?.GetName().Version?.ToString(3) ?? "1.0.0";

    public static CultureInfo systemCulture => CultureInfo.CurrentUICulture;
    public static bool isFocused => s_isFocused;
    public static bool isPaused => s_isPaused;

    /// <summary>
    /// The player is elsewhere: the window lost the focus or is minimised, and the game was not
    /// asked to run on in the background. The game stands still meanwhile.
    /// </summary>
    public static bool inBackground => !runInBackground && (!s_isFocused || s_isPaused);

    /// <summary>The game goes on in the background (the focus and pause notifications still come). Per loop.</summary>
    public static bool runInBackground { get; set; }
    public static bool isQuitting => s_isQuitting;
    public static bool isPlaying => EngineLoop.Current is { isShutDown: false };

    /// <summary>Raised after components heard OnApplicationFocus.</summary>
    public static event Action<bool>? focusChanged;

    /// <summary>Raised once when the application starts quitting, after components heard OnApplicationQuit.</summary>
    public static event Action? quitting;

    /// <summary>Ends the game after the current frame.</summary>
    public static void Quit()
    {
        s_quitRequested = true;
        EngineLoop.Current?.RequestQuit();
    }

    internal static void RaiseFocusChanged(bool focused) => Raise(focusChanged, focused);

    internal static void RaiseQuitting()
    {
        var h = quitting;
        if (h is null) return;
        foreach (Action a in h.GetInvocationList())
        {
            try { a(); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    private static void Raise(Action<bool>? h, bool value)
    {
        if (h is null) return;
        foreach (Action<bool> a in h.GetInvocationList())
        {
            try { a(value); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    internal static void ResetForLoop()
    {
        s_isFocused = true;
        s_isPaused = false;
        s_isQuitting = false;
        s_quitRequested = false;
        runInBackground = false;
        focusChanged = null;
        quitting = null;
    }

    private static string DefaultDataPath()
    {
        string root;
        if (OperatingSystem.IsWindows())
            root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        else if (OperatingSystem.IsMacOS())
            root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Library", "Application Support");
        else
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
                ? xdg
                : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        }
        var path = Path.Combine(root, "OrvanKite");
        Directory.CreateDirectory(path);
        return path;
    }
}
