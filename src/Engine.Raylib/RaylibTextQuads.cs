using System.Numerics;
using Raylib_cs;
using EngineColor32 = OrvanKite.Engine.Color32;
using NativeFont = Raylib_cs.Font;

namespace OrvanKite.Engine.RaylibBackend;

/// <summary>
/// A line of text as glyph quads from the font's atlas, laid out as raylib lays out its own
/// text (the same advances, offsets, padding and fallback glyph), so text goes into the frame's
/// vertex stream with everything else instead of through raylib's batcher: drawing a label no
/// longer ends the run before it and starts one after.
/// </summary>
internal static unsafe class RaylibTextQuads
{
    private const int Fallback = '?';

    // Codepoint to glyph index, per atlas: raylib's own lookup walks every glyph of the atlas.
    private static readonly Dictionary<uint, Dictionary<int, int>> s_indices = new();

    /// <summary>Glyph quads (6 vertices each) written into <paramref name="into"/>; returns how many vertices.</summary>
    public static int Write(Span<StreamVertex> into, NativeFont font, in AtlasRegion atlas, string text, float px, float spacing,
                            Vector2 anchor, Vector2 origin, float rotationDegrees, EngineColor32 color)
    {
        var indices = Indices(font);
        var scale = px / font.BaseSize;
        var pad = font.GlyphPadding;
        var tw = (float)font.Texture.Width;
        var th = (float)font.Texture.Height;
        var rad = rotationDegrees * (MathF.PI / 180f);
        var (sin, cos) = MathF.SinCos(rad);
        var w = 0;
        var x = 0f;
        foreach (var rune in text.EnumerateRunes())
        {
            var cp = rune.Value;
            var index = indices.TryGetValue(cp, out var i) ? i : indices.GetValueOrDefault(Fallback);
            ref readonly var glyph = ref font.Glyphs[index];
            ref readonly var rec = ref font.Recs[index];
            if (cp != ' ' && cp != '\t')
            {
                var dx = x + glyph.OffsetX * scale - pad * scale;
                var dy = glyph.OffsetY * scale - pad * scale;
                var dw = (rec.Width + 2f * pad) * scale;
                var dh = (rec.Height + 2f * pad) * scale;
                var a = atlas.Map((rec.X - pad) / tw, (rec.Y - pad) / th);
                var b = atlas.Map((rec.X - pad + rec.Width + 2f * pad) / tw, (rec.Y - pad + rec.Height + 2f * pad) / th);
                var tl = new StreamVertex(Place(dx, dy, origin, anchor, sin, cos), color, a, 1f);
                var bl = new StreamVertex(Place(dx, dy + dh, origin, anchor, sin, cos), color, new Vector2(a.X, b.Y), 1f);
                var br = new StreamVertex(Place(dx + dw, dy + dh, origin, anchor, sin, cos), color, b, 1f);
                var tr = new StreamVertex(Place(dx + dw, dy, origin, anchor, sin, cos), color, new Vector2(b.X, a.Y), 1f);
                into[w] = tl; into[w + 1] = bl; into[w + 2] = br;
                into[w + 3] = tl; into[w + 4] = br; into[w + 5] = tr;
                w += 6;
            }
            x += (glyph.AdvanceX == 0 ? rec.Width : glyph.AdvanceX) * scale + spacing;
        }
        return w;
    }

    // Local text space (y down, from the text's top left) to device pixels: less the origin, turned, at the anchor.
    private static Vector2 Place(float x, float y, Vector2 origin, Vector2 anchor, float sin, float cos)
    {
        var px = x - origin.X;
        var py = y - origin.Y;
        return new Vector2(anchor.X + px * cos - py * sin, anchor.Y + px * sin + py * cos);
    }

    private static Dictionary<int, int> Indices(NativeFont font)
    {
        if (s_indices.TryGetValue(font.Texture.Id, out var map)) return map;
        map = new Dictionary<int, int>(font.GlyphCount);
        for (var i = 0; i < font.GlyphCount; i++) map.TryAdd(font.Glyphs[i].Value, i);
        s_indices[font.Texture.Id] = map;
        return map;
    }

    /// <summary>Forgets an atlas's lookup (its texture is gone; the id may come back for another).</summary>
    public static void Forget(uint textureId) => s_indices.Remove(textureId);
}
