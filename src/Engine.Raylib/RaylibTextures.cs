using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using EngineTexture = OrvanKite.Engine.Texture2D;
using NativeTexture = Raylib_cs.Texture2D;

namespace OrvanKite.Engine.RaylibBackend;

/// <summary>Uploads engine textures on first use (and again when their revision changes); frees them all at shutdown.</summary>
internal sealed class RaylibTextures
{
    private sealed class Upload
    {
        public NativeTexture texture;
        public int revision;
    }

    private sealed class Packed
    {
        public byte[]? encoded;
        public AtlasRegion region;
        public bool packed;
    }

    private readonly List<(EngineTexture owner, Upload upload)> m_uploads = new();
    private readonly RaylibAtlas m_atlas = new();
    // Keyed weakly: a texture nothing holds any more leaves its copy in the page, bounded by the pages' room.
    private readonly ConditionalWeakTable<EngineTexture, Packed> m_packed = new();

    /// <summary>The pages small images are packed into.</summary>
    public RaylibAtlas atlas => m_atlas;

    /// <summary>
    /// Where to sample <paramref name="texture"/> for a sprite: its copy in an atlas page when it
    /// is an unchanging image small enough, else its own texture (the whole of it); false if it
    /// could not be made (logged once). Meshes, whose coordinates may run past the image, use
    /// <see cref="TryGet"/>.
    /// </summary>
    public bool TryGetRegion(EngineTexture texture, out AtlasRegion region)
    {
        if (texture.encoded is { } png)
        {
            if (!m_packed.TryGetValue(texture, out var p) || !ReferenceEquals(p.encoded, png))
            {
                p = new Packed { encoded = png };
                p.packed = Pack(texture, png, out p.region);
                m_packed.AddOrUpdate(texture, p);
            }
            if (p.packed)
            {
                region = p.region;
                return true;
            }
        }
        if (TryGet(texture, out var native))
        {
            region = new AtlasRegion(native.Id, Vector2.Zero, Vector2.One);
            return true;
        }
        region = default;
        return false;
    }

    private unsafe bool Pack(EngineTexture t, byte[] png, out AtlasRegion region)
    {
        region = default;
        if (t.width > RaylibAtlas.MaxImageSide || t.height > RaylibAtlas.MaxImageSide) return false;
        var image = Raylib.LoadImageFromMemory(".png", png);
        try
        {
            if (image.Width != t.width || image.Height != t.height) return false;
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var pixels = new ReadOnlySpan<Color32>(image.Data, image.Width * image.Height);
            return m_atlas.TryAdd(pixels, image.Width, image.Height, t.bilinear, out region);
        }
        finally { Raylib.UnloadImage(image); }
    }
    private readonly HashSet<EngineTexture> m_failed = new(ReferenceEqualityComparer.Instance);

    /// <summary>The GPU texture for <paramref name="texture"/>, or false if it could not be made (logged once).</summary>
    public bool TryGet(EngineTexture texture, out NativeTexture native)
    {
        if (texture.nativeHandle is Upload u)
        {
            if (u.revision != texture.revision && texture.hasPixels) Update(texture, u);
            native = u.texture;
            return true;
        }
        native = default;
        if (m_failed.Contains(texture)) return false;
        if (!TryUpload(texture, out native))
        {
            m_failed.Add(texture);
            Log.Error($"Texture \"{texture.name}\" could not be uploaded");
            return false;
        }
        var up = new Upload { texture = native, revision = texture.revision };
        texture.nativeHandle = up;
        m_uploads.Add((texture, up));
        return true;
    }

    private static unsafe bool TryUpload(EngineTexture t, out NativeTexture native)
    {
        native = default;
        Raylib_cs.Image image;
        if (t.encoded is { } png)
        {
            image = Raylib.LoadImageFromMemory(".png", png);
            if (image.Width <= 0) return false;
            try { native = Raylib.LoadTextureFromImage(image); }
            finally { Raylib.UnloadImage(image); }
        }
        else
        {
            fixed (Color32* p = t.pixels)
            {
                image = new Raylib_cs.Image { Data = p, Width = t.width, Height = t.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                native = Raylib.LoadTextureFromImage(image); // copies the pixels to the GPU
            }
        }
        if (native.Id == 0) return false;
        Raylib.SetTextureFilter(native, t.bilinear ? TextureFilter.Bilinear : TextureFilter.Point);
        Raylib.SetTextureWrap(native, TextureWrap.Clamp);
        return true;
    }

    private static unsafe void Update(EngineTexture t, Upload u)
    {
        fixed (Color32* p = t.pixels) Raylib.UpdateTexture(u.texture, p);
        u.revision = t.revision;
    }

    /// <summary>A texture made here from raw pixels (the particle dots).</summary>
    public static unsafe NativeTexture FromPixels(Color32[] pixels, int w, int h)
    {
        fixed (Color32* p = pixels)
        {
            var image = new Raylib_cs.Image { Data = p, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var tex = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
            return tex;
        }
    }

    /// <summary>Frees the GPU copy of every texture not in <paramref name="used"/>; it is uploaded again if drawn later.</summary>
    public int ReleaseExcept(IReadOnlySet<EngineTexture> used)
    {
        var freed = 0;
        m_uploads.RemoveAll(u =>
        {
            if (used.Contains(u.owner)) return false;
            Raylib.UnloadTexture(u.upload.texture);
            if (ReferenceEquals(u.owner.nativeHandle, u.upload)) u.owner.nativeHandle = null;
            freed++;
            return true;
        });
        return freed;
    }

    public void UnloadAll()
    {
        m_atlas.Dispose();
        m_packed.Clear();
        foreach (var (owner, upload) in m_uploads)
        {
            Raylib.UnloadTexture(upload.texture);
            if (ReferenceEquals(owner.nativeHandle, upload)) owner.nativeHandle = null;
        }
        m_uploads.Clear();
    }

    static RaylibTextures()
    {
        // Color32 must match raylib's 4-byte RGBA layout for the uploads above.
        if (Marshal.SizeOf<Color32>() != 4) throw new InvalidOperationException("Color32 is not 4 bytes");
    }
}
