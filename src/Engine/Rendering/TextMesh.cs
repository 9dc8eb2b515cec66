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

    protected internal override void BuildCommands(DrawList list)
    {
        if (m_text.Length == 0 || color.a <= 0f || size <= 0f) return;
        m_run.text = m_text;
        ref var cmd = ref AddCommand(list, DrawKind.Text, transform.position.Z);
        cmd.transform = WorldMatrix2D();
        cmd.color = Tint(color);
        cmd.text = m_run;
        cmd.font = font;
        cmd.size = size;
        cmd.alignment = alignment;
        cmd.verticalAlignment = verticalAlignment;
    }
}
