using SkiaSharp;

namespace OrvanKite.ContentBuilder;

/// <summary>Ships (pointing up, nose at the top), the engine flame and the soft glow dot of trails and sparks.</summary>
internal static class ShipArt
{
    public static void Ship(SKCanvas c, ArtImage img, ArtBook book)
    {
        var s = Math.Min(img.width, img.height);
        var hull = img.Color(book, "hull", "ink");
        var accent = img.Color(book, "accent", "time");
        var shape = img.Text("shape", "dart");
        c.Save();
        c.Scale(s, s);

        using var body = Body(shape);
        // Engine glow behind the tail, then a faint halo of the hull in the accent colour.
        using (var g = Ink.Glow(Ink.Alpha(accent, 0.85f), 0.06f)) c.DrawCircle(0.5f, 0.84f, 0.08f, g);
        using (var g = Ink.Glow(Ink.Alpha(accent, 0.45f), 0.035f)) c.DrawPath(body, g);

        using (var fill = new SKPaint { IsAntialias = true })
        {
            fill.Shader = SKShader.CreateLinearGradient(new SKPoint(0.3f, 0.1f), new SKPoint(0.7f, 0.85f),
                [Ink.Mix(hull, SKColors.White, 0.35f), hull, Ink.Mix(hull, new SKColor(0x10, 0x14, 0x30), 0.45f)],
                [0f, 0.45f, 1f], SKShaderTileMode.Clamp);
            c.DrawPath(body, fill);
        }
        // Accent stripes along the wings and a bright rim.
        using (var stripe = Ink.Stroke(accent, 0.028f)) c.DrawPath(Stripes(shape), stripe);
        using (var rim = Ink.Stroke(Ink.Mix(hull, SKColors.White, 0.6f), 0.014f)) c.DrawPath(body, rim);

        // Canopy: dark glass with a highlight.
        var (cy, rx, ry) = shape switch { "scout" => (0.42f, 0.09f, 0.12f), "delta" => (0.45f, 0.06f, 0.12f), _ => (0.4f, 0.055f, 0.11f) };
        using (var glass = new SKPaint { IsAntialias = true })
        {
            glass.Shader = SKShader.CreateLinearGradient(new SKPoint(0.5f, cy - ry), new SKPoint(0.5f, cy + ry),
                [new SKColor(0x6E, 0xE6, 0xFF), new SKColor(0x0B, 0x12, 0x3A)], SKShaderTileMode.Clamp);
            c.DrawOval(0.5f, cy, rx, ry, glass);
        }
        using (var shine = Ink.Fill(new SKColor(255, 255, 255, 170))) c.DrawOval(0.5f - rx * 0.3f, cy - ry * 0.45f, rx * 0.3f, ry * 0.3f, shine);

        // Nozzle.
        using (var noz = Ink.Fill(Ink.Mix(accent, SKColors.White, 0.55f))) c.DrawRoundRect(0.44f, 0.78f, 0.12f, 0.05f, 0.02f, 0.02f, noz);
        c.Restore();
    }

    // One step of a hull's right half, from the nose down to the tail's centre: a line to (x, y), or
    // a curve with two control points ending there.
    private readonly record struct Step(float x, float y, float c1x = float.NaN, float c1y = 0f, float c2x = 0f, float c2y = 0f)
    {
        public bool curve => !float.IsNaN(c1x);
        public static Step Curve(float c1x, float c1y, float c2x, float c2y, float x, float y) => new(x, y, c1x, c1y, c2x, c2y);
    }

    /// <summary>The nose and the right half of each hull; the left half is its mirror image.</summary>
    private static (float noseY, Step[] right) Hull(string shape) => shape switch
    {
        "delta" => (0.1f, [Step.Curve(0.56f, 0.3f, 0.78f, 0.62f, 0.86f, 0.78f), new(0.6f, 0.74f), new(0.5f, 0.82f)]),
        "twin" => (0.08f, [Step.Curve(0.6f, 0.2f, 0.62f, 0.45f, 0.62f, 0.55f), new(0.8f, 0.6f), new(0.82f, 0.86f), new(0.66f, 0.78f), new(0.5f, 0.82f)]),
        "scout" => (0.14f, [Step.Curve(0.68f, 0.14f, 0.74f, 0.36f, 0.72f, 0.52f), new(0.86f, 0.7f), new(0.66f, 0.76f), new(0.5f, 0.82f)]),
        "needle" => (0.04f, [Step.Curve(0.55f, 0.2f, 0.58f, 0.5f, 0.6f, 0.6f), new(0.76f, 0.82f), new(0.58f, 0.78f), new(0.5f, 0.84f)]),
        // Forward-swept wings: the tips reach ahead of the wing roots.
        "raptor" => (0.1f, [Step.Curve(0.57f, 0.22f, 0.6f, 0.4f, 0.6f, 0.5f), new(0.88f, 0.36f), new(0.8f, 0.62f), new(0.62f, 0.74f), new(0.5f, 0.82f)]),
        _ => (0.08f, [Step.Curve(0.58f, 0.26f, 0.66f, 0.5f, 0.84f, 0.8f), new(0.62f, 0.72f), new(0.5f, 0.82f)]), // dart
    };

    private static SKPath Body(string shape)
    {
        var (noseY, right) = Hull(shape);
        var p = new SKPath();
        p.MoveTo(0.5f, noseY);
        foreach (var s in right)
            if (s.curve) p.CubicTo(s.c1x, s.c1y, s.c2x, s.c2y, s.x, s.y);
            else p.LineTo(s.x, s.y);
        // Back up the left side: the same steps mirrored (x → 1 − x) and walked in reverse, each
        // ending where the one before it started.
        for (var i = right.Length - 1; i >= 0; i--)
        {
            var (ex, ey) = i > 0 ? (right[i - 1].x, right[i - 1].y) : (0.5f, noseY);
            var s = right[i];
            if (s.curve) p.CubicTo(1f - s.c2x, s.c2y, 1f - s.c1x, s.c1y, 1f - ex, ey);
            else p.LineTo(1f - ex, ey);
        }
        p.Close();
        return p;
    }

    private static SKPath Stripes(string shape)
    {
        var p = new SKPath();
        var (inner, outer) = shape switch
        {
            "delta" => ((0.42f, 0.66f), (0.24f, 0.72f)),
            "twin" => ((0.3f, 0.64f), (0.24f, 0.8f)),
            "scout" => ((0.34f, 0.6f), (0.22f, 0.7f)),
            "needle" => ((0.42f, 0.64f), (0.32f, 0.76f)),
            "raptor" => ((0.36f, 0.56f), (0.2f, 0.46f)),
            _ => ((0.4f, 0.62f), (0.26f, 0.74f)),
        };
        p.MoveTo(inner.Item1, inner.Item2);
        p.LineTo(outer.Item1, outer.Item2);
        p.MoveTo(1 - inner.Item1, inner.Item2);
        p.LineTo(1 - outer.Item1, outer.Item2);
        return p;
    }

    /// <summary>White so the renderer can tint it with the skin's accent; the pivot sits at the nozzle end.</summary>
    public static void Flame(SKCanvas c, ArtImage img, ArtBook book)
    {
        float w = img.width, h = img.height;
        using var path = new SKPath();
        path.MoveTo(w * 0.5f, h * 0.06f);
        path.CubicTo(w * 0.86f, h * 0.2f, w * 0.74f, h * 0.6f, w * 0.5f, h * 0.96f);
        path.CubicTo(w * 0.26f, h * 0.6f, w * 0.14f, h * 0.2f, w * 0.5f, h * 0.06f);
        path.Close();
        using (var outer = Ink.Glow(new SKColor(255, 255, 255, 150), w * 0.08f)) c.DrawPath(path, outer);
        using var core = new SKPaint { IsAntialias = true };
        core.Shader = SKShader.CreateLinearGradient(new SKPoint(0, h * 0.06f), new SKPoint(0, h * 0.96f),
            [SKColors.White, new SKColor(255, 255, 255, 200), new SKColor(255, 255, 255, 0)], [0f, 0.35f, 1f], SKShaderTileMode.Clamp);
        c.Scale(0.62f, 1f, w * 0.5f, 0);
        c.DrawPath(path, core);
    }

    public static void Glow(SKCanvas c, ArtImage img, ArtBook book)
    {
        float w = img.width, h = img.height;
        var color = img.Color(book, "color", "#FFFFFF");
        using var paint = new SKPaint { IsAntialias = true };
        paint.Shader = SKShader.CreateRadialGradient(new SKPoint(w / 2, h / 2), w / 2,
            [color, Ink.Alpha(color, 0.45f), Ink.Alpha(color, 0f)], [0f, 0.35f, 1f], SKShaderTileMode.Clamp);
        c.DrawCircle(w / 2, h / 2, w / 2, paint);
    }
}
