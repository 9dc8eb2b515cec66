using System.Globalization;
using OrvanKite.Engine;
using OrvanKite.Game.Prefs;

namespace OrvanKite.Game.UI.Screens;

/// <summary>
/// The desktop's display choices from the settings panel: full screen or a window of one of a
/// few portrait sizes. Kept in the plain preference store and applied again at every start.
/// </summary>
public static class DisplaySettings
{
    public const string FullScreenKey = "display_fullscreen";
    public const string WindowSizeKey = "display_window_size";

    public static readonly (int width, int height)[] WindowSizes = [(540, 960), (720, 1280), (900, 1600)];

    public static bool fullScreen => TryCatchPrefs.GetBool(FullScreenKey);

    /// <summary>The stored window size's index, kept inside the list (a damaged value picks the first).</summary>
    public static int windowSizeIndex
    {
        get
        {
            var i = TryCatchPrefs.GetInt(WindowSizeKey, 0);
            return i >= 0 && i < WindowSizes.Length ? i : 0;
        }
    }

    public static IEnumerable<string> windowSizeTitles =>
        WindowSizes.Select(s => string.Format(CultureInfo.InvariantCulture, "{0} × {1}", s.width, s.height));

    public static void SetFullScreen(bool on)
    {
        TryCatchPrefs.SetBoolAndSave(FullScreenKey, on);
        Screen.fullScreen = on;
    }

    public static void SetWindowSize(int index)
    {
        if (index < 0 || index >= WindowSizes.Length) return;
        TryCatchPrefs.SetInt(WindowSizeKey, index);
        var (w, h) = WindowSizes[index];
        Screen.SetWindowSize(w, h);
    }

    /// <summary>
    /// Asks the window for the stored choices (once at start; nothing stored, nothing asked) and
    /// keeps F11's choice from then on. A window put back where the player left it keeps that
    /// size: it is newer than the size picked in the settings.
    /// </summary>
    public static void ApplyStored()
    {
        if (TryCatchPrefs.HasKey(WindowSizeKey) && !Screen.windowPlacementRestored)
        {
            var (w, h) = WindowSizes[windowSizeIndex];
            Screen.SetWindowSize(w, h);
        }
        if (TryCatchPrefs.HasKey(FullScreenKey)) Screen.fullScreen = fullScreen;
        Screen.onFullScreenKey -= s_keepKeyChoice;
        Screen.onFullScreenKey += s_keepKeyChoice;
    }

    // F11 is the keyboard's full-screen switch: its choice is kept like the settings' switch.
    private static readonly Action<bool> s_keepKeyChoice = static on => TryCatchPrefs.SetBoolAndSave(FullScreenKey, on);
}
