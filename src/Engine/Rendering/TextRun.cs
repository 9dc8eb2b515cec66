using System.Text;

namespace OrvanKite.Engine;

/// <summary>
/// A text to draw, with its UTF-8 bytes (zero-terminated) made once per change, so drawing
/// the same text every frame marshals nothing.
/// </summary>
public sealed class TextRun
{
    private string m_text = "";
    private byte[] m_utf8 = [0];

    public string text
    {
        get => m_text;
        set
        {
            value ??= "";
            if (ReferenceEquals(value, m_text) || value == m_text) return;
            m_text = value;
            m_utf8 = new byte[Encoding.UTF8.GetByteCount(value) + 1];
            Encoding.UTF8.GetBytes(value, m_utf8);
            version++;
        }
    }

    public ReadOnlySpan<byte> utf8z => m_utf8;
    public int version { get; private set; }
}
