using System.Numerics;
using Raylib_cs;
using NativeTexture = Raylib_cs.Texture2D;

namespace OrvanKite.Engine.RaylibBackend;

/// <summary>Where an image sits in an atlas page: the page's texture and the image's corner and size in the page's 0..1 coordinates.</summary>
internal readonly record struct AtlasRegion(uint texture, Vector2 origin, Vector2 size)
{
    /// <summary>Texture coordinates of the image (0..1 over the image) in the page.</summary>
    public Vector2 Map(float u, float v) => new(origin.X + u * size.X, origin.Y + v * size.Y);
}

/// <summary>
/// Small images packed into a few large textures, so sprites, glyphs and particles of different
/// images join one draw call: a software GL driver spends more on each draw call than on the
/// triangles of a typical run. Each image is copied with a border of its own edge pixels, so
/// bilinear sampling at its rim reads what clamping would have read, never a neighbour. Pages
/// are kept per filter (smooth or blocky); when the pages are full, images keep textures of their own.
/// </summary>
internal sealed unsafe class RaylibAtlas : IDisposable
{
    public const int PageSize = 4096;
    public const int MaxImageSide = 2048;
    private const int Border = 2;
    private const int MaxPages = 2;

    private sealed class Page
    {
        public NativeTexture texture;
        public bool bilinear;
        public int x, y, shelfHeight;
    }

    private readonly List<Page> m_pages = new();

    /// <summary>How many pages hold images now.</summary>
    public int pageCount => m_pages.Count;

    /// <summary>Copies an RGBA image (<paramref name="width"/> × <paramref name="height"/>, rows top down) into a page; false when it does not fit any.</summary>
    public bool TryAdd(ReadOnlySpan<Color32> pixels, int width, int height, bool bilinear, out AtlasRegion region)
    {
        region = default;
        if (width <= 0 || height <= 0 || width > MaxImageSide || height > MaxImageSide || pixels.Length < width * height) return false;
        var w = width + 2 * Border;
        var h = height + 2 * Border;
        Page? page = null;
        int px = 0, py = 0;
        foreach (var p in m_pages)
            if (p.bilinear == bilinear && Fit(p, w, h, out px, out py)) { page = p; break; }
        if (page is null)
        {
            if (m_pages.Count >= MaxPages || (page = NewPage(bilinear)) is null) return false;
            if (!Fit(page, w, h, out px, out py)) return false;
        }
        var padded = Pad(pixels, width, height);
        fixed (Color32* p = padded)
            Raylib.UpdateTextureRec(page.texture, new Rectangle(px, py, w, h), p);
        region = new AtlasRegion(page.texture.Id,
            new Vector2((px + Border) / (float)PageSize, (py + Border) / (float)PageSize),
            new Vector2(width / (float)PageSize, height / (float)PageSize));
        return true;
    }

    // Shelf packing: left to right along the current shelf, a new shelf below when the row is full.
    private static bool Fit(Page p, int w, int h, out int x, out int y)
    {
        if (p.x + w > PageSize)
        {
            p.y += p.shelfHeight;
            p.x = 0;
            p.shelfHeight = 0;
        }
        x = p.x;
        y = p.y;
        if (p.y + h > PageSize || w > PageSize) return false;
        p.x += w;
        p.shelfHeight = Math.Max(p.shelfHeight, h);
        return true;
    }

    private Page? NewPage(bool bilinear)
    {
        // Storage only, nothing uploaded: every pixel ever sampled is written with its image and border.
        var id = Rlgl.LoadTexture(null, PageSize, PageSize, PixelFormat.UncompressedR8G8B8A8, 1);
        if (id == 0) return null;
        var tex = new NativeTexture { Id = id, Width = PageSize, Height = PageSize, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Raylib.SetTextureFilter(tex, bilinear ? TextureFilter.Bilinear : TextureFilter.Point);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        var page = new Page { texture = tex, bilinear = bilinear };
        m_pages.Add(page);
        return page;
    }

    /// <summary>The image with <see cref="Border"/> pixels of its own edge around it.</summary>
    internal static Color32[] Pad(ReadOnlySpan<Color32> pixels, int width, int height)
    {
        var w = width + 2 * Border;
        var h = height + 2 * Border;
        var padded = new Color32[w * h];
        for (var y = 0; y < h; y++)
        {
            var sy = Math.Clamp(y - Border, 0, height - 1);
            for (var x = 0; x < w; x++)
                padded[y * w + x] = pixels[sy * width + Math.Clamp(x - Border, 0, width - 1)];
        }
        return padded;
    }

    public void Dispose()
    {
        foreach (var p in m_pages) Raylib.UnloadTexture(p.texture);
        m_pages.Clear();
    }
}
