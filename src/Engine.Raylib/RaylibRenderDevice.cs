using System.Numerics;
using Raylib_cs;
using EngineColor32 = OrvanKite.Engine.Color32;
using EngineBlend = OrvanKite.Engine.BlendMode;
using NativeTexture = Raylib_cs.Texture2D;

namespace OrvanKite.Engine.RaylibBackend;

/// <summary>
/// Executes a built frame: sprites, particles and meshes become triangles in device pixels,
/// gathered into one vertex stream that reaches the GPU in as few draw calls as there are
/// texture, blend and clip changes; text goes through raylib's font drawing. Geometry arrives
/// in world or screen units and is mapped to device pixels here, so the engine side never
/// knows the GPU.
/// </summary>
internal sealed unsafe class RaylibRenderDevice : IRenderDevice, IDisposable
{
    private const int DotSize = 64;

    private readonly RaylibTextures m_textures;
    private readonly RaylibFonts m_fonts;
    private readonly RenderStats m_stats;
    private readonly RaylibVertexStream m_stream;
    // Soft dot on the left half, hard disc on the right: one texture, so particles never split the batch.
    private NativeTexture m_dotsTexture; // only when the atlas had no room for the dots
    private readonly AtlasRegion m_dots;
    private const float SoftU0 = 0f, SoftU1 = 0.5f, HardU0 = 0.5f, HardU1 = 1f;

    public RaylibRenderDevice(RaylibTextures textures, RaylibFonts fonts, RenderStats stats)
    {
        m_textures = textures;
        m_fonts = fonts;
        m_stats = stats;
        m_stream = new RaylibVertexStream(stats);
        var dots = MakeDots();
        if (!textures.atlas.TryAdd(dots, 2 * DotSize, DotSize, bilinear: true, out m_dots))
        {
            m_dotsTexture = RaylibTextures.FromPixels(dots, 2 * DotSize, DotSize);
            m_dots = new AtlasRegion(m_dotsTexture.Id, Vector2.Zero, Vector2.One);
        }
    }

    /// <summary>
    /// Milliseconds the last frame's clear took: the frame's first call into the driver, where a
    /// software driver waits out the frame before (a second clear takes a hundredth of it).
    /// </summary>
    public double lastClearMs { get; private set; }

    /// <summary>Milliseconds the last frame spent inside the driver: the clear and every flush of the stream (wall clock).</summary>
    public double lastDriverMs { get; private set; }

    /// <summary>Of <see cref="lastDriverMs"/>, the main thread's own CPU time (NaN where the system does not say).</summary>
    public double lastDriverCpuMs { get; private set; }

    public void Execute(RenderFrame frame)
    {
        m_stats.BeginFrame(frame.world.count + frame.screen.count);
        var t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        var c0 = ThreadCpuClock.nowMs;
        Raylib.ClearBackground(ToNative(frame.clearColor));
        lastClearMs = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        var clearCpu = ThreadCpuClock.nowMs - c0;
        Rlgl.DisableBackfaceCulling(); // mirrored sprites and the y flip reverse the winding
        m_stream.BeginFrame();
        DrawList(frame.world, frame.worldToDevice);
        DrawList(frame.screen, frame.screenToDevice);
        m_stream.Flush();
        m_stream.UseBlend(EngineBlend.Alpha);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        lastDriverMs = lastClearMs + m_stream.driverMs;
        lastDriverCpuMs = clearCpu + m_stream.driverCpuMs;
        m_stats.EndFrame();
    }

    private void DrawList(DrawList list, Matrix3x2 toDevice)
    {
        for (var i = 0; i < list.count; i++)
        {
            ref readonly var c = ref list[i];
            switch (c.kind)
            {
                case DrawKind.Sprite: DrawSprite(c, toDevice); break;
                case DrawKind.Mesh: DrawMesh(list, c, toDevice); break;
                case DrawKind.Particles: DrawParticles(list, c, toDevice); break;
                case DrawKind.Text: DrawText(c, toDevice); break;
                case DrawKind.Clip: Clip(c, toDevice); break;
            }
        }
        if (m_clipping) Clip(default, toDevice);
    }

    private bool m_clipping;

    private void Clip(in DrawCommand c, Matrix3x2 toDevice)
    {
        // What was gathered before keeps its old clip.
        m_stream.Flush();
        if (c.count == 0)
        {
            if (m_clipping) Raylib.EndScissorMode();
            m_clipping = false;
            return;
        }
        var a = Vector2.Transform(new Vector2(c.local.xMin, c.local.yMin), toDevice);
        var b = Vector2.Transform(new Vector2(c.local.xMax, c.local.yMax), toDevice);
        var x0 = (int)MathF.Floor(MathF.Min(a.X, b.X));
        var y0 = (int)MathF.Floor(MathF.Min(a.Y, b.Y));
        var x1 = (int)MathF.Ceiling(MathF.Max(a.X, b.X));
        var y1 = (int)MathF.Ceiling(MathF.Max(a.Y, b.Y));
        Raylib.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        m_clipping = true;
    }

    private void DrawSprite(in DrawCommand c, Matrix3x2 toDevice)
    {
        if (c.texture is null || !m_textures.TryGetRegion(c.texture, out var tex)) return;
        var m = c.transform * toDevice;
        var r = c.local;
        if (c.glow.a > 0)
        {
            // A soft halo behind the sprite, larger than it. Painted over (not added to) what is
            // behind: on our dark backgrounds it looks the same, and it keeps the sprite and its
            // halo in one run.
            var centre = r.center;
            var half = MathF.Max(r.width, r.height) * 0.9f;
            var d0 = m_dots.Map(SoftU0, 0f);
            var d1 = m_dots.Map(SoftU1, 1f);
            Quad(m_stream.Reserve(6, m_dots.texture, c.blend), m, new Rect(centre.X - half, centre.Y - half, 2 * half, 2 * half), d0.X, d0.Y, d1.X, d1.Y, c.glow);
        }
        var s = c.source;
        var w = (float)c.texture.width;
        var h = (float)c.texture.height;
        var a = tex.Map(s.x / w, s.y / h);
        var b = tex.Map(s.xMax / w, s.yMax / h);
        Quad(m_stream.Reserve(6, tex.texture, c.blend), m, r, a.X, a.Y, b.X, b.Y, c.color);
    }

    /// <summary>A quad (two triangles) whose local rect (y up) maps through <paramref name="m"/>; (u0, v0) is the top-left texel.</summary>
    private static void Quad(Span<StreamVertex> v, in Matrix3x2 m, Rect r, float u0, float v0, float u1, float v1, EngineColor32 color)
    {
        var tl = new StreamVertex(Vector2.Transform(new Vector2(r.xMin, r.yMax), m), color, new Vector2(u0, v0), 1f);
        var bl = new StreamVertex(Vector2.Transform(new Vector2(r.xMin, r.yMin), m), color, new Vector2(u0, v1), 1f);
        var br = new StreamVertex(Vector2.Transform(new Vector2(r.xMax, r.yMin), m), color, new Vector2(u1, v1), 1f);
        var tr = new StreamVertex(Vector2.Transform(new Vector2(r.xMax, r.yMax), m), color, new Vector2(u1, v0), 1f);
        v[0] = tl; v[1] = bl; v[2] = br;
        v[3] = tl; v[4] = br; v[5] = tr;
    }

    private void DrawMesh(DrawList list, in DrawCommand c, Matrix3x2 toDevice)
    {
        var n = c.count / 3 * 3;
        if (n == 0) return;
        var source = list.vertices.Slice(c.first, n);
        var region = new AtlasRegion(RaylibVertexStream.Untextured, Vector2.Zero, Vector2.One);
        var textured = c.texture is not null && MeshTexture(c.texture, source, out region);
        var into = m_stream.Reserve(n, region.texture, c.blend);
        var flag = textured ? 1f : 0f;
        for (var i = 0; i < n; i++)
        {
            ref readonly var v = ref source[i];
            into[i] = new StreamVertex(Vector2.Transform(v.position, toDevice), v.color, textured ? region.Map(v.uv.X, v.uv.Y) : default, flag);
        }
    }

    // A mesh whose coordinates stay on its image (a sliced panel) samples the atlas copy; one that
    // runs past it (a tiled pattern) needs the image's own texture to repeat or clamp as before.
    private bool MeshTexture(Engine.Texture2D texture, ReadOnlySpan<DrawVertex> vertices, out AtlasRegion region)
    {
        var onImage = true;
        foreach (ref readonly var v in vertices)
            if (v.uv.X is < 0f or > 1f || v.uv.Y is < 0f or > 1f) { onImage = false; break; }
        if (onImage) return m_textures.TryGetRegion(texture, out region);
        var ok = m_textures.TryGet(texture, out var native);
        region = new AtlasRegion(ok ? native.Id : RaylibVertexStream.Untextured, Vector2.Zero, Vector2.One);
        return ok;
    }

    private void DrawParticles(DrawList list, in DrawCommand c, Matrix3x2 toDevice)
    {
        var items = list.particles.Slice(c.first, c.count);
        var mix = Math.Clamp(c.softHardMix, 0f, 1f);
        var layers = (c.glow.a > 0 ? 1 : 0) + (mix < 1f ? 1 : 0) + (mix > 0f ? 1 : 0);
        // Halos are painted like the sprite's (see DrawSprite); every particle's halo goes under every particle.
        var v = m_stream.Reserve(items.Length * layers * 6, m_dots.texture, c.blend);
        var w = 0;
        if (c.glow.a > 0)
            foreach (var p in items) Dot(v, ref w, p.position, p.size * 2.2f, toDevice, Scale(c.glow, p.color.a / 255f), m_dots, SoftU0, SoftU1);
        foreach (var p in items)
        {
            if (mix < 1f) Dot(v, ref w, p.position, p.size, toDevice, Scale(p.color, 1f - mix), m_dots, SoftU0, SoftU1);
            if (mix > 0f) Dot(v, ref w, p.position, p.size, toDevice, Scale(p.color, mix), m_dots, HardU0, HardU1);
        }
        m_stream.Trim(v.Length - w);
    }

    private static void Dot(Span<StreamVertex> v, ref int w, Vector2 centre, float size, in Matrix3x2 toDevice, EngineColor32 color,
                            in AtlasRegion dots, float u0, float u1)
    {
        if (color.a == 0) return;
        var h = size * 0.5f;
        var a = dots.Map(u0, 0f);
        var b = dots.Map(u1, 1f);
        Quad(v.Slice(w, 6), toDevice, new Rect(centre.X - h, centre.Y - h, size, size), a.X, a.Y, b.X, b.Y, color);
        w += 6;
    }

    private static EngineColor32 Scale(EngineColor32 c, float alpha) => new(c.r, c.g, c.b, (byte)Math.Clamp(c.a * alpha, 0f, 255f));

    private void DrawText(in DrawCommand c, Matrix3x2 toDevice)
    {
        if (c.text is null) return;
        var m = c.transform * toDevice;
        var scaleY = MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);
        var px = c.size * scaleY;
        if (px < 1f) return;
        var font = m_fonts.Get(c.font, px, out _);
        var anchor = new Vector2(m.M31, m.M32);
        var rotation = MathF.Atan2(m.M12, m.M11) * (180f / MathF.PI);
        var spacing = RaylibFonts.Spacing(px);
        fixed (byte* p = c.text.utf8z)
        {
            var size = Raylib.MeasureTextEx(font, (sbyte*)p, px, spacing);
            var ox = c.alignment switch { TextAlignment.Left => 0f, TextAlignment.Center => size.X * 0.5f, _ => size.X };
            var oy = c.verticalAlignment switch { TextVerticalAlignment.Top => 0f, TextVerticalAlignment.Middle => size.Y * 0.5f, _ => size.Y };
            var text = c.text.text;
            if (text.Length == 0) return;
            if (text.Contains('\n'))
            {
                // Line breaks go by raylib's own line spacing: such text keeps raylib's drawing.
                m_stream.Flush();
                m_stream.UseBlend(c.blend);
                Raylib.DrawTextPro(font, (sbyte*)p, anchor, new Vector2(ox, oy), rotation, px, spacing, ToNative(c.color));
                m_stream.NoteRaylibQuads(text.Length);
                return;
            }
            var atlas = FontRegion(font);
            var into = m_stream.Reserve(6 * text.Length, atlas.texture, c.blend);
            var n = RaylibTextQuads.Write(into, font, atlas, text, px, spacing, anchor, new Vector2(ox, oy), rotation, c.color);
            m_stream.Trim(into.Length - n);
        }
    }

    private readonly Dictionary<uint, AtlasRegion> m_fontRegions = new();

    // A font's glyph atlas copied into an atlas page the first time it is drawn, so labels join the sprites' run.
    private AtlasRegion FontRegion(Raylib_cs.Font font)
    {
        var id = font.Texture.Id;
        if (m_fontRegions.TryGetValue(id, out var region)) return region;
        region = new AtlasRegion(id, Vector2.Zero, Vector2.One);
        // raylib's built-in font keeps its own texture (and its blocky sampling).
        if (id != Raylib.GetFontDefault().Texture.Id && font.Texture.Width <= RaylibAtlas.MaxImageSide && font.Texture.Height <= RaylibAtlas.MaxImageSide)
        {
            var image = Raylib.LoadImageFromTexture(font.Texture);
            try
            {
                Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
                if (image.Width == font.Texture.Width && image.Height == font.Texture.Height &&
                    m_textures.atlas.TryAdd(new ReadOnlySpan<EngineColor32>(image.Data, image.Width * image.Height), image.Width, image.Height, bilinear: true, out var packed))
                    region = packed;
            }
            finally { Raylib.UnloadImage(image); }
        }
        m_fontRegions[id] = region;
        return region;
    }

    private static Raylib_cs.Color ToNative(EngineColor32 c) => new(c.r, c.g, c.b, c.a);
    private static Raylib_cs.Color ToNative(Color c) => ToNative((EngineColor32)c);

    private static EngineColor32[] MakeDots()
    {
        var w = 2 * DotSize;
        var px = new EngineColor32[w * DotSize];
        var r = DotSize * 0.5f - 1f; // a clear pixel at the rim keeps the halves from bleeding into each other
        for (var y = 0; y < DotSize; y++)
        for (var x = 0; x < DotSize; x++)
        {
            var d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(DotSize * 0.5f)) / r;
            var t = Math.Clamp(1f - d, 0f, 1f);
            var soft = t * t * (3 - 2 * t); // smooth fall-off to the rim
            var hard = Math.Clamp((1f - d) * r, 0f, 1f); // one pixel of anti-aliasing
            px[y * w + x] = new EngineColor32(255, 255, 255, (byte)(soft * 255));
            px[y * w + DotSize + x] = new EngineColor32(255, 255, 255, (byte)(hard * 255));
        }
        return px;
    }

    public void Dispose()
    {
        m_stream.Dispose();
        if (m_dotsTexture.Id != 0) Raylib.UnloadTexture(m_dotsTexture);
        m_dotsTexture = default;
    }
}
