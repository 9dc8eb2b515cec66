using Raylib_cs;

namespace OrvanKite.Engine.RaylibBackend;

/// <summary>The desktop window: events and input in, the picture out.</summary>
public sealed class RaylibBackend : IEngineBackend, IScreenCaptureBackend
{
    private readonly WindowSettings m_settings;
    private bool m_wasMinimized;
    private bool m_wasFocused = true;
    private bool m_windowOpen;

    public RaylibBackend(WindowSettings settings) => m_settings = settings;

    public void Initialize(EngineLoop loop)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(m_settings.width, m_settings.height, m_settings.title);
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is the game's back key, not a way out
        Raylib.SetTargetFPS(m_settings.targetFps);
        m_windowOpen = Raylib.IsWindowReady();
        if (!m_windowOpen) throw new InvalidOperationException("The window could not be opened");
        Log.Info($"Window opened: {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}");
    }

    public void PollEvents(EngineLoop loop)
    {
        // Raylib polls the window's events inside EndDrawing; here we read what they left.
        if (Raylib.WindowShouldClose())
        {
            loop.RequestQuit();
            return;
        }
        if (Raylib.IsKeyPressed(KeyboardKey.F11)) Raylib.ToggleFullscreen();

        var minimized = Raylib.IsWindowMinimized();
        if (minimized != m_wasMinimized)
        {
            m_wasMinimized = minimized;
            loop.NotifyPause(minimized);
        }
        var focused = Raylib.IsWindowFocused();
        if (focused != m_wasFocused)
        {
            m_wasFocused = focused;
            loop.NotifyFocus(focused);
        }
    }

    public void Render(EngineLoop loop)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(m_settings.clearColor);
        Raylib.EndDrawing();
    }

    public bool SaveFramePng(string path)
    {
        if (!m_windowOpen) return false;
        var image = Raylib.LoadImageFromScreen();
        try { return Raylib.ExportImage(image, path); }
        finally { Raylib.UnloadImage(image); }
    }

    public void Shutdown(EngineLoop loop)
    {
        if (!m_windowOpen) return;
        m_windowOpen = false;
        Raylib.CloseWindow();
    }
}

public sealed record WindowSettings
{
    public int width { get; init; } = 540;
    public int height { get; init; } = 960;
    public string title { get; init; } = "Orvan Kite";
    public int targetFps { get; init; } = 60;
    public Raylib_cs.Color clearColor { get; init; } = new(7, 10, 31, 255);
}
