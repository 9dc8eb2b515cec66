namespace OrvanKite.Engine;

/// <summary>
/// The size of the picture in pixels, as the backend last reported it (540×960 until then), and
/// the window's display mode: the game asks for full screen or a window size here, and the
/// backend takes the request on its next frame (a backend without a window keeps it as asked).
/// </summary>
public static class Screen
{
    private sealed class Size
    {
        public int width = 540, height = 960;
        public bool fullScreen;
        public bool fullScreenRequested;
        public (int width, int height)? windowSizeRequested;
        public float dpi;
        public Rect? safeArea;
        public bool placementRestored;
        public Action<bool>? onFullScreenKey;
    }

    private static Size? Current => EngineLoop.Current is { } loop ? loop.GetService(static _ => new Size()) : null;

    public static int width => Current?.width ?? 540;
    public static int height => Current?.height ?? 960;

    /// <summary>The window covers the screen (as last asked for or reported).</summary>
    public static bool fullScreen
    {
        get => Current?.fullScreen ?? false;
        set
        {
            if (Current is not { } s) return;
            s.fullScreen = value;
            s.fullScreenRequested = true;
        }
    }

    /// <summary>Asks for a window of <paramref name="w"/>×<paramref name="h"/> pixels (taken when not full screen).</summary>
    public static void SetWindowSize(int w, int h)
    {
        if (Current is { } s) s.windowSizeRequested = (Math.Max(1, w), Math.Max(1, h));
    }

    /// <summary>Pixels per inch of the display; 0 when the backend does not know it.</summary>
    public static float dpi
    {
        get => Current?.dpi ?? 0f;
        set { if (Current is { } s) s.dpi = MathF.Max(0f, value); }
    }

    /// <summary>The part of the screen clear of notches and rounded corners; a desktop window is safe all over unless told otherwise.</summary>
    public static Rect safeArea
    {
        get => Current?.safeArea ?? new Rect(0, 0, width, height);
        set { if (Current is { } s) s.safeArea = value; }
    }

    /// <summary>The backend reports the drawable size here each frame (a resize changes it).</summary>
    public static void SetSize(EngineLoop loop, int width, int height)
    {
        var s = loop.GetService(static _ => new Size());
        s.width = Math.Max(1, width);
        s.height = Math.Max(1, height);
    }

    /// <summary>The backend reports a display mode changed outside the game (a key of the window system).</summary>
    public static void ReportFullScreen(EngineLoop loop, bool on) => loop.GetService(static _ => new Size()).fullScreen = on;

    /// <summary>
    /// The window came back where the player left it last time (size and position from the data
    /// folder), so a stored window size from the settings must not override it at start.
    /// </summary>
    public static bool windowPlacementRestored => Current?.placementRestored ?? false;

    /// <summary>The backend reports that it put the window back where it was last time.</summary>
    public static void ReportPlacementRestored(EngineLoop loop) => loop.GetService(static _ => new Size()).placementRestored = true;

    /// <summary>
    /// F11 was pressed and full screen toggled (with the new state): the game keeps the choice.
    /// Per loop, so a fresh loop starts with no listeners.
    /// </summary>
    public static event Action<bool>? onFullScreenKey
    {
        add { if (Current is { } s) s.onFullScreenKey += value; }
        remove { if (Current is { } s) s.onFullScreenKey -= value; }
    }

    /// <summary>
    /// F11 toggles full screen wherever the game is, as desktop players expect; the loop calls
    /// this once a frame after the input is read, and the backend applies the request next frame.
    /// </summary>
    internal static void HandleFullScreenKey(EngineLoop loop)
    {
        if (!InputState.For(loop).GetKeyDown(KeyCode.F11)) return;
        var s = loop.GetService(static _ => new Size());
        s.fullScreen = !s.fullScreen;
        s.fullScreenRequested = true;
        var h = s.onFullScreenKey;
        if (h is null) return;
        foreach (Action<bool> a in h.GetInvocationList())
        {
            try { a(s.fullScreen); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    /// <summary>For the backend: the display change asked for since the last call, if any.</summary>
    public static bool TakeDisplayRequest(EngineLoop loop, out bool? fullScreen, out (int width, int height)? windowSize)
    {
        var s = loop.GetService(static _ => new Size());
        fullScreen = s.fullScreenRequested ? s.fullScreen : null;
        windowSize = s.windowSizeRequested;
        s.fullScreenRequested = false;
        s.windowSizeRequested = null;
        return fullScreen is not null || windowSize is not null;
    }
}
