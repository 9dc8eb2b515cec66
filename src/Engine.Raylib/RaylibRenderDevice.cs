using System.Numerics;
using Raylib_cs;
using EngineColor32 = OrvanKite.Engine.Color32;
using EngineBlend = OrvanKite.Engine.BlendMode;
using NativeTexture = Raylib_cs.Texture2D;

namespace OrvanKite.Engine.RaylibBackend;

/// <summary>
/// Executes a built frame with raylib's immediate batcher: sprites and particles as textured
/// quads, meshes as coloured triangles, text through the font atlases. Geometry arrives in world
/// or screen units and is mapped to device pixels here, so the engine side never knows the GPU.
/// </summary>
internal sealed unsafe class RaylibRenderDevice : IRenderDevice, IDisposable
{
    private const int DotSize = 64;

    private readonly RaylibTextures m_textures;
    private readonly RaylibFonts m_fonts;
    // Soft dot on the left half, hard disc on the right: one texture, so particles never split the batch.
    private NativeTexture m_dots;
    private const float SoftU0 = 0f, SoftU1 = 0.5f, HardU0 = 0.5f, HardU1 = 1f;
    private EngineBlend m_blend;

    public RaylibRenderDevice(RaylibTextures textures, RaylibFonts fonts)
    {
        m_textures = textures;
        m_fonts = fonts;
        m_dots = RaylibTextures.FromPixels(MakeDots(), 2 * DotSize, DotSize);
    }

    public void Execute(RenderFrame frame)
    {
        Raylib.ClearBackground(ToNative(frame.clearColor));
        Rlgl.DisableBackfaceCulling(); // mirrored sprites and the y flip reverse the winding
        m_blend = EngineBlend.Alpha;
        DrawList(frame.world, frame.worldToDevice, frame.pixelsPerUnit);
        DrawList(frame.screen, frame.screenToDevice, 1f);
        SetBlend(EngineBlend.Alpha);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private void DrawList(DrawList list, Matrix3x2 toDevice, float pixelsPerUnit)
    {
        for (var i = 0; i < list.count; i++)
        {
            ref readonly var c = ref list[i];
            switch (c.kind)
            {
                case DrawKind.Sprite: DrawSprite(c, toDevice); break;
                case DrawKind.Mesh: DrawMesh(list, c, toDevice); break;
                case DrawKind.Particles: DrawParticles(list, c, toDevice, pixelsPerUnit); break;
                case DrawKind.Text: DrawText(c, toDevice); break;
                case DrawKind.Clip: Clip(c, toDevice); break;
            }
        }
        if (m_clipping) Clip(default, toDevice);
    }

    private bool m_clipping;

    private void Clip(in DrawCommand c, Matrix3x2 toDevice)
    {
        // Both calls flush the batch, so what was queued before keeps its old clip.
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

    private void SetBlend(EngineBlend blend)
    {
        if (blend == m_blend) return;
        m_blend = blend;
        // Both modes flush the batch; commands are sorted, so switches are few.
        if (blend == EngineBlend.Additive) Raylib.BeginBlendMode(Raylib_cs.BlendMode.Additive);
        else Raylib.EndBlendMode();
    }

    private void DrawSprite(in DrawCommand c, Matrix3x2 toDevice)
    {
        if (c.texture is null || !m_textures.TryGet(c.texture, out var tex)) return;
        var m = c.transform * toDevice;
        var r = c.local;
        if (c.glow.a > 0)
        {
            // A soft halo behind the sprite, larger than it. Painted over (not added to) what is
            // behind: on our dark backgrounds it looks the same, and it spares the software
            // renderers two batch flushes per glowing sprite.
            SetBlend(c.blend);
            var centre = r.center;
            var half = MathF.Max(r.width, r.height) * 0.9f;
            Quad(m_dots.Id, m, new Rect(centre.X - half, centre.Y - half, 2 * half, 2 * half), SoftU0, 0, SoftU1, 1, c.glow);
        }
        SetBlend(c.blend);
        var s = c.source;
        var u0 = s.x / tex.Width;
        var u1 = s.xMax / tex.Width;
        var v0 = s.y / tex.Height;
        var v1 = s.yMax / tex.Height;
        Quad(tex.Id, m, r, u0, v0, u1, v1, c.color);
    }

    /// <summary>A quad whose local rect (y up) maps through <paramref name="m"/>; (u0, v0) is the top-left texel.</summary>
    private static void Quad(uint texture, in Matrix3x2 m, Rect r, float u0, float v0, float u1, float v1, EngineColor32 color)
    {
        var tl = Vector2.Transform(new Vector2(r.xMin, r.yMax), m);
        var bl = Vector2.Transform(new Vector2(r.xMin, r.yMin), m);
        var br = Vector2.Transform(new Vector2(r.xMax, r.yMin), m);
        var tr = Vector2.Transform(new Vector2(r.xMax, r.yMax), m);
        if (m.M11 * m.M22 - m.M12 * m.M21 > 0)
        {
            // A mirrored sprite: walk the corners the other way round so the quad keeps its turn.
            (tl, tr) = (tr, tl);
            (bl, br) = (br, bl);
            (u0, u1) = (u1, u0);
        }
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.r, color.g, color.b, color.a);
        Rlgl.Normal3f(0, 0, 1);
        Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(tl.X, tl.Y);
        Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(bl.X, bl.Y);
        Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(br.X, br.Y);
        Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(tr.X, tr.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private void DrawMesh(DrawList list, in DrawCommand c, Matrix3x2 toDevice)
    {
        SetBlend(c.blend);
        var verts = list.vertices.Slice(c.first, c.count);
        NativeTexture tex = default;
        var textured = c.texture is not null && m_textures.TryGet(c.texture, out tex);
        const int chunk = 3 * 512; // keep each begin/end well inside the batch
        for (var start = 0; start + 3 <= verts.Length; start += chunk)
        {
            var n = Math.Min(chunk, verts.Length - start) / 3 * 3;
            Rlgl.CheckRenderBatchLimit(n);
            // A textured triangle list gets a batch of its own: the batcher resets the texture
            // when the draw mode changes at Begin and aligns its index buffer for quads, so a
            // texture set before Begin is lost and one left set leaks into the next draws.
            if (textured) Rlgl.DrawRenderBatchActive();
            Rlgl.Begin(DrawMode.Triangles);
            if (textured) Rlgl.SetTexture(tex.Id);
            for (var i = start; i < start + n; i += 3)
            {
                var p0 = Vector2.Transform(verts[i].position, toDevice);
                var p1 = Vector2.Transform(verts[i + 1].position, toDevice);
                var p2 = Vector2.Transform(verts[i + 2].position, toDevice);
                // The batcher may cull by winding: hand every triangle over in the same turn.
                if ((p1.X - p0.X) * (p2.Y - p0.Y) - (p1.Y - p0.Y) * (p2.X - p0.X) >= 0)
                {
                    Vertex(verts[i], p0, textured);
                    Vertex(verts[i + 1], p1, textured);
                    Vertex(verts[i + 2], p2, textured);
                }
                else
                {
                    Vertex(verts[i], p0, textured);
                    Vertex(verts[i + 2], p2, textured);
                    Vertex(verts[i + 1], p1, textured);
                }
            }
            Rlgl.End();
            if (textured)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.SetTexture(0);
            }
        }
    }

    private static void Vertex(in DrawVertex v, Vector2 p, bool textured)
    {
        Rlgl.Color4ub(v.color.r, v.color.g, v.color.b, v.color.a);
        if (textured) Rlgl.TexCoord2f(v.uv.X, v.uv.Y);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    private void DrawParticles(DrawList list, in DrawCommand c, Matrix3x2 toDevice, float pixelsPerUnit)
    {
        var items = list.particles.Slice(c.first, c.count);
        var mix = Math.Clamp(c.softHardMix, 0f, 1f);
        SetBlend(c.blend); // halos are painted like the sprite's (see DrawSprite)
        if (c.glow.a > 0)
            foreach (var p in items) Dot(m_dots.Id, p.position, p.size * 2.2f, toDevice, Scale(c.glow, p.color.a / 255f), SoftU0, SoftU1);
        foreach (var p in items)
        {
            if (mix < 1f) Dot(m_dots.Id, p.position, p.size, toDevice, Scale(p.color, 1f - mix), SoftU0, SoftU1);
            if (mix > 0f) Dot(m_dots.Id, p.position, p.size, toDevice, Scale(p.color, mix), HardU0, HardU1);
        }
    }

    private static void Dot(uint texture, Vector2 centre, float size, in Matrix3x2 toDevice, EngineColor32 color, float u0, float u1)
    {
        if (color.a == 0) return;
        var h = size * 0.5f;
        Quad(texture, toDevice, new Rect(centre.X - h, centre.Y - h, size, size), u0, 0, u1, 1, color);
    }

    private static EngineColor32 Scale(EngineColor32 c, float alpha) => new(c.r, c.g, c.b, (byte)Math.Clamp(c.a * alpha, 0f, 255f));

    private void DrawText(in DrawCommand c, Matrix3x2 toDevice)
    {
        if (c.text is null) return;
        SetBlend(c.blend);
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
            Raylib.DrawTextPro(font, (sbyte*)p, anchor, new Vector2(ox, oy), rotation, px, spacing, ToNative(c.color));
        }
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
        Raylib.UnloadTexture(m_dots);
        m_dots = default;
    }
}
