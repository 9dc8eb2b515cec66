using System.Diagnostics;
using Raylib_cs;

namespace OrvanKite.Engine.RaylibBackend;

/// <summary>
/// The desktop window: events and input in, the picture out. Each frame the engine builds its
/// draw lists (world, then screen-space canvases) and the render device draws them.
/// </summary>
public sealed class RaylibBackend : IEngineBackend, IScreenCaptureBackend
{
    private readonly WindowSettings m_settings;
    private bool m_wasMinimized;
    private bool m_wasFocused = true;
    private bool m_windowOpen;
    private DesktopRect? m_windowed;
    private RaylibTextures? m_textures;
    private RaylibFonts? m_fonts;
    private RaylibRenderDevice? m_device;
    private RaylibAudioDevice? m_audio;
    private RenderStatsOverlay? m_overlay;
    private readonly RaylibInput m_input = new();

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

        m_textures = new RaylibTextures();
        m_fonts = new RaylibFonts(m_settings.defaultFontPath);
        m_device = new RaylibRenderDevice(m_textures, m_fonts, RenderStats.For(loop));
        m_overlay = new RenderStatsOverlay(RenderStats.For(loop));
        RenderRegistry.For(loop).AddScreenDrawer(m_overlay);
        loop.SetService<ITextMeasurer>(m_fonts);
        RestorePlacement(loop);
        Screen.SetSize(loop, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

        m_audio = new RaylibAudioDevice();
        AudioSystem.For(loop).SetDevice(m_audio);
    }

    public void PollEvents(EngineLoop loop)
    {
        // Raylib polls the window's events inside EndDrawing; here we read what they left.
        if (Raylib.WindowShouldClose())
        {
            // The window's close button or the window manager's close: the same way out as the
            // game's own exit, so the quit notifications save the profile on the way.
            if (!loop.quitRequested) Log.Info("Window -> closed by the window system");
            loop.RequestQuit();
            return;
        }
        ApplyDisplayRequest(loop); // F11 is read by the loop and arrives here as a request
        if (Raylib.IsKeyPressed(KeyboardKey.F3) && m_overlay is not null) m_overlay.visible = !m_overlay.visible;

        var minimized = Raylib.IsWindowMinimized();
        if (minimized != m_wasMinimized)
        {
            m_wasMinimized = minimized;
            Log.Info(minimized ? "Window -> minimised" : "Window -> restored");
            loop.NotifyPause(minimized);
        }
        var focused = Raylib.IsWindowFocused();
        if (focused != m_wasFocused)
        {
            m_wasFocused = focused;
            Log.Info(focused ? "Window -> focused" : "Window -> lost the focus");
            loop.NotifyFocus(focused);
        }
        var height = Raylib.GetScreenHeight();
        Screen.SetSize(loop, Raylib.GetScreenWidth(), height);
        m_input.Poll(InputState.For(loop), height);
    }

    /// <summary>Whether the frame counters are shown over the picture (F3 toggles it).</summary>
    public bool renderStatsVisible
    {
        get => m_overlay?.visible ?? false;
        set { if (m_overlay is not null) m_overlay.visible = value; }
    }

    // The settings screen (or F11) asks for full screen or a window size; the window follows here.
    // Going full screen takes the monitor's own size; coming back puts the window where and as
    // big as it was before, or at the size last asked for meanwhile.
    private void ApplyDisplayRequest(EngineLoop loop)
    {
        if (!Screen.TakeDisplayRequest(loop, out var fullScreen, out var size)) return;
        var isFull = Raylib.IsWindowFullscreen();
        if (size is { } s)
        {
            if (!isFull) Raylib.SetWindowSize(s.width, s.height);
            else if (m_windowed is { } w) m_windowed = w with { width = s.width, height = s.height };
        }
        if (fullScreen is { } on && on != isFull)
        {
            if (on)
            {
                m_windowed = CurrentWindowRect();
                var monitor = Raylib.GetCurrentMonitor();
                Raylib.SetWindowSize(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
                Raylib.ToggleFullscreen();
            }
            else
            {
                Raylib.ToggleFullscreen();
                var back = m_windowed ?? (size is { } asked ? new DesktopRect(0, 0, asked.width, asked.height) : (DesktopRect?)null);
                if (back is { } b)
                {
                    Raylib.SetWindowSize(b.width, b.height);
                    if (m_windowed is not null) Raylib.SetWindowPosition(b.x, b.y);
                }
            }
        }
        Screen.ReportFullScreen(loop, Raylib.IsWindowFullscreen());
        Log.Info($"Window -> {(Raylib.IsWindowFullscreen() ? "full screen" : "windowed")} {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}");
    }

    private static DesktopRect CurrentWindowRect()
    {
        var p = Raylib.GetWindowPosition();
        return new DesktopRect((int)p.X, (int)p.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    private static List<DesktopRect> Monitors()
    {
        var list = new List<DesktopRect>();
        for (var i = 0; i < Raylib.GetMonitorCount(); i++)
        {
            var p = Raylib.GetMonitorPosition(i);
            list.Add(new DesktopRect((int)p.X, (int)p.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i)));
        }
        return list;
    }

    // The window opens where the player left it, when that place is still on a monitor.
    private void RestorePlacement(EngineLoop loop)
    {
        if (m_settings.placementPath is not { } path) return;
        if (WindowPlacement.LoadFitting(path, Monitors()) is not { } r) return;
        Raylib.SetWindowSize(r.width, r.height);
        Raylib.SetWindowPosition(r.x, r.y);
        Screen.ReportPlacementRestored(loop);
        Log.Info($"Window placed as last time: {r.width}x{r.height} at {r.x},{r.y}");
    }

    // The windowed place is kept even when the game closes in full screen, so a later start in
    // a window opens where the window last was.
    private void SavePlacement()
    {
        if (m_settings.placementPath is not { } path) return;
        var rect = Raylib.IsWindowFullscreen() ? m_windowed : CurrentWindowRect();
        if (rect is not { } r) return;
        WindowPlacement.Save(path, r);
        Log.Info($"Window placement saved: {r.width}x{r.height} at {r.x},{r.y}");
    }

    /// <summary>Milliseconds the last frame spent building its draw lists (engine side).</summary>
    public double lastBuildMs { get; private set; }

    /// <summary>
    /// Milliseconds the last frame spent handing the lists to the GPU: the batcher fed and the
    /// driver's last flush of it (the draw calls) included, the buffer swap not.
    /// </summary>
    public double lastSubmitMs { get; private set; }

    /// <summary>Of <see cref="lastSubmitMs"/>, the frame's first call into the driver (the clear), where a software driver waits out the frame before.</summary>
    public double lastClearMs => m_device?.lastClearMs ?? 0;

    /// <summary>Milliseconds the last frame spent in the buffer swap (and the window's event poll that goes with it).</summary>
    public double lastSwapMs { get; private set; }

    /// <summary>Of <see cref="lastSubmitMs"/>, the milliseconds inside the driver's calls (the clear, uploads, state and draw calls); the rest is the engine's own.</summary>
    public double lastDriverMs => m_device?.lastDriverMs ?? 0;

    /// <summary>Of <see cref="lastDriverMs"/>, the main thread's own CPU time (NaN where the system does not say).</summary>
    public double lastDriverCpuMs => m_device?.lastDriverCpuMs ?? 0;

    /// <summary>Of <see cref="lastSubmitMs"/>, the main thread's own CPU time (NaN where the system does not say): the rest was waiting on the driver.</summary>
    public double lastSubmitCpuMs { get; private set; }

    /// <summary>Of <see cref="lastSwapMs"/>, the main thread's own CPU time (NaN where the system does not say).</summary>
    public double lastSwapCpuMs { get; private set; }

    public void Render(EngineLoop loop)
    {
        m_audio?.Update();
        var t0 = Stopwatch.GetTimestamp();
        var frame = RenderRegistry.For(loop).BuildFrame(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), ToEngine(m_settings.clearColor));
        var t1 = Stopwatch.GetTimestamp();
        var c1 = ThreadCpuClock.nowMs;
        Raylib.BeginDrawing();
        m_device!.Execute(frame);
        var t2 = Stopwatch.GetTimestamp();
        var c2 = ThreadCpuClock.nowMs;
        Raylib.EndDrawing();
        var t3 = Stopwatch.GetTimestamp();
        lastSwapCpuMs = ThreadCpuClock.nowMs - c2;
        lastSubmitCpuMs = c2 - c1;
        lastBuildMs = Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds;
        lastSubmitMs = Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds;
        lastSwapMs = Stopwatch.GetElapsedTime(t2, t3).TotalMilliseconds;
    }

    public bool SaveFramePng(string path)
    {
        if (!m_windowOpen) return false;
        var image = Raylib.LoadImageFromScreen();
        try { return Raylib.ExportImage(image, path); }
        finally { Raylib.UnloadImage(image); }
    }

    public unsafe byte[]? ReadFrameRgb24(out int width, out int height)
    {
        width = height = 0;
        if (!m_windowOpen) return null;
        var image = Raylib.LoadImageFromScreen();
        try
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
            width = image.Width;
            height = image.Height;
            var rgb = new byte[width * height * 3];
            new ReadOnlySpan<byte>(image.Data, rgb.Length).CopyTo(rgb);
            return rgb;
        }
        finally { Raylib.UnloadImage(image); }
    }

    public int ReleaseUnusedTextures(IReadOnlySet<Texture2D> used) => m_textures?.ReleaseExcept(used) ?? 0;

    public void Shutdown(EngineLoop loop)
    {
        if (!m_windowOpen) return;
        m_windowOpen = false;
        SavePlacement();
        Log.Info(RenderStats.For(loop).Summary());
        AudioSystem.For(loop).SetDevice(new NullAudioDevice()); // shuts the sound card down
        m_audio = null;
        m_device?.Dispose();
        m_fonts?.UnloadAll();
        m_textures?.UnloadAll();
        m_input.Dispose();
        Raylib.CloseWindow();
    }

    private static Color ToEngine(Raylib_cs.Color c) => new Color32(c.R, c.G, c.B, c.A);
}

public sealed record WindowSettings
{
    public int width { get; init; } = 540;
    public int height { get; init; } = 960;
    public string title { get; init; } = "Orvan Kite";
    public int targetFps { get; init; } = 60;
    public Raylib_cs.Color clearColor { get; init; } = new(7, 10, 31, 255);

    /// <summary>Where the window's size and position are kept between runs; none = the window does not remember.</summary>
    public string? placementPath { get; init; }

    /// <summary>The TrueType font text uses when it names none (Latin and Cyrillic).</summary>
    public string? defaultFontPath { get; init; } = Path.Combine(AppContext.BaseDirectory, "content", "fonts", "DejaVuSans.ttf");
}
