using System.Text;

namespace OrvanKite.Engine;

/// <summary>A text or binary file shipped with the game (databases, tables, name lists).</summary>
public sealed class TextAsset : EngineObject
{
    public TextAsset(string name, byte[] bytes)
    {
        this.name = name;
        this.bytes = bytes;
    }

    public TextAsset(string name, string text) : this(name, Encoding.UTF8.GetBytes(text)) { }

    public byte[] bytes { get; }

    /// <summary>The bytes as UTF-8 text (a leading byte-order mark is dropped).</summary>
    public string text => new UTF8Encoding(false).GetString(bytes).TrimStart('\uFEFF');
}
