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

    private readonly List<(EngineTexture owner, Upload upload)> m_uploads = new();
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
