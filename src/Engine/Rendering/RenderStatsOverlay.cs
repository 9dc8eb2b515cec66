using System.Numerics;

namespace OrvanKite.Engine;

/// <summary>
/// The frame counters over everything else, top left, while <see cref="visible"/> (F3 in the
/// window). It shows the frame before: the one being built is still being counted.
/// </summary>
public sealed class RenderStatsOverlay : IScreenDrawer
{
    private const float TextSize = 16f;
    private const float Margin = 6f;
    private readonly RenderStats m_stats;
    private readonly TextRun m_run = new();
    private long m_shownFrame = -1;
    private Vector2 m_size;

    public RenderStatsOverlay(RenderStats stats) => m_stats = stats;

    public bool visible { get; set; }

    public int sortOrder => int.MaxValue;

    public void BuildCommands(DrawList list)
    {
        if (!visible) return;
        // A new string only when the counters moved on.
        if (m_shownFrame != m_stats.frames)
        {
            m_shownFrame = m_stats.frames;
            m_run.text = m_stats.FrameLine();
            m_size = TextMetrics.Measure(null, m_run.text, TextSize);
        }
        var top = list.viewRect.yMax;
        var size = m_size;
        var box = new Rect(list.viewRect.xMin, top - size.Y - 2 * Margin, size.X + 2 * Margin, size.Y + 2 * Margin);
        var shade = new Color32(0, 0, 0, 170);
        var first = list.AddTriangle(new Vector2(box.xMin, box.yMin), new Vector2(box.xMax, box.yMin), new Vector2(box.xMax, box.yMax), shade);
        list.AddTriangle(new Vector2(box.xMin, box.yMin), new Vector2(box.xMax, box.yMax), new Vector2(box.xMin, box.yMax), shade);
        list.Add(new DrawCommand { kind = DrawKind.Mesh, first = first, count = 6, color = new Color32(255, 255, 255, 255) });
        list.Add(new DrawCommand
        {
            kind = DrawKind.Text,
            transform = Matrix3x2.CreateTranslation(box.xMin + Margin, top - Margin),
            color = new Color32(255, 255, 160, 255),
            text = m_run,
            size = TextSize,
            alignment = TextAlignment.Left,
            verticalAlignment = TextVerticalAlignment.Top,
        });
    }
}
