using System.Numerics;

namespace OrvanKite.Engine;

/// <summary>
/// Text in the world at its object's pose. <see cref="size"/> is the line height in world units;
/// the device rasterises the font at the pixel size it ends up on screen, so text stays crisp
/// at any zoom.
/// </summary>
public sealed class TextMesh : Renderer
{
    [SerializeField] private string m_text = "";
    private readonly TextRun m_run = new();

    /// <summary>Null uses the default font (Latin and Cyrillic).</summary>
    public Font? font;
    public float size = 0.5f;
    public Color color = Color.white;
    public TextAlignment alignment = TextAlignment.Center;
    public TextVerticalAlignment verticalAlignment = TextVerticalAlignment.Middle;

    public string text
    {
        get => m_text;
        set => m_text = value ?? "";
    }

    /// <summary>The text's size in world units (before the object's scale).</summary>
    public Vector2 Measure() => TextMetrics.Measure(font, m_text, size);

    // Measured again only when what it depends on changes: the view test runs every frame.
    private string? m_measuredText;
    private Font? m_measuredFont;
    private float m_measuredSize;
    private Vector2 m_measured;

    /// <summary>The text's box in local units around its anchor, as the alignment places it (y up).</summary>
    private Rect LocalBounds()
    {
        if (!ReferenceEquals(m_measuredText, m_text) || !ReferenceEquals(m_measuredFont, font) || m_measuredSize != size)
        {
            m_measured = Measure();
            (m_measuredText, m_measuredFont, m_measuredSize) = (m_text, font, size);
        }
        var s = m_measured;
        var x = alignment switch { TextAlignment.Left => 0f, TextAlignment.Center => -0.5f * s.X, _ => -s.X };
        var y = verticalAlignment switch { TextVerticalAlignment.Top => -s.Y, TextVerticalAlignment.Middle => -0.5f * s.Y, _ => 0f };
        // Half a line to spare all round: glyphs may overhang the measured box.
        var pad = 0.5f * size;
        return new Rect(x - pad, y - pad, s.X + 2 * pad, s.Y + 2 * pad);
    }

    protected internal override void BuildCommands(DrawList list)
    {
        if (m_text.Length == 0 || color.a <= 0f || size <= 0f) return;
        var m = WorldMatrix2D();
        if (!SpriteRenderer.Visible(LocalBounds(), m, list.viewRect)) return;
        m_run.text = m_text;
        ref var cmd = ref AddCommand(list, DrawKind.Text, transform.position.Z);
        cmd.transform = m;
        cmd.color = Tint(color);
        cmd.text = m_run;
        cmd.font = font;
        cmd.size = size;
        cmd.alignment = alignment;
        cmd.verticalAlignment = verticalAlignment;
    }
}
