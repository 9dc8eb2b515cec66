using System.Buffers.Binary;

namespace OrvanKite.Engine;

/// <summary>
/// An image. It holds either encoded PNG bytes (as shipped in bundles) or raw RGBA pixels (made
/// in code); the drawing backend uploads it to the GPU on first use and keeps the handle in
/// <see cref="nativeHandle"/>. Nothing here needs a window.
/// </summary>
public sealed class Texture2D : EngineObject
{
    private Color32[]? m_pixels;

    /// <summary>A texture from PNG bytes; the size is read from the header.</summary>
    public Texture2D(string name, byte[] png)
    {
        if (!TryReadPngSize(png, out var w, out var h))
            throw new FormatException($"Texture \"{name}\": not a PNG image");
        this.name = name;
        encoded = png;
        width = w;
        height = h;
    }

    /// <summary>A blank texture of the given size, to be filled with <see cref="SetPixels"/>.</summary>
    public Texture2D(int width, int height, string name = "")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a texture has a positive size");
        this.name = name;
        this.width = width;
        this.height = height;
        m_pixels = new Color32[width * height];
    }

    public int width { get; }
    public int height { get; }

    /// <summary>The PNG bytes it was made from, if any.</summary>
    public byte[]? encoded { get; private set; }

    /// <summary>Smooth (bilinear) or blocky (nearest) sampling.</summary>
    public bool bilinear { get; set; } = true;

    /// <summary>Bumped by <see cref="Apply"/>: the backend re-uploads when it changes.</summary>
    public int revision { get; private set; }

    /// <summary>The backend's upload of this texture (owned and released by the backend).</summary>
    public object? nativeHandle { get; set; }

    /// <summary>Raw pixels, row by row from the top, if the texture was made in code.</summary>
    public ReadOnlySpan<Color32> pixels => m_pixels;
    public bool hasPixels => m_pixels is not null;

    public void SetPixels(ReadOnlySpan<Color32> pixels)
    {
        if (pixels.Length != width * height) throw new ArgumentException($"expected {width * height} pixels, got {pixels.Length}");
        m_pixels ??= new Color32[width * height];
        pixels.CopyTo(m_pixels);
        encoded = null;
    }

    public void Apply() => revision++;

    public static bool TryReadPngSize(ReadOnlySpan<byte> data, out int width, out int height)
    {
        width = height = 0;
        ReadOnlySpan<byte> signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        if (data.Length < 24 || !data[..8].SequenceEqual(signature)) return false;
        if (!data.Slice(12, 4).SequenceEqual("IHDR"u8)) return false;
        width = BinaryPrimitives.ReadInt32BigEndian(data.Slice(16, 4));
        height = BinaryPrimitives.ReadInt32BigEndian(data.Slice(20, 4));
        return width > 0 && height > 0;
    }
}
