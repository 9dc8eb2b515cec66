using System.Numerics;

namespace OrvanKite.Engine;

/// <summary>
/// The per-loop list of cameras, renderers and screen drawers. Renderers join when enabled and
/// leave when disabled, so building a frame walks only what draws, never the scene.
/// </summary>
public sealed class RenderRegistry
{
    private readonly List<Camera> m_cameras = new();
    private Renderer[] m_renderers = new Renderer[256];
    private int m_rendererCount;
    private readonly List<IScreenDrawer> m_screenDrawers = new();
    private readonly RenderFrame m_frame = new();
    private readonly HashSet<object> m_failed = new(ReferenceEqualityComparer.Instance);
    private bool m_drawersSorted = true;

    public static RenderRegistry For(EngineLoop loop) => loop.GetService(static _ => new RenderRegistry());

    public int rendererCount => m_rendererCount;

    public Camera? mainCamera
    {
        get
        {
            Camera? best = null;
            foreach (var c in m_cameras)
                if (best is null || c.depth > best.depth) best = c;
            return best;
        }
    }

    internal void AddCamera(Camera camera)
    {
        if (!m_cameras.Contains(camera)) m_cameras.Add(camera);
    }

    internal void RemoveCamera(Camera camera) => m_cameras.Remove(camera);

    internal void Add(Renderer r)
    {
        if (r.m_registryIndex >= 0) return;
        if (m_rendererCount == m_renderers.Length) Array.Resize(ref m_renderers, m_rendererCount * 2);
        r.m_registryIndex = m_rendererCount;
        m_renderers[m_rendererCount++] = r;
    }

    internal void Remove(Renderer r)
    {
        var i = r.m_registryIndex;
        if (i < 0 || i >= m_rendererCount || !ReferenceEquals(m_renderers[i], r)) return;
        var last = m_renderers[--m_rendererCount];
        m_renderers[i] = last;
        last.m_registryIndex = i;
        m_renderers[m_rendererCount] = null!;
        r.m_registryIndex = -1;
    }

    public void AddScreenDrawer(IScreenDrawer drawer)
    {
        if (m_screenDrawers.Contains(drawer)) return;
        m_screenDrawers.Add(drawer);
        m_drawersSorted = false;
    }

    public void RemoveScreenDrawer(IScreenDrawer drawer) => m_screenDrawers.Remove(drawer);

    /// <summary>Call when a drawer's sort order changed.</summary>
    public void MarkScreenOrderDirty() => m_drawersSorted = false;

    /// <summary>Builds the frame for a picture of <paramref name="width"/>×<paramref name="height"/> pixels. The returned frame is reused next time.</summary>
    public RenderFrame BuildFrame(int width, int height, Color clearColor)
    {
        var f = m_frame;
        f.width = Math.Max(1, width);
        f.height = Math.Max(1, height);
        f.world.Clear();
        f.screen.Clear();
        f.screenToDevice = new Matrix3x2(1, 0, 0, -1, 0, f.height);

        var camera = mainCamera;
        f.hasCamera = camera is not null;
        f.clearColor = camera?.backgroundColor ?? clearColor;
        if (camera is not null)
        {
            var ppu = f.height / (2f * MathF.Max(camera.orthographicSize, 1e-6f));
            var c = camera.transform.position;
            f.pixelsPerUnit = ppu;
            // x: (wx - cx)·ppu + w/2; y flips: h/2 - (wy - cy)·ppu
            f.worldToDevice = new Matrix3x2(ppu, 0, 0, -ppu, f.width * 0.5f - c.X * ppu, f.height * 0.5f + c.Y * ppu);
            var halfH = camera.orthographicSize;
            var halfW = halfH * f.width / f.height;
            f.world.viewRect = new Rect(c.X - halfW, c.Y - halfH, 2 * halfW, 2 * halfH);
            f.world.unitsPerPixel = 1f / ppu;
            for (var i = 0; i < m_rendererCount; i++) Build(m_renderers[i], f.world);
            f.world.Sort();
        }

        if (m_screenDrawers.Count > 0)
        {
            if (!m_drawersSorted)
            {
                // Stable: drawers with the same order keep the order they were added in (List.Sort would not).
                for (var i = 1; i < m_screenDrawers.Count; i++)
                {
                    var d = m_screenDrawers[i];
                    var j = i - 1;
                    while (j >= 0 && m_screenDrawers[j].sortOrder > d.sortOrder) { m_screenDrawers[j + 1] = m_screenDrawers[j]; j--; }
                    m_screenDrawers[j + 1] = d;
                }
                m_drawersSorted = true;
            }
            f.screen.viewRect = new Rect(0, 0, f.width, f.height);
            f.screen.unitsPerPixel = 1f;
            // Screen commands keep the order they were added in: canvases in sort order, and each
            // canvas in its own hierarchy order, as widgets expect.
            for (var i = 0; i < m_screenDrawers.Count; i++) BuildScreen(m_screenDrawers[i], f.screen);
        }
        return f;
    }

    private void Build(Renderer r, DrawList list)
    {
        try { r.BuildCommands(list); }
        catch (Exception e) when (m_failed.Add(r))
        {
            Log.Error($"Renderer on \"{r.name}\" failed to draw (logged once): {e.Message}");
        }
        catch (Exception) { }
    }

    private void BuildScreen(IScreenDrawer d, DrawList list)
    {
        try { d.BuildCommands(list); }
        catch (Exception e) when (m_failed.Add(d))
        {
            Log.Error($"Screen drawer {d.GetType().Name} failed to draw (logged once): {e.Message}");
        }
        catch (Exception) { }
    }
}
