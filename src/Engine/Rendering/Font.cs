namespace OrvanKite.Engine;

/// <summary>A TrueType font; the backend rasterises it at the sizes it is drawn at.</summary>
public sealed class Font : EngineObject
{
    public Font(string name, byte[] ttf)
    {
        this.name = name;
        data = ttf;
    }

    /// <summary>The font file's bytes.</summary>
    public byte[] data { get; }

    /// <summary>The backend's loaded faces (owned and released by the backend).</summary>
    public object? nativeHandle { get; set; }
}
