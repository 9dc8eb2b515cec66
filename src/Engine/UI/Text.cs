using System.Numerics;

namespace OrvanKite.Engine;

public enum HorizontalWrapMode { Wrap = 0, Overflow = 1 }
public enum VerticalWrapMode { Truncate = 0, Overflow = 1 }

/// <summary>
/// A label or a paragraph: the font, its size in canvas pixels, colour, where the block sits in
/// the rectangle, wrapping at the rectangle's width and what to do with lines that do not fit.
/// Lines are broken once per change of text, size or width, not per frame.
/// </summary>
public sealed class Text : Graphic, ILayoutElement
{
    [SerializeField] private string m_text = "";
    [SerializeField] private Font? m_font;
    [SerializeField] private float m_fontSize = 48f;
    [SerializeField] private float m_lineSpacing = 1.15f;
    [SerializeField] private TextAnchor m_alignment = TextAnchor.UpperLeft;
    [SerializeField] private HorizontalWrapMode m_horizontalOverflow = HorizontalWrapMode.Wrap;
    [SerializeField] private VerticalWrapMode m_verticalOverflow = VerticalWrapMode.Overflow;

    private readonly List<TextRun> m_runs = new();
    private int m_lineCount;
    private (string text, float size, Font? font, float width, HorizontalWrapMode wrap) m_laidOut;
    private bool m_hasLayout;

    public string text { get => m_text; set { value ??= ""; if (m_text != value) { m_text = value; SetDirty(); } } }
    public Font? font { get => m_font; set { if (!ReferenceEquals(m_font, value)) { m_font = value; SetDirty(); } } }
    public float fontSize { get => m_fontSize; set { var v = MathF.Max(1f, value); if (m_fontSize != v) { m_fontSize = v; SetDirty(); } } }

    /// <summary>Distance between baselines as a multiple of the font size.</summary>
    public float lineSpacing { get => m_lineSpacing; set { if (m_lineSpacing != value) { m_lineSpacing = value; SetDirty(); } } }
    public TextAnchor alignment { get => m_alignment; set { if (m_alignment != value) { m_alignment = value; SetDirty(); } } }
    public HorizontalWrapMode horizontalOverflow { get => m_horizontalOverflow; set { if (m_horizontalOverflow != value) { m_horizontalOverflow = value; SetDirty(); } } }
    public VerticalWrapMode verticalOverflow { get => m_verticalOverflow; set { if (m_verticalOverflow != value) { m_verticalOverflow = value; SetDirty(); } } }

    public float lineHeight => m_fontSize * m_lineSpacing;

    /// <summary>The lines as broken for the current width.</summary>
    public int lineCount
    {
        get
        {
            EnsureLines(rectTransform.rect.width);
            return m_lineCount;
        }
    }

    public string GetLine(int index)
    {
        EnsureLines(rectTransform.rect.width);
        if ((uint)index >= (uint)m_lineCount) throw new ArgumentOutOfRangeException(nameof(index));
        return m_runs[index].text;
    }

    /// <summary>The lines that fit the rectangle's height (all of them when the overflow is allowed).</summary>
    public int visibleLineCount
    {
        get
        {
            var n = lineCount;
            if (m_verticalOverflow == VerticalWrapMode.Overflow) return n;
            // A last line cut by a few pixels of rounding still shows.
            var fit = (int)MathF.Floor((rectTransform.rect.height + 0.5f - m_fontSize) / lineHeight) + 1;
            return Math.Clamp(fit, 0, n);
        }
    }

    public override void Populate(DrawList list, in Matrix3x2 toScreen, float alpha)
    {
        var color = FinalColor(alpha);
        if (color.a == 0 || m_text.Length == 0) return;
        var r = rectTransform.rect;
        EnsureLines(r.width);
        var n = visibleLineCount;
        if (n == 0) return;
        var blockHeight = (n - 1) * lineHeight + m_fontSize;
        var row = (int)m_alignment / 3;
        var col = (int)m_alignment % 3;
        var top = row switch { 0 => r.yMax, 1 => r.center.Y + blockHeight * 0.5f, _ => r.yMin + blockHeight };
        var x = col switch { 0 => r.xMin, 1 => r.center.X, _ => r.xMax };
        var align = col switch { 0 => TextAlignment.Left, 1 => TextAlignment.Center, _ => TextAlignment.Right };
        for (var i = 0; i < n; i++)
        {
            var at = Matrix3x2.CreateTranslation(x, top - i * lineHeight) * toScreen;
            list.Add(new DrawCommand
            {
                kind = DrawKind.Text, transform = at, color = color, text = m_runs[i], font = m_font,
                size = m_fontSize, alignment = align, verticalAlignment = TextVerticalAlignment.Top, owner = this,
            });
        }
    }

    private void EnsureLines(float width)
    {
        var key = (m_text, m_fontSize, m_font, m_horizontalOverflow == HorizontalWrapMode.Wrap ? width : -1f, m_horizontalOverflow);
        if (m_hasLayout && key.Equals(m_laidOut)) return;
        m_laidOut = key;
        m_hasLayout = true;
        m_lineCount = 0;
        var wrap = m_horizontalOverflow == HorizontalWrapMode.Wrap;
        foreach (var paragraph in m_text.Split('\n'))
        {
            if (!wrap) { AddLine(paragraph); continue; }
            BreakParagraph(paragraph, width);
        }
    }

    // Greedy: as many words as fit; a word longer than the line is cut where it overflows.
    private void BreakParagraph(string paragraph, float width)
    {
        if (paragraph.Length == 0 || Measure(paragraph) <= width) { AddLine(paragraph); return; }
        var words = paragraph.Split(' ');
        var line = "";
        foreach (var word in words)
        {
            var candidate = line.Length == 0 ? word : line + " " + word;
            if (Measure(candidate) <= width) { line = candidate; continue; }
            if (line.Length > 0) AddLine(line);
            line = word;
            while (line.Length > 1 && Measure(line) > width)
            {
                var cut = line.Length - 1;
                while (cut > 1 && Measure(line[..cut]) > width) cut--;
                AddLine(line[..cut]);
                line = line[cut..];
            }
        }
        AddLine(line);
    }

    private float Measure(string s) => TextMetrics.Measure(m_font, s, m_fontSize).X;

    private void AddLine(string s)
    {
        if (m_lineCount == m_runs.Count) m_runs.Add(new TextRun());
        m_runs[m_lineCount].text = s;
        m_lineCount++;
    }

    // ---- as a layout element ----

    /// <summary>The width of the longest line when nothing wraps.</summary>
    public float preferredWidth
    {
        get
        {
            var widest = 0f;
            foreach (var p in m_text.Split('\n')) widest = MathF.Max(widest, Measure(p));
            return MathF.Ceiling(widest);
        }
    }

    /// <summary>The height of the lines as they break at the current width.</summary>
    public float preferredHeight
    {
        get
        {
            var n = lineCount;
            return n == 0 ? 0f : MathF.Ceiling((n - 1) * lineHeight + m_fontSize);
        }
    }

    public float minWidth => 0f;
    public float flexibleWidth => -1f;
    public float minHeight => 0f;
    public float flexibleHeight => -1f;
    public int layoutPriority => 0;
}
