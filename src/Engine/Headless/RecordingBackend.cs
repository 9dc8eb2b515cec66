using System.Numerics;

namespace OrvanKite.Engine.Headless;

/// <summary>
/// The headless twin of the window: it builds every frame exactly as the window would and writes
/// the commands down instead of drawing them; it feeds scripted pointers and keys; its sound card
/// records voices. It never touches a GPU.
/// </summary>
public sealed class RecordingBackend : IEngineBackend, IRenderDevice
{
    private readonly List<RecordedDraw> m_draws = new();

    public RecordingBackend(int width = 540, int height = 960)
    {
        this.width = width;
        this.height = height;
    }

    /// <summary>The picture size; change it to act out a window resize.</summary>
    public int width { get; set; }
    public int height { get; set; }

    public ScriptedInput input { get; } = new();
    public RecordingAudioDevice audio { get; } = new();

    /// <summary>What the last frame drew, in order (world first, then screen space).</summary>
    public IReadOnlyList<RecordedDraw> draws => m_draws;

    public RenderFrame? lastFrame { get; private set; }
    public int framesRendered { get; private set; }

    public void Initialize(EngineLoop loop)
    {
        Screen.SetSize(loop, width, height);
        AudioSystem.For(loop).SetDevice(audio);
    }

    /// <summary>The window has the keyboard's focus; set it false to act out the player clicking elsewhere.</summary>
    public bool focused { get; set; } = true;

    /// <summary>The window is minimised (the game is in the background).</summary>
    public bool minimized { get; set; }

    /// <summary>Acts out the window's close button: the loop is asked to quit at the next frame.</summary>
    public void Close() => m_closeRequested = true;

    private bool m_closeRequested;
    private bool m_reportedFocused = true;
    private bool m_reportedMinimized;

    /// <summary>Full screen as the backend last applied it (a request taken each frame, as the window does).</summary>
    public bool fullScreen { get; private set; }

    public void PollEvents(EngineLoop loop)
    {
        if (m_closeRequested)
        {
            m_closeRequested = false;
            loop.RequestQuit();
            return;
        }
        if (Screen.TakeDisplayRequest(loop, out var full, out _) && full is { } on)
        {
            fullScreen = on;
            Screen.ReportFullScreen(loop, on);
        }
        // Reported when they change, as the window does: minimised first (the pause), then the focus.
        if (minimized != m_reportedMinimized) loop.NotifyPause(m_reportedMinimized = minimized);
        if (focused != m_reportedFocused) loop.NotifyFocus(m_reportedFocused = focused);
        Screen.SetSize(loop, width, height);
        var state = InputState.For(loop);
        if (focused && !minimized) input.Feed(state);
        else
        {
            // A window without the focus (or out of sight) hears no keys or buttons.
            state.BeginFrame();
            state.EndFrame();
        }
    }

    public void Render(EngineLoop loop)
    {
        AudioSystem.For(loop).device.Update();
        var frame = RenderRegistry.For(loop).BuildFrame(width, height, Color.black);
        Execute(frame);
    }

    public void Shutdown(EngineLoop loop) { }

    public void Execute(RenderFrame frame)
    {
        lastFrame = frame;
        framesRendered++;
        m_draws.Clear();
        Record(frame.world, false, frame.worldToDevice);
        Record(frame.screen, true, frame.screenToDevice);
    }

    /// <summary>The draws whose renderer sits on an object of this name, in order.</summary>
    public IEnumerable<RecordedDraw> DrawsOf(string objectName) => m_draws.Where(d => d.owner == objectName);

    private void Record(DrawList list, bool screen, Matrix3x2 toDevice)
    {
        for (var i = 0; i < list.count; i++)
        {
            ref readonly var c = ref list[i];
            var bounds = Bounds(list, c);
            // Meshes carry their colour in the vertices: report the first one's.
            var color = c.kind == DrawKind.Mesh && c.count > 0 ? list.vertices[c.first].color : c.color;
            m_draws.Add(new RecordedDraw(
                c.kind, screen, c.owner?.name ?? "", c.layer, c.order, c.depth, color, c.blend,
                bounds, Transform(bounds, toDevice), c.count, c.text?.text, c.texture?.name));
        }
    }

    private static Rect Bounds(DrawList list, in DrawCommand c)
    {
        switch (c.kind)
        {
            case DrawKind.Sprite:
                return Transform(c.local, c.transform);
            case DrawKind.Mesh:
            {
                var v = list.vertices.Slice(c.first, c.count);
                if (v.Length == 0) return default;
                var min = new Vector2(float.MaxValue);
                var max = new Vector2(float.MinValue);
                foreach (var q in v)
                {
                    min = Vector2.Min(min, q.position);
                    max = Vector2.Max(max, q.position);
                }
                return Rect.MinMax(min.X, min.Y, max.X, max.Y);
            }
            case DrawKind.Particles:
            {
                var p = list.particles.Slice(c.first, c.count);
                var min = new Vector2(float.MaxValue);
                var max = new Vector2(float.MinValue);
                foreach (var q in p)
                {
                    min = Vector2.Min(min, q.position - new Vector2(q.size * 0.5f));
                    max = Vector2.Max(max, q.position + new Vector2(q.size * 0.5f));
                }
                return p.Length == 0 ? default : Rect.MinMax(min.X, min.Y, max.X, max.Y);
            }
            case DrawKind.Clip:
                return c.count == 0 ? default : c.local;
            case DrawKind.Text:
            {
                var size = TextMetrics.Measure(c.font, c.text?.text ?? "", c.size);
                var x = c.alignment switch { TextAlignment.Left => 0f, TextAlignment.Center => -size.X / 2, _ => -size.X };
                var y = c.verticalAlignment switch { TextVerticalAlignment.Top => -size.Y, TextVerticalAlignment.Middle => -size.Y / 2, _ => 0f };
                return Transform(new Rect(x, y, size.X, size.Y), c.transform);
            }
        }
        return default;
    }

    private static Rect Transform(Rect r, Matrix3x2 m)
    {
        Span<Vector2> corners =
        [
            Vector2.Transform(new Vector2(r.xMin, r.yMin), m), Vector2.Transform(new Vector2(r.xMax, r.yMin), m),
            Vector2.Transform(new Vector2(r.xMin, r.yMax), m), Vector2.Transform(new Vector2(r.xMax, r.yMax), m),
        ];
        var min = Vector2.Min(Vector2.Min(corners[0], corners[1]), Vector2.Min(corners[2], corners[3]));
        var max = Vector2.Max(Vector2.Max(corners[0], corners[1]), Vector2.Max(corners[2], corners[3]));
        return Rect.MinMax(min.X, min.Y, max.X, max.Y);
    }
}
