using System.Numerics;
using Raylib_cs;
using EngineFont = OrvanKite.Engine.Font;
using NativeFont = Raylib_cs.Font;

namespace OrvanKite.Engine.RaylibBackend;

/// <summary>
/// Rasterises TrueType fonts at the pixel sizes text is drawn at (rounded up to a few steps, one
/// atlas per font and step) with the glyphs of English, German and Russian, filtered bilinear.
/// Raylib quietly falls back to its built-in font (no Cyrillic) when a TTF fails to load; that is
/// checked and reported.
/// </summary>
internal sealed class RaylibFonts : ITextMeasurer
{
    private static readonly int[] s_steps = [12, 16, 20, 24, 28, 32, 40, 48, 56, 64, 80, 96, 112, 128, 160, 192, 256];
    private static readonly int[] s_codepoints = BuildCodepoints();

    private readonly Dictionary<(object font, int size), NativeFont> m_cache = new();
    private readonly HashSet<object> m_failed = new(ReferenceEqualityComparer.Instance);
    private readonly object m_defaultKey = new();
    private byte[]? m_defaultTtf;

    public RaylibFonts(string? defaultFontPath)
    {
        if (defaultFontPath is not null && File.Exists(defaultFontPath)) m_defaultTtf = File.ReadAllBytes(defaultFontPath);
        else Log.Warning($"Default font not found at {defaultFontPath}: text uses raylib's built-in font (no Cyrillic)");
    }

    public static IReadOnlyList<int> codepoints => s_codepoints;

    /// <summary>The atlas for drawing at <paramref name="pixelSize"/>, and the step it was made at.</summary>
    public NativeFont Get(EngineFont? font, float pixelSize, out int step)
    {
        step = Step(pixelSize);
        object key = font is null ? m_defaultKey : font;
        if (m_cache.TryGetValue((key, step), out var f)) return f;
        var ttf = font?.data ?? m_defaultTtf;
        f = ttf is null || m_failed.Contains(key) ? Raylib.GetFontDefault() : Load(ttf, step, font?.name ?? "default", key);
        m_cache[(key, step)] = f;
        return f;
    }

    private NativeFont Load(byte[] ttf, int size, string name, object key)
    {
        var f = Raylib.LoadFontFromMemory(".ttf", ttf, size, s_codepoints, s_codepoints.Length);
        var fellBack = !Raylib.IsFontValid(f) || f.Texture.Id == Raylib.GetFontDefault().Texture.Id || f.GlyphCount != s_codepoints.Length;
        if (fellBack)
        {
            m_failed.Add(key);
            Log.Error($"Font \"{name}\" could not be loaded at {size} px: using the built-in font (no Cyrillic)");
            return Raylib.GetFontDefault();
        }
        Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
        return f;
    }

    public static int Step(float pixelSize)
    {
        foreach (var s in s_steps)
            if (s >= pixelSize) return s;
        return s_steps[^1];
    }

    /// <summary>Text size in the units of <paramref name="size"/> (the line height).</summary>
    public Vector2 Measure(EngineFont? font, string text, float size)
    {
        if (string.IsNullOrEmpty(text) || size <= 0) return new Vector2(0, size);
        // Measure at the atlas nearest the size and scale: glyph advances scale linearly.
        var f = Get(font, MathF.Min(size, 64f), out var step);
        var m = Raylib.MeasureTextEx(f, text, step, Spacing(step));
        return m * (size / step);
    }

    public static float Spacing(float pixelSize) => 0f;

    public void UnloadAll()
    {
        var def = Raylib.GetFontDefault().Texture.Id;
        foreach (var f in m_cache.Values)
            if (f.Texture.Id != def)
            {
                RaylibTextQuads.Forget(f.Texture.Id);
                Raylib.UnloadFont(f);
            }
        m_cache.Clear();
    }

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (var c = 32; c <= 126; c++) list.Add(c);
        for (var c = 0xA0; c <= 0xFF; c++) list.Add(c);   // Latin-1: German letters, « », °, ×
        // Cyrillic, less the historic letters and combining marks no text of ours uses (their
        // outsized outlines only make the rasteriser complain)
        for (var c = 0x400; c <= 0x4FF; c++)
            if (c is < 0x460 or > 0x489) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x201E, 0x2022, 0x2026, 0x2116, 0x20AC, 0x20BD]);
        return list.ToArray();
    }
}
