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
    private RaylibTextures? m_textures;
    private RaylibFonts? m_fonts;
    private RaylibRenderDevice? m_device;
    private RaylibAudioDevice? m_audio;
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
        m_device = new RaylibRenderDevice(m_textures, m_fonts);
        loop.SetService<ITextMeasurer>(m_fonts);
        Screen.SetSize(loop, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

        m_audio = new RaylibAudioDevice();
        AudioSystem.For(loop).SetDevice(m_audio);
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
            if (!focused) InputState.For(loop).Reset(); // nothing stays held while we are away
        }
        var height = Raylib.GetScreenHeight();
        Screen.SetSize(loop, Raylib.GetScreenWidth(), height);
        m_input.Poll(InputState.For(loop), height);
    }

    /// <summary>Milliseconds the last frame spent building its draw lists (engine side).</summary>
    public double lastBuildMs { get; private set; }

    /// <summary>Milliseconds the last frame spent handing the lists to the GPU batcher, up to the present.</summary>
    public double lastSubmitMs { get; private set; }

    public void Render(EngineLoop loop)
    {
        m_audio?.Update();
        var t0 = Stopwatch.GetTimestamp();
        var frame = RenderRegistry.For(loop).BuildFrame(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), ToEngine(m_settings.clearColor));
        var t1 = Stopwatch.GetTimestamp();
        Raylib.BeginDrawing();
        m_device!.Execute(frame);
        var t2 = Stopwatch.GetTimestamp();
        Raylib.EndDrawing();
        lastBuildMs = Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds;
        lastSubmitMs = Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds;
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

    /// <summary>The TrueType font text uses when it names none (Latin and Cyrillic).</summary>
    public string? defaultFontPath { get; init; } = Path.Combine(AppContext.BaseDirectory, "content", "fonts", "DejaVuSans.ttf");
}
